namespace Engine;

/// <summary>Maps scene names to the code that builds them. Objects created by a builder belong to its scene.</summary>
public sealed class SceneCatalog
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public SceneCatalog Add(string name, Action<Scene> builder)
    {
        _builders[name] = builder;
        return this;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Scene>? Get(string name) => _builders.GetValueOrDefault(name);
}
