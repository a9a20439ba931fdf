using System.Collections;
using Engine;
using Engine.Tasks;
using Tovra.Core;
using Tovra.Data;
using Tovra.UI;
using Varn;
using Varn.Extensions;

namespace Tovra.Gameplay;

/// <summary>
/// Plays by itself through the same move requests as the HUD: fetches waiting passengers, the most impatient first,
/// and delivers its riders by colour to the nearest floor of that colour. It only looks at the simulation; a scene
/// that holds one is played from each loaded objective or revive until the objective or stage ends.
/// </summary>
public sealed partial class BotPlayer : VarnBase
{
    public enum State
    {
        Unknown = 0,
        Fetching = 1,
        Leaving = 2,
    }

    const string TargetDiedMessage = "Reset target as passenger died";
    const string LeaveDecisionMessage = "New decision made when leaving passenger";
    static readonly Func<bool> AlwaysSkip = () => true;

    readonly LogHelper _logger = LogHelper.CreateDefaults("BotPlayer");
    readonly WaitForSeconds _hudSearchWait = new(0.3f);
    readonly WaitForSeconds _tick = new(0.1f);
    readonly List<IPassenger> _single = new(1);
    readonly List<IPassengerProfile> _groupColors = new();
    readonly List<IPassenger> _groupFirstRiders = new();
    readonly List<int> _groupSizes = new();
    readonly List<bool> _groupExitsAnywhere = new();
    // The passengers chosen in this play: the death of any of them asks for a new decision. The game's one death
    // event is listened to, as a listener added to each chosen passenger would allocate at each new choice.
    readonly HashSet<IPassenger> _watched = new();

    IGameManager? _gameManager;
    State _state;
    ILift? _lift;
    IStageSession? _session;
    IPlatform? _targetPlatform;
    ILevel? _targetLevel;
    HUDPanel? _hudPanel;
    bool _isPlaying;
    bool _mustRedock;

    /// <summary>Release distance when the target is level with or below the lift, in world units.</summary>
    public float MinDistanceForRelease { get; set; } = 1f;
    /// <summary>Release distance going up, as a factor of the lift's speed.</summary>
    public float MinDistanceForReleaseGoingUp { get; set; } = 1f;
    /// <summary>Share of its patience after which a waiting passenger counts as urgent.</summary>
    public float MinElapsedForPanic { get; set; } = 0.65f;

    public State CurrentState => _state;
    public IPlatform? TargetPlatform => _targetPlatform;
    public ILevel? TargetLevel => _targetLevel;

    IObjectiveSession? ObjectiveSession => _session?.CurrentObjective;

    protected override void Awake()
    {
        base.Awake();
        _gameManager = Extensions.GetGameManager()
                       ?? throw new InvalidOperationException("The bot needs the game controller in the scene.");
        _gameManager.ObjectiveLoaded += OnObjectiveLoaded;
        _gameManager.SessionRevived += OnSessionRevived;
        _gameManager.ObjectiveCompleted += OnObjectiveCompleted;
        _gameManager.StageCompleted += OnStageCompleted;
        _gameManager.GameOver += OnGameOver;
        _gameManager.SessionDestroyed += OnSessionDestroyed;
        _gameManager.PassengerDied += OnPassengerDied;
    }

    protected override void OnDestroy()
    {
        if (_gameManager != null)
        {
            _gameManager.ObjectiveLoaded -= OnObjectiveLoaded;
            _gameManager.SessionRevived -= OnSessionRevived;
            _gameManager.ObjectiveCompleted -= OnObjectiveCompleted;
            _gameManager.StageCompleted -= OnStageCompleted;
            _gameManager.GameOver -= OnGameOver;
            _gameManager.SessionDestroyed -= OnSessionDestroyed;
            _gameManager.PassengerDied -= OnPassengerDied;
        }
        base.OnDestroy();
    }

    void OnObjectiveLoaded(ObjectiveLoadedData _) => StartPlaying();
    void OnSessionRevived(IStageSession _) => StartPlaying();
    void OnObjectiveCompleted(ObjectiveCompletedData _) => StopPlaying();
    void OnStageCompleted(StageCompletedData _) => StopPlaying();
    void OnGameOver(ObjectiveFailedData _) => StopPlaying();
    void OnSessionDestroyed(TovraSession _, bool __) => StopPlaying();

    /// <summary>What a loaded objective or a revive starts: the play task, from the current state.</summary>
    internal void StartPlaying()
    {
        _isPlaying = true;
        StartTask(HandleInputAsync);
    }

    void StopPlaying()
    {
        _isPlaying = false;
        StopAllTasks();
        _state = State.Unknown;
        _targetPlatform = null;
        _targetLevel = null;
        _mustRedock = false;
        // The passengers of an ended objective are gone; a revive's are watched again once chosen again.
        _watched.Clear();
    }

    IEnumerator HandleInputAsync()
    {
        var game = _gameManager!;
        _session = game.StageSession;
        _lift = _session?.Lift;
        while (_hudPanel == null)
        {
            yield return _hudSearchWait;
            _hudPanel = GetObject<HUDPanel>();
        }
        _hudPanel.SkipCallback = AlwaysSkip;
        while (_session is not { IsRunning: true }) yield return WaitForEndOfFrame.Instance;

        // The state of the stage is not looked at again: while it is paused the controller ignores the presses.
        while (true)
        {
            // The objective task sets the lift up after the objective is announced (a crane stage's own lift, a new model).
            _lift = _session.Lift ?? _lift;
            if (_lift == null)
            {
                yield return _tick;
                continue;
            }
            if (EvadeObstacles())
            {
                yield return _tick;
                continue;
            }
            switch (_state)
            {
                case State.Leaving:
                    HandleDroppingOff();
                    break;
                case State.Fetching:
                    HandleFetching();
                    break;
                case State.Unknown:
                    DecideTarget(null);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(_state), _state, "The bot has no such state.");
            }
            yield return _tick;
        }
    }

    /// <summary>Presses towards the platform, or releases near it so the controller docks the lift.</summary>
    public void MoveTowardsPlatform(IPlatform platform) => MoveTowards(platform, _targetLevel);

    void MoveTowards(IPlatform platform, ILevel? level)
    {
        var game = _gameManager!;
        var lift = _lift!;
        // The crane controls are off while a floor move runs or riders board: a tap then would queue a move from the old floor.
        if (_session!.InputMode == InputMode.SingleTap && game.IsLockedForSingleInput) return;
        if (ObjectiveSession is { Shafts.Count: > 1 } objective && lift.CurrentShaft is { } shaft && !shaft.HasPlatformAttached(platform) &&
            game.CanMoveSideways)
        {
            // Not into a shaft something is falling down; the swap waits until it has passed.
            if (!IsThreatened(OtherShaft(objective, shaft))) game.RequestShaftSwap();
            return;
        }

        var dy = platform.YPosition - lift.YPosition;
        var distance = MathF.Abs(dy);
        var dockedAtTarget = lift.DockedLevel != null && ReferenceEquals(lift.DockedLevel, level);
        if (dy > 0f)
        {
            // Released below another floor, the lift would dock there instead, and riders of its colour get off.
            if (distance < MinDistanceForReleaseGoingUp * lift.Speed && !AnyFloorBetween(lift.YPosition, platform.YPosition)) game.ResetMove();
            else if (lift.IsDocking || dockedAtTarget) { }
            else PressUp(game);
        }
        else if ((!lift.IsDocked || dockedAtTarget) && distance < MinDistanceForRelease) game.ResetMove();
        else if (!lift.IsDocking) PressDown(game);
    }

    /// <summary>Undocks towards a neighbouring floor; released at once, the lift docks again where it was.</summary>
    void StepAway(ILift lift)
    {
        var game = _gameManager!;
        if (_session!.InputMode == InputMode.SingleTap && game.IsLockedForSingleInput) return;
        var levels = ObjectiveSession!.Levels;
        if (levels.Count > 0 && !ReferenceEquals(lift.DockedLevel, levels[^1])) PressUp(game);
        else PressDown(game);
    }

    bool AnyFloorBetween(float fromY, float toY)
    {
        if (ObjectiveSession is not { } objective) return false;
        var margin = _session!.LiftConstants.DockingDistance;
        var levels = objective.Levels;
        for (var i = 0; i < levels.Count; i++)
        {
            var y = levels[i].YPosition;
            if (y > fromY + margin && y < toY - margin) return true;
        }
        return false;
    }

    // A reversing pickup swaps the controls; the request taken shows it, as the lift's arrows show a player.
    static void PressUp(IGameManager game)
    {
        game.RequestUpMove();
        if (game.CurrentInput == MoveInput.Down) game.RequestDownMove();
    }

    static void PressDown(IGameManager game)
    {
        game.RequestDownMove();
        if (game.CurrentInput == MoveInput.Up) game.RequestUpMove();
    }

    public void HandleFetching()
    {
        MoveTowardsPlatform(_targetPlatform!);
        var lift = _lift!;
        if (lift.DockedLevel == null || !ReferenceEquals(lift.DockedLevel, _targetLevel)) return;
        var room = lift.Capacity - lift.CurrentLoad;
        if (!AnyWorthBoarding(_targetLevel.LeftPlatform, room) && !AnyWorthBoarding(_targetLevel.RightPlatform, room))
            _state = State.Unknown;
    }

    // With two shafts only the platform beside the lift's shaft boards: waiting for one across the other shaft would
    // hold the lift for ever.
    bool AnyWorthBoarding(IPlatform platform, int room)
    {
        if (_lift!.CurrentShaft is { } shaft && !shaft.HasPlatformAttached(platform)) return false;
        var objective = ObjectiveSession!;
        var queue = platform.Passengers;
        for (var i = 0; i < queue.Count; i++)
        {
            var passenger = queue[i];
            // Only those standing at the shaft: waiting docked for one still walking in from the far end holds the
            // lift there while others run out of patience.
            if (passenger.Type.Weight > room || !passenger.IsWaitingOrQueued) continue;
            _single.Clear();
            _single.Add(passenger);
            var open = !objective.HasRequirementFulfilledForPassenger(passenger, _single);
            _single.Clear();
            if (open) return true;
        }
        return false;
    }

    public void HandleDroppingOff()
    {
        var lift = _lift!;
        if (_mustRedock)
        {
            if (ReferenceEquals(lift.DockedLevel, _targetLevel))
            {
                StepAway(lift);
                return;
            }
            _mustRedock = false;
        }
        MoveTowardsPlatform(_targetPlatform!);
        if (_gameManager!.CurrentInput != MoveInput.None && lift.HasAnyRoom) DecideTarget(_targetLevel);
        if (lift.DockedLevel != null && ReferenceEquals(lift.DockedLevel, _targetLevel)) _state = State.Unknown;
    }

    /// <summary>Fetches the most pressing passenger that fits, or else delivers the riders' most needed colour.</summary>
    public void DecideTarget(ILevel? currentLeaveTarget)
    {
        var lift = _lift!;
        var objective = ObjectiveSession;
        if (objective == null) return;
        var room = lift.Capacity - lift.CurrentLoad;
        var levels = objective.Levels;

        var urgentTooHeavy = false;
        var anyFits = false;
        IPassenger? chosen = null;
        for (var f = 0; f < levels.Count; f++)
        {
            for (var side = 0; side < 2; side++)
            {
                var queue = side == 0 ? levels[f].LeftPlatform.Passengers : levels[f].RightPlatform.Passengers;
                for (var i = 0; i < queue.Count; i++)
                {
                    var passenger = queue[i];
                    // A dying passenger stays listed until its walk ends; the decision its death asks for must look past it.
                    if (passenger.IsDead) continue;
                    var weight = passenger.Type.Weight;
                    if (passenger.ElapsedWaitPercent > MinElapsedForPanic && weight > room) urgentTooHeavy = true;
                    if (weight > room) continue;
                    if (passenger.IsWaitingOrQueued) anyFits = true;
                    if (IsCandidate(objective, passenger, lift) && (chosen == null || ComesFirst(passenger, chosen))) chosen = passenger;
                }
            }
        }

        var canFetch = anyFits || lift.CurrentLoad == 0;
        // Nobody worth fetching: the riders are delivered rather than carried about while the bot waits for a need.
        if (canFetch && !AllRequirementsMet(objective, lift) && !urgentTooHeavy && room >= 1 && chosen?.Platform is { } platform)
        {
            if (currentLeaveTarget != null)
            {
                // Riders on their way up are delivered before a fetch below.
                if (currentLeaveTarget.YPosition > lift.YPosition && platform.YPosition < lift.YPosition) return;
                _logger.LogInfo(LeaveDecisionMessage);
            }
            _targetPlatform = platform;
            _mustRedock = false;
            _watched.Add(chosen);
            _state = State.Fetching;
            _targetLevel = platform.ParentLevel;
            return;
        }

        if (currentLeaveTarget != null || lift.Passengers.Count == 0) return;
        var color = MostNeededRiderColor(objective, lift);
        ILevel? floor = null;
        var best = float.MaxValue;
        for (var f = 0; f < levels.Count; f++)
        {
            if (!levels[f].HasColorPresent(color)) continue;
            var gap = MathF.Abs(lift.YPosition - levels[f].YPosition);
            if (gap < best)
            {
                best = gap;
                floor = levels[f];
            }
        }
        if (floor == null) return;
        _targetPlatform = floor.LeftPlatform.HasColorPresent(color) ? floor.LeftPlatform : floor.RightPlatform;
        _targetLevel = floor;
        _state = State.Leaving;
        // Riders get off only as the lift docks: those who boarded at their own floor, or whose floor took their
        // colour after the lift docked, wait aboard for ever unless it leaves and docks again.
        _mustRedock = ReferenceEquals(lift.DockedLevel, floor);
    }

    // Still needed with the riders counted, or waiting past half its patience.
    static bool IsCandidate(IObjectiveSession objective, IPassenger passenger, ILift lift) =>
        !objective.HasRequirementFulfilledForPassenger(passenger, lift.Passengers) || passenger.ElapsedWaitPercent > 0.5f;

    // The longest wait first, then the earliest spawned; equals keep the order of waiting.
    static bool ComesFirst(IPassenger a, IPassenger b) =>
        a.ElapsedWaitPercent > b.ElapsedWaitPercent || (a.ElapsedWaitPercent == b.ElapsedWaitPercent && a.SpawnNumber < b.SpawnNumber);

    /// <summary>Every requirement is met by the riders and the arrivers together; an endless one never is.</summary>
    static bool AllRequirementsMet(IObjectiveSession objective, ILift lift)
    {
        var requirements = objective.Requirements;
        var riders = lift.Passengers;
        var arrivers = objective.Arrivers;
        for (var r = 0; r < requirements.Count; r++)
        {
            var item = requirements[r];
            if (item.IsEndless) return false;
            var counted = 0;
            for (var i = 0; i < riders.Count; i++)
                if (item.Counts(riders[i].Profile.Id, riders[i].Type.Id)) counted++;
            for (var i = 0; i < arrivers.Count; i++)
                if (!riders.Contains(arrivers[i]) && item.Counts(arrivers[i].Profile.Id, arrivers[i].Type.Id)) counted++;
            if (counted < item.Count) return false;
        }
        return true;
    }

    /// <summary>
    /// The riders' colour to deliver first: one still needed counting only the arrivers, then one with a rider who
    /// may leave anywhere, then the largest group; equals in the order the colours boarded.
    /// </summary>
    IPassengerProfile MostNeededRiderColor(IObjectiveSession objective, ILift lift)
    {
        var riders = lift.Passengers;
        _groupColors.Clear();
        _groupFirstRiders.Clear();
        _groupSizes.Clear();
        _groupExitsAnywhere.Clear();
        for (var i = 0; i < riders.Count; i++)
        {
            var index = _groupColors.IndexOf(riders[i].Profile);
            if (index < 0)
            {
                _groupColors.Add(riders[i].Profile);
                _groupFirstRiders.Add(riders[i]);
                _groupSizes.Add(0);
                _groupExitsAnywhere.Add(false);
                index = _groupColors.Count - 1;
            }
            _groupSizes[index]++;
            if (riders[i].Type.WillExitAnywhere) _groupExitsAnywhere[index] = true;
        }

        var best = -1;
        var bestOpen = false;
        for (var g = 0; g < _groupColors.Count; g++)
        {
            var open = !objective.HasRequirementFulfilledForPassenger(_groupFirstRiders[g], []);
            if (best < 0 || Before(open, _groupExitsAnywhere[g], _groupSizes[g], bestOpen, _groupExitsAnywhere[best], _groupSizes[best]))
            {
                best = g;
                bestOpen = open;
            }
        }
        return _groupColors[best];
    }

    static bool Before(bool open, bool anywhere, int size, bool otherOpen, bool otherAnywhere, int otherSize)
    {
        if (open != otherOpen) return open;
        if (anywhere != otherAnywhere) return anywhere;
        return size > otherSize;
    }

    void OnPassengerDied(IPassenger passenger)
    {
        // A chosen passenger stays watched after the choice moved on; between objectives there is nothing to decide.
        if (!_isPlaying || _lift == null || !_watched.Contains(passenger)) return;
        _logger.LogInfo(TargetDiedMessage);
        DecideTarget(null);
    }
}
