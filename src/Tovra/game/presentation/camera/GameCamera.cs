using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tasks;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// The game camera. It sits on the game camera's own object, whose parent is the camera rig; at creation the rig
/// is moved so the bottom of the authored view lies at world y = 0. It frames each objective, follows the lift,
/// climbs with it in a tower outro, shakes, and runs the tutorial's intro camera.
/// </summary>
public class GameCamera : VarnBase, IGameCamera
{
    /// <summary>The reference floor count: framing scales with floors × 0.25.</summary>
    public const int DefaultFloorCount = 4;
    public const float DefaultRatioPhone = 16f / 9f;
    public const float DefaultRatioTablet = 4f / 3f;
    const float FloorScale = 1f / DefaultFloorCount;
    const float OutroGiftLead = 4f;

    Camera? _camera;
    Rect _defaultBounds;
    float _adjustmentOffset;
    float _screenMultiplier = 1f;
    float _ratioAdjustment = 1f;
    float _widthHeightAspect = 9f / 16f;
    float _cameraOriginalSize;
    float _cameraDefaultOrtoSize;
    Vector3 _startPosition;
    float _yOffset;
    float _targetOrthoSize;
    float _targetY;
    float _objectiveStartSize;
    float _liftPos;
    float _currentZoomFactor = 1f;
    float _lastOrthoSize;
    float _camDefaultZoomSpeed;
    bool _animatingCamera;
    bool _framed;
    bool _giftAreaReached;
    bool _outroGiftCollected;
    float _liftVal;
    float _camVal;
    Vector3 _topLeftCorner;
    Vector3 _bottomLeftCorner;
    TaskHandle? _blend;
    TweenHandle _zoomSpeedTween;
    GiftItem? _outroGift;

    IGameManager? _gameManager;
    ITutorialManager? _tutorialManager;
    IStageVisualsHandler? _stageVisuals;

    // ---- authored settings (defaults apply where the scene sets nothing) ----

    /// <summary>Zoom factor at full lift speed.</summary>
    public float DefaultZoomFactor { get; set; } = 1f;
    /// <summary>Zoom factor with the lift still; also scales the first objective's start size when it uses zoom.</summary>
    public float CloseUpZoomFactor { get; set; } = 0.8f;
    /// <summary>Smoothing rate of follow and zoom, per second.</summary>
    public float CameraZoomSpeed { get; set; } = 5f;
    /// <summary>The camera height for a four-floor objective; raised at creation by the screen-ratio shift.</summary>
    public float VerticalOffsetFromLift { get; set; } = 5.65f;
    /// <summary>The play-field width; half of it is each platform view's width.</summary>
    public float DefaultWidth { get; set; } = 4.865747f;
    /// <summary>Height shift per unit of screen-ratio excess.</summary>
    public float ReferenceYMovement { get; set; } = 1f;
    /// <summary>Field of view of the perspective target of the intro blend.</summary>
    public float Fov { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    /// <summary>Smallest orthographic size of two-shaft (dog-delivery) objectives.</summary>
    public float MinDoubleWideOrthSize { get; set; } = 9f;
    public Animator? IntroAnimator { get; set; }
    public Camera? IntroCamera { get; set; }
    /// <summary>The cover picture faded out when the intro starts.</summary>
    public SpriteRenderer? IntroPlane { get; set; }
    public CameraShake? CameraShake { get; set; }
    /// <summary>
    /// The part of the view the play may use, as viewport heights: above the HUD's bottom row of buttons and below
    /// its solid top bar (250 of the 1920 units), so no floor and no docked lift hide under either. The lowest slab,
    /// its colour stripe included, stands above the corner buttons (170 units); its surface, where the lift docks,
    /// above the power-up buttons (245 units).
    /// </summary>
    public float PlayViewBottom { get; set; } = 0.09f;
    public float LiftViewBottom { get; set; } = 0.135f;
    public float PlayViewTop { get; set; } = 1f - 270f / 1920f;
    const float SeatRowShare = 0.15f;

    /// <summary>The orthographic size and the camera's local height stored at game over.</summary>
    public Vector2 GameOverSizeAndPos;

    // ---- IGameCamera ----

    public Rect DefaultBounds => _defaultBounds;
    public float AdjustmentOffset => _adjustmentOffset;
    public Camera Camera => _camera ??= GetComponent<Camera>() ?? throw new InvalidOperationException("The game camera's object has no camera.");
    public float ScreenMultiplier => _screenMultiplier;
    public float OutsideViewDistance => MathF.Abs(_bottomLeftCorner.X);
    public float CameraTopPosition => _topLeftCorner.Y;
    public float CameraBottomPosition => _bottomLeftCorner.Y;

    /// <summary>The view's height over its width divided by the reference ratio: above 1 on a taller screen.</summary>
    public float RatioAdjustment => _ratioAdjustment;
    /// <summary>How much higher than the reference a taller screen frames.</summary>
    public float YOffset => _yOffset;
    public float TargetOrthoSize => _targetOrthoSize;
    public float TargetY => _targetY;
    public float ObjectiveStartSize => _objectiveStartSize;
    /// <summary>The authored orthographic size.</summary>
    public float OriginalSize => _cameraOriginalSize;

    protected override void Awake()
    {
        // A tablet is a device setting; a desktop monitor is never taken for one.
        var tablet = Host.Device.ScreenClass == ScreenClass.Tablet;
        var camera = Camera;
        _startPosition = CachedTransform.LocalPosition;
        _defaultBounds = CalcViewBounds(0f);
        _screenMultiplier = tablet ? 4f / 3f : 1f;
        _camDefaultZoomSpeed = CameraZoomSpeed;

        _adjustmentOffset = -_defaultBounds.YMin;
        var rig = CachedTransform.Parent ?? CachedTransform;
        rig.Position += new Vector3(0f, _adjustmentOffset, 0f);
        _defaultBounds = CalcViewBounds(0f);

        Subscribe();

        // The picture's shape, not the window's: the aspect of the camera's viewport of the virtual screen.
        var aspect = camera.Aspect;
        _ratioAdjustment = 1f / aspect / (tablet ? DefaultRatioTablet : DefaultRatioPhone);
        _cameraOriginalSize = camera.OrthographicSize;
        camera.OrthographicSize = _ratioAdjustment * _cameraOriginalSize;
        _cameraDefaultOrtoSize = camera.OrthographicSize;
        _lastOrthoSize = camera.OrthographicSize;
        _widthHeightAspect = aspect;
        _yOffset = (_ratioAdjustment - 1f) * ReferenceYMovement;
        VerticalOffsetFromLift += _yOffset;
        UpdateOffScreenDistance();
    }

    protected override void Start()
    {
        if (_gameManager?.UserStats.HasCompletedTutorial == true) DisableIntroCam();
    }

    protected override void OnDestroy()
    {
        // Services outlive a camera destroyed with its scene; they must not call into it.
        Unsubscribe();
        ForgetOutroGift();
        base.OnDestroy();
    }

    // At creation, as the controller expects: a camera made before the controller does not hear it.
    void Subscribe()
    {
        if (_tutorialManager == null && this.GetTutorialManager() is { } tutorial)
        {
            _tutorialManager = tutorial;
            tutorial.TutorialStarted += OnTutorialStarted;
            tutorial.DisableIntroCam += DisableIntroCam;
        }
        if (_gameManager == null && this.GetGameManager() is { } game)
        {
            _gameManager = game;
            game.SessionUpdate += OnSessionUpdate;
            game.ObjectiveCompleted += OnObjectiveCompleted;
            game.PassengerDied += OnPassengerDied;
            game.ObjectiveLoaded += OnObjectiveLoaded;
            game.SessionRevived += OnSessionRevived;
            game.StageLoaded += OnStageLoaded;
            game.StageCompleted += OnStageCompleted;
            game.BonusScoreAwarded += OnBonusScoreAwarded;
            game.GameOver += OnGameOver;
        }
        if (_stageVisuals == null && this.GetStageVisualsHandler() is { } visuals)
        {
            _stageVisuals = visuals;
            visuals.ObjectiveTransitionStarted += OnObjectiveTransitionStarted;
        }
    }

    void Unsubscribe()
    {
        if (_tutorialManager != null)
        {
            _tutorialManager.TutorialStarted -= OnTutorialStarted;
            _tutorialManager.DisableIntroCam -= DisableIntroCam;
        }
        if (_gameManager != null)
        {
            _gameManager.SessionUpdate -= OnSessionUpdate;
            _gameManager.ObjectiveCompleted -= OnObjectiveCompleted;
            _gameManager.PassengerDied -= OnPassengerDied;
            _gameManager.ObjectiveLoaded -= OnObjectiveLoaded;
            _gameManager.SessionRevived -= OnSessionRevived;
            _gameManager.StageLoaded -= OnStageLoaded;
            _gameManager.StageCompleted -= OnStageCompleted;
            _gameManager.BonusScoreAwarded -= OnBonusScoreAwarded;
            _gameManager.GameOver -= OnGameOver;
        }
        if (_stageVisuals != null) _stageVisuals.ObjectiveTransitionStarted -= OnObjectiveTransitionStarted;
    }

    // ---- view geometry ----

    /// <summary>
    /// The rectangle the camera sees now. Depth rays would only tell at which distance to take the corners, and an
    /// orthographic view rectangle is the same at every distance, so the size offset changes nothing: the lift's
    /// limits follow the view as it zooms.
    /// </summary>
    public Rect CalcViewBounds(float orthoSizeOffset)
    {
        // Play measures the framing it is tuned for, not the view held open over the floors.
        return _heldInView == null ? Camera.GetViewRect(0f) : _unheld.View;
    }

    public void ShakeCamera(float delay) => CameraShake?.Shake(delay);

    void UpdateOffScreenDistance()
    {
        var camera = Camera;
        _topLeftCorner = camera.ViewportToWorldPoint(new Vector3(0f, 1f, 0f));
        _bottomLeftCorner = camera.ViewportToWorldPoint(Vector3.Zero);
        _lastOrthoSize = camera.OrthographicSize;
        if (!IsHeld(out _)) return;
        // Measured on the framing play is tuned for, not on the view held open over the floors.
        _topLeftCorner = _unheld.TopLeft;
        _bottomLeftCorner = _unheld.BottomLeft;
        _lastOrthoSize = _unheld.Size;
    }

    /// <summary>Puts back the framing the hold over the floors replaced.</summary>
    void ReleaseHold()
    {
        if (IsHeld(out _))
        {
            Camera.OrthographicSize = _unheld.Size;
            CachedTransform.LocalPosition = CachedTransform.LocalPosition with { Y = _unheld.Y };
        }
        _heldInView = null;
    }

    /// <summary>The camera stands where the hold over the floors put it.</summary>
    bool IsHeld(out (float Y, float Size) held)
    {
        held = _heldInView ?? default;
        // Measured on the camera's own place: a shake moves the rig above it.
        return _heldInView != null && Camera.OrthographicSize == held.Size && CachedTransform.LocalPosition.Y == held.Y;
    }

    // ---- objective framing ----

    /// <summary>The framing an objective asks for: size and height scale with its floors unless it sets offsets.</summary>
    public void SetTargetSize(Objective objective, bool isDoubleWide)
    {
        _objectiveStartSize = _cameraOriginalSize + objective.CameraSizeOffset;
        if (objective.UseCameraZoom) _objectiveStartSize *= CloseUpZoomFactor;

        var floors = objective.NumberOfFloors * FloorScale;
        var size = objective.HasCameraSizeOffset ? _cameraOriginalSize + objective.CameraSizeOffset : _cameraOriginalSize * floors;
        _targetOrthoSize = size * _ratioAdjustment;
        if (isDoubleWide) _targetOrthoSize = MathF.Max(_targetOrthoSize, MinDoubleWideOrthSize);

        _targetY = objective.HasCameraOffset ? VerticalOffsetFromLift + objective.CameraOffset : floors * VerticalOffsetFromLift;
        _framed = true;
        UpdateOffScreenDistance();
    }

    void OnObjectiveLoaded(ObjectiveLoadedData data)
    {
        var objective = data.Objective;
        SetTargetSize(objective, data.StageSession.Stage.IsDogDeliveryStage);
        if (objective.LevelNumber != 1) return;
        // The stage's first objective is framed at once; later ones wait for the scroll to animate them.
        Camera.OrthographicSize = _objectiveStartSize;
        var local = CachedTransform.LocalPosition;
        CachedTransform.LocalPosition = new Vector3(local.X, _targetY, local.Z);
    }

    void OnObjectiveTransitionStarted(TweenHandle tween, TweenSetup setup) => AnimateCamera(setup.Delay, setup.Duration);

    /// <summary>Frames the new objective while the scenery scrolls; follow and zoom wait until the move ends.</summary>
    public void AnimateCamera(float delay, float duration)
    {
        // Nothing framed yet (a camera that does not hear the controller): the scroll keeps the framing there is.
        if (!_framed) return;
        ReleaseHold();
        _animatingCamera = true;
        KillCameraTweens();
        Camera.OrthoSizeTo(_targetOrthoSize, duration).WithDelay(delay).WithEase(Ease.InOutSine);
        var local = CachedTransform.LocalPosition;
        CachedTransform.LocalMoveTo(new Vector3(local.X, _targetY, local.Z), duration).WithDelay(delay).WithEase(Ease.InOutSine)
            .OnComplete(() =>
            {
                _animatingCamera = false;
                UpdateOffScreenDistance();
            });
    }

    void KillCameraTweens()
    {
        Tweens.Kill(Camera);
        CachedTransform.KillTweens();
    }

    // ---- follow, zoom and the outro ----

    void OnSessionUpdate(IStageSession session, float deltaTime)
    {
        switch (session.State)
        {
            case SessionState.Running:
            case SessionState.Paused:
                HandleGameCamera(session, deltaTime);
                break;
            case SessionState.Completed:
                HandleOutroCamera(session, deltaTime);
                break;
        }
    }

    // Smoothstep of the per-frame rate: the share of the way moved this frame.
    float Step(float deltaTime)
    {
        var x = Math.Clamp(CameraZoomSpeed * deltaTime, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    void HandleGameCamera(IStageSession session, float deltaTime)
    {
        var lift = session.Lift;
        var camera = Camera;
        _liftPos = VarnUtilities.RemapValue(lift?.YPosition ?? 0f, 0f, 10f, 0f, 1f);
        _currentZoomFactor = VarnUtilities.RemapValue(MathF.Abs(lift?.Speed ?? 0f), 0f, 0.8f, CloseUpZoomFactor, DefaultZoomFactor);
        // The follow, the zoom and a new objective's scroll go on from where they would be without the hold, so the
        // hold changes only the picture.
        ReleaseHold();
        if (lift == null || !_framed) return;
        if (_animatingCamera)
        {
            KeepFloorsInView(session.CurrentObjective);
            return;
        }
        if (session.CurrentObjective?.Objective.UseCameraZoom == true)
        {
            var k = Step(deltaTime);
            var local = CachedTransform.LocalPosition;
            CachedTransform.LocalPosition = Vector3.Lerp(local, new Vector3(local.X, _liftPos + _targetY, local.Z), k);
            camera.OrthographicSize = MathUtil.LerpUnclamped(camera.OrthographicSize, _targetOrthoSize * _currentZoomFactor, k);
        }
        // Where passengers come in from and how far the lift may go are measured on the framing the stage is tuned for.
        if (MathF.Abs(camera.OrthographicSize - _lastOrthoSize) > 0.1f) UpdateOffScreenDistance();
        KeepFloorsInView(session.CurrentObjective);
    }

    (float Y, float Size)? _heldInView;
    // The framing the hold replaced, and what play measures on it, taken from the camera itself so that they are
    // exactly what the camera would give without the hold.
    (float Y, float Size, Rect View, Vector3 TopLeft, Vector3 BottomLeft) _unheld;

    /// <summary>
    /// The close-up follows the lift, but never so far that a floor of the objective, or the lift docked at it,
    /// leaves the part of the view the HUD leaves free: the view grows and moves just enough to hold them all.
    /// </summary>
    void KeepFloorsInView(IObjectiveSession? objective)
    {
        // A stand-in objective of a test may have no floors at all.
        if (objective?.Levels is not { Count: > 0 } levels || PlayViewTop <= MathF.Max(PlayViewBottom, LiftViewBottom)) return;
        var levelHeight = ContentLookup.Catalog.Stages.Constants.LevelHeight;
        float floor = float.MaxValue, top = float.MinValue;
        foreach (var level in levels)
        {
            floor = MathF.Min(floor, level.YPosition);
            top = MathF.Max(top, level.YPosition + levelHeight);
        }
        // The lift's row of seats stands above its cabin when it docks at the top floor.
        top += SeatRowShare * levelHeight;
        var slab = floor - PlatformTemplates.SlabDepth;
        var camera = Camera;
        // Half heights: the band of free view is this share of the whole view, the slab's or the docked lift's, whichever asks more.
        var needed = MathF.Max((top - slab) / (PlayViewTop - PlayViewBottom), (top - floor) / (PlayViewTop - LiftViewBottom)) * 0.5f;
        var before = camera.OrthographicSize;
        var size = MathF.Max(before, needed);
        var position = CachedTransform.Position;
        var lowest = top - size * (2f * PlayViewTop - 1f);
        var highest = MathF.Min(slab - size * (2f * PlayViewBottom - 1f), floor - size * (2f * LiftViewBottom - 1f));
        var y = Math.Clamp(position.Y, lowest, MathF.Max(lowest, highest));
        if (y == position.Y && size == before) return;
        _unheld = (CachedTransform.LocalPosition.Y, before, camera.GetViewRect(0f), camera.ViewportToWorldPoint(new Vector3(0f, 1f, 0f)),
            camera.ViewportToWorldPoint(Vector3.Zero));
        camera.OrthographicSize = size;
        CachedTransform.Position = position with { Y = y };
        _heldInView = (CachedTransform.LocalPosition.Y, size);
    }

    void HandleOutroCamera(IStageSession session, float deltaTime)
    {
        var lift = session.Lift;
        if (lift == null || !session.Stage.IsTowerStage) return;
        var camera = Camera;
        var k = Step(deltaTime);
        if (!_outroGiftCollected)
        {
            // The camera only ever climbs with the lift here.
            var target = lift.Visual.Transform.LocalPosition.Y + OutroGiftLead;
            var local = CachedTransform.LocalPosition;
            if (local.Y < target) CachedTransform.LocalPosition = local with { Y = MathUtil.LerpUnclamped(local.Y, target, k) };
            if (!_giftAreaReached)
                camera.OrthographicSize = MathUtil.LerpUnclamped(camera.OrthographicSize, _targetOrthoSize * _currentZoomFactor, k);
        }
        if (_giftAreaReached)
        {
            var climbed = VarnUtilities.RemapValue(lift.YPosition - _liftVal, 0f, 5f, 0f, 1f);
            camera.OrthographicSize = MathUtil.LerpUnclamped(_camVal, _targetOrthoSize, climbed);
        }
    }

    void OnStageLoaded(StageLoadedData data)
    {
        _zoomSpeedTween.Kill();
        CameraZoomSpeed = _camDefaultZoomSpeed;
        _outroGiftCollected = _giftAreaReached = false;
        ForgetOutroGift();
    }

    void OnStageCompleted(StageCompletedData data)
    {
        ShakeCamera(0.95f);
        if (data.StageSession?.Stage.IsTowerStage != true) return;
        ForgetOutroGift();
        _outroGift = data.Gift;
        if (EngineObject.IsAlive(_outroGift))
        {
            _outroGift.Collected += OnOutroGiftCollected;
            _outroGift.GiftAreaReached += OnGiftAreaReached;
        }
        AnimateOutroCamera();
    }

    void AnimateOutroCamera()
    {
        // The climb starts slow and catches up with the lift.
        CameraZoomSpeed /= 3f;
        _zoomSpeedTween.Kill();
        _zoomSpeedTween = Tweens.To(this, static c => c.CameraZoomSpeed, static (c, v) => c.CameraZoomSpeed = v, CameraZoomSpeed * 5f, 2f)
            .WithEase(Ease.InSine);
    }

    void OnGiftAreaReached(GiftItem gift)
    {
        _giftAreaReached = true;
        _liftVal = _gameManager?.StageSession?.Lift?.YPosition ?? 0f;
        _camVal = Camera.OrthographicSize;
        var first = _gameManager?.StageSession?.Stage.Objectives.FirstOrDefault();
        if (first != null) SetTargetSize(first, false);
    }

    void OnOutroGiftCollected(GiftItem gift)
    {
        _outroGiftCollected = true;
        if (gift.CameraEndPosition is { } end)
            CachedTransform.MoveYTo(end.Position.Y, 2f).WithEase(Ease.OutSine);
    }

    void ForgetOutroGift()
    {
        if (_outroGift == null) return;
        _outroGift.Collected -= OnOutroGiftCollected;
        _outroGift.GiftAreaReached -= OnGiftAreaReached;
        _outroGift = null;
    }

    // ---- game over, revive, menus ----

    void OnGameOver(ObjectiveFailedData data)
    {
        ShakeCamera(1.15f);
        GameOverSizeAndPos = new Vector2(Camera.OrthographicSize, CachedTransform.LocalPosition.Y);
        SetCameraToLiftSelectorValues(0.5f, 1f);
    }

    void OnSessionRevived(IStageSession session)
    {
        Camera.OrthographicSize = GameOverSizeAndPos.X;
        CachedTransform.LocalMoveYTo(GameOverSizeAndPos.Y, 0f);
    }

    /// <summary>Back to the framing the lift selector shows.</summary>
    public void SetCameraToLiftSelectorValues(float duration, float delay)
    {
        Camera.OrthoSizeTo(_cameraDefaultOrtoSize, duration).WithDelay(delay);
        CachedTransform.LocalMoveYTo(_startPosition.Y, duration).WithDelay(delay);
    }

    // ---- shakes ----

    void OnObjectiveCompleted(ObjectiveCompletedData data)
    {
        if (!data.WasSkipped) ShakeCamera(0.95f);
    }

    void OnPassengerDied(IPassenger passenger) => ShakeCamera(0f);

    void OnBonusScoreAwarded(HUDScoreAward award)
    {
        if (award.HUDScorePopup.AddScreenShake) ShakeCamera(0f);
    }

    // ---- the tutorial's intro ----

    /// <summary>Starts the intro: the intro camera takes over and its animation and rise begin.</summary>
    public void StartIntroCam()
    {
        if (!EngineObject.IsAlive(IntroCamera)) return;
        Camera.Enabled = false;
        IntroCamera.Enabled = true;
        if (IntroAnimator != null) IntroAnimator.Enabled = true;
        IntroCamera.Transform.Parent?.LocalMoveYTo(_yOffset, 3f).WithDelay(1f).WithEase(Ease.InOutSine);
        if (EngineObject.IsAlive(IntroPlane))
            Tweens.AlphaTo(IntroPlane, static p => p.Color, static (p, c) => p.Color = c, 0f, 1f).WithDelay(0.6f);
        // The tutorial driver ends the intro; with none in the scene nothing would, so the intro plays through.
        if (_tutorialManager == null)
        {
            OnTutorialStarted();
            Delay(IntroWithoutDriver, DisableIntroCam);
        }
    }

    /// <summary>How long the intro runs when no tutorial driver ends it: its wait and its projection blend.</summary>
    public const float IntroWithoutDriver = 4.6f + 2f;

    void OnTutorialStarted() => Delay(4.6f, () =>
    {
        SwitchCameraMode(true);
        EnableInterfaceCanvas();
    });

    /// <summary>Ends the intro: the intro rig goes and the game camera draws again.</summary>
    public void DisableIntroCam()
    {
        if (EngineObject.IsAlive(IntroCamera))
        {
            var introRig = IntroCamera.Transform.Parent ?? IntroCamera.Transform;
            EngineObject.Destroy(introRig.GameObject);
        }
        IntroCamera = null;
        IntroAnimator = null;
        IntroPlane = null;
        Camera.Enabled = true;
        EnableInterfaceCanvas();
    }

    static void EnableInterfaceCanvas()
    {
        if (Extensions.GetScreenManager()?.Canvas is { } canvas) canvas.Enabled = true;
    }

    /// <summary>Blends the intro camera's projection; true selects the orthographic target at the current size.</summary>
    public void SwitchCameraMode(bool orthographic)
    {
        if (!EngineObject.IsAlive(IntroCamera)) return;
        var size = Camera.OrthographicSize;
        var target = orthographic
            ? Projection.Orthographic(-size * _widthHeightAspect, size * _widthHeightAspect, -size, size, Near, Far)
            : Projection.Perspective(Fov, _widthHeightAspect, Near, Far);
        BlendToMatrix(IntroCamera, target, 2f, 8f, true);
    }

    /// <summary>Blends a camera's projection to the target; the last blend started wins.</summary>
    public TaskHandle? BlendToMatrix(Camera? camera, Matrix4x4 targetMatrix, float duration, float ease, bool reverse)
    {
        StopTask(_blend);
        _blend = null;
        if (!EngineObject.IsAlive(camera)) return null;
        _blend = StartTask(MatrixBlender.LerpFromTo(camera, camera.ProjectionMatrix, targetMatrix, duration, ease, reverse, Host.Time));
        return _blend;
    }
}
