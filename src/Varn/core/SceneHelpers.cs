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

/// <summary>
/// A camera effect: after each frame, while <see cref="Apply"/> is on, the camera's picture is downsampled, blurred
/// and stretched into <see cref="Output"/> (which a raw image can show behind a popup). The picture on screen stays
/// sharp: the window backend draws straight to the screen, so only the output receives the blur.
/// </summary>
public class ApplyBlur : Behaviour
{
    Action? _afterRender;
    int _downsample = 1;
    float _blurSize = 3f;
    int _blurIterations = 2;

    public bool Apply;

    /// <summary>The picture the blurred frame is written into.</summary>
    public Picture? Output;

    /// <summary>Halvings of the picture before blurring, 0 to 2.</summary>
    public int Downsample
    {
        get => _downsample;
        set => _downsample = System.Math.Clamp(value, 0, 2);
    }

    /// <summary>0 to 10.</summary>
    public float BlurSize
    {
        get => _blurSize;
        set => _blurSize = System.Math.Clamp(value, 0f, 10f);
    }

    /// <summary>1 to 4.</summary>
    public int BlurIterations
    {
        get => _blurIterations;
        set => _blurIterations = System.Math.Clamp(value, 1, 4);
    }

    /// <summary>The size the last blur worked at (after downsampling).</summary>
    public (int Width, int Height) WorkingSize { get; private set; }

    protected override void OnEnable()
    {
        _afterRender ??= AfterRender;
        Host.AddFrameStep(Engine.Hosting.FramePhase.EndOfFrame, _afterRender);
    }

    protected override void OnDisable()
    {
        if (_afterRender != null) Host.RemoveFrameStep(Engine.Hosting.FramePhase.EndOfFrame, _afterRender);
    }

    void AfterRender()
    {
        var camera = GetComponent<Camera>();
        var source = camera == null ? null : Capture(camera);
        if (source == null)
        {
            Host.Log.Warning("ApplyBlur: the render hook's source is null");
            return;
        }
        if (Output == null)
        {
            Host.Log.Warning("ApplyBlur: the render hook's output is null");
            EngineObject.Destroy(this);
            return;
        }
        if (!Apply) return;
        var result = source;
        if (_blurSize >= 0.001f || _blurIterations >= 2)
        {
            result = source.Downsample(_downsample);
            float w = 1f / (1 << _downsample);
            for (int i = 0; i < _blurIterations; i++)
                result.BoxBlur(System.Math.Max(1, (int)MathF.Round(_blurSize * w + i)));
        }
        WorkingSize = (result.Width, result.Height);
        result.ScaleInto(Output);
    }

    Picture? Capture(Camera camera)
    {
        if (camera.TargetTexture is { IsReleased: false } target) return target.ReadPixels(Host);
        var r = camera.PixelRect;
        return r.Width < 1 || r.Height < 1 ? null : ScreenCapture.ReadPixels(r, Host);
    }
}

/// <summary>A scene-held list of assets that can stand in for resource loading.</summary>
public class ResourcesContainer : Behaviour
{
    static readonly Engine.Hosting.HostSlot<ResourcesContainer> _instance = new();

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
            return _instance.GetLiving(host, static () => GameObject.FindObjectOfType<ResourcesContainer>());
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

/// <summary>Kept for scenes that still carry it; it does nothing (and, without hooks, costs no frame time).</summary>
public class TestCompression : Behaviour
{
}
