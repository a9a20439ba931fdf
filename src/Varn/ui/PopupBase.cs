using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>
/// A screen shown over the current one: its panel slides up from below while a background dims what lies
/// behind, and slides back down when it closes. Open popups are stacked per host; only the topmost one takes
/// the back key, and the screen manager leaves the key alone while any popup is open.
/// </summary>
public abstract class PopupBase : ScreenBaseOverride
{
    public enum EscapeButtonAction
    {
        None = 0,
        BackButton = 1,
        SubmitButton = 2,
    }

    bool _slidIn;

    public Ease PopupEase { get; set; } = Ease.InOutBack;
    /// <summary>The panel that slides, by its anchors.</summary>
    public RectTransform? PopupRect { get; set; }
    /// <summary>The dimming layer behind the panel.</summary>
    public CanvasGroup? Background { get; set; }
    public Vector2 PopupOnAnchorMin { get; set; } = new(0f, 0.13f);
    public Vector2 PopupOnAnchorMax { get; set; } = new(1f, 0.845f);
    public Vector2 PopupOffAnchorMin { get; set; } = new(0f, -0.845f);
    public Vector2 PopupOffAnchorMax { get; set; } = new(1f, -0.13f);
    public float TransitionTime { get; set; } = 0.4f;
    public float OnAlpha { get; set; } = 0.7f;
    public float OffAlpha { get; set; }
    public EscapeButtonAction ActionOnEscape { get; set; } = EscapeButtonAction.BackButton;
    /// <summary>While set, takes the place of <see cref="ActionOnEscape"/>.</summary>
    public EscapeButtonAction? CustomBackAction { get; set; }

    /// <summary>Shown and not yet told to hide.</summary>
    public bool IsOpen => OpenPopups.For(Host).Contains(this);

    /// <summary>The popup that takes the back key now: the last one opened that is still open.</summary>
    public static PopupBase? Topmost(EngineHost host) => OpenPopups.For(host).Top;

    public override void Show(IPanelSubmitResult? result, IGUITheme? theme, bool isBackNav)
    {
        base.Show(result, theme, isBackNav);
        // A popup hidden by switching its canvas off stayed active, so activation did not slide it in.
        if (!_slidIn) OnBecameActive();
        OpenPopups.For(Host).Push(this);
        CachedTransform.SetAsLastSibling();
    }

    public override void Hide(bool wasBack)
    {
        // Leaving: a show before the slide-out ends must slide in again.
        _slidIn = false;
        OpenPopups.For(Host).Remove(this);
        base.Hide(wasBack);
        TogglePopup(false);
    }

    public override void Hidden()
    {
        _slidIn = false;
        OpenPopups.For(Host).Remove(this);
        base.Hidden();
    }

    /// <summary>Closes as back navigation; it neither marks the popup cancelled nor raises the cancel event.</summary>
    public override void CancelButtonClicked() => Hide(true);

    protected override void OnEnable()
    {
        base.OnEnable();
        OnBecameActive();
    }

    protected override void OnDestroy()
    {
        OpenPopups.For(Host).Remove(this);
        base.OnDestroy();
    }

    public virtual void OnBecameActive()
    {
        if (Background != null) Background.Alpha = OffAlpha;
        TogglePopup(true);
    }

    public virtual void TogglePopup(bool on)
    {
        if (on) _slidIn = true;
        if (PopupRect != null)
        {
            Tweens.Kill(PopupRect);
            if (on)
            {
                PopupRect.AnchorMin = PopupOffAnchorMin;
                PopupRect.AnchorMax = PopupOffAnchorMax;
            }
            PopupRect.AnchorMinTo(on ? PopupOnAnchorMin : PopupOffAnchorMin, TransitionTime).WithEase(PopupEase);
            var max = PopupRect.AnchorMaxTo(on ? PopupOnAnchorMax : PopupOffAnchorMax, TransitionTime).WithEase(PopupEase);
            if (!on) max.OnComplete(Hidden);
        }
        else if (!on)
        {
            Tweens.After(TransitionTime, Hidden, this);
        }
        if (Background != null)
        {
            Tweens.Kill(Background);
            var fade = Background.FadeTo(on ? OnAlpha : OffAlpha, TransitionTime);
            if (on) fade.OnComplete(() => Shown(false));
        }
        else if (on)
        {
            Tweens.After(TransitionTime, () => Shown(false), this);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!Host.Input.BackPressed || BackKeyClaim.IsClaimed(Host) || Topmost(Host) != this) return;
        // An open popup is modal: it takes the press even when its action is none, so nothing beneath reacts.
        BackKeyClaim.Claim(Host);
        var action = CustomBackAction ?? ActionOnEscape;
        var button = action switch
        {
            EscapeButtonAction.SubmitButton => SubmitButton,
            EscapeButtonAction.BackButton => BackButton,
            _ => null,
        };
        if (EngineObject.IsAlive(button)) button.OnClick.Invoke();
    }

    /// <summary>The host's open popups, oldest first.</summary>
    sealed class OpenPopups
    {
        readonly List<PopupBase> _list = new();

        public static OpenPopups For(EngineHost host) => host.GetService(static _ => new OpenPopups());

        public PopupBase? Top
        {
            get
            {
                for (int i = _list.Count - 1; i >= 0; i--)
                {
                    if (EngineObject.IsAlive(_list[i])) return _list[i];
                    _list.RemoveAt(i);
                }
                return null;
            }
        }

        public bool Contains(PopupBase p) => _list.Contains(p);

        public void Push(PopupBase p)
        {
            _list.Remove(p);
            _list.Add(p);
        }

        public void Remove(PopupBase p) => _list.Remove(p);
    }
}
