using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A 2D shape on an object, in the object's local x/y plane and placed in the world through its transform (world
/// z is ignored). It belongs to the nearest <see cref="Rigidbody2D"/> on its object or above it; without one it is
/// static. Overlap tests count touching as contact. A trigger reports contacts but never pushes.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal Vector2[] WorldVertices = new Vector2[4];
    internal int WorldVertexCount;
    internal Vector2 WorldCenter;
    internal float WorldRadius;
    internal Rigidbody2D? CachedBody;
    internal bool BodyLooked;

    /// <summary>Shift of the shape in local space.</summary>
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    internal abstract bool IsCircle { get; }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (!BodyLooked || (CachedBody != null && CachedBody.IsDestroyed))
            {
                CachedBody = GetComponentInParent<Rigidbody2D>(true);
                BodyLooked = true;
            }
            return CachedBody;
        }
    }

    protected override void OnEnable()
    {
        BodyLooked = false;
        PhysicsWorld2D.For(Host).Add(this);
    }

    protected override void OnDisable() => PhysicsWorld2D.For(Host).Remove(this);

    /// <summary>Reads the world placement of the shape from the transform.</summary>
    internal abstract void RefreshShape();

    internal Shape2D Shape => IsCircle ? new Shape2D(WorldCenter, WorldRadius) : new Shape2D(WorldVertices.AsSpan(0, WorldVertexCount));

    /// <summary>The shape turned by <paramref name="degrees"/> about <paramref name="pivot"/>, written into <paramref name="scratch"/>.</summary>
    internal Shape2D Turned(Vector2 pivot, float degrees, Span<Vector2> scratch)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathUtil.Deg2Rad);
        if (IsCircle) return new Shape2D(Turn(WorldCenter, pivot, sin, cos), WorldRadius);
        for (int i = 0; i < WorldVertexCount; i++) scratch[i] = Turn(WorldVertices[i], pivot, sin, cos);
        return new Shape2D(scratch[..WorldVertexCount]);
    }

    static Vector2 Turn(Vector2 p, Vector2 pivot, float sin, float cos)
    {
        var d = p - pivot;
        return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    protected void SetPolygon(ReadOnlySpan<Vector2> local)
    {
        if (WorldVertices.Length < local.Length) WorldVertices = new Vector2[local.Length];
        var t = Transform;
        for (int i = 0; i < local.Length; i++)
        {
            var p = t.TransformPoint(new Vector3(local[i] + Offset, 0f));
            WorldVertices[i] = new Vector2(p.X, p.Y);
        }
        WorldVertexCount = local.Length;
        // A mirrored transform flips the winding; the tests need counter-clockwise.
        if (Geometry2D.SignedArea(WorldVertices.AsSpan(0, WorldVertexCount)) < 0) Array.Reverse(WorldVertices, 0, WorldVertexCount);
        var c = Vector2.Zero;
        for (int i = 0; i < WorldVertexCount; i++) c += WorldVertices[i];
        WorldCenter = WorldVertexCount > 0 ? c / WorldVertexCount : Vector2.Zero;
    }

    /// <summary>World axis-aligned bounds (zero depth at the object's world z).</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshShape();
            var z = Transform.Position.Z;
            if (IsCircle) return new Bounds(new Vector3(WorldCenter, z), new Vector3(WorldRadius * 2f, WorldRadius * 2f, 0f));
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < WorldVertexCount; i++)
            {
                min = Vector2.Min(min, WorldVertices[i]);
                max = Vector2.Max(max, WorldVertices[i]);
            }
            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    /// <summary>Whether the world bounds meet, touching edges included.</summary>
    public bool BoundsIntersect(Collider2D other)
    {
        var a = Bounds;
        var b = other.Bounds;
        return a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;
    }

    /// <summary>Whether the two shapes overlap or touch, in world space now.</summary>
    public bool IsTouching(Collider2D other) => Distance(other) <= Geometry2D.TouchTolerance;

    /// <summary>The gap to another collider: negative when overlapping, 0 when touching.</summary>
    public float Distance(Collider2D other)
    {
        RefreshShape();
        other.RefreshShape();
        return Geometry2D.Separation(Shape, other.Shape, out _);
    }

    /// <summary>Whether a world point is inside or on the edge.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        RefreshShape();
        return Geometry2D.Contains(Shape, point);
    }

    /// <summary>Distance along the ray to this shape, if it is hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out RaycastHit2D hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector2.Normalize(direction);
        RefreshShape();
        if (!Geometry2D.Raycast(Shape, origin, dir, maxDistance, out var d, out var n)) return false;
        hit = new RaycastHit2D(this, origin + dir * d, n, d);
        return true;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    internal override bool IsCircle => false;

    internal override void RefreshShape()
    {
        var h = Size * 0.5f;
        Span<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        SetPolygon(corners);
    }
}

/// <summary>A circle; under a non-uniform scale it takes the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
    internal override bool IsCircle => true;

    internal override void RefreshShape()
    {
        var t = Transform;
        var c = t.TransformPoint(new Vector3(Offset, 0f));
        WorldCenter = new Vector2(c.X, c.Y);
        var s = t.LossyScale;
        WorldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

/// <summary>A convex polygon. Points given in any order become their convex hull.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];
    internal override bool IsCircle => false;

    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            var hull = Geometry2D.ConvexHull(value);
            if (hull.Length < 3) throw new ArgumentException("A polygon needs three points that are not in a line", nameof(value));
            _points = hull;
        }
    }

    internal override void RefreshShape() => SetPolygon(_points);
}

/// <summary>The first collider a ray met, where, and how far along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public bool Hit => Collider != null;
    public static implicit operator bool(RaycastHit2D h) => h.Collider != null;
}
