using Engine;
using Engine.Hosting;
using Tovra.Core;
using Varn.Data;

namespace Tovra.Data;

/// <summary>One library being loaded over the frames after <see cref="ContentManager.InitializeAsync"/>.</summary>
public sealed class ContentLoadRequest
{
    internal ContentLoadRequest(string typeName) => TypeName = typeName;

    public string TypeName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }

    /// <summary>The loaded library; null until done, and when the library could not be loaded.</summary>
    public ContentLibrary? Asset { get; internal set; }
}

/// <summary>
/// The single access point to the authored content libraries. Each is loaded on first use from the resource
/// "Content/" + its type name, initialised once and kept for the run (one set per host).
/// </summary>
public static class ContentManager
{
    public const string LiftLibraryTypeName = "LiftLibrary";

    /// <summary>The libraries the preloader starts, in order.</summary>
    public static readonly IReadOnlyList<string> PreloadOrder =
    [
        "GiftLibrary", "PickUpLibrary", "PassengerLibrary", "StageLibrary", "GameConstants", "NotificationsLibrary",
        LiftLibraryTypeName, "ObstacleLibrary",
    ];

    /// <summary>The libraries <see cref="Initialize"/> loads, in order.</summary>
    public static readonly IReadOnlyList<string> InitializeOrder =
    [
        "GiftLibrary", "PickUpLibrary", "PassengerLibrary", "StageLibrary", "GameConstants", "NotificationsLibrary",
        LiftLibraryTypeName,
    ];

    sealed class Cache
    {
        public readonly Dictionary<Type, ContentLibrary> Libraries = new();
        public readonly List<ContentLoadRequest> Pending = new();
        public readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
        public bool Stepping;
    }

    static Cache For(EngineHost host) => host.GetService(_ => new Cache());

    /// <summary>The shaders the game looks up by name.</summary>
    public static class Shaders
    {
        public const string VarnUnlitName = "Varn/VarnUnlit";
        /// <summary>The flat tint the platform views use: the engine's unlit shading under the game's own name.</summary>
        public static Engine.Rendering.Shader VarnUnlit { get; } =
            Engine.Rendering.Shader.Find(VarnUnlitName) ?? Engine.Rendering.Shader.Register(VarnUnlitName, Engine.Rendering.ShadingKind.Unlit);
    }

    public static GiftLibrary Gifts => Get<GiftLibrary>();
    public static PickUpLibrary Pickups => Get<PickUpLibrary>();
    public static PassengerLibrary Passengers => Get<PassengerLibrary>();
    public static StageLibrary Stages => Get<StageLibrary>();
    public static GameConstants GameConstants => Get<GameConstants>();
    public static NotificationsLibrary Notifications => Get<NotificationsLibrary>();
    public static LiftLibrary Lifts => Get<LiftLibrary>();
    public static ObstacleLibrary Obstacles => Get<ObstacleLibrary>();
    public static PowerUpLibrary PowerUps => Get<PowerUpLibrary>();

    /// <summary>The library of that type, loaded and initialised on first use.</summary>
    public static T Get<T>() where T : ContentLibrary => (T)Get(typeof(T));

    public static ContentLibrary Get(Type libraryType)
    {
        var cache = For(EngineHost.RequireCurrent());
        if (cache.Libraries.TryGetValue(libraryType, out var cached)) return cached;
        var library = ContentLibraryLoader.Load(EngineHost.RequireCurrent(), libraryType);
        library.Init();
        cache.Libraries[libraryType] = library;
        return library;
    }

    public static bool IsCached(Type libraryType) => For(EngineHost.RequireCurrent()).Libraries.ContainsKey(libraryType);

    /// <summary>
    /// Starts loading the preloaded libraries, one per frame, and returns the requests in order. A library that is
    /// already cached is done at once. Init is not run here.
    /// </summary>
    public static List<ContentLoadRequest> InitializeAsync()
    {
        var host = EngineHost.RequireCurrent();
        var cache = For(host);
        var requests = new List<ContentLoadRequest>(PreloadOrder.Count);
        foreach (var name in PreloadOrder)
        {
            var request = new ContentLoadRequest(name);
            var type = ResolveLibraryType(name);
            if (type != null && cache.Libraries.TryGetValue(type, out var cached))
            {
                request.Asset = cached;
                request.Progress = 1f;
                request.IsDone = true;
            }
            else
            {
                cache.Pending.Add(request);
            }
            requests.Add(request);
        }
        if (!cache.Stepping && cache.Pending.Count > 0)
        {
            cache.Stepping = true;
            host.AddFrameStep(FrameSlot.ContentLoads, () => StepLoads(host, cache));
        }
        return requests;
    }

    static void StepLoads(EngineHost host, Cache cache)
    {
        if (cache.Pending.Count == 0) return;
        var request = cache.Pending[0];
        cache.Pending.RemoveAt(0);
        try
        {
            var type = ResolveLibraryType(request.TypeName)
                       ?? throw new InvalidOperationException($"There is no content library type named {request.TypeName}");
            request.Asset = cache.Libraries.TryGetValue(type, out var cached) ? cached : ContentLibraryLoader.Load(host, type);
        }
        catch (Exception e)
        {
            host.Log.Error($"Loading the content library {request.TypeName} failed: {e.Message}");
        }
        request.Progress = 1f;
        request.IsDone = true;
        for (int i = 0; i < cache.Pending.Count; i++) cache.Pending[i].Progress = 0.5f;
    }

    /// <summary>Keeps the lift library of the finished requests; the others load fast on first use.</summary>
    public static void FinishAsyncInit(IReadOnlyList<ContentLoadRequest> requests)
    {
        var cache = For(EngineHost.RequireCurrent());
        foreach (var request in requests)
        {
            if (request.Asset is { } asset && asset.GetType().Name == LiftLibraryTypeName)
            {
                cache.Libraries.TryAdd(asset.GetType(), asset);
                return;
            }
        }
    }

    /// <summary>Loads, with Init, every library of <see cref="InitializeOrder"/>.</summary>
    public static void Initialize()
    {
        foreach (var name in InitializeOrder)
            Get(ResolveLibraryType(name) ?? throw new InvalidOperationException($"There is no content library type named {name}"));
    }

    /// <summary>Names a library type for this host ahead of the game's own (tools and tests).</summary>
    public static void RegisterLibraryType(Type libraryType)
    {
        if (!typeof(ContentLibrary).IsAssignableFrom(libraryType) || libraryType.IsAbstract)
            throw new ArgumentException($"{libraryType.Name} is not a concrete content library", nameof(libraryType));
        For(EngineHost.RequireCurrent()).Registered[libraryType.Name] = libraryType;
    }

    /// <summary>A library type by its simple name: a registered one, else the game's own, else any loaded one.</summary>
    public static Type? ResolveLibraryType(string name)
    {
        if (EngineHost.Current is { } host && For(host).Registered.TryGetValue(name, out var registered)) return registered;
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(name, out var found)) return found;
            Type? match = null;
            var own = typeof(ContentManager).Assembly;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a == own ? 0 : 1))
            {
                if (assembly.IsDynamic) continue;
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.Name == name && !t.IsAbstract && typeof(ContentLibrary).IsAssignableFrom(t))
                    {
                        match = t;
                        break;
                    }
                }
                if (match != null) break;
            }
            if (match != null) TypeCache[name] = match;
            return match;
        }
    }

    static readonly Dictionary<string, Type> TypeCache = new(StringComparer.Ordinal);
}
