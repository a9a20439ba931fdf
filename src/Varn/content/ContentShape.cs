using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Varn.Data;

/// <summary>
/// The shape a content document must have once read, so that no library hands out what its code does not expect:
/// a member declared non-null holds a value, no list, array or dictionary holds a null entry, no floating-point
/// number is infinite or NaN, and a number marked with a <see cref="RangeAttribute"/> lies in its range. Walks the
/// members the JSON reader can set.
/// </summary>
public static class ContentShape
{
    /// <summary>Fails with a <see cref="JsonException"/> naming the document and the place of the first problem.</summary>
    public static void Check(object document, string documentName)
    {
        var problem = FindProblem(document);
        if (problem != null) throw new JsonException(documentName + ": " + problem);
    }

    /// <summary>The first problem, as "place: what", or null when the document has the shape.</summary>
    public static string? FindProblem(object document)
    {
        var walk = new Walk();
        // A library enumerates its items, which would make the reader see it as an array: its own members are walked.
        return document is ContentLibrary
            ? walk.Members(ContentLibraryLoader.MembersOf(document.GetType()).Select(m => (m.Key, (MemberInfo)m.Value, m.Value.GetValue(document))), "")
            : walk.Value(document, "$");
    }

    /// <summary>What is wrong with a member's value under its <see cref="RangeAttribute"/>; null when it is in range or has none.</summary>
    public static string? RangeProblem(MemberInfo member, object? value)
    {
        if (value is not IConvertible number || member.GetCustomAttribute<RangeAttribute>() is not { } range) return null;
        var v = number.ToDouble(CultureInfo.InvariantCulture);
        var text = number.ToString(CultureInfo.InvariantCulture);
        if (v > Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture))
            return string.Format(CultureInfo.InvariantCulture, "{0} is more than {1}, the most allowed", text, range.Maximum);
        if (v < Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture))
            return string.Format(CultureInfo.InvariantCulture, "{0} is less than {1}, the least allowed", text, range.Minimum);
        return null;
    }

    sealed class Walk
    {
        readonly NullabilityInfoContext _nullability = new();
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

        public string? Members(IEnumerable<(string Name, MemberInfo Member, object? Value)> members, string path)
        {
            foreach (var (name, member, value) in members)
            {
                var place = path.Length == 0 ? name : path + "." + name;
                if (value == null)
                {
                    if (IsDeclaredNonNull(member)) return place + ": is null";
                    continue;
                }
                if (RangeProblem(member, value) is { } outOfRange) return place + ": " + outOfRange;
                if (Value(value, place) is { } problem) return problem;
            }
            return null;
        }

        public string? Value(object value, string place)
        {
            switch (value)
            {
                case float f when !float.IsFinite(f): return place + ": " + f.ToString(CultureInfo.InvariantCulture) + " is not a finite number";
                case double d when !double.IsFinite(d): return place + ": " + d.ToString(CultureInfo.InvariantCulture) + " is not a finite number";
                case string or ValueType: return null;
            }
            if (!_seen.Add(value)) return null;

            var typeInfo = JsonSerializerOptions.Default.GetTypeInfo(value.GetType());
            switch (typeInfo.Kind)
            {
                case JsonTypeInfoKind.Object:
                    return Members(typeInfo.Properties
                        .Where(p => p.Get != null && p.Set != null && p.AttributeProvider is MemberInfo)
                        .Select(p => (p.Name, (MemberInfo)p.AttributeProvider!, p.Get!(value))), place);
                case JsonTypeInfoKind.Enumerable:
                    return Entries(((IEnumerable)value).Cast<object?>(), place);
                case JsonTypeInfoKind.Dictionary:
                    return Entries(((IDictionary)value).Values.Cast<object?>(), place);
                default:
                    return null;
            }
        }

        // Content never means anything by a null entry; the element annotations of generic bases cannot be read
        // reliably anyway.
        string? Entries(IEnumerable<object?> entries, string place)
        {
            var i = 0;
            foreach (var item in entries)
            {
                var at = place + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                if (item == null) return at + ": is null";
                if (Value(item, at) is { } problem) return problem;
                i++;
            }
            return null;
        }

        bool IsDeclaredNonNull(MemberInfo member) => member switch
        {
            PropertyInfo p => _nullability.Create(p).ReadState == NullabilityState.NotNull,
            FieldInfo f => _nullability.Create(f).ReadState == NullabilityState.NotNull,
            _ => false,
        };
    }
}
