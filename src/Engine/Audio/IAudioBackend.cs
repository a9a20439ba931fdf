namespace Engine.Audio;

/// <summary>
/// One sounding clip: a source's current clip or one of its one-shots. The audio system owns the timing (position,
/// end, loop) so every backend, the silent one included, reports the same; backends only make the sound.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique within the audio system, never reused.</summary>
    public int Id { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>The source that started the voice.</summary>
    public AudioSource? Source { get; internal set; }

    public bool IsOneShot { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>Final linear gain: volume, mute, mixer groups and listener together.</summary>
    public float Gain { get; internal set; }

    /// <summary>Stereo pan, -1 left .. +1 right.</summary>
    public float Pan { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>The group the voice is routed to (the mixer's master when the source names none).</summary>
    public AudioMixerGroup? Group { get; internal set; }

    /// <summary>Free for the backend to hang its own handle on.</summary>
    public object? BackendState { get; set; }

    internal float VolumeScale;
}

/// <summary>Makes the sound of voices. Called on the main thread only.</summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>Starts a voice at its <see cref="AudioVoice.Position"/>.</summary>
    void Start(AudioVoice voice);

    /// <summary>The voice's gain, pan, pitch or loop flag changed.</summary>
    void Update(AudioVoice voice);

    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);

    /// <summary>The voice ended or was stopped; it is not used again.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Called once a frame after every voice was updated.</summary>
    void EndFrame();
}

/// <summary>No device: plays nothing, and the audio system's timing makes sources behave as if it did.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public string Name => "null";
    public void Start(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Pause(AudioVoice voice) { }
    public void Resume(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void EndFrame() { }
}
