/*
 * Checks the daily quest popup and the toast shown when a quest reaches its goal. Most tests
 * replace the quest manager with FixedQuests, whose progress and reset time they choose, by way of
 * Started and then Open. The toast test uses the real DailyQuestManager instead and completes a
 * quest by raising a score event. Claims go through the gift overlay, so a test has to call the
 * overlay's Claim and wait out the redeem delay before a quest counts as collected.
 */
using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.UI;
using Tovra.User;
using Varn;
using Varn.UI;

namespace Tovra.Tests.Menus;

/// <summary>Quests the test lays out, with a reset time it chooses; built from the shipped templates.</summary>
sealed class FixedQuests : VarnBase, IDailyQuestManager
{
    public List<DailyQuest> DailyQuests { get; } = new();
    /// <summary>
    /// Looks at completion alone; whether the reward has been collected plays no part here.
    /// </summary>
    public bool ShowNotification => DailyQuests.Exists(q => q.IsCompleted);
    public DateTime QuestResetTime { get; set; }
    public bool HasProgressToSave => false;

    /// <summary>One quest per (progress, collected) pair, each with a goal of 10 and a reward of 7.</summary>
    public void Lay(params (int Progress, bool Collected)[] quests)
    {
        // Each quest takes the template at its own index, so no more can be laid out than there
        // are shipped templates. A further call would add to the list and start again at the first
        // template.
        var templates = DailyQuestLibrary.Shipped().Templates;
        for (int i = 0; i < quests.Length; i++)
        {
            var template = templates[i];
            var quest = template.Quest.Instantiate(template.Id, Transform);
            quest.Load(template, new DailyQuestData(template.Id, 10, 7) { Progress = quests[i].Progress, Collected = quests[i].Collected });
            DailyQuests.Add(quest);
        }
    }
}

public class DailyQuestScreenTests
{
    static (MenusWorld World, FixedQuests Quests) Started(params (int, bool)[] quests)
    {
        // Filled in by the set-up callback while the world is being prepared; the caller gets both
        // and has to dispose the world.
        FixedQuests? fixedQuests = null;
        var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            fixedQuests = new GameObject("quests").AddComponent<FixedQuests>();
            // The odd 30 seconds keep the display at 5h 42m even when a few seconds pass before
            // the label is read.
            fixedQuests.QuestResetTime = PlayerClock.LocalNow + new TimeSpan(5, 42, 30);
            fixedQuests.Lay(quests);
        }, content: json => MenuContent.Create(json));
        world.WaitForStart();
        return (world, fixedQuests!);
    }

    static DailyQuestPopup Open(MenusWorld world, Action? onClose = null)
    {
        var popup = world.Screens.ShowPopup<DailyQuestPopup>()!;
        popup.Load(onClose);
        world.Wait(0.5f);
        return popup;
    }

    static string T(string term) => ScriptLocalization.Translate(term)!;

    [Fact]
    public void EachQuestShowsItsTextsProgressAndStateAndOnlyACompletedOneCanBeClaimed()
    {
        // One quest for each state: in progress, completed and collected. The claim button is
        // visible for the first two but works only for the second; the third trades it for a
        // checkmark and half opacity.
        var (world, quests) = Started((3, false), (10, false), (10, true));
        using var _ = world;
        var popup = Open(world);
        var entries = popup.ListEntries;
        Assert.Equal(3, entries.Count);
        var first = quests.DailyQuests[0];
        Assert.Equal(T(first.Template!.TitleTerm), entries[0].Title!.Text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, T(first.Template.SummaryTerm), 10), entries[0].Summary!.Text);
        Assert.Equal(["3/10", "10/10", "10/10"], entries.Select(e => e.ProgressText!.Text));
        Assert.Equal(["7", "7", "7"], entries.Select(e => e.RewardText!.Text));
        Assert.Equal([true, true, false], entries.Select(e => e.ClaimButton!.GameObject.ActiveSelf));
        Assert.Equal([false, true, false], entries.Select(e => e.ClaimButton!.Interactable));
        Assert.Equal([false, false, true], entries.Select(e => e.Checkmark!.ActiveSelf));
        Assert.Equal([1f, 1f, 0.5f], entries.Select(e => e.CanvasGroup!.Alpha));
        // The same button reads as a reward while the quest is in progress and as a claim once it
        // is complete. The third entry is left out because its button is hidden.
        Assert.Equal([T(ScriptTerms.DailyQuests.DailyQuestReward), T(ScriptTerms.DailyQuests.DailyQuestClaim)],
            entries.Take(2).Select(e => e.ClaimText!.Text));
        world.Wait(1.5f);
        // 3 of 10 fills the bar to 0.3, read after a wait so that it can get there.
        Assert.Equal(0.3f, entries[0].ProgressBar!.FillAmount, 3);
        Assert.Equal("New quests in 5h 42m", popup.ResetTimeText!.Text);

        var collected = 0;
        DailyQuest.OnCollected += _ => collected++;
        var overlay = world.Screens.VisualGiftHandler!;
        // Claiming an unfinished quest does nothing, so the overlay stays closed; the completed
        // one opens it with the reward of 7.
        entries[0].ClaimReward();
        Assert.False(overlay.IsShowing);
        entries[1].ClaimReward();
        Assert.True(overlay.IsShowing);
        Assert.True(popup.GiftBackground!.GameObject.ActiveSelf);
        Assert.Equal(7, overlay.Gift!.AwardedCoins);
        // A second tap while the reward is shown starts nothing more.
        entries[1].ClaimReward();
        overlay.Claim();
        world.Wait(VisualGiftHandler.RedeemDelay + 0.1f);
        // By now the quest is collected, so this third call must not open the overlay again.
        // Together the three calls raise OnCollected just once.
        entries[1].ClaimReward();
        Assert.False(overlay.IsShowing);
        Assert.Equal(1, collected);
        Assert.True(quests.DailyQuests[1].IsCollected);
        Assert.Equal((false, true, 0.5f), (entries[1].ClaimButton!.GameObject.ActiveSelf, entries[1].Checkmark!.ActiveSelf, entries[1].CanvasGroup!.Alpha));
        Assert.False(quests.DailyQuests[0].IsCollected);
    }

    [Fact]
    public void ThePastResetTimeReadsNoughtAndClosingSavesTheStatisticsOnceAfterTheContinuation()
    {
        var (world, quests) = Started((3, false));
        using var _ = world;
        // With 90 minutes overdue the remaining time is negative, and the label has to stop at
        // zero instead of showing minus signs.
        quests.QuestResetTime = PlayerClock.LocalNow - TimeSpan.FromMinutes(90);
        var closed = 0;
        var popup = Open(world, () => closed++);
        Assert.Equal("New quests in 0h 0m", popup.ResetTimeText!.Text);

        world.Game.Calls.Clear();
        var saves = 0;
        // Subscribed after the popup has opened, so saves made during start-up or opening do not
        // count.
        world.Game.Saved += () => saves++;
        popup.BackButton!.OnClick.Invoke();
        world.Wait(1f);
        Assert.Equal((1, 1), (closed, saves));
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void WithEveryQuestCollectedThePopupOpensAllDoneAndTheLastClaimFadesTheListIntoIt()
    {
        var (world, _) = Started((10, true), (10, true));
        using (world)
        {
            // With nothing left to claim, the popup opens straight on the finished view, without a
            // claim to set it off.
            var popup = Open(world);
            Assert.True(popup.NoQuestsContainer!.ActiveSelf);
            Assert.False(popup.ObjectivesContainer!.GameObject.ActiveSelf);
            Assert.Contains(DailyQuestPopup.QuestsCompleteClip, world.Clips);
        }

        var (second, quests) = Started((10, true), (10, false));
        using (second)
        {
            var popup = Open(second);
            Assert.False(popup.NoQuestsContainer!.ActiveSelf);
            popup.ListEntries[1].ClaimReward();
            second.Screens.VisualGiftHandler!.Claim();
            second.Wait(VisualGiftHandler.RedeemDelay + 0.2f);
            // Just after the redeem delay the list is still fully opaque, because the fade starts
            // only then; 0.6 s later it is switched off and the finished view has replaced it.
            Assert.Equal(1f, popup.ObjectivesContainer!.Alpha);
            second.Wait(0.6f);
            Assert.True(popup.NoQuestsContainer.ActiveSelf);
            Assert.False(popup.ObjectivesContainer.GameObject.ActiveSelf);
            Assert.True(quests.DailyQuests[1].IsCollected);
        }
    }

    [Fact]
    public void AQuestReachingItsGoalSlidesInTheToastForASecondAndATapSkipsToItsSlideOut()
    {
        using var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            var go = new GameObject("quests");
            // Kept off until Stats and Library are assigned, so that the manager wakes with both
            // in place and not with its defaults.
            go.SetActive(false);
            var manager = go.AddComponent<DailyQuestManager>();
            manager.Stats = game.UserStats;
            // Equal minimum and maximum leave nothing to chance: the goal is 1 and the reward 5,
            // so the single PerfectTiming award raised below completes the quest.
            manager.Library = new DailyQuestLibrary
            {
                Templates = [new DailyQuestTemplate { Id = "PerfectTiming", Quest = new DailyQuestSetup { Kind = DailyQuestKind.BonusScore, TrackingEvent = HUDScoreEvents.PerfectTiming },
                    MinMaxGoal = new Vector2(1, 1), MinMaxCoinReward = new Vector2(5, 5) }],
            };
            go.SetActive(true);
        }, content: json => MenuContent.Create(json));
        world.WaitForStart();

        DailyQuestEvents.RaiseAwardReceived(new HUDScoreAward(new HUDScorePopup { EventType = HUDScoreEvents.PerfectTiming }, 1));
        var toast = Assert.IsType<DailyQuestCompletePopup>(PopupBase.Topmost(world.Host));
        var content = toast.SlideOutContent!;
        Assert.Equal(toast.OffScreenX, content.AnchoredPosition.X);
        world.Wait(toast.TransitionTime + toast.SpawnDelay + toast.AnimateInTime);
        Assert.Equal(toast.OnScreenX, content.AnchoredPosition.X, 1);
        // Ends 0.1 s before the hold runs out, so the toast must still be in place. The next wait
        // covers that rest, the slide-out and half a second for closing.
        world.Wait(toast.OnScreenTime - 0.1f);
        Assert.Equal(toast.OnScreenX, content.AnchoredPosition.X, 1);
        world.Wait(toast.AnimateOutTime + 0.6f);
        Assert.False(toast.IsOpen);

        // A second one, tapped as soon as it is in.
        world.Screens.ShowPopup<DailyQuestCompletePopup>();
        world.Wait(toast.TransitionTime + toast.SpawnDelay + toast.AnimateInTime);
        // The tap replaces the whole on-screen hold: the content has to be outside after little
        // more than the slide-out time. Toast and content are the references taken above, which
        // counts on ShowPopup reopening the same popup.
        toast.ContentButton!.OnClick.Invoke();
        world.Wait(toast.AnimateOutTime + 0.1f);
        Assert.Equal(toast.OffScreenX, content.AnchoredPosition.X, 1);
        world.Wait(0.6f);
        Assert.False(toast.IsOpen);
    }
}
