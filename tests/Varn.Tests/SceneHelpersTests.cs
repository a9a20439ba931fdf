/*
 * Exercises AddSceneAdditive, ResourcesContainer, RendererHandler and ApplyBlur against a headless
 * engine. The tests build objects in code, step frames on a host where the helper needs them, and
 * assert on the state that results. xUnit makes a new instance of the class for each test, so
 * _host starts fresh and Dispose tears it down. The camera and blur tests also make a host of
 * their own and dispose it themselves; BlurRig prepares the blur ones and feeds them a known
 * picture through FixedPictureBackend.
 */
using Engine;
using Engine.Hosting;
using Varn.Helpers;
using Engine.Testing;

namespace Varn.Tests.Services;

public class SceneHelpersTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The setups are filled inside the template's build callback, so they are in place when the
    /// instance wakes. The objects are switched during Instantiate, before a frame has run, while
    /// the scene arrives some frames later; hence the assertions on either side of RunFrames.
    /// </summary>
    [Fact]
    public void Scenes_are_added_once_and_objects_switched()
    {
        int builds = 0;
        _host.Scenes.Catalog.Add("Extra", _ => builds++);
        var off = new GameObject("Off");
        var on = new GameObject("On");
        on.SetActive(false);
        var recipe = new Template("Adder", go =>
        {
            var adder = go.AddComponent<AddSceneAdditive>();
            adder.ScenesToAdd.Add(new SceneSetup { SceneName = "Extra", ObjectsToDisable = { off }, ObjectsToEnable = { on } });
        });
        var adderObject = EngineObject.Instantiate(recipe);
        Assert.Equal((false, true), (off.ActiveSelf, on.ActiveSelf));
        _host.RunFrames(SceneManagerFrames);
        Assert.Equal(1, builds);

        adderObject.SetActive(false);
        adderObject.SetActive(true);
        _host.RunFrames(SceneManagerFrames);
        Assert.Equal(1, builds);
        // The scene that was already there plus Extra: enabling the object again loaded nothing
        // more.
        Assert.Equal(2, _host.Scenes.SceneCount);
    }

    /// <summary>
    /// Two frames beyond the engine's own load time, so a load has finished before the counts are
    /// read.
    /// </summary>
    const int SceneManagerFrames = SceneManager.AsyncLoadFrames + 2;

    [Fact]
    public void Reset_adds_main_and_switches_itself_off()
    {
        var go = new GameObject("Loader");
        go.SetActive(false);
        var adder = go.AddComponent<AddSceneAdditive>();
        adder.Reset();
        var setup = Assert.Single(adder.ScenesToAdd);
        Assert.Equal("Main", setup.SceneName);
        Assert.Same(go, Assert.Single(setup.ObjectsToDisable));
    }

    [Fact]
    public void Resources_container_finds_by_name_and_type_name()
    {
        // With no container in existence the static lookup answers null instead of throwing.
        Assert.Null(ResourcesContainer.Load("x"));
        var first = new Template("Coin", _ => { });
        var second = new Template("Coin", _ => { });
        var byType = new Template(nameof(Template), _ => { });
        var container = new GameObject("Res").AddComponent<ResourcesContainer>();
        container.Resources.AddRange([first, second, byType]);
        Assert.Same(first, ResourcesContainer.Load("Coin"));
        Assert.Null(ResourcesContainer.Load("Gem"));
        // Without a name the type's own name is the key, which is why byType was named with
        // nameof.
        Assert.Same(byType, ResourcesContainer.Load<Template>());
        var request = ResourcesContainer.LoadAsync<Template>();
        Assert.True(request.IsDone);
        Assert.Same(byType, request.Asset);
    }

    [Fact]
    public void Renderer_handler_counts_and_announces()
    {
        var handler = new GameObject("Watched").AddComponent<RendererHandler>();
        // Raised before anyone subscribes: it is counted but not heard, so the first number seen
        // below is 2. Invisible counts run separately from 1 and are recorded negative to tell the
        // two events apart.
        handler.OnBecameVisible();
        var seen = new List<int>();
        handler.BecameVisible += (_, n) => seen.Add(n);
        handler.BecameInvisible += (_, n) => seen.Add(-n);
        handler.OnBecameVisible();
        handler.OnBecameInvisible();
        Assert.Equal(new[] { 2, -1 }, seen);
        Assert.Equal((2, 1), (handler.TimesBecomeVisible, handler.TimesBecomeInvisible));
    }

    [Fact]
    public void RendererHandlerCountsWhatTheCamerasSee()
    {
        // Made before the objects, since GameObject takes no host argument and it is this host's
        // frames that must draw them.
        using var host = new HeadlessHost();
        var camera = new GameObject("camera").AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var go = new GameObject("Watched");
        go.AddComponent<Engine.Rendering.SpriteRenderer>();
        var handler = go.AddComponent<RendererHandler>();
        var seen = new List<int>();
        handler.BecameVisible += (_, n) => seen.Add(n);
        handler.BecameInvisible += (_, n) => seen.Add(-n);

        host.RunFrames(2);
        go.Transform.Position = new System.Numerics.Vector3(100, 0, 0);
        host.RunFrames(2);
        go.Transform.Position = System.Numerics.Vector3.Zero;
        host.RunFrames(2);
        Assert.Equal([1, -1, 2], seen);
    }

    /// <summary>A backend that "drew" a fixed picture into every render target.</summary>
    sealed class FixedPictureBackend(Engine.Rendering.Picture picture) : Engine.Rendering.IRenderBackend, Engine.Rendering.IFrameReader
    {
        public void Render(Engine.Rendering.DrawList list) { }
        public Engine.Rendering.Picture? ReadScreen(int x, int y, int width, int height) => null;
        /// <summary>
        /// Answers with the same picture whatever target is asked for, so the blur's input is known
        /// exactly without real drawing.
        /// </summary>
        public Engine.Rendering.Picture? ReadTarget(Engine.Rendering.RenderTarget target) => picture;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The blur sits on the camera's own
    /// object, and the camera draws into a target of the source's size.
    /// </summary>
    static (HeadlessHost Host, ApplyBlur Blur, Engine.Rendering.Picture Source) BlurRig(int width, int height)
    {
        var host = new HeadlessHost();
        var source = new Engine.Rendering.Picture(width, height);
        // A hard edge: left half black, right half white.
        for (int y = 0; y < height; y++)
            for (int x = width / 2; x < width; x++) source.SetPixel(x, y, Color.White);
        host.Renderer = new FixedPictureBackend(source);
        var camera = new GameObject("camera").AddComponent<Engine.Rendering.Camera>();
        camera.TargetTexture = new Engine.Rendering.RenderTarget(width, height);
        var blur = camera.GameObject.AddComponent<ApplyBlur>();
        return (host, blur, source);
    }

    [Fact]
    public void BlurWithNothingToDoCopiesThePictureUnchanged()
    {
        var (host, blur, source) = BlurRig(40, 20);
        using var _ = host;
        blur.Output = new Engine.Rendering.Picture(40, 20);
        blur.Apply = true;
        blur.BlurSize = 0f;
        blur.BlurIterations = 1;
        host.RunFrame();
        Assert.Equal(source.Pixels, blur.Output.Pixels);
    }

    /// <summary>
    /// Downsample 2 halves each side twice: 1000 by 600 becomes 250 by 150. In the 100 by 60
    /// output, column 50 falls on the source edge at 500, while columns 2 and 97 lie near 20 and
    /// 970, far enough away to stay black and white.
    /// </summary>
    [Fact]
    public void BlurWorksAtTheDownsampledSizeAndSoftensEdges()
    {
        var (host, blur, source) = BlurRig(1000, 600);
        using var _ = host;
        blur.Output = new Engine.Rendering.Picture(100, 60);
        blur.Downsample = 2;
        blur.Apply = true;
        host.RunFrame();
        Assert.Equal((250, 150), blur.WorkingSize);
        var edge = blur.Output.GetPixel(50, 30);
        Assert.InRange(edge.R, 0.2f, 0.8f);
        Assert.Equal(0f, blur.Output.GetPixel(2, 30).R, 2);
        Assert.Equal(1f, blur.Output.GetPixel(97, 30).R, 2);
    }

    [Fact]
    public void BlurWithoutOutputRemovesItselfAndOffDoesNothing()
    {
        var (host, blur, _) = BlurRig(20, 20);
        using var __ = host;
        var log = LogCapture.Attach(host);
        var output = new Engine.Rendering.Picture(20, 20);
        blur.Output = output;
        host.RunFrame();
        Assert.Equal(0, output.Version); // Apply is off

        // Apply is still off, so a missing output is noticed whether or not blurring is wanted.
        blur.Output = null;
        host.RunFrame();
        Assert.False(EngineObject.IsAlive(blur));
        Assert.Contains("ApplyBlur: the render hook's output is null", log.Lines.Select(l => l.Text));
    }
}
