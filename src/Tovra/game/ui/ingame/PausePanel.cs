using Varn.UI;

namespace Tovra.UI;

/// <summary>The pause screen. Its settings section and buttons come with the pause work.</summary>
public class PausePanel : ScreenBaseOverride
{
}
