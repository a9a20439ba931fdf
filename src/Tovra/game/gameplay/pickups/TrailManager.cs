using Engine;
using Engine.Hosting;
using Tovra.UI;

namespace Tovra.Gameplay;

/// <summary>
/// Where the trails of collected pickups fly to: the time display, the coin counter and the hearts of the lives bar.
/// The interface registers them as it builds them; each host keeps its own.
/// </summary>
public static class TrailManager
{
    sealed class Targets
    {
        public Transform? Time;
        public Transform? CoinTally;
        public readonly List<UILife> Hearts = new();
    }

    static readonly HostSlot<Targets> _targets = new();

    static Targets? Current => EngineHost.Current is { } host ? _targets.GetOrAdd(host, static _ => new Targets()) : null;

    /// <summary>The registered hearts, in registration order.</summary>
    public static IReadOnlyList<UILife> Hearts => Current?.Hearts ?? [];

    public static void RegisterTimeTransform(Transform? target)
    {
        if (target != null && Current is { } t) t.Time = target;
    }

    public static void DeregisterTimeTransform(Transform? target)
    {
        if (Current is { } t && ReferenceEquals(t.Time, target)) t.Time = null;
    }

    /// <summary>The time target; logs an error and gives none while nothing is registered.</summary>
    public static Transform? GetTimeTarget() => Target(Current?.Time, "Unable to find TimeTally transform.");

    public static void RegisterCoinTallyTransform(Transform? target)
    {
        if (target != null && Current is { } t) t.CoinTally = target;
    }

    public static void DeregisterCoinTallyTransform(Transform? target)
    {
        if (Current is { } t && ReferenceEquals(t.CoinTally, target)) t.CoinTally = null;
    }

    /// <summary>The coin target; logs an error and gives none while nothing is registered.</summary>
    public static Transform? GetCoinTarget() => Target(Current?.CoinTally, "Unable to find CoinTally transform.");

    public static void RegisterHeartTallyIcon(UILife? heart)
    {
        if (heart != null && Current is { } t && !t.Hearts.Contains(heart)) t.Hearts.Add(heart);
    }

    public static void DeregisterHeartTallyIcon(UILife? heart)
    {
        if (heart != null) Current?.Hearts.RemoveAll(h => ReferenceEquals(h, heart));
    }

    static Transform? Target(Transform? target, string missing)
    {
        if (target != null && EngineObject.IsAlive(target)) return target;
        EngineHost.Current?.Log.Error(missing);
        return null;
    }
}
