using System.Numerics;
using Engine;
using Engine.Rendering;
using Varn;

namespace Tovra.Visuals;

/// <summary>The pooled burst at the lift when passengers are delivered; the lift view returns it after <see cref="Duration"/>.</summary>
public sealed class PassengerUnloadEffect : PoolableVarnBase
{
    ParticleSystem _particles = null!;
    float _duration = 1f;

    /// <summary>Takes the particle system on the effect's object and that system's duration.</summary>
    public void Author(ParticleSystem particles)
    {
        _particles = particles;
        _duration = particles.Duration;
    }

    public float Duration => _duration;
    public ParticleSystem Particles => _particles;

    public override void ResumePooledObject()
    {
        base.ResumePooledObject();
        GameObject.SetActive(true);
        _particles.Play(true);
        CachedTransform.LocalPosition = Vector3.Zero;
    }

    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        CachedTransform.SetParent(poolRoot, true);
        GameObject.SetActive(false);
    }
}
