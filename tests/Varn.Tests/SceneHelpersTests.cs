using Engine;
using Engine.Hosting;
using Varn.Helpers;

namespace Varn.Tests.Services;

public class SceneHelpersTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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
        Assert.Equal(2, _host.Scenes.SceneCount);
    }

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
        Assert.Null(ResourcesContainer.Load("x"));
        var first = new Template("Coin", _ => { });
        var second = new Template("Coin", _ => { });
        var byType = new Template(nameof(Template), _ => { });
        var container = new GameObject("Res").AddComponent<ResourcesContainer>();
        container.Resources.AddRange([first, second, byType]);
        Assert.Same(first, ResourcesContainer.Load("Coin"));
        Assert.Null(ResourcesContainer.Load("Gem"));
        Assert.Same(byType, ResourcesContainer.Load<Template>());
        var request = ResourcesContainer.LoadAsync<Template>();
        Assert.True(request.IsDone);
        Assert.Same(byType, request.Asset);
    }

    [Fact]
    public void Renderer_handler_counts_and_announces()
    {
        var handler = new GameObject("Watched").AddComponent<RendererHandler>();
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
}
