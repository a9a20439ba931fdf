namespace Tovra.Core;

/// <summary>What comes with a confirmed pickup.</summary>
public interface IPickupEventData
{
    /// <summary>Seconds the collected item takes to reach the interface; 0 or less means at once.</summary>
    float CollectDelay { get; }
}
