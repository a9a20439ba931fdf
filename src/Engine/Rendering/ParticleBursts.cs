namespace Engine.Rendering;

/// <summary>The set-up every one-shot effect shares: no stream, one burst at its start.</summary>
public static class ParticleBursts
{
    /// <summary>Makes the system a one-shot: <paramref name="count"/> pieces at its start, then nothing more for the rest of <paramref name="duration"/>.</summary>
    public static ParticleSystem OneShot(this ParticleSystem system, float duration, int count)
    {
        system.Loop = false;
        system.Duration = duration;
        system.RateOverTime = 0f;
        system.Bursts.Add(new ParticleBurst(0f, count));
        return system;
    }

    /// <summary>A one-shot whose pieces start anywhere in a sphere of <paramref name="radius"/>.</summary>
    public static ParticleSystem SphereBurst(this ParticleSystem system, float duration, int count, float radius)
    {
        system.OneShot(duration, count);
        system.ShapeKind = ParticleShapeKind.Sphere;
        system.ShapeRadius = radius;
        return system;
    }
}
