using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A picture for images. The game's art is generated, so a sprite is a shape with a native size and, for rounded
/// panels, a corner radius that sliced images keep at its pixel size. <see cref="Texture"/> can carry a picture the
/// renderer resolves itself.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, Vector2 size, float cornerRadius = 0f, float thickness = 0f)
    {
        Name = name;
        Shape = shape;
        Size = size;
        CornerRadius = cornerRadius;
        Thickness = thickness;
    }

    public string Name { get; }
    public SpriteShape Shape { get; }

    /// <summary>Native size in pixels.</summary>
    public Vector2 Size { get; }

    /// <summary>Corner radius of a rounded rectangle, in pixels at native size.</summary>
    public float CornerRadius { get; }

    /// <summary>Band width of a ring or a frame, in pixels at native size.</summary>
    public float Thickness { get; }

    /// <summary>A picture the renderer knows how to draw; null for plain shapes.</summary>
    public object? Texture { get; init; }

    /// <summary>Segments of a full circle; more is rounder.</summary>
    public int Segments { get; init; } = 48;

    public static Sprite Rectangle(float width, float height, string name = "Rectangle") =>
        new(name, SpriteShape.Rectangle, new Vector2(width, height));

    public static Sprite RoundedRectangle(float width, float height, float radius, string name = "Rounded") =>
        new(name, SpriteShape.RoundedRectangle, new Vector2(width, height), radius);

    public static Sprite Circle(float diameter, string name = "Circle") =>
        new(name, SpriteShape.Ellipse, new Vector2(diameter, diameter));

    public static Sprite Ring(float diameter, float thickness, string name = "Ring") =>
        new(name, SpriteShape.Ring, new Vector2(diameter, diameter), 0f, thickness);

    public static Sprite Star(float size, string name = "Star") =>
        new(name, SpriteShape.Star, new Vector2(size, size));

    public static Sprite Heart(float size, string name = "Heart") =>
        new(name, SpriteShape.Heart, new Vector2(size, size));

    /// <summary>A rectangle outline; sliced, its band keeps its pixel width however the rect is sized.</summary>
    public static Sprite Frame(float width, float height, float thickness, string name = "Frame") =>
        new(name, SpriteShape.Frame, new Vector2(width, height), 0f, thickness);

    public static Sprite Triangle(float width, float height, string name = "Triangle") =>
        new(name, SpriteShape.Triangle, new Vector2(width, height));

    public override string ToString() => Name;
}
