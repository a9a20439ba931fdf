using Engine;
using Engine.Rendering;
using Varn;

namespace Tovra.Visuals;

/// <summary>Removes its object, on its first frame, after the duration of the particle system on it.</summary>
public sealed class ParticleSystemDestroyer : VarnBase
{
    protected override void Start()
    {
        base.Start();
        var particles = GetComponent<ParticleSystem>();
        EngineObject.Destroy(GameObject, particles?.Duration ?? 0f);
    }
}
