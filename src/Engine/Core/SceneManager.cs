using Engine.Hosting;

namespace Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>
/// How much of the frame a background load may take. A low one wakes its scene a slice a frame when the manager has
/// a <see cref="SceneManager.LowPriorityFrameBudget"/>; the others, and every load without one, wake it in one frame.
/// </summary>
public enum LoadPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>A scene load or unload spread over frames.</summary>
public sealed class SceneOperation
{
    internal int FramesLeft;
    internal Action? Complete;
    /// <summary>Runs once a frame when the frames are up; true once the operation is done.</summary>
    internal Func<bool>? Step;

    /// <summary>0 to 1; reaches 1 when <see cref="IsDone"/>.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public LoadPriority Priority { get; set; } = LoadPriority.Normal;
    public string SceneName { get; internal init; } = "";
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Loads scenes from the catalogue, alone or additively, at once or over frames, and unloads them.</summary>
public sealed class SceneManager
{
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    /// <summary>Frames an asynchronous load takes before the scene is built.</summary>
    public const int AsyncLoadFrames = 3;

    readonly EngineHost _host;
    readonly List<Scene> _scenes = new();
    readonly List<SceneOperation> _operations = new();
    readonly Scene _persistent;
    Scene? _building;
    int _nextHandle = 1;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        _persistent = new Scene(DontDestroyOnLoadSceneName, _nextHandle++) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _scenes.Add(ActiveScene);
    }

    public SceneCatalog Catalog { get; set; } = new();

    /// <summary>The priority every load started from now on gets; one already running keeps its own.</summary>
    public LoadPriority BackgroundLoadingPriority { get; set; } = LoadPriority.Normal;

    /// <summary>
    /// How long of a frame a low-priority load may spend building and waking its scene, so that what shows meanwhile
    /// keeps moving: its build steps share a frame while the time lasts, and its objects wake a slice a frame. Null
    /// (the default) builds a step a frame and wakes every object in one frame. Sliced, the order is that of a wake at
    /// once: every <c>Awake</c> and <c>OnEnable</c> in creation order, then every <c>Start</c>, and none of the
    /// scene's behaviours updates, steps a task or gets an invoke before the last <c>Start</c>; the load is done then.
    /// </summary>
    public TimeSpan? LowPriorityFrameBudget { get; set; }

    /// <summary>The scene new objects go to, outside of a scene builder.</summary>
    public Scene ActiveScene { get; private set; }

    internal Scene CreationScene => _building ?? ActiveScene;

    /// <summary>Loaded scenes in load order (the keep-alive scene not included).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public int SceneCount => _scenes.Count;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public Scene? GetSceneByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Builds the scene now. Every <c>Awake</c> of its objects runs before this returns; <c>Start</c>s run next frame.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var build = BeginBuild(name, mode);
        while (BuildStep(build, last: false)) { }
        BuildStep(build, last: true);
        return build.Scene;
    }

    /// <summary>A scene being built: its steps, and the behaviours waiting to wake after the last one.</summary>
    sealed class SceneBuild(Scene scene, LoadSceneMode mode, IEnumerator<object?> steps)
    {
        public readonly Scene Scene = scene;
        public readonly LoadSceneMode Mode = mode;
        public readonly IEnumerator<object?> Steps = steps;
        public readonly List<Behaviour> Held = new();
        public bool Ended;
    }

    SceneBuild BeginBuild(string name, LoadSceneMode mode)
    {
        var builder = Catalog.Get(name) ?? throw new ArgumentException($"Scene '{name}' is not in the scene catalogue", nameof(name));
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _scenes.ToList()) Unload(s);
        }
        var scene = new Scene(name, _nextHandle++);
        _scenes.Add(scene);
        IEnumerator<object?> steps;
        try { steps = builder(scene).GetEnumerator(); }
        catch (Exception e)
        {
            _host.LogException(e);
            steps = Enumerable.Empty<object?>().GetEnumerator();
        }
        return new SceneBuild(scene, mode, steps);
    }

    /// <summary>
    /// Runs the next step of a build, or with <paramref name="last"/> what is left of it and then its wake-up and
    /// load; true while steps remain.
    /// </summary>
    bool BuildStep(SceneBuild build, bool last)
    {
        var scene = build.Scene;
        var previous = _building;
        _building = scene;
        _host.BeginDeferredAwake();
        bool more = false;
        try
        {
            if (last) _host.ReturnHeldAwakes(build.Held);
            while (!build.Ended)
            {
                if (!build.Steps.MoveNext()) build.Ended = true;
                else if (!last)
                {
                    more = true;
                    break;
                }
            }
        }
        catch (Exception e)
        {
            // A failing step ends the build; what it made so far stays, as with a builder that throws.
            build.Ended = true;
            _host.LogException(e);
        }
        finally
        {
            _building = previous;
            if (last) _host.EndDeferredAwake();
            else _host.HoldDeferredAwakes(build.Held);
        }
        if (!last) return more;
        build.Steps.Dispose();
        MarkLoaded(build);
        return false;
    }

    void MarkLoaded(SceneBuild build)
    {
        var scene = build.Scene;
        scene.IsLoaded = true;
        if (build.Mode == LoadSceneMode.Single || ActiveScene.Name == "Untitled" && ActiveScene.RootCount == 0) ActiveScene = scene;
        CleanupEmptyUntitled();
        var handlers = SceneLoaded;
        if (handlers != null) _host.Guard(() => handlers(scene, build.Mode));
    }

    /// <summary>A built scene's objects waking a slice a frame: their awakes first, then their starts.</summary>
    sealed class SlicedWake(SceneBuild build)
    {
        public readonly SceneBuild Build = build;
        public readonly List<Behaviour> Starts = new();
        public int NextAwake;
        public int NextStart;
        public bool Awake;
    }

    static long DeadlineAfter(TimeSpan budget) =>
        System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>One frame's slice of a sliced wake, until the deadline; true once every object is awake and started.</summary>
    bool WakeStep(SlicedWake wake, long deadline)
    {
        var build = wake.Build;
        if (!wake.Awake)
        {
            // As in a wake at once, what the hooks make goes to the active scene.
            wake.NextAwake = _host.WakeSlice(build.Held, wake.NextAwake, wake.Starts, deadline);
            if (wake.NextAwake < build.Held.Count) return false;
            wake.Awake = true;
            build.Held.Clear();
            build.Steps.Dispose();
            MarkLoaded(build);
            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return false;
        }
        wake.NextStart = _host.StartSlice(wake.Starts, wake.NextStart, deadline);
        if (wake.NextStart < wake.Starts.Count) return false;
        _host.Tasks.HoldWakingUntilNextFrame();
        foreach (var b in wake.Starts) b.Waking = false;
        return true;
    }

    void CleanupEmptyUntitled()
    {
        foreach (var s in _scenes.ToList())
            if (s.Name == "Untitled" && s != ActiveScene && s.GetRootObjects().Count == 0) _scenes.Remove(s);
    }

    /// <summary>
    /// Loads over several frames: the scene is built after a few, one step a frame for a scene built in steps
    /// (<see cref="SceneCatalog.AddSteps"/>), its objects waking after the last.
    /// </summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Catalog.Contains(name)) throw new ArgumentException($"Scene '{name}' is not in the scene catalogue", nameof(name));
        var op = new SceneOperation { SceneName = name, FramesLeft = AsyncLoadFrames, Priority = BackgroundLoadingPriority };
        SceneBuild? build = null;
        SlicedWake? sliced = null;
        op.Step = () =>
        {
            var budget = op.Priority == LoadPriority.Low ? LowPriorityFrameBudget : null;
            var deadline = DeadlineAfter(budget ?? TimeSpan.Zero);
            if (sliced != null) return WakeStep(sliced, deadline);
            build ??= BeginBuild(name, mode);
            // Without a budget, a step a frame, and the objects wake together after the last one in a frame of their own.
            bool more;
            do more = BuildStep(build, last: false);
            while (more && budget != null && System.Diagnostics.Stopwatch.GetTimestamp() < deadline);
            if (more || !build.Ended) return false;
            op.Scene = build.Scene;
            if (budget == null)
            {
                BuildStep(build, last: true);
                return true;
            }
            sliced = new SlicedWake(build);
            return WakeStep(sliced, deadline);
        };
        _operations.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene by name at the end of the next frame's step.</summary>
    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation { SceneName = name, FramesLeft = 1 };
        op.Complete = () =>
        {
            var s = GetSceneByName(name);
            if (s != null) Unload(s);
        };
        _operations.Add(op);
        return op;
    }

    /// <summary>Unloads at once: every object of the scene is destroyed.</summary>
    public bool UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) return false;
        Unload(s);
        return true;
    }

    void Unload(Scene scene)
    {
        foreach (var go in scene.RawRoots.ToList()) _host.DestroyNow(go);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.Count > 0 ? _scenes[0] : new Scene("Untitled", _nextHandle++) { IsLoaded = true };
            if (!_scenes.Contains(ActiveScene)) _scenes.Add(ActiveScene);
        }
        var handlers = SceneUnloaded;
        if (handlers != null) _host.Guard(() => handlers(scene));
    }

    internal void DontDestroyOnLoad(GameObject go) => MoveToScene(go, _persistent);

    /// <summary>Moves the root of an object, with everything under it, into another scene.</summary>
    internal void MoveToScene(GameObject go, Scene scene)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == scene) return;
        root.Scene.RemoveRoot(root);
        scene.AddRoot(root);
        SetScene(root.Transform, scene);
    }

    static void SetScene(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        for (int i = 0; i < t.ChildCount; i++) SetScene(t.GetChild(i), scene);
    }

    internal IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (var s in _scenes) yield return s;
        yield return _persistent;
    }

    /// <summary>Advances pending operations; called once a frame.</summary>
    internal void Step()
    {
        if (_operations.Count == 0) return;
        for (int i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (op.IsDone) continue;
            op.FramesLeft--;
            if (op.FramesLeft > 0)
            {
                op.Progress = 0.9f * (1f - op.FramesLeft / (float)(AsyncLoadFrames + 1));
                continue;
            }
            if (op.Step != null && !op.Step()) continue;
            op.Complete?.Invoke();
            op.Progress = 1f;
            op.IsDone = true;
            _host.Guard(op.RaiseCompleted);
        }
        _operations.RemoveAll(o => o.IsDone);
    }
}
