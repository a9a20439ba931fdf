/*
 * Pins down how a list panel and its item container make, reuse, select and clear rows, and how
 * they treat dividers, placeholders and sort buttons. Most tests build a ListRig, fill the panel
 * through CreateItems or UpdateItems, then read the container's Items, the counters on TestRow and
 * the strings in TestListPanel.Hooks. The last two need navigation, so they register the panel
 * template with a ScreenRig and show it through the screen manager. Container settings have to be
 * passed as a configure callback, because the container is made when the panel wakes.
 */
using Engine;
using Varn.UI;

namespace Varn.Tests.Screens;

public class ListPanelTests
{
    [Fact]
    public void FillingGivesTheLastRowItsTopDividerAndNumbersRowsInListOrder()
    {
        using var rig = new ListRig();
        var rows = rig.Panel.CreateItems(ListRig.Data("a", "b", "c"));
        Assert.Equal(["a", "b", "c"], rows.Select(r => r.GameObject.Name));
        Assert.Equal(["a", "b", "c"], rows.Select(r => r.Drawn));
        Assert.All(rows, r => Assert.Same(rig.Scroll, r.ParentScroller));
        // The last row is the exception: its top divider is on and its bottom one off, while the
        // rows before it have the top one off.
        Assert.False(rows[0].TopDivider!.ActiveSelf);
        Assert.False(rows[1].TopDivider!.ActiveSelf);
        Assert.True(rows[2].TopDivider!.ActiveSelf);
        Assert.False(rows[2].BottomDivider!.ActiveSelf);

        // Appending returns just the new rows, here two, while the container goes on to hold five
        // with sibling indexes running on from 2 to 3 and 4.
        var more = rig.Panel.CreateItems(ListRig.Data("d", "e"), appendItems: true);
        Assert.Equal(2, more.Count);
        Assert.Equal(["a", "b", "c", "d", "e"], rig.Container.Items.Select(r => r.DataItem!.Name));
        Assert.Equal([0, 1, 2, 3, 4], rig.Container.Items.Select(r => r.Transform.GetSiblingIndex()));

        // Without appendItems a fill replaces what was there. The frame that follows lets the
        // destruction of the five old rows take effect before the children are counted.
        rig.Panel.CreateItems(ListRig.Data("x"));
        rig.Host.RunFrame();
        Assert.Equal(["x"], rig.Container.Items.Select(r => r.DataItem!.Name));
        Assert.Single(rig.Content.GetComponentsInChildren<TestRow>(true)); // the others were destroyed
    }

    /// <summary>
    /// HandleNoItems runs for an empty fill and not for the one with rows, so two entries are
    /// recorded: True when a and b had just been cleared, False when the list was empty already.
    /// </summary>
    [Fact]
    public void AnEmptyFillClearsAndReportsWhetherRowsWereThere()
    {
        using var rig = new ListRig();
        rig.Panel.CreateItems(ListRig.Data("a", "b"));
        var rows = rig.Panel.CreateItems([]);
        Assert.Empty(rows);
        Assert.Empty(rig.Container.Items);
        rig.Panel.CreateItems([]);
        Assert.Equal(["none True", "none False"], rig.Panel.Hooks);
    }

    [Fact]
    public void PooledRowsComeBackForTheSameDataWithoutBeingInitialisedAgain()
    {
        using var rig = new ListRig(p => p.ContainerConfiguration.CacheItems = true);
        var a = new RowData("a");
        var b = new RowData("b");
        var first = rig.Panel.CreateItems([a, b]);
        // With CacheItems on, clearing switches rows off and keeps them instead of destroying
        // them.
        rig.Panel.ClearItems();
        Assert.False(first[1].GameObject.ActiveSelf);

        var again = rig.Panel.CreateItems([b]);
        Assert.Same(first[1], again[0]);
        Assert.True(again[0].GameObject.ActiveSelf);
        // Still 1 from the first fill: a row taken from the pool skips Init and is not redrawn, so
        // a caller whose data has changed must follow up with UpdateItems.
        Assert.Equal(1, again[0].InitCount);
        Assert.Equal(1, again[0].DrawCount); // keeps its old drawing until updated
        rig.Panel.UpdateItems([b]);
        Assert.Equal(2, again[0].DrawCount);
    }

    [Fact]
    public void PooledRowsAreKeyedByTheDataItemNotItsText()
    {
        using var rig = new ListRig(p => p.ContainerConfiguration.CacheItems = true);
        // RowData does not override Equals, so these two differ by reference although their text
        // is the same. A pool keyed by text would mix up their rows.
        var one = new RowData("same");
        var two = new RowData("same");
        var rows = rig.Panel.CreateItems([one, two]);
        Assert.NotSame(rows[0], rows[1]);
        Assert.Equal(2, rig.Container.Items.Distinct().Count());

        rig.Panel.ClearItems();
        // Asked for in reverse order, each item still gets the row it had before, so position
        // plays no part in the match.
        var again = rig.Panel.CreateItems([two, one]);
        Assert.Same(rows[1], again[0]);
        Assert.Same(rows[0], again[1]);

        // The same item twice in one fill makes two rows rather than moving one.
        var doubled = rig.Panel.CreateItems([one, one]);
        Assert.NotSame(doubled[0], doubled[1]);
        Assert.True(doubled[0].GameObject.ActiveSelf && doubled[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void UpdateMakesMissingRowsOnceAndQueriesFindRowsByData()
    {
        using var rig = new ListRig();
        var a = new RowData("a");
        var b = new RowData("b");
        rig.Panel.CreateItems([a]);
        rig.Panel.UpdateItems([a, b]);
        Assert.Equal(2, rig.Container.Items.Count);
        rig.Panel.UpdateItems([a, b]);
        Assert.Equal(2, rig.Container.Items.Count);
        // One draw from CreateItems and one from each of the two UpdateItems calls. The second
        // update finds a row for b and adds none.
        Assert.Equal(3, rig.Container.Items[0].DrawCount);

        Assert.True(rig.Container.ContainsItem(b));
        // Membership goes by reference, so a fresh item that reads b is not contained. The sibling
        // index lookup below does accept a fresh item that reads a, so it goes by text. An unknown
        // item gives int.MaxValue there, which sorts behind real rows.
        Assert.False(rig.Container.ContainsItem(new RowData("b")));
        Assert.Equal(int.MaxValue, rig.Container.GetItemSiblingIndex(new RowData("zzz")));
        Assert.Equal(0, rig.Container.GetItemSiblingIndex(new RowData("a")));
        Assert.Null(rig.Container.GetPositionIfPresent(new RowData("zzz")));
        Assert.NotNull(rig.Container.GetPositionIfPresent(b));
    }

    [Fact]
    public void SelectingARowMakesItTheResult()
    {
        using var rig = new ListRig();
        Assert.Null(rig.Panel.GetResult());
        var rows = rig.Panel.CreateItems(ListRig.Data("a", "b"));
        // One click reaches the row's Select, the panel's ItemSelected hook and the stored result,
        // once each. Before it GetResult is null.
        rows[1].SelectButton!.OnClick.Invoke();
        var result = Assert.IsType<ItemSelection<TestRow, RowData>>(rig.Panel.GetResult());
        Assert.Same(rows[1], result.SelectedItem);
        Assert.Same(rows[1].DataItem, result.DataItem);
        Assert.Equal(1, rows[1].SelectCount);
        Assert.Equal(["selected b"], rig.Panel.Hooks);
    }

    [Fact]
    public void DividersAreNotRowsAndErrorsAreReported()
    {
        using var rig = new ListRig();
        rig.Panel.CreateItems(ListRig.Data("a"));
        var divider = rig.Panel.InsertDivider("Today");
        Assert.Equal("Today", divider.DividerTitleLabel!.Text);
        Assert.Single(rig.Container.Items);
        // The divider is no member of Items, so clearing the rows leaves it standing even after a
        // frame has carried out pending destruction.
        rig.Panel.ClearItems();
        rig.Host.RunFrame();
        Assert.True(EngineObject.IsAlive(divider));

        // The divider template is read at the time of the call, so removing it after the panel
        // woke still makes InsertDivider fail.
        rig.Panel.ContainerConfiguration.ListItemDivider = null;
        Assert.Throws<NullReferenceException>(() => rig.Panel.InsertDivider("x"));

        // Placed under the list's content like a real row but not made by the container; being a
        // child there does not make it a member.
        var stranger = EngineObject.Instantiate(ListTemplates.Row, rig.Content).GetComponent<TestRow>()!;
        var e = Assert.Throws<InvalidOperationException>(() => rig.Container.RemoveItem(stranger));
        Assert.Equal("Trying to remove an object which does not belong to this container", e.Message);
    }

    [Fact]
    public void PlaceholdersAreOnlyRemovedByTheirContainerAndOnlyOnce()
    {
        using var rig = new ListRig(p =>
        {
            p.ContainerConfiguration.NoItemsTemplate = ListTemplates.Placeholder;
            p.ContainerConfiguration.AnimatePlaceholdersOnRemove = true;
        });
        // A placeholder the container did not make. RemovePlaceHolder must leave it alone although
        // it sits under the same content.
        var foreign = EngineObject.Instantiate(ListTemplates.Placeholder, rig.Content).GetComponent<TestPlaceholder>()!;
        rig.Container.RemovePlaceHolder();
        Assert.True(EngineObject.IsAlive(foreign));
        EngineObject.Destroy(foreign.GameObject);
        rig.Host.RunFrame();

        var placeholder = rig.Container.ShowPlaceholder<TestPlaceholder>("Nothing yet")!;
        Assert.Equal("Nothing yet", placeholder.ShownText);
        // The name ends in that of the list root, which the panel template calls Content.
        Assert.Equal("PlaceHolderIn-Content", placeholder.GameObject.Name);

        rig.Panel.CreateItems(ListRig.Data("a")); // rows arrive: the placeholder animates out
        // TestPlaceholder only stores the callback when told to hide, so the placeholder stays in
        // its hiding state until the test invokes PendingHidden.
        Assert.Equal(1, placeholder.HideCalls);
        rig.Container.RemovePlaceHolder(animate: true); // a second removal while it hides is ignored
        Assert.Equal(1, placeholder.HideCalls);
        placeholder.PendingHidden!();
        placeholder.PendingHidden!(); // a late second report does not fail either
        rig.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(placeholder));
    }

    [Fact]
    public void WithoutATemplateThereIsNoPlaceholder()
    {
        using var rig = new ListRig();
        Assert.Null(rig.Container.ShowPlaceholder<TestPlaceholder>("x"));
    }

    [Fact]
    public void AnEmptyListCanMakeItsPlaceholderByItself()
    {
        using var rig = new ListRig(p =>
        {
            p.ContainerConfiguration.NoItemsTemplate = ListTemplates.Placeholder;
            p.ContainerConfiguration.AutoShowNoItemsTemplate = true;
        });
        rig.Panel.CreateItems([]);
        var made = rig.Content.GetComponentInChildren<TestPlaceholder>(true);
        Assert.NotNull(made);
        Assert.Null(made.ShownText); // made, not shown
    }

    /// <summary>
    /// A click on a new field takes the direction from LowerIsBetter: score starts at false, name
    /// at true. Further clicks on the same field flip it, so score goes false, true, false.
    /// </summary>
    [Fact]
    public void SortButtonsFlipOrSetTheOrderAndSkipABrokenNeighbour()
    {
        using var rig = new ScreenRig();
        // ShowScreen finds a screen's template under the screens path followed by its type name,
        // so the key has to be built this way.
        rig.Host.Resources.Register(ScreenManager.ScreensPath + nameof(TestListPanel), ListTemplates.Panel(p =>
        {
            p.UsesSortButtons = true;
            AddSort(p, "score", false, false);
            AddSort(p, "name", true, false);
            AddSort(p, "broken", false, true);
        }));
        var panel = rig.Manager.ShowScreen<TestListPanel>()!;
        rig.WaitTransition();
        var buttons = panel.SortButtons!.Cast<TestSortButton>().ToArray();
        var score = buttons.Single(b => b.SortingField == "score");
        var name = buttons.Single(b => b.SortingField == "name");
        var broken = buttons.Single(b => b.SortingField == "broken");

        score.Button.OnClick.Invoke();
        Assert.Equal("score", panel.SortingField);
        Assert.False(panel.InvertSorting);
        Assert.Equal(1, name.Inactivated);
        // Counted before it throws: the broken button was reached, and its exception stopped
        // neither the click nor the redraw.
        Assert.Equal(1, broken.Inactivated);
        Assert.Equal(0, score.Inactivated);
        Assert.Equal(2, panel.ShownCount); // redrawn with the new order

        score.Button.OnClick.Invoke();
        Assert.True(panel.InvertSorting);
        score.Button.OnClick.Invoke();
        Assert.False(panel.InvertSorting);

        name.Button.OnClick.Invoke();
        Assert.Equal("name", panel.SortingField);
        Assert.True(panel.InvertSorting);
        // Four clicks have each redrawn the panel, yet a single listener remains. Stacked
        // listeners would flip the order several times per click.
        Assert.Equal(1, name.Button.OnClick.ListenerCount); // wired again, not stacked
    }

    /// <summary>
    /// The sort component goes on the button's own object because TestSortButton.Button looks
    /// there.
    /// </summary>
    static void AddSort(TestListPanel p, string field, bool lowerIsBetter, bool throws)
    {
        var button = Engine.UI.UIFactory.CreateButton(p.Transform, field, field, Color.White);
        var sort = button.GameObject.AddComponent<TestSortButton>();
        sort.SortingField = field;
        sort.LowerIsBetter = lowerIsBetter;
        sort.Throws = throws;
    }

    [Fact]
    public void RowsAreClearedOnlyWhenThePanelIsLeftByItsBackButton()
    {
        using var rig = new ScreenRig();
        rig.Host.Resources.Register(ScreenManager.ScreensPath + nameof(TestListPanel), ListTemplates.Panel());
        rig.Manager.ShowScreen<ScreenA>();
        rig.WaitTransition();
        var panel = rig.Manager.ShowScreen<TestListPanel>()!;
        rig.WaitTransition();
        var rows = panel.CreateItems(ListRig.Data("a", "b"));
        rows[0].SelectButton!.OnClick.Invoke();

        // Submitting hands the panel's result to the screen shown next, which receives it as its
        // content.
        panel.SubmitButton!.OnClick.Invoke();
        var b = rig.Manager.ShowScreen<ScreenB>()!;
        var handed = Assert.IsType<ItemSelection<TestRow, RowData>>(b.LastContent);
        Assert.Equal("a", ((RowData)handed.DataItem!).Name);
        rig.WaitTransition();
        // Leaving forward keeps the rows, so the same panel still has them when the user comes
        // back. Its back button is what empties it.
        Assert.Equal(2, panel.MainContainer!.Items.Count);

        rig.Manager.NavigateBack();
        rig.WaitTransition();
        Assert.Same(panel, rig.Manager.CurrentScreen);
        panel.BackButton!.OnClick.Invoke();
        rig.WaitTransition();
        Assert.IsType<ScreenA>(rig.Manager.CurrentScreen);
        Assert.Empty(panel.MainContainer.Items);
    }
}
