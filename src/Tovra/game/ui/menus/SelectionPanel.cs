/*
 * Runs the menu between stages. Initialize looks up the managers, and FirstFrame wires the buttons
 * and keeps the play button off until the game manager is ready. Show sets up the lift carousel,
 * refreshes progress, locks and record, and then takes either the first-run gift route or the
 * normal one with its delayed popups. A tap on a mode shuts the fan, checks the lock where the
 * mode has one, and navigates, starts play or opens a popup. Hide drops the carousel listener and
 * keeps the chosen lift for a back navigation.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The parts of one game-mode button of the menu's fan.</summary>
public sealed class GameModeButtonSetup
{
    public Button? Button { get; set; }
    /// <summary>The parent the fan scales open and shut.</summary>
    public Transform? Parent { get; set; }
    public Image? Image { get; set; }
    /// <summary>
    /// Stands in for the button's picture while the mode is locked. Once unlocked, OffSprite is the
    /// resting picture and OnSprite goes into the button's sprite swap.
    /// </summary>
    public Sprite? LockedSprite { get; set; }
    public Sprite? OnSprite { get; set; }
    public Sprite? OffSprite { get; set; }
    public Label? Label { get; set; }
    public Label? BGLabel { get; set; }
    public Image? StatusImage { get; set; }
    public Label? ProgressLabel { get; set; }
    public Label? ProgressLabelBG { get; set; }
}

/// <summary>
/// The main menu, the hub between stages: the lift carousel, the play button with its fan of five game modes (each
/// with its lock and progress), the settings, coin store and daily-quest buttons, and the floor record or the crown.
/// It also offers the first-run gift hint, the push-permission prompt and the share-for-coins prompt, and its back
/// key sends the app to the background.
/// </summary>
public class SelectionPanel : ScreenBaseOverride
{
    /// <summary>
    /// Too small to see, yet not zero, so the transform can still be inverted.
    /// </summary>
    static readonly Vector3 Closed = new(0.001f, 0.001f, 0.001f);
    /// <summary>
    /// Compared by exact name with the previous screen in Show; a panel renamed without its entry
    /// here would lose the longer delay.
    /// </summary>
    static readonly string[] EndScreens = ["StageCompletedPanel", "TowerGameOverPanel", "EndlessGameOverPanel"];
    const float FirstShowDelay = 0.5f;
    const float EndScreenDelay = 0.65f;
    const string TowerOneId = "1";

    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;
    IGameManager? _gameManager;
    ICoinManager? _coinManager;
    IPushService? _pushManager;
    INotificationManager? _notificationsManager;
    ILeaderboardManager? _leaderboardManager;
    ITovraAppServices? _appServices;
    IAdsManager? _adsManager;
    LiftSelector? _liftSelector;
    /// <summary>
    /// Seconds before the carousel comes up. It is 0.5 for the first showing, Hide sets it to 0 for
    /// later ones, and Show raises it to 0.65 when the player comes from an end screen.
    /// </summary>
    float _delay = FirstShowDelay;
    /// <summary>
    /// Filled by Hide and used by Show only on a back navigation. A change of lift profile clears
    /// it, so an outdated choice is not brought back.
    /// </summary>
    ILiftProfile? _currentSelectedLift;
    /// <summary>
    /// Holds the permission or the sharing prompt, so that Hide can close it. The other popups
    /// opened here are not kept in it.
    /// </summary>
    PopupBase? _currentPopup;
    // Whether the fan is open; the play button opens a shut fan and shuts an open one.
    bool _gamemodesOpen;
    bool _playPressedOnce;
    bool _carouselHasCentred;
    /// <summary>
    /// Set once FirstFrame has passed its wait and subscribed to the game manager; OnDestroy
    /// unsubscribes only then.
    /// </summary>
    bool _initialized;

    // ---- authored ----

    public Label? FloorNumberLabel { get; set; }
    public Image? TovraKingImage { get; set; }
    public Label? FloorInfoLabel { get; set; }
    public Button? StartGameButton { get; set; }
    public Image? PlayButtonImage { get; set; }
    public Sprite? PlayButtonSprite { get; set; }
    public Sprite? PlayButtonBackSprite { get; set; }
    public GameModeButtonSetup Tower { get; set; } = new();
    public GameModeButtonSetup Endless { get; set; } = new();
    public GameModeButtonSetup Challenge { get; set; } = new();
    public GameModeButtonSetup Crane { get; set; } = new();
    public GameModeButtonSetup Dog { get; set; } = new();
    public CanvasGroup? StartGameCanvasGroup { get; set; }
    /// <summary>The play button's looping pulse; paused while the fan is open.</summary>
    public TweenAnimation? StartGameTween { get; set; }
    public Button? SettingsButton { get; set; }
    public GameObject? CoinGiftButton { get; set; }
    public Button? CoinStoreButton { get; set; }
    public Transform? CoinTallyButton { get; set; }
    public CanvasGroup? GameModesBackground { get; set; }
    public Button? DailyQuestsButton { get; set; }
    public Button? WardrobeButton { get; set; }
    public LiftSelectorConfiguration? SelectorConfig { get; set; }
    public LiftUpgradeWidget? LiftUpgradeWidget { get; set; }
    public FirstRunGiftTutorial? FirstRunGiftTutorial { get; set; }
    public StarTally? StarTally { get; set; }
    public Sprite? ModeCompleteSprite { get; set; }
    public Sprite? ModeLockedSprite { get; set; }
    public Sprite? ModePlaySprite { get; set; }

    // ---- state the tests and the previews read ----

    public bool GameModesOpen => _gamemodesOpen;
    public LiftSelector? CurrentLiftSelector => _liftSelector;
    public PopupBase? CurrentPopup => _currentPopup;

    /// <summary>
    /// Put together anew on each read, so a setup assigned after construction is included.
    /// </summary>
    IEnumerable<GameModeButtonSetup> Modes => [Tower, Endless, Challenge, Crane, Dog];

    // ---- framework overrides ----

    public override void Initialize()
    {
        base.Initialize();
        // Escape is the menu's own: it sends the app away instead of navigating back.
        SupportsGoingBackFrom = false;
        _screenManager = this.GetScreenManager();
        _soundManager = this.GetSoundManager();
        _gameManager = this.GetGameManager();
        _coinManager = this.GetCoinManager();
        _pushManager = this.GetPushService();
        _adsManager = this.GetAdsManager();
        _notificationsManager = this.GetNotificationManager();
        _leaderboardManager = this.GetLeaderboardManager();
        _appServices = this.GetAppServices();
    }

    protected override void Start()
    {
        base.Start();
        StartTask(FirstFrame());
    }

    IEnumerator FirstFrame()
    {
        // The open state is read at the tap, not when the listener is added, so this one listener
        // both opens and shuts the fan.
        StartGameButton?.SafeAddListenerWithTap(() => ToggleGameModeButtonState(!_gamemodesOpen));
        Tower.Button?.SafeAddListenerWithTap(TowerMode);
        Challenge.Button?.SafeAddListenerWithTap(ChallengeMode);
        Crane.Button?.SafeAddListenerWithTap(CraneMode);
        Endless.Button?.SafeAddListenerWithTap(EndlessMode);
        Dog.Button?.SafeAddListenerWithTap(DogMode);
        SettingsButton?.SafeAddListenerWithTap(() => NavigateTo<SettingsPanel>());
        CoinStoreButton?.SafeAddListenerWithTap(() =>
        {
            _soundManager?.PlayClip("CoinStoreOpen");
            _screenManager?.ShowScreenNoAudio<CoinStorePanel>();
        });
        DailyQuestsButton?.SafeAddListenerWithTap(OpenDailyQuests);
        WardrobeButton?.SafeAddListenerWithTap(OpenWardrobe);
        // Enabled is used here and Interactable elsewhere: Show may set Interactable while the
        // game is still loading, and the button stays off until this wait is over. Without a game
        // manager the loop ends at once.
        if (EngineObject.IsAlive(StartGameButton)) StartGameButton.Enabled = false;
        PlayButtonImage?.SetAlpha(0f);
        while (_gameManager is { IsReady: false }) yield return null;
        PlayButtonImage?.FadeTo(1f, 0.3f);
        if (EngineObject.IsAlive(StartGameButton)) StartGameButton.Enabled = true;
        if (_gameManager != null) _gameManager.LiftProfileChanged += LiftProfileChanged;
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        if (_initialized && _gameManager != null) _gameManager.LiftProfileChanged -= LiftProfileChanged;
        base.OnDestroy();
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        foreach (var mode in Modes)
            if (mode.Parent != null) mode.Parent.LocalScale = Closed;
        // The fan is shut directly, without tweens, and the carousel's first selection change is
        // to be ignored again in this showing.
        _gamemodesOpen = false;
        _carouselHasCentred = false;
        StartGameCanvasGroup?.FadeTo(1f, 0.1f);
        _currentPopup = null;

        // Only a back navigation hands over the lift that Hide remembered; a forward one passes
        // null and leaves the choice to the selector.
        _liftSelector = LiftSelector.For(SelectorConfig, LiftUpgradeWidget, isBackNav ? _currentSelectedLift : null, 0);
        ShowProgress();
        ShowRecord();
        if (GameModesBackground != null) GameModesBackground.Alpha = 0f;

        if (_screenManager?.PreviousScreen is { } previous && Array.IndexOf(EndScreens, previous.Name) >= 0) _delay = EndScreenDelay;
        // The delayed call keeps the selector of this showing, even if a later Show has replaced
        // the field by then.
        var selector = _liftSelector;
        if (selector != null) Delay(_delay, () => selector.InitLifts(0.35f, false, null));
        // The tally follows the carousel: 0.35 is the time also given to InitLifts, and 0.6 comes
        // on top. The first showing waits 0.5 + 0.35 + 0.6 = 1.45 s, one after an end screen 1.6
        // s.
        StarTally?.CanvasGroup?.FadeTo(1f, 0.65f).WithDelay(_delay + 0.35f + 0.6f);

        // The first-run route ends in the return below: the carousel takes no input, no selection
        // listener is added and no prompt is scheduled. Hide may still remove the listener, since
        // removing one that was never added does nothing.
        if (IsFirstRunAfterTutorial)
        {
            CoinGiftButton?.SetActive(false);
            if (_screenManager != null) FirstRunGiftTutorial?.Init(_screenManager);
            _screenManager?.ToggleLiftSelectorInteraction(false);
            return;
        }
        _leaderboardManager?.GlobalLeaderboard?.Init(false, null);
        CoinGiftButton?.SetActive(true);
        FirstRunGiftTutorial?.GameObject.SetActive(false);
        if (selector != null) selector.SelectionChanged += LiftSelectionChanged;
        // The warehouse popup takes the place of both prompts in this showing, so they cannot
        // compete with it.
        if (_gameManager is { UserUpdatedFromWarehouse: true })
        {
            Delay(1.5f, () =>
            {
                PauseCarousel();
                ShowPopup<BioPopup>()?.Init("Orange2", true, ResumeCarousel);
                _gameManager.ConfirmWarehouseUpdateSeen();
            });
        }
        else
        {
            // The permission prompt goes first. If it opens, the sharing attempt a tenth of a
            // second later finds a popup up and gives way through PromptBlocked.
            Delay(1.5f, TryShowPermissionPopup);
            Delay(1.6f, () => TryShowSharingPopup());
        }
        _screenManager?.ToggleLiftSelectorInteraction(true);
        // The mode handlers switch off the play button along with the five modes before they
        // leave. It is given back here, while the mode buttons get theirs when the fan next opens.
        if (EngineObject.IsAlive(StartGameButton)) StartGameButton.Interactable = true;
    }

    public override void Hide(bool wasBack)
    {
        HideCurrentPopup();
        base.Hide(wasBack);
        StartGameCanvasGroup?.FadeTo(0f, 0.4f);
        _delay = 0f;
        if (_liftSelector != null)
        {
            // The listener goes before the lift is removed, so a selection change raised by the
            // removal would not reach the fan.
            _liftSelector.SelectionChanged -= LiftSelectionChanged;
            _currentSelectedLift = _liftSelector.RemoveLift();
        }
    }

    public override void Hidden()
    {
        base.Hidden();
        // Asked a second time for a prompt that a delayed call opened after Hide had run.
        HideCurrentPopup();
        // Cleared at once so that the delayed fade in the next Show starts from an invisible
        // tally.
        if (StarTally?.CanvasGroup is { } tally) tally.Alpha = 0f;
    }

    void HideCurrentPopup()
    {
        // The reference can outlive the popup, as the sharing prompt's callbacks do not clear it;
        // hence the checks that it still exists and is open.
        if (_currentPopup != null && EngineObject.IsAlive(_currentPopup) && _currentPopup.IsOpen) _currentPopup.Hide(false);
    }

    // The show counter counts this run's showings, so the hint comes at most once per launch.
    bool IsFirstRunAfterTutorial => _gameManager?.Session?.PreviousStage?.Stage is { IsTutorial: true } && ShowCount < 2;

    void LiftProfileChanged(ILiftProfile newLift, ILiftProfile oldLift) => _currentSelectedLift = null;

    void LiftSelectionChanged()
    {
        // The carousel centring its first lift as it comes up is no choice of the player's: a fan opened meanwhile stays.
        if (!_carouselHasCentred)
        {
            _carouselHasCentred = true;
            return;
        }
        // Any later change means the carousel moved on to another lift, which shuts the fan. With
        // the fan already shut, the tweens just run to the values they have.
        ToggleGameModeButtonState(false);
    }

    void PauseCarousel() => _liftSelector?.Pause();

    void ResumeCarousel() => _liftSelector?.Resume();

    // ---- progress, locks and the record ----

    void ShowProgress()
    {
        if (_gameManager == null) return;
        var stats = _gameManager.UserStats;
        var stages = ContentLookup.Catalog.Stages;
        var towerStages = stages.GetTowerById(TowerOneId)?.Stages.Count ?? 0;
        // One is taken off both sides: 6 completed stages in a tower of 31 read "5/30".
        var tower = (stats.CompletedStages.Count - 1, towerStages - 1);
        // The other modes show the order of the highest completed stage, not a count, and 0 when
        // there is none. Since a mode is complete when this equals the number of stages, the
        // orders have to run from 1 up to that number.
        var challenge = (stats.GetHigestCompletedChallenge()?.Order ?? 0, stages.ChallengeStages.Count);
        var dog = (stats.GetHighestCompletedDogDeliveryStage()?.Order ?? 0, stages.DogStages.Count);
        var crane = (stats.GetHighestCompletedCraneStage()?.Order ?? 0, stages.CraneStages.Count);
        SetProgress(Tower, tower);
        SetProgress(Challenge, challenge);
        SetProgress(Dog, dog);
        SetProgress(Crane, crane);

        // Null when no tower stage has the configured id; the challenge mode then stays locked.
        var challengeStage = stages.AllTowerStages.FirstOrDefault(s => s.Id == _gameManager.Constants.StageReachedForChallengeMode);
        // Endless has no progress to show, so it can be locked or playable but not complete. The
        // tower has no lock and gets only its progress text.
        SetModeState(Endless, stats.HasCompletedTowerOne(), false, false);
        SetModeState(Challenge, challengeStage != null && stats.HasUnlockedStage(challengeStage), true, challenge.Item1 == challenge.Item2);
        SetModeState(Crane, stats.HasPuzzleModeUnlocked(), true, crane.Item1 == crane.Item2);
        SetModeState(Dog, stats.HasDogModeUnlocked(), true, dog.Item1 == dog.Item2);
    }

    static void SetProgress(GameModeButtonSetup mode, (int A, int B) progress)
    {
        var text = progress.A.ToString(CultureInfo.InvariantCulture) + "/" + progress.B.ToString(CultureInfo.InvariantCulture);
        // The label and its background copy must carry the same text, or the two would no longer
        // match.
        if (EngineObject.IsAlive(mode.ProgressLabel)) mode.ProgressLabel.Text = text;
        if (EngineObject.IsAlive(mode.ProgressLabelBG)) mode.ProgressLabelBG.Text = text;
    }

    void SetModeState(GameModeButtonSetup mode, bool unlocked, bool hasProgress, bool complete)
    {
        if (mode.Image != null) mode.Image.Sprite = unlocked ? mode.OffSprite : mode.LockedSprite;
        if (mode.Button != null)
        {
            // Only the look changes with the lock. The button stays tappable, because a tap on a
            // locked mode is what opens the popup that explains the lock.
            mode.Button.Transition = unlocked ? SelectableTransition.SpriteSwap : SelectableTransition.None;
            if (unlocked) mode.Button.SpriteState = new SpriteState(null, mode.OnSprite, null, null);
        }
        mode.BGLabel?.GameObject.SetActive(unlocked);
        mode.Label?.SetAlpha(unlocked ? 1f : 0.6f);
        // Skipped only for an unlocked mode without progress, whose progress labels are left as
        // they are.
        if (hasProgress || !unlocked)
        {
            mode.ProgressLabelBG?.GameObject.SetActive(unlocked);
            mode.ProgressLabel?.SetAlpha(unlocked ? 1f : 0.9f);
        }
        if (mode.StatusImage != null)
            mode.StatusImage.Sprite = !unlocked ? ModeLockedSprite : hasProgress && complete ? ModeCompleteSprite : ModePlaySprite;
    }

    void ShowRecord()
    {
        if (_gameManager == null) return;
        // Completing tower one turns the record into the crown: the number is emptied, the caption
        // changes and the king's picture appears. Otherwise the record floor is shown.
        var king = _gameManager.UserStats.HasCompletedTowerOne();
        if (EngineObject.IsAlive(FloorNumberLabel))
            FloorNumberLabel.Text = king ? "" : _gameManager.RecordFloor.ToString(CultureInfo.InvariantCulture);
        if (EngineObject.IsAlive(FloorInfoLabel))
            FloorInfoLabel.Text = ScriptLocalization.Translate(king ? ScriptTerms.MainPanel.TovraKing : ScriptTerms.MainPanel.HighestFloor) ?? "";
        TovraKingImage?.GameObject.SetActive(king);
    }

    // ---- the fan ----

    /// <summary>Opens the fan when <paramref name="on"/> is true, else closes it.</summary>
    public void ToggleGameModeButtonState(bool on)
    {
        // Running tweens are stopped first, or a quick second tap would leave an opening and a
        // closing tween pulling at the same scale. The new tween goes on from the size reached so
        // far.
        foreach (var mode in Modes)
            if (mode.Parent != null) Tweens.Kill(mode.Parent);
        if (GameModesBackground != null) Tweens.Kill(GameModesBackground);
        var curve = _screenManager?.ButtonAnimationCurve;
        if (on)
        {
            StartGameTween?.Pause();
            if (GameModesBackground != null)
            {
                var t = GameModesBackground.Transform;
                t.LocalPosition = t.LocalPosition.ReplaceZ(0f);
                // While the fan is open the background takes the taps, so they do not reach what
                // lies behind it.
                GameModesBackground.BlocksRaycasts = true;
                GameModesBackground.Interactable = true;
                GameModesBackground.FadeTo(1f, 0.3f);
            }
            // Switches the modes back on after an earlier handler turned them off. The play button
            // is left alone, as it now serves to shut the fan.
            SetModeButtonsInteractable(true, false);
            if (PlayButtonImage != null) PlayButtonImage.Sprite = PlayButtonBackSprite;
            // The tower grows at once and the other four a tenth of a second later; only two of
            // them carry a clip, so opening plays two sounds and not five.
            OpenParent(Tower.Parent, 0f, curve, "PlayOptionsSingles1");
            OpenParent(Endless.Parent, 0.1f, curve, "PlayOptionsSingles2");
            OpenParent(Challenge.Parent, 0.1f, curve, null);
            OpenParent(Crane.Parent, 0.1f, curve, null);
            OpenParent(Dog.Parent, 0.1f, curve, null);
            // Reported at most once by this panel, and only after the tutorial stage. The limit of
            // two showings reaches one further than the gift hint, which needs a count below 2.
            if (_gameManager?.Session?.PreviousStage?.Stage is { IsTutorial: true } && ShowCount <= 2 && !_playPressedOnce)
            {
                _playPressedOnce = true;
                this.GetAnalyticsManager()?.ReportFTUEEvent(7);
            }
        }
        else
        {
            StartGameTween?.Play();
            if (GameModesBackground != null)
            {
                var t = GameModesBackground.Transform;
                // Pushed back and closed to taps right away, without waiting for the 0.3 s fade,
                // so the menu behind can be used at once.
                t.LocalPosition = t.LocalPosition.ReplaceZ(500f);
                GameModesBackground.BlocksRaycasts = false;
                GameModesBackground.Interactable = false;
                GameModesBackground.FadeTo(0f, 0.3f);
            }
            if (PlayButtonImage != null) PlayButtonImage.Sprite = PlayButtonSprite;
            foreach (var mode in Modes)
                mode.Parent?.ScaleTo(Closed, 0.25f).WithEase(Ease.OutSine);
        }
        _gamemodesOpen = on;
    }

    void OpenParent(Transform? parent, float delay, AnimationCurve? curve, string? clip)
    {
        if (parent == null) return;
        var tween = parent.ScaleTo(Vector3.One, 0.75f).WithDelay(delay);
        // Without a curve from the screen manager the tween keeps its default ease.
        if (curve != null) tween.WithEase(curve);
        // Tied to the tween's start, so the sound waits out the delay and comes as the button
        // begins to grow.
        if (clip != null) tween.OnStart(() => _soundManager?.PlayClip(clip));
    }

    /// <summary>The five mode buttons, and with <paramref name="withPlay"/> the play button too.</summary>
    void SetModeButtonsInteractable(bool on, bool withPlay)
    {
        foreach (var mode in Modes)
            if (EngineObject.IsAlive(mode.Button)) mode.Button.Interactable = on;
        if (withPlay && EngineObject.IsAlive(StartGameButton)) StartGameButton.Interactable = on;
    }

    void SetSixButtonsInteractable(bool on) => SetModeButtonsInteractable(on, true);

    // ---- the modes ----

    void TowerMode()
    {
        ToggleGameModeButtonState(false);
        // Keeps a second tap from starting another navigation while this one is under way; the
        // next Show makes the play button usable again.
        SetSixButtonsInteractable(false);
        NavigateTo<TowerStageSelectionPanel>();
    }

    void ChallengeMode()
    {
        ToggleGameModeButtonState(false);
        SetSixButtonsInteractable(false);
        var game = _gameManager!;
        // The same stage and test as in ShowProgress, taken afresh at the tap, so the lock shown
        // and the lock applied follow one rule.
        var stage = ContentLookup.Catalog.Stages.AllTowerStages.FirstOrDefault(s => s.Id == game.Constants.StageReachedForChallengeMode);
        if (stage == null || !game.UserStats.HasUnlockedStage(stage))
        {
            // Falls back to the bare stage id when the name has no translation.
            var name = ScriptLocalization.Translate("Stages/" + game.Constants.StageReachedForChallengeMode) ?? game.Constants.StageReachedForChallengeMode;
            ShowLockedPopup(Format(ScriptTerms.MainPanel.ChallengeModeLockedText, name));
            return;
        }
        NavigateTo<ChallengeListPanel>()?.Init(false);
    }

    void CraneMode()
    {
        ToggleGameModeButtonState(false);
        var game = _gameManager!;
        // Three ways on: locked leads to the explaining popup, a tutorial already seen leads
        // straight to the list, and otherwise the tutorial opens the list through its callback.
        // The buttons are switched off only when the list opens.
        if (!game.UserStats.HasPuzzleModeUnlocked())
        {
            ShowLockedPopup(Format(ScriptTerms.MainPanel.CraneModeLockedText, game.Constants.NumbersOfStarsRequiredForCraneMode));
            return;
        }
        if (game.UserStats.HasSeenCranePuzzlesTutorialPopup)
        {
            OpenCraneList();
            return;
        }
        PauseCarousel();
        ShowPopup<CranePuzzlesTutorialPopup>()?.Init(OpenCraneList);
        // Seen as soon as it opens: a quit while it is up does not bring it back.
        game.ConfirmCranePuzzlesTutorialPopupSeen();
    }

    void OpenCraneList()
    {
        SetSixButtonsInteractable(false);
        NavigateTo<CraneListPanel>()?.Init(false);
    }

    void EndlessMode()
    {
        ToggleGameModeButtonState(false);
        SetSixButtonsInteractable(false);
        var game = _gameManager!;
        if (!game.UserStats.HasCompletedTowerOne())
        {
            ShowLockedPopup(ScriptLocalization.Translate(ScriptTerms.MainPanel.EndlessModeLockedText));
            return;
        }
        _soundManager?.PlayClip("MainMenuPlay");
        // An ad needs ads enabled, an ads manager and enough time since the last one; if any is
        // missing, play starts directly.
        if (game.UserStats.AdsDisabled || _adsManager is not { MinTimeHasPassedSincePreviousAd: true }) StartEndless();
        else _adsManager.ShowAd(null, AdSource.StageStarted, (_, _) => StartEndless(), false);
    }

    void StartEndless()
    {
        _screenManager?.ShowScreen<HUDPanel>();
        _gameManager!.StartNextObjective(ContentLookup.Catalog.Stages.EndlessStage, null, PlayingMode.Normal);
    }

    void DogMode()
    {
        ToggleGameModeButtonState(false);
        var game = _gameManager!;
        if (!game.UserStats.HasDogModeUnlocked())
        {
            ShowLockedPopup(Format(ScriptTerms.MainPanel.DogModeLockedText, game.Constants.NumberOfStarsRequiredForDogDeliveryMode));
            return;
        }
        if (game.UserStats.HasSeenDogModeTutorialPopup)
        {
            SetSixButtonsInteractable(false);
            NavigateTo<DogDeliveryListPanel>()?.Init(false);
            return;
        }
        PauseCarousel();
        ShowPopup<DogDeliveryTutorialPopup>()?.Init(() =>
        {
            // Unlike the crane tutorial, this one counts as seen only when its callback runs, so
            // leaving the app while it is up brings it back at the next tap.
            game.ConfirmDogModeTutorialPopupSeen();
            var unlocked = ContentLookup.Catalog.Passengers.Constants.PassengerTypesUnlockedWhenEnabelingDogMode;
            // With an empty list nothing is unlocked here, and the unlock panel still opens.
            if (unlocked.Count > 0) game.UnlockPassenger(unlocked[0]);
            SetSixButtonsInteractable(false);
            NavigateTo<PassengerUnlockPanel>()?.Init(unlocked, null);
        });
    }

    /// <summary>
    /// Shared by the four modes that can be locked. Challenge and endless have switched the six
    /// buttons off before they come here, so the callback must switch them on again; for crane and
    /// dog that changes nothing. Escape counts as the submit button and so takes the same way out.
    /// </summary>
    void ShowLockedPopup(string? text)
    {
        PauseCarousel();
        ShowPopup<LockedGameModePopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.MainPanel.EndlessModeLockedHead), text,
            ScriptLocalization.Translate(ScriptTerms.Popups.TutorialButton), null, () =>
            {
                ResumeCarousel();
                SetSixButtonsInteractable(true);
            }, null, PopupBase.EscapeButtonAction.SubmitButton);
    }

    static string Format(string term, object value) =>
        string.Format(CultureInfo.InvariantCulture, ScriptLocalization.Translate(term) ?? "{0}", value);

    void OpenDailyQuests()
    {
        var popup = ShowPopup<DailyQuestPopup>();
        PauseCarousel();
        CoinTallyButton?.GameObject.SetActive(false);
        popup?.Load(() =>
        {
            ResumeCarousel();
            CoinTallyButton?.GameObject.SetActive(true);
        });
    }

    // The lift row waits while the passengers' carousel takes the drags, and the lift's name and text make room for the passengers.
    void OpenWardrobe()
    {
        var popup = ShowPopup<WardrobePopup>();
        // Left before anything is paused or faded, since only the popup's callback would undo it.
        if (popup == null) return;
        PauseCarousel();
        var info = SelectorConfig?.LiftInfoLabelsCanvasGroup;
        info?.FadeTo(0f, 0.2f);
        popup.Load(() =>
        {
            info?.FadeTo(1f, 0.3f);
            ResumeCarousel();
        });
    }

    // ---- prompts ----

    bool PromptBlocked => _screenManager is { IsShowingLoadingPanel: true } || _screenManager is { IsShowingAnyPopup: true } ||
                          PopupBase.Topmost(Host) != null;

    public void TryShowPermissionPopup()
    {
        // Needs leave from the notification manager, no loading panel or popup in the way, and a
        // waiting request.
        if (_notificationsManager is not { CanShowPrePermissionPopup: true } || PromptBlocked) return;
        var request = _notificationsManager.GetPrePermissionRequest();
        if (request == null) return;
        PauseCarousel();
        // The trigger value picks the texts: 3 leads to "Popups/PrePermissionHead3" and its Text,
        // Submit and Cancel fellows, so each value in use needs all four terms.
        var n = request.TriggerValue.ToString(CultureInfo.InvariantCulture);
        var popup = ShowPopup<GenericPopup>();
        _currentPopup = popup;
        popup?.Init(ScriptLocalization.Translate("Popups/PrePermissionHead" + n), ScriptLocalization.Translate("Popups/PrePermissionText" + n),
            ScriptLocalization.Translate("Popups/PrePermissionSubmit" + n), ScriptLocalization.Translate("Popups/PrePermissionCancel" + n), () =>
            {
                // Both answers use up the request, with the flag telling which it was. Only
                // consent goes on to the push service, half a second later.
                _notificationsManager.ConsumeQueuedNotification(request, true);
                Delay(0.5f, () => _pushManager?.ConfirmPrePermission(true));
                ResumeCarousel();
                _currentPopup = null;
            }, () =>
            {
                _notificationsManager.ConsumeQueuedNotification(request, false);
                ResumeCarousel();
                _currentPopup = null;
            });
    }

    public void TryShowSharingPopup(bool force = false)
    {
        // With force, the services' leave and the check for other popups are both passed over.
        if (!force && (_appServices is not { CanAskForSharing: true } || PromptBlocked)) return;
        PauseCarousel();
        // Read once, so the amount promised in the text is the amount credited later.
        var coins = _gameManager?.Constants.CoinsGivenOnShare ?? 0;
        var popup = ShowPopup<GenericPopup>();
        _currentPopup = popup;
        popup?.Init(ScriptLocalization.Translate(ScriptTerms.Misc.ShareHead), Format(ScriptTerms.Misc.ShareText, coins),
            ScriptLocalization.Translate(ScriptTerms.Misc.ShareOK), ScriptLocalization.Translate(ScriptTerms.Misc.ShareCancel),
            () => _appServices?.ShowShareAppSheet(_ =>
            {
                ResumeCarousel();
                Delay(1f, () =>
                {
                    _coinManager?.AddBalance(coins, BalanceChangeReason.CoinGift);
                    // The counting clip is cut after 0.82 s to make room for the closing one. It
                    // may have ended by itself or be gone by then, hence the checks before Stop.
                    var source = _soundManager?.PlayClip("CoinCountUp");
                    Delay(0.82f, () =>
                    {
                        if (EngineObject.IsAlive(source) && source.IsPlaying) source.Stop();
                        _soundManager?.PlayClip("CoinCountUpEnd");
                    });
                });
            }, false),
            () =>
            {
                // Declining is reported to the app services and credits no coins.
                _appServices?.SharingDismissed();
                ResumeCarousel();
            });
    }

    // ---- back key ----

    protected override void Update()
    {
        base.Update();
        if (!Host.Input.BackPressed) return;
        // An open popup keeps the back key for itself, and a screen that takes no input ignores
        // it. A missing screen manager fails the first test as well, so the app stays in front.
        if (_screenManager?.CanvasGroup is not { Interactable: true } || _screenManager.IsShowingAnyPopup || PopupBase.Topmost(Host) != null) return;
        Host.Application.MoveToBackground();
    }
}
