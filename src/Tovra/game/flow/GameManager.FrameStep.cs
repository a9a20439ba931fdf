using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tasks;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Core;

// The per-frame step and the lift input.
public partial class GameManager
{
    const string DeveloperErrorMessage = "Debugging error from Editor";

    float _actionTime;
    MoveInput _currentInput;
    SpecialMoveInput? _specialInput;
    bool _waitingForArrivers;

    // Written by the pickup effects and the countdown freeze.
    protected bool _invertControls;
    protected bool _isCountdownPaused;

    readonly WaitForSeconds _autoTestPause = new(0.3f);

    public virtual MoveInput CurrentInput => _currentInput;

    public virtual bool IsLockedForSingleInput
    {
        get
        {
            if (_waitingForArrivers) return true;
            var lift = ActiveLift;
            return lift != null && (lift.IsRunningControlledMovement || !lift.CanUndock);
        }
    }

    public virtual bool HasUsedAllSingleTapMoves => StageSession?.CurrentObjective?.HasUsedAllMovements ?? false;

    public virtual bool CanMoveUp =>
        ActiveLift is { LastKnownFloor: { } floor } && !HasUsedAllSingleTapMoves &&
        StageSession?.CurrentObjective is { } objective && floor.Number <= objective.Objective.NumberOfFloors - 1;

    public virtual bool CanMoveDown => ActiveLift is { LastKnownFloor.Number: > 1 } && !HasUsedAllSingleTapMoves;

    public virtual bool CanMoveSideways => !_waitingForArrivers && ActiveLift is { IsMovingSideways: false };

    public virtual void RequestUpMove() => _currentInput = _invertControls ? MoveInput.Down : MoveInput.Up;
    public virtual void RequestDownMove() => _currentInput = _invertControls ? MoveInput.Up : MoveInput.Down;
    public virtual void RequestDoubleUpMove() => _currentInput = _invertControls ? MoveInput.DoubleDown : MoveInput.DoubleUp;
    public virtual void RequestDoubleDownMove() => _currentInput = _invertControls ? MoveInput.DoubleUp : MoveInput.DoubleDown;

    public virtual void ResetMove()
    {
        _actionTime = 0f;
        _currentInput = MoveInput.None;
    }

    public virtual void RequestShaftSwap() => _specialInput = SpecialMoveInput.ShaftSwap;

    /// <summary>The one step of the simulation: refresh, announce, developer keys, then the input by the stage's state.</summary>
    protected override void Update()
    {
        base.Update();
        var developer = Host.Application.DeveloperMode;
        var stage = _session?.CurrentStage;
        if (stage is not { IsActive: true })
        {
            if (developer) ReadEditorKeys();
            return;
        }

        var dt = Time.DeltaTime;
        stage.Refresh(dt, !_isCountdownPaused);
        SessionUpdate.SafeInvoke(stage, dt);

        // A developer key may have dropped the play session.
        if (developer && (ReadDeveloperKeys() || !ReferenceEquals(_session?.CurrentStage, stage))) return;

        switch (stage.State)
        {
            case SessionState.Running:
                HandleRunningSession(stage, dt);
                break;
            case SessionState.Completed:
                HandleCompletedSession(stage, dt);
                break;
        }
    }

    void HandleRunningSession(IStageSession stage, float dt)
    {
        if ((_tutorialManager?.IsControllingScene ?? false) || _waitingForArrivers) return;
        var lift = stage.Lift;
        if (lift == null) return;

        _actionTime += dt;
        if (lift.IsLimited) _actionTime = 0f;

        // The request itself stays, so a move asked for while riders still board runs once the lift can leave.
        var input = lift.CanUndock ? _currentInput : MoveInput.None;
        if (stage.InputMode == InputMode.SingleTap) HandleSingleStepInput(input, stage, lift);
        else HandleDefaultInput(input, stage, dt, lift);

        if (_specialInput is { } special)
        {
            if (lift.CanUndock && special == SpecialMoveInput.ShaftSwap) lift.SwapShaft();
            _specialInput = null;
        }
    }

    void HandleDefaultInput(MoveInput input, IStageSession stage, float dt, ILift lift)
    {
        switch (input)
        {
            case MoveInput.Down:
                stage.ConsumeThrust(dt);
                lift.GoDown(_actionTime, dt);
                return;
            case MoveInput.Up:
                stage.ConsumeThrust(dt);
                lift.GoUp(_actionTime, dt);
                return;
        }

        var nearFloor = NearFloor(stage, lift);
        if (nearFloor != null && !lift.IsDocked && !lift.IsMovingSideways) lift.Dock(nearFloor, _actionTime, dt);
        else if (!lift.IsDocked) lift.HandleNoInput(_actionTime, dt);
    }

    static ILevel? NearFloor(IStageSession stage, ILift lift)
    {
        var levels = stage.CurrentObjective?.Levels;
        if (levels == null) return null;
        var distance = stage.LiftConstants.DockingDistance;
        var y = lift.YPosition;
        for (var i = 0; i < levels.Count; i++)
            if (MathF.Abs(y - levels[i].YPosition) <= distance) return levels[i];
        return null;
    }

    void HandleSingleStepInput(MoveInput input, IStageSession stage, ILift lift)
    {
        int steps;
        bool append;
        switch (input)
        {
            case MoveInput.Up: (steps, append) = (1, false); break;
            case MoveInput.Down: (steps, append) = (-1, false); break;
            case MoveInput.DoubleUp: (steps, append) = (2, true); break;
            case MoveInput.DoubleDown: (steps, append) = (-2, true); break;
            default: return;
        }

        // A tap is used up once, whatever follows.
        _actionTime = 0f;
        _currentInput = MoveInput.None;

        var from = lift.LastKnownFloor ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "Trying to move the lift {0} steps when the lift is not docked, this is not possible", steps));
        var objective = stage.CurrentObjective ?? throw new InvalidOperationException("A single-tap move needs a current objective.");
        var target = Math.Clamp(from.Number + steps, 1, objective.Objective.NumberOfFloors);
        var targetFloor = objective.Levels[target - 1];
        if (targetFloor.Number != from.Number) lift.MoveToFloor(targetFloor, targetFloor.Number - from.Number, append);
        else Logger.LogWarning("Trying to invoke {0} movement but the lift could not move in that direction", input.ToString());
    }

    /// <summary>The stage outro: the lift is driven up to the gift box without thrust costs or docking.</summary>
    void HandleCompletedSession(IStageSession stage, float dt)
    {
        _actionTime += dt;
        var lift = stage.Lift;
        if (_waitingForArrivers || lift == null || lift.IsHidden) return;
        switch (_currentInput)
        {
            case MoveInput.Down:
                lift.GoDown(_actionTime, dt);
                break;
            case MoveInput.Up:
                lift.GoUp(_actionTime, dt);
                break;
            default:
                lift.HandleNoInput(_actionTime, dt);
                break;
        }
    }

    // ---- developer keys (--dev only) ----

    /// <summary>The coins of the developer key M.</summary>
    public const int DeveloperKeyCoins = 3;

    /// <summary>Engine seconds between two objective completions by the developer key S.</summary>
    const float DeveloperCompletionSpacing = 4f;

    // Far in the past, so the first key press completes at once.
    float _debugTimeSinceObjectiveCompleted = float.NegativeInfinity;

    /// <summary>
    /// The developer keys of the frame, in their order, read only with --dev; true when the frame's keys end there
    /// (R erased the user data and with it the play session).
    /// </summary>
    internal bool ReadDeveloperKeys()
    {
        if (!Host.Application.DeveloperMode) return false;
        var input = Input;
        if (input.GetKeyDown(Key.R))
        {
            ResetUserStats();
            return true;
        }
        if (input.GetKeyDown(Key.Space)) Pause(true);
        if (input.GetKeyDown(Key.B) && StageSession?.CurrentObjective != null) _pickupEffects.RestartColorSwap();

        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyUp(Key.Up) || input.GetKeyUp(Key.Down))
        {
            _actionTime = 0f;
            _currentInput = MoveInput.None;
        }

        // Taps in single-tap stages, holds elsewhere.
        var singleTap = StageSession?.InputMode == InputMode.SingleTap;
        if (singleTap ? input.GetKeyDown(Key.Up) : input.GetKey(Key.Up)) RequestUpMove();
        if (singleTap ? input.GetKeyDown(Key.Down) : input.GetKey(Key.Down)) RequestDownMove();

        if (input.GetKeyDown(Key.A)) StartTask(RunAutomaticTestAsync);
        if (input.GetKeyDown(Key.E)) throw new InvalidOperationException(DeveloperErrorMessage);
        if ((input.GetKeyDown(Key.S) || input.TouchCount > 2) && CompleteObjectiveByKey()) return false;
        if (input.GetKeyDown(Key.M)) AddDebugCoins(DeveloperKeyCoins);
        ReadPickupKeys();

        ReadEditorKeys();
        return false;
    }

    /// <summary>
    /// The objective completed as if delivered, at most once in 4 engine seconds; true when the stage is paused,
    /// which ends the frame's keys.
    /// </summary>
    bool CompleteObjectiveByKey()
    {
        if (StageSession is not { } stage) return false;
        if (stage.IsPaused) return true;
        var now = Time.Time;
        if (stage.CurrentObjective is { } objective && now - _debugTimeSinceObjectiveCompleted > DeveloperCompletionSpacing)
        {
            _debugTimeSinceObjectiveCompleted = now;
            HandleObjectiveCompleted(objective.IsLastObjective);
        }
        return false;
    }

    /// <summary>Digit key k places the pickup of the stage's holder k now.</summary>
    void ReadPickupKeys()
    {
        if (StageSession is not { PickupHolders: { } holders } stageSession) return;
        var count = Math.Min(Math.Min(stageSession.Stage.AvailablePickups?.Length ?? 0, holders.Length), 9);
        for (var k = 1; k <= count; k++)
            if (Input.GetKeyDown(Key.Alpha0 + k)) CreatePickup(PickupLibrary.Constants, holders[k - 1].Pickup, holders[k - 1]);
    }

    void ReadEditorKeys()
    {
        var input = Input;
        if (input.GetKeyDown(Key.T))
        {
            SkipTutorial();
            // The run is let go as it stands: the app is to be restarted.
            _session = null;
        }
        else if (input.GetKeyDown(Key.PageUp)) CreateNewTovraSession(null, null, PlayingMode.Normal);
        else if (input.GetKeyDown(Key.Q) && CanMoveSideways) RequestShaftSwap();
    }

    /// <summary>
    /// The developer's soak run: the lift is put at a random floor, boards whoever fits, then coasts off; for ever,
    /// across objectives and stages.
    /// </summary>
    IEnumerator RunAutomaticTestAsync()
    {
        while (true)
        {
            while (StageSession is not { IsRunning: true }) yield return null;
            var stage = StageSession;
            var lift = stage.Lift;
            var levels = stage.CurrentObjective?.Levels;
            if (lift == null || levels is not { Count: > 0 })
            {
                yield return null;
                continue;
            }

            var floor = levels[Host.Random.Range(0, levels.Count)];
            lift.YPosition = floor.YPosition;
            while (!lift.IsDocked && ReferenceEquals(StageSession?.Lift, lift)) yield return null;
            if (!ReferenceEquals(lift.DockedLevel, floor)) continue;

            while (lift.HasAnyRoom && FirstWaiting(floor) is { } next && next.Type.Weight <= lift.RemainingCapacity) yield return null;
            yield return _autoTestPause;
            while (_waitingForArrivers) yield return null;
            lift.HandleNoInput(0f, 0.02f);
        }
    }

    static IPassenger? FirstWaiting(ILevel floor)
    {
        foreach (var passenger in floor.Passengers)
            if (passenger.IsWaitingOrQueued) return passenger;
        return null;
    }
}
