using System.Collections;
using System.Text;
using Engine;
using Engine.Hosting;

namespace Varn.Extensions;

/// <summary>Sequence and dictionary helpers, with random choices drawn from the host's seedable random source.</summary>
public static class CollectionExtensions
{
    static RandomSource SharedRandom => EngineHost.RequireCurrent().Random;

    /// <summary>A uniformly drawn element; an empty sequence fails (index out of range).</summary>
    public static T GetRandomElement<T>(this IEnumerable<T> sequence)
    {
        var list = sequence as IReadOnlyList<T> ?? sequence.ToList();
        return ElementAt(list, SharedRandom.Range(0, list.Count));
    }

    public static T GetRandomElement<T>(this IEnumerable<T> sequence, Random random)
    {
        var list = sequence as IReadOnlyList<T> ?? sequence.ToList();
        return ElementAt(list, random.Next(0, list.Count));
    }

    public static T GetRandomElement<T>(this IEnumerable<T> sequence, RandomSource random)
    {
        var list = sequence as IReadOnlyList<T> ?? sequence.ToList();
        return ElementAt(list, random.Range(0, list.Count));
    }

    static T ElementAt<T>(IReadOnlyList<T> list, int index)
    {
        // Callers have always caught an index fault here, as indexing the empty list would throw.
#pragma warning disable CA2201
        if ((uint)index >= (uint)list.Count) throw new IndexOutOfRangeException("Cannot pick an element of an empty sequence");
#pragma warning restore CA2201
        return list[index];
    }

    /// <summary>
    /// The element whose cumulative weight band holds a draw in [0, total), upper bound included; null when the walk
    /// ends without a hit (empty sequence, rounding). <paramref name="weight"/> is called twice per visited element.
    /// </summary>
    public static T? GetRandomElementByWeight<T>(this IEnumerable<T> sequence, Func<T, float> weight) =>
        GetRandomElementByWeight(sequence, weight, SharedRandom);

    /// <summary>The weighted choice drawn from the given source.</summary>
    public static T? GetRandomElementByWeight<T>(this IEnumerable<T> sequence, Func<T, float> weight, RandomSource random)
    {
        var items = sequence.ToArray();
        var total = 0f;
        foreach (var item in items) total += weight(item);
        var target = random.NextDouble() * total;
        var running = 0f;
        foreach (var item in items)
        {
            running += weight(item);
            if (target <= running) return item;
        }
        return default;
    }

    /// <summary>Fisher-Yates in place; every permutation is reachable.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var random = SharedRandom;
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static bool ContainsAny<T>(this IEnumerable<T> sequence, IEnumerable<T> values)
    {
        var set = values as ICollection<T> ?? values.ToList();
        foreach (var item in sequence)
            if (set.Contains(item)) return true;
        return false;
    }

    public static List<T> Clone<T>(this IEnumerable<T> sequence) where T : ICloneable =>
        sequence.Select(item => (T)item.Clone()).ToList();

    /// <summary>Removes one equal element per listed element; missing ones are ignored.</summary>
    public static void RemoveRange<T>(this ICollection<T> collection, IEnumerable<T> elements)
    {
        foreach (var e in elements) collection.Remove(e);
    }

    public static string ToDelimited(this IEnumerable? sequence, string textOnEmpty = "", string delimiter = ", ")
    {
        if (sequence == null) return textOnEmpty;
        var sb = new StringBuilder();
        foreach (var item in sequence) sb.Append(item?.ToString() ?? "").Append(delimiter);
        // Emptiness is judged before the last delimiter goes: one empty element gives "", not textOnEmpty.
        if (sb.Length == 0) return textOnEmpty;
        sb.Length -= delimiter.Length;
        return sb.ToString();
    }

    public static string ToCommaDelimited(this IEnumerable? sequence, string textOnEmpty = "") => ToDelimited(sequence, textOnEmpty, ", ");

    public static string ToExtendedString<TKey, TValue>(this IEnumerable<KeyValuePair<TKey, TValue>> dictionary)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in dictionary) sb.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", key, value)).Append(Environment.NewLine);
        return sb.ToString();
    }

    public static T Second<T>(this IList<T> list) =>
        list.Count >= 2 ? list[1] : throw new InvalidOperationException("Trying to get the second item of a collection with less than two items.");

    public static T SecondLast<T>(this IList<T> list) =>
        list.Count >= 2 ? list[^2] : throw new InvalidOperationException("Trying to get the second last item of a collection with less than two items.");

    /// <summary>The first element of each distinct key, in order of first appearance.</summary>
    public static IEnumerable<T> SelectDistinct<T, TKey>(this IEnumerable<T> sequence, Func<T, TKey> key)
    {
        var seen = new HashSet<TKey>();
        foreach (var item in sequence)
            if (seen.Add(key(item))) yield return item;
    }

    // Overloads on the concrete and the interface type so that calls on a Dictionary are not ambiguous with the
    // platform's IReadOnlyDictionary extensions.
    public static TValue? GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key) where TKey : notnull =>
        dictionary.TryGetValue(key, out var v) ? v : default;

    public static TValue? GetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key) =>
        dictionary.TryGetValue(key, out var v) ? v : default;

    /// <summary>The stored value unless it is missing, null or has an empty text form.</summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue) where TKey : notnull =>
        ValueOr(dictionary.TryGetValue(key, out var v), v, defaultValue);

    public static TValue GetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue) =>
        ValueOr(dictionary.TryGetValue(key, out var v), v, defaultValue);

    static TValue ValueOr<TValue>(bool found, TValue? value, TValue defaultValue) =>
        found && value != null && !string.IsNullOrEmpty(value.ToString()) ? value : defaultValue;

    public static int IndexOf<T>(this T[] array, T element) => Array.IndexOf(array, element);
}
