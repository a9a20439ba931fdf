/*
 * Turns the simulated lift's changes of state into flames, door motion, sounds, cable, speed
 * streaks, score label and unload effects. The nested Builder fills the authored fields, Awake
 * reads them to make the seating and reach the resting state, and Setup then stores the lift and
 * stage session and creates the capacity cells. StartObjective follows Setup because it needs the
 * lift's capacity. During play the Handle methods meet in StartThrusters and StopThrusters, the
 * latter being the common resting state with idle glow and open doors. Without Setup the lift and
 * stage session stay null, so scoring and unload effects use fallbacks, while menu copies go
 * through SetupForMenu, Desaturate and the pooling pair.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.UI;
using Varn;
using Varn.Extensions;
using Varn.Helpers;

namespace Tovra.Visuals;

/// <summary>
/// The lift the player flies: a code-built model with its body, thrusters, cable, seats and an interface layer
/// (capacity strip, speed icons, "+N" label, move-up arrow) that moves with it. The simulated lift creates it from
/// its profile's model and tells it every change of thrust, docking, load and speed; headless it moves, times and
/// measures the same, only the draw pass is skipped. Menus use pooled copies in menu mode.
/// </summary>
public partial class LiftVisual : PoolableVarnBase, ILiftVisual
{
    /// <summary>The sorting layer menu copies draw their idle thrusters on, above the menus.</summary>
    const string LayerFxName = Tovra.UI.MenuLook.EffectsLayer;

    /// <summary>The model's state machine parameters.</summary>
    public static class AnimationKeys
    {
        /// <summary>
        /// Used as a bool that stays set, while Reveal is fired as a trigger. True is the resting
        /// pose with the doors open, false the flying one.
        /// </summary>
        public const string Open = "Open";
        public const string Reveal = "Reveal";
    }

    /// <summary>
    /// Picked by HandleSpeedChanges for the streaks: a multiplier below 1 takes the decreased
    /// colour, and 1 or more takes the increased one.
    /// </summary>
    static readonly Color IncreasedSpeedColor = new(0f, 1f, 0f, 0.42f);
    static readonly Color DecreasedSpeedColor = new(1f, 0.282f, 0f, 0.42f);

    readonly LogHelper _logger = LogHelper.CreateDefaults("LiftVisual");

    // ---- authored ----
    MeshRenderer _mainRenderer = null!;
    Animator? _animator;
    RectTransform _capacityParent = null!;
    Template _capacitySlotPrefab = null!;
    Transform _seatParent = null!;
    readonly List<ParticleSystem> _upwardThrusters = new();
    readonly List<ParticleSystem> _downwardThrusters = new();
    readonly List<ParticleSystem> _idleThrusters = new();
    readonly List<GameObject> _upFX = new();
    readonly List<GameObject> _downFX = new();
    readonly List<GameObject> _idleFX = new();
    /// <summary>
    /// SetupForMenu sets the Open parameter to the opposite of this, so true puts the menu copy in
    /// its flying pose.
    /// </summary>
    bool _useMovingAnimationInMenu;
    readonly List<ParticleSystem> _dockingParticles = new();
    readonly List<ParticleSystem> _speedChangeParticles = new();
    readonly List<ShaftSwapEffects> _shaftSwapFX = new();
    /// <summary>
    /// Fallback size only; the Builder replaces it with 1.4 by 0.5 by 0.6 before the seating is
    /// given it.
    /// </summary>
    Bounds _floorBounds = new(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
    Transform? _heroSeat;
    Image? _moveUpArrow;
    AudioSource _audioSource = null!;
    AudioClipDictionary _clips = new();
    Label _arriversScoreLabel = null!;
    IntToObjectDictionary _defaultUnloadVisuals = new();
    IntToObjectDictionary _perfectUnloadVisuals = new();
    Transform _unloadEffectRoot = null!;
    Transform _perfectUnloadEffectRoot = null!;
    /// <summary>
    /// Stays null until SetupAttributeDisplay finds a template. The lift works without it, so
    /// callers use a null check.
    /// </summary>
    LiftAttributeController? _liftAttributes;
    LiftSpecialEffects? _liftSpecialEffects;
    LineRenderer? _liftCable;
    Collider2D _collider = null!;
    Shader _defaultShader = Shader.Lit;
    Shader _desaturateShader = Shader.Desaturated;

    // ---- run time ----
    bool _desaturated;
    ILift? _lift;
    /// <summary>
    /// One cell per unit of capacity. UpdateVisibleSlots re-sorts the list by availability and then
    /// sibling order, so an index here is not a fixed place in the strip.
    /// </summary>
    readonly List<CapacitySlot> _capacitySlots = new();
    LiftSeating _seating = null!;
    IGameManager? _gamemanager;
    ISoundManager? _soundManager;
    /// <summary>
    /// Local pose saved by PoolNow and put back by ResumePooledObject. A copy resumed without
    /// having been pooled goes to local zero with no rotation.
    /// </summary>
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// The objective the lift itself has started. It lags behind the stage session's current
    /// objective during the flight to a new start floor, which is why UpdateCable asks the stage
    /// first.
    /// </summary>
    IObjectiveSession? _session;
    IStageSession? _stageSession;
    bool _arriversScoreDefaultLocationStored;
    Vector3 _arriversScoreDefaultLocation;
    /// <summary>
    /// Holds the delegate that Awake subscribed so OnDestroy can remove it; null means there was no
    /// game manager and nothing to remove.
    /// </summary>
    Action<ObjectiveFailedData>? _onGameOver;
    /// <summary>
    /// World height of the cable's upper end. Null until the first UpdateCable, and LateUpdate
    /// leaves the cable alone while it is null.
    /// </summary>
    float? _cableTop;

    /// <summary>
    /// Measured from the body's bounds in Setup, and 0 before that.
    /// </summary>
    public float Height { get; private set; }
    public bool IsMovingIntoPosition { get; private set; }
    public Bounds Bounds => _mainRenderer.Bounds;
    public Collider2D? Collider => _collider;
    Transform ILiftVisual.Transform => CachedTransform;

    public Bounds FloorBounds => _floorBounds;
    /// <summary>The view's world height minus that of the body's centre; the carousel raises its copies by it.</summary>
    public float PivotCenterDiff => CachedTransform.Position.Y - _mainRenderer.Bounds.Center.Y;
    public AudioClipDictionary Clips => _clips;
    public LiftSpecialEffects? LiftSpecialEffects => _liftSpecialEffects;
    public IntToObjectDictionary DefaultUnloadVisuals { get => _defaultUnloadVisuals; set => _defaultUnloadVisuals = value; }
    public IntToObjectDictionary PerfectUnloadVisuals { get => _perfectUnloadVisuals; set => _perfectUnloadVisuals = value; }

    public AudioSource AudioSource
    {
        get => _audioSource;
        set
        {
            // The clip dictionary plays through the source it was initialised with, so changing
            // the source must also re-initialise the dictionary.
            _audioSource = value;
            _clips.Init(value);
        }
    }

    // What tests and the gallery look at.
    public MeshRenderer MainRenderer => _mainRenderer;
    public Animator? ModelAnimator => _animator;
    public LiftSeating Seating => _seating;
    public IReadOnlyList<CapacitySlot> CapacitySlots => _capacitySlots;
    public IReadOnlyList<ParticleSystem> UpwardThrusters => _upwardThrusters;
    public IReadOnlyList<ParticleSystem> DownwardThrusters => _downwardThrusters;
    public IReadOnlyList<ParticleSystem> IdleThrusters => _idleThrusters;
    public IReadOnlyList<ParticleSystem> DockingParticles => _dockingParticles;
    public IReadOnlyList<ParticleSystem> SpeedChangeParticles => _speedChangeParticles;
    public IReadOnlyList<ShaftSwapEffects> ShaftSwapFX => _shaftSwapFX;
    public LineRenderer? Cable => _liftCable;
    public Label ArriversScoreLabel => _arriversScoreLabel;
    public Image? MoveUpArrow => _moveUpArrow;
    public LiftAttributeController? Attributes => _liftAttributes;
    public RectTransform CapacityParent => _capacityParent;
    public bool IsDesaturated => _desaturated;
    public IObjectiveSession? ObjectiveSession => _session;

    // ---- creation ----

    protected override void Awake()
    {
        // The seating receives the seat parent and hero seat these fields hold now; assigning the
        // fields after Awake would not reach it.
        _seating = new LiftSeating(_seatParent, _floorBounds, _heroSeat, Host.Random);
        StopThrusters();
        _clips.Init(_audioSource);
        _soundManager = Extensions.GetSoundManager();
        _gamemanager = Extensions.GetGameManager();
        if (_gamemanager != null)
        {
            _onGameOver = OnGameOver;
            _gamemanager.GameOver += _onGameOver;
        }
        // Streaks start without prewarm; HandleSpeedChanges switches it on when a speed change
        // first becomes active.
        foreach (var particles in _speedChangeParticles) particles.Prewarm = false;
    }

    protected override void OnDestroy()
    {
        if (_gamemanager != null && _onGameOver != null) _gamemanager.GameOver -= _onGameOver;
    }

    void OnGameOver(ObjectiveFailedData data)
    {
        // The event belongs to the game manager and can arrive when the audio source is already
        // destroyed, hence the check.
        if (IsAlive(_audioSource)) _audioSource.Stop();
    }

    // ---- set-up ----

    public void Setup(ILift lift, IStageSession stageSession)
    {
        _stageSession = stageSession;
        _lift = lift;
        GameObject.Name = string.Format(CultureInfo.InvariantCulture, "Lift ({0})", lift.Profile.Id);
        // Adds to the list without clearing it, so Setup is meant to run once per view: a capacity
        // of 4 gives 4 cells, and a second run would give 8.
        for (var i = 0; i < lift.Capacity; i++) _capacitySlots.Add(CreateCapacitySlot());
        Height = _mainRenderer.Bounds.Size.Y;
        // SetupForMenu deactivates these objects, so a view that has been in menu mode needs them
        // active again before it can show upward flames.
        foreach (var thruster in _upwardThrusters) thruster.GameObject.SetActive(true);
        SetupAttributeDisplay();
        // The start height is added to the current position, not assigned. A view at height 2 with
        // a start position of 3 ends at 5, so whoever places the view beforehand affects the
        // result.
        CachedTransform.Position += new Vector3(0f, stageSession.Stage.LiftVerticalStartPosition, 0f);
    }

    void SetupAttributeDisplay()
    {
        // The display is created once and kept; a later call only places it and sets it up again.
        if (_liftAttributes == null)
        {
            var name = ContentLookup.Catalog.Lifts.AttributeDisplayTemplate;
            // An empty name skips the load and takes the same path as a name that finds nothing:
            // an error is logged and the lift goes on without speed icons. A template that exists
            // but lacks the controller throws instead.
            var template = string.IsNullOrEmpty(name) ? null : Host.Resources.Load<Template>(name);
            if (template == null)
            {
                _logger.LogError("The lift library's attribute display '{0}' does not exist; the lift shows no speed icons.", name);
                return;
            }
            _liftAttributes = EngineObject.Instantiate(template).GetComponent<LiftAttributeController>()
                              ?? throw new InvalidOperationException("The attribute display '" + name + "' has no attribute controller.");
        }
        var rect = _liftAttributes.CachedRectTransform!;
        // Reparenting comes first because the scale, rotation and anchored position set below are
        // relative to the new parent.
        rect.SetParent(_arriversScoreLabel.Transform.Parent, true);
        rect.LocalScale = Vector3.One;
        rect.LocalRotation = Quaternion.Identity;
        // Height of the rect that holds the capacity strip, or 0 if it has none. The icons go 150
        // above it, so 40 gives 190.
        var h = _capacityParent.ParentRect?.AnchoredPosition.Y ?? 0f;
        rect.AnchoredPosition = new Vector2(0f, h + 150f);
        if (rect.ChildCount > 0) rect.GetChild(0).LocalPosition = new Vector3(0f, 0f, -200f);
        _liftAttributes.Setup();
    }

    public void SetupForMenu(bool isLiftOwned)
    {
        _animator?.SetBool(AnimationKeys.Open, !_useMovingAnimationInMenu);
        foreach (var thruster in _idleThrusters)
        {
            // The true argument asks for inactive children as well, so a renderer that is switched
            // on later is already on the menu effects layer.
            foreach (var renderer in thruster.GetComponentsInChildren<Renderer>(true)) renderer.SortingLayerName = LayerFxName;
            if (isLiftOwned) thruster.Play();
            else thruster.Stop();
        }
        // Deactivates the objects instead of just stopping the particles, so a menu copy cannot
        // show upward flames; Setup reverses it.
        foreach (var thruster in _upwardThrusters) thruster.GameObject.SetActive(false);
    }

    // ---- thrusters, drifting and docking ----

    bool AnimatorShown => _animator != null && _animator.GameObject.ActiveInHierarchy;

    void SetDoorsOpen(bool open)
    {
        // While the animator's object is inactive the request is dropped, not remembered. Code
        // that must set the doors regardless uses SetDoorsOpenAlways.
        if (AnimatorShown) _animator!.SetBool(AnimationKeys.Open, open);
    }

    /// <summary>
    /// Puts the view in its resting state whatever it was doing: flames of both directions out,
    /// idle glow on, doors open. It can be called repeatedly, as GetIntoPosition does with a timed
    /// stop and another on arrival.
    /// </summary>
    void StopThrusters()
    {
        foreach (var thruster in _upwardThrusters)
            if (thruster.IsPlaying) thruster.Stop();
        foreach (var thruster in _downwardThrusters)
            if (thruster.IsPlaying) thruster.Stop();
        foreach (var thruster in _idleThrusters) thruster.Play();
        foreach (var fx in _upFX) fx.SetActive(false);
        foreach (var fx in _downFX) fx.SetActive(false);
        foreach (var fx in _idleFX) fx.SetActive(true);
        SetDoorsOpen(true);
    }

    /// <summary>
    /// Lights one direction and turns the idle glow off; putting flames out is left to
    /// StopThrusters. The doors are not touched, so the thrust handlers close them themselves while
    /// GetIntoPosition can fly with them open.
    /// </summary>
    void StartThrusters(bool up)
    {
        foreach (var thruster in up ? _upwardThrusters : _downwardThrusters)
            if (!thruster.IsPlaying) thruster.Play();
        foreach (var thruster in _idleThrusters)
            if (thruster.IsPlaying) thruster.Stop();
        foreach (var fx in up ? _upFX : _downFX) fx.SetActive(true);
        foreach (var fx in _idleFX) fx.SetActive(false);
    }

    void PlayOwnClip(string name) => _clips.SafePlayClip(name);

    public void HandleUpThrust(float duration)
    {
        PlayOwnClip(AudioClips.Lifts.ThrustUp);
        StartThrusters(true);
        SetDoorsOpen(false);
    }

    public void HandleDownThrust(float duration)
    {
        PlayOwnClip(AudioClips.Lifts.ThrustUp);
        StartThrusters(false);
        SetDoorsOpen(false);
    }

    public void HandleGravity(float duration)
    {
        PlayOwnClip(AudioClips.Lifts.Idle);
        StopThrusters();
    }

    /// <summary>
    /// With no session the pattern below fails as well, so the source is stopped, just as at 0.3
    /// elapsed. At 2 the arrival clip plays. Exactly 0.5 still counts as silent.
    /// </summary>
    public void HandleDocking(float duration, ILevel level)
    {
        // The docking that ends an objective's flight-in stays silent.
        if (_session is { ElapsedTime: > 0.5f }) PlayOwnClip(AudioClips.Lifts.Arrive);
        else _audioSource.Stop();
        StopThrusters();
    }

    public void HandleConfirmedDocking(ILevel level)
    {
        // The sound needs both a started objective and a cable; the flames, doors and puffs below
        // happen either way.
        if (_session != null && _liftCable != null) PlayOwnClip(AudioClips.Lifts.Arrive);
        StopThrusters();
        SetDoorsOpen(true);
        foreach (var particles in _dockingParticles) particles.Play();
    }

    public void ThrustDepleted() => StopThrusters();

    public void PrepareForNewObjective() { }

    // ---- position and cable ----

    public void Move(float deltaY) => CachedTransform.Translate(new Vector3(0f, deltaY, 0f));

    public void SetYPosition(float y)
    {
        // Vector3 is a value type, so this is a copy: changing Y moves nothing until the whole
        // vector is written back.
        var position = CachedTransform.Position;
        position.Y = y;
        CachedTransform.Position = position;
    }

    public void SetXPosition(float x)
    {
        var position = CachedTransform.Position;
        position.X = x;
        CachedTransform.Position = position;
    }

    /// <summary>The cable runs from just below its own anchor up to above the current objective's highest platform.</summary>
    public void UpdateCable(bool playSound)
    {
        var cable = _liftCable;
        if (cable == null) return;
        if (playSound) PlayOwnClip(AudioClips.Lifts.ThrustUp);
        // The flight to an objective's start floor comes before the lift starts that objective: the stage's current
        // objective is already the new one, the lift's own is still the last one (or none in a stage's first).
        var objective = _stageSession?.CurrentObjective ?? _session;
        // The top is 3.4 above the highest platform: a platform at 12 gives 15.4. With no
        // objective or no platform it is 3.4 above the cable's own anchor.
        _cableTop = (objective?.FindHighestPlatform()?.YPosition ?? cable.Transform.Position.Y) + 3.4f;
        PlaceCable(cable, _cableTop.Value);
    }

    // World points: the cable hangs behind the car wherever its shaft is.
    static void PlaceCable(LineRenderer cable, float top)
    {
        // Index 0 is the upper end and index 1 the lower. An anchor at (2, 6, 0) with top 15.4
        // gives (2, 15.4, 2.5) and (2, 5.8, 2.5).
        var anchor = cable.Transform.Position;
        cable.SetPosition(1, new Vector3(anchor.X, anchor.Y - 0.2f, anchor.Z + 2.5f));
        cable.SetPosition(0, new Vector3(anchor.X, top, anchor.Z + 2.5f));
    }

    // Once placed, the cable's lower end stays on the car as it flies; menu copies, never placed, show none.
    protected override void LateUpdate()
    {
        if (_liftCable != null && _cableTop is { } top) PlaceCable(_liftCable, top);
    }

    /// <summary>Flies to the target height at a fifth of a distance unit per tween duration, after both delays.</summary>
    public void GetIntoPosition(TweenSetup tweenSettings, float targetY, Transform parent, float extraDelay, Action done)
    {
        // Uses the unconditional setter so that the pose is requested even if the model is
        // inactive when the flight is ordered.
        SetDoorsOpenAlways(true);
        var startY = CachedTransform.Position.Y;
        IsMovingIntoPosition = true;
        var (d, e, s) = (tweenSettings.Duration, tweenSettings.Ease, tweenSettings.Delay);
        CachedTransform.SetParent(parent, true);
        // Below 0.05 units there is no visible flight, so the flames stay out, but the tween still
        // runs and done is still called.
        if (MathF.Abs(startY - targetY) >= 0.05f) StartThrusters(true);
        // The time grows with distance, five units taking one Duration: from 0 to 10 with a
        // Duration of 2 it is 10 / 5 * 2 = 4, after the delays. The cable is placed again on each
        // update.
        CachedTransform.MoveYTo(targetY, MathF.Abs(startY - targetY) / 5f * d)
            .WithEase(e)
            .WithDelay(s + extraDelay)
            .OnUpdate(() => UpdateCable(false))
            .OnComplete(() =>
            {
                StopThrusters();
                // Cleared before the callback, so code run by done already sees the view as
                // arrived.
                IsMovingIntoPosition = false;
                done?.Invoke();
            });
        // Counted from the plain Duration, not the distance-scaled time. Over exactly 5 units the
        // two are equal, and the flames go out 0.45 before arrival.
        Delay(d + s + extraDelay - 0.45f, StopThrusters);
    }

    void SetDoorsOpenAlways(bool open) => _animator?.SetBool(AnimationKeys.Open, open);

    // ---- speed, arrow and sound switch ----

    public void HandleSpeedChanges(bool anySpeedChangeActive, float changeMultiplier)
    {
        _liftAttributes?.HandleSpeedChanges(anySpeedChangeActive, changeMultiplier);
        if (anySpeedChangeActive)
        {
            // A multiplier of 0.5 gives the orange tint and 1.5 the green; exactly 1 counts as
            // increased.
            var tint = changeMultiplier < 1f ? DecreasedSpeedColor : IncreasedSpeedColor;
            foreach (var particles in _speedChangeParticles)
            {
                // An earlier end of a speed change may still be shrinking the streaks. Without the
                // kill that tween would go on pulling the restarted streaks to zero, and without
                // the scale reset they would stay small.
                Tweens.Kill(particles.Transform);
                particles.Transform.LocalScale = Vector3.One;
                particles.StartColor = tint;
                particles.Prewarm = true;
                particles.Play();
            }
        }
        else
        {
            foreach (var particles in _speedChangeParticles)
            {
                particles.Stop();
                // Shrinks the streaks still on screen over 0.5 so they do not linger at full size
                // after the stop.
                particles.Transform.ScaleTo(0f, 0.5f);
            }
        }
    }

    public void ShowMoveUpArrow()
    {
        if (_moveUpArrow != null)
        {
            // Show and hide fade the same arrow in opposite directions, so the running fade is
            // ended before a new one starts.
            Tweens.Kill(_moveUpArrow);
            _moveUpArrow.FadeTo(1f, 0.5f);
        }
        // Also undoes Mute, even for a model with no arrow. HideMoveUpArrow does not mute again,
        // so sound stays on afterwards.
        _audioSource.Mute = false;
    }

    public void HideMoveUpArrow()
    {
        if (_moveUpArrow == null) return;
        Tweens.Kill(_moveUpArrow);
        _moveUpArrow.FadeTo(0f, 0.5f);
    }

    public void Mute() => _audioSource.Mute = true;

    public void PlaySelectAnimation() => _animator?.SetTrigger(AnimationKeys.Reveal);

    public void DeSelectInMenu() { }

    // ---- delivery feedback ----

    public void HandleScore(IPassenger[] passengers)
    {
        // Confused passengers add neither to the count nor to the weight, but one of them is
        // enough to rule out a perfect delivery.
        var arrivers = 0;
        var weight = 0;
        var anyConfused = false;
        foreach (var passenger in passengers)
        {
            if (passenger.IsConfused)
            {
                anyConfused = true;
                continue;
            }
            arrivers++;
            weight += passenger.Type.Weight;
        }
        // An empty delivery, or one of confused passengers only, shows neither label nor effect.
        if (arrivers == 0) return;
        // Perfect means the delivered weight equals the full capacity: weights 1, 1 and 2 on a
        // lift of 4 qualify with three arrivers. Without a lift it is false.
        var perfect = _lift != null && weight == _lift.Capacity && !anyConfused;

        var endless = _stageSession?.Stage.IsEndlessModeStage ?? false;
        // Endless stages show the weight, others the stage's score for the number of arrivers.
        // With no stage session the number itself is shown, so three arrivers give +3.
        var score = endless ? weight : _stageSession?.CalcScoreForArrivers(arrivers) ?? arrivers;
        var constants = _stageSession?.LiftConstants ?? ContentLookup.Catalog.Lifts.Constants;
        ShowArriversScore(score, endless ? 200f : 104f, perfect ? constants.PerfectUnloadTextColor : constants.DefaultUnloadTextColor);
        // The effect tables are looked up by arriver count, capped at 5, so seven arrivers use
        // entry 5. Zero has already returned above.
        ShowUnloadEffect(Math.Clamp(arrivers, 0, 5), perfect);
    }

    void ShowArriversScore(int score, float fontSize, Color color)
    {
        var label = _arriversScoreLabel;
        var t = label.Transform;
        // The fade runs on the label and the scale and move on its transform, so both must be
        // cleared before a quick second delivery reuses them.
        Tweens.Kill(label);
        Tweens.Kill(t);
        label.FontSize = fontSize;
        label.Color = color.WithAlpha(0f);
        label.Text = "+" + score.ToString(CultureInfo.InvariantCulture);
        // Stored once, before the first animation moves the label. Reading it on each call could
        // take a half-finished position as the resting one and make the label drift.
        if (!_arriversScoreDefaultLocationStored)
        {
            _arriversScoreDefaultLocation = t.LocalPosition;
            _arriversScoreDefaultLocationStored = true;
        }
        var rest = _arriversScoreDefaultLocation;
        t.LocalScale = Vector3.Zero;
        t.ScaleTo(1f, 0.5f).OnComplete(() => t.ScaleTo(0f, 1f));
        // Targets are absolute: a resting height of 100 goes to 40 in 0.5 and back to 100 in 1, in
        // step with the scale and fade.
        t.LocalMoveYTo(rest.Y - 60f, 0.5f).WithEase(Ease.InOutSine)
            .OnComplete(() => t.LocalMoveYTo(rest.Y, 1f).WithEase(Ease.InOutSine));
        label.FadeTo(1f, 0.5f).OnComplete(() => label.FadeTo(0f, 1f));
    }

    void ShowUnloadEffect(int key, bool perfect)
    {
        var visuals = perfect ? _perfectUnloadVisuals : _defaultUnloadVisuals;
        // A count with no entry, or an entry without a template, simply shows no effect.
        if (!visuals.TryGetValue(key, out var mapping) || mapping.Template is not { } template) return;
        var root = perfect ? _perfectUnloadEffectRoot : _unloadEffectRoot;
        if (_stageSession?.PoolHandler is { } pool)
        {
            // The instance is borrowed for its own Duration and then handed back, so nothing
            // should hold on to it beyond that.
            var effect = pool.GetInstance<PassengerUnloadEffect>(template, root);
            Delay(effect.Duration, () => pool.AddInstanceToPool(effect));
        }
        else
        {
            // Outside a stage (the gallery) there is no pool: the effect is made and thrown away.
            var effect = template.Instantiate<PassengerUnloadEffect>(root);
            // Called by hand because no pool hands this instance out; destruction is then
            // scheduled for when the effect's Duration ends.
            effect.ResumePooledObject();
            EngineObject.Destroy(effect.GameObject, effect.Duration);
        }
    }

    // ---- shaft swap ----

    public void HandleSwapShafts(ILiftShaft shaft, bool isComplete)
    {
        // Shaft orders count from 1 and the effects list from 0. With the Builder's Left and Right
        // effects, order 2 makes index 1 the shaft's own: at the start it is deactivated and index
        // 0 starts moving, and on completion both finish, told whether they are the own one.
        var order = shaft.Order;
        if (!isComplete)
            _soundManager?.PlayClipRandom(order == 1 ? AudioClips.Game.SwitchShaftsGenericLeft : AudioClips.Game.SwitchShaftsGenericRight);
        // An order with no matching effect ends here, after the sound has been requested, and
        // leaves the effects unchanged.
        if (order < 1 || order > _shaftSwapFX.Count) return;
        for (var i = 0; i < _shaftSwapFX.Count; i++)
        {
            var own = i + 1 == order;
            if (!isComplete)
            {
                if (own) _shaftSwapFX[i].Deactivate();
                else _shaftSwapFX[i].StartMove();
            }
            else _shaftSwapFX[i].FinishMove(own);
        }
    }

    // ---- menus ----

    public void Desaturate(bool desaturate)
    {
        // More than a shortcut: asking for saturation on an already saturated copy would otherwise
        // restart the idle thrusters that SetupForMenu stopped for a lift the player does not own.
        if (desaturate == _desaturated) return;
        var (from, to) = desaturate ? (_defaultShader, _desaturateShader) : (_desaturateShader, _defaultShader);
        // The body's materials are switched unconditionally. The loop after this one changes only
        // materials whose shader name matches the one being replaced, so unlit parts such as the
        // flame cones keep theirs.
        foreach (var material in _mainRenderer.Materials) material.Shader = to;
        foreach (var renderer in GetComponentsInChildren<Renderer>())
            foreach (var material in renderer.Materials)
                if (material.Shader.Name == from.Name) material.Shader = to;
        foreach (var thruster in _idleThrusters)
        {
            if (desaturate) thruster.Stop();
            else thruster.Play();
        }
        _desaturated = desaturate;
    }

    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        // The local pose must be read before the reparenting below, which makes local values
        // relative to the pool root.
        _position = CachedTransform.LocalPosition;
        _rotation = CachedTransform.LocalRotation;
        CachedTransform.SetParent(poolRoot, true);
        GameObject.SetActive(false);
    }

    public override void ResumePooledObject()
    {
        base.ResumePooledObject();
        // Local values are relative to whatever parent the copy has now, so it should be
        // reparented before it is resumed.
        CachedTransform.LocalPosition = _position;
        CachedTransform.LocalRotation = _rotation;
        // Scale is reset, not restored, so a scale left by a gift reveal pose does not carry over
        // to the next use. Activation comes last, once the pose is in place.
        CachedTransform.LocalScale = Vector3.One;
        GameObject.SetActive(true);
    }

    // ---- life cycle ----

    public void Pause() { }

    public void Resume() { }

    public void Restart() => StopThrusters();

    public void FinishObjective(IObjectiveCompletedData data)
    {
        // Empties the capacity cells only; the seating is not touched here.
        ClearLoaded();
        StopThrusters();
    }

    public void FinishStage(IStageCompletedData data) => ClearLoaded();

    /// <summary>
    /// Unlike the finish methods this leaves the cells loaded; the next StartObjective clears them.
    /// </summary>
    public void ObjectiveFailed(IObjectiveFailedData failedData) => StopThrusters();

    public void Destroy()
    {
        // The object may already be gone, for example after a second call, and then nothing
        // happens.
        if (IsAlive(GameObject)) EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// StartObjective and Revive read this, so calling either before Setup throws here instead of
    /// going on with a capacity of zero.
    /// </summary>
    int Capacity => _lift?.Capacity ?? throw new InvalidOperationException("The lift view has not been set up.");
}
