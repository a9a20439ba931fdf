using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Tovra.Visuals;

/// <summary>The effects of a collected pickup: the burst where it was and the trail that flies to the HUD.</summary>
public static class PickupParticles
{
    /// <summary>Seconds a trail stays after its flight.</summary>
    public const float TrailLinger = 0.05f;

    /// <summary>Creates the collect effect at the position, without rotation or parent.</summary>
    public static GameObject SpawnCollectParticle(Template effect, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(effect);
        return EngineObject.Instantiate(effect, position, Quaternion.Identity);
    }

    /// <summary>Creates the trail at the start and flies it to the target in its lifetime; it is removed just after.</summary>
    public static GameObject SpawnParticleTrail(Template? trail, Vector3 start, Transform? target, float lifetime, Transform? parent)
    {
        if (trail == null) throw new InvalidOperationException("ParticleTrailSpawner cannot spawn a null trail.");
        if (!EngineObject.IsAlive(target)) throw new InvalidOperationException("ParticleTrailSpawner cannot target a null transform.");
        var go = EngineObject.Instantiate(trail, start, Quaternion.Identity, parent);
        go.Transform.MoveTo(target.Position, lifetime).WithEase(Ease.InQuad);
        EngineObject.Destroy(go, lifetime + TrailLinger);
        return go;
    }
}
