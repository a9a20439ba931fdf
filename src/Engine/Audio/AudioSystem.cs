using Engine.Hosting;

namespace Engine.Audio;

/// <summary>
/// The audio of one host: the mixer, the clip library, the listener volume, the backend and the voices sounding
/// now. Voices advance on real time (sound does not stop when play is slowed) once a frame after LateUpdate; a
/// voice that reaches the end of a non-looping clip ends there, whatever the backend.
/// </summary>
public sealed class AudioSystem
{
    readonly EngineHost _host;
    readonly List<AudioVoice> _voices = new();
    readonly Stack<AudioVoice> _free = new();
    IAudioBackend _backend = NullAudioBackend.Instance;
    int _nextId = 1;

    AudioSystem(EngineHost host)
    {
        _host = host;
        host.AddFrameStep(FrameSlot.Audio, Step);
    }

    /// <summary>The host's audio system, made on first use.</summary>
    public static AudioSystem Of(EngineHost host) => host.GetService(h => new AudioSystem(h));

    public AudioMixer Mixer { get; } = AudioMixer.CreateDefault();
    public AudioClipLibrary Clips { get; } = new();

    /// <summary>Global volume 0..1 over everything.</summary>
    public float ListenerVolume
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Pauses every voice while set.</summary>
    public bool ListenerPaused
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            ApplyListenerPause();
        }
    }

    public int VoiceCount => _voices.Count;
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The backend that makes the sound; swapping it carries the sounding voices over.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            value ??= NullAudioBackend.Instance;
            if (value == _backend) return;
            var old = _backend;
            foreach (var v in _voices) Call(old, Op.Stop, v);
            foreach (var v in _voices) v.BackendState = null;
            _backend = value;
            foreach (var v in _voices)
            {
                Call(value, Op.Start, v);
                if (v.Paused || ListenerPaused) Call(value, Op.Pause, v);
            }
        }
    }

    enum Op { Start, Update, Pause, Resume, Stop }

    // No delegates here: this runs every frame for every voice whose gain moves.
    void Call(IAudioBackend backend, Op op, AudioVoice v)
    {
        // A failing sound device must not take the game down; the voice keeps its timing either way.
        try
        {
            switch (op)
            {
                case Op.Start: backend.Start(v); break;
                case Op.Update: backend.Update(v); break;
                case Op.Pause: backend.Pause(v); break;
                case Op.Resume: backend.Resume(v); break;
                default: backend.Stop(v); break;
            }
        }
        catch (Exception e) { _host.LogException(e); }
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale, float position)
    {
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Id = _nextId++;
        v.Clip = clip;
        v.Source = source;
        v.Loop = loop;
        v.IsOneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Position = Math.Clamp(position, 0f, clip.Length);
        v.Paused = false;
        v.BackendState = null;
        Refresh(v);
        _voices.Add(v);
        Call(_backend, Op.Start, v);
        if (_wasListenerPaused) Call(_backend, Op.Pause, v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        int i = _voices.IndexOf(v);
        if (i < 0) return;
        _voices.RemoveAt(i);
        Release(v);
    }

    void Release(AudioVoice v)
    {
        Call(_backend, Op.Stop, v);
        v.Source?.OnVoiceEnded(v);
        v.Source = null;
        v.BackendState = null;
        v.Clip = null!;
        _free.Push(v);
    }

    internal void PauseVoice(AudioVoice v, bool paused)
    {
        if (v.Paused == paused) return;
        v.Paused = paused;
        if (ListenerPaused) return;
        Call(_backend, paused ? Op.Pause : Op.Resume, v);
    }

    /// <summary>Moves a voice to another place in its clip.</summary>
    internal void SeekVoice(AudioVoice v, float seconds)
    {
        Call(_backend, Op.Stop, v);
        v.BackendState = null;
        v.Position = Math.Clamp(seconds, 0f, v.Clip.Length);
        Call(_backend, Op.Start, v);
        if (v.Paused) Call(_backend, Op.Pause, v);
    }

    /// <summary>Recomputes gain, pan, pitch and loop; true when any changed.</summary>
    bool Refresh(AudioVoice v)
    {
        var s = v.Source!;
        var group = s.OutputAudioMixerGroup ?? Mixer.Master;
        float gain = s.Mute ? 0f : s.Volume * v.VolumeScale * group.Gain * ListenerVolume;
        float pan = s.PanStereo;
        float pitch = s.Pitch;
        bool loop = !v.IsOneShot && s.Loop;
        bool changed = gain != v.Gain || pan != v.Pan || pitch != v.Pitch || loop != v.Loop || group != v.Group;
        v.Gain = gain;
        v.Pan = pan;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Group = group;
        return changed;
    }

    bool _wasListenerPaused;

    void ApplyListenerPause()
    {
        if (ListenerPaused == _wasListenerPaused) return;
        _wasListenerPaused = ListenerPaused;
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].Paused) Call(_backend, ListenerPaused ? Op.Pause : Op.Resume, _voices[i]);
    }

    void Step()
    {
        float dt = _host.Time.RealDeltaTime;
        Mixer.Step(dt);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Paused && !ListenerPaused)
            {
                v.Position += dt * MathF.Abs(v.Pitch);
                float length = v.Clip.Length;
                if (v.Position >= length)
                {
                    if (v.Loop && length > 0f) v.Position %= length;
                    else
                    {
                        _voices.RemoveAt(i);
                        Release(v);
                        continue;
                    }
                }
            }
            if (Refresh(v)) Call(_backend, Op.Update, v);
        }
        try { _backend.EndFrame(); }
        catch (Exception e) { _host.LogException(e); }
    }

    /// <summary>Stops every voice (shutdown, backend loss).</summary>
    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            _voices.RemoveAt(i);
            Release(v);
        }
    }
}
