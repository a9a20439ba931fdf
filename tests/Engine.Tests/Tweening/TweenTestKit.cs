using Engine.Hosting;

namespace Engine.Tests.Tweening;

/// <summary>A headless host that collects logged exceptions.</summary>
internal sealed class TweenHost : IDisposable
{
    public readonly HeadlessHost Host = new(1);
    public readonly List<string> Exceptions = new();

    public TweenHost()
    {
        Host.Log.MessageReceived += (condition, _, type) =>
        {
            if (type == LogType.Exception) Exceptions.Add(condition);
        };
    }

    public Transform NewTransform(string name = "t", Transform? parent = null) => new GameObject(name, parent).Transform;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}
