/*
 * Appends the triangles of one shape to the caller's list, scaled to the given rect. Triangulate
 * switches on the shape: simple ones are written in place, curved or banded ones go to a helper
 * that computes points from the segment count, and fixed outlines, built once as static arrays in
 * unit coordinates, go through Fan. Shapes without a case here are handed to Icons with the same
 * list. The list is not cleared, so a caller that reuses it must empty it first. Winding differs
 * between shapes (Rectangle is clockwise with y up, Ellipse counter-clockwise), so a consumer
 * cannot cull by it.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Cuts the generated shapes into triangles (vertex triples) that fill a rect; UI images and world sprite meshes
/// are both made from them. Allocates nothing but the growth of the list it is given.
/// </summary>
internal static class ShapeTessellator
{
    /// <param name="radius">Corner radius of a rounded rectangle, in the rect's units.</param>
    /// <param name="thickness">Band width of a ring or a frame, in the rect's units.</param>
    /// <param name="segments">Segments of a full circle; more is rounder.</param>
    public static void Triangulate(SpriteShape shape, Rect r, float radius, float thickness, int segments, List<Vector2> tris)
    {
        // Applies to the icons as well, because the clamped value is passed on in the default
        // case. The fixed outlines ignore it.
        segments = System.Math.Max(8, segments);
        switch (shape)
        {
            case SpriteShape.Rectangle:
                // Clockwise from the bottom left, giving two triangles that share the diagonal
                // from Min to Max.
                AddQuad(tris, r.Min, new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMin));
                break;
            case SpriteShape.RoundedRectangle:
                RoundedRect(tris, r, radius, segments);
                break;
            case SpriteShape.Ellipse:
                Ellipse(tris, r, segments);
                break;
            case SpriteShape.Ring:
                Ring(tris, r, thickness, segments);
                break;
            case SpriteShape.Triangle:
                tris.Add(r.Min);
                tris.Add(new Vector2(r.Center.X, r.YMax));
                tris.Add(new Vector2(r.XMax, r.YMin));
                break;
            case SpriteShape.Star:
                Fan(tris, r, new Vector2(0, 0.01f), StarOutline);
                break;
            case SpriteShape.Heart:
                Fan(tris, r, new Vector2(0, 0.02f), HeartOutline);
                break;
            case SpriteShape.Arrow:
                // An arrow has inward corners, so it is fanned as two convex parts, each from a
                // point within it. They meet at y 0.05 without overlapping.
                Fan(tris, r, new Vector2(0, 0.1f), ArrowHead);
                Fan(tris, r, new Vector2(0, -0.2f), ArrowShaft);
                break;
            case SpriteShape.Diamond:
                Fan(tris, r, Vector2.Zero, DiamondOutline);
                break;
            case SpriteShape.Cross:
                // The bar spans the full width, while the top and bottom arms start at its edges,
                // 0.16 and -0.16, so the middle is covered once.
                Fan(tris, r, Vector2.Zero, CrossBar);
                Fan(tris, r, new Vector2(0, 0.33f), CrossTop);
                Fan(tris, r, new Vector2(0, -0.33f), CrossBottom);
                break;
            case SpriteShape.Hexagon:
                Fan(tris, r, Vector2.Zero, HexagonOutline);
                break;
            case SpriteShape.Frame:
                Frame(tris, r, thickness);
                break;
            case SpriteShape.Padlock:
                Padlock(tris, r, segments);
                break;
            case SpriteShape.Paw:
                Paw(tris, r, segments);
                break;
            case SpriteShape.Play:
                tris.Add(r.Min);
                tris.Add(new Vector2(r.XMin, r.YMax));
                tris.Add(new Vector2(r.XMax, r.Center.Y));
                break;
            default:
                // An icon the callee does not know either leaves the list unchanged.
                Icons.Triangulate(shape, r, segments, tris);
                break;
        }
    }

    // Outlines on a square one unit across, centred on the origin; fanned from a point they are star-shaped around.
    static readonly Vector2[] StarOutline = Star();
    /// <summary>
    /// Has a fixed 48 points, so a large heart does not get smoother with more segments.
    /// </summary>
    static readonly Vector2[] HeartOutline = Heart();
    static readonly Vector2[] ArrowHead = [new(0f, 0.5f), new(-0.45f, 0.05f), new(0.45f, 0.05f)];
    static readonly Vector2[] ArrowShaft = [new(-0.18f, 0.05f), new(-0.18f, -0.5f), new(0.18f, -0.5f), new(0.18f, 0.05f)];
    static readonly Vector2[] DiamondOutline = [new(0f, 0.5f), new(-0.4f, 0f), new(0f, -0.5f), new(0.4f, 0f)];
    static readonly Vector2[] CrossBar = [new(-0.5f, -0.16f), new(0.5f, -0.16f), new(0.5f, 0.16f), new(-0.5f, 0.16f)];
    static readonly Vector2[] CrossTop = [new(-0.16f, 0.16f), new(0.16f, 0.16f), new(0.16f, 0.5f), new(-0.16f, 0.5f)];
    static readonly Vector2[] CrossBottom = [new(-0.16f, -0.5f), new(0.16f, -0.5f), new(0.16f, -0.16f), new(-0.16f, -0.16f)];
    static readonly Vector2[] HexagonOutline = Hexagon();

    /// <summary>
    /// Even points are tips and odd points are notches, starting at the top. For a tip the two
    /// offsets cancel: -0.05 * 0.5 + 0.025 = 0, so the top lands on y 0.5. For a notch they leave
    /// -0.05 * 0.2 + 0.025 = 0.015, which lifts it slightly.
    /// </summary>
    static Vector2[] Star()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + i * 36f) * MathUtil.Deg2Rad;
            float rr = i % 2 == 0 ? 0.5f : 0.2f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a) - 0.05f) * rr + new Vector2(0, 0.025f);
        }
        return pts;
    }

    /// <summary>
    /// Samples a closed curve from the notch at the top (t = 0) to the point at the bottom (t =
    /// pi). Its x runs from -16 to 16 and its y from -17 to about 12, so adding 2.5 centres it
    /// vertically and dividing by 34 fits it in the unit square: the bottom point becomes (-17 +
    /// 2.5) / 34, about -0.43.
    /// </summary>
    static Vector2[] Heart()
    {
        var pts = new Vector2[48];
        for (int i = 0; i < 48; i++)
        {
            float t = i * MathF.Tau / 48f;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = new Vector2(x / 34f, (y + 2.5f) / 34f);
        }
        return pts;
    }

    static Vector2[] Hexagon()
    {
        var pts = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (90f + i * 60f) * MathUtil.Deg2Rad;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
        return pts;
    }

    /// <summary>
    /// Makes one triangle per outline edge, all sharing the hub, so the 10-point star adds 30
    /// vertices. The hub must see every edge directly; otherwise triangles would spill over the
    /// outline. Both hub and outline are fractions of the rect's size, measured from its centre.
    /// </summary>
    static void Fan(List<Vector2> tris, Rect r, Vector2 center, Vector2[] outline)
    {
        var c = r.Center;
        var size = r.Size;
        var hub = c + center * size;
        for (int i = 0; i < outline.Length; i++)
        {
            tris.Add(hub);
            tris.Add(c + outline[i] * size);
            // The modulo joins the last point back to the first and closes the shape.
            tris.Add(c + outline[(i + 1) % outline.Length] * size);
        }
    }

    static void AddQuad(List<Vector2> tris, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }

    static void RoundedRect(List<Vector2> tris, Rect r, float radius, int segments)
    {
        // Limits the radius to half the shorter side so that corner arcs cannot cross: a 100 by 40
        // rect with radius 30 uses 20 and gets half-round ends. Zero, tiny and negative radii fall
        // through to the plain rectangle below.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0.01f)
        {
            AddQuad(tris, r.Min, new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMin));
            return;
        }
        // With 32 segments each corner gets 8 steps and so 9 points; the four corners make 36
        // points and 36 triangles around the centre.
        int perCorner = System.Math.Max(2, segments / 4);
        var center = r.Center;
        // Arc centres, counter-clockwise from the top right. The order matters: corner c sweeps
        // from c * 90 degrees, so a swapped entry would bend its arc the wrong way.
        Span<Vector2> corners =
        [
            new(r.XMax - radius, r.YMax - radius),
            new(r.XMin + radius, r.YMax - radius),
            new(r.XMin + radius, r.YMin + radius),
            new(r.XMax - radius, r.YMin + radius),
        ];
        Vector2 first = default, prev = default;
        bool any = false;
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= perCorner; i++)
            {
                float a = (c * 90f + 90f * i / perCorner) * MathUtil.Deg2Rad;
                var p = corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                // The straight sides need no code of their own: the last point of one corner and
                // the first of the next are joined like any other pair. The very first point has
                // no predecessor, so it is only remembered.
                if (any) { tris.Add(center); tris.Add(prev); tris.Add(p); }
                else { first = p; any = true; }
                prev = p;
            }
        }
        // Closes the outline with the right-hand side, from the end of the bottom right corner to
        // the first point.
        tris.Add(center); tris.Add(prev); tris.Add(first);
    }

    static void Ellipse(List<Vector2> tris, Rect r, int segments)
    {
        var c = r.Center;
        var rad = r.Size * 0.5f;
        // Starts at angle 0, so the loop begins at 1 and its last step returns to this point.
        var prev = c + new Vector2(rad.X, 0);
        for (int i = 1; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = c + new Vector2(MathF.Cos(a) * rad.X, MathF.Sin(a) * rad.Y);
            tris.Add(c); tris.Add(prev); tris.Add(p);
            prev = p;
        }
    }

    static void Frame(List<Vector2> tris, Rect r, float thickness)
    {
        // Negative thickness becomes 0, which leaves quads without area; at half the shorter side
        // the frame closes into a filled rectangle.
        var t = MathF.Min(MathF.Max(0f, thickness), MathF.Min(r.Width, r.Height) * 0.5f);
        AddQuad(tris, new(r.XMin, r.YMax - t), new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMax - t));
        AddQuad(tris, r.Min, new(r.XMin, r.YMin + t), new(r.XMax, r.YMin + t), new(r.XMax, r.YMin));
        // The sides fit between the top and bottom strips so that corners are not covered twice:
        // in a 100 by 60 rect with thickness 10 they are 10 by 40.
        AddQuad(tris, new(r.XMin, r.YMin + t), new(r.XMin, r.YMax - t), new(r.XMin + t, r.YMax - t), new(r.XMin + t, r.YMin + t));
        AddQuad(tris, new(r.XMax - t, r.YMin + t), new(r.XMax - t, r.YMax - t), new(r.XMax, r.YMax - t), new(r.XMax, r.YMin + t));
    }

    // Body on the lower 55%, the shackle's arch above it with a hole the background shows through.
    // Toes and pad as parts of the unit square: centre x, centre y, width, height.
    static readonly (float X, float Y, float W, float H)[] PawParts =
        [(0f, -0.18f, 0.5f, 0.42f), (-0.33f, 0.1f, 0.2f, 0.24f), (-0.12f, 0.3f, 0.2f, 0.24f), (0.12f, 0.3f, 0.2f, 0.24f), (0.33f, 0.1f, 0.2f, 0.24f)];

    static void Paw(List<Vector2> tris, Rect r, int segments)
    {
        var size = r.Size;
        // The parts are small, so each ellipse gets half the segments, but at least 8: 32 segments
        // give five ellipses of 16 triangles.
        var each = System.Math.Max(8, segments / 2);
        foreach (var (x, y, w, h) in PawParts)
        {
            var centre = r.Center + new Vector2(x, y) * size;
            var half = new Vector2(w, h) * size * 0.5f;
            Ellipse(tris, Rect.MinMax(centre.X - half.X, centre.Y - half.Y, centre.X + half.X, centre.Y + half.Y), each);
        }
    }

    static void Padlock(List<Vector2> tris, Rect r, int segments)
    {
        var size = r.Size;
        Vector2 At(float x, float y) => r.Center + new Vector2(x, y) * size;
        AddQuad(tris, At(-0.42f, -0.5f), At(-0.42f, 0.05f), At(0.42f, 0.05f), At(0.42f, -0.5f));
        // Legs and arch share these numbers, so the arch's ends at angles 0 and pi fall exactly on
        // the tops of the legs. The arch peaks at 0.2 + 0.3 = 0.5, the rect's top edge.
        const float outer = 0.3f, inner = 0.17f, hub = 0.2f;
        // The shackle's legs run from the body up to the arch's centre line.
        AddQuad(tris, At(-outer, 0.05f), At(-outer, hub), At(-inner, hub), At(-inner, 0.05f));
        AddQuad(tris, At(inner, 0.05f), At(inner, hub), At(outer, hub), At(outer, 0.05f));
        // Only a half circle is drawn, so half the segments keep the roundness of a full one.
        int half = System.Math.Max(4, segments / 2);
        for (int i = 0; i < half; i++)
        {
            float a0 = MathF.PI * i / half, a1 = MathF.PI * (i + 1) / half;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            AddQuad(tris, At(d0.X * inner, hub + d0.Y * inner), At(d0.X * outer, hub + d0.Y * outer),
                At(d1.X * outer, hub + d1.Y * outer), At(d1.X * inner, hub + d1.Y * inner));
        }
    }

    static void Ring(List<Vector2> tris, Rect r, float thickness, int segments)
    {
        var c = r.Center;
        var outer = r.Size * 0.5f;
        // Thickness is taken off each axis in rect units, not scaled with the rect: 100 by 60 with
        // thickness 10 has radii 50 and 30 outside, 40 and 20 inside. An axis thinner than the
        // band stops at 0, and once both do the ring is a filled ellipse.
        var inner = new Vector2(MathF.Max(0, outer.X - thickness), MathF.Max(0, outer.Y - thickness));
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // The products work per axis, so one unit direction serves both ellipses.
            AddQuad(tris, c + d0 * inner, c + d0 * outer, c + d1 * outer, c + d1 * inner);
        }
    }
}
