using Engine;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The gift reveal and claim overlay. The reveal comes with the gift-reveal work; until then a claim records the
/// reward for the list on screen at once (which credits its coins), or credits a quest reward while the quest list is
/// open, and then runs the redeemed callback.
/// </summary>
public class VisualGiftHandler : VarnBase
{
    public void Init(IGift gift, Action? redeemedCallback, Transform? coinTarget, bool allowDoubleUpCoins, bool showLiftAttributes, string stageId)
    {
        var game = Extensions.GetGameManager();
        var screens = Extensions.GetScreenManager();
        if (screens != null && screens.IsShowingPopup<DailyQuestPopup>())
            Extensions.GetCoinManager()?.AddBalance(gift.AwardedCoins, BalanceChangeReason.DailyQuestReward);
        else if (game != null && screens != null)
        {
            if (screens.IsShowingScreen<ChallengeListPanel>()) game.CollectChallengeReward(stageId, gift.AwardedCoins);
            else if (screens.IsShowingScreen<CraneListPanel>()) game.CollectCraneReward(stageId, gift.AwardedCoins);
            else if (screens.IsShowingScreen<DogDeliveryListPanel>()) game.CollectDogReward(stageId, gift.AwardedCoins);
        }
        redeemedCallback?.Invoke();
    }
}
