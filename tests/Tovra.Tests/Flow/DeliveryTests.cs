/*
 * Plays deliveries through the controller and checks what follows from them: the input lock,
 * events, saved records, analytics lines, haptics and daily quests. OutcomePlay sets up a world
 * around the given stages, and Start begins play. From there a test either drives the lift with
 * DeliverNext or hands a docking straight to HandleLiftDocked, with arrivers faked by Rider and
 * Docking where it needs exact ones. What must hear the start itself, such as the handler for a
 * changed lift profile, is attached before Start is called.
 */
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Tovra.Visuals;
using static Tovra.Tests.Flow.OutcomePlay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class DeliveryTests
{
    [Fact]
    public void ATowerStageOfTwoObjectivesIsPlayedToItsEndThroughTheDriverAndItsRecordsAreKept()
    {
        // Two Blue and then one Blue make three deliveries: the first leaves objective 1 open, the
        // second fulfils it and the third ends the stage.
        var stage = TowerStage("School", NewObjective("1", 3, Item("Blue", 2)), NewObjective("2", 3, Item("Blue", 1)));
        using var play = new OutcomePlay([stage]).Start();
        var game = play.Game;
        // The handlers copy the state at the moment of the event, because the lock and the number
        // of saves go on changing afterwards.
        var atCompletion = new List<(bool Locked, int Saved)>();
        game.ObjectiveCompleted += _ => atCompletion.Add((game.IsLockedForSingleInput, play.Saved.Count));
        var atProgress = new List<(bool Completed, int Stars, int Floor)>();
        game.ProgressChanged += stats => atProgress.Add((stats.HasCompletedStage(stage), stats.GetStarsForStage("School"), stats.HighestFloor));

        var first = play.DeliverNext();
        Assert.Equal(1, first.CorrectArriverCount);
        Assert.Empty(atCompletion);

        // Control comes back only once the arriver has walked clear of the shaft, whatever the lift itself allows.
        var arriver = Assert.Single(first.Passengers);
        var distance = play.Stage.ExitLiftMinDistance;
        var heldWhileNear = false;
        play.Until(() =>
        {
            var near = MathF.Abs(arriver.XPosition) < distance;
            // Records a frame where the lift is free to leave, yet input is still locked because
            // the arriver is near. Without it the test would also pass if the lock simply followed
            // the lift.
            if (game.IsLockedForSingleInput && near && play.Lift.CanUndock && !play.Lift.IsRunningControlledMovement) heldWhileNear = true;
            return !game.IsLockedForSingleInput;
        }, 600, "control to come back");
        Assert.True(heldWhileNear);
        Assert.True(MathF.Abs(arriver.XPosition) >= distance);

        // The fulfilling docking announces the delivery and holds control before the objective completes.
        Assert.Equal(1, play.DeliverNext().CorrectArriverCount);
        Assert.Equal([(true, 2)], atCompletion);

        play.WaitForObjective("2");
        play.DeliverNext();
        // Compared as a whole list, so a missing, repeated or swapped event fails.
        Assert.Equal(["ProgressChanged", "ObjectiveCompleted", "StageCompleted", "ProgressChanged"], play.Events);
        Assert.Equal(SessionState.Completed, play.Stage.State);
        Assert.Equal(3, play.Stage.StarsEarned);
        // The last progress event must already see the finished stage and its stars, so the
        // records have to be updated before it is raised.
        Assert.Equal((true, 3, play.Stage.HighestFloorWithArrivers), atProgress[^1]);
        var lift = game.CurrentLiftProfile!.Name;
        // The second word of each line is the level: "tower School.1 ..." gives School.1. The
        // stage's own line comes after those of its objectives.
        Assert.Equal(["School.1", "School.2", "School"], play.Analytics.Events.Select(e => e.Split(' ')[1]));
        Assert.All(play.Analytics.Events, e => Assert.StartsWith("tower ", e));
        Assert.Equal($"tower School {lift} 1 {game.Session!.Score}", play.Analytics.Events[^1]);
    }

    /// <summary>
    /// Weight and confusion are left to the caller because scoring in endless mode depends on them.
    /// </summary>
    static IPassenger Rider(string type, int weight, bool confused) => Fake<IPassenger>.With(
        ("Profile", Fake<IPassengerProfile>.With(("Id", "Blue"))),
        ("Type", Fake<IPassengerType>.With(("Id", type), ("Weight", weight))),
        ("IsConfused", confused),
        ("Visual", Fake<IPassengerVisual>.With(("IsDestroyed", true))));

    /// <summary>
    /// Called without arguments it gives a docking at which nobody gets off.
    /// </summary>
    static ILevel Docking(params IPassenger[] arrivers) => Fake<ILevel>.With(("Dock", arrivers), ("LevelInTower", 1));

    [Fact]
    public void InEndlessModeConfusedArriversAddNothingAndADeathThatTakesTheScoreToZeroEndsTheRun()
    {
        // Asking for 50 keeps the objective open through the few arrivals below, so that the death
        // is what ends the run.
        var endless = StageOf(GameMode.Survival, "Endless", Quick("1", Item("Blue", 50)));
        using var play = new OutcomePlay([endless]).Start();
        var game = play.Game;

        game.HandleLiftDocked(play.Lift, Docking(Rider("Normal", 1, false)));
        Assert.Equal(1, game.EndlessScore);
        // Counted, these two would add 4 to the score. The docking is still saved, with 0 correct
        // arrivers.
        game.HandleLiftDocked(play.Lift, Docking(Rider("Heavy", 2, true), Rider("Heavy", 2, true)));
        Assert.Equal(1, game.EndlessScore);
        Assert.Equal([1, 0], play.Saved.Select(s => s.CorrectArriverCount));

        // A normal passenger weighs as much as the whole score.
        play.KillOne();
        Assert.Equal(0, game.EndlessScore);
        Assert.Equal("GameOver EndlessModeDeath", play.Events[^1]);
        Assert.Equal(SessionState.GameOver, play.Stage.State);
        // The record holds the time survived and not the score, which is 0 at this point.
        Assert.Equal(game.Session!.ElapsedTime, game.UserStats.HighestEndlessScore);
        // The closing 1 is the single correct arriver: the two confused ones are left out of the
        // deliveries as well.
        Assert.Contains(FormattableString.Invariant($"survival {game.CurrentLiftProfile!.Name} {play.Stage.ElapsedTime:0.#} 1"), play.Analytics.Events);
    }

    [Fact]
    public void ADockingPulsesOnlyOnceTheObjectiveHasRunASecond()
    {
        using var play = new OutcomePlay([TowerStage("School", Quick("1", Item("Blue", 5)))], realLift: false).Start();
        var docked = 0;
        play.Game.LiftDocked += (_, _) => docked++;

        // At the very start of the objective: LiftDocked is raised but there is no pulse.
        play.Game.HandleLiftDocked(play.Lift, Docking());
        Assert.Empty(play.World.Host.Device.HapticLog);
        // Just past the one second, so the second docking is the only one that may pulse.
        play.Seconds(1.1f);
        play.Game.HandleLiftDocked(play.Lift, Docking());

        Assert.Equal([(int)Tovra.Core.HapticFeedbackType.ImpactMedium], play.World.Host.Device.HapticLog);
        Assert.Equal(2, docked);
        // Dockings without arrivers raise the event but leave no delivery record.
        Assert.Empty(play.Saved);
    }

    [Theory]
    [InlineData(GameMode.Tower, true)]
    [InlineData(GameMode.Crane, false)]
    public void AStagesForcedLiftBecomesThePlayersOwnExceptInCraneStagesWhereItServesTheRunOnly(GameMode mode, bool becomesOwn)
    {
        var stage = StageOf(mode, "Forced", Quick("1", Item("Blue", 5)));
        stage.ForcedLiftId = "5";
        using var play = new OutcomePlay([stage], realLift: false);
        var game = play.Game;
        var own = game.CurrentLiftProfile!.Id;
        // Guards the setup: if the player already used lift 5, no change could be seen in either
        // case.
        Assert.NotEqual("5", own);
        var changes = new List<(string New, string Previous)>();
        game.LiftProfileChanged += (lift, previous) => changes.Add((lift.Id, previous.Id));
        play.Start();

        Assert.Equal("5", play.Lift.Profile.Id);
        Assert.Equal(becomesOwn ? "5" : own, game.CurrentLiftProfile!.Id);
        Assert.Equal(becomesOwn ? [("5", own)] : [], changes);
        Assert.Equal(becomesOwn ? 1 : 0, play.World.Logged("Updating current stage lift as it was not the correct one.", Engine.LogType.Warning));

        // Choosing the lift already chosen raises and saves nothing.
        var saves = game.Reports.Count(r => r.file == TovraFile.UserProfile);
        game.SetCurrentLift(game.CurrentLiftProfile, true, true);
        Assert.Equal(becomesOwn ? 1 : 0, changes.Count);
        Assert.Equal(saves, game.Reports.Count(r => r.file == TovraFile.UserProfile));
    }

    [Fact]
    public void TheDailyQuestsCountTheDeliveriesAndDeathsOfPlay()
    {
        using var play = new OutcomePlay([TowerStage("School", Quick("1", Item("Blue", 5)))]);
        // The type's name serves as object name, template id and data id, which keeps the two
        // quests apart.
        DailyQuest Quest<T>() where T : DailyQuest, new()
        {
            var quest = new Engine.GameObject(typeof(T).Name).AddComponent<T>();
            quest.Load(new DailyQuestTemplate { Id = typeof(T).Name }, new DailyQuestData(typeof(T).Name, 5, 10));
            return quest;
        }
        var deliveries = Quest<DeliveryCountDailyQuest>();
        var deaths = Quest<ExplosionDailyQuest>();
        play.Start();

        play.DeliverNext();
        play.KillOne();

        // Compared with the saved arrivers and not with 1, since one trip may bring several.
        Assert.Equal((play.Saved.Sum(d => d.CorrectArriverCount), 1), (deliveries.Data.Progress, deaths.Data.Progress));
        // Rules out that the comparison above held only because both sides were 0.
        Assert.True(deliveries.Data.Progress > 0);
    }

    /// <summary>
    /// What happens at or right after the docking that uses the last move. Only the plain empty
    /// docking may end in a game over.
    /// </summary>
    public enum MovesCase
    {
        LastMoveFulfils,
        EmptyDockingThenSkipped,
        EmptyDocking,
    }

    [Theory]
    [InlineData(MovesCase.LastMoveFulfils, false)]
    [InlineData(MovesCase.EmptyDockingThenSkipped, false)]
    [InlineData(MovesCase.EmptyDocking, true)]
    public void UsingTheLastMoveFailsTheObjectiveOneGameSecondLaterUnlessItWasFulfilledOrLeft(MovesCase movesCase, bool fails)
    {
        var limited = Quick("1", Item("Blue", 1));
        limited.NumberOfMovesBeforeGameOver = 3;
        var crane = StageOf(GameMode.Crane, "Crane", limited, Quick("2", Item("Blue", 5)));
        using var play = new OutcomePlay([crane], realLift: false).Start();
        // The recording lift does not play its own moves, so shaft and move count are set by hand.
        // With 3 moves made of 3 allowed, the next docking is the last.
        var lift = (RecordingLift)play.Lift;
        lift.CurrentShaft = play.Objective.StartShaft;
        lift.Moves = 3;
        var blueFloor = play.FloorOfColor("Blue");

        var dockedAt = play.Stage.ElapsedTime;
        if (movesCase == MovesCase.LastMoveFulfils)
        {
            // A real spawned passenger is put aboard directly. Objective 1 needs a single Blue, so
            // this docking fulfils it on the last move.
            play.Until(() => play.Spawned.Count > 0, 300, "a passenger");
            lift.Passengers.Add(play.Spawned[0].Passenger);
        }
        play.Game.HandleLiftDocked(lift, blueFloor);
        if (movesCase == MovesCase.EmptyDockingThenSkipped) play.Game.SkipObjective();

        // Stops just short of the second to show that the game over is not immediate. The 3
        // seconds after it go well past the limit.
        play.Seconds(0.9f);
        Assert.DoesNotContain("GameOver OutOfMoves", play.Events);
        play.Seconds(3f);
        if (!fails)
        {
            // The next objective runs on, its clock well past the wait.
            Assert.Equal(["ObjectiveCompleted"], play.Events);
            Assert.Equal("2", play.Objective.Id);
            Assert.True(play.Objective.ElapsedTime > 2f);
            return;
        }
        Assert.Equal(["GameOver OutOfMoves"], play.Events);
        Assert.Equal("1", play.Objective.Id);
        // Allows two frames at 60 per second, so 1 to about 1.033. Some 3.9 seconds have been
        // played since the docking, so this also requires the stage clock to stop at the game
        // over.
        Assert.InRange(play.Stage.ElapsedTime - dockedAt, 1f, 1f + 2f / 60f);
        Assert.Contains("crane failed Crane", play.Analytics.Events);
    }
}
