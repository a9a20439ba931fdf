using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The arithmetic a tween needs for one value type. Implement it on an empty struct to tween a new type
/// (for example a rect): the tween code is specialised per struct and allocates nothing.
/// </summary>
public interface ITweenMath<T>
{
    /// <summary>From <paramref name="a"/> towards <paramref name="b"/>; <paramref name="t"/> may leave [0, 1] (back and elastic eases).</summary>
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
}

public struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

/// <summary>Whole numbers: in-between values round to the nearest integer (count-ups).</summary>
public struct IntMath : ITweenMath<int>
{
    public static int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - (float)a) * t, MidpointRounding.AwayFromZero);
    public static int Add(int a, int b) => a + b;
    public static int Subtract(int a, int b) => a - b;
    public static int Scale(int a, float k) => (int)MathF.Round(a * k, MidpointRounding.AwayFromZero);
}

public struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

public struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

public struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color a, float k) => a * k;
}

/// <summary>Rotations: the shortest way round. "Adding" turns by the first rotation and then by the second.</summary>
public struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Inverse(b), a));
    public static Quaternion Scale(Quaternion a, float k) => Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, a, k));
}
