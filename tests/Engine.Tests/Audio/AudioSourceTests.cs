/*
 * Plays clips through audio sources in a headless host and checks both what the source reports and
 * what reaches the backend. Sources start voices in the AudioSystem, which keeps their time and
 * passes starts, changes, pauses and stops to an IAudioBackend; here that is mostly a recorder
 * whose events the tests read. A frame is 1/60 s, so a 0.5 s clip lasts 30 frames, and many tests
 * check just before the end and again just after it. The last class measures the memory that
 * sounding sources allocate per frame.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Testing;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly RecordingAudioBackend Backend;
        public readonly AudioSystem Audio;
        public readonly LogCapture Logs;

        /// <summary>
        /// The recorder is installed before a test can create a source, so it sees events from the
        /// first Start on. It reads the frame count through a callback, as the number changes while
        /// the host runs.
        /// </summary>
        public Rig()
        {
            Logs = LogCapture.Attach(Host);
            Audio = AudioSystem.Of(Host);
            Backend = new RecordingAudioBackend(() => Host.Time.FrameCount);
            Audio.Backend = Backend;
        }

        /// <summary>
        /// Without a clip the source can still play one-shots; without a group its output group is
        /// left as created.
        /// </summary>
        public AudioSource Source(string name, AudioClip? clip = null, string? group = null)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.Clip = clip;
            if (group != null) s.OutputAudioMixerGroup = Audio.Mixer.FindGroup(group);
            return s;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The samples are all zero, as only the length matters here: playing time is the sample count
    /// divided by the rate.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    [Fact]
    public void Muting_sfx_fades_it_to_silence_over_a_second_while_ui_stays_at_full_gain()
    {
        using var rig = new Rig();
        var sfx = rig.Source("sfx", Clip("Engine", 3f), AudioMixer.Sfx);
        var ui = rig.Source("ui", Clip("Click", 3f), AudioMixer.UI);
        sfx.Loop = ui.Loop = true;
        sfx.Play();
        ui.Play();
        Assert.Equal(1f, rig.Backend.CurrentGainOf(sfx));

        rig.Audio.Mixer.FadeTo(AudioMixer.SfxVolume, AudioMixer.MutedDb, 1f);
        rig.Host.RunFrames(30);
        // Half of the 1 s fade gives half of -80 dB, and -40 dB is a gain of 0.01. The fall is
        // even in decibels, not in gain.
        Assert.Equal(-40f, rig.Audio.Mixer.GetFloat(AudioMixer.SfxVolume), 1);
        Assert.Equal(0.01f, rig.Backend.CurrentGainOf(sfx)!.Value, 3);

        // Makes 61 frames in all, one past the end of the fade.
        rig.Host.RunFrames(31);
        Assert.Equal(-80f, rig.Audio.Mixer.GetFloat(AudioMixer.SfxVolume));
        Assert.Equal(0f, rig.Backend.CurrentGainOf(sfx));
        Assert.Equal(1f, rig.Backend.CurrentGainOf(ui));
        // Silence does not end a voice; the loop goes on and would be heard again if the group
        // were turned up.
        Assert.True(sfx.IsPlaying);
        Assert.True(ui.IsPlaying);
        // The gain went down step by step, never up.
        var gains = rig.Backend.Events.Where(e => e.Clip == "Engine").Select(e => e.Gain).ToList();
        // One event is recorded per gain change, so a count above 30 shows that the fade reached
        // the backend in steps and not as one jump.
        Assert.True(gains.Count > 30);
        Assert.Equal(gains.OrderByDescending(g => g), gains);
    }

    [Fact]
    public void A_pooled_source_stops_playing_when_its_clip_is_over()
    {
        using var rig = new Rig();
        var s = rig.Source("pooled", Clip("Pop", 0.5f));
        s.Play();
        rig.Host.RunFrames(29);
        Assert.True(s.IsPlaying);
        Assert.Equal(29f / 60f, s.Time, 3);

        rig.Host.RunFrames(2);
        // The clip ended at frame 30. Its voice is released and the time goes back to 0, so a pool
        // can find the source free by asking IsPlaying.
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // Nothing changed while it sounded, so no update lies between the start and the stop.
        Assert.Equal([AudioEventKind.Start, AudioEventKind.Stop], rig.Backend.Events.Select(e => e.Kind));
        Assert.Equal(0, rig.Audio.VoiceCount);

        // Played again it starts over.
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// Playing time is length divided by pitch: 0.5 s at pitch 2 is 0.25 s, or 15 frames, and at
    /// pitch 0.5 it is 1 s, or 60.
    /// </summary>
    [Theory]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, int frames)
    {
        using var rig = new Rig();
        var s = rig.Source("p", Clip("Pop", 0.5f));
        s.Pitch = pitch;
        s.Play();
        rig.Host.RunFrames(frames - 1);
        Assert.True(s.IsPlaying);
        rig.Host.RunFrames(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        using var rig = new Rig();
        var s = rig.Source("loop", Clip("Hum", 0.5f));
        s.Loop = true;
        s.Play();
        rig.Host.RunFrames(45);
        Assert.True(s.IsPlaying);
        // 45 frames are 0.75 s, which wraps to 0.25 in a clip of 0.5 s.
        Assert.Equal(0.25f, s.Time, 2);
        // Wrapping continues the same voice; the backend is not told to play the clip again.
        Assert.Single(rig.Backend.PlayedClips);

        // Clearing Loop while it sounds lets the current round finish: 0.25 s, or 15 frames,
        // remain.
        s.Loop = false;
        rig.Host.RunFrames(16);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_goes_on_from_it()
    {
        using var rig = new Rig();
        var s = rig.Source("s", Clip("Song", 1f));
        s.Play();
        rig.Host.RunFrames(30);
        s.Pause();
        // A paused source is not playing but keeps its place, so code that looks for a free source
        // must check IsPaused too.
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        rig.Host.RunFrames(120);
        Assert.Equal(0.5f, s.Time, 3);

        s.UnPause();
        Assert.True(s.IsPlaying);
        // Takes the sounding time to 59 frames of 60; the 120 paused ones are not counted.
        rig.Host.RunFrames(29);
        Assert.True(s.IsPlaying);
        rig.Host.RunFrames(2);
        Assert.False(s.IsPlaying);
        Assert.Contains(rig.Backend.Events, e => e.Kind == AudioEventKind.Pause);
        Assert.Contains(rig.Backend.Events, e => e.Kind == AudioEventKind.Resume);
    }

    [Fact]
    public void Listener_pause_freezes_every_voice_including_ones_started_during_it()
    {
        using var rig = new Rig();
        var a = rig.Source("a", Clip("A", 1f));
        a.Play();
        rig.Host.RunFrames(6);

        AudioListener.Pause = true;
        var b = rig.Source("b", Clip("B", 1f));
        b.Play();
        rig.Host.RunFrames(120);
        Assert.Equal(0.1f, a.Time, 3);
        Assert.Equal(0f, b.Time);
        // A voice started during the pause is still handed to the backend, then paused at once, so
        // that it can be resumed like the others.
        Assert.Equal([AudioEventKind.Start, AudioEventKind.Pause], rig.Backend.Events.Where(e => e.Clip == "B").Select(e => e.Kind));

        AudioListener.Pause = false;
        // Both resumes are sent by the assignment itself, before another frame runs.
        Assert.Equal(2, rig.Backend.Events.Count(e => e.Kind == AudioEventKind.Resume));
        rig.Host.RunFrames(6);
        Assert.Equal(0.2f, a.Time, 3);
        Assert.Equal(0.1f, b.Time, 3);
    }

    [Fact]
    public void Volume_pan_mute_and_listener_volume_reach_the_backend()
    {
        using var rig = new Rig();
        var s = rig.Source("s", Clip("Whoosh", 2f), AudioMixer.Sfx);
        s.Volume = 0.5f;
        s.PanStereo = -1f;
        s.Play();
        var start = rig.Backend.Events[0];
        Assert.Equal(("Whoosh", 0.5f, -1f), (start.Clip, start.Gain, start.Pan));

        s.PanStereo = 0.25f;
        // Changes to a sounding voice are sent when a frame runs, not by the setter.
        rig.Host.RunFrame();
        Assert.Equal(0.25f, rig.Backend.LastEventOf(s)!.Value.Pan);

        s.Mute = true;
        rig.Host.RunFrame();
        Assert.Equal(0f, rig.Backend.CurrentGainOf(s));

        s.Mute = false;
        AudioListener.Volume = 0.5f;
        rig.Host.RunFrame();
        // Source volume times listener volume: 0.5 x 0.5.
        Assert.Equal(0.25f, rig.Backend.CurrentGainOf(s));

        AudioListener.Volume = 0f;
        rig.Host.RunFrame();
        Assert.Equal(0f, rig.Backend.CurrentGainOf(s));
        Assert.True(s.IsPlaying);

        // Out-of-range values are clamped and not refused: pan to -1..1, and volume to no less
        // than 0.
        s.PanStereo = 7f;
        s.Volume = -1f;
        Assert.Equal((1f, 0f), (s.PanStereo, s.Volume));
    }

    [Fact]
    public void One_shots_overlap_end_on_their_own_and_leave_is_playing_alone()
    {
        using var rig = new Rig();
        var s = rig.Source("s");
        var pop = Clip("Pop", 0.25f);
        s.PlayOneShot(pop, 0.5f);
        s.PlayOneShot(pop);
        // One-shots have voices of their own. IsPlaying speaks only for the source's main clip,
        // and OneShotCount has to be asked for the rest.
        Assert.False(s.IsPlaying);
        Assert.Equal(2, s.OneShotCount);
        // The gain is the scale passed to PlayOneShot times the source's volume, which is 1 here.
        Assert.Equal([0.5f, 1f], rig.Backend.Events.Select(e => e.Gain));
        Assert.All(rig.Backend.Events, e => Assert.True(e.OneShot));

        // The clip lasts 15 frames, so one more sees both voices gone.
        rig.Host.RunFrames(16);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_stops_the_sound()
    {
        using var rig = new Rig();
        var a = rig.Source("a", Clip("A", 5f));
        var b = rig.Source("b", Clip("B", 5f));
        var c = rig.Source("c", Clip("C", 5f));
        a.Play(); b.Play(); c.Play();
        c.PlayOneShot(Clip("C2", 5f));
        // Three main voices and one one-shot; the one-shot must end along with its source's
        // object.
        Assert.Equal(4, rig.Audio.VoiceCount);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        rig.Host.RunFrame();

        Assert.Equal(0, rig.Audio.VoiceCount);
        Assert.Empty(rig.Backend.ActiveVoices);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);

        // A disabled source refuses to start, as its object is not sounding.
        a.Play();
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Setting_time_seeks_and_play_on_awake_starts_on_enable()
    {
        using var rig = new Rig();
        var s = rig.Source("s", Clip("Song", 2f));
        // A time set before Play is where playing begins, leaving 0.5 s, or 30 frames, of the 2 s
        // clip.
        s.Time = 1.5f;
        s.Play();
        rig.Host.RunFrames(29);
        Assert.True(s.IsPlaying);
        rig.Host.RunFrames(2);
        Assert.False(s.IsPlaying);

        var go = new GameObject("auto");
        // The object is made inactive first so that Clip and PlayOnAwake can be set before the
        // component is enabled, which is the moment PlayOnAwake acts on.
        go.SetActive(false);
        var auto = go.AddComponent<AudioSource>();
        auto.Clip = Clip("Theme", 1f);
        auto.PlayOnAwake = true;
        Assert.False(auto.IsPlaying);
        go.SetActive(true);
        Assert.True(auto.IsPlaying);
    }

    [Fact]
    public void Swapping_the_backend_carries_sounding_voices_over()
    {
        using var rig = new Rig();
        var s = rig.Source("s", Clip("Song", 2f));
        s.Play();
        rig.Host.RunFrames(30);

        var second = new RecordingAudioBackend();
        // Assigning a backend stops the voices on the old one and starts them on the new one at
        // their present position, here 30 frames or 0.5 s in. The source itself notices nothing.
        rig.Audio.Backend = second;
        Assert.Equal(AudioEventKind.Stop, rig.Backend.Events[^1].Kind);
        Assert.Equal("Song", second.Events.Single().Clip);
        Assert.Equal(0.5f, second.ActiveVoices.Single().Position, 3);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Null_backend_runs_a_scene_full_of_sound_calls_without_a_device_or_an_error()
    {
        using var host = new HeadlessHost();
        var log = LogCapture.Attach(host);
        var audio = AudioSystem.Of(host);
        // This is the backend a host has when none was assigned, so game code needs no check for a
        // missing device.
        Assert.IsType<NullAudioBackend>(audio.Backend);
        audio.Clips.Define("Pop", SynthRecipe.Tone(Waveform.Square, 500f, 0.2f));
        audio.Clips.Define("Theme", SynthRecipe.Melody("C4 E4 G4 C5", 0.2f, loop: true));

        var music = new GameObject("music").AddComponent<AudioSource>();
        music.Clip = audio.Clips.Get("Theme");
        music.Loop = true;
        music.OutputAudioMixerGroup = audio.Mixer.FindGroup(AudioMixer.Music);
        music.Play();
        var pool = Enumerable.Range(0, 4).Select(i => new GameObject("fx" + i).AddComponent<AudioSource>()).ToList();
        foreach (var p in pool)
        {
            p.Clip = audio.Clips.Get("Pop");
            p.Play();
        }
        pool[0].PlayOneShot(audio.Clips.Get("Pop"));
        // The fade takes 30 of the 36 frames run below. It belongs to the mixer, so it goes on
        // while the music is paused.
        audio.Mixer.FadeTo(AudioMixer.MusicVolume, AudioMixer.MutedDb, 0.5f);
        host.RunFrames(6);
        Assert.All(pool, p => Assert.True(p.IsPlaying));
        music.Pause();
        host.RunFrames(10);
        music.UnPause();
        EngineObject.Destroy(pool[1].GameObject);
        AudioListener.Volume = 0f;
        host.RunFrames(20);

        // The pops last 0.2 s, or 12 frames. The list still holds the destroyed source, whose
        // IsPlaying can be read and is false.
        Assert.All(pool, p => Assert.False(p.IsPlaying));
        Assert.True(music.IsPlaying);
        Assert.Equal(-80f, audio.Mixer.GetFloat(AudioMixer.MusicVolume));
        // Only the looping music is left: paused and resumed, faded to silence and with the
        // listener at 0, yet still a live voice.
        Assert.Equal(1, audio.VoiceCount);
        Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    /// <summary>
    /// Fails where a sound is started or changed and does nothing elsewhere, so the errors seen can
    /// only come from those two calls.
    /// </summary>
    sealed class ThrowingBackend : IAudioBackend
    {
        public string Name => "broken";
        public void Start(AudioVoice voice) => throw new InvalidOperationException("device lost");
        public void Update(AudioVoice voice) => throw new InvalidOperationException("device lost");
        public void Pause(AudioVoice voice) { }
        public void Resume(AudioVoice voice) { }
        public void Stop(AudioVoice voice) { }
        public void EndFrame() { }
    }

    [Fact]
    public void A_failing_backend_is_logged_and_the_source_keeps_its_timing()
    {
        using var rig = new Rig();
        // Has the host log the exceptions, so that the run goes on and the test can look for them
        // in Logs.
        rig.Host.ExceptionPolicy = HostExceptionPolicy.Log;
        rig.Audio.Backend = new ThrowingBackend();
        var s = rig.Source("s", Clip("Pop", 0.5f));
        s.Play();
        // Changes the gain of the sounding voice, so that Update is exercised as well as Start.
        s.Volume = 0.3f;
        rig.Host.RunFrames(10);
        Assert.True(s.IsPlaying);
        rig.Host.RunFrames(25);
        // After 35 frames the 30-frame clip is over. The engine counts the time itself, so a
        // source ends even though the device never played it.
        Assert.False(s.IsPlaying);
        Assert.Contains(rig.Logs, l => l.Type == LogType.Exception && l.Text.Contains("device lost"));
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(-3f, 1f)]
    public void Pan_maps_to_a_scale_where_one_is_full_left(float pan, float leftUnit)
    {
        // The scale is (1 - pan) / 2 with pan held to -1..1: 0.5 gives 0.25, and -3 counts as -1
        // and gives 1.
        Assert.Equal(leftUnit, StereoPan.ToLeftUnit(pan), 4);
        var (l, r) = StereoPan.Weights(pan);
        // The squares of the weights add up to 1, which keeps the power the same across the range;
        // in the centre both are about 0.707.
        Assert.Equal(1f, l * l + r * r, 4);
        Assert.True(pan < 0 ? l > r : pan > 0 ? r > l : MathF.Abs(l - r) < 1e-4f);
    }
}

/// <summary>
/// Compares a host full of sound with a silent one instead of expecting zero bytes, so whatever the
/// host's own frame allocates is not blamed on audio.
/// </summary>
public class AudioFrameAllocationTests
{
    /// <summary>
    /// Runs 5 frames before measuring, so that one-time allocations of the first frames are not
    /// counted.
    /// </summary>
    static long FrameBytes(HeadlessHost host, int frames, long enough = 0)
    {
        host.RunFrames(5);
        return AllocationWindows.Least(() => host.RunFrames(frames), enough);
    }

    [Fact]
    public void Sounding_and_fading_sources_allocate_nothing_per_frame()
    {
        using var quiet = new HeadlessHost();
        // Creates the audio system in the silent host too, so that its idle cost is part of the
        // baseline.
        AudioSystem.Of(quiet);
        long baseline = FrameBytes(quiet, 60);

        using var busy = new HeadlessHost();
        var audio = AudioSystem.Of(busy);
        // One second of sound, so a window of 60 looping frames also covers a wrap.
        var clip = new AudioClip("Hum", new float[AudioClip.DefaultSampleRate]);
        for (int i = 0; i < 10; i++)
        {
            var s = new GameObject("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.OutputAudioMixerGroup = audio.Mixer.FindGroup(AudioMixer.Sfx);
            s.Play();
        }
        // A fade of 10 s is 600 frames, so gains are still changing in the frames measured after
        // the warm-up, and the cost of updates is included.
        audio.Mixer.FadeTo(AudioMixer.SfxVolume, AudioMixer.MutedDb, 10f);
        long withSound = FrameBytes(busy, 60, baseline);

        Assert.True(withSound <= baseline, $"{withSound} bytes with sound against {baseline} without");
    }
}
