using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect (rounded corners scale with it).</summary>
    Simple,
    /// <summary>Rounded corners keep their pixel radius however the rect is sized.</summary>
    Sliced,
    /// <summary>Only a part of the shape, given by the fill method and amount.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: left/right for horizontal, bottom/top for vertical, bottom/right/top/left for radial.</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Bottom = 2,
    Top = 3,
}

/// <summary>A shape sprite (or a plain rectangle) in a colour: panels, icons, fills, rings and clocks.</summary>
public class Image : Graphic, ILayoutElement
{
    Sprite? _sprite;
    Sprite? _overrideSprite;
    ImageType _type;
    FillMethod _fillMethod = FillMethod.Radial360;
    FillOrigin _fillOrigin = FillOrigin.Top;
    float _fillAmount = 1f;
    bool _fillClockwise = true;
    bool _preserveAspect;
    float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { if (_overrideSprite != value) { _overrideSprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>0..1 of the shape shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { var v = MathUtil.Clamp01(value); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Divides the corner radius of sliced sprites: 2 halves the corners.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set { var v = MathF.Max(0.01f, value); if (_pixelsPerUnitMultiplier != v) { _pixelsPerUnitMultiplier = v; SetVerticesDirty(); } }
    }

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Size;
    }

    /// <summary>The part of the rect the shape covers (narrowed to the sprite's aspect when preserving it).</summary>
    public Rect DrawRect()
    {
        var r = RectTransform.Rect;
        var s = OverrideSprite;
        if (!_preserveAspect || s == null || _type == ImageType.Sliced || s.Size.X <= 0 || s.Size.Y <= 0) return r;
        float aspect = s.Size.X / s.Size.Y;
        if (r.Width / MathF.Max(r.Height, 1e-6f) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    protected override void PopulateMesh(ref MeshWriter writer)
    {
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        if (_type == ImageType.Filled && _fillAmount <= 0f) return;
        var color = VertexColor(Color);
        var s = OverrideSprite;
        var shape = s?.Shape ?? SpriteShape.Rectangle;
        float radius = 0f, thickness = 0f;
        float scale = s == null ? 1f : MathF.Min(r.Width / MathF.Max(s.Size.X, 1e-6f), r.Height / MathF.Max(s.Size.Y, 1e-6f));
        if (shape == SpriteShape.RoundedRectangle && s != null)
            radius = _type == ImageType.Sliced ? s.CornerRadius / _pixelsPerUnitMultiplier : s.CornerRadius * scale;
        if (shape is SpriteShape.Ring or SpriteShape.Frame && s != null)
            thickness = _type == ImageType.Sliced ? s.Thickness / _pixelsPerUnitMultiplier : s.Thickness * scale;
        var tris = ShapeGeometry.Scratch;
        tris.Clear();
        Rendering.ShapeTessellator.Triangulate(shape, r, radius, thickness, s?.Segments ?? 48, tris);
        if (_type == ImageType.Filled && _fillAmount < 1f)
            ShapeGeometry.ClipFill(tris, r, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            int a = writer.AddVertex(tris[i], color);
            int b = writer.AddVertex(tris[i + 1], color);
            int c = writer.AddVertex(tris[i + 2], color);
            writer.AddTriangle(a, b, c);
        }
    }

    protected override void Rebuild(Canvas root)
    {
        base.Rebuild(root);
        // A sprite with a picture (a model's, a captured one) shows it over the shape.
        var texture = OverrideSprite?.Texture;
        Mesh.Picture = texture as Engine.Rendering.Picture;
        Mesh.Target = texture as Engine.Rendering.RenderTarget;
    }

    public override bool HitTest(Vector2 screen)
    {
        if (FrameCanvas == null || !RectTransform.ScreenPointToLocal(screen, out var local, FrameCanvas)) return false;
        return DrawRect().Contains(local);
    }

    // ---- layout: an image prefers its sprite's native size ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => OverrideSprite?.Size.X ?? 0f;
    public float PreferredHeight => OverrideSprite?.Size.Y ?? 0f;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>
/// A picture that is not a sprite (a captured screen, for example). <see cref="Texture"/> holds the picture for a
/// renderer that knows how to draw it; the mesh carries the rect in <see cref="Graphic.Color"/>.
/// </summary>
public sealed class RawImage : Graphic
{
    object? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public object? Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UVRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    protected override void PopulateMesh(ref MeshWriter writer)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        writer.AddQuad(new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin), VertexColor(Color));
    }

    protected override void Rebuild(Canvas root)
    {
        base.Rebuild(root);
        Mesh.Picture = _texture as Engine.Rendering.Picture;
        Mesh.PictureRect = _uvRect;
    }
}
