namespace Tovra.Gameplay;

/// <summary>One objective of the stage being played.</summary>
public interface IObjectiveSession
{
}
