using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Generated primitive meshes, built once per shape and size and shared.</summary>
internal static class Primitives
{
    readonly record struct Key(int Kind, float A, float B, float C, float D);

    static readonly ConcurrentDictionary<Key, Mesh> Cache = new();

    static Mesh Get(Key key, Func<Key, Mesh> build)
    {
        // Looked up every frame by sprites and particles: the hit path must not allocate.
        if (Cache.TryGetValue(key, out var mesh)) return mesh;
        return Cache.GetOrAdd(key, build(key).Freeze());
    }

    public static Mesh Box(Vector3 size) => Get(new Key(0, size.X, size.Y, size.Z, 0), k =>
    {
        var m = new Mesh("Box");
        var h = new Vector3(k.A, k.B, k.C) * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 n = Axis(axis) * s, u = Axis((axis + 1) % 3), v = Axis((axis + 2) % 3);
            var c = n * Comp(h, axis);
            var du = u * Comp(h, (axis + 1) % 3);
            var dv = v * Comp(h, (axis + 2) % 3);
            AddConvexQuad(m, c - du - dv, c + du - dv, c + du + dv, c - du + dv, Vector3.Zero);
        }
        return m;
    });

    public static Mesh RoundedBox(Vector3 size, float radius) => Get(new Key(1, size.X, size.Y, size.Z, radius), k =>
    {
        var m = new Mesh("RoundedBox");
        var h = new Vector3(k.A, k.B, k.C) * 0.5f;
        float r = System.Math.Clamp(k.D, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        const int steps = 3;
        // Grid coordinates along each axis: the rounded band, the flat middle, the other rounded band.
        float[] Coords(float half, float inn)
        {
            if (r <= 0f) return [-half, half];
            var list = new float[steps * 2 + 2];
            for (int i = 0; i <= steps; i++) list[i] = -half + (half - inn) * i / steps;
            for (int i = 0; i <= steps; i++) list[steps + 1 + i] = inn + (half - inn) * i / steps;
            return list;
        }
        var cs = new[] { Coords(h.X, inner.X), Coords(h.Y, inner.Y), Coords(h.Z, inner.Z) };
        Vector3 Map(Vector3 p)
        {
            if (r <= 0f) return p;
            var clamped = Vector3.Clamp(p, -inner, inner);
            var d = p - clamped;
            return d.LengthSquared() < 1e-12f ? p : clamped + Vector3.Normalize(d) * r;
        }
        for (int axis = 0; axis < 3; axis++)
        for (int s = -1; s <= 1; s += 2)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            var us = cs[ua];
            var vs = cs[va];
            for (int i = 0; i + 1 < us.Length; i++)
            for (int j = 0; j + 1 < vs.Length; j++)
            {
                Vector3 P(float u, float v) => Map(Axis(axis) * (s * Comp(h, axis)) + Axis(ua) * u + Axis(va) * v);
                AddConvexQuad(m, P(us[i], vs[j]), P(us[i + 1], vs[j]), P(us[i + 1], vs[j + 1]), P(us[i], vs[j + 1]), Vector3.Zero);
            }
        }
        return m;
    });

    public static Mesh Cylinder(float radius, float height, int segments) => Get(new Key(2, radius, height, segments, 0), k =>
    {
        var m = new Mesh("Cylinder");
        int n = System.Math.Max(3, (int)k.C);
        float hy = k.B * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var a = Ring(k.A, i, n);
            var b = Ring(k.A, i + 1, n);
            var top = new Vector3(0, hy, 0);
            var bottom = new Vector3(0, -hy, 0);
            AddConvexQuad(m, a + bottom, b + bottom, b + top, a + top, Vector3.Zero);
            AddConvex(m, top, a + top, b + top, Vector3.Zero);
            AddConvex(m, bottom, b + bottom, a + bottom, Vector3.Zero);
        }
        return m;
    });

    public static Mesh Sphere(float radius, int segments) => Get(new Key(3, radius, segments, 0, 0), k =>
    {
        var m = new Mesh("Sphere");
        RoundBody(m, k.A, 0f, System.Math.Max(4, (int)k.B));
        return m;
    });

    public static Mesh Capsule(float radius, float height, int segments) => Get(new Key(4, radius, height, segments, 0), k =>
    {
        var m = new Mesh("Capsule");
        RoundBody(m, k.A, MathF.Max(0f, k.B * 0.5f - k.A), System.Math.Max(4, (int)k.C));
        return m;
    });

    public static Mesh Cone(float radius, float height, int segments) => Get(new Key(5, radius, height, segments, 0), k =>
    {
        var m = new Mesh("Cone");
        int n = System.Math.Max(3, (int)k.C);
        var tip = new Vector3(0, k.B, 0);
        var inside = new Vector3(0, k.B / 3f, 0);
        for (int i = 0; i < n; i++)
        {
            var a = Ring(k.A, i, n);
            var b = Ring(k.A, i + 1, n);
            AddConvex(m, a, b, tip, inside);
            AddConvex(m, Vector3.Zero, b, a, inside);
        }
        return m;
    });

    public static Mesh Quad(float width, float height) => Get(new Key(6, width, height, 0, 0), k =>
    {
        var m = new Mesh("Quad");
        float x = k.A * 0.5f, y = k.B * 0.5f;
        AddFlat(m, new(-x, -y), new(x, -y), new(x, y));
        AddFlat(m, new(-x, -y), new(x, y), new(-x, y));
        return m;
    });

    /// <summary>A flat shape one unit across in the xy plane, facing the viewer. <paramref name="param"/> is the
    /// corner radius of a rounded rectangle or the thickness of a ring, as a fraction of the size.</summary>
    public static Mesh Sprite(SpriteShape shape, float param) => Get(new Key(7, (int)shape, param, 0, 0), k =>
    {
        var m = new Mesh("Sprite" + (SpriteShape)(int)k.A);
        BuildSprite(m, (SpriteShape)(int)k.A, k.B);
        return m;
    });

    static void BuildSprite(Mesh m, SpriteShape shape, float param)
    {
        // Corner radius and ring band default to a fifth of the size.
        float p = System.Math.Clamp(param <= 0f ? 0.2f : param, 0.01f, 0.5f);
        // The triangle sits a little low in its square so that it looks centred.
        var rect = shape == SpriteShape.Triangle ? new Rect(-0.5f, -0.45f, 1f, 0.95f) : new Rect(-0.5f, -0.5f, 1f, 1f);
        var tris = new List<Vector2>();
        ShapeTessellator.Triangulate(shape, rect, p, p, 40, tris);
        for (int i = 0; i + 2 < tris.Count; i += 3) AddFlat(m, tris[i], tris[i + 1], tris[i + 2]);
    }

    // ---- helpers ----

    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    static Vector3 Ring(float radius, int i, int n)
    {
        // Index 0 lies on +x so rings with a multiple of 4 segments reach the full radius on both axes.
        float a = (i % n) * MathF.Tau / n;
        return new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
    }


    /// <summary>A sphere (cylinder half length 0) or a capsule: two hemispheres joined by a cylinder along y.</summary>
    static void RoundBody(Mesh m, float r, float halfLength, int segments)
    {
        int lon = segments;
        int lat = System.Math.Max(2, segments / 2);
        if (lat % 2 == 1) lat++;
        Vector3 P(int i, int j)
        {
            float theta = MathF.PI * i / lat; // 0 at the top
            var ring = Ring(MathF.Sin(theta) * r, j, lon);
            float y = MathF.Cos(theta) * r + (i <= lat / 2 ? halfLength : -halfLength);
            if (i == lat / 2) y = halfLength; // the equator ring of the upper half
            return new Vector3(ring.X, y, ring.Z);
        }
        for (int i = 0; i < lat; i++)
        for (int j = 0; j < lon; j++)
        {
            var a = P(i, j);
            var b = P(i, j + 1);
            var c = P(i + 1, j + 1);
            var d = P(i + 1, j);
            if (i + 1 == lat / 2 + 1 && halfLength > 0f)
            {
                // The cylinder between the hemispheres, then the lower hemisphere's first band.
                var a2 = new Vector3(a.X, -halfLength, a.Z);
                var b2 = new Vector3(b.X, -halfLength, b.Z);
                AddConvexQuad(m, a, b, b2, a2, Vector3.Zero);
                a = a2;
                b = b2;
            }
            AddConvexQuad(m, a, b, c, d, Vector3.Zero);
        }
    }

    static void AddConvexQuad(Mesh m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        AddConvex(m, a, b, c, inside);
        AddConvex(m, a, c, d, inside);
    }

    /// <summary>Adds a triangle of a convex solid, turned so that its normal points away from <paramref name="inside"/>.</summary>
    static void AddConvex(Mesh m, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f) return;
        var centroid = (a + b + c) / 3f;
        // AddTriangle's normal is the negated cross product (left-handed world).
        if (Vector3.Dot(-cross, centroid - inside) < 0f) m.AddTriangle(a, c, b);
        else m.AddTriangle(a, b, c);
    }

    /// <summary>A flat triangle in the xy plane, facing the viewer (normal −z).</summary>
    static void AddFlat(Mesh m, Vector2 a, Vector2 b, Vector2 c)
    {
        float z = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(z) < 1e-12f) return;
        var pa = new Vector3(a, 0);
        var pb = new Vector3(b, 0);
        var pc = new Vector3(c, 0);
        if (z > 0) m.AddTriangle(pa, pb, pc);
        else m.AddTriangle(pa, pc, pb);
    }
}
