using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;

namespace Tovra.UI;

/// <summary>Keeps its object at another object's position plus an offset.</summary>
public class MatchTransform : Behaviour
{
    public Transform? FollowTarget { get; set; }
    public Vector3 Offset { get; set; }

    protected override void Update()
    {
        if (IsAlive(FollowTarget)) Transform.Position = FollowTarget.Position + Offset;
    }
}

/// <summary>An endlessly scrolling background: it slides up by its own height every cycle and jumps back.</summary>
public class BGScroller : Behaviour
{
    public RectTransform? BgRect { get; set; }
    public float ScrollCycleDuration { get; set; } = 3f;

    protected override void Start()
    {
        base.Start();
        if (!IsAlive(BgRect)) return;
        BgRect.AnchorMinTo(new Vector2(0f, 1f), ScrollCycleDuration).WithEase(Ease.Linear).Repeat(-1, LoopMode.Restart);
        BgRect.AnchorMaxTo(new Vector2(1f, 2f), ScrollCycleDuration).WithEase(Ease.Linear).Repeat(-1, LoopMode.Restart);
    }
}

/// <summary>
/// Clouds that drift back and forth together. All clouds of a host share one swing value, started by the first
/// cloud and kept for the host's life, so a later cloud joins the swing where it is; each cloud scales the swing by
/// its <see cref="SpeedModifier"/>.
/// </summary>
public class CloudMovementController : Behaviour
{
    public const float SwingStart = -100f;
    public const float SwingEnd = 100f;
    public const float SwingDuration = 40f;

    /// <summary>The swing all clouds of a host follow.</summary>
    public sealed class Swing
    {
        public bool Started;
        public float X = SwingStart;
    }

    static readonly HostSlot<Swing> _swing = new();

    Swing? _shared;
    RectTransform? _rectTransform;
    Vector2 _startingAnchor;

    public float SpeedModifier { get; set; } = 1f;
    /// <summary>Kept with the layout; the swing's reach is the same for every cloud.</summary>
    public float DistanceModifier { get; set; } = 1f;

    /// <summary>The host's shared swing (made on first use).</summary>
    public static Swing SharedSwing(EngineHost host) => _swing.GetOrAdd(host, static _ => new Swing());

    protected override void Awake()
    {
        base.Awake();
        var swing = _shared = SharedSwing(Host);
        if (!swing.Started)
        {
            swing.Started = true;
            Tweens.To(() => swing.X, x => swing.X = x, SwingEnd, SwingDuration).WithEase(Ease.Linear).Repeat(-1, LoopMode.Yoyo);
        }
        _rectTransform = GetComponent<RectTransform>();
        if (_rectTransform != null) _startingAnchor = _rectTransform.AnchoredPosition;
    }

    // After the tweens have stepped, so every cloud shows this frame's swing.
    protected override void LateUpdate()
    {
        if (_rectTransform == null || _shared == null) return;
        _rectTransform.AnchoredPosition = _startingAnchor + new Vector2(_shared.X * SpeedModifier, 0f);
    }
}

/// <summary>Keeps a layout element at least as wide as a given rectangle, whenever its own rectangle changes.</summary>
public class SetTopBarOffset : Behaviour
{
    readonly Action<RectTransform> _onDimensionsChanged;
    RectTransform? _own;

    public SetTopBarOffset() => _onDimensionsChanged = _ => Apply();

    public RectTransform? ControlRect { get; set; }
    public LayoutElement? TargetElement { get; set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        _own = GetComponent<RectTransform>();
        if (_own != null) _own.DimensionsChanged += _onDimensionsChanged;
    }

    protected override void OnDisable()
    {
        if (_own != null) _own.DimensionsChanged -= _onDimensionsChanged;
        base.OnDisable();
    }

    void Apply()
    {
        if (IsAlive(TargetElement) && IsAlive(ControlRect)) TargetElement.MinWidth = ControlRect.Rect.Width;
    }
}

/// <summary>Turns its object to face the way the gameplay camera faces.</summary>
public class CameraFacingBillboard : Behaviour
{
    Camera? _camera;

    protected override void Awake()
    {
        base.Awake();
        _camera = this.GetGameManager()?.GameCamera?.Camera;
    }

    protected override void Update()
    {
        if (!IsAlive(_camera)) return;
        var view = _camera.Transform;
        Transform.LookAt(Transform.Position + view.Forward, view.Up);
    }
}
