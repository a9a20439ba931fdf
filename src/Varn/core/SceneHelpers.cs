using Engine;
using Engine.Rendering;

namespace Varn.Helpers;

/// <summary>A scene to add, with objects to switch off and on once it starts loading.</summary>
[Serializable]
public sealed class SceneSetup
{
    string _sceneName = "";
    List<GameObject> _objectsToDisable = new();
    List<GameObject> _objectsToEnable = new();

    public string SceneName
    {
        get => _sceneName;
        set => _sceneName = value ?? "";
    }

    public List<GameObject> ObjectsToDisable
    {
        get => _objectsToDisable;
        set => _objectsToDisable = value ?? new();
    }

    public List<GameObject> ObjectsToEnable
    {
        get => _objectsToEnable;
        set => _objectsToEnable = value ?? new();
    }
}

/// <summary>Loads further scenes additively the first time its object is enabled.</summary>
public class AddSceneAdditive : VarnBase
{
    List<SceneSetup> _scenesToAdd = new();
    bool _hasStarted;

    public List<SceneSetup> ScenesToAdd
    {
        get => _scenesToAdd;
        set => _scenesToAdd = value ?? new();
    }

    public bool HasStarted => _hasStarted;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_hasStarted) return;
        _hasStarted = true;
        foreach (var setup in _scenesToAdd)
        {
            Host.Scenes.LoadSceneAsync(setup.SceneName, LoadSceneMode.Additive);
            foreach (var go in setup.ObjectsToDisable)
                if (EngineObject.IsAlive(go)) go.SetActive(false);
            foreach (var go in setup.ObjectsToEnable)
                if (EngineObject.IsAlive(go)) go.SetActive(true);
        }
    }

    /// <summary>The authoring default: add "Main" and switch this object off.</summary>
    public void Reset()
    {
        var setup = new SceneSetup { SceneName = "Main" };
        setup.ObjectsToDisable.Add(GameObject);
        _scenesToAdd.Add(setup);
    }
}

/// <summary>
/// Counts and announces visibility changes of a renderer (by default the object's own), as the renderer reports
/// them; <see cref="OnBecameVisible"/> and <see cref="OnBecameInvisible"/> can also be called directly.
/// </summary>
public class RendererHandler : Behaviour
{
    Renderer? _renderer;
    Renderer? _watched;

    public int TimesBecomeVisible;
    public int TimesBecomeInvisible;

    public event Action<Renderer?, int>? BecameVisible;
    public event Action<Renderer?, int>? BecameInvisible;

    public Renderer? Renderer
    {
        get => _renderer;
        set
        {
            _renderer = value;
            Watch(value);
        }
    }

    protected override void Awake()
    {
        if (_renderer == null) Reset();
        else Watch(_renderer);
    }

    protected override void OnDestroy() => Watch(null);

    void Watch(Renderer? renderer)
    {
        if (_watched == renderer) return;
        if (_watched != null)
        {
            _watched.BecameVisible -= Seen;
            _watched.BecameInvisible -= Lost;
        }
        _watched = renderer;
        if (renderer != null)
        {
            renderer.BecameVisible += Seen;
            renderer.BecameInvisible += Lost;
        }
    }

    void Seen(Renderer _) => OnBecameVisible();
    void Lost(Renderer _) => OnBecameInvisible();

    public void OnBecameVisible()
    {
        TimesBecomeVisible++;
        BecameVisible?.Invoke(_renderer, TimesBecomeVisible);
    }

    public void OnBecameInvisible()
    {
        TimesBecomeInvisible++;
        BecameInvisible?.Invoke(_renderer, TimesBecomeInvisible);
    }

    /// <summary>The authoring default: watch the object's own renderer.</summary>
    public void Reset() => Renderer = GameObject.GetComponent<Renderer>();
}

/// <summary>A scene-held list of assets that can stand in for resource loading.</summary>
public class ResourcesContainer : Behaviour
{
    static ResourcesContainer? _instance;

    public List<EngineObject> Resources = new();

    /// <summary>A load that is done at once.</summary>
    public sealed class FakeResourceRequest
    {
        public FakeResourceRequest(EngineObject? asset) => this.asset = asset;

        public EngineObject? asset;
        public EngineObject? Asset => asset;
        public bool IsDone => true;
        public float Progress => 1f;
    }

    public static ResourcesContainer? Instance
    {
        get
        {
            var host = Engine.Hosting.EngineHost.Current;
            if (host == null) return null;
            if (EngineObject.IsAlive(_instance) && _instance.Host == host) return _instance;
            _instance = GameObject.FindObjectOfType<ResourcesContainer>();
            return _instance;
        }
    }

    public static EngineObject? Load(string name)
    {
        var container = Instance;
        if (container == null) return null;
        foreach (var r in container.Resources)
            if (r != null && r.Name == name) return r;
        return null;
    }

    public static T? Load<T>() where T : EngineObject
    {
        var container = Instance;
        if (container == null) return null;
        var name = typeof(T).Name;
        foreach (var r in container.Resources)
            if (r is T typed && r.Name == name) return typed;
        return null;
    }

    public static FakeResourceRequest LoadAsync<T>() where T : EngineObject => new(Load<T>());
}

/// <summary>Kept for scenes that still carry it; it does nothing.</summary>
public class TestCompression : Behaviour
{
    protected override void Awake() { }
    protected override void Start() { }
    protected override void Update() { }
}
