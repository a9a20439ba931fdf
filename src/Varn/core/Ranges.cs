/*
 * Provides minimum and maximum pairs for content data, with random draws taken from the current
 * host. RangeValue only stores its bounds and does not check their order; IntRange adds integer
 * draws on top of it. FloatRange is a separate struct, so assigning it copies the bounds, and it
 * also converts between actual and 0-to-1 values.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Hosting;

namespace Varn.Helpers;

/// <summary>A minimum and a maximum set in the content data.</summary>
[Serializable]
public class RangeValue<T>
{
    T _min = default!;
    T _max = default!;

    public RangeValue() { }

    public RangeValue(T value) : this(value, value) { }

    public RangeValue(T min, T max)
    {
        _min = min;
        _max = max;
    }

    public T Min
    {
        get => _min;
        set => _min = value;
    }

    public T Max
    {
        get => _max;
        set => _max = value;
    }
}

/// <summary>An integer range whose random draw never yields <see cref="RangeValue{T}.Max"/> (unless both bounds are equal).</summary>
[Serializable]
public class IntRange : RangeValue<int>
{
    public IntRange() { }
    public IntRange(int value) : base(value) { }
    public IntRange(int min, int max) : base(min, max) { }

    /// <summary>
    /// For 1 to 4 this is 3, which is also how many different values a draw can give (1, 2, 3).
    /// </summary>
    [JsonIgnore] public int Span => Max - Min;

    /// <summary>
    /// The midpoint of the bounds, not the mean draw: 1 to 4 gives 2.5, while the draws average 2.
    /// </summary>
    [JsonIgnore] public float Average => (Max + Min) * 0.5f;

    public int GetRandomValue() => EngineHost.RequireCurrent().Random.Range(Min, Max);

    public static implicit operator IntRange(int value) => new(value);
}

/// <summary>A float range with normalised access; its random draw includes both ends.</summary>
[Serializable]
public struct FloatRange
{
    float _min;
    float _max;

    public FloatRange(float min) : this(min, min) { }

    public FloatRange(float min, float max)
    {
        _min = min;
        _max = max;
    }

    public float Min
    {
        readonly get => _min;
        set => _min = value;
    }

    public float Max
    {
        readonly get => _max;
        set => _max = value;
    }

    [JsonIgnore] public readonly float Span => Max - Min;

    /// <summary>
    /// Maps 0 to Min and 1 to Max; GetNormalizedFromActual swaps the two scales to go back.
    /// </summary>
    public readonly float GetActualFromNormalized(float normalized, bool clamp = true) =>
        VarnUtilities.RemapValue(normalized, 0f, 1f, Min, Max, clamp, true);

    public readonly float GetNormalizedFromActual(float actual, bool clamp = true) =>
        VarnUtilities.RemapValue(actual, Min, Max, 0f, 1f, clamp, true);

    /// <summary>
    /// Equal bounds return at once, without needing a host or using up a random number.
    /// </summary>
    public readonly float GetRandomValue() => Min == Max ? Min : EngineHost.RequireCurrent().Random.Range(Min, Max);

    /// <summary>
    /// Both ends count: 2 to 5 contains 2 and 5. With Min above Max nothing is contained.
    /// </summary>
    public readonly bool Contains(float value) => Min <= value && value <= Max;

    public static implicit operator FloatRange(float value) => new(value);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "{0},{1}", Min, Max);
}
