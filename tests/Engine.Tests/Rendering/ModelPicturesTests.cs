/*
 * Checks how ModelPictures turns a model built by a callback into a sprite. A test gets the
 * instance for a scene from ModelPictures.For and calls Get with a key, a callback and a size; the
 * sprite comes back at once, but the callback runs only in a later frame. So the order is Get,
 * then RunFrame on the HeadlessHost, then assertions on the views and items noted by the
 * RecordingRenderBackend. The framing test needs no host, as it calls the arithmetic directly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class ModelPicturesTests
{
    static void Box(GameObject go, Vector3 size)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.SharedMaterial = new Material(Color.Red);
    }

    [Fact]
    public void A_picture_is_a_sprite_of_its_size_drawn_once_by_its_own_camera_and_its_model_is_gone_after()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderBackend();
        host.Renderer = recorder;
        var main = new GameObject("Main camera").AddComponent<Camera>();
        main.OrthographicSize = 5f;
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        var pictures = ModelPictures.For(host.Scenes.ActiveScene);
        int builds = 0;
        var sprite = pictures.Get("box", go => { builds++; Box(go, new Vector3(1f, 2f, 1f)); }, 128, 96);

        var target = Assert.IsType<RenderTarget>(sprite.Texture);
        Assert.Equal((128, 96), (target.Width, target.Height));
        Assert.Equal(new Vector2(128, 96), sprite.Size);
        // The same key gives back the first sprite, and the new callback and size are ignored: had
        // this callback run, builds would later read 101 or more instead of 1.
        Assert.Same(sprite, pictures.Get("box", _ => builds += 100, 10, 10));

        host.RunFrame();
        Assert.Equal(1, builds);
        // FindIndex gives -1 when no view draws into the target, hence the check for zero or more.
        // The index then picks out the items of that view.
        int studio = recorder.Views.FindIndex(v => v.Target == target);
        Assert.True(studio >= 0, "the picture's camera draws into the sprite's target");
        var drawn = recorder.WorldItems.Where(i => i.View == studio).ToList();
        Assert.Single(drawn);
        Assert.Equal(Color.Red, drawn[0].Color);
        // The model stands far from the world: the main camera does not see it.
        int mainView = recorder.Views.FindIndex(v => v.Camera == main);
        Assert.DoesNotContain(recorder.WorldItems, i => i.View == mainView);

        host.RunFrames(2);
        // This can hold after the first frame did record such a view only because Views does not
        // keep earlier frames.
        Assert.DoesNotContain(recorder.Views, v => v.Target == target);
        Assert.Equal(0, pictures.PendingCount);
        Assert.Empty(pictures.GetComponentsInChildren<MeshRenderer>(true));
        Assert.Equal(1, builds);
        Assert.False(target.IsReleased);
    }

    [Fact]
    public void The_model_fills_its_picture_whatever_effects_it_carries()
    {
        using var host = new HeadlessHost();
        var recorder = new RecordingRenderBackend();
        host.Renderer = recorder;
        GameObject? model = null;
        var sprite = ModelPictures.For(host.Scenes.ActiveScene).Get("lift", go =>
        {
            model = go;
            Box(go, new Vector3(1f, 2f, 1f));
            // An effect whose bounds reach far away must not shrink the model to a dot.
            var sparks = new GameObject("Sparks", go.Transform);
            sparks.Transform.LocalPosition = new Vector3(0f, 500f, 0f);
            sparks.AddComponent<ParticleSystem>();
        }, 64, 64, 0.1f);
        host.RunFrame();
        var view = recorder.Views.Single(v => v.Target == sprite.Texture);
        var top = Vector4.Transform(new Vector4(model!.Transform.Position + new Vector3(0f, 1f, 0f), 1f), view.View * view.Projection);
        var bottom = Vector4.Transform(new Vector4(model.Transform.Position - new Vector3(0f, 1f, 0f), 1f), view.View * view.Projection);
        // The box is 2 high, so its half height is 1; a margin of 0.1 on both sides makes the
        // view's half height 1.2. The top edge then lands at 1 / 1.2, about 0.83, in clip space.
        // Counting the sparks 500 units up would push it close to zero.
        Assert.Equal(1f / 1.2f, top.Y / top.W, 2);
        Assert.Equal(-1f / 1.2f, bottom.Y / bottom.W, 2);
    }

    [Fact]
    public void Many_pictures_spread_over_frames_and_a_failing_look_does_not_hold_up_the_others()
    {
        using var host = new HeadlessHost();
        var log = LogCapture.Attach(host);
        var pictures = ModelPictures.For(host.Scenes.ActiveScene);
        pictures.PicturesPerFrame = 4;
        var built = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // The callbacks run after the loop has ended, so each needs its own copy; capturing i
            // would make them all see 10.
            int n = i;
            pictures.Get("look" + i, go =>
            {
                if (n == 1) throw new InvalidOperationException("no such look");
                built.Add(n);
                Box(go, Vector3.One);
            }, 64, 64);
        }
        Assert.Equal(10, pictures.PendingCount);
        host.RunFrame();
        // Four looks are tried per frame and the failing one uses up a place, so the first frame
        // builds three.
        Assert.Equal([0, 2, 3], built);
        // Six looks remain: 4 to 7 go in the next frame, 8 and 9 in the one after.
        host.RunFrames(3);
        Assert.Equal([0, 2, 3, 4, 5, 6, 7, 8, 9], built);
        Assert.Equal(0, pictures.PendingCount);
        // The failed look still counts as a picture but is no longer pending, so it is not tried
        // again here.
        Assert.Equal(10, pictures.Count);
        Assert.Contains(log, l => l.Text.Contains("no such look", StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_belong_to_a_scene_and_are_released_when_it_unloads()
    {
        using var host = new HeadlessHost();
        ModelPictures? kept = null;
        host.Scenes.Catalog = new SceneCatalog().Add("Menu", scene => kept = ModelPictures.For(scene));
        host.Scenes.LoadScene("Menu");
        var menu = host.Scenes.GetSceneByName("Menu")!;
        Assert.Same(kept, ModelPictures.For(menu));
        // Loading the scene again runs the catalog callback again and overwrites kept, so the
        // first instance is held separately.
        var first = kept!;
        var sprite = first.Get("box", go => Box(go, Vector3.One), 32, 32);
        host.RunFrames(2);
        Assert.False(((RenderTarget)sprite.Texture!).IsReleased);
        host.Scenes.LoadScene("Menu");
        // No frame runs in between: the release happens within LoadScene itself.
        Assert.True(((RenderTarget)sprite.Texture!).IsReleased);
        Assert.NotSame(first, ModelPictures.For(host.Scenes.GetSceneByName("Menu")!));
        Assert.False(ModelPictures.For(host.Scenes.GetSceneByName("Menu")!).Has("box"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 2f, 1f, 1f)]
    [InlineData(3f, -1f, 2f, 4f, 1f, 0.5f, 1f)]
    [InlineData(0f, 0f, 0f, 0.2f, 3f, 0.2f, 2f)]
    [InlineData(10f, 10f, 10f, 5f, 5f, 5f, 0.5f)]
    public void The_framing_shows_the_whole_box_centred_with_its_margin(float x, float y, float z, float w, float h, float d, float aspect)
    {
        var bounds = new Bounds(new Vector3(x, y, z), new Vector3(w, h, d));
        // The size is half the view's height. For the 4 by 1 box at aspect 1 the width decides: 2
        // * 1.2 = 2.4. For the 5 by 5 box at aspect 0.5 the half width must be 3, so the size is
        // 6.
        var (position, size) = ModelPictures.Frame(bounds, aspect, 0.1f);
        Assert.Equal(x, position.X, 4);
        Assert.Equal(y, position.Y, 4);
        Assert.True(position.Z < bounds.Min.Z, "the camera stands in front of the box");
        float halfWidth = size * aspect;
        // Every side keeps a margin, and the tighter side touches it: the box is as large as the margin allows.
        float marginX = halfWidth - w / 2f, marginY = size - h / 2f;
        Assert.True(marginX > 0f && marginY > 0f);
        Assert.Equal(1f / 1.2f, MathF.Max(w / 2f / halfWidth, h / 2f / size), 3);
    }
}
