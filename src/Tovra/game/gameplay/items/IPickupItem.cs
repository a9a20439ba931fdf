using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>A live pickup in the shaft, as the game controller keeps it.</summary>
public interface IPickupItem
{
    /// <summary>The item's world height.</summary>
    float YPosition { get; }
    /// <summary>Game seconds until the item expires; 0 or below for an item without expiry.</summary>
    float RemainingTime { get; }
    IPickup Pickup { get; }

    event Action<IPickup, PickupEventData>? PickupCollected;
    event Action<IPickup>? PickupExpired;

    /// <summary>Starts the item's life with the pickup's record.</summary>
    void Setup(IPickup pickup);

    /// <summary>Reports the expiry and returns the item to the pool.</summary>
    void Expire();
}
