/*
 * Checks what follows a failed file write: which errors are retried, how long the wait is, when
 * the game gives up and what it reports. Failures come from a folder standing at a store's path,
 * from a write to a full device, or from a FileWriteResponse passed straight to
 * FileWriteCompleted. The tests then run frames of the headless host, because waits and queued
 * results move on there, and compare the reports, warnings, analytics exceptions and give-up
 * events. xUnit builds a new instance for each test, so no count carries over.
 */
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Records;
using Tovra.User;

namespace Tovra.Tests.Flow;

/// <summary>A test that writes into /dev/full; skipped where there is none.</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit does not run a fact whose Skip is set, so the choice has to be made here, while the
    /// attribute is constructed.
    /// </summary>
    public DevFullFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) Skip = "Needs Linux with /dev/full";
    }
}

public sealed class SaveRetryTests : IDisposable
{
    /// <summary>
    /// Used alone, this matches a retry warning for any file, which the checks for zero warnings
    /// rely on; other checks append the file and attempt.
    /// </summary>
    const string RetryWarning = "Doing a new attempt to save the";

    readonly RecordsWorld _world = new();
    readonly RecordingAnalyticsManager _analytics;
    readonly List<(string Path, Exception? Error)> _givenUp = new();

    public SaveRetryTests()
    {
        _analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        Game.FileWriteErrorOccurred += (path, error) => _givenUp.Add((path, error));
        _world.Host.RunFrame();
    }

    public void Dispose() => _world.Dispose();

    TestGameManager Game => _world.Game;

    /// <summary>A folder where the store's file should be: every write of it fails, and not for a full disk.</summary>
    string Block(string store)
    {
        // The path is returned so that a test can delete the empty folder, which lets the next
        // attempt succeed, and then read the file written in its place.
        var path = _world.File(store).FullName;
        Directory.CreateDirectory(path);
        return path;
    }

    int Warnings(string text) => _world.Log.Count(l => l.Type == LogType.Warning && l.Text.Contains(text, StringComparison.Ordinal));

    List<FileWriteResponse> ReportsOf(TovraFile file) => Game.Reports.Where(r => r.file == file).ToList();

    [Fact]
    public void AProfileWriteThatAlwaysFailsIsTriedFiveTimesAQuarterSecondApartAndThenGivenUp()
    {
        var path = _world.File("profile").FullName;
        Block("profile");

        Game.SaveProfile();
        // Five attempts have four waits of 0.25 s between them, so these frames must cover a
        // little more than one second.
        _world.Host.RunFrames(120);

        var failures = ReportsOf(TovraFile.UserProfile);
        Assert.Equal([1, 2, 3, 4, 5], failures.Select(r => r.attempt));
        Assert.All(failures, r => Assert.False(r.succeeded));
        // Reports and ReportTimes run in parallel, so each report is paired with its time by index
        // before the filter; afterwards the indexes would no longer match.
        var times = Game.Reports.Select((r, i) => (r, Game.ReportTimes[i])).Where(x => x.r.file == TovraFile.UserProfile).Select(x => x.Item2).ToArray();
        // A wait can end only when a frame runs, so a retry may come up to one frame late; 1e-6
        // absorbs rounding.
        for (int i = 1; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 0.25 - 1e-6, 0.25 + HeadlessHost.FrameDelta + 1e-6);

        var (givenUpPath, error) = Assert.Single(_givenUp);
        Assert.Equal(path, givenUpPath);
        Assert.NotNull(error);
        Assert.Equal(5, _analytics.Exceptions.Count);
        Assert.All(_analytics.Exceptions, e => Assert.IsType<IOException>(e));
        Assert.StartsWith($"Failed to write the file {path}, on attempt 5. Original exception was: ", _analytics.Exceptions[^1].Message);
        // Five failures give five exceptions but four warnings, as the fifth is followed by giving
        // up and not by a new attempt.
        Assert.Equal(4, Warnings(RetryWarning + " UserProfile file as it failed attempt"));
    }

    [Fact]
    public void ARetryWaitsRealSecondsSoAStalledFrameStillRetries()
    {
        Block("profile");
        Game.SaveProfile();

        // One long frame: 0.3 real seconds, but the engine clock moves at most 1/15 s.
        _world.Host.Step(0.3f);

        // A wait on the engine clock would have counted at most 1/15 s, about 0.067 of the 0.25 s
        // needed, and attempt 2 would be missing.
        Assert.Equal([1, 2], ReportsOf(TovraFile.UserProfile).Select(r => r.attempt));
    }

    [Fact]
    public void ADiskFullErrorInAnyCaseIsGivenUpAtOnce()
    {
        // Nothing is written here: the response reports attempt 1, so four more would be left if
        // the message did not mark the disk as full.
        Game.FileWriteCompleted(new FileWriteResponse("/data/profile.td", false, 1, TovraFile.UserProfile, new IOException("Disk Full")));
        _world.Host.RunFrames(60);

        Assert.Equal("/data/profile.td", Assert.Single(_givenUp).Path);
        Assert.Single(_analytics.Exceptions);
        Assert.Equal(0, Warnings(RetryWarning));
    }

    [DevFullFact]
    public void ARealFullDiskIsGivenUpAtOnceAndTheCommandGoesOn()
    {
        var path = _world.File("profile").FullName;
        // Temporary files are created new, never through a link planted at their name, so the full disk is met
        // where a write meets it: flushing the data before the replace.
        _world.Host.Files.BeforeReplace = _ =>
        {
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write([1]);
            // The stream buffers the single byte, so the device's error is raised by this flush
            // and leaves the hook before the replace can happen.
            full.Flush();
        };

        Game.SaveProfile();
        _world.Host.RunFrames(60);

        var (givenUpPath, error) = Assert.Single(_givenUp);
        Assert.Equal(path, givenUpPath);
        Assert.Contains("disk full", error!.Message);
        Assert.Single(ReportsOf(TovraFile.UserProfile));
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + DataFiles.TempSuffix));
    }

    [Fact]
    public void AFailedSettingsWriteIsRetriedWithoutAnnouncingTheSettingsAgain()
    {
        var blocked = Block("settings");
        var announced = new List<IUserSettings>();
        Game.SettingsChanged += announced.Add;

        Game.UpdateSettings(new UserSettings { UseMusic = false });
        Assert.Single(announced);
        // No frame has run since the update, so the first attempt is made inside UpdateSettings
        // itself, and listeners hear of the change even though that write failed.
        Assert.False(Assert.Single(ReportsOf(TovraFile.Settings)).succeeded);

        Directory.Delete(blocked);
        _world.Host.RunFrames(16);

        Assert.Equal([(1, false), (2, true)], ReportsOf(TovraFile.Settings).Select(r => (r.attempt, r.succeeded)));
        Assert.Contains("\"UseMusic\": false", File.ReadAllText(blocked));
        Assert.Single(announced);
        Assert.Equal(1, Warnings(RetryWarning + " Settings file as it failed attempt 1"));
        Assert.Empty(_givenUp);
    }

    [Fact]
    public void AStatisticsSaveWritesEachChangedStoreWithItsOwnReport()
    {
        var stats = (UserStatsController)Game.UserStats;
        stats.HighestFloor = 4;
        stats.CompletedStages.Add("Tutorial");
        stats.UpdateCompletedChallenge("C1", 1, 2);

        Game.SaveUserStats();

        var reports = ReportsOf(TovraFile.UserStats);
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.True(r.succeeded));
        // Each of the three changes above belongs to a different store, and this also fixes the
        // order in which the stores are written.
        Assert.Equal(["statsPrim.td", "statsSimple.td", "statsChall.td"], reports.Select(r => Path.GetFileName(r.filePath)));
    }

    [Fact]
    public void AFailedStatisticsWriteEndsTheSaveAndTheRetryWritesEveryStoreStillChanged()
    {
        var blocked = Block("statsPrim");
        var stats = (UserStatsController)Game.UserStats;
        stats.HighestFloor = 9;
        stats.UpdateCompletedChallenge("C1", 1, 2);

        Game.SaveUserStats();
        Assert.False(Assert.Single(ReportsOf(TovraFile.UserStats)).succeeded);
        // statsPrim is written first, so its failure stops the save before statsChall is reached.
        // The retry repeats the save and not just the failed file, which is why both files exist
        // afterwards.
        Assert.False(_world.File("statsChall").Exists);

        Directory.Delete(blocked);
        _world.Host.RunFrames(16);

        Assert.Contains("\"HighestFloor\": 9", File.ReadAllText(blocked));
        Assert.Contains("C1", File.ReadAllText(_world.File("statsChall").FullName));
        Assert.Empty(_givenUp);
    }

    [Fact]
    public void StatisticsWaitWhileAnObjectiveIsBeingPlayed()
    {
        var objective = Fake<IObjectiveSession>.With(("IsCompleted", false));
        Game.Stage = Fake<IStageSession>.With(("CurrentObjective", objective), ("IsRunning", true));
        var stats = (UserStatsController)Game.UserStats;
        stats.HighestFloor = 3;

        Game.SaveUserStats();
        Assert.Empty(ReportsOf(TovraFile.UserStats));
        // The store must stay dirty when a save is held back, or the later save would find nothing
        // to write and the value would be lost.
        Assert.True(stats.Primitives.IsDirty);

        Fake<IObjectiveSession>.Set(objective, "IsCompleted", true);
        Game.SaveUserStats();
        Assert.True(Assert.Single(ReportsOf(TovraFile.UserStats)).succeeded);
    }

    [Fact]
    public void ResultsFromAWorkerThreadAreHandledOnePerFrame()
    {
        var frames = new List<int>();
        Game.FileWriteErrorOccurred += (_, _) => frames.Add(_world.Host.Time.FrameCount);
        var worker = new Thread(() =>
        {
            Game.FileWriteCompleted(new FileWriteResponse("a", false, 1, TovraFile.CoinStore, new IOException("disk full")));
            Game.FileWriteCompleted(new FileWriteResponse("b", false, 1, TovraFile.CoinStore, new IOException("disk full")));
        });
        worker.Start();
        // After the join both results have been handed over, so the empty list shows that the
        // worker's calls only queue them. Both say "disk full" so that handling one raises the
        // give-up event at once and marks its frame.
        worker.Join();
        Assert.Empty(_givenUp);

        _world.Host.RunFrames(3);

        Assert.Equal(["a", "b"], _givenUp.Select(g => g.Path));
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void AFailedWriteOfAnUnmonitoredFileIsOnlyLogged()
    {
        Game.FileWriteCompleted(new FileWriteResponse("/data/odd.td", false, 1, TovraFile.Unknown, new IOException("locked")));
        // "locked" is not a disk-full error, so for a monitored file these frames would bring a
        // retry.
        _world.Host.RunFrames(16);

        Assert.True(_world.Logged("An unmonitored file with path /data/odd.td was detected"));
        Assert.Equal(0, Warnings(RetryWarning));
        Assert.Empty(_givenUp);
    }
}
