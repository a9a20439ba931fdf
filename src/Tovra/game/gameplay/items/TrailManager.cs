using Engine;
using Engine.Hosting;
using Tovra.UI;
using Varn;

namespace Tovra.Gameplay;

/// <summary>
/// The HUD elements the trail of a collected pickup flies to: the coin counter, the time display and the hearts of
/// the lives bar. The HUD registers them as it creates them. Kept per host.
/// </summary>
public static class TrailManager
{
    sealed class Targets
    {
        public Transform? Time;
        public Transform? CoinTally;
        public readonly List<UILife> Hearts = new();
        public readonly LogHelper Logger = LogHelper.CreateDefaults("TrailManager");
    }

    static readonly HostSlot<Targets> _targets = new();

    static Targets Current => _targets.GetOrAdd(EngineHost.RequireCurrent(), static _ => new Targets());

    public static void RegisterTimeTransform(Transform? target)
    {
        if (target != null) Current.Time = target;
    }

    public static void DeregisterTimeTransform(Transform? target)
    {
        var targets = Current;
        if (ReferenceEquals(targets.Time, target)) targets.Time = null;
    }

    public static Transform? GetTimeTarget() => Found(Current.Time, "Unable to find TimeTally transform.");

    public static void RegisterCoinTallyTransform(Transform? target)
    {
        if (target != null) Current.CoinTally = target;
    }

    public static void DeregisterCoinTallyTransform(Transform? target)
    {
        var targets = Current;
        if (ReferenceEquals(targets.CoinTally, target)) targets.CoinTally = null;
    }

    public static Transform? GetCoinTarget() => Found(Current.CoinTally, "Unable to find CoinTally transform.");

    public static void RegisterHeartTallyIcon(UILife? heart)
    {
        if (heart == null) return;
        var hearts = Current.Hearts;
        if (!hearts.Contains(heart)) hearts.Add(heart);
    }

    public static void DeregisterHeartTallyIcon(UILife? heart)
    {
        if (heart != null) Current.Hearts.RemoveAll(h => ReferenceEquals(h, heart));
    }

    /// <summary>
    /// The heart a life trail flies to, walking the hearts in registration order: a used-up heart wins over a full
    /// one, of two used-up hearts the right one, otherwise the left one. With hearts registered left to right that is
    /// the rightmost used-up heart, or the leftmost heart when none is used up.
    /// </summary>
    public static Transform? GetHeartTarget()
    {
        var targets = Current;
        if (targets.Hearts.Count == 0)
        {
            targets.Logger.LogError("No HeartTally transform(s) are registered.");
            return null;
        }

        UILife? candidate = null;
        foreach (var heart in targets.Hearts)
        {
            if (!EngineObject.IsAlive(heart)) continue;
            if (candidate == null)
            {
                candidate = heart;
                continue;
            }
            var take = candidate.Consumed && heart.Consumed ? X(candidate) < X(heart)
                : !candidate.Consumed && heart.Consumed || X(candidate) > X(heart);
            if (take) candidate = heart;
        }
        if (candidate != null) return candidate.PickupTarget;
        targets.Logger.LogError("Unable to find HeartTally transform.");
        return null;
    }

    static float X(UILife heart) => heart.PickupTarget.Position.X;

    static Transform? Found(Transform? target, string missing)
    {
        if (EngineObject.IsAlive(target)) return target;
        Current.Logger.LogError(missing);
        return null;
    }
}
