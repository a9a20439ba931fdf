using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Tovra.Data;

/// <summary>
/// How the authored content is read. Every content type carries its own converters (enums by name or number,
/// colours as "#RRGGBBAA", vectors as number arrays), so the framework's library loader, which reads with the
/// default settings, reads it the same way. These options add strictness for the content check: a member that
/// matches nothing is an error there, not a silently lost value. Numbers are always invariant.
/// </summary>
public static class ContentJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads one content record (not a library, which the framework's loader reads) strictly.</summary>
    public static T Read<T>(string json, string? sourceName = null) where T : class
    {
        var name = sourceName ?? typeof(T).Name;
        T value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options) ?? throw new ContentException($"{name}: the document is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{name}: {e.Message}", e);
        }
        if (Varn.Data.ContentShape.FindProblem(value) is { } problem) throw new ContentException($"{name}: {problem}");
        return value;
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// The problems of a library document read strictly: top-level keys that name no settable member of the library,
    /// and anything below them that does not read.
    /// </summary>
    public static List<string> FindUnmappedMembers(Type libraryType, string json, string sourceName)
    {
        var problems = new List<string>();
        var members = libraryType.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
            .Where(p => p.GetCustomAttribute<JsonIgnoreAttribute>(true) is not { Condition: JsonIgnoreCondition.Always })
            .GroupBy(p => p.GetCustomAttribute<JsonPropertyNameAttribute>(true)?.Name ?? p.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!members.TryGetValue(member.Name, out var property))
                {
                    problems.Add($"{sourceName}: \"{member.Name}\" names no member of {libraryType.Name}");
                    continue;
                }
                try { member.Value.Deserialize(property.PropertyType, Options); }
                catch (JsonException e) { problems.Add($"{sourceName}: \"{member.Name}\": {e.Message}"); }
            }
        }
        catch (JsonException e)
        {
            problems.Add($"{sourceName}: {e.Message}");
        }
        return problems;
    }

    public sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                if (Color.TryParseHtml(text, out var c)) return c;
                throw new JsonException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
            }
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var v = ReadFloats(ref reader);
                if (v.Count is < 3 or > 4) throw new JsonException("a colour array holds 3 or 4 numbers");
                return new Color(v[0], v[1], v[2], v.Count == 4 ? v[3] : 1f);
            }
            throw new JsonException("a colour is a text or an array");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            writer.WriteStringValue("#" + value.ToHtml(withAlpha: true));
    }

    public sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader);
            if (v.Count != 2) throw new JsonException("a 2-vector is an array of 2 numbers");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    public sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader);
            if (v.Count != 3) throw new JsonException("a 3-vector is an array of 3 numbers");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    static List<float> ReadFloats(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of numbers");
        var values = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            float value;
            if (reader.TokenType == JsonTokenType.Number) value = reader.GetSingle();
            else if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected a number");
            else if (!float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                throw new JsonException($"'{reader.GetString()}' is not a number");
            // Beyond a float's range a number reads as infinity; neither it nor NaN is a colour or a position.
            if (!float.IsFinite(value)) throw new JsonException("expected a finite number");
            values.Add(value);
        }
        return values;
    }
}

/// <summary>A fault in the authored content (a missing item, an id that names nothing, a document that cannot be read).</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
