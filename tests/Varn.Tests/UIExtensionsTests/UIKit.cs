using Engine;
using Engine.Hosting;
using Engine.UI;
using Engine.Testing;

namespace Varn.Tests.UIExtensionsTests;

/// <summary>A headless host with one 1080 × 1920 screen canvas that collects logged exceptions.</summary>
internal sealed class UIKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    readonly LogCapture _log;

    public UIKit(HostOptions? options = null)
    {
        Host = options != null ? new HeadlessHost(options) : new HeadlessHost(1);
        _log = LogCapture.Attach(Host);
        Canvas = UIFactory.CreateScreenCanvas();
    }

    public IReadOnlyList<string> Exceptions => _log.Of(LogType.Exception);

    public RectTransform Root => Canvas.RectTransform;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs an action in its Update and records a value in each frame's Update.</summary>
public sealed class FrameProbe : Behaviour
{
    public Action<int>? OnUpdate;

    protected override void Update() => OnUpdate?.Invoke(Host.Time.FrameCount);
}
