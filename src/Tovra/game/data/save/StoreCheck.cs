using System.Globalization;
using Varn;

namespace Tovra.Data;

/// <summary>A store document that is checked, and mended where it can be, right after it was read.</summary>
public interface ICheckedStore
{
    /// <summary>
    /// Mends what the file may hold wrongly (null lists, null entries, entries without an id), each mend reported
    /// through the check. Throws when the document cannot be mended; the file then counts as corrupt.
    /// </summary>
    void Check(StoreCheck check);
}

/// <summary>A stored record that is known by an id; a record without one means nothing and is dropped on load.</summary>
public interface IStoredRecord
{
    string? RecordId { get; }
}

/// <summary>The mends of one store file being loaded, each logged as a warning that names the file.</summary>
public sealed class StoreCheck
{
    readonly LogHelper? _logger;

    public StoreCheck(string fileName, LogHelper? logger = null)
    {
        FileName = fileName;
        _logger = logger;
    }

    public string FileName { get; }

    /// <summary>What was mended, in the order found.</summary>
    public List<string> Mends { get; } = new();

    /// <summary>The list with its null entries and entries without an id removed; a null list reads as empty.</summary>
    public List<T> List<T>(List<T>? list, string member, Func<T, string?>? idOf = null)
    {
        if (list == null)
        {
            Mend($"\"{member}\" is null and reads as empty");
            return new List<T>();
        }
        Clean(list, member, idOf);
        return list;
    }

    /// <summary>Removes, in place, the null entries and the entries without an id.</summary>
    public void Clean<T>(List<T> list, string member, Func<T, string?>? idOf = null)
    {
        var kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item == null) Mend($"\"{member}\"[{i}] is null and was dropped");
            else if (idOf != null && string.IsNullOrEmpty(idOf(item))) Mend($"\"{member}\"[{i}] has no id and was dropped");
            else list[kept++] = item;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    void Mend(string what)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", FileName, what);
        Mends.Add(text);
        _logger?.LogWarning("{0}", text);
    }
}

/// <summary>
/// A store file that exists but cannot be read, even after waiting: another program holds it, or access is refused.
/// It is not corrupt, so it is left exactly as it is.
/// </summary>
public sealed class SaveFileUnavailableException(string path, Exception inner) : IOException(
    $"The save file {path} cannot be read ({inner.Message}). It was left untouched; close the program that holds it and start the game again.",
    inner)
{
    public string FilePath { get; } = path;
}
