using Engine.Tasks;

namespace Engine;

/// <summary>Text content loaded by path (a JSON library, a table, a term file).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;

    /// <summary>Read from a .json file, so it can be loaded as a typed object.</summary>
    public bool IsJson { get; init; }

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
    // Content let go by UnloadUnusedAssets: found again while something still holds it, so it stays one object.
    readonly Dictionary<string, WeakReference<object>> _unloaded = new(StringComparer.Ordinal);
    readonly List<string> _keys = new();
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
        _unloaded.Remove(path);
    }

    public bool IsRegistered(string path) => _registered.ContainsKey(path);

    /// <summary>
    /// The object at the path if it is a T, else null. A JSON text asset asked for as another type is read into
    /// that type once (lenient content reading) and the same object is returned afterwards.
    /// </summary>
    public T? Load<T>(string path) where T : class => Load(path, static text => Json.JsonText.Read<T>(text, Json.JsonOptionSets.Default));

    /// <summary>
    /// <see cref="Load{T}(string)"/> with a reader made when the game is compiled, which must read as the lenient
    /// content options do; it builds nothing from the type as the game runs.
    /// </summary>
    public T? Load<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> reader) where T : class =>
        Load(path, text => Json.JsonText.Read(text, reader));

    T? Load<T>(string path, Func<string, T?> read) where T : class
    {
        var found = Load(path);
        if (found is T direct) return direct;
        if (found is not TextAsset { IsJson: true } text) return null;
        var key = path + "\u0000" + typeof(T).FullName;
        if (TryCached(key, out var typed)) return typed as T;
        var made = read(text.Text);
        if (made != null) _cache[key] = made;
        return made;
    }

    /// <summary>
    /// Starts loading the object at the path; the request finishes in a later frame (files are read on a worker),
    /// and a task can yield it to wait. Without a running host it finishes at once.
    /// </summary>
    public ResourceRequest LoadAsync(string path) => LoadAsync<object>(path);

    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest(path);
        var host = Hosting.EngineHost.Current;
        if (host == null || TryCached(path, out _) || _registered.ContainsKey(path))
        {
            if (host == null) request.Finish(LoadAs<T>(path));
            else host.MainThread.Post(() => Finish(request, path, null));
            return request;
        }
        if (path.Contains('\0'))
        {
            // No file name holds a NUL; refused here, the worker's file calls would throw and never finish the load.
            request.Error = "The resource path holds a NUL character";
            host.MainThread.Post(() => request.Finish(null));
            return request;
        }
        _ = Task.Run(() =>
        {
            TextAsset? read = null;
            try { read = LoadText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { request.Error = e.Message; }
            request.Progress = 0.5f;
            host.MainThread.Post(() => Finish(request, path, read));
        });
        return request;

        void Finish(ResourceRequest r, string p, TextAsset? read)
        {
            if (read != null && !TryCached(p, out _)) _cache[p] = read;
            try { r.Finish(LoadAs<T>(p)); }
            catch (System.Text.Json.JsonException e)
            {
                r.Error = e.Message;
                r.Finish(null);
            }
        }
    }

    object? LoadAs<T>(string path) where T : class => typeof(T) == typeof(object) ? Load(path) : Load<T>(path);

    public object? Load(string path)
    {
        if (TryCached(path, out var cached)) return cached;
        object? result = null;
        if (_registered.TryGetValue(path, out var factory)) result = factory();
        else result = LoadText(path);
        if (result != null) _cache[path] = result;
        return result;
    }

    /// <summary>
    /// Lets go of the content read from files (texts and the objects read from them); what something still holds
    /// is handed out again as the same object, the rest is read afresh when asked for. Registered objects stay.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        _keys.Clear();
        foreach (var key in _cache.Keys)
        {
            var nul = key.IndexOf('\0');
            if (!_registered.ContainsKey(nul < 0 ? key : key[..nul])) _keys.Add(key);
        }
        foreach (var key in _keys)
        {
            _unloaded[key] = new WeakReference<object>(_cache[key]);
            _cache.Remove(key);
        }
        _keys.Clear();
        foreach (var (key, weak) in _unloaded)
            if (!weak.TryGetTarget(out _)) _keys.Add(key);
        foreach (var key in _keys) _unloaded.Remove(key);
    }

    bool TryCached(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        if (_cache.TryGetValue(key, out value)) return true;
        if (!_unloaded.Remove(key, out var weak) || !weak.TryGetTarget(out value)) return false;
        _cache[key] = value;
        return true;
    }

    /// <summary>Every registered path under a folder prefix, in registration order.</summary>
    public IEnumerable<string> RegisteredUnder(string folder) => _registered.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal));

    TextAsset? LoadText(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || Path.IsPathRooted(path)) return null;
        foreach (var ext in TextExtensions)
        {
            var full = Path.GetFullPath(Path.Combine(ContentRoot, path + ext));
            if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (_files.Exists(full)) return new TextAsset(Path.GetFileNameWithoutExtension(full), _files.ReadAllText(full)) { IsJson = ext == ".json" };
        }
        return null;
    }
}

/// <summary>An asynchronous load: poll <see cref="IsDone"/> and <see cref="Progress"/> each frame, or yield it from a task.</summary>
public sealed class ResourceRequest : CustomWait
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>0 when started, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded object; null while loading and when nothing was found.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why loading failed (a read or JSON error), else null.</summary>
    public string? Error { get; internal set; }

    /// <summary>Raised on the main thread when the load is done.</summary>
    public event Action<ResourceRequest>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void Finish(object? asset)
    {
        Asset = asset;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
