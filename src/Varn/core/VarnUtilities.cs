using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Serialization;
using Engine;
using Engine.Hosting;
using Varn.Extensions;

namespace Varn;

/// <summary>Stateless helpers: remapping numbers, screen size class, enumeration lists, and type inspection for debugging.</summary>
public static class VarnUtilities
{
    const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // ---- numbers and screens ----

    /// <summary>
    /// Maps <paramref name="value"/> from one range to another. The input's offset is taken as an absolute value,
    /// so an unclamped input below <paramref name="fromMin"/> maps as far above <paramref name="toMin"/> as its mirror.
    /// </summary>
    public static float RemapValue(float value, float fromMin, float fromMax, float toMin, float toMax, bool clampOutput = false, bool clampInput = true)
    {
        if (fromMax == fromMin) return toMin;
        if (clampInput) value = ClampOrdered(value, fromMin, fromMax);
        var t = MathF.Abs((value - fromMin) / (fromMax - fromMin));
        var result = (toMax - toMin) * t + toMin;
        return clampOutput ? ClampOrdered(result, toMin, toMax) : result;
    }

    // The low bound is tested first, so with low above high anything not below low gives high.
    static float ClampOrdered(float value, float low, float high) => value < low ? low : value > high ? high : value;

    public static int RemapValueToInt(float value, float fromMin, float fromMax, float toMin, float toMax, bool clampOutput = false, bool clampInput = true) =>
        (int)RemapValue(value, fromMin, fromMax, toMin, toMax, clampOutput, clampInput);

    public static float DeviceDiagonalSizeInInches()
    {
        var device = EngineHost.RequireCurrent().Device;
        return DiagonalSizeInInches(device.ScreenWidth, device.ScreenHeight, device.Dpi);
    }

    /// <summary>An unknown density (0) gives an infinite size.</summary>
    public static float DiagonalSizeInInches(int width, int height, float dpi)
    {
        var w = width / dpi;
        var h = height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    /// <summary>Above 6.5 inches; a 6.5-inch screen is a phone.</summary>
    public static bool IsTabletScreen() => DeviceDiagonalSizeInInches() > 6.5f;

    /// <summary>Whether the mask has the bit of that layer set.</summary>
    public static bool LayermaskContains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>The centre of the points' bounding box; an empty array fails.</summary>
    /// <summary>The world bounds of the main renderer grown to enclose those of every other renderer given.</summary>
    public static Bounds CalculateBounds(Engine.Rendering.Renderer main, IEnumerable<Engine.Rendering.Renderer> renderers)
    {
        var bounds = main.Bounds;
        foreach (var r in renderers) bounds.Encapsulate(r.Bounds);
        return bounds;
    }

    public static Vector3 GetCenterPoint(Vector3[] points)
    {
        if (points.Length == 0) throw new ArgumentException("At least one point is needed", nameof(points));
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return (min + max) / 2f;
    }

    // ---- enumerations ----

    /// <summary>Every value in ascending unsigned order (negative values last), without the excluded ones.</summary>
    public static IEnumerable<T> GetEnumValues<T>(params T[] exclude) where T : struct, Enum =>
        Enum.GetValues<T>().OrderBy(Unsigned).Where(v => Array.IndexOf(exclude, v) < 0);

    public static IEnumerable<string> GetEnumNames<T>() where T : struct, Enum => GetEnumValues<T>().Select(v => v.ToString());

    public static T GetEnumMaxValue<T>() where T : struct, Enum =>
        Enum.GetValues<T>().OrderByDescending(v => Convert.ToDecimal(v, CultureInfo.InvariantCulture)).First();

    /// <summary>A uniformly drawn value; fails when every value is excluded.</summary>
    public static T GetRandomEnum<T>(params T[] exclude) where T : struct, Enum
    {
        var values = GetEnumValues(exclude).ToList();
        if (values.Count == 0) throw new InvalidOperationException($"Every value of {typeof(T).Name} is excluded");
        return values.GetRandomElement();
    }

    static ulong Unsigned<T>(T value) where T : struct, Enum
    {
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        var bits = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) switch
        {
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => Convert.ToUInt64(value, CultureInfo.InvariantCulture),
            _ => unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        };
        return size >= 8 ? bits : bits & ((1UL << (size * 8)) - 1);
    }

    // ---- text ----

    /// <summary>"a:1;b;c:3" gives a → 1 and c → 3; pieces without a key-value delimiter are skipped; a bad part or a repeated key fails.</summary>
    public static Dictionary<TKey, TValue> ConvertToDictionary<TKey, TValue>(string raw, string itemDelimiter = ";", string keyValueDelimiter = ":")
        where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        foreach (var piece in raw.Split(itemDelimiter))
        {
            var parts = piece.Split(keyValueDelimiter);
            if (parts.Length < 2) continue;
            result.Add(ConvertText<TKey>(parts[0]), ConvertText<TValue>(parts[1]));
        }
        return result;
    }

    static T ConvertText<T>(string text)
    {
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (type.IsEnum) return (T)Enum.Parse(type, text, true);
        return (T)Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
    }

    /// <summary>The object's properties, walked recursively, as "Parent.Child" keys and text values (cycles end).</summary>
    public static Dictionary<string, string> ObjectToDictionary(object obj, bool includeNulls = false,
        BindingFlags filter = BindingFlags.Public | BindingFlags.Instance)
    {
        var result = new Dictionary<string, string>();
        Walk(obj, null, null, includeNulls, filter, result, new List<object>());
        return result;
    }

    static readonly PropertyListingAttribute DefaultListing = new(false, ", ");

    static void Walk(object obj, string? parentKey, PropertyListingAttribute? inherited, bool includeNulls, BindingFlags filter,
        Dictionary<string, string> result, List<object> visited)
    {
        if (visited.Contains(obj)) return;
        visited.Add(obj);
        foreach (var property in obj.GetType().GetProperties(filter))
        {
            if (property.GetIndexParameters().Length > 0 || !property.CanRead) continue;
            var value = property.GetValue(obj);
            var rule = property.GetAttribute<PropertyListingAttribute>() ?? inherited ?? DefaultListing;
            var key = parentKey == null ? property.Name : parentKey + "." + property.Name;
            var type = property.PropertyType;
            if (type.IsValueType || type == typeof(string))
            {
                if (value == null && !includeNulls) continue;
                try
                {
                    result.Add(key, value?.ToString() ?? "<Empty>");
                }
                catch (ArgumentException e)
                {
                    EngineHost.Current?.Log.Error(e.Message);
                }
            }
            else if (typeof(IEnumerable).IsAssignableFrom(type))
            {
                result[key] = value == null ? "{Empty}" : ((IEnumerable)value).ToDelimited("", rule.ListDelimiter);
            }
            else if (value != null)
            {
                var passDown = rule != DefaultListing && rule.UseOnChildren ? rule : null;
                Walk(value, key, passDown, includeNulls, filter, result, visited);
            }
        }
    }

    public static string DictionaryAsString(Dictionary<string, string> dictionary)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in dictionary) sb.Append(key).Append(": ").Append(value).Append(Environment.NewLine);
        return sb.ToString();
    }

    public static string ObjectToDictionaryAsString(object obj, bool includeNulls = false,
        BindingFlags filter = BindingFlags.Public | BindingFlags.Instance) =>
        DictionaryAsString(ObjectToDictionary(obj, includeNulls, filter));

    // ---- type inspection ----

    public static IEnumerable<FieldInfo> GetAllFieldsOfType<T>(Type type) => type.GetAllFieldsOfType<T>();

    /// <summary>Per component, its fields of exactly type <typeparamref name="T"/> that are public or opted into serialisation.</summary>
    public static List<FieldInfo> GetAllFieldsOfType<T>(List<Component> components)
    {
        var result = new List<FieldInfo>();
        foreach (var c in components)
            foreach (var f in c.GetType().GetFields(InstanceAll))
                if (f.FieldType == typeof(T) && (f.IsPublic || f.IsDefined(typeof(JsonIncludeAttribute), true)))
                    result.Add(f);
        return result;
    }

    public static IEnumerable<PropertyInfo> GetAllPropertiesOfType<T>(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType == typeof(T));

    public static IEnumerable<FieldInfo> GetAllFieldsWithAttribute<T>(object obj, BindingFlags filter = InstanceAll) where T : Attribute =>
        obj.GetType().GetFields(filter).Where(f => f.GetAttribute<T>() != null);

    public static IEnumerable<PropertyInfo> GetAllPropertiesWithAttribute<T>(object obj, BindingFlags filter = InstanceAll) where T : Attribute =>
        obj.GetType().GetProperties(filter).Where(p => p.GetAttribute<T>() != null);

    /// <summary>Every type of the loaded modules that carries the annotation itself.</summary>
    public static IEnumerable<Type> GetAllTypesWithAttribute<T>() where T : Attribute =>
        LoadableTypes().Where(t => t.IsDefined(typeof(T), false));

    /// <summary>Replaces <paramref name="type"/> with the last loaded closed type assignable to it.</summary>
    public static void GetMostDerivedType(ref Type type)
    {
        foreach (var t in LoadableTypes())
            if (type.IsAssignableFrom(t) && !t.ContainsGenericParameters) type = t;
    }

    static IEnumerable<Type> LoadableTypes()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                EngineHost.Current?.Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed loading assembly {0}: {1}", assembly.FullName, e.Message));
                continue;
            }
            foreach (var t in types) yield return t;
        }
    }

    /// <summary>The type of that full name: from this framework, then the module named before the first dot, then any loaded module.</summary>
    public static Type? GetType(string typeName)
    {
        var type = Type.GetType(typeName, false);
        if (type != null) return type;
        var dot = typeName.IndexOf('.');
        if (dot > 0)
        {
            type = Type.GetType(typeName + ", " + typeName[..dot], false);
            if (type != null) return type;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(typeName, false);
            if (type != null) return type;
        }
        return null;
    }

    /// <summary>The specific culture of the user's language, or the current culture when it cannot be told.</summary>
    public static CultureInfo GetCurrentCultureInfo()
    {
        var ui = CultureInfo.CurrentUICulture;
        var language = ui.IsNeutralCulture || ui.Parent == CultureInfo.InvariantCulture ? ui : ui.Parent;
        if (language != CultureInfo.InvariantCulture)
        {
            foreach (var culture in CultureInfo.GetCultures(CultureTypes.AllCultures))
            {
                if (culture.EnglishName != language.EnglishName) continue;
                try
                {
                    return CultureInfo.CreateSpecificCulture(culture.TwoLetterISOLanguageName);
                }
                catch (CultureNotFoundException)
                {
                    break;
                }
            }
        }
        EngineHost.Current?.Log.Error("Unable to determine system language, returning default");
        return CultureInfo.CurrentCulture;
    }
}
