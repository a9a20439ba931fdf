/*
 * Computes sizes and positions of UI rects from the wishes of their components. Setters, enabling
 * and rect changes reach LayoutQueue.Mark through LayoutRebuilder; it climbs to the topmost
 * connected layout group and queues that root, and RunPending later rebuilds it. A rebuild has
 * four ordered steps: Calculate widths (children first), Set widths (parents first), then the same
 * for heights, so heights can depend on final widths. Groups carry their child list and totals
 * from the Calculate steps to the Set steps. LayoutUtility merges the wishes of the components on
 * one object, and groups and ContentSizeFitter read sizes through it.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Size wishes of a rect for layouts. Negative values mean "no wish".</summary>
public interface ILayoutElement
{
    /// <summary>Called bottom-up before horizontal sizes are set; groups total their children here.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called bottom-up after horizontal sizes were set.</summary>
    void CalculateLayoutInputVertical();
    /// <summary>
    /// A getter is read after the Calculate call for its axis, so a component that computes its
    /// wishes must store them there.
    /// </summary>
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among elements on one object, the highest priority with a wish wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets sizes and positions, top-down: first all widths, then all heights.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Runs after the width wishes under the root were calculated. The rect's own width was already
    /// set by a controlling parent, so children can be fitted into it.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rect (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>
/// Takes a child out of its parent group's list. LayoutUtility.IgnoresLayout honours this on active
/// and enabled Behaviours only, so disabling the component brings the child back.
/// </summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads the combined layout wishes of a rect.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Selectors for Get, which lets one priority search serve six values. As static fields they
    /// are created once and reused by each query.
    /// </summary>
    static readonly Func<ILayoutElement, float> MinW = static e => e.MinWidth;
    static readonly Func<ILayoutElement, float> PrefW = static e => e.PreferredWidth;
    static readonly Func<ILayoutElement, float> FlexW = static e => e.FlexibleWidth;
    static readonly Func<ILayoutElement, float> MinH = static e => e.MinHeight;
    static readonly Func<ILayoutElement, float> PrefH = static e => e.PreferredHeight;
    static readonly Func<ILayoutElement, float> FlexH = static e => e.FlexibleHeight;

    /// <summary>
    /// Axis 0 means horizontal; any other value is treated as vertical. The layout code passes 0
    /// and 1.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, MinW, 0);
    /// <summary>
    /// The minimum also bounds the preferred size: with a minimum of 80 and a preferred size of 50
    /// the result is 80. The two are searched separately, so they may come from different
    /// components.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, MinW, 0), Get(rect, PrefW, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, FlexW, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, MinH, 0);
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, MinH, 0), Get(rect, PrefH, 0));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, FlexH, 0);

    /// <summary>The value of the highest-priority element with a wish (largest among equals), else the default.</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        // A dead rect yields the default, so callers need no check of their own before asking for
        // a size.
        if (!EngineObject.IsAlive(rect)) return defaultValue;
        var comps = rect.GameObject.ComponentList;
        // Example: a group with priority 0 wants 65 and a LayoutElement with priority 1 has -1, so
        // 65 stands. If the LayoutElement says 40, then 40 wins although it is smaller, because
        // size is compared only between equal priorities.
        float value = defaultValue;
        int priority = int.MinValue;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || c.IsDestroyed) continue;
            // Disabled Behaviours have no say. A component that is not a Behaviour has no enabled
            // state and is counted.
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            int p = e.LayoutPriority;
            if (p < priority) continue;
            float v = property(e);
            // This test must come before the priority is raised, or an element without a wish
            // would shut out lower priorities that have one.
            if (v < 0) continue;
            if (p > priority) { value = v; priority = p; }
            else if (v > value) value = v;
        }
        return value;
    }

    public static bool IgnoresLayout(RectTransform rect)
    {
        // Reads the live component list, so switching an ignorer on or off takes effect the next
        // time the parent group collects its children.
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// Unlike Get, this needs the component to be a Behaviour that is active and enabled; any other
    /// implementation of T does not count.
    /// </summary>
    internal static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }
}

/// <summary>Queues and runs layout passes. Layout runs before drawing each frame and in <see cref="Canvas.ForceUpdateCanvases"/>.</summary>
public static class LayoutRebuilder
{
    /// <summary>Asks the layout that contains this rect to run again before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Setters and callbacks may arrive while an object is going away, so a dead rect is
        // dropped here before its Host is used.
        if (!EngineObject.IsAlive(rect)) return;
        UISystem.For(rect.Host).Layout.Mark(rect);
    }

    /// <summary>
    /// Makes no check itself: LayoutQueue.Mark drops the request when the root it finds has no
    /// enabled controller.
    /// </summary>
    internal static void MarkIfControlled(RectTransform rect) => MarkLayoutForRebuild(rect);

    /// <summary>Same as <see cref="ForceRebuildLayoutImmediate"/>.</summary>
    public static void ForceRebuild(RectTransform rect) => ForceRebuildLayoutImmediate(rect);

    /// <summary>Runs the layout of this rect and everything it controls now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        // Takes the given rect as the root without climbing to its parents, so groups above it do
        // not re-flow. An entry already waiting in the queue stays there and runs later as well.
        UISystem.For(rect.Host).Layout.Rebuild(rect);
    }
}

/// <summary>
/// Holds the roots waiting for a rebuild and runs them. A root is queued once however many of its
/// descendants ask, tracked by InLayoutQueue on the rect itself, so that flag and the list must
/// change together.
/// </summary>
internal sealed class LayoutQueue
{
    readonly List<RectTransform> _queue = new();
    /// <summary>
    /// Snapshot of the queue for the pass in progress. Rebuilds may call Mark, which then adds to
    /// _queue without disturbing the loop.
    /// </summary>
    readonly List<RectTransform> _working = new();
    /// <summary>
    /// The root being laid out now, or null. Mark and RebuildNow ignore requests for it, since the
    /// rebuild's own size changes would otherwise queue it again and again.
    /// </summary>
    RectTransform? _current;

    /// <summary>
    /// Climbs as long as the direct parent has an enabled group. With groups on A and B in the
    /// chain A &gt; B &gt; C, C leads to A; with B's group disabled, C is its own root even though
    /// A still has one. The starting rect is not tested, so callers check the result for a
    /// controller.
    /// </summary>
    static RectTransform FindRoot(RectTransform rect)
    {
        var root = rect;
        for (var p = rect.Parent as RectTransform; p != null && EngineObject.IsAlive(p) && LayoutUtility.HasEnabled<ILayoutGroup>(p); p = p.Parent as RectTransform)
            root = p;
        return root;
    }

    /// <summary>Runs the layout that contains this rect now (switching a group on lays it out at once).</summary>
    public void RebuildNow(RectTransform rect)
    {
        var root = FindRoot(rect);
        // Stops a group that is enabled in the middle of its own root's rebuild from starting that
        // rebuild a second time.
        if (root == _current || !root.GameObject.ActiveInHierarchy || !LayoutUtility.HasEnabled<ILayoutController>(root)) return;
        Rebuild(root);
    }

    public void Mark(RectTransform rect)
    {
        var root = FindRoot(rect);
        // The second test keeps duplicates out: ten changed children of one row leave a single
        // entry.
        if (root == _current || root.InLayoutQueue) return;
        if (!LayoutUtility.HasEnabled<ILayoutController>(root)) return;
        root.InLayoutQueue = true;
        _queue.Add(root);
    }

    public bool HasWork => _queue.Count > 0;

    public void RunPending()
    {
        // A rebuild can mark other roots, for instance by resizing a rect whose content is a
        // separate layout, so several passes may be needed. The cap of 8 stops roots that keep
        // marking each other from looping forever; what is left stays queued for the next call.
        for (int pass = 0; pass < 8 && _queue.Count > 0; pass++)
        {
            _working.Clear();
            _working.AddRange(_queue);
            _queue.Clear();
            for (int i = 0; i < _working.Count; i++)
            {
                var r = _working[i];
                // Cleared before the rebuild, so that a later root in this pass can queue this one
                // again. It is cleared for skipped rects too, which would otherwise never be
                // accepted by Mark again.
                r.InLayoutQueue = false;
                // The rect may have been destroyed or deactivated since it was marked; its entry
                // is then dropped.
                if (EngineObject.IsAlive(r) && r.GameObject.ActiveInHierarchy) Rebuild(r);
            }
        }
        // Releases the references, so the list does not keep destroyed rects in memory until the
        // next run.
        _working.Clear();
    }

    public void Rebuild(RectTransform root)
    {
        // Rebuilds can nest when a layout callback forces another root. The outer root is
        // remembered and restored in the finally block, even after an exception, so its own marks
        // stay ignored.
        var previous = _current;
        _current = root;
        try
        {
            // The order matters: wrapped content and the flexible grid need their final width
            // before they can tell their height, so the vertical wishes wait until widths are set.
            Calculate(root, 0);
            Set(root, 0);
            Calculate(root, 1);
            Set(root, 1);
        }
        finally
        {
            _current = previous;
        }
    }

    static bool ControlsChildren(RectTransform rect) => LayoutUtility.HasEnabled<ILayoutGroup>(rect);

    /// <summary>
    /// Visits children before the rect's own components, because a group totals values its children
    /// must already have. The walk goes below a rect only if it has an enabled group; layouts under
    /// a plain rect are roots of their own.
    /// </summary>
    void Calculate(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        if (ControlsChildren(rect))
        {
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child && !child.IsDestroyed) Calculate(child, axis);
        }
        var comps = rect.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false } || comps[i].IsDestroyed) continue;
            // Caught per component, so one that throws is logged and the rest of the tree still
            // gets its layout.
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { rect.Host.LogException(ex); }
        }
    }

    /// <summary>
    /// Runs the rect's own controllers before its children, the reverse of Calculate, because a
    /// child is sized from the space its parent has.
    /// </summary>
    void Set(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var comps = rect.GameObject.ComponentList;
        // Pass 0 runs the self controllers and pass 1 the others. A ContentSizeFitter thus resizes
        // the rect before a group on the same object divides that size among the children,
        // whatever the order of the components.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i] is Behaviour { IsActiveAndEnabled: false } || comps[i].IsDestroyed) continue;
                bool self = c is ILayoutSelfController;
                if ((pass == 0) != self) continue;
                try
                {
                    if (axis == 0) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { rect.Host.LogException(ex); }
            }
        }
        if (ControlsChildren(rect))
        {
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform child && !child.IsDestroyed) Set(child, axis);
        }
    }
}

/// <summary>Overrides the layout wishes of its object (priority 1); -1 leaves a value to the other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool _ignoreLayout;
    /// <summary>
    /// -1 is negative and so counts as no wish, which is why a fresh LayoutElement changes nothing
    /// until a value is set.
    /// </summary>
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    int _priority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Nothing to compute: the wishes are plain fields, ready before any pass.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Equal values return early, so code that assigns the same size each frame does not cause a
    /// rebuild each frame.
    /// </summary>
    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    void MarkDirty()
    {
        if (!IsAlive(this)) return;
        var rt = UIParts.RectOf(GameObject);
        // The parent re-flows when this element's wishes change.
        if (rt.Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
        // If the parent has an enabled group, both calls find the same root and the second adds
        // nothing. Otherwise this rect is a root of its own, and this call serves a fitter or
        // group that sits on it.
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Enabling or disabling changes which wishes LayoutUtility counts and whether IgnoreLayout
    /// applies, so both need a new pass.
    /// </summary>
    protected override void OnEnable() => MarkDirty();
    protected override void OnDisable() => MarkDirty();
}

/// <summary>Base of the layout groups: padding, child alignment, the children taking part and their totals.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectDimensionsListener
{
    Padding _padding;
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal and Y the vertical value. Each axis is filled by its Calculate step,
    /// then read by the parent group through the properties and by this group's own Set step.
    /// </summary>
    readonly Vector2[] _totals = new Vector2[3]; // min, preferred, flexible per axis
    /// <summary>
    /// Filled in CalculateLayoutInputHorizontal and reused by the three later steps, so those must
    /// not run first. An override of that method has to call the base before it reads this list.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// Hash of the active children at the last horizontal calculation, compared in CheckChildren.
    /// </summary>
    int _childSignature;

    public Padding Padding { get => _padding; set => Set(ref _padding, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public RectTransform RectTransform => UIParts.RectOf(GameObject);

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    public void SetDirty()
    {
        if (IsAlive(this)) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var rt = RectTransform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            // Inactive children are left out, so they take neither room nor spacing.
            if (rt.GetChild(i) is not RectTransform child || child.IsDestroyed || !child.GameObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IgnoresLayout(child)) continue;
            RectChildren.Add(child);
        }
        _childSignature = ComputeSignature();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totals[0].X;
    public float PreferredWidth => _totals[1].X;
    public float FlexibleWidth => _totals[2].X;
    public float MinHeight => _totals[0].Y;
    public float PreferredHeight => _totals[1].Y;
    public float FlexibleHeight => _totals[2].Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totals[0].X : _totals[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totals[1].X : _totals[1].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totals[2].X : _totals[2].Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totals[0].X = min; _totals[1].X = preferred; _totals[2].X = flexible; }
        else { _totals[0].Y = min; _totals[1].Y = preferred; _totals[2].Y = flexible; }
    }

    protected float AxisPadding(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;

    /// <summary>0 at the start edge (left or top), 1 at the end edge.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();

    /// <summary>
    /// Gives the position of a block of content measured from the left or top edge. Example: size
    /// 300, Left 10, total padding 20 and content 100 leave a surplus of 180; an alignment of 0.5
    /// gives 10 + 90 = 100. If the content is too large the surplus is negative, and any alignment
    /// but the start lets it stick out past the start edge.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + AxisPadding(axis);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge, with a size or keeping its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child's current one is written back, so only its position changes.
        var s = size ?? (axis == 0 ? child.Rect.Width : child.Rect.Height);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }

    protected static float SizeOf(RectTransform rect, int axis) => axis == 0 ? rect.Rect.Width : rect.Rect.Height;

    /// <summary>
    /// Size changes made by the running rebuild also land here; Mark ignores them because the root
    /// is the current one.
    /// </summary>
    public void OnRectDimensionsChanged() => SetDirty();

    protected override void OnEnable()
    {
        // The mark leaves a pass queued for the next draw, while RebuildNow gives valid positions
        // to code that reads them right after enabling.
        SetDirty();
        UISystem.For(Host).Layout.RebuildNow(RectTransform);
    }

    protected override void OnDisable()
    {
        // Children stay where the last pass put them; only the parent re-flows.
        if (IsAlive(this) && RectTransform.Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    /// <summary>
    /// The hash depends on order: ids 3 then 5 give (17 * 31 + 3) * 31 + 5 = 16435, while 5 then 3
    /// give 16495, so moving a child counts as a change too. Overflow simply wraps. Ignored
    /// children are included, as this only detects change and does not choose who takes part.
    /// </summary>
    int ComputeSignature()
    {
        var rt = RectTransform;
        int h = 17;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var child = rt.GetChild(i);
            if (child.IsDestroyed || !child.GameObject.ActiveInHierarchy) continue;
            h = unchecked(h * 31 + child.InstanceId);
        }
        return h;
    }

    /// <summary>Re-flows when children were activated or deactivated since the last pass (nothing tells us otherwise).</summary>
    internal void CheckChildren()
    {
        // The stored hash is renewed only by a pass, so this keeps asking until one has run; the
        // queue folds the repeated marks into one entry.
        if (ComputeSignature() != _childSignature) SetDirty();
    }

    /// <summary>
    /// Registration follows the life of the component and not its enabled state, so it must be
    /// paired with OnDestroy.
    /// </summary>
    protected override void Awake() => UISystem.For(Host).RegisterGroup(this);
    protected override void OnDestroy() => UISystem.For(Host).UnregisterGroup(this);
}

/// <summary>Shared rules of rows and columns.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _forceExpandWidth = true, _forceExpandHeight = true;
    bool _controlWidth = true, _controlHeight = true;
    bool _reverse;

    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set => Set(ref _forceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set => Set(ref _forceExpandHeight, value); }
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }
    public bool ReverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    /// <summary>
    /// An uncontrolled child counts with its current size as both minimum and preferred. Forced
    /// expansion still gives it a flexible share of at least 1: its slot grows, the child keeps its
    /// size, and the caller aligns it inside the slot.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = SizeOf(child, axis);
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flex = MathF.Max(flex, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float pad = AxisPadding(axis);
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        // True when the axis runs across the line of children: heights in a row, widths in a
        // column. There the largest child decides the total; along the line the sizes add up.
        bool alongOther = isVertical ^ (axis == 1);
        for (int i = 0; i < RectChildren.Count; i++)
        {
            ChildSizes(RectChildren[i], axis, control, expand, out var min, out var pref, out var flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPref = MathF.Max(pref + pad, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a spacing after each child, but n children have n - 1 gaps. With padding
        // 10, spacing 5 and minimums 20 and 30, the sum is 10 + 25 + 35 - 5 = 65. With no children
        // the total stays at the padding.
        if (!alongOther && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPref -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPref), totalFlex, axis);
    }

    /// <summary>
    /// Needs the totals of the same axis from CalcAlongAxis. It uses the group's own totals and not
    /// LayoutUtility, so a LayoutElement on this object changes what the parent grants but not how
    /// the children share it.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = SizeOf(RectTransform, axis);
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float align = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        if (alongOther)
        {
            float inner = size - AxisPadding(axis);
            for (int i = 0; i < n; i++)
            {
                var child = RectChildren[i];
                ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
                // With 100 inside the padding, a minimum of 20 and a preferred size of 60, a child
                // gets 60, or the full 100 if it has a flexible share.
                float required = Math.Clamp(inner, min, flex > 0 ? size : MathF.Max(min, pref));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * align);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible, the whole block is aligned in the spare room. The padding is
            // taken off first because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - AxisPadding(axis));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        float tMin = GetTotalMinSize(axis), tPref = GetTotalPreferredSize(axis);
        // Between the two totals children shrink in proportion: size 150 with totals 100 and 200
        // gives 0.5, so a child with 40 and 80 gets 60. Below the minimum total the factor stays 0
        // and the children overflow at their minimums. The test avoids dividing by zero when both
        // totals are equal.
        if (tMin != tPref) minMaxLerp = MathUtil.Clamp01((size - tMin) / (tPref - tMin));
        for (int k = 0; k < n; k++)
        {
            // Reversal changes who comes first, not the direction: positions still grow from the
            // left or top edge.
            var child = RectChildren[_reverse ? n - 1 - k : k];
            ChildSizes(child, axis, control, expand, out var min, out var pref, out var flex);
            float childSize = MathUtil.LerpUnclamped(min, pref, minMaxLerp) + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * align);
            // Advances by the slot and not by the child's own size, so uncontrolled children keep
            // their expanded slots.
            pos += childSize + _spacing;
        }
    }
}

/// <summary>Lays its children out in a row, left to right (or reversed).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call must come first, as it collects the children that CalcAlongAxis then
        // measures.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays its children out in a column, top to bottom (or reversed).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width runs across a column, so this total is the widest child plus padding, without
        // spacing.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numbers carry meaning: Place takes value % 2 as right and value / 2 as lower, so LowerLeft =
/// 2 gives 0 and 1. Renumbering would break it.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

/// <summary>
/// Decides which count is given. A fixed column count derives the rows from the number of children
/// and the other way round; Flexible derives both from the rect's size and ignores ConstraintCount.
/// </summary>
public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays its children out in cells of one size, filling rows (or columns) in child order.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    GridCorner _startCorner;
    Axis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minCols, prefCols;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minCols = prefCols = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up, so 7 children in 2 rows need 4 columns. Taking off 0.001 keeps a
                // quotient meant to be whole from rounding up through float error.
                minCols = prefCols = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minCols = 1;
                // Prefers a roughly square grid: 7 children give 3 columns. With cells of 100,
                // spacing 10 and no padding that is 110 * 3 - 10 = 320, while the minimum is a
                // single column of 100.
                prefCols = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
            {
                float width = RectTransform.Rect.Width;
                // Uses the width set just before this step. One spacing is added because the last
                // column has no gap after it: width 320 with cells of 100 and spacing 10 gives 330
                // / 110 = 3 columns. At least one column is kept however narrow the rect is.
                int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
                break;
            }
        }
        float min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        // The row count is settled by now, so minimum and preferred height are the same. The -1
        // means no flexible wish, which LayoutUtility turns into 0 unless another component has
        // one.
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    /// <summary>
    /// Works out the whole grid on both calls but writes only the given axis. Cells have a fixed
    /// size, so the children's own wishes are not read.
    /// </summary>
    void Place(int axis)
    {
        int n = RectChildren.Count;
        // Also protects the Math.Clamp calls below, which throw when their upper bound n is under
        // 1.
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int cellsX, cellsY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = _constraintCount;
            cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellsY = _constraintCount;
            cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            // A step of zero or less would make the division meaningless, so the count is treated
            // as unlimited and later cut down to the number of children.
            cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            // Counts the cells really used, so that alignment works on the filled block: 2
            // children in a grid with room for 5 columns make a block 2 wide.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        // ChildAlignment moves the block as a whole; the start corner only changes the order
        // inside it.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 5 lands in column 2 of row 1 when rows fill first, and
            // in row 2 of column 1 when columns do.
            if (_startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Mirrors within the used cells: in a block 3 wide, column 0 becomes 2 and column 2
            // becomes 0.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rect to its layout wishes (the content of a scroll list, a label's box).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectDimensionsListener
{
    FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; SetDirty(); } } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; SetDirty(); } } }

    RectTransform Rect => UIParts.RectOf(GameObject);

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    /// <summary>
    /// Reads the wishes on its own object, which the Calculate step for this axis has just
    /// refreshed. If no component there has a wish, the size becomes 0. The cast relies on Axis
    /// numbering its members as the axis argument does.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = Rect;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    public void SetDirty()
    {
        if (IsAlive(this)) LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    /// <summary>
    /// An outside resize is undone by the next pass on a fitted axis. The fitter's own resize
    /// during a rebuild does not queue another one, since Mark skips the current root.
    /// </summary>
    public void OnRectDimensionsChanged() => SetDirty();

    protected override void OnEnable()
    {
        SetDirty();
        UISystem.For(Host).Layout.RebuildNow(Rect);
    }

    protected override void OnDisable() => SetDirty();
}
