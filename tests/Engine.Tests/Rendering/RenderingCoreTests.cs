/*
 * Checks how renderers compute world bounds, how cameras convert between spaces, and in what order
 * a frame's draw entries reach the backend. Scene objects are built under a HeadlessHost, which is
 * created before them. Tests of drawing also give that host a RecordingRenderBackend, run frames,
 * and then read the recorded items, texts and views. Many tests guard against stale cached
 * results: they read a value or run a frame, make a change, and compare with a hand-worked number
 * or with a fresh object built in the changed state.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// These tests ask renderers and cameras for their values directly, without running a frame. A
/// changed transform, mesh or camera setting therefore has to show at the next read, not at the
/// next draw.
/// </summary>
public class BoundsAndCameraTests
{
    /// <summary>
    /// Compares by straight-line distance rather than per component, so small errors on several
    /// axes add up against the one tolerance. The comparison is strict, and a NaN in either vector
    /// fails it, because a NaN distance is never less than anything.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Capsule_under_a_turned_and_mirrored_parent_has_the_hand_computed_world_bounds()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        var child = new GameObject("capsule", parent.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0.5f);
        child.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        child.Transform.LocalScale = new Vector3(1, 2, 1);
        var r = child.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Capsule(0.5f, 2f);

        // Local (2, 0, 0.5): mirrored x gives (-2, 0, 0.5), half a turn about y gives (2, 0, -0.5), plus (1, 2, 3).
        // The capsule's half size (0.5, 1, 0.5) is stretched to (0.5, 2, 0.5) and laid along x by the quarter turn.
        Near(new Vector3(3, 2, 2.5f), r.Bounds.Center);
        Near(new Vector3(2, 0.5f, 0.5f), r.Bounds.Extents);
    }

    [Fact]
    public void A_mesh_renderers_world_bounds_follow_a_moved_parent_a_new_mesh_and_a_changed_one()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var r = new GameObject("box", parent.Transform).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box();
        // Reading the bounds here matters beyond the value: it gives the renderer a chance to
        // store them before the parent moves, so a result kept too long would fail the next check.
        Near(Vector3.Zero, r.Bounds.Center);

        parent.Transform.Position = new Vector3(4, 0, 0);
        Near(new Vector3(4, 0, 0), r.Bounds.Center);

        // A box two units on each side has half sizes of 1, hence Vector3.One. The parent's move
        // shifts the centre only and leaves the extents alone.
        r.Mesh = Mesh.Box(2f, 2f, 2f);
        Near(Vector3.One, r.Bounds.Extents);

        // The triangle spans 0 to 1 in x and y, so its centre (0.5, 0.5, 0) lands at x = 4.5 under
        // the parent at x = 4. The second triangle widens x to -3..1, which puts the local centre
        // at -1 and the world centre at 3. The mesh is not assigned again after that edit, so the
        // renderer has to notice the change by itself.
        var built = new Mesh();
        built.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        r.Mesh = built;
        Near(new Vector3(4.5f, 0.5f, 0), r.Bounds.Center);
        built.AddTriangle(Vector3.Zero, new Vector3(-3, 0, 0), Vector3.UnitY);
        Near(new Vector3(3, 0.5f, 0), r.Bounds.Center);
    }

    /// <summary>
    /// The z of a viewport or screen point is its distance in front of the camera, not a normalised
    /// depth, so d has to come back unchanged. It stays above zero because at zero distance a
    /// perspective view shrinks to a single point and x and y could not be recovered.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0.25f, 0.75f, 4f)]
    [InlineData(1f, 1f, 12f)]
    public void Viewport_and_world_points_round_trip_for_both_projections(float x, float y, float d)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(1, 5, -10);
        var cam = go.AddComponent<Camera>();
        foreach (var ortho in new[] { true, false })
        {
            cam.Orthographic = ortho;
            var world = cam.ViewportToWorldPoint(new Vector3(x, y, d));
            Near(new Vector3(x, y, d), cam.WorldToViewportPoint(world), 1e-3f);
            var screen = cam.WorldToScreenPoint(world);
            // With no render target set, the screen is 1080 by 1920 pixels. Its y grows in the
            // same direction as viewport y, with no flip: the case (0.25, 0.75) expects (270,
            // 1440). The tolerance is looser here because the unit is pixels.
            Near(new Vector3(x * 1080, y * 1920, d), screen, 0.05f);
            Near(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        }
    }

    [Fact]
    public void A_camera_moved_turned_or_set_again_converts_as_a_fresh_camera_does()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = false;
        var point = new Vector3(1.5f, -2f, 6f);
        // Both results are thrown away. The calls make the camera work out its matrices before the
        // first change, so that each later change has something old to replace.
        cam.WorldToViewportPoint(point);
        _ = cam.WorldToScreenMatrix;
        // The changes build on each other and their order matters: ResetAspect needs the Aspect
        // set earlier, Parent is null until the rig step has run, and ResetProjectionMatrix needs
        // an override to remove. Each action works only on the camera passed in and creates its
        // own rig or render target, so replaying it on a probe leaves the tested camera alone.
        var changes = new Action<Camera>[]
        {
            c => c.Transform.Position = new Vector3(0.5f, 1f, -8f),
            c => c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, -0.1f, 0.05f),
            c => c.FieldOfView = 40f,
            c => c.Aspect = 0.75f,
            c => c.NearClipPlane = 2f,
            c => c.Rect = new Rect(0.1f, 0.2f, 0.5f, 0.6f),
            c => c.TargetTexture = new RenderTarget(640, 480),
            c => c.ResetAspect(),
            // The camera's own transform stays as it was while the rig above it moves.
            c =>
            {
                var rig = new GameObject("rig").Transform;
                rig.Position = new Vector3(2f, -1f, 0f);
                rig.Rotation = Quaternion.CreateFromYawPitchRoll(-0.3f, 0f, 0f);
                // Passing false keeps the local position and rotation, so the camera's world place
                // changes only through the rig above it.
                c.Transform.SetParent(rig, false);
            },
            c => c.Transform.Parent!.Position += new Vector3(0f, 3f, 1f),
            c => c.ProjectionMatrix = Projection.Perspective(50f, 1.2f, 0.5f, 100f),
            c => c.ResetProjectionMatrix(),
            c => c.Orthographic = true,
            c => c.OrthographicSize = 7f,
        };
        foreach (var change in changes)
        {
            // Each change made after the camera has already converted a point, against one made with the changes so far.
            change(cam);
            // The probe converts nothing until its setup is complete, so it cannot hold results
            // from a half-finished state. It starts in perspective, as the tested camera did.
            var expected = new GameObject("probe").AddComponent<Camera>();
            expected.Orthographic = false;
            // Replays the changes up to and including the current one. On the third pass, for
            // example, the probe gets the position, the rotation and then the field of view.
            // TakeWhile stops before the current change, which is why it is appended.
            foreach (var c in changes.TakeWhile(c => c != change).Append(change)) c(expected);
            Near(expected.WorldToViewportPoint(point), cam.WorldToViewportPoint(point), 1e-5f);
            Near(expected.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, 5f)), cam.ViewportToWorldPoint(new Vector3(0.3f, 0.6f, 5f)), 1e-4f);
            // The one-matrix mapping lands where the point-by-point conversion does, in pixels.
            var screen = expected.WorldToScreenPoint(point);
            // The matrix gives homogeneous coordinates, so x and y become pixels only after
            // division by W. Depth is set to zero on both sides because only the pixel position is
            // compared.
            var q = Vector4.Transform(new Vector4(point, 1f), cam.WorldToScreenMatrix);
            Near(new Vector3(screen.X, screen.Y, 0f), new Vector3(q.X / q.W, q.Y / q.W, 0f), 2e-3f);
            // System.Numerics multiplies row vectors from the left, so the camera matrix comes
            // first in the product and the projection second. Swapping them would project before
            // moving into camera space.
            var clip = Vector4.Transform(new Vector4(point, 1f), expected.WorldToCameraMatrix * expected.ProjectionMatrix);
            var cached = Vector4.Transform(new Vector4(point, 1f), cam.ViewProjectionMatrix);
            Near(new Vector3(clip.X, clip.Y, clip.W) / clip.W, new Vector3(cached.X, cached.Y, cached.W) / cached.W, 1e-5f);
        }
    }

    /// <summary>
    /// OrthographicSize is half the view height. With size 5 and the camera at y = 5, the view runs
    /// from 0 to 10. Half the width is 5 * 1080 / 1920 = 2.8125, centred on x = 0.
    /// </summary>
    [Fact]
    public void Orthographic_view_rect_comes_from_size_aspect_and_position()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 5, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var rect = cam.GetViewRect();
        float halfWidth = 5f * 1080f / 1920f;
        Assert.Equal(0f, rect.YMin, 3);
        Assert.Equal(10f, rect.YMax, 3);
        Assert.Equal(-halfWidth, rect.XMin, 3);
        Assert.Equal(halfWidth, rect.XMax, 3);
        // The depth of the plane does not matter to an orthographic camera.
        Assert.Equal(rect, cam.GetViewRect(30f));
        // An unrotated camera looks along +Z, which is why the tests place cameras at negative z
        // to see objects near the origin.
        Assert.Equal(Vector3.UnitZ, cam.Forward);
    }

    /// <summary>
    /// The viewport corner (1, 1) at depth 10 shows which projection is in use. The orthographic
    /// matrix puts its top at 4, the 60 degree perspective at 10 * tan 30 = about 5.77, and the
    /// camera's own settings at 5. The three values differ, so a conversion that ignored the
    /// override or the reset would fail.
    /// </summary>
    [Fact]
    public void A_blended_projection_override_is_used_by_the_conversions_and_reset_restores_the_settings()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var ortho = Projection.Orthographic(-2, 2, -4, 4, 0.3f, 1000);
        var persp = Projection.Perspective(60, 0.5f, 0.3f, 1000);
        // A weight of 0 has to give the first matrix and a weight of 1 the second. Only these two
        // ends are checked, not a blend between them.
        cam.ProjectionMatrix = Projection.Lerp(ortho, persp, 0f);
        Assert.Equal(4f, cam.ViewportToWorldPoint(new Vector3(1, 1, 10)).Y, 3);
        cam.ProjectionMatrix = Projection.Lerp(ortho, persp, 1f);
        float tan30 = MathF.Tan(30f * MathUtil.Deg2Rad);
        Assert.Equal(10f * tan30, cam.ViewportToWorldPoint(new Vector3(1, 1, 10)).Y, 3);
        cam.ResetProjectionMatrix();
        Assert.False(cam.HasProjectionOverride);
        Assert.Equal(5f, cam.ViewportToWorldPoint(new Vector3(1, 1, 10)).Y, 3);
    }

    [Fact]
    public void A_camera_with_a_partial_viewport_maps_screen_points_into_its_rectangle()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The rectangle is given in fractions of the 1080 by 1920 screen: x starts at 0.5 * 1080 =
        // 540, and the size is 540 by 960. The aspect follows this part and not the whole screen.
        // The viewport centre is therefore at 540 + 270 = 810 and 0 + 480 = 480 pixels.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(540, 0, 540, 960), cam.PixelRect);
        Assert.Equal(540f / 960f, cam.Aspect, 4);
        var screen = cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(new Vector3(810, 480, 0), screen);
    }

    [Fact]
    public void Text_sprite_and_line_bounds_follow_their_shapes()
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<SpriteRenderer>();
        // Size is the full width and height, so the extents are half of it. A sprite is flat and
        // adds nothing in z.
        s.Size = new Vector2(2, 4);
        s.Transform.Position = new Vector3(1, 1, 0);
        Near(new Vector3(1, 2, 0), s.Bounds.Extents);

        var l = new GameObject("l").AddComponent<LineRenderer>();
        // The line's bounds grow by half its width on each axis, including along its own
        // direction: 5 + 0.1 = 5.1 in y, and 0.1 in x and z.
        l.Width = 0.2f;
        l.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 10, 0)]);
        Near(new Vector3(0, 5, 0), l.Bounds.Center);
        Near(new Vector3(0.1f, 5.1f, 0.1f), l.Bounds.Extents);

        var t = new GameObject("t").AddComponent<TextRenderer>();
        t.Text = "12";
        t.Size = 1f;
        // With the lower left anchor the text starts at the object's origin, so the minimum of the
        // bounds is zero in x and y. The width check counts the advance of '1' twice for "12",
        // which relies on the measurer giving both digits the same advance.
        t.Anchor = TextAnchor.LowerLeft;
        var b = t.Bounds;
        Assert.Equal(0f, b.Min.X, 4);
        Assert.Equal(0f, b.Min.Y, 4);
        Assert.Equal(ApproximateTextMeasurer.Instance.Advance('1', 1) * 2, b.Size.X, 4);
    }
}

/// <summary>
/// These tests go through whole frames: a scene change, then RunFrame, then a look at what the
/// recording backend received. Items and texts arrive in separate lists, each already in drawing
/// order.
/// </summary>
public class DrawListTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using
    /// declaration of their own. The camera stands at z = -10, so an object at z = 0 is ten units
    /// in front of it.
    /// </summary>
    static (HeadlessHost Host, RecordingRenderBackend Rec, Camera Cam) Setup()
    {
        var host = new HeadlessHost();
        var rec = new RecordingRenderBackend();
        host.Renderer = rec;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return (host, rec, cam);
    }

    static SpriteRenderer Sprite(string name, int order, float z = 0f)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Transform.Position = new Vector3(0, 0, z);
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void A_lines_bounds_and_segments_follow_its_points_its_moved_parent_and_its_space_as_a_fresh_line_does()
    {
        var (host, rec, _) = Setup();
        using var _h = host;
        var rig = new GameObject("rig").Transform;
        var points = new List<Vector3> { new(0, 0, 0), new(1, 2, 0), new(2, 0, 1) };
        bool worldSpace = false;
        // Reads points and worldSpace when it is called, so a line made after a change is built
        // from the current state. The changes below therefore have to update these variables
        // together with the live line, or the two would differ for the wrong reason.
        LineRenderer Make(string name)
        {
            var line = new GameObject(name, rig).AddComponent<LineRenderer>();
            (line.UseWorldSpace, line.Width) = (worldSpace, 0.2f);
            line.SetPositions(points);
            return line;
        }
        var live = Make("live");
        // Draws the live line once before the first change, so its segments have been built from
        // the old state at least once.
        host.RunFrame();
        var changes = new (string What, Action Change)[]
        {
            ("the rig moved", () => rig.Position = new Vector3(1, -1, 2)),
            ("the rig turned and scaled", () => (rig.Rotation, rig.LocalScale) = (Quaternion.CreateFromYawPitchRoll(0.4f, 0f, 0.2f), new Vector3(2, 1, 1))),
            ("a point moved", () => live.SetPosition(1, points[1] = new Vector3(-1, 3, 0))),
            ("a point added", () => { live.PositionCount = 4; live.SetPosition(3, new Vector3(0, -2, 0)); points.Add(new Vector3(0, -2, 0)); }),
            ("world points", () => live.UseWorldSpace = worldSpace = true),
            ("the rig moved again", () => rig.Position = new Vector3(-3, 0, 0)),
            ("new points", () => { points = [new(0, 1, 0), new(4, 1, 0)]; live.SetPositions(points); }),
        };
        foreach (var (what, change) in changes)
        {
            change();
            var fresh = Make("fresh");
            // The bounds are compared before the frame runs, so they have to be right without a
            // draw to refresh them. The segments are compared after it, by their model matrices.
            Assert.Equal(fresh.Bounds, live.Bounds);
            host.RunFrame();
            var segments = rec.WorldItems.Where(i => i.Source == live).Select(i => i.Model).ToList();
            Assert.Equal(rec.WorldItems.Where(i => i.Source == fresh).Select(i => i.Model), segments);
            // Two empty lists would also be equal, so this makes sure that the live line was drawn
            // at all.
            Assert.True(segments.Count >= 1, what);
            EngineObject.Destroy(fresh.GameObject);
        }
    }

    [Fact]
    public void A_renderer_draws_with_whichever_first_material_it_was_given_last()
    {
        var (host, rec, _) = Setup();
        using var _h = host;
        var box = new GameObject("box").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Box();
        var (red, blue, green) = (new Material(Shader.Lit, "red"), new Material(Shader.Lit, "blue"), new Material(Shader.Unlit, "green"));
        // Runs a frame and returns the material recorded for the box. Single makes it throw unless
        // the box gave exactly one item.
        Material Drawn()
        {
            host.RunFrame();
            return rec.WorldItems.Single(i => i.Source == box).Material;
        }
        Assert.Same(DefaultMaterials.Lit, Drawn());
        // The swaps run in order on the same box, each starting from what the last one left.
        // Expected is a function because the box's own copy in Materials[0] comes into being only
        // during its swap, so it has to be looked up afterwards.
        var swaps = new (Action Swap, Func<Material> Expected)[]
        {
            (() => box.SharedMaterial = red, () => red),
            (() => box.SharedMaterials = [blue, red], () => blue),
            // Reading the own materials makes copies, which are drawn from then on.
            (() => box.Material.Color = Color.Yellow, () => box.Materials[0]),
            (() => box.Material = green, () => green),
            (() => box.Materials = [red], () => red),
        };
        foreach (var (swap, expected) in swaps)
        {
            swap();
            Assert.Same(expected(), Drawn());
        }
        Assert.NotSame(blue, box.Materials[0]);
    }

    [Fact]
    public void Blended_renderers_draw_in_sorting_order_and_a_disabled_one_is_absent()
    {
        var (host, rec, _) = Setup();
        using var _h = host;
        var top = Sprite("top", 5, z: 1f);     // farther, but the higher order wins
        var bottom = Sprite("bottom", 1);
        var off = Sprite("off", 3);
        off.Enabled = false;
        // An order of -100 would put this sprite first within the default layer. It is expected
        // last, because the sorting layer counts before the order, and UIFX is drawn in the
        // interface pass.
        var layered = Sprite("ui-fx", -100);
        layered.SortingLayerName = "UIFX";
        host.RunFrame();

        var drawn = rec.DrawnRenderers();
        Assert.Equal(new Renderer[] { bottom, top, layered }, drawn);
        Assert.Equal(WorldPass.Interface, rec.WorldItems.Single(i => i.Source == layered).Pass);

        off.Enabled = true;
        top.GameObject.SetActive(false);
        host.RunFrame();
        Assert.Equal(new Renderer[] { bottom, off, layered }, rec.DrawnRenderers());
    }

    [Fact]
    public void Opaque_meshes_draw_nearest_first_before_blended_ones()
    {
        var (host, rec, _) = Setup();
        using var _h = host;
        // Setting the colour through Material gives each box its own copy, so the alpha of one
        // does not reach the others. An alpha of 1 makes the box opaque and 0.5 makes it blended.
        MeshRenderer Box(string name, float z, float alpha)
        {
            var r = new GameObject(name).AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box();
            r.Transform.Position = new Vector3(0, 0, z);
            r.Material.Color = new Color(1, 0, 0, alpha);
            return r;
        }
        var far = Box("far", 5, 1);
        var near = Box("near", 1, 1);
        var glassFar = Box("glassFar", 4, 0.5f);
        var glassNear = Box("glassNear", 2, 0.5f);
        host.RunFrame();
        // Opaque boxes go nearest first: z = 1 before z = 5. Blended ones follow, furthest first:
        // z = 4 before z = 2, so that each is laid over what lies behind it.
        Assert.Equal(new Renderer[] { near, far, glassFar, glassNear }, rec.DrawnRenderers());

        // Moved between frames, the order follows; the last frame's order is not kept for being the last.
        far.Transform.Position = new Vector3(0, 0, 0.5f);
        glassFar.Transform.Position = new Vector3(0, 0, 1.5f);
        host.RunFrame();
        Assert.Equal(new Renderer[] { far, near, glassNear, glassFar }, rec.DrawnRenderers());
        host.RunFrame();
        Assert.Equal(new Renderer[] { far, near, glassNear, glassFar }, rec.DrawnRenderers());
    }

    /// <summary>The drawing order entry by entry: view and pass, then opaque nearest first, blended by key then furthest first, then emission.</summary>
    static int CompareEntries(int viewA, WorldPass passA, long keyA, float depthA, int seqA, int viewB, WorldPass passB, long keyB, float depthB, int seqB, bool textsToo)
    {
        // Folds view and pass into one number with the view counting first. View 1 with pass value
        // 0 gives 4, which is above view 0 with pass value 3. This holds only while pass values
        // stay within 0 to 3.
        int c = (viewA * 4 + (int)passA).CompareTo(viewB * 4 + (int)passB);
        if (c != 0) return c;
        // Opaque items ignore the sort key and go by distance alone. Texts pass textsToo as true,
        // so they are compared by key and then furthest first in the opaque pass as well.
        if (passA == WorldPass.Opaque && !textsToo) c = depthA.CompareTo(depthB);
        else
        {
            c = keyA.CompareTo(keyB);
            // Negating both depths turns the ascending comparison into furthest first. Depths of 0
            // and -0 compare as equal, so such a pair falls through to the sequence number.
            if (c == 0) c = (-depthA).CompareTo(-depthB);
        }
        return c != 0 ? c : seqA.CompareTo(seqB);
    }

    [Fact]
    public void A_crowd_of_every_kind_on_two_cameras_draws_in_the_order_its_entries_compare_in_frame_after_frame()
    {
        var (host, rec, _) = Setup();
        using var _h = host;
        // The higher Depth puts this camera second, so its entries carry view index 1. Its
        // different position gives the same renderers other distances than in the first view.
        var second = new GameObject("second").AddComponent<Camera>();
        second.Transform.Position = new Vector3(1, 0, -12);
        second.Depth = 1;
        second.Rect = new Rect(0, 0, 0.5f, 0.5f);
        // The fixed seed repeats the same scene and the same changes on each run, so a failure can
        // be reproduced.
        var random = new Random(11);
        var layers = new[] { "Background", "Default", "ForeGround", "UIFX" };
        // Few depths, so many entries tie on distance; zero both ways.
        var depths = new[] { -0f, 0f, 0.5f, 0.5f, 2f, 3.25f };
        var renderers = new List<Renderer>();
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("r" + i);
            go.Transform.Position = new Vector3(random.Next(-3, 4) * 0.5f, random.Next(-3, 4) * 0.5f, depths[random.Next(depths.Length)]);
            Renderer r = (i % 4) switch
            {
                0 => go.AddComponent<SpriteRenderer>(),
                1 => go.AddComponent<TextRenderer>(),
                _ => go.AddComponent<MeshRenderer>(),
            };
            if (r is MeshRenderer m)
            {
                m.Mesh = random.Next(2) == 0 ? Mesh.Box(0.3f, 0.3f, 0.3f) : Mesh.Sphere(0.2f);
                m.Material.Color = new Color(1, 0.5f, 0, random.Next(3) == 0 ? 0.5f : 1f);
            }
            if (r is TextRenderer t) t.Text = "T" + i;
            r.SortingLayerName = layers[random.Next(layers.Length)];
            // The upper bound of Next is exclusive, so the orders are the seven values from -3000
            // to 3000 in steps of 1000. With 400 renderers many share an order, which leaves depth
            // and sequence to decide.
            r.SortingOrder = random.Next(-3, 4) * 1000;
            renderers.Add(r);
        }
        for (int frame = 0; frame < 4; frame++)
        {
            host.RunFrame();
            var items = rec.WorldItems;
            // Guards against a check that passes because little or nothing was drawn. The next
            // assertion does the same for the second camera.
            Assert.True(items.Count > 300, "items drawn: " + items.Count);
            Assert.Contains(items, i => i.View == 1);
            for (int k = 1; k < items.Count; k++)
            {
                var (a, b) = (items[k - 1], items[k]);
                // Comparing neighbours is enough, since the ordering carries over from pair to
                // pair. The result has to be below zero, not just at most zero, so two entries
                // that tie on everything, sequence included, also fail.
                Assert.True(CompareEntries(a.View, a.Pass, a.SortKey, a.Depth, a.Sequence, b.View, b.Pass, b.SortKey, b.Depth, b.Sequence, false) < 0,
                    $"frame {frame}: {a.Source.Name} drawn before {b.Source.Name}");
            }
            var texts = rec.WorldTexts;
            Assert.True(texts.Count > 50, "texts drawn: " + texts.Count);
            for (int k = 1; k < texts.Count; k++)
            {
                var (a, b) = (texts[k - 1], texts[k]);
                Assert.True(CompareEntries(a.View, a.Pass, a.SortKey, a.Depth, a.Sequence, b.View, b.Pass, b.SortKey, b.Depth, b.Sequence, true) < 0,
                    $"frame {frame}: text {a.Source.Name} drawn before {b.Source.Name}");
            }
            // Some move, some come and go, so the next frame's order is neither the last one nor the first.
            for (int j = 0; j < 40; j++)
            {
                var r = renderers[random.Next(renderers.Count)];
                r.Transform.Position += new Vector3(0, 0, depths[random.Next(depths.Length)] - 1f);
                var other = renderers[random.Next(renderers.Count)];
                other.Enabled = !other.Enabled;
                // And some change how they draw.
                var third = renderers[random.Next(renderers.Count)];
                // The two mesh cases apply only when the chosen renderer is a MeshRenderer; for a
                // sprite or a text nothing happens on that draw. Swapping between sphere and box
                // relies on Mesh.Sphere(0.2f) comparing equal to the mesh handed out earlier for
                // the same radius.
                switch (random.Next(4))
                {
                    case 0: third.SortingOrder = random.Next(-3, 4) * 1000; break;
                    case 1: third.GameObject.SetActive(!third.GameObject.ActiveSelf); break;
                    case 2 when third is MeshRenderer m: m.Material.Alpha = m.Material.Alpha < 1f ? 1f : 0.5f; break;
                    case 3 when third is MeshRenderer m: m.Mesh = m.Mesh == Mesh.Sphere(0.2f) ? Mesh.Box(0.3f, 0.3f, 0.3f) : Mesh.Sphere(0.2f); break;
                }
            }
        }
    }

    /// <summary>A small scene of meshes: the one changed, its parent, a neighbour and a second parent.</summary>
    sealed class MeshScene
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// constructor creates its first GameObject.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly RecordingRenderBackend Rec = new();
        public readonly Camera Cam;
        public readonly GameObject Parent, Other;
        public readonly MeshRenderer Changed, Neighbour;
        /// <summary>
        /// Belongs to this scene alone, unlike the shared primitives, so a change can edit or empty
        /// it without touching the other scene.
        /// </summary>
        public readonly Mesh Built = new("built");

        public MeshScene()
        {
            Host.Renderer = Rec;
            Cam = new GameObject("cam").AddComponent<Camera>();
            Cam.Transform.Position = new Vector3(0, 0, -10);
            // Draws every layer except 9. The "culled layer" change moves the mesh onto layer 9,
            // and "camera mask" turns the mask around so that only layer 9 is drawn.
            Cam.CullingMask = ~(1 << 9);
            Parent = new GameObject("parent");
            Parent.Transform.Position = new Vector3(0.5f, 0, 1);
            Other = new GameObject("other");
            Other.Transform.Position = new Vector3(-1, 1, 2);
            Other.Transform.Rotation = MathUtil.Euler(0, 30, 10);
            Built.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0));
            Changed = new GameObject("changed", Parent.Transform).AddComponent<MeshRenderer>();
            Changed.Mesh = Built;
            // Going through Material gives the renderer a copy of its own, so later colour, alpha
            // and shader changes stay with it and do not reach the neighbour.
            Changed.Material.Color = new Color(1, 0.5f, 0);
            Changed.Transform.LocalPosition = new Vector3(0, 1, 0);
            Neighbour = new GameObject("neighbour").AddComponent<MeshRenderer>();
            Neighbour.Mesh = Mesh.Box();
            Neighbour.Transform.Position = new Vector3(0, 0, 0.5f);
        }
    }

    /// <summary>
    /// Each entry is one test case, applied once to a standing scene and once to a fresh one, so an
    /// action has to reach its objects through the scene it is given and do the same thing both
    /// times. Tuple assignments run from left to right: "disabled and enabled" ends enabled, with
    /// no frame in between.
    /// </summary>
    static readonly Dictionary<string, Action<MeshScene>> MeshChanges = new()
    {
        ["moved"] = s => s.Changed.Transform.LocalPosition = new Vector3(1, -1, 0.25f),
        ["turned and mirrored"] = s => (s.Changed.Transform.LocalRotation, s.Changed.Transform.LocalScale) = (MathUtil.Euler(0, 0, 40), new Vector3(-1, 2, 1)),
        ["parent moved"] = s => s.Parent.Transform.Position = new Vector3(-2, 0, 3),
        ["parent moved twice"] = s => (s.Parent.Transform.Position, s.Parent.Transform.Position) = (new Vector3(-2, 0, 3), new Vector3(2, 1, 0)),
        ["re-parented keeping the world place"] = s => s.Changed.Transform.SetParent(s.Other.Transform, true),
        ["re-parented keeping the local place"] = s => s.Changed.Transform.SetParent(s.Other.Transform, false),
        ["given a rect transform"] = s => s.Changed.AddComponent<Engine.UI.RectTransform>().LocalPosition = new Vector3(0, -2, 0),
        ["new mesh"] = s => s.Changed.Mesh = Mesh.Sphere(0.4f),
        ["no mesh"] = s => s.Changed.Mesh = null,
        ["mesh edited"] = s => s.Built.AddTriangle(new Vector3(3, 0, 0), new Vector3(3, 1, 0), new Vector3(4, 0, 0)),
        ["mesh emptied"] = s => s.Built.Clear(),
        ["recoloured"] = s => s.Changed.Material.Color = Color.Blue,
        ["half transparent"] = s => s.Changed.Material.Alpha = 0.5f,
        ["wholly transparent"] = s => s.Changed.Material.Alpha = 0f,
        ["blending forced"] = s => s.Changed.Material.Transparent = true,
        ["other shared material"] = s => s.Changed.SharedMaterial = new Material(new Color(0, 1, 0, 0.6f), Shader.Unlit, "green"),
        ["own material replaced"] = s => s.Changed.Material = new Material(Color.Red, Shader.Unlit, "red"),
        ["shader changed"] = s => s.Changed.Material.Shader = Shader.Desaturated,
        ["culled layer"] = s => s.Changed.GameObject.Layer = 9,
        ["interface sorting layer"] = s => s.Changed.SortingLayerName = "UIFX",
        ["sorting order"] = s => (s.Changed.Material.Alpha, s.Changed.SortingOrder) = (0.5f, -7),
        ["disabled"] = s => s.Changed.Enabled = false,
        ["disabled and enabled"] = s => (s.Changed.Enabled, s.Changed.Enabled) = (false, true),
        ["deactivated"] = s => s.Changed.GameObject.SetActive(false),
        ["parent deactivated"] = s => s.Parent.SetActive(false),
        ["destroyed"] = s => EngineObject.Destroy(s.Changed),
        ["out of view"] = s => s.Parent.Transform.Position = new Vector3(40, 0, 0),
        ["camera moved"] = s => s.Cam.Transform.Position = new Vector3(3, 0.5f, -8),
        ["camera turned"] = s => s.Cam.Transform.Rotation = MathUtil.Euler(0, 20, 0),
        ["camera projection"] = s => s.Cam.Orthographic = !s.Cam.Orthographic,
        ["camera viewport"] = s => s.Cam.Rect = new Rect(0, 0, 0.5f, 1f),
        ["camera mask"] = s => s.Cam.CullingMask = 1 << 9,
        ["camera off"] = s => s.Cam.Enabled = false,
        ["second camera"] = s => new GameObject("cam2").AddComponent<Camera>().Transform.Position = new Vector3(0, 1, -6),
        ["mesh added"] = s => new GameObject("added").AddComponent<MeshRenderer>().Mesh = Mesh.Box(0.5f, 0.5f, 0.5f),
        ["sprite added"] = s => new GameObject("sprite").AddComponent<SpriteRenderer>(),
    };

    /// <summary>
    /// Hands only the names to the theory, and the test looks the action up again by name. A new
    /// entry in MeshChanges becomes a test case without further work.
    /// </summary>
    public static TheoryData<string> MeshChangeNames => new(MeshChanges.Keys);

    [Theory]
    [MemberData(nameof(MeshChangeNames))]
    public void A_change_to_a_standing_mesh_shows_in_the_next_frame_as_in_a_scene_built_with_it(string change)
    {
        // One scene stands a few frames before the change (a standing frame is drawn again as it was), the other is
        // built with the change and draws once.
        var standing = new MeshScene();
        using var _a = standing.Host;
        standing.Host.RunFrames(3);
        // The change is applied before the second scene and its host are created. Some changes
        // make new GameObjects without naming a host, so the order of creation should be kept.
        MeshChanges[change](standing);
        var fresh = new MeshScene();
        using var _b = fresh.Host;
        MeshChanges[change](fresh);
        // The first frame has to show the change, and the second has to show the same result again
        // when nothing more has moved.
        for (int frame = 0; frame < 2; frame++)
        {
            standing.Host.RunFrame();
            fresh.Host.RunFrame();
            var (a, b) = (standing.Rec.WorldItems, fresh.Rec.WorldItems);
            // Comparing the counts first also keeps the index into b within range in the loop
            // below.
            Assert.Equal(b.Count, a.Count);
            for (int i = 0; i < a.Count; i++)
            {
                var (x, y) = (a[i], b[i]);
                // Each scene has a built mesh of its own; the primitives are shared.
                Assert.Equal((y.Source.Name, y.Mesh.ToString(), y.Model, y.Color, y.View, y.Pass, y.SortKey, y.Depth, y.Sequence),
                    (x.Source.Name, x.Mesh.ToString(), x.Model, x.Color, x.View, x.Pass, x.SortKey, x.Depth, x.Sequence));
                Assert.Equal((y.Material.Name, y.Material.Shader, y.Shading), (x.Material.Name, x.Material.Shader, x.Shading));
            }
            // A destroyed renderer hears no more of its visibility.
            if (!standing.Changed.IsDestroyed) Assert.Equal(fresh.Changed.IsVisible, standing.Changed.IsVisible);
            Assert.Equal(fresh.Neighbour.IsVisible, standing.Neighbour.IsVisible);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_is_left_out_only_when_it_lies_wholly_outside_one_side_of_the_view(bool orthographic)
    {
        var (host, rec, cam) = Setup();
        using var _h = host;
        cam.Orthographic = orthographic;
        // The camera is at z = -10 with near 1 and far 50. A box at z = -9.4 covers depths 0.1 to
        // 1.1 and just crosses the near plane, while one at -9.6 ends at 0.9 and misses it. At the
        // far end, z = 40.4 starts at depth 49.9 and is seen, and z = 41 starts at 50.5 and is
        // not.
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 50f;
        MeshRenderer Box(float x, float y, float z)
        {
            var r = new GameObject("box").AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box();
            r.Transform.Position = new Vector3(x, y, z);
            return r;
        }
        // The edges of the view at the near and far faces of boxes one unit deep, ten units in front of the camera:
        // a box one unit wide that pokes 0.1 in at its near face is seen, one that stays 0.1 out at its far face is not.
        Vector3 At(float x, float y, float depth) => cam.ViewportToWorldPoint(new Vector3(x, y, depth));
        // A centre 0.4 beyond the edge puts the near side of a unit box 0.1 inside the view. The
        // edge is measured at depth 9.5, the box's front face, where a perspective view is
        // narrowest over the box's depth.
        var seen = new[]
        {
            Box(0, 0, 0), Box(At(1f, 0.5f, 9.5f).X + 0.4f, 0, 0), Box(0, At(0.5f, 1f, 9.5f).Y + 0.4f, 0), Box(At(0f, 0.5f, 9.5f).X - 0.4f, 0, 0),
            Box(0, 0, -9.4f), Box(0, 0, 40.4f),
        };
        // A centre 0.6 beyond the edge leaves a gap of 0.1. The edge is measured at depth 10.5,
        // the back face, where a perspective view is widest, so no part of the box can reach into
        // it.
        var unseen = new[]
        {
            Box(At(1f, 0.5f, 10.5f).X + 0.6f, 0, 0), Box(0, At(0.5f, 1f, 10.5f).Y + 0.6f, 0), Box(At(0f, 0.5f, 10.5f).X - 0.6f, 0, 0),
            Box(0, At(0.5f, 0f, 10.5f).Y - 0.6f, 0), Box(0, 0, -9.6f), Box(0, 0, 41f),
        };
        host.RunFrame();

        var drawn = rec.DrawnRenderers();
        Assert.All(seen, r => Assert.Contains(r, drawn));
        Assert.All(unseen, r => Assert.DoesNotContain(r, drawn));
    }

    [Fact]
    public void A_renderer_on_the_cutscene_layer_is_seen_only_by_the_camera_that_draws_that_layer()
    {
        var (host, rec, game) = Setup();
        using var _h = host;
        int cutscene = LayerMask.NameToLayer("Cutscene");
        // A missing layer name would give no usable index for the Layer assignment below, so the
        // test stops here first.
        Assert.True(cutscene >= 0);
        game.CullingMask = ~LayerMask.GetMask("Cutscene");
        var cutCam = new GameObject("cutCam").AddComponent<Camera>();
        cutCam.Transform.Position = new Vector3(0, 0, -10);
        cutCam.CullingMask = LayerMask.GetMask("Cutscene");
        // The higher Depth places this camera after the game camera, which the order of the
        // recorded views confirms.
        cutCam.Depth = 1;
        cutCam.ClearFlags = CameraClearFlags.DepthOnly;

        var crowd = Sprite("crowd", 0);
        crowd.GameObject.Layer = cutscene;
        var lift = Sprite("lift", 0);
        host.RunFrame();

        Assert.Equal(new Renderer[] { lift }, rec.DrawnRenderers(game));
        Assert.Equal(new Renderer[] { crowd }, rec.DrawnRenderers(cutCam));
        Assert.Equal(new[] { game, cutCam }, rec.Views.Select(v => v.Camera));
        // Sprite and camera share x = 0 and y = 0, so the sprite appears at the centre of the 1080
        // by 1920 screen, at (540, 960).
        var pos = rec.ScreenPosition(crowd, cutCam);
        Assert.NotNull(pos);
        Assert.Equal(540f, pos.Value.X, 2);
        Assert.Equal(960f, pos.Value.Y, 2);

        // The game camera masks out the cutscene layer, so with this camera off nothing is left
        // that draws the crowd sprite.
        cutCam.Enabled = false;
        host.RunFrame();
        Assert.DoesNotContain(crowd, rec.DrawnRenderers());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Visibility_changes_are_reported_once_per_change(bool mesh)
    {
        var (host, rec, cam) = Setup();
        using var _h = host;
        Renderer r = mesh ? new GameObject("m").AddComponent<MeshRenderer>() : Sprite("s", 0);
        if (r is MeshRenderer m) m.Mesh = Mesh.Box();
        int visible = 0, invisible = 0;
        r.BecameVisible += _ => visible++;
        r.BecameInvisible += _ => invisible++;
        host.RunFrames(3);
        // Three frames in view give one report, not three: the events follow a change of state and
        // not each draw. The same goes for the two frames out of view below.
        Assert.Equal((1, 0), (visible, invisible));
        r.Transform.Position = new Vector3(100, 0, 0);   // out of view
        host.RunFrames(2);
        Assert.Equal((1, 1), (visible, invisible));
        Assert.False(r.IsVisible);
        r.Transform.Position = Vector3.Zero;
        host.RunFrame();
        // Moving back into view brings the second visible report. Turning off the only camera then
        // has to count as becoming invisible, although the renderer itself has not moved.
        cam.Enabled = false;
        host.RunFrame();
        Assert.Equal((2, 2), (visible, invisible));
    }

    [Fact]
    public void Material_instances_are_per_renderer_and_shaders_compare_by_name()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.Red, Shader.Lit, "Body");
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives a its own copy, so blue stays there. Both b and the shared
        // material keep red.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, b.Material.Color);
        Assert.Equal(Color.Red, shared.Color);
        Assert.NotSame(a.Material, b.Material);

        var grey = Shader.Register("Test/Greyed", ShadingKind.Desaturated);
        Assert.Same(grey, Shader.Find("Test/Greyed"));
        a.Material.Shader = grey;
        Assert.Equal("Test/Greyed", a.Materials[0].Shader.Name);
        // The name is already taken by a shader of another kind, so registering it again has to
        // throw and not replace the first one, which a's material still uses.
        Assert.Throws<InvalidOperationException>(() => Shader.Register("Test/Greyed", ShadingKind.Lit));
    }

    [Fact]
    public void Sort_keys_order_layers_then_orders_then_sequence()
    {
        // The keys are listed in the order they should sort. Layer -1 with order 1000 comes before
        // layer 0 with order -5, so the layer outweighs any order shown here, and the sequence
        // separates only keys with the same layer and order.
        long[] keys =
        [
            DrawList.MakeSortKey(-1, 1000, 5),
            DrawList.MakeSortKey(0, -5, 0),
            DrawList.MakeSortKey(0, -5, 1),
            DrawList.MakeSortKey(0, 0, 0),
            DrawList.MakeSortKey(0, 7, 0),
            DrawList.MakeSortKey(SortingLayer.GetLayerValueFromName("UIFX"), -1000, 0),
        ];
        Assert.Equal(keys.OrderBy(k => k), keys);
        // The layer has to be readable from the packed key with its sign intact, here -1. A layer
        // name that does not exist gets the value 0.
        Assert.Equal(-1, DrawList.SortKeyLayer(keys[0]));
        Assert.True(SortingLayer.GetLayerValueFromName("UIFX") > SortingLayer.GetLayerValueFromName("UI"));
        Assert.Equal(0, SortingLayer.GetLayerValueFromName("no such layer"));
    }
}

public class CameraPostRenderTests
{
    [Fact]
    public void A_camera_hears_each_frame_its_view_went_to_the_backend_and_not_while_it_is_off()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingRenderBackend();
        host.Renderer = backend;
        var drawn = new GameObject("drawn").AddComponent<Camera>();
        var empty = new GameObject("empty").AddComponent<Camera>();
        // A viewport of zero size leaves nothing to draw, so this camera is expected to send no
        // view and to raise no PostRender, although it is enabled.
        empty.Rect = new Rect(0, 0, 0, 0);
        var heard = new List<(string Camera, int BackendFrames, bool InDrawnViews)>();
        // Reads the backend at the moment of the event. A count of 1 on the first call shows that
        // the backend has already counted the frame when the camera is told, and the last value
        // shows that this camera's view was part of it.
        void Hear(Camera c) => heard.Add((c.GameObject.Name, backend.FrameCount, backend.Views.Exists(v => v.Camera == c)));
        drawn.PostRender += Hear;
        empty.PostRender += Hear;

        host.RunFrames(2);
        drawn.Enabled = false;
        host.RunFrame();
        Assert.Equal([("drawn", 1, true), ("drawn", 2, true)], heard);
    }
}
