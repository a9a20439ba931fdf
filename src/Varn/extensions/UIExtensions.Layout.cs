using System.Numerics;
using Engine;
using Engine.UI;

namespace Varn.Extensions;

public static partial class UIExtensions
{
    // ---- colours ----

    /// <summary>Keeps the graphic's red, green and blue and sets its alpha.</summary>
    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    // ---- layout ----

    /// <summary>Brings every canvas up to date, then switches the fitter off and on, which lays it out again at once.</summary>
    public static void ForceRefresh(this ContentSizeFitter fitter) => Restart(fitter);

    /// <summary>Brings every canvas up to date, then switches the group off and on, which lays it out again at once.</summary>
    public static void ForceRefresh(this LayoutGroup group) => Restart(group);

    static void Restart(Behaviour layout)
    {
        UISystem.For(layout.Host).ForceUpdateCanvases();
        layout.Enabled = false;
        layout.Enabled = true;
    }

    /// <summary>
    /// Scrolls a vertical list so that <paramref name="target"/> sits at the top of the viewport: the content moves
    /// by the target's offset from it in the scroll view's space, less the viewport's local height. Horizontal
    /// offsets are dropped.
    /// </summary>
    public static void SnapTo(this ScrollRect scroll, RectTransform target)
    {
        if (scroll.Content is not { } content) return;
        UISystem.For(scroll.Host).ForceUpdateCanvases();
        var space = scroll.Transform;
        var contentPos = space.InverseTransformPoint(content.Position);
        var targetPos = space.InverseTransformPoint(target.Position);
        var offset = contentPos - targetPos;
        content.AnchoredPosition = new Vector2(offset.X, offset.Y);
        // Without a viewport of its own the scroll view is the viewport, which sits at its own origin.
        float viewportY = scroll.Viewport is { } viewport ? viewport.LocalPosition.Y : 0f;
        content.AnchoredPosition = new Vector2(0f, content.AnchoredPosition.Y - viewportY);
    }

    // ---- screen space ----

    /// <summary>
    /// The screen rectangle of the element's four world corners as the canvas projects them; each edge starts at the
    /// opposite screen border, so an element wholly off one side is stretched to that border, never past it.
    /// </summary>
    public static Rect GetScreenSpacePixelRect(this RectTransform element, Canvas canvas) => element.GetScreenSpacePixelRect((Canvas?)canvas);

    /// <summary>The element's rectangle in its own space with its screen corners put on whole pixels of the canvas.</summary>
    public static Rect GetPixelRect(this RectTransform element, Canvas canvas)
    {
        var bounds = element.GetScreenBounds(canvas);
        float x0 = MathF.Round(bounds.XMin), y0 = MathF.Round(bounds.YMin), x1 = MathF.Round(bounds.XMax), y1 = MathF.Round(bounds.YMax);
        if (!element.ScreenPointToLocal(new Vector2(x0, y0), out var a, canvas) || !element.ScreenPointToLocal(new Vector2(x1, y1), out var b, canvas))
            return element.Rect;
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How many of the element's world corners land on the screen (0 ≤ x &lt; width, 0 ≤ y &lt; height) through the projection.</summary>
    public static int CountCornersVisibleFrom(this RectTransform element, ICanvasProjection projection)
    {
        var ui = UISystem.For(element.Host);
        Span<Vector3> corners = stackalloc Vector3[4];
        element.GetWorldCorners(corners);
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = projection.WorldToScreen(corners[i]);
            if (p.X >= 0f && p.X < ui.ScreenWidth && p.Y >= 0f && p.Y < ui.ScreenHeight) count++;
        }
        return count;
    }

    public static bool IsFullyVisibleFrom(this RectTransform element, ICanvasProjection projection) => CountCornersVisibleFrom(element, projection) == 4;

    public static bool IsVisibleFrom(this RectTransform element, ICanvasProjection projection) => CountCornersVisibleFrom(element, projection) > 0;

    /// <summary>
    /// The screen rectangle of a world box through the projection, from its minimum and maximum corners and the two
    /// corners (min x, max y, max z) and (max x, min y, max z); edges clamp to the borders as in <see cref="GetScreenSpacePixelRect"/>.
    /// </summary>
    public static Rect ToScreenRect(this Bounds box, ICanvasProjection projection, float screenWidth, float screenHeight)
    {
        Vector3 min = box.Min, max = box.Max;
        Span<Vector3> points = [min, max, new Vector3(min.X, max.Y, max.Z), new Vector3(max.X, min.Y, max.Z)];
        return ScreenRect(points, projection, screenWidth, screenHeight);
    }

    /// <summary>The screen rectangle of a world rectangle at depth 0 through the projection.</summary>
    public static Rect ToScreenRect(this Rect rect, ICanvasProjection projection, float screenWidth, float screenHeight)
    {
        Span<Vector3> points = [new Vector3(rect.XMin, rect.YMin, 0f), new Vector3(rect.XMax, rect.YMax, 0f),
            new Vector3(rect.XMin, rect.YMax, 0f), new Vector3(rect.XMax, rect.YMin, 0f)];
        return ScreenRect(points, projection, screenWidth, screenHeight);
    }

    static Rect ScreenRect(ReadOnlySpan<Vector3> points, ICanvasProjection projection, float w, float h)
    {
        float left = w, bottom = h, right = 0f, top = 0f;
        foreach (var point in points)
        {
            var p = projection.WorldToScreen(point);
            if (p.X < left) left = p.X;
            if (p.Y < bottom) bottom = p.Y;
            if (p.X > right) right = p.X;
            if (p.Y > top) top = p.Y;
        }
        return new Rect(left, bottom, right - left, top - bottom);
    }
}
