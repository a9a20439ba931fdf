using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Tovra.Visuals;

/// <summary>
/// Projects a world-space canvas through whichever camera is the main one at the moment (else the first camera that
/// draws), so labels over game objects follow the game camera; without any the interface's front view stands in.
/// </summary>
public sealed class MainCameraProjection(UISystem system) : ICanvasProjection
{
    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            var all = Camera.AllCameras;
            if (all.Count == 0) return system.DefaultProjection.WorldToScreen(world);
            camera = all[0];
        }
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
