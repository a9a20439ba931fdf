/*
 * Builds and maintains the row objects of a UI list from data items, using settings held in a
 * separate configuration object. CreateItems is the main path: it clears the old rows, then either
 * reports an empty list or removes the placeholder, makes or reuses a row per data item and puts
 * the rows in order. Objects are made through the Instantiate methods, which record them in
 * _containerObjects, and DestroyOwned refuses anything not recorded there. With caching on,
 * cleared rows are parked and found again by their data item; otherwise they are destroyed. Drag
 * states from the scroll view drive the spinner and raise the refresh events.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>Editor tooling over a list's configuration.</summary>
public interface IListContainer
{
    bool HasDivider { get; }
    bool HasAnyItem { get; }
    string? ItemType { get; }
    void InstantiateItem();
    void InstantiateDivider();
    void ClearItemsInEditor(Transform? root);
    void SaveFirstItem();
    bool HasChangesOnFirstItem { get; }
    Transform? GetFirstItem();
}

/// <summary>The authored settings of a list's item container.</summary>
public sealed class ItemContainerConfiguration : IListContainer
{
    /// <summary>
    /// Filled by the first probe that finds a row component and kept from then on.
    /// </summary>
    string? _itemType;

    public ItemClearing ItemClearing { get; set; } = ItemClearing.OnCancelledOnly;
    public Template? ListItemTemplate { get; set; }
    public Template? ListItemDivider { get; set; }
    public Transform? ListItemRoot { get; set; }
    public Image? RefreshSpinner { get; set; }
    /// <summary>When set, spinner feedback uses this group's alpha instead of the image's colour.</summary>
    public CanvasGroup? RefreshSpinnerGroup { get; set; }
    /// <summary>Its height is the room the scroll view gives the spinner while refreshing.</summary>
    public RectTransform? RefreshSpinnerSizeRect { get; set; }
    public Color RefreshReadyColor { get; set; } = Color.Clear;
    public Color RefreshPendingColor { get; set; } = Color.Clear;
    public RefreshableScrollRect? ScrollRect { get; set; }
    public bool CacheItems { get; set; }
    public Template? NoItemsTemplate { get; set; }
    public bool AutoShowNoItemsTemplate { get; set; }
    public float RefreshPendingAlpha { get; set; }
    public float RefreshReadyAlpha { get; set; }
    /// <summary>When set, a refresh lasts until it answers true.</summary>
    public Func<bool>? RefreshDelayFunction { get; set; }
    public bool AnimatePlaceholdersOnRemove { get; set; }

    public bool HasDivider => ListItemDivider != null;

    public bool HasAnyItem => ListItemRoot != null && ListItemRoot.GetComponentsInChildren<IListItem>(true).Length > 0;

    public string? ItemType
    {
        get
        {
            if (_itemType != null || ListItemTemplate == null) return _itemType;
            // The row type can only be read from a built object, so a temporary copy is made,
            // asked and destroyed. A template without an IListItem leaves the name null, and the
            // next read probes again.
            var probe = EngineObject.Instantiate(ListItemTemplate);
            _itemType = probe.GetComponent<IListItem>()?.GetType().Name;
            EngineObject.Destroy(probe);
            return _itemType;
        }
    }

    public void InstantiateItem() { }
    public void InstantiateDivider() { }

    public void ClearItemsInEditor(Transform? root)
    {
        root ??= ListItemRoot;
        if (root == null) return;
        foreach (var item in root.GetComponentsInChildren<IListItem>(true)) EngineObject.Destroy(item.ItemObject);
    }

    public void SaveFirstItem() { }
    public bool HasChangesOnFirstItem => false;

    public Transform? GetFirstItem()
    {
        if (ListItemRoot == null) return null;
        Transform? best = null;
        foreach (var item in ListItemRoot.GetComponentsInChildren<IListItem>(true))
        {
            var t = item.ItemObject.Transform;
            // The search order is not relied on; the row with the lowest sibling index wins, so
            // indices 3, 1 and 2 give the row at 1.
            if (best == null || t.GetSiblingIndex() < best.GetSiblingIndex()) best = t;
        }
        return best;
    }
}

/// <summary>
/// The rows of a list: one row object per data item, made from a row template and optionally pooled by data item
/// for reuse; dividers, a no-items placeholder, row selection and the spinner feedback of pull-to-refresh. It only
/// ever destroys objects it made itself.
/// </summary>
public class ItemContainer<TItemType, TDataType> : IListItemContainer<TItemType, TDataType>
    where TItemType : UIListItem<TDataType> where TDataType : notnull
{
    readonly ItemContainerConfiguration _configuration;
    Action<TItemType>? _configureCallback;
    /// <summary>
    /// Stays null until Items is first read; the checks in this class use the field directly, so
    /// that asking about rows does not create a list.
    /// </summary>
    List<TItemType>? _items;
    /// <summary>
    /// Null when caching is off, and the other methods test for that to choose between parking and
    /// destroying. A row keeps its entry while it is on the list, so finding one here does not mean
    /// that it is free.
    /// </summary>
    readonly Dictionary<TDataType, TItemType>? _itemPool;
    /// <summary>
    /// The key is an object made here; the value is the component it was made for, or its Transform
    /// when no type was asked for. ClearItems recognises placeholders by that value.
    /// </summary>
    readonly Dictionary<GameObject, object> _containerObjects = new();
    /// <summary>
    /// Placeholders whose hide animation is still running. They remain owned until it ends, and the
    /// removal code passes over them so that they are not hidden or destroyed twice.
    /// </summary>
    readonly HashSet<GameObject> _placeholdersLeaving = new();

    public ItemContainer(ItemContainerConfiguration configuration)
    {
        _configuration = configuration;
        var scroll = configuration.ScrollRect;
        // Pull-to-refresh is wired up only when there is a scroll view and something to show as a
        // spinner; without both, the container does not listen to drag states.
        if (scroll != null && (configuration.RefreshSpinner != null || configuration.RefreshSpinnerGroup != null))
        {
            scroll.Init(configuration.RefreshSpinnerSizeRect, configuration.RefreshDelayFunction);
            scroll.RefreshStateChanged += OnRefreshState;
            var spinner = configuration.RefreshSpinner;
            if (spinner != null) spinner.FadeTo(0f, 0.1f).OnComplete(() => spinner.GameObject.SetActive(false));
        }
        // Caching is decided once, here; changing CacheItems on the configuration later does not
        // create or drop the pool.
        if (configuration.CacheItems) _itemPool = new Dictionary<TDataType, TItemType>();
    }

    public ItemContainerConfiguration Configuration => _configuration;

    public event Action<ItemSelection<TItemType, TDataType>>? ItemSelected;
    public event Action? RefreshRequestConfirmed;
    public event Action<RefreshDragState>? RefreshStateChanged;
    public event Action<Transform?, bool>? NoItemsDetected;

    public List<TItemType> Items
    {
        get => _items ??= new List<TItemType>();
        set => _items = value;
    }

    public string? SortingField { get; set; }
    public bool InvertSorting { get; set; }
    public ItemSelection<TItemType, TDataType>? SelectedItem { get; set; }

    public ItemClearing ItemClearing => _configuration.ItemClearing;
    public Template? ListItemTemplate => _configuration.ListItemTemplate;
    public Template? ListItemDivider => _configuration.ListItemDivider;
    public Transform? ListItemRoot => _configuration.ListItemRoot;
    public Image? RefreshSpinner => _configuration.RefreshSpinner;
    public CanvasGroup? RefreshSpinnerGroup => _configuration.RefreshSpinnerGroup;
    public bool CacheItems => _configuration.CacheItems;
    public Color RefreshReadyColor => _configuration.RefreshReadyColor;
    public Color RefreshPendingColor => _configuration.RefreshPendingColor;
    public float RefreshReadyAlpha => _configuration.RefreshReadyAlpha;
    public float RefreshPendingAlpha => _configuration.RefreshPendingAlpha;
    public RefreshableScrollRect? ScrollRect => _configuration.ScrollRect;
    public bool HasAnyItems => _items != null && _items.Count > 0;

    /// <summary>Objects this container made and still owns.</summary>
    public int OwnedObjectCount => _containerObjects.Count;

    /// <summary>
    /// Set the callback before filling the list, as rows that already exist are not passed to it.
    /// It returns the container so that calls can be chained.
    /// </summary>
    public ItemContainer<TItemType, TDataType> ConfigureItem(Action<TItemType> callback)
    {
        _configureCallback = callback;
        return this;
    }

    Transform RootOr(Transform? itemRoot) =>
        itemRoot ?? _configuration.ListItemRoot ?? throw new InvalidOperationException("No row parent has been connected to the list.");

    Template TemplateOr(Template? template) =>
        template ?? _configuration.ListItemTemplate ?? throw new InvalidOperationException("No row template has been connected to the list.");

    // ---- filling ----

    public List<TItemType> CreateItems(IEnumerable<TDataType> dataItems, Template? template = null, bool appendItems = false,
        Transform? itemRoot = null, bool hasSharedItems = false)
    {
        var root = RootOr(itemRoot);
        // Must be read before ClearItems empties the list. Only rows directly under this root
        // count, so rows under another parent do not make it true.
        bool hadItemsBefore = _items != null && _items.Exists(r => r.Transform.Parent == root);
        var items = Items;
        // Copied before anything is cleared: a lazy sequence drawn from the present rows would
        // otherwise find them gone.
        var data = dataItems.ToArray();
        // The last argument decides how a placeholder leaves: with its animation when rows are on
        // their way, at once when the list stays empty.
        if (!appendItems) ClearItems(root, true, data.Length > 0 || hasSharedItems);
        var created = new List<TItemType>();
        if (data.Length == 0)
        {
            HandleNoItems(root, hadItemsBefore);
            return created;
        }
        // Needed even after ClearItems, which is not called when appending and does not look at
        // placeholders when caching is off.
        RemovePlaceHolder(root, _configuration.AnimatePlaceholdersOnRemove);
        var rowTemplate = TemplateOr(template);
        var last = data[^1];
        var comparer = EqualityComparer<TDataType>.Default;
        for (int i = 0; i < data.Length; i++)
        {
            var row = CreateItem(data[i], i, rowTemplate, root);
            created.Add(row);
            // The first row made for a data item keeps the entry. For the data A, A on an empty
            // list, row 1 is stored; the second A finds row 1 already in Items, gets a new row 2,
            // and TryAdd leaves row 1 in place.
            if (_itemPool != null) _itemPool.TryAdd(data[i], row);
            if (comparer.Equals(data[i], last)) row.ToggleDividers(true, false);
            // Added inside the loop because CreateItem looks in this list to tell whether a pooled
            // row is already taken.
            items.Add(row);
        }
        // Goes over the whole list, not just the new rows, since a reused row may sit anywhere
        // under its parent. With two old rows and three appended ones, the old rows get 0 and 1
        // and the new ones 2 to 4.
        for (int i = 0; i < items.Count; i++) items[i].Transform.SetSiblingIndex(i);
        return created;
    }

    /// <summary>
    /// Makes or reuses one row but does not add it to Items or the pool; CreateItems and
    /// UpdateItems add it to the list themselves.
    /// </summary>
    public TItemType CreateItem(TDataType dataItem, int itemIndex, Template? template = null, Transform? itemRoot = null)
    {
        var root = RootOr(itemRoot);
        TItemType row;
        // A pooled row is reused only when it is not on the list already: the same data twice makes two rows.
        if (TryGetFromPool(dataItem, out var pooled) && !(_items?.Contains(pooled) ?? false))
        {
            row = pooled;
            row.Resume(dataItem, root, itemIndex);
        }
        else
        {
            var go = Instantiate(TemplateOr(template));
            row = go.GetComponent<TItemType>() ?? throw new InvalidOperationException($"The row template has no {typeof(TItemType).Name}.");
            row.ParentScroller = _configuration.ScrollRect;
            go.Transform.SetParent(root, false);
            go.Name = dataItem.ToString() ?? "";
            row.Initialize(dataItem, itemIndex);
            // Done for new rows only. A reused row still has its click listener, and a second one
            // would select it twice per click.
            InitializeItem(row, dataItem);
        }
        // Runs for reused rows too, so the callback can meet the same row many times and must not
        // pile up listeners or children on it.
        _configureCallback?.Invoke(row);
        return row;
    }

    public void InitializeItem(TItemType row, TDataType dataItem)
    {
        if (EngineObject.IsAlive(row.SelectButton)) row.SelectButton.OnClick.AddListener(() => SelectItem(row));
    }

    public virtual void SelectItem(TItemType row)
    {
        // The data item is read at the moment of selection, not when the listener was added, so
        // the selection carries what the row holds now.
        var selection = new ItemSelection<TItemType, TDataType>(row, row.DataItem!);
        // Stored before the row and the subscribers are told, so a handler that reads SelectedItem
        // sees the new selection.
        SelectedItem = selection;
        row.Select();
        ItemSelected?.Invoke(selection);
    }

    /// <summary>
    /// Matches rows to data by equality, refreshes those found and creates those missing. Rows
    /// whose data is not in the sequence stay: with rows A and B and the data B, C, B is refreshed
    /// at index 0, C is created at index 1 and A is left alone.
    /// </summary>
    public void UpdateItems(IEnumerable<TDataType> dataItems, Template? template = null, Transform? itemRoot = null)
    {
        var comparer = EqualityComparer<TDataType>.Default;
        int i = 0;
        foreach (var data in dataItems)
        {
            var row = _items?.Find(r => comparer.Equals(r.DataItem!, data));
            if (row == null)
            {
                row = CreateItem(data, i, template, itemRoot);
                Items.Add(row);
            }
            UpdateItem(row, i);
            i++;
        }
    }

    public virtual void UpdateItem(TItemType row, int itemIndex) => row.RefreshContent(itemIndex);

    /// <summary>
    /// Clears the rows on the list whatever root is passed; the root only limits which placeholders
    /// are looked at.
    /// </summary>
    public void ClearItems(Transform? itemRoot = null, bool clearAllChildren = false, bool hasAnyItems = false)
    {
        var root = itemRoot ?? _configuration.ListItemRoot;
        if (_items != null)
        {
            foreach (var row in _items)
            {
                if (!EngineObject.IsAlive(row)) continue;
                // A parked row stays owned and keeps its pool entry, which is how CreateItem can
                // bring it back for the same data item.
                if (_itemPool != null) row.Pool();
                else DestroyOwned(row.GameObject);
            }
            _items.Clear();
        }
        if (!clearAllChildren || _itemPool == null) return;
        // Works on a copy because DestroyOwned removes entries from the dictionary during the
        // loop.
        foreach (var (go, part) in _containerObjects.ToArray())
        {
            if (part is not IContainerPlaceholder || !EngineObject.IsAlive(go) || go.Transform.Parent != root) continue;
            if (_placeholdersLeaving.Contains(go)) continue;
            if (hasAnyItems) RemovePlaceHolder(root, true);
            else DestroyOwned(go);
        }
    }

    /// <summary>
    /// The divider is owned by the container but is not a row, so it does not appear in Items.
    /// </summary>
    public ListPanelDividerItem InsertDivider(string message, Template? dividerTemplate = null, Transform? itemRoot = null)
    {
        // A panel built without its divider is a missing reference, and callers have always seen it as one.
#pragma warning disable CA2201
        var template = dividerTemplate ?? _configuration.ListItemDivider ??
                       throw new NullReferenceException("No divider template has been connected to the panel.");
#pragma warning restore CA2201
        var go = Instantiate(template);
        var divider = go.GetComponent<ListPanelDividerItem>() ??
                      throw new InvalidOperationException("The divider template has no ListPanelDividerItem.");
        divider.Initialize(message, this);
        go.Transform.SetParent(RootOr(itemRoot), false);
        return divider;
    }

    /// <summary>
    /// The row must have been made by this container; DestroyOwned throws for any other.
    /// </summary>
    public void RemoveItem(TItemType row)
    {
        _items?.Remove(row);
        // The entry is dropped only if it points to this very row. When two rows show equal data,
        // removing the one that is not pooled must leave the other's entry alone.
        if (_itemPool != null && row.DataItem is { } data && _itemPool.TryGetValue(data, out var pooled) && pooled == row)
            _itemPool.Remove(data);
        DestroyOwned(row.GameObject);
    }

    /// <summary>
    /// Returns true only for a row that is still alive. It does not check whether the row is on the
    /// list at present; CreateItem does that.
    /// </summary>
    public bool TryGetFromPool(TDataType id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TItemType? row)
    {
        row = null;
        if (_itemPool == null || !_itemPool.TryGetValue(id, out var found) || !EngineObject.IsAlive(found)) return false;
        row = found;
        return true;
    }

    // ---- objects the container owns ----

    public GameObject Instantiate(Template template)
    {
        var go = EngineObject.Instantiate(template);
        _containerObjects[go] = go.Transform;
        return go;
    }

    public T Instantiate<T>(Template template) where T : class
    {
        var go = EngineObject.Instantiate(template);
        var part = go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");
        _containerObjects[go] = part;
        return part;
    }

    public bool Owns(GameObject go) => _containerObjects.ContainsKey(go);

    void DestroyOwned(GameObject go)
    {
        // Removing the record is also the ownership check, so destroying the same object a second
        // time throws as well.
        if (!_containerObjects.Remove(go)) throw new InvalidOperationException("Trying to remove an object which does not belong to this container");
        _placeholdersLeaving.Remove(go);
        EngineObject.Destroy(go);
    }

    // ---- no items ----

    protected virtual void HandleNoItems(Transform? itemRoot, bool hadItemsBefore)
    {
        // Raised before the automatic placeholder is made, so subscribers run while it does not
        // exist yet.
        NoItemsDetected?.Invoke(itemRoot, hadItemsBefore);
        if (_configuration.AutoShowNoItemsTemplate && _configuration.NoItemsTemplate != null && itemRoot != null)
            MakePlaceholder(_configuration.NoItemsTemplate, itemRoot);
    }

    IContainerPlaceholder MakePlaceholder(Template template, Transform root)
    {
        var placeholder = Instantiate<IContainerPlaceholder>(template);
        var go = placeholder.PlaceholderObject;
        go.Name = "PlaceHolderIn-" + root.Name;
        go.Transform.SetParent(root, false);
        return placeholder;
    }

    /// <summary>
    /// Makes a new placeholder on each call and does not look for one already showing. The result
    /// is null when no template is configured or the placeholder has no component of the requested
    /// type.
    /// </summary>
    public T? ShowPlaceholder<T>(string? text, Transform? itemRoot = null, bool animate = false) where T : class, IContainerPlaceholder
    {
        if (_configuration.NoItemsTemplate == null) return null;
        var placeholder = MakePlaceholder(_configuration.NoItemsTemplate, RootOr(itemRoot));
        var typed = placeholder.PlaceholderObject.GetComponent<T>();
        typed?.Show(text, animate);
        return typed;
    }

    public void RemovePlaceHolder(Transform? itemRoot = null, bool animate = false)
    {
        var root = itemRoot ?? _configuration.ListItemRoot;
        if (root == null) return;
        IContainerPlaceholder? placeholder = null;
        foreach (var p in root.GetComponentsInChildren<IContainerPlaceholder>(true))
        {
            // One that is already leaving is not removed a second time.
            if (_placeholdersLeaving.Contains(p.PlaceholderObject)) continue;
            placeholder = p;
            break;
        }
        // A placeholder that was not made here, such as one placed in the scene by hand, is left
        // alone.
        if (placeholder == null || !Owns(placeholder.PlaceholderObject)) return;
        var go = placeholder.PlaceholderObject;
        if (animate && placeholder.AnimateWhenHiding)
        {
            // Marked before Hide is called, because Hide may call back at once; DestroyOwned then
            // clears the mark, and marking afterwards would leave a stale entry.
            _placeholdersLeaving.Add(go);
            placeholder.Hide(() =>
            {
                // Ownership is checked again because DestroyOwned throws for an object that is
                // already gone, for instance if the callback runs twice.
                if (Owns(go)) DestroyOwned(go);
            });
        }
        else
        {
            DestroyOwned(go);
        }
    }

    // ---- queries ----

    public int GetItemSiblingIndex(TDataType data)
    {
        var text = data.ToString();
        var row = _items?.Find(r => r.DataItem?.ToString() == text);
        return row != null ? row.Transform.GetSiblingIndex() : int.MaxValue;
    }

    public bool ContainsItem(TDataType data)
    {
        var comparer = EqualityComparer<TDataType>.Default;
        return _items != null && _items.Exists(r => comparer.Equals(r.DataItem!, data));
    }

    public Vector3? GetPositionIfPresent(TDataType data)
    {
        var text = data.ToString();
        var row = _items?.Find(r => r.DataItem?.ToString() == text);
        return row?.Transform.Position;
    }

    // ---- refresh ----

    public virtual void RefreshItems() => RefreshRequestConfirmed?.Invoke();

    /// <summary>
    /// Where both a group and an image are configured, the fades go to the group and the image's
    /// colour is left alone.
    /// </summary>
    void OnRefreshState(RefreshDragState state)
    {
        var group = _configuration.RefreshSpinnerGroup;
        var image = _configuration.RefreshSpinner;
        switch (state)
        {
            case RefreshDragState.RefreshInitialized:
                if (group != null) group.FadeTo(_configuration.RefreshPendingAlpha, 0.5f);
                else if (image != null)
                {
                    // The image is switched off at the end of each fade-out, so it has to be
                    // active again before its colour can show.
                    image.GameObject.SetActive(true);
                    image.ColorTo(_configuration.RefreshPendingColor, 0.5f);
                }
                break;
            case RefreshDragState.RefreshReady:
                if (group != null)
                {
                    // Stops the slower fade to the pending look, which may still be running and
                    // would compete with this one.
                    Tweens.Kill(group);
                    group.FadeTo(_configuration.RefreshReadyAlpha, 0.25f);
                }
                else if (image != null)
                {
                    Tweens.Kill(image);
                    image.ColorTo(_configuration.RefreshReadyColor, 0.25f);
                }
                break;
            case RefreshDragState.Refreshing:
                RefreshItems();
                // Without a delay function nothing holds the refresh open, so the spinner goes at
                // once. With one, it stays until Done, Cancelled or Disabled arrives.
                if (_configuration.RefreshDelayFunction == null) HideSpinner(group, image);
                break;
            case RefreshDragState.Cancelled:
            case RefreshDragState.Done:
            case RefreshDragState.Disabled:
                HideSpinner(group, image);
                break;
        }
        // Subscribers are told last, after the spinner has been set going and, for Refreshing,
        // after RefreshRequestConfirmed has been raised.
        RefreshStateChanged?.Invoke(state);
    }

    static void HideSpinner(CanvasGroup? group, Image? image)
    {
        if (group != null)
        {
            Tweens.Kill(group);
            group.FadeTo(0f, 0.2f).OnComplete(() =>
            {
                // The list may be destroyed during the 0.2-second fade, so the image is checked
                // when the fade ends and not when it starts.
                if (EngineObject.IsAlive(image)) image.GameObject.SetActive(false);
            });
        }
        else if (image != null)
        {
            Tweens.Kill(image);
            image.FadeTo(0f, 0.2f).OnComplete(() =>
            {
                if (EngineObject.IsAlive(image)) image.GameObject.SetActive(false);
            });
        }
    }
}
