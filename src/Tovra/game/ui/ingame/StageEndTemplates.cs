/*
 * Builds the screens between two stages in code. Register ties one template per panel type to a
 * resource path, and each Build method then creates the widgets under the given root and stores
 * them in the panel's properties, through which the panel reaches them. The builders at the top
 * share placement and layering: positions count from the given anchors to a widget's centre, and
 * later siblings are drawn over earlier ones, so the order of creation matters. TowerColumn and
 * KingPicture are separate because their pictures are needed in more than one place. Widgets that
 * must not show at first are set inactive or fully transparent here.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The code-built templates of the screens between two stages: the tower progress screen, the passenger unlock
/// screen and the stage-completed screen, with the popups and side screens they open.
/// </summary>
public static class StageEndTemplates
{
    /// <summary>
    /// Selects the one tower that TowerColumn draws; an id the catalog does not hold gives a column
    /// without stage entries.
    /// </summary>
    public const string TowerId = "1";
    /// <summary>
    /// Used as both the lower and the upper anchor, which pins a rect to its parent's centre
    /// instead of stretching it.
    /// </summary>
    static readonly Vector2 Mid = new(0.5f, 0.5f);
    static readonly Color Unlocked = new(0.98f, 0.82f, 0.36f);
    /// <summary>
    /// Shared by the column, its shaft and the stage cards, which are 60 narrower (420), so
    /// changing it keeps the three in proportion.
    /// </summary>
    const float ColumnWidth = 480f;

    /// <summary>
    /// The path is built from the panel's type name, so renaming a panel class also changes the
    /// path its screen is found under. The stage-completed screen alone passes opaque: false and so
    /// gets no blue backdrop.
    /// </summary>
    public static void Register(ResourceLoader resources)
    {
        Screen<ProgressPanel>(resources, BuildProgressPanel);
        Screen<PassengerUnlockPanel>(resources, BuildPassengerUnlockPanel);
        Screen<StageCompletedPanel>(resources, BuildStageCompletedPanel, opaque: false);
        Screen<EndSharePanel>(resources, BuildEndSharePanel);
        Screen<EndPanel>(resources, BuildEndPanel);
    }

    // ---- small builders ----

    static void Screen<T>(ResourceLoader resources, Action<T, RectTransform> fill, bool opaque = true) where T : ScreenBase, new() =>
        resources.Register(ScreenManager.ScreensPath + typeof(T).Name, new Template(typeof(T).Name, go =>
        {
            // AddScreen supplies both the component that the fill method writes its references
            // into and the root rect that will hold the widgets.
            var screen = ScreenTemplates.AddScreen<T>(go, out var root);
            // These screens answer the back key with their own buttons.
            screen.SupportsGoingBackFrom = false;
            // A screen with the lift row leaves the world behind it in view.
            if (opaque) UIFactory.CreateImage(go.Transform, "Backdrop", MenuLook.Blue).RectTransform.Stretch();
            // Runs last, so a Build method can still override the settings made above for its own
            // screen.
            fill(screen, root);
        }));

    static Button BottomButton(RectTransform parent, string name, string term, Color color)
    {
        var button = MenuLook.Button(parent, name, term, color, out _);
        button.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(400f, 130f));
        return button;
    }

    static Label Heading(RectTransform root, string term, float y = -260f)
    {
        var label = MenuLook.Term(root, "Heading", term, 96f, Color.White);
        label.Bold = true;
        label.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, y), new Vector2(-120f, 220f));
        return label;
    }

    /// <summary>
    /// Makes a heading of two labels showing the same term, a dark one 6 units below a white one.
    /// The back label's name gets the suffix "Back" and the front one keeps the plain name: "Title"
    /// gives "TitleBack" and "Title". Both are returned because a panel that changes the text must
    /// change it on both.
    /// </summary>
    static (Label Back, Label Front) ShadowedTerm(RectTransform root, string name, string term, float size, float y)
    {
        Label Layer(string layer, Color color, float offset)
        {
            var label = MenuLook.Term(root, name + layer, term, size, color);
            label.Bold = true;
            // A wrapped line would outgrow the label's height, which is meant for one line: size
            // 92 gives 92 * 1.6 = 147.2.
            label.WordWrapping = false;
            // Stretched along the parent's top edge; the negative width leaves the label 80
            // narrower than the parent, whatever the screen's width.
            label.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, y + offset), new Vector2(-80f, size * 1.6f));
            return label;
        }
        // Tuple items are evaluated from left to right, so the ink layer is created first and lies
        // behind the white one. Swapping them would put the shadow on top.
        return (Layer("Back", MenuLook.Ink, -6f), Layer("", Color.White, 0f));
    }

    /// <summary>
    /// Creates an image measured from the parent's centre that takes no taps, so decoration laid
    /// over a button does not block it. Callers change the anchors, the image type or the aspect
    /// afterwards where they need to.
    /// </summary>
    static Image Picture(Transform parent, string name, Color color, Sprite? sprite, Vector2 position, Vector2 size)
    {
        var image = UIFactory.CreateImage(parent, name, color, sprite);
        image.RectTransform.PlaceCentered(position, size);
        image.RaycastTarget = false;
        return image;
    }

    // ---- the tower progress screen ----

    static void BuildProgressPanel(ProgressPanel panel, RectTransform root)
    {
        // Anchored at the screen's foot, so the zoom onto the pointer measures from there.
        var (column, visualiser, handle) = TowerColumn(root, new Vector2(60f, 880f));
        // The three references come from one TowerColumn call and the handle is a descendant of
        // the column, so moving or scaling the column carries the pointer along.
        panel.MovableRect = column;
        panel.TowerProgressVisualizer = visualiser;
        panel.PointerRect = handle;

        var (titleBack, title) = ShadowedTerm(root, "Title", ScriptTerms.TowerProgressPanel.TowerOne, 96f, -150f);
        var (subBack, sub) = ShadowedTerm(root, "SubTitle", ScriptTerms.TowerProgressPanel.Subheader, 48f, -250f);
        panel.TitleLabel = title;
        panel.TitleBackLabel = titleBack;
        panel.SubLabel = sub;
        panel.SubLabelBack = subBack;

        // A dark backing: the zoomed tower passes behind the hint, and white on its yellow entries could not be read.
        var backing = Picture(root, "TapToContinueBacking", MenuLook.Night.WithAlpha(0.8f), Sprite.RoundedRectangle(200, 100, 50), new Vector2(0f, 110f), new Vector2(460f, 100f));
        // Sliced drawing keeps the 50-unit corners round while the 200-wide sprite is drawn 460
        // wide.
        backing.Type = ImageType.Sliced;
        // Replaces the centre anchors that Picture set. From here 110 counts from the screen's
        // foot, the same height as the hint's, so the backing stays behind the text on any screen
        // height.
        backing.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(460f, 100f));
        var hint = MenuLook.Term(root, "TapToContinue", ScriptTerms.PassengerUnlockedPanel.Continue, 56f, Color.White);
        hint.Bold = true;
        hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 110f), new Vector2(0f, 100f));
        panel.ContinuePulse = MenuLook.Pulse(hint.GameObject, 1.08f, 0.6f);
        // Backing and text are handed over together, since hiding just one would leave an empty
        // dark bar or an unbacked text.
        panel.TapToContinueHint = [backing.GameObject, hint.GameObject];

        // A tap area over the whole screen: fully transparent, stretched to the root and without a
        // transition, so no pressed or highlighted tint gives it away. It starts inactive because
        // an active one would catch taps meant for what lies beneath. The menu button is created
        // after it and therefore lies above it.
        var invisible = UIFactory.CreateButton(root, "InvisibleMenuButton", "", Color.White.WithAlpha(0f));
        invisible.RectTransform.Stretch();
        invisible.Transition = SelectableTransition.None;
        invisible.GameObject.SetActive(false);
        panel.InvisibleMenuButton = invisible;
        // In the tap hint's place, which it never shares: below the tower's foot, clear of the lowest floor and the pointer.
        var menu = MenuLook.Button(root, "MenuButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, out _);
        menu.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 140f));
        menu.GameObject.SetActive(false);
        panel.MenuButton = menu;
    }

    /// <summary>The first tower's column of stage entries with the player's pointer beside it; the pause screen shows it too.</summary>
    internal static (RectTransform Column, TowerProgressVisualiser Visualiser, RectTransform Pointer) TowerColumn(RectTransform parent, Vector2 position)
    {
        // An unknown tower falls back to an empty list: the loop below adds nothing, and the shaft
        // and the pointer are still built.
        var stages = ContentLookup.Catalog.Stages.GetTowerById(TowerId)?.Stages ?? [];
        // Narrow enough that, zoomed onto the pointer, the pointer and its label stay on the screen.
        var column = UIFactory.CreateRect("Tower", parent).Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), position, new Vector2(ColumnWidth, 1240f));
        // Created before the stage cards, so it lies behind them.
        Picture(column, "Shaft", MenuLook.Night.WithAlpha(0.6f), Sprite.RoundedRectangle(200, 200, 40), Vector2.Zero, new Vector2(ColumnWidth, 1240f)).Type = ImageType.Sliced;
        var visualiser = column.GameObject.AddComponent<TowerProgressVisualiser>();
        // Each stage gets an equal share of the column's height of 1240. The lower bound of 1
        // keeps the division valid when there are no stages.
        var step = 1240f / Math.Max(1, stages.Count);
        // Cards go up from the foot in catalog order. With five stages the step is 248, the first
        // centre is -620 + 124 = -496 and the last is 496; each card is 232 high, which leaves a
        // gap of 16. The toggles are added in the same order.
        for (var i = 0; i < stages.Count; i++) visualiser.StageToggles.Add(StageEntry(column, stages[i], -620f + step * (i + 0.5f), step - 16f));

        // The pointer rides a slider beside the column, from its foot to its top.
        var track = UIFactory.CreateRect("Progression", column).Place(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(-50f, 0f), new Vector2(40f, 0f));
        // The bar's height repeats the column's 1240, because Picture gives a fixed size and does
        // not stretch with the track. Change both together.
        Picture(track, "Track", Color.White.WithAlpha(0.25f), Sprite.RoundedRectangle(40, 200, 20), Vector2.Zero, new Vector2(16f, 1240f));
        var handleArea = UIFactory.CreateRect("HandleArea", track);
        // The area fills the track, so the handle has the column's full height to travel.
        handleArea.Stretch();
        var handle = UIFactory.CreateRect("Pointer", handleArea).Place(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 90f));
        var arrow = Picture(handle, "Arrow", MenuLook.Orange, new Sprite("Pointer", SpriteShape.Arrow, new Vector2(100, 100)), Vector2.Zero, new Vector2(64f, 64f));
        // A quarter turn clockwise about the axis that points out of the screen; the column lies
        // to the right of the track.
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var you = MenuLook.Term(handle, "You", ScriptTerms.TowerProgressPanel.You, 36f, Color.White);
        you.Bold = true;
        // A child of the handle, 62 above its centre, so the label rides along with the pointer.
        you.RectTransform.PlaceCentered(new Vector2(0f, 62f), new Vector2(140f, 56f));
        // The pulse is put on the arrow and not on the handle, so the label and the rect the
        // slider moves keep their size.
        MenuLook.Pulse(arrow.GameObject, 1.15f, 0.5f).PlayOnEnable = true;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.HandleRect = handle;
        // The slider only displays progress; the player must not be able to drag the pointer.
        slider.Interactable = false;
        visualiser.ProgressionSlider = slider;
        return (column, visualiser, handle);
    }

    /// <summary>
    /// Builds one stage's card. The layers are created from back to front: card, set piece, cover,
    /// then name, stars and flag. The cover therefore hides the first two, while a covered stage
    /// still shows its name.
    /// </summary>
    static TowerProgressVisualiser.StageToggleSetup StageEntry(RectTransform column, Stage stage, float y, float height)
    {
        var entry = UIFactory.CreateRect("Stage " + stage.Id, column).Place(Mid, Mid, new Vector2(0f, y), new Vector2(ColumnWidth - 60f, height));
        var block = UIFactory.CreateImage(entry, "Block", Unlocked, Sprite.RoundedRectangle(200, 120, 30), ImageType.Sliced);
        block.RectTransform.Stretch();
        // A piece of the stage's own set at the card's left; the cover of a stage not reached hides it.
        var set = UIFactory.CreateImage(entry, "Set", Color.White, PictureLook.StageSet(entry.GameObject, stage.Id));
        set.RaycastTarget = false;
        set.PreserveAspect = true;
        set.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(120f, height * 0.8f));
        // The toggle holds the reached or not reached state and is no input, so it is made
        // non-interactable.
        var toggle = entry.GameObject.AddComponent<Toggle>();
        toggle.Interactable = false;
        var cover = UIFactory.CreateImage(entry, "Cover", MenuLook.LockedStage, Sprite.RoundedRectangle(200, 120, 30), ImageType.Sliced);
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        // The cover stands where a toggle usually has its tick, so the toggle's state decides
        // whether the cover is seen. Without a transition it switches at once and does not fade.
        toggle.Graphic = cover;
        toggle.ToggleTransition = ToggleTransition.None;
        // The name is looked up under "Stages/" plus the stage id, so a stage added to the catalog
        // needs its text under that key.
        var name = MenuLook.Term(entry, "Name", "Stages/" + stage.Id, 44f, MenuLook.Ink);
        name.Bold = true;
        // Anchors given as fractions with zero extra size make the label follow the card, whose
        // height depends on the number of stages.
        name.RectTransform.Place(new Vector2(0.05f, 0.45f), new Vector2(0.95f, 1f), Vector2.Zero, Vector2.Zero);
        var stars = UIFactory.CreateRect("Stars", entry).Place(new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(240f, 70f));
        // Places the stars at x -72, 0 and 72. They are the holder's direct children from left to
        // right, so the first children stand for the first stars earned.
        for (var i = 0; i < 3; i++)
        {
            // Gold stars on the gold card of a reached stage need a dark rim to be seen; the rim is the holder's child
            // that is shown per earned star, the gold fill sits inside it.
            var rim = Picture(stars, "Star" + (i + 1), MenuLook.Ink, Sprite.Star(60, "TowerStar"), new Vector2((i - 1) * 72f, 0f), new Vector2(68f, 68f));
            // A child of the rim, so it appears and disappears with it. At 54 inside 68 it leaves
            // a dark edge of 7 on each side.
            Picture(rim.RectTransform, "Fill", HUDLook.Star, Sprite.Star(60, "TowerStar"), Vector2.Zero, new Vector2(54f, 54f));
        }
        var flag = UIFactory.CreateRect("Checkpoint", entry).Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(50f, 0f), new Vector2(80f, 100f));
        Picture(flag, "Pole", Color.White, null, new Vector2(-20f, 0f), new Vector2(8f, 100f));
        Picture(flag, "Flag", HUDLook.Positive, new Sprite("Flag", SpriteShape.Triangle, new Vector2(60, 50)), new Vector2(10f, 22f), new Vector2(56f, 46f));
        // Hidden at first; the setup below carries the reference that lets the visualiser show it
        // on a checkpoint stage.
        flag.GameObject.SetActive(false);
        // Binds the stage id to the parts that change with progress, so the visualiser need not
        // search the card for them by name.
        return new TowerProgressVisualiser.StageToggleSetup(stage.Id, toggle) { CheckpointGameObject = flag.GameObject, StarHolder = stars.GameObject };
    }

    // ---- the passenger unlock screen ----

    static void BuildPassengerUnlockPanel(PassengerUnlockPanel panel, RectTransform root)
    {
        var (titleBack, title) = ShadowedTerm(root, "Title", ScriptTerms.PassengerUnlockedPanel.NewTovraUnlocked, 92f, -170f);
        // A third, orange layer at -173, halfway between the white text at -170 and the ink at
        // -176.
        var shadow = MenuLook.Term(root, "TitleShadow", ScriptTerms.PassengerUnlockedPanel.NewTovraUnlocked, 92f, MenuLook.Orange.WithAlpha(0.6f));
        shadow.Bold = true;
        shadow.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -173f), new Vector2(-80f, 150f));
        // Created last, the orange layer would cover the white text. Taking the white label's
        // index pushes that label one place up, so the order becomes ink, orange, white.
        shadow.Transform.SetSiblingIndex(title.Transform.GetSiblingIndex());
        panel.TitleLabel = title;
        panel.TitleBackLabel = titleBack;
        panel.TitleShadowLabel = shadow;

        var portraits = UIFactory.CreateRect("Portraits", root).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(960f, 160f));
        var colours = ContentLookup.Catalog.Passengers.PassengerColors;
        var count = Math.Max(1, colours.Count);
        // Spreads the portraits evenly around the row's centre. Five colours give a spacing of 940
        // / 5 = 188 and x values of -376, -188, 0, 188 and 376. At 120 wide, seven fit side by
        // side (spacing 134), while eight would overlap (117.5).
        for (var i = 0; i < colours.Count; i++)
        {
            var portrait = Picture(portraits, "Portrait " + colours[i].Id, Color.White, null,
                new Vector2((i - (count - 1) * 0.5f) * (940f / count), 0f), new Vector2(120f, 120f));
            // Set in a second step because Portrait takes the game object of the very image it is
            // drawn for, which exists only after Picture has returned.
            portrait.Sprite = PictureLook.Portrait(portrait.GameObject, colours[i].Id);
            var visual = portrait.GameObject.AddComponent<PassengerImageVisualiser>();
            // This id ties the picture to its colour in the catalog; the list itself carries only
            // the visualisers.
            visual.UnlockColorId = colours[i].Id;
            visual.Passenger = portrait;
            panel.Passengers.Add(visual);
        }

        // The card holds the share picture; the capture area draws a larger copy for the shared picture.
        var card = UIFactory.CreateRect("ShareCard", root).Place(Mid, Mid, new Vector2(0f, -200f), new Vector2(640f, 760f));
        // The button fills the card, so a tap anywhere on it counts, except on the close button
        // created later on top.
        var cardButton = UIFactory.CreateButton(card, "ShareImageButton", "", MenuLook.Paper);
        cardButton.RectTransform.Stretch();
        // Rounds the button's paper only if its target graphic is an image; any other graphic
        // keeps its look.
        if (cardButton.TargetGraphic is Image paper) paper.Sprite = Sprite.RoundedRectangle(200, 200, 40);
        panel.ShareImageButton = cardButton;
        panel.ShareImageHolder = card;
        var label = MenuLook.Term(card, "IJustUnlocked", ScriptTerms.PassengerUnlockedPanel.IJustUnlocked, 44f, Color.White);
        label.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        panel.IJustUnlockedBackgroundLabel = label;
        // Created without a sprite, like BigShareSprite below; the panel holds both references so
        // that the picture can be filled in on the card and in the capture area.
        panel.ShareImage = Picture(card, "ShareImage", Color.White, null, new Vector2(0f, -40f), new Vector2(440f, 520f));
        var close = MenuLook.Button(card, "CloseShareButton", null, MenuLook.Orange, out var closeCaption);
        // No term was passed, so this caption is literal and stays the same in every language.
        closeCaption.Text = "X";
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 100f));
        panel.CloseShareButton = close;

        var capture = UIFactory.CreateRect("ScreenShotRenderRect", root).Place(Mid, Mid, new Vector2(0f, 100f), new Vector2(800f, 800f));
        UIFactory.CreateImage(capture, "Background", MenuLook.Purple).RectTransform.Stretch();
        var caption = MenuLook.Term(capture, "Caption", ScriptTerms.PassengerUnlockedPanel.IJustUnlocked, 56f, Color.White);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.98f), Vector2.Zero, Vector2.Zero);
        panel.ShareImageLabelBackground = caption;
        panel.BigShareSprite = Picture(capture, "BigShareSprite", Color.White, null, new Vector2(0f, -60f), new Vector2(520f, 600f));
        // The capture area overlaps the card and is created after it, so left active it would
        // cover the card.
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;

        // Starts wholly below the screen's foot: centred at -150 with a height of 150, its top
        // edge is at -75. The buttons stay out of sight until the panel moves this rect up.
        var row = UIFactory.CreateRect("BottomButtons", root).Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -150f), new Vector2(960f, 150f));
        var share = MenuLook.Button(row, "ShareButton", ScriptTerms.Misc.ShareOK, MenuLook.Purple, out _);
        // The offsets of 230 either way with widths of 420 leave a gap of 40 between the two
        // buttons.
        share.RectTransform.PlaceCentered(new Vector2(-230f, 0f), new Vector2(420f, 140f));
        panel.ShareButton = share;
        var menu = MenuLook.Button(row, "MenuButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, out _);
        menu.RectTransform.PlaceCentered(new Vector2(230f, 0f), new Vector2(420f, 140f));
        panel.MenuButton = menu;
        panel.BottomButtonsRect = row;
    }

    // ---- the end of the tower ----

    static void BuildEndSharePanel(EndSharePanel panel, RectTransform root)
    {
        // Starts fully transparent, and as the first child it lies behind everything else, so
        // raising its alpha darkens only what is behind the content.
        var black = UIFactory.CreateImage(root, "BlackBackground", Color.Black.WithAlpha(0f));
        black.RectTransform.Stretch();
        panel.BlackBackground = black;
        // The returned labels are dropped because the panel is given no reference to this heading;
        // its text comes from the term alone.
        ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.YouAreNowKing, 70f, -240f);
        var card = UIFactory.CreateRect("KingCard", root).Place(Mid, Mid, new Vector2(0f, 60f), new Vector2(760f, 820f));
        // The same picture is built twice with different captions, one for the player's card and
        // one for the shared image.
        KingPicture(card, ScriptTerms.StageCompletedPanel.IAmKingPanelImage);
        // The shared picture, drawn over the card only while it is captured.
        var capture = UIFactory.CreateRect("ScreenShotRenderRect", root).Place(Mid, Mid, new Vector2(0f, 60f), new Vector2(800f, 800f));
        UIFactory.CreateImage(capture, "Background", MenuLook.Purple).RectTransform.Stretch();
        KingPicture(capture, ScriptTerms.StageCompletedPanel.IAmKingShareImage);
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;
        var share = MenuLook.Button(root, "ShareButton", ScriptTerms.Misc.ShareOK, MenuLook.Purple, out _);
        share.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-230f, 220f), new Vector2(420f, 140f));
        panel.ShareButton = share;
        var proceed = MenuLook.Button(root, "ProceedButton", ScriptTerms.StageCompletedPanel.EndPopButton, MenuLook.Green, out _);
        proceed.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(230f, 220f), new Vector2(420f, 140f));
        panel.ProceedButton = proceed;
    }

    // The passengers cheering their king: one wearing the crown in a golden glow, the others around its feet.
    static void KingPicture(RectTransform parent, string captionTerm)
    {
        // The glow comes first so that the sparkles, the king and the crowd are drawn over it.
        var glow = Picture(parent, "Glow", Color.White.WithAlpha(0.14f), Sprite.Circle(400, "KingGlow"), new Vector2(0f, 120f), new Vector2(520f, 520f));
        glow.RaycastTarget = false;
        // Eight sparkles stand 45 degrees apart on an ellipse around the glow's centre: i = 0 lies
        // at (300, 120) and i = 2 at (0, 400). Even ones are 56 wide and odd ones 36, so the sizes
        // alternate around the ring.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            Picture(parent, "Sparkle", HUDLook.Star, Sprite.Star(60, "KingSparkle"), new Vector2(MathF.Cos(a) * 300f, 120f + MathF.Sin(a) * 280f),
                new Vector2(i % 2 == 0 ? 56f : 36f, i % 2 == 0 ? 56f : 36f));
        }
        var crown = Picture(parent, "Crown", Color.White, PictureLook.Portrait(parent.GameObject, "Blue", null, "Hat_Crown"), new Vector2(0f, 140f),
            new Vector2(400f, 400f));
        crown.PreserveAspect = true;
        string[] crowd = ["Green", "Orange", "Purple", "Red"];
        // Spreads the four at x -295, -125, 125 and 295. The extra 40 outwards opens a gap of 80
        // in the middle, below the king. Their tops at -25 reach over the king's lower edge at
        // -60, and being created later they stand in front.
        for (int i = 0; i < crowd.Length; i++)
            Picture(parent, "Cheering " + crowd[i], Color.White, PictureLook.Portrait(parent.GameObject, crowd[i]),
                new Vector2((i - 1.5f) * 170f + (i < 2 ? -40f : 40f), -110f), new Vector2(170f, 170f)).PreserveAspect = true;
        var caption = MenuLook.Term(parent, "Caption", captionTerm, 64f, Color.White);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.26f), Vector2.Zero, Vector2.Zero);
    }

    static void BuildEndPanel(EndPanel panel, RectTransform root)
    {
        ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.Congratulations, 96f, -260f);
        // The tower climbed, floor by floor from the gold mine to the mall, with its king on the roof.
        var tower = UIFactory.CreateRect("Tower", root).Place(Mid, Mid, new Vector2(0f, 200f), new Vector2(300f, 600f));
        // The floors come from this list and not from the catalog that TowerColumn reads, so check
        // both when the tower's stages change.
        var stages = MenuTemplates.TowerOneStages;
        // Floors are 96 high and 96 apart, so they touch. The first is centred at -240 and a sixth
        // would end at 288, just under the king's fixed centre at 300; a longer list would run up
        // behind him.
        for (int i = 0; i < stages.Length; i++)
        {
            var floor = Picture(tower, "Floor " + stages[i], Color.White, PictureLook.StageSet(tower.GameObject, stages[i]),
                new Vector2(0f, -240f + i * 96f), new Vector2(260f, 96f));
            // Each set picture is stretched to the full 260 by 96; keeping its aspect could leave
            // gaps between the floors.
            floor.PreserveAspect = false;
        }
        Picture(tower, "King", Color.White, PictureLook.Portrait(tower.GameObject, "Blue", null, "Hat_Crown"), new Vector2(0f, 300f), new Vector2(200f, 200f))
            .PreserveAspect = true;
        // Steps by two, so side is -1 and then 1: one passenger on each side of the tower's foot,
        // 260 from its middle.
        for (int side = -1; side <= 1; side += 2)
            Picture(tower, "Cheering", Color.White, PictureLook.Portrait(tower.GameObject, side < 0 ? "Green" : "Orange"), new Vector2(side * 260f, -220f),
                new Vector2(180f, 180f)).PreserveAspect = true;
        var text = MenuLook.Term(root, "Text", ScriptTerms.StageCompletedPanel.EndPanelText, 56f, Color.White);
        text.RectTransform.Place(new Vector2(0.1f, 0.34f), new Vector2(0.9f, 0.46f), Vector2.Zero, Vector2.Zero);
        var play = MenuLook.Button(root, "LetsPlayButton", ScriptTerms.StageCompletedPanel.Play, MenuLook.Green, out _);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(520f, 150f));
        panel.LetsPlayButton = play;
        var menu = MenuLook.Button(root, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, out _);
        menu.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(520f, 150f));
        panel.MenuButton = menu;
    }

    // ---- the stage-completed screen ----

    // A gentle arch: up from the left edge to the middle and down again.
    static AnimationCurve HeadlineArch() => new(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, -4f));

    /// <summary>
    /// Fills the screen in dependency order: the lift selector needs the coin tally built before
    /// it, and the last lines replace the selector's play button with the resume button, which must
    /// exist by then.
    /// </summary>
    static void BuildStageCompletedPanel(StageCompletedPanel panel, RectTransform root)
    {
        var (back, head) = ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.StageCompleted, 92f, -260f);
        foreach (var label in new[] { back, head })
        {
            // The texts are set by the screen itself.
            if (label.GetComponent<LocalizedLabel>() is { } localized) localized.Enabled = false;
            var clip = label.GameObject.AddComponent<TweenAnimation>();
            clip.Kind = TweenAnimationKind.PunchScale;
            // A punch swings out from the current scale and returns to it, so this is an added 20
            // percent in width and height and not a scale to end at.
            clip.To = new Vector3(0.2f, 0.2f, 0f);
            clip.Duration = 0.6f;
            clip.Vibrato = 4;
            // Both layers bend and pop in step: same text, same timing.
            var bend = label.GameObject.AddComponent<LevelCompleteText>();
            bend.BendCurve = HeadlineArch();
            // Equal on both layers; different values would pull the shadow away from the white
            // text along the arch.
            bend.BendScale = 40f;
        }
        panel.StageCompletedHeadLabel = head;
        panel.StageCompletedHeadBackLabel = back;
        // Thrown up from behind the lift, over the heading.
        panel.Particles = ScreenParticles.Create(UIFactory.CreateRect("Confetti", root).Place(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f), Vector2.Zero, Vector2.Zero),
            "Confetti", ScreenEffects.Confetti);

        var coins = MenuWidgets.CoinTally(root, new Vector2(0f, 1f), new Vector2(190f, -90f), CoinTallyType.WithAddCoinsButton);
        panel.CoinTally = coins;
        // The add button belongs to an optional image, so this reference stays null when the tally
        // has none.
        panel.CoinTallyButton = coins.AddImage?.GetComponent<Button>();
        // Reuses the HUD's star tally template, so a change made there also shows on this screen.
        var stars = HUDPanelTemplate.StarTallyTemplate.Instantiate<StarTally>(root)!;
        ((RectTransform)stars.Transform).Place(Vector2.One, Vector2.One, new Vector2(-170f, -90f), new Vector2(260f, 90f));
        panel.StarTally = stars;
        var (selector, upgrades) = MenuWidgets.LiftSelector(root);
        // Gives the selector the tally's canvas group, so it can act on the coins although they
        // lie outside its own widgets.
        selector.CoinTallyCanvasGroup = coins.CanvasGroup;
        // The lift's name sits under the heading here.
        if (selector.LiftInfoLabelsCanvasGroup?.Transform is RectTransform info)
            info.Place(new Vector2(0.05f, 0.64f), new Vector2(0.95f, 0.78f), Vector2.Zero, Vector2.Zero);
        panel.SelectorConfig = selector;
        panel.LiftUpgradeWidget = upgrades;
        // Raised into the gap under the lifts, leaving room for the offers above the two buttons.
        upgrades.CachedRectTransform!.Place(new Vector2(0f, 0.34f), new Vector2(1f, 0.47f), Vector2.Zero, Vector2.Zero);

        // A full-width strip above the two buttons: centred at 502 and 230 high, it starts at 387,
        // while the buttons end at 370.
        var offers = UIFactory.CreateRect("Offers", root).Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 502f), new Vector2(0f, 230f));
        panel.OfferButtonArea = offers;
        panel.ParentRect = root;
        panel.OfferBG = UIFactory.CreateImage(offers, "OfferBackground", Color.Black.WithAlpha(0f));
        panel.OfferBG.RectTransform.Stretch();
        // The background spans the whole strip, so it must let taps through even while it is
        // transparent.
        panel.OfferBG.RaycastTarget = false;
        var layoutRect = UIFactory.CreateRect("OfferLayout", offers);
        layoutRect.Stretch();
        var layout = layoutRect.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 30f;
        // With width and height control off, the group only positions the offers and each keeps
        // its own size, 480 by 200 for the spin offer.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        panel.OfferLayoutGroup = layout;
        var spin = UIFactory.CreateRect("SpinOffer", layoutRect).Place(Mid, Mid, Vector2.Zero, new Vector2(480f, 200f));
        var spinButton = MenuLook.Button(spin, "SpinButton", ScriptTerms.GiftPanel.SpinTheWheel, MenuLook.Purple, out _);
        // The button takes the upper 70 percent of the offer (140 of 200) and the cost the lower
        // 30 percent (60).
        spinButton.RectTransform.Place(new Vector2(0f, 0.3f), Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.SpinButton = spinButton;
        // Plain text and not a term, because the price is a value the panel writes.
        var cost = MenuLook.Text(spin, "Cost", 44f, Color.White);
        cost.Bold = true;
        cost.RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.3f), Vector2.Zero, Vector2.Zero);
        panel.SpinWheelCostLabel = cost;
        panel.SpinOfferGO = spin.GameObject;
        // Offers start hidden, and an inactive child takes up no place in the centred row.
        spin.GameObject.SetActive(false);

        var quests = MenuLook.Button(root, "DailyQuestsButton", null, MenuLook.Orange, out var questsCaption);
        questsCaption.Text = "!";
        quests.RectTransform.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(120f, 120f), new Vector2(130f, 130f));
        panel.DailyQuestsButton = quests;
        var menu = MenuLook.Button(root, "MenuButton", ScriptTerms.GamePanel.MenuButton, MenuLook.Orange, out _);
        menu.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-230f, 300f), new Vector2(400f, 140f));
        panel.MenuButton = menu;
        var resume = MenuLook.Button(root, "ResumeGameButton", ScriptTerms.StageCompletedPanel.NextStage, MenuLook.Green, out _);
        resume.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(230f, 300f), new Vector2(400f, 140f));
        panel.ResumeGameButton = resume;
        // Going on is this screen's play: it stands for the row's own play button, shown only for an owned lift.
        // It keeps its own place, so the row does not slide it in.
        if (selector.PlayButton is { } play) EngineObject.Destroy(play);
        // Repointed after the old button is destroyed, so the selector does not keep a reference
        // to a dead object.
        selector.PlayButton = resume.GameObject;
        selector.PlayButtonRect = null;
    }
}
