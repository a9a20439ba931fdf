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
// the game-over banner, the revive, the restart and the stage outro. Their result boards, revive box countdown,
// overlays and gift reveal come with the end-of-run work.
public partial class HUDPanel
{
    FailReason _lastFailReason;

    public FailReason LastFailReason => _lastFailReason;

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
            StarHolder.GameObject.SetActive(false);
            for (var i = 0; i < StarHolder.ChildCount; i++) StarHolder.GetChild(i).LocalScale = Vector3.Zero;
        }
        if (EngineObject.IsAlive(StageFeedbackLabelsRoot)) StageFeedbackLabelsRoot.SetActive(data.IsTutorial);
        if (data.IsTutorial)
        {
            var id = CurrentObjectiveSession?.Id;
            var term = id == "1" ? ScriptLocalization.GamePanel.TutorialFeedback1 : id == "2" ? ScriptLocalization.GamePanel.TutorialFeedback2 : null;
            if (term != null) SetFeedbackLine(term);
        }
        if (EngineObject.IsAlive(ObjectiveCompleteCenteredElements))
        {
            var stage = _gameManager?.StageSession?.Stage;
            var y = stage == null || stage.IsTowerStage || stage.IsTutorial ? 0f : 165f;
            ObjectiveCompleteCenteredElements.AnchoredPosition = ObjectiveCompleteCenteredElements.AnchoredPosition with { Y = y };
        }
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
            Tweens.After(off + 0.2f, done, this);
            return;
        }
        var badge = ObjectiveCompletedCanvasGroup;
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
        var game = Game;
        var stage = game.StageSession?.Stage;
        var objectiveId = game.StageSession?.CurrentObjective?.Id ?? "";
        if (_adsManager == null || game.UserStats.AdsDisabled || !_adsManager.MinTimeHasPassedSincePreviousAd ||
            (stage != null && game.Constants.ShouldSkipAd(stage.Id, objectiveId)))
        {
            Logger.LogInfo("Ad not required");
            NextObjective();
            return;
        }
        _adsManager.ShowAd(null, AdSource.ObjectiveComplete, (_, _) => NextObjective(), false);
    }

    // ---- game over ----

    public void GameOver(ObjectiveFailedData data)
    {
        ControlsAway();
        if (EngineObject.IsAlive(GameOverTransform))
        {
            GameOverTransform.GameObject.SetActive(true);
            GameOverTransform.LocalPosition = GameOverTransform.LocalPosition with { Y = -20f };
        }
        if (EngineObject.IsAlive(GameOverClockLabel)) GameOverClockLabel.GameObject.SetActive(false);
        if (EngineObject.IsAlive(GameOverMovesLabel)) GameOverMovesLabel.GameObject.SetActive(false);
        StopTweens(EndlessScoreLabel);
        StopTweens(EndlessScoreCurrentPassengersLabel);
        StopTweens(EndlessTimeLabel);
        StopTweens(EndlessTimeEndLabel);
        StopTweens(TimeSecLabel);
        if (EngineObject.IsAlive(TimeSecLabel)) TimeSecLabel.Transform.LocalScale = Vector3.One;
        _timerColorChanged = false;
        ResetFlashingBorder();
        PowerupsRectTransform?.AnchorPosYTo(0f, 0.5f).WithEase(Ease.InOutSine).WithDelay(0.5f);
        ResetObstacleWarning();
        if (EngineObject.IsAlive(ReplayContainer))
        {
            ReplayContainer.GameObject.SetActive(false);
            SetGroup(ReplayContainer, 0f, false);
        }
        if (EngineObject.IsAlive(GameOverImage)) GameOverImage.SetAlpha(1f);
        _lastFailReason = data.Reason;
        if (EngineObject.IsAlive(ReplayCostText) && _gameManager?.Session is { } session)
            ReplayCostText.Text = ExtensionMethods.FormatNumber(session.CurrentReviveCost);
        if (data.Stage?.IsTutorial == true) return;

        var (sprite, border) = data.Reason switch
        {
            FailReason.TimeDepleted or FailReason.ChallengeFailedOutOfTime or FailReason.DogDeliveryOutOfTime => (OutOfTimeSprite, FlasherMode.OutOfTimePersistent),
            FailReason.OutOfMoves => (OutOfMovesSprite, FlasherMode.None),
            FailReason.HealthDepleted => (HealthDepletedSprite, FlasherMode.LastLifePersistent),
            FailReason.EndlessModeDeath => (OutOfLivesSprite, FlasherMode.None),
            _ => (OutOfLivesSprite, FlasherMode.LastLifePersistent),
        };
        if (EngineObject.IsAlive(GameOverImage) && sprite != null) GameOverImage.Sprite = sprite;
        if (border != FlasherMode.None) FlashBorder(border);
    }

    /// <summary>Coming back from the coin store: the revive is tried once more.</summary>
    public void AttemptSecondaryRevive()
    {
        if (_gameManager?.StageSession is not { State: SessionState.GameOver }) return;
        if (Game.TryRevive(ReviveMethod.UseCoins)) Revived();
    }

    void ReplayButtonPressed()
    {
        if (EngineObject.IsAlive(ReplayContainer))
        {
            var box = ReplayContainer;
            box.Interactable = false;
            box.FadeTo(0f, 0.25f).OnComplete(() => box.GameObject.SetActive(false));
        }
        if (Game.TryRevive(ReviveMethod.UseCoins))
        {
            Revived();
            return;
        }
        PlayClip(AudioClips.Menus.CoinStoreOpen);
        (_screenManager ?? Extensions.GetScreenManager())?.ShowScreenNoAudio<CoinStorePanel>();
    }

    void Revived()
    {
        if (EngineObject.IsAlive(GameOverTransform)) GameOverTransform.GameObject.SetActive(false);
        ResetFlashingBorder();
        ResetAndShowHUD(null, (_screenManager ?? Extensions.GetScreenManager())?.CurrentTheme, false, false);
        if (_gameManager?.StageSession is { CurrentObjective: { } objective } stageSession && _gameManager.Session is { } session)
            _analyticsManager?.ReportSpendCoinsToPlayOn(stageSession.Stage, objective.Objective, session.CurrentReviveCost);
    }

    /// <summary>The game took the revive: hearts and clock are rebuilt, and play goes on after a countdown.</summary>
    public void SessionRevived(IStageSession stageSession)
    {
        _timerColorChanged = false;
        _timePrefix = "";
        _lastSeconds = int.MinValue;
        DestroyChildren(TopBarLivesParent);
        var objective = stageSession.CurrentObjective;
        if (_lastFailReason == FailReason.TimeDepleted && EngineObject.IsAlive(TimeSecLabel))
        {
            var label = TimeSecLabel;
            _timeDisplayHeld = true;
            label.Text = "00";
            label.CountTimeLabelToValue(0, (int)stageSession.RemainingTimeInSeconds, 0.75f, 1f,
                onComplete: ReleaseTimeDisplay, onUpdate: () => PlayClip(AudioClips.Game.TimerCountUp));
        }
        if (objective != null && EngineObject.IsAlive(TopBarLivesParent) && LivesTemplate != null)
        {
            for (var i = 0; i < objective.Objective.MaximumDeathCount; i++)
            {
                var heart = EngineObject.Instantiate(LivesTemplate, TopBarLivesParent);
                heart.Name = "life";
                heart.Transform.SetAsFirstSibling();
                if (heart.GetComponent<UILife>() is not { } life) continue;
                if (i > objective.RemainingLives - 1)
                {
                    life.Consumed = true;
                    life.FillImage?.FadeTo(0f, 0.2f);
                    continue;
                }
                if (!EngineObject.IsAlive(life.FillImage)) continue;
                if (_lastFailReason == FailReason.TimeDepleted) continue;
                var fill = life.FillImage;
                fill.SetAlpha(0f);
                life.Transform.PunchScale(new Vector3(0.5f, 0.5f, 1f), 0.3f, 1, 0f).WithDelay(1f + 0.333f * i)
                    .OnStart(() => PlayClip(AudioClips.Game.PlayOnHeartFill));
                fill.FadeTo(1f, 0.35f).WithDelay(1f + 0.333f * i);
            }
        }
        Delay(1.75f, ResumeFromPauseCountdown);
        if (objective is { RemainingLives: 1 })
        {
            if (LastHeart() is { } last) StartHeartbeat(last, true);
            FlashBorder(FlasherMode.LastLife);
        }
        if (objective?.Objective.PlayerCanFail == true)
        {
            if (EngineObject.IsAlive(ToplistRectTransform)) ToplistRectTransform.AnchoredPosition = new Vector2(0f, TopBarShownY);
            if (EngineObject.IsAlive(PowerupsRectTransform)) PowerupsRectTransform.AnchoredPosition = new Vector2(0f, PowerUpBarShownY);
        }
    }

    public void SessionRestarted(IStageSession stageSession) => _userSkippingObjective = false;

    /// <summary>The restart button of the modes that are not the tower: the stage again from its start.</summary>
    void RestartChallenge()
    {
        if (EngineObject.IsAlive(RestartChallengeButton)) RestartChallengeButton.Interactable = false;
        Game.Pause(false);
        void Restart()
        {
            ResetFlashingBorder();
            HideThrustControls();
            TogglePauseButton(false, false);
            ResetObstacleWarning();
            ToplistRectTransform?.AnchorPosYTo(SafeAreaTopOffset, 1f).WithEase(Ease.OutSine).OnComplete(ClearTopBar);
            PowerupsRectTransform?.AnchorPosYTo(0f, 1f).WithEase(Ease.OutSine);
            ResetAndShowHUD(null, null, false, true);
            Game.ResetToStartOfStage();
        }
        if (!Game.UserStats.AdsDisabled && _adsManager is { MinTimeHasPassedSincePreviousAd: true } ads)
            ads.ShowAd(null, AdSource.ObjectiveRetry, (_, _) => Restart(), false);
        else Restart();
    }
}
