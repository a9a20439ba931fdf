/*
 * Checks the sideways swap of a lift between two shafts: its duration, its events and its abort
 * when the objective changes. SwapShaft undocks the lift and clears CurrentShaft, and frames then
 * carry it across until CurrentShaft is set again, which is what the tests wait for. Docking is a
 * separate step, made by the stage's driver once the lift no longer moves sideways. Each test
 * builds its own LiftStage, as speed and number of objectives differ.
 */
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Engine.Testing;

namespace Tovra.Tests.Gameplay;

public class LiftShaftSwapTests
{
    const float Dt = HeadlessHost.FrameDelta;

    static LiftStage TwoShafts(int? speed = null, int objectives = 1) =>
        new(floors: [2.5f, 5f], mode: GameMode.DogDelivery, playing: PlayingMode.Arcade, speed: speed, objectives: objectives);

    [Theory]
    // speed level, speed change in percent, seconds of objective time
    [InlineData(5, 0, 0.2f)]
    [InlineData(10, 0, 0.05f)]
    [InlineData(1, 0, 0.36f)]
    [InlineData(5, 30, 0.14f)]
    public void ASwapTakesLessTimeTheFasterTheLift(int speed, int changePercent, float seconds)
    {
        using var play = TwoShafts(speed);
        // The change shortens the swap by its percentage: 30 percent at level 5 turns 0.2 s into
        // 0.14 s. The duration of 100 outlasts the swap.
        if (changePercent != 0) play.Stage.HandleSpeedChange(new Pickup { SpeedChangePercentage = changePercent, ActiveDuration = 100f });
        var lift = play.DockAt(1);
        var start = play.Objective.ElapsedTime;

        lift.SwapShaft();
        Assert.True(play.Host.RunUntil(() => lift.CurrentShaft != null, 120));

        Assert.InRange(play.Objective.ElapsedTime - start, seconds - 1e-3f, seconds + Dt + 1e-3f);
    }

    [Fact]
    public void ADockedLiftUndocksSwapsSidewaysToTheOtherShaftAndDocksAtTheSameFloorThereOnTheNextIdleStep()
    {
        using var play = TwoShafts();
        var lift = play.DockAt(2);
        var shafts = play.Objective.Shafts;
        // The handlers below are added after DockAt, so the events hold nothing from the first
        // docking.
        Assert.Same(shafts[0], lift.CurrentShaft);
        var events = new List<string>();
        lift.Undocked += (_, floor) => events.Add("Undocked " + floor.Number);
        lift.Docked += (_, floor) => events.Add("Docked " + floor.Number);
        lift.DockingStarted += (_, floor) => events.Add("DockingStarted " + floor.Number);

        lift.SwapShaft();
        Assert.Equal(["Undocked 2"], events);
        Assert.True(lift.IsMovingSideways);
        Assert.Null(lift.CurrentShaft);
        // A null CurrentShaft marks a swap under way, and a second call then throws instead of
        // queueing or turning back.
        var error = Assert.Throws<InvalidOperationException>(lift.SwapShaft);
        Assert.Equal("SwapShaft can not be called while in the middle of a swap", error.Message);

        // The idle step coasts instead of docking while the lift moves sideways.
        Assert.True(play.Host.RunUntil(() => lift.CurrentShaft != null, 120));
        Assert.Same(shafts[1], lift.CurrentShaft);
        Assert.Equal(shafts[1].XPosition, lift.Visual.Transform.Position.X, 4);
        Assert.Equal(1.42f, shafts[1].XPosition, 4);
        // Arriving in the new shaft raises no event by itself.
        Assert.Equal(["Undocked 2"], events);
        // Coasting at its old height: a swap changes neither the state nor the speeds.
        Assert.InRange(lift.YPosition, 4.95f, 5f);

        // The lift is still within docking distance of floor 2, so the driver's next frames call
        // Dock and bring it to rest there.
        Assert.True(play.Host.RunUntil(() => lift.IsDocked, 120));
        Assert.Equal(["Undocked 2", "DockingStarted 2", "Docked 2"], events);

        // From the second shaft back to the first.
        lift.SwapShaft();
        Assert.True(play.Host.RunUntil(() => lift.CurrentShaft != null, 120));
        // With two shafts a second swap leads back to the first, at the mirrored x of -1.42.
        Assert.Same(shafts[0], lift.CurrentShaft);
        Assert.Equal(-1.42f, lift.Visual.Transform.Position.X, 4);
    }

    [Fact]
    public void ASwapWhoseObjectiveChangedWhileItRanIsAbortedAndLeavesTheLiftWithoutAShaft()
    {
        // Speed level 1 has the longest swap of the timed cases, 0.36 s, so five frames leave it
        // unfinished. The second objective gives the stage something to change to.
        using var play = TwoShafts(speed: 1, objectives: 2);
        LogTypeMapping.OverrideEnvironment(play.Host, LoggingEnvironment.DebugPlayer);
        var log = LogCapture.Attach(play.Host);
        var lift = play.DockAt(1);
        lift.SwapShaft();
        play.Host.RunFrames(5);

        play.Stage.SetupNextObjective(false, play.Kit.Game.UserStats);
        // Read after the change of objective, so equality 60 frames later shows that the aborted
        // swap no longer moves the lift.
        var x = lift.Visual.Transform.Position.X;
        play.Host.RunFrames(60);

        Assert.Contains(log.Of(LogType.Warning), w => w.Contains("Aborting the shaft swap", StringComparison.Ordinal));
        Assert.Null(lift.CurrentShaft);
        Assert.Equal(x, lift.Visual.Transform.Position.X);
    }
}
