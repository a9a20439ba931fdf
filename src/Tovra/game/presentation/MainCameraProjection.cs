using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tovra.Visuals;

/// <summary>
/// Projects a world-space canvas through whichever camera is the main one at the moment, so labels over game objects
/// follow the game camera; without one the interface's front view stands in.
/// </summary>
public sealed class MainCameraProjection(UISystem system) : ICanvasProjection
{
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (Camera.Main is not { } camera) return system.DefaultProjection.WorldToScreen(world);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
