/*
 * Plays the tower progress screen through two entry points, AnimateProgress and AnimateIntro. Both
 * build on Show, which clears the hand-over flag and, unless the player comes from the coin store,
 * works out the next stage, whether it is new and whether the checkpoint may move. AnimateProgress
 * starts the column's slide, the pointer's nudge, the stage fade and a timer side by side. The end
 * of the slide calls TowerArrived, which enables the tap and saves the checkpoint. Tap and timer
 * meet in HideProgressPanel, which picks the next screen. AnimateIntro has no timer and leaves
 * through IntroMenuButtonPressed.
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
/// The tower progress screen between two tower stages, and once after the tutorial. After a stage it zooms onto the
/// player's pointer, reveals the unlocked stage, moves the checkpoint and saves it, then hands over to the
/// passenger-unlock or stage-completed screen on a tap or by itself. After the tutorial it reveals the tower and
/// waits for its menu button.
/// </summary>
public class ProgressPanel : ScreenBaseOverride
{
    public const float ZoomScale = 1.5f;
    /// <summary>
    /// Together with the duration below, this puts TowerArrived 2.6 s after AnimateProgress; until
    /// then no tap is possible.
    /// </summary>
    public const float TowerMovementDelay = 1.0f;
    public const float TowerMovementDuration = 1.6f;
    public const float LevelFadeDuration = 0.0f;
    /// <summary>
    /// Shared by the reveal of the unlocked stage and the tower clip, so that both start at 2.1 s,
    /// half a second before the column comes to rest.
    /// </summary>
    public const float LevelFadeDelay = 2.1f;
    /// <summary>
    /// Has to stay longer than the 2.6 s of the tower's movement: the hand-over kills that tween,
    /// and the checkpoint save hangs on its completion.
    /// </summary>
    public const float HandOverDelay = 5.1f;
    /// <summary>
    /// Lengthens the wait before the hand-over when a checkpoint is due. It does not delay the save
    /// itself, which runs as soon as the tower arrives.
    /// </summary>
    public const float CheckpointSaveDelay = 1.5f;

    /// <summary>The overshoot of an appearing menu button; the stage-completed screen pops its button the same way.</summary>
    public static AnimationCurve MenuButtonCurve() => new(
        new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.183f, 1.222f, 0f, 0f), new Keyframe(0.333f, 0.8f, 0f, 0f), new Keyframe(0.517f, 1.034f, 0f, 0f),
        new Keyframe(0.65f, 0.979f, 0f, 0f), new Keyframe(0.8f, 1.01f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    public Button? MenuButton { get; set; }
    public Button? InvisibleMenuButton { get; set; }
    public RectTransform? MovableRect { get; set; }
    public RectTransform? PointerRect { get; set; }
    public Label? TitleLabel { get; set; }
    public Label? TitleBackLabel { get; set; }
    public Label? SubLabel { get; set; }
    public Label? SubLabelBack { get; set; }
    public TowerProgressVisualiser? TowerProgressVisualizer { get; set; }
    public TweenAnimation? ContinuePulse { get; set; }
    /// <summary>The tap-anywhere hint and its backing: after a stage only, as the reveal has its own button.</summary>
    public GameObject[] TapToContinueHint { get; set; } = [];

    AnimationCurve? _menuButtonAnimationCurve;
    /// <summary>
    /// Set by the first hand-over and cleared by Show, so each showing can open one following
    /// screen from HideProgressPanel.
    /// </summary>
    bool _buttonClicked;
    TovraScreenManager? _screenManager;
    IGameManager? _gameManager;
    ISoundManager? _soundManager;
    float _saveDelay;
    bool _checkpointSaveAvailable;
    bool _wasStageRecentlyUnlocked;
    string? _nextStageId;
    StageOutroCompletedData? _currentStageOutroCompletedData;
    TaskHandle? _hideCoroutine;
    /// <summary>
    /// The labels' resting places, taken the first time each drops in and reused for later reveals.
    /// </summary>
    Vector2? _titlePlace, _titleBackPlace, _subPlace, _subBackPlace;

    /// <summary>True while the screen shows the tower reveal after the tutorial stage.</summary>
    public bool IsShowingIntro { get; private set; }

    /// <summary>The stage whose progress is being shown; null for the intro.</summary>
    public StageOutroCompletedData? Outro => _currentStageOutroCompletedData;

    public bool CheckpointSaveAvailable => _checkpointSaveAvailable;
    public bool WasStageRecentlyUnlocked => _wasStageRecentlyUnlocked;
    public bool HasHandedOver => _buttonClicked;

    public override void Initialize()
    {
        base.Initialize();
        _screenManager = Extensions.GetScreenManager();
        _gameManager = Extensions.GetGameManager();
        _soundManager = Extensions.GetSoundManager();
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        if (EngineObject.IsAlive(PanelCanvasGroup)) PanelCanvasGroup.Alpha = 1f;
        base.Show(previousPanelResult, theme, isBackNav);
        var screens = _screenManager ?? Extensions.GetScreenManager();
        // Back from the coin store the animation is not replayed: the stage data and flags of the
        // earlier showing stay in use, and a plain timer moves the player on.
        if (screens != null && screens.WasShowingScreen<CoinStorePanel>())
            _hideCoroutine = StartTask(HideProgressPanelAsync(5f, _currentStageOutroCompletedData));
        else if (_gameManager?.Session is { } session)
        {
            // Null after the last stage, which also leaves no stage to fade in and nothing counted
            // as newly unlocked.
            var next = session.HasMoreStages ? session.NextStage : null;
            _nextStageId = next?.Id;
            _wasStageRecentlyUnlocked = next != null && !_gameManager.UserStats.HasUnlockedStage(next);
            var checkpoint = _gameManager.UserStats.CheckpointStage;
            var stored = ContentLookup.Catalog.Stages.AllTowerStages.Find(s => s.Id == checkpoint);
            // The checkpoint moves upwards only: with the stored one at order 4 and the next stage
            // at 7 a save is due, with both at 7 it is not.
            if (stored != null && next != null) _checkpointSaveAvailable = stored.Order < next.Order;
        }
        _buttonClicked = false;
        // Held still until AnimateProgress plays it; the intro hides the hint and leaves the pulse
        // paused.
        ContinuePulse?.Pause();
        _menuButtonAnimationCurve = MenuButtonCurve();
    }

    public override void Shown(bool isBackNav)
    {
        base.Shown(isBackNav);
        _gameManager?.GameCamera?.SetCameraToLiftSelectorValues(0f, 0f);
        _gameManager?.PrepareForNextStage();
    }

    public override void Hide(bool wasBack)
    {
        base.Hide(wasBack);
        (_screenManager ?? Extensions.GetScreenManager())?.RemoveBlackbackground();
    }

    // ---- after a tower stage ----

    /// <summary>The tower's progress after a tower stage, moving on to the next end screens.</summary>
    public void AnimateProgress(StageOutroCompletedData data)
    {
        IsShowingIntro = false;
        _currentStageOutroCompletedData = data;
        if (EngineObject.IsAlive(MovableRect))
        {
            // MoveTower adds to the current position, and an earlier showing leaves the column
            // moved and zoomed, so it starts from a clean place and scale.
            MovableRect.AnchoredPosition = Vector2.Zero;
            MovableRect.LocalScale = Vector3.One;
        }
        SetShown(MenuButton, false);
        foreach (var label in new Component?[] { TitleLabel, TitleBackLabel, SubLabel, SubLabelBack, InvisibleMenuButton }) SetShown(label, false);
        ShowTapHint(true);
        ContinuePulse?.Play();
        var checkpoint = _gameManager?.UserStats.CheckpointStage;
        // Starts with the flag at the stored checkpoint alone; ShowTowerCheckpointFlag moves it
        // later if a save is due.
        foreach (var entry in Entries)
        {
            if (!EngineObject.IsAlive(entry.CheckpointGameObject)) continue;
            entry.CheckpointGameObject.SetActive(entry.Stage == checkpoint);
        }
        InvisibleMenuButton?.SafeAddListenerWithTap(() => HideProgressPanel(_currentStageOutroCompletedData));
        MoveTower();
        MoveArrow();
        _soundManager?.PlayClip(AudioClips.Menus.TowerProgress, LevelFadeDelay);
        if (_wasStageRecentlyUnlocked && _nextStageId != null)
            GetComponentInChildren<TowerProgressVisualiser>(true)?.Fade(_nextStageId, LevelFadeDuration, LevelFadeDelay);
        _saveDelay = _checkpointSaveAvailable ? CheckpointSaveDelay : 0f;
        // Counted from now: 5.1 s without a checkpoint. With one it is 1.5 + 5.1 = 6.6 s, and
        // HideProgressPanelAsync adds another second, giving 7.6 s.
        _hideCoroutine = StartTask(HideProgressPanelAsync(_saveDelay + HandOverDelay, data));
    }

    /// <summary>
    /// Empty without a living visualiser, so the loops over it need no check of their own.
    /// </summary>
    IEnumerable<TowerProgressVisualiser.StageToggleSetup> Entries =>
        EngineObject.IsAlive(TowerProgressVisualizer) ? TowerProgressVisualizer.StageToggles : [];

    static void SetShown(Component? widget, bool on)
    {
        if (EngineObject.IsAlive(widget)) widget.GameObject.SetActive(on);
    }

    /// <summary>
    /// Zooms the column at once, places it above its target and lets it slide down until the
    /// pointer is in view. The target comes from anchors and heights, not from the pointer's drawn
    /// position.
    /// </summary>
    void MoveTower()
    {
        if (!EngineObject.IsAlive(MovableRect) || !EngineObject.IsAlive(PointerRect))
        {
            // With nothing to move, the arrival still comes at the usual 2.6 s, so the tap and the
            // checkpoint save are not lost.
            Tweens.After(TowerMovementDelay + TowerMovementDuration, TowerArrived, this);
            return;
        }
        var column = MovableRect;
        // Measured from the pivot the zoom scales about: from a foot pivot that is half the column's height. From
        // the centre pivot, half the height alone left the pointer below the screen.
        var a = column.Rect.Height * (0.5f + column.Pivot.Y);
        var panel = CachedTransform;
        Transform child = PointerRect;
        var first = true;
        // Climbs from the pointer to the panel and takes off each anchor's height in its parent,
        // plus a tenth of the first parent. For a column 1000 high with a foot pivot at the
        // panel's foot, and a pointer directly in it anchored at 0.6, a is 500 - 600 - 100 = -200.
        while (child.Parent is RectTransform parent && child != panel)
        {
            var anchor = child is RectTransform rect ? rect.AnchorMin.Y : 0f;
            a -= parent.Rect.Height * anchor;
            if (first) a -= 0.1f * parent.Rect.Height;
            first = false;
            if (parent == panel) break;
            child = parent;
        }
        column.LocalScale = new Vector3(ZoomScale);
        // The distance was measured unscaled, so it grows with the zoom: -200 becomes a move of
        // -300.
        var target = column.AnchoredPosition.Y + ZoomScale * a;
        column.AnchoredPosition = column.AnchoredPosition with { Y = target };
        var pointerParentHeight = PointerRect.ParentRect?.Rect.Height ?? 0f;
        var y0 = (panel as RectTransform)?.AnchorMin.Y ?? 0f;
        // The slide's starting height above the target. With the panel anchored at 0 and a pointer
        // parent 1000 high it is -1.5 * 1000 * -0.2 = 300, so the example slides from 0 to -300.
        var offset = -ZoomScale * pointerParentHeight * (y0 - 0.2f);
        column.AnchoredPosition = column.AnchoredPosition with { Y = target + offset };
        column.AnchorPosYTo(target, TowerMovementDuration).WithEase(Ease.InOutSine).WithDelay(TowerMovementDelay).OnComplete(TowerArrived);
    }

    /// <summary>
    /// Enables the tap only now, so a tap cannot hand over before the checkpoint has been dealt
    /// with.
    /// </summary>
    void TowerArrived()
    {
        SetShown(InvisibleMenuButton, true);
        if (_checkpointSaveAvailable) ShowAndEnableSaveCheckpointButton();
    }

    void MoveArrow()
    {
        if (!EngineObject.IsAlive(PointerRect)) return;
        var pulse = PointerRect.GetComponentInChildren<TweenAnimation>(true);
        pulse?.Pause();
        var slider = PointerRect.GetComponentInParent<Slider>();
        if (slider != null)
        {
            // Drops the pointer a little, then springs it past its old place: from 0.40 it is set
            // to 0.37 and eases to 0.42, starting at 2.5 s and ending at 5 s, just before the
            // earliest timed hand-over.
            var value = slider.Value + 0.02f;
            slider.Value = value - 0.05f;
            slider.ValueTo(value, 2.5f).WithEase(Ease.OutElastic).WithDelay(2.5f);
        }
        if (pulse != null) Tweens.After(10f, pulse.Restart, pulse);
    }

    /// <summary>
    /// Moves the flag and saves without asking the player. The flag goes first because it reads the
    /// old checkpoint from the stats, which the save may replace; the stats are written only if the
    /// game accepts the new one.
    /// </summary>
    void ShowAndEnableSaveCheckpointButton()
    {
        var data = _currentStageOutroCompletedData;
        var game = _gameManager;
        if (game == null) return;
        ShowTowerCheckpointFlag(data);
        if (data?.StageSession?.Stage is { } next && game.TrySaveCheckpoint(next)) game.SaveUserStats(1);
    }

    void ShowTowerCheckpointFlag(StageOutroCompletedData? data)
    {
        var stored = _gameManager?.UserStats.CheckpointStage;
        _soundManager?.PlayClip(AudioClips.Game.Checkpoint);
        var current = data?.StageSession?.Stage.Id;
        foreach (var entry in Entries)
        {
            if (!EngineObject.IsAlive(entry.CheckpointGameObject)) continue;
            var flag = entry.CheckpointGameObject.Transform;
            if (entry.Stage == stored) flag.ScaleTo(0f, 0.5f);
            else if (entry.Stage == current)
            {
                // Scaled to zero before it is activated, so the flag does not flash at full size
                // before it bounces in.
                flag.LocalScale = Vector3.Zero;
                entry.CheckpointGameObject.SetActive(true);
                flag.ScaleTo(1f, 0.5f).WithEase(Ease.OutBounce);
            }
        }
    }

    IEnumerator HideProgressPanelAsync(float delay, StageOutroCompletedData? data)
    {
        yield return new WaitForSeconds(delay);
        // One more second when a checkpoint is due, on top of any delay the caller has already
        // added.
        if (_checkpointSaveAvailable) yield return new WaitForSeconds(1f);
        HideProgressPanel(data);
    }

    /// <summary>Whichever of the tap and the timer comes first hands over; the other does nothing.</summary>
    void HideProgressPanel(StageOutroCompletedData? data)
    {
        if (EngineObject.IsAlive(MovableRect)) Tweens.Kill(MovableRect);
        if (!_buttonClicked)
        {
            var screens = _screenManager ?? Extensions.GetScreenManager();
            // Newly unlocked passengers are shown first, and that screen gets the stage data to
            // carry on with; a null or empty list goes straight to the stage-completed screen.
            var unlocked = _gameManager?.Session?.PreviousStage?.UnlockedPassengers;
            if (unlocked is { Count: > 0 }) screens?.ShowScreen<PassengerUnlockPanel>()?.Init(unlocked, data);
            else screens?.ShowScreen<StageCompletedPanel>()?.Init(data);
        }
        _buttonClicked = true;
    }

    // ---- after the tutorial ----

    /// <summary>The tower reveal after the tutorial stage, with a menu button.</summary>
    public void AnimateIntro()
    {
        // Runs as one sequence: 2 s of rest, 3 s of zooming out, then 1 s for the button, which is
        // full size after 6 s. Without a column the button starts at 2 s.
        IsShowingIntro = true;
        _currentStageOutroCompletedData = null;
        foreach (var entry in Entries) SetShown(entry.StarHolder?.Transform, false);
        _soundManager?.PlayStinger(AudioClips.Menus.TowerReveal);
        SetShown(TitleLabel, true);
        SetShown(TitleBackLabel, true);
        DropIn(TitleLabel, ref _titlePlace, 400f);
        DropIn(TitleBackLabel, ref _titleBackPlace, 400f);
        DropIn(SubLabel, ref _subPlace, 300f);
        DropIn(SubLabelBack, ref _subBackPlace, 300f);
        SetShown(InvisibleMenuButton, false);
        ShowTapHint(false);
        SetShown(MenuButton, true);
        MenuButton?.SafeAddListenerWithTap(IntroMenuButtonPressed);

        var sequence = Tweens.Sequence(this).AppendInterval(2f);
        if (EngineObject.IsAlive(MovableRect))
        {
            var column = MovableRect;
            // Scaling works about the pivot, so this high one keeps the upper part of the tower
            // steady during the zoom out. The callback then sets the centre pivot, which MoveTower
            // takes into account through Pivot.Y.
            column.Pivot = new Vector2(0.5f, 0.85f);
            column.LocalScale = new Vector3(ZoomScale);
            sequence.Append(column.ScaleTo(1f, 3f).WithEase(Ease.InOutSine)).AppendCallback(() => column.Pivot = column.Pivot with { Y = 0.5f });
        }
        if (EngineObject.IsAlive(MenuButton))
        {
            var button = MenuButton.Transform;
            button.LocalScale = Vector3.Zero;
            sequence.Append(button.ScaleTo(1f, 1f).WithEase(_menuButtonAnimationCurve ??= MenuButtonCurve()));
        }
    }

    void ShowTapHint(bool on)
    {
        foreach (var part in TapToContinueHint)
            if (EngineObject.IsAlive(part)) part.SetActive(on);
    }

    /// <summary>
    /// Puts the label at fromY and eases it back to its resting height, done after 0.85 s. The
    /// place is stored once, since a second call during the tween would otherwise take a halfway
    /// position for the resting one.
    /// </summary>
    void DropIn(Label? label, ref Vector2? place, float fromY)
    {
        if (!EngineObject.IsAlive(label)) return;
        var rect = label.RectTransform;
        place ??= rect.AnchoredPosition;
        rect.AnchoredPosition = place.Value with { Y = fromY };
        rect.AnchorPosYTo(place.Value.Y, 0.35f).WithEase(Ease.OutCubic).WithDelay(0.5f);
    }

    /// <summary>
    /// Passes null instead of stage data, as no tower stage was finished; without new passengers
    /// the player goes to the selection screen.
    /// </summary>
    void IntroMenuButtonPressed()
    {
        var screens = _screenManager ?? Extensions.GetScreenManager();
        var unlocked = _gameManager?.Session?.PreviousStage?.UnlockedPassengers;
        if (unlocked is { Count: > 0 }) screens?.ShowScreen<PassengerUnlockPanel>()?.Init(unlocked, null);
        else screens?.ShowScreen<SelectionPanel>();
    }
}
