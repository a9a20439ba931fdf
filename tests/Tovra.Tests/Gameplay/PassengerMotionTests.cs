/*
 * Runs passengers, their views and their animators through simulated frames to check unloading,
 * boarding, refusing and the memory used per frame. Each test creates a FloorKit, starts it, puts
 * passengers on floors and then runs frames until a state is reached or a frame budget runs out.
 * The AfterRefresh hook runs along with the frames; tests use it to sample values that are gone
 * later, or to refresh a passenger themselves.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Tovra.Animation;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using Xunit.Abstractions;
using static Tovra.Tests.Gameplay.FloorKit;

namespace Tovra.Tests.Gameplay;

public class PassengerMotionTests
{
    [Fact]
    public void AnUnloadedPassengerRunsOutWalksAwayAndGoesPastTheViewEdge()
    {
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        platform.SetColor(kit.Color("Blue"), false, true);
        var passenger = kit.Spawn(kit.Right(2), "Blue");
        var states = new List<PassengerState>();
        // Subscribed after the spawn, so the list holds only the states that follow the delivery.
        passenger.StateChanged += (_, state, _) => states.Add(state);
        var lastAliveX = 0f;
        kit.AfterRefresh = () =>
        {
            // Keeps the last position seen while the view still existed, which shows where it was
            // just before removal.
            if (!passenger.Visual.IsDestroyed) lastAliveX = passenger.AbsoluteXPosition;
        };
        kit.Deliver(passenger, platform);
        Assert.Contains(passenger, platform.Arrivers);
        // The view becomes a child of the platform at once, before any frame has run.
        Assert.Same(platform.Transform, passenger.Visual.Transform.Parent);

        // It waits a moment in the lift, then runs out towards the platform's safe end.
        kit.RunSeconds(0.1f);
        Assert.Equal(0f, passenger.AbsoluteXPosition, 3);
        Assert.True(kit.Host.RunUntil(() => passenger.Visual.IsDestroyed, 3000));
        Assert.Equal([PassengerState.EnteringLift, PassengerState.ExitingLift, PassengerState.WalkingAway], states);
        // XPosition is signed and negative on the left, while AbsoluteXPosition is the distance
        // from the centre and grows on both sides.
        Assert.True(passenger.XPosition < 0f, "it left on the left side");
        var edge = kit.Stage.GameCamera.OutsideViewDistance + 1f;
        // The view goes once the passenger is more than 1 past the view distance, so the last
        // living sample lies at most one small step short of that edge.
        Assert.InRange(lastAliveX, edge - 0.02f, edge);
        Assert.True(passenger.AbsoluteXPosition > edge);
        Assert.False(passenger.IsInActiveState);
    }

    /// <summary>
    /// For Mine the clip list is cut to a single entry, which makes the random choice predictable.
    /// Tutorial leaves the list alone and must still end up with 10.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", null, 10)]
    [InlineData("Mine", 21, 21)]
    [InlineData("Mine", 20, 20)]
    public void ABoardingPlaysItsEnterAnimationAndSeatsThePassenger(string stageId, int? onlyClip, int expected)
    {
        using var kit = new FloorKit(stageId: stageId);
        // Has to happen before the boarding, which picks its clip from this list.
        if (onlyClip is { } clip) kit.Content.AnimationSetups.Settings.EnterFromWalkingClips = [clip];
        kit.Start();
        var passenger = kit.Queue(kit.Left(2), "Blue")[0];
        var lift = new FakeLift(kit.Stage, kit.Kit.Profile, 0f);
        var seat = new LiftSeat(Vector3.Zero, new GameObject("Seats").Transform, isHeroSeat: false);
        // The seat is at the passenger's own height, so reaching it takes no vertical movement.
        seat.Transform.Position = new Vector3(0f, passenger.Visual.Position.Y, 0.1f);
        // Loading takes the passenger out of the platform's queue, so the test has to refresh it
        // in each frame or it would never reach the seat.
        kit.AfterRefresh = () => passenger.Refresh(Frame);

        passenger.PrepareForBoarding(lift);
        // The seat is given before loading starts, so the boarding has a place to move to.
        passenger.Visual.AssignSeat(seat);
        passenger.LoadOntoLift(lift);

        var view = View(passenger);
        var animator = view.Animator!;
        var setup = kit.Content.AnimationSetups.GetSetupFor(EnterAnimationState.EnterFromWalking)!;
        Assert.Equal(EnterAnimationState.EnterFromWalking, view.Motion.EnterAnimation);
        Assert.Equal(2, animator.GetInteger(PassengerAnimation.EnterState));
        Assert.Equal(expected, animator.GetInteger(setup.RandomIndexName));
        // The number in the animator and the clip held by the motion must agree, or the view would
        // play one animation and time another.
        Assert.Same(setup.GetByNumber(expected), view.Motion.CurrentAnimation);
        Assert.True(passenger.IsLoading);
        Assert.DoesNotContain(passenger, kit.Left(2).Passengers);

        Assert.True(kit.Host.RunUntil(() => passenger.State == PassengerState.RidingLift, 600));
        Assert.True(passenger.IsSeated);
        Assert.True(view.HasArrivedAtSeat);
        Assert.False(passenger.IsLoading);
        Assert.Equal(seat.Transform.Position, passenger.Visual.Position);
        // The animator needs one more frame to take up the riding state that the passenger has
        // already entered.
        kit.Host.RunFrame();
        Assert.True(animator.GetCurrentStateInfo().IsName("Riding"));
    }

    /// <summary>
    /// Naming Blue sets no trigger for this Red passenger, while null does. The next frame consumes
    /// the trigger and raises Refusing, and as long as that is set a further refusal must not queue
    /// the animation again.
    /// </summary>
    [Fact]
    public void ARefusalIsNotRestartedWhileItPlays()
    {
        using var kit = new FloorKit();
        kit.Start();
        var passenger = kit.Queue(kit.Left(2), "Red")[0];
        var animator = passenger.Visual.Animator!;

        passenger.RefusedBoarding(kit.Color("Blue"));
        Assert.False(animator.IsTriggerSet(PassengerAnimation.RefuseBoardingTrigger));
        passenger.RefusedBoarding(null);
        Assert.True(animator.IsTriggerSet(PassengerAnimation.RefuseBoardingTrigger));
        kit.Host.RunFrame();
        Assert.True(animator.GetBool(PassengerAnimation.Refusing));
        passenger.RefusedBoarding(null);
        Assert.False(animator.IsTriggerSet(PassengerAnimation.RefuseBoardingTrigger));
    }
}

/// <summary>
/// Measures a full floor scene with queues and a docked lift, and fails if a frame allocates even
/// one byte.
/// </summary>
public class FloorRefreshAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void FourFloorsOfTwelvePassengersAndADockedLiftAllocateNothingPerFrame()
    {
        var objective = GameplayKit.Plain("1", floors: 4);
        // Without patience nobody panics or dies, so the scene stays the same during the
        // measurement.
        objective.UsePatience = false;
        using var kit = new FloorKit(objective, floors: 4);
        kit.Start();
        var platforms = kit.Floors.Select(f => f.LeftPlatform).ToList();
        var everyone = new List<Passenger>();
        for (var round = 0; round < 3; round++)
        {
            // Each platform has to be free again before the next spawn. Three rounds over four
            // platforms give the twelve passengers.
            Assert.True(kit.Host.RunUntil(() => platforms.All(p => p.IsAvailable), 2000));
            everyone.AddRange(platforms.Select(p => kit.Spawn(p, "Blue")));
        }
        // Recording is off so that the fake lift keeps no list that would grow while memory is
        // measured; it still counts its offers.
        var lift = new FakeLift(kit.Stage, kit.Kit.Profile, 0f) { CurrentShaft = kit.Objective.Shafts[0], RecordOffers = false };
        kit.Floors[2].Dock(lift);
        Assert.True(kit.Host.RunUntil(() => everyone.All(p => p.IsWaitingOrQueued), 3000));
        // Lets work that follows the arrivals finish before measuring starts.
        kit.Host.RunFrames(60);

        const int frames = 120;
        var offers = lift.OfferCount;
        // The helper decides how often the body runs, so the number of windows is counted for the
        // offer check below.
        var windows = 0;
        var allocated = AllocationWindows.Least(() =>
        {
            windows++;
            kit.Host.RunFrames(frames);
        });
        // Written before the checks so that the measured figure is in the output when one of them
        // fails.
        output.WriteLine(FormattableString.Invariant($"{(double)allocated / frames} B per frame over {frames} frames"));

        // One offer per frame proves that the lift was really served while measuring. Three
        // windows, for example, would add 3 × 120 = 360 offers.
        Assert.Equal(offers + windows * frames, lift.OfferCount);
        Assert.Equal(12, kit.Floors.Sum(f => f.Passengers.Count()));
        Assert.Equal(0, allocated);
    }
}
