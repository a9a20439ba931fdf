/*
 * Runs errands around the menu in a headless game: claiming quests, winning a lift, running out of
 * coins, redeeming gift codes, and visiting settings, wardrobe, challenges, daily gifts,
 * leaderboard and store. Each test hands its errand to OnTheRoad, which prepares a returning
 * player's data folder, starts the program, walks to the menu and passes on a Road holding the
 * host, screens, menu, game, server and log. The errand presses buttons through the Road and
 * checks what the screens show. OnTheRoad then searches the log for errors and deletes the folder.
 */
using Engine;
using Engine.Hosting;
using Engine.Json;
using Engine.Testing;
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

/// <summary>The screens around play as a player meets them: what a reveal leaves behind, what the coin labels say, what the keys do.</summary>
public partial class MenuRoadTests
{
    /// <summary>A returning player on the menu, with the outside services pointed at a server of the test's.</summary>
    static void OnTheRoad(Action<Road> errand, bool farAlong = false, Action<string>? prepare = null, bool serverUp = true, bool localBoards = false)
    {
        var dataDir = ReturningPlayer(farAlong);
        // Runs before the program starts, so whatever it writes into the folder is already there
        // when the game loads.
        prepare?.Invoke(dataDir);
        try
        {
            using var server = new DevServerListener(0);
            // Read while the server still stands, because the program is started with this address
            // even when the server is closed on the next step. In that case the using disposes the
            // server a second time at the end, so its Dispose has to bear being called twice.
            var url = server.BaseUrl;
            // A server that has gone: the port is closed and nothing answers.
            if (!serverUp) server.Dispose();
            // Without a services address the boards live in the data folder's file.
            using var host = ProgramHost.Start(dataDir, Scenes.Logo, out var log, 7, localBoards ? null : url);
            var menu = ToTheMenu(host);
            TovraDataHandler.Instance!.DefaultTimeOut = -1f;
            errand(new Road(host, Extensions.GetScreenManager()!, menu, Extensions.GetGameManager()!, server, log));
            // The log runs from the program's start, so an error on the way to the menu fails the
            // test just as one during the errand does. It is read only when the errand's own
            // checks have passed.
            Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            // The host and the server are declared inside the try, so both are disposed before the
            // folder they were using is deleted.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    /// <summary>What the coin label shows, once its count has ended.</summary>
    static string SettledCoinLabel(Road road, CoinTally tally)
    {
        // This is a fixed wait, not a check that the count is over: a count lasting longer than
        // 150 frames would be read half way and compared as a wrong sum.
        road.Host.RunFrames(150);
        return tally.Label!.Text;
    }

    /// <summary>
    /// Formats the balance with the game's own number format, so it can be compared with a label's
    /// text as it stands.
    /// </summary>
    static string Wallet(Road road) => ExtensionMethods.FormatNumber(road.Balance);

    [Fact]
    public void AQuestClaimedFromTheMenuPaysItsCoinsIntoTheWalletOnceAndTheLabelsShowIt() => OnTheRoad(road =>
    {
        // Progress is set straight to the goal, which makes the quest claimable without playing.
        // Reward and balance are read before the claim, because the expected sum is built from
        // them: 500 coins and a reward of 50 must give 550.
        var quest = Extensions.GetDailyQuestManager()!.DailyQuests[0];
        quest.Data.Progress = quest.Data.Goal;
        var reward = quest.Data.Reward;
        var coins = road.Balance;
        road.Press(() => road.Menu.DailyQuestsButton, "the menu's daily quests");
        var quests = road.Popup<DailyQuestPopup>();
        road.Press(() => quests.ListEntries[0].ClaimButton, "the quest's claim");
        // The reveal lies over the popup: its claim comes before the popup's own button.
        road.Press(() => road.Screens.VisualGiftHandler!.ClaimButton, "the revealed reward's claim");
        Assert.True(road.Host.RunUntil(() => road.Balance == coins + reward, 300), "the wallet holds " + road.Balance + ", not " + (coins + reward));
        var tally = quests.CoinTally!.GetComponent<CoinTally>()!;
        Assert.Equal(Wallet(road), SettledCoinLabel(road, tally));
        road.Press(() => quests.BackButton, "the quests' close button");
        road.Host.RunFrames(200);
        // The wait above ends on the first frame with the right sum, so it cannot notice a second
        // payment. This check, made 200 frames after the popup was closed, can.
        Assert.Equal(coins + reward, road.Balance);
        Assert.True(quest.IsCollected);
        Assert.Equal(Wallet(road), SettledCoinLabel(road, road.Menu.GetComponentInChildren<CoinTally>()!));
    });

    [Fact]
    public void AWonLiftIsRevealedOverADimmedScreenThatTakesNoTapsAndLeavesNothingBehind() => OnTheRoad(road =>
    {
        var hub = road.GiftHub();
        road.Press(() => hub.SpinWheelButton, "the hub's prize wheel");
        var wheel = road.Screen<PrizeWheelPanel>();
        // The free spin turns the same way each time; the wheel set two slots on, it stops on a lift's.
        Assert.True(road.Host.RunUntil(() => wheel.Wheel != null, 300), "the wheel never stood");
        // The quarter turn is added to the angle the wheel already has, so the prize depends on
        // both that starting angle and the spin staying the same. If either changes, the check for
        // a won lift fails and its message gives the prize and the angle reached.
        var turned = wheel.Wheel!.CachedTransform;
        turned.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2f) * turned.Rotation;
        road.Press(() => wheel.SpinButton, "the wheel's spin button");
        var overlay = road.Screens.VisualGiftHandler!;
        Assert.True(road.Host.RunUntil(() => overlay.Gift != null, 1800), "the wheel revealed nothing; " + road.Where);
        Assert.True(overlay.Gift!.AwardedLiftIds is { Count: > 0 }, "won " + overlay.Gift.Id + " at " + turned.EulerAngles);
        // Kept in a variable while the reveal is up, since the same bars are looked at again on
        // the menu, where they must be hidden.
        var bars = overlay.LiftUpgradeWidget!;
        Assert.True(bars.GameObject.ActiveInHierarchy, "the won lift shows no bars");
        // A press where the wheel's spin button stands reaches the reveal's backdrop, not the screen under it.
        road.Host.RunFrames(30);
        var ui = UISystem.For(road.Host);
        // The canvases are updated first, so that the ray meets the layout of this moment. It is
        // cast at the centre of the spin button, which lies under the reveal.
        ui.ForceUpdateCanvases();
        var hit = ui.Raycast(wheel.SpinButton!.RectTransform.GetScreenBounds().Center);
        Assert.True(hit != null && hit.Transform.IsChildOf(overlay.Backdrop!.Transform), "the press reaches " + hit?.GameObject.Name);
        // Taking the press and dimming the screen are separate matters: a fully transparent
        // backdrop could still catch the tap, so its opacity is checked as well. Above 0.99 it has
        // faded in completely.
        Assert.True(overlay.Backdrop!.GameObject.ActiveInHierarchy && overlay.Backdrop.Alpha > 0.99f, "nothing dims the wheel under the reveal");

        road.Press(() => overlay.ClaimButton, "the reveal's claim button");
        BackToTheMenu(road);
        road.Host.RunFrames(120);
        Assert.False(bars.GameObject.ActiveInHierarchy, "the won lift's bars stayed on the menu");
        Assert.False(overlay.Backdrop.GameObject.ActiveInHierarchy, "the reveal's backdrop stayed on the menu");
        // Finding the objects hidden does not prove that the menu can be used, so a real tap on
        // the play button has to open the game modes.
        PlayerHands.TapWhenShown(road.Host, () => road.Menu.StartGameButton, "the menu's play button after the reveal");
        Assert.True(road.Menu.GameModesOpen);
    });

    [Fact]
    public void ARevivePressedWithTooFewCoinsOpensTheCoinStoreAndComingBackWithoutCoinsEndsTheStage() => OnTheRoad(road =>
    {
        var wallet = Extensions.GetCoinManager()!;
        // Spends the whole balance, which leaves nothing to pay for a revive. The result is
        // asserted because a refused payment would leave coins behind and the revive button would
        // then not have to lead to the store.
        Assert.True(wallet.TryConsumeCost(wallet.CurrentBalance, BalanceChangeReason.Purchase));
        var hud = IntoAStage(road.Host, road.Menu, Mode.Tower);
        // Left alone, the stage is lost (a pickup's offer on the way is declined); the revive box offers to play on.
        for (var declined = 0; !PlayerHands.Tappable(road.Host, hud.ReplayButton); declined++)
        {
            // A pass closes one offer at most, so the sixth pass fails the test instead of letting
            // it go round for ever.
            Assert.True(declined < 5, "offers kept coming");
            // Waits up to 36,000 frames for whichever comes first, the revive button or a pickup's
            // offer. When it is the revive button, there is no offer to close and the loop's
            // condition ends it.
            Assert.True(road.Host.RunUntil(() => PlayerHands.Tappable(road.Host, hud.ReplayButton) || PlayerHands.Tappable(road.Host, TopmostPopupButton<PickupPopup>(road.Host)), 60 * 600),
                "the stage was never lost; " + road.Where);
            if (PopupBase.Topmost(road.Host) is PickupPopup) road.Press(() => TopmostPopupButton<PickupPopup>(road.Host), "the pickup's close button");
        }
        road.Press(() => hud.ReplayButton, "the revive button");
        var store = road.Screen<CoinStorePanel>();
        // Leaving the store with the wallet still empty is what ends the stage: the game over
        // screen has to come next, not the revive box again.
        road.Press(() => store.BackButton, "the store's back button");
        var over = road.Screen<TowerGameOverPanel>();
        road.Host.RunFrames(120);
        var width = UISystem.For(road.Host).ScreenWidth;
        var card = over.KeepGoingTransform!.GetComponentInChildren<Image>()!.RectTransform.GetScreenBounds();
        // The card's right edge must stay at least 3% of the width away from the screen's: on a
        // screen 450 wide that is 13.5, so the card may reach 436.5. The 120 frames before let the
        // panel come to rest before it is measured.
        Assert.True(card.Max.X <= width - 0.03f * width, "the keep-going card touches the screen's edge: " + card + " of " + width);
        // The column covers the stages not reached yet, and only those: a reached stage shows its name and stars.
        var stats = road.Game.UserStats;
        var column = over.TowerProgressVisualiser!.StageToggles;
        // With an empty column the loop below would pass without checking anything.
        Assert.NotEmpty(column);
        foreach (var entry in column)
        {
            var stage = ContentLookup.Catalog.Stages.DefaultTower.Stages.First(s => s.Id == entry.Stage);
            var cover = entry.Cover!;
            // The opacity seen is the product of the cover's own alpha and its fade. An alpha of 1
            // with a fade of 0.4 gives 0.4 and counts as uncovered, while 0.9 with 0.6 gives 0.54
            // and counts as covered.
            var covered = cover.GameObject.ActiveInHierarchy && cover.Color.A * cover.FadeColor.A > 0.5f;
            var marked = cover.GetComponentsInChildren<Label>().Any(l => l.GameObject.ActiveInHierarchy && l.Text == "?");
            var reached = stats.HasUnlockedStage(stage);
            // Both signs must be the opposite of reached: a reached stage has neither cover nor
            // question mark, and one not reached has both. A cover without its mark therefore
            // fails too.
            Assert.True(covered != reached && marked != reached, entry.Stage + (reached ? " is reached but covered" : " is not reached but shows"));
        }
        // Makes sure that the column held a reached stage, since otherwise the loop would have
        // tested only the covered kind.
        Assert.Contains(column, e => stats.HasUnlockedStage(ContentLookup.Catalog.Stages.DefaultTower.Stages.First(s => s.Id == e.Stage)));

        // The run is over: its "Menu" leaves without asking.
        road.Press(() => over.MenuButton, "the game over's menu button");
        Assert.True(road.Host.RunUntil(() => OnTheMenu(road), 600), "the menu button did not lead to the menu; " + road.Where);
        Assert.Null(road.Game.StageSession);
    });

    /// <summary>The card lies on the screen (any part of it).</summary>
    static bool OnScreen(RectTransform rect)
    {
        var bounds = rect.GetScreenBounds();
        // Measures against the current host's screen, so this may be called only while a host is
        // current, as it is during an errand.
        var ui = UISystem.For(EngineHost.RequireCurrent());
        // The comparisons are strict, so a card that merely touches an edge from outside counts as
        // gone: on a screen 450 wide, a left edge at 450 is off and one at 449 is on.
        return bounds.Max.X > 0f && bounds.Max.Y > 0f && bounds.Min.X < ui.ScreenWidth && bounds.Min.Y < ui.ScreenHeight;
    }

    [Fact]
    public void TheNewPassengersCardIsPutAwayByItsCloseButtonAndByEscapeAndLeavesTheButtonsFree() => OnTheRoad(road =>
    {
        road.Press(() => road.Menu.StartGameButton, "the menu's play button");
        road.Press(() => ModeButton(road.Menu, Mode.Dog), "the dog deliveries' button");
        // Takes only the first two steps of the road behind the mode button, which leaves the game
        // on the passenger unlock screen.
        foreach (var (what, button) in RoadFromTheModeButton(road.Host, road.Screens, Mode.Dog).Take(2)) road.Press(button, what);
        var unlock = road.Screen<PassengerUnlockPanel>();
        var card = unlock.ShareImageHolder!;
        Assert.True(road.Host.RunUntil(() => unlock.ShareImageIsShowing, 600), "the card never came in");

        road.Press(() => unlock.CloseShareButton, "the card's close button");
        road.Host.RunFrames(60);
        // Looks at where the card lies and not at ShareImageIsShowing, because a panel could
        // report the card closed while it still covers part of the screen.
        Assert.False(OnScreen(card), "the closed card still lies on the screen at " + card.GetScreenBounds());
        Assert.True(PlayerHands.Tappable(road.Host, unlock.ShareButton) && PlayerHands.Tappable(road.Host, unlock.MenuButton), "the card covers the buttons");

        road.Press(() => unlock.ShareButton, "the share button, bringing the card back");
        Assert.True(road.Host.RunUntil(() => unlock.ShareImageIsShowing, 120), "the card did not come back");
        road.Host.PressKey(Key.Escape);
        road.Host.RunFrames(60);
        Assert.False(unlock.ShareImageIsShowing);
        Assert.False(OnScreen(card), "Escape left the card on the screen");
        // Escape may put away only the card. Were the key also taken by the screen beneath, the
        // player would be thrown off the unlock screen and the continue button could not be
        // pressed.
        Assert.Same(unlock, road.Screens.CurrentScreen);
        road.Press(() => unlock.MenuButton, "the continue button");
        road.Screen<DogDeliveryListPanel>();
    }, farAlong: true);

    static void Type(HeadlessHost host, string text)
    {
        // The characters are injected in order with no frame between them, so the keypad has to
        // cope with several keys arriving at once. The two frames afterwards let the input be
        // handled before the caller reads the field.
        foreach (var c in text) host.Inject(InputEvent.Char(c));
        host.RunFrames(2);
    }

    [Fact]
    public void AGiftCodeIsTypedOnTheKeyboardAndRedeemedWithEnter() => OnTheRoad(road =>
    {
        // Asks the server object directly, without the network, and under another device's id, so
        // that the code comes from a friend and not from the player who redeems it.
        var reply = road.Server.Server.Handle("GET", "/api/giftcodes/getgifttoshare?" + TovraDataHandler.DeviceIdKey + "=a-friend", "");
        Assert.True(JsonText.TryRead<HttpResult<GiftCodeViewModel>>(reply.Json, JsonOptionSets.Rest, out var issued, out _), reply.Json);
        var code = issued!.Data!.Code!;
        var hub = road.GiftHub();
        road.Press(() => hub.GiftCodeButton, "the hub's gift codes");
        var panel = road.Screen<GiftCodesPanel>();
        var pad = panel.PadField!;
        Assert.True(road.Host.RunUntil(() => PlayerHands.Tappable(road.Host, pad.PadNumberButtons[0]), 300), "the keypad never came up");
        // Lower case, a key the pad lacks and a slip taken back with Backspace.
        Type(road.Host, code[..2].ToLowerInvariant() + "z!9");
        // For a code beginning AB the keys sent are a, b, z, ! and 9, and the field must hold AB9:
        // letters arrive as capitals, and the two characters the pad has no button for are
        // dropped. Backspace then takes off the 9, so that the rest of the code can follow.
        Assert.Equal(code[..2] + "9", pad.CurrentInput);
        road.Host.PressKey(Key.Backspace);
        Assert.Equal(code[..2], pad.CurrentInput);
        Type(road.Host, code[2..]);
        Assert.Equal(code, pad.CurrentInput);
        road.Host.PressKey(Key.Enter);
        road.ClaimRevealedGift("the typed gift code");
    });

    [Fact]
    public void RedeemingWithNoServerSaysThereIsNoConnection() => OnTheRoad(road =>
    {
        var hub = road.GiftHub();
        road.Press(() => hub.GiftCodeButton, "the hub's gift codes");
        var panel = road.Screen<GiftCodesPanel>();
        var pad = panel.PadField!;
        // Digits come before letters in character order, so the comparison with '9' picks the row
        // of buttons: 'B' gives letter button 1 and '4' gives number button 4. It holds only for
        // digits and for capitals that the pad has.
        foreach (var c in "ABC1234") road.Press(() => c <= '9' ? pad.PadNumberButtons[c - '0'] : pad.PadCharacterButtons[c - 'A'], "the key " + c);
        road.Press(() => panel.SubmitButton, "the code's submit button");
        // Waits by the clock and not by frames, because a connection attempt fails in real time
        // while headless frames rush past.
        Assert.True(road.Host.RunUntilRealtime(() => PopupBase.Topmost(road.Host) is GenericPopup, TimeSpan.FromSeconds(30)), "no answer came; " + road.Where);
        var message = (GenericPopup)PopupBase.Topmost(road.Host)!;
        Assert.Equal(ScriptLocalization.Errors.NoInternet, message.InfoTextLabel!.Text);
        road.Press(() => message.SubmitButton, "the message's button");
    }, serverUp: false);

    /// <summary>
    /// Expects the message to have been opened by the caller's last press, and closes it again, so
    /// that the caller can go on pressing buttons on the page beneath.
    /// </summary>
    static void NoAddressIsSaid(Road road, string what)
    {
        var message = road.Popup<GenericPopup>();
        Assert.Equal(ScriptLocalization.Popups.NoAddressHead, message.HeadlineLabel!.Text);
        Assert.Equal(ScriptLocalization.Popups.NoAddressText, message.InfoTextLabel!.Text);
        road.Press(() => message.BackButton, what + "'s message's close button");
    }

    [Fact]
    public void TheSettingsPagesWithNoAddressSaySoAndTheShareSheetShowsWhatIsShared() => OnTheRoad(road =>
    {
        road.Press(() => road.Menu.SettingsButton, "the menu's settings");
        var settings = road.Screen<SettingsPanel>();
        road.Press(() => settings.SettingsSection.RateButton, "rate us");
        road.Popup<GenericPopup>();
        road.Host.RunFrames(30);
        // Escape closes the message as its button does.
        road.Host.PressKey(Key.Escape);
        Assert.True(road.Host.RunUntil(() => PopupBase.Topmost(road.Host) == null, 120), "Escape left the message open");
        // Pressed a second time to show that closing with Escape left the page usable, and then to
        // read the message's words.
        road.Press(() => settings.SettingsSection.RateButton, "rate us, again");
        NoAddressIsSaid(road, "rate us");
        road.Press(() => settings.CreditsButton, "the credits button");
        var credits = road.Popup<CreditsPopup>();
        road.Press(() => credits.PrivacyPolicyButton, "the privacy policy");
        NoAddressIsSaid(road, "the privacy policy");
        road.Press(() => credits.EulaButton, "the terms of use");
        NoAddressIsSaid(road, "the terms of use");
        road.Press(() => credits.BackButton, "the credits' close button");

        road.Press(() => settings.SettingsSection.ShareButton, "share");
        // The share sheet is shown by the modal host and is not one of the game's popups, so it is
        // read and pressed through that host.
        var sheet = KitModalHost.For(road.Host);
        Assert.True(road.Host.RunUntil(() => sheet.IsShowing, 120), "no share sheet opened");
        Assert.Equal(ScriptLocalization.Popups.TopFloorShareSheetText, sheet.Text);
        Assert.NotEqual("", sheet.Title);
        Assert.True(sheet.Press(ShareSheet.CloseButton));
        // Stricter than the check at the end of OnTheRoad, which lets warnings pass: opening pages
        // without an address must not log one either.
        Assert.DoesNotContain(road.Log, l => l.Type == LogType.Warning);
    });

    [Fact]
    public void TheWardrobeReadsAsATryOnAndKeepsNoHat() => OnTheRoad(road =>
    {
        road.Press(() => road.Menu.WardrobeButton, "the menu's wardrobe button");
        var wardrobe = road.Popup<WardrobePopup>();
        // Only labels that are active count, so a text present but hidden neither satisfies the
        // first check nor breaks the second.
        var texts = wardrobe.GetComponentsInChildren<Label>().Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.Contains(ScriptLocalization.Popups.WardrobeText, texts);
        Assert.DoesNotContain(ScriptLocalization.Popups.TutorialButton, texts);
        road.Press(() => wardrobe.HatItems[2].Button, "the third hat");
        Assert.True(wardrobe.HatItems[2].Checkmark!.ActiveSelf);
        road.Press(() => wardrobe.BackButton, "the wardrobe's close button");
        road.Host.RunFrames(60);
        // Opened again, the hat tried on is gone: nothing was kept.
        road.Press(() => road.Menu.WardrobeButton, "the menu's wardrobe button, again");
        // Fetched again and not reused, so that the checks read the popup that is open now.
        wardrobe = road.Popup<WardrobePopup>();
        road.Host.RunFrames(30);
        // The first entry has the mark again, so the choice has gone back to the start and is not
        // merely unmarked.
        Assert.True(wardrobe.HatItems[0].Checkmark!.ActiveSelf);
        Assert.False(wardrobe.HatItems[2].Checkmark!.ActiveSelf);
        road.Press(() => wardrobe.BackButton, "the wardrobe's close button");
    });

    [Fact]
    public void TheChallengeListsLiftButtonSaysWhatItDoesAndTheTileToPlayInvitesTheTap() => OnTheRoad(road =>
    {
        road.Press(() => road.Menu.StartGameButton, "the menu's play button");
        road.Press(() => ModeButton(road.Menu, Mode.Challenge), "the challenges' button");
        var list = road.Screen<ChallengeListPanel>();
        road.Host.RunFrames(60);
        Assert.Equal(ScriptLocalization.GameOverPanel.ChangeLift, list.ChangeLiftButton!.GetComponentInChildren<Label>()!.Text);
        var tiles = list.GetComponentsInChildren<GameLevelButton>();
        // Fails both when no tile is waiting to be played and when there are two, and returns the
        // one found for the checks on its glow.
        var next = Assert.Single(tiles, t => t.State == LevelButtonState.UnPlayed);
        Assert.DoesNotContain(tiles, t => t != next && t.Glow is { ActiveInHierarchy: true });
        // The next tile's glow breathes.
        var sizes = new HashSet<float>();
        // Takes 40 samples three frames apart, 120 frames in all, and rounds them to three
        // decimals. A still glow leaves a single size in the set; a breathing one must leave more
        // than five and grow beyond 1.05.
        for (var i = 0; i < 40; i++)
        {
            road.Host.RunFrames(3);
            sizes.Add(MathF.Round(next.Glow!.Transform.LocalScale.X, 3));
        }
        Assert.True(sizes.Count > 5 && sizes.Max() > 1.05f, "the next tile's glow stands still: " + string.Join(", ", sizes));
        road.Press(() => list.ChangeLiftButton, "the change-lift button");
        Assert.True(road.Host.RunUntil(() => OnTheMenu(road), 600), "the change-lift button did not lead to the menu; " + road.Where);
    }, farAlong: true);

    [Fact]
    public void TheDailyGiftsShowEveryDayOnScreenTheDueDaysClaimAndAWayBack() => OnTheRoad(road =>
    {
        var stats = (UserStatsController)road.Game.UserStats;
        // Moves the last claim one day back, so that the next gift is due now. This relies on the
        // returning player having claimed a gift before: without a date, Value would throw.
        stats.LastUnlockedGiftAt = stats.LastUnlockedGiftAt!.Value.AddDays(-1);
        var hub = road.GiftHub();
        road.Press(() => hub.DailyGiftButton, "the hub's daily gift");
        var gifts = road.Screen<DailyGiftPanel>();
        road.Host.RunFrames(60);
        // Every day is seen whole in the list's window, without scrolling.
        var window = gifts.ScrollRect!.Viewport!.GetScreenBounds();
        Assert.Equal(7, gifts.Tiles.Count);
        foreach (var tile in gifts.Tiles)
        {
            var bounds = ((RectTransform)tile.Transform).GetScreenBounds();
            // Compares only top and bottom, with half a unit allowed for rounding: in a window
            // from 100 to 700, a tile may reach from 99.5 to 700.5.
            Assert.True(bounds.Min.Y >= window.Min.Y - 0.5f && bounds.Max.Y <= window.Max.Y + 0.5f, tile.GameObject.Name + " runs out of the list: " + bounds + " in " + window);
            // Checked in both directions: the due day must show its claim mark, and the other days
            // must not.
            Assert.Equal(tile.State == DailyGiftButtonState.Active, tile.ClaimMark!.ActiveInHierarchy);
        }
        Assert.Single(gifts.Tiles, t => t.State == DailyGiftButtonState.Active);
        road.Press(() => gifts.BackButton, "the daily gifts' back button");
        road.Screen<GiftPanel>();
    });

    [Fact]
    public void TheLeaderboardOpensUnderItsTranslatedName() => OnTheRoad(road =>
    {
        var services = OpenTheBoard(road);
        // With no scores the board has to say so in words. OpenTheBoard has already checked the
        // title by this point.
        Assert.Equal(ScriptLocalization.Leaderboards.NoScoresYet, services.Text);
        Assert.Empty(services.Rows);
        CloseTheBoard(road, services, "button");
    });

    /// <summary>
    /// Runs the whole errand once for each way of closing, since the button and the Escape key
    /// reach the board by different paths.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void TheLeaderboardShowsOneRowPerScoreBestFirstWithThePlayersOwnMarkedAndCloses(string how) => OnTheRoad(road =>
    {
        // Written before the board opens: the board reads the file each time it is shown.
        var player = road.Host.Device.UniqueId;
        // Listed out of order on purpose, with two equal scores, so the expected order of Cal, Me,
        // Bea, Dot can come only from sorting. The player's own entry carries this device's id, by
        // which its row is to be marked.
        var board = new List<DesktopGameServices.BoardEntry>
        {
            new() { PlayerId = "b", Name = "Bea", Score = 4200 },
            new() { PlayerId = player, Name = "Me", Score = 9_000_000 },
            new() { PlayerId = "c", Name = "Cal", Score = 12_000_000 },
            new() { PlayerId = "d", Name = "Dot", Score = 4200 },
        };
        var document = new DesktopGameServices.BoardsDocument();
        document.Boards[ExternalLeaderboardHandler.LeaderboardId] = board;
        File.WriteAllText(Path.Combine(road.Host.Application.PersistentDataPath, DesktopGameServices.BoardsFile),
            JsonText.Write(document, JsonOptionSets.AppServices));

        var services = OpenTheBoard(road);
        var shown = services.Rows.Select(r => (r.PlacementLabel!.Text, r.NameLabel!.Text, r.ScoreLabel!.Text)).ToList();
        // Equal scores keep the order they came in.
        Assert.Equal([("1", "Cal", "12,000,000"), ("2", "Me", "9,000,000"), ("3", "Bea", "4,200"), ("4", "Dot", "4,200")], shown);
        // The words for an empty board must be gone once there are rows.
        Assert.Equal("", services.Text);
        Assert.Same(services.Rows[1], services.MarkedRow);
        // Reads the colour behind a row, because the mark has to be visible to the player and not
        // just be recorded in MarkedRow.
        Color Back(LeaderboardItem row) => row.Transform.Find("Back")!.GetComponent<Image>()!.Color;
        Assert.Equal([MenuLook.Paper, MenuLook.Green, MenuLook.Paper, MenuLook.Paper], services.Rows.Select(Back));
        // Every row lies on the screen, clear of the others and of the button.
        var ui = UISystem.For(road.Host);
        // The close button joins the four rows as a fifth box, so it goes through the same checks;
        // in a failure message, row 4 is the button.
        var boxes = services.Rows.Select(r => ((RectTransform)r.Transform).GetScreenBounds())
            .Append(services.ButtonFor(DesktopGameServices.BoardCloseCaption)!.RectTransform.GetScreenBounds()).ToList();
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(boxes[i].Min.X >= 0 && boxes[i].Min.Y >= 0 && boxes[i].Max.X <= ui.ScreenWidth && boxes[i].Max.Y <= ui.ScreenHeight,
                "row " + i + " leaves the screen: " + boxes[i]);
            // Compares each box only with those before it, which covers the ten pairs of five
            // boxes once each. The comparisons are strict, so boxes that share an edge do not
            // count as overlapping.
            for (int j = 0; j < i; j++)
                Assert.False(boxes[i].Min.X < boxes[j].Max.X && boxes[j].Min.X < boxes[i].Max.X && boxes[i].Min.Y < boxes[j].Max.Y &&
                    boxes[j].Min.Y < boxes[i].Max.Y, "rows " + j + " and " + i + " overlap: " + boxes[j] + " " + boxes[i]);
        }
        CloseTheBoard(road, services, how);

        // Whoever opened the board hears once that it closed.
        var closed = 0;
        // Opened directly through the service this time, because the test needs to pass its own
        // callback to count the closings.
        DesktopGameServices.For(road.Host).ShowLeaderboard(ExternalLeaderboardHandler.LeaderboardId, LeaderboardTimeScope.AllTime, () => closed++);
        // Exactly four rows again: rows left over from the first showing would make more.
        Assert.True(road.Host.RunUntil(() => services.IsShowing, 60) && services.Rows.Count == 4, "the board did not open again");
        CloseTheBoard(road, services, how);
        // Gives a late second call time to arrive, so that the count of 1 rules out a repeated
        // callback as well as a missing one.
        road.Host.RunFrames(10);
        Assert.Equal(1, closed);
    }, localBoards: true);

    /// <summary>The board behind the menu's leaderboard button, signing in when the game services ask.</summary>
    static KitModalHost OpenTheBoard(Road road)
    {
        var services = KitModalHost.For(road.Host);
        road.Press(() => road.Menu.GetComponentInChildren<LeaderboardButton>()!.Button, "the menu's leaderboard button");
        // Told "not now" at the start, the desktop's game services ask again; this time the player signs in.
        Assert.True(road.Host.RunUntil(() => services.IsShowing, 300), "nothing opened");
        // The sign-in question does not have to appear, so it is answered only when its button is
        // there; otherwise the board is already on its way.
        if (services.Buttons.Contains(DesktopGameServices.SignInButton))
        {
            road.Press(() => services.ButtonFor(DesktopGameServices.SignInButton), "the sign-in button");
            Assert.True(road.Host.RunUntilRealtime(() => services.IsShowing, TimeSpan.FromSeconds(20)), "no board opened after signing in");
        }
        Assert.True(road.Host.RunUntilRealtime(() => services.Title == "Leaderboards: Tower", TimeSpan.FromSeconds(20)),
            "the board opened as \"" + services.Title + "\"");
        // The board offers a single button, and its caption must be the game's translated word for
        // going back, so a change to either text alone fails here.
        Assert.Equal([DesktopGameServices.BoardCloseCaption], services.Buttons);
        Assert.Equal(ScriptLocalization.Misc.Back, DesktopGameServices.BoardCloseCaption);
        return services;
    }

    /// <summary>Closes the board as a player would, back to the menu.</summary>
    static void CloseTheBoard(Road road, KitModalHost services, string how)
    {
        // Only the word "escape" uses the key; any other value presses the button.
        if (how == "escape") road.Host.PressKey(Key.Escape);
        else road.Press(() => services.ButtonFor(DesktopGameServices.BoardCloseCaption), "the board's back button");
        Assert.True(road.Host.RunUntil(() => !services.IsShowing, 60), "the board stayed open after its " + how);
        // Compares the exact type, so having no current screen fails here as well as landing on a
        // different one.
        Assert.Equal(typeof(SelectionPanel), road.Screens.CurrentScreen?.GetType());
    }

    [Fact]
    public void TheMenusTextsKeepClearOfTheScreensEdgesAndTheLanguageListFitsItsOneLanguage() => OnTheRoad(road =>
    {
        var width = UISystem.For(road.Host).ScreenWidth;
        var tagline = road.Menu.SelectorConfig!.DescLabel!.RectTransform.GetScreenBounds();
        // Leaves a margin of 5% on each side: on a screen 450 wide, the tagline must lie between
        // 22.5 and 427.5.
        Assert.True(tagline.Min.X >= 0.05f * width && tagline.Max.X <= 0.95f * width, "the tagline runs to the screen's edges: " + tagline);

        road.Press(() => road.Menu.SettingsButton, "the menu's settings");
        var settings = road.Screen<SettingsPanel>();
        road.Press(() => settings.LanguageSelectionButton, "the language button");
        var list = road.Popup<LanguageSelectionPopup>();
        road.Host.RunFrames(60);
        var row = Assert.Single(list.UILanguages);
        var panel = list.PopupRect!.GetScreenBounds();
        var height = UISystem.For(road.Host).ScreenHeight;
        // The popup has to shrink to its content: on a screen 800 high it must stay below 280. The
        // row is then checked to lie within it, so the height cannot be met by cutting the
        // language off.
        Assert.True(panel.Size.Y < 0.35f * height, "one language in a popup of " + panel.Size.Y + " of " + height);
        var shown = ((RectTransform)row.Transform).GetScreenBounds();
        Assert.True(shown.Min.Y >= panel.Min.Y && shown.Max.Y <= panel.Max.Y, "the language lies outside its popup");
        Assert.True(PlayerHands.Tappable(road.Host, list.BackButton), "the popup's button is hidden");
        road.Press(() => list.BackButton, "the language list's close button");
    });

    [Fact]
    public void TheStoresConnectAsksInPlainWordsAndSaysWhenTheNetworkIsNotSetUp() => OnTheRoad(road =>
    {
        road.Press(() => road.Menu.CoinStoreButton, "the coin tally's add button");
        var store = road.Screen<CoinStorePanel>();
        // Finds the offer by its group and not by its place in the store, so reordering the offers
        // does not matter; First throws if there is none.
        road.Press(() => store.CoinButtons.First(b => b.Group == CoinPurchaseGroup.FacebookConnect).Button, "the store's connect offer");
        var ask = road.Popup<FacebookLoginPopup>();
        road.Host.RunFrames(30);
        var asked = ask.Rows.Select(r => r.Toggle.GetComponentInChildren<Label>()!.Text).ToList();
        // Compares the whole list, so an extra permission or a changed order fails just as a wrong
        // text does.
        Assert.Equal(new[] { ScriptLocalization.Popups.PermissionProfile, ScriptLocalization.Popups.PermissionEmail }, asked);
        road.Press(() => ask.AcceptButton, "the connection's accept button");
        NoAddressIsSaid(road, "the connection");
        // The store must still be the screen in reach once the message has been closed, so its
        // back button is pressed last.
        road.Press(() => store.BackButton, "the store's back button");
    });
}
