/*
 * Builds the complete showcase interface on a headless host and checks it as a whole: placement,
 * reaction to a tap, memory use per frame and start through the scene system. Each test creates
 * the host before the showcase is built, either directly or by the scene catalog. Frames must run
 * before results are read, because layout, the list of drawn graphics and the draw list are
 * checked as the frames leave them.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public class ShowcaseTests
{
    [Fact]
    public void ShowcaseBuildsLaysOutInsideTheScreenAndReacts()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var root = UIShowcase.Build();
        host.RunFrames(2);
        Assert.True(EngineObject.IsAlive(root));
        var screen = new Rect(0, 0, 1080, 1920);
        var drawn = UISystem.For(host).DrawnGraphics;
        Assert.True(drawn.Count > 30);
        foreach (var g in drawn)
        {
            var r = g.RectTransform.GetScreenBounds();
            // Rows below the fold of the list are clipped by its viewport; everything else lies on the screen.
            var visible = g.FrameHasClip ? Label.Intersect(r, g.FrameClip) : r;
            // An empty intersection means the graphic is clipped away entirely and may lie
            // anywhere. For the rest, half a pixel of slack allows for rounding at the screen
            // edges.
            Assert.True(visible.Width <= 0 || visible.Height <= 0 ||
                        (visible.XMin >= -0.5f && visible.XMax <= 1080.5f && visible.YMin >= -0.5f && visible.YMax <= 1920.5f),
                $"{g.Name} at {r}");
        }
        // Each name may sit directly under the root, under Panel or under Panel/RingBack; the test
        // fails only if all three paths miss.
        foreach (var name in new[] { "Panel", "Ring", "Title", "Button", "Toggle", "Slider", "List" })
            Assert.NotNull(root.Transform.Find(name) ?? root.Transform.Find("Panel/" + name) ?? root.Transform.Find("Panel/RingBack/" + name));

        var list = root.GetComponentInChildren<ScrollRect>()!;
        var content = list.Content!;
        Assert.Equal(14, content.ChildCount);
        Assert.True(content.Rect.Height > list.RectTransform.Rect.Height); // taller than its view: it scrolls
        var first = (RectTransform)content.GetChild(0);
        var second = (RectTransform)content.GetChild(1);
        Assert.True(first.LocalPosition.Y > second.LocalPosition.Y); // top to bottom in child order
        Assert.Equal(110, first.Rect.Height, 2);

        var title = root.Transform.Find("Panel/Title")!.GameObject.GetComponent<Label>()!;
        Assert.Contains(title.RegularRun.Glyphs, g => g.Color.R > 0.8f && g.Color.G < 0.4f); // the coloured word

        var button = root.GetComponentInChildren<Button>()!;
        var center = button.RectTransform.GetScreenBounds().Center;
        // The centre was taken from the laid-out bounds, so the tap goes through hit testing like
        // a real one. The label counts presses, and a first tap must give exactly 1.
        host.Tap(center);
        Assert.Equal("Pressed 1", button.GetComponentInChildren<Label>()!.Text);
        Assert.Contains(host.DrawList.TextRuns, r => r.Glyphs.Count > 0);
        Assert.Contains(host.DrawList.Meshes, m => m.Indices.Count > 0);
    }

    /// <summary>
    /// Anything a frame allocates is garbage to be collected later, so idle, hovering and scrolling
    /// frames are all held to zero bytes. Adding a closure, a boxed value or a growing list to a
    /// per-frame path makes this fail.
    /// </summary>
    [Fact]
    public void ShowcaseAllocatesNothingPerFrameIdleHoveredOrScrolled()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var root = UIShowcase.Build();
        var list = root.GetComponentInChildren<ScrollRect>()!;
        var listCenter = list.RectTransform.GetScreenBounds().Center;
        // Warm up every path once: hover, drag, release and settle.
        void Gesture(int frames)
        {
            host.Inject(InputEvent.Down(listCenter));
            host.RunFrame();
            for (int i = 1; i <= frames; i++)
            {
                host.Inject(InputEvent.Move(listCenter + new Vector2(0, 8 * i)));
                host.RunFrame();
            }
            // The release point equals the last move, 8 * 10 = 80 pixels above the centre for ten
            // frames. The 90 frames after it give the list time to settle, so that work is covered
            // as well.
            host.Inject(InputEvent.Up(listCenter + new Vector2(0, 8 * frames)));
            host.RunFrames(90);
        }
        Gesture(10);
        long allocated = AllocationWindows.Least(() =>
        {
            host.RunFrames(30);
            for (int i = 0; i < 30; i++)
            {
                // The pointer sweeps from x 300 to 590 at y 900 with no button down, which
                // exercises hover changes alone.
                host.Inject(InputEvent.Move(new Vector2(300 + i * 10, 900)));
                host.RunFrame();
            }
            Gesture(10);
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ShowcaseBuiltAsASceneComesUpTheSame()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // The scene has to be in the catalog before LoadScene looks it up by name.
        host.Scenes.Catalog.Add("UIShowcase", _ => UIShowcase.Build());
        host.Scenes.LoadScene("UIShowcase");
        host.RunFrames(2);
        var ui = UISystem.For(host);
        Assert.True(ui.DrawnGraphics.Count > 30);
        var toggle = GameObject.FindObjectOfType<Toggle>()!;
        Assert.True(toggle.IsOn);
        // Fully opaque after only two frames, so a toggle that starts on must not be caught
        // halfway through a fade.
        Assert.Equal(1f, toggle.Graphic!.FadeColor.A);
        var list = GameObject.FindObjectOfType<ScrollRect>()!;
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
        // Fourteen rows of 110 make 1540; the strict comparison expects the content to hold more
        // than the bare rows.
        Assert.True(list.Content!.Rect.Height > 14 * 110);
    }
}
