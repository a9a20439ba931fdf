/*
 * Supplies the list panel tests with data, recording test doubles, templates built in code and a
 * rig that ties them together. ListRig starts a headless host, puts a canvas on it and
 * instantiates ListTemplates.Panel, which wakes the panel and makes its container. Rows, dividers
 * and placeholders then come from the other templates through the panel's ContainerConfiguration.
 * The doubles count calls or store what they were given, and tests read that back. Pull and Wait
 * drive input and time by stepping frames, so nothing depends on the real clock.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Varn.UI;

namespace Varn.Tests.Screens;

/// <summary>Data with reference identity whose text is its name: two items may read the same.</summary>
public sealed class RowData(string name, int score = 0)
{
    public string Name { get; } = name;
    public int Score { get; } = score;
    public override string ToString() => Name;
}

public sealed class TestRow : UIListItem<RowData>
{
    public int InitCount { get; private set; }
    public int DrawCount { get; private set; }
    public int SelectCount { get; private set; }
    public string Drawn { get; private set; } = "";

    /// <summary>
    /// Counts and then lets the base initialise the row. The count shows whether a row is new or
    /// came from the pool, since pooled rows are not initialised again.
    /// </summary>
    public override void Init(int itemIndex)
    {
        InitCount++;
        base.Init(itemIndex);
    }

    /// <summary>
    /// Replaces the drawing with a record of it: how often, and with which name. A row without data
    /// records an empty string.
    /// </summary>
    public override void RefreshContent(int itemIndex)
    {
        DrawCount++;
        Drawn = DataItem?.Name ?? "";
    }

    public override void Select() => SelectCount++;
}

public sealed class TestListPanel : UIListPanel<TestRow, RowData>
{
    /// <summary>
    /// Entries are in call order, and tests compare the whole list, so an unexpected hook call
    /// fails them too. Booleans are written as True and False.
    /// </summary>
    public List<string> Hooks { get; } = new();
    public int ShownCount { get; private set; }

    public override void ItemSelected(ItemSelection<TestRow, RowData> selection) => Hooks.Add("selected " + selection.SelectedDataItem.Name);
    public override void RefreshItems() => Hooks.Add("refresh");
    public override void RefreshStateChanged(RefreshDragState newState) => Hooks.Add(newState.ToString());
    public override void HandleNoItems(Transform? itemRoot, bool hadItemsBefore) => Hooks.Add("none " + hadItemsBefore);

    /// <summary>
    /// Counted before the base runs. A sort click shows the panel again, so the count also tells of
    /// redraws.
    /// </summary>
    public override void Shown(bool isBackNav)
    {
        ShownCount++;
        base.Shown(isBackNav);
    }
}

public sealed class TestPlaceholder : Behaviour, IContainerPlaceholder
{
    public GameObject PlaceholderObject => GameObject;
    public bool AnimateWhenHiding { get; set; } = true;
    /// <summary>
    /// Null until Show is called, which lets a test tell a placeholder that was made from one that
    /// was shown.
    /// </summary>
    public string? ShownText { get; private set; }
    public int HideCalls { get; private set; }
    public Action? PendingHidden { get; private set; }

    public void Show(string? label, bool animate) => ShownText = label;

    /// <summary>
    /// Finishes nothing by itself. The test invokes PendingHidden when the animation should end,
    /// and may do so late or twice.
    /// </summary>
    public void Hide(Action onHidden)
    {
        HideCalls++;
        PendingHidden = onHidden;
    }
}

public sealed class TestSortButton : Behaviour, ISortButton
{
    public string SortingField { get; set; } = "";
    public Button Button => GetComponent<Button>()!;
    public bool LowerIsBetter { get; set; }
    public bool Throws { get; set; }
    public int Inactivated { get; private set; }

    /// <summary>
    /// The count goes up before the throw, so a test can see that a broken button was reached.
    /// </summary>
    public void MakeInactive()
    {
        Inactivated++;
        if (Throws) throw new InvalidOperationException("broken sort button");
    }
}

/// <summary>Templates of a list panel with a pull-to-refresh list, its rows, a divider and a placeholder.</summary>
public static class ListTemplates
{
    public static readonly Template Row = new("Row", go =>
    {
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(900, 150);
        go.AddComponent<Image>().Color = Color.White;
        // Height the content's layout group works with: three rows ask for 3 × 150 plus two gaps
        // of 10, 470 in all.
        go.AddComponent<LayoutElement>().PreferredHeight = 150;
        var row = go.AddComponent<TestRow>();
        row.SelectButton = go.AddComponent<Button>();
        row.TopDivider = UIFactory.CreateRect("Top", go.Transform).GameObject;
        row.BottomDivider = UIFactory.CreateRect("Bottom", go.Transform).GameObject;
        var glow = UIFactory.CreateRect("Glow", go.Transform).GameObject;
        row.HighlightObjects.Add(glow);
    });

    public static readonly Template Divider = new("Divider", go =>
    {
        go.AddComponent<RectTransform>();
        var divider = go.AddComponent<ListPanelDividerItem>();
        divider.DividerTitleLabel = UIFactory.CreateLabel(go.Transform, "Title", "");
    });

    public static readonly Template Placeholder = new("Placeholder", go =>
    {
        go.AddComponent<RectTransform>();
        go.AddComponent<TestPlaceholder>();
    });

    /// <summary>The panel; <paramref name="configure"/> adjusts it before it wakes (its container is made then).</summary>
    public static Template Panel(Action<TestListPanel>? configure = null) => new(nameof(TestListPanel), go =>
    {
        go.AddComponent<RectTransform>().Stretch();
        var panel = go.AddComponent<TestListPanel>();
        panel.SubmitButton = UIFactory.CreateButton(go.Transform, "Submit", "Submit", Color.White);
        panel.BackButton = UIFactory.CreateButton(go.Transform, "Back", "Back", Color.White);

        var bg = UIFactory.CreateImage(go.Transform, "List", new Color(0, 0, 0, 0.25f));
        bg.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(1000, 900));
        var scroll = bg.GameObject.AddComponent<RefreshableScrollRect>();
        var viewport = UIFactory.CreateRect("Viewport", bg.Transform);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = UIFactory.CreateRect("Content", viewport);
        // Anchored across the top edge with the pivot at the top, so the content grows downwards
        // as rows arrive and the first row stays at the top.
        content.Place(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;

        // A child of the list background and not of the content, so it is neither laid out among
        // the rows nor counted in their sibling indexes.
        var spinner = UIFactory.CreateImage(bg.Transform, "Spinner", Color.White);
        spinner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(100, 120), new Vector2(0.5f, 1));
        var config = panel.ContainerConfiguration;
        config.ScrollRect = scroll;
        config.ListItemRoot = content;
        config.ListItemTemplate = Row;
        config.ListItemDivider = Divider;
        config.RefreshSpinner = spinner;
        config.RefreshSpinnerSizeRect = spinner.RectTransform;
        config.RefreshPendingColor = new Color(1, 1, 1, 0.5f);
        config.RefreshReadyColor = Color.White;
        // Runs last, so a test's changes win over the defaults set above, and still before the
        // panel wakes.
        configure?.Invoke(panel);
    });
}

/// <summary>A host with a canvas and one list panel on it.</summary>
public sealed class ListRig : IDisposable
{
    public ListRig(Action<TestListPanel>? configure = null)
    {
        // The host comes first because the canvas and the panel are created without naming one.
        // The frame at the end lets the new objects settle before a test uses them.
        Host = new HeadlessHost();
        Canvas = UIFactory.CreateScreenCanvas();
        Panel = EngineObject.Instantiate(ListTemplates.Panel(configure), Canvas.Transform).GetComponent<TestListPanel>()!;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public TestListPanel Panel { get; }
    public ItemContainer<TestRow, RowData> Container => Panel.MainContainer!;
    public Transform Content => Panel.ContainerConfiguration.ListItemRoot!;
    public RefreshableScrollRect Scroll => Panel.ScrollRect!;
    public Image Spinner => Panel.ContainerConfiguration.RefreshSpinner!;

    /// <summary>
    /// Makes new instances on every call, so items from two calls differ by reference even when
    /// their names agree. Tests that need to find a row again must keep the item.
    /// </summary>
    public static RowData[] Data(params string[] names) => names.Select(n => new RowData(n)).ToArray();

    /// <summary>
    /// Replaces the rows with row0, row1 and so on, using the index as score, then runs a frame so
    /// that layout is up to date.
    /// </summary>
    public List<TestRow> Fill(int count)
    {
        var rows = Panel.CreateItems(Enumerable.Range(0, count).Select(i => new RowData("row" + i, i)));
        Host.RunFrame();
        return rows;
    }

    const float ScreenHeight = 1920f;
    /// <summary>
    /// On a 1080 by 1920 screen the centred list, 900 high, spans 510 to 1410, so this point is
    /// inside it near the top, with room to pull down.
    /// </summary>
    static readonly Vector2 PressAt = new(540, 1300);

    /// <summary>
    /// Presses on the list, moves past the drag threshold (where the pull starts), then moves to each pull given
    /// as a fraction of the screen height below that start, and releases at the last one when asked.
    /// </summary>
    public void Pull(bool release, params float[] pulls)
    {
        Host.Inject(InputEvent.Down(PressAt));
        Host.RunFrame();
        var start = PressAt - new Vector2(0, 12);
        Host.Inject(InputEvent.Move(start));
        Host.RunFrame();
        var at = start;
        foreach (var f in pulls)
        {
            // Each pull is measured from the start, not from the previous one, and y falls as the
            // finger moves down. With 0.1 the pointer goes from 1288 to 1288 − 192 = 1096.
            at = start - new Vector2(0, f * ScreenHeight);
            Host.Inject(InputEvent.Move(at));
            Host.RunFrame();
        }
        // Without release the pointer stays down, so a test can look at the list in the middle of
        // a drag.
        if (release)
        {
            Host.Inject(InputEvent.Up(at));
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Assumes 60 frames a second and adds two as slack: 0.5 seconds gives 30 + 2 = 32 frames.
    /// </summary>
    public void Wait(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f) + 2);

    public void Dispose() => Host.Dispose();
}
