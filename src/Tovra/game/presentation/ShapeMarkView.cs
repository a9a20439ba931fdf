using System.Numerics;
using Engine;
using Engine.Rendering;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// A colour's shape mark drawn flat, one unit across and facing the viewer, so colours stay tellable apart without
/// seeing colour. The parts are built when the mark is set; its colour and alpha apply to every part.
/// </summary>
public class ShapeMarkView : VarnBase
{
    public const string Circle = "Circle";
    public const string Triangle = "Triangle";
    public const string Star = "Star";
    public const string Square = "Square";
    public const string Diamond = "Diamond";
    public const string Cross = "Cross";
    public const string Spiral = "Spiral";
    public const string Paw = "Paw";

    /// <summary>Every mark this view can draw.</summary>
    public static readonly IReadOnlyList<string> Marks = [Circle, Triangle, Star, Square, Diamond, Cross, Spiral, Paw];

    readonly List<SpriteRenderer> _sprites = new();
    LineRenderer? _line;
    Color _color = Color.White;
    string? _mark;

    public string? Mark => _mark;
    public int PartCount => _sprites.Count + (_line != null ? 1 : 0);

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            for (int i = 0; i < _sprites.Count; i++) _sprites[i].Color = value;
            if (_line != null) _line.Color = value;
        }
    }

    public float Alpha
    {
        get => _color.A;
        set
        {
            if (_color.A != value) Color = _color.WithAlpha(value);
        }
    }

    /// <summary>A dark mark on light colours, a white one on dark colours.</summary>
    public static Color ContrastFor(Color background)
    {
        var luminance = 0.299f * background.R + 0.587f * background.G + 0.114f * background.B;
        return luminance > 0.6f ? new Color(0.12f, 0.12f, 0.14f) : Color.White;
    }

    /// <summary>Draws that mark (nothing for none or an unknown name), replacing the one before.</summary>
    public void SetMark(string? mark)
    {
        if (string.Equals(mark, _mark, StringComparison.Ordinal)) return;
        _mark = mark;
        for (int i = 0; i < _sprites.Count; i++) EngineObject.Destroy(_sprites[i].GameObject);
        _sprites.Clear();
        if (_line != null) EngineObject.Destroy(_line.GameObject);
        _line = null;

        switch (mark)
        {
            case Circle: Part(SpriteShape.Ellipse, Vector2.Zero, new Vector2(0.9f)); break;
            case Triangle: Part(SpriteShape.Triangle, new Vector2(0f, -0.03f), new Vector2(0.95f)); break;
            case Star: Part(SpriteShape.Star, Vector2.Zero, new Vector2(1f)); break;
            case Square: Part(SpriteShape.Rectangle, Vector2.Zero, new Vector2(0.78f)); break;
            case Diamond: Part(SpriteShape.Diamond, Vector2.Zero, new Vector2(0.8f, 1f)); break;
            case Cross: Part(SpriteShape.Cross, Vector2.Zero, new Vector2(0.9f)); break;
            case Spiral: BuildSpiral(); break;
            case Paw:
                Part(SpriteShape.Ellipse, new Vector2(0f, -0.18f), new Vector2(0.5f, 0.42f));
                Part(SpriteShape.Ellipse, new Vector2(-0.33f, 0.1f), new Vector2(0.2f, 0.24f));
                Part(SpriteShape.Ellipse, new Vector2(-0.12f, 0.3f), new Vector2(0.2f, 0.24f));
                Part(SpriteShape.Ellipse, new Vector2(0.12f, 0.3f), new Vector2(0.2f, 0.24f));
                Part(SpriteShape.Ellipse, new Vector2(0.33f, 0.1f), new Vector2(0.2f, 0.24f));
                break;
        }
        Color = _color;
    }

    void Part(SpriteShape shape, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(shape.ToString(), CachedTransform);
        go.Transform.LocalPosition = new Vector3(offset, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        _sprites.Add(sprite);
    }

    void BuildSpiral()
    {
        var go = new GameObject("Spiral", CachedTransform);
        _line = go.AddComponent<LineRenderer>();
        _line.UseWorldSpace = false;
        // A line's width is in world units: scale it as the sprite parts are scaled.
        _line.Width = 0.1f * MathF.Abs(CachedTransform.LossyScale.X);
        const int points = 36;
        var path = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            // Under two turns, the arms well apart so the mark never reads as a filled circle.
            var t = i / (float)(points - 1);
            var angle = t * 3.5f * MathF.PI;
            var radius = 0.06f + 0.4f * t;
            path[i] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        }
        _line.SetPositions(path);
    }
}
