/*
 * Runs a passenger as a state machine fed by three Refresh overloads: one walks and queues on the
 * platform, one seats a rider, one sends an unloaded passenger away. Setup must come first, since
 * it supplies the session and view that nearly every other member uses, and StartObjective must
 * follow before the platform steps do anything. Boarding goes through PrepareForBoarding,
 * LoadOntoLift and, at the destination, UnloadOntoPlatform, which clears what the trip left
 * behind. Nearly all state changes pass through SetState, so subscribers and the view hear of
 * them.
 */
using Tovra.Core;
using Tovra.Data;
using Tovra.Visuals;

namespace Tovra.Gameplay;

/// <summary>
/// One person of a colour and a body type: its state, clocks, patience and answers to the platform, the floor and
/// the lift. Everything that moves or is drawn belongs to its view, which owns the position.
/// </summary>
public sealed class Passenger : PassengerData, IPassenger
{
    PassengerState _state;
    float _startPos;
    /// <summary>
    /// A distance from x = 0, not a coordinate, so one value serves passengers on either side.
    /// </summary>
    float _endOfPlatform;
    int _passengerNumber;
    float? _waitStartTime;
    IStageSession _session = null!;
    bool _usePatience;
    /// <summary>
    /// Set from PrepareForBoarding until the boarding fails or the passenger is unloaded; while
    /// set, IsReadyToBoard is false and no second boarding is offered through it.
    /// </summary>
    ILift? _assignedLift;
    float? _panicStartedAt;
    float? _unloadTime;
    float _halfWidth;
    IObjectiveSession? _objectiveSession;
    /// <summary>
    /// Private clock that advances only in platform steps that are neither frozen nor outside a
    /// running objective; waiting time is measured on it, so a freeze costs no patience.
    /// </summary>
    float _elapsedTimeWhileNotFrozen;

    public Passenger(IPassengerProfile profile, IPassengerType type) : base(profile, type) { }

    public bool IsSeated { get; private set; }
    public IPassengerVisual Visual { get; private set; } = null!;
    public IPlatform? Platform { get; private set; }
    public float CurrentSpeed { get; private set; }

    public event Action<IPassenger>? Died;
    public event Action<IPassenger, PassengerState, PassengerState>? StateChanged;

    public PassengerState State => _state;

    /// <summary>
    /// Worked out anew at each read, so a change of game speed or objective factor moves the limit
    /// even for somebody already waiting. Without a current objective the factor is 1.
    /// </summary>
    public float Patience
    {
        get
        {
            var factor = _session.CurrentObjective?.Objective.PatienceFactor ?? 1f;
            return Extensions.ApplyDifficulty(factor * Profile.Patience, true) * _session.GetCurrentGameSpeed(true);
        }
    }

    public float WalkSpeed => Profile.WalkSpeed * _session.GetCurrentGameSpeed(false);
    public float RunSpeed => Profile.RunSpeed * _session.GetCurrentGameSpeed(false);
    public float ElapsedWaitTime => _waitStartTime is { } start ? _elapsedTimeWhileNotFrozen - start : 0f;
    /// <summary>
    /// A fraction, not a number up to 100: 5 seconds waited of a patience of 20 gives 0.25, and it
    /// passes 1 once patience is exceeded.
    /// </summary>
    public float ElapsedWaitPercent => ElapsedWaitTime / Patience;
    public bool HasTimedOut => _usePatience && ElapsedWaitTime >= Patience;
    /// <summary>
    /// With a patience of 20 and a panic time of 3 this turns true at 17 seconds waited. The first
    /// test keeps out passengers whose clock has not started, even if their patience is shorter
    /// than the panic time.
    /// </summary>
    public bool IsAboutToDie => ElapsedWaitTime > 0f && Patience - ElapsedWaitTime - _session.PassengerConstants.PanicTime <= 0f;
    public float? InPanicSince => _panicStartedAt is { } at ? _session.ElapsedTime - at : null;
    public float XPosition => Visual.Position.X;
    public float AbsoluteXPosition => MathF.Abs(XPosition);
    public float Movement => _startPos - XPosition;
    /// <summary>
    /// Tests the edge nearer the centre, not the middle: with the end at 2 and a half width of 0.5,
    /// it holds from a distance of 2.5 inward.
    /// </summary>
    public bool HasReachedPlatformEnd => _endOfPlatform >= AbsoluteXPosition - _halfWidth;
    public bool IsCloseEnoughToBoard => Platform != null && HasReachedPlatformEnd;
    /// <summary>
    /// Needs an earlier unloading, so a newly spawned passenger is never confused; boarding clears
    /// the unload time again.
    /// </summary>
    public bool IsConfused => Platform != null && _unloadTime.HasValue && !ColorProfiles.AreEqual(Profile, Platform.ColorProfile);
    public bool IsWaitingOrQueued => _state is PassengerState.Waiting or PassengerState.Queued or PassengerState.Frozen;
    public bool IsReadyToBoard => _assignedLift == null && _state is PassengerState.Waiting or PassengerState.ReachedLift or PassengerState.Queued;
    public bool IsInActiveState => _state is not (PassengerState.Dying or PassengerState.WalkingAway or PassengerState.Celebrating);
    public bool IsDead => _state == PassengerState.Dying;
    public bool IsFrozen => _state == PassengerState.Frozen;
    public bool IsLoading => Visual.IsLoading;
    public int SpawnNumber => _passengerNumber;
    bool IsRunning => _objectiveSession is { IsActiveAndRunning: true };

    public string Name => Profile.Id + "-" + _passengerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Touching the other passenger: the two half widths cover the gap between them.</summary>
    public bool IsNextTo(IPassenger other) =>
        Type.Width * 0.5f + other.Type.Width * 0.5f >= MathF.Abs(other.XPosition - XPosition);

    /// <summary>
    /// The field changes before anyone is told, so handlers read the new state. Setting the current
    /// state again is silent, which lets Refresh call this in each step.
    /// </summary>
    void SetState(PassengerState next)
    {
        if (next == _state) return;
        var old = _state;
        _state = next;
        StateChanged?.Invoke(this, next, old);
        Visual.StateChanged(next, old);
    }

    public void Setup(IPlatform platform, IStageSession session, IPassengerVisual visual, float endOfPlatform, int passengerNumber)
    {
        _halfWidth = Type.Width * 0.5f;
        _session = session;
        _passengerNumber = passengerNumber;
        Visual = visual;
        Platform = platform;
        _usePatience = session.CurrentObjective?.Objective.UsePatience ?? false;
        _startPos = visual.Position.X;
        _endOfPlatform = endOfPlatform;
        // Written directly rather than through SetState, so setup raises no event and sends the
        // view no state change.
        _state = PassengerState.Inactive;
    }

    // ---- steps ----

    public void Refresh(float deltaTime, IPassenger? passengerInFront, bool hasLiftDocked)
    {
        if (!IsRunning) return;
        var entry = _state;
        if (entry == PassengerState.Frozen) return;
        _elapsedTimeWhileNotFrozen += deltaTime;

        var adjacent = passengerInFront != null && IsNextTo(passengerInFront);
        var atEnd = HasReachedPlatformEnd;

        PassengerState next;
        // The order of these tests decides the state. Waiting comes first and holds until a call
        // from outside changes it; queuing behind a standing neighbour comes before reaching the
        // end; arrival shows ReachedLift for one step and becomes Waiting in the next.
        if (_state == PassengerState.Waiting) next = PassengerState.Waiting;
        else if (adjacent && passengerInFront!.IsWaitingOrQueued) next = PassengerState.Queued;
        else if (atEnd) next = _state == PassengerState.ReachedLift ? PassengerState.Waiting : PassengerState.ReachedLift;
        else if (_state == PassengerState.PrepareForBoarding) next = PassengerState.PrepareForBoarding;
        else if (hasLiftDocked || _session.Constants.PassengersRunFromStart) next = PassengerState.Running;
        else next = PassengerState.Walking;
        SetState(next);

        // The clock starts in the first step that begins standing, so arriving itself costs no patience.
        if (entry is PassengerState.Queued or PassengerState.Waiting && IsWaitingOrQueued && _waitStartTime == null)
        {
            Visual.WaitingStarted();
            _waitStartTime = _elapsedTimeWhileNotFrozen;
        }

        // Only a touching neighbour's speed is passed on; otherwise null leaves the pace to the
        // view. CurrentSpeed changes only while walking or running and keeps its last value in
        // other states.
        float? forced = adjacent ? passengerInFront!.CurrentSpeed : null;
        switch (_state)
        {
            case PassengerState.Walking:
                CurrentSpeed = Visual.Walk(deltaTime, forced);
                break;
            case PassengerState.Running:
                CurrentSpeed = Visual.Run(deltaTime, forced);
                break;
            case PassengerState.PrepareForBoarding:
                Visual.PrepareForBoarding(deltaTime, atEnd);
                break;
        }

        Visual.Refresh(deltaTime, _state, ElapsedWaitTime);
    }

    public void Refresh(float deltaTime)
    {
        // A seated rider needs no more steps, so this returns early until UnloadOntoPlatform
        // clears IsSeated.
        if (IsSeated || Visual.IsDestroyed) return;
        Visual.Enter(deltaTime);
        if (!Visual.HasArrivedAtSeat) return;
        IsSeated = true;
        SetState(PassengerState.RidingLift);
    }

    public void Refresh(float deltaTime, IPlatform platform)
    {
        if (Visual.IsDestroyed) return;
        // With the end at 2, a passenger at -1.5 is still exiting and one at -2.5 is walking away.
        if (MathF.Abs(Visual.Position.X) < platform.ActualEndOfPlatform)
        {
            Visual.Exit(deltaTime, platform);
            SetState(PassengerState.ExitingLift);
        }
        else
        {
            Visual.Leave(deltaTime, platform);
            SetState(PassengerState.WalkingAway);
        }
    }

    // ---- calls of the platform, the lift and the controller ----

    public void Kill()
    {
        // The state is set before Died is raised, so its subscribers already find IsDead true.
        SetState(PassengerState.Dying);
        Visual.Kill();
        Died?.Invoke(this);
    }

    public void Panic()
    {
        _panicStartedAt = _session.ElapsedTime;
        // Negative while patience remains: 17 seconds waited of 20 passes -3.
        Visual.Panic(ElapsedWaitTime - Patience);
    }

    public void ClosePassengerDied(IPassenger dyingPassenger) => Visual.ClosePassengerDied(dyingPassenger);

    public void ClosePassengerInPanic(IPassenger panicingPassenger) => Visual.ClosePassengerInPanic(panicingPassenger);

    public void PrepareForBoarding(ILift lift)
    {
        _assignedLift = lift;
        SetState(PassengerState.PrepareForBoarding);
    }

    public void LoadOntoLift(ILift lift)
    {
        // The platform must be told before the reference is dropped.
        Platform?.PassengerLeft(this);
        Platform = null;
        _unloadTime = null;
        SetState(PassengerState.EnteringLift);
        Visual.Load();
    }

    public void UnloadOntoPlatform(IPlatform platform, bool isForcedUnload)
    {
        IsSeated = false;
        _waitStartTime = null;
        _assignedLift = null;
        _panicStartedAt = null;
        _unloadTime = _session.ElapsedTime;
        Platform = platform;
        // The boarding, waiting and panic fields are cleared before the platform is told, so it
        // receives a passenger with a fresh record. The exit states follow from the Refresh
        // overload that takes a platform.
        platform.PassengerArrived(this, isForcedUnload);
        Visual.Unload(platform);
    }

    public void AbortBoarding(ILift lift)
    {
        _assignedLift = null;
        // The wait clock is left alone, so an aborted boarding gives no patience back. Away from
        // the end the passenger walks or runs again, and the next step may queue it.
        if (Platform != null && HasReachedPlatformEnd) SetState(PassengerState.Waiting);
        else SetState(_session.Constants.PassengersRunFromStart ? PassengerState.Running : PassengerState.Walking);
    }

    public void UnsuccessfulBoarding(ILift lift)
    {
        _assignedLift = null;
        Visual.UnsuccessfulBoarding(lift);
    }

    // A colour lock of a rider already aboard turns the passenger away without a show.
    public void RefusedBoarding(IPassengerProfile? alreadyLoadedPassenger)
    {
        if (alreadyLoadedPassenger == null) Visual.RefuseBoarding();
    }

    public void ReAttachToPlatform(IPlatform platform)
    {
        platform.ReAttach(this);
        Platform = platform;
        Visual.Transform.SetParent(platform.Transform, true);
        SetState(PassengerState.Celebrating);
    }

    public void TurnAndEnqueue(IPlatform platform)
    {
        Platform = platform;
        Visual.TurnAndEnqueue(platform);
        SetState(PassengerState.TurnAndEnqueue);
    }

    // The platform and the freeze power-up time the freeze; the passenger only shows it.
    public void Freeze(float freezeTime)
    {
        Visual.Freeze();
        SetState(PassengerState.Frozen);
    }

    public void Unfreeze()
    {
        Visual.UnFreeze();
        // A passing state: the next platform step picks a new one from the position. Waiting time
        // carries on, so someone frozen after 8 seconds resumes at 8.
        SetState(PassengerState.Unfrozen);
    }

    // ---- life cycle ----

    public void StartObjective(IObjectiveSession session)
    {
        _objectiveSession = session;
        Visual.StartObjective(session);
        SetState(PassengerState.Walking);
    }

    public void Pause() => Visual.Pause();
    public void Resume() => Visual.Resume();
    public void Restart() => Visual.Restart();
    public void ObjectiveFailed(IObjectiveFailedData failedData) => Visual.ObjectiveFailed(failedData);
    public void Destroy() => Visual.Destroy();

    public void Revive(IReviveData data)
    {
        // Only an existing assignment moves to the new lift; giving one to an unassigned passenger
        // would make IsReadyToBoard false.
        if (data is { HasNewLift: true } && _assignedLift != null) _assignedLift = data.NewLift;
        // Every clock starts afresh, so nobody dies the moment play resumes.
        _panicStartedAt = null;
        _waitStartTime = null;
        Visual.Revive(data);
    }

    public void FinishObjective(IObjectiveCompletedData data)
    {
        Visual.FinishObjective(data);
        CelebrateUnlessAboard();
    }

    public void FinishStage(IStageCompletedData data)
    {
        Visual.FinishStage(data);
        CelebrateUnlessAboard();
    }

    void CelebrateUnlessAboard()
    {
        // Passengers on a lift or already leaving keep their state, so the celebration does not
        // cut short their ride or exit.
        if (_state is PassengerState.EnteringLift or PassengerState.RidingLift or PassengerState.ExitingLift or PassengerState.WalkingAway) return;
        SetState(PassengerState.Celebrating);
    }

    public override string ToString() => Name + ": " + _state;
}
