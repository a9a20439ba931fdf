using Engine.Audio;
using Engine.Hosting;

namespace Engine.Raylib.Audio;

/// <summary>Connects a host's audio to the sound card through raylib.</summary>
public static class RaylibAudio
{
    /// <summary>The one line a start without a sound device prints.</summary>
    public const string NoDevice = "No sound device: the game runs without sound";

    sealed class Attachment(RaylibAudioBackend backend)
    {
        public RaylibAudioBackend Backend { get; } = backend;
        public bool Attached { get; set; } = true;
    }

    /// <summary>
    /// Opens the audio device and makes raylib the host's audio backend. Without a device it logs a warning and
    /// leaves the silent backend in place, so the game runs on without sound.
    /// </summary>
    public static void Attach(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.TryGetService<Attachment>() is { Attached: true }) return;
        if (!SoundDevices.Present())
        {
            host.Log.Warning(NoDevice);
            return;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                host.Log.Warning(NoDevice);
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            host.Log.Warning($"Sound could not be started ({e.Message}): the game runs without sound");
            return;
        }
        var backend = new RaylibAudioBackend();
        host.SetService(new Attachment(backend));
        AudioSystem.Of(host).Backend = backend;
    }

    /// <summary>True when the host's sound goes to a real device.</summary>
    public static bool IsAttached(EngineHost host) => host.TryGetService<Attachment>() is { Attached: true };

    /// <summary>Stops every sound, hands the host back to the silent backend and closes the device. Call before the window closes.</summary>
    public static void Detach(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.TryGetService<Attachment>() is not { Attached: true } a) return;
        a.Attached = false;
        AudioSystem.Of(host).Backend = NullAudioBackend.Instance;
        a.Backend.Dispose();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
