using System.Numerics;
using Engine;
using Engine.Tweening;
using Varn;

namespace Tovra.Visuals;

/// <summary>A background layer that keeps 80 % of its target's vertical motion, with it or against it, while attached.</summary>
public class ParallaxBackground : VarnBase
{
    public const float Factor = 0.8f;

    float _lastTargetYPos;
    Transform? _target;
    int _sign = 1;
    float _startOffsetY;
    Vector3 _startLocalPos;

    public bool IsAttached => Enabled;
    public Vector3 StartLocalPosition => _startLocalPos;

    protected override void Awake()
    {
        _startLocalPos = CachedTransform.LocalPosition;
        _startOffsetY = _startLocalPos.Y;
        Enabled = false;
    }

    public void Attach(Transform target, bool inverted)
    {
        Enabled = true;
        _lastTargetYPos = target.Position.Y;
        _target = target;
        _sign = inverted ? -1 : 1;
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(_target)) return;
        var y = _target.Position.Y;
        CachedTransform.Position += CachedTransform.Up * ((y - _lastTargetYPos) * Factor * _sign);
        _lastTargetYPos = y;
    }

    /// <summary>Detaches and brings the layer back to its starting height; at once for a duration of 0.</summary>
    public void Reset(float duration)
    {
        Enabled = false;
        _target = null;
        CachedTransform.KillTweens();
        if (duration <= 0f) CachedTransform.LocalPosition = CachedTransform.LocalPosition with { Y = _startOffsetY };
        else CachedTransform.LocalMoveYTo(_startOffsetY, duration).WithEase(Ease.InOutSine);
    }
}
