namespace Tovra.Gameplay;

/// <summary>A live pickup in the shaft, as the game controller keeps it.</summary>
public interface IPickupItem
{
}
