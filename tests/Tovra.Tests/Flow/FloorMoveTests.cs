/*
 * Plays a crane stage that allows two moves, taps the lift from the first floor to the third, and
 * measures the wait between the last docking and the game over. Stage time is used for the
 * measurement, so it follows the game's clock.
 */
using Tovra.Core;
using Tovra.Data;
using static Tovra.Tests.Flow.OutcomePlay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class FloorMoveTests
{
    [Fact]
    public void TapsMoveTheLiftFloorByFloorAndUsingTheLastMoveFailsTheObjectiveOneGameSecondAfterItDocks()
    {
        var limited = Quick("1", Item("Blue", 5));
        limited.NumberOfMovesBeforeGameOver = 2;
        using var play = new OutcomePlay([StageOf(GameMode.Crane, "Crane", limited)]).Start();
        var lift = play.Lift;
        var floors = play.Objective.Levels;

        // Floors count from one and the list from zero, so target 2 is floors[1]. A tap is sent
        // only once the lift is docked and free.
        foreach (var target in new[] { 2, 3 })
        {
            play.Until(() => lift.IsDocked && !play.Game.IsLockedForSingleInput, 900, "the crane to be free");
            play.Game.RequestUpMove();
            play.Until(() => lift.IsRunningControlledMovement, 60, "the move to start");
            play.Until(() => ReferenceEquals(lift.DockedLevel, floors[target - 1]), 120, "the move to floor " + target);
        }
        var dockedAt = play.Stage.ElapsedTime;
        Assert.Equal(2, lift.UsedMovements);
        Assert.True(play.Game.HasUsedAllSingleTapMoves);
        Assert.Equal(floors[2].YPosition, lift.YPosition, 4);

        // At 0.9 seconds it is still too early; the range then allows two frames of delay at 60 a
        // second.
        play.Seconds(0.9f);
        Assert.DoesNotContain("GameOver OutOfMoves", play.Events);
        play.Until(() => play.Events.Contains("GameOver OutOfMoves"), 30, "the game over");
        Assert.InRange(play.Stage.ElapsedTime - dockedAt, 1f, 1f + 2f / 60f);
    }
}
