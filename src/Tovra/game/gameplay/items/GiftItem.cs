using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Varn.Extensions;

namespace Tovra.Gameplay;

/// <summary>
/// The end-of-stage gift box at the top of the scenery. Armed by the controller when the stage is completed, it
/// celebrates when the lift enters its gift area, flies before the camera when the lift touches it, turns back and
/// hides on the player's tap, and reports its collection only when the gift is claimed.
/// </summary>
public class GiftItem : GenericPickupItem<IGift, GiftPickupEventData>
{
    public const float IdleSpinSeconds = 3f;
    public const float CollectedSpinSeconds = 1.5f;
    public const float TurnBackSeconds = 0.5f;
    const float SpinDegrees = 359f;

    Renderer? _giftAreaBorder;
    Transform? _cameraEndPosition;
    readonly List<GameObject> _stageCelebrationParticles = new();
    bool _collected;
    ISoundManager? _soundManager;
    bool _giftAreaPassed;
    bool _userClicked;
    AudioSource? _fireWorksAudioSource;
    AudioSource? _giftRevealAudioSource;
    AudioSource? _giftRotateAudioSource;
    AudioSource? _celebrationAudioSource;
    float _spinAngle;

    /// <summary>Raised once, when the lift first reaches the gift area.</summary>
    public event Action<GiftItem>? GiftAreaReached;
    /// <summary>Raised when the lift touches the box.</summary>
    public event Action<GiftItem>? Collected;
    /// <summary>Raised when the box has turned back and hidden: the gift may be claimed.</summary>
    public event Action<GiftItem>? ReadyToClaim;

    /// <summary>Where the camera ends its ride to the box.</summary>
    public Transform? CameraEndPosition
    {
        get => _cameraEndPosition;
        set => _cameraEndPosition = value;
    }

    /// <summary>Marks the gift area; its world box is compared with the lift's.</summary>
    public Renderer? GiftAreaBorder
    {
        get => _giftAreaBorder;
        set => _giftAreaBorder = value;
    }

    /// <summary>Celebration effects, switched on when the lift reaches the gift area.</summary>
    public List<GameObject> StageCelebrationParticles => _stageCelebrationParticles;

    public bool IsCollected => _collected;

    protected override void Start()
    {
        base.Start();
        _soundManager = this.GetSoundManager();
        Spin(IdleSpinSeconds);
        CachedTransform.PunchScale(new Vector3(0.1f), 0.85f, 4, 0.7f).WithEase(Ease.OutQuad).Repeat(-1);
    }

    // An endless turn about the world vertical, added to whatever rotation the box has.
    void Spin(float secondsPerTurn)
    {
        _spinAngle = 0f;
        Tweens.To(this, static g => g._spinAngle, static (g, v) => g.TurnBy(v), SpinDegrees, secondsPerTurn)
            .WithEase(Ease.Linear).Repeat(-1).WithTarget(CachedTransform);
    }

    void TurnBy(float angle)
    {
        var delta = angle - _spinAngle;
        // A new loop starts from 0 again: carry on the same way.
        if (delta < 0f) delta += SpinDegrees;
        _spinAngle = angle;
        CachedTransform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta * MathF.PI / 180f) * CachedTransform.Rotation;
    }

    protected override void VisualUpdate(IStageSession stageSession, float dt)
    {
        if (_giftAreaBorder != null && stageSession.Lift is { } lift && _giftAreaBorder.Bounds.Intersects(lift.Bounds)) GiftArea();
        // The primary pointer's press this frame, mouse or touch, anywhere on the screen.
        if (!Input.PointerDown) return;
        if (_collected && !_userClicked) EnableClaiming();
    }

    /// <summary>The lift reached the gift area: announced and celebrated the first time only.</summary>
    public virtual void GiftArea()
    {
        if (_giftAreaPassed) return;
        GiftAreaReached.SafeInvoke(this);
        if (_stageCelebrationParticles.Count > 0)
        {
            foreach (var effect in _stageCelebrationParticles) effect.SetActive(true);
            _fireWorksAudioSource = _soundManager?.PlayClip("StageCompleteFireworks");
        }
        _celebrationAudioSource = _soundManager?.PlayClip("ClappingMultiple");
        _giftAreaPassed = true;
    }

    /// <summary>The lift touched the box: it flies before the camera and waits for a tap; nothing is reported yet.</summary>
    protected override void Consume(GiftPickupEventData eventData)
    {
        GameManager?.CurrentLift?.GiftSequenceStarted();
        Collected.SafeInvoke(this);
        CachedTransform.KillTweens();
        if (GameManager?.GameCamera is { } camera)
        {
            CachedTransform.SetParent(camera.CachedTransform, true);
            CachedTransform.LocalMoveYTo(-1f, 1f);
            CachedTransform.LocalMoveZTo(5f, 1f);
        }
        _collected = true;
        Spin(CollectedSpinSeconds);
        CachedTransform.ScaleTo(new Vector3(2f), 1f);
        _giftRevealAudioSource = _soundManager?.PlayClip("GiftReveal");
        _giftRotateAudioSource = _soundManager?.PlayClip("GiftRotating");
    }

    /// <summary>The first tap after the collection: the box turns back, hides and may be claimed.</summary>
    public void EnableClaiming()
    {
        _userClicked = true;
        if (_giftRevealAudioSource is { IsPlaying: true }) _giftRevealAudioSource.Stop();
        if (_giftRotateAudioSource is { IsPlaying: true }) _giftRotateAudioSource.Stop();
        _fireWorksAudioSource?.Stop();
        _fireWorksAudioSource = _soundManager?.PlayClip("StageCompleteFireworksDull");
        CachedTransform.KillTweens();
        CachedTransform.RotateTo(Quaternion.Identity, TurnBackSeconds).OnComplete(() =>
        {
            GameObject.SetActive(false);
            ReadyToClaim.SafeInvoke(this);
        });
    }

    /// <summary>The gift is claimed: its collection is reported and the box destroyed.</summary>
    public void Claim()
    {
        // The fades outlive the box, so they hold only the sources.
        if (_fireWorksAudioSource is { } fireworks) FadeOut(fireworks, 4f);
        if (_celebrationAudioSource is { } clapping) FadeOut(clapping, 1f);
        RaiseCollectedEvent(new GiftPickupEventData());
        DestroyObject();
    }

    static void FadeOut(AudioSource source, float seconds) => source.VolumeTo(0f, seconds).OnComplete(source.Stop);

    public override void DestroyObject()
    {
        base.DestroyObject();
        CachedTransform.KillTweens();
    }
}
