/*
 * Carries an objective from loading to the start of play. ObjectiveLoaded resumes at once for
 * objectives without full controls, sends endless stages to StartEndlessMode and opens the window
 * for the rest. A chain of tween and delay callbacks follows: ShowObjectiveWindow brings the
 * window in, PopulateAndAnimateObjectiveWindow fills it, RevealRequirements adds the passenger
 * slots and EnableSkipArea turns the buttons on. ContinueFromObjectiveWindow slides the bars in,
 * resumes the game and leads to ResetObjectiveWindow, which empties the window for its next use.
 * The flag _userSkippingObjective makes the same chain refill a window that is still open.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;

namespace Tovra.UI;

// The objective window before each objective, the endless start and the top bar they fill. Play starts only when
// the player continues from the window; a skipped objective keeps the window up and fills it anew in place.
public partial class HUDPanel
{
    /// <summary>
    /// Anchored heights of the two bars during play. On the way out the top bar goes to
    /// SafeAreaTopOffset and the power-up bar to 0.
    /// </summary>
    public const float TopBarShownY = -280f;
    public const float PowerUpBarShownY = 260f;
    /// <summary>
    /// Prefix of the exception PopulateTopBar throws; the id of the passenger type without a setup
    /// follows it.
    /// </summary>
    public const string NoSetupMessage = "No UIPassengerSetup found for: ";
    /// <summary>
    /// The preferred height ShowTip opens in the layout for a tip; without a tip it goes to 0. The
    /// panel itself moves separately, between TipPanelHiddenY and the height ShowTip works out.
    /// </summary>
    public const float TipRoomHeight = 510f;
    public const float TipPanelHiddenY = -540f;

    /// <summary>
    /// While set, a loaded objective gets the short 0.2 s delay, and filling fades the old groups
    /// back in and tweens the slider. ResetObjectiveWindow and SessionRestarted clear it;
    /// ResetObjectiveWindowOnSkip leaves it alone, because the refill still has to read it.
    /// </summary>
    bool _userSkippingObjective;
    bool _hideObjectiveWindowUserInput;

    public CanvasGroup? ObjectiveWindowCanvasGroup { get; set; }
    public RectTransform? ObjectiveWindowRectTransform { get; set; }
    public Template? ObjectiveWindowPassengerSlotTemplate { get; set; }
    public RectTransform? ObjectiveWindowPassengerParent { get; set; }
    public Template? ObjectiveWindowLifeTemplate { get; set; }
    /// <summary>
    /// Hearts are made under this transform, but its parent is the row that gets shown and hidden.
    /// </summary>
    public RectTransform? ObjectiveWindowLifeParent { get; set; }
    public GameObject? ObjectiveWindowTimeOnlyGO { get; set; }
    public Label? ObjectiveWindowTimeOnlyTimeLabel { get; set; }
    public GameObject? ObjectiveWindowTimeAndLifeGO { get; set; }
    public Label? ObjectiveWindowTimeAndLifeTimeLabel { get; set; }
    public GameObject? ObjectiveWindowMovesGO { get; set; }
    public Label? ObjectiveWindowMovesLabel { get; set; }
    public Label? ObjectiveWindowStageNameLabel { get; set; }
    public Label? ObjectiveWindowStageNameShadowLabel { get; set; }
    public Label? ObjectiveWindowStageNameBackLabel { get; set; }
    public Label? ObjectiveWindowChallengeLabel { get; set; }
    public Label? ObjectiveWindowChallengeBackLabel { get; set; }
    public CanvasGroup? ObjectiveWindowBackgroundFade { get; set; }
    public Image? ObjectiveWindowBackgroundImage { get; set; }
    public Slider? ObjectiveWindowProgressSlider { get; set; }
    public Label? ObjectiveWindowProgressLabel { get; set; }
    public Button? ContinueObjectiveButton { get; set; }
    public Button? SkipObjectiveButton { get; set; }
    public Button? StartChallengeButton { get; set; }
    public Button? HideObjectiveWindowButton { get; set; }
    public CanvasGroup? ContinueObjectiveCanvasGroup { get; set; }
    public CanvasGroup? StartChallengeCanvasGroup { get; set; }
    public RewindController? RewindController { get; set; }
    public CanvasGroup? RewindCanvas { get; set; }
    public Label? TipLabel { get; set; }
    public Image? TipLightOnImage { get; set; }
    public RectTransform? TipPanel { get; set; }
    public LayoutElement? TipLayoutElement { get; set; }
    /// <summary>
    /// This group and the limits group fade out in ResetObjectiveWindowOnSkip and come back when
    /// the next objective fills the window.
    /// </summary>
    public CanvasGroup? ObjectiveWindowRequirementsGroup { get; set; }
    public CanvasGroup? ObjectiveWindowLimitsGroup { get; set; }
    public GameObject? SkipProgressParticles { get; set; }

    // ---- the mode's dressing ----
    public Image? LowerObjectiveBackground { get; set; }
    public Image? TopObjectiveBackground { get; set; }
    public Sprite? LowerObjectiveBackgroundTowerMode { get; set; }
    public Sprite? TopObjectiveBackgroundTowerMode { get; set; }
    public Sprite? LowerObjectiveBackgroundChallengeMode { get; set; }
    public Sprite? TopObjectiveBackgroundChallengeMode { get; set; }
    public Sprite? LowerObjectiveBackgroundCraneMode { get; set; }
    public Sprite? TopObjectiveBackgroundCraneMode { get; set; }
    public Sprite? LowerObjectiveBackgroundDogMode { get; set; }
    public Sprite? TopObjectiveBackgroundDogMode { get; set; }
    public Color ObjectiveWindowBackgrounColorTowerMode { get; set; } = HUDLook.TowerWindow;
    public Color ObjectiveWindowBackgrounColorChallengeMode { get; set; } = HUDLook.ChallengeWindow;
    public Color ObjectiveWindowBackgrounColorCraneMode { get; set; } = HUDLook.CraneWindow;
    public Color ObjectiveWindowBackgrounColorDogMode { get; set; } = HUDLook.DogWindow;

    public bool UserSkippingObjective => _userSkippingObjective;

    /// <summary>The player asked to hide the window; nothing acts on it yet.</summary>
    public bool HideObjectiveWindowUserInput => _hideObjectiveWindowUserInput;

    // ---- an objective arrives ----

    public void ObjectiveLoaded(ObjectiveLoadedData data)
    {
        var stage = data.StageSession.Stage;
        if (EngineObject.IsAlive(CoinTally)) CoinTally.GameObject.SetActive(!stage.IsTutorial);
        _currentFlasherMode = FlasherMode.None;
        // An objective that hides the pause or steering buttons opens no window, so there is no
        // continue button to start play; the game is resumed here instead.
        if (!data.Objective.ShowPauseButton || !data.Objective.ShowSteeringButtons)
        {
            Game.Resume();
            return;
        }
        if (stage.IsEndlessModeStage)
        {
            StartEndlessMode();
            return;
        }
        // Side modes and skips wait 0.2 s, a tower stage's first objective or a revived one 0.1 s,
        // later tower objectives 2 s. The skip is tested first, so skipping to a later objective
        // avoids the long wait.
        var delay = !stage.IsTowerStage || _userSkippingObjective ? 0.2f
            : IsStagesFirstObjective(data) || data.StageSession.CurrentObjective?.WasRevived == true ? 0.1f : 2f;
        ShowObjectiveWindow(delay, data);
    }

    // The shipped towers number their objectives through the whole tower, so the first of a stage is found by its place.
    static bool IsStagesFirstObjective(ObjectiveLoadedData data) =>
        data.LevelNumber == 1 || data.StageSession.Stage.Objectives.IndexOf(data.Objective) == 0;

    public void StartEndlessMode()
    {
        // Without an objective session the left side is null, which is not false, so the pause
        // button is shown then too. ContinueFromObjectiveWindow uses the same test.
        if (CurrentObjectiveSession?.Objective.ShowPauseButton != false) TogglePauseButton(true, true);
        ToggleThrustUpButton(true, true);
        ToggleThrustDownButton(true, true);
        PowerupsRectTransform?.AnchorPosYTo(PowerUpBarShownY, 0.75f).WithEase(Ease.OutBounce).WithDelay(2f);
        if (EngineObject.IsAlive(EndlessScoreCurrentPassengersLabel)) EndlessScoreCurrentPassengersLabel.Text = "";
        _canShowEndlessFailBorder = false;
        var row = EndlessScoreLabel?.Transform.Parent;
        // With no score row there is no pop to hang the start on, so the run begins at once.
        // Otherwise it begins from the pop's OnStart, once the 1 s delay is over.
        if (row == null)
        {
            StartEndlessRun();
            return;
        }
        var pop = row.ScaleTo(1f, 0.75f).WithDelay(1f).OnStart(StartEndlessRun);
        if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
    }

    // A player's first endless run waits behind the how-to-play popup; closing it starts the run.
    void StartEndlessRun()
    {
        var game = Game;
        var screens = _screenManager ?? Extensions.GetScreenManager();
        // A popup that can't be shown, because the manager or the popup is null, counts like one
        // already seen. Otherwise the run would wait for a close that never comes.
        if (game.UserStats.HasSeenEndlessTutorialPopup || screens?.ShowPopup<EndlessTutorialPopup>() is not { } popup)
        {
            PopEndlessClock();
            game.Resume();
            return;
        }
        popup.Init(() =>
        {
            ResumeFromPauseInstant();
            PopEndlessClock();
        });
        // Recorded as soon as the popup is up, not when it closes, so leaving the game in between
        // still counts as seen.
        game.ConfirmEndlessTutorialPopupSeen();
    }

    void PopEndlessClock()
    {
        if (EngineObject.IsAlive(EndlessClock))
        {
            var pop = EndlessClock.ScaleTo(1f, 1f);
            if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
        }
        // Set even when there is no clock object, since it lets the timer update and is not part
        // of the pop.
        _timerUpdateEnabled = true;
    }

    // ---- the window ----

    public void ShowObjectiveWindow(float initialDelay, ObjectiveLoadedData data)
    {
        InstatiatePowerUpButtons();
        // Continue, start and skip stay dead until EnableSkipArea, so play can't be started from a
        // half-filled window.
        foreach (var button in new[] { SkipObjectiveButton, ContinueObjectiveButton, StartChallengeButton, HideObjectiveWindowButton })
            if (EngineObject.IsAlive(button)) button.Interactable = false;
        if (EngineObject.IsAlive(HideObjectiveWindowButton)) HideObjectiveWindowButton.GameObject.SetActive(true);
        HideGroup(ContinueObjectiveCanvasGroup);
        HideGroup(StartChallengeCanvasGroup);
        TipBulbOff();
        if (EngineObject.IsAlive(TipPanel))
        {
            // The kill also drops a slide still pending from the last tip, whose completion would
            // light the bulb and play the clip for a tip that is gone.
            Tweens.Kill(TipPanel);
            TipPanel.AnchoredPosition = TipPanel.AnchoredPosition with { Y = TipPanelHiddenY };
        }

        var stage = data.StageSession.Stage;
        var (lower, top, colour) = ModeDressing(stage);
        // A mode without its own sprite leaves the background as it was, while the colour is
        // applied for every mode.
        if (EngineObject.IsAlive(LowerObjectiveBackground) && lower != null) LowerObjectiveBackground.Sprite = lower;
        if (EngineObject.IsAlive(TopObjectiveBackground) && top != null) TopObjectiveBackground.Sprite = top;
        if (EngineObject.IsAlive(ObjectiveWindowBackgroundImage)) ObjectiveWindowBackgroundImage.Color = colour;
        if (stage.IsTowerStage)
        {
            // A stage whose first objective opens no window (the tutorial's) still names itself on the next one.
            if (IsStagesFirstObjective(data) || ObjectiveWindowStageNameLabel is { Text.Length: 0 })
                SetTitle(ScriptLocalization.Translate("Stages/" + stage.Id) ?? stage.Id, "");
        }
        else
        {
            // The count is the length of the mode's own stage list. With the fallback pattern, a
            // stage of order 3 among 20 reads 3/20.
            var stages = ContentLookup.Catalog.Stages;
            var (term, count) = stage.IsCraneStage ? (ScriptLocalization.GamePanel.CranePuzzleNr, stages.CraneStages.Count)
                : stage.IsDogDeliveryStage ? (ScriptLocalization.GamePanel.DogDeliveryNr, stages.DogStages.Count)
                : (ScriptLocalization.GamePanel.ChallangeNr, stages.ChallengeStages.Count);
            // Emptying the stage name matters to the tower as well: the check above takes an empty
            // label as untitled, so the next tower window names its stage whichever objective it
            // opens on.
            SetTitle("", string.Format(CultureInfo.InvariantCulture, term ?? "{0}/{1}", stage.Order, count));
            // Alpha is forced to 1, so a translucent window colour still gives a solid label.
            if (EngineObject.IsAlive(ObjectiveWindowChallengeBackLabel)) ObjectiveWindowChallengeBackLabel.Color = colour.WithAlpha(1f);
        }

        // From the second objective on, the tip's room is folded to 0 first, so ShowTip opens it
        // from nothing again. The kill stops an older height tween from writing over that.
        if (data.StageSession.PreviousObjective != null && EngineObject.IsAlive(TipLayoutElement))
        {
            Tweens.Kill(TipLayoutElement);
            TipLayoutElement.PreferredHeight = 0f;
        }
        ShowTip(data.Objective);

        // With an initial delay of 2 s, the background starts to fade at 2 s, the contents start
        // to fill at 2.25 s as the window begins to slide, and the slide ends at 2.8 s, when the
        // top bar is filled. The filling hangs on this fade's completion.
        ObjectiveWindowBackgroundFade?.FadeTo(0.5f, 0.25f).WithDelay(initialDelay).OnComplete(() => PopulateAndAnimateObjectiveWindow(data));
        if (!EngineObject.IsAlive(ObjectiveWindowRectTransform)) return;
        ObjectiveWindowCanvasGroup?.FadeTo(1f, 0.25f).WithDelay(initialDelay + 0.25f);
        ObjectiveWindowRectTransform.AnchorPosYTo(0f, 0.55f).WithEase(Ease.OutBack).WithDelay(initialDelay + 0.25f).OnComplete(() =>
        {
            // Pause and restart are blocked while the window stands. ContinueFromObjectiveWindow
            // gives back pause, and restart too outside the tower.
            if (EngineObject.IsAlive(_pauseCanvasGroup)) _pauseCanvasGroup.Interactable = false;
            if (EngineObject.IsAlive(_restartChallengeCanvasGroup)) _restartChallengeCanvasGroup.Interactable = false;
            PopulateTopBar(data);
            foreach (var button in PowerUpButtons()) button.UpdatePowerUpButton();
        });
    }

    (Sprite? Lower, Sprite? Top, Color Colour) ModeDressing(Stage stage) =>
        stage.IsChallengeStage ? (LowerObjectiveBackgroundChallengeMode, TopObjectiveBackgroundChallengeMode, ObjectiveWindowBackgrounColorChallengeMode)
        : stage.IsCraneStage ? (LowerObjectiveBackgroundCraneMode, TopObjectiveBackgroundCraneMode, ObjectiveWindowBackgrounColorCraneMode)
        : stage.IsDogDeliveryStage ? (LowerObjectiveBackgroundDogMode, TopObjectiveBackgroundDogMode, ObjectiveWindowBackgrounColorDogMode)
        : (LowerObjectiveBackgroundTowerMode, TopObjectiveBackgroundTowerMode, ObjectiveWindowBackgrounColorTowerMode);

    // The tip's room opens at once while the panel waits 2.4 s, so the window settles before the tip slides under it.
    void ShowTip(Objective objective)
    {
        // The id doubles as the text shown on the label. An empty id, or tips switched off in the
        // constants, folds the room away and sends the panel back to its hidden height.
        var tip = objective.TipId;
        var show = !string.IsNullOrEmpty(tip) && Game.Constants.UseTips;
        if (EngineObject.IsAlive(TipLayoutElement))
            TipLayoutElement.PreferredHeightTo(show ? TipRoomHeight : 0f, 1f).WithEase(Ease.InOutSine);
        if (!show)
        {
            TipPanel?.AnchorPosYTo(TipPanelHiddenY, 0.7f).WithEase(Ease.InOutSine).WithDelay(2f);
            return;
        }
        if (EngineObject.IsAlive(TipLabel)) TipLabel.Text = tip;
        if (!EngineObject.IsAlive(TipPanel)) return;
        // Cancels the offset of the safe area's parent: if that sits at -40, the panel goes to 40.
        var shownY = EngineObject.IsAlive(SafeAreaParent) ? -SafeAreaParent.AnchoredPosition.Y : 0f;
        // The slide ends 3 s after the call (2.4 + 0.6), when the clip plays; the bulb starts to
        // light a second after that.
        TipPanel.AnchorPosYTo(shownY, 0.6f).WithEase(Ease.InOutSine).WithDelay(2.4f).OnComplete(() =>
        {
            TipLightOnImage?.FadeTo(1f, 0.25f).WithDelay(1f);
            _soundManager?.PlayClip(AudioClips.Game.ObjectiveTip, 1f);
        });
    }

    void TipBulbOff()
    {
        if (!EngineObject.IsAlive(TipLightOnImage)) return;
        // A light-up may still be waiting out its 1 s delay, and without the kill it would turn
        // the bulb on again after this.
        Tweens.Kill(TipLightOnImage);
        TipLightOnImage.SetAlpha(0f);
    }

    static void HideGroup(CanvasGroup? group)
    {
        if (!EngineObject.IsAlive(group)) return;
        // Alpha is zeroed as well as the object switched off, so the fade in RevealGroup starts
        // from nothing when it switches the object back on.
        group.Alpha = 0f;
        group.GameObject.SetActive(false);
    }

    void SetTitle(string stageName, string modeNumber)
    {
        // The two sets of labels share the title: a caller fills one and passes an empty string
        // for the other, which wipes what the previous mode left there.
        foreach (var label in new[] { ObjectiveWindowStageNameLabel, ObjectiveWindowStageNameShadowLabel, ObjectiveWindowStageNameBackLabel })
            if (EngineObject.IsAlive(label)) label.Text = stageName;
        foreach (var label in new[] { ObjectiveWindowChallengeLabel, ObjectiveWindowChallengeBackLabel })
            if (EngineObject.IsAlive(label)) label.Text = modeNumber;
    }

    void PopulateAndAnimateObjectiveWindow(ObjectiveLoadedData data)
    {
        var screens = _screenManager ?? Extensions.GetScreenManager();
        // Another screen may have come up during the delay, so the HUD is brought back before the
        // window is filled.
        if (screens != null && !screens.IsShowingScreen<HUDPanel>())
        {
            Logger.LogWarning("HUDPanel no showning on return from objective window. Forcing a reopen");
            screens.ShowScreen<HUDPanel>();
        }
        var stage = data.StageSession.Stage;
        var objective = data.Objective;
        if (EngineObject.IsAlive(ObjectiveWindowProgressLabel)) ObjectiveWindowProgressLabel.Text = data.StageProgressionLabel;
        // Maps 0 to 0.1, 0.5 to 0.535 and 1 to 0.97; values outside 0 to 1 are clamped first.
        var progress = ProgressSliderValue(data.StageProgression);
        if (_userSkippingObjective)
        {
            // A skip faded these groups out while the window stayed open, so they are faded in
            // again here. The slider moves to the new value over 1.5 s, where a normal opening
            // sets it outright.
            ObjectiveWindowProgressLabel?.FadeTo(1f, 0.3f);
            ObjectiveWindowRequirementsGroup?.FadeTo(1f, 0.2f);
            ObjectiveWindowLimitsGroup?.FadeTo(1f, 0.2f);
            RewindCanvas?.FadeTo(0f, 0.3f).WithDelay(0.5f).OnComplete(() =>
            {
                // Switched off when the rewind overlay has faded out, so the effect doesn't stop
                // while it can still be seen.
                if (EngineObject.IsAlive(RewindController)) RewindController.Enabled = false;
                if (EngineObject.IsAlive(SkipProgressParticles)) SkipProgressParticles.SetActive(false);
            });
            ObjectiveWindowProgressSlider?.ValueTo(progress, 1.5f);
        }
        else if (EngineObject.IsAlive(ObjectiveWindowProgressSlider))
        {
            // The slider belongs to the tower, so side modes hide it. Here it can take its value
            // without a tween, as the window is just coming in.
            ObjectiveWindowProgressSlider.GameObject.SetActive(stage.IsTowerStage);
            if (stage.IsTowerStage) ObjectiveWindowProgressSlider.Value = progress;
        }

        if (objective.HasTimeLimit)
        {
            // Time together with lives uses the combined row, time alone its own. Both were hidden
            // by HideLimitRows when the window was last emptied, so just the chosen one shows.
            var (row, label) = objective.HasLifeLimit ? (ObjectiveWindowTimeAndLifeGO, ObjectiveWindowTimeAndLifeTimeLabel) : (ObjectiveWindowTimeOnlyGO, ObjectiveWindowTimeOnlyTimeLabel);
            if (EngineObject.IsAlive(row)) row.SetActive(true);
            if (EngineObject.IsAlive(label))
            {
                label.Text = "00";
                label.CountTimeLabelToValue(0, objective.MaxTime, 0.7f, 0.5f, onUpdate: () => PlayClip(AudioClips.Game.TimerCountUp));
            }
        }
        if (objective.HasLifeLimit && EngineObject.IsAlive(ObjectiveWindowLifeParent) && ObjectiveWindowLifeTemplate != null)
        {
            // This is the same object HideLimitRows switches off, so the hearts' row has to be
            // turned on again for each objective with a life limit.
            ObjectiveWindowLifeParent.Transform.Parent?.GameObject.SetActive(true);
            for (var i = 1; i <= objective.MaximumDeathCount; i++)
            {
                var heart = EngineObject.Instantiate(ObjectiveWindowLifeTemplate, ObjectiveWindowLifeParent);
                heart.Name = "life";
                // The callbacks run later and would share the loop variable: with 3 hearts, each
                // would then ask for clip number 4. The copy gives them 1, 2 and 3, at delays of
                // 0.3, 0.45 and 0.6 s.
                var number = i;
                heart.Transform.PunchScale(new Vector3(0.5f, 0.5f, 1f), 0.35f, 3, 1f).WithEase(Ease.InOutSine).WithDelay(0.3f + 0.15f * (i - 1))
                    .OnStart(() => PlayClip(AudioClips.Numbered(AudioClips.PopUps.ObjectivePopUpHeartAppear1, number)));
            }
        }
        if (objective.HasMovesLimit && EngineObject.IsAlive(ObjectiveWindowMovesLabel))
        {
            if (EngineObject.IsAlive(ObjectiveWindowMovesGO)) ObjectiveWindowMovesGO.SetActive(true);
            // The count-up below starts from 1 as well, so the label doesn't jump when it begins
            // to move.
            ObjectiveWindowMovesLabel.Text = "1";
            _soundManager?.PlayClip(AudioClips.Game.PokerReelSpin, 0.1f, 0.6f);
            ObjectiveWindowMovesLabel.CountLabelToValue(1, objective.NumberOfMovesBeforeGameOver, 0.7f, 0.5f, false);
        }
        // Holds the passenger slots back for 0.3 s, so the limits start their animations first.
        Delay(0.3f, () => RevealRequirements(data));
    }

    /// <summary>Where the progress slider stands for a place in the stage: never quite empty, never quite full.</summary>
    public static float ProgressSliderValue(float stageProgression) => 0.1f + 0.87f * Math.Clamp(stageProgression, 0f, 1f);

    void RevealRequirements(ObjectiveLoadedData data)
    {
        // Largest length reported by a slot. It stays 0 when no slots are made, and the buttons
        // then follow with no added wait.
        var longest = 0f;
        if (EngineObject.IsAlive(ObjectiveWindowPassengerParent) && ObjectiveWindowPassengerSlotTemplate != null)
        {
            var tower = data.StageSession.Stage.IsTowerStage;
            // One reel sound is started for the whole row and handed to each slot's Spin; side
            // modes show their slots without it.
            var reel = tower ? _soundManager?.PlayClip(AudioClips.Game.PokerReelSpin) : null;
            // Copied to a list because a slot needs the total as well as its own place, which
            // counts from 1.
            var requirements = data.Requirements.ToList();
            for (var i = 0; i < requirements.Count; i++)
            {
                var slot = EngineObject.Instantiate(ObjectiveWindowPassengerSlotTemplate, ObjectiveWindowPassengerParent);
                slot.Name = "Passenger";
                if (slot.GetComponent<LevelInfoPassengerSlot>() is not { } reveal) continue;
                var length = tower ? reveal.Spin(i + 1, requirements.Count, requirements[i], _soundManager, reel)
                    : reveal.ShowForChallenge(i + 1, requirements.Count, requirements[i], _soundManager);
                longest = MathF.Max(longest, length);
            }
        }
        // Waits a quarter of the longest length before the buttons appear: a length of 4 gives 1
        // s.
        Delay(0.25f * longest, () => EnableSkipArea(data));
    }

    public void EnableSkipArea(ObjectiveLoadedData data)
    {
        var stage = data.StageSession.Stage;
        if (stage.IsTowerStage)
        {
            // Skipping is offered just for an objective the player has completed before.
            // RevealGroup makes the button interactable either way, but an inactive object doesn't
            // show.
            if (EngineObject.IsAlive(SkipObjectiveButton))
                SkipObjectiveButton.GameObject.SetActive(Game.UserStats.HasCompletedTowerObjective(stage, data.Objective.Id));
            RevealGroup(ContinueObjectiveCanvasGroup, ContinueObjectiveButton, SkipObjectiveButton);
        }
        else RevealGroup(StartChallengeCanvasGroup, StartChallengeButton, null);
    }

    static void RevealGroup(CanvasGroup? group, Button? button, Button? also)
    {
        // Shared by both ways out: at once when there is no group to fade, otherwise when the 0.2
        // s fade is done, so a half-visible button takes no press.
        void Enable()
        {
            if (EngineObject.IsAlive(button)) button.Interactable = true;
            if (EngineObject.IsAlive(also)) also.Interactable = true;
        }
        if (!EngineObject.IsAlive(group))
        {
            Enable();
            return;
        }
        group.GameObject.SetActive(true);
        group.FadeTo(1f, 0.2f).OnComplete(Enable);
    }

    // ---- the window's buttons ----

    void ContinueButtonPressed()
    {
        // Off before the window starts to close, so a double press can't continue twice.
        if (EngineObject.IsAlive(ContinueObjectiveButton)) ContinueObjectiveButton.Interactable = false;
        ContinueFromObjectiveWindow();
    }

    void StartChallengeButtonPressed()
    {
        if (EngineObject.IsAlive(StartChallengeButton)) StartChallengeButton.Interactable = false;
        ContinueFromObjectiveWindow();
    }

    void SkipButtonPressed()
    {
        void Skip()
        {
            Game.SkipObjective();
            if (EngineObject.IsAlive(SkipObjectiveButton)) SkipObjectiveButton.Interactable = false;
        }
        // A finished ad earns the skip; with another result Skip isn't run and the window stays as
        // it was. With ads disabled or no ad manager the skip happens at once.
        if (Game.UserStats.AdsDisabled || _adsManager == null) Skip();
        else _adsManager.ShowAd(Game.StageSession, AdSource.Skip, (_, result) =>
        {
            if (result == ShowResult.Finished) Skip();
        }, true);
    }

    /// <summary>Closes the window and starts play: controls, top bar and power-up bar come in.</summary>
    public void ContinueFromObjectiveWindow()
    {
        if (EngineObject.IsAlive(HideObjectiveWindowButton))
        {
            HideObjectiveWindowButton.Interactable = false;
            HideObjectiveWindowButton.GameObject.SetActive(false);
        }
        // The window stays visible through its 0.25 s fade, so continue and skip are turned off
        // here whichever button led to the call.
        if (EngineObject.IsAlive(ContinueObjectiveButton)) ContinueObjectiveButton.Interactable = false;
        if (EngineObject.IsAlive(SkipObjectiveButton)) SkipObjectiveButton.Interactable = false;
        var objective = CurrentObjectiveSession;
        if (objective?.Objective.ShowPauseButton != false) TogglePauseButton(true, true);
        if (IsCraneStage)
        {
            // Crane stages are played with single moves, so they get those buttons and their
            // background in place of the two thrust buttons.
            StartTask(UpdateSingleMoveButtons());
            CraneModeButtonsBackground?.FadeTo(0.7f, 0.2f);
        }
        else
        {
            ToggleThrustUpButton(true, true);
            ToggleThrustDownButton(true, true);
        }
        TipPanel?.AnchorPosYTo(TipPanelHiddenY, 0.5f);
        ToplistRectTransform?.AnchorPosYTo(TopBarShownY, 0.75f).WithEase(Ease.OutBounce);
        PowerupsRectTransform?.AnchorPosYTo(PowerUpBarShownY, 0.75f).WithEase(Ease.OutBounce);
        ObjectiveWindowRectTransform?.AnchorPosYTo(200f, 0.55f).WithEase(Ease.OutBack);
        // The fade ends at 0.25 s, before the 0.55 s slide to 200 is over. ResetObjectiveWindow
        // then kills the slide and parks the rect at -200, from where the next window rises to 0.
        // Without a group to fade, the reset comes at once.
        if (EngineObject.IsAlive(ObjectiveWindowCanvasGroup)) ObjectiveWindowCanvasGroup.FadeTo(0f, 0.25f).OnComplete(ResetObjectiveWindow);
        else ResetObjectiveWindow();
        // With no stage session the stage counts as a tower one, which leaves the restart button
        // blocked.
        var towerStage = _gameManager?.StageSession?.Stage.IsTowerStage ?? true;
        ObjectiveWindowBackgroundFade?.FadeTo(0f, 0.25f).OnComplete(() =>
        {
            if (EngineObject.IsAlive(_pauseCanvasGroup)) _pauseCanvasGroup.Interactable = true;
            if (!towerStage && EngineObject.IsAlive(_restartChallengeCanvasGroup)) _restartChallengeCanvasGroup.Interactable = true;
        });
        _timerUpdateEnabled = true;
        if (objective is { RemainingLives: 1 }) FlashBorder(FlasherMode.LastLife);
        // Play resumes while the window is still fading and the bars are still sliding in; it does
        // not wait for their tweens.
        Game.Resume();
    }

    public void ResetObjectiveWindow()
    {
        HideLimitRows();
        if (EngineObject.IsAlive(ObjectiveWindowTimeOnlyTimeLabel)) ObjectiveWindowTimeOnlyTimeLabel.Text = "00";
        if (EngineObject.IsAlive(ObjectiveWindowTimeAndLifeTimeLabel)) ObjectiveWindowTimeAndLifeTimeLabel.Text = "00";
        if (EngineObject.IsAlive(ObjectiveWindowRectTransform))
        {
            // The closing slide is usually still running at this point, and without the kill it
            // would carry the rect away from its starting place.
            Tweens.Kill(ObjectiveWindowRectTransform);
            ObjectiveWindowRectTransform.AnchoredPosition = new Vector2(0f, -200f);
        }
        if (EngineObject.IsAlive(ObjectiveWindowCanvasGroup))
        {
            Tweens.Kill(ObjectiveWindowCanvasGroup);
            ObjectiveWindowCanvasGroup.Alpha = 0f;
        }
        DestroyChildren(ObjectiveWindowPassengerParent);
        DestroyChildren(ObjectiveWindowLifeParent);
        // The flag ends with the window, so the next objective opens in the normal way.
        _userSkippingObjective = false;
        TipBulbOff();
        var screens = _screenManager ?? Extensions.GetScreenManager();
        // After a normal continue the game is already running again, so it is paused for the gift
        // popup, and closing that resumes it.
        if (screens != null && screens.HasAnyUnseenGiftCodes())
        {
            Game.Pause(false);
            screens.ShowGiftInfoPopup(ResumeFromPauseInstant);
        }
    }

    /// <summary>Empties the window for a skip; the window itself stays up for the next objective.</summary>
    public void ResetObjectiveWindowOnSkip()
    {
        // The window's position, its own alpha and the skip flag are left untouched. The children
        // go at once while their groups fade, and PopulateAndAnimateObjectiveWindow fades the
        // groups back in with the new contents.
        ObjectiveWindowProgressLabel?.FadeTo(0f, 0.3f);
        ObjectiveWindowRequirementsGroup?.FadeTo(0f, 0.3f);
        ObjectiveWindowLimitsGroup?.FadeTo(0f, 0.2f);
        HideLimitRows();
        DestroyChildren(ObjectiveWindowPassengerParent);
        DestroyChildren(ObjectiveWindowLifeParent);
    }

    void HideLimitRows()
    {
        // Missing rows come through as null and are passed over by the alive check. The last entry
        // is the parent of the heart container, the row the filling switches on.
        foreach (var row in new[] { ObjectiveWindowTimeOnlyGO, ObjectiveWindowTimeAndLifeGO, ObjectiveWindowMovesGO, ObjectiveWindowLifeParent?.Transform.Parent?.GameObject })
            if (EngineObject.IsAlive(row)) row.SetActive(false);
    }

    static void DestroyChildren(Transform? parent)
    {
        if (!EngineObject.IsAlive(parent)) return;
        // At once: new ones are made in the same frame, and the layout must not count the old.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            // Walking from the last index down keeps the remaining indexes valid whether or not
            // Destroy detaches the child at once.
            var child = parent.GetChild(i).GameObject;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }

    // ---- the top bar ----

    public void PopulateTopBar(ObjectiveLoadedData data) => PopulateTopBar(data.Objective, data.Requirements, data.RemainingLives);

    /// <summary>Fills the top bar for an objective: clock, moves, one heart per allowed death and one counter per requirement.</summary>
    public void PopulateTopBar(Objective objective, IEnumerable<IRequirementItem> requirements, int remainingLives)
    {
        _timerColorChanged = false;
        _timePrefix = "";
        // A value no clock reading has, so the second last drawn can't be mistaken for the new
        // objective's time.
        _lastSeconds = int.MinValue;
        if (EngineObject.IsAlive(MovesTick)) MovesTick.Transform.LocalScale = Vector3.Zero;
        // Has to come before the rows are set, because it switches the clock row off; the next
        // statement turns it back on when the objective has a time limit.
        ClearTopBar();
        if (EngineObject.IsAlive(TimeSecLabel) && TimeSecLabel.Transform.Parent is { } clockRow) clockRow.GameObject.SetActive(objective.HasTimeLimit);
        if (EngineObject.IsAlive(LifeAndPassengerPanel)) LifeAndPassengerPanel.SetActive(objective.PlayerCanFail);
        // A bar with nothing to show (the tutorial's) is not drawn as an empty box over the play.
        if (EngineObject.IsAlive(ToplistRectTransform) && ToplistRectTransform.Find("Background") is { } background)
            background.GameObject.SetActive(objective.PlayerCanFail || objective.HasTimeLimit || objective.HasMovesLimit ||
                                            CoinTally is { GameObject.ActiveSelf: true });
        if (EngineObject.IsAlive(MovesTopBarLabel))
        {
            // The object shown or hidden sits two levels above the label, so changing that nesting
            // in the layout would switch the wrong one.
            MovesTopBarLabel.Transform.Parent?.Parent?.GameObject.SetActive(objective.HasMovesLimit);
            if (objective.HasMovesLimit) MovesTopBarLabel.Text = objective.NumberOfMovesBeforeGameOver.ToString(CultureInfo.InvariantCulture);
        }
        // One heart per allowed death is made whatever remainingLives says; that number just
        // decides whether the last heart starts to beat.
        if (EngineObject.IsAlive(TopBarLivesParent) && LivesTemplate != null)
            for (var i = 0; i < objective.MaximumDeathCount; i++) EngineObject.Instantiate(LivesTemplate, TopBarLivesParent).Name = "life";
        if (remainingLives == 1 && LastHeart() is { } last) StartHeartbeat(last, false);
        if (!EngineObject.IsAlive(TopBarPassengerParent) || PassengerTemplate == null) return;
        foreach (var requirement in requirements)
        {
            var counter = EngineObject.Instantiate(PassengerTemplate, TopBarPassengerParent);
            // Joins profile id and type id, so requirements that share a type but not a profile
            // still get different names.
            counter.Name = requirement.Profile.Id + "/" + requirement.Type.Id;
            var ui = counter.GetComponent<UIPassenger>() ?? throw new InvalidOperationException("The top bar's counter template has no counter.");
            ui.Profile = requirement.Profile;
            ui.Type = requirement.Type;
            ui.Count = requirement.Count;
            if (EngineObject.IsAlive(ui.CountLabel)) ui.CountLabel.Text = requirement.Count.ToString(CultureInfo.InvariantCulture);
            HUDLook.ShowPassenger(ui.TypeImage, ui.MarkImage, requirement.Profile);
            // The type id has to match exactly, case included. If this throws, the counter is not
            // yet in _uiPassengers, but it is already a child of the bar, so the next ClearTopBar
            // still destroys it.
            var setup = ui.PassengerSetups.Find(s => string.Equals(s.Type, requirement.Type.Id, StringComparison.Ordinal))
                        ?? throw new InvalidOperationException(NoSetupMessage + requirement.Type.Id);
            if (EngineObject.IsAlive(ui.Layout))
            {
                // Minimum equals preferred, so a crowded row can't squeeze the counter below the
                // size its setup asks for.
                ui.Layout.PreferredWidth = setup.Size;
                ui.Layout.MinWidth = setup.Size;
            }
            _uiPassengers.Add(ui);
        }
    }

    public void ClearTopBar()
    {
        foreach (var counter in _uiPassengers)
        {
            if (!EngineObject.IsAlive(counter)) continue;
            // Tweens on the counter, its offset and its layout are stopped before the objects are
            // destroyed below, or they would go on writing to dead ones.
            Tweens.Kill(counter.Transform);
            if (EngineObject.IsAlive(counter.Offset)) Tweens.Kill(counter.Offset);
            if (EngineObject.IsAlive(counter.Layout)) Tweens.Kill(counter.Layout);
        }
        // The list and the children are dropped together; a counter kept here would point at a
        // destroyed object.
        _uiPassengers.Clear();
        if (EngineObject.IsAlive(TimeSecLabel) && TimeSecLabel.Transform.Parent is { } clockRow) clockRow.GameObject.SetActive(false);
        DestroyChildren(TopBarPassengerParent);
        DestroyChildren(TopBarLivesParent);
    }

    // ---- the power-up bar ----

    IEnumerable<PowerUpButton> PowerUpButtons()
    {
        if (!EngineObject.IsAlive(PowerupsRectTransform)) yield break;
        // Reads the child count live between yields, so a caller that removes buttons has to copy
        // the list first, as ClearPowerUpBar does. Children without the component, and buttons
        // already destroyed but still attached, are passed over.
        for (var i = 0; i < PowerupsRectTransform.ChildCount; i++)
            if (PowerupsRectTransform.GetChild(i).GetComponent<PowerUpButton>() is { IsDestroyed: false } button) yield return button;
    }

    public void ClearPowerUpBar()
    {
        foreach (var button in PowerUpButtons().ToList()) EngineObject.Destroy(button.GameObject);
    }

    public void InstatiatePowerUpButtons()
    {
        // Clearing comes before the exit below, so crane stages and a bar hidden by the constants
        // end up without leftover buttons.
        ClearPowerUpBar();
        var game = Game;
        if (!EngineObject.IsAlive(PowerupsRectTransform) || IsCraneStage || game.Constants.HidePauseAndPowerUpButtons) return;
        foreach (var powerUp in ContentLookup.Catalog.PowerUps.PowerUps)
        {
            // An empty template name and a name that loads nothing end alike: a warning is logged,
            // this power-up gets no button, and the loop goes on to the next.
            var template = string.IsNullOrEmpty(powerUp.ButtonTemplate) ? null : Host.Resources.Load<Template>(powerUp.ButtonTemplate);
            if (template == null)
            {
                Logger.LogWarning("The power-up {0} names the button '{1}', which no template holds", powerUp.Id, powerUp.ButtonTemplate ?? "");
                continue;
            }
            var made = EngineObject.Instantiate(template, PowerupsRectTransform);
            made.Name = "PowerUpButton";
            made.GetComponent<PowerUpButton>()?.Setup(powerUp, game.GetUserPowerup(powerUp), game, _screenManager);
        }
    }
}
