/*
 * Checks how an Objective turns a number of units into ObjectiveItems, and how coloured platforms
 * are shared out among those items. Tests that generate or colour items first install a catalogue
 * with ContentLookup.Use and hold it until they end, because the colour and type names in the
 * setups are looked up there. Draws come from seeded sources, so a failing run can be repeated. As
 * the split itself is random, the tests mostly repeat it over many rounds or seeds and assert what
 * must hold for each result: sums, ranges, order and limits.
 */
using Engine;
using Tovra.Data;
using static Tovra.Tests.ContentModel.ContentFixtures;
using Engine.Testing;

namespace Tovra.Tests.ContentModel;

public class RequirementGenerationTests
{
    /// <summary>
    /// The id ends up in the error text that AMissingMustUseListIsReportedAndTreatedAsEmpty
    /// matches, so the two have to change together.
    /// </summary>
    static Objective Generated(int units, int floors = 6) => new() { Id = "7", GenerationMode = ObjectiveRequirementMode.Generated, UnitsToDeliver = units, NumberOfFloors = floors };

    [Fact]
    public void ZeroUnitsGiveNoItems()
    {
        using var _ = ContentLookup.Use(Catalog());
        Assert.Empty(Generated(0).GenerateObjectiveRequirements(Setups("Blue/Normal"), [], new RandomSource(1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void SingleUnitSetupsAlwaysSumToTheUnits(int seed)
    {
        using var _ = ContentLookup.Use(Catalog());
        // One source serves all the rounds, so each round carries on the sequence and sees new
        // draws instead of repeating the first.
        var random = new RandomSource(seed);
        for (var round = 0; round < 50; round++)
        {
            var items = Generated(10).GenerateObjectiveRequirements(Setups("Blue/Normal", "Green/Normal", "Teal/Normal", "Navy/Normal"), [], random);
            // Each type here weighs 1, so the plain count equals the units; the tests with heavier
            // types have to sum TotalWeight instead.
            Assert.Equal(10, items.Sum(i => i.Count));
            Assert.InRange(items.Count, 1, 5);
            Assert.Equal(items.Count, items.Select(i => i.UniqueId).Distinct().Count());
            Assert.All(items, i => Assert.Equal(-1, i.MaxActiveInstances));
        }
    }

    [Fact]
    public void HeavyAndLargeSetupsSumByWeightAndLimitLargeToOneAtATime()
    {
        using var _ = ContentLookup.Use(Catalog());
        var random = new RandomSource(5);
        // Without this flag the check on Large items could pass simply because no Large was ever
        // drawn.
        var sawLarge = false;
        for (var round = 0; round < 100; round++)
        {
            var items = Generated(9).GenerateObjectiveRequirements(Setups("Blue/Normal", "Orange/Heavy", "Yellow/Large"), [], random);
            // A Large passenger weighs 3, so one Large and six Normals make up the 9 units with
            // only seven passengers.
            Assert.Equal(9, items.Sum(i => i.TotalWeight));
            foreach (var item in items)
                Assert.Equal(item.PassengerTypeId == "Large" ? 1 : -1, item.MaxActiveInstances);
            sawLarge |= items.Any(i => i.PassengerTypeId == "Large");
        }
        Assert.True(sawLarge);
    }

    [Fact]
    public void TheSameSeedGivesTheSameRequirementsAndThePossibleListIsShuffledInPlace()
    {
        using var _ = ContentLookup.Use(Catalog());
        // Joins the text of the items so that two runs can be compared whole. The caller passes
        // the list in and keeps it, which lets it look at the order the run left behind.
        string Run(int seed, List<PassengerSetup> possible) =>
            string.Join(";", Generated(12).GenerateObjectiveRequirements(possible, [], new RandomSource(seed)));
        var a = Setups("Blue/Normal", "Green/Normal", "Teal/Normal", "Orange/Heavy");
        var b = Setups("Blue/Normal", "Green/Normal", "Teal/Normal", "Orange/Heavy");
        // The two runs need separate lists with the same start order. With a shared list the
        // second run would begin from the order the first one left and could differ despite the
        // equal seed.
        Assert.Equal(Run(42, a), Run(42, b));
        Assert.Equal(a, b);
        // Each seed starts from a fresh list in the same order, so any difference between the
        // final orders comes from the seed alone.
        var seen = Enumerable.Range(0, 30).Select(seed => { var list = Setups("Blue/Normal", "Green/Normal", "Teal/Normal", "Orange/Heavy"); Run(seed, list); return string.Join(",", list); });
        Assert.True(seen.Distinct().Count() > 1, "the possible setups should come back reordered");
    }

    [Fact]
    public void MustUseSetupsComeFirst()
    {
        using var _ = ContentLookup.Use(Catalog());
        var random = new RandomSource(3);
        for (var round = 0; round < 30; round++)
        {
            var items = Generated(8).GenerateObjectiveRequirements(Setups("Blue/Normal", "Green/Normal"), Setups("Teal/Normal", "Orange/Heavy"), random);
            // The must-use setups keep their given order at the head of the result, Teal before
            // Orange in each round, while the possible ones only fill the units left after them.
            Assert.Equal(("Teal", "Orange"), (items[0].PassengerColorId, items[1].PassengerColorId));
            Assert.Equal(8, items.Sum(i => i.TotalWeight));
        }
    }

    [Fact]
    public void AMustUseSetupThatDoesNotFitIsSkippedWithAWarning()
    {
        using var host = Host();
        var log = LogCapture.Attach(host);
        using var _ = ContentLookup.Use(Catalog());
        // 3 units: the weight-3 setup fits alone, but not after the weight-1 setup before it.
        var items = Generated(3).GenerateObjectiveRequirements(Setups("Blue/Normal"), Setups("Teal/Normal", "Yellow/Large"), host.Random);
        // Skipping the Large setup must not lose units: what it would have taken goes to weight-1
        // items, and the total is still 3.
        Assert.Equal(3, items.Sum(i => i.TotalWeight));
        Assert.Equal("Teal", items[0].PassengerColorId);
        Assert.DoesNotContain(items, i => i.PassengerTypeId == "Large");
        // Single fails on none and on more than one, so the skipped setup has to be reported
        // exactly once.
        var warning = Assert.Single(log.Of(LogType.Warning));
        Assert.Contains("Yellow/Large", warning);
    }

    [Fact]
    public void WhenOnlyHeavierCandidatesAreLeftTheRestGoesToASingleUnitItem()
    {
        // One candidate type: when it is the heavy one and a small draw comes up, the remainder needs a weight-1
        // item that may not exist yet.
        using var _ = ContentLookup.Use(Catalog(constants: new GameConstants { MaxPassengerTypesPerObjective = 1 }));
        var sawFiller = false;
        for (var seed = 0; seed < 60; seed++)
        {
            // Each seed decides anew which of the two setups becomes the one candidate, so the sum
            // must hold for Normal alone, for Heavy alone and for Heavy with a filler.
            var items = Generated(5).GenerateObjectiveRequirements(Setups("Blue/Normal", "Orange/Heavy"), [], new RandomSource(seed));
            Assert.Equal(5, items.Sum(i => i.TotalWeight));
            // With Heavy as the only candidate, a Normal item can only come from the filler.
            sawFiller |= items.Any(i => i.PassengerTypeId == "Heavy") && items.Any(i => i.PassengerTypeId == "Normal");
        }
        Assert.True(sawFiller);
    }

    [Fact]
    public void MissingItemsAreContentErrors()
    {
        using var _ = ContentLookup.Use(Catalog());
        var random = new RandomSource(1);
        // With Heavy as the only setup, nothing of weight 1 is there to take a remainder, and the
        // error has to say so.
        var noSingle = Assert.Throws<ContentException>(() => Generated(4).GenerateObjectiveRequirements(Setups("Orange/Heavy"), [], random));
        Assert.Contains("weight 1", noSingle.Message);
        // The unknown type comes in through the must-use list and the unknown colour below through
        // the possible list, so a bad name is caught on either way in.
        var unknownType = Assert.Throws<ContentException>(() => Generated(4).GenerateObjectiveRequirements(Setups("Blue/Normal"), Setups("Blue/Giant"), random));
        Assert.Contains("Giant", unknownType.Message);
        var unknownColor = Assert.Throws<ContentException>(() => Generated(4).GenerateObjectiveRequirements(Setups("Pink/Normal"), [], random));
        Assert.Contains("Pink", unknownColor.Message);
    }

    [Fact]
    public void AMissingMustUseListIsReportedAndTreatedAsEmpty()
    {
        using var host = Host();
        var log = LogCapture.Attach(host);
        using var _ = ContentLookup.Use(Catalog());
        var items = Generated(5).GenerateObjectiveRequirements(Setups("Blue/Normal", "Green/Normal"), null, host.Random);
        Assert.Equal(5, items.Sum(i => i.Count));
        // Only the start is compared, because the possible setups follow the line break in the
        // message.
        Assert.StartsWith("Exception about to happen! recentlyUnlocked is null. Objective 7. possiblePassengers:\n", Assert.Single(log.Of(LogType.Error)));
    }

    [Fact]
    public void ColourGroupsShareTheirPlatforms()
    {
        using var _ = ContentLookup.Use(Catalog());
        // Zero units will do, as the items are built by hand and only the platform step runs.
        var objective = Generated(0, floors: 4);
        var random = new RandomSource(8);
        for (var round = 0; round < 40; round++)
        {
            // Navy shares Blue's colour. It has the highest count here yet must get 0, because
            // Blue comes first in the list and takes the platforms for both.
            var items = new List<ObjectiveItem>
            {
                new() { PassengerColorId = "Blue", PassengerTypeId = "Normal", Count = 2 },
                new() { PassengerColorId = "Green", PassengerTypeId = "Normal", Count = 5 },
                new() { PassengerColorId = "Navy", PassengerTypeId = "Normal", Count = 9 },
            };
            objective.RandomizePlatformColors(items, -1, random);
            Assert.InRange(items[0].PlatformsGenerated, 1, 3);
            Assert.InRange(items[1].PlatformsGenerated, 1, 3);
            Assert.Equal(0, items[2].PlatformsGenerated);
            Assert.True(items.Sum(i => i.PlatformsGenerated) <= objective.MaxColoredPlatforms);

            // Passing -1 leaves the number to the draw, while 1 fixes it for each colour group.
            // The same items are used again, so this call also has to overwrite the numbers drawn
            // above, not add to them.
            objective.RandomizePlatformColors(items, 1, random);
            Assert.Equal([1, 1, 0], items.Select(i => i.PlatformsGenerated));
        }
    }

    /// <summary>
    /// The limit is one platform fewer than the floors, but no more than 3: 2 floors allow 1, 3
    /// allow 2, and 5 allow 3 rather than 4.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void AColourNeverTakesAPlatformOnEveryFloorSoItsPassengersCanSpawn(int floors, int most)
    {
        using var _ = ContentLookup.Use(Catalog());
        var objective = Generated(0, floors: floors);
        var random = new RandomSource(8);
        var drawn = new List<int>();
        for (var round = 0; round < 40; round++)
        {
            var items = new List<ObjectiveItem> { new() { PassengerColorId = "Blue", PassengerTypeId = "Normal", Count = 6 } };
            objective.RandomizePlatformColors(items, -1, random);
            drawn.Add(items[0].PlatformsGenerated);
        }
        // Comparing the lowest and highest draw exactly shows that both ends of the range are
        // reached and neither is passed.
        Assert.Equal((1, most), (drawn.Min(), drawn.Max()));
    }

    [Fact]
    public void EndlessRequirementsNeverEndAndGetOnePlatformEach()
    {
        using var _ = ContentLookup.Use(Catalog());
        var objective = new Objective { Id = "E", GenerationMode = ObjectiveRequirementMode.Endless, NumberOfFloors = 4 };
        var colors = new[] { "Blue", "Green", "Teal", "Orange", "Yellow", "Navy" };
        // The third argument is ten times the index, so Yellow at index 4 must come back with a
        // MinTimeBeforeSpawn of 40.
        objective.SetEndlessSetups([.. colors.Select((c, i) => new EndlessModePassengerSetup(c, c switch { "Orange" => "Heavy", "Yellow" => "Large", _ => "Normal" }, i * 10))]);
        // Navy shares Blue's colour, so it takes no platform of its own.
        var items = objective.GenerateObjectiveRequirementsForEndlessMode(new RandomSource(2));
        Assert.Equal(colors, items.Select(i => i.PassengerColorId));
        Assert.All(items, i => Assert.Equal(int.MaxValue, i.Count));
        Assert.Equal([1, 1, 1, 1, 1, 0], items.Select(i => i.PlatformsGenerated));
        Assert.Equal([-1, -1, -1, -1, 1, -1], items.Select(i => i.MaxActiveInstances));
        Assert.Equal(40f, items[4].MinTimeBeforeSpawn);
        Assert.False(items[0].IsFulfilled([new PassengerSetup("Blue", "Normal")]));

        // Four floors carry the six setups above, but adding this seventh makes generation throw.
        // The message is compared in full, so its wording is part of the test.
        objective.SetEndlessSetups([.. objective.EndlessSetups, new EndlessModePassengerSetup("Blue", "Heavy")]);
        var e = Assert.Throws<InvalidOperationException>(() => objective.GenerateObjectiveRequirementsForEndlessMode(new RandomSource(2)));
        Assert.Equal("Can not use objective E to run endless mode as it has to few floors", e.Message);
    }

    [Fact]
    public void RemainingCountsArrivalsByWhatTheItemNames()
    {
        using var _ = ContentLookup.Use(Catalog());
        PassengerSetup[] arrived = [new("Blue", "Normal"), new("Blue", "Heavy"), new("Green", "Heavy")];
        // An item without a colour counts arrivals of its type in any colour: two Heavy ones came,
        // so 3 - 2 leaves 1.
        Assert.Equal(1, new ObjectiveItem { PassengerTypeId = "Heavy", Count = 3 }.Remaining(arrived));
        Assert.Equal(3, new ObjectiveItem { PassengerColorId = "Blue", Count = 5 }.Remaining(arrived));
        Assert.Equal(0, new ObjectiveItem { PassengerColorId = "Blue", PassengerTypeId = "Heavy", Count = 1 }.Remaining(arrived));
        // An item that names neither colour nor type counts no arrivals, so all 4 remain although
        // three passengers came.
        Assert.Equal(4, new ObjectiveItem { Count = 4 }.Remaining(arrived));
        Assert.True(new ObjectiveItem { PassengerColorId = "Blue", PassengerTypeId = "Heavy", Count = 1 }.IsFulfilled(arrived));
        Assert.Equal("Blue", new ObjectiveItem { PassengerColorId = "Blue", Count = 1 }.ToString());
        // An empty colour is treated like a missing one, so the text is the type alone with no
        // slash before it.
        Assert.Equal("Heavy", new ObjectiveItem { PassengerColorId = "", PassengerTypeId = "Heavy", Count = 1 }.ToString());
        Assert.Equal("Blue/Heavy: 2 (1)", new ObjectiveItem { PassengerColorId = "Blue", PassengerTypeId = "Heavy", Count = 2 }.ToString());
    }

    [Fact]
    public void TestGenerateWritesTheLastResultWithItsSum()
    {
        using var host = Host(seed: 11);
        using var _ = ContentLookup.Use(Catalog());
        var objective = Generated(7);
        // The possible setups go first and the must-use ones second, which is why Green leads the
        // written lines.
        objective.SetTestSetups(Setups("Blue/Normal", "Orange/Heavy"), Setups("Green/Normal"));
        objective.TestGenerate();
        var lines = objective.TestGeneratedItems!.Split('\n');
        Assert.Equal("Sum: 7", lines[^1]);
        Assert.StartsWith("Green/Normal: ", lines[0]);
    }

    /// <summary>
    /// 3 units cost exactly 1 coin, 4 already cost 2 since 4/3 is rounded up, and 10 cost 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(10, 4)]
    public void SkipCostIsAThirdOfTheUnitsRoundedUp(int units, int coins) => Assert.Equal(coins, Generated(units).SkipCost);
}
