using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The privacy-consent popup of the first start. Its texts are part of its layout; the submit button gives consent
/// and the back button opens the privacy policy, leaving the popup up.
/// </summary>
public class GDPRPopup : PopupBase
{
    /// <summary>Consent hides the popup, then runs <paramref name="submitAction"/>; the privacy button runs only <paramref name="cancelAction"/>.</summary>
    public void Init(Action? submitAction, Action? cancelAction, EscapeButtonAction? backAction = null)
    {
        BackButton?.SafeAddListeners(cancelAction);
        SubmitButton?.SafeAddListeners(() => Hide(false), submitAction);
        CustomBackAction = backAction;
    }
}
