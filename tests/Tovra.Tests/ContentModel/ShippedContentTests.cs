using Engine;
using Tovra.Core;
using Tovra.Data;

namespace Tovra.Tests.ContentModel;

public class ShippedContentTests
{
    [Fact]
    public void EveryLibraryLoadsFromItsResourcePathAndIsKept()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        foreach (var type in ContentSet.LibraryTypes)
        {
            var path = ContentSet.ResourcePathOf(type);
            Assert.StartsWith("Content/", path);
            Assert.IsType<TextAsset>(host.Resources.Load(path));
            var get = typeof(ContentSet).GetMethod(nameof(ContentSet.Get))!.MakeGenericMethod(type);
            var first = get.Invoke(content, null);
            Assert.NotNull(first);
            Assert.Same(first, get.Invoke(content, null));
        }
    }

    [Fact]
    public void TheShippedContentPassesTheContentCheck()
    {
        using var host = ContentFixtures.Host();
        var problems = ContentCheck.Run(ContentFixtures.Shipped(host));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ADanglingIdOrARepeatedKeyFailsTheCheck()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        var stage = content.Stages.GetItemById("School")!;
        stage.AvailablePickups = [.. stage.AvailablePickups!, "Magnet"];
        var problems = ContentCheck.Run(content);
        Assert.Equal(["stage School: the pickup \"Magnet\" does not exist"], problems);

        content.Pickups.Pickups.Add(new Pickup { Id = "Magnet" });
        content.Pickups.Pickups.Add(new Pickup { Id = "Coins" });
        Assert.Equal(["the pickup key \"Coins\" is listed twice"], ContentCheck.Run(content));
    }

    [Fact]
    public void AMisspeltMemberInAuthoredContentIsAContentError()
    {
        var e = Assert.Throws<ContentException>(() => ContentJson.Read<PickUpLibrary>("""{"Pickups":[{"Id":"Coins","Coinz":5}]}""", "Content/PickUpLibrary"));
        Assert.Contains("Content/PickUpLibrary", e.Message);
        Assert.Throws<ContentException>(() => new ContentSet(_ => null).Get<GiftLibrary>());
    }

    [Fact]
    public void PassengerCatalogueHasTheEightColoursAndFourTypes()
    {
        using var host = ContentFixtures.Host();
        var passengers = ContentFixtures.Shipped(host).Passengers;
        Assert.Equal(["Blue", "Green", "Yellow", "Orange", "Orange2", "Red", "Purple", "Black"], passengers.PassengerColors.Select(c => c.Id));
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.BaseColor).Distinct().Count());
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.Abbreviation).Distinct().Count());
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.ShapeMark).Distinct().Count());
        Assert.All(passengers.PassengerColors, c => Assert.True(c.Patience > 0 && c.WalkSpeed > 0 && c.RunSpeed > c.WalkSpeed));
        Assert.Equal(1, passengers.GetTypeById("Normal")!.Weight);
        Assert.True(passengers.GetTypeById("Large")!.Weight > passengers.GetTypeById("Heavy")!.Weight);
        Assert.True(passengers.GetTypeById("Confused")!.WillExitAnywhere);
        // The stage tables give a colour-only cell its type from the colour; that type must come in that colour.
        foreach (var color in passengers.PassengerColors)
            Assert.True(passengers.GetTypeForColor(color)!.CanBeOfColor(color), color.Id);
    }

    [Fact]
    public void LiftCatalogueRisesInPriceWithCapacityAndSpeed()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        var lifts = content.Lifts;
        Assert.Equal(ContentCheck.CodeIds.Lifts, lifts.Contents.Select(l => l.Id));
        Assert.Equal("Lift01", lifts.Contents[0].ReadableId);
        Assert.Equal(0, lifts.Contents[0].InGameCoinCost);
        var bySelector = lifts.Contents.OrderBy(l => l.LiftSelectorOrder).ToList();
        Assert.Equal(Enumerable.Range(1, 12), bySelector.Select(l => l.LiftSelectorOrder));
        for (var i = 1; i < bySelector.Count; i++)
        {
            Assert.True(bySelector[i].InGameCoinCost > bySelector[i - 1].InGameCoinCost, bySelector[i].Id);
            Assert.True(bySelector[i].Capacity + bySelector[i].Speed >= bySelector[i - 1].Capacity + bySelector[i - 1].Speed, bySelector[i].Id);
        }
        Assert.All(lifts.Contents, l => Assert.Equal("Lift" + l.Id.PadLeft(2, '0'), l.Visual));
        // Every lift but the first is locked for a new player.
        Assert.Equal(lifts.Contents.Skip(1).Select(l => l.Id), content.GameConstants.StartValues!.LockedLifts!);

        var constants = lifts.Constants;
        Assert.Equal(11, constants.CostPerSpeedUpgrade.Count);
        Assert.Equal(11, constants.CostPerCapacityUpgrade.Count);
        Assert.True(constants.CostPerSpeedUpgrade.Zip(constants.CostPerSpeedUpgrade.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(constants.CostPerCapacityUpgrade.Zip(constants.CostPerCapacityUpgrade.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void MovementCurvesHaveTheShapesTheLiftNeeds()
    {
        using var host = ContentFixtures.Host();
        var curves = ContentFixtures.Shipped(host).Lifts.Curves;
        Assert.Equal(9, curves.All().Count());
        Assert.All(curves.All(), c => Assert.True(c.Curve.Keys.Count >= 2, c.Name));
        foreach (var ramp in new[] { curves.ThrustUp, curves.ThrustDown, curves.DirectFloorMoveCurve, curves.ShaftSwapCurve })
            Assert.Equal((0f, 0f, 1f), (ramp.StartTime, ramp.StartValue, ramp.EndValue));
        Assert.Equal(1f, curves.DirectFloorMoveCurve.EndTime);
        foreach (var fade in new[] { curves.ThrustUpFalloff, curves.ThrustDownFalloff, curves.GravityFalloff })
            Assert.Equal((1f, 0f), (fade.StartValue, fade.EndValue));
        Assert.Equal((0f, 1f), (curves.Docking.StartValue, curves.Docking.EndValue));
        Assert.True(curves.Docking.MaxValue <= 1f);
        Assert.Equal(1f, curves.ScreenLimitCurve.StartValue);
        Assert.True(curves.ScreenLimitCurve.MinValue < 0f, "the limit curve must push the lift back");
    }

    [Fact]
    public void TheTowerOpensWithTheTutorialAndGrowsHarder()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        using var _ = ContentLookup.Use(content);
        var stages = content.Stages;
        var tower = stages.GetTowerById("1")!;
        Assert.Same(tower, stages.DefaultTower);
        Assert.True(tower.Stages[0].IsTutorial);
        Assert.Equal(["Tutorial", "Gold Mine", "School"], tower.Stages.Take(3).Select(s => s.Id));
        Assert.Equal(Enumerable.Range(1, tower.Stages.Count), tower.Stages.Select(s => s.Order));
        foreach (var list in new[] { stages.ChallengeStages, stages.CraneStages, stages.DogStages, stages.EndlessStages! })
            Assert.Equal(Enumerable.Range(1, list.Count), list.Select(s => s.Order));

        var generated = tower.Stages.Skip(1).ToList();
        Assert.All(generated, s => Assert.True(s.Objectives.Count >= 4, s.Id));
        Assert.All(tower.Stages, s => Assert.True(s.HasGift && s.TwoStarDeathCount > s.ThreeStarDeathCount, s.Id));
        for (var i = 1; i < generated.Count; i++)
        {
            var (before, now) = (generated[i - 1], generated[i]);
            Assert.True(now.Objectives[0].UnitsToDeliver >= before.Objectives[0].UnitsToDeliver, now.Id);
            Assert.True(now.FloorCount > before.FloorCount, now.Id);
            Assert.True(now.TwoStarDeathCount >= before.TwoStarDeathCount, now.Id);
        }
        foreach (var stage in generated)
            for (var j = 1; j < stage.Objectives.Count; j++)
            {
                var (a, b) = (stage.Objectives[j - 1], stage.Objectives[j]);
                Assert.True(b.UnitsToDeliver > a.UnitsToDeliver && b.NumberOfFloors >= a.NumberOfFloors && b.MaximumDeathCount <= a.MaximumDeathCount,
                    $"{stage.Id} objective {b.Id}");
                Assert.True(b.PassengerIntervalMax <= a.PassengerIntervalMax, $"{stage.Id} objective {b.Id}");
            }

        Assert.Equal(GameMode.Survival, stages.EndlessStage.Mode);
        Assert.NotEmpty(stages.EndlessStage.SpeedFactorIntervals!);
        Assert.Equal((GameMode.Challenge, GameMode.Crane, GameMode.DogDelivery),
            (stages.DefaultChallengeStage!.Mode, stages.DefaultCraneStage!.Mode, stages.DefaultDogStage!.Mode));
        Assert.All(stages.AllStages, s => Assert.NotNull(s.Visuals));
        Assert.Contains(stages.DefaultDogStage.PassengerVisuals!, v => v.Id == "NormalDog");
        Assert.Equal(4, stages.GetItemById("Gold Mine")!.PassengerVisuals!.Select(v => v.TypeId).Distinct().Count());
    }

    [Fact]
    public void EveryShippedObjectiveGeneratesWithWhatTheTowerHasUnlockedSoFar()
    {
        using var host = ContentFixtures.Host(seed: 99);
        var content = ContentFixtures.Shipped(host);
        using var _ = ContentLookup.Use(content);
        var unlocked = new List<PassengerSetup>();
        foreach (var stage in content.Stages.AllTowerStages)
        {
            foreach (var objective in stage.Objectives.Where(o => o.GenerationMode == ObjectiveRequirementMode.Generated))
            {
                for (var round = 0; round < 20; round++)
                {
                    var items = objective.GenerateObjectiveRequirements([.. unlocked], stage.MandatoryPassengerTypes ?? [], host.Random);
                    Assert.Equal(objective.UnitsToDeliver, items.Sum(i => i.TotalWeight));
                    Assert.True(items.Sum(i => i.PlatformsGenerated) <= objective.MaxColoredPlatforms, $"{stage.Id}.{objective.Id}");
                    foreach (var must in stage.MandatoryPassengerTypes ?? [])
                        Assert.Contains(items, i => i.PassengerColorId == must.ColorId && i.PassengerTypeId == must.TypeId);
                }
            }
            unlocked.AddRange(stage.PassengersToUnlock ?? []);
        }
        Assert.Equal(content.Stages.PossiblePassengers, unlocked);

        var endless = content.Stages.EndlessStage.Objectives[0].GenerateObjectiveRequirementsForEndlessMode(host.Random);
        Assert.All(endless, i => Assert.Equal((int.MaxValue, 1), (i.Count, i.PlatformsGenerated)));
    }

    [Fact]
    public void GiftsConstantsAndAwardsCarryWhatTheGameAsksFor()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        var gifts = content.Gifts;
        Assert.Equal(7, gifts.MaxDailyGiftsDays);
        Assert.Equal(Enumerable.Range(1, 7), gifts.DailyGifts.Select(g => g.DailyGiftMinimumDays));
        Assert.Equal(8, gifts.PrizeWheelGifts.Count());
        Assert.Equal(SpecialGift.CraneLift, gifts.GetItemById("CraneTwo")!.SpecialGift);
        Assert.True(gifts.GetItemById("TutorialGift")!.HasLiftAward);
        Assert.NotEmpty(content.Wearables.Hats);
        Assert.NotEmpty(content.Notifications.Notifications);

        var animations = content.AnimationSetups;
        var standing = animations.GetSetupFor(EnterAnimationState.EnterFromStanding)!;
        Assert.NotNull(standing.GetByNumber(AnimationSettings.TutorialEnterAnimation));

        var awards = content.ScorePopups;
        foreach (var kind in new[] { HUDScoreEvents.BlueFullLift, HUDScoreEvents.DogFullLift, HUDScoreEvents.CloseCall, HUDScoreEvents.PerfectTiming, HUDScoreEvents.ConfusedDelivery, HUDScoreEvents.FullLiftAll })
            Assert.True(awards.GetForEventType(kind) is { IsEnabled: true, BaseScoreValue: > 0 }, kind.ToString());

        // The shipped constants keep the record's defaults where the game relies on them.
        var fresh = new GameConstants();
        var shipped = content.GameConstants;
        Assert.Equal((fresh.GameSpeedMultiplier, fresh.MaxPassengerTypesPerObjective, fresh.SpinWheelCost, fresh.ScoreCalcRefTime, fresh.FileWriteRetryAttempts),
            (shipped.GameSpeedMultiplier, shipped.MaxPassengerTypesPerObjective, shipped.SpinWheelCost, shipped.ScoreCalcRefTime, shipped.FileWriteRetryAttempts));
        Assert.Equal(fresh.NonRetryableFileWriteErrors, shipped.NonRetryableFileWriteErrors);
        Assert.Equal("Gold Mine", shipped.StageReachedForChallengeMode);
        Assert.Equal(CheckpointMode.StartOfStage, shipped.CheckpointMode);
        Assert.Equal(40, shipped.GetCoinsForGroup(CoinPurchaseGroup.WatchAd).Coins);
    }
}
