using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>What the render system hands a renderer for one camera while it builds the draw list.</summary>
internal struct EmitContext
{
    public DrawList List;
    public int View;
    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public Quaternion CameraRotation;
    public bool InterfaceAllowed;
    public int Sequence;
}

/// <summary>
/// Makes something visible in the world. Carries materials (its own instances once <see cref="Material"/> is
/// read), a sorting layer and order, and world bounds that are computed without any window. The render system
/// collects enabled renderers on active objects each frame; <see cref="BecameVisible"/> and
/// <see cref="BecameInvisible"/> tell when any camera starts or stops seeing it.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material[] _shared;
    bool _instanced;
    string _sortingLayerName = "Default";
    int _sortingLayerValue;

    protected Renderer(Material defaultMaterial)
    {
        _shared = [defaultMaterial];
        _drawMaterial = defaultMaterial;
    }

    // The first material, kept beside the list: the draw list reads it for every item without going through the array.
    Material? _drawMaterial;

    void MaterialsChanged()
    {
        _drawMaterial = _shared.Length > 0 ? _shared[0] : null;
        DrawChanged();
    }

    /// <summary>The first shared material; setting it replaces every material.</summary>
    public Material SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : DefaultMaterials.Lit;
        set
        {
            _shared = [value ?? throw new ArgumentNullException(nameof(value))];
            _instanced = false;
            MaterialsChanged();
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])_shared.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shared = (Material[])value.Clone();
            _instanced = false;
            MaterialsChanged();
        }
    }

    /// <summary>This renderer's own first material; made from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            EnsureInstances();
            return _shared.Length > 0 ? _shared[0] : DefaultMaterials.Lit;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_shared.Length == 0) _shared = [value];
            else _shared[0] = value;
            _instanced = true;
            MaterialsChanged();
        }
    }

    /// <summary>This renderer's own materials, instanced on first use. The array is a copy; assign it back to change the list.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureInstances();
            return (Material[])_shared.Clone();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shared = (Material[])value.Clone();
            _instanced = true;
            MaterialsChanged();
        }
    }

    public int MaterialCount => _shared.Length;

    void EnsureInstances()
    {
        if (_instanced) return;
        for (int i = 0; i < _shared.Length; i++) _shared[i] = new Material(_shared[i]);
        _instanced = true;
        MaterialsChanged();
    }

    /// <summary>The material drawn with (the first one).</summary>
    internal Material DrawMaterial => _drawMaterial ?? DefaultMaterials.Lit;

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
            _sortingLayerValue = SortingLayer.GetLayerValueFromName(_sortingLayerName);
            _sortKey = null;
            DrawChanged();
        }
    }

    /// <summary>The drawing rank of the sorting layer (see <see cref="SortingLayer"/>).</summary>
    public int SortingLayerValue => _sortingLayerValue;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            _sortKey = null;
            DrawChanged();
        }
    }

    int _sortingOrder;
    long? _sortKey;

    /// <summary>The object layer, used by camera culling.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>Seen by at least one camera in the last built frame.</summary>
    public bool IsVisible { get; private set; }

    public event Action<Renderer>? BecameVisible;
    public event Action<Renderer>? BecameInvisible;

    /// <summary>The box around the drawn shape in local space (before the transform).</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world axis-aligned box of the local bounds under the full transform (rotation and negative scale included).</summary>
    public virtual Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>The axis-aligned box around a box under a matrix.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ex };
    }

    /// <summary>Whether this kind always blends (sprites, text, lines, particles).</summary>
    internal virtual bool AlwaysBlended => false;

    internal WorldPass PassFor(Material m, in EmitContext ctx)
    {
        if (ctx.InterfaceAllowed && _sortingLayerValue >= SortingLayer.FirstInterfaceLayer) return WorldPass.Interface;
        return AlwaysBlended || m.IsBlended ? WorldPass.Transparent : WorldPass.Opaque;
    }

    internal long SortKey => _sortKey ??= DrawList.MakeSortKey(_sortingLayerValue, _sortingOrder, 0);

    /// <summary>Adds what this renderer draws through one camera.</summary>
    internal abstract void Emit(ref EmitContext ctx);

    internal void AddItem(ref EmitContext ctx, Mesh mesh, in Matrix4x4 model, Material material, Color tint)
    {
        var pos = model.Translation;
        var color = material.Color * tint;
        var pass = PassFor(material, ctx);
        if (pass == WorldPass.Opaque && color.A < 0.999f) pass = WorldPass.Transparent;
        if (color.A <= 0.001f) return;
        ctx.List.WorldItems.Add(new WorldItem
        {
            Mesh = mesh,
            Model = model,
            Material = material,
            Shading = material.Shader.Kind,
            Color = color,
            View = ctx.View,
            Pass = pass,
            SortKey = SortKey,
            Depth = Vector3.Dot(pos - ctx.CameraPosition, ctx.CameraForward),
            Source = this,
            Sequence = ctx.Sequence++,
        });
    }

    // ---- registry and visibility ----

    protected sealed override void Awake()
    {
        _sortingLayerValue = SortingLayer.GetLayerValueFromName(_sortingLayerName);
        _sortKey = null;
        RenderSystem.For(Host).Register(this);
        var go = GameObject;
        NextOnObject = go.FirstRenderer;
        go.FirstRenderer = this;
        OnRendererAwake();
    }

    protected sealed override void OnEnable()
    {
        DrawChanged();
        OnRendererEnable();
    }

    protected sealed override void OnDisable()
    {
        DrawChanged();
        OnRendererDisable();
    }

    internal virtual void OnRendererAwake() { }
    internal virtual void OnRendererEnable() { }
    internal virtual void OnRendererDisable() { }

    internal override void OnComponentDestroyed()
    {
        var go = GameObject;
        if (ReferenceEquals(go.FirstRenderer, this)) go.FirstRenderer = NextOnObject;
        else
            for (var r = go.FirstRenderer; r != null; r = r.NextOnObject)
                if (ReferenceEquals(r.NextOnObject, this))
                {
                    r.NextOnObject = NextOnObject;
                    break;
                }
        NextOnObject = null;
        RenderSystem.For(Host).Unregister(this);
    }

    /// <summary>The render system that keeps this renderer's draw between frames, and where.</summary>
    internal RenderSystem? KeptBy;
    internal int KeptAt;

    /// <summary>The next renderer on the same object (the object keeps the first).</summary>
    internal Renderer? NextOnObject;

    /// <summary>Something the draw list reads of this renderer changed: it is read again in the next build.</summary>
    internal void DrawChanged() => KeptBy?.Stale(KeptAt);

    /// <summary>Tells the renderer whether a camera saw it in the frame just built, raising the events on a change.</summary>
    internal void UpdateVisibility(EngineHost host, bool seen)
    {
        if (seen == IsVisible) return;
        IsVisible = seen;
        var handler = seen ? BecameVisible : BecameInvisible;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { host.LogException(e); }
    }
}

/// <summary>Shared default materials of the renderers (copied per renderer as soon as one is tinted).</summary>
public static class DefaultMaterials
{
    public static readonly Material Lit = new(Shader.Lit, "Default-Lit");
    public static readonly Material Sprite = new(Shader.Unlit, "Default-Sprite");
    public static readonly Material Line = new(Shader.Unlit, "Default-Line");
    public static readonly Material Text = new(Shader.Unlit, "Default-Text");
    public static readonly Material Particle = new(Shader.Unlit, "Default-Particle");
}

/// <summary>Draws a mesh (a generated primitive or one built in code) with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshRenderer() : base(DefaultMaterials.Lit) { }

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            DrawChanged();
        }
    }

    Mesh? _mesh;

    /// <summary>The same mesh; kept for code that names it as shared.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    // The world box of the last frame, kept until the mesh or the placement changes: scenery mostly stands still.
    Bounds _worldBounds;
    Mesh? _boundsMesh;
    Transform? _boundsTransform;
    int _boundsMeshVersion, _boundsWorldVersion;

    /// <summary>Without a mesh: an empty box at the object's position.</summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds { Center = Transform.Position };
            var t = Transform;
            var version = t.WorldVersion;
            if (!ReferenceEquals(mesh, _boundsMesh) || !ReferenceEquals(t, _boundsTransform) || mesh.Version != _boundsMeshVersion ||
                version != _boundsWorldVersion)
            {
                _worldBounds = TransformBounds(mesh.Bounds, t.LocalToWorldMatrix);
                (_boundsMesh, _boundsTransform, _boundsMeshVersion, _boundsWorldVersion) = (mesh, t, mesh.Version, version);
            }
            return _worldBounds;
        }
    }

    internal override void Emit(ref EmitContext ctx)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var model = Transform.LocalToWorldMatrix;
        AddItem(ref ctx, mesh, model, DrawMaterial, Color.White);
    }
}

/// <summary>A flat generated shape in the object's xy plane, facing the viewer, with a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer() : base(DefaultMaterials.Sprite) { }

    public SpriteShape Shape { get; set; } = SpriteShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle or thickness of a ring, as a fraction of the size (0 picks a default).</summary>
    public float ShapeParameter { get; set; }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal override bool AlwaysBlended => true;

    public Mesh Mesh => Primitives.Sprite(Shape, ShapeParameter);

    public override Bounds LocalBounds => new(Vector3.Zero, new Vector3(MathF.Abs(Size.X), MathF.Abs(Size.Y), 0f));

    internal override void Emit(ref EmitContext ctx)
    {
        var scale = Matrix4x4.CreateScale(FlipX ? -Size.X : Size.X, FlipY ? -Size.Y : Size.Y, 1f);
        AddItem(ref ctx, Mesh, scale * Transform.LocalToWorldMatrix, DrawMaterial, Color);
    }
}

/// <summary>A polyline of flat segments facing the camera: points in world or local space, a width and a colour.</summary>
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> _points = new();

    public LineRenderer() : base(DefaultMaterials.Line) { }

    /// <summary>Points are world positions when true, else local to this object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector3.Zero);
            _pointsVersion++;
        }
    }

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 position)
    {
        _points[index] = position;
        _pointsVersion++;
    }

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        _points.Clear();
        for (int i = 0; i < positions.Count; i++) _points.Add(positions[i]);
        _pointsVersion++;
    }

    internal override bool AlwaysBlended => true;

    Vector3 WorldPoint(int i) => UseWorldSpace ? _points[i] : Transform.TransformPoint(_points[i]);

    // The points in the world and the box around them, kept until the points or (for local points) the placement
    // change: the bounds and every camera's segments read them each frame.
    readonly List<Vector3> _worldPoints = new();
    Vector3 _worldMin, _worldMax;
    int _pointsVersion, _builtPointsVersion = -1, _builtWorldVersion;
    bool _builtWorldSpace;
    Transform? _builtTransform;

    List<Vector3> WorldPoints()
    {
        bool worldSpace = UseWorldSpace;
        var t = Transform;
        int version = worldSpace ? 0 : t.WorldVersion;
        if (_builtPointsVersion == _pointsVersion && _builtWorldSpace == worldSpace &&
            (worldSpace || (ReferenceEquals(t, _builtTransform) && version == _builtWorldVersion)))
            return _worldPoints;
        _worldPoints.Clear();
        for (int i = 0; i < _points.Count; i++)
        {
            var p = WorldPoint(i);
            _worldPoints.Add(p);
            _worldMin = i == 0 ? p : Vector3.Min(_worldMin, p);
            _worldMax = i == 0 ? p : Vector3.Max(_worldMax, p);
        }
        (_builtPointsVersion, _builtWorldSpace, _builtTransform, _builtWorldVersion) = (_pointsVersion, worldSpace, t, version);
        return _worldPoints;
    }

    public override Bounds LocalBounds
    {
        get
        {
            if (_points.Count == 0) return default;
            var min = _points[0];
            var max = min;
            foreach (var p in _points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min - new Vector3(Width * 0.5f), max + new Vector3(Width * 0.5f));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (_points.Count == 0) return new Bounds { Center = Transform.Position };
            WorldPoints();
            var half = new Vector3(Width * 0.5f);
            return Bounds.FromMinMax(_worldMin - half, _worldMax + half);
        }
    }

    internal override void Emit(ref EmitContext ctx)
    {
        int n = _points.Count;
        if (n < 2 || Width <= 0f) return;
        var quad = Mesh.Quad();
        var material = DrawMaterial;
        var points = WorldPoints();
        int segments = Loop && n > 2 ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            var dir = d / len;
            var side = Vector3.Cross(ctx.CameraForward, dir);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(side);
            // Segments overlap by half a width at joints so bends show no gaps.
            float ext = len + (n > 2 ? Width : 0f);
            var mid = (a + b) * 0.5f;
            var model = new Matrix4x4(
                dir.X * ext, dir.Y * ext, dir.Z * ext, 0,
                side.X * Width, side.Y * Width, side.Z * Width, 0,
                ctx.CameraForward.X, ctx.CameraForward.Y, ctx.CameraForward.Z, 0,
                mid.X, mid.Y, mid.Z, 1);
            AddItem(ref ctx, quad, model, material, Color);
        }
    }
}

/// <summary>Where a text block sits relative to its object's position.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text in the world (floor numbers, score labels), drawn with the UI font in the object's xy plane.</summary>
public sealed class TextRenderer : Renderer
{
    string _text = "";
    bool _bold;
    ITextMeasurer? _measuredWith;
    string? _measuredText;
    bool _measuredBold;
    float _blockWidth;
    int _lineCount = 1;

    public TextRenderer() : base(DefaultMaterials.Text) { }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font size in local units: the height from the font's ascent to its descent.</summary>
    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public bool Bold
    {
        get => _bold;
        set => _bold = value;
    }

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    internal override bool AlwaysBlended => true;

    ITextMeasurer Measurer => Host.TryGetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    void Measure()
    {
        var m = Measurer;
        if (ReferenceEquals(m, _measuredWith) && ReferenceEquals(_text, _measuredText) && _bold == _measuredBold) return;
        _measuredWith = m;
        _measuredText = _text;
        _measuredBold = _bold;
        float width = 0f, line = 0f;
        int lines = 1;
        foreach (var c in _text)
        {
            if (c == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            line += m.Advance(c, 1f);
        }
        _blockWidth = MathF.Max(width, line);
        _lineCount = lines;
    }

    /// <summary>Width and height of the text block in local units.</summary>
    public Vector2 BlockSize
    {
        get
        {
            Measure();
            return new Vector2(_blockWidth, _lineCount * Measurer.LineHeight(1f) * LineSpacing) * Size;
        }
    }

    /// <summary>The block's top-left corner in local units.</summary>
    Vector2 TopLeft(Vector2 size)
    {
        int a = (int)Anchor;
        float x = (a % 3) switch { 0 => 0f, 1 => -size.X * 0.5f, _ => -size.X };
        float y = (a / 3) switch { 0 => 0f, 1 => size.Y * 0.5f, _ => size.Y };
        return new Vector2(x, y);
    }

    public override Bounds LocalBounds
    {
        get
        {
            var size = BlockSize;
            var tl = TopLeft(size);
            return new Bounds(new Vector3(tl.X + size.X * 0.5f, tl.Y - size.Y * 0.5f, 0f), new Vector3(size.X, size.Y, 0f));
        }
    }

    internal override void Emit(ref EmitContext ctx)
    {
        if (_text.Length == 0 || Size <= 0f) return;
        var size = BlockSize;
        var tl = TopLeft(size);
        var model = Matrix4x4.CreateScale(Size, Size, 1f) * Matrix4x4.CreateTranslation(tl.X, tl.Y, 0f) * Transform.LocalToWorldMatrix;
        var material = DrawMaterial;
        var color = material.Color * Color;
        if (color.A <= 0.001f) return;
        var pass = PassFor(material, ctx);
        ctx.List.WorldTexts.Add(new WorldText
        {
            Text = _text,
            Model = model,
            Color = color,
            Bold = _bold,
            Alignment = Alignment switch { TextAlignment.Left => -1, TextAlignment.Right => 1, _ => 0 },
            BlockWidth = _blockWidth,
            LineSpacing = LineSpacing,
            View = ctx.View,
            Pass = pass == WorldPass.Opaque ? WorldPass.Transparent : pass,
            SortKey = SortKey,
            Depth = Vector3.Dot(Transform.Position - ctx.CameraPosition, ctx.CameraForward),
            Source = this,
            Sequence = ctx.Sequence++,
        });
    }
}
