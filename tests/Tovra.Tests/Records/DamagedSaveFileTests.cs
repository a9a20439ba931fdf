/*
 * Checks what reading a damaged or held save file does to the store and to the folder. Write lays
 * raw text where the world expects a store, and the tests then read it through SaveUtils, a
 * statistics controller or a game controller. Three outcomes are told apart: a held file stops the
 * start and stays as it was, null entries are dropped while the file stays in use, and a document
 * that cannot be mended ends up under a "_corrupted_" name with a fresh store in its place. Folder
 * listings are compared as well as values, because a file set aside shows only there.
 */
using Engine;
using Tovra.Data;
using Tovra.User;

namespace Tovra.Tests.Records;

public class DamagedSaveFileTests
{
    /// <summary>
    /// The path comes from world.File, so it follows the controller when there is one and falls
    /// back to the plain "Debug/" folder when there is none. The folder is created first because
    /// File.WriteAllText does not create missing directories.
    /// </summary>
    static FileInfo Write(RecordsWorld world, string name, string text)
    {
        var file = world.File(name);
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, text);
        return file;
    }

    /// <summary>
    /// Runs the same sequence for three kinds of store: save, hold the file, fail to read it,
    /// release it, read it again.
    /// </summary>
    [Theory]
    [InlineData("profile")]
    [InlineData("ucs")]
    [InlineData("statsDQ")]
    public void AFileAnotherProgramHoldsIsLeftUntouchedAndStopsTheStart(string kind)
    {
        using var world = new RecordsWorld();
        world.Host.Files.BusyReadPause = TimeSpan.FromMilliseconds(5);
        var file = world.File(kind);
        var stored = SaveFileTests.NewFilled(kind);
        stored.FileInfo = file;
        stored.Save(TovraFile.Unknown, null);
        var before = File.ReadAllBytes(file.FullName);

        // FileShare.None makes a second open fail even from this process, which stands in for
        // another program. The handle has to be closed before the bytes are compared below, or
        // that read would fail too.
        using (new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var error = Assert.Throws<SaveFileUnavailableException>(() => SaveFileTests.Read(kind, file, false, out _));
            Assert.Contains(file.FullName, error.Message);
            Assert.True(world.Logged(file.FullName));
        }

        Assert.True(world.Host.Application.QuitRequested);
        // A single name in the folder shows that the held file was not mistaken for a damaged one
        // and moved to a "_corrupted_" name.
        Assert.Equal([kind + ".td"], world.StoreFolderFiles());
        Assert.Equal(before, File.ReadAllBytes(file.FullName));

        // Released, the next start reads the same values.
        var read = SaveFileTests.Read(kind, file, false, out var isNew);
        Assert.False(isNew);
        // Both stores are serialised with the same options, so the comparison covers every value
        // that is saved without naming the fields of each kind.
        Assert.Equal(stored.GetSaveString(SaveJson.Options), read.GetSaveString(SaveJson.Options));
    }

    [Fact]
    public void ReleasedTheWalletStartsWithTheSameCoins()
    {
        using var world = new RecordsWorld();
        world.Host.Files.BusyReadPause = TimeSpan.FromMilliseconds(5);
        var file = world.File(CoinStore.FileName);
        // The balance of 30 differs from the InitialCoinBalance of 50 in the test content, so a
        // wallet that started afresh could not pass for one that read its file.
        new CoinStore { FileInfo = file, Balance = 30 }.Save(TovraFile.CoinStore, null);
        using (new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.None))
            Assert.Throws<SaveFileUnavailableException>(() => SaveUtils.ReadDataOrDefault<CoinStore>(file, false));

        // The wallet is created in the same world where the read has just failed, so this also
        // shows that one failure does not block a later read once the file is free.
        var wallet = new GameObject("wallet").AddComponent<CoinManager>();
        world.Host.RunFrame();

        Assert.Equal(30, wallet.CurrentBalance);
        Assert.Contains("\"Balance\": 30", File.ReadAllText(file.FullName));
    }

    [Fact]
    public void AHeldProfileStopsTheControllersStartAndNoStoreIsWrittenOrSetAside()
    {
        // The controller must not exist yet: it would start before the profile and wallet files
        // are written and held.
        using var world = new RecordsWorld(withGame: false);
        world.Host.Files.BusyReadPause = TimeSpan.FromMilliseconds(5);
        var profile = Write(world, UserProfile.FileName, """{ "Lifts": [{ "LiftId": "4", "AquiredAt": "2019-06-01T10:00:00Z" }] }""");
        // The wallet, damaged, is read after the stop: it is not set aside either.
        Write(world, CoinStore.FileName, "{ broken");
        var folder = profile.DirectoryName!;
        // Each entry joins a file's name and its text, so a rename, an extra file and a rewritten
        // file all change the result. Sorting is needed because Directory.GetFiles promises no
        // order. Call it only while the profile is not held, since it opens every file in the
        // folder.
        string[] Files() => Directory.GetFiles(folder).Select(f => Path.GetFileName(f) + ":" + File.ReadAllText(f)).Order(StringComparer.Ordinal).ToArray();
        var before = Files();

        using (new FileStream(profile.FullName, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var game = world.CreateGame();
            new GameObject("wallet").AddComponent<CoinManager>();
            world.Host.RunFrames(3);

            Assert.True(game.IsStartStopped);
            Assert.False(game.IsReady);
            Assert.True(world.Host.Application.QuitRequested);
            Assert.True(world.Logged(profile.FullName));

            // Nothing the game asks for is written: the stores in memory stand in for files that were never read.
            game.SaveProfile();
            game.UpdateSettings(new UserSettings { UseMusic = false });
            game.SkipChallenge("Challenge001", 1, false, save: true);
            // More frames run after the requests, so a write put off to a later frame would also
            // show up in the folder comparison.
            world.Host.RunFrames(3);
            Assert.Empty(game.Reports);
        }
        Assert.Equal(before, Files());
    }

    /// <summary>
    /// The rows cover a null list, a null entry, a null id, and blank entries mixed with a good
    /// one. None of them may cost the player the whole profile.
    /// </summary>
    [Theory]
    [InlineData("""{ "Lifts": null }""")]
    [InlineData("""{ "Lifts": [null] }""")]
    [InlineData("""{ "Lifts": [{ "LiftId": null }], "PowerUps": null }""")]
    [InlineData("""{ "Lifts": [{ "LiftId": "" }, null, { "LiftId": "4", "AquiredAt": "2019-06-01T10:00:00Z" }], "PowerUps": [null, { "PowerUpId": null }] }""")]
    public void AProfileWithNullListsOrEntriesLoadsWithoutThem(string document)
    {
        using var world = new RecordsWorld();
        var file = Write(world, UserProfile.FileName, document);

        var (profile, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);
        // UpdateLifts adds a record for each available catalogue lift the file lacks, which is why
        // four lifts are expected even when the document holds none.
        profile.UpdateLifts();

        Assert.False(isNew);
        Assert.Equal(["profile.td"], world.StoreFolderFiles());
        Assert.Equal(["2", "1", "5", "4"], profile.Lifts.Select(l => l.LiftId));
        // Only the last document lists lift "4", with a date, so it is owned there. In the other
        // three its record comes from UpdateLifts and is not owned.
        Assert.Equal(document.Contains("\"4\""), profile.GetLift("4")!.IsOwned);
        Assert.NotNull(profile.PowerUps);
        Assert.Empty(profile.PowerUps);
    }

    /// <summary>
    /// Each row puts null or blank entries beside at least one good one, so dropping the whole list
    /// would fail as surely as keeping the bad entries.
    /// </summary>
    [Theory]
    [InlineData("statsSimple", """{ "CompletedStages": [null, "", "School"], "UnlockedPassengerTypes": [null, { "ColorId": "Blue", "TypeId": "Normal" }], "SeenPickups": null }""")]
    [InlineData("statsStars", """{ "List": [null, { "StageId": null, "StarsEarned": 2 }, { "StageId": "School", "StarsEarned": 3 }] }""")]
    [InlineData("statsChall", """{ "List": [{ "ChallengeId": "" }, null, { "ChallengeId": "Challenge001", "StarsEarned": 3 }] }""")]
    [InlineData("statsDQ", """{ "List": [{ "TemplateId": "Deliver", "Goal": 10 }, null] }""")]
    [InlineData("statsDG", """{ "List": [null, { "DailyGiftId": "Day1", "Order": 1 }, {}] }""")]
    public void StatisticsWithNullEntriesLoadWithoutThemAndCountAsSaved(string name, string document)
    {
        using var world = new RecordsWorld();
        Write(world, name, document);
        // A gift cycle under way, so the start-up step leaves the claimed gifts alone.
        Write(world, UserStatsPrimatives.FileName, """{ "LastUnlockedGiftAt": "2019-07-01T08:00:00" }""");
        var stats = new UserStatsController(world.Game);

        stats.Load();
        stats.Update();

        var store = stats.Stores.Single(s => s.FileName == name).Store;
        Assert.Contains(name + ".td", world.StoreFolderFiles());
        Assert.DoesNotContain(world.StoreFolderFiles(), f => f.Contains("_corrupted_"));
        // Each store exposes its entries through a different property, so they are reduced to ids
        // for one shared assertion. For "statsSimple" three lists are joined: "School", then
        // "Blue", then nothing from SeenPickups, which was null in the file but must be a real
        // list here or the spread would throw.
        var kept = name switch
        {
            "statsSimple" => [.. stats.CompletedStages, .. stats.UnlockedPassengerTypes.Select(p => p.ColorId), .. stats.SeenPickups],
            "statsStars" => stats.CompletedStarStages.Select(r => r.StageId),
            "statsChall" => stats.CompletedChallenges.Select(r => r.ChallengeId),
            "statsDQ" => stats.DailyQuests.Select(r => r.TemplateId),
            _ => stats.ClaimedDailyGifts.Select(r => r.DailyGiftId),
        };
        Assert.Equal(name switch { "statsSimple" => ["School", "Blue"], "statsStars" => ["School"], "statsChall" => ["Challenge001"], "statsDQ" => ["Deliver"], _ => ["Day1"] }, kept);
        // The mended lists are what was loaded: nothing counts as changed.
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// The single-values store starts fresh in two ways: its file holds a value that cannot be read
    /// (1.5), or there is no file at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"DailyQuestResetTime\": 1.5 }")]
    [InlineData(null)]
    public void AFreshSingleValuesStoreKeepsTheQuestsAndTheGiftCycleTheirOwnStoresHold(string? primitives)
    {
        using var world = new RecordsWorld();
        Write(world, "statsDQ", """{ "List": [{ "TemplateId": "Deliver", "Goal": 10, "Reward": 20, "Progress": 7 }] }""");
        Write(world, "statsDG", """{ "List": [{ "DailyGiftId": "Day2", "Order": 2, "RewardCollectedAt": "2019-06-30T09:00:00" }, { "DailyGiftId": "Day1", "Order": 1 }] }""");
        if (primitives != null) Write(world, UserStatsPrimatives.FileName, primitives);
        var stats = new UserStatsController(world.Game);

        stats.Load();
        stats.Update();
        // What the quest manager hands over when it draws a set: refused while the stored one runs.
        stats.SetNewDailyQuests([new DailyQuestData("Explode", 5, 10)], false);

        // Only an existing file can be set aside, so the corrupted copy is expected in the first
        // case and must be absent in the second.
        Assert.Equal(primitives != null, world.StoreFolderFiles().Any(f => f.StartsWith("statsPrim_corrupted_", StringComparison.Ordinal)));
        var quest = Assert.Single(stats.DailyQuests);
        Assert.Equal(("Deliver", 7), (quest.TemplateId, quest.Progress));
        // The stored reset time is lost with the single values. The clock stands at 1 July 2019,
        // 13:45, and the running quests get the following midnight, 2 July.
        Assert.Equal(new DateTime(2019, 7, 2), PlayerClock.FromFileTime(stats.DailyQuestResetTime));
        Assert.Equal(["Day2", "Day1"], stats.ClaimedDailyGifts.Select(g => g.DailyGiftId));
        // Both values are recovered from the claimed gifts: the highest claimed order is 2, so
        // gift 3 is next, and the time is Day2's RewardCollectedAt. That lies on the day before
        // the clock's date, so the next gift can be unlocked.
        Assert.Equal((3, new DateTime(2019, 6, 30, 9, 0, 0)), (stats.NextGiftToUnlock, stats.LastUnlockedGiftAt));
        Assert.True(stats.CanUnlockNextGift);
    }

    /// <summary>
    /// Here a value has the wrong type, or a null stands where a date is needed. Unlike a null list
    /// entry, none of these can be dropped to leave a readable profile.
    /// </summary>
    [Theory]
    [InlineData("""{ "Lifts": 5 }""")]
    [InlineData("""{ "Lifts": [{ "LiftId": 1 }] }""")]
    [InlineData("""{ "LastSeenAt": null }""")]
    public void AProfileTheCheckCannotMendIsSetAside(string document)
    {
        using var world = new RecordsWorld();
        var file = Write(world, UserProfile.FileName, document);

        var (profile, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);

        Assert.True(isNew);
        // The fresh profile has no lifts because reading does not add the default ones; that takes
        // a separate AddDefaultLifts call.
        Assert.Empty(profile.Lifts);
        Assert.False(File.Exists(file.FullName));
        Assert.Single(world.StoreFolderFiles(), f => f.StartsWith("profile_corrupted_", StringComparison.Ordinal));
    }
}
