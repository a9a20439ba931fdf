/*
 * Starts single preview scenes headless and checks what ends up on screen: the popup or panel, the
 * screen beneath it, and the state of the game behind it. Most tests follow one order: make the
 * host current, build the scene catalog, seed where the preview needs it, load the scene, run
 * enough frames for it to settle, then read the result through Tovra.Core.Extensions. The data
 * folder test goes through Desktop.Program instead and looks at the disk. The tests share no
 * fields; each creates its own host or scratch folder.
 */
using Engine;
using Engine.Hosting;
using Tovra.Desktop;
using Tovra.UI;

namespace Tovra.Tests.Program;

public class ScreenPreviewTests
{
    [Fact]
    public void APreviewSceneIsThePlaySceneShowingOnlyItsScreen()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        Assert.Contains("ShowGDPRPopup", ScreenPreviews.Names);
        host.Scenes.LoadScene("ShowGDPRPopup");
        host.RunFrames(60);

        var screens = Tovra.Core.Extensions.GetScreenManager()!;
        Assert.True(screens.IsShowingPopup<GDPRPopup>());
        // The popup stands alone: no screen was opened beneath it.
        Assert.Null(screens.CurrentScreen);
        Assert.Equal(0f, screens.WhiteOnStartOverlay!.Color.A);
        Assert.NotNull(Tovra.Core.Extensions.GetGameManager());
    }

    [Fact]
    public void APreviewWithoutADataFolderRunsOverAFreshOneItRemoves()
    {
        // The random part keeps the folder unique to this run, so the later check for emptiness
        // can't trip over entries left by another one.
        var scratch = Path.Combine(Path.GetTempPath(), "tovra-preview-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // With neither a data folder given nor a scene other than a preview, a new path under
            // scratch comes back, different on each call. The two null cases below are a folder
            // chosen by the caller and the ordinary "Main" scene.
            var fresh = Desktop.Program.FreshDataFolder(new CommandLine(), "ShowGDPRPopup", scratch);
            Assert.StartsWith(Path.Combine(scratch, "tovra-preview-"), fresh);
            Assert.NotEqual(fresh, Desktop.Program.FreshDataFolder(new CommandLine(), "ShowGDPRPopup", scratch));
            Assert.Null(Desktop.Program.FreshDataFolder(new CommandLine { DataDir = "/tmp/mine" }, "ShowGDPRPopup", scratch));
            Assert.Null(Desktop.Program.FreshDataFolder(new CommandLine(), "Main", scratch));

            Assert.Equal(0, Desktop.Program.Run(["--scene", "ShowGDPRPopup", "--headless", "--frames", "60"], scratch));
            // Holds for the whole test: besides the folder Run used, neither of the two paths
            // asked for above may have been left on disk.
            Assert.Empty(Directory.GetFileSystemEntries(scratch));
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }
    // The HUD preview is a stage in play: its window was continued, so nothing of it is drawn over the controls.
    [Fact]
    public void TheHUDPreviewPlaysTheFirstTowerStageWithItsControlsShownAndItsWindowGone()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene("ShowHUDPanel");
        host.RunFrames(400);

        var screens = Tovra.Core.Extensions.GetScreenManager()!;
        Assert.IsType<HUDPanel>(screens.CurrentScreen);
        Assert.Equal(Tovra.Gameplay.SessionState.Running, Tovra.Core.Extensions.GetGameManager()!.StageSession!.State);
        var hud = (HUDPanel)screens.CurrentScreen!;
        // A graphic can be in the drawn list and still be invisible, so both the alpha it gets
        // from its canvas groups and that of its own colour must be above zero.
        static bool Shown(Engine.UI.Graphic g) => Engine.UI.CanvasGroup.EffectiveAlpha(g.Transform) > 0 && g.Color.A > 0;
        var drawn = Engine.UI.UISystem.For(host).DrawnGraphics.Where(Shown).ToList();
        Assert.Contains(drawn, g => g.Transform.IsChildOf(hud.UpButton!.Transform));
        Assert.DoesNotContain(drawn, g => g.Transform.IsChildOf(hud.ObjectiveWindowRectTransform!));
    }

    // The menu's popups show over the main menu with no sign-in question on top; the lists and settings popups show
    // over their own screen.
    // The challenge preview is a real loss: the first challenge's passengers died until the game was over.
    [Fact]
    public void TheChallengePreviewEndsTheFirstChallengeFailedWithItsOverlayUp()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        host.Scenes.LoadScene("ShowChallengeOverlay");
        // The frame count comes from the preview's own gallery setting, since the loss has to play
        // out first; a scene without one would throw here.
        host.RunFrames(ScreenPreviews.GalleryFrames("ShowChallengeOverlay")!.Value);

        var game = Tovra.Core.Extensions.GetGameManager()!;
        // Comparing a pair checks that it is the first challenge and that it is over, and a
        // failure prints both.
        Assert.Equal((Tovra.Data.ContentLookup.Catalog.Stages.ChallengeStages[0].Id, Tovra.Gameplay.SessionState.GameOver),
            (game.StageSession!.Stage.Id, game.StageSession.State));
        var overlay = Assert.IsType<HUDPanel>(Tovra.Core.Extensions.GetScreenManager()!.CurrentScreen).ChallengeOverlay!;
        Assert.Equal(1f, overlay.ChallengeHUDCanvas!.Alpha);
        Assert.Equal("Challenge failed", overlay.ChallengeFeedbackLabel!.Text);
    }

    /// <summary>
    /// The second value names the screen expected under a popup; null means the scene shows a
    /// screen itself, with no popup to look for.
    /// </summary>
    [Theory]
    [InlineData("ShowLockedGameModePopup", "SelectionPanel")]
    [InlineData("ShowGenericPopup", "SelectionPanel")]
    [InlineData("ShowBioPopup", "SelectionPanel")]
    [InlineData("ShowEndlessTutorialPopup", "SelectionPanel")]
    [InlineData("ShowDogDeliveryTutorialPopup", "SelectionPanel")]
    [InlineData("ShowDailyQuestCompletePopup", "SelectionPanel")]
    [InlineData("ShowCreditsPopup", "SettingsPanel")]
    [InlineData("ShowLanguageSelectionPopup", "SettingsPanel")]
    [InlineData("ShowCraneListPanel", null)]
    [InlineData("ShowDogDeliveryListPanel", null)]
    public void AMenuPreviewShowsItsOwnScreenOrPopupOnTop(string scene, string? under)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        ScreenPreviews.Seed(scene, host);
        host.Scenes.LoadScene(scene);
        host.RunFrames(120);

        var screens = Tovra.Core.Extensions.GetScreenManager()!;
        // The expected type name is the scene name without its prefix: "ShowBioPopup" must put a
        // BioPopup on top, here over SelectionPanel. A preview must therefore be named after the
        // class it shows.
        var shown = scene[ScreenPreviews.Prefix.Length..];
        if (under == null) Assert.Equal(shown, screens.CurrentScreen?.GetType().Name);
        else
        {
            Assert.Equal(shown, screens.CurrentScreenOverridePopup?.GetType().Name);
            Assert.Equal(under, screens.CurrentScreen?.GetType().Name);
        }
        Assert.False(Tovra.Services.KitModalHost.For(host).IsShowing);
    }

    // The "?" belongs to a stage's lock cover: the tower game over's reached stages carry none, also those the run
    // knows nothing of, as in this preview.
    [Fact]
    public void OnTheTowerGameOverOnlyAStageShownLockedCarriesTheQuestionMark()
    {
        const string scene = "ShowTowerGameOverPanel";
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        host.Scenes.Catalog = Scenes.Build();
        ScreenPreviews.Seed(scene, host);
        host.Scenes.LoadScene(scene);
        host.RunFrames(300);

        var panel = Assert.IsType<TowerGameOverPanel>(Tovra.Core.Extensions.GetScreenManager()!.CurrentScreen);
        var toggles = panel.TowerProgressVisualiser!.StageToggles;
        // At least one stage must be shown as reached, or the loop below would never try the case
        // where the mark has to be gone.
        Assert.Contains(toggles, e => !e.Toggle!.IsOn);
        foreach (var entry in toggles)
        {
            // The mark is taken as the cover's first child, so the order of children matters.
            // ActiveInHierarchy also counts its parents, so a mark under a hidden cover is gone
            // too.
            var mark = entry.Cover!.Transform.GetChild(0).GameObject;
            // The toggle reads the other way round from what one might expect: on means locked. On
            // with the mark standing passes, off with it gone passes, and either mix fails.
            Assert.True(entry.Toggle!.IsOn == mark.ActiveInHierarchy,
                $"{entry.Stage}: shown {(entry.Toggle.IsOn ? "locked" : "reached")}, its mark {(mark.ActiveInHierarchy ? "stands" : "is gone")}");
        }
    }
}
