using Engine.Rendering;
using Engine.Tasks;

namespace Engine.Hosting;

/// <summary>Settings a host is made with.</summary>
public sealed record HostOptions
{
    /// <summary>The persistent data folder; null means the user's data folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>The shipped content folder; null means content/ beside the program.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Seed of the host's random source. Fixed unless given, so runs repeat; the program picks its own.</summary>
    public int Seed { get; init; } = DefaultSeed;

    public const int DefaultSeed = 12345;
    public bool DeveloperMode { get; init; }

    /// <summary>Local and universal "now"; tests set the day with their own provider.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Whose program this is: the program names itself; the engine knows no product.</summary>
    public ProductInfo Product { get; init; } = ProductInfo.Unnamed;

    /// <summary>
    /// The managed id of the thread that will step the host, where another thread makes it (a program that opens its
    /// window meanwhile); null means the thread that makes it. That thread makes the host current before its first step.
    /// </summary>
    public int? MainThreadId { get; init; }
}

/// <summary>What a host does with an exception that escaped a hook, task, invoke or callback.</summary>
public enum HostExceptionPolicy
{
    /// <summary>Log it and go on, as players expect from a shipped game.</summary>
    Log,
    /// <summary>Log it, go on to the end of the frame, then throw it (tests: a broken hook fails the test).</summary>
    FailFrame,
}

/// <summary>
/// Owns one running game: its scenes and objects, clocks, input, random source, storage and engine systems, and
/// runs the frame loop. Order of a frame, with the slots (<see cref="FrameSlot"/>) of each phase in the order
/// they run; steps of one slot run in the order they were added:
/// <list type="number">
/// <item>clocks advance; queued input is applied; pending scene loads advance;</item>
/// <item>pending <c>Start</c>s run; <see cref="FramePhase.Input"/>: <c>UIEvents</c> (the event system), <c>Input</c>;</item>
/// <item>zero or more 50 Hz fixed steps: <c>FixedUpdate</c>; <see cref="FramePhase.FixedUpdate"/>: <c>Physics</c>,
/// <c>FixedUpdate</c>; fixed-step waits;</item>
/// <item><c>Update</c>; <see cref="FramePhase.Update"/>: <c>Update</c>, <c>ContentLoads</c>;</item>
/// <item>tasks, then invokes; <see cref="FramePhase.Tweens"/>: <c>Tweens</c> (the tween engine), <c>AfterTweens</c>;</item>
/// <item><c>LateUpdate</c>; <see cref="FramePhase.Animators"/>: <c>Animators</c>, <c>UIFades</c>, <c>Particles</c>,
/// <c>Audio</c>, <c>AfterAnimators</c>;</item>
/// <item>main-thread callbacks (HTTP, worker reports, logs from other threads);</item>
/// <item><see cref="FramePhase.Draw"/>: <c>WorldDraw</c>, <c>UIDraw</c>, <c>Draw</c> collect the draw list, and the
/// render backend draws it;</item>
/// <item>end-of-frame waits; <see cref="FramePhase.EndOfFrame"/>: <c>PostRender</c> (camera notices), <c>EndOfFrame</c>; delayed and deferred destroys
/// leave the lists.</item>
/// </list>
/// The engine's systems (event system, physics, tweens, animators, particles, audio, drawing) are made with the
/// host. Every hook, task step, invoke and callback runs inside a guard that reports an escaped exception to
/// <see cref="LogException"/>: it is logged and the frame goes on, unless <see cref="ExceptionPolicy"/> says the
/// frame fails (the default of test hosts). Per-host state of static facades lives in <see cref="HostSlot{T}"/>s.
/// </summary>
public class EngineHost : IDisposable
{
    [ThreadStatic] static EngineHost? _current;

    readonly List<Behaviour> _updateList = new();
    readonly List<Behaviour> _lateUpdateList = new();
    readonly List<Behaviour> _fixedUpdateList = new();
    List<Behaviour> _pendingStart = new();
    List<Behaviour> _pendingStartSwap = new();
    readonly List<Behaviour> _deferredAwake = new();
    readonly List<GameObject> _pendingRemoval = new();
    readonly List<GameObject> _componentRemoval = new();
    readonly List<(EngineObject Obj, double Due)> _delayedDestroy = new();
    readonly List<Action>[] _slots = new List<Action>[FrameSlots.Count];
    readonly List<Exception> _escaped = new();
    readonly Lock _slotLock = new();
    object?[] _slotValues = new object?[32];
    readonly Action<Exception> _logException;
    int _deferDepth;
    bool _listsHaveDead;
    double _fixedAccumulator;
    bool _disposed;

    public EngineHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        _logException = LogException;
        MainThread = new MainThreadQueue(options.MainThreadId ?? Environment.CurrentManagedThreadId);
        Log = new LogStream(() => MainThread.IsMainThread, MainThread.Post);
        var dataPath = Path.GetFullPath(options.DataPath ?? AppInfo.DefaultDataPath(options.Product.Name));
        DataFiles.CreatePrivateDirectory(dataPath);
        var contentPath = options.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "content");
        Files = new DataFiles();
        Application = new AppInfo(options.Product, dataPath, contentPath, options.DeveloperMode);
        // Before the stores: a damaged file is set aside under the local time.
        Clock = options.Clock ?? TimeProvider.System;
        Settings = new SettingsStore(Path.Combine(dataPath, SettingsStore.FileName), Files, Log, LocalNow);
        Device = new DeviceInfo(dataPath, Files, LocalNow);
        Random = new RandomSource(options.Seed);
        Resources = new ResourceLoader(contentPath, Files);
        Tasks = new TaskRunner(this);
        Invokes = new InvokeScheduler(this);
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new List<Action>();
        _current = this;
        Scenes = new SceneManager(this);
        CreateEngineSystems(this);
    }

    static void CreateEngineSystems(EngineHost host)
    {
        UI.UISystem.For(host);
        Physics.PhysicsWorld2D.For(host);
        Tweening.TweenEngine.For(host);
        Animation.AnimatorSystem.For(host);
        RenderSystem.For(host);
        Audio.AudioSystem.Of(host);
    }

    /// <summary>The host of the calling thread: the last one made or stepped on it.</summary>
    public static EngineHost? Current => _current;

    /// <summary>The current host's clock; code that may run without a host (tools, static helpers) reads time here.</summary>
    public static TimeProvider CurrentClock => _current is { _disposed: false } h ? h.Clock : TimeProvider.System;

    public static EngineHost RequireCurrent() =>
        _current is { _disposed: false } h ? h : throw new InvalidOperationException("No engine host is running on this thread");

    /// <summary>Makes this host the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public EngineTime Time { get; } = new();
    public InputState Input { get; } = new();
    public RandomSource Random { get; }
    public TimeProvider Clock { get; set; }

    DateTime LocalNow() => Clock.GetLocalNow().DateTime;
    public AppInfo Application { get; }
    public SettingsStore Settings { get; }
    public DataFiles Files { get; }
    public DeviceInfo Device { get; }
    public LogStream Log { get; }
    public MainThreadQueue MainThread { get; }
    public SceneManager Scenes { get; }
    public ResourceLoader Resources { get; }
    public TaskRunner Tasks { get; }
    public InvokeScheduler Invokes { get; }
    public IRenderBackend Renderer { get; set; } = NullRenderBackend.Instance;

    /// <summary>
    /// Nothing looks at the frames (a headless run of the program): the draw phase and the backend are left out.
    /// Gameplay reads no drawing, so it runs the same; tests that look at the draw list leave this off.
    /// </summary>
    public bool SkipsDrawing { get; set; }
    public DrawList DrawList { get; } = new();

    internal ObjectRegistry Registry { get; } = new();

    /// <summary>Live components in the host (all scenes).</summary>
    public int ComponentCount => Registry.Count;

    /// <summary>Adds work to a slot of every frame, after the work already there.</summary>
    public void AddFrameStep(FrameSlot slot, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _slots[(int)slot].Add(step);
    }

    /// <summary>Adds work to the general slot of a phase of every frame.</summary>
    public void AddFrameStep(FramePhase phase, Action step) => AddFrameStep(FrameSlots.General(phase), step);

    public void RemoveFrameStep(FrameSlot slot, Action step) => _slots[(int)slot].Remove(step);

    public void RemoveFrameStep(FramePhase phase, Action step) => RemoveFrameStep(FrameSlots.General(phase), step);

    // ---- per-host state ----

    /// <summary>The host's one instance of an engine system or service, made on first use.</summary>
    public T GetService<T>(Func<EngineHost, T> create) where T : class => ServiceSlot<T>.Slot.GetOrAdd(this, create);

    public T? TryGetService<T>() where T : class => ServiceSlot<T>.Slot.Get(this);

    public void SetService<T>(T service) where T : class => ServiceSlot<T>.Slot.Set(this, service);

    static class ServiceSlot<T> where T : class
    {
        public static readonly HostSlot<T> Slot = new();
    }

    internal object? ReadSlot(int index)
    {
        var values = Volatile.Read(ref _slotValues);
        return index < values.Length ? values[index] : null;
    }

    internal void WriteSlot(int index, object? value)
    {
        var values = _slotValues;
        if (index < values.Length)
        {
            values[index] = value;
            return;
        }
        lock (_slotLock)
        {
            values = _slotValues;
            if (index >= values.Length)
            {
                var grown = new object?[System.Math.Max(index + 1, values.Length * 2)];
                Array.Copy(values, grown, values.Length);
                values = grown;
            }
            values[index] = value;
            Volatile.Write(ref _slotValues, values);
        }
    }

    // ---- the frame ----

    /// <summary>Runs one frame with the given real seconds since the previous one.</summary>
    public void Step(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        Time.BeginFrame(realDelta);
        Input.BeginFrame();
        Scenes.Step();
        RunPendingStarts();
        RunPhase(FramePhase.Input);

        _fixedAccumulator += Time.DeltaTime;
        var fixedDelta = Time.FixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator + 1e-7 >= fixedDelta && steps < 8)
        {
            _fixedAccumulator -= fixedDelta;
            Time.InFixedStep = true;
            Time.FixedTime += fixedDelta;
            RunList(_fixedUpdateList, Hook.FixedUpdate);
            RunPhase(FramePhase.FixedUpdate);
            Tasks.StepFixed();
            Time.InFixedStep = false;
            steps++;
        }
        if (steps == 8) _fixedAccumulator = 0;

        RunList(_updateList, Hook.Update);
        RunPhase(FramePhase.Update);
        Tasks.StepFrame();
        Invokes.Step();
        RunPhase(FramePhase.Tweens);
        RunList(_lateUpdateList, Hook.LateUpdate);
        RunPhase(FramePhase.Animators);
        MainThread.Drain(_logException);

        if (!SkipsDrawing)
        {
            DrawList.Clear();
            RunPhase(FramePhase.Draw);
            try { Renderer.Render(DrawList); }
            catch (Exception e) { LogException(e); }
        }

        Tasks.StepEndOfFrame();
        RunPhase(FramePhase.EndOfFrame);
        EndFrameCleanup();
        ThrowEscaped();
    }

    void RunPhase(FramePhase phase)
    {
        var (first, end) = FrameSlots.Range(phase);
        for (int slot = first; slot < end; slot++)
        {
            var list = _slots[slot];
            for (int i = 0; i < list.Count; i++)
            {
                try { list[i](); }
                catch (Exception e) { LogException(e); }
            }
        }
    }

    enum Hook { Update, LateUpdate, FixedUpdate }

    void RunList(List<Behaviour> list, Hook hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.Started || b.Waking || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            try
            {
                switch (hook)
                {
                    case Hook.Update: b.CallUpdate(); break;
                    case Hook.LateUpdate: b.CallLateUpdate(); break;
                    case Hook.FixedUpdate: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                LogException(e);
            }
        }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var current = _pendingStart;
        _pendingStart = _pendingStartSwap;
        _pendingStart.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var b = current[i];
            // One that went inactive or disabled before its first frame is queued again as it comes back (activation
            // and enabling both queue), so it is dropped here instead of being looked at every frame, as pooled
            // objects would be for as long as they lie in their pool.
            b.PendingStart = false;
            if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception e) { LogException(e); }
        }
        current.Clear();
        _pendingStartSwap = current;
    }

    void EndFrameCleanup()
    {
        if (_delayedDestroy.Count > 0)
        {
            var now = Time.TimeAsDouble + 1e-6;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].Due > now) continue;
                var obj = _delayedDestroy[i].Obj;
                _delayedDestroy.RemoveAt(i);
                DestroyNow(obj);
            }
        }
        if (_pendingRemoval.Count > 0)
        {
            foreach (var go in _pendingRemoval)
            {
                var parent = go.Transform.RawParent;
                if (parent != null) parent.RemoveChildInternal(go.Transform);
                else go.Scene.RemoveRoot(go);
            }
            _pendingRemoval.Clear();
        }
        if (_componentRemoval.Count > 0)
        {
            foreach (var go in _componentRemoval) go.RemoveDeadComponents();
            _componentRemoval.Clear();
        }
        if (_listsHaveDead)
        {
            _updateList.RemoveAll(b => b.IsDestroyed);
            _lateUpdateList.RemoveAll(b => b.IsDestroyed);
            _fixedUpdateList.RemoveAll(b => b.IsDestroyed);
            _listsHaveDead = false;
        }
    }

    // ---- guards and logs ----

    /// <summary>Runs an action, logging any exception; true when it completed.</summary>
    public bool Guard(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            LogException(e);
            return false;
        }
    }

    /// <summary>
    /// What becomes of an exception that escaped a hook, task, invoke or callback: logged, and with
    /// <see cref="HostExceptionPolicy.FailFrame"/> also thrown again at the end of the frame.
    /// </summary>
    public HostExceptionPolicy ExceptionPolicy { get; set; } = HostExceptionPolicy.Log;

    /// <summary>
    /// Reports an exception that a guard caught. Code that handles an exception itself and only wants it in the
    /// log writes it with <c>Log.Exception</c> instead.
    /// </summary>
    public void LogException(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Exception(e);
        if (ExceptionPolicy != HostExceptionPolicy.FailFrame) return;
        lock (_escaped)
        {
            _escaped.Add(e);
            _anyEscaped = true;
        }
    }

    // Read without the lock, so that a frame with nothing escaped takes no monitor: one taken can allocate.
    volatile bool _anyEscaped;

    /// <summary>Throws what escaped the guards since the last check: the exception itself, or all of them together.</summary>
    protected void ThrowEscaped()
    {
        if (!_anyEscaped) return;
        Exception[] escaped;
        lock (_escaped)
        {
            _anyEscaped = false;
            if (_escaped.Count == 0) return;
            escaped = _escaped.ToArray();
            _escaped.Clear();
        }
        if (escaped.Length == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(escaped[0]);
        throw new AggregateException($"{escaped.Length} exceptions escaped guarded code in frame {Time.FrameCount}", escaped);
    }

    // ---- object life ----

    internal void BeginDeferredAwake() => _deferDepth++;

    /// <summary>
    /// Ends a deferral without waking what waits: the behaviours are handed to <paramref name="held"/>, for a scene
    /// built over several frames that wakes them all after its last step.
    /// </summary>
    internal void HoldDeferredAwakes(List<Behaviour> held)
    {
        if (--_deferDepth > 0) return;
        held.AddRange(_deferredAwake);
        _deferredAwake.Clear();
    }

    /// <summary>Puts held behaviours back first in line, ahead of those deferred since.</summary>
    internal void ReturnHeldAwakes(List<Behaviour> held)
    {
        _deferredAwake.InsertRange(0, held);
        held.Clear();
    }

    internal void EndDeferredAwake()
    {
        if (--_deferDepth > 0) return;
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var b = _deferredAwake[i];
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) Activate(b);
        }
        _deferredAwake.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Hooks = HookScanner.For(b.GetType());
        if ((b.Hooks & HookMask.Update) != 0) _updateList.Add(b);
        if ((b.Hooks & HookMask.LateUpdate) != 0) _lateUpdateList.Add(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) _fixedUpdateList.Add(b);
        if (!b.GameObject.ActiveInHierarchy) return;
        if (_deferDepth > 0) _deferredAwake.Add(b);
        else Activate(b);
    }

    void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            try { b.CallAwake(); }
            catch (Exception e) { LogException(e); }
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            try { b.CallOnEnable(); }
            catch (Exception e) { LogException(e); }
        }
        QueueStart(b);
    }

    void QueueStart(Behaviour b)
    {
        if (b.Started || b.PendingStart || b.IsDestroyed) return;
        b.PendingStart = true;
        if (_wakingStarts != null)
        {
            b.Waking = true;
            _wakingStarts.Add(b);
        }
        else _pendingStart.Add(b);
    }

    /// <summary>Where the starts of a scene waking in slices go meanwhile, instead of the next frame's starts.</summary>
    List<Behaviour>? _wakingStarts;

    /// <summary>
    /// Wakes held behaviours of a scene from <paramref name="next"/> on, in order, until the clock passes
    /// <paramref name="deadline"/> (one at least), as <see cref="EndDeferredAwake"/> wakes them all; their starts,
    /// and those of what their hooks make, are collected in <paramref name="starts"/>. Gives the index to go on from.
    /// </summary>
    internal int WakeSlice(List<Behaviour> awakes, int next, List<Behaviour> starts, long deadline)
    {
        var outer = _wakingStarts;
        _wakingStarts = starts;
        try
        {
            while (next < awakes.Count)
            {
                var b = awakes[next++];
                if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy) Activate(b);
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
            }
        }
        finally
        {
            _wakingStarts = outer;
        }
        return next;
    }

    /// <summary>
    /// Starts collected behaviours of a waking scene from <paramref name="next"/> on, as the frame's starts would,
    /// until the clock passes <paramref name="deadline"/> (one at least); behaviours their starts create start later
    /// in the same list. Gives the index to go on from.
    /// </summary>
    internal int StartSlice(List<Behaviour> starts, int next, long deadline)
    {
        var outer = _wakingStarts;
        _wakingStarts = starts;
        try
        {
            while (next < starts.Count)
            {
                var b = starts[next++];
                // Starts once it is enabled and active again, which queues it anew, as any behaviour does.
                b.PendingStart = false;
                if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                try { b.CallStart(); }
                catch (Exception e) { LogException(e); }
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) break;
            }
        }
        finally
        {
            _wakingStarts = outer;
        }
        return next;
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.Awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (b.EnabledCalled) return;
            b.EnabledCalled = true;
            try { b.CallOnEnable(); }
            catch (Exception e) { LogException(e); }
            QueueStart(b);
        }
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            try { b.CallOnDisable(); }
            catch (Exception e) { LogException(e); }
        }
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        if (go.IsDestroyed || go.ActiveInHierarchy == active) return;
        go.ActiveInHierarchy = active;
        var comps = go.ComponentList;
        if (active)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                if (_deferDepth > 0) _deferredAwake.Add(b);
                else Activate(b);
                if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.IsDestroyed || !b.EnabledCalled) continue;
                b.EnabledCalled = false;
                try { b.CallOnDisable(); }
                catch (Exception e) { LogException(e); }
            }
            Tasks.StopAllOn(go);
            Invokes.CancelAllOn(go);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            PropagateActive(child, active && child.ActiveSelf);
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay) => _delayedDestroy.Add((obj, Time.TimeAsDouble + delay));

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                _pendingRemoval.Add(go);
                break;
            case Transform t:
                Log.Warning($"Destroying the transform of '{t.GameObject.Name}' is not allowed; destroy the object instead");
                break;
            case Component c:
                DestroyComponent(c);
                _componentRemoval.Add(c.GameObject);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        Tasks.StopAllOn(go);
        Invokes.CancelAllOn(go);
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.IsDestroyed) DestroyTree(child);
        }
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Tasks.StopAll(b);
            Invokes.Cancel(b, null);
            if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                try { b.CallOnDisable(); }
                catch (Exception e) { LogException(e); }
            }
            if (b.Awoken)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogException(e); }
            }
            _listsHaveDead = true;
        }
        try { c.OnComponentDestroyed(); }
        catch (Exception e) { LogException(e); }
        c.IsDestroyed = true;
        Registry.Unregister(c);
    }

    // ---- application events ----

    /// <summary>Tells every active behaviour that the window gained or lost focus.</summary>
    public void SendFocus(bool hasFocus)
    {
        if (Application.IsFocused == hasFocus) return;
        Application.IsFocused = hasFocus;
        foreach (var b in Registry.FindAll<Behaviour>(false))
            if (b.IsActiveAndEnabled) Guard(() => b.CallOnApplicationFocus(hasFocus));
    }

    /// <summary>Tells every active behaviour that the application was paused (minimised) or resumed.</summary>
    public void SendPause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        foreach (var b in Registry.FindAll<Behaviour>(false))
            if (b.IsActiveAndEnabled) Guard(() => b.CallOnApplicationPause(paused));
    }

    bool _quitHooksRun;

    /// <summary>Runs the quit hooks (the first time only), saves the settings store and waits for the writes still queued.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        _current = this;
        // A window's run shuts its host down as the window closes and disposing the host shuts it down again: the
        // quit hooks run once, while the settings and writes queued since are still saved.
        if (!_quitHooksRun)
        {
            _quitHooksRun = true;
            foreach (var b in Registry.FindAll<Behaviour>(false))
                if (b.IsActiveAndEnabled) Guard(b.CallOnApplicationQuit);
        }
        try { Settings.Save(); }
        catch (IOException e) { Log.Error($"Settings store could not be saved: {e.Message}"); }
        Files.WaitForQueuedWrites();
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        _disposed = true;
        if (_current == this) _current = null;
        GC.SuppressFinalize(this);
    }
}
