/*
 * Drives the end of a stage through the game's events and checks where the player lands: cutscene
 * and share screen, main menu, tower progress or a faded restart. Tests begin with Started, which
 * leaves the world past start-up with an empty call log. They then set the user stats before
 * raising an event, because the routing depends on them. Results are read from the current screen,
 * the recorded game calls, the advert requests and the log.
 */
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class StageEndRoutingTests
{
    /// <summary>
    /// Marks the tutorial done and today's gift as taken so that start-up ends on the
    /// SelectionPanel, then empties the call log so a test sees just the calls its own events
    /// cause. The caller disposes the world.
    /// </summary>
    static MenusWorld Started(string? constantsJson = null, bool cutsceneScene = true, bool cutsceneController = true)
    {
        var world = new MenusWorld(game =>
        {
            game.UserStats.HasCompletedTutorial = true;
            game.UserStats.LastUnlockedGiftAt = PlayerClock.LocalNow;
        }, constantsJson: constantsJson, cutsceneScene: cutsceneScene, cutsceneController: cutsceneController);
        world.WaitForStart();
        world.Game.Calls.Clear();
        return world;
    }

    /// <summary>
    /// Also dates the tower's completion to the running session. A number equal to SessionCount
    /// leads to the cutscene, an older one back to the main menu.
    /// </summary>
    static void CompleteTowerOne(MenusWorld world)
    {
        foreach (var stage in ContentLookup.Catalog.Stages.GetTowerById("1")!.Stages) world.Game.UserStats.StageCompleted(stage);
        world.Game.UserStats.TowerCompletedSession = world.Game.Profile.SessionCount;
    }

    static RecordingCutscene? Cutscene() => GameObject.FindObjectOfType<RecordingCutscene>();

    [Fact]
    public void AFirstTowerCompletionLoadsTheCutsceneOnCompletionAndPlaysItAfterTheOutro()
    {
        using var world = Started();
        var last = world.Stage("Harbour");
        // Tower 1 is still unfinished in the stats here, so this event already loads the cutscene,
        // before the outro has ended.
        world.Game.RaiseStageCompleted(new StageCompletedData(MenusWorld.SessionAt(last, final: true)));
        world.Host.RunFrames(5);
        var cutscene = Cutscene();
        Assert.NotNull(cutscene);

        CompleteTowerOne(world);
        world.Game.RaiseStageOutroCompleted(new StageOutroCompletedData(MenusWorld.SessionAt(last, final: true)));
        // The two waits bracket the pause after the outro: nothing yet at 0.9 s, the call made by
        // 1.1 s.
        world.Wait(0.9f);
        Assert.Empty(world.Game.Calls);
        world.Wait(0.2f);
        Assert.Equal(["PrepareForNextStage"], world.Game.Calls);
        Assert.Equal(1, cutscene.StartCount);
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
        cutscene.Finish();
        Assert.IsType<EndSharePanel>(world.Screens.CurrentScreen);
        // Only the one load: the scene is there once.
        Assert.Single(GameObject.FindObjectsOfType<RecordingCutscene>());
    }

    [Fact]
    public void WithTowerOneCountedCompletedBeforeItsEndTheCutsceneIsLoadedAfterTheOutro()
    {
        // The constant makes tower 1 count as completed from the start, so the stage-completed
        // event loads nothing and the load moves behind the outro.
        using var world = Started("""{ "BypassHasCompletedTowerOne": true }""");
        var last = world.Stage("Harbour");
        world.Game.RaiseStageCompleted(new StageCompletedData(MenusWorld.SessionAt(last, final: true)));
        world.Host.RunFrames(5);
        Assert.Null(Cutscene());

        world.Game.UserStats.TowerCompletedSession = world.Game.Profile.SessionCount;
        world.Game.RaiseStageOutroCompleted(new StageOutroCompletedData(MenusWorld.SessionAt(last, final: true)));
        world.Wait(1.2f);
        var cutscene = Cutscene();
        Assert.NotNull(cutscene);
        Assert.Equal(1, cutscene.StartCount);
        cutscene.Finish();
        Assert.IsType<EndSharePanel>(world.Screens.CurrentScreen);
    }

    /// <summary>
    /// The first two rows fail in different places, a scene without a controller and a scene that
    /// does not exist, each with its own error text. The third row is the control: the cutscene
    /// plays and, as nothing finishes it, the share screen stays away.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ACutsceneThatCannotPlayIsLoggedAndTheShareScreenFollows(bool sceneExists, bool controllerExists)
    {
        using var world = Started("""{ "BypassHasCompletedTowerOne": true }""", sceneExists, controllerExists);
        var last = world.Stage("Harbour");
        world.Game.UserStats.TowerCompletedSession = world.Game.Profile.SessionCount;
        world.Game.RaiseStageOutroCompleted(new StageOutroCompletedData(MenusWorld.SessionAt(last, final: true)));
        world.Wait(1.2f);
        if (controllerExists)
        {
            Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
            return;
        }
        Assert.IsType<EndSharePanel>(world.Screens.CurrentScreen);
        Assert.Contains(world.Log, l => l.Type == LogType.Error && l.Text.Contains(sceneExists ? "has no cutscene" : "can not be loaded"));
    }

    [Fact]
    public void CompletingTheTowerAgainLaterQuitsToTheMainMenu()
    {
        using var world = Started();
        CompleteTowerOne(world);
        // One session back makes this completion a repeat of an earlier one.
        world.Game.UserStats.TowerCompletedSession = world.Game.Profile.SessionCount - 1;
        var last = world.Stage("Harbour");
        world.Game.RaiseStageCompleted(new StageCompletedData(MenusWorld.SessionAt(last, final: true)));
        world.Screens.ShowScreen<HUDPanel>();
        world.Game.RaiseStageOutroCompleted(new StageOutroCompletedData(MenusWorld.SessionAt(last, final: true)));
        world.Wait(2f);
        Assert.Equal(["QuitCurrentGame"], world.Game.Calls);
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
        Assert.Null(Cutscene());
    }

    /// <summary>
    /// A null rewardedAdvert expects no request; otherwise it is the flag expected in the request.
    /// AdsDisabled stops the advert, and so does a stage without ShowAdOnCompletion.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", true, false, null)]
    [InlineData("School", true, true, null)]
    [InlineData("School", false, true, true)]
    [InlineData("Gold Mine", false, true, false)]
    [InlineData("School", false, false, null)]
    public void AStageOutroShowsTheTowerProgressAfterAnAdvertOnlyWhenAdvertsAreOn(string stageId, bool adsDisabled, bool showAd,
        bool? rewardedAdvert)
    {
        using var world = Started("""{ "UseAdsOnStageComplete": true }""");
        world.Game.UserStats.AdsDisabled = adsDisabled;
        var stage = world.Stage(stageId).With(e => e.ShowAdOnCompletion = showAd);
        var outro = new StageOutroCompletedData(MenusWorld.SessionAt(stage, final: false));
        world.Game.RaiseStageOutroCompleted(outro);
        world.Wait(0.5f);

        var progress = Assert.IsType<ProgressPanel>(world.Screens.CurrentScreen);
        Assert.Equal(stage.IsTutorial, progress.IsShowingIntro);
        Assert.Same(stage.IsTutorial ? null : outro, progress.Outro);
        Assert.Equal(rewardedAdvert is { } rewarded ? [(Tovra.Services.AdSource.ObjectiveComplete, rewarded)] : [], world.Ads.Requests);
    }

    [Fact]
    public void ATutorialGameOverRestartsBehindABlackFadeAndOtherGameOversAreLeftToTheirScreens()
    {
        using var world = Started();
        // Raised first and expected to leave no trace: a restart caused by this failure would show
        // up in the exact call list below.
        world.Game.RaiseGameOver(new ObjectiveFailedData(FailReason.TooManyDead, MenusWorld.SessionAt(world.Stage("School"), false), false));
        world.Game.RaiseGameOver(new ObjectiveFailedData(FailReason.TooManyDead, MenusWorld.SessionAt(world.Stage("Tutorial"), false), false));
        var fader = world.Screens.Fader!;
        // 77 frames at 60 a second are 1.283 s, just short of the 1.3 s delay, so the screen must
        // still be clear.
        world.Host.RunFrames(77);
        Assert.Equal(0f, fader.Alpha);
        // The restart waits for the fade to black: 1.3 s, then 1.25 s.
        Assert.True(world.Host.RunUntil(() => world.Game.Calls.Count > 0, 80));
        Assert.Equal(["Restart", "Resume"], world.Game.Calls);
        Assert.True(fader.Alpha > 0.95f);
        world.Wait(1f);
        Assert.Equal(0f, fader.Alpha);
        Assert.IsType<SelectionPanel>(world.Screens.CurrentScreen);
    }
}
