/*
 * Builds the main menu's object tree in code and stores the pieces that SelectionPanel works with
 * in its properties. Register hands Build to ScreenKit. Build goes from the record down to the
 * bottom row, with ModeButton making the fan's entries and BuildFirstRunHint the gift overlay. The
 * order matters: the LiftSelector config must exist before the coin tally, play button and bottom
 * bar are tied to it, and siblings added later lie above earlier ones. Several pieces start
 * hidden, transparent or shrunk, so the menu has to bring them in itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The main menu's template: the record, the lift row's interface, the fan of mode buttons round the play button, the bottom row and the first-run gift hint.</summary>
public static class SelectionPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<SelectionPanel>(resources, Build);

    // No backdrop: the lift row stands in the world behind the menu.
    static void Build(SelectionPanel menu, RectTransform root)
    {

        // The record: the floor number over its caption, or the crown.
        var record = Rect(root, "Record", Top, new Vector2(0f, -190f), new Vector2(600f, 200f));
        // The number sits 30 above the record's centre and the crown below takes the same spot, so
        // the two are meant to be shown one at a time.
        menu.FloorNumberLabel = Text(record, "FloorNumber", 110f, Color.White, Mid, new Vector2(0f, 30f), new Vector2(500f, 130f));
        menu.FloorInfoLabel = Text(record, "FloorInfo", 46f, MenuLook.Yellow, Mid, new Vector2(0f, -62f), new Vector2(600f, 60f));
        menu.TovraKingImage = Image(record, "Crown", MenuLook.Yellow, Sprite.Star(200, "Crown"), Mid, new Vector2(0f, 30f), new Vector2(130f, 130f));
        // The crown starts inactive because it would cover the floor number; code that activates
        // it should hide the number too.
        menu.TovraKingImage.GameObject.SetActive(false);

        // The game's name above the record.
        PictureLook.Wordmark(root, Top, new Vector2(0f, -56f), 54f);

        // The star tally is a copy of the HUD's template, so that template has to be ready before
        // the menu is built, and it must carry a RectTransform or the next line throws.
        var stars = EngineObject.Instantiate(HUDPanelTemplate.StarTallyTemplate, root, false);
        stars.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(170f, -150f), new Vector2(260f, 90f));
        menu.StarTally = stars.GetComponent<StarTally>();
        // Starts fully transparent, so the tally stays unseen until other code raises this alpha.
        // A template without a StarTally or a CanvasGroup is passed over here.
        if (menu.StarTally?.CanvasGroup is { } starGroup) starGroup.Alpha = 0f;

        // The lift row's interface; its play button opens the fan.
        var selector = UIFactory.CreateRect("LiftSelector", root);
        selector.Stretch();
        // The returned config is a two-way link: Build takes the play button from it and gives it
        // the coin tally's canvas group and the bottom bar.
        var (config, widget) = MenuWidgets.LiftSelector(selector);
        menu.SelectorConfig = config;
        menu.LiftUpgradeWidget = widget;
        var tally = MenuWidgets.CoinTally(root, new Vector2(0.78f, 1f), new Vector2(0f, -150f), CoinTallyType.WithAddCoinsButton);
        config.CoinTallyCanvasGroup = tally.CanvasGroup;
        menu.CoinTallyButton = tally.Transform;
        // Stays null when the tally has no add image or that image has no Button, so readers of
        // CoinStoreButton must allow for null.
        menu.CoinStoreButton = tally.AddImage?.GetComponent<Button>();

        var startGroup = Rect(root, "StartGame", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Stretching replaces the zero size given above. The group's CanvasGroup then covers the
        // dimming, the fan and, once it is moved here, the play button, so one alpha fades them
        // together.
        startGroup.Stretch();
        menu.StartGameCanvasGroup = startGroup.GameObject.AddComponent<CanvasGroup>();
        // The fan: a dimming layer, then the five mode buttons round the play button.
        var dim = Image(startGroup, "GameModesBackground", Color.Black.WithAlpha(0.6f), null, Mid, Vector2.Zero, Vector2.Zero, raycast: true);
        dim.RectTransform.Stretch();
        menu.GameModesBackground = dim.GameObject.AddComponent<CanvasGroup>();
        menu.GameModesBackground.Alpha = 0f;
        // The dimming image accepts raycasts, so while it is invisible its group has to let them
        // through; otherwise it would swallow taps meant for the lift row below. Opening the fan
        // means changing both the alpha and this flag.
        menu.GameModesBackground.BlocksRaycasts = false;
        var fan = Rect(startGroup, "GameModes", new Vector2(0.5f, 0.22f), new Vector2(0f, -175f), new Vector2(10f, 10f));
        // Offsets count from the fan's small anchor rect. With buttons of 280 by 220, Tower spans
        // 630 to 850 in height, the middle pair 390 to 610 and the lower pair 140 to 360, which
        // leaves gaps of 20 and 30. The side columns begin 180 from the centre line, clear of
        // Tower's half width of 140.
        menu.Tower = ModeButton(fan, "Tower", ScriptTerms.MainPanel.TowerModeLabel, MenuLook.Orange, new Vector2(0f, 740f));
        menu.Endless = ModeButton(fan, "Endless", ScriptTerms.MainPanel.EndlessModeLabel, MenuLook.Purple, new Vector2(-320f, 500f));
        menu.Challenge = ModeButton(fan, "Challenge", ScriptTerms.MainPanel.ChallengeModeLabel, MenuLook.Green, new Vector2(320f, 500f));
        menu.Crane = ModeButton(fan, "Crane", ScriptTerms.MainPanel.CraneModeLabel, MenuLook.Yellow, new Vector2(-320f, 250f));
        menu.Dog = ModeButton(fan, "Dog", ScriptTerms.MainPanel.DogModeLabel, MenuLook.Orange, new Vector2(320f, 250f));
        menu.ModeCompleteSprite = MenuLook.CompleteSymbol;
        menu.ModeLockedSprite = MenuLook.LockSymbol;
        menu.ModePlaySprite = MenuLook.PlaySymbol;

        // Above the fan's dimming, so it closes the fan again.
        var play = config.PlayButton!;
        // Moves the button out of the lift selector into the start group. This has to come after
        // the dimming and the fan are created, since the last child lies on top and stays tappable
        // while the dimming blocks raycasts.
        play.Transform.SetParent(startGroup, false);
        var playButton = play.GetComponent<Button>()!;
        menu.StartGameButton = playButton;
        menu.PlayButtonSprite = Sprite.Triangle(100, 100, "PlayButtonIcon");
        menu.PlayButtonBackSprite = new Sprite("PlayButtonBack", SpriteShape.Cross, new Vector2(100, 100));
        menu.PlayButtonImage = Image(play.Transform, "PlayImage", Color.White, menu.PlayButtonSprite, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(70f, 70f));
        // A quarter turn clockwise makes an upward triangle point right. The turn belongs to the
        // transform, so another sprite put into this image is turned as well.
        menu.PlayButtonImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var pulse = MenuLook.Pulse(play, 1.05f, 0.8f);
        pulse.PlayOnEnable = true;
        menu.StartGameTween = pulse;

        // The bottom row: settings, gifts, the wardrobe, the board, daily quests; the selector pops them in.
        // Each round button says what it opens under it; the row sits a little higher to leave room for that.
        var bar = Rect(root, "BottomButtons", Bottom, new Vector2(0f, 100f), new Vector2(1040f, 150f));
        config.BottomButtonsRect = bar;
        // Five buttons of this size sit at -420, -250, 0, 250 and 420. The outer ones reach 478
        // from the centre, inside the bar's half width of 520; the closest neighbours, 170 apart,
        // keep 54 between them.
        var round = new Vector2(116f, 116f);
        menu.SettingsButton = IconButton(bar, "Settings", MenuLook.Night, Sprite.Circle(140, "SettingsButton"), Mid, new Vector2(-420f, 0f),
            round, PictureLook.Settings);
        PictureLook.ButtonCaption(menu.SettingsButton, ScriptTerms.MainPanel.ButtonSettings);
        var giftButton = IconButton(bar, "Gifts", MenuLook.Purple, Sprite.Circle(140, "GiftButton"), Mid, new Vector2(-250f, 0f), round,
            PictureLook.Gifts);
        PictureLook.ButtonCaption(giftButton, ScriptTerms.MainPanel.ButtonGifts);
        var gifts = giftButton.GameObject.AddComponent<GiftPanelButton>();
        gifts.GiftButton = giftButton;
        // The badge's centre is 44 right and up from the button's centre, so it reaches 63 where
        // the button ends at 58 and overhangs the edge by 5. GiftPanelButton holds it as a
        // GameObject to switch on and off.
        gifts.NewGiftObject = Image(giftButton.Transform, "NewGift", MenuLook.Orange, Sprite.Circle(50, "NewGift"), Mid, new Vector2(44f, 44f),
            new Vector2(38f, 38f)).GameObject;
        menu.CoinGiftButton = giftButton.GameObject;
        var quests = IconButton(bar, "DailyQuests", MenuLook.Orange, Sprite.Circle(140, "QuestButton"), Mid, new Vector2(420f, 0f),
            round, PictureLook.Quests);
        PictureLook.ButtonCaption(quests, ScriptTerms.MainPanel.ButtonQuests);
        menu.DailyQuestsButton = quests;
        var dot = quests.GameObject.AddComponent<DailyQuestsMenuButton>();
        // Same size and offset as the gift badge, so the two markers line up across the row.
        dot.NotificationIcon = Image(quests.Transform, "Notification", MenuLook.Yellow, Sprite.Circle(50, "QuestDot"), Mid, new Vector2(44f, 44f),
            new Vector2(38f, 38f)).GameObject;

        // The wardrobe, in the row's middle: hats tried on the passengers met so far.
        menu.WardrobeButton = IconButton(bar, "Wardrobe", MenuLook.Blue, Sprite.Circle(140, "WardrobeButton"), Mid, Vector2.Zero, round, PictureLook.Hats);
        PictureLook.ButtonCaption(menu.WardrobeButton, ScriptTerms.MainPanel.ButtonHats);

        // The platform's board view: the tower board from here.
        var boardButton = IconButton(bar, "Leaderboard", MenuLook.Green, Sprite.Circle(140, "LeaderboardOff"), Mid, new Vector2(250f, 0f),
            round, PictureLook.Leaderboard);
        PictureLook.ButtonCaption(boardButton, ScriptTerms.MainPanel.ButtonRanks);
        var board = boardButton.GameObject.AddComponent<LeaderboardButton>();
        board.Button = boardButton;
        // Matches the circle the button was created with, so the button begins in its off look;
        // the on look differs in shape as well as in name.
        board.LeaderboardAndroidOffSprite = Sprite.Circle(140, "LeaderboardOff");
        board.LeaderboardAndroidOnSprite = Sprite.RoundedRectangle(140, 140, 46, "LeaderboardOn");

        // Built last so that the overlay lies above the rest of the menu, the bottom row included.
        menu.FirstRunGiftTutorial = BuildFirstRunHint(root, giftButton);
    }

    /// <summary>
    /// Builds one fan entry: a wrapper placed in the fan, the button inside it, and the labels and
    /// status icon on the button. The returned setup holds the references and the sprites for the
    /// button's states, so the menu can restyle the entry without searching the tree.
    /// </summary>
    static GameModeButtonSetup ModeButton(Transform fan, string name, string term, Color color, Vector2 position)
    {
        var parent = Rect(fan, name + "Mode", Mid, position, new Vector2(280f, 220f));
        // The same sprite goes to the button and to OffSprite, so a fresh entry already shows its
        // off state.
        var off = Sprite.RoundedRectangle(280, 220, 40, name + "Off");
        var button = IconButton(parent, name + "Button", color, off, Mid, Vector2.Zero, new Vector2(280f, 220f));
        var setup = new GameModeButtonSetup
        {
            Parent = parent,
            Button = button,
            Image = button.GetComponent<Image>(),
            OffSprite = off,
            OnSprite = Sprite.RoundedRectangle(280, 220, 60, name + "On"),
            LockedSprite = Sprite.Frame(280, 220, 22, name + "Locked"),
        };
        // A shadow for the white label: it is created first, so it lies behind, and sits 4 lower.
        // A change of text has to reach both labels or the shadow shows the old words.
        setup.BGLabel = Term(button.Transform, "LabelBG", term, 46f, MenuLook.Ink.WithAlpha(0.6f), Mid, new Vector2(0f, 26f), new Vector2(260f, 110f));
        setup.Label = Term(button.Transform, "Label", term, 46f, Color.White, Mid, new Vector2(0f, 30f), new Vector2(260f, 110f));
        // The progress pair repeats the shadow scheme, at -64 and -60. Both are made without text,
        // which has to be filled in later.
        setup.ProgressLabelBG = Text(button.Transform, "ProgressBG", 40f, MenuLook.Ink.WithAlpha(0.6f), Mid, new Vector2(0f, -64f), new Vector2(200f, 56f));
        setup.ProgressLabel = Text(button.Transform, "Progress", 40f, Color.White, Mid, new Vector2(0f, -60f), new Vector2(200f, 56f));
        // Centred at 112, 82 with a half size of 32, the icon reaches 144, 114 and so overhangs
        // the button's corner by 4.
        setup.StatusImage = Image(button.Transform, "Status", Color.White, MenuLook.PlaySymbol, Mid, new Vector2(112f, 82f), new Vector2(64f, 64f));
        // Shrinks the wrapper to a speck, 280 wide becoming 0.28, so the entry is out of sight
        // until it is scaled up. Scaling the wrapper carries the button, labels and icon along
        // together.
        parent.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        return setup;
    }

    /// <summary>
    /// Builds the gift hint as a full-size overlay with its own dimming, welcome panel, arrow and
    /// gift button, and returns it switched off.
    /// </summary>
    static FirstRunGiftTutorial BuildFirstRunHint(Transform root, Button giftButton)
    {
        var overlay = Rect(root, "FirstRunGiftTutorial", Mid, Vector2.Zero, Vector2.Zero);
        overlay.Stretch();
        var hint = overlay.GameObject.AddComponent<FirstRunGiftTutorial>();
        var dim = Image(overlay, "Background", Color.Black.WithAlpha(0.6f), null, Mid, Vector2.Zero, Vector2.Zero, raycast: true);
        dim.RectTransform.Stretch();
        hint.Background = dim.GameObject.AddComponent<CanvasGroup>();
        var welcome = Image(overlay, "Welcome", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 48, "WelcomePanel"), Mid, new Vector2(0f, 200f),
            new Vector2(860f, 520f));
        hint.WelcomePopupRectTransform = welcome.RectTransform;
        hint.WelcomePopupCanvasGroup = welcome.GameObject.AddComponent<CanvasGroup>();
        // Inside the panel the heading spans 90 to 210 above the centre and the text -170 to 90,
        // so they meet without overlapping; making either taller needs the other moved.
        Term(welcome.Transform, "Head", ScriptTerms.MainPanel.GiftTutorialHead, 72f, MenuLook.Orange, Mid, new Vector2(0f, 150f), new Vector2(780f, 120f));
        Term(welcome.Transform, "Text", ScriptTerms.MainPanel.GiftTutorialText, 46f, MenuLook.Ink, Mid, new Vector2(0f, -40f), new Vector2(780f, 260f), false);
        hint.ArrowImage = Image(overlay, "Arrow", MenuLook.Yellow, new Sprite("HintArrow", SpriteShape.Arrow, new Vector2(100, 140)), Bottom,
            new Vector2(0f, 360f), new Vector2(110f, 150f));
        // A half turn makes an upward arrow point down at the gift button, which is centred 210
        // below it.
        hint.ArrowImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // A separate button of the overlay's own, 180 wide against 116 in the row, because the
        // row's button lies beneath the dimming.
        var button = IconButton(overlay, "GiftButton", MenuLook.Purple, Sprite.Circle(200, "HintGift"), Bottom, new Vector2(0f, 150f), new Vector2(180f, 180f),
            PictureLook.Gifts);
        hint.GiftButton = button;
        hint.GiftImage = button.GetComponent<Image>();
        // Switched off once it is complete, so neither the dimming nor its raycast blocking
        // affects the menu until the hint is activated.
        overlay.GameObject.SetActive(false);
        return hint;
    }
}
