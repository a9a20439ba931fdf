namespace Tovra.Gameplay;

/// <summary>
/// The life cycle every element of a stage in play takes part in. The controller calls only the stage session;
/// each element reacts and passes the call on to what it owns.
/// </summary>
public interface IGameComponent
{
    void StartObjective(IObjectiveSession session);
    void Pause();
    void Resume();
    void Revive(IReviveData data);
    void Restart();
    void FinishObjective(IObjectiveCompletedData data);
    void FinishStage(IStageCompletedData data);
    void ObjectiveFailed(IObjectiveFailedData failedData);
    void Destroy();
}
