/*
 * Checks the player's profile: which lifts it holds and owns, which one is selected, its upgrade
 * levels, its power-up stock and its session count. Most tests take a profile from NewProfile,
 * change it and read it back in memory. The profile works against the catalogue that ContentLookup
 * currently holds, which is shared state: RecordsWorld installs the standard content, so a test's
 * own ContentLookup.Use must come after the world is created and before the profile call that
 * depends on it. The using declarations then undo these in reverse order.
 */
using Engine;
using Tovra.Data;
using Tovra.User;

namespace Tovra.Tests.Records;

public class ProfileTests
{
    /// <summary>
    /// Looks the lift up in the catalogue in force at the time of the call, so the same id can give
    /// a different lift after ContentLookup.Use.
    /// </summary>
    static LiftProfile Lift(string id) => ContentLookup.Catalog.Lifts.GetItemById(id)!;

    /// <summary>
    /// Expects that no profile file exists yet, and fails if one was read. AddDefaultLifts takes
    /// the locked lifts from the current content, so content with other locks has to be in place
    /// before this is called.
    /// </summary>
    static UserProfile NewProfile(RecordsWorld world)
    {
        var (profile, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(world.File(UserProfile.FileName), false);
        Assert.True(isNew);
        profile.FileInfo = world.File(UserProfile.FileName);
        profile.AddDefaultLifts();
        return profile;
    }

    /// <summary>
    /// Builds the constants document with the given ids quoted: "4" and "5" give "LockedLifts":
    /// ["4","5"], and no ids give an empty list. Ids are not escaped, so they must not contain
    /// quotes or backslashes.
    /// </summary>
    static string WithLockedLifts(params string[] ids) =>
        "{ \"StartValues\": { \"LockedLifts\": [" + string.Join(",", ids.Select(i => "\"" + i + "\"")) + "] } }";

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "5" }, "5")]
    [InlineData(new[] { "1" }, "1")]
    public void ANewProfileOwnsEveryAvailableLiftButTheLockedOnes(string[] locked, string notOwned)
    {
        using var world = new RecordsWorld();
        using var content = ContentLookup.Use(RecordsContent.Create(WithLockedLifts(locked)));

        var profile = NewProfile(world);

        // Selector order, equal orders in catalogue order; the unavailable lift "3" has no record.
        Assert.Equal(["2", "1", "5", "4"], profile.Lifts.Select(l => l.LiftId));
        Assert.All(profile.Lifts, l => Assert.Equal(l.LiftId != notOwned, l.IsOwned));
        // Holds in the third case too, where lift "1" is locked: a new profile selects it whether
        // or not it is owned.
        Assert.Equal("1", profile.SelectedLiftId);
        Assert.Equal("Classic", profile.CurrentLift!.Name);
        Assert.Equal(3, profile.CapacityUpgrades);
        Assert.Equal(3, profile.SpeedUpgrades);
    }

    [Fact]
    public void LoadingRaisesTheUpgradesToTheDefaultPlusTheLargestOldPerLiftCount()
    {
        using var world = new RecordsWorld();
        var file = world.File(UserProfile.FileName);
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, """
            { "SelectedLiftId": "1", "CapacityUpgrades": 5, "SpeedUpgrades": 9,
              "Lifts": [ { "LiftId": "1", "CapacityUpgrades": 2, "SpeedUpgrades": 1 }, { "LiftId": "2", "CapacityUpgrades": 4 } ] }
            """);

        var (profile, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);

        Assert.False(isNew);
        // The default of 3 plus the largest old count, 4 on lift "2", gives 7, which replaces the
        // stored 5.
        Assert.Equal(7, profile.CapacityUpgrades);
        // Here the default plus the largest old count is only 3 + 1 = 4, so the stored 9 stays:
        // loading raises a level but does not lower it.
        Assert.Equal(9, profile.SpeedUpgrades);
    }

    [Fact]
    public void AFreshProfileReplacingAnUnreadableFileStartsAtTheDefaultLevels()
    {
        using var world = new RecordsWorld();
        var file = world.File(UserProfile.FileName);
        Directory.CreateDirectory(file.DirectoryName!);
        File.WriteAllText(file.FullName, "{ \"Lifts\": [ trunc");

        // The text breaks off inside the list, so it is not valid JSON and nothing can be carried
        // over from it.
        var (profile, isNew) = SaveUtils.ReadDataOrDefault<UserProfile>(file, false);

        Assert.True(isNew);
        Assert.Equal(3, profile.CapacityUpgrades);
        Assert.Equal(3, profile.SpeedUpgrades);
    }

    [Fact]
    public void AStoredProfileFollowsTheCatalogue()
    {
        using var world = new RecordsWorld();
        var profile = NewProfile(world);
        profile.Lifts.Find(l => l.LiftId == "4")!.SpeedUpgrades = 1;
        // Moves the selection to lift "4", which is about to leave. A new profile already has "1"
        // selected, so without this the last assertion would prove nothing.
        profile.UpdateLiftProfile(Lift("4"));

        // Lift "3" becomes available, lift "4" leaves.
        var changed = RecordsContent.LiftsJson
            .Replace("\"Name\": \"Hidden\", \"IsAvailable\": false", "\"Name\": \"Hidden\", \"IsAvailable\": true")
            .Replace("\"Name\": \"Big\", \"IsAvailable\": true", "\"Name\": \"Big\", \"IsAvailable\": false");
        // Replace returns its input unchanged when the text is not found, so the names and spacing
        // searched for above must match LiftsJson exactly.
        using var content = ContentLookup.Use(RecordsContent.Create(liftsJson: changed));
        profile.UpdateLifts();

        Assert.Equal(["2", "1", "5", "3"], profile.Lifts.Select(l => l.LiftId));
        // A lift that joins the catalogue later gets a record but is not given to the player,
        // unlike the default lifts of a new profile.
        Assert.False(profile.GetLift("3")!.IsOwned);
        Assert.True(profile.GetLift("5")!.IsOwned);
        Assert.True(world.Logged("Adding new found lift to user profile: 3", LogType.Log));
        Assert.True(world.Logged("Removing lift as it's no longer present in library: 4", LogType.Log));
        // The selection moves to the first owned catalogue lift carrying 3 or more.
        Assert.Equal("1", profile.SelectedLiftId);
    }

    [Fact]
    public void TheSelectionSkipsOwnedLiftsThatCarryLessThanThree()
    {
        using var world = new RecordsWorld();
        using var content = ContentLookup.Use(RecordsContent.Create(WithLockedLifts("1")));
        var profile = NewProfile(world);
        // Selects lift "5", which the next catalogue withdraws, so UpdateLifts has to choose
        // another.
        profile.UpdateLiftProfile(Lift("5"));

        var changed = RecordsContent.LiftsJson.Replace("\"Name\": \"Fast\", \"IsAvailable\": true", "\"Name\": \"Fast\", \"IsAvailable\": false");
        using var later = ContentLookup.Use(RecordsContent.Create(WithLockedLifts("1"), changed));
        profile.UpdateLifts();

        // "1" is not owned and "2" carries only 2.
        Assert.Equal("4", profile.SelectedLiftId);
        Assert.Equal("Big", profile.CurrentLiftData!.ToString());
    }

    /// <summary>
    /// The total is base plus upgrades, capped at 10: 8 + 5 gives 10, -1 + 9 gives 8, 3 + 6 gives
    /// 9. An upgrade is allowed only while the total is below 10, so 3 + 7 is refused although
    /// nothing was cut off.
    /// </summary>
    [Theory]
    [InlineData(8, 5, 10, false)]
    [InlineData(-1, 9, 8, true)]
    [InlineData(3, 6, 9, true)]
    [InlineData(3, 7, 10, false)]
    public void CapacityTotalsAndLimits(int baseCapacity, int upgrades, int total, bool canUpgrade)
    {
        using var world = new RecordsWorld();
        var profile = NewProfile(world);
        profile.CapacityUpgrades = upgrades;
        var lift = new LiftProfile { Id = "x", Capacity = baseCapacity };

        Assert.Equal(total, profile.GetTotalCapacity(lift));
        Assert.Equal(canUpgrade, profile.CanUpgradeCapacity(lift));
    }

    [Fact]
    public void UpgradesNeedASelectedLiftWithARecord()
    {
        using var world = new RecordsWorld();
        var profile = NewProfile(world);
        // The first argument changes speed, 3 + 2 = 5, and the second capacity, 3 - 1 = 2, so a
        // level can also go down.
        Assert.True(profile.TryUpgradeLift(2, -1));
        Assert.Equal(5, profile.SpeedUpgrades);
        Assert.Equal(2, profile.CapacityUpgrades);

        profile.SelectedLiftId = "3"; // no record: unavailable
        Assert.False(profile.TryUpgradeLift(1, 1));
        Assert.Equal(5, profile.SpeedUpgrades);
    }

    [Fact]
    public void PowerUpStock()
    {
        using var world = new RecordsWorld();
        var profile = NewProfile(world);
        var freeze = ContentLookup.Catalog.PowerUps.GetItemById("Freeze")!;
        Assert.False(profile.CanUsePowerUp(freeze));
        // Consuming a power-up that was never acquired is treated as a caller's mistake and
        // throws, while asking for more than the stock holds, as below, only returns false and
        // takes nothing.
        var error = Assert.Throws<InvalidOperationException>(() => profile.TryConsumePowerUp(freeze, 1));
        Assert.Equal("Trying to consume a power up of type Freeze when it's not owned. This should not happen.", error.Message);

        profile.AcquirePowerUp(freeze, 1);
        Assert.Equal(1, profile.GetPowerUp(freeze)!.RemainingUsages);
        Assert.False(profile.TryConsumePowerUp(freeze, 2));
        Assert.Equal(1, profile.GetPowerUp(freeze)!.RemainingUsages);

        profile.AcquirePowerUp(freeze, 1);
        Assert.True(profile.TryConsumePowerUp(freeze, 2));
        // Using up the stock keeps the record with 0 usages left, so the list still has an entry
        // to print below.
        Assert.True(profile.GetPowerUp(freeze)!.IsDepleted);
        Assert.False(profile.CanUsePowerUp(freeze));
        Assert.Equal("Freeze: 0", profile.PowerUps![0].ToString());
    }

    [Fact]
    public void LiftOwnershipAndGifts()
    {
        using var world = new RecordsWorld();
        using var content = ContentLookup.Use(RecordsContent.Create(WithLockedLifts("4", "5")));
        var profile = NewProfile(world);
        var day2 = ContentLookup.Catalog.Gifts.GetItemById("Day2")!;

        // Day2 awards lifts "4" and "5". The check returns the first one not yet owned, so it
        // moves on as each is acquired and ends at null.
        Assert.Equal("4", profile.CheckLiftInGift(day2)!.Id);
        profile.AcquireLift(Lift("4"));
        Assert.True(profile.OwnsLift(Lift("4")));
        Assert.Equal("5", profile.CheckLiftInGift(day2)!.Id);
        profile.AcquireLift(Lift("5"));
        Assert.Null(profile.CheckLiftInGift(day2));

        // Lift "3" is unavailable and has no record, so acquiring it logs an error and changes
        // nothing rather than throwing.
        profile.AcquireLift(Lift("3"));
        Assert.True(world.Logged("Failed to find lift when trying to aquire it: Hidden"));
        Assert.False(profile.OwnsLift(Lift("3")));

        profile.AddAllLifts();
        Assert.All(profile.Lifts, l => Assert.True(l.IsOwned));
    }

    [Fact]
    public void NoSelectionReadsAsLiftOne()
    {
        // The world is needed although it is not used again here: it installs the catalogue in
        // which CurrentLift finds lift "1".
        using var world = new RecordsWorld();
        var profile = new UserProfile();
        Assert.Null(profile.SelectedLiftId);
        // Reading CurrentLift also stores the fallback in SelectedLiftId, so the null check has to
        // come before it.
        Assert.Equal("Classic", profile.CurrentLift!.Name);
        Assert.Equal("1", profile.SelectedLiftId);
    }

    [Fact]
    public void AnAppSessionIsCountedWithTheVersionAndTime()
    {
        using var world = new RecordsWorld(new DateTime(2019, 7, 1, 13, 45, 10));
        var profile = NewProfile(world);
        // Moving the clock after the profile is created shows that LastSeenAt is taken when the
        // session is counted. Local 13:45:10 plus five minutes is 13:50:10, stored as 11:50:10 UTC
        // because the player's clock is two hours ahead.
        world.Clock.Advance(TimeSpan.FromMinutes(5));
        profile.UpdateAppSessionCount();
        Assert.Equal(1, profile.AppSessionCount);
        Assert.Equal(new DateTime(2019, 7, 1, 11, 50, 10, DateTimeKind.Utc), profile.LastSeenAt);
        Assert.Equal(world.Host.Application.Version, profile.AppVersion);
        Assert.Equal(5, profile.GameDays);
    }
}
