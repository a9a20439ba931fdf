using System.Diagnostics;

namespace Engine.Testing;

/// <summary>A private Xvfb server on a free display number, stopped on dispose.</summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process _process;

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public XvfbServer(int width = 1280, int height = 1024)
    {
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 140 + Environment.ProcessId % 50 + Random.Shared.Next(0, 100); n < 500; n++)
        {
            if (HeldByALiveServer(n)) continue;
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Stop(p);
                continue;
            }
            _process = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb on a free display");
    }

    public string Display { get; } = "";

    // A server stopped by a kill leaves its lock and socket behind; Xvfb takes such a display over itself, so only a
    // lock naming a running process marks a display as taken.
    static bool HeldByALiveServer(int display)
    {
        string text;
        try { text = File.ReadAllText($"/tmp/.X{display}-lock").Trim(); }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        if (!int.TryParse(text, out var pid)) return true;
        try
        {
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException) { return false; }
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(_process);
}
