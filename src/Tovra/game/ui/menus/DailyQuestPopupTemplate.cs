/*
 * Builds the daily quests popup, its rows and dividers, and the quest-done toast. The builders
 * create the widgets and store them in the properties of DailyQuestPopup, DailyQuestListEntry and
 * DailyQuestCompletePopup, which fill and animate them later. The popup gets its rows as
 * templates: its Load takes one entry per quest and puts a divider between neighbours. Several
 * starting values set here, such as hidden objects and a zero alpha, are what those classes rely
 * on when they first run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The daily quests popup with its entries and the quest-done toast.</summary>
public static class DailyQuestPopupTemplate
{
    public static void Register(ResourceLoader resources)
    {
        ScreenTemplates.Popup<DailyQuestPopup>(resources, BuildDailyQuestPopup);
        // The toast builds its own root, so it is registered directly rather than through the
        // popup helper. Its key ends in the class name, so renaming the class changes the key as
        // well.
        resources.Register(ScreenManager.PopupsPath + nameof(DailyQuestCompletePopup), new Template(nameof(DailyQuestCompletePopup), BuildQuestToast));
    }

    static readonly Template QuestEntryTemplate = new("DailyQuestEntry", BuildQuestEntry);
    static readonly Template QuestDividerTemplate = new("DailyQuestDivider", go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(780f, 6f);
        go.AddComponent<Image>().Color = MenuLook.Shade.WithAlpha(0.3f);
    });

    static void BuildDailyQuestPopup(DailyQuestPopup popup, RectTransform panel)
    {
        // The off anchors are the on anchors moved down by one full screen height: 0.12 - 1 =
        // -0.88 and 0.88 - 1 = -0.12. The panel thus keeps its size while it slides and rests
        // wholly below the screen.
        popup.PopupOnAnchorMin = new Vector2(0.05f, 0.12f);
        popup.PopupOnAnchorMax = new Vector2(0.95f, 0.88f);
        popup.PopupOffAnchorMin = new Vector2(0.05f, -0.88f);
        popup.PopupOffAnchorMax = new Vector2(0.95f, -0.12f);
        panel.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
        var title = Term(panel, "Headline", ScriptTerms.DailyQuests.DailyQuestHeader, 84f, MenuLook.Orange, Top, new Vector2(0f, -110f), new Vector2(880f, 130f));
        title.Bold = true;
        popup.ResetTimeText = Text(panel, "ResetTime", 42f, MenuLook.Shade, Top, new Vector2(0f, -205f), new Vector2(880f, 60f), bold: false);

        // Three rows of 230 and two dividers of 6 take 702 of the 900 units. A fourth row would
        // need 938 even before the gaps.
        var list = Rect(panel, "Objectives", Top, new Vector2(0f, -700f), new Vector2(860f, 900f));
        popup.ObjectivesContainer = list.GameObject.AddComponent<CanvasGroup>();
        Line<VerticalLayoutGroup>(list, 20f, TextAnchor.UpperCenter);
        // Load and Hide clear out whatever is parented here, so a fixed widget must not be placed
        // under this list.
        popup.ObjectiveParent = list;
        popup.ObjectivePrefab = QuestEntryTemplate;
        popup.DividerPrefab = QuestDividerTemplate;

        var done = Rect(panel, "AllDone", Mid, new Vector2(0f, 40f), new Vector2(800f, 500f));
        Image(done, "Trophy", MenuLook.Yellow, PictureLook.Leaderboard, Mid, new Vector2(0f, 90f), new Vector2(240f, 240f));
        Term(done, "Head", ScriptTerms.DailyQuests.DailyQuestsAllComplete, 64f, MenuLook.Orange, Mid, new Vector2(0f, -80f), new Vector2(800f, 90f));
        Term(done, "Text", ScriptTerms.DailyQuests.DailyQuestCheckBack, 44f, MenuLook.Ink, Mid, new Vector2(0f, -170f), new Vector2(800f, 80f), false);
        // Kept apart from the list because SetScreenState shows one and hides the other, and
        // punches the scale of this whole group.
        popup.NoQuestsContainer = done.GameObject;
        done.GameObject.SetActive(false);

        var dim = Image(panel, "GiftBackground", Color.Black.WithAlpha(0.6f), Sprite.RoundedRectangle(200, 200, 56, "QuestDim"), Mid, Vector2.Zero, Vector2.Zero, raycast: true);
        dim.RectTransform.Stretch();
        popup.GiftBackground = dim.GameObject.AddComponent<CanvasGroup>();
        // ToogleGiftBackground reads its direction from the alpha: at 0 it fades in, above 0 it
        // fades out. Starting at 1 would turn the first claim's dimming into a fade-out.
        popup.GiftBackground.Alpha = 0f;
        dim.GameObject.SetActive(false);

        // Above the panel, clear of its rounded top edge.
        popup.CoinTally = MenuWidgets.CoinTallyButton(panel, Top, new Vector2(0f, 80f), out _);
        var close = MenuLook.Button(panel, "CloseButton", ScriptTerms.Popups.TutorialButton, MenuLook.Green, out _);
        close.RectTransform.Place(Bottom, Bottom, new Vector2(0f, 110f), new Vector2(400f, 130f));
        popup.BackButton = close;
    }

    /// <summary>
    /// Rows can come back from a pool with the last quest's state, so anything here that varies by
    /// quest has to be set again in DailyQuestListEntry.Load.
    /// </summary>
    static void BuildQuestEntry(GameObject go)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(840f, 230f);
        var entry = go.AddComponent<DailyQuestListEntry>();
        entry.CanvasGroup = go.AddComponent<CanvasGroup>();
        entry.Badge = Image(go.Transform, "Badge", MenuLook.Orange, PictureLook.Quests, new Vector2(0f, 0.5f), new Vector2(80f, 20f), new Vector2(120f, 120f));
        // Title, summary and bar end short of the claim button, a gap between them.
        entry.Title = Text(go.Transform, "Title", 46f, MenuLook.Ink, new Vector2(0f, 1f), new Vector2(380f, -40f), new Vector2(460f, 60f));
        entry.Title.Alignment = TextAnchor.MiddleLeft;
        entry.Summary = Text(go.Transform, "Summary", 36f, MenuLook.Shade, new Vector2(0f, 1f), new Vector2(380f, -100f), new Vector2(460f, 60f), bold: false);
        entry.Summary.Alignment = TextAnchor.MiddleLeft;
        var bar = Image(go.Transform, "ProgressBack", MenuLook.Shade.WithAlpha(0.25f), Sprite.RoundedRectangle(100, 40, 20, "QuestBarBack"), new Vector2(0f, 0f),
            new Vector2(380f, 55f), new Vector2(460f, 44f));
        var fill = UIFactory.CreateImage(bar.Transform, "Fill", MenuLook.Green, Sprite.RoundedRectangle(100, 40, 20, "QuestBarFill"), ImageType.Filled);
        // Load animates the fill amount and leaves the rectangle alone: progress 3 of a goal of 4
        // fills 0.75 of the width.
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        entry.ProgressBar = fill;
        entry.ProgressText = Text(bar.Transform, "Progress", 34f, Color.White, Mid, Vector2.Zero, new Vector2(440f, 44f));
        var claim = MenuLook.Button(go.Transform, "Claim", null, MenuLook.Green, out var claimText);
        // In a row 840 wide the button spans 630 to 830, and the texts and the bar end at 610.
        claim.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-110f, -20f), new Vector2(200f, 120f));
        claimText.FontSize = 36f;
        // Raises the caption and cuts 50 off its height, which leaves the lower part of the button
        // to the coin and the reward.
        claimText.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0f, 18f), new Vector2(0f, -50f));
        entry.ClaimButton = claim;
        entry.ClaimText = claimText;
        Image(claim.Transform, "Coin", HUDLook.Coin, PictureLook.Coin, Mid, new Vector2(-40f, -28f), new Vector2(36f, 36f));
        entry.RewardText = Text(claim.Transform, "Reward", 36f, Color.White, Mid, new Vector2(20f, -28f), new Vector2(100f, 44f));
        // Takes the button's place once the quest is collected. It must stay a sibling, since
        // SetState switches the button off and a child would vanish with it.
        var tick = Image(go.Transform, "Checkmark", MenuLook.Green, Sprite.Circle(100, "QuestTick"), new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(100f, 100f));
        Image(tick.Transform, "Tick", Color.White, MenuLook.CompleteSymbol, Mid, Vector2.Zero, new Vector2(60f, 60f));
        entry.Checkmark = tick.GameObject;
        tick.GameObject.SetActive(false);
    }

    static void BuildQuestToast(GameObject go)
    {
        go.AddComponent<RectTransform>().Stretch();
        MenuLook.OverEffects(go);
        // Added before the content, because the layout below reads OffScreenX and OnScreenX from
        // it.
        var toast = go.AddComponent<DailyQuestCompletePopup>();
        // Hung by its right edge, 610 past the screen's, the 560 wide card starts 50 units out of
        // view. OnEnable sets the position again, with a height for the menu or for play.
        var content = UIFactory.CreateImage(go.Transform, "Content", MenuLook.Paper, Sprite.RoundedRectangle(200, 120, 40, "QuestToast"), ImageType.Sliced);
        // Below the menu's lift headline and tagline, above the lifts.
        content.RectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(toast.OffScreenX, -640f), new Vector2(560f, 150f), new Vector2(1f, 0.5f));
        Image(content.Transform, "Badge", MenuLook.Green, PictureLook.Quests, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(100f, 100f));
        // Where the toast stops past the screen's right edge, the text keeps to the part in view.
        var hidden = Math.Max(0f, toast.OnScreenX);
        // With OnScreenX at -40 nothing is hidden, so the text is 400 wide at 60. At 50 it would
        // be 350 wide at 35: the left edge stays at -140 and the right one moves in by 50.
        var text = Term(content.Transform, "Text", ScriptTerms.StageCompletedPanel.QuestCompleted, 44f, MenuLook.Ink, Mid,
            new Vector2(60f - hidden / 2f, 0f), new Vector2(400f - hidden, 120f));
        text.FontSizeMax = 44f;
        text.FontSizeMin = 28f;
        text.EnableAutoSizing = true;
        toast.ContentButton = content.GameObject.AddComponent<Button>();
        toast.ContentButton.TargetGraphic = content;
        // OnEnable returns before its animation while this is null, so it must be set before the
        // toast is enabled for use.
        toast.SlideOutContent = content.RectTransform;
    }
}
