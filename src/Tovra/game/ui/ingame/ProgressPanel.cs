using Tovra.Gameplay;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The tower progress screen. Its tower and animations come with the stage-end work.</summary>
public class ProgressPanel : ScreenBaseOverride
{
    /// <summary>True while the screen shows the tower reveal after the tutorial stage.</summary>
    public bool IsShowingIntro { get; private set; }

    /// <summary>The stage whose progress is being shown; null for the intro.</summary>
    public StageOutroCompletedData? Outro { get; private set; }

    /// <summary>The tower reveal after the tutorial stage, with a menu button.</summary>
    public void AnimateIntro()
    {
        IsShowingIntro = true;
        Outro = null;
    }

    /// <summary>The tower's progress after a tower stage, moving on to the next end screens.</summary>
    public void AnimateProgress(StageOutroCompletedData data)
    {
        IsShowingIntro = false;
        Outro = data;
    }
}
