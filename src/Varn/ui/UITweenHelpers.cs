using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Varn.UI;

/// <summary>Tween shortcuts only the screens need (the engine's own are in Engine.Tweening).</summary>
internal static class UITweenHelpers
{
    /// <summary>The local x, snapped to whole units at every step.</summary>
    public static TweenHandle LocalMoveXSnapped(this Transform t, float x, float duration) =>
        Tweens.To(t, static tr => tr.LocalPosition.X,
            static (tr, v) => tr.LocalPosition = tr.LocalPosition with { X = MathF.Round(v) }, x, duration);

    public static void SetLocalX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
}
