/*
 * Plays a run's stages one after another. CreateNextStageSession takes the next stage off a queue,
 * wraps it in a StageSession that gets this run, the lift and the factories, and makes it the
 * current stage. StageSessions keeps the finished stages next to the running one, and the totals,
 * score, progression and unlock states are worked out from it afresh on each read. Callers must
 * check HasMoreStages before they ask for the next stage, because an empty queue throws.
 */
using System.Globalization;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using Tovra.Visuals;
using Varn;

namespace Tovra.Gameplay;

/// <summary>
/// One run: the stages still to play, the lift, the playing mode and every stage session made so far. Its score
/// is the best stage's, not a sum.
/// </summary>
public sealed class TovraSession : ITovraSession
{
    readonly Queue<Stage> _stageQueue;
    readonly int _sessionNumber;
    readonly Stage[] _stages;
    ILiftProfile _liftProfile;
    ILiftUpgrade _upgrades;
    readonly Stage[] _stagesAlreadyPassed;
    readonly IUserStatsController _userStats;
    readonly List<IPickup> _confirmedPickups = new();
    readonly IGameManager _manager;
    readonly GameplayFactories _factories;

    public TovraSession(IGameManager manager, PlayingMode playMode, IEnumerable<Stage> stagesToPlay,
        IEnumerable<Stage> stagesAlreadyPassed, ILiftProfile liftProfile, ILiftUpgrade upgrades, IGameCamera camera,
        int sessionNumber, GameplayFactories? factories = null)
    {
        _manager = manager;
        _factories = factories ?? GameplayFactories.Default;
        GameCamera = camera;
        Constants = ContentLookup.Catalog.GameConstants;
        UserSettings = manager.Settings;
        GameBounds = manager.GameBounds;
        _userStats = manager.UserStats;
        // Tutorials are dropped here so that the array's length can go straight into
        // ProgressionInTower, whose divisor leaves tutorials out too.
        _stagesAlreadyPassed = stagesAlreadyPassed.Where(s => !s.IsTutorial).ToArray();
        _stages = stagesToPlay.ToArray();
        // The queue shrinks as stages start, while the array keeps the whole plan, which
        // progression and unlock states still need later.
        _stageQueue = new Queue<Stage>(_stages);
        _liftProfile = liftProfile;
        _upgrades = upgrades;
        _sessionNumber = sessionNumber;
        Mode = playMode;
    }

    public IStageSession? CurrentStage { get; private set; }
    public IStageSession? PreviousStage { get; private set; }
    public Rect GameBounds { get; }
    public IUserSettings UserSettings { get; }
    public GameConstants Constants { get; }
    public IGameCamera GameCamera { get; }
    public PlayingMode Mode { get; }
    public List<StageSession> StageSessions { get; } = new();

    public float ElapsedTime
    {
        get
        {
            var total = 0f;
            for (var i = 0; i < StageSessions.Count; i++) total += StageSessions[i].ElapsedTime;
            return total;
        }
    }

    public VarnBase CoroutineRunner =>
        _manager as VarnBase ?? throw new InvalidOperationException("The game controller is not a scene component, so nothing can run its tasks.");

    // Read by every passenger every frame: looked up once, as the game constants are.
    public LiftConstants LiftConstants => _liftConstants ??= ContentLookup.Catalog.Lifts.Constants;
    public PassengerConstants PassengerConstants => _passengerConstants ??= ContentLookup.Catalog.Passengers.Constants;
    LiftConstants? _liftConstants;
    PassengerConstants? _passengerConstants;
    /// <summary>
    /// Peeks without removing, so it throws InvalidOperationException once the last stage has been
    /// taken.
    /// </summary>
    public Stage NextStage => _stageQueue.Peek();
    public bool HasMoreStages => _stageQueue.Count > 0;
    /// <summary>
    /// Turns true when the last stage leaves the queue, which is when that stage starts, not when
    /// it ends.
    /// </summary>
    public bool IsCompleted => _stageQueue.Count == 0;
    public int NumberOfShafts => Mode == PlayingMode.Arcade ? 2 : 1;
    public IEnumerable<IStageSession> Sessions => StageSessions;
    /// <summary>
    /// Filtered lazily over the live list, so starting a new stage while looping over the result
    /// throws.
    /// </summary>
    public IEnumerable<IStageSession> CompletedSessions => StageSessions.Where(s => s.IsCompleted);

    public int Score
    {
        get
        {
            // CurrentStage is null only before the first stage is created. The search below starts
            // from 0, so the result is never negative.
            if (CurrentStage == null) return 0;
            var best = 0;
            for (var i = 0; i < StageSessions.Count; i++) best = Math.Max(best, StageSessions[i].Score);
            return best;
        }
    }

    public int DeadPassengers => Sum(s => s.DeadPassengers);
    public int FloorBonus => Sum(s => s.FloorBonus);
    public int TimeBonus => Sum(s => s.TimeBonus);
    public int DeliveredPassengersBonus => Sum(s => s.DeliveredPassengersBonus);
    public int DeadPassengersBonus => Sum(s => s.DeadPassengersBonus);

    /// <summary>
    /// Adds up finished stages and the running one alike, so these totals can change during play.
    /// </summary>
    int Sum(Func<StageSession, int> part)
    {
        var total = 0;
        for (var i = 0; i < StageSessions.Count; i++) total += part(StageSessions[i]);
        return total;
    }

    public bool CanShareGiftCode
    {
        get
        {
            for (var i = 0; i < _confirmedPickups.Count; i++)
                if (_confirmedPickups[i].AllowsGiftCodeSharing) return true;
            return false;
        }
    }

    /// <summary>The share of the tower's stages reached, counting the current stage's objectives; 0 without any tower stage.</summary>
    public float ProgressionInTower
    {
        get
        {
            var counted = new HashSet<Stage>();
            foreach (var stage in _stages.Concat(_stagesAlreadyPassed))
                if (!stage.IsTutorial) counted.Add(stage);
            float n = counted.Count;
            if (n == 0) return 0f;

            // A completed current stage gives 0 here because the loop below already counts it as a
            // whole stage. With 2 stages passed, 3 to play, 1 of those completed and the current
            // one at 0.5, n is 5 and the result is 0.5 / 5 + (2 + 1) / 5 = 0.7.
            var current = CurrentStage == null || CurrentStage.IsCompleted ? 0f : CurrentStage.Progression / n;
            var completed = 0;
            for (var i = 0; i < StageSessions.Count; i++)
                if (!StageSessions[i].Stage.IsTutorial && StageSessions[i].IsCompleted) completed++;
            return current + (_stagesAlreadyPassed.Length + completed) / n;
        }
    }

    public Dictionary<string, bool> StageUnlockStatus
    {
        get
        {
            var status = new Dictionary<string, bool>(StringComparer.Ordinal);
            // The saved unlocks go in first, and the later steps only ever raise an entry to true.
            // With A, B and C all locked in the user's stats, completing A gives A and B true and
            // C false.
            foreach (var stage in _stages) status[stage.Id] = _userStats.HasUnlockedStage(stage);
            foreach (var session in StageSessions)
                if (session.IsCompleted) status[session.Stage.Id] = true;
            // HasMoreStages must be tested first, since NextStage throws on an empty queue.
            if (HasMoreStages && CurrentStage is { IsCompleted: true }) status[NextStage.Id] = true;
            if (CurrentStage != null) status[CurrentStage.Stage.Id] = true;
            return status;
        }
    }

    public bool CanReviveUsingCoins => true;

    /// <summary>Tower stages revive with coins only; the reason does not matter.</summary>
    public bool CanReviveUsingAds(FailReason reason) => CurrentStage is not { Stage.IsTowerStage: true };

    /// <summary>
    /// Any method other than coins follows the advert rule, which also allows a revive when there
    /// is no current stage.
    /// </summary>
    public bool CanReviveUsingMethod(ReviveMethod method, FailReason failReason) =>
        method == ReviveMethod.UseCoins || CanReviveUsingAds(failReason);

    /// <summary>Rises with each coin revive for the same reason in this stage; advert revives do not count.</summary>
    public int CurrentReviveCost
    {
        get
        {
            // The cost exists only while the current objective holds failure data; a missing
            // stage, objective or failure throws instead of giving a price.
            var stage = CurrentStage ?? throw new InvalidOperationException("Current stage is null when trying to revive. This should not happen.");
            var objective = stage.CurrentObjective ?? throw new InvalidOperationException("Current objective is null when trying to revive. This should not happen.");
            var failed = objective.FailedData ?? throw new InvalidOperationException("Current objective failed data is null when trying to revive. This should not happen.");
            var attempts = stage.GetReviveAttemptsForReason(failed.Reason);
            return Constants.GetCostForRevive(failed.Reason, attempts, stage.Stage.Order);
        }
    }

    public IStageSession CreateNextStageSession(ITower? tower, Objective? lastPlayedObjective)
    {
        var stage = _stageQueue.Dequeue();
        // While this constructor runs, CurrentStage is still the earlier session, or null for the
        // first stage, and StageSessions does not yet hold the new one.
        var session = new StageSession(this, tower, stage, _liftProfile, _upgrades, GameCamera, lastPlayedObjective, _factories);
        StageSessions.Add(session);
        // Must come before CurrentStage is overwritten, or the earlier session would be lost as
        // PreviousStage.
        PreviousStage = CurrentStage;
        CurrentStage = session;
        return session;
    }

    public void ConfirmPickup(IPickup pickup) => _confirmedPickups.Add(pickup);

    /// <summary>The run's lift from now on; the current stage builds it at its next lift creation.</summary>
    public void SetLiftProfile(ILiftProfile newLift, ILiftUpgrade upgrades)
    {
        // Stored for stages created later; the running stage got its lift at construction, so it
        // has to be told separately below.
        _liftProfile = newLift;
        _upgrades = upgrades;
        CurrentStage?.UpdateLift(newLift, upgrades, false);
    }

    /// <summary>
    /// Reaches only the current stage; earlier sessions stay listed and are not cleaned up here.
    /// </summary>
    public void CleanUp() => CurrentStage?.CleanUp();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Session {0}. Elapsed time: {1:f0}. Progression: {2:f2}", _sessionNumber, ElapsedTime, ProgressionInTower);
}
