using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using Tovra.Visuals;
using Varn;
using Varn.Helpers;

namespace Tovra.Gameplay;

/// <summary>A place on a passenger model where a wearable of a slot is attached.</summary>
[Serializable]
public sealed record PassengerWearableAnchor(WearableSlot Slot, GameObject Anchor);

/// <summary>
/// The root of a passenger model: its renderers, anchors, props, particle templates, animation and its own clips,
/// which it plays panned by its place on screen. Passenger views take models from the object pool and give them
/// back; a parked model is hidden and silent.
/// </summary>
public sealed class PassengerVisualComponent : PoolableVarnBase
{
    /// <summary>What a model template sets on the component it builds.</summary>
    public sealed class Authoring
    {
        public List<Renderer> TintRenderers { get; init; } = new();
        public List<Renderer> AdditionalIceRenderers { get; init; } = new();
        public List<PassengerWearableAnchor> WearableAnchors { get; init; } = new();
        public List<GameObject> HairElements { get; init; } = new();
        public Template? DeathParticles { get; init; }
        public Template? FreezeParticles { get; init; }
        public required Animator Animator { get; init; }
        public GameObject? RunningParticles { get; init; }
        public List<GameObject> Props { get; init; } = new();
        public Renderer? TopMostRenderer { get; init; }
        public bool UseTint { get; init; } = true;
        public AnimationSetupLibrary? AnimationLibrary { get; init; }
        public AnimationSettings? AnimationSettings { get; init; }
        public AudioClipDictionary Clips { get; init; } = new();
        public AudioSource? AudioSource { get; init; }
        public bool FaceCameraInLift { get; init; } = true;
        public Vector3 SeatOffset { get; init; }
    }

    static readonly string[] WarmedBaseNames = ["EnterLift", "ExitLift", "Alert"];

    List<Renderer> _tintRenders = new();
    List<Renderer> _additionalIceRenders = new();
    List<PassengerWearableAnchor> _wearableAnchors = new();
    List<GameObject> _hairElements = new();
    Template? _deathParticles;
    Template? _freezeParticles;
    Animator? _animator;
    GameObject? _runningParticles;
    List<GameObject> _props = new();
    Renderer? _topMostRenderer;
    bool _useTint = true;
    AnimationSetupLibrary? _animationLibrary;
    AnimationSettings? _animationSettings;
    AudioClipDictionary _clips = new();
    AudioSource? _audioSource;
    bool _faceCameraInLift = true;
    Vector3 _seatOffset;

    AudioSourcePool? _sourcePool;
    Camera? _gameCamera;
    Func<AudioSource?>? _nextSource;

    public List<Renderer> TintRenderers => _tintRenders;
    public List<Renderer> AdditionalIceRenders => _additionalIceRenders;
    public List<PassengerWearableAnchor> WearableAnchors => _wearableAnchors;
    public List<GameObject> HairElements => _hairElements;
    public Template? DeathParticles => _deathParticles;
    public Template? FreezeParticles => _freezeParticles;
    public Animator? Animator => _animator;
    public GameObject? RunningParticles => _runningParticles;
    public List<GameObject> Props => _props;
    public Renderer? TopMostRenderer => _topMostRenderer;
    public bool UseTint => _useTint;
    public AnimationSetupLibrary? AnimationLibrary => _animationLibrary;
    public AnimationSettings AnimationSettings => _animationSettings ?? _animationLibrary?.Settings ?? new AnimationSettings();
    public AudioClipDictionary Clips => _clips;
    public bool FaceCameraInLift => _faceCameraInLift;
    public Vector3 SeatOffset => _seatOffset;
    public AudioSourcePool? SourcePool => _sourcePool;

    public AudioSource? AudioSource
    {
        get => _audioSource;
        set => _audioSource = value;
    }

    /// <summary>Sets the authored parts, then does what creation does: the source pool, the clip binding, the warm-up.</summary>
    public void Author(Authoring parts)
    {
        _tintRenders = parts.TintRenderers;
        _additionalIceRenders = parts.AdditionalIceRenderers;
        _wearableAnchors = parts.WearableAnchors;
        _hairElements = parts.HairElements;
        _deathParticles = parts.DeathParticles;
        _freezeParticles = parts.FreezeParticles;
        _animator = parts.Animator;
        _runningParticles = parts.RunningParticles;
        _props = parts.Props;
        _topMostRenderer = parts.TopMostRenderer;
        _useTint = parts.UseTint;
        _animationLibrary = parts.AnimationLibrary;
        _animationSettings = parts.AnimationSettings;
        _clips = parts.Clips;
        _audioSource = parts.AudioSource;
        _faceCameraInLift = parts.FaceCameraInLift;
        _seatOffset = parts.SeatOffset;
        Create();
    }

    void Create()
    {
        _sourcePool = null;
        if (_clips.Count == 0 || _audioSource == null) return;
        var pool = new AudioSourcePool(GameObject, [_audioSource]);
        _sourcePool = pool;
        _nextSource = pool.GetSource;
        _clips.Init(_nextSource);
        WarmAudio();
    }

    /// <summary>Fills the variation cache of the clips played at every boarding and unloading.</summary>
    public void WarmAudio()
    {
        foreach (var baseName in WarmedBaseNames) _clips.GetVariations(baseName);
    }

    protected override void Start()
    {
        base.Start();
        _gameCamera = this.GetGameManager()?.GameCamera?.Camera;
    }

    /// <summary>The model's place on screen as a stereo pan in [-0.8, 0.8]; centred without a gameplay camera.</summary>
    public float Pan => _gameCamera is { } camera ? PanOf(camera, CachedTransform.Position) : 0f;

    public static float PanOf(Camera camera, Vector3 world) =>
        VarnUtilities.RemapValue(camera.WorldToViewportPoint(world).X, 0f, 1f, -0.8f, 0.8f, true);

    /// <summary>Plays a clip of the model on an idle source of its own; null for no name or an unknown one.</summary>
    public AudioSource? PlayClip(string? clipName) => _clips.SafePlayClip(clipName, Pan);

    /// <summary>Plays one of the model's clips whose name starts with the base name, chosen uniformly with the views' own draws.</summary>
    public AudioSource? PlayClipRandom(string baseName)
    {
        var variations = _clips.GetVariations(baseName);
        return variations.Count == 0 ? null : _clips.SafePlayClip(variations[ViewRandom.For(Host).Range(0, variations.Count)], Pan);
    }

    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        CachedTransform.SetParent(poolRoot, true);
        GameObject.SetActive(false);
        _sourcePool?.StopAll();
    }

    /// <summary>Back at the holder's origin, shown and animating, whatever its last passenger left it in.</summary>
    public override void ResumePooledObject()
    {
        base.ResumePooledObject();
        CachedTransform.LocalPosition = Vector3.Zero;
        CachedTransform.LocalRotation = Quaternion.Identity;
        GameObject.SetActive(true);
        if (_animator != null) _animator.Speed = 1f;
    }
}
