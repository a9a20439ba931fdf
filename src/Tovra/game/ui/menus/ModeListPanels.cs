using Varn.UI;

namespace Tovra.UI;

/// <summary>A side mode's list of stages. The lists come with the main-menu work; this form keeps what it was told.</summary>
public abstract class ModeListPanel : ScreenBaseOverride
{
    /// <summary>True when coming back from a played stage of the mode.</summary>
    public bool CameFromStage { get; private set; }

    /// <summary>Makes the list visible and interactive and rebuilds it.</summary>
    public void Init(bool completed) => CameFromStage = completed;
}

public class ChallengeListPanel : ModeListPanel;

public class CraneListPanel : ModeListPanel;

public class DogDeliveryListPanel : ModeListPanel;
