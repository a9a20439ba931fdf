using Engine;
using Tovra.Data;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The gift reveal and claim overlay. The reveal comes with the gift-reveal work; this form keeps the gift it was
/// given and runs the redeemed callback when claimed.
/// </summary>
public class VisualGiftHandler : VarnBase
{
    Action? _giftRedeemed;

    /// <summary>The gift of the current claim; null before the first.</summary>
    public IGift? Gift { get; private set; }

    /// <summary>Freeze units the current gift reveals.</summary>
    public int RevealedFreezeUnits { get; private set; }

    public void Init(IGift gift, Action? giftRedeemed, Transform? coinTallyButton, bool useDOubleUpCoins, bool useLiftAtrributes, string id)
    {
        Gift = gift;
        // The configurable gift is reused, so the units shown are taken now.
        RevealedFreezeUnits = gift.FreezePowerupUnitsGiven;
        _giftRedeemed = giftRedeemed;
    }

    /// <summary>The claim button: the redeemed callback runs once.</summary>
    public void Claim()
    {
        var callback = _giftRedeemed;
        _giftRedeemed = null;
        callback?.Invoke();
    }
}
