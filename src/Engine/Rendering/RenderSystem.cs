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
    Slot[] _slots = new Slot[64];
    int _slotCount;
    int _keptChanges = -1;
    bool _dead;
    static readonly Comparison<Camera> ByDepth = (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
    };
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
        if (_slots.Length == _renderers.Count) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_renderers.Count] = new Slot { Kept = r is MeshRenderer, Stale = true };
        _anyStale = true;
        r.KeptBy = this;
        r.KeptAt = _renderers.Count;
        _renderers.Add(r);
        if (r is ParticleSystem p) _particles.Add(p);
    }

    internal void Unregister(Camera c) => _dead = true;

    internal void Unregister(Renderer r)
    {
        Stale(r.KeptAt);
        _dead = true;
    }

    /// <summary>The renderer in that place changed something its kept draw was made of.</summary>
    internal void Stale(int at)
    {
        _anyStale = true;
        if ((uint)at < (uint)_renderers.Count) _slots[at].Stale = true;
    }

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
        // The renderers and their slots close up together, in the same order.
        int kept = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsDestroyed)
            {
                r.KeptBy = null;
                continue;
            }
            if (kept != i)
            {
                _renderers[kept] = r;
                _slots[kept] = _slots[i];
                r.KeptAt = kept;
            }
            kept++;
        }
        Array.Clear(_slots, kept, _renderers.Count - kept);
        _renderers.RemoveRange(kept, _renderers.Count - kept);
        _slotCount = System.Math.Min(_slotCount, kept);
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
        TakeCameras(cameras);
        if (RepeatsLastFrame(list))
        {
            Repeat(list);
            return;
        }
        bool boundsKnown = false;
        // Whether the frame may be kept for the next to repeat: nothing was made anew and every renderer is kept.
        bool keepable = list.WorldItems.Count == 0 && list.WorldTexts.Count == 0;
        _anyStale = false;
        for (int v = 0; v < cameras.Count; v++)
        {
            var cam = cameras[v];
            ref readonly var seen = ref _views[v];
            var view = seen.View;
            if (view.PixelRect.Width <= 0 || view.PixelRect.Height <= 0) continue;
            int index = list.Views.Count;
            list.Views.Add(view);
            var planes = FrustumPlanes.Of(cam.ViewProjectionMatrix);
            var ctx = new EmitContext
            {
                List = list,
                View = index,
                CameraPosition = seen.Position,
                CameraForward = seen.Forward,
                CameraRotation = seen.Rotation,
                InterfaceAllowed = view.Target == null,
                Sequence = list.WorldItems.Count + list.WorldTexts.Count,
            };
            int mask = cam.CullingMask;
            // The first camera works out, on its way, what changed of every renderer, while the renderer is at hand;
            // the others reuse it.
            if (!boundsKnown) BeginSlots();
            var slots = _slots;
            for (int i = 0; i < _slotCount; i++)
            {
                ref var slot = ref slots[i];
                if (slot.Kept)
                {
                    if (!boundsKnown && (slot.Stale || (_checkKept && slot.Changed())))
                    {
                        Refresh(ref slot, (MeshRenderer)_renderers[i]);
                        keepable = false;
                    }
                    if (!slot.Drawable || (mask & slot.LayerBit) == 0 || !planes.Touches(slot.Min, slot.Max)) continue;
                    slot.Seen = true;
                    if (slot.Emits) AddKept(ref slot, ref ctx);
                    continue;
                }
                var r = _renderers[i];
                keepable = false;
                if (!boundsKnown) ComputeBounds(ref slot, r);
                if (!slot.Drawable) continue;
                int layer = r.GameObject.Layer;
                if (layer is < 0 or >= 32 || (mask & (1 << layer)) == 0) continue;
                if (!planes.Touches(slot.Min, slot.Max)) continue;
                slot.Seen = true;
                try { r.Emit(ref ctx); }
                catch (Exception e) { _host.LogException(e); }
            }
            boundsKnown = true;
        }
        _itemSort.Sort(list.WorldItems, ItemParts);
        _textSort.Sort(list.WorldTexts, TextParts);
        Keep(list, keepable && boundsKnown && !_checkKept);
        for (int i = 0; i < _renderers.Count; i++)
        {
            // A handler may add renderers, and the slots may move: nothing is written to this one after it runs.
            ref var slot = ref _slots[i];
            bool seen = slot.Seen;
            slot.Seen = false;
            if (seen == slot.Visible) continue;
            slot.Visible = seen;
            var r = _renderers[i];
            if (!r.IsDestroyed) r.UpdateVisibility(_host, seen);
        }
    }

    /// <summary>What a build reads of an enabled camera; two frames that read the same draw the same.</summary>
    struct CameraState
    {
        public CameraView View;
        public int Mask;
        public Vector3 Position, Forward;
        public Quaternion Rotation;

        public readonly bool Same(in CameraState o) =>
            ReferenceEquals(View.Camera, o.View.Camera) && View.View == o.View.View && View.Projection == o.View.Projection &&
            View.PixelRect == o.View.PixelRect && View.Clear == o.View.Clear && View.Background == o.View.Background &&
            ReferenceEquals(View.Target, o.View.Target) && View.Depth.Equals(o.View.Depth) && Mask == o.Mask &&
            Position.Equals(o.Position) && Forward.Equals(o.Forward) && Rotation.Equals(o.Rotation);
    }

    CameraState[] _views = new CameraState[4], _keptViews = new CameraState[4];
    int _viewCount, _keptViewCount;
    WorldItem[] _keptItems = [];
    int _keptItemCount, _keptRenderers, _keptInterfaceLayer;
    // A frame is kept for the next to repeat; any change to a renderer, a new one or a gone one ends that.
    bool _hasKeptFrame, _anyStale;

    void TakeCameras(IReadOnlyList<Camera> cameras)
    {
        if (_views.Length < cameras.Count) Array.Resize(ref _views, cameras.Count);
        _viewCount = cameras.Count;
        for (int v = 0; v < cameras.Count; v++)
        {
            var cam = cameras[v];
            var t = cam.Transform;
            _views[v] = new CameraState
            {
                View = new CameraView
                {
                    Camera = cam,
                    View = cam.WorldToCameraMatrix,
                    Projection = cam.ProjectionMatrix,
                    PixelRect = cam.PixelRect,
                    Clear = cam.ClearFlags,
                    Background = cam.BackgroundColor,
                    Target = cam.TargetTexture,
                    Depth = cam.Depth,
                },
                Mask = cam.CullingMask,
                Position = t.Position,
                Forward = t.Forward,
                Rotation = t.Rotation,
            };
        }
    }

    /// <summary>
    /// Nothing the world's drawing is made of changed since the kept frame: the same renderers, all kept and none
    /// changed, no mesh or material changed, and the same cameras seeing from the same places in the same way.
    /// </summary>
    bool RepeatsLastFrame(DrawList list)
    {
        if (!_hasKeptFrame || _anyStale || _renderers.Count != _keptRenderers || KeptDrawing.Changes != _keptChanges ||
            SortingLayer.FirstInterfaceLayer != _keptInterfaceLayer || list.WorldItems.Count != 0 || list.WorldTexts.Count != 0 ||
            _viewCount != _keptViewCount)
            return false;
        for (int v = 0; v < _viewCount; v++)
            if (!_views[v].Same(_keptViews[v])) return false;
        return true;
    }

    /// <summary>Draws the kept frame again; every renderer was seen as before, so no visibility changes.</summary>
    void Repeat(DrawList list)
    {
        for (int v = 0; v < _viewCount; v++)
        {
            var view = _views[v].View;
            if (view.PixelRect.Width > 0 && view.PixelRect.Height > 0) list.Views.Add(view);
        }
        var items = list.WorldItems;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(items, _keptItemCount);
        _keptItems.AsSpan(0, _keptItemCount).CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items));
    }

    void Keep(DrawList list, bool keepable)
    {
        _hasKeptFrame = keepable;
        if (!keepable)
        {
            // Let go of what the last kept frame drew, once, so gone renderers are not held.
            if (_keptItemCount > 0) Array.Clear(_keptItems, 0, _keptItemCount);
            _keptItemCount = 0;
            return;
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.WorldItems);
        if (_keptItems.Length < items.Length) _keptItems = new WorldItem[System.Math.Max(items.Length, _keptItems.Length * 2)];
        items.CopyTo(_keptItems);
        // The rest of the last kept frame's items is let go, so removed renderers are not held.
        if (_keptItemCount > items.Length) Array.Clear(_keptItems, items.Length, _keptItemCount - items.Length);
        _keptItemCount = items.Length;
        _keptRenderers = _renderers.Count;
        _keptInterfaceLayer = SortingLayer.FirstInterfaceLayer;
        if (_keptViews.Length < _viewCount) Array.Resize(ref _keptViews, _viewCount);
        Array.Copy(_views, _keptViews, _viewCount);
        _keptViewCount = _viewCount;
    }

    /// <summary>
    /// What the build keeps of each renderer, in the renderers' order: its world box and whether it draws, and for a
    /// mesh renderer the whole of its draw, made again only when something of it changes (it stands still mostly).
    /// </summary>
    struct Slot
    {
        /// <summary>A mesh renderer, whose draw is kept; the others are asked every frame.</summary>
        public bool Kept;
        public bool Stale;
        public bool Drawable;
        /// <summary>Has something to draw: a mesh with vertices, not wholly transparent.</summary>
        public bool Emits;
        public bool Seen;
        /// <summary>What the renderer was last told of its visibility.</summary>
        public bool Visible;
        public int LayerBit;
        public int SortingLayer;
        public int MeshVersion;
        public int MaterialVersion;
        public Vector3 Min, Max;
        /// <summary>The draw as any camera adds it, but for its view, pass on an interface layer, depth and place.</summary>
        public WorldItem Item;

        /// <summary>The mesh or the material changed since the draw was made.</summary>
        public readonly bool Changed() =>
            Item.Material.Version != MaterialVersion || (Item.Mesh != null && Item.Mesh.Version != MeshVersion);
    }

    // Set for a build in which some kept mesh or material changed: then each kept draw compares its own.
    bool _checkKept;

    void BeginSlots()
    {
        _slotCount = _renderers.Count;
        int changes = KeptDrawing.Changes;
        _checkKept = changes != _keptChanges;
        _keptChanges = changes;
    }

    /// <summary>Makes a mesh renderer's draw anew, as <see cref="MeshRenderer.Emit"/> and the bounds would.</summary>
    static void Refresh(ref Slot slot, MeshRenderer r)
    {
        slot.Stale = false;
        // Read even when nothing draws: it clears the placement's marks, so its next change is heard again.
        var model = r.Transform.LocalToWorldMatrix;
        slot.Drawable = !r.IsDestroyed && r.IsActiveAndEnabled;
        var mesh = r.Mesh;
        var material = r.DrawMaterial;
        var color = material.Color * Color.White;
        slot.Item = new WorldItem
        {
            Mesh = mesh!,
            Model = model,
            Material = material,
            Shading = material.Shader.Kind,
            Color = color,
            Pass = material.IsBlended || color.A < 0.999f ? WorldPass.Transparent : WorldPass.Opaque,
            SortKey = r.SortKey,
            Source = r,
        };
        material.Kept = true;
        slot.MaterialVersion = material.Version;
        if (mesh != null)
        {
            mesh.Kept = true;
            slot.MeshVersion = mesh.Version;
        }
        slot.Emits = mesh != null && mesh.VertexCount > 0 && color.A > 0.001f;
        slot.SortingLayer = r.SortingLayerValue;
        int layer = r.GameObject.Layer;
        slot.LayerBit = layer is < 0 or >= 32 ? 0 : 1 << layer;
        if (!slot.Drawable) return;
        var b = r.Bounds;
        (slot.Min, slot.Max) = (b.Min, b.Max);
    }

    static void AddKept(ref Slot slot, ref EmitContext ctx)
    {
        var item = slot.Item;
        item.View = ctx.View;
        if (ctx.InterfaceAllowed && slot.SortingLayer >= SortingLayer.FirstInterfaceLayer) item.Pass = WorldPass.Interface;
        item.Depth = Vector3.Dot(item.Model.Translation - ctx.CameraPosition, ctx.CameraForward);
        item.Sequence = ctx.Sequence++;
        ctx.List.WorldItems.Add(item);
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

    /// <summary>The world box of a drawable renderer, once per frame whatever the number of cameras.</summary>
    void ComputeBounds(ref Slot slot, Renderer r)
    {
        slot.Drawable = false;
        if (r.IsDestroyed || !r.IsActiveAndEnabled) return;
        Bounds b;
        try { b = r.Bounds; }
        catch (Exception e) { _host.LogException(e); return; }
        (slot.Min, slot.Max) = (b.Min, b.Max);
        slot.Drawable = true;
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

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Touches(Vector3 min, Vector3 max)
        {
            return Inside(_left, min, max) && Inside(_right, min, max) && Inside(_down, min, max) && Inside(_up, min, max) &&
                   Inside(_near, min, max) && Inside(_far, min, max);
        }

        // The corner furthest along the side's inward normal: the box is outside only when that corner is.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        static bool Inside(in Vector4 plane, Vector3 min, Vector3 max) =>
            plane.X * (plane.X >= 0f ? max.X : min.X) + plane.Y * (plane.Y >= 0f ? max.Y : min.Y) +
            plane.Z * (plane.Z >= 0f ? max.Z : min.Z) + plane.W >= 0f;
    }

    readonly KeySort<WorldItem> _itemSort = new();
    readonly KeySort<WorldText> _textSort = new();

    /// <summary>
    /// What orders an entry: its view and pass (the group), then (blended) its sort key and distance, furthest first,
    /// or (opaque) its distance, nearest first; its place in the list decides last, so the order is total.
    /// </summary>
    readonly record struct OrderParts(int Group, long SortKey, float Depth)
    {
        public static OrderParts Of(int view, WorldPass pass, bool nearestFirst, long sortKey, float depth) =>
            nearestFirst ? new OrderParts(view * 4 + (int)pass, 0, depth) : new OrderParts(view * 4 + (int)pass, sortKey, -depth);
    }

    /// <summary>
    /// Sorts a list of large entries without comparing them: the few distinct (group, sort key) pairs of the frame are
    /// ranked, the entries are dealt into one bucket per rank, and each bucket sorts plain numbers made of the
    /// distance's bits and the entry's place. Then each entry is moved once. A list already in order is left as it is.
    /// </summary>
    sealed class KeySort<T> where T : struct
    {
        ulong[] _keys = [];
        int[] _pairOfEntry = [];
        int[] _order = [];
        UInt128[] _pairKeys = new UInt128[16];
        int[] _pairIds = new int[16];
        int[] _rankOfPair = new int[16];
        int[] _bucketEnd = new int[17];
        readonly Dictionary<(int, long), int> _pairs = new();

        public void Sort(List<T> list, PartsOf<T> partsOf)
        {
            int n = list.Count;
            if (n < 2) return;
            if (_keys.Length < n)
            {
                var size = System.Math.Max(n, _keys.Length * 2);
                _keys = new ulong[size];
                _pairOfEntry = new int[size];
                _order = new int[size];
            }
            var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            _pairs.Clear();
            int pairCount = 0, pairId = -1;
            (int, long) last = default;
            for (int i = 0; i < n; i++)
            {
                var parts = partsOf(in items[i]);
                var pair = (parts.Group, parts.SortKey);
                // Neighbours mostly share their pair (all opaque items of a view do).
                if (pairId < 0 || pair != last)
                {
                    if (!FindPair(pair, pairCount, out pairId))
                    {
                        pairId = pairCount++;
                        _pairs[pair] = pairId;
                        if (_pairKeys.Length < pairCount) GrowPairs(pairCount);
                        _pairOf[pairId] = pair;
                        // The group's order, then the signed sort key's.
                        _pairKeys[pairId] = new UInt128((uint)parts.Group, (ulong)parts.SortKey ^ 0x8000000000000000UL);
                    }
                    last = pair;
                }
                _pairOfEntry[i] = pairId;
                _keys[i] = ((ulong)DepthBits(parts.Depth) << 32) | (uint)i;
            }
            for (int p = 0; p < pairCount; p++) _pairIds[p] = p;
            if (pairCount > 1) Array.Sort(_pairKeys, _pairIds, 0, pairCount);
            for (int r = 0; r < pairCount; r++) _rankOfPair[_pairIds[r]] = r;

            // The keys dealt into one bucket per rank, in rank order, each bucket then sorted on its own.
            var ends = _bucketEnd.AsSpan(0, pairCount + 1);
            ends.Clear();
            for (int i = 0; i < n; i++) ends[_rankOfPair[_pairOfEntry[i]] + 1]++;
            for (int r = 0; r < pairCount; r++) ends[r + 1] += ends[r];
            var bucketed = BucketSpace(n);
            for (int i = 0; i < n; i++) bucketed[ends[_rankOfPair[_pairOfEntry[i]]]++] = _keys[i];
            // Each end moved on to where its bucket ends.
            for (int r = 0, start = 0; r < pairCount; start = ends[r], r++) bucketed[start..ends[r]].Sort();
            var order = _order.AsSpan(0, n);
            for (int k = 0; k < n; k++) order[k] = (int)(uint)bucketed[k];
            Permute(items, order);
        }

        ulong[] _bucketed = [];
        (int, long)[] _pairOf = new (int, long)[16];

        // A frame has a handful of pairs: a look along them beats hashing until there are many.
        bool FindPair((int, long) pair, int count, out int id)
        {
            if (count > 8) return _pairs.TryGetValue(pair, out id);
            for (id = 0; id < count; id++)
                if (_pairOf[id] == pair) return true;
            id = -1;
            return false;
        }

        Span<ulong> BucketSpace(int n)
        {
            if (_bucketed.Length < n) _bucketed = new ulong[System.Math.Max(n, _bucketed.Length * 2)];
            return _bucketed.AsSpan(0, n);
        }

        void GrowPairs(int count)
        {
            int size = System.Math.Max(count, _pairKeys.Length * 2);
            Array.Resize(ref _pairKeys, size);
            Array.Resize(ref _pairIds, size);
            Array.Resize(ref _rankOfPair, size);
            Array.Resize(ref _pairOf, size);
            Array.Resize(ref _bucketEnd, size + 1);
        }

        /// <summary>Puts entry order[k] at place k, moving each entry once along the cycles of the permutation.</summary>
        static void Permute(Span<T> items, Span<int> order)
        {
            for (int s = 0; s < order.Length; s++)
            {
                if (order[s] == s || order[s] < 0) continue;
                var first = items[s];
                int k = s;
                while (true)
                {
                    int from = order[k];
                    order[k] = -1;
                    if (from == s)
                    {
                        items[k] = first;
                        break;
                    }
                    items[k] = items[from];
                    k = from;
                }
            }
        }
    }

    /// <summary>
    /// The distance as an unsigned number in the order <see cref="float.CompareTo(float)"/> gives: not-a-number below
    /// everything, and both zeros equal.
    /// </summary>
    static uint DepthBits(float depth)
    {
        if (float.IsNaN(depth)) return 0;
        uint bits = BitConverter.SingleToUInt32Bits(depth + 0f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    delegate OrderParts PartsOf<T>(in T entry);

    static readonly PartsOf<WorldItem> ItemParts = static (in WorldItem item) =>
        OrderParts.Of(item.View, item.Pass, item.Pass == WorldPass.Opaque, item.SortKey, item.Depth);

    // Texts always order as blended entries do.
    static readonly PartsOf<WorldText> TextParts = static (in WorldText text) =>
        OrderParts.Of(text.View, text.Pass, false, text.SortKey, text.Depth);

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
