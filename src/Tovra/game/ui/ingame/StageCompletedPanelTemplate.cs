using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using Varn.Extensions;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The stage-completed screen: the bending headline, confetti, tallies, the lift row, the offers and the ways on.</summary>
public static class StageCompletedPanelTemplate
{
    public static void Register(ResourceLoader resources) => Screen<StageCompletedPanel>(resources, EndScreenParts.Between<StageCompletedPanel>(Build, opaque: false));

    // A gentle arch: up from the left edge to the middle and down again.
    static AnimationCurve HeadlineArch() => new(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, -4f));

    static void Build(StageCompletedPanel panel, RectTransform root)
    {
        var (back, head) = EndScreenParts.ShadowedTerm(root, "Heading", ScriptTerms.StageCompletedPanel.StageCompleted, 92f, -260f);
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
