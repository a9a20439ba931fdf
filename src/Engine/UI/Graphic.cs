using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, whether it takes pointer hits, and a cross-fade multiplier that
/// selectables animate. A graphic keeps one screen mesh and rebuilds it only when something it depends on
/// changed (its rect, placement, colour, the group alpha above it, or the projection of a world canvas).
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.White;
    Color _fadeColor = Color.White;
    Color _fadeFrom, _fadeTo;
    float _fadeElapsed, _fadeDuration;
    bool _fadeRealtime, _fading;
    bool _dirty = true;
    float _builtAlpha = -1f;
    Canvas? _builtCanvas;
    RectTransform? _rect;
    readonly ScreenMesh _mesh = new();

    // This frame's drawing state, filled by the canvas walk.
    internal Canvas? FrameCanvas;
    internal float FrameAlpha = 1f;
    internal bool FrameBlocks = true;
    internal Rect FrameClip;
    internal bool FrameHasClip;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = UIParts.RectOf(GameObject);

    public virtual Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>The alpha of <see cref="Color"/>; a plain property for tweens.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Whether pointer events can stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The cross-fade multiplier on top of <see cref="Color"/>.</summary>
    public Color FadeColor => _fadeColor;

    /// <summary>The canvas that draws this graphic.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The mesh this graphic hands to the draw list (labels draw glyph runs instead).</summary>
    public ScreenMesh Mesh => _mesh;

    /// <summary>The colour vertices get: colour × fade × the group alpha above.</summary>
    protected Color VertexColor(Color baseColor)
    {
        var c = baseColor * _fadeColor;
        c.A *= FrameAlpha;
        return c;
    }

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Asks the layout above to re-flow (size inputs of this graphic changed).</summary>
    public void SetLayoutDirty()
    {
        if (IsAlive(this) && GameObject.Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fades the fade multiplier to a colour (alpha only when <paramref name="useAlpha"/>, else keeping it).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var to = _fadeColor;
        if (useRgb) { to.R = target.R; to.G = target.G; to.B = target.B; }
        if (useAlpha) to.A = target.A;
        StartFade(to, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var to = _fadeColor;
        to.A = alpha;
        StartFade(to, duration, ignoreTimeScale);
    }

    void StartFade(Color to, float duration, bool realtime)
    {
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            _fading = false;
            SetFade(to);
            return;
        }
        _fadeFrom = _fadeColor;
        _fadeTo = to;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeRealtime = realtime;
        if (!_fading)
        {
            _fading = true;
            UISystem.For(Host).AddFade(this);
        }
    }

    void SetFade(Color c)
    {
        if (_fadeColor == c) return;
        _fadeColor = c;
        SetVerticesDirty();
    }

    /// <summary>Advances a running cross-fade; false once it has finished.</summary>
    internal bool StepFade()
    {
        if (!_fading || IsDestroyed) return false;
        _fadeElapsed += _fadeRealtime ? Host.Time.RealDeltaTime : Host.Time.DeltaTime;
        float t = MathUtil.Clamp01(_fadeElapsed / _fadeDuration);
        SetFade(Color.LerpUnclamped(_fadeFrom, _fadeTo, t));
        if (t >= 1f) _fading = false;
        return _fading;
    }

    protected override void Awake() => RectTransform.GraphicPart = this;

    protected override void OnEnable()
    {
        RectTransform.GraphicPart = this;
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        _fading = false;
        SetLayoutDirty();
    }

    protected override void OnDestroy()
    {
        if (_rect is { } rt && rt.GraphicPart == this) rt.GraphicPart = null;
    }

    internal void OnHierarchyChanged() => SetVerticesDirty();

    /// <summary>Builds the geometry in rect-local units through the writer.</summary>
    protected abstract void PopulateMesh(ref MeshWriter writer);

    /// <summary>Called by the canvas walk for each visible graphic each frame.</summary>
    internal void PrepareFrame(Canvas root, long sortKey)
    {
        if (_dirty || _builtAlpha != FrameAlpha || _builtCanvas != root || root.ProjectionChanged)
        {
            _dirty = false;
            _builtAlpha = FrameAlpha;
            _builtCanvas = root;
            Rebuild(root);
        }
        ApplyFrame(sortKey);
    }

    /// <summary>Rebuilds the screen geometry now.</summary>
    protected virtual void Rebuild(Canvas root)
    {
        _mesh.Vertices.Clear();
        _mesh.Indices.Clear();
        var w = new MeshWriter(_mesh, RectTransform.LocalToWorldMatrix, ProjectionOf(root));
        PopulateMesh(ref w);
    }

    /// <summary>Sets the sort key and clip of this frame on the drawn items.</summary>
    protected virtual void ApplyFrame(long sortKey)
    {
        _mesh.SortKey = sortKey;
        _mesh.Clip = FrameHasClip ? FrameClip : null;
    }

    /// <summary>Adds this graphic's items to the frame's draw list.</summary>
    internal virtual void Emit(DrawList list)
    {
        if (_mesh.Indices.Count > 0) list.Meshes.Add(_mesh);
    }

    internal static ICanvasProjection? ProjectionOf(Canvas root) =>
        root.RenderMode == CanvasRenderMode.WorldSpace ? root.Projection ?? UISystem.For(root.Host).DefaultProjection : null;

    /// <summary>Whether a screen point hits this graphic (its rect, by default).</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        if (FrameCanvas == null) return false;
        return RectTransform.ContainsScreenPoint(screen, FrameCanvas);
    }
}

/// <summary>Writes local-space vertices into a screen mesh, projecting them as it goes.</summary>
public ref struct MeshWriter
{
    readonly ScreenMesh _mesh;
    readonly Matrix4x4 _toWorld;
    readonly ICanvasProjection? _projection;

    internal MeshWriter(ScreenMesh mesh, Matrix4x4 toWorld, ICanvasProjection? projection)
    {
        _mesh = mesh;
        _toWorld = toWorld;
        _projection = projection;
    }

    public readonly int VertexCount => _mesh.Vertices.Count;

    public readonly Vector2 ToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), _toWorld);
        return _projection == null ? new Vector2(w.X, w.Y) : _projection.WorldToScreen(w);
    }

    public readonly int AddVertex(Vector2 local, Color color)
    {
        _mesh.Vertices.Add(new ScreenVertex(ToScreen(local), color));
        return _mesh.Vertices.Count - 1;
    }

    public readonly void AddTriangle(int a, int b, int c)
    {
        _mesh.Indices.Add(a);
        _mesh.Indices.Add(b);
        _mesh.Indices.Add(c);
    }

    public readonly void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color color)
    {
        int i = AddVertex(bl, color);
        AddVertex(tl, color);
        AddVertex(tr, color);
        AddVertex(br, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }
}
