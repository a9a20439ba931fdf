/*
 * Plays dog delivery stages on the headless host and follows obstacles through their life: the
 * warning, the entry beside the view, the flight, the hit on a lift and the expiry, with pause,
 * restart and faulty placements in between. At describes one timed placement, Dogs builds and
 * starts a stage with such placements, and Live finds the obstacle now in flight. The tests move
 * time on with Until, which waits for a condition within a limit of frames, and Seconds. Game time
 * advances in whole frames, so times are compared with a tolerance of one or two frames.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.ItemPlay;
using Direction = Tovra.Gameplay.ObstacleItem.ObstacleMovementDirection;

namespace Tovra.Tests.Flow;

public class ObstacleTests
{
    /// <summary>
    /// The unit of the tolerances below: something due at a given time happens in the first frame
    /// that reaches it, so up to a frame late.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    /// <summary>
    /// The defaults describe a bird's crossing of floor 1 from the left. An obstacle that falls
    /// needs a shaft, so leaving it Unspecified for one makes a faulty placement on purpose.
    /// </summary>
    static ObstaclePlatformPlacement At(string obstacle, float time, int level = 1, bool left = true, LiftShaftSide shaft = LiftShaftSide.Unspecified) =>
        new() { ObstacleId = obstacle, TimeOfSpawn = time, Level = level, IsLeftSide = left, Shaft = shaft };

    /// <summary>
    /// The placements go into the objective before play starts, and the content callback can change
    /// the catalogue for this world. Returns once the lift has reached its floor, so tests do not
    /// begin while it is still moving in. The caller disposes the result.
    /// </summary>
    static ItemPlay Dogs(ObstaclePlatformPlacement[] placements, Action<ContentSet>? content = null)
    {
        var stage = StageWith(GameMode.DogDelivery, "Dogs", []);
        stage.Objectives[0].Obstacles = placements.ToList();
        var play = new ItemPlay([stage], content: content).Start();
        play.Until(() => !play.Stage.Lift!.IsMovingIntoPosition, 600, "the lift to reach its floor");
        return play;
    }

    /// <summary>
    /// Gives null when nothing is flying; the IsLive test passes over items that are still in the
    /// hierarchy but have expired. With several in flight it gives the first found, so the tests
    /// keep them apart in time.
    /// </summary>
    static ObstacleItem? Live(ItemPlay play) =>
        play.Objective.RootObject!.Transform.GetComponentsInChildren<ObstacleItem>().FirstOrDefault(o => o.IsLive);

    /// <summary>
    /// One obstacle for each direction, all due at 10 s. Horizontal ones are tied to a floor and
    /// come from the side the placement names; the falling one is tied to a shaft and comes from
    /// above.
    /// </summary>
    [Theory]
    [InlineData("Bird", 2, true, LiftShaftSide.Unspecified, Direction.LeftToRight)]
    [InlineData("Ball", 3, false, LiftShaftSide.Unspecified, Direction.RightToLeft)]
    [InlineData("Bone", 1, true, LiftShaftSide.Left, Direction.TopToBottom)]
    public void AnObstacleIsAnnouncedItsHeadsUpTimeBeforeItIsDueAndComesInJustOutsideTheView(string id, int level, bool left,
        LiftShaftSide shaft, Direction direction)
    {
        using var play = Dogs([At(id, 10f, level, left, shaft)]);
        var camera = play.World.Camera;
        var obstacle = play.World.Catalog.Obstacles.GetItemById(id)!;

        play.Until(() => play.Warnings.Count > 0, 60 * 12, "the warning");
        var warning = Assert.Single(play.Warnings);
        // Announced half a second ahead: due at 10 s, so warned of at 9.5 s.
        Assert.InRange(warning.ObjectiveTime, 9.5f, 9.5f + Frame);
        var horizontal = obstacle.Direction == ObstacleDirection.Horizontal;
        // A warning names either the floor or the shaft, and the other stays null.
        Assert.Same(horizontal ? play.Objective.Levels[level - 1] : null, warning.Floor);
        Assert.Same(horizontal ? null : play.Objective.Shafts[0], warning.Shaft);
        Assert.Null(Live(play));

        play.Until(() => Live(play) != null, 60, "the obstacle");
        Assert.InRange(play.Objective.ElapsedTime, 10f, 10f + 2 * Frame);
        var item = Live(play)!;
        // One unit beyond the visible edge, so the obstacle never pops up in view: left of it,
        // right of it, or above it in the shaft's column.
        var start = horizontal
            ? new Vector3((left ? -1f : 1f) * (camera.OutsideViewDistance + 1f), play.Objective.Levels[level - 1].YPosition, 0f)
            : new Vector3(play.Objective.Shafts[0].XPosition, camera.CameraTopPosition + 1f, 0f);
        Assert.Equal(direction, item.Direction);
        // It may have flown for up to two frames before the test sees it, so it can be that far
        // from its entry point.
        Assert.True(Vector3.Distance(start, item.Position) < obstacle.Speed * 2 * Frame, $"{item.Position} is not where it came in, {start}");

        var from = item.Position;
        var clock = play.Stage.ElapsedTime;
        play.Seconds(1f);
        // Divided by the time the stage clock really advanced and not by 1, so rounding to whole
        // frames does not distort the speed.
        var travelled = (item.Position - from) / (play.Stage.ElapsedTime - clock);
        var expected = direction switch
        {
            Direction.LeftToRight => new Vector3(obstacle.Speed, 0f, 0f),
            Direction.RightToLeft => new Vector3(-obstacle.Speed, 0f, 0f),
            _ => new Vector3(0f, -obstacle.Speed, 0f),
        };
        Assert.True(Vector3.Distance(expected, travelled) < 0.01f, $"it flew at {travelled}, not {expected}");
    }

    /// <summary>
    /// Two conditions must both be met before an obstacle goes: 5 s of flight and a position 3
    /// units past the edge it is heading for. The cases differ in speed and starting point so that
    /// each condition gets to be the one that holds it back.
    /// </summary>
    [Theory]
    // Fast across from the left edge: off screen well before 5 s, it still flies its 5 s.
    [InlineData("Bird", true, 3f, Direction.LeftToRight)]
    // Slow from the middle: at x = 0 it flies right to left and leaves once past the limit.
    [InlineData("Bird", false, 0.5f, Direction.RightToLeft)]
    // Down beside the lift from above the view until 3 below its bottom edge.
    [InlineData("Bone", false, 2.5f, Direction.TopToBottom)]
    public void AnObstacleExpiresOnlyAfterFiveGameSecondsAndOnceBeyondTheViewsEdge(string id, bool fromLeftEdge, float speed, Direction direction)
    {
        // No timed placements here; the obstacle is put in by hand at a chosen point, with its
        // speed already changed in the catalogue.
        using var play = Dogs([], c => c.Obstacles.GetItemById(id)!.Speed = speed);
        var camera = play.World.Camera;
        var obstacle = play.World.Catalog.Obstacles.GetItemById(id)!;
        var vertical = obstacle.Direction == ObstacleDirection.Vertical;
        var start = vertical ? new Vector3(2f, camera.CameraTopPosition + 1f, 0f)
            : new Vector3(fromLeftEdge ? -(camera.OutsideViewDistance + 1f) : 0f, 20f, 0f);
        var item = play.PlaceObstacle(obstacle, start);
        Assert.Equal(direction, item.Direction);
        // Turned to face the way it flies.
        Assert.Equal(direction == Direction.RightToLeft, Vector3.Dot(item.Transform.Right, Vector3.UnitX) < -0.99f);

        // From the left edge the way is the whole view and 4 units more, 1 before it and 3 after;
        // from the middle it is half the view and 3.
        var distance = vertical ? start.Y - (camera.CameraBottomPosition - 3f)
            : camera.OutsideViewDistance + 3f + (direction == Direction.LeftToRight ? -start.X : start.X);
        // The later of the two conditions decides. From the middle at speed 0.5, the 3 units past
        // the edge alone take 6 s, so there the distance rules and not the 5 s.
        var expected = MathF.Max(5f, distance / speed);
        var placedAt = play.Stage.ElapsedTime;
        play.Until(() => !item.IsLive, 60 * 15, "the obstacle to leave");
        Assert.InRange(play.Stage.ElapsedTime - placedAt, expected, expected + 2 * Frame);
    }

    [Fact]
    public void ALiftInItsPathLosesTheObstaclesDamageOnceAndThePauseHoldsItWhileEmptyHealthFailsTheObjective()
    {
        // Two birds cross the lift's floor; each takes half the health.
        using var play = Dogs([At("Bird", 1f), At("Bird", 4f)], c => c.Obstacles.GetItemById("Bird")!.Damage = 0.5f);
        // At places both birds on floor 1 by default, so they hit only because the lift is docked
        // there.
        Assert.Same(play.Objective.Levels[0], play.Stage.Lift!.DockedLevel);

        play.Until(() => Live(play) != null, 120, "the first bird");
        var first = Live(play)!;
        // Time goes on for the host during the pause, but neither the bird's position nor its own
        // clock may move.
        play.Game.Pause(false);
        var held = (first.Position, first.ElapsedTime);
        play.Seconds(1f);
        Assert.Equal(held, (first.Position, first.ElapsedTime));
        play.Game.UnPause();

        // The hit itself ends the bird, long before the time and distance that would expire it.
        play.Until(() => !first.IsLive, 120, "the first hit");
        Assert.NotNull(GameObject.Find("ObstacleHitEffect"));
        // However long the two overlap, the hit counts once: half the health is left.
        play.Seconds(1f);
        Assert.DoesNotContain(play.Play.Events, e => e.StartsWith("GameOver", StringComparison.Ordinal));

        play.Until(() => play.Play.Events.Count(e => e.StartsWith("GameOver", StringComparison.Ordinal)) > 0, 60 * 6, "the second hit");
        // 1 - 0.5 - 0.5 = 0: the second hit empties the health, and the reason given names that.
        Assert.Equal("GameOver HealthDepleted", play.Play.Events.Single(e => e.StartsWith("GameOver", StringComparison.Ordinal)));
        Assert.Equal(2, play.Warnings.Count);
    }

    [Fact]
    public void APlacementNamingNoFloorOrShaftIsReportedWithItsStageAndObjectiveAndOnlyItIsLeftOut()
    {
        using var play = Dogs(
        [
            At("Bone", 1f),
            At("Bird", 1f, level: 7),
            At("Bone", 1f, shaft: LiftShaftSide.Right),
            At("Bird", 1.5f, level: 1),
        ]);
        // The good bird is due at 1.5 s, after the three faulty placements at 1 s, so by the time
        // it appears they have had their chance to show up.
        play.Until(() => Live(play) != null, 120, "the one good obstacle");

        Assert.Equal("Bird", Assert.Single(play.Warnings).Id);
        // Three errors share the stage and objective text, and each of the three messages below
        // occurs once, so no placement is reported twice.
        Assert.Equal(3, play.World.Logged("of stage Dogs, objective 1", LogType.Error));
        Assert.Equal(1, play.World.Logged("Bone of stage Dogs, objective 1, at 1 s names no shaft to fall down", LogType.Error));
        Assert.Equal(1, play.World.Logged("Bone of stage Dogs, objective 1, at 1 s falls down a shaft the objective does not have", LogType.Error));
        Assert.Equal(1, play.World.Logged("Bird of stage Dogs, objective 1, at 1 s crosses a floor the objective does not have", LogType.Error));
    }

    /// <summary>
    /// Restarts after one second, before the obstacle's warning, and lets the new attempt run past
    /// its time. Tasks left over from the old attempt would show as a second warning.
    /// </summary>
    [Fact]
    public void ARestartExpiresTheLivePickupsAndStopsTheTasksOfTheAttemptBefore()
    {
        // Across a floor the lift is not at.
        using var play = Dogs([At("Bird", 3f, level: 3)]);
        play.Stage.Stage.AvailablePickups = [Pickup.Coin];
        var coin = play.Place(Pickup.Coin)!;
        play.Until(() => play.Objective.ElapsedTime >= 1f, 120, "a second of play");
        // Kept to compare after the restart, which must make new holders and not reuse these.
        var holders = play.Stage.PickupHolders;

        play.Game.Restart();
        // Checked before any frame has run: the restart clears the old pickups within the call
        // itself.
        Assert.False(coin.IsLive);
        Assert.Empty(play.Game.CurrentPickupItems);
        play.World.Host.RunFrame();
        play.Game.Resume();
        // The obstacle is due at 3 s, so at 4 s both its warning and its entry lie behind.
        play.Until(() => play.Objective.ElapsedTime >= 4f, 60 * 6, "the new attempt to pass the obstacle's time");

        // Only the new attempt's tasks run: one warning, and the pickup holders made afresh.
        Assert.Single(play.Warnings);
        Assert.NotSame(holders, play.Stage.PickupHolders);
    }
}
