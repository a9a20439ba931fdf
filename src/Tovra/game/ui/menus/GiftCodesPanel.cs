using Varn.UI;

namespace Tovra.UI;

/// <summary>The gift-code screen with its keypad. The keypad and redeeming come with the gift-code work.</summary>
public class GiftCodesPanel : ScreenBaseOverride
{
    /// <summary>Opened for a shared code that arrived by link rather than by the player's choice.</summary>
    public bool ForcedView { get; private set; }

    public void Init(bool forcedView) => ForcedView = forcedView;
}
