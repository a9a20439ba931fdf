/*
 * Ties a list screen to the item container that makes and keeps its rows. Initialize builds the
 * container from ContainerConfiguration and routes its events to virtual hooks, so it has to run
 * before the row methods, which throw until then. Rows go in through CreateItems or UpdateItems, a
 * selection is reported to ItemSelected and returned by GetResult, and Hidden clears the rows
 * according to ItemClearing. With sort buttons in use, Shown wires them, and a click updates
 * SortingField and InvertSorting before calling Shown again.
 */
using Varn.Extensions;
using Engine;
using Engine.UI;

namespace Varn.UI;

/// <summary>A screen that shows a list of rows kept by an item container.</summary>
public abstract class UIListPanelBase : ScreenBaseOverride
{
    /// <summary>Older copies of the row template, divider template and row parent, from before the configuration.</summary>
    public Template? ListItemTemplateOld { get; set; }
    public Template? ListItemDividerOld { get; set; }
    public Transform? ListItemRootOld { get; set; }

    public ItemContainerConfiguration ContainerConfiguration { get; set; } = new();

    public RefreshableScrollRect? ScrollRect => ContainerConfiguration.ScrollRect;

    /// <summary>Copies the older fields into the configuration.</summary>
    public virtual void SetupConfiguration()
    {
        // These are plain overwrites: an older field that is null replaces whatever the
        // configuration already held. The configuration is handed to the container in Initialize,
        // so the copy belongs before that.
        ContainerConfiguration.ListItemRoot = ListItemRootOld;
        ContainerConfiguration.ListItemDivider = ListItemDividerOld;
        ContainerConfiguration.ListItemTemplate = ListItemTemplateOld;
    }
}

/// <summary>
/// A list screen over rows of <typeparamref name="TItemType"/> showing <typeparamref name="TDataType"/>: it wires
/// its container's events to overridable hooks, hands the selected row on as its result, clears its rows when
/// hidden by its clearing rule and can offer sort buttons.
/// </summary>
public abstract class UIListPanel<TItemType, TDataType> : UIListPanelBase, IListItemContainer<TItemType, TDataType>
    where TItemType : UIListItem<TDataType> where TDataType : notnull
{
    /// <summary>
    /// With the default, a hide that was not a cancellation leaves the rows in place.
    /// </summary>
    public ItemClearing ItemClearing { get; set; } = ItemClearing.OnCancelledOnly;
    public bool UsesSortButtons { get; set; }
    public ItemContainer<TItemType, TDataType>? MainContainer { get; set; }
    /// <summary>
    /// Null until Shown has run with UsesSortButtons set; each such run searches again and replaces
    /// the array.
    /// </summary>
    public ISortButton[]? SortButtons { get; private set; }
    public string? SortingField { get; set; }
    /// <summary>
    /// This class only keeps the flag. The concrete list has to apply it, together with
    /// SortingField, when it orders its data.
    /// </summary>
    public bool InvertSorting { get; set; }

    public ItemSelection<TItemType, TDataType>? SelectedItem => MainContainer?.SelectedItem;

    /// <summary>
    /// Turns a row call made before Initialize into a clear exception. SelectedItem and Hidden read
    /// MainContainer directly, since they accept that it may be null.
    /// </summary>
    ItemContainer<TItemType, TDataType> Container =>
        MainContainer ?? throw new InvalidOperationException("The list panel has not been initialised.");

    public override void Initialize()
    {
        base.Initialize();
        var container = new ItemContainer<TItemType, TDataType>(ContainerConfiguration);
        // The handlers are virtual methods, so an override in the concrete list receives the event
        // without subscribing itself.
        container.RefreshRequestConfirmed += RefreshItems;
        container.RefreshStateChanged += RefreshStateChanged;
        container.ItemSelected += ItemSelected;
        container.NoItemsDetected += HandleNoItems;
        MainContainer = container;
    }

    public List<TItemType> CreateItems(IEnumerable<TDataType> dataItems, Template? template = null, bool appendItems = false,
        Transform? itemRoot = null) => Container.CreateItems(dataItems, template, appendItems, itemRoot, false);

    public void UpdateItems(IEnumerable<TDataType> dataItems, Template? template = null, Transform? itemRoot = null) =>
        Container.UpdateItems(dataItems, template, itemRoot);

    public void ClearItems(Transform? itemRoot = null, bool clearAllChildren = false) =>
        Container.ClearItems(itemRoot, clearAllChildren, false);

    public ListPanelDividerItem InsertDivider(string message, Template? dividerTemplate = null, Transform? itemRoot = null) =>
        Container.InsertDivider(message, dividerTemplate, itemRoot);

    public virtual void InitializeItem(TItemType row, TDataType dataItem) => Container.InitializeItem(row, dataItem);

    public virtual void UpdateItem(TItemType row, int itemIndex) => Container.UpdateItem(row, itemIndex);

    // ---- hooks for the concrete list ----

    public virtual void ItemSelected(ItemSelection<TItemType, TDataType> selection) { }
    public virtual void RefreshItems() { }
    public virtual void RefreshStateChanged(RefreshDragState newState) { }
    public virtual void HandleNoItems(Transform? itemRoot, bool hadItemsBefore) { }

    /// <summary>
    /// The selection itself is the result, or null when there is no container or no selection.
    /// </summary>
    public override IPanelSubmitResult? GetResult() => SelectedItem;

    public override void Shown(bool isBackNav)
    {
        base.Shown(isBackNav);
        if (!UsesSortButtons) return;
        SortButtons = GameObject.GetComponentsInChildren<ISortButton>(true);
        foreach (var button in SortButtons)
        {
            var clicked = button;
            clicked.Button.SafeAddListener(() => OnSortClicked(clicked));
        }
    }

    void OnSortClicked(ISortButton clicked)
    {
        foreach (var other in SortButtons ?? [])
        {
            if (other.Button.GameObject == clicked.Button.GameObject) continue;
            try
            {
                other.MakeInactive();
            }
            catch (Exception e)
            {
                // One faulty button must not keep the others from updating.
                Host.Log.Exception(e);
            }
        }
        // This must come before SortingField changes, because it compares with the previous field.
        // For a button with LowerIsBetter true, the first click on a new field gives true, a
        // second click flips it to false and a third back to true.
        InvertSorting = SortingField == clicked.SortingField ? !InvertSorting : clicked.LowerIsBetter;
        SortingField = clicked.SortingField;
        // Goes through the same path as a forward opening, so an override of Shown that fills the
        // list does so with the new sorting.
        Shown(false);
    }

    public override void Hidden()
    {
        base.Hidden();
        bool clear = ItemClearing switch
        {
            ItemClearing.OnBoth => true,
            ItemClearing.OnSubmittedOnly => WasSubmitted,
            ItemClearing.OnCancelledOnly => WasCancelled,
            _ => false,
        };
        // Clears under the configured root with clearAllChildren set. A screen hidden without ever
        // being initialised has no container and skips this.
        if (clear) MainContainer?.ClearItems(ContainerConfiguration.ListItemRoot, true, false);
    }
}
