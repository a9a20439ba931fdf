using Engine;
using Engine.UI;
using Tovra.Core;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The pickup and gift-received popup. The pickup forms come with the in-game popups' work.</summary>
public class PickupPopup : PopupBase
{
    public Label? HeadLabel { get; set; }
    public Label? DescriptionLabel { get; set; }

    /// <summary>Tells that a shared gift arrived; closing hides the popup, then runs <paramref name="cancelAction"/>.</summary>
    public void InitAvailableGift(Action? cancelAction)
    {
        if (EngineObject.IsAlive(HeadLabel)) HeadLabel.Text = ScriptLocalization.Popups.GiftReceivedHead ?? "";
        if (EngineObject.IsAlive(DescriptionLabel)) DescriptionLabel.Text = ScriptLocalization.Popups.GiftReceivedText ?? "";
        BackButton?.SafeAddListenerWithBackTap(() =>
        {
            Hide(true);
            cancelAction?.Invoke();
        });
    }
}
