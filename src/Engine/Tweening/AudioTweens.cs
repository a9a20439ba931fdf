using Engine.Audio;

namespace Engine.Tweening;

/// <summary>Tween shortcuts for audio: source volume and pan, and mixer parameters in decibels.</summary>
public static class AudioTweens
{
    public static TweenHandle VolumeTo(this AudioSource source, float volume, float duration) =>
        Tweens.To(source, static s => s.Volume, static (s, v) => s.Volume = v, volume, duration);

    public static TweenHandle PanTo(this AudioSource source, float pan, float duration) =>
        Tweens.To(source, static s => s.PanStereo, static (s, v) => s.PanStereo = v, pan, duration);

    /// <summary>
    /// An exposed mixer parameter in decibels, moved linearly in dB (so a fade to -80 sounds like a slow fade, then a
    /// quick drop). The mixer is no scene object: pass <paramref name="target"/> to tie the tween to one, so it ends
    /// with that object and kill by target finds it. Each step ends any fade the mixer itself was running on the parameter.
    /// </summary>
    public static TweenHandle ParameterTo(this AudioMixer mixer, string parameter, float valueDb, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(parameter);
        if (!mixer.HasParameter(parameter))
            throw new ArgumentException($"The mixer '{mixer.Name}' exposes no parameter '{parameter}'", nameof(parameter));
        return Tweens.To(() => mixer.GetFloat(parameter), v => mixer.SetFloat(parameter, v), valueDb, duration, target);
    }
}
