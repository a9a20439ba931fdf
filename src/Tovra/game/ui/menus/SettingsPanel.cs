using Varn.UI;

namespace Tovra.UI;

/// <summary>The settings screen. Its sections come with the settings work.</summary>
public class SettingsPanel : ScreenBaseOverride
{
}
