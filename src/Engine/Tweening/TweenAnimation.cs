using System.Numerics;

namespace Engine.Tweening;

/// <summary>What an authored <see cref="TweenAnimation"/> moves.</summary>
public enum TweenAnimationKind
{
    LocalMove,
    Move,
    LocalRotate,
    Scale,
    PunchScale,
    PunchPosition,
    PunchRotation,
    /// <summary>Built by <see cref="TweenAnimation.Build"/>, for properties of other components.</summary>
    Custom,
}

/// <summary>
/// An authored tween on its own object, played on demand: screens play it when shown and pause it when hidden.
/// The tween is made on the first <see cref="Play"/> and kept (not auto-killed), so pause, play, restart and
/// rewind act on the same tween. Values are the end value (<see cref="To"/>), an optional start (<see cref="From"/>),
/// or the punch amount for punches. Changing a setting takes effect at the next <see cref="Restart"/>.
/// </summary>
public class TweenAnimation : Behaviour
{
    TweenHandle _tween;
    float _startDelay;

    public TweenAnimationKind Kind { get; set; } = TweenAnimationKind.Scale;
    public Vector3 To { get; set; } = Vector3.One;
    public Vector3? From { get; set; }
    public float Duration { get; set; } = 1f;
    public Ease Ease { get; set; } = Eases.Default;
    public AnimationCurve? Curve { get; set; }
    /// <summary>-1 loops forever.</summary>
    public int Loops { get; set; } = 1;
    public LoopMode LoopMode { get; set; } = LoopMode.Restart;
    public bool Relative { get; set; }
    public bool RealTime { get; set; }
    public RotateMode RotateMode { get; set; } = RotateMode.FullTurns;
    public int Vibrato { get; set; } = 10;
    public float Elasticity { get; set; } = 1f;
    /// <summary>Restarts the animation whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>Makes the tween for <see cref="TweenAnimationKind.Custom"/>; given the component, returns a new tween.</summary>
    public Func<TweenAnimation, TweenHandle>? Build { get; set; }

    /// <summary>Seconds before the animation moves, counted from each play from the start.</summary>
    public float StartDelay
    {
        get => _startDelay;
        set
        {
            _startDelay = MathF.Max(0f, value);
            if (_tween.IsActive && _tween.Elapsed <= 0f) _tween.SetDelay(_startDelay);
        }
    }

    public TweenHandle Tween => _tween;
    public bool IsPlaying => _tween.IsPlaying;

    public void Play()
    {
        if (!_tween.IsActive) Make();
        else if (_tween.IsComplete) _tween.Restart();
        else _tween.Play();
    }

    public void Pause() => _tween.Pause();

    public void Restart()
    {
        if (_tween.IsActive) _tween.Kill();
        Make();
    }

    /// <summary>Back to the start, paused.</summary>
    public void Rewind()
    {
        if (!_tween.IsActive) Make();
        _tween.Rewind();
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Restart();
    }

    protected override void OnDestroy() => _tween.Kill();

    void Make()
    {
        var t = Transform;
        TweenHandle h = Kind switch
        {
            TweenAnimationKind.LocalMove => t.LocalMoveTo(To, Duration),
            TweenAnimationKind.Move => t.MoveTo(To, Duration),
            TweenAnimationKind.LocalRotate => t.LocalRotateTo(To, Duration, RotateMode),
            TweenAnimationKind.Scale => t.ScaleTo(To, Duration),
            TweenAnimationKind.PunchScale => t.PunchScale(To, Duration, Vibrato, Elasticity),
            TweenAnimationKind.PunchPosition => t.PunchPosition(To, Duration, Vibrato, Elasticity),
            TweenAnimationKind.PunchRotation => t.PunchRotation(To, Duration, Vibrato, Elasticity),
            _ => Build?.Invoke(this) ?? default,
        };
        if (!h.IsActive) return;
        if (From is { } from && h.Live is ValueTween<Vector3, Vector3Math> v)
        {
            v.Start = from;
            v.HasStart = true;
        }
        if (Curve != null) h.SetEase(Curve);
        else if (Kind is not (TweenAnimationKind.PunchScale or TweenAnimationKind.PunchPosition or TweenAnimationKind.PunchRotation) || Ease != Eases.Default)
            h.SetEase(Ease);
        h.SetLoops(Loops, LoopMode).SetRelative(Relative).SetRealTime(RealTime).SetDelay(_startDelay).SetAutoKill(false)
            .SetTarget(this);
        _tween = h;
    }
}

/// <summary>One placed tween of a <see cref="TweenClip"/>: when it starts and how to make it.</summary>
public readonly record struct TweenClipTrack(float Time, Func<TweenHandle> Make);

/// <summary>An authored timeline: tweens and calls at times, made afresh each time the clip plays.</summary>
public sealed class TweenClip
{
    readonly List<TweenClipTrack> _tracks = new();
    readonly List<(float Time, Action Call)> _calls = new();

    public TweenClip(string name = "") => Name = name;

    public string Name { get; }
    public int TrackCount => _tracks.Count;

    public TweenClip Add(float time, Func<TweenHandle> make)
    {
        _tracks.Add(new TweenClipTrack(time, make));
        return this;
    }

    public TweenClip AddCall(float time, Action call)
    {
        _calls.Add((time, call));
        return this;
    }

    internal SequenceHandle BuildSequence(EngineObject owner)
    {
        var seq = Tweens.Sequence(owner);
        foreach (var track in _tracks) seq.Insert(track.Time, track.Make());
        foreach (var (time, call) in _calls) seq.InsertCallback(time, call);
        return seq;
    }
}

/// <summary>
/// Plays authored <see cref="TweenClip"/>s on demand, one at a time; playing a clip stops the one before.
/// With <see cref="PlayOnEnable"/> the default clip plays whenever the object becomes active.
/// </summary>
public class TweenClipPlayer : Behaviour
{
    readonly Dictionary<string, TweenClip> _clips = new();
    SequenceHandle _playing;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public TweenClip? Clip { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying => _playing.IsPlaying;
    public string? CurrentClip { get; private set; }

    public void AddClip(TweenClip clip)
    {
        _clips[clip.Name] = clip;
        Clip ??= clip;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public void Play()
    {
        if (Clip != null) Play(Clip);
    }

    /// <summary>Plays a clip by name; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        Play(clip);
        return true;
    }

    public void Play(TweenClip clip)
    {
        Stop();
        CurrentClip = clip.Name;
        _playing = clip.BuildSequence(this);
    }

    /// <summary>Stops where it is; with <paramref name="complete"/> the clip jumps to its end first.</summary>
    public void Stop(bool complete = false)
    {
        _playing.Kill(complete);
        _playing = default;
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDestroy() => Stop();
}
