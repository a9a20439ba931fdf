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
        // The server picks a free display itself and writes its number once it accepts connections, so test runs
        // side by side (and displays left behind by killed servers) never meet.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var n) && !p.HasExited)
            {
                _process = p;
                Display = $":{n}";
                return;
            }
            Stop(p);
        }
        throw new InvalidOperationException("Could not start Xvfb");
    }

    public string Display { get; } = "";

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    static void Stop(Process p)
    {
        try
        {
            // A terminated server removes its lock and socket; a killed one cannot.
            if (!p.HasExited && SendSignal(p.Id, 15) == 0) p.WaitForExit(2000);
            if (!p.HasExited) p.Kill();
            p.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(_process);
}
