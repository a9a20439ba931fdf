using Engine;

namespace Tovra.Services;

/// <summary>
/// Plays sounds by clip name. Each play returns the source now playing, or null when effects are off, no clip has
/// that name, or the clip is already playing on the effect source.
/// </summary>
public interface ISoundManager
{
    // The source is typed as a component until the engine's audio source exists.
    Component? PlayClip(string clipName);
    Component? PlayClip(string clipName, float delay);
    Component? PlayClip(string clipName, float delay, float playLength);
}
