using System.Numerics;

namespace Engine.Physics;

/// <summary>A world-space shape: a circle, or a convex polygon wound counter-clockwise.</summary>
internal readonly ref struct Shape2D
{
    public readonly bool IsCircle;
    public readonly Vector2 Center;
    public readonly float Radius;
    public readonly ReadOnlySpan<Vector2> Vertices;

    public Shape2D(Vector2 center, float radius)
    {
        IsCircle = true;
        Center = center;
        Radius = radius;
        Vertices = default;
    }

    public Shape2D(ReadOnlySpan<Vector2> vertices)
    {
        IsCircle = false;
        Vertices = vertices;
        Radius = 0f;
        var c = Vector2.Zero;
        for (int i = 0; i < vertices.Length; i++) c += vertices[i];
        Center = vertices.Length > 0 ? c / vertices.Length : Vector2.Zero;
    }
}

/// <summary>Separation, containment and ray tests between circles and convex polygons.</summary>
internal static class Geometry2D
{
    /// <summary>Touching within this distance counts as contact.</summary>
    public const float TouchTolerance = 1e-5f;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The gap between two shapes: negative when they overlap (the depth), 0 when touching. For two polygons
    /// a positive gap is the largest separating-axis gap, which can be less than the true distance near corners.
    /// </summary>
    public static float Separation(in Shape2D a, in Shape2D b, out Vector2 normal)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var d = b.Center - a.Center;
            var len = d.Length();
            normal = len > 1e-9f ? d / len : Vector2.UnitX;
            return len - a.Radius - b.Radius;
        }
        if (a.IsCircle)
        {
            var s = CirclePolygon(a.Center, a.Radius, b.Vertices, out var n);
            normal = -n;
            return s;
        }
        if (b.IsCircle) return CirclePolygon(b.Center, b.Radius, a.Vertices, out normal);
        return PolygonPolygon(a.Vertices, b.Vertices, out normal);
    }

    /// <summary>Gap from a circle to a polygon; <paramref name="normal"/> points from the polygon to the circle.</summary>
    static float CirclePolygon(Vector2 center, float radius, ReadOnlySpan<Vector2> poly, out Vector2 normal)
    {
        bool inside = poly.Length >= 3;
        float best = float.MaxValue;
        Vector2 closest = center;
        float minEdgeDepth = float.MaxValue;
        Vector2 edgeNormal = Vector2.UnitX;
        for (int i = 0; i < poly.Length; i++)
        {
            var p0 = poly[i];
            var p1 = poly[(i + 1) % poly.Length];
            var e = p1 - p0;
            var n = OutwardNormal(e);
            var side = Vector2.Dot(center - p0, n);
            if (side > 0) inside = false;
            if (-side < minEdgeDepth) { minEdgeDepth = -side; edgeNormal = n; }
            var q = ClosestOnSegment(p0, p1, center);
            var dist = Vector2.DistanceSquared(q, center);
            if (dist < best) { best = dist; closest = q; }
        }
        if (inside)
        {
            normal = edgeNormal;
            return -minEdgeDepth - radius;
        }
        var dv = center - closest;
        var dl = MathF.Sqrt(best);
        normal = dl > 1e-9f ? dv / dl : edgeNormal;
        return dl - radius;
    }

    /// <summary>Largest gap over the edge normals of both polygons; <paramref name="normal"/> points from a to b.</summary>
    static float PolygonPolygon(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, out Vector2 normal)
    {
        float best = float.MinValue;
        normal = Vector2.UnitX;
        for (int pass = 0; pass < 2; pass++)
        {
            var p = pass == 0 ? a : b;
            var q = pass == 0 ? b : a;
            for (int i = 0; i < p.Length; i++)
            {
                var n = OutwardNormal(p[(i + 1) % p.Length] - p[i]);
                var min = float.MaxValue;
                for (int j = 0; j < q.Length; j++) min = MathF.Min(min, Vector2.Dot(q[j] - p[i], n));
                if (min > best)
                {
                    best = min;
                    normal = pass == 0 ? n : -n;
                }
            }
        }
        return best;
    }

    public static Vector2 OutwardNormal(Vector2 edge)
    {
        var n = new Vector2(edge.Y, -edge.X);
        var l = n.Length();
        return l > 1e-12f ? n / l : Vector2.UnitX;
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Inside or on the edge.</summary>
    public static bool Contains(in Shape2D s, Vector2 p)
    {
        if (s.IsCircle) return Vector2.DistanceSquared(p, s.Center) <= (s.Radius + TouchTolerance) * (s.Radius + TouchTolerance);
        var v = s.Vertices;
        if (v.Length < 3) return false;
        for (int i = 0; i < v.Length; i++)
        {
            var n = OutwardNormal(v[(i + 1) % v.Length] - v[i]);
            if (Vector2.Dot(p - v[i], n) > TouchTolerance) return false;
        }
        return true;
    }

    /// <summary>Distance along a unit direction to where the ray enters the shape; a ray starting inside hits at 0.</summary>
    public static bool Raycast(in Shape2D s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -dir;
        if (s.IsCircle)
        {
            var m = origin - s.Center;
            var c = m.LengthSquared() - s.Radius * s.Radius;
            if (c <= 0f) return true;
            var b = Vector2.Dot(m, dir);
            if (b > 0f) return false;
            var disc = b * b - c;
            if (disc < 0f) return false;
            var t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(t, 0f);
            normal = Vector2.Normalize(origin + dir * distance - s.Center);
            return true;
        }
        var v = s.Vertices;
        if (v.Length < 3) return false;
        float tEnter = 0f, tExit = maxDistance;
        Vector2 enterNormal = -dir;
        bool startsInside = true;
        for (int i = 0; i < v.Length; i++)
        {
            var n = OutwardNormal(v[(i + 1) % v.Length] - v[i]);
            var num = Vector2.Dot(v[i] - origin, n);
            var den = Vector2.Dot(dir, n);
            if (num < 0f) startsInside = false;
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num < 0f) return false; // parallel and outside this edge
                continue;
            }
            var t = num / den;
            if (den < 0f)
            {
                if (t > tEnter) { tEnter = t; enterNormal = n; }
            }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        distance = startsInside ? 0f : tEnter;
        normal = enterNormal;
        return distance <= maxDistance;
    }

    /// <summary>Signed area (positive when counter-clockwise).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> v)
    {
        float a = 0f;
        for (int i = 0; i < v.Length; i++) a += Cross(v[i], v[(i + 1) % v.Length]);
        return a * 0.5f;
    }

    /// <summary>The convex hull, counter-clockwise, of any set of points.</summary>
    public static Vector2[] ConvexHull(IReadOnlyList<Vector2> points)
    {
        var pts = SortedDistinct(points);
        if (pts.Length < 3) return pts;
        var hull = new Vector2[pts.Length * 2];
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 0) k--;
            hull[k++] = pts[i];
        }
        var result = new Vector2[k - 1];
        Array.Copy(hull, result, k - 1);
        return result;
    }

    /// <summary>
    /// The points by x, then y, each once. By hand, for a polygon's few points: the framework's generic queries, sorts
    /// and slices over points are compiled on their first use, which a stage's first collider paid mid-play.
    /// </summary>
    static Vector2[] SortedDistinct(IReadOnlyList<Vector2> points)
    {
        var sorted = new Vector2[points.Count];
        int n = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var seen = false;
            for (int j = 0; j < n && !seen; j++) seen = sorted[j].Equals(p);
            if (seen) continue;
            int at = n++;
            for (; at > 0 && ByXThenY(sorted[at - 1], p) > 0; at--) sorted[at] = sorted[at - 1];
            sorted[at] = p;
        }
        if (n == sorted.Length) return sorted;
        var distinct = new Vector2[n];
        Array.Copy(sorted, distinct, n);
        return distinct;
    }

    static int ByXThenY(Vector2 a, Vector2 b)
    {
        var byX = a.X.CompareTo(b.X);
        return byX != 0 ? byX : a.Y.CompareTo(b.Y);
    }
}
