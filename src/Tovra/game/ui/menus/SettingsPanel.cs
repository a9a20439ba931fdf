/*
 * Runs the settings screen on top of controls that SettingsPanelTemplate puts into its properties.
 * Initialize looks up the managers, then sets up the section and the developer block; Start hooks
 * the buttons once; Show reloads everything that may have changed since the last showing. The
 * toggles' writes go through SettingsSection, while reset and log upload go straight to the game
 * manager and answer with a GenericPopup. The controls must be in place before Initialize, because
 * missing ones are skipped and not hooked up later.
 */
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The settings screen: the player's settings, the language list, the credits, a reset after a confirmation, the
/// log upload and the build version. Its developer block opens only under --dev.
/// </summary>
public class SettingsPanel : ScreenBaseOverride
{
    public const string LogsHeadline = "Publish logs";
    public const string LogsSent = "Logs has been sent. Thank you!";
    public const string LogsNotSent = "The logs could not be sent.";

    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    bool _wired;

    public SettingsSection SettingsSection { get; set; } = new();
    public Button? ResetUserButton { get; set; }
    public Button? LanguageSelectionButton { get; set; }
    public Button? CreditsButton { get; set; }
    public Button? SendLogsButton { get; set; }
    public Label? VersionInfoLabel { get; set; }
    public Label? VersionLabel { get; set; }
    public List<HorizontalLayoutGroup> LayoutGroups { get; } = new();
    public Button? DebugSettingsButton { get; set; }
    public GameObject? DebugSettings { get; set; }
    public SettingsDeveloperPanel? Developer { get; set; }

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _screenManager = Extensions.GetScreenManager();
        // Comes before Developer.Build, so whatever that connects to the section finds the stored
        // settings already loaded.
        SettingsSection.Setup();
        // The developer block stays off, unless the program runs with developer commands.
        var developer = Host.Application.DeveloperMode;
        if (EngineObject.IsAlive(DebugSettingsButton)) DebugSettingsButton.GameObject.SetActive(developer);
        if (EngineObject.IsAlive(DebugSettings)) DebugSettings.SetActive(false);
        Developer?.Build(SettingsSection, this);
        if (EngineObject.IsAlive(VersionLabel)) VersionLabel.Text = _gameManager?.DisplayVersionInfo ?? "";
    }

    protected override void Start()
    {
        base.Start();
        // Keeps a repeated Start from adding the listeners again; a doubled one on the developer
        // button would open and close the block in a single tap.
        if (_wired) return;
        _wired = true;
        LanguageSelectionButton?.SafeAddListenerWithTap(() => Screens?.ShowPopup<LanguageSelectionPopup>());
        CreditsButton?.SafeAddListenerWithTap(() => Screens?.ShowPopup<CreditsPopup>());
        ResetUserButton?.SafeAddListenerWithTap(ConfirmReset);
        SendLogsButton?.SafeAddListenerWithTap(SendLogs);
        DebugSettingsButton?.SafeAddListenerWithTap(() =>
        {
            if (EngineObject.IsAlive(DebugSettings)) DebugSettings.SetActive(!DebugSettings.ActiveSelf);
        });
        Developer?.Wire();
    }

    /// <summary>
    /// Looks the manager up again if Initialize found none.
    /// </summary>
    TovraScreenManager? Screens => _screenManager ??= Extensions.GetScreenManager();

    GenericPopup? Popup() => Screens?.ShowPopup<GenericPopup>();

    void ConfirmReset() =>
        Popup()?.Init(ScriptLocalization.Popups.ResetUserConfirmHead, ScriptLocalization.Popups.ResetUserConfirmText,
            ScriptLocalization.Popups.ResetUserConfirmOK, ScriptLocalization.Popups.ResetUserConfirmCancel, () =>
            {
                _gameManager?.ResetUserStats();
                // The notice waits 0.75 seconds after the reset and takes a fresh popup.
                Delay(0.75f, () => Popup()?.Init(ScriptLocalization.Popups.ResetUserHead, ScriptLocalization.Popups.ResetUserText, null,
                    ScriptLocalization.Popups.ResetUserButton));
            });

    // The thanks come only when every batch handed over was posted; nothing handed over, or a failed post, says so.
    void SendLogs()
    {
        var results = new List<bool>();
        // -1 means SendAllLogs has not returned yet, so a callback that runs inside that call
        // can't show the result too early.
        var handed = -1;
        var shown = false;
        void ShowWhenDone()
        {
            // With 3 batches handed over, two results still wait and the third shows the popup;
            // shown keeps it to one.
            if (shown || handed < 0 || results.Count < handed) return;
            shown = true;
            var sent = handed > 0 && !results.Contains(false);
            Popup()?.Init(LogsHeadline, sent ? LogsSent : LogsNotSent, null, "OK");
        }
        handed = _gameManager?.SendAllLogs(true, ok =>
        {
            results.Add(ok);
            ShowWhenDone();
        }) ?? 0;
        // Covers the cases where no later callback will come: nothing handed over (0, also without
        // a game manager), or all results in before the count was known.
        ShowWhenDone();
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        SettingsSection.Update();
        if (EngineObject.IsAlive(VersionInfoLabel)) VersionInfoLabel.Text = _gameManager?.VersionInfo ?? "";
        Developer?.RefreshPairs();
        var spacing = PausePanel.RowSpacing(Screens);
        foreach (var row in LayoutGroups)
        {
            if (!EngineObject.IsAlive(row)) continue;
            row.Spacing = spacing;
            // Applies the new spacing at once, before base.Show.
            LayoutRebuilder.ForceRebuildLayoutImmediate(row.RectTransform);
        }
        base.Show(previousPanelResult, theme, isBackNav);
    }

    protected override void Update()
    {
        base.Update();
        if (!Input.BackPressed || Screens is not { } screens) return;
        // An open popup or a locked canvas keeps the back press from also leaving the screen
        // beneath.
        if ((EngineObject.IsAlive(screens.CanvasGroup) && !screens.CanvasGroup.Interactable) || screens.IsShowingAnyPopup || PopupBase.Topmost(Host) != null) return;
        if (!screens.IsShowingScreen<SettingsPanel>()) return;
        BackButton?.OnClick.Invoke();
    }
}
