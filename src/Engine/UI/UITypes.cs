namespace Engine.UI;

/// <summary>Where content sits inside a rect: text alignment and layout child alignment.</summary>
public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards, as layouts fill top first).</summary>
    public static float FromTop(this TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Insets from the four edges of a rect, in rect units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

internal static class UIParts
{
    /// <summary>The object's rect transform, made on first use; a destroyed object keeps the one it had.</summary>
    public static RectTransform RectOf(GameObject go) =>
        go.Transform is RectTransform rt ? rt : go.IsDestroyed ? throw new InvalidOperationException($"'{go.Name}' has no rect transform") : go.AddComponent<RectTransform>();
}
