using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>No upgrades: for a lift not taken into the player's profile.</summary>
public sealed class DefaultLiftUpgrades : ILiftUpgrade
{
    public int CapacityUpgrades => 0;
    public int SpeedUpgrades => 0;
}
