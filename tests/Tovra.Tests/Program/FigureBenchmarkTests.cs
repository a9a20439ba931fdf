using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Tovra.Core;
using Tovra.User;
using Tovra.Desktop;
using Xunit.Abstractions;

namespace Tovra.Tests.Program;

/// <summary>The game's figures: start-up to the menu, engine time in a busy stage, memory over ten stages.</summary>
public class FigureBenchmarkTests(ITestOutputHelper output)
{
    const double FrameBudgetMs = 1000.0 / 60.0;

    static string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A data folder of a player who has finished the tutorial, so the start routes to the main menu.</summary>
    static string ReturningPlayerFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { DataPath = dir }) { SkipsDrawing = true };
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene(Scenes.Main);
        host.RunFrame();
        var stats = (UserStatsController)Extensions.GetGameManager()!.UserStats;
        stats.HasCompletedTutorial = true;
        stats.ConfirmGiftUnlock();
        stats.Save(null);
        host.RunFrames(60);
        return dir;
    }

    [Fact]
    public void UntilMenuQuitsOnceTheMenuShowsAndANewPlayerNeverSeesIt()
    {
        var returning = ReturningPlayerFolder();
        var fresh = Path.Combine(Path.GetTempPath(), "tovra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, text) = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--until-menu", "--data-dir", returning);
            var lines = text.Trim().Split('\n');
            Assert.Equal((0, Desktop.Program.MenuShownLine, 2), (code, lines[0].Trim(), lines.Length));
            Assert.Matches(@"^longest frame \d+\.\d ms \(frame \d+ of \d+\)$", lines[1].Trim());
            // A new player's start goes to the tutorial: the frames run out without the line.
            (code, text) = ProgramWindowTests.RunProgram(new Dictionary<string, string?>(), "--headless", "--until-menu", "--frames", "400", "--data-dir", fresh);
            Assert.Equal((0, ""), (code, text.Trim()));
        }
        finally
        {
            foreach (var dir in new[] { returning, fresh })
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Milliseconds from spawning the program to its line saying the main menu is on screen, and the longest frame on
    /// the way as the program measured it. <paramref name="program"/> is another build's Tovra.Desktop.dll to compare
    /// with; this build's by default.
    /// </summary>
    static (double ToMenu, double LongestFrame) TimeToMenu(string dataDir, string? display, string? program = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program ?? Path.Combine(AppContext.BaseDirectory, "Tovra.Desktop.dll"));
        string[] args = display == null ? ["--headless", "--frames", "3000"] : ["--frames", "3000", "--size", "450x800"];
        foreach (var a in args.Concat(["--until-menu", "--data-dir", dataDir, "--seed", "1"])) psi.ArgumentList.Add(a);
        if (display != null) { psi.Environment["DISPLAY"] = display; psi.Environment.Remove("WAYLAND_DISPLAY"); }
        var clock = Stopwatch.StartNew();
        double shownAt = -1, longest = -1;
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == Desktop.Program.MenuShownLine && shownAt < 0) shownAt = clock.Elapsed.TotalMilliseconds;
            if (e.Data?.StartsWith(Desktop.Program.LongestFrameLine, StringComparison.Ordinal) == true)
                longest = double.Parse(e.Data[Desktop.Program.LongestFrameLine.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the program did not reach the menu in 2 minutes"); }
        p.WaitForExit();
        Assert.True(shownAt > 0, "the program quit without showing the main menu");
        return (shownAt, longest);
    }

    /// <summary>
    /// Process start to the main menu's first frame for a returning player, warm (one run first, uncounted): in the
    /// window under Xvfb when there is one, and headless (last).
    /// </summary>
    [BenchmarkFact]
    public void AReturningPlayersStartReachesTheMainMenuWithinASecondAndAHalf()
    {
        var data = ReturningPlayerFolder();
        try
        {
            using var xvfb = Engine.Testing.XvfbServer.FindXvfb() != null ? new Engine.Testing.XvfbServer() : null;
            var medians = new List<double>();
            foreach (var display in xvfb == null ? [null] : new[] { xvfb.Display, null })
            {
                TimeToMenu(data, display);
                var timed = Enumerable.Range(0, 5).Select(_ => TimeToMenu(data, display)).ToArray();
                var runs = timed.Select(t => t.ToMenu).Order().ToArray();
                var longest = timed.Select(t => t.LongestFrame).Order().ToArray();
                medians.Add(runs[2]);
                output.WriteLine($"{(display == null ? "headless" : "window (Xvfb)")}: start to main menu median {F(runs[2])} ms (min {F(runs[0])}, max {F(runs[4])}); longest frame on the way median {F(longest[2])} ms (min {F(longest[0])}, max {F(longest[4])})");
            }
            // In the window the splash's own fades and waits (about 2.9 s of real time) come on top; headless they
            // pass in frames at full speed, which leaves the start's own work.
            Assert.True(medians[^1] <= 1500, "start to menu, headless: " + F(medians[^1]) + " ms");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Engine time (update and building the frame's drawing) per frame in a bot-played stage's nine-floor objective,
    /// headless, with passengers coming fast enough that the bot fills its lift: the frames with a full lift are
    /// counted apart, and there must be some.
    /// </summary>
    [BenchmarkFact]
    public void ABusyNineFloorStageTakesAFractionOfTheFrameBudget()
    {
        using var played = new AutoplayWatch("Mall");
        const int maxFrames = 60 * 60 * 60;
        // The one nine-floor objective is the Mall's last, which the bot seldom lives to see: here neither its lives nor its time run out.
        // The catalogue is the whole test run's, so the stage is given back as it was for the tests that play it after this one.
        var objectives = AutoplayRun.FindStage(Tovra.Data.ContentLookup.Catalog.Stages, "Mall")!.Objectives;
        var kept = objectives.Select(o => (o.MaximumDeathCount, o.MaxTime, o.PassengerIntervalMin, o.PassengerIntervalMax, o.UnitsToDeliver)).ToList();
        try
        {
            foreach (var objective in objectives)
            {
                (objective.MaximumDeathCount, objective.MaxTime) = (0, 0);
                // On nine floors the crowd grows faster than the bot delivers, so it fetches until the lift is full.
                if (objective.NumberOfFloors == 9) (objective.PassengerIntervalMin, objective.PassengerIntervalMax, objective.UnitsToDeliver) = (1f, 1.5f, 400);
            }
            PlayTheNineFloors(played, maxFrames);
        }
        finally
        {
            for (int i = 0; i < kept.Count; i++)
                (objectives[i].MaximumDeathCount, objectives[i].MaxTime, objectives[i].PassengerIntervalMin, objectives[i].PassengerIntervalMax, objectives[i].UnitsToDeliver) = kept[i];
        }
    }

    void PlayTheNineFloors(AutoplayWatch played, int maxFrames)
    {
        int Floors() => played.Game?.StageSession?.CurrentObjective?.Objective.NumberOfFloors ?? 0;
        while (!played.Run.IsFinished && played.Frames < maxFrames && Floors() < 9) played.Step();
        // The result line ends the run: asked for only when the objective was not reached.
        if (Floors() != 9) Assert.Fail(played.Run.ResultLine() + " on " + Floors() + " floors");
        played.Host.SkipsDrawing = false;

        var times = new List<double>();
        var full = new List<double>();
        while (!played.Run.IsFinished && played.Frames < maxFrames && Floors() == 9 && times.Count < 60 * 60)
        {
            var start = Stopwatch.GetTimestamp();
            played.Step();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            times.Add(ms);
            if (played.Game?.CurrentLift is { } lift && lift.CurrentLoad >= lift.Capacity) full.Add(ms);
        }
        Assert.True(times.Count > 600, "the nine-floor objective lasted " + times.Count + " frames");
        times.Sort();
        full.Sort();
        double At(List<double> t, double q) => t.Count == 0 ? 0 : t[(int)(q * (t.Count - 1))];
        output.WriteLine($"{times.Count} frames on nine floors: median {F(At(times, 0.5))} ms ({F(100 * At(times, 0.5) / FrameBudgetMs)}% of 16.7 ms), 95th {F(At(times, 0.95))} ms, worst {F(times[^1])} ms");
        output.WriteLine($"{full.Count} of them with a full lift: median {F(At(full, 0.5))} ms, 95th {F(At(full, 0.95))} ms");
        Assert.True(full.Count >= 60, "frames with a full lift: " + full.Count);
        Assert.True(At(times, 0.95) < FrameBudgetMs, "95th percentile frame: " + F(At(times, 0.95)) + " ms");
    }

    /// <summary>The same stage played ten times back to back in one host: the memory kept after each stage does not grow.</summary>
    [BenchmarkFact]
    public void TenStagesBackToBackKeepTheMemoryFlat()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HostOptions { Seed = 3, DataPath = dir }) { SkipsDrawing = true };
            host.MakeCurrent();
            var kept = new List<long>();
            for (int stage = 0; stage < 10; stage++)
            {
                var run = new AutoplayRun("Gold Mine", null);
                host.Scenes.Catalog = Scenes.Build(run.Start);
                host.Scenes.LoadScene(Scenes.Main);
                Assert.True(host.RunUntil(() => run.HasEnded, AutoplayWatch.MaxFrames), "stage " + (stage + 1) + " did not end");
                host.RunFrame();
                kept.Add(GC.GetTotalMemory(true));
                output.WriteLine($"after stage {stage + 1}: {run.ResultLine()}; {F(kept[^1] / 1048576.0)} MB");
            }
            // The first stages fill the caches; from the third on nothing may pile up.
            var growth = kept[^1] - kept[2];
            output.WriteLine($"growth from stage 3 to stage 10: {F(growth / 1048576.0)} MB");
            Assert.True(growth < 1 << 20, "kept memory grew by " + growth + " bytes");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
