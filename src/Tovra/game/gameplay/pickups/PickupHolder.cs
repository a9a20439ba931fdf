namespace Tovra.Gameplay;

/// <summary>The spawn book of one pickup within one run of the pickup schedule.</summary>
public class PickupHolder
{
}
