namespace Engine.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
    Select,
    Deselect,
}

/// <summary>
/// Pointer events of its object handed to listener entries, one entry per event type. Entries can be added and
/// removed while the game runs (steering pads, hold buttons). Note that it takes every kind of event, so a trigger
/// inside a scroll view takes the drags the scroll view would otherwise get.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    public sealed class Entry
    {
        public Entry(EventTriggerType eventId) => EventId = eventId;
        public EventTriggerType EventId { get; }
        public UIEvent<PointerEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a listener for an event type, creating its entry when needed; returns the entry.</summary>
    public Entry AddListener(EventTriggerType type, Action<PointerEventData> call)
    {
        var entry = Triggers.Find(e => e.EventId == type);
        if (entry == null)
        {
            entry = new Entry(type);
            Triggers.Add(entry);
        }
        entry.Callback.AddListener(call);
        return entry;
    }

    /// <summary>Removes every entry of an event type.</summary>
    public int RemoveEntries(EventTriggerType type) => Triggers.RemoveAll(e => e.EventId == type);

    void Run(EventTriggerType type, PointerEventData? data)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) Triggers[i].Callback.Invoke(data ?? UISystem.For(Host).Events.Pointer);
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public void OnSelect(PointerEventData? eventData) => Run(EventTriggerType.Select, eventData);
    public void OnDeselect(PointerEventData? eventData) => Run(EventTriggerType.Deselect, eventData);
}
