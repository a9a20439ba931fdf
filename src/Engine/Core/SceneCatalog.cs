namespace Engine;

/// <summary>Maps scene names to the code that builds them. Objects created by a builder belong to its scene.</summary>
public sealed class SceneCatalog
{
    readonly Dictionary<string, Func<Scene, IEnumerable<object?>>> _builders = new(StringComparer.Ordinal);

    public SceneCatalog Add(string name, Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = scene => Once(builder, scene);
        return this;
    }

    /// <summary>
    /// A scene built in steps: each yield ends one. Loaded at once, every step runs now; loaded over frames, each
    /// step gets a frame of its own, so a long build does not freeze what is on screen meanwhile. Either way every
    /// <c>Awake</c> of the scene's objects runs after the last step, in creation order.
    /// </summary>
    public SceneCatalog AddSteps(string name, Func<Scene, IEnumerable<object?>> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        _builders[name] = steps;
        return this;
    }

    static IEnumerable<object?> Once(Action<Scene> builder, Scene scene)
    {
        builder(scene);
        yield break;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Func<Scene, IEnumerable<object?>>? Get(string name) => _builders.GetValueOrDefault(name);
}
