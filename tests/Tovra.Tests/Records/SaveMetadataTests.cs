/*
 * Compares two ways of turning stores into JSON and back: metadata generated at compile time, and
 * metadata built from the types at run time. Filled makes a store for a kind with its members set,
 * which must match a fixture file and survive reading and writing by either route. Outcome reduces
 * the reading of a damaged text to one string, so both routes can be compared even when they fail.
 * The last test gathers the store types from the assembly and sends them through MetadataWalk,
 * which follows members, keys and elements to find any type without generated metadata.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Json;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;

namespace Tovra.Tests.Records;

/// <summary>
/// The save files go through metadata made when the game is compiled. These hold it to the rule the reader builds
/// from the types at run time, which wrote every file players have: the same text out, the same store in.
/// </summary>
public class SaveMetadataTests
{
    /// <summary>Every kind of stored file, by its file name; "stats" is the older single statistics file.</summary>
    static readonly string[] KindNames =
        ["settings", "profile", "statsPrim", "statsSimple", "statsStars", "statsChall", "statsCrane", "statsDD", "statsDQ", "statsDG", "ucs", "uns", "stats"];

    /// <summary>
    /// A name added to KindNames needs an arm in Filled, a type from TypeOf and a fixture of the
    /// same name in the filled folder. The same array is the list that the coverage test holds the
    /// assembly's stores against.
    /// </summary>
    public static TheoryData<string> Kinds => new(KindNames);

    /// <summary>
    /// Adds the two kinds that SaveFileTests does not have. Any other name goes on to StoreType,
    /// which throws for one it does not know.
    /// </summary>
    static Type TypeOf(string kind) => kind switch
    {
        "uns" => typeof(NotificationStore),
        "stats" => typeof(LegacyStatsFile),
        _ => SaveFileTests.StoreType(kind),
    };

    /// <summary>The format the kind is written in: its store's own, or the save files' one.</summary>
    static JsonSerializerOptions WriteFormat(Type type) =>
        typeof(Saveable).IsAssignableFrom(type) ? ((Saveable)Activator.CreateInstance(type)!).SaveOptions : SaveJson.Options;

    /// <summary>The same format with the reader built from the types at run time, as every earlier build had it.</summary>
    static JsonSerializerOptions AtRunTime(JsonSerializerOptions format) => new(format) { TypeInfoResolver = JsonOptionSets.Stored.TypeInfoResolver };

    /// <summary>
    /// For example, "ucs" gives filled/ucs.json. The text is compared with "\n" line ends, so the
    /// written side is normalized before each comparison.
    /// </summary>
    static string Fixture(string kind) => Golden.Read("filled/" + kind + ".json");

    /// <summary>
    /// Each kind is written by both routes, then read by both and written again by both, and every
    /// text must equal the fixture. That crosses each reader with each writer, so two errors that
    /// cancel out within one route still show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AFilledStoreIsWrittenInTodaysTextAndReadBackAlikeEitherWay(string kind)
    {
        using var world = new RecordsWorld();
        var type = TypeOf(kind);
        var store = Filled(kind);
        // Writing uses the store's own format, while the reading below uses SaveJson.Options, so a
        // store whose format differs must still be readable through the common one.
        var format = WriteFormat(type);
        var text = JsonText.Write(store, type, format).ReplaceLineEndings("\n");
        // Compared with each other before the fixture: a failure here means the two routes differ,
        // while a failure only on the fixture means that both changed or the filled values did.
        Assert.Equal(JsonText.Write(store, type, AtRunTime(format)).ReplaceLineEndings("\n"), text);
        // The fixture was written by the build before the generated metadata, from this same filled store.
        Assert.Equal(Fixture(kind), text);
        // Starts from the fixture's text and not from the text just written, so what is tested is
        // the reading of a stored file.
        foreach (var reading in new[] { SaveJson.Options, AtRunTime(SaveJson.Options) })
        {
            var back = JsonText.Read(Fixture(kind), type, reading);
            Assert.Equal(Fixture(kind), JsonText.Write(back, type, AtRunTime(format)).ReplaceLineEndings("\n"));
            Assert.Equal(Fixture(kind), JsonText.Write(back, type, format).ReplaceLineEndings("\n"));
        }
    }

    /// <summary>What reading the text gives, as the run-time rule writes it, or the kind of failure.</summary>
    static string Outcome(string text, Type type, JsonSerializerOptions reading)
    {
        // The result is written by the run-time route whichever way it was read, so a difference
        // between two outcomes comes from the reading. A null result becomes "null" and a
        // JsonException "unreadable"; any other exception is let through and fails the test, so
        // the message of a JSON error may differ but not its kind.
        try { return JsonText.Read(text, type, reading) is { } read ? JsonText.Write(read, type, AtRunTime(WriteFormat(type))) : "null"; }
        catch (JsonException) { return "unreadable"; }
    }

    /// <summary>
    /// No expected result is given, only that both routes agree. The cases mix names in another
    /// letter case, unknown and repeated members, nulls for lists and inside them, and numbers for
    /// enums with texts that have a wrong value type, stop short or have the wrong root. 1e40 is
    /// there because it lies beyond the range of a float, whose largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("ucs", """{}""")]
    [InlineData("ucs", """{"balance":3,"adsbonus":{"reason":5,"TIMESTAMP":"2019-07-01T08:00:00+02:00"},"ShareBonus":{}}""")]
    [InlineData("ucs", """{"Balance":1,"Unknown":{"x":[1,{"y":null}]},"AdsBonus":null,"HasGivenAdsBonus":true}""")]
    [InlineData("ucs", """{"Balance":1,"Balance":2}""")]
    [InlineData("statsSimple", """{"CompletedStages":null,"UnlockedPassengerTypes":[{"colorid":"Blue","Extra":1},null],"SeenPickups":["a",null]}""")]
    [InlineData("statsPrim", """{"TowerCompletedSession":null,"CheckpointStage":null,"LastUnlockedGiftAt":"2019-07-01T08:00:00+02:00","HighestEndlessScore":1e3,"GiftUnlockCheckMode":7,"CurrentTowerProgress":{"CompletedObjectives":null}}""")]
    [InlineData("profile", """{"Lifts":[{"LiftId":"1"}],"PowerUps":null,"LastSeenAt":"2019-07-01T08:00:00","CurrentLift":{"Id":"9"},"SelectableLifts":[]}""")]
    [InlineData("uns", """{"Stats":{"a":{},"b":null},"Notifications":[{"Interval":"Week"},{"Interval":3}],"Tags":{"k":null},"PrePermissionRequests":[{"_minSessions":4},{"triggervalue":2,"IsActive":true}]}""")]
    [InlineData("statsChall", """{"List":[{"challengeid":"C1","StageId":"x","order":2},{}]}""")]
    [InlineData("statsDG", """{"List":[{"Type":5,"RewardCollectedAt":null}]}""")]
    [InlineData("settings", """{"IgnoredStages":null,"UseHighQuality":true,"usemusic":false}""")]
    [InlineData("stats", """{"CompletedChallenges":[{"ChallengeId":"C1"}],"UnlockedPassengerTypes":null,"HighestEndlessScore":-0.0}""")]
    [InlineData("ucs", """{"Balance":"many"}""")]
    [InlineData("ucs", """{"Balance":1""")]
    [InlineData("ucs", """null""")]
    [InlineData("profile", """[]""")]
    [InlineData("statsPrim", """{"HighestEndlessScore":1e40}""")]
    [InlineData("statsPrim", """{"LastUnlockedGiftAt":"yesterday"}""")]
    [InlineData("statsDQ", """{"List":{}}""")]
    [InlineData("uns", """{"Stats":[]}""")]
    public void AnOddOrDamagedFileReadsAsTheRunTimeRuleReadsIt(string kind, string text)
    {
        using var world = new RecordsWorld();
        var type = TypeOf(kind);
        // The run-time route stands as the expected side, since it is the rule the generated
        // metadata is held to.
        Assert.Equal(Outcome(text, type, AtRunTime(SaveJson.Options)), Outcome(text, type, SaveJson.Options));
    }

    /// <summary>
    /// Every store, every record and list it holds, reads through the generated metadata rather than falling back to
    /// the run-time rule; and every kind of store is among the filled fixtures above. A new store kind, or a stored
    /// member the generator cannot reach, fails here.
    /// </summary>
    [Fact]
    public void EveryStoreAndWhatItHoldsHasGeneratedMetadata()
    {
        using var world = new RecordsWorld();
        // Open generic types have no metadata of their own and are filtered out, so closed list
        // stores such as UserStatsLargeList of a record come in through NewStores. LegacyStatsFile
        // is added by name, and Distinct drops types that arrive from both sources.
        var roots = typeof(Saveable).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Saveable)) && !t.IsAbstract && !t.ContainsGenericParameters)
            .Concat(UserStatsController.NewStores().Select(s => s.GetType()))
            .Append(typeof(LegacyStatsFile))
            .Distinct().ToList();
        // Works in one direction: a store type with no kind name fails, which forces a new store
        // to get a filled fixture.
        Assert.Empty(roots.Except(KindNames.Select(TypeOf)));

        // The walk asks the options for each type's shape, but the test for generated metadata
        // goes to SaveJsonContext, so a type served by the fallback is still noticed.
        var (seen, missing) = MetadataWalk.From(roots, SaveJson.Options,
            type => JsonOptionSets.IsStoredThroughGenerated(SaveJsonContext.Default, type, SaveJson.Options));
        // An empty list proves little if the walk stopped early, so the checks after it require
        // two types that are found only by following members.
        Assert.Empty(missing);
        // The walk reached the records inside the stores.
        Assert.Contains(typeof(CoinBalanceChangedData), seen);
        Assert.Contains(typeof(Varn.QueuedNotification), seen);
    }

    /// <summary>A store of the kind with every stored member away from its default, nested records included.</summary>
    internal static object Filled(string kind)
    {
        // The two times differ in kind, this one UTC and the next with no kind stated, so the
        // stores cover dates of both sorts.
        var utc = new DateTime(2019, 7, 1, 11, 45, 10, DateTimeKind.Utc);
        var wall = new DateTime(2019, 7, 1, 8, 0, 0);
        // Gives a challenge with a collected reward. The "statsChall" list pairs one with a
        // challenge that leaves RewardCollectedAt unset, so both states are written.
        CompletedChallenge Challenge(string id, int order) => new(id, order, 3) { RewardCollectedAt = wall };
        // The fixtures hold exactly these values, so a change here needs the same change in the
        // fixture of that kind. Some are picked for their text form: the stage name with an
        // accent, quotes and angle brackets tests escaping, and 0.1f has no exact binary form, so
        // its digits depend on how floats are written.
        return kind switch
        {
            "settings" => new UserSettings(true)
            {
                UseLeftHandedMode = true, UseMusic = false, UseSfx = false, UseVibro = false, IgnoredStages = ["Gold Mine", "Caf\u00e9 \"<b>\""],
            },
            "profile" => new UserProfile
            {
                SelectedLiftId = "4",
                Lifts = [new UserLift("4") { CapacityUpgrades = 1, SpeedUpgrades = 2, AquiredAt = utc }, new UserLift("5")],
                PowerUps = [new UserPowerUp { PowerUpId = "Freeze", RemainingUsages = 3 }],
                ConnectedFacebookId = "fb1", CapacityUpgrades = 5, SpeedUpgrades = 6, SessionCount = 7, AppSessionCount = 8,
                AppVersion = "1.2.3", LastSeenAt = utc, UserAffectedByGDPR = true, UserAnsweredGDPR = false,
            },
            "statsPrim" => new UserStatsPrimatives
            {
                HighestScore = 12, HighestEndlessScore = 0.1f, HighestFloor = 9, HasCompletedTutorial = true, HasSeenGameModesPopup = true,
                PuzzleModeUnlockedFromGift = true, HasMadeFreeSpinOnPrizeWheel = true, HasSeenEndlessTutorialPopup = true,
                HasSeenCranePuzzlesTutorialPopup = true, HasSeenDogModeTutorialPopup = true, DailyQuestResetTime = 132065400000000000,
                DailyQuestDay = 3, TowerCompletedSession = 4, CheckpointStage = "School", AdsDisabled = true, HasNewRecord = true,
                LastUnlockedGiftAt = wall, NextGiftToUnlock = 2, GiftUnlockCheckMode = TimeCheckMode.Minute, DogModeUnlockedOverride = true,
                CurrentTowerProgress = new CurrentTowerProgress(3, "a") { CompletedObjectives = ["a", "b"] },
            },
            "statsSimple" => new UserStatsSimpleLists
            {
                UnlockedPassengerTypes = [new PassengerSetup("Blue", "Normal"), new PassengerSetup("Red", "Heavy")],
                UnlockedPassengerVariations = ["v1"], CompletedStages = ["s1", "s2"], UnlockedStages = ["s3"], SeenPickups = ["Coins"],
                RedeemedGifts = ["g1"], UnlockedPowerups = ["Freeze"],
            },
            "statsStars" => new UserStatsLargeList<CompletedStarStage> { List = [new("School", 3), new("Gold Mine", 1)] },
            "statsChall" => new UserStatsLargeList<CompletedChallenge> { List = [Challenge("C1", 4), new("C2", 5, 1)] },
            "statsCrane" => new UserStatsLargeList<CompletedCraneStage> { List = [new("K1", 1, 3) { RewardCollectedAt = wall }] },
            "statsDD" => new UserStatsLargeList<CompletedDogDeliveryStage> { List = [new("D1", 2, 1) { RewardCollectedAt = utc }] },
            "statsDQ" => new UserStatsLargeList<DailyQuestData> { List = [new("Deliver", 10, 25) { Progress = 4, Collected = true }] },
            "statsDG" => new UserStatsLargeList<ClaimedDailyGift> { List = [new("Day2", DailyGiftType.Lift, "4", 2), new("Day3", DailyGiftType.Coins, null, 3)] },
            "ucs" => FilledCoins(),
            "uns" => FilledNotifications(utc, wall),
            "stats" => new LegacyStatsFile
            {
                HighestScore = 12, HighestEndlessScore = 2.25f, HighestFloor = 9, HasCompletedTutorial = true, HasSeenGameModesPopup = true,
                PuzzleModeUnlockedFromGift = true, HasMadeFreeSpinOnPrizeWheel = true, HasSeenEndlessTutorialPopup = true,
                HasSeenCranePuzzlesTutorialPopup = true, HasSeenDogModeTutorialPopup = true, DailyQuestResetTime = 1, DailyQuestDay = 3,
                TowerCompletedSession = 4, CheckpointStage = "Warehouse", AdsDisabled = true, HasNewRecord = true, LastUnlockedGiftAt = wall,
                NextGiftToUnlock = 2, GiftUnlockCheckMode = TimeCheckMode.Hour, DogModeUnlockedOverride = true,
                UnlockedPassengerTypes = [new PassengerSetup("Blue", "Normal")], UnlockedPassengerVariations = ["v1"], CompletedStages = ["s1"],
                UnlockedStages = ["s2"], SeenPickups = ["Coins"], RedeemedGifts = ["g1"], UnlockedPowerups = ["Freeze"],
                CompletedStarStages = [new("School", 2)], CompletedChallenges = [Challenge("C1", 1)], CompletedCraneStages = [new("K1", 1, 2)],
                CompletedDogDeliveryStages = [new("D1", 1, 3)], DailyQuests = [new("Deliver", 10, 25)],
                ClaimedDailyGifts = [new("Day1", DailyGiftType.PuzzleMode, null, 1)],
            },
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    static CoinStore FilledCoins()
    {
        var store = new CoinStore();
        store.Credit(30, BalanceChangeReason.WatchedAd);
        // Different reasons are credited one after another, so the fixture covers what the store
        // keeps for each and not just the balance.
        store.Credit(5, BalanceChangeReason.FacebookConnection, 2.5f);
        store.Credit(7, BalanceChangeReason.InstagramConnection);
        // 30, 5 and 7 have been credited already, so a plain sum with int.MaxValue would pass the
        // int range; the fixture fixes what Credit does at that edge.
        store.Credit(int.MaxValue, BalanceChangeReason.SharedInCoinStore);
        // Assigned last, so it replaces whatever the credits above left in FacebookBonus. It also
        // brings in a negative amount and a fractional value.
        store.FacebookBonus = new CoinBalanceChangedData(-3, 9, BalanceChangeReason.Purchase, 0.75f);
        return store;
    }

    static NotificationStore FilledNotifications(DateTime utc, DateTime wall)
    {
        var store = new NotificationStore { BonusesCollected = 2 };
        // StatFor makes the entry for a name it has not seen. The next line asks for "daily" again
        // and must get the same entry, so that one record carries both counts.
        store.StatFor("daily").TimesSent = 4;
        store.StatFor("daily").TimesOpened = 1;
        store.StatFor("gift").TimesSent = 1;
        store.Notifications.Add(new LocalNotification { CreatedAt = utc, Id = "n1", Type = "daily", SentAt = wall, Interval = NotificationRepeatInterval.Day });
        // Id, SentAt and Interval stay unset here, in contrast to the notification above, so the
        // fixture shows both their set and unset forms.
        store.Notifications.Add(new LocalNotification { CreatedAt = utc, Type = "gift" });
        store.Tags["level"] = "12";
        // Uses the store's own NullTag constant next to an ordinary text value, so both forms of a
        // tag are stored.
        store.Tags["lift"] = NotificationStore.NullTag;
        // One request stays unanswered and the second is answered through Respond, so the stored
        // text covers the state before and after an answer.
        store.PrePermissionRequests.Add(new Varn.QueuedNotification(3));
        var answered = new Varn.QueuedNotification(5);
        answered.Respond(false);
        store.PrePermissionRequests.Add(answered);
        return store;
    }
}

/// <summary>Walks the types a format reaches from its roots: members of objects, keys and elements of collections.</summary>
static class MetadataWalk
{
    /// <summary>Every type reached, and the names of those for which <paramref name="generated"/> is false.</summary>
    public static (HashSet<Type> Seen, List<string> Missing) From(IEnumerable<Type> roots, JsonSerializerOptions options, Func<Type, bool> generated)
    {
        var missing = new List<string>();
        var seen = new HashSet<Type>();
        // Types wait here in the order they were found. The roots go in first, and each type adds
        // those it refers to until nothing new turns up.
        var queue = new Queue<Type>(roots);
        while (queue.TryDequeue(out var type))
        {
            // Ends the walk for types that refer to themselves or to each other, and keeps a type
            // reached by several paths from being reported twice.
            if (!seen.Add(type)) continue;
            if (!generated(type)) missing.Add(type.Name);
            // Asked of the full options and not of the generated context, so a type that is
            // missing there is still opened and the types behind it are checked in the same run.
            var info = options.GetTypeInfo(type);
            if (info.Kind == JsonTypeInfoKind.Object) foreach (var p in info.Properties) queue.Enqueue(p.PropertyType);
            // KeyType is set for dictionaries and ElementType for dictionaries and other
            // collections; both are null for the rest. A dictionary from string to a record thus
            // queues string and the record, while a list queues only its element.
            if (info.KeyType != null) queue.Enqueue(info.KeyType);
            if (info.ElementType != null) queue.Enqueue(info.ElementType);
        }
        // Seen also holds simple types such as string, since member types are queued whatever
        // their kind.
        return (seen, missing);
    }
}
