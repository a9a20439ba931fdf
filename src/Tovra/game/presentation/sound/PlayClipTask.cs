using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Tasks;

namespace Tovra.Services;

/// <summary>
/// The handle of a delayed or time-limited effect. Its waits are tasks of the sound manager's object; without a
/// sound manager the handle plays nothing. A time limit stops the pooled source it was given, whatever that source
/// plays by then.
/// </summary>
public sealed class PlayClipTask
{
    bool _cancelled;

    public PlayClipTask(SoundManager? soundManager, string clip, float delay) => Start(soundManager, clip, delay, null);

    public PlayClipTask(SoundManager? soundManager, string clip, float delay, float duration) => Start(soundManager, clip, delay, duration);

    /// <summary>The source the effect plays on once started; null before, after <see cref="Cancel"/> and after the limit.</summary>
    public AudioSource? AudioSource { get; private set; }

    void Start(SoundManager? soundManager, string clip, float delay, float? duration)
    {
        if (EngineObject.IsAlive(soundManager) && soundManager.IsActiveAndEnabled)
            soundManager.StartTask(Run(soundManager, clip, delay, duration));
    }

    IEnumerator Run(SoundManager soundManager, string clip, float delay, float? duration)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (_cancelled) yield break;
        AudioSource = soundManager.PlayClip(clip);
        if (duration is not { } limit || AudioSource == null) yield break;
        yield return new WaitForSeconds(limit);
        StopSource();
    }

    public void Cancel()
    {
        _cancelled = true;
        StopSource();
    }

    void StopSource()
    {
        if (AudioSource == null) return;
        AudioSource.Stop();
        AudioSource = null;
    }
}
