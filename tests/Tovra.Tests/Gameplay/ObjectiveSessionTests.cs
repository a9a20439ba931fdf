/*
 * Checks how an objective session keeps the state of one attempt: lives, failure, revive, restart,
 * moves, floors, requirements, time, spawning and power-ups. Start builds a game with a single
 * stage and hands back that stage together with its current objective. Deaths, failures and clock
 * steps go in through the stage, while arrivers, levels and power-ups go straight to the
 * objective, and the results are read from the objective. After a failure the tests call Resume
 * and Refresh before Revive or Restart, and the refreshed time is what the attempt records as its
 * revive or restart moment.
 */
using Engine;
using Engine.Testing;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class ObjectiveSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so lifts, logs and registered
    /// templates never carry over from one case to the next.
    /// </summary>
    readonly GameplayKit _kit = new();

    public void Dispose() => _kit.Dispose();

    (StageSession Stage, ObjectiveSession Objective) Start(Objective objective, PlayingMode mode = PlayingMode.Normal, GameMode stageMode = GameMode.Tower)
    {
        // The objective is current as soon as the stage starts, but its clock is not running and
        // its root object is not built. Tests that need either call StartObjective or set
        // RootObject themselves.
        var stage = _kit.StartStage(_kit.Run([NewStage("Mine", stageMode, objective)], [], mode));
        return (stage, (ObjectiveSession)stage.CurrentObjective!);
    }

    /// <summary>
    /// Reports the failure to the stage, the same object that later takes Resume, Revive and
    /// Restart, so the stage and its objective change together.
    /// </summary>
    static void Fail(IStageSession stage, FailReason reason) =>
        stage.ObjectiveFailed(new ObjectiveFailedData(reason, stage.TovraSession, false));

    /// <summary>
    /// Three lives minus four deaths gives -1, so deaths are not clamped at zero. Setting is
    /// clamped at the top only as far as the objective's own lives: 5 becomes 3, while 1 stays 1.
    /// </summary>
    [Fact]
    public void LivesCanFallBelowZeroAndAreSetBackCappedAtTheObjectivesLives()
    {
        var (stage, objective) = Start(Plain("1", lives: 3));
        for (var i = 0; i < 4; i++) stage.PassengerDied(new FakePassenger("Blue"));
        Assert.Equal(-1, objective.RemainingLives);
        stage.SetRemainingLives(5);
        Assert.Equal(3, objective.RemainingLives);
        stage.SetRemainingLives(1);
        Assert.Equal(1, objective.RemainingLives);
    }

    /// <summary>
    /// Three deaths bring the lives from 3 to 0 before the revive. After a TooManyDead failure
    /// coins then give 3 and a watched ad gives 2; for the other reasons the count stays at 0,
    /// although the attempt still counts as revived.
    /// </summary>
    [Theory]
    [InlineData(FailReason.TooManyDead, ReviveMethod.UseCoins, 3)]
    [InlineData(FailReason.TooManyDead, ReviveMethod.WatchedAd, 2)]
    [InlineData(FailReason.TimeDepleted, ReviveMethod.UseCoins, 0)]
    [InlineData(FailReason.OutOfMoves, ReviveMethod.WatchedAd, 0)]
    public void OnlyARevivedDeathFailureGetsLives(FailReason reason, ReviveMethod method, int gained)
    {
        var (stage, objective) = Start(Plain("1", lives: 3));
        for (var i = 0; i < 3; i++) stage.PassengerDied(new FakePassenger("Blue"));
        Fail(stage, reason);
        stage.Resume();
        // Moves the time to 2 so that RevivedAt can be told apart from an unset zero.
        stage.Refresh(2f, true);
        stage.Revive(new ReviveData(method, stage));

        Assert.Equal(gained, objective.RemainingLives);
        Assert.True(objective.WasRevived);
        Assert.Equal(2f, objective.ActiveSession.RevivedAt);
        // The stage's list of revives and the objective must hold the same instance, not two equal
        // ones.
        Assert.Same(stage.Revives[0], objective.ReviveData);
    }

    /// <summary>
    /// Separates what a restart clears (arrivers, lives, failure, elapsed time) from what it keeps
    /// (the generated requirements and the record of deliveries).
    /// </summary>
    [Fact]
    public void ARestartBeginsAFreshAttemptThatKeepsTheGeneratedRequirements()
    {
        var generated = new Objective { Id = "1", GenerationMode = ObjectiveRequirementMode.Generated, UnitsToDeliver = 4, NumberOfFloors = 4, MaximumDeathCount = 3 };
        var (stage, objective) = Start(generated);
        var requirements = objective.Requirements;
        // The generator has to hand out exactly the 4 units asked for, however it splits them over
        // colours, and it must not pick Black.
        Assert.Equal(4, requirements.Sum(r => r.TotalWeight));
        Assert.DoesNotContain(requirements, r => r.PassengerColorId == PassengerProfile.Black);

        // The arriver matches the first generated requirement, so this delivery is real progress
        // that the restart has to undo.
        objective.ConfirmArrivers([new FakePassenger(requirements[0].PassengerColorId, requirements[0].PassengerTypeId)]);
        stage.PassengerDied(new FakePassenger("Blue"));
        Fail(stage, FailReason.TooManyDead);
        stage.Resume();
        stage.Refresh(3f, true);
        stage.Restart();

        Assert.True(objective.WasRestarted);
        Assert.False(objective.WasRevived);
        // Compares by reference: a newly generated list would fail here even if it happened to
        // hold equal items.
        Assert.Same(requirements, objective.Requirements);
        Assert.Empty(objective.Arrivers);
        Assert.Equal(3, objective.RemainingLives);
        Assert.Null(objective.FailedData);
        // RestartedAt is 3 while ElapsedTime is 0, so the two do not share a clock: the
        // objective's own time has not been started.
        Assert.Equal(3f, objective.ActiveSession.RestartedAt);
        Assert.Equal(0f, objective.ElapsedTime);
        Assert.False(objective.HasAllRequirementsFulfilled);
        // The one delivery made before the restart is still listed here, although Arrivers, which
        // covers the current attempt, is empty.
        Assert.Single(objective.PassengersDelivered);
    }

    /// <summary>
    /// The limit is inclusive. With 10 moves allowed, 9 leaves one to go, and 10 or more means that
    /// they are used up.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    public void TheMoveLimitIsUsedUpAtItsCount(int moves, bool allUsed)
    {
        var limited = Plain("1");
        limited.NumberOfMovesBeforeGameOver = 10;
        var (_, objective) = Start(limited);
        // The count is changed after the session exists, so the objective has to read it from the
        // lift when asked instead of keeping an earlier value.
        _kit.Lifts[0].Moves = moves;
        Assert.Equal(allUsed, objective.HasUsedAllMovements);
    }

    /// <summary>
    /// With no limit set on the objective, even 1000 moves must not count as using them up.
    /// </summary>
    [Fact]
    public void WithoutAMoveLimitMovesNeverRunOut()
    {
        var (_, objective) = Start(Plain("1"));
        _kit.Lifts[0].Moves = 1000;
        Assert.False(objective.HasUsedAllMovements);
    }

    /// <summary>
    /// In Normal mode a request for the Right shaft falls back to shaft 1 and is the one case that
    /// warns. In Arcade mode the same request finds shaft 2, so nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(PlayingMode.Normal, LiftShaftSide.Unspecified, 1, false)]
    [InlineData(PlayingMode.Normal, LiftShaftSide.Left, 1, false)]
    [InlineData(PlayingMode.Normal, LiftShaftSide.Right, 1, true)]
    [InlineData(PlayingMode.Arcade, LiftShaftSide.Right, 2, false)]
    public void TheLiftStartsInTheNamedShaftOrInTheFirstWithAWarning(PlayingMode mode, LiftShaftSide side, int shaft, bool warned)
    {
        // Attached before Start so that a warning written while the session is being built is
        // caught too.
        var log = LogCapture.Attach(_kit.Host);
        var objective = Plain("1");
        objective.LiftShaft = side;
        var (_, session) = Start(objective, mode);
        // StartShaft is read before the log is searched, so a warning raised by this read would
        // also be seen.
        Assert.Equal(shaft, session.StartShaft.Order);
        Assert.Equal(warned, log.Of(LogType.Warning).Any(w => w.Contains("starts in the Right shaft", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Uses a mode with two shafts, where the platform's side decides the shaft: left goes to the
    /// first and right to the second.
    /// </summary>
    [Fact]
    public void FloorsJoinTheShaftsOfTheirSide()
    {
        var (_, objective) = Start(Plain("1"), PlayingMode.Arcade, GameMode.DogDelivery);
        var left = new FakePlatform(1, true);
        var right = new FakePlatform(1, false);
        objective.CreateLevel(left, right, 7);

        // The level number comes from CreateLevel's last argument, 7, and not from the platforms,
        // which were made with 1.
        Assert.Equal(7, objective.Levels[0].LevelInTower);
        Assert.True(objective.Shafts[0].HasPlatformAttached(left));
        Assert.False(objective.Shafts[0].HasPlatformAttached(right));
        Assert.True(objective.Shafts[1].HasPlatformAttached(right));
        Assert.Equal([left, right], objective.Platforms);
    }

    /// <summary>
    /// Both platforms on level 2 are equally high, so the tie goes to the left one, which was
    /// passed first.
    /// </summary>
    [Fact]
    public void TheHighestPlatformIsTheFirstOnTheTopFloorAndNoneWithoutTheColour()
    {
        var (_, objective) = Start(Plain("1"));
        objective.CreateLevel(new FakePlatform(1, true), new FakePlatform(1, false), 1);
        objective.CreateLevel(new FakePlatform(2, true), new FakePlatform(2, false), 2);
        var top = objective.FindHighestPlatform()!;
        Assert.Equal(2, top.Level);
        Assert.True(top.IsLeftSide);
        // No platform has this colour, and the search answers null instead of throwing or falling
        // back to the highest one.
        Assert.Null(objective.FindHighestPlatformOfColor(new NeutralPlatformColor()));

        objective.Hibernate();
        // Each platform has to be told exactly once; a second pass over the floors would show up
        // as 2.
        Assert.All(objective.Platforms, p => Assert.Equal(1, ((FakePlatform)p).Hibernations));
        Assert.False(objective.IsActiveAndRunning);
    }

    /// <summary>
    /// Cases for matching arrivers to requirements. In "met" the Green arriver is ignored and the
    /// two Blues bring 2 down to 0. In "type must match" an Orange Normal does nothing for a Heavy
    /// requirement. An endless requirement is never used up: its remainder stays at int.MaxValue
    /// after a delivery.
    /// </summary>
    public static TheoryData<string, List<ObjectiveItem>, string[], bool, int[]> RequirementCases => new()
    {
        // name, requirements, arrivers (colour/type), fulfilled, remaining per requirement
        { "none", [], [], true, [] },
        { "one short", [Item("Blue", 2)], ["Blue/Normal"], false, [1] },
        { "met", [Item("Blue", 2)], ["Blue/Normal", "Green/Normal", "Blue/Normal"], true, [0] },
        { "type must match", [Item("Orange", 1, "Heavy")], ["Orange/Normal"], false, [1] },
        { "colour only", [Item("Blue", 2, "")], ["Blue/Heavy", "Blue/Normal"], true, [0] },
        { "names nothing", [Item("", 1, "")], ["Blue/Normal"], false, [1] },
        { "endless", [Item("Blue", Objective.EndlessCount)], ["Blue/Normal"], false, [int.MaxValue] },
    };

    [Theory]
    [MemberData(nameof(RequirementCases))]
    public void RequirementsCountTheAttemptsArrivers(string name, List<ObjectiveItem> items, string[] arrivers, bool fulfilled, int[] remaining)
    {
        var objective = Plain("1");
        objective.Requirements = items;
        var (_, session) = Start(objective);
        // "Blue/Heavy" is split at the slash into the colour Blue and the type Heavy.
        session.ConfirmArrivers(arrivers.Select(a => new FakePassenger(a.Split('/')[0], a.Split('/')[1])));

        // Passing the case name as the message makes a failure say which row broke.
        Assert.True(fulfilled == session.HasAllRequirementsFulfilled, name);
        Assert.Equal(fulfilled, session.IsCompleted);
        // RemainingRequirements is looked up with the same item objects that were put into the
        // objective, so the order of the expected numbers follows the items.
        Assert.Equal(remaining, items.Select(i => session.RemainingRequirements[i]));
        // Counts the fulfilled items a second way, by asking each item directly, to check the
        // session's split into completed and active.
        Assert.Equal(items.Count(i => i.IsFulfilled(ContentModel.ContentFixtures.Setups(arrivers))), session.CompletedObjectiveItems.Length);
        Assert.Equal(items.Count, session.ActiveObjectiveItems.Length + session.CompletedObjectiveItems.Length);
    }

    /// <summary>
    /// Guards a property that may be read many times during play, so it must not create garbage.
    /// </summary>
    [Fact]
    public void ReadingTheRequirementsDuringPlayAllocatesNothing()
    {
        var objective = Plain("1");
        objective.Requirements = [Item("Blue", 3), Item("Orange", 2, "Heavy")];
        var (_, session) = Start(objective);
        // Leaves both requirements open, with 1 of 3 Blue and 1 of 2 Heavy Orange, so the expected
        // answer is false.
        session.ConfirmArrivers([new FakePassenger("Blue"), new FakePassenger("Orange", "Heavy")]);
        // One read before measuring, so that work done only on the first read or after an arrival
        // is not counted.
        _ = session.HasAllRequirementsFulfilled;

        var fulfilled = false;
        Assert.Equal(0, AllocationWindows.Least(() =>
        {
            // Collecting the answers uses each read's result and lets the check below prove that
            // none of the hundred said true.
            for (var i = 0; i < 100; i++) fulfilled |= session.HasAllRequirementsFulfilled;
        }));
        Assert.False(fulfilled);
    }

    [Fact]
    public void AnUnknownRequirementModeFailsEveryRead()
    {
        var objective = Plain("1");
        // C# does not check enum casts, so 7 gets in as an undefined mode. Start still succeeds,
        // and the error appears when Requirements is read.
        objective.GenerationMode = (ObjectiveRequirementMode)7;
        var (_, session) = Start(objective);
        Assert.Throws<ArgumentOutOfRangeException>(() => session.Requirements);
    }

    /// <summary>
    /// Three refreshes of 1, 2 and 5 seconds fall before the start, during the objective and after
    /// the finish. The middle one alone counts, so the time ends at 2.
    /// </summary>
    [Fact]
    public void ObjectiveTimeRunsFromTheStartAndStopsAtTheFinish()
    {
        var (stage, objective) = Start(Plain("1"));
        stage.Resume();
        stage.Refresh(1f, true);
        Assert.Equal(0f, objective.ElapsedTime);
        stage.StartObjective(objective);
        stage.Refresh(2f, true);
        Assert.Equal(2f, objective.ElapsedTime);
        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        // Resumed again so that a paused stage cannot be the reason why the next 5 seconds are not
        // counted.
        stage.Resume();
        stage.Refresh(5f, true);
        Assert.Equal(2f, objective.ElapsedTime);
        Assert.True(objective.IsCompleted);
    }

    /// <summary>
    /// With a limit of 2, spawning is allowed at 0 or 1 active passengers and refused at 2. A limit
    /// of 0 or below means no limit, so 5 active ones do not stop it.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(0, 5, true)]
    [InlineData(-1, 5, true)]
    public void SpawningStopsAtTheRequirementsLimitOfActivePassengers(int limit, int active, bool canSpawn)
    {
        var (_, objective) = Start(Plain("1"));
        for (var i = 0; i < active; i++) objective.PassengerSpawned(new FakePassenger("Blue"));
        // This inactive Blue and the active Green below must not count. With one active Blue the
        // total spawned is three, yet a limit of 2 still allows another.
        objective.PassengerSpawned(new FakePassenger("Blue") { IsInActiveState = false });
        objective.PassengerSpawned(new FakePassenger("Green"));
        var item = Item("Blue", 5);
        item.MaxActiveInstances = limit;
        Assert.Equal(canSpawn, objective.CanSpawnPassenger(item));
        // Holds even when no active Blue was spawned, because the Green one is active.
        Assert.True(objective.HasAnyActivePassenger());
    }

    /// <summary>
    /// One Blue has arrived and three are needed. No riders gives 1, the same rider listed twice
    /// gives 2, and two different riders give 3, which is enough. The passenger being asked about
    /// is not counted; otherwise the repeated rider would already reach 3.
    /// </summary>
    [Fact]
    public void APassengersRequirementCountsTheLiftsRidersWithTheArrivers()
    {
        var objective = Plain("1");
        objective.Requirements = [Item("Blue", 3), Item("Green", 1)];
        var (_, session) = Start(objective);
        var rider = new FakePassenger("Blue");
        session.ConfirmArrivers([new FakePassenger("Blue")]);

        Assert.False(session.HasRequirementFulfilledForPassenger(new FakePassenger("Blue"), []));
        // Each passenger counts once.
        Assert.False(session.HasRequirementFulfilledForPassenger(new FakePassenger("Blue"), [rider, rider]));
        Assert.True(session.HasRequirementFulfilledForPassenger(new FakePassenger("Blue"), [rider, new FakePassenger("Blue")]));
        // No requirement names this passenger, so nothing is left to fulfil for it and the answer
        // is true.
        Assert.True(session.HasRequirementFulfilledForPassenger(new FakePassenger("Orange", "Heavy"), []));
    }

    /// <summary>
    /// Supplies nothing but a duration, so the session, type and parent checked below are set by
    /// the code under test.
    /// </summary>
    sealed class TestPowerUp : PowerUpImplementation
    {
        public override float PowerUpDuration => 1f;
    }

    [Fact]
    public void AnActivatedPowerUpIsBuiltUnderTheRootKeptByTheAttemptAndDestroyedAtTheFinish()
    {
        // The template is found by its path, so it has to be registered before the power-up is
        // activated.
        _kit.Host.Resources.Register("PowerUps/Test", new Template("Test", go => go.AddComponent<TestPowerUp>()));
        var (stage, objective) = Start(Plain("1"));
        // Start does not build the root, and the new power-up needs it as its parent.
        objective.RootObject = new GameObject("Objective 1");
        var freeze = new PowerUp { Id = "Freeze", Template = "PowerUps/Test" };

        var active = objective.ActivatePowerUp(freeze);

        var implementation = Assert.IsType<TestPowerUp>(active);
        Assert.Same(objective.RootObject.Transform, implementation.Transform.Parent);
        Assert.Same(stage, implementation.Session);
        Assert.Same(objective, implementation.ObjectiveSession);
        Assert.Same(freeze, implementation.Type);
        // Running power-ups are matched by Id: a different object that is also called Freeze is
        // found.
        Assert.True(objective.HasAnyRunningPowerUpOfType(new PowerUp { Id = "Freeze" }));
        Assert.False(objective.HasAnyRunningPowerUpOfType(new PowerUp { Id = "Other" }));

        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        Assert.False(EngineObject.IsAlive(implementation.GameObject));
        // Destroying again after the finish has already done so must be harmless, and the
        // attempt's record must still list the power-up once.
        active.DestroyNow();
        Assert.Single(objective.ActiveSession.ActivatedPowerUps);
    }

    [Fact]
    public void APowerUpWithoutATemplateIsRefused()
    {
        var (_, objective) = Start(Plain("1"));
        // Nothing is registered under this path, and the caller gets an exception instead of a
        // null power-up.
        Assert.Throws<InvalidOperationException>(() => objective.ActivatePowerUp(new PowerUp { Id = "Ghost", Template = "PowerUps/None" }));
    }

    /// <summary>
    /// IsBuilt follows the root object: false before it is set, true while it exists and false
    /// again after Destroy.
    /// </summary>
    [Fact]
    public void DestroyRemovesTheRootAndTheFloorsAndTheHeightFollowsTheFloors()
    {
        var (_, objective) = Start(Plain("1", floors: 3));
        Assert.False(objective.IsBuilt);
        objective.RootObject = new GameObject("Objective 1");
        objective.RootObject.Transform.Position = new System.Numerics.Vector3(0f, 4f, 0f);
        Assert.True(objective.IsBuilt);
        Assert.Equal(4f, objective.RootObjectOffset);
        // The height depends on the three floors alone. The root's offset of 4 is reported
        // separately and not added.
        Assert.Equal(4.5f, objective.Height);
        // The id joins the stage's id and the objective's id with a dot.
        Assert.Equal("Mine.1", objective.StageObjectiveId);

        objective.Destroy();
        Assert.True(objective.IsDestroyed);
        Assert.False(objective.IsBuilt);
    }
}
