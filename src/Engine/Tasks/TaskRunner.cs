using System.Collections;
using Engine.Hosting;

namespace Engine.Tasks;

/// <summary>
/// Steps every task of a host. A task yields null (next frame), a <see cref="TaskWait"/>, a
/// <see cref="TaskHandle"/> (waits for it), a <see cref="SceneOperation"/> (waits until the load or unload is done)
/// or an <see cref="IEnumerator"/> (runs it as a child task that ends with its parent). Waiting allocates nothing.
/// </summary>
public sealed class TaskRunner
{
    enum WaitKind : byte { None, Time, RealTime, EndOfFrame, FixedStep, Custom, Task, SceneLoad }

    sealed class TaskState
    {
        public TaskHandle Handle = null!;
        public IEnumerator Routine = null!;
        public WaitKind Kind;
        public double ResumeAt;
        public CustomWait? Custom;
        public TaskHandle? WaitingOn;
        public SceneOperation? Loading;
        public TaskState? Parent;
        public List<TaskState>? Children;
        public int LastStepFrame = -1;
    }

    readonly EngineHost _host;
    readonly List<TaskState> _tasks = new();
    readonly Dictionary<TaskHandle, TaskState> _byHandle = new();
    int _deadCount;

    internal TaskRunner(EngineHost host) => _host = host;

    /// <summary>Tasks currently running (for diagnostics and tests).</summary>
    public int Count => _byHandle.Count;

    /// <summary>Tasks started since the host was made (diagnostics: a frame that started one did something new).</summary>
    public long StartedCount { get; private set; }

    /// <summary>Tasks that ended since the host was made, by finishing or being stopped.</summary>
    public long EndedCount { get; private set; }

    internal TaskHandle Start(Behaviour owner, IEnumerator routine, string? name) => StartInternal(owner, routine, name, null).Handle;

    TaskState StartInternal(Behaviour owner, IEnumerator routine, string? name, TaskState? parent)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, name);
        var state = new TaskState { Handle = handle, Routine = routine, Parent = parent };
        if (!owner.IsDestroyed && !owner.GameObject.ActiveInHierarchy)
        {
            _host.Log.Warning($"Task '{name ?? routine.GetType().Name}' could not start because '{owner.Name}' is inactive");
            handle.IsDone = true;
            return state;
        }
        if (parent != null) (parent.Children ??= new List<TaskState>()).Add(state);
        StartedCount++;
        _tasks.Add(state);
        _byHandle[handle] = state;
        Advance(state);
        return state;
    }

    void Advance(TaskState state)
    {
        if (state.Handle.IsDone) return;
        state.LastStepFrame = _host.Time.FrameCount;
        bool moved;
        try
        {
            moved = state.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _host.LogException(e);
            moved = false;
        }
        if (state.Handle.IsDone) return; // stopped from inside its own step
        if (!moved)
        {
            Finish(state);
            return;
        }
        SetWait(state, state.Routine.Current);
    }

    void SetWait(TaskState s, object? current)
    {
        s.Custom = null;
        s.WaitingOn = null;
        s.Loading = null;
        var time = _host.Time;
        switch (current)
        {
            case null:
                s.Kind = WaitKind.None;
                break;
            case WaitForSeconds w:
                s.Kind = WaitKind.Time;
                s.ResumeAt = time.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                s.Kind = WaitKind.RealTime;
                s.ResumeAt = time.RealtimeAsDouble + r.Seconds;
                break;
            case WaitForEndOfFrame:
                s.Kind = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                s.Kind = WaitKind.FixedStep;
                break;
            case CustomWait c:
                s.Kind = WaitKind.Custom;
                s.Custom = c;
                break;
            case TaskHandle h:
                s.Kind = WaitKind.Task;
                s.WaitingOn = h;
                break;
            case SceneOperation op:
                s.Kind = WaitKind.SceneLoad;
                s.Loading = op;
                break;
            case IEnumerator nested:
                s.Kind = WaitKind.Task;
                s.WaitingOn = StartInternal(s.Handle.Owner, nested, null, s).Handle;
                if (s.WaitingOn.IsDone && !s.Handle.IsDone) ReadyAfterChild(s);
                break;
            default:
                // Unknown yields wait one frame, as a plain null would.
                s.Kind = WaitKind.None;
                break;
        }
    }

    void ReadyAfterChild(TaskState s)
    {
        // A child that finished within its first step resumes the parent in the next frame.
        s.Kind = WaitKind.None;
        s.WaitingOn = null;
    }

    /// <summary>The main step, after Update.</summary>
    internal void StepFrame()
    {
        var frame = _host.Time.FrameCount;
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _tasks[i];
            if (s.Handle.IsDone || s.LastStepFrame == frame) continue;
            if (!OwnerAlive(s)) { Finish(s); continue; }
            if (!s.Handle.Owner.Waking && IsReady(s)) Advance(s);
        }
        Compact();
    }

    internal void StepEndOfFrame() => ResumeWaiting(WaitKind.EndOfFrame);

    /// <summary>
    /// The tasks of a scene that has just finished waking a slice a frame take their next step in the next frame,
    /// as tasks started in the frame of a wake at once do.
    /// </summary>
    internal void HoldWakingUntilNextFrame()
    {
        var frame = _host.Time.FrameCount;
        foreach (var s in _tasks)
            if (!s.Handle.IsDone && s.Handle.Owner.Waking) s.LastStepFrame = frame;
    }

    internal void StepFixed() => ResumeWaiting(WaitKind.FixedStep);

    void ResumeWaiting(WaitKind kind)
    {
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _tasks[i];
            if (s.Handle.IsDone || s.Kind != kind) continue;
            if (!OwnerAlive(s)) { Finish(s); continue; }
            if (s.Handle.Owner.Waking) continue;
            s.Kind = WaitKind.None;
            Advance(s);
        }
    }

    static bool OwnerAlive(TaskState s)
    {
        var o = s.Handle.Owner;
        return !o.IsDestroyed && o.GameObject.ActiveInHierarchy;
    }

    bool IsReady(TaskState s)
    {
        const double eps = 1e-6;
        switch (s.Kind)
        {
            case WaitKind.None: return true;
            case WaitKind.Time: return _host.Time.TimeAsDouble + eps >= s.ResumeAt;
            case WaitKind.RealTime: return _host.Time.RealtimeAsDouble + eps >= s.ResumeAt;
            case WaitKind.Custom:
                try
                {
                    return !s.Custom!.KeepWaiting;
                }
                catch (Exception e)
                {
                    _host.LogException(e);
                    return true;
                }
            case WaitKind.Task: return s.WaitingOn!.IsDone;
            case WaitKind.SceneLoad: return s.Loading!.IsDone;
            default: return false;
        }
    }

    void Finish(TaskState s)
    {
        if (s.Handle.IsDone) return;
        s.Handle.IsDone = true;
        _byHandle.Remove(s.Handle);
        _deadCount++;
        EndedCount++;
        var children = s.Children;
        s.Children = null;
        if (children != null)
            for (int i = children.Count - 1; i >= 0; i--) Finish(children[i]);
        s.Parent?.Children?.Remove(s);
        if (s.Routine is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { _host.LogException(e); }
        }
    }

    void Compact()
    {
        if (_deadCount < 32 || _deadCount * 2 < _tasks.Count) return;
        _tasks.RemoveAll(t => t.Handle.IsDone);
        _deadCount = 0;
    }

    internal void Stop(TaskHandle handle)
    {
        if (_byHandle.TryGetValue(handle, out var s)) Finish(s);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var s in _tasks)
            if (!s.Handle.IsDone && s.Handle.Owner == owner && s.Handle.MethodName == name) Finish(s);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _tasks)
            if (!s.Handle.IsDone && s.Handle.Owner == owner) Finish(s);
    }

    /// <summary>Ends the tasks of every behaviour on that object (deactivation or destruction).</summary>
    internal void StopAllOn(GameObject go)
    {
        foreach (var s in _tasks)
            if (!s.Handle.IsDone && s.Handle.Owner.GameObject == go) Finish(s);
    }

    internal int CountFor(Behaviour owner)
    {
        int n = 0;
        foreach (var s in _tasks)
            if (!s.Handle.IsDone && s.Handle.Owner == owner) n++;
        return n;
    }
}
