/*
 * Checks how a game controller comes up: what it holds before its first frame, what that frame
 * wires, and what reaches the disk. RecordingAnalyticsManager turns chosen reports into text lines
 * and counters, and FakeAds lets a test raise the ads-initialized event by hand. The tests build a
 * RecordsWorld, create a game in it, move frames, clock or focus, and then read the game's
 * properties and the saved files. Where files or service components must exist before the start,
 * the world is built with withGame: false, they are put in place, and only then is the game
 * created.
 */
using Engine;
using Engine.Testing;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Records;
using Tovra.User;
using Varn;
using Varn.Services;

namespace Tovra.Tests.Flow;

/// <summary>
/// Derives from VarnBase so that it can be added to a GameObject as a component. Events keeps the
/// order of arrival, and tests compare its lines as whole strings or split them at the spaces, so
/// changing the wording or the order of the values in a line breaks them.
/// </summary>
sealed class RecordingAnalyticsManager : VarnBase, IAnalyticsManager
{
    /// <summary>
    /// A count and not a flag, so that a second initialization would show: the wiring test expects
    /// exactly 1.
    /// </summary>
    public int Initialized { get; private set; }
    public List<string> Errors { get; } = new();
    public List<Exception> Exceptions { get; } = new();

    /// <summary>Every upgrade, completion, failure and first-time-user event, as one line of its values.</summary>
    public List<string> Events { get; } = new();

    public void Initialize() => Initialized++;
    public void ReportError(string message) => Errors.Add(message);
    public void ReportException(Exception exception) => Exceptions.Add(exception);

    // The other reports are heard and dropped.
    public void ReportCoinAdReward(int coinsAmount) { }
    public void ReportCoinGiftClaim(int coinsAmount, Stage? stage) { }
    public void ReportCoinPickup(int coinsAmount, Stage? stage, Objective? objective) { }
    public void ReportCoinPassengerBonus(int coinsAmount, Stage? stage, Objective? objective) { }
    public void ReportSpendCoinsToPlayOn(Stage stage, Objective objective, int coinsAmount) { }
    public void ReportSpendCoinsToSkip(Stage stage, Objective objective, int coinsAmount) { }
    public void ReportProgress(string stageId, string objectiveId, bool wasSkipped, int skipCost) { }
    public void ReportProgress(ObjectiveCompletedData data) { }
    public void ReportProgress(StageCompletedData data) { }
    public void ReportGameOver(ObjectiveFailedData data) { }
    public void ReportQuit(bool fromGameOver, Stage stage, Objective objective) => Events.Add($"quit {fromGameOver} {stage.Id} {objective.Id}");
    public void LogTowerLevelCompletedEvent(string level, string liftUsed, string tower, int score) => Events.Add($"tower {level} {liftUsed} {tower} {score}");
    public void LogTowerLevelFailedEvent(string level, string reason, string liftUsed, string tower) => Events.Add($"tower failed {level} {reason} {liftUsed} {tower}");
    /// <summary>
    /// Formatted with the invariant culture, so the decimal mark does not depend on the machine.
    /// The time keeps at most one decimal: 12.34 is written as 12.3, and 12 as 12.
    /// </summary>
    public void LogChallengeFailedEvent(string challengeId, string reason, float timeToComplete, string liftUsed) =>
        Events.Add(FormattableString.Invariant($"challenge failed {challengeId} {reason} {timeToComplete:0.#} {liftUsed}"));
    public void LogCranePuzzleFailedEvent(string challengeId) => Events.Add($"crane failed {challengeId}");
    /// <summary>
    /// The quotes keep an empty lift name visible, as '', where it would otherwise be only a
    /// trailing space.
    /// </summary>
    public void LogDogDeliveryFailedEvent(string dogId, string liftUsed) => Events.Add($"dog failed {dogId} '{liftUsed}'");
    /// <summary>
    /// Rounds the time like the failed challenge does. A test that builds the expected line must
    /// use the same 0.# format and the invariant culture.
    /// </summary>
    public void LogSurvivalFinishedEvent(string liftUsed, float timeAlive, int tovrasDelivered) =>
        Events.Add(FormattableString.Invariant($"survival {liftUsed} {timeAlive:0.#} {tovrasDelivered}"));
    public void ReportPassengerUnlockShare() => Events.Add("share passenger unlock");
    public void ReportFloorRecordShare(int floor) { }
    public void ReportEndGameShare() => Events.Add("share end game");
    public void ReportSurvialScoreShare(float score) { }
    public void ReportFriendsPopupShare() { }
    public void ReportPauseModalShare() { }
    public int GiftCodeShares { get; private set; }
    public void ReportGiftCodeShare() => GiftCodeShares++;
    public void ReportFacebookLike(int coinsAmount) { }
    public void ReportInstagramFollow(int coinsAmount) { }
    public void ReportAppRate(bool accepted) { }
    public void ReportStoreOpened() { }
    public void ReportFTUEEvent(int stepNumber) => Events.Add("FTUE " + stepNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void OnShowAd(bool rewarded, AdSource source) { }
    public int FirstInitTimeReports { get; private set; }
    public void ReportFirstInitTime() => FirstInitTimeReports++;
    public void ReportObbDownload(string result) { }
    public void UpdateRunningSessionMetaData(IStageSession stageSession, int load, int maxLoad, IEnumerable<IPassenger> passengers) { }
    /// <summary>
    /// The order is lift id, speed upgrades/capacity upgrades, the two changes, then the price.
    /// Lift 1 with two speed upgrades, the last of them bought for 40, reads "upgrade 1 2/0 +1/+0
    /// 40".
    /// </summary>
    public void ReportLiftUpgrade(UserLift lift, ILiftUpgrade upgrades, int speedChange, int capacityChange, int coinsPaid) =>
        Events.Add($"upgrade {lift.LiftId} {upgrades.SpeedUpgrades}/{upgrades.CapacityUpgrades} +{speedChange}/+{capacityChange} {coinsPaid}");

    /// <summary>
    /// Unlike the line for a failed challenge, the time is not rounded here: 12.34 stays 12.34, so
    /// an expected line needs the exact value.
    /// </summary>
    public void LogChallengeCompletedEvent(string id, int stars, bool fromSkip, float timeToComplete, string liftUsed, int livesRemaining) =>
        Events.Add(FormattableString.Invariant($"challenge {id} {stars} {fromSkip} {timeToComplete} {liftUsed} {livesRemaining}"));

    public void LogCranePuzzleCompletedEvent(string id, int stars, bool fromSkip) => Events.Add($"crane {id} {stars} {fromSkip}");

    public void LogDogDeliveryCompletedEvent(string id, int stars, bool fromSkip, string liftUsed) => Events.Add($"dog {id} {stars} {fromSkip} '{liftUsed}'");
}

sealed class FakeAds : VarnBase, IAdsManager
{
    public event Action<bool>? AdsManagerInitialized;
    /// <summary>
    /// Raises the event by hand. Without a subscriber nothing happens, so a test must first run the
    /// frame in which the game subscribes.
    /// </summary>
    public void Initialized(bool affected) => AdsManagerInitialized?.Invoke(affected);

    /// <summary>
    /// The empty accessors satisfy the interface without storing handlers: a subscriber is dropped
    /// and is never called.
    /// </summary>
    public event Action<bool, AdSource>? OnShowAd { add { } remove { } }
    public bool MinTimeHasPassedSincePreviousAd => true;
    /// <summary>
    /// The callback is not invoked, so code that waits for the result of an ad gets none from this
    /// class.
    /// </summary>
    public void ShowAd(IStageSession? session, AdSource source, Action<IStageSession?, ShowResult>? callback, bool isRewardVideo) { }
}

public class ControllerStartTests
{
    /// <summary>
    /// Searches the subfolders too, because an unforced save lands in Debug below the data folder
    /// and a look at the top level alone would miss it.
    /// </summary>
    static string[] TdFiles(RecordsWorld world) =>
        Directory.GetFiles(world.DataPath, "*.td", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void AFirstStartInAnEmptyFolderMakesFreshStoresWritesNothingAndIsReadyAfterOneFrame()
    {
        using var world = new RecordsWorld(withGame: false);
        // Naming lift 5 as the tutorial lift is what separates the two lists below: it is among
        // the owned lifts but not among the available ones. Without this setting the available
        // list has four entries, as the list test shows.
        var game = world.CreateGame(g => g.TutorialLift = "5");

        Assert.False(game.IsReady);
        Assert.Equal(1, game.SessionCount);
        Assert.Equal(new DateTime(2019, 7, 1, 11, 45, 10, DateTimeKind.Utc), game.Profile.LastSeenAt);
        Assert.Equal(0, game.RecordFloor);
        Assert.True(game.Settings.UseMusic);
        Assert.False(game.UserUpdatedFromWarehouse);
        // Every available lift, in selector order, owned; the catalogue's first lift selected.
        Assert.Equal(["2", "1", "5", "4"], game.OwnedLifts.Select(l => l.LiftId));
        Assert.Equal("1", game.CurrentLiftProfile!.Id);
        Assert.Equal(["2", "1", "4"], game.AvailableLifts.Select(l => l.LiftId));

        world.Host.RunFrame();
        Assert.True(game.IsReady);

        // The extra frames give a delayed save time to appear before the folder is searched.
        // Looking right after the first frame would prove less.
        world.Host.RunFrames(30);
        Assert.Empty(TdFiles(world));
        Assert.Equal(100f, game.CurrentThrustLevel);
        Assert.Null(game.StageSession);
        Assert.Null(game.Session);
        Assert.Null(game.CurrentLift);
    }

    [Fact]
    public void AnIdleControllerFrameAllocatesNothing()
    {
        using var world = new RecordsWorld();
        // These frames run outside the measurement, so that the allocations of starting up are not
        // charged to the idle frames.
        world.Host.RunFrames(30);

        Assert.Equal(0, AllocationWindows.Least(() => world.Host.RunFrames(120)));
    }

    [Fact]
    public void TheLiftListsAreNewOnEveryReadAndTheStaggerIsDrawnEachTime()
    {
        using var world = new RecordsWorld();
        var game = world.Game;

        // Emptying the returned lists is the probe: if the getters handed out a shared list, the
        // counts below would be 0 instead of 4.
        game.OwnedLifts.Clear();
        game.AvailableLifts.Clear();
        Assert.Equal(4, game.OwnedLifts.Count);
        Assert.Equal(4, game.AvailableLifts.Count);

        // A value drawn once and kept would give one distinct number in fifty. The limit of 40
        // leaves room for a few chance repeats without letting that pass.
        var draws = Enumerable.Range(0, 50).Select(_ => game.RandomStaggerValue).ToArray();
        Assert.All(draws, d => Assert.InRange(d, 0.1f, 0.5f));
        Assert.True(draws.Distinct().Count() > 40);
    }

    [Fact]
    public void SaveFilesLieInDebugWithoutReleaseSecurityAndInTheFolderItselfWhenItIsForced()
    {
        // This world is disposed of at the end of the statement, before the second one is built,
        // so the two do not exist at the same time.
        using (var plain = new RecordsWorld())
            Assert.Equal(Path.Combine(plain.DataPath, "Debug", "profile.td"), Path.GetFullPath(plain.Game.GetFilePath("profile")));

        // The real controller, not the double: forcing must beat a debug build.
        using var world = new RecordsWorld(withGame: false);
        var forced = world.CreateController<GameManager>(g => g.ForceReleaseSecurity = true);
        Assert.True(forced.UseReleaseSecurity);
        // Saved explicitly, because a start in an empty folder writes no file that could be
        // inspected.
        forced.SaveProfile();
        var written = Path.Combine(world.DataPath, "profile.td");
        Assert.Equal(written, Path.GetFullPath(forced.GetFilePath("profile")));
        // Encrypted: the digits of the cipher text, not JSON.
        Assert.DoesNotContain("{", File.ReadAllText(written));
    }

    /// <summary>
    /// With no leftover the legacy file becomes stats-old. With one, that name is taken and the
    /// file becomes stats-old_1, while the older text stays as it was.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LegacyStatisticsConvertIntoTheEightFilesAndTheOldFileIsKept(bool olderLeftoverExists)
    {
        // The conversion belongs to the creation of the game, so the world starts without one
        // until the files are written.
        using var world = new RecordsWorld(withGame: false);
        var legacy = world.File(LegacyStatsFile.FileName);
        Directory.CreateDirectory(legacy.DirectoryName!);
        // Its single values are all defaults: the conversion must still write the store of single values.
        const string legacyText = """{ "HighestFloor": 0, "CompletedStages": ["Tutorial"] }""";
        File.WriteAllText(legacy.FullName, legacyText);
        // A stored store that the conversion must not read.
        File.WriteAllText(world.File("statsPrim").FullName, """{ "HighestFloor": 5 }""");
        var leftover = world.File("stats-old").FullName;
        if (olderLeftoverExists) File.WriteAllText(leftover, "older");

        var game = world.CreateGame();

        Assert.Equal(0, game.RecordFloor);
        Assert.Equal(8, game.Reports.Count(r => r is { succeeded: true, file: TovraFile.UserStats }));
        // A second controller loads from disk, so the values checked next come from the files and
        // not from the memory of the controller that converted them.
        var reread = new UserStatsController(game);
        reread.Load();
        // The 5 written to statsPrim above would come back here if the conversion had skipped that
        // store for holding only defaults. Reading 0 shows that it was overwritten.
        Assert.Equal(0, reread.HighestFloor);
        Assert.Equal(["Tutorial"], reread.CompletedStages);

        // A FileInfo fetches its state on first use and then keeps it. Asking for Exists before
        // the game was created would leave a stale answer here.
        Assert.False(legacy.Exists);
        var moved = olderLeftoverExists ? world.File("stats-old_1").FullName : leftover;
        Assert.Equal(legacyText, File.ReadAllText(moved));
        if (olderLeftoverExists) Assert.Equal("older", File.ReadAllText(leftover));
    }

    /// <summary>
    /// The two cases sit on either side of the limit: exactly 120 minutes away still belongs to the
    /// same session, and 121 starts the second.
    /// </summary>
    [Theory]
    [InlineData(120, 1)]
    [InlineData(121, 2)]
    public void RegainingFocusCountsANewSessionOnlyAfterMoreThanTheGap(int minutesAway, int sessions)
    {
        using var world = new RecordsWorld();
        var game = world.Game;
        world.Host.RunFrame();

        // Moves the clock away from the starting time. Otherwise LastSeenAt would equal leftAt
        // even if losing focus did not update it.
        world.Clock.Advance(TimeSpan.FromMinutes(3));
        world.Host.SendFocus(false);
        var leftAt = world.Clock.Utc.UtcDateTime;
        Assert.Equal(leftAt, game.Profile.LastSeenAt);
        Assert.Contains(game.Reports, r => r is { succeeded: true, file: TovraFile.UserProfile });

        world.Clock.Advance(TimeSpan.FromMinutes(minutesAway));
        world.Host.SendFocus(true);

        Assert.Equal(sessions, game.SessionCount);
        // Read back from the file, since the count must survive a restart and not just be right in
        // memory.
        var (stored, _) = SaveUtils.ReadDataOrDefault<UserProfile>(world.File("profile"), false);
        Assert.Equal(sessions, stored.AppSessionCount);
        // The total is two whether or not a session was added, so counting a new session must not
        // cause a save of its own.
        Assert.Equal(2, game.Reports.Count(r => r.file == TovraFile.UserProfile));
    }

    [Fact]
    public void TheFirstFrameWiresTheServices()
    {
        using var world = new RecordsWorld(withGame: false);
        // The settings file has to be there before the game is created. Its only entry switches
        // high quality off, which the check of the pool below relies on.
        var settings = world.File("settings");
        Directory.CreateDirectory(settings.DirectoryName!);
        File.WriteAllText(settings.FullName, """{ "UseHighQuality": false }""");
        var analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        var pool = new GameObject("pool").AddComponent<Varn.Managers.ObjectPoolManager>();
        var ads = new GameObject("ads").AddComponent<FakeAds>();
        var giftCodes = new GameObject("gift codes").AddComponent<FakeGiftCodes>();
        var game = world.CreateGame();
        var awards = new List<HUDScoreAward>();
        game.BonusScoreAwarded += awards.Add;

        world.Host.RunFrame();

        Assert.Equal(1, analytics.Initialized);
        // With UseHighQuality false the first frame must leave the pool with a maximum of 0.
        Assert.Equal(0, pool.MaxCount);

        // Raised through the static quest events, not on the game. Receiving the same instance
        // shows that the first frame connected the two and that the award is passed on, not
        // rebuilt.
        var award = new HUDScoreAward(new HUDScorePopup(), 2);
        DailyQuestEvents.RaiseAwardReceived(award);
        Assert.Same(award, Assert.Single(awards));

        // No frame runs between the event and the reading of the file, so the handler itself must
        // save the profile.
        ads.Initialized(true);
        Assert.True(game.Profile.UserAffectedByGDPR);
        Assert.Contains("\"UserAffectedByGDPR\": true", File.ReadAllText(world.File("profile").FullName));

        // One gift must do two things at once: add 3 usages of Freeze and record G1 as redeemed,
        // in memory and on disk. As above, no frame runs in between.
        giftCodes.Redeem(new FakeGiftView("G1", GiftType.PowerUp, 0, "Freeze", 3));
        Assert.Equal(3, game.OwnedPowerUps.Single().RemainingUsages);
        Assert.Contains("G1", game.UserStats.RedeemedGifts);
        Assert.Contains("G1", File.ReadAllText(world.File("statsSimple").FullName));
    }

    [Fact]
    public void AVersionTextWithoutABuildManifestHasNoBuildLines()
    {
        using var world = new RecordsWorld();
        var game = world.Game;

        var lines = game.VersionInfo.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

        // The exact count is what proves that there are no build lines: one more line would make
        // it six. Empty entries are removed by the split and do not count.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("Engine version: ", lines[0]);
        Assert.StartsWith("Build target: ", lines[1]);
        Assert.Equal("Session count: 1", lines[2]);
        Assert.Equal("Lift Library, version: 1", lines[3]);
        Assert.Equal("Stage Library, version: 1", lines[4]);
        Assert.Equal(world.Host.Application.Version + "-NonCloudBuild", game.DisplayVersionInfo);
    }
}
