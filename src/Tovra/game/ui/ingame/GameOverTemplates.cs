using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The code-built templates of the screens that end a run: the tower and endless game-over screens and the floor record.</summary>
public static class GameOverTemplates
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static void Register(ResourceLoader resources)
    {
        Screen<TowerGameOverPanel>(resources, BuildTowerGameOver);
        Screen<EndlessGameOverPanel>(resources, BuildEndlessGameOver);
        Screen<NewFloorRecordPanel>(resources, BuildNewFloorRecord);
    }

    static void Screen<T>(ResourceLoader resources, Action<T, RectTransform> fill) where T : ScreenBase, new() =>
        ScreenTemplates.CodeScreen(resources, fill);

    // ---- small builders ----

    static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        UIFactory.CreateRect(name, parent).Place(anchor, anchor, position, size, pivot);

    static Image Picture(Transform parent, string name, Color color, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var image = UIFactory.CreateImage(parent, name, color, sprite, sprite != null && sprite.Name.EndsWith("Panel", StringComparison.Ordinal) ? ImageType.Sliced : ImageType.Simple);
        image.RectTransform.Place(anchor, anchor, position, size);
        image.RaycastTarget = raycast;
        return image;
    }

    static Label Text(Transform parent, string name, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, string? term = null, bool bold = true)
    {
        var label = term == null ? MenuLook.Text(parent, name, size, color) : MenuLook.Term(parent, name, term, size, color);
        label.Bold = bold;
        label.RectTransform.Place(anchor, anchor, position, box);
        return label;
    }

    static Button Button(Transform parent, string name, string? term, Color color, Vector2 anchor, Vector2 position, Vector2 size, out Label caption)
    {
        var button = MenuLook.Button(parent, name, term, color, out caption);
        button.RectTransform.Place(anchor, anchor, position, size);
        return button;
    }

    static Sprite Panel(string name) => Sprite.RoundedRectangle(200, 200, 44, name + "Panel");

    static CanvasGroup Group(Component holder, float alpha = 1f)
    {
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    static StarTally Stars(Transform parent, Vector2 position)
    {
        var tally = EngineObject.Instantiate(HUDPanelTemplate.StarTallyTemplate, parent).GetComponent<StarTally>()!;
        ((RectTransform)tally.Transform).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), position, new Vector2(260f, 90f));
        return tally;
    }

    /// <summary>A city skyline along the bottom edge.</summary>
    static GameObject City(Transform parent)
    {
        var city = UIFactory.CreateRect("CityBackground", parent).Place(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 520f), new Vector2(0.5f, 0f));
        ReadOnlySpan<(float X, float W, float H)> blocks = [(60, 150, 300), (210, 120, 420), (340, 170, 260), (520, 130, 480), (660, 160, 340), (830, 120, 400), (980, 140, 280)];
        foreach (var (x, w, h) in blocks)
            Picture(city, "Building", new Color(0.16f, 0.19f, 0.32f), Sprite.Rectangle(w, h), Vector2.Zero, new Vector2(x, h / 2f), new Vector2(w, h));
        return city.GameObject;
    }

    /// <summary>
    /// The tower's column: one entry per stage of the first tower (after the tutorial), bottom to top, each with its
    /// lock toggle, star holder and checkpoint flag, beside a slider for the player's height.
    /// </summary>
    public static TowerProgressVisualiser BuildTowerColumn(Transform parent, Vector2 size)
    {
        var column = UIFactory.CreateRect("TowerProgress", parent);
        column.Stretch();
        var visualiser = column.GameObject.AddComponent<TowerProgressVisualiser>();
        Picture(column, "Shaft", new Color(0.2f, 0.24f, 0.4f), Panel("Shaft"), Mid, Vector2.Zero, new Vector2(size.X * 0.62f, size.Y));
        var slider = UIFactory.CreateSlider(column, "Progression");
        slider.Direction = SliderDirection.BottomToTop;
        slider.Interactable = false;
        slider.RectTransform.Place(Mid, Mid, new Vector2(-size.X * 0.42f, 0f), new Vector2(26f, size.Y * 0.94f));
        visualiser.ProgressionSlider = slider;
        var stages = Tovra.Data.ContentLookup.Catalog.Stages.DefaultTower.Stages.Where(s => !s.IsTutorial).ToList();
        var step = size.Y / Math.Max(1, stages.Count);
        for (var i = 0; i < stages.Count; i++)
        {
            var y = -size.Y / 2f + step * (i + 0.5f);
            var entry = Rect(column, stages[i].Id, Mid, new Vector2(0f, y), new Vector2(size.X * 0.58f, step - 14f));
            var back = Picture(entry, "Floor", MenuLook.Paper, Panel("Entry"), Vector2.Zero, Vector2.Zero, Vector2.Zero);
            back.RectTransform.Stretch();
            var toggle = entry.GameObject.AddComponent<Toggle>();
            toggle.Interactable = false;
            var cover = Picture(entry, "Lock", MenuLook.LockedStage, Panel("Lock"), Vector2.Zero, Vector2.Zero, Vector2.Zero);
            cover.RectTransform.Stretch();
            Text(cover.Transform, "Padlock", 40f, Color.White, Mid, Vector2.Zero, new Vector2(200f, 60f)).Text = "?";
            cover.RaycastTarget = false;
            toggle.Graphic = cover;
            toggle.ToggleTransition = ToggleTransition.None;
            Text(entry, "Name", 34f, MenuLook.Ink, new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(size.X * 0.56f, 50f),
                "Stages/" + stages[i].Id);
            var holder = Rect(entry, "Stars", new Vector2(0.5f, 0.26f), Vector2.Zero, new Vector2(150f, 46f));
            for (var s = 0; s < 3; s++)
                Picture(holder, "Star" + (s + 1), HUDLook.Star, Sprite.Star(44, "EntryStar"), Mid, new Vector2((s - 1) * 48f, 0f), new Vector2(42f, 42f));
            holder.GameObject.SetActive(false);
            var flag = Rect(entry, "Checkpoint", new Vector2(1f, 0.5f), new Vector2(44f, 10f), new Vector2(70f, 90f));
            Picture(flag, "Pole", Color.White, Sprite.Rectangle(6, 90), Mid, new Vector2(-24f, 0f), new Vector2(6f, 90f));
            Picture(flag, "Cloth", MenuLook.Orange, Sprite.Triangle(60, 44, "Flag"), Mid, new Vector2(8f, 20f), new Vector2(56f, 42f))
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
            flag.GameObject.SetActive(false);
            visualiser.StageToggles.Add(new TowerProgressVisualiser.StageToggleSetup(stages[i].Id, toggle)
            {
                CheckpointGameObject = flag.GameObject,
                StarHolder = holder.GameObject,
            });
        }
        return visualiser;
    }

    // ---- the tower's game-over screen ----

    static void BuildTowerGameOver(TowerGameOverPanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night).RectTransform.Stretch();
        panel.CityBackground = City(root);
        var title = Text(root, "Title", 130f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(1000f, 180f),
            ScriptTerms.GameOverPanel.GameOver);
        var titleAnimation = title.GameObject.AddComponent<TweenAnimation>();
        titleAnimation.Kind = TweenAnimationKind.PunchScale;
        titleAnimation.To = new Vector3(0.3f, 0.3f, 0f);
        titleAnimation.Duration = 0.6f;
        titleAnimation.Vibrato = 6;
        panel.TitleAnimation = titleAnimation;
        var subtitle = Rect(root, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(980f, 120f));
        panel.SubtitleCanvasGroup = Group(subtitle, 0f);
        panel.GameOverReasonLabel = Text(subtitle, "Reason", 52f, MenuLook.Paper, Mid, Vector2.Zero, new Vector2(980f, 120f));
        panel.StarTally = Stars(root, new Vector2(170f, -90f));

        var tower = Rect(root, "Tower", new Vector2(0.27f, 0.47f), Vector2.Zero, new Vector2(420f, 1040f));
        panel.TowerTransform = tower;
        panel.TowerProgressVisualiser = BuildTowerColumn(tower, new Vector2(420f, 1040f));

        var keepGoing = Rect(root, "KeepGoing", new Vector2(1f, 0.47f), new Vector2(TowerGameOverPanel.KeepGoingX, 0f), new Vector2(560f, 1040f), new Vector2(1f, 0.5f));
        panel.KeepGoingTransform = keepGoing;
        Picture(keepGoing, "Paper", MenuLook.Paper, Panel("KeepGoing"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch(20f);
        Text(keepGoing, "Heading", 64f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(500f, 90f), ScriptTerms.GameOverPanel.KeepGoing);
        Text(keepGoing, "LevelCaption", 40f, MenuLook.Shade, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(500f, 56f), ScriptTerms.GameOverPanel.Level, bold: false);
        var progress = UIFactory.CreateSlider(keepGoing, "Progress");
        progress.Interactable = false;
        progress.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(440f, 40f));
        panel.ProgressSlider = progress;
        panel.ProgressLabel = Text(keepGoing, "ProgressLabel", 56f, MenuLook.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(300f, 70f));

        var change = Button(keepGoing, "ChangeLiftButton", null, MenuLook.Blue, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(440f, 230f), out var changeCaption);
        changeCaption.GameObject.AddComponent<Engine.Localization.LocalizedLabel>().Term = ScriptTerms.GameOverPanel.ChangeLift;
        changeCaption.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        panel.ChangeLiftButton = change;
        panel.ChangeLiftButtonTransform = change.RectTransform;
        foreach (var lift in Tovra.Data.ContentLookup.Catalog.Lifts.Lifts.Take(12))
        {
            var thumb = Picture(change.Transform, "Thumb" + lift.Id, Color.White, PictureLook.Lift(change.GameObject, lift.Id),
                new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(140f, 140f));
            thumb.GameObject.SetActive(false);
            panel.LiftThumbs.Add(new Thumb { LiftId = lift.Id, ThumbGameObject = thumb.GameObject });
        }
        var retry = Button(keepGoing, "RetryButton", null, MenuLook.Green, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(440f, 200f), out var retryCaption);
        retryCaption.FontSize = 46f;
        panel.RestartButton = retry;
        panel.RetryButtonTransform = retry.RectTransform;
        panel.RetryLabel = retryCaption;

        var cover = UIFactory.CreateImage(root, "NoUnderground", MenuLook.Night.WithAlpha(0.92f));
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        panel.NoUndergroundCanvasGroup = Group(cover, 0f);
        var menu = Button(root, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, Vector2.Zero, new Vector2(116f, 110f), new Vector2(200f, 120f), out _);
        menu.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(116f, 110f), new Vector2(200f, 120f));
        panel.MenuButton = menu;
        var hide = Button(root, "HideLiftSelectorButton", ScriptTerms.Misc.Back, MenuLook.Orange, new Vector2(0f, 1f), new Vector2(-345f, -110f), new Vector2(200f, 120f), out _);
        hide.RectTransform.Pivot = new Vector2(0f, 0.5f);
        panel.HideLiftSelectorButton = hide;
        (panel.SelectorConfig, panel.LiftUpgradeWidget) = MenuWidgets.LiftSelector(root);
        panel.LiftSelectorPlayButton = panel.SelectorConfig.PlayButton!.GetComponent<Button>();
    }

    // ---- the endless game-over screen ----

    static void BuildEndlessGameOver(EndlessGameOverPanel panel, RectTransform root)
    {
        // No opaque backdrop: the lift row is drawn in the world behind the screen, as on the stage-completed screen.
        City(root);
        var safe = UIFactory.CreateRect("SafeArea", root);
        safe.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        panel.SafeAreaParent = safe;
        panel.ParentRect = root;
        var tint = UIFactory.CreateImage(root, "LiftSelectorTint", MenuLook.Blue.WithAlpha(0.25f));
        tint.RectTransform.Stretch();
        tint.RaycastTarget = false;
        panel.LiftSelectorTintImage = Group(tint);
        var title = Text(root, "Title", 120f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1000f, 160f), ScriptTerms.GameOverPanel.GameOver);
        panel.TitleAnimation = title.GameObject;
        panel.StarTally = Stars(root, new Vector2(170f, -90f));

        var clock = Rect(root, "EndlessClock", new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(620f, 200f));
        Picture(clock, "Back", Color.Black.WithAlpha(0.35f), Panel("ClockBack"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch();
        Picture(clock, "Dial", HUDLook.Cream, Sprite.Ring(120, 16, "Dial"), Mid, new Vector2(-220f, 0f), new Vector2(110f, 110f));
        panel.EndlessTimeLabel = Text(clock, "Seconds", 150f, Color.White, Mid, new Vector2(10f, 0f), new Vector2(300f, 190f));
        panel.EndlessTimeLabel.Alignment = TextAnchor.MiddleRight;
        panel.EndlessTimeLabel.Look = HUDLook.Digital;
        panel.EndlessTimeLabelEnd = Text(clock, "Hundredths", 90f, HUDLook.Cream, Mid, new Vector2(230f, -20f), new Vector2(160f, 120f));
        panel.EndlessTimeLabelEnd.Alignment = TextAnchor.MiddleLeft;
        panel.EndlessClock = clock;
        panel.EndlessScoreBackLabel = Text(root, "RecordBack", 64f, MenuLook.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -426f), new Vector2(900f, 90f));
        panel.EndlessScoreLabel = Text(root, "Record", 64f, MenuLook.Yellow, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(900f, 90f));
        panel.ShareButton = Button(root, "ShareButton", ScriptTerms.CoinStore.Share, MenuLook.Purple, new Vector2(0.5f, 1f), new Vector2(0f, -520f),
            new Vector2(300f, 100f), out _);

        var tally = MenuWidgets.CoinTally(root, new Vector2(1f, 1f), new Vector2(-200f, -90f), CoinTallyType.WithAddCoinsButton);
        panel.CoinTallyButton = tally.AddImage!.GetComponent<Button>();
        panel.CoinTallyAdButton = Picture(tally.Transform, "AdBadge", MenuLook.Orange, Sprite.Circle(40, "AdBadge"), new Vector2(0f, 1f), new Vector2(10f, -6f), new Vector2(36f, 36f));

        var offers = Rect(root, "Offers", new Vector2(1f, 0.45f), new Vector2(-30f, 0f), new Vector2(300f, 700f), new Vector2(1f, 0.5f));
        panel.OfferButtonArea = offers;
        panel.OfferBG = Picture(offers, "OfferBackdrop", Color.Black, Panel("Offers"), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.OfferBG.RectTransform.Stretch();
        panel.OfferBG.SetAlpha(0f);
        var layout = Rect(offers, "OfferLayout", Mid, Vector2.Zero, new Vector2(280f, 680f));
        var column = layout.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 30f;
        column.ChildAlignment = TextAnchor.MiddleCenter;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        panel.OfferLayoutGroup = column;
        panel.SpinOfferGO = Offer(layout, "SpinOffer", MenuLook.Purple, ScriptTerms.GiftPanel.SpinTheWheel, out var spin, out var spinCost);
        panel.SpinButton = spin;
        panel.SpinWheelCostLabel = spinCost;
        panel.AdOfferGO = Offer(layout, "AdOffer", MenuLook.Yellow, ScriptTerms.GameOverPanel.WatchAd, out var watch, out var adCoins);
        panel.WatchAdButton = watch;
        adCoins.Text = "+" + Tovra.Data.ContentLookup.Catalog.GameConstants.AdOfferCoinsGiven.ToString(System.Globalization.CultureInfo.InvariantCulture);

        (panel.SelectorConfig, panel.LiftUpgradeWidget) = MenuWidgets.LiftSelector(root);
        // The lift's name and description sit between the record and the row of lifts.
        ((RectTransform)panel.SelectorConfig.LiftInfoLabelsCanvasGroup!.Transform).Place(new Vector2(0.05f, 0.595f), new Vector2(0.95f, 0.695f), Vector2.Zero, Vector2.Zero);
        var play = panel.SelectorConfig.PlayButton!.GetComponent<Button>()!;
        panel.LiftSelectorPlayButton = play;
        // The stage's name under the play button.
        var retry = Rect(root, "RetryButton", new Vector2(0.5f, 0.22f), new Vector2(0f, -60f), new Vector2(600f, 60f));
        Text(retry, "StageName", 40f, MenuLook.Paper, Mid, Vector2.Zero, new Vector2(600f, 60f)).Bold = false;
        panel.RetryButtonTransform = retry;
        panel.RestartButton = play;

        var bottom = Rect(root, "BottomMenu", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1000f, 160f));
        panel.BottomMenu = bottom.GameObject;
        panel.EndlessMainMenuButton = Button(bottom, "MainMenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, Mid, new Vector2(-330f, 0f), new Vector2(290f, 130f), out _);
        panel.CoinStoreButton = Button(bottom, "CoinStoreButton", ScriptTerms.CentralPanel.Coins, MenuLook.Yellow, Mid, Vector2.Zero, new Vector2(290f, 130f), out _);
        panel.CoinGiftButton = Button(bottom, "GiftButton", ScriptTerms.GiftPanel.GiftsHead, MenuLook.Purple, Mid, new Vector2(330f, 0f), new Vector2(290f, 130f), out _);

        var keepGoing = Rect(root, "KeepGoing", new Vector2(0.5f, 0.3f), new Vector2(900f, 0f), new Vector2(400f, 120f));
        panel.KeepGoingTransform = keepGoing;
        var cover = UIFactory.CreateImage(root, "NoUnderground", MenuLook.Night.WithAlpha(0.9f));
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        panel.NoUndergroundCanvasGroup = Group(cover, 0f);
        var hide = Button(root, "HideLiftSelectorButton", ScriptTerms.Misc.Back, MenuLook.Orange, new Vector2(0f, 1f), new Vector2(-345f, -110f), new Vector2(200f, 120f), out _);
        hide.RectTransform.Pivot = new Vector2(0f, 0.5f);
        panel.HideLiftSelectorButton = hide;
    }

    static GameObject Offer(RectTransform layout, string name, Color color, string term, out Button button, out Label detail)
    {
        var offer = UIFactory.CreateRect(name, layout);
        offer.SizeDelta = new Vector2(260f, 250f);
        button = MenuLook.Button(offer, name + "Button", null, color, out var caption);
        button.RectTransform.Stretch();
        caption.GameObject.AddComponent<Engine.Localization.LocalizedLabel>().Term = term;
        caption.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        caption.FontSize = 40f;
        detail = Text(offer, "Detail", 52f, Color.White, new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(240f, 80f));
        return offer.GameObject;
    }

    // ---- the floor record ----

    static void BuildNewFloorRecord(NewFloorRecordPanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night.WithAlpha(0.9f)).RectTransform.Stretch();
        var burst = Picture(root, "Burst", HUDLook.Star.WithAlpha(0.35f), new Sprite("Burst", SpriteShape.Star, new Vector2(600, 600)), Mid,
            new Vector2(0f, 380f), new Vector2(620f, 620f));
        burst.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Text(root, "Caption", 72f, MenuLook.Paper, Mid, new Vector2(0f, 760f), new Vector2(1000f, 100f), ScriptTerms.Popups.TopFloorRecordHead);
        panel.HeadlineBackgroundLabel = Text(root, "HeadlineBack", 150f, MenuLook.Ink, Mid, new Vector2(0f, 370f), new Vector2(1000f, 200f));
        panel.HeadlineLabel = Text(root, "Headline", 150f, MenuLook.Orange, Mid, new Vector2(0f, 380f), new Vector2(1000f, 200f));
        panel.ShareBackgroundLabel = Text(root, "ShareBack", 58f, MenuLook.Ink, Mid, new Vector2(0f, -4f), new Vector2(920f, 180f));
        panel.ShareLabel = Text(root, "Share", 58f, Color.White, Mid, Vector2.Zero, new Vector2(920f, 180f));
        panel.ShareButton = Button(root, "ShareButton", ScriptTerms.CoinStore.Share, MenuLook.Purple, Mid, new Vector2(0f, -260f), new Vector2(420f, 140f), out _);
        var proceed = Button(root, "ProceedButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, Mid, new Vector2(0f, -460f),
            new Vector2(480f, 150f), out _);
        panel.ProccedButton = proceed;
        // The driver and the back key see it as the screen's way on.
        panel.SubmitButton = proceed;

        var capture = Rect(root, "ShareCapture", Mid, new Vector2(0f, 380f), new Vector2(900f, 560f));
        Picture(capture, "Card", MenuLook.Blue, Panel("ShareCard"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch();
        Picture(capture, "Star", HUDLook.Star, Sprite.Star(200, "CardStar"), Mid, new Vector2(0f, 110f), new Vector2(220f, 220f));
        panel.SheetShareLabelBG = Text(capture, "SheetShareBack", 60f, MenuLook.Ink, Mid, new Vector2(0f, -154f), new Vector2(840f, 200f));
        panel.SheetShareLabel = Text(capture, "SheetShare", 60f, Color.White, Mid, new Vector2(0f, -150f), new Vector2(840f, 200f));
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;
    }
}
