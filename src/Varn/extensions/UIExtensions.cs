namespace Varn.Extensions;

/// <summary>Helpers for interface elements. The label, button, layout and tween helpers join this class with the UI toolkit.</summary>
public static partial class UIExtensions
{
    /// <summary>
    /// Staggers an animation over a collection: each element's action gets the delay index × spacing + baseDelay
    /// and the next index (counting up from 0, or down from the count when inverted).
    /// </summary>
    public static void AnimateSequence<T>(this IEnumerable<T> collection, Func<T, Action<float, int>> selector, float spacing,
        float baseDelay = 0f, bool invert = false)
    {
        var items = collection as IReadOnlyCollection<T> ?? collection.ToList();
        var index = invert ? items.Count : 0;
        foreach (var item in items)
        {
            var action = selector(item);
            var next = invert ? index - 1 : index + 1;
            action(index * spacing + baseDelay, next);
            index = next;
        }
    }
}
