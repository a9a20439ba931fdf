using System.Numerics;
using Tovra.Data;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class TowerStageSelectionTests
{
    static (MenusWorld World, TowerStageSelectionPanel Panel) Shown(Action<RoutingGame>? prepare = null, string? constantsJson = null)
    {
        var world = new MenusWorld(game =>
        {
            game.PastTutorial();
            prepare?.Invoke(game);
        }, constantsJson: constantsJson, content: json => MenuContent.Create(json));
        world.WaitForStart();
        var panel = world.Screens.ShowScreen<TowerStageSelectionPanel>()!;
        world.Wait(1f);
        world.Game.Calls.Clear();
        return (world, panel);
    }

    static int StarsShown(StageToggleSetup entry) =>
        Enumerable.Range(0, entry.StarHolder!.Transform.ChildCount).Count(i => entry.StarHolder.Transform.GetChild(i).GameObject.ActiveSelf);

    static void FirstThreeWithStars(RoutingGame game)
    {
        string[] ids = ["Gold Mine", "School", "Subway"];
        int[] stars = [3, 2, 0];
        game.Unlock(ids);
        for (int i = 0; i < ids.Length; i++)
            if (stars[i] > 0) game.UserStats.UpdateCompletedStarStage(ids[i], stars[i]);
    }

    [Fact]
    public void UnlockedStagesShowTheirStarsTheRestLocksAndTheLastUnlockedCarriesThePlayButton()
    {
        var (world, panel) = Shown(FirstThreeWithStars);
        using var _ = world;
        var entries = panel.StageToggles;
        Assert.Equal(["Gold Mine", "School", "Subway", "Carpark", "Mall"], entries.Select(e => e.Stage));
        Assert.Equal([3, 2, 0], entries.Take(3).Select(StarsShown));
        Assert.Equal([false, false, false, true, true], entries.Select(e => e.LockedGO!.ActiveSelf));
        Assert.Equal([true, true, false, false, false], entries.Select(e => e.Toggle!.Interactable));

        var third = entries[2].Toggle!;
        Assert.True(third.IsOn);
        Assert.Same(third, panel.CurrentToggle);
        Assert.Equal(third.Transform, panel.PlayButton!.Transform.Parent);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1.3f), third.Transform.LocalScale);
        Assert.True(panel.PlayButton.Interactable);

        // Another stage: the old one shrinks back and the play button hops over.
        entries[0].Toggle!.IsOn = true;
        world.Wait(0.5f);
        Assert.Equal(Vector3.One, third.Transform.LocalScale);
        Assert.True(third.Interactable);
        Assert.Equal(entries[0].Toggle!.Transform, panel.PlayButton.Transform.Parent);

        Assert.True(panel.PlayButton.Click());
        Assert.Equal(["StartNextObjective(Gold Mine, 1, Normal)"], world.Game.Calls);
        world.Current<HUDPanel>();
    }

    [Theory]
    [InlineData("Gold Mine", false, 0f)]
    [InlineData("Carpark", false, 3f / 7f)]
    [InlineData("Harbour", false, 1f)]
    [InlineData("Carpark", true, float.NaN)]
    [InlineData("Nowhere", false, float.NaN)]
    public void TheSliderShowsTheCheckpointUntilTowerOneIsCompleted(string checkpoint, bool towerDone, float value)
    {
        var (world, panel) = Shown(game => game.UserStats.CheckpointStage = checkpoint,
            towerDone ? """{ "BypassHasCompletedTowerOne": true }""" : null);
        using var _ = world;
        var slider = panel.ProgressionSlider!;
        Assert.Equal(!float.IsNaN(value), slider.GameObject.ActiveSelf);
        if (float.IsNaN(value)) return;
        // The authored range ends where the last stage of the shipped tower fills it.
        Assert.Equal(Math.Min(value, slider.MaxValue), slider.Value, 5);
    }

    [Fact]
    public void GoldMinePulsesUntilItIsCompletedThenTheArrowRestartsOnEveryShowing()
    {
        var (world, panel) = Shown();
        using var _ = world;
        var mine = panel.GoldMineImage!.Transform;
        Assert.False(panel.ArrowTween!.IsPlaying);
        var scales = Enumerable.Range(0, 20).Select(_ => { world.Host.RunFrames(3); return mine.LocalScale.X; }).ToList();
        Assert.True(scales.Max() > 1.01f);

        world.Game.UserStats.StageCompleted(ContentLookup.Catalog.Stages.GetItemById("Gold Mine")!);
        foreach (var showing in new[] { 1, 2 })
        {
            world.Screens.ShowScreen<SelectionPanel>();
            world.Wait(1f);
            world.Screens.ShowScreen<TowerStageSelectionPanel>();
            world.Host.RunFrames(1);
            Assert.True(panel.ArrowTween.IsPlaying);
            Assert.True(panel.ArrowTween.Tween.Elapsed < 0.1f, $"showing {showing}");
            world.Wait(1f);
            Assert.Equal(1f, mine.LocalScale.X, 4);
        }
    }
}
