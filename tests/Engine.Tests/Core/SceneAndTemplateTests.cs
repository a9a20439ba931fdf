/*
 * Checks how scenes are loaded and unloaded, how templates turn into objects and how resources are
 * looked up. The scene tests start from HostWithScenes, where each scene builds one object with a
 * known name, so GameObject.Find tells whether the scene's content exists. LoadScene has done its
 * work when it returns, while an asynchronous load advances only as the test runs frames.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class SceneAndTemplateTests
{
    /// <summary>
    /// The catalog only registers builders; nothing is built until a test loads a scene by name.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        host.Scenes.Catalog = new SceneCatalog()
            .Add("First", _ => new GameObject("InFirst").AddComponent<Probe>())
            .Add("Second", _ => new GameObject("InSecond").AddComponent<Probe>());
        return host;
    }

    [Fact]
    public void AdditiveAsyncLoadReportsProgressThenBuildsTheScene()
    {
        using var host = HostWithScenes();
        host.Scenes.LoadScene("First");
        var op = host.Scenes.LoadSceneAsync("Second", LoadSceneMode.Additive);
        op.Priority = LoadPriority.Low;
        var progress = new List<float>();
        while (!op.IsDone)
        {
            host.RunFrame();
            progress.Add(op.Progress);
            // Bounds the loop, so a load that never finishes fails the test instead of hanging it.
            Assert.True(progress.Count < 20);
        }
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Count > 1);
        // The last sample was taken once the load was done and is left out. The earlier ones must
        // stay at or below 0.99, so a progress of 1 can be read as completion.
        Assert.All(progress.Take(progress.Count - 1), p => Assert.InRange(p, 0f, 0.99f));
        Assert.Equal(LoadPriority.Low, op.Priority);
        Assert.NotNull(GameObject.Find("InFirst"));
        Assert.NotNull(GameObject.Find("InSecond"));
        Assert.Same(host.Scenes.GetSceneByName("Second"), GameObject.Find("InSecond")!.Scene);

        host.Scenes.UnloadSceneAsync("First");
        host.RunFrame();
        Assert.Null(GameObject.Find("InFirst"));
        Assert.Null(host.Scenes.GetSceneByName("First"));
    }

    [Fact]
    public void TheBackgroundPriorityGoesToLoadsStartedWhileItIsSet()
    {
        using var host = HostWithScenes();
        // A load takes the background priority at the moment it is requested: Normal when nothing
        // was set, and Low for the second load even after the setting has moved on to High.
        Assert.Equal(LoadPriority.Normal, host.Scenes.LoadSceneAsync("First", LoadSceneMode.Additive).Priority);
        host.Scenes.BackgroundLoadingPriority = LoadPriority.Low;
        var low = host.Scenes.LoadSceneAsync("Second", LoadSceneMode.Additive);
        host.Scenes.BackgroundLoadingPriority = LoadPriority.High;
        Assert.Equal(LoadPriority.Low, low.Priority);
        Assert.Equal(LoadPriority.High, host.Scenes.LoadSceneAsync("First", LoadSceneMode.Additive).Priority);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsSurvivors()
    {
        using var host = HostWithScenes();
        host.Scenes.LoadScene("First");
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var first = GameObject.Find("InFirst")!;

        host.Scenes.LoadScene("Second");
        // No frame runs between the load and this check, so a load in the default mode has already
        // ended the old scene's objects when it returns.
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(keeper));
        // A kept object belongs to a scene of its own, which a single load does not replace.
        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, keeper.Scene.Name);
        Assert.Equal("Second", host.Scenes.ActiveScene.Name);
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadScene("Missing"));
    }

    [Fact]
    public void TemplateInstancesAreFreshBuildsThatAwakeWhenComplete()
    {
        using var host = new HeadlessHost();
        var template = new Template("Crate", go =>
        {
            go.Transform.LocalPosition = new Vector3(0, 1, 0);
            // The component is added before its child exists and before its label is set. Awake
            // must therefore wait until the whole builder has run, or it would see no Lid and an
            // empty label.
            var probe = go.AddComponent<SeesChild>();
            new GameObject("Lid", go.Transform);
            probe.Label = "authored";
        });
        var parent = new GameObject("Shelf").Transform;
        parent.Position = new Vector3(10, 0, 0);

        var a = EngineObject.Instantiate(template, parent);
        var b = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);

        Assert.NotSame(a, b);
        Assert.Same(template, a.SourceTemplate);
        // With only a parent given, the authored position stays local: (10, 0, 0) plus (0, 1, 0)
        // gives (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), a.Transform.Position);
        // A position passed to Instantiate replaces the authored one; if it were added, y would be
        // 6.
        Assert.Equal(new Vector3(0, 5, 0), b.Transform.Position);
        var seen = a.GetComponent<SeesChild>()!;
        Assert.True(seen.SawChildInAwake);
        Assert.Equal("authored", seen.LabelInAwake);
    }

    sealed class SeesChild : Behaviour
    {
        public string Label = "";
        public string LabelInAwake = "";
        public bool SawChildInAwake;

        protected override void Awake()
        {
            SawChildInAwake = Transform.Find("Lid") != null;
            LabelInAwake = Label;
        }
    }

    [Fact]
    public void ResourcesFindRegisteredTemplatesAndContentFilesInsideTheContentFolder()
    {
        var root = Path.Combine(Path.GetTempPath(), "tovra-content-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Content"));
        File.WriteAllText(Path.Combine(content, "Content", "Library.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(root, "outside-secret.json"), "secret");
        try
        {
            // Keys are relative to this folder and leave out the extension: "Content/Library"
            // finds Content/Library.json below it.
            using var host = new HeadlessHost(new HostOptions { ContentPath = content });
            var t = new Template("Screen", _ => { });
            host.Resources.Register("UI/screens/Screen", t);
            Assert.Same(t, host.Resources.Load<Template>("UI/screens/Screen"));
            Assert.Equal("{\"a\":1}", host.Resources.Load<TextAsset>("Content/Library")!.Text);
            Assert.Null(host.Resources.Load("Content/Missing"));
            // The file does exist one level above the content path, so null here comes from the
            // path leaving the folder and not from a missing file.
            Assert.Null(host.Resources.Load("../outside-secret"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
