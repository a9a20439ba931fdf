/*
 * Checks where the game camera places its view and how the stage visuals move from one objective
 * to the next. Scene creates the camera, the visuals handler and a started stage, and Build gives
 * an objective its root object and floors, which must exist before RunObjectiveTransition is
 * called. The tests then advance the kit's host frame by frame and look at root positions, at the
 * calls recorded by the kit's lift, and at the list that collects objectives reported as left.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class TransitionTests : IDisposable
{
    readonly GameplayKit _kit = new();

    public void Dispose() => _kit.Dispose();

    static GameCamera NewCamera(float rigY = 2f)
    {
        var rig = new GameObject("Camera rig");
        rig.Transform.Position = new Vector3(0f, rigY, 0f);
        var cameraObject = new GameObject("Game camera", rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // The projection is set before GameCamera is added, so that component finds a finished
        // camera however early it reads it.
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        return cameraObject.AddComponent<GameCamera>();
    }

    [Fact]
    public void TheCameraRigIsRaisedSoTheViewStartsAtGroundLevel()
    {
        var camera = NewCamera();
        var bounds = camera.CalcViewBounds(0f);

        Assert.Equal(0f, bounds.YMin, 4);
        Assert.Equal(10f, bounds.Height, 4);
        // An orthographic size of 5 gives a view 10 high. Around a rig at height 2 it would reach
        // from -3 to 7, so the rig is raised by 3 to make it run from 0 to 10.
        Assert.Equal(3f, camera.AdjustmentOffset, 4);
        Assert.Equal(bounds, camera.DefaultBounds);
        Assert.Equal(bounds, camera.CalcViewBounds(1.5f));
        Assert.Equal(bounds.Width / 2f, camera.OutsideViewDistance, 4);
        Assert.Equal(10f, camera.CameraTopPosition, 4);
        Assert.Equal(0f, camera.CameraBottomPosition, 4);
        Assert.Equal(1f, camera.ScreenMultiplier);
        Assert.Equal(4.865747f, camera.DefaultWidth);
    }

    (StageVisualsHandler Handler, StageSession Stage, List<IObjectiveSession> Left) Scene(Objective first, Objective second)
    {
        var camera = NewCamera();
        var handler = new GameObject("Stage visuals").AddComponent<StageVisualsHandler>();
        handler.ObjectiveChangeTween = new Varn.Extensions.TweenSetup(0.5f, Engine.Tweening.Ease.Linear, 0f, 1);
        // The handler needs a frame to start before its level parent stands at the camera's
        // offset; the positions built below depend on that.
        _kit.Host.RunFrame();
        Assert.Equal(camera.AdjustmentOffset, handler.LevelParent.Position.Y, 4);

        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, first, second)));
        Build(stage.CurrentObjective!, handler, 0f);
        return (handler, stage, new List<IObjectiveSession>());
    }

    /// <summary>
    /// Floors are numbered from 1, and every floor gets a pair of platforms that differ in their
    /// flag. The height is local to the level parent, so the world height is y plus the camera
    /// offset of 3.
    /// </summary>
    static void Build(IObjectiveSession objective, IStageVisualsHandler handler, float y)
    {
        objective.RootObject = new GameObject("Objective " + objective.Id, handler.LevelParent);
        objective.RootObject.Transform.LocalPosition = new Vector3(0f, y, 0f);
        for (var floor = 1; floor <= objective.Objective.NumberOfFloors; floor++)
            objective.CreateLevel(new FakePlatform(floor, true), new FakePlatform(floor, false), floor);
    }

    [Fact]
    public void TheFirstObjectiveOnlyFliesTheLiftIn()
    {
        var (handler, stage, left) = Scene(Plain("1"), Plain("2"));
        handler.RunObjectiveTransition(stage, left.Add);

        // There is no earlier objective to scroll away, so the transition is over at once and
        // nothing is reported as left, even 60 frames later.
        Assert.False(handler.IsInTransition);
        Assert.Equal(["GetIntoPosition 1"], _kit.Lifts[0].Calls);
        Assert.Same(handler.LevelParent, _kit.Lifts[0].Visual.Transform.Parent);
        _kit.Host.RunFrames(60);
        Assert.Empty(left);
    }

    [Fact]
    public void TheNextObjectiveScrollsDownByThePreviousObjectivesFloorsThenLandsTheLift()
    {
        // The floor counts differ on purpose: the scroll must cover the 3 floors being left, 3 *
        // 1.5 = 4.5, and not the 4 floors arriving, which would be 6.
        var (handler, stage, left) = Scene(Plain("1", floors: 3), Plain("2", floors: 4));
        var lift = _kit.Lifts[0];
        var first = stage.CurrentObjective!;
        var second = stage.SetupNextObjective(false, _kit.Game.UserStats);
        Build(second, handler, 4.5f);
        var secondY = second.RootObjectOffset;

        handler.RunObjectiveTransition(stage, left.Add);
        Assert.True(handler.IsInTransition);
        // Lift and new objective share a parent during the scroll, so they move together.
        Assert.Same(lift.Visual.Transform.Parent, second.RootObject!.Transform.Parent);

        // These frames outlast the half-second tween. The scroll is then done and the first
        // objective has been reported once, but the transition goes on because the lift is still
        // flying.
        _kit.Host.RunFrames(35);
        Assert.Same(first, Assert.Single(left));
        Assert.Equal(secondY - 3 * 1.5f, second.RootObjectOffset, 3);
        Assert.Same(handler.LevelParent, second.RootObject.Transform.Parent);
        Assert.Same(handler.LevelParent, first.RootObject!.Transform.Parent);
        Assert.Equal(["GetIntoPosition 1"], lift.Calls);
        Assert.True(handler.IsInTransition);

        // Landing is noticed in the next frame, and that is what ends the transition.
        lift.Flying = false;
        _kit.Host.RunFrame();
        Assert.False(handler.IsInTransition);
    }

    [Fact]
    public void AFixedTransitionMovementReplacesTheFloorHeightAndTheLiftLandsAtTheStagesForcedFloor()
    {
        var first = Plain("1", floors: 3).With(fixedMovement: 2f);
        var (handler, stage, left) = Scene(first, Plain("2"));
        var second = stage.SetupNextObjective(false, _kit.Game.UserStats);
        Build(second, handler, 4.5f);
        // This has to be set before the transition runs, since the lift is sent to its floor from
        // there.
        stage.Stage.ForcedLiftPlacementFloor = 2;

        handler.RunObjectiveTransition(stage, left.Add);
        _kit.Host.RunFrames(35);

        // The fixed movement of 2 replaces 3 * 1.5, so the second objective ends at 4.5 - 2 + 3 =
        // 5.5 in world height.
        Assert.Equal(4.5f - 2f + handler.LevelParent.Position.Y, second.RootObjectOffset, 3);
        Assert.Equal(["GetIntoPosition 2"], _kit.Lifts[0].Calls);
    }

    [Fact]
    public void ARestartedObjectiveDoesNotScroll()
    {
        var (handler, stage, left) = Scene(Plain("1"), Plain("2"));
        var second = stage.SetupNextObjective(false, _kit.Game.UserStats);
        Build(second, handler, 4.5f);
        // The restart happens on the second objective. An earlier objective does exist here, yet
        // the second must stay at 4.5 + 3 = 7.5 and the first must not be reported as left.
        stage.Restart();

        handler.RunObjectiveTransition(stage, left.Add);

        Assert.False(handler.IsInTransition);
        _kit.Host.RunFrames(40);
        Assert.Empty(left);
        Assert.Equal(4.5f + handler.LevelParent.Position.Y, second.RootObjectOffset, 3);
    }
}

static class ObjectiveAuthoring
{
    /// <summary>Sets the authored-only transition movement, as content reading does.</summary>
    public static Objective With(this Objective objective, float fixedMovement)
    {
        // Reflection sets the property without the test needing ordinary access to its setter. The
        // given objective itself is changed and returned, so the call can be chained onto its
        // creation.
        typeof(Objective).GetProperty(nameof(Objective.FixedTransitionMovement))!.SetValue(objective, fixedMovement);
        return objective;
    }
}
