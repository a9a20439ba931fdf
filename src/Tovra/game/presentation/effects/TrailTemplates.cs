using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// The trails rewards fly along to the HUD: a small glowing head of the reward's colour leaving sparks behind it in
/// the world, so the path stays visible while the head moves.
/// </summary>
public static class TrailTemplates
{
    public const string Coin = "CoinTrail";
    public const string Heart = "HeartTrail";
    public const string Watch = "WatchTrail";
    public const string Gift = "GiftTrail";
    /// <summary>The stage summary's coins flying to its tally.</summary>
    public const string SummaryCoin = "SummaryCoinTrail";

    /// <summary>Seconds each trail flies: coins of a pickup, lives and time, coins of a gift, coins of the summary.</summary>
    public const float CoinLifetime = 0.65f;
    public const float LifeAndTimeLifetime = 0.75f;
    public const float GiftCoinLifetime = 0.65f;
    public const float SummaryLifetime = 1.2f;

    static readonly Color Gold = new(1f, 0.82f, 0.2f);
    static readonly Color Red = new(0.95f, 0.25f, 0.35f);
    static readonly Color Sky = new(0.55f, 0.85f, 1f);

    public static void Register(EngineHost host) => Register(host.Resources);

    public static void Register(ResourceLoader resources)
    {
        resources.Register(Coin, Build(Coin, Gold, Mesh.Cylinder(0.16f, 0.05f), 0.06f));
        resources.Register(Gift, Build(Gift, Gold, Mesh.Cylinder(0.16f, 0.05f), 0.06f));
        resources.Register(SummaryCoin, Build(SummaryCoin, Gold, Mesh.Cylinder(0.16f, 0.05f), 0.06f));
        resources.Register(Heart, Build(Heart, Red, Mesh.Sphere(0.16f), 0.07f));
        resources.Register(Watch, Build(Watch, Sky, Mesh.Cylinder(0.16f, 0.06f), 0.06f));
    }

    /// <summary>A trail of this colour; the game's trails and any a pickup names take this form.</summary>
    public static Template Build(string name, Color color, Mesh head, float sparkSize) => new(name, go =>
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = head;
        renderer.Material = new Material(color);
        go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        var sparks = ViewParticles.Quiet(new GameObject("Sparks", go.Transform), 48);
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.EndSizeMultiplier = 0.2f;
        sparks.EndAlphaMultiplier = 0f;
        sparks.ParticleShape = SpriteShape.Star;
        var trail = go.AddComponent<TrailSparks>();
        trail.Color = color;
        trail.Size = sparkSize;
    });
}
