/*
 * Tests the tower stage selection panel: stars, locks and the play button, the progress slider,
 * the Gold Mine pulse and arrow, and whether drifting clouds cover the tiles. Shown sets up the
 * player's stats, starts the world and opens the panel, and hands both back; each test then
 * disposes the world. Most checks read the panel's live objects after enough time for its tweens,
 * while the cloud test computes screen rectangles and compares them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class TowerStageSelectionTests
{
    /// <summary>
    /// The preparation runs while the world is being built, after the tutorial is marked as done,
    /// so the panel sees the stats when it first opens. Calls are cleared last, leaving only what
    /// the test itself causes.
    /// </summary>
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

    /// <summary>
    /// Counts the active children of the star holder, so stars that are present but switched off
    /// are left out.
    /// </summary>
    static int StarsShown(StageToggleSetup entry) =>
        Enumerable.Range(0, entry.StarHolder!.Transform.ChildCount).Count(i => entry.StarHolder.Transform.GetChild(i).GameObject.ActiveSelf);

    /// <summary>
    /// Subway is unlocked but gets no completion, because zero stars are skipped. That makes it the
    /// last unlocked stage and so the one selected on opening.
    /// </summary>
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
        // Off for two different reasons: Subway because it is already selected, Carpark and Mall
        // because they are locked.
        Assert.Equal([true, true, false, false, false], entries.Select(e => e.Toggle!.Interactable));

        var third = entries[2].Toggle!;
        Assert.True(third.IsOn);
        Assert.Same(third, panel.CurrentToggle);
        // The play button is moved under the selected toggle, so its parent tells which stage it
        // would start.
        Assert.Equal(third.Transform, panel.PlayButton!.Transform.Parent);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1.3f), third.Transform.LocalScale);
        Assert.True(panel.PlayButton.Interactable);

        // Another stage: the old one shrinks back and the play button hops over.
        entries[0].Toggle!.IsOn = true;
        // Gives the scale change time to finish before the exact sizes are compared.
        world.Wait(0.5f);
        Assert.Equal(Vector3.One, third.Transform.LocalScale);
        Assert.True(third.Interactable);
        Assert.Equal(entries[0].Toggle!.Transform, panel.PlayButton.Transform.Parent);

        // Click reports whether the press was taken, unlike invoking OnClick directly.
        Assert.True(panel.PlayButton.Click());
        Assert.Equal(["StartNextObjective(Gold Mine, 1, Normal)"], world.Game.Calls);
        world.Current<HUDPanel>();
    }

    /// <summary>
    /// The value is the checkpoint's place in the tower over the last place: Gold Mine 0/7, Carpark
    /// 3/7, Harbour 7/7. NaN stands for a hidden slider, expected when tower one is done or the
    /// checkpoint names no stage.
    /// </summary>
    [Theory]
    [InlineData("Gold Mine", false, 0f)]
    [InlineData("Carpark", false, 3f / 7f)]
    [InlineData("Harbour", false, 1f)]
    [InlineData("Carpark", true, float.NaN)]
    [InlineData("Nowhere", false, float.NaN)]
    public void TheSliderShowsTheCheckpointUntilTowerOneIsCompleted(string checkpoint, bool towerDone, float value)
    {
        // Tower one is marked as done through a constants override, so no stage has to be
        // completed in the stats.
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
        // Samples 60 frames at steps of three, since a single reading could fall where the pulse
        // is back at normal size.
        var scales = Enumerable.Range(0, 20).Select(_ => { world.Host.RunFrames(3); return mine.LocalScale.X; }).ToList();
        Assert.True(scales.Max() > 1.01f);

        world.Game.UserStats.StageCompleted(ContentLookup.Catalog.Stages.GetItemById("Gold Mine")!);
        // Two rounds, because a first showing alone could not tell a restart from a tween that
        // simply began once.
        foreach (var showing in new[] { 1, 2 })
        {
            world.Screens.ShowScreen<SelectionPanel>();
            world.Wait(1f);
            world.Screens.ShowScreen<TowerStageSelectionPanel>();
            // One frame only, so that a restarted arrow has hardly advanced. One that had kept
            // running through the waits would be well past the 0.1 seconds allowed.
            world.Host.RunFrames(1);
            Assert.True(panel.ArrowTween.IsPlaying);
            Assert.True(panel.ArrowTween.Tween.Elapsed < 0.1f, $"showing {showing}");
            world.Wait(1f);
            Assert.Equal(1f, mine.LocalScale.X, 4);
        }
    }

    /// <summary>
    /// Maps a rectangle in the transform's own space to screen pixels through two opposite corners,
    /// which is enough while it is not rotated. Min and Max put the edges in order should the
    /// mapping swap them.
    /// </summary>
    static Rect OnScreen(Canvas canvas, Transform transform, Rect local)
    {
        var a = canvas.WorldToScreenPoint(transform.TransformPoint(new Vector3(local.XMin, local.YMin, 0f)));
        var b = canvas.WorldToScreenPoint(transform.TransformPoint(new Vector3(local.XMax, local.YMax, 0f)));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // Each stage in turn the last unlocked one, so each in turn stands enlarged under the play button.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void NoCloudCoversATileOrItsNameAnywhereOnItsSwing(int unlocked)
    {
        // Takes the first stages up to the given number, so 3 unlocks Gold Mine, School and Subway
        // and leaves Subway enlarged.
        var (world, panel) = Shown(game => game.Unlock(new[] { "Gold Mine", "School", "Subway", "Carpark", "Mall" }[..unlocked]));
        using var _ = world;
        var canvas = world.Screens.Canvas!;
        var covered = new List<(string What, Rect Where)>();
        foreach (var entry in panel.StageToggles)
        {
            var tile = entry.Toggle!.RectTransform;
            covered.Add((entry.Stage + " tile", tile.GetScreenSpacePixelRect(canvas)));
            var name = tile.Transform.Find("Name")!.GetComponent<Label>()!;
            Assert.NotEmpty(name.Text);
            // Uses the bounds of the drawn text, not the label's box, which may be larger than the
            // words.
            covered.Add((entry.Stage + " name", OnScreen(canvas, name.Transform, name.TextBounds)));
        }
        // Confirms that the last unlocked tile really is enlarged; otherwise the clouds would be
        // checked against smaller tiles than a player sees.
        Assert.True(panel.StageToggles[unlocked - 1].Toggle!.Transform.LocalScale.X > 1.2f);

        var swing = CloudMovementController.SharedSwing(world.Host);
        var clouds = GameObject.FindObjectsOfType<CloudMovementController>().Where(c => c.GameObject.ActiveInHierarchy).ToList();
        // Guards the loop below: with no active clouds it would find no faults and pass.
        Assert.Equal(3, clouds.Count);
        var faults = new List<string>();
        foreach (var cloud in clouds)
        {
            var rect = (RectTransform)cloud.Transform;
            var now = rect.GetScreenSpacePixelRect(canvas);
            // The whole sweep the shared swing takes the cloud through, not just where it stands this frame.
            float perUnit = now.Width / rect.SizeDelta.X;
            // The cloud's present offset in canvas units: the swing all clouds share, scaled by
            // this one's own modifier. perUnit turns such units into pixels.
            float here = swing.X * cloud.SpeedModifier;
            float a = CloudMovementController.SwingStart * cloud.SpeedModifier, b = CloudMovementController.SwingEnd * cloud.SpeedModifier;
            // Widens the present rectangle to both ends of the swing. With ends at -10 and 30, an
            // offset of 5 and 2 pixels per unit, the left edge moves out by 30 pixels and the
            // right by 50. Min and Max allow for a modifier that reverses the ends.
            var sweep = Rect.MinMax(now.XMin - (here - MathF.Min(a, b)) * perUnit, now.YMin, now.XMax + (MathF.Max(a, b) - here) * perUnit, now.YMax);
            faults.AddRange(covered.Where(c => c.Where.Overlaps(sweep)).Select(c => "cloud " + sweep + " over the " + c.What + " " + c.Where));
        }
        Assert.Empty(faults);
    }
}
