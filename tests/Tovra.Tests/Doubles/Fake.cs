using System.Reflection;

namespace Tovra.Tests;

/// <summary>
/// An interface answered from a table of values by member name (a property by its name); every other member gives
/// its type's default. For contracts with many members of which a test reads two or three.
/// </summary>
public class Fake<T> : DispatchProxy where T : class
{
    readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public static T With(params (string Member, object? Value)[] values)
    {
        var proxy = Create<T, Fake<T>>();
        foreach (var (member, value) in values) Set(proxy, member, value);
        return proxy;
    }

    public static void Set(T proxy, string member, object? value) => ((Fake<T>)(object)proxy)._values[member] = value;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var name = targetMethod!.Name.StartsWith("get_", StringComparison.Ordinal) ? targetMethod.Name[4..] : targetMethod.Name;
        if (_values.TryGetValue(name, out var value)) return value;
        var type = targetMethod.ReturnType;
        return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }
}
