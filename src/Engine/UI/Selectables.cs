/*
 * Reduces interactability, pointer and selection flags to one state and plays a transition when
 * that state changes. Event handlers set a flag and call RefreshState; Update calls it too, which
 * picks up changes in the canvas groups above that raise no event here. Button, Toggle and Slider
 * build clicks, on/off values and dragging on top, checking IsInteractable before they act on the
 * pointer. Toggles register with their group while enabled, and the group switches them through
 * SetFromGroup, which does not call back into the group and so cannot loop. The slider sends its
 * value changes through Set, which clamps, redraws and then notifies.
 */
using System.Numerics;

namespace Engine.UI;

public enum SelectableTransition
{
    None,
    ColorTint,
    SpriteSwap,
    Scale,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Tints of a selectable's target graphic per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// Normal and any undefined state share the fallback arm.
    /// </summary>
    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Sprites of a sprite-swap transition; null keeps the image's own sprite.</summary>
public readonly record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled)
{
    /// <summary>
    /// Normal maps to null, which is how leaving a special state brings back the image's own
    /// sprite.
    /// </summary>
    public Sprite? For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}

/// <summary>Scales of a scale transition per state, reached over <see cref="Duration"/> seconds.</summary>
public readonly record struct ScaleBlock(float Normal, float Highlighted, float Pressed, float Selected, float Disabled, float Duration = 0.08f)
{
    public static ScaleBlock Default => new(1f, 1f, 0.94f, 1f, 1f);

    public float For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the controls the pointer works: an interactable flag (combined with the canvas groups above), a state
/// (normal, highlighted, pressed, selected, disabled) and a visual transition between states.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _pointerInside, _pointerDown, _hasSelection;
    SelectionState _state = SelectionState.Normal;
    /// <summary>
    /// False forces the next RefreshState to apply its state even if the state itself has not
    /// changed.
    /// </summary>
    bool _stateApplied;
    /// <summary>
    /// Scale values here are factors of _baseScale, not absolute scales.
    /// </summary>
    float _scaleTarget = 1f, _scaleFrom = 1f, _scaleElapsed, _scaleDuration;
    /// <summary>
    /// Captured once in Awake from whichever transform is the scale target then; with a base of 2,
    /// a pressed factor of 0.94 gives 1.88.
    /// </summary>
    Vector3 _baseScale = Vector3.One;
    bool _scaling;

    public bool Interactable
    {
        get => _interactable;
        // Refreshes at once, so code that reads CurrentSelectionState right after the change sees
        // the new state, provided Awake has run.
        set { if (_interactable != value) { _interactable = value; RefreshState(false); } }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public ScaleBlock ScaleState { get; set; } = ScaleBlock.Default;

    /// <summary>What a scale transition scales; the selectable's own transform when null.</summary>
    public Transform? ScaleTarget { get; set; }

    public Image? Image => TargetGraphic as Image;

    public RectTransform RectTransform => UIParts.RectOf(GameObject);

    public SelectionState CurrentSelectionState => _state;

    public bool IsPressed => _pointerDown && _pointerInside && IsInteractable();

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected override void Awake()
    {
        // A graphic assigned before Awake wins over the one on the same object.
        TargetGraphic ??= GetComponent<Graphic>();
        _baseScale = (ScaleTarget ?? Transform).LocalScale;
    }

    protected override void OnEnable()
    {
        // The visuals must be set again even when the computed state equals the stored one.
        _stateApplied = false;
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        // Up or exit events missed while disabled would otherwise leave the control looking held.
        // The selection flag is kept, so a control still selected shows that again when enabled.
        _pointerDown = _pointerInside = false;
        _state = SelectionState.Normal;
        // Bypasses RefreshState, which could compute Disabled or Highlighted here. It is instant
        // because a scale animation depends on Update to advance.
        ApplyState(true);
    }

    protected override void Update()
    {
        RefreshState(false);
        if (_scaling) StepScale();
    }

    /// <summary>
    /// The order is the priority: disabled beats pressed, pressed beats highlighted, highlighted
    /// beats selected. Holding the pointer down and sliding off the control drops Pressed, and
    /// sliding back on restores it, since the down flag survives until release.
    /// </summary>
    SelectionState ComputeState()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (_pointerDown && _pointerInside) return SelectionState.Pressed;
        if (_pointerInside) return SelectionState.Highlighted;
        if (_hasSelection) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    void RefreshState(bool instant)
    {
        // Before Awake the target graphic and base scale are not set up, so changes made that
        // early wait for OnEnable to show them.
        if (!IsAlive(this) || !Awoken) return;
        var s = ComputeState();
        if (s == _state && _stateApplied) return;
        _state = s;
        ApplyState(instant);
    }

    /// <summary>
    /// Drives only the visual chosen by Transition, then tells subclasses, which happens with
    /// transition None as well.
    /// </summary>
    void ApplyState(bool instant)
    {
        _stateApplied = true;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
                if (TargetGraphic != null && IsAlive(TargetGraphic))
                    TargetGraphic.CrossFadeColor(Colors.For(_state) * Colors.ColorMultiplier, instant ? 0f : Colors.FadeDuration, true, true);
                break;
            case SelectableTransition.SpriteSwap:
                if (TargetGraphic is Image img && IsAlive(img)) img.OverrideSprite = SpriteState.For(_state);
                break;
            case SelectableTransition.Scale:
                StartScale(ScaleState.For(_state), instant ? 0f : ScaleState.Duration);
                break;
        }
        OnSelectionStateChanged(_state, instant);
    }

    /// <summary>For subclasses with visuals of their own.</summary>
    protected virtual void OnSelectionStateChanged(SelectionState state, bool instant) { }

    void StartScale(float target, float duration)
    {
        var t = ScaleTarget ?? Transform;
        // Reads the present scale back as a factor of the base, so a transition interrupted
        // halfway goes on from where it is instead of jumping. Only X is sampled; a base X of zero
        // counts as factor 1 to avoid dividing by zero.
        float current = _baseScale.X != 0 ? t.LocalScale.X / _baseScale.X : 1f;
        _scaleFrom = current;
        _scaleTarget = target;
        _scaleElapsed = 0f;
        _scaleDuration = duration;
        _scaling = true;
        // An instant change lands in this call instead of waiting for the next Update.
        if (duration <= 0f) StepScale();
    }

    void StepScale()
    {
        _scaleElapsed += Host.Time.RealDeltaTime;
        // Zero duration goes straight to the end and avoids 0 / 0. Otherwise, 0.04 s into a 0.08 s
        // move from 1 to 0.94, k is 0.5 and the factor 0.97.
        float k = _scaleDuration <= 0f ? 1f : MathUtil.Clamp01(_scaleElapsed / _scaleDuration);
        float s = MathUtil.LerpUnclamped(_scaleFrom, _scaleTarget, k);
        (ScaleTarget ?? Transform).LocalScale = _baseScale * s;
        if (k >= 1f) _scaling = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A press counts only if the control was interactable at that moment, while a release
        // clears the flag regardless, so a control disabled during a press does not stay down.
        if (IsInteractable()) _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(PointerEventData? eventData)
    {
        _hasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(PointerEventData? eventData)
    {
        _hasSelection = false;
        RefreshState(false);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => UISystem.For(Host).Events.SetSelectedGameObject(GameObject);
}

/// <summary>Calls its click listeners when tapped while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Authored listeners first, then those added by code.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>
    /// Goes through Click, so pointer taps and calls from code pass the same checks.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button from code (the back key, for example): only when active and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }
}

public enum ToggleTransition
{
    None,
    Fade,
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. An inactive toggle only stores the
            // reference, and OnEnable registers it later. Joining while on switches the new
            // group's other toggles off, with their events.
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value != null && IsActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this, true);
            }
        }
    }

    /// <summary>Setting it raises <see cref="OnValueChanged"/> when the value changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Suppresses the events of the group's other toggles as well as this one's.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Applies the group's rules around the new value. The field is written first so AnyTogglesOn
    /// already sees it. With A on, B off and switching off not allowed, turning A off finds none
    /// on, so A goes back on and no event fires. Turning B on switches A off first, so A's event
    /// comes before B's. Both rules are skipped when the toggle or its group is inactive.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        bool before = _isOn;
        _isOn = value;
        if (_group != null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        // Compares with the value on entry, because the group rule may have put it back.
        if (notify && before != _isOn) OnValueChanged.Invoke(_isOn);
    }

    /// <summary>
    /// Used by the group only. It skips the group rules in Set, which could otherwise turn the last
    /// toggle straight back on.
    /// </summary>
    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        PlayEffect(ToggleTransition == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void PlayEffect(bool instant)
    {
        if (Graphic == null || !IsAlive(Graphic)) return;
        // An inactive toggle jumps to the final alpha instead of fading.
        Graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            // Registers on each enable because OnDisable unregisters. A toggle that arrives on
            // switches off those already registered, so among several, the last one enabled stays
            // on.
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, true);
        }
        // Brings the check mark in line with the value without a fade.
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        // While disabled the toggle keeps its value but no longer counts in the group's checks.
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }
}

/// <summary>Keeps at most one of its toggles on, and exactly one unless <see cref="AllowSwitchOff"/>.</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// Holds enabled toggles in the order they registered; that order decides which one is "first"
    /// below.
    /// </summary>
    readonly List<Toggle> _toggles = new();
    bool _allowSwitchOff;

    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        // Forbidding switch-off takes effect at once and may turn a toggle on, raising its event.
        set { _allowSwitchOff = value; if (!value) EnsureValidState(); }
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        // Both the Group setter and OnEnable may register the same toggle. Keeping one entry means
        // a single Remove takes it out completely.
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Expects the caller to have turned the given toggle on already; it only switches the others
    /// off.
    /// </summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on) _toggles[i].SetFromGroup(false, notify);
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>
    /// A lazy query over the live list: enabling or disabling a member inside the loop changes the
    /// list and makes the enumerator throw, so copy the result first in that case.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? FirstActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        // Calls SetFromGroup because IsOn would put the last toggle back on when switching off is
        // not allowed.
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].SetFromGroup(false, notify);
    }

    /// <summary>With switching off not allowed, turns the first toggle on when none is; with several on, keeps the first.</summary>
    public void EnsureValidState()
    {
        // With no toggles registered there is nothing to turn on, so an empty group is left as it
        // is.
        if (_toggles.Count == 0) return;
        if (!_allowSwitchOff && !AnyTogglesOn())
        {
            _toggles[0].SetFromGroup(true, true);
            return;
        }
        Toggle? first = null;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (!_toggles[i].IsOn) continue;
            if (first == null) first = _toggles[i];
            else _toggles[i].SetFromGroup(false, true);
        }
    }

    protected override void Start() => EnsureValidState();
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, shown by a fill rect and a handle, set by dragging.</summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    float _min, _max = 1f, _value;
    bool _wholeNumbers;
    SliderDirection _direction;
    RectTransform? _fillRect, _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// A range change re-clamps the value without an event. The explicit redraw is needed because
    /// the value may stay while its share of the range changes: 5 in 0..10 sits at 0.5, but in
    /// 0..20 at 0.25. Set the range before the value, since 5 assigned to a new 0..1 slider is
    /// stored as 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>Setting it raises <see cref="OnValueChanged"/> when the clamped value changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the position reads 0.
        get => MathUtil.Approximately(_min, _max) ? 0f : MathUtil.InverseLerp(_min, _max, _value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    /// <summary>
    /// 0 is X and 1 is Y, as SetAxis expects.
    /// </summary>
    int AxisIndex => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    float Clamp(float v)
    {
        // Ordering the bounds matters because Math.Clamp throws when the lower exceeds the upper,
        // which can happen briefly while the two are being set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Rounds halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    /// <summary>
    /// Compares after clamping, so dragging on beyond an end raises no further events. The visuals
    /// are updated before listeners run.
    /// </summary>
    void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Shows the value by anchors alone, so the parent's size does not matter. At 0.3 left to right
    /// the fill spans 0..0.3 and the handle sits at 0.3; right to left, the fill spans 0.7..1 and
    /// the handle sits at 0.7. Across the slider both stretch over the full 0..1, so anchors
    /// authored on these rects are overwritten.
    /// </summary>
    void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int axis = AxisIndex;
        if (_fillRect != null && IsAlive(_fillRect))
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (Reversed) SetAxis(ref amin, axis, 1f - nv);
            else SetAxis(ref amax, axis, nv);
            _fillRect.AnchorMin = amin;
            _fillRect.AnchorMax = amax;
        }
        if (_handleRect != null && IsAlive(_handleRect))
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float p = Reversed ? 1f - nv : nv;
            SetAxis(ref amin, axis, p);
            SetAxis(ref amax, axis, p);
            _handleRect.AnchorMin = amin;
            _handleRect.AnchorMax = amax;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        // Set returns early when the value is unchanged, so the redraw is done separately.
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press moves the value to the pointer right away, without waiting for a drag.
        if (IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, the handle follows from the first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    void UpdateDrag(PointerEventData e)
    {
        // The area is the rect the anchors refer to: the handle's parent, else the fill's parent,
        // else the slider itself.
        var area = (_handleRect?.Parent as RectTransform) ?? (_fillRect?.Parent as RectTransform) ?? RectTransform;
        if (!area.ScreenPointToLocal(e.Position, out var local)) return;
        var r = area.Rect;
        // Position along the area as a fraction: local X 50 in an area starting at -100 and 200
        // wide gives 0.75, which a reversed slider turns into 0.25. An area without size gives 0
        // instead of dividing by zero.
        float t = AxisIndex == 0
            ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f)
            : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f);
        t = MathUtil.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
