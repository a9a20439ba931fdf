/*
 * Carries out a passenger's walking, boarding and leaving on screen: the simulation calls in, and
 * the code moves the owner's transform, turns the model holder and sets animator parameters. Setup
 * must come first, since nearly everything reads the session and passenger it stores. Walking is
 * done in per-frame steps, while seat moves and turns are tweens, so a change of phase has to stop
 * the old tween before a new one takes over. Boarding runs through AssignSeat, Load and then Enter
 * per frame; leaving runs through Unload, Exit and Leave. StateChanged sets the animation for each
 * state and resets the measured speed, which some states save beforehand.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using static Tovra.Animation.PassengerAnimation;

namespace Tovra.Visuals;

/// <summary>What the motion asks of the view it moves; everything here is display only.</summary>
public interface IPassengerMotionView
{
    /// <summary>
    /// Checked before late or repeated steps, because tween callbacks and delayed steps may arrive
    /// when the view is already gone.
    /// </summary>
    bool IsDestroyed { get; }
    /// <summary>The model holder is shown; a dead passenger's is hidden and reacts to nothing.</summary>
    bool IsModelShown { get; }
    void HideModel();
    void HideClock();
    /// <summary>The clock's look back to its start after a confused passenger turned back into a queue.</summary>
    void ResetClockLook();
    void SetPatienceShown(bool shown);
    /// <summary>Plays one of the model's clips whose name starts with the base name, if it has any.</summary>
    void PlayClipVariation(string baseName);
    /// <summary>Quietens the model's own sounds as a leaving passenger walks off, silent 5 world units out.</summary>
    void FadeWithDistance(float worldX, float endOfPlatform);
    /// <summary>Removes the view (its model goes back to the pool).</summary>
    void DestroyView();
}

/// <summary>
/// The passenger view's motion and animation, apart from drawing: it moves the view's root and turns the model holder
/// as the simulation decides, and sets the parameters of the model's state machine. Delayed steps run on the owning
/// view in engine seconds and end with it; random factors come from the host's seeded source.
/// </summary>
public sealed class PassengerMotion
{
    /// <summary>
    /// Distance from the seat's origin, in local units, below which the passenger counts as seated;
    /// an exact comparison with zero could fail on rounding.
    /// </summary>
    const float SeatTolerance = 0.005f;

    readonly VarnBase _owner;
    readonly IPassengerMotionView _view;
    readonly Transform _holder;
    /// <summary>
    /// Null until Setup, so calls that read session or passenger fail before it.
    /// </summary>
    IStageSession _session = null!;
    IPassenger _passenger = null!;
    IObjectiveSession? _objectiveSession;
    /// <summary>
    /// The sign of movement along X, 1 or -1; step lengths are multiplied by it and facing and
    /// mirroring follow from it.
    /// </summary>
    int _direction = 1;
    /// <summary>
    /// Speed of the last step with the session's multiplier included. StateChanged sets it back to
    /// 0, so a state that needs it must copy it first.
    /// </summary>
    float _actualSpeed;
    /// <summary>
    /// Kept from the moment the lift is reached, because the measured speed is reset before Load
    /// needs it for the length of the seat tween.
    /// </summary>
    float _speedWhenEnteringLift;
    /// <summary>
    /// Taken from the session's elapsed time, not from engine time, since Enter measures its
    /// progress on that same clock.
    /// </summary>
    float _loadStartingTime;
    /// <summary>
    /// Relative to the seat, as it is read after AssignSeat has changed the parent.
    /// </summary>
    Vector3 _loadingStartPosition;
    EnterAnimationState _enterState = EnterAnimationState.EnterFromWalking;
    PassengerAnimationData? _currentAnimationData;
    /// <summary>
    /// Load and Enter must use the same value, or the walk back to the seat would be timed for a
    /// different landing point.
    /// </summary>
    float _landingPositionRandomValue = 1f;
    /// <summary>
    /// Drawn once in Setup, so a passenger keeps its own pace through Unload and Leave.
    /// </summary>
    float _exitSpeedRandomValue = 1f;
    LiftSeat? _currentSeat;

    public PassengerMotion(VarnBase owner, IPassengerMotionView view, Transform holder, Animator? animator)
    {
        _owner = owner;
        _view = view;
        _holder = holder;
        Animator = animator;
    }

    /// <summary>The state machine of the model the view wears now.</summary>
    public Animator? Animator { get; set; }
    Transform Root => _owner.Transform;
    RandomSource Rng => _owner.Host.Random;
    PassengerConstants Constants => _session.PassengerConstants;
    float SpeedMultiplier => _session.SpeedMultiplier;

    /// <summary>The model turns to the camera once seated.</summary>
    public bool FaceCameraInLift { get; set; }
    public bool IsLoading { get; private set; }
    public float ActualSpeed => _actualSpeed;
    public int Direction => _direction;
    public LiftSeat? CurrentSeat => _currentSeat;
    public PassengerAnimationData? CurrentAnimation => _currentAnimationData;
    public EnterAnimationState EnterAnimation => _enterState;
    /// <summary>
    /// After AssignSeat the local position is the offset from the seat, so a length near zero means
    /// arrived; without a seat the answer is false.
    /// </summary>
    public bool HasArrivedAtSeat => _currentSeat != null && Root.LocalPosition.Length() < SeatTolerance;

    /// <summary>
    /// The look vector points against the movement because the model's face is on its negative Z
    /// side. Hibernate, which runs the other way, passes the opposite vector.
    /// </summary>
    Quaternion FacingAway => MathUtil.LookRotation(new Vector3(-_direction, 0f, 0f), Vector3.UnitY);

    public void Setup(IStageSession session, IPassenger passenger, int direction)
    {
        _session = session;
        _passenger = passenger;
        _direction = direction;
        // Drawn from the seeded source: adding, removing or reordering draws shifts all the values
        // that come after them.
        _exitSpeedRandomValue = Rng.Range(0.8f, 1.2f);
        var settings = ContentLookup.Catalog.AnimationSetups.Settings;
        // The variants for exit, celebration and death are settled here, so the later triggers
        // only have to fire.
        SetRandomInt(LiftExitAnimID, settings.LiftExitClips);
        SetRandomInt(CelebrationAnimID, settings.CelebrationClips);
        SetRandomInt(DyingAnimID, settings.DyingClips);
        Animator?.SetBool(Mirror, direction == 1);
        _holder.Rotation = FacingAway;
    }

    public void StartObjective(IObjectiveSession session) => _objectiveSession = session;

    void SetRandomInt(string name, List<int> choices)
    {
        // An empty list leaves the parameter as it was. Without an animator the argument is not
        // evaluated either, so no random number is used up.
        if (choices.Count > 0) Animator?.SetInteger(name, choices[Rng.Range(0, choices.Count)]);
    }

    // ---- walking ----

    void Step(float translation, float deltaTime)
    {
        // A zero delta gives speed 0 instead of a division by zero. For example 0.02 units in 0.02
        // seconds with multiplier 2 is a speed of 2 and a move of 0.04.
        _actualSpeed = deltaTime > 0f ? MathF.Abs(translation / deltaTime) * SpeedMultiplier : 0f;
        Root.Translate(new Vector3(translation * SpeedMultiplier, 0f, 0f));
        if (Animator is not { } animator) return;
        // Relative to the reference speed, so 1 plays the clip at its normal rate and the feet
        // keep pace with the ground.
        animator.SetFloat(WalkAnimationSpeedId, _actualSpeed / Constants.WalkSpeedReferenceValue);
        animator.SetFloat(RunAnimationSpeedId, _actualSpeed / Constants.RunSpeedReferenceValue);
    }

    public float Walk(float deltaTime, float? forcedSpeed) => Move(_passenger.WalkSpeed, deltaTime, forcedSpeed);

    public float Run(float deltaTime, float? forcedSpeed) => Move(_passenger.RunSpeed, deltaTime, forcedSpeed);

    /// <summary>
    /// A forced speed can only slow the passenger: own 1.2 with forced 0.8 gives 0.8, with forced 2
    /// it stays 1.2. The returned speed leaves out the session's multiplier, which Step applies.
    /// </summary>
    float Move(float own, float deltaTime, float? forcedSpeed)
    {
        var speed = forcedSpeed is { } forced ? MathF.Min(own, forced) : own;
        Step(speed * deltaTime * _direction, deltaTime);
        return speed;
    }

    public void PrepareForBoarding(float deltaTime, bool reachedPlatformEnd)
    {
        // Uses the full run speed without a cap; at the platform's end nothing moves and the last
        // measured speed stands.
        if (!reachedPlatformEnd) Step(_passenger.RunSpeed * deltaTime * _direction, deltaTime);
    }

    // ---- states ----

    public void StateChanged(PassengerState newState, PassengerState oldState)
    {
        // Cases that break go on to the two lines after the switch, which refresh the patience
        // display and reset the measured speed; a case that returns skips both.
        switch (newState)
        {
            case PassengerState.Inactive:
            case PassengerState.Dying:
                break;
            case PassengerState.Walking:
                SetBool(Running, false);
                SetBool(Standing, false);
                break;
            case PassengerState.Running:
                // A passenger moving up from the queue walks, although its state is Running; one
                // coming from elsewhere really runs.
                if (oldState == PassengerState.Queued)
                {
                    SetTrigger(WalkNow);
                    SetBool(Running, false);
                }
                else SetBool(Running, true);
                SetBool(Standing, false);
                break;
            case PassengerState.Queued:
                StandIdle();
                break;
            case PassengerState.Waiting:
                // Nothing carries over from before the wait; Load replaces a speed this small by
                // 1.
                _speedWhenEnteringLift = 0f;
                StandIdle();
                break;
            case PassengerState.ReachedLift:
                // Has to be saved here, because the end of this method sets the measured speed to
                // 0.
                _speedWhenEnteringLift = _actualSpeed;
                break;
            case PassengerState.EnteringLift:
                SetBool(Standing, false);
                break;
            case PassengerState.RidingLift:
                if (FaceCameraInLift) _holder.RotateTo(Quaternion.Identity, 0.3f).WithEase(Ease.InOutSine);
                SetBool(Standing, true);
                SetTrigger(Riding);
                break;
            case PassengerState.ExitingLift:
                StartExiting();
                break;
            case PassengerState.WalkingAway:
                _holder.RotateTo(FacingAway, 0.2f).WithEase(Ease.InOutSine);
                SetMirror(_direction == 1);
                break;
            // The early return leaves the whole method, so a moving passenger's measured speed is
            // not reset.
            case PassengerState.PrepareForBoarding:
                // A walker or runner keeps its animation and its speed for the boarding.
                if (oldState is PassengerState.Walking or PassengerState.Running or PassengerState.ReachedLift) return;
                // A standing passenger that is too far from the lift has to start walking; one
                // close enough keeps its pose.
                if (!_passenger.IsCloseEnoughToBoard)
                {
                    _speedWhenEnteringLift = _actualSpeed;
                    SetTrigger(WalkNow);
                    SetBool(Running, false);
                    SetBool(Standing, false);
                }
                break;
            case PassengerState.Celebrating:
                // Stops any move or turn still running, so that the passenger celebrates on the
                // spot.
                Root.KillTweens();
                _holder.KillTweens();
                SetTrigger(Idle);
                // The random wait keeps a group from celebrating in step.
                Delayed(Rng.Range(0.1f, 0.7f), () => SetTrigger(CelebrationTrigger));
                break;
            case PassengerState.TurnAndEnqueue:
                _view.ResetClockLook();
                MirroredTrigger(RunNow, 0.1f);
                _holder.LocalRotateTo(FacingAway, 0.2f).WithEase(Ease.InOutSine);
                break;
            case PassengerState.Frozen:
                Pause();
                break;
            case PassengerState.Unfrozen:
                Resume();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(newState), newState, "Not a passenger state.");
        }
        // Without a current objective the patience display is hidden.
        _view.SetPatienceShown(_session.CurrentObjective?.Objective.UsePatience ?? false);
        _actualSpeed = 0f;
    }

    void StandIdle()
    {
        SetBool(Standing, true);
        SetBool(Running, false);
        SetTrigger(Idle);
    }

    /// <summary>
    /// The exit clip plays only after the turn of 0.2 seconds and a further random wait of up to
    /// 0.75 seconds. Destruction is checked at both points, since the view may go in between, and a
    /// confused passenger gets no exit clip.
    /// </summary>
    void StartExiting()
    {
        _holder.KillTweens();
        SetBool(Running, true);
        SetBool(Standing, false);
        MirroredTrigger(RunNow, 0.1f);
        _holder.KillTweens();
        _holder.RotateTo(FacingAway, 0.2f).WithEase(Ease.InOutSine).OnComplete(() =>
        {
            if (_passenger.IsConfused || _view.IsDestroyed) return;
            Delayed(Rng.Range(0f, 0.75f), () =>
            {
                if (_view.IsModelShown && !_view.IsDestroyed) SetTrigger(ExitTrigger);
            });
        });
    }

    /// <summary>
    /// Passes through the neutral pose first, so the mirror flag does not flip in the middle of a
    /// visible clip. The direction is read when the delay ends, so a change made meanwhile counts.
    /// </summary>
    void MirroredTrigger(string trigger, float delay)
    {
        SetTrigger(NeutralPose);
        Delayed(delay, () =>
        {
            SetTrigger(trigger);
            SetMirror(_direction == 1);
        });
    }

    /// <summary>
    /// Mirror and Offset belong together: 0.5 for mirrored, 0 otherwise. Setting the flag alone
    /// would leave the offset of the previous side.
    /// </summary>
    void SetMirror(bool mirrored)
    {
        SetBool(Mirror, mirrored);
        Animator?.SetFloat(Offset, mirrored ? 0.5f : 0f);
    }

    void Delayed(float seconds, Action step) => _owner.Delay(seconds, step);
    void SetBool(string name, bool value) => Animator?.SetBool(name, value);
    void SetTrigger(string name) => Animator?.SetTrigger(name);

    // ---- the lift ----

    public void AssignSeat(LiftSeat seat)
    {
        _currentSeat = seat;
        // Keeps the world position, so nothing jumps; from here on the seat is local zero and the
        // local position is the way still to go.
        Root.SetParent(seat.Transform, true);
    }

    /// <summary>Starts the enter animation chosen from the content's set-ups and the move to the seat.</summary>
    public void Load()
    {
        // Needs AssignSeat first, since both the start and the target at zero are measured from
        // the seat.
        _loadingStartPosition = Root.LocalPosition;
        _view.HideClock();

        // Standing is tested before running; without an animator both read false and the result is
        // EnterFromWalking.
        _enterState = GetBool(Standing) ? EnterAnimationState.EnterFromStanding
            : GetBool(Running) ? EnterAnimationState.EnterFromRunning
            : EnterAnimationState.EnterFromWalking;
        // A passenger that stood still has almost no stored speed, and dividing by it would make
        // the tween endless, so 1 is used instead.
        var speed = MathF.Abs(_speedWhenEnteringLift) < 0.01f ? 1f : _speedWhenEnteringLift;
        _loadStartingTime = _session.ElapsedTime;
        IsLoading = true;

        var library = ContentLookup.Catalog.AnimationSetups;
        var setup = library.GetSetupFor(_enterState)
                    ?? throw new InvalidOperationException("No enter animation set-up serves " + _enterState + ".");
        var (enterStateValue, clips) = _enterState switch
        {
            EnterAnimationState.EnterFromStanding => (1, library.Settings.EnterFromStandingClips),
            EnterAnimationState.EnterFromRunning => (0, library.Settings.EnterFromRunningClips),
            _ => (2, library.Settings.EnterFromWalkingClips),
        };
        Animator?.SetInteger(EnterState, enterStateValue);

        int number;
        // The tutorial always shows the same animation and draws no random number.
        if (_session.Stage.IsTutorial) number = AnimationSettings.TutorialEnterAnimation;
        else
        {
            if (clips.Count == 0) throw new InvalidOperationException("The enter clip list of " + _enterState + " is empty.");
            number = clips[Rng.Range(0, clips.Count)];
        }
        var animation = setup.GetByNumber(number)
                        ?? throw new InvalidOperationException("The set-up " + setup.Name + " has no enter animation " + number + ".");
        _currentAnimationData = animation;
        // The parameter's name comes from the set-up, so each enter state can choose its variant
        // through its own parameter.
        Animator?.SetInteger(setup.RandomIndexName, number);
        SetTrigger(EnterTrigger);
        _view.PlayClipVariation("EnterLift");

        var start = _loadingStartPosition;
        switch (animation.Type)
        {
            case EnterAnimationType.ControlledByTween:
                SetBool(Running, false);
                Animator?.SetFloat(WalkAnimationSpeed, _actualSpeed / Constants.WalkSpeedReferenceValue);
                // The duration is the distance along X over the speed: 1.5 units at speed 1.5 take
                // one second. Loading ends after the boarding delay, whether or not the tween has
                // finished.
                Root.LocalMoveTo(Vector3.Zero, MathF.Abs(start.X) / speed).WithEase(Ease.Linear);
                Delayed(animation.BoardingDelay, () => IsLoading = false);
                break;
            case EnterAnimationType.ControlledByCurve:
                Animator?.SetFloat(WalkAnimationSpeed, _actualSpeed / Constants.WalkSpeedReferenceValue);
                _landingPositionRandomValue = Rng.Range(0.8f, 1.2f);
                // What is left to the seat after the curve's landing: from 1.5 away with a
                // distance of 1.0 and factor 1.2, 0.3 remains. A negative value means the landing
                // lies beyond the seat.
                var walkBack = MathF.Abs(start.X) - animation.CurrentDistance * _landingPositionRandomValue;
                // Twice the remaining way over the speed, so it goes at half pace, and never under
                // 0.5 seconds: 0.3 at speed 1.5 would take 0.4 and is raised to 0.5. It starts 0.2
                // seconds after the boarding delay, leaving Enter's curve to finish first.
                Root.LocalMoveTo(Vector3.Zero, MathF.Max(MathF.Abs(2f * walkBack / speed), 0.5f))
                    .WithEase(Ease.Linear)
                    .WithDelay(animation.BoardingDelay + 0.2f)
                    .OnStart(() => TurnForWalkBack(walkBack));
                break;
            default:
                throw new InvalidOperationException("Enter Animation Type not found: " + animation.Type);
        }
    }

    void TurnForWalkBack(float walkBack)
    {
        // Close to the seat the model turns straight to the camera; a landing 0.1 or more beyond
        // it turns another way, and one that far short of it keeps its facing.
        if (!FaceCameraInLift) return;
        if (MathF.Abs(walkBack) < 0.1f) _holder.RotateTo(Quaternion.Identity, 0.3f).WithEase(Ease.InOutSine);
        else if (walkBack < 0f)
            _holder.RotateTo(new Vector3(0f, _holder.LocalPosition.Y + 45f * _direction, 0f), 0.25f).WithEase(Ease.Linear);
    }

    bool GetBool(string name) => Animator?.GetBool(name) ?? false;

    /// <summary>Per frame while aboard and not yet seated; a curve-led boarding follows its curve on the game clock.</summary>
    public void Enter(float deltaTime)
    {
        _actualSpeed = MathF.Abs(_passenger.WalkSpeed * SpeedMultiplier);
        Animator?.SetFloat(WalkAnimationSpeed, _actualSpeed / Constants.WalkSpeedReferenceValue);
        // Nothing to follow until Load has chosen an animation.
        if (_currentAnimationData is not { } animation) return;
        switch (animation.Type)
        {
            // The tween started in Load already moves the root; writing the position here would
            // fight it.
            case EnterAnimationType.ControlledByTween:
                return;
            case EnterAnimationType.ControlledByCurve:
                SetBool(Running, false);
                // Progress is 0 at Load and 1 when the boarding delay is over; a delay of zero
                // counts as finished rather than dividing by it.
                var t = animation.BoardingDelay > 0f ? (_session.ElapsedTime - _loadStartingTime) / animation.BoardingDelay : 1f;
                var v = animation.CurrentCurve?.Evaluate(t) ?? 1f;
                // Once the curve is done the position is left alone, so that the delayed tween can
                // take it to the seat. A missing curve counts as done.
                if (v >= 1f) return;
                var start = _loadingStartPosition;
                // With start X -1.5, direction 1, distance 1.0 and factor 1.2 the landing is at
                // -0.3, the same 0.3 that Load keeps for the walk back.
                var landing = new Vector3(start.X + animation.CurrentDistance * _direction * _landingPositionRandomValue, 0f, start.Z);
                Root.LocalPosition = Vector3.Lerp(start, landing, MathUtil.Clamp01(v));
                // Loading counts as over early in the curve, well before the landing.
                if (v > 0.2f) IsLoading = false;
                return;
            default:
                throw new InvalidOperationException("Enter Animation Type not found: " + animation.Type);
        }
    }

    /// <summary>Takes the view onto the platform and runs it out to just past the platform's safe end.</summary>
    public void Unload(IPlatform platform)
    {
        Root.SetParent(platform.Transform, true);
        // The seat tween aims at local zero, which after the change of parent would mean the
        // platform's origin.
        Root.KillTweens();
        var local = Root.LocalPosition;
        // The random depth spreads leaving passengers out, so they do not all run along one line.
        var target = new Vector3(platform.SafeEndOfPlatform + 0.05f, local.Y, Rng.Range(-0.25f, 0.45f) * _direction);
        var exitSpeed = ExitSpeed * SpeedMultiplier;
        Root.LocalMoveTo(target, MathF.Abs(target.X - local.X) / exitSpeed).WithEase(Ease.Linear).WithDelay(0.15f);
        Animator?.SetFloat(RunAnimationSpeed, exitSpeed / Constants.RunSpeedReferenceValue);
        _view.PlayClipVariation("ExitLift");
    }

    /// <summary>
    /// Without the session's multiplier: Unload and Step each apply it themselves, and including it
    /// here would count it twice.
    /// </summary>
    float ExitSpeed => _passenger.RunSpeed * Constants.ExitSpeedMultiplier * _exitSpeedRandomValue;

    public void Exit(float deltaTime, IPlatform platform)
    {
        _currentSeat = null;
        // Away from the shaft is the opposite of the platform's own direction, which leads towards
        // it.
        _direction = -platform.Direction;
    }

    /// <summary>Walks away from the shaft; out of sight the view removes itself, but a confused passenger stays to turn back.</summary>
    public void Leave(float deltaTime, IPlatform platform)
    {
        if (_view.IsDestroyed) return;
        // A pause holds leaving passengers too, unless the objective they were started with is
        // completed; without a stored objective they stop.
        if (_session.IsPaused && _objectiveSession is not { IsCompleted: true }) return;
        _direction = -platform.Direction;
        Step(ExitSpeed * deltaTime * _direction, deltaTime);
        _view.FadeWithDistance(Root.Position.X, _session.EndOfPlatform);
        // While its objective runs a confused passenger is never removed here, however far it
        // walks. The stored objective takes precedence over the session's current one.
        if (_passenger.IsConfused && (_objectiveSession ?? _session.CurrentObjective) is { IsActiveAndRunning: true }) return;
        if (MathF.Abs(Root.Position.X) > _session.GameCamera.OutsideViewDistance + 1f || HiddenBy(platform)) _view.DestroyView();
    }

    // Walked in behind the platform's special object (a door, a car), it is gone as if out of sight.
    bool HiddenBy(IPlatform platform) => _view is IPassengerVisual visual && platform.Visual.IsPassengerHidden(visual);

    /// <summary>
    /// Only the direction flips back towards the shaft; the turn and the run animation come from
    /// the state change.
    /// </summary>
    public void TurnAndEnqueue(IPlatform platform) => _direction = platform.Direction;

    /// <summary>A left-behind floor: on the top floor the passenger runs back out of sight, elsewhere it goes at once.</summary>
    public void Hibernate()
    {
        if (_view.IsDestroyed || _passenger.State is PassengerState.ExitingLift or PassengerState.WalkingAway) return;
        // A missing platform is treated like a floor that is not the top one.
        if (_passenger.Platform is not { IsTopFloor: true })
        {
            _view.DestroyView();
            return;
        }
        _holder.RotateTo(MathUtil.LookRotation(new Vector3(_direction, 0f, 0f), Vector3.UnitY), 0.2f).WithEase(Ease.InOutSine);
        SetTrigger(NeutralPose);
        SetBool(Running, true);
        SetTrigger(RunNow);
        // The run goes against the stored direction, which stays unchanged, so the mirror test is
        // reversed as well.
        SetMirror(_direction == -1);
        var edge = _session.GameCamera.OutsideViewDistance;
        // Ends 2 units beyond the visible edge and takes 1.5 seconds per unit between position and
        // edge, at least 1.5 in all: edge 8 and X 3 give 7.5 seconds. The view is removed on
        // arrival.
        Root.MoveXTo(-_direction * (edge + 2f), MathF.Max(edge - Root.LocalPosition.X, 1f) * 1.5f).OnComplete(_view.DestroyView);
    }

    /// <summary>The model disappears at once; the view goes two seconds later, after the death effect.</summary>
    public void Kill()
    {
        _view.HideModel();
        Delayed(2f, _view.DestroyView);
    }

    // A refusal that is already playing is not restarted.
    public void RefuseBoarding()
    {
        if (Animator is { } animator && !animator.IsCurrentOrNext(RefusedBoardingState)) animator.SetTrigger(RefuseBoardingTrigger);
    }

    public void ClosePassengerInPanic()
    {
        // A hidden model belongs to a dead passenger, which must not react to others.
        if (_view.IsModelShown) SetTrigger(PanicTrigger);
    }

    public void ClosePassengerDied()
    {
        if (_view.IsModelShown) SetTrigger(WalkNow);
    }

    // ---- pause and the ends of an objective ----

    public void Pause()
    {
        // Holds the animator and the tweens of holder and root where they are, for Resume to
        // continue; steps queued through Delayed are not touched here.
        if (_view.IsDestroyed) return;
        if (Animator != null) Animator.Speed = 0f;
        Tweens.Pause(_holder);
        Tweens.Pause(Root);
    }

    public void Resume()
    {
        // A frozen passenger stays still when the game resumes, so its frozen flag must be cleared
        // before the Unfrozen state change can set it moving.
        if (_view.IsDestroyed || _passenger.IsFrozen) return;
        if (Animator != null) Animator.Speed = 1f;
        Tweens.Play(_holder);
        Tweens.Play(Root);
    }

    /// <summary>A failed objective stops everyone where they stand, except those already leaving unconfused.</summary>
    public void ObjectiveFailed()
    {
        // The confusion test applies to both states: an unconfused passenger that is exiting or
        // walking away carries on, a confused one is stopped like the rest.
        if (_passenger.State is PassengerState.ExitingLift or PassengerState.WalkingAway && !_passenger.IsConfused) return;
        if (Animator != null) Animator.Speed = 0f;
        Tweens.Pause(_holder);
        Tweens.Pause(Root);
    }
}
