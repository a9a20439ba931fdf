/*
 * Checks that layout groups, the scroll list's content and wrapped labels give children the right
 * sizes and places. A test builds a small tree under the kit's root, runs a frame so that the
 * layout is applied, and compares edges with sums of padding, sizes and spacing. Column builds the
 * vertical case and TopInParent measures from the parent's top. Two tests also cover layout
 * without a frame, through switching a group back on and through a forced rebuild.
 */
using System.Collections;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Top edge of a child in its parent's rect, measured downwards from the parent's top.</summary>
    static float TopInParent(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        // The local position is that of the child's pivot and YMax is the distance from there to
        // its top edge. With a parent YMax of 600, a child at Y 440 with YMax 50 has its top at
        // 490, which gives 600 - 490 = 110.
        float childTop = child.LocalPosition.Y + child.Rect.YMax;
        return parent.Rect.YMax - childTop;
    }

    /// <summary>
    /// Nothing is laid out here; callers run a frame before they measure. The column is 1200 high,
    /// more than the items need, so leftover space is there in all the tests using it.
    /// </summary>
    static (VerticalLayoutGroup Group, LayoutElement[] Items) Column(UITestKit kit, int count, float height, float spacing)
    {
        var col = UIFactory.CreateRect("Column", kit.Root);
        col.PlaceCentered(Vector2.Zero, new Vector2(400, 1200));
        var group = col.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        // With this off the leftover height is not shared out, and an item's height equals its
        // PreferredHeight.
        group.ChildForceExpandHeight = false;
        var items = new LayoutElement[count];
        for (int i = 0; i < count; i++)
        {
            var item = UIFactory.CreateRect("Item" + i, col);
            items[i] = item.GameObject.AddComponent<LayoutElement>();
            items[i].PreferredHeight = height;
        }
        return (group, items);
    }

    sealed class Tweener : Behaviour
    {
        public IEnumerator Grow(LayoutElement e, float from, float to, int frames)
        {
            for (int i = 1; i <= frames; i++)
            {
                // Counting starts at 1, so the first step already moves and the last one lands
                // exactly on the target: 100 to 200 in 10 steps gives 110, 120 and so on up to
                // 200. Multiplying before dividing keeps the sum in floats; i / frames alone would
                // be integer division.
                e.PreferredHeight = from + (to - from) * i / frames;
                yield return null;
            }
        }
    }

    [Fact]
    public void PreferredHeightDrivenFrameByFrameReflowsTheSiblingsEveryFrame()
    {
        using var kit = new UITestKit();
        var (_, items) = Column(kit, 3, 100, 10);
        kit.Host.RunFrame();
        var second = (RectTransform)items[1].Transform;
        var third = (RectTransform)items[2].Transform;
        // One item and one gap come to 100 + 10 = 110, and two of each to 220.
        Assert.Equal(110, TopInParent(second), 3);
        Assert.Equal(220, TopInParent(third), 3);

        var runner = new GameObject("Tweener").AddComponent<Tweener>();
        runner.StartTask(runner.Grow(items[0], 100, 200, 10));
        for (int frame = 1; frame <= 10; frame++)
        {
            kit.Host.RunFrame();
            // The height is read after the frame, so the siblings match it only if that frame's
            // layout runs after the task has changed the value. A layout one frame late would fail
            // here.
            float h = items[0].PreferredHeight;
            Assert.Equal(h, ((RectTransform)items[0].Transform).Rect.Height, 3);
            Assert.Equal(h + 10, TopInParent(second), 3);
            // Above the third item lie the growing one, a gap of 10, the second item of 100 and
            // another gap of 10.
            Assert.Equal(h + 120, TopInParent(third), 3);
        }
        Assert.Equal(200, items[0].PreferredHeight, 3);
        Assert.Equal(320, TopInParent(third), 3);
    }

    [Fact]
    public void GridWithTwoColumnsPlacesChildrenInChildOrder()
    {
        using var kit = new UITestKit();
        var grid = UIFactory.CreateRect("Grid", kit.Root);
        grid.PlaceCentered(Vector2.Zero, new Vector2(500, 800));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.CellSize = new Vector2(200, 100);
        g.Spacing = new Vector2(20, 10);
        g.Padding = new Padding(5, 5, 7, 7);
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = UIFactory.CreateRect("Cell" + i, grid);
        kit.Host.RunFrame();
        for (int i = 0; i < 5; i++)
        {
            // Cells fill a row from left to right before the next begins. Cell 3 is in column 1
            // and row 1, so its left edge is 5 + 220 = 225 and its top 7 + 110 = 117.
            int col = i % 2, row = i / 2;
            float left = cells[i].LocalPosition.X + cells[i].Rect.XMin - grid.Rect.XMin;
            Assert.Equal(5 + col * 220, left, 3);
            Assert.Equal(7 + row * 110, TopInParent(cells[i]), 3);
            Assert.Equal(new Vector2(200, 100), cells[i].Rect.Size);
        }
        // Preferred size follows the cells and not the 500 by 800 rect: two columns with one gap
        // make 430 wide, and five cells need three rows, which make 334 high.
        Assert.Equal(5 + 2 * 200 + 20 + 5, g.PreferredWidth, 3);
        Assert.Equal(7 + 3 * 100 + 2 * 10 + 7, g.PreferredHeight, 3);
    }

    [Fact]
    public void HorizontalGroupSharesFlexibleSpaceAndHonoursPaddingReverseAndRuntimeSpacing()
    {
        using var kit = new UITestKit();
        var row = UIFactory.CreateRect("Row", kit.Root);
        row.PlaceCentered(Vector2.Zero, new Vector2(1000, 100));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, only the child with a flexible width takes spare room, and
        // the first keeps its 200.
        group.ChildForceExpandWidth = false;
        group.Padding = new Padding(10, 10, 0, 0);
        var a = UIFactory.CreateRect("A", row).GameObject.AddComponent<LayoutElement>();
        a.PreferredWidth = 200;
        var b = UIFactory.CreateRect("B", row).GameObject.AddComponent<LayoutElement>();
        b.PreferredWidth = 100;
        b.FlexibleWidth = 1;
        kit.Host.RunFrame();
        var ra = (RectTransform)a.Transform;
        var rb = (RectTransform)b.Transform;
        Assert.Equal(200, ra.Rect.Width, 3);
        // Preferred widths use 300 of the 980 units inside the padding. The remaining 680 go to b,
        // which ends at 100 + 680 = 780.
        Assert.Equal(1000 - 20 - 200, rb.Rect.Width, 3); // b takes the surplus
        Assert.Equal(100, ra.Rect.Height, 3); // height controlled and expanded

        group.Spacing = 30;
        kit.Host.RunFrame();
        // The new gap comes out of the flexible child alone, which drops to 750.
        Assert.Equal(1000 - 20 - 200 - 30, rb.Rect.Width, 3);

        group.ReverseArrangement = true;
        kit.Host.RunFrame();
        // Same idea as TopInParent, but for the left edge: pivot position plus XMin, measured from
        // the row's own left edge.
        float leftOfB = rb.LocalPosition.X + rb.Rect.XMin - row.Rect.XMin;
        float leftOfA = ra.LocalPosition.X + ra.Rect.XMin - row.Rect.XMin;
        Assert.Equal(10, leftOfB, 3);
        // Reversed, b comes first after the padding and a follows at 10 + 750 + 30 = 790.
        Assert.Equal(10 + rb.Rect.Width + 30, leftOfA, 3);
    }

    [Fact]
    public void InactiveAndIgnoredChildrenLeaveTheFlowAndADisabledGroupLeavesChildrenInPlace()
    {
        using var kit = new UITestKit();
        var (group, items) = Column(kit, 3, 100, 0);
        kit.Host.RunFrame();
        var third = (RectTransform)items[2].Transform;
        // An inactive item gives up its space, so only the first item's 100 lies above the third.
        items[1].GameObject.SetActive(false);
        kit.Host.RunFrame();
        Assert.Equal(100, TopInParent(third), 3);
        items[1].GameObject.SetActive(true);
        // The second item is back, but the first no longer counts, so the expected top is 100
        // again for a different reason.
        items[0].IgnoreLayout = true;
        kit.Host.RunFrame();
        Assert.Equal(100, TopInParent(third), 3);

        // The group goes off before the items change, so the frame below must leave the third item
        // at its old place.
        group.Enabled = false;
        items[0].IgnoreLayout = false;
        items[1].PreferredHeight = 400;
        kit.Host.RunFrame();
        Assert.Equal(100, TopInParent(third), 3);

        // Switching the group off and on lays it out at once, without waiting for a frame.
        group.Enabled = true;
        // Both changes made while the group was off now count: 100 + 400 = 500.
        Assert.Equal(500, TopInParent(third), 3);
    }

    [Fact]
    public void ContentSizeFitterSizesTheContentToItsChildrenAndForceRebuildRunsAtOnce()
    {
        using var kit = new UITestKit();
        var list = UIFactory.CreateScrollList(kit.Root, "List", new Vector2(600, 500), spacing: 10);
        var content = list.Content!;
        for (int i = 0; i < 4; i++)
            UIFactory.CreateRect("I" + i, content).GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        // No frame has run yet, so the content's height has to come from this call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Padding 16 above and below, four items and three gaps.
        Assert.Equal(16 + 400 + 30 + 16, content.Rect.Height, 3);
        // The total of 462 is less than the list's 500, so the content follows its children and
        // not the list's height. Across, the padding of 16 on each side leaves 568.
        Assert.Equal(600 - 32, ((RectTransform)content.GetChild(0)).Rect.Width, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RowsAddedToAListAreLaidOutByTheNextFrameAndATapAtARowsBoundsPressesThatRow(bool skipsDrawing)
    {
        using var kit = new UITestKit();
        // Layout has to happen in a frame whether or not that frame draws, so both cases expect
        // the same positions and taps.
        kit.Host.SkipsDrawing = skipsDrawing;
        var list = UIFactory.CreateScrollList(kit.Root, "List", new Vector2(600, 1200), spacing: 10);
        // Lays out the empty list first, so the rows below are added to one that has already been
        // through a frame.
        kit.Host.RunFrame();
        var pressed = new List<int>();
        var rows = new List<Button>();
        for (int i = 0; i < 4; i++)
        {
            var row = UIFactory.CreateButton(list.Content!, "Row" + i, "Row " + i, Color.White);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 200;
            // A for loop has a single variable shared by all its closures, so without this copy
            // each handler would add 4.
            var index = i;
            row.OnClick.AddListener(() => pressed.Add(index));
            rows.Add(row);
        }
        kit.Host.RunFrame();
        // Read before any pointer activity could bring the layout up to date.
        var centres = rows.Select(r => r.RectTransform.GetScreenBounds().Center).ToList();
        // Row height 200 plus spacing 10. The first row has the larger Y because screen Y grows
        // upwards.
        Assert.Equal(210, centres[0].Y - centres[1].Y, 3);
        // Tapping the third row before the first ties each tap to its own row, since the expected
        // list is not in creation order.
        kit.Tap(centres[2]);
        kit.Tap(centres[0]);
        Assert.Equal([2, 0], pressed);
    }

    [Fact]
    public void LabelInAColumnGetsTheHeightOfItsWrappedText()
    {
        using var kit = new UITestKit();
        // The single item is used only to reach the column through its parent; the label is then
        // added as a second child.
        var (_, items) = Column(kit, 1, 100, 0);
        var col = (RectTransform)items[0].Transform.Parent!;
        var label = UIFactory.CreateLabel(col, "Text", "one two three four five six seven eight nine ten", 40);
        kit.Host.RunFrame();
        var rt = label.RectTransform;
        // The width must be settled before the height, because where the text wraps, and so its
        // PreferredHeight, depends on it.
        Assert.Equal(400, rt.Rect.Width, 3);
        Assert.True(label.LineCount > 1);
        Assert.Equal(label.PreferredHeight, rt.Rect.Height, 3);
        Assert.True(rt.Rect.Height >= label.LineCount * 40);
    }
}
