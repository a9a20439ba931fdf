using Varn.UI;

namespace Tovra.UI;

/// <summary>An end-of-run screen; the gift overlay places itself lower over it. Its content comes with the end-screen work.</summary>
public class TowerGameOverPanel : ScreenBaseOverride
{
}
