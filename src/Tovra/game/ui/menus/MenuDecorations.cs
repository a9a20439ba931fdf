using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Services;
using Varn;
using Varn.Extensions;
using Varn.UI;
using Camera = Engine.Rendering.Camera;

namespace Tovra.UI;

/// <summary>Keeps the object at another object's position plus an offset.</summary>
public class MatchTransform : VarnBase
{
    public Transform? FollowTarget { get; set; }
    public Vector3 Offset { get; set; }

    protected override void Update()
    {
        base.Update();
        if (EngineObject.IsAlive(FollowTarget)) CachedTransform.Position = FollowTarget.Position + Offset;
    }
}

/// <summary>A background that slides up by its own height every cycle and jumps back.</summary>
public class BGScroller : VarnBase
{
    public RectTransform? BgRect { get; set; }
    public float ScrollCycleDuration { get; set; } = 3f;

    protected override void Start()
    {
        base.Start();
        if (!EngineObject.IsAlive(BgRect)) return;
        BgRect.AnchorMinTo(new Vector2(0f, 1f), ScrollCycleDuration).WithEase(Ease.Linear).Repeat(-1, LoopMode.Restart);
        BgRect.AnchorMaxTo(new Vector2(1f, 2f), ScrollCycleDuration).WithEase(Ease.Linear).Repeat(-1, LoopMode.Restart);
    }
}

/// <summary>
/// Clouds that drift to and fro together: one swing from −100 to 100 and back every 80 s, shared by every cloud of
/// the host and started by the first; each cloud scales it by its own speed.
/// </summary>
public class CloudMovementController : VarnBase
{
    public const float SwingStart = -100f;
    public const float SwingEnd = 100f;
    public const float SwingSeconds = 40f;

    /// <summary>The swing every cloud of one host follows.</summary>
    public sealed class Swing
    {
        public float X = SwingStart;
        public bool Started;
    }

    static readonly HostSlot<Swing> _swing = new();

    /// <summary>The host's shared swing.</summary>
    public static Swing SharedSwing(EngineHost host) => _swing.GetOrAdd(host, static _ => new Swing());

    public float SpeedModifier { get; set; } = 1f;
    /// <summary>Authored; the swing does not use it.</summary>
    public float DistanceModifier { get; set; } = 1f;

    RectTransform? _rectTransform;
    Vector2 _startingAnchor;
    Swing? _shared;

    protected override void Awake()
    {
        base.Awake();
        var swing = _shared = SharedSwing(Host);
        if (!swing.Started)
        {
            swing.Started = true;
            // Kept alive with no target: it outlives the cloud that started it.
            Tweens.To(() => swing.X, x => swing.X = x, SwingEnd, SwingSeconds).WithEase(Ease.Linear).Repeat(-1, LoopMode.Yoyo).KeepAlive();
        }
        _rectTransform = CachedRectTransform;
        if (EngineObject.IsAlive(_rectTransform)) _startingAnchor = _rectTransform.AnchoredPosition;
    }

    protected override void Update()
    {
        base.Update();
        if (EngineObject.IsAlive(_rectTransform) && _shared != null)
            _rectTransform.AnchoredPosition = _startingAnchor + new Vector2(_shared.X * SpeedModifier, 0f);
    }
}

/// <summary>Keeps a layout element at least as wide as a given rectangle.</summary>
public class SetTopBarOffset : VarnBase
{
    public RectTransform? ControlRect { get; set; }
    public LayoutElement? TargetElement { get; set; }

    RectTransform? _watched;

    protected override void Start()
    {
        base.Start();
        _watched = CachedRectTransform;
        if (_watched != null) _watched.DimensionsChanged += DimensionsChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.DimensionsChanged -= DimensionsChanged;
        base.OnDestroy();
    }

    void DimensionsChanged(RectTransform rect) => Apply();

    void Apply()
    {
        if (EngineObject.IsAlive(ControlRect) && EngineObject.IsAlive(TargetElement)) TargetElement.MinWidth = ControlRect.Rect.Width;
    }
}

/// <summary>Turns the object to face the way the gameplay camera faces.</summary>
public class CameraFacingBillboard : VarnBase
{
    Camera? _camera;

    protected override void Awake()
    {
        base.Awake();
        _camera = Extensions.GetGameManager()?.GameCamera?.Camera;
    }

    protected override void Update()
    {
        base.Update();
        if (!EngineObject.IsAlive(_camera)) return;
        var view = _camera.Transform;
        CachedTransform.LookAt(CachedTransform.Position + view.Forward, view.Up);
    }
}

/// <summary>A developer panel: the running time and two buttons that ask for adverts.</summary>
public class AdsDebugPanel : VarnBase
{
    public const string CompletedMessage = "show ad completed";

    public Label? TimeLabel { get; set; }
    public Button? RewardButton { get; set; }
    public Button? VideoButton { get; set; }

    IAdsManager? _adsManager;
    ScreenManager? _screenManager;

    protected override void Awake()
    {
        base.Awake();
        _adsManager = Extensions.GetAdsManager();
        _screenManager = ScreenManager.Instance;
        RewardButton?.SafeAddListener(ShowRewardVideo);
        VideoButton?.SafeAddListener(ShowVideoAd);
    }

    protected override void Update()
    {
        base.Update();
        if (EngineObject.IsAlive(TimeLabel)) TimeLabel.Text = Time.Time.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public void ShowRewardVideo() => (_adsManager ??= Extensions.GetAdsManager())?.ShowAd(null, AdSource.Other, HandleResult, true);

    public void ShowVideoAd() => (_adsManager ??= Extensions.GetAdsManager())?.ShowAd(null, AdSource.Other, HandleResult, false);

    void HandleResult(Tovra.Gameplay.IStageSession? session, ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            Host.Log.Info(CompletedMessage);
            return;
        }
        (_screenManager ?? ScreenManager.Instance)?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Popups.AdsFailedHead,
            ScriptLocalization.Popups.AdsTFailedext, null, ScriptLocalization.Popups.IAPSuccessButton);
    }
}
