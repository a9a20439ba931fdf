using Tovra.Core;

namespace Tovra.Gameplay;

/// <summary>What comes with a collected pickup: the seconds until its effect applies (0 = at once).</summary>
public sealed class PickupEventData : IPickupEventData
{
    public float CollectDelay { get; set; }
}
