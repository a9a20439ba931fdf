using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The popup that introduces a pickup the first time the player meets one, and in a second form tells that a
/// shared gift arrived through a link.
/// </summary>
public class PickupPopup : PopupBase
{
    /// <summary>The picture and text of one pickup.</summary>
    public sealed record PickupPopupSetup(string Pickup, string PopupDescriptionKey, Sprite? Sprite, Color Color);

    public List<PickupPopupSetup> PickupPopups { get; } = new();
    public Label? DescriptionLabel { get; set; }
    /// <summary>Every label that shows the headline (front, shadow …).</summary>
    public List<Label> HeadLabels { get; } = new();
    public Image? Image { get; set; }
    public Sprite? GiftReceivedSprite { get; set; }
    public Color GiftReceivedColor { get; set; } = Color.White;
    public LayoutElement? LayoutElement { get; set; }

    /// <summary>The setup of the pickup's id, or none.</summary>
    public PickupPopupSetup? FindSetup(string pickupId) =>
        PickupPopups.Find(s => string.Equals(s.Pickup, pickupId, StringComparison.Ordinal));

    /// <summary>Introduces the pickup; closing hides the popup, then runs <paramref name="cancelAction"/>.</summary>
    public void Init(IPickup pickup, Action? cancelAction)
    {
        var setup = FindSetup(pickup.Id);
        SetHead(pickup.Type == PickupType.GiftSharing ? ScriptLocalization.Popups.PickupCollectedHeadGift : ScriptLocalization.Popups.PickupCollectedHead);
        if (setup != null)
        {
            SetPicture(setup.Sprite, setup.Color);
            if (EngineObject.IsAlive(DescriptionLabel)) DescriptionLabel.Text = ScriptLocalization.Translate(setup.PopupDescriptionKey) ?? "";
        }
        if (EngineObject.IsAlive(LayoutElement)) LayoutElement.Enabled = false;
        WireClose(cancelAction);
    }

    /// <summary>Tells that a shared gift arrived; closing hides the popup, then runs <paramref name="cancelAction"/>.</summary>
    public void InitAvailableGift(Action? cancelAction)
    {
        SetHead(ScriptLocalization.Popups.GiftReceivedHead);
        SetPicture(GiftReceivedSprite, GiftReceivedColor);
        if (EngineObject.IsAlive(DescriptionLabel)) DescriptionLabel.Text = ScriptLocalization.Popups.GiftReceivedText ?? "";
        if (EngineObject.IsAlive(LayoutElement)) LayoutElement.Enabled = false;
        WireClose(cancelAction);
    }

    void SetHead(string? text)
    {
        foreach (var label in HeadLabels)
            if (EngineObject.IsAlive(label)) label.Text = text ?? "";
    }

    void SetPicture(Sprite? sprite, Color color)
    {
        if (!EngineObject.IsAlive(Image)) return;
        Image.Sprite = sprite;
        Image.Color = color;
    }

    // No tap sound: the popup's own close sound plays as it hides.
    void WireClose(Action? cancelAction) => BackButton?.SafeAddListeners(() => Hide(true), cancelAction);
}
