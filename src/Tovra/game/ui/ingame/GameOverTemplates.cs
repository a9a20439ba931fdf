/*
 * Registers builders for three screens shown at the end of a run and holds those builders. Each
 * one creates its widgets under the given root and stores the ones the panel works with in the
 * panel's properties; texts that depend on the run are left empty for later. Stars and City serve
 * both game-over screens, Offer the endless one. The class keeps no state, but it reads the
 * content catalogue and copies a HUD template, so both must be ready when a builder runs. Later
 * siblings are drawn over earlier ones, so the order of creation sets what covers what.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The code-built templates of the screens that end a run: the tower and endless game-over screens and the floor record.</summary>
public static class GameOverTemplates
{
    /// <summary>
    /// Each builder is passed as a delegate, so the type argument and the type of the builder's
    /// first parameter have to stay the same.
    /// </summary>
    public static void Register(ResourceLoader resources)
    {
        Screen<TowerGameOverPanel>(resources, BuildTowerGameOver);
        Screen<EndlessGameOverPanel>(resources, BuildEndlessGameOver);
        Screen<NewFloorRecordPanel>(resources, BuildNewFloorRecord);
    }

    // Small enough that the pointer on the column's left and the checkpoint flag on its right keep clear of the
    // screen's edge and of the keep-going card.
    const float TowerScale = 0.68f;

    // ---- small builders ----

    static StarTally Stars(Transform parent, Vector2 position)
    {
        // Copies the HUD's own star tally, so a change to that template shows here too. The
        // template must carry StarTally on its top object, since the result is used without a null
        // check. Place then overrides its position and size, measured from the parent's top left
        // corner.
        var tally = EngineObject.Instantiate(HUDPanelTemplate.StarTallyTemplate, parent).GetComponent<StarTally>()!;
        ((RectTransform)tally.Transform).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), position, new Vector2(260f, 90f));
        return tally;
    }

    /// <summary>A city skyline along the bottom edge.</summary>
    static GameObject City(Transform parent)
    {
        var city = UIFactory.CreateRect("CityBackground", parent).Place(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 520f), new Vector2(0.5f, 0f));
        // X is the middle of a block and is measured from the left edge; the height is halved to
        // stand the block on the ground. The first block, 60 by 150 by 300, is centred at (60,
        // 150) and covers -15 to 135 across and 0 to 300 up. The tallest, 480, stays within the
        // strip's 520. The positions are fixed units and don't spread on a wider root.
        ReadOnlySpan<(float X, float W, float H)> blocks = [(60, 150, 300), (210, 120, 420), (340, 170, 260), (520, 130, 480), (660, 160, 340), (830, 120, 400), (980, 140, 280)];
        foreach (var (x, w, h) in blocks)
            Image(city, "Building", new Color(0.16f, 0.19f, 0.32f), Sprite.Rectangle(w, h), Vector2.Zero, new Vector2(x, h / 2f), new Vector2(w, h));
        return city.GameObject;
    }

    // ---- the tower's game-over screen ----

    static void BuildTowerGameOver(TowerGameOverPanel panel, RectTransform root)
    {
        // Made first so that everything else lies over it. It is opaque, unlike the endless
        // screen, which must let the world show through.
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night).RectTransform.Stretch();
        panel.CityBackground = City(root);
        var title = Term(root, "Title", ScriptTerms.GameOverPanel.GameOver, 130f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -230f),
            new Vector2(1000f, 180f));
        var titleAnimation = title.GameObject.AddComponent<TweenAnimation>();
        titleAnimation.Kind = TweenAnimationKind.PunchScale;
        // For a punch this is the strength of the swing, not the scale to end at: 0.3 on X and Y
        // and nothing on Z, after which the title is back at its own size.
        titleAnimation.To = new Vector3(0.3f, 0.3f, 0f);
        titleAnimation.Duration = 0.6f;
        titleAnimation.Vibrato = 6;
        panel.TitleAnimation = titleAnimation;
        var subtitle = Rect(root, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(980f, 120f));
        // The group starts at alpha 0, so the reason under the title stays unseen until the alpha
        // is raised.
        panel.SubtitleCanvasGroup = Group(subtitle, 0f);
        panel.GameOverReasonLabel = Text(subtitle, "Reason", 52f, MenuLook.Paper, Mid, Vector2.Zero, new Vector2(980f, 120f));
        panel.StarTally = Stars(root, new Vector2(170f, -90f));

        var tower = Rect(root, "Tower", new Vector2(0.27f, 0.47f), Vector2.Zero, new Vector2(420f, 1040f));
        panel.TowerTransform = tower;
        // The tower as the progress screen draws it, without the tutorial.
        var (column, visualiser, _) = TowerProgressVisualiserTemplate.Build(tower, new Vector2(-25f, 520f), withTutorial: false);
        // Only the column is scaled. The frame around it, which the panel holds as TowerTransform,
        // keeps a scale of 1 and can be moved or animated without upsetting this factor.
        column.LocalScale = new Vector3(TowerScale, TowerScale, 1f);
        panel.TowerProgressVisualiser = visualiser;

        // Anchored and pivoted on the right edge, so the offset is the gap between the card's
        // right side and the screen's. It comes from the panel's own constant; change it there,
        // not here, to keep the two in step.
        var keepGoing = Rect(root, "KeepGoing", new Vector2(1f, 0.47f), new Vector2(TowerGameOverPanel.KeepGoingX, 0f), new Vector2(560f, 1040f), pivot: new Vector2(1f, 0.5f));
        panel.KeepGoingTransform = keepGoing;
        Image(keepGoing, "Paper", MenuLook.Paper, Panel("KeepGoingPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch(20f);
        Term(keepGoing, "Heading", ScriptTerms.GameOverPanel.KeepGoing, 64f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(500f, 90f));
        Term(keepGoing, "LevelCaption", ScriptTerms.GameOverPanel.Level, 40f, MenuLook.Shade, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(500f, 56f), bold: false);
        var progress = UIFactory.CreateSlider(keepGoing, "Progress");
        // The slider only displays progress, so the player must not be able to drag it.
        progress.Interactable = false;
        progress.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(440f, 40f));
        panel.ProgressSlider = progress;
        panel.ProgressLabel = Text(keepGoing, "ProgressLabel", 56f, MenuLook.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(300f, 70f));

        // The button is made without a term and its caption gets one by hand, because the caption
        // also has to move into the lower 40 percent, 92 of 230 units, to leave room for the
        // lift's picture above.
        var change = Button(keepGoing, "ChangeLiftButton", null, MenuLook.Blue, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(440f, 230f), out var changeCaption);
        changeCaption.GameObject.AddComponent<Engine.Localization.LocalizedLabel>().Term = ScriptTerms.GameOverPanel.ChangeLift;
        changeCaption.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        panel.ChangeLiftButton = change;
        panel.ChangeLiftButtonTransform = change.RectTransform;
        // Only the first twelve lifts get a thumb, and a shorter list gives fewer. A lift further
        // down the list has no entry in LiftThumbs, so a search there by LiftId can come back
        // empty.
        foreach (var lift in Tovra.Data.ContentLookup.Catalog.Lifts.Lifts.Take(12))
        {
            var thumb = Image(change.Transform, "Thumb" + lift.Id, Color.White, PictureLook.Lift(change.GameObject, lift.Id),
                new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(140f, 140f));
            // The thumbs are stacked on the same spot and all start switched off; show one at a
            // time or they cover each other.
            thumb.GameObject.SetActive(false);
            panel.LiftThumbs.Add(new Thumb { LiftId = lift.Id, ThumbGameObject = thumb.GameObject });
        }
        // No term is set, so the caption has no words of its own from here; RetryLabel is the
        // handle for writing them.
        var retry = Button(keepGoing, "RetryButton", null, MenuLook.Green, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(440f, 200f), out var retryCaption);
        retryCaption.FontSize = 46f;
        panel.RestartButton = retry;
        panel.RetryButtonTransform = retry.RectTransform;
        panel.RetryLabel = retryCaption;

        var cover = UIFactory.CreateImage(root, "NoUnderground", MenuLook.Night.WithAlpha(0.92f));
        cover.RectTransform.Stretch();
        // The cover fills the screen even while its group is at alpha 0, so it must not take
        // touches, or the buttons beneath could not be pressed. The menu button, the back button
        // and the lift selector are made after it and so lie on top.
        cover.RaycastTarget = false;
        panel.NoUndergroundCanvasGroup = Group(cover, 0f);
        var menu = Button(root, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, Vector2.Zero, new Vector2(116f, 110f), new Vector2(200f, 120f), out _);
        menu.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(116f, 110f), new Vector2(200f, 120f));
        panel.MenuButton = menu;
        var hide = Button(root, "HideLiftSelectorButton", ScriptTerms.Misc.Back, MenuLook.Orange, new Vector2(0f, 1f), new Vector2(-345f, -110f), new Vector2(200f, 120f), out _);
        // With the pivot on its left edge the button spans -345 to -145, wholly off the left side
        // of the screen until something moves it in.
        hide.RectTransform.Pivot = new Vector2(0f, 0.5f);
        panel.HideLiftSelectorButton = hide;
        (panel.SelectorConfig, panel.LiftUpgradeWidget) = MenuWidgets.LiftSelector(root);
        // Can only be read once the selector exists, as the play button comes from its config. On
        // this screen it is a different button from RestartButton, while the endless screen uses
        // one button for both.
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
        // A full-screen image that took touches would swallow presses meant for what lies beneath
        // it.
        tint.RaycastTarget = false;
        panel.LiftSelectorTintImage = Group(tint);
        var title = Term(root, "Title", ScriptTerms.GameOverPanel.GameOver, 120f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1000f, 160f));
        panel.TitleAnimation = title.GameObject;
        panel.StarTally = Stars(root, new Vector2(170f, -90f));

        var clock = Rect(root, "EndlessClock", new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(620f, 200f));
        Image(clock, "Back", Color.Black.WithAlpha(0.35f), Panel("ClockBackPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch();
        Image(clock, "Dial", HUDLook.Cream, Sprite.Ring(120, 16, "Dial"), Mid, new Vector2(-220f, 0f), new Vector2(110f, 110f));
        panel.EndlessTimeLabel = Text(clock, "Seconds", 150f, Color.White, Mid, new Vector2(10f, 0f), new Vector2(300f, 190f));
        panel.EndlessTimeLabel.Alignment = TextAnchor.MiddleRight;
        panel.EndlessTimeLabel.Look = HUDLook.Digital;
        panel.EndlessTimeLabelEnd = Text(clock, "Hundredths", 90f, HUDLook.Cream, Mid, new Vector2(230f, -20f), new Vector2(160f, 120f));
        panel.EndlessTimeLabelEnd.Alignment = TextAnchor.MiddleLeft;
        panel.EndlessClock = clock;
        // A drop shadow: same size as the record label, 6 units lower and created first, so it
        // shows beneath. Both labels need the same text or the shadow won't match.
        panel.EndlessScoreBackLabel = Text(root, "RecordBack", 64f, MenuLook.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -426f), new Vector2(900f, 90f));
        panel.EndlessScoreLabel = Text(root, "Record", 64f, MenuLook.Yellow, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(900f, 90f));
        panel.ShareButton = Button(root, "ShareButton", ScriptTerms.CoinStore.Share, MenuLook.Purple, new Vector2(0.5f, 1f), new Vector2(0f, -520f),
            new Vector2(300f, 100f), out _);

        var tally = MenuWidgets.CoinTally(root, new Vector2(1f, 1f), new Vector2(-200f, -90f), CoinTallyType.WithAddCoinsButton);
        panel.CoinTallyButton = tally.AddImage!.GetComponent<Button>();
        panel.CoinTallyAdButton = Image(tally.Transform, "AdBadge", MenuLook.Orange, Sprite.Circle(40, "AdBadge"), new Vector2(0f, 1f), new Vector2(10f, -6f), new Vector2(36f, 36f));

        // A tall column on the right: the pivot is on the right edge, so the offers end 30 units
        // short of the screen's side and reach 300 inwards.
        var offers = Rect(root, "Offers", new Vector2(1f, 0.45f), new Vector2(-30f, 0f), new Vector2(300f, 700f), pivot: new Vector2(1f, 0.5f));
        panel.OfferButtonArea = offers;
        panel.OfferBG = Image(offers, "OfferBackdrop", Color.Black, Panel("OffersPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.OfferBG.RectTransform.Stretch();
        panel.OfferBG.SetAlpha(0f);
        var layout = Rect(offers, "OfferLayout", Mid, Vector2.Zero, new Vector2(280f, 680f));
        // The group only positions the cards. With child control off they keep the 260 by 250 that
        // Offer gives them, and with forced expansion off the gap stays at 30. Two cards take 530
        // of the 680 units, centred, which leaves 75 above and below.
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
        // This amount is fixed once the screen is built, so a later change to the constant doesn't
        // reach the label. Invariant culture keeps the digits the same in every language.
        adCoins.Text = "+" + Tovra.Data.ContentLookup.Catalog.GameConstants.AdOfferCoinsGiven.ToString(System.Globalization.CultureInfo.InvariantCulture);

        (panel.SelectorConfig, panel.LiftUpgradeWidget) = MenuWidgets.LiftSelector(root);
        // The lift's name and description sit between the record and the row of lifts.
        ((RectTransform)panel.SelectorConfig.LiftInfoLabelsCanvasGroup!.Transform).Place(new Vector2(0.05f, 0.595f), new Vector2(0.95f, 0.695f), Vector2.Zero, Vector2.Zero);
        var play = panel.SelectorConfig.PlayButton!.GetComponent<Button>()!;
        // The selector's play button also becomes RestartButton below, so a listener on either
        // property hears the same press.
        panel.LiftSelectorPlayButton = play;
        // The stage's name under the play button.
        var retry = Rect(root, "RetryButton", new Vector2(0.5f, 0.22f), new Vector2(0f, -60f), new Vector2(600f, 60f));
        Text(retry, "StageName", 40f, MenuLook.Paper, Mid, Vector2.Zero, new Vector2(600f, 60f)).Bold = false;
        // This rect carries the stage's name and no button; moving it leaves the play button where
        // it is.
        panel.RetryButtonTransform = retry;
        panel.RestartButton = play;

        var bottom = Rect(root, "BottomMenu", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1000f, 160f));
        panel.BottomMenu = bottom.GameObject;
        // Placed by hand rather than by a layout group: centres 330 apart and a width of 290 leave
        // gaps of 40, and the row runs from -475 to 475 within 1000 units. A new width needs new
        // offsets.
        panel.EndlessMainMenuButton = Button(bottom, "MainMenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, Mid, new Vector2(-330f, 0f), new Vector2(290f, 130f), out _);
        panel.CoinStoreButton = Button(bottom, "CoinStoreButton", ScriptTerms.CentralPanel.Coins, MenuLook.Yellow, Mid, Vector2.Zero, new Vector2(290f, 130f), out _);
        panel.CoinGiftButton = Button(bottom, "GiftButton", ScriptTerms.GiftPanel.GiftsHead, MenuLook.Purple, Mid, new Vector2(330f, 0f), new Vector2(290f, 130f), out _);

        // Nothing is put inside it and it sits beyond the right edge, from 700 to 1100 off the
        // middle; it is there to give the panel a KeepGoingTransform.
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

    /// <summary>
    /// Builds one card whose button fills it, and returns the card itself so that the whole offer
    /// can be switched on or off. The button and the detail label go back as out values.
    /// </summary>
    static GameObject Offer(RectTransform layout, string name, Color color, string term, out Button button, out Label detail)
    {
        var offer = UIFactory.CreateRect(name, layout);
        offer.SizeDelta = new Vector2(260f, 250f);
        button = MenuLook.Button(offer, name + "Button", null, color, out var caption);
        button.RectTransform.Stretch();
        // The caption gets its words through the term, which is why the button was created with a
        // null text.
        caption.GameObject.AddComponent<Engine.Localization.LocalizedLabel>().Term = term;
        caption.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        caption.FontSize = 40f;
        // Centred at 0.28 of 250, which is 70 up, the 80-high label covers 30 to 110 and stays
        // clear of the caption, whose half starts at 125.
        detail = Text(offer, "Detail", 52f, Color.White, new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(240f, 80f));
        return offer.GameObject;
    }

    // ---- the floor record ----

    static void BuildNewFloorRecord(NewFloorRecordPanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night.WithAlpha(0.9f)).RectTransform.Stretch();
        var burst = Image(root, "Burst", HUDLook.Star.WithAlpha(0.35f), new Sprite("Burst", SpriteShape.Star, new Vector2(600, 600)), Mid,
            new Vector2(0f, 380f), new Vector2(620f, 620f));
        // Tilts the star by 0.2 radians, about 11.5 degrees, around the axis that points out of
        // the screen.
        burst.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Term(root, "Caption", ScriptTerms.Popups.TopFloorRecordHead, 72f, MenuLook.Paper, Mid, new Vector2(0f, 760f), new Vector2(1000f, 100f));
        // Shadow and headline are a pair: the ink copy sits 10 units lower and is created first.
        // The share text below does the same with 4 units. Write the same words to both labels of
        // a pair.
        panel.HeadlineBackgroundLabel = Text(root, "HeadlineBack", 150f, MenuLook.Ink, Mid, new Vector2(0f, 370f), new Vector2(1000f, 200f));
        panel.HeadlineLabel = Text(root, "Headline", 150f, MenuLook.Orange, Mid, new Vector2(0f, 380f), new Vector2(1000f, 200f));
        panel.ShareBackgroundLabel = Text(root, "ShareBack", 58f, MenuLook.Ink, Mid, new Vector2(0f, -4f), new Vector2(920f, 180f));
        panel.ShareLabel = Text(root, "Share", 58f, Color.White, Mid, Vector2.Zero, new Vector2(920f, 180f));
        panel.ShareButton = Button(root, "ShareButton", ScriptTerms.CoinStore.Share, MenuLook.Purple, Mid, new Vector2(0f, -260f), new Vector2(420f, 140f), out _);
        var proceed = Button(root, "ProceedButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, Mid, new Vector2(0f, -460f),
            new Vector2(480f, 150f), out _);
        // The same button is stored under ProccedButton and SubmitButton, so replacing it means
        // setting both.
        panel.ProccedButton = proceed;
        // The driver and the back key see it as the screen's way on.
        panel.SubmitButton = proceed;

        // A separate card laid out for sharing. Its star covers 0 to 220 and its text -250 to -50,
        // both inside the card's -280 to 280.
        var capture = Rect(root, "ShareCapture", Mid, new Vector2(0f, 380f), new Vector2(900f, 560f));
        Image(capture, "Card", MenuLook.Blue, Panel("ShareCardPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch();
        Image(capture, "Star", HUDLook.Star, Sprite.Star(200, "CardStar"), Mid, new Vector2(0f, 110f), new Vector2(220f, 220f));
        panel.SheetShareLabelBG = Text(capture, "SheetShareBack", 60f, MenuLook.Ink, Mid, new Vector2(0f, -154f), new Vector2(840f, 200f));
        panel.SheetShareLabel = Text(capture, "SheetShare", 60f, Color.White, Mid, new Vector2(0f, -150f), new Vector2(840f, 200f));
        // Switched off because the card lies over the headline at the same height; it has to be
        // switched on before it can be drawn.
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;
    }
}
