/*
 * Follows a lift through its life in a stage: setup, the flight to its first floor, replacement by
 * a new model on a revive, and a restart. The tests share the LiftStage helper, whose DockAt makes
 * the same GetIntoPosition and PrepareForNewObjective calls that the flight test takes apart.
 * Getting into position registers the lift with the floor, and preparing for the objective then
 * marks the lift itself as docked. The revive and restart tests first give the state nonzero
 * values, so that what is kept can be told from what is reset.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using Varn.Extensions;

namespace Tovra.Tests.Gameplay;

public class LiftLifecycleTests : IDisposable
{
    readonly LiftStage _play = new();

    public void Dispose() => _play.Dispose();

    [Fact]
    public void EveryDefaultModelIsALiftViewThatTheLiftSetsUpAtItsStartHeight()
    {
        // Each catalogue entry is checked for a template that loads; the checks below look at lift
        // 2, which LiftStage plays by default.
        foreach (var entry in ContentLookup.Catalog.Lifts.DefaultVisuals)
            Assert.NotNull(_play.Host.Resources.Load<Template>(entry.Template!));

        var lift = _play.Lift;
        var view = (LiftVisual)lift.Visual;
        Assert.Equal("Lift (2)", view.GameObject.Name);
        // Made at the objective's base offset above the play area's bottom, then lowered by the stage's start offset.
        var expectedY = _play.Kit.Game.GameBounds.YMin + _play.Stage.Stage.LiftVerticalStartPosition;
        Assert.Equal(new Vector3(0f, expectedY, 0f), view.Transform.Position);
        Assert.Equal(LiftVisual.BodySize.Y, view.Height, 4);
        // The view's position is the lift's underside, so the centre of the bounds lies half a
        // height above it.
        Assert.Equal(new Vector3(0f, expectedY + view.Height / 2f, 0f), lift.Bounds.Center);
        var box = Assert.IsType<BoxCollider2D>(view.Collider);
        Assert.Equal(lift.Bounds.Min.Y, box.Bounds.Min.Y, 4);
        Assert.Equal(lift.Bounds.Max.X, box.Bounds.Max.X, 4);
        Assert.False(lift.IsDocked || lift.IsMovingIntoPosition);
        Assert.Null(lift.CurrentShaft);
    }

    [Fact]
    public void GettingIntoPositionFliesToTheFloorAfterBothDelaysThenDocksItsPlatformsButNotTheLift()
    {
        var lift = _play.Lift;
        var floor = _play.Floor(2);
        // Floor 2 stands at 7.5 by default, so the flight starts at 2.5.
        lift.YPosition = floor.YPosition - 5f;
        var parent = new GameObject("Levels").Transform;
        var docked = 0;
        lift.Docked += (_, _) => docked++;

        // 5 units at 0.5 s per 5 units, after 0.2 s of the setup's delay and 0.3 s more.
        lift.GetIntoPosition(new TweenSetup(0.5f, Ease.Linear, 0.2f, 1), floor, parent, 0.3f);
        // Parent, shaft and sideways position are set within the call itself, before a frame has
        // run; the delays hold back just the climb.
        Assert.Same(parent, lift.Visual.Transform.Parent);
        Assert.Same(_play.Objective.StartShaft, lift.CurrentShaft);
        Assert.Equal(_play.Objective.StartShaft.XPosition, lift.Visual.Transform.Position.X);
        Assert.True(lift.IsMovingIntoPosition);

        // The two delays add up to 0.5 s, and these frames end before that, so the lift must still
        // be at its start height.
        _play.Host.RunFrames(27);
        Assert.Equal(floor.YPosition - 5f, lift.YPosition, 3);
        _play.Host.RunFrames(15);
        Assert.InRange(lift.YPosition, floor.YPosition - 4f, floor.YPosition - 1f);
        Assert.True(lift.IsMovingIntoPosition);
        Assert.Empty(floor.Docks);

        _play.Host.RunFrames(20);
        Assert.Equal(floor.YPosition, lift.YPosition, 4);
        Assert.False(lift.IsMovingIntoPosition);
        // The floor already lists the lift among its docks while the lift does not count itself as
        // docked and has raised no Docked event.
        Assert.Equal([lift], floor.Docks);
        Assert.Equal((false, 0), (lift.IsDocked, docked));
        Assert.Same(floor, lift.LastKnownFloor);

        // This second step sets DockedLevel from the floor reached, still without raising Docked,
        // so listeners do not take an objective's start for an arrival.
        lift.PrepareForNewObjective();
        Assert.Same(floor, lift.DockedLevel);
        Assert.Equal(0, docked);
    }

    [Fact]
    public void AReviveWithANewModelHandsTheRidersAndTheStateOverToTheNewLiftAndView()
    {
        var old = _play.DockAt(1);
        var riders = new[] { _play.Passenger("A", "Blue"), _play.Passenger("B", "Orange", "Heavy", left: false) };
        foreach (var rider in riders) old.Load(rider);
        // Values a fresh lift state would be unlikely to hold, so finding them later shows that
        // they were carried over.
        _play.State.MovementQueue.TotalMovements = 3;
        _play.State.ReservedLoad = 1;
        // Set slightly off the floor's height, so the new view must take the old view's actual
        // position and not the floor's.
        var position = old.Visual.Transform.Position + new Vector3(0f, 0.05f, 0f);
        old.Visual.Transform.Position = position;
        var oldView = old.Visual;

        // The order matters: the run fails first, UpdateLift then brings in profile 6, and the
        // riders are expected in the new lift once Revive and one more frame are through.
        _play.Stage.ObjectiveFailed(new ObjectiveFailedData(FailReason.TooManyDead, _play.Run, false));
        _play.Stage.UpdateLift(LiftStage.Profile("6"), new DefaultLiftUpgrades(), false);
        _play.Stage.Revive(new ReviveData(ReviveMethod.WatchedAd, _play.Stage));
        _play.Host.RunFrame();

        var lift = _play.Lift;
        Assert.NotSame(old, lift);
        Assert.Equal(riders, lift.Passengers);
        Assert.Same(_play.Floor(1), lift.DockedLevel);
        // Moves and reserved load come from the old lift, while the capacity of 4 comes from the
        // new profile.
        Assert.Equal((3, 1, 4), (lift.UsedMovements, _play.State.ReservedLoad, lift.Capacity));
        Assert.False(EngineObject.IsAlive(oldView.GameObject));
        Assert.Equal(position, lift.Visual.Transform.Position);
        var view = (LiftVisual)lift.Visual;
        var seats = view.Seating;
        // The fake view parents itself to the seat it is given, so its parent shows which seat it
        // has, and that seat must hang under the new model's seat parent.
        Assert.All(riders, r => Assert.Contains(seats.Seats, s => s.Transform == r.Visual.Transform.Parent && s.Transform.Parent == seats.SeatParent));
        // The new model's strip holds the riders taken over.
        Assert.Equal(4, view.CapacitySlots.Count);
        // Sorted, because which slot a rider takes does not matter here.
        Assert.Equal(["Blue", "Orange"], view.CapacitySlots.Where(s => s.IsTaken).Select(s => s.LoadedPassenger!.Profile.Id).Order());
        // A second LoadOntoLift here would mean that the handover had boarded the riders again
        // instead of moving them across.
        Assert.All(riders, r => Assert.Equal(["LoadOntoLift", "Revive"], ((FakePassenger)r).Calls));
    }

    [Fact]
    public void ARestartEmptiesAndUndocksTheLiftAtRestButKeepsItsStateMarginsFloorShaftAndMoves()
    {
        var lift = _play.DockAt(1);
        lift.Load(_play.Passenger("A", "Blue"));
        _play.State.MovementQueue.TotalMovements = 2;
        // Thrusting for 20 frames and letting go for 3 leaves the lift off its floor with some
        // speed left, which the NotEqual check confirms; without it the zeros after the restart
        // would prove nothing.
        _play.Driver.Press(Hold.Up);
        _play.Host.RunFrames(20);
        _play.Driver.Press(Hold.None);
        _play.Host.RunFrames(3);
        // Copied before the restart, since the session's properties are read again afterwards.
        var (state, upper, lower) = (_play.State.State, _play.State.UpperMargin, _play.State.LowerMargin);
        Assert.NotEqual(0f, _play.State.ThrustSpeed);

        _play.Stage.Restart();

        var s = _play.State;
        Assert.False(lift.IsDocked || lift.IsDocking);
        Assert.Empty(lift.Passengers);
        // Seven speeds, gravities and times are compared with seven zeros in one go, in the order
        // listed.
        Assert.Equal(new float[7], new[] { lift.Speed, s.ThrustSpeed, s.LastThrustSpeed, s.SpeedAtChange, s.Gravity, s.LastGravity, s.FreeFallTime });
        Assert.Equal((state, upper, lower), (s.State, s.UpperMargin, s.LowerMargin));
        Assert.Same(_play.Floor(1), s.StartFloor);
        Assert.Same(_play.Objective.StartShaft, lift.CurrentShaft);
        Assert.Equal(2, lift.UsedMovements);
    }
}
