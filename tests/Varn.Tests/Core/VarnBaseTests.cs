/*
 * Exercises VarnBase through Probe, a component that records callbacks in Calls and counts routine
 * steps in Ticks. The tests cover cached components, searches through the object tree, stored
 * preferences, delayed calls and tasks. Time moves only when a test calls RunFrame or RunFrames,
 * so the usual order is to schedule, run frames and then read what Probe recorded. Mark and Marked
 * are empty components that give the searches something to find, by class or by interface.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Tasks;

namespace Varn.Tests.Core;

public sealed class Probe : VarnBase
{
    public readonly List<string> Calls = new();
    public int Ticks;

    public void Ping() => Calls.Add("ping");
    public void Record(int value) => Calls.Add("record " + value);

    /// <summary>
    /// Counts before it yields, so a start that runs up to the first yield is already visible in
    /// Ticks.
    /// </summary>
    public IEnumerator Counter()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }

    /// <summary>
    /// Adding a step other than 1 lets a test tell from the sum in Ticks which of the two routines
    /// ran.
    /// </summary>
    public IEnumerator CountBy(int step)
    {
        while (true)
        {
            Ticks += step;
            yield return null;
        }
    }

    public void Heard() => Calls.Add("heard");
}

public sealed class Mark : Component { }

public interface IMarker { }

public sealed class Marked : Component, IMarker { }

public class VarnBaseTests
{
    /// <summary>
    /// Ownership of the host passes to the caller, which disposes it through a using declaration;
    /// the probe needs that host alive.
    /// </summary>
    static (HeadlessHost Host, Probe Probe) Make()
    {
        var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void CachedRendererLooksAgainUntilFoundThenKeepsIt()
    {
        var (host, probe) = Make();
        using var _ = host;
        Assert.Null(probe.CachedRenderer);
        Assert.False(probe.HasRenderer);

        var first = probe.GameObject.AddComponent<Engine.Rendering.SpriteRenderer>();
        Assert.Same(first, probe.CachedRenderer);
        // A second renderer on the same object must not displace the one already cached.
        probe.GameObject.AddComponent<Engine.Rendering.MeshRenderer>();
        Assert.Same(first, probe.CachedRenderer);

        EngineObject.Destroy(first);
        // No frame runs between Destroy and this read, so a destroyed renderer has to be dropped
        // at once and the remaining MeshRenderer found.
        var second = probe.CachedRenderer;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void CachedPartsAreAbsentUntilTheObjectHasThem()
    {
        var (host, probe) = Make();
        using var _ = host;
        Assert.Same(probe.Transform, probe.CachedTransform);
        // These reads happen before the parts exist. The later ones succeed, so an absent result
        // must not be cached.
        Assert.Null(probe.CachedCollider);
        Assert.False(probe.HasRigidbody);
        Assert.Null(probe.CachedRectTransform);
        var collider = probe.GameObject.AddComponent<Engine.Physics.BoxCollider2D>();
        var body = probe.GameObject.AddComponent<Engine.Physics.Rigidbody2D>();
        var rect = probe.GameObject.AddComponent<Engine.UI.RectTransform>();
        Assert.Same(collider, probe.CachedCollider);
        Assert.True(probe.HasRigidbody);
        Assert.Same(body, probe.CachedRigidbody);
        Assert.Same(rect, probe.CachedRectTransform);

        probe.Position = new System.Numerics.Vector3(1, 2, 3);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), probe.Transform.Position);
    }

    [Fact]
    public void ChildrenOnlySkipsTheRootItself()
    {
        var (host, probe) = Make();
        using var _ = host;
        // The probe's own Mark is the trap here: an ordinary search in children that includes the
        // root would return it.
        probe.GameObject.AddComponent<Mark>();
        Assert.Null(probe.GetComponentInChildrenOnly<Mark>());
        Assert.Empty(probe.GetComponentsInChildrenOnly<Mark>());

        var child = new GameObject("child", probe.Transform).AddComponent<Mark>();
        // An inactive child with a Mark is left out of both the single and the list result.
        var inactive = new GameObject("off", probe.Transform);
        inactive.AddComponent<Mark>();
        inactive.SetActive(false);
        Assert.Same(child, probe.GetComponentInChildrenOnly<Mark>());
        Assert.Equal([child], probe.GetComponentsInChildrenOnly<Mark>());
    }

    [Fact]
    public void ComponentsInTreeClimbsAndIsAbsentWhenNothingAnywhere()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        // When the climb ends at the root without a match, the list form gives null, not an empty
        // list, so callers have to test for null.
        Assert.Null(VarnBase.GetComponentsInTree<Mark>(leaf.Transform));
        Assert.Null(VarnBase.GetComponentInTree<Mark>(leaf.Transform));

        var sibling = new GameObject("sibling", root.Transform).AddComponent<Mark>();
        // Neither leaf nor mid has a Mark below it, so the search climbs to root, whose subtree
        // holds the sibling's.
        var found = VarnBase.GetComponentsInTree<Mark>(leaf.Transform);
        Assert.NotNull(found);
        Assert.Equal([sibling], found);
        Assert.Same(sibling, VarnBase.GetComponentInTree<Mark>(leaf.Transform));

        var own = leaf.AddComponent<Mark>();
        // A match at the starting node ends the climb: the sibling's Mark, found a moment ago, is
        // no longer in the result.
        Assert.Equal([own], VarnBase.GetComponentsInTree<Mark>(leaf.Transform)!);
    }

    /// <summary>
    /// With false, children come before their parent but siblings keep their order: A1, A, B, root.
    /// Simply reversing the other list would give B, A1, A, root, which is a different order.
    /// </summary>
    [Theory]
    [InlineData(true, "root,A,A1,B")]
    [InlineData(false, "A1,A,B,root")]
    public void OrderedComponentListWalksDepthFirst(bool parentFirst, string expected)
    {
        var (host, probe) = Make();
        using var _ = host;
        var root = new GameObject("root");
        root.AddComponent<Mark>();
        var a = new GameObject("A", root.Transform);
        a.AddComponent<Mark>();
        var a1 = new GameObject("A1", a.Transform);
        a1.AddComponent<Mark>();
        new GameObject("plain", a.Transform); // no component: not listed
        var b = new GameObject("B", root.Transform);
        b.AddComponent<Mark>();
        b.AddComponent<Mark>(); // only the first of a node counts

        var names = probe.GetOrderedComponentList<Mark>(root.Transform, parentFirst).Select(m => m.Name);
        Assert.Equal(expected, string.Join(",", names));
    }

    [Fact]
    public void InterfaceFinders()
    {
        var (host, probe) = Make();
        using var _ = host;
        var first = new GameObject("m1").AddComponent<Marked>();
        var hidden = new GameObject("m2");
        hidden.AddComponent<Marked>();
        hidden.SetActive(false);
        var child = new GameObject("c", probe.Transform);
        var childMarked = child.AddComponent<Marked>();
        child.SetActive(false);

        // Both m2 and c carry a Marked but are inactive, so the search over the whole scene yields
        // m1 alone.
        Assert.Equal(new IMarker[] { first }, VarnBase.GetAllInterfaces<IMarker>());
        Assert.Same(first, VarnBase.GetInterface<IMarker>());
        // An interface that no component here implements gives null, not an exception.
        Assert.Null(VarnBase.GetInterface<IDisposable>());

        Assert.Null(probe.GetInterface<IMarker>(false));
        // Per-object interface lookups include inactive children.
        Assert.Same(childMarked, probe.GetInterface<IMarker>(true));
        Assert.Empty(VarnBase.GetAllInterfaces<IMarker>(probe.Transform, true, false));
        // Passing true brings in the inactive child; leaving the argument out gives the stricter
        // search, which returns an empty list.
        Assert.Single(probe.GetComponentList<Marked>(true));
        Assert.Empty(probe.GetComponentList<Marked>());
    }

    /// <summary>
    /// The stored integer must equal 1 exactly. Values such as 2 and -1 count as false, unlike the
    /// rule that any nonzero number is true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void PrefsBoolIsTrueOnlyForOne(int stored, bool expected)
    {
        using var host = new HeadlessHost();
        host.Settings.SetInt("k", stored);
        Assert.Equal(expected, VarnBase.GetPrefsBool("k"));
    }

    [Fact]
    public void PrefsHelpers()
    {
        using var host = new HeadlessHost();
        Assert.False(VarnBase.GetPrefsBool("missing"));
        VarnBase.SetPrefsBool("b", true);
        Assert.Equal(1, host.Settings.GetInt("b"));
        VarnBase.SetPrefsBool("b", false);
        Assert.Equal(0, host.Settings.GetInt("b"));

        // The return value tells whether the key exists, so a stored empty string gives true while
        // a missing key gives false.
        Assert.False(VarnBase.GetPrefsString("s", out _));
        VarnBase.SetPrefsString("s", "");
        Assert.True(VarnBase.GetPrefsString("s", out var value));
        Assert.Equal("", value);
        // The setters have changed the values in memory, and at this point no settings file has
        // been written.
        Assert.False(File.Exists(host.Settings.FilePath));
    }

    [Fact]
    public void CancelMethodBeforeAnyCallDoesNothing()
    {
        var (host, probe) = Make();
        using var _ = host;
        // Cancelling a method that was never scheduled leaves no mark behind, so the call
        // scheduled next still fires.
        probe.CancelMethod<int>(probe.Record);
        probe.InvokeMethod<int>(probe.Record, 0.1f, 1);
        host.RunFrames(10);
        Assert.Equal(["record 1"], probe.Calls);
    }

    [Fact]
    public void CancelledMethodDoesNotFireButRescheduleRevivesEveryWait()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.InvokeMethod<int>(probe.Record, 0.2f, 1);
        probe.CancelMethod<int>(probe.Record);
        // These frames outlast the 0.2 s wait, so the first call is spent and cannot return in the
        // second half.
        host.RunFrames(20);
        Assert.Empty(probe.Calls);

        probe.InvokeMethod<int>(probe.Record, 0.2f, 2);
        probe.CancelMethod<int>(probe.Record);
        // Scheduling the method again lifts the cancellation for waits still pending. The call
        // with 2 was cancelled but has not run out yet, so it fires along with 3.
        probe.InvokeMethod<int>(probe.Record, 0.3f, 3);
        host.RunFrames(30);
        Assert.Equal(["record 2", "record 3"], probe.Calls);
    }

    [Fact]
    public void DelayCountsEngineSecondsAndEndsWithTheObject()
    {
        var (host, probe) = Make();
        using var _ = host;
        var fired = 0;
        probe.Delay(0.5f, () => fired++);
        // The two checks bracket the half second: 25 frames must fall short of it and 35 must
        // reach it, which holds for a frame longer than 1/70 s and shorter than 1/50 s.
        host.RunFrames(25);
        Assert.Equal(0, fired);
        host.RunFrames(10);
        Assert.Equal(1, fired);

        probe.Delay(0.1f, () => fired++);
        // Deactivating the object drops the pending delay for good. The wait does not resume on
        // reactivation, so fired stays at 1 through 40 more frames.
        probe.GameObject.SetActive(false);
        host.RunFrames(20);
        probe.GameObject.SetActive(true);
        host.RunFrames(20);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void DoAtEndOfFrameRunsWithinTheFrame()
    {
        var (host, probe) = Make();
        using var _ = host;
        var frame = -1;
        probe.DoAtEndOfFrame(() => frame = host.Time.FrameCount);
        Assert.Equal(-1, frame);
        var before = host.Time.FrameCount;
        host.RunFrame();
        // The callback waits for the next frame and sees that frame's number, so the counter has
        // already advanced when work for the end of the frame runs.
        Assert.Equal(before + 1, frame);
    }

    [Fact]
    public void NamedInvokesByCallback()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.Invoke(probe.Ping, 0.1f);
        Assert.True(probe.IsInvoking(probe.Ping));
        host.RunFrames(10);
        Assert.Equal(["ping"], probe.Calls);
        // A single call stops counting as pending once it has fired.
        Assert.False(probe.IsInvoking(probe.Ping));

        probe.InvokeMethodRepeating(probe.Ping, 0f, 0.1f);
        host.RunFrames(31);
        probe.CancelInvoke(probe.Ping);
        var count = probe.Calls.Count;
        // One entry is subtracted for the ping of the single call above. Five is accepted as well
        // as six because the firing at 0.5 s lies close to the end of the 31 frames.
        Assert.InRange(count - 1, 5, 6); // at 0, 0.1 .. 0.5 s
        host.RunFrames(20);
        Assert.Equal(count, probe.Calls.Count);
    }

    [Fact]
    public void TasksByCallbackStopByNameOnly()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.StartTask(probe.Counter);
        // A task runs up to its first yield inside StartTask, so Ticks is 1 before any frame has
        // passed.
        Assert.Equal(1, probe.Ticks);
        probe.StartTask<int>(probe.CountBy, 10);
        Assert.Equal(11, probe.Ticks);
        host.RunFrame();
        // One frame advances both routines: 11 + 1 + 10 = 22.
        Assert.Equal(22, probe.Ticks);

        probe.StopTask(probe.Counter);
        host.RunFrame();
        // With Counter stopped, only the step of 10 is added: 22 + 10 = 32.
        Assert.Equal(32, probe.Ticks);

        probe.StopTask<int>(probe.CountBy);
        var direct = probe.StartTask(probe.Counter());
        probe.StopTask(probe.Counter); // started from a routine object: not stopped by name
        host.RunFrame();
        Assert.False(direct.IsDone);
        // Starting the routine object adds 1 at once and the frame adds another, 32 + 1 + 1 = 34,
        // which proves that it outlived the stop by name.
        Assert.Equal(34, probe.Ticks);
    }

    [Fact]
    public void BroadcastByCallbackReachesChildren()
    {
        var (host, probe) = Make();
        using var _ = host;
        var child = new GameObject("child", probe.Transform).AddComponent<Probe>();
        // The method is taken from the parent probe, yet the child's own Calls receives the entry:
        // the message travels by name to each object.
        probe.BroadcastMessage(probe.Heard);
        Assert.Equal(["heard"], probe.Calls);
        Assert.Equal(["heard"], child.Calls);
    }

    [Fact]
    public void RootTransformIsTheTopmostAncestor()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var leaf = new GameObject("leaf", new GameObject("mid", root.Transform).Transform);
        Assert.Same(root.Transform, VarnBase.GetRootTransform(leaf.Transform));
        // A transform without a parent is its own root, so the result is not null at the top.
        Assert.Same(root.Transform, VarnBase.GetRootTransform(root.Transform));
    }
}
