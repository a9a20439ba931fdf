using Tovra.Data;

namespace Tovra.Core;

// Completion, failure, pause, revive and restart.
public partial class GameManager
{
    const string OutcomesWork = "completion, failure, revive and restart";

    public virtual string? LastPlayedStage => throw NotBuiltYet(OutcomesWork);

    public virtual void Pause(bool usePausePanel) => throw NotBuiltYet(OutcomesWork);
    public virtual void UnPause() => throw NotBuiltYet(OutcomesWork);
    public virtual void Resume() => throw NotBuiltYet(OutcomesWork);
    public virtual void PauseCountdown(float time) => throw NotBuiltYet(OutcomesWork);
    public virtual void ResetToStartOfStage() => throw NotBuiltYet(OutcomesWork);
    public virtual void ResumeToNextStage() => throw NotBuiltYet(OutcomesWork);
    public virtual void Restart() => throw NotBuiltYet(OutcomesWork);
    public virtual bool TryRevive(ReviveMethod method) => throw NotBuiltYet(OutcomesWork);
    public virtual void SkipTutorial() => throw NotBuiltYet(OutcomesWork);
    public virtual void SkipObjective() => throw NotBuiltYet(OutcomesWork);
    public virtual void PrepareForNextStage() => throw NotBuiltYet(OutcomesWork);
    public virtual void QuitCurrentGame() => throw NotBuiltYet(OutcomesWork);
}
