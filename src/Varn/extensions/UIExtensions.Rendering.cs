using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Varn.Extensions;

public static partial class UIExtensions
{
    /// <summary>Keeps the material's red, green and blue and sets its alpha.</summary>
    public static void SetAlpha(this Material material, float alpha) => material.Alpha = alpha;

    /// <summary>How many of the element's world corners the camera puts on the screen (0 ≤ x &lt; width, 0 ≤ y &lt; height).</summary>
    public static int CountCornersVisibleFrom(this RectTransform element, Camera camera)
    {
        var (w, h) = ScreenSize(camera);
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = camera.WorldToScreenPoint(corners[i]);
            if (p.X >= 0f && p.X < w && p.Y >= 0f && p.Y < h) count++;
        }
        return count;
    }

    public static bool IsFullyVisibleFrom(this RectTransform element, Camera camera) => CountCornersVisibleFrom(element, camera) == 4;

    public static bool IsVisibleFrom(this RectTransform element, Camera camera) => CountCornersVisibleFrom(element, camera) > 0;

    /// <summary>The screen rectangle of a world box as the camera sees it; see the projection overload.</summary>
    public static Rect ToScreenRect(this Bounds box, Camera camera)
    {
        var (w, h) = ScreenSize(camera);
        return box.ToScreenRect(new CameraProjection(camera), w, h);
    }

    /// <summary>The screen rectangle of a world rectangle at depth 0 as the camera sees it.</summary>
    public static Rect ToScreenRect(this Rect rect, Camera camera)
    {
        var (w, h) = ScreenSize(camera);
        return rect.ToScreenRect(new CameraProjection(camera), w, h);
    }

    // The camera's screen: its target picture, else the virtual screen.
    static (float W, float H) ScreenSize(Camera camera) =>
        camera.TargetTexture is { } t ? (t.Width, t.Height) : (DrawList.VirtualWidth, DrawList.VirtualHeight);

    sealed class CameraProjection(Camera camera) : ICanvasProjection
    {
        public Vector2 WorldToScreen(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
    }
}
