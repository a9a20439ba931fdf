using System.Collections;
using System.Globalization;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Core;

// Docking, deliveries and deaths.
public partial class GameManager : IDailyQuestEventSource
{
    const string ForcedLiftWarning = "Updating current stage lift as it was not the correct one.";
    const string NullPlatformOnExit = "Passenger {0} with visual {1} had a null platform when waiting for unload.";

    // Plus the weight of each correct arriver, minus the weight of each death, never below 0.
    int _endlessModeScore;

    readonly WaitForEndOfFrame _endOfFrame = new();
    Action<PassengersDropOff>? _questDropOffs;
    Action<QuestPassenger>? _questDeaths;

    public virtual int EndlessScore => _endlessModeScore;

    // The quests hear play through their own records, so they need nothing of the play session.
    event Action<PassengersDropOff>? IDailyQuestEventSource.PassengersSaved
    {
        add => _questDropOffs += value;
        remove => _questDropOffs -= value;
    }

    event Action<QuestPassenger>? IDailyQuestEventSource.PassengerDied
    {
        add => _questDeaths += value;
        remove => _questDeaths -= value;
    }

    /// <summary>Applies the stage's forced lift, creates the objective's lift and wires its events.</summary>
    void SetupCurrentLift()
    {
        var stageSession = StageSession ?? throw new InvalidOperationException("A lift can only be set up in a stage session.");
        var stage = stageSession.Stage;
        if (stage.HasForcedLift && !string.Equals(CurrentLiftProfile?.Id, stage.ForcedLiftId, StringComparison.Ordinal))
        {
            // A crane stage lends its lift for the session only; elsewhere the forced lift becomes the player's.
            var crane = stage.IsCraneStage;
            if (!crane) Logger.LogWarning(ForcedLiftWarning);
            var forced = ContentLookup.Catalog.Lifts.GetItemById(stage.ForcedLiftId)
                         ?? throw new ContentException("The stage " + stage.Id + " forces the lift '" + stage.ForcedLiftId + "', which the lift library does not hold.");
            SetCurrentLift(forced, !crane, !crane);
        }

        stageSession.CreateLift(stageSession.CurrentObjective);
        var lift = stageSession.Lift;
        if (lift == null) return;
        // Removed first, so a lift set up again keeps one subscription per handler.
        lift.Docked -= HandleLiftDocked;
        lift.Docked += HandleLiftDocked;
        lift.Undocked -= HandleLiftUndocked;
        lift.Undocked += HandleLiftUndocked;
        lift.DockingStarted -= DockingStarted;
        lift.DockingStarted += DockingStarted;
        lift.DockingAborted -= DockingAborted;
        lift.DockingAborted += DockingAborted;
        lift.LoadingStarted -= HandleLiftLoading;
        lift.LoadingStarted += HandleLiftLoading;
    }

    public virtual void SetCurrentLift(ILiftProfile newLift, bool saveProfile, bool updateProfile)
    {
        var previous = CurrentLiftProfile;
        if (previous != null && string.Equals(previous.Id, newLift.Id, StringComparison.Ordinal)) return;
        if (updateProfile)
        {
            _profile.UpdateLiftProfile(newLift);
            LiftProfileChanged.SafeInvoke(newLift, previous ?? newLift);
        }
        if (saveProfile) SaveProfile();
        ILiftUpgrade upgrades = updateProfile ? _profile : new DefaultLiftUpgrades();
        _session?.SetLiftProfile(newLift, upgrades);
    }

    /// <summary>A docking: the riders for this floor get off, count towards the objective and may complete it.</summary>
    internal void HandleLiftDocked(ILift lift, ILevel level)
    {
        var stageSession = StageSession;
        var objective = stageSession?.CurrentObjective;
        if (objective is { ElapsedTime: > 1f }) TriggerHapticFeedback(HapticFeedbackType.ImpactMedium);
        LiftDocked.SafeInvoke(lift, level);

        var arrivers = level.Dock(lift).ToArray();
        if (stageSession == null || objective == null) return;
        if (arrivers.Length == 0)
        {
            CheckMovesLeft(objective);
            return;
        }

        stageSession.ConfirmArrivers(arrivers, level);
        // Counted only after the arrivers: the last move may be the one that fulfils the objective.
        CheckMovesLeft(objective);
        if (stageSession.Stage.IsEndlessModeStage)
        {
            foreach (var arriver in arrivers)
                if (!arriver.IsConfused) _endlessModeScore += arriver.Type.Weight;
        }

        PassengersSaved.SafeInvoke(new PassengerSavedData(stageSession, arrivers));
        _questDropOffs?.Invoke(new PassengersDropOff(Array.ConvertAll(arrivers, QuestRecord)));
        StartTask(WaitForPassengersToExit, arrivers);

        if (objective.HasAllRequirementsFulfilled) HandleObjectiveCompleted(false);
        else UpdateUserProgression(false);
    }

    static QuestPassenger QuestRecord(IPassenger passenger) => new(passenger.Profile.Id, passenger.IsConfused);

    /// <summary>With every move used and requirements still open, the objective fails after a short game-time wait.</summary>
    void CheckMovesLeft(IObjectiveSession objective)
    {
        if (!objective.HasUsedAllMovements || objective.HasAllRequirementsFulfilled) return;
        // One wait per objective, however often the lift docks meanwhile.
        StopTask(nameof(FailOutOfMovesAsync));
        StartTask(FailOutOfMovesAsync, objective);
    }

    IEnumerator FailOutOfMovesAsync(IObjectiveSession objective)
    {
        var stageSession = StageSession;
        if (stageSession == null) yield break;
        yield return new WaitForGameSeconds(stageSession, _gameConstants.ConsumedMovementsDeathDelay);
        // Only the same objective, still open and still in play, fails.
        if (!ReferenceEquals(StageSession, stageSession) || !ReferenceEquals(stageSession.CurrentObjective, objective)) yield break;
        if (objective.IsCompleted || stageSession.State is SessionState.GameOver or SessionState.Completed or SessionState.Done) yield break;
        HandleGameOver(FailReason.OutOfMoves);
    }

    void HandleLiftUndocked(ILift lift, ILevel level)
    {
        LiftUndocked.SafeInvoke(lift, level);
        var levels = StageSession?.CurrentObjective?.Levels;
        if (levels == null) return;
        for (var i = 0; i < levels.Count; i++) levels[i].Undock();
    }

    void HandleLiftLoading(List<IPassenger> boardingPassengers) => PassengersLoading.SafeInvoke(boardingPassengers);

    void DockingStarted(ILift lift, ILevel level) => LiftDockingStarted.SafeInvoke(lift, level);

    void DockingAborted(ILift lift, ILevel level) => LiftDockingAborted.SafeInvoke(lift, level);

    /// <summary>A death while the stage runs: it is counted and may end the run.</summary>
    internal void HandlePassengerDied(IPassenger passenger)
    {
        var stageSession = StageSession;
        if (stageSession is not { IsRunning: true }) return;
        var stage = stageSession.Stage;
        if (stage.IsEndlessModeStage) _endlessModeScore = Math.Max(0, _endlessModeScore - passenger.Type.Weight);
        stageSession.PassengerDied(passenger);
        PassengerDied.SafeInvoke(passenger);
        _questDeaths?.Invoke(QuestRecord(passenger));

        if (stage.IsEndlessModeStage && _endlessModeScore == 0)
        {
            HandleGameOver(FailReason.EndlessModeDeath);
            return;
        }
        if (stageSession.CurrentObjective is not { Objective.HasLifeLimit: true, RemainingLives: <= 0 }) return;
        FailReason? reason = stage.Mode switch
        {
            GameMode.Tower => FailReason.TooManyDead,
            GameMode.Challenge => FailReason.ChallengeFailedOutOutLives,
            GameMode.DogDelivery => FailReason.DogDeliveryOutOfLives,
            _ => null,
        };
        if (reason is { } failure) HandleGameOver(failure);
    }

    /// <summary>Holds lift control until every passenger of one delivery has walked clear of the shafts.</summary>
    IEnumerator WaitForPassengersToExit(IPassenger[] arrivers)
    {
        _waitingForArrivers = true;
        // Made in the delivery's own frame, not in a later one.
        var leaving = new List<IPassenger>(arrivers);
        yield return _endOfFrame;
        yield return _endOfFrame;
        var distance = StageSession?.ExitLiftMinDistance ?? 0f;
        while (StillLeaving(leaving, distance)) yield return null;
        _waitingForArrivers = false;
    }

    /// <summary>Whether any passenger still stands within the exit distance; one without a platform counts as gone.</summary>
    bool StillLeaving(List<IPassenger> leaving, float distance)
    {
        for (var i = leaving.Count - 1; i >= 0; i--)
        {
            var passenger = leaving[i];
            if (passenger.Visual.IsDestroyed) continue;
            var platform = passenger.Platform;
            if (platform == null)
            {
                // Reported once: the passenger leaves the watch with its report.
                leaving.RemoveAt(i);
                AnalyticsManager?.ReportException(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, NullPlatformOnExit,
                    passenger, passenger.Visual)));
                continue;
            }
            if (platform.IsLeftSide ? passenger.XPosition > -distance : passenger.XPosition < distance) return true;
        }
        return false;
    }
}
