using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Varn.Helpers;

/// <summary>An item of a <see cref="FieldDictionary{TValue, TKey}"/> that knows its own key.</summary>
public interface IFieldDictionaryItem<out T>
{
    T Key { get; }
}

/// <summary>
/// A dictionary authored as a list: <see cref="Items"/> is turned into a key-to-item dictionary on first use, and
/// every dictionary operation works on that from then on (later changes to <see cref="Items"/> do not reach it).
/// </summary>
[Serializable]
public class FieldDictionary<TValue, TKey> : IDictionary<TKey, TValue>
    where TValue : IFieldDictionaryItem<TKey>
    where TKey : notnull
{
    Dictionary<TKey, TValue>? _runtime;

    /// <summary>The authored items; keys are unique.</summary>
    public List<TValue>? Items { get; set; }

    /// <summary>What <see cref="GetValueOrDefault"/> gives for a missing key.</summary>
    public TValue? Default { get; set; }

    Dictionary<TKey, TValue> Runtime
    {
        get
        {
            if (_runtime != null) return _runtime;
            var built = new Dictionary<TKey, TValue>();
            if (Items != null)
                foreach (var item in Items) built.Add(item.Key, item);
            return _runtime = built;
        }
    }

    public TValue this[TKey key]
    {
        get => Runtime[key];
        set => Runtime[key] = value;
    }

    public ICollection<TKey> Keys => Runtime.Keys;
    public ICollection<TValue> Values => Runtime.Values;
    public int Count => Runtime.Count;
    public bool IsReadOnly => false;

    public bool ContainsKey(TKey key) => Runtime.ContainsKey(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => Runtime.TryGetValue(key, out value);
    public void Add(TKey key, TValue value) => Runtime.Add(key, value);
    public bool Remove(TKey key) => Runtime.Remove(key);
    public void Clear() => Runtime.Clear();

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)Runtime).Add(item);
    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)Runtime).Contains(item);
    public bool Remove(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)Runtime).Remove(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)Runtime).CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => Runtime.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public TValue? GetValueOrDefault(TKey key) => Runtime.TryGetValue(key, out var v) ? v : Default;

    public TKey GetKeyForItem(TValue item) => item.Key;

    /// <summary>The first authored item with that key (by the key type's equality), looked up in <see cref="Items"/>.</summary>
    public TValue? GetInternalItem(TKey key)
    {
        if (Items == null) return default;
        var comparer = EqualityComparer<TKey>.Default;
        foreach (var item in Items)
            if (comparer.Equals(item.Key, key)) return item;
        return default;
    }

    public void ReplaceItems(IEnumerable<TValue> items) => Items = new List<TValue>(items);
}

/// <summary>A number mapped to a scene object, or to the template such objects are made from.</summary>
[Serializable]
public class IntToObjectMapping : IFieldDictionaryItem<int>
{
    int _value;
    GameObject? _object;
    Template? _template;

    public IntToObjectMapping() { }

    public IntToObjectMapping(int value, GameObject? obj)
    {
        _value = value;
        _object = obj;
    }

    public IntToObjectMapping(int value, Template template)
    {
        _value = value;
        _template = template;
    }

    public int Value => _value;
    public GameObject? Object => _object;
    /// <summary>The template copies are made from (an authored prefab), when the mapping names one.</summary>
    public Template? Template => _template;
    public int Key => _value;
}

[Serializable]
public class IntToObjectDictionary : FieldDictionary<IntToObjectMapping, int> { }
