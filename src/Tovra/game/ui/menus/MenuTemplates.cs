/*
 * Builds the menu's screens, list items and popups in code and files them with the resource loader
 * as templates. Register is the entry point: it stores builder delegates under screen, popup and
 * item paths, and a builder runs when its template is instantiated. A builder adds the screen's
 * component to the bare object, creates the children with the small helpers, and hands them to the
 * component through its properties. Positions are offsets from anchor points, and creation order
 * matters, because later siblings are drawn over earlier ones. Parts that depend on progress start
 * hidden or without text and are left to the components.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The code-built templates of the main menu, the tower's stage selection, the three stage lists with their level
/// buttons and coming-soon item, and the menu's small popups.
/// </summary>
public static class MenuTemplates
{
    /// <summary>
    /// Resource paths under which Register files the level buttons and the coming-soon item; a
    /// caller that loads one by path has to use the same string.
    /// </summary>
    public const string ChallengeButtonTemplate = "UI/items/ChallengeButton";
    public const string CraneButtonTemplate = "UI/items/CraneButton";
    public const string DogDeliveryButtonTemplate = "UI/items/DogDeliveryButton";
    public const string ComingSoonTemplate = "UI/items/MoreChallengesComing";

    static readonly Vector2 Mid = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The tower stages after the tutorial, lowest first; the stage selection has a toggle for each.</summary>
    public static readonly string[] TowerOneStages = ["Gold Mine", "School", "Subway", "Carpark", "Mall"];

    // The status symbols and the gift boxes.
    static readonly Sprite PlaySymbol = new("ModePlay", SpriteShape.Play, new Vector2(100, 100));
    static readonly Sprite LockSymbol = new("ModeLocked", SpriteShape.Padlock, new Vector2(100, 100));
    static readonly Sprite CompleteSymbol = Sprite.Star(100, "ModeComplete");

    /// <summary>
    /// Files the templates without building any of them. Screens and popups are stored under a path
    /// ending in their type's name, so renaming a class also changes the path it is found by.
    /// </summary>
    public static void Register(ResourceLoader resources)
    {
        resources.Register(ScreenManager.ScreensPath + nameof(SelectionPanel), new Template(nameof(SelectionPanel), BuildSelectionPanel));
        resources.Register(ScreenManager.ScreensPath + nameof(TowerStageSelectionPanel),
            new Template(nameof(TowerStageSelectionPanel), BuildTowerStageSelection));
        // One template object per button type serves twice: it is registered under its path and
        // also handed to its list as ButtonPrefab, so both routes give the same button.
        var challengeButton = new Template("ChallengeButton", go => BuildLevelButton<ChallengeButton>(go));
        var craneButton = new Template("CraneButton", go => BuildLevelButton<CraneButton>(go));
        var dogButton = new Template("DogDeliveryButton", go => BuildLevelButton<DogDeliveryButton>(go));
        resources.Register(ChallengeButtonTemplate, challengeButton);
        resources.Register(CraneButtonTemplate, craneButton);
        resources.Register(DogDeliveryButtonTemplate, dogButton);
        resources.Register(ComingSoonTemplate, ComingSoon(ScriptTerms.Misc.MoreChallenges));
        // Each list gets a coming-soon template of its own, with its own text. The last argument
        // asks for the change-lift button, which the challenge and dog lists have and the crane
        // list does not.
        List<ChallengeListPanel>(resources, ScriptTerms.MainPanel.ChallengeModeLabel, challengeButton, ComingSoon(ScriptTerms.Misc.MoreChallenges), true);
        List<CraneListPanel>(resources, ScriptTerms.MainPanel.CraneModeLabel, craneButton, ComingSoon(ScriptTerms.Misc.MoreCranePuzzles), false);
        List<DogDeliveryListPanel>(resources, ScriptTerms.MainPanel.DogModeLabel, dogButton, ComingSoon(ScriptTerms.Misc.MoreDogStages), true);

        // The locked-mode popup derives from GenericPopup and adds nothing to it, so the generic
        // builder fits it unchanged.
        ScreenTemplates.Popup<LockedGameModePopup>(resources, ScreenTemplates.BuildGenericPopup);
        ScreenTemplates.Popup<BioPopup>(resources, BuildBioPopup);
        ScreenTemplates.Popup<GameModesIntroPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.Misc.NewGameMode,
            [ScriptTerms.MainPanel.ChallengeModeLabel, ScriptTerms.MainPanel.CraneModeLabel, ScriptTerms.MainPanel.DogModeLabel]));
        ScreenTemplates.Popup<CranePuzzlesTutorialPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.MainPanel.CraneModeLabel,
            [ScriptTerms.Misc.CranePuzzleTutorial01, ScriptTerms.Misc.CranePuzzleTutorial02, ScriptTerms.Misc.CranePuzzleTutorial03]));
        ScreenTemplates.Popup<DogDeliveryTutorialPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.MainPanel.DogModeLabel,
            [ScriptTerms.Misc.DogTutorial01, ScriptTerms.Misc.DogTutorial02, ScriptTerms.Misc.DogTutorial03]));
        ScreenTemplates.Popup<DailyQuestPopup>(resources, BuildDailyQuestPopup);
        WardrobeTemplates.Register(resources);
        // Registered directly, not through ScreenTemplates.Popup, because the toast's builder
        // starts from the bare object and makes its own content, with no ready panel passed in.
        resources.Register(ScreenManager.PopupsPath + nameof(DailyQuestCompletePopup), new Template(nameof(DailyQuestCompletePopup), BuildQuestToast));
        ScreenTemplates.Popup<EndlessTutorialPopup>(resources, (p, panel) => TextPopup(p, panel, ScriptTerms.Misc.EndlessHowToPlay,
            [ScriptTerms.Misc.EndlessTutorial01, ScriptTerms.Misc.EndlessTutorial02, ScriptTerms.Misc.EndlessTutorial03, ScriptTerms.Misc.EndlessTutorial04]));
    }

    // ---- small builders ----

    static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIFactory.CreateRect(name, parent).Place(anchor, anchor, position, size);

    /// <summary>
    /// Places an image at a single anchor point, so position is an offset from that point and size
    /// is absolute. Rounded rectangles are sliced, which keeps their corners from being distorted
    /// when stretched; other shapes, or no sprite, are drawn simply. The pointer passes through
    /// unless raycast is set, so decorations do not swallow the taps meant for the button under
    /// them.
    /// </summary>
    static Image Img(Transform parent, string name, Color color, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var image = UIFactory.CreateImage(parent, name, color, sprite, sprite?.Shape == SpriteShape.RoundedRectangle ? ImageType.Sliced : ImageType.Simple);
        image.RectTransform.Place(anchor, anchor, position, size);
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// With a term the label shows localised text; without one it starts with no term, for labels
    /// such as numbers and progress that a component writes itself. The box is absolute in size
    /// round one anchor point, and a caller wanting a stretched box places the label again
    /// afterwards.
    /// </summary>
    static Label Text(Transform parent, string name, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, string? term = null,
        bool bold = true)
    {
        var label = term == null ? MenuLook.Text(parent, name, size, color) : MenuLook.Term(parent, name, term, size, color);
        label.Bold = bold;
        label.RectTransform.Place(anchor, anchor, position, box);
        return label;
    }

    /// <summary>
    /// Makes a round or shaped button without a caption. The button's own image takes the given
    /// shape, and the optional icon becomes a child named "Icon" at half the button's size, so a
    /// button of 150 gets an icon of 75.
    /// </summary>
    static Button IconButton(Transform parent, string name, Color color, Sprite shape, Vector2 anchor, Vector2 position, Vector2 size, Sprite? icon = null)
    {
        var button = UIFactory.CreateButton(parent, name, "", color);
        button.RectTransform.Place(anchor, anchor, position, size);
        if (button.GetComponent<Image>() is { } image) image.Sprite = shape;
        if (icon != null) Img(button.Transform, "Icon", PictureLook.IconInk, icon, Mid, Vector2.Zero, size * 0.5f);
        return button;
    }

    /// <summary>
    /// Finds the child by the name IconButton gives it. It only works for a button made with an
    /// icon; for one made without, the result is null and the caller's use of it throws.
    /// </summary>
    static Transform Icon(Button button) => button.Transform.Find("Icon")!;

    /// <summary>
    /// Makes the object fill its parent and lays a coloured sheet over it. The sheet has to be the
    /// first child, so that what the caller adds afterwards is drawn on top of it.
    /// </summary>
    static Transform Backdrop(GameObject go, Color color)
    {
        go.AddComponent<RectTransform>().Stretch();
        UIFactory.CreateImage(go.Transform, "Backdrop", color).RectTransform.Stretch();
        return go.Transform;
    }

    static void Heading(Transform root, string term) =>
        Text(root, "Heading", 92f, Color.White, Top, new Vector2(0f, -170f), new Vector2(900f, 150f), term);

    /// <summary>The shared coin tally, with a button over it for the lists' claim animations.</summary>
    static Button CoinTallyButton(Transform root, Vector2 anchor, Vector2 position, out Image addCoins)
    {
        var tally = MenuWidgets.CoinTally(root, anchor, position, CoinTallyType.WithAddCoinsButton);
        // The whole tally becomes one button that tints the tally's own image. The add-coins
        // picture is handed out separately; it must exist, which is why the tally is made with the
        // add-coins type.
        var button = tally.GameObject.AddComponent<Button>();
        button.TargetGraphic = tally.GetComponent<Image>();
        addCoins = tally.AddImage!.GetComponent<Image>()!;
        return button;
    }

    // ---- the main menu ----

    static void BuildSelectionPanel(GameObject go)
    {
        // No backdrop: the lift row stands in the world behind the menu.
        go.AddComponent<RectTransform>().Stretch();
        var root = go.Transform;
        // The component is added first and then filled property by property below, so a part that
        // is renamed or moved here must still reach the property it belongs to.
        var menu = go.AddComponent<SelectionPanel>();
        menu.PanelCanvasGroup = go.AddComponent<CanvasGroup>();

        // The record: the floor number over its caption, or the crown.
        var record = Rect(root, "Record", Top, new Vector2(0f, -190f), new Vector2(600f, 200f));
        // Neither label has a term, so both start without localised text. The floor number and the
        // crown share the same spot; the crown is switched off here so that they do not overlap at
        // the start.
        menu.FloorNumberLabel = Text(record, "FloorNumber", 110f, Color.White, Mid, new Vector2(0f, 30f), new Vector2(500f, 130f));
        menu.FloorInfoLabel = Text(record, "FloorInfo", 46f, MenuLook.Yellow, Mid, new Vector2(0f, -62f), new Vector2(600f, 60f));
        menu.TovraKingImage = Img(record, "Crown", MenuLook.Yellow, Sprite.Star(200, "Crown"), Mid, new Vector2(0f, 30f), new Vector2(130f, 130f));
        menu.TovraKingImage.GameObject.SetActive(false);

        // The game's name above the record.
        PictureLook.Wordmark(root, Top, new Vector2(0f, -56f), 54f);

        // Reuses the star tally of the in-game HUD and moves it to the top left corner. With its
        // centre at 170 and a width of 260, its left edge lies 40 units from the side of the
        // screen.
        var stars = EngineObject.Instantiate(HUDPanelTemplate.StarTallyTemplate, root, false);
        stars.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(170f, -150f), new Vector2(260f, 90f));
        menu.StarTally = stars.GetComponent<StarTally>();
        // The tally starts invisible through its group and not by being inactive, so it is in
        // place and only its alpha has to be raised.
        if (menu.StarTally?.CanvasGroup is { } starGroup) starGroup.Alpha = 0f;

        // The lift row's interface; its play button opens the fan.
        var selector = UIFactory.CreateRect("LiftSelector", root);
        selector.Stretch();
        var (config, widget) = MenuWidgets.LiftSelector(selector);
        menu.SelectorConfig = config;
        menu.LiftUpgradeWidget = widget;
        // Anchored at 78% of the width, so the tally keeps its share of the row on screens of
        // other widths. The config gets its group, while the menu gets its transform and the
        // button on its add-coins picture, or null where there is none.
        var tally = MenuWidgets.CoinTally(root, new Vector2(0.78f, 1f), new Vector2(0f, -150f), CoinTallyType.WithAddCoinsButton);
        config.CoinTallyCanvasGroup = tally.CanvasGroup;
        menu.CoinTallyButton = tally.Transform;
        menu.CoinStoreButton = tally.AddImage?.GetComponent<Button>();

        // Stretched over the whole screen, because the dimming layer, the fan and the play button
        // are all its children. Its canvas group lets them be faded together.
        var startGroup = Rect(root, "StartGame", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        startGroup.Stretch();
        menu.StartGameCanvasGroup = startGroup.GameObject.AddComponent<CanvasGroup>();
        // The fan: a dimming layer, then the five mode buttons round the play button.
        var dim = Img(startGroup, "GameModesBackground", Color.Black.WithAlpha(0.6f), null, Mid, Vector2.Zero, Vector2.Zero, true);
        dim.RectTransform.Stretch();
        menu.GameModesBackground = dim.GameObject.AddComponent<CanvasGroup>();
        menu.GameModesBackground.Alpha = 0f;
        // The dimming image itself takes the pointer, so while it is invisible the group has to
        // let taps through, or the closed fan would block the menu beneath it.
        menu.GameModesBackground.BlocksRaycasts = false;
        // Only a point to hang the modes on, 22% up the screen and then 175 units down. The mode
        // positions count from here: the tower alone on top at 740, and two pairs at 320 to either
        // side, at heights of 500 and 250.
        var fan = Rect(startGroup, "GameModes", new Vector2(0.5f, 0.22f), new Vector2(0f, -175f), new Vector2(10f, 10f));
        menu.Tower = ModeButton(fan, "Tower", ScriptTerms.MainPanel.TowerModeLabel, MenuLook.Orange, new Vector2(0f, 740f));
        menu.Endless = ModeButton(fan, "Endless", ScriptTerms.MainPanel.EndlessModeLabel, MenuLook.Purple, new Vector2(-320f, 500f));
        menu.Challenge = ModeButton(fan, "Challenge", ScriptTerms.MainPanel.ChallengeModeLabel, MenuLook.Green, new Vector2(320f, 500f));
        menu.Crane = ModeButton(fan, "Crane", ScriptTerms.MainPanel.CraneModeLabel, MenuLook.Yellow, new Vector2(-320f, 250f));
        menu.Dog = ModeButton(fan, "Dog", ScriptTerms.MainPanel.DogModeLabel, MenuLook.Orange, new Vector2(320f, 250f));
        menu.ModeCompleteSprite = CompleteSymbol;
        menu.ModeLockedSprite = LockSymbol;
        menu.ModePlaySprite = PlaySymbol;

        // Above the fan's dimming, so it closes the fan again.
        var play = config.PlayButton!;
        // The lift selector made this button. Moving it here after the fan was built makes it the
        // last sibling, and keeping its local values lets it follow the new parent's rectangle.
        play.Transform.SetParent(startGroup, false);
        var playButton = play.GetComponent<Button>()!;
        menu.StartGameButton = playButton;
        menu.PlayButtonSprite = Sprite.Triangle(100, 100, "PlayButtonIcon");
        menu.PlayButtonBackSprite = new Sprite("PlayButtonBack", SpriteShape.Cross, new Vector2(100, 100));
        menu.PlayButtonImage = Img(play.Transform, "PlayImage", Color.White, menu.PlayButtonSprite, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(70f, 70f));
        // A turn of minus 90 degrees about Z brings a shape that points up round to the right.
        menu.PlayButtonImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var pulse = MenuLook.Pulse(play, 1.05f, 0.8f);
        // The pulse starts again whenever the button is enabled, and StartGameTween gives the menu
        // a handle on it.
        pulse.PlayOnEnable = true;
        menu.StartGameTween = pulse;

        // The bottom row: settings, gifts, the wardrobe, the board, daily quests; the selector pops them in.
        // Each round button says what it opens under it; the row sits a little higher to leave room for that.
        var bar = Rect(root, "BottomButtons", Bottom, new Vector2(0f, 100f), new Vector2(1040f, 150f));
        // The lift selector's config gets the bar as a whole, so buttons added to the bar move
        // along with it. The outermost ones sit at 420 to either side and are 116 wide, so they
        // reach 478 of the 520 units the bar has on each half.
        config.BottomButtonsRect = bar;
        var round = new Vector2(116f, 116f);
        menu.SettingsButton = IconButton(bar, "Settings", MenuLook.Night, Sprite.Circle(140, "SettingsButton"), Mid, new Vector2(-420f, 0f),
            round, PictureLook.Settings);
        PictureLook.ButtonCaption(menu.SettingsButton, ScriptTerms.MainPanel.ButtonSettings);
        var giftButton = IconButton(bar, "Gifts", MenuLook.Purple, Sprite.Circle(140, "GiftButton"), Mid, new Vector2(-250f, 0f), round,
            PictureLook.Gifts);
        PictureLook.ButtonCaption(giftButton, ScriptTerms.MainPanel.ButtonGifts);
        // The button's behaviour lives in a separate component. GiftPanelButton attaches its tap
        // handler in Awake and needs GiftButton for that, while the marker is switched on and off
        // by its own polling.
        var gifts = giftButton.GameObject.AddComponent<GiftPanelButton>();
        gifts.GiftButton = giftButton;
        // The marker sits at the button's upper right. It is an ordinary Img, so it takes no
        // pointer input and a tap on it still reaches the button.
        gifts.NewGiftObject = Img(giftButton.Transform, "NewGift", MenuLook.Orange, Sprite.Circle(50, "NewGift"), Mid, new Vector2(44f, 44f),
            new Vector2(38f, 38f)).GameObject;
        menu.CoinGiftButton = giftButton.GameObject;
        var quests = IconButton(bar, "DailyQuests", MenuLook.Orange, Sprite.Circle(140, "QuestButton"), Mid, new Vector2(420f, 0f),
            round, PictureLook.Quests);
        PictureLook.ButtonCaption(quests, ScriptTerms.MainPanel.ButtonQuests);
        menu.DailyQuestsButton = quests;
        var dot = quests.GameObject.AddComponent<DailyQuestsMenuButton>();
        // The dot is a child of the quest button, so the endless punch swells the dot alone while
        // the button keeps its size.
        dot.NotificationIcon = Img(quests.Transform, "Notification", MenuLook.Yellow, Sprite.Circle(50, "QuestDot"), Mid, new Vector2(44f, 44f),
            new Vector2(38f, 38f)).GameObject;

        // The wardrobe, in the row's middle: hats tried on the passengers met so far.
        menu.WardrobeButton = IconButton(bar, "Wardrobe", MenuLook.Blue, Sprite.Circle(140, "WardrobeButton"), Mid, Vector2.Zero, round, PictureLook.Hats);
        PictureLook.ButtonCaption(menu.WardrobeButton, ScriptTerms.MainPanel.ButtonHats);

        // The platform's board view: the tower board from here.
        var boardButton = IconButton(bar, "Leaderboard", MenuLook.Green, Sprite.Circle(140, "LeaderboardOff"), Mid, new Vector2(250f, 0f),
            round, PictureLook.Leaderboard);
        PictureLook.ButtonCaption(boardButton, ScriptTerms.MainPanel.ButtonRanks);
        var board = boardButton.GameObject.AddComponent<LeaderboardButton>();
        // The round sprite is the resting look and the rounded rectangle the pressed one;
        // LeaderboardButton puts both on the button in its Awake, which does nothing while Button
        // is null.
        board.Button = boardButton;
        board.LeaderboardAndroidOffSprite = Sprite.Circle(140, "LeaderboardOff");
        board.LeaderboardAndroidOnSprite = Sprite.RoundedRectangle(140, 140, 46, "LeaderboardOn");

        // Built last, so that the hint lies over everything else in the menu once it is switched
        // on.
        menu.FirstRunGiftTutorial = BuildFirstRunHint(root, giftButton);
    }

    /// <summary>
    /// Builds one mode of the fan. The holder carries the position and the scale, and the button
    /// sits centred inside it, so the whole mode can be scaled through Parent without touching the
    /// button. The normal, pressed-in and locked looks are handed over as sprites of the same size,
    /// so exchanging them does not change the layout.
    /// </summary>
    static GameModeButtonSetup ModeButton(Transform fan, string name, string term, Color color, Vector2 position)
    {
        var parent = Rect(fan, name + "Mode", Mid, position, new Vector2(280f, 220f));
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
        // The darker copy is created first and lies 4 units lower, at 26 against 30, so it shows
        // as a shadow under the white text. The progress text has the same pair at -64 and -60,
        // and a change to one label's text has to be made to both.
        setup.BGLabel = Text(button.Transform, "LabelBG", 46f, MenuLook.Ink.WithAlpha(0.6f), Mid, new Vector2(0f, 26f), new Vector2(260f, 110f), term);
        setup.Label = Text(button.Transform, "Label", 46f, Color.White, Mid, new Vector2(0f, 30f), new Vector2(260f, 110f), term);
        setup.ProgressLabelBG = Text(button.Transform, "ProgressBG", 40f, MenuLook.Ink.WithAlpha(0.6f), Mid, new Vector2(0f, -64f), new Vector2(200f, 56f));
        setup.ProgressLabel = Text(button.Transform, "Progress", 40f, Color.White, Mid, new Vector2(0f, -60f), new Vector2(200f, 56f));
        // The status symbol hangs on the button's upper right corner: centred at 112 and 64 wide
        // it reaches 144, which is 4 units past the button's half width of 140. It starts as the
        // play symbol.
        setup.StatusImage = Img(button.Transform, "Status", Color.White, PlaySymbol, Mid, new Vector2(112f, 82f), new Vector2(64f, 64f));
        // Starts the mode at a thousandth of its size, which makes a button 280 wide about 0.28
        // units and so practically invisible until it is scaled up. The scale is not quite zero,
        // so the transform can still be inverted.
        parent.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        return setup;
    }

    /// <summary>
    /// Builds the first-run hint as an inactive layer over the whole menu: a dimming sheet, a
    /// welcome panel, an arrow, and a gift button of its own. The sheet takes the pointer, so while
    /// the hint is on, the menu's buttons underneath cannot be tapped and only the hint's button is
    /// within reach.
    /// </summary>
    static FirstRunGiftTutorial BuildFirstRunHint(Transform root, Button giftButton)
    {
        var overlay = Rect(root, "FirstRunGiftTutorial", Mid, Vector2.Zero, Vector2.Zero);
        overlay.Stretch();
        var hint = overlay.GameObject.AddComponent<FirstRunGiftTutorial>();
        var dim = Img(overlay, "Background", Color.Black.WithAlpha(0.6f), null, Mid, Vector2.Zero, Vector2.Zero, true);
        dim.RectTransform.Stretch();
        hint.Background = dim.GameObject.AddComponent<CanvasGroup>();
        var welcome = Img(overlay, "Welcome", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 48, "WelcomePanel"), Mid, new Vector2(0f, 200f),
            new Vector2(860f, 520f));
        hint.WelcomePopupRectTransform = welcome.RectTransform;
        hint.WelcomePopupCanvasGroup = welcome.GameObject.AddComponent<CanvasGroup>();
        Text(welcome.Transform, "Head", 72f, MenuLook.Orange, Mid, new Vector2(0f, 150f), new Vector2(780f, 120f), ScriptTerms.MainPanel.GiftTutorialHead);
        Text(welcome.Transform, "Text", 46f, MenuLook.Ink, Mid, new Vector2(0f, -40f), new Vector2(780f, 260f), ScriptTerms.MainPanel.GiftTutorialText, false);
        hint.ArrowImage = Img(overlay, "Arrow", MenuLook.Yellow, new Sprite("HintArrow", SpriteShape.Arrow, new Vector2(100, 140)), Bottom,
            new Vector2(0f, 360f), new Vector2(110f, 150f));
        // Half a turn points an upward arrow down, towards the gift button, whose centre lies 210
        // units lower (360 against 150).
        hint.ArrowImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var button = IconButton(overlay, "GiftButton", MenuLook.Purple, Sprite.Circle(200, "HintGift"), Bottom, new Vector2(0f, 150f), new Vector2(180f, 180f),
            PictureLook.Gifts);
        hint.GiftButton = button;
        hint.GiftImage = button.GetComponent<Image>();
        // Switched off only after everything has been wired, and it stays off until something
        // activates the object.
        overlay.GameObject.SetActive(false);
        return hint;
    }

    // ---- the tower's stage selection ----

    static void BuildTowerStageSelection(GameObject go)
    {
        var root = Backdrop(go, MenuLook.Blue);
        // Clouds drift behind the tower, each swinging its own share of the shared swing. They keep to the sky around it,
        // under the heading, off the right edge and beneath the lowest floor, so that over their whole swing none passes
        // behind a floor, enlarged as the chosen one is, and the floor's name stays clear. Hung from the top like the tower.
        foreach (var (position, size, speed) in new[] { (new Vector2(220f, -270f), new Vector2(360f, 110f), 1f),
                     (new Vector2(490f, -760f), new Vector2(240f, 100f), -0.6f), (new Vector2(-120f, -1470f), new Vector2(420f, 90f), 0.8f) })
            Img(root, "Cloud", Color.White.WithAlpha(0.35f), Sprite.RoundedRectangle(200, 100, 50, "Cloud"), Top, position, size)
                .GameObject.AddComponent<CloudMovementController>().SpeedModifier = speed;
        var panel = go.AddComponent<TowerStageSelectionPanel>();
        panel.PanelCanvasGroup = go.AddComponent<CanvasGroup>();
        Heading(root, ScriptTerms.TowerProgressPanel.TowerOne);
        var back = IconButton(root, "Back", MenuLook.Night, Sprite.Circle(120, "BackButton"), new Vector2(0f, 1f), new Vector2(110f, -170f),
            new Vector2(120f, 120f), new Sprite("BackIcon", SpriteShape.Arrow, new Vector2(80, 80)));
        // A quarter turn the other way from the play icon: an arrow that points up now points
        // left, as a back button should.
        Icon(back).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        panel.BackButton = back;

        // The floors hang in a box whose centre is 880 units below the top, the same height as the
        // progress slider's centre, so the two line up on any screen height.
        var tower = Rect(root, "Tower", Top, new Vector2(-40f, -880f), new Vector2(600f, 1100f));
        panel.ToggleGroup = tower.GameObject.AddComponent<ToggleGroup>();
        // The screen switches every toggle off on each showing; the group must not pick one by itself.
        panel.ToggleGroup.AllowSwitchOff = true;

        for (int i = 0; i < TowerOneStages.Length; i++)
        {
            // The order of the array is the order of the floors. Index 0 lands at -420 and index 4
            // at 420, with 30 units between floors that are 180 high. A sixth stage would be
            // centred at 630, outside the box, whose upper edge is at 550, so the box and the step
            // would have to change with it.
            var stage = TowerOneStages[i];
            var entry = StageToggle(tower, stage, panel.ToggleGroup);
            // The lowest stage at the bottom, one floor of the tower each.
            entry.Toggle!.RectTransform.Place(Mid, Mid, new Vector2(0f, -420f + 210f * i), new Vector2(520f, 180f));
            panel.StageToggles.Add(entry);
            // Only the gold mine's floor gets this extra picture. The test compares the stage's
            // name with the panel's constant, so the two strings have to stay equal, and without a
            // match GoldMineImage is not set.
            if (stage == TowerStageSelectionPanel.GoldMineId)
                panel.GoldMineImage = Img(entry.Toggle!.Transform, "GoldMine", MenuLook.Yellow, new Sprite("GoldMine", SpriteShape.Hexagon, new Vector2(90, 90)),
                    Mid, new Vector2(-190f, 0f), new Vector2(90f, 90f)).GameObject;
        }

        var slider = UIFactory.CreateSlider(root, "Progression", 0f, 4f / 7f, 0f);
        slider.RectTransform.Place(Top, Top, new Vector2(-420f, -880f), new Vector2(40f, 1000f));
        slider.Direction = SliderDirection.BottomToTop;
        // The slider only displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        panel.ProgressionSlider = slider;
        // The arrow shares the slider's x of -420 and is centred 40 units above its upper end,
        // which lies at -380 (-880 plus half of 1000).
        var arrow = Img(root, "Arrow", MenuLook.Yellow, new Sprite("TowerArrow", SpriteShape.Arrow, new Vector2(80, 110)), Top, new Vector2(-420f, -340f),
            new Vector2(80f, 110f));
        // A pulse, not a move: a restart mid-way must not shift the arrow.
        panel.ArrowTween = MenuLook.Pulse(arrow.GameObject, 1.2f, 0.6f);

        var play = IconButton(root, "Play", MenuLook.Green, Sprite.Circle(160, "StagePlay"), Mid, Vector2.Zero, new Vector2(150f, 150f),
            Sprite.Triangle(100, 100, "StagePlayIcon"));
        Icon(play).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        // Moves the button beside the floors. They are centred at -40 and 520 wide, so they end at
        // 220, and the button, 150 wide and centred at 300, begins at 225.
        play.RectTransform.AnchoredPosition = new Vector2(300f, 0f);
        panel.PlayButton = play;

        var soon = Rect(root, "ComingSoon", Bottom, new Vector2(0f, 250f), new Vector2(900f, 330f));
        // The three rows below are all created at the same spot, and only the layout group spreads
        // them out. It leaves their sizes alone, and together they fit the box: 80 + 100 + 120
        // plus two gaps of 12 make 324 of 330 units.
        var soonLayout = soon.GameObject.AddComponent<VerticalLayoutGroup>();
        soonLayout.Spacing = 12f;
        soonLayout.ChildAlignment = TextAnchor.MiddleCenter;
        soonLayout.ChildControlWidth = false;
        soonLayout.ChildControlHeight = false;
        soonLayout.ChildForceExpandWidth = false;
        soonLayout.ChildForceExpandHeight = false;
        // Left off here and passed to the panel; until the group is enabled, the rows lie on top
        // of one another.
        soonLayout.Enabled = false;
        panel.ComingSoonLayoutGroup = soonLayout;
        Text(soon, "Head", 60f, Color.White, Mid, Vector2.Zero, new Vector2(880f, 80f), ScriptTerms.TowerProgressPanel.ComingSoon);
        Text(soon, "Info", 40f, Color.White, Mid, Vector2.Zero, new Vector2(880f, 100f), ScriptTerms.TowerProgressPanel.ComingSoonInfo, false);
        var pages = Rect(soon, "Pages", Mid, Vector2.Zero, new Vector2(880f, 120f));
        panel.FacebookButton = PageButton(pages, "Facebook", ScriptTerms.CoinStore.Like, MenuLook.Night, -200f);
        panel.InstagramButton = PageButton(pages, "Instagram", ScriptTerms.CoinStore.Follow, MenuLook.Purple, 200f);
    }

    /// <summary>
    /// Places a button beside the parent's middle. At 340 wide, a pair at -200 and 200 leaves 60
    /// units free between them.
    /// </summary>
    static Button PageButton(Transform parent, string name, string term, Color color, float x)
    {
        var button = MenuLook.Button(parent, name, term, color, out _);
        button.RectTransform.Place(Mid, Mid, new Vector2(x, 0f), new Vector2(340f, 110f));
        return button;
    }

    /// <summary>
    /// Builds one floor of the tower and returns the parts the panel switches. The stage's name
    /// does three jobs, as the object's name, the key of the picture and the end of the text's
    /// term, so changing the string affects all of them.
    /// </summary>
    static StageToggleSetup StageToggle(Transform tower, string stage, ToggleGroup group)
    {
        var rect = UIFactory.CreateRect(stage, tower);
        rect.SizeDelta = new Vector2(520f, 180f);
        var background = UIFactory.CreateImage(rect, "Background", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 40, "StageToggle"), ImageType.Sliced);
        background.RectTransform.Stretch();
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // The toggle shows this frame while it is on and hides it while it is off, which marks the
        // chosen floor without any further code.
        toggle.Graphic = Img(rect, "Selected", MenuLook.Orange, Sprite.Frame(520, 180, 12, "StageSelected"), Mid, Vector2.Zero, new Vector2(520f, 180f));
        toggle.Group = group;
        // A floor of the stage's own set beside its name.
        Img(rect, "Set", Color.White, PictureLook.StageSet(rect.GameObject, stage), Mid, new Vector2(170f, 0f), new Vector2(180f, 135f));
        // The term is put together from the stage's name, so "Gold Mine" is looked up as
        // "Stages/Gold Mine"; a new stage needs an entry under its exact name.
        Text(rect, "Name", 52f, MenuLook.Ink, Mid, new Vector2(-40f, 30f), new Vector2(340f, 80f), "Stages/" + stage);
        // Three stars at -80, 0 and 80, named Star1 to Star3 and switched off one by one, while
        // their holder stays active. Earned stars can then be shown singly.
        var stars = Rect(rect, "Stars", Mid, new Vector2(-40f, -40f), new Vector2(300f, 70f));
        for (int i = 0; i < 3; i++)
            Img(stars, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), HUDLook.Star, Sprite.Star(60, "StageStar"), Mid,
                new Vector2(-80f + 80f * i, 0f), new Vector2(64f, 64f)).GameObject.SetActive(false);
        // Created last and as large as the floor, so it covers the picture, the name and the
        // stars. Unlike the stars it is left active, so a floor looks locked until its cover is
        // switched off.
        var locked = Img(rect, "Locked", MenuLook.Shade, Sprite.RoundedRectangle(200, 200, 40, "StageLockedBack"), Mid, Vector2.Zero,
            new Vector2(520f, 180f));
        Img(locked.Transform, "Lock", Color.White, LockSymbol, Mid, Vector2.Zero, new Vector2(90f, 90f));
        return new StageToggleSetup { Stage = stage, Toggle = toggle, LockedGO = locked.GameObject, StarHolder = stars.GameObject };
    }

    // ---- the stage lists ----

    static Template ComingSoon(string term) => new("MoreChallengesComing", go =>
    {
        // The item is laid out by hand and not by the grid, hence IgnoreLayout. It spans the
        // content's width less 20 units on each side and reaches from 20 to 280 units below the
        // top. The grid's first row starts at 320, so 40 units stay free between them.
        var rect = go.AddComponent<RectTransform>();
        var item = go.AddComponent<MoreChallengesComing>();
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        rect.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -150f), new Vector2(-40f, 260f));
        UIFactory.CreateImage(go.Transform, "Back", Color.Black.WithAlpha(0.25f), Sprite.RoundedRectangle(200, 200, 40, "ComingSoonBack"), ImageType.Sliced)
            .RectTransform.Stretch();
        Text(go.Transform, "Text", 50f, Color.White, Top, new Vector2(0f, -70f), new Vector2(900f, 110f), term);
        item.FacebookButton = PageButton(go.Transform, "Facebook", ScriptTerms.CoinStore.Like, MenuLook.Blue, -200f);
        // Keeps the x that PageButton gave and lowers the button by 60 units, to clear the text
        // above it.
        item.FacebookButton.RectTransform.AnchoredPosition = new Vector2(-200f, -60f);
        item.InstagramButton = PageButton(go.Transform, "Instagram", ScriptTerms.CoinStore.Follow, MenuLook.Purple, 200f);
        item.InstagramButton.RectTransform.AnchoredPosition = new Vector2(200f, -60f);
    });

    /// <summary>
    /// Registers one list screen under its type's name. The three lists differ only in the panel
    /// type, the heading, the two templates and the change-lift button; these are captured here and
    /// used each time the template is built.
    /// </summary>
    static void List<T>(ResourceLoader resources, string heading, Template button, Template comingSoon, bool changeLift) where T : StageListPanel, new() =>
        resources.Register(ScreenManager.ScreensPath + typeof(T).Name, new Template(typeof(T).Name, go =>
        {
            var root = Backdrop(go, MenuLook.Night);
            var panel = go.AddComponent<T>();
            panel.PanelCanvasGroup = go.AddComponent<CanvasGroup>();
            Heading(root, heading);
            panel.GoBackButton = IconButton(root, "Back", MenuLook.Blue, Sprite.Circle(120, "BackButton"), new Vector2(0f, 1f), new Vector2(110f, -170f),
                new Vector2(120f, 120f), new Sprite("BackIcon", SpriteShape.Arrow, new Vector2(80, 80)));
            Icon(panel.GoBackButton).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            panel.CoinTallyButton = CoinTallyButton(root, Vector2.One, new Vector2(-200f, -320f), out var addCoins);
            panel.CoinTallyAdButton = addCoins;
            panel.CompletedLabel = Text(root, "Completed", 64f, MenuLook.Yellow, new Vector2(0f, 1f), new Vector2(200f, -320f), new Vector2(300f, 90f));

            var view = UIFactory.CreateImage(root, "List", Color.Black.WithAlpha(0.2f), Sprite.RoundedRectangle(100, 100, 30, "ListBack"), ImageType.Sliced);
            // Anchored to all four edges, so the numbers are what is taken off the parent. The
            // width loses 40 units on each side. The height loses 820, and the shift of 40
            // downwards splits that into 450 at the top, for the heading and the tallies, and 370
            // at the bottom, for the change-lift button.
            view.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0f, -40f), new Vector2(-80f, -820f));
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            panel.ListCanvasGroup = view.GameObject.AddComponent<CanvasGroup>();
            var viewport = UIFactory.CreateRect("Viewport", view.Transform);
            viewport.Stretch();
            // Clips the rows to the viewport, which would otherwise be drawn over the heading and
            // the button below the list.
            viewport.GameObject.AddComponent<RectMask2D>();
            var content = UIFactory.CreateRect("Content", viewport);
            // Anchored and pivoted at the top edge, so the content grows downwards as rows are
            // added and its top stays where it is.
            content.Place(new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
            var grid = content.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(400f, 300f);
            grid.Spacing = new Vector2(40f, 40f);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = StageListPanel.ITEMS_PER_ROW;
            grid.ChildAlignment = TextAnchor.UpperCenter;
            // Room at the top for the coming-soon item, which stays out of the rows.
            grid.Padding = new Padding(20f, 20f, 320f, 40f);
            // Takes the content's height from the grid, so the scroll range follows the number of
            // rows. Three rows come to 320 + 3 x 300 + 2 x 40 + 40 = 1340 units.
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Viewport = viewport;
            scroll.Content = content;
            panel.ScrollRect = scroll;
            panel.ListParent = content;
            panel.ButtonPrefab = button;
            panel.ComingSoonPrefab = comingSoon;

            // Without the button the panel's ChangeLiftButton is left unset and no thumbs are
            // added to LiftThumbs, so code shared by the lists has to allow for both.
            if (!changeLift) return;
            // It opens the main menu, where the lift carousel is: captioned for that, not as a way to play.
            var change = MenuLook.Button(root, "ChangeLift", ScriptTerms.GameOverPanel.ChangeLift, MenuLook.Orange, out _);
            change.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 150f), new Vector2(420f, 140f));
            panel.ChangeLiftButton = change;
            foreach (var lift in ContentLookup.Catalog.Lifts.Lifts)
            {
                // One thumb for each lift in the catalogue, all at the same spot on the button and
                // all switched off. LiftId ties a thumb to its lift, so that the one for the
                // current lift can be shown.
                var thumb = Img(change.Transform, "Lift" + lift.Id, Color.White, PictureLook.Lift(change.GameObject, lift.Id), Mid,
                    new Vector2(-140f, 0f), new Vector2(120f, 120f));
                thumb.GameObject.SetActive(false);
                panel.LiftThumbs.Add(new Thumb { LiftId = lift.Id, ThumbGameObject = thumb.GameObject });
            }
        }));

    /// <summary>
    /// Builds the button shared by the three lists; only the component type differs. The size
    /// equals the grid's cell of 400 by 300, so one should not be changed without the other.
    /// </summary>
    static void BuildLevelButton<T>(GameObject go) where T : GameLevelButton, new()
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400f, 300f);
        // Pivoted at the top, so a snap brings the whole item into view.
        rect.Pivot = new Vector2(0.5f, 1f);
        var button = go.AddComponent<T>();
        var glow = Img(go.Transform, "Glow", MenuLook.Yellow.WithAlpha(0.8f), Sprite.RoundedRectangle(200, 200, 60, "LevelGlow"), Mid, Vector2.Zero,
            new Vector2(400f, 300f));
        // The glow fills the whole cell, while the background in front of it is 360 by 260, so a
        // rim of 20 units shows all round.
        button.Glow = glow.GameObject;
        // Made without Img, which would turn off its raycast target. It is also the graphic the
        // button tints when pressed.
        var background = UIFactory.CreateImage(go.Transform, "Background", MenuLook.Blue, Sprite.RoundedRectangle(200, 200, 48, "LevelBack"), ImageType.Sliced);
        background.RectTransform.Place(Mid, Mid, Vector2.Zero, new Vector2(360f, 260f));
        button.BackgroundImage = background;
        var tappable = go.AddComponent<Button>();
        tappable.TargetGraphic = background;
        button.ChallengeButton = tappable;
        // The copy in the background's colour is created first and lies 8 units lower, at 14
        // against 22, so it sits behind the white number. Both have to be given the same text.
        button.NumberLabelBG = Text(go.Transform, "NumberBG", 110f, MenuLook.Blue, Mid, new Vector2(0f, 14f), new Vector2(300f, 140f));
        button.NumberLabel = Text(go.Transform, "Number", 110f, Color.White, Mid, new Vector2(0f, 22f), new Vector2(300f, 140f));
        // The gift box's own model once the reward can be claimed, its outline glyph before.
        button.GiftBoxImage = Img(go.Transform, "GiftBox", Color.White, PictureLook.Gifts, Mid, Vector2.Zero, new Vector2(200f, 200f));
        button.RewardAvailable = PictureLook.GiftBox(go);
        button.RewardLocked = PictureLook.Gifts;
        var stars = Rect(go.Transform, "Stars", Mid, new Vector2(0f, -80f), new Vector2(260f, 70f));
        for (int i = 0; i < 3; i++)
            Img(stars, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), HUDLook.Star, Sprite.Star(60, "LevelStar"), Mid,
                new Vector2(-76f + 76f * i, 0f), new Vector2(62f, 62f)).GameObject.SetActive(false);
        // The holder is passed on, not the single stars; these are its children in order from left
        // to right and start switched off.
        button.StarHolder = stars;
        button.StarImage = Img(go.Transform, "StarDecoration", MenuLook.Blue, Sprite.Circle(40, "LevelDot"), Mid, new Vector2(-150f, 100f), new Vector2(36f, 36f));
        button.StatusImage = Img(go.Transform, "Status", Color.White, PlaySymbol, Mid, new Vector2(130f, 90f), new Vector2(60f, 60f));
        button.LevelPlayableSprite = PlaySymbol;
        button.LevelLockedSprite = LockSymbol;
        // The three colours are handed over as data for the component to apply; the background
        // starts in the default blue.
        button.DefaultColour = MenuLook.Blue;
        button.LockedColour = MenuLook.Shade;
        button.ActiveColour = MenuLook.Orange;
    }

    // ---- popups ----

    static void TextPopup(PopupBase popup, RectTransform panel, string head, string[] lines)
    {
        // Created without a size and then placed by fractions of the panel, so the headline's box
        // grows and shrinks with it. The text lines below are made the same way.
        var title = Text(panel, "Headline", 80f, MenuLook.Orange, Mid, Vector2.Zero, Vector2.Zero, head);
        title.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.96f), Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < lines.Length; i++)
        {
            // The lines share a band from 78% down to 28% of the panel's height in equal parts.
            // With three lines each gets about 16.7%, so the tops are at 0.78, 0.61 and 0.45; with
            // four each gets 12.5%. More lines make the boxes lower but do not push them into the
            // button.
            var top = 0.78f - i * 0.5f / lines.Length;
            var line = Text(panel, "Text" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 44f, MenuLook.Ink, Mid, Vector2.Zero, Vector2.Zero,
                lines[i], false);
            line.RectTransform.Place(new Vector2(0.08f, top - 0.5f / lines.Length), new Vector2(0.92f, top), Vector2.Zero, Vector2.Zero);
        }
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Popups.TutorialButton, MenuLook.Green, out _);
        close.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 130f), new Vector2(400f, 130f));
        // The popup base knows its close button as BackButton; GameModesIntroPopup.Init attaches
        // its action there, so the property must be set for that to take effect.
        popup.BackButton = close;
    }

    /// <summary>
    /// Builds one portrait card per passenger, all at the same spot and all hidden, with a text
    /// below them that has no term. The popup can then show a single card and write the text that
    /// goes with it.
    /// </summary>
    static void BuildBioPopup(BioPopup popup, RectTransform panel)
    {
        // Pairs a name with the property that takes the finished image. A new passenger needs an
        // entry here as well as a property on the popup, and the name also chooses the portrait.
        var portraits = new (string Color, Action<Image> Set)[]
        {
            ("Blue", i => popup.BluePassengerImage = i), ("Green", i => popup.GreenPassengerImage = i), ("Orange", i => popup.OrangePassengerImage = i),
            ("Yellow", i => popup.YellowCarPassengerImage = i), ("YellowFork", i => popup.YellowForkliftPassengerImage = i),
            ("Purple", i => popup.PurplePassengerImage = i), ("Orange2", i => popup.Orange2PassengerImage = i), ("Black", i => popup.BlackPassengerImage = i),
        };
        foreach (var (color, set) in portraits)
        {
            // The passenger's own model on a card; its shape mark tells the two oranges apart.
            var image = Img(panel, color + "Passenger", PictureLook.PictureBack, Sprite.RoundedRectangle(200, 200, PictureLook.CornerRadius, "PortraitCard"),
                new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(300f, 300f));
            // The forklift passenger has a card of its own but uses the "Yellow" portrait. At 280
            // on a card of 300, the picture leaves a border of 10 units.
            Img(image.Transform, "Portrait", Color.White, PictureLook.Portrait(image.GameObject, color == "YellowFork" ? "Yellow" : color), Mid, Vector2.Zero,
                new Vector2(280f, 280f));
            // Hidden before it is handed over, because the cards cover one another.
            image.GameObject.SetActive(false);
            set(image);
        }
        popup.InfoTextLabel = MenuLook.Text(panel, "InfoText", 46f, MenuLook.Ink);
        popup.InfoTextLabel.RectTransform.Place(new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.55f), Vector2.Zero, Vector2.Zero);
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Popups.BioGotIt, MenuLook.Green, out _);
        close.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 130f), new Vector2(400f, 130f));
        popup.BackButton = close;
    }

    // ---- daily quests ----

    static readonly Template QuestEntryTemplate = new("DailyQuestEntry", BuildQuestEntry);
    static readonly Template QuestDividerTemplate = new("DailyQuestDivider", go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(780f, 6f);
        go.AddComponent<Image>().Color = MenuLook.Shade.WithAlpha(0.3f);
    });

    static void BuildDailyQuestPopup(DailyQuestPopup popup, RectTransform panel)
    {
        // The two boxes are the shown and the hidden place of the panel. The hidden one is the
        // shown one moved down by a full parent height (0.12 - 1 = -0.88 and 0.88 - 1 = -0.12), so
        // the panel keeps its size while it travels. It is placed there first and so starts below
        // the lower edge. A change to one pair needs the same change to the other.
        popup.PopupOnAnchorMin = new Vector2(0.05f, 0.12f);
        popup.PopupOnAnchorMax = new Vector2(0.95f, 0.88f);
        popup.PopupOffAnchorMin = new Vector2(0.05f, -0.88f);
        popup.PopupOffAnchorMax = new Vector2(0.95f, -0.12f);
        panel.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
        var title = Text(panel, "Headline", 84f, MenuLook.Orange, Top, new Vector2(0f, -110f), new Vector2(880f, 130f), ScriptTerms.DailyQuests.DailyQuestHeader);
        title.Bold = true;
        popup.ResetTimeText = Text(panel, "ResetTime", 42f, MenuLook.Shade, Top, new Vector2(0f, -205f), new Vector2(880f, 60f), bold: false);

        // The list is 900 high and centred at -700, so it begins at -250, just under the reset
        // time, which ends at -235. Three entries of 230 with two dividers of 6 and four gaps of
        // 20 would take 782 units of it.
        var list = Rect(panel, "Objectives", Top, new Vector2(0f, -700f), new Vector2(860f, 900f));
        popup.ObjectivesContainer = list.GameObject.AddComponent<CanvasGroup>();
        var rows = list.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 20f;
        rows.ChildAlignment = TextAnchor.UpperCenter;
        // The group only stacks the rows; entries and dividers keep the sizes their own templates
        // give them.
        rows.ChildControlWidth = false;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = false;
        rows.ChildForceExpandHeight = false;
        popup.ObjectiveParent = list;
        // Entries and dividers are passed as templates, so the panel holds no rows until the popup
        // instantiates them under ObjectiveParent.
        popup.ObjectivePrefab = QuestEntryTemplate;
        popup.DividerPrefab = QuestDividerTemplate;

        // The message for when no quests are left. It occupies the same area as the list and
        // starts switched off, so only one of the two should be on at a time.
        var done = Rect(panel, "AllDone", Mid, new Vector2(0f, 40f), new Vector2(800f, 500f));
        Img(done, "Trophy", MenuLook.Yellow, PictureLook.Leaderboard, Mid, new Vector2(0f, 90f), new Vector2(240f, 240f));
        Text(done, "Head", 64f, MenuLook.Orange, Mid, new Vector2(0f, -80f), new Vector2(800f, 90f), ScriptTerms.DailyQuests.DailyQuestsAllComplete);
        Text(done, "Text", 44f, MenuLook.Ink, Mid, new Vector2(0f, -170f), new Vector2(800f, 80f), ScriptTerms.DailyQuests.DailyQuestCheckBack, false);
        popup.NoQuestsContainer = done.GameObject;
        done.GameObject.SetActive(false);

        // Covers the panel and takes the pointer. Being transparent would not stop it from
        // blocking taps, so it is also inactive until it is needed. The tally and the close button
        // are created after it and are therefore drawn over it.
        var dim = Img(panel, "GiftBackground", Color.Black.WithAlpha(0.6f), Sprite.RoundedRectangle(200, 200, 56, "QuestDim"), Mid, Vector2.Zero, Vector2.Zero, true);
        dim.RectTransform.Stretch();
        popup.GiftBackground = dim.GameObject.AddComponent<CanvasGroup>();
        popup.GiftBackground.Alpha = 0f;
        dim.GameObject.SetActive(false);

        // Above the panel, clear of its rounded top edge.
        popup.CoinTally = CoinTallyButton(panel, Top, new Vector2(0f, 80f), out _);
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Popups.TutorialButton, MenuLook.Green, out _);
        close.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 110f), new Vector2(400f, 130f));
        popup.BackButton = close;
    }

    /// <summary>
    /// Builds one quest row of 840 by 230: the badge on the left, the title, summary and progress
    /// bar in the middle, and the claim button or the tick on the right. The texts are empty of
    /// terms, and the entry's component fills them.
    /// </summary>
    static void BuildQuestEntry(GameObject go)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(840f, 230f);
        var entry = go.AddComponent<DailyQuestListEntry>();
        entry.CanvasGroup = go.AddComponent<CanvasGroup>();
        entry.Badge = Img(go.Transform, "Badge", MenuLook.Orange, PictureLook.Quests, new Vector2(0f, 0.5f), new Vector2(80f, 20f), new Vector2(120f, 120f));
        // Title, summary and bar end short of the claim button, a gap between them.
        entry.Title = Text(go.Transform, "Title", 46f, MenuLook.Ink, new Vector2(0f, 1f), new Vector2(380f, -40f), new Vector2(460f, 60f));
        entry.Title.Alignment = TextAnchor.MiddleLeft;
        entry.Summary = Text(go.Transform, "Summary", 36f, MenuLook.Shade, new Vector2(0f, 1f), new Vector2(380f, -100f), new Vector2(460f, 60f), bold: false);
        entry.Summary.Alignment = TextAnchor.MiddleLeft;
        var bar = Img(go.Transform, "ProgressBack", MenuLook.Shade.WithAlpha(0.25f), Sprite.RoundedRectangle(100, 40, 20, "QuestBarBack"), new Vector2(0f, 0f),
            new Vector2(380f, 55f), new Vector2(460f, 44f));
        // Progress is shown by the filled share of the image and not by its size, so the rectangle
        // can stay stretched over the bar's back.
        var fill = UIFactory.CreateImage(bar.Transform, "Fill", MenuLook.Green, Sprite.RoundedRectangle(100, 40, 20, "QuestBarFill"), ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        entry.ProgressBar = fill;
        // Created after the fill, so the text stays readable on top of it however far the bar has
        // grown.
        entry.ProgressText = Text(bar.Transform, "Progress", 34f, Color.White, Mid, Vector2.Zero, new Vector2(440f, 44f));
        // Made without a term, because the caption is written by the entry; its label is needed
        // for that and is taken from the out parameter.
        var claim = MenuLook.Button(go.Transform, "Claim", null, MenuLook.Green, out var claimText);
        claim.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-110f, -20f), new Vector2(200f, 120f));
        claimText.FontSize = 36f;
        // Stretched over the button but 50 units lower in height and moved up by 18, which leaves
        // the lower part for the coin and the reward.
        claimText.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0f, 18f), new Vector2(0f, -50f));
        entry.ClaimButton = claim;
        entry.ClaimText = claimText;
        Img(claim.Transform, "Coin", HUDLook.Coin, PictureLook.Coin, Mid, new Vector2(-40f, -28f), new Vector2(36f, 36f));
        entry.RewardText = Text(claim.Transform, "Reward", 36f, Color.White, Mid, new Vector2(20f, -28f), new Vector2(100f, 44f));
        // Stands at the same distance from the right edge as the claim button, as its replacement.
        // It is switched off below, so a new row starts with the button showing.
        var tick = Img(go.Transform, "Checkmark", MenuLook.Green, Sprite.Circle(100, "QuestTick"), new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(100f, 100f));
        Img(tick.Transform, "Tick", Color.White, CompleteSymbol, Mid, Vector2.Zero, new Vector2(60f, 60f));
        entry.Checkmark = tick.GameObject;
        tick.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the toast that slides in from the right when a quest is completed. OverEffects is
    /// applied to the root, and the visible part is a separate child, which is what SlideOutContent
    /// moves.
    /// </summary>
    static void BuildQuestToast(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        MenuLook.OverEffects(go);
        // Added before the content, because the layout below reads the toast's own OffScreenX and
        // OnScreenX.
        var toast = go.AddComponent<DailyQuestCompletePopup>();
        var content = UIFactory.CreateImage(go.Transform, "Content", MenuLook.Paper, Sprite.RoundedRectangle(200, 120, 40, "QuestToast"), ImageType.Sliced);
        // Below the menu's lift headline and tagline, above the lifts.
        content.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(toast.OffScreenX, -640f), new Vector2(560f, 150f), new Vector2(1f, 0.5f));
        Img(content.Transform, "Badge", MenuLook.Green, PictureLook.Quests, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(100f, 100f));
        // Where the toast stops past the screen's right edge, the text keeps to the part in view.
        var hidden = Math.Max(0f, toast.OnScreenX);
        var text = Text(content.Transform, "Text", 44f, MenuLook.Ink, Mid, new Vector2(60f - hidden / 2f, 0f),
            new Vector2(400f - hidden, 120f), ScriptTerms.StageCompletedPanel.QuestCompleted);
        // A longer translation shrinks down to size 28 to stay inside the box, and a short one
        // keeps the full 44.
        text.FontSizeMax = 44f;
        text.FontSizeMin = 28f;
        text.EnableAutoSizing = true;
        toast.ContentButton = content.GameObject.AddComponent<Button>();
        toast.ContentButton.TargetGraphic = content;
        // The pivot is on the content's right edge, so its x is the distance of that edge from the
        // screen's right side, and sliding it in and out means changing x alone.
        toast.SlideOutContent = content.RectTransform;
    }
}
