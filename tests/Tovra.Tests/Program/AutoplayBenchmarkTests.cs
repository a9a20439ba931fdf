using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Xml.Linq;
using Tovra.Desktop;
using Xunit.Abstractions;

namespace Tovra.Tests.Program;

/// <summary>A benchmark: runs only when TOVRA_BENCH=1 is set, and prints its figures.</summary>
public sealed class BenchmarkFactAttribute : FactAttribute
{
    public BenchmarkFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TOVRA_BENCH") != "1") Skip = "A benchmark: set TOVRA_BENCH=1 to run it";
    }
}

/// <summary>The benchmarks of a play run alone: tests running beside them would take the cores they time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AutoplayBenchmarkCollection
{
    public const string Name = "Autoplay benchmarks";
}

[Collection(AutoplayBenchmarkCollection.Name)]
public class AutoplayBenchmarkTests(ITestOutputHelper output)
{
    /// <summary>
    /// A bot-played tower stage headless, in this process: simulated seconds per real second over the whole stage, on
    /// the clock the program's own line prints (from just before the stage is built to its outcome; also from before
    /// the host is made, and after the warm-up alone), and the bytes the simulation allocates per frame after a
    /// minute's warm-up. Frames with a spawn, boarding, docking or delivery are counted apart, and so are frames with
    /// another one-off happening (<see cref="AutoplayWatch.OneOff"/>): what is left is steady play. The test project
    /// runs under the program's runtime settings for a bot's run, and in Release over the program's precompiled code.
    /// </summary>
    [BenchmarkFact]
    public void ABotPlayedTowerStageRunsFastAndAllocatesNothingInItsPlainFrames()
    {
        Assert.True(Environment.GetEnvironmentVariable(BotRuntime.CallCountingDelayVariable) != null,
            "the test host lacks the bot's runtime settings: run the benchmarks with --settings tests/benchmarks.runsettings");
        // From before the host and the play scene are made: what the program's line leaves out is shown apart.
        var clock = Stopwatch.StartNew();
        using var watch = new AutoplayWatch("Gold Mine");
        const int warmUp = 60 * 60;
        long plainBytes = 0, eventBytes = 0, oneOffBytes = 0, worstPlain = 0;
        double warmAt = 0, warmGameSeconds = 0;
        int plainFrames = 0, eventFrames = 0, oneOffFrames = 0, allocatingPlain = 0;
        while (!watch.Run.IsFinished && watch.Frames < AutoplayWatch.MaxFrames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var busy = watch.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (watch.Frames == warmUp) (warmAt, warmGameSeconds) = (clock.Elapsed.TotalSeconds, watch.Game?.StageSession?.ElapsedTime ?? 0f);
            if (watch.Frames <= warmUp) continue;
            if (busy)
            {
                eventFrames++;
                eventBytes += bytes;
                continue;
            }
            if (watch.OneOff)
            {
                oneOffFrames++;
                oneOffBytes += bytes;
                continue;
            }
            plainFrames++;
            plainBytes += bytes;
            if (bytes > 0) allocatingPlain++;
            worstPlain = Math.Max(worstPlain, bytes);
        }
        clock.Stop();
        var line = watch.Run.ResultLine();
        var gameSeconds = watch.Game?.StageSession?.ElapsedTime ?? 0f;
        var speed = watch.Run.RealSeconds > 0 ? gameSeconds / watch.Run.RealSeconds : 0;
        var wholeSpeed = gameSeconds / clock.Elapsed.TotalSeconds;
        var warmSpeed = (gameSeconds - warmGameSeconds) / (clock.Elapsed.TotalSeconds - warmAt);
        output.WriteLine(line);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} frames, {1:0.0} game seconds in {2:0.00} s from the stage's start: {3:0}x ({13:0}x from before the host, {12:0}x after the warm-up); " +
            "plain frames {4}: {5:0.0} B/frame, {6} allocating, worst {7} B; busy frames {8}: {9:0} B/frame; one-off frames {10}: {11:0} B/frame, {14} log lines",
            watch.Frames, gameSeconds, watch.Run.RealSeconds, speed, plainFrames, plainFrames == 0 ? 0 : (double)plainBytes / plainFrames,
            allocatingPlain, worstPlain, eventFrames, eventFrames == 0 ? 0 : (double)eventBytes / eventFrames,
            oneOffFrames, oneOffFrames == 0 ? 0 : (double)oneOffBytes / oneOffFrames, warmSpeed, wholeSpeed, watch.LogLines));

        Assert.StartsWith("AUTOPLAY Gold Mine: StageCompleted", line);
        // Code built without optimisation plays at about a third of the speed, as the program built so does too.
        if (IsOptimised) Assert.True(speed >= 200, "simulated seconds per real second: " + speed.ToString("0", CultureInfo.InvariantCulture));
        // Steady play is most of the stage: the frames counted apart do not hide it.
        Assert.True(plainFrames * 2 > watch.Frames - warmUp, plainFrames + " plain frames of " + (watch.Frames - warmUp));
        Assert.Equal(0, plainBytes);
    }

    static bool IsOptimised =>
        typeof(Tovra.Core.GameManager).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled != true;

    /// <summary>The benchmarks' run settings start the test host as the program starts a bot's run.</summary>
    [Fact]
    public void TheBenchmarksRunUnderTheBotsRuntimeSettings()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tovra.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var variables = XDocument.Load(Path.Combine(root.FullName, "tests", "benchmarks.runsettings"))
            .Descendants("EnvironmentVariables").Single().Elements().ToDictionary(e => e.Name.LocalName, e => e.Value.Trim());
        Assert.Equal("1", variables["TOVRA_BENCH"]);
        foreach (var (name, value) in BotRuntime.BotSettings(_ => null))
            Assert.True(variables.GetValueOrDefault(name) == value, name + " should be " + value + " as a bot's run has it");
    }

    /// <summary>
    /// The program itself plays the stage headless, as a process of its own with the program's runtime settings:
    /// simulated seconds per real second from spawning it to its exit, best of three after one run to warm the disk.
    /// </summary>
    [BenchmarkFact]
    public void TheProgramPlaysATowerStageHeadlessAtSpeed()
    {
        var speeds = new List<double>();
        string line = "";
        for (int run = 0; run < 4; run++)
        {
            var clock = Stopwatch.StartNew();
            var (code, text) = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--autoplay", "Gold Mine", "--seed", "3");
            var seconds = clock.Elapsed.TotalSeconds;
            line = text.Split('\n').Single(l => l.StartsWith("AUTOPLAY", StringComparison.Ordinal)).Trim();
            Assert.True(code == 0, text);
            var words = line.Split(' ');
            var gameSeconds = double.Parse(words[Array.IndexOf(words, "game-seconds") + 1], CultureInfo.InvariantCulture);
            if (run > 0) speeds.Add(gameSeconds / seconds);
        }
        speeds.Sort();
        output.WriteLine(line);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "whole process: best {0:0}x, median {1:0}x, worst {2:0}x real time",
            speeds[^1], speeds[1], speeds[0]));
        Assert.StartsWith("AUTOPLAY Gold Mine: StageCompleted", line);
        if (IsOptimised) Assert.True(speeds[^1] >= 50, "simulated seconds per real second: " + speeds[^1].ToString("0", CultureInfo.InvariantCulture));
    }
}
