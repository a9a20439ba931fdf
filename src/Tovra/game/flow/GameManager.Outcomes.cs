using System.Collections;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.UI;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.Core;

// Completion, failure, pause, revive and restart.
public partial class GameManager
{
    const string TutorialSkippedHeadline = "RESTART";
    const string TutorialSkippedText = "Tutorial skipped, please restart the app.";
    const string MuseumGiftId = "MuseumCompletedBeforeGift";

    string? _lastPlayedStage;

    public virtual string? LastPlayedStage => _lastPlayedStage;

    // ---- clean-up of an objective ----

    /// <summary>
    /// Expires the live pickups and stops the objective's tasks; the delivery exit tasks and the revive, restart
    /// and resume tasks run on.
    /// </summary>
    void ResetObjective()
    {
        StopObjectiveItems();
        StopTask(HandleGameAsync);
        StopTask(nameof(FailOutOfMovesAsync));
        _isSwappingColors = false;
        _currentInput = MoveInput.None;
        _specialInput = null;
        _invertControls = false;
        _endlessModeScore = 0;
        if (this.GetDailyQuestManager() is { HasProgressToSave: true }) SaveUserStats();
    }

    /// <summary>Expires the live pickups and stops the pickup, obstacle and colour-swap tasks and a pending pickup effect.</summary>
    void StopObjectiveItems()
    {
        _pickups.Stop();
        _pickupEffects.Stop();
    }

    // ---- completion ----

    /// <summary>Every requirement is met (or a developer key says so): the objective, and after the last one the stage, is completed.</summary>
    internal void HandleObjectiveCompleted(bool debugCompleteStage)
    {
        var stageSession = StageSession ?? throw new InvalidOperationException("An objective was completed without a stage session.");
        var objective = stageSession.CurrentObjective ?? throw new InvalidOperationException("An objective was completed without a current objective.");
        var stage = stageSession.Stage;
        if (stage.IsTowerStage)
        {
            AnalyticsManager?.LogTowerLevelCompletedEvent(objective.StageObjectiveId, CurrentLiftProfile?.Name ?? "", TowerOneName, _session?.Score ?? 0);
            _userStats.UpdateTowerObjectiveProgress(stage, objective.Objective.Id);
        }
        ResetObjective();
        if (stageSession.IsCompleted || debugCompleteStage) HandleStageCompleted();
        else
        {
            var data = new ObjectiveCompletedData(stageSession, false);
            stageSession.FinishObjective(data);
            ObjectiveCompleted.SafeInvoke(data);
        }
        if (this.GetDailyQuestManager() is { HasProgressToSave: true }) SaveUserStats();
    }

    public virtual void SkipObjective()
    {
        var stageSession = StageSession ?? throw new InvalidOperationException("Only an objective in play can be skipped.");
        ResetObjective();
        var data = new ObjectiveCompletedData(stageSession, true);
        // Finished before the stage test: a skipped objective counts as completed.
        stageSession.FinishObjective(data);
        if (stageSession.IsCompleted) HandleStageCompleted();
        else ObjectiveCompleted.SafeInvoke(data);
    }

    void HandleStageCompleted()
    {
        Logger.LogDebug("HandleStageCompleted");
        var session = _session ?? throw new InvalidOperationException("A stage was completed without a play session.");
        var stageSession = StageSession ?? throw new InvalidOperationException("A stage was completed without a stage session.");
        var stage = stageSession.Stage;
        var gifts = ContentLookup.Catalog.Gifts;
        var gift = stage.HasGift ? gifts.GetItemById(stage.GiftId) : null;
        if (_userStats.HasCompletedTowerOne() && !session.HasMoreStages) gift = gifts.GetItemById(MuseumGiftId);

        var giftBox = GetInterface<GiftItem>();
        if (gift != null && giftBox != null) ArmGiftBox(giftBox, gift);
        if (stage.IsTutorial) AnalyticsManager?.ReportFTUEEvent(2);

        var data = new StageCompletedData(session, giftBox);
        stageSession.FinishStage(data);
        StageCompleted.SafeInvoke(data);
        UpdateUserProgression(true);
    }

    /// <summary>Arms the gift box with the stage's gift; its claim ends the outro.</summary>
    void ArmGiftBox(GiftItem giftBox, Gift gift)
    {
        giftBox.PickupCollected += OnGiftClaimed;
        giftBox.Setup(gift);
    }

    void OnGiftClaimed(IGift gift, GiftPickupEventData eventData) => HandleOutroCompleted();

    /// <summary>The end-of-stage gift was claimed: the stage is done and the tutorial's first win is recorded.</summary>
    internal void HandleOutroCompleted()
    {
        var session = _session;
        var stageSession = StageSession;
        if (session == null || stageSession == null) return;
        stageSession.OutroCompleted();
        if (!_userStats.HasCompletedTutorial && stageSession.IsCompleted && stageSession.Stage.IsTutorial)
        {
            _userStats.HasCompletedTutorial = true;
            TrySaveCheckpoint(stageSession.Stage);
            SaveUserStats();
        }
        // A failed write is dealt with by its report, so the player still leaves the finished stage.
        SaveProfile();
        StageOutroCompleted.SafeInvoke(new StageOutroCompletedData(session));
    }

    // ---- failure ----

    void HandleTimeDepleted()
    {
        FailReason? reason = StageSession?.Stage.Mode switch
        {
            GameMode.Tower => FailReason.TimeDepleted,
            GameMode.Challenge => FailReason.ChallengeFailedOutOfTime,
            GameMode.DogDelivery => FailReason.DogDeliveryOutOfTime,
            _ => null,
        };
        if (reason is { } failure) HandleGameOver(failure);
    }

    void HandleHealthDepleted() => HandleGameOver(FailReason.HealthDepleted);

    /// <summary>The objective fails with the reason, unless it cannot be failed.</summary>
    internal void HandleGameOver(FailReason reason)
    {
        Logger.LogDebug("HandleGameOver");
        var session = _session;
        var stageSession = StageSession;
        var objective = stageSession?.CurrentObjective;
        if (session == null || stageSession == null || objective == null) return;
        if (!objective.Objective.PlayerCanFail) return;

        var stage = stageSession.Stage;
        var liftName = CurrentLiftProfile?.Name ?? "";
        var endlessRecord = false;
        switch (reason)
        {
            case FailReason.EndlessModeDeath:
                var time = session.ElapsedTime;
                if (_leaderboardService is { IsAvailable: true } board) board.PostScore((int)(time * 1000f), null, true);
                if (time > _userStats.HighestEndlessScore)
                {
                    _userStats.HighestEndlessScore = time;
                    SaveUserStats();
                    endlessRecord = true;
                }
                AnalyticsManager?.LogSurvivalFinishedEvent(liftName, stageSession.ElapsedTime, stageSession.DeliveredPassengers);
                break;
            case FailReason.TooManyDead:
            case FailReason.TimeDepleted:
                UpdateUserProgression(true);
                AnalyticsManager?.LogTowerLevelFailedEvent(stage.Id, reason.ToString(), liftName, TowerOneName);
                break;
            case FailReason.ChallengeFailedOutOutLives:
            case FailReason.ChallengeFailedOutOfTime:
                AnalyticsManager?.LogChallengeFailedEvent(stage.Id, reason.ToString(), stageSession.ElapsedTime, liftName);
                break;
            case FailReason.OutOfMoves:
                AnalyticsManager?.LogCranePuzzleFailedEvent(stage.Id);
                break;
            case FailReason.HealthDepleted:
            case FailReason.DogDeliveryOutOfLives:
            case FailReason.DogDeliveryOutOfTime:
                AnalyticsManager?.LogDogDeliveryFailedEvent(stage.Id, ActiveLift?.LiftId ?? "");
                break;
            case FailReason.ObjectiveUnreachable:
                ReportUnreachable(stage, liftName);
                break;
        }

        var data = new ObjectiveFailedData(reason, session, endlessRecord);
        stageSession.ObjectiveFailed(data);
        GameOver.SafeInvoke(data);
        // Records set above were held back while the objective ran; out of play now, they reach the disk.
        SaveUserStats();
    }

    /// <summary>An objective that can no longer be met is reported as its mode's own failure.</summary>
    void ReportUnreachable(Stage stage, string liftName)
    {
        var reason = FailReason.ObjectiveUnreachable.ToString();
        switch (stage.Mode)
        {
            case GameMode.Tower:
                UpdateUserProgression(true);
                AnalyticsManager?.LogTowerLevelFailedEvent(stage.Id, reason, liftName, TowerOneName);
                break;
            case GameMode.Challenge:
                AnalyticsManager?.LogChallengeFailedEvent(stage.Id, reason, StageSession?.ElapsedTime ?? 0f, liftName);
                break;
            case GameMode.Crane:
                AnalyticsManager?.LogCranePuzzleFailedEvent(stage.Id);
                break;
            case GameMode.DogDelivery:
                AnalyticsManager?.LogDogDeliveryFailedEvent(stage.Id, ActiveLift?.LiftId ?? "");
                break;
        }
    }

    // ---- revive and restart ----

    public virtual bool TryRevive(ReviveMethod method)
    {
        var stageSession = StageSession;
        var failure = stageSession?.CurrentObjective?.FailedData;
        // Only a run standing in its game over can be revived: a paid revive of a running game would buy nothing.
        if (_session == null || stageSession is not { State: SessionState.GameOver } || failure == null ||
            !_session.CanReviveUsingMethod(method, failure.Reason))
        {
            Logger.LogWarning("Trying to revive even though we can't, this should not happen.");
            return false;
        }
        if (method == ReviveMethod.UseCoins && !(Wallet?.TryConsumeCost(_session.CurrentReviveCost, BalanceChangeReason.Purchase) ?? false)) return false;
        StartTask(ReviveAsync, method);
        return true;
    }

    IEnumerator ReviveAsync(ReviveMethod method)
    {
        yield return _endOfFrame;
        var stageSession = StageSession;
        if (stageSession == null) yield break;
        var data = new ReviveData(method, stageSession);
        stageSession.Revive(data);
        SessionRevived.SafeInvoke(stageSession);
        if (data.HasNewLift) SetupCurrentLift();
    }

    public virtual void Restart()
    {
        ResetObjective();
        StartTask(RestartAsync);
    }

    IEnumerator RestartAsync()
    {
        yield return _endOfFrame;
        var stageSession = StageSession;
        if (stageSession == null) yield break;
        stageSession.Restart();
        StartTask(HandleGameAsync);
        SessionRestarted.SafeInvoke(stageSession);
    }

    // ---- resets, quitting and the next stage ----

    /// <summary>
    /// Ends the current stage session: at once, or after <paramref name="delay"/> engine seconds. With
    /// <paramref name="resetSession"/> the whole run ends too; otherwise the run's next stage session is made.
    /// </summary>
    void ResetGame(bool resetSession, float delay, Action? callback, bool isRestart)
    {
        if (delay > 0.0001f) Delay(delay, () => ResetGameNow(resetSession, callback, isRestart));
        else ResetGameNow(resetSession, callback, isRestart);
    }

    void ResetGameNow(bool resetSession, Action? callback, bool isRestart)
    {
        StopTask(nameof(WaitForPassengersToExit));
        ResetObjective();
        var session = _session;
        var stageSession = session?.CurrentStage;
        var visuals = this.GetStageVisualsHandler();
        if (stageSession is StageSession stage)
        {
            visuals?.PrepareForStageDestroy(stage);
            stage.Destroy();
        }

        if (resetSession)
        {
            if (session != null) SessionDestroyed.SafeInvoke(session, isRestart);
            if (isRestart)
            {
                switch (_gameConstants.CheckpointMode)
                {
                    case CheckpointMode.StartOfObjective:
                        _lastPlayedObjective = stageSession?.CurrentObjective?.Objective;
                        break;
                    case CheckpointMode.Disabled:
                        _lastBuiltStage = null;
                        _lastPlayedObjective = null;
                        break;
                }
            }
            else _lastBuiltStage = null;
            _session = null;
        }
        else if (session is { IsCompleted: false })
        {
            CreateNewStageSession(stageSession?.Tower);
        }

        visuals?.ResetVisuals(_session, PrepareStages().FirstOrDefault());
        callback?.Invoke();
    }

    public virtual void ResetToStartOfStage()
    {
        var session = _session;
        var stageSession = session?.CurrentStage;
        if (session == null || stageSession == null)
            throw new InvalidOperationException("Trying to reset to first stage when the session is null, this should not happen");
        var stage = stageSession.Stage;
        var tower = stageSession.Tower;
        var mode = session.Mode;
        Logger.LogDebug("ResetToFirstStage");
        ResetGame(true, 0f, () => StartNextObjective(stage, tower, mode), true);
    }

    public virtual void QuitCurrentGame()
    {
        _lastPlayedStage = StageSession?.Stage.Id;
        ResetObjective();
        GameCamera?.SetCameraToLiftSelectorValues(0f, 0f);
        Logger.LogDebug("QuitCurrentGame");
        ResetGame(true, 0f, null, false);
    }

    public virtual void PrepareForNextStage()
    {
        Logger.LogDebug("PrepareForNextStage");
        ResetGame(false, 0f, null, false);
    }

    public virtual void ResumeToNextStage()
    {
        Logger.LogDebug("ResumeToNextStage");
        StartNextObjective(null, null, PlayingMode.Normal);
    }

    // ---- pause ----

    public virtual void Pause(bool usePausePanel)
    {
        Paused.SafeInvoke(new PausedData(usePausePanel));
        StageSession?.Pause();
    }

    /// <summary>Announces the resume at once; the stage runs again once any scroll between objectives has ended.</summary>
    public virtual void UnPause()
    {
        Resume();
        UnPaused.SafeInvoke();
    }

    /// <summary>Sets the stage running once any scroll between objectives has ended.</summary>
    public virtual void Resume() => StartTask(ResumeAsync);

    IEnumerator ResumeAsync()
    {
        while (VisualsHandler.IsInTransition) yield return null;
        StageSession?.Resume();
    }

    /// <summary>Holds the stage countdown for that many engine seconds; the first hold to end lets it run again.</summary>
    public virtual void PauseCountdown(float time)
    {
        _isCountdownPaused = true;
        Delay(time, () => _isCountdownPaused = false);
    }

    // ---- developer ----

    /// <summary>Developer (needs --dev): records the tutorial as done, with its lift, and asks for a restart.</summary>
    public virtual void SkipTutorial()
    {
        if (!DeveloperGate()) return;
        var stages = ContentLookup.Catalog.Stages;
        var first = stages.AllStages.FirstOrDefault() ?? throw new ContentException("The stage library holds no stage.");
        _userStats.HasCompletedTutorial = true;
        _userStats.UnlockPassengers(first.PassengersToUnlock?.ToArray());
        _userStats.UnlockPassengerVariations(first.PassengerVariationsToUnlock?.ToArray());
        _userStats.CheckpointStage = GoldMineStageId;
        var tower = stages.DefaultTower.Stages;
        if (tower.Count > 1) _userStats.StageUnlocked(tower[1]);
        _userStats.StageCompleted(first);

        var gift = ContentLookup.Catalog.Gifts.GetItemById(first.GiftId);
        var liftId = gift?.AwardedLiftIds is { Count: > 0 } ids ? ids[0] : null;
        if (liftId != null && ContentLookup.Catalog.Lifts.GetItemById(liftId) is { } lift)
        {
            TryUnlockLift(lift);
            SetCurrentLift(lift, true, true);
        }

        SaveUserStats();
        Pause(false);
        ShowMessage(TutorialSkippedHeadline, TutorialSkippedText);
    }

    /// <summary>A message without buttons or escape; without a screen manager to show it on, only the log has it.</summary>
    void ShowMessage(string headline, string text)
    {
        if (ScreensWith(ScreenManager.PopupsPath + nameof(GenericPopup))?.ShowPopup<GenericPopup>() is { } popup) popup.Init(headline, text, null, null);
        else Logger.LogWarning("{0}: {1}", headline, text);
    }
}
