using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// A host with no window and no sound: exactly 1/60 s per frame, input injected through the same queue the window
/// fills, and a temporary data folder of its own (removed on dispose) unless one is given. It is strict: an
/// exception that escapes a hook, task, invoke or callback is thrown again at the end of the frame (or on dispose,
/// when no frame followed), with its own stack trace. Tests of the guards themselves set
/// <see cref="EngineHost.ExceptionPolicy"/> to <see cref="HostExceptionPolicy.Log"/>.
/// </summary>
public class HeadlessHost : EngineHost
{
    public const float FrameDelta = 1f / 60f;

    readonly string? _ownedDataPath;

    public HeadlessHost(HostOptions? options = null) : base(WithTempData(options, out var owned))
    {
        _ownedDataPath = owned;
        ExceptionPolicy = HostExceptionPolicy.FailFrame;
    }

    public HeadlessHost(int seed) : this(new HostOptions { Seed = seed }) { }

    static HostOptions WithTempData(HostOptions? options, out string? owned)
    {
        options ??= new HostOptions();
        owned = null;
        if (options.DataPath != null) return options;
        owned = Path.Combine(Path.GetTempPath(), "tovra-headless-" + Guid.NewGuid().ToString("N"));
        return options with { DataPath = owned };
    }

    public void RunFrame() => Step(FrameDelta);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step(FrameDelta);
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(FrameDelta);
        }
        return condition();
    }

    public void Inject(InputEvent e) => Input.Enqueue(e);

    /// <summary>Presses and releases the pointer at a virtual-screen position over two frames.</summary>
    public void Tap(Vector2 position)
    {
        Inject(InputEvent.Down(position));
        RunFrame();
        Inject(InputEvent.Up(position));
        RunFrame();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Inject(InputEvent.KeyPress(key));
        RunFrame();
        Inject(InputEvent.KeyRelease(key));
        RunFrame();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_ownedDataPath != null)
        {
            try { Directory.Delete(_ownedDataPath, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        ThrowEscaped();
    }
}
