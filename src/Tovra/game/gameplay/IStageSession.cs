namespace Tovra.Gameplay;

/// <summary>The stage being played.</summary>
public interface IStageSession
{
    /// <summary>The objective being played, if any.</summary>
    IObjectiveSession? CurrentObjective { get; }
}
