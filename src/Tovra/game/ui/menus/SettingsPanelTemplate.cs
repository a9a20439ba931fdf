/*
 * Builds the controls of the settings screen and its popups in code and hands them to the classes
 * that run them. Register ties each builder to its screen or popup type; Build lays out the main
 * screen and ends with BuildDeveloper, which fills the developer block. The builders attach no
 * click handlers: they only fill properties, which SettingsPanel and SettingsSection hook up in
 * Initialize and Start. A control that is created but not assigned to its property therefore shows
 * up without doing anything. ToggleRow and LanguageRow are row templates, handed over for the
 * lists to be filled later.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The settings screen's template with its language list and credits popups.</summary>
public static class SettingsPanelTemplate
{
    public static void Register(ResourceLoader resources)
    {
        Screen<SettingsPanel>(resources, Build);
        ScreenTemplates.Popup<LanguageSelectionPopup>(resources, BuildLanguages);
        ScreenTemplates.Popup<CreditsPopup>(resources, BuildCredits);
        // The login popup brings its own builder, so only its registration belongs here.
        ScreenTemplates.Popup<Tovra.Services.FacebookLoginPopup>(resources, Tovra.Services.FacebookLoginPopup.Build);
    }

    /// <summary>
    /// Makes a 400 by 120 button. A caption comes either from a term or, for wording without one,
    /// from text, which is written over the caption after the button is made.
    /// </summary>
    static Button Wide(RectTransform parent, string name, string? term, Color colour, string? text = null)
    {
        var button = MenuLook.Button(parent, name, term, colour, out var caption);
        if (text != null) caption.Text = text;
        button.RectTransform.SizeDelta = new Vector2(400f, 120f);
        return button;
    }

    static HorizontalLayoutGroup Row(RectTransform parent, string name, float y)
    {
        // Rows are 130 high and Build sets them 150 apart (160, 10, -140), which leaves 20 units
        // between them. Two 400 wide buttons leave 160 of the 960 for spacing.
        return Line<HorizontalLayoutGroup>(Rect(parent, name, Mid, new Vector2(0f, y), new Vector2(960f, 130f)));
    }

    static void Build(SettingsPanel panel, RectTransform root)
    {
        panel.SupportsGoingBackFrom = false;
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Night).RectTransform.Stretch();
        MenuLook.Term(root, "Heading", ScriptTerms.PausePanel.Settings, 96f, Color.White).RectTransform
            .Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -220f), new Vector2(-260f, 160f));
        var back = MenuLook.Button(root, "BackButton", null, MenuLook.Shade, out var backCaption);
        backCaption.Text = "<";
        back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(110f, -220f), new Vector2(130f, 130f));
        // The panel's Update invokes this button's click on a back press, so key and tap take the
        // same way out.
        panel.BackButton = back;

        var section = panel.SettingsSection;
        // Also assigns the section's hand, music, effects and vibration toggles, so it must run
        // before the section's Setup, which adds their listeners. The quality toggle and the hand
        // backgrounds stay unset here, and the section skips them while they are null.
        var toggles = section.BuildToggleRow(root);
        toggles.RectTransform.Place(Mid, Mid, new Vector2(0f, 430f), new Vector2(960f, 260f));
        panel.LayoutGroups.Add(toggles);

        var first = Row(root, "LanguageAndCredits", 160f);
        panel.LanguageSelectionButton = Wide(first.RectTransform, "LanguageButton", ScriptTerms.PausePanel.SelectLanguage, MenuLook.Blue);
        panel.CreditsButton = Wide(first.RectTransform, "CreditsButton", ScriptTerms.PausePanel.Credits, MenuLook.Blue);
        var second = Row(root, "ShareAndRate", 10f);
        // Share and rate belong to the section, whose Setup hooks them; the other buttons of these
        // rows belong to the panel and are hooked in its Start.
        section.ShareButton = Wide(second.RectTransform, "ShareButton", ScriptTerms.Leaderboards.Share, MenuLook.Green);
        section.RateButton = Wide(second.RectTransform, "RateButton", ScriptTerms.PausePanel.Rate, MenuLook.Yellow);
        var third = Row(root, "ResetAndLogs", -140f);
        panel.ResetUserButton = Wide(third.RectTransform, "ResetUserButton", ScriptTerms.PausePanel.ResetUser, MenuLook.Orange);
        panel.SendLogsButton = Wide(third.RectTransform, "SendLogsButton", null, MenuLook.Shade, "Send logs");
        // Show spaces and rebuilds only the rows in this list, so a new row has to be added here
        // as well.
        panel.LayoutGroups.AddRange([first, second, third]);

        var version = MenuLook.Text(root, "Version", 40f, MenuLook.Paper.WithAlpha(0.7f));
        // A build's version carries its whole commit id: it shrinks to one line rather than breaking inside the id.
        version.WordWrapping = false;
        version.FontSizeMax = 40f;
        // The text shrinks from 40 down to 20 at most; a longer version string gets no smaller
        // than that.
        version.FontSizeMin = 20f;
        version.EnableAutoSizing = true;
        version.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 90f), new Vector2(-120f, 60f));
        panel.VersionLabel = version;

        var devButton = Wide(root, "DebugSettingsButton", null, MenuLook.Purple, "Developer");
        // Replaces the 400 by 120 that Wide has set with a height of 110.
        devButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(400f, 110f));
        panel.DebugSettingsButton = devButton;
        BuildDeveloper(panel, root);
    }

    /// <summary>
    /// Builds the block whether or not developer mode is on; the panel's Initialize hides it and
    /// decides whether the button that opens it is visible.
    /// </summary>
    static void BuildDeveloper(SettingsPanel panel, RectTransform root)
    {
        var block = UIFactory.CreateImage(root, "DebugSettings", MenuLook.Night.WithAlpha(0.97f), Sprite.RoundedRectangle(200, 200, 40), ImageType.Sliced);
        // The block starts at a fifth of the root's height. The developer button, which also
        // closes it, reaches up to 220 + 55 = 275 units, so the two stay apart while the root is
        // taller than 1375 units.
        block.RectTransform.Place(new Vector2(0.03f, 0.2f), new Vector2(0.97f, 0.86f), Vector2.Zero, Vector2.Zero);
        panel.DebugSettings = block.GameObject;
        var dev = new SettingsDeveloperPanel();
        panel.Developer = dev;
        // Takes the upper 70 percent of the block, less a margin of 20 on each side. Cells fill
        // from the top, and the version text below lies in the lowest strip of this same area, so
        // more buttons use up the room above it.
        var grid = UIFactory.CreateRect("Buttons", block.RectTransform).Place(new Vector2(0f, 0.3f), Vector2.One, Vector2.Zero, new Vector2(-40f, -40f));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(320f, 84f);
        layout.Spacing = new Vector2(10f, 10f);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Without a parent the button becomes a grid cell itself and takes its size from the grid.
        Button Small(string name, string text, Transform? parent = null)
        {
            var button = MenuLook.Button(parent ?? grid, name, null, MenuLook.Shade, out var caption);
            caption.Text = text;
            caption.FontSize = 30f;
            return button;
        }
        // The halves of a pair sit in holders of their own, which the screen switches.
        Button Half(string name, string text)
        {
            // The holder is the grid's cell, not the button, so the button has to be stretched to
            // fill it.
            var holder = UIFactory.CreateRect(name + "Half", grid);
            var button = Small(name, text, holder);
            button.RectTransform.Stretch();
            return button;
        }
        dev.UnlockLiftsButton = Half("UnlockLiftsButton", "Unlock lifts");
        // The parent is the holder that Half has just made, so it can't be null here. Switching
        // the holder, not the button, takes the whole cell away.
        dev.UnlockPanel = dev.UnlockLiftsButton.Transform.Parent!.GameObject;
        dev.LockLiftsButton = Half("LockLiftsButton", "Lock lifts");
        dev.LockPanel = dev.LockLiftsButton.Transform.Parent!.GameObject;
        dev.AddCoinsButton = Small("AddCoinsButton", "+5000 coins");
        dev.UpdateChallengeButton = Small("UpdateChallengeButton", "Update challenges");
        dev.UnlockAllChallengesButton = Small("UnlockAllChallengesButton", "Unlock challenges");
        dev.ClearUserChallengesButton = Small("ClearUserChallengesButton", "Clear challenges");
        dev.UpdateCraneStagesButton = Small("UpdateCraneStagesButton", "Update crane stages");
        dev.UnlockAllCraneStagesButton = Small("UnlockAllCraneStagesButton", "Unlock crane stages");
        dev.ClearUserCraneStagesButton = Small("ClearUserCraneStagesButton", "Clear crane stages");
        dev.UpdateDogStagesButton = Small("UpdateDogStagesButton", "Update dog stages");
        dev.UnlockAllDogStagesButton = Small("UnlockAllDogStagesButton", "Unlock dog stages");
        dev.ClearUserDogStagesButton = Small("ClearUserDogStagesButton", "Clear dog stages");
        dev.UnlockAllStagesAndPassengersButton = Small("UnlockAllStagesAndPassengersButton", "Unlock everything");
        dev.EnableObjectiveCompleteButton = Small("EnableObjectiveCompleteButton", "Debug input");
        dev.EnableTransparentUIButton = Small("EnableTransparentUIButton", "Transparent UI");
        dev.EnableEndlessButton = Half("EnableEndlessButton", "Enable endless");
        dev.DisableEndlessButton = Half("DisableEndlessButton", "Disable endless");
        dev.HidePauseAndPowerupButton = Half("HidePauseAndPowerupButton", "Hide pause");
        dev.ShowPauseAndPowerupButton = Half("ShowPauseAndPowerupButton", "Show pause");
        dev.DailyGiftMinuteButton = Half("DailyGiftMinuteButton", "Gifts by minute");
        dev.DailyGiftDayButton = Half("DailyGiftDayButton", "Gifts by day");
        dev.DogModeEnabledButton = Half("DogModeEnabledButton", "Enable dog mode");
        dev.DogModeDisabledButton = Half("DogModeDisabledButton", "Disable dog mode");
        dev.ResetDailyGiftButton = Small("ResetDailyGiftButton", "Reset gifts");
        dev.ProgressDailyQuestsButton = Small("ProgressDailyQuestsButton", "Next quests");
        dev.ForceStatsSaveButton = Small("ForceStatsSaveButton", "Save statistics");
        dev.DisableLevelsButton = Small("DisableLevelsButton", "< Open >");
        // The label is handed over with its button, so the caption can be changed later without
        // another search.
        dev.DisableLevelsButtonLabel = dev.DisableLevelsButton.GetComponentInChildren<Label>();
        dev.EnablePassengersButton = Small("EnablePassengersButton", "< Open >");
        dev.EnablePassengersButtonLabel = dev.EnablePassengersButton.GetComponentInChildren<Label>();

        // The two lists share the bottom of the block, left and right of a gap of 2 percent, and
        // end at 0.29, just below the button area.
        dev.SettingsLevelsPanel = List(block.RectTransform, "Levels", new Vector2(0.02f, 0.02f), new Vector2(0.49f, 0.29f));
        dev.SettingsPassengerPanel = List(block.RectTransform, "Passengers", new Vector2(0.51f, 0.02f), new Vector2(0.98f, 0.29f));
        dev.ToggleRowTemplate = ToggleRow;
        var info = MenuLook.Text(block.RectTransform, "VersionInfo", 24f, MenuLook.Paper, TextAnchor.UpperLeft);
        info.RectTransform.Place(new Vector2(0.02f, 0.3f), new Vector2(0.98f, 0.36f), Vector2.Zero, Vector2.Zero);
        // Sits in the developer block but belongs to the panel, which refreshes it on every Show;
        // VersionLabel is filled once, in Initialize.
        panel.VersionInfoLabel = info;
    }

    /// <summary>
    /// Makes an empty list that starts inactive, so it has to be switched on before its rows can be
    /// seen. The layout sets the width of the rows but leaves their height alone.
    /// </summary>
    static RectTransform List(RectTransform parent, string name, Vector2 min, Vector2 max)
    {
        var list = UIFactory.CreateRect(name, parent).Place(min, max, Vector2.Zero, Vector2.Zero);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        list.GameObject.SetActive(false);
        return list;
    }

    static readonly Template ToggleRow = new("ToggleRow", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        // In a list from List only the height of 56 counts, as the layout there controls the
        // width.
        rect.SizeDelta = new Vector2(440f, 56f);
        var toggle = UIFactory.CreateToggle(rect, "Toggle", "", false);
        toggle.GetComponent<RectTransform>()!.Stretch();
        // The label is the one CreateToggle has made; its text is left empty for whoever creates
        // the row.
        var label = toggle.GetComponentInChildren<Label>()!;
        label.FontSize = 28f;
        label.Color = Color.White;
    });

    static void BuildLanguages(LanguageSelectionPopup popup, RectTransform panel)
    {
        popup.PopupOnAnchorMin = new Vector2(0.07f, 0.12f);
        popup.PopupOnAnchorMax = new Vector2(0.93f, 0.88f);
        // The off anchors are the on anchors moved down by exactly one parent height (0.12 - 1 =
        // -0.88, 0.88 - 1 = -0.12), so the popup keeps its size between the two places. Change
        // both pairs together.
        popup.PopupOffAnchorMin = new Vector2(0.07f, -0.88f);
        popup.PopupOffAnchorMax = new Vector2(0.93f, -0.12f);
        panel.Place(popup.PopupOffAnchorMin, popup.PopupOffAnchorMax, Vector2.Zero, Vector2.Zero);
        // Fixed margins: the popup's height follows the number of languages.
        MenuLook.Term(panel, "Headline", ScriptTerms.PausePanel.SelectLanguage, 72f, MenuLook.Ink).RectTransform
            .Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -LanguageSelectionPopup.HeadHeight / 2f - 10f), new Vector2(0f, LanguageSelectionPopup.HeadHeight));
        // Leaves the head free above and the foot free below at any popup height. With a head of
        // 200 and a foot of 180, say, the list is 380 shorter than the popup and its centre moves
        // down by 10, which gives margins of exactly 200 and 180.
        var list = UIFactory.CreateRect("Languages", panel).Place(new Vector2(0.05f, 0f), new Vector2(0.95f, 1f),
            new Vector2(0f, (LanguageSelectionPopup.FootHeight - LanguageSelectionPopup.HeadHeight) / 2f),
            new Vector2(0f, -(LanguageSelectionPopup.FootHeight + LanguageSelectionPopup.HeadHeight)));
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        // The same size as LanguageRow. Two columns need 400 + 12 + 400 = 812 units; the list has
        // 0.86 x 0.9 = 0.774 of the width of the popup's parent, so that must be about 1050 units
        // or more.
        grid.CellSize = new Vector2(400f, 76f);
        grid.Spacing = new Vector2(12f, 8f);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        popup.LanguageSelectionParent = list;
        // The group sits on the list, but LanguageRow does not join it; each row's toggle still
        // has to be given the group when the row is created.
        popup.ToggleGroup = list.GameObject.AddComponent<ToggleGroup>();
        popup.RowTemplate = LanguageRow;
        var close = MenuLook.Button(panel, "CloseButton", null, MenuLook.Green, out var caption);
        caption.Text = "OK";
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(300f, 120f));
        popup.BackButton = close;
    }

    static readonly Template LanguageRow = new("UILanguage", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400f, 76f);
        var ui = go.AddComponent<UILanguage>();
        ui.Toggle = go.AddComponent<Toggle>();
        var back = UIFactory.CreateImage(rect, "Background", MenuLook.Paper, Sprite.RoundedRectangle(100, 60, 20), ImageType.Sliced);
        back.RectTransform.Stretch();
        var on = UIFactory.CreateImage(rect, "On", MenuLook.Green, Sprite.RoundedRectangle(100, 60, 20), ImageType.Sliced);
        on.RectTransform.Stretch();
        // Lets taps through to the background, which is the toggle's target graphic.
        on.RaycastTarget = false;
        ui.Toggle.TargetGraphic = back;
        ui.Toggle.Graphic = on;
        var label = MenuLook.Text(rect, "Label", 34f, MenuLook.Ink);
        label.RectTransform.Stretch();
        ui.LanguageLabel = label;
    });

    /// <summary>
    /// Sets no on and off anchors, unlike BuildLanguages, so the popup keeps the ones it already
    /// has.
    /// </summary>
    static void BuildCredits(CreditsPopup popup, RectTransform panel)
    {
        MenuLook.Term(panel, "Headline", ScriptTerms.Popups.CreditsHead, 80f, MenuLook.Ink).RectTransform
            .Place(new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        MenuLook.Term(panel, "Text", ScriptTerms.Popups.CreditsText, 44f, MenuLook.Shade).RectTransform
            .Place(new Vector2(0.08f, 0.45f), new Vector2(0.92f, 0.8f), Vector2.Zero, Vector2.Zero);
        popup.PrivacyPolicyButton = MenuLook.Button(panel, "PrivacyButton", ScriptTerms.Popups.CreditsPrivacyText, MenuLook.Blue, out _);
        // Both link buttons hang from the same point, 210 to the left and right. At 380 wide each
        // ends 20 units from the middle, which leaves a gap of 40; a wider button needs a larger
        // offset.
        popup.PrivacyPolicyButton.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(-210f, 0f), new Vector2(380f, 110f));
        popup.EulaButton = MenuLook.Button(panel, "EulaButton", ScriptTerms.Popups.CreditsEulaText, MenuLook.Blue, out _);
        popup.EulaButton.RectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(210f, 0f), new Vector2(380f, 110f));
        var close = MenuLook.Button(panel, "CloseButton", null, MenuLook.Green, out var caption);
        caption.Text = "OK";
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(300f, 120f));
        popup.BackButton = close;
    }
}
