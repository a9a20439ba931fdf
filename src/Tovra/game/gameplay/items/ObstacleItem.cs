using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.Visuals;
using Varn.Helpers;

namespace Tovra.Gameplay;

/// <summary>
/// A hazard crossing the screen, sideways at a floor's height or down a shaft, at its speed in game time. It leaves
/// once it is off screen; hitting the lift costs the stage health and ends it with its hit effects.
/// </summary>
public class ObstacleItem : GenericPickupItem<IObstacle, ObstacleCollisionEventData>
{
    public enum ObstacleMovementDirection
    {
        RightToLeft = 0,
        LeftToRight = 1,
        TopToBottom = 2,
    }

    /// <summary>Game seconds an obstacle flies before it may leave, wherever it is.</summary>
    public const float MinimumFlightSeconds = 5f;
    /// <summary>How far beyond the view an obstacle leaves.</summary>
    public const float ExitMargin = 3f;
    public const string IdleClips = "ObstacleIdle";
    public const string CollisionClips = "ObstacleCollision";

    /// <summary>Where the hit effect is placed; set by the template.</summary>
    public Transform? explosionSpawnPosition;
    /// <summary>The obstacle's clips, picked by name prefix; set by the template.</summary>
    public AudioClipDictionary audioClips = new();
    /// <summary>The source the clips are bound to; may be absent.</summary>
    public AudioSource? audioSource;

    Animator? _animator;
    ObstacleMovementDirection _direction;
    IGameCamera? _gameCam;
    ISoundManager? _soundManager;
    AudioSource? _idleAudio;
    IGameManager? _outcomeSource;
    Action<ObjectiveFailedData>? _onGameOver;
    Action<StageCompletedData>? _onStageCompleted;

    /// <summary>The model's animation; set by the template, may be absent.</summary>
    public Animator? ModelAnimator
    {
        get => _animator;
        set => _animator = value;
    }

    public ObstacleMovementDirection Direction => _direction;

    public override void Setup(IObstacle obstacle)
    {
        base.Setup(obstacle);
        var game = GameManager!;
        _gameCam = game.GameCamera;
        _soundManager = Extensions.GetSoundManager();

        if (obstacle.Direction == ObstacleDirection.Vertical) _direction = ObstacleMovementDirection.TopToBottom;
        else if (Position.X < 0f) _direction = ObstacleMovementDirection.LeftToRight;
        else
        {
            _direction = ObstacleMovementDirection.RightToLeft;
            // Face the way it flies.
            CachedTransform.Rotate(new Vector3(0f, 180f, 0f));
        }

        _idleAudio = null;
        if (audioSource != null)
        {
            audioClips.Init(audioSource);
            _idleAudio = PlayRandom(IdleClips);
        }
        if (_animator != null) _animator.Speed = 1f;

        if (_outcomeSource == null)
        {
            _onGameOver ??= OnGameOver;
            _onStageCompleted ??= OnStageCompleted;
            game.GameOver += _onGameOver;
            game.StageCompleted += _onStageCompleted;
            _outcomeSource = game;
        }
    }

    AudioSource? PlayRandom(string baseName)
    {
        var clips = audioClips.GetVariations(baseName);
        if (clips.Count == 0 || _soundManager == null) return null;
        return _soundManager.PlayClip(clips[Host.Random.Range(0, clips.Count)]);
    }

    protected override void VisualUpdate(IStageSession stageSession, float dt)
    {
        // Outside a running stage the obstacle stands still.
        if (!stageSession.IsRunning) return;
        var speed = Pickup.Speed;
        var velocity = _direction switch
        {
            ObstacleMovementDirection.TopToBottom => new Vector3(0f, -speed, 0f),
            ObstacleMovementDirection.LeftToRight => new Vector3(speed, 0f, 0f),
            ObstacleMovementDirection.RightToLeft => new Vector3(-speed, 0f, 0f),
            _ => throw new ArgumentOutOfRangeException(nameof(_direction), _direction, "An obstacle moves right to left, left to right or top to bottom."),
        };
        CachedTransform.Translate(velocity * dt, true);

        if (ElapsedTime < MinimumFlightSeconds || _gameCam == null) return;
        var position = Position;
        var gone = Pickup.Direction == ObstacleDirection.Horizontal
            ? MathF.Abs(position.X) > _gameCam.OutsideViewDistance + ExitMargin
            : position.Y <= _gameCam.CameraBottomPosition - ExitMargin;
        if (gone) Expire();
    }

    protected override void OnCollected(IObstacle obstacle, ObstacleCollisionEventData eventData)
    {
        var effectName = obstacle.CollectEffectTemplate;
        if (!string.IsNullOrEmpty(effectName) && Host.Resources.Load<Template>(effectName) is { } effect)
        {
            var at = explosionSpawnPosition != null ? explosionSpawnPosition.Position : Position;
            EngineObject.Instantiate(effect, at, Quaternion.Identity);
        }
        PlayRandom(CollisionClips);
        GameManager?.TriggerHapticFeedback(HapticFeedbackType.ImpactHeavy);
        _gameCam?.ShakeCamera(0f);
    }

    public override void DestroyObject()
    {
        base.DestroyObject();
        StopIdleSound();
        StopListeningToOutcomes();
    }

    // An obstacle on screen when the objective fails or the stage ends freezes where it is and stays live.
    void OnGameOver(ObjectiveFailedData data) => Freeze();

    void OnStageCompleted(StageCompletedData data) => Freeze();

    void Freeze()
    {
        if (_animator != null) _animator.Speed = 0f;
        StopIdleSound();
    }

    void StopIdleSound()
    {
        _idleAudio?.Stop();
        _idleAudio = null;
    }

    void StopListeningToOutcomes()
    {
        if (_outcomeSource == null) return;
        _outcomeSource.GameOver -= _onGameOver;
        _outcomeSource.StageCompleted -= _onStageCompleted;
        _outcomeSource = null;
    }

    // Obstacles go with the objective's root object: their outcome listeners go with them.
    protected override void OnDestroy()
    {
        StopListeningToOutcomes();
        base.OnDestroy();
    }
}
