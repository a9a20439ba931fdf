using System.Numerics;

namespace Engine.UI;

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>Told when the rect of its object changed size or shape (not when it only moved).</summary>
public interface IRectDimensionsListener
{
    void OnRectDimensionsChanged();
}

/// <summary>
/// A transform with a rectangle: anchors in the parent's rect (0..1), a pivot (0..1 of its own rect), a position
/// of the pivot relative to the anchors and a size added to the anchors' span. The transform's local position is
/// derived from these; writing a local or world position directly moves the anchored position with it. Local z is
/// kept as it is. Sibling order decides both layout order and draw order.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f, 100f);
    Rect _rect = new(-50f, -50f, 100f, 100f);
    Vector3 _expectedLocal;
    bool _synced;
    Transform? _lastParent;

    // Parts of the UI that sit on this object, registered by the components themselves so the per-frame walks
    // never search component lists.
    internal Graphic? GraphicPart;
    internal CanvasGroup? GroupPart;
    internal Canvas? CanvasPart;
    internal IClipRegion? ClipPart;
    internal bool InLayoutQueue;

    /// <summary>Raised after the rect changed size or shape.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Recalculate(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Recalculate(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Recalculate(); } }
    }

    /// <summary>Where the pivot lies relative to the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); if (_anchoredPosition != value) { _anchoredPosition = value; Recalculate(); } }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a, LocalPosition.Z); }
        set
        {
            Sync();
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) WriteLocal(new Vector3(lp.X, lp.Y, value.Z));
            Recalculate();
        }
    }

    /// <summary>The size minus the span of the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Recalculate(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect => _rect;

    public Vector2 Size => _rect.Size;

    /// <summary>The parent as a rect transform, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Corners in local units: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = _rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The canvas this rect is drawn by: the nearest enabled canvas on it or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t != null; t = t.Parent)
                if (t is RectTransform rt && rt.CanvasPart is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>
    /// The screen rectangle (virtual pixels, origin bottom left) covered by the four world corners as the canvas
    /// projects them. Edges start at the opposite screen borders, so a rect wholly off one side of the screen is
    /// stretched to that border, never past it.
    /// </summary>
    public Rect GetScreenSpacePixelRect(Canvas? canvas = null)
    {
        canvas ??= Canvas;
        var sys = UISystem.For(Host);
        float w = sys.ScreenWidth, h = sys.ScreenHeight;
        float left = w, bottom = h, right = 0, top = 0;
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        for (int i = 0; i < 4; i++)
        {
            var p = canvas != null ? canvas.WorldToScreenPoint(c[i]) : new Vector2(c[i].X, c[i].Y);
            if (p.X < left) left = p.X;
            if (p.Y < bottom) bottom = p.Y;
            if (p.X > right) right = p.X;
            if (p.Y > top) top = p.Y;
        }
        return new Rect(left, bottom, right - left, top - bottom);
    }

    /// <summary>The tight screen bounds of the projected corners (no border rule).</summary>
    public Rect GetScreenBounds(Canvas? canvas = null)
    {
        canvas ??= Canvas;
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = canvas != null ? canvas.WorldToScreenPoint(c[i]) : new Vector2(c[i].X, c[i].Y);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True when the screen point falls inside this rect as the canvas projects it.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Canvas? canvas = null) =>
        ScreenPointToLocal(screen, out var local, canvas) && _rect.Contains(local);

    /// <summary>
    /// Converts a screen point to this rect's local plane. The rect plane's mapping to the screen is taken from
    /// three projected points, which is exact for the orthographic projections the UI uses.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local, Canvas? canvas = null)
    {
        canvas ??= Canvas;
        var m = LocalToWorldMatrix;
        Vector2 P(Vector3 l)
        {
            var w = Vector3.Transform(l, m);
            return canvas != null ? canvas.WorldToScreenPoint(w) : new Vector2(w.X, w.Y);
        }
        var o = P(Vector3.Zero);
        var ax = P(Vector3.UnitX) - o;
        var ay = P(Vector3.UnitY) - o;
        float det = ax.X * ay.Y - ax.Y * ay.X;
        if (MathF.Abs(det) < 1e-12f) { local = default; return false; }
        var d = screen - o;
        local = new Vector2((d.X * ay.Y - d.Y * ay.X) / det, (ax.X * d.Y - ax.Y * d.X) / det);
        return true;
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        var span = Comp(_anchorMax, i) - Comp(_anchorMin, i);
        SetComp(ref sd, i, size - Comp(parentSize, i) * span);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent and places the rect at an inset from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = AnchoredPosition;
        SetComp(ref amin, axis, anchor);
        SetComp(ref amax, axis, anchor);
        SetComp(ref sd, axis, size);
        SetComp(ref ap, axis, end ? -inset - size * (1 - Comp(_pivot, axis)) : inset + size * Comp(_pivot, axis));
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Recalculate();
    }

    /// <summary>Stretches over the whole parent rect.</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        Sync();
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        Recalculate();
    }

    /// <summary>Recomputes this rect and every rect below it from their anchors.</summary>
    public void ForceUpdateRectTransforms()
    {
        Recalculate(true);
    }

    static float Comp(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    static void SetComp(ref Vector2 v, int i, float value)
    {
        if (i == 0) v.X = value; else v.Y = value;
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p._rect.Size : Vector2.Zero;

    Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p._rect;
        return pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    // Picks up a local position that someone else wrote (Position, LocalPosition, a reparent keeping world).
    void Sync()
    {
        if (!_synced)
        {
            _synced = true;
            _lastParent = Parent;
            var lp0 = LocalPosition;
            _expectedLocal = lp0;
            _anchoredPosition = new Vector2(lp0.X, lp0.Y) - AnchorReference();
            return;
        }
        var lp = LocalPosition;
        if (lp == _expectedLocal) return;
        _expectedLocal = lp;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
    }

    void WriteLocal(Vector3 value)
    {
        _expectedLocal = value;
        LocalPosition = value;
    }

    internal void Recalculate(bool forceChildren = false)
    {
        Sync();
        var parentSize = ParentSize();
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var reference = AnchorReference();
        var lp = LocalPosition;
        var want = new Vector3(reference + _anchoredPosition, lp.Z);
        bool changed = rect != _rect;
        _rect = rect;
        if (want != lp) WriteLocal(want);
        if (changed) GraphicPart?.SetVerticesDirty();
        if (changed || forceChildren)
        {
            for (int i = 0; i < ChildCount; i++)
                if (GetChild(i) is RectTransform child && !child.IsDestroyed) child.Recalculate(forceChildren);
        }
        if (changed) RaiseDimensionsChanged();
    }

    void RaiseDimensionsChanged()
    {
        if (!EngineObject.IsAlive(this)) return;
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRectDimensionsListener l && !comps[i].IsDestroyed)
            {
                try { l.OnRectDimensionsChanged(); }
                catch (Exception e) { Host.LogException(e); }
            }
        }
        if (DimensionsChanged != null)
        {
            try { DimensionsChanged(this); }
            catch (Exception e) { Host.LogException(e); }
        }
        LayoutRebuilder.MarkIfControlled(this);
    }

    protected override bool HearsPlacement => true;

    protected override void OnPlacementChanged()
    {
        if (!_synced)
        {
            // First call comes from taking over a plain transform: adopt its placement as the anchored position.
            Sync();
            Recalculate();
            return;
        }
        if (LocalPosition != _expectedLocal) Sync();
        GraphicPart?.SetPlacementDirty();
    }

    protected override void OnParentChanged()
    {
        var old = _lastParent;
        _lastParent = Parent;
        if (old is RectTransform oldRect && EngineObject.IsAlive(oldRect)) LayoutRebuilder.MarkLayoutForRebuild(oldRect);
        Recalculate(true);
        if (Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
        GraphicPart?.OnHierarchyChanged();
    }

    protected override void OnSiblingOrderChanged()
    {
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }
}
