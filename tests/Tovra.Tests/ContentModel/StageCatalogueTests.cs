/*
 * Checks the stage content model: the lists and lookups of a stage library, the passengers handed
 * from stage to stage, floor numbering, and the figures, copying and JSON reading of its parts.
 * MakeStage and Unlocking build small stages in memory, so a test spells out just the floors, mode
 * or passenger pairs it is about. The class keeps no state between tests; the obstacle test alone
 * installs a catalogue, for its own length.
 */
using Tovra.Core;
using Tovra.Data;

namespace Tovra.Tests.ContentModel;

public class StageCatalogueTests
{
    /// <summary>
    /// Objectives are numbered from "1" in the order of the floors, with MaxTime ten times the
    /// floor count: floors 2 and 3 give "1" (MaxTime 20) and "2" (MaxTime 30). Without floors the
    /// list is empty, not null.
    /// </summary>
    static Stage MakeStage(string id, GameMode mode = GameMode.Tower, params int[] floors) => new()
    {
        Id = id,
        Mode = mode,
        Objectives = floors.Select((f, i) => new Objective { Id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), NumberOfFloors = f, MaxTime = 10 * f }).ToList(),
    };

    static Stage Unlocking(Stage stage, params string[] pairs) => stage.With(e => e.PassengersToUnlock = ContentFixtures.Setups(pairs));

    [Fact]
    public void CatalogueListsKeepOrderAndListEachStageOnce()
    {
        var tutorial = MakeStage("Tutorial", GameMode.Tower, 2);
        var mine = MakeStage("Mine", GameMode.Tower, 4);
        var endless = MakeStage("Endless", GameMode.Survival, 6);
        var second = MakeStage("Second", GameMode.Tower, 3);
        // The endless stage stands both in tower 1 and in EndlessStages, so a plain joining of the
        // lists would yield five entries instead of the four expected below.
        var library = new StageLibrary
        {
            Towers = [new Tower("1") { Stages = [tutorial, mine, endless] }, new Tower("2") { Stages = [second] }],
            EndlessStages = [endless],
        };
        Assert.Equal([tutorial, mine, endless, second], library.AllStages);
        // Being listed in a tower is not enough: the survival stage drops out here.
        Assert.Equal([tutorial, mine, second], library.AllTowerStages);
        Assert.Same(endless, library.EndlessStage);
        Assert.Same(library.Towers[0], library.DefaultTower);
        Assert.Same(library.Towers[1], library.GetTowerById("2"));
        Assert.Null(library.GetTowerById("3"));
        Assert.Same(mine, library.GetItemById("Mine"));
        // Ids are matched by case, and a miss gives null.
        Assert.Null(library.GetItemById("mine"));

        // With no endless stage the getter throws instead of returning null, so callers need no
        // null check but do need content.
        var empty = new StageLibrary { EndlessStages = [] };
        Assert.Equal("The stage library has not yet been converted to support the new setup", Assert.Throws<InvalidOperationException>(() => empty.EndlessStage).Message);
    }

    [Fact]
    public void InitHandsEachStageWhatTheStageBeforeItUnlocked()
    {
        var a = Unlocking(MakeStage("A"), "Blue/Normal");
        var b = Unlocking(MakeStage("B"), "Green/Normal");
        var c = MakeStage("C");
        var library = new StageLibrary { Towers = [new Tower("1") { Stages = [a, b] }, new Tower("2") { Stages = [c] }] };
        // Init must run before the mandatory types are read. The chain crosses towers: C opens
        // tower 2 and still gets what B, the last stage of tower 1, unlocked. It gets Green alone,
        // because only the stage directly before counts, while PossiblePassengers gathers both.
        library.Init();
        Assert.Null(a.MandatoryPassengerTypes);
        Assert.Equal(ContentFixtures.Setups("Blue/Normal"), b.MandatoryPassengerTypes);
        Assert.Equal(ContentFixtures.Setups("Green/Normal"), c.MandatoryPassengerTypes);
        Assert.Equal(ContentFixtures.Setups("Blue/Normal", "Green/Normal"), library.PossiblePassengers);
    }

    [Fact]
    public void DownloadedSideModeListsReplaceTheAuthoredOnesButNotForFloorNumbering()
    {
        var first = MakeStage("Challenge001", GameMode.Challenge, 5);
        var second = MakeStage("Challenge002", GameMode.Challenge, 4);
        var library = new StageLibrary { ChallengeStages = [first, second] };
        Assert.Equal([first, second], library.ChallengeStages);
        // An empty download counts as a download: it hides the authored stages rather than falling
        // back to them.
        library.SetDownloadedChallenges([]);
        Assert.Empty(library.ChallengeStages);
        // The base is still the 5 floors of Challenge001, taken from the authored list although
        // the visible one is now empty.
        Assert.Equal(5, library.GetLevelBaseNumber(second, second.Objectives[0]));
    }

    [Fact]
    public void FloorsNumberOnThroughTheTowerLeavingOutTheTutorial()
    {
        var tutorial = MakeStage("Tutorial", GameMode.Tower, 2, 3);
        var first = MakeStage("First", GameMode.Tower, 5, 7);
        var second = MakeStage("Second", GameMode.Tower, 4, 5, 6);
        var dog = MakeStage("Dog", GameMode.DogDelivery, 3, 3);
        var library = new StageLibrary { Towers = [new Tower("1") { Stages = [tutorial, first, second] }] };
        // The tutorial's 2 + 3 floors are not counted, so the stage after it starts at 0.
        Assert.Equal(0, library.GetLevelBaseNumber(first, first.Objectives[0]));
        // 12 is the 5 + 7 floors of First; 4 and 5 are the objectives of Second before the one
        // asked for.
        Assert.Equal(12 + 4 + 5, library.GetLevelBaseNumber(second, second.Objectives[2]));
        // Without an objective the result is the base of the stage itself.
        Assert.Equal(12, library.GetLevelBaseNumber(second, null));
        // This stage is in no list of the library, so only its own earlier objective counts.
        Assert.Equal(3, library.GetLevelBaseNumber(dog, dog.Objectives[1]));
    }

    [Fact]
    public void StageFiguresAndLabels()
    {
        var stage = MakeStage("S", GameMode.Tower, 2, 3, 4, 5);
        // 2 + 3 + 4 + 5 floors make 14, and ten times that is the total time.
        Assert.Equal((14, 140f), (stage.FloorCount, stage.TotalTimeInStage));
        Assert.Equal((0, 0f), (MakeStage("Empty").FloorCount, MakeStage("Empty").TotalTimeInStage));
        // The share goes by position, third of four, and not by floors, which would give 9 of 14.
        Assert.Equal(0.75f, stage.GetPercentageOfObjective(stage.Objectives[2]));
        Assert.Equal("3/4", stage.GetProgressLabelText(stage.Objectives[2]));
        // An objective foreign to the stage yields 0 and no exception.
        Assert.Equal(0f, stage.GetPercentageOfObjective(new Objective()));
        Assert.False(stage.AllowPickups);
        stage.AvailablePickups = [];
        Assert.False(stage.AllowPickups);
        stage.AvailablePickups = ["Coins"];
        Assert.True(stage.AllowPickups);
        Assert.False(new Stage { Id = "tutorial" }.IsTutorial);
        Assert.True(new Stage { Id = "Tutorial" }.IsTutorial);
        var visuals = Assert.Throws<InvalidOperationException>(() => stage.GetVisualsForType("Heavy"));
        Assert.Equal("Could not find visuals for passenger type Heavy in stage S", visuals.Message);
    }

    /// <summary>
    /// Zero and negative values mean no forced floor and give floor 1; a positive value is used as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    public void ForcedPlacementFloorPicksTheStartFloor(int forced, int floor) =>
        Assert.Equal(floor, new Stage { ForcedLiftPlacementFloor = forced }.LiftPlacementFloor);

    [Fact]
    public void DownloadedStageValuesTakeOnlyObjectivesThrustPickupsAndGift()
    {
        var local = new Stage { Id = "S", Order = 4, ThrustAllowance = 1 };
        var downloaded = new Stage { Id = "S", Order = 9, ThrustAllowance = 30, AvailablePickups = ["Coins"], Objectives = [new Objective { Id = "x" }] }
            .With(e => e.GiftId = "G");
        // Reading into a clone lets the last assertion show that the local stage keeps its
        // allowance of 1. Order stays 4 because it is not among the values taken from the
        // download.
        var copy = local.Clone();
        copy.ReadValues(downloaded);
        Assert.Equal((4, 30, "G", "x"), (copy.Order, copy.ThrustAllowance, copy.GiftId, copy.Objectives[0].Id));
        Assert.Equal(1, local.ThrustAllowance);
    }

    [Fact]
    public void ScheduleSecondsAreReadAsWholeNumbers()
    {
        var point = Tovra.Data.ContentJson.Read<IntervalValue>("""{"Seconds":"120","Value":1.5}""");
        Assert.Equal((120, 1.5f), (point.Seconds, point.Value));
        Assert.Equal("1.5@120", point.ToString());
        // The lambda spans both the read and the Seconds getter, so the test holds whichever of
        // the two rejects the fraction.
        Assert.Throws<ContentException>(() => Tovra.Data.ContentJson.Read<IntervalValue>("""{"Seconds":"1.5","Value":1}""").Seconds);
    }

    [Fact]
    public void ObstaclePlacementsKeepTheirIdWithTheObstacle()
    {
        var obstacles = new ObstacleLibrary { Obstacles = [new Obstacle { Id = "Bird" }] };
        // The placement finds its obstacle by id in the catalogue in use, so this must stay in
        // force until the last lookup.
        using var _ = ContentLookup.Use(ContentFixtures.Catalog().With(obstacles));
        var placement = new ObstaclePlatformPlacement { ObstacleId = "Bird" };
        Assert.Same(obstacles.Obstacles[0], placement.Obstacle);
        placement.Obstacle = null;
        Assert.Null(placement.ObstacleId);
        // An id the catalogue lacks gives null, not an exception.
        Assert.Null(new ObstaclePlatformPlacement { ObstacleId = "Kite" }.Obstacle);
        Assert.Throws<NotImplementedException>(() => obstacles.Obstacles[0].Clone());
    }
}
