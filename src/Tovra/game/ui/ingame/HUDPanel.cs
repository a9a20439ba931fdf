/*
 * Connects the in-play screen to the game controller and the tutorial driver, and turns taps into
 * controller commands. Initialize looks up the managers, subscribes to their events and switches
 * the controls off; Start attaches the button handlers on the first frame; OnDestroy gives the
 * subscriptions back. Show picks between a full reset, a resume, another revive attempt and hiding
 * again, going by the screen shown before and the state of the stage session. Hide settles a
 * pending life gain before it stops the tasks. Update polls the held pointer and the back key, and
 * FlipControls mirrors the corner controls for the player's hand. Widgets can be missing or
 * destroyed, so they are checked before use.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// The screen in front of every stage while it is played. It learns everything from the game controller's and the
/// tutorial driver's events, and answers only with the controller's commands. Created once and cached by the
/// screen manager; its template ("UI/screens/HUDPanel") sets every widget below.
/// </summary>
public partial class HUDPanel : ScreenBaseOverride
{
    /// <summary>The danger border's modes.</summary>
    public enum FlasherMode
    {
        None = 0,
        LastLife = 1,
        OutOfTime = 2,
        Mix = 3,
        LastLifePersistent = 4,
        OutOfTimePersistent = 5,
        LowScoreInEndless = 6,
    }

    // ---- top bar ----
    public RectTransform? ToplistRectTransform { get; set; }
    public Label? TimeSecLabel { get; set; }
    public Label? MovesTopBarLabel { get; set; }
    public Image? MovesTick { get; set; }
    public RectTransform? TopBarPassengerParent { get; set; }
    public Template? PassengerTemplate { get; set; }
    public RectTransform? TopBarLivesParent { get; set; }
    public Template? LivesTemplate { get; set; }
    public GameObject? LifeAndPassengerPanel { get; set; }
    public CoinTally? CoinTally { get; set; }

    // ---- power-up bar and corner buttons ----
    public RectTransform? PowerupsRectTransform { get; set; }
    public Button? PauseButton { get; set; }
    public Button? RestartChallengeButton { get; set; }

    // ---- steering controls (hold mode) ----
    public RectTransform? SteeringButtonsRect { get; set; }
    /// <summary>
    /// The trigger's object is also searched for a Button and a CanvasGroup in Initialize, so all
    /// three belong on the same object in the template.
    /// </summary>
    public EventTrigger? UpButton { get; set; }
    public EventTrigger? DownButton { get; set; }
    public Image? UpButtonImage { get; set; }
    public Image? DownButtonImage { get; set; }
    public Sprite? UpButtonOn { get; set; }
    public Sprite? UpButtonOff { get; set; }
    public Sprite? DownButtonOn { get; set; }
    public Sprite? DownButtonOff { get; set; }

    // ---- crane controls (single-tap mode) and the shaft switch ----
    public Button? CraneModeThrustUpButton { get; set; }
    public Button? CraneModeThrustDownButton { get; set; }
    /// <summary>
    /// Its own alpha is reset here, but FlipControls moves its parent, which holds the crane
    /// buttons' area.
    /// </summary>
    public CanvasGroup? CraneModeButtonsBackground { get; set; }
    public Button? SwitchButton { get; set; }
    public CanvasGroup? SwitchButtonCanvasGroup { get; set; }
    public RectTransform? SwitchButtonRect { get; set; }
    public Image? DogDeliveryTutorialFinger { get; set; }

    // ---- tutorial hints ----
    public Label? HoldLabel { get; set; }
    public Image? HoldBacking { get; set; }
    public GameObject? ThrustUpParticleSystem { get; set; }
    public Image? TutorialFinger { get; set; }

    // ---- objective badge and stage feedback ----
    public CanvasGroup? ObjectiveCompletedCanvasGroup { get; set; }
    public RectTransform? ObjectiveCompleteCenteredElements { get; set; }
    public Transform? StarHolder { get; set; }
    public StarTally? StarTally { get; set; }
    public GameObject? StageFeedbackLabelsRoot { get; set; }
    public Label? StageFeedbackLabel { get; set; }
    public Label? StageFeedbackBGLabel { get; set; }
    public Label? StageFeedbackShadowLabel { get; set; }

    // ---- result board ----
    public RectTransform? StageCompletedFeedback { get; set; }
    public Label? StageCompletedFeedbackHeadLabel { get; set; }
    public Label? StageCompletedFeedbackTotalScoreLabel { get; set; }
    public CanvasGroup? GiftBackground { get; set; }
    /// <summary>On the dimmed screen of a collected stage gift: tap it to open it.</summary>
    public Label? GiftTapPrompt { get; set; }
    /// <summary>Fades the prompt and its backing together.</summary>
    public CanvasGroup? GiftTapPromptGroup { get; set; }
    /// <summary>The arrow over the tutorial's gift while it waits to be caught.</summary>
    public Image? GiftPointer { get; set; }
    public SummaryOverlay? SummaryOverlay { get; set; }

    // ---- game-over banner and revive box ----
    public Transform? GameOverTransform { get; set; }
    public Image? GameOverImage { get; set; }
    public Sprite? OutOfLivesSprite { get; set; }
    public Sprite? OutOfTimeSprite { get; set; }
    public Sprite? OutOfMovesSprite { get; set; }
    public Sprite? HealthDepletedSprite { get; set; }
    public Label? GameOverClockLabel { get; set; }
    public Label? GameOverMovesLabel { get; set; }
    public CanvasGroup? ReplayContainer { get; set; }
    public Button? ReplayButton { get; set; }
    public Label? ReplayCount { get; set; }
    public Label? ReplayCostText { get; set; }

    // ---- danger border and obstacle warnings ----
    public Image? FlashingBorder { get; set; }
    public Color OutOfTimeColor { get; set; } = HUDLook.OutOfTime;
    public Color OutOfLivesColor { get; set; } = HUDLook.OutOfLives;
    public RectTransform? ObstacleWarningParent { get; set; }

    // ---- resume counter and endless displays ----
    public Label? CounterLabel { get; set; }
    public Image? CounterBackground { get; set; }
    public Label? EndlessScoreLabel { get; set; }
    public Label? EndlessScoreCurrentPassengersLabel { get; set; }
    public Color PositiveLabelColor { get; set; } = HUDLook.Positive;
    public Color NegativeLabelColor { get; set; } = HUDLook.Negative;
    public Label? EndlessTimeLabel { get; set; }
    public Label? EndlessTimeEndLabel { get; set; }
    public Transform? EndlessClock { get; set; }

    // ---- developer ----
    public Button? DebugGiftButton { get; set; }

    // ---- found at creation ----
    RectTransform? _pauseButtonRect;
    /// <summary>
    /// Taken from the button's parent, not from the button. Update also reads its alpha to decide
    /// whether the back key may pause.
    /// </summary>
    CanvasGroup? _pauseCanvasGroup;
    RectTransform? _challengeRestartButtonRect;
    CanvasGroup? _restartChallengeCanvasGroup;
    RectTransform? _craneButtonsRect;
    LayoutGroup? _steeringLayoutGroup;
    CanvasGroup? _upButtonCanvasGroup;
    CanvasGroup? _downButtonCanvasGroup;
    /// <summary>
    /// Sits on the same object as the UpButton trigger. Initialize uses it for the Interactable
    /// flag, while presses and releases arrive through the trigger.
    /// </summary>
    Button? _thrustUpButton;
    Button? _thrustDownButton;
    CanvasGroup? _craneThrustUpCanvasGroup;
    CanvasGroup? _craneThrustDownCanvasGroup;

    IGameManager? _gameManager;
    ITutorialManager? _tutorialManager;
    /// <summary>
    /// Null until Initialize has run; SetDebugTransparency does nothing while it is null, and Show
    /// looks the manager up again.
    /// </summary>
    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;
    IAdsManager? _adsManager;
    IAnalyticsManager? _analyticsManager;
    /// <summary>
    /// Keeps a second Start from adding the listeners again, which would run each command twice per
    /// tap.
    /// </summary>
    bool _wired;

    /// <summary>The HUD's own logger.</summary>
    public Varn.LogHelper Logger { get; set; } = Varn.LogHelper.CreateDefaults("HUDPanel");

    /// <summary>Set by the bot player to always answer true; nothing in the HUD consults it.</summary>
    public Func<bool>? SkipCallback { get; set; }

    /// <summary>The up control of the hold mode started an up move; the tutorial driver listens.</summary>
    public event Action? ThrustUpButtonPressed;

    // ---- what tests and the headless driver read ----

    public FlasherMode CurrentFlasherMode => _currentFlasherMode;
    public CanvasGroup? UpButtonCanvasGroup => _upButtonCanvasGroup;
    public CanvasGroup? DownButtonCanvasGroup => _downButtonCanvasGroup;
    public CanvasGroup? PauseCanvasGroup => _pauseCanvasGroup;
    public CanvasGroup? CraneThrustUpCanvasGroup => _craneThrustUpCanvasGroup;
    public CanvasGroup? CraneThrustDownCanvasGroup => _craneThrustDownCanvasGroup;
    public IReadOnlyList<UIPassenger> UIPassengers => _uiPassengers;

    /// <summary>
    /// For commands that make no sense without a controller: it throws at the moment of use. Code
    /// that must work without one reads _gameManager and checks for null.
    /// </summary>
    IGameManager Game => _gameManager ?? throw new InvalidOperationException("The HUD needs the game controller in the scene.");

    /// <summary>The objective being played, through the play session (as the HUD's checks read it).</summary>
    IObjectiveSession? CurrentObjectiveSession => _gameManager?.Session?.CurrentStage?.CurrentObjective;

    // ---- creation ----

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _soundManager = Extensions.GetSoundManager();
        _tutorialManager = Extensions.GetTutorialManager();
        // Subscribed here and not in Subscribe, but Unsubscribe removes it together with the
        // others.
        if (_gameManager != null) _gameManager.SettingsChanged += SettingsChanged;
        _screenManager = Extensions.GetScreenManager();
        _adsManager = Extensions.GetAdsManager();
        _analyticsManager = Extensions.GetAnalyticsManager();
        // Has to follow the lookups of the game and tutorial managers, because Subscribe silently
        // skips a manager that is still null.
        Subscribe();

        // The parents are looked up once and kept. A missing button gives null, which later uses
        // accept because they check IsAlive first.
        _pauseButtonRect = ParentRect(PauseButton);
        _pauseCanvasGroup = ParentGroup(PauseButton);
        _challengeRestartButtonRect = ParentRect(RestartChallengeButton);
        _restartChallengeCanvasGroup = ParentGroup(RestartChallengeButton);
        _craneButtonsRect = ParentRect(CraneModeButtonsBackground);
        _steeringLayoutGroup = EngineObject.IsAlive(SteeringButtonsRect) ? SteeringButtonsRect.GetComponent<LayoutGroup>() : null;
        _upButtonCanvasGroup = UpButton?.GetComponent<CanvasGroup>();
        _downButtonCanvasGroup = DownButton?.GetComponent<CanvasGroup>();
        _thrustUpButton = UpButton?.GetComponent<Button>();
        _thrustDownButton = DownButton?.GetComponent<Button>();
        _craneThrustUpCanvasGroup = CraneModeThrustUpButton?.GetComponent<CanvasGroup>();
        _craneThrustDownCanvasGroup = CraneModeThrustDownButton?.GetComponent<CanvasGroup>();

        PlaceBars();
        // Hidden groups must also let touches through, so alpha and both input flags go down
        // together. Entries may be null; SetGroup skips them.
        foreach (var group in new[] { _downButtonCanvasGroup, _upButtonCanvasGroup, SwitchButtonCanvasGroup, _craneThrustUpCanvasGroup,
                     _craneThrustDownCanvasGroup, _pauseCanvasGroup, _restartChallengeCanvasGroup })
            SetGroup(group, 0f, false);
        if (EngineObject.IsAlive(CraneModeButtonsBackground)) CraneModeButtonsBackground.Alpha = 0f;
        // This flag is separate from the groups above: turning a group back on leaves it false, so
        // code that brings the controls back has to set both.
        foreach (var button in new[] { _thrustUpButton, _thrustDownButton, CraneModeThrustUpButton, CraneModeThrustDownButton })
            if (EngineObject.IsAlive(button)) button.Interactable = false;
        TrailManager.RegisterTimeTransform(TimeSecLabel?.Transform.Parent);
    }

    /// <summary>
    /// Call it once only, since a second call would make each handler run twice per event. An event
    /// added here needs its counterpart in Unsubscribe, or the controller would keep calling a
    /// destroyed HUD.
    /// </summary>
    void Subscribe()
    {
        if (_gameManager is { } game)
        {
            game.ObjectiveLoaded += ObjectiveLoaded;
            game.ObjectiveCompleted += ObjectiveCompleted;
            game.GameOver += GameOver;
            game.StageCompleted += StageCompleted;
            game.PassengersSaved += PassengersSaved;
            game.PassengerDied += PassengerDied;
            // The pause button only asks the controller to pause; the HUD's reaction hangs on this
            // event, so a pause from any other source is handled the same way.
            game.Paused += ShowPauseScreen;
            game.SessionUpdate += SessionUpdate;
            game.PickupConfirmed += PickupConfirmed;
            game.NewPickupSpawned += NewPickupSpawned;
            game.SessionRevived += SessionRevived;
            game.SessionRestarted += SessionRestarted;
            game.ObstacleIncoming += ObstacleIncoming;
        }
        if (_tutorialManager is { } tutorial)
        {
            tutorial.TutorialStarted += HideThrustControls;
            tutorial.ReadyForInput += ShowTutorialButtons;
            tutorial.ShowButtonFx += ShowButtonFx;
            tutorial.PassengerReadyForDropoff += KillThrustTween;
        }
    }

    // The HUD lives as long as the scene; a test host may destroy it before the controller.
    void Unsubscribe()
    {
        if (_gameManager is { } game)
        {
            // The counterpart of the subscription made directly in Initialize. Removing a handler
            // that was not added does nothing, so this also works when Subscribe did not run.
            game.SettingsChanged -= SettingsChanged;
            game.ObjectiveLoaded -= ObjectiveLoaded;
            game.ObjectiveCompleted -= ObjectiveCompleted;
            game.GameOver -= GameOver;
            game.StageCompleted -= StageCompleted;
            game.PassengersSaved -= PassengersSaved;
            game.PassengerDied -= PassengerDied;
            game.Paused -= ShowPauseScreen;
            game.SessionUpdate -= SessionUpdate;
            game.PickupConfirmed -= PickupConfirmed;
            game.NewPickupSpawned -= NewPickupSpawned;
            game.SessionRevived -= SessionRevived;
            game.SessionRestarted -= SessionRestarted;
            game.ObstacleIncoming -= ObstacleIncoming;
        }
        if (_tutorialManager is { } tutorial)
        {
            tutorial.TutorialStarted -= HideThrustControls;
            tutorial.ReadyForInput -= ShowTutorialButtons;
            tutorial.ShowButtonFx -= ShowButtonFx;
            tutorial.PassengerReadyForDropoff -= KillThrustTween;
        }
    }

    /// <summary>
    /// The cast yields null both for a child without a parent and for a parent that is a plain
    /// Transform.
    /// </summary>
    static RectTransform? ParentRect(Component? child) => EngineObject.IsAlive(child) ? child.Transform.Parent as RectTransform : null;

    /// <summary>
    /// Null when there is no parent or the parent carries no group; SetGroup accepts either.
    /// </summary>
    static CanvasGroup? ParentGroup(Component? child) => EngineObject.IsAlive(child) ? child.Transform.Parent?.GetComponent<CanvasGroup>() : null;

    /// <summary>
    /// Changes visibility and input in one step, so that a group at alpha 0 does not go on catching
    /// taps meant for what lies behind it. A null or destroyed group is ignored.
    /// </summary>
    static void SetGroup(CanvasGroup? group, float alpha, bool on)
    {
        if (!EngineObject.IsAlive(group)) return;
        group.Alpha = alpha;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    /// <summary>
    /// Runs at creation and again on each reset, so bars that were moved during a run return to
    /// their places and the top bar takes the current safe area offset.
    /// </summary>
    void PlaceBars()
    {
        if (EngineObject.IsAlive(ToplistRectTransform)) ToplistRectTransform.AnchoredPosition = new Vector2(0f, SafeAreaTopOffset);
        if (EngineObject.IsAlive(PowerupsRectTransform)) PowerupsRectTransform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The controls are wired once, on the first frame.</summary>
    protected override void Start()
    {
        base.Start();
        if (_wired) return;
        _wired = true;
        // Game is read when the button is tapped, not when it is wired, so a missing controller
        // does not stop Start from wiring the rest.
        PauseButton?.SafeAddListenerWithTap(() => Game.Pause(true));
        RestartChallengeButton?.SafeAddListenerWithBackTap(RestartChallenge);
        ContinueObjectiveButton?.SafeAddListenerWithTap(ContinueButtonPressed);
        SkipObjectiveButton?.SafeAddListenerWithTap(SkipButtonPressed);
        StartChallengeButton?.SafeAddListenerWithTap(StartChallengeButtonPressed);
        ReplayButton?.SafeAddListenerWithTap(ReplayButtonPressed);
        // The tap closes nothing by itself; it only raises the flag for the code that runs the
        // objective window.
        HideObjectiveWindowButton?.SafeAddListener(() => _hideObjectiveWindowUserInput = true);
        if (EngineObject.IsAlive(UpButton))
        {
            UpButton.AddListener(EventTriggerType.PointerDown, UpButtonPressed);
            UpButton.AddListener(EventTriggerType.PointerUp, ButtonReleased);
            // Sliding off the button counts as letting go. One touch may therefore reach
            // ButtonReleased twice, on leaving and on lifting, so that handler has to tolerate a
            // repeat.
            UpButton.AddListener(EventTriggerType.PointerExit, ButtonReleased);
            UpButton.AddListener(EventTriggerType.PointerEnter, UpButtonEnter);
        }
        if (EngineObject.IsAlive(DownButton))
        {
            DownButton.AddListener(EventTriggerType.PointerDown, DownButtonPressed);
            DownButton.AddListener(EventTriggerType.PointerUp, ButtonReleased);
            DownButton.AddListener(EventTriggerType.PointerExit, ButtonReleased);
            DownButton.AddListener(EventTriggerType.PointerEnter, DownButtonEnter);
        }
        // Crane moves are plain clicks, one per tap, with true for up and false for down; unlike
        // the hold controls they need no release handler.
        CraneModeThrustUpButton?.SafeAddListener(() => HandleSingleMoveButton(true));
        CraneModeThrustDownButton?.SafeAddListener(() => HandleSingleMoveButton(false));
        SwitchButton?.SafeAddListener(HandleSwitchShaft);
        // The developer gift button shows only in builds that are not release builds, and every build here is one.
        if (EngineObject.IsAlive(DebugGiftButton))
        {
            // Without a controller the build counts as a release build, so the button is hidden
            // and no listener is added that would make Game throw.
            var release = _gameManager?.Constants.IsReleaseBuild ?? true;
            DebugGiftButton.GameObject.SetActive(!release);
            if (!release) DebugGiftButton.SafeAddListener(() => Game.SpawnGiftBox());
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        // The parent is read again here and must be the transform registered in Initialize. If the
        // label is moved under another parent in between, the old one stays registered.
        TrailManager.DeregisterTimeTransform(TimeSecLabel?.Transform.Parent);
        base.OnDestroy();
    }

    // ---- showing and hiding ----

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        // If both lookups give null, the store check below fails and the next one treats the call
        // as the start of a new run.
        var screens = _screenManager ?? Extensions.GetScreenManager();
        // Coming back from the coin store leaves the widgets as they were, because the player is
        // still in the middle of the revive offer; a reset would wipe it.
        if (screens != null && screens.WasShowingScreen<CoinStorePanel>())
        {
            base.Show(previousPanelResult, theme, isBackNav);
            if (EngineObject.IsAlive(HideObjectiveWindowButton)) HideObjectiveWindowButton.Interactable = true;
            AttemptSecondaryRevive();
            return;
        }
        // Only the pause and floor record screens return to a run in progress. After any other
        // screen the HUD starts afresh, and isBackNav plays no part in that.
        if (screens == null || !(screens.WasShowingScreen<PausePanel>() || screens.WasShowingScreen<NewFloorRecordPanel>()))
        {
            ResetAndShowHUD(previousPanelResult, theme, false, false);
            return;
        }
        // The panel is shown before the session is examined; the restart branch below depends on
        // this, because its reset does not call base.Show.
        base.Show(previousPanelResult, theme, isBackNav);
        if (_gameManager?.StageSession is { } stageSession)
        {
            var stage = stageSession.Stage;
            var ended = stageSession.State is SessionState.Completed or SessionState.GameOver;
            // For these three stage kinds an ended session means a new attempt, so the widgets are
            // reset in place. The last argument is true because the panel is already showing.
            if ((stage.IsChallengeStage || stage.IsCraneStage || stage.IsDogDeliveryStage) && ended)
            {
                ResetAndShowHUD(previousPanelResult, theme, false, true);
                return;
            }
            // There is nothing to resume after a game over, so the panel just shown is hidden
            // again. An ordinary stage in the Completed state passes both checks and reaches the
            // resume below.
            if (stageSession.State == SessionState.GameOver)
            {
                Hide(false);
                return;
            }
        }
        ResumeFromPauseInstant();
    }

    /// <summary>Stops every task the HUD started (its tweens go on), then hides as every screen does.</summary>
    public override void Hide(bool wasBack)
    {
        // A life gain still waiting for its trail is shown now, so the hearts keep matching the lives; then the
        // handles are forgotten with their tasks, so the next death and pickup are shown.
        if (_lifePickupCoroutine != null)
        {
            // Stopped and cleared before LivesChanged runs, so the waiting task cannot show the
            // same gain a second time.
            StopTask(_lifePickupCoroutine);
            _lifePickupCoroutine = null;
            LivesChanged(_pendingLives.OldLives, _pendingLives.Gained);
        }
        // Comes after LivesChanged, so a task started by that call is stopped as well.
        StopAllTasks();
        _timePickupCoroutine = null;
        // Frees a time display that was still held when the tasks were stopped, so the hold does
        // not carry over into the next showing.
        if (_timeDisplayHeld) ReleaseTimeDisplay();
        base.Hide(wasBack);
    }

    /// <summary>Puts every widget group back into its start-of-run state and reveals the panel.</summary>
    public void ResetAndShowHUD(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav, bool fromChallengeRestart)
    {
        // A caller that passes true must already have shown the panel: base.Show is skipped and
        // the mask is set straight to its wide scale. isBackNav is ignored, and base.Show gets
        // false.
        if (fromChallengeRestart)
        {
            if (EngineObject.IsAlive(Mask)) Mask.LocalScale = new Vector3(3f, 3f, 1f);
        }
        else base.Show(previousPanelResult, theme, false);
        if (EngineObject.IsAlive(GiftBackground)) GiftBackground.Alpha = 0f;
        SetGiftPrompt(false);
        if (EngineObject.IsAlive(CraneModeButtonsBackground)) CraneModeButtonsBackground.Alpha = 0f;
        // Whatever parent the tally has at this point, a new run starts with it under the safe
        // area.
        if (EngineObject.IsAlive(StarTally) && EngineObject.IsAlive(SafeAreaParent)) StarTally.Transform.SetParent(SafeAreaParent, true);
        if (EngineObject.IsAlive(CoinTally) && EngineObject.IsAlive(CoinTally.CanvasGroup)) CoinTally.CanvasGroup.Alpha = 1f;
        // Reapplied on each reset; without a controller the right-handed layout is used.
        FlipControls(_gameManager?.IsLeftHanded ?? false);
        PlaceBars();
        if (EngineObject.IsAlive(StarHolder)) StarHolder.GameObject.SetActive(false);
        // The row around the label is scaled to zero, so whatever else sits in it disappears with
        // the score.
        if (EngineObject.IsAlive(EndlessScoreLabel) && EndlessScoreLabel.Transform.Parent is { } scoreRow) scoreRow.LocalScale = Vector3.Zero;
        if (EngineObject.IsAlive(EndlessClock)) EndlessClock.LocalScale = Vector3.Zero;
        ResetFlashingBorder();
        if (EngineObject.IsAlive(EndlessScoreLabel)) EndlessScoreLabel.Text = "0";
        if (EngineObject.IsAlive(StarTally) && EngineObject.IsAlive(StarTally.Canvas)) StarTally.Canvas.Alpha = 0f;
        if (EngineObject.IsAlive(CounterBackground))
        {
            CounterBackground.SetAlpha(0f);
            CounterBackground.Transform.LocalScale = Vector3.One;
        }
        if (EngineObject.IsAlive(UpButton))
        {
            // The tween goes before the scale is set; one still running would overwrite the value
            // on its next step.
            Tweens.Kill(UpButton.Transform);
            UpButton.Transform.LocalScale = Vector3.One;
        }
        // Stopped ahead of the alpha reset further down, so that a running fade cannot bring the
        // finger back.
        StopTweens(TutorialFinger);
        if (EngineObject.IsAlive(StageCompletedFeedback)) StageCompletedFeedback.AnchoredPosition = new Vector2(15f, SafeAreaTopOffset);
        if (EngineObject.IsAlive(HoldLabel)) HoldLabel.SetAlpha(0f);
        if (EngineObject.IsAlive(HoldBacking)) HoldBacking.SetAlpha(0f);
        if (EngineObject.IsAlive(TutorialFinger)) TutorialFinger.SetAlpha(0f);
        if (EngineObject.IsAlive(SummaryOverlay)) SummaryOverlay.GameObject.SetActive(false);
        if (EngineObject.IsAlive(ReplayContainer))
        {
            ReplayContainer.GameObject.SetActive(false);
            Tweens.Kill(ReplayContainer);
            // Needed although the object was just deactivated: when it is activated again, it
            // starts transparent and takes no taps until it is faded in.
            SetGroup(ReplayContainer, 0f, false);
        }
        if (EngineObject.IsAlive(StageFeedbackLabelsRoot)) StageFeedbackLabelsRoot.SetActive(false);
        if (EngineObject.IsAlive(DogDeliveryTutorialFinger))
        {
            DogDeliveryTutorialFinger.SetAlpha(0f);
            StopTweens(DogDeliveryTutorialFinger);
        }
        ResetObstacleWarning();
        // On a challenge restart the overlay and the objective badge below keep their present
        // state, since they may still be in use during the restart.
        if (!fromChallengeRestart && EngineObject.IsAlive(ChallengeOverlay)) ChallengeOverlay.ResetChallengeOverlay();
        if (!fromChallengeRestart && EngineObject.IsAlive(ObjectiveCompletedCanvasGroup)) ObjectiveCompletedCanvasGroup.GameObject.SetActive(false);
        // The holder is inactive by now, but its children keep their scale, so stars from the last
        // run would reappear as soon as it is activated.
        if (EngineObject.IsAlive(StarHolder))
            for (var i = 0; i < StarHolder.ChildCount; i++) StarHolder.GetChild(i).LocalScale = Vector3.Zero;
    }

    /// <summary>Stops the tweens of a widget, its transform's included.</summary>
    static void StopTweens(Component? widget)
    {
        if (!EngineObject.IsAlive(widget)) return;
        Tweens.Kill(widget);
        // Tweens are stored per target, so an Image needs two kills, one for itself and one for
        // its transform. A RectTransform is its own transform, and the first kill was enough.
        if (!ReferenceEquals(widget, widget.Transform)) Tweens.Kill(widget.Transform);
    }

    // ---- layout by hand ----

    void SettingsChanged(IUserSettings settings) => FlipControls(settings.UseLeftHandedMode);

    /// <summary>The steering controls go to the lower corner of the player's hand, pause and restart to the other.</summary>
    public void FlipControls(bool leftHanded)
    {
        if (EngineObject.IsAlive(_pauseButtonRect))
        {
            // Anchor and offset change together: the right-handed button sits 115 in from the left
            // edge, the left-handed one 115 in from the right edge, where the offset must be
            // negative to stay on screen.
            _pauseButtonRect.AnchorMin = _pauseButtonRect.AnchorMax = leftHanded ? new Vector2(1f, 0f) : Vector2.Zero;
            _pauseButtonRect.AnchoredPosition = leftHanded ? new Vector2(-115f, 94f) : new Vector2(115f, 94f);
        }
        if (EngineObject.IsAlive(_challengeRestartButtonRect))
        {
            _challengeRestartButtonRect.AnchorMin = _challengeRestartButtonRect.AnchorMax = leftHanded ? new Vector2(1f, 0f) : Vector2.Zero;
            // Follows the pause button to the same corner at the same height, 185 further in (300
            // against 115), so the two keep their spacing.
            _challengeRestartButtonRect.AnchoredPosition = leftHanded ? new Vector2(-300f, 94f) : new Vector2(300f, 94f);
        }
        if (EngineObject.IsAlive(_craneButtonsRect))
        {
            // The two areas mirror each other about the middle: 0.63 to 1 becomes 0 to 0.37, so
            // the width stays 0.37. Change both sides together.
            _craneButtonsRect.AnchorMin = leftHanded ? new Vector2(0f, 0.049f) : new Vector2(0.63f, 0.049f);
            _craneButtonsRect.AnchorMax = leftHanded ? new Vector2(0.37f, 0.32f) : new Vector2(1f, 0.32f);
        }
        if (EngineObject.IsAlive(SwitchButtonRect))
        {
            // Anchors outside 0 to 1 put the button beside its parent: from -0.95 to 0 it lies to
            // the left, from 1 to 1.95 to the right, 0.95 parent widths wide in both cases.
            SwitchButtonRect.AnchorMin = leftHanded ? new Vector2(1f, -0.48f) : new Vector2(-0.95f, -0.48f);
            SwitchButtonRect.AnchorMax = leftHanded ? new Vector2(1.95f, 0.39f) : new Vector2(0f, 0.39f);
        }
        if (EngineObject.IsAlive(SteeringButtonsRect))
        {
            // Mirrored as well: each side keeps a margin of 0.05 to the screen-side edge of its
            // parent and a width of 0.225.
            SteeringButtonsRect.AnchorMin = leftHanded ? new Vector2(0.05f, 0.075f) : new Vector2(0.725f, 0.075f);
            SteeringButtonsRect.AnchorMax = leftHanded ? new Vector2(0.275f, 0.3f) : new Vector2(0.95f, 0.3f);
        }
        if (EngineObject.IsAlive(_steeringLayoutGroup)) _steeringLayoutGroup.ChildAlignment = leftHanded ? TextAnchor.LowerLeft : TextAnchor.LowerRight;
    }

    // ---- back key, focus and the developer transparency ----

    protected override void Update()
    {
        base.Update();
        // Crane stages are steered by single taps, so there is no held pointer to follow.
        if (!IsCraneStage) FollowHeldPointer();
        PointAtTutorialGift();
        // All that follows serves the back key; work needed on each frame has to stay above this
        // return.
        if (!Input.BackPressed) return;
        var screens = _screenManager;
        // The back key counts only while the pause button is practically fully visible. At an
        // alpha of 0.5, halfway through a fade, the press is ignored.
        if (!EngineObject.IsAlive(_pauseCanvasGroup) || _pauseCanvasGroup.Alpha <= 0.9f) return;
        // Leaves the key to an open popup and ignores it while the screens take no input, so one
        // press does not also pause the game underneath.
        if (screens == null || (EngineObject.IsAlive(screens.CanvasGroup) && !screens.CanvasGroup.Interactable) || screens.IsShowingAnyPopup) return;
        // The pattern fails for a missing session too, so the key does nothing between objectives.
        if (CurrentObjectiveSession is not { IsActiveAndRunning: true }) return;
        // Uses the button's own click event, so the key and a tap run the same listeners.
        PauseButton?.OnClick.Invoke();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        // Only a running stage outside the tutorial is paused when focus is lost; regaining focus
        // returns here and does not resume it. The pattern also rules out a null controller for
        // the call below.
        if (hasFocus || _gameManager?.StageSession is not { State: SessionState.Running } stageSession || stageSession.Stage.IsTutorial) return;
        _gameManager.Pause(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDebugTransparency(true);
    }

    protected override void OnDisable()
    {
        // Undone before the base class disables the panel, in the reverse order of OnEnable.
        SetDebugTransparency(false);
        base.OnDisable();
    }

    void SetDebugTransparency(bool enabled)
    {
        // Does nothing unless the developer switch is on, so normal play keeps the alpha values
        // set elsewhere.
        if (_screenManager is not { UseDebugTransparentUI: true }) return;
        foreach (var target in new Component?[] { ToplistRectTransform, CoinTally, SteeringButtonsRect?.Transform.Parent })
        {
            if (!EngineObject.IsAlive(target)) continue;
            var group = target.GetComponent<CanvasGroup>();
            // Hiding adds a group where the widget has none. Showing again adds nothing, since a
            // widget without a group was not hidden this way.
            if (enabled) (group ?? target.GameObject.AddComponent<CanvasGroup>()).Alpha = 0f;
            else if (group != null) group.Alpha = 1f;
        }
    }
}
