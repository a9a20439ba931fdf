/*
 * Opens the coin store in a simulated menu world and checks what its offers show, when they pay
 * and what stops them paying. Store sets up the wallet, services, ads and network state first,
 * then starts the world, shows the panel and waits until the cards have settled. The tests tap an
 * offer through its button's OnClick, let simulated time pass, and compare the wallet's balance
 * with the one read before the tap.
 */
using Engine;
using Engine.Http;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class CoinStoreTests
{
    /// <summary>
    /// A const, since it serves as the default of an optional parameter. Share has 70 on its card
    /// but 50 as its payout, so a test can tell which of the two was used.
    /// </summary>
    const string Constants = """
    { "StartValues": { "InitialCoinBalance": 50, "LockedLifts": [] }, "CoinsGivenOnShareInCoinStore": 50,
      "CoinSetups": [
        { "Coins": 100, "Group": "FacebookConnect" }, { "Coins": 25, "Group": "FacebookShare" }, { "Coins": 1500, "Group": "WatchAd" },
        { "Coins": 25, "Group": "FacebookLike" }, { "Coins": 25, "Group": "InstagramFollow" }, { "Coins": 70, "Group": "Share" } ] }
    """;

    sealed class Store : IDisposable
    {
        public Store(bool placeholderAds = false, bool online = true, string constants = Constants)
        {
            World = new MenusWorld(constantsJson: constants);
            Wallet = new GameObject("wallet").AddComponent<CoinManager>();
            new GameObject("app services").AddComponent<TovraAppServices>();
            if (placeholderAds)
            {
                // The frame between lets the destroyed ads object go before AdsManager takes its
                // place, so that the two do not meet.
                EngineObject.Destroy(World.Ads.GameObject);
                World.Host.RunFrame();
                new GameObject("ads").AddComponent<AdsManager>();
            }
            // Has to be set before the panel is shown, because the cards are checked as they stand
            // after opening.
            if (!online) NetworkStatus.Of(World.Host).Override = NetworkReachability.NotReachable;
            World.WaitForStart();
            Panel = World.Screens.ShowScreenNoAudio<CoinStorePanel>()!;
            World.Wait(1.5f);
        }

        public MenusWorld World { get; }
        public CoinManager Wallet { get; }
        public CoinStorePanel Panel { get; }

        public CoinStoreButton Offer(CoinPurchaseGroup group) => Panel.CoinButtons.Single(b => b.Group == group);

        /// <summary>
        /// Null stands for no open generic popup, including one that is closed already or is of
        /// another type.
        /// </summary>
        public GenericPopup? Popup => World.Screens.CurrentScreenOverridePopup is GenericPopup { IsOpen: true } p ? p : null;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void SixCardsScaleInWithTheirAmountsGroupedByCommasAndNoInternetHidesEveryButton()
    {
        using (var store = new Store())
        {
            Assert.Equal(6, store.Panel.CoinButtons.Count);
            Assert.All(store.Panel.CoinButtons, b => Assert.Equal(1f, b.Button!.Transform.Parent!.LocalScale.X, 3));
            Assert.Equal("1,500", store.Offer(CoinPurchaseGroup.WatchAd).CoinsLabel!.Text);
            // Logged out of the social network: connect offered, social share not.
            Assert.True(store.Offer(CoinPurchaseGroup.FacebookConnect).Button!.Interactable);
            Assert.False(store.Offer(CoinPurchaseGroup.FacebookShare).Button!.Interactable);
        }
        // The online store is disposed before this one is built, so the two worlds never run side
        // by side.
        using (var offline = new Store(online: false))
            Assert.All(offline.Panel.CoinButtons, b => Assert.True(!b.Button!.GameObject.ActiveSelf && b.NoInternetGO!.ActiveSelf));
    }

    [Fact]
    public void TheLikeOfferPaysOneSecondAfterTheTapAndEndsItsCountUpSoundEightyTwoHundredthsLater()
    {
        using var store = new Store();
        var like = store.Offer(CoinPurchaseGroup.FacebookLike);
        var balance = store.Wallet.CurrentBalance;
        var start = store.World.Host.Time.Time;
        var clips = new List<(string Clip, float At)>();
        like.Button!.OnClick.Invoke();
        Assert.False(like.Button.Interactable);

        store.World.Host.RunUntil(() =>
        {
            // Skipping as many clips as are already noted leaves the new ones, each stamped with
            // the current time. Clips from before the tap get a time near 0, so an early count-up
            // sound would fail the range below.
            foreach (var played in store.World.Clips.Skip(clips.Count)) clips.Add((played, store.World.Host.Time.Time - start));
            return clips.Any(c => c.Clip == AudioClips.Menus.CoinCountUpEnd);
        }, 200);
        var up = clips.First(c => c.Clip == AudioClips.Menus.CoinCountUp).At;
        // The upper bound allows two and a half frames at 60 per second, about 0.042 s, and the
        // lower one only rounding.
        Assert.InRange(up, 1f - 0.001f, 1f + 2.5f / 60f);
        Assert.InRange(clips.First(c => c.Clip == AudioClips.Menus.CoinCountUpEnd).At - up, 0.82f - 0.001f, 0.82f + 2.5f / 60f);
        Assert.Equal(balance + 25, store.Wallet.CurrentBalance);
        Assert.True(store.Wallet.HasClaimedFacebookLikeBonus);
    }

    /// <summary>
    /// The three cases part ways at two points: "dialog cancelled" goes back in the first dialog
    /// and never sees the sheet, while the other two submit and then press either the copy-link or
    /// the close button. Only the copied link counts as a share.
    /// </summary>
    [Theory]
    [InlineData("confirmed", true)]
    [InlineData("dialog cancelled", false)]
    [InlineData("sheet closed", false)]
    public void AConfirmedShareCreditsTheShareCoinsASecondAfterTheSheetClosesAndACancelledOneNothing(string how, bool pays)
    {
        using var store = new Store();
        var share = store.Offer(CoinPurchaseGroup.Share);
        var balance = store.Wallet.CurrentBalance;
        share.Button!.OnClick.Invoke();
        store.World.Wait(0.6f);
        var dialog = store.Popup!;
        if (how == "dialog cancelled") dialog.BackButton!.OnClick.Invoke();
        else
        {
            dialog.SubmitButton!.OnClick.Invoke();
            store.World.Wait(0.6f);
            KitModalHost.For(store.World.Host).Press(how == "confirmed" ? ShareSheet.CopyLinkButton : ShareSheet.CloseButton);
        }
        // The two waits bracket the one-second delay: nothing may have changed at 0.9 s, and at
        // 1.1 s the 50 coins must be there. An unpaid offer stays tappable for another try.
        store.World.Wait(0.9f);
        Assert.Equal(balance, store.Wallet.CurrentBalance);
        store.World.Wait(0.2f);

        // The label shows the group's 70; the credit is the constants' 50.
        Assert.Equal("70", share.CoinsLabel!.Text);
        Assert.Equal(balance + (pays ? 50 : 0), store.Wallet.CurrentBalance);
        Assert.Equal(!pays, share.Button.Interactable);
    }

    [Fact]
    public void TheAdvertOfferSaysTheDesktopHasNoVideosAndNeverPays()
    {
        using var store = new Store(placeholderAds: true);
        var advert = store.Offer(CoinPurchaseGroup.WatchAd);
        var balance = store.Wallet.CurrentBalance;
        // With AdsManager in place the tap ends in a popup, and the offer is neither paid nor used
        // up.
        advert.Button!.OnClick.Invoke();
        store.World.Wait(0.6f);
        Assert.Equal(AdsManager.NoVideosHead, store.Popup!.HeadlineLabel!.Text);
        Assert.Equal(balance, store.Wallet.CurrentBalance);
        Assert.True(advert.Button.Interactable);
        Assert.False(store.Wallet.HasClaimedAdsBonus);
    }

    [Fact]
    public void AnOfferTheTuningHasNoAmountForIsLeftOutAndTheOthersStay()
    {
        // The comma goes with the entry, so the JSON stays valid. The button remains in
        // CoinButtons, where Offer still finds it; it is the card around it that is switched off,
        // with an error naming the group.
        using var store = new Store(constants: Constants.Replace("""{ "Coins": 1500, "Group": "WatchAd" },""", "", StringComparison.Ordinal));
        Assert.False(store.Offer(CoinPurchaseGroup.WatchAd).Button!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("70", store.Offer(CoinPurchaseGroup.Share).CoinsLabel!.Text);
        Assert.Contains(store.World.Log, l => l.Text.Contains("WatchAd", StringComparison.Ordinal) && l.Type == LogType.Error);
    }
}
