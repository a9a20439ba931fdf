using System.Numerics;
using Engine;
using Varn;

namespace Tovra.Visuals;

/// <summary>Jolts an object about its resting place for a moment; a shake asked for while one runs is dropped.</summary>
public class CameraShake : VarnBase
{
    float _currentShakeDuration;
    bool _isShaking;
    Vector3 _originalPos;

    /// <summary>The object that shakes; this component's own object when unset.</summary>
    public Transform? CamTransform { get; set; }
    public float ShakeDuration { get; set; } = 0.3f;
    public float ShakeAmount { get; set; } = 0.7f;
    public float DecreaseFactor { get; set; } = 1f;
    public bool IsShaking => _isShaking;

    Transform Target => CamTransform ?? CachedTransform;

    public void Shake(float delay)
    {
        if (_isShaking) return;
        _originalPos = Target.LocalPosition;
        Delay(delay, () =>
        {
            _isShaking = true;
            _currentShakeDuration = ShakeDuration;
        });
    }

    protected override void Update()
    {
        if (_currentShakeDuration > 0f)
        {
            var random = ViewRandom.For(Host);
            var inside = random.OnUnitSphere * MathF.Cbrt(random.Value);
            Target.LocalPosition = _originalPos + inside * ShakeAmount;
            _currentShakeDuration -= Time.DeltaTime * DecreaseFactor;
        }
        else if (_isShaking)
        {
            _currentShakeDuration = 0f;
            Target.LocalPosition = _originalPos;
            _isShaking = false;
        }
    }
}
