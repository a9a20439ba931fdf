using Tovra.Data;

namespace Tovra.Gameplay;

// The records the game controller's events carry. Each holds only what its listeners read so far.

/// <summary>A stage session was created for this stage.</summary>
public sealed class StageLoadedData(Stage stage)
{
    public Stage Stage { get; } = stage;
}

/// <summary>An objective was built and is about to start.</summary>
public sealed class ObjectiveLoadedData(string id)
{
    /// <summary>The objective's id; "1" is a stage's first objective.</summary>
    public string Id { get; } = id;
}

/// <summary>A pause request.</summary>
public sealed class PausedData(bool usePausePanel)
{
    /// <summary>Whether the interface shows its pause panel for this pause.</summary>
    public bool UsePausePanel { get; } = usePausePanel;
}

/// <summary>An objective failed for good.</summary>
public sealed class ObjectiveFailedData;

/// <summary>The last objective of a stage was completed.</summary>
public sealed class StageCompletedData;

/// <summary>The end-of-stage gift was collected and the outro ended.</summary>
public sealed class StageOutroCompletedData;
