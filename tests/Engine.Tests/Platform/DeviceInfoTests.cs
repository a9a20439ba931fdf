/*
 * Checks the device services of a host: opening web addresses, haptics, the clipboard, the screen
 * facts and the lasting device id. Launcher, ClipboardReader and ClipboardWriter are replaced by
 * delegates, so these tests start no program and leave the system clipboard alone. The id lives in
 * two files, the second carrying a check, and reading UniqueId repairs both. Those tests build
 * DeviceInfo directly on a temporary folder, planting files before and reading them after.
 */
using Engine.Hosting;

namespace Engine.Tests.Platform;

public class DeviceInfoTests
{
    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("http://example.com/a?x=1&y=2")]
    [InlineData("https://example.com/a;rm -rf ~;'\"$(echo)`x`")]
    public void Web_addresses_are_handed_over_as_one_argument(string url)
    {
        using var host = new HeadlessHost();
        var launches = new List<(string Program, IReadOnlyList<string> Args)>();
        // Records the launch in place of starting a program, so the exact argument list can be
        // looked at.
        host.Device.Launcher = (p, a) => launches.Add((p, a));

        Assert.True(host.Device.OpenUrl(url));

        var (program, args) = Assert.Single(launches);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "/bin/sh", "cmd.exe", "cmd" });
        // The address goes over in the escaped form Uri gives it, with spaces as %20 for example.
        // It is compared with the last argument, since a program may need options ahead of it.
        Assert.Equal(new Uri(url).AbsoluteUri, args[^1]);
    }

    /// <summary>
    /// The scheme is not the whole rule: an http or https address with an @ before its host is
    /// refused too, even when nothing stands in front of the @. Text without a scheme, empty text
    /// and null give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("https://bank.example@evil.example/login")]
    [InlineData("https://@example.com/")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_http_and_https_is_refused(string? url)
    {
        using var host = new HeadlessHost();
        int launches = 0;
        // Counts launches, so a refusal that still started something would show.
        host.Device.Launcher = (_, _) => launches++;

        Assert.False(host.Device.OpenUrl(url));
        Assert.Equal(0, launches);
    }

    [Fact]
    public void A_launch_that_fails_reports_false()
    {
        using var host = new HeadlessHost();
        // This is the exception Process.Start throws when the program can't be started; OpenUrl
        // must turn it into false.
        host.Device.Launcher = (_, _) => throw new System.ComponentModel.Win32Exception(2, "not found");
        Assert.False(host.Device.OpenUrl("https://example.com"));
    }

    // What each of the two id files holds before the start: "" nothing, "bad" broken text, "a" or "b" an id as
    // written, "A" the id a in capitals, "a?" the copy of a with a check that does not fit.
    [Theory]
    [InlineData("a", "a", "a")]
    [InlineData("bad", "a", "a")]
    [InlineData("", "a", "a")]
    [InlineData("A", "a", "a")]
    [InlineData("a", "bad", "a")]
    [InlineData("a", "", "a")]
    [InlineData("a", "a?", "a")]
    [InlineData("b", "a", "a")]
    [InlineData("A", "", "")]
    public void The_device_id_is_recovered_from_either_copy_and_a_damaged_file_is_set_aside(string first, string second, string kept)
    {
        // A folder of its own for each row, so the files set aside by one row are not counted in
        // another.
        var dir = Path.Combine(Path.GetTempPath(), "tovra-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var a = Guid.NewGuid().ToString("N");
            var b = Guid.NewGuid().ToString("N");
            // The first file holds the bare id with no check. Capitals count as damage there: with
            // a sound copy the id comes from the copy, and without one a new id is made.
            var primary = new Dictionary<string, string> { ["a"] = a, ["b"] = b, ["A"] = a.ToUpperInvariant(), ["bad"] = "{\"not\": an id" };
            // The copy is the id, a space and DeviceInfo.Check of the id. The entry "a?" carries
            // the check of b, and "bad" is an id cut to 20 characters with no check.
            var copy = new Dictionary<string, string> { ["a"] = a + " " + DeviceInfo.Check(a), ["a?"] = a + " " + DeviceInfo.Check(b), ["bad"] = a[..20] };
            Plant(Path.Combine(dir, DeviceInfo.IdFileName), first, primary);
            Plant(Path.Combine(dir, DeviceInfo.IdCopyFileName), second, copy);

            // Reading UniqueId does the recovery, so the files are looked at after this line. The
            // clock is fixed.
            var id = new DeviceInfo(dir, new DataFiles(), () => new DateTime(2026, 12, 27, 9, 0, 0)).UniqueId;

            // When both files are sound but differ, as in the row b, a, the copy wins.
            if (kept.Length > 0) Assert.Equal(a, id);
            else Assert.True(id != a && Guid.TryParse(id, out _), "neither copy held a sound id: a new one is made");
            // Both files end up with the same id, also when one was absent or broken at the start.
            Assert.Equal(id, File.ReadAllText(Path.Combine(dir, DeviceInfo.IdFileName)));
            Assert.Equal(id + " " + DeviceInfo.Check(id), File.ReadAllText(Path.Combine(dir, DeviceInfo.IdCopyFileName)));
            // Whatever a file held other than the id is kept beside it.
            var aside = Directory.GetFiles(dir, "*_corrupted_*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
            var replaced = new List<string>();
            // A file is expected aside if it held something other than the kept label. The row
            // "a", "a?" sets the copy aside though its id is right; the row "A", "" sets the
            // capitals aside and keeps nothing.
            if (first.Length > 0 && first != kept) replaced.Add(primary[first]);
            if (second.Length > 0 && second != kept) replaced.Add(copy[second]);
            // Both sides are sorted by content, so the names given to the files set aside don't
            // matter.
            Assert.Equal(replaced.Order(StringComparer.Ordinal), aside);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_new_device_id_is_made_only_when_neither_copy_holds_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Neither text is a sound id, and the second has no check either, so both files are
            // set aside and a new id is made.
            File.WriteAllText(Path.Combine(dir, DeviceInfo.IdFileName), "x");
            File.WriteAllText(Path.Combine(dir, DeviceInfo.IdCopyFileName), "0123");
            var made = new DeviceInfo(dir, new DataFiles(), () => new DateTime(2026, 12, 27, 9, 0, 0)).UniqueId;

            Assert.True(Guid.TryParse(made, out _));
            Assert.Equal(2, Directory.GetFiles(dir, "*_corrupted_*").Length);
            // The next start reads the one made.
            Assert.Equal(made, new DeviceInfo(dir, new DataFiles(), () => new DateTime(2026, 12, 27, 9, 0, 0)).UniqueId);
            // With the first file gone, the next start has the copy alone to read the id from.
            File.Delete(Path.Combine(dir, DeviceInfo.IdFileName));
            Assert.Equal(made, new DeviceInfo(dir, new DataFiles(), () => new DateTime(2026, 12, 27, 9, 0, 0)).UniqueId);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// An empty label leaves the file absent, not empty. A label missing from the given dictionary
    /// throws, which keeps "a?" to the copy and "A" and "b" to the first file.
    /// </summary>
    static void Plant(string path, string what, Dictionary<string, string> ids)
    {
        if (what.Length > 0) File.WriteAllText(path, ids[what]);
    }

    [Fact]
    public void Haptics_are_recorded_and_only_types_zero_to_three_exist()
    {
        using var host = new HeadlessHost();
        host.Device.Haptic(0);
        host.Device.Haptic(3);
        // The refused types are tried after this check; they throw where the valid ones are
        // logged.
        Assert.Equal([0, 3], host.Device.HapticLog);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Device.Haptic(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Device.Haptic(-1));
    }

    [Fact]
    public void Clipboard_keeps_text_and_uses_an_installed_system_clipboard()
    {
        using var host = new HeadlessHost();
        // With no reader or writer installed, the device keeps the text itself.
        host.Device.ClipboardText = "GIFT-123";
        Assert.Equal("GIFT-123", host.Device.ClipboardText);

        string system = "from system";
        // From here reads and writes go through the delegates, and the text kept earlier is no
        // longer returned.
        host.Device.ClipboardReader = () => system;
        host.Device.ClipboardWriter = t => system = t;
        Assert.Equal("from system", host.Device.ClipboardText);
        host.Device.ClipboardText = "copied";
        Assert.Equal("copied", system);
    }

    [Fact]
    public void Two_data_folders_are_two_devices_and_one_folder_stays_one()
    {
        var a = Path.Combine(Path.GetTempPath(), "tovra-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // Each host is disposed before the next opens the same folder, as in a restart, so the
            // id has to come from disk.
            using (var h = new HeadlessHost(new HostOptions { DataPath = a })) first = h.Device.UniqueId;
            using (var h = new HeadlessHost(new HostOptions { DataPath = a })) Assert.Equal(first, h.Device.UniqueId);
            using (var other = new HeadlessHost()) Assert.NotEqual(first, other.Device.UniqueId);
            Assert.True(Guid.TryParse(first, out _));
        }
        finally
        {
            Directory.Delete(a, true);
        }
    }

    [Fact]
    public void Device_facts_are_filled()
    {
        using var host = new HeadlessHost();
        var d = host.Device;
        Assert.False(string.IsNullOrWhiteSpace(d.Model));
        Assert.False(string.IsNullOrWhiteSpace(d.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(d.SystemLanguage));
        // The screen values are what a host made without options reports.
        Assert.Equal((1080, 1920), (d.ScreenWidth, d.ScreenHeight));
        Assert.Equal(0.6f, d.ScreenDensity, 3);
    }
}
