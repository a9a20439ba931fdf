/*
 * Gives a tweening test an engine of its own to step by hand: create it first, make transforms,
 * run frames, then read their state or Exceptions, and dispose it when done.
 */
using Engine.Hosting;
using Engine.Testing;

namespace Engine.Tests.Tweening;

/// <summary>A headless host that collects logged exceptions.</summary>
internal sealed class TweenHost : IDisposable
{
    public readonly HeadlessHost Host = new(1);
    readonly LogCapture _log;

    public TweenHost() => _log = LogCapture.Attach(Host);

    public IReadOnlyList<string> Exceptions => _log.Of(LogType.Exception);

    public Transform NewTransform(string name = "t", Transform? parent = null) => new GameObject(name, parent).Transform;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}
