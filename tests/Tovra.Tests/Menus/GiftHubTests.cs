/*
 * Covers the gift hub and the ladder of daily gifts, from countdown and prices to claiming a day
 * and where the player lands afterwards. GiftWorld takes a prepare callback that sets the user
 * statistics before start-up, because they decide which screen the game opens on: with a gift due
 * it is the ladder. The ladder tests therefore begin on that screen and, for the hub cases, go
 * through GiftPanel and back to it first.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using Tovra.User;

namespace Tovra.Tests.Menus;

public class GiftHubTests
{
    // Minute mode: hours, minutes and seconds each second; the others hours and minutes every 10 s.
    [Theory]
    [InlineData(TimeCheckMode.Minute, 1f, 1)]
    [InlineData(TimeCheckMode.Date, 10f, 60)]
    [InlineData(TimeCheckMode.Hour, 10f, 60)]
    public void TheCountdownShowsAndRefreshesAtTheModesPace(TimeCheckMode mode, float every, int clockStep)
    {
        // The clock step matches what the label can show: one second changes the text in Minute
        // mode, while the other modes show no seconds and need a full minute.
        using var world = new GiftWorld(prepare: game => game.UserStats.GiftUnlockCheckMode = mode);
        string Expected()
        {
            // Read anew at each call, so the expected text follows the clock as the test advances
            // it.
            var left = world.Game.UserStats.TimeToNextGiftUnlock!.Value;
            return mode == TimeCheckMode.Minute ? $"Next gift in {left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}" : $"Next gift in {left.Hours}h {left.Minutes:00}m";
        }
        var hub = world.Show<GiftPanel>();
        var first = Expected();
        Assert.Equal(first, hub.NextDailyGiftTimeLabel!.Text);
        Assert.False(hub.DailyGiftButton!.Interactable);
        Assert.True(hub.DailyGiftFill!.ActiveSelf);

        // Frames until the label shows a moved clock: the first wait lands on a refresh, the second is one period.
        int FramesToRefresh()
        {
            world.Menus.Clock.Advance(TimeSpan.FromSeconds(clockStep));
            var before = hub.NextDailyGiftTimeLabel.Text;
            var frames = 0;
            // The limit of 1800 frames, 30 s at 60 per second, ends the loop for a label that
            // never refreshes; the check after it then fails.
            while (hub.NextDailyGiftTimeLabel.Text == before && frames < 60 * 30)
            {
                world.Host.RunFrame();
                frames++;
            }
            Assert.Equal(Expected(), hub.NextDailyGiftTimeLabel.Text);
            return frames;
        }
        FramesToRefresh();
        // Two frames of slack either way: 58 to 62 frames for the one-second pace, 598 to 602 for
        // the ten-second one.
        Assert.InRange(FramesToRefresh(), every * 60f - 2f, every * 60f + 2f);
    }

    [Fact]
    public void WithEveryDailyGiftClaimedTheHubSaysMoreAreComingAndStopsCounting()
    {
        // The ladder has three days, so 4 points past the last one and there is no next gift to
        // count down to.
        using var world = new GiftWorld(prepare: game => game.UserStats.NextGiftToUnlock = 4);
        var hub = world.Show<GiftPanel>();
        Assert.Equal("More gifts are coming soon!", hub.NextDailyGiftTimeLabel!.Text);
        Assert.False(hub.DailyGiftButton!.Interactable || hub.IsUpdatingCountdown);
    }

    [Fact]
    public void TheFirstShowingAfterTheTutorialRaisesTheDailyGiftAndIgnoresEscape()
    {
        // The hub takes its first-run look from the previous stage being the tutorial, which the
        // faked session supplies.
        using var world = new GiftWorld(prepare: game =>
            game.SessionOverride = Fake<ITovraSession>.With(("PreviousStage", Fake<IStageSession>.With(("Stage", new Stage { Id = Stage.TutorialId })))));
        var hub = world.Show<GiftPanel>();
        var canvas = hub.DailyGiftButtonCanvas!;
        Assert.Equal((true, 2, GiftPanel.ForeGroundLayer), (canvas.OverrideSorting, canvas.SortingOrder, canvas.SortingLayerName));
        Assert.True(hub.FirstRunBackground!.GameObject.ActiveSelf);
        world.Host.PressKey(Key.Escape);
        world.Wait(0.5f);
        // Escape would normally lead back to the screen before; while the daily gift is
        // highlighted the hub has to stay.
        Assert.Same(hub, world.Screens.CurrentScreen);

        // Leaving and returning makes this the second showing: the highlight is gone though the
        // previous stage is still the tutorial, and Escape works again, leading back to the
        // settings.
        world.Show<SettingsPanel>();
        world.Show<GiftPanel>();
        Assert.False(canvas.OverrideSorting || hub.FirstRunBackground.GameObject.ActiveSelf);
        world.Host.PressKey(Key.Escape);
        world.Wait(0.8f);
        Assert.IsType<SettingsPanel>(world.Screens.CurrentScreen);
    }

    [Fact]
    public void TheFreeFirstSpinTurnsThePriceLabelAndTooFewCoinsOpenTheCoinStore()
    {
        // The 150 coins cover one paid spin. The first is free and leaves 150, the second costs
        // 100 and leaves 50, and the third cannot be paid, so the coin store opens and the 50
        // stay.
        using var world = new GiftWorld(coins: 150);
        var hub = world.Show<GiftPanel>();
        Assert.Equal("Free", hub.PriceWheelCostLabel!.Text);
        hub.SpinWheelButton!.OnClick.Invoke();
        world.Wait(0.8f);
        Assert.True(Assert.IsType<PrizeWheelPanel>(world.Screens.CurrentScreen).SpinButton!.Interactable);
        Assert.Equal(150, world.Wallet.CurrentBalance);

        world.Show<GiftPanel>();
        Assert.Equal("100", hub.PriceWheelCostLabel.Text);
        hub.SpinWheelButton.OnClick.Invoke();
        world.Wait(0.8f);
        Assert.Equal(50, world.Wallet.CurrentBalance);

        world.Show<GiftPanel>();
        world.Sounds.Played.Clear();
        hub.SpinWheelButton.OnClick.Invoke();
        world.Wait(0.8f);
        Assert.IsType<CoinStorePanel>(world.Screens.CurrentScreen);
        Assert.Contains(CoinTally.CoinStoreOpenClip, world.Clips);
        Assert.Equal(50, world.Wallet.CurrentBalance);
    }
}

public class DailyGiftLadderTests
{
    /// <summary>
    /// Writes each tile as state, gift type and lift id, with a dash for no lift, so one string
    /// compares the whole ladder and its order.
    /// </summary>
    static string Tiles(DailyGiftPanel ladder) =>
        string.Join(" ", ladder.Tiles.Select(t => $"{t.State}:{t.GiftType}:{t.LiftToClaim?.Id ?? "-"}"));

    [Fact]
    public void TheTilesFollowTheStatisticsAndAClaimedDayKeepsWhatItWasGivenAs()
    {
        // Day 1 is on record as claimed, day 2 is next, and the last unlock lies a day back, which
        // makes day 2 due now. The tiles should therefore read past, active and future in that
        // order.
        using var world = new GiftWorld(prepare: game =>
        {
            game.UserStats.ConfirmDailyGift("Day1", DailyGiftType.MiscGift, "", 1);
            game.UserStats.NextGiftToUnlock = 2;
            game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow.AddDays(-1);
        });
        // The start-up routing opened the ladder, as a gift is due.
        var ladder = Assert.IsType<DailyGiftPanel>(world.Screens.CurrentScreen);
        Assert.Equal("Past:MiscGift:- Active:Lift:4 Future:Coins:-", Tiles(ladder));
        var (past, active, future) = (ladder.Tiles[0], ladder.Tiles[1], ladder.Tiles[2]);
        Assert.Equal((0.2f, 1f, 0.7f), (past.CanvasGroup!.Alpha, active.CanvasGroup!.Alpha, future.CanvasGroup!.Alpha));
        Assert.Equal((true, false), (past.TickObject!.ActiveSelf, past.LockedImage!.GameObject.ActiveSelf));
        Assert.Equal((false, true), (future.TickObject!.ActiveSelf, future.LockedImage!.GameObject.ActiveSelf));
        Assert.Equal(["Day 1", "Day 2", "Day 3"], ladder.Tiles.Select(t => t.DayLabel!.Text));
        Assert.Equal("Bucket!", active.DescLabel!.Text);
        // The predicate needs both conditions at once: exactly one thumb is switched on and
        // belongs to lift 4.
        Assert.Single(active.LiftThumbs, t => t.ThumbGameObject!.ActiveSelf && t.LiftId == "4");

        // Day 2 claimed as lift "4"; once that lift is owned the tile still shows it.
        world.Game.UserStats.ConfirmDailyGift("Day2", DailyGiftType.Lift, "4", 2);
        world.Game.UserStats.NextGiftToUnlock = 3;
        world.Game.Profile.AcquireLift(WidgetWorld.Lift("4"));
        // Going to another screen and back makes the ladder read the statistics again. Day 2 must
        // come from the claim record, as owning lift 4 could otherwise change what the tile
        // offers.
        world.Show<SettingsPanel>();
        ladder = world.Show<DailyGiftPanel>();
        Assert.Equal("Past:MiscGift:- Past:Lift:4 Active:Coins:-", Tiles(ladder));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackBeforeClaimingLeavesTheDayForLaterToTheHubOrOnToTheMenu(bool fromHub)
    {
        using var world = new GiftWorld(prepare: game => game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow.AddDays(-1));
        // Opened at start-up by the routing, or from the hub.
        var ladder = Assert.IsType<DailyGiftPanel>(world.Screens.CurrentScreen);
        if (fromHub)
        {
            world.Show<GiftPanel>();
            ladder = world.Show<DailyGiftPanel>();
        }
        ladder.BackButton!.OnClick.Invoke();
        world.Wait(1f);
        // Back leads to the screen the ladder was reached from; after the start-up routing there
        // is none, so the menu comes next. The checks below show that the day remains claimable
        // and nothing was paid.
        Assert.Equal(fromHub ? typeof(GiftPanel) : typeof(SelectionPanel), world.Screens.CurrentScreen!.GetType());
        Assert.False(world.Overlay.IsShowing);
        Assert.Empty(world.Credits);
        Assert.False(world.Game.UserStats.HasClaimedDailyGift(ContentLookup.Catalog.Gifts.GetItemById("Day1")!));
        Assert.True(world.Game.UserStats.CanUnlockNextGift);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimGoesBackToTheHubOrOnToTheMenuAndDayOneReportsStepSix(bool fromHub)
    {
        using var world = new GiftWorld(prepare: game => game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow.AddDays(-1));
        // The report of step six hangs on this id, so the first gift takes it on; later lookups
        // have to use the new id. The ladder opened at start-up already exists, so the change must
        // reach its tile through the gift item.
        ContentLookup.Catalog.Gifts.GetItemById("Day1")!.Id = DailyGiftButton.DayOneGiftId;
        ContentLookup.Catalog.Gifts.GetItemById(DailyGiftButton.DayOneGiftId)!.AwardedCoins = 20;
        // Opened at start-up by the routing, or from the hub.
        var ladder = Assert.IsType<DailyGiftPanel>(world.Screens.CurrentScreen);
        if (fromHub)
        {
            world.Show<GiftPanel>();
            ladder = world.Show<DailyGiftPanel>();
        }
        var day = ladder.Tiles[0];
        Assert.Equal(DailyGiftButtonState.Active, day.State);
        day.ClaimButton!.OnClick.Invoke();
        world.Wait(0.5f);
        // The ladder's buttons are locked while the reward is on show, so a second tap cannot
        // start another claim.
        Assert.False(ladder.GiftButtonsCanvas!.Interactable);
        Assert.True(world.Overlay.IsShowing);
        // No wait follows, so this call has to carry the world through the payout and on to the
        // next screen.
        world.Claim();
        Assert.Contains("FTUE 6", world.Menus.Analytics.Events);
        // Comparing the whole list also rules out a second credit: one gift of the 20 coins set
        // above.
        Assert.Equal([(BalanceChangeReason.CoinGift, 20)], world.Credits);
        Assert.True(world.Game.UserStats.HasClaimedDailyGift(ContentLookup.Catalog.Gifts.GetItemById(DailyGiftButton.DayOneGiftId)!));
        Assert.Equal(fromHub ? typeof(GiftPanel) : typeof(SelectionPanel), world.Screens.CurrentScreen!.GetType());
    }
}
