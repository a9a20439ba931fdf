/*
 * Checks the gift overlay from reveal to claim: what it shows for a gift, what the claim credits
 * and when, and how the screen in view changes both. Each test builds its own GiftWorld, brings up
 * a screen where that matters, calls Overlay.Init and lets simulated time pass before it presses a
 * button. Results are read from the overlay's labels and positions, the recorded balance changes,
 * the game's recorded calls and the profile. The waits are part of what is tested, because the
 * claim button, the coins, the callback and the removal of the gift object follow one another in
 * time.
 */
using Engine;
using Tovra.Data;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class GiftOverlayTests
{
    // The test content's power-up has no headline term.
    const string FreezeHead = "2 x";

    // Kind → holder y, headline, claim button y, whether an object hangs under the camera.
    [Theory]
    [InlineData("unowned lift", 535f, "Cupcake!", -560f)]
    [InlineData("owned lift", 630f, "120 coins", -665f)]
    [InlineData("freeze", 730f, "2 x ", -580f)]
    [InlineData("crown", 630f, "", -260f)]
    [InlineData("coins", 630f, "120 coins", -665f)]
    [InlineData("empty", 630f, "", -260f)]
    public void EachKindOfGiftIsRevealedAsTheFirstMatchingRow(string kind, float holderY, string headline, float claimY)
    {
        using var world = new GiftWorld();
        // All kinds but "empty" also carry 120 coins, so the headline tells which row won. With
        // 120 coins and 2 freeze units the expected text is "2 x ", so freeze goes before coins;
        // lift 1 is already owned, so that gift falls through to "120 coins".
        var gift = kind switch
        {
            "unowned lift" => GiftWorld.Gift(coins: 120, lifts: "5"),
            "owned lift" => GiftWorld.Gift(coins: 120, lifts: "1"),
            "freeze" => GiftWorld.Gift(coins: 120, freeze: 2),
            "crown" => GiftWorld.Gift(coins: 120, special: SpecialGift.TovraKingCrown),
            "coins" => GiftWorld.Gift(coins: 120),
            _ => GiftWorld.Gift(),
        };
        var redeemed = 0;
        world.Overlay.Init(gift, () => redeemed++, null, false, false, "");
        // Long enough for the holder and claim button to have reached the positions compared
        // below.
        world.Wait(0.6f);
        Assert.Equal(holderY, world.Overlay.NewGiftHolder!.AnchoredPosition.Y);
        Assert.StartsWith(headline, world.Overlay.NewGiftLabel!.Text);
        // StartsWith accepts any text when the headline is empty, so the kinds without a headline
        // need this exact comparison.
        if (headline == "") Assert.Equal("", world.Overlay.NewGiftLabel.Text);
        Assert.Equal(world.Overlay.NewGiftLabel.Text, world.Overlay.NewGiftBackLabel!.Text);
        Assert.Equal(claimY, ((Engine.UI.RectTransform)world.Overlay.ClaimGiftCanvasGroup!.Transform).AnchoredPosition.Y);
        // Even the crown, which has no headline, hangs an object; a gift with nothing in it leaves
        // none.
        Assert.Equal(kind != "empty", EngineObject.IsAlive(world.Overlay.GiftedGameObject));
        if (kind == "freeze") Assert.Equal(-330f, world.Overlay.PowerupGiftSubLabel!.RectTransform.AnchoredPosition.Y);

        // The redeem callback runs once for the empty gift too, and the overlay closes itself
        // afterwards.
        world.Claim();
        Assert.Equal(1, redeemed);
        Assert.False(world.Overlay.IsShowing);
    }

    [Fact]
    public void OnTheCraneListTheFirstLiftShowsEvenWhenOwnedAndClaimingRecordsTheCraneReward()
    {
        using var world = new GiftWorld();
        world.Show<CraneListPanel>();
        // Lift 1 is the owned one, which elsewhere falls back to the coin row at 630. Here the
        // holder is expected at 535, the height of an unowned lift.
        world.Overlay.Init(GiftWorld.Gift("CraneTwo", special: SpecialGift.CraneLift, lifts: "1"), null, null, false, false, "crane-2");
        world.Wait(0.6f);
        Assert.Equal(535f, world.Overlay.NewGiftHolder!.AnchoredPosition.Y);
        Assert.NotNull(world.Overlay.GiftedGameObject?.GetComponent<Tovra.Visuals.LiftVisual>());
        world.Claim();
        // The id given as Init's last text argument comes back in the recorded call, and the claim
        // moves no coins.
        Assert.Contains("CollectCraneReward(crane-2, 0)", world.Game.Calls);
        Assert.Empty(world.Credits);
    }

    [Fact]
    public void TheTutorialGiftsLiftReportsStepFiveAndBecomesTheCurrentLift()
    {
        using var world = new GiftWorld();
        // The gift carries 50 coins beside the lift, yet Credits must stay empty: a lift the
        // player did not own is awarded in place of the coins.
        world.Overlay.Init(GiftWorld.Gift(VisualGiftHandler.TutorialGiftId, coins: 50, lifts: "5"), null, null, true, true, "");
        world.Claim();
        Assert.Contains("FTUE 5", world.Menus.Analytics.Events);
        Assert.True(world.Game.Profile.OwnsLift(WidgetWorld.Lift("5")));
        Assert.Equal("5", world.Game.CurrentLiftProfile!.Id);
        Assert.Empty(world.Credits);
    }

    // Screen in view → the balance change the claim makes, single and doubled.
    [Theory]
    [InlineData(typeof(PrizeWheelPanel), false, BalanceChangeReason.WheelSpin, 120)]
    [InlineData(typeof(PrizeWheelPanel), true, BalanceChangeReason.WheelSpin, 240)]
    [InlineData(typeof(ChallengeListPanel), true, BalanceChangeReason.ChallengeReward, 240)]
    [InlineData(typeof(CraneListPanel), false, BalanceChangeReason.ChallengeReward, 120)]
    [InlineData(typeof(DogDeliveryListPanel), true, BalanceChangeReason.ChallengeReward, 240)]
    [InlineData(typeof(DailyGiftPanel), false, BalanceChangeReason.CoinGift, 120)]
    [InlineData(typeof(HUDPanel), true, BalanceChangeReason.CoinGift, 240)]
    [InlineData(typeof(StageCompletedPanel), false, BalanceChangeReason.CoinGift, 40)]
    [InlineData(typeof(StageCompletedPanel), true, BalanceChangeReason.CoinGift, 80)]
    [InlineData(typeof(TowerGameOverPanel), false, BalanceChangeReason.CoinGift, 40)]
    [InlineData(typeof(EndlessGameOverPanel), true, BalanceChangeReason.CoinGift, 80)]
    [InlineData(typeof(SettingsPanel), true, BalanceChangeReason.Unknown, 0)]
    public void CoinsAreCreditedAsTheScreenInViewSays(Type screen, bool doubled, BalanceChangeReason reason, int coins)
    {
        // The doubling offer needs ads to be allowed; GiftWorld switches them off by default.
        using var world = new GiftWorld(allowAds: true);
        world.Screens.ShowScreenByType(screen);
        world.Wait(0.8f);
        // The fourth argument is true here so that the offer can appear; the last one supplies a
        // challenge id for the screens that credit a challenge reward.
        world.Overlay.Init(GiftWorld.Gift(coins: 120), null, null, true, false, "challenge-1");
        world.Wait(0.3f);
        var offer = world.Overlay.DoubleCoinsButton!;
        Assert.True(offer.Transform.Parent!.GameObject.ActiveSelf);
        if (doubled)
        {
            offer.OnClick.Invoke();
            // Leaves time for the label to finish going from 120 to 240 before its text is
            // compared.
            world.Wait(1.6f);
            Assert.Equal("240 coins", world.Overlay.NewGiftLabel!.Text);
        }
        // Drops whatever was recorded while the screen opened, so the list compared below holds
        // the claim's own changes.
        world.Credits.Clear();
        world.Claim();
        // On the settings screen nothing is credited, so the reason in that row is not compared.
        // The three game-over and completion screens expect a third of the shown amount: 120 gives
        // 40, and 240 after doubling gives 80.
        if (coins == 0) Assert.Empty(world.Credits);
        else Assert.Equal([(reason, coins)], world.Credits);
        // The doubled state must not outlive the claim, or the next gift would start out doubled.
        Assert.False(world.Overlay.IsDoubled);
    }

    [Fact]
    public void OverTheStageCompletedScreenWithTheQuestsOpenTheCoinsAreAQuestReward()
    {
        using var world = new GiftWorld();
        world.Show<StageCompletedPanel>();
        world.Screens.ShowPopup<DailyQuestPopup>();
        world.Wait(0.5f);
        // Init runs while the popup is open. That changes the overlay's height, the depth of the
        // gift object and the reason for the credit, and the full 120 is paid where this screen
        // alone would give 40.
        world.Overlay.Init(GiftWorld.Gift(coins: 120), null, null, false, false, "");
        Assert.Equal(0f, world.Overlay.RectTransform!.AnchoredPosition.Y);
        Assert.Equal(3f, world.Overlay.GiftedGameObject!.Transform.LocalPosition.Z);
        world.Claim();
        Assert.Equal([(BalanceChangeReason.DailyQuestReward, 120)], world.Credits);
        Assert.Contains("CoinCountUp", world.Clips);

        // With the popup gone and the same screen still in view, a new Init puts the overlay at
        // -130 instead of 0.
        world.Screens.CurrentScreenOverridePopup!.Hide(true);
        world.Wait(0.5f);
        world.Overlay.Init(GiftWorld.Gift(coins: 120), null, null, false, false, "");
        Assert.Equal(-130f, world.Overlay.RectTransform.AnchoredPosition.Y);
    }

    [Fact]
    public void WithoutAdsAllowedNoDoublingIsOffered()
    {
        using var world = new GiftWorld(allowAds: false);
        world.Overlay.Init(GiftWorld.Gift(coins: 120), null, null, true, false, "");
        // Far longer than the 0.3 seconds after which the offer is visible when ads are allowed,
        // so a late appearance would be caught as well.
        world.Wait(2f);
        Assert.False(world.Overlay.DoubleCoinsButton!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void InTheCarparkADueRatingQuestionComesFirstAndAcceptingLeavesTheGift()
    {
        using var world = new GiftWorld();
        var services = new GameObject("app").AddComponent<Tovra.Tests.Data.TestAppServices>();
        // The question is due when the services allow it and the stage in play has the rating
        // stage's id; both are arranged before the claim.
        services.CanAskForRating = true;
        world.Show<HUDPanel>();
        world.Game.Stage = Fake<Tovra.Gameplay.IStageSession>.With(("Stage", new Stage { Id = VisualGiftHandler.RatingStageId }));
        var redeemed = 0;
        world.Overlay.Init(GiftWorld.Gift(coins: 120), () => redeemed++, null, false, false, "");
        // The short wait stops while the question is open, before the gift could have been
        // credited.
        world.Claim(after: 0.5f);
        var question = Assert.IsType<GenericPopup>(world.Screens.CurrentScreenOverridePopup);
        question.SubmitButton!.OnClick.Invoke();
        world.Wait(2.5f);
        // One rating dialog was opened, while the callback and the coins are both still
        // outstanding.
        Assert.Equal((1, 0, 0), (services.RateDialogs, redeemed, world.Credits.Count));
        Assert.True(world.Overlay.IsShowing && world.Overlay.ClaimButton!.Interactable);

        // The next tap asks again; declining claims the gift.
        world.Overlay.ClaimButton.OnClick.Invoke();
        world.Wait(0.5f);
        Assert.IsType<GenericPopup>(world.Screens.CurrentScreenOverridePopup).BackButton!.OnClick.Invoke();
        world.Wait(2.5f);
        // Declining counts as one dismissal, and the claim then runs to its end with one callback
        // and one credit.
        Assert.Equal((1, 1, 1), (services.Dismissals, redeemed, world.Credits.Count));
    }

    [Fact]
    public void TheClaimWaitsForTheRevealAndCoinsCallbackAndObjectFollowOnTheirOwnTimes()
    {
        using var world = new GiftWorld();
        world.Show<DailyGiftPanel>();
        var redeemed = 0;
        var confetti = world.Overlay.GiftConfettiParticles!.GetComponent<ScreenParticles>()!;
        Assert.Equal(0, confetti.Emitted);
        world.Overlay.Init(GiftWorld.Gift(coins: 120), () => redeemed++, null, false, false, "");
        // The two checks of the button bracket its opening: still closed 1.3 seconds after Init,
        // open at 1.6.
        world.Wait(1.3f);
        // The reveal throws its confetti.
        Assert.True(confetti.Emitted > 0);
        Assert.False(world.Overlay.ClaimButton!.Interactable);
        world.Wait(0.3f);
        Assert.True(world.Overlay.ClaimButton.Interactable);

        // Kept because GiftedGameObject refers to the next gift's object once Init runs again.
        var first = world.Overlay.GiftedGameObject!;
        world.Overlay.ClaimButton.OnClick.Invoke();
        // Times count from the press: no coins at 0.55 seconds, credited by 0.7, and the callback
        // has run by 1.65.
        world.Wait(0.55f);
        Assert.Empty(world.Credits);
        world.Wait(0.15f);
        Assert.Single(world.Credits);
        world.Wait(0.95f);
        Assert.Equal(1, redeemed);
        // The next gift comes as the callback runs, before the first claim's object is gone.
        world.Overlay.Init(GiftWorld.Gift("Next", coins: 30), null, null, false, false, "");
        var second = world.Overlay.GiftedGameObject!;
        // By now 2.15 seconds have passed since the press and the first object is destroyed. That
        // late clean-up must hit the object it belongs to and leave the second one in place.
        world.Wait(0.5f);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(second));
        Assert.Same(second, world.Overlay.GiftedGameObject);
    }

    [Fact]
    public void FreezeUnitsArriveOnceWhereverTheGiftIsClaimedAndNotAgainForAGiftCode()
    {
        using var world = new GiftWorld();
        world.Show<PrizeWheelPanel>();
        // The running total shows double or missing credits: 1 unit here, 1 + 2 = 3 on the next
        // screen, and still 3 after the gift code.
        world.Overlay.Init(GiftWorld.Gift("PrizeWheelSlot2", freeze: 1), null, null, true, true, "");
        world.Claim();
        Assert.Equal(1, world.FreezeUnits);

        world.Show<HUDPanel>();
        world.Overlay.Init(GiftWorld.Gift(freeze: 2), null, null, true, true, "");
        world.Claim();
        Assert.Equal(3, world.FreezeUnits);

        world.Show<GiftCodesPanel>();
        // The units of a gift code are in the profile before the reveal, so the overlay shows them
        // without adding them again.
        world.Overlay.Init(GiftWorld.Gift(freeze: 2), null, null, false, false, "", unitsAlreadyCredited: true);
        // The label ends in a blank because the headline term is missing, hence the Trim.
        Assert.Equal(FreezeHead, world.Overlay.NewGiftLabel!.Text.Trim());
        world.Claim();
        Assert.Equal(3, world.FreezeUnits);
    }
}
