using Varn;

namespace Tovra.Gameplay;

/// <summary>A scene component in the play life cycle: it remembers the objective it was last started with.</summary>
public class GameComponent : VarnBase, IGameComponent
{
    public IObjectiveSession? ObjectiveSession { get; set; }

    public virtual void StartObjective(IObjectiveSession session) => ObjectiveSession = session;
    public virtual void Pause() { }
    public virtual void Resume() { }
    public virtual void Revive(IReviveData data) { }
    public virtual void Restart() { }

    // Not overridable: a subclass that reacts to it implements the interface operation again.
    public void FinishObjective(IObjectiveCompletedData data) { }

    public virtual void FinishStage(IStageCompletedData data) { }
    public virtual void ObjectiveFailed(IObjectiveFailedData failedData) { }
    public virtual void Destroy() { }
}
