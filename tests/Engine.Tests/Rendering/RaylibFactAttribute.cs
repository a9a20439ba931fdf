using System.Runtime.InteropServices;
using Engine.Testing;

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
        else if (!XvfbDisplay.UsableDisplay(Environment.GetEnvironmentVariable("DISPLAY")) && XvfbServer.FindXvfb() == null)
            Skip = "No X display: DISPLAY names no running server and Xvfb is not installed";
    }
}

/// <summary>A raylib benchmark: runs only when TOVRA_BENCH=1 is set, and prints its figures.</summary>
public sealed class RaylibBenchmarkAttribute : FactAttribute
{
    public RaylibBenchmarkAttribute()
    {
        var window = new RaylibFactAttribute();
        if (window.Skip != null) Skip = window.Skip;
        else if (Environment.GetEnvironmentVariable("TOVRA_BENCH") != "1") Skip = "A benchmark: set TOVRA_BENCH=1 to run it";
    }
}

/// <summary>The display to draw on: the one in DISPLAY, else a private Xvfb server started for the test and stopped after.</summary>
public sealed class XvfbDisplay : IDisposable
{
    readonly XvfbServer? _server;

    public XvfbDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (UsableDisplay(existing))
        {
            Display = existing;
            return;
        }
        _server = new XvfbServer();
        Display = _server.Display;
        SetNativeDisplay(Display);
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

    public void Dispose()
    {
        if (_server == null) return;
        SetNativeDisplay(null);
        _server.Dispose();
    }
}
