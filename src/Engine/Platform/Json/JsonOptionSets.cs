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
    /// The <see cref="Stored"/> rule over metadata made when the game is compiled: an object's members are those of
    /// <paramref name="generated"/> narrowed to its <see cref="StoredAttribute"/> ones, under the same names, in the
    /// same order and as readable and writable as the rule built at run time makes them, so a document reads and
    /// writes the same either way. A type the generated metadata lacks, or whose stored members it cannot all reach
    /// (a private member, one carrying other JSON attributes, no creatable constructor), is left to the run-time rule.
    /// </summary>
    public static IJsonTypeInfoResolver StoredThrough(IJsonTypeInfoResolver generated) =>
        JsonTypeInfoResolver.Combine(new GeneratedStoredResolver(generated), Stored.TypeInfoResolver!);

    /// <summary>
    /// A frozen copy of the option set that takes its types' metadata from <paramref name="generated"/> first, made when
    /// the game is compiled under the set's member rule, and builds only what that lacks at run time.
    /// </summary>
    public static JsonSerializerOptions Through(JsonSerializerOptions set, IJsonTypeInfoResolver generated) =>
        Freeze(new JsonSerializerOptions(set) { TypeInfoResolver = JsonTypeInfoResolver.Combine(generated, set.TypeInfoResolver!) });

    /// <summary>True when <see cref="StoredThrough"/> reads and writes the type through the generated metadata.</summary>
    public static bool IsStoredThroughGenerated(IJsonTypeInfoResolver generated, Type type, JsonSerializerOptions options) =>
        new GeneratedStoredResolver(generated).GetTypeInfo(type, options) != null;

    /// <summary>One stored member: its name in the document, its order attribute, and whether the rule reads and sets it.</summary>
    readonly record struct StoredMember(MemberInfo Member, Type Type, string Name, int Order, bool CanGet, bool CanSet);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StoredMember[]> _storedMembers = new();

    /// <summary>The type's <see cref="StoredAttribute"/> members, base types first, each in declaration order; a name taken by a base member is skipped.</summary>
    static StoredMember[] StoredMembersOf(Type type) => _storedMembers.GetOrAdd(type, static type =>
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var members = new List<StoredMember>();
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
                        members.Add(new StoredMember(f, f.FieldType, name, order, true, !f.IsInitOnly));
                        break;
                    case PropertyInfo pi when pi.GetIndexParameters().Length == 0:
                        members.Add(new StoredMember(pi, pi.PropertyType, name, order, pi.GetMethod != null, pi.SetMethod != null));
                        break;
                }
            }
        }
        return [.. members];
    });

    /// <summary>Replaces an object's members with its <see cref="StoredAttribute"/> ones, unless a member's <see cref="JsonPropertyOrderAttribute"/> moves it.</summary>
    static void OptInMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        info.Properties.Clear();
        foreach (var stored in StoredMembersOf(info.Type))
        {
            var p = info.CreateJsonPropertyInfo(stored.Type, stored.Name);
            switch (stored.Member)
            {
                case FieldInfo f:
                    p.Get = f.GetValue;
                    if (stored.CanSet) p.Set = f.SetValue;
                    break;
                case PropertyInfo pi:
                    if (stored.CanGet) p.Get = pi.GetValue;
                    if (stored.CanSet) p.Set = pi.SetValue;
                    break;
            }
            p.Order = stored.Order;
            info.Properties.Add(p);
        }
        if (info.CreateObject == null && !info.Type.IsAbstract && !info.Type.IsInterface)
        {
            // Stored classes may keep their parameterless constructor private.
            var ctor = info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor != null) info.CreateObject = () => ctor.Invoke(null);
            else if (info.Type.IsValueType) info.CreateObject = () => Activator.CreateInstance(info.Type)!;
        }
    }

    /// <summary>Generated metadata narrowed to the stored members; null where it cannot stand for the run-time rule.</summary>
    sealed class GeneratedStoredResolver(IJsonTypeInfoResolver generated) : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            var info = generated.GetTypeInfo(type, options);
            if (info == null || info.Kind != JsonTypeInfoKind.Object) return info;
            return Narrow(info) ? info : null;
        }

        static bool Narrow(JsonTypeInfo info)
        {
            if (info.CreateObject == null && !info.Type.IsAbstract && !info.Type.IsInterface) return false;
            var stored = StoredMembersOf(info.Type);
            var kept = new List<JsonPropertyInfo>(stored.Length);
            foreach (var member in stored)
            {
                // Any other JSON attribute would make the generated member differ from the rule's plain one.
                foreach (var attribute in member.Member.GetCustomAttributes(typeof(JsonAttribute), false))
                    if (attribute is not (JsonPropertyOrderAttribute or JsonIncludeAttribute)) return false;
                var p = Find(info, member.Member);
                if (p == null || p.PropertyType != member.Type) return false;
                if (member.CanGet && p.Get == null || member.CanSet && p.Set == null) return false;
                p.Name = member.Name;
                p.Order = member.Order;
                p.IsRequired = false;
                kept.Add(p);
            }
            info.Properties.Clear();
            foreach (var p in kept) info.Properties.Add(p);
            return true;
        }

        static JsonPropertyInfo? Find(JsonTypeInfo info, MemberInfo member)
        {
            foreach (var p in info.Properties)
                if (p.AttributeProvider is MemberInfo m && m.MetadataToken == member.MetadataToken && m.Module == member.Module) return p;
            return null;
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
