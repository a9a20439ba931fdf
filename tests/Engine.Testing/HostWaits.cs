using Engine.Hosting;

namespace Engine.Testing;

/// <summary>Frame loops for tests that wait on other threads (HTTP, file reads).</summary>
public static class HostWaits
{
    /// <summary>
    /// Runs frames, sleeping a little between them, until the condition holds or the real-time limit passes;
    /// returns whether it held.
    /// </summary>
    public static bool RunUntilRealtime(this HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (true)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a stretch of real time (to show that nothing more arrives).</summary>
    public static void RunForRealtime(this HeadlessHost host, TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }
    }
}
