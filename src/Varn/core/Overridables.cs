/*
 * Holds tuned values as an authored default plus an optional run-time override, and separately a
 * dictionary that carries itself through XML. Reading a value takes the override when one is set
 * and the default otherwise, so a change made through Value leaves the default intact. Structs
 * mark "no override" with an empty nullable, references with null. The generic conversions from a
 * plain value create an override (for structs only while a host exists), whereas the sealed kinds
 * turn it into a default. The dictionary's ReadXml and WriteXml must stay mirror images, since
 * both name the same elements in the same order.
 */
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;
using Engine.Hosting;

namespace Varn;

public interface IOverridable
{
    bool HasBeenOverridden { get; }
}

/// <summary>
/// A tuned value with an authored default and a run-time override, so tools can change it while the game runs
/// without touching the authored default.
/// </summary>
[Serializable]
public class Overridable<T> : IOverridable where T : struct
{
    public T _defaultValue;
    /// <summary>
    /// The nullable keeps an override of 0 or false distinct from having none.
    /// </summary>
    [NonSerialized] T? _overrideValue;

    public Overridable()
    {
    }

    public Overridable(T defaultValue) => _defaultValue = defaultValue;

    /// <summary>The game counts as running while an engine host exists on this thread.</summary>
    protected static bool IsRunning => EngineHost.Current != null;

    public T Value
    {
        get => _overrideValue ?? _defaultValue;
        // A value equal to the default still counts as an override: default 3, then Value = 3,
        // makes HasBeenOverridden true.
        set => _overrideValue = value;
    }

    public virtual bool HasBeenOverridden => _overrideValue.HasValue;

    public T DefaultValue
    {
        get => _defaultValue;
        set => _defaultValue = value;
    }

    /// <summary>
    /// With default 3 and no override, passing 5 makes both DefaultValue and Value 5 and leaves
    /// HasBeenOverridden false.
    /// </summary>
    public void SetValueInEditor(T value)
    {
        if (!_overrideValue.HasValue) _defaultValue = value;
        if (!IsRunning) _overrideValue = null;
    }

    public static implicit operator T(Overridable<T> o) => o.Value;

    public static implicit operator Overridable<T>(T value)
    {
        // Assigning a plain value to a variable of this type replaces the whole object, its former
        // default included; setting Value keeps the object and its default.
        var o = new Overridable<T>();
        // With a host, converting the integer 5 gives an override of 5 over a default of 0;
        // without one, 5 becomes the default.
        if (IsRunning) o.Value = value;
        else o._defaultValue = value;
        return o;
    }

    public override string ToString() => Value.ToString() ?? "";
}

/// <summary>The same for reference values; no override means the default.</summary>
[Serializable]
public class OverridableRef<T> : IOverridable where T : class
{
    public T? _defaultValue;
    [NonSerialized] T? _overrideValue;

    public OverridableRef()
    {
    }

    public OverridableRef(T? defaultValue) => _defaultValue = defaultValue;

    public T? Value
    {
        get => _overrideValue ?? _defaultValue;
        // Null removes the override and Value falls back to the default, so null itself cannot
        // serve as an override.
        set => _overrideValue = value;
    }

    public virtual bool HasBeenOverridden => _overrideValue != null;

    public T? DefaultValue
    {
        get => _defaultValue;
        set => _defaultValue = value;
    }

    /// <summary>
    /// An override stays in force: Value shows the new default only when none is set.
    /// </summary>
    public void SetValueInEditor(T? value) => _defaultValue = value;

    public static implicit operator T?(OverridableRef<T> o) => o.Value;

    /// <summary>
    /// The value lands in the override and the default stays null, with or without a host.
    /// </summary>
    public static implicit operator OverridableRef<T>(T? value) => new() { Value = value };

    public override string ToString() => Value?.ToString() ?? "";
}

// The concrete kinds: there is no editor, so a plain value always becomes the default.

[Serializable]
public sealed class OverridableBool : Overridable<bool>
{
    public OverridableBool() { }
    public OverridableBool(bool defaultValue) : base(defaultValue) { }
    /// <summary>
    /// Goes through the constructor, so the value becomes the default and HasBeenOverridden is
    /// false even while a host exists.
    /// </summary>
    public static implicit operator OverridableBool(bool value) => new(value);
}

[Serializable]
public sealed class OverridableInt : Overridable<int>
{
    public OverridableInt() { }
    public OverridableInt(int defaultValue) : base(defaultValue) { }
    public static implicit operator OverridableInt(int value) => new(value);
}

[Serializable]
public sealed class OverridableFloat : Overridable<float>
{
    public OverridableFloat() { }
    public OverridableFloat(float defaultValue) : base(defaultValue) { }
    public static implicit operator OverridableFloat(float value) => new(value);
}

[Serializable]
public sealed class OverridableString : OverridableRef<string>
{
    public OverridableString() { }
    public OverridableString(string? defaultValue) : base(defaultValue) { }
    public static implicit operator OverridableString(string? value) => new(value);
}

/// <summary>A dictionary that writes itself to XML and reads itself back.</summary>
[XmlRoot("Dictionary")]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IXmlSerializable where TKey : notnull
{
    static readonly Engine.Hosting.HostSlot<Type[]> _extraTypes = new();

    /// <summary>Types the XML serializer must know besides the key and value types (current host).</summary>
    public static Type[]? ExtraTypes
    {
        get => _extraTypes.Current;
        set => _extraTypes.Current = value;
    }

    public SerializableDictionary() { }
    public SerializableDictionary(IEqualityComparer<TKey>? comparer) : base(comparer) { }
    public SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer) : base(capacity, comparer) { }

    /// <summary>
    /// ExtraTypes is looked up on every call, so it must be set before a dictionary that needs it
    /// is read or written.
    /// </summary>
    static XmlSerializer Serializer<T>() => ExtraTypes == null ? new XmlSerializer(typeof(T)) : new XmlSerializer(typeof(T), ExtraTypes);

    public XmlSchema? GetSchema() => null;

    public void ReadXml(XmlReader reader)
    {
        var keys = Serializer<TKey>();
        var values = Serializer<TValue>();
        // Must be asked before Read, which moves the reader off the wrapper element. An empty
        // wrapper has no end tag, so there is nothing more to consume.
        bool empty = reader.IsEmptyElement;
        reader.Read();
        if (empty) return;
        reader.MoveToContent();
        // MoveToContent has skipped white space and comments, so the reader stands on an item, on
        // the wrapper's end tag or at the end of the input.
        while (reader.NodeType != XmlNodeType.EndElement && reader.NodeType != XmlNodeType.None)
        {
            reader.ReadStartElement("DictionaryItem");
            reader.ReadStartElement("Key");
            var key = (TKey)keys.Deserialize(reader)!;
            reader.ReadEndElement();
            reader.ReadStartElement("Value");
            var value = (TValue)values.Deserialize(reader)!;
            reader.ReadEndElement();
            reader.ReadEndElement();
            // Add throws on a key that is already present, so a repeated key fails instead of
            // overwriting.
            Add(key, value);
            reader.MoveToContent();
        }
        reader.ReadEndElement();
    }

    /// <summary>
    /// Writes only the items, as the calling serializer writes the wrapper. For 1 mapped to "a",
    /// the item holds Key with an int element, then Value with a string element.
    /// </summary>
    public void WriteXml(XmlWriter writer)
    {
        var keys = Serializer<TKey>();
        var values = Serializer<TValue>();
        foreach (var (key, value) in this)
        {
            writer.WriteStartElement("DictionaryItem");
            writer.WriteStartElement("Key");
            keys.Serialize(writer, key);
            writer.WriteEndElement();
            writer.WriteStartElement("Value");
            values.Serialize(writer, value);
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
    }

    /// <summary>A copy with the same comparer whose values are clones.</summary>
    public static Dictionary<TKey, TValue> CloneDictionaryCloningValues<TClone>(Dictionary<TKey, TClone> source)
        where TClone : TValue, ICloneable
    {
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        // Keys are shared with the source; each clone must be a TValue or the cast throws.
        foreach (var (key, value) in source) copy.Add(key, (TValue)value.Clone());
        return copy;
    }
}
