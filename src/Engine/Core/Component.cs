using Engine.Hosting;

namespace Engine;

/// <summary>Something attached to a game object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    /// <summary>Creation order across the host, which every scene-wide search follows.</summary>
    internal long CreationOrder { get; set; }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>The object, or null before the component is attached.</summary>
    internal GameObject? Owner => _gameObject;

    public Transform Transform => GameObject.Transform;

    public EngineHost Host => GameObject.Host;

    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set { if (_gameObject != null) _gameObject.Name = value; else base.Name = value; }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Called by the engine when the component is destroyed, before <c>OnDestroy</c> of behaviours.</summary>
    internal virtual void OnComponentDestroyed() { }
}
