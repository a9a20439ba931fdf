using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tovra.Desktop;

/// <summary>
/// A bot's run plays a whole stage as fast as it can: its hot code should get its optimised form as soon as it is
/// counted hot, which costs a player's start a good tenth of a second of extra compiling while the splash shows. The
/// runtime reads that choice only as the process starts, so a bot run starts the program once more with it.
/// Hot here means called several hundred times, not the runtime's 30: the one compiler thread that optimises then
/// spends the stage on the code every frame runs instead of on what ran only at the start, and the precompiled
/// build's own code is good enough meanwhile (Gold Mine, published, under the same load: about 260x at the
/// runtime's count, 360x to 400x at 512 to 768 calls; the program's DLL plays alike at either).
/// </summary>
static class BotRuntime
{
    /// <summary>The runtime's own setting; a process that has it set, by this class or by whoever started it, runs as it is.</summary>
    public const string CallCountingDelayVariable = "DOTNET_TC_CallCountingDelayMs";
    /// <summary>The runtime's own setting: calls before a method counts as hot.</summary>
    public const string CallCountThresholdVariable = "DOTNET_TC_CallCountThreshold";
    /// <summary>768 calls: the runtime reads its numeric settings as hexadecimal.</summary>
    public const string BotCallCountThreshold = "300";

    /// <summary>
    /// The runtime's own setting. Left on, every method the JIT compiles and every stub it makes is written through a
    /// second mapping of its memory, which a bot's run, compiling all through its stage, pays for many thousand times
    /// (Gold Mine, the program's DLL: about a sixth faster with it off). A player's start keeps it.
    /// </summary>
    public const string WriteXorExecuteVariable = "DOTNET_EnableWriteXorExecute";

    /// <summary>
    /// The runtime's own settings: the young objects' budget between collections, and the size from which an array is
    /// kept with the large objects. A stage's set-up and first seconds make some 36 MB, a few arrays of it large, and
    /// each large one over the runtime's small budget for them started a full collection mid-play (two in Gold Mine,
    /// 25 to 35 ms); with 128 MB and 2 MB (written in hexadecimal) a bot's stage plays through without one.
    /// </summary>
    public const string YoungBudgetVariable = "DOTNET_GCgen0size";
    public const string LargeObjectSizeVariable = "DOTNET_GCLOHThreshold";

    static readonly (string Name, string Value)[] OwnSettings =
    [
        (CallCountThresholdVariable, BotCallCountThreshold), (WriteXorExecuteVariable, "0"),
        (YoungBudgetVariable, "8000000"), (LargeObjectSizeVariable, "200000"),
    ];

    /// <summary>
    /// The settings the bot's run is started with, given what this process's environment holds: one that whoever
    /// started this run gave stays as given (the call-counting delay is never given here, or no run would start again).
    /// </summary>
    public static IReadOnlyList<(string Name, string Value)> BotSettings(Func<string, string?> given)
    {
        var settings = new List<(string, string)> { (CallCountingDelayVariable, "0") };
        foreach (var (name, value) in OwnSettings)
            if (given(name) == null) settings.Add((name, value));
        return settings;
    }

    /// <summary>Whether a run with these options is a bot's run that should start again with the bot's settings.</summary>
    public static bool WantsBotSettings(CommandLine? options, string? callCountingDelay) =>
        options is { Autoplay: not null, Help: false } && callCountingDelay == null;

    /// <summary>
    /// Runs the program again with the bot's settings, its output going where this one's goes, and returns its exit
    /// code; null when this process is to run the game itself.
    /// </summary>
    public static int? RunWithBotSettings(string[] args)
    {
        if (!WantsBotSettings(CommandLine.Parse(args, out _), Environment.GetEnvironmentVariable(CallCountingDelayVariable))) return null;
        var program = Environment.ProcessPath;
        if (program == null) return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Started as "dotnet Tovra.Desktop.dll": the runtime's launcher needs the program's file again.
        if (string.Equals(Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(BotRuntime).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in BotSettings(Environment.GetEnvironmentVariable)) start.Environment[name] = value;
        using var run = Process.Start(start);
        if (run == null) return null;
        // A stop asked of this process is asked of the run, which ends as a stopped game does, with its last saves.
        using var interrupted = PassOn(PosixSignal.SIGINT, SigInt, run);
        using var terminated = PassOn(PosixSignal.SIGTERM, SigTerm, run);
        run.WaitForExit();
        return run.ExitCode;
    }

    const int SigInt = 2;
    const int SigTerm = 15;

    static PosixSignalRegistration? PassOn(PosixSignal signal, int number, Process run)
    {
        if (OperatingSystem.IsWindows()) return null;
        return PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            if (!run.HasExited) _ = Kill(run.Id, number);
        });
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}
