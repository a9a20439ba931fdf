using Engine.Hosting;

namespace Engine.Tests.Core;

public class HookOrderTests
{
    [Fact]
    public void LoadedSceneRunsEveryAwakeBeforeAnyStartAndStartBeforeUpdate()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.Catalog = new SceneCatalog().Add("Test", _ =>
        {
            foreach (var name in new[] { "A", "B", "C" })
            {
                var p = new GameObject(name).AddComponent<Probe>();
                p.Journal = journal;
                // Authored fields are set after AddComponent and must be visible to Awake.
                p.Label = name.ToLowerInvariant();
            }
        });

        host.Scenes.LoadScene("Test");
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"], journal);

        host.RunFrame();
        Assert.Equal(["a.Start", "b.Start", "c.Start"], journal.Skip(6));
        Assert.All(GameObject.FindObjectsOfType<Probe>(), p => Assert.Equal(1, p.Updates));
    }

    [Fact]
    public void InactiveObjectWaitsForItsFirstActivationAndEnableRunsSynchronously()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("X");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        Assert.Empty(p.Journal);

        host.RunFrames(2);
        Assert.Empty(p.Journal);
        Assert.Equal(0, p.Updates);

        go.SetActive(true);
        Assert.Equal(["X.Awake", "X.OnEnable"], p.Journal);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["X.Awake", "X.OnEnable", "X.OnDisable", "X.OnEnable"], p.Journal);
        host.RunFrame();
        Assert.Equal("X.Start", p.Journal[^1]);
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdateAndChildFollowsParentActivity()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.Transform);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        host.RunFrames(2);
        pp.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(2, pp.Updates);
        Assert.Equal(5, cp.Updates);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Contains("C.OnDisable", cp.Journal);
        host.RunFrames(2);
        Assert.Equal(5, cp.Updates);
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedWithStackTraceAndTheNextComponentStillUpdates()
    {
        using var host = new HeadlessHost { ExceptionPolicy = HostExceptionPolicy.Log };
        var logged = new List<(string Text, string Stack, LogType Type)>();
        host.Log.MessageReceived += (c, s, t) => logged.Add((c, s, t));
        var bad = new GameObject("Bad").AddComponent<Probe>();
        bad.ThrowInUpdate = true;
        var good = new GameObject("Good").AddComponent<Probe>();

        host.RunFrames(3);

        Assert.Equal(3, good.Updates);
        Assert.Equal(3, logged.Count);
        var (text, stack, type) = logged[0];
        Assert.Equal(LogType.Exception, type);
        Assert.Equal("InvalidOperationException: boom in Bad", text);
        Assert.Contains(nameof(Probe), stack);
    }

    [Fact]
    public void FocusAndPauseReachActiveBehaviours()
    {
        using var host = new HeadlessHost();
        var f = new GameObject("F").AddComponent<FocusProbe>();
        host.SendFocus(false);
        host.SendFocus(false);
        host.SendPause(true);
        host.SendFocus(true);
        Assert.Equal(["focus False", "pause True", "focus True"], f.Events);
    }

    sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnApplicationFocus(bool hasFocus) => Events.Add("focus " + hasFocus);
        protected override void OnApplicationPause(bool paused) => Events.Add("pause " + paused);
    }
}
