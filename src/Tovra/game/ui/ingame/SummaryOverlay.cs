using Tovra.Gameplay;
using Tovra.Services;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The first-completion summary over the HUD. Its delivery entries and coin collection come with the end-of-run
/// work; until then it has nothing to show and finishes at once.
/// </summary>
public class SummaryOverlay : VarnBase
{
    public virtual void Init(StageCompletedData data, ISoundManager? soundManager, TovraScreenManager? screenManager, Engine.GameObject? coinTally, Action? finishCallback) =>
        finishCallback?.Invoke();
}
