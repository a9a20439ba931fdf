using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Run backwards on every other loop.</summary>
    Yoyo,
    /// <summary>Start each loop where the last one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// The clock and life of one pooled tween or sequence. A tween's position runs from 0 to
/// <c>Delay + Duration × Loops</c>; <see cref="JumpTo"/> renders any position, which is how sequences drive their
/// children and how restart, rewind and complete work.
/// </summary>
internal abstract class TweenCore
{
    internal TweenEngine Engine = null!;
    internal int Version;
    internal bool InUse;

    // settings
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopMode LoopMode;
    internal Ease Ease = Eases.Default;
    internal AnimationCurve? Curve;
    internal bool RealTime;
    internal float Speed = 1f;
    internal bool AutoKill = true;
    internal EngineObject? Target;
    internal object? Id;

    // state
    internal double Position;
    internal bool Playing = true;
    internal bool PlayAnnounced;
    internal bool Started;
    internal bool Completed;
    internal bool Killed;
    internal int CompletedLoops;
    internal Sequence? Parent;
    internal bool InRootList;
    internal int CreatedFrame;

    internal Action? OnStart, OnPlay, OnUpdate, OnLoop, OnComplete, OnKill;

    internal bool IsNested => Parent != null;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    internal virtual Ease DefaultEase => Eases.Default;

    /// <summary>True while whatever the tween writes to still exists.</summary>
    internal virtual bool TargetAlive => Target is null || !Target.IsDestroyed;

    /// <summary>Reads the start values (once, when the delay is over).</summary>
    protected virtual void CaptureStart() { }

    /// <summary>Writes the value for an eased progress; <paramref name="loopIndex"/> counts loops for incremental tweens.</summary>
    protected abstract void Apply(float eased, int loopIndex, bool callbacks);

    /// <summary>Writes the final value when the last loop ends.</summary>
    protected virtual void ApplyEnd(float eased, int loopIndex, bool callbacks) => Apply(eased, loopIndex, callbacks);

    /// <summary>Clears everything that refers to game objects before the tween goes back to its pool.</summary>
    internal virtual void ResetForPool()
    {
        Duration = 0f; Delay = 0f; Loops = 1; LoopMode = LoopMode.Restart; Ease = DefaultEase; Curve = null;
        RealTime = false; Speed = 1f; AutoKill = true; Target = null; Id = null;
        Position = 0; Playing = true; PlayAnnounced = false; Started = false; Completed = false; Killed = false;
        CompletedLoops = 0; Parent = null; InRootList = false;
        OnStart = OnPlay = OnUpdate = OnLoop = OnComplete = OnKill = null;
    }

    internal float Shape(float t) => Curve != null ? Curve.Evaluate(t) : Eases.Evaluate(Ease, t);

    internal void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Engine.Host.LogException(e); }
    }

    /// <summary>Makes sure the start values are read and the start reported.</summary>
    internal void EnsureStarted(bool callbacks)
    {
        if (Started) return;
        Started = true;
        CaptureStart();
        if (callbacks) Invoke(OnStart);
    }

    /// <summary>Renders the tween at a position (clamped to its length) and reports what it passed.</summary>
    internal void JumpTo(double position, bool callbacks)
    {
        var full = FullDuration;
        if (position < 0) position = 0;
        if (position > full) position = full;
        Position = position;
        var local = position - Delay;
        if (local < 0)
        {
            // Still in the delay: only a tween that already ran (rewound) shows its start again.
            if (Started) Apply(Shape(0f), 0, false);
            if (Completed || CompletedLoops > 0) { Completed = false; CompletedLoops = 0; }
            return;
        }
        // Whatever a dead target's tween would do, it does nothing, not even its callbacks.
        if (!TargetAlive) return;
        EnsureStarted(callbacks);
        if (Killed) return;

        int loops = Loops < 0 ? int.MaxValue : Loops;
        int loopIndex;
        double frac;
        bool done;
        if (Duration <= 0f)
        {
            // Zero length: the end value at once; an endless zero-length tween counts one loop.
            if (Loops < 0) loops = 1;
            loopIndex = System.Math.Max(loops - 1, 0);
            frac = 1;
            done = true;
        }
        else
        {
            var spans = local / Duration;
            if (Loops >= 0 && spans >= loops - 1e-9)
            {
                loopIndex = loops - 1;
                frac = 1;
                done = true;
            }
            else
            {
                loopIndex = (int)System.Math.Min(System.Math.Floor(spans), int.MaxValue - 1);
                frac = spans - loopIndex;
                done = false;
            }
        }

        var directed = LoopMode == LoopMode.Yoyo && (loopIndex & 1) == 1 ? 1.0 - frac : frac;
        // A standard ease ends exactly at its end (a curve ends where its author put it), whatever its rounding.
        var eased = done && Curve == null ? (float)directed : Shape((float)directed);
        var offsetLoops = LoopMode == LoopMode.Incremental ? loopIndex : 0;
        if (done) ApplyEnd(eased, offsetLoops, callbacks);
        else Apply(eased, offsetLoops, callbacks);
        if (callbacks) Invoke(OnUpdate);
        if (Killed) return;

        int passed = done ? System.Math.Max(loops, 1) : loopIndex;
        if (passed < CompletedLoops) CompletedLoops = passed;
        while (CompletedLoops < passed)
        {
            CompletedLoops++;
            if (callbacks) Invoke(OnLoop);
            if (Killed) return;
        }
        if (!done)
        {
            Completed = false;
            return;
        }
        if (Completed) return;
        Completed = true;
        if (Parent == null) Playing = false;
        if (callbacks) Invoke(OnComplete);
        if (Parent == null && AutoKill && !Killed) Kill(true);
    }

    /// <summary>One frame for a top-level tween.</summary>
    internal void Tick(float engineDelta, float realDelta)
    {
        if (Killed || !Playing) return;
        if (!TargetAlive)
        {
            // The target went away: end without any callback, which could touch the dead target.
            Kill(false);
            return;
        }
        if (!PlayAnnounced)
        {
            PlayAnnounced = true;
            Invoke(OnPlay);
            if (Killed || !Playing) return;
        }
        var dt = (RealTime ? realDelta : engineDelta) * Speed;
        JumpTo(Position + dt, true);
    }

    internal void Kill(bool withCallback)
    {
        if (Killed) return;
        Killed = true;
        Playing = false;
        if (withCallback) Invoke(OnKill);
    }

    /// <summary>Jumps to the end and reports it; an endless tween ends with its current loop.</summary>
    internal void CompleteNow(bool callbacks)
    {
        if (Killed || Completed) return;
        if (Loops < 0) Loops = CompletedLoops + 1;
        JumpTo(FullDuration, callbacks);
    }

    internal void Rewind()
    {
        Playing = false;
        PlayAnnounced = false;
        JumpTo(0, false);
        Completed = false;
        CompletedLoops = 0;
    }

    internal void Restart()
    {
        Rewind();
        Play();
    }

    internal void Play()
    {
        if (Killed || Playing || Completed) return;
        Playing = true;
        PlayAnnounced = true;
        Invoke(OnPlay);
    }

    internal void Pause() => Playing = false;
}
