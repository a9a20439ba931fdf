namespace Engine.Tweening;

/// <summary>
/// A reference to a running tween or sequence. Tweens are pooled: once a tween is killed (or has completed and
/// was auto-killed) its handle goes stale, every control call on it does nothing and <see cref="IsActive"/> is false.
/// The default handle is stale. Setters return the handle, so a tween is set up in one chain; each callback
/// setter replaces the earlier one of its kind. Control calls on a tween inside a sequence are ignored: control
/// the sequence.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal TweenHandle(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenCore? Live => Core is { InUse: true } c && c.Version == Version && !c.Killed ? c : null;
    TweenCore? Root => Live is { Parent: null } c ? c : null;

    /// <summary>Alive: not killed, not recycled. A completed tween that is not auto-killed stays active.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying => Live is { } c && (c.Parent != null ? c.Parent.Playing : c.Playing && !c.Completed);

    public bool IsComplete => Live is { Completed: true };

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Live is { } c ? (float)c.FullDuration : 0f;

    /// <summary>Seconds since the start, delay included.</summary>
    public float Elapsed => Live is { } c ? (float)c.Position : 0f;

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    // ---- settings ----

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } c) { c.Ease = ease; c.Curve = null; }
        return this;
    }

    /// <summary>Shapes progress by a curve read from time 0 to 1 (values may overshoot).</summary>
    public TweenHandle SetEase(AnimationCurve curve)
    {
        if (Live is { } c) c.Curve = curve;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } c)
        {
            c.Delay = MathF.Max(0f, seconds);
            c.Parent?.RefreshDuration();
        }
        return this;
    }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public TweenHandle SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : System.Math.Max(loops, 1);
            if (c.Parent != null && c.Loops < 0) c.Loops = 1;
            c.LoopMode = mode;
            c.Parent?.RefreshDuration();
        }
        return this;
    }

    /// <summary>The end value is an offset from the start value instead of a place.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Live is IValueTweenOptions v) v.Relative = relative;
        return this;
    }

    /// <summary>Plays the other way: from the given value to the target's value at the start.</summary>
    public TweenHandle From()
    {
        if (Live is IValueTweenOptions v) v.IsFrom = true;
        return this;
    }

    /// <summary>Steps on real time instead of the engine clock.</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        if (Live is { } c) c.RealTime = realTime;
        return this;
    }

    /// <summary>Scales the tween's own clock (1 is normal speed).</summary>
    public TweenHandle SetSpeed(float speed)
    {
        if (Live is { } c) c.Speed = MathF.Max(0f, speed);
        return this;
    }

    /// <summary>With false the tween stays alive at its end, so it can be rewound and restarted; kill it when done.</summary>
    public TweenHandle SetAutoKill(bool autoKill)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>The object the tween belongs to: kill, pause and play by target find it, and it ends when that object is destroyed.</summary>
    public TweenHandle SetTarget(EngineObject? target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    public TweenHandle SetId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    // ---- callbacks ----

    /// <summary>Once, when the delay is over and the start values are read.</summary>
    public TweenHandle OnStart(Action? callback) { if (Live is { } c) c.OnStart = callback; return this; }
    /// <summary>When the tween begins to play and whenever it resumes.</summary>
    public TweenHandle OnPlay(Action? callback) { if (Live is { } c) c.OnPlay = callback; return this; }
    /// <summary>After every step that wrote a value.</summary>
    public TweenHandle OnUpdate(Action? callback) { if (Live is { } c) c.OnUpdate = callback; return this; }
    /// <summary>At the end of each loop.</summary>
    public TweenHandle OnStepComplete(Action? callback) { if (Live is { } c) c.OnStepComplete = callback; return this; }
    /// <summary>Once, when the last loop ends (or <see cref="Complete"/> is called).</summary>
    public TweenHandle OnComplete(Action? callback) { if (Live is { } c) c.OnComplete = callback; return this; }
    /// <summary>When the tween is killed, after any completion.</summary>
    public TweenHandle OnKill(Action? callback) { if (Live is { } c) c.OnKill = callback; return this; }

    // ---- control ----

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and reports it.</summary>
    public void Kill(bool complete = false)
    {
        if (Root is not { } c) return;
        if (complete) c.CompleteNow(true);
        c.Kill(true);
    }

    /// <summary>Jumps to the end, writing the end value and running the completion once.</summary>
    public void Complete() => Root?.CompleteNow(true);

    public TweenHandle Pause() { Root?.Pause(); return this; }
    public TweenHandle Play() { Root?.Play(); return this; }

    /// <summary>Back to the start values and playing again.</summary>
    public TweenHandle Restart() { Root?.Restart(); return this; }

    /// <summary>Back to the start values, paused.</summary>
    public TweenHandle Rewind() { Root?.Rewind(); return this; }

    /// <summary>Jumps to a time (seconds, delay included) without callbacks; with <paramref name="andPlay"/> it plays on from there.</summary>
    public TweenHandle Goto(float seconds, bool andPlay = false)
    {
        if (Root is not { } c) return this;
        if (seconds < c.Position) c.Completed = false;
        c.Goto(seconds, false);
        if (c.Killed) return this;
        if (andPlay)
        {
            c.Completed = c.Position >= c.FullDuration;
            if (!c.Completed) { c.Playing = false; c.Play(); }
        }
        else c.Pause();
        return this;
    }

    public bool Equals(TweenHandle other) => Core == other.Core && Version == other.Version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}

internal interface IValueTweenOptions
{
    bool Relative { get; set; }
    bool IsFrom { get; set; }
}

/// <summary>
/// A handle to a sequence being built or played. Place tweens with <see cref="Append"/>, <see cref="Join"/> and
/// <see cref="Insert"/>; a tween placed in a sequence is played by it and no longer on its own.
/// Converts to a <see cref="TweenHandle"/> for everything else.
/// </summary>
public readonly struct SequenceHandle
{
    readonly TweenHandle _handle;

    internal SequenceHandle(Sequence seq) => _handle = new TweenHandle(seq);

    Sequence? Seq => _handle.Live as Sequence;

    public TweenHandle Tween => _handle;

    public static implicit operator TweenHandle(SequenceHandle s) => s._handle;

    /// <summary>Places the tween after everything placed so far.</summary>
    public SequenceHandle Append(TweenHandle tween)
    {
        if (Seq is { } s && tween.Live is { } t) s.Add(t, s.Duration, true);
        return this;
    }

    /// <summary>Places the tween at the start time of the last tween placed.</summary>
    public SequenceHandle Join(TweenHandle tween)
    {
        if (Seq is { } s && tween.Live is { } t) s.Add(t, s.LastStart, true);
        return this;
    }

    /// <summary>Places the tween at a time, in seconds from the sequence's start.</summary>
    public SequenceHandle Insert(float time, TweenHandle tween)
    {
        if (Seq is { } s && tween.Live is { } t) s.Add(t, time, true);
        return this;
    }

    /// <summary>Places the tween before everything else, moving all that is there later by its length.</summary>
    public SequenceHandle Prepend(TweenHandle tween)
    {
        if (Seq is { } s && tween.Live is { } t && !double.IsInfinity(t.FullDuration))
        {
            s.Shift((float)t.FullDuration);
            s.Add(t, 0, true);
        }
        return this;
    }

    public SequenceHandle AppendInterval(float seconds)
    {
        Seq?.Grow(seconds);
        return this;
    }

    public SequenceHandle PrependInterval(float seconds)
    {
        Seq?.Shift(seconds);
        return this;
    }

    public SequenceHandle AppendCallback(Action callback)
    {
        if (Seq is { } s) s.AddCallback(s.Duration, callback);
        return this;
    }

    public SequenceHandle PrependCallback(Action callback)
    {
        if (Seq is { } s) s.AddCallback(0, callback);
        return this;
    }

    public SequenceHandle InsertCallback(float time, Action callback)
    {
        if (Seq is { } s) s.AddCallback(time, callback);
        return this;
    }

    // The settings and control most used on sequences, kept chainable.
    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;
    public float Duration => _handle.Duration;
    public float TotalDuration => _handle.TotalDuration;
    public SequenceHandle SetEase(Ease ease) { _handle.SetEase(ease); return this; }
    public SequenceHandle SetEase(AnimationCurve curve) { _handle.SetEase(curve); return this; }
    public SequenceHandle SetDelay(float seconds) { _handle.SetDelay(seconds); return this; }
    public SequenceHandle SetLoops(int loops, LoopMode mode = LoopMode.Restart) { _handle.SetLoops(loops, mode); return this; }
    public SequenceHandle SetAutoKill(bool autoKill) { _handle.SetAutoKill(autoKill); return this; }
    public SequenceHandle SetRealTime(bool realTime = true) { _handle.SetRealTime(realTime); return this; }
    public SequenceHandle SetTarget(EngineObject? target) { _handle.SetTarget(target); return this; }
    public SequenceHandle OnStart(Action? callback) { _handle.OnStart(callback); return this; }
    public SequenceHandle OnUpdate(Action? callback) { _handle.OnUpdate(callback); return this; }
    public SequenceHandle OnStepComplete(Action? callback) { _handle.OnStepComplete(callback); return this; }
    public SequenceHandle OnComplete(Action? callback) { _handle.OnComplete(callback); return this; }
    public SequenceHandle OnKill(Action? callback) { _handle.OnKill(callback); return this; }
    public void Kill(bool complete = false) => _handle.Kill(complete);
    public void Complete() => _handle.Complete();
    public SequenceHandle Pause() { _handle.Pause(); return this; }
    public SequenceHandle Play() { _handle.Play(); return this; }
    public SequenceHandle Restart() { _handle.Restart(); return this; }
    public SequenceHandle Rewind() { _handle.Rewind(); return this; }
    public SequenceHandle Goto(float seconds, bool andPlay = false) { _handle.Goto(seconds, andPlay); return this; }
}
