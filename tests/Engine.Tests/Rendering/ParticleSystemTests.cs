/*
 * Covers particle playback, built-in meshes, picture encoding and filters, camera order and the
 * allocations of a warm frame, all without a window. Most tests build objects under a
 * HeadlessHost, step it with RunFrame or RunFrames at 60 frames a second, and read the state back.
 * Particle tests start from Make, which gives a silent one-second system that the setup callback
 * then adjusts. The host has to exist before the objects are made, and counts depend on the exact
 * number of frames run.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Makes a system that emits nothing by itself: no rate, no loop, one second of duration and
    /// lifetime. A test adds just what it measures through setup, which runs after these values and
    /// so can override them. With active false the object is switched off before the component is
    /// added, so nothing plays until the test activates it.
    /// </summary>
    static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem>? setup = null, bool active = true)
    {
        var go = new GameObject("ps");
        if (!active) go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.Loop = false;
        ps.Duration = 1f;
        ps.StartLifetime = 1f;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void A_burst_plays_on_activation_lives_its_lifetime_and_then_the_system_is_dead()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => p.Bursts.Add(new ParticleBurst(0f, 25)), active: false);
        host.RunFrames(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.GameObject.SetActive(true);
        // Activation starts playback at once, but the burst's particles appear only with the next
        // frame.
        Assert.True(ps.IsPlaying);
        host.RunFrame();
        Assert.Equal(25, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        host.RunFrames(50);      // 0.85 s: still alive
        Assert.Equal(25, ps.ParticleCount);
        // That makes 63 frames since activation, or 1.05 s.
        host.RunFrames(12);      // past the 1 s lifetime
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(30f, 2f, 0, 1000)]   // a steady stream: rate times lifetime alive at once
    [InlineData(0f, 1f, 40, 1000)]   // one burst
    [InlineData(12f, 3f, 25, 1000)]  // both
    [InlineData(50f, 4f, 0, 64)]     // held to the maximum
    public void A_playing_system_allocates_nothing_once_its_first_particle_is_out(float rate, float life, int burst, int max)
    {
        using var host = new HeadlessHost();
        // Gives a system that has just put out its first particle, so set-up costs stay out of the
        // measurement. The wait is capped at 60 frames, so a system that never emits ends in a
        // failed assertion, not a hang.
        ParticleSystem Started()
        {
            var made = Make(host, p =>
            {
                p.Loop = true;
                p.Duration = 1f;
                p.RateOverTime = rate;
                p.StartLifetime = new MinMax(life / 2f, life);
                p.MaxParticles = max;
                // Bursts must repeat with each one-second loop: in the row with no rate, particles
                // live at most 1 s, yet some must be alive after 6 s.
                if (burst > 0) p.Bursts.Add(new ParticleBurst(0f, burst));
            });
            // The first particle out; from here the count climbs to its peak.
            for (int i = 0; i < 60 && made.ParticleCount == 0; i++) host.RunFrame();
            return made;
        }
        // Each fresh system climbs from its first particle to its peak. A system that grows its buffers allocates on
        // every climb; what the runtime does once (loading, first calls) falls in one climb at most, so the least of
        // three is the system's own.
        var least = long.MaxValue;
        var firstCount = 0;
        for (int run = 0; run < 3; run++)
        {
            var ps = Started();
            // The counter covers this thread only, which is enough because Simulate is called
            // directly here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // These 360 steps cover 6 s, longer than the longest lifetime of 4 s, so births and
            // deaths have balanced, or the maximum is reached, before the measurement ends.
            for (int i = 0; i < 60 * 6; i++) ps.Simulate(1f / 60f, 1f / 60f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (run == 0) firstCount = ps.ParticleCount;
        }
        Assert.Equal(0, least);
        // The lower bound shows that particles were really being simulated, since an empty system
        // would also allocate nothing. The upper bound matters in the last row, where 50 a second
        // living 2 to 4 s would pass 64 by far.
        Assert.InRange(firstCount, 1, max);
    }

    [Fact]
    public void Emission_rate_counts_over_time_and_stop_lets_live_particles_finish()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.Loop = true;
            p.RateOverTime = 30f;
            p.StartLifetime = 10f;
        });
        host.RunFrames(60);
        // One second at 30 a second gives 30, with one either way for rounding at the frame edges.
        // The 10 s lifetime keeps any from dying during the test.
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Stopping ends IsPlaying straight away, while IsAlive stays true as long as particles
        // remain.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        int count = ps.ParticleCount;
        host.RunFrames(30);
        Assert.Equal(count, ps.ParticleCount);
        var buffer = new Particle[count];
        ps.GetParticles(buffer);
        // The youngest particle came out just before the stop and has aged for another half
        // second, leaving about 9.5 s of its 10. Had ageing ended with the stop, it would still be
        // near 10 and fail.
        Assert.All(buffer, b => Assert.True(b.RemainingLifetime < 9.6f, "stopped particles still age"));
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Prewarm_fills_a_looping_system_at_once()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p =>
        {
            p.Loop = true;
            p.Prewarm = true;
            p.Duration = 2f;
            p.RateOverTime = 20f;
            p.StartLifetime = 5f;
        });
        host.RunFrame();
        // Prewarming runs one loop of 2 s, so 2 * 20 = 40 particles. Filling up to the full
        // lifetime of 5 s would give 100.
        Assert.InRange(ps.ParticleCount, 38, 42);
    }

    [Fact]
    public void Particles_move_with_start_speed_gravity_and_the_simulation_space()
    {
        using var host = new HeadlessHost();
        var local = Make(host, p =>
        {
            p.ShapeKind = ParticleShapeKind.Box;
            // A box without size puts the particle exactly at the emitter, so position and
            // direction are not random.
            p.BoxSize = Vector3.Zero;
            p.StartSpeed = 10f;
            p.GravityModifier = 1f;
            p.StartLifetime = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        var world = Make(host, p =>
        {
            p.ShapeKind = ParticleShapeKind.Box;
            p.BoxSize = Vector3.Zero;
            p.StartSpeed = 10f;
            p.StartLifetime = 5f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        host.RunFrames(30);
        // The buffer is larger than needed on purpose: GetParticles returns how many it wrote, and
        // only that many entries count.
        var buffer = new Particle[4];
        Assert.Equal(1, local.GetParticles(buffer));
        // Box emission goes along +z; gravity pulls it down.
        Assert.Equal(10f, buffer[0].Velocity.Z, 3);
        Assert.InRange(buffer[0].Velocity.Y, -9.81f * 0.5f - 0.2f, -9.81f * 0.5f + 0.2f);

        // Moving the objects: local particles follow, world particles stay.
        Assert.Equal(1, world.GetParticles(buffer));
        var worldBefore = buffer[0].Position;
        var localBefore = local.Bounds.Center;
        world.Transform.Position += new Vector3(3, 0, 0);
        local.Transform.Position += new Vector3(3, 0, 0);
        // No frame runs between the moves and these reads, so a difference can come only from the
        // transform, not from the particle's own motion.
        world.GetParticles(buffer);
        Assert.Equal(worldBefore, buffer[0].Position);
        Assert.Equal(localBefore.X + 3f, local.Bounds.Center.X, 3);
    }

    [Fact]
    public void Start_colour_changes_apply_to_new_particles_only_and_meshes_draw_per_particle()
    {
        using var host = new HeadlessHost();
        var rec = new RecordingRenderBackend();
        host.Renderer = rec;
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var ps = Make(host, p =>
        {
            p.StartLifetime = 5f;
            p.StartSpeed = 0f;
            p.ParticleMesh = Mesh.Box(1, 0.5f, 0.5f);
            p.StartColor = Color.Red;
        });
        // Emit works without a frame and takes the start colour as it stands at the call, so the
        // order of these three lines decides which particles are red.
        ps.Emit(2);
        ps.StartColor = Color.Blue;
        ps.Emit(1);
        host.RunFrame();
        var buffer = new Particle[3];
        ps.GetParticles(buffer);
        Assert.Equal(new[] { Color.Red, Color.Red, Color.Blue }, buffer.Select(b => b.StartColor));
        // Filtering by source leaves out anything else that was drawn. Each particle with a mesh
        // has its own draw item, all sharing the one mesh.
        var items = rec.WorldItems.Where(i => i.Source == ps).ToList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Same(ps.ParticleMesh, i.Mesh));
        Assert.Equal(WorldPass.Opaque, items[0].Pass);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_again()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => p.Bursts.Add(new ParticleBurst(0f, 5)));
        host.RunFrame();
        Assert.Equal(5, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        // Switching off clears at once, without waiting for a frame.
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true);
        host.RunFrame();
        // Playback starts again from time zero, so the burst at 0 fires a second time. Exactly 5,
        // not 10, shows that none of the old particles came back.
        Assert.Equal(5, ps.ParticleCount);
    }
}

public class MeshAndImageTests
{
    public static TheoryData<string> Primitives => new() { "box", "rounded", "cylinder", "sphere", "capsule", "cone" };

    /// <summary>
    /// Any name not listed gives the cone, so a new entry in Primitives needs its own arm here and
    /// in the expected sizes below.
    /// </summary>
    static Mesh Build(string name) => name switch
    {
        "box" => Mesh.Box(2, 1, 3),
        "rounded" => Mesh.RoundedBox(new Vector3(2, 1, 3), 0.3f),
        "cylinder" => Mesh.Cylinder(0.5f, 2f),
        "sphere" => Mesh.Sphere(0.5f),
        "capsule" => Mesh.Capsule(0.5f, 3f),
        _ => Mesh.Cone(0.5f, 1f),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_faces_point_outward_and_fit_the_asked_size(string name)
    {
        var m = Build(name);
        // The facing test needs a point strictly inside the shape. A face whose plane runs through
        // that point would give a dot product of zero and fail, so the cone is measured from a
        // point a little way up its axis.
        var inside = name == "cone" ? new Vector3(0, 0.3f, 0) : Vector3.Zero;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[t * 3 + 1]];
            var c = m.Positions[m.Indices[t * 3 + 2]];
            // The stored normal of the first corner stands for the triangle. In a convex shape an
            // outward normal always has a positive dot product with the line from an inner point
            // to the face.
            var n = m.Normals[m.Indices[t * 3]];
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - inside) > 0f, $"{name} triangle {t} faces inward");
        }
        // The capsule's length of 3 includes its round ends; otherwise its bounds would be 4 high.
        var expected = name switch
        {
            "box" or "rounded" => new Vector3(2, 1, 3),
            "capsule" => new Vector3(1, 3, 1),
            "cone" => new Vector3(1, 1, 1),
            "cylinder" => new Vector3(1, 2, 1),
            _ => new Vector3(1, 1, 1),
        };
        Assert.True(Vector3.Distance(expected, m.Bounds.Size) < 1e-4f, $"{name}: size {m.Bounds.Size}");
        // Equal arguments give the same mesh object. Because it is shared, it must not be
        // editable, which the next check proves.
        Assert.Same(m, Build(name));
        Assert.Throws<InvalidOperationException>(() => m.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY));
    }

    [Theory]
    [InlineData(SpriteShape.Ellipse)]
    [InlineData(SpriteShape.Heart)]
    [InlineData(SpriteShape.Star)]
    [InlineData(SpriteShape.Arrow)]
    [InlineData(SpriteShape.Ring)]
    public void Sprite_shapes_face_the_viewer_within_one_unit(SpriteShape shape)
    {
        var m = Primitives_Sprite(shape);
        Assert.True(m.TriangleCount > 0);
        // Cameras in these tests stand at negative z looking towards +z, so a normal of -1 in z
        // faces the viewer.
        Assert.All(m.Normals, n => Assert.Equal(-1f, n.Z, 4));
        Assert.InRange(m.Bounds.Size.X, 0.5f, 1.0001f);
        Assert.InRange(m.Bounds.Size.Y, 0.5f, 1.0001f);
    }

    static Mesh Primitives_Sprite(SpriteShape shape)
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<SpriteRenderer>();
        s.Shape = shape;
        // The host is disposed on return, so the mesh has to stay readable after its host is gone.
        return s.Mesh;
    }

    [Fact]
    public void Png_encoding_round_trips_and_crop_keeps_the_bottom_left_origin()
    {
        // The channels vary differently with x and y, so a swapped axis, channel or row would
        // show. The largest products are 180, 200 and 24, so no byte overflows.
        var img = new Picture(7, 5);
        for (int y = 0; y < 5; y++)
        for (int x = 0; x < 7; x++)
            img.SetPixel(x, y, Color.FromBytes((byte)(x * 30), (byte)(y * 50), (byte)(x * y), (byte)(255 - x)));
        var png = img.EncodePng();
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        var back = Picture.DecodePng(png);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(img.Pixels, back.Pixels);

        // Pixel (2, 1) of the crop is (2 + 2, 1 + 1) = (4, 2) of the source. Counting rows from
        // the top would start the crop at source row 5 - 1 - 2 = 2 instead of 1.
        var crop = img.Crop(2, 1, 3, 2);
        Assert.Equal(img.GetPixel(2, 1), crop.GetPixel(0, 0));
        Assert.Equal(img.GetPixel(4, 2), crop.GetPixel(2, 1));
        // An area wholly outside the picture is an error, not an empty picture.
        Assert.Throws<ArgumentException>(() => img.Crop(10, 10, 2, 2));
        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void Saving_replaces_the_file_and_headless_capture_gives_a_blank_picture_of_the_clipped_size()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.Application.PersistentDataPath, "shots", "floorShare.png");
        var img = new Picture(3, 2);
        img.Fill(Color.Red);
        img.SaveToFile(path, host.Files);
        img.Fill(Color.Green);
        img.SaveToFile(path, host.Files);
        Assert.Equal(Color.Green, Picture.DecodePng(File.ReadAllBytes(path)).GetPixel(1, 1));

        // The screen is 1080 by 1920, so from (1000, 1900) only 80 columns and 20 rows are left of
        // the 200 asked for.
        var shot = ScreenCapture.ReadPixels(new Rect(1000, 1900, 200, 200), host);
        Assert.Equal((80, 20), (shot.Width, shot.Height));
        Assert.All(shot.Pixels, b => Assert.Equal(0, b));
        // At x = 2000 nothing is left after clipping, and that throws.
        Assert.Throws<ArgumentException>(() => ScreenCapture.ReadPixels(new Rect(2000, 0, 10, 10), host));
        Assert.Equal((64, 32), (new RenderTarget(64, 32).ReadPixels(host).Width, 32));
    }
}

public class RenderingAllocationTests
{
    [Fact]
    public void Frames_of_every_renderer_kind_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var m = new GameObject("m").AddComponent<MeshRenderer>();
        m.Mesh = Mesh.RoundedBox(Vector3.One, 0.2f);
        new GameObject("s").AddComponent<SpriteRenderer>().Shape = SpriteShape.Star;
        var l = new GameObject("l").AddComponent<LineRenderer>();
        l.SetPositions([Vector3.Zero, Vector3.UnitY, Vector3.One]);
        new GameObject("t").AddComponent<TextRenderer>().Text = "12";
        var p = new GameObject("p").AddComponent<ParticleSystem>();
        p.RateOverTime = 50f;
        p.MaxParticles = 40;
        // Two seconds of frames let buffers reach their size and the particles reach their maximum
        // of 40 before anything is measured.
        host.RunFrames(120);
        // The rendering's own per-frame work: particle steps and the draw list build.
        var system = RenderSystem.For(host);
        long allocated = AllocationWindows.Least(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                p.FrameStep(1f / 60f);
                // The list is emptied before every build, so at the end it holds one frame's
                // entries and the counts below stay exact.
                host.DrawList.Clear();
                system.Build();
            }
        });
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 60 frames");
        // Four renderers besides the particles give five entries, so this counts draw entries, not
        // components. The counting stays outside the measured window because LINQ allocates.
        Assert.Equal(5, host.DrawList.WorldItems.Count(i => i.Source != p) + host.DrawList.WorldTexts.Count);
        Assert.Equal(40, p.ParticleCount);
    }
}

/// <summary>
/// Also holds the test of camera lookup and order, which involves no image effect.
/// </summary>
public class ImageEffectTests
{
    [Fact]
    public void Box_blur_spreads_a_bright_pixel_keeping_its_sum_and_downsample_averages()
    {
        var img = new Picture(9, 9);
        img.SetPixel(4, 4, new Color(1, 1, 1, 1));
        img.BoxBlur(1);
        // Pixels are four bytes each, row by row, so (y * width + x) * 4 is the first channel of
        // (x, y). Radius 1 spreads the value over 3 by 3 pixels; (4, 2) is two rows away and stays
        // 0.
        Assert.Equal(28, img.Pixels[(4 * 9 + 4) * 4]);       // 255 / 9, rounded
        Assert.Equal(28, img.Pixels[(3 * 9 + 5) * 4]);
        Assert.Equal(0, img.Pixels[(2 * 9 + 4) * 4]);

        var flat = new Picture(4, 2);
        flat.SetPixel(0, 0, Color.White);
        flat.SetPixel(1, 1, Color.White);
        var half = flat.Downsample();
        Assert.Equal((2, 1), (half.Width, half.Height));
        // Each 2 by 2 block becomes one pixel. The left block has two white pixels of four: 2 *
        // 255 / 4 = 127.5, rounded to 128. The right block is empty.
        Assert.Equal(128, half.Pixels[0]);
        Assert.Equal(0, half.Pixels[4]);
    }

    [Fact]
    public void Main_camera_and_camera_order_follow_tags_depth_and_enabled_state()
    {
        using var host = new HeadlessHost();
        var ui = new GameObject("ui").AddComponent<Camera>();
        ui.Depth = 5;
        var game = new GameObject("game") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        game.Depth = -1;
        var intro = new GameObject("intro").AddComponent<Camera>();
        Assert.Same(game, Camera.Main);
        // Sorted by rising depth: -1, then the default of intro, then 5. The cameras were made in
        // another order, so creation order would fail.
        Assert.Equal(new[] { game, intro, ui }, Camera.AllCameras);
        game.Enabled = false;
        // With the tagged camera disabled there is no main camera; the other enabled ones do not
        // take its place.
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { intro, ui }, Camera.AllCameras);
    }
}
