using System.Reflection;

namespace Tovra.Data;

/// <summary>
/// How an item of a tracked list copies itself: its <see cref="ICloneable"/> copy, else its own public Clone()
/// returning the same type (content records have one), else the item itself (texts and plain values need no copy).
/// </summary>
public static class ItemCloner<T>
{
    static readonly Func<T, T> _clone = Build();

    public static T Clone(T item) => item is null ? item : _clone(item);

    static Func<T, T> Build()
    {
        var type = typeof(T);
        if (type.IsValueType || type == typeof(string)) return static x => x;
        if (typeof(ICloneable).IsAssignableFrom(type)) return static x => (T)((ICloneable)x!).Clone();
        var method = type.GetMethod("Clone", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method != null && type.IsAssignableFrom(method.ReturnType)) return method.CreateDelegate<Func<T, T>>();
        return static x => x is ICloneable c ? (T)c.Clone() : x;
    }
}
