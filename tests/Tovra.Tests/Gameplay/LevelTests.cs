/*
 * Exercises docking at a floor: which riders get off on which platform, and which waiting
 * passengers are offered to the lift. FloorKit supplies the stage, floors and queues, and FakeLift
 * records the unloads and offers it receives, so results are read from those records and from what
 * Dock returns. Platform colours are set before Dock because they decide the side. After docking,
 * host frames repeat the offer until Undock ends it. Floors is indexed from zero while Left and
 * Right take the floor's number, so Floors[1] goes with Left(2).
 */
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.FloorKit;

namespace Tovra.Tests.Gameplay;

public class LevelTests
{
    /// <summary>
    /// Shafts are counted from one here, so shaft 1 reads Shafts[0]. The riders go straight into
    /// the passenger list, without any boarding.
    /// </summary>
    static FakeLift DockingLift(FloorKit kit, int shaft = 1, params IPassenger[] riders)
    {
        var lift = new FakeLift(kit.Stage, kit.Kit.Profile, 0f) { CurrentShaft = kit.Objective.Shafts[shaft - 1] };
        lift.Passengers.AddRange(riders);
        return lift;
    }

    [Fact]
    public void ARiderGetsOffOnThePlatformOfItsColourAndIsReturned()
    {
        using var kit = new FloorKit();
        kit.Start();
        var floor = kit.Floors[1];
        kit.Right(2).SetColor(kit.Color("Red"), false, true);
        kit.Left(2).SetColor(kit.Color("Blue"), false, true);
        var red = new FakePassenger("Red");
        var green = new FakePassenger("Green");
        var lift = DockingLift(kit, 1, red, green);

        // Green matches neither platform, so it stays aboard and is missing from the returned
        // list.
        Assert.Equal([red], floor.Dock(lift));
        var unload = Assert.Single(lift.Unloads);
        Assert.Equal([red], unload[kit.Right(2)]);
        // A platform nobody gets off at still has its entry in the unload, with an empty list.
        Assert.Empty(unload[kit.Left(2)]);
        Assert.True(kit.Left(2).IsDocked && kit.Right(2).IsDocked);

        floor.Undock();
        Assert.False(kit.Left(2).IsDocked || kit.Right(2).IsDocked);
        Assert.Null(floor.DockedLift);
    }

    [Fact]
    public void ExitsAnywhereRidersWithNoMatchShareOneRandomSideEachDocking()
    {
        using var kit = new FloorKit();
        kit.Start();
        var floor = kit.Floors[1];
        kit.Left(2).SetColor(kit.Color("Blue"), false, true);
        kit.Right(2).SetColor(kit.Color("Green"), false, true);
        var riders = new IPassenger[] { new FakePassenger("Purple", PassengerType.Confused), new FakePassenger("Purple", PassengerType.Confused) };
        var lift = DockingLift(kit, 1, riders);

        var sides = new HashSet<IPlatform>();
        // The loop relies on the riders still being aboard the fake lift after an unload. If both
        // sides are equally likely, twenty dockings all pick the same one with a chance of 2 in
        // 2^20, about one in 524,000.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(riders, floor.Dock(lift));
            var unload = lift.Unloads[^1];
            var side = unload.Single(pair => pair.Value.Count > 0);
            Assert.Equal(riders, side.Value);
            sides.Add(side.Key);
            floor.Undock();
        }
        Assert.Equal(2, sides.Count);

        // With its colour on the floor it gets off there, never on the other side.
        kit.Right(2).SetColor(kit.Color("Purple"), false, true);
        // Repeated because a side picked at random could also be the right one once by luck.
        for (var i = 0; i < 5; i++)
        {
            floor.Dock(lift);
            Assert.Equal(riders, lift.Unloads[^1][kit.Right(2)]);
            floor.Undock();
        }
    }

    [Fact]
    public void AtShaftOneOfTwoOnlyTheLeftPlatformTakesArriversAndOffersBoarders()
    {
        // Two shafts leave a short platform: passengers appear farther out so one still walks when the lift docks.
        var objective = GameplayKit.Plain("1");
        objective.SpawnPointOffset = -2f;
        // Running from the start is switched off so that the walker is seen walking first, and its
        // later run can be put down to the docking.
        using var kit = new FloorKit(objective, playing: PlayingMode.Arcade, tune: c => c.PassengersRunFromStart = false);
        kit.Start();
        var floor = kit.Floors[1];
        kit.Left(2).SetColor(kit.Color("Blue"), false, true);
        kit.Right(2).SetColor(kit.Color("Green"), false, true);
        var leftWaiting = kit.Queue(kit.Left(2), "Green")[0];
        var rightWaiting = kit.Queue(kit.Right(2), "Blue")[0];
        var walker = kit.Spawn(kit.Right(2), "Blue");
        kit.Host.RunFrames(2);
        Assert.Equal(PassengerState.Walking, walker.State);

        var (blue, green, purple) = (new FakePassenger("Blue"), new FakePassenger("Green"), new FakePassenger("Purple", PassengerType.Confused));
        var lift = DockingLift(kit, 1, blue, green, purple);
        // Blue matches the left platform. Green's colour is on the right one, which this shaft
        // does not serve, so green stays aboard. Purple matches neither and leaves by the left,
        // the one side open to it.
        Assert.Equal([blue, purple], floor.Dock(lift));
        Assert.Equal([kit.Left(2)], lift.Unloads[0].Keys);
        Assert.Equal([leftWaiting], lift.Offers[0]);
        Assert.False(kit.Right(2).IsDocked);

        // Both queues run while the lift is docked, though only the left one boards.
        kit.Host.RunFrames(2);
        // The walker belongs to the right platform, which is not docked, and it still starts to
        // run.
        Assert.Equal(PassengerState.Running, walker.State);
        Assert.All(lift.Offers, offer => Assert.Equal([leftWaiting], offer));
        Assert.DoesNotContain(rightWaiting, lift.Offers.SelectMany(o => o));

        floor.Undock();
        // Counted after Undock, so a single further offer in the next three frames would show up.
        var offers = lift.OfferCount;
        kit.Host.RunFrames(3);
        Assert.Equal(offers, lift.OfferCount);
        Assert.Equal(PassengerState.Walking, walker.State);
    }

    [Fact]
    public void ADockingWithoutAShaftWarnsAndDocksNothing()
    {
        using var kit = new FloorKit();
        var lift = DockingLift(kit, 1, new FakePassenger("Blue"));
        // Without a shaft, Dock must return an empty list rather than throw, and must leave no
        // lift registered on the floor.
        lift.CurrentShaft = null;
        Assert.Empty(kit.Floors[0].Dock(lift));
        Assert.Empty(lift.Unloads);
        Assert.Empty(lift.Offers);
        Assert.Null(kit.Floors[0].DockedLift);
    }

    [Fact]
    public void BoardersComeNearestFirstOnAPlatformAndLongestWaitingFirstAcrossThem()
    {
        using var kit = new FloorKit();
        kit.Start();
        var floor = kit.Floors[1];
        // Queued before the left pair, so this passenger's wait is the longer one, as asserted
        // after the docking.
        var right = kit.Queue(kit.Right(2), "Blue");
        var left = kit.Queue(kit.Left(2), "Blue", "Blue");
        var lift = DockingLift(kit);
        floor.Dock(lift);
        // The right one has waited longest; on the left the nearer one comes first.
        Assert.Equal([right[0], left[0], left[1]], lift.Offers[0]);
        Assert.True(right[0].ElapsedWaitTime > left[0].ElapsedWaitTime);

        // Offered again every frame while docked; one the lift chose is not offered again.
        left[0].PrepareForBoarding(lift);
        // Docking has already made an offer, so the count is taken here and the five frames must
        // add exactly five more.
        var before = lift.Offers.Count;
        kit.Host.RunFrames(5);
        Assert.Equal(before + 5, lift.Offers.Count);
        Assert.All(lift.Offers.Skip(before), offer => Assert.DoesNotContain(left[0], offer));
        Assert.Equal([right[0], left[1]], lift.Offers[^1]);
    }

    [Fact]
    public void EqualWaitsAcrossPlatformsKeepTheLeftThenRightOrder()
    {
        using var kit = new FloorKit();
        kit.Start();
        var floor = kit.Floors[1];
        // The right one is spawned first, so ordering by spawn would put it ahead; the left one
        // coming first shows that the platform order settles the tie. No frame runs between the
        // two spawns, which keeps their waits equal.
        var onRight = kit.Spawn(kit.Right(2), "Blue");
        var onLeft = kit.Spawn(kit.Left(2), "Blue");
        // RunUntil gives up after 2000 frames and the assertion then fails, so a passenger who
        // never starts to wait cannot hang the test.
        Assert.True(kit.Host.RunUntil(() => onLeft.ElapsedWaitTime > 0.5f, 2000));
        Assert.Equal(onLeft.ElapsedWaitTime, onRight.ElapsedWaitTime);
        var lift = DockingLift(kit);
        floor.Dock(lift);
        Assert.Equal([onLeft, onRight], lift.Offers[0]);
    }
}
