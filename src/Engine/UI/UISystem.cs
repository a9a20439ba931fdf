using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI of one host: its canvases, the screen they cover, layout, cross-fades, pointer events and drawing.
/// Each frame: pointer events run in the input phase; cross-fades step after LateUpdate; before drawing, root
/// rects follow the screen, pending layouts run, and every canvas walks its tree in hierarchy order, refreshing
/// only the graphics that changed and handing their meshes and glyph runs to the draw list. Without drawing, rects
/// and layouts are still brought up to date after LateUpdate.
/// </summary>
public sealed class UISystem
{
    readonly EngineHost _host;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _roots = new();
    readonly List<LayoutGroup> _groups = new();
    readonly List<Graphic> _fading = new();
    readonly List<Graphic> _drawn = new();
    int _registrations;
    Rect? _debugSafeArea;

    UISystem(EngineHost host)
    {
        _host = host;
        ScreenWidth = DrawList.VirtualWidth;
        ScreenHeight = DrawList.VirtualHeight;
        DefaultProjection = new OrthographicFrontProjection(this);
        Events = new EventSystem(host, this);
        host.AddFrameStep(FrameSlot.UIEvents, Events.Process);
        host.AddFrameStep(FrameSlot.UIFades, StepFades);
        host.AddFrameStep(FrameSlot.UIFades, LayOutUndrawn);
        host.AddFrameStep(FrameSlot.UIDraw, Draw);
    }

    /// <summary>The UI of a host, made on first use.</summary>
    public static UISystem For(EngineHost host) => host.GetService(static h => new UISystem(h));

    public static UISystem Current => For(EngineHost.RequireCurrent());

    public EventSystem Events { get; }

    internal LayoutQueue Layout { get; } = new();

    /// <summary>The screen the overlay canvases cover, in pixels (the virtual screen unless set).</summary>
    public float ScreenWidth { get; set; }

    public float ScreenHeight { get; set; }

    /// <summary>Used by world-space canvases that have no projection of their own.</summary>
    public ICanvasProjection DefaultProjection { get; set; }

    /// <summary>The part of the screen free of notches and bars; the whole screen on desktop unless overridden.</summary>
    public Rect SafeArea => _debugSafeArea ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Replaces the safe area for testing layouts of devices with notches; null restores the full screen.</summary>
    public Rect? DebugSafeArea
    {
        get => _debugSafeArea;
        set => _debugSafeArea = value;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphics drawn last frame, bottom to top.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _drawn;

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = ++_registrations;
        c.ProjectionChanged = true;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void RegisterGroup(LayoutGroup g)
    {
        if (!_groups.Contains(g)) _groups.Add(g);
    }

    internal void UnregisterGroup(LayoutGroup g) => _groups.Remove(g);

    internal void AddFade(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
    }

    void StepFades()
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            if (!_fading[i].StepFade()) _fading.RemoveAt(i);
        }
    }

    /// <summary>Brings every rect, layout and graphic up to date now, as drawing would.</summary>
    public void ForceUpdateCanvases()
    {
        UpdateLayout();
        Collect(null);
    }

    void UpdateLayout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.UpdateRootRect(this); }
            catch (Exception e) { _host.LogException(e); }
        }
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (!g.IsDestroyed && g.IsActiveAndEnabled) g.CheckChildren();
        }
        Layout.RunPending();
    }

    // A host that skips drawing still lays its rects out every frame, so positions read from them (a tap aimed at
    // a button, a flight towards a widget) are where a window would draw them.
    void LayOutUndrawn()
    {
        if (_host.SkipsDrawing) UpdateLayout();
    }

    void Draw()
    {
        UpdateLayout();
        Collect(_host.DrawList);
    }

    // The draw order: world-space canvases first, then overlays; within each, by sorting order, then by the
    // order they were enabled in.
    int CompareRoots(Canvas a, Canvas b)
    {
        int ma = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        int mb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        if (ma != mb) return ma.CompareTo(mb);
        int la = a.SortingLayerIndex(this), lb = b.SortingLayerIndex(this);
        if (la != lb) return la.CompareTo(lb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    /// <summary>How often the drawn graphics were collected; the same count means the same list.</summary>
    public int CollectCount { get; private set; }

    void Collect(DrawList? list)
    {
        CollectCount++;
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsDrawRoot && !c.HiddenByAncestor) _roots.Add(c);
        }
        // Insertion sort: few canvases, already in order most frames, and no allocation.
        for (int i = 1; i < _roots.Count; i++)
        {
            var x = _roots[i];
            int j = i - 1;
            while (j >= 0 && CompareRoots(_roots[j], x) > 0)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = x;
        }
        _drawn.Clear();
        long lastBase = long.MinValue;
        int slot = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var root = _roots[r];
            long canvasBase = UISortKeys.CanvasBase(root.SortingOrder, root.SortingLayerIndex(this), root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay);
            slot = canvasBase == lastBase ? slot + 1 : 0;
            lastBase = canvasBase;
            root.CheckProjection(this);
            var state = InheritedState(root);
            int index = 0;
            Walk(root, root.RectTransform, state.Alpha, state.Blocks, state.Clip, state.HasClip, canvasBase | ((long)(slot & 0xFF) << (24 + UISortKeys.WorldGap)), ref index, list);
            root.ProjectionChanged = false;
        }
    }

    (float Alpha, bool Blocks, Rect Clip, bool HasClip) InheritedState(Canvas root)
    {
        var rt = root.RectTransform;
        float alpha = 1f;
        bool blocks = true, alphaCut = false, blocksCut = false, hasClip = false;
        Rect clip = default;
        for (var t = rt.Parent; t != null; t = t.Parent)
        {
            if (t is not RectTransform p) continue;
            if (p.GroupPart is { } g && g.IsActiveAndEnabled)
            {
                if (!alphaCut) alpha *= g.Alpha;
                if (!blocksCut) blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) alphaCut = blocksCut = true;
            }
            if (p.ClipPart is { IsClipping: true } cp && p.Canvas is { } pc)
            {
                var c = cp.GetScreenClip(pc);
                clip = hasClip ? Label.Intersect(clip, c) : c;
                hasClip = true;
            }
        }
        return (alpha, blocks, clip, hasClip);
    }

    void Walk(Canvas root, RectTransform rt, float alpha, bool blocks, Rect clip, bool hasClip, long keyBase, ref int index, DrawList? list)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy || rt.IsDestroyed) return;
        if (rt.CanvasPart is { } nested && nested != root)
        {
            if (!nested.Enabled) return;
            if (nested.IsActiveAndEnabled && nested.OverrideSorting) return;
        }
        if (rt.GroupPart is { } g && g.IsActiveAndEnabled)
        {
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        if (rt.GraphicPart is { } graphic && graphic.IsActiveAndEnabled)
        {
            graphic.FrameCanvas = root;
            graphic.FrameAlpha = alpha;
            graphic.FrameBlocks = blocks;
            graphic.FrameClip = clip;
            graphic.FrameHasClip = hasClip;
            bool hidden = rt.ClipPart is Mask { ShowMaskGraphic: false };
            try { graphic.PrepareFrame(root, keyBase | ((long)(index & 0xFFFFFF) << UISortKeys.WorldGap)); }
            catch (Exception e) { _host.LogException(e); }
            index++;
            if (!hidden && list != null) graphic.Emit(list);
            _drawn.Add(graphic);
        }
        if (rt.ClipPart is { IsClipping: true } clipper)
        {
            var c = clipper.GetScreenClip(root);
            clip = hasClip ? Label.Intersect(clip, c) : c;
            hasClip = true;
        }
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is RectTransform child)
                Walk(root, child, alpha, blocks, clip, hasClip, keyBase, ref index, list);
        }
    }

    /// <summary>
    /// The topmost graphic under a screen point that takes hits: drawn last frame, a raycast target, not hidden by
    /// a mask, not under a group that lets hits through, and on a canvas whose raycaster (if it has one) is on.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _drawn.Count - 1; i >= 0; i--)
            if (Takes(_drawn[i], screen)) return _drawn[i];
        return null;
    }

    /// <summary>Whether a collected graphic takes a hit at the point.</summary>
    internal static bool Takes(Graphic g, Vector2 screen) =>
        !g.IsDestroyed && g.IsActiveAndEnabled && g.RaycastTarget && g.FrameBlocks && (!g.FrameHasClip || g.FrameClip.Contains(screen)) &&
        RaycasterAllows(g) && g.HitTest(screen);

    static bool RaycasterAllows(Graphic g)
    {
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt || rt.CanvasPart is not { } c || !c.IsActiveAndEnabled) continue;
            var rc = c.GetComponent<GraphicRaycaster>();
            if (rc != null) return rc.IsActiveAndEnabled;
        }
        return true;
    }
}
