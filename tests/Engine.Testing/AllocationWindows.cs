namespace Engine.Testing;

/// <summary>Measures what steady per-frame code allocates on the calling thread.</summary>
public static class AllocationWindows
{
    /// <summary>How many windows are measured at most.</summary>
    public const int Attempts = 3;

    /// <summary>
    /// The bytes the calling thread allocates while <paramref name="window"/> runs: the window runs again, up to
    /// <see cref="Attempts"/> times in all, until one allocates no more than <paramref name="enough"/>, and the
    /// smallest count is returned. A one-off of the runtime in one window (a method still running unoptimised code
    /// while a loaded machine is slow to tier it up, a lazily made runtime object) drops out; an allocation of the
    /// code itself happens in every window, so it still shows.
    /// </summary>
    public static long Least(Action window, long enough = 0)
    {
        var least = long.MaxValue;
        for (var attempt = 0; attempt < Attempts && least > enough; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
