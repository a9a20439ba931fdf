namespace Tovra.Gameplay;

/// <summary>The last objective of a stage was completed; reads the play session's current stage when asked.</summary>
public class StageCompletedData(ITovraSession session)
{
    public ITovraSession Session { get; } = session;
    public IStageSession? StageSession => Session.CurrentStage;
}
