using System.Collections;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Core;

// Completion, failure, pause, revive and restart.
public partial class GameManager
{
    const string OutcomesWork = "completion, failure, revive and restart";

    public virtual string? LastPlayedStage => throw NotBuiltYet(OutcomesWork);

    public virtual void Pause(bool usePausePanel) => throw NotBuiltYet(OutcomesWork);
    public virtual void UnPause() => throw NotBuiltYet(OutcomesWork);
    /// <summary>Sets the stage running once any scroll between objectives has ended.</summary>
    public virtual void Resume() => StartTask(ResumeAsync);
    public virtual void PauseCountdown(float time) => throw NotBuiltYet(OutcomesWork);
    public virtual void ResetToStartOfStage() => throw NotBuiltYet(OutcomesWork);
    public virtual void ResumeToNextStage() => throw NotBuiltYet(OutcomesWork);
    public virtual void Restart() => throw NotBuiltYet(OutcomesWork);
    public virtual bool TryRevive(ReviveMethod method) => throw NotBuiltYet(OutcomesWork);
    public virtual void SkipTutorial() => throw NotBuiltYet(OutcomesWork);
    public virtual void SkipObjective() => throw NotBuiltYet(OutcomesWork);
    public virtual void PrepareForNextStage() => throw NotBuiltYet(OutcomesWork);
    public virtual void QuitCurrentGame() => throw NotBuiltYet(OutcomesWork);

    IEnumerator ResumeAsync()
    {
        while (VisualsHandler.IsInTransition) yield return null;
        StageSession?.Resume();
    }

    /// <summary>
    /// Resets the game. Built so far: the immediate end of the whole run (what erasing the user data needs): the
    /// current stage session is destroyed, <see cref="SessionDestroyed"/> is raised and the run is dropped. Delayed
    /// resets, restarts and the step to the next stage come with the outcome flows.
    /// </summary>
    void ResetGame(bool resetSession, float delay, Action? callback, bool isRestart)
    {
        if (!resetSession || isRestart || delay > 0.0001f) throw NotBuiltYet(OutcomesWork);
        var session = _session;
        if (session?.CurrentStage is StageSession stage)
        {
            this.GetStageVisualsHandler()?.PrepareForStageDestroy(stage);
            stage.Destroy();
        }
        if (session != null) SessionDestroyed.SafeInvoke(session, isRestart);
        _session = null;
        callback?.Invoke();
    }
}
