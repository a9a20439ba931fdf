using Varn.UI;

namespace Tovra.UI;

/// <summary>The main menu, where the tower, the side modes and the rewards start. Its menu comes with the main-menu work.</summary>
public class SelectionPanel : ScreenBaseOverride
{
}
