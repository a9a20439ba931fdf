/*
 * Turns a move, turn or scale of a Transform into a pooled tween by handing Tweens a getter, a
 * setter, an end value and a duration. The factories only set the tween up and return its
 * TweenHandle; the engine steps it from a later frame, and the getter supplies the start value
 * once any delay is over. Euler rotations also pass through WithMode, which installs ShortWay when
 * the short way is asked for. The lambdas are static and receive the transform as an argument, so
 * a call creates no closure.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>Each axis takes the short way to the end angle.</summary>
    Shortest,
    /// <summary>The angles are followed as numbers, so 0 to 720 makes two full turns.</summary>
    FullTurns,
}

/// <summary>Tween shortcuts for transforms. Each tween's target is the transform.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Writes all three axes on each step. With a duration of 0 the end value is written on the
    /// first step past the delay, not inside this call.
    /// </summary>
    public static TweenHandle MoveTo(this Transform t, Vector3 position, float duration) =>
        Tweens.To(t, static x => x.Position, static (x, v) => x.Position = v, position, duration);

    /// <summary>
    /// Vector3 is a struct, so p is a copy and must be assigned back. Position is read afresh for
    /// each write and only X is replaced, which lets this run beside MoveYTo and MoveZTo. A MoveTo
    /// running on the same transform writes X too, and the tween stepped last in the frame wins.
    /// </summary>
    public static TweenHandle MoveXTo(this Transform t, float x, float duration) =>
        Tweens.To(t, static o => o.Position.X, static (o, v) => { var p = o.Position; p.X = v; o.Position = p; }, x, duration);

    public static TweenHandle MoveYTo(this Transform t, float y, float duration) =>
        Tweens.To(t, static o => o.Position.Y, static (o, v) => { var p = o.Position; p.Y = v; o.Position = p; }, y, duration);

    public static TweenHandle MoveZTo(this Transform t, float z, float duration) =>
        Tweens.To(t, static o => o.Position.Z, static (o, v) => { var p = o.Position; p.Z = v; o.Position = p; }, z, duration);

    /// <summary>
    /// The end value is relative to the parent, so the object still follows a parent that moves
    /// meanwhile.
    /// </summary>
    public static TweenHandle LocalMoveTo(this Transform t, Vector3 position, float duration) =>
        Tweens.To(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, position, duration);

    public static TweenHandle LocalMoveXTo(this Transform t, float x, float duration) =>
        Tweens.To(t, static o => o.LocalPosition.X, static (o, v) => { var p = o.LocalPosition; p.X = v; o.LocalPosition = p; }, x, duration);

    public static TweenHandle LocalMoveYTo(this Transform t, float y, float duration) =>
        Tweens.To(t, static o => o.LocalPosition.Y, static (o, v) => { var p = o.LocalPosition; p.Y = v; o.LocalPosition = p; }, y, duration);

    public static TweenHandle LocalMoveZTo(this Transform t, float z, float duration) =>
        Tweens.To(t, static o => o.LocalPosition.Z, static (o, v) => { var p = o.LocalPosition; p.Z = v; o.LocalPosition = p; }, z, duration);

    /// <summary>World rotation, the short way.</summary>
    public static TweenHandle RotateTo(this Transform t, Quaternion rotation, float duration) =>
        Tweens.To(t, static x => x.Rotation, static (x, v) => x.Rotation = v, rotation, duration);

    /// <summary>
    /// A quaternion holds an orientation, not a count of turns, so 0 and 720 degrees are the same
    /// end here; use the Euler overload with FullTurns for whole turns.
    /// </summary>
    public static TweenHandle LocalRotateTo(this Transform t, Quaternion rotation, float duration) =>
        Tweens.To(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, rotation, duration);

    /// <summary>World rotation by Euler angles in degrees.</summary>
    public static TweenHandle RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        WithMode(Tweens.To(t, static x => MathUtil.ToEuler(x.Rotation), static (x, v) => x.Rotation = MathUtil.Euler(v), euler, duration), mode);

    /// <summary>
    /// The three angles are tweened as plain numbers and the whole rotation is rebuilt from them on
    /// each write. The start is whatever ToEuler returns for the current rotation. The default is
    /// Shortest, whereas TweenAnimation passes its own RotateMode, which defaults to FullTurns.
    /// </summary>
    public static TweenHandle LocalRotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        WithMode(Tweens.To(t, static x => MathUtil.ToEuler(x.LocalRotation), static (x, v) => x.LocalRotation = MathUtil.Euler(v), euler, duration), mode);

    static TweenHandle WithMode(TweenHandle h, RotateMode mode)
    {
        // A stale handle has a null Live, fails the pattern and is returned unchanged. Under
        // FullTurns the end angles stay as given.
        if (mode == RotateMode.Shortest && h.Live is ValueTween<Vector3, Vector3Math> v) v.AdjustEnd = ShortWay;
        return h;
    }

    /// <summary>
    /// Replaces each end angle by the start plus the signed short difference. From 350 to 10 the
    /// difference is 20, so the axis runs on to 370 instead of back through 340 degrees; from 0 to
    /// 720 it is 0 and the axis stays still.
    /// </summary>
    static readonly Func<Vector3, Vector3, Vector3> ShortWay = static (start, end) => new Vector3(
        start.X + MathUtil.DeltaAngle(start.X, end.X),
        start.Y + MathUtil.DeltaAngle(start.Y, end.Y),
        start.Z + MathUtil.DeltaAngle(start.Z, end.Z));

    /// <summary>
    /// Only the end is uniform: a scale of (1, 2, 1) sent to 3 moves each axis from its own start.
    /// </summary>
    public static TweenHandle ScaleTo(this Transform t, float scale, float duration) => t.ScaleTo(new Vector3(scale), duration);

    public static TweenHandle ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Tweens.To(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, scale, duration);

    /// <summary>
    /// Same copy and write-back as MoveXTo, so separate axes can be scaled at once with different
    /// durations or eases.
    /// </summary>
    public static TweenHandle ScaleXTo(this Transform t, float x, float duration) =>
        Tweens.To(t, static o => o.LocalScale.X, static (o, v) => { var s = o.LocalScale; s.X = v; o.LocalScale = s; }, x, duration);

    public static TweenHandle ScaleYTo(this Transform t, float y, float duration) =>
        Tweens.To(t, static o => o.LocalScale.Y, static (o, v) => { var s = o.LocalScale; s.Y = v; o.LocalScale = s; }, y, duration);

    public static TweenHandle ScaleZTo(this Transform t, float z, float duration) =>
        Tweens.To(t, static o => o.LocalScale.Z, static (o, v) => { var s = o.LocalScale; s.Z = v; o.LocalScale = s; }, z, duration);

    /// <summary>Shakes the local scale; see <see cref="Tweens.Punch{TOwner}"/>.</summary>
    public static TweenHandle PunchScale(this Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, amount, duration, vibrato, elasticity);

    /// <summary>Shakes the local position.</summary>
    public static TweenHandle PunchPosition(this Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, amount, duration, vibrato, elasticity);

    /// <summary>Shakes the local rotation by Euler angles in degrees.</summary>
    public static TweenHandle PunchRotation(this Transform t, Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(t, static x => MathUtil.ToEuler(x.LocalRotation), static (x, v) => x.LocalRotation = MathUtil.Euler(v), amount, duration, vibrato, elasticity);

    /// <summary>Kills the tweens aimed at this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
