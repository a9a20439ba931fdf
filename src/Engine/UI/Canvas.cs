using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in virtual-screen pixels, sized by its scaler.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world like any object and projected to the screen.</summary>
    WorldSpace,
}

/// <summary>
/// Maps world points to virtual-screen pixels for world-space canvases. The renderer's cameras can implement it;
/// until one is set, canvases use <see cref="UISystem.DefaultProjection"/>, an orthographic view from the front.
/// The UI assumes the mapping of a canvas plane is affine (true for orthographic cameras) when it converts
/// screen points back to rect coordinates.
/// </summary>
public interface ICanvasProjection
{
    Vector2 WorldToScreen(Vector3 world);

    /// <summary>
    /// The same mapping as one matrix, when it is one: a world point times it gives screen x and y to divide by w.
    /// Graphics then place all their vertices through one matrix a frame; false leaves them to
    /// <see cref="WorldToScreen"/> point by point.
    /// </summary>
    bool TryGetWorldToScreen(out Matrix4x4 worldToScreen)
    {
        worldToScreen = default;
        return false;
    }
}

/// <summary>An orthographic camera looking along +z at <see cref="Center"/>, <see cref="OrthographicSize"/> world units from the middle to the top of the screen.</summary>
public sealed class OrthographicFrontProjection : ICanvasProjection
{
    readonly UISystem _system;

    public OrthographicFrontProjection(UISystem system) => _system = system;

    public Vector2 Center { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    public Vector2 WorldToScreen(Vector3 world)
    {
        float ppu = _system.ScreenHeight / (2f * OrthographicSize);
        return new Vector2(_system.ScreenWidth * 0.5f + (world.X - Center.X) * ppu,
            _system.ScreenHeight * 0.5f + (world.Y - Center.Y) * ppu);
    }

    public bool TryGetWorldToScreen(out Matrix4x4 worldToScreen)
    {
        float ppu = _system.ScreenHeight / (2f * OrthographicSize);
        worldToScreen = Matrix4x4.Identity;
        worldToScreen.M11 = ppu;
        worldToScreen.M22 = ppu;
        worldToScreen.M33 = 0f;
        worldToScreen.M41 = _system.ScreenWidth * 0.5f - Center.X * ppu;
        worldToScreen.M42 = _system.ScreenHeight * 0.5f - Center.Y * ppu;
        return true;
    }
}

/// <summary>Any function as a projection (a camera's world-to-screen, for example).</summary>
public sealed class DelegateProjection(Func<Vector3, Vector2> map) : ICanvasProjection
{
    public Vector2 WorldToScreen(Vector3 world) => map(world);
}

/// <summary>
/// The root of a UI tree, or a nested canvas. Root and override-sorting canvases draw their trees as one batch
/// ordered by <see cref="SortingOrder"/>; everything else inside draws in hierarchy order. A disabled canvas hides
/// its whole tree from drawing and from pointer hits.
/// </summary>
public sealed class Canvas : Behaviour
{
    CanvasRenderMode _renderMode;
    int _sortingOrder;
    bool _overrideSorting;
    float _scaleFactor = 1f;
    internal readonly Vector2[] ProjectionKey = new Vector2[4];
    internal bool ProjectionChanged = true;
    /// <summary>A world canvas's world-to-screen matrix as its projection gave it at this frame's walk; null when it gives none.</summary>
    internal Matrix4x4? FrameWorldToScreen;
    internal int RegistrationOrder;

    public RectTransform RectTransform => UIParts.RectOf(GameObject);

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set { _renderMode = value; ProjectionChanged = true; }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, UISortKeys.MinSortingOrder, UISortKeys.MaxSortingOrder);
    }

    /// <summary>A nested canvas with this set draws with its own sorting order instead of its parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>
    /// Named sorting layer (the engine's <see cref="Engine.Rendering.SortingLayer"/> list): canvases on a later layer
    /// draw above those on earlier ones, whatever their orders; unknown names count as "Default".
    /// </summary>
    public string SortingLayerName { get; set; } = "Default";

    internal int SortingLayerIndex(UISystem sys) => Math.Clamp(Engine.Rendering.SortingLayer.GetLayerValueFromName(SortingLayerName) + 8, 0, 15);

    /// <summary>Projection of a world-space canvas; null uses the UI's default.</summary>
    public ICanvasProjection? Projection { get; set; }

    /// <summary>Virtual pixels per canvas unit of a root overlay canvas (set by its scaler).</summary>
    public float ScaleFactor
    {
        get => RootCanvas is { } r && r != this ? r.ScaleFactor : _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t is RectTransform rt && rt.CanvasPart is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The outermost enabled canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t is RectTransform rt && rt.CanvasPart is { } c && c.IsActiveAndEnabled) root = c;
            return root;
        }
    }

    internal bool IsDrawRoot => _overrideSorting || IsRootCanvas;

    // A disabled canvas hides nested canvases too, override-sorted or not.
    internal bool HiddenByAncestor
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t is RectTransform rt && rt.CanvasPart is { } c && !c.IsDestroyed && !c.Enabled) return true;
            return false;
        }
    }

    /// <summary>The sorting order this canvas's items are drawn with.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsDrawRoot) return _sortingOrder;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t is RectTransform rt && rt.CanvasPart is { } c && c.IsActiveAndEnabled && c.IsDrawRoot) return c._sortingOrder;
            return _sortingOrder;
        }
    }

    /// <summary>Where a world point of this canvas's tree lands on the virtual screen.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var root = RootCanvas;
        if (root._renderMode == CanvasRenderMode.ScreenSpaceOverlay) return new Vector2(world.X, world.Y);
        var p = root.Projection ?? UISystem.For(Host).DefaultProjection;
        return p.WorldToScreen(world);
    }

    /// <summary>Runs pending layout and rect updates of every canvas now.</summary>
    public static void ForceUpdateCanvases() => UISystem.For(Hosting.EngineHost.RequireCurrent()).ForceUpdateCanvases();

    protected override void Awake()
    {
        var rt = RectTransform;
        rt.CanvasPart = this;
    }

    protected override void OnEnable()
    {
        RectTransform.CanvasPart = this;
        UISystem.For(Host).RegisterCanvas(this);
    }

    protected override void OnDisable() => UISystem.For(Host).UnregisterCanvas(this);

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.CanvasPart == this) rt.CanvasPart = null;
    }

    // Keeps the root overlay rect covering the screen at the scaler's factor.
    internal void UpdateRootRect(UISystem sys)
    {
        if (_renderMode != CanvasRenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) _scaleFactor = scaler.ComputeScaleFactor(sys.ScreenWidth, sys.ScreenHeight);
        var rt = RectTransform;
        float s = _scaleFactor;
        var size = new Vector2(sys.ScreenWidth / s, sys.ScreenHeight / s);
        if (rt.LocalScale != new Vector3(s, s, 1f)) rt.LocalScale = new Vector3(s, s, 1f);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero; }
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector2(sys.ScreenWidth * 0.5f, sys.ScreenHeight * 0.5f);
        if (rt.Parent != null)
        {
            var world = new Vector3(pos, rt.Position.Z);
            if (rt.Position != world) rt.Position = world;
        }
        else if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
    }

    internal void CheckProjection(UISystem sys)
    {
        var rt = RectTransform;
        var m = rt.LocalToWorldMatrix;
        FrameWorldToScreen = _renderMode == CanvasRenderMode.WorldSpace && (Projection ?? sys.DefaultProjection).TryGetWorldToScreen(out var toScreen)
            ? toScreen
            : null;
        Span<Vector3> probes = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        bool changed = false;
        // With the projection's matrix at hand the probes go through it too, not through the projection's lookups.
        var probeToScreen = FrameWorldToScreen is { } worldToScreen ? m * worldToScreen : default;
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(probes[i], m);
            var q = Vector4.Transform(new Vector4(probes[i], 1f), probeToScreen);
            var p = _renderMode == CanvasRenderMode.ScreenSpaceOverlay
                ? new Vector2(w.X, w.Y)
                : FrameWorldToScreen != null && MathF.Abs(q.W) >= 1e-12f
                    ? new Vector2(q.X / q.W, q.Y / q.W)
                    : (Projection ?? sys.DefaultProjection).WorldToScreen(w);
            if (p != ProjectionKey[i]) { ProjectionKey[i] = p; changed = true; }
        }
        // Overlay canvases move their graphics through placement changes; only world canvases need the probe.
        ProjectionChanged = ProjectionChanged || (changed && _renderMode == CanvasRenderMode.WorldSpace);
    }
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Scales a root overlay canvas so layouts authored at the reference resolution fit other screens.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public int NativeWidth => (int)MathF.Round(ReferenceResolution.X);
    public int NativeHeight => (int)MathF.Round(ReferenceResolution.Y);

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2f, MathUtil.Lerp(lw, lh, MatchWidthOrHeight));
    }
}

/// <summary>Lets pointer events reach the graphics of its canvas; switch it off to make a canvas ignore the pointer.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>
/// Sort keys of UI items: world-space canvases below overlays, then sorting layer, canvas sorting order, the
/// canvas's slot among canvases with the same layer and order, and hierarchy order. Layout of the bits, high to
/// low: [overlay: 1][layer: 4][sorting order + 32768: 16][slot: 8][index: 24][gap: 8]. The low
/// <see cref="WorldGap"/> bits are free and whole ranges lie between canvases, so world items can take keys
/// between two canvases (for example <c>CanvasBase(1) - 1</c> draws above every overlay canvas of order 0 on the
/// first layer and below those of order 1).
/// </summary>
public static class UISortKeys
{
    public const int MinSortingOrder = -32768;
    public const int MaxSortingOrder = 32767;
    public const int MaxSortingLayers = 16;
    public const int WorldGap = 8;

    /// <summary>The key base of a canvas; <paramref name="layer"/> is the sorting layer value + 8 (8 is "Default").</summary>
    public static long CanvasBase(int sortingOrder, int layer = 8, bool overlay = true) =>
        Engine.Rendering.DrawList.LayerOrderBase(layer - 8, sortingOrder, overlay);

    public static long Make(int sortingOrder, int slot, int index, int layer = 8, bool overlay = true) =>
        CanvasBase(sortingOrder, layer, overlay) | ((long)(slot & 0xFF) << (24 + WorldGap)) | ((long)(index & 0xFFFFFF) << WorldGap);
}
