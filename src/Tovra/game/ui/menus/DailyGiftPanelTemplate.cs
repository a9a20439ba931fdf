/*
 * Builds the daily gift screen and the template for its day tiles. Register hands Build to the
 * screen helper, and Build lays out the widgets and stores the ones the panel works with in its
 * properties. No tile is made there: the panel receives a Template whose callback builds a single
 * tile. That callback goes through Looks for the gift icons and through the lift catalogue for the
 * thumbnails, hides them and hands them to DailyGiftButton, so the catalogue must be available by
 * then. Which picture or mark a day shows is not decided in this class.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Tovra.User;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The daily-gift ladder with its day tiles.</summary>
public static class DailyGiftPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<DailyGiftPanel>(resources, Build);

    static void Build(DailyGiftPanel panel, RectTransform root)
    {
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Purple).RectTransform.Stretch();
        // The heading fades with the ladder, making room for the gift's reveal.
        var ladder = UIFactory.CreateRect("Ladder", root);
        ladder.Stretch();
        // The group covers the ladder's children, so the back button fades with the list too. The
        // coin tally and the confetti are parented to root instead and stay out of that fade.
        panel.GiftButtonsCanvas = ladder.GameObject.AddComponent<CanvasGroup>();
        MenuLook.Term(ladder, "Heading", ScriptTerms.GiftPanel.DailyGift, 96f, Color.White)
            .RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -260f), new Vector2(-120f, 220f));
        // All seven days fit above the back button.
        var list = UIFactory.CreateScrollList(ladder, "Days", new Vector2(940f, 1380f), 12f);
        list.RectTransform.Place(Mid, Mid, new Vector2(0f, -60f), new Vector2(940f, 1380f));
        panel.ScrollRect = list;
        panel.DailyGiftParent = list.Content;
        panel.DailyGiftPrefab = Tile();
        panel.BackButton = MenuWidgets.BackButton(ladder);
        var tally = MenuWidgets.CoinTally(root, new Vector2(0.5f, 0.955f), Vector2.Zero, CoinTallyType.NoAddCoinsButton);
        panel.CoinTallyButton = tally.Transform;
        panel.ConfettiParticles = ScreenParticles.Create(UIFactory.CreateRect("Confetti", root).Place(new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.45f), Vector2.Zero, Vector2.Zero),
            "Confetti", ScreenEffects.Confetti);
    }

    // Each kind of day shows what it gives: coins, the lift itself (its own thumbnail), the freeze power-up's gift,
    // the crane lift for the puzzles, the gift box, a dog for the dog deliveries.
    static readonly (DailyGiftType Type, Func<GameObject, (Sprite Sprite, Color Colour)>? Picture)[] Looks =
    [
        (DailyGiftType.Coins, _ => (PictureLook.Coin, HUDLook.Coin)),
        (DailyGiftType.Lift, null),
        (DailyGiftType.FreezePowerUp, go => (PictureLook.PowerUpGift(go), Color.White)),
        (DailyGiftType.PuzzleMode, go => (PictureLook.Lift(go, CraneLiftId), Color.White)),
        (DailyGiftType.MiscGift, go => (PictureLook.GiftBox(go), Color.White)),
        (DailyGiftType.DogMode, go => (PictureLook.Portrait(go, PassengerProfile.Black), Color.White)),
    ];

    /// <summary>
    /// An id of the same kind as the catalogue's lift.Id; it has to name a lift that PictureLook
    /// can draw, or the puzzle day loses its picture.
    /// </summary>
    const string CraneLiftId = "23";
    /// <summary>
    /// Seven tiles take 7 × 178 = 1246 of the list's 1380 units, which leaves 134 for the gaps.
    /// Redo that sum before raising the height.
    /// </summary>
    const float TileHeight = 178f;
    static readonly Color DayOrange = new(0.8f, 0.33f, 0.02f);

    static Template Tile() => new("DailyGiftButton", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(880f, TileHeight);
        var element = go.AddComponent<LayoutElement>();
        // Shares its constant with the rectangle above, so the height requested from the layout
        // and the tile's own size stay equal.
        element.PreferredHeight = TileHeight;
        var tile = go.AddComponent<DailyGiftButton>();
        tile.CanvasGroup = go.AddComponent<CanvasGroup>();
        var frame = UIFactory.CreateImage(go.Transform, "Frame", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 36, "DayActive"), ImageType.Sliced);
        frame.RectTransform.Stretch();
        tile.FrameImage = frame;
        var button = frame.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        tile.ClaimButton = button;

        // Makes one copy of a text that is stacked from three. The zero size lets the label fill
        // its anchor box, so the copies differ only in colour and in the few units of offset. No
        // text is set here, and the three labels need the same string or the effect falls apart.
        Label Layer(string name, Vector2 min, Vector2 max, Color colour, Vector2 offset, float size)
        {
            var label = MenuLook.Text(go.Transform, name, size, colour, TextAnchor.MiddleLeft);
            label.Bold = true;
            label.RectTransform.Place(min, max, offset, Vector2.Zero);
            return label;
        }
        var dayMin = new Vector2(0.05f, 0.55f);
        var dayMax = new Vector2(0.6f, 0.95f);
        // Created from back to front with offsets of -5, -3 and 0, so the later copies cover the
        // earlier ones and only a rim shows below the letters.
        tile.DayLabelBG = Layer("DayBack", dayMin, dayMax, MenuLook.Ink, new Vector2(0f, -5f), 56f);
        // A deep orange: the day must read on the pale tiles of days to come as well.
        tile.DayLabelShadow = Layer("DayShadow", dayMin, dayMax, DayOrange.WithAlpha(0.5f), new Vector2(0f, -3f), 56f);
        tile.DayLabel = Layer("Day", dayMin, dayMax, DayOrange, Vector2.Zero, 56f);
        var descMin = new Vector2(0.05f, 0.08f);
        var descMax = new Vector2(0.75f, 0.55f);
        tile.DescLabelGB = Layer("DescBack", descMin, descMax, MenuLook.Ink, new Vector2(0f, -4f), 50f);
        tile.DescLabelShadow = Layer("DescShadow", descMin, descMax, MenuLook.Shade.WithAlpha(0.4f), new Vector2(0f, -2f), 50f);
        tile.DescLabel = Layer("Desc", descMin, descMax, MenuLook.Ink, Vector2.Zero, 50f);
        foreach (var label in new[] { tile.DescLabelGB, tile.DescLabelShadow, tile.DescLabel })
        {
            // The three copies have the same box and the same size limits, so a long description
            // shrinks them alike and they stay aligned.
            label.EnableAutoSizing = true;
            label.FontSizeMin = 28f;
        }

        // The tick, the claim badge and the lock share one spot at the right edge, so two of them
        // shown together would overlap.
        var tick = UIFactory.CreateImage(go.Transform, "Tick", MenuLook.Green, Sprite.Circle(100, "Tick"));
        tick.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(110f, 110f));
        MenuLook.Text(tick.Transform, "Mark", 70f, Color.White).Text = "\u2713";
        tile.TickObject = tick.GameObject;
        // The day that is due says what a tap on it does.
        var claim = UIFactory.CreateImage(go.Transform, "Claim", MenuLook.Green, Sprite.RoundedRectangle(200, 100, 40, "DayClaim"));
        // The badge is a sibling of the frame that carries the button, not its child. If it caught
        // the pointer, a tap on it would not reach the button.
        claim.RaycastTarget = false;
        claim.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(160f, 90f));
        var claimCaption = MenuLook.Term(claim.Transform, "Caption", ScriptTerms.DailyQuests.DailyQuestClaim, 40f, Color.White);
        claimCaption.Bold = true;
        claimCaption.WordWrapping = false;
        claimCaption.RectTransform.Stretch();
        tile.ClaimMark = claim.GameObject;
        var locked = UIFactory.CreateImage(go.Transform, "Lock", MenuLook.Shade, new Sprite("Lock", SpriteShape.Padlock, new Vector2(90, 100)));
        locked.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(90f, 100f));
        tile.LockedImage = locked;

        foreach (var (type, picture) in Looks)
        {
            // A new list per type, because each setup keeps its own. The lift type has no picture,
            // so its list stays empty and its image comes from the thumbnails below.
            List<GameObject> shown = [];
            if (picture != null)
            {
                var (sprite, colour) = picture(go);
                var icon = UIFactory.CreateImage(go.Transform, type + "Icon", colour, sprite);
                icon.RaycastTarget = false;
                icon.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-230f, 0f), new Vector2(150f, 150f));
                icon.GameObject.SetActive(false);
                shown.Add(icon.GameObject);
            }
            tile.GiftButtonTypes.Add(new DailyGiftButtonSetup(type.ToString(), type, frame.Sprite, Sprite.RoundedRectangle(200, 200, 36, "DayDisabled"),
                shown, MenuLook.Ink));
        }
        // The template can't know which lift a day will give, so each tile carries a hidden
        // thumbnail for every lift, found by its id. With 10 lifts, seven tiles hold 70 of them.
        foreach (var lift in ContentLookup.Catalog.Lifts.Contents)
        {
            var thumb = UIFactory.CreateImage(go.Transform, "Thumb" + lift.Id, Color.White, PictureLook.Lift(go, lift.Id));
            thumb.RaycastTarget = false;
            thumb.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-230f, 0f), new Vector2(160f, 160f));
            thumb.GameObject.SetActive(false);
            tile.LiftThumbs.Add(new Thumb { LiftId = lift.Id, ThumbGameObject = thumb.GameObject });
        }
        // At a scale of 1.04 the 880 wide tile grows to about 915, still within the list's width
        // of 940.
        tile.HighlightScaleAnimation = MenuLook.Pulse(go, 1.04f, 0.55f);
    });
}
