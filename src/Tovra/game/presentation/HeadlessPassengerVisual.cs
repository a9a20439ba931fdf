/*
 * Splits a passenger's view in two: movement, boarding and state changes are forwarded to a
 * PassengerMotion, while flags and an ordered list of names keep what would be seen. Build has to
 * come first because it creates the motion; Setup then supplies the session and passenger that
 * Refresh and the destroyed-view report read. Control also runs the other way, since the motion
 * holds this object as its IPassengerMotionView and can hide the clock, play clips or destroy the
 * view through it. Entries from such callbacks land in the same list as the calls made from
 * outside.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using static Tovra.Animation.PassengerAnimation;

namespace Tovra.Visuals;

/// <summary>
/// The passenger view without drawing: the shared motion moves it and drives a real state machine, and each display
/// call (clock, panic, death, freeze, sounds) is recorded in <see cref="DisplayCalls"/> instead of drawn.
/// </summary>
public sealed class HeadlessPassengerVisual : VarnBase, IPassengerVisual, IPassengerMotionView
{
    /// <summary>Height of the stand-in bounds; the width is the passenger type's.</summary>
    public const float BodyHeight = 0.9f;

    PassengerMotion _motion = null!;
    Transform _holder = null!;
    IStageSession _session = null!;
    IPassenger _passenger = null!;
    bool _isDestroyed;
    bool _alertFaded;
    bool _dyingAnimationTriggered;
    /// <summary>
    /// Guards Panic against repeats. WaitingStarted, Kill, HideClock and ResetClockLook clear it,
    /// after which the next Panic is recorded again.
    /// </summary>
    bool _markerShown;

    /// <summary>The display calls in order: "Setup", "WaitingStarted", "Panic", "HideClock", "Kill", "EnterLift", ...</summary>
    public List<string> DisplayCalls { get; } = new();
    public bool IsClockShown { get; private set; }
    public bool IsPatienceShown { get; private set; }
    /// <summary>The patience clock's fill from the last refresh.</summary>
    public float ClockFill { get; private set; } = 1f;
    public bool IsFrozenLook { get; private set; }
    public PassengerMotion Motion => _motion;
    public IObjectiveSession? ObjectiveSession { get; private set; }

    public float ActualSpeed => _motion.ActualSpeed;
    public bool IsLoading => _motion.IsLoading;
    public Animator? Animator => _motion.Animator;
    /// <summary>Removed by its own <see cref="Destroy"/>, or with the objects above it.</summary>
    public bool IsViewDestroyed => _isDestroyed || IsDestroyed;
    /// <summary>
    /// Both interfaces get the combined flag through explicit implementations, because the
    /// inherited IsDestroyed alone does not include this view's own _isDestroyed.
    /// </summary>
    bool IPassengerVisual.IsDestroyed => IsViewDestroyed;
    bool IPassengerMotionView.IsDestroyed => IsViewDestroyed;
    public IPassenger? Passenger => _passenger;
    public bool HasArrivedAtSeat => _motion.HasArrivedAtSeat;
    /// <summary>The model's offset for a heavy rider on a hero-seat lift; the headless model has none.</summary>
    public Vector3 SeatOffset { get; set; }
    public bool IsModelShown => _holder.GameObject.ActiveSelf;

    /// <summary>
    /// The box stands on the view's position, so its centre is raised by half the height: at y = 2
    /// it spans 2 to 2.9. Before Setup there is no passenger and the width and depth are 0.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            var width = _passenger?.Type.Width ?? 0f;
            return new Bounds(Position + new Vector3(0f, BodyHeight * 0.5f, 0f), new Vector3(width, BodyHeight, width));
        }
    }

    /// <summary>Builds the view's parts: the root (this), the model holder, and the model with its state machine.</summary>
    public static HeadlessPassengerVisual Build(GameObject root, AnimatorController controller)
    {
        // The model hangs under a holder rather than directly under the root, so HideModel can
        // switch the holder off while the root, which carries this component, stays active.
        var holder = new GameObject("Visual", root.Transform);
        var model = new GameObject("Model", holder.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        var view = root.AddComponent<HeadlessPassengerVisual>();
        view._holder = holder.Transform;
        view._motion = new PassengerMotion(view, view, holder.Transform, animator);
        return view;
    }

    void Record(string call) => DisplayCalls.Add(call);

    public void Setup(IStageSession session, IPassenger passenger, IPlatform platform, int direction)
    {
        _session = session;
        _passenger = passenger;
        _isDestroyed = false;
        // The motion must know the session and passenger before StateChanged below is forwarded to
        // it. That call passes the current state as both new and old, to bring the motion to the
        // state the passenger already has.
        _motion.Setup(session, passenger, direction);
        IsClockShown = false;
        StateChanged(passenger.State, passenger.State);
        GameObject.Name = passenger.ToString() ?? "";
        Record("Setup");
    }

    public void Refresh(float deltaTime, PassengerState state, float waitTime)
    {
        // The fill runs out when panic is due, not when patience ends. With patience 30, panic
        // time 5 and a wait of 20 it is 1 - 20/25 = 0.2; a wait of 22 gives 0.12, which is under
        // the alert limit. It is not clamped, so a longer wait makes it negative.
        ClockFill = 1f - waitTime / (_passenger.Patience - _session.PassengerConstants.PanicTime);
        if (_alertFaded || ClockFill >= 0.15f) return;
        // Set before the objective is checked, so crossing the limit uses up the alert even where
        // the objective does not use patience and nothing is recorded.
        _alertFaded = true;
        if (_session.CurrentObjective?.Objective.UsePatience == true) Record("PassengerTimerExpiry");
    }

    public void WaitingStarted()
    {
        IsClockShown = true;
        _markerShown = false;
        Record("WaitingStarted");
    }

    public void Panic(float value)
    {
        if (_markerShown) return;
        // The Dying trigger has its own flag, which the clock calls do not clear: a second panic
        // after a new wait is recorded but does not fire the trigger again.
        if (!_dyingAnimationTriggered)
        {
            _dyingAnimationTriggered = true;
            Animator?.SetTrigger(Dying);
        }
        IsClockShown = false;
        _markerShown = true;
        Record("Panic");
    }

    public void Kill()
    {
        // Recorded before the motion runs, so anything the motion records in response comes after
        // "Kill" in the list.
        Record("Kill");
        _markerShown = false;
        _motion.Kill();
    }

    public void Freeze()
    {
        IsFrozenLook = true;
        Record("Freeze");
    }

    public void UnFreeze()
    {
        IsFrozenLook = false;
        Record("UnFreeze");
    }

    public float Walk(float deltaTime, float? forcedSpeed = null) => _motion.Walk(deltaTime, forcedSpeed);
    public float Run(float deltaTime, float? forcedSpeed = null) => _motion.Run(deltaTime, forcedSpeed);
    public void PrepareForBoarding(float deltaTime, bool reachedPlatformEnd) => _motion.PrepareForBoarding(deltaTime, reachedPlatformEnd);
    public void StateChanged(PassengerState newState, PassengerState oldState) => _motion.StateChanged(newState, oldState);
    public void AssignSeat(LiftSeat seat) => _motion.AssignSeat(seat);
    public void Load() => _motion.Load();
    public void Exit(float deltaTime, IPlatform platform) => _motion.Exit(deltaTime, platform);
    public void Leave(float deltaTime, IPlatform platform) => _motion.Leave(deltaTime, platform);
    public void TurnAndEnqueue(IPlatform platform) => _motion.TurnAndEnqueue(platform);
    public void Hibernate() => _motion.Hibernate();
    public void RefuseBoarding() => _motion.RefuseBoarding();
    public void UnsuccessfulBoarding(ILift lift) { }

    public void ClosePassengerInPanic(IPassenger passenger)
    {
        Record("ClosePassengerInPanic");
        _motion.ClosePassengerInPanic();
    }

    public void ClosePassengerDied(IPassenger passenger)
    {
        Record("ClosePassengerDied");
        _motion.ClosePassengerDied();
    }

    public void Enter(float deltaTime)
    {
        if (ReportIfDestroyed()) return;
        _motion.Enter(deltaTime);
    }

    public void Unload(IPlatform platform)
    {
        if (ReportIfDestroyed()) return;
        _motion.Unload(platform);
    }

    // A destroyed view is told to board or unload only through a fault elsewhere: report it and go on.
    bool ReportIfDestroyed()
    {
        if (!IsViewDestroyed) return false;
        var message = string.Format(CultureInfo.InvariantCulture, "Trying to access {0} passenger when it's already destroyed. Current state is {1}",
            _passenger.Profile.Id, _passenger.State);
        // The exception is only built to carry the message to analytics, not thrown; without an
        // analytics handler the message goes to the log. Either way the result is true, which
        // makes Enter and Unload skip the motion.
        if (_session.AnalyticsHandler is { } analytics) analytics.ReportException(new InvalidOperationException(message));
        else Host.Log.Error(message);
        return true;
    }

    // ---- what the motion asks for ----

    public void HideModel() => _holder.GameObject.SetActive(false);

    public void HideClock()
    {
        if (IsViewDestroyed) return;
        IsClockShown = false;
        _markerShown = false;
        Record("HideClock");
    }

    public void ResetClockLook()
    {
        _markerShown = false;
        Record("ResetClockLook");
    }

    public void SetPatienceShown(bool shown) => IsPatienceShown = shown;

    public void PlayClipVariation(string baseName) => Record(baseName);

    public void DestroyView() => Destroy();

    // ---- life cycle ----

    public void StartObjective(IObjectiveSession session)
    {
        ObjectiveSession = session;
        _motion.StartObjective(session);
    }

    public void Pause() => _motion.Pause();
    public void Resume() => _motion.Resume();
    public void Revive(IReviveData data) { }
    public void Restart() => Destroy();

    public void FinishObjective(IObjectiveCompletedData data) => EndOfObjective();
    public void FinishStage(IStageCompletedData data) => EndOfObjective();

    public void ObjectiveFailed(IObjectiveFailedData failedData)
    {
        if (IsViewDestroyed) return;
        _motion.ObjectiveFailed();
        // HideClock checks for destruction again, so nothing is recorded if the motion removed the
        // view in the step above.
        HideClock();
    }

    void EndOfObjective()
    {
        if (IsViewDestroyed) return;
        HideClock();
    }

    public void Destroy()
    {
        if (IsViewDestroyed) return;
        // Tweens are killed while the object tree still exists, so none goes on to act on
        // destroyed objects. The flag is set before the engine call, so a repeated Destroy returns
        // at the top and IsViewDestroyed is true from that point whatever the engine reports.
        Tweens.KillTree(GameObject);
        _isDestroyed = true;
        EngineObject.Destroy(GameObject);
    }
}
