/*
 * Exercises platforms inside a small simulated tower: when one may spawn, where its passengers
 * appear, when a confused arriver turns back, what hibernation does, and how a hand-placed view is
 * adopted and returned. Each test builds its own FloorKit, and those about passengers then spawn,
 * queue or deliver them and let time pass. Time moves in two ways: Stage.Refresh applies one step
 * of a chosen length, while RunUntil and RunSeconds play frames, which walking and fading need.
 */
using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using static Tovra.Tests.Gameplay.FloorKit;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class PlatformTests
{
    /// <summary>
    /// The time and distance rows come in pairs, one just under a limit and one at it: 0.79 s and
    /// 1.09 are still closed, 0.8 s and 1.1 are open, so the limit itself counts as open.
    /// </summary>
    [Theory]
    [InlineData("spawned 0.79 s ago", false)]
    [InlineData("spawned 0.8 s ago", true)]
    [InlineData("a weight-3 passenger in the queue", false)]
    [InlineData("a weight-2 passenger in the queue", true)]
    [InlineData("moved 1.09 from its spawn point", false)]
    [InlineData("moved 1.1 from its spawn point", true)]
    [InlineData("frozen", false)]
    public void TheSpawnGate(string situation, bool open)
    {
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        // Unstarted passengers stand where they are put; moving them far enough lets only the case decide.
        Passenger Place(string color, string type, float moved)
        {
            var p = kit.Spawn(platform, color, type, start: false);
            var at = p.Visual.Transform.Position;
            // Direction carries the sign, so a positive distance moves a passenger inwards from
            // the spawn point on either side.
            p.Visual.Transform.Position = at with { X = at.X + moved * platform.Direction };
            return p;
        }
        switch (situation)
        {
            case "spawned 0.79 s ago" or "spawned 0.8 s ago":
                // Two units is past the 1.1 distance limit, which leaves the elapsed time to
                // decide.
                Place("Blue", PassengerType.Normal, 2f);
                kit.Stage.Refresh(situation.Contains("0.79") ? 0.79f : 0.8f, true);
                break;
            case "a weight-3 passenger in the queue":
                Place("Yellow", PassengerType.Large, 2f);
                // One second is past the 0.8 s limit and two units past the distance limit, so the
                // passenger's weight alone decides.
                kit.Stage.Refresh(1f, true);
                break;
            case "a weight-2 passenger in the queue":
                Place("Orange", PassengerType.Heavy, 2f);
                kit.Stage.Refresh(1f, true);
                break;
            case "moved 1.09 from its spawn point" or "moved 1.1 from its spawn point":
                var moved = situation.Contains("1.09") ? 1.09f : 1.1f;
                var placed = Place("Blue", PassengerType.Normal, moved);
                // Checks that the shift really shows up in Movement before the gate is judged by
                // it. Abs drops the sign, so the check holds whichever way the platform faces.
                Assert.Equal(moved, MathF.Abs(placed.Movement), 4);
                kit.Stage.Refresh(1f, true);
                break;
            case "frozen":
                // No time passes before the check, so the 5 s cannot have run out.
                platform.Freeze(5f);
                break;
        }
        Assert.Equal(open, platform.IsAvailable);
    }

    /// <summary>
    /// In the Tower and Survival rows the covered platform is the right one on floor 1, or the left
    /// one in left-handed mode. The Crane, Challenge and DogDelivery rows try the side that would
    /// be covered in a tower and expect it free.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Tower, false, 1, false, true)]
    [InlineData(GameMode.Tower, false, 1, true, false)]
    [InlineData(GameMode.Tower, true, 1, true, true)]
    [InlineData(GameMode.Tower, true, 1, false, false)]
    [InlineData(GameMode.Tower, false, 2, false, false)]
    [InlineData(GameMode.Survival, false, 1, false, true)]
    [InlineData(GameMode.Crane, false, 1, false, false)]
    [InlineData(GameMode.Challenge, false, 1, false, false)]
    [InlineData(GameMode.DogDelivery, true, 1, true, false)]
    public void OnlyFloorOnesPlatformOnTheThumbsSideIsUnderTheControls(GameMode mode, bool leftHanded, int floor, bool left, bool under)
    {
        using var kit = new FloorKit(mode: mode);
        ((Tovra.User.UserSettings)kit.Kit.Game.Settings).UseLeftHandedMode = leftHanded;
        var platform = left ? kit.Left(floor) : kit.Right(floor);
        Assert.Equal(under, platform.IsUnderControls);
        // No passenger is placed and nothing is frozen, so the controls are the one reason left
        // for a platform to be unavailable.
        Assert.Equal(under, !platform.IsAvailable);
    }

    [Fact]
    public void BothSidesPointOutwardsAndSpawnJustOutsideTheViewAtTheirColoursDepth()
    {
        var objective = Plain("1");
        objective.SpawnPointOffset = 0.3f;
        using var kit = new FloorKit(objective);
        kit.Start();
        var edge = kit.Stage.GameCamera.OutsideViewDistance;
        foreach (var platform in new[] { kit.Left(2), kit.Right(2) })
        {
            Assert.Equal((float)-platform.Direction, platform.Transform.Right.X, 4);
            var green = kit.Spawn(platform, "Green");
            // The spawn point is on the outer side, against Direction: the view edge drawn in by
            // the objective's 0.3 and pushed out by 0.5, which is 0.2 beyond the edge. The depth
            // is the colour's offset, negated.
            var expected = new Vector3(-platform.Direction * (edge - 0.3f + 0.5f), platform.YPosition, -kit.Color("Green").DepthOffset);
            Assert.True(Vector3.Distance(expected, green.Visual.Position) < 1e-4f, $"{platform} spawned at {green.Visual.Position}");
            Assert.Same(platform.Transform, green.Visual.Transform.Parent);
        }
        Assert.Equal("Left-2 (Neutral)", kit.Left(2).GameObject.Name);
        kit.Right(2).SetColor(kit.Color("Blue"), false, true);
        Assert.Equal("Right-2 (Blue)", kit.Right(2).GameObject.Name);

        var start = kit.Stage.StartOfShaft;
        var height = kit.Content.Stages.Constants.LevelHeight - 0.8f;
        // The left rect ends at -start and the right one begins at start, so neither reaches into
        // the shaft. Both begin 0.6 below the platform and are 0.8 lower than a level.
        Assert.Equal(new Rect(-10f - start, kit.Left(2).YPosition - 0.6f, 10f, height), kit.Left(2).BoundingRect);
        Assert.Equal(new Rect(start, kit.Right(2).YPosition - 0.6f, 10f, height), kit.Right(2).BoundingRect);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AConfusedArriverTurnsBackOnlyPastTheLineAndBeyondTheQueue(int queued)
    {
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        platform.SetColor(kit.Color("Blue"), false, true);
        // The queue must stand before the delivery, since its last passenger sets the line the
        // arriver has to pass.
        var queue = queued == 0 ? [] : kit.Queue(platform, Enumerable.Repeat("Blue", queued).ToArray());
        var confused = kit.Spawn(kit.Right(2), "Purple", PassengerType.Confused);
        float? turnedAt = null;
        float lastX = 0f;
        confused.StateChanged += (p, state, _) =>
        {
            // The state changes during a refresh, so lastX still holds the position from the end
            // of the previous one, where that refresh found the arriver.
            if (state == PassengerState.TurnAndEnqueue) turnedAt = lastX;
        };
        kit.AfterRefresh = () => lastX = confused.AbsoluteXPosition;
        // A clock that ran out earlier: the turn back into a queue gives it its fresh look.
        var view = View(confused);
        // Neither value is what a fresh view shows, so the white and full-scale checks at the end
        // can pass only if the view was reset.
        view.ClockBorder.Color = Color.Black;
        view.AlmostDeadMarker.Transform.LocalScale = Vector3.Zero;
        kit.Deliver(confused, platform);
        Assert.True(confused.IsConfused);
        Assert.Contains(confused, platform.ConfusedArrivers);

        Assert.True(kit.Host.RunUntil(() => turnedAt != null, 2000));
        // With nobody queued the stage's fixed minimum applies; with a queue the line moves out to
        // the last passenger's position plus his width.
        var line = queue.Count == 0 ? kit.Stage.MinXPosForConfused : queue[^1].AbsoluteXPosition + queue[^1].Type.Width;
        // Without this the row with three queued could pass on the fixed line and say nothing
        // about the queue.
        Assert.True(queued == 0 || line > kit.Stage.MinXPosForConfused, "the queue reaches past the line");
        // The distance walked in one frame. The turn comes in the first frame that finds the
        // arriver past the line, so he overshoots it by one step at most.
        var step = confused.RunSpeed * kit.Stage.PassengerConstants.ExitSpeedMultiplier * 1.2f * kit.Stage.SpeedMultiplier * Frame;
        Assert.InRange(turnedAt!.Value, line, line + step);
        Assert.DoesNotContain(confused, platform.ConfusedArrivers);
        Assert.Equal(confused, platform.Passengers[^1]);

        // It then walks back and queues like any new arrival.
        Assert.True(kit.Host.RunUntil(() => confused.IsWaitingOrQueued, 2000));
        Assert.Equal(Color.White, view.ClockBorder.Color);
        Assert.Equal(Vector3.One, view.AlmostDeadMarker.Transform.LocalScale);
    }

    [Fact]
    public void AConfusedArriverStaysWhileItsObjectiveRunsButNeverTurnsBackOnceItIsCompleted()
    {
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        platform.SetColor(kit.Color("Blue"), false, true);
        // Two blue arrivals complete the objective before the confused passenger is delivered, and
        // that keeps him walking away.
        kit.Objective.ConfirmArrivers([new FakePassenger("Blue"), new FakePassenger("Blue")]);
        Assert.True(kit.Objective.IsCompleted);
        var confused = kit.Spawn(kit.Right(2), "Purple", PassengerType.Confused);
        kit.Deliver(confused, platform);

        kit.RunSeconds(20f);
        Assert.Equal(PassengerState.WalkingAway, confused.State);
        Assert.True(confused.AbsoluteXPosition > kit.Stage.GameCamera.OutsideViewDistance + 1f);
        Assert.False(confused.Visual.IsDestroyed);

        // Completion alone does not remove him, even far out of view; he goes once FinishObjective
        // has been called and a frame has run.
        kit.Stage.FinishObjective(new ObjectiveCompletedData(kit.Stage, false));
        kit.Host.RunFrame();
        Assert.True(confused.Visual.IsDestroyed);
    }

    [Fact]
    public void AForcedUnloadMakesAnArriverOfAnotherColour()
    {
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        platform.SetColor(kit.Color("Blue"), false, true);
        var confused = kit.Spawn(kit.Right(2), "Purple", PassengerType.Confused);
        // A purple passenger on a blue platform would join the confused arrivers; forced puts him
        // among the ordinary ones instead.
        kit.Deliver(confused, platform, forced: true);
        Assert.Contains(confused, platform.Arrivers);
        Assert.Empty(platform.ConfusedArrivers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHibernatedFloorFadesToNeutralAndSendsItsPassengersAway(bool topFloor)
    {
        using var kit = new FloorKit(floors: 2);
        kit.Start();
        var platform = topFloor ? kit.Left(2) : kit.Left(1);
        platform.SetColor(kit.Color("Blue"), false, true);
        var queued = kit.Queue(platform, "Blue")[0];
        kit.Objective.Hibernate();

        Assert.True(platform.ColorProfile.IsNeutral);
        // The lower floor's passenger is gone at once, while the one on the top floor still exists
        // and has to run out.
        Assert.Equal(topFloor, !queued.Visual.IsDestroyed);
        // The view fades the colour out and takes the neutral one.
        var view = (PlatformVisual)platform.Visual;
        // The platform's own profile is neutral immediately, but the view keeps its colour while
        // it fades, so it needs frames to catch up.
        Assert.True(kit.Host.RunUntil(() => view.ColorProfile!.IsNeutral, 90));
        Assert.Equal(0f, view.TintAlpha);
        if (!topFloor) return;
        // On the top floor the passenger runs back out of sight first.
        var edge = kit.Stage.GameCamera.OutsideViewDistance;
        Assert.True(kit.Host.RunUntil(() => queued.Visual.IsDestroyed, 1200));
        Assert.True(queued.AbsoluteXPosition > edge);
    }

    [Fact]
    public void AHandPlacedViewIsFoundByItsPlaceAndGivenBackWhenTheFloorGoes()
    {
        using var kit = new FloorKit();
        var scene = new GameObject("Scenery");
        var view = EngineObject.Instantiate(kit.Host.Resources.Load<Template>("Platform_Mine")!, scene.Transform).GetComponent<PlatformVisual>()!;
        // The x and z are not 0, which lets the checks after Setup show that the platform takes
        // over just the height while the view stays where it was put.
        view.Transform.Position = new Vector3(4f, 7.5f, 0.2f);
        (view.StageId, view.ObjectiveId, view.FloorInTower, view.IsLeftSide, view.IsSharedPlatform) = ("Mine", "1", 3, false, true);
        Assert.True(view.WasManuallyGenerated);
        Assert.True(view.IsPlatform("Mine", "1", 3, false));
        Assert.False(view.IsPlatform("Mine", "1", 3, true));
        Assert.False(view.IsPlatform("Mine", "2", 3, false));
        // Hidden first, so that the later check proves that Setup shows the view again.
        view.Hide();
        Assert.False(view.TintRenderer!.Enabled);

        var platform = EngineObject.Instantiate(kit.Host.Resources.Load<Template>(PlayTemplates.Level)!).GetComponent<Platform>()!;
        // Floor 3 is the place within the objective, by which the view was found; 7 is the floor
        // in the tower and ends up in the view's FloorInTower.
        platform.Setup(kit.Stage, null, view, -1, 3, 7, 2.4f, false);
        Assert.Equal(new Vector3(0f, 7.5f, 0f), platform.Transform.Position);
        Assert.Equal(new Vector3(4f, 7.5f, 0.2f), view.Transform.Position);
        Assert.Same(platform.Transform, view.Transform.Parent);
        Assert.True(view.TintRenderer.Enabled);
        Assert.Equal(7, view.FloorInTower);
        // Set up with its floor in the tower, a shared view is still found by its floor in the objective.
        Assert.True(view.IsPlatform("Mine", "1", 3, false));

        // The view is a child of the platform by now, so it has to be handed back to its former
        // parent to outlive the platform.
        platform.Destroy();
        Assert.Same(scene.Transform, view.Transform.Parent);
        Assert.True(EngineObject.IsAlive(view));
    }

    [Fact]
    public void EveryLookAndEveryPlatformNameHasATemplate()
    {
        using var kit = new FloorKit();
        var resources = kit.Host.Resources;
        // Template names are strings, so a missing template or one without the right component
        // shows up only on loading it.
        foreach (var look in kit.Content.Passengers.PassengerVisualVariations)
        {
            Assert.Equal(PlayTemplates.PassengerTemplate(look.Id), look.Template);
            Assert.NotNull(EngineObject.Instantiate(resources.Load<Template>(look.Template!)!).GetComponent<IPassengerVisual>());
        }
        var names = PlayTemplates.PlatformTemplateNames(kit.Content.Stages).ToList();
        Assert.Contains("Platform_Tutorial", names);
        Assert.Contains("PlatformSpecial_Park", names);
        foreach (var name in names)
            Assert.NotNull(EngineObject.Instantiate(resources.Load<Template>(name)!).GetComponent<IPlatformVisual>());
    }
}
