using Tovra.Gameplay;

namespace Tovra.Core;

// Pickup and obstacle spawning.
public partial class GameManager
{
    const string PickupsWork = "pickup and obstacle spawning";

    /// <summary>Developer button of the HUD (needs --dev).</summary>
    public virtual void SpawnGiftBox()
    {
        if (!DeveloperGate()) return;
        throw NotBuiltYet(PickupsWork);
    }

    public virtual void EnsureRemovedFromLists(IPickupItem pickupItem) => throw NotBuiltYet(PickupsWork);
}
