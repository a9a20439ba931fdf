/*
 * Fills a popup with one toggle row per offered language and gives it a second, smaller popup that
 * opens two web addresses. Initialize builds the rows, OnBecameActive sizes the popup from their
 * count, and Show marks the current language. The object name of a row is the language's key: Show
 * compares it with the current language, and the row's toggle handler passes it to SetLanguage.
 */
using Engine;
using Engine.Localization;
using Engine.UI;
using Tovra.Core;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The languages the game offers, each by the translation of its name; choosing one switches at once.</summary>
public class LanguageSelectionPopup : PopupBase
{
    public Template? RowTemplate { get; set; }
    public RectTransform? LanguageSelectionParent { get; set; }
    public ToggleGroup? ToggleGroup { get; set; }
    public List<UILanguage> UILanguages { get; } = new();

    public override void Initialize()
    {
        base.Initialize();
        UILanguages.Clear();
        if (RowTemplate == null || !EngineObject.IsAlive(LanguageSelectionParent)) return;
        var localization = LocalizationManager.Of(Host);
        // Sorted by the displayed text in ordinal order, so the order follows the language active
        // when Initialize runs. A name without a translation shows and sorts as itself.
        var named = localization.Languages
            .Select(l => (Language: l, Display: localization.Translate("Languages/" + l.Name) ?? l.Name))
            .OrderBy(l => l.Display, StringComparer.Ordinal);
        foreach (var (language, display) in named)
        {
            var row = EngineObject.Instantiate(RowTemplate, LanguageSelectionParent, false);
            // Must stay the untranslated language name, since selection and switching both read it
            // back from the object.
            row.Name = language.Name;
            var ui = row.GetComponent<UILanguage>();
            if (ui == null) continue;
            if (EngineObject.IsAlive(ui.LanguageLabel)) ui.LanguageLabel.Text = display;
            if (EngineObject.IsAlive(ui.Toggle)) ui.Toggle.Group = ToggleGroup;
            UILanguages.Add(ui);
        }
    }

    public override void OnBecameActive()
    {
        FitToRows(UILanguages.Count);
        base.OnBecameActive();
    }

    public const float HeadHeight = 160f, FootHeight = 220f, RowHeight = 84f;
    const float ScreenHeight = 1920f, MaxHeight = 0.76f;

    /// <summary>As tall as its rows (two to a line) need, centred on the screen; a long list keeps the full height.</summary>
    void FitToRows(int rows)
    {
        // Rounds up, so an odd last row gets its own line: 11 rows make 6 lines and (160 + 220 + 6
        // * 84) / 1920 = 0.46 of the screen. The cap takes over from 13 lines, that is 25 rows; an
        // empty list is sized for one line.
        var lines = (rows + 1) / 2;
        var height = Math.Min(MaxHeight, (HeadHeight + FootHeight + Math.Max(1, lines) * RowHeight) / ScreenHeight);
        PopupOnAnchorMin = PopupOnAnchorMin with { Y = 0.5f - height / 2f };
        PopupOnAnchorMax = PopupOnAnchorMax with { Y = 0.5f + height / 2f };
        // The off position is the same rectangle exactly one screen height lower, so it must be
        // derived after the on anchors.
        PopupOffAnchorMin = PopupOnAnchorMin with { Y = PopupOnAnchorMin.Y - 1f };
        PopupOffAnchorMax = PopupOnAnchorMax with { Y = PopupOnAnchorMax.Y - 1f };
    }

    public override void Show(IPanelSubmitResult? result, IGUITheme? theme, bool isBackNav)
    {
        base.Show(result, theme, isBackNav);
        var current = LocalizationManager.Of(Host).CurrentLanguage;
        // Writes each live toggle without notifying, so opening the popup never switches the
        // language.
        foreach (var row in UILanguages)
            if (EngineObject.IsAlive(row.Toggle) && string.Equals(row.GameObject.Name, current, StringComparison.Ordinal)) row.Toggle.SetIsOnWithoutNotify(true);
            else if (EngineObject.IsAlive(row.Toggle)) row.Toggle.SetIsOnWithoutNotify(false);
    }
}

/// <summary>One row of the language list: switching its toggle on switches the game's language to the row's.</summary>
public class UILanguage : Behaviour
{
    bool _wired;

    public Toggle? Toggle { get; set; }
    public Label? LanguageLabel { get; set; }

    protected override void Start()
    {
        base.Start();
        if (_wired || !EngineObject.IsAlive(Toggle)) return;
        _wired = true;
        Toggle.OnValueChanged.AddListener(on =>
        {
            // A row being switched off must not select its own language.
            if (!on) return;
            // The key is the name of the label's direct parent, so the label has to sit right
            // under the named row; without a label or parent this object's own name is used.
            var name = LanguageLabel?.Transform.Parent?.GameObject.Name ?? GameObject.Name;
            LocalizationManager.Of(Host).SetLanguage(name);
        });
    }
}

/// <summary>Two buttons: the privacy policy and the licence terms, each at the address its term holds.</summary>
public class CreditsPopup : PopupBase
{
    bool _wired;

    public Button? PrivacyPolicyButton { get; set; }
    public Button? EulaButton { get; set; }

    protected override void Start()
    {
        base.Start();
        if (_wired) return;
        _wired = true;
        PrivacyPolicyButton?.SafeAddListenerWithTap(() => Open(ScriptTerms.Popups.CreditsPrivacyURL));
        EulaButton?.SafeAddListenerWithTap(() => Open(ScriptTerms.Popups.CreditsEulaURL));
    }

    /// <summary>
    /// The address is translated at the tap, so it follows the language active then.
    /// </summary>
    void Open(string term) => Extensions.GetScreenManager()?.OpenAddress(LocalizationManager.Of(Host).Translate(term));
}
