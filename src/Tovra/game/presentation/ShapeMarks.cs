using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;

namespace Tovra.Visuals;

/// <summary>
/// The shape that goes with each passenger colour wherever the colour is shown, so colours stay tellable apart
/// without seeing colour. The content names the marks; the generated shapes stand for them.
/// </summary>
public static class ShapeMarks
{
    static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal)
    {
        ["Circle"] = Mark(SpriteShape.Ellipse),
        ["Triangle"] = Mark(SpriteShape.Triangle),
        ["Star"] = Mark(SpriteShape.Star),
        ["Square"] = Mark(SpriteShape.Rectangle),
        ["Diamond"] = Mark(SpriteShape.Diamond),
        ["Cross"] = Mark(SpriteShape.Cross),
        ["Spiral"] = new("Spiral", SpriteShape.Ring, new Vector2(64f), 0f, 14f),
        ["Paw"] = Mark(SpriteShape.Heart),
    };

    static Sprite Mark(SpriteShape shape) => new(shape.ToString(), shape, new Vector2(64f));

    /// <summary>The shape of a mark's name; an unknown or missing name gets a plain dot.</summary>
    public static Sprite SpriteFor(string? shapeMark) =>
        shapeMark != null && Sprites.TryGetValue(shapeMark, out var sprite) ? sprite : Sprites["Circle"];

    /// <summary>The mark of a colour, looked up in the catalogue when the profile does not carry it.</summary>
    public static Sprite SpriteFor(IColorProfile color)
    {
        var mark = (color as PassengerProfile)?.ShapeMark ?? ContentLookup.CatalogOrNull?.Passengers.GetColorById(color.Id)?.ShapeMark;
        return SpriteFor(mark);
    }
}
