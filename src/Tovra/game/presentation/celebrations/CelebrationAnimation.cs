using Engine;
using Engine.Animation;

namespace Tovra.Animation;

/// <summary>Picks the dance of an animated celebrant on its first frame.</summary>
public class CelebrationAnimation : Behaviour
{
    public const string Celebration = "celebrationAnimID";

    public Animator? Animator { get; set; }
    public int CelebrationID { get; set; }

    protected override void Start()
    {
        base.Start();
        Animator?.SetInteger(Celebration, CelebrationID);
    }
}
