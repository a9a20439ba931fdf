/*
 * Checks which floor the planner heads for when a purple rider is aboard, a blue passenger waits
 * on floor 2 and floor 3 takes both colours; the kit builds the table, and Choose leaves its
 * answer in Target.
 */
using Engine;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class PlannerPlayerTests
{
    [Theory]
    // the rider's type; the floor the planner makes for
    [InlineData("Normal", 2)]
    [InlineData("Confused", 3)]
    public void ARiderWhoLeavesAtAnyFloorIsTakenStraightToHisOwnPastOneWaitingOnTheWay(string type, int expected)
    {
        var objective = Plain("1", 3);
        objective.Requirements = [Item("Purple", 3, type), Item("Blue", 3), Item("Green", 3)];
        using var table = new BotTable(objective);
        var floors = table.Floors;
        foreach (var (platform, color) in new[]
                 {
                     (floors.Left(1), "Green"), (floors.Right(1), "Green"), (floors.Left(2), "Green"), (floors.Right(2), "Green"),
                     (floors.Left(3), "Purple"), (floors.Right(3), "Blue"),
                 })
            table.Paint(platform, color);
        // The lift starts at floor 1, so floor 2 lies between it and floor 3: with a Normal rider
        // the planner stops there for the blue passenger, with a Confused one it goes past.
        table.Lift.Y = table.Floor(1).YPosition;
        table.Rider("Purple", type);
        // Just come, far from the end of his patience: nobody to rescue.
        table.Waiting(floors.Left(2), "Blue", "Normal");

        var planner = new GameObject("Planner").AddComponent<PlannerPlayer>();
        planner.Choose(floors.Stage, floors.Objective, table.Lift);

        Assert.Same(table.Floor(expected), planner.Target);
    }
}
