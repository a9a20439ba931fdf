using Engine;
using Engine.Hosting;

namespace Varn;

/// <summary>
/// Base of managers and services: the one active object of its type in the loaded scenes. It is found by a scene
/// search while none is stored, so one that appears later (an additive scene, a late activation) is found by the
/// next read; code never creates it and nothing registers itself. A subclass that does not name itself as
/// <typeparamref name="T"/> shares its base's store.
/// </summary>
public abstract class Singleton<T> : VarnBase where T : Singleton<T>
{
    static T? _instance;

    /// <summary>True once a search has found nothing; never cleared.</summary>
    public static bool InstanceNotFound { get; private set; }

    /// <summary>The stored instance, searched for first when none is stored; null when none is active.</summary>
    public static T? Instance
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            // An instance left over from another host (tests run several) counts as absent.
            if (EngineObject.IsAlive(_instance) && _instance.GameObject.Host == host) return _instance;
            _instance = GetObject<T>();
            if (_instance == null) InstanceNotFound = true;
            return _instance;
        }
    }

    /// <summary>Forgets the stored instance without comparing; the next read searches again.</summary>
    protected override void OnDestroy() => _instance = null;
}
