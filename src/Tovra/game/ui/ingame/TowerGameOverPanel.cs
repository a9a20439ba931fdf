/*
 * Init resets the pieces to their hidden poses, builds the lift selector and starts the timed
 * entrance; Show fills in the stage progress, checkpoint flags and lift thumbnail from the game
 * state. From there the player retries, quits, or opens the lift carousel, which slides the tower
 * and card away and back. The mode field records whether the carousel is open, so that Hide can
 * put it away and a back navigation can reopen it. The selected lift is shared by the carousel and
 * the thumbnails. Engine parts are checked for being alive before use because a layout may leave
 * them unset.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Ends a lost tower stage that was not revived: why it ended, how far into the stage the player got, which stage
/// holds the checkpoint, and three ways on: retry, change the lift first, or quit after a confirmation.
/// </summary>
public class TowerGameOverPanel : ScreenBaseOverride
{
    /// <summary>
    /// Tells Show and Hide whether the carousel has to be reopened or put away.
    /// </summary>
    public enum GameOverPanelScreenMode
    {
        TowerWithLiftSelector = 0,
        TowerWithoutSelector = 1,
        EndlessMode = 2,
    }

    public const string NoReasonWarning = "A tower game over has no text for its reason {0}";

    public Label? GameOverReasonLabel { get; set; }
    public Button? RestartButton { get; set; }
    public StarTally? StarTally { get; set; }
    public Label? RetryLabel { get; set; }
    public Button? MenuButton { get; set; }
    public Button? ChangeLiftButton { get; set; }
    /// <summary>Where the "Keep going" card rests: clear of the screen's right edge.</summary>
    public const float KeepGoingX = -40f;

    public RectTransform? KeepGoingTransform { get; set; }
    public RectTransform? TowerTransform { get; set; }
    public Button? HideLiftSelectorButton { get; set; }
    public Button? LiftSelectorPlayButton { get; set; }
    public LiftSelectorConfiguration? SelectorConfig { get; set; }
    public LiftUpgradeWidget? LiftUpgradeWidget { get; set; }
    public TweenAnimation? TitleAnimation { get; set; }
    public CanvasGroup? SubtitleCanvasGroup { get; set; }
    public CanvasGroup? NoUndergroundCanvasGroup { get; set; }
    public GameObject? CityBackground { get; set; }
    public RectTransform? ChangeLiftButtonTransform { get; set; }
    public RectTransform? RetryButtonTransform { get; set; }
    public Slider? ProgressSlider { get; set; }
    public Label? ProgressLabel { get; set; }
    /// <summary>
    /// Filled by the template with one entry per lift picture; UpdateThumbs picks among them by
    /// lift id.
    /// </summary>
    public List<Thumb> LiftThumbs { get; } = new();
    public TowerProgressVisualiser? TowerProgressVisualiser { get; set; }

    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;
    ISoundManager? _soundManager;
    IAdsManager? _adsManager;
    IAnalyticsManager? _analyticsManager;
    RectTransform? _mainMenuRectTransform;
    RectTransform? _hideLiftSelectorRectTransform;
    /// <summary>
    /// Made afresh by Init for the failed run's passenger load; ShowLiftSelector makes one with no
    /// minimum only when none exists yet.
    /// </summary>
    LiftSelector? _liftSelector;
    /// <summary>
    /// Handed to the selector as the starting choice. Show reloads it from the game, and closing or
    /// hiding the carousel may replace it.
    /// </summary>
    ILiftProfile? _currentSelectedLift;
    GameOverPanelScreenMode _currentGameOverPanelMode = GameOverPanelScreenMode.TowerWithoutSelector;
    bool _wired;

    public Varn.LogHelper Logger { get; set; } = Varn.LogHelper.CreateDefaults(nameof(TowerGameOverPanel));

    public GameOverPanelScreenMode Mode => _currentGameOverPanelMode;
    public LiftSelector? LiftSelector => _liftSelector;
    public ILiftProfile? CurrentSelectedLift => _currentSelectedLift;

    /// <summary>
    /// Passes the selected lift as it stands at the moment of the call, so a later change of
    /// selection does not go through here.
    /// </summary>
    LiftSelector? NewSelector(int minCapacity) => LiftSelector.For(SelectorConfig, LiftUpgradeWidget, _currentSelectedLift, minCapacity);

    public override void Initialize()
    {
        base.Initialize();
        _gameManager = Extensions.GetGameManager();
        _adsManager = Extensions.GetAdsManager();
        _analyticsManager = Extensions.GetAnalyticsManager();
        _screenManager = Extensions.GetScreenManager();
        _soundManager = Extensions.GetSoundManager();
        _mainMenuRectTransform = MenuButton?.Transform as RectTransform;
        _hideLiftSelectorRectTransform = HideLiftSelectorButton?.Transform as RectTransform;
    }

    protected override void Start()
    {
        base.Start();
        // Listeners must be added once only: a second pass would make one tap run Retry or Quit
        // twice.
        if (_wired) return;
        _wired = true;
        RestartButton?.SafeAddListenerWithTap(Retry);
        // The run is over: nothing is lost by leaving, so nothing is asked.
        MenuButton?.SafeAddListenerWithBackTap(Quit);
        // Play and back both close the carousel; the flag tells them apart, false to take the lift
        // chosen there and true to keep the one the player had.
        LiftSelectorPlayButton?.SafeAddListenerWithBackTap(() => HideLiftSelector(false));
        ChangeLiftButton?.SafeAddListenerWithTap(ShowLiftSelector);
        HideLiftSelectorButton?.SafeAddListenerWithBackTap(() => HideLiftSelector(true));
    }

    /// <summary>
    /// Looks the manager up again if Initialize has not stored one, and throws rather than return
    /// null, so callers use the result unchecked.
    /// </summary>
    IGameManager Game => _gameManager ??= Extensions.GetGameManager() ?? throw new InvalidOperationException("The game-over screen needs the game controller.");

    TovraScreenManager? Screens => _screenManager ??= Extensions.GetScreenManager();

    /// <summary>The objective's place in the stage, from 0.1 (before the first) to 0.97 (the last).</summary>
    public static float SliderValue(Stage stage, Objective objective) => 0.1f + Math.Clamp(stage.GetPercentageOfObjective(objective), 0f, 1f) * 0.87f;

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        // The stinger marks a fresh defeat, so returning from another screen does not replay it. A
        // return with the mode still on the selector reopens the carousel instead, starting from
        // the lift Hide kept, because the selection is reloaded from the game only further down.
        if (!isBackNav) _soundManager?.PlayStinger(AudioClips.Menus.GameOverMenu);
        else if (_currentGameOverPanelMode == GameOverPanelScreenMode.TowerWithLiftSelector) ShowLiftSelector();
        var game = Game;
        // Without a session or a current objective the slider and both labels keep what they last
        // showed.
        if (game.StageSession is { CurrentObjective: { } objective } stageSession)
        {
            var stage = stageSession.Stage;
            if (EngineObject.IsAlive(ProgressSlider)) ProgressSlider.Value = SliderValue(stage, objective.Objective);
            if (EngineObject.IsAlive(ProgressLabel)) ProgressLabel.Text = stage.GetProgressLabelText(objective.Objective);
            if (EngineObject.IsAlive(RetryLabel))
                RetryLabel.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0}\n{1}!", ScriptLocalization.Popups.AdsFailedRetry,
                    ScriptLocalization.Translate("Stages/" + stage.Id));
        }
        if (EngineObject.IsAlive(TowerProgressVisualiser))
        {
            // With no checkpoint the comparison fails for every entry, so flags left on by an
            // earlier showing are switched off too.
            var checkpoint = game.UserStats.CheckpointStage;
            foreach (var entry in TowerProgressVisualiser.StageToggles)
                if (EngineObject.IsAlive(entry.CheckpointGameObject)) entry.CheckpointGameObject.SetActive(checkpoint != null && entry.Stage == checkpoint);
        }
        // Must come before UpdateThumbs, which reads this field to choose the picture.
        _currentSelectedLift = game.CurrentLiftProfile;
        UpdateThumbs();
        // Undoes the lock Retry puts on the button, which would otherwise stay dead the next time
        // the screen appears.
        if (EngineObject.IsAlive(RestartButton)) RestartButton.Interactable = true;
    }

    void UpdateThumbs() => Thumb.ShowOnly(LiftThumbs, _currentSelectedLift?.Id);

    /// <summary>
    /// Puts the pieces in their starting poses first and only then starts the tweens, since those
    /// run from wherever a piece stands. Reversing the two would make pieces jump or skip their
    /// entrance.
    /// </summary>
    public void Init(ObjectiveFailedData failedData)
    {
        // The card is 560 wide and hangs from its right edge, so at 900 its left edge lies 340
        // units beyond the screen's right side.
        if (EngineObject.IsAlive(KeepGoingTransform)) KeepGoingTransform.AnchoredPosition = KeepGoingTransform.AnchoredPosition with { X = 900f };
        if (EngineObject.IsAlive(TowerTransform)) TowerTransform.AnchoredPosition = TowerTransform.AnchoredPosition with { Y = -2500f };
        if (EngineObject.IsAlive(NoUndergroundCanvasGroup)) NoUndergroundCanvasGroup.Alpha = 0f;
        if (EngineObject.IsAlive(StarTally) && EngineObject.IsAlive(StarTally.CanvasGroup)) StarTally.CanvasGroup.Alpha = 1f;
        foreach (var part in new Component?[] { KeepGoingTransform, TowerTransform, MenuButton, TitleAnimation, HideLiftSelectorButton })
            if (EngineObject.IsAlive(part)) part.GameObject.SetActive(true);
        if (EngineObject.IsAlive(CityBackground)) CityBackground.SetActive(true);
        _analyticsManager?.ReportGameOver(failedData);
        _currentGameOverPanelMode = GameOverPanelScreenMode.TowerWithoutSelector;
        // Only a lift that seats everybody aboard at the failure can carry on.
        _liftSelector = NewSelector(failedData.StageSession?.Lift?.CurrentLoad ?? 0);
        if (EngineObject.IsAlive(_hideLiftSelectorRectTransform))
            _hideLiftSelectorRectTransform.AnchoredPosition = _hideLiftSelectorRectTransform.AnchoredPosition with { X = -345f };
        if (EngineObject.IsAlive(GameOverReasonLabel)) GameOverReasonLabel.Text = ReasonText(failedData.Reason);
        // Shrunk almost to nothing so the title stays unseen until PlayTitle restores it.
        if (EngineObject.IsAlive(TitleAnimation)) TitleAnimation.Transform.LocalScale = new Vector3(0.001f);
        if (EngineObject.IsAlive(SubtitleCanvasGroup)) SubtitleCanvasGroup.Alpha = 0f;
        if (EngineObject.IsAlive(ChangeLiftButtonTransform)) ChangeLiftButtonTransform.LocalScale = Vector3.Zero;
        if (EngineObject.IsAlive(RetryButtonTransform)) RetryButtonTransform.LocalScale = Vector3.Zero;
        if (Screens is { } screens && screens.HasAnyUnseenGiftCodes()) screens.ShowGiftInfoPopup(null);

        // The entrance is staggered from this moment: title at 0.5 s, tower and card from 1 to 1.5
        // s, reason from 1.3 to 1.8 s. The two buttons start growing at 1.5 and 1.6 s, once the
        // card carrying them has arrived.
        StartTask(PlayTitle());
        TowerTransform?.AnchorPosYTo(0f, 0.5f).WithEase(Ease.OutCubic).WithDelay(1f);
        KeepGoingTransform?.AnchorPosXTo(KeepGoingX, 0.5f).WithEase(Ease.OutCubic).WithDelay(1f);
        SubtitleCanvasGroup?.FadeTo(1f, 0.5f).WithDelay(1.3f);
        PopIn(ChangeLiftButtonTransform, 1.5f);
        PopIn(RetryButtonTransform, 1.6f);
    }

    IEnumerator PlayTitle()
    {
        yield return new WaitForSeconds(0.5f);
        // The title may have been destroyed during the half-second wait, so it is checked after
        // the wait and not before.
        if (!EngineObject.IsAlive(TitleAnimation)) yield break;
        TitleAnimation.Transform.LocalScale = Vector3.One;
        TitleAnimation.Restart();
    }

    /// <summary>
    /// The reason's own term. The tower's screen is also where a tower or endless stage lost by health or moves
    /// ends, so every reason has a term; one without shows nothing rather than a placeholder.
    /// </summary>
    string ReasonText(FailReason reason)
    {
        var text = ScriptLocalization.Translate("GameOverPanel/" + reason);
        if (text != null) return text;
        Logger.LogWarning(NoReasonWarning, reason);
        return "";
    }

    /// <summary>
    /// Grows the target to full size over one second after the delay. It relies on Init having set
    /// the scale to zero, and uses the screen manager's button curve when there is one.
    /// </summary>
    void PopIn(Transform? target, float delay)
    {
        if (!EngineObject.IsAlive(target)) return;
        var pop = target.ScaleTo(1f, 1f).WithDelay(delay);
        if (Screens?.ButtonAnimationCurve is { } curve) pop.WithEase(curve);
    }

    /// <summary>
    /// Switches the screen manager's whole canvas group, not just this panel, so whoever turns it
    /// off depends on something turning it on again.
    /// </summary>
    void SetInput(bool on)
    {
        if (Screens?.CanvasGroup is { } group && EngineObject.IsAlive(group)) group.Interactable = on;
    }

    public void ShowLiftSelector()
    {
        SetInput(false);
        _mainMenuRectTransform?.AnchorPosXTo(-116f, 0.5f).WithEase(Ease.InSine);
        _hideLiftSelectorRectTransform?.AnchorPosXTo(10f, 0.5f).WithEase(Ease.InSine);
        TowerTransform?.AnchorPosYTo(-2500f, 0.5f).WithEase(Ease.InSine);
        KeepGoingTransform?.AnchorPosXTo(2000f, 0.5f).WithEase(Ease.InSine);
        NoUndergroundCanvasGroup?.FadeTo(1f, 0.5f);
        // Set while the carousel is open, so that leaving the screen from here makes Hide clean up
        // and Show reopen it.
        _currentGameOverPanelMode = GameOverPanelScreenMode.TowerWithLiftSelector;
        _liftSelector ??= NewSelector(0);
        _liftSelector?.InitLifts(0f, false, _currentSelectedLift);
    }

    public void HideLiftSelector(bool keepCurrentLift)
    {
        SetInput(false);
        _currentGameOverPanelMode = GameOverPanelScreenMode.TowerWithoutSelector;
        TowerTransform?.AnchorPosYTo(0f, 0.5f).WithEase(Ease.OutSine);
        // Input returns only when the card has finished sliding in, half a second later, so taps
        // cannot land on moving buttons. Without a card there is no tween to complete, and input
        // has to return at once or the screen would stay blocked.
        if (EngineObject.IsAlive(KeepGoingTransform)) KeepGoingTransform.AnchorPosXTo(KeepGoingX, 0.5f).WithEase(Ease.OutSine).OnComplete(() => SetInput(true));
        else SetInput(true);
        _mainMenuRectTransform?.AnchorPosXTo(116f, 0.5f).WithEase(Ease.OutSine);
        _hideLiftSelectorRectTransform?.AnchorPosXTo(-345f, 0.5f).WithEase(Ease.OutSine);
        StopAllTasks();
        // The callback is how a newly chosen lift reaches the game; the returned lift becomes the
        // selection that UpdateThumbs shows below.
        _currentSelectedLift = LiftSelector.Close(_liftSelector, _currentSelectedLift, keepCurrentLift, lift => Game.SetCurrentLift(lift, false, true));
        NoUndergroundCanvasGroup?.FadeTo(0f, 0.5f);
        UpdateThumbs();
    }

    void Retry()
    {
        // Locked before anything else, so a second tap while the ad is up cannot ask for another
        // ad or restart.
        if (EngineObject.IsAlive(RestartButton)) RestartButton.Interactable = false;
        var game = Game;
        // The ad is skipped when the player has ads disabled, when the constants switch restart
        // ads off, or when there is no ads manager.
        if (game.UserStats.AdsDisabled || !game.Constants.UseAdsEveryXRestart || _adsManager == null)
        {
            Restart();
            return;
        }
        // The callback ignores both of its arguments, so the stage restarts whatever outcome the
        // ad reports.
        _adsManager.ShowAd(game.StageSession, AdSource.ObjectiveRetry, (_, _) => Restart(), false);
    }

    void Restart()
    {
        // The stage is reset before the HUD opens, so the HUD comes up over the restarted stage
        // and not the lost one.
        Game.ResetToStartOfStage();
        NavigateTo<HUDPanel>();
    }

    void Quit()
    {
        var game = Game;
        // Reported before the game is quit, because the report needs the running session's stage
        // and objective.
        if (game.StageSession is { CurrentObjective: { } objective } stageSession)
            _analyticsManager?.ReportQuit(true, stageSession.Stage, objective.Objective);
        game.QuitCurrentGame();
        NavigateTo<SelectionPanel>();
        _soundManager?.PlayClip(AudioClips.Game.PauseQuit);
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        if (_currentGameOverPanelMode != GameOverPanelScreenMode.TowerWithLiftSelector || _liftSelector == null) return;
        // The mode stays, so coming back reopens the carousel.
        _liftSelector.HideSelectorUI();
        // When RemoveLift returns nothing the earlier selection stands, so the reopened carousel
        // still has a lift to start from.
        _currentSelectedLift = _liftSelector.RemoveLift() ?? _currentSelectedLift;
    }
}
