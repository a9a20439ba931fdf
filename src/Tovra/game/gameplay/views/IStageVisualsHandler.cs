using Engine;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>The stage scenery service: the level parent, the scroll between objectives and the backgrounds.</summary>
public interface IStageVisualsHandler
{
    /// <summary>True from the start of a scroll between objectives until the lift has landed.</summary>
    bool IsInTransition { get; }
    /// <summary>The parent of every objective's root object.</summary>
    Transform LevelParent { get; }

    /// <summary>Raised when the scroll starts, with its tween and its settings.</summary>
    event Action<TweenHandle, TweenSetup>? ObjectiveTransitionStarted;

    /// <summary>
    /// With a previous objective and a current one neither revived nor restarted, scrolls down by the previous
    /// objective's height, calls back with it, then flies the lift in; otherwise only flies the lift in.
    /// </summary>
    void RunObjectiveTransition(IStageSession stageSession, Action<IObjectiveSession> completedCallback);
    void ResetVisuals(ITovraSession? session, Stage? nextStage);
    void BuildStageVisuals(IObjectiveSession? objectiveSession, Stage stage);
    void SetupBuiltObjective(IObjectiveSession objectiveSession, bool isPending);
    void PrepareForStageDestroy(IStageSession stageSession);
}
