/*
 * Checks how tab-separated stage tables become Stage objects, for challenges, crane stages and dog
 * deliveries. Rows are written cell by cell with TableKit, where the column index decides what a
 * cell means, and go as one text to StageTableReader or StageTableDownloads. A row with an order
 * number opens a stage, and the rows below it describe further floors. Each test makes a host
 * current first, because the expected values and the readers use the content library behind
 * Stages. The later tests pin the exact failure texts and show that ReadSkippingFailures gives up
 * just the stage that failed.
 */
using System.Globalization;
using Tovra.Core;
using Tovra.Data;
using static Tovra.Tests.Tables.TableKit;

namespace Tovra.Tests.Tables;

public class StageTableReadingTests
{
    static readonly string ChallengeHeader = Row(ChallengeWidth, (0, "Order"), (15, "FloorNumber"), (16, "LeftPlatform"), (19, "P8"), (44, "Coin"));

    /// <summary>
    /// Order 7 opens the first block; the two rows below it, with column 0 blank, belong to it as
    /// floors 2 and 1. Order 8 opens the second block. The spaces in " G : 4 " and " B:0.5 "
    /// matter, since the reader has to accept them.
    /// </summary>
    static string ChallengeFixture() => Table(
        ChallengeHeader,
        Row(ChallengeWidth, (0, "7"), (1, "1"), (2, "Challenge006"), (3, "Gold Mine"), (4, "3"), (5, "1"), (11, "2"), (12, "90"), (13, "2.5"),
            (15, "3"), (16, "G"), (19, "B:1.5"), (26, "B:7"), (28, " G : 4 "), (39, "1"), (40, "0"), (44, "x"), (46, "10, 20"), (50, "25")),
        Row(ChallengeWidth, (15, "2"), (17, "B"), (26, " B:0.5 ")),
        Row(ChallengeWidth, (15, "1"), (35, "B:1.5")),
        Row(ChallengeWidth, (0, "8"), (3, "School")));

    [Fact]
    public void AChallengeStageTakesItsBlockAndBuildsGroupedSortedItemsUnderACommaCulture()
    {
        using var host = Host();
        var previous = CultureInfo.CurrentCulture;
        // A comma culture reads "1.5" as fifteen; the tables are authored with points.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        List<Stage> stages;
        // Restores the culture even when the read throws, so de-DE cannot reach the assertions or
        // a later test on this thread.
        try { stages = StageTableReader.ReadChallengesFromTsv(Stages, ChallengeFixture()); }
        finally { CultureInfo.CurrentCulture = previous; }

        Assert.Equal(["Challenge007", "Challenge008"], stages.Select(s => s.Id));
        var stage = stages[0];
        // The star limits come from columns 40 (0 deaths for three stars) and 39 (1 for two), the
        // 25 coins from column 50.
        Assert.Equal((GameMode.Challenge, 7, 0, 1, 25, "Challenge006"), (stage.Mode, stage.Order, stage.ThreeStarDeathCount, stage.TwoStarDeathCount, stage.CoinReward, stage.UnlockedAtStage));
        Assert.Equal(["Coins", "Snail"], stage.AvailablePickups!);
        var mine = Stages.AllStages.First(s => s.Id == "Gold Mine");
        // Column 3 names the stage whose environment is borrowed. Its Visuals object is shared,
        // not copied.
        Assert.Same(mine.Visuals, stage.Visuals);
        Assert.Equal((mine.ColoredPlatformMaterial, mine.EnvironmentClip), (stage.ColoredPlatformMaterial, stage.EnvironmentClip));
        Assert.Equal(Stages.DefaultChallengeStage!.PassengerVisuals!, stage.PassengerVisuals!);
        // Passenger visuals come from the default challenge stage instead, equal in content but
        // held in an object of the stage's own.
        Assert.NotSame(Stages.DefaultChallengeStage!.PassengerVisuals, stage.PassengerVisuals);

        var objective = Assert.Single(stage.Objectives);
        Assert.Equal(("1", ObjectiveRequirementMode.Fixed, 3, 2, 90, 0.1f, 0.1f), (objective.Id, objective.GenerationMode, objective.NumberOfFloors,
            objective.MaximumDeathCount, objective.MaxTime, objective.PassengerIntervalMin, objective.PassengerIntervalMax));
        // The single cell "10, 20" in column 46 makes two forced pickups, one for each number.
        Assert.Equal([("Snail", 10f), ("Snail", 20f)], objective.ForcedPickups!.Select(p => (p.PickupId, p.SpawnRange.X)));

        // Green is mentioned first, as the left platform of the top floor, yet Blue leads: the
        // requirements are sorted and do not follow the cells.
        Assert.Equal(["Blue:Normal", "Green:Normal"], objective.Requirements!.Select(i => i.UniqueId));
        var blue = objective.Requirements![0];
        // Count is the 3 in column 4 and not the number of placements, for four blue spawns are
        // listed below.
        Assert.Equal((3, 0, -1, 1), (blue.Count, blue.PassengersGenerated, blue.MaxActiveInstances, blue.PlatformsGenerated));
        Assert.Equal([(2, false)], blue.FixedPlatformPlacements!.Select(p => (p.Level, p.IsLeftSide)));
        // Equal times keep table order: the top floor's spawn before the one two rows down.
        Assert.Equal([(2, true, 0.5f), (3, true, 1.5f), (1, false, 1.5f), (3, true, 7f)],
            blue.FixedPassengerPlacements.Select(p => (p.Level, p.IsLeftSide, p.TimeOfSpawn)));
        var green = objective.Requirements[1];
        Assert.Equal(1, green.Count);
        Assert.Equal([(3, true)], green.FixedPlatformPlacements!.Select(p => (p.Level, p.IsLeftSide)));
        Assert.Equal([(3, false, 4f)], green.FixedPassengerPlacements.Select(p => (p.Level, p.IsLeftSide, p.TimeOfSpawn)));

        // FloorNumber 0: a stage with no floors and no items.
        Assert.Equal(0, stages[1].Objectives[0].NumberOfFloors);
        Assert.Empty(stages[1].Objectives[0].Requirements!);
        Assert.Same(Stages.AllStages.First(s => s.Id == "School").Visuals, stages[1].Visuals);
    }

    [Fact]
    public void ACraneStageTakesItsStartFloorLiftMovesAndTheGiftOfOrder33()
    {
        using var host = Host();
        var rows = new List<string> { Row(ChallengeWidth, (0, "Order")) };
        // The two stages differ just in order, double tap mark and start marker, so different
        // results can be traced to these.
        foreach (var (order, doubleTap, start) in new[] { (33, "X", "S"), (34, "x", "") })
        {
            rows.Add(Row(ChallengeWidth, (0, order.ToString(CultureInfo.InvariantCulture)), (3, "School"), (4, "1"), (14, "12"), (15, "2"), (16, "B"),
                (18, "23"), (51, doubleTap)));
            rows.Add(Row(ChallengeWidth, (15, "1"), (27, start), (28, "B:0")));
        }
        var stages = StageTableReader.ReadCraneStagesFromTsv(Stages, Table([.. rows]));

        Assert.Equal(["CraneStage033", "CraneStage034"], stages.Select(s => s.Id));
        // No cell holds CraneTwo; the reader supplies it for order 33, and order 34 gets an empty
        // gift.
        Assert.Equal(("CraneTwo", "23", true, 1, GameMode.Crane), (stages[0].CraneLiftGift, stages[0].ForcedLiftId, stages[0].DoubleTapEnabled, stages[0].ForcedLiftPlacementFloor, stages[0].Mode));
        // A lower-case x does not turn double tap on. Without a start marker the lift starts on
        // floor 1, which order 33 gets from its S on that floor.
        Assert.Equal(("", false, 1), (stages[1].CraneLiftGift, stages[1].DoubleTapEnabled, stages[1].ForcedLiftPlacementFloor));
        Assert.Equal((12, false), (stages[0].Objectives[0].NumberOfMovesBeforeGameOver, stages[0].Objectives[0].UsePatience));
        // Visuals come from the default crane stage, but the platform material from the tower
        // stage named in column 3.
        Assert.Same(Stages.DefaultCraneStage!.Visuals, stages[0].Visuals);
        Assert.Equal(Stages.AllTowerStages.First(s => s.Id == "School").ColoredPlatformMaterial, stages[0].ColoredPlatformMaterial);
    }

    [Fact]
    public void ADogStageTakesTheRowAboveItsObstaclesAndItsStartShaft()
    {
        using var host = Host();
        // The blank second row belongs to the stage: a dog block begins one row above the row with
        // the order. That is why a dog failure below says row 3 where the other tables say row 2.
        var table = Table(
            Row(DogWidth, (0, "Order"), (16, "FloorNumber")),
            Row(DogWidth),
            Row(DogWidth, (0, "1"), (10, "2"), (12, "3"), (13, "80"), (16, "2"), (17, "Bird(3, 9)"), (18, "D"), (19, "START"), (55, "30")),
            Row(DogWidth, (16, "1"), (20, "Bone(5)"), (22, "(4)"), (33, "D:2"), (24, "D:1")));
        var stage = Assert.Single(StageTableReader.ReadDogStagesFromTsv(Stages, table));

        // START stands in the row of floor 2, which sets the lift's floor; its column, 19, gives
        // the left shaft checked below.
        Assert.Equal(("DogDelivery001", GameMode.DogDelivery, 2, 30), (stage.Id, stage.Mode, stage.ForcedLiftPlacementFloor, stage.CoinReward));
        Assert.Equal(Stages.GetTowerById("1")!.Stages[0].Id, stage.UnlockedAtStage);
        var objective = stage.Objectives[0];
        Assert.Equal(LiftShaftSide.Left, objective.LiftShaft);
        // One cell can hold several times: "Bird(3, 9)" makes two obstacles. A cell without a
        // name, "(4)", makes one whose id is null. Column 20 also fixes the right shaft, while
        // columns 17 and 22 leave it unspecified.
        Assert.Equal([(2, true, "Bird", 3f, LiftShaftSide.Unspecified), (2, true, "Bird", 9f, LiftShaftSide.Unspecified),
                (1, true, "Bone", 5f, LiftShaftSide.Right), (1, false, null, 4f, LiftShaftSide.Unspecified)],
            objective.Obstacles!.Select(o => (o.Level, o.IsLeftSide, o.ObstacleId, o.TimeOfSpawn, o.Shaft)));
        var dog = Assert.Single(objective.Requirements!);
        Assert.Equal(("Black:Normal", 2), (dog.UniqueId, dog.Count));
        Assert.Equal([(1, true, 1f), (1, false, 2f)], dog.FixedPassengerPlacements.Select(p => (p.Level, p.IsLeftSide, p.TimeOfSpawn)));
        Assert.Equal([(2, true)], dog.FixedPlatformPlacements!.Select(p => (p.Level, p.IsLeftSide)));
    }

    /// <summary>
    /// "D:3" fails without a row prefix because it is found when the stage is built: a black rider
    /// is asked for, but the stage row gives no count for black. NaN, -Infinity and 1e39 do parse
    /// as floats, the last by passing the float maximum of about 3.4e38 and becoming infinity, so
    /// the reader needs a separate check for finite values.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        // table, the malformed row, the exact failure (row texts filled in below)
        { "challenge", Row(ChallengeWidth, (15, "1"), (26, "Q:3")), "Failed to process row 2 in challenge 1 with raw data {row}: Failed to find any color with abbreviation Q" },
        { "challenge", Row(ChallengeWidth, (15, "1"), (17, "Z")), "Failed to process row 2 in challenge 1 with raw data {row}: Failed to find any color with abbreviation Z for the right platform in column 17" },
        { "challenge", Row(ChallengeWidth, (15, "1"), (28, "B:soon")), "Failed to process row 2 in challenge 1 with raw data {row}: {format:soon}" },
        { "challenge", Row(ChallengeWidth - 1, (15, "1")), "Failed to process row 2 in challenge 1 with raw data {row}: {range}" },
        { "challenge", Row(ChallengeWidth, (15, "1"), (28, "D:3")), "Failed to find a count for color Black" },
        { "crane", Row(ChallengeWidth, (15, "1"), (19, "B")), "Failed to process row 2 in crane stage 1 with raw data {row}: {format:B}" },
        { "dog", Row(DogWidth, (16, "1"), (22, "Bird(3,)")), "Failed to process row 3 in dog stage 1 with raw data {row}: {format:}" },
        { "challenge", Row(ChallengeWidth, (15, "1"), (28, "B:NaN")), "Failed to process row 2 in challenge 1 with raw data {row}: column 28: 'NaN' is not a finite number" },
        { "challenge", Row(ChallengeWidth, (15, "1"), (21, "G:1e39")), "Failed to process row 2 in challenge 1 with raw data {row}: column 21: '1e39' is not a finite number" },
        { "crane", Row(ChallengeWidth, (15, "1"), (13, "-Infinity")), "Failed to process row 2 in crane stage 1 with raw data {row}: column 13: '-Infinity' is not a finite number" },
        { "dog", Row(DogWidth, (16, "2147483647")), "Failed to process row 3 in dog stage 1 with raw data {row}: column 16 (FloorNumber): 2147483647 is more than 100, the most allowed" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedRowFailsTheReadWithItsTextAndTheOtherStagesStillLoadFromTheShippedPath(string table, string badRow, string expected)
    {
        using var host = Host();
        var width = table == "dog" ? DogWidth : ChallengeWidth;
        var floor = table == "dog" ? 16 : 15;
        var stageRow = Row(width, (0, "1"), (3, "School"), (4, "1"), (floor, "2"), (table == "dog" ? 33 : 28, "B:1"));
        var goodStage = Row(width, (0, "2"), (3, "School"), (floor, "0"));
        // The blank row before goodStage keeps badRow out of the second block, since a dog block
        // takes in the row above its order.
        var text = Table(Row(width), stageRow, badRow, Row(width), goodStage);
        var kind = table switch { "crane" => StageTable.CraneStages, "dog" => StageTable.DogStages, _ => StageTable.Challenges };
        // The framework's messages are fetched at run time, as their wording can vary with runtime
        // and language. int.Parse is made to fail on the same bad text to obtain the one the
        // reader should pass on.
        expected = System.Text.RegularExpressions.Regex.Replace(expected.Replace("{row}", badRow), @"\{format:([^}]*)\}",
                m => Assert.ThrowsAny<FormatException>(() => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Message)
            .Replace("{range}", new IndexOutOfRangeException().Message);

        var failure = Assert.Throws<InvalidOperationException>(() => StageTableDownloads.Read(Stages, kind, text));
        Assert.Equal(expected, failure.Message);

        var errors = new List<string>();
        // On the skipping path the same text lands in errors once and the failing stage is dropped
        // whole, while order 2 is still returned.
        var kept = StageTableReader.ReadSkippingFailures(Stages, kind, text, errors);
        Assert.Equal([expected], errors);
        Assert.Equal([2], kept.Select(s => s.Order));
    }

    [Theory]
    [InlineData(StageTable.Challenges, "Failed to process challenge 2: ")]
    [InlineData(StageTable.CraneStages, "Failed to process crane Stage  2: ")]
    [InlineData(StageTable.DogStages, "Failed to process dog stage 2: ")]
    public void AStageRowThatDoesNotConvertNamesItsPositionPlusOne(StageTable table, string prefix)
    {
        using var host = Host();
        // Twenty cells are too few for the columns a stage row needs, so the conversion runs past
        // the end of the array. The message does not use the order: this sole stage has order 5
        // and is reported as 2.
        var failure = Assert.Throws<InvalidOperationException>(() => StageTableDownloads.Read(Stages, table, Table(Row(20, (0, "5")))));
        Assert.Equal(prefix + new IndexOutOfRangeException().Message, failure.Message);
    }

    [Theory]
    [InlineData(StageTable.Challenges, "Failed to process challenge 2: ")]
    [InlineData(StageTable.CraneStages, "Failed to process crane Stage  2: ")]
    [InlineData(StageTable.DogStages, "Failed to process dog stage 2: ")]
    public void AStageOfMoreFloorsThanAStageHoldsFailsItsRowAtOnce(StageTable table, string prefix)
    {
        using var host = Host();
        var width = table == StageTable.DogStages ? DogWidth : ChallengeWidth;
        var floor = table == StageTable.DogStages ? 16 : 15;
        var text = Table(Row(width, (0, "1"), (3, "School"), (floor, "2147483647")));

        var failure = Assert.Throws<InvalidOperationException>(() => StageTableDownloads.Read(Stages, table, text));

        // The bad floor number is in the stage's own row, so the text carries the stage prefix and
        // no row number or raw data.
        Assert.Equal(prefix + $"column {floor} (FloorNumber): 2147483647 is more than 100, the most allowed", failure.Message);
        // The limit is inclusive: the same row loads with MaxNumberOfFloors in the cell, and needs
        // no rows for the floors below.
        Assert.Single(StageTableDownloads.Read(Stages, table, text.Replace("2147483647", Objective.MaxNumberOfFloors.ToString(CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void BuildFailuresEndTheReadWithTheirOwnText()
    {
        using var host = Host();
        // Makes crane stage 4 with two floors, where startA marks floor 2 and startB floor 1. It
        // has no header; the first row already opens the stage.
        string Crane(string startA, string startB) => Table(
            Row(ChallengeWidth, (0, "4"), (3, "School"), (15, "2"), (27, startA)),
            Row(ChallengeWidth, (15, "1"), (27, startB)));

        Assert.Equal("The crane stage 4 marks more than one start floor.",
            Assert.Throws<InvalidOperationException>(() => StageTableReader.ReadCraneStagesFromTsv(Stages, Crane("S", "S"))).Message);
        // "S " and "s" are no start markers: the lift starts on floor 1.
        Assert.Equal(1, StageTableReader.ReadCraneStagesFromTsv(Stages, Crane("S ", "s"))[0].ForcedLiftPlacementFloor);
        // An unknown environment id ends the read instead of falling back on a default stage.
        Assert.Equal("No stage has the id 'Nowhere' that the challenge 1 takes its environment from.",
            Assert.Throws<InvalidOperationException>(() => StageTableReader.ReadChallengesFromTsv(Stages, Table(Row(ChallengeWidth, (0, "1"), (3, "Nowhere"))))).Message);
        Assert.Empty(StageTableReader.ReadChallengesFromTsv(Stages, Table(ChallengeHeader)));
    }
}
