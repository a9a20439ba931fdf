using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, whether it takes pointer hits, and a cross-fade multiplier that
/// selectables animate. A graphic keeps one screen mesh and rebuilds it only when something it depends on
/// changed (its rect, colour, the group alpha above it); when only its placement or the projection of a world
/// canvas changed, the geometry it built is placed on the screen again through one matrix.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.White;
    Color _fadeColor = Color.White;
    Color _fadeFrom, _fadeTo;
    float _fadeElapsed, _fadeDuration;
    bool _fadeRealtime, _fading;
    bool _dirty = true;
    bool _placementDirty;
    float _builtAlpha = -1f;
    Canvas? _builtCanvas;
    RectTransform? _rect;
    readonly ScreenMesh _mesh = new();
    // The mesh's vertices in rect-local units, one for each screen vertex.
    readonly List<Vector2> _localVertices = new();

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

    /// <summary>The graphic or one above it moved, turned or scaled: its geometry stays, its screen place changes.</summary>
    internal void SetPlacementDirty() => _placementDirty = true;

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
        if (_dirty || _builtAlpha != FrameAlpha || _builtCanvas != root)
        {
            _dirty = false;
            _placementDirty = false;
            _builtAlpha = FrameAlpha;
            _builtCanvas = root;
            Rebuild(root);
        }
        else if (_placementDirty || root.ProjectionChanged)
        {
            _placementDirty = false;
            Reproject(root);
        }
        ApplyFrame(sortKey);
    }

    /// <summary>A writer from this graphic's rect-local units to the screen of its canvas, with this frame's matrix.</summary>
    protected MeshWriter ScreenWriter(Canvas root) =>
        new(_mesh, _localVertices, RectTransform.LocalToWorldMatrix, ProjectionOf(root), root.FrameWorldToScreen);

    /// <summary>Rebuilds the screen geometry now.</summary>
    protected virtual void Rebuild(Canvas root)
    {
        _mesh.Vertices.Clear();
        _mesh.Indices.Clear();
        _localVertices.Clear();
        var w = ScreenWriter(root);
        PopulateMesh(ref w);
    }

    /// <summary>Places the geometry built last again, after only its placement or its canvas's projection changed.</summary>
    protected virtual void Reproject(Canvas root)
    {
        var w = ScreenWriter(root);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_mesh.Vertices);
        for (int i = 0; i < vertices.Length; i++) vertices[i] = vertices[i] with { Position = w.ToScreen(_localVertices[i]) };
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

/// <summary>
/// Writes local-space vertices into a screen mesh, projecting them as it goes: through one matrix from local units to
/// the screen when the canvas's projection is one, else point by point.
/// </summary>
public ref struct MeshWriter
{
    readonly ScreenMesh _mesh;
    readonly List<Vector2>? _local;
    readonly Matrix4x4 _toWorld;
    readonly ICanvasProjection? _projection;
    readonly Matrix4x4 _toScreen;
    readonly bool _hasToScreen;

    internal MeshWriter(ScreenMesh mesh, List<Vector2>? local, Matrix4x4 toWorld, ICanvasProjection? projection, Matrix4x4? worldToScreen)
    {
        _mesh = mesh;
        _local = local;
        _toWorld = toWorld;
        _projection = projection;
        if (projection != null && worldToScreen is { } m)
        {
            _toScreen = toWorld * m;
            _hasToScreen = true;
        }
    }

    public readonly int VertexCount => _mesh.Vertices.Count;

    public readonly Vector2 ToScreen(Vector2 local)
    {
        if (_hasToScreen)
        {
            var q = Vector4.Transform(new Vector4(local.X, local.Y, 0f, 1f), _toScreen);
            // A point on the plane of a perspective camera has no place on the screen: the projection decides.
            if (MathF.Abs(q.W) >= 1e-12f) return new Vector2(q.X / q.W, q.Y / q.W);
        }
        var w = Vector3.Transform(new Vector3(local, 0f), _toWorld);
        return _projection == null ? new Vector2(w.X, w.Y) : _projection.WorldToScreen(w);
    }

    public readonly int AddVertex(Vector2 local, Color color)
    {
        _mesh.Vertices.Add(new ScreenVertex(ToScreen(local), color));
        _local?.Add(local);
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
