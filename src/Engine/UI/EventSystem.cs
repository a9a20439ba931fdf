using System.Numerics;
using Engine.Hosting;

namespace Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>The state of the one pointer as the event system sees it; handed to every handler (one instance, reused).</summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }

    /// <summary>Virtual-screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame; positive y is away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    public GameObject? PointerPressRaycast { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (a down or click handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that takes drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>Objects under the pointer, from the hit up to where the hover started.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>
/// Turns the host's pointer into UI events. The topmost hit graphic (see <see cref="UISystem.Raycast"/>) gets
/// enter, exit, down, up, click, drag and scroll events; each goes to the first object from the hit upwards that
/// has a handler for it, and to every handler on that object. A drag goes to the drag handler found at the press,
/// once the pointer moved past <see cref="DragThreshold"/>; then the press gets its up event and no click.
/// </summary>
public sealed class EventSystem
{
    readonly EngineHost _host;
    readonly UISystem _ui;
    readonly PointerEventData _data;
    readonly List<List<Component>> _scratch = new();
    readonly List<GameObject> _chain = new();
    int _depth;
    GameObject? _selected;
    bool _pressOverUI;
    bool _releasedThisFrame;
    bool _hasPointer;
    // The last hit of a still pointer and the collection it was found in.
    Graphic? _stillHit;
    int _stillCollect = -1;

    internal EventSystem(EngineHost host, UISystem ui)
    {
        _host = host;
        _ui = ui;
        _data = new PointerEventData(this);
    }

    /// <summary>The event system of the current host.</summary>
    public static EventSystem Current => UISystem.Current.Events;

    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public PointerEventData Pointer => _data;

    public GameObject? CurrentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Whether the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUI => EngineObject.IsAlive(_data.PointerEnter) && _data.PointerEnter.ActiveInHierarchy;

    /// <summary>Same as <see cref="IsPointerOverUI"/>.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverUI;

    /// <summary>
    /// True while a press that began on the UI is held, and in the frame it is released: world input should
    /// ignore the pointer then, so one tap never acts on both.
    /// </summary>
    public bool PointerCapturedByUI => _pressOverUI && (_host.Input.PointerHeld || _releasedThisFrame);

    public void SetSelectedGameObject(GameObject? go)
    {
        var old = CurrentSelectedGameObject;
        if (old == go) return;
        _selected = go;
        if (old != null) Execute<IDeselectHandler>(old, Handlers.Deselect);
        if (go != null) Execute<ISelectHandler>(go, Handlers.Select);
    }

    internal void Process()
    {
        if (!Enabled) return;
        var input = _host.Input;
        if (_releasedThisFrame) { _releasedThisFrame = false; _pressOverUI = false; }
        bool moved = input.PointerDown || input.PointerUp || input.PointerDelta != Vector2.Zero || input.ScrollDelta != 0f;
        bool activity = moved || (input.PointerHeld && _data.PointerDrag != null);
        if (!activity && !_hasPointer) return;
        _hasPointer = true;
        _data.Reset();
        // When the pointer moves or changes the canvases are brought up to date first; a still pointer, held or
        // not, is checked against what was drawn last frame, so a popup opening under it still gets its enter event.
        if (moved) _ui.ForceUpdateCanvases();
        var hit = StillPointerHit(moved, input.PointerPosition)?.GameObject;
        _data.Position = input.PointerPosition;
        _data.Delta = input.PointerDelta;
        _data.PointerCurrentRaycast = hit;
        _data.ScrollDelta = new Vector2(0f, input.ScrollDelta);

        if (input.PointerDown) Press(hit);
        HandleEnterExit(hit);
        if ((input.PointerHeld || input.PointerUp) && _data.PointerDrag != null) Drag(input.PointerDown);
        if (input.PointerUp) Release(hit);
        if (input.ScrollDelta != 0f)
        {
            var h = GetEventHandler<IScrollHandler>(hit);
            if (h != null) Execute<IScrollHandler>(h, Handlers.Scroll);
        }
    }

    // Until the graphics are collected again (each drawn frame, or with pointer activity) a still pointer finds
    // what it found before, unless that graphic has gone: a headless host that skips drawing skips the raycast too.
    Graphic? StillPointerHit(bool moved, Vector2 position)
    {
        if (!moved && _stillCollect == _ui.CollectCount && (_stillHit == null || UISystem.Takes(_stillHit, position))) return _stillHit;
        _stillHit = _ui.Raycast(position);
        _stillCollect = _ui.CollectCount;
        return _stillHit;
    }

    void Press(GameObject? hit)
    {
        _data.EligibleForClick = true;
        _data.Delta = Vector2.Zero;
        _data.Dragging = false;
        _data.PressPosition = _data.Position;
        _data.PointerPressRaycast = hit;
        _pressOverUI = hit != null;
        SetSelectedGameObject(GetEventHandler<ISelectHandler>(hit));
        HandleEnterExit(hit);
        var pressed = ExecuteHierarchy<IPointerDownHandler>(hit, Handlers.Down) ?? GetEventHandler<IPointerClickHandler>(hit);
        float now = _host.Time.RealtimeSinceStartup;
        _data.ClickCount = pressed != null && pressed == _data.PointerPress && now - _data.ClickTime < 0.3f ? _data.ClickCount + 1 : 1;
        _data.ClickTime = now;
        _data.PointerPress = pressed;
        _data.RawPointerPress = hit;
        _data.PointerDrag = GetEventHandler<IDragHandler>(hit);
        if (_data.PointerDrag != null) Execute<IInitializePotentialDragHandler>(_data.PointerDrag, Handlers.InitDrag);
    }

    void Drag(bool pressedThisFrame)
    {
        var drag = _data.PointerDrag;
        if (drag == null || !EngineObject.IsAlive(drag)) return;
        if (!_data.Dragging)
        {
            bool past = !_data.UseDragThreshold || (_data.Position - _data.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!past || pressedThisFrame && _data.UseDragThreshold) return;
            Execute<IBeginDragHandler>(drag, Handlers.BeginDrag);
            _data.Dragging = true;
        }
        if (_data.Delta == Vector2.Zero) return;
        if (_data.PointerPress != null && _data.PointerPress != drag)
        {
            Execute<IPointerUpHandler>(_data.PointerPress, Handlers.Up);
            _data.EligibleForClick = false;
            _data.PointerPress = null;
            _data.RawPointerPress = null;
        }
        Execute<IDragHandler>(drag, Handlers.Drag);
    }

    void Release(GameObject? hit)
    {
        var press = _data.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, Handlers.Up);
        var clickHandler = GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press == clickHandler && _data.EligibleForClick) Execute<IPointerClickHandler>(press, Handlers.Click);
        if (_data.PointerDrag != null && _data.Dragging) Execute<IEndDragHandler>(_data.PointerDrag, Handlers.EndDrag);
        _data.PointerPress = null;
        _data.RawPointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _data.EligibleForClick = false;
        _releasedThisFrame = true;
        HandleEnterExit(hit);
    }

    void HandleEnterExit(GameObject? newEnter)
    {
        var hovered = _data.Hovered;
        var old = _data.PointerEnter;
        if (old != null && !EngineObject.IsAlive(old)) old = null;
        if (newEnter == null || old == null)
        {
            for (int i = 0; i < hovered.Count; i++)
                if (EngineObject.IsAlive(hovered[i])) Execute<IPointerExitHandler>(hovered[i], Handlers.Exit);
            hovered.Clear();
            _data.PointerEnter = null;
            if (newEnter == null) return;
        }
        else if (old == newEnter)
        {
            return;
        }
        GameObject? common = null;
        if (old != null)
        {
            for (var t = old.Transform; t != null && common == null; t = t.Parent)
                if (newEnter.Transform.IsChildOf(t)) common = t.GameObject;
            for (var t = old.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                Execute<IPointerExitHandler>(t.GameObject, Handlers.Exit);
                hovered.Remove(t.GameObject);
            }
        }
        _data.PointerEnter = newEnter;
        _chain.Clear();
        for (var t = newEnter.Transform; t != null && t.GameObject != common; t = t.Parent) _chain.Add(t.GameObject);
        for (int i = 0; i < _chain.Count; i++)
        {
            Execute<IPointerEnterHandler>(_chain[i], Handlers.Enter);
            hovered.Add(_chain[i]);
        }
        _chain.Clear();
    }

    /// <summary>The first object from <paramref name="go"/> upwards with an enabled handler of that kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(go);
        if (h != null) Execute(h, call);
        return h;
    }

    /// <summary>Calls every enabled handler of that kind on the object; false when it had none.</summary>
    public bool Execute<T>(GameObject go, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(go) || !go.ActiveInHierarchy) return false;
        if (_depth >= _scratch.Count) _scratch.Add(new List<Component>(4));
        var list = _scratch[_depth++];
        list.Clear();
        try
        {
            var comps = go.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) list.Add(c);
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].IsDestroyed) continue;
                try { call((T)(object)list[i], _data); }
                catch (Exception e) { _host.LogException(e); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            _depth--;
        }
    }

    static class Handlers
    {
        public static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, d) => h.OnPointerEnter(d);
        public static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, d) => h.OnPointerExit(d);
        public static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
        public static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
        public static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
        public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDrag = static (h, d) => h.OnInitializePotentialDrag(d);
        public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
        public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
        public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
        public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
        public static readonly Action<ISelectHandler, PointerEventData> Select = static (h, d) => h.OnSelect(d);
        public static readonly Action<IDeselectHandler, PointerEventData> Deselect = static (h, d) => h.OnDeselect(d);
    }
}
