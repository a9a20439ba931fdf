using Engine;
using Engine.Hosting;

namespace Tovra.Visuals;

/// <summary>
/// The random source of the views (decoration, scenery runs, shakes): seeded from the host's seed, so a seed
/// replays them, and apart from play's own draws, so what the views draw never changes how a run plays.
/// </summary>
public sealed class ViewRandom
{
    // Any fixed offset: the views' sequence must differ from play's for the same seed.
    const int SeedOffset = 0x5EED;

    ViewRandom(EngineHost host) => Source = new RandomSource(unchecked(host.Random.Seed + SeedOffset));

    public RandomSource Source { get; }

    public static RandomSource For(EngineHost host) => host.GetService(static h => new ViewRandom(h)).Source;
}
