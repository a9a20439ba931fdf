namespace Engine;

/// <summary>Text content loaded by path (a JSON library, a table, a term file).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Name;
}

/// <summary>
/// Finds templates and content by path, such as "UI/screens/" + a type name or "Content/" + a type name.
/// Registered objects come first; otherwise a file under the content folder with the path and a known extension
/// is read as a <see cref="TextAsset"/>. Paths are checked so that no path leaves the content folder.
/// </summary>
public sealed class ResourceLoader
{
    static readonly string[] TextExtensions = [".json", ".txt", ".tsv", ".csv", ""];

    readonly Dictionary<string, Func<object>> _registered = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    readonly DataFiles _files;

    internal ResourceLoader(string contentRoot, DataFiles files)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _files = files;
    }

    public string ContentRoot { get; }

    /// <summary>Registers an object (or a factory that makes it once) under a path.</summary>
    public void Register(string path, object value) => _registered[path] = () => value;

    public void Register(string path, Func<object> factory)
    {
        _registered[path] = factory;
        _cache.Remove(path);
    }

    public bool IsRegistered(string path) => _registered.ContainsKey(path);

    /// <summary>The object at the path if it is a T, else null.</summary>
    public T? Load<T>(string path) where T : class => Load(path) as T;

    public object? Load(string path)
    {
        if (_cache.TryGetValue(path, out var cached)) return cached;
        object? result = null;
        if (_registered.TryGetValue(path, out var factory)) result = factory();
        else result = LoadText(path);
        if (result != null) _cache[path] = result;
        return result;
    }

    /// <summary>Every registered path under a folder prefix, in registration order.</summary>
    public IEnumerable<string> RegisteredUnder(string folder) => _registered.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal));

    TextAsset? LoadText(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        foreach (var ext in TextExtensions)
        {
            var full = Path.GetFullPath(Path.Combine(ContentRoot, path + ext));
            if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (_files.Exists(full)) return new TextAsset(Path.GetFileNameWithoutExtension(full), _files.ReadAllText(full));
        }
        return null;
    }
}
