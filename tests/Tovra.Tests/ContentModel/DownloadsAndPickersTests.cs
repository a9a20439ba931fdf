/*
 * Applies downloaded documents to the shipped lift and stage libraries and checks which members a
 * download may change, then checks the ids that the picker attributes offer. Each test starts its
 * own host and takes the catalogue from ContentFixtures.Shipped, which also makes that host
 * current. A download is merged into copies of the authored items, so the tests hold on to an
 * authored object and compare it with what Contents returns afterwards.
 */
using Engine;
using Tovra.Core;
using Tovra.Data;
using Varn.Data;

namespace Tovra.Tests.ContentModel;

public class DownloadsAndPickersTests
{
    [Fact]
    public void ADownloadedLiftLibraryChangesOnlyWhatADownloadMay()
    {
        using var host = ContentFixtures.Host();
        var lifts = ContentFixtures.Shipped(host).Lifts;
        var authored = lifts.Contents[0];
        var result = lifts.ReadDownloadedDocument<ExternalLiftLibrary>("""
            {"Version":5,"Constants":{"MaxSpeed":9,"CostPerSpeedUpgrade":[0,0,0,1,2,3,4,5,6,7,8]},
             "Items":[{"Id":"1","Name":"","Capacity":8,"Speed":3,"InGameCoinCost":999},{"Id":"404","Capacity":1,"Speed":1}]}
            """);
        Assert.Equal(ExternalLibraryResult.Applied, result);
        Assert.Equal(5, lifts.Version);
        var copy = lifts.Contents[0];
        Assert.NotSame(authored, copy);
        // Capacity comes from the download. The empty Name falls back to the Id, the price of 999
        // is not taken, and Visual stays as authored.
        Assert.Equal(("1", 8, 0, "Lift01"), (copy.Name, copy.Capacity, copy.InGameCoinCost, copy.Visual));
        Assert.Equal(3, authored.Capacity);
        // The list of ids is still the authored one: the unknown 404 is not added, and lifts the
        // download leaves out are not dropped.
        Assert.Equal(ContentCheck.CodeIds.Lifts, lifts.Contents.Select(l => l.Id));
        // The downloaded constants replace the authored record whole: what they omit takes the record's defaults.
        Assert.Equal((9f, 0.2f, Color.Clear), (lifts.Constants.MaxSpeed, lifts.Constants.Gravity, lifts.Constants.PerfectUnloadTextColor));
        // Two upgrades bought plus one more reach level 3, and entry 3 of the downloaded table
        // costs 1.
        Assert.Equal(1, lifts.Constants.GetSpeedUpgradeCost(new Upgrades(0, 2), 1));

        // A version equal to the one held is ignored, not applied again; an empty text counts as
        // failed.
        Assert.Equal(ExternalLibraryResult.Ignored, lifts.ReadDownloadedDocument<ExternalLiftLibrary>("""{"Version":5,"Items":[],"Constants":{}}"""));
        Assert.Equal(ExternalLibraryResult.Failed, lifts.ReadDownloadedDocument<ExternalLiftLibrary>(""));
    }

    [Fact]
    public void ADownloadWithoutLiftsLeavesTheAuthoredList()
    {
        using var host = ContentFixtures.Host();
        var lifts = ContentFixtures.Shipped(host).Lifts;
        // An empty Items list still counts as a download that was read, but it removes no lift.
        lifts.ReadDownloadedDocument<ExternalLiftLibrary>("""{"Version":2,"Items":[],"Constants":{}}""");
        Assert.True(lifts.HasReadExternal);
        Assert.Equal(lifts.Lifts.Select(l => (l.Id, l.Name, l.Capacity, l.Speed, l.Visual)), lifts.Contents.Select(l => (l.Id, l.Name, l.Capacity, l.Speed, l.Visual)));
    }

    [Fact]
    public void ADownloadedStageLibraryTakesObjectivesThrustPickupsAndGift()
    {
        using var host = ContentFixtures.Host();
        var stages = ContentFixtures.Shipped(host).Stages;
        var school = stages.GetItemById("School")!;
        stages.ReadDownloadedDocument<ExternalStageLibrary>("""
            {"Version":3,"Constants":{"LevelHeight":3},
             "Items":[{"Id":"School","Order":40,"ThrustAllowance":25,"GiftId":"GoldMineGift","AvailablePickups":["Coins"],"Objectives":[{"Id":"only","NumberOfFloors":4}]}]}
            """);
        var copy = stages.GetItemById("School")!;
        Assert.NotSame(school, copy);
        // Order keeps its authored 3 although the download says 40; the other three values are the
        // downloaded ones.
        Assert.Equal((3, 25, "GoldMineGift", 1), (copy.Order, copy.ThrustAllowance, copy.GiftId, copy.Objectives.Count));
        Assert.Equal(["Coins"], copy.AvailablePickups!);
        // The copy shares the authored Visuals object, so a change made through one would show in
        // the other.
        Assert.Same(school.Visuals, copy.Visuals);
        Assert.Equal(3f, stages.Constants.LevelHeight);
        Assert.Equal(stages.AllStages.Count, stages.Contents.Count);
    }

    [Fact]
    public void IdPickersOfferTheCatalogueIds()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        // The attributes are given no catalogue, so the host has to be current before they are
        // made; Shipped has seen to that.
        Assert.Equal(content.Stages.Contents.Select(s => s.Id), new StageIdAttribute().Items);
        Assert.Equal(["Challenge001", "Challenge002"], new ChallengeIdAttribute().Items);
        Assert.Equal(["DogDelivery001"], new DogStageIdAttribute().Items);
        Assert.Equal(["1"], new TowerIdAttribute().Items);
        Assert.Contains("GiftBox", new PickupIdAttribute().Items);
        Assert.Equal(["Freeze"], new PowerupIdAttribute().Items);
        Assert.Equal(ContentCheck.CodeIds.Obstacles, new ObstacleIdAttribute().Items);
        Assert.Equal(Enumerable.Range(1, 7).Select(d => "DailyGiftDay" + d), new DailyGiftIdAttribute().Items);
        // The "None" choice is not among Items, whose length is exactly the number of gifts;
        // HasNullOption reports it instead.
        Assert.Equal(content.Gifts.Contents.Count, new GiftIdAttribute("None").Items.Length);
        Assert.Equal("Classic", new LiftIdAttribute().DisplayedValues[0]);
        Assert.Equal(ContentCheck.CodeIds.Colors, new PassengerColorIdAttribute().Items);
        Assert.Equal(ContentCheck.CodeIds.Types, new PassengerTypeIdAttribute().Items);
        Assert.Contains("NormalDog", new PassengerVisualVariationIdAttribute().Items);
        Assert.True(new GiftIdAttribute("None").HasNullOption);
        Assert.False(new PickupIdAttribute().HasNullOption);
    }

    /// <summary>
    /// Stands in for a player's purchases: the counts already bought, from which the cost methods
    /// work out the level.
    /// </summary>
    sealed record Upgrades(int CapacityUpgrades, int SpeedUpgrades) : ILiftUpgrade;
}
