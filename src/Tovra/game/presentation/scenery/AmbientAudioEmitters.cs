using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;

namespace Tovra.Gameplay;

/// <summary>
/// Plays a sound whenever the particle system on its object emits a new particle (a car, a train) while the emitter
/// is level with the screen and play runs. Several particles in one frame play one sound.
/// </summary>
public abstract class ParticleSystemAudioEmitter : Behaviour
{
    bool _enabled = true;
    int _numberOfParticles;
    Camera? _camera;
    IGameManager? _game;

    public ParticleSystem? ParticleSystem { get; private set; }
    public ISoundManager? SoundManager { get; private set; }

    /// <summary>Whether new particles trigger sounds.</summary>
    public bool IsEmitting => _enabled;

    protected override void Start()
    {
        ParticleSystem = GetComponent<ParticleSystem>();
        SoundManager = Extensions.GetSoundManager();
        _game = Extensions.GetGameManager();
        _camera = _game?.Session?.GameCamera.Camera ?? _game?.GameCamera?.Camera;
        if (_game == null) return;
        _game.Paused += OnPaused;
        _game.UnPaused += Enable;
        _game.GameOver += OnGameOver;
        _game.SessionRestarted += OnRestarted;
        _game.StageLoaded += OnStageLoaded;
        _game.StageCompleted += OnStageCompleted;
    }

    // Scenery pieces come and go with their stage: a removed emitter must not stay on the controller's events.
    protected override void OnDestroy()
    {
        if (_game == null) return;
        _game.Paused -= OnPaused;
        _game.UnPaused -= Enable;
        _game.GameOver -= OnGameOver;
        _game.SessionRestarted -= OnRestarted;
        _game.StageLoaded -= OnStageLoaded;
        _game.StageCompleted -= OnStageCompleted;
    }

    void Enable() => _enabled = true;
    void OnPaused(PausedData data) => _enabled = false;
    void OnGameOver(ObjectiveFailedData data) => _enabled = false;
    void OnRestarted(IStageSession session) => _enabled = true;
    void OnStageLoaded(StageLoadedData data) => _enabled = true;
    void OnStageCompleted(StageCompletedData data) => _enabled = false;

    protected override void Update()
    {
        if (ParticleSystem == null) return;
        var count = ParticleSystem.ParticleCount;
        if (_enabled && count > _numberOfParticles && _camera != null && !_camera.IsDestroyed)
        {
            var screen = _camera.WorldToScreenPoint(Transform.Position);
            var height = _camera.PixelRect.Height;
            var level = height > 0f ? screen.Y / height : -1f;
            if (level >= 0f && level <= 1f) PlaySFX();
        }
        _numberOfParticles = count;
    }

    public abstract void PlaySFX();
}

/// <summary>A car driving down the car park's ramp: its engine sweeps from the left to the right over a second.</summary>
public class CarRampAudioEmitter : ParticleSystemAudioEmitter
{
    public const float SweepSeconds = 1f;

    public override void PlaySFX()
    {
        var source = SoundManager?.PlayClipWithPan(AudioClips.Game.CarparkCarRampDrive, -1f);
        source?.PanTo(1f, SweepSeconds);
    }
}

/// <summary>
/// A train passing in the subway: slow or fast by its first car's speed along the emitter's z, which is turned to run
/// along the track; it sweeps across after two seconds.
/// </summary>
public class TrainAudioEmitter : ParticleSystemAudioEmitter
{
    public const float FastSpeed = 10f;
    public const float SweepDelay = 2f;

    readonly Particle[] _particles = new Particle[1];

    /// <summary>The trains travel from right to left.</summary>
    public bool RightToLeft { get; set; }

    public override void PlaySFX()
    {
        if (ParticleSystem == null || ParticleSystem.GetParticles(_particles) == 0) return;
        var slow = MathF.Abs(_particles[0].Velocity.Z) < FastSpeed;
        var clip = slow ? AudioClips.Game.SubwayTrainSlow : AudioClips.Game.SubwayTrainFast;
        var source = SoundManager?.PlayClipWithPan(clip, RightToLeft ? 1f : -1f);
        source?.PanTo(RightToLeft ? -1f : 1f, slow ? 7f : 3f).WithDelay(SweepDelay);
    }
}
