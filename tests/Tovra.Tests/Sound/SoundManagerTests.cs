/*
 * Drives the real SoundManager in a headless host and reads the outcome from a recording audio
 * backend, the mixer and the returned sources. SoundWorld builds the host, the backend, the
 * SoundGame controller double and the manager in that order; tests then raise game events through
 * SoundGame, or call the manager directly, and run frames to let fades and delays pass. SoundGame
 * keeps a fake stage session in step with the events, so a stage has to be loaded before an
 * objective is loaded or the game paused. SoundWorld.Music expects at most one unpaused music
 * voice and throws if there are two.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;
using Varn;

namespace Tovra.Tests.Sound;

/// <summary>
/// The real controller with the play events, which flows not built yet raise, raised by the test instead, and the
/// stage session a test loads: a stand-in that tells its stage, its current objective and whether it is paused.
/// </summary>
sealed class SoundGame : TestGameManager, IGameManager
{
    /// <summary>
    /// The handlers live in these fields so that the Raise methods can invoke them; a field is null
    /// until somebody subscribes, and raising it then does nothing.
    /// </summary>
    Action<ObjectiveFailedData>? _gameOver;
    Action<ObjectiveLoadedData>? _objectiveLoaded;
    Action<StageLoadedData>? _stageLoaded;
    Action<StageCompletedData>? _stageCompleted;
    Action<StageOutroCompletedData>? _stageOutroCompleted;
    Action<PausedData>? _paused;
    Action? _unPaused;
    Action<TovraSession, bool>? _sessionDestroyed;
    Action<IObjectiveSession>? _objectiveStarted;

    /// <summary>
    /// The class lists IGameManager again, so these explicit accessors answer whoever subscribes
    /// through the interface, and the handlers arrive in the fields above. An event without an
    /// accessor here keeps the base class's behaviour.
    /// </summary>
    event Action<ObjectiveFailedData>? IGameManager.GameOver { add => _gameOver += value; remove => _gameOver -= value; }
    event Action<ObjectiveLoadedData>? IGameManager.ObjectiveLoaded { add => _objectiveLoaded += value; remove => _objectiveLoaded -= value; }
    event Action<StageLoadedData>? IGameManager.StageLoaded { add => _stageLoaded += value; remove => _stageLoaded -= value; }
    event Action<StageCompletedData>? IGameManager.StageCompleted { add => _stageCompleted += value; remove => _stageCompleted -= value; }
    event Action<StageOutroCompletedData>? IGameManager.StageOutroCompleted { add => _stageOutroCompleted += value; remove => _stageOutroCompleted -= value; }
    event Action<PausedData>? IGameManager.Paused { add => _paused += value; remove => _paused -= value; }
    event Action? IGameManager.UnPaused { add => _unPaused += value; remove => _unPaused -= value; }
    event Action<TovraSession, bool>? IGameManager.SessionDestroyed { add => _sessionDestroyed += value; remove => _sessionDestroyed -= value; }
    event Action<IObjectiveSession>? IGameManager.ObjectiveStarted { add => _objectiveStarted += value; remove => _objectiveStarted -= value; }

    /// <summary>A new stage session for the stage, not paused, then its load event.</summary>
    public void RaiseStageLoaded(Stage stage)
    {
        // The session is replaced before the event, so a listener that looks at the game's Stage
        // already finds the new one. It has no CurrentObjective until RaiseObjectiveLoaded sets
        // one.
        Stage = Fake<IStageSession>.With(("Stage", stage), ("IsPaused", false));
        _stageLoaded?.Invoke(new StageLoadedData(stage));
    }

    /// <summary>
    /// Needs an earlier RaiseStageLoaded, as the objective is put on that stage's session. It is
    /// set before the event, so the session carried in the event data already shows it.
    /// </summary>
    public void RaiseObjectiveLoaded(string id)
    {
        var stage = Stage!;
        Fake<IStageSession>.Set(stage, "CurrentObjective", Fake<IObjectiveSession>.With(("Objective", new Objective { Id = id })));
        _objectiveLoaded?.Invoke(new ObjectiveLoadedData(Fake<ITovraSession>.With(("CurrentStage", stage))));
    }

    /// <summary>As the controller does: the event first, then the stage session pauses.</summary>
    public void RaisePaused(bool usePausePanel)
    {
        _paused?.Invoke(new PausedData(usePausePanel));
        Fake<IStageSession>.Set(Stage!, "IsPaused", true);
    }

    public void RaiseUnPaused()
    {
        // The reverse order of RaisePaused: the session is running again by the time listeners
        // hear of it.
        Fake<IStageSession>.Set(Stage!, "IsPaused", false);
        _unPaused?.Invoke();
    }

    // Records no listener under test reads are passed as null.
    public void RaiseGameOver() => _gameOver?.Invoke(null!);
    public void RaiseStageCompleted() => _stageCompleted?.Invoke(null!);
    public void RaiseStageOutroCompleted() => _stageOutroCompleted?.Invoke(null!);
    public void RaiseSessionDestroyed(bool isRestart) => _sessionDestroyed?.Invoke(null!, isRestart);
    public void RaiseObjectiveStarted() => _objectiveStarted?.Invoke(null!);
}

/// <summary>
/// A tutorial that does nothing by itself: it never claims the scene, and only TutorialStarted can
/// be raised.
/// </summary>
sealed class TestTutorial : VarnBase, ITutorialManager
{
    public bool IsControllingScene => false;
    public event Action? TutorialStarted;
    /// <summary>
    /// Empty accessors drop the handler, so this event and the three below can be subscribed to but
    /// never fire.
    /// </summary>
    public event Action? ReadyForInput { add { } remove { } }
    public event Action? PassengerReadyForDropoff { add { } remove { } }
    public event Action<bool>? ShowButtonFx { add { } remove { } }
    public event Action? DisableIntroCam { add { } remove { } }
    public void Init(IGameManager gameManager) { }
    public void RaiseTutorialStarted() => TutorialStarted?.Invoke();
}

/// <summary>A headless host with a recording audio backend, the controller double and the sound manager after its first frame.</summary>
sealed class SoundWorld : IDisposable
{
    public SoundWorld(int seed = 1, bool tutorialDone = true, bool tutorialDriver = false, bool soundDevice = true)
    {
        Host = new HeadlessHost(new HostOptions { Seed = seed });
        // The frame count is passed as a function, so an event is stamped with the frame in which
        // it happens; the tutorial test measures its timing with these stamps.
        Audio = new RecordingAudioBackend(() => Host.Time.FrameCount);
        // Swapped in before the sound manager is built, so its first voices are recorded too.
        // Without a sound device the host keeps its own backend and Audio records nothing.
        if (soundDevice) AudioSystem.Of(Host).Backend = Audio;
        Game = new GameObject("game").AddComponent<SoundGame>();
        ((UserStatsController)Game.UserStats).HasCompletedTutorial = tutorialDone;
        // The game and the optional tutorial exist before the manager is built and runs its first
        // frame, so it can find them from the start.
        if (tutorialDriver) Tutorial = new GameObject("tutorial").AddComponent<TestTutorial>();
        Sound = SoundManager.Build();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public RecordingAudioBackend Audio { get; }
    public SoundGame Game { get; }
    public TestTutorial? Tutorial { get; }
    public SoundManager Sound { get; }

    public AudioMixer Mixer => AudioSystem.Of(Host).Mixer;
    public float Db(string parameter) => Mixer.GetFloat(parameter);

    /// <summary>
    /// Compares group names and leaves out voices without a group. The list is a copy, so it stays
    /// as it was when voices stop later, though the voices in it may be reused.
    /// </summary>
    public List<AudioVoice> VoicesIn(string group) => Audio.ActiveVoices.Where(v => v.Group?.Name == group).ToList();

    /// <summary>The music voice that sounds now (not paused), if any.</summary>
    public AudioVoice? Music => VoicesIn(AudioMixer.Music).SingleOrDefault(v => !v.Paused);

    /// <summary>
    /// Counts starts since the world was built, so a clip that has already ended, or was stopped,
    /// is still counted.
    /// </summary>
    public int StartsOf(string clip) => Audio.Events.Count(e => e.Kind == AudioEventKind.Start && e.Clip == clip);

    /// <summary>
    /// Starts no objective. A null environment means a stage without a background bed.
    /// </summary>
    public void LoadStage(GameMode mode, string? environment = null) =>
        Game.RaiseStageLoaded(new Stage { Id = mode + "Stage", Mode = mode, EnvironmentClip = environment });

    /// <summary>A stage load, its first objective's load and start.</summary>
    public void PlayStage(GameMode mode, string? environment = null)
    {
        LoadStage(mode, environment);
        Game.RaiseObjectiveLoaded("1");
        Game.RaiseObjectiveStarted();
    }

    public void Dispose() => Host.Dispose();
}

public class SoundManagerTests
{
    /// <summary>
    /// A frame count: at 60 frames a second 65 frames are about 1.08 seconds, enough for a
    /// one-second fade to finish.
    /// </summary>
    const int OverOneSecond = 65;

    /// <summary>
    /// Stingers belong to neither switch: they fall silent, and the listener goes to zero, only
    /// when music and effects are both off. A pause mutes the sfx group but leaves ui alone, and
    /// unpausing brings sfx back only if the effects switch is on.
    /// </summary>
    [Theory]
    // music, effects, paused: music, sfx, ui, stinger (dB), listener, stinger plays, sfx after unpausing
    [InlineData(true, true, false, 0f, 0f, 0f, 0f, 1f, true, 0f)]
    [InlineData(false, true, false, -80f, 0f, 0f, 0f, 1f, true, 0f)]
    [InlineData(true, false, false, 0f, -80f, -80f, 0f, 1f, true, -80f)]
    [InlineData(false, false, false, -80f, -80f, -80f, -80f, 0f, false, -80f)]
    [InlineData(true, false, true, 0f, -80f, -80f, 0f, 1f, true, -80f)]
    [InlineData(true, true, true, 0f, -80f, 0f, 0f, 1f, true, 0f)]
    public void TheSwitchesBecomeMixerVolumes(bool music, bool sfx, bool paused, float musicDb, float sfxDb, float uiDb, float stingerDb,
        float listener, bool stingerPlays, float sfxAfterUnpause)
    {
        using var w = new SoundWorld();
        w.LoadStage(GameMode.Tower);
        w.Sound.PlayMusic(SoundManager.DogLoop);
        if (paused) w.Game.RaisePaused(false);
        // Lets the pause fade finish first, so that what moves afterwards comes from the settings.
        w.Host.RunFrames(OverOneSecond);

        w.Game.UpdateSettings(new UserSettings { UseMusic = music, UseSfx = sfx });
        // Read before another frame runs: the listener volume follows the switches at once, while
        // the mixer groups fade.
        Assert.Equal(listener, AudioSystem.Of(w.Host).ListenerVolume);
        // About halfway through the fade, where a group that is being switched off must lie
        // strictly between its two ends.
        w.Host.RunFrames(30);
        // A switch fades its groups over a second rather than cutting them.
        if (!music) Assert.InRange(w.Db(SoundManager.MusicVolume), -79f, -1f);
        if (!sfx) Assert.InRange(w.Db(SoundManager.UIVolume), -79f, -1f);
        w.Host.RunFrames(OverOneSecond - 30);

        float[] expected = [musicDb, sfxDb, uiDb, stingerDb];
        float[] actual = [w.Db(SoundManager.MusicVolume), w.Db(SoundManager.SfxVolume), w.Db(SoundManager.UIVolume), w.Db(SoundManager.StingerVolume)];
        Assert.Equal(expected, actual, (a, b) => MathF.Abs(a - b) < 0.01f);
        // Switching music off mutes the track without stopping it, so the voice is still there to
        // ask. Its gain must be exactly zero at -80 dB, where the plain conversion would leave
        // 0.0001.
        Assert.Equal(musicDb < 0f || listener == 0f, w.Music!.Gain == 0f);
        Assert.Equal(sfx, w.Sound.PlayClip(AudioClips.Menus.ButtonTap) != null);
        Assert.Equal(stingerPlays, w.Sound.PlayStinger(SoundManager.GameOver) != null);
        // The music is gone once a stinger has been asked for, even with both switches off, when
        // the stinger itself is refused.
        Assert.Empty(w.VoicesIn(AudioMixer.Music));

        if (paused) w.Game.RaiseUnPaused();
        w.Host.RunFrames(OverOneSecond);
        Assert.Equal(sfxAfterUnpause, w.Db(SoundManager.SfxVolume), 0.01f);
    }

    [Fact]
    public void MusicThatIsPlayingIsNotRestartedAndTheMusicSwitchStopsNewMusic()
    {
        using var w = new SoundWorld();
        Assert.NotNull(w.Sound.PlayMusic(SoundManager.MainMenuTheme));
        w.Host.RunFrames(10);
        // Asking for the track that is already playing returns null and leaves it running; the
        // start count below confirms that it did not begin again.
        Assert.Null(w.Sound.PlayMusic(SoundManager.MainMenuTheme));
        Assert.Equal(1, w.StartsOf(SoundManager.MainMenuTheme));
        Assert.Null(w.Sound.PlayMusic("NoSuchTrack"));

        w.Game.UpdateSettings(new UserSettings { UseMusic = false });
        Assert.Null(w.Sound.PlayMusic(SoundManager.LabLoop));
        // The delayed request falls due after 30 frames, so the 40 frames run next go past it, and
        // the switch must still hold it back.
        w.Sound.PlayMusic(SoundManager.DogLoop, 0.5f);
        w.Host.RunFrames(40);
        Assert.Equal(0, w.StartsOf(SoundManager.DogLoop));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APauseFadesTheGameSoundsAndOnlyThePausePanelStopsTheMusic(bool usePausePanel)
    {
        using var w = new SoundWorld();
        w.PlayStage(GameMode.Tower, AudioClips.Ambient.MallEnvironment);
        // Voices are reused once stopped: keep what they were.
        var (track, trackId) = (w.Music!.Clip.Name, w.Music.Id);
        // The stage has both a music track and a bed, so the pause acts on voices that really
        // sound.
        w.Game.RaisePaused(usePausePanel);
        w.Host.RunFrames(OverOneSecond);
        Assert.Equal(SoundManager.MutedValue, w.Db(SoundManager.SfxVolume));
        Assert.Equal(SoundManager.DefaultVolume, w.Db(SoundManager.UIVolume));
        // Music looks only at unpaused voices, so a null here means that no track is heard while
        // the panel is open.
        Assert.Equal(usePausePanel, w.Music == null);

        w.Game.RaiseUnPaused();
        w.Host.RunFrames(OverOneSecond);
        Assert.Equal(SoundManager.DefaultVolume, w.Db(SoundManager.SfxVolume));
        // The tower track is picked at random, so its name was noted before the pause. With the
        // panel the same track comes back on a new voice: equal name, different id.
        Assert.Equal(track, w.Music!.Clip.Name);
        // Without the panel the track never stopped.
        Assert.Equal(!usePausePanel, w.Music.Id == trackId);
    }

    [Fact]
    public void TowerStagesInARowPlayDifferentTracksAndAfterAnEndlessRunEither()
    {
        string[] tower = [SoundManager.InGameTwo, SoundManager.InGameThree];
        // Collects the track chosen after an endless run over the seeds; the final check needs
        // both tower tracks to turn up.
        var afterEndless = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var w = new SoundWorld(seed);
            w.PlayStage(GameMode.Tower);
            var (first, firstId) = (w.Music!.Clip.Name, w.Music.Id);
            Assert.Contains(first, tower);
            // A later objective of the stage leaves the running track alone.
            w.Game.RaiseObjectiveLoaded("2");
            w.Game.RaiseObjectiveStarted();
            Assert.Equal(firstId, w.Music!.Id);

            w.Game.RaiseStageCompleted();
            Assert.Null(w.Music);
            w.PlayStage(GameMode.Tower);
            // Except leaves a single name, so the second tower stage must play the track that the
            // first did not.
            Assert.Contains(w.Music!.Clip.Name, tower.Except([first]));

            w.Game.RaiseStageCompleted();
            // A run in another mode lies between the tower stages, after which either track may
            // follow, the earlier one included.
            w.PlayStage(GameMode.Survival);
            Assert.Equal(SoundManager.LabLoop, w.Music!.Clip.Name);
            w.Game.RaiseGameOver();
            Assert.Null(w.Music);
            Assert.Equal(1, w.StartsOf(SoundManager.GameOver));
            w.PlayStage(GameMode.Tower);
            afterEndless.Add(w.Music!.Clip.Name);
        }
        // Both sides are sorted because the set has no order. This depends on the six seeds giving
        // both tracks; with even picks all six would agree about 3 times in 100, so a change in
        // how random numbers are drawn can upset it.
        Assert.Equal(tower.Order(StringComparer.Ordinal), afterEndless.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(GameMode.Survival, SoundManager.LabLoop)]
    [InlineData(GameMode.Challenge, SoundManager.LabLoop)]
    [InlineData(GameMode.Crane, SoundManager.CraneLoop)]
    [InlineData(GameMode.DogDelivery, SoundManager.DogLoop)]
    public void EachSideModePlaysItsLoop(GameMode mode, string music)
    {
        using var w = new SoundWorld();
        w.PlayStage(mode);
        Assert.Equal(music, w.Music!.Clip.Name);
        Assert.True(w.Music.Loop);
    }

    [Fact]
    public void AStageBedPlaysUntilTheOutroOrTheSessionEndsAndAReloadReusesItsRecord()
    {
        using var w = new SoundWorld();
        // Loading the stage is enough to start the bed, with no objective loaded or started.
        w.LoadStage(GameMode.Tower, AudioClips.Ambient.GoldMineEnvironment);
        var bed = Assert.Single(w.VoicesIn(AudioMixer.Sfx));
        Assert.Equal((AudioClips.Ambient.GoldMineEnvironment, true), (bed.Clip.Name, bed.Loop));
        var record = w.Sound.EnvironmentClips![AudioClips.Ambient.GoldMineEnvironment];

        w.Game.RaiseStageOutroCompleted();
        Assert.Empty(w.VoicesIn(AudioMixer.Sfx));
        w.LoadStage(GameMode.Tower, AudioClips.Ambient.GoldMineEnvironment);
        Assert.Single(w.VoicesIn(AudioMixer.Sfx));
        // The same record is found again and is the only one, so loading a stage repeatedly does
        // not pile up environment clips.
        Assert.Same(record, Assert.Single(w.Sound.EnvironmentClips!.Values));

        w.Game.RaiseSessionDestroyed(isRestart: false);
        Assert.Empty(w.VoicesIn(AudioMixer.Sfx));
        // A stage without an environment must not bring back the bed of the one before.
        w.LoadStage(GameMode.Tower);
        Assert.Empty(w.VoicesIn(AudioMixer.Sfx));
    }

    [Fact]
    public void EachChannelPlaysInItsOwnGroupAndTheEffectPoolGrowsInsideItsGroup()
    {
        using var w = new SoundWorld();
        var effects = new[] { AudioClips.Menus.ButtonTap, AudioClips.Menus.PopUpOpen, AudioClips.Game.DailyQuestComplete }
            .Select(n => w.Sound.PlayClip(n)!).ToList();
        // Three effects in the same frame need three sources, so the pool has to grow, and the
        // check below makes sure that the added sources are routed to the ui group as well.
        Assert.Equal(3, effects.Distinct().Count());
        Assert.All(effects, s => Assert.Equal(AudioMixer.UI, s.OutputAudioMixerGroup!.Name));
        // The constant is DailyQuestComplete but its value, and so the clip's name, is
        // FullGreenBadge.
        Assert.Equal("FullGreenBadge", effects[2].Clip!.Name);
        Assert.Equal(-0.5f, w.Sound.PlayClipWithPan(AudioClips.Menus.ButtonTap, -0.5f)!.PanStereo);
        Assert.Null(w.Sound.PlayClip("NoSuchClip"));
        // Family members that callers build beyond the table's own names sound too.
        Assert.NotNull(w.Sound.PlayClip("ObjectivePopUpHeartAppear6"));
        Assert.NotNull(w.Sound.PlayClip("PokerReelBounceBlack"));

        // The method decides the group, not the clip: the same TowerReveal goes to the stinger
        // group here and to ui through PlayClip.
        Assert.Equal(AudioMixer.Stinger, w.Sound.PlayStinger(AudioClips.Menus.TowerReveal)!.OutputAudioMixerGroup!.Name);
        Assert.Equal(AudioMixer.UI, w.Sound.PlayClip(AudioClips.Menus.TowerReveal)!.OutputAudioMixerGroup!.Name);
        Assert.Equal(AudioMixer.Music, w.Sound.PlayMusic(AudioClips.CutScene.CutSceneFinal)!.OutputAudioMixerGroup!.Name);
        w.LoadStage(GameMode.Tower, AudioClips.Ambient.SubwayEnvironment);
        Assert.Single(w.VoicesIn(AudioMixer.Sfx));

        // The shaft swap picks among its variations.
        Assert.True(w.Sound.Clips.GetVariations(AudioClips.Game.SwitchShaftsGenericLeft).Count >= 2);
        // Only the start of the name is compared, since the pick may be any of the variations.
        Assert.StartsWith(AudioClips.Game.SwitchShaftsGenericRight, w.Sound.PlayClipRandom(AudioClips.Game.SwitchShaftsGenericRight)!.Clip!.Name);
        Assert.Null(w.Sound.PlayClipRandom("NoSuchBase"));
    }

    [Fact]
    public async Task MusicAndBedsWarmOnAWorkerAndEffectsGenerateWhenFirstPlayed()
    {
        using var w = new SoundWorld();
        var library = AudioSystem.Of(w.Host).Clips;
        // Warming runs on another thread, so the count is settled only once this has been awaited.
        // The exact total also shows that no effect was generated ahead.
        await w.Sound.Warming!;
        Assert.Equal(SoundBank.MusicNames.Count + SoundBank.AmbientNames.Count, library.GeneratedCount);
        w.Sound.PlayClip(AudioClips.Menus.ButtonTap);
        w.Sound.PlayClip(AudioClips.Menus.ButtonTap);
        // Two plays of the same tap add one clip, as the generated sound is kept and used again.
        Assert.Equal(SoundBank.MusicNames.Count + SoundBank.AmbientNames.Count + 1, library.GeneratedCount);
    }

    [Fact]
    public void WithoutASoundDeviceNoMusicIsRenderedAhead()
    {
        using var w = new SoundWorld(soundDevice: false);
        // No task at all is started without a device. Getting a clip from the library below does
        // not render it either, so IsRendered can be checked without changing it.
        Assert.Null(w.Sound.Warming);
        w.Host.RunFrames(5);
        var library = AudioSystem.Of(w.Host).Clips;
        Assert.All(SoundBank.MusicNames, name => Assert.False(library.Get(name)!.IsRendered, name));
        // The game still plays its music to the silent device, timed as if it sounded.
        Assert.NotNull(w.Sound.PlayMusic(AudioClips.CutScene.CutSceneFinal));
    }

    [Fact]
    public void ADelayedEffectPlaysAfterItsDelayUnlessCancelledAndCancellingStopsIt()
    {
        using var w = new SoundWorld();
        var cancelled = w.Sound.PlayClip(AudioClips.Menus.ButtonTap, 0.5f);
        var later = w.Sound.PlayClip(AudioClips.Menus.CoinCountUp, 0.25f);
        // At 60 frames a second the delays end after 30 and 15 frames. After 10 neither has begun,
        // so the handle has no source yet.
        w.Host.RunFrames(10);
        Assert.Null(later.AudioSource);
        cancelled.Cancel();
        w.Host.RunFrames(10);
        // The source is kept in a local because Cancel clears it from the handle, and the test
        // still has to see that it stopped.
        var source = later.AudioSource!;
        Assert.True(source.IsPlaying);
        later.Cancel();
        Assert.False(source.IsPlaying);
        Assert.Null(later.AudioSource);
        // Goes on to frame 50, past the cancelled tap's due time, to show that it never started.
        w.Host.RunFrames(30);
        Assert.Equal(0, w.StartsOf(AudioClips.Menus.ButtonTap));
    }

    [Fact]
    public void ATimeLimitStopsItsSourceAtTheLimitWhateverItPlaysByThen()
    {
        using var w = new SoundWorld();
        // No delay and a limit of one second; with a zero delay the source is there straight away.
        var limited = w.Sound.PlayClip(AudioClips.Menus.ButtonTap, 0f, 1f);
        var source = limited.AudioSource!;
        w.Host.RunFrames(10);
        Assert.False(source.IsPlaying);
        // The tap has ended, so the pool hands its source to the next effect.
        Assert.Same(source, w.Sound.PlayClip(AudioClips.Menus.CoinCountUp));
        // 55 frames after the start the limit has not been reached, so the coin sound on the
        // reused source still plays. Ten frames later the limit has passed and stops it, because
        // the limit holds the source and not the clip.
        w.Host.RunFrames(45);
        Assert.True(source.IsPlaying);
        w.Host.RunFrames(10);
        Assert.False(source.IsPlaying);
        Assert.Null(limited.AudioSource);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTutorialStartsWithItsIntroStingerAndThenItsMusic(bool switchesOn)
    {
        using var w = new SoundWorld(tutorialDone: false, tutorialDriver: true);
        if (!switchesOn) w.Game.UpdateSettings(new UserSettings { UseMusic = false, UseSfx = false });
        int start = w.Host.Time.FrameCount;
        w.Tutorial!.RaiseTutorialStarted();
        w.Host.RunFrames(200);

        var starts = w.Audio.Events.Where(e => e.Kind == AudioEventKind.Start).ToList();
        // Expected with the switches off too: unlike music asked for through PlayMusic, the
        // tutorial's track starts even then.
        var music = starts.Single(e => e.Clip == SoundManager.Tutorial);
        if (switchesOn)
        {
            var intro = starts.Single(e => e.Clip == SoundManager.TutorialIntro);
            float length = AudioSystem.Of(w.Host).Clips.Get(SoundManager.TutorialIntro)!.Length;
            Assert.Equal(start, intro.Frame);
            // The music waits for the stinger's length, turned into frames at 60 a second, with a
            // little room for rounding and the frame in which the end is noticed.
            Assert.InRange(music.Frame - start, length * 60f - 1f, length * 60f + 2f);
        }
        else
        {
            Assert.DoesNotContain(starts, e => e.Clip == SoundManager.TutorialIntro);
            // With no intro to wait for, the music starts in the very frame of the event.
            Assert.Equal(start, music.Frame);
        }

        // Before the tutorial is done an objective's start replays what the music source holds.
        w.Sound.PlayStinger(SoundManager.GameOver);
        // No stage has been loaded in this world, so no game mode could choose a track; the name
        // checked below can only come from what the source still holds.
        w.Game.RaiseObjectiveStarted();
        Assert.Equal(SoundManager.Tutorial, w.Music!.Clip.Name);
    }

    [Fact]
    public void TheMainSceneHoldsTheSoundManager()
    {
        using var host = new HeadlessHost();
        // The catalog has to be in place before the scene is loaded from it, and the frame run
        // afterwards lets the scene's objects start before the lookup.
        host.Scenes.Catalog = Desktop.Scenes.Build();
        host.Scenes.LoadScene(Desktop.Scenes.Main);
        host.RunFrame();
        Assert.IsType<SoundManager>(Extensions.GetSoundManager());
    }
}
