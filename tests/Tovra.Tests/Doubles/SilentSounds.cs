/*
 * Answers every request for a sound without playing: immediate calls return null, delayed clips
 * return a task with no audio source, and calls without a result do nothing.
 */
using Engine.Audio;
using Tovra.Services;
using Varn;
using Varn.Helpers;

namespace Tovra.Tests;

/// <summary>A sound manager that plays nothing; its handles never play either.</summary>
class SilentSounds : VarnBase, ISoundManager
{
    public virtual AudioSource? PlayClip(string clip) => null;
    public AudioSource? PlayClipWithPan(string clip, float pan) => null;
    public AudioSource? PlayClipWithPan(ExtendedAudioClip clip, float pan) => null;
    public virtual PlayClipTask PlayClip(string clip, float delay) => Nothing(clip);
    public virtual PlayClipTask PlayClip(string clip, float delay, float duration) => Nothing(clip);
    public AudioSource? PlayClip(ExtendedAudioClip clip) => null;
    public virtual AudioSource? PlayClipRandom(string basename) => null;
    public virtual AudioSource? PlayStinger(string stinger) => null;
    public void PlayStinger(string stinger, float delay) { }
    public virtual AudioSource? PlayMusic(string music) => null;
    public virtual void PlayMusic(string music, float delay) { }

    /// <summary>
    /// Keeps the clip name but not the caller's delay or duration. It is protected so that derived
    /// doubles can return the same silent task from their overrides.
    /// </summary>
    protected static PlayClipTask Nothing(string clip) => new(null, clip, 0f);
}
