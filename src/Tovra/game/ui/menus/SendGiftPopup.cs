using Tovra.Core;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The popup that offers to share a gift code; closing it runs the cancel action, a finished share the submit action.</summary>
public class SendGiftPopup : PopupBase
{
    Action? _submitAction;

    public void Init(Action? cancelAction, Action? submitAction)
    {
        _submitAction = submitAction;
        BackButton?.SafeAddListenerWithBackTap(() =>
        {
            Hide(true);
            cancelAction?.Invoke();
        });
        // The share sheet is the social services' work; until then sending counts as a finished share.
        SubmitButton?.SafeAddListenerWithTap(ShareCompleted);
    }

    /// <summary>The share sheet reported a finished share.</summary>
    public void ShareCompleted()
    {
        Hide(false);
        _submitAction?.Invoke();
    }
}
