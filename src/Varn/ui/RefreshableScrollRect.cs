using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

public enum RefreshDragState
{
    Disabled = -1,
    Idle = 0,
    /// <summary>Pulled far enough to show the spinner.</summary>
    RefreshInitialized = 1,
    /// <summary>Pulled far enough that letting go refreshes.</summary>
    RefreshReady = 2,
    Refreshing = 3,
    Cancelled = 4,
    Done = 5,
}

/// <summary>
/// The vertical scroll view of list panels, with pull-to-refresh: pulled down at its top by a large enough
/// part of the screen height and let go, it requests a refresh, makes room for a spinner above the content while
/// the refresh runs and takes the room back when the done check answers true.
/// </summary>
public class RefreshableScrollRect : ScrollRect
{
    const float TopThreshold = 0.98f;
    const float VeryTop = 0.999f;

    Vector2? _dragStart;
    float _refreshDeltaSizeChange;
    Func<bool>? _checkIfDoneCallback;
    bool _isWaiting;
    RectTransform? _rect;

    public RefreshableScrollRect()
    {
        Horizontal = false;
    }

    /// <summary>Pull, as a fraction of the screen height, beyond which the spinner shows.</summary>
    public float MinMoveForDragInit { get; set; } = 0.15f;
    /// <summary>Pull beyond which letting go refreshes.</summary>
    public float MinMoveForReleaseInit { get; set; } = 0.3f;
    public float MinimumLoadingTime { get; set; } = 0.5f;
    public float FakeLoadTime { get; set; } = -1f;
    public float ScrollToTopDuration { get; set; } = 1f;
    public Ease ScrollToTopEase { get; set; } = Ease.InOutCubic;
    public float ScrollToTopDelay { get; set; }
    public int ScrollToTopLoops { get; set; } = 1;

    public RefreshDragState CurrentState { get; set; } = RefreshDragState.Idle;
    public float VerticalDragPercentage { get; set; }
    public bool IsWaiting => _isWaiting;
    public float RefreshDeltaSizeChange => _refreshDeltaSizeChange;

    public event Action<RefreshDragState>? RefreshStateChanged;

    bool IsAtTop => VerticalNormalizedPosition > TopThreshold;

    bool Following => !_isWaiting && CurrentState != RefreshDragState.Disabled && IsAtTop;

    public void Init(RectTransform? spinnerSizeRect, Func<bool>? checkIfDone)
    {
        _rect = RectTransform;
        _checkIfDoneCallback = checkIfDone;
        _refreshDeltaSizeChange = spinnerSizeRect != null ? spinnerSizeRect.Rect.Height : 0f;
    }

    public bool CanRefresh
    {
        get => CurrentState != RefreshDragState.Disabled && IsAtTop;
        set
        {
            if (!value && CurrentState != RefreshDragState.Disabled) RefreshStateChanged?.Invoke(RefreshDragState.Disabled);
            CurrentState = value ? RefreshDragState.Idle : RefreshDragState.Disabled;
        }
    }

    public bool RefreshIsReady => !_isWaiting && CurrentState != RefreshDragState.Disabled && IsAtTop;

    public void Refresh() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public TweenHandle TweenToTop() =>
        Tweens.To(this, static s => s.NormalizedPosition, static (s, v) => s.NormalizedPosition = v, new Vector2(0f, 1f), ScrollToTopDuration)
            .WithEase(ScrollToTopEase).WithDelay(ScrollToTopDelay).Repeat(ScrollToTopLoops);

    public void ScrollToBottom() => NormalizedPosition = Vector2.Zero;

    public void ScrollToTop() { }

    protected virtual void HandleStateChanged(RefreshDragState newState, RefreshDragState oldState) { }

    float PullOf(PointerEventData data) =>
        _dragStart is { } start ? (start.Y - data.Position.Y) / UISystem.For(Host).ScreenHeight : 0f;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (!Following) return;
        CurrentState = RefreshDragState.Idle;
        // A drag that begins below the very top cannot refresh.
        _dragStart = VerticalNormalizedPosition >= VeryTop ? eventData.Position : null;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (!Following || _dragStart == null) return;
        float f = PullOf(eventData);
        VerticalDragPercentage = f;
        if (f < MinMoveForDragInit)
        {
            if (CurrentState == RefreshDragState.RefreshInitialized) SendState(RefreshDragState.Cancelled);
        }
        else if (f > MinMoveForDragInit && f < MinMoveForReleaseInit) SendState(RefreshDragState.RefreshInitialized);
        else if (f > MinMoveForReleaseInit) SendState(RefreshDragState.RefreshReady);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!Following || _dragStart == null) return;
        float f = PullOf(eventData);
        VerticalDragPercentage = 0f;
        _dragStart = null;
        if (f > MinMoveForReleaseInit)
        {
            SendState(RefreshDragState.Refreshing);
            if (_checkIfDoneCallback != null) StartTask(WaitForRefreshDone());
        }
        else
        {
            SendState(RefreshDragState.Cancelled);
        }
    }

    void SendState(RefreshDragState state)
    {
        if (_isWaiting || CurrentState == RefreshDragState.Disabled || !IsAtTop || state == CurrentState) return;
        ChangeState(state);
    }

    void ChangeState(RefreshDragState state)
    {
        var old = CurrentState;
        CurrentState = state;
        RefreshStateChanged?.Invoke(state);
        HandleStateChanged(state, old);
    }

    protected IEnumerator WaitForRefreshDone()
    {
        _isWaiting = true;
        var rect = _rect ?? RectTransform;
        var size = rect.SizeDelta;
        rect.SizeDeltaTo(size - new Vector2(0f, _refreshDeltaSizeChange), 0.2f);
        while (_checkIfDoneCallback != null && !_checkIfDoneCallback()) yield return null;
        rect.SizeDeltaTo(size, 0.2f);
        _isWaiting = false;
        // The end of a refresh always reaches the spinner, even when the list has been scrolled away from the top
        // meanwhile; only a gesture switched off in between keeps its state.
        if (CurrentState != RefreshDragState.Disabled) ChangeState(RefreshDragState.Done);
    }
}
