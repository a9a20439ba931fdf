/*
 * Lays out in code the widgets that StageListPanel and its subclasses drive, and hands them over
 * through the panel's public properties. Register makes a button template for each mode, registers
 * it, then passes it with a coming-soon template to List, which describes the mode's screen. The
 * list is built empty here: StageListPanel.UpdateList fills the grid by instantiating ButtonPrefab
 * and ComingSoonPrefab under ListParent. Sizes are tied across methods, since the level button
 * matches the grid cell and the coming-soon item fits the grid's top padding, so change them
 * together.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The three stage lists (challenges, crane puzzles, dog deliveries) with their level buttons and coming-soon item.</summary>
public static class StageListPanelTemplate
{
    public const string ChallengeButtonTemplate = "UI/items/ChallengeButton";
    public const string CraneButtonTemplate = "UI/items/CraneButton";
    public const string DogDeliveryButtonTemplate = "UI/items/DogDeliveryButton";
    public const string ComingSoonTemplate = "UI/items/MoreChallengesComing";

    public static void Register(ResourceLoader resources)
    {
        // Each button template is made once and used twice: registered under its path and given to
        // its list as ButtonPrefab, so both lead to the same layout.
        var challengeButton = new Template("ChallengeButton", go => BuildLevelButton<ChallengeButton>(go));
        var craneButton = new Template("CraneButton", go => BuildLevelButton<CraneButton>(go));
        var dogButton = new Template("DogDeliveryButton", go => BuildLevelButton<DogDeliveryButton>(go));
        resources.Register(ChallengeButtonTemplate, challengeButton);
        resources.Register(CraneButtonTemplate, craneButton);
        resources.Register(DogDeliveryButtonTemplate, dogButton);
        // The lists don't use this registered item; each is passed a ComingSoon template of its
        // own, because the wording differs by mode.
        resources.Register(ComingSoonTemplate, ComingSoon(ScriptTerms.Misc.MoreChallenges));
        List<ChallengeListPanel>(resources, ScriptTerms.MainPanel.ChallengeModeLabel, challengeButton, ComingSoon(ScriptTerms.Misc.MoreChallenges), true);
        List<CraneListPanel>(resources, ScriptTerms.MainPanel.CraneModeLabel, craneButton, ComingSoon(ScriptTerms.Misc.MoreCranePuzzles), false);
        List<DogDeliveryListPanel>(resources, ScriptTerms.MainPanel.DogModeLabel, dogButton, ComingSoon(ScriptTerms.Misc.MoreDogStages), true);
    }

    static Template ComingSoon(string term) => new("MoreChallengesComing", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        var item = go.AddComponent<MoreChallengesComing>();
        // Out of the grid's flow, because UpdateList makes this item the first child; counted as a
        // cell, it would push every level button one place on and split the pairs.
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Anchored across the top of the content and 40 narrower than it. Around a centred pivot
        // the height of 260 spans 20 to 280 below the top edge, inside the 320 the grid leaves
        // free.
        rect.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -150f), new Vector2(-40f, 260f));
        UIFactory.CreateImage(go.Transform, "Back", Color.Black.WithAlpha(0.25f), Sprite.RoundedRectangle(200, 200, 40, "ComingSoonBack"), ImageType.Sliced)
            .RectTransform.Stretch();
        Term(go.Transform, "Text", term, 50f, Color.White, Top, new Vector2(0f, -70f), new Vector2(900f, 110f));
        item.FacebookButton = MenuWidgets.PageButton(go.Transform, "Facebook", ScriptTerms.CoinStore.Like, MenuLook.Blue, -200f);
        item.FacebookButton.RectTransform.AnchoredPosition = new Vector2(-200f, -60f);
        item.InstagramButton = MenuWidgets.PageButton(go.Transform, "Instagram", ScriptTerms.CoinStore.Follow, MenuLook.Purple, 200f);
        item.InstagramButton.RectTransform.AnchoredPosition = new Vector2(200f, -60f);
    });

    /// <summary>
    /// Describes one mode's screen; T only selects the panel class, whose Mode supplies the stages
    /// when the list is filled.
    /// </summary>
    static void List<T>(ResourceLoader resources, string heading, Template button, Template comingSoon, bool changeLift) where T : StageListPanel, new() =>
        Screen<T>(resources, (panel, root) =>
        {
            Backdrop(root, MenuLook.Night);
            MenuWidgets.Heading(root, heading);
            panel.GoBackButton = IconButton(root, "Back", MenuLook.Blue, Sprite.Circle(120, "BackButton"), new Vector2(0f, 1f), new Vector2(110f, -170f),
                new Vector2(120f, 120f), new Sprite("BackIcon", SpriteShape.Arrow, new Vector2(80, 80)));
            Icon(panel.GoBackButton).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            panel.CoinTallyButton = MenuWidgets.CoinTallyButton(root, Vector2.One, new Vector2(-200f, -320f), out var addCoins);
            panel.CoinTallyAdButton = addCoins;
            panel.CompletedLabel = Text(root, "Completed", 64f, MenuLook.Yellow, new Vector2(0f, 1f), new Vector2(200f, -320f), new Vector2(300f, 90f));

            var view = UIFactory.CreateImage(root, "List", Color.Black.WithAlpha(0.2f), Sprite.RoundedRectangle(100, 100, 30, "ListBack"), ImageType.Sliced);
            // Fills the screen less 80 in width and 820 in height, moved down by 40. Around a
            // centred pivot that leaves 450 above for the heading and tally and 370 below, where
            // the change-lift button goes.
            view.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0f, -40f), new Vector2(-80f, -820f));
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            // The group sits on the list area and not on the root, so fading the list for a claim
            // leaves the heading and the coin tally visible.
            panel.ListCanvasGroup = view.GameObject.AddComponent<CanvasGroup>();
            var viewport = UIFactory.CreateRect("Viewport", view.Transform);
            viewport.Stretch();
            viewport.GameObject.AddComponent<RectMask2D>();
            var content = UIFactory.CreateRect("Content", viewport);
            // Pinned to the top edge with its pivot there and no height of its own; the size
            // fitter supplies the height, and the content grows downwards.
            content.Place(new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
            var grid = content.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(400f, 300f);
            grid.Spacing = new Vector2(40f, 40f);
            grid.Constraint = GridConstraint.FixedColumnCount;
            // Must stay in step with StageListPanel.SwapOrStore, which pairs items by two. Items
            // added as A, B, C, D end up as children C, D, A, B, so the first pair forms the
            // bottom row.
            grid.ConstraintCount = StageListPanel.ITEMS_PER_ROW;
            grid.ChildAlignment = TextAnchor.UpperCenter;
            // Room at the top for the coming-soon item, which stays out of the rows.
            grid.Padding = new Padding(20f, 20f, 320f, 40f);
            // Height follows the rows: four items give 320 + 300 + 40 + 300 + 40 = 1000.
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Viewport = viewport;
            scroll.Content = content;
            panel.ScrollRect = scroll;
            // UpdateList destroys all children of this transform on each rebuild, so nothing
            // permanent may be placed under it.
            panel.ListParent = content;
            panel.ButtonPrefab = button;
            panel.ComingSoonPrefab = comingSoon;

            // The crane list stops here, with ChangeLiftButton null and LiftThumbs empty, which
            // the panel tolerates. Anything that every list needs has to be built above this line.
            if (!changeLift) return;
            // It opens the main menu, where the lift carousel is: captioned for that, not as a way to play.
            var change = MenuLook.Button(root, "ChangeLift", ScriptTerms.GameOverPanel.ChangeLift, MenuLook.Orange, out _);
            change.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 150f), new Vector2(420f, 140f));
            panel.ChangeLiftButton = change;
            foreach (var lift in ContentLookup.Catalog.Lifts.Lifts)
            {
                var thumb = Image(change.Transform, "Lift" + lift.Id, Color.White, PictureLook.Lift(change.GameObject, lift.Id), Mid,
                    new Vector2(-140f, 0f), new Vector2(120f, 120f));
                // The thumbnails share one position, so they start hidden; Thumb.ShowOnly later
                // activates the one whose LiftId equals the current lift's id.
                thumb.GameObject.SetActive(false);
                panel.LiftThumbs.Add(new Thumb { LiftId = lift.Id, ThumbGameObject = thumb.GameObject });
            }
        });

    /// <summary>
    /// Builds the item used both for a stage and for its reward; UpdateList decides which by the
    /// SetupAs method it calls on the instance.
    /// </summary>
    static void BuildLevelButton<T>(GameObject go) where T : GameLevelButton, new()
    {
        var rect = go.AddComponent<RectTransform>();
        // Same size as the grid's cell.
        rect.SizeDelta = new Vector2(400f, 300f);
        // Pivoted at the top, so a snap brings the whole item into view.
        rect.Pivot = new Vector2(0.5f, 1f);
        var button = go.AddComponent<T>();
        // Created before the background so that it is drawn behind it; at 400 by 300 against 360
        // by 260, a rim of 20 shows on each side.
        var glow = Image(go.Transform, "Glow", MenuLook.Yellow.WithAlpha(0.8f), Sprite.RoundedRectangle(200, 200, 60, "LevelGlow"), Mid, Vector2.Zero,
            new Vector2(400f, 300f));
        button.Glow = glow.GameObject;
        var background = UIFactory.CreateImage(go.Transform, "Background", MenuLook.Blue, Sprite.RoundedRectangle(200, 200, 48, "LevelBack"), ImageType.Sliced);
        background.RectTransform.Place(Mid, Mid, Vector2.Zero, new Vector2(360f, 260f));
        button.BackgroundImage = background;
        var tappable = go.AddComponent<Button>();
        tappable.TargetGraphic = background;
        button.ChallengeButton = tappable;
        // Sits 8 lower than the white number and is drawn before it, which gives the digits a blue
        // lower edge.
        button.NumberLabelBG = Text(go.Transform, "NumberBG", 110f, MenuLook.Blue, Mid, new Vector2(0f, 14f), new Vector2(300f, 140f));
        button.NumberLabel = Text(go.Transform, "Number", 110f, Color.White, Mid, new Vector2(0f, 22f), new Vector2(300f, 140f));
        // The gift box's own model once the reward can be claimed, its outline glyph before.
        button.GiftBoxImage = Image(go.Transform, "GiftBox", Color.White, PictureLook.Gifts, Mid, Vector2.Zero, new Vector2(200f, 200f));
        button.RewardAvailable = PictureLook.GiftBox(go);
        button.RewardLocked = PictureLook.Gifts;
        var stars = Rect(go.Transform, "Stars", Mid, new Vector2(0f, -80f), new Vector2(260f, 70f));
        // Star1 to Star3 stand at -76, 0 and 76, which leaves 14 between stars 62 wide. They start
        // inactive, so a new button shows no stars until some are switched on.
        for (int i = 0; i < 3; i++)
            Image(stars, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), HUDLook.Star, Sprite.Star(60, "LevelStar"), Mid,
                new Vector2(-76f + 76f * i, 0f), new Vector2(62f, 62f)).GameObject.SetActive(false);
        button.StarHolder = stars;
        button.StarImage = Image(go.Transform, "StarDecoration", MenuLook.Blue, Sprite.Circle(40, "LevelDot"), Mid, new Vector2(-150f, 100f), new Vector2(36f, 36f));
        button.StatusImage = Image(go.Transform, "Status", Color.White, MenuLook.PlaySymbol, Mid, new Vector2(130f, 90f), new Vector2(60f, 60f));
        button.LevelPlayableSprite = MenuLook.PlaySymbol;
        button.LevelLockedSprite = MenuLook.LockSymbol;
        button.DefaultColour = MenuLook.Blue;
        button.LockedColour = MenuLook.Shade;
        button.ActiveColour = MenuLook.Orange;
    }
}
