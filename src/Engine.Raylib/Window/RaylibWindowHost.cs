using System.Numerics;
using Engine.Hosting;
using Engine.Raylib.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs a host in a desktop window: a resizable window with the 1080 × 1920 portrait virtual screen letterboxed
/// into it, vsync with a 60 fps cap, F11 or Alt+Enter for borderless fullscreen, mouse and keys as input, focus
/// and minimise as application hooks. Escape never closes the window: it is the game's back key.
/// </summary>
public static class RaylibWindowHost
{
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;

    /// <summary>
    /// A hold on the display to open a window on, kept until disposed (the window opens while it is held); null, with
    /// a message for the player, when there is none.
    /// </summary>
    public static IDisposable? HoldDisplay(string productName, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return X11Display.None;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return X11Display.None;
            reason = NoDisplay(productName, "DISPLAY is not set");
            return null;
        }
        var held = X11Display.Open(display, out var why);
        if (held == null) reason = NoDisplay(productName, why);
        return held;
    }

    static string NoDisplay(string productName, string why) =>
        $"No display found ({why}). {productName} needs a desktop session with OpenGL 3.3, or run it with --headless.";

    /// <summary>
    /// An open window with its virtual screen, made on the thread that runs it. Opening it needs no host, so a program
    /// can make its host on another thread meanwhile; <see cref="Run(EngineHost, Window, WindowOptions)"/> closes it.
    /// </summary>
    public sealed class Window : IDisposable
    {
        internal RenderTexture2D Target;
        bool _closed;

        internal Window(RenderTexture2D target) => Target = target;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            if (Target.Id != 0) RL.UnloadRenderTexture(Target);
            RL.CloseWindow();
        }
    }

    /// <summary>Opens the window on this thread; null, with the reason, when there is no display or no OpenGL 3.3.</summary>
    public static Window? Open(WindowOptions options, string title, out string reason)
    {
        ArgumentNullException.ThrowIfNull(options);
        var display = HoldDisplay(title, out reason);
        if (display == null) return null;

        // Once the window is open its own connection keeps the server from resetting.
        using (display)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: the frame is drawn into the virtual screen's texture and the window only shows that
            // texture, so samples would smooth nothing, and asking for them makes opening the window slower.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Unpaced ? 0 : ConfigFlags.VSyncHint));
            RL.InitWindow(options.Width ?? 540, options.Height ?? 960, options.Title ?? title);
        }
        if (!RL.IsWindowReady())
        {
            reason = "The window could not be opened: no display or no OpenGL 3.3 driver was found.";
            return null;
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        if (options.Width == null && options.Height == null) FitToMonitor();
        var target = RL.LoadRenderTexture(Engine.Rendering.DrawList.VirtualWidth, Engine.Rendering.DrawList.VirtualHeight);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return new Window(target);
    }

    /// <summary>Opens the window, runs frames until it closes, the game quits or the frame limit is reached; returns the exit code.</summary>
    public static int Run(EngineHost host, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        var window = Open(options, host.Application.ProductName, out var reason);
        if (window == null)
        {
            host.Log.Error(reason);
            return 1;
        }
        return Run(host, window, options);
    }

    /// <summary>Runs frames in a window opened on this thread, as <see cref="Run(EngineHost, WindowOptions)"/>, and closes it.</summary>
    public static int Run(EngineHost host, Window window, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(window);
        var target = window.Target;
        try
        {
            RL.SetTargetFPS(options.Unpaced ? 0 : System.Math.Max(15, host.Application.TargetFrameRate));
            host.Renderer = options.CreateRenderer?.Invoke(host, target) ?? new Rendering.RaylibRenderBackend(host, target);
            // Without a sound device the null backend stays and the game runs on silently.
            RaylibAudio.Attach(host);
            host.Device.ClipboardReader = () => RL.GetClipboardText_() ?? "";
            host.Device.ClipboardWriter = RL.SetClipboardText;
            options.OnWindowReady?.Invoke(host);
            UpdateDeviceScreen(host);

            var loop = new WindowLoop(host);
            int frames = 0;
            var ahead = host.Renderer as Rendering.RaylibRenderBackend;
            while (!RL.WindowShouldClose() && !host.Application.QuitRequested)
            {
                loop.PollInput();
                var stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                host.Step(options.FixedFrameDelta ?? RL.GetFrameTime());
                var stepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
                Present(target);
                // One font face a frame until all are there: the first frames show the splash and have time to spare.
                if (ahead != null && !ahead.PrepareAhead()) ahead = null;
                options.OnFrameShown?.Invoke(host, stepTicks);
                frames++;
                if (options.Frames is { } limit && frames >= limit) break;
            }

            if (options.ScreenshotPath != null && !SaveScreenshot(target, options.ScreenshotPath))
            {
                host.Log.Error($"The screenshot could not be written to {options.ScreenshotPath}");
                return 1;
            }
            return 0;
        }
        finally
        {
            host.Shutdown();
            try { options.OnWindowClosing?.Invoke(host); }
            catch (Exception e) { host.LogException(e); }
            host.Device.ClipboardReader = null;
            host.Device.ClipboardWriter = null;
            RaylibAudio.Detach(host);
            window.Dispose();
        }
    }

    static void FitToMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        var mh = RL.GetMonitorHeight(monitor);
        var mw = RL.GetMonitorWidth(monitor);
        if (mh <= 0) return;
        var h = System.Math.Max(MinWindowHeight, (int)(mh * 0.8f));
        var w = System.Math.Max(MinWindowWidth, h * 9 / 16);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(System.Math.Max(0, (mw - w) / 2), System.Math.Max(0, (mh - h) / 2));
    }

    static void UpdateDeviceScreen(EngineHost host)
    {
        var dpiScale = RL.GetWindowScaleDPI();
        host.Device.ReportScreen(RL.GetScreenWidth(), RL.GetScreenHeight(), 96f * (dpiScale.X > 0 ? dpiScale.X : 1f));
    }

    static void Present(RenderTexture2D target)
    {
        var box = Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        // Render textures come out upside down; a negative source height flips them back.
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        RL.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    /// <summary>Reads the virtual screen back and writes it as a PNG to exactly that path.</summary>
    static bool SaveScreenshot(RenderTexture2D target, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            return RL.ExportImage(image, full) && File.Exists(full);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Turns window events into the host's input queue and application hooks.</summary>
    sealed class WindowLoop(EngineHost host)
    {
        bool _focused = true;
        bool _minimised;
        int _backgroundRequests;
        Vector2 _lastPointer = new(float.NaN);

        public void PollInput()
        {
            var input = host.Input;
            var box = Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight());
            var p = box.WindowToVirtual(RL.GetMousePosition());
            if (p != _lastPointer)
            {
                input.Enqueue(InputEvent.Move(p));
                _lastPointer = p;
            }
            if (RL.IsMouseButtonPressed(MouseButton.Left)) input.Enqueue(InputEvent.Down(p));
            if (RL.IsMouseButtonReleased(MouseButton.Left)) input.Enqueue(InputEvent.Up(p));
            var wheel = RL.GetMouseWheelMove();
            if (wheel != 0) input.Enqueue(InputEvent.Wheel(wheel));

            KeyPolling.Poll(RaylibKeyboard.Instance, input);
            for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
                if (c <= char.MaxValue) input.Enqueue(InputEvent.Char((char)c));

            var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
            if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter)))
                RL.ToggleBorderlessWindowed();

            var focused = RL.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                host.SendFocus(focused);
            }
            if (host.Application.MoveToBackgroundRequests != _backgroundRequests)
            {
                _backgroundRequests = host.Application.MoveToBackgroundRequests;
                RL.MinimizeWindow();
            }
            var minimised = RL.IsWindowMinimized();
            if (minimised != _minimised)
            {
                _minimised = minimised;
                host.SendPause(minimised);
            }
            if (RL.IsWindowResized()) UpdateDeviceScreen(host);
        }
    }
}
