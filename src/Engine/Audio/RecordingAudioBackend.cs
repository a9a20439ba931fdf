namespace Engine.Audio;

public enum AudioEventKind
{
    Start,
    Update,
    Pause,
    Resume,
    Stop,
}

/// <summary>One call the audio system made on the backend, with the voice's values at that moment.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Frame, int VoiceId, string Clip, float Gain, float Pan, float Pitch, bool Loop, bool OneShot);

/// <summary>Plays nothing and remembers every call, so tests can assert which clip played at which volume and pan.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly List<AudioEvent> _events = new();
    readonly Dictionary<int, AudioVoice> _active = new();
    readonly Func<int> _frame;

    public RecordingAudioBackend(Func<int>? frame = null) => _frame = frame ?? (() => 0);

    public string Name => "recording";

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Voices started and not yet stopped, in start order.</summary>
    public IReadOnlyList<AudioVoice> ActiveVoices => _active.Values.OrderBy(v => v.Id).ToList();

    /// <summary>Names of the clips started, in order (one-shots included).</summary>
    public IReadOnlyList<string> PlayedClips => _events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Clip).ToList();

    /// <summary>The most recent event of a voice of that source's current clip, or null.</summary>
    public AudioEvent? LastEventOf(AudioSource source)
    {
        foreach (var v in _active.Values)
        {
            if (v.Source != source || v.IsOneShot) continue;
            for (int i = _events.Count - 1; i >= 0; i--)
                if (_events[i].VoiceId == v.Id) return _events[i];
        }
        return null;
    }

    /// <summary>The gain a source's main voice is playing at now, or null when it plays nothing.</summary>
    public float? CurrentGainOf(AudioSource source)
    {
        foreach (var v in _active.Values)
            if (v.Source == source && !v.IsOneShot) return v.Gain;
        return null;
    }

    public void Clear() => _events.Clear();

    void Record(AudioEventKind kind, AudioVoice v) =>
        _events.Add(new AudioEvent(kind, _frame(), v.Id, v.Clip.Name, v.Gain, v.Pan, v.Pitch, v.Loop, v.IsOneShot));

    public void Start(AudioVoice voice)
    {
        _active[voice.Id] = voice;
        Record(AudioEventKind.Start, voice);
    }

    public void Update(AudioVoice voice) => Record(AudioEventKind.Update, voice);
    public void Pause(AudioVoice voice) => Record(AudioEventKind.Pause, voice);
    public void Resume(AudioVoice voice) => Record(AudioEventKind.Resume, voice);

    public void Stop(AudioVoice voice)
    {
        _active.Remove(voice.Id);
        Record(AudioEventKind.Stop, voice);
    }

    public void EndFrame() { }
}
