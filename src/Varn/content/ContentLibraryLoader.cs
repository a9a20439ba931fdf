using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Hosting;

namespace Varn.Data;

/// <summary>
/// Names the JSON context, generated when the assembly is compiled, that reads the members of the assembly's content
/// libraries, so that loading them builds no reader from their types while the game runs. It reads with the default
/// options, as a library without one is read; a type it lacks is read as before.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class ContentReaderAttribute(Type contextType) : Attribute
{
    public Type ContextType { get; } = contextType;
}

/// <summary>
/// Loads content libraries from the resources, as "Content/" + the library's type name. A library authored in
/// code can be registered under that path; otherwise its JSON file is read member by member.
/// </summary>
public static class ContentLibraryLoader
{
    public static string ResourcePath(Type libraryType) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Content/{0}", libraryType.Name);

    public static T Load<T>(EngineHost host) where T : ContentLibrary => (T)Load(host, typeof(T));

    /// <summary>The library of that type; a missing resource is an error, as every library must ship.</summary>
    public static ContentLibrary Load(EngineHost host, Type libraryType)
    {
        var path = ResourcePath(libraryType);
        var resource = host.Resources.Load(path);
        return resource switch
        {
            ContentLibrary library when libraryType.IsInstanceOfType(library) => library,
            TextAsset text => (ContentLibrary)(TakeReadAhead(host, libraryType, text.Text) ?? Read(libraryType, text.Text)),
            null => throw new InvalidOperationException($"The content library resource '{path}' is missing"),
            _ => throw new InvalidOperationException($"The resource '{path}' is a {resource.GetType().Name}, not a {libraryType.Name}"),
        };
    }

    /// <summary>
    /// A new object of the type with every settable public property found in the JSON object taken from it;
    /// members are read with the default reading options, unknown keys are ignored. Works for libraries that
    /// enumerate their items too, which a plain deserialisation would treat as arrays. A document that does not fit
    /// the type (broken text, a value of the wrong kind, a null where the type holds none, a number that is not
    /// finite: see <see cref="ContentShape"/>) fails as a whole with a <see cref="JsonException"/> that names the
    /// type and the place.
    /// </summary>
    public static object Read(Type type, string json)
    {
        var target = Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type.Name}");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new JsonException($"{type.Name}: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"The content of {type.Name} is not a JSON object");
            var members = MembersOf(type);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!members.TryGetValue(p.Name, out var property)) continue;
                object? value;
                try { value = p.Value.Deserialize(property.PropertyType, ReadingOptions(type)); }
                catch (JsonException e) { throw new JsonException($"{type.Name}: \"{p.Name}\": {e.Message}", e); }
                property.SetValue(target, value);
            }
        }
        ContentShape.Check(target, type.Name);
        return target;
    }

    /// <summary>A library document a worker reads ahead of its load.</summary>
    sealed class ReadAheadEntry(Type type, string path)
    {
        public const int Waiting = 0, Reading = 1, Done = 2, LeftToLoad = 3;
        public readonly Type Type = type;
        public readonly string Path = path;
        public int State;
        public string? Text;
        public object? Library;
        public readonly ManualResetEventSlim Finished = new();
    }

    static readonly HostSlot<Dictionary<Type, ReadAheadEntry>> _readAhead = new();

    /// <summary>
    /// Reads the library documents at these file paths on a few workers, taken in order, so that their loads find
    /// them read. A load takes the worker's library only if its own text is the same, once; it waits for one a worker
    /// is reading, reads one no worker has begun itself, and reads again one that failed there, reporting what is
    /// wrong as any load does. Only the first call for a host reads; the task ends when every document is through.
    /// </summary>
    public static Task ReadAhead(EngineHost host, IEnumerable<(Type Type, string Path)> documents)
    {
        if (_readAhead.Get(host) != null) return Task.CompletedTask;
        var entries = new Dictionary<Type, ReadAheadEntry>();
        foreach (var (type, path) in documents) entries.TryAdd(type, new ReadAheadEntry(type, path));
        _readAhead.Set(host, entries);
        var files = host.Files;
        var order = entries.Values.ToArray();
        int next = -1;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < order.Length; i = Interlocked.Increment(ref next)) ReadAheadOne(order[i], files);
        }
        // The first reads of a kind mostly build its reader, which a few workers do side by side; more only hold each
        // other up (and the main thread) over the reader's shared parts.
        return Task.WhenAll(Enumerable.Range(0, Math.Min(ReadAheadWorkers, order.Length)).Select(_ => Task.Run(Work)).ToArray());
    }

    const int ReadAheadWorkers = 3;

    static void ReadAheadOne(ReadAheadEntry entry, DataFiles files)
    {
        if (Interlocked.CompareExchange(ref entry.State, ReadAheadEntry.Reading, ReadAheadEntry.Waiting) != ReadAheadEntry.Waiting) return;
        try
        {
            var text = files.ReadAllText(entry.Path);
            entry.Library = Read(entry.Type, text);
            entry.Text = text;
        }
        catch (Exception)
        {
            // The load reads the document again and reports it there.
            entry.Library = null;
        }
        finally
        {
            Volatile.Write(ref entry.State, ReadAheadEntry.Done);
            entry.Finished.Set();
        }
    }

    static object? TakeReadAhead(EngineHost host, Type type, string text)
    {
        if (_readAhead.Get(host) is not { } entries || !entries.TryGetValue(type, out var entry)) return null;
        if (Interlocked.CompareExchange(ref entry.State, ReadAheadEntry.LeftToLoad, ReadAheadEntry.Waiting) == ReadAheadEntry.Waiting) return null;
        if (Volatile.Read(ref entry.State) == ReadAheadEntry.LeftToLoad) return null;
        entry.Finished.Wait();
        var library = Interlocked.Exchange(ref entry.Library, null);
        return library != null && string.Equals(entry.Text, text, StringComparison.Ordinal) ? library : null;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, JsonSerializerOptions> _readingOptions = new();

    /// <summary>
    /// The options a library's members are read with: its assembly's generated reader first, when it names one. Each
    /// library has its own, since a set of options sets its readers up one at a time: libraries read side by side by
    /// workers would otherwise wait for each other.
    /// </summary>
    static JsonSerializerOptions ReadingOptions(Type libraryType) => _readingOptions.GetOrAdd(libraryType, type =>
    {
        if (type.Assembly.GetCustomAttribute<ContentReaderAttribute>()?.ContextType is not { } contextType ||
            Activator.CreateInstance(contextType) is not System.Text.Json.Serialization.Metadata.IJsonTypeInfoResolver generated)
            return JsonSerializerOptions.Default;
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(generated, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    });

    static readonly Dictionary<Type, Dictionary<string, PropertyInfo>> MemberCache = new();

    /// <summary>The members a library document sets, by their names in the document.</summary>
    internal static Dictionary<string, PropertyInfo> MembersOf(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                if (p.GetCustomAttribute<JsonIgnoreAttribute>(true) is { Condition: JsonIgnoreCondition.Always }) continue;
                var name = p.GetCustomAttribute<JsonPropertyNameAttribute>(true)?.Name ?? p.Name;
                map.TryAdd(name, p);
            }
            MemberCache[type] = map;
            return map;
        }
    }
}
