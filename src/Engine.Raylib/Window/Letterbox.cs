using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>Where the portrait virtual screen sits inside a window of any size, and how points map between them.</summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / (float)DrawList.VirtualWidth, windowHeight / (float)DrawList.VirtualHeight);
        if (scale <= 0) scale = 1e-3f;
        var w = DrawList.VirtualWidth * scale;
        var h = DrawList.VirtualHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, scale);
    }

    public float Width => DrawList.VirtualWidth * Scale;
    public float Height => DrawList.VirtualHeight * Scale;

    /// <summary>A window pixel (origin top left) to a virtual-screen pixel (origin bottom left).</summary>
    public Vector2 WindowToVirtual(Vector2 window)
    {
        var x = (window.X - OffsetX) / Scale;
        var yTop = (window.Y - OffsetY) / Scale;
        return new Vector2(x, DrawList.VirtualHeight - yTop);
    }
}
