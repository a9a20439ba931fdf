using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Tasks;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using Varn;
using Varn.Helpers;

namespace Tovra.Services;

/// <summary>
/// The game's one audio service. It keeps four channels (effects, stage environment, music, stingers), each a clip
/// dictionary bound to its own sources, picks the stage music by game mode, follows the game controller's events to
/// start, pause and stop music and to fade the game sounds, and turns the player's switches into mixer volumes.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, ISoundManager
{
    public const string SfxVolume = AudioMixer.SfxVolume;
    public const string UIVolume = AudioMixer.UIVolume;
    public const string MusicVolume = AudioMixer.MusicVolume;
    public const string StingerVolume = AudioMixer.StingerVolume;
    public const string EndSectionSfxVolume = AudioMixer.EndSectionSfxVolume;
    public const float DefaultVolume = AudioMixer.DefaultDb;
    public const float MutedValue = AudioMixer.MutedDb;

    // Music and stingers that are not in the clip table.
    public const string LabLoop = "LabLoop";
    public const string CraneLoop = "CraneLoop";
    public const string DogLoop = "DogLoop";
    public const string InGameTwo = "InGameTwo";
    public const string InGameThree = "InGameThree";
    public const string Tutorial = "Tutorial";
    public const string MainMenuTheme = "MainMenuTheme";
    public const string TutorialIntro = "TutorialIntro";
    public const string GameOver = "GameOver";
    public const string StageCompleteProgressToGift = "StageCompleteProgressToGift";

    const float SwitchFadeSeconds = 1f;
    const string FirstObjectiveId = "1";

    /// <summary>The sources a pool starts with and the object it adds more to.</summary>
    [Serializable]
    public sealed class SourcesPoolConfiguration(GameObject sourceRoot, AudioSource[] sources)
    {
        readonly GameObject _sourceRoot = sourceRoot;
        readonly AudioSource[] _sources = sources;

        public GameObject SourceRoot => _sourceRoot;
        public AudioSource[] Sources => _sources;
    }

    AudioSource? _musicSource;
    AudioSource? _stingerSource;
    AudioMixer? _mixer;
    SourcesPoolConfiguration? _sourcePoolUI;
    SourcesPoolConfiguration? _sourcePoolSFX;
    readonly AudioClipDictionary _clips = new();
    readonly AudioClipDictionary _musicClips = new();
    readonly AudioClipDictionary _stingerClips = new();
    IGameManager? _manager;
    AudioSourcePool? _sourcesUI;
    AudioSourcePool? _sourcesSFX;
    AudioClipDictionary? _specialClips;
    string? _currentStageMusic;

    readonly Dictionary<string, TweenHandle> _fades = new(StringComparer.Ordinal);
    AudioClipLibrary? _library;
    readonly CancellationTokenSource _stopWarming = new();

    /// <summary>The music and ambience warming on a worker since the first frame; null before it.</summary>
    internal Task? Warming { get; private set; }

    /// <summary>
    /// Builds the manager with its sources routed to the mixer's groups and its dictionaries filled from the sound bank;
    /// each clip is generated when it is first played.
    /// </summary>
    public static SoundManager Build(Transform? parent = null)
    {
        var root = new GameObject(nameof(SoundManager), parent);
        root.SetActive(false);
        var audio = AudioSystem.Of(root.Host);
        SoundBank.LibraryOf(root.Host);
        var mixer = audio.Mixer;
        AudioSource Source(string name, string group)
        {
            var source = new GameObject(name, root.Transform).AddComponent<AudioSource>();
            source.OutputAudioMixerGroup = mixer.FindGroup(group);
            return source;
        }

        var manager = root.AddComponent<SoundManager>();
        manager._mixer = mixer;
        manager._musicSource = Source("Music", AudioMixer.Music);
        manager._stingerSource = Source("Stinger", AudioMixer.Stinger);
        var effects = Source("Effects", AudioMixer.UI);
        manager._sourcePoolUI = new SourcesPoolConfiguration(effects.GameObject, [effects]);
        var environment = Source("Environment", AudioMixer.Sfx);
        manager._sourcePoolSFX = new SourcesPoolConfiguration(environment.GameObject, [environment]);
        manager._clips.ReplaceItems(SoundBank.EffectNames.Select(n => SoundBank.CreateRecord(audio.Clips, n)));
        manager._musicClips.ReplaceItems(SoundBank.MusicNames.Select(n => SoundBank.CreateRecord(audio.Clips, n)));
        manager._stingerClips.ReplaceItems(SoundBank.StingerNames.Select(n => SoundBank.CreateRecord(audio.Clips, n)));
        root.SetActive(true);
        return manager;
    }

    // ---- switches and state ----

    IUserSettings? Settings => _manager?.Settings;
    public bool UseMusic => Settings?.UseMusic ?? true;
    public bool UseSfx => Settings?.UseSfx ?? true;
    public bool IsMuted => !UseMusic && !UseSfx;
    public bool UseStinger => !IsMuted;

    /// <summary>The player has not finished the tutorial yet, whatever the current stage.</summary>
    public bool IsTutorial => _manager?.UserStats is { } stats && !stats.HasCompletedTutorial;

    public bool IsInLevel => _manager?.StageSession != null;

    Stage? CurrentStage => _manager?.StageSession?.Stage;
    bool IsStagePaused => _manager?.StageSession?.IsPaused ?? false;

    public bool IsTowerMode => CurrentStage?.Mode == GameMode.Tower;
    public bool IsEndlessMode => CurrentStage?.Mode == GameMode.Survival;
    public bool IsChallengeMode => CurrentStage?.Mode == GameMode.Challenge;
    public bool IsCraneMode => CurrentStage?.Mode == GameMode.Crane;
    public bool IsDogMode => CurrentStage?.Mode == GameMode.DogDelivery;

    /// <summary>The effects dictionary.</summary>
    public AudioClipDictionary Clips => _clips;

    /// <summary>The environment beds met so far, by name.</summary>
    internal AudioClipDictionary? EnvironmentClips => _specialClips;

    /// <summary>The music of the current stage: the side mode's loop, or the tower track, chosen anew after a side mode.</summary>
    public string CurrentStageMusic
    {
        get
        {
            string? music = null;
            if (IsEndlessMode || IsChallengeMode) music = LabLoop;
            else if (IsCraneMode) music = CraneLoop;
            else if (IsDogMode) music = DogLoop;
            else if (_currentStageMusic is null or LabLoop or CraneLoop or DogLoop) music = SelectDifferentStageMusic();
            return _currentStageMusic = music ?? _currentStageMusic!;
        }
    }

    // ---- start-up ----

    protected override void Awake()
    {
        base.Awake();
        // Pools and bindings are ready at creation, so a sound asked for on the first frame already plays.
        _library = AudioSystem.Of(Host).Clips;
        _sourcesUI = CreatePool(_sourcePoolUI);
        _sourcesSFX = CreatePool(_sourcePoolSFX);
        var effects = _sourcesUI;
        var environment = _sourcesSFX;
        _clips.Init(() => effects.GetSource());
        _specialClips = new AudioClipDictionary();
        _specialClips.Init(() => environment.GetSource());
        if (_musicSource != null) _musicClips.Init(_musicSource);
        if (_stingerSource != null) _stingerClips.Init(_stingerSource);
    }

    static AudioSourcePool CreatePool(SourcesPoolConfiguration? configuration) =>
        new(configuration?.SourceRoot!, configuration?.Sources ?? []);

    protected override void Start()
    {
        base.Start();
        _manager = this.GetGameManager();
        if (_manager != null) Subscribe(_manager);
        SettingsChanged(Settings);
        if (IsTutorial && this.GetTutorialManager() is { } tutorial) tutorial.TutorialStarted += OnTutorialStarted;
        WarmAudio();
        Warming = WarmMusic(Host, _stopWarming.Token);
    }

    /// <summary>
    /// Renders the music and the beds on a worker, so that their first plays cost nothing; null without a sound
    /// device, where no clip is ever heard. Rendering them anyway put some 20 MB of samples on the large-object heap
    /// while the splash faded, and the first collection that set off held a frame for 20-30 ms. Clips already
    /// rendered, or being rendered by an earlier call, are not rendered again.
    /// </summary>
    public static Task? WarmMusic(Engine.Hosting.EngineHost host, CancellationToken cancel = default) =>
        AudioSystem.Of(host).Backend is NullAudioBackend ? null
            : SoundBank.LibraryOf(host).WarmAsync([.. SoundBank.MusicNames, .. SoundBank.AmbientNames], cancel);

    // A game that ends stops generating clips it will never play.
    protected override void OnApplicationQuit() => _stopWarming.Cancel();

    protected override void OnDestroy()
    {
        _stopWarming.Cancel();
        base.OnDestroy();
    }

    /// <summary>Every controller event the manager follows; subscribed once, on the first frame, and never removed.</summary>
    void Subscribe(IGameManager manager)
    {
        manager.StageCompleted += _ => OnStageCompleted();
        manager.StageOutroCompleted += _ => OnStageOutroCompleted();
        manager.StageLoaded += data => OnStageLoaded(data.Stage);
        manager.GameOver += _ => PlayStinger(GameOver);
        manager.Paused += data => OnPaused(data.UsePausePanel);
        manager.UnPaused += OnUnPaused;
        manager.SettingsChanged += SettingsChanged;
        manager.ObjectiveLoaded += data => OnObjectiveLoaded(data.Id);
        manager.ObjectiveStarted += _ => OnObjectiveStarted();
        manager.SessionDestroyed += (_, _) => StopSfx();
    }

    // ---- playing ----

    public AudioSource? PlayClip(string clip) => PlayClipWithPan(clip, 0f);

    public AudioSource? PlayClipWithPan(string clip, float pan) => UseSfx ? _clips.SafePlayClip(clip, pan) : null;

    public AudioSource? PlayClipWithPan(ExtendedAudioClip clip, float pan) => UseSfx ? _clips.SafePlayClip(clip, pan) : null;

    public PlayClipTask PlayClip(string clip, float delay) => new(this, clip, delay);

    public PlayClipTask PlayClip(string clip, float delay, float duration) => new(this, clip, delay, duration);

    public AudioSource? PlayClip(ExtendedAudioClip clip) => PlayClipWithPan(clip, 0f);

    public AudioSource? PlayClipRandom(string basename) => UseSfx ? _clips.SafePlayClipRandom(basename) : null;

    /// <summary>Stops the music; unless both switches are off, plays the stinger on its own source.</summary>
    public AudioSource? PlayStinger(string stinger)
    {
        _musicSource?.Stop();
        return IsMuted ? null : _stingerClips.SafePlayClip(stinger);
    }

    public void PlayStinger(string stinger, float delay) => StartTask(After(delay, () => PlayStinger(stinger)));

    public AudioSource? PlayMusic(string music) => UseMusic ? _musicClips.SafePlayClip(music) : null;

    public void PlayMusic(string music, float delay) => StartTask(After(delay, () => PlayMusic(music)));

    static IEnumerator After(float delay, Action action)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        action();
    }

    public void StopMusic(bool rewind)
    {
        if (rewind) _musicSource?.Stop();
        else _musicSource?.Pause();
    }

    public void ResumeMusic() => _musicClips.SafePlayClip(IsInLevel ? CurrentStageMusic : MainMenuTheme);

    public void FadeOutSfx() => FadeTo(SfxVolume, MutedValue);

    public void FadeInSfx() => FadeTo(SfxVolume, UseSfx ? DefaultVolume : MutedValue);

    public void StopSfx() => _sourcesSFX?.StopAll();

    /// <summary>Builds the shaft-swap variation lists, so the first swap of a session does not search the dictionary.</summary>
    public void WarmAudio()
    {
        _clips.GetVariations(AudioClips.Game.SwitchShaftsGenericLeft);
        _clips.GetVariations(AudioClips.Game.SwitchShaftsGenericRight);
    }

    /// <summary>Draws one of the two tower tracks, never the one stored, and stores it.</summary>
    public string SelectDifferentStageMusic()
    {
        string pick;
        do pick = Host.Random.Range(0, 2) == 0 ? InGameTwo : InGameThree;
        while (pick == _currentStageMusic);
        return _currentStageMusic = pick;
    }

    /// <summary>Turns the player's switches into mixer volumes, each a 1 s fade; the listener volume changes at once.</summary>
    public void SettingsChanged(IUserSettings? settings)
    {
        bool music = settings?.UseMusic ?? true;
        bool sfx = settings?.UseSfx ?? true;
        FadeTo(MusicVolume, music ? DefaultVolume : MutedValue);
        // A paused stage keeps its game sounds faded out.
        if (!IsStagePaused) FadeTo(SfxVolume, sfx ? DefaultVolume : MutedValue);
        FadeTo(UIVolume, sfx ? DefaultVolume : MutedValue);
        FadeTo(StingerVolume, music || sfx ? DefaultVolume : MutedValue);
        AudioSystem.Of(Host).ListenerVolume = music || sfx ? 1f : 0f;
    }

    void FadeTo(string parameter, float valueDb)
    {
        if (_mixer == null) return;
        if (_fades.TryGetValue(parameter, out var running)) running.Kill();
        _fades[parameter] = _mixer.ParameterTo(parameter, valueDb, SwitchFadeSeconds, this);
    }

    // ---- reactions to the game ----

    void OnStageLoaded(Stage stage)
    {
        FadeInSfx();
        _musicSource?.Stop();
        var name = stage.EnvironmentClip;
        if (string.IsNullOrEmpty(name) || _specialClips == null || _library == null) return;
        if (!_specialClips.TryGetValue(name, out var record))
        {
            record = SoundBank.CreateRecord(_library, name);
            _specialClips.Add(name, record);
        }
        _specialClips.SafePlayClip(record);
    }

    void OnObjectiveLoaded(string objectiveId)
    {
        if (objectiveId == FirstObjectiveId) _musicSource?.Stop();
    }

    void OnObjectiveStarted()
    {
        if (_musicSource == null || _musicSource.IsPlaying) return;
        // Before the tutorial is done the source replays what it holds: the tutorial music once that has started.
        if (IsTutorial) _musicSource.Play();
        else _musicClips.SafePlayClip(CurrentStageMusic);
    }

    void OnPaused(bool usePausePanel)
    {
        if (usePausePanel) _musicSource?.Pause();
        FadeOutSfx();
    }

    void OnUnPaused()
    {
        if (!IsTutorial && _musicSource is { IsPlaying: false }) ResumeMusic();
        FadeInSfx();
    }

    void OnStageCompleted()
    {
        _musicSource?.Stop();
        SelectDifferentStageMusic();
    }

    void OnStageOutroCompleted()
    {
        _musicSource?.Stop();
        StopSfx();
    }

    void OnTutorialStarted()
    {
        var intro = PlayStinger(TutorialIntro);
        // When the intro does not start there is nothing to wait for.
        if (intro?.Clip is { } clip) StartTask(After(clip.Length, PlayTutorialMusic));
        else PlayTutorialMusic();
    }

    // Straight through the dictionary: the music switch acts through the mixer here.
    void PlayTutorialMusic() => _musicClips.SafePlayClip(Tutorial);
}
