/*
 * Checks the ways a run is ended, restarted, paused and carried on, and the developer keys that do
 * the same by hand. The tests build an OutcomePlay with realLift off, move through objectives with
 * SkipObjective, and then compare the session, its state and the events gathered. Whether the
 * session is the same object or a new one is the main sign of a run going on or starting over.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.OutcomePlay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class ResetAndPauseTests
{
    [Theory]
    [InlineData(CheckpointMode.Disabled, "1")]
    [InlineData(CheckpointMode.StartOfStage, "1")]
    [InlineData(CheckpointMode.StartOfObjective, "2")]
    public void AResetToTheStartOfTheStageStartsANewRunOfTheSameStageWhereTheCheckpointModeSays(CheckpointMode mode, string objective)
    {
        var stage = TowerStage("School", Quick("1", Item("Blue", 5)), Quick("2", Item("Blue", 5)));
        using var play = new OutcomePlay([stage], new GameConstants { CheckpointMode = mode }, realLift: false).Start();
        // Takes one entry for each destroyed session, so a single true proves both that it
        // happened once and that it was flagged as a restart.
        var destroyed = new List<bool>();
        play.Game.SessionDestroyed += (_, isRestart) => destroyed.Add(isRestart);
        play.Game.SkipObjective();
        // The run has to reach objective 2 first, or the three checkpoint modes could not be told
        // apart.
        play.WaitForObjective("2");
        var before = play.Game.Session;

        play.Game.ResetToStartOfStage();

        Assert.Equal([true], destroyed);
        Assert.NotSame(before, play.Game.Session);
        Assert.Equal("School", play.Stage.Stage.Id);
        // With a checkpoint at each objective the new run begins at 2; the other two modes begin
        // at 1.
        play.WaitForObjective(objective);
    }

    [Fact]
    public void AResetToTheStartOfTheStageWithoutARunIsRefusedAsAFault()
    {
        // Start is left out on purpose, so there is no session to reset.
        using var play = new OutcomePlay([TowerStage("School", Quick("1"))], realLift: false);
        var error = Assert.Throws<InvalidOperationException>(play.Game.ResetToStartOfStage);
        Assert.Equal("Trying to reset to first stage when the session is null, this should not happen", error.Message);
    }

    static Stage[] TwoStages() => [TowerStage("School", Quick("1", Item("Blue", 5))), TowerStage("Mall", Quick("1", Item("Blue", 5)))];

    [Fact]
    public void QuittingEndsTheRunAndRemembersTheStage()
    {
        using var play = new OutcomePlay(TwoStages(), realLift: false).Start();
        var destroyed = new List<bool>();
        play.Game.SessionDestroyed += (_, isRestart) => destroyed.Add(isRestart);

        play.Game.QuitCurrentGame();

        // The flag is false here: quitting destroys the session without a restart.
        Assert.Equal([false], destroyed);
        Assert.Null(play.Game.Session);
        Assert.Null(play.Game.StageSession);
        Assert.Null(play.Game.LastBuiltStage);
        // The last played stage is kept as an id and outlives the run, while LastBuiltStage is
        // cleared.
        Assert.Equal("School", play.Game.LastPlayedStage);
        // Lets frames run on with no session, so that anything still using the ended run has a
        // chance to show itself.
        play.Seconds(0.5f);
    }

    [Fact]
    public void AfterAWonStageTheRunPreparesAndPlaysTheNextStage()
    {
        using var play = new OutcomePlay(TwoStages(), realLift: false).Start();
        var session = play.Game.Session;
        // The stage has one objective, so completing it completes the stage and no separate
        // ObjectiveCompleted is raised.
        play.Game.SkipObjective();
        Assert.Equal(["StageCompleted", "ProgressChanged"], play.Events);

        play.Game.PrepareForNextStage();
        Assert.Same(session, play.Game.Session);
        Assert.Equal("Mall", play.Stage.Stage.Id);
        // The next stage is built but waits: an objective comes with ResumeToNextStage.
        Assert.Null(play.Stage.CurrentObjective);

        play.Game.ResumeToNextStage();
        play.WaitForObjective("1");
        Assert.Equal("Mall", play.Stage.Stage.Id);
        Assert.True(play.Game.UserStats.HasCompletedStage(play.Stages[0]));
    }

    [Fact]
    public void UnPauseDuringTheScrollBetweenObjectivesIsAnnouncedAtOnceAndTheStageRunsWhenTheScrollEnds()
    {
        var stage = TowerStage("School", Quick("1", Item("Blue", 5)), Quick("2", Item("Blue", 5)));
        // Without the driver, nothing but this test resumes or unpauses play, so starting and
        // resuming are done by hand below.
        using var play = new OutcomePlay([stage], realLift: false, withDriver: false);
        var game = play.Game;
        game.StartNextObjective(stage, play.World.Tower, PlayingMode.Normal);
        game.Resume();
        play.WaitForObjective("1");
        game.SkipObjective();
        // No stage and no tower are named, so the running session goes on to its second objective.
        game.StartNextObjective(null, null, PlayingMode.Normal);
        // The scroll is under way after one frame, and UnPause must fall inside it.
        play.World.Host.RunFrame();
        Assert.True(play.World.Visuals.IsInTransition);

        game.UnPause();
        Assert.Equal(["ObjectiveCompleted", "UnPaused"], play.Events);
        var pausedWhileScrolling = true;
        play.Until(() =>
        {
            // Combined with &=, a single frame in another state makes the result false for good.
            if (play.World.Visuals.IsInTransition) pausedWhileScrolling &= play.Stage.State == SessionState.Paused;
            return !play.World.Visuals.IsInTransition;
        }, 600, "the scroll to end");
        // The stage gets one frame after the scroll to go over to running.
        play.World.Host.RunFrame();

        Assert.True(pausedWhileScrolling);
        Assert.Equal(SessionState.Running, play.Stage.State);
    }

    [Fact]
    public void OfTwoOverlappingCountdownHoldsTheFirstToEndLetsTheCountdownRunAgain()
    {
        var timed = Quick("1", Item("Blue", 5));
        timed.MaxTime = 20;
        using var play = new OutcomePlay([TowerStage("School", timed)], realLift: false).Start();
        var game = play.Game;

        // This hold alone would last 5 seconds, beyond the end of the test. If it decided, the
        // countdown would not move at all.
        game.PauseCountdown(5f);
        play.Seconds(0.2f);
        var held = play.Stage.RemainingTimeInSeconds;
        game.PauseCountdown(1f);
        play.Seconds(0.9f);
        // At 0.9 seconds the second hold of 1 second is still on, so the time is exactly what it
        // was.
        Assert.Equal(held, play.Stage.RemainingTimeInSeconds);
        play.Seconds(0.6f);
        // The second hold ended 1 second after it began and 1.5 seconds have passed since, so
        // about 0.5 seconds are counted down; the range allows 0.1 either way.
        Assert.InRange(held - play.Stage.RemainingTimeInSeconds, 0.4f, 0.6f);
    }
}

public class OutcomeDeveloperKeysTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpaceSAndTPauseCompleteTheObjectiveAndSkipTheTutorialOnlyWithDevMode(bool developer)
    {
        var stage = TowerStage("School", Quick("1", Item("Blue", 5)), Quick("2", Item("Blue", 5)));
        using var play = new OutcomePlay([stage], realLift: false, developer: developer).Start();
        var host = play.World.Host;
        // Press and release get a frame each, so the game sees the key go down and come up before
        // the next key is tried.
        void Press(Key key)
        {
            host.Inject(InputEvent.KeyPress(key));
            host.RunFrame();
            host.Inject(InputEvent.KeyRelease(key));
            host.RunFrame();
        }

        Press(Key.Space);
        Assert.Equal(developer ? ["Paused True"] : [], play.Events);
        // Called in both cases, so that the following keys meet a running stage whether or not
        // Space had paused it.
        play.Game.UnPause();
        play.Until(() => play.Stage.IsRunning, 10, "play to go on");

        Press(Key.S);
        Assert.Equal(developer, play.Events.Contains("ObjectiveCompleted"));

        // Comes last, because with developer mode this key ends the session that the other two
        // need.
        Press(Key.T);
        Assert.Equal(developer, play.Game.UserStats.HasCompletedTutorial);
        Assert.Equal(developer, play.Game.Session == null);
        Assert.Equal(developer ? 1 : 0, play.World.Logged("Tutorial skipped, please restart the app.", LogType.Warning));
    }
}
