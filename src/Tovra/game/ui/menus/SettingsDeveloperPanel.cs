/*
 * Runs the developer controls of the settings screen through buttons, labels and lists that
 * outside code assigns to its properties. Build fetches the game and screen managers and fills the
 * stage and passenger lists; Wire attaches the tap handlers, which look those managers up when
 * tapped and so need Build to have run by then. Downloads, unlocks and clears report through
 * Notice, while the paired switches change a constant or a user statistic and then call
 * RefreshPairs to show the button that undoes the present state.
 */
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The settings screen's developer block: content locks, coins, the three stage tables, constants and statistics
/// flags, and the lists that leave single stages out or lock single passengers. Shown only under --dev.
/// </summary>
public sealed class SettingsDeveloperPanel
{
    /// <summary>
    /// Null until Build runs. The handlers test for that, so a tap before Build passes over the
    /// game and screen calls instead of throwing.
    /// </summary>
    IGameManager? _game;
    TovraScreenManager? _screens;
    SettingsSection? _section;
    /// <summary>
    /// The behaviour handed to the table downloads to run on; without it an update tap does
    /// nothing.
    /// </summary>
    Behaviour? _runner;

    /// <summary>
    /// RefreshLifts shows this panel while some lift is not owned and LockPanel once they all are.
    /// </summary>
    public GameObject? UnlockPanel { get; set; }
    public Button? UnlockLiftsButton { get; set; }
    public GameObject? LockPanel { get; set; }
    public Button? LockLiftsButton { get; set; }
    public Button? AddCoinsButton { get; set; }
    public Button? UpdateChallengeButton { get; set; }
    public Button? UnlockAllChallengesButton { get; set; }
    public Button? ClearUserChallengesButton { get; set; }
    public Button? UpdateCraneStagesButton { get; set; }
    public Button? UnlockAllCraneStagesButton { get; set; }
    public Button? ClearUserCraneStagesButton { get; set; }
    public Button? UpdateDogStagesButton { get; set; }
    public Button? UnlockAllDogStagesButton { get; set; }
    public Button? ClearUserDogStagesButton { get; set; }
    public Button? UnlockAllStagesAndPassengersButton { get; set; }
    public Button? DisableLevelsButton { get; set; }
    public Label? DisableLevelsButtonLabel { get; set; }
    public Button? EnablePassengersButton { get; set; }
    public Label? EnablePassengersButtonLabel { get; set; }
    public Button? EnableObjectiveCompleteButton { get; set; }
    public Button? EnableTransparentUIButton { get; set; }
    public Button? EnableEndlessButton { get; set; }
    public Button? DisableEndlessButton { get; set; }
    public Button? HidePauseAndPowerupButton { get; set; }
    public Button? ShowPauseAndPowerupButton { get; set; }
    public Button? DailyGiftMinuteButton { get; set; }
    public Button? DailyGiftDayButton { get; set; }
    public Button? DogModeEnabledButton { get; set; }
    public Button? DogModeDisabledButton { get; set; }
    public Button? ResetDailyGiftButton { get; set; }
    public Button? ProgressDailyQuestsButton { get; set; }
    public Button? ForceStatsSaveButton { get; set; }
    /// <summary>
    /// Source of the rows in both lists. It needs a Toggle among its children to be connected to a
    /// stage or passenger; a Label is optional and receives the id.
    /// </summary>
    public Template? ToggleRowTemplate { get; set; }
    public RectTransform? SettingsPassengerPanel { get; set; }
    public RectTransform? SettingsLevelsPanel { get; set; }

    /// <summary>The rows of the two lists, once built.</summary>
    public int LevelRows => SettingsLevelsPanel?.ChildCount ?? 0;

    /// <summary>
    /// Safe to repeat as far as the lists go, since both are emptied before they are filled; the
    /// managers are fetched anew as well.
    /// </summary>
    public void Build(SettingsSection section, Behaviour runner)
    {
        _section = section;
        _runner = runner;
        _game = Extensions.GetGameManager();
        _screens = Extensions.GetScreenManager();
        Clear(SettingsLevelsPanel);
        Clear(SettingsPassengerPanel);
        var stages = ContentLookup.Catalog.Stages;
        // The section decides what a toggle does; this loop only supplies rows. When Row gives
        // null, because the list, the template or its Toggle is missing, the stage is left
        // unconnected.
        foreach (var stage in stages.Contents)
            if (Row(SettingsLevelsPanel, "LevelToggle", stage.Id) is { } toggle) section.ConnectLevelToggle(toggle, stage);
        foreach (var passenger in stages.PossiblePassengers)
            if (Row(SettingsPassengerPanel, "PassengerToggle", passenger.ColorId) is { } toggle) section.ConnectPassengerToggle(toggle, passenger);
    }

    static void Clear(Transform? parent)
    {
        if (!EngineObject.IsAlive(parent)) return;
        // Runs from the end so that the indexes still to come stay valid even if a destroyed child
        // leaves the list at once. Going forward over three children, removing the first would
        // move the second into its place and it would be skipped.
        for (var i = parent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).GameObject);
    }

    Toggle? Row(RectTransform? parent, string name, string label)
    {
        // Checked before anything is created, so a missing list or template leaves no stray row
        // behind.
        if (!EngineObject.IsAlive(parent) || ToggleRowTemplate == null) return null;
        var row = EngineObject.Instantiate(ToggleRowTemplate, parent);
        row.Name = name;
        if (row.GetComponentInChildren<Label>() is { } text) text.Text = label;
        return row.GetComponentInChildren<Toggle>();
    }

    /// <summary>
    /// Attaches the handlers. A button that was not assigned is skipped, so a layout may leave some
    /// out.
    /// </summary>
    public void Wire()
    {
        UnlockLiftsButton?.SafeAddListenerWithTap(() =>
        {
            _game?.UnlockAllLifts();
            RefreshLifts();
        });
        LockLiftsButton?.SafeAddListenerWithTap(() =>
        {
            _game?.LockAllLifts();
            RefreshLifts();
        });
        AddCoinsButton?.SafeAddListenerWithTap(() => _game?.AddDebugCoins(5000));
        // Read once and captured, so the downloads and the unlock buttons work on the same stage
        // library.
        var library = ContentLookup.Catalog.Stages;
        WireUpdate(UpdateChallengeButton, (runner, done) => StageTableDownloads.ReadExternalChallenges(runner, library, done),
            "Challenges updated", "Challenge update ok, everything seems to be good!", "Challenge update failed with this error: ");
        WireUpdate(UpdateCraneStagesButton, (runner, done) => StageTableDownloads.ReadExternalCraneStages(runner, library, done),
            "Crane stages updated", "Crane update ok, everything seems to be good!", "Crane stages update failed with this error: ");
        WireUpdate(UpdateDogStagesButton, (runner, done) => StageTableDownloads.ReadExternalDogStages(runner, library, done),
            "Dog stages updated", "Dog update ok, everything seems to be good!", "Dog stages update failed with this error: ");
        // The stage list is passed as a function and read at the tap, so an unlock after a
        // download uses what the library holds by then.
        WireUnlockAll(UnlockAllChallengesButton, () => library.ChallengeStages, (s, last) => _game?.SkipChallenge(s.Id, s.Order, true, last),
            "Challenges unlocked", "Challenges unlocked. Make sure all stages is umlocked as well to access them all");
        WireUnlockAll(UnlockAllCraneStagesButton, () => library.CraneStages, (s, last) => _game?.SkipCraneStage(s.Id, s.Order, true, last),
            "Crane stages unlocked", "Crane stages unlocked");
        WireUnlockAll(UnlockAllDogStagesButton, () => library.DogStages, (s, last) => _game?.SkipDogModeStage(s.Id, s.Order, true, last),
            "Dog stages unlocked", "Dog stages unlocked");
        WireClear(ClearUserChallengesButton, s => s.ClearUserChallenges(), "Challenges cleared", "User challenges removed!");
        WireClear(ClearUserCraneStagesButton, s => s.ClearUserCraneStages(), "Crane stages cleared", "User crane stages removed!");
        WireClear(ClearUserDogStagesButton, s => s.ClearUserDogStages(), "Dog stages cleared", "User dog stages removed!");
        UnlockAllStagesAndPassengersButton?.SafeAddListenerWithBackTap(() => _game?.UnlockAllStagesAndPassengers());
        DisableLevelsButton?.SafeAddListenerWithTap(() => ToggleList(SettingsLevelsPanel, DisableLevelsButtonLabel));
        EnablePassengersButton?.SafeAddListenerWithTap(() => ToggleList(SettingsPassengerPanel, EnablePassengersButtonLabel));
        EnableObjectiveCompleteButton?.SafeAddListenerWithTap(() => _game?.EnableDebug());
        EnableTransparentUIButton?.SafeAddListenerWithTap(() =>
        {
            if (_screens != null) _screens.UseDebugTransparentUI = true;
        });
        // Each button of a pair sets a fixed value instead of flipping the current one, so
        // repeating a tap does no harm; the refresh afterwards swaps which of the two is visible.
        WireFlag(EnableEndlessButton, () => SetEndless(true));
        WireFlag(DisableEndlessButton, () => SetEndless(false));
        WireFlag(HidePauseAndPowerupButton, () => SetPauseHidden(true));
        WireFlag(ShowPauseAndPowerupButton, () => SetPauseHidden(false));
        WireFlag(DailyGiftMinuteButton, () => SetGiftInterval(TimeCheckMode.Minute));
        WireFlag(DailyGiftDayButton, () => SetGiftInterval(TimeCheckMode.Date));
        WireFlag(DogModeEnabledButton, () => SetDogMode(true));
        WireFlag(DogModeDisabledButton, () => SetDogMode(false));
        ResetDailyGiftButton?.SafeAddListenerWithTap(() => _game?.ResetUnlockedGifts());
        ProgressDailyQuestsButton?.SafeAddListenerWithTap(() => DailyQuestManager.Instance?.ForceNewQuestProgression());
        ForceStatsSaveButton?.SafeAddListenerWithTap(() =>
        {
            // More than a plain save: a result of 3 for this stage is written into the user's
            // statistics first and stored along with the rest.
            _game?.UserStats.UpdateCompletedStarStage("Gold Mine", 3);
            _game?.SaveUserStats(1);
        });
    }

    static void WireFlag(Button? button, Action action) => button?.SafeAddListenerWithTap(action);

    /// <summary>
    /// Shows a one-button popup and re-enables the given button when it is confirmed. Escape is
    /// mapped to the submit button so that this way of closing runs the same callback and does not
    /// leave the button disabled.
    /// </summary>
    void Notice(string headline, string text, Button? reenable) =>
        _screens?.ShowPopup<GenericPopup>()?.Init(headline, text, "OK!", null, () =>
        {
            // The settings screen may be gone by the time the popup is confirmed, hence the check.
            if (EngineObject.IsAlive(reenable)) reenable.Interactable = true;
        }, null, PopupBase.EscapeButtonAction.SubmitButton);

    /// <summary>
    /// Shared flow of the three table updates: disable the button, show the loader, download, then
    /// report. The button stays disabled until the notice is confirmed, so the same download can't
    /// be started twice over.
    /// </summary>
    void WireUpdate(Button? button, Action<Behaviour, Action<bool, string?>> download, string okHead, string okText, string failText)
    {
        button?.SafeAddListenerWithBackTap(() =>
        {
            // Has to come before the button is disabled and the loader shown, because without a
            // download no callback would undo either.
            if (_runner == null) return;
            button.Interactable = false;
            _screens?.ShowTovraLoader(false, 0.5f);
            download(_runner, (ok, error) =>
            {
                // Runs on success and failure alike, so the loader is gone before the notice
                // appears.
                _screens?.HideTovraLoader(false, 0.3f);
                if (ok) Notice(okHead, okText, button);
                else Notice("Failed", failText + error, button);
            });
        });
    }

    void WireUnlockAll(Button? button, Func<IReadOnlyList<Stage>> stages, Action<Stage, bool> skip, string head, string text) =>
        button?.SafeAddListenerWithBackTap(() =>
        {
            button.Interactable = false;
            var list = stages();
            // The flag marks the final stage of the batch: three stages give false, false, true.
            // With an empty list there are no calls and the notice follows directly.
            for (var i = 0; i < list.Count; i++) skip(list[i], i == list.Count - 1);
            Notice(head, text, button);
        });

    void WireClear(Button? button, Action<IUserStatsController> clear, string head, string text) =>
        button?.SafeAddListenerWithBackTap(() =>
        {
            // Leaves before the button is disabled, since no notice would follow to enable it
            // again.
            if (_game == null) return;
            button.Interactable = false;
            clear(_game.UserStats);
            // Comes after the clearing so that the emptied progress is what gets saved.
            _game.SaveUserStats(1);
            Notice(head, text, button);
        });

    static void ToggleList(RectTransform? list, Label? label)
    {
        if (!EngineObject.IsAlive(list)) return;
        // Reads the list's own flag, not whether its parents are visible, so the state flips
        // correctly even under a hidden parent.
        var open = !list.GameObject.ActiveSelf;
        list.GameObject.SetActive(open);
        // The label names what the next tap does, so an open list reads "< Close >".
        if (EngineObject.IsAlive(label)) label.Text = open ? "< Close >" : "< Open >";
    }

    void SetEndless(bool on)
    {
        // This switch lives in the game's constants and not in the user's statistics, so the
        // refresh is told not to save.
        if (_game != null) _game.Constants.BypassHasCompletedTowerOne = on;
        RefreshPairs(false);
    }

    void SetPauseHidden(bool on)
    {
        if (_game != null) _game.Constants.HidePauseAndPowerUpButtons = on;
        RefreshPairs(false);
    }

    void SetGiftInterval(TimeCheckMode mode)
    {
        // The mode is part of the user's statistics, so the refresh also saves them; SetDogMode
        // works the same way.
        _game?.UserStats.SetGiftUnlockCheckmode(mode);
        RefreshPairs(true);
    }

    void SetDogMode(bool on)
    {
        _game?.UserStats.SetDogDeliveryEnabled(on);
        RefreshPairs(true);
    }

    void RefreshLifts()
    {
        // One unowned lift is enough to give false and offer unlocking. Without a game the result
        // is false too, while an empty lift list counts as all owned.
        var allOwned = _game?.AvailableLifts.TrueForAll(l => l.IsOwned) ?? false;
        if (EngineObject.IsAlive(LockPanel)) LockPanel.SetActive(allOwned);
        if (EngineObject.IsAlive(UnlockPanel)) UnlockPanel.SetActive(!allOwned);
    }

    /// <summary>
    /// Shows the first button when the condition holds and the second when it does not. It switches
    /// their parents, so what surrounds a button goes with it; the two need separate parents, or
    /// the second call would override the first.
    /// </summary>
    static void Pair(Button? whenTrue, Button? whenFalse, bool condition)
    {
        if (EngineObject.IsAlive(whenTrue)) whenTrue.Transform.Parent?.GameObject.SetActive(condition);
        if (EngineObject.IsAlive(whenFalse)) whenFalse.Transform.Parent?.GameObject.SetActive(!condition);
    }

    /// <summary>Shows one half of each pair; with <paramref name="save"/> the statistics are saved, as every showing does.</summary>
    public void RefreshPairs(bool save = true)
    {
        // Without a game there are no values to read, so the pairs and the lift panels keep their
        // present state.
        if (_game is not { } game) return;
        RefreshLifts();
        // The undoing button goes first: with the bypass on, the disable button shows and the
        // enable button is hidden. Swapping the arguments would offer the state already set.
        Pair(DisableEndlessButton, EnableEndlessButton, game.Constants.BypassHasCompletedTowerOne);
        Pair(ShowPauseAndPowerupButton, HidePauseAndPowerupButton, game.Constants.HidePauseAndPowerUpButtons);
        // In Date mode the minute button is offered; in another mode the day button is.
        Pair(DailyGiftMinuteButton, DailyGiftDayButton, game.UserStats.GiftUnlockCheckMode == TimeCheckMode.Date);
        Pair(DogModeDisabledButton, DogModeEnabledButton, game.UserStats.DogModeUnlockedOverride);
        if (save) game.SaveUserStats(1);
    }
}
