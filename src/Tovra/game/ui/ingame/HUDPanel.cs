using Varn.UI;

namespace Tovra.UI;

/// <summary>The in-stage HUD. Its controls and widgets come with the HUD work.</summary>
public class HUDPanel : ScreenBaseOverride
{
    /// <summary>Set by the bot player to always answer true; nothing in the HUD consults it.</summary>
    public Func<bool>? SkipCallback { get; set; }

#pragma warning disable CS0067 // raised by the HUD's up-thrust control
    /// <summary>The player pressed the up-thrust control; the tutorial driver listens.</summary>
    public event Action? ThrustUpButtonPressed;
#pragma warning restore CS0067
}
