using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>An objective failed for good. Besides what it stores, it reads the live sessions when asked.</summary>
public sealed class ObjectiveFailedData(FailReason reason, ITovraSession session, bool endlessRecord)
{
    readonly ITovraSession _session = session;

    public FailReason Reason { get; } = reason;
    public bool HasNewEndlessRecord { get; } = endlessRecord;

    public IStageSession? StageSession => _session.CurrentStage;
    public IObjectiveSession? ObjectiveSession => StageSession?.CurrentObjective;
    public Stage? Stage => StageSession?.Stage;

    /// <summary>The id of the current objective.</summary>
    public string LevelName => ObjectiveSession?.Objective.Id ?? "";
}
