/*
 * Runs one power-up button through its cycle. Setup subscribes to the game manager and picks the
 * owned or the not-owned look. A tap on an owned power-up locks the button, consumes a use and
 * shows the pending tooltip and wobble; the state events of the in-game power-up then swap these
 * for the emptying ring and finally unlock the button or switch it to the not-owned look. Tooltip,
 * button lock and ring are shared by these paths, so each path kills the tweens or the timer it
 * replaces. Setup must come before a tap can do anything.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Varn;
using Varn.Extensions;
using PowerUpState = Tovra.Gameplay.PowerUpImplementation.PowerUpState;

namespace Tovra.UI;

/// <summary>
/// One button of the HUD's power-up bar: shows the player's usages of its power-up; a tap while the objective runs
/// spends one and activates it, with a tooltip while it waits and a ring that empties while it acts. A power-up the
/// player does not own shows the not-owned look, and a tap only says so.
/// </summary>
public class PowerUpButton : VarnBase
{
    const float ToolTipSeconds = 4f;

    /// <summary>
    /// The player's record, set by Setup only when it has uses left; null counts as no uses
    /// wherever it is read.
    /// </summary>
    IUserPowerUp? _currentPowerUp;
    IGameManager? _gameManager;
    /// <summary>
    /// The result of the latest ConsumePowerUp, which may be null. It is kept after the power-up
    /// completes, so OnDestroy can still unsubscribe from it.
    /// </summary>
    IInGamePowerUp? _currentInGamePowerUpPowerUp;
    /// <summary>
    /// Kept apart from the player's record because the not-owned look and ReEnable need the
    /// power-up even when there is no record.
    /// </summary>
    PowerUp? _powerUp;
    TweenHandle _timeLeftAnimation;
    TovraScreenManager? _screenManager;
    /// <summary>
    /// The timer that will hide the tooltip, or null when none is waiting.
    /// </summary>
    Engine.Tasks.TaskHandle? _toolTipEnumerator;
    /// <summary>
    /// One stored delegate, so that OnDestroy removes the same handler UsePowerUp added.
    /// </summary>
    Action<PowerUpState, PowerUpState>? _stateChanged;
    bool _subscribed;

    public Button? Button { get; set; }
    /// <summary>The button face; wobbles while the power-up waits.</summary>
    public Image? Image { get; set; }
    public Image? Icon { get; set; }
    public Image? BadgeImage { get; set; }
    public Label? CountLabel { get; set; }
    /// <summary>The time-left ring of an active power-up.</summary>
    public Image? TimeLeftCircle { get; set; }
    /// <summary>The tooltip bubble, shown by scaling from 0 to 1.</summary>
    public Image? ToolTip { get; set; }
    public Label? ToolTipLabel { get; set; }
    /// <summary>Tapping the tooltip closes it.</summary>
    public Button? ToolTipButton { get; set; }
    /// <summary>The face colour of an owned power-up; the not-owned look greys it.</summary>
    public Color OwnedColor { get; set; } = HUDLook.Ice;
    public Color NotOwnedColor { get; set; } = new(0.45f, 0.48f, 0.55f);

    public IInGamePowerUp? CurrentInGamePowerUp => _currentInGamePowerUpPowerUp;

    // ---- set-up ----

    public void Setup(PowerUp powerUp, IUserPowerUp? userPowerUp, IGameManager manager, TovraScreenManager? screenManager)
    {
        _screenManager = screenManager;
        _gameManager = manager;
        HideToolTipNow();
        ToolTipButton?.SafeAddListenerWithBackTap(() => HideToolTip(false));
        // Done before the ownership check, so a not-owned button reacts to pausing and to the end
        // of an objective as well.
        Subscribe(manager);
        _powerUp = powerUp;
        // An earlier not-owned look may have switched the badge off; SetupNotOwnedPowerUp below
        // switches it off again if needed.
        if (EngineObject.IsAlive(BadgeImage)) BadgeImage.GameObject.SetActive(true);
        if (userPowerUp == null || userPowerUp.RemainingUsages <= 0)
        {
            SetupNotOwnedPowerUp(powerUp, manager);
            return;
        }
        SetCount(userPowerUp.RemainingUsages.ToString(CultureInfo.InvariantCulture));
        ShowIcon(powerUp.Icon);
        if (EngineObject.IsAlive(Image)) Image.Color = OwnedColor;
        ResetTimeIndicator();
        _currentPowerUp = userPowerUp;
        Button?.SafeAddListenerWithBackTap(UsePowerUp);
    }

    /// <summary>Makes the button ready for a new objective.</summary>
    public void UpdatePowerUpButton()
    {
        HideToolTipNow();
        StopWobble();
        if (EngineObject.IsAlive(Button)) Button.Interactable = true;
        // The pattern also matches a null record, so both a missing and a used-up power-up get the
        // not-owned look; one with uses left keeps its look and count.
        if (_powerUp != null && _gameManager != null && _currentPowerUp is not { RemainingUsages: > 0 }) SetupNotOwnedPowerUp(_powerUp, _gameManager);
    }

    public void SetupNotOwnedPowerUp(PowerUp powerup, IGameManager manager)
    {
        _gameManager = manager;
        _powerUp = powerup;
        if (EngineObject.IsAlive(Button)) Button.Interactable = true;
        if (EngineObject.IsAlive(Image)) Image.Color = NotOwnedColor;
        if (EngineObject.IsAlive(BadgeImage)) BadgeImage.GameObject.SetActive(false);
        ShowIcon(powerup.NotOwnedIcon);
        SetCount("-");
        ResetTimeIndicator();
        Button?.SafeAddListenerWithBackTap(() =>
        {
            if (!IsObjectiveRunning()) return;
            // Locked while the tooltip is up, so repeated taps don't restart it. ReEnable unlocks
            // it after the tooltip has shrunk, about 4.2 seconds later (4 of waiting, 0.2 of
            // shrinking).
            if (EngineObject.IsAlive(Button)) Button.Interactable = false;
            ShowToolTip(ScriptLocalization.PowerUps.PowerUpNotOwned ?? "", ToolTipSeconds, false);
        });
    }

    // ---- use ----

    void UsePowerUp()
    {
        if (!IsObjectiveRunning() || _gameManager == null || _currentPowerUp?.PowerUp is not { } powerUp) return;
        // Locked before the use is consumed, so a second tap can't spend another one while this
        // one waits or acts.
        if (EngineObject.IsAlive(Button)) Button.Interactable = false;
        _currentInGamePowerUpPowerUp = _gameManager.ConsumePowerUp(powerUp);
        // Runs after ConsumePowerUp because it reads the remaining uses, both for the badge and to
        // tell whether this was the last one.
        IndicatePending();
        if (_currentInGamePowerUpPowerUp != null)
        {
            _stateChanged ??= StateChanged;
            _currentInGamePowerUpPowerUp.StateChanged += _stateChanged;
        }
    }

    /// <summary>
    /// A missing manager, session or objective fails the pattern, so each of them counts as not
    /// running.
    /// </summary>
    bool IsObjectiveRunning() => _gameManager?.StageSession?.CurrentObjective is { IsActiveAndRunning: true };

    public void IndicatePending()
    {
        ShowToolTip(_powerUp?.ToolTipInfo ?? "", ToolTipSeconds, (_currentPowerUp?.RemainingUsages ?? 0) <= 0);
        // Repeats without end; only a kill of the transform's tweens, as in StopWobble, ends it.
        if (EngineObject.IsAlive(Image))
            Image.Transform.PunchRotation(new Vector3(0f, 0f, 10f), 1f, 4, 0.9f).Repeat(-1, LoopMode.Yoyo);
        UpdateBadge();
    }

    /// <summary>
    /// Moves the button along with its power-up: Active trades tooltip and wobble for the ring,
    /// Completed gives the button back or shows it as not owned, and Wasted clears just the ring.
    /// Pending needs nothing, as UsePowerUp has already shown it.
    /// </summary>
    public void StateChanged(PowerUpState newState, PowerUpState oldState)
    {
        switch (newState)
        {
            case PowerUpState.Pending:
                break;
            case PowerUpState.Active:
                HideToolTip(true);
                StopWobble();
                if (EngineObject.IsAlive(TimeLeftCircle))
                {
                    TimeLeftCircle.FadeTo(1f, 0.5f);
                    var remaining = _currentInGamePowerUpPowerUp?.RemainingTime ?? 0f;
                    // Linear, so the ring shows the share of time left: with 10 seconds remaining
                    // at the start it is half empty after 5. The handle is kept so that pausing
                    // can hold it.
                    _timeLeftAnimation = TimeLeftCircle.FillTo(0f, remaining).WithEase(Ease.Linear);
                }
                break;
            case PowerUpState.Completed:
                ResetTimeIndicator();
                if (_currentPowerUp is not { RemainingUsages: > 0 } && _powerUp != null && _gameManager != null) SetupNotOwnedPowerUp(_powerUp, _gameManager);
                else if (EngineObject.IsAlive(Button)) Button.Interactable = true;
                break;
            case PowerUpState.Wasted:
                ResetTimeIndicator();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(newState), newState, "A power-up has no such state.");
        }
    }

    public void UpdateBadge() => SetCount((_currentPowerUp?.RemainingUsages ?? 0).ToString(CultureInfo.InvariantCulture));

    public void ResetTimeIndicator()
    {
        _timeLeftAnimation.Kill();
        if (!EngineObject.IsAlive(TimeLeftCircle)) return;
        // The handle covers only the fill tween; the fade-in has none, so it is killed through its
        // target before alpha and fill are set for the next use.
        Tweens.Kill(TimeLeftCircle);
        TimeLeftCircle.SetAlpha(0f);
        TimeLeftCircle.FillAmount = 1f;
    }

    // ---- tooltip ----

    public void ShowToolTip(string text, float duration, bool fromLastPowerUpUsed)
    {
        if (!EngineObject.IsAlive(ToolTip)) return;
        ToolTip.GameObject.SetActive(true);
        if (EngineObject.IsAlive(ToolTipLabel)) ToolTipLabel.Text = text;
        if (EngineObject.IsAlive(ToolTipButton)) ToolTipButton.Interactable = true;
        // A shrink still running from an earlier hide would fight the pop-up over the same scale.
        Tweens.Kill(ToolTip.Transform);
        var pop = ToolTip.Transform.ScaleTo(1f, 0.7f);
        if (_screenManager != null) pop.WithEase(_screenManager.ButtonAnimationCurve);
        // Without this the timer of an earlier tooltip would close the new one too soon.
        StopTask(_toolTipEnumerator);
        _toolTipEnumerator = StartTask(HideToolTipAsync(duration, fromLastPowerUpUsed));
    }

    /// <summary>Hides the tooltip once the engine clock (not the game clock) has run the duration; the object stays active.</summary>
    public IEnumerator HideToolTipAsync(float duration, bool fromLastPowerUpUsed)
    {
        var start = Time.Time;
        while (Time.Time - start <= duration) yield return null;
        // Cleared as the timer ends, so a later show or hide doesn't try to stop a finished task.
        _toolTipEnumerator = null;
        if (EngineObject.IsAlive(ToolTip)) ToolTip.Transform.ScaleTo(0f, 0.2f).OnComplete(() => ReEnable(fromLastPowerUpUsed));
    }

    /// <summary>
    /// Closes the tooltip early. Unlike the timed hide it also switches the object off once shrunk,
    /// and ReEnable runs only if the tooltip exists.
    /// </summary>
    public void HideToolTip(bool fromLastPowerUpUsed)
    {
        StopTask(_toolTipEnumerator);
        _toolTipEnumerator = null;
        if (EngineObject.IsAlive(ToolTipButton)) ToolTipButton.Interactable = false;
        if (!EngineObject.IsAlive(ToolTip)) return;
        var tip = ToolTip;
        Tweens.Kill(tip.Transform);
        tip.Transform.ScaleTo(0f, 0.1f).OnComplete(() =>
        {
            if (EngineObject.IsAlive(tip)) tip.GameObject.SetActive(false);
            ReEnable(fromLastPowerUpUsed);
        });
    }

    // After a tap on an owned power-up the tooltip never gives the button back: the power-up's end does.
    void ReEnable(bool fromLastPowerUpUsed)
    {
        if (!EngineObject.IsAlive(Button) || _powerUp == null || _gameManager == null) return;
        var record = _gameManager.GetUserPowerup(_powerUp);
        // With no record, or with 0 uses and the flag false, the button unlocks. With 2 uses left,
        // or 0 just after the last was spent (flag true), it stays locked and StateChanged unlocks
        // it on completion.
        if (record == null || (record.RemainingUsages <= 0 && !fromLastPowerUpUsed)) Button.Interactable = true;
    }

    void HideToolTipNow()
    {
        if (!EngineObject.IsAlive(ToolTip)) return;
        Tweens.Kill(ToolTip.Transform);
        ToolTip.Transform.LocalScale = Vector3.Zero;
        ToolTip.GameObject.SetActive(false);
    }

    // ---- helpers ----

    void StopWobble()
    {
        if (!EngineObject.IsAlive(Image)) return;
        Tweens.Kill(Image.Transform);
        // Killing the punch leaves the face at whatever angle it had reached, so it is set
        // upright.
        Image.Transform.LocalRotation = Quaternion.Identity;
    }

    void SetCount(string text)
    {
        if (EngineObject.IsAlive(CountLabel)) CountLabel.Text = text;
    }

    void ShowIcon(string? icon)
    {
        if (!EngineObject.IsAlive(Icon)) return;
        var (sprite, color) = HUDLook.PowerUpIcon(icon);
        Icon.Sprite = sprite;
        Icon.Color = color;
    }

    // ---- game events ----

    void Subscribe(IGameManager manager)
    {
        // Setup can run more than once; a second subscription would run every handler twice per
        // event.
        if (_subscribed) return;
        _subscribed = true;
        manager.Paused += OnPaused;
        manager.UnPaused += OnUnpaused;
        manager.GameOver += OnGameOver;
        manager.ObjectiveCompleted += OnObjectiveCompleted;
        manager.StageCompleted += OnStageCompleted;
    }

    void OnPaused(PausedData data)
    {
        HideToolTip(false);
        // Holds the ring where it is, otherwise it would go on emptying while the power-up's time
        // stands still.
        _timeLeftAnimation.Pause();
    }

    void OnUnpaused() => _timeLeftAnimation.Play();

    void Disable()
    {
        if (EngineObject.IsAlive(Button)) Button.Interactable = false;
        HideToolTip(false);
    }

    void OnGameOver(ObjectiveFailedData data) => Disable();
    void OnObjectiveCompleted(ObjectiveCompletedData data) => Disable();
    void OnStageCompleted(StageCompletedData data) => Disable();

    protected override void OnDestroy()
    {
        _timeLeftAnimation.Kill();
        Tweens.Kill(Transform);
        if (EngineObject.IsAlive(Image)) Tweens.Kill(Image.Transform);
        if (EngineObject.IsAlive(TimeLeftCircle)) Tweens.Kill(TimeLeftCircle);
        // The manager's events hold references to this button, so they are released here, or they
        // would go on calling a destroyed object.
        if (_subscribed && _gameManager != null)
        {
            _gameManager.Paused -= OnPaused;
            _gameManager.UnPaused -= OnUnpaused;
            _gameManager.GameOver -= OnGameOver;
            _gameManager.ObjectiveCompleted -= OnObjectiveCompleted;
            _gameManager.StageCompleted -= OnStageCompleted;
        }
        if (_currentInGamePowerUpPowerUp != null && _stateChanged != null) _currentInGamePowerUpPowerUp.StateChanged -= _stateChanged;
        base.OnDestroy();
    }
}
