/*
 * Turns one draw list per Render call into GPU work and keeps the GPU copies that work needs.
 * Render draws the views that have their own target, then the on-screen views, then one sorted
 * sequence of screen items and interface-pass world items. Meshes, target textures and pictures
 * are uploaded on first use and swept every 300 frames. The drawing methods share GL state
 * mirrored in fields (cull side, depth writes, open view, target size), and rlgl's batch must be
 * flushed before such state changes. ReadScreen and ReadTarget copy finished textures back to the
 * CPU.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the engine's draw list with raylib into the render texture of the virtual screen (1080 × 1920), which
/// the window host letterboxes into the window. Cameras draw by depth into their viewports (or their targets);
/// then the screen items and the world items of interface sorting layers draw by one sort key. The world's axes
/// are left-handed; the matrices built here take them straight into GL's clip space, so the z flip lives only
/// here. Shaders and fonts load on the first frame, when a GL context surely exists.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IFrameReader, IDisposable
{
    const int RlTriangles = 0x0004;
    const int RlQuads = 0x0007;
    const int GlSrcAlpha = 0x0302;
    const int GlOneMinusSrcAlpha = 0x0303;
    const int GlOne = 1;
    const int GlFuncAdd = 0x8006;
    /// <summary>
    /// Rlgl.SetCullFace takes rlgl's own 0 and 1 here, not GL's enum values, unlike the blend
    /// constants above.
    /// </summary>
    const int CullFront = 0;
    const int CullBack = 1;

    readonly EngineHost _host;
    readonly RenderTexture2D _target;
    readonly RaylibFonts _fonts;
    /// <summary>
    /// Owns the GPU buffers, keyed by the engine mesh's id; ReleaseStale and Dispose free them.
    /// </summary>
    readonly Dictionary<int, UploadedMesh> _meshes = new();
    /// <summary>
    /// The engine target is kept beside its texture so that ReleaseStale can ask it whether it was
    /// released.
    /// </summary>
    readonly Dictionary<int, (RenderTarget Target, RenderTexture2D Texture)> _targets = new();
    readonly List<ScreenEntry> _screen = new();
    readonly List<int> _staleMeshes = new();
    readonly List<int> _staleTargets = new();
    RaylibShaders? _shaders;
    bool _initFailed;
    bool _drewFrame;
    /// <summary>
    /// This and _depthWrite mirror GL's current state. Change that state only through SetCull and
    /// SetDepthWrite, or a later call will compare against an outdated value and skip a change that
    /// was needed.
    /// </summary>
    bool _cullFront;
    bool _depthWrite = true;
    /// <summary>
    /// Counts the Render calls that got past initialisation; LastUsed values are measured against
    /// it.
    /// </summary>
    int _frame;
    readonly PictureTextures _pictures = new();
    /// <summary>
    /// Index of the view whose 3D mode is open, or -1 when drawing is in 2D.
    /// </summary>
    int _activeView = -1;
    /// <summary>
    /// Size in pixels of the target being drawn, set by BeginFrameState. The 2D methods subtract y
    /// from the height, so it must match the bound target.
    /// </summary>
    int _width;
    int _height;

    /// <summary>
    /// Stretches depth from 0..w to GL's -w..w. With row vectors the new z is 2z - w: for w = 1,
    /// depth 0 becomes -1, 0.5 becomes 0 and 1 stays 1.
    /// </summary>
    static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>
    /// List.Sort is not stable, so equal keys need a full tie-break or items could swap places
    /// between frames. Kind decides next, then list position: at the same key, mesh 2 draws before
    /// run 0.
    /// </summary>
    static readonly Comparison<ScreenEntry> EntryOrder = (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        if (c != 0) return c;
        c = a.Kind.CompareTo(b.Kind);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <summary>
    /// A class, so that _meshes and _recentMeshes share one entry and a re-upload through either is
    /// seen by both.
    /// </summary>
    sealed class UploadedMesh
    {
        public required Engine.Rendering.Mesh Source;
        public RlMesh Mesh;
        public int Version;
        public int LastUsed;
    }

    // The last uploads used, by a few bits of the mesh's id: a frame draws a handful of meshes again and again.
    readonly UploadedMesh?[] _recentMeshes = new UploadedMesh?[16];

    /// <summary>
    /// The order of the members matters: items with equal sort keys draw in this order, so a quad
    /// covers a mesh of the same key.
    /// </summary>
    enum EntryKind : byte { Mesh, Run, Quad, Text, WorldItem, WorldText }

    /// <summary>
    /// Index points into the draw list's own list for that kind, so an entry is valid only while
    /// that draw list is being drawn.
    /// </summary>
    readonly record struct ScreenEntry(long Key, EntryKind Kind, int Index);

    /// <summary>Draws into <paramref name="target"/> (the virtual screen) and gives the host the font's text metrics.</summary>
    public RaylibRenderBackend(EngineHost host, RenderTexture2D target)
    {
        _host = host;
        _target = target;
        _fonts = new RaylibFonts();
        // The measurer shares _fonts with the drawing code, so layout and drawing use the same
        // loaded faces.
        host.SetService<ITextMeasurer>(new RaylibTextMeasurer(_fonts));
    }

    /// <summary>
    /// Once the first frame is drawn, loads one thing a later frame may first need (a font face), so that frames
    /// with time to spare take it instead; false when nothing is left.
    /// </summary>
    public bool PrepareAhead() => _shaders != null && _fonts.LoadNextFace();

    /// <summary>The system font used for the UI (its file name), or "raylib default".</summary>
    public string FontName => _fonts.FontName;

    public RenderTexture2D Target => _target;

    /// <summary>
    /// Tries the shaders once. A failure is remembered in _initFailed, so the error is logged a
    /// single time and every later Render returns without drawing.
    /// </summary>
    bool EnsureInit()
    {
        if (_shaders != null) return true;
        if (_initFailed) return false;
        _shaders = new RaylibShaders();
        if (!_shaders.Valid)
        {
            _host.Log.Error("The GLSL 330 shaders did not compile; nothing will be drawn");
            _shaders.Dispose();
            _shaders = null;
            _initFailed = true;
            return false;
        }
        // Text is measured at the largest size in both weights as soon as labels lay out: both, the slowest faces to
        // load, come now, before the first picture shows, instead of holding up a frame after it.
        _fonts.MeasureFace(false);
        _fonts.MeasureFace(true);
        return true;
    }

    public void Render(DrawList list)
    {
        if (!EnsureInit()) return;
        _frame++;
        // Offscreen cameras first, so the picture of this frame can show what they drew.
        for (int v = 0; v < list.Views.Count; v++)
        {
            var target = list.Views[v].Target;
            if (target == null || target.IsReleased) continue;
            var tex = TargetTexture(target);
            RL.BeginTextureMode(tex);
            BeginFrameState(target.Width, target.Height);
            DrawView(list, v, true);
            EndFrameState();
            RL.EndTextureMode();
        }

        RL.BeginTextureMode(_target);
        BeginFrameState(_target.Texture.Width, _target.Texture.Height);
        // A full-screen camera that clears anyway makes the frame's own clear redundant (clears cost fill rate).
        if (!FirstViewClearsScreen(list)) RL.ClearBackground(list.ClearColor.ToRl());
        for (int v = 0; v < list.Views.Count; v++)
            if (list.Views[v].Target == null) DrawView(list, v, false);
        DrawScreenSequence(list);
        EndFrameState();
        RL.EndTextureMode();
        // From here on ReadScreen has a picture to return.
        _drewFrame = true;
        // Sweeping on multiples of 300 means stale things live somewhat longer than their limit: a
        // mesh last drawn in frame 1 is 599 frames old at frame 600, which is not over 600, and
        // goes at frame 900.
        if (_frame % 300 == 0) ReleaseStale();
    }

    /// <summary>
    /// Only the first view without a target counts, because it is the one drawn first; a later
    /// full-screen clear would come after other views have drawn. The half pixel of slack matches
    /// the rounding in DrawView: a right edge at 1079.5 still covers a width of 1080.
    /// </summary>
    bool FirstViewClearsScreen(DrawList list)
    {
        for (int v = 0; v < list.Views.Count; v++)
        {
            var view = list.Views[v];
            if (view.Target != null) continue;
            var r = view.PixelRect;
            return view.Clear == CameraClearFlags.SolidColor && r.X <= 0.5f && r.Y <= 0.5f &&
                   r.XMax >= _target.Texture.Width - 0.5f && r.YMax >= _target.Texture.Height - 0.5f;
        }
        return false;
    }

    void BeginFrameState(int width, int height)
    {
        _width = width;
        _height = height;
        // The factors have to be set before the custom blend mode begins, which is when rlgl
        // applies them. Alpha uses a source factor of one: 0.5 drawn over 1 gives 0.5 + 1 × 0.5 =
        // 1, where the colour factors would give 0.25 + 0.5 = 0.75.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // Alpha adds up to 1 over an opaque background, so captured pictures stay opaque.
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    void EndFrameState()
    {
        // Flushes first, so that queued vertices are drawn under the blend, cull and depth state
        // they were queued for, and only then puts the defaults back.
        Rlgl.DrawRenderBatchActive();
        SetCull(false);
        Rlgl.EnableBackfaceCulling();
        SetDepthWrite(true);
        RL.EndBlendMode();
    }

    // ---- cameras ----

    void DrawView(DrawList list, int v, bool offscreen)
    {
        var view = list.Views[v];
        // Anything still batched belongs to the view before and must reach the target before this
        // view's clear.
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Round(view.PixelRect.X), y = (int)MathF.Round(view.PixelRect.Y);
        int w = (int)MathF.Round(view.PixelRect.Width), h = (int)MathF.Round(view.PixelRect.Height);
        if (view.Clear != CameraClearFlags.Nothing)
        {
            // A view over the whole target clears it all: unscissored, the driver clears in one go.
            bool whole = x <= 0 && y <= 0 && x + w >= _width && y + h >= _height;
            if (!whole) Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (view.Clear == CameraClearFlags.SolidColor)
            {
                RL.ClearBackground(view.Background.ToRl());
            }
            else
            {
                // This branch clears depth only: the colour mask keeps the picture drawn so far
                // while the buffers are cleared. The mask must be opened again at once, or later
                // draws would leave no colour.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Rlgl.DisableScissorTest();
        }

        Begin3D(list, v);
        var items = list.WorldItems;
        var texts = list.WorldTexts;
        // Both lists must be ordered by view index, since the start is found by binary search and
        // the loops below stop at the first entry of another view.
        int i = FirstOfView(items, v);
        int t = FirstOfView(texts, v);
        // The items are large: read in place, not copied.
        var drawn = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (; i < drawn.Length && drawn[i].View == v; i++)
        {
            ref readonly var item = ref drawn[i];
            // On screen, interface items wait for DrawScreenSequence, which sorts them among the
            // screen items. An offscreen target has no such sequence, so they are drawn here.
            if (item.Pass == WorldPass.Interface && !offscreen) continue;
            if (item.Pass != WorldPass.Opaque)
            {
                // Texts that sort before this blended item go first.
                while (t < texts.Count && texts[t].View == v && TextBefore(texts[t], item, offscreen))
                    DrawWorldText(texts[t++]);
                SetDepthWrite(false);
            }
            else
            {
                SetDepthWrite(true);
            }
            DrawItem(item);
        }
        // Texts no blended item pulled forward come last, on top of the view's items wherever the
        // depth test lets them through.
        for (; t < texts.Count && texts[t].View == v; t++)
        {
            if (texts[t].Pass == WorldPass.Interface && !offscreen) continue;
            DrawWorldText(texts[t]);
        }
        End3D();
    }

    /// <summary>
    /// Merges two sorted lists: the lower pass goes first, and within one pass the text goes first
    /// unless RenderSystem.DrawsBefore puts the item ahead. An on-screen interface text answers
    /// false, so it is left for DrawScreenSequence.
    /// </summary>
    static bool TextBefore(in WorldText text, in WorldItem item, bool offscreen)
    {
        if (text.Pass == WorldPass.Interface && !offscreen) return false;
        if (text.Pass != item.Pass) return (int)text.Pass < (int)item.Pass;
        return !RenderSystem.DrawsBefore(item, text);
    }

    /// <summary>
    /// Finds the first item whose view is not below v, or the count if there is none. For views 0,
    /// 0, 2, 2 and v = 1 the range narrows from 0..4 to 0..2 to 2..2; item 2 belongs to view 2, so
    /// the caller's loop ends at once.
    /// </summary>
    static int FirstOfView(List<WorldItem> items, int v)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].View < v) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The same lower-bound search over the texts, with the same need for view order.
    /// </summary>
    static int FirstOfView(List<WorldText> texts, int v)
    {
        int lo = 0, hi = texts.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (texts[mid].View < v) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    void Begin3D(DrawList list, int v)
    {
        var view = list.Views[v];
        Rlgl.DrawRenderBatchActive();
        // This camera only opens raylib's 3D mode, which saves the 2D matrices for End3D; the
        // projection and view it sets are replaced below with the view's own.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        int x = (int)MathF.Round(view.PixelRect.X), y = (int)MathF.Round(view.PixelRect.Y);
        Rlgl.Viewport(x, y, (int)MathF.Round(view.PixelRect.Width), (int)MathF.Round(view.PixelRect.Height));
        // System.Numerics works with row vectors, raylib with columns: hand it the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection * DepthToGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _activeView = v;
    }

    void End3D()
    {
        // Does nothing when no view is open, so callers may call it without checking.
        if (_activeView < 0) return;
        Rlgl.DrawRenderBatchActive();
        // GL skips the depth buffer in a clear while depth writes are off. Blended items and texts
        // leave them off, so without this the next view's clear would keep old depths.
        SetDepthWrite(true);
        SetCull(false);
        RL.EndMode3D();
        // The view may have covered part of the target; 2D drawing needs all of it.
        Rlgl.Viewport(0, 0, _width, _height);
        _activeView = -1;
    }

    /// <summary>GL state changes cost more than the draws they guard; change only when needed.</summary>
    void SetDepthWrite(bool on)
    {
        if (on == _depthWrite) return;
        _depthWrite = on;
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// True hides front faces instead of back faces, for models whose transform mirrors them.
    /// </summary>
    void SetCull(bool front)
    {
        if (front == _cullFront) return;
        _cullFront = front;
        Rlgl.SetCullFace(front ? CullFront : CullBack);
    }

    void DrawItem(in WorldItem item)
    {
        var up = MeshFor(item.Mesh);
        // A mesh without a full triangle was never uploaded, so there are no buffers to draw.
        if (up.Mesh.VertexCount == 0) return;
        RlMaterial material = _shaders!.MaterialFor(item.Shading);
        // Maps is a pointer into the shared material, so the colour stays there after the draw;
        // every item has to set its own.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color.ToRl();
        // A mirroring transform turns the winding around.
        SetCull(item.Model.GetDeterminant() < 0f);
        // DrawMesh draws at once instead of joining rlgl's batch, so batched vertices meant to
        // appear beneath it must be flushed earlier.
        RL.DrawMesh(up.Mesh, material, Matrix4x4.Transpose(item.Model));
    }

    UploadedMesh MeshFor(Engine.Rendering.Mesh mesh)
    {
        // The low four bits of the id choose the slot, so ids 3 and 19 share slot 3. The reference
        // check below catches such a clash and falls back to the dictionary. Being a ref, the
        // local writes the new entry straight into the array.
        ref var recent = ref _recentMeshes[mesh.Id & (16 - 1)];
        var up = recent;
        if (up == null || !ReferenceEquals(up.Source, mesh))
        {
            if (!_meshes.TryGetValue(mesh.Id, out up))
            {
                up = new UploadedMesh { Source = mesh, Mesh = Upload(mesh), Version = mesh.Version };
                _meshes[mesh.Id] = up;
            }
            recent = up;
        }
        if (up.Version != mesh.Version)
        {
            // The old buffers are freed before the field is overwritten, since nothing else holds
            // them.
            RL.UnloadMesh(up.Mesh);
            up.Mesh = Upload(mesh);
            up.Version = mesh.Version;
        }
        // Set on the quick path too, or ReleaseStale would free a mesh that is drawn every frame.
        up.LastUsed = _frame;
        return up;
    }

    /// <summary>Every triangle gets its own three vertices (the meshes are flat shaded anyway), so no 16-bit index limit applies.</summary>
    internal static RlMesh Upload(Engine.Rendering.Mesh mesh)
    {
        // Drops an incomplete last triangle: 8 indices give 6 vertices.
        int n = mesh.Indices.Count - mesh.Indices.Count % 3;
        var rm = new RlMesh { VertexCount = n, TriangleCount = n / 3 };
        if (n == 0) return rm;
        // Raylib's own allocator is required, because UnloadMesh frees these arrays with raylib's
        // matching call.
        rm.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var idx = mesh.Indices;
        for (int k = 0; k < n; k++)
        {
            int i = idx[k];
            var p = pos[i];
            // A vertex without a normal gets +Z, so a mesh with too few normals still uploads.
            var q = i < nrm.Count ? nrm[i] : Vector3.UnitZ;
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            rm.Normals[k * 3] = q.X; rm.Normals[k * 3 + 1] = q.Y; rm.Normals[k * 3 + 2] = q.Z;
        }
        // False asks for static buffers: a changed mesh is uploaded anew by MeshFor, never edited
        // in place.
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    void DrawWorldText(in WorldText text)
    {
        // The on-screen size is not worked out here: asking for 128 picks the largest size in
        // RaylibFonts. The layout below is in units of the font size, and text.Model scales it
        // into the world.
        var face = _fonts.Face(text.Bold, 128);
        var tex = face.Font.Texture;
        if (tex.Id == 0 || string.IsNullOrEmpty(text.Text)) return;
        // Vertices queued earlier must be drawn before culling and depth writes change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Text is still tested against depth but leaves none, so the empty parts of its quads
        // cannot hide what is drawn later.
        SetDepthWrite(false);
        var c = text.Color.ToRl();
        float b = face.BaseSize;
        float pad = face.Padding;
        float lineStep = RaylibTextMeasurer.LineFactor * text.LineSpacing;
        var s = text.Text;
        int lineStart = 0;
        int line = 0;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The bound includes s.Length, so text ending in a line break gets a last empty line. For
        // "ab\n" the lines start at 0 and 3; the second finds no break, ends at 3 and moves
        // lineStart to 4, which ends the loop.
        while (lineStart <= s.Length)
        {
            int end = s.IndexOf('\n', lineStart);
            if (end < 0) end = s.Length;
            float width = 0f;
            for (int k = lineStart; k < end; k++) width += face.Advance(s[k], 1f);
            // The sign of Alignment chooses left, centre or right. With a block width of 4 and a
            // line width of 3, the pen starts at 0, 0.5 or 1.
            float pen = text.Alignment switch { < 0 => 0f, 0 => (text.BlockWidth - width) * 0.5f, _ => text.BlockWidth - width };
            float top = -line * lineStep;
            for (int k = lineStart; k < end; k++)
            {
                int gi = face.GlyphIndex(s[k]);
                var g = face.Glyphs[gi];
                var r = face.Recs[gi];
                // A space draws nothing, but the pen still moves on below.
                if (s[k] != ' ' && r.Width > 0)
                {
                    // The quad grows by the glyph padding on each side, and the texture
                    // coordinates below grow by the same amount, so the soft edge around the glyph
                    // is kept without stretching it.
                    float x0 = pen + (g.OffsetX - pad) / b;
                    // The font's vertical offset counts down from the top of the line, hence the
                    // subtraction in a y-up space.
                    float y0 = top - (g.OffsetY - pad) / b;
                    float x1 = x0 + (r.Width + 2 * pad) / b;
                    float y1 = y0 - (r.Height + 2 * pad) / b;
                    float u0 = (r.X - pad) / tex.Width, v0 = (r.Y - pad) / tex.Height;
                    float u1 = (r.X + r.Width + pad) / tex.Width, v1 = (r.Y + r.Height + pad) / tex.Height;
                    Vertex(text.Model, x0, y0, u0, v0);
                    Vertex(text.Model, x0, y1, u0, v1);
                    Vertex(text.Model, x1, y1, u1, v1);
                    Vertex(text.Model, x1, y0, u1, v0);
                }
                pen += face.Advance(s[k], 1f);
            }
            lineStart = end + 1;
            line++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushed here because the next model may be drawn at once by DrawMesh, which would
        // otherwise get ahead of this text.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Positions are transformed on the CPU, so quads of one text share the view's matrix in the
    /// batch. The texture coordinate goes first because rlgl stores the current one with each
    /// vertex.
    /// </summary>
    static void Vertex(in Matrix4x4 model, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), model);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- screen items ----

    void DrawScreenSequence(DrawList list)
    {
        _screen.Clear();
        for (int i = 0; i < list.Meshes.Count; i++) _screen.Add(new ScreenEntry(list.Meshes[i].SortKey, EntryKind.Mesh, i));
        for (int i = 0; i < list.TextRuns.Count; i++) _screen.Add(new ScreenEntry(list.TextRuns[i].SortKey, EntryKind.Run, i));
        for (int i = 0; i < list.Quads.Count; i++) _screen.Add(new ScreenEntry(list.Quads[i].Order, EntryKind.Quad, i));
        for (int i = 0; i < list.Texts.Count; i++) _screen.Add(new ScreenEntry(list.Texts[i].Order, EntryKind.Text, i));
        bool anyWorld = false;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.WorldItems);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            // Interface items of views with a target were already drawn by DrawView.
            if (it.Pass != WorldPass.Interface || list.Views[it.View].Target != null) continue;
            _screen.Add(new ScreenEntry(it.SortKey, EntryKind.WorldItem, i));
            anyWorld = true;
        }
        for (int i = 0; i < list.WorldTexts.Count; i++)
        {
            var it = list.WorldTexts[i];
            if (it.Pass != WorldPass.Interface || list.Views[it.View].Target != null) continue;
            _screen.Add(new ScreenEntry(it.SortKey, EntryKind.WorldText, i));
        }
        // Returns before touching any GL state, so there is nothing to restore.
        if (_screen.Count == 0) return;
        _screen.Sort(EntryOrder);

        Rlgl.DrawRenderBatchActive();
        if (anyWorld)
        {
            // Interface models hide each other but not behind the world drawn before them.
            Rlgl.ColorMask(false, false, false, false);
            // With colour masked, only depth is cleared, once for the whole sequence.
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        for (int e = 0; e < _screen.Count; e++)
        {
            var entry = _screen[e];
            if (entry.Kind is EntryKind.WorldItem or EntryKind.WorldText)
            {
                int view = entry.Kind == EntryKind.WorldItem ? list.WorldItems[entry.Index].View : list.WorldTexts[entry.Index].View;
                // World entries are not clipped, so a scissor box left by an earlier screen item
                // is lifted first.
                if (clip != null) { SetClip(null); clip = null; }
                // Neighbouring entries of the same view share one 3D mode; only a change of view
                // closes it and opens another.
                if (_activeView != view)
                {
                    End3D();
                    Begin3D(list, view);
                }
                if (entry.Kind == EntryKind.WorldItem)
                {
                    // A world text drawn just before leaves depth writes off, and interface models
                    // need them to hide each other.
                    SetDepthWrite(true);
                    DrawItem(list.WorldItems[entry.Index]);
                }
                else DrawWorldText(list.WorldTexts[entry.Index]);
                continue;
            }
            if (_activeView >= 0)
            {
                End3D();
                // Begin3D and DrawWorldText both turn culling on; 2D items are drawn without it,
                // whichever way their triangles wind.
                Rlgl.DisableBackfaceCulling();
            }
            Rect? want = entry.Kind switch
            {
                EntryKind.Mesh => list.Meshes[entry.Index].Clip,
                EntryKind.Run => list.TextRuns[entry.Index].Clip,
                _ => null,
            };
            // Changing the clip flushes the batch, so neighbours with equal clips skip it and stay
            // in one batch.
            if (want != clip)
            {
                SetClip(want);
                clip = want;
            }
            switch (entry.Kind)
            {
                case EntryKind.Mesh: DrawScreenMesh(list.Meshes[entry.Index]); break;
                case EntryKind.Run: DrawRun(list.TextRuns[entry.Index]); break;
                case EntryKind.Quad: DrawQuad(list.Quads[entry.Index]); break;
                case EntryKind.Text: DrawText(list.Texts[entry.Index]); break;
            }
        }
        End3D();
        // A scissor box left on would cut off whatever is drawn after this sequence.
        if (clip != null) SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void SetClip(Rect? clip)
    {
        // The scissor applies when the batch is drawn, not when it is filled, so items queued
        // under the old box must go out first.
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // Scissor boxes use GL's bottom-left origin, the same as the virtual screen's.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        // The box is rounded outwards so partly covered pixels stay: 10.4 to 20.2 becomes 10 to
        // 21, a width of 11. An inverted clip becomes zero wide below, since GL rejects negative
        // sizes.
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Rlgl.Scissor(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    void DrawScreenMesh(ScreenMesh mesh)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        int n = idx.Count - idx.Count % 3;
        if (n == 0) return;
        float h = _height;
        Texture2D picture = default;
        // A picture takes precedence over a target when a mesh has both.
        if (mesh.Picture != null) picture = _pictures.Texture(mesh.Picture, _frame);
        else if (mesh.Target != null)
        {
            // A model's picture not drawn yet shows nothing rather than a plain box.
            if (mesh.Target.IsReleased || !_targets.TryGetValue(mesh.Target.Id, out var drawn)) return;
            picture = drawn.Texture.Texture;
        }
        if (picture.Id == 0)
        {
            Rlgl.Begin(RlTriangles);
            for (int k = 0; k < n; k++)
            {
                int i = idx[k];
                // As unsigned, -1 becomes a huge number, so one comparison catches negative and
                // too large indices; both fall back to vertex 0.
                if ((uint)i >= (uint)verts.Count) i = 0;
                var v = verts[i];
                var (r, g, b, a) = v.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                // Engine y points up and raylib's 2D y points down, so each position is subtracted
                // from the target's height.
                Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
            }
            Rlgl.End();
            return;
        }

        // The picture spans the mesh's bounds; its rows are stored bottom first, like the screen.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in verts)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        // A mesh with no width or height would divide by zero below, so each side counts as at
        // least 0.001.
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        var uv = mesh.PictureRect;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(picture.Id);
        Rlgl.Begin(RlQuads);
        for (int k = 0; k + 2 < n; k += 3)
        {
            // rlgl batches textured quads; a triangle is a quad with its last corner repeated.
            for (int c = 0; c < 4; c++)
            {
                // Corners 0, 1, 2, 3 read indices 0, 1, 2, 2 of the triangle.
                int i = idx[k + System.Math.Min(c, 2)];
                if ((uint)i >= (uint)verts.Count) i = 0;
                var v = verts[i];
                var t = (v.Position - min) / size;
                var (r, g, b, a) = v.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                // Maps the place within the bounds into PictureRect: with X = 0.5 and Width = 0.5,
                // the middle of the mesh samples 0.75.
                Rlgl.TexCoord2f(uv.X + t.X * uv.Width, uv.Y + t.Y * uv.Height);
                Rlgl.Vertex2f(v.Position.X, h - v.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    void DrawRun(ScreenTextRun run)
    {
        var glyphs = run.Glyphs;
        float h = _height;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Character == ' ' || g.Character == '\n' || g.Size <= 0f || g.Scale == 0f || g.Color.A <= 0.001f) continue;
            // The face is chosen for the size after scaling, though the glyph is drawn at its own
            // size under a scaled matrix. Size 40 at scale 2 asks for 80 and gets the 128 face
            // instead of the 64 one.
            var face = _fonts.Face(run.Bold, g.Size * MathF.Abs(g.Scale));
            // Origin lies on the baseline while raylib places a glyph by the top of its line, so
            // it is raised by the ascent: 32 pixels for size 40 and a fraction of 0.8.
            float ascent = face.AscentFraction * g.Size;
            var color = g.Color.ToRl();
            if (g.Rotation == 0f && g.Scale == 1f)
            {
                RL.DrawTextCodepoint(face.Font, g.Character, new Vector2(g.Origin.X, h - g.Origin.Y - ascent), g.Size, color);
                continue;
            }
            // The transforms apply to the glyph in reverse order: scale, rotation, then
            // translation, so it grows and turns about its baseline origin.
            Rlgl.PushMatrix();
            Rlgl.Translatef(g.Origin.X, h - g.Origin.Y, 0f);
            // Counter-clockwise on the y-up screen is clockwise in raylib's y-down drawing space.
            Rlgl.Rotatef(-g.Rotation, 0f, 0f, 1f);
            Rlgl.Scalef(g.Scale, g.Scale, 1f);
            RL.DrawTextCodepoint(face.Font, g.Character, new Vector2(0f, -ascent), g.Size, color);
            Rlgl.PopMatrix();
        }
    }

    void DrawQuad(in ScreenQuad q)
    {
        var r = q.Rect;
        var center = r.Center;
        // Raylib turns the rectangle about the given origin; half the size there, with the centre
        // as position, makes it spin about its middle.
        RL.DrawRectanglePro(new Rectangle(center.X, _height - center.Y, r.Width, r.Height),
            new Vector2(r.Width * 0.5f, r.Height * 0.5f), -q.Rotation, q.Color.ToRl());
    }

    void DrawText(in ScreenText t)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var face = _fonts.Face(false, t.Size);
        // Unlike a run's glyphs, Position is handed over as the top-left corner, with no ascent
        // shift.
        RL.DrawTextEx(face.Font, t.Text, new Vector2(t.Position.X, _height - t.Position.Y), t.Size, 0f, t.Color.ToRl());
    }

    // ---- render targets and read-back ----

    RenderTexture2D TargetTexture(RenderTarget target)
    {
        // Created at first use and then found by id. Until a camera has drawn into a target it has
        // no entry, which is what DrawScreenMesh and ReadTarget check.
        if (_targets.TryGetValue(target.Id, out var entry)) return entry.Texture;
        var tex = RL.LoadRenderTexture(target.Width, target.Height);
        RL.SetTextureFilter(tex.Texture, TextureFilter.Bilinear);
        _targets[target.Id] = (target, tex);
        return tex;
    }

    public Picture? ReadScreen(int x, int y, int width, int height)
    {
        // Also stays null when the shaders failed, since Render then never reaches the point that
        // sets _drewFrame.
        if (!_drewFrame) return null;
        var full = ReadTexture(_target.Texture);
        return full.Crop(x, y, width, height);
    }

    public Picture? ReadTarget(RenderTarget target)
    {
        if (!_targets.TryGetValue(target.Id, out var entry)) return null;
        return ReadTexture(entry.Texture.Texture);
    }

    /// <summary>GL keeps the bottom row first, the same as <see cref="Picture"/>.</summary>
    static Picture ReadTexture(Texture2D texture)
    {
        var img = RL.LoadImageFromTexture(texture);
        try
        {
            // The copy below assumes four bytes per pixel, so any other format is converted first.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new Picture(img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(result.Pixels);
            return result;
        }
        finally
        {
            // The image is native memory that the garbage collector does not see, so it is freed
            // even if the copy throws.
            RL.UnloadImage(img);
        }
    }

    void ReleaseStale()
    {
        _pictures.ReleaseStale(_frame);
        _staleMeshes.Clear();
        foreach (var (id, up) in _meshes)
            if (_frame - up.LastUsed > 600) _staleMeshes.Add(id);
        // MeshFor trusts a recent slot without asking the dictionary, so a slot left behind could
        // hand out an entry whose GPU buffers are gone.
        if (_staleMeshes.Count > 0) Array.Clear(_recentMeshes);
        foreach (var id in _staleMeshes)
        {
            RL.UnloadMesh(_meshes[id].Mesh);
            _meshes.Remove(id);
        }
        _staleTargets.Clear();
        // Targets go by release, not by age: one whose camera has stopped drawing keeps its last
        // picture.
        foreach (var (id, entry) in _targets)
            if (entry.Target.IsReleased) _staleTargets.Add(id);
        foreach (var id in _staleTargets)
        {
            RL.UnloadRenderTexture(_targets[id].Texture);
            _targets.Remove(id);
        }
    }

    /// <summary>
    /// Needs the GL context, so call it while the window is still open. The virtual screen's
    /// texture came from the caller and is not freed here. A second call finds nothing left to
    /// free.
    /// </summary>
    public void Dispose()
    {
        _pictures.Dispose();
        foreach (var up in _meshes.Values) RL.UnloadMesh(up.Mesh);
        _meshes.Clear();
        Array.Clear(_recentMeshes);
        foreach (var entry in _targets.Values) RL.UnloadRenderTexture(entry.Texture);
        _targets.Clear();
        _shaders?.Dispose();
        _shaders = null;
        _fonts.Dispose();
    }
}
