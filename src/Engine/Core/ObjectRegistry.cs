/*
 * Keeps components in one master list and in lists per searched type, both in creation order, so
 * FindFirst returns the earliest created match. Registering appends to the lists that fit,
 * unregistering only raises a counter, and searches filter out destroyed entries as they read.
 */
namespace Engine;

/// <summary>
/// Every live component in creation order, with per-type lists built on first search and kept up to date, so a
/// scene-wide search never walks the whole scene. Destroyed entries are skipped at once and compacted later.
/// </summary>
internal sealed class ObjectRegistry
{
    readonly List<Component> _all = new();
    readonly Dictionary<Type, List<Component>> _byType = new();
    long _nextOrder;
    int _dead;

    public int Count => _all.Count - _dead;

    public void Register(Component c)
    {
        c.CreationOrder = _nextOrder++;
        _all.Add(c);
        foreach (var (type, list) in _byType)
            if (type.IsInstanceOfType(c)) list.Add(c);
    }

    public void Unregister(Component c)
    {
        _dead++;
        // Waits until more than 256 entries are dead and they exceed half the list: with 600
        // entries, that is at the 301st.
        if (_dead > 256 && _dead * 2 > _all.Count) Compact();
    }

    void Compact()
    {
        _all.RemoveAll(x => x.IsDestroyed);
        // Removal goes by IsDestroyed while the counter is simply reset, so an unregistered
        // component must report itself destroyed by now or Count drifts.
        foreach (var list in _byType.Values) list.RemoveAll(x => x.IsDestroyed);
        _dead = 0;
    }

    List<Component> ListFor(Type type)
    {
        if (_byType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        foreach (var c in _all)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
        // Stored even when empty, since Register extends only the lists already present here.
        _byType[type] = list;
        return list;
    }

    static bool Visible(Component c, bool includeInactive) =>
        !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy);

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        var list = ListFor(typeof(T));
        for (int i = 0; i < list.Count; i++)
            if (Visible(list[i], includeInactive)) return list[i] as T;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = ListFor(typeof(T));
        var result = new List<T>();
        for (int i = 0; i < list.Count; i++)
            if (Visible(list[i], includeInactive)) result.Add((T)(object)list[i]);
        return result;
    }

    public List<Component> FindAll(Type type, bool includeInactive)
    {
        var list = ListFor(type);
        // A fresh list, so callers can create or destroy components while looping over it.
        var result = new List<Component>();
        for (int i = 0; i < list.Count; i++)
            if (Visible(list[i], includeInactive)) result.Add(list[i]);
        return result;
    }
}
