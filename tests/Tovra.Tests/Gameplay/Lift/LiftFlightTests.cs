/*
 * Exercises the lift's motion: its capped ratings, thrust and gravity, the limits of its travel,
 * and docking. Most tests place the lift with FlyFrom, press a hold on the stage's driver and
 * advance the host frame by frame, reading height, speed and the parts of the speed from the lift
 * and its state. The docking tests log events as text, so that their order and what the handlers
 * see are checked together. The ratings test builds a lift directly, and the allocation test
 * detaches the driver and calls the lift's movement methods itself.
 */
using Engine;
using Engine.Hosting;
using Engine.Testing;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Tests.Gameplay;

public class LiftFlightTests
{
    const float Dt = HeadlessHost.FrameDelta;

    /// <summary>
    /// Fixed upgrade counts, so a case can set the capacity and speed upgrades independently of
    /// each other.
    /// </summary>
    sealed class Upgrades(int capacity, int speed) : ILiftUpgrade
    {
        public int CapacityUpgrades => capacity;
        public int SpeedUpgrades => speed;
    }

    [Theory]
    // capacity + upgrades, speed level + upgrades, acceleration, speed change in percent
    [InlineData(5, 7, 4, 2, 9, 50, 10, 9f, 0.9f, 11f)]
    [InlineData(5, 7, 4, 2, 9, 100, 10, 12f, 1f, 11f)]
    [InlineData(3, 0, 12, 0, 1, 0, 3, 10f, 1f, 1f)]
    [InlineData(12, 0, 4, 0, 1, -50, 10, 2f, 0.2f, 1f)]
    public void CapacityAndSpeedAreCappedAtTheirLevelLimitsAndSpeedChangesScaleTheCappedLevel(int capacity, int capacityUpgrades,
        int speed, int speedUpgrades, int acceleration, int changePercent, int expectedCapacity, float expectedTotalSpeed,
        float expectedTopSpeedShare, float expectedAcceleration)
    {
        using var play = new LiftStage();
        // Applied before the lift is built. A change of zero is skipped, so that case runs with no
        // speed change active.
        if (changePercent != 0) play.Stage.HandleSpeedChange(new Pickup { SpeedChangePercentage = changePercent, ActiveDuration = 100f });
        var profile = new LiftProfile { Id = "2", Capacity = capacity, Speed = speed, Acceleration = acceleration, Visual = "Lift02" };

        var lift = new Lift(play.Stage, play.State.Curves, profile, new Upgrades(capacityUpgrades, speedUpgrades), 0f);

        Assert.Equal(expectedCapacity, lift.Capacity);
        // The cap comes before the change. In the first case 4 + 2 = 6 is below the limit and 6 x
        // 1.5 = 9; in the last, 4 x 0.5 = 2. The changed value is not capped again: 6 x 2 = 12.
        Assert.Equal(expectedTotalSpeed, lift.TotalSpeed, 4);
        // The top speed is the total speed's share of ten, held at one: 9 gives 0.9, while 12
        // gives 1 and not 1.2.
        Assert.Equal(expectedTopSpeedShare * play.Stage.LiftConstants.MaxSpeed, lift.MaxSpeed, 4);
        // Speed upgrades also add to the acceleration, and the sum may pass ten: 9 + 2 = 11.
        Assert.Equal(expectedAcceleration, lift.TotalAcceleration);
    }

    [Fact]
    public void HoldingUpClimbsToTheTopSpeedAndOnReleaseTheThrustFadesAndTheLiftFalls()
    {
        // The one floor is at 25, far above the starting height, so that no docking interrupts the
        // flight.
        using var play = new LiftStage(floors: [25f]);
        var lift = play.FlyFrom(3f);

        play.Driver.Press(Hold.Up);
        var y = lift.YPosition;
        for (var i = 0; i < 120; i++)
        {
            play.Host.RunFrame();
            Assert.True(lift.YPosition > y, "frame " + i);
            y = lift.YPosition;
        }
        Assert.Equal(lift.MaxSpeed, lift.Speed, 3);
        Assert.Equal(MoveState.UpThrust, play.State.State);

        play.Driver.Press(Hold.None);
        // The thrust is compared with the previous frame's value each time, so even a brief rise
        // during the fade fails.
        var thrust = play.State.ThrustSpeed;
        var peak = lift.YPosition;
        for (var i = 0; i < 90; i++)
        {
            play.Host.RunFrame();
            Assert.True(play.State.ThrustSpeed <= thrust, "the thrust fades, frame " + i);
            thrust = play.State.ThrustSpeed;
            peak = MathF.Max(peak, lift.YPosition);
        }
        Assert.Equal(MoveState.PostUpThrust, play.State.State);
        Assert.Equal(0f, thrust);
        // Gravity is a positive amount that pulls downwards: with the thrust at zero, the speed is
        // negative.
        Assert.True(play.State.Gravity > 0f);
        Assert.True(lift.Speed < 0f);
        Assert.True(lift.YPosition < peak - 0.5f, "the lift falls");
    }

    [Fact]
    public void AtTheBottomLimitTheLiftIsHeldAndTheLimitCurvePushesItBackUp()
    {
        using var play = new LiftStage(floors: [25f]);
        var lift = play.FlyFrom(2f);
        // The lower margin serves as the height of the limit line, which the lowest point is
        // measured against below.
        var low = play.State.LowerMargin;

        Assert.True(play.Host.RunUntil(() => lift.IsLimited, 300));
        // Meeting the limit wipes thrust and gravity together, so no fall is left over to work
        // against the push back up.
        Assert.Equal((0f, 0f, 0f), (lift.Speed, play.State.ThrustSpeed, play.State.Gravity));

        var lowest = lift.YPosition;
        var rose = false;
        // Ends at the first frame in which the lift rises while still limited; a rise after
        // leaving the limit would not count.
        for (var i = 0; i < 60 && !rose; i++)
        {
            var before = lift.YPosition;
            play.Host.RunFrame();
            lowest = MathF.Min(lowest, lift.YPosition);
            rose = lift.IsLimited && lift.YPosition > before;
        }
        Assert.True(rose, "the limit curve sends the lift back up");
        Assert.True(lowest <= low);
        Assert.True(lowest > low - 0.5f, "the lift never sinks far below the line");
    }

    [Fact]
    public void TheGameSpeedScalesTheThrustStepButNotGravityNorTheReportedSpeed()
    {
        // Flies 30 frames up and 30 released, and returns the moves the visual recorded. The
        // speeds come back separately because the game speed must not show in them.
        List<float> Fly(float gameSpeed, out List<float> speeds)
        {
            using var play = new LiftStage(floors: [25f], constants: WithGameSpeed(gameSpeed), recordMoves: true);
            var lift = play.FlyFrom(8f);
            var view = (RecordingLiftVisual)lift.Visual;
            speeds = new List<float>();
            play.Driver.Press(Hold.Up);
            for (var i = 0; i < 30; i++)
            {
                play.Host.RunFrame();
                speeds.Add(lift.Speed);
            }
            play.Driver.Press(Hold.None);
            for (var i = 0; i < 30; i++)
            {
                play.Host.RunFrame();
                speeds.Add(lift.Speed);
            }
            // Meeting a limit zeroes the speeds, and the two runs climb to different heights, so
            // their moves would no longer be comparable.
            Assert.False(lift.IsLimited);
            return view.Moves;
        }

        var single = Fly(1f, out var singleSpeeds);
        var twice = Fly(2f, out var twiceSpeeds);

        // Two moves are recorded per frame, the thrust step and then the gravity step: 60 frames
        // give 120 entries, with thrust at even indices and gravity at odd ones.
        Assert.Equal(120, single.Count);
        Assert.Equal(single.Count, twice.Count);
        // Without a real gravity step, the comparison of the odd entries could pass on zeros
        // alone.
        Assert.Contains(single.Where((_, i) => i % 2 == 1), g => g < 0f);
        for (var i = 0; i < single.Count; i += 2)
        {
            Assert.Equal(2f * single[i], twice[i], 5);
            Assert.Equal(single[i + 1], twice[i + 1], 5);
        }
        Assert.Equal(singleSpeeds, twiceSpeeds);
    }

    static GameConstants WithGameSpeed(float speed)
    {
        var constants = GameplayKit.NewConstants();
        constants.GameSpeedMultiplier = speed;
        return constants;
    }

    [Fact]
    public void InTheOutroAReleasedLiftComesToHangStillAndMayLeaveTheTopOfTheView()
    {
        // The floor lies far below the start at 24, so the lift can neither dock nor be stopped on
        // its way up.
        using var play = new LiftStage(floors: [2f]);
        var lift = play.FlyFrom(24f);
        play.Driver.Press(Hold.Up);
        play.Host.RunFrames(30);
        play.Stage.FinishStage(new StageCompletedData(play.Run));
        Assert.Equal(SessionState.Completed, play.Stage.State);

        play.Host.RunFrames(60);
        // The margin and the lift's own height give the line where the upper limit would hold it;
        // being above that line without being limited shows the limit is off.
        Assert.True(lift.YPosition > 30f - play.State.UpperMargin - lift.Visual.Height, "no upper limit in the outro");
        Assert.False(lift.IsLimited);

        play.Driver.Press(Hold.None);
        play.Host.RunFrames(60);
        var hanging = lift.YPosition;
        play.Host.RunFrames(30);
        Assert.Equal((0f, 0f, 0f), (lift.Speed, play.State.ThrustSpeed, play.State.Gravity));
        // Compared exactly: after the thrust has faded, no gravity sets in, so thirty more frames
        // must not move the lift at all.
        Assert.Equal(hanging, lift.YPosition);
    }

    [Fact]
    public void ADockingApproachFromBelowReachesTheFloorInTheFrameTheCurveReachesOne()
    {
        using var play = new LiftStage(floors: [5f, 7.5f]);
        var floor = play.Floor(1);
        // Starts just below the floor at 5 with nothing pressed, so the approach begins in the
        // first frame.
        var lift = play.FlyFrom(4.9f);
        var events = new List<string>();
        // Declared outside the loop because the handlers capture the variable and log its value at
        // the time an event fires.
        var frame = 0;
        lift.DockingStarted += (l, f) => events.Add($"started {f.Number} @{frame}");
        lift.Docked += (l, f) => events.Add($"docked {f.Number} @{frame} y={l.YPosition}");
        lift.DockingAborted += (_, _) => events.Add("aborted");

        // The frame in which the shipped curve, read at the summed frame times, first reaches 1.
        var curve = play.State.Curves.Docking;
        var expectedFrame = 0;
        // The frame times are summed, not multiplied, to get the same float rounding as the
        // flight. If the curve reaches 1 at the third summed time, the loop counts 0, one and two
        // steps and yields frame 3.
        for (var time = 0f; curve.Evaluate(time) < 1f; time += Dt) expectedFrame++;

        var heights = new List<float>();
        for (frame = 1; frame <= 40; frame++)
        {
            play.Host.RunFrame();
            heights.Add(lift.YPosition);
        }

        Assert.Equal(["started 1 @1", $"docked 1 @{expectedFrame} y={floor.YPosition}"], events);
        // Index i holds the height after frame i + 1, so this is the frame before docking, and
        // expectedFrame - 1 below is the docking frame itself.
        Assert.True(heights[expectedFrame - 2] < floor.YPosition);
        Assert.All(heights.Skip(expectedFrame - 1), h => Assert.Equal(floor.YPosition, h));
        Assert.True(lift.IsDocked);
        Assert.Same(floor, lift.DockedLevel);
        // The docking level stays set once the lift has docked, whereas an abort clears it.
        Assert.Same(floor, play.State.DockingLevel);
        Assert.Equal((MoveState.Rest, 0f, false), (play.State.State, lift.Speed, lift.IsDocking));
    }

    [Fact]
    public void UpDuringAnApproachAbortsItAndADockedStepUndocksFirstWhileTheHandlersStillSeeTheFloor()
    {
        using var play = new LiftStage(floors: [5f, 7.5f]);
        var floor = play.Floor(1);
        var lift = play.FlyFrom(4.8f);
        var events = new List<string>();
        lift.DockingAborted += (l, f) => events.Add($"aborted {f.Number} docking={l.IsDocking}");
        lift.Undocked += (l, f) => events.Add($"undocked {f.Number} docked={l.IsDocked} y={l.YPosition}");

        play.Host.RunFrames(5);
        Assert.True(lift.IsDocking);
        play.Driver.Press(Hold.Up);
        play.Host.RunFrame();
        // The handler runs before the docking state is cleared, so it still sees IsDocking as
        // true.
        Assert.Equal(["aborted 1 docking=True"], events);
        Assert.False(lift.IsDocking);
        Assert.Null(play.State.DockingLevel);
        Assert.True(lift.Speed > 0f, "a thrust step from zero speeds");

        play.Driver.Press(Hold.None);
        Assert.True(play.Host.RunUntil(() => lift.IsDocked, 300));
        events.Clear();
        play.Driver.Press(Hold.Down);
        play.Host.RunFrame();
        // The event fires before the downward step: the handler sees a docked lift at the floor's
        // exact height, and by the end of the frame the lift is below it.
        Assert.Equal([$"undocked 1 docked=True y={floor.YPosition}"], events);
        Assert.False(lift.IsDocked);
        Assert.True(lift.YPosition < floor.YPosition);
    }

    [Fact]
    public void SixHundredFramesOfFlightAllocateNothing()
    {
        using var play = new LiftStage(floors: [25f]);
        var lift = play.FlyFrom(6f);
        // The driver must not steer the lift as well, since Frame calls the movement methods
        // directly.
        play.Driver.Session = null;
        var stage = play.Stage;
        var time = 0f;

        // A second of each: up, coasting, down.
        void Frame(int i)
        {
            stage.Refresh(Dt, true);
            // The time restarts with each phase, because it is counted from the start of the
            // current input. Frames 0 to 59 go up, 60 to 119 coast, 120 to 179 go down, and 180
            // goes up again.
            time = i % 60 == 0 ? 0f : time + Dt;
            switch ((i / 60) % 3)
            {
                case 0: lift.GoUp(time, Dt); break;
                case 1: lift.HandleNoInput(time, Dt); break;
                default: lift.GoDown(time, Dt); break;
            }
        }

        // One full cycle runs first, so that what is allocated once on first use falls outside the
        // measurement.
        for (var i = 0; i < 180; i++) Frame(i);
        var allocated = AllocationWindows.Least(() =>
        {
            // 600 frames are three full cycles of 180 and one more phase of going up, so each kind
            // of step is measured.
            for (var i = 0; i < 600; i++) Frame(i);
        });

        Assert.Equal(0L, allocated);
    }
}
