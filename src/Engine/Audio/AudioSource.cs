namespace Engine.Audio;

/// <summary>
/// Plays clips on its object: one current clip (<see cref="Play"/>, which <see cref="IsPlaying"/> follows) plus any
/// number of overlapping one-shots. Volume, pan, pitch, mute and the mixer group apply at once to everything the
/// source is playing. Disabling the source or deactivating its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioVoice? _voice;
    readonly List<AudioVoice> _oneShots = new();
    float _time;
    bool _paused;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Stereo pan, -1 full left .. +1 full right.</summary>
    public float PanStereo
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Playback speed; 1 is the clip as made. Also shortens or lengthens the time it plays.</summary>
    public float Pitch
    {
        get;
        set => field = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    } = 1f;

    public bool Mute { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled and active. Off unless set.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group the source feeds; null feeds the master group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a looping clip), it is stopped, or paused.</summary>
    public bool IsPlaying => _voice != null && !_voice.Paused;

    public bool IsPaused => _voice != null && _voice.Paused;

    /// <summary>Seconds into the current clip.</summary>
    public new float Time
    {
        get => _voice?.Position ?? _time;
        set
        {
            var clip = _voice?.Clip ?? Clip;
            float t = clip == null ? 0f : Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, clip.Length);
            if (_voice != null) Audio.SeekVoice(_voice, t);
            else _time = t;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    AudioSystem Audio => AudioSystem.Of(Host);

    /// <summary>Plays <see cref="Clip"/> from the start (or from <see cref="Time"/> when it was set while stopped).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip == null) return;
        StopMain();
        var start = _time;
        _time = 0f;
        _paused = false;
        _voice = Audio.StartVoice(this, Clip, Loop, false, 1f, start >= Clip.Length ? 0f : start);
    }

    /// <summary>Plays a clip over whatever the source plays, scaled by <paramref name="volumeScale"/>; it does not loop.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        _oneShots.Add(Audio.StartVoice(this, clip, false, true, Math.Clamp(volumeScale, 0f, 1f), 0f));
    }

    public void Pause()
    {
        if (_voice == null) return;
        _paused = true;
        Audio.PauseVoice(_voice, true);
        foreach (var v in _oneShots) Audio.PauseVoice(v, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (_voice != null) Audio.PauseVoice(_voice, false);
        foreach (var v in _oneShots) Audio.PauseVoice(v, false);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        _time = 0f;
        _paused = false;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (i >= _oneShots.Count) continue;
            Audio.StopVoice(_oneShots[i]);
        }
        _oneShots.Clear();
    }

    void StopMain()
    {
        if (_voice == null) return;
        var v = _voice;
        _voice = null;
        Audio.StopVoice(v);
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (v == _voice)
        {
            _voice = null;
            _time = 0f;
            _paused = false;
        }
        else _oneShots.Remove(v);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
    }

    protected override void OnDestroy() => Stop();
}
