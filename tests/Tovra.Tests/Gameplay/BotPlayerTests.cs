using System.Numerics;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

/// <summary>A lift whose height, speed, docking and room are the test's; its riders are the base's list.</summary>
sealed class BotLift(IStageSession session, ILiftProfile profile, float startY) : FakeLift(session, profile, startY), ILift
{
    public float Y { get; set; }
    public float LiftSpeed { get; set; }
    public bool Docking { get; set; }
    public ILevel? Floor { get; set; }
    public bool FloorMoveRunning { get; set; }
    public int Room { get; set; } = 3;

    int Weight => Passengers.Sum(p => p.Type.Weight);
    float ILift.YPosition { get => Y; set => Y = value; }
    float ILift.Speed => LiftSpeed;
    bool ILift.IsDocking => Docking;
    bool ILift.IsDocked => Floor != null;
    ILevel? ILift.DockedLevel => Floor;
    ILevel? ILift.LastKnownFloor => Floor;
    int ILift.Capacity => Room;
    int ILift.CurrentLoad => Weight;
    int ILift.RemainingCapacity => Room - Weight;
    bool ILift.HasAnyRoom => Weight < Room;
    bool ILift.IsRunningControlledMovement => FloorMoveRunning;
    /// <summary>A car 1.6 tall standing on its height.</summary>
    Bounds ILift.Bounds => new(new Vector3(0f, Y + 0.8f, 0f), new Vector3(1f, 1.6f, 1f));
}

/// <summary>
/// A bot over a stage of real floors and passengers with a <see cref="BotLift"/>; the kit's controller takes the
/// bot's requests. Floor n stands at 2.5 (n − 1).
/// </summary>
sealed class BotTable : IDisposable
{
    public BotTable(Objective objective, int floors = 3, GameMode mode = GameMode.Tower, PlayingMode playing = PlayingMode.Normal)
    {
        Floors = new FloorKit(objective, floors, mode: mode, playing: playing, fakeLift: (s, p, y) => new BotLift(s, p, y));
        Lift = (BotLift)Floors.Stage.Lift!;
        Game.Stage = Floors.Stage;
        new GameObject("HUD").AddComponent<HUDPanel>();
        Bot = new GameObject("Bot").AddComponent<BotPlayer>();
        Floors.Start();
    }

    public FloorKit Floors { get; }
    public BotLift Lift { get; }
    public BotPlayer Bot { get; }
    public FakeGame Game => Floors.Kit.Game;
    public Engine.Hosting.HeadlessHost Host => Floors.Host;
    public Level Floor(int number) => Floors.Floors[number - 1];

    /// <summary>Starts the bot as a loaded objective does and runs until its first decision.</summary>
    public void Play()
    {
        Bot.StartPlaying();
        Host.RunFrames(21);
    }

    public void Ticks(int ticks) => Host.RunFrames(6 * ticks);

    public void DockAt(int floor)
    {
        Lift.Floor = Floor(floor);
        Lift.Y = Floor(floor).YPosition;
    }

    public FakePassenger Rider(string color, string type = "Normal")
    {
        var rider = new FakePassenger(color, type);
        Lift.Passengers.Add(rider);
        return rider;
    }

    /// <summary>A passenger of any type, once it stands in the platform's queue.</summary>
    public Passenger Waiting(IPlatform platform, string color, string type)
    {
        var passenger = Floors.Spawn(platform, color, type);
        Assert.True(Host.RunUntil(() => passenger.IsWaitingOrQueued, 3000), "the passenger never stood in the queue");
        return passenger;
    }

    public void Paint(IPlatform platform, string color) => platform.SetColor(Floors.Color(color), false, true);

    public void Dispose() => Floors.Dispose();
}

public class BotPlayerTests
{
    static Objective Needs(params ObjectiveItem[] items)
    {
        var objective = Plain("1", 3);
        objective.Requirements = [.. items];
        return objective;
    }

    [Fact]
    public void AnEmptyLiftWithNoWaitingPassengerThatFitsKeepsDecidingWithoutMoving()
    {
        using var table = new BotTable(Needs(Item("Orange", 1, "Heavy")));
        table.Lift.Room = 1;
        table.DockAt(1);
        // The heavy passenger waits, and the lift has no room for it.
        table.Waiting(table.Floors.Left(3), "Orange", PassengerType.Heavy);

        table.Play();
        for (var i = 0; i < 10; i++)
        {
            table.Ticks(1);
            Assert.Equal((BotPlayer.State.Unknown, MoveInput.None), (table.Bot.CurrentState, table.Game.CurrentInput));
        }
    }

    [Theory]
    // share of the heavy passenger's patience waited before the bot looks; what the bot then does
    [InlineData(0.3f, BotPlayer.State.Fetching)]
    [InlineData(0.7f, BotPlayer.State.Leaving)]
    public void AnUrgentPassengerTooHeavyForTheRoomLeftStopsFetchingUntilTheRidersAreDelivered(float waited, BotPlayer.State expected)
    {
        using var table = new BotTable(Needs(Item("Blue", 3), Item("Green", 1), Item("Orange", 1, "Heavy")));
        table.DockAt(1);
        table.Rider("Blue");
        table.Rider("Blue");
        table.Paint(table.Floors.Left(2), "Blue");
        var heavy = table.Waiting(table.Floors.Left(3), "Orange", PassengerType.Heavy);
        var green = table.Floors.Queue(table.Floors.Right(3), "Green")[0];
        Assert.True(table.Host.RunUntil(() => heavy.ElapsedWaitPercent >= waited, 3000));

        table.Play();

        Assert.Equal(expected, table.Bot.CurrentState);
        Assert.Same(expected == BotPlayer.State.Fetching ? green.Platform : table.Floors.Left(2), table.Bot.TargetPlatform);
    }

    [Theory]
    // blue riders; with two, the riders meet every requirement and the bot delivers rather than fetch the waiting blue
    [InlineData(1, BotPlayer.State.Fetching)]
    [InlineData(2, BotPlayer.State.Leaving)]
    public void RidersAndArriversThatMeetEveryRequirementAreDeliveredInsteadOfFetchingMore(int riders, BotPlayer.State expected)
    {
        using var table = new BotTable(Needs(Item("Blue", 2)));
        table.DockAt(2);
        for (var i = 0; i < riders; i++) table.Rider("Blue");
        table.Paint(table.Floors.Right(3), "Blue");
        table.Floors.Queue(table.Floors.Left(1), "Blue");

        table.Play();

        Assert.Equal(expected, table.Bot.CurrentState);
        Assert.Same(expected == BotPlayer.State.Fetching ? table.Floors.Left(1) : table.Floors.Right(3), table.Bot.TargetPlatform);
        Assert.Same(table.Bot.TargetPlatform!.ParentLevel, table.Bot.TargetLevel);
    }

    [Theory]
    // a blue passenger whose colour the riders already cover is fetched only past half its patience; before that
    // the blue rider is delivered
    [InlineData(0.3f, BotPlayer.State.Leaving, "2R")]
    [InlineData(0.55f, BotPlayer.State.Fetching, "3L")]
    public void APassengerWhoseRequirementIsMetIsFetchedOnceItWaitedHalfItsPatience(float waited, BotPlayer.State expected, string platform)
    {
        using var table = new BotTable(Needs(Item("Blue", 1), Item("Green", 1)));
        table.DockAt(1);
        table.Rider("Blue");
        table.Paint(table.Floors.Right(2), "Blue");
        var blue = table.Floors.Queue(table.Floors.Left(3), "Blue")[0];
        Assert.True(table.Host.RunUntil(() => blue.ElapsedWaitPercent >= waited, 3000));

        table.Play();

        Assert.Equal(expected, table.Bot.CurrentState);
        Assert.Same(platform == "3L" ? table.Floors.Left(3) : table.Floors.Right(2), table.Bot.TargetPlatform);
    }

    [Theory]
    // gap to the target (positive above), lift speed, docked at floor 1, docking; the request the bot leaves set
    [InlineData(2f, 0.5f, false, false, MoveInput.Up)]
    // released below floor 2, the lift would dock at floor 2 on its way to floor 3
    [InlineData(3.5f, 4f, false, false, MoveInput.Up, 3)]
    [InlineData(2.4f, 3.5f, false, false, MoveInput.None, 3)]
    [InlineData(0.4f, 0.5f, false, false, MoveInput.None)]
    [InlineData(0.6f, 0.5f, false, false, MoveInput.Up)]
    [InlineData(2f, 0.5f, false, true, MoveInput.DoubleUp)]
    [InlineData(-2f, 0f, false, false, MoveInput.Down)]
    [InlineData(-0.9f, 0f, false, false, MoveInput.None)]
    [InlineData(-0.9f, 0f, true, false, MoveInput.Down)]
    [InlineData(-0.9f, 0f, false, true, MoveInput.None)]
    [InlineData(-2f, 0f, false, true, MoveInput.DoubleUp)]
    public void TheBotReleasesNearTheTargetByItsReleaseDistancesAndPressesNothingWhileDocking(float gap, float speed, bool docked,
        bool docking, MoveInput expected, int floor = 2)
    {
        using var table = new BotTable(Needs(Item("Blue", 1)));
        table.Play();
        var target = table.Floors.Left(floor);
        table.Lift.Y = target.YPosition - gap;
        table.Lift.LiftSpeed = speed;
        table.Lift.Floor = docked ? table.Floor(1) : null;
        table.Lift.Docking = docking;
        // A request nothing of the bot's makes, to tell "nothing pressed" apart.
        table.Game.RequestDoubleUpMove();

        table.Bot.MoveTowardsPlatform(target);

        Assert.Equal(expected, table.Game.CurrentInput);
    }

    [Theory]
    // riders in boarding order; colours already delivered; the platform the bot leaves for
    [InlineData("Green Blue Blue", "", "3R")]
    [InlineData("Green Blue Blue", "Blue Blue Blue", "2L")]
    [InlineData("Blue Blue Purple", "", "3L")]
    [InlineData("Green Blue", "", "2L")]
    public void RidersAreDeliveredByOpenRequirementThenLeavingAnywhereThenGroupSizeToTheNearestFloorOfTheirColour(string riders,
        string delivered, string expected)
    {
        using var table = new BotTable(Needs(Item("Blue", 3), Item("Green", 3), Item("Purple", 3, "Confused")));
        var floors = table.Floors;
        table.Paint(floors.Left(1), "Blue");
        table.Paint(floors.Right(3), "Blue");
        table.Paint(floors.Left(2), "Green");
        table.Paint(floors.Left(3), "Purple");
        table.Lift.Y = table.Floor(3).YPosition - 0.5f;
        foreach (var color in riders.Split(' ')) table.Rider(color, color == "Purple" ? "Confused" : "Normal");
        if (delivered.Length > 0) floors.Objective.ConfirmArrivers(delivered.Split(' ').Select(c => new FakePassenger(c)).ToList());

        table.Play();

        var floor = expected[0] - '0';
        Assert.Equal(BotPlayer.State.Leaving, table.Bot.CurrentState);
        Assert.Same(expected[1] == 'L' ? floors.Left(floor) : floors.Right(floor), table.Bot.TargetPlatform);
        Assert.Same(table.Floor(floor), table.Bot.TargetLevel);
    }

    [Fact]
    public void DockedAtItsTargetTheBotWaitsOnlyForPassengersStandingAtTheShaftNotForOnesStillWalkingIn()
    {
        using var table = new BotTable(Needs(Item("Blue", 5)));
        var floors = table.Floors;
        table.DockAt(2);
        var first = table.Waiting(floors.Left(2), "Blue", PassengerType.Normal);
        floors.RunSeconds(1f);
        var standing = table.Waiting(floors.Left(3), "Blue", PassengerType.Normal);
        table.Play();
        Assert.Same(floors.Left(2), table.Bot.TargetPlatform);

        // The first boards; another walks in on the same floor, still far from the shaft.
        first.LoadOntoLift(table.Lift);
        table.Lift.Passengers.Add(first);
        var walking = floors.Spawn(floors.Left(2), "Blue");
        table.Ticks(3);

        Assert.False(walking.IsWaitingOrQueued);
        Assert.Equal(BotPlayer.State.Fetching, table.Bot.CurrentState);
        Assert.Same(standing.Platform, table.Bot.TargetPlatform);
    }

    [Fact]
    public void TheMostImpatientPassengerIsFetchedFirstAndWhenItDiesTheBotDecidesAgainAtOnce()
    {
        using var table = new BotTable(Needs(Item("Blue", 2)));
        table.DockAt(1);
        var first = table.Floors.Queue(table.Floors.Left(3), "Blue")[0];
        table.Floors.RunSeconds(2f);
        var second = table.Floors.Queue(table.Floors.Right(2), "Blue")[0];
        table.Play();
        Assert.Same(first.Platform, table.Bot.TargetPlatform);
        // As the game's spawning does: a death is told through the game's own death event, which the bot hears.
        first.Died += table.Game.HandlePassengerDied;

        first.Kill();

        Assert.Equal(BotPlayer.State.Fetching, table.Bot.CurrentState);
        Assert.Same(second.Platform, table.Bot.TargetPlatform);
    }

    [Fact]
    public void TheBotDrivesTheLiftTheStageHasNowNotTheOneItHadWhenTheObjectiveWasAnnounced()
    {
        using var table = new BotTable(Needs(Item("Blue", 1)));
        table.Floors.Queue(table.Floors.Left(2), "Blue");
        // Announced with the lift low; the objective's set-up then brings a new lift docked at the target floor.
        table.Lift.Y = -5f;
        table.Play();
        var stage = table.Floors.Stage;
        stage.UpdateLift(new LiftProfile { Id = "7", Capacity = 3, Speed = 3 }, new DefaultLiftUpgrades(), false);
        stage.CreateLift(stage.CurrentObjective);
        var replacement = (BotLift)stage.Lift!;
        Assert.NotSame(table.Lift, replacement);
        replacement.Floor = table.Floor(2);
        replacement.Y = table.Floor(2).YPosition;
        table.Game.RequestDoubleUpMove();

        table.Ticks(2);

        // Released at the target: the old lift, far below, would have been pushed up.
        Assert.Equal(MoveInput.None, table.Game.CurrentInput);
    }

    [Theory]
    // the shaft the lift stands in at floor 2 once its target boarded; the platform the bot then heads for
    [InlineData(2, "2L")]
    [InlineData(1, "2R")]
    public void WithTwoShaftsOnlyPassengersBesideTheLiftsShaftHoldItAtTheFloor(int shaft, string expected)
    {
        using var table = new BotTable(Needs(Item("Blue", 1), Item("Black", 2)), mode: GameMode.DogDelivery, playing: PlayingMode.Arcade);
        var floors = table.Floors;
        table.DockAt(2);
        table.Lift.CurrentShaft = floors.Objective.Shafts[shaft - 1];
        var blue = table.Waiting(floors.Right(2), "Blue", PassengerType.Normal);
        floors.RunSeconds(1f);
        table.Waiting(floors.Left(2), "Black", PassengerType.Normal);
        table.Play();
        Assert.Same(floors.Right(2), table.Bot.TargetPlatform);

        blue.LoadOntoLift(table.Lift);
        table.Lift.Passengers.Add(blue);
        table.Ticks(2);

        Assert.Equal(BotPlayer.State.Fetching, table.Bot.CurrentState);
        Assert.Same(expected == "2L" ? floors.Left(2) : floors.Right(2), table.Bot.TargetPlatform);
    }

    [Theory]
    // the floor a bird of the schedule crosses in 3 s; the request the bot leaves set, docked at floor 2 beside the
    // passenger it fetches
    [InlineData(2, MoveInput.Up)]
    [InlineData(3, MoveInput.None)]
    public void TheBotLeavesAFloorSomethingIsAboutToFlyAcrossAndOtherwiseFetchesAsUsual(int crossedFloor, MoveInput expected)
    {
        var objective = Needs(Item("Blue", 2));
        using var table = new BotTable(objective);
        table.DockAt(2);
        table.Waiting(table.Floors.Left(2), "Blue", PassengerType.Normal);
        var comesAt = table.Floors.Objective.ElapsedTime + 3f;
        objective.Obstacles = [new ObstaclePlatformPlacement { ObstacleId = "Bird", Level = crossedFloor, IsLeftSide = true, TimeOfSpawn = comesAt }];
        Assert.NotNull(objective.Obstacles[0].Obstacle);

        table.Play();
        table.Game.RequestDoubleUpMove();
        table.Ticks(1);

        Assert.Equal(expected, table.Game.CurrentInput);
    }

    [Fact]
    public void InACraneStageTheBotPressesOnlyWhileTheCraneControlsAreFree()
    {
        using var table = new BotTable(Needs(Item("Blue", 1)), mode: GameMode.Crane);
        table.DockAt(1);
        table.Floors.Queue(table.Floors.Left(3), "Blue");
        table.Lift.FloorMoveRunning = true;
        Assert.True(table.Game.IsLockedForSingleInput);

        table.Play();
        table.Ticks(5);
        Assert.Equal(BotPlayer.State.Fetching, table.Bot.CurrentState);
        Assert.Equal(MoveInput.None, table.Game.CurrentInput);

        table.Lift.FloorMoveRunning = false;
        table.Ticks(1);
        Assert.Equal(MoveInput.Up, table.Game.CurrentInput);
    }

    [Theory]
    // gap to the target (positive above); the request the lift takes once the bot pressed under reversed controls
    [InlineData(2f, MoveInput.Up)]
    [InlineData(-2f, MoveInput.Down)]
    public void UnderReversedControlsTheBotStillSendsTheLiftTowardsItsTarget(float gap, MoveInput expected)
    {
        using var table = new BotTable(Needs(Item("Blue", 1)));
        table.Play();
        var target = table.Floors.Left(2);
        table.Lift.Y = target.YPosition - gap;
        table.Game.InvertControls = true;

        table.Bot.MoveTowardsPlatform(target);

        Assert.Equal(expected, table.Game.CurrentInput);
    }

    [Fact]
    public void RidersForTheFloorTheLiftIsDockedAtAreDeliveredByLeavingAndDockingAgain()
    {
        using var table = new BotTable(Needs(Item("Blue", 2)));
        table.Paint(table.Floors.Left(2), "Blue");
        table.DockAt(2);
        // Boarded here, as a passenger of another platform's queue may: riders get off only as the lift docks.
        table.Rider("Blue");
        table.Lift.Room = 1;

        table.Play();
        table.Ticks(1);
        Assert.Equal((BotPlayer.State.Leaving, MoveInput.Up), (table.Bot.CurrentState, table.Game.CurrentInput));

        // Once undocked, the bot releases beside the floor so the lift docks there again.
        table.Lift.Floor = null;
        table.Lift.Y += 0.1f;
        table.Ticks(1);
        Assert.Equal((BotPlayer.State.Leaving, MoveInput.None), (table.Bot.CurrentState, table.Game.CurrentInput));
        table.DockAt(2);
        table.Ticks(1);
        Assert.Equal(BotPlayer.State.Unknown, table.Bot.CurrentState);
    }
}
