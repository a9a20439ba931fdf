using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The in-stage HUD screen. It holds only what other components reach of it so far: the bot's skip answer and the
/// up-thrust press the tutorial listens to; its widgets come with the drawn HUD.
/// </summary>
public class HUDPanel : ScreenBaseOverride
{
    /// <summary>Set by the bot to always answer true; nothing in the HUD consults it yet.</summary>
    public Func<bool>? SkipCallback { get; set; }

    /// <summary>Raised each time the hold-mode up control starts an up move.</summary>
    public event Action? ThrustUpButtonPressed;

    protected void OnThrustUpButtonPressed() => ThrustUpButtonPressed?.Invoke();
}
