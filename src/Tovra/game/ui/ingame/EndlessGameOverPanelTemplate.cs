/*
 * Builds the endless game-over screen in code. Register hands Build to ScreenKit; Build lays the
 * widgets out under the root and stores those the panel needs later in the panel's properties. No
 * click is wired up here and no state is kept between calls. Creation order matters, as later
 * siblings are drawn over earlier ones: skyline and tint come first, the covering image and the
 * back button last. Offer makes the two offer cards.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.Extensions;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The endless game-over screen: the time survived and the record, the offers, the lift row and the bottom menu.</summary>
public static class EndlessGameOverPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<EndlessGameOverPanel>(resources, Build);

    static void Build(EndlessGameOverPanel panel, RectTransform root)
    {
        // No opaque backdrop: the lift row is drawn in the world behind the screen, as on the stage-completed screen.
        EndScreenParts.City(root);
        // A fixed 1080 by 1920 box held by its lower left corner, so it doesn't stretch with the
        // root. The widgets below hang from the root instead, which the panel gets as ParentRect.
        var safe = UIFactory.CreateRect("SafeArea", root);
        safe.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        panel.SafeAreaParent = safe;
        panel.ParentRect = root;
        var tint = UIFactory.CreateImage(root, "LiftSelectorTint", MenuLook.Blue.WithAlpha(0.25f));
        tint.RectTransform.Stretch();
        tint.RaycastTarget = false;
        panel.LiftSelectorTintImage = Group(tint);
        var title = Term(root, "Title", ScriptTerms.GameOverPanel.GameOver, 120f, MenuLook.Orange, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1000f, 160f));
        panel.TitleAnimation = title.GameObject;
        panel.StarTally = EndScreenParts.Stars(root, new Vector2(170f, -90f));

        var clock = Rect(root, "EndlessClock", new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(620f, 200f));
        Image(clock, "Back", Color.Black.WithAlpha(0.35f), Panel("ClockBackPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero).RectTransform.Stretch();
        Image(clock, "Dial", HUDLook.Cream, Sprite.Ring(120, 16, "Dial"), Mid, new Vector2(-220f, 0f), new Vector2(110f, 110f));
        // The seconds box spans -140 to 160 and is right-aligned, the hundredths box spans 150 to
        // 310 and is left-aligned, so the two texts meet at about 155 whatever the number of
        // digits.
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

        // The next lines use AddImage without a null check, so the tally has to be of the type
        // with an add-coins button.
        var tally = MenuWidgets.CoinTally(root, new Vector2(1f, 1f), new Vector2(-200f, -90f), CoinTallyType.WithAddCoinsButton);
        panel.CoinTallyButton = tally.AddImage!.GetComponent<Button>();
        panel.CoinTallyAdButton = Image(tally.Transform, "AdBadge", MenuLook.Orange, Sprite.Circle(40, "AdBadge"), new Vector2(0f, 1f), new Vector2(10f, -6f), new Vector2(36f, 36f));

        // The offers stand in a row between the lift's upgrades and the lifts, clear of both.
        var offers = Rect(root, "Offers", new Vector2(0.5f, 0f), new Vector2(0f, 770f), new Vector2(900f, 210f));
        panel.OfferButtonArea = offers;
        panel.OfferBG = Image(offers, "OfferBackdrop", Color.Black, Panel("OffersPanel"), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.OfferBG.RectTransform.Stretch();
        panel.OfferBG.SetAlpha(0f);
        var layout = Stretched(offers, "OfferLayout");
        // The group sets the cards side by side: two cards of 400 with a gap of 30 take 830 of the
        // 900 units.
        panel.OfferLayoutGroup = Line<HorizontalLayoutGroup>(layout, 30f);
        panel.SpinOfferGO = Offer(layout, "SpinOffer", MenuLook.Purple, ScriptTerms.GiftPanel.SpinTheWheel, out var spin, out var spinCost);
        panel.SpinButton = spin;
        panel.SpinWheelCostLabel = spinCost;
        panel.AdOfferGO = Offer(layout, "AdOffer", MenuLook.Yellow, ScriptTerms.GameOverPanel.WatchAd, out var watch, out var adCoins);
        panel.WatchAdButton = watch;
        // Read from the catalogue while the screen is built, so the content must be loaded by
        // then. A setting of 50 shows as +50, in the same digits for every language.
        adCoins.Text = "+" + Tovra.Data.ContentLookup.Catalog.GameConstants.AdOfferCoinsGiven.ToString(System.Globalization.CultureInfo.InvariantCulture);

        (panel.SelectorConfig, panel.LiftUpgradeWidget) = MenuWidgets.LiftSelector(root);
        // The lift's name and description sit between the record and the row of lifts.
        ((RectTransform)panel.SelectorConfig.LiftInfoLabelsCanvasGroup!.Transform).Place(new Vector2(0.05f, 0.595f), new Vector2(0.95f, 0.695f), Vector2.Zero, Vector2.Zero);
        // Lowered into the gap over the play button, leaving the offers their row under the lifts.
        panel.LiftUpgradeWidget.CachedRectTransform!.Place(new Vector2(0f, 0.21f), new Vector2(1f, 0.34f), Vector2.Zero, Vector2.Zero);
        // One button in two roles: LiftSelectorPlayButton and RestartButton both point to it, so
        // disabling or listening to one affects the other.
        var play = panel.SelectorConfig.PlayButton!.GetComponent<Button>()!;
        panel.LiftSelectorPlayButton = play;
        // The stage's name under the play button.
        var retry = Rect(root, "RetryButton", new Vector2(0.5f, 0.22f), new Vector2(0f, -60f), new Vector2(600f, 60f));
        Text(retry, "StageName", 40f, MenuLook.Paper, Mid, Vector2.Zero, new Vector2(600f, 60f)).Bold = false;
        panel.RetryButtonTransform = retry;
        panel.RestartButton = play;

        var bottom = Rect(root, "BottomMenu", Bottom, new Vector2(0f, 90f), new Vector2(1000f, 160f));
        panel.BottomMenu = bottom.GameObject;
        // The row sets the positions, hence the zero offsets below: three buttons of 290 with two
        // gaps of 40 take 950 of 1000 units.
        Line<HorizontalLayoutGroup>(bottom, 40f);
        var size = new Vector2(290f, 130f);
        panel.EndlessMainMenuButton = Button(bottom, "MainMenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, Mid, Vector2.Zero, size, out _);
        panel.CoinStoreButton = Button(bottom, "CoinStoreButton", ScriptTerms.CentralPanel.Coins, MenuLook.Yellow, Mid, Vector2.Zero, size, out _);
        panel.CoinGiftButton = Button(bottom, "GiftButton", ScriptTerms.GiftPanel.GiftsHead, MenuLook.Purple, Mid, Vector2.Zero, size, out _);

        // Empty and parked off to the right: 900 from the middle at a width of 400, it starts at
        // 700, past the 540 of half a 1080-wide screen.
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
    /// Makes one offer card and returns its object, with the button and the detail label as out
    /// values for the caller to store. Only the size is set here; the position is left to the
    /// parent's layout group.
    /// </summary>
    static GameObject Offer(RectTransform layout, string name, Color color, string term, out Button button, out Label detail)
    {
        var offer = UIFactory.CreateRect(name, layout);
        offer.SizeDelta = new Vector2(400f, 180f);
        button = MenuLook.Button(offer, name + "Button", null, color, out var caption);
        button.RectTransform.Stretch();
        caption.GameObject.AddComponent<Engine.Localization.LocalizedLabel>().Term = term;
        caption.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
        caption.FontSize = 40f;
        detail = Text(offer, "Detail", 52f, Color.White, new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(360f, 80f));
        return offer.GameObject;
    }
}
