using Engine.Hosting;

namespace Varn;

/// <summary>
/// Base of managers and services: the one active object of its type in the loaded scenes. It is found by a scene
/// search while none is stored, so one that appears later (an additive scene, a late activation) is found by the
/// next read; code never creates it and nothing registers itself. A subclass that does not name itself as
/// <typeparamref name="T"/> shares its base's store. The store is the current host's, so hosts side by side never
/// see each other's instance.
/// </summary>
public abstract class Singleton<T> : VarnBase where T : Singleton<T>
{
    static readonly HostSlot<T> _instance = new();
    static readonly HostSlot<bool> _notFound = new();

    /// <summary>True once a search in the current host has found nothing; never cleared.</summary>
    public static bool InstanceNotFound => _notFound.Current;

    /// <summary>The stored instance, searched for first when none is stored; null when none is active.</summary>
    public static T? Instance
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            var stored = _instance.GetLiving(host, static () => GetObject<T>());
            if (stored == null && !_notFound.Get(host)) _notFound.Set(host, true);
            return stored;
        }
    }

    /// <summary>Forgets the stored instance without comparing; the next read searches again.</summary>
    protected override void OnDestroy() => _instance.Set(Host, null);
}
