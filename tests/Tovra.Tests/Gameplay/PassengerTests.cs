/*
 * Follows passengers on a floor from the walk to the shaft through queueing, waiting, panic and
 * death, and through freezing, reviving and celebrating. Tests adjust patience on the kit's
 * objective or colour profiles, start the kit, queue passengers and let frames run. Conditions
 * that last for a single step are recorded in the AfterRefresh hook, because they are over by the
 * time a longer run returns. Time only moves in steps of Frame, so limits on clocks often allow
 * one step of overshoot.
 */
using System.Numerics;
using Tovra.Animation;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.FloorKit;

namespace Tovra.Tests.Gameplay;

public class PassengerTests : IDisposable
{
    /// <summary>
    /// Tests write to the kit's profiles and objective settings, so each test needs its own;
    /// sharing one would let a changed patience leak into other tests.
    /// </summary>
    readonly FloorKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void ThreePassengersWalkToTheShaftEndAndQueueEdgeToEdge()
    {
        _kit.Start();
        var platform = _kit.Left(2);
        var steps = new List<(PassengerState State, float Wait, bool ClockStarted)>();
        // Stays null until Spawn returns, and the hook records nothing before then.
        Passenger? first = null;
        _kit.AfterRefresh = () =>
        {
            if (first != null) steps.Add((first.State, first.ElapsedWaitTime, View(first).IsClockShown));
        };
        first = _kit.Spawn(platform, "Blue");
        var queue = _kit.Queue(platform, "Green", "Red");
        // The first passenger was spawned separately, so it is put back at the front to make the
        // list match the order in the queue.
        queue.Insert(0, first);

        // ReachedLift for one step, then Waiting; the clock starts in the first step that begins Waiting, at 0.
        var arrived = steps.FindIndex(s => s.State == PassengerState.ReachedLift);
        // FindIndex gives -1 when the state was never seen. Requiring more than 0 also makes sure
        // that there is an earlier step to look at.
        Assert.True(arrived > 0);
        Assert.Equal(PassengerState.Running, steps[arrived - 1].State);
        Assert.Equal((PassengerState.Waiting, 0f, false), steps[arrived + 1]);
        Assert.Equal((PassengerState.Waiting, 0f, true), steps[arrived + 2]);
        // Counting from arrival, the next three steps show waits of 0 (clock hidden), 0 (clock
        // shown) and one Frame.
        Assert.Equal(Frame, steps[arrived + 3].Wait, 5);
        Assert.Equal(PassengerState.Waiting, first.State);

        // The front one's inner edge is at the shaft end; each one behind touches the one in front.
        var end = _kit.Stage.StartOfShaft;
        // The inner edge is the centre minus half the width. It may stop up to 0.01 past the shaft
        // end, since walking moves in whole steps.
        Assert.InRange(first.AbsoluteXPosition - first.Type.Width / 2, end - 0.01f, end + 1e-4f);
        Assert.Equal(queue, platform.Passengers.Cast<Passenger>());
        for (var i = 1; i < queue.Count; i++)
        {
            Assert.Equal(PassengerState.Queued, queue[i].State);
            var gap = queue[i].AbsoluteXPosition - queue[i - 1].AbsoluteXPosition;
            // Measures from centre to centre, so the distance is about one passenger's width, with
            // a little room for the step size.
            Assert.InRange(gap, 0.34f, 0.35f + 0.01f);
        }
        Assert.All(queue, p => Assert.True(p.XPosition < 0f, "the left platform's passengers stand left of the centre line"));
    }

    /// <summary>
    /// A Red passenger with a patience of 8 stands between two Blues, so both neighbours have to
    /// react to its panic and later to its death.
    /// </summary>
    [Fact]
    public void APanicCallsTheNeighboursOnceAndADeathLeavesTheQueueAtTheEndOfThatRefresh()
    {
        ((PassengerProfile)_kit.Color("Red")).Patience = 8;
        var panicTime = _kit.Stage.PassengerConstants.PanicTime;
        Passenger? dying = null;
        // Set once, at the first refresh that sees the panic, and so holds the time that was left
        // at that moment.
        float? leftAtPanic = null;
        var markerShown = false;
        // Triggers the neighbours' views got in each refresh, read before their animators take them.
        var startled = new Dictionary<IPassenger, int>();
        // Records only whether a neighbour was told, while startled counts each refresh and would
        // show a second panic call as 2.
        var toldOfDeath = new Dictionary<IPassenger, int>();
        Passenger[] neighbours = [];
        _kit.AfterRefresh = () =>
        {
            if (dying is { InPanicSince: not null } && leftAtPanic == null) leftAtPanic = dying.Patience - dying.ElapsedWaitTime;
            if (dying != null && View(dying).AlmostDeadMarker.ActiveSelf) markerShown = true;
            foreach (var n in neighbours)
            {
                if (View(n).Animator!.IsTriggerSet(PassengerAnimation.PanicTrigger)) startled[n] = startled.GetValueOrDefault(n) + 1;
                // Walking triggers count only once the passenger is dead, so earlier ones are not
                // mistaken for news of the death.
                if (dying is { IsDead: true } && View(n).Animator!.IsTriggerSet(PassengerAnimation.WalkNow) && !toldOfDeath.ContainsKey(n)) toldOfDeath[n] = 1;
            }
        };
        _kit.Start();
        var platform = _kit.Right(2);
        var queue = _kit.Queue(platform, "Blue", "Red", "Blue");
        (var front, dying, var behind) = (queue[0], queue[1], queue[2]);
        neighbours = [front, behind];
        var patience = dying.Patience;

        // Null means that the handler never ran, which differs from false, meaning that the dead
        // passenger had already left the queue.
        bool? queuedWhenDied = null;
        var died = new List<IPassenger>();
        dying.Died += p =>
        {
            died.Add(p);
            queuedWhenDied = platform.Passengers.Contains(p);
        };
        Assert.True(_kit.Host.RunUntil(() => leftAtPanic != null, 1000));
        // Panic starts at the first step that reaches the limit, so the time left can be up to one
        // Frame below it but not above it.
        Assert.InRange(leftAtPanic!.Value, panicTime - Frame - 1e-4f, panicTime + 1e-4f);

        Assert.True(_kit.Host.RunUntil(() => died.Count > 0, 1000));
        Assert.Equal([dying], died);
        Assert.True(queuedWhenDied, "the dead stays queued while the refresh walks the queue");
        // By now the refresh has ended and the passenger is out of the queue, although it was
        // still in it when Died was raised.
        Assert.DoesNotContain(dying, platform.Passengers);
        Assert.Equal(PassengerState.Dying, dying.State);
        // Death comes at the first step that reaches the patience, at most one Frame late.
        Assert.InRange(dying.ElapsedWaitTime, patience, patience + Frame);

        Assert.True(markerShown, "the panicking passenger showed its alarm");
        Assert.Equal(new Dictionary<IPassenger, int> { [front] = 1, [behind] = 1 }, startled);
        Assert.Equal(new Dictionary<IPassenger, int> { [front] = 1, [behind] = 1 }, toldOfDeath);

        // The death effect plays for two seconds before the view goes.
        _kit.RunSeconds(1.9f);
        Assert.False(dying.Visual.IsDestroyed);
        _kit.RunSeconds(0.2f);
        Assert.True(dying.Visual.IsDestroyed);
    }

    /// <summary>
    /// After 10 seconds the clocks are far past the patience of 2. They keep counting, but without
    /// patience that has no effect and both passengers stay queued.
    /// </summary>
    [Fact]
    public void WithoutPatienceNobodyPanicsOrDies()
    {
        _kit.Objective.Objective.UsePatience = false;
        ((PassengerProfile)_kit.Color("Blue")).Patience = 2;
        _kit.Start();
        var queue = _kit.Queue(_kit.Left(2), "Blue", "Blue");
        _kit.RunSeconds(10f);

        Assert.All(queue, p =>
        {
            Assert.True(p.ElapsedWaitTime > p.Patience);
            Assert.False(p.HasTimedOut);
            Assert.Null(p.InPanicSince);
            Assert.False(View(p).AlmostDeadMarker.ActiveSelf);
            Assert.DoesNotContain("Dying", View(p).Animator!.GetCurrentStateInfo().FullPath);
        });
        Assert.Equal(2, _kit.Left(2).Passengers.Count);
    }

    [Fact]
    public void AFreezeStopsOnlyTheQueuesClocksAndUnfreezingWaitsForTheNextStep()
    {
        _kit.Start();
        var platform = _kit.Left(2);
        var waiting = _kit.Queue(platform, "Blue")[0];
        var arriver = _kit.Spawn(_kit.Right(2), "Blue");
        platform.SetColor(_kit.Color("Blue"), false, false);
        _kit.Deliver(arriver, platform);
        // Gives the queue's clock a value above zero and gets the arriver going before the freeze.
        _kit.RunSeconds(0.5f);

        var clock = waiting.ElapsedWaitTime;
        var arriverX = arriver.AbsoluteXPosition;
        // The freeze lasts 3 seconds and only 1 is run, so it is still active when Unfreeze is
        // called.
        platform.Freeze(3f);
        _kit.RunSeconds(1f);
        Assert.Equal(PassengerState.Frozen, waiting.State);
        // Exact equality: not even one step may be added while frozen.
        Assert.Equal(clock, waiting.ElapsedWaitTime);
        Assert.False(platform.IsAvailable);
        Assert.NotEqual(PassengerState.Frozen, arriver.State);
        Assert.True(arriver.AbsoluteXPosition > arriverX, "the arriver walks on");

        platform.Unfreeze();
        // Unfrozen is a state of its own that lasts until the next step. That step leaves it and
        // adds exactly one Frame to the old clock value.
        Assert.Equal(PassengerState.Unfrozen, waiting.State);
        _kit.Host.RunFrame();
        Assert.NotEqual(PassengerState.Unfrozen, waiting.State);
        Assert.Equal(clock + Frame, waiting.ElapsedWaitTime, 5);
    }

    [Fact]
    public void AReviveClearsEveryWaitClockAndPanicSoTheyStartAgain()
    {
        // Spawned without patience they cannot die; the objective's patience then makes them panic.
        _kit.Objective.Objective.UsePatience = false;
        _kit.Start();
        var queue = _kit.Queue(_kit.Left(2), "Blue", "Blue");
        // The patience of 3 set next is applied to passengers already standing in the queue.
        _kit.Objective.Objective.UsePatience = true;
        ((PassengerProfile)_kit.Color("Blue")).Patience = 3;
        Assert.True(_kit.Host.RunUntil(() => queue.All(p => p.InPanicSince != null), 600));
        // Puts the stage into the failed state that the revive answers.
        _kit.Stage.ObjectiveFailed(new ObjectiveFailedData(FailReason.TooManyDead, _kit.Stage.TovraSession, false));
        _kit.Stage.Resume();
        _kit.Stage.Revive(new ReviveData(ReviveMethod.UseCoins, _kit.Stage));

        // Checked before any frame runs, so the revive itself has to clear the clocks and the
        // panic.
        Assert.All(queue, p =>
        {
            Assert.Equal(0f, p.ElapsedWaitTime);
            Assert.Null(p.InPanicSince);
            Assert.False(p.IsAboutToDie);
        });
        _kit.RunSeconds(0.5f);
        // Less than the full 0.5 seconds is accepted, because a few steps may pass before the
        // clocks count again.
        Assert.All(queue, p => Assert.InRange(p.ElapsedWaitTime, 0.4f, 0.5f));
        Assert.True(_kit.Host.RunUntil(() => queue[0].InPanicSince != null, 600), "a revived passenger can panic again");
    }

    [Fact]
    public void FinishingCelebratesOnlyThoseNotAboardAndSetupRaisesNoStateChange()
    {
        var changes = new List<(PassengerState New, PassengerState Old)>();
        // Spawned before the kit starts, so the passenger is still inactive and the handler is in
        // place before its first change of state.
        var standing = _kit.Spawn(_kit.Left(2), "Blue", start: false);
        standing.StateChanged += (_, n, o) => changes.Add((n, o));
        Assert.Equal(PassengerState.Inactive, standing.State);
        Assert.Empty(changes);
        _kit.Start();
        Assert.Equal((PassengerState.Walking, PassengerState.Inactive), changes[0]);

        var rider = _kit.Spawn(_kit.Left(2), "Green");
        // Boards without a seat, which is enough to put it in EnteringLift, and the finish must
        // leave it in that state.
        rider.LoadOntoLift(new FakeLift(_kit.Stage, _kit.Kit.Profile, 0f));
        _kit.Stage.FinishObjective(new ObjectiveCompletedData(_kit.Stage, false));

        Assert.Equal(PassengerState.Celebrating, standing.State);
        Assert.Equal(PassengerState.EnteringLift, rider.State);
        _kit.RunSeconds(0.4f);
        // The wait clock is hidden by shrinking it to nothing, which has to be done within 0.4
        // seconds of the finish.
        Assert.Equal(Vector3.Zero, View(standing).Clock.LocalScale);
    }
}
