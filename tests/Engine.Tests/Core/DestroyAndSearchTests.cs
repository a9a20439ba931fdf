/*
 * Tests the life and lookup of objects and components in a HeadlessHost. Destroy takes effect in
 * two stages: liveness, searches and hooks change during the call, while the parent's child list
 * changes when the next frame ends. The search tests rely on creation order, and the hierarchy
 * tests on the position and activity of objects in the tree. Each test creates its host first,
 * before the objects it works with.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class DestroyAndSearchTests
{
    [Fact]
    public void DestroyedObjectIsAbsentAtOnceAndLeavesTheListsAtFrameEnd()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform);
        var grandchild = new GameObject("Grandchild", child.Transform);
        foreach (var go in new[] { root, child, grandchild }) go.AddComponent<Probe>().Journal = journal;
        var t = child.AddComponent<TaskProbe>();
        var task = t.StartTask(t.EveryFrame());
        host.RunFrame();
        // Drops the entries of waking and of the first frame, so the journal below holds those of
        // the destruction alone.
        journal.Clear();

        EngineObject.Destroy(child);

        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(grandchild));
        Assert.False(EngineObject.IsAlive(t));
        Assert.True(task.IsDone);
        // Hooks run inside Destroy, the deepest object first, with OnDisable before OnDestroy on
        // each. A parent's hooks thus run after those of its children.
        Assert.Equal(["Grandchild.OnDisable", "Grandchild.OnDestroy", "Child.OnDisable", "Child.OnDestroy"], journal);
        // Root's probe is the one left, although no frame has run since the destruction.
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
        Assert.Null(GameObject.FindObjectOfType<TaskProbe>());
        Assert.Equal(1, root.Transform.ChildCount); // still listed until the frame ends

        host.RunFrame();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(EngineObject.IsAlive(null));
    }

    [Fact]
    public void DestroyingAComponentKeepsTheObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("X");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(p);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(EngineObject.IsAlive(go));
        host.RunFrame();
        // The component went before its first frame, so it must not get a single update.
        Assert.Equal(0, p.Updates);
    }

    [Fact]
    public void DelayedDestroyWaitsForEngineSeconds()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("X");
        EngineObject.Destroy(go, 0.5f);
        // Frames last 1/60 s: 29 of them make about 0.483 s, short of the delay, and the 30th
        // reaches 0.5 s.
        host.RunFrames(29);
        Assert.True(EngineObject.IsAlive(go));
        host.RunFrame();
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void SearchFindsActiveObjectsByClassSubclassAndInterfaceInCreationOrder()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<Probe>();
        var b = new GameObject("B").AddComponent<MarkedProbe>();
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        // Added to an inactive object, so the plain searches below skip it until hidden is
        // activated.
        var c = hidden.AddComponent<MarkedProbe>();
        var d = new GameObject("D").AddComponent<MarkedProbe>();

        Assert.Equal([a, b, d], GameObject.FindObjectsOfType<Probe>());
        Assert.Equal([b, d], GameObject.FindObjectsOfType<IMarker>().Cast<Probe>());
        Assert.Same(b, GameObject.FindObjectOfType<IMarker>());
        Assert.Equal([b, c, d], GameObject.FindObjectsOfType<MarkedProbe>(includeInactive: true));

        // A later object is found by the next search; an activated one takes its creation place.
        var e = new GameObject("E").AddComponent<MarkedProbe>();
        // c was created between b and d and now appears there, not at the end where its late
        // activation would put it.
        hidden.SetActive(true);
        Assert.Equal([b, c, d, e], GameObject.FindObjectsOfType<MarkedProbe>());
        Assert.Same(hidden, GameObject.Find("Hidden"));
    }

    [Fact]
    public void InstanceIdsAreStableAndUnique()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var id = a.InstanceId;
        a.Name = "Renamed";
        a.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        Assert.Equal(id, a.InstanceId);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        // The transform has an id of its own, apart from that of its object.
        Assert.NotEqual(a.InstanceId, a.Transform.InstanceId);
    }

    [Fact]
    public void ComponentLookupsWalkTheHierarchy()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.Transform);
        var leaf = new GameObject("Leaf", mid.Transform);
        var leafProbe = leaf.AddComponent<Probe>();
        // Added after the leaf's probe, yet found first from root: the search starts at the object
        // itself and then goes down.
        var rootProbe = root.AddComponent<Probe>();

        Assert.Same(rootProbe, root.GetComponentInChildren<Probe>());
        Assert.Same(leafProbe, mid.GetComponentInChildren<Probe>());
        Assert.Same(rootProbe, mid.GetComponentInParent<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Length);
        // Leaf stays active itself but is hidden by its parent, so a search without
        // includeInactive loses its probe.
        mid.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Length);
        // The path starts below the transform asked, so Root's own name is not part of it.
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf"));
    }
}
