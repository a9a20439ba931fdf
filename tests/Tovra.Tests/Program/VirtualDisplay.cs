/*
 * Starts an Xvfb server for tests that need an X display and skips those tests where it cannot
 * run. The attribute decides at discovery, from the platform and the PATH lookup, so a test body
 * may rely on a found binary. The constructor picks a number, starts the server and returns once
 * its socket exists; disposing kills the process.
 */
using System.Diagnostics;

namespace Tovra.Tests.Program;

/// <summary>A test that needs a virtual X display; skipped with the reason when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux with Xvfb";
        else if (VirtualDisplay.XvfbPath == null) Skip = "Xvfb is not installed (apt-get install xvfb xauth)";
    }
}

/// <summary>An Xvfb server on a free display number for the life of the object.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _process;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    public string Display { get; }

    public VirtualDisplay(int width = 1280, int height = 1024)
    {
        // The random start, 90 to 489, makes test processes running at once unlikely to try the
        // same number; a lock file or a socket marks a number as taken.
        var number = Enumerable.Range(90 + Random.Shared.Next(0, 400), 50)
            .First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        Display = ":" + number;
        var psi = new ProcessStartInfo(XvfbPath!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var socket = $"/tmp/.X11-unix/X{number}";
        // The wait ends early if the server exits, so a failed start does not cost the full ten
        // seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket) && DateTime.UtcNow < until && !_process.HasExited) Thread.Sleep(50);
        if (!File.Exists(socket)) throw new InvalidOperationException($"Xvfb did not start on {Display}");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
