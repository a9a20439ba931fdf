using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;

namespace Tovra.Visuals;

/// <summary>
/// The shape marks of <see cref="ShapeMarkView"/> as interface sprites, for images (the lift's capacity strip): one
/// generated shape per mark, the spiral as a ring. The paw is the dog's own print, never the lives' heart.
/// </summary>
public static class ShapeMarks
{
    static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal)
    {
        [ShapeMarkView.Circle] = Mark(SpriteShape.Ellipse),
        [ShapeMarkView.Triangle] = Mark(SpriteShape.Triangle),
        [ShapeMarkView.Star] = Mark(SpriteShape.Star),
        [ShapeMarkView.Square] = Mark(SpriteShape.Rectangle),
        [ShapeMarkView.Diamond] = Mark(SpriteShape.Diamond),
        [ShapeMarkView.Cross] = Mark(SpriteShape.Cross),
        [ShapeMarkView.Spiral] = new(ShapeMarkView.Spiral, SpriteShape.Ring, new Vector2(64f), 0f, 14f),
        [ShapeMarkView.Paw] = Mark(SpriteShape.Paw),
    };

    static Sprite Mark(SpriteShape shape) => new(shape.ToString(), shape, new Vector2(64f));

    /// <summary>The shape of a mark's name; an unknown or missing name gets a plain dot.</summary>
    public static Sprite SpriteFor(string? shapeMark) =>
        shapeMark != null && Sprites.TryGetValue(shapeMark, out var sprite) ? sprite : Sprites[ShapeMarkView.Circle];

    /// <summary>The mark of a colour, looked up in the catalogue when the profile does not carry it.</summary>
    public static Sprite SpriteFor(IColorProfile color)
    {
        var mark = (color as PassengerProfile)?.ShapeMark ?? ContentLookup.CatalogOrNull?.Passengers.GetColorById(color.Id)?.ShapeMark;
        return SpriteFor(mark);
    }
}
