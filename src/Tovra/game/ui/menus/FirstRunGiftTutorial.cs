/*
 * Plays a timed hint over the menu and leads the player on to the gift screen. Init makes the
 * parts invisible, then starts delayed tweens that bring in the background, the popup with the
 * gift button, and last the arrow. The end of the arrow's fade unlocks the gift button, whose tap
 * runs Close. Close uses the screen manager stored by Init to show the gift panel while the parts
 * fade out.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The main menu's first-run hint after the tutorial stage: it dims the menu, points at the gift button and leads to
/// the gift hub. The gift button takes a tap only once the arrow has faded in, 3.7 s after <see cref="Init"/>.
/// </summary>
public class FirstRunGiftTutorial : VarnBase
{
    static readonly Vector3 Hidden = Vector3.Zero;
    static readonly Vector3 Tiny = new(0.001f, 0.001f, 0.001f);

    public CanvasGroup? WelcomePopupCanvasGroup { get; set; }
    public RectTransform? WelcomePopupRectTransform { get; set; }
    public CanvasGroup? Background { get; set; }
    public Image? ArrowImage { get; set; }
    public Image? GiftImage { get; set; }
    public Button? GiftButton { get; set; }

    TovraScreenManager? _screenManager;

    public void Init(TovraScreenManager screenManager)
    {
        _screenManager = screenManager;
        GameObject.SetActive(true);
        if (GiftButton != null)
        {
            GiftButton.Interactable = false;
            GiftButton.SafeAddListenerWithTap(Close);
        }
        // The start values are set at once because the tweens below wait 2 s or more; parts left
        // visible would otherwise show during that wait.
        if (Background != null) Background.Alpha = 0f;
        if (ArrowImage != null) ArrowImage.Color = ArrowImage.Color.WithAlpha(0f);
        if (GiftButton != null) GiftButton.Transform.LocalScale = Hidden;
        if (WelcomePopupRectTransform != null) WelcomePopupRectTransform.LocalScale = Tiny;
        if (WelcomePopupCanvasGroup != null) WelcomePopupCanvasGroup.Alpha = 0f;

        var curve = screenManager.ButtonAnimationCurve;
        Background?.FadeTo(1f, 0.5f).WithDelay(2f);
        // The button's growth ends at 2.2 + 0.75 = 2.95 s, but it stays locked until this
        // callback, so changing the arrow's timing moves the unlock too.
        ArrowImage?.FadeTo(1f, 0.5f).WithDelay(3.2f).OnComplete(() =>
        {
            if (GiftButton != null) GiftButton.Interactable = true;
        });
        GiftButton?.Transform.ScaleTo(Vector3.One, 0.75f).WithDelay(2.2f).WithEase(curve);
        WelcomePopupCanvasGroup?.FadeTo(1f, 0.8f).WithDelay(2.2f);
        WelcomePopupRectTransform?.ScaleTo(Vector3.One, 0.75f).WithEase(curve).WithDelay(2.2f);
    }

    void Close()
    {
        // Locked first, so a second tap during the 0.3 s fade cannot open the gift screen again.
        if (GiftButton != null)
        {
            GiftButton.Interactable = false;
            GiftButton.Transform.ScaleTo(Hidden, 0.3f);
        }
        WelcomePopupCanvasGroup?.FadeTo(0f, 0.3f);
        ArrowImage?.FadeTo(0f, 0.3f);
        Background?.FadeTo(0f, 0.3f);
        _screenManager?.ShowScreen<GiftPanel>();
    }
}
