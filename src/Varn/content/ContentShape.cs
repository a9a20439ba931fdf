using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Engine.Hosting;

namespace Varn.Data;

/// <summary>
/// The shape a content document must have once read, so that no library hands out what its code does not expect:
/// a member declared non-null holds a value, no list, array or dictionary holds a null entry, no floating-point
/// number is infinite or NaN (an animation curve's keys included), and a number marked with a <see cref="RangeAttribute"/> lies in its range. Walks the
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
        if (document is not ContentLibrary) return walk.Value(document);
        foreach (var (name, property) in ContentLibraryLoader.MembersOf(document.GetType()))
            if (walk.Member(name, property, property.GetValue(document)) is { } problem) return problem;
        return null;
    }

    /// <summary>What is wrong with a value under a member's <see cref="RangeAttribute"/>; null when it is in range or there is none.</summary>
    public static string? RangeProblem(RangeAttribute? range, object? value)
    {
        if (range == null || value is not IConvertible number) return null;
        var v = number.ToDouble(CultureInfo.InvariantCulture);
        var text = number.ToString(CultureInfo.InvariantCulture);
        if (v > Convert.ToDouble(range.Maximum, CultureInfo.InvariantCulture))
            return string.Format(CultureInfo.InvariantCulture, "{0} is more than {1}, the most allowed", text, range.Maximum);
        if (v < Convert.ToDouble(range.Minimum, CultureInfo.InvariantCulture))
            return string.Format(CultureInfo.InvariantCulture, "{0} is less than {1}, the least allowed", text, range.Minimum);
        return null;
    }

    /// <summary>What the members declare, looked up once per member: a library repeats its few record types many times.</summary>
    sealed class Declarations
    {
        readonly NullabilityInfoContext _nullability = new();
        readonly Dictionary<MemberInfo, (bool NonNull, RangeAttribute? Range)> _declared = new();

        public (bool NonNull, RangeAttribute? Range) Of(MemberInfo member)
        {
            if (_declared.TryGetValue(member, out var known)) return known;
            var state = member switch
            {
                PropertyInfo p => _nullability.Create(p).ReadState,
                FieldInfo f => _nullability.Create(f).ReadState,
                _ => NullabilityState.Unknown,
            };
            return _declared[member] = (state == NullabilityState.NotNull, member.GetCustomAttribute<RangeAttribute>());
        }
    }

    sealed class Walk
    {
        // Kept by the host for its later loads; a check outside a host (tools) looks the members up afresh.
        readonly Declarations _declarations = EngineHost.Current?.GetService(_ => new Declarations()) ?? new Declarations();
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        // Member names and entry indexes down to the value being looked at; made into text only for a problem.
        readonly List<object> _path = new();

        public string? Member(string name, MemberInfo member, object? value)
        {
            _path.Add(name);
            var (nonNull, range) = _declarations.Of(member);
            var problem = value == null
                ? nonNull ? Problem("is null") : null
                : RangeProblem(range, value) is { } outOfRange ? Problem(outOfRange) : Value(value);
            _path.RemoveAt(_path.Count - 1);
            return problem;
        }

        public string? Value(object value)
        {
            switch (value)
            {
                case float f when !float.IsFinite(f): return Problem(f.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
                case double d when !double.IsFinite(d): return Problem(d.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
                case string or ValueType: return null;
                case AnimationCurve curve: return Keys(curve);
            }
            if (!_seen.Add(value)) return null;

            var typeInfo = JsonSerializerOptions.Default.GetTypeInfo(value.GetType());
            switch (typeInfo.Kind)
            {
                case JsonTypeInfoKind.Object:
                    foreach (var property in typeInfo.Properties)
                    {
                        if (property.Get == null || property.Set == null || property.AttributeProvider is not MemberInfo member) continue;
                        if (Member(property.Name, member, property.Get(value)) is { } problem) return problem;
                    }
                    return null;
                case JsonTypeInfoKind.Enumerable:
                    return Entries((IEnumerable)value);
                case JsonTypeInfoKind.Dictionary:
                    return Entries(((IDictionary)value).Values);
                default:
                    return null;
            }
        }

        // Content never means anything by a null entry; the element annotations of generic bases cannot be read
        // reliably anyway.
        string? Entries(IEnumerable entries)
        {
            var i = 0;
            foreach (var item in entries)
            {
                _path.Add(i++);
                var problem = item == null ? Problem("is null") : Value(item);
                _path.RemoveAt(_path.Count - 1);
                if (problem != null) return problem;
            }
            return null;
        }

        // A curve is read by its own converter, so the walk looks into its keys itself, by the names they are written with.
        string? Keys(AnimationCurve curve)
        {
            for (int i = 0; i < curve.Length; i++)
            {
                var key = curve[i];
                _path.Add(i);
                var problem = Finite("time", key.Time) ?? Finite("value", key.Value) ?? Finite("inTangent", key.InTangent) ??
                              Finite("outTangent", key.OutTangent);
                _path.RemoveAt(_path.Count - 1);
                if (problem != null) return problem;
            }
            return null;
        }

        string? Finite(string name, float number)
        {
            if (float.IsFinite(number)) return null;
            _path.Add(name);
            var problem = Problem(number.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
            _path.RemoveAt(_path.Count - 1);
            return problem;
        }

        string Problem(string what)
        {
            var place = new StringBuilder();
            foreach (var step in _path)
            {
                if (step is int index) place.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
                else place.Append(place.Length == 0 ? "" : ".").Append((string)step);
            }
            return (place.Length == 0 ? "$" : place.ToString()) + ": " + what;
        }
    }
}
