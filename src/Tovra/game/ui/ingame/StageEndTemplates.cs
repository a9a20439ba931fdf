using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>
/// The code-built templates of the screens between two stages: the tower progress screen, the passenger unlock
/// screen and the stage-completed screen, with the popups and side screens they open.
/// </summary>
public static class StageEndTemplates
{
    public static void Register(ResourceLoader resources)
    {
        Screen<ProgressPanel>(resources, Between<ProgressPanel>(BuildProgressPanel));
        Screen<PassengerUnlockPanel>(resources, Between<PassengerUnlockPanel>(BuildPassengerUnlockPanel));
        Screen<StageCompletedPanel>(resources, Between<StageCompletedPanel>(BuildStageCompletedPanel, opaque: false));
        Screen<EndSharePanel>(resources, Between<EndSharePanel>(BuildEndSharePanel));
        Screen<EndPanel>(resources, Between<EndPanel>(BuildEndPanel));
    }

    // ---- small builders ----

    // These screens answer the back key with their own buttons; one with the lift row leaves the world behind it in view.
    static Action<T, RectTransform> Between<T>(Action<T, RectTransform> fill, bool opaque = true) where T : ScreenBase => (screen, root) =>
    {
        screen.SupportsGoingBackFrom = false;
        if (opaque) UIFactory.CreateImage(root, "Backdrop", MenuLook.Blue).RectTransform.Stretch();
        fill(screen, root);
    };

    static (Label Back, Label Front) ShadowedTerm(RectTransform root, string name, string term, float size, float y)
    {
        Label Layer(string layer, Color color, float offset)
        {
            var label = MenuLook.Term(root, name + layer, term, size, color);
            label.Bold = true;
            label.WordWrapping = false;
            label.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, y + offset), new Vector2(-80f, size * 1.6f));
            return label;
        }
        return (Layer("Back", MenuLook.Ink, -6f), Layer("", Color.White, 0f));
    }

    // ---- the tower progress screen ----

    static void BuildProgressPanel(ProgressPanel panel, RectTransform root)
    {
        // Anchored at the screen's foot, so the zoom onto the pointer measures from there.
        var (column, visualiser, handle) = TowerProgressVisualiserTemplate.Build(root, new Vector2(60f, 880f));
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
        var backing = Image(root, "TapToContinueBacking", MenuLook.Night.WithAlpha(0.8f), Sprite.RoundedRectangle(200, 100, 50), Bottom, new Vector2(0f, 110f),
            new Vector2(460f, 100f));
        var hint = MenuLook.Term(root, "TapToContinue", ScriptTerms.PassengerUnlockedPanel.Continue, 56f, Color.White);
        hint.Bold = true;
        hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 110f), new Vector2(0f, 100f));
        panel.ContinuePulse = MenuLook.Pulse(hint.GameObject, 1.08f, 0.6f);
        panel.TapToContinueHint = [backing.GameObject, hint.GameObject];

        var invisible = UIFactory.CreateButton(root, "InvisibleMenuButton", "", Color.White.WithAlpha(0f));
        invisible.RectTransform.Stretch();
        invisible.Transition = SelectableTransition.None;
        invisible.GameObject.SetActive(false);
        panel.InvisibleMenuButton = invisible;
        var menu = MenuLook.Button(root, "MenuButton", ScriptTerms.PassengerUnlockedPanel.Continue, MenuLook.Green, out _);
        menu.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(440f, 140f));
        menu.GameObject.SetActive(false);
        panel.MenuButton = menu;
    }

    // ---- the passenger unlock screen ----

    static void BuildPassengerUnlockPanel(PassengerUnlockPanel panel, RectTransform root)
    {
        var (titleBack, title) = ShadowedTerm(root, "Title", ScriptTerms.PassengerUnlockedPanel.NewTovraUnlocked, 92f, -170f);
        var shadow = MenuLook.Term(root, "TitleShadow", ScriptTerms.PassengerUnlockedPanel.NewTovraUnlocked, 92f, MenuLook.Orange.WithAlpha(0.6f));
        shadow.Bold = true;
        shadow.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -173f), new Vector2(-80f, 150f));
        shadow.Transform.SetSiblingIndex(title.Transform.GetSiblingIndex());
        panel.TitleLabel = title;
        panel.TitleBackLabel = titleBack;
        panel.TitleShadowLabel = shadow;

        var portraits = UIFactory.CreateRect("Portraits", root).Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(960f, 160f));
        var colours = ContentLookup.Catalog.Passengers.PassengerColors;
        var count = Math.Max(1, colours.Count);
        for (var i = 0; i < colours.Count; i++)
        {
            var portrait = Image(portraits, "Portrait " + colours[i].Id, Color.White, null,
                Mid, new Vector2((i - (count - 1) * 0.5f) * (940f / count), 0f), new Vector2(120f, 120f));
            portrait.Sprite = PictureLook.Portrait(portrait.GameObject, colours[i].Id);
            var visual = portrait.GameObject.AddComponent<PassengerImageVisualiser>();
            visual.UnlockColorId = colours[i].Id;
            visual.Passenger = portrait;
            panel.Passengers.Add(visual);
        }

        // The card holds the share picture; the capture area draws a larger copy for the shared picture.
        var card = UIFactory.CreateRect("ShareCard", root).Place(Mid, Mid, new Vector2(0f, -200f), new Vector2(640f, 760f));
        var cardButton = UIFactory.CreateButton(card, "ShareImageButton", "", MenuLook.Paper);
        cardButton.RectTransform.Stretch();
        if (cardButton.TargetGraphic is Image paper) paper.Sprite = Sprite.RoundedRectangle(200, 200, 40);
        panel.ShareImageButton = cardButton;
        panel.ShareImageHolder = card;
        var label = MenuLook.Term(card, "IJustUnlocked", ScriptTerms.PassengerUnlockedPanel.IJustUnlocked, 44f, Color.White);
        label.RectTransform.Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        panel.IJustUnlockedBackgroundLabel = label;
        panel.ShareImage = Image(card, "ShareImage", Color.White, null, Mid, new Vector2(0f, -40f), new Vector2(440f, 520f));
        var close = MenuLook.Button(card, "CloseShareButton", null, MenuLook.Orange, out var closeCaption);
        closeCaption.Text = "X";
        close.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 100f));
        panel.CloseShareButton = close;

        var capture = UIFactory.CreateRect("ScreenShotRenderRect", root).Place(Mid, Mid, new Vector2(0f, 100f), new Vector2(800f, 800f));
        UIFactory.CreateImage(capture, "Background", MenuLook.Purple).RectTransform.Stretch();
        var caption = MenuLook.Term(capture, "Caption", ScriptTerms.PassengerUnlockedPanel.IJustUnlocked, 56f, Color.White);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.98f), Vector2.Zero, Vector2.Zero);
        panel.ShareImageLabelBackground = caption;
        panel.BigShareSprite = Image(capture, "BigShareSprite", Color.White, null, Mid, new Vector2(0f, -60f), new Vector2(520f, 600f));
        capture.GameObject.SetActive(false);
        panel.ScreenShotRenderRect = capture;

        var row = UIFactory.CreateRect("BottomButtons", root).Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -150f), new Vector2(960f, 150f));
        var share = MenuLook.Button(row, "ShareButton", ScriptTerms.Misc.ShareOK, MenuLook.Purple, out _);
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
        var black = UIFactory.CreateImage(root, "BlackBackground", Color.Black.WithAlpha(0f));
        black.RectTransform.Stretch();
        panel.BlackBackground = black;
        ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.YouAreNowKing, 70f, -240f);
        var card = UIFactory.CreateRect("KingCard", root).Place(Mid, Mid, new Vector2(0f, 60f), new Vector2(760f, 820f));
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
        var glow = Image(parent, "Glow", Color.White.WithAlpha(0.14f), Sprite.Circle(400, "KingGlow"), Mid, new Vector2(0f, 120f), new Vector2(520f, 520f));
        glow.RaycastTarget = false;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            Image(parent, "Sparkle", HUDLook.Star, Sprite.Star(60, "KingSparkle"), Mid,
                new Vector2(MathF.Cos(a) * 300f, 120f + MathF.Sin(a) * 280f), new Vector2(i % 2 == 0 ? 56f : 36f, i % 2 == 0 ? 56f : 36f));
        }
        var crown = Image(parent, "Crown", Color.White, PictureLook.Portrait(parent.GameObject, "Blue", null, "Hat_Crown"), Mid,
            new Vector2(0f, 140f), new Vector2(400f, 400f));
        crown.PreserveAspect = true;
        string[] crowd = ["Green", "Orange", "Purple", "Red"];
        for (int i = 0; i < crowd.Length; i++)
            Image(parent, "Cheering " + crowd[i], Color.White, PictureLook.Portrait(parent.GameObject, crowd[i]),
                Mid, new Vector2((i - 1.5f) * 170f + (i < 2 ? -40f : 40f), -110f), new Vector2(170f, 170f)).PreserveAspect = true;
        var caption = MenuLook.Term(parent, "Caption", captionTerm, 64f, Color.White);
        caption.Bold = true;
        caption.RectTransform.Place(new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.26f), Vector2.Zero, Vector2.Zero);
    }

    static void BuildEndPanel(EndPanel panel, RectTransform root)
    {
        ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.Congratulations, 96f, -260f);
        // The tower climbed, floor by floor from the gold mine to the mall, with its king on the roof.
        var tower = UIFactory.CreateRect("Tower", root).Place(Mid, Mid, new Vector2(0f, 200f), new Vector2(300f, 600f));
        var stages = TowerStageSelectionPanelTemplate.TowerOneStages;
        for (int i = 0; i < stages.Length; i++)
        {
            var floor = Image(tower, "Floor " + stages[i], Color.White, PictureLook.StageSet(tower.GameObject, stages[i]),
                Mid, new Vector2(0f, -240f + i * 96f), new Vector2(260f, 96f));
            floor.PreserveAspect = false;
        }
        Image(tower, "King", Color.White, PictureLook.Portrait(tower.GameObject, "Blue", null, "Hat_Crown"), Mid, new Vector2(0f, 300f), new Vector2(200f, 200f))
            .PreserveAspect = true;
        for (int side = -1; side <= 1; side += 2)
            Image(tower, "Cheering", Color.White, PictureLook.Portrait(tower.GameObject, side < 0 ? "Green" : "Orange"), Mid,
                new Vector2(side * 260f, -220f), new Vector2(180f, 180f)).PreserveAspect = true;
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

    static void BuildStageCompletedPanel(StageCompletedPanel panel, RectTransform root)
    {
        var (back, head) = ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.StageCompleted, 92f, -260f);
        foreach (var label in new[] { back, head })
        {
            // The texts are set by the screen itself.
            if (label.GetComponent<LocalizedLabel>() is { } localized) localized.Enabled = false;
            var clip = label.GameObject.AddComponent<TweenAnimation>();
            clip.Kind = TweenAnimationKind.PunchScale;
            clip.To = new Vector3(0.2f, 0.2f, 0f);
            clip.Duration = 0.6f;
            clip.Vibrato = 4;
            // Both layers bend and pop in step: same text, same timing.
            var bend = label.GameObject.AddComponent<LevelCompleteText>();
            bend.BendCurve = HeadlineArch();
            bend.BendScale = 40f;
        }
        panel.StageCompletedHeadLabel = head;
        panel.StageCompletedHeadBackLabel = back;
        // Thrown up from behind the lift, over the heading.
        panel.Particles = ScreenParticles.Create(UIFactory.CreateRect("Confetti", root).Place(new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f), Vector2.Zero, Vector2.Zero),
            "Confetti", ScreenEffects.Confetti);

        var coins = MenuWidgets.CoinTally(root, new Vector2(0f, 1f), new Vector2(190f, -90f), CoinTallyType.WithAddCoinsButton);
        panel.CoinTally = coins;
        panel.CoinTallyButton = coins.AddImage?.GetComponent<Button>();
        var stars = HUDPanelTemplate.StarTallyTemplate.Instantiate<StarTally>(root)!;
        ((RectTransform)stars.Transform).Place(Vector2.One, Vector2.One, new Vector2(-170f, -90f), new Vector2(260f, 90f));
        panel.StarTally = stars;
        var (selector, upgrades) = MenuWidgets.LiftSelector(root);
        selector.CoinTallyCanvasGroup = coins.CanvasGroup;
        // The lift's name sits under the heading here.
        if (selector.LiftInfoLabelsCanvasGroup?.Transform is RectTransform info)
            info.Place(new Vector2(0.05f, 0.64f), new Vector2(0.95f, 0.78f), Vector2.Zero, Vector2.Zero);
        panel.SelectorConfig = selector;
        panel.LiftUpgradeWidget = upgrades;
        // Raised into the gap under the lifts, leaving room for the offers above the two buttons.
        upgrades.CachedRectTransform!.Place(new Vector2(0f, 0.34f), new Vector2(1f, 0.47f), Vector2.Zero, Vector2.Zero);

        var offers = UIFactory.CreateRect("Offers", root).Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 502f), new Vector2(0f, 230f));
        panel.OfferButtonArea = offers;
        panel.ParentRect = root;
        panel.OfferBG = UIFactory.CreateImage(offers, "OfferBackground", Color.Black.WithAlpha(0f));
        panel.OfferBG.RectTransform.Stretch();
        panel.OfferBG.RaycastTarget = false;
        var layoutRect = UIFactory.CreateRect("OfferLayout", offers);
        layoutRect.Stretch();
        var layout = layoutRect.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 30f;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        panel.OfferLayoutGroup = layout;
        var spin = UIFactory.CreateRect("SpinOffer", layoutRect).Place(Mid, Mid, Vector2.Zero, new Vector2(480f, 200f));
        var spinButton = MenuLook.Button(spin, "SpinButton", ScriptTerms.GiftPanel.SpinTheWheel, MenuLook.Purple, out _);
        spinButton.RectTransform.Place(new Vector2(0f, 0.3f), Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.SpinButton = spinButton;
        var cost = MenuLook.Text(spin, "Cost", 44f, Color.White);
        cost.Bold = true;
        cost.RectTransform.Place(Vector2.Zero, new Vector2(1f, 0.3f), Vector2.Zero, Vector2.Zero);
        panel.SpinWheelCostLabel = cost;
        panel.SpinOfferGO = spin.GameObject;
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
        selector.PlayButton = resume.GameObject;
        selector.PlayButtonRect = null;
    }
}
