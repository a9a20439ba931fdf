using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>Tween shortcuts the screens need, with static accessors so they allocate no closures.</summary>
internal static class UITweenHelpers
{
    public static TweenHandle FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    public static TweenHandle FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(graphic, static g => g.Color.A, static (g, a) => g.Color = g.Color.WithAlpha(a), alpha, duration);

    public static TweenHandle ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.To(graphic, static g => g.Color, static (g, c) => g.Color = c, color, duration);

    public static TweenHandle AnchorMinTo(this RectTransform rt, Vector2 value, float duration) =>
        Tweens.To(rt, static r => r.AnchorMin, static (r, v) => r.AnchorMin = v, value, duration);

    public static TweenHandle AnchorMaxTo(this RectTransform rt, Vector2 value, float duration) =>
        Tweens.To(rt, static r => r.AnchorMax, static (r, v) => r.AnchorMax = v, value, duration);

    public static TweenHandle SizeTo(this RectTransform rt, Vector2 value, float duration) =>
        Tweens.To(rt, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, value, duration);

    /// <summary>The local x, snapped to whole units at every step.</summary>
    public static TweenHandle LocalMoveXSnapped(this Transform t, float x, float duration) =>
        Tweens.To(t, static tr => tr.LocalPosition.X,
            static (tr, v) => tr.LocalPosition = tr.LocalPosition with { X = MathF.Round(v) }, x, duration);

    public static void SetLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };

    /// <summary>Makes <paramref name="call"/> the button's only code-added click listener.</summary>
    // Written here until the shared UI extensions carry a helper for it.
    public static void ReplaceClickListener(this Button button, Action call)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(call);
    }
}
