using Engine;
using Engine.UI;

namespace Varn.UI;

/// <summary>When a hidden list panel clears its rows.</summary>
public enum ItemClearing
{
    None = 0,
    OnCancelledOnly = 1,
    OnSubmittedOnly = 2,
    OnBoth = 3,
}

/// <summary>Anything that shows as one row of a list.</summary>
public interface IListItem
{
    GameObject ItemObject { get; }
}

/// <summary>A button that sorts a list by one field.</summary>
public interface ISortButton
{
    string SortingField { get; }
    Button Button { get; }
    bool LowerIsBetter { get; }
    void MakeInactive();
}

/// <summary>Marker of anything that holds rows.</summary>
public interface IListItemContainerBase
{
}

public interface IListItemContainer<TItemType, TDataType> : IListItemContainerBase
{
}

/// <summary>The no-items placeholder of a list.</summary>
public interface IContainerPlaceholder
{
    GameObject PlaceholderObject { get; }
    bool AnimateWhenHiding { get; }
    void Show(string? label, bool animate);
    /// <summary>Hides, then runs <paramref name="onHidden"/> when the hide animation ends.</summary>
    void Hide(Action onHidden);
}

/// <summary>The selected row and its data, handed to the next screen.</summary>
public sealed class ItemSelection<TItemType, TDataType> : IPanelSubmitResult
{
    public ItemSelection(TItemType selectedItem, TDataType selectedDataItem)
    {
        SelectedItem = selectedItem;
        SelectedDataItem = selectedDataItem;
    }

    public TItemType SelectedItem { get; set; }
    public TDataType SelectedDataItem { get; set; }
    public object? DataItem => SelectedDataItem;
}

/// <summary>One row of a list, drawing one data item.</summary>
public abstract class UIListItem<TDataType> : UIBase, IListItem
{
    public Button? SelectButton { get; set; }
    public GameObject? TopDivider { get; set; }
    public GameObject? BottomDivider { get; set; }
    public List<GameObject> HighlightObjects { get; } = new();
    public TDataType? DataItem { get; set; }
    public RefreshableScrollRect? ParentScroller { get; set; }
    public int LastKnownItemIndex { get; set; }

    public virtual GameObject ItemObject => GameObject;

    public void Initialize(TDataType dataItem, int itemIndex)
    {
        DataItem = dataItem;
        ToggleDividers(false, false);
        RemoveHighlight();
        Init(itemIndex);
        RefreshContent(itemIndex);
    }

    public void ToggleDividers(bool topOn, bool bottomOn)
    {
        if (EngineObject.IsAlive(BottomDivider)) BottomDivider.SetActive(bottomOn);
        if (EngineObject.IsAlive(TopDivider)) TopDivider.SetActive(topOn);
    }

    public virtual void Init(int itemIndex) => LastKnownItemIndex = itemIndex;

    /// <summary>Draws <see cref="DataItem"/>.</summary>
    public virtual void RefreshContent(int itemIndex) { }

    public virtual void Highlight()
    {
        foreach (var o in HighlightObjects) if (EngineObject.IsAlive(o)) o.SetActive(true);
    }

    public virtual void RemoveHighlight()
    {
        foreach (var o in HighlightObjects) if (EngineObject.IsAlive(o)) o.SetActive(false);
    }

    public virtual void Select() { }

    /// <summary>Reuse of a pooled row; it does not redraw (the caller does, through its update).</summary>
    public virtual void Resume(TDataType data, Transform parent, int itemIndex)
    {
        GameObject.SetActive(true);
        DataItem = data;
        if (Transform.Parent != parent) Transform.SetParent(parent, true);
    }

    public virtual void Pool() => GameObject.SetActive(false);
}

/// <summary>A titled divider between rows.</summary>
public class ListPanelDividerItem : UIBase
{
    public Label? DividerTitleLabel { get; set; }

    public virtual void Initialize<TItemType, TDataType>(string message, IListItemContainer<TItemType, TDataType> container)
    {
        if (EngineObject.IsAlive(DividerTitleLabel)) DividerTitleLabel.Text = message;
    }
}
