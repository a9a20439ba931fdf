using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // The canvas is the screen divided by the scale factor; a panel anchored to the top-right quarter with a
    // pivot at its top-right corner, inset by (-20, -30) and 200 x 100 in canvas units.
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(720, 1280, 2f / 3f)]
    public void AnchorsAndPivotPlaceTheRectWhereAHandComputationSays(float w, float h, float scale)
    {
        using var kit = new UITestKit(w, h);
        kit.Host.RunFrame();
        Assert.Equal(scale, kit.Canvas.ScaleFactor, 4);
        var panel = UIFactory.CreateRect("Panel", kit.Root);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(1f, 1f), new Vector2(-20, -30), new Vector2(-100, -200), new Vector2(1, 1));
        // Canvas units: 1080 x 1920. Anchors span x 540..1080, y 960..1920 (size 540 x 960); size = span + delta.
        Assert.Equal(new Vector2(440, 760), panel.Rect.Size);
        Assert.Equal(new Rect(-440, -760, 440, 760), panel.Rect);
        var screen = ScreenRect(panel);
        // Right edge at 1080 - 20, top at 1920 - 30 canvas units, then scaled to pixels.
        Assert.Equal((1080 - 20) * scale, screen.XMax, 2);
        Assert.Equal((1920 - 30) * scale, screen.YMax, 2);
        Assert.Equal((1080 - 20 - 440) * scale, screen.XMin, 2);
        Assert.Equal((1920 - 30 - 760) * scale, screen.YMin, 2);
        Assert.Equal(screen, panel.GetScreenSpacePixelRect(), new RectComparer(0.01f));

        // A child stretched over the panel with offsets 10 on every side follows it.
        var child = UIFactory.CreateRect("Child", panel);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        Assert.Equal(new Vector2(420, 740), child.Rect.Size);
        var cs = ScreenRect(child);
        Assert.Equal(screen.XMin + 10 * scale, cs.XMin, 2);
        Assert.Equal(screen.YMax - 10 * scale, cs.YMax, 2);
    }

    [Fact]
    public void ResizingTheScreenReflowsAnchoredRectsAndRaisesDimensionsChanged()
    {
        using var kit = new UITestKit();
        kit.Host.RunFrame();
        var bar = UIFactory.CreateRect("Bar", kit.Root);
        bar.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 200), new Vector2(0.5f, 1f));
        int changes = 0;
        bar.DimensionsChanged += _ => changes++;
        kit.UI.ScreenWidth = 1440; // wider screen: the scaler blends width and height, the bar spans the canvas width
        kit.Host.RunFrame();
        Assert.True(changes > 0);
        Assert.Equal(kit.Root.Rect.Width, bar.Rect.Width, 3);
        var s = ScreenRect(bar);
        Assert.Equal(0, s.XMin, 2);
        Assert.Equal(1440, s.XMax, 2);
        Assert.Equal(1920, s.YMax, 2);
    }

    [Fact]
    public void WritingPositionsMovesTheAnchoredPositionAndLocalZIsKept()
    {
        using var kit = new UITestKit();
        kit.Host.RunFrame();
        var a = UIFactory.CreateRect("A", kit.Root);
        a.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50));
        a.LocalPosition = new Vector3(a.LocalPosition.X + 30, a.LocalPosition.Y, 500);
        Assert.Equal(new Vector2(130, 100), a.AnchoredPosition);
        Assert.Equal(500, a.LocalPosition.Z);
        a.AnchoredPosition = new Vector2(10, 20);
        Assert.Equal(500, a.LocalPosition.Z);
        Assert.Equal(new Vector3(10, 20, 500), a.AnchoredPosition3D);
        a.Position = new Vector3(300, 400, 0);
        Assert.Equal(new Vector2(300, 400), a.AnchoredPosition); // canvas at scale 1 with its corner at the screen origin
    }

    [Fact]
    public void ScreenPixelRectOfARectOffTheLeftStretchesToTheBorder()
    {
        using var kit = new UITestKit();
        kit.Host.RunFrame();
        var a = UIFactory.CreateRect("A", kit.Root);
        a.Place(Vector2.Zero, Vector2.Zero, new Vector2(-300, 500), new Vector2(100, 100));
        var r = a.GetScreenSpacePixelRect();
        // Edges start at the opposite borders: the right edge never goes below 0.
        Assert.Equal(-350, r.XMin, 2);
        Assert.Equal(0, r.XMax, 2);
    }
}

public sealed class RectComparer(float tolerance) : IEqualityComparer<Rect>
{
    public bool Equals(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance &&
        MathF.Abs(a.Width - b.Width) <= tolerance && MathF.Abs(a.Height - b.Height) <= tolerance;

    public int GetHashCode(Rect r) => 0;
}

public class RectTransformHierarchyTests
{
    sealed class DimensionsProbe : Behaviour, IRectDimensionsListener
    {
        public int Calls;
        public void OnRectDimensionsChanged() => Calls++;
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementAndListenersHearSizeChangesOnly()
    {
        using var kit = new UITestKit();
        kit.Host.RunFrame();
        var a = UIFactory.CreateRect("A", kit.Root).Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 200));
        var b = UIFactory.CreateRect("B", kit.Root).Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 1200), new Vector2(400, 400));
        var probe = a.GameObject.AddComponent<DimensionsProbe>();
        var world = a.Position;
        a.SetParent(b, true);
        Assert.Equal(world, a.Position);
        // Anchors (0, 0): the anchor point is now b's lower-left corner, at (600, 1000).
        Assert.Equal(new Vector2(300 - 600, 300 - 1000), a.AnchoredPosition);
        Assert.Equal(0, probe.Calls);
        a.AnchoredPosition += new Vector2(5, 5);
        Assert.Equal(0, probe.Calls);
        a.SizeDelta = new Vector2(250, 200);
        Assert.Equal(1, probe.Calls);

        // A scaled and rotated rect still maps screen points to its own plane.
        b.LocalScale = new Vector3(2, 2, 1);
        b.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(b.ScreenPointToLocal(new Vector2(800, 1200 + 100), out var local));
        Assert.Equal(50, local.X, 3); // up on screen is +x of a rect turned a quarter left, halved by the scale
        Assert.Equal(0, local.Y, 3);
        Assert.True(b.ContainsScreenPoint(new Vector2(800 - 390, 1200)));
        Assert.False(b.ContainsScreenPoint(new Vector2(800 - 410, 1200)));
    }
}
