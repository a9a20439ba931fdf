using System.Reflection;
using System.Runtime;

namespace Tovra.Desktop;

/// <summary>
/// The runtime notes which methods a run had to compile into a file in the data folder; the next start in that folder
/// compiles them again on a spare core ahead of need, so the main thread mostly finds them ready. A missing, damaged
/// or outdated file costs that start nothing but the head start: the runtime checks what it reads and records anew.
/// </summary>
sealed class StartProfile : IDisposable
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "start.jitprofile";

    static bool _started;

    StartProfile() { }

    /// <summary>
    /// Starts recording into <paramref name="dataPath"/>, once a process and only in the program's own process: a test
    /// that calls the program in its own process would otherwise leave the file to be written at that process's end,
    /// into a folder the test has removed. Null when nothing was started.
    /// </summary>
    public static StartProfile? Begin(string dataPath)
    {
        if (_started || Assembly.GetEntryAssembly() != typeof(StartProfile).Assembly) return null;
        _started = true;
        ProfileOptimization.SetProfileRoot(dataPath);
        ProfileOptimization.StartProfile(FileName);
        return new StartProfile();
    }

    /// <summary>Stops recording and writes the file while the run still holds its data folder, not at the process's end.</summary>
    public void Dispose() => ProfileOptimization.StartProfile(null);
}
