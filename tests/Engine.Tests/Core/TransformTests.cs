/*
 * Checks the transform hierarchy and the rotation helpers against placements worked out by hand.
 * Tests that need game objects create a host first, set a local or world value on one transform
 * and read the result from it or a relative, with Near allowing for float rounding. The test of
 * repeated changes also counts notifications and change marks. The Euler tests need no host, since
 * they work on MathUtil alone.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because results that went through rotations are seldom exact to the
    /// last bit.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildPlacementFollowsParentScaleRotationAndPosition()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // 90° about z turns +x into +y; scale 2 doubles it.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 1, 0), child.Right);
        // Two world units along the child's right are one local unit under the parent's scale of 2.
        Near(new Vector3(1, 0, 0), child.InverseTransformPoint(child.Position + child.Right * 2f));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Puts the child at the parent's own world position, which must be converted back to a
        // local offset of zero.
        child.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, child.LocalPosition);
    }

    /// <summary>
    /// HearsPlacement asks for a call on every change, and Heard counts those calls, so a change
    /// that is skipped or reported twice shows up.
    /// </summary>
    sealed class HearingTransform : Transform
    {
        public int Heard;
        protected override bool HearsPlacement => true;
        protected override void OnPlacementChanged() => Heard++;
    }

    /// <summary>
    /// Changes with no matrix read between them walk a tree once; every later change still reaches each descendant:
    /// its placement, its change mark once a reader cleared it, a child that joined since, and a transform that hears
    /// every change, also below plain ones.
    /// </summary>
    [Fact]
    public void RepeatedChangesOfAParentStillReachEveryDescendant()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("R").Transform;
        var mid = new GameObject("M", root).Transform;
        var leaf = new GameObject("L", mid).Transform;
        leaf.LocalPosition = new Vector3(1, 0, 0);
        var hearing = new GameObject("H", mid).AddComponent<HearingTransform>();
        // Building the tree may already have raised notifications, so the checks below count from
        // this value.
        var heard = hearing.Heard;

        root.LocalPosition = new Vector3(5, 0, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        mid.LocalRotation = Quaternion.Identity;
        // Moving the root, scaling it and turning mid make three changes. No placement is read
        // between them, yet each must be heard.
        Assert.Equal(heard + 3, hearing.Heard);
        // The leaf's local x of 1 is doubled by the root's scale and added to the root's 5, which
        // gives 7.
        Near(new Vector3(7, 0, 0), leaf.Position);

        leaf.HasChanged = false;
        root.LocalPosition = new Vector3(6, 0, 0);
        Assert.True(leaf.HasChanged);
        Near(new Vector3(8, 0, 0), leaf.Position);

        // Nothing read since: the tree is still marked when the new child joins.
        root.LocalPosition = new Vector3(1, 0, 0);
        var late = new GameObject("N").Transform;
        late.SetParent(mid, false);
        late.LocalPosition = new Vector3(0, 1, 0);
        // Cleared after the child has joined and been moved, so only the next change of the root
        // can set the mark again.
        late.HasChanged = false;
        root.LocalPosition = new Vector3(2, 0, 0);
        Assert.True(late.HasChanged);
        // The local (0, 1, 0) doubles to (0, 2, 0), and the root's x of 2 is added.
        Near(new Vector3(2, 2, 0), late.Position);
        // The root has moved three more times since the first count, to x 6, 1 and 2. The new
        // child joining its parent adds no call here.
        Assert.Equal(heard + 6, hearing.Heard);
    }

    [Fact]
    public void MirroredParentFlipsChildren()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").Transform;
        parent.LocalEulerAngles = new Vector3(0, 180, 0);
        parent.LocalScale = new Vector3(-1, 1, 1);
        var child = new GameObject("C", parent).Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        // Mirror x, then turn 180° about y: (x, y, z) -> (x, y, -z).
        Near(new Vector3(1, 2, -3), child.Position);
    }

    [Fact]
    public void SetParentKeepsWorldOrLocalPlacement()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(5, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(1, 1, 0);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), a.Position);
        // The local position is the world offset divided by the parent's scale: (1 - 5) / 2 = -2
        // on x and y. The local scale becomes 0.5 to cancel the parent's 2.
        Near(new Vector3(-2, -2, 0), a.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        var b = new GameObject("B").Transform;
        b.Position = new Vector3(1, 1, 0);
        b.SetParent(parent, worldPositionStays: false);
        // Here the local (1, 1, 0) is kept instead, so the object moves in the world to 5 + 2 * 1
        // = 7 on x and y.
        Near(new Vector3(7, 7, 0), b.Position);
        Assert.Equal(parent.GameObject.Scene, b.GameObject.Scene);
        // b is already a child of parent, so this call would close a loop in the hierarchy and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(0, 90, 0)]
    [InlineData(80, 0, 15)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The rotations are compared and not the angles, because different triples can describe
        // the same rotation and ToEuler need not return the one that went in.
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void EulerOrderAppliesZThenXThenY()
    {
        var q = MathUtil.Euler(90, 90, 0);
        // x turns +y to +z (left-handed view: away from viewer), then y turns +z to +x.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void LookAtAndRotateAround()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("T").Transform;
        t.LookAt(new Vector3(0, 0, 10));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        // Checked besides Forward, because a rotation can face the target and still be rolled
        // about its line of sight.
        Near(Vector3.UnitY, t.Up);

        t.Position = new Vector3(1, 0, 0);
        // A quarter turn about z through the origin carries the position from +x to +y.
        t.RotateAround(Vector3.Zero, Vector3.UnitZ, 90);
        Near(new Vector3(0, 1, 0), t.Position);
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("P").Transform;
        var a = new GameObject("A", p).Transform;
        var b = new GameObject("B", p).Transform;
        var c = new GameObject("C", p).Transform;
        c.SetAsFirstSibling();
        // Enumerating a transform yields its children in sibling order.
        Assert.Equal([c, a, b], p.ToList());
        // The index is the place the child has after the move: with a taken out, c and b remain,
        // and a at index 2 becomes the last.
        a.SetSiblingIndex(2);
        Assert.Equal([c, b, a], p.ToList());
        Assert.Equal(1, b.GetSiblingIndex());
    }
}
