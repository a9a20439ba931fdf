using Tovra.Data;
using Tovra.UI;
using Tovra.User;

namespace Tovra.Desktop;

/// <summary>The statistics the menu previews are seeded with, set on the live controller before the screen shows.</summary>
static class MenuPreviews
{
    static UserStatsController? Stats() => Tovra.Core.Extensions.GetGameManager()?.UserStats as UserStatsController;

    static void PastTutorial(UserStatsController stats)
    {
        var tower = ContentLookup.Catalog.Stages.DefaultTower;
        stats.HasCompletedTutorial = true;
        stats.StageCompleted(tower.Stages[0]);
        stats.StageUnlocked(tower.Stages[0]);
        stats.StageUnlocked(tower.Stages[1]);
        stats.UnlockPassengers(tower.Stages[0].PassengersToUnlock?.ToArray());
    }

    public static void SelectionPanel(TovraScreenManager screens)
    {
        if (Stats() is { } stats)
        {
            PastTutorial(stats);
            stats.HighestFloor = 12;
        }
        if (Tovra.Core.Extensions.GetCoinManager() is { } coins) coins.AddBalance(1500 - coins.CurrentBalance, BalanceChangeReason.DebugCoins);
        screens.ShowScreenNoAudio<Tovra.UI.SelectionPanel>();
    }

    public static void TowerStageSelection(TovraScreenManager screens)
    {
        if (Stats() is { } stats)
        {
            PastTutorial(stats);
            var stages = ContentLookup.Catalog.Stages.DefaultTower.Stages;
            int[] stars = [3, 2, 0];
            for (int i = 0; i < stars.Length; i++)
            {
                var stage = stages[i + 1];
                stats.StageUnlocked(stage);
                if (stars[i] > 0)
                {
                    stats.StageCompleted(stage);
                    stats.UpdateCompletedStarStage(stage.Id, stars[i]);
                }
            }
            stats.CheckpointStage = stages[3].Id;
        }
        screens.ShowScreenNoAudio<TowerStageSelectionPanel>();
    }

    public static void ChallengeList(TovraScreenManager screens)
    {
        if (Stats() is { } stats)
        {
            PastTutorial(stats);
            var tower = ContentLookup.Catalog.Stages.DefaultTower.Stages;
            for (int i = 1; i < 3; i++) stats.StageUnlocked(tower[i]);
            var challenges = ContentLookup.Catalog.Stages.ChallengeStages;
            int[] stars = [3, 2, 3, 1];
            for (int i = 0; i < stars.Length && i < challenges.Count; i++)
            {
                stats.UpdateCompletedChallenge(challenges[i].Id, challenges[i].Order, stars[i]);
                if (i < 3) stats.UpdateChallengeRewardStatus(challenges[i].Id);
            }
        }
        screens.ShowScreenNoAudio<ChallengeListPanel>()?.Init(false);
    }
}
