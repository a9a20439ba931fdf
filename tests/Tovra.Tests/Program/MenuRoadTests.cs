/*
 * Drives the game headlessly from a prepared save through its real menu into a running stage, once
 * for each play mode. A first host writes the save into a temporary folder and is disposed; a
 * second opens the same folder at the logo scene, so the test sees only what was saved. The steps
 * then depend on their order: reach the menu, decline the sign-in, open the mode buttons, press
 * the mode's own road, and close the stage's windows until the objective's clock runs. Buttons are
 * passed as functions that may return null, so each is looked up when its turn comes rather than
 * when the road is listed.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Desktop;
using Tovra.Services;
using Tovra.UI;
using Tovra.User;
using Varn.UI;
using Engine.Testing;

namespace Tovra.Tests.Program;

/// <summary>
/// A returning player starts the game, and with the mouse goes from the main menu into a stage of each mode, in
/// the real scenes with their real screens.
/// </summary>
[Collection("Program autoplay")]
public partial class MenuRoadTests
{
    /// <summary>
    /// Dog is the default arm of the switches below, so a new value without an arm of its own would
    /// silently take the dog delivery's road.
    /// </summary>
    public enum Mode { Tower, Endless, Challenge, Crane, Dog }

    /// <summary>A data folder of a player past the tutorial whose day's gift is claimed; <paramref name="farAlong"/>: every tower stage done, every mode open.</summary>
    static string ReturningPlayer(bool farAlong)
    {
        // A new folder for each call keeps the theory's cases from reading each other's saves. The
        // caller deletes it.
        var dir = Path.Combine(Path.GetTempPath(), "tovra-menu-road-" + Guid.NewGuid().ToString("N"));
        using var host = ProgramHost.Start(dir, Scenes.Main);
        host.RunFrame();
        var stats = (UserStatsController)Extensions.GetGameManager()!.UserStats;
        // As won stages leave it: completed with their stars, their passengers met, and the next stage open.
        var tower = ContentLookup.Catalog.Stages.GetTowerById("1")!.Stages;
        stats.HasCompletedTutorial = true;
        stats.ConfirmGiftUnlock();
        // With farAlong false only tower[0] is won, and tower[1] is opened after the loop. With it
        // true the loop covers the whole list, and the check after it keeps tower[won] from
        // running past the end.
        var won = farAlong ? tower.Count : 1;
        for (var i = 0; i < won; i++)
        {
            stats.StageUnlocked(tower[i]);
            stats.StageCompleted(tower[i]);
            if (i > 0) stats.UpdateCompletedStarStage(tower[i].Id, 3);
            stats.UnlockPassengers(tower[i].PassengersToUnlock?.ToArray());
            stats.UnlockPassengerVariations(tower[i].PassengerVariationsToUnlock?.ToArray());
        }
        if (won < tower.Count) stats.StageUnlocked(tower[won]);
        if (farAlong)
        {
            stats.PuzzleModeUnlockedFromGift = true;
            stats.DogModeUnlockedOverride = true;
        }
        // The second host learns of the player only through this folder, so the save has to follow
        // every change above.
        stats.Save(null);
        host.RunFrames(60);
        return dir;
    }

    static Button? ModeButton(SelectionPanel menu, Mode mode) => mode switch
    {
        Mode.Tower => menu.Tower.Button,
        Mode.Endless => menu.Endless.Button,
        Mode.Challenge => menu.Challenge.Button,
        Mode.Crane => menu.Crane.Button,
        _ => menu.Dog.Button,
    };

    /// <summary>
    /// Gives null while another screen is current or no stage is open yet, which lets a caller keep
    /// asking until a button turns up.
    /// </summary>
    static Button? FirstOpenStage<T>(TovraScreenManager screens) where T : StageListPanel =>
        (screens.CurrentScreen as T)?.GetComponentsInChildren<GameLevelButton>()
            .FirstOrDefault(b => b.State is LevelButtonState.UnPlayed or LevelButtonState.Played)?.ChallengeButton;

    /// <summary>
    /// Only the popup on top counts: a T lying under another popup gives null, as a player could
    /// not reach it either.
    /// </summary>
    static Button? TopmostPopupButton<T>(HeadlessHost host) where T : PopupBase => PopupBase.Topmost(host) is T popup ? popup.BackButton : null;

    /// <summary>The buttons a player presses after the menu's mode button, in order, up to the stage's screen.</summary>
    static IEnumerable<(string What, Func<Button?> Button)> RoadFromTheModeButton(HeadlessHost host, TovraScreenManager screens, Mode mode) => mode switch
    {
        Mode.Tower => [("the tower screen's play button", () => (screens.CurrentScreen as TowerStageSelectionPanel)?.PlayButton)],
        Mode.Endless => [],
        Mode.Challenge => [("the first open challenge", () => FirstOpenStage<ChallengeListPanel>(screens))],
        Mode.Crane =>
        [
            ("the crane puzzles' explanation's close button", () => TopmostPopupButton<CranePuzzlesTutorialPopup>(host)),
            ("the first open crane puzzle", () => FirstOpenStage<CraneListPanel>(screens)),
        ],
        _ =>
        [
            ("the dog delivery's explanation's close button", () => TopmostPopupButton<DogDeliveryTutorialPopup>(host)),
            ("the new passenger's biography's close button", () => TopmostPopupButton<BioPopup>(host)),
            ("the unlock screen's continue button", () => (screens.CurrentScreen as PassengerUnlockPanel)?.MenuButton),
            ("the first open dog delivery", () => FirstOpenStage<DogDeliveryListPanel>(screens)),
        ],
    };

    /// <summary>From the splash to the main menu, where the desktop's game services first ask to sign in and are told "not now".</summary>
    static SelectionPanel ToTheMenu(HeadlessHost host)
    {
        // The splash has 1500 frames to give way to the menu. The sign-in is waited for
        // separately, because it may appear only after the menu is already the current screen.
        Assert.True(host.RunUntil(() => Extensions.GetScreenManager()?.CurrentScreen is SelectionPanel, 1500),
            "the start stopped at " + Extensions.GetScreenManager()?.CurrentScreen?.GetType().Name);
        var menu = (SelectionPanel)Extensions.GetScreenManager()!.CurrentScreen!;
        var services = KitModalHost.For(host);
        Assert.True(host.RunUntil(() => services.IsShowing, 300), "the game services never asked to sign in");
        PlayerHands.TapWhenShown(host, () => services.GetComponentsInChildren<Button>()
            .FirstOrDefault(b => b.GetComponentInChildren<Label>()?.Text == DesktopGameServices.NotNowButton), "the sign-in's \"" + DesktopGameServices.NotNowButton + "\"");
        Assert.False(services.IsShowing);
        return menu;
    }

    /// <summary>
    /// The pattern also fails on a null session or a null objective, so this can be asked before
    /// any stage exists.
    /// </summary>
    static bool Running(IGameManager game) => game.StageSession is { IsPaused: false, CurrentObjective.IsActiveAndRunning: true };

    /// <summary>From the menu by the mode's buttons into a stage whose objective's clock runs: its window, and a mode's explanation, closed as a player would.</summary>
    static HUDPanel IntoAStage(HeadlessHost host, SelectionPanel menu, Mode mode)
    {
        var screens = Extensions.GetScreenManager()!;
        var game = Extensions.GetGameManager()!;
        // The mode buttons can be pressed only once this button has opened them, which the
        // assertion confirms before the mode is chosen.
        PlayerHands.TapWhenShown(host, () => menu.StartGameButton, "the menu's play button");
        Assert.True(menu.GameModesOpen);
        PlayerHands.TapWhenShown(host, () => ModeButton(menu, mode), "the " + mode + " button");
        foreach (var (what, button) in RoadFromTheModeButton(host, screens, mode))
            PlayerHands.TapWhenShown(host, button, what);

        Assert.True(host.RunUntil(() => screens.IsShowingScreen<HUDPanel>() && game.StageSession != null, 600),
            "no stage started; the screen is " + screens.CurrentScreen?.GetType().Name + " under " + PopupBase.Topmost(host)?.GetType().Name);
        var hud = (HUDPanel)screens.CurrentScreen!;
        // The objective window, and a mode's one-time explanation, are read and closed as a player would.
        Button? next = null;
        // How many windows appear depends on the mode, so the loop ends on the running clock and
        // not on a fixed count. Passes with closed at 0 to 3 may press a button; a fifth pass
        // fails the test.
        for (var closed = 0; !Running(game); closed++)
        {
            Assert.True(closed < 4, "the stage did not start after " + closed + " presses");
            // The wait ends either when the clock runs or when one of the three buttons can be
            // tapped, with the explanation tried before the objective's own buttons. If the clock
            // runs first, next keeps its earlier value, so the state is checked again before
            // pressing.
            Assert.True(host.RunUntil(() => Running(game) || (next = new[]
                {
                    TopmostPopupButton<EndlessTutorialPopup>(host), hud.ContinueObjectiveButton, hud.StartChallengeButton,
                }.FirstOrDefault(b => PlayerHands.Tappable(host, b))) != null, 900), "the stage's window never offered a button");
            if (!Running(game)) PlayerHands.TapWhenShown(host, () => next, "the stage's " + next!.GameObject.Name);
        }
        return hud;
    }

    /// <summary>
    /// The tower is entered by a player with one stage won; the other modes need the far-along
    /// save, which opens them.
    /// </summary>
    [Theory]
    [InlineData(Mode.Tower, false)]
    [InlineData(Mode.Endless, true)]
    [InlineData(Mode.Challenge, true)]
    [InlineData(Mode.Crane, true)]
    [InlineData(Mode.Dog, true)]
    public void AReturningPlayerGoesFromTheMainMenuIntoAStageWithTheMouse(Mode mode, bool farAlong)
    {
        var dataDir = ReturningPlayer(farAlong);
        try
        {
            using var host = ProgramHost.Start(dataDir, Scenes.Logo, out var log, 7);
            var menu = ToTheMenu(host);
            var screens = Extensions.GetScreenManager()!;
            var game = Extensions.GetGameManager()!;
            var hud = IntoAStage(host, menu, mode);
            var stage = game.StageSession!;
            // The stage names its modes differently from the menu: the endless button must lead to
            // a Survival stage.
            Assert.Equal(mode switch
            {
                Mode.Tower => GameMode.Tower, Mode.Endless => GameMode.Survival, Mode.Challenge => GameMode.Challenge,
                Mode.Crane => GameMode.Crane, _ => GameMode.DogDelivery,
            }, stage.Stage.Mode);
            var objective = stage.CurrentObjective!;
            // The clock must gain more than one second in 120 frames: started at 0.5, it has to
            // pass 1.5. A stage that merely reports itself as running would not pass.
            var started = objective.ElapsedTime;
            host.RunFrames(120);
            Assert.True(objective.ElapsedTime > started + 1f, "the objective's clock stands at " + objective.ElapsedTime);
            Assert.True(screens.IsShowingScreen<HUDPanel>());
            // The log comes from the second host, so this covers everything from the logo to the
            // stage but not the preparation of the save.
            Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this runs and the
            // folder is deleted only afterwards.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
