using Varn.UI;

namespace Tovra.UI;

/// <summary>The in-stage HUD. Its controls and widgets come with the HUD work.</summary>
public class HUDPanel : ScreenBaseOverride
{
    /// <summary>Set by the bot player to always answer true; nothing in the HUD consults it.</summary>
    public Func<bool>? SkipCallback { get; set; }

    /// <summary>The player pressed the up-thrust control; the tutorial driver listens.</summary>
    public event Action? ThrustUpButtonPressed;

    /// <summary>Raised by the up-thrust control each time it starts an up move (and by the headless HUD driver).</summary>
    public void RaiseThrustUpButtonPressed() => ThrustUpButtonPressed?.Invoke();
}
