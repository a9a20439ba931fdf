using Engine.Audio;

namespace Tovra.Services;

/// <summary>
/// Plays sounds by clip name. Each play returns the source now playing, or null when effects are off, no clip has
/// that name, or the clip is already playing on the effect source.
/// </summary>
public interface ISoundManager
{
    AudioSource? PlayClip(string clipName);
    AudioSource? PlayClip(string clipName, float delay);
    AudioSource? PlayClip(string clipName, float delay, float playLength);
}
