/*
 * Checks how a run is lost and what can follow: failures by deaths, by time and by an objective
 * that can no longer be met, then revives and restarts. The tests build an OutcomePlay around a
 * single stage, start it, push it with KillOne or by letting time pass, and compare its recorded
 * Events, session state, wallet and analytics with the expected outcome. Events and Spawned keep
 * growing over a whole play, across revives and restarts, so later steps compare with earlier
 * counts or look at the last entry. FailedTowerRun and FailByDeaths bring a play to its game over
 * for the revive and restart tests.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Flow.OutcomePlay;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

public class FailureTests
{
    /// <summary>
    /// The lift profile must already be set, so this is read from a started play only.
    /// </summary>
    static string Lift(OutcomePlay play) => play.Game.CurrentLiftProfile!.Name;

    /// <summary>
    /// A null reason marks a mode in which running out of lives does not end the run. Attribute
    /// arguments must be constants, so the analytics lines carry placeholders that Expected fills
    /// from the finished play.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Tower, FailReason.TooManyDead, "tower failed Stage TooManyDead {lift} 1")]
    [InlineData(GameMode.Challenge, FailReason.ChallengeFailedOutOutLives, "challenge failed Stage ChallengeFailedOutOutLives {time} {lift}")]
    [InlineData(GameMode.DogDelivery, FailReason.DogDeliveryOutOfLives, "dog failed Stage '{liftId}'")]
    [InlineData(GameMode.Crane, null, null)]
    public void TheThirdDeathWithThreeLivesFailsTheObjectiveByMode(GameMode mode, FailReason? reason, string? analytics)
    {
        using var play = new OutcomePlay([StageOf(mode, "Stage", Quick("1", Item("Blue", 5)))]).Start();
        var died = 0;
        play.Game.PassengerDied += _ => died++;

        play.KillOne();
        play.KillOne();
        // Two deaths out of three lives must not be enough, which pins the limit to exactly the
        // third.
        Assert.DoesNotContain(play.Events, e => e.StartsWith("GameOver", StringComparison.Ordinal));
        play.KillOne();

        Assert.Equal(3, died);
        Assert.Equal(0, play.Objective.RemainingLives);
        // In crane mode the lives reach zero and the run still goes on with no event recorded.
        // Returning here also keeps the checks below from reading FailedData, which they need to
        // be set.
        if (reason == null)
        {
            Assert.Equal(SessionState.Running, play.Stage.State);
            Assert.Empty(play.Events);
            return;
        }
        // Comparing the whole list rather than searching it also proves that the game over was
        // announced once and that nothing else was.
        Assert.Equal(["GameOver " + reason], play.Events);
        Assert.Equal(SessionState.GameOver, play.Stage.State);
        Assert.Equal(reason, play.Objective.FailedData!.Reason);
        Assert.Equal(Expected(play, analytics!), Assert.Single(play.Analytics.Events));
    }

    /// <summary>
    /// The order of the replacements does not matter: "{lift}" includes its closing brace and so
    /// cannot match inside "{liftId}". The time is read when this is called, not when the failure
    /// was reported, so it matches only because the clock stands still after a failure. The format
    /// keeps at most one decimal, so 12.34 gives "12.3" and 2 gives "2".
    /// </summary>
    static string Expected(OutcomePlay play, string line) => line.Replace("{lift}", Lift(play), StringComparison.Ordinal)
        .Replace("{liftId}", play.Lift.LiftId, StringComparison.Ordinal)
        .Replace("{time}", play.Stage.ElapsedTime.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    [Theory]
    [InlineData(GameMode.Tower, FailReason.TimeDepleted, "tower failed Stage TimeDepleted {lift} 1")]
    [InlineData(GameMode.Challenge, FailReason.ChallengeFailedOutOfTime, "challenge failed Stage ChallengeFailedOutOfTime {time} {lift}")]
    [InlineData(GameMode.DogDelivery, FailReason.DogDeliveryOutOfTime, "dog failed Stage '{liftId}'")]
    [InlineData(GameMode.Crane, null, null)]
    [InlineData(GameMode.Survival, null, null)]
    public void ATimeOutFailsTheObjectiveByModeOnce(GameMode mode, FailReason? reason, string? analytics)
    {
        // One second is allowed and two are played, which leaves about a second in which a
        // repeated failure would show up.
        var timed = Quick("1", Item("Blue", 5));
        timed.MaxTime = 1;
        using var play = new OutcomePlay([StageOf(mode, "Stage", timed)]).Start();

        play.Seconds(2f);
        if (reason == null)
        {
            // The remaining time stops at exactly zero instead of going to about minus one after
            // two seconds.
            Assert.Equal(0f, play.Stage.RemainingTimeInSeconds);
            Assert.Equal(SessionState.Running, play.Stage.State);
            Assert.DoesNotContain(play.Events, e => e.StartsWith("GameOver", StringComparison.Ordinal));
            return;
        }
        // The countdown says so every running frame; the first failure stops the clock.
        Assert.Equal(["GameOver " + reason], play.Events);
        // Two seconds were played, so an elapsed time of at most 1.2 shows that the clock stopped
        // at the failure.
        Assert.InRange(play.Stage.ElapsedTime, 1f, 1.2f);
        Assert.Equal(Expected(play, analytics!), Assert.Single(play.Analytics.Events));
    }

    /// <summary>One blue is needed; its only passenger runs out of patience with lives to spare.</summary>
    [Theory]
    [InlineData(GameMode.Challenge, true, "challenge failed Stage ObjectiveUnreachable {time} {lift}")]
    [InlineData(GameMode.DogDelivery, true, "dog failed Stage '{liftId}'")]
    [InlineData(GameMode.Crane, true, "crane failed Stage")]
    [InlineData(GameMode.Tower, false, "tower failed Stage ObjectiveUnreachable {lift} 1")]
    public void AnObjectiveWhoseLastPassengerDiesFailsAsUnreachableInsteadOfWaitingForEver(GameMode mode, bool scheduled, string analytics)
    {
        // Generation is capped at one passenger, so no replacement can come after the death. The
        // scheduled rows reach the same situation through a fixed placement on level 3 and the
        // Fixed generation mode; the tower row leaves the generation mode as Quick made it.
        var blue = Item("Blue", 1, generated: 1);
        if (scheduled) blue.FixedPassengerPlacements = [new PassengerPlatformPlacement { Level = 3, IsLeftSide = false }];
        var objective = Quick("1", blue);
        if (scheduled) objective.GenerationMode = ObjectiveRequirementMode.Fixed;
        using var play = new OutcomePlay([StageOf(mode, "Stage", objective)]).Start();

        var died = 0;
        play.Game.PassengerDied += _ => died++;
        // Left waiting, it runs out of patience.
        play.Until(() => play.Events.Count > 0, 90 * 60, "the objective to fail");

        Assert.Equal(1, died);
        Assert.Equal(["GameOver " + FailReason.ObjectiveUnreachable], play.Events);
        // Two lives left rules out the lives as the cause: the objective failed only because its
        // single possible passenger was gone.
        Assert.Equal(2, play.Objective.RemainingLives);
        Assert.Single(play.Spawned);
        Assert.Equal(SessionState.GameOver, play.Stage.State);
        Assert.Equal(Expected(play, analytics), Assert.Single(play.Analytics.Events));
    }

    [Fact]
    public void ADeathWhileReplacementsAreStillToComeFailsNothing()
    {
        // The counterpart of the unreachable case: one blue is needed again, but without the cap
        // on generated passengers, so a death leaves the objective within reach.
        using var play = new OutcomePlay([TowerStage("Stage", Quick("1", Item("Blue", 1)))]).Start();
        play.Until(() => play.Objective.DeadPassengers == 1, 90 * 60, "the first to run out of patience");
        play.Until(() => play.Spawned.Count >= 2, 5 * 60, "a replacement passenger");
        // One more second gives a late failure the chance to appear before the events are checked.
        play.Seconds(1f);
        Assert.Empty(play.Events);
        Assert.Equal(SessionState.Running, play.Stage.State);
    }

    [Fact]
    public void AnObjectiveThePlayerCannotFailRunsOnPastItsLivesAndItsTime()
    {
        // Both limits are then overstepped: four deaths against three lives, and 1.5 seconds
        // against a limit of one.
        var safe = Quick("1", Item("Blue", 5));
        (safe.PlayerCanFail, safe.MaxTime) = (false, 1);
        using var play = new OutcomePlay([TowerStage("Stage", safe)]).Start();

        for (var i = 0; i < 4; i++) play.KillOne();
        play.Seconds(1.5f);

        // The deaths are still counted; it is only the failing that is switched off.
        Assert.Equal(4, play.Objective.DeadPassengers);
        Assert.Equal(SessionState.Running, play.Stage.State);
        Assert.Empty(play.Events);
        Assert.Empty(play.Analytics.Events);
    }

    [Fact]
    public void ADeathWhilePausedCountsForNothing()
    {
        using var play = new OutcomePlay([TowerStage("Stage", Quick("1", Item("Blue", 5)))]).Start();
        var died = 0;
        play.Game.PassengerDied += _ => died++;

        // Three passengers are waited for while the stage still runs, because none of the kills
        // below would prove anything without them. Unpaused, three deaths would end a tower run.
        play.Until(() => play.Spawned.Count >= 3, 300, "three passengers");
        play.Game.Pause(true);
        for (var i = 0; i < 3; i++) play.KillOne();

        Assert.Equal(0, died);
        Assert.Equal(0, play.Objective.DeadPassengers);
        Assert.Equal(SessionState.Paused, play.Stage.State);
        Assert.Equal(["Paused True"], play.Events);
    }

    /// <summary>
    /// Returns a tower play that has just reached its game over through deaths, with the given
    /// coins in the wallet. The caller owns the play and has to dispose it. Asking for 50 blues
    /// keeps the objective far from completion while passengers die.
    /// </summary>
    static OutcomePlay FailedTowerRun(int coins)
    {
        var stage = TowerStage("Stage", Quick("1", Item("Blue", 50)));
        stage.Order = 3;
        var play = new OutcomePlay([stage], coins: coins).Start();
        FailByDeaths(play);
        return play;
    }

    /// <summary>
    /// Kills passengers until one more game over is recorded than at the start. Counting from the
    /// present number lets it work again after a revive: on the second call it starts at one and
    /// stops at two. The loop has no other end, so call it only on a running play whose lives can
    /// run out.
    /// </summary>
    static void FailByDeaths(OutcomePlay play)
    {
        var failures = play.Events.Count(e => e.StartsWith("GameOver", StringComparison.Ordinal));
        while (play.Events.Count(e => e.StartsWith("GameOver", StringComparison.Ordinal)) == failures) play.KillOne();
    }

    [Fact]
    public void ACoinReviveTakesItsRisingPriceAndAnnouncesItselfAFrameLaterAndAnUnaffordableOneChangesNothing()
    {
        // With 70 coins the first revive at 30 leaves 40, which is too little for the second at
        // 60.
        using var play = FailedTowerRun(coins: 70);
        var game = play.Game;
        Assert.Equal(30, game.Session!.CurrentReviveCost);

        // The coins are taken within the call, while the event waits for the next frame; the two
        // checks before RunFrame hold that order.
        Assert.True(game.TryRevive(ReviveMethod.UseCoins));
        Assert.Equal(40, play.Wallet.CurrentBalance);
        Assert.DoesNotContain("SessionRevived", play.Events);
        play.World.Host.RunFrame();
        Assert.Equal("SessionRevived", play.Events[^1]);

        // The driver plays on; the next failure costs twice as much to revive from.
        play.Until(() => play.Stage.IsRunning, 10, "the revived stage to run");
        Assert.True(play.Objective.RemainingLives > 0);
        // The price is read after another failure, since the rise is expected there: 30 becomes
        // 60.
        FailByDeaths(play);
        Assert.Equal(60, game.Session.CurrentReviveCost);

        Assert.False(game.TryRevive(ReviveMethod.UseCoins));
        // Tower runs revive with coins only, which is the one refusal that is a fault of the caller.
        Assert.False(game.TryRevive(ReviveMethod.WatchedAd));
        // A revive is announced a frame late, so the refusals need some frames before the absence
        // of a second announcement means anything.
        play.Seconds(0.5f);
        Assert.Equal(40, play.Wallet.CurrentBalance);
        Assert.Equal(SessionState.GameOver, play.Stage.State);
        Assert.Single(play.Events, "SessionRevived");
        Assert.Equal(1, play.World.Logged("Trying to revive even though we can't", LogType.Warning));
    }

    [Fact]
    public void ARunningStageCannotBeRevivedForCoins()
    {
        // After the first revive 70 coins remain, more than the 60 a second would cost, so the
        // refusal below can only come from the stage running and not from the wallet.
        using var play = FailedTowerRun(coins: 100);
        Assert.True(play.Game.TryRevive(ReviveMethod.UseCoins));
        play.Until(() => play.Stage.IsRunning, 10, "the revived stage to run");

        Assert.False(play.Game.TryRevive(ReviveMethod.UseCoins));
        Assert.Equal(70, play.Wallet.CurrentBalance);
    }

    [Fact]
    public void ARestartIsANewAttemptWithANewObjectiveTaskAnnouncedAFrameLater()
    {
        using var play = FailedTowerRun(coins: 0);
        // Passengers of the failed attempt stay in Spawned, so this count marks where the new
        // attempt begins.
        var spawnedBefore = play.Spawned.Count;

        play.Game.Restart();
        Assert.DoesNotContain("SessionRestarted", play.Events);
        play.World.Host.RunFrame();
        Assert.Equal("SessionRestarted", play.Events[^1]);
        Assert.True(play.Objective.WasRestarted);
        // The failed attempt had used up its lives; the new task starts with no deaths and all
        // three lives.
        Assert.Equal((0, 3), (play.Objective.DeadPassengers, play.Objective.RemainingLives));
        // A restart does not leave the game over by itself: the interface resumes.
        Assert.Equal(SessionState.GameOver, play.Stage.State);

        play.Game.Resume();
        // More than one above the old count means at least two new passengers, enough to see the
        // numbering start again at 1 and go on to 2.
        play.Until(() => play.Spawned.Count > spawnedBefore + 1, 300, "passengers of the new attempt");
        Assert.Equal([1, 2], play.Spawned.Skip(spawnedBefore).Take(2).Select(s => s.PassengerNumber));
        Assert.Equal(SessionState.Running, play.Stage.State);
    }
}
