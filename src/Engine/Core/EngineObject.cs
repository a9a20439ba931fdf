using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Base of everything the engine owns: game objects, components and templates.
/// A destroyed object is never "equal to null"; test presence with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    static int _nextInstanceId;
    string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>Stable for the object's whole life and unique within the process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once destruction has begun; such an object counts as absent everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys a game object (with its children) or a component. The object stops at once; it leaves the
    /// scene lists at the end of the frame. With a delay, destruction happens after that many engine seconds.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var host = EngineHost.RequireCurrent();
        if (delay > 0f)
        {
            host.ScheduleDestroy(obj, delay);
            return;
        }
        host.DestroyNow(obj);
    }

    /// <summary>Builds a fresh copy of a template at its own placement, as a root object.</summary>
    public static GameObject Instantiate(Template template) => template.Instantiate(null, false, null, null);

    /// <summary>Builds a fresh copy under <paramref name="parent"/>, keeping the template's own local placement unless <paramref name="worldPositionStays"/>.</summary>
    public static GameObject Instantiate(Template template, Transform? parent, bool worldPositionStays = false) =>
        template.Instantiate(parent, worldPositionStays, null, null);

    /// <summary>Builds a fresh copy at a world position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(parent, false, position, rotation);

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go) => EngineHost.RequireCurrent().Scenes.DontDestroyOnLoad(go);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
