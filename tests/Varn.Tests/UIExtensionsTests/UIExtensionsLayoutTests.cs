/*
 * Checks the layout and geometry helpers against numbers worked out by hand: image alpha, forced
 * layout, scroll snapping, and the mapping of rects and boxes to the screen. RectTransforms are
 * built under the UIKit canvas of 1080 × 1920, where one unit is one pixel, and the tests that
 * read screen positions run a frame first. The two nested projections replace a camera, so the
 * expected pixels follow from simple arithmetic.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Varn.Extensions;

namespace Varn.Tests.UIExtensionsTests;

public class UIExtensionsLayoutTests
{
    /// <summary>
    /// Drops depth and keeps x and y, so a rect's world corners are its screen corners in the
    /// visibility test.
    /// </summary>
    sealed class Flat : ICanvasProjection
    {
        public Vector2 WorldToScreen(Vector3 world) => new(world.X, world.Y);
    }

    // A projection in which depth shifts points to the left, so it matters which box corners are projected.
    sealed class Slanted : ICanvasProjection
    {
        public Vector2 WorldToScreen(Vector3 world) => new(world.X - world.Z, world.Y);
    }

    [Fact]
    public void SetAlpha_keeps_the_colour()
    {
        using var k = new UIKit();
        var image = UIFactory.CreateImage(k.Root, "i", new Color(0.1f, 0.2f, 0.3f, 1f));
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), image.Color);
    }

    [Fact]
    public void ForceRefresh_lays_out_at_once()
    {
        using var k = new UIKit();
        var column = UIFactory.CreateRect("column", k.Root);
        column.PlaceCentered(Vector2.Zero, new Vector2(400, 100));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // With height control and expansion off, the items keep their own height of 50, so the
        // column's fitted height is 50 per item.
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var fitter = column.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        // This frame lets the fitter shrink the empty column from 100 to 0, which gives the later
        // refreshes a known start.
        k.Frames(1);
        for (int i = 0; i < 3; i++)
        {
            var item = UIFactory.CreateRect("item" + i, column);
            item.SizeDelta = new Vector2(100, 50);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        }
        Assert.Equal(0f, column.Rect.Height); // fitted while empty; the new items have not been laid out yet

        // No frame runs between adding the items and the assertion, so the refresh itself must do
        // the layout: 3 × 50 = 150. The fitter must also still be enabled afterwards.
        fitter.ForceRefresh();
        Assert.Equal(150f, column.Rect.Height);
        Assert.True(fitter.Enabled);

        var extra = UIFactory.CreateRect("item3", column);
        extra.SizeDelta = new Vector2(100, 50);
        extra.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        // Refreshing the group has to resize the column through the fitter on the same object as
        // well: 4 × 50 = 200.
        group.ForceRefresh();
        Assert.Equal(200f, column.Rect.Height);
        var last = (RectTransform)column.GetChild(3);
        // The fourth item's centre lies three full items and half of its own height below the top:
        // 3 × 50 + 25 = 175.
        Assert.Equal(-175f, last.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The expected y is the negated sum of the viewport's and the item's own y. Item 3 sits at -50
    /// - 300 = -350, so a viewport at -20 gives 20 + 350 = 370. The content's starting offset does
    /// not enter into it.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f)]
    [InlineData(-20f, 370f)]
    public void SnapTo_brings_the_item_up_to_the_viewport_and_drops_horizontal_offsets(float viewportY, float expectedY)
    {
        using var k = new UIKit();
        var scrollRect = UIFactory.CreateRect("scroll", k.Root);
        scrollRect.PlaceCentered(new Vector2(100, 0), new Vector2(400, 600));
        var scroll = scrollRect.GameObject.AddComponent<ScrollRect>();
        var viewport = UIFactory.CreateRect("viewport", scrollRect);
        viewport.Place(Vector2.Zero, Vector2.One, new Vector2(0, viewportY), Vector2.Zero);
        var content = UIFactory.CreateRect("content", viewport);
        content.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(15, -viewportY), new Vector2(400, 1000));
        content.Pivot = new Vector2(0.5f, 1f);
        // The position is set again after the pivot, so that the offset is measured from the
        // content's top edge.
        content.AnchoredPosition = new Vector2(15, -viewportY);
        RectTransform? target = null;
        for (int i = 0; i < 6; i++)
        {
            var item = UIFactory.CreateRect("item" + i, content);
            item.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(30, -50 - 100 * i), new Vector2(400, 100));
            if (i == 3) target = item;
        }
        scroll.Content = content;
        scroll.Viewport = viewport;

        // Content at x = 15 and items at x = 30 give the snap a horizontal offset to discard; x
        // must end at 0.
        scroll.SnapTo(target!);
        Assert.Equal(0f, content.AnchoredPosition.X);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Screen_rects_stretch_to_the_border_they_lie_beyond()
    {
        using var k = new UIKit();
        var left = UIFactory.CreateRect("left", k.Root);
        left.Place(Vector2.Zero, Vector2.Zero, new Vector2(-300, 100), new Vector2(200, 50));
        left.Pivot = Vector2.Zero;
        left.AnchoredPosition = new Vector2(-300, 100);
        var right = UIFactory.CreateRect("right", k.Root);
        right.Place(Vector2.Zero, Vector2.Zero, new Vector2(1200, 100), new Vector2(200, 50));
        right.Pivot = Vector2.Zero;
        right.AnchoredPosition = new Vector2(1200, 100);
        k.Frames(1);

        // The left rect spans -300 to -100, so its right edge is drawn out to 0 and the width
        // becomes 300. The right one spans 1200 to 1400, so its left edge is pulled back to 1080
        // and the width becomes 320.
        Assert.Equal(new Rect(-300, 100, 300, 50), left.GetScreenSpacePixelRect(k.Canvas));
        Assert.Equal(new Rect(1080, 100, 320, 50), UIExtensions.GetScreenSpacePixelRect(right, k.Canvas));
    }

    /// <summary>
    /// The corners lie at x and x + 200, and a corner counts only while it is below 1080: 879 puts
    /// the right pair on 1079 and all four count, 880 puts it on 1080 and two are lost.
    /// </summary>
    [Theory]
    [InlineData(100f, 4)]
    [InlineData(880f, 2)] // right edge exactly on x = 1080
    [InlineData(879f, 4)]
    [InlineData(1100f, 0)]
    public void Corners_on_the_right_border_are_not_visible(float x, int expected)
    {
        using var k = new UIKit();
        var rect = UIFactory.CreateRect("r", k.Root);
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 300), new Vector2(200, 100));
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, 300);
        k.Frames(1);
        var flat = new Flat();
        Assert.Equal(expected, rect.CountCornersVisibleFrom(flat));
        // Fully visible needs all four corners, visible needs just one, so the case with two
        // corners is visible but not fully.
        Assert.Equal(expected == 4, rect.IsFullyVisibleFrom(flat));
        Assert.Equal(expected > 0, rect.IsVisibleFrom(flat));
    }

    [Fact]
    public void A_box_projects_its_two_far_side_corners()
    {
        // The corner (10,0,0) would project to x = 10 and widen the result to 20, so a width of 10
        // shows that it is not among the projected ones.
        var box = Bounds.FromMinMax(Vector3.Zero, new Vector3(10, 10, 10));
        // min (0,0), max (0,10), (0,10,10) -> (-10,10), (10,0,10) -> (0,0); the right edge stays at its start, 0.
        Assert.Equal(new Rect(-10, 0, 10, 10), box.ToScreenRect(new Slanted(), 1080, 1920));
        // A plain rect has no depth, so the slant shifts nothing and the values come back
        // unchanged.
        Assert.Equal(new Rect(2, 3, 4, 5), new Rect(2, 3, 4, 5).ToScreenRect(new Slanted(), 1080, 1920));
    }

    [Fact]
    public void A_pixel_rect_puts_the_corners_on_whole_pixels()
    {
        using var k = new UIKit();
        var rect = UIFactory.CreateRect("r", k.Root);
        // The centre lands on (540.3, 960.4), which puts the side edges near 490.1 and 590.5. The
        // top and bottom edges share the fraction .4, so both round the same way and the height
        // stays 50.
        rect.PlaceCentered(new Vector2(0.3f, 0.4f), new Vector2(100.4f, 50f));
        k.Frames(1);
        var pixel = rect.GetPixelRect(k.Canvas);
        var screen = rect.GetScreenBounds(k.Canvas);
        // The pixel rect is in the rect's local space, so its shift against rect.Rect is added to
        // the screen edge before comparing with the rounded edge.
        Assert.Equal(MathF.Round(screen.XMin), screen.XMin + (pixel.XMin - rect.Rect.XMin), 3);
        Assert.Equal(MathF.Round(screen.XMax), screen.XMax + (pixel.XMax - rect.Rect.XMax), 3);
        Assert.Equal(50f, pixel.Height, 3);
    }
}
