using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// An offscreen picture a camera draws into instead of the screen. Its pixels are read back through the backend;
/// without a window they stay as the last clear left them.
/// </summary>
public sealed class RenderTarget
{
    static int _nextId;

    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "RenderTarget";

    /// <summary>Set when the backend should free its copy.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    /// <summary>The target's pixels as they are after the last drawn frame.</summary>
    public Picture ReadPixels(EngineHost? host = null)
    {
        host ??= EngineHost.RequireCurrent();
        if (host.Renderer is IFrameReader reader)
        {
            var image = reader.ReadTarget(this);
            if (image != null) return image;
        }
        return new Picture(Width, Height);
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>Implemented by backends that keep their pictures: reads back what the last frame drew.</summary>
public interface IFrameReader
{
    /// <summary>Pixels of the virtual screen inside the rectangle (pixels, origin bottom left), or null when nothing was drawn yet.</summary>
    Picture? ReadScreen(int x, int y, int width, int height);

    /// <summary>Pixels of a render target, or null when the backend never drew it.</summary>
    Picture? ReadTarget(RenderTarget target);
}

/// <summary>Reads the last drawn frame back into pictures.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Copies a rectangle of the last drawn frame (virtual-screen pixels, origin bottom left; clipped to the screen).
    /// Without a window the picture is blank (transparent black).
    /// </summary>
    public static Picture ReadPixels(Rect rect, EngineHost? host = null)
    {
        host ??= EngineHost.RequireCurrent();
        int x0 = System.Math.Clamp((int)MathF.Round(rect.X), 0, DrawList.VirtualWidth);
        int y0 = System.Math.Clamp((int)MathF.Round(rect.Y), 0, DrawList.VirtualHeight);
        int x1 = System.Math.Clamp((int)MathF.Round(rect.XMax), 0, DrawList.VirtualWidth);
        int y1 = System.Math.Clamp((int)MathF.Round(rect.YMax), 0, DrawList.VirtualHeight);
        if (x1 <= x0 || y1 <= y0) throw new ArgumentException($"The capture rectangle {rect} lies outside the screen");
        if (host.Renderer is IFrameReader reader)
        {
            var image = reader.ReadScreen(x0, y0, x1 - x0, y1 - y0);
            if (image != null) return image;
        }
        return new Picture(x1 - x0, y1 - y0);
    }

    /// <summary>The whole last frame.</summary>
    public static Picture CaptureScreen(EngineHost? host = null) =>
        ReadPixels(new Rect(0, 0, DrawList.VirtualWidth, DrawList.VirtualHeight), host);
}
