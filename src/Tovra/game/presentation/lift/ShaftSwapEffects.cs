using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Tasks;

/// <summary>
/// The trail and impact particles of one side of the lift in two-shaft play: the side the lift swaps away from
/// trails, the side it arrives on shows its impact until the next swap starts.
/// </summary>
public sealed class ShaftSwapEffects : Behaviour
{
    ParticleSystem _trailParticles = null!;
    ParticleSystem _impactParticles = null!;
    float _trailTTL = 0.5f;

    /// <summary>Sets the authored parts; the model's template calls it while it builds the model.</summary>
    public void Author(ParticleSystem trailParticles, ParticleSystem impactParticles, float trailTTL)
    {
        _trailParticles = trailParticles;
        _impactParticles = impactParticles;
        _trailTTL = trailTTL;
    }

    public ParticleSystem TrailParticles => _trailParticles;
    public ParticleSystem ImpactParticles => _impactParticles;
    public float TrailTTL => _trailTTL;

    protected override void Start() => Deactivate();

    public void Deactivate()
    {
        _trailParticles.GameObject.SetActive(false);
        _impactParticles.GameObject.SetActive(false);
    }

    public void StartMove()
    {
        _trailParticles.GameObject.SetActive(true);
        _impactParticles.GameObject.SetActive(false);
    }

    public void FinishMove(bool showImpact)
    {
        if (showImpact) _impactParticles.GameObject.SetActive(true);
        else StartTask(CR_Delay(_trailTTL, () => _trailParticles.GameObject.SetActive(false)));
    }

    public IEnumerator CR_Delay(float delay, Action onComplete)
    {
        yield return new WaitForSeconds(delay);
        onComplete();
    }
}
