using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes entering and leaving it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    [JsonPropertyName("time")] public float Time { get; set; }
    [JsonPropertyName("value")] public float Value { get; set; }
    [JsonPropertyName("inTangent")] public float InTangent { get; set; }
    [JsonPropertyName("outTangent")] public float OutTangent { get; set; }

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => Time == o.Time && Value == o.Value && InTangent == o.InTangent && OutTangent == o.OutTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A keyframed curve with cubic Hermite segments between keys. <see cref="Evaluate"/> holds the end values outside
/// the keys; <see cref="EvaluateUnclamped"/> carries on along the end keys' tangents. An infinite tangent makes the
/// segment a step that holds the earlier key's value. In JSON a curve is a plain array of keys
/// (<c>[{"time":0,"value":0,"inTangent":0,"outTangent":1}, ...]</c>).
/// </summary>
[JsonConverter(typeof(AnimationCurveJsonConverter))]
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        foreach (var k in keys) _keys.Add(k);
        Sort();
    }

    public AnimationCurve(IEnumerable<Keyframe> keys)
    {
        _keys.AddRange(keys);
        Sort();
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A smooth start and stop between two points (flat tangents).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => EaseInOut(timeStart, value, timeEnd, value);

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys, in time order. Setting replaces all keys.</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            _keys.AddRange(value);
            Sort();
        }
    }

    /// <summary>Adds a key, keeping time order; returns its index. A key at an existing time replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < key.Time) i++;
        if (i < _keys.Count && _keys[i].Time == key.Time) _keys[i] = key;
        else _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The value at <paramref name="time"/>, holding the first and last values outside the keys.</summary>
    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        return Segment(time);
    }

    /// <summary>The value at <paramref name="time"/>, extrapolated along the end tangents outside the keys.</summary>
    public float EvaluateUnclamped(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        var first = _keys[0];
        var last = _keys[n - 1];
        if (time < first.Time) return float.IsFinite(first.InTangent) ? first.Value + first.InTangent * (time - first.Time) : first.Value;
        if (time > last.Time) return float.IsFinite(last.OutTangent) ? last.Value + last.OutTangent * (time - last.Time) : last.Value;
        return time == last.Time ? last.Value : Segment(time);
    }

    float Segment(float time)
    {
        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = _keys.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    void Sort() => _keys.Sort((x, y) => x.Time.CompareTo(y.Time));
}

/// <summary>Reads and writes a curve as a plain array of keys; an object with a "keys" array is read too.</summary>
public sealed class AnimationCurveJsonConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            AnimationCurve? found = null;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a property name in a curve");
                var name = reader.GetString();
                reader.Read();
                if (string.Equals(name, "keys", StringComparison.OrdinalIgnoreCase)) found = ReadKeys(ref reader);
                else reader.Skip();
            }
            return found ?? new AnimationCurve();
        }
        return ReadKeys(ref reader);
    }

    static AnimationCurve ReadKeys(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A curve is an array of keys");
        var curve = new AnimationCurve();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A curve key is an object");
            var key = new Keyframe();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString() ?? "";
                reader.Read();
                var value = reader.TokenType == JsonTokenType.Number ? reader.GetSingle() : ReadSpecial(ref reader);
                switch (name.ToLowerInvariant())
                {
                    case "time": key.Time = value; break;
                    case "value": key.Value = value; break;
                    case "intangent": key.InTangent = value; break;
                    case "outtangent": key.OutTangent = value; break;
                }
            }
            curve.AddKey(key);
        }
        return curve;
    }

    // Step tangents are infinite, which JSON numbers cannot hold; they travel as the strings "Infinity"/"-Infinity".
    static float ReadSpecial(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String) { reader.Skip(); return 0f; }
        return reader.GetString() switch
        {
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var s => float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f,
        };
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        for (int i = 0; i < value.Length; i++)
        {
            var k = value[i];
            writer.WriteStartObject();
            WriteNumber(writer, "time", k.Time);
            WriteNumber(writer, "value", k.Value);
            WriteNumber(writer, "inTangent", k.InTangent);
            WriteNumber(writer, "outTangent", k.OutTangent);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    static void WriteNumber(Utf8JsonWriter writer, string name, float v)
    {
        if (float.IsFinite(v)) writer.WriteNumber(name, v);
        else writer.WriteString(name, v > 0 ? "Infinity" : "-Infinity");
    }
}
