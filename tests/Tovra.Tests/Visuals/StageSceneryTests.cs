/*
 * Checks where a stage's background pieces, end piece, lift, gift box and record-floor indicator
 * stand while a simulated game runs. Tower builds the stage data, a PlayWorld runs it frame by
 * frame, Start brings the first objective to rest, and Next plays one scroll to the following
 * objective. Expected positions are worked out from the level height, so an objective of three
 * floors measures 3 × 2.5 = 7.5 units. Start has to come before Next, and changes to the stage or
 * its visual set are made before Start. The indicator test drives an OutcomePlay instead, because
 * it needs a delivery.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.Tests.Gameplay;
using Tovra.User;
using Tovra.Visuals;
using Varn.Extensions;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Visuals;

public class StageSceneryTests
{
    const float LevelHeight = 2.5f;

    /// <summary>
    /// Objectives get the ids "1", "2" and so on, with three floors each. A positive fixedMovement
    /// goes to the first objective alone, so it replaces the 7.5-unit scroll that leads to the
    /// second; at 0 the scroll follows the objective's height.
    /// </summary>
    static Stage Tower(int objectives, float fixedMovement = 0f, int forcedFloor = 0)
    {
        var list = Enumerable.Range(1, objectives).Select(i => NewObjective(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 3, Item("Blue", 1))).ToArray();
        if (fixedMovement > 0f) list[0].With(fixedMovement);
        var stage = TowerStage("Mine", list);
        stage.ForcedLiftPlacementFloor = forcedFloor;
        return stage;
    }

    /// <summary>
    /// Returns once the stage runs, no scroll is under way and the lift has stopped, so positions
    /// read afterwards are resting positions. Fails the test if that takes more than 600 steps.
    /// </summary>
    static void Start(PlayWorld world)
    {
        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        Assert.True(world.Host.RunUntil(() => world.Stage.IsRunning && !world.Visuals.IsInTransition && !world.Stage.Lift!.IsMovingIntoPosition, 600));
    }

    /// <summary>Moves to the next objective and plays out the scroll; true when the scroll and the landing ended in time.</summary>
    static void Next(PlayWorld world)
    {
        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        // Waits for the scroll to begin before waiting for its end. Without this step the next
        // wait could succeed at once, before anything had moved.
        Assert.True(world.Host.RunUntil(() => world.Visuals.IsInTransition, 10));
        Assert.True(world.Host.RunUntil(() => !world.Visuals.IsInTransition, 600));
    }

    /// <summary>
    /// The first row has no fixed movement, so the scroll is the full 7.5 and the lift lands on
    /// floor 1. The second fixes the scroll at 2 and forces floor 2, which is index 1 in Levels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 3 * LevelHeight, 1)]
    [InlineData(2f, 2, 2f, 2)]
    public void TheSecondObjectiveScrollsEverythingDownByThePreviousHeightOnceThenLandsTheLift(float fixedMovement, int forcedFloor, float movement,
        int landingFloor)
    {
        using var world = new PlayWorld([Tower(2, fixedMovement, forcedFloor)]);
        var started = new List<TweenSetup>();
        // Subscribed before Start, so a scroll begun by the first objective would be caught too.
        world.Visuals.ObjectiveTransitionStarted += (_, setup) => started.Add(setup);
        Start(world);

        // The first objective does not scroll: the lift flies straight to its floor.
        Assert.Empty(started);
        // Kept now because world.Objective refers to the second objective after the change, while
        // the scroll is measured on the first.
        var first = world.Objective;
        Assert.Equal(first.Levels[landingFloor - 1].YPosition, world.Stage.Lift!.YPosition, 2);
        var firstY = first.RootObjectOffset;
        // The last objective is built ahead as the pending one: its end piece stands already.
        var pieces = world.Visuals.Backgrounds.Select(b => b.Transform.Position.Y).Append(world.Visuals.EndSection!.Transform.Position.Y).ToList();

        world.Game.StartNextObjective(world.Tower.Stages[0], world.Tower, PlayingMode.Normal);
        Assert.True(world.Host.RunUntil(() => world.Visuals.IsInTransition, 10));
        var sawLanding = false;
        Assert.True(world.Host.RunUntil(() =>
        {
            // Collects over the polled frames whether the lift was flying in while the scroll
            // still ran; a single check at the end would miss that overlap.
            sawLanding |= world.Visuals.IsInTransition && world.Stage.Lift!.IsMovingIntoPosition;
            return !world.Visuals.IsInTransition;
        }, 600));

        Assert.Same(world.Visuals.ObjectiveChangeTween, Assert.Single(started));
        Assert.True(sawLanding);
        Assert.False(world.Stage.Lift!.IsMovingIntoPosition);
        Assert.Equal(firstY - movement, first.RootObjectOffset, 3);
        Assert.Equal(pieces.Select(y => y - movement),
            world.Visuals.Backgrounds.Select(b => b.Transform.Position.Y).Append(world.Visuals.EndSection!.Transform.Position.Y), new Tolerance(0.001f));
        Assert.Equal(world.Objective.Levels[landingFloor - 1].YPosition, world.Stage.Lift.YPosition, 2);
    }

    /// <summary>
    /// Lets two float sequences be compared element by element with a margin. The constant hash
    /// keeps the contract that equal values share a hash code, since values within epsilon of each
    /// other count as equal.
    /// </summary>
    sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= epsilon;
        public int GetHashCode(float value) => 0;
    }

    /// <summary>
    /// The bottom piece starts at −1 and the first scroll takes it to −8.5. With two templates the
    /// second scroll first lifts it by 2 × 7.5 to 6.5, then lowers it by 7.5 to −1. With one
    /// template there is no lift, so it ends at −16.
    /// </summary>
    [Theory]
    [InlineData(2, -1f - 3 * LevelHeight + 2 * 3 * LevelHeight - 3 * LevelHeight)]
    [InlineData(1, -1f - 2 * 3 * LevelHeight)]
    public void APieceThatLeftTheViewMovesUpByTheScrollTimesThePiecesOnlyWithTwoTemplates(int templates, float expectedY)
    {
        // Far from the last objective, whose end piece would take the upper piece away.
        using var world = new PlayWorld([Tower(6)]);
        var visuals = world.Stages.GetVisualSet("Mine")!;
        // Trimmed before Start, so the pieces are built from the shortened list.
        visuals.FirstLayerBackgrounds = visuals.FirstLayerBackgrounds.Take(templates).ToList();
        Start(world);
        var bottom = world.Visuals.Backgrounds[0];
        Assert.Equal(-1f, bottom.Transform.Position.Y, 3);

        Next(world);
        Assert.Equal(-1f - 3 * LevelHeight, bottom.Transform.Position.Y, 3);
        // Below −1 before this scroll: moved up first where the set scrolls its backgrounds.
        Next(world);
        Assert.Equal(expectedY, bottom.Transform.Position.Y, 3);
    }

    [Fact]
    public void AStageReplayedRightAfterItselfKeepsItsPiecesAndComesBackToRestInAFewTenths()
    {
        using var world = new PlayWorld([Tower(2)]);
        Start(world);
        Next(world);
        var handler = world.Visuals;
        // A copy of the list, so the last check compares against the pieces from before the reset
        // even if the handler changes its own list.
        var pieces = handler.Backgrounds.ToList();
        Assert.Equal(-3 * LevelHeight, handler.AnimationRoot.LocalPosition.Y, 3);

        var stage = world.Tower.Stages[0];
        handler.ResetVisuals(null, stage);
        world.Host.RunFrames(12);
        // After 12 frames the root must be strictly on its way, between −7.0 and −0.5, which rules
        // out both a jump and a standstill. After 14 more it must be at 0.
        Assert.InRange(handler.AnimationRoot.LocalPosition.Y, -3 * LevelHeight + 0.5f, -0.5f);
        world.Host.RunFrames(14);
        Assert.Equal(0f, handler.AnimationRoot.LocalPosition.Y, 3);
        handler.BuildStageVisuals(null, stage);
        Assert.Equal(pieces, handler.Backgrounds);
    }

    [Fact]
    public void ATowerStageOfOneObjectiveGetsOnePieceUnderItsEndPieceWithTheGiftBoxAboveTheTopFloor()
    {
        using var world = new PlayWorld([Tower(1)]);
        Start(world);
        var handler = world.Visuals;
        var end = handler.EndSection!;
        var piece = Assert.Single(handler.Backgrounds);
        Assert.True(piece.Transform.Position.Y < end.Transform.Position.Y);
        Assert.Equal(world.Objective.RootObjectOffset + world.Objective.Height, end.Transform.Position.Y, 3);
        var box = handler.GiftBox!;
        Assert.True(box.Transform.Position.Y > world.Objective.Levels[^1].YPosition);
        Assert.Same(box, Assert.Single(GameObject.FindObjectsOfType<GiftItem>()));
    }

    [Theory]
    [InlineData(GameMode.Tower, true)]
    [InlineData(GameMode.Challenge, false)]
    public void TheIndicatorStandsHalfAUnitUnderTheRecordFloorOnlyInTowerStagesAndANewRecordClearsIt(GameMode mode, bool shown)
    {
        var stage = OutcomePlay.StageOf(mode, "Mine", OutcomePlay.Quick("1", Item("Blue", 5)));
        using var play = new OutcomePlay([stage]);
        var stats = (UserStatsController)play.Game.UserStats;
        // Set before play starts, so the indicator has a floor to stand at when the stage is
        // built.
        stats.HighestFloor = 2;
        play.Start();
        var indicator = play.World.Visuals.TopFloorIndicator;
        Assert.Equal(shown, indicator.ActiveInHierarchy);
        if (!shown) return;

        var platform = play.Objective.Levels.SelectMany(l => l.Platforms).First(p => p.FloorInTower == 2);
        Assert.Same(platform.Transform, indicator.Transform.Parent);
        Assert.Equal(platform.Transform.Position.Y - 0.5f, indicator.Transform.Position.Y, 3);
        Assert.Equal(1f, indicator.Transform.Position.Z, 3);

        // Any delivery beats a record of 0.
        stats.HighestFloor = 0;
        var records = 0;
        play.Game.NewHighestFloorAchieved += () => records++;
        play.DeliverNext();
        Assert.Equal(1, records);
        // The labels are fetched while the indicator is active, so they can still be checked after
        // it is switched off.
        var labels = indicator.GetComponentsInChildren<TextRenderer>();
        play.Seconds(0.55f);
        Assert.All(labels, l => Assert.Equal(0f, l.Color.A, 2));
        Assert.True(indicator.ActiveInHierarchy);
        // The labels are transparent after 0.55 seconds with the object still active. By 1.15
        // seconds it is inactive and their alpha is back at 1, ready to be shown again.
        play.Seconds(0.6f);
        Assert.False(indicator.ActiveInHierarchy);
        Assert.All(labels, l => Assert.Equal(1f, l.Color.A, 2));
    }
}
