/*
 * Checks how the game's stores are written to real files and read back, plain and encrypted, in a
 * RecordsWorld made anew by each test that touches the disk. Short kind names drive the tests that
 * cover many stores: NewFilled builds a store for a kind, StoreType gives its type, and Read loads
 * it through CallFor, which picks the generic method by reflection. Tests of one store call
 * SaveUtils directly. A store gets its FileInfo before its first Save, since that is where Save
 * writes. The rest covers damaged files, failed and interrupted writes, and the tracking of
 * unsaved changes.
 */
using System.Reflection;
using Engine;
using Tovra.Data;
using Tovra.User;

namespace Tovra.Tests.Records;

public class SaveFileTests
{
    /// <summary>Each kind of store, with its file name and a way to fill it with values worth round-tripping.</summary>
    public static TheoryData<string> StoreKinds => new()
    {
        "settings", "profile", "statsPrim", "statsSimple", "statsStars", "statsChall", "statsCrane", "statsDD", "statsDQ", "statsDG", "ucs",
    };

    /// <summary>
    /// A kind added to StoreKinds needs an arm here and in StoreType, or the round-trip test ends
    /// in ArgumentOutOfRangeException. The values differ from the defaults so that a member lost on
    /// the way shows up as different text. The store comes back without a FileInfo; the caller sets
    /// it.
    /// </summary>
    internal static Saveable NewFilled(string kind) => kind switch
    {
        "settings" => new UserSettings { UseMusic = false, IgnoredStages = ["a", "b"] },
        "profile" => FilledProfile(),
        "statsPrim" => new UserStatsPrimatives
        {
            HighestScore = 12, HighestEndlessScore = 1.5f, CheckpointStage = "School", TowerCompletedSession = 4,
            LastUnlockedGiftAt = new DateTime(2019, 7, 1, 8, 0, 0), GiftUnlockCheckMode = TimeCheckMode.Hour,
            DailyQuestResetTime = 132065400000000000, CurrentTowerProgress = new CurrentTowerProgress(3, "a"),
        },
        "statsSimple" => new UserStatsSimpleLists { UnlockedPassengerTypes = [new PassengerSetup("Blue", "Normal")], SeenPickups = ["Coins"] },
        "statsStars" => new UserStatsLargeList<CompletedStarStage> { List = [new CompletedStarStage("School", 3)] },
        "statsChall" => new UserStatsLargeList<CompletedChallenge> { List = [new CompletedChallenge("C1", 4, 2) { RewardCollectedAt = new DateTime(2019, 7, 1, 23, 59, 0) }] },
        "statsCrane" => new UserStatsLargeList<CompletedCraneStage> { List = [new CompletedCraneStage("K1", 1, 3)] },
        "statsDD" => new UserStatsLargeList<CompletedDogDeliveryStage> { List = [new CompletedDogDeliveryStage("D1", 2, 1)] },
        "statsDQ" => new UserStatsLargeList<DailyQuestData> { List = [new DailyQuestData("Deliver", 10, 25) { Progress = 4 }] },
        "statsDG" => new UserStatsLargeList<ClaimedDailyGift> { List = [new ClaimedDailyGift("Day2", DailyGiftType.Lift, "4", 2)] },
        "ucs" => FilledCoins(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    static UserProfile FilledProfile()
    {
        // This profile is built by hand and not by ReadDataOrDefault, so LoadComplete is called
        // explicitly before lifts and a power-up are added.
        var profile = new UserProfile { SessionCount = 3, UserAffectedByGDPR = true, ConnectedFacebookId = "fb" };
        profile.LoadComplete();
        profile.AddDefaultLifts();
        profile.AcquirePowerUp(new PowerUp { Id = "Freeze" }, 2);
        return profile;
    }

    static CoinStore FilledCoins()
    {
        var store = new CoinStore();
        // Goes through Credit with a reason instead of setting Balance, so the round trip covers
        // the state that a real credit leaves behind.
        store.Credit(30, BalanceChangeReason.WatchedAd);
        return store;
    }

    /// <summary>
    /// Must name the same concrete type that NewFilled builds, because the file is deserialized as
    /// this type and its text is then compared with the filled store's. Six kinds share
    /// UserStatsLargeList and differ only in their record type. SaveMetadataTests falls back on
    /// this switch too.
    /// </summary>
    internal static Type StoreType(string kind) => kind switch
    {
        "settings" => typeof(UserSettings),
        "profile" => typeof(UserProfile),
        "statsPrim" => typeof(UserStatsPrimatives),
        "statsSimple" => typeof(UserStatsSimpleLists),
        "statsStars" => typeof(UserStatsLargeList<CompletedStarStage>),
        "statsChall" => typeof(UserStatsLargeList<CompletedChallenge>),
        "statsCrane" => typeof(UserStatsLargeList<CompletedCraneStage>),
        "statsDD" => typeof(UserStatsLargeList<CompletedDogDeliveryStage>),
        "statsDQ" => typeof(UserStatsLargeList<DailyQuestData>),
        "statsDG" => typeof(UserStatsLargeList<ClaimedDailyGift>),
        "ucs" => typeof(CoinStore),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary><see cref="SaveUtils"/>' generic method of that name, for the store type of the kind.</summary>
    internal static object? CallFor(string kind, string method, params object[] arguments)
    {
        // The method is looked up by name alone, so an overload would make the lookup ambiguous,
        // and every argument must be passed because Invoke fills in no optional ones. Invoke wraps
        // a failure in TargetInvocationException; throwing the inner one lets a test see the
        // exception the method itself raised.
        try { return typeof(SaveUtils).GetMethod(method)!.MakeGenericMethod(StoreType(kind)).Invoke(null, arguments); }
        catch (TargetInvocationException e) { throw e.InnerException!; }
    }

    internal static Saveable Read(string kind, FileInfo file, bool encrypted, out bool isNew)
    {
        // The tuple's type depends on the kind, so it is read by position through ITuple: 0 is the
        // store, 1 the flag. Swapping the two in ReadDataOrDefault would still compile here and
        // fail only in the casts below.
        var result = (System.Runtime.CompilerServices.ITuple)CallFor(kind, nameof(SaveUtils.ReadDataOrDefault), file, encrypted)!;
        isNew = (bool)result[1]!;
        return (Saveable)result[0]!;
    }

    /// <summary>
    /// Runs plain and then encrypted in one world. The two passes do not meet on disk, as each mode
    /// has its own folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void EveryStoreRoundTripsPlainAndEncrypted(string kind)
    {
        using var world = new RecordsWorld();
        foreach (var encrypted in new[] { false, true })
        {
            // Set before the path is asked for, since the setting decides the folder that File
            // returns.
            world.Game.ReleaseSecurity = encrypted;
            var file = world.File(kind);
            var store = NewFilled(kind);
            store.FileInfo = file;
            // The TovraFile value is handed back in the write report; with no callback to receive
            // one, Unknown is enough.
            store.Save(TovraFile.Unknown, null);

            var raw = File.ReadAllText(file.FullName);
            // Encrypted content is a run of decimal digits and plain content a JSON object, so the
            // two cannot be mistaken for each other.
            if (encrypted) Assert.Matches("^[0-9]+$", raw);
            else Assert.StartsWith("{", raw);
            // Holds both ways: an encrypted file lies directly in the data folder, and a plain one
            // must not, as it belongs in the Debug folder.
            Assert.Equal(encrypted, file.DirectoryName == world.DataPath);

            var read = Read(kind, file, encrypted, out var isNew);
            Assert.False(isNew);
            Assert.False(read.IsDirty);
            // Compares the stores as text in one format, so no store needs its own equality and
            // the encryption plays no part in the comparison.
            Assert.Equal(store.GetSaveString(SaveJson.Options), read.GetSaveString(SaveJson.Options));
        }
    }

    /// <summary>
    /// Fixes the exact text of an untouched store of each kind. The six list kinds share
    /// largeList.json because an empty list is written alike whatever its record type.
    /// </summary>
    [Theory]
    [InlineData("settings", "settings.json")]
    [InlineData("profile", "profile.json")]
    [InlineData("statsPrim", "statsPrim.json")]
    [InlineData("statsSimple", "statsSimple.json")]
    [InlineData("statsStars", "largeList.json")]
    [InlineData("statsChall", "largeList.json")]
    [InlineData("statsCrane", "largeList.json")]
    [InlineData("statsDD", "largeList.json")]
    [InlineData("statsDQ", "largeList.json")]
    [InlineData("statsDG", "largeList.json")]
    [InlineData("ucs", "ucs.json")]
    public void ANewStoreIsWrittenInItsExactShape(string kind, string golden)
    {
        using var world = new RecordsWorld();
        var file = world.File(kind);
        // No file exists yet, so this yields the default store and isNew is true.
        var store = Read(kind, file, false, out var isNew);
        Assert.True(isNew);
        store.FileInfo = file;
        store.Save(TovraFile.Unknown, null);

        var bytes = File.ReadAllBytes(file.FullName);
        // Checked on the raw bytes because ReadAllText drops a byte-order mark silently, and the
        // text comparison below would then pass with one present.
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal(Golden.Read(golden), File.ReadAllText(file.FullName).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AMissingFileGivesAFreshStoreThatIsNotChangedAndCreatesTheFolder()
    {
        using var world = new RecordsWorld();
        var file = world.File("statsSimple");
        // The controller's start-up read its own files there already.
        Directory.Delete(file.DirectoryName!, true);

        // The folder is gone at this point, so the last assertion shows that reading alone creates
        // it again, before any save.
        var (store, isNew) = SaveUtils.ReadDataOrDefault<UserStatsSimpleLists>(file, false);

        Assert.True(isNew);
        Assert.False(store.IsDirty);
        Assert.True(Directory.Exists(file.DirectoryName));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that parses to null, an empty file in both modes, and
    /// digits that do not decrypt to a store. Each must end the same way: the content kept under
    /// another name and an empty store returned.
    /// </summary>
    [Theory]
    [InlineData(false, "this is { not json", null)]
    [InlineData(false, "null", null)]
    [InlineData(false, "", null)]
    [InlineData(true, "", "Invalid string value in StrToByteArray")]
    [InlineData(true, "123456789", null)]
    public void AnUnreadableFileIsMovedAsideAndGivesAFreshStore(bool encrypted, string content, string? message)
    {
        using var world = new RecordsWorld(new DateTime(2019, 7, 1, 13, 45, 10));
        world.Game.ReleaseSecurity = encrypted;
        var file = world.File("statsChall");
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, content);

        var (store, isNew) = SaveUtils.ReadDataOrDefault<UserStatsLargeList<CompletedChallenge>>(file, encrypted);

        Assert.True(isNew);
        Assert.Empty(store.List);
        // No load completed: the list store counts as changed, so its next save replaces the bad file.
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(file.FullName));
        // The name carries the world's clock in 12-hour form, so 13:45:10 becomes 01-45-10.
        var moved = Path.Combine(file.DirectoryName!, "statsChall_corrupted_2019-07-01_01-45-10.td");
        // The moved file keeps its raw content, still in encrypted form where it was read as
        // encrypted.
        Assert.Equal(content, File.ReadAllText(moved));
        // Where the case gives no message, only the text up to the colon is looked for, as the
        // wording of those errors is not fixed here.
        Assert.True(world.Logged("Failed to deserialize file statsChall.td with the following error: " + (message ?? "")));
    }

    [Fact]
    public void AQuarantineNameAlreadyTakenGetsACounter()
    {
        // 01:45:10 and 13:45:10 give the same 12-hour name.
        using var world = new RecordsWorld(new DateTime(2019, 7, 1, 1, 45, 10));
        var file = world.File("profile");
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, "broken one");
        SaveUtils.ReadDataOrDefault<UserProfile>(file, false);

        // Twelve hours on, the 12-hour name is the same again, so the second broken file meets a
        // taken name. The third follows with no clock change and meets two.
        world.Clock.Advance(TimeSpan.FromHours(12));
        File.WriteAllText(file.FullName, "broken two");
        var (_, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);
        File.WriteAllText(file.FullName, "broken three");
        SaveUtils.ReadDataOrDefault<UserProfile>(file, false);

        Assert.True(isNew);
        // The first file has no counter and the next ones get _1 and _2. No profile.td is left,
        // since each broken file was moved and nothing was saved.
        Assert.Equal(
            ["profile_corrupted_2019-07-01_01-45-10.td", "profile_corrupted_2019-07-01_01-45-10_1.td", "profile_corrupted_2019-07-01_01-45-10_2.td"],
            world.StoreFolderFiles());
        Assert.Equal("broken two", File.ReadAllText(Path.Combine(file.DirectoryName!, "profile_corrupted_2019-07-01_01-45-10_1.td")));
    }

    /// <summary>
    /// A failed save must both raise and report, and must leave the store able to try again without
    /// losing the change.
    /// </summary>
    [Fact]
    public void AFailedWriteIsReportedRaisedAndKeepsTheStoreChanged()
    {
        using var world = new RecordsWorld();
        // A file where the folder should be: the folder cannot be made, whoever runs the test.
        var blocker = Path.Combine(world.DataPath, "blocker");
        File.WriteAllText(blocker, "");
        var store = new UserStatsPrimatives { FileInfo = new FileInfo(Path.Combine(blocker, "statsPrim.td")) };
        store.HighestFloor = 9;
        var reports = new List<FileWriteResponse>();

        // ThrowsAny accepts subclasses of IOException, so the test does not depend on which one
        // the platform raises for a file in a folder's place.
        Assert.ThrowsAny<IOException>(() => store.Save(TovraFile.UserStats, reports.Add, 3));

        var report = Assert.Single(reports);
        Assert.False(report.succeeded);
        // The attempt number passed to Save comes back unchanged, which lets a caller count its
        // retries.
        Assert.Equal(3, report.attempt);
        Assert.Equal(TovraFile.UserStats, report.file);
        Assert.NotNull(report.exception);
        // Still dirty, so the change is not taken as saved; and no longer writing, so the failed
        // save does not block the next.
        Assert.True(store.IsDirty);
        Assert.False(store.IsWriting);

        // Once the folder can be made, the next save is accepted and writes the change.
        File.Delete(blocker);
        store.Save(TovraFile.UserStats, reports.Add, 4);
        Assert.True(reports[1].succeeded);
        Assert.False(store.IsDirty);
        Assert.Contains("\"HighestFloor\": 9", File.ReadAllText(store.FileInfo.FullName));
    }

    /// <summary>
    /// Runs with writes made inside Save and with writes queued to the background. Both must keep
    /// the last good file, report on the main thread and hold on to the unsaved change.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKillBetweenTheTemporaryWriteAndTheReplaceLeavesThePreviousFileReadable(bool inBackground)
    {
        using var world = new RecordsWorld();
        world.Host.Files.WritesInBackground = inBackground;
        var file = world.File("profile");
        var (profile, _) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);
        profile.FileInfo = file;
        profile.AddDefaultLifts();
        profile.SessionCount = 1;
        var reports = new List<(FileWriteResponse Response, bool OnMainThread)>();
        void Report(FileWriteResponse r) => reports.Add((r, world.Host.MainThread.IsMainThread));
        profile.Save(TovraFile.UserProfile, Report);
        Settle(world);
        Assert.True(Assert.Single(reports).Response.succeeded);

        // The hook is a non-public property, so it is reached by reflection under its literal
        // name; renaming it breaks only this test, and only at run time. Throwing from it stops
        // the save after the temporary file is written and before it replaces the real one.
        var beforeReplace = typeof(DataFiles).GetProperty("BeforeReplace", BindingFlags.Instance | BindingFlags.NonPublic)!;
        beforeReplace.SetValue(world.Host.Files, new Action<string>(_ => throw new IOException("power cut")));
        profile.SessionCount = 2;
        profile.MarkDirty();
        // In the background the error cannot reach the caller and arrives only in the report.
        // Otherwise Save throws it as well as reporting it.
        if (inBackground) profile.Save(TovraFile.UserProfile, Report);
        else Assert.Throws<IOException>(() => profile.Save(TovraFile.UserProfile, Report));
        // Must come before the hook is cleared, or a queued write could run after that and
        // succeed.
        Settle(world);
        beforeReplace.SetValue(world.Host.Files, null);

        Assert.Equal("power cut", reports[1].Response.exception?.Message);
        Assert.All(reports, r => Assert.True(r.OnMainThread));
        Assert.True(profile.IsDirty);
        Assert.False(profile.IsWriting);
        var (read, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);
        Assert.False(isNew);
        // The file still holds the first save: session count 1, not 2, and the four default lifts.
        Assert.Equal(1, read.SessionCount);
        Assert.Equal(4, read.Lifts.Count);

        // The next save writes the change; one made while it is on its way is kept for the save after.
        profile.Save(TovraFile.UserProfile, Report);
        // Changed after Save was called but before its report is delivered. The file must get 2,
        // the value at the time of the call, and the store must stay dirty for the 3.
        profile.SessionCount = 3;
        profile.MarkDirty();
        Settle(world);
        Assert.True(reports[2].Response.succeeded);
        Assert.True(profile.IsDirty);
        Assert.Equal(2, SaveUtils.ReadDataOrDefault<UserProfile>(file, false).Data.SessionCount);
        // Also covers the temporary file of the interrupted write, which must not outlive the next
        // successful save.
        Assert.Empty(Directory.GetFiles(world.DataPath, "*" + DataFiles.TempSuffix, SearchOption.AllDirectories));
    }

    /// <summary>Waits for the writer, then runs a frame so its reports reach the main thread.</summary>
    static void Settle(RecordsWorld world)
    {
        // The order matters: a frame run before the queue is empty could miss the last report.
        world.Host.Files.WaitForQueuedWrites();
        world.Host.RunFrame();
    }

    [Fact]
    public void SetFieldMarksOnlyRealChanges()
    {
        using var world = new RecordsWorld();
        var (store, _) = SaveUtils.ReadDataOrDefault<UserStatsPrimatives>(world.File("statsPrim"), false);
        // Zero and null are already the fresh store's values, so setting them must not mark it.
        store.HighestScore = 0;
        store.CheckpointStage = null;
        Assert.False(store.IsDirty);
        // Builds a separate string instance, so that the literal assigned after the save has equal
        // text but another reference. A comparison by reference would mark the store there.
        store.CheckpointStage = new string("School".ToCharArray());
        Assert.True(store.IsDirty);
        store.FileInfo = world.File("statsPrim");
        store.Save(TovraFile.UserStats, null);
        store.CheckpointStage = "School"; // equal text, another instance
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// Reset acts on the disk only: the balance of 5 stays in memory after the file is gone.
    /// </summary>
    [Fact]
    public void ResetDeletesTheFileAndKeepsTheValues()
    {
        using var world = new RecordsWorld();
        var store = new CoinStore { FileInfo = world.File("ucs"), Balance = 5 };
        store.Save(TovraFile.CoinStore, null);
        store.Reset();
        Assert.False(File.Exists(world.File("ucs").FullName));
        Assert.Equal(5, store.Balance);
    }

    [Fact]
    public void ADirtyListComparesItsRecordsWithTheSnapshot()
    {
        var list = new DirtyList<DailyQuestData>();
        // A list without a snapshot counts as dirty until its first SaveState.
        Assert.True(list.Dirty);
        list.SaveState();
        Assert.False(list.Dirty);

        var quest = new DailyQuestData("Deliver", 10, 25);
        // Adding and removing the same record ends where the snapshot was, so Dirty must compare
        // contents and not remember that something was called.
        list.Add(quest);
        list.Remove(quest);
        Assert.False(list.Dirty);

        list.Add(quest);
        list.SaveState();
        // The list itself is untouched here; only a record in it changes, from 0 to 3 and back.
        // The snapshot must therefore hold the record's values, as a mere reference would always
        // match.
        quest.Progress = 3;
        Assert.True(list.Dirty);
        quest.Progress = 0;
        Assert.False(list.Dirty);

        var ids = new DirtyList<string>(["a", "b"]);
        ids.SaveState();
        ids.Add("a");
        Assert.True(ids.Dirty);
        // Takes out the added third item, leaving a, b as in the snapshot. Reversing gives b, a:
        // same items and count, so only a comparison that respects order finds the change.
        ids.RemoveAt(2);
        ids.Reverse();
        Assert.True(ids.Dirty);
    }

    /// <summary>
    /// The two modes never share a path for a store, so a plain file is not picked up where an
    /// encrypted one is expected.
    /// </summary>
    [Theory]
    [InlineData(true, "/data/profile.td")]
    [InlineData(false, "/data/Debug/profile.td")]
    public void StoreFilesLieInTheDataFolderOrItsDebugFolder(bool releaseSecurity, string expected) =>
        Assert.Equal(expected, SaveUtils.GetFilePath("/data", "profile", releaseSecurity));

    [Fact]
    public void WithoutTheEncryptionServiceAReleaseWriteFailsRatherThanWritingPlainText()
    {
        using var world = new RecordsWorld();
        world.Game.ReleaseSecurity = true;
        // Removed after the world is set up, so the game is in release mode with nothing to
        // encrypt with. The save must then throw, report once, create no file and keep the store
        // dirty.
        EngineObject.Destroy(Varn.Managers.EncryptionService.Instance!.GameObject);
        var store = new CoinStore { FileInfo = world.File("ucs"), Balance = 3 };
        var reports = new List<FileWriteResponse>();

        Assert.Throws<InvalidOperationException>(() => store.Save(TovraFile.CoinStore, reports.Add));

        Assert.False(Assert.Single(reports).succeeded);
        Assert.False(File.Exists(world.File("ucs").FullName));
        Assert.True(store.IsDirty);
    }
}
