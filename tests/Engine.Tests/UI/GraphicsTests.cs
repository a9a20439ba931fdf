/*
 * Checks what UI graphics produce: the shape and colour of their meshes, their drawing order and
 * their place on screen. A test sets up images or canvases in a UITestKit, runs a frame or forces
 * a canvas update so the meshes are rebuilt, then compares them with exact geometry, a world
 * sprite or a freshly built copy. Area, Bounds and Covers reduce a ScreenMesh to a number, a box
 * or a yes or no for those comparisons. Coordinates are pixels on a 1080 by 1920 screen with Y
 * pointing up. The sorting tests also raycast, since pointer hits must agree with the drawing
 * order.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicsTests
{
    /// <summary>
    /// Adds up half the absolute cross product of two edges per triangle, so winding does not
    /// matter. Overlapping triangles would count twice, so the sum equals the visible area only for
    /// a mesh without overlaps. The corners (0,0), (2,0) and (0,2) give |2 * 2 - 0| * 0.5 = 2.
    /// </summary>
    static float Area(ScreenMesh mesh)
    {
        float a = 0;
        for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            var p = mesh.Vertices[mesh.Indices[i]].Position;
            var q = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var r = mesh.Vertices[mesh.Indices[i + 2]].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// Takes the extremes of the vertex list without looking at the indices, so a vertex that no
    /// triangle uses would widen the box too. The mesh needs at least one vertex for the result to
    /// mean anything.
    /// </summary>
    static Rect Bounds(ScreenMesh mesh)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.6f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.3f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.75f)]
    public void FilledRectanglesCoverTheirFillAmount(FillMethod method, FillOrigin origin, float amount)
    {
        using var kit = new UITestKit();
        var img = UIFactory.CreateImage(kit.Root, "Fill", Color.White, null, ImageType.Filled);
        // The square covers 200 to 400 on both axes, an area of 40000.
        img.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 200));
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        kit.Host.RunFrame();
        // A square's sectors are not proportional to angle except at multiples of 45 degrees from the edges'
        // middles; these amounts are chosen so the expected area is exact for each.
        float expected = method == FillMethod.Radial360 && amount == 0.3f ? 0.3f : amount;
        // The sum is two eighths of the square at 5000 each plus an 18-degree sliver of about
        // 1625, or 11625 in all, where a plain 0.3 would give 12000. The 0.75 case needs no such
        // step, because 270 degrees is three whole quarters of 10000 each.
        if (method == FillMethod.Radial360 && amount == 0.3f)
        {
            // From the top, clockwise 108 degrees: 45 to the corner, then 63 more down the right edge.
            float t = MathF.Tan(18f * MathUtil.Deg2Rad); // 108 - 90 degrees below the horizontal
            expected = (0.5f * 100 * 100 + 0.5f * 100 * 100 + 0.5f * 100 * 100 * t) / 40000f;
        }
        Assert.Equal(expected * 40000f, Area(img.Mesh), 0);
        var b = Bounds(img.Mesh);
        // A quarter from the left keeps x 200 to 250. For the vertical case, 0.6 of 200 is 120
        // pixels measured down from the top edge at 400, so the rectangle starts at y 280. Radial
        // fills are checked by area alone.
        if (method == FillMethod.Horizontal) Assert.Equal(new Rect(200, 200, 50, 200), b, new RectComparer(0.01f));
        if (method == FillMethod.Vertical) Assert.Equal(new Rect(200, 280, 200, 120), b, new RectComparer(0.01f));
    }

    [Theory]
    [InlineData(SpriteShape.Star)]
    [InlineData(SpriteShape.Heart)]
    [InlineData(SpriteShape.Arrow)]
    [InlineData(SpriteShape.Diamond)]
    [InlineData(SpriteShape.Cross)]
    [InlineData(SpriteShape.Hexagon)]
    [InlineData(SpriteShape.Ellipse)]
    [InlineData(SpriteShape.Padlock)]
    [InlineData(SpriteShape.Play)]
    public void An_image_draws_each_shape_with_the_outline_a_world_sprite_has(SpriteShape shape)
    {
        using var kit = new UITestKit();
        // World sprites round with 40 segments.
        var img = UIFactory.CreateImage(kit.Root, "Shape", Color.White, new Sprite("s", shape, new Vector2(200, 200)) { Segments = 40 });
        img.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        // The sprite keeps its default size, so its mesh is in world units rather than pixels and
        // has to be scaled before the comparison.
        var sprite = new GameObject("w").AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        kit.Host.RunFrame();

        // The same triangle sum as Area, but over 3D positions, where the length of the cross
        // product is twice the triangle's area.
        float world = 0;
        var m = sprite.Mesh;
        for (int i = 0; i + 2 < m.Indices.Count; i += 3)
        {
            Vector3 p = m.Positions[m.Indices[i]], q = m.Positions[m.Indices[i + 1]], r = m.Positions[m.Indices[i + 2]];
            world += Vector3.Cross(q - p, r - p).Length() * 0.5f;
        }
        // One world unit corresponds to 200 pixels on each axis, so areas grow by 200 * 200.
        Assert.Equal(world * 200 * 200, Area(img.Mesh), 0.5f);
        var b = Bounds(img.Mesh);
        // The image covers 100 to 300 on both axes, and 0.1 pixel is allowed for rounding.
        Assert.True(b.XMin >= 99.9f && b.YMin >= 99.9f && b.XMax <= 300.1f && b.YMax <= 300.1f, $"{shape} spills out: {b}");
    }

    /// <summary>
    /// Tests the point against each triangle in turn: it is inside when it lies on the same side of
    /// the three edges. Both signs are accepted, so winding does not matter, and zero counts as
    /// inside, so a point on an edge is covered.
    /// </summary>
    static bool Covers(ScreenMesh mesh, Vector2 point)
    {
        // Twice the signed area of a, b, p, positive when p lies to the left of the way from a to
        // b. With a (0,0), b (1,0) and p (0,1) it is 1.
        static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
        for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            float d1 = Side(a, b, point), d2 = Side(b, c, point), d3 = Side(c, a, point);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    // Points as fractions of a 200 x 200 image: what each sign must fill and must leave open to be read.
    [Theory]
    [InlineData(SpriteShape.Padlock, 0.5f, 0.25f, true)]   // the body
    [InlineData(SpriteShape.Padlock, 0.5f, 0.95f, true)]   // the top of the shackle
    [InlineData(SpriteShape.Padlock, 0.5f, 0.7f, false)]   // the hole in the shackle
    [InlineData(SpriteShape.Padlock, 0.05f, 0.85f, false)] // beside the shackle
    [InlineData(SpriteShape.Play, 0.9f, 0.5f, true)]       // the point, on the right
    [InlineData(SpriteShape.Play, 0.1f, 0.9f, true)]       // the flat side, on the left
    [InlineData(SpriteShape.Play, 0.9f, 0.9f, false)]
    [InlineData(SpriteShape.Play, 0.5f, 0.95f, false)]     // not an upward triangle's tip
    public void Signs_fill_what_they_show_and_leave_their_holes_open(SpriteShape shape, float x, float y, bool covered)
    {
        using var kit = new UITestKit();
        var img = UIFactory.CreateImage(kit.Root, "Sign", Color.White, new Sprite("s", shape, new Vector2(200, 200)));
        img.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        kit.Host.RunFrame();
        // Maps the fractions onto the image's 100 to 300 pixel box, with y counted from the
        // bottom. The padlock body's (0.5, 0.25) becomes pixel (200, 150).
        Assert.Equal(covered, Covers(img.Mesh, new Vector2(100 + 200 * x, 100 + 200 * y)));
        var b = Bounds(img.Mesh);
        Assert.True(b.XMin >= 99.9f && b.YMin >= 99.9f && b.XMax <= 300.1f && b.YMax <= 300.1f, $"{shape} spills out: {b}");
    }

    [Fact]
    public void RingAndCircleFillsAreProportionalAndSlicedCornersKeepTheirRadius()
    {
        using var kit = new UITestKit();
        var ring = UIFactory.CreateImage(kit.Root, "Ring", Color.White, Sprite.Ring(200, 40), ImageType.Filled);
        ring.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(200, 200));
        ring.FillMethod = FillMethod.Radial360;
        kit.Host.RunFrame();
        // The full ring's own mesh serves as the reference, so the error of drawing circles with
        // straight segments largely cancels in the ratio.
        float full = Area(ring.Mesh);
        ring.FillAmount = 0.4f;
        kit.Host.RunFrame();
        Assert.Equal(0.4f, Area(ring.Mesh) / full, 2);

        var panel = UIFactory.CreateImage(kit.Root, "Panel", Color.White, Sprite.RoundedRectangle(100, 100, 20), ImageType.Sliced);
        panel.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(400, 100));
        kit.Host.RunFrame();
        // A rounded rectangle with radius r misses (4 - pi) r^2 of its box, whatever its size.
        Assert.InRange(Area(panel.Mesh), 400 * 100 - (4 - MathF.PI) * 400 - 10, 400 * 100 - (4 - MathF.PI) * 400 + 1);
        panel.Type = ImageType.Simple; // stretched: the 20-pixel corners of the 100-pixel sprite scale with the height
        kit.Host.RunFrame();
        // The height still equals the sprite's 100 pixels, so the scale is 1 and the radius stays
        // 20 although the width is stretched fourfold.
        Assert.InRange(Area(panel.Mesh), 400 * 100 - (4 - MathF.PI) * 400 - 10, 400 * 100 - (4 - MathF.PI) * 400 + 1);
        // Doubling the height doubles the radius to 40, so r^2 is 1600 and about 1373 of 80000 is
        // missing. The corners follow the smaller scale, 2, and not the width's 4.
        panel.RectTransform.SizeDelta = new Vector2(400, 200);
        kit.Host.RunFrame();
        Assert.InRange(Area(panel.Mesh), 400 * 200 - (4 - MathF.PI) * 1600 - 30, 400 * 200 - (4 - MathF.PI) * 1600 + 1);
    }

    [Fact]
    public void ASlicedFrameKeepsItsBandWidthAndLeavesItsMiddleOpen()
    {
        using var kit = new UITestKit();
        var frame = UIFactory.CreateImage(kit.Root, "Border", Color.White, Sprite.Frame(100, 100, 10), ImageType.Sliced);
        frame.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 200), new Vector2(400, 200));
        kit.Host.RunFrame();
        // A 10-pixel band leaves a hole of 380 by 180, so 11600 of the 80000 is filled.
        Assert.Equal(400 * 200 - 380 * 180, Area(frame.Mesh), 0.5f);
        frame.Type = ImageType.Simple; // stretched: the 10-pixel band of the 100-pixel sprite scales by the smaller side
        kit.Host.RunFrame();
        // The smaller scale is 200 / 100 = 2, so the band becomes 20 pixels wide, the hole 360 by
        // 160 and the filled area 22400.
        Assert.Equal(400 * 200 - 360 * 160, Area(frame.Mesh), 0.5f);
    }

    [Fact]
    public void PreserveAspectAndNativeSize()
    {
        using var kit = new UITestKit();
        var img = UIFactory.CreateImage(kit.Root, "Icon", Color.White, Sprite.Rectangle(100, 50));
        img.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(300, 300));
        img.PreserveAspect = true;
        kit.Host.RunFrame();
        var b = Bounds(img.Mesh);
        // The 2 to 1 sprite fits a 300-pixel square by its width, so the height becomes 150.
        Assert.Equal(300, b.Width, 2);
        Assert.Equal(150, b.Height, 2);
        img.SetNativeSize();
        // Read without running a frame: SetNativeSize has to change the rectangle at once.
        Assert.Equal(new Vector2(100, 50), img.RectTransform.Rect.Size);
    }

    [Fact]
    public void GroupAlphaMultipliesDownAndCrossFadesReachTheirTarget()
    {
        using var kit = new UITestKit();
        var outer = UIFactory.CreateRect("Outer", kit.Root);
        var g1 = outer.GameObject.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f;
        var inner = UIFactory.CreateRect("Inner", outer);
        var g2 = inner.GameObject.AddComponent<CanvasGroup>();
        g2.Alpha = 0.5f;
        var img = UIFactory.CreateImage(inner, "Img", new Color(1, 0, 0, 0.8f));
        kit.Host.RunFrame();
        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, img.Mesh.Vertices[0].Color.A, 4);
        g2.IgnoreParentGroups = true;
        kit.Host.RunFrame();
        // With the outer group ignored, 0.5 * 0.8 = 0.4 remains.
        Assert.Equal(0.4f, img.Mesh.Vertices[0].Color.A, 4);

        // The target colour is a multiplier over the image's own colour, not a replacement. The
        // last argument keeps alpha out of the fade, so the 0.4 from above must survive it.
        img.CrossFadeColor(new Color(0, 0, 1, 1), 0.25f, false, false);
        kit.Host.RunFrame();
        var mid = img.Mesh.Vertices[0].Color;
        Assert.InRange(mid.R, 0.01f, 0.99f); // red fading towards the blue multiplier's zero red
        kit.Host.RunFrames(20);
        var end = img.Mesh.Vertices[0].Color;
        Assert.Equal(0f, end.R, 4); // red × blue fade = black
        Assert.Equal(0.4f, end.A, 4); // alpha untouched without useAlpha
        // A duration of zero must reach its target by the next frame.
        img.CrossFadeAlpha(0f, 0f, true);
        kit.Host.RunFrame();
        Assert.Equal(0f, img.Mesh.Vertices[0].Color.A, 4);
    }

    [Fact]
    public void SortKeysFollowCanvasOrderThenHierarchyAndOverrideCanvasesLiftTheirTree()
    {
        using var kit = new UITestKit();
        var a = UIFactory.CreateImage(kit.Root, "A", Color.White);
        var b = UIFactory.CreateImage(kit.Root, "B", Color.White);
        var nested = UIFactory.CreateImage(a.Transform, "Nested", Color.White);
        var front = UIFactory.CreateScreenCanvas("Front", 5);
        var f = UIFactory.CreateImage(front.RectTransform, "F", Color.White);
        var back = UIFactory.CreateScreenCanvas("Back", -1);
        var k = UIFactory.CreateImage(back.RectTransform, "K", Color.White);
        kit.Host.RunFrame();
        // The expected order from back to front is K, A, Nested, B, F. Canvas order comes first,
        // then the hierarchy, where a child follows its parent but precedes the parent's next
        // sibling.
        Assert.True(k.Mesh.SortKey < a.Mesh.SortKey);
        Assert.True(a.Mesh.SortKey < nested.Mesh.SortKey);
        Assert.True(nested.Mesh.SortKey < b.Mesh.SortKey);
        Assert.True(b.Mesh.SortKey < f.Mesh.SortKey);
        // There is room for world items between canvases of neighbouring orders.
        Assert.True(b.Mesh.SortKey < UISortKeys.CanvasBase(1) - 1 && UISortKeys.CanvasBase(1) - 1 < f.Mesh.SortKey);

        // The canvas is added to an image deep inside the kit's canvas. Its order of 7 must lift
        // it above the separate Front canvas, which has order 5.
        var raised = nested.GameObject.AddComponent<Canvas>();
        raised.OverrideSorting = true;
        raised.SortingOrder = 7;
        kit.Host.RunFrame();
        Assert.True(nested.Mesh.SortKey > f.Mesh.SortKey);
        var drawn = kit.Host.DrawList.Meshes;
        Assert.Contains(nested.Mesh, drawn);
        // The five images are drawn once each; raising Nested must neither drop it nor draw it
        // twice.
        Assert.Equal(5, drawn.Count);

        // Pointer hits follow the same order: the raised image is above the front canvas.
        nested.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(100, 100));
        kit.Host.RunFrame();
        Assert.Equal(nested, kit.UI.Raycast(new Vector2(540, 960)));
        // Without its own canvas it is back in hierarchy order, under its parent's later sibling B.
        raised.Enabled = false;
        // Front is switched off as well, because F covers the screen centre by default and would
        // otherwise be hit instead of B.
        front.Enabled = false;
        kit.Host.RunFrame();
        Assert.Equal(b, kit.UI.Raycast(new Vector2(540, 960)));
        Assert.DoesNotContain(f.Mesh, kit.Host.DrawList.Meshes);
    }

    [Fact]
    public void SortingLayersRankAboveOrdersAndOverlaysAboveWorldCanvases()
    {
        using var kit = new UITestKit();
        var high = UIFactory.CreateScreenCanvas("High", 10);
        var hi = UIFactory.CreateImage(high.RectTransform, "H", Color.White);
        var fore = UIFactory.CreateScreenCanvas("Fore", 2);
        fore.SortingLayerName = "ForeGround";
        var fg = UIFactory.CreateImage(fore.RectTransform, "F", Color.White);
        var world = UIFactory.CreateWorldCanvas("World", null, new Vector2(100, 100));
        // The highest order in this test, yet the world canvas must still sort below the overlay
        // canvases.
        world.SortingOrder = 100;
        var w = UIFactory.CreateImage(world.RectTransform, "W", Color.White);
        w.RectTransform.Stretch();
        var low = UIFactory.CreateImage(kit.Root, "Low", Color.White);
        kit.Host.RunFrame();
        // The expected order from back to front is W, Low, H, F. Fore has order 2 against High's
        // 10, so it can come out on top only through its sorting layer.
        Assert.True(w.Mesh.SortKey < low.Mesh.SortKey);
        Assert.True(low.Mesh.SortKey < hi.Mesh.SortKey);
        Assert.True(hi.Mesh.SortKey < fg.Mesh.SortKey);
        Assert.Same(fg, kit.UI.Raycast(new Vector2(540, 960)));
        // The list of drawn graphics must run in the same back-to-front order as the sort keys. It
        // is copied so that positions can be looked up.
        var order = kit.UI.DrawnGraphics.ToList();
        Assert.True(order.IndexOf(w) < order.IndexOf(low) && order.IndexOf(hi) < order.IndexOf(fg));
    }

    [Fact]
    public void WorldCanvasesProjectThroughTheirProjectionAndFollowTheirObject()
    {
        using var kit = new UITestKit();
        var lift = new GameObject("Lift");
        lift.Transform.Position = new Vector3(2, 1, 0);
        var canvas = UIFactory.CreateWorldCanvas("Strip", lift.Transform, new Vector2(200, 100), 0.01f);
        var img = UIFactory.CreateImage(canvas.RectTransform, "Bar", Color.White);
        img.RectTransform.Stretch();
        kit.Host.RunFrame();
        // Default projection: orthographic size 5 over 1920 pixels, so 192 pixels per world unit, centred.
        var b = Bounds(img.Mesh);
        // The canvas is 200 by 100 units at scale 0.01, so 2 by 1 in the world and 384 by 192
        // pixels on screen. Its centre is at (540 + 384, 960 + 192) = (924, 1152), which puts the
        // left edge at 732 and the top at 1248.
        Assert.Equal(540 + 2 * 192 - 192, b.XMin, 1);
        Assert.Equal(960 + 1 * 192 + 96, b.YMax, 1);
        Assert.Equal(img, kit.UI.Raycast(new Vector2(540 + 2 * 192, 960 + 192)));
        var label = UIFactory.CreateLabel(canvas.RectTransform, "Count", "3/4", 50);
        kit.Host.RunFrame();
        // 50 units * 0.01 * 192 pixels gives a glyph size of 96.
        Assert.Equal(50 * 0.01f * 192, label.RegularRun.Glyphs[0].Size, 2); // font units follow the canvas scale

        // Moving the parent must carry the canvas along: its centre returns to the middle of the
        // screen and the left edge to 540 - 192 = 348.
        lift.Transform.Position = new Vector3(0, 0, 0);
        kit.Host.RunFrame();
        Assert.Equal(540 - 192, Bounds(img.Mesh).XMin, 1);

        // Replaces the default mapping with 100 pixels per unit and an offset of (10, 20). The
        // canvas spans x -1 to 1 and y -0.5 to 0.5 in the world, so it lands on x -90 to 110 and y
        // -30 to 70.
        canvas.Projection = new DelegateProjection(w => new Vector2(w.X * 100 + 10, w.Y * 100 + 20));
        kit.Host.RunFrame();
        Assert.Equal(10 - 100, Bounds(img.Mesh).XMin, 1);
        Assert.Equal(new Rect(-90, -30, 200, 100), img.RectTransform.GetScreenBounds(), new RectComparer(0.01f));
    }

    /// <summary>A camera's mapping, as one matrix and point by point, as the game's world canvases use it.</summary>
    sealed class CameraMatrixProjection(Camera camera) : ICanvasProjection
    {
        /// <summary>
        /// Keeps x and y of the camera's screen point and drops its depth.
        /// </summary>
        public Vector2 WorldToScreen(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// Returning true offers the whole mapping as one matrix. It has to agree with
        /// WorldToScreen, and does so by coming from the same camera. The matrix is read at each
        /// call, so camera changes take effect without a new projection object.
        /// </summary>
        public bool TryGetWorldToScreen(out Matrix4x4 worldToScreen)
        {
            worldToScreen = camera.WorldToScreenMatrix;
            return true;
        }
    }

    /// <summary>
    /// Holds the parts of one strip that the comparison needs: two images for their vertices, the
    /// label for its glyphs, and the canvas so that the strip can be switched off.
    /// </summary>
    sealed record WorldStrip(Canvas Canvas, Image Panel, Image Bar, Label Count);

    /// <summary>
    /// One live strip is changed step by step while a second one is built from scratch in the same
    /// state after each step. Any vertex or glyph that differs means the live strip kept something
    /// stale from before the change.
    /// </summary>
    [Fact]
    public void AWorldCanvasPlacedAgainAfterEachChangeWithinAFrameMatchesOneBuiltAfresh()
    {
        using var kit = new UITestKit();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var lift = new GameObject("Lift").Transform;
        lift.Position = new Vector3(1, -1, 2);
        var projection = new CameraMatrixProjection(cam);
        // Everything the changes below touch, so a fresh strip can be built in the same state.
        var (barPivot, barPosition, panelSize, count) = (new Vector2(0.5f, 0.5f), new Vector2(10, 5), new Vector2(180, 70), "3/4");
        // The pivot, position, size and text are captured variables, read at the moment of the
        // call. A later call therefore builds the strip with the values that the changes have set
        // by then.
        WorldStrip Build()
        {
            var canvas = UIFactory.CreateWorldCanvas("Strip", lift, new Vector2(200, 100), 0.01f);
            canvas.Projection = projection;
            var panel = UIFactory.CreateImage(canvas.RectTransform, "Panel", Color.White, Sprite.RoundedRectangle(200, 80, 24), ImageType.Sliced);
            panel.RectTransform.SizeDelta = panelSize;
            // Stretched across the strip's lower half: a new pivot moves it and changes its rect at once.
            var bar = UIFactory.CreateImage(canvas.RectTransform, "Bar", Color.Red, Sprite.RoundedRectangle(100, 30, 15), ImageType.Sliced);
            (bar.RectTransform.AnchorMin, bar.RectTransform.AnchorMax, bar.RectTransform.SizeDelta) = (Vector2.Zero, new Vector2(1f, 0.5f), Vector2.Zero);
            (bar.RectTransform.Pivot, bar.RectTransform.AnchoredPosition) = (barPivot, barPosition);
            var label = UIFactory.CreateLabel(canvas.RectTransform, "Count", count, 50);
            return new WorldStrip(canvas, panel, bar, label);
        }
        var live = Build();
        kit.Host.RunFrame();
        // The changes add up, since nothing is undone between them, so their order matters: the
        // field of view is changed while the camera is still in perspective. A change to the strip
        // itself assigns the live object and the captured variable together, and leaving out the
        // variable would make the next fresh strip differ.
        var changes = new (string What, Action Change)[]
        {
            ("the camera moved", () => cam.Transform.Position += new Vector3(0.4f, 1.1f, 0.5f)),
            ("the camera turned", () => cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.15f, -0.1f, 0.05f)),
            ("the field of view", () => cam.FieldOfView = 45f),
            ("the viewport", () => cam.Rect = new Rect(0.1f, 0.1f, 0.8f, 0.7f)),
            ("the object moved", () => lift.Position += new Vector3(-0.5f, 0.7f, 0f)),
            ("the bar moved", () => live.Bar.RectTransform.AnchoredPosition = barPosition = new Vector2(-20, 12)),
            ("the bar's pivot", () => live.Bar.RectTransform.Pivot = barPivot = new Vector2(0f, 1f)),
            ("the panel's size", () => live.Panel.RectTransform.SizeDelta = panelSize = new Vector2(120, 90)),
            ("the text", () => live.Count.Text = count = "4/4"),
            ("orthographic", () => cam.Orthographic = true),
            ("the camera moved again", () => cam.Transform.Position += new Vector3(-1f, 0.3f, 0f)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            // Forcing the update instead of running a frame keeps the changes within a single
            // frame, so the live strip must notice them without help from the frame advancing.
            Canvas.ForceUpdateCanvases();
            var fresh = Build();
            Canvas.ForceUpdateCanvases();
            foreach (var (a, b) in new[] { (live.Panel, fresh.Panel), (live.Bar, fresh.Bar) })
            {
                // Guards against comparing nothing: two empty meshes would otherwise pass the loop
                // below.
                Assert.True(a.Mesh.Vertices.Count > 20, what);
                Assert.Equal(b.Mesh.Vertices.Count, a.Mesh.Vertices.Count);
                for (int i = 0; i < a.Mesh.Vertices.Count; i++)
                    Assert.True(Vector2.Distance(b.Mesh.Vertices[i].Position, a.Mesh.Vertices[i].Position) < 0.01f,
                        $"{what}: {a.Name} vertex {i} at {a.Mesh.Vertices[i].Position}, built afresh at {b.Mesh.Vertices[i].Position}");
            }
            var (glyphs, freshGlyphs) = (live.Count.RegularRun.Glyphs, fresh.Count.RegularRun.Glyphs);
            Assert.Equal(freshGlyphs.Count, glyphs.Count);
            for (int i = 0; i < glyphs.Count; i++)
            {
                // Glyph origins may differ by less than 0.01 pixel, while the character must match
                // exactly, which is what shows that the new text arrived.
                Assert.True(Vector2.Distance(freshGlyphs[i].Origin, glyphs[i].Origin) < 0.01f, $"{what}: glyph {i}");
                Assert.Equal(freshGlyphs[i].Size, glyphs[i].Size, 3);
                Assert.Equal(freshGlyphs[i].Character, glyphs[i].Character);
            }
            // Hides this copy so that the strips built for the eleven changes do not pile up as
            // active canvases on the same object.
            fresh.Canvas.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void SafeAreaIsTheScreenUnlessOverridden()
    {
        using var kit = new UITestKit();
        Assert.Equal(new Rect(0, 0, 1080, 1920), kit.UI.SafeArea);
        // The override leaves 80 pixels free at the bottom and, since 80 + 1760 = 1840, another 80
        // at the top. Setting it back to null must restore the full screen.
        kit.UI.DebugSafeArea = new Rect(0, 80, 1080, 1760);
        Assert.Equal(new Rect(0, 80, 1080, 1760), kit.UI.SafeArea);
        kit.UI.DebugSafeArea = null;
        Assert.Equal(1920, kit.UI.SafeArea.Height);
        Assert.Equal(1080, kit.Canvas.GetComponent<CanvasScaler>()!.NativeWidth);
    }
}
