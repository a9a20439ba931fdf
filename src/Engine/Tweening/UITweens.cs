/*
 * Starts tweens on UI elements by handing `Tweens.To` or `Tweens.Punch` the element, a getter, a
 * setter and an end value. The type of the end value picks the overload and so the arithmetic:
 * float, `Vector2`, `Vector3` or `Color`. The getter supplies the start value when the tween
 * starts, not when the shortcut is called, and the setter runs at each step. Tweens that write the
 * same property don't combine, so the later write in a frame wins. A null element throws, and a
 * negative duration counts as zero.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcuts for the UI toolkit. Each tween's target is the element it moves.</summary>
public static class UITweens
{
    // ---- rect placement ----

    public static TweenHandle AnchorPosTo(this RectTransform rt, Vector2 position, float duration) =>
        Tweens.To(rt, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, position, duration);

    /// <summary>
    /// X is changed in a copy that is then assigned back, because altering the vector a property
    /// returns would not reach the rect. Y is read afresh at each step, so this can run beside
    /// `AnchorPosYTo`. From (10, 40) to x = 110, an eased value of 0.5 writes (60, current Y).
    /// </summary>
    public static TweenHandle AnchorPosXTo(this RectTransform rt, float x, float duration) =>
        Tweens.To(rt, static r => r.AnchoredPosition.X, static (r, v) => { var p = r.AnchoredPosition; p.X = v; r.AnchoredPosition = p; }, x, duration);

    /// <summary>
    /// Tweens Y alone and takes X from the rect at each step. `AnchorPosTo` on the same rect writes
    /// both axes and would compete with it.
    /// </summary>
    public static TweenHandle AnchorPosYTo(this RectTransform rt, float y, float duration) =>
        Tweens.To(rt, static r => r.AnchoredPosition.Y, static (r, v) => { var p = r.AnchoredPosition; p.Y = v; r.AnchoredPosition = p; }, y, duration);

    public static TweenHandle AnchorPos3DTo(this RectTransform rt, Vector3 position, float duration) =>
        Tweens.To(rt, static r => r.AnchoredPosition3D, static (r, v) => r.AnchoredPosition3D = v, position, duration);

    public static TweenHandle AnchorMinTo(this RectTransform rt, Vector2 anchor, float duration) =>
        Tweens.To(rt, static r => r.AnchorMin, static (r, v) => r.AnchorMin = v, anchor, duration);

    /// <summary>
    /// Leaves `AnchorMin` alone, so the anchors can stay apart. `AnchorsTo` instead writes one
    /// point to both from its first step.
    /// </summary>
    public static TweenHandle AnchorMaxTo(this RectTransform rt, Vector2 anchor, float duration) =>
        Tweens.To(rt, static r => r.AnchorMax, static (r, v) => r.AnchorMax = v, anchor, duration);

    /// <summary>Both anchors to one point, as when a panel slides between anchored spots.</summary>
    public static TweenHandle AnchorsTo(this RectTransform rt, Vector2 anchor, float duration) =>
        Tweens.To(rt, static r => r.AnchorMin, static (r, v) => { r.AnchorMin = v; r.AnchorMax = v; }, anchor, duration);

    /// <summary>
    /// If the tween is made relative, `size` is added to the start: (100, 50) with (20, 0) ends at
    /// (120, 50).
    /// </summary>
    public static TweenHandle SizeDeltaTo(this RectTransform rt, Vector2 size, float duration) =>
        Tweens.To(rt, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, size, duration);

    public static TweenHandle PivotTo(this RectTransform rt, Vector2 pivot, float duration) =>
        Tweens.To(rt, static r => r.Pivot, static (r, v) => r.Pivot = v, pivot, duration);

    /// <summary>Shakes the anchored position and brings it back; see <see cref="Tweens.Punch{TOwner}"/>.</summary>
    public static TweenHandle PunchAnchorPos(this RectTransform rt, Vector2 amount, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(rt, static r => new Vector3(r.AnchoredPosition, 0f), static (r, v) => r.AnchoredPosition = new Vector2(v.X, v.Y),
            new Vector3(amount, 0f), duration, vibrato, elasticity);

    // ---- colour and alpha ----

    public static TweenHandle FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <summary>The whole colour of an image, label or any other graphic.</summary>
    public static TweenHandle ColorTo(this Graphic graphic, Color color, float duration) =>
        Tweens.To(graphic, static g => g.Color, static (g, c) => g.Color = c, color, duration);

    /// <summary>Only the alpha; red, green and blue stay as they are at each step.</summary>
    public static TweenHandle FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(graphic, static g => g.Alpha, static (g, a) => g.Alpha = a, alpha, duration);

    /// <summary>
    /// The interpolation is not clamped: from 0 to 1, an ease that reaches 1.1 passes 1.1 to
    /// `FillAmount`.
    /// </summary>
    public static TweenHandle FillTo(this Image image, float amount, float duration) =>
        Tweens.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, amount, duration);

    // ---- controls and layout ----

    /// <summary>Moves the slider's value; every step raises its value-changed event, as a drag would.</summary>
    public static TweenHandle ValueTo(this Slider slider, float value, float duration) =>
        Tweens.To(slider, static s => s.Value, static (s, v) => s.Value = v, value, duration);

    /// <summary>
    /// Packs two floats into one vector, so a single handle, ease and duration drive both.
    /// </summary>
    public static TweenHandle PreferredSizeTo(this LayoutElement element, Vector2 size, float duration) =>
        Tweens.To(element, static e => new Vector2(e.PreferredWidth, e.PreferredHeight),
            static (e, v) => { e.PreferredWidth = v.X; e.PreferredHeight = v.Y; }, size, duration);

    /// <summary>
    /// Starts from the number stored in `PreferredWidth`, not from a measured width: a stored -1
    /// going to 99 passes 49 halfway.
    /// </summary>
    public static TweenHandle PreferredWidthTo(this LayoutElement element, float width, float duration) =>
        Tweens.To(element, static e => e.PreferredWidth, static (e, v) => e.PreferredWidth = v, width, duration);

    public static TweenHandle PreferredHeightTo(this LayoutElement element, float height, float duration) =>
        Tweens.To(element, static e => e.PreferredHeight, static (e, v) => e.PreferredHeight = v, height, duration);

    /// <summary>
    /// Writes both minimums at each step, so it would compete with `MinWidthTo` or `MinHeightTo` on
    /// the same element.
    /// </summary>
    public static TweenHandle MinSizeTo(this LayoutElement element, Vector2 size, float duration) =>
        Tweens.To(element, static e => new Vector2(e.MinWidth, e.MinHeight),
            static (e, v) => { e.MinWidth = v.X; e.MinHeight = v.Y; }, size, duration);

    public static TweenHandle MinWidthTo(this LayoutElement element, float width, float duration) =>
        Tweens.To(element, static e => e.MinWidth, static (e, v) => e.MinWidth = v, width, duration);

    /// <summary>
    /// Writes no width, so it can run beside `MinWidthTo` with its own duration and ease.
    /// </summary>
    public static TweenHandle MinHeightTo(this LayoutElement element, float height, float duration) =>
        Tweens.To(element, static e => e.MinHeight, static (e, v) => e.MinHeight = v, height, duration);
}
