using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed record WindowOptions
{
    /// <summary>The window's title; null means the host's product name.</summary>
    public string? Title { get; init; }

    /// <summary>Window size in pixels; null means 80% of the monitor's height at 9:16.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Runs frames as fast as they come instead of at the display's pace (for runs that step fixed frames).</summary>
    public bool Unpaced { get; init; }

    /// <summary>Save the last frame as a PNG here, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Steps every frame by this many seconds instead of the real frame time, so frame N shows the same on any machine.</summary>
    public float? FixedFrameDelta { get; init; }

    /// <summary>Makes the render backend once the GL context and the virtual-screen target exist.</summary>
    public Func<EngineHost, RenderTexture2D, IRenderBackend>? CreateRenderer { get; init; }

    /// <summary>Called once after the window is up (audio, fonts), before the first frame.</summary>
    public Action<EngineHost>? OnWindowReady { get; init; }

    /// <summary>Called after each frame is on screen, with the host step's time (update and drawing) in stopwatch ticks.</summary>
    public Action<EngineHost, long>? OnFrameShown { get; init; }

    /// <summary>Called once before the window closes.</summary>
    public Action<EngineHost>? OnWindowClosing { get; init; }
}
