/*
 * Exercises a run of stages: what a revive costs, how far the tower has been climbed, score,
 * unlocks, the stage queue, gift-code sharing and the text form. A test builds stages with the
 * kit's helpers, turns them into a run with _kit.Run and, where a current stage is needed, calls
 * _kit.StartStage before reading the values the run derives. xUnit creates a new instance of the
 * class for each test case, so the kit is not shared between cases and is disposed after each.
 */
using Tovra.Data;
using Tovra.Gameplay;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

public class TovraSessionTests : IDisposable
{
    readonly GameplayKit _kit = new();

    public void Dispose() => _kit.Dispose();

    static void Fail(IStageSession stage, FailReason reason) =>
        stage.ObjectiveFailed(new ObjectiveFailedData(reason, stage.TovraSession, false));

    [Fact]
    public void CoinRevivesGetDearerPerReasonWhileAdvertRevivesCostNothingMore()
    {
        var run = _kit.Run(NewStage("Mine", GameMode.Tower, Timed("1", 30)));
        var stage = _kit.StartStage(run);
        var prices = new List<int>();
        // The price has to be read between the failure and the revive: it is worked out from the
        // reported failure, and a coin revive raises the next price for that reason.
        void Revive(FailReason reason, ReviveMethod method)
        {
            Fail(stage, reason);
            prices.Add(run.CurrentReviveCost);
            stage.Revive(new ReviveData(method, stage));
        }

        Revive(FailReason.TimeDepleted, ReviveMethod.UseCoins);
        Revive(FailReason.TimeDepleted, ReviveMethod.WatchedAd);
        Revive(FailReason.TimeDepleted, ReviveMethod.UseCoins);
        Revive(FailReason.TooManyDead, ReviveMethod.UseCoins);
        Fail(stage, FailReason.TimeDepleted);
        prices.Add(run.CurrentReviveCost);

        // Out of time costs 30, then 60. The advert revive leaves it at 60 for the third failure.
        // Too many dead has a count of its own and starts at 30, and the last time failure, after
        // two coin revives for time, costs 90. The attempts counter does include the advert, hence
        // 4.
        Assert.Equal([30, 60, 60, 30, 90], prices);
        Assert.Equal(4, stage.ReviveAttempts);
    }

    [Fact]
    public void ARevivePriceNeedsAFailedObjective()
    {
        var run = _kit.Run(NewStage("Mine", GameMode.Tower, Plain("1")));
        // The two preconditions fail with different messages: before a stage is started the
        // missing stage is reported, and once one is running the missing failure is.
        Assert.Equal("Current stage is null when trying to revive. This should not happen.",
            Assert.Throws<InvalidOperationException>(() => run.CurrentReviveCost).Message);
        _kit.StartStage(run);
        Assert.Equal("Current objective failed data is null when trying to revive. This should not happen.",
            Assert.Throws<InvalidOperationException>(() => run.CurrentReviveCost).Message);
    }

    [Theory]
    [InlineData(GameMode.Tower, false)]
    [InlineData(GameMode.Challenge, true)]
    [InlineData(GameMode.Survival, true)]
    public void OnlyTowerStagesRefuseAdvertRevives(GameMode mode, bool ads)
    {
        var run = _kit.Run(NewStage("S", mode, Plain("1")));
        _kit.StartStage(run);
        // The two advert checks use different fail reasons, so the answer is shown to follow the
        // game mode for both of them.
        Assert.Equal(ads, run.CanReviveUsingAds(FailReason.TooManyDead));
        Assert.Equal(ads, run.CanReviveUsingMethod(ReviveMethod.WatchedAd, FailReason.TimeDepleted));
        Assert.True(run.CanReviveUsingMethod(ReviveMethod.UseCoins, FailReason.TimeDepleted));
    }

    static Stage[] Tower(int count, int objectives) => Enumerable.Range(1, count)
        .Select(i => NewStage("T" + i, GameMode.Tower, Enumerable.Range(1, objectives).Select(o => Plain(o.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray()))
        .ToArray();

    [Fact]
    public void TowerProgressionCountsPassedStagesAndTheCurrentStagesObjectivesButNeverTheTutorial()
    {
        var tower = Tower(10, 5);
        var tutorial = NewStage(Stage.TutorialId, GameMode.Tower, Plain("1"));
        // The first argument holds the stages still to play and the second those already passed.
        // Two of ten tower stages are passed, giving 0.2; counting the tutorial as well would give
        // 3 / 11.
        var run = _kit.Run(tower.Skip(2), [tutorial, .. tower.Take(2)], PlayingMode.Normal);
        Assert.Equal(0.2f, run.ProgressionInTower, 4);

        var stage = _kit.StartStage(run);
        // Starting the stage already sets up objective 1, so two more calls reach objective 3. The
        // objective in play counts: (2 + 3/5) / 10 = 0.26.
        stage.SetupNextObjective(false, _kit.Game.UserStats);
        stage.SetupNextObjective(false, _kit.Game.UserStats);
        Assert.Equal(0.26f, run.ProgressionInTower, 4);

        stage.SetupNextObjective(false, _kit.Game.UserStats);
        stage.SetupNextObjective(false, _kit.Game.UserStats);
        // Objective 5 is current by now. Finishing it makes the stage count as one whole, 3 / 10,
        // and not once as passed and again through its objectives.
        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        Assert.True(stage.IsCompleted);
        Assert.Equal(0.3f, run.ProgressionInTower, 4);
    }

    [Fact]
    public void ARunOfOnlyTheTutorialHasNoTowerProgression()
    {
        var run = _kit.Run(NewStage(Stage.TutorialId, GameMode.Tower, Plain("1")));
        _kit.StartStage(run);
        // With the tutorial left out no tower stage remains to divide by, so the result has to be
        // 0 and not NaN.
        Assert.Equal(0f, run.ProgressionInTower);
    }

    [Fact]
    public void TheRunsScoreIsItsBestStagesScore()
    {
        var run = _kit.Run(Tower(2, 1));
        Assert.Equal(0, run.Score);
        var high = _kit.StartStage(run);
        high.ConfirmArrivers([new FakePassenger("Blue")], new FakeLevel(new FakePlatform(2, true), new FakePlatform(2, false), 2));
        var low = _kit.StartStage(run);

        Assert.Equal(4250, high.Score);
        Assert.Equal(2000, low.Score);
        // The run takes the higher score, not the sum of 6250 and not that of the stage started
        // last.
        Assert.Equal(4250, run.Score);
        Assert.Equal(2 * 1000, run.DeadPassengersBonus);
        Assert.Same(high, run.PreviousStage);
    }

    [Fact]
    public void TheCurrentStageIsUnlockedAndTheNextOneAsSoonAsTheCurrentIsCompleted()
    {
        var stages = Tower(3, 1);
        // T3 is open through the player's saved unlocks, although it lies two stages ahead; T1 is
        // open because it is current, and T2 has neither reason yet.
        _kit.Game.UserStats.UnlockedStages = ["T3"];
        var run = _kit.Run(stages);
        var stage = _kit.StartStage(run);
        Assert.Equal(new Dictionary<string, bool> { ["T1"] = true, ["T2"] = false, ["T3"] = true }, run.StageUnlockStatus);

        stage.FinishObjective(new ObjectiveCompletedData(stage, false));
        Assert.True(run.StageUnlockStatus["T2"]);
        Assert.True(run.HasMoreStages);
    }

    [Fact]
    public void TheQueueEmptiesAsTheLastStageIsTakenAndThenRefuses()
    {
        var run = _kit.Run([NewStage("A", GameMode.Tower, Plain("1"))], [], PlayingMode.Arcade);
        Assert.Equal(2, run.NumberOfShafts);
        Assert.Equal("A", run.NextStage.Id);
        // Reading NextStage does not take the stage from the queue; creating its session does. The
        // run then counts as completed at once, without that stage having been finished.
        Assert.False(run.IsCompleted);
        run.CreateNextStageSession(null, null);
        Assert.True(run.IsCompleted);
        Assert.False(run.HasMoreStages);
        Assert.Throws<InvalidOperationException>(() => run.NextStage);
        Assert.Throws<InvalidOperationException>(() => run.CreateNextStageSession(null, null));
    }

    [Fact]
    public void AGiftCodeMayBeSharedOnceAPickupAllowingItWasCollected()
    {
        var run = _kit.Run(Tower(1, 1));
        // A pickup without a stated type must not open sharing.
        run.ConfirmPickup(new Pickup { Id = "c" });
        Assert.False(run.CanShareGiftCode);
        run.ConfirmPickup(new Pickup { Id = "g", Type = PickupType.GiftSharing });
        Assert.True(run.CanShareGiftCode);
    }

    [Fact]
    public void TheTextFormReadsInTheInvariantCulture()
    {
        var run = _kit.Run(Tower(1, 2));
        var stage = _kit.StartStage(run);
        stage.Resume();
        stage.Refresh(12.6f, true);
        // The 12.6 seconds are rounded to 13. Progression is 0.50 because the first of the two
        // objectives in the single stage is current, and its decimal point must not follow the
        // machine's culture.
        Assert.Equal("Session 1. Elapsed time: 13. Progression: 0.50", run.ToString());
        Assert.Equal("Session for stage T1. Elasped time: 13", stage.ToString());
    }
}
