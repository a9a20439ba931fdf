/*
 * Builds the HUD's end-of-run pieces and hands them to a HUDPanel, which keeps the references.
 * BuildGameOver calls BuildReviveIcons, BuildPanel calls BuildChallengeOverlay directly, and
 * BuildResultBoard calls BuildSummaryOverlay, so each piece's place in the drawing order comes
 * from its caller. The two overlays are left inactive with a canvas group at alpha 0, and showing
 * one means undoing both. The two templates at the end are handed to the summary overlay, which
 * gets them as building plans rather than as finished objects.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.Extensions;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

// The HUD's end-of-run parts: the revive box's icons, the side modes' overlay and the first-completion summary.
public static partial class HUDPanelTemplate
{
    /// <summary>
    /// Needs the revive box to hold its paper and button already, because later siblings draw over
    /// earlier ones and the coin has to lie on the button. The button spans x -210 to 210 around y
    /// -60, so a coin centred at (-150, -60) falls inside its left end.
    /// </summary>
    static void BuildReviveIcons(HUDPanel hud, RectTransform box)
    {
        var lives = Image(box, "LivesIcon", HUDLook.Heart, Sprite.Heart(90, "ReviveLives"), Mid, new Vector2(-150f, 90f), new Vector2(90f, 90f));
        hud.ReplayLivesIcon = lives.GameObject;
        // Takes exactly the heart's place, left of the countdown, so only one of the two icons can
        // be readable at a time. The heart starts shown and this ring starts hidden; code that
        // switches the reason must toggle both.
        var time = Image(box, "TimeIcon", HUDLook.OutOfTime, Sprite.Ring(90, 14, "ReviveTime"), Mid, new Vector2(-150f, 90f), new Vector2(90f, 90f));
        // A child of the ring, so that hiding or showing the time icon takes the clock hand with
        // it.
        Image(time.Transform, "Hand", HUDLook.OutOfTime, Sprite.Rectangle(8, 30, "ReviveHand"), Mid, new Vector2(0f, 10f), new Vector2(8f, 30f));
        hud.ReplayTimeIcon = time.GameObject;
        time.GameObject.SetActive(false);
        Image(box, "Coin", HUDLook.Coin, Sprite.Circle(64, "ReviveCoin"), Mid, new Vector2(-150f, -60f), new Vector2(56f, 56f));
    }

    static void BuildChallengeOverlay(HUDPanel hud, RectTransform root)
    {
        // The tint goes in first, so it lies behind the banner, the reason and the buttons. The
        // overlay component is filled field by field before its reset is called at the end.
        var rect = Stretched(root, "ChallengeOverlay");
        var overlay = rect.GameObject.AddComponent<ChallengeOverlay>();
        overlay.ChallengeHUDCanvas = Group(rect, 0f);
        var tint = Image(rect, "Tint", MenuLook.Blue, null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        tint.SetAlpha(0.85f);
        overlay.ChallengeBackgroundTintImage = tint;
        // Deep enough that white text and the yellow stars read on it at 4.5:1 or better, whatever the stage behind.
        overlay.ChallengeBackgroundColor = new Color(0.1f, 0.22f, 0.5f, 0.93f);
        overlay.CraneBackgroundColor = new Color(0.45f, 0.2f, 0.04f, 0.93f);
        overlay.DogBackgroundColor = new Color(0.07f, 0.3f, 0.13f, 0.93f);

        var banner = Rect(rect, "Feedback", Mid, Mid, new Vector2(0f, 600f), new Vector2(960f, 200f));
        overlay.ChallengeFeedbackCanvasGroup = Group(banner, 0f);
        // The same line is stacked three times, at 10 and 5 units below the front and at 0, which
        // gives the white text an orange edge and a dark shadow. All three labels need the same
        // text, or the layers come apart.
        overlay.ChallengeFeedbackShadowLabel = Text(banner, "Shadow", 100f, MenuLook.Ink.WithAlpha(0.7f), Mid, new Vector2(0f, -10f), new Vector2(960f, 200f), wrap: false);
        overlay.ChallengeFeedbackBGLabel = Text(banner, "Back", 100f, MenuLook.Orange, Mid, new Vector2(0f, -5f), new Vector2(960f, 200f), wrap: false);
        overlay.ChallengeFeedbackLabel = Text(banner, "Front", 100f, Color.White, Mid, Vector2.Zero, new Vector2(960f, 200f), wrap: false);
        banner.GameObject.SetActive(false);
        overlay.ChallengeReasonLabel = Text(rect, "Reason", 56f, Color.White, Mid, new Vector2(0f, 420f), new Vector2(960f, 150f), wrap: false);

        // This pair stands at y -420 and the List and SaveAndSkip pair at y -400 with the same x
        // positions, so the pairs cover each other almost fully and can't usefully be shown
        // together. Within a pair, 400 wide buttons at x -230 and 230 leave a gap of 60.
        overlay.RetryOnCompleteButton = OverlayButton(rect, "RetryOnComplete", ScriptTerms.Popups.AdsFailedRetry, MenuLook.Orange, new Vector2(-230f, -420f));
        overlay.NextButton = OverlayButton(rect, "Next", ScriptTerms.GamePanel.Next, MenuLook.Green, new Vector2(230f, -420f));
        var pulse = overlay.NextButton.GameObject.AddComponent<TweenAnimation>();
        pulse.Kind = TweenAnimationKind.PunchScale;
        pulse.To = new Vector3(0.08f, 0.08f, 0f);
        pulse.Duration = 0.8f;
        pulse.Vibrato = 2;
        pulse.Loops = -1;
        overlay.NextButtonAnimation = pulse;
        overlay.RetryFromFailButton = OverlayButton(rect, "RetryFromFail", ScriptTerms.Popups.AdsFailedRetry, MenuLook.Green, new Vector2(0f, -160f));
        overlay.ChallengeListMenuButton = OverlayButton(rect, "List", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, new Vector2(-230f, -400f));
        overlay.SaveAndSkipButton = OverlayButton(rect, "SaveAndSkip", null, MenuLook.Yellow, new Vector2(230f, -400f));
        var coin = Image(overlay.SaveAndSkipButton.Transform, "Coin", HUDLook.Coin, Sprite.Circle(64, "SkipCoin"), Mid, new Vector2(-70f, 0f), new Vector2(56f, 56f));
        coin.RaycastTarget = false;
        // OverlayButton throws the caption away, so it is looked up again among the button's
        // children. The coin added just before is a plain image and doesn't get in the way of the
        // search. The caption is then moved 30 to the right to make room for that coin.
        overlay.SkipCostText = overlay.SaveAndSkipButton.GetComponentInChildren<Label>();
        overlay.SkipCostText!.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(30f, 0f), Vector2.Zero);
        rect.GameObject.SetActive(false);
        hud.ChallengeOverlay = overlay;
        // Comes last, when the labels, buttons and colours above have been assigned, so the reset
        // has them to work on.
        overlay.ResetChallengeOverlay();
    }

    /// <summary>
    /// Gives the overlay's buttons one size and a centre anchor, so the position passed in is an
    /// offset from the middle of the overlay. A null term is allowed, and the caller then fills the
    /// caption itself.
    /// </summary>
    static Button OverlayButton(RectTransform parent, string name, string? term, Color color, Vector2 position)
    {
        var button = Button(parent, name, term, color, Mid, Vector2.Zero, new Vector2(400f, 150f), out _);
        button.RectTransform.AnchoredPosition = position;
        return button;
    }

    /// <summary>Eight colour entries, two rows of four, under one parent.</summary>
    static void BuildSummaryOverlay(HUDPanel hud, RectTransform root)
    {
        var rect = Stretched(root, "SummaryOverlay");
        var summary = rect.GameObject.AddComponent<SummaryOverlay>();
        summary.SummaryCanvasGroup = Group(rect, 0f);
        // With both switches off, the overlay takes no taps even while it is active and visible,
        // so its entries' buttons respond only after they are turned on again.
        summary.SummaryCanvasGroup.Interactable = false;
        summary.SummaryCanvasGroup.BlocksRaycasts = false;
        Image(rect, "Dim", MenuLook.Night.WithAlpha(0.8f), null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        summary.DeliveredBackLabel = Text(rect, "DeliveredBack", 90f, MenuLook.Ink, Mid, new Vector2(0f, 594f), new Vector2(1000f, 180f), wrap: false);
        summary.DeliveredLabel = Text(rect, "Delivered", 90f, MenuLook.Yellow, Mid, new Vector2(0f, 600f), new Vector2(1000f, 180f), wrap: false);
        summary.SubLabelBack = Term(rect, "SubBack", ScriptTerms.GamePanel.CoinsSubLabel, 48f, MenuLook.Ink, Mid, new Vector2(0f, 467f), new Vector2(1000f, 80f), wrap: false);
        summary.SubLabel = Term(rect, "Sub", ScriptTerms.GamePanel.CoinsSubLabel, 48f, Color.White, Mid, new Vector2(0f, 470f), new Vector2(1000f, 80f), wrap: false);

        var entries = Rect(rect, "Passengers", Mid, Mid, new Vector2(0f, 80f), new Vector2(1000f, 600f));
        var colours = ContentLookup.Catalog.Passengers.PassengerColors;
        for (var i = 0; i < colours.Count; i++)
        {
            // Columns come from i % 4, centred by subtracting 1.5: x is -360, -120, 120, 360.
            // Index 5 gives column 1 of the lower row, (-120, -150). Entries of 210 by 270 leave
            // 30 between neighbours both ways. The grid has eight cells; index 8 would fall on
            // index 4's.
            var at = new Vector2((i % 4 - 1.5f) * 240f, i < 4 ? 150f : -150f);
            summary.Passengers.Add(SummaryEntry(entries, colours[i], at));
        }

        summary.DeadLabelBack = Text(rect, "DeadBack", 52f, MenuLook.Ink, Mid, new Vector2(0f, -337f), new Vector2(1000f, 90f), wrap: false);
        summary.DeadLabel = Text(rect, "Dead", 52f, MenuLook.Paper, Mid, new Vector2(0f, -334f), new Vector2(1000f, 90f), wrap: false);
        var graves = Rect(rect, "Graves", Mid, Mid, new Vector2(0f, -450f), new Vector2(900f, 110f));
        var row = graves.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Without size control the row leaves each grave at its own 70 by 90. With spacing 12,
        // eleven graves take 890 of the 900 units.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        summary.GraveParent = graves;
        summary.GravePrefab = GraveTemplate;
        summary.Trail = CoinTrailTemplate;
        var hand = Image(rect, "TutorialHand", Color.White, new Sprite("Hand", SpriteShape.Arrow, new Vector2(120, 120)), Mid, new Vector2(-240f, 20f), new Vector2(110f, 110f));
        hand.GameObject.SetActive(false);
        summary.CollectTutorialHand = hand;
        rect.GameObject.SetActive(false);
        hud.SummaryOverlay = summary;
    }

    /// <summary>
    /// Builds one colour's card and returns it inactive, so an entry shows up only once it is
    /// switched on. The id copied from the profile ties the card to its colour.
    /// </summary>
    static SummaryPassengerVisualiser SummaryEntry(RectTransform parent, PassengerProfile colour, Vector2 at)
    {
        var rect = Rect(parent, "Entry" + colour.Id, Mid, Mid, at, new Vector2(210f, 270f));
        var entry = rect.GameObject.AddComponent<SummaryPassengerVisualiser>();
        entry.UnlockColorId = colour.Id;
        var face = Image(rect, "Card", MenuLook.Paper, Panel("SummaryCard"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced, raycast: true);
        entry.Button = face.GameObject.AddComponent<Button>();
        entry.Button.TargetGraphic = face;
        var picture = Image(rect, "Passenger", Color.White, HUDLook.PassengerBody, Mid, new Vector2(0f, 36f), new Vector2(100f, 130f), ImageType.Simple);
        var mark = Image(picture.Transform, "Mark", Color.White, null, Mid, new Vector2(0f, 6f), new Vector2(52f, 52f));
        // The mark was created without a sprite; this call gets both images and the profile to
        // dress them in the colour's look.
        HUDLook.ShowPassenger(picture, mark, colour);
        entry.PassengerActiveImage = picture;
        entry.CoinImage = Image(rect, "Coin", HUDLook.Coin, Sprite.Circle(64, "SummaryCoin"), Mid, new Vector2(-50f, -88f), new Vector2(52f, 52f));
        entry.CoinsLabel = Text(rect, "Coins", 52f, MenuLook.Ink, Mid, Mid, new Vector2(24f, -88f), new Vector2(120f, 64f), wrap: false);
        // Sits on the entry's root and not on the card, so the picture, coin and amount pulse
        // together with the paper.
        var highlight = rect.GameObject.AddComponent<TweenAnimation>();
        highlight.Kind = TweenAnimationKind.PunchScale;
        highlight.To = new Vector3(0.06f, 0.06f, 0f);
        highlight.Duration = 0.9f;
        highlight.Vibrato = 2;
        highlight.Loops = -1;
        entry.HighlightAnimation = highlight;
        rect.GameObject.SetActive(false);
        return entry;
    }

    /// <summary>
    /// The stone and cross ignore raycasts, so a grave never takes a tap meant for something behind
    /// it. The size set here is the one the grave row keeps.
    /// </summary>
    static readonly Template GraveTemplate = new(SummaryOverlay.GraveName, go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(70f, 90f);
        var stone = UIFactory.CreateImage(go.Transform, "Stone", new Color(0.55f, 0.57f, 0.62f), Sprite.RoundedRectangle(70, 90, 30, "Grave"));
        stone.RectTransform.Stretch();
        stone.RaycastTarget = false;
        var cross = UIFactory.CreateImage(go.Transform, "Cross", MenuLook.Shade, new Sprite("GraveCross", SpriteShape.Cross, new Vector2(40, 40)));
        cross.RectTransform.PlaceCentered(new Vector2(0f, 8f), new Vector2(34f, 34f));
        cross.RaycastTarget = false;
    });

    /// <summary>
    /// The coin stretches over the 48 by 48 root, so resizing the root resizes the coin.
    /// </summary>
    static readonly Template CoinTrailTemplate = new("CoinTrail", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(48f, 48f);
        var coin = UIFactory.CreateImage(go.Transform, "Coin", HUDLook.Coin, Sprite.Circle(48, "TrailCoin"));
        coin.RectTransform.Stretch();
        coin.RaycastTarget = false;
    });
}
