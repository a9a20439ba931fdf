using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Tovra.Visuals;

/// <summary>
/// Places world-space canvases (labels and clocks over game objects) where the main camera sees their objects;
/// without a main camera it falls back to the interface's default front view.
/// </summary>
public sealed class MainCameraProjection : ICanvasProjection
{
    readonly EngineHost _host;

    MainCameraProjection(EngineHost host) => _host = host;

    public static MainCameraProjection For(EngineHost host) => host.GetService(static h => new MainCameraProjection(h));

    public Vector2 WorldToScreen(Vector3 world)
    {
        if (Camera.Main is not { } camera) return UISystem.For(_host).DefaultProjection.WorldToScreen(world);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public bool TryGetWorldToScreen(out Matrix4x4 worldToScreen)
    {
        if (Camera.Main is not { } camera) return UISystem.For(_host).DefaultProjection.TryGetWorldToScreen(out worldToScreen);
        worldToScreen = camera.WorldToScreenMatrix;
        return true;
    }
}
