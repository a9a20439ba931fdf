using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>
/// The crown cutscene's animated object: it sets its celebrators up and answers the sequence's animation events.
/// The event names are the authored ones.
/// </summary>
public class AnimatorHelp : Behaviour
{
    public const string FirstTrigger = "First";
    public const string NextTrigger = "Next";

    public ParticleSystem? Fireworks { get; set; }
    public List<CelebrationPassenger> CelebrationPassengers { get; } = new();
    public Animator? Anim { get; private set; }
    public GameObject? CrownScene { get; set; }

    protected override void Start()
    {
        base.Start();
        Anim = GetComponent<Animator>();
        foreach (var celebrator in CelebrationPassengers)
            if (EngineObject.IsAlive(celebrator)) celebrator.SetupForCrownScene();
    }

    // The sequence's animation events call these by their authored names.
#pragma warning disable IDE1006
    /// <summary>The crown comes down.</summary>
    public void synch()
    {
        if (Anim != null && CrownScene != null) Anim.SetTrigger(FirstTrigger);
    }

    /// <summary>The crown is revealed.</summary>
    public void synchTwo()
    {
        if (Anim == null || CrownScene == null) return;
        Anim.SetTrigger(NextTrigger);
        CrownScene.SetActive(true);
    }

    /// <summary>Fireworks end it.</summary>
    public void turnOff()
    {
        Fireworks?.Play();
        CrownScene?.SetActive(false);
    }
#pragma warning restore IDE1006
}
