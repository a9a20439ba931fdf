/*
 * Runs one stage as a queue of objectives with a single lift. SetupNextObjective makes the next
 * objective current and can build the one after it ahead of time; a per-frame Refresh then moves
 * the clock, countdown, lift and floors. The stage starts paused, and Resume sets it running.
 * Thrust, time and health running out are raised as events, and ending the objective is left to
 * the handlers. The score is computed on demand from the objective sessions, which stay listed
 * after they are destroyed.
 */
using System.Globalization;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Services;

namespace Tovra.Gameplay;

/// <summary>
/// One stage being played. It owns the lift and the objective sessions, holds the stage's game clock (which runs
/// only while <see cref="SessionState.Running"/>), countdown, thrust and health, and passes the life cycle on to
/// the current objective and the lift.
/// </summary>
public sealed class StageSession : IStageSession
{
    public const float MetersPerSecond = 0.2595f;
    const float MaxClamp = 2147483648f;

    float _remainingThrustTime;
    float _remainingTime;
    SessionState _state;
    readonly Queue<Objective> _objectives;
    readonly Stage _stage;
    readonly IGameCamera _camera;
    IObjectiveSession? _currentSession;
    bool _isDestroyed;
    readonly ITovraSession _tovraSession;
    /// <summary>
    /// Set together with the upgrades by the constructor or UpdateLift, and cleared by CreateLift
    /// once the lift is built. While it is not null a new lift is waiting, which is what Revive
    /// tests.
    /// </summary>
    ILiftProfile? _pendingLiftProfile;
    ILiftUpgrade? _pendingUpgrades;
    readonly List<SpeedChange> _speedChangeBuffer = new();
    IObjectPoolHandler? _poolHandler;
    float _currentGameSpeed;
    float _health;
    readonly GameplayFactories _factories;
    readonly List<IPassenger> _arriverBuffer = new();

    public StageSession(ITovraSession tovraSession, ITower? tower, Stage stage, ILiftProfile liftProfile,
        ILiftUpgrade upgrades, IGameCamera camera, Objective? lastPlayedObjective, GameplayFactories? factories = null)
    {
        _tovraSession = tovraSession;
        _stage = stage;
        _factories = factories ?? GameplayFactories.Default;

        Constants = ContentLookup.Catalog.GameConstants;
        UserSettings = tovraSession.UserSettings;
        StageId = stage.Id;
        Tower = tower;
        _health = 1f;
        _currentGameSpeed = Constants.GameSpeedMultiplier;
        _remainingThrustTime = stage.ThrustAllowance;
        AnalyticsHandler = Extensions.GetAnalyticsManager();
        GameManager = Extensions.GetGameManager();

        // IndexOf gives -1 for an objective the stage does not hold, and Max turns that into 0, a
        // start from the beginning. With four objectives and the third played last, 2 are skipped
        // and the queue holds the third and fourth, so the last played one is played again.
        var skipped = lastPlayedObjective == null ? 0 : Math.Max(0, stage.Objectives.IndexOf(lastPlayedObjective));
        _objectives = new Queue<Objective>(stage.Objectives.Skip(skipped));

        _camera = camera;
        _state = SessionState.Paused;
        _pendingLiftProfile = liftProfile;
        _pendingUpgrades = upgrades;
        CreateLift(null);
    }

    public List<IReviveData> Revives { get; } = new();
    public IObjectiveSession? PreviousObjective { get; private set; }
    public IObjectiveSession? PendingObjective { get; private set; }
    public IObjectiveSession? DelayedDestroyObjective { get; private set; }
    public IAnalyticsManager? AnalyticsHandler { get; }
    public IGameManager? GameManager { get; }
    public float? FixedSpawnInterval { get; private set; }
    public float ElapsedTime { get; private set; }
    public int StarsEarned { get; private set; }
    public ILift? Lift { get; private set; }
    public int HighestFloorWithArrivers { get; private set; }
    public GameConstants Constants { get; }
    public IUserSettings UserSettings { get; }
    public List<PassengerSetup>? UnlockedPassengers { get; set; }
    public List<PassengerVisuals>? UnlockedPassengerVariations { get; set; }
    public PickupHolder[]? PickupHolders { get; set; }
    public ITower? Tower { get; }
    public List<SpeedChange> SpeedChanges { get; } = new();
    public string StageId { get; }
    public List<ObjectiveSession> ObjectiveSessions { get; } = new();

    public event Action? ThrustDepleted;
    public event Action? TimeDepleted;
    public event Action? HealthDepleted;

    public IObjectiveSession? CurrentObjective => _currentSession;
    public Stage Stage => _stage;
    public SessionState State => _state;
    public bool IsRunning => _state == SessionState.Running;
    public bool IsPaused => _state == SessionState.Paused;
    public bool IsActive => _currentSession != null && !_isDestroyed;
    public bool IsInFirstObjective => ObjectiveSessions.Count == 1;
    /// <summary>
    /// An objective built ahead has already left the queue, so an empty queue alone does not show
    /// that the current objective is the final one; PendingObjective has to be empty too.
    /// </summary>
    public bool IsCompleted => _objectives.Count == 0 && _currentSession is { IsCompleted: true } && PendingObjective == null;
    public VarnBase CoroutineRunner => _tovraSession.CoroutineRunner;
    public LiftConstants LiftConstants => _tovraSession.LiftConstants;
    public PassengerConstants PassengerConstants => _tovraSession.PassengerConstants;
    public IGameCamera GameCamera => _camera;
    public float ScreenMultiplier => _camera.ScreenMultiplier;
    public float SpeedMultiplier => ScreenMultiplier * MetersPerSecond;
    /// <summary>Thrust left as a percentage of the allowance; a stage without a thrust limit is always full.</summary>
    public float RemainingThrust => _stage.HasThrustLimit ? _remainingThrustTime / _stage.ThrustAllowance * 100f : 100f;
    public float RemainingTimeInSeconds => _remainingTime;
    public bool HasTimeLimit => _currentSession?.Objective.HasTimeLimit ?? false;
    public bool HasLiftLimit => _currentSession?.Objective.HasLifeLimit ?? false;
    public int ReviveAttempts => Revives.Count;
    public InputMode InputMode => _stage.IsCraneStage ? InputMode.SingleTap : InputMode.Default;
    public ITovraSession TovraSession => _tovraSession;
    int NumberOfShafts => _tovraSession.NumberOfShafts;
    public float EndOfPlatform => NumberOfShafts * GameConstants.EndOfPlatform;
    public float StartOfShaft => (NumberOfShafts - 1) * GameConstants.EndOfPlatform + GameConstants.StartOfShaft;
    public float ExitLiftMinDistance => NumberOfShafts * GameConstants.ExitLiftMinDistance;
    // The shaft count minus 1.42, as the tuning was made with.
    public float MinXPosForConfused => Constants.MinXPosForConfused + (NumberOfShafts - GameConstants.EndOfPlatform);
    public IObjectPoolHandler? PoolHandler => _poolHandler ??= Extensions.GetPoolHandler();

    /// <summary>The latest objective session that is not the one built ahead.</summary>
    public IObjectiveSession? ObjectiveSession
    {
        get
        {
            for (var i = ObjectiveSessions.Count - 1; i >= 0; i--)
                if (!ReferenceEquals(ObjectiveSessions[i], PendingObjective)) return ObjectiveSessions[i];
            return null;
        }
    }

    public float Progression => ObjectiveSession is { } latest ? _stage.GetPercentageOfObjective(latest.Objective) : 0f;

    public List<IPassenger> PassengersDelivered
    {
        get
        {
            var all = new List<IPassenger>();
            for (var i = 0; i < ObjectiveSessions.Count; i++) all.AddRange(ObjectiveSessions[i].PassengersDelivered);
            return all;
        }
    }

    // ---- score ----

    ScoreBonusValues Bonuses => Constants.ScoreBonuses;

    /// <summary>
    /// Reaching floor 12 with a floor value of 50 after 90.7 s gives 600 + 1000 - 90 = 1510. A long
    /// stage can push this below 0; Score limits the sum, not the parts.
    /// </summary>
    public int FloorBonus => HighestFloorWithArrivers * Bonuses.HighestFloor + 1000 - (int)MathF.Floor(ElapsedTime);
    public int TimeBonus => (int)Math.Round(_remainingTime, MidpointRounding.ToEven);

    public int DeliveredPassengers
    {
        get
        {
            var count = 0;
            for (var i = 0; i < ObjectiveSessions.Count; i++) count += ObjectiveSessions[i].DeliveredCount;
            return count;
        }
    }

    public int DeliveredPassengersBonus => CalcScoreForArrivers(DeliveredPassengers);

    public int DeadPassengers
    {
        get
        {
            var count = 0;
            for (var i = 0; i < ObjectiveSessions.Count; i++) count += ObjectiveSessions[i].DeadPassengers;
            return count;
        }
    }

    /// <summary>
    /// No deaths earn a flat bonus. Otherwise the product is added to the score like the other
    /// parts, so deaths lower the score when the configured PassengerDied value is negative.
    /// </summary>
    public int DeadPassengersBonus => DeadPassengers <= 0 ? Bonuses.NoDeadBonus : DeadPassengers * Bonuses.PassengerDied;
    public int SkillScoreBonus => CalcSkillScoreBonus();

    public int Score => Math.Max(0, FloorBonus + TimeBonus + DeliveredPassengersBonus + DeadPassengersBonus + SkillScoreBonus);

    public int CalcScoreForArrivers(int arrivalCount) => arrivalCount * Bonuses.PassengerDelivered;

    public int CalcSkillScoreBonus()
    {
        var total = 0;
        for (var i = 0; i < ObjectiveSessions.Count; i++)
        {
            var awards = ObjectiveSessions[i].BonusesAchieved;
            for (var j = 0; j < awards.Count; j++) total += awards[j].HUDScorePopup.BaseScoreValue * awards[j].DeliveryCount;
        }
        return total;
    }

    int CalcStars()
    {
        var objective = _currentSession?.Objective;
        // Crane stages use the death thresholds as moves left, where more is better. With 10
        // moves, 6 used and a three-star value of 4, the 4 left earn three stars.
        if (_stage.IsCraneStage)
        {
            var movesLeft = (objective?.NumberOfMovesBeforeGameOver ?? 0) - (Lift?.UsedMovements ?? 0);
            return movesLeft >= _stage.ThreeStarDeathCount ? 3 : movesLeft >= _stage.TwoStarDeathCount ? 2 : 1;
        }
        if ((_stage.IsDogDeliveryStage || _stage.IsChallengeStage) && objective is { HasTimeLimit: true })
        {
            // Share of the stage's total time still on the countdown: 30 s of 120 s is 0.25 and
            // earns three stars, 15 s is 0.125 and earns two. One star is the least.
            var fraction = _remainingTime / _stage.TotalTimeInStage;
            return fraction >= 0.2f ? 3 : fraction >= 0.1f ? 2 : 1;
        }
        var dead = DeadPassengers;
        return dead <= _stage.ThreeStarDeathCount ? 3 : dead <= _stage.TwoStarDeathCount ? 2 : 1;
    }

    // ---- the frame ----

    public void Refresh(float deltaTime, bool refreshCountdown)
    {
        // The clocks move before the check, so a countdown with 0.05 s left and a step of 0.1 s
        // stops at 0 and raises TimeDepleted in that same frame. With refreshCountdown false the
        // stage clock goes on while the countdown holds.
        if (_state == SessionState.Running)
        {
            ElapsedTime += deltaTime;
            if (refreshCountdown) _remainingTime = Math.Clamp(_remainingTime - deltaTime, 0f, MaxClamp);
            // Raised in every running frame while it holds; the controller's handler fails the objective.
            if (HasTimeLimit && _remainingTime <= 0f) TimeDepleted?.Invoke();
            Lift?.Refresh(deltaTime);
        }

        // From here on the state no longer matters: floors, schedules and speed changes are
        // refreshed whenever this method is called, paused or not.
        if (PreviousObjective is { IsDestroyed: false } previous) previous.Refresh(deltaTime, false);
        _currentSession?.Refresh(deltaTime, true);
        if (_stage.IsEndlessModeStage) RefreshEndlessSchedules();
        CountDownSpeedChanges(deltaTime);
    }

    // ---- objectives ----

    public IObjectiveSession SetupNextObjective(bool setupFollowing, IUserStatsController userStats)
    {
        // Has to be read before PendingObjective is cleared: ObjectiveSession leaves out the
        // pending one, and without that it would return the very objective about to start.
        var previousCurrent = ObjectiveSession;
        PreviousObjective = previousCurrent;
        var oldPending = PendingObjective;
        PendingObjective = null;

        // With objectives A, B and C and setupFollowing true, the first call builds A and B, the
        // second takes B and builds C, and the third takes C, which is last, and builds nothing. A
        // call after that dequeues from an empty queue and throws.
        var next = oldPending ?? CreateNextObjective(userStats);
        if (setupFollowing && !next.IsLastObjective) PendingObjective = CreateNextObjective(userStats);

        var lives = previousCurrent?.RemainingLives ?? next.RemainingLives;
        _currentSession = next;
        next.Activate(lives);
        // Replaces what is left of the earlier countdown instead of adding to it.
        if (next.Objective.HasTimeLimit) _remainingTime = Extensions.ApplyDifficulty(next.Objective.MaxTime, true);
        return next;
    }

    ObjectiveSession CreateNextObjective(IUserStatsController userStats)
    {
        var objective = _objectives.Dequeue();
        var isLast = _objectives.Count == 0;
        if (objective.LevelNumber == 1 && _tovraSession.PreviousStage is { UnlockedPassengers: null })
        {
            var listed = string.Join("\n", userStats.UnlockedPassengerTypes.Select(p => p.ColorId + ":" + p.TypeId));
            ReportError("Something is about to go wrong! PreviousStage.UnlockedPassengers is null. Stage " + StageId + ". Passengers:\n" + listed);
        }
        var session = new ObjectiveSession(this, objective, userStats.UnlockedPassengerTypes, isLast, _stage.MandatoryPassengerTypes, _factories.CreateLevel);
        ObjectiveSessions.Add(session);
        return session;
    }

    public IObjectiveSession? GetPreviousObjective(IObjectiveSession session)
    {
        if (ReferenceEquals(session, _currentSession)) return PreviousObjective;
        if (ReferenceEquals(session, PendingObjective)) return _currentSession;
        return null;
    }

    public void DestroyPreviousIfNeeded(IObjectiveSession prevObjective)
    {
        // With the flag set, an objective hibernates first and is destroyed one step later:
        // handing in A puts A to sleep, and handing in B destroys A and puts B to sleep. Destroy
        // takes care of the last one.
        if (_stage.KeepPreviousObjectiveAlive)
        {
            if (DelayedDestroyObjective is { IsDestroyed: false } old) old.Destroy();
            DelayedDestroyObjective = prevObjective;
            prevObjective.Hibernate();
        }
        else prevObjective.Destroy();
    }

    public void ConfirmArrivers(IEnumerable<IPassenger> undocked, ILevel level)
    {
        // The floor counts even when all the passengers are confused; the filter below keeps
        // confused ones out of the arrivers, and so out of the requirements and the delivery
        // score.
        HighestFloorWithArrivers = Math.Max(HighestFloorWithArrivers, level.LevelInTower);
        _arriverBuffer.Clear();
        foreach (var passenger in undocked)
            if (!passenger.IsConfused) _arriverBuffer.Add(passenger);
        _currentSession?.ConfirmArrivers(_arriverBuffer);
        _arriverBuffer.Clear();
    }

    public void PassengerDied(IPassenger passenger) => _currentSession?.PassengerDied(passenger);
    public void SetRemainingTime(float remainingTime) => _remainingTime = remainingTime;
    public void SetRemainingLives(int remainingLives) => _currentSession?.SetRemainingLives(remainingLives);

    // ---- lift ----

    public void UpdateLift(ILiftProfile newLift, ILiftUpgrade upgrades, bool createLiftNow)
    {
        _pendingLiftProfile = newLift;
        _pendingUpgrades = upgrades;
        if (createLiftNow) CreateLift(null);
    }

    public void CreateLift(IObjectiveSession? objectiveSession)
    {
        // Both checks come before the old lift is destroyed, so a call that cannot build a new one
        // leaves the lift in play untouched.
        if (_pendingLiftProfile == null || _pendingUpgrades == null) return;
        if (objectiveSession == null && _objectives.Count == 0) return;

        if (Lift != null)
        {
            Lift.Destroy();
            Lift = null;
        }
        // Peek leaves the objective in the queue for CreateNextObjective. This lets the
        // constructor place the lift before an objective session exists.
        var objective = objectiveSession?.Objective ?? _objectives.Peek();
        var startHeight = objective.BaseLevelOffset + _tovraSession.GameBounds.YMin;
        Lift = _factories.CreateLift(this, ContentLookup.Catalog.Lifts.Curves, _pendingLiftProfile, _pendingUpgrades, startHeight);
        _pendingLiftProfile = null;
        _pendingUpgrades = null;
    }

    public void CleanUp()
    {
        Lift?.Destroy();
        Lift = null;
    }

    public void OutroCompleted()
    {
        Lift?.CompleteOutro();
        _state = SessionState.Done;
    }

    // ---- thrust, health, time, shafts ----

    public void ConsumeThrust(float timeSpent)
    {
        // The time is used up on stages without a thrust limit too, but the event is held back
        // there. With a limit, it is raised on each further call that leaves 0, so handlers have
        // to expect repeats.
        _remainingThrustTime = Math.Clamp(_remainingThrustTime - timeSpent, 0f, MaxClamp);
        if (_stage.HasThrustLimit && _remainingThrustTime <= 0f) ThrustDepleted?.Invoke();
    }

    public void AddThrustTime(float additionalTime) => _remainingThrustTime += additionalTime;

    // Nothing restores health: it keeps its value through revives and restarts.
    public void ObstacleHit(IObstacle obstacle)
    {
        // Health starts at 1. With a damage of 0.4 the third hit brings it below 0 and raises the
        // event, and further hits raise it again.
        _health -= obstacle.Damage;
        if (_health <= 0f) HealthDepleted?.Invoke();
    }

    public float GetShaftPosition(int targetShaft)
    {
        if (targetShaft > NumberOfShafts)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Trying to switch to shaft {0} in a {1} shaft setup, this is not allowed", targetShaft, NumberOfShafts), nameof(targetShaft));
        // EndOfPlatform is already doubled with two shafts, so half of it puts the shafts one
        // GameConstants.EndOfPlatform left and right of the centre; a single shaft stands at 0.
        if (NumberOfShafts == 2) return EndOfPlatform * (targetShaft == 1 ? -0.5f : 0.5f);
        return 0f;
    }

    public int GetReviveAttemptsForReason(FailReason reason)
    {
        var count = 0;
        for (var i = 0; i < Revives.Count; i++)
            if (Revives[i].FailReason == reason && Revives[i].Method == ReviveMethod.UseCoins) count++;
        return count;
    }

    // ---- speed ----

    public float GetCurrentGameSpeed(bool invert) => invert ? 1f / _currentGameSpeed : _currentGameSpeed;

    public float SpeedChangesMultiplier
    {
        get
        {
            // Changes add up instead of multiplying: +0.2 and -0.5 give 0.7, not 1.2 * 0.5 = 0.6.
            // Without changes it is 1.
            var multiplier = 1f;
            for (var i = 0; i < SpeedChanges.Count; i++) multiplier += SpeedChanges[i].Change;
            return multiplier;
        }
    }

    public void HandleSpeedChange(IPickup pickup)
    {
        if (pickup.SpeedChangePercentage == 0) return;
        SpeedChanges.Add(new SpeedChange(pickup.SpeedChangePercentage / 100f, pickup.ActiveDuration));
        Lift?.HandleSpeedChanged(SpeedChanges.Count > 0, SpeedChangesMultiplier);
    }

    void CountDownSpeedChanges(float deltaTime)
    {
        // Expired entries are collected first and removed afterwards, because removing them inside
        // the loop would shift the list and skip the next entry.
        _speedChangeBuffer.Clear();
        for (var i = 0; i < SpeedChanges.Count; i++)
        {
            SpeedChanges[i].RemainingTime -= deltaTime;
            if (SpeedChanges[i].RemainingTime <= 0f) _speedChangeBuffer.Add(SpeedChanges[i]);
        }
        if (_speedChangeBuffer.Count == 0) return;
        for (var i = 0; i < _speedChangeBuffer.Count; i++) SpeedChanges.Remove(_speedChangeBuffer[i]);
        Lift?.HandleSpeedChanged(SpeedChanges.Count > 0, SpeedChangesMultiplier);
    }

    void RefreshEndlessSchedules()
    {
        var t = ElapsedTime;
        var points = _stage.SpeedFactorIntervals;
        _currentGameSpeed = ScheduleValue(points, t, _currentGameSpeed) ?? _currentGameSpeed;
        // Past the last point the speed keeps rising; without points the stage keeps its speed.
        if (points is { Count: > 0 } && _stage.ContinousSpeedIncrease is { Seconds: > 0 } increase)
        {
            var last = points[^1];
            // Worked out from the last point on each call, so it does not depend on the frame
            // rate. With a last point of 1.5 at 60 s and a rise of 0.1 per 30 s, 120 s gives 1.5 +
            // 2 * 0.1 = 1.7.
            if (t > last.Seconds) _currentGameSpeed = last.Value + (t - last.Seconds) / increase.Seconds * increase.Value;
        }

        // The objective's minimum is used until a first interval has been set; from then on the
        // latest one is the default and holds past the last point.
        var spawnDefault = FixedSpawnInterval ?? _currentSession?.Objective.PassengerIntervalMin;
        FixedSpawnInterval = ScheduleValue(_stage.PassengerSpawnIntervals, t, spawnDefault);
    }

    /// <summary>
    /// The schedule's value at t: linear between the points around t (a point exactly at t counts as neither), from
    /// 1.2 at 0 s before the first point, and the default past the last point or without points.
    /// </summary>
    internal static float? ScheduleValue(List<IntervalValue>? points, float t, float? defaultValue)
    {
        if (points == null || points.Count == 0) return defaultValue;
        IntervalValue? prev = null, next = null;
        // The points must be in rising order of time, as the loop stops at the first one after t.
        // With 1.5 at 10 s and 2.0 at 30 s, t = 20 gives 1.75, and t = 5 gives 1.35, halfway from
        // 1.2.
        for (var i = 0; i < points.Count; i++)
        {
            var point = points[i];
            if (point.Seconds < t) prev = point;
            else if (point.Seconds > t)
            {
                next = point;
                break;
            }
        }
        if (next == null) return defaultValue;
        if (prev == null) return Lerp(1.2f, next.Value, t / next.Seconds);
        return Lerp(prev.Value, next.Value, (t - prev.Seconds) / (next.Seconds - prev.Seconds));
    }

    static float Lerp(float from, float to, float fraction) => from + (to - from) * Math.Clamp(fraction, 0f, 1f);

    // ---- life cycle ----

    public void StartObjective(IObjectiveSession session)
    {
        session.StartObjective(session);
        Lift?.StartObjective(session);
    }

    public void Pause()
    {
        _state = SessionState.Paused;
        _currentSession?.Pause();
        Lift?.Pause();
    }

    public void Resume()
    {
        _state = SessionState.Running;
        _currentSession?.Resume();
        Lift?.Resume();
    }

    public void FinishObjective(IObjectiveCompletedData data)
    {
        _state = SessionState.Paused;
        _currentSession?.FinishObjective(data);
        Lift?.FinishObjective(data);
    }

    public void FinishStage(IStageCompletedData data)
    {
        // Fixes the stars from the moves, time and deaths as they stand now; StarsEarned is 0
        // before this.
        StarsEarned = CalcStars();
        _currentSession?.FinishStage(data);
        _state = SessionState.Completed;
        Lift?.FinishStage(data);
    }

    public void ObjectiveFailed(IObjectiveFailedData failedData)
    {
        _state = SessionState.GameOver;
        _currentSession?.ObjectiveFailed(failedData);
        Lift?.ObjectiveFailed(failedData);
    }

    public void Revive(IReviveData data)
    {
        Revives.Add(data);
        // Time is given back if the countdown caused the failure. The reason comes from the
        // attempt's FailedData, which ObjectiveFailed stored.
        if (_currentSession?.FailedData?.Reason == FailReason.TimeDepleted)
            _remainingTime += Constants.GetSecondsForReviveMethod(data.Method);

        // A new lift waits here if UpdateLift was called without building it. The old lift's
        // transfer data has to be taken before CreateLift destroys that lift, and data must hold
        // the new lift before the Revive calls below pass it on. The state is not changed, so the
        // stage still needs Resume to run again.
        if (_pendingLiftProfile != null && Lift != null)
        {
            data.LiftTransferData = Lift.Disconnect();
            CreateLift(ObjectiveSession);
            data.NewLift = Lift;
        }

        Lift?.Revive(data);
        _currentSession?.Revive(data);
    }

    public void Restart()
    {
        Lift?.PrepareForNewObjective();
        Lift?.Restart();
        // The stage clock is not set back; the new attempt takes its own start time from it, so
        // its elapsed time still begins at 0.
        _currentSession?.Restart();
    }

    public void Destroy()
    {
        // A second call does nothing. PreviousObjective and DelayedDestroyObjective can be the
        // same session, and the IsDestroyed checks keep it from being destroyed twice.
        if (_isDestroyed) return;
        Lift?.Destroy();
        _currentSession?.Destroy();
        if (PreviousObjective is { IsDestroyed: false } previous) previous.Destroy();
        if (DelayedDestroyObjective is { IsDestroyed: false } delayed) delayed.Destroy();
        PendingObjective?.Destroy();
        _isDestroyed = true;
    }

    void ReportError(string message)
    {
        if (AnalyticsHandler != null) AnalyticsHandler.ReportError(message);
        else EngineHost.Current?.Log.Error(message);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Session for stage {0}. Elasped time: {1:f0}", StageId, ElapsedTime);
}
