/*
 * Scrolls by rewriting the content's anchored position while the viewport stays put. UpdateBounds
 * measures view and content as boxes in the view's local space, and the end offsets, normalized
 * position and change check all read those cached boxes, so it has to run again after a move and
 * before they are used. Drag and wheel handlers place the content directly. LateUpdate then
 * springs or coasts it when no drag is on, or samples a velocity from the drag, and finally
 * compares the result with the last snapshot to decide whether listeners are told.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content can move anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rect inside a viewport by dragging and by the wheel, with inertia after a flick and elastic
/// ends. <see cref="NormalizedPosition"/> is 0..1 on each axis (vertical: 1 at the top, 0 at the bottom); pulling
/// past an end gives values outside that range until the content springs back. The drag handlers are virtual so
/// list views can add gestures on top. Disabling the component stops scrolling.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? _content;
    RectTransform? _viewport;
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate; in between, the elastic spring is
    /// three times slower.
    /// </summary>
    bool _scrolling;
    /// <summary>
    /// Pointer in view space and content position, both taken at drag start; OnDrag works from this
    /// pair rather than from the previous event.
    /// </summary>
    Vector2 _pointerStartLocal;
    Vector2 _contentStartPosition;
    /// <summary>
    /// Boxes in the view's local space, valid only since the last UpdateBounds.
    /// </summary>
    Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    /// <summary>
    /// Snapshot from the last LateUpdate that saw a change; the position in it also serves to
    /// measure drag speed.
    /// </summary>
    Vector2 _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax, _prevPosition;
    bool _hasPrev;

    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; the scroll view's own rect when null.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>
    /// Turning an axis off stops drag, wheel, spring and coasting on it, but SetNormalizedPosition
    /// still moves it.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back from past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// Governs both sampling speed during a drag and coasting after it; the elastic spring runs
    /// either way.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Content speed in pixels per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Passes the normalized position. It is raised from LateUpdate and not from the setters, so
    /// several moves within one frame give one event.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform RectTransform => UIParts.RectOf(GameObject);

    /// <summary>
    /// A destroyed viewport counts as none, so measuring falls back to the component's own rect.
    /// </summary>
    protected RectTransform ViewRect => _viewport != null && IsAlive(_viewport) ? _viewport : RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    static float C(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void SetC(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// Hidden length below or left of the view, divided by all the hidden length. With a view of
    /// 0..100 and content of -50..250, that is 50 / 200 = 0.25. Content no larger than the view has
    /// nothing to divide by, so the answer is 1 or 0 depending on whether it starts before the view
    /// does.
    /// </summary>
    float Normalized(int axis)
    {
        float contentSize = C(_contentMax, axis) - C(_contentMin, axis);
        float viewSize = C(_viewMax, axis) - C(_viewMin, axis);
        if (contentSize <= viewSize + 0.001f) return C(_viewMin, axis) > C(_contentMin, axis) + 0.001f ? 1f : 0f;
        return (C(_viewMin, axis) - C(_contentMin, axis)) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverts Normalized: for a view of 0..100, content 300 long and value 0.25, the content's low
    /// edge must sit at 0 - 0.25 * 200 = -50. The value is not clamped. The view-space distance is
    /// added straight to the anchored position, which relies on the content's parent sharing the
    /// view's scale and orientation. Moves of 0.01 or less are ignored and leave the velocity
    /// alone; a real move zeroes it on this axis so coasting does not carry the content off again.
    /// </summary>
    protected void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null || !IsAlive(_content)) return;
        UpdateBounds();
        float hidden = (C(_contentMax, axis) - C(_contentMin, axis)) - (C(_viewMax, axis) - C(_viewMin, axis));
        float wantedMin = C(_viewMin, axis) - value * hidden;
        var pos = _content.AnchoredPosition;
        float newPos = C(pos, axis) + wantedMin - C(_contentMin, axis);
        if (MathF.Abs(C(pos, axis) - newPos) > 0.01f)
        {
            SetC(ref pos, axis, newPos);
            _content.AnchoredPosition = pos;
            SetC(ref _velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>Stops coasting at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewMin = vr.Min;
        _viewMax = vr.Max;
        if (_content == null || !IsAlive(_content))
        {
            // Without live content both boxes are equal, which yields zero offsets and a
            // normalized position of 0.
            _contentMin = _viewMin;
            _contentMax = _viewMax;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        // Inverted extremes, so the first corner replaces both. Taking min and max over all four
        // corners keeps the box right when the content is rotated or scaled.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view behaves as if it were as large, placed by its pivot.
        var viewSize = _viewMax - _viewMin;
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = _content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = C(viewSize, axis) - C(size, axis);
            if (excess <= 0) continue;
            // Grows the box away from the pivot. With a view 100 high and content at 0..60 with
            // pivot 1, the excess is 40, the centre drops from 30 to 10 and the box becomes
            // -40..60: the top edge holds and the padding goes below.
            SetC(ref center, axis, C(center, axis) - excess * (C(pivot, axis) - 0.5f));
            SetC(ref size, axis, C(viewSize, axis));
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    /// <summary>
    /// Gives the shift that would close a gap between content and view after a further move by
    /// delta, which has not been applied yet. If the left edge would land at 20 in a view starting
    /// at 0, X is -20. UpdateBounds pads small content to the view's size, so a gap shows at one
    /// end of an axis and not at both. Zero means no correction.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (Horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a damped one that approaches the view size without reaching it: 100
    /// past the end of a 100 view gives (1 - 1 / 1.55) * 100, about 35.5. A view without size
    /// returns the overshoot unchanged, avoiding a division by zero.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null) return;
        var current = _content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Drops speed left from an earlier flick, so the next drag's velocity blend starts from rest.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        ViewRect.ScreenPointToLocal(eventData.Position, out _pointerStartLocal);
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || _content == null) return;
        if (!ViewRect.ScreenPointToLocal(eventData.Position, out var local)) return;
        UpdateBounds();
        // Measured from the drag's start, so the damping applied below does not feed into the next
        // event and rounding does not pile up.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        // This puts the content exactly at its end; the elastic branch then gives back the damped
        // part. Pulled 100 past the end of a 100 view, it rests about 35.5 past.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = _viewMax - _viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The velocity is kept, and LateUpdate takes over with coasting or the spring once the flag is
    /// down.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // Wheel away from the user shows what is above: the content moves down.
        var delta = new Vector2(0f, -eventData.ScrollDelta.Y);
        // Only the wheel's Y is read. In a horizontal-only view its sign flips back: a step of 1
        // at sensitivity 60 moves content by -60 in Y, or by +60 in X here.
        if (Horizontal && !Vertical) delta = new Vector2(-delta.Y, 0f);
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Clamped content is stopped here; elastic content may pass its end and is pulled back in
        // LateUpdate.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        _scrolling = true;
        SetContentAnchoredPosition(position);
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content == null || !IsAlive(_content)) return;
        UpdateBounds();
        float dt = Host.Time.RealDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // SmoothDamp divides by dt, so a frame of zero length must not get in.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = C(_velocity, axis);
                if (MovementType == MovementType.Elastic && C(offset, axis) != 0)
                {
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    float p = C(position, axis);
                    SetC(ref position, axis, SmoothDamp(p, p + C(offset, axis), ref v, smooth, dt));
                    // Speeds under one pixel per second are cut to zero; pure decay would
                    // otherwise keep this block busy long after visible motion ends.
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power makes decay independent of frame rate: at 0.135, a speed of 1000
                    // falls to 135 after one second, whether in one step or in many.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    SetC(ref position, axis, C(position, axis) + v * dt);
                }
                else
                {
                    v = 0f;
                }
                SetC(ref _velocity, axis, v);
            }
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                // Trims the planned step before it is applied, so coasting ends flush with the
                // edge.
                position += CalculateOffset(position - _content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Needs the position of the previous frame, so it must come before the snapshot is
            // renewed below. The blend takes 10 * dt of the new speed, 16% at 0.016 s and all of
            // it from 0.1 s up; holding the pointer still therefore bleeds the flick away.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        var ap = _content.AnchoredPosition;
        // Compares boxes as well as position, so resizing the view or content also counts. The
        // first pass only records. The snapshot is stored before listeners run, so a listener that
        // moves the content causes another event next frame.
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin ||
            _contentMax != _prevContentMax || ap != _prevPosition)
        {
            bool notify = _hasPrev;
            _hasPrev = true;
            _prevViewMin = _viewMin; _prevViewMax = _viewMax;
            _prevContentMin = _contentMin; _prevContentMax = _contentMax;
            _prevPosition = ap;
            if (notify) OnValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
        }
        _scrolling = false;
    }

    /// <summary>A critically damped spring towards a target (stable for any frame length).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when the smoothing time is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side. Going from 0 to 10
        // with a result of 10.2 returns 10 and a velocity of 0, so the spring does not swing back.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
