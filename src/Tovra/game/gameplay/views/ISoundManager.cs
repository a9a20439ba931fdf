using Engine.Audio;
using Varn.Helpers;

namespace Tovra.Services;

/// <summary>
/// Plays sounds by clip name. Each play returns the source now playing, or null when nothing started: effects or
/// music switched off, a name no clip has, or the same clip already playing on a single-source channel.
/// </summary>
public interface ISoundManager
{
    AudioSource? PlayClip(string clip);
    AudioSource? PlayClipWithPan(string clip, float pan);
    AudioSource? PlayClipWithPan(ExtendedAudioClip clip, float pan);

    /// <summary>Returns at once; after the delay plays the effect unless the task was cancelled.</summary>
    PlayClipTask PlayClip(string clip, float delay);

    /// <summary>As the delayed play, and stops the source it got <paramref name="duration"/> seconds after the start.</summary>
    PlayClipTask PlayClip(string clip, float delay, float duration);

    AudioSource? PlayClip(ExtendedAudioClip clip);

    /// <summary>One effect drawn uniformly among those whose names begin with the base name.</summary>
    AudioSource? PlayClipRandom(string basename);

    /// <summary>Stops the music; unless both switches are off, plays the stinger.</summary>
    AudioSource? PlayStinger(string stinger);

    void PlayStinger(string stinger, float delay);
    AudioSource? PlayMusic(string music);
    void PlayMusic(string music, float delay);
}
