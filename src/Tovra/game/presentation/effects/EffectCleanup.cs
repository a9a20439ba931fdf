using Engine;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>Removes an effect's object once every particle system active on it and below it at start has played out.</summary>
public class WaitForAllParticles : Behaviour
{
    readonly List<ParticleSystem> _systems = new();

    protected override void Start()
    {
        foreach (var system in GetComponentsInChildren<ParticleSystem>())
            if (system.IsActiveAndEnabled) _systems.Add(system);
    }

    protected override void Update()
    {
        for (var i = 0; i < _systems.Count; i++)
            if (EngineObject.IsAlive(_systems[i]) && _systems[i].IsAlive()) return;
        EngineObject.Destroy(GameObject);
    }
}
