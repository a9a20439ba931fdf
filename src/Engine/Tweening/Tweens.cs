using System.Numerics;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens. A tween drives one value of an owner object through a getter and a setter, and ends quietly
/// (no callbacks) when the owner is destroyed. New tweens play at once with <see cref="Eases.Default"/>, one loop
/// and no delay, and move for the first time in the next frame.
/// <para>
/// A shortcut for a new type is one extension method over <see cref="To{TOwner}(TOwner, Func{TOwner, float}, Action{TOwner, float}, float, float)"/>
/// with static lambdas (so it allocates nothing), for example:
/// <code>
/// public static TweenHandle FadeTo(this CanvasGroup group, float alpha, float duration) =>
///     Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);
/// </code>
/// A value type without an overload here needs an <see cref="ITweenMath{T}"/> struct and the three-type-argument <c>To</c>.
/// </para>
/// </summary>
public static class Tweens
{
    static EngineHost HostOf(EngineObject? owner) => owner switch
    {
        GameObject g => g.Host,
        Component c => c.Host,
        _ => EngineHost.RequireCurrent(),
    };

    /// <summary>The tween engine of the current host.</summary>
    public static TweenEngine Engine => TweenEngine.For(EngineHost.RequireCurrent());

    // ---- owner + static accessors ----

    public static TweenHandle To<TOwner, T, TMath>(TOwner owner, Func<TOwner, T> getter, Action<TOwner, T> setter, T end, float duration)
        where TOwner : EngineObject where T : struct where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(owner);
        var t = TweenEngine.For(HostOf(owner)).Rent<OwnerTween<TOwner, T, TMath>>();
        t.Owner = owner;
        t.Target = owner;
        t.Getter = getter;
        t.Setter = setter;
        t.End = end;
        t.Duration = MathF.Max(0f, duration);
        return new TweenHandle(t);
    }

    /// <summary>From a given start value rather than the value the target has when the tween starts.</summary>
    public static TweenHandle FromTo<TOwner, T, TMath>(TOwner owner, Func<TOwner, T> getter, Action<TOwner, T> setter, T start, T end, float duration)
        where TOwner : EngineObject where T : struct where TMath : struct, ITweenMath<T>
    {
        var h = To<TOwner, T, TMath>(owner, getter, setter, end, duration);
        if (h.Live is ValueTween<T, TMath> v)
        {
            v.Start = start;
            v.HasStart = true;
        }
        return h;
    }

    public static TweenHandle To<TOwner>(TOwner owner, Func<TOwner, float> getter, Action<TOwner, float> setter, float end, float duration)
        where TOwner : EngineObject => To<TOwner, float, FloatMath>(owner, getter, setter, end, duration);

    public static TweenHandle To<TOwner>(TOwner owner, Func<TOwner, int> getter, Action<TOwner, int> setter, int end, float duration)
        where TOwner : EngineObject => To<TOwner, int, IntMath>(owner, getter, setter, end, duration);

    public static TweenHandle To<TOwner>(TOwner owner, Func<TOwner, Vector2> getter, Action<TOwner, Vector2> setter, Vector2 end, float duration)
        where TOwner : EngineObject => To<TOwner, Vector2, Vector2Math>(owner, getter, setter, end, duration);

    public static TweenHandle To<TOwner>(TOwner owner, Func<TOwner, Vector3> getter, Action<TOwner, Vector3> setter, Vector3 end, float duration)
        where TOwner : EngineObject => To<TOwner, Vector3, Vector3Math>(owner, getter, setter, end, duration);

    public static TweenHandle To<TOwner>(TOwner owner, Func<TOwner, Color> getter, Action<TOwner, Color> setter, Color end, float duration)
        where TOwner : EngineObject => To<TOwner, Color, ColorMath>(owner, getter, setter, end, duration);

    public static TweenHandle To<TOwner>(TOwner owner, Func<TOwner, Quaternion> getter, Action<TOwner, Quaternion> setter, Quaternion end, float duration)
        where TOwner : EngineObject => To<TOwner, Quaternion, QuaternionMath>(owner, getter, setter, end, duration);

    /// <summary>The alpha of a colour property, leaving its other channels as they are at each step.</summary>
    public static TweenHandle AlphaTo<TOwner>(TOwner owner, Func<TOwner, Color> getter, Action<TOwner, Color> setter, float alpha, float duration)
        where TOwner : EngineObject
    {
        var h = To<TOwner, float, FloatMath>(owner, static o => 0f, static (o, a) => { }, alpha, duration);
        // Alpha needs the colour accessors at each step; keep them in a small adapter made once per tween.
        if (h.Live is OwnerTween<TOwner, float, FloatMath> t)
        {
            t.Getter = o => getter(o).A;
            t.Setter = (o, a) => setter(o, getter(o).WithAlpha(a));
        }
        return h;
    }

    // ---- free accessors (fields, count-ups) ----

    /// <summary>A value reached through plain delegates; <paramref name="target"/>, when given, bounds the tween's life.</summary>
    public static TweenHandle To<T, TMath>(Func<T> getter, Action<T> setter, T end, float duration, EngineObject? target = null)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenEngine.For(HostOf(target)).Rent<AccessorTween<T, TMath>>();
        t.Getter = getter;
        t.Setter = setter;
        t.Target = target;
        t.End = end;
        t.Duration = MathF.Max(0f, duration);
        return new TweenHandle(t);
    }

    public static TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration, EngineObject? target = null) =>
        To<float, FloatMath>(getter, setter, end, duration, target);

    public static TweenHandle To(Func<int> getter, Action<int> setter, int end, float duration, EngineObject? target = null) =>
        To<int, IntMath>(getter, setter, end, duration, target);

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, EngineObject? target = null) =>
        To<Vector2, Vector2Math>(getter, setter, end, duration, target);

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, EngineObject? target = null) =>
        To<Vector3, Vector3Math>(getter, setter, end, duration, target);

    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color end, float duration, EngineObject? target = null) =>
        To<Color, ColorMath>(getter, setter, end, duration, target);

    /// <summary>A plain float from one value to another, for driving anything by a callback.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue, EngineObject? target = null)
    {
        var h = To<float, FloatMath>(static () => 0f, onValue, to, duration, target);
        if (h.Live is AccessorTween<float, FloatMath> t)
        {
            t.Start = from;
            t.HasStart = true;
        }
        return h;
    }

    // ---- punches ----

    /// <summary>
    /// Shakes a vector property away from its value and back: <paramref name="amount"/> is the first swing (it may be
    /// negative), <paramref name="vibrato"/> the number of half swings and <paramref name="elasticity"/> (0..1) how
    /// far each swing back goes. The property ends exactly at its start value. Punches are linear unless given an ease.
    /// </summary>
    public static TweenHandle Punch<TOwner>(TOwner owner, Func<TOwner, Vector3> getter, Action<TOwner, Vector3> setter,
        Vector3 amount, float duration, int vibrato = 10, float elasticity = 1f) where TOwner : EngineObject
    {
        ArgumentNullException.ThrowIfNull(owner);
        var t = TweenEngine.For(HostOf(owner)).Rent<PunchTween<TOwner>>();
        t.Owner = owner;
        t.Target = owner;
        t.Getter = getter;
        t.Setter = setter;
        t.Amount = amount;
        t.Vibrato = System.Math.Max(1, vibrato);
        t.Elasticity = System.Math.Clamp(elasticity, 0f, 1f);
        t.Duration = MathF.Max(0f, duration);
        return new TweenHandle(t);
    }

    // ---- calls and sequences ----

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>, never within the current frame.</summary>
    public static TweenHandle Delay(float seconds, Action callback, EngineObject? target = null, bool realTime = false)
    {
        var t = TweenEngine.For(HostOf(target)).Rent<EmptyTween>();
        t.Duration = MathF.Max(0f, seconds);
        t.Target = target;
        t.RealTime = realTime;
        t.OnComplete = callback;
        return new TweenHandle(t);
    }

    /// <summary>An empty sequence, playing; place tweens in it in the same frame.</summary>
    public static SequenceHandle Sequence(EngineObject? target = null)
    {
        var s = TweenEngine.For(HostOf(target)).Rent<Sequence>();
        s.Target = target;
        return new SequenceHandle(s);
    }

    // ---- by target ----

    public static int Kill(EngineObject target, bool complete = false) => TweenEngine.For(HostOf(target)).Kill(target, complete);
    public static int KillTree(GameObject root, bool complete = false) => TweenEngine.For(root.Host).KillTree(root, complete);
    public static int Complete(EngineObject target) => TweenEngine.For(HostOf(target)).Complete(target);
    public static int Pause(EngineObject target) => TweenEngine.For(HostOf(target)).Pause(target);
    public static int Play(EngineObject target) => TweenEngine.For(HostOf(target)).Play(target);
    public static bool IsTweening(EngineObject target) => TweenEngine.For(HostOf(target)).IsTweening(target);
}
