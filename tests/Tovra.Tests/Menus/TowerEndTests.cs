/*
 * Plays the end of a tower through a MenusWorld that uses the real crown cutscene: stage
 * completion starts loading the scene, the outro event starts playback, and the share and end
 * screens follow. Tests raise the game's events by hand, advance time with Wait, and read the
 * current screen, the recorded game calls, the log and the clips. The order matters: completion is
 * raised first, CompleteTowerOne then records the tower in the player's stats, and the outro comes
 * last. Waits on either side of a deadline pin the timings.
 */
using System.Reflection;
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.Visuals;

namespace Tovra.Tests.Menus;

public class TowerEndTests
{
    /// <summary>
    /// Builds a world past the tutorial with its last gift unlocked just now, and waits until the
    /// menus are up. The caller disposes it.
    /// </summary>
    static MenusWorld Started()
    {
        var world = new MenusWorld(game =>
        {
            game.UserStats.HasCompletedTutorial = true;
            game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
        });
        // The real crown cutscene in place of the kit's recording one.
        world.Host.Scenes.Catalog = new SceneCatalog().Add(TovraScreenManager.CutsceneSceneName, _ => CrownCutscene.Build());
        world.WaitForStart();
        // Drops the calls recorded during start-up, so tests can compare the whole list with what
        // they caused themselves.
        world.Game.Calls.Clear();
        return world;
    }

    /// <summary>
    /// Records each stage of tower "1" as completed and ties the completion to the current session.
    /// Call it before raising the outro event, so that the stats already show the finished tower
    /// when that event is handled.
    /// </summary>
    static void CompleteTowerOne(MenusWorld world)
    {
        foreach (var stage in ContentLookup.Catalog.Stages.GetTowerById("1")!.Stages) world.Game.UserStats.StageCompleted(stage);
        world.Game.UserStats.TowerCompletedSession = world.Game.Profile.SessionCount;
    }

    /// <summary>
    /// Gives null while no cutscene scene is loaded, so it tells both that the scene has arrived
    /// and that it has gone again.
    /// </summary>
    static CutsceneController? Controller() => GameObject.FindObjectOfType<CutsceneController>();

    [Fact]
    public void TheFirstTowerCompletionLoadsTheCutsceneStartsItASecondAfterTheOutroAndShowsTheShareScreenTwentySecondsLater()
    {
        using var world = Started();
        var last = world.Stage("Harbour");
        world.Game.RaiseStageCompleted(new StageCompletedData(MenusWorld.SessionAt(last, final: true)));
        // Gives the load a few frames to finish. The controller must then exist but stand still,
        // since playback waits for the outro.
        world.Host.RunFrames(5);
        var controller = Controller();
        Assert.NotNull(controller);
        Assert.False(controller.IsPlaying);

        CompleteTowerOne(world);
        world.Game.RaiseStageOutroCompleted(new StageOutroCompletedData(MenusWorld.SessionAt(last, final: true)));
        // 0.9 seconds is just short of the one-second delay, and the 0.2 added next brings it to
        // 1.1, just past it.
        world.Wait(0.9f);
        Assert.False(controller.IsPlaying);
        world.Wait(0.2f);
        Assert.True(controller.IsPlaying);
        Assert.Equal(["PrepareForNextStage"], world.Game.Calls);

        // Playback begins one second after the outro, so the share screen is due at 21 seconds.
        // The waits so far reach 1.1 + 19.5 = 20.6, and another 0.6 makes 21.2.
        world.Wait(19.5f);
        Assert.IsNotType<EndSharePanel>(world.Screens.CurrentScreen);
        world.Wait(0.6f);
        Assert.IsType<EndSharePanel>(world.Screens.CurrentScreen);
        world.Wait(0.2f);
        // With the share screen up, the cutscene's controller is gone from the scene.
        Assert.Null(Controller());
    }

    [Fact]
    public void ALoadThatNeverFinishesGivesUpAndShowsTheShareScreen()
    {
        using var world = Started();
        var last = world.Stage("Harbour");
        world.Game.RaiseStageCompleted(new StageCompletedData(MenusWorld.SessionAt(last, final: true)));
        // The operation exists only once the stage completion has been raised, and no frame has
        // run since, so the load is still pending. Both fields are found by name, so renaming
        // either breaks this test at run time and not at compile time.
        var pending = (SceneOperation)typeof(TovraScreenManager).GetField("_cutsceneLoadOperation", BindingFlags.Instance | BindingFlags.NonPublic)!
            .GetValue(world.Screens)!;
        // With this many frames left, the load cannot finish within the test, which leaves the
        // timeout as the only way on.
        typeof(SceneOperation).GetField("FramesLeft", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(pending, int.MaxValue);
        CompleteTowerOne(world);
        world.Game.RaiseStageOutroCompleted(new StageOutroCompletedData(MenusWorld.SessionAt(last, final: true)));
        // Ends half a second before the one-second delay plus the timeout has passed. The further
        // second below ends half a second after it.
        world.Wait(1f + TovraScreenManager.CutsceneLoadTimeout - 0.5f);
        Assert.IsNotType<EndSharePanel>(world.Screens.CurrentScreen);
        world.Wait(1f);
        Assert.IsType<EndSharePanel>(world.Screens.CurrentScreen);
        Assert.Contains(world.Log, l => l.Type == LogType.Error && l.Text.Contains("did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void EscapeOnTheShareScreenProceedsAndOnTheEndScreenQuitsToTheMainMenu()
    {
        using var world = Started();
        world.Screens.ShowScreen<EndSharePanel>();
        // Lets the screen finish appearing before the key is pressed; each Escape here is followed
        // by the same wait.
        world.Wait(1.5f);
        world.Host.PressKey(Key.Escape);
        world.Wait(1.5f);
        Assert.IsType<EndPanel>(world.Screens.CurrentScreen);
        world.Host.PressKey(Key.Escape);
        world.Wait(1.5f);
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
        // A single quit for two presses: Escape on the share screen moves on without quitting the
        // game.
        Assert.Equal(["QuitCurrentGame"], world.Game.Calls);
    }

    [Fact]
    public void LetsPlayQuitsTheFinishedGameShowsTheHUDAndStartsTheEndlessStageOnce()
    {
        using var world = Started();
        var endless = PlayWorld.TowerStage("Endless");
        endless.Mode = GameMode.Survival;
        // Makes this the only endless stage, so the call expected below can name it exactly.
        ContentLookup.Catalog.Stages.EndlessStages = [endless];
        var panel = world.Screens.ShowScreen<EndPanel>()!;
        world.Wait(1.5f);
        panel.LetsPlayButton!.OnClick.Invoke();
        // No frame runs between the press and this check, so the HUD has to be shown within the
        // click handler itself.
        Assert.IsType<HUDPanel>(world.Screens.CurrentScreen);
        Assert.Equal(["QuitCurrentGame", "StartNextObjective(Endless, , Normal)"], world.Game.Calls);
        // The press turns the button off, which keeps a second tap from starting the stage again.
        Assert.False(panel.LetsPlayButton.Interactable);
        Assert.Contains("StageCompletedHeadingAppear", world.Clips);
    }

    [Fact]
    public void TwoSharesWriteTwoPicturesReportTwoEndGameSharesAndLogWhatTheSheetDid()
    {
        using var world = Started();
        var panel = world.Screens.ShowScreen<EndSharePanel>()!;
        // Lets the panel's messages through in all environments, as the log lines are counted at
        // the end.
        panel.Logger = TestGameManager.AllEnvironments("EndSharePanel");
        world.Wait(1.5f);
        var files = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            panel.ShareButton!.OnClick.Invoke();
            // The picture is taken over the following frames, so the result is read only after
            // they have run.
            world.Host.RunFrames(3);
            var result = Assert.IsType<Tovra.Services.ShareResult>(panel.LastShare);
            Assert.True(result.Saved);
            // Two shares can get the same digits when they follow each other quickly; the optional
            // -2 then keeps the second file from replacing the first.
            Assert.Matches(@"floorShare-\d{8}-\d{6}(-2)?\.png$", result.FilePath);
            files.Add(result.FilePath!);
            // The area laid out for the picture must be hidden again after each share.
            Assert.False(panel.ScreenShotRenderRect!.GameObject.ActiveSelf);
        }
        Assert.Equal(2, files.Distinct().Count());
        Assert.All(files, f => Assert.True(world.Host.Files.Exists(f)));
        Assert.Equal(["share end game", "share end game"], world.Analytics.Events.Where(e => e.StartsWith("share", StringComparison.Ordinal)));
        Assert.Equal(2, world.Log.Count(l => l.Text.Contains("Sharing succeeded: the picture was saved as " + files[0], StringComparison.Ordinal) ||
                                             l.Text.Contains("Sharing succeeded: the picture was saved as " + files[1], StringComparison.Ordinal)));
        Assert.Contains("ShareMilestoneFloor", world.Clips);
    }
}
