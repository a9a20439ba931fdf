using Tovra.Core;

namespace Tovra.Gameplay;

/// <summary>What comes with a collected pickup: the seconds until its effect applies (0 = at once).</summary>
public sealed class PickupEventData : IPickupEventData
{
    /// <summary>The flight time of the pickup's trail to the HUD, set when it is collected.</summary>
    public float CollectDelay { get; set; }
}

/// <summary>What comes with the collected end-of-stage gift box.</summary>
public sealed class GiftPickupEventData : IPickupEventData
{
    public float CollectDelay { get; set; }
}

/// <summary>What comes with an obstacle's hit on the lift: the damage applies at once.</summary>
public sealed class ObstacleCollisionEventData : IPickupEventData
{
    public float CollectDelay => 0f;
}
