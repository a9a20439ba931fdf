/*
 * Runs controlled moves between floors on a LiftStage with five floors and checks their timing,
 * events and move count. DockAt puts the lift on a floor, MoveToFloor starts or retargets the
 * move, and the host's frames carry it on. The handlers added in the constructor log undockings
 * and dockings in order and note the objective time of the docking, which RunUntilDocked waits
 * for. Durations are in objective time, so a start time has to be read before MoveToFloor is
 * called.
 */
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Tests.Gameplay;

public class LiftFloorMoveTests : IDisposable
{
    const float Dt = HeadlessHost.FrameDelta;
    // Floor n stands at 2.5 n.
    readonly LiftStage _play = new(floors: [2.5f, 5f, 7.5f, 10f, 12.5f], mode: GameMode.Crane);
    readonly List<string> _events = new();
    float? _dockedAt;

    public LiftFloorMoveTests()
    {
        _play.Lift.Undocked += (_, floor) => _events.Add("Undocked " + floor.Number);
        _play.Lift.Docked += (_, floor) =>
        {
            _events.Add("Docked " + floor.Number);
            _dockedAt = _play.Objective.ElapsedTime;
        };
    }

    public void Dispose() => _play.Dispose();

    /// <summary>Objective seconds from the move's start to its docking.</summary>
    float RunUntilDocked(float startTime)
    {
        // The limit of 600 frames turns a move that fails to dock into a failed assertion instead
        // of an endless wait.
        Assert.True(_play.Host.RunUntil(() => _dockedAt != null, 600), "the move never docked");
        return _dockedAt!.Value - startTime;
    }

    [Fact]
    public void ATapLandsOneFloorUpAfterOneSecondFromTheStartFloorsHeightWithOneUndockingOneDockingAndOneMove()
    {
        var lift = _play.DockAt(3);
        _play.Host.RunFrames(10);
        // Off the floor's height a little: the move starts from the floor, not from here.
        lift.YPosition += 0.1f;
        // Read after the ten idle frames, so the duration below leaves out the time already spent
        // on the objective.
        var start = _play.Objective.ElapsedTime;

        lift.MoveToFloor(_play.Floor(4), 1, false);
        Assert.Equal(["Undocked 3"], _events);
        Assert.True(lift.IsRunningControlledMovement);
        Assert.Same(_play.Floor(3), lift.LastKnownFloor);
        _play.Host.RunFrames(3);
        // A move starting from the lift's real height would begin at 7.6, outside this range.
        Assert.InRange(lift.YPosition, 7.5f, 7.53f);
        _play.Host.RunFrames(30);
        Assert.InRange(lift.YPosition, 8f, 9.5f);
        Assert.False(lift.IsDocked);

        // Docking is seen at a frame's end, so the move may appear up to one frame longer than its
        // second; 1e-3 covers rounding.
        Assert.InRange(RunUntilDocked(start), 1f - 1e-3f, 1f + Dt + 1e-3f);
        Assert.Equal(["Undocked 3", "Docked 4"], _events);
        Assert.Equal(10f, lift.YPosition, 4);
        Assert.Same(_play.Floor(4), lift.DockedLevel);
        Assert.Equal((false, 1, MoveState.Rest), (lift.IsRunningControlledMovement, lift.UsedMovements, _play.State.State));
        Assert.Null(_play.State.MovementQueue.CurrentMovement);
    }

    [Theory]
    // a retarget to another floor counts a move and lengthens the move from the same start; to its own target, nothing
    [InlineData(5, 2, 2, 1.5f)]
    [InlineData(4, 1, 1, 1.0f)]
    public void ARetargetHalfwayCountsAMoveOnlyForANewFloorAndTimesTheMoveFromItsStart(int retarget, int steps, int moves, float seconds)
    {
        var lift = _play.DockAt(3);
        var start = _play.Objective.ElapsedTime;
        lift.MoveToFloor(_play.Floor(4), 1, false);
        _play.Host.RunFrames(30);
        var move = _play.State.MovementQueue.CurrentMovement!;

        lift.MoveToFloor(_play.Floor(retarget), 2, true);

        // Both rows pass 2 as the step count, yet a retarget to floor 4, already the target,
        // leaves StepsUsed at 1.
        Assert.Equal((steps, moves), (move.StepsUsed, lift.UsedMovements));
        Assert.Equal(retarget == 4 ? null : _play.Floor(4), move.PreviousTargetFloor);
        // Timed from the first MoveToFloor call: going on to floor 5 makes the whole move 1.5 s,
        // not 1.5 s from the retarget.
        Assert.InRange(RunUntilDocked(start), seconds - 1e-3f, seconds + Dt + 1e-3f);
        // The lift passes floor 4 without docking there, and the retarget raises no second
        // undocking.
        Assert.Equal(["Undocked 3", "Docked " + retarget], _events);
        Assert.Equal(retarget * 2.5f, lift.YPosition, 4);
    }

    [Fact]
    public void ARetargetWithNoMoveRunningIsAnError()
    {
        var lift = _play.DockAt(3);
        var error = Assert.Throws<InvalidOperationException>(() => lift.MoveToFloor(_play.Floor(5), 2, true));
        Assert.Equal("Trying to append to a move transaction when there is none running", error.Message);
        // The refused call leaves the move count as it was.
        Assert.Equal(0, lift.UsedMovements);
    }

    [Fact]
    public void APauseHoldsTheMoveWhichThenEndsAfterItsOneSecondOfObjectiveTime()
    {
        var lift = _play.DockAt(2);
        var start = _play.Objective.ElapsedTime;
        lift.MoveToFloor(_play.Floor(1), -1, false);
        _play.Host.RunFrames(30);
        _play.Stage.Pause();
        var held = lift.YPosition;
        _play.Host.RunFrames(90);
        Assert.Equal(held, lift.YPosition);
        Assert.Null(_dockedAt);

        _play.Stage.Resume();
        // The 90 paused frames do not count in ElapsedTime; otherwise the result would lie far
        // above one second.
        Assert.InRange(RunUntilDocked(start), 1f - 1e-3f, 1f + Dt + 1e-3f);
        Assert.Equal(2.5f, lift.YPosition, 4);
    }

    [Fact]
    public void ARestartEndsTheMoveWhereTheLiftIsAndKeepsTheMoveCount()
    {
        var lift = _play.DockAt(3);
        lift.MoveToFloor(_play.Floor(4), 1, false);
        _play.Host.RunFrames(20);

        _play.Stage.Restart();
        // Read after Restart, so the later comparison shows that no remaining part of the move
        // goes on.
        var y = lift.YPosition;
        _play.Host.RunFrames(90);

        Assert.False(lift.IsRunningControlledMovement);
        Assert.Equal(1, lift.UsedMovements);
        Assert.Equal(y, lift.YPosition);
        Assert.Null(_dockedAt);
        Assert.Same(_play.Floor(3), lift.LastKnownFloor);
    }
}
