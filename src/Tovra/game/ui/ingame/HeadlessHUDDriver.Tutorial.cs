using Varn.UI;

namespace Tovra.UI;

// The tutorial's popups, with a HUD or without: each is read for a second, then its button is tapped.
public sealed partial class HeadlessHUDDriver
{
    /// <summary>Engine seconds a tutorial popup stays open before the driver taps its back button.</summary>
    public const float TutorialPopupReadingTime = 1f;

    TutorialPopup? _tutorialPopup;
    float _tutorialPopupOpenedAt;

    /// <summary>True while a tutorial popup is open: nothing else is tapped behind it.</summary>
    bool ReadTutorialPopup()
    {
        if (PopupBase.Topmost(Host) is not TutorialPopup popup)
        {
            _tutorialPopup = null;
            return false;
        }
        if (!ReferenceEquals(popup, _tutorialPopup))
        {
            _tutorialPopup = popup;
            _tutorialPopupOpenedAt = Time.Time;
        }
        else if (Time.Time - _tutorialPopupOpenedAt >= TutorialPopupReadingTime && popup.BackButton is { } close && IsTappable(close))
        {
            Tap(close);
            // One tap: the popup may still count as open in the frame the tap lands.
            _tutorialPopupOpenedAt = float.MaxValue;
        }
        return true;
    }
}
