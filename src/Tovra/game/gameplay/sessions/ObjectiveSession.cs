/*
 * Tracks one objective through one or more attempts. The constructor opens the first attempt,
 * fixes the requirements and sets up the shafts; floors arrive afterwards through CreateLevel, and
 * Restart opens a further attempt on the same floors. Arrivers, deaths and lives sit in the active
 * attempt's record, while PassengersDelivered, DeliveredCount and BonusesAchieved add up the whole
 * list of attempts. Life-cycle calls come from the stage session, are recorded in the attempt with
 * times from the stage clock, and go on to the floors.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>
/// One objective of a stage while it is played: its floors and shafts, requirements, lives, move limit and clock,
/// with one attempt record per attempt.
/// </summary>
public sealed class ObjectiveSession : IObjectiveSession
{
    bool _isDestroyed;
    readonly IStageSession _session;
    readonly List<ObjectiveSessionData> _sessions = new();
    ObjectiveSessionData _activeSession = null!;
    /// <summary>
    /// True from construction until Hibernate clears it; no method here sets it again, so a
    /// hibernated objective stays inactive even after Resume.
    /// </summary>
    bool _isActiveObjective;
    readonly GameplayFactories.LevelFactory _createLevel;
    /// <summary>
    /// Returned by Requirements when the objective has no list. It is handed out itself, not as a
    /// copy, so a caller that added to it would give this objective requirements.
    /// </summary>
    readonly List<ObjectiveItem> _noRequirements = new();

    public ObjectiveSession(IStageSession session, Objective objective, List<PassengerSetup> allPassengers, bool isLast,
        IEnumerable<PassengerSetup>? recentlyUnlocked, GameplayFactories.LevelFactory? createLevel = null)
    {
        Objective = objective;
        _session = session;
        _isActiveObjective = true;
        _createLevel = createLevel ?? GameplayFactories.Default.CreateLevel;
        StageObjectiveId = session.Stage.Id + "." + objective.Id;
        IsLastObjective = isLast;
        // The attempt has to exist before the switch, which stores the generated requirements in
        // it.
        BeginAttempt();

        // Static and Fixed objectives need nothing here, since Requirements reads their list
        // straight from the objective.
        switch (objective.GenerationMode)
        {
            case ObjectiveRequirementMode.Endless:
                _activeSession.GeneratedRequirements = objective.GenerateObjectiveRequirementsForEndlessMode();
                break;
            case ObjectiveRequirementMode.Generated:
                var possible = allPassengers.Where(p => !string.Equals(p.ColorId, PassengerProfile.Black, StringComparison.Ordinal)).ToList();
                _activeSession.GeneratedRequirements = objective.GenerateObjectiveRequirements(possible, recentlyUnlocked?.ToList());
                break;
        }

        for (var order = 1; order <= session.TovraSession.NumberOfShafts; order++)
            Shafts.Add(new LiftShaft(order, session.GetShaftPosition(order)));
        StartShaft = FindStartShaft();
    }

    public Objective Objective { get; }
    public List<ILevel> Levels { get; } = new();
    public string StageObjectiveId { get; }
    public List<ILiftShaft> Shafts { get; } = new();
    public bool IsLastObjective { get; }
    public GameObject? RootObject { get; set; }
    public ILiftShaft StartShaft { get; }

    public string Id => Objective.Id;
    public bool IsDestroyed => _isDestroyed;
    public float ElapsedTime => _activeSession.ElapsedTime;
    public IObjectiveFailedData? FailedData => _activeSession.FailedData;
    public IReviveData? ReviveData => _activeSession.ReviveData;
    public bool WasRevived => _activeSession.WasRevived;
    public bool WasRestarted => _sessions.Count > 1;
    public int DeadPassengers => _activeSession.DeadPassengers;
    /// <summary>
    /// Deaths are not taken off NumberOfLives; the difference is worked out on each read. With 3
    /// lives and 1 death it gives 2, and a revive that adds lives raises the first number while the
    /// deaths stay counted.
    /// </summary>
    public int RemainingLives => _activeSession.NumberOfLives - _activeSession.DeadPassengers;
    public List<IPassenger> Arrivers => _activeSession.Arrivers;
    public bool IsBuilt => EngineObject.IsAlive(RootObject);
    public float RootObjectOffset => RootObject?.Transform.Position.Y ?? 0f;
    public float Height => Objective.NumberOfFloors * ContentLookup.Catalog.Stages.Constants.LevelHeight;
    public bool HasFixedMovement => Objective.FixedTransitionMovement > 0f;
    /// <summary>
    /// True as soon as the arrivers meet the requirements, before FinishObjective has run, and also
    /// once FinishObjective or FinishStage has set the end time, whatever the requirements say.
    /// </summary>
    public bool IsCompleted => HasAllRequirementsFulfilled || _activeSession.IsCompleted;
    public bool IsActiveAndRunning => _session.IsRunning && _isActiveObjective;
    public bool InstantiationIsComplete => _activeSession.InstantiationIsComplete;
    public bool HasObstacles => Objective.Obstacles is { Count: > 0 };
    /// <summary>The attempt in play.</summary>
    public ObjectiveSessionData ActiveSession => _activeSession;
    /// <summary>
    /// Sums the arrivers over all attempts, so passengers delivered before a restart still count
    /// towards the stage's score. It gives the length of PassengersDelivered without building that
    /// list.
    /// </summary>
    internal int DeliveredCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _sessions.Count; i++) count += _sessions[i].Arrivers.Count;
            return count;
        }
    }

    /// <summary>
    /// An unknown mode throws instead of giving an empty list, because an empty list counts as
    /// fulfilled and would complete the objective at once.
    /// </summary>
    public List<ObjectiveItem> Requirements => Objective.GenerationMode switch
    {
        ObjectiveRequirementMode.Static or ObjectiveRequirementMode.Fixed => Objective.Requirements ?? _noRequirements,
        ObjectiveRequirementMode.Generated or ObjectiveRequirementMode.Endless => _activeSession.GeneratedRequirements ?? _noRequirements,
        _ => throw new ArgumentOutOfRangeException(nameof(Objective.GenerationMode), Objective.GenerationMode,
            "Objective " + Objective.Id + " has an unknown requirement mode."),
    };

    public bool HasAllRequirementsFulfilled
    {
        get
        {
            // Compares with the active attempt's arrivers, so a restart begins again from none.
            var requirements = Requirements;
            for (var i = 0; i < requirements.Count; i++)
                if (!requirements[i].IsFulfilled(_activeSession.ArriverSetups)) return false;
            return true;
        }
    }

    public Dictionary<ObjectiveItem, int> RemainingRequirements
    {
        get
        {
            var remaining = new Dictionary<ObjectiveItem, int>();
            foreach (var item in Requirements) remaining[item] = item.Remaining(_activeSession.ArriverSetups);
            return remaining;
        }
    }

    public ObjectiveItem[] ActiveObjectiveItems => Requirements.Where(i => !i.IsFulfilled(_activeSession.ArriverSetups)).ToArray();
    public ObjectiveItem[] CompletedObjectiveItems => Requirements.Where(i => i.IsFulfilled(_activeSession.ArriverSetups)).ToArray();

    public List<IPlatform> Platforms
    {
        get
        {
            var platforms = new List<IPlatform>();
            for (var i = 0; i < Levels.Count; i++) platforms.AddRange(Levels[i].Platforms);
            return platforms;
        }
    }

    public int PlatformPassengers
    {
        get
        {
            var count = 0;
            // Counted per platform: the floor's joined list would be made anew on every call.
            for (var i = 0; i < Levels.Count; i++) count += Levels[i].LeftPlatform.Passengers.Count + Levels[i].RightPlatform.Passengers.Count;
            return count;
        }
    }

    /// <summary>
    /// A limit of 0 or less means there is none, so the answer is then false. The moves are the
    /// lift's own count, not a value of the attempt, and a missing lift counts as 0 moves. With a
    /// limit of 5 the fifth move makes this true.
    /// </summary>
    public bool HasUsedAllMovements =>
        Objective.NumberOfMovesBeforeGameOver > 0 && (_session.Lift?.UsedMovements ?? 0) >= Objective.NumberOfMovesBeforeGameOver;

    /// <summary>The arrivers of every attempt, oldest first.</summary>
    public List<IPassenger> PassengersDelivered
    {
        get
        {
            var all = new List<IPassenger>();
            for (var i = 0; i < _sessions.Count; i++) all.AddRange(_sessions[i].Arrivers);
            return all;
        }
    }

    /// <summary>The bonus awards of every attempt, oldest first.</summary>
    public List<HUDScoreAward> BonusesAchieved
    {
        get
        {
            var all = new List<HUDScoreAward>();
            for (var i = 0; i < _sessions.Count; i++) all.AddRange(_sessions[i].AchievedScoreBonuses);
            return all;
        }
    }

    ILiftShaft FindStartShaft()
    {
        var side = Objective.LiftShaft;
        if (side == LiftShaftSide.Unspecified) return Shafts[0];
        foreach (var shaft in Shafts)
            if (shaft.Order == (int)side) return shaft;
        // A side the playing mode lacks (the right with one shaft) would leave the lift nowhere to stand.
        EngineHost.Current?.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "Objective {0} starts in the {1} shaft, which a {2} shaft setup lacks; the lift starts in shaft 1.",
            StageObjectiveId, side, Shafts.Count));
        return Shafts[0];
    }

    void BeginAttempt()
    {
        // Read before the new record is appended; afterwards the last entry would be the new
        // attempt itself.
        var previous = _sessions.Count > 0 ? _sessions[^1] : null;
        _activeSession = new ObjectiveSessionData(_session, Objective);
        // Only the first attempt is given generated requirements; later attempts play for the same ones.
        _activeSession.GeneratedRequirements = previous?.GeneratedRequirements;
        _sessions.Add(_activeSession);
        _isDestroyed = false;
    }

    // ---- operations ----

    public void Refresh(float deltaTime, bool isCurrentObjective)
    {
        for (var i = 0; i < Levels.Count; i++) Levels[i].Refresh(deltaTime, isCurrentObjective);
    }

    public void ConfirmArrivers(IEnumerable<IPassenger> undocked)
    {
        foreach (var passenger in undocked) _activeSession.AddArriver(passenger);
    }

    public void PassengerDied(IPassenger passenger) => _activeSession.DeadPassengers++;

    public void CreateLevel(IPlatform left, IPlatform right, int levelInTower)
    {
        Levels.Add(_createLevel(_session, left, right, levelInTower));
        var single = Shafts.Count == 1;
        foreach (var shaft in Shafts)
        {
            // With one shaft the lift serves both sides, so that shaft gets both platforms. With
            // two, shaft 1 gets the left platform and shaft 2 the right.
            if (single || shaft.Order == 1) shaft.AttachPlatform(left);
            if (single || shaft.Order == 2) shaft.AttachPlatform(right);
        }
    }

    /// <summary>Makes the floors show their colours; every objective keeps the lives it was created with.</summary>
    public void Activate(int lives)
    {
        for (var i = 0; i < Levels.Count; i++) Levels[i].Activate();
    }

    public IPlatform? FindHighestPlatformOfColor(IColorProfile profile) => FindHighest(profile);

    public IPlatform? FindHighestPlatform() => FindHighest(null);

    /// <summary>
    /// A null profile matches every platform. The comparison is strict, so of two platforms on the
    /// same level the first found stays, and without floors or without a match the result is null.
    /// </summary>
    IPlatform? FindHighest(IColorProfile? profile)
    {
        IPlatform? best = null;
        // Index loops: the lift's cable asks every frame while it flies into place.
        for (int i = 0; i < Levels.Count; i++)
        for (int j = 0, n = Levels[i].Platforms.Count; j < n; j++)
        {
            var platform = Levels[i].Platforms[j];
            if (profile != null && !platform.HasColorPresent(profile)) continue;
            if (best == null || platform.Level > best.Level) best = platform;
        }
        return best;
    }

    public void PassengerSpawned(IPassenger passenger) => _activeSession.SpawnedPassengers.Add(passenger);

    /// <summary>
    /// An item without an instance limit passes at once. Otherwise the passengers of its colour and
    /// type that are still active are counted: with MaxActiveInstances 2, one active passenger
    /// allows another and two do not.
    /// </summary>
    public bool CanSpawnPassenger(ObjectiveItem objectiveItem) =>
        !objectiveItem.HasInstanceLimit ||
        CountActivePassengersOfType(objectiveItem.PassengerColorId, objectiveItem.PassengerTypeId) < objectiveItem.MaxActiveInstances;

    public int CountActivePassengersOfType(string profileId, string typeId)
    {
        var count = 0;
        foreach (var passenger in _activeSession.SpawnedPassengers)
            if (string.Equals(passenger.Profile.Id, profileId, StringComparison.Ordinal) &&
                string.Equals(passenger.Type.Id, typeId, StringComparison.Ordinal) && passenger.IsInActiveState)
                count++;
        return count;
    }

    public bool HasAnyActivePassenger()
    {
        foreach (var passenger in _activeSession.SpawnedPassengers)
            if (passenger.IsInActiveState) return true;
        return false;
    }

    /// <summary>
    /// Whether the passenger's requirement is met by the given riders with the arrivers, each passenger counted once.
    /// Asked by the bot several times a tick, so it allocates nothing.
    /// </summary>
    public bool HasRequirementFulfilledForPassenger(IPassenger passenger, IReadOnlyList<IPassenger> liftPassengers)
    {
        var colorId = passenger.Profile.Id;
        var typeId = passenger.Type.Id;
        // Items of the passenger's colour and type are checked in turn, and the first one that
        // falls short decides. When no item asks for such a passenger the answer is true.
        var requirements = Requirements;
        for (var r = 0; r < requirements.Count; r++)
        {
            var item = requirements[r];
            if (!string.Equals(item.PassengerColorId, colorId, StringComparison.Ordinal) ||
                !string.Equals(item.PassengerTypeId, typeId, StringComparison.Ordinal)) continue;
            // An endless item has no total to reach, so more passengers are still wanted.
            if (item.IsEndless) return false;
            // A rider can already be among the arrivers, so the second count leaves out those
            // found in the lift. With A and B riding and B and C arrived, the sum is 2 + 1 = 3,
            // which meets a count of 3 but not 4.
            var counted = CountOnce(liftPassengers, null, colorId, typeId) + CountOnce(_activeSession.Arrivers, liftPassengers, colorId, typeId);
            if (counted < item.Count) return false;
        }
        return true;
    }

    /// <summary>The passengers of that colour and type in the list, each once, leaving out those in <paramref name="already"/>.</summary>
    static int CountOnce(IReadOnlyList<IPassenger> passengers, IReadOnlyList<IPassenger>? already, string colorId, string typeId)
    {
        var count = 0;
        for (var i = 0; i < passengers.Count; i++)
        {
            var p = passengers[i];
            if (!string.Equals(p.Profile.Id, colorId, StringComparison.Ordinal) || !string.Equals(p.Type.Id, typeId, StringComparison.Ordinal)) continue;
            // Skips a passenger who also stands earlier in this list, or who was counted in the
            // other one. Identity is compared, since different passengers share colour and type.
            if (IndexOf(passengers, p) < i || (already != null && IndexOf(already, p) >= 0)) continue;
            count++;
        }
        return count;
    }

    static int IndexOf(IReadOnlyList<IPassenger> passengers, IPassenger passenger)
    {
        for (var i = 0; i < passengers.Count; i++)
            if (ReferenceEquals(passengers[i], passenger)) return i;
        return -1;
    }

    public void Hibernate()
    {
        _isActiveObjective = false;
        foreach (var platform in Platforms) platform.Hibernate();
    }

    /// <summary>
    /// Caps the wanted lives at the objective's maximum, then adds the deaths so far because
    /// RemainingLives takes them off again. With a maximum of 3, 1 death and 5 wanted,
    /// NumberOfLives becomes 3 + 1 = 4 and RemainingLives reads 3.
    /// </summary>
    public void SetRemainingLives(int remainingLives) =>
        _activeSession.NumberOfLives = Math.Min(remainingLives, Objective.MaximumDeathCount) + _activeSession.DeadPassengers;

    public void ShufflePlatforms(int platformCap) => Objective.RandomizePlatformColors(Requirements, platformCap);

    public void InstantiationComplete() => _activeSession.InstantiationIsComplete = true;

    public IInGamePowerUp ActivatePowerUp(IPowerUp powerUp)
    {
        var host = EngineHost.RequireCurrent();
        var template = string.IsNullOrEmpty(powerUp.Template) ? null : host.Resources.Load<Template>(powerUp.Template);
        if (template == null)
            throw new InvalidOperationException("The power-up " + powerUp.Id + " names the template '" + powerUp.Template + "', which does not exist.");
        var instance = EngineObject.Instantiate(template, RootObject?.Transform);
        var implementation = instance.GetComponent<PowerUpImplementation>()
                             ?? throw new InvalidOperationException("The template of power-up " + powerUp.Id + " has no power-up component.");
        implementation.Activate(_session, powerUp);
        _activeSession.ActivatedPowerUps.Add(implementation);
        return implementation;
    }

    public bool HasAnyRunningPowerUpOfType(IPowerUp powerUp)
    {
        foreach (var active in _activeSession.ActivatedPowerUps)
            if (active.Type != null && string.Equals(active.Type.Id, powerUp.Id, StringComparison.Ordinal) && active.IsActiveOrPending)
                return true;
        return false;
    }

    public void ScoreBonusObtained(HUDScoreAward scoreAward) => _activeSession.AchievedScoreBonuses.Add(scoreAward);

    /// <summary>
    /// Runs when the objective is finished, failed or destroyed. The list is not emptied, so
    /// finishing and then destroying calls DestroyNow twice on the same power-ups, and that method
    /// has to stand repeated calls.
    /// </summary>
    void DestroyPowerUps()
    {
        var powerUps = _activeSession.ActivatedPowerUps;
        for (var i = 0; i < powerUps.Count; i++) powerUps[i].DestroyNow();
    }

    // ---- life cycle ----

    public void StartObjective(IObjectiveSession session)
    {
        // From here ElapsedTime counts; before it the attempt reads 0. The time is the stage
        // clock, which stands still unless the stage is running, so pauses are not counted.
        _activeSession.StartTime = _session.ElapsedTime;
        for (var i = 0; i < Levels.Count; i++) Levels[i].StartObjective(session);
    }

    public void Pause()
    {
        for (var i = 0; i < Levels.Count; i++) Levels[i].Pause();
    }

    public void Resume()
    {
        for (var i = 0; i < Levels.Count; i++) Levels[i].Resume();
    }

    public void Revive(IReviveData data)
    {
        // Extra lives are granted when deaths caused the failure; another reason leaves the lives
        // as they were. With 3 lives, 3 deaths and 2 granted, NumberOfLives becomes 5 and 2
        // remain.
        var lives = _activeSession.FailedData?.Reason == FailReason.TooManyDead
            ? _session.Constants.GetLivesForReviveMethod(data.Method, Objective)
            : 0;
        _activeSession.ReviveData = data;
        _activeSession.NumberOfLives += lives;
        _activeSession.RevivedAt = _session.ElapsedTime;
        for (var i = 0; i < Levels.Count; i++) Levels[i].Revive(data);
    }

    public void Restart()
    {
        // The new record comes first, so that RestartedAt lands on it and the old attempt keeps
        // its deaths, arrivers and times. StartTime is empty in the new record, so ElapsedTime
        // reads 0 until StartObjective is called again.
        BeginAttempt();
        _activeSession.RestartedAt = _session.ElapsedTime;
        for (var i = 0; i < Levels.Count; i++) Levels[i].Restart();
    }

    public void FinishObjective(IObjectiveCompletedData data)
    {
        DestroyPowerUps();
        _activeSession.EndTime = _session.ElapsedTime;
        for (var i = 0; i < Levels.Count; i++) Levels[i].FinishObjective(data);
    }

    public void FinishStage(IStageCompletedData data)
    {
        DestroyPowerUps();
        _activeSession.EndTime = _session.ElapsedTime;
        for (var i = 0; i < Levels.Count; i++) Levels[i].FinishStage(data);
    }

    public void ObjectiveFailed(IObjectiveFailedData failedData)
    {
        DestroyPowerUps();
        // No end time is set here, which leaves the attempt open for a revive. Revive later reads
        // the reason kept in FailedData.
        _activeSession.FailedData = failedData;
        for (var i = 0; i < Levels.Count; i++) Levels[i].ObjectiveFailed(failedData);
    }

    public void Destroy()
    {
        DestroyPowerUps();
        for (var i = 0; i < Levels.Count; i++) Levels[i].Destroy();
        if (RootObject != null) EngineObject.Destroy(RootObject);
        // The stage session checks this flag before it refreshes or destroys a previous objective,
        // which keeps it from being torn down twice.
        _isDestroyed = true;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Session for objective {0}. Elapsed time: {1}", Objective, ElapsedTime);
}
