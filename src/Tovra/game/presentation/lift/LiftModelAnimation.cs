/*
 * Turns a lift model's animator parameters and current state into transforms, once a frame in
 * LateUpdate. Awake fetches the Animator, while SetDoors and SetBouncy supply the optional parts.
 * Door width, the root's reveal pose and the bouncy part's stretch are worked out separately, so a
 * model without doors or a bouncy part skips just that piece. The door and stretch amounts are
 * kept between frames and eased towards their targets, whereas the reveal is computed afresh from
 * the state's progress.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// Poses a lift model from its state machine: the doors slide open while "Open" holds, the "Reveal" state hops and
/// spins the model once, and the capsule's climb and fall stretch and squash its bouncy part.
/// </summary>
public sealed class LiftModelAnimation : VarnBase
{
    const string IdleState = "Idle";
    const string RevealState = "Reveal";
    /// <summary>
    /// Open fractions per second: a full slide from 0 to 1 takes a quarter of a second.
    /// </summary>
    const float DoorSpeed = 4f;
    const float ClosedWidth = 1f;
    const float OpenWidth = 0.08f;

    /// <summary>Every lift model's controller: doors, the reveal, and the capsule's climb flags.</summary>
    public static readonly AnimatorController Controller = BuildController();

    Animator _animator = null!;
    Transform? _doorLeft;
    Transform? _doorRight;
    Transform? _bouncy;
    /// <summary>
    /// Starts at 1 to agree with the Open parameter's default of 1, so a new model shows open doors
    /// without sliding them first.
    /// </summary>
    float _open = 1f;
    float _stretch = 1f;

    static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Lift")
            .AddParameter(LiftVisual.AnimationKeys.Open, AnimatorParameterType.Bool, 1f)
            .AddParameter(LiftVisual.AnimationKeys.Reveal, AnimatorParameterType.Trigger)
            .AddParameter(CapsuleSpecialEffects.IsGoingUp, AnimatorParameterType.Bool)
            .AddParameter(CapsuleSpecialEffects.IsGoingDown, AnimatorParameterType.Bool);
        var machine = controller.AddLayer("Base Layer").StateMachine;
        var idle = machine.AddState(IdleState, 1f, true);
        var reveal = machine.AddState(RevealState, 1.1f);
        machine.AddAnyStateTransition(reveal).If(LiftVisual.AnimationKeys.Reveal);
        reveal.AddTransition(idle).AfterExitTime(1f);
        return controller;
    }

    public float DoorsOpen => _open;

    internal void SetDoors(Transform left, Transform right)
    {
        _doorLeft = left;
        _doorRight = right;
    }

    internal void SetBouncy(Transform part) => _bouncy = part;

    static readonly int OpenId = Animator.ParameterId(LiftVisual.AnimationKeys.Open);

    protected override void Awake() => _animator = GetComponent<Animator>()!;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var target = _animator.GetBool(OpenId) ? 1f : 0f;
        _open = MoveTowards(_open, target, DoorSpeed * dt);
        // The open fraction maps to an X scale: 0 gives 1, 0.5 gives 0.54 and 1 gives 0.08, a thin
        // sliver.
        var width = ClosedWidth + (OpenWidth - ClosedWidth) * _open;
        if (_doorLeft != null) _doorLeft.LocalScale = new Vector3(width, 1f, 1f);
        if (_doorRight != null) _doorRight.LocalScale = new Vector3(width, 1f, 1f);

        var state = _animator.GetCurrentStateInfo();
        if (state.IsName(RevealState))
        {
            // Clamped because progress can pass 1 before the transition leaves the state. At t =
            // 0.5 the hop peaks at 0.45 and the eased turn is at 180 degrees.
            var t = Math.Clamp(state.NormalizedTime, 0f, 1f);
            CachedTransform.LocalPosition = new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.45f, 0f);
            CachedTransform.LocalEulerAngles = new Vector3(0f, 360f * t * t * (3f - 2f * t), 0f);
        }
        else if (CachedTransform.LocalPosition != Vector3.Zero || CachedTransform.LocalRotation != Quaternion.Identity)
        {
            // Outside the reveal the root is held at rest, so an offset set on this transform by
            // other code is lost; put it on a parent.
            CachedTransform.LocalPosition = Vector3.Zero;
            CachedTransform.LocalRotation = Quaternion.Identity;
        }

        if (_bouncy != null)
        {
            var up = _animator.GetBool(CapsuleSpecialEffects.IsGoingUpId);
            var down = _animator.GetBool(CapsuleSpecialEffects.IsGoingDownId);
            // Going up wins if both flags are set.
            _stretch = MoveTowards(_stretch, up ? 1.12f : down ? 0.88f : 1f, 1.5f * dt);
            // The sides shrink as the height grows: a stretch of 1.12 gives sides of 0.88.
            _bouncy.LocalScale = new Vector3(2f - _stretch, _stretch, 2f - _stretch);
        }
    }

    /// <summary>
    /// Lands exactly on the target once within one step, so the value can't overshoot and jitter
    /// around it.
    /// </summary>
    static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
