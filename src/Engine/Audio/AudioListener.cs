using Engine.Hosting;

namespace Engine.Audio;

/// <summary>The global volume and pause of the current host's audio.</summary>
public static class AudioListener
{
    static AudioSystem System => AudioSystem.Of(EngineHost.RequireCurrent());

    /// <summary>0 silences everything, 1 is full volume.</summary>
    public static float Volume
    {
        get => System.ListenerVolume;
        set => System.ListenerVolume = value;
    }

    public static bool Pause
    {
        get => System.ListenerPaused;
        set => System.ListenerPaused = value;
    }
}
