using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>The stage being played.</summary>
public interface IStageSession
{
    /// <summary>The objective being played, if any.</summary>
    IObjectiveSession? CurrentObjective { get; }

    ILift Lift { get; }
    SessionState State { get; }

    /// <summary>The content record of the stage.</summary>
    Stage Stage { get; }

    /// <summary>The stage countdown in seconds.</summary>
    float RemainingTimeInSeconds { get; }

    /// <summary>The current objective has a time limit; false without a current objective.</summary>
    bool HasTimeLimit { get; }
}
