/*
 * Checks the pause panel: the record it shows, the back key, quitting to the main menu and the
 * sliding tower view. Every test begins with Paused, which starts a Tower stage and taps the real
 * pause button, so the panel opens the way it does for a player. Waits after taps matter, because
 * the interface is shut while screens and the tower view move.
 */
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Tests.Flow;
using Tovra.UI;
using Tovra.User;
using static Tovra.Tests.Flow.OutcomePlay;

namespace Tovra.Tests.HUD;

public class PausePanelTests
{
    /// <summary>
    /// The record floor is set after the stage starts but before the tap, since the panel reads it
    /// when it is shown.
    /// </summary>
    static HudPlay Paused(GameConstants? constants = null, int recordFloor = 0)
    {
        var hud = new HudPlay([StageOf(GameMode.Tower, "School", Quick("1", PlayWorld.Item("Blue", 5)))], constants).Start();
        ((UserStatsController)hud.Game.UserStats).HighestFloor = recordFloor;
        hud.Tap(hud.Hud.PauseButton!);
        // Past the screen's reveal, while which the interface takes no taps.
        hud.Seconds(1f);
        Assert.True(hud.Screens.IsShowingScreen<PausePanel>());
        return hud;
    }

    static PausePanel Panel(HudPlay hud) => hud.Screens.ScreenArchive.Values.OfType<PausePanel>().Single();

    /// <summary>
    /// A floor of 0 is still printed as "0". Once the first tower is done, the number is blank even
    /// with a record of 12, and the king title and image take its place.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "0", ScriptTerms.MainPanel.HighestFloor)]
    [InlineData(false, 12, "12", ScriptTerms.MainPanel.HighestFloor)]
    [InlineData(true, 12, "", ScriptTerms.MainPanel.TovraKing)]
    public void TheRecordShowsTheHighestFloorUntilTheFirstTowerIsDoneAndThenTheKingTitle(bool towerDone, int floor, string number, string caption)
    {
        using var hud = Paused(new GameConstants { BypassHasCompletedTowerOne = towerDone }, floor);
        // The record is taken on each showing, so a second pause shows the floor set after the first.
        hud.Screens.NavigateBack();
        hud.Host.RunFrames(3);
        hud.Tap(hud.Hud.PauseButton!);
        hud.Seconds(1f);
        var panel = Panel(hud);

        Assert.Equal(number, panel.FloorNumberLabel!.Text);
        Assert.Equal(ScriptLocalization.Translate(caption), panel.FloorInfoLabel!.Text);
        Assert.Equal(towerDone, panel.TovraKingImage!.GameObject.ActiveSelf);
        // A twenty-fifth of the 1080 units of the interface's width.
        Assert.All(panel.LayoutGroups, row => Assert.Equal(43.2f, row.Spacing, 3));
    }

    [Fact]
    public void TheBackKeyUnderTheQuitConfirmationStaysAndWithoutItGoesBackToPlay()
    {
        using var hud = Paused();
        var panel = Panel(hud);
        hud.Tap(panel.MenuButton!);
        hud.Host.RunFrames(30);
        var popup = Assert.IsType<GenericPopup>(hud.Screens.CurrentScreenOverridePopup);
        Assert.True(popup.IsOpen);

        // The first Escape goes to the open popup alone: it closes, while the panel stays and the
        // stage remains paused. Only the second one reaches the panel and resumes play.
        hud.Host.PressKey(Key.Escape);
        hud.Host.RunFrames(60);
        Assert.False(popup.IsOpen);
        Assert.True(hud.Screens.IsShowingScreen<PausePanel>());
        Assert.False(hud.Stage.IsRunning);
        Assert.NotNull(hud.Game.StageSession);

        hud.Host.PressKey(Key.Escape);
        hud.Host.RunFrames(3);
        Assert.True(hud.Screens.IsShowingScreen<HUDPanel>());
        Assert.True(hud.Stage.IsRunning);
    }

    [Fact]
    public void QuittingReportsTheQuitThenQuitsAndGoesToTheMainMenuWithTheQuitSound()
    {
        using var hud = Paused();
        // Kept in a local, because the game drops its session on quitting and the last assert
        // still needs to ask this stage whether it stopped.
        var stage = hud.Stage;
        hud.Tap(Panel(hud).MenuButton!);
        hud.Host.RunFrames(30);
        var popup = (GenericPopup)hud.Screens.CurrentScreenOverridePopup!;

        var clipsBefore = hud.Clips.Count;
        // In this confirmation the popup's back button is the one that carries out the quit.
        hud.Tap(popup.BackButton!);
        hud.Host.RunFrames(2);
        // The report names the stage and objective, which exist only until the game is quit.
        Assert.Contains("quit False School 1", hud.Play.Analytics.Events);
        Assert.Null(hud.Game.StageSession);
        Assert.True(hud.Screens.IsShowingScreen<SelectionPanel>());
        // The quit sound follows the main menu's transition sound.
        var clips = hud.Clips.Skip(clipsBefore).ToList();
        // The range also catches a missing clip: without the zoom sound its index is -1, below the
        // lower bound, and without the quit sound the upper bound becomes -2.
        Assert.InRange(clips.IndexOf(AudioClips.Menus.TransitionZoomIn), 0, clips.IndexOf(AudioClips.Game.PauseQuit) - 1);
        Assert.False(stage.IsRunning);
    }

    [Fact]
    public void TheTowerViewSlidesUpWithTheInterfaceShutAndDownAgainOnClose()
    {
        using var hud = Paused();
        var panel = Panel(hud);
        Assert.NotNull(panel.ExpanderHolder!.GetComponentInChildren<TowerProgressVisualiser>());
        panel.ShowTowerExpander();
        // Input is shut from the moment the slide begins, so no tap can start a second slide
        // halfway.
        Assert.False(hud.Screens.CanvasGroup!.Interactable);
        hud.Seconds(0.6f);
        Assert.True(hud.Screens.CanvasGroup.Interactable);
        Assert.Equal(PausePanel.ExpanderOpenY, panel.ExpanderHolder.AnchoredPosition.Y, 1);
        // The background catches taps only while the view is open; left on after closing, it would
        // cover the panel's own buttons.
        Assert.True(panel.TowerExpanderBackground!.RaycastTarget);

        panel.HideTowerExpander();
        hud.Seconds(0.6f);
        Assert.Equal(PausePanel.ExpanderClosedY, panel.ExpanderHolder.AnchoredPosition.Y, 1);
        Assert.False(panel.TowerExpanderBackground.RaycastTarget);
    }
}
