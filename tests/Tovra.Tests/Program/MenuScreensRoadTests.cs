/*
 * Sends the same returning player on one errand from the main menu, such as buying an upgrade or
 * redeeming a code, and checks both its effect and the way back. It builds on the save and the
 * menu start from the other half of the class, and adds a local server, a second language and some
 * coins. The test bundles the running game into a Road, looks the errand up in a table and hands
 * the Road over. An errand may end on the menu or on a screen opened from it; the test then walks
 * back with the back buttons and proves that the menu still responds.
 */
using Engine;
using Engine.Hosting;
using Engine.Json;
using Engine.Testing;
using Engine.Localization;
using Engine.UI;
using Tovra.Core;
using Tovra.Core.ViewModels;
using Tovra.Data;
using Tovra.Desktop;
using Tovra.Services;
using Tovra.UI;
using Tovra.User;
using Varn.Data;
using Varn.UI;
using Extensions = Tovra.Core.Extensions;

namespace Tovra.Tests.Program;

public partial class MenuRoadTests
{
    /// <summary>
    /// A new errand needs an entry in the Errands table and an InlineData line: without the first
    /// the lookup throws, without the second it is not run.
    /// </summary>
    public enum Errand { Upgrade, Wardrobe, DailyGift, PrizeWheel, GiftCode, DailyQuests, Settings, CoinStore }

    /// <summary>
    /// Added to the saved balance before the errand starts, so that the upgrade can be paid for.
    /// </summary>
    const int Coins = 5000;

    /// <summary>What one errand needs besides the host: the menu it starts from and the server the gift codes go to.</summary>
    sealed record Road(HeadlessHost Host, TovraScreenManager Screens, SelectionPanel Menu, IGameManager Game, DevServerListener Server,
        LogCapture Log)
    {
        /// <summary>
        /// The button is a function, so a caller can name one whose screen is still opening. If it
        /// is null or not yet tappable, the press waits for up to maxFrames.
        /// </summary>
        public void Press(Func<Selectable?> button, string what, int maxFrames = 900) => PlayerHands.TapWhenShown(Host, button, what, maxFrames);

        /// <summary>
        /// Waits for the screen that the preceding press should open, and returns it typed. On
        /// failure the message names the screen that was there instead.
        /// </summary>
        public T Screen<T>() where T : ScreenBase
        {
            Assert.True(Host.RunUntil(() => Screens.CurrentScreen is T, 600), typeof(T).Name + " never opened; the screen is " + Screens.CurrentScreen?.GetType().Name);
            return (T)Screens.CurrentScreen!;
        }

        /// <summary>
        /// The popup has to be on top. One that is open but covered by another counts as not
        /// opened.
        /// </summary>
        public T Popup<T>() where T : PopupBase
        {
            Assert.True(Host.RunUntil(() => PopupBase.Topmost(Host) is T, 600), typeof(T).Name + " never opened; on top is " + PopupBase.Topmost(Host)?.GetType().Name);
            return (T)PopupBase.Topmost(Host)!;
        }

        /// <summary>
        /// Where it is passed as an assertion's message, it is evaluated after the wait in the
        /// condition, so it describes the state in which the wait ended.
        /// </summary>
        public string Where => "the screen is " + Screens.CurrentScreen?.GetType().Name + " under " + PopupBase.Topmost(Host)?.GetType().Name +
            "; the log ends " + string.Join(" | ", Log.TakeLast(4).Select(l => l.Text));

        /// <summary>
        /// Read from the coin manager on each use, so a value to compare with later must first be
        /// copied into a local.
        /// </summary>
        public int Balance => Extensions.GetCoinManager()!.CurrentBalance;

        /// <summary>The gift overlay's claim, once it offers it.</summary>
        public void ClaimRevealedGift(string what)
        {
            // The overlay belongs to the screen manager and not to a screen, so the wheel, the
            // daily gift and the gift code can all be claimed the same way.
            var overlay = Screens.VisualGiftHandler!;
            // A server's answer comes in the machine's time, not in frames.
            Assert.True(Host.RunUntilRealtime(() => overlay.Gift != null, TimeSpan.FromSeconds(45)), what + " revealed no gift; " + Where);
            Press(() => overlay.ClaimButton, what + "'s claim button");
        }

        /// <summary>
        /// Starts from the menu, since the button pressed belongs to the menu's panel and cannot be
        /// tapped from another screen.
        /// </summary>
        public GiftPanel GiftHub()
        {
            Press(() => Menu.CoinGiftButton?.GetComponent<GiftPanelButton>()?.GiftButton, "the menu's gift button");
            return Screen<GiftPanel>();
        }
    }

    static void Upgrade(Road road)
    {
        var widget = road.Menu.LiftUpgradeWidget!;
        var profile = (UserProfile)road.Game.Profile;
        var lift = profile.CurrentLiftData!.Profile!;
        // Both values are taken before the press. The speed must rise by exactly one, say from 3
        // to 4, while the coins only have to drop, so a change of price does not break the errand.
        var (coins, speed) = (road.Balance, profile.GetTotalSpeed(lift));
        road.Press(() => widget.UpgradeSpeedButton, "the speed upgrade");
        Assert.Equal(speed + 1, profile.GetTotalSpeed(lift));
        Assert.True(road.Balance < coins, "the upgrade cost nothing: " + road.Balance);
    }

    static void Wardrobe(Road road)
    {
        road.Press(() => road.Menu.WardrobeButton, "the menu's wardrobe button");
        var wardrobe = road.Popup<WardrobePopup>();
        Assert.NotNull(wardrobe.CurrentSelection);
        // Index 1 is the second hat. Choosing it must also clear the first hat's checkmark, so the
        // two checks together show that the choice moved and was not added.
        var hat = wardrobe.HatItems[1];
        road.Press(() => hat.Button, "the second hat");
        Assert.True(hat.Checkmark!.ActiveSelf);
        Assert.False(wardrobe.HatItems[0].Checkmark!.ActiveSelf);
        // The lift's name and text make room for the passengers, and come back with the menu.
        var info = road.Menu.SelectorConfig!.LiftInfoLabelsCanvasGroup!;
        // The texts fade, so the limits are near 0 and 1 instead of exact. The return is polled
        // for up to 120 frames, because the fade is still under way when the close button has been
        // pressed.
        Assert.True(info.Alpha < 0.01f, "the lift's texts stand behind the passengers: " + info.Alpha);
        road.Press(() => wardrobe.BackButton, "the wardrobe's close button");
        Assert.True(road.Host.RunUntil(() => info.Alpha > 0.99f, 120), "the lift's texts stayed away: " + info.Alpha);
    }

    static void DailyGift(Road road)
    {
        // Yesterday's gift was the last one opened, so today's waits. (Saved so, the start would open it at once.)
        var stats = road.Game.UserStats;
        ((UserStatsController)stats).LastUnlockedGiftAt = ((UserStatsController)stats).LastUnlockedGiftAt!.Value.AddDays(-1);
        // Taken after the date is moved back and before the claim. If it is 2 here, it must be 3
        // at the end, and no further gift may be open on the same day.
        var day = ((UserStatsController)stats).NextGiftToUnlock;
        var hub = road.GiftHub();
        road.Press(() => hub.DailyGiftButton, "the hub's daily gift");
        var gifts = road.Screen<DailyGiftPanel>();
        // Gives null until a tile is active, so the press waits for the panel to mark the day's
        // gift.
        road.Press(() => gifts.Tiles.FirstOrDefault(t => t.State == DailyGiftButtonState.Active)?.ClaimButton, "the day's gift");
        road.ClaimRevealedGift("the day's gift");
        // The gift counts as opened once the overlay has handed it over and left for the hub.
        BackToTheMenu(road);
        Assert.Equal(day + 1, ((UserStatsController)stats).NextGiftToUnlock);
        Assert.False(stats.CanUnlockNextGift);
    }

    static void PrizeWheel(Road road)
    {
        var hub = road.GiftHub();
        road.Press(() => hub.SpinWheelButton, "the hub's prize wheel");
        var wheel = road.Screen<PrizeWheelPanel>();
        road.Press(() => wheel.SpinButton, "the wheel's spin button");
        road.ClaimRevealedGift("the wheel");
        // The free spin is already recorded at the claim, so unlike the daily gift's count it is
        // checked before going back.
        Assert.True(road.Game.UserStats.HasMadeFreeSpinOnPrizeWheel);
        BackToTheMenu(road);
    }

    static void GiftCode(Road road)
    {
        // A friend's install was handed a code to share.
        var reply = road.Server.Server.Handle("GET", "/api/giftcodes/getgifttoshare?" + TovraDataHandler.DeviceIdKey + "=a-friend", "");
        Assert.True(JsonText.TryRead<HttpResult<GiftCodeViewModel>>(reply.Json, JsonOptionSets.Rest, out var issued, out _), reply.Json);
        var code = issued!.Data!.Code!;
        var freeze = ContentLookup.Catalog.PowerUps.GetItemById(DevServer.GiftPowerUp)!;
        // A power-up the profile does not hold counts as 0, so the comparison below also works for
        // a player who never had one.
        int Units() => ((UserProfile)road.Game.Profile).GetPowerUp(freeze)?.RemainingUsages ?? 0;
        var before = Units();

        var hub = road.GiftHub();
        road.Press(() => hub.GiftCodeButton, "the hub's gift codes");
        var panel = road.Screen<GiftCodesPanel>();
        var pad = panel.PadField!;
        // Digits sort before letters, so one comparison picks the pad: '7' presses number button 7
        // and 'C' presses character button 2. This holds only for codes made of 0-9 and A-Z.
        foreach (var c in code)
            road.Press(() => c <= '9' ? pad.PadNumberButtons[c - '0'] : pad.PadCharacterButtons[c - 'A'], "the key " + c);
        // Checked before submitting, so a missed or doubled key shows up here and not as a refused
        // code.
        Assert.Equal(code, pad.CurrentInput);
        road.Press(() => panel.SubmitButton, "the code's submit button");
        road.ClaimRevealedGift("the gift code");
        Assert.Equal(before + DevServer.GiftUnits, Units());
    }

    static void DailyQuests(Road road)
    {
        road.Press(() => road.Menu.DailyQuestsButton, "the menu's daily quests");
        var quests = road.Popup<DailyQuestPopup>();
        // An empty list would still open and close without trouble, so the entries themselves are
        // checked.
        Assert.NotEmpty(quests.GetComponentsInChildren<DailyQuestListEntry>());
        road.Press(() => quests.BackButton, "the quests' close button");
    }

    static void Settings(Road road)
    {
        var localization = LocalizationManager.Of(road.Host);
        // The language in use at the start, whichever it is, so that the errand can switch back to
        // it by name.
        var english = localization.CurrentLanguage;
        road.Press(() => road.Menu.SettingsButton, "the menu's settings");
        var settings = road.Screen<SettingsPanel>();
        var caption = settings.LanguageSelectionButton!.GetComponentInChildren<Label>()!;
        var before = caption.Text;

        // Opens the list, presses the first entry that matches and makes sure the list is gone. It
        // is used for both directions.
        void Choose(Func<UILanguage, bool> which, string what)
        {
            road.Press(() => settings.LanguageSelectionButton, "the language button");
            var list = road.Popup<LanguageSelectionPopup>();
            road.Press(() => list.UILanguages.FirstOrDefault(which)?.Toggle, what);
            // The list may close by itself after a choice. It gets ten frames for that, and its
            // close button is pressed only if it is still on top.
            road.Host.RunFrames(10);
            if (PopupBase.Topmost(road.Host) is LanguageSelectionPopup open) road.Press(() => open.BackButton, "the language list's close button");
        }

        Choose(l => l.GameObject.Name == Fixture, "the second language");
        Assert.Equal(Fixture, localization.CurrentLanguage);
        // The caption was found before the switch, so this shows that a label already on screen is
        // translated in place, without the settings being reopened.
        Assert.Equal("Sprache", caption.Text);
        Choose(l => l.GameObject.Name == english, "the first language again");
        Assert.Equal(english, localization.CurrentLanguage);
        Assert.Equal(before, caption.Text);

        road.Press(() => settings.CreditsButton, "the credits button");
        var credits = road.Popup<CreditsPopup>();
        road.Press(() => credits.BackButton, "the credits' close button");
        road.Press(() => settings.BackButton, "the settings' back button");
    }

    static void CoinStore(Road road)
    {
        road.Press(() => road.Menu.CoinStoreButton, "the coin tally's add button");
        var store = road.Screen<CoinStorePanel>();
        var coins = road.Balance;
        // Finds the offer by its group and not by its position, so the store's order may change. A
        // group with no button throws.
        Button? Offer(CoinPurchaseGroup group) => store.CoinButtons.First(b => b.Group == group).Button;
        // The desktop has no videos, and says so in its own words rather than as a failure.
        road.Press(() => Offer(CoinPurchaseGroup.WatchAd), "the store's video offer");
        var notice = road.Popup<GenericPopup>();
        Assert.Equal(AdsManager.NoVideosHead, notice.HeadlineLabel!.Text);
        Assert.Equal(AdsManager.NoVideosText, notice.InfoTextLabel!.Text);
        road.Press(() => notice.BackButton, "the notice's close button");
        // A video that was not shown must not pay. The like offer, by contrast, has up to 600
        // frames to raise the same balance.
        Assert.Equal(coins, road.Balance);
        road.Press(() => Offer(CoinPurchaseGroup.FacebookLike), "the store's like offer");
        Assert.True(road.Host.RunUntil(() => road.Balance > coins, 600), "the like offer paid nothing");
        // The desktop has no page address set up, and says so.
        NoAddressIsSaid(road, "the like offer");
        road.Press(() => store.BackButton, "the store's back button");
    }

    /// <summary>
    /// The two gift screens carry their way back in a property of their own. With no current screen
    /// the result is null, which a waiting caller takes as not yet tappable.
    /// </summary>
    static Button? BackButtonOf(ScreenBase? screen) => screen switch
    {
        GiftPanel hub => hub.GoBackButton,
        GiftCodesPanel codes => codes.GoBackButton,
        _ => screen?.BackButton,
    };

    /// <summary>
    /// Both halves matter: a popup can lie over the menu while the menu is still the current
    /// screen.
    /// </summary>
    static bool OnTheMenu(Road road) => road.Screens.CurrentScreen is SelectionPanel && PopupBase.Topmost(road.Host) == null;

    /// <summary>From a screen the menu opened, back by its back buttons, each pressed once the screen offers it.</summary>
    static void BackToTheMenu(Road road)
    {
        // Returns at once if the errand already ended on the menu. Up to three presses are
        // allowed, with presses at 0, 1 and 2; still being elsewhere after the third fails the
        // test.
        for (var presses = 0; !OnTheMenu(road); presses++)
        {
            Assert.True(presses < 3, "three back presses did not reach the menu");
            // A screen may leave by itself, as the gift overlay does for the hub, so the wait
            // accepts either the menu or a tappable back button, and the menu is checked again
            // before pressing.
            Assert.True(road.Host.RunUntil(() => OnTheMenu(road) || PlayerHands.Tappable(road.Host, BackButtonOf(road.Screens.CurrentScreen)), 900),
                "no way back: " + road.Where);
            if (OnTheMenu(road)) return;
            // Held in a local so that the press stays with this screen's button, even if the
            // current screen changes while it waits.
            var screen = road.Screens.CurrentScreen;
            road.Press(() => BackButtonOf(screen), "the back button of " + screen?.GetType().Name);
        }
    }

    /// <summary>
    /// One name serves as the table's resource name, the list entry's object name and the current
    /// language's value, so all three must stay equal.
    /// </summary>
    const string Fixture = "German";

    // Only English ships a term table; a second one, with the few terms the settings show, gives the list a choice.
    static void SecondLanguage(HeadlessHost host) => host.Resources.Register(LocalizationManager.Folder + "/" + Fixture, new TextAsset(Fixture,
        """{ "PausePanel": { "SelectLanguage": "Sprache", "Credits": "Mitwirkende" }, "Languages": { "German": "Deutsch", "English": "Englisch" } }"""));

    /// <summary>
    /// Ties each theory value to its method. All of them take only the Road, so an errand's extra
    /// needs have to be reached through it.
    /// </summary>
    static readonly Dictionary<Errand, Action<Road>> Errands = new()
    {
        [Errand.Upgrade] = Upgrade, [Errand.Wardrobe] = Wardrobe, [Errand.DailyGift] = DailyGift, [Errand.PrizeWheel] = PrizeWheel,
        [Errand.GiftCode] = GiftCode, [Errand.DailyQuests] = DailyQuests, [Errand.Settings] = Settings, [Errand.CoinStore] = CoinStore,
    };

    [Theory]
    [InlineData(Errand.Upgrade)]
    [InlineData(Errand.Wardrobe)]
    [InlineData(Errand.DailyGift)]
    [InlineData(Errand.PrizeWheel)]
    [InlineData(Errand.GiftCode)]
    [InlineData(Errand.DailyQuests)]
    [InlineData(Errand.Settings)]
    [InlineData(Errand.CoinStore)]
    public void AReturningPlayerDoesEachMenuErrandWithTheMouseAndComesBackToTheMenu(Errand errand)
    {
        var dataDir = ReturningPlayer(false);
        try
        {
            // Declared before the host, so it is disposed after it and the game has its server
            // until the end. The host is given the server's own base address.
            using var server = new DevServerListener(0);
            using var host = ProgramHost.Start(dataDir, Scenes.Logo, out var log, 7, server.BaseUrl, SecondLanguage);
            var menu = ToTheMenu(host);
            var game = Extensions.GetGameManager()!;
            // The coins are added only once the menu is up, and before any errand notes its
            // starting balance.
            Extensions.GetCoinManager()!.AddBalance(Coins, BalanceChangeReason.DebugCoins);
            // Headless frames run far ahead of real time: the server's answers come in the machine's time.
            TovraDataHandler.Instance!.DefaultTimeOut = -1f;
            var road = new Road(host, Extensions.GetScreenManager()!, menu, game, server, log);

            Errands[errand](road);

            // Errands that already went back pass straight through; the others are brought back
            // here, whichever screen they ended on.
            BackToTheMenu(road);
            Assert.True(host.RunUntil(() => road.Screens.CurrentScreen is SelectionPanel && PopupBase.Topmost(host) == null, 600),
                "the road ended on " + road.Screens.CurrentScreen?.GetType().Name + " under " + PopupBase.Topmost(host)?.GetType().Name);
            // The menu takes presses again: its play button opens the fan.
            PlayerHands.TapWhenShown(host, () => menu.StartGameButton, "the menu's play button, back on the menu");
            Assert.True(menu.GameModesOpen);
            // Covers the whole run from the logo, so an error logged during an errand fails the
            // test even if its own checks passed.
            Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            // Runs after the host and the server have been disposed, as both are declared inside
            // the try.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
