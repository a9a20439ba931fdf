using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with one screen canvas, and pointer helpers that go through the host's input queue.</summary>
public sealed class UITestKit : IDisposable
{
    public UITestKit(float screenWidth = 1080, float screenHeight = 1920)
    {
        Host = new HeadlessHost();
        UI = UISystem.For(Host);
        UI.ScreenWidth = screenWidth;
        UI.ScreenHeight = screenHeight;
        Canvas = UIFactory.CreateScreenCanvas();
    }

    public HeadlessHost Host { get; }
    public UISystem UI { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    public void Press(Vector2 p)
    {
        Host.Inject(InputEvent.Down(p));
        Host.RunFrame();
    }

    public void Release(Vector2 p)
    {
        Host.Inject(InputEvent.Up(p));
        Host.RunFrame();
    }

    public void MoveTo(Vector2 p)
    {
        Host.Inject(InputEvent.Move(p));
        Host.RunFrame();
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, optionally releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    public void Dispose() => Host.Dispose();
}
