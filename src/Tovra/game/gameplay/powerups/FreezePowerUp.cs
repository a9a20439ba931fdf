/*
 * Lets the player freeze one platform's queue. Activate hides the ice and starts CheckForTap,
 * which polls each frame until the pointer is over a platform's BoundingRect. PlatformTapped then
 * marks the power-up used, lays the ice over the platform, freezes it and schedules the base
 * class's completion, whose call to Complete thaws it again. The animator clips supply only names
 * and timing; Pose turns their progress into the ice's height. Build creates the object tree and
 * fills the private fields all of this depends on.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;
using Tovra.Data;
using Tovra.Core;

namespace Tovra.Gameplay;

/// <summary>
/// Once activated it waits for the player to tap a platform, then holds that platform's waiting passengers for the
/// power-up constants' freeze time, under an ice slab, and ends.
/// </summary>
public class FreezePowerUp : PowerUpImplementation
{
    public const string TemplateName = "PowerUp_Freeze";
    public const string ActivateClip = "FreezeActivate";
    public const string DeactivateClip = "FreezeDeactivate";

    const float ClipSeconds = 0.4f;
    // The platform slab's size and centre, so the ice lies over it.
    static readonly Vector3 SlabSize = new(9.1f, 0.66f, 1.3f);
    /// <summary>
    /// Measured along the platform's outward axis: 5.6 plus or minus half of 9.1 covers 1.05 to
    /// 10.15, and the top lies at 0.03, just above the platform's origin.
    /// </summary>
    static readonly Vector3 SlabCentre = new(5.6f, -0.3f, 0f);
    static readonly Color Ice = new(0.72f, 0.9f, 1f, 0.55f);

    Transform? _icePlatformTransform;
    GameObject? _visual;
    ParticleSystem? _activateParticles;
    ParticleSystem? _deactivateParticles;
    string _activateAnimation = ActivateClip;
    string _deactivateAnimation = DeactivateClip;
    Animator? _platformAnimation;
    PowerUpConstants? _powerUpConstants;
    IPlatform? _activePlatform;
    Vector3 _icePlatformPosition;
    /// <summary>
    /// Scale one and a zero position leave the slab where Build put it when the stage has no
    /// visuals to adjust it.
    /// </summary>
    Vector3 _icePlatformScale = Vector3.One;
    Action<Animator>? _pose;
    /// <summary>
    /// Shared by both bursts and as long as the 32 particles each system is built for, so a burst's
    /// count has to stay within 32; the callers use 24 and 16.
    /// </summary>
    readonly Particle[] _burst = new Particle[32];

    public override bool IsReadyToBeDestroyed { get; set; }

    /// <summary>
    /// The constants stored by Activate win; before activation the catalogue is asked directly, and
    /// 3 seconds apply if neither gives a value.
    /// </summary>
    public override float PowerUpDuration => (_powerUpConstants ?? ContentLookup.Catalog.PowerUps.Constants)?.PassengerFreezeTime ?? 3;

    /// <summary>The platform it froze, or none while it waits for the tap.</summary>
    public IPlatform? ActivePlatform => _activePlatform;

    public override void Activate(IStageSession session, IPowerUp powerUp)
    {
        // Must come first: the base call stores the session and the current objective, which
        // CheckForTap needs before it accepts a tap.
        base.Activate(session, powerUp);
        if (session.Stage.Visuals is { } visuals)
        {
            _icePlatformPosition = visuals.IcePlatformPosOffset;
            _icePlatformScale = visuals.IcePlatformSizeOffset;
        }
        _powerUpConstants = ContentLookup.Catalog.PowerUps.Constants;
        _visual?.SetActive(false);
        // The delegate is kept so that a repeated activation does not subscribe twice and
        // OnDestroy can remove the very same one.
        if (_platformAnimation != null && _pose == null)
        {
            _pose = Pose;
            _platformAnimation.Evaluated += _pose;
        }
        Extensions.GetSoundManager()?.PlayClip("PowerUpFreezeActivate");
        StartTask(nameof(CheckForTap));
    }

    IEnumerator CheckForTap()
    {
        var camera = Session?.GameCamera.Camera;
        var events = UISystem.For(Host).Events;
        while (true)
        {
            // Holding counts, not just the moment of pressing, so a finger sliding onto a platform
            // also chooses it. A selected interface object suppresses the tap, which keeps button
            // presses from freezing what lies behind them.
            if (camera != null && ObjectiveSession != null && Input.PointerHeld && events.CurrentSelectedGameObject == null)
            {
                var pointer = Input.PointerPosition;
                // The depth is the distance from the camera to the plane z = 0: a camera at z =
                // -10 gives 10.
                var point = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, -camera.Transform.Position.Z));
                if (PlatformAt(ObjectiveSession, point.X, point.Y) is { } platform)
                {
                    PlatformTapped(platform);
                    yield break;
                }
            }
            yield return null;
        }
    }

    static IPlatform? PlatformAt(IObjectiveSession objective, float x, float y)
    {
        var levels = objective.Levels;
        // Each floor's platforms in their order, left then right, with no enumerator to allocate while a finger is down.
        for (var i = 0; i < levels.Count; i++)
        {
            if (Contains(levels[i].LeftPlatform, x, y)) return levels[i].LeftPlatform;
            if (Contains(levels[i].RightPlatform, x, y)) return levels[i].RightPlatform;
        }
        return null;
    }

    static bool Contains(IPlatform platform, float x, float y)
    {
        var rect = platform.BoundingRect;
        // Lower edges belong to the area and upper ones do not: with X 2 and width 10, x = 2 hits
        // and x = 12 misses.
        return x >= rect.X && x < rect.X + rect.Width && y >= rect.Y && y < rect.Y + rect.Height;
    }

    public void PlatformTapped(IPlatform platform)
    {
        // Sets the time of use and the Active state, so that Complete later ends as completed
        // rather than wasted, and DestroyNow knows there is a freeze to end.
        Consume();
        CachedTransform.Position = platform.Position;
        // Taking over the rotation matters on the left side, where the platform is turned half a
        // turn: the slab's offset of 5.6 then points outwards there too.
        CachedTransform.Rotation = platform.Transform.Rotation;
        CachedTransform.LocalScale = platform.Visual.Transform.LocalScale;
        if (_icePlatformTransform != null)
        {
            _icePlatformTransform.LocalPosition = _icePlatformPosition;
            _icePlatformTransform.LocalScale = _icePlatformScale;
        }
        _visual?.SetActive(true);
        PlayBurst(_activateParticles, 24, new Color(0.85f, 0.95f, 1f, 0.95f));
        _platformAnimation?.Play(_activateAnimation);
        _activePlatform = platform;
        // One value drives both the freeze and the completion. The platform does not thaw by
        // itself, so the scheduled Complete is what releases its passengers.
        var seconds = PowerUpDuration;
        platform.Freeze(seconds);
        CompleteInSeconds(seconds);
    }

    /// <summary>
    /// Also reached early through DestroyNow while active, which thaws the platform before the
    /// object goes. Polling stops first so no tap can follow, and the state changes last, so
    /// StateChanged handlers find the platform already thawed. Without a tap there is no platform
    /// to release.
    /// </summary>
    public override void Complete()
    {
        StopTask(nameof(CheckForTap));
        _activePlatform?.Unfreeze();
        PlayBurst(_deactivateParticles, 16, new Color(0.6f, 0.8f, 1f, 0.8f));
        _platformAnimation?.Play(_deactivateAnimation);
        base.Complete();
    }

    protected override void OnDestroy()
    {
        if (_platformAnimation != null && _pose != null) _platformAnimation.Evaluated -= _pose;
        base.OnDestroy();
    }

    // The slab grows out of the platform when it freezes and sinks back when the freeze ends.
    void Pose(Animator animator)
    {
        if (_visual == null) return;
        var state = animator.GetCurrentStateInfo();
        if (!state.IsValid) return;
        var t = Math.Clamp(state.NormalizedTime, 0f, 1f);
        // Growth starts fast and eases out, sinking is linear: halfway through, the height is 0.5
        // * 1.5 = 0.75 on the way up and 0.5 on the way down.
        var height = state.IsName(_deactivateAnimation) ? 1f - t : t * (2f - t);
        // The floor of 0.001 keeps the scale from reaching zero at either end of the movement.
        _visual.Transform.LocalScale = new Vector3(1f, Math.Max(height, 0.001f), 1f);
    }

    // ---- template ----

    public static readonly Template Template = new(TemplateName, Build);

    static readonly AnimatorController Clips = BuildClips();

    static AnimatorController BuildClips()
    {
        var controller = new AnimatorController("Freeze");
        var machine = controller.AddLayer("Base").StateMachine;
        machine.AddState("Idle", 1f, true);
        machine.AddState(ActivateClip, ClipSeconds);
        machine.AddState(DeactivateClip, ClipSeconds);
        return controller;
    }

    /// <summary>
    /// Three nested objects keep their transforms apart: Pose scales Visual, the stage's offsets go
    /// on IcePlatform, and Ice holds the slab's fixed centre. Merging them would make one setting
    /// overwrite another.
    /// </summary>
    static void Build(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.Controller = Clips;
        var visual = new GameObject("Visual", go.Transform);
        var slab = new GameObject("IcePlatform", visual.Transform);
        var ice = new GameObject("Ice", slab.Transform);
        ice.Transform.LocalPosition = SlabCentre;
        var renderer = ice.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(SlabSize);
        renderer.Material = new Material(Ice);
        visual.SetActive(false);

        var freeze = go.AddComponent<FreezePowerUp>();
        freeze._platformAnimation = animator;
        freeze._visual = visual;
        freeze._icePlatformTransform = slab.Transform;
        // The particles hang on the root, not under Visual, so neither its inactive state nor the
        // scaling in Pose affects them.
        freeze._activateParticles = Burst(go.Transform, "ActivateParticles");
        freeze._deactivateParticles = Burst(go.Transform, "DeactivateParticles");
    }

    static ParticleSystem Burst(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(SlabCentre.X, 0.2f, 0f);
        var p = Tovra.Visuals.ViewParticles.Quiet(go, 32);
        p.EndAlphaMultiplier = 0f;
        p.ParticleShape = SpriteShape.Star;
        return p;
    }

    void PlayBurst(ParticleSystem? system, int count, Color color)
    {
        if (system == null) return;
        Tovra.Visuals.ViewParticles.Burst(system, _burst, count, Vector3.Zero, SlabSize.X * 0.5f, new MinMax(0.8f, 1.6f), new MinMax(0.4f, 0.7f),
            new MinMax(0.1f, 0.2f), color);
    }
}
