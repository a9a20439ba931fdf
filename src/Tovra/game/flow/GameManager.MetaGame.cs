using Tovra.Data;
using Tovra.Services;

namespace Tovra.Core;

// Commands of the menus and reward screens that change the player's records.
public partial class GameManager
{
    /// <summary>A redeemed gift code: a power-up gift's units go into the profile; every gift is recorded in the statistics.</summary>
    void OnGiftRedeemed(IGiftView gift)
    {
        if (gift.Type == GiftType.PowerUp)
        {
            var powerUp = string.IsNullOrEmpty(gift.GiftName) ? null : ContentLookup.Catalog.PowerUps.GetItemById(gift.GiftName);
            if (powerUp == null)
            {
                Logger.LogError("The redeemed gift {0} names the power-up {1}, which the library does not hold", gift.Id, gift.GiftName);
            }
            else
            {
                _profile.AcquirePowerUp(powerUp, gift.UnitsGiven);
                SaveProfile();
            }
        }
        _userStats.GiftRedeemed(gift);
        SaveUserStats();
    }
}
