namespace Engine.Raylib.Audio;

/// <summary>
/// Whether the machine has anywhere to play sound, found before the sound library is opened: without a device
/// it writes a few dozen lines of errors to the terminal before giving up.
/// </summary>
internal static class SoundDevices
{
    /// <summary>True when a sound server, a playback device or an audio configuration of the user's is there.</summary>
    public static bool Present() => !OperatingSystem.IsLinux() || PresentOnLinux(Environment.GetEnvironmentVariable);

    /// <summary>The Linux check, reading the environment through <paramref name="env"/>.</summary>
    internal static bool PresentOnLinux(Func<string, string?> env, string root = "/")
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        if (File.Exists(Path.Combine(root, "run", "pulse", "native"))) return true;
        // An ALSA configuration may route the default device anywhere (a network or bluetooth sink): try it.
        var home = env("HOME");
        if (File.Exists(Path.Combine(root, "etc", "asound.conf")) ||
            (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))))
            return true;
        var snd = Path.Combine(root, "dev", "snd");
        // Playback devices are named pcmC<card>D<device>p.
        return Directory.Exists(snd) && Directory.EnumerateFileSystemEntries(snd, "pcmC*p").Any();
    }
}
