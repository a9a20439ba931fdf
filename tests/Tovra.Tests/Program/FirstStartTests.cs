using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.Core;
using Tovra.Desktop;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.UI;
using Varn.UI;
using Engine.Testing;

namespace Tovra.Tests.Program;

// Runs of the program make temporary data folders that the autoplay test counts, so these never overlap.
[Collection("Program autoplay")]
public class FirstStartTests
{
    sealed record Progress(int Coins, string Lifts, string? SelectedLift, bool TutorialDone, string Passengers, string Completed);

    static Progress ProgressOf(IGameManager game) => new(
        game.GetCoinManager()!.CurrentBalance,
        string.Join(",", game.Profile.Lifts.Select(l => l.LiftId + "/" + l.CapacityUpgrades + "/" + l.SpeedUpgrades)),
        game.Profile.CurrentLiftData?.LiftId,
        game.UserStats.HasCompletedTutorial,
        string.Join(",", game.UserStats.UnlockedPassengerTypes.Select(p => p.ColorId + "/" + p.TypeId)),
        string.Join(",", game.UserStats.CompletedStages));

    static HeadlessHost Start(string dataDir, out LogCapture log) => ProgramHost.Start(dataDir, Scenes.Logo, out log, 5);

    [Fact]
    public void AFreshStartPlaysTheTutorialToTheMenuAndTheNextStartResumesThere()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tovra-first-start-" + Guid.NewGuid().ToString("N"));
        // One capture for each start: the check at the end reads both.
        LogCapture firstLog, secondLog;
        try
        {
            Progress atMenu;
            bool atMenuGiftReady;
            using (var host = Start(dataDir, out firstLog))
            {
                // The splash shows its hints while the game loads behind it.
                Assert.True(host.RunUntil(() => GameObject.Find("Splash") != null, 60));
                Assert.True(host.RunUntil(() => Extensions.GetGameManager() is { IsReady: true }, 900));
                var game = Extensions.GetGameManager()!;
                var screens = Extensions.GetScreenManager()!;
                // The player's hands, there before play starts, in the game's scene: the splash's is unloaded later.
                host.Scenes.SetActiveScene(host.Scenes.GetSceneByName(Scenes.Main)!);
                var driver = new GameObject("HUD driver").AddComponent<HeadlessHUDDriver>();
                // With the release distance the autoplay gives it: at its own, the quickly fading climb falls short.
                new GameObject("BotPlayer").AddComponent<BotPlayer>().MinDistanceForReleaseGoingUp = AutoplayRun.AutoplayReleaseGoingUp;
                // A player whom an advert service counts as needing to consent; the desktop placeholder reports none.
                ((Tovra.User.UserProfile)game.Profile).UserAffectedByGDPR = true;
                Assert.True(host.RunUntil(() => PopupBase.Topmost(host) is GDPRPopup, 120));
                var consent = (GDPRPopup)PopupBase.Topmost(host)!;
                PlayerHands.TapWhenShown(host, () => consent.SubmitButton, "the consent's submit button");
                Assert.True(game.Profile.UserAnsweredGDPR);

                Assert.True(host.RunUntil(() => screens.IsShowingScreen<HUDPanel>() && game.StageSession != null, 120));
                Assert.True(game.StageSession!.Stage.IsTutorial);
                var popups = 0;
                TutorialPopup? open = null;
                var outro = false;
                game.StageOutroCompleted += _ => outro = true;
                Assert.True(host.RunUntil(() =>
                {
                    var popup = GameObject.FindObjectOfType<TutorialPopup>() is { IsOpen: true } shown ? shown : null;
                    if (popup != null && popup != open) popups++;
                    open = popup;
                    return outro;
                }, AutoplayWatch.MaxFrames), "the tutorial did not end; the driver tapped " + string.Join(",", driver.Taps));
                Assert.Equal(3, popups);

                // The tower reveals itself, then its menu button leads to the main menu.
                Assert.True(host.RunUntil(() => screens.CurrentScreen is ProgressPanel { IsShowingIntro: true }, 60));
                var progress = (ProgressPanel)screens.CurrentScreen!;
                PlayerHands.TapWhenShown(host, () => progress.MenuButton, "the tower's menu button");
                // The tutorial's new passengers are introduced on the way.
                Assert.True(host.RunUntil(() => screens.CurrentScreen is PassengerUnlockPanel, 60));
                var unlock = (PassengerUnlockPanel)screens.CurrentScreen!;
                // A biography, where the passenger has one, is read and closed first.
                var readAt = -1;
                Assert.True(host.RunUntil(() =>
                {
                    if (PopupBase.Topmost(host) is BioPopup { BackButton: var close } && PlayerHands.Tappable(host, close) && readAt < 0) readAt = host.Time.FrameCount + 60;
                    if (readAt >= 0 && host.Time.FrameCount == readAt) PlayerHands.Tap(host, ((BioPopup)PopupBase.Topmost(host)!).BackButton!);
                    return PopupBase.Topmost(host) == null && PlayerHands.Tappable(host, unlock.MenuButton);
                }, 1200), "the unlock screen waits under " + PopupBase.Topmost(host)?.GetType().Name);
                PlayerHands.TapWhenShown(host, () => unlock.MenuButton, "the unlock screen's menu button");
                Assert.True(host.RunUntil(() => screens.CurrentScreen is SelectionPanel, 600), "stopped at " + screens.CurrentScreen?.GetType().Name);
                host.RunFrames(300);
                Assert.IsType<SelectionPanel>(screens.CurrentScreen);
                atMenu = ProgressOf(game);
                atMenuGiftReady = game.UserStats.CanUnlockNextGift;
                Assert.True(atMenu.TutorialDone);
                Assert.NotEmpty(atMenu.Lifts);
            }

            using (var host = Start(dataDir, out secondLog))
            {
                // The day's first gift was left unclaimed, so the gift screen comes before the menu.
                Func<TovraScreenManager?> screens = () => Extensions.GetScreenManager();
                Assert.True(host.RunUntil(() => screens()?.CurrentScreen is DailyGiftPanel or SelectionPanel, 1200), "second start at " + screens()?.CurrentScreen?.GetType().Name);
                var game = Extensions.GetGameManager()!;
                Assert.Null(game.StageSession);
                Assert.Equal(atMenu, ProgressOf(game));
                Assert.Equal(atMenuGiftReady, screens()!.CurrentScreen is DailyGiftPanel);
                if (screens()!.CurrentScreen is DailyGiftPanel gifts)
                {
                    var day = gifts.GetComponentsInChildren<DailyGiftButton>(true).First(b => b.State == DailyGiftButtonState.Active).ClaimButton!;
                    PlayerHands.TapWhenShown(host, () => day, "the day's gift");
                    PlayerHands.TapWhenShown(host, () => screens()!.VisualGiftHandler?.ClaimButton, "the gift reveal's claim button");
                    Assert.True(host.RunUntil(() => screens()!.CurrentScreen is SelectionPanel, 900), "the gift led to " + screens()!.CurrentScreen?.GetType().Name);
                }
                host.RunFrames(120);
                Assert.IsType<SelectionPanel>(screens()!.CurrentScreen);
                Assert.Null(game.StageSession);
            }
            Assert.DoesNotContain(firstLog.Concat(secondLog), l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }
}
