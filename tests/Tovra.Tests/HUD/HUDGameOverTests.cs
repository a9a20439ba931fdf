/*
 * Fails a running objective with a chosen reason and follows the timed sequence that comes after
 * it. Fail gives the engine time of the failure, and RunTo steps frames until a number of seconds
 * past that time, so the times in a test are offsets from one moment and have to be reached in
 * rising order. A change is pinned down by looking just before and just after it, for example at
 * 3.8 s and 3.9 s for a screen due at 3.85 s. Where a revive happens, its own time becomes the new
 * starting point.
 */
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.User;
using Varn.UI;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

/// <summary>A lost objective through the real controller and HUD: the banner, the revive box, the revive and what follows.</summary>
public class HUDGameOverTests
{
    /// <summary>
    /// Two objectives of five items that no test here delivers, so the run stays open until it is
    /// failed. The order matters to the skip price test, which passes 4.
    /// </summary>
    static Stage Of(GameMode mode, string id = "School", int order = 1)
    {
        var stage = StageOf(mode, id, Quick("1", PlayWorld.Item("Blue", 5)), Quick("2", PlayWorld.Item("Blue", 5)));
        stage.Order = order;
        return stage;
    }

    /// <summary>Fails the running objective and returns the engine time of the failure.</summary>
    static float Fail(HudPlay hud, FailReason reason)
    {
        // No frame runs between the failure and reading the clock, so offsets count from the very
        // frame of the failure.
        hud.Game.HandleGameOver(reason);
        return hud.Host.Time.Time;
    }

    /// <summary>
    /// The seconds count from the given moment, but the frame limit counts from this call: 3.5 s
    /// allows 210 + 10 = 220 frames. The ten spare frames absorb rounding of the time steps.
    /// </summary>
    static void RunTo(HudPlay hud, float since, float seconds) =>
        hud.Play.Until(() => hud.Host.Time.Time - since >= seconds, (int)(seconds * 60f) + 10, seconds + " s after the failure");

    /// <summary>
    /// Active alone is not enough: a box that is visible but does not take input yet counts as
    /// closed, and so does a missing one.
    /// </summary>
    static bool IsOpen(CanvasGroup? box) => box != null && box.GameObject.ActiveSelf && box.Interactable;

    static ScreenBase? Current(HudPlay hud) => hud.Screens.CurrentScreen;

    /// <summary>
    /// The first two cases differ in the icon and clock on the banner, the first and third only in
    /// the record flag, which alone changes the screen that follows.
    /// </summary>
    [Theory]
    [InlineData(FailReason.TooManyDead, false, typeof(TowerGameOverPanel))]
    [InlineData(FailReason.TimeDepleted, false, typeof(TowerGameOverPanel))]
    [InlineData(FailReason.TooManyDead, true, typeof(NewFloorRecordPanel))]
    public void ATowerFailureOffersTheReviveForFiveSecondsAndOpensTheNextScreenAt685(FailReason reason, bool record, Type next)
    {
        using var hud = new HudPlay([Of(GameMode.Tower)]).Start();
        // Has to be set before the failure, as the sequence picks its final screen from it.
        if (record) ((UserStatsController)hud.Game.UserStats).HasNewRecord = true;
        var at = Fail(hud, reason);
        var panel = hud.Hud;
        // No frame has run since the failure, so the banner height and the icons must be set
        // within the failure call itself.
        Assert.Equal(HUDPanel.BannerHeightWithRevive, panel.BannerY);
        Assert.Equal(reason == FailReason.TooManyDead, panel.ReplayLivesIcon!.ActiveSelf);
        Assert.Equal(reason == FailReason.TimeDepleted, panel.ReplayTimeIcon!.ActiveSelf);
        Assert.Equal(reason == FailReason.TimeDepleted, panel.GameOverClockLabel!.GameObject.ActiveSelf);

        // The revive box opens between 1.3 s and 1.4 s; the other tests here tap its button at 1.4
        // s for that reason.
        RunTo(hud, at, 1.3f);
        Assert.False(IsOpen(panel.ReplayContainer));
        RunTo(hud, at, 1.4f);
        Assert.True(IsOpen(panel.ReplayContainer));
        var shown = new List<string>();
        while (hud.Host.Time.Time - at < 6.8f)
        {
            // Notes the label only when its text changes, so the many frames of one digit give one
            // entry. The empty list is checked first because there is no last entry to compare
            // with yet.
            if (shown.Count == 0 || shown[^1] != panel.ReplayCount!.Text) shown.Add(panel.ReplayCount!.Text);
            hud.Host.RunFrame();
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        Assert.IsType<HUDPanel>(Current(hud));
        RunTo(hud, at, 6.9f);
        Assert.IsType(next, Current(hud));
        Assert.False(panel.ReplayContainer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEndlessRunShowsNoReviveAndMovesOnAt385()
    {
        // Started by hand with no tower, unlike the tower tests, which use Start().
        using var hud = new HudPlay([Of(GameMode.Survival, "Endless")]);
        hud.Game.StartNextObjective(hud.Play.Stages[0], null, PlayingMode.Normal);
        hud.Host.RunFrames(30);
        var at = Fail(hud, FailReason.EndlessModeDeath);
        Assert.Equal(HUDPanel.BannerHeight, hud.Hud.BannerY);
        RunTo(hud, at, 3.8f);
        // Stricter than IsOpen being false: the box may not even be active.
        Assert.False(hud.Hud.ReplayContainer!.GameObject.ActiveSelf);
        Assert.IsType<HUDPanel>(Current(hud));
        RunTo(hud, at, 3.9f);
        Assert.IsType<EndlessGameOverPanel>(Current(hud));
    }

    [Fact]
    public void TheEndlessEndHidesTheRunsLiftFromTheCarouselAndPlayingAgainBringsALiftBack()
    {
        using var hud = new HudPlay([Of(GameMode.Survival, "Endless")]);
        hud.Game.StartNextObjective(hud.Play.Stages[0], null, PlayingMode.Normal);
        hud.Host.RunFrames(30);
        // Kept to tell this run's lift from the next one's, since both are reached through the
        // same session property.
        var runLift = hud.Stage.Lift!;
        Assert.False(runLift.IsHidden);
        var at = Fail(hud, FailReason.EndlessModeDeath);
        RunTo(hud, at, 4.5f);
        var panel = Assert.IsType<EndlessGameOverPanel>(Current(hud));
        Assert.True(runLift.IsHidden);

        // The endless tutorial popup this fresh test world left open lies over the button; the press is the button's own.
        hud.Play.Until(() => panel.LiftSelectorPlayButton!.Interactable && panel.LiftSelectorPlayButton.GameObject.ActiveInHierarchy, 600, "the play button");
        panel.LiftSelectorPlayButton!.OnClick.Invoke();
        // Waits for a different lift object, because the old one may still be in place for some
        // frames after the press.
        hud.Play.Until(() => hud.Game.StageSession?.Lift is { } lift && !ReferenceEquals(lift, runLift), 1200, "the new run's lift");
        Assert.False(hud.Game.StageSession!.Lift!.IsHidden);
    }

    // Out of moves starts at once; the other side-mode failures wait 0.75 s. Both end in the overlay's failed face.
    [Theory]
    [InlineData(GameMode.Crane, FailReason.OutOfMoves, 0.45f, 1.4f)]
    [InlineData(GameMode.Challenge, FailReason.ChallengeFailedOutOutLives, 1.2f, 2.45f)]
    public void ASideModeFailureGrowsItsBannerAndOpensTheOverlay(GameMode mode, FailReason reason, float grown, float scale)
    {
        // Every mode but Crane is given a real lift.
        using var hud = new HudPlay([Of(mode, "Side 1")], realLift: mode != GameMode.Crane).Start();
        var at = Fail(hud, reason);
        var banner = hud.Hud.GameOverTransform!;
        // Looks 0.4 s before the growth is due to end, at 0.05 s for Crane and 0.8 s for
        // Challenge, so a banner that starts at full size fails the test.
        RunTo(hud, at, grown - 0.4f);
        Assert.NotEqual(scale, banner.LocalScale.X, 2);
        RunTo(hud, at, grown);
        Assert.Equal(scale, banner.LocalScale.X, 2);
        Assert.True(hud.Hud.ChallengeOverlay!.ChallengeHUDCanvas!.GameObject.ActiveSelf);
        // The sequence has ended and cleared itself by the time the overlay is up.
        Assert.Null(hud.Hud.GameOverSequence);
    }

    [Fact]
    public void ATowerStageLostByHealthReachesTheTowerScreenWithItsOwnReasonAndNoRevive()
    {
        // The wallet holds coins so that the last check can show this path charges nothing.
        using var hud = new HudPlay([Of(GameMode.Tower)], coins: 500).Start();
        var at = Fail(hud, FailReason.HealthDepleted);
        RunTo(hud, at, 3.9f);
        var screen = Assert.IsType<TowerGameOverPanel>(Current(hud));
        Assert.False(hud.Hud.ReplayContainer!.GameObject.ActiveSelf);
        Assert.False(hud.Hud.ChallengeOverlay!.ChallengeHUDCanvas!.GameObject.ActiveSelf);
        Assert.Equal(ScriptLocalization.GameOverPanel.HealthDepleted, screen.GameOverReasonLabel!.Text);
        Assert.Equal(500, hud.Play.Wallet.CurrentBalance);
    }

    // After lives run out the hearts fill one by one from 1 s; after the clock ran out they are full at once.
    [Theory]
    [InlineData(FailReason.TooManyDead)]
    [InlineData(FailReason.TimeDepleted)]
    public void ARevivePaidInCoinsRebuildsTheHeartsAndPlaysOnAfterTheCountdown(FailReason reason)
    {
        using var hud = new HudPlay([Of(GameMode.Tower)], coins: 1000).Start();
        var at = Fail(hud, reason);
        // Read before the tap, so the price checked is the one that was on offer.
        var cost = hud.Game.Session!.CurrentReviveCost;
        RunTo(hud, at, 1.4f);
        // Zero means not revived yet; this works because the clock is already past 1.4 s when the
        // handler can run.
        var revivedAt = 0f;
        hud.Game.SessionRevived += _ => revivedAt = hud.Host.Time.Time;
        hud.Tap(hud.Hud.ReplayButton!);
        hud.Play.Until(() => revivedAt > 0f, 10, "the revive");
        Assert.Equal(1000 - cost, hud.Play.Wallet.CurrentBalance);
        // Counts from the end of the list, since the last heart is the first to fill.
        float Fill(int i) => hud.Hearts()[hud.Hearts().Count - 1 - i].FillImage!.Color.A;
        hud.Host.RunFrame();
        if (reason == FailReason.TimeDepleted)
        {
            Assert.Equal(1f, Fill(0));
            Assert.Equal(1f, Fill(2));
            Assert.Equal("00", hud.Hud.TimeSecLabel!.Text);
        }
        else
        {
            // The hearts follow each other about 0.4 s apart: at 1.2 s the first is filling and
            // the second still empty, at 1.6 s the first is full and the second has begun.
            RunTo(hud, revivedAt, 1.2f);
            Assert.True(Fill(0) > 0.3f);
            Assert.Equal(0f, Fill(1));
            RunTo(hud, revivedAt, 1.6f);
            Assert.Equal(1f, Fill(0));
            Assert.True(Fill(1) > 0.3f);
            Assert.Equal(0f, Fill(2));
        }
        // Play starts again between 3.6 s and 3.8 s after the revive.
        RunTo(hud, revivedAt, 3.6f);
        Assert.NotEqual(SessionState.Running, hud.Stage.State);
        RunTo(hud, revivedAt, 3.8f);
        Assert.Equal(SessionState.Running, hud.Stage.State);
        Assert.IsType<HUDPanel>(Current(hud));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReviveWithoutCoinsGoesThroughTheStoreAndComingBackRevivesOrEndsAtOnce(bool buys)
    {
        // With an empty wallet the revive button leads to the store instead of reviving.
        using var hud = new HudPlay([Of(GameMode.Tower)], coins: 0).Start();
        var at = Fail(hud, FailReason.TooManyDead);
        RunTo(hud, at, 1.4f);
        hud.Tap(hud.Hud.ReplayButton!);
        hud.Host.RunFrames(30);
        var store = Assert.IsType<CoinStorePanel>(Current(hud));
        Assert.Contains(hud.Clips, c => c == AudioClips.Menus.CoinStoreOpen);
        // The sequence waits for the player in the store.
        RunTo(hud, at, 8f);
        // Eight seconds is well past 6.85 s, when the sequence would have moved on if the store
        // did not hold it.
        Assert.IsType<CoinStorePanel>(Current(hud));
        // Credits the wallet directly in place of a purchase; going back is what then triggers the
        // revive.
        if (buys) hud.Play.Wallet.AddBalance(1000, BalanceChangeReason.DebugCoins);
        hud.Tap(store.BackButton!);
        hud.Host.RunFrames(30);
        if (buys)
        {
            Assert.Contains("SessionRevived", hud.Play.Events);
            Assert.IsType<HUDPanel>(Current(hud));
        }
        else
        {
            Assert.DoesNotContain("SessionRevived", hud.Play.Events);
            Assert.IsType<TowerGameOverPanel>(Current(hud));
        }
    }

    [Fact]
    public void ComingBackFromTheStoreWithNoGameOverPendingPlaysOnWithoutAskingForARevive()
    {
        using var hud = new HudPlay([Of(GameMode.Tower)], coins: 1000).Start();
        // Paused by hand with no failure before it, so there is nothing to revive. The 1000 coins
        // would cover a revive, so one made by mistake would show in the balance.
        hud.Game.Pause(false);
        var store = hud.Screens.ShowScreenNoAudio<CoinStorePanel>()!;
        hud.Host.RunFrames(30);
        hud.Tap(store.BackButton!);
        hud.Host.RunFrames(30);
        Assert.IsType<HUDPanel>(Current(hud));
        Assert.Equal(SessionState.Running, hud.Stage.State);
        Assert.DoesNotContain("SessionRevived", hud.Play.Events);
        Assert.Equal(1000, hud.Play.Wallet.CurrentBalance);
    }

    /// <summary>
    /// The price is 20: 25 coins leave 5 and the skip goes through, while 10 are too few, so
    /// nothing is taken and the store opens.
    /// </summary>
    [Theory]
    [InlineData(25, 5, typeof(ChallengeListPanel))]
    [InlineData(10, 10, typeof(CoinStorePanel))]
    public void ASkipOfAnOrderFourChallengeCostsTwentyCoinsOrOpensTheStore(int coins, int left, Type next)
    {
        using var hud = new HudPlay([Of(GameMode.Challenge, "Challenge 4", order: 4)], coins: coins).Start();
        var at = Fail(hud, FailReason.ChallengeFailedOutOfTime);
        var overlay = hud.Hud.ChallengeOverlay!;
        RunTo(hud, at, 3.5f);
        Assert.Equal("20", overlay.SkipCostText!.Text);
        hud.Tap(overlay.SaveAndSkipButton!);
        hud.Host.RunFrames(30);
        Assert.Equal(left, hud.Play.Wallet.CurrentBalance);
        Assert.IsType(next, Current(hud));
        // The button is switched off on both paths, so it can not be tapped twice.
        Assert.False(overlay.SaveAndSkipButton!.Interactable);
    }
}
