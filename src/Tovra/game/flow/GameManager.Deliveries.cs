using Tovra.Data;

namespace Tovra.Core;

// Docking, deliveries and deaths.
public partial class GameManager
{
    const string DeliveriesWork = "docking, deliveries and deaths";

    public virtual int EndlessScore => throw NotBuiltYet(DeliveriesWork);

    public virtual void SetCurrentLift(ILiftProfile newLift, bool saveProfile, bool updateProfile) => throw NotBuiltYet(DeliveriesWork);
}
