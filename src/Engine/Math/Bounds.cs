/*
 * Stores a box as centre and half sizes and derives corners and full size from them on each read.
 * Containment and intersection tests compare the derived corners, while growing the box rebuilds
 * both fields from widened corners. A default value is a zero-size box at the origin, so growing
 * one from there keeps the origin inside.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        // Resizes about the fixed centre, so opposite faces move equally.
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void Encapsulate(Vector3 point)
    {
        // Both corners are read before either field is written, because each depends on both
        // fields. On x, a box spanning -1..1 that takes in 3 becomes -1..3: centre 1, extent 2.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>Touching faces count as intersecting.</summary>
    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly bool Contains(Vector3 p)
    {
        var a0 = Min; var a1 = Max;
        return p.X >= a0.X && p.X <= a1.X && p.Y >= a0.Y && p.Y <= a1.Y && p.Z >= a0.Z && p.Z <= a1.Z;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
