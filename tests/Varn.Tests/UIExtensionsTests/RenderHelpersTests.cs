/*
 * Checks helpers that place objects by viewport position, project boxes and rectangles to the
 * screen, join renderer bounds, save render targets as PNG files and set a material's alpha. Tests
 * that use game objects or render targets create a headless host first, then compare against
 * values worked out by hand from the set-up. For saving, a fake backend returns a picture made by
 * the test, so the expected pixels follow from that picture and the background alone.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Varn;
using Varn.Extensions;

namespace Varn.Tests.UIExtensionsTests;

public class RenderHelpersTests
{
    // An orthographic camera at z = -10 showing 10 units of height: 192 pixels a unit, the origin at (540, 960).
    static Camera OrthoCamera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Allows a distance of 0.001 for float rounding, since projected positions seldom match
    /// exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void PlaceInScreenSpace_keeps_the_depth_and_lands_on_the_viewport_point()
    {
        using var host = new HeadlessHost(1);
        var ortho = OrthoCamera();
        var node = new GameObject("n").Transform;
        node.Position = new Vector3(9, 9, 3);
        // Half the view is 5 units high and 5 × 540 / 960 = 2.8125 wide, so viewport (1, 0.5) is
        // the right edge at mid height. The depth stays at the node's 3.
        Near(new Vector3(2.8125f, 0, 3), node.GetScreenSpacePosition(new Vector2(1f, 0.5f), ortho));
        // The Get method only computes a position; the node has not moved yet.
        Assert.Equal(new Vector3(9, 9, 3), node.Position);
        node.PlaceInScreenSpace(0.5f, 0f, ortho);
        Near(new Vector3(0, -5, 3), node.Position);

        var persp = new GameObject("p").AddComponent<Camera>();
        persp.Orthographic = false;
        persp.FieldOfView = 60f;
        persp.Transform.Position = new Vector3(0, 0, -10);
        node.Position = new Vector3(0, 0, 0);
        node.PlaceInScreenSpace(new Vector2(0.5f, 1f), persp);
        // Half of the 60 degree field is 30 degrees, and the node lies 10 units ahead, so the top
        // edge is at 10 × tan 30°, about 5.77.
        Near(new Vector3(0, 10f * MathF.Tan(MathF.PI / 6f), 0), node.Position);
        var back = persp.WorldToViewportPoint(node.Position);
        Assert.Equal(1f, back.Y, 3);
    }

    [Fact]
    public void Camera_screen_rects_and_corner_counts()
    {
        using var host = new HeadlessHost(1);
        var cam = OrthoCamera();
        var box = Bounds.FromMinMax(Vector3.Zero, Vector3.One);
        // The unit box starts at the world origin and so covers pixels 540 to 732 and 960 to 1152.
        // Screen y grows upwards here; otherwise Y would be 768.
        var r = box.ToScreenRect(cam);
        Assert.Equal(540f, r.X, 2);
        Assert.Equal(960f, r.Y, 2);
        Assert.Equal(192f, r.Width, 2);
        Assert.Equal(192f, r.Height, 2);
        // Wholly left of the view: stretched right up to x = 0.
        var left = new Rect(-10, 0, 1, 1).ToScreenRect(cam);
        // The rectangle spans world x from -10 to -9, which is pixel -1380 to -1188, yet its right
        // edge is reported as 0.
        Assert.Equal(0f, left.XMax, 2);

        var canvas = UIFactory.CreateWorldCanvas("world", null, new Vector2(100, 100), 0.01f);
        var rect = UIFactory.CreateRect("r", canvas.Transform);
        // 100 canvas units at a scale of 0.01 make a square one world unit wide, centred on the
        // canvas, so its corners lie 0.5 from the centre.
        rect.PlaceCentered(Vector2.Zero, new Vector2(100, 100));
        canvas.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(4, rect.CountCornersVisibleFrom(cam));
        Assert.True(rect.IsFullyVisibleFrom(cam));
        canvas.Transform.Position = new Vector3(2.8125f + 0.2f, 0, 0); // right half past the right border
        // The centre is at 3.0125, so the corners are at x = 2.5125 and 3.5125 with the border at
        // 2.8125: two are in view, enough for visible but not for fully visible.
        Assert.Equal(2, rect.CountCornersVisibleFrom(cam));
        Assert.False(rect.IsFullyVisibleFrom(cam));
        Assert.True(rect.IsVisibleFrom(cam));
        canvas.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(rect.IsVisibleFrom(cam));
    }

    [Fact]
    public void CalculateBounds_grows_the_main_bounds_over_the_others()
    {
        using var host = new HeadlessHost(1);
        // A unit cube centred on the given point, so its bounds reach 0.5 to each side.
        MeshRenderer Box(Vector3 at)
        {
            var r = new GameObject("b").AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(1f, 1f, 1f);
            r.Transform.Position = at;
            return r;
        }
        var main = Box(Vector3.Zero);
        var bounds = VarnUtilities.CalculateBounds(main, [Box(new Vector3(3, 0, 0)), Box(new Vector3(0, -2, 1))]);
        // Each axis may get its limits from a different box: the lowest y is -2 - 0.5 = -2.5 from
        // the third, the highest x is 3 + 0.5 = 3.5 from the second.
        Near(new Vector3(-0.5f, -2.5f, -0.5f), bounds.Min);
        Near(new Vector3(3.5f, 0.5f, 1.5f), bounds.Max);
        Assert.Equal(main.Bounds, VarnUtilities.CalculateBounds(main, []));
    }

    /// <summary>
    /// Draws nothing and returns the same picture for every render target, whichever one is being
    /// saved.
    /// </summary>
    sealed class Pictures(Picture target) : IRenderBackend, IFrameReader
    {
        public void Render(DrawList list) { }
        public Picture? ReadScreen(int x, int y, int width, int height) => null;
        public Picture? ReadTarget(RenderTarget t) => target;
    }

    [Fact]
    public void SaveToFile_multiplies_by_the_background_and_writes_an_opaque_png()
    {
        using var host = new HeadlessHost(1);
        var drawn = new Picture(4, 2);
        drawn.Fill(new Color(1f, 0.5f, 1f, 0.2f));
        drawn.SetPixel(3, 1, new Color(1f, 1f, 1f, 1f));
        host.Renderer = new Pictures(drawn);
        // A background of one pixel: the far pixels must not round past it.
        var tiny = new Picture(1, 1);
        tiny.Fill(new Color(1f, 0f, 1f, 0.5f));
        var path = Path.Combine(Path.GetTempPath(), "varn-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            new RenderTarget(4, 2).SaveToFile(path, tiny);
            var saved = Picture.DecodePng(File.ReadAllBytes(path));
            Assert.Equal(4, saved.Width);
            // Per channel (1, 0.5, 1) × (1, 0, 1) gives (1, 0, 1). The alphas 0.2 and 0.5 do not
            // reach the file, which is opaque.
            Assert.Equal(Color.FromBytes(255, 0, 255, 255), saved.GetPixel(0, 0));
            // Here x = 3 maps to 3 × 1/4 = 0.75, which rounds to 1, so the index has to be held at
            // 0, the only background pixel.
            Assert.Equal(Color.FromBytes(255, 0, 255, 255), saved.GetPixel(3, 1));

            var halves = new Picture(2, 1);
            halves.SetPixel(0, 0, new Color(0.5f, 0.5f, 0.5f, 1f));
            halves.SetPixel(1, 0, new Color(0f, 0f, 0f, 0f));
            new RenderTarget(4, 2).SaveToFile(path, halves);
            saved = Picture.DecodePng(File.ReadAllBytes(path));
            Assert.Equal(1f, saved.GetPixel(0, 0).A);
            // Red is 1 × 0.5 and green 0.5 × 0.5; the tolerance covers the rounding to 8 bits per
            // channel.
            Assert.Equal(0.5f, saved.GetPixel(0, 0).R, 0.01f);
            Assert.Equal(0.25f, saved.GetPixel(0, 0).G, 0.01f);
            Assert.Equal(Color.FromBytes(0, 0, 0, 255), saved.GetPixel(3, 0)); // 2/4 × 3 rounds to the dark half

            // Without a background the alpha is written as drawn instead of being made opaque.
            new RenderTarget(4, 2).SaveToFile(path);
            Assert.Equal(0.2f, Picture.DecodePng(File.ReadAllBytes(path)).GetPixel(0, 0).A, 0.01f); // the drawn picture was not tinted in place
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_material_alpha_keeps_its_colour()
    {
        var m = new Material(new Color(0.2f, 0.4f, 0.6f, 1f));
        m.SetAlpha(0.3f);
        // Exact equality works because the colour channels are carried over as they were, not
        // recomputed.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), m.Color);
    }
}
