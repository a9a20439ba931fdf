using Engine.UI;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The side modes' result overlay over the HUD. Its completed and failed forms come with the end-of-run work; until
/// then it keeps what it was asked to show.
/// </summary>
public class ChallengeOverlay : VarnBase
{
    /// <summary>The delay and stars of the last completed form asked for; null before one.</summary>
    public (float Delay, int Stars)? Completed { get; private set; }

    public virtual void InitChallengeCompleted(float delay, int stars, HUDPanel hud, CanvasGroup? badge, StarTally? starTally) =>
        Completed = (delay, stars);
}
