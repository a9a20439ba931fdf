/*
 * Renders real frames through RaylibRenderBackend into an offscreen texture of the virtual screen
 * size and checks the pixels that come back. Each test hands its GL work to OnGlThread, which
 * provides the display, the window and the thread. Inside, a test makes the texture, host and
 * backend, builds a scene, runs frames and copies pictures and screen points into captured locals;
 * the backend and texture are released before the window closes. Pixel assertions follow on the
 * test's own thread, with the origin at the bottom left. The font test and the benchmark use the
 * same thread wrapper without such a scene.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Raylib_cs;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>
/// Draws through raylib in a hidden window. GL contexts belong to a thread, so each test does all of its GL work
/// on one thread of its own, from opening the window to closing it.
/// </summary>
[Collection(RaylibCollection.Name)]
public class RaylibRenderTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs work between opening and closing a window on a new thread, and waits for it. The
    /// display is disposed only when this method returns, after Join, so it outlives the window.
    /// Assertions that fail inside work come out through the same path as other exceptions.
    /// </summary>
    static void OnGlThread(Action work)
    {
        using var display = new XvfbDisplay();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
                // Raylib reads these flags when it creates the window, so they have to be set
                // before InitWindow.
                RL.SetConfigFlags(ConfigFlags.HiddenWindow);
                RL.InitWindow(270, 480, "render test");
                if (!RL.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window");
                try
                {
                    work();
                }
                finally
                {
                    // Closes the window even when work throws, so the next test can open its own.
                    RL.CloseWindow();
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is kept and thrown again on the calling thread, with its full text.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException("GL work failed: " + failure);
    }

    /// <summary>
    /// Compares by the largest difference in any one of red, green and blue; alpha is left out.
    /// </summary>
    static void Close(Engine.Color expected, Engine.Color actual, float tolerance, string what)
    {
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    [RaylibFact]
    public void The_showcase_draws_lit_shapes_sprites_particles_a_line_and_world_text()
    {
        Engine.Rendering.Picture? shot = null, crop = null, decoded = null;
        Camera? cam = null;
        Vector3 box = default, heart = default, sky = default, cable = default, label = default, burst = default, cars = default;
        int frames = 0;
        // The random part of the name keeps runs at the same time from writing to the same file.
        var png = Path.Combine(Path.GetTempPath(), "tovra-showcase-" + Guid.NewGuid().ToString("N") + ".png");
        OnGlThread(() =>
        {
            // The texture has the full virtual size of 1080 by 1920, whatever the size of the
            // hidden window, so pixel positions below are in virtual units.
            var target = RL.LoadRenderTexture(DrawList.VirtualWidth, DrawList.VirtualHeight);
            using var host = new HeadlessHost();
            var backend = new RaylibRenderBackend(host, target);
            host.Renderer = backend;
            cam = RenderShowcase.Build();
            // One second of frames gives the particles time to spread before the capture.
            host.RunFrames(60);
            frames = host.Time.FrameCount;
            Assert.IsType<RaylibTextMeasurer>(host.TryGetService<ITextMeasurer>());
            // Reading pixels needs the backend and its GL context, so captures come before the
            // Dispose below.
            shot = ScreenCapture.CaptureScreen(host);
            crop = ScreenCapture.ReadPixels(new Rect(100, 200, 50, 40), host);
            shot.SaveToFile(png);
            decoded = Engine.Rendering.Picture.DecodePng(File.ReadAllBytes(png));
            // Screen points are worked out here, while the host and its camera still exist; the
            // assertions later need only the numbers.
            box = cam.WorldToScreenPoint(RenderShowcase.BoxCenter);
            heart = cam.WorldToScreenPoint(RenderShowcase.HeartCenter);
            sky = cam.WorldToScreenPoint(RenderShowcase.EmptySky);
            cable = cam.WorldToScreenPoint(new Vector3(-2.6f, 5f, 0f));
            label = cam.WorldToScreenPoint(GameObject.Find("Floor label")!.Transform.Position);
            burst = cam.WorldToScreenPoint(new Vector3(1.2f, 1.2f, 0f));
            cars = cam.WorldToScreenPoint(new Vector3(-1.6f, 1.0f, 0f));
            // The backend goes before the texture it draws into, and both before the window
            // closes, as GL objects can be freed only while their context lives.
            backend.Dispose();
            RL.UnloadRenderTexture(target);
        });
        try
        {
            Assert.NotNull(shot);
            Assert.Equal((1080, 1920), (shot.Width, shot.Height));
            Engine.Color At(Vector3 p) => shot.GetPixel((int)p.X, (int)p.Y);

            Close(RenderShowcase.Background, At(sky), 0.02f, "sky");
            Close(RenderShowcase.SpriteColor, At(heart), 0.03f, "unlit heart sprite");
            Close(RenderShowcase.LineColor, At(cable), 0.03f, "cable");

            // The box's front face looks at the viewer and the light comes from in front: well lit, clearly red.
            // Facing away from the light (a z turned around) would leave it near the ambient level, under 0.6.
            var face = At(box);
            // Dividing by the material's own red gives the share of light that reaches the face,
            // whatever the base colour.
            Assert.InRange(face.R / RenderShowcase.BoxColor.R, 0.75f, 1.0f);
            Assert.True(face.R > face.G * 2.5f && face.R > face.B * 2.5f, $"box face {face}");
            // Heights count from the bottom, so above 1400 of 1920 is near the top. In a picture
            // turned over, the same point would be under 520.
            Assert.True(box.Y > 1400, "the top row must be drawn at the top of the picture");

            // World text: bright glyph pixels along the label's middle line, none far beyond its ends.
            int bright = 0;
            for (int x = 100; x < 980; x++)
                if (shot.GetPixel(x, (int)label.Y).R > 0.9f) bright++;
            // The lower bound proves that text was drawn; the upper one, out of 880 columns, rules
            // out a solid bright bar.
            Assert.InRange(bright, 40, 700);

            // Counts the pixels around a point that differ from the background, testing every
            // second pixel both ways. With half = 120 that is about 120 * 120 = 14,400 samples, so
            // the 300 asked for is roughly 2 percent.
            int Changed(Vector3 centre, int half)
            {
                int n = 0;
                for (int y = (int)centre.Y - half; y < centre.Y + half; y += 2)
                for (int x = (int)centre.X - half; x < centre.X + half; x += 2)
                {
                    var c = shot.GetPixel(x, y);
                    if (MathF.Abs(c.R - RenderShowcase.Background.R) + MathF.Abs(c.G - RenderShowcase.Background.G) + MathF.Abs(c.B - RenderShowcase.Background.B) > 0.15f) n++;
                }
                return n;
            }
            Assert.True(Changed(burst, 120) > 300, "the particle burst must show");
            Assert.True(Changed(cars, 100) > 300, "the mesh particles must show");

            Assert.NotNull(crop);
            Assert.Equal((50, 40), (crop.Width, crop.Height));
            // The crop began at (100, 200), so its pixel (10, 15) is (110, 215) of the full
            // picture.
            Assert.Equal(shot.GetPixel(110, 215), crop.GetPixel(10, 15));
            Assert.NotNull(decoded);
            Assert.Equal(shot.Pixels, decoded.Pixels);
            output.WriteLine($"showcase drawn after {frames} frames; picture at {png}");
        }
        finally
        {
            // Runs on failed assertions too. Setting the variable keeps the picture for viewing at
            // the printed path.
            if (shot != null && Environment.GetEnvironmentVariable("TOVRA_KEEP_SHOWCASE") == null) File.Delete(png);
        }
    }

    [RaylibFact]
    public void Interface_layers_viewports_culling_and_render_targets_draw_in_the_right_places()
    {
        Engine.Rendering.Picture? shot = null, offscreen = null;
        Vector3 centre = default, besideBlue = default, cutsceneSpot = default, greyedSpot = default;
        OnGlThread(() =>
        {
            var target = RL.LoadRenderTexture(DrawList.VirtualWidth, DrawList.VirtualHeight);
            using var host = new HeadlessHost();
            var backend = new RaylibRenderBackend(host, target);
            host.Renderer = backend;

            var game = new GameObject("game").AddComponent<Camera>();
            game.Transform.Position = new Vector3(0, 0, -10);
            game.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.1f);
            // Leaves the Cutscene layer out, so the yellow sprite can reach the screen only
            // through the second camera.
            game.CullingMask = ~LayerMask.GetMask("Cutscene");

            var cut = new GameObject("cut").AddComponent<Camera>();
            cut.Transform.Position = new Vector3(0, 0, -10);
            // The lower left quarter of the screen: 540 by 960 pixels, with its centre at (270,
            // 480), as checked below.
            cut.Rect = new Rect(0, 0, 0.5f, 0.5f);
            cut.Depth = 2;
            // Clearing only depth keeps what the first camera drew in this quarter; its higher
            // depth value makes it draw second.
            cut.ClearFlags = CameraClearFlags.DepthOnly;
            cut.CullingMask = LayerMask.GetMask("Cutscene");

            var rt = new RenderTarget(64, 32);
            var off = new GameObject("offscreen").AddComponent<Camera>();
            off.TargetTexture = rt;
            off.BackgroundColor = Engine.Color.Magenta;
            // This camera sees no layer, so its target can hold nothing but the magenta clear.
            off.CullingMask = LayerMask.Nothing;

            SpriteRenderer Sprite(string name, Engine.Color c, float size)
            {
                var s = new GameObject(name).AddComponent<SpriteRenderer>();
                s.Size = new Vector2(size, size);
                s.Color = c;
                return s;
            }
            Sprite("under the menu", Engine.Color.Red, 2f);
            // The three sprites share one place and differ by sorting layer or object layer, so
            // the colour seen there shows which rule won.
            Sprite("lift above the menu", Engine.Color.Blue, 1f).SortingLayerName = "UIFX";
            Sprite("crowd", Engine.Color.Yellow, 1f).GameObject.Layer = LayerMask.NameToLayer("Cutscene");
            var greyed = Sprite("greyed", new Engine.Color(0.9f, 0.2f, 0.1f), 0.8f);
            greyed.Transform.Position = new Vector3(-2f, 4f, 0f);
            greyed.Material.Shader = Engine.Rendering.Shader.Desaturated;

            // The key puts the panel in the UI sorting layer, above Default and below UIFX, so it
            // has to land between the red and the blue sprite.
            var panel = new ScreenMesh { SortKey = DrawList.MakeSortKey(SortingLayer.GetLayerValueFromName("UI"), 0, 0) };
            panel.AddQuad(new Vector2(240, 660), new Vector2(840, 660), new Vector2(840, 1260), new Vector2(240, 1260), Engine.Color.Green);
            // The draw list is filled anew for every frame, so the panel is added by a step in the
            // Draw phase and not just once.
            host.AddFrameStep(FramePhase.Draw, () => host.DrawList.Meshes.Add(panel));

            host.RunFrames(2);
            shot = ScreenCapture.CaptureScreen(host);
            offscreen = rt.ReadPixels(host);
            centre = game.WorldToScreenPoint(Vector3.Zero);
            // At 0.8 units from the centre the point is outside the blue sprite, which reaches
            // 0.5, but still over the red one, which reaches 1. Green there means the panel covers
            // red.
            besideBlue = game.WorldToScreenPoint(new Vector3(0.8f, 0f, 0f));
            cutsceneSpot = cut.WorldToScreenPoint(Vector3.Zero);
            greyedSpot = game.WorldToScreenPoint(new Vector3(-2f, 4f, 0f));
            backend.Dispose();
            RL.UnloadRenderTexture(target);
        });
        Assert.NotNull(shot);
        Assert.NotNull(offscreen);
        Engine.Color At(Vector3 p) => shot.GetPixel((int)p.X, (int)p.Y);
        Close(Engine.Color.Blue, At(centre), 0.02f, "the UIFX sprite draws over the menu panel");
        Close(Engine.Color.Green, At(besideBlue), 0.02f, "the menu panel draws over the Default-layer sprite");
        Assert.Equal((270f, 480f), (cutsceneSpot.X, cutsceneSpot.Y));
        Close(Engine.Color.Yellow, At(cutsceneSpot), 0.02f, "the cutscene camera draws its layer in its viewport");
        Close(new Engine.Color(0.1f, 0.1f, 0.1f), shot.GetPixel(900, 100), 0.02f, "background outside everything");
        var grey = At(greyedSpot);
        // Equal channels show the colour is gone, and a red above 0.15 tells the sprite from the
        // background, which is grey as well at 0.1.
        Assert.True(MathF.Abs(grey.R - grey.G) < 0.02f && MathF.Abs(grey.G - grey.B) < 0.02f && grey.R > 0.15f, $"desaturated sprite {grey}");
        Assert.Equal((64, 32), (offscreen.Width, offscreen.Height));
        Close(Engine.Color.Magenta, offscreen.GetPixel(10, 10), 0.01f, "the render target camera's clear");
    }

    [RaylibFact]
    public void A_raw_image_shows_its_picture_tinted_by_its_colour()
    {
        Engine.Rendering.Picture? shot = null, changed = null;
        OnGlThread(() =>
        {
            var target = RL.LoadRenderTexture(DrawList.VirtualWidth, DrawList.VirtualHeight);
            using var host = new HeadlessHost();
            var backend = new RaylibRenderBackend(host, target);
            host.Renderer = backend;
            // There is no camera in this scene, so the draw list's own clear colour gives the
            // backdrop.
            host.DrawList.ClearColor = Engine.Color.Black;

            // Left half red, right half blue; the bottom row is white, so a flipped picture shows.
            var picture = new Engine.Rendering.Picture(2, 3);
            for (int y = 0; y < 3; y++)
            {
                picture.SetPixel(0, y, y == 0 ? Engine.Color.White : Engine.Color.Red);
                picture.SetPixel(1, y, y == 0 ? Engine.Color.White : Engine.Color.Blue);
            }
            var canvas = Engine.UI.UIFactory.CreateScreenCanvas("Share");
            var rect = Engine.UI.UIFactory.PlaceCentered(Engine.UI.UIFactory.CreateRect("Picture", canvas.Transform), new Vector2(0, 0), new Vector2(600, 900));
            var raw = rect.GameObject.AddComponent<Engine.UI.RawImage>();
            raw.Texture = picture;
            // White as a tint multiplies by one, so the picture's colours should arrive unchanged.
            raw.Color = new Engine.Color(1f, 1f, 1f);

            host.RunFrames(2);
            shot = ScreenCapture.CaptureScreen(host);
            // A picture that changes is uploaded again.
            picture.Fill(Engine.Color.Green);
            host.RunFrames(1);
            changed = ScreenCapture.CaptureScreen(host);
            backend.Dispose();
            RL.UnloadRenderTexture(target);
        });
        Assert.NotNull(shot);
        Assert.NotNull(changed);
        // The same pixel was red in the first capture, so green proves that the changed contents
        // reached the screen.
        Close(Engine.Color.Green, changed.GetPixel(300, 1300), 0.05f, "after the picture changed");
        // The rect spans x 240..840 and y 510..1410 (origin bottom left).
        Close(Engine.Color.Red, shot.GetPixel(300, 1300), 0.05f, "left half");
        Close(Engine.Color.Blue, shot.GetPixel(780, 1300), 0.05f, "right half");
        // Three rows over a height of 900 make 300 pixels each, so the white row spans y 510 to
        // 810 and 540 lies within it.
        Close(Engine.Color.White, shot.GetPixel(300, 540), 0.05f, "bottom row");
        Close(Engine.Color.Black, shot.GetPixel(100, 100), 0.02f, "outside the picture");
    }

    [RaylibFact]
    public void A_model_picture_shows_the_model_upright_in_an_image_and_nothing_around_it()
    {
        Engine.Rendering.Picture? shot = null;
        OnGlThread(() =>
        {
            var target = RL.LoadRenderTexture(DrawList.VirtualWidth, DrawList.VirtualHeight);
            using var host = new HeadlessHost();
            var backend = new RaylibRenderBackend(host, target);
            host.Renderer = backend;
            host.DrawList.ClearColor = Engine.Color.Black;

            // A red block standing on a blue one, so a picture upside down shows.
            var sprite = ModelPictures.For(host.Scenes.ActiveScene).Get("stack", go =>
            {
                // Centres at 0.5 and -0.5 with blocks 1 high make them meet at the middle, a stack
                // of 2 by 1.
                foreach (var (y, color) in new[] { (0.5f, Engine.Color.Red), (-0.5f, Engine.Color.Blue) })
                {
                    var part = new GameObject("Part", go.Transform).AddComponent<MeshRenderer>();
                    part.Mesh = Engine.Rendering.Mesh.Box(new Vector3(1f, 1f, 1f));
                    // Unlit keeps the plain colours, so they can be compared closely without
                    // allowing for light.
                    part.SharedMaterial = new Engine.Rendering.Material(color, Engine.Rendering.Shader.Unlit);
                    part.Transform.LocalPosition = new Vector3(0f, y, 0f);
                }
            }, 128, 128, 0.25f);
            var canvas = Engine.UI.UIFactory.CreateScreenCanvas("Menu");
            var image = Engine.UI.UIFactory.CreateImage(canvas.Transform, "Portrait", Engine.Color.White, sprite);
            Engine.UI.UIFactory.PlaceCentered(image.RectTransform, Vector2.Zero, new Vector2(800, 800));

            host.RunFrames(3);
            shot = ScreenCapture.CaptureScreen(host);
            backend.Dispose();
            RL.UnloadRenderTexture(target);
        });
        Assert.NotNull(shot);
        // The image spans x 140..940 and y 560..1360; the stack is half the picture's height, a quarter of its width.
        Close(Engine.Color.Red, shot.GetPixel(540, 1060), 0.05f, "the top block");
        Close(Engine.Color.Blue, shot.GetPixel(540, 860), 0.05f, "the bottom block");
        // This point is inside the image but beside the stack, so the backdrop has to come through
        // instead of the white tint.
        Close(Engine.Color.Black, shot.GetPixel(200, 960), 0.02f, "the picture's clear background");
        Close(Engine.Color.Black, shot.GetPixel(100, 100), 0.02f, "outside the image");
    }

    [RaylibFact]
    public void Font_faces_loaded_ahead_are_the_ones_later_draws_pick_so_none_loads_in_their_frame()
    {
        string name = "";
        int loadedAhead = 0, afterAhead = 0, afterDraws = 0;
        var picked = new List<int>();
        OnGlThread(() =>
        {
            using var fonts = new RaylibFonts();
            name = fonts.FontName;
            // The first frame measures text, which loads the measuring faces.
            fonts.MeasureFace(false);
            // Regular and bold are each measured once, which accounts for two of the six faces;
            // LoadNextFace brings in the other four, one per call, until it returns false.
            fonts.MeasureFace(true);
            while (fonts.LoadNextFace() && loadedAhead < 10) loadedAhead++;
            afterAhead = fonts.LoadedFaces;
            foreach (var bold in new[] { false, true })
                foreach (var px in new[] { 12f, 32f, 40f, 64f, 90f, 300f }) picked.Add(fonts.Face(bold, px).BaseSize);
            // The count after the draws must equal the one before: any rise would mean that a draw
            // had to load a face in its own frame.
            afterDraws = fonts.LoadedFaces;
        });
        // Raylib's built-in font has no faces to load ahead, so on a machine without a usable font
        // only that is checked.
        if (name == "raylib default")
        {
            Assert.Equal(0, loadedAhead);
            return;
        }
        Assert.Equal(4, loadedAhead);
        Assert.Equal(6, afterAhead);
        Assert.Equal(afterAhead, afterDraws);
        // Each weight has faces of 32, 64 and 128. A size takes the smallest face that is not
        // below it: 12 and 32 give 32, 40 and 64 give 64, 90 gives 128. Above the largest, as with
        // 300, it stays at 128.
        Assert.Equal([32, 32, 64, 64, 128, 128, 32, 32, 64, 64, 128, 128], picked);
    }

    /// <summary>A benchmark, not a timed test: runs only with TOVRA_BENCH=1 and prints the figures.</summary>
    [RaylibBenchmark]
    public void Benchmark_two_thousand_mesh_renderers_against_raw_raylib()
    {
        BenchmarkResult result = default;
        OnGlThread(() => result = RenderBenchmark.Run(2000, 300));
        output.WriteLine(result.ToString());
        // Only the count is asserted; the timings are just printed, so a slow machine cannot fail
        // the run.
        Assert.Equal(2000, result.Count);
    }
}

/// <summary>
/// Raylib keeps one window as state of the whole process, so tests that open it must not run side
/// by side. Any new test class that opens a window belongs in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time; the test class and
    /// this definition have to name the same collection.
    /// </summary>
    public const string Name = "raylib window";
}
