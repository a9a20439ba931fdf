using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// An authored object recipe: code that builds an object tree and sets its authored fields. Every instance is a
/// fresh build that remembers its template. Hooks of the whole built tree run after it is complete.
/// </summary>
public sealed class Template : EngineObject
{
    readonly Func<Transform?, GameObject> _build;

    /// <param name="name">The name of the template (and of built objects unless the recipe renames them).</param>
    /// <param name="build">Builds the root (under the given parent, if any) with its children and components.</param>
    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>A template from a recipe that fills an already created root object.</summary>
    public Template(string name, Action<GameObject> fill)
        : this(name, parent =>
        {
            var go = new GameObject(name, parent);
            fill(go);
            return go;
        })
    {
    }

    internal GameObject Instantiate(Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        var host = EngineHost.RequireCurrent();
        host.BeginDeferredAwake();
        GameObject go;
        try
        {
            go = _build(null);
            go.SourceTemplate = this;
            if (parent != null) go.Transform.SetParent(parent, worldPositionStays);
            if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
            if (position.HasValue) go.Transform.Position = position.Value;
        }
        finally
        {
            host.EndDeferredAwake();
        }
        return go;
    }

    /// <summary>Builds an instance and returns the root's component of type T.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class
    {
        var go = Instantiate(parent, false, null, null);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name} on its root");
    }
}
