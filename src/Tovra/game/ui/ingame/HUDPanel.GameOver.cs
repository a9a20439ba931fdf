/*
 * Handles a lost objective inside the HUD, from the first banner to the next screen or the revived
 * play. GameOver clears the effects of the play that ended, dresses the banner through LookOf,
 * then branches on the stage: side modes get a short sequence ending in their overlay, tower and
 * endless stages a stored sequence ending in ShowScreenAfterGameOver. The replay button pauses
 * that stored sequence; a successful revive kills it, and a trip to the coin store leaves it
 * paused until AttemptSecondaryRevive decides. SessionRevived rebuilds hearts and clock, guided by
 * the fail reason that GameOver stored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Extensions;

namespace Tovra.UI;

// A failed objective: the banner that says why, the revive box of the tower with its countdown, the next screen of
// the tower and endless modes, the side modes' overlay, and the HUD's side of reviving and restarting.
public partial class HUDPanel
{
    /// <summary>
    /// SetBannerHeight writes these as the banner's vertical position: GameOver starts at -20 and
    /// goes to 180 when a revive is on offer, a lift of 200 units while the revive box is up.
    /// </summary>
    public const float BannerHeight = -20f;
    public const float BannerHeightWithRevive = 180f;
    /// <summary>
    /// Serves both as the wait the sequence spends on the open box and as the number the countdown
    /// starts from, so the label reaches 0 just as the box begins to fade.
    /// </summary>
    public const int ReviveSeconds = 5;

    // ---- game-over banner and revive box (template) ----
    public GameObject? ReplayLivesIcon { get; set; }
    public GameObject? ReplayTimeIcon { get; set; }
    public ChallengeOverlay? ChallengeOverlay { get; set; }

    /// <summary>
    /// Written by GameOver before its tutorial exit and read in SessionRevived, where a time
    /// failure counts the clock up and leaves the hearts unanimated.
    /// </summary>
    FailReason _lastFailReason;
    /// <summary>
    /// Held from PlayTowerGameOver until the sequence completes or Revived kills it.
    /// AttemptSecondaryRevive takes its paused state as the sign that a revive is pending, so a
    /// pause for another purpose would be read that way too.
    /// </summary>
    SequenceHandle? _gameOverSequence;
    /// <summary>
    /// Null while no countdown runs: the task clears it in its last step, and StopCountdown clears
    /// it on an early stop.
    /// </summary>
    TaskHandle? _countdownCoroutine;

    public FailReason LastFailReason => _lastFailReason;

    /// <summary>The banner-and-revive-box sequence of the latest tower or endless game over, while it runs.</summary>
    public SequenceHandle? GameOverSequence => _gameOverSequence is { IsActive: true } sequence ? sequence : null;

    /// <summary>How the banner looks and what follows it for one failure reason.</summary>
    readonly record struct BannerLook(Sprite? Sprite, bool Clock, bool Moves, FlasherMode Border, float StartScale, float EndScale);

    /// <summary>
    /// A reason without an arm of its own gets the health-depleted banner. Clock also picks the
    /// banner's colour in GameOver, and the last two numbers are the scales AppendBanner moves
    /// between.
    /// </summary>
    BannerLook LookOf(FailReason reason) => reason switch
    {
        FailReason.EndlessModeDeath => new(OutOfLivesSprite, false, false, FlasherMode.None, 8.75f, 2.45f),
        FailReason.TooManyDead or FailReason.ChallengeFailedOutOutLives or FailReason.DogDeliveryOutOfLives =>
            new(OutOfLivesSprite, false, false, FlasherMode.LastLifePersistent, 8.75f, 2.45f),
        FailReason.TimeDepleted or FailReason.ChallengeFailedOutOfTime or FailReason.DogDeliveryOutOfTime =>
            new(OutOfTimeSprite, true, false, FlasherMode.OutOfTimePersistent, 5f, 1.4f),
        FailReason.OutOfMoves => new(OutOfMovesSprite, false, true, FlasherMode.None, 5f, 1.4f),
        _ => new(HealthDepletedSprite, false, false, FlasherMode.LastLifePersistent, 5f, 1.4f),
    };


    /// <summary>Only the tower's out-of-lives and out-of-time failures can be revived.</summary>
    static bool OffersRevive(Stage? stage, FailReason reason) =>
        stage is { IsEndlessModeStage: false } && !IsSideMode(stage) && reason is FailReason.TooManyDead or FailReason.TimeDepleted;

    // ---- game over ----

    public void GameOver(ObjectiveFailedData data)
    {
        // The steps up to the tutorial exit undo what the ended play left on the HUD. What this
        // failure needs is switched on after them, so a reset moved further down would wipe the
        // banner just dressed.
        ControlsAway();
        if (EngineObject.IsAlive(GameOverTransform))
        {
            GameOverTransform.GameObject.SetActive(true);
            SetBannerHeight(BannerHeight);
        }
        // An earlier failure may have left one of these on. The look turns on at most one of them
        // again below.
        if (EngineObject.IsAlive(GameOverClockLabel)) GameOverClockLabel.GameObject.SetActive(false);
        if (EngineObject.IsAlive(GameOverMovesLabel)) GameOverMovesLabel.GameObject.SetActive(false);
        StopTweens(EndlessScoreLabel);
        StopTweens(EndlessScoreCurrentPassengersLabel);
        StopTweens(EndlessTimeLabel);
        StopTweens(EndlessTimeEndLabel);
        StopTweens(TimeSecLabel);
        // A stopped tween leaves its target wherever it had got to, so the scale is put back by
        // hand.
        if (EngineObject.IsAlive(TimeSecLabel)) TimeSecLabel.Transform.LocalScale = Vector3.One;
        _timerColorChanged = false;
        ResetFlashingBorder();
        PowerupsRectTransform?.AnchorPosYTo(0f, 0.5f).WithEase(Ease.InOutSine).WithDelay(0.5f);
        ResetObstacleWarning();
        // Closes a box left from an earlier failure; it opens again further down once a revive is
        // known to be on offer.
        HideReviveBox();
        if (EngineObject.IsAlive(GameOverImage)) GameOverImage.SetAlpha(1f);
        _lastFailReason = data.Reason;
        if (EngineObject.IsAlive(ReplayCostText) && _gameManager?.Session is { } session)
            ReplayCostText.Text = ExtensionMethods.FormatNumber(session.CurrentReviveCost);
        // The screen manager restarts the tutorial's objective itself.
        if (data.Stage?.IsTutorial == true) return;

        var stage = data.Stage;
        var look = LookOf(data.Reason);
        if (EngineObject.IsAlive(GameOverImage) && look.Sprite != null)
        {
            GameOverImage.Sprite = look.Sprite;
            // Takes the new RGB but keeps the image's alpha, set to 1 above. Running out of moves
            // has no clock and so gets the lives colour.
            GameOverImage.Color = (look.Clock ? OutOfTimeColor : OutOfLivesColor).WithAlpha(GameOverImage.Color.A);
        }
        if (look.Clock && EngineObject.IsAlive(GameOverClockLabel)) GameOverClockLabel.GameObject.SetActive(true);
        if (look.Moves && EngineObject.IsAlive(GameOverMovesLabel)) GameOverMovesLabel.GameObject.SetActive(true);
        // ResetFlashingBorder ran earlier in this method, so the border started here stays.
        if (look.Border != FlasherMode.None) FlashBorder(look.Border);

        // The stage's mode decides what follows, so a tower or endless stage never lands in the side modes' overlay.
        if (IsSideMode(stage))
        {
            // Running out of moves drops the 0.75 s pause before the banner; the other side-mode
            // failures keep it.
            PlayChallengeGameOver(look, data.Reason != FailReason.OutOfMoves);
            return;
        }
        var revive = OffersRevive(stage, data.Reason);
        if (revive) SetBannerHeight(BannerHeightWithRevive);
        if (revive && EngineObject.IsAlive(ReplayContainer))
        {
            // The box becomes active here but still as HideReviveBox left it; the fade in
            // PlayTowerGameOver brings it up and then lets it take input. One icon matches, since
            // OffersRevive admits just these two reasons.
            ReplayContainer.GameObject.SetActive(true);
            if (EngineObject.IsAlive(ReplayLivesIcon)) ReplayLivesIcon.SetActive(data.Reason == FailReason.TooManyDead);
            if (EngineObject.IsAlive(ReplayTimeIcon)) ReplayTimeIcon.SetActive(data.Reason == FailReason.TimeDepleted);
        }
        if (data.Reason == FailReason.EndlessModeDeath && EngineObject.IsAlive(EndlessScoreLabel))
        {
            EndlessScoreLabel.Text = "0";
            if (EngineObject.IsAlive(EndlessTimeLabel)) EndlessTimeLabel.Transform.LocalScale = Vector3.One;
            EndlessScoreLabel.Transform.PunchScale(new Vector3(1.5f, 1.5f, 1f), 0.5f, 1, 0f);
        }
        PlayTowerGameOver(data, look, revive ? ReviveSeconds : 2f);
    }

    /// <summary>The banner's height above the middle of the screen.</summary>
    public float BannerY => GameOverTransform is RectTransform rect ? rect.AnchoredPosition.Y : GameOverTransform?.LocalPosition.Y ?? 0f;

    void SetBannerHeight(float y)
    {
        // A RectTransform is placed by its anchored position, a plain transform by its local one.
        // BannerY reads the height back by the same rule.
        if (GameOverTransform is RectTransform rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        else if (EngineObject.IsAlive(GameOverTransform)) GameOverTransform.LocalPosition = GameOverTransform.LocalPosition with { Y = y };
    }

    void HideReviveBox()
    {
        if (!EngineObject.IsAlive(ReplayContainer)) return;
        // Tweens go first, as a fade still running on the box would write its alpha again after
        // the reset.
        Tweens.Kill(ReplayContainer);
        ReplayContainer.GameObject.SetActive(false);
        SetGroup(ReplayContainer, 0f, false);
    }

    /// <summary>
    /// Null when the image is gone or carries no CanvasGroup; the sequences then leave out the
    /// image fade.
    /// </summary>
    CanvasGroup? BannerImageGroup => EngineObject.IsAlive(GameOverImage) ? GameOverImage.GetComponent<CanvasGroup>() : null;

    /// <summary>The banner grows in; its image fades in with it.</summary>
    void AppendBanner(SequenceHandle sequence, BannerLook look)
    {
        if (EngineObject.IsAlive(GameOverTransform))
        {
            var banner = GameOverTransform;
            // Being a step of the sequence, this applies the start scale after the opening wait
            // and not while the sequence is built. In each look the start exceeds the end, so the
            // banner lands by shrinking, as from 5 to 1.4.
            sequence.AppendCallback(() => banner.LocalScale = new Vector3(look.StartScale, look.StartScale, 1f));
            sequence.Append(banner.ScaleTo(new Vector3(look.EndScale, look.EndScale, 1f), 0.4f).WithEase(Ease.InQuart));
        }
        if (BannerImageGroup is { } group)
        {
            // Set while the sequence is still being built, so the image is hidden during the
            // opening wait although its object is already active. The 0.25 s fade then runs beside
            // the 0.4 s scale.
            group.Alpha = 0f;
            sequence.Join(group.FadeTo(1f, 0.25f));
        }
    }

    // The tower's banner, revive box and countdown, then the next screen: 6.85 s with the box, 3.85 s without.
    void PlayTowerGameOver(ObjectiveFailedData data, BannerLook look, float wait)
    {
        // An older sequence left alive could still complete and open its screen over the new game
        // over.
        _gameOverSequence?.Kill();
        var sequence = Tweens.Sequence(this).AppendInterval(0.75f);
        AppendBanner(sequence, look);
        if (EngineObject.IsAlive(ReplayContainer))
        {
            var box = ReplayContainer;
            sequence.Append(box.FadeTo(1f, 0.2f).OnComplete(() =>
            {
                // Countdown and input start when the fade-in ends, so a press can't land on a
                // half-shown box. With a revive this is at 0.75 + 0.4 + 0.2 = 1.35 s, and five
                // one-second steps end at 6.35 s, where the fade-out begins. Without a revive the
                // box object is inactive and the step just keeps the timing.
                _countdownCoroutine = StartTask(CR_ReplayCountdown(ReviveSeconds));
                box.Interactable = true;
                box.BlocksRaycasts = true;
            }));
        }
        else sequence.AppendInterval(0.2f);
        sequence.AppendInterval(wait);
        // Read after the wait is appended, so both fades inserted here run side by side and take
        // 0.5 s together. The interval below keeps that length when there is no box.
        var fadeStart = sequence.TotalDuration;
        if (BannerImageGroup is { } image) sequence.Insert(fadeStart, image.FadeTo(0f, 0.5f));
        if (EngineObject.IsAlive(ReplayContainer)) sequence.Insert(fadeStart, ReplayContainer.FadeTo(0f, 0.5f));
        else sequence.AppendInterval(0.5f);
        sequence.OnComplete(() =>
        {
            // Cleared before the next screen opens, so a later return from the store finds no game
            // over to revive.
            _gameOverSequence = null;
            ShowScreenAfterGameOver(data);
        });
        _gameOverSequence = sequence;
    }

    void ShowScreenAfterGameOver(ObjectiveFailedData data)
    {
        // Cleanup comes before the screen manager check, so the banner and box are gone even when
        // no screen can be shown.
        StopCountdown();
        HideReviveBox();
        if (EngineObject.IsAlive(GameOverTransform)) GameOverTransform.GameObject.SetActive(false);
        ResetFlashingBorder();
        var screens = _screenManager ?? Extensions.GetScreenManager();
        if (screens == null) return;
        // A new record wins over the mode: an endless run with a record goes to the record panel
        // too.
        if (Game.UserStats.HasNewRecord) screens.ShowScreen<NewFloorRecordPanel>()?.Init(data);
        else if (data.Stage?.IsEndlessModeStage == true) screens.ShowScreen<EndlessGameOverPanel>()?.Init(data);
        else screens.ShowScreen<TowerGameOverPanel>()?.Init(data);
    }

    /// <summary>The revive box's countdown: it only shows the seconds; the sequence closes the box.</summary>
    public IEnumerator CR_ReplayCountdown(int seconds)
    {
        // Called with 5 it shows 5, 4, 3, 2, 1 for a second each, then 0. Zero or less skips the
        // loop and shows 0 at once.
        var wait = new WaitForSeconds(1f);
        for (var left = seconds; left > 0; left--)
        {
            if (EngineObject.IsAlive(ReplayCount)) ReplayCount.Text = left.ToString(CultureInfo.InvariantCulture);
            yield return wait;
        }
        if (EngineObject.IsAlive(ReplayCount)) ReplayCount.Text = "0";
        _countdownCoroutine = null;
    }

    void StopCountdown()
    {
        if (_countdownCoroutine is { } countdown) StopTask(countdown);
        _countdownCoroutine = null;
    }

    // The side modes' banner, then their overlay; the bars leave.
    void PlayChallengeGameOver(BannerLook look, bool wait)
    {
        // Kept in a local and not in _gameOverSequence, so the revive code, which works on the
        // field, has no hold on it.
        var sequence = Tweens.Sequence(this);
        if (wait) sequence.AppendInterval(0.75f);
        AppendBanner(sequence, look);
        sequence.OnComplete(() =>
        {
            ResetFlashingBorder();
            if (EngineObject.IsAlive(ChallengeOverlay)) ChallengeOverlay.InitChallengeGameOver(BannerImageGroup, this);
            // ClearTopBar waits for the slide to end; called at once, it would empty the bar while
            // still in view.
            ToplistRectTransform?.AnchorPosYTo(SafeAreaTopOffset, 1f).WithEase(Ease.OutSine).WithDelay(1f).OnComplete(ClearTopBar);
            PowerupsRectTransform?.AnchorPosYTo(0f, 1f).WithEase(Ease.OutSine).WithDelay(1f);
        });
    }

    // ---- revive ----

    void ReplayButtonPressed()
    {
        if (EngineObject.IsAlive(ReplayContainer))
        {
            var box = ReplayContainer;
            // Input goes off before the fade, so a second press during its 0.25 s can't start
            // another purchase.
            box.Interactable = false;
            box.FadeTo(0f, 0.25f).OnComplete(() => box.GameObject.SetActive(false));
        }
        StopCountdown();
        // Paused before the purchase is tried, so the next screen can't open while the player is
        // in the store.
        _gameOverSequence?.Pause();
        if (Game.TryRevive(ReviveMethod.UseCoins))
        {
            Revived();
            return;
        }
        // The sequence stays paused until the player comes back from the store.
        PlayClip(AudioClips.Menus.CoinStoreOpen);
        (_screenManager ?? Extensions.GetScreenManager())?.ShowScreenNoAudio<CoinStorePanel>();
    }

    /// <summary>
    /// Back from the coin store. Only a game over waiting on its paused sequence is revived once more (or ended at
    /// once); the store can also be reached while playing, and then play simply goes on.
    /// </summary>
    public void AttemptSecondaryRevive()
    {
        var state = _gameManager?.StageSession?.State;
        // Active but not playing means paused by ReplayButtonPressed. Completing the sequence
        // instead of reviving runs its OnComplete, which opens the next screen without the
        // remaining wait.
        if (state == SessionState.GameOver && _gameOverSequence is { IsActive: true, IsPlaying: false } sequence)
        {
            if (Game.TryRevive(ReviveMethod.UseCoins)) Revived();
            else sequence.Complete();
            return;
        }
        // A game over whose sequence is still running or already finished is left alone; resuming
        // here would restart play on a lost stage.
        if (state == SessionState.GameOver) return;
        ResumeFromPauseInstant();
    }

    void Revived()
    {
        // Killed and not completed, since completing would open the game-over screen over the
        // revived play.
        _gameOverSequence?.Kill();
        _gameOverSequence = null;
        StopCountdown();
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
        // No clock reading has this value, so the second remembered from before the revive can't
        // match the new time.
        _lastSeconds = int.MinValue;
        DestroyChildren(TopBarLivesParent);
        var objective = stageSession.CurrentObjective;
        if (_lastFailReason == FailReason.TimeDepleted && EngineObject.IsAlive(TimeSecLabel))
        {
            var label = TimeSecLabel;
            // Holds the display while the label counts from 0 up to the remaining seconds;
            // ReleaseTimeDisplay ends the hold.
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
                // Putting each new heart first reverses the order, so the spent ones, made last,
                // stand in front. With 3 allowed deaths and 1 life left, i = 0 stays full while i
                // = 1 and i = 2 are marked consumed.
                heart.Transform.SetAsFirstSibling();
                if (heart.GetComponent<UILife>() is not { } life) continue;
                if (i > objective.RemainingLives - 1)
                {
                    life.Consumed = true;
                    life.FillImage?.FadeTo(0f, 0.2f);
                    continue;
                }
                if (!EngineObject.IsAlive(life.FillImage)) continue;
                // After a time failure the remaining hearts simply stay full. Otherwise they empty
                // and refill in turn, at 1 s, 1.333 s, 1.666 s and so on.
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
            // Placed outright with no slide, at the heights ContinueFromObjectiveWindow slides the
            // bars to.
            if (EngineObject.IsAlive(ToplistRectTransform)) ToplistRectTransform.AnchoredPosition = new Vector2(0f, TopBarShownY);
            if (EngineObject.IsAlive(PowerupsRectTransform)) PowerupsRectTransform.AnchoredPosition = new Vector2(0f, PowerUpBarShownY);
        }
    }

    /// <summary>
    /// With the flag still set, the next window would take the skip path and refill in place.
    /// </summary>
    public void SessionRestarted(IStageSession stageSession) => _userSkippingObjective = false;

    /// <summary>The restart button of the modes that are not the tower: the stage again from its start.</summary>
    void RestartChallenge()
    {
        // Off first, as an ad can hold the restart back and a second press would ask for another.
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
        // The callback ignores the ad's result, so an ad that was not finished still restarts the
        // stage, unlike the skip, which wants a finished one. Disabled ads, no ad manager or too
        // recent an ad lead straight to the restart.
        if (!Game.UserStats.AdsDisabled && _adsManager is { MinTimeHasPassedSincePreviousAd: true } ads)
            ads.ShowAd(null, AdSource.ObjectiveRetry, (_, _) => Restart(), false);
        else Restart();
    }
}
