namespace Tovra.Gameplay;

/// <summary>A temporary change of the lift's speed from a pickup.</summary>
public sealed class SpeedChange(float change, float remainingTime)
{
    /// <summary>The change as a fraction: 0.2 is 20 % faster, negative slows the lift.</summary>
    public float Change { get; } = change;
    public float RemainingTime { get; set; } = remainingTime;
}
