using System.Numerics;
using System.Reflection;

namespace Varn.Extensions;

/// <summary>One style of an immediate-mode debug interface: text size, fixed sizes (0 is free) and content offset.</summary>
public sealed class InterfaceStyle
{
    public string Name { get; set; } = "";
    public int FontSize { get; set; }
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public Vector2 ContentOffset { get; set; }
}

/// <summary>The styles of an immediate-mode debug interface: the standard ones plus any custom styles.</summary>
public class InterfaceSkin
{
    public InterfaceStyle Box { get; set; } = new() { Name = "box" };
    public InterfaceStyle Button { get; set; } = new() { Name = "button" };
    public InterfaceStyle Toggle { get; set; } = new() { Name = "toggle" };
    public InterfaceStyle Label { get; set; } = new() { Name = "label" };
    public InterfaceStyle TextField { get; set; } = new() { Name = "textfield" };
    public InterfaceStyle Window { get; set; } = new() { Name = "window" };
    public List<InterfaceStyle> CustomStyles { get; } = new();
}

public static partial class MiscExtensions
{
    /// <summary>
    /// Scales every style of the skin once (its public style members, including those of a derived skin, and its
    /// custom styles): font size to the nearest whole size (halves to even), fixed width and height, content offset.
    /// </summary>
    public static void Scale(this InterfaceSkin skin, float factor)
    {
        var styles = new HashSet<InterfaceStyle>(ReferenceEqualityComparer.Instance);
        foreach (var p in skin.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType == typeof(InterfaceStyle) && p.GetIndexParameters().Length == 0 && p.GetValue(skin) is InterfaceStyle s) styles.Add(s);
        foreach (var f in skin.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(InterfaceStyle) && f.GetValue(skin) is InterfaceStyle s) styles.Add(s);
        foreach (var s in skin.CustomStyles)
            if (s != null) styles.Add(s);
        foreach (var s in styles)
        {
            s.FontSize = (int)Math.Round(s.FontSize * (double)factor, MidpointRounding.ToEven);
            s.FixedHeight *= factor;
            s.FixedWidth *= factor;
            s.ContentOffset *= factor;
        }
    }
}
