namespace Tovra.Gameplay;

/// <summary>A passenger in play.</summary>
public interface IPassenger
{
}
