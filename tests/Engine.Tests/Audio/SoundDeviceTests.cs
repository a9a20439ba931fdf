/*
 * Checks that SoundDevices.PresentOnLinux decides from the files under a given root and the
 * environment lookup passed to it, by building a throwaway directory tree for each case and
 * deleting it afterwards.
 */
using Engine.Raylib.Audio;

namespace Engine.Tests.Audio;

public class SoundDeviceTests
{
    [Theory]
    [InlineData(new string[0], new string[0], false)]
    [InlineData(new[] { "dev/snd/controlC0", "dev/snd/pcmC0D0c" }, new string[0], false)]
    [InlineData(new[] { "dev/snd/pcmC0D0p" }, new string[0], true)]
    [InlineData(new[] { "user/pulse/native" }, new[] { "XDG_RUNTIME_DIR=user" }, true)]
    [InlineData(new[] { "user/pipewire-0" }, new[] { "XDG_RUNTIME_DIR=user" }, true)]
    [InlineData(new string[0], new[] { "XDG_RUNTIME_DIR=user", "PULSE_SERVER=tcp:192.0.2.1" }, true)]
    [InlineData(new[] { "home/.asoundrc" }, new[] { "HOME=home" }, true)]
    [InlineData(new[] { "run/pulse/native" }, new string[0], true)]
    public void A_sound_device_is_found_by_a_server_socket_a_playback_device_or_an_audio_configuration(string[] files, string[] env, bool expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "tovra-snd-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var f in files)
            {
                var path = Path.Combine(root, f);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            // Splits at the first '=' alone, so a value may contain more of them. PULSE_SERVER is
            // an address and stays as given; the other values are directories and move under root,
            // so HOME=home becomes root/home.
            var vars = env.Select(e => e.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[0] == "PULSE_SERVER" ? kv[1] : Path.Combine(root, kv[1]));

            Assert.Equal(expected, SoundDevices.PresentOnLinux(name => vars.GetValueOrDefault(name), root));
        }
        finally
        {
            // A case without files does not create root, and deleting a missing directory throws.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
