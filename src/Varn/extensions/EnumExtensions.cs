using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace Varn.Extensions;

public static class EnumExtensions
{
    /// <summary>Fails unless <typeparamref name="T"/> is an enumeration (with the flags marker when asked).</summary>
    public static void CheckIsEnum<T>(bool withFlags)
    {
        var type = typeof(T);
        if (!type.IsEnum) throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Type '{0}' is not an enum", type.FullName));
        if (withFlags && !type.IsDefined(typeof(FlagsAttribute), false))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Type '{0}' doesn't have the 'Flags' attribute", type.FullName));
    }

    /// <summary>Whether any bit of <paramref name="flag"/> is set in <paramref name="value"/>; a zero flag never is.</summary>
    public static bool IsFlagSet<T>(this T value, T flag) where T : struct, Enum
    {
        CheckIsEnum<T>(true);
        return (ToInt64(value) & ToInt64(flag)) != 0;
    }

    public static string? GetDescription<T>(this T value) where T : struct, Enum
    {
        CheckIsEnum<T>(false);
        return DescriptionOf(typeof(T), value);
    }

    internal static string? DescriptionOf(Type type, object value)
    {
        var name = Enum.GetName(type, value);
        if (name == null) return null;
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<DescriptionAttribute>(false)?.Description;
    }

    public static bool IsAnyOf<T>(this T value, params T[] candidates) where T : struct, Enum =>
        Array.IndexOf(candidates, value) >= 0;

    /// <summary>Converts by name (or number) ignoring case; never fails: gives false and the value 0 instead.</summary>
    public static bool TryConvertEnum<TBaseEnum, TEnum>(this TBaseEnum value, out TEnum result)
        where TBaseEnum : struct, Enum where TEnum : struct, Enum
    {
        if (Enum.TryParse(value.ToString(), true, out result)) return true;
        result = default;
        return false;
    }

    static long ToInt64<T>(T value) where T : struct, Enum => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}
