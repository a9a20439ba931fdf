using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// Draws a passenger colour's shape mark, so colours stay tellable apart without seeing colour. Marks are flat
/// shapes in their object's xy plane, one unit of <c>size</c> across.
/// </summary>
public static class ShapeMarks
{
    public const string Circle = "Circle";
    public const string Triangle = "Triangle";
    public const string Star = "Star";
    public const string Square = "Square";
    public const string Diamond = "Diamond";
    public const string Cross = "Cross";
    public const string Spiral = "Spiral";
    public const string Paw = "Paw";

    /// <summary>White on dark and saturated colours, near black on light ones.</summary>
    public static Color ContrastOn(Color background)
    {
        var luminance = 0.2126f * background.R + 0.7152f * background.G + 0.0722f * background.B;
        return luminance > 0.65f ? new Color(0.12f, 0.1f, 0.14f) : Color.White;
    }

    /// <summary>Builds the mark under <paramref name="parent"/>; an unknown mark draws a hexagon rather than nothing.</summary>
    public static void Build(Transform parent, string? mark, float size, Color color, int sortingOrder = 0)
    {
        switch (mark)
        {
            case Circle: Sprite(parent, SpriteShape.Ellipse, Vector2.Zero, size * 0.9f, color, sortingOrder); break;
            case Triangle: Sprite(parent, SpriteShape.Triangle, new Vector2(0f, -0.04f * size), size, color, sortingOrder); break;
            case Star: Sprite(parent, SpriteShape.Star, Vector2.Zero, size * 1.1f, color, sortingOrder); break;
            case Square: Sprite(parent, SpriteShape.Rectangle, Vector2.Zero, size * 0.78f, color, sortingOrder); break;
            case Diamond: Sprite(parent, SpriteShape.Diamond, Vector2.Zero, size, color, sortingOrder); break;
            case Cross: Sprite(parent, SpriteShape.Cross, Vector2.Zero, size * 0.95f, color, sortingOrder); break;
            case Spiral: BuildSpiral(parent, size, color, sortingOrder); break;
            case Paw: BuildPaw(parent, size, color, sortingOrder); break;
            default: Sprite(parent, SpriteShape.Hexagon, Vector2.Zero, size, color, sortingOrder); break;
        }
    }

    static SpriteRenderer Sprite(Transform parent, SpriteShape shape, Vector2 at, float size, Color color, int order, float height = -1f)
    {
        var go = new GameObject("Mark" + shape, parent);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = new Vector2(size, height < 0f ? size : height);
        sprite.Color = color;
        sprite.SortingOrder = order;
        return sprite;
    }

    static void BuildSpiral(Transform parent, float size, Color color, int order)
    {
        var go = new GameObject("MarkSpiral", parent);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = size * 0.13f;
        line.Color = color;
        line.SortingOrder = order;
        const int points = 40;
        const float turns = 2.25f;
        var spiral = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            var t = i / (float)(points - 1);
            var angle = t * turns * MathF.PI * 2f;
            var radius = size * (0.06f + 0.42f * t);
            spiral[i] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        }
        line.SetPositions(spiral);
    }

    static void BuildPaw(Transform parent, float size, Color color, int order)
    {
        Sprite(parent, SpriteShape.Ellipse, new Vector2(0f, -0.14f * size), size * 0.52f, color, order, size * 0.44f);
        ReadOnlySpan<Vector2> toes = [new(-0.33f, 0.12f), new(-0.12f, 0.34f), new(0.12f, 0.34f), new(0.33f, 0.12f)];
        foreach (var toe in toes) Sprite(parent, SpriteShape.Ellipse, toe * size, size * 0.2f, color, order, size * 0.25f);
    }
}
