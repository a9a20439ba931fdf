using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Tween shortcuts for cameras and materials.</summary>
public static class RenderTweens
{
    public static TweenHandle OrthoSizeTo(this Camera camera, float size, float duration) =>
        Tweens.To(camera, static c => c.OrthographicSize, static (c, v) => c.OrthographicSize = v, size, duration);

    public static TweenHandle FieldOfViewTo(this Camera camera, float degrees, float duration) =>
        Tweens.To(camera, static c => c.FieldOfView, static (c, v) => c.FieldOfView = v, degrees, duration);

    /// <summary>The colour of the renderer's own material (instanced from the shared one on first use).</summary>
    public static TweenHandle MaterialColorTo(this Renderer renderer, Color color, float duration) =>
        Tweens.To(renderer, static r => r.Material.Color, static (r, c) => r.Material.Color = c, color, duration);

    /// <summary>Only the alpha of the renderer's own material.</summary>
    public static TweenHandle MaterialFadeTo(this Renderer renderer, float alpha, float duration) =>
        Tweens.To(renderer, static r => r.Material.Alpha, static (r, a) => r.Material.Alpha = a, alpha, duration);

    /// <summary>
    /// A material's colour, shared by everything drawn with it. A material is no scene object: pass
    /// <paramref name="target"/> to tie the tween to one.
    /// </summary>
    public static TweenHandle ColorTo(this Material material, Color color, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.Color, c => material.Color = c, color, duration, target);
    }

    public static TweenHandle FadeTo(this Material material, float alpha, float duration, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.Alpha, a => material.Alpha = a, alpha, duration, target);
    }
}
