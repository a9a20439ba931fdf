using Varn.UI;

namespace Tovra.UI;

/// <summary>The tower's stage selection. Its stage list comes with the stage-selection work.</summary>
public class TowerStageSelectionPanel : ScreenBaseOverride
{
}
