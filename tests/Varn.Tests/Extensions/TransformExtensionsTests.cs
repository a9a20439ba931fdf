/*
 * Checks the transform and vector helpers against small scenes built in a HeadlessHost, with
 * positions chosen so that the results can be worked out by hand. Near compares computed vectors
 * with a tolerance, while Assert.Equal is kept mainly for values that are assigned or copied.
 * Destruction and interpolation depend on frames, so those tests call RunFrame at the point where
 * the frame matters.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Varn.Extensions;

namespace Varn.Tests.Extensions;

/// <summary>
/// Counts OnEnable calls, so that a test can detect a component that was woken even briefly.
/// </summary>
public sealed class EnableCounter : Behaviour
{
    public int Enables;
    protected override void OnEnable() => Enables++;
}

public class TransformExtensionsTests
{
    /// <summary>
    /// Rotations and scaling leave small float errors, so this accepts any distance below 0.0001
    /// and prints both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ResetLocalKeepsScaleUnlessAsked()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("n").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = MathUtil.Euler(10, 20, 30);
        t.LocalScale = new Vector3(2, 2, 2);
        // Without the argument only position and rotation are reset; the scale of 2 must survive
        // until the call with true.
        t.ResetLocal();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        t.ResetLocal(true);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void ScaleAroundKeepsThePivotPointAndItsParent()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(1, 0, 0);
        // The pivot gets a parent of its own so that the test can tell whether scaling leaves it
        // attached where it was.
        var holder = new GameObject("holder").Transform;
        var pivot = new GameObject("pivot", holder).Transform;
        pivot.Position = new Vector3(3, 0, 0);
        var child = new GameObject("child", target).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        target.ScaleAround(pivot, new Vector3(2, 2, 2));
        Assert.Same(holder, pivot.Parent);
        Near(new Vector3(3, 0, 0), pivot.Position);
        Near(new Vector3(-1, 0, 0), target.Position); // 3 - (3 - 1) * 2
        // The child moves with the target: -1 plus its local offset 1 times the new scale 2 gives
        // 1, the same as 3 - (3 - 2) * 2.
        Near(new Vector3(1, 0, 0), child.Position);

        // A pivot at the target's own position is a plain scale.
        var plain = new GameObject("plain").Transform;
        plain.Position = new Vector3(5, 5, 0);
        var at = new GameObject("at").Transform;
        at.Position = plain.Position;
        // The offset from the pivot is zero, so multiplying it by 3 moves nothing and only the
        // scale changes.
        plain.ScaleAround(at, new Vector3(3, 3, 3));
        Near(new Vector3(5, 5, 0), plain.Position);
        Assert.Equal(new Vector3(3, 3, 3), plain.LocalScale);
    }

    [Fact]
    public void SpaceConversionsAndFacing()
    {
        using var host = new HeadlessHost();
        var node = new GameObject("n").Transform;
        node.Position = new Vector3(10, 0, 0);
        node.LocalScale = new Vector3(2, 1, 1);
        Near(new Vector3(5, 0, 0), node.ToLocalSpace(new Vector3(15, 0, 0))); // 2.5 local, times the local scale
        Near(new Vector3(2.5f, 0, 0), node.ToLocalSpace(new Vector3(15, 0, 0), false));
        // Without the extra scaling this is the usual transform: 10 + 1 * 2 = 12.
        Near(new Vector3(12, 0, 0), node.ToWorldSpace(new Vector3(1, 0, 0), false));
        // By default the local scale is applied once more to the whole result, position included:
        // 12 * 2 = 24.
        Near(new Vector3(24, 0, 0), node.ToWorldSpace(new Vector3(1, 0, 0)));

        var other = new GameObject("o").Transform;
        other.Rotation = MathUtil.Euler(0, 90, 0);
        var angle = node.AngleTo(other);
        Assert.Equal(90f, MathF.Abs(angle), 3);
        // The sign is compared with the Y part of the cross product of the two forward vectors, so
        // the expectation states the turning direction without fixing a literal sign.
        Assert.Equal(MathF.Sign(Vector3.Cross(node.Forward, other.Forward).Y), MathF.Sign(angle));
        other.Rotation = MathUtil.Euler(0, -90, 0);
        Assert.Equal(-angle, node.AngleTo(other), 3);
        Assert.Equal(0f, node.DotTo(other), 4);
    }

    [Fact]
    public void DestroyAllChildrenDefersUnlessImmediate()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        for (int i = 0; i < 3; i++) new GameObject("c" + i, parent);
        parent.DestroyAllChildren();
        // The children already count as destroyed but stay attached until the frame has run, so
        // code that reads ChildCount straight after the call still sees 3.
        Assert.Equal(3, parent.ChildCount);
        Assert.All(parent, c => Assert.False(EngineObject.IsAlive(c.GameObject)));
        host.RunFrame();
        Assert.Equal(0, parent.ChildCount);

        var off = new GameObject("off").Transform;
        // Under an inactive parent the kid has not been enabled. The zero count after the
        // immediate removal shows that it was not woken on the way out, and the last check that no
        // kid was left behind as a scene root.
        off.GameObject.SetActive(false);
        var kid = new GameObject("kid", off);
        var counter = kid.AddComponent<EnableCounter>();
        new GameObject("kid2", off);
        off.DestroyAllChildren(true);
        Assert.Equal(0, off.ChildCount);
        Assert.False(EngineObject.IsAlive(kid));
        Assert.Equal(0, counter.Enables);
        host.RunFrame();
        Assert.DoesNotContain(host.Scenes.ActiveScene.GetRootObjects(), g => g.Name.StartsWith("kid", StringComparison.Ordinal));
    }

    [Fact]
    public void FindDeepChildPrefersShallowAndEarlierMatches()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root").Transform;
        var a = new GameObject("a", root).Transform;
        var aDeep = new GameObject("deep", a).Transform;
        // This match sits deeper but under the child created first, so a depth-first search would
        // return it. The expected result is the shallower target directly under a.
        new GameObject("target", new GameObject("x", aDeep).Transform);
        var aTarget = new GameObject("target", a).Transform;
        var b = new GameObject("b", root).Transform;
        Assert.Same(aTarget, root.FindDeepChild("target"));

        var bTarget = new GameObject("target", b).Transform;
        var direct = new GameObject("target", root).Transform;
        Assert.Same(direct, root.FindDeepChild("target"));
        // A name with a slash is followed as a path, so it reaches the target under b although
        // root has a direct child of that name.
        Assert.Same(bTarget, root.FindDeepChild("b/target"));
        Assert.Null(root.FindDeepChild("nothing"));

        // The search climbs from the start and looks among the children of each ancestor, nearest
        // first. It therefore finds b under root, but for "target" stops at the one under a.
        Assert.Same(b, aDeep.FindInParentHierarchy("b"));
        Assert.Same(aTarget, aDeep.FindInParentHierarchy("target"));
        Assert.Same(root, aDeep.GetRootParent());
        Assert.Same(root, root.GetRootParent());
        // With no parent to climb to, the result is null, even though root itself has a child
        // named a.
        Assert.Null(root.FindInParentHierarchy("a"));
    }

    [Fact]
    public void VectorHelpers()
    {
        var v = new Vector3(1, 2, 3);
        // SetY changes the variable in place, unlike the Replace helpers, whose returned value is
        // checked. The later ground-plane check uses this changed v, and its 9 is the part
        // dropped.
        v.SetY(9);
        Assert.Equal(new Vector3(1, 9, 3), v);
        Assert.Equal(new Vector3(1, 2, 5), new Vector3(1, 2, 3).ReplaceZ(5));
        Assert.Equal(new Vector2(7, 2), new Vector2(1, 2).ReplaceX(7));
        Assert.Equal(new Vector2(1, 3), v.ToGroundPlane());
        Assert.Equal(new Vector3(1, 4, 2), new Vector2(1, 2).FromGroundPlane(4));
        Assert.Equal(new Vector3(2, 2, 2), Vector3Extensions.Create(2));
        // RotateX, RotateY and RotateZ take radians, whereas Rotate below takes degrees and turns
        // X towards Y.
        Near(new Vector3(0, -1, 0), new Vector3(1, 0, 0).RotateZ(-MathF.PI / 2));
        Near(new Vector3(0, 0, -1), new Vector3(1, 0, 0).RotateY(MathF.PI / 2));
        Near(new Vector3(0, 0, 1), new Vector3(0, 1, 0).RotateX(MathF.PI / 2));
        var r = new Vector3(1, 0, 5).Rotate(90);
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(1f, r.Y, 5);
    }

    [Fact]
    public void OptionalLerpAndScreenFractions()
    {
        using var host = new HeadlessHost();
        // A frame is run first because the interpolation depends on the frame's time step.
        host.RunFrame();
        var from = Vector3.Zero;
        var to = new Vector3(60, 0, 0);
        // A rate of 0 means no smoothing and jumps straight to the goal.
        Assert.Equal(to, from.OptionalLerp(to, 0));
        Assert.Equal(to, from.OptionalLerp(to, 120));
        // The values fit a step of 1/60 s: 60 * 6 / 60 = 6 when the rate multiplies the step, and
        // 60 / (60 * 2) = 0.5 when false makes it divide. At 120 the fraction would be 2 and is
        // held at the goal.
        Near(new Vector3(6, 0, 0), from.OptionalLerp(to, 6));
        Near(new Vector3(0.5f, 0, 0), from.OptionalLerp(to, 2, false));
        // The fractions are 540 / 1080 and 480 / 1920; the depth of 7 is discarded.
        Near(new Vector3(0.5f, 0.25f, 0), new Vector3(540, 480, 7).FromUISpace());
    }
}
