/*
 * Seeds the running game with fixed statistics, coins, quests and leaderboard entries, then opens
 * the menu screen or popup that displays them. The seeding goes through the game's live managers
 * and comes before the screen is shown, so the screen finds the prepared state when it loads.
 * Where a manager is missing, its seeding is skipped and the screen is still asked for. The tower
 * and challenge previews build on the shared past-tutorial state, while the advert panel is
 * assembled here by hand from UI parts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.Services;
using Tovra.UI;
using Tovra.User;

namespace Tovra.Desktop;

/// <summary>The statistics the menu previews are seeded with, set on the live controller before the screen shows.</summary>
static class MenuPreviews
{
    /// <summary>
    /// Null when there is no game manager or its statistics are of another type; callers then skip
    /// seeding.
    /// </summary>
    static UserStatsController? Stats() => Tovra.Core.Extensions.GetGameManager()?.UserStats as UserStatsController;

    /// <summary>
    /// Leaves the first tower stage completed and the second unlocked, the base that callers add
    /// their own progress to. The tower must have at least two stages.
    /// </summary>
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
        // Adds the difference, so the balance lands on 1500 from either side: 200 coins get 1300
        // more, 2000 get -500.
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
            // Star i belongs to stage i + 1, as the first stage is already done: the second gets 3
            // stars, the third 2. The fourth has 0, so it is only unlocked, and becomes the
            // checkpoint below. The tower needs at least four stages.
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
            // Stops at the shorter of the two lists. The first three challenges also have their
            // reward status updated; the fourth keeps one star without that.
            for (int i = 0; i < stars.Length && i < challenges.Count; i++)
            {
                stats.UpdateCompletedChallenge(challenges[i].Id, challenges[i].Order, stars[i]);
                if (i < 3) stats.UpdateChallengeRewardStatus(challenges[i].Id);
            }
        }
        screens.ShowScreenNoAudio<ChallengeListPanel>()?.Init(false);
    }

    /// <summary>The friends board of twelve made-up players with the local player 5th, over a signed-in player.</summary>
    public static void LeaderboardPanel(TovraScreenManager screens)
    {
        var manager = Tovra.Core.Extensions.GetLeaderboardManager() as LeaderboardManager;
        if (manager?.ProxyFriendsLeaderboard is { Players.Count: >= 5 } friends)
        {
            var local = manager.LocalPlayer;
            var fifth = friends.Players[4];
            // The local player takes over the placement and score of the entry it replaces, so the
            // board's order still holds.
            local.Placement = fifth.Placement;
            local.SetScoreFromRaw(fifth.Score);
            friends.Players[4] = local;
        }
        // Ignores its argument, so the panel opens whatever result the global board's Init
        // reports; without a global board it is called directly.
        void Show(bool _) => screens.ShowScreenNoAudio<Tovra.UI.LeaderboardPanel>()?.LoadGroup(LeaderboardGroup.Friends, true);
        if (manager?.GlobalLeaderboard is { } global) global.Init(false, Show);
        else Show(false);
    }

    /// <summary>The advert debug panel: the clock and its two buttons; the preview asks for a rewarded advert, which the placeholder refuses.</summary>
    public static void AdsDebugPanel(TovraScreenManager screens)
    {
        var panel = UIFactory.CreateImage(screens.Canvas!.Transform, "AdsDebugPanel", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 48), ImageType.Sliced);
        panel.RectTransform.PlaceCentered(new Vector2(0f, 500f), new Vector2(860f, 520f));
        var clock = MenuLook.Text(panel.Transform, "Clock", 90f, MenuLook.Ink);
        clock.RectTransform.PlaceCentered(new Vector2(0f, 120f), new Vector2(700f, 140f));
        // At x of -200 and 200, buttons 360 wide span -380 to -20 and 20 to 380, inside the
        // panel's 860.
        Button Labelled(string name, string text, Color color, float x)
        {
            var button = MenuLook.Button(panel.Transform, name, null, color, out var caption);
            caption.Text = text;
            button.RectTransform.PlaceCentered(new Vector2(x, -110f), new Vector2(360f, 130f));
            return button;
        }
        var reward = Labelled("Reward", "Reward video", MenuLook.Green, -200f);
        var video = Labelled("Video", "Video", MenuLook.Blue, 200f);
        // Wired while inactive: the panel binds its buttons when it wakes.
        panel.GameObject.SetActive(false);
        var debug = panel.GameObject.AddComponent<Tovra.UI.AdsDebugPanel>();
        debug.TimeLabel = clock;
        debug.RewardButton = reward;
        debug.VideoButton = video;
        panel.GameObject.SetActive(true);
        debug.ShowRewardVideo();
    }

    public static void DailyQuests(TovraScreenManager screens)
    {
        var quests = Tovra.Core.Extensions.GetDailyQuestManager()?.DailyQuests ?? [];
        // Gives one quest per state: the first at 3 of 10, the second full but uncollected, the
        // third full and collected. Fewer quests show fewer states.
        for (int i = 0; i < quests.Count && i < 3; i++)
        {
            var data = quests[i].Data;
            data.Goal = 10;
            data.Progress = i == 0 ? 3 : 10;
            data.Collected = i == 2;
        }
        screens.ShowPopup<DailyQuestPopup>()?.Load(null);
    }

    public static void Wardrobe(TovraScreenManager screens)
    {
        // Unlocks two passenger colours before the popup loads; the tutorial progress is left
        // alone here.
        if (Stats() is { } stats)
            stats.UnlockPassengers([new PassengerSetup(PassengerProfile.Blue, "Normal"), new PassengerSetup(PassengerProfile.Green, "Normal")]);
        screens.ShowPopup<WardrobePopup>()?.Load(null);
    }
}
