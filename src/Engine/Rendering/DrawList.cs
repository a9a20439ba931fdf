using System.Numerics;

namespace Engine.Rendering;

/// <summary>A filled rectangle on the virtual screen (pixels, origin bottom left).</summary>
public readonly record struct ScreenQuad(Rect Rect, Color Color, float Rotation = 0f, int Order = 0);

/// <summary>A line of text on the virtual screen; <see cref="Position"/> is its top-left corner.</summary>
public readonly record struct ScreenText(string Text, Vector2 Position, float Size, Color Color, int Order = 0);

/// <summary>What one frame draws, built anew each frame and handed to the render backend.</summary>
public sealed class DrawList
{
    public const int VirtualWidth = 1080;
    public const int VirtualHeight = 1920;

    public Color ClearColor { get; set; } = new(0.12f, 0.13f, 0.18f);
    public List<ScreenQuad> Quads { get; } = new();
    public List<ScreenText> Texts { get; } = new();

    /// <summary>Screen-space triangle meshes (the UI); owners keep their mesh objects and add them each frame.</summary>
    public List<ScreenMesh> Meshes { get; } = new();

    /// <summary>Screen-space glyph runs (labels); owners keep their run objects and add them each frame.</summary>
    public List<ScreenTextRun> TextRuns { get; } = new();

    public void Clear()
    {
        Quads.Clear();
        Texts.Clear();
        Meshes.Clear();
        TextRuns.Clear();
    }
}

/// <summary>Draws a frame's draw list. The window backend draws with the GPU; others record or ignore it.</summary>
public interface IRenderBackend
{
    void Render(DrawList list);
}

/// <summary>Draws nothing: the headless host's backend.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();
    public void Render(DrawList list) { }
}
