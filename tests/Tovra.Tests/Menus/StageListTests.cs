/*
 * Checks the stage lists: the order of their items, the state of each level, the scroll position,
 * and what a tap on a level, a locked level or a reward does. Challenges builds a world around a
 * given set of challenge stages, with progress prepared before the list opens, because the list
 * works out its states when it is initialised. Items are then found by object name, such as L3 or
 * "reward 4". Taps are judged by the return value of Click and by the recorded game calls.
 */
using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Tests.Menus;

public class StageListTests
{
    /// <summary>
    /// The prepare callback runs after the tutorial and Gold Mine have been opened, so it can build
    /// on them. Calls are cleared last, leaving the log to the test's own taps. The caller has to
    /// dispose the returned world.
    /// </summary>
    static (MenusWorld World, ChallengeListPanel List) Challenges(List<Stage> stages, Action<RoutingGame>? prepare = null, bool completed = false)
    {
        var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            game.Unlock("Gold Mine");
            prepare?.Invoke(game);
        }, content: json => MenuContent.Create(json, challenges: stages));
        world.WaitForStart();
        var list = world.Screens.ShowScreen<ChallengeListPanel>()!;
        list.Init(completed);
        world.Wait(1f);
        world.Game.Calls.Clear();
        return (world, list);
    }

    /// <summary>
    /// Completes the challenges up to and including the given order and marks their rewards as
    /// claimed, except that the highest one stays unclaimed unless asked for. With highest 4 and
    /// claimed false, challenges 1 to 3 are claimed and 4 is open. It reads the catalog, so the
    /// challenge content must be in place first.
    /// </summary>
    static void Completed(RoutingGame game, int highest, bool claimed)
    {
        foreach (var stage in ContentLookup.Catalog.Stages.ChallengeStages.Where(s => s.Order <= highest))
        {
            game.UserStats.UpdateCompletedChallenge(stage.Id, stage.Order, 2);
            if (claimed || stage.Order < highest) game.UserStats.UpdateChallengeRewardStatus(stage.Id);
        }
    }

    /// <summary>
    /// Sibling order decides the place in the grid, so the names are returned in that order.
    /// </summary>
    static List<string> Children(StageListPanel list) =>
        Enumerable.Range(0, list.ListParent!.ChildCount).Select(i => list.ListParent.GetChild(i).GameObject.Name).ToList();

    static GameLevelButton Item(StageListPanel list, string name) =>
        list.ListParent!.Find(name)!.GameObject.GetComponent<GameLevelButton>()!;

    /// <summary>
    /// Filling starts at the bottom with L1 and L2. With a reward after stage 2 the next rows are
    /// reward 2 with L3, then L4 with L5, and the coming-soon item is left alone on top. Without
    /// rewards it shares the top row with L5.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "comingSoon,L5,L3,L4,L1,L2")]
    [InlineData(new[] { 2 }, "comingSoon,L4,L5,reward 2,L3,L1,L2")]
    public void ItemsArePairedIntoRowsFromTheBottomUpWithTheComingSoonItemFirst(int[] rewards, string order)
    {
        var (world, list) = Challenges(MenuContent.Levels(GameMode.Challenge, 5, rewards));
        using var _ = world;
        Assert.Equal(order.Split(','), Children(list));
    }

    // Six challenges with coin rewards on stages 2 and 4.
    [Theory]
    [InlineData(0, false, "UnPlayed,Locked,Locked,Locked,Locked,Locked", null, 0f)]
    [InlineData(4, false, "Played,Played,Played,Played,Locked,Locked", "reward 4", float.NaN)]
    [InlineData(4, true, "Played,Played,Played,Played,UnPlayed,Locked", "reward 4", float.NaN)]
    [InlineData(3, false, "Played,Played,Played,UnPlayed,Locked,Locked", null, 0f)]
    [InlineData(6, true, "Played,Played,Played,Played,Played,Played", null, 1f)]
    public void TheListDecidesEachStateAndScrollsToWhatMatters(int highest, bool claimed, string states, string? snap, float position)
    {
        var (world, list) = Challenges(MenuContent.Levels(GameMode.Challenge, 6, 2, 4), g => Completed(g, highest, claimed));
        using var _ = world;
        Assert.Equal(states.Split(','), Enumerable.Range(1, 6).Select(o => Item(list, "L" + o).State.ToString()));
        // Only the next level to play glows.
        Assert.All(Enumerable.Range(1, 6).Select(o => Item(list, "L" + o)), l => Assert.Equal(l.State == LevelButtonState.UnPlayed, l.Glow!.ActiveSelf));
        Assert.Equal(snap, list.SnapTarget?.Name);
        if (!float.IsNaN(position)) Assert.Equal(position, list.ScrollRect!.VerticalNormalizedPosition, 3);
        var reward = Item(list, "reward 4");
        Assert.Equal(highest == 4 && !claimed, reward.IsTappable);
        Assert.Equal(highest + "/6", list.CompletedLabel!.Text);
    }

    [Fact]
    public void AChallengeWaitsForItsTowerStageEvenBelowNextAndAGateOfNoTowerStageIsNoGate()
    {
        var stages = MenuContent.Levels(GameMode.Challenge, 4);
        // School is still closed in this world, so L2 shows as locked by its stage although it
        // counts as completed. The other two gates name challenges, not tower stages, and are
        // ignored with a warning.
        stages[1].UnlockedAtStage = "School";
        stages[2].UnlockedAtStage = "Challenge001";
        stages[3].UnlockedAtStage = "Challenge002";
        var (world, list) = Challenges(stages, g => Completed(g, 3, true));
        using var _ = world;
        Assert.Equal(["Played", "StageLocked", "Played", "UnPlayed"], Enumerable.Range(1, 4).Select(o => Item(list, "L" + o).State.ToString()));
        Assert.Single(world.Log, l => l.Type == LogType.Warning && l.Text.Contains("\"Challenge001\", which is no tower stage", StringComparison.Ordinal));

        list.UpdateChallengeList(false);
        // Two wrong gates give two warnings in total, so rebuilding the list does not repeat them.
        Assert.Equal(2, world.Log.Count(l => l.Type == LogType.Warning && l.Text.Contains("which is no tower stage", StringComparison.Ordinal)));

        // The tower-locked level tells which stage opens it and can be tapped again once the popup is closed.
        var locked = Item(list, "L2");
        Assert.True(locked.ChallengeButton!.Click());
        // The item stays dead while its popup is open, so the popup cannot be opened twice.
        Assert.False(locked.IsTappable);
        world.Wait(0.5f);
        var popup = Assert.IsType<GenericPopup>(PopupBase.Topmost(world.Host));
        Assert.Contains(ScriptLocalization.Translate("Stages/School")!, popup.InfoTextLabel!.Text, StringComparison.Ordinal);
        popup.SubmitButton!.OnClick.Invoke();
        Assert.True(locked.IsTappable);
        Assert.Empty(world.Game.Calls);
    }

    [Fact]
    public void ALockedLevelCannotBeTappedAndAPlayableOneStartsItsStage()
    {
        var (world, list) = Challenges(MenuContent.Levels(GameMode.Challenge, 4), g => Completed(g, 1, true));
        using var _ = world;
        Assert.False(Item(list, "L3").ChallengeButton!.Click());
        // A level already played may be started again. It stops taking taps at once, which
        // prevents a second start.
        Assert.True(Item(list, "L1").ChallengeButton!.Click());
        Assert.False(Item(list, "L1").IsTappable);
        Assert.Equal(["StartNextObjective(L1, , Normal)"], world.Game.Calls);
        world.Current<HUDPanel>();
    }

    [Fact]
    public void AClaimableRewardPunchesAfterASecondAndItsClaimBringsTheListBackRebuilt()
    {
        var (world, list) = Challenges(MenuContent.Levels(GameMode.Challenge, 6, 4), g => Completed(g, 4, false), completed: true);
        using var _ = world;
        Assert.Contains(world.Sounds.Played, p => p is { Clip: "ChallengeUnlock", Delay: 1f });

        // A fresh rebuild: the punch waits a second.
        list.Init(true);
        var reward = Item(list, "reward 4");
        world.Wait(0.9f);
        Assert.Equal(Vector3.One, reward.Transform.LocalScale);
        world.Wait(0.3f);
        Assert.NotEqual(Vector3.One, reward.Transform.LocalScale);
        world.Wait(1f);

        Assert.True(reward.ChallengeButton!.Click());
        Assert.False(reward.IsTappable);
        // The reward is recorded when the player claims it on the gift overlay; the list comes back after the claim.
        Assert.Empty(world.Game.Calls);
        world.Screens.VisualGiftHandler!.Claim();
        // The coins are recorded as they reach the tally.
        world.Wait(VisualGiftHandler.CreditDelay);
        Assert.Equal(["CollectChallengeReward(L4, 25)"], world.Game.Calls);
        world.Wait(VisualGiftHandler.RedeemDelay - VisualGiftHandler.CreditDelay);
        Assert.True(world.Game.UserStats.HasClaimedRewardForChallenge("L4"));
        Assert.False(list.IsListInteractive);
        Assert.False(list.GoBackButton!.GameObject.ActiveSelf);

        // The returning list refuses input until some time between 3.1 s and 3.5 s after the claim
        // is finished.
        world.Wait(3.1f);
        Assert.False(list.IsListInteractive);
        world.Wait(0.4f);
        Assert.True(list.IsListInteractive);
        Assert.True(list.GoBackButton.Interactable);
        // Items are looked up again because the list has been rebuilt. Claiming the reward has
        // opened L5.
        Assert.Equal("UnPlayed", Item(list, "L5").State.ToString());
        Assert.False(Item(list, "reward 4").IsTappable);
    }

    /// <summary>
    /// The two lists share the item code, so the playing mode in the recorded call is what tells
    /// them apart.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Crane, "Normal")]
    [InlineData(GameMode.DogDelivery, "Arcade")]
    public void TheSideListsStartTheirStagesInTheirModes(GameMode mode, string playingMode)
    {
        using var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            game.Unlock("Gold Mine");
        }, content: json => MenuContent.Create(json));
        world.WaitForStart();
        StageListPanel list = mode == GameMode.Crane ? world.Screens.ShowScreen<CraneListPanel>()! : world.Screens.ShowScreen<DogDeliveryListPanel>()!;
        list.Init(false);
        world.Wait(1f);
        world.Game.Calls.Clear();
        Assert.True(Item(list, "L1").ChallengeButton!.Click());
        Assert.Equal([$"StartNextObjective(L1, , {playingMode})"], world.Game.Calls);
    }
}
