using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.UI;

// The lift controls: hold-mode steering, crane taps, the shaft switch, the corner buttons' visibility and the
// tutorial's control hints. The HUD only sets and clears the requested move; the controller drives the lift.
public partial class HUDPanel
{
    static readonly Vector3 PromptPunch = new(0.125f, 0.125f, 0f);

    float? _lastUpClick = 0f;
    float? _lastDownClick = 0f;
    bool _hasConfirmedTap;
    bool _holdingControl;
    AudioSource? _tutorialArrowAudioSource;

    void Haptic() => _gameManager?.TriggerHapticFeedback(HapticFeedbackType.ImpactLight);

    void PlayClip(string clip) => _soundManager?.PlayClip(clip);

    // ---- hold mode ----

    public void UpButtonPressed(PointerEventData data)
    {
        _holdingControl = true;
        SetSprite(UpButtonImage, UpButtonOn);
        PlayClip(AudioClips.Game.ArrowUpPress);
        Haptic();
        Game.ResetMove();
        Game.RequestUpMove();
        ThrustUpButtonPressed?.Invoke();
    }

    public void DownButtonPressed(PointerEventData data)
    {
        _holdingControl = true;
        SetSprite(DownButtonImage, DownButtonOn);
        PlayClip(AudioClips.Game.ArrowDownPress);
        Haptic();
        Game.ResetMove();
        Game.RequestDownMove();
    }

    /// <summary>A release or an exit of either control clears the request, even while another finger holds the other.</summary>
    public void ButtonReleased(PointerEventData data)
    {
        _holdingControl = false;
        SetSprite(UpButtonImage, UpButtonOff);
        SetSprite(DownButtonImage, DownButtonOff);
        PlayClip(AudioClips.Game.ArrowRelease);
        Haptic();
        Game.ResetMove();
    }

    /// <summary>A held pointer sliding onto the up control; a hovering one requests nothing.</summary>
    public void UpButtonEnter(PointerEventData data)
    {
        if (!IsEnteringWithHeldPointer(data, UpButtonImage)) return;
        _holdingControl = true;
        SetSprite(UpButtonImage, UpButtonOn);
        PlayClip(AudioClips.Game.ArrowUpPress);
        Game.ResetMove();
        Game.RequestUpMove();
        ThrustUpButtonPressed?.Invoke();
    }

    public void DownButtonEnter(PointerEventData data)
    {
        if (!IsEnteringWithHeldPointer(data, DownButtonImage)) return;
        _holdingControl = true;
        SetSprite(DownButtonImage, DownButtonOn);
        PlayClip(AudioClips.Game.ArrowDownPress);
        Game.ResetMove();
        Game.RequestDownMove();
    }

    /// <summary>
    /// A finger that went down while a popup opened or closed over the controls never pressed them, so neither its
    /// press nor its release reaches them: once the controls take input again it presses the one it holds, and
    /// letting go anywhere releases it.
    /// </summary>
    void FollowHeldPointer()
    {
        var held = Input.PointerHeld || Input.TouchCount > 0;
        var pointer = EventSystem.Current.Pointer;
        if (!held)
        {
            if (_holdingControl) ButtonReleased(pointer);
            return;
        }
        if (_holdingControl || Input.PointerDown) return;
        var hit = pointer.PointerCurrentRaycast;
        if (IsOn(hit, UpButtonImage, _upButtonCanvasGroup)) UpButtonPressed(pointer);
        else if (IsOn(hit, DownButtonImage, _downButtonCanvasGroup)) DownButtonPressed(pointer);
    }

    /// <summary>Shows where the tutorial's gift waits: the arrow stands over it while it is in play.</summary>
    void PointAtTutorialGift()
    {
        if (!EngineObject.IsAlive(GiftPointer)) return;
        PickupItem? gift = null;
        if (_gameManager?.StageSession is { Stage.IsTutorial: true, State: SessionState.Running } &&
            GameObject.FindObjectOfType<PickupItem>() is { IsLive: true } item && item.Pickup.Id == Tovra.Data.Pickup.GiftBox)
            gift = item;
        var camera = _gameManager?.GameCamera?.Camera;
        var show = gift != null && camera != null;
        if (GiftPointer.GameObject.ActiveSelf != show) GiftPointer.GameObject.SetActive(show);
        if (!show) return;
        var at = camera!.WorldToViewportPoint(gift!.Transform.Position);
        var rect = GiftPointer.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(Math.Clamp(at.X, 0.05f, 0.95f), Math.Clamp(at.Y, 0.05f, 0.9f));
        // Bobbing just above the box.
        rect.AnchoredPosition = new Vector2(0f, 150f + 20f * MathF.Sin(Time.Time * 6f));
    }

    static bool IsOn(GameObject? hit, Image? control, CanvasGroup? group) =>
        EngineObject.IsAlive(hit) && EngineObject.IsAlive(control) && hit.Transform.IsChildOf(control.Transform) &&
        (!EngineObject.IsAlive(group) || group.Interactable);

    // A finger that lands on a control enters it as it goes down: that is the press itself, not a slide onto it.
    bool IsEnteringWithHeldPointer(PointerEventData data, Image? image) =>
        EngineObject.IsAlive(image) && ReferenceEquals(data.PointerEnter ?? data.PointerCurrentRaycast, image.GameObject) &&
        (Input.PointerHeld || Input.TouchCount > 0) && !Input.PointerDown;

    static void SetSprite(Image? image, Sprite? sprite)
    {
        if (EngineObject.IsAlive(image) && sprite != null) image.Sprite = sprite;
    }

    // ---- crane mode ----

    /// <summary>A tap moves one floor at once; a second tap on the same button within the window makes it two.</summary>
    public void HandleSingleMoveButton(bool isUp)
    {
        Haptic();
        var memory = isUp ? _lastUpClick : _lastDownClick;
        if (memory == null)
        {
            WaitForSecondTap(isUp, isUp ? Game.RequestUpMove : Game.RequestDownMove);
            return;
        }
        if (Game.HasUsedAllSingleTapMoves) return;
        if (isUp) Game.RequestDoubleUpMove();
        else Game.RequestDoubleDownMove();
        StartTask(UpdateSingleMoveButtons());
    }

    void WaitForSecondTap(bool isUp, Action singleMove)
    {
        if (isUp) _lastUpClick = Time.RealtimeSinceStartup;
        else _lastDownClick = Time.RealtimeSinceStartup;
        StartTask(WaitForSecondTapAsync(singleMove));
    }

    IEnumerator WaitForSecondTapAsync(Action singleMove)
    {
        var stageSession = _gameManager?.StageSession;
        singleMove();
        // The window counts real seconds: a paused stage does not hold it open.
        if (stageSession?.Stage.DoubleTapEnabled == true) yield return new WaitForSecondsRealtime(Game.Constants.MaxTimeForDoubleTap);
        if (!_hasConfirmedTap && stageSession is { State: SessionState.Running }) StartTask(UpdateSingleMoveButtons());
    }

    /// <summary>Confirms a crane move: the buttons dim until the lift is free, then come back by what the lift can do.</summary>
    public IEnumerator UpdateSingleMoveButtons()
    {
        _hasConfirmedTap = true;
        ToggleThrustDownButton(false, true);
        ToggleThrustUpButton(false, true);
        _lastUpClick = null;
        _lastDownClick = null;
        yield return new WaitForSeconds(0.1f);

        var objective = CurrentObjectiveSession;
        if (objective != null && EngineObject.IsAlive(MovesTopBarLabel))
        {
            var left = objective.Objective.NumberOfMovesBeforeGameOver - (_gameManager?.CurrentLift?.UsedMovements ?? 0);
            MovesTopBarLabel.Text = left.ToString(CultureInfo.InvariantCulture);
            Tweens.Kill(MovesTopBarLabel.Transform);
            MovesTopBarLabel.Transform.LocalScale = Vector3.One;
            MovesTopBarLabel.Transform.PunchScale(new Vector3(0.7f, 0.7f, 1f), 0.2f, 1, 0f);
        }

        while (Game.IsLockedForSingleInput)
        {
            if (objective != null && (_gameManager?.CurrentLift?.UsedMovements ?? -1) == objective.Objective.NumberOfMovesBeforeGameOver &&
                _gameManager?.StageSession?.State == SessionState.Completed && EngineObject.IsAlive(MovesTick))
            {
                var tick = MovesTick.Transform.ScaleTo(1f, 0.6f);
                if (_screenManager != null) tick.WithEase(_screenManager.ButtonAnimationCurve);
                if (EngineObject.IsAlive(MovesTopBarLabel)) MovesTopBarLabel.Text = "";
            }
            yield return null;
        }

        if (CurrentObjectiveSession is { IsActiveAndRunning: true })
        {
            ToggleThrustUpButton(Game.CanMoveUp, true);
            ToggleThrustDownButton(Game.CanMoveDown, true);
            _hasConfirmedTap = false;
        }
    }

    // ---- shaft switch ----

    public void HandleSwitchShaft()
    {
        if (EngineObject.IsAlive(DogDeliveryTutorialFinger) && DogDeliveryTutorialFinger.GameObject.ActiveSelf)
        {
            var finger = DogDeliveryTutorialFinger;
            StopTweens(finger);
            finger.FadeTo(0f, 0.25f).OnComplete(() => finger.GameObject.SetActive(false));
        }
        if (Game.CanMoveSideways) Game.RequestShaftSwap();
    }

    // ---- showing and hiding the controls ----

    bool IsCraneStage => _gameManager?.StageSession?.Stage.IsCraneStage ?? false;

    /// <summary>On: shown and usable. Off: dimmed to <paramref name="offAlpha"/> while visible, else faded out.</summary>
    static void Toggle(CanvasGroup? group, Button? button, bool on, bool visible, float onAlpha, float? offAlpha)
    {
        if (EngineObject.IsAlive(group))
        {
            group.BlocksRaycasts = on;
            group.Interactable = on;
            // A later fade of the same group wins.
            if (on) group.FadeTo(onAlpha, 0.3f);
            else if (!visible) group.FadeTo(0f, 0.3f);
            else if (offAlpha is { } dim) group.FadeTo(dim, 0.3f);
        }
        if (EngineObject.IsAlive(button)) button.Interactable = on;
    }

    public void ToggleThrustUpButton(bool on, bool visible)
    {
        if (IsCraneStage) Toggle(_craneThrustUpCanvasGroup, CraneModeThrustUpButton, on, visible, 0.7f, 0.1f);
        else Toggle(_upButtonCanvasGroup, _thrustUpButton, on, visible, 1f, 0.65f);
        if (_gameManager?.StageSession?.Stage is not { IsDogDeliveryStage: true } stage) return;
        Toggle(SwitchButtonCanvasGroup, SwitchButton, on, visible, 1f, 0.65f);
        if (!EngineObject.IsAlive(DogDeliveryTutorialFinger)) return;
        var finger = DogDeliveryTutorialFinger;
        if (on && stage.Order == 1)
        {
            finger.GameObject.SetActive(true);
            finger.FadeTo(1f, 0.25f);
            finger.Transform.PunchScale(PromptPunch, 0.85f, 1, 0f).WithEase(Ease.OutQuad).Repeat(-1, LoopMode.Restart);
        }
        else if (!on) finger.SetAlpha(0f);
    }

    public void ToggleThrustDownButton(bool on, bool visible)
    {
        if (IsCraneStage) Toggle(_craneThrustDownCanvasGroup, CraneModeThrustDownButton, on, visible, 0.7f, 0.1f);
        else Toggle(_downButtonCanvasGroup, _thrustDownButton, on, visible, 1f, 0.6f);
    }

    public void TogglePauseButton(bool on, bool visible)
    {
        if (_gameManager?.Constants.HidePauseAndPowerUpButtons == true) return;
        Toggle(_pauseCanvasGroup, PauseButton, on, visible, 1f, null);
        if (_gameManager?.StageSession?.Stage is { IsTowerStage: false, IsEndlessModeStage: false })
            Toggle(_restartChallengeCanvasGroup, RestartChallengeButton, on, visible, 1f, null);
    }

    /// <summary>Brings the pause button back as the current objective has it, after a popup or a pause hid it.</summary>
    public void RestorePauseButton()
    {
        // An objective may keep the button away (the tutorial's first part), and a popup must not bring it in.
        var shown = CurrentObjectiveSession?.Objective.ShowPauseButton != false;
        TogglePauseButton(shown, shown);
    }

    // ---- tutorial hints ----

    /// <summary>Both lift controls away, and the up control's prompt pulse, seen once it is switched on again.</summary>
    public void HideThrustControls()
    {
        ToggleThrustUpButton(false, false);
        ToggleThrustDownButton(false, false);
        CraneModeButtonsBackground?.FadeTo(0f, 0.2f);
        if (EngineObject.IsAlive(UpButton))
            UpButton.Transform.PunchScale(PromptPunch, 0.85f, 1, 0f).WithEase(Ease.OutQuad).Repeat(-1, LoopMode.Restart);
    }

    public void ShowTutorialButtons()
    {
        RestorePauseButton();
        ToggleThrustUpButton(true, true);
        ToggleThrustDownButton(true, true);
    }

    public void ShowButtonFx(bool useBackground)
    {
        if (useBackground)
        {
            if (EngineObject.IsAlive(ObjectiveWindowBackgroundImage)) ObjectiveWindowBackgroundImage.Color = Color.Black.WithAlpha(ObjectiveWindowBackgroundImage.Color.A);
            ObjectiveWindowBackgroundFade?.FadeTo(0.25f, 0.25f);
            TutorialFinger?.FadeTo(1f, 0.25f);
        }
        HoldBacking?.FadeTo(1f, 0.25f);
        if (EngineObject.IsAlive(HoldLabel))
            HoldLabel.FadeTo(1f, 0.25f).OnComplete(() =>
            {
                if (EngineObject.IsAlive(ThrustUpParticleSystem)) ThrustUpParticleSystem.SetActive(true);
            });
        _tutorialArrowAudioSource = _soundManager?.PlayClip(AudioClips.Game.TutorialUpArrow);
    }
}
