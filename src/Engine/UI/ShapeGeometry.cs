/*
 * Cuts a list of UI triangles down to the part that a partly filled image shows. ClipFill sets the
 * caller's triangles aside, empties the list and refills it with the pieces that pass one half
 * plane for a straight fill, or two for each wedge of a radial one. ClipAll sends each triangle
 * through ClipPolygon once per plane and fans the result back into triangles. The buffers are per
 * thread and reused, so Scratch still holds what its last user left.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>The triangle scratch list of UI images and the clipping that fills need.</summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// Made on first use, since an initialiser on a thread-static field runs on one thread only and
    /// leaves null on the others.
    /// </summary>
    [ThreadStatic] static List<Vector2>? _scratch;
    [ThreadStatic] static List<Vector2>? _source;
    [ThreadStatic] static Vector2[]? _polyA;
    [ThreadStatic] static Vector2[]? _polyB;

    public static List<Vector2> Scratch => _scratch ??= new List<Vector2>(256);

    /// <summary>Keeps the part of the triangles that a fill of that method, origin and amount shows.</summary>
    public static void ClipFill(List<Vector2> tris, Rect r, FillMethod method, FillOrigin origin, float amount, bool clockwise)
    {
        // The list is both input and output, and a radial fill reads the whole input again for
        // each wedge.
        var source = _source ??= new List<Vector2>(256);
        source.Clear();
        source.AddRange(tris);
        tris.Clear();
        Span<Vector4> planes = stackalloc Vector4[2];
        switch (method)
        {
            case FillMethod.Horizontal:
                planes[0] = origin == FillOrigin.Right
                    ? Plane(new Vector2(r.XMax - r.Width * amount, 0), new Vector2(1, 0))
                    : Plane(new Vector2(r.XMin + r.Width * amount, 0), new Vector2(-1, 0));
                ClipAll(source, planes[..1], tris);
                break;
            case FillMethod.Vertical:
                planes[0] = origin == FillOrigin.Top
                    ? Plane(new Vector2(0, r.YMax - r.Height * amount), new Vector2(0, 1))
                    : Plane(new Vector2(0, r.YMin + r.Height * amount), new Vector2(0, -1));
                ClipAll(source, planes[..1], tris);
                break;
            default:
            {
                float start = origin switch
                {
                    FillOrigin.Bottom => -90f,
                    FillOrigin.Right => 0f,
                    FillOrigin.Top => 90f,
                    _ => 180f,
                };
                float span = amount * 360f;
                float from = clockwise ? start - span : start;
                // Two half planes bound a wedge only below 180 degrees, so the sweep is split into
                // quarters or less. An amount of 0.7 gives 252 degrees, or 2.8 quarters, so 3
                // wedges of 84. The small subtraction keeps rounding just above a whole quarter
                // from adding a wedge.
                int wedges = Math.Max(1, (int)MathF.Ceiling(span / 90f - 1e-4f));
                var c = r.Center;
                for (int w = 0; w < wedges; w++)
                {
                    float a0 = (from + span * w / wedges) * MathUtil.Deg2Rad;
                    float a1 = (from + span * (w + 1) / wedges) * MathUtil.Deg2Rad;
                    var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                    var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                    // Keeps the counter-clockwise side of the first edge; the second plane keeps
                    // the clockwise side of the other.
                    planes[0] = Plane(c, new Vector2(-d0.Y, d0.X));
                    planes[1] = Plane(c, new Vector2(d1.Y, -d1.X));
                    ClipAll(source, planes, tris);
                }
                break;
            }
        }
    }

    // A half plane keeping points p with dot(n, p - point) >= 0, packed as (nx, ny, -dot(n, point), 0).
    static Vector4 Plane(Vector2 point, Vector2 normal) => new(normal.X, normal.Y, -Vector2.Dot(normal, point), 0);

    static float Side(Vector4 plane, Vector2 p) => plane.X * p.X + plane.Y * p.Y + plane.Z;

    static void ClipAll(List<Vector2> source, ReadOnlySpan<Vector4> planes, List<Vector2> output)
    {
        // Cutting a convex polygon adds at most one corner, so a triangle has at most 5 after two
        // planes.
        var a = _polyA ??= new Vector2[16];
        var b = _polyB ??= new Vector2[16];
        for (int t = 0; t + 2 < source.Count; t += 3)
        {
            a[0] = source[t]; a[1] = source[t + 1]; a[2] = source[t + 2];
            int n = 3;
            var cur = a; var next = b;
            for (int p = 0; p < planes.Length && n > 0; p++)
            {
                n = ClipPolygon(cur, n, planes[p], next);
                (cur, next) = (next, cur);
            }
            for (int i = 1; i + 1 < n; i++)
            {
                output.Add(cur[0]); output.Add(cur[i]); output.Add(cur[i + 1]);
            }
        }
    }

    static int ClipPolygon(Vector2[] input, int count, Vector4 plane, Vector2[] output)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float sp = Side(plane, p), sq = Side(plane, q);
            if (sp >= 0) output[n++] = p;
            if ((sp >= 0) != (sq >= 0))
            {
                // The signs differ here, so the divisor is not zero. With sp 3 and sq -1, t is
                // 0.75.
                float t = sp / (sp - sq);
                output[n++] = p + (q - p) * t;
            }
            if (n >= output.Length - 1) break;
        }
        return n;
    }
}
