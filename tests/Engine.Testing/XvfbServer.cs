using System.Diagnostics;

namespace Engine.Testing;

/// <summary>A private Xvfb server on a free display number, stopped on dispose.</summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process _process;
    readonly int _number;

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
            if (IsTaken(n)) continue;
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
                Stop(p, n);
                continue;
            }
            _process = p;
            _number = n;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb on a free display");
    }

    public string Display { get; } = "";

    // A server that is killed cannot remove its lock and socket; left behind, they use up the display numbers.
    static void Stop(Process p, int number)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
        RemoveLeftovers(number);
    }

    /// <summary>A display whose lock names a live process; a lock of a process that is gone is cleared, as X servers do.</summary>
    static bool IsTaken(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{number}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid)) return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException)
        {
            RemoveLeftovers(number);
            return File.Exists(lockFile);
        }
        catch (IOException)
        {
            return true;
        }
    }

    static void RemoveLeftovers(int number)
    {
        foreach (var path in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
        {
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => Stop(_process, _number);
}
