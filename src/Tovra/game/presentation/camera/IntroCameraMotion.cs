using System.Numerics;
using Engine;
using Engine.Animation;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// The intro camera's pose as a function of its animator's state: from a low view looking up the tower to the game
/// camera's place, eased, so the projection blend that follows ends on the game camera's own view.
/// </summary>
public class IntroCameraMotion : VarnBase
{
    public const string IntroState = "Intro";

    Animator? _animator;
    Action<Animator>? _pose;

    /// <summary>Where the intro starts, in the intro rig's space.</summary>
    public Vector3 StartLocalPosition { get; set; } = new(0f, 1.2f, -7f);
    /// <summary>Euler angles of the start view: pitched up toward the floors.</summary>
    public Vector3 StartEuler { get; set; } = new(-24f, 0f, 0f);
    /// <summary>The camera the intro ends on.</summary>
    public Transform? EndAt { get; set; }

    /// <summary>The intro's controller: one state that plays once.</summary>
    public static AnimatorController BuildController(float length)
    {
        var controller = new AnimatorController("IntroCamera");
        controller.AddLayer("Base").StateMachine.AddState(IntroState, length);
        return controller;
    }

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        if (_animator == null) return;
        _pose ??= Pose;
        _animator.Evaluated += _pose;
    }

    protected override void OnDisable()
    {
        if (_animator != null && _pose != null) _animator.Evaluated -= _pose;
    }

    void Pose(Animator animator)
    {
        var t = Math.Clamp(animator.GetCurrentStateInfo().NormalizedTime, 0f, 1f);
        var s = t * t * (3f - 2f * t);
        var parent = CachedTransform.Parent;
        var start = parent != null ? parent.TransformPoint(StartLocalPosition) : StartLocalPosition;
        var end = EndAt != null ? EndAt.Position : start;
        Position = Vector3.Lerp(start, end, s);
        Rotation = Quaternion.Slerp(MathUtil.Euler(StartEuler), EndAt?.Rotation ?? Quaternion.Identity, s);
    }
}
