using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Tweening;
using Engine.UI;

namespace Varn.Extensions;

/// <summary>Tween settings authored on screens and scenery: duration, target values, ease, vibrato, loops and delay.</summary>
[Serializable]
public sealed record TweenSetup
{
    float _duration = 1f;
    float _floatValue;
    Vector2 _vector2Value;
    Vector3 _vector3Value;
    Ease _ease = Ease.Linear;
    int _vibrato = 10;
    int _loopCount = 1;
    LoopMode _loop = LoopMode.Yoyo;
    float _delay;

    public TweenSetup() { }

    public TweenSetup(float duration, Ease ease, float delay, int loopCount)
    {
        _duration = duration;
        _ease = ease;
        _delay = delay;
        _loopCount = loopCount;
    }

    [JsonPropertyName("_duration")] public float Duration { get => _duration; set => _duration = value; }
    [JsonPropertyName("_floatValue")] public float FloatValue { get => _floatValue; set => _floatValue = value; }
    [JsonPropertyName("_vector2Value")] public Vector2 Vector2Value { get => _vector2Value; set => _vector2Value = value; }
    [JsonPropertyName("_vector3Value")] public Vector3 Vector3Value { get => _vector3Value; set => _vector3Value = value; }
    [JsonPropertyName("_ease")] public Ease Ease { get => _ease; set => _ease = value; }
    [JsonPropertyName("_vibrato")] public int Vibrato { get => _vibrato; set => _vibrato = value; }
    [JsonPropertyName("_loopCount")] public int LoopCount { get => _loopCount; set => _loopCount = value; }
    [JsonPropertyName("_loop")] public LoopMode Loop { get => _loop; set => _loop = value; }
    [JsonPropertyName("_delay")] public float Delay { get => _delay; set => _delay = value; }

    [JsonIgnore] public float TotalDuration => _duration + _delay;

    public TweenSetup SetFloat(float value)
    {
        _floatValue = value;
        return this;
    }

    public TweenSetup SetVector2(Vector2 value)
    {
        _vector2Value = value;
        return this;
    }

    public TweenSetup SetVector3(Vector3 value)
    {
        _vector3Value = value;
        return this;
    }
}

public static partial class UIExtensions
{
    /// <summary>The set-up's ease, delay, and loop count with its loop type.</summary>
    public static TweenHandle ApplySettings(this TweenHandle tween, TweenSetup setup) =>
        tween.WithEase(setup.Ease).WithDelay(setup.Delay).Repeat(setup.LoopCount, setup.Loop);

    public static TweenHandle AddDelay(this TweenHandle tween, float extraDelay) => tween.WithDelay(tween.GetDelay() + extraDelay);

    /// <summary>
    /// Tweens a radial image's fill as a whole percentage: from the current fill to <paramref name="endPercent"/>,
    /// each step keeping only the whole percent reached. The tween's target is the image.
    /// </summary>
    public static TweenHandle DOFillPercent(this Image circle, int endPercent, float duration) =>
        Tweens.To(circle, static c => c.FillAmount * 100f, static (c, v) => c.FillAmount = (int)v / 100f, endPercent, duration);
}
