using Engine;
using Engine.Rendering;
using Varn;

namespace Tovra.Visuals;

/// <summary>One stacked background piece of a stage, pooled; its first renderer's bounds give its height.</summary>
public class StageBackground : SimplePoolable
{
    Renderer? _renderer;
    List<ParallaxBackground>? _parallaxBackgrounds;

    public Renderer? Renderer => EngineObject.IsAlive(_renderer) ? _renderer : _renderer = GetComponentInChildren<Renderer>(true);

    public IReadOnlyList<ParallaxBackground> ParallaxBackgrounds =>
        _parallaxBackgrounds ??= new List<ParallaxBackground>(GetComponentsInChildren<ParallaxBackground>(true));

    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        foreach (var layer in ParallaxBackgrounds) layer.Reset(0f);
    }
}
