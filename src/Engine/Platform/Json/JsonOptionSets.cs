using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Json;

/// <summary>
/// The game's JSON formats, each made once and frozen. None writes or honours type names, so a document can never
/// choose which type gets created.
/// </summary>
public static class JsonOptionSets
{
    /// <summary>Stored objects: only <see cref="StoredAttribute"/> members, indented, enums as numbers, nulls written, date-times as UTC ISO 8601.</summary>
    public static readonly JsonSerializerOptions Stored = Freeze(new JsonSerializerOptions
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        PropertyNameCaseInsensitive = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OptInMembers } },
        Converters = { new UtcDateTimeConverter() },
    });

    /// <summary>
    /// REST bodies: compact, nulls written, public fields and properties under their declared names; reading matches
    /// names exactly, then without regard to case, skips unknown members, keeps defaults for missing ones and fills
    /// constructor parameters by name. Types that implement <see cref="IJsonOnDeserialized"/> get their hook after reading.
    /// </summary>
    public static readonly JsonSerializerOptions Rest = Freeze(new JsonSerializerOptions
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        Converters = { new UtcDateTimeConverter() },
    });

    /// <summary>App-service files: indented, null members left out, UTC date-times.</summary>
    public static readonly JsonSerializerOptions AppServices = Freeze(new JsonSerializerOptions
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        Converters = { new UtcDateTimeConverter() },
    });

    /// <summary>Content libraries and downloaded overrides: lenient reading (case, comments, trailing commas).</summary>
    public static readonly JsonSerializerOptions Default = Freeze(new JsonSerializerOptions
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    });

    static JsonSerializerOptions Freeze(JsonSerializerOptions o)
    {
        o.MakeReadOnly();
        return o;
    }

    /// <summary>
    /// Replaces an object's members with its <see cref="StoredAttribute"/> ones, base types first, unless a member's
    /// <see cref="JsonPropertyOrderAttribute"/> moves it.
    /// </summary>
    static void OptInMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        info.Properties.Clear();
        var chain = new List<Type>();
        for (var t = info.Type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var member in t.GetMembers(Declared).OrderBy(m => m.MetadataToken))
            {
                var mark = member.GetCustomAttribute<StoredAttribute>(false);
                if (mark == null) continue;
                var name = mark.Name ?? member.Name;
                if (!names.Add(name)) continue;
                var order = member.GetCustomAttribute<JsonPropertyOrderAttribute>(false)?.Order ?? 0;
                switch (member)
                {
                    case FieldInfo f:
                    {
                        var p = info.CreateJsonPropertyInfo(f.FieldType, name);
                        p.Get = f.GetValue;
                        if (!f.IsInitOnly) p.Set = f.SetValue;
                        p.Order = order;
                        info.Properties.Add(p);
                        break;
                    }
                    case PropertyInfo pi when pi.GetIndexParameters().Length == 0:
                    {
                        var p = info.CreateJsonPropertyInfo(pi.PropertyType, name);
                        if (pi.GetMethod != null) p.Get = pi.GetValue;
                        if (pi.SetMethod != null) p.Set = pi.SetValue;
                        p.Order = order;
                        info.Properties.Add(p);
                        break;
                    }
                }
            }
        }
        if (info.CreateObject == null && !info.Type.IsAbstract && !info.Type.IsInterface)
        {
            // Stored classes may keep their parameterless constructor private.
            var ctor = info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor != null) info.CreateObject = () => ctor.Invoke(null);
            else if (info.Type.IsValueType) info.CreateObject = () => Activator.CreateInstance(info.Type)!;
        }
    }

    /// <summary>Writes date-times as UTC in ISO 8601 ("O"); reads any ISO 8601 text and turns it into UTC.</summary>
    sealed class UtcDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.GetString() ?? throw new JsonException("A date-time cannot be null");
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
                throw new JsonException($"'{text}' is not an ISO 8601 date-time");
            return value.Kind switch
            {
                DateTimeKind.Utc => value,
                DateTimeKind.Local => value.ToUniversalTime(),
                _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            };
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            var utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
            writer.WriteStringValue(utc.ToString("O", CultureInfo.InvariantCulture));
        }
    }
}
