/*
 * Holds a scene's root objects in sibling order; public callers get a filtered copy, engine code
 * the live list.
 */
namespace Engine;

/// <summary>A loaded set of root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects that are not destroyed, in sibling order.</summary>
    public List<GameObject> GetRootObjects() => _roots.Where(g => !g.IsDestroyed).ToList();

    /// <summary>
    /// Includes destroyed roots not yet removed, unlike GetRootObjects.
    /// </summary>
    public int RootCount => _roots.Count;

    internal IReadOnlyList<GameObject> RawRoots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        // The index applies after the removal: moving A to 2 in A, B, C gives B, C, A, and 9 is
        // clamped to the same place.
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
