/*
 * Builds and runs the on-screen form of one passenger. Build makes the model holder, the patience
 * canvas and the motion on a root object, and one of three set-ups then puts a model under the
 * holder: Setup for play, SetupForCelebration or SetupForWardrobe for a lone model. Game calls
 * mostly pass straight to the shared motion, which calls back into the view to hide the model,
 * show the patience canvas, play clips or fade the sound. Destroy ends the cycle and hands a
 * pooled model back, after which guarded calls return early.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;
using Varn.Helpers;
using Varn.Managers;
using static Tovra.Animation.PassengerAnimation;

namespace Tovra.Visuals;

/// <summary>The model template a passenger view uses for one colour id.</summary>
[Serializable]
public sealed record PassengerVisualSetup(string Name, Template Prefab);

/// <summary>
/// The passenger view: it takes a model of its passenger's colour from the pool, moves, turns and animates it through
/// the shared <see cref="PassengerMotion"/>, shows the patience clock, death and freezing, and plays the passenger's
/// sounds. The wardrobe and the celebrations use it to show one standing or one celebrating model.
/// </summary>
public sealed partial class PassengerVisual : VarnBase, IPassengerVisual, IPassengerMotionView
{
    /// <summary>World units per canvas unit of the patience interface.</summary>
    public const float CanvasScale = 0.0035f;
    /// <summary>
    /// In canvas units: at CanvasScale the clock is 96 * 0.0035 = 0.336 world units wide.
    /// </summary>
    const float ClockSize = 96f;
    const float HideSeconds = 0.3f;
    const float AlertFill = 0.15f;
    const int EndlessScoreFontSize = 40;
    /// <summary>
    /// Distance from world X zero at which FadeWithDistance reaches silence, on either side.
    /// </summary>
    const float SilentDistance = 5f;

    // Authored in the template.
    Transform _visualTransform = null!;
    GameObject _uiCanvas = null!;
    Image? _timeImage;
    Color _almostDeadFadeColor = new(0.95f, 0.16f, 0.14f);
    GameObject _almostDeadGameObject = null!;
    Image _clockBorder = null!;
    bool _showDebugStates;
    Label _stateLabel = null!;
    Label _negativeScoreLabel = null!;
    List<PassengerVisualSetup> _visualSetups = new();

    /// <summary>
    /// Set only by Build, so a view must be made through Build before any set-up or motion call.
    /// </summary>
    PassengerMotion _motion = null!;
    IPassenger? _passenger;
    IStageSession? _session;
    IObjectiveSession? _objectiveSession;
    IPassengerProfile? _profile;
    PassengerVisualComponent? _currentVisual;
    /// <summary>
    /// True when the session's pool supplied the model. Destroy then gives it back; otherwise the
    /// model stays under the holder and goes with the view.
    /// </summary>
    bool _modelFromPool;
    Animator? _animator;
    List<int> _idleStates = new();
    List<Renderer> _tintRenderers = new();
    Renderer? _topMostRenderer;
    /// <summary>
    /// The copy made by Tint and shared by the model's tint renderers, so a change to it shows on
    /// all of them at once.
    /// </summary>
    Material? _tintedMaterial;
    bool _isDestroyed;
    bool _dyingAnimationTriggered;
    bool _alertFaded;
    Vector3 _timerStartSize = Vector3.One;
    Vector3 _clockBorderStartSize = Vector3.One;
    ISoundManager? _soundManager;
    AudioSource? _passengerTimerExpiryAudioSource;
    bool _playerDeadScoreDefaultLocationStored;
    Vector3 _playerDeadScoreDefaultLocation;
    GameObject? _deathParticles;
    Template? _deathParticlesTemplate;

    /// <summary>Builds a view's parts on its root: the model holder and the patience interface.</summary>
    public static PassengerVisual Build(GameObject root, List<PassengerVisualSetup> setups, bool showDebugStates = false)
    {
        // The holder is a sibling of the canvas, so hiding the model leaves the patience interface
        // alone. RandomIdleState climbs exactly two parents from the model to find the view, so
        // another level between them would break the idle choice.
        var holder = new GameObject("Visual", root.Transform);
        var canvas = UIFactory.CreateWorldCanvas("Patience", root.Transform, new Vector2(200f, 200f), CanvasScale);
        canvas.Projection = MainCameraProjection.For(root.Host);
        // A starting place only: Setup moves the canvas to suit the model's height, and the other
        // two set-ups switch the canvas off.
        canvas.GameObject.Transform.LocalPosition = new Vector3(0f, 1f, -0.5f);

        // The back, fill and border all sit under this rect. The Clock property finds it as the
        // parent of the fill image, so the fill must remain its direct child.
        var clock = UIFactory.CreateRect("Clock", canvas.Transform).PlaceCentered(Vector2.Zero, new Vector2(ClockSize, ClockSize));
        UIFactory.CreateImage(clock, "ClockBack", new Color(0.1f, 0.11f, 0.18f, 0.9f), Sprite.Circle(ClockSize)).RectTransform
            .PlaceCentered(Vector2.Zero, new Vector2(ClockSize, ClockSize));
        var fill = UIFactory.CreateImage(clock, "Fill", Color.White, Sprite.Circle(ClockSize), ImageType.Filled);
        // 96 * 0.78 = 74.88 units across, which leaves a dark rim of about 10.5 units of the back
        // around the fill.
        fill.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(ClockSize * 0.78f, ClockSize * 0.78f));
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        var border = UIFactory.CreateImage(clock, "Border", Color.White, Sprite.Ring(ClockSize, ClockSize * 0.1f));
        border.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(ClockSize * 1.04f, ClockSize * 1.04f));

        // Placed beside the clock in the tree, not under it, so that either can be shown while the
        // other is hidden.
        var marker = UIFactory.CreateRect("AlmostDead", canvas.Transform).PlaceCentered(Vector2.Zero, new Vector2(ClockSize, ClockSize));
        UIFactory.CreateImage(marker, "Alarm", new Color(0.95f, 0.16f, 0.14f), Sprite.Circle(ClockSize)).RectTransform
            .PlaceCentered(Vector2.Zero, new Vector2(ClockSize, ClockSize));
        var bang = UIFactory.CreateLabel(marker, "Exclamation", "!", 76f);
        bang.RectTransform.PlaceCentered(new Vector2(0f, 2f), new Vector2(ClockSize, ClockSize));
        bang.Bold = true;

        var score = UIFactory.CreateLabel(canvas.Transform, "NegativeScore", "", 60f);
        score.RectTransform.PlaceCentered(new Vector2(0f, 30f), new Vector2(200f, 80f));
        score.Bold = true;
        // Alpha is zero, so the label is active from the start yet can't be seen until its colour
        // changes.
        score.Color = new Color(1f, 0.32f, 0.3f, 0f);

        // Everything starts shown, so its parts wake when the view is built, not in play; the set-ups hide them.
        var state = UIFactory.CreateLabel(canvas.Transform, "State", "", 26f);
        state.RectTransform.PlaceCentered(new Vector2(0f, -70f), new Vector2(200f, 40f));

        var view = root.AddComponent<PassengerVisual>();
        view._visualTransform = holder.Transform;
        view._uiCanvas = canvas.GameObject;
        view._timeImage = fill;
        view._clockBorder = border;
        view._almostDeadGameObject = marker.GameObject;
        view._negativeScoreLabel = score;
        view._stateLabel = state;
        view._showDebugStates = showDebugStates;
        view._visualSetups = setups;
        // Made last because it takes the view itself. Its animator arrives later, when a set-up
        // has a model.
        view._motion = new PassengerMotion(view, view, holder.Transform, null);
        return view;
    }

    // ---- what others read ----

    public PassengerMotion Motion => _motion;
    public PassengerVisualComponent? CurrentVisual => _currentVisual;
    public IObjectiveSession? ObjectiveSession => _objectiveSession;
    public float ActualSpeed => _motion.ActualSpeed;
    public bool IsLoading => _motion.IsLoading;
    public Animator? Animator => _animator;
    /// <summary>
    /// Null without a model, and also for a model that has no clips or no audio source, since such
    /// a model makes no source pool.
    /// </summary>
    public AudioSourcePool? Audio => _currentVisual?.SourcePool;
    public IPassenger? Passenger => _passenger;
    public bool HasArrivedAtSeat => _motion.HasArrivedAtSeat;
    public Vector3 SeatOffset => _currentVisual?.SeatOffset ?? Vector3.Zero;
    /// <summary>
    /// Without a topmost renderer this is an empty box at the view's position. That includes
    /// celebrating models, whose set-up doesn't record the renderer.
    /// </summary>
    public Bounds Bounds => _topMostRenderer is { } top ? top.Bounds : new Bounds(Position, Vector3.Zero);

    /// <summary>Removed by its own <see cref="Destroy"/>, or with the objects above it.</summary>
    public bool IsViewDestroyed => _isDestroyed || IsDestroyed;
    /// <summary>
    /// Both interfaces answer with the wider test, because the inherited IsDestroyed doesn't know
    /// of the flag that Destroy sets.
    /// </summary>
    bool IPassengerVisual.IsDestroyed => IsViewDestroyed;
    bool IPassengerMotionView.IsDestroyed => IsViewDestroyed;
    public bool IsModelShown => _visualTransform.GameObject.ActiveSelf;

    public bool IsPatienceShown => _uiCanvas.ActiveSelf;
    /// <summary>
    /// Falls back to the border when there is no fill image, so callers get a transform to show,
    /// hide or scale either way.
    /// </summary>
    public Transform Clock => _timeImage?.Transform.Parent ?? _clockBorder.Transform;
    public bool IsClockShown => Clock.GameObject.ActiveSelf;
    public float ClockFill => _timeImage?.FillAmount ?? 1f;
    public Image ClockBorder => _clockBorder;
    public Image? ClockImage => _timeImage;
    public GameObject AlmostDeadMarker => _almostDeadGameObject;
    public Label NegativeScoreLabel => _negativeScoreLabel;
    public Material? TintedMaterial => _tintedMaterial;

    // ---- set-ups ----

    public void Setup(IStageSession session, IPassenger passenger, IPlatform platform, int direction)
    {
        // The session and profile are stored first because later steps read them: FindSetup needs
        // the profile, and Tint reaches the car material through the session's constants.
        _session = session;
        _passenger = passenger;
        _profile = passenger.Profile;
        _soundManager = this.GetSoundManager();
        _isDestroyed = false;
        _timerStartSize = Clock.LocalScale;

        var entry = FindSetup(_profile);
        // With a pool the model may have served another passenger before, so the steps below must
        // set everything that differs between passengers. Without one a new copy is made.
        var model = session.PoolHandler is { } pool
            ? pool.GetInstance<PassengerVisualComponent>(entry.Prefab, _visualTransform)
            : EngineObject.Instantiate(entry.Prefab, _visualTransform).GetComponent<PassengerVisualComponent>();
        _modelFromPool = session.PoolHandler != null;
        Keep(model ?? throw new InvalidOperationException("Missing a VisualComponent on " + _profile.Id));
        // Comes after Keep, which has already given the motion its animator and its camera-facing
        // rule.
        _motion.Setup(session, passenger, direction);

        Tint(model, _profile);
        PlaceCanvas();
        HideClockNow();
        // The current state is passed as both new and old, so the view takes on the look of a
        // state the passenger was already in.
        StateChanged(passenger.State, passenger.State);
        GameObject.Name = passenger.ToString() ?? "";
        // The clock takes the passenger's colour even when the model itself keeps its own look.
        if (_timeImage != null) _timeImage.Color = _profile.BaseColor;
        _clockBorderStartSize = _clockBorder.Transform.LocalScale;
        _stateLabel.GameObject.SetActive(_showDebugStates);
    }

    /// <summary>
    /// Shows a model with no passenger behind it. It skips Keep and the motion's own Setup, so the
    /// idle clips and topmost renderer stay unset and the motion receives only the animator.
    /// </summary>
    public void SetupForCelebration(IStageSession stageSession, IPassengerProfile profile, AudioMixerGroup? endSectionGroup, bool forEndScene)
    {
        _session = stageSession;
        _profile = profile;
        var model = NewCopy(FindSetup(profile), profile);
        _animator = model.Animator;
        _motion.Animator = _animator;
        var clips = model.AnimationSettings.CelebrationClips;
        // The upper bound is exclusive: three clips give index 0, 1 or 2. With no clips the
        // parameter keeps its value and no random number is drawn.
        if (clips.Count > 0) _animator?.SetInteger(CelebrationAnimID, clips[ViewRandom.For(Host).Range(0, clips.Count)]);
        _currentVisual = model;
        Tint(model, profile);
        // The renderers go on wearing the material; only the view's reference is dropped, so
        // TintedMaterial reads null for a celebrating model.
        _tintedMaterial = null;
        HideClockNow();
        _uiCanvas.SetActive(false);
        if (_animator is { } animator)
        {
            // Clears a trigger that may still be pending, so the celebration waits for the delayed
            // one below. The random speed and delay keep a group of models from moving in step.
            animator.ResetTrigger(CelebrationTrigger);
            animator.Speed = ViewRandom.For(Host).Range(0.9f, 1.1f);
            Delay(ViewRandom.For(Host).Range(0f, 2f), () => animator.SetTrigger(CelebrationTrigger));
        }
        model.SourcePool?.SetMixerGroup(endSectionGroup);
    }

    /// <summary>
    /// Needs neither session nor passenger: Constants falls back to the content catalog, and the
    /// model is a fresh copy outside the pool.
    /// </summary>
    public void SetupForWardrobe(IPassengerProfile profile)
    {
        _profile = profile;
        var model = NewCopy(FindSetup(profile), profile);
        Keep(model);
        HideClockNow();
        _uiCanvas.SetActive(false);
        if (_animator is { } animator)
        {
            animator.SetBool(Standing, true);
            animator.SetBool(Running, false);
            animator.SetTrigger(Idle);
        }
        Tint(model, profile);
    }

    /// <summary>
    /// Names must match the profile id exactly, case included. The first match wins if a name
    /// occurs twice, and no match throws.
    /// </summary>
    PassengerVisualSetup FindSetup(IPassengerProfile profile)
    {
        foreach (var setup in _visualSetups)
            if (string.Equals(setup.Name, profile.Id, StringComparison.Ordinal)) return setup;
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Could not find a matching prefab for {0} ", profile.Id));
    }

    /// <summary>
    /// Clears the pool flag before copying, so Destroy won't hand this model to a pool it didn't
    /// come from.
    /// </summary>
    PassengerVisualComponent NewCopy(PassengerVisualSetup setup, IPassengerProfile profile)
    {
        _modelFromPool = false;
        return EngineObject.Instantiate(setup.Prefab, _visualTransform).GetComponent<PassengerVisualComponent>()
               ?? throw new InvalidOperationException("Missing a VisualComponent on " + profile.Id);
    }

    /// <summary>
    /// Caches the model's parts on the view and passes the motion what it needs. Call it before
    /// Tint's neighbours PlaceCanvas and StateChanged, which read these fields.
    /// </summary>
    void Keep(PassengerVisualComponent model)
    {
        _currentVisual = model;
        _idleStates = model.AnimationSettings.IdleClips;
        _animator = model.Animator;
        _tintRenderers = model.TintRenderers;
        _topMostRenderer = model.TopMostRenderer;
        _motion.Animator = _animator;
        _motion.FaceCameraInLift = model.FaceCameraInLift;
    }

    /// <summary>Dresses the model in a copy of its first tint renderer's material, in the colour unless the model keeps its own.</summary>
    void Tint(PassengerVisualComponent model, IPassengerProfile profile)
    {
        var tints = model.TintRenderers;
        if (tints.Count > 0)
        {
            // A copy keeps the colour off other models that share the template's material. A
            // pooled model may still wear its last passenger's copy, so the colour is set in both
            // cases, white included.
            var material = new Material(tints[0].SharedMaterial) { Color = model.UseTint ? profile.BaseColor : Color.White };
            _tintedMaterial = material;
            foreach (var renderer in tints) renderer.SharedMaterial = material;
        }
        // Props hidden during an earlier use are shown again.
        foreach (var prop in model.Props) prop.SetActive(true);
        // A model parked while frozen comes back in its plain look.
        if (PassengerModels.LoadMaterial(Host, Constants.CarMaterial) is { } plain)
            foreach (var renderer in model.AdditionalIceRenders) renderer.SharedMaterial = plain;
    }

    PassengerConstants Constants => _session?.PassengerConstants ?? ContentLookup.Catalog.Passengers.Constants;

    // The clock floats a little above the model's head, whatever its height.
    void PlaceCanvas()
    {
        // A renderer top at Y 3.2 on a view at Y 2 gives 1.2, so the canvas sits at 1.5. Without a
        // topmost renderer the height is 0.8 + 0.3 = 1.1.
        var top = _topMostRenderer is { } renderer ? renderer.Bounds.Max.Y - Position.Y : 0.8f;
        _uiCanvas.Transform.LocalPosition = new Vector3(0f, top + 0.3f, -0.5f);
    }

    /// <summary>Sets "idleAnimID" to one of the model's idle clips; the model's idle state machine asks for it.</summary>
    public void RandomIdleState()
    {
        // Leaves the parameter as it was when there is no animator or no idle clip.
        if (_animator is not { } animator || _idleStates.Count == 0) return;
        animator.SetInteger(IdleAnimID, _idleStates[ViewRandom.For(Host).Range(0, _idleStates.Count)]);
    }

    public void EnableHair(bool enable)
    {
        if (_currentVisual is not { } model) return;
        foreach (var hair in model.HairElements) hair.SetActive(enable);
    }

    /// <summary>
    /// Returns the first anchor listed for the slot, or null when no model is set or the model has
    /// none for it.
    /// </summary>
    public GameObject? GetAnchorForSlot(WearableSlot slot)
    {
        if (_currentVisual is not { } model) return null;
        foreach (var anchor in model.WearableAnchors)
            if (anchor.Slot == slot) return anchor.Anchor;
        return null;
    }

    // ---- motion, as the shared motion does it ----

    public float Walk(float deltaTime, float? forcedSpeed = null) => _motion.Walk(deltaTime, forcedSpeed);
    public float Run(float deltaTime, float? forcedSpeed = null) => _motion.Run(deltaTime, forcedSpeed);
    public void PrepareForBoarding(float deltaTime, bool reachedPlatformEnd) => _motion.PrepareForBoarding(deltaTime, reachedPlatformEnd);
    public void AssignSeat(LiftSeat seat) => _motion.AssignSeat(seat);
    public void Load() => _motion.Load();
    public void Exit(float deltaTime, IPlatform platform) => _motion.Exit(deltaTime, platform);
    public void Leave(float deltaTime, IPlatform platform) => _motion.Leave(deltaTime, platform);
    public void TurnAndEnqueue(IPlatform platform) => _motion.TurnAndEnqueue(platform);
    public void Hibernate() => _motion.Hibernate();
    public void RefuseBoarding() => _motion.RefuseBoarding();
    public void UnsuccessfulBoarding(ILift lift) { }
    public void ClosePassengerInPanic(IPassenger passenger) => _motion.ClosePassengerInPanic();
    public void ClosePassengerDied(IPassenger passenger) => _motion.ClosePassengerDied();

    public void StateChanged(PassengerState newState, PassengerState oldState)
    {
        // Walking and boarding hide the running dust; the model's running animation shows it again.
        if (newState is PassengerState.Walking or PassengerState.EnteringLift) _currentVisual?.RunningParticles?.SetActive(false);
        // Runs after the dust is hidden, so dust shown by an animation the motion starts isn't
        // switched off again.
        _motion.StateChanged(newState, oldState);
        if (_showDebugStates) _stateLabel.Text = newState.ToString();
    }

    public void Enter(float deltaTime)
    {
        if (ReportIfDestroyed()) return;
        _motion.Enter(deltaTime);
    }

    public void Unload(IPlatform platform)
    {
        if (ReportIfDestroyed()) return;
        _motion.Unload(platform);
    }

    // A destroyed view is told to board or unload only through a fault elsewhere: report it and go on.
    bool ReportIfDestroyed()
    {
        if (!IsViewDestroyed) return false;
        var message = string.Format(CultureInfo.InvariantCulture, "Trying to access {0} passenger when it's already destroyed. Current state is {1}",
            _profile?.Id, _passenger?.State);
        // Destroy leaves the session, profile and passenger in place, so a late call can still be
        // reported with its id and state. The log is used only when the session offers no
        // analytics.
        if (_session?.AnalyticsHandler is { } analytics) analytics.ReportException(new InvalidOperationException(message));
        else Host.Log.Error(message);
        return true;
    }

    // ---- what the motion asks for ----

    public void HideModel() => _visualTransform.GameObject.SetActive(false);

    public void SetPatienceShown(bool shown) => _uiCanvas.SetActive(shown);

    public void PlayClipVariation(string baseName)
    {
        if (PickVariation(baseName) is { } clip) _soundManager?.PlayClip(clip);
    }

    // Picked whether or not anything plays, so a seeded run looks the same with sound or without.
    ExtendedAudioClip? PickVariation(string baseName)
    {
        // A number is drawn only when the model has at least one variation, so a missing clip
        // leaves the random sequence untouched.
        if (_currentVisual is not { } model) return null;
        var variations = model.Clips.GetVariations(baseName);
        return variations.Count == 0 ? null : variations[ViewRandom.For(Host).Range(0, variations.Count)];
    }

    /// <summary>Silent from 5 world units out; never louder than the clip the model played last.</summary>
    public void FadeWithDistance(float worldX, float endOfPlatform)
    {
        if (Audio is not { } pool || _currentVisual is not { } model) return;
        var loudest = model.Clips.LastSpecifiedVolume;
        // With the platform end at 3 and the passenger at X 4 or -4, t is (4 - 3) / (5 - 3) = 0.5,
        // so a loudest volume of 0.8 becomes 0.4. Past 5, t exceeds 1 and the clamp holds the
        // volume at zero.
        var t = MathF.Abs((MathF.Abs(worldX) - endOfPlatform) / (SilentDistance - endOfPlatform));
        pool.SetVolumeMultiplier(Math.Clamp(loudest * (1f - t), 0f, loudest));
    }

    public void DestroyView() => Destroy();

    // ---- life cycle ----

    public void StartObjective(IObjectiveSession session)
    {
        _objectiveSession = session;
        _motion.StartObjective(session);
    }

    public void Pause()
    {
        if (IsViewDestroyed) return;
        _motion.Pause();
        StopAlert();
    }

    public void Resume() => _motion.Resume();
    public void Revive(IReviveData data) { }
    /// <summary>
    /// A restart removes the view instead of resetting it.
    /// </summary>
    public void Restart() => Destroy();
    public void FinishObjective(IObjectiveCompletedData data) => EndOfObjective();
    public void FinishStage(IStageCompletedData data) => EndOfObjective();

    public void ObjectiveFailed(IObjectiveFailedData failedData)
    {
        // Unlike EndOfObjective, this also tells the motion, and does so before the clock is
        // hidden and the sounds stop.
        if (IsViewDestroyed) return;
        _motion.ObjectiveFailed();
        HideClock();
        Audio?.StopAll();
    }

    void EndOfObjective()
    {
        if (IsViewDestroyed) return;
        Audio?.StopAll();
        HideClock();
    }

    /// <summary>Stops every tween of the view, hands the model back to the pool and removes the view; only the first call counts.</summary>
    public void Destroy()
    {
        if (IsViewDestroyed) return;
        // Done while the model is still below the view, so its tweens stop too and can't go on
        // moving it once it is back in the pool.
        Tweens.KillTree(GameObject);
        // Set before the clean-up below, so a call that comes back here during it returns at the
        // check above.
        _isDestroyed = true;
        // The instance goes back together with the template it was made from, so both must be
        // known.
        if (_deathParticles != null && _deathParticlesTemplate != null && PreloadPoolManager.Instance is { } preload)
            preload.ReturnInstance(_deathParticlesTemplate, _deathParticles);
        _deathParticles = null;
        // Must come before the view's object is destroyed: pooling moves the model out to the
        // pool's root, and a model still under the holder would be destroyed with it.
        if (_modelFromPool && _currentVisual != null && _session?.PoolHandler is { } pool) pool.AddInstanceToPool(_currentVisual);
        // The pool may lend the model to another passenger, so members that reach it through this
        // field must find null from here on.
        _currentVisual = null;
        EngineObject.Destroy(GameObject);
    }
}
