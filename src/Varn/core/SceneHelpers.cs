using Engine;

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
/// Counts and announces visibility changes of a renderer. The renderer's owner reports them by calling
/// <see cref="OnBecameVisible"/> and <see cref="OnBecameInvisible"/> (or sending those messages).
/// </summary>
public class RendererHandler : Behaviour
{
    Component? _renderer;

    public int TimesBecomeVisible;
    public int TimesBecomeInvisible;

    public event Action<Component?, int>? BecameVisible;
    public event Action<Component?, int>? BecameInvisible;

    public Component? Renderer
    {
        get => _renderer;
        set => _renderer = value;
    }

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
    public void Reset()
    {
        var type = EngineComponentTypes.Renderer;
        _renderer = type == null ? null : GameObject.GetComponent(type);
    }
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
