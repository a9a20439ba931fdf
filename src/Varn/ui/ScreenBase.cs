using Varn.Extensions;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>
/// A screen or popup. The screen manager drives its life: <see cref="Show"/> when it becomes current,
/// <see cref="Shown"/> when its in transition has ended, <see cref="Hide"/> when it starts to leave and
/// <see cref="Hidden"/> when its out transition has ended. Authored settings are set by the screen's template.
/// </summary>
public abstract class ScreenBase : UIBase, IPanelBase
{
    public const string EditModeSuffix = "_EDITMODE";
    public const string HiddenSuffix = " (hidden)";

    /// <summary>Remembers a scroll view's enabled flag while the screen comes in.</summary>
    public sealed class ScrollRectSetup
    {
        public ScrollRectSetup(ScrollRect rect)
        {
            Rect = rect;
            IsEnabled = rect.Enabled;
        }

        public ScrollRect Rect { get; }
        public bool IsEnabled { get; private set; }

        public void Pause()
        {
            IsEnabled = Rect.Enabled;
            Rect.Enabled = false;
        }

        public void Restore() => Rect.Enabled = IsEnabled;
    }

    float? _hiddenAt;
    string? _defaultName;
    bool _created;

    // ---- authored settings ----

    /// <summary>Back navigation may return here; when false the screen leaves the back stack once hidden.</summary>
    public bool SupportsGoingBackTo { get; set; } = true;
    /// <summary>Escape navigates back while this screen is current.</summary>
    public bool SupportsGoingBackFrom { get; set; } = true;
    /// <summary>The object survives hiding and is reused by the next show of its type.</summary>
    public bool SupportsCaching { get; set; } = true;
    /// <summary>With an own canvas, hiding switches the canvas and raycaster off instead of the object.</summary>
    public bool UseCanvasDisableIfPossible { get; set; } = true;
    public ScreenInTransitionMode InTransitionMode { get; set; } = ScreenInTransitionMode.Inherit;
    public ScreenInTransitionMode OutTransitionMode { get; set; } = ScreenInTransitionMode.Inherit;
    /// <summary>Every show opens the manager's loader until <see cref="IsLoaded"/> becomes true.</summary>
    public bool UseLoaderOnShow { get; set; }
    public Button? SubmitButton { get; set; }
    public Button? BackButton { get; set; }
    public List<Button> SubmitButtonAlternates { get; } = new();
    public List<Button> BackButtonAlternates { get; } = new();
    public DeviceOrientation Orientation { get; set; }
    public bool OverrideOrientation => Orientation != DeviceOrientation.Unset;
    public ScreenAnimationDirection TransitionAnimationDirection { get; set; } = ScreenAnimationDirection.FromRight;
    public CanvasGroup? PanelCanvasGroup { get; set; }
    public Canvas? Canvas { get; set; }
    public bool HasOwnCanvas => EngineObject.IsAlive(Canvas);
    public GraphicRaycaster? RayCaster { get; set; }
    public float FadeTime { get; set; } = 1.5f;
    public float FadeInDelay { get; set; } = 0.5f;
    public float FadeOutDelay { get; set; }
    public virtual float FadeDuration => FadeTime + FadeInDelay;
    /// <summary>The child the manager fits to the device's safe area.</summary>
    public RectTransform? SafeAreaParent { get; set; }
    public List<ScrollRectSetup> ScrollRects { get; } = new();
    /// <summary>Authored animations played by <see cref="Show"/> and paused by <see cref="Hidden"/>.</summary>
    public List<TweenAnimation> TweenAnimations { get; } = new();

    // ---- state ----

    public bool IsLoaded { get; set; }
    public bool WasCancelled { get; set; }
    public bool WasSubmitted { get; set; }
    public int ShowCount { get; private set; }
    public float SafeAreaTopOffset { get; set; }
    public float SafeAreaBottomOffset { get; set; }

    public event Action? Showing;
    public event Action? Hiding;
    public event Action? ScreenShown;
    public event Action? ScreenHidden;
    public event Action<ScreenBase>? ScreenSubmitted;
    public event Action<ScreenBase>? ScreenCancelled;

    public float HiddenDuration => _hiddenAt is { } at ? Host.Time.Time - at : 0f;
    public bool IsShowing => GameObject.ActiveInHierarchy;
    public bool IsInDebugMode => GameObject.Name.EndsWith(EditModeSuffix, StringComparison.Ordinal);
    public bool CanGoBack => ScreenManager?.CanGoBack ?? false;

    // ---- virtual operations ----

    public new virtual string Name => _defaultName ?? GetType().Name;
    public virtual float HideDelay => FadeOutDelay;
    public virtual float ShowDelay => 0f;

    /// <summary>One-time set-up; runs once, at creation.</summary>
    public virtual void Initialize() { }

    protected override void Awake()
    {
        base.Awake();
        if (_created) return;
        _created = true;
        // An editing copy is not a live screen.
        if (IsInDebugMode) return;
        _defaultName = GetType().Name;
        GameObject.Name = _defaultName;
        Initialize();
        BackButton?.OnClick.AddListener(CancelButtonClicked);
        SubmitButton?.OnClick.AddListener(SubmitButtonClicked);
        foreach (var b in BackButtonAlternates) b.OnClick.AddListener(CancelButtonClicked);
        foreach (var b in SubmitButtonAlternates) b.OnClick.AddListener(SubmitButtonClicked);
    }

    public virtual void SetActiveState(bool isActive)
    {
        if (!UseCanvasDisableIfPossible || !HasOwnCanvas)
        {
            GameObject.SetActive(isActive);
            return;
        }
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Canvas!.Enabled = isActive;
        if (EngineObject.IsAlive(RayCaster)) RayCaster.Enabled = isActive;
        GameObject.Name = isActive ? Name : Name + HiddenSuffix;
    }

    public virtual void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        foreach (var s in ScrollRects) s.Pause();
        foreach (var t in TweenAnimations) if (EngineObject.IsAlive(t)) t.Play();
        IsLoaded = false;
        WasCancelled = false;
        WasSubmitted = false;
        ShowCount++;
        SetActiveState(true);
        AdjustToTheme(theme);
        Showing?.Invoke();
        if (UseLoaderOnShow) ScreenManager?.ShowLoader(() => IsLoaded, false, 0.2f);
    }

    public virtual void Shown(bool isBackNav)
    {
        foreach (var s in ScrollRects) s.Restore();
        ScreenShown?.Invoke();
        _hiddenAt = null;
    }

    public virtual void Hide(bool wasBack) => RaiseHiding();

    protected void RaiseHiding() => Hiding?.Invoke();

    public virtual void Hidden()
    {
        foreach (var t in TweenAnimations) if (EngineObject.IsAlive(t)) t.Pause();
        _hiddenAt = Host.Time.Time;
        SetActiveState(false);
        ScreenHidden?.Invoke();
    }

    /// <summary>The result the next screen receives; none by default.</summary>
    public virtual IPanelSubmitResult? GetResult() => null;

    public virtual void SubmitButtonClicked()
    {
        WasSubmitted = true;
        ScreenSubmitted?.Invoke(this);
    }

    public virtual void CancelButtonClicked()
    {
        WasCancelled = true;
        ScreenCancelled?.Invoke(this);
    }

    /// <summary>Editor hook run before the screen's template is saved.</summary>
    public virtual void PrepareForTemplateSave() { }

    public virtual void FadeIn()
    {
        if (!EngineObject.IsAlive(PanelCanvasGroup)) return;
        PanelCanvasGroup.Alpha = 0f;
        PanelCanvasGroup.FadeTo(1f, FadeTime).WithDelay(FadeInDelay);
    }

    public virtual void FadeOut(Action? onComplete)
    {
        if (!EngineObject.IsAlive(PanelCanvasGroup))
        {
            onComplete?.Invoke();
            return;
        }
        PanelCanvasGroup.FadeTo(0f, FadeTime).WithDelay(FadeOutDelay).OnComplete(onComplete);
    }

    // ---- navigation shortcuts ----

    public T? NavigateTo<T>(IPanelSubmitResult? content = null) where T : ScreenBase => ScreenManager?.ShowScreen<T>(content);

    public T? ShowPopup<T>(IPanelSubmitResult? content = null) where T : PopupBase => ScreenManager?.ShowPopup<T>(content);

    /// <summary>A click on the button navigates to <typeparamref name="T"/>; the listener replaces earlier ones.</summary>
    public void AddNavigation<T>(Button button, IPanelSubmitResult? result = null) where T : ScreenBase =>
        button.SafeAddListener(() => NavigateTo<T>(result));

    public void NavigateBack() => ScreenManager?.NavigateBack();
}

/// <summary>Base of the game's screens: adds a mask reveal for screens that animate themselves.</summary>
public abstract class ScreenBaseOverride : ScreenBase
{
    static readonly Vector3 Closed = new(0.001f, 0.001f, 1f);
    static readonly Vector3 Open = new(2.5f, 2.5f, 1f);

    /// <summary>The object the reveal scales.</summary>
    public Transform? Mask { get; set; }
    /// <summary>Optional clipping component, switched on only while the mask scales.</summary>
    public Behaviour? MaskScript { get; set; }
    /// <summary>The darkening layer that fades out during the reveal.</summary>
    public Image? BlackerImage { get; set; }
    public float RevealDuration { get; set; } = 0.75f;
    public override float FadeDuration => RevealDuration;
    public Ease InEase { get; set; } = Ease.InSine;
    public Ease OutEase { get; set; } = Ease.OutSine;

    void SetMaskScript(bool on)
    {
        if (EngineObject.IsAlive(MaskScript)) MaskScript.Enabled = on;
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        if (InTransitionMode != ScreenInTransitionMode.PanelControlled) return;
        if (isBackNav)
        {
            if (Mask != null) Mask.LocalScale = Open;
            if (PanelCanvasGroup != null)
            {
                PanelCanvasGroup.Alpha = 0f;
                PanelCanvasGroup.FadeTo(1f, RevealDuration);
            }
        }
        else
        {
            if (PanelCanvasGroup != null) PanelCanvasGroup.Alpha = 1f;
            SetMaskScript(true);
            if (Mask != null)
            {
                Mask.LocalScale = Closed;
                Mask.ScaleTo(Open, RevealDuration).WithEase(InEase).OnComplete(() => SetMaskScript(false));
            }
        }
        if (BlackerImage != null)
        {
            BlackerImage.Color = BlackerImage.Color.WithAlpha(0.65f);
            BlackerImage.FadeTo(0f, RevealDuration);
        }
    }

    public override void Hide(bool wasBack)
    {
        RaiseHiding();
        if (OutTransitionMode != ScreenInTransitionMode.PanelControlled) return;
        PanelCanvasGroup?.FadeTo(0f, RevealDuration * 0.5f).WithDelay(RevealDuration * 0.5f);
        if (!wasBack) return;
        SetMaskScript(true);
        Mask?.ScaleTo(Closed, RevealDuration).WithEase(OutEase).OnComplete(() => SetMaskScript(false));
    }

    public override void Hidden()
    {
        base.Hidden();
        if (OutTransitionMode != ScreenInTransitionMode.PanelControlled) return;
        // The manager's wait can be shorter than the reveal: stop what still runs so the reset holds.
        if (Mask != null) Tweens.Kill(Mask);
        if (PanelCanvasGroup != null) Tweens.Kill(PanelCanvasGroup);
        if (BlackerImage != null) Tweens.Kill(BlackerImage);
        if (Mask != null) Mask.LocalScale = Closed;
        if (PanelCanvasGroup != null) PanelCanvasGroup.Alpha = 1f;
        if (BlackerImage != null) BlackerImage.Color = BlackerImage.Color.WithAlpha(0f);
    }
}
