using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// The host's rendering: keeps its cameras, renderers and particle systems, steps the particles after the
/// animators, and in the draw phase builds the world part of the draw list (cameras by depth, culling by layer
/// and view, visibility changes, drawing order). Runs the same with or without a window.
/// </summary>
public sealed class RenderSystem
{
    readonly EngineHost _host;
    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<Camera> _enabledCameras = new();
    Bounds[] _bounds = new Bounds[64];
    bool[] _drawable = new bool[64];
    int _boundsCount;
    bool _dead;
    static readonly Comparison<Camera> ByDepth = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    };
    static readonly Predicate<Renderer> IsDeadRenderer = r => r.IsDestroyed;
    static readonly Predicate<Camera> IsDeadCamera = c => c.IsDestroyed;
    static readonly Predicate<ParticleSystem> IsDeadSystem = p => p.IsDestroyed;

    RenderSystem(EngineHost host)
    {
        _host = host;
        host.AddFrameStep(FrameSlot.Particles, StepParticles);
        host.AddFrameStep(FrameSlot.WorldDraw, Build);
        host.AddFrameStep(FrameSlot.PostRender, NotifyRendered);
    }

    public static RenderSystem For(EngineHost host) => host.GetService(h => new RenderSystem(h));

    internal void Register(Camera c) => _cameras.Add(c);

    internal void Register(Renderer r)
    {
        _renderers.Add(r);
        if (r is ParticleSystem p) _particles.Add(p);
    }

    internal void Unregister(Camera c) => _dead = true;

    internal void Unregister(Renderer r) => _dead = true;

    public int RendererCount => _renderers.Count;

    internal Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled || c.GameObject.Tag != Camera.MainCameraTag) continue;
                if (best == null || ByDepth(c, best) < 0) best = c;
            }
            return best;
        }
    }

    /// <summary>The enabled cameras, lowest depth first (a list reused each call).</summary>
    internal IReadOnlyList<Camera> EnabledCameras()
    {
        _enabledCameras.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _enabledCameras.Add(c);
        _enabledCameras.Sort(ByDepth);
        return _enabledCameras;
    }

    void Compact()
    {
        if (!_dead) return;
        _renderers.RemoveAll(IsDeadRenderer);
        _cameras.RemoveAll(IsDeadCamera);
        _particles.RemoveAll(IsDeadSystem);
        _dead = false;
    }

    void StepParticles()
    {
        Compact();
        float dt = _host.Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.IsDestroyed || !p.IsActiveAndEnabled) continue;
            try { p.FrameStep(dt); }
            catch (Exception e) { _host.LogException(e); }
        }
    }

    /// <summary>Builds the world part of the host's draw list for this frame.</summary>
    public void Build() => Build(_host.DrawList);

    internal void Build(DrawList list)
    {
        Compact();
        var cameras = EnabledCameras();
        if (cameras.Count > 0) ComputeBounds();
        for (int v = 0; v < cameras.Count; v++)
        {
            var cam = cameras[v];
            var view = new CameraView
            {
                Camera = cam,
                View = cam.WorldToCameraMatrix,
                Projection = cam.ProjectionMatrix,
                PixelRect = cam.PixelRect,
                Clear = cam.ClearFlags,
                Background = cam.BackgroundColor,
                Target = cam.TargetTexture,
                Depth = cam.Depth,
            };
            if (view.PixelRect.Width <= 0 || view.PixelRect.Height <= 0) continue;
            int index = list.Views.Count;
            list.Views.Add(view);
            var planes = FrustumPlanes.Of(view.View * view.Projection);
            var ctx = new EmitContext
            {
                List = list,
                View = index,
                CameraPosition = cam.Transform.Position,
                CameraForward = cam.Transform.Forward,
                CameraRotation = cam.Transform.Rotation,
                InterfaceAllowed = view.Target == null,
                Sequence = list.WorldItems.Count + list.WorldTexts.Count,
            };
            int mask = cam.CullingMask;
            for (int i = 0; i < _boundsCount; i++)
            {
                if (!_drawable[i]) continue;
                var r = _renderers[i];
                int layer = r.GameObject.Layer;
                if (layer is < 0 or >= 32 || (mask & (1 << layer)) == 0) continue;
                if (!planes.Touches(_bounds[i])) continue;
                r.SeenThisFrame = true;
                try { r.Emit(ref ctx); }
                catch (Exception e) { _host.LogException(e); }
            }
        }
        _itemSort.Sort(list.WorldItems, ItemKey);
        _textSort.Sort(list.WorldTexts, TextKey);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsDestroyed) r.UpdateVisibility(_host);
        }
    }

    /// <summary>Tells each camera whose view went to the backend this frame.</summary>
    void NotifyRendered()
    {
        var views = _host.DrawList.Views;
        for (int i = 0; i < views.Count; i++)
        {
            var camera = views[i].Camera;
            if (camera.IsDestroyed) continue;
            try { camera.RaisePostRender(); }
            catch (Exception e) { _host.LogException(e); }
        }
    }

    /// <summary>World bounds of every drawable renderer, once per frame whatever the number of cameras.</summary>
    void ComputeBounds()
    {
        int n = _renderers.Count;
        if (_bounds.Length < n)
        {
            Array.Resize(ref _bounds, System.Math.Max(n, _bounds.Length * 2));
            Array.Resize(ref _drawable, _bounds.Length);
        }
        for (int i = 0; i < n; i++)
        {
            var r = _renderers[i];
            _drawable[i] = false;
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            try { _bounds[i] = r.Bounds; }
            catch (Exception e) { _host.LogException(e); continue; }
            _drawable[i] = true;
        }
        _boundsCount = n;
    }

    /// <summary>
    /// The six sides of a camera's view volume, taken once per camera from its view-projection matrix: a box is out
    /// of view only when it lies wholly outside one side, as when all eight of its corners would.
    /// </summary>
    readonly struct FrustumPlanes
    {
        readonly Vector4 _left, _right, _down, _up, _near, _far;

        FrustumPlanes(in Matrix4x4 m)
        {
            // Clip coordinates are a row vector times the matrix: each is the dot product with one column.
            var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
            (_left, _right, _down, _up, _near, _far) = (w + x, w - x, w + y, w - y, z, w - z);
        }

        public static FrustumPlanes Of(in Matrix4x4 viewProjection) => new(viewProjection);

        public bool Touches(in Bounds b)
        {
            var min = b.Min;
            var max = b.Max;
            return Inside(_left, min, max) && Inside(_right, min, max) && Inside(_down, min, max) && Inside(_up, min, max) &&
                   Inside(_near, min, max) && Inside(_far, min, max);
        }

        // The corner furthest along the side's inward normal: the box is outside only when that corner is.
        static bool Inside(in Vector4 plane, Vector3 min, Vector3 max) =>
            plane.X * (plane.X >= 0f ? max.X : min.X) + plane.Y * (plane.Y >= 0f ? max.Y : min.Y) +
            plane.Z * (plane.Z >= 0f ? max.Z : min.Z) + plane.W >= 0f;
    }

    readonly KeySort<WorldItem> _itemSort = new();
    readonly KeySort<WorldText> _textSort = new();

    /// <summary>
    /// Where an entry goes in the drawing order, taken from it once: its view and pass, then (blended) its sort key and
    /// distance, furthest first, or (opaque) its distance, nearest first; its unique sequence number decides last, so
    /// the order is total and the same as comparing the entries themselves.
    /// </summary>
    readonly struct OrderKey(int group, long sortKey, float depth, int sequence, int index) : IComparable<OrderKey>
    {
        readonly int _group = group;
        readonly long _sortKey = sortKey;
        readonly float _depth = depth;
        readonly int _sequence = sequence;
        public readonly int Index = index;

        public int CompareTo(OrderKey other)
        {
            if (_group != other._group) return _group < other._group ? -1 : 1;
            if (_sortKey != other._sortKey) return _sortKey < other._sortKey ? -1 : 1;
            int c = _depth.CompareTo(other._depth);
            return c != 0 ? c : _sequence.CompareTo(other._sequence);
        }

        public static OrderKey Of(int view, WorldPass pass, bool nearestFirst, long sortKey, float depth, int sequence, int index) =>
            nearestFirst
                ? new OrderKey(view * 4 + (int)pass, 0, depth, sequence, index)
                : new OrderKey(view * 4 + (int)pass, sortKey, -depth, sequence, index);
    }

    /// <summary>
    /// Sorts a list of large entries by small keys taken from them, then places each entry once: the entries are
    /// neither compared through a delegate nor copied at every step of the sort. A list already in order is left as
    /// it is, and the order of the last frame is tried first: a scene that stands still or moves a little is put in
    /// order in one pass.
    /// </summary>
    sealed class KeySort<T> where T : struct
    {
        OrderKey[] _keys = [];
        OrderKey[] _tried = [];
        int[] _lastOrder = [];
        int _lastCount;
        T[] _entries = [];

        public void Sort(List<T> list, KeyOf<T> keyOf)
        {
            int n = list.Count;
            if (n < 2) return;
            if (_keys.Length < n)
            {
                var size = System.Math.Max(n, _keys.Length * 2);
                _keys = new OrderKey[size];
                _tried = new OrderKey[size];
                _lastOrder = new int[size];
                _entries = new T[size];
                _lastCount = 0;
            }
            var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            bool sorted = true;
            for (int i = 0; i < n; i++)
            {
                _keys[i] = keyOf(in items[i], i);
                if (sorted && i > 0 && _keys[i - 1].CompareTo(_keys[i]) > 0) sorted = false;
            }
            if (sorted)
            {
                _lastCount = 0;
                return;
            }
            var keys = _keys.AsSpan(0, n);
            if (!TryLastOrder(n)) keys.Sort();
            else _tried.AsSpan(0, n).CopyTo(keys);
            for (int i = 0; i < n; i++) _lastOrder[i] = keys[i].Index;
            _lastCount = n;
            items.CopyTo(_entries);
            for (int i = 0; i < n; i++) items[i] = _entries[keys[i].Index];
            // The copies would keep meshes and renderers alive until the next sort.
            Array.Clear(_entries, 0, n);
        }

        // The keys sorted from the last frame's order, when that order is still nearly right: a few items that moved
        // past others are put in place one by one. Too many moves, and the full sort is cheaper.
        bool TryLastOrder(int n)
        {
            if (_lastCount != n) return false;
            int budget = 4 * n;
            for (int i = 0; i < n; i++)
            {
                var key = _keys[_lastOrder[i]];
                int j = i - 1;
                while (j >= 0 && _tried[j].CompareTo(key) > 0)
                {
                    if (--budget < 0) return false;
                    _tried[j + 1] = _tried[j];
                    j--;
                }
                _tried[j + 1] = key;
            }
            return true;
        }
    }

    delegate OrderKey KeyOf<T>(in T entry, int index);

    static readonly KeyOf<WorldItem> ItemKey = static (in WorldItem item, int index) =>
        OrderKey.Of(item.View, item.Pass, item.Pass == WorldPass.Opaque, item.SortKey, item.Depth, item.Sequence, index);

    // Texts always order as blended entries do.
    static readonly KeyOf<WorldText> TextKey = static (in WorldText text, int index) =>
        OrderKey.Of(text.View, text.Pass, false, text.SortKey, text.Depth, text.Sequence, index);

    /// <summary>
    /// Whether a blended world item draws before a world text of the same view and pass (the order both lists
    /// are sorted in), so backends can merge them.
    /// </summary>
    public static bool DrawsBefore(in WorldItem item, in WorldText text)
    {
        int c = item.SortKey.CompareTo(text.SortKey);
        if (c == 0) c = text.Depth.CompareTo(item.Depth);
        return c != 0 ? c < 0 : item.Sequence < text.Sequence;
    }
}
