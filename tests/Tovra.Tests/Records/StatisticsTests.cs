using Engine;
using Tovra.Data;
using Tovra.User;

namespace Tovra.Tests.Records;

public class StatisticsTests
{
    static UserStatsController Loaded(RecordsWorld world)
    {
        var stats = new UserStatsController(world.Game);
        stats.Load();
        return stats;
    }

    static Stage TowerStage(string id) => ContentLookup.Catalog.Stages.AllTowerStages.First(s => s.Id == id);

    [Fact]
    public void ANewPlayerCanUnlockTheFirstDailyGiftAtOnce()
    {
        using var world = new RecordsWorld(new DateTime(2019, 7, 1, 13, 0, 0));
        var stats = Loaded(world);

        Assert.False(stats.Update());

        Assert.Equal(new DateTime(2019, 6, 30, 13, 0, 0), stats.LastUnlockedGiftAt);
        Assert.Equal(1, stats.NextGiftToUnlock);
        Assert.True(stats.CanUnlockNextGift);
        Assert.Null(stats.TimeToNextGiftUnlock);
    }

    [Theory]
    [InlineData(TimeCheckMode.Date, "2019-07-01 08:00", "2019-07-01 12:00", false, 12 * 60)]
    [InlineData(TimeCheckMode.Date, "2019-07-01 08:00", "2019-07-02 00:00", true, 0)]
    [InlineData(TimeCheckMode.Date, "2019-07-01 23:59", "2019-07-01 23:59", false, 1)]
    [InlineData(TimeCheckMode.Date, "2019-07-01 23:59", "2019-07-02 00:00", true, 0)]
    [InlineData(TimeCheckMode.Hour, "2019-07-01 08:10", "2019-07-01 08:50", false, 10)]
    [InlineData(TimeCheckMode.Hour, "2019-07-01 08:59", "2019-07-01 09:00", true, 0)]
    [InlineData(TimeCheckMode.Minute, "2019-07-01 08:10", "2019-07-01 08:10", false, 1)]
    [InlineData(TimeCheckMode.Minute, "2019-07-01 08:10", "2019-07-01 08:11", true, 0)]
    public void TheDailyGiftTimerCountsCalendarPeriods(TimeCheckMode mode, string unlockedAt, string now, bool canUnlock, int minutesLeft)
    {
        using var world = new RecordsWorld(DateTime.Parse(unlockedAt, System.Globalization.CultureInfo.InvariantCulture));
        var stats = Loaded(world);
        stats.Update();
        stats.SetGiftUnlockCheckmode(mode);
        stats.ConfirmGiftUnlock();
        world.Clock.SetLocal(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(canUnlock, stats.CanUnlockNextGift);
        Assert.Equal(canUnlock ? null : TimeSpan.FromMinutes(minutesLeft), stats.TimeToNextGiftUnlock);
    }

    [Fact]
    public void AfterTheLastDailyGiftNothingMoreUnlocks()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.Update();
        stats.NextGiftToUnlock = 4; // the content's last day is 3
        world.Clock.Advance(TimeSpan.FromDays(3));
        Assert.True(stats.HasClaimedAllDailyGifts);
        Assert.False(stats.CanUnlockNextGift);
    }

    [Fact]
    public void StarsAndModeUnlocks()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.UpdateCompletedStarStage("School", 3);
        stats.UpdateCompletedStarStage("Harbour", 2);
        Assert.Equal(5, stats.GetNumberOfStars());
        stats.UpdateCompletedStarStage("School", 1);
        Assert.Equal(3, stats.GetNumberOfStars());
        Assert.Equal(1, stats.GetStarsForStage("School"));

        stats.UpdateCompletedStarStage("Big", 146);
        Assert.Equal(149, stats.GetNumberOfStars());
        Assert.False(stats.HasPuzzleModeUnlocked());
        stats.UpdateCompletedCraneStage("K1", 1, 0);
        Assert.True(stats.HasPuzzleModeUnlocked());
        stats.ClearUserCraneStages();
        stats.UpdateCompletedChallenge("C1", 1, 1);
        Assert.True(stats.HasPuzzleModeUnlocked());
        Assert.False(stats.HasDogModeUnlocked());
        stats.SetDogDeliveryEnabled(true);
        Assert.True(stats.HasDogModeUnlocked());
    }

    [Fact]
    public void AChallengeKeepsItsFirstOrderAndTheHighestTieGoesToTheEarlierRecord()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        Assert.Null(stats.GetHigestCompletedChallenge());
        Assert.True(stats.UpdateCompletedChallenge("C1", 7, 3));
        Assert.False(stats.UpdateCompletedChallenge("C1", 9, 1));
        Assert.True(stats.UpdateCompletedChallenge("C2", 7, 2));
        Assert.True(stats.UpdateCompletedChallenge("C0", 2, 2));

        Assert.Equal(1, stats.GetStarsForChallenge("C1"));
        Assert.Equal(7, stats.CompletedChallenges[0].Order);
        Assert.Equal("C1", stats.GetHigestCompletedChallenge()!.ChallengeId);

        Assert.False(stats.HasClaimedRewardForChallenge("C2"));
        stats.UpdateChallengeRewardStatus("C2");
        Assert.True(stats.HasClaimedRewardForChallenge("C2"));
    }

    [Fact]
    public void TheStageFormerlyCalledWarehouseBecomesSchool()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.UnlockedStages = ["Gold Mine", "Warehouse"];
        stats.CompletedStages = ["Warehouse"];
        stats.CheckpointStage = "Warehouse";

        Assert.True(stats.Update());

        Assert.Equal(["Gold Mine", "School"], stats.UnlockedStages);
        Assert.Equal(["School"], stats.CompletedStages);
        Assert.Equal("School", stats.CheckpointStage);
        // School's mandatory passengers are the ones the stage before it unlocks.
        Assert.True(stats.HasPassengerUnlocked(new PassengerSetup("Red", "Normal")));
    }

    [Fact]
    public void ALaggingCheckpointMovesToTheHighestUnlockedTowerStage()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.UnlockedStages = ["Tutorial", "Harbour", "Nowhere", "School"];
        stats.CheckpointStage = "School";

        Assert.False(stats.Update());
        Assert.Equal("Harbour", stats.CheckpointStage);
    }

    [Theory]
    [InlineData("Nowhere", new[] { "Harbour" }, "names no tower stage")]
    [InlineData("School", new[] { "Nowhere" }, "No unlocked stage names a tower stage")]
    public void ACheckpointThatCannotBeReconciledStaysAndIsLogged(string checkpoint, string[] unlocked, string logged)
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.UnlockedStages = [.. unlocked];
        stats.CheckpointStage = checkpoint;

        Assert.False(stats.Update());
        Assert.Equal(checkpoint, stats.CheckpointStage);
        Assert.True(world.Logged(logged, LogType.Warning));
    }

    [Fact]
    public void DailyQuestsAreStoredOncePerPeriodAndTheDayAlwaysAdvances()
    {
        using var world = new RecordsWorld(new DateTime(2019, 7, 1, 13, 0, 0));
        var stats = Loaded(world);

        stats.SetNewDailyQuests([new DailyQuestData("Deliver", 10, 25)], false);
        Assert.Equal(2, stats.DailyQuestDay);
        Assert.Single(stats.DailyQuests);
        // Next local midnight in UTC+2 is 22:00 UTC the day before.
        Assert.Equal(new DateTime(2019, 7, 1, 22, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(), stats.DailyQuestResetTime);

        world.Clock.SetLocal(new DateTime(2019, 7, 1, 20, 0, 0));
        stats.SetNewDailyQuests([new DailyQuestData("Die", 3, 10), new DailyQuestData("Score", 5, 10)], false);
        Assert.Equal(3, stats.DailyQuestDay);
        Assert.Equal("Deliver", Assert.Single(stats.DailyQuests).TemplateId);

        stats.SetNewDailyQuests([new DailyQuestData("Die", 3, 10)], true);
        Assert.Equal(4, stats.DailyQuestDay);
        Assert.Equal("Die", Assert.Single(stats.DailyQuests).TemplateId);

        world.Clock.SetLocal(new DateTime(2019, 7, 2, 0, 0, 1));
        stats.SetNewDailyQuests([new DailyQuestData("Score", 5, 10)], false);
        Assert.Equal("Score", Assert.Single(stats.DailyQuests).TemplateId);
    }

    [Fact]
    public void TowerObjectivesAreRecordedForTheCurrentStageAndSaved()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        var school = TowerStage("School");

        stats.UpdateTowerObjectiveProgress(school, "a");
        stats.Save(null);
        stats.UpdateTowerObjectiveProgress(school, "b");
        Assert.True(stats.Primitives.IsDirty);
        stats.Save(null);
        stats.UpdateTowerObjectiveProgress(TowerStage("Gold Mine"), "c");
        Assert.False(stats.Primitives.IsDirty);

        var reloaded = Loaded(world);
        Assert.True(reloaded.HasCompletedTowerObjective(school, "a"));
        Assert.True(reloaded.HasCompletedTowerObjective(school, "b"));
        Assert.False(reloaded.HasCompletedTowerObjective(school, "c"));
        Assert.Equal(["a", "b"], reloaded.Primitives.CurrentTowerProgress!.CompletedObjectives);

        // Another stage answers by completion.
        var harbour = TowerStage("Harbour");
        Assert.False(reloaded.HasCompletedTowerObjective(harbour, "a"));
        reloaded.StageCompleted(harbour);
        Assert.True(reloaded.HasCompletedTowerObjective(harbour, "a"));
    }

    [Fact]
    public void SaveWritesOnlyChangedStoresAndReportsEachWrite()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        var reports = new List<FileWriteResponse>();

        stats.Save(reports.Add);
        Assert.Empty(reports);
        Assert.Empty(world.StoreFolderFiles());

        stats.HighestFloor = 12;
        stats.StageUnlocked(TowerStage("School"));
        stats.DailyQuests.Add(new DailyQuestData("Deliver", 10, 25));
        stats.Save(reports.Add, 2);

        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.True(r.succeeded && r.attempt == 2 && r.file == TovraFile.UserStats));
        Assert.Equal(["statsDQ.td", "statsPrim.td", "statsSimple.td"], world.StoreFolderFiles());
        stats.Save(reports.Add);
        Assert.Equal(3, reports.Count);
    }

    [Fact]
    public void AFailedStoreWriteStopsTheSaveAndLeavesTheRestChanged()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.HighestFloor = 3;
        stats.SeenPickups.Add("Coins");
        stats.DailyQuests.Add(new DailyQuestData("Deliver", 10, 25));
        // A folder in the way of the file: its replace fails.
        Directory.CreateDirectory(world.File("statsSimple").FullName);
        var reports = new List<FileWriteResponse>();

        Assert.ThrowsAny<IOException>(() => stats.Save(reports.Add));

        Assert.Equal([true, false], reports.Select(r => r.succeeded));
        Assert.False(stats.Primitives.IsDirty);
        Assert.True(stats.SimpleLists.IsDirty);
        Assert.True(stats.Stores.First(s => s.FileName == "statsDQ").Store.IsDirty);

        Directory.Delete(world.File("statsSimple").FullName);
        stats.Save(reports.Add, 2);
        Assert.Equal([true, false, true, true], reports.Select(r => r.succeeded));
        Assert.False(stats.SimpleLists.IsDirty);
    }

    [Fact]
    public void ListStoresNoticeChangesInsideTheirRecords()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        stats.DailyQuests.Add(new DailyQuestData("Deliver", 10, 25));
        stats.Save(null);
        var quests = stats.Stores.First(s => s.FileName == "statsDQ").Store;

        stats.DailyQuests[0].Progress = 4;
        Assert.True(quests.IsDirty);
        stats.DailyQuests[0].Progress = 0;
        Assert.False(quests.IsDirty);

        stats.SeenPickups.Add("Coins");
        stats.Save(null);
        stats.SeenPickups.Add("Coins");
        Assert.True(stats.SimpleLists.IsDirty);
    }

    [Fact]
    public void ANullListInAFileReadsAsEmptyAndUnchanged()
    {
        using var world = new RecordsWorld();
        var file = world.File("statsSimple");
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, """{ "SeenPickups": null, "CompletedStages": ["School"], "Unknown": 4 }""");

        var stats = Loaded(world);

        Assert.Empty(stats.SeenPickups);
        Assert.Equal(["School"], stats.CompletedStages);
        Assert.False(stats.SimpleLists.IsDirty);
    }

    [Fact]
    public void AnUnreadableListStoreIsRewrittenAtTheNextSave()
    {
        using var world = new RecordsWorld();
        var file = world.File("statsDG");
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, "{ broken");
        var stats = Loaded(world);
        var reports = new List<FileWriteResponse>();

        stats.Save(reports.Add);

        Assert.EndsWith("statsDG.td", Assert.Single(reports).filePath);
        Assert.Equal("{\n  \"List\": []\n}", File.ReadAllText(file.FullName).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void DailyGiftClaimsAnswerForTheirGift()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        var gifts = ContentLookup.Catalog.Gifts;
        var day1 = gifts.GetItemById("Day1")!;
        var day2 = gifts.GetItemById("Day2")!;

        stats.ConfirmDailyGift("Day2", DailyGiftType.Lift, "4", 2);

        Assert.True(stats.HasClaimedDailyGift(day2));
        Assert.Equal("Big", stats.GetLiftInGift(day2)!.Name);
        Assert.Equal(DailyGiftType.Lift, stats.GetGiftedAsType(day2));
        Assert.Null(stats.GetLiftInGift(day1));
        Assert.Null(stats.GetGiftedAsType(day1));
        Assert.True(world.Logged("Day1 was never claimed"));

        stats.ResetUnlockedGifts();
        Assert.False(stats.HasClaimedDailyGift(day2));
        Assert.True(stats.CanUnlockNextGift);
    }

    [Fact]
    public void PassengerUnlocksAddEachNewSetupOnce()
    {
        using var world = new RecordsWorld();
        var stats = Loaded(world);
        var blue = new PassengerSetup("Blue", "Normal");
        var red = new PassengerSetup("Red", "Heavy");

        Assert.Equal([blue, red], stats.UnlockPassengers([blue, red, new PassengerSetup("Blue", "Normal")]));
        Assert.Empty(stats.UnlockPassengers([red]));
        Assert.Equal([red], stats.LockPassengers([red, new PassengerSetup("Green", "Normal")]));
        Assert.Equal([blue], stats.UnlockedPassengerTypes);

        stats.GiftRedeemed(new FakeGiftView("G1", GiftType.PowerUp, 0, "Freeze"));
        stats.GiftRedeemed(new FakeGiftView("G1", GiftType.PowerUp, 0, "Freeze"));
        Assert.Equal(["G1"], stats.RedeemedGifts);
        Assert.Equal(["Freeze"], stats.UnlockedPowerups);
    }
}

public class LegacyStatisticsTests
{
    [Fact]
    public void TheOlderSingleFileFillsEveryStoreAndTheNextSaveWritesThem()
    {
        using var world = new RecordsWorld();
        var legacy = world.File(LegacyStatsFile.FileName);
        Directory.CreateDirectory(legacy.DirectoryName!);
        File.WriteAllText(legacy.FullName, """
            { "HighestFloor": 31, "CheckpointStage": "School", "LastUnlockedGiftAt": "2019-06-30T09:15:00",
              "UnlockedPassengerTypes": [ { "ColorId": "Blue", "TypeId": "Normal" } ], "CompletedStages": ["Tutorial"],
              "CompletedChallenges": [ { "ChallengeId": "C1", "Order": 2, "StarsEarned": 3, "RewardCollectedAt": null } ],
              "DailyQuests": [ { "TemplateId": "Deliver", "Goal": 10, "Reward": 25, "Progress": 4, "Collected": false } ] }
            """);
        var stats = new UserStatsController(world.Game);
        stats.Load();

        Assert.True(stats.ReadLegacyFile(legacy, false));
        var reports = new List<FileWriteResponse>();
        stats.Save(reports.Add);

        Assert.Equal(8, reports.Count);
        var reread = new UserStatsController(world.Game);
        reread.Load();
        Assert.Equal(31, reread.HighestFloor);
        Assert.Equal(new DateTime(2019, 6, 30, 9, 15, 0), reread.LastUnlockedGiftAt);
        Assert.Equal(3, reread.GetStarsForChallenge("C1"));
        Assert.Equal(4, reread.DailyQuests[0].Progress);
        Assert.True(reread.HasPassengerUnlocked(new PassengerSetup("Blue", "Normal")));
        Assert.False(new UserStatsController(world.Game).ReadLegacyFile(world.File("nothing"), false));
    }
}
