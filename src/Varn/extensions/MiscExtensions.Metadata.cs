using System.Reflection;
using Engine.Hosting;

namespace Varn.Extensions;

// Member metadata queries: records describe themselves through annotations on their members.
public static partial class MiscExtensions
{
    const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The first annotation of kind <typeparamref name="T"/> on the member or type itself (not inherited).</summary>
    public static T? GetAttribute<T>(this MemberInfo member) where T : Attribute =>
        member.GetCustomAttributes(false).OfType<T>().FirstOrDefault();

    public static IEnumerable<FieldInfo> GetAllFieldsWithAttribute<T>(this Type type) where T : Attribute =>
        FieldsInOrder(type).Where(f => f.GetAttribute<T>() != null);

    public static IEnumerable<PropertyInfo> GetAllPropertiessWithAttribute<T>(this Type type) where T : Attribute =>
        type.GetProperties(InstanceAll).Where(p => p.GetAttribute<T>() != null);

    public static Dictionary<PropertyInfo, T> GetPropertiessWithAttribute<T>(this Type type) where T : Attribute
    {
        var result = new Dictionary<PropertyInfo, T>();
        foreach (var p in type.GetProperties(InstanceAll))
        {
            var a = p.GetAttribute<T>();
            if (a != null) result[p] = a;
        }
        return result;
    }

    public static IEnumerable<FieldInfo> GetAllFieldsOfType<T>(this Type type) =>
        FieldsInOrder(type).Where(f => f.FieldType == typeof(T));

    public static IEnumerable<PropertyInfo> GetAllPropertiesOfType<T>(this Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Where(p => p.PropertyType == typeof(T));

    public static IEnumerable<FieldInfo> GetAllFieldsWithInterfaceType<T>(this Type type) =>
        FieldsInOrder(type).Where(f => typeof(T).IsAssignableFrom(f.FieldType));

    public static bool IsOfBaseType<T>(this Type type) => typeof(T).IsAssignableFrom(type);

    /// <summary>The non-public instance field of that name, declared by the type or the nearest base that has one.</summary>
    public static FieldInfo? GetPrivateField(this Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsPublic) return f;
        }
        return null;
    }

    /// <summary>The first public method of that name whose being generic equals <paramref name="generic"/>.</summary>
    public static MethodInfo? GetMethod(this Type type, string name, bool generic)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A method name is needed", nameof(name));
        return type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == name && m.IsGenericMethodDefinition == generic);
    }

    /// <summary>The named field's value as <typeparamref name="T"/>; logs an error and gives the default when it cannot.</summary>
    public static T? GetFieldValue<T>(this Type type, string fieldName, object? target, BindingFlags filter = InstanceAll)
    {
        try
        {
            var field = type.GetField(fieldName, filter);
            if (field != null && field.GetValue(target) is T value) return value;
        }
        catch (Exception e) when (e is ArgumentException or TargetException or FieldAccessException or NotSupportedException)
        {
        }
        EngineHost.Current?.Log.Error("Field " + fieldName + " does not exist on type " + type.Name);
        return default;
    }

    public static TValue? GetValue<TValue>(this PropertyInfo property, object? obj)
    {
        if (!typeof(TValue).IsAssignableFrom(property.PropertyType))
            throw new ArgumentException("The property " + property.Name + " is not of type " + typeof(TValue).Name);
        return (TValue?)property.GetValue(obj);
    }

    // Declaration order; private fields of base types are reached through the base type itself. Compiler-made
    // backing fields are not members anyone declared.
    static IEnumerable<FieldInfo> FieldsInOrder(Type type) =>
        type.GetFields(InstanceAll).Where(f => !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false));
}
