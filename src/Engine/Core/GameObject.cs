using Engine.Hosting;

namespace Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a transform and components. Created in the scene that is being
/// built, else in the active scene of the current host.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new(4);
    Transform _transform;
    bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates the object under <paramref name="parent"/> (local placement at the origin).</summary>
    public GameObject(string name, Transform? parent)
    {
        Host = EngineHost.RequireCurrent();
        Name = name;
        Scene = parent != null ? parent.GameObject.Scene : Host.Scenes.CreationScene;
        _transform = new Transform();
        AttachComponent(_transform);
        ActiveInHierarchy = true;
        if (parent != null)
        {
            _transform.SetParentInternal(parent, false);
            ActiveInHierarchy = parent.GameObject.ActiveInHierarchy;
        }
        else
        {
            Scene.AddRoot(this);
        }
    }

    public EngineHost Host { get; }

    /// <summary>The scene that owns the object (the root's scene).</summary>
    public Scene Scene { get; internal set; }

    public Transform Transform => _transform;

    /// <summary>The template this object was built from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>Named layer index 0..31, used for camera culling.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            for (var r = FirstRenderer; r != null; r = r.NextOnObject) r.DrawChanged();
        }
    }

    int _layer;

    /// <summary>The first of the renderers on this object, which are told when its layer or placement changes.</summary>
    internal Rendering.Renderer? FirstRenderer;

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal IReadOnlyList<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parent = _transform.Parent;
        var parentActive = parent == null || parent.GameObject.ActiveInHierarchy;
        Host.PropagateActive(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{Name}'");
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            if (_transform is T existing) return existing;
            var replacement = new T();
            ReplaceTransform((Transform)(Component)replacement);
            return replacement;
        }
        var c = new T();
        AttachComponent(c);
        Host.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Transform t)
        {
            if (type.IsInstanceOfType(_transform)) return _transform;
            ReplaceTransform(t);
            return t;
        }
        AttachComponent(c);
        Host.OnComponentAdded(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        Host.Registry.Register(c);
    }

    void ReplaceTransform(Transform replacement)
    {
        var old = _transform;
        replacement.Attach(this);
        replacement.CopyFrom(old);
        _components[_components.IndexOf(old)] = replacement;
        _transform = replacement;
        old.IsDestroyed = true;
        Host.Registry.Register(replacement);
        Host.Registry.Unregister(old);
    }

    internal void RemoveDeadComponents() => _components.RemoveAll(c => c.IsDestroyed && !(c is Transform));

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>Depth first from this object, children in sibling order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = _transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(result);
        var t = _transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.CollectInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = _transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            go.GetComponents(result);
        }
        return result.ToArray();
    }

    /// <summary>Calls the named method on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        Messaging.Send(this, methodName, argument, requireReceiver, false);

    /// <summary>Calls the named method on every behaviour of this object and its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        Messaging.Send(this, methodName, argument, requireReceiver, true);

    /// <summary>The first active object of the current host with that name, in creation order.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var t in EngineHost.RequireCurrent().Registry.FindAll<Transform>(false))
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }

    /// <summary>The first active component of type T in the loaded scenes, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.RequireCurrent().Registry.FindFirst<T>(includeInactive);

    /// <summary>Every active component of type T in the loaded scenes, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.RequireCurrent().Registry.FindAll<T>(includeInactive);
}
