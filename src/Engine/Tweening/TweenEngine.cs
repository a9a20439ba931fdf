using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>
/// The host's tween runner: keeps the running tweens, steps them in <see cref="FramePhase.Tweens"/> and recycles
/// finished ones. A tween made during a frame first moves in the next frame, so its completion and any delayed
/// call always come in a later frame than the call that made it. Stepping allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    readonly List<TweenCore> _active = new(256);
    readonly List<TweenCore> _added = new(64);
    readonly Dictionary<Type, Stack<TweenCore>> _pools = new();

    TweenEngine(EngineHost host)
    {
        Host = host;
        host.AddFrameStep(FrameSlot.Tweens, Step);
    }

    public EngineHost Host { get; }

    /// <summary>The host's one tween engine.</summary>
    public static TweenEngine For(EngineHost host) => host.GetService(static h => new TweenEngine(h));

    /// <summary>Top-level tweens and sequences that are alive (made this frame included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (!_active[i].Killed && _active[i].Parent == null) n++;
            for (int i = 0; i < _added.Count; i++) if (!_added[i].Killed && _added[i].Parent == null) n++;
            return n;
        }
    }

    /// <summary>Tweens waiting in the pools for reuse.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var s in _pools.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>Tweens made since the host was made (diagnostics: a frame that made one did something new).</summary>
    public long MadeCount { get; private set; }

    /// <summary>Tweens that ended since the host was made, completed or killed, and went back to the pools.</summary>
    public long EndedCount { get; private set; }

    internal T Rent<T>() where T : TweenCore, new()
    {
        MadeCount++;
        T t;
        if (_pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0) t = (T)pool.Pop();
        else t = new T();
        t.ResetForPool();
        t.Engine = this;
        t.InUse = true;
        t.InRootList = true;
        t.CreatedFrame = Host.Time.FrameCount;
        _added.Add(t);
        return t;
    }

    void Release(TweenCore t)
    {
        if (!t.InUse) return;
        if (t is Sequence seq)
        {
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var c = seq.Children[i];
                c.Parent = null;
                c.Killed = true;
                // A child still listed as a root is recycled when the list is swept.
                if (!c.InRootList) Release(c);
            }
        }
        EndedCount++;
        t.Version++;
        t.ResetForPool();
        t.InUse = false;
        var type = t.GetType();
        // Room for the tweens a busy stage has of one kind at once, so the pool grows once, not step by step.
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<TweenCore>(64);
        pool.Push(t);
    }

    void Step() => Step(Host.Time.DeltaTime, Host.Time.RealDeltaTime);

    internal void Step(float engineDelta, float realDelta)
    {
        // Tweens made before this frame join; those made during it (before or inside this step) wait a frame.
        int frame = Host.Time.FrameCount;
        int keep = 0;
        int added = _added.Count;
        for (int i = 0; i < added; i++)
        {
            var t = _added[i];
            if (t.Parent != null || t.Killed)
            {
                t.InRootList = false;
                if (t.Parent == null) Release(t);
                continue;
            }
            if (t.CreatedFrame < frame) _active.Add(t);
            else _added[keep++] = t;
        }
        // Callbacks of released tweens cannot add here, so the tail beyond 'added' is empty.
        _added.RemoveRange(keep, _added.Count - keep);

        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.Parent == null) t.Tick(engineDelta, realDelta);
        }
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null || t.Killed)
            {
                t.InRootList = false;
                if (t.Parent == null) Release(t);
                continue;
            }
            _active[w++] = t;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    // ---- by target ----

    static bool InTree(EngineObject? owner, Transform root)
    {
        Transform? t = owner switch
        {
            GameObject g => g.Transform,
            Component c => c.Transform,
            _ => null,
        };
        return t != null && (t == root || t.IsChildOf(root));
    }

    delegate void TweenAction(TweenCore t, bool flag);

    int ForTargets(EngineObject? target, Transform? tree, object? id, TweenAction action, bool flag)
    {
        int count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _active : _added;
            // Tweens made by the callbacks below are not part of this call.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var t = list[i];
                if (t.Killed || t.Parent != null) continue;
                var owner = t.Target;
                bool match = tree != null ? InTree(owner, tree) : id != null ? Equals(t.Id, id) : owner == target;
                if (!match) continue;
                action(t, flag);
                count++;
            }
        }
        return count;
    }

    static readonly TweenAction KillAction = static (t, complete) =>
    {
        if (complete) t.CompleteNow(true);
        t.Kill(true);
    };
    static readonly TweenAction PauseAction = static (t, _) => t.Pause();
    static readonly TweenAction PlayAction = static (t, _) => t.Play();
    static readonly TweenAction CompleteAction = static (t, _) => t.CompleteNow(true);
    static readonly TweenAction CountAction = static (_, _) => { };

    /// <summary>Kills the tweens aimed at <paramref name="target"/>; with <paramref name="complete"/> they first jump to their end and report it.</summary>
    public int Kill(EngineObject target, bool complete = false) => ForTargets(target, null, null, KillAction, complete);

    /// <summary>Kills every tween aimed at an object, any of its components, or anything below it.</summary>
    public int KillTree(GameObject root, bool complete = false) => ForTargets(null, root.Transform, null, KillAction, complete);

    public int KillById(object id, bool complete = false) => ForTargets(null, null, id, KillAction, complete);
    public int Complete(EngineObject target) => ForTargets(target, null, null, CompleteAction, false);
    public int Pause(EngineObject target) => ForTargets(target, null, null, PauseAction, false);
    public int Play(EngineObject target) => ForTargets(target, null, null, PlayAction, false);
    public int PauseTree(GameObject root) => ForTargets(null, root.Transform, null, PauseAction, false);
    public int PlayTree(GameObject root) => ForTargets(null, root.Transform, null, PlayAction, false);

    /// <summary>True when a live tween is aimed at the target.</summary>
    public bool IsTweening(EngineObject target) => ForTargets(target, null, null, CountAction, false) > 0;

    public void KillAll(bool complete = false)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _active : _added;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var t = list[i];
                if (!t.Killed && t.Parent == null) KillAction(t, complete);
            }
        }
    }
}
