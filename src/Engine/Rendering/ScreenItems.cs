using System.Numerics;

namespace Engine.Rendering;

/// <summary>A coloured vertex of a screen-space mesh (virtual-screen pixels, origin bottom left).</summary>
public readonly record struct ScreenVertex(Vector2 Position, Color Color);

/// <summary>
/// Triangles on the virtual screen: the UI's panels, rounded rectangles, fills and shapes. <see cref="Clip"/>, when
/// set, limits drawing to that rectangle. Sort keys order every screen item of a frame.
/// </summary>
public sealed class ScreenMesh
{
    public List<ScreenVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public Rect? Clip { get; set; }
    public long SortKey { get; set; }

    /// <summary>A picture laid over the mesh's bounds (a captured screen); vertex colours tint it.</summary>
    public Picture? Picture { get; set; }

    /// <summary>A render target laid over the mesh's bounds instead (a model's picture); vertex colours tint it.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>The part of <see cref="Picture"/> shown, in 0..1 picture coordinates (origin bottom left).</summary>
    public Rect PictureRect { get; set; } = new(0, 0, 1, 1);

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Clip = null;
        Picture = null;
        Target = null;
    }

    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        int i = Vertices.Count;
        Vertices.Add(new ScreenVertex(a, color));
        Vertices.Add(new ScreenVertex(b, color));
        Vertices.Add(new ScreenVertex(c, color));
        Vertices.Add(new ScreenVertex(d, color));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
    }
}

/// <summary>One glyph placed on the virtual screen: its baseline origin, size in pixels, rotation in degrees (counter-clockwise) and scale.</summary>
public readonly record struct ScreenGlyph(char Character, Vector2 Origin, float Size, Color Color, float Rotation = 0f, float Scale = 1f);

/// <summary>Glyphs drawn with the UI font, each placed on its own so effects can move them one by one.</summary>
public sealed class ScreenTextRun
{
    public List<ScreenGlyph> Glyphs { get; } = new();
    public bool Bold { get; set; }
    public Rect? Clip { get; set; }
    public long SortKey { get; set; }

    public void Clear()
    {
        Glyphs.Clear();
        Clip = null;
    }
}

/// <summary>Measures text; the window backend installs one from its real font, headless uses the approximation.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at a font size in pixels.</summary>
    float Advance(char c, float fontSize);

    /// <summary>Line height at a font size in pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Proportional metrics close to a sans-serif font, used when no real font is loaded.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Advance(char c, float fontSize)
    {
        float em = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.86f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.55f,
        };
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
