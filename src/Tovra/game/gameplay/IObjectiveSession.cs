using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>One objective of the stage being played.</summary>
public interface IObjectiveSession
{
    /// <summary>Objective time of the attempt in play, in seconds.</summary>
    float ElapsedTime { get; }

    /// <summary>The objective's id.</summary>
    string Id { get; }

    /// <summary>Lives granted minus the dead; can fall below zero.</summary>
    int RemainingLives { get; }

    /// <summary>The content record.</summary>
    Objective Objective { get; }
}
