using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Tovra.UI;

/// <summary>
/// The two-image flipbook over the HUD while a skipped objective rewinds: both images show the same frames, the
/// main one at 30 and the offset one at 36 frames a second, so they drift apart.
/// </summary>
public class RewindController : Behaviour
{
    public const int FramesPerSecond = 30;
    public const int OffSetFramesPerSecond = 36;

    static readonly HostSlot<RewindController> _instance = new();

    bool _playing = true;
    float _fps;
    float _fps2;
    float _fpsDelta;
    float _fpsDelta2;
    int _index = -1;
    int _index2 = 7;

    /// <summary>The live controller of the current host.</summary>
    public static RewindController? Instance => _instance.Current;

    public Image? Sprite { get; set; }
    public Image? OffsetSprite { get; set; }
    public List<Sprite> Frames { get; } = new();

    /// <summary>Whether the flipbook advances; setting it also sets both frame periods and shows or hides both images.</summary>
    public bool Playing
    {
        get => _playing;
        set
        {
            _playing = value;
            _fps = 1f / FramesPerSecond;
            _fps2 = 1f / OffSetFramesPerSecond;
            if (IsAlive(Sprite)) Sprite.Enabled = value;
            if (IsAlive(OffsetSprite)) OffsetSprite.Enabled = value;
        }
    }

    public int Index => _index;
    public int OffsetIndex => _index2;

    protected override void Awake()
    {
        base.Awake();
        _instance.Set(Host, this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance.Get(Host), this)) _instance.Set(Host, null);
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (!_playing || Frames.Count == 0) return;
        var dt = Time.DeltaTime;
        _fpsDelta += dt;
        _fpsDelta2 += dt;
        Step(ref _fpsDelta, _fps, ref _index, Sprite);
        Step(ref _fpsDelta2, _fps2, ref _index2, OffsetSprite);
    }

    void Step(ref float gathered, float period, ref int index, Image? image)
    {
        if (gathered < period) return;
        gathered -= period;
        index = index + 1 >= Frames.Count ? 0 : index + 1;
        if (IsAlive(image)) image.Sprite = Frames[index];
    }
}
