/*
 * Covers a stage session's life: pausing and running, the countdown, waits on game time, shaft
 * layout, building and replacing the lift, failure and revival, moving between objectives, and the
 * health and thrust reserves. Tests let SessionDriver refresh the session in each host frame, or
 * call Refresh themselves for exact seconds; where both would run, the driver's Session is set to
 * null so time isn't counted twice. A started session stays paused until Resume. The kit's fake
 * lifts record the calls they get, which shows what reaches a lift and in what order.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using static Tovra.Tests.Gameplay.GameplayKit;
using Engine.Testing;

namespace Tovra.Tests.Gameplay;

/// <summary>Refreshes a stage session every frame, as the controller does, and runs tasks.</summary>
sealed class SessionDriver : VarnBase
{
    public IStageSession? Session { get; set; }

    /// <summary>
    /// A null Session makes the frame do nothing, which is how a test takes the refreshes over.
    /// </summary>
    protected override void Update() => Session?.Refresh(HeadlessHost.FrameDelta, true);
}

public class StageSessionTests : IDisposable
{
    readonly GameplayKit _kit = new();

    public void Dispose() => _kit.Dispose();

    (StageSession Stage, SessionDriver Driver) Driven(Objective objective)
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, objective)));
        // The level gives the objective something to refresh, and it counts how often that
        // happens.
        stage.CurrentObjective!.CreateLevel(new FakePlatform(1, true), new FakePlatform(1, false), 1);
        var driver = new GameObject("Driver").AddComponent<SessionDriver>();
        driver.Session = stage;
        // The session is handed over still paused; a test resumes it when its clock should run.
        return (stage, driver);
    }

    [Fact]
    public void APausedStageStandsStillWhileItsObjectivesAreStillRefreshed()
    {
        var (stage, _) = Driven(Timed("1", 30));
        var level = (FakeLevel)stage.CurrentObjective!.Levels[0];

        _kit.Host.RunFrames(60);

        Assert.Equal(SessionState.Paused, stage.State);
        Assert.Equal(0f, stage.ElapsedTime);
        Assert.Equal(30f, stage.RemainingTimeInSeconds);
        Assert.Equal(60, level.Refreshes);
        Assert.Equal(0, _kit.Lifts[0].Refreshes);
    }

    [Fact]
    public void ARunningStageAdvancesItsClockCountdownAndLift()
    {
        var (stage, driver) = Driven(Timed("1", 30));
        // From here on just the test's own refreshes count, so ten steps of 0.1 s make 1 s.
        driver.Session = null;
        stage.Resume();
        for (var i = 0; i < 10; i++) stage.Refresh(0.1f, true);
        Assert.Equal(1f, stage.ElapsedTime, 4);
        Assert.Equal(29f, stage.RemainingTimeInSeconds, 4);

        // A held countdown stands while the clock goes on.
        stage.Refresh(0.1f, false);
        Assert.Equal(1.1f, stage.ElapsedTime, 4);
        Assert.Equal(29f, stage.RemainingTimeInSeconds, 4);
        // Ten refreshes and the one with the held countdown: holding the countdown does not hold
        // the lift.
        Assert.Equal(11, _kit.Lifts[0].Refreshes);
    }

    [Fact]
    public void AnEmptyCountdownRaisesTimeDepletedInEveryRunningFrameOnly()
    {
        var (stage, _) = Driven(Timed("1", 30));
        var raised = 0;
        stage.TimeDepleted += () => raised++;
        // Emptied while paused, so the first five frames show that the pause keeps the event back.
        stage.SetRemainingTime(0f);

        _kit.Host.RunFrames(5);
        Assert.Equal(0, raised);
        stage.Resume();
        _kit.Host.RunFrames(5);
        // One event for each running frame, so a handler must expect repeats until the stage
        // leaves the running state, as the failure below makes it do.
        Assert.Equal(5, raised);
        stage.ObjectiveFailed(new ObjectiveFailedData(FailReason.TimeDepleted, stage.TovraSession, false));
        _kit.Host.RunFrames(5);
        Assert.Equal(5, raised);
    }

    [Fact]
    public void AStageWithoutTimeLimitNeverRaisesTimeDepleted()
    {
        var (stage, _) = Driven(Plain("1"));
        var raised = 0;
        stage.TimeDepleted += () => raised++;
        stage.Resume();
        _kit.Host.RunFrames(10);
        Assert.Equal(0, raised);
        // The countdown reads 0 here too, so a zero alone does not mean that time has run out.
        Assert.Equal(0f, stage.RemainingTimeInSeconds);
    }

    /// <summary>
    /// A 0.5 s wait made at clock 1 s has its target at 1.5 s: 0.4 s more falls short, 0.5 s
    /// reaches it. Paused or in game over the clock stands, so another 5 s change nothing. The
    /// optional third argument, a condition or a minimum for the countdown, can end a 100 s wait
    /// early. Game over satisfies a wait for running but not one for active.
    /// </summary>
    public static TheoryData<string, Func<IStageSession, CustomWait>, Action<StageSession>, bool> WaitCases => new()
    {
        // name, the wait made on a running stage after its clock ran 1 s, what happens next, whether it still waits
        { "delay 0", s => new WaitForGameSeconds(s, 0f), _ => { }, false },
        { "before its target", s => new WaitForGameSeconds(s, 0.5f), s => s.Refresh(0.4f, true), true },
        { "at its target", s => new WaitForGameSeconds(s, 0.5f), s => s.Refresh(0.5f, true), false },
        { "paused past its target", s => new WaitForGameSeconds(s, 0.5f), s => { s.Pause(); s.Refresh(5f, true); }, true },
        { "game over past its target", s => new WaitForGameSeconds(s, 0.5f), s => { s.ObjectiveFailed(new ObjectiveFailedData(FailReason.TooManyDead, s.TovraSession, false)); s.Refresh(5f, true); }, true },
        { "condition false at first poll", s => new WaitForGameSeconds(s, 100f, () => false), _ => { }, false },
        { "condition true", s => new WaitForGameSeconds(s, 100f, () => true), _ => { }, true },
        { "countdown already below its minimum", s => new WaitForGameSeconds(s, 100f, 5f), s => s.SetRemainingTime(3f), false },
        { "countdown above its minimum", s => new WaitForGameSeconds(s, 100f, 5f), s => s.SetRemainingTime(6f), true },
        { "running while paused", s => new WaitForGameRunning(s), s => s.Pause(), true },
        { "running in game over", s => new WaitForGameRunning(s), s => s.ObjectiveFailed(new ObjectiveFailedData(FailReason.TooManyDead, s.TovraSession, false)), false },
        { "active in game over", s => new WaitForGameActive(s), s => s.ObjectiveFailed(new ObjectiveFailedData(FailReason.TooManyDead, s.TovraSession, false)), true },
        { "active once resumed", s => new WaitForGameActive(s), s => { s.Pause(); s.Resume(); }, false },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void GameWaitsFollowTheStageClockAndState(string name, Func<IStageSession, CustomWait> make, Action<StageSession> then, bool keepsWaiting)
    {
        var (stage, driver) = Driven(Timed("1", 30));
        driver.Session = null;
        stage.Resume();
        // The clock has to be past 0 when the wait is made: a target counted from the stage's
        // start would already have been passed, and the rows that expect waiting would fail.
        stage.Refresh(1f, true);
        var wait = make(stage);
        then(stage);
        // The name serves as the failure message, since the delegates of a row say little about
        // which case failed.
        Assert.True(keepsWaiting == wait.KeepWaiting, name);
    }

    sealed class Waiter : VarnBase
    {
        public bool Done { get; private set; }
        public void Run(CustomWait wait) => StartTask(Wait(wait));

        IEnumerator Wait(CustomWait wait)
        {
            // The engine polls the wait and comes back here once KeepWaiting is false, so Done
            // marks the end of the wait.
            yield return wait;
            Done = true;
        }
    }

    [Fact]
    public void ATaskWaitingOnGameTimeStartedWhilePausedResumesOnlyAfterEnoughRunningTime()
    {
        var (stage, _) = Driven(Timed("1", 30));
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        waiter.Run(new WaitForGameSeconds(stage, 0.5f));

        // Sixty paused frames are about twice the length of the wait, so a wait on real time would
        // be done by now.
        _kit.Host.RunFrames(60);
        Assert.False(waiter.Done);

        stage.Resume();
        var frames = 0;
        // The limit of 100 frames keeps a wait that never ends from hanging the run.
        while (!waiter.Done && frames < 100)
        {
            _kit.Host.RunFrame();
            frames++;
        }
        // At 1/60 s a frame, 0.5 s takes 30 frames; the range leaves two more for rounding and for
        // the frame in which the task resumes.
        Assert.InRange(frames, 30, 32);
    }

    /// <summary>
    /// Normal has one shaft on the centre line; Arcade has two, 2.84 apart and evenly placed around
    /// it.
    /// </summary>
    public static TheoryData<PlayingMode, int, float> ShaftPositions => new()
    {
        { PlayingMode.Normal, 1, 0f },
        { PlayingMode.Arcade, 1, -1.42f },
        { PlayingMode.Arcade, 2, 1.42f },
    };

    [Theory]
    [MemberData(nameof(ShaftPositions))]
    public void ShaftsStandOnTheCentreLineOrEitherSideOfIt(PlayingMode mode, int shaft, float x)
    {
        var stage = _kit.StartStage(_kit.Run([NewStage("Dogs", GameMode.DogDelivery, Plain("1"))], [], mode));
        Assert.Equal(x, stage.GetShaftPosition(shaft), 4);
        // Shafts are numbered from 1, the list from 0.
        Assert.Equal(x, stage.CurrentObjective!.Shafts[shaft - 1].XPosition, 4);
    }

    [Fact]
    public void AShaftBeyondTheSetupIsRefused()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1"))));
        // This run has a single shaft, so 2 is the first number out of range.
        var error = Assert.Throws<ArgumentException>(() => stage.GetShaftPosition(2));
        Assert.StartsWith("Trying to switch to shaft 2 in a 1 shaft setup, this is not allowed", error.Message);
    }

    /// <summary>
    /// The second shaft does not shift the distances alike: the platform's end and the shaft's
    /// start move out by 1.42, the exit distance doubles from 1.1 to 2.2, and the line for confused
    /// passengers moves by 1.
    /// </summary>
    [Theory]
    [InlineData(PlayingMode.Normal, 1.42f, 1.1f, 1.1f, 2.08f)]
    [InlineData(PlayingMode.Arcade, 2.84f, 2.52f, 2.2f, 3.08f)]
    public void PlatformGeometryFollowsTheShaftCount(PlayingMode mode, float end, float start, float exit, float confused)
    {
        var stage = _kit.StartStage(_kit.Run([NewStage("Mine", GameMode.Tower, Plain("1"))], [], mode));
        Assert.Equal(end, stage.EndOfPlatform, 4);
        Assert.Equal(start, stage.StartOfShaft, 4);
        Assert.Equal(exit, stage.ExitLiftMinDistance, 4);
        Assert.Equal(confused, stage.MinXPosForConfused, 4);
    }

    [Fact]
    public void TheLiftIsBuiltAtTheFirstObjectivesBaseHeightAndReplacedOnlyWhenAChangeIsPending()
    {
        var first = Plain("1");
        first.BaseLevelOffset = 0.5f;
        var run = _kit.Run(NewStage("Mine", GameMode.Tower, first, Plain("2")));
        // Creating the session is enough to build the lift; the test sets up no objective, so the
        // height comes from the first one in the stage's data.
        var stage = (StageSession)run.CreateNextStageSession(null, null);

        Assert.Single(_kit.Lifts);
        Assert.Equal(0.5f + _kit.Game.GameBounds.YMin, _kit.Lifts[0].StartY);
        // With no profile change pending this call does nothing, and the first lift stays.
        stage.CreateLift(null);
        Assert.Single(_kit.Lifts);

        // Setting a profile only marks the change. The swap waits for the next CreateLift, which
        // also destroys the old lift.
        run.SetLiftProfile(new LiftProfile { Id = "9" }, new DefaultUpgrades());
        Assert.Single(_kit.Lifts);
        stage.CreateLift(null);
        Assert.Equal(2, _kit.Lifts.Count);
        Assert.Equal("Destroy", _kit.Lifts[0].Calls.Last());
        Assert.Equal("9", stage.Lift!.LiftId);
    }

    /// <summary>
    /// Fills the upgrade argument of SetLiftProfile with no upgrades at all.
    /// </summary>
    sealed class DefaultUpgrades : ILiftUpgrade
    {
        public int CapacityUpgrades => 0;
        public int SpeedUpgrades => 0;
    }

    /// <summary>
    /// After a time failure an ad is worth 15 s and coins 20 s, added to the 2 s still on the
    /// countdown; after too many deaths the countdown stays as it was.
    /// </summary>
    [Theory]
    [InlineData(FailReason.TimeDepleted, ReviveMethod.WatchedAd, 15f)]
    [InlineData(FailReason.TimeDepleted, ReviveMethod.UseCoins, 20f)]
    [InlineData(FailReason.TooManyDead, ReviveMethod.UseCoins, 0f)]
    public void ARevivedTimeFailureGetsTheMethodsSeconds(FailReason reason, ReviveMethod method, float seconds)
    {
        var (stage, _) = Driven(Timed("1", 30));
        stage.SetRemainingTime(2f);
        stage.ObjectiveFailed(new ObjectiveFailedData(reason, stage.TovraSession, false));
        stage.Revive(new ReviveData(method, stage));

        Assert.Equal(2f + seconds, stage.RemainingTimeInSeconds);
        // Reviving does not set the stage running again; that takes a separate step.
        Assert.Equal(SessionState.GameOver, stage.State);
        Assert.Equal(["ObjectiveFailed", "Revive"], _kit.Lifts[0].Calls);
    }

    [Fact]
    public void AReviveWithAPendingLiftHandsTheOldLiftsStateToTheNewOne()
    {
        var (stage, _) = Driven(Plain("1"));
        var old = _kit.Lifts[0];
        stage.ObjectiveFailed(new ObjectiveFailedData(FailReason.TooManyDead, stage.TovraSession, false));
        ((TovraSession)stage.TovraSession).SetLiftProfile(new LiftProfile { Id = "9" }, new DefaultUpgrades());
        var revive = new ReviveData(ReviveMethod.UseCoins, stage);
        // The data begins without a new lift and Revive fills it in, so HasNewLift and NewLift
        // mean something only afterwards.
        Assert.False(revive.HasNewLift);

        stage.Revive(revive);

        Assert.True(revive.HasNewLift);
        Assert.Same(old.Transfer, revive.LiftTransferData);
        Assert.Same(stage.Lift, revive.NewLift);
        // The old lift is disconnected and destroyed and gets no Revive; that call goes to its
        // successor, which could not carry on without the old one's transfer data.
        Assert.Equal(["ObjectiveFailed", "Disconnect", "Destroy"], old.Calls);
        Assert.Equal(["Revive"], _kit.Lifts[1].Calls);
        Assert.Equal(FailReason.TooManyDead, revive.FailReason);
    }

    [Fact]
    public void TheLifeCyclePassesToTheObjectiveAndTheLiftAndSetsTheState()
    {
        var (stage, _) = Driven(Plain("1"));
        var objective = stage.CurrentObjective!;
        var lift = _kit.Lifts[0];

        stage.StartObjective(objective);
        stage.Resume();
        Assert.Equal(SessionState.Running, stage.State);
        stage.Restart();
        Assert.True(objective.WasRestarted);
        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        Assert.Equal(SessionState.Paused, stage.State);
        stage.FinishStage(new StageCompletedData(stage.TovraSession));
        Assert.Equal(SessionState.Completed, stage.State);
        stage.OutroCompleted();
        Assert.Equal(SessionState.Done, stage.State);

        // The test never calls PrepareForNewObjective itself; the session passes it to the lift
        // just ahead of Restart.
        Assert.Equal(["StartObjective", "Resume", "PrepareForNewObjective", "Restart", "FinishObjective", "FinishStage", "CompleteOutro"], lift.Calls);
        // A stage that is done still counts as active; it takes Destroy to end that.
        Assert.True(stage.IsActive);
        stage.Destroy();
        // The second call must have no effect, as the single Destroy in the lift's record shows.
        stage.Destroy();
        Assert.False(stage.IsActive);
        Assert.True(objective.IsDestroyed);
        Assert.Single(lift.Calls, "Destroy");
    }

    [Fact]
    public void BuildingAheadKeepsAPendingObjectiveAndTheStageIncompleteUntilTheLastIsDone()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Plain("1"), Plain("2"))), setupFollowing: true);
        Assert.Equal(2, stage.ObjectiveSessions.Count);
        // Already false although objective 1 is still the current one, because the second has been
        // built as well.
        Assert.False(stage.IsInFirstObjective);
        Assert.Equal("2", stage.PendingObjective!.Id);
        Assert.Same(stage.CurrentObjective, stage.GetPreviousObjective(stage.PendingObjective));

        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        Assert.False(stage.IsCompleted);
        // Progress is the share of finished objectives: 1 of 2 here, 2 of 2 at the end.
        Assert.Equal(0.5f, stage.Progression);

        // The pending objective becomes the current one. Nothing follows it, so none is pending
        // afterwards, even though building ahead is asked for again.
        var second = stage.SetupNextObjective(true, _kit.Game.UserStats);
        Assert.Equal("2", second.Id);
        Assert.Null(stage.PendingObjective);
        Assert.Equal("1", stage.PreviousObjective!.Id);
        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        Assert.True(stage.IsCompleted);
        Assert.Equal(1f, stage.Progression);
    }

    [Fact]
    public void AResumedStageStartsAtTheCheckpointObjectiveAndAnUnknownOneSkipsNothing()
    {
        var objectives = new[] { Plain("1"), Plain("2"), Plain("3") };
        // Each session takes the next stage of the run, so the stage is listed twice to give both
        // attempts the same objectives.
        var run = _kit.Run(NewStage("Mine", GameMode.Tower, objectives), NewStage("Mine", GameMode.Tower, objectives));
        var resumed = run.CreateNextStageSession(null, objectives[1]);
        Assert.Equal("2", resumed.SetupNextObjective(false, _kit.Game.UserStats).Id);
        // Objective 9 is not in the stage, so no checkpoint matches and the session starts at the
        // beginning.
        var fresh = run.CreateNextStageSession(null, Plain("9"));
        Assert.Equal("1", fresh.SetupNextObjective(false, _kit.Game.UserStats).Id);
    }

    [Fact]
    public void AnObjectiveWithoutTimeLimitKeepsTheCountdownWhereTheTimedOneLeftIt()
    {
        var stage = _kit.StartStage(_kit.Run(NewStage("Mine", GameMode.Tower, Timed("1", 40), Plain("2"))));
        Assert.Equal(40f, stage.RemainingTimeInSeconds);
        stage.Resume();
        // Leaves 40 - 5 = 35 s. The second objective has no limit of its own, so setting it up
        // must neither refill nor clear that.
        stage.Refresh(5f, true);
        stage.SetupNextObjective(false, _kit.Game.UserStats);
        Assert.Equal(35f, stage.RemainingTimeInSeconds);
    }

    [Fact]
    public void HealthIsNeverRestoredSoEveryHitAfterDepletionRaisesAgain()
    {
        var (stage, _) = Driven(Plain("1"));
        var raised = 0;
        stage.HealthDepleted += () => raised++;
        // One hit of 0.6 leaves some health; the second brings the total to 1.2 and empties it.
        var rock = new Obstacle { Damage = 0.6f };
        stage.ObstacleHit(rock);
        Assert.Equal(0, raised);
        stage.ObstacleHit(rock);
        stage.ObjectiveFailed(new ObjectiveFailedData(FailReason.HealthDepleted, stage.TovraSession, false));
        stage.Revive(new ReviveData(ReviveMethod.UseCoins, stage));
        stage.ObstacleHit(rock);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void ThrustRunsOutOnlyInAStageWithAThrustLimit()
    {
        var limited = NewStage("Mine", GameMode.Tower, Plain("1"));
        limited.ThrustAllowance = 2;
        var stage = _kit.StartStage(_kit.Run(limited, NewStage("Free", GameMode.Tower, Plain("1"))));
        var raised = 0;
        stage.ThrustDepleted += () => raised++;
        stage.ConsumeThrust(1.5f);
        // 1.5 of the 2 allowed is used, so a quarter remains, given as a percentage.
        Assert.Equal(25f, stage.RemainingThrust, 3);
        stage.ConsumeThrust(1f);
        // The reserve is empty by now, and consuming from it raises the event again.
        stage.ConsumeThrust(1f);
        Assert.Equal(2, raised);
        stage.AddThrustTime(3f);
        // 3 on an allowance of 2 is 150 %. The count starts from 0, so what was consumed beyond
        // the allowance is not owed, and the result may exceed 100.
        Assert.Equal(150f, stage.RemainingThrust, 3);

        // Starting from the same run moves on to its second stage, which has no allowance: its
        // thrust stays at 100 whatever is consumed.
        var free = _kit.StartStage((TovraSession)stage.TovraSession);
        free.ThrustDepleted += () => raised++;
        free.ConsumeThrust(5f);
        Assert.Equal(2, raised);
        Assert.Equal(100f, free.RemainingThrust);
    }

    [Fact]
    public void TheFirstObjectiveAfterAStageWhoseUnlocksWereNeverSetIsReported()
    {
        // Attached before the first start, so the empty check below covers that start too.
        var log = LogCapture.Attach(_kit.Host);
        var first = Plain("1");
        first.LevelNumber = 1;
        var run = _kit.Run(NewStage("A", GameMode.Tower, Plain("1")), NewStage("B", GameMode.Tower, first));
        _kit.StartStage(run);
        Assert.Empty(log.Of(LogType.Error));

        // Stage B comes after a stage whose unlocked passengers were never set. That is logged as
        // an error, but the start itself does not throw.
        _kit.StartStage(run);

        var error = Assert.Single(log.Of(LogType.Error));
        // The text is compared whole, so the order of the passengers and their colour:type form
        // are fixed by it too.
        Assert.Equal("Something is about to go wrong! PreviousStage.UnlockedPassengers is null. Stage B. Passengers:\nBlue:Normal\nGreen:Normal\nOrange:Heavy", error);
    }
}
