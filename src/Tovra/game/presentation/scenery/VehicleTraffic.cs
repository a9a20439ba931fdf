using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// Sends vehicles along the particle system on its object: every few seconds one more particle of the vehicle mesh
/// starts at the object and runs along its z. It places the particles itself, from the views' random source, so
/// scenery never draws from the sequence play is seeded with.
/// </summary>
public class VehicleTraffic : Behaviour
{
    const int MaxVehicles = 8;

    readonly Particle[] _buffer = new Particle[MaxVehicles];
    ParticleSystem? _system;
    float _untilNext;

    /// <summary>Seconds between two vehicles, give or take a fifth.</summary>
    public float Interval { get; set; } = 4f;
    public MinMax Speed { get; set; } = new(4f, 5f);
    /// <summary>How far a vehicle runs before it is gone.</summary>
    public float Distance { get; set; } = 26f;
    public Color Color { get; set; } = Color.White;
    public Color AltColor { get; set; } = Color.White;

    protected override void Start()
    {
        _system = GetComponent<ParticleSystem>();
        _untilNext = ViewRandom.For(Host).Range(0.5f, 1f) * Interval;
    }

    protected override void Update()
    {
        if (_system == null) return;
        _untilNext -= Time.DeltaTime;
        if (_untilNext > 0f) return;
        var random = ViewRandom.For(Host);
        _untilNext = Interval * random.Range(0.8f, 1.2f);
        var count = _system.GetParticles(_buffer);
        if (count >= MaxVehicles) return;
        var speed = random.Range(Speed.Min, Speed.Max);
        var life = Distance / Math.Max(speed, 0.1f);
        _buffer[count] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = new Vector3(0f, 0f, speed),
            StartLifetime = life,
            RemainingLifetime = life,
            StartSize = 1f,
            StartColor = random.Value < 0.5f ? Color : AltColor,
        };
        _system.SetParticles(_buffer, count + 1);
    }
}
