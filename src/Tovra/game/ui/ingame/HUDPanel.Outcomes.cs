/*
 * Winds the HUD down when an objective ends and leads on to the next one. ObjectiveCompleted is
 * the entry point and splits two ways: a skipped objective plays the rewind and starts the next
 * objective at once, while a played one clears controls, warnings and bars and shows the badge.
 * When the badge has faded, AfterBadge decides whether an ad comes between, and both ways end in
 * NextObjective. Pickup displays and the clock share state with the rest of the HUD, so they are
 * stopped here before anything new starts.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;

namespace Tovra.UI;

// The ends of an objective and a stage as far as the HUD's controls and bars go: the badge and the next objective,
// and the stage outro. Their result boards and gift reveal come with the end-of-run work; the game over and the
// revive are in HUDPanel.GameOver.
public partial class HUDPanel
{
    /// <summary>
    /// Clears both task handles so that a later death does not take a stopped display for a pending
    /// one. The hold on the seconds label is released separately, because it outlasts the delay
    /// task: during the count-up the handle is already null but the label is still held.
    /// </summary>
    void StopPickupDisplays()
    {
        StopTask(_timePickupCoroutine);
        StopTask(_lifePickupCoroutine);
        _timePickupCoroutine = null;
        _lifePickupCoroutine = null;
        if (_timeDisplayHeld) ReleaseTimeDisplay();
    }

    void ControlsAway()
    {
        TogglePauseButton(false, false);
        ToggleThrustUpButton(false, false);
        ToggleThrustDownButton(false, false);
        if (IsCraneStage) CraneModeButtonsBackground?.FadeTo(0f, 0.2f);
    }

    /// <summary>
    /// Only the top list's timing is the caller's; the powerup bar keeps a fixed half second of
    /// delay and half a second of movement.
    /// </summary>
    void BarsAway(float topDelay, float topDuration)
    {
        ToplistRectTransform?.AnchorPosYTo(SafeAreaTopOffset, topDuration).WithEase(Ease.OutSine).WithDelay(topDelay).OnComplete(ClearTopBar);
        PowerupsRectTransform?.AnchorPosYTo(0f, 0.5f).WithEase(Ease.InOutSine).WithDelay(0.5f);
    }

    void NextObjective() => Game.StartNextObjective(null, null, PlayingMode.Normal);

    // ---- an objective completed ----

    public void ObjectiveCompleted(ObjectiveCompletedData data)
    {
        StopPickupDisplays();
        // Reported before the branch, so that skipped objectives are counted as well.
        _analyticsManager?.ReportProgress(data);
        if (data.WasSkipped)
        {
            ShowSkipRewind();
            NextObjective();
            return;
        }
        ControlsAway();
        ResetObstacleWarning();
        if (EngineObject.IsAlive(StarHolder))
        {
            // Hidden and shrunk to zero, so the stars have no size left from an earlier showing
            // when the holder is next turned on.
            StarHolder.GameObject.SetActive(false);
            for (var i = 0; i < StarHolder.ChildCount; i++) StarHolder.GetChild(i).LocalScale = Vector3.Zero;
        }
        if (EngineObject.IsAlive(StageFeedbackLabelsRoot)) StageFeedbackLabelsRoot.SetActive(data.IsTutorial);
        if (data.IsTutorial)
        {
            var id = CurrentObjectiveSession?.Id;
            // Only the objectives with ids "1" and "2" have a line of their own; for another id
            // the labels keep their text.
            var term = id == "1" ? ScriptLocalization.GamePanel.TutorialFeedback1 : id == "2" ? ScriptLocalization.GamePanel.TutorialFeedback2 : null;
            if (term != null) SetFeedbackLine(term);
        }
        if (EngineObject.IsAlive(ObjectiveCompleteCenteredElements))
        {
            var stage = _gameManager?.StageSession?.Stage;
            // The centred elements are raised by 165 on ordinary stages; tower stages, tutorials
            // and a missing stage use 0.
            var y = stage == null || stage.IsTowerStage || stage.IsTutorial ? 0f : 165f;
            ObjectiveCompleteCenteredElements.AnchoredPosition = ObjectiveCompleteCenteredElements.AnchoredPosition with { Y = y };
        }
        // Without this, SessionUpdate would go on writing the clock and could start the border
        // flashing again right after the reset below.
        _timerUpdateEnabled = false;
        ResetFlashingBorder();
        if (LastHeart() is { } heart) Tweens.Kill(heart);
        BarsAway(1f, 1f);
        ShowBadge(0.7f, 1.6f, AfterBadge);
    }

    // The window stays up and rewinds while the next objective fills it in place.
    void ShowSkipRewind()
    {
        _userSkippingObjective = true;
        if (EngineObject.IsAlive(SkipObjectiveButton)) SkipObjectiveButton.Interactable = false;
        if (EngineObject.IsAlive(ContinueObjectiveButton)) ContinueObjectiveButton.Interactable = false;
        if (EngineObject.IsAlive(ContinueObjectiveCanvasGroup))
        {
            var group = ContinueObjectiveCanvasGroup;
            group.FadeTo(0f, 0.2f).OnComplete(() => group.GameObject.SetActive(false));
        }
        if (EngineObject.IsAlive(SkipProgressParticles)) SkipProgressParticles.SetActive(true);
        ResetObjectiveWindowOnSkip();
        if (EngineObject.IsAlive(RewindController)) RewindController.Enabled = true;
        PlayClip(AudioClips.Game.ObjectiveRewind);
        RewindCanvas?.FadeTo(1f, 0.3f);
    }

    void HideStageFeedback()
    {
        if (EngineObject.IsAlive(StageFeedbackLabelsRoot)) StageFeedbackLabelsRoot.SetActive(false);
    }

    /// <summary>
    /// The three labels make up one line of text, so they must change together.
    /// </summary>
    void SetFeedbackLine(string text)
    {
        foreach (var label in new[] { StageFeedbackLabel, StageFeedbackBGLabel, StageFeedbackShadowLabel })
            if (EngineObject.IsAlive(label)) label.Text = text;
    }

    /// <summary>The badge comes on after <paramref name="on"/> seconds and fades from <paramref name="off"/>; then <paramref name="done"/>.</summary>
    void ShowBadge(float on, float off, Action done)
    {
        if (!EngineObject.IsAlive(ObjectiveCompletedCanvasGroup))
        {
            // With no badge to show, done still runs at the same moment, off plus the 0.2 s fade,
            // so the flow to the next objective does not stall.
            Tweens.After(off + 0.2f, done, this);
            return;
        }
        var badge = ObjectiveCompletedCanvasGroup;
        // The previous showing ended with alpha 0, so it has to be restored before the object is
        // activated.
        badge.Alpha = 1f;
        _soundManager?.PlayClip(AudioClips.Game.ClappingMultipleHigh, 0.3f, 2.5f);
        Delay(on, () =>
        {
            badge.GameObject.SetActive(true);
            PlayClip(AudioClips.Game.ObjectiveCompleteBadgeAppear);
        });
        badge.FadeTo(0f, 0.2f).WithDelay(off).OnComplete(() =>
        {
            badge.GameObject.SetActive(false);
            done();
        });
    }

    void AfterBadge()
    {
        // The line belongs to the part just played: it goes with the badge, before the next part's popup.
        HideStageFeedback();
        var game = Game;
        var stage = game.StageSession?.Stage;
        var objectiveId = game.StageSession?.CurrentObjective?.Id ?? "";
        // One met condition is enough to go on without an ad: no ads manager, ads disabled, too
        // little time since the last ad, or a stage and objective the constants exempt.
        if (_adsManager == null || game.UserStats.AdsDisabled || !_adsManager.MinTimeHasPassedSincePreviousAd ||
            (stage != null && game.Constants.ShouldSkipAd(stage.Id, objectiveId)))
        {
            Logger.LogInfo("Ad not required");
            NextObjective();
            return;
        }
        // The callback ignores its arguments, so the next objective starts whatever result the ad
        // reports.
        _adsManager.ShowAd(null, AdSource.ObjectiveComplete, (_, _) => NextObjective(), false);
    }
}
