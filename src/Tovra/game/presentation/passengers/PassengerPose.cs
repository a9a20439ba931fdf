/*
 * Animates a passenger's body in code: after each animator evaluation the current state picks a
 * pose kind, Target turns it into numbers, and the shown pose moves part of the way there before
 * Apply writes it to the rig's transforms. Bind must run first, since it supplies the animator,
 * controller and rig and hooks the event that drives everything else. The clock, the two gait
 * phases and the blended pose live on between evaluations, which keeps cycles and changes of state
 * smooth. Running dust and the shape mark are handled outside the blend.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Tovra.Animation;

/// <summary>The moving parts of a passenger model, as its template builds them.</summary>
public sealed class PassengerRig
{
    /// <summary>The body's pivot at the feet: it bobs, leans, spins and squashes.</summary>
    public required Transform Pivot { get; init; }
    /// <summary>Arms (ears on a dog) turning at the shoulder.</summary>
    public Transform? LeftArm { get; init; }
    public Transform? RightArm { get; init; }
    /// <summary>Legs turning at the hip.</summary>
    public Transform? LeftLeg { get; init; }
    public Transform? RightLeg { get; init; }
    /// <summary>A dog's hind legs, each moving with the front leg on the other side.</summary>
    public Transform? HindLeftLeg { get; init; }
    public Transform? HindRightLeg { get; init; }
    /// <summary>A part that sways on its own: a dog's tail, a confused passenger's "?".</summary>
    public Transform? Extra { get; init; }
    /// <summary>The colour's shape mark, kept on the side of the body that faces the camera.</summary>
    public Transform? Mark { get; init; }
    /// <summary>The renderer whose camera-facing side carries the mark.</summary>
    public Renderer? MarkSurface { get; init; }
    public ParticleSystem? RunningDust { get; init; }
    /// <summary>
    /// Makes Apply treat the arms as ears, which roll a little instead of swinging at the shoulder.
    /// </summary>
    public bool IsDog { get; init; }
}

/// <summary>
/// Poses a passenger model from its state machine after each evaluation: the state's pose, played at the
/// animator's speed (so a paused model stands still), blended softly from the last. Cycles follow the
/// "WalkAnimationSpeed" and "RunAnimationSpeed" floats; "Mirror" and "Offset" swap the leading side and shift the
/// cycle by half.
/// </summary>
public sealed class PassengerPose : Behaviour
{
    /// <summary>
    /// Rate of the approach to the target pose, per second of animator time. A step of 1/60 s
    /// covers 1 - e^(-14/60), about 21% of the remaining gap, so a change is about 90% done after
    /// 0.16 s.
    /// </summary>
    const float Blend = 14f;
    // Far enough forward to stay in front of an arm swinging on the camera side.
    const float MarkLift = 0.12f;

    PassengerController _controller = null!;
    PassengerRig _rig = null!;
    Animator _animator = null!;
    Action<Animator>? _onEvaluated;
    /// <summary>
    /// Gait phases count whole cycles, not radians. Each advances only while its own pose is
    /// chosen, so a passenger that stops and walks again takes up its stride where it left off.
    /// </summary>
    float _walkPhase;
    float _runPhase;
    /// <summary>
    /// Animator time in seconds, for motions that must not depend on the state's normalized time,
    /// such as the idle squash and the riding sway.
    /// </summary>
    float _clock;
    /// <summary>
    /// The lift is added to this resting place rather than to the pivot's present position, or it
    /// would pile up with each evaluation.
    /// </summary>
    Vector3 _pivotRest;
    Pose _current;

    /// <summary>The pose last shown.</summary>
    public PassengerPoseKind Shown { get; private set; }

    /// <summary>
    /// Lift is a distance, Squash a fraction of the body's height, and the other fields are
    /// degrees. Angles are blended as plain numbers, so 0 and 360 are different values here.
    /// </summary>
    struct Pose
    {
        public float Lift, Pitch, Roll, Yaw, Squash, LeftArm, RightArm, ArmsOut, Legs, Extra;

        /// <summary>
        /// A field added to the struct must be blended here too, or it stays zero in the shown
        /// pose. The factor isn't clamped; the caller passes 1 - e^(-x) with x above zero, which
        /// stays within 0 and 1.
        /// </summary>
        public static Pose Lerp(in Pose a, in Pose b, float t) => new()
        {
            Lift = a.Lift + (b.Lift - a.Lift) * t,
            Pitch = a.Pitch + (b.Pitch - a.Pitch) * t,
            Roll = a.Roll + (b.Roll - a.Roll) * t,
            Yaw = a.Yaw + (b.Yaw - a.Yaw) * t,
            Squash = a.Squash + (b.Squash - a.Squash) * t,
            LeftArm = a.LeftArm + (b.LeftArm - a.LeftArm) * t,
            RightArm = a.RightArm + (b.RightArm - a.RightArm) * t,
            ArmsOut = a.ArmsOut + (b.ArmsOut - a.ArmsOut) * t,
            Legs = a.Legs + (b.Legs - a.Legs) * t,
            Extra = a.Extra + (b.Extra - a.Extra) * t,
        };
    }

    public void Bind(Animator animator, PassengerController controller, PassengerRig rig)
    {
        _animator = animator;
        _controller = controller;
        _rig = rig;
        // Taken as found, so the pivot must be at rest when this runs.
        _pivotRest = rig.Pivot.LocalPosition;
        _onEvaluated ??= OnEvaluated;
        // Removing a handler that isn't there does nothing, and removing it before adding keeps a
        // repeated Bind to the same animator from advancing the clock and phases twice per
        // evaluation.
        animator.Evaluated -= _onEvaluated;
        animator.Evaluated += _onEvaluated;
    }

    protected override void OnDestroy()
    {
        if (_onEvaluated != null && _animator != null) _animator.Evaluated -= _onEvaluated;
    }

    void OnEvaluated(Animator animator)
    {
        var info = animator.GetCurrentStateInfo();
        var kind = _controller.PoseOf(info.State);
        // Leaving here also holds the clock, phases, blend and Shown, which go on from the same
        // values once drawing resumes.
        if (Host.SkipsDrawing)
        {
            // Nobody sees the pose: only the dust goes on, as its first particle takes from the host's random source.
            ShowRunningDust(kind == PassengerPoseKind.Run);
            return;
        }
        var dt = Host.Time.DeltaTime * animator.Speed;
        // A paused animator gives a step of 0 and the pose holds, yet the dust and the mark below
        // are still brought up to date.
        if (dt > 0f)
        {
            _clock += dt;
            var cycleOffset = animator.GetFloat(PassengerAnimation.OffsetId);
            var sign = animator.GetBool(PassengerAnimation.MirrorId) ? -1f : 1f;
            // A full walk cycle takes 0.6 s at speed 1, so a step of 0.03 s adds 0.05 cycles. The
            // floor of 0.25 keeps the legs moving at very low speeds, at 2.4 s a cycle.
            if (kind == PassengerPoseKind.Walk) _walkPhase += dt * MathF.Max(animator.GetFloat(PassengerAnimation.WalkAnimationSpeedId), 0.25f) / 0.6f;
            if (kind == PassengerPoseKind.Run) _runPhase += dt * MathF.Max(animator.GetFloat(PassengerAnimation.RunAnimationSpeedId), 0.25f) / 0.42f;
            var target = Target(kind, info.NormalizedTime, cycleOffset, sign, animator.GetFloat(PassengerAnimation.RandomId));
            // The exponential makes the blend independent of frame rate: for a fixed target, two
            // steps of half the length leave the same share of the gap as one whole step.
            _current = Pose.Lerp(_current, target, 1f - MathF.Exp(-Blend * dt));
            Apply();
            Shown = kind;
        }
        ShowRunningDust(kind == PassengerPoseKind.Run);
        PlaceMark();
    }

    /// <summary>
    /// Builds the pose afresh, so fields a case leaves alone are zero and the blend brings those
    /// parts back to rest. A kind without a case gets only the idle squash.
    /// </summary>
    Pose Target(PassengerPoseKind kind, float t, float cycleOffset, float sign, float random)
    {
        const float Tau = MathF.PI * 2f;
        // A gentle swell of 1.5% with a period of about 2.6 s lies under the poses, except where a
        // case sets Squash itself.
        var pose = new Pose { Squash = 0.015f * MathF.Sin(_clock * 2.4f) };
        // Counts cycles per unit of normalized time, so whole numbers bring the motion back to its
        // start at t = 1. Wave(2) at t = 0.125 is a quarter cycle, giving 1.
        float Wave(float cycles, float phase = 0f) => MathF.Sin((t * cycles + phase) * Tau);
        // Clamped time for one-shot moves: once t passes 1, a half-sine hop rests at the ground
        // instead of starting again.
        var u = Math.Clamp(t, 0f, 1f);
        switch (kind)
        {
            case PassengerPoseKind.Breathe:
                pose.Squash = 0.04f * Wave(2f);
                pose.LeftArm = pose.RightArm = 6f * Wave(2f);
                pose.Extra = 25f * Wave(3f);
                break;
            case PassengerPoseKind.LookAround:
                pose.Yaw = 40f * Wave(1f, random);
                pose.Extra = 20f * Wave(4f);
                break;
            case PassengerPoseKind.Tap:
                // The absolute value of three cycles has six peaks, so the body rises once for
                // each of the arm's six swings.
                pose.Lift = 0.03f * MathF.Abs(Wave(3f));
                pose.RightArm = -60f - 20f * Wave(6f);
                pose.Extra = 40f * Wave(6f);
                break;
            case PassengerPoseKind.Walk:
            {
                // One value from -1 to 1 drives the whole gait, so limbs and body can't drift
                // apart. At a phase of 0.25, unmirrored and without offset, it is 1: the left leg
                // is at 32 degrees and the right at -32. The lift takes the absolute value and so
                // peaks twice a cycle.
                var step = MathF.Sin((_walkPhase + cycleOffset) * Tau) * sign;
                pose.Lift = 0.035f * MathF.Abs(step);
                pose.Legs = 32f * step;
                pose.LeftArm = 26f * step;
                pose.RightArm = -26f * step;
                pose.Roll = 3f * step;
                pose.Extra = 30f * step;
                break;
            }
            case PassengerPoseKind.Run:
            {
                var step = MathF.Sin((_runPhase + cycleOffset) * Tau) * sign;
                pose.Pitch = -14f;
                pose.Lift = 0.07f * MathF.Abs(step);
                pose.Legs = 48f * step;
                pose.LeftArm = 55f * step;
                pose.RightArm = -55f * step;
                pose.Extra = 45f * step;
                break;
            }
            case PassengerPoseKind.Step:
                pose.Lift = 0.06f * MathF.Sin(u * MathF.PI);
                pose.Legs = 25f * MathF.Sin(u * Tau);
                break;
            case PassengerPoseKind.SideStep:
                pose.Lift = 0.05f * MathF.Abs(Wave(2f));
                pose.Roll = 10f * Wave(2f);
                break;
            case PassengerPoseKind.Hop:
                pose.Lift = 0.28f * MathF.Sin(u * MathF.PI);
                pose.Squash = -0.08f * MathF.Sin(u * MathF.PI);
                pose.LeftArm = pose.RightArm = -150f * MathF.Sin(u * MathF.PI);
                break;
            case PassengerPoseKind.Skip:
                pose.Lift = 0.14f * MathF.Abs(Wave(2f));
                pose.Legs = 35f * Wave(2f);
                pose.LeftArm = -40f * MathF.Abs(Wave(2f));
                break;
            case PassengerPoseKind.Riding:
                pose.Roll = 3f * MathF.Sin(_clock * 2f + random);
                pose.Extra = 15f * MathF.Sin(_clock * 3f);
                break;
            case PassengerPoseKind.RidingPoint:
                pose.RightArm = -165f;
                pose.ArmsOut = 10f;
                pose.Lift = 0.02f * MathF.Abs(MathF.Sin(_clock * 4f));
                break;
            case PassengerPoseKind.ExitJump:
                pose.Lift = 0.3f * MathF.Sin(u * MathF.PI);
                pose.LeftArm = pose.RightArm = -160f * MathF.Sin(u * MathF.PI);
                break;
            case PassengerPoseKind.ExitWave:
                pose.RightArm = -150f;
                pose.ArmsOut = 25f * Wave(3f);
                break;
            case PassengerPoseKind.ExitSpin:
                pose.Yaw = 360f * u;
                pose.Lift = 0.12f * MathF.Sin(u * MathF.PI);
                break;
            case PassengerPoseKind.CelebrateJump:
                pose.Lift = 0.26f * MathF.Abs(Wave(1f));
                pose.Squash = -0.06f * MathF.Abs(Wave(1f));
                pose.LeftArm = pose.RightArm = -165f;
                pose.Extra = 50f * Wave(4f);
                break;
            case PassengerPoseKind.CelebrateSpin:
                // Uses the unclamped time, unlike the exit spin, so the yaw keeps growing past 360
                // and the blend follows it the same way round.
                pose.Yaw = 360f * t;
                pose.Lift = 0.1f * MathF.Abs(Wave(2f));
                pose.LeftArm = pose.RightArm = -90f;
                break;
            case PassengerPoseKind.CelebrateWave:
                pose.LeftArm = -150f + 25f * Wave(2f);
                pose.RightArm = -150f - 25f * Wave(2f);
                pose.ArmsOut = 20f * Wave(2f);
                pose.Lift = 0.04f * MathF.Abs(Wave(2f));
                break;
            case PassengerPoseKind.CelebrateDance:
                pose.Roll = 14f * Wave(2f);
                pose.Lift = 0.06f * MathF.Abs(Wave(4f));
                // Cutting off the negative half raises the arms in turn: at t = 0.125 the left is
                // at -120 and the right at 0, and at t = 0.375 they have changed places.
                pose.LeftArm = -120f * MathF.Max(0f, Wave(2f));
                pose.RightArm = -120f * MathF.Max(0f, -Wave(2f));
                pose.Extra = 50f * Wave(4f);
                break;
            case PassengerPoseKind.PanicShake:
                pose.Yaw = 10f * Wave(6f);
                pose.Roll = 6f * Wave(5f, 0.25f);
                pose.LeftArm = -150f + 30f * Wave(4f);
                pose.RightArm = -150f - 30f * Wave(4f);
                pose.ArmsOut = 25f;
                break;
            case PassengerPoseKind.PanicHop:
                pose.Lift = 0.1f * MathF.Abs(Wave(3f));
                pose.Roll = 8f * Wave(3f);
                pose.LeftArm = pose.RightArm = -140f + 30f * Wave(3f);
                break;
            case PassengerPoseKind.Startled:
                pose.Lift = 0.1f * MathF.Sin(u * MathF.PI);
                pose.Pitch = 12f * MathF.Sin(u * MathF.PI);
                pose.LeftArm = pose.RightArm = -110f * MathF.Sin(u * MathF.PI);
                break;
            case PassengerPoseKind.Refuse:
                // A head shake that dies away, arms folded forward.
                pose.Yaw = 28f * MathF.Sin(u * 3f * Tau) * (1f - u);
                pose.LeftArm = pose.RightArm = -50f;
                pose.ArmsOut = -20f;
                break;
        }
        return pose;
    }

    /// <summary>
    /// Takes degrees in the order pitch, yaw, roll, which differs from the library call's yaw,
    /// pitch, roll.
    /// </summary>
    static Quaternion Euler(float pitch, float yaw, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * (MathF.PI / 180f), pitch * (MathF.PI / 180f), roll * (MathF.PI / 180f));

    /// <summary>
    /// Sets rotations outright instead of adding to them, so a limb's own local rotation from the
    /// template is replaced. Parts the rig lacks are skipped.
    /// </summary>
    void Apply()
    {
        var p = _current;
        var pivot = _rig.Pivot;
        // One placement change for both: each change walks the body's whole tree.
        pivot.SetLocalPositionAndRotation(_pivotRest + new Vector3(0f, p.Lift, 0f), Euler(p.Pitch, p.Yaw, p.Roll));
        // Positive Squash makes the body taller and thinner, negative lower and wider. At -0.08
        // the height is 0.92 and the width and depth 1.04, which nearly keeps the volume.
        pivot.LocalScale = new Vector3(1f - p.Squash * 0.5f, 1f + p.Squash, 1f - p.Squash * 0.5f);
        // Ears rest at 20 degrees of roll and take a fifth of the arm angle: an arm at -165 puts
        // the left ear at -13 and the right at 13. ArmsOut has no effect on them.
        if (_rig.IsDog)
        {
            // Ears flop with the arm swing.
            if (_rig.LeftArm is { } le) le.LocalRotation = Euler(0f, 0f, 20f + p.LeftArm * 0.2f);
            if (_rig.RightArm is { } re) re.LocalRotation = Euler(0f, 0f, -20f - p.RightArm * 0.2f);
        }
        else
        {
            if (_rig.LeftArm is { } la) la.LocalRotation = Euler(p.LeftArm, 0f, 8f + p.ArmsOut);
            if (_rig.RightArm is { } ra) ra.LocalRotation = Euler(p.RightArm, 0f, -8f - p.ArmsOut);
        }
        if (_rig.LeftLeg is { } ll) ll.LocalRotation = Euler(p.Legs, 0f, 0f);
        if (_rig.RightLeg is { } rl) rl.LocalRotation = Euler(-p.Legs, 0f, 0f);
        if (_rig.HindLeftLeg is { } hl) hl.LocalRotation = Euler(-p.Legs, 0f, 0f);
        if (_rig.HindRightLeg is { } hr) hr.LocalRotation = Euler(p.Legs, 0f, 0f);
        if (_rig.Extra is { } extra) extra.LocalRotation = Euler(0f, p.Extra, 0f);
    }

    /// <summary>
    /// Runs on each evaluation, so it checks the emission first and calls Play or Stop only on a
    /// change. An inactive dust object is switched on before playing, and stopping leaves it
    /// active.
    /// </summary>
    void ShowRunningDust(bool running)
    {
        if (_rig.RunningDust is not { } dust) return;
        if (running)
        {
            if (!dust.GameObject.ActiveSelf) dust.GameObject.SetActive(true);
            if (!dust.IsEmitting) dust.Play(false);
        }
        else if (dust.IsEmitting) dust.Stop(false);
    }

    // The mark stays flat to the camera on the body's camera-facing side, whichever way the body turns.
    void PlaceMark()
    {
        if (_rig.Mark is not { } mark || _rig.MarkSurface is not { } surface) return;
        var bounds = surface.Bounds;
        var center = bounds.Center;
        // The side with the smallest Z faces the camera, so a near face at -0.3 puts the mark at
        // -0.42. Position and rotation are set in world space, after the pose is applied, so the
        // body's spin doesn't carry the mark away.
        mark.Position = new Vector3(center.X, center.Y, bounds.Min.Z - MarkLift);
        mark.Rotation = Quaternion.Identity;
    }
}
