using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Varn.Extensions;

/// <summary>Scene-node helpers: resetting, scaling around a pivot, space conversions, facing, destroying and finding children.</summary>
public static partial class TransformExtensions
{
    public static void ResetLocal(this Transform node, bool resetScale = false)
    {
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        if (resetScale) node.LocalScale = Vector3.One;
    }

    /// <summary>Scales <paramref name="target"/> so that the pivot's world point stays where it is.</summary>
    public static void ScaleAround(this Transform target, Transform pivot, Vector3 scale)
    {
        var pivotParent = pivot.Parent;
        var p = pivot.Position;
        pivot.SetParent(target, true);
        target.LocalScale = scale;
        target.Position += p - pivot.Position;
        pivot.SetParent(pivotParent, true);
    }

    public static Vector3 ToLocalSpace(this Transform node, Vector3 worldPoint, bool scale = true)
    {
        var local = node.InverseTransformPoint(worldPoint);
        return scale ? local * node.LocalScale : local;
    }

    public static Vector3 ToLocalSpace(this Transform node, Transform other) => ToLocalSpace(node, other.Position, true);

    public static Vector3 ToWorldSpace(this Transform node, Vector3 localPoint, bool scale = true)
    {
        var world = node.TransformPoint(localPoint);
        return scale ? world * node.LocalScale : world;
    }

    /// <summary>Degrees between the two forward directions, negative when the other faces to the left (cross y below 0).</summary>
    public static float AngleTo(this Transform node, Transform other)
    {
        var a = node.Forward;
        var b = other.Forward;
        var angle = UnsignedAngle(a, b);
        return Vector3.Cross(a, b).Y < 0f ? -angle : angle;
    }

    static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    public static float DotTo(this Transform node, Transform other) => Vector3.Dot(node.Forward, other.Forward);

    /// <summary>
    /// Destroys every child. Without <paramref name="immediate"/> the children stay listed until the frame ends, as
    /// every destroy does; with it they also leave the node at once.
    /// </summary>
    public static void DestroyAllChildren(this Transform node, bool immediate = false)
    {
        if (immediate)
        {
            while (node.ChildCount > 0)
            {
                var child = node.GetChild(0);
                EngineObject.Destroy(child.GameObject);
                child.SetParent(null, true);
            }
            return;
        }
        for (int i = 0; i < node.ChildCount; i++) EngineObject.Destroy(node.GetChild(i).GameObject);
    }

    /// <summary>At each level the direct children (or a slash path) are tried by name before any of them is descended into.</summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        var direct = parent.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindDeepChild(parent.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Searches below each ancestor in turn, from the parent up; may find the target itself or a sibling.</summary>
    public static Transform? FindInParentHierarchy(this Transform target, string name)
    {
        for (var t = target.Parent; t != null; t = t.Parent)
        {
            var found = FindDeepChild(t, name);
            if (found != null) return found;
        }
        return null;
    }

    public static Transform GetRootParent(this Transform target)
    {
        var t = target;
        while (t.Parent != null) t = t.Parent;
        return t;
    }
}

public static class Vector3Extensions
{
    public static Vector3 RotateX(this Vector3 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(v.X, v.Y * c - v.Z * s, v.Y * s + v.Z * c);
    }

    public static Vector3 RotateY(this Vector3 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(v.X * c + v.Z * s, v.Y, v.Z * c - v.X * s);
    }

    public static Vector3 RotateZ(this Vector3 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>Rotates in the x-y plane by degrees; z is dropped.</summary>
    public static Vector2 Rotate(this Vector3 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * 0.017453292f);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector3 ReplaceX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 ReplaceY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 ReplaceZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector2 ReplaceX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 ReplaceY(this Vector2 v, float y) => new(v.X, y);

    public static void SetX(ref this Vector3 v, float x) => v.X = x;
    public static void SetY(ref this Vector3 v, float y) => v.Y = y;
    public static void SetZ(ref this Vector3 v, float z) => v.Z = z;

    public static Vector2 ToGroundPlane(this Vector3 v) => new(v.X, v.Z);

    public static Vector3 FromGroundPlane(this Vector2 v, float y = 0f) => new(v.X, y, v.Y);

    public static Vector3 Create(float value) => new(value, value, value);

    /// <summary>Screen pixels to fractions of the screen.</summary>
    public static Vector3 FromUISpace(this Vector3 v)
    {
        var device = EngineHost.RequireCurrent().Device;
        return new Vector3(v.X / device.ScreenWidth, v.Y / device.ScreenHeight, 0f);
    }

    /// <summary>
    /// Eases toward the target by this frame's share: delta × speed (or delta / speed when not a multiplier),
    /// clamped to [0, 1]; a speed of 0 or less jumps to the target.
    /// </summary>
    public static Vector3 OptionalLerp(this Vector3 current, Vector3 target, float speed, bool isMultiplier = true)
    {
        if (speed <= 0f) return target;
        var delta = EngineHost.RequireCurrent().Time.DeltaTime;
        var t = Math.Clamp(isMultiplier ? delta * speed : delta / speed, 0f, 1f);
        return Vector3.Lerp(current, target, t);
    }

    public static string ToDetailedString(this Vector3 v) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, {1}, {2}", v.X, v.Y, v.Z);
}
