using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Rendering;

/// <summary>
/// A fact that needs an X display for a GL window: it runs when DISPLAY is set or Xvfb can be started, and is
/// skipped with the reason otherwise.
/// </summary>
public sealed class RaylibFactAttribute : FactAttribute
{
    public RaylibFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The GL window tests run on Linux under X only";
        else if (!XvfbDisplay.UsableDisplay(Environment.GetEnvironmentVariable("DISPLAY")) && XvfbDisplay.FindXvfb() == null)
            Skip = "No X display: DISPLAY names no running server and Xvfb is not installed";
    }
}

/// <summary>The display to draw on: the one in DISPLAY, else a private Xvfb server started for the test and stopped after.</summary>
public sealed class XvfbDisplay : IDisposable
{
    readonly Process? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (UsableDisplay(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 140 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
            if (p.HasExited) continue;
            _server = p;
            Display = $":{n}";
            SetNativeDisplay(Display);
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb on a free display");
    }

    public string Display { get; } = "";

    // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone on Unix.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    static void SetNativeDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", display, 1);
    }

    /// <summary>
    /// Whether DISPLAY names a server that is there: a local ":N" needs its socket (the window library would crash
    /// the test process on a dead one); other forms are trusted.
    /// </summary>
    public static bool UsableDisplay([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        if (!display.StartsWith(':')) return true;
        var number = display[1..].Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public void Dispose()
    {
        if (_server == null) return;
        SetNativeDisplay(null);
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
