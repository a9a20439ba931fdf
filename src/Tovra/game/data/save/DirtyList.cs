using Tovra.Core;

namespace Tovra.Data;

/// <summary>
/// A list that knows whether it changed since its last snapshot: items are compared with their own equality, in
/// order, so an in-place change of a record counts as well as an add, remove or reorder.
/// </summary>
public class DirtyList<T> : List<T>, IDirtyTracked
{
    // Null until the first snapshot: a list never saved or loaded always counts as changed.
    List<T>? savedState;

    public DirtyList() { }

    public DirtyList(IEnumerable<T>? items) : base(items ?? []) { }

    public bool Dirty
    {
        get
        {
            if (savedState == null || savedState.Count != Count) return true;
            var comparer = EqualityComparer<T>.Default;
            for (int i = 0; i < Count; i++)
            {
                if (!comparer.Equals(this[i], savedState[i])) return true;
            }
            return false;
        }
    }

    /// <summary>Takes a snapshot of clones, so later edits inside the records still show.</summary>
    public void SaveState() => savedState = this.Clone();
}

/// <summary>A list that can tell whether it changed since its last snapshot.</summary>
public interface IDirtyTracked
{
    bool Dirty { get; }
    void SaveState();
}
