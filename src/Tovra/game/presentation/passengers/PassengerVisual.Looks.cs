/*
 * Shows a passenger's patience running out, its panic, death and freezing. WaitingStarted brings
 * up the clock, Refresh drains it and raises the alert once when it runs low, and Panic puts the
 * marker in its place. HideClock and Kill end the alert sound and shrink away what is showing.
 * Parts are hidden by tweens that switch them off at the end, so code that shows a part again
 * first kills its tween and restores its scale. Death and freezing work on the current model, with
 * particle copies and swapped materials.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.Managers;
using static Tovra.Animation.PassengerAnimation;

namespace Tovra.Visuals;

// The patience clock, panic, death and freezing.
public sealed partial class PassengerVisual
{
    static readonly Vector3 WaitPunch = new(0.05f, 0.05f, 1f);
    static readonly Vector3 PanicPunch = new(0.15f, 0.15f, 1f);

    // ---- the patience clock ----

    public void WaitingStarted()
    {
        if (_showDebugStates || _profile == null) return;
        var clock = Clock;
        // A shrink still under way would switch the clock off when it completes, so it is killed
        // before the clock is shown; the scales are then restored, as the shrink may have stopped
        // anywhere.
        Tweens.Kill(clock);
        Tweens.Kill(_almostDeadGameObject.Transform);
        _almostDeadGameObject.Transform.LocalScale = Vector3.One;
        clock.LocalScale = _timerStartSize;
        _clockBorder.Color = Color.White;
        if (_timeImage != null) _timeImage.Color = _profile.BaseColor;
        clock.GameObject.SetActive(true);
        clock.PunchScale(WaitPunch, 0.5f, 4, 1f);
    }

    public void Refresh(float deltaTime, PassengerState state, float waitTime)
    {
        if (_timeImage is not { } fill || _passenger == null || _session == null) return;
        // The clock runs empty when only the panic time is left. With a patience of 30, a panic
        // time of 5 and a wait of 20, the fill is 1 - 20/25 = 0.2.
        fill.FillAmount = 1f - waitTime / (_passenger.Patience - _session.PassengerConstants.PanicTime);
        if (_alertFaded || fill.FillAmount >= AlertFill) return;
        // Set before the objective is checked, so the alert is spent even when no sound plays; the
        // colours fade either way.
        _alertFaded = true;
        if (_session.CurrentObjective?.Objective.UsePatience == true && _soundManager is { } sounds)
            _passengerTimerExpiryAudioSource = sounds.PlayClipWithPan(AudioClips.Game.PassengerTimerExpiry, StereoPan);
        _clockBorder.ColorTo(_almostDeadFadeColor, 0.7f);
        fill.ColorTo(_almostDeadFadeColor, 0.7f);
    }

    public void Panic(float remainingTime)
    {
        if (_almostDeadGameObject.ActiveSelf) return;
        // With debug states on, the marker stays off and the check above can't stop repeated
        // calls, so this flag keeps the trigger from being set again.
        if (!_dyingAnimationTriggered)
        {
            _dyingAnimationTriggered = true;
            _animator?.SetTrigger(Dying);
        }
        if (_showDebugStates) return;
        Clock.GameObject.SetActive(false);
        var marker = _almostDeadGameObject.Transform;
        Tweens.Kill(marker);
        marker.LocalScale = Vector3.One;
        _almostDeadGameObject.SetActive(true);
        marker.PunchScale(PanicPunch, 0.5f, 4, 1f);
    }

    /// <summary>Stops the alert and shrinks the clock and the panic marker away.</summary>
    public void HideClock()
    {
        if (IsViewDestroyed) return;
        StopAlert();
        ShrinkAway(_almostDeadGameObject);
        ShrinkAway(Clock.GameObject);
    }

    /// <summary>
    /// Switches the parts off at once, without the shrink, and shows the state label only with
    /// debug states on.
    /// </summary>
    void HideClockNow()
    {
        Clock.GameObject.SetActive(false);
        _almostDeadGameObject.SetActive(false);
        _stateLabel.GameObject.SetActive(_showDebugStates);
    }

    static void ShrinkAway(GameObject part)
    {
        Tweens.Kill(part.Transform);
        // The part stays active until the tween ends and is left at scale 0, so whoever shows it
        // next must set its scale.
        part.Transform.ScaleTo(0f, HideSeconds).WithEase(Ease.InBack).OnComplete(() => part.SetActive(false));
    }

    /// <summary>A confused passenger's clock starts afresh when it queues again.</summary>
    public void ResetClockLook()
    {
        // Puts back sizes and colours only; making the clock visible is left to WaitingStarted.
        _almostDeadGameObject.Transform.LocalScale = Vector3.One;
        _clockBorder.Transform.LocalScale = _clockBorderStartSize;
        _clockBorder.Color = Color.White;
        if (_timeImage != null && _profile != null) _timeImage.Color = _profile.BaseColor;
    }

    void StopAlert()
    {
        // The source may have been destroyed since the clip began, so it is checked before
        // stopping. Dropping the reference makes a second call do nothing.
        if (_passengerTimerExpiryAudioSource is { } source && EngineObject.IsAlive(source)) source.Stop();
        _passengerTimerExpiryAudioSource = null;
    }

    /// <summary>The root's place on screen as a pan in [-0.8, 0.8].</summary>
    float StereoPan => _session?.GameCamera is { } camera ? PassengerVisualComponent.PanOf(camera.Camera, Position) : 0f;

    // ---- death ----

    public void Kill()
    {
        StopAlert();
        // Only the particles and the sound need a model; the score, the motion and the marker
        // below are dealt with even without one.
        if (_currentVisual is { } model)
        {
            if (model.DeathParticles is { } template)
            {
                var copy = PreloadPoolManager.Instance is { } preload
                    ? preload.GetInstance(template, Transform)
                    : EngineObject.Instantiate(template, Transform);
                copy.Transform.Position = model.Transform.Position;
                copy.Transform.Rotation = model.Transform.Rotation;
                _deathParticles = copy;
                _deathParticlesTemplate = template;
                var turn = _visualTransform.LocalRotation.Y;
                foreach (var particles in copy.GetComponentsInChildren<ParticleSystem>())
                {
                    // Parts are picked by name, so renaming a "Flying" child in the template
                    // silently stops it from taking the model's turn.
                    if (!particles.GameObject.Name.StartsWith("Flying", StringComparison.Ordinal)) continue;
                    var rotation = particles.Transform.LocalRotation;
                    rotation.Y = turn;
                    particles.Transform.LocalRotation = rotation;
                }
            }
            if (PickVariation("Explode") is { } explode) _soundManager?.PlayClipWithPan(explode, StereoPan);
        }
        ShowDeathScore();
        _motion.Kill();
        ShrinkAway(_almostDeadGameObject);
    }

    void ShowDeathScore()
    {
        if (_session == null) return;
        if (_session.Stage.IsEndlessModeStage)
        {
            _negativeScoreLabel.FontSize = EndlessScoreFontSize;
            // An endless stage charges the passenger type's weight, so a weight of 3 shows -3, and
            // 1 is used without a passenger. Other stages show the constant with the sign it has.
            AnimateNegativeScore(-(_passenger?.Type.Weight ?? 1));
        }
        else AnimateNegativeScore(_session.Constants.ScoreBonuses.PassengerDied);
    }

    /// <summary>The score a death costs rises out of the passenger and fades.</summary>
    public void AnimateNegativeScore(int value)
    {
        var label = _negativeScoreLabel;
        var rect = label.Transform;
        label.Alpha = 0f;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
        // The resting place is read once, before a tween has moved the label. A later call may
        // come in mid-rise, and reading it then would shift the place upwards.
        if (!_playerDeadScoreDefaultLocationStored)
        {
            _playerDeadScoreDefaultLocation = rect.LocalPosition;
            _playerDeadScoreDefaultLocationStored = true;
        }
        var rest = _playerDeadScoreDefaultLocation;
        rect.LocalScale = Vector3.Zero;
        // Steps within a sequence follow one another, so scale, height and alpha each get their
        // own to run side by side, 0.5 s in and 1 s out.
        Tweens.Sequence(rect).Append(rect.ScaleTo(1f, 0.5f)).Append(rect.ScaleTo(0f, 1f));
        Tweens.Sequence(rect)
            .Append(rect.LocalMoveYTo(rest.Y + 10f, 0.5f).WithEase(Ease.InOutSine))
            .Append(rect.LocalMoveYTo(rest.Y, 1f).WithEase(Ease.InOutSine));
        Tweens.Sequence(label).Append(label.FadeTo(1f, 0.5f)).Append(label.FadeTo(0f, 1f));
    }

    // ---- freezing ----

    public void Freeze()
    {
        if (_currentVisual is not { } model) return;
        // Without the frozen material the model keeps its looks, but the ice burst below still
        // plays. Renderers with "Eyes" in their name are left as they are.
        if (PassengerModels.LoadMaterial(Host, Constants.FrozenMaterial) is { } frozen)
        {
            foreach (var renderer in _tintRenderers)
                if (!renderer.GameObject.Name.Contains("Eyes", StringComparison.Ordinal)) renderer.SharedMaterial = frozen;
            foreach (var renderer in model.AdditionalIceRenders) renderer.SharedMaterial = frozen;
        }
        // Freezing demands these particles and throws without them, after the materials have been
        // swapped; thawing merely leaves the burst out.
        if (model.FreezeParticles == null)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The passenger visual with name {0} is missing freeze particles.", model.GameObject));
        BurstIce(model);
    }

    public void UnFreeze()
    {
        if (_currentVisual is not { } model) return;
        if (model.FreezeParticles != null) BurstIce(model);
        if (_tintedMaterial != null)
            foreach (var renderer in _tintRenderers) renderer.SharedMaterial = _tintedMaterial;
        // Freeze doesn't record what the additional renderers wore, so they get the plain car
        // material, while the tinted parts return to the passenger's own.
        if (PassengerModels.LoadMaterial(Host, Constants.CarMaterial) is { } plain)
            foreach (var renderer in model.AdditionalIceRenders) renderer.SharedMaterial = plain;
    }

    void BurstIce(PassengerVisualComponent model)
    {
        // Callers must have checked that the model has freeze particles.
        var copy = EngineObject.Instantiate(model.FreezeParticles!, Transform);
        copy.Transform.Position = model.Transform.Position;
        copy.Transform.Rotation = Quaternion.Identity;
        // The lift is added in local space after the world position is set; the other way round,
        // the position would wipe it out.
        copy.Transform.LocalPosition += new Vector3(0f, 0.5f, 0f);
    }
}
