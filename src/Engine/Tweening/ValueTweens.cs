using System.Numerics;

namespace Engine.Tweening;

/// <summary>A tween of one value from a start to an end, with relative and "from" variants.</summary>
internal abstract class ValueTween<T, TMath> : TweenCore, IValueTweenOptions where T : struct where TMath : struct, ITweenMath<T>
{
    internal T Start, End, Change;
    internal bool HasStart;
    public bool Relative { get; set; }
    public bool IsFrom { get; private set; }
    /// <summary>Turns start and end so that Euler angles take the short way (applied after they are known).</summary>
    internal Func<T, T, T>? AdjustEnd;

    protected abstract T Read();
    protected abstract void Write(T value);

    protected override void CaptureStart()
    {
        if (!IsFrom)
        {
            if (!HasStart) Start = Read();
            if (Relative) End = TMath.Add(Start, End);
        }
        if (AdjustEnd != null) End = AdjustEnd(Start, End);
        Change = TMath.Subtract(End, Start);
    }

    /// <summary>
    /// Turns the tween around: it will run from its given value (or the current value plus it) to the value the
    /// target has now, and the target shows the starting value at once, through any delay.
    /// </summary>
    public void MakeFrom(bool relative)
    {
        if (IsFrom || Started || !TargetAlive) return;
        var current = Read();
        Start = relative ? TMath.Add(current, End) : End;
        End = current;
        HasStart = true;
        IsFrom = true;
        Relative = false;
        Write(Start);
    }

    /// <summary>Writes the given start value now, so it shows through the delay.</summary>
    internal void ShowStart()
    {
        if (HasStart && TargetAlive) Write(Start);
    }

    protected override void Apply(float eased, int loopIndex, bool callbacks)
    {
        var v = TMath.Lerp(Start, End, eased);
        if (loopIndex != 0) v = TMath.Add(v, TMath.Scale(Change, loopIndex));
        Write(v);
    }

    /// <summary>
    /// The last step writes the exact end (or start, for a yoyo that ends going back): <c>a + (b - a) * 1</c> can
    /// miss <c>b</c> in floats, and callers compare tweened values with their targets.
    /// </summary>
    protected override void ApplyEnd(float eased, int loopIndex, bool callbacks)
    {
        var v = eased == 1f ? End : eased == 0f ? Start : TMath.Lerp(Start, End, eased);
        if (loopIndex != 0) v = TMath.Add(v, TMath.Scale(Change, loopIndex));
        Write(v);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Start = End = Change = default;
        HasStart = Relative = IsFrom = false;
        AdjustEnd = null;
    }
}

/// <summary>Reads and writes through static accessors on the owner, so making one allocates no closure.</summary>
internal sealed class OwnerTween<TOwner, T, TMath> : ValueTween<T, TMath>
    where TOwner : EngineObject where T : struct where TMath : struct, ITweenMath<T>
{
    internal TOwner Owner = null!;
    internal Func<TOwner, T> Getter = null!;
    internal Action<TOwner, T> Setter = null!;

    internal override bool TargetAlive => !Owner.IsDestroyed && base.TargetAlive;
    protected override T Read() => Getter(Owner);
    protected override void Write(T value) => Setter(Owner, value);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Owner = null!;
        Getter = null!;
        Setter = null!;
    }
}

/// <summary>Reads and writes through plain delegates (fields, count-ups); the target, when given, bounds its life.</summary>
internal sealed class AccessorTween<T, TMath> : ValueTween<T, TMath> where T : struct where TMath : struct, ITweenMath<T>
{
    internal Func<T> Getter = null!;
    internal Action<T> Setter = null!;

    protected override T Read() => Getter();
    protected override void Write(T value) => Setter(value);

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Getter = null!;
        Setter = null!;
    }
}

/// <summary>
/// A shake about the start value that decays to nothing: <c>Vibrato</c> half swings, the swings back scaled by
/// <c>Elasticity</c>. It always ends exactly where it began.
/// </summary>
internal sealed class PunchTween<TOwner> : TweenCore where TOwner : EngineObject
{
    internal TOwner Owner = null!;
    internal Func<TOwner, Vector3> Getter = null!;
    internal Action<TOwner, Vector3> Setter = null!;
    internal Vector3 Amount;
    internal int Vibrato = 10;
    internal float Elasticity = 1f;
    Vector3 _origin;

    internal override Ease DefaultEase => Ease.Linear;
    internal override bool TargetAlive => !Owner.IsDestroyed && base.TargetAlive;

    protected override void CaptureStart() => _origin = Getter(Owner);

    protected override void Apply(float eased, int loopIndex, bool callbacks) => Setter(Owner, _origin + Amount * Offset(eased));

    protected override void ApplyEnd(float eased, int loopIndex, bool callbacks) => Setter(Owner, _origin);

    internal float Offset(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var swing = MathF.Sin(MathF.PI * System.Math.Max(1, Vibrato) * t);
        if (swing < 0f) swing *= Elasticity;
        return swing * (1f - t);
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Owner = null!;
        Getter = null!;
        Setter = null!;
        Amount = default;
        Vibrato = 10;
        Elasticity = 1f;
        _origin = default;
    }
}

/// <summary>A tween that writes nothing: delayed calls, and callbacks and intervals inside sequences.</summary>
internal sealed class EmptyTween : TweenCore
{
    internal override Ease DefaultEase => Ease.Linear;
    protected override void Apply(float eased, int loopIndex, bool callbacks) { }
}
