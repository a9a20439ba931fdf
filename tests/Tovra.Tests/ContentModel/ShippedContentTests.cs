/*
 * Holds the shipped JSON content to what the code expects of it. The first tests load each type in
 * ContentSet.LibraryTypes and check its file, its caching and its two JSON readers. The next run
 * ContentCheck on the shipped content, then break the loaded objects on purpose to see the right
 * problem reported. The rest pin down rules for passengers, lifts, curves, stages, gifts and
 * constants, so an edit to the JSON alone can fail here. Tests that need the content make their
 * own host, which has to stay open while the content is read.
 */
using Engine;
using Tovra.Core;
using Varn.Data;
using Tovra.Data;

namespace Tovra.Tests.ContentModel;

public class ShippedContentTests
{
    [Fact]
    public void EveryLibraryLoadsFromItsResourcePathAndIsKept()
    {
        using var host = ContentFixtures.Host();
        var folder = Path.Combine(host.Resources.ContentRoot, "Content");
        // Comparing the names both ways catches a library without a file as well as a file without
        // a library. Both sides are sorted because the order of a directory listing is not fixed.
        Assert.Equal(ContentSet.LibraryTypes.Select(t => t.Name).Order(), Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order());
        foreach (var type in ContentSet.LibraryTypes)
        {
            var path = ContentSet.ResourcePathOf(type);
            Assert.Equal("Content/" + type.Name, path);
            var first = ContentManager.Get(type);
            Assert.IsType(type, first);
            Assert.True(ContentManager.IsCached(type));
            // The second Get must return the very same object, so a change made through one
            // reference is seen by all who ask for the library later.
            Assert.Same(first, ContentManager.Get(type));
            // Read strictly as well: a misspelt member would be lost silently by the lenient reader.
            var text = ((TextAsset)host.Resources.Load(path)!).Text;
            Assert.Empty(ContentJson.FindUnmappedMembers(type, text, path));
        }
    }

    /// <summary>
    /// Every member of every library has a reader made when the game is compiled, and it reads the shipped content
    /// as the reader built from the types at run time does.
    /// </summary>
    [Fact]
    public void TheGeneratedReaderReadsEveryLibraryMemberAsTheRuntimeReaderDoes()
    {
        using var host = ContentFixtures.Host();
        // Gathers the names instead of failing at the first, so one run lists all the members
        // whose type the generated context lacks.
        var missing = new List<string>();
        foreach (var type in ContentSet.LibraryTypes)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(((TextAsset)host.Resources.Load(ContentSet.ResourcePathOf(type))!).Text);
            // A property without a public setter is left out, as it is not filled from the JSON.
            foreach (var property in type.GetProperties().Where(p => p.SetMethod is { IsPublic: true }))
            {
                if (property.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute), true).Length > 0) continue;
                if (!ContentJsonContext.Default.Options.TryGetTypeInfo(property.PropertyType, out _))
                {
                    missing.Add(type.Name + "." + property.Name);
                    continue;
                }
                var name = (property.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), true).FirstOrDefault() as System.Text.Json.Serialization.JsonPropertyNameAttribute)?.Name ?? property.Name;
                // A member absent from the file gives nothing to compare. The step comes after the
                // type lookup, so such a member still needs a generated reader.
                if (!doc.RootElement.TryGetProperty(name, out var member)) continue;
                var generated = System.Text.Json.JsonSerializer.Deserialize(member, property.PropertyType, ContentJsonContext.Default.Options);
                var runtime = System.Text.Json.JsonSerializer.Deserialize(member, property.PropertyType, System.Text.Json.JsonSerializerOptions.Default);
                // The two readers build separate objects that need not compare as equal, so both
                // are written back to JSON and the texts are compared.
                Assert.Equal(ContentJson.Write(runtime), ContentJson.Write(generated));
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void TheStrictReadFindsMisspeltMembersAtEveryDepth()
    {
        // Coinz sits inside a list entry and Pickupz at the top level, so both depths are covered,
        // while the correct names beside them must not be reported.
        var problems = ContentJson.FindUnmappedMembers(typeof(PickUpLibrary), """{"Pickups":[{"Id":"Coins","Coinz":5}],"Pickupz":[]}""", "Content/PickUpLibrary");
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("Coinz"));
        Assert.Contains("Content/PickUpLibrary: \"Pickupz\" names no member of PickUpLibrary", problems);
        // A source that yields null for the path has to end in a ContentException, not in an empty
        // library.
        Assert.Throws<ContentException>(() => new ContentSet(_ => null).Get<GiftLibrary>());
    }

    [Fact]
    public void TheShippedContentPassesTheContentCheck()
    {
        using var host = ContentFixtures.Host();
        var problems = ContentCheck.Run(ContentFixtures.Shipped(host));
        // The problems are joined into the failure message, so one run shows all that has to be
        // mended in the content.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ADanglingIdOrARepeatedKeyFailsTheCheck()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        var stage = content.Stages.GetItemById("School")!;
        // The steps of this test build on one content object: each break is undone or made valid
        // before the next, so that the exact comparisons see one problem at a time.
        stage.AvailablePickups = [.. stage.AvailablePickups!, "Magnet"];
        var problems = ContentCheck.Run(content);
        Assert.Equal(["stage School: the pickup \"Magnet\" does not exist"], problems);

        // Adding Magnet makes the stage's reference valid, which leaves only the repeated Coins to
        // be reported.
        content.Pickups.Pickups.Add(new Pickup { Id = "Magnet" });
        content.Pickups.Pickups.Add(new Pickup { Id = "Coins" });
        Assert.Equal(["the pickup key \"Coins\" is listed twice"], ContentCheck.Run(content));

        // Takes away the second Coins, which was added last. Magnet stays, as the stage still
        // refers to it.
        content.Pickups.Pickups.RemoveAt(content.Pickups.Pickups.Count - 1);
        // This trail is refused on a pickup that gives no coins, lives or extra seconds, and Snail
        // gives none of them.
        content.Pickups.GetItemById("Snail")!.Trail = "CoinTrail";
        Assert.Equal(["pickup Snail: the trail \"CoinTrail\" needs coins, lives or extra seconds to fly to"], ContentCheck.Run(content));

        content.Pickups.GetItemById("Snail")!.Trail = null;
        var running = content.AnimationSetups.GetSetupFor(EnterAnimationState.EnterFromRunning)!;
        // The enter animation used by the tutorial must be in the set-up. Removing it by its
        // number makes the check report a need that comes from the code, not from another table.
        running.Animations.RemoveAll(a => a.AnimationNumber == AnimationSettings.TutorialEnterAnimation);
        Assert.Equal(["code: the animation setup EnterFromRunning lacks the tutorial's enter animation 10"], ContentCheck.Run(content));

    }

    [Fact]
    public void AChallengeGatedByAnotherChallengeFailsTheCheck()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        // As the downloaded tables once named them.
        var second = content.Stages.ChallengeStages[1];
        // A challenge may only be unlocked by a tower stage. The id used here does exist, so it is
        // the kind of stage that is refused, not a dangling id. Note that the message says
        // UnlockAtStage while the property is UnlockedAtStage.
        second.UnlockedAtStage = content.Stages.ChallengeStages[0].Id;
        Assert.Contains($"challenge {second.Id}: \"{second.UnlockedAtStage}\" in UnlockAtStage is no tower stage", ContentCheck.Run(content));
    }

    // Far enough apart that two colours read as two at a glance on a small figure.
    const double MinColourDistance = 35;

    /// <summary>
    /// The straight-line distance between two colours in CIELAB, where equal steps look roughly
    /// equal to the eye, which plain RGB does not offer. Equal colours give 0, and black to white
    /// gives about 100.
    /// </summary>
    static double LabDistance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Converts an sRGB colour with channels from 0 to 1 to linear light, then to XYZ relative to
    /// the D65 white point, then to Lab. White gives x, y and z of about 1, hence L = 116 - 16 =
    /// 100 with A and B near 0. Black gives 16/116 for all three, hence L = 0.
    /// </summary>
    static (double L, double A, double B) Lab(Color c)
    {
        // Undoes the sRGB transfer curve, which is a straight line near black and a power curve
        // above it. A channel of 0.5 becomes about 0.214.
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        // The cube root is too steep near zero, so a straight line replaces it there. The two meet
        // at the threshold, where both give about 0.207.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = F((0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047);
        // Y is not divided, because the white point has a Y of 1.
        var y = F(0.2126 * r + 0.7152 * g + 0.0722 * b);
        var z = F((0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883);
        return (116 * y - 16, 500 * (x - y), 200 * (y - z));
    }

    [Fact]
    public void PassengerCatalogueHasTheEightColoursAndFourTypes()
    {
        using var host = ContentFixtures.Host();
        var passengers = ContentFixtures.Shipped(host).Passengers;
        Assert.Equal(["Blue", "Green", "Yellow", "Orange", "Orange2", "Red", "Purple", "Black"], passengers.PassengerColors.Select(c => c.Id));
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.BaseColor).Distinct().Count());
        // Told apart by colour alone, not only by the shape mark: every pair lies far apart in CIELAB.
        foreach (var (a, b) in passengers.PassengerColors.SelectMany((a, i) => passengers.PassengerColors.Skip(i + 1).Select(b => (a, b))))
            Assert.True(LabDistance(a.BaseColor, b.BaseColor) >= MinColourDistance, $"{a.Id} and {b.Id} are {LabDistance(a.BaseColor, b.BaseColor):F0} apart");
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.Abbreviation).Distinct().Count());
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.ShapeMark).Distinct().Count());
        Assert.Equal(8, passengers.PassengerColors.Select(c => (c.Patience, c.WalkSpeed, c.RunSpeed)).Distinct().Count());
        Assert.Equal(8, passengers.PassengerColors.Select(c => c.Patience).Distinct().Count());
        // Running must be strictly faster than walking, and zero is refused for patience and for
        // both speeds.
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
        // The sequences are compared in order, so moving a lift in the JSON fails here even when
        // no id changes.
        Assert.Equal(ContentCheck.CodeIds.Lifts, lifts.Contents.Select(l => l.Id));
        Assert.Equal("Lift01", lifts.Contents[0].ReadableId);
        Assert.Equal(0, lifts.Contents[0].InGameCoinCost);
        var bySelector = lifts.Contents.OrderBy(l => l.LiftSelectorOrder).ToList();
        // The selector has its own order, apart from the list order: the numbers 1 to 12, each
        // used once and without gaps.
        Assert.Equal(Enumerable.Range(1, 12), bySelector.Select(l => l.LiftSelectorOrder));
        for (var i = 1; i < bySelector.Count; i++)
        {
            // The price must rise strictly at each step, while capacity and speed are judged by
            // their sum, which may stay level. A dearer lift may thus be one point slower if it
            // carries one more.
            Assert.True(bySelector[i].InGameCoinCost > bySelector[i - 1].InGameCoinCost, bySelector[i].Id);
            Assert.True(bySelector[i].Capacity + bySelector[i].Speed >= bySelector[i - 1].Capacity + bySelector[i - 1].Speed, bySelector[i].Id);
        }
        // Ids are padded to two digits, so "1" needs the visual "Lift01" and "12" needs "Lift12".
        Assert.All(lifts.Contents, l => Assert.Equal("Lift" + l.Id.PadLeft(2, '0'), l.Visual));
        // Every lift but the first is locked for a new player.
        Assert.Equal(lifts.Contents.Skip(1).Select(l => l.Id), content.GameConstants.StartValues!.LockedLifts!);

        var constants = lifts.Constants;
        Assert.Equal(11, constants.CostPerSpeedUpgrade.Count);
        Assert.Equal(11, constants.CostPerCapacityUpgrade.Count);
        // Zipping the list with itself moved on by one pairs each cost with the next. Equal
        // neighbours pass, a falling cost does not.
        Assert.True(constants.CostPerSpeedUpgrade.Zip(constants.CostPerSpeedUpgrade.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(constants.CostPerCapacityUpgrade.Zip(constants.CostPerCapacityUpgrade.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void MovementCurvesHaveTheShapesTheLiftNeeds()
    {
        using var host = ContentFixtures.Host();
        var curves = ContentFixtures.Shipped(host).Lifts.Curves;
        Assert.Equal(9, curves.All().Count());
        Assert.All(curves.All(), c => Assert.True(c.Curve.Length >= 2, c.Name));
        // Gives 41 evenly spaced points from 0 to end, both ends included.
        static IEnumerable<float> Samples(float end) => Enumerable.Range(0, 41).Select(i => end * i / 40f);

        // Progress curves run from 0 to 1 over normalised time and stay there.
        foreach (var ramp in new[] { curves.ThrustUp, curves.ThrustDown, curves.DirectFloorMoveCurve, curves.ShaftSwapCurve })
        {
            // The sample at 3 lies far past the end of the curve and shows that it holds its last
            // value instead of repeating or running on.
            Assert.Equal((0f, 1f, 1f), (ramp.Evaluate(0f), ramp.Evaluate(1f), ramp.Evaluate(3f)));
            // The small margin on either side leaves room for float rounding between the keys.
            Assert.All(Samples(1f), t => Assert.InRange(ramp.Evaluate(t), -0.0001f, 1.0001f));
        }
        // Fall-offs give the fraction left: all of it at the start, none at the end.
        foreach (var fade in new[] { curves.ThrustUpFalloff, curves.ThrustDownFalloff, curves.GravityFalloff })
        {
            Assert.Equal(1f, fade.Evaluate(0f));
            Assert.Equal(0f, fade.Evaluate(5f));
        }
        // Docking must reach 1, or an approach never ends; it does so at a quarter second and not before.
        Assert.Equal((0f, 1f, 1f), (curves.Docking.Evaluate(0f), curves.Docking.Evaluate(0.25f), curves.Docking.Evaluate(2f)));
        // The samples stop at 0.24, just short of the quarter second, and the upper limit stays
        // below 1 so that an early arrival fails.
        Assert.All(Samples(0.24f), t => Assert.InRange(curves.Docking.Evaluate(t), 0f, 0.9999f));
        Assert.Equal(1f, curves.ScreenLimitCurve.Evaluate(0f));
        // The curve has to dip below zero somewhere between 0 and 1, but the test leaves open
        // where.
        Assert.Contains(Samples(1f), t => curves.ScreenLimitCurve.Evaluate(t) < 0f);
    }

    [Fact]
    public void TheTowerOpensWithTheTutorialAndGrowsHarder()
    {
        using var host = ContentFixtures.Host();
        var stages = ContentFixtures.Shipped(host).Stages;
        var tower = stages.GetTowerById("1")!;
        Assert.Same(tower, stages.DefaultTower);
        Assert.True(tower.Stages[0].IsTutorial);
        Assert.Equal(["Tutorial", "Gold Mine", "School"], tower.Stages.Take(3).Select(s => s.Id));
        // The order numbers must match the list positions counted from 1, so inserting a stage
        // means renumbering those after it.
        Assert.Equal(Enumerable.Range(1, tower.Stages.Count), tower.Stages.Select(s => s.Order));
        foreach (var list in new[] { stages.ChallengeStages, stages.CraneStages, stages.DogStages, stages.EndlessStages! })
            Assert.Equal(Enumerable.Range(1, list.Count), list.Select(s => s.Order));

        // The tutorial is left out, as it is not held to the growth rules or to the minimum of
        // four objectives.
        var generated = tower.Stages.Skip(1).ToList();
        Assert.All(generated, s => Assert.True(s.Objectives.Count >= 4, s.Id));
        Assert.All(tower.Stages, s => Assert.True(s.HasGift && s.TwoStarDeathCount > s.ThreeStarDeathCount, s.Id));
        for (var i = 1; i < generated.Count; i++)
        {
            var (before, now) = (generated[i - 1], generated[i]);
            // Stages are compared by their first objective only. Units and allowed deaths may stay
            // level from one stage to the next, but the floor count has to rise each time.
            Assert.True(now.Objectives[0].UnitsToDeliver >= before.Objectives[0].UnitsToDeliver, now.Id);
            Assert.True(now.FloorCount > before.FloorCount, now.Id);
            Assert.True(now.TwoStarDeathCount >= before.TwoStarDeathCount, now.Id);
        }
        foreach (var stage in generated)
            for (var j = 1; j < stage.Objectives.Count; j++)
            {
                var (a, b) = (stage.Objectives[j - 1], stage.Objectives[j]);
                // Within a stage the units must rise strictly, the floors may not drop and the
                // death limit may not loosen.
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
        // Grows in tower order, so each stage is generated with what the stages before it
        // unlocked.
        var unlocked = new List<PassengerSetup>();
        foreach (var stage in content.Stages.AllTowerStages)
        {
            foreach (var objective in stage.Objectives.Where(o => o.GenerationMode == ObjectiveRequirementMode.Generated))
            {
                for (var round = 0; round < 20; round++)
                {
                    // The setups are passed as a copy because generation shuffles the list it is
                    // given, and the comparison after the loop needs them in unlock order.
                    var items = objective.GenerateObjectiveRequirements([.. unlocked], stage.MandatoryPassengerTypes ?? [], host.Random);
                    Assert.Equal(objective.UnitsToDeliver, items.Sum(i => i.TotalWeight));
                    Assert.True(items.Sum(i => i.PlatformsGenerated) <= objective.MaxColoredPlatforms, $"{stage.Id}.{objective.Id}");
                    // A mandatory setup that does not fit is skipped with only a warning. This
                    // check therefore also demands that each objective has units enough for all
                    // the mandatory types of its stage.
                    foreach (var must in stage.MandatoryPassengerTypes ?? [])
                        Assert.Contains(items, i => i.PassengerColorId == must.ColorId && i.PassengerTypeId == must.TypeId);
                }
            }
            // Added only after the stage's own objectives, so a stage can't draw on what it
            // unlocks itself unless it lists that as mandatory.
            unlocked.AddRange(stage.PassengersToUnlock ?? []);
        }
        Assert.Equal(content.Stages.PossiblePassengers, unlocked);

        var endless = content.Stages.EndlessStage.Objectives[0].GenerateObjectiveRequirementsForEndlessMode(host.Random);
        // A setup that shares its colour with an earlier one would get 0 platforms, so this also
        // requires each endless setup to have a colour of its own.
        Assert.All(endless, i => Assert.Equal((int.MaxValue, 1), (i.Count, i.PlatformsGenerated)));
    }

    [Fact]
    public void GiftsConstantsAndAwardsCarryWhatTheGameAsksFor()
    {
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        var gifts = content.Gifts;
        Assert.Equal(7, gifts.MaxDailyGiftsDays);
        // One gift for each day from 1 to 7, listed in that order.
        Assert.Equal(Enumerable.Range(1, 7), gifts.DailyGifts.Select(g => g.DailyGiftMinimumDays));
        Assert.Equal(8, gifts.PrizeWheelGifts.Count());
        Assert.Equal(SpecialGift.CraneLift, gifts.GetItemById("CraneTwo")!.SpecialGift);
        Assert.True(gifts.GetItemById("TutorialGift")!.HasLiftAward);
        Assert.NotEmpty(content.Wearables.Hats);
        Assert.NotEmpty(content.Notifications.Notifications);

        // The tutorial boards with animation 10 whichever enter set-up the pose picks.
        var animations = content.AnimationSetups;
        // Walks the enum itself, so a state added later without a set-up holding this animation
        // fails here.
        foreach (var state in Enum.GetValues<EnterAnimationState>())
            Assert.NotNull(animations.GetSetupFor(state)!.GetByNumber(AnimationSettings.TutorialEnterAnimation));

        var awards = content.ScorePopups;
        foreach (var kind in new[] { HUDScoreEvents.BlueFullLift, HUDScoreEvents.DogFullLift, HUDScoreEvents.CloseCall, HUDScoreEvents.PerfectTiming, HUDScoreEvents.ConfusedDelivery, HUDScoreEvents.FullLiftAll })
            Assert.True(awards.GetForEventType(kind) is { IsEnabled: true, BaseScoreValue: > 0 }, kind.ToString());

        // The shipped constants keep the record's defaults where the game relies on them.
        var fresh = new GameConstants();
        var shipped = content.GameConstants;
        // The defaults are read from a new record and not written out here, so changing a value in
        // the code or in the JSON alone breaks the match.
        Assert.Equal((fresh.GameSpeedMultiplier, fresh.MaxPassengerTypesPerObjective, fresh.SpinWheelCost, fresh.ScoreCalcRefTime, fresh.FileWriteRetryAttempts),
            (shipped.GameSpeedMultiplier, shipped.MaxPassengerTypesPerObjective, shipped.SpinWheelCost, shipped.ScoreCalcRefTime, shipped.FileWriteRetryAttempts));
        Assert.Equal(fresh.NonRetryableFileWriteErrors, shipped.NonRetryableFileWriteErrors);
        Assert.Equal("Gold Mine", shipped.StageReachedForChallengeMode);
        Assert.Equal(CheckpointMode.StartOfStage, shipped.CheckpointMode);
        Assert.Equal(40, shipped.GetCoinsForGroup(CoinPurchaseGroup.WatchAd).Coins);
    }
}
