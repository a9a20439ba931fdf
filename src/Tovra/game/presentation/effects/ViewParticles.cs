using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// Puts particles into a system from the views' random source. The game's own effects emit this way, with the
/// system's emission off, so that an effect never draws from the sequence play is seeded with and a seeded run
/// plays out the same with or without its effects.
/// </summary>
public static class ViewParticles
{
    /// <summary>Adds up to <paramref name="count"/> particles around a point of the system's simulation space, flying outwards.</summary>
    public static void Burst(ParticleSystem system, Particle[] buffer, int count, Vector3 at, float radius, MinMax speed, MinMax lifetime,
        MinMax size, Color color, Color? altColor = null)
    {
        var random = ViewRandom.For(system.Host);
        var n = system.GetParticles(buffer);
        for (var i = 0; i < count && n < buffer.Length; i++)
        {
            var z = random.Range(-1f, 1f);
            var a = random.Range(0f, MathF.Tau);
            var r = MathF.Sqrt(1f - z * z);
            var direction = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            var life = MathF.Max(random.Range(lifetime.Min, lifetime.Max), 0.001f);
            buffer[n++] = new Particle
            {
                Position = at + direction * (radius * random.Value),
                Velocity = direction * random.Range(speed.Min, speed.Max),
                StartLifetime = life,
                RemainingLifetime = life,
                StartSize = random.Range(size.Min, size.Max),
                StartColor = altColor is { } alt ? Color.Lerp(color, alt, random.Value) : color,
            };
        }
        system.SetParticles(buffer, n);
    }

    /// <summary>A system that only moves and draws what it is given: no emission of its own.</summary>
    public static ParticleSystem Quiet(GameObject go, int capacity)
    {
        // Set up before it wakes, so it never starts an emission of its own.
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.RateOverTime = 0f;
        system.MaxParticles = capacity;
        system.PlayOnAwake = true;
        go.SetActive(wasActive);
        return system;
    }
}

/// <summary>Leaves a spark behind its object every frame while it flies: the visible path of a trail.</summary>
public class TrailSparks : Behaviour
{
    readonly Particle[] _buffer = new Particle[48];
    ParticleSystem? _system;

    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 0.06f;

    protected override void Start() => _system = GetComponentInChildren<ParticleSystem>();

    protected override void Update()
    {
        if (_system == null) return;
        ViewParticles.Burst(_system, _buffer, 1, Transform.Position, 0.08f, new MinMax(0.1f, 0.4f), new MinMax(0.18f, 0.32f),
            new MinMax(Size, Size * 2f), Color, Color.White);
    }
}
