using System.Collections.Frozen;
using Engine;
using Engine.Hosting;
using Tovra.UI;
using Varn.UI;

namespace Tovra.Desktop;

/// <summary>
/// Developer scenes named "Show" + a screen's or popup's type name: the play scene over a fresh data folder seeded
/// for the look, with the start-up routing and the white overlay skipped, showing that one screen or popup.
/// </summary>
public static class ScreenPreviews
{
    public const string Prefix = "Show";

    /// <param name="Seed">Writes what the screen needs into the new data folder before the play scene loads.</param>
    /// <param name="Frames">Frames a gallery picture waits for when the screen takes longer than most to settle.</param>
    sealed record Preview(Action<EngineHost>? Seed, Action<TovraScreenManager> Show, int? Frames = null);

    // Each screen's work adds its own preview here.
    static readonly FrozenDictionary<string, Preview> All = new Dictionary<string, Preview>(StringComparer.Ordinal)
    {
        [Prefix + nameof(GDPRPopup)] = new(null, m => m.ShowPopup<GDPRPopup>()?.Init(null, m.OpenPrivacyPolicy, PopupBase.EscapeButtonAction.None)),
        // The first tutorial level's popup; its back button only closes it here.
        [Prefix + nameof(GiftCodesPanel)] = new(null, m => m.ShowScreenNoAudio<GiftCodesPanel>()?.Init(false)),
        [Prefix + nameof(SendGiftPopup)] = new(null, m => m.ShowPopup<SendGiftPopup>()?.Init(null, null)),
        [Prefix + nameof(TutorialPopup)] = new(null, m => m.ShowPopup<TutorialPopup>()?.Init(1, null)),
        [Prefix + nameof(HUDPanel)] = new(null, m => StartFirstTowerStage(m)),
        // The first challenge failed in play: its waiting passengers die until it is lost.
        [Prefix + nameof(ChallengeOverlay)] = new(null, GameOverPreviews.ShowChallenge, Frames: 480),
        // The same stage's first objective window, left open: nobody continues it.
        [Prefix + nameof(HUDPanel) + "ObjectiveWindow"] = new(null, m => StartFirstTowerStage(m, continued: false)),
        // The pause screen of a player whose record is the twelfth floor.
        [Prefix + nameof(PausePanel)] = new(null, m =>
        {
            if (Tovra.Core.Extensions.GetGameManager()?.UserStats is Tovra.User.UserStatsController stats) stats.HighestFloor = 12;
            m.ShowScreenNoAudio<PausePanel>();
        }),
        // The coin store of a player who has had the like bonus.
        [Prefix + nameof(CoinStorePanel)] = new(null, m =>
        {
            Tovra.Core.Extensions.GetCoinManager()?.AddBalance(25, Tovra.Data.BalanceChangeReason.FacebookConnection);
            m.ShowScreenNoAudio<CoinStorePanel>();
        }),
        // A fresh player's settings.
        [Prefix + nameof(SettingsPanel)] = new(null, m => m.ShowScreenNoAudio<SettingsPanel>()),
        // The main menu's lift row for a player with 1,500 coins, lifts "1" and "5" and three capacity levels.
        [Prefix + nameof(LiftSelector)] = new(null, m =>
        {
            var game = Tovra.Core.Extensions.GetGameManager()!;
            if (game.Profile is Tovra.User.UserProfile profile)
            {
                foreach (var id in new[] { "1", "5" })
                    if (Tovra.Data.ContentLookup.Catalog.Lifts.GetItemById(id) is { } lift) profile.AcquireLift(lift);
                // New profiles start with the default levels; three more are bought.
                profile.CapacityUpgrades += 3;
            }
            var wallet = Tovra.Core.Extensions.GetCoinManager()!;
            wallet.AddBalance(1500 - wallet.CurrentBalance, Tovra.Data.BalanceChangeReason.DebugCoins);
            var root = Engine.UI.UIFactory.CreateRect("LiftSelectorPreview", m.Canvas!.Transform);
            root.Stretch();
            var (configuration, widget) = MenuWidgets.LiftSelector(root);
            var tally = MenuWidgets.CoinTally(root, new System.Numerics.Vector2(0.75f, 0.95f), System.Numerics.Vector2.Zero, CoinTallyType.WithAddCoinsButton);
            configuration.CoinTallyCanvasGroup = tally.CanvasGroup;
            new LiftSelector(configuration, null, widget, 0).InitLifts(0.35f, false, null);
        }),
        // A daily gift ready and the first spin still free.
        [Prefix + nameof(GiftPanel)] = new(null, m => m.ShowScreenNoAudio<GiftPanel>()),
        // Days 1 and 2 claimed, day 3 due.
        [Prefix + nameof(DailyGiftPanel)] = new(null, m =>
        {
            if (Tovra.Core.Extensions.GetGameManager()?.UserStats is Tovra.User.UserStatsController stats)
            {
                stats.ConfirmDailyGift("DailyGiftDay1", Tovra.User.DailyGiftType.Coins, "", 1);
                stats.ConfirmDailyGift("DailyGiftDay2", Tovra.User.DailyGiftType.Coins, "", 2);
                stats.NextGiftToUnlock = 3;
                stats.LastUnlockedGiftAt = Tovra.Data.PlayerClock.LocalNow.AddDays(-1);
            }
            m.ShowScreenNoAudio<DailyGiftPanel>();
        }),
        [Prefix + nameof(PrizeWheelPanel)] = new(null, m => m.ShowScreenNoAudio<PrizeWheelPanel>()?.Init(true, null)),
        // The screens between two tower stages, after "Gold Mine"; the unlock screen shares its picture once its card is
        // in, and its picture waits for the saved picture's message.
        [Prefix + nameof(ProgressPanel)] = new(null, m =>
        {
            var outro = StartTowerStage(1);
            m.ShowScreen<ProgressPanel>()?.AnimateProgress(outro);
        }),
        // Reached, as a player does, from the progress screen: the camera framing the lift row, the next stage ready.
        [Prefix + nameof(StageCompletedPanel)] = new(null, m =>
        {
            var outro = StartTowerStage(1);
            var game = Tovra.Core.Extensions.GetGameManager()!;
            game.GameCamera?.SetCameraToLiftSelectorValues(0f, 0f);
            game.PrepareForNextStage();
            m.ShowScreen<StageCompletedPanel>()?.Init(outro);
        }),
        [Prefix + nameof(PassengerUnlockPanel)] = new(null, m =>
        {
            var outro = StartTowerStage(1);
            var panel = m.ShowScreen<PassengerUnlockPanel>();
            panel?.Init(outro.StageSession?.Stage.PassengersToUnlock, outro);
            if (panel != null) m.StartTask(ShareLater(panel));
        }, Frames: 400),
        [Prefix + nameof(EndSharePanel)] = new(null, m => m.ShowScreen<EndSharePanel>()),
        [Prefix + nameof(EndPanel)] = new(null, m => m.ShowScreen<EndPanel>()),
        // The crown cutscene over the tower's final stage, whose passengers it dances with; the share screen follows.
        [CutscenePreview] = new(null, m =>
        {
            var tower = Tovra.Data.ContentLookup.Catalog.Stages.DefaultTower;
            StartTowerStage(tower.Stages.Count - 1);
            m.StartTask(PlayCutscene(m));
        }),
        // A player past the tutorial with a record of floor 12 and 1,500 coins, signed in to the game services.
        [Prefix + nameof(SelectionPanel)] = new(MenuPreviews.SignedIn, m => MenuPreviews.SelectionPanel(m)),
        // The first three stages unlocked with 3, 2 and 0 stars.
        [Prefix + nameof(TowerStageSelectionPanel)] = new(null, m => MenuPreviews.TowerStageSelection(m)),
        // The fourth challenge completed, its reward still to claim.
        [Prefix + nameof(ChallengeListPanel)] = new(null, m => MenuPreviews.ChallengeList(m)),
        [Prefix + nameof(LeaderboardPanel)] = new(MenuPreviews.SignedIn,
            m => MenuPreviews.LeaderboardPanel(m)),
        [Prefix + nameof(AdsDebugPanel)] = new(null, m => MenuPreviews.AdsDebugPanel(m)),
        // The banner zooms in after the lift's last drop: its picture waits until it stands still.
        [Prefix + nameof(HUDPanel) + "GameOver"] = new(null, GameOverPreviews.ShowHUD, Frames: 480),
        [Prefix + nameof(TowerGameOverPanel)] = new(null, GameOverPreviews.Show<TowerGameOverPanel>),
        [Prefix + nameof(EndlessGameOverPanel)] = new(null, GameOverPreviews.Show<EndlessGameOverPanel>),
        [Prefix + nameof(NewFloorRecordPanel)] = new(null, GameOverPreviews.Show<NewFloorRecordPanel>),
        [Prefix + nameof(LevelCompleteText)] = new(null, MenuEffectPreviews.ShowLevelCompleteText),
        [Prefix + nameof(DailyGiftCoin)] = new(null, MenuEffectPreviews.ShowDailyGiftCoin),
        [Prefix + nameof(VisualGiftHandler)] = new(MenuPreviews.SignedIn, MenuEffectPreviews.ShowVisualGiftHandler),
        [Prefix + nameof(VisualGiftHandler) + "Lift"] = new(MenuPreviews.SignedIn, MenuEffectPreviews.ShowVisualGiftHandlerLift),
        // Three quests: one at 3/10, one completed, one collected.
        [Prefix + nameof(DailyQuestPopup)] = new(null, m => MenuPreviews.DailyQuests(m)),
        // Blue and Green unlocked: the first centred, the hat buttons below.
        [Prefix + nameof(WardrobePopup)] = new(null, m => MenuPreviews.Wardrobe(m)),
        [Prefix + nameof(CraneListPanel)] = new(null, m => MenuPreviews.CraneList(m)),
        [Prefix + nameof(DogDeliveryListPanel)] = new(null, m => MenuPreviews.DogDeliveryList(m)),
        // The popups the main menu opens over itself, for a player signed in to the game services.
        [Prefix + nameof(LockedGameModePopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.LockedMode(m)),
        [Prefix + nameof(GenericPopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.Message(m)),
        [Prefix + nameof(DailyQuestCompletePopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.QuestToast(m)),
        [Prefix + nameof(BioPopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.OverMenu(m, s => s.ShowPopup<BioPopup>()?.Init("Orange2", true, null))),
        [Prefix + nameof(EndlessTutorialPopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.OverMenu(m, s => s.ShowPopup<EndlessTutorialPopup>()?.Init(null))),
        [Prefix + nameof(CranePuzzlesTutorialPopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.OverMenu(m, s => s.ShowPopup<CranePuzzlesTutorialPopup>()?.Init(null))),
        [Prefix + nameof(DogDeliveryTutorialPopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.OverMenu(m, s => s.ShowPopup<DogDeliveryTutorialPopup>()?.Init(null))),
        [Prefix + nameof(GameModesIntroPopup)] = new(MenuPreviews.SignedIn, m => MenuPreviews.OverMenu(m, s => s.ShowPopup<GameModesIntroPopup>()?.Init(null))),
        // Settings with its two popups.
        [Prefix + nameof(LanguageSelectionPopup)] = new(null, m => { m.ShowScreenNoAudio<SettingsPanel>(); m.ShowPopup<LanguageSelectionPopup>(); }),
        [Prefix + nameof(CreditsPopup)] = new(null, m => { m.ShowScreenNoAudio<SettingsPanel>(); m.ShowPopup<CreditsPopup>(); }),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public const string CutscenePreview = "CutscenePreview";

    // As the screen manager runs it: the finished stage's session (and its lift) ended first.
    static System.Collections.IEnumerator PlayCutscene(TovraScreenManager screens)
    {
        Tovra.Core.Extensions.GetGameManager()?.PrepareForNextStage();
        var load = screens.Host.Scenes.LoadSceneAsync(Scenes.CrownCutscene, Engine.LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;
        var controller = load.Scene?.GetRootObjects().Select(r => r.GetComponentInChildren<Tovra.Visuals.CutsceneController>(true)).FirstOrDefault(c => c != null);
        controller?.StartCutscene(() => screens.ShowScreen<EndSharePanel>());
    }

    // The first tower stage through the HUD, its window continued by the driver; the lift waits for a player.
    static void StartFirstTowerStage(TovraScreenManager m, bool continued = true)
    {
        m.ShowScreenNoAudio<HUDPanel>();
        var stages = Tovra.Data.ContentLookup.Catalog.Stages;
        var tower = stages.DefaultTower;
        var stage = tower.Stages.First(s => !s.IsTutorial);
        var game = Tovra.Core.Extensions.GetGameManager()!;
        UnlockTutorialPassengers(game, tower);
        game.StartNextObjective(stage, tower, Tovra.Gameplay.PlayingMode.Normal);
        if (continued) new GameObject("HUD driver").AddComponent<HeadlessHUDDriver>();
    }

    /// <summary>A tower run at its stage <paramref name="index"/>, as its outro leaves it.</summary>
    static Tovra.Gameplay.StageOutroCompletedData StartTowerStage(int index)
    {
        var tower = Tovra.Data.ContentLookup.Catalog.Stages.DefaultTower;
        var game = Tovra.Core.Extensions.GetGameManager()!;
        UnlockTutorialPassengers(game, tower);
        // The stages before it completed with two stars each, the tutorial's checkpoint kept.
        if (game.UserStats is Tovra.User.UserStatsController stats)
            for (var i = 0; i <= index; i++)
            {
                stats.StageUnlocked(tower.Stages[i]);
                stats.StageCompleted(tower.Stages[i]);
                stats.UpdateCompletedStarStage(tower.Stages[i].Id, 2);
            }
        game.StartNextObjective(tower.Stages[index], tower, Tovra.Gameplay.PlayingMode.Normal);
        return new Tovra.Gameplay.StageOutroCompletedData(game.Session!);
    }

    /// <summary>The passengers the tutorial unlocks, as a player who finished it has them.</summary>
    static void UnlockTutorialPassengers(Tovra.Core.IGameManager game, Tovra.Data.ITower tower)
    {
        if (game.UserStats is not Tovra.User.UserStatsController stats) return;
        stats.UnlockPassengers(tower.Stages[0].PassengersToUnlock?.ToArray());
        stats.UnlockPassengerVariations(tower.Stages[0].PassengerVariationsToUnlock?.ToArray());
    }

    // The preview reads the biography for 2 s, closes it and shares the picture once the card is in.
    static System.Collections.IEnumerator ShareLater(PassengerUnlockPanel panel)
    {
        var screens = Tovra.Core.Extensions.GetScreenManager()!;
        yield return new Engine.Tasks.WaitUntil(() => screens.IsShowingPopup<BioPopup>() || panel.ShareImageIsShowing);
        if (screens.CurrentScreenOverridePopup is BioPopup { BackButton: { } gotIt })
        {
            yield return new Engine.Tasks.WaitForSeconds(2f);
            gotIt.OnClick.Invoke();
        }
        yield return new Engine.Tasks.WaitUntil(() => panel.ShareImageIsShowing);
        panel.SharePassengerUnlock();
    }

    public static IEnumerable<string> Names => All.Keys;

    public static bool IsPreview(string? scene) => scene != null && All.ContainsKey(scene);

    /// <summary>The frames a gallery picture of the scene waits for, when it needs more than the usual.</summary>
    public static int? GalleryFrames(string scene) => All.TryGetValue(scene, out var preview) ? preview.Frames : null;

    public static SceneCatalog AddScreenPreviews(this SceneCatalog catalog)
    {
        foreach (var (name, preview) in All) catalog.Add(name, _ => Scenes.BuildMain(m => m.StartPreview = preview.Show));
        return catalog;
    }

    /// <summary>Seeds the data folder of a preview; call before its scene loads.</summary>
    public static void Seed(string scene, EngineHost host)
    {
        if (All.TryGetValue(scene, out var preview)) preview.Seed?.Invoke(host);
    }
}
