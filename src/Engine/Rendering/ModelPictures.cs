using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Pictures of 3D models for the UI: a model is built once in a studio far from the world, drawn by its own camera
/// into a render target, and thrown away; the target stays as a sprite (<see cref="Sprite.Texture"/>) any image can
/// show. Pictures are kept per look (a key) in the scene that asked for them and released when that scene goes.
/// Without a window the target is never drawn, but the sprite and its size exist all the same.
/// </summary>
public sealed class ModelPictures : Behaviour
{
    /// <summary>The object layer only studio cameras draw.</summary>
    public const int StudioLayer = 31;

    /// <summary>How far from the world the studios stand, and how far apart, so no camera sees another's model.</summary>
    const float StudioDepth = -20000f;
    const float StudioSpacing = 200f;

    static ModelPictures() => LayerMask.Define(StudioLayer, "Pictures");

    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly List<Studio> _pending = new();
    readonly List<Studio> _shooting = new();
    int _nextSlot;

    sealed class Studio
    {
        public required string Key;
        public required Action<GameObject> Build;
        public required RenderTarget Target;
        public float Padding;
        public GameObject? Root;
        public bool Drawn;
    }

    /// <summary>New pictures drawn per frame at most; more wait for the next frames, so a full menu never stalls one frame.</summary>
    public int PicturesPerFrame { get; set; } = DefaultPicturesPerFrame;

    /// <summary>About 1 ms each for a passenger or a lift: four stay well inside a 60 Hz frame.</summary>
    public const int DefaultPicturesPerFrame = 4;

    /// <summary>Pictures kept.</summary>
    public int Count => _sprites.Count;

    /// <summary>Pictures asked for and not yet drawn.</summary>
    public int PendingCount => _pending.Count + _shooting.Count;

    /// <summary>The picture keeper of a scene, made on first use.</summary>
    public static ModelPictures For(Scene scene)
    {
        foreach (var root in scene.RawRoots)
            if (!root.IsDestroyed && root.GetComponent<ModelPictures>() is { } found) return found;
        var go = new GameObject("ModelPictures");
        go.Host.Scenes.MoveToScene(go, scene);
        return go.AddComponent<ModelPictures>();
    }

    /// <summary>The picture keeper of the scene an object belongs to.</summary>
    public static ModelPictures For(GameObject owner) => For(owner.Scene);

    /// <summary>Whether a picture of that look exists (drawn or waiting).</summary>
    public bool Has(string key) => _sprites.ContainsKey(key);

    /// <summary>
    /// The picture of a look: the first call queues it; within a frame or a few the model is built with
    /// <paramref name="build"/> (under a root at the studio's origin, seen from the front: the camera looks along +z),
    /// drawn once and thrown away. Later calls return the same sprite. The model is framed to its renderers' bounds
    /// with <paramref name="padding"/> (a fraction of its size) around it.
    /// </summary>
    public Sprite Get(string key, Action<GameObject> build, int width, int height, float padding = 0.08f)
    {
        if (_sprites.TryGetValue(key, out var sprite)) return sprite;
        var target = new RenderTarget(width, height) { Name = "Picture " + key };
        _pending.Add(new Studio { Key = key, Build = build, Target = target, Padding = padding });
        sprite = new Sprite(key, SpriteShape.Rectangle, new Vector2(width, height)) { Texture = target };
        _sprites[key] = sprite;
        return sprite;
    }

    // Studios open in the late update, so the models they hold are posed and drawn in the same frame; the
    // building is spread over frames with the drawing.
    protected override void LateUpdate()
    {
        for (int i = _shooting.Count - 1; i >= 0; i--)
        {
            if (!_shooting[i].Drawn) continue;
            Destroy(_shooting[i].Root);
            _shooting.RemoveAt(i);
        }
        int open = System.Math.Min(System.Math.Max(1, PicturesPerFrame), _pending.Count);
        for (int i = 0; i < open; i++) Open(_pending[i]);
        _pending.RemoveRange(0, open);
    }

    void Open(Studio studio)
    {
        var root = new GameObject("Studio " + studio.Key, Transform);
        root.Transform.Position = new Vector3(_nextSlot++ * StudioSpacing, StudioDepth, 0f);
        studio.Root = root;
        try
        {
            studio.Build(new GameObject("Model", root.Transform));
        }
        catch (Exception e)
        {
            // A look that cannot be built stays an empty picture; the others go on.
            Host.Log.Exception(e);
            Destroy(root);
            return;
        }
        var camera = new GameObject("Camera", root.Transform).AddComponent<Camera>();
        camera.TargetTexture = studio.Target;
        camera.CullingMask = 1 << StudioLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Depth = -1000f;
        camera.PostRender += _ => studio.Drawn = true;
        SetLayer(root.Transform);
        Aim(camera, root, studio.Padding);
        _shooting.Add(studio);
    }

    protected override void OnDestroy()
    {
        foreach (var sprite in _sprites.Values)
            (sprite.Texture as RenderTarget)?.Release();
        foreach (var studio in _shooting)
            if (studio.Root != null) Destroy(studio.Root);
        _sprites.Clear();
        _pending.Clear();
        _shooting.Clear();
        base.OnDestroy();
    }

    static void SetLayer(Transform t)
    {
        t.GameObject.Layer = StudioLayer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }

    static void Aim(Camera camera, GameObject root, float padding)
    {
        // The model's solid parts decide the framing; effects (particles, lines) may reach anywhere.
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        bool any = false;
        var bounds = new Bounds(root.Transform.Position, Vector3.Zero);
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (!any) bounds = r.Bounds;
            else bounds.Encapsulate(r.Bounds);
            any = true;
        }
        var (position, size) = Frame(bounds, camera.Aspect, padding);
        camera.Orthographic = true;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Quaternion.Identity;
        camera.OrthographicSize = size;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = bounds.Size.Z + 20f;
    }

    /// <summary>
    /// Where an orthographic camera looking along +z stands and how large its view is (half height) to show the
    /// box whole, centred, with <paramref name="padding"/> of its size around it, in a view of that aspect.
    /// </summary>
    public static (Vector3 Position, float OrthographicSize) Frame(Bounds bounds, float aspect, float padding)
    {
        var e = Vector3.Max(bounds.Extents, new Vector3(1e-3f));
        float half = MathF.Max(e.Y, e.X / MathF.Max(aspect, 1e-3f)) * (1f + 2f * MathF.Max(0f, padding));
        return (bounds.Center - new Vector3(0f, 0f, e.Z + 10f), half);
    }
}
