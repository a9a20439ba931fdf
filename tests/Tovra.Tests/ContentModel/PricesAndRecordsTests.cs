/*
 * Checks the arithmetic and lookup rules of the content records: revive and upgrade prices, move
 * times, name fallbacks, colour equality, pickup limits, configurable gifts, visual codes and
 * score awards. Most tests build the records in memory or read them from a short JSON text, so the
 * expected numbers follow from the defaults and the values shown. Where a record finds its partner
 * through the catalogue, the test first installs one with ContentLookup.Use, which lasts until the
 * returned object is disposed at the end of the method.
 */
using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Engine.Testing;

namespace Tovra.Tests.ContentModel;

public class PricesAndRecordsTests
{
    /// <summary>
    /// Capacity comes first and speed second; the upgrade tests set one and leave the other at 0.
    /// </summary>
    sealed record Upgrades(int CapacityUpgrades, int SpeedUpgrades) : ILiftUpgrade;

    /// <summary>
    /// The rows fit 10 × (attempts + 1) × stage: 2 earlier attempts on stage 5 give 10 × 3 × 5 =
    /// 150, and stage 0 costs nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 30)]
    [InlineData(1, 3, 60)]
    [InlineData(2, 5, 150)]
    [InlineData(4, 0, 0)]
    public void ReviveCostsGrowWithAttemptsAndStage(int attempts, int stage, int cost)
    {
        var constants = new GameConstants();
        // Both fail reasons must give the same price.
        Assert.Equal(cost, constants.GetCostForRevive(FailReason.TooManyDead, attempts, stage));
        Assert.Equal(cost, constants.GetCostForRevive(FailReason.OutOfMoves, attempts, stage));
    }

    [Fact]
    public void ConstantsDefaultsAndLookups()
    {
        var constants = ContentJson.Read<GameConstants>("""
            {"_reviveSettings":[{"Method":"UseCoins","RestoreLives":false,"LivesGained":2,"SecondsGained":20}],
             "skipAdsStageObjectives":[{"StageId":"A","ObjectiveId":"1","enabled":false},{"StageId":"A","ObjectiveId":"2"}]}
            """);
        // The document sets no game speed, so this is the inverse of the default, 1.2.
        Assert.Equal(1f / 1.2f, constants.InvertedGameSpeedMultiplier);
        // Order 7 gives 35, which is 5 for each step of the order.
        Assert.Equal(35, constants.GetCostToChallengeSkip(new Stage { Order = 7 }));
        // An entry with enabled set to false does not skip the ad, while one that omits it does.
        // Stage ids are compared with case, so "a" does not find "A".
        Assert.False(constants.ShouldSkipAd("A", "1"));
        Assert.True(constants.ShouldSkipAd("A", "2"));
        Assert.False(constants.ShouldSkipAd("a", "2"));
        Assert.Equal(20, constants.GetSecondsForReviveMethod(ReviveMethod.UseCoins));
        // RestoreLives is false, so the 2 lives of the entry count and not the objective's maximum
        // of 5.
        Assert.Equal(2, constants.GetLivesForReviveMethod(ReviveMethod.UseCoins, new Objective { MaximumDeathCount = 5 }));
        // A method or group without an entry throws; it does not pass as zero.
        Assert.Throws<ContentException>(() => constants.GetSecondsForReviveMethod(ReviveMethod.WatchedAd));
        Assert.Throws<ContentException>(() => constants.GetCoinsForGroup(CoinPurchaseGroup.Share));
        Assert.Equal(5, new GameConstants().MaxPassengerTypesPerObjective);
    }

    /// <summary>
    /// The words "disk full" must stand together, in any case; "disk almost full" and an empty
    /// message are retried. The expected value is the opposite of what the method returns.
    /// </summary>
    [Theory]
    [InlineData("IOException: Disk Full", false)]
    [InlineData("the DISK FULL condition", false)]
    [InlineData("disk almost full", true)]
    [InlineData("", true)]
    public void OnlyWriteErrorsNamingADiskFullAreNotRetried(string message, bool retried) =>
        Assert.Equal(retried, !new GameConstants().IsNonRetryableWriteError(message));

    /// <summary>
    /// The price is the table entry at bought + upgrade, not a sum over the levels passed: 5 + 2
    /// reads entry 7, which is 640. Entries 1 and 2 cost nothing, and an upgrade of 0 reads the
    /// level already held.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 40)]
    [InlineData(2, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(5, 2, 640)]
    [InlineData(9, 1, 5120)]
    public void UpgradeCostIsTheEntryOfTheLevelReached(int bought, int upgrade, int cost)
    {
        var constants = new LiftConstants();
        // The bought count goes into the speed place here and into the capacity place below, so
        // each method is shown to read its own count.
        Assert.Equal(cost, constants.GetSpeedUpgradeCost(new Upgrades(0, bought), upgrade));
        Assert.Equal(cost, constants.GetCapacityUpgradeCost(new Upgrades(bought, 0), upgrade));
    }

    [Fact]
    public void UpgradesPastTheTableFailAndMoveTimesFollowTheConstants()
    {
        var constants = new LiftConstants();
        // Level 10 is the last in the table, as the 9 + 1 row above shows; 10 + 1 asks for entry
        // 11 and fails.
        Assert.Throws<ArgumentOutOfRangeException>(() => constants.GetSpeedUpgradeCost(new Upgrades(0, 10), 1));
        // The number of floors is signed, and the time depends on its size: two floors down take
        // 1.5, one floor up 1.0.
        Assert.Equal((1.0f, 1.5f), (constants.FloorMoveDuration(1), constants.FloorMoveDuration(-2)));
        // The values fit 0.4 − 0.04 × speed with a lower limit of 0.05. Speed 5 gives 0.2 and
        // speed 6.5 gives 0.14, while speed 10 would give 0 and is held at the limit. The last
        // argument is the number of decimals compared.
        Assert.Equal(0.05f, constants.ShaftSwapDuration(10), 5);
        Assert.Equal(0.2f, constants.ShaftSwapDuration(5), 5);
        Assert.Equal(0.36f, constants.ShaftSwapDuration(1), 5);
        // A speed change of +30 % on level 5.
        Assert.Equal(0.14f, constants.ShaftSwapDuration(6.5f), 5);
    }

    [Fact]
    public void LiftProfileNamesAndSelection()
    {
        var lift = new LiftProfile { Id = "5" };
        // Without a name the Id serves as Name and as text, and ReadableId pads the number to two
        // digits.
        Assert.Equal(("5", "5", "Lift05", false), (lift.Name, lift.ToString(), lift.ReadableId, lift.IsSelectable));
        Assert.Equal("Lift21", new LiftProfile { Id = "21" }.ReadableId);
        var downloaded = new LiftProfile { Id = "5", Name = "", Capacity = 9, Speed = 8, InGameCoinCost = 1 };
        var copy = new LiftProfile { Id = "5", Name = "Cupcake", LiftSelectorOrder = 2, InGameCoinCost = 250 }.Clone();
        copy.ReadValues(downloaded);
        // Reading the download's empty name replaces "Cupcake", so Name falls back to the Id.
        // Capacity and speed are taken over, but the price stays 250.
        Assert.Equal(("5", 9, 8, 250, true), (copy.Name, copy.Capacity, copy.Speed, copy.InGameCoinCost, copy.IsSelectable));
        Assert.Equal("RoyalBlue", new LiftProfile { Name = "royal blue" }.SafeName);
        var library = new LiftLibrary { DefaultVisuals = [new LiftVisualEntry { Id = "1", Template = "Lift01" }, new LiftVisualEntry { Id = "5", Template = "Lift05" }] };
        // An id with no entry gets Lift01, the first entry here, and not null.
        Assert.Equal(("Lift05", "Lift01"), (library.GetVisualFor("5"), library.GetVisualFor("99")));
    }

    [Fact]
    public void PassengerColoursAreEqualByBaseColour()
    {
        var passengers = ContentFixtures.Passengers();
        var blue = passengers.GetColorById("Blue")!;
        var navy = passengers.GetColorById("Navy")!;
        // Both fixtures have the base colour #0000FF, so they are equal despite their ids. The
        // hash codes must then agree as well, or a dictionary or set would keep them apart.
        Assert.True(blue.Equals(navy));
        Assert.Equal(blue.GetHashCode(), navy.GetHashCode());
        Assert.False(blue.Equals(passengers.GetColorById("Green")));
        Assert.False(blue.Equals(new NeutralPlatformColor()));
        // Equality reaches across types: a white profile equals the neutral platform colour.
        Assert.True(new PassengerProfile { BaseColor = Color.White }.Equals(new NeutralPlatformColor()));
        Assert.False(ColorProfiles.AreEqual(blue, null));
        Assert.True(ColorProfiles.AreEqual(null, null));
        Assert.Same(passengers.GetColorById("Teal"), passengers.FindColorWithAbbreviation("T"));
    }

    [Fact]
    public void TypesForColourCellsAndSetupLookups()
    {
        var passengers = new PassengerLibrary
        {
            PassengerColors = [new PassengerProfile { Id = "Orange" }, new PassengerProfile { Id = "Orange2" }, new PassengerProfile { Id = "Yellow" }, new PassengerProfile { Id = "Purple" }],
            PassengerTypes = [new PassengerType { Id = "Normal" }, new PassengerType { Id = "Heavy" }, new PassengerType { Id = "Large" }, new PassengerType { Id = "Confused" }],
        };
        // No type here lists its colours, so the colour's id decides. Orange gives Heavy, Yellow
        // Large and Purple Confused; Orange2 gives Normal, as the id has to match whole.
        Assert.Equal(["Heavy", "Normal", "Large", "Confused"], passengers.PassengerColors.Select(c => passengers.GetTypeForColor(c)!.Id));

        var catalog = ContentFixtures.Catalog(passengers);
        using var _ = ContentLookup.Use(catalog);
        var setup = new PassengerSetup("Red", "Normal");
        // Red is not in the library yet. Once it is added, the same setup finds it, so a failed
        // lookup must not be remembered.
        Assert.Null(setup.Profile);
        passengers.PassengerColors.Add(new PassengerProfile { Id = "Red" });
        Assert.Same(passengers.PassengerColors[^1], setup.Profile);
        Assert.Equal(new PassengerSetup("Red", "Normal"), setup);
        Assert.NotEqual(new PassengerSetup("red", "Normal"), setup);
        Assert.Equal("Red/Normal", setup.ToString());
    }

    [Fact]
    public void PickupCapsAndSpawnWindows()
    {
        var pickup = new Pickup { Id = "Coins", MaxPickupCount = 0 };
        // A count of 0 means no cap, so asking for a cap per session has no effect yet. Raising
        // the count to 2 afterwards turns both caps on without another call, as they are worked
        // out when read.
        pickup.SetSpawnLimits(capIsPerSession: true, minSecondsBetweenSpawns: 0);
        Assert.False(pickup.HasSpawnCap || pickup.HasSessionSpawnCap || pickup.HasSessionMinSpacing);
        pickup.MaxPickupCount = 2;
        Assert.True(pickup.HasSpawnCap && pickup.HasSessionSpawnCap);
        Assert.False(pickup.AllowsGiftCodeSharing);
        Assert.True(new Pickup { Type = PickupType.GiftSharing }.AllowsGiftCodeSharing);

        // The fixed seed makes the 200 draws the same in every run.
        var random = new RandomSource(4);
        var timed = new Objective { MaxTime = 20 };
        for (var i = 0; i < 200; i++)
        {
            // The window ends at the pickup's latest time or the objective's MaxTime, whichever is
            // earlier: 30 is cut to 20. A latest time of 0 sets no end of its own, so MaxTime ends
            // it, and without a MaxTime the full 30 holds.
            Assert.InRange(new ObjectivePickup("Coins", 5, 30).SpawnTime(timed, random), 5f, 20f);
            Assert.InRange(new ObjectivePickup("Coins", 5, 0).SpawnTime(timed, random), 5f, 20f);
            Assert.InRange(new ObjectivePickup("Coins", 5, 30).SpawnTime(new Objective(), random), 5f, 30f);
        }
        Assert.Equal(new Vector2(12, 12), new ObjectivePickup("Time5", 12).SpawnRange);

        var pickups = new PickUpLibrary { Pickups = [pickup] };
        // With replaces the empty pickup library that the fixture catalogue starts with.
        using var _ = ContentLookup.Use(ContentFixtures.Catalog().With(pickups));
        Assert.Same(pickup, new ObjectivePickup("Coins", 1).Pickup);
        Assert.Null(new ObjectivePickup("Magnet", 1).Pickup);

        var downloaded = new Pickup { Id = "Coins", Coins = 9, ExtraSeconds = 7 };
        var copy = pickup.Clone();
        copy.ReadValues(downloaded);
        // Coins are taken from the download; ExtraSeconds keeps the copy's 0 although the download
        // says 7.
        Assert.Equal((9, 0), (copy.Coins, copy.ExtraSeconds));
    }

    [Fact]
    public void TheConfigurableGiftIsFilledAsTheRewardsAsk()
    {
        var gift = new Gift { Id = "C" };
        gift.UpdateconfigurableGift(["5"]);
        gift.AddFreezeUnitsToGift(3);
        Assert.Equal(3, gift.FreezePowerupUnitsGiven);
        // The overload with coins alone clears the 3 freeze units but keeps the lift award set
        // above; the one with coins and an empty lift list removes the award.
        gift.UpdateconfigurableGift(40);
        Assert.Equal((40, 0, true), (gift.AwardedCoins, gift.FreezePowerupUnitsGiven, gift.HasLiftAward));
        gift.UpdateconfigurableGift(10, []);
        Assert.False(gift.HasLiftAward);

        var library = new GiftLibrary { Gifts = [new Gift { Id = "A", GiftType = GiftType.DailyGift, DailyGiftMinimumDays = 3 }, new Gift { Id = "B", GiftType = GiftType.StageGift, DailyGiftMinimumDays = 9 }] };
        // The largest number of days counts whatever the gift's type: 9 comes from B, a stage
        // gift.
        Assert.Equal(9, library.MaxDailyGiftsDays);
    }

    /// <summary>
    /// A code is cleaned to letters and digits and upper-cased, then needs exactly two characters:
    /// a platform id and a background id. " a-b " becomes AB and fits. "A1x" is too long and "A!"
    /// too short, "ba" has the two the wrong way round, and "cB" becomes CB, which does not match
    /// the lower-case id c.
    /// </summary>
    [Theory]
    [InlineData(" a-b ", true)]
    [InlineData("A1x", false)]
    [InlineData("A!", false)]
    [InlineData("ba", false)]
    [InlineData("cB", false)]
    public void CustomVisualCodesAreCleanedAndUpperCased(string code, bool valid)
    {
        using var host = ContentFixtures.Host();
        var log = LogCapture.Attach(host);
        var library = new CustomVisualLibrary
        {
            Platforms = [new CustomVisualTemplate { Id = "A", Template = "PlatformA" }, new CustomVisualTemplate { Id = "c", Template = "Lower" }],
            Backgrounds = [new CustomVisualTemplate { Id = "B", Template = "BackgroundB" }],
        };
        Assert.Equal(valid, library.ValidateCode(code));
        var cleaned = CustomVisualLibrary.RemoveSpecialCharacters(code);
        if (cleaned.Length != 2)
            Assert.Equal($"Tried to get a custom visual with an invalid code: ({cleaned}) length: ({cleaned.Length}) Expected length: 2", Assert.Single(log.Of(LogType.Warning)));
        if (!valid) return;
        var visuals = library.GetCustomVisual(code)!;
        // The first character chooses one template for both normal and special platforms; the
        // second chooses the first background layer.
        Assert.Equal(["PlatformA"], visuals.NormalPlatforms);
        Assert.Equal(["PlatformA"], visuals.SpecialPlatforms);
        Assert.Equal(["BackgroundB"], visuals.FirstLayerBackgrounds);
        Assert.Empty(visuals.DeadEndPlatforms);
        Assert.Equal((Vector3.Zero, Vector3.One), (visuals.IcePlatformPosOffset, visuals.IcePlatformSizeOffset));
        // Each call builds a new object, so a caller that changes its result does not affect the
        // next one.
        Assert.NotSame(visuals, library.GetCustomVisual(code));
    }

    [Fact]
    public void BonusAwardsUseTheFirstDefinitionOfAKind()
    {
        var library = new HUDScorePopupLibrary
        {
            Popups = [new HUDScorePopup { Id = "a", EventType = HUDScoreEvents.CloseCall, BaseScoreValue = 100 }, new HUDScorePopup { Id = "b", EventType = HUDScoreEvents.CloseCall }],
        };
        // Two popups share this kind and the earlier one in the list wins; a kind without a popup
        // gives null.
        Assert.Equal("a", library.GetForEventType(HUDScoreEvents.CloseCall)!.Id);
        Assert.Null(library.GetForEventType(HUDScoreEvents.Streak1));
        // The base value times the count: 100 × 3.
        Assert.Equal(300, new HUDScoreAward(library.Popups[0], 3).Score);
        Assert.Equal((2, 3, "Black"), (library.Constants.MinCapacityTriggerCount, library.Constants.MinWeightTriggerCount, library.Constants.DogPassengerId));
    }

    [Fact]
    public void VisualDataCopiesOnlyThePresentationMembers()
    {
        var source = ContentJson.Read<Objective>("""{"Id":"s","UnitsToDeliver":9,"UsePatience":false,"PatienceFactor":0.5,"CameraOffset":2,"TipId":"Tips/A"}""");
        var target = new Objective { Id = "t", UnitsToDeliver = 3 };
        target.ReadVisualData(source);
        // Id and UnitsToDeliver keep the target's own values, although the source has 9 units. The
        // JSON member TipId is read through TipTerm.
        Assert.Equal(("t", 3, false, 0.5f, 2f, "Tips/A"), (target.Id, target.UnitsToDeliver, target.UsePatience, target.PatienceFactor, target.CameraOffset, target.TipTerm));
        Assert.True(target.HasCameraOffset);
        Assert.Equal(8, new Objective { NumberOfFloors = 5 }.MaxColoredPlatforms);
    }
}
