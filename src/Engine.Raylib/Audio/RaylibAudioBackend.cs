using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// Plays voices as raylib sounds: one loaded sound per clip and a light alias per voice, so the same clip can
/// sound several times at once with its own volume, pan and pitch. The audio system keeps the timing; this backend
/// only starts, re-starts (loops), adjusts and stops sounds.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class VoiceSound
    {
        public Sound Sound;
        public bool IsAlias;
        public bool Paused;
    }

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioVoice> _looping = new();
    bool _disposed;

    public string Name => "raylib";

    /// <summary>Raylib's pan runs from 1 (full left) to 0 (full right) with 0.5 in the middle; ours is -1 left .. +1 right.</summary>
    static float ToRaylibPan(float pan) => StereoPan.ToLeftUnit(pan);

    static float ToRaylibPitch(float pitch) => MathF.Max(0.01f, MathF.Abs(pitch));

    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        s = LoadSound(clip);
        _sounds[clip] = s;
        return s;
    }

    static Sound LoadSound(AudioClip clip)
    {
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        return sound;
    }

    public void Start(AudioVoice voice)
    {
        if (_disposed) return;
        VoiceSound vs;
        if (voice.Position > 0.01f && voice.Position < voice.Clip.Length)
        {
            // Raylib sounds cannot seek, so a voice that starts part-way gets the rest of its clip as its own sound.
            int from = (int)(voice.Position * voice.Clip.SampleRate);
            var rest = new AudioClip(voice.Clip.Name, voice.Clip.Samples[from..].ToArray(), voice.Clip.SampleRate);
            vs = new VoiceSound { Sound = LoadSound(rest), IsAlias = false };
        }
        else
        {
            vs = new VoiceSound { Sound = Raylib_cs.Raylib.LoadSoundAlias(SoundOf(voice.Clip)), IsAlias = true };
        }
        voice.BackendState = vs;
        Apply(voice, vs);
        Raylib_cs.Raylib.PlaySound(vs.Sound);
        if (voice.Loop) _looping.Add(voice);
    }

    static void Apply(AudioVoice voice, VoiceSound vs)
    {
        Raylib_cs.Raylib.SetSoundVolume(vs.Sound, Math.Clamp(voice.Gain, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPan(vs.Sound, ToRaylibPan(voice.Pan));
        Raylib_cs.Raylib.SetSoundPitch(vs.Sound, ToRaylibPitch(voice.Pitch));
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendState is not VoiceSound vs) return;
        Apply(voice, vs);
        bool listed = _looping.Contains(voice);
        if (voice.Loop && !listed) _looping.Add(voice);
        else if (!voice.Loop && listed) _looping.Remove(voice);
    }

    public void Pause(AudioVoice voice)
    {
        if (voice.BackendState is not VoiceSound vs) return;
        vs.Paused = true;
        Raylib_cs.Raylib.PauseSound(vs.Sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (voice.BackendState is not VoiceSound vs) return;
        vs.Paused = false;
        Raylib_cs.Raylib.ResumeSound(vs.Sound);
    }

    public void Stop(AudioVoice voice)
    {
        _looping.Remove(voice);
        if (voice.BackendState is not VoiceSound vs) return;
        voice.BackendState = null;
        if (_disposed) return;
        Raylib_cs.Raylib.StopSound(vs.Sound);
        if (vs.IsAlias) Raylib_cs.Raylib.UnloadSoundAlias(vs.Sound);
        else Raylib_cs.Raylib.UnloadSound(vs.Sound);
    }

    public void EndFrame()
    {
        if (_disposed) return;
        for (int i = 0; i < _looping.Count; i++)
        {
            var v = _looping[i];
            if (v.BackendState is not VoiceSound { Paused: false } vs || Raylib_cs.Raylib.IsSoundPlaying(vs.Sound)) continue;
            if (!vs.IsAlias)
            {
                // A voice that began part-way played only the rest of its clip; every later round is the whole clip.
                Raylib_cs.Raylib.UnloadSound(vs.Sound);
                vs.Sound = Raylib_cs.Raylib.LoadSoundAlias(SoundOf(v.Clip));
                vs.IsAlias = true;
                Apply(v, vs);
            }
            Raylib_cs.Raylib.PlaySound(vs.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _looping.Clear();
        foreach (var s in _sounds.Values) Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
    }
}
