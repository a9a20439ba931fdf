namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, callbacks and gaps, played as one tween. Children are placed at start times; the sequence
/// renders every child at its own local time, so loops, eases on the whole sequence and jumps all work the same.
/// Sequences are linear unless given an ease.
/// </summary>
internal sealed class Sequence : TweenCore
{
    internal readonly List<TweenCore> Children = new();
    internal readonly List<double> StartTimes = new();
    double _lastAt;
    double _renderedTime = -1;
    int _renderedLoop = -1;
    bool _renderedForward = true;

    internal override Ease DefaultEase => Ease.Linear;

    internal bool Add(TweenCore child, double at, bool isLast)
    {
        if (child == this || child.Parent != null || child.Killed || child.Started)
        {
            Engine.Host.Log.Warning("A tween can join one sequence only, before it has started");
            return false;
        }
        if (child.Loops < 0)
        {
            Engine.Host.Log.Warning("An endless tween inside a sequence plays one loop");
            child.Loops = 1;
        }
        if (at < 0) at = 0;
        child.Parent = this;
        child.Playing = true;
        Children.Add(child);
        StartTimes.Add(at);
        if (isLast) _lastAt = at;
        var end = at + child.FullDuration;
        if (end > Duration) Duration = (float)end;
        return true;
    }

    internal void AddCallback(double at, Action callback)
    {
        var call = Engine.Rent<EmptyTween>();
        call.OnComplete = callback;
        Add(call, at, false);
    }

    /// <summary>Grows the length when a child's own length changed after it was placed.</summary>
    internal void RefreshDuration()
    {
        for (int i = 0; i < Children.Count; i++)
        {
            var end = StartTimes[i] + Children[i].FullDuration;
            if (end > Duration) Duration = (float)end;
        }
        Parent?.RefreshDuration();
    }

    internal double LastStart => _lastAt;

    internal void Grow(float seconds)
    {
        if (seconds > 0) Duration += seconds;
    }

    /// <summary>Moves every child later, leaving a gap at the start.</summary>
    internal void Shift(float seconds)
    {
        if (seconds <= 0) return;
        for (int i = 0; i < StartTimes.Count; i++) StartTimes[i] += seconds;
        _lastAt += seconds;
        Duration += seconds;
    }

    protected override void Apply(float eased, int loopIndex, bool callbacks)
    {
        // loopIndex is only non-zero for incremental loops; the loop itself comes from the position.
        int loop = Duration > 0 ? (int)System.Math.Min(System.Math.Floor((Position - Delay) / Duration), Loops < 0 ? int.MaxValue - 1 : System.Math.Max(Loops - 1, 0)) : 0;
        if (loop < 0) loop = 0;
        bool forwardLoop = !(LoopMode == LoopMode.Yoyo && (loop & 1) == 1);
        if (_renderedLoop >= 0 && loop != _renderedLoop)
        {
            // Finish the loop we were in, then start the children over.
            Render(_renderedForward ? Duration : 0, callbacks && _renderedForward);
            for (int i = Children.Count - 1; i >= 0; i--) ResetChild(Children[i]);
            _renderedTime = forwardLoop ? -1 : Duration + 1;
        }
        _renderedLoop = loop;
        _renderedForward = forwardLoop;
        var t = System.Math.Clamp((double)eased, 0.0, 1.0) * Duration;
        Render(t, callbacks && forwardLoop);
    }

    static void ResetChild(TweenCore c)
    {
        c.Completed = false;
        c.CompletedLoops = 0;
        c.Position = 0;
        if (c is Sequence s) s.ResetRender();
    }

    void ResetRender()
    {
        _renderedTime = -1;
        _renderedLoop = -1;
        for (int i = 0; i < Children.Count; i++) ResetChild(Children[i]);
    }

    void Render(double t, bool callbacks)
    {
        bool forward = t >= _renderedTime;
        int n = Children.Count;
        for (int k = 0; k < n; k++)
        {
            int i = forward ? k : n - 1 - k;
            var child = Children[i];
            if (child.Killed) continue;
            var local = t - StartTimes[i];
            if (local < 0)
            {
                if (child.Started && !forward) child.Goto(0, false);
                continue;
            }
            // A finished child is left alone, so it does not fight later tweens of the same property.
            if (forward && child.Completed && local >= child.FullDuration) continue;
            child.Goto(System.Math.Min(local, child.FullDuration), callbacks && forward);
            if (Killed) return;
        }
        _renderedTime = t;
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        Children.Clear();
        StartTimes.Clear();
        _lastAt = 0;
        _renderedTime = -1;
        _renderedLoop = -1;
        _renderedForward = true;
    }
}
