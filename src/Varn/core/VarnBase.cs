using System.Collections;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;

namespace Varn;

/// <summary>
/// Base of the game's components: cached access to the object's own parts, finders over the object, its tree and
/// the loaded scenes, callbacks addressed by method name, and small settings-store helpers.
/// </summary>
public abstract class VarnBase : Behaviour
{
    Transform? _cachedTransform;
    RectTransform? _cachedRectTransform;
    Renderer? _cachedRenderer;
    Collider2D? _cachedCollider;
    Rigidbody2D? _cachedRigidbody;
    HashSet<string>? _delayedMethodCalls;
    HashSet<string>? _taskNames;

    // ---- cached parts ----

    public virtual Transform CachedTransform
    {
        get
        {
            if (!EngineObject.IsAlive(_cachedTransform)) _cachedTransform = Transform;
            return _cachedTransform;
        }
    }

    /// <summary>The object's rect transform, or null when it has a plain transform.</summary>
    public RectTransform? CachedRectTransform => Fetch(ref _cachedRectTransform);

    /// <summary>The first renderer of the object.</summary>
    public Renderer? CachedRenderer => Fetch(ref _cachedRenderer);

    public Collider2D? CachedCollider => Fetch(ref _cachedCollider);

    public Rigidbody2D? CachedRigidbody => Fetch(ref _cachedRigidbody);

    public bool HasRenderer => CachedRenderer != null;
    public bool HasCollider => CachedCollider != null;
    public bool HasRigidbody => CachedRigidbody != null;

    // An absent result is not kept, so a part added later is found by the next read.
    T? Fetch<T>(ref T? cache) where T : Component
    {
        if (EngineObject.IsAlive(cache)) return cache;
        cache = GameObject.GetComponent<T>();
        return cache;
    }

    public Vector3 Position
    {
        get => CachedTransform.Position;
        set => CachedTransform.Position = value;
    }

    public Quaternion Rotation
    {
        get => CachedTransform.Rotation;
        set => CachedTransform.Rotation = value;
    }

    public Vector3 LocalPosition
    {
        get => CachedTransform.LocalPosition;
        set => CachedTransform.LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => CachedTransform.LocalRotation;
        set => CachedTransform.LocalRotation = value;
    }

    /// <summary>Names of running tasks a subclass wants to track; the base never adds to it.</summary>
    protected HashSet<string> TaskNames => _taskNames ??= new HashSet<string>();

    public static Transform GetRootTransform(Transform child)
    {
        var t = child;
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    // ---- scene-wide finders (slow: callers keep the result) ----

    public static T? GetObject<T>() where T : class => GameObject.FindObjectOfType<T>();

    public static List<T> GetObjects<T>() where T : class => GameObject.FindObjectsOfType<T>();

    public static List<T> GetAllInterfaces<T>() where T : class => GameObject.FindObjectsOfType<T>();

    public static T? GetInterface<T>() where T : class => GameObject.FindObjectOfType<T>();

    // ---- finders over one object and its tree ----

    public static List<T> GetAllInterfaces<T>(Transform obj, bool includeChildren, bool includeInactive) where T : class
    {
        var result = new List<T>();
        if (includeChildren) result.AddRange(obj.GetComponentsInChildren<T>(includeInactive));
        else obj.GameObject.GetComponents(result);
        return result;
    }

    public static T? GetInterface<T>(Transform obj, bool includeChildren = false) where T : class
    {
        var all = GetAllInterfaces<T>(obj, includeChildren, true);
        return all.Count > 0 ? all[0] : null;
    }

    public T? GetInterface<T>(bool includeChildren) where T : class => GetInterface<T>(CachedTransform, includeChildren);

    public List<T> GetInterfaces<T>(bool includeChildren) where T : class => GetAllInterfaces<T>(CachedTransform, includeChildren, true);

    public static List<T> GetComponentList<T>(Transform root, bool includeDisabled = false) where T : class =>
        new(root.GetComponentsInChildren<T>(includeDisabled));

    public List<T> GetComponentList<T>(bool includeDisabled = false) where T : class => GetComponentList<T>(CachedTransform, includeDisabled);

    /// <summary>Depth first, children in index order; each node adds its first <typeparamref name="T"/>, before or after its children.</summary>
    public List<T> GetOrderedComponentList<T>(Transform root, bool parentFirst) where T : class
    {
        var result = new List<T>();
        GetComponentRecursively(root, parentFirst, result);
        return result;
    }

    static void GetComponentRecursively<T>(Transform node, bool parentFirst, List<T> result) where T : class
    {
        var own = node.GameObject.GetComponent<T>();
        if (parentFirst && own != null) result.Add(own);
        for (int i = 0; i < node.ChildCount; i++) GetComponentRecursively(node.GetChild(i), parentFirst, result);
        if (!parentFirst && own != null) result.Add(own);
    }

    public static T? GetComponentInChildrenOnly<T>(Transform root) where T : class =>
        GetComponentsInChildrenOnly<T>(root).FirstOrDefault();

    public T? GetComponentInChildrenOnly<T>() where T : class => GetComponentInChildrenOnly<T>(CachedTransform);

    /// <summary>Active components of <paramref name="root"/>'s subtree that do not sit on <paramref name="root"/> itself.</summary>
    public static IEnumerable<T> GetComponentsInChildrenOnly<T>(Transform root) where T : class =>
        root.GetComponentsInChildren<T>().Where(c => c is not Component component || component.Transform != root);

    public IEnumerable<T> GetComponentsInChildrenOnly<T>() where T : class => GetComponentsInChildrenOnly<T>(CachedTransform);

    /// <summary>The first active <typeparamref name="T"/> in the subtree of <paramref name="obj"/>, else of its parent, and so on upwards.</summary>
    public static T? GetComponentInTree<T>(Transform obj) where T : class
    {
        for (var t = obj; t != null; t = t.Parent)
        {
            var found = t.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInTree<T>() where T : class => GetComponentInTree<T>(CachedTransform);

    /// <summary>The components of the first subtree upwards that has any; null (not empty) when even the root's has none.</summary>
    public static IEnumerable<T>? GetComponentsInTree<T>(Transform obj) where T : class
    {
        for (var t = obj; t != null; t = t.Parent)
        {
            var found = t.GetComponentsInChildren<T>();
            if (found.Length > 0) return found;
        }
        return null;
    }

    public IEnumerable<T>? GetComponentsInTree<T>() where T : class => GetComponentsInTree<T>(CachedTransform);

    // ---- calls addressed by the callback's method name ----
    // Only the name travels: the callback must be a method of this component; its target is ignored.

    public void Invoke(Action task, float time) => Invoke(task.Method.Name, time);

    public void InvokeMethod(Action task, float time) => Invoke(task.Method.Name, time);

    public void InvokeRepeating(Action task, float time, float interval) => InvokeRepeating(task.Method.Name, time, interval);

    public void InvokeMethodRepeating(Action task, float initialDelay, float repeatRate) =>
        InvokeRepeating(task.Method.Name, initialDelay, repeatRate);

    public void CancelInvoke(Action task) => CancelInvoke(task.Method.Name);

    public bool IsInvoking(Action task) => IsInvoking(task.Method.Name);

    public TaskHandle StartTask(Func<IEnumerator> routine) => StartTask(routine.Method.Name);

    public TaskHandle StartTask<T>(Func<T, IEnumerator> routine, T content) => StartTask(routine.Method.Name, content);

    /// <summary>Stops the tasks started by name with this routine's method name; tasks started from a routine object stay.</summary>
    public void StopTask(Func<IEnumerator> routine) => StopTask(routine.Method.Name);

    public void StopTask<T>(Func<T, IEnumerator> routine) => StopTask(routine.Method.Name);

    public void BroadcastMessage(Action action, bool requireReceiver = false) =>
        GameObject.BroadcastMessage(action.Method.Name, null, requireReceiver);

    public void BroadcastMessage<T>(Action<T> action, T parameter, bool requireReceiver = false) =>
        GameObject.BroadcastMessage(action.Method.Name, parameter, requireReceiver);

    // ---- delayed callbacks (engine frame clock) ----

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds unless this component's tasks end first.</summary>
    public void Delay(float delay, Action callback) => StartTask(DoDelayed(delay, callback));

    static IEnumerator DoDelayed(float delay, Action callback)
    {
        yield return new WaitForSeconds(delay);
        callback();
    }

    public void DoAtEndOfFrame(Action callback) => StartTask(EndOfFrame(callback));

    static IEnumerator EndOfFrame(Action callback)
    {
        yield return WaitForEndOfFrame.Instance;
        callback();
    }

    /// <summary>
    /// Calls <paramref name="task"/> with <paramref name="param1"/> after <paramref name="time"/> seconds while its
    /// method name is still wanted; <see cref="CancelMethod{T}"/> drops the name for every pending wait at once.
    /// </summary>
    public void InvokeMethod<T>(Action<T> task, float time, T param1)
    {
        var name = task.Method.Name;
        _delayedMethodCalls ??= new HashSet<string>();
        _delayedMethodCalls.Add(name);
        StartTask(RunMethod(name, task, time, param1));
    }

    public void CancelMethod<T>(Action<T> task) => _delayedMethodCalls?.Remove(task.Method.Name);

    IEnumerator RunMethod<T>(string name, Action<T> task, float time, T param1)
    {
        yield return new WaitForSeconds(time);
        if (_delayedMethodCalls != null && _delayedMethodCalls.Contains(name)) task(param1);
    }

    // ---- settings store helpers (never save the store) ----

    static SettingsStore Prefs => EngineHost.RequireCurrent().Settings;

    public static bool GetPrefsBool(string key) => Prefs.HasKey(key) && Prefs.GetInt(key) == 1;

    public static void SetPrefsBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    public static bool GetPrefsString(string key, out string value)
    {
        var prefs = Prefs;
        if (!prefs.HasKey(key))
        {
            value = "";
            return false;
        }
        value = prefs.GetString(key);
        return true;
    }

    public static void SetPrefsString(string key, string value) => Prefs.SetString(key, value);
}
