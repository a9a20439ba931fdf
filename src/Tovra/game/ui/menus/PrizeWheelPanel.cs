using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.Visuals;
using Varn;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The picture of one slot gift's lift on the wheel.</summary>
[Serializable]
public sealed record LiftPrize(string GiftId, Transform Transform);

/// <summary>
/// The prize wheel's screen: a fresh wheel on every showing, one spin per showing started by pressing the spin
/// button, a pin sound on every strike of the needle, and the won slot's gift handed to the gift overlay.
/// </summary>
public class PrizeWheelPanel : ScreenBaseOverride
{
    public const string WheelTemplateName = "PrizeWheel";
    public const string MissingGiftError = "Something went very wrong when trying to gift the wheel prize.";

    readonly LogHelper _logger = LogHelper.CreateDefaults("PrizeWheelPanel");
    ISoundManager? _soundManager;
    TovraScreenManager? _screenManager;
    PlayClipTask? _snareLoop;
    int _tickSoundIndex;

    public Template? WheelPrefab { get; set; }
    /// <summary>Starts the spin when pressed (pointer down), through its event trigger.</summary>
    public Button? SpinButton { get; set; }
    public Transform? CoinTallyButton { get; set; }
    /// <summary>Dimmed when the prize is won.</summary>
    public List<CanvasGroup> WheelCanvasGroups { get; } = new();

    public PrizeWheelBehaviour? Wheel { get; private set; }
    public GameObject? WheelGameObject { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        // A spent wheel has no way out: going back from the screen it hands over to passes it by.
        SupportsGoingBackTo = false;
    }

    public override void Show(IPanelSubmitResult? previousPanelResult, IGUITheme? theme, bool isBackNav)
    {
        base.Show(previousPanelResult, theme, isBackNav);
        _soundManager = Extensions.GetSoundManager();
        _screenManager = Extensions.GetScreenManager();
        var template = WheelPrefab ?? Host.Resources.Load<Template>(WheelTemplateName);
        if (template != null)
        {
            // The wheel is a world object: it hangs in front of the gameplay camera and draws among the interface.
            var camera = Extensions.GetGameManager()?.GameCamera;
            WheelGameObject = EngineObject.Instantiate(template, EngineObject.IsAlive(camera) ? camera.CachedTransform : null);
            Wheel = WheelGameObject.GetComponentInChildren<PrizeWheelBehaviour>();
        }
        foreach (var group in WheelCanvasGroups)
            if (EngineObject.IsAlive(group)) group.Alpha = 1f;
        if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = true;
    }

    /// <summary>Arms the spin button; <paramref name="onSpinFinished"/> runs once the won gift was handed out.</summary>
    public void Init(bool isFreeSpin, Action? onSpinFinished)
    {
        if (EngineObject.IsAlive(SpinButton))
        {
            var trigger = SpinButton.GetComponent<EventTrigger>() ?? SpinButton.GameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.PointerDown, _ => StartSpin(trigger, isFreeSpin));
        }
        if (Wheel == null) return;
        Wheel.NeedleTicked += PlayTick;
        Wheel.SpinFinished += gift => Finish(gift, onSpinFinished);
    }

    void StartSpin(EventTrigger trigger, bool isFreeSpin)
    {
        if (EngineObject.IsAlive(SpinButton)) SpinButton.Interactable = false;
        // One spin per showing.
        trigger.Triggers.Clear();
        Wheel?.ApplySpeed(isFreeSpin);
        _soundManager?.PlayClip("PrizeWheelStart");
        _snareLoop = _soundManager?.PlayClip("PrizeWheelSnareRoll_Loop", 0.3f);
    }

    void PlayTick()
    {
        _tickSoundIndex = (_tickSoundIndex + 1) % 4;
        _soundManager?.PlayClip("PrizeWheelPin" + (_tickSoundIndex + 1).ToString(CultureInfo.InvariantCulture));
    }

    void Finish(IGift? gift, Action? onSpinFinished)
    {
        _snareLoop?.Cancel();
        _snareLoop = null;
        _soundManager?.PlayClip("PrizeWheelWin");
        foreach (var group in WheelCanvasGroups)
            if (EngineObject.IsAlive(group)) group.FadeTo(0.25f, 0.5f);
        AwardPrize(gift, onSpinFinished);
    }

    public void AwardPrize(IGift? gift, Action? onFinished)
    {
        var handler = _screenManager?.VisualGiftHandler;
        if (gift == null || handler == null)
        {
            // The spin was paid for: the screen still lets the player go on.
            _logger.LogError(MissingGiftError);
            GiftRedeemed(onFinished);
            return;
        }
        handler.Init(gift, () => GiftRedeemed(onFinished), CoinTallyButton, true, true, "");
    }

    /// <summary>Runs the opener's follow-up, then leaves the wheel as a back navigation.</summary>
    public void GiftRedeemed(Action? onFinished)
    {
        onFinished?.Invoke();
        if (IsShowing && ReferenceEquals(ScreenManager?.CurrentScreen, this)) ScreenManager?.HideScreen(this, true);
    }

    public override void Hidden()
    {
        if (EngineObject.IsAlive(WheelGameObject)) EngineObject.Destroy(WheelGameObject);
        Wheel = null;
        WheelGameObject = null;
        base.Hidden();
    }
}

/// <summary>
/// The wheel: a 2D body held at 400 °/s by the motor for the spin's motor time, then braked harder the slower it
/// turns, nudged off a pin that holds the needle, and reporting the slot under the needle once it rests.
/// </summary>
public class PrizeWheelBehaviour : VarnBase
{
    public const string SlotGiftPrefix = "PrizeWheelSlot";
    public const int SlotCount = 8;
    public const float MotorSpeed = 400f;
    public const float FreeSpinMotorTime = 1.81f;
    public const float MinMotorTime = 1.8f, MaxMotorTime = 3.6f;
    public const float NudgeTorque = 45f;

    Rigidbody2D? _rb;
    bool _isSpinning;
    bool _isEngineOn;

    public Transform? NeedleTransform { get; set; }
    /// <summary>One picture per slot gift that can give a lift.</summary>
    public List<LiftPrize> PrizeSprites { get; } = new();
    /// <summary>The coin picture, copied under <see cref="CoinPrizeParent"/> for every slot that pays coins.</summary>
    public Template? CoinPrize { get; set; }
    public Transform? CoinPrizeParent { get; set; }

    public bool IsSpinning => _isSpinning;
    public bool IsEngineOn => _isEngineOn;
    public float MotorTime { get; private set; }
    public Rigidbody2D? Body => _rb ??= GetComponent<Rigidbody2D>();

    /// <summary>Once per spin, with the won slot's gift (none when the library lacks it).</summary>
    public event Action<IGift?>? SpinFinished;

    /// <summary>A pin struck the needle.</summary>
    public event Action? NeedleTicked;

    protected override void Start()
    {
        base.Start();
        if (Body is { } body) body.ContactBegan += _ => NeedleTicked?.Invoke();
        LayOutSlots();
    }

    void LayOutSlots()
    {
        var game = Extensions.GetGameManager();
        var gifts = ContentLookup.Catalog.Gifts;
        for (var i = 0; i < SlotCount; i++)
        {
            var gift = gifts.GetItemById(SlotGiftPrefix + i.ToString(CultureInfo.InvariantCulture));
            Transform? picture;
            if (gift != null && game?.GetActualLiftToClaim(gift) != null)
                picture = PrizeSprites.Single(p => string.Equals(p.GiftId, gift.Id, StringComparison.Ordinal)).Transform;
            else if (CoinPrize != null) picture = EngineObject.Instantiate(CoinPrize, CoinPrizeParent ?? CachedTransform).Transform;
            else continue;
            picture.GameObject.SetActive(true);
            picture.LocalEulerAngles = new Vector3(0f, 0f, 270f);
            picture.LocalPosition = new Vector3(4f, 0f, picture.LocalPosition.Z);
            picture.RotateAround(picture.Parent?.Position ?? Vector3.Zero, Vector3.UnitZ, i * 45f + 22.5f);
        }
        // Lift pictures of slots that now pay coins stay hidden.
        foreach (var prize in PrizeSprites)
            if (gifts.GetItemById(prize.GiftId) is not { } gift || game?.GetActualLiftToClaim(gift) == null) prize.Transform.GameObject.SetActive(false);
    }

    public void Spin(bool isFreeSpin) => ApplySpeed(isFreeSpin);

    public void ApplySpeed(bool isFreeSpin)
    {
        _isSpinning = true;
        _isEngineOn = true;
        // A paid spin's length comes from the host's seeded source, so a seeded run repeats.
        MotorTime = isFreeSpin ? FreeSpinMotorTime : Host.Random.Range(MinMotorTime, MaxMotorTime);
        Delay(MotorTime, () => _isEngineOn = false);
    }

    protected override void FixedUpdate()
    {
        if (Body is not { } body) return;
        if (_isEngineOn) body.AngularVelocity = MotorSpeed;
        StopCheck(body);
        body.AngularDrag = 5f * MathF.Pow(MathF.Abs(body.AngularVelocity) / MotorSpeed - 1f, 20f);
    }

    void StopCheck(Rigidbody2D body)
    {
        var velocity = body.AngularVelocity;
        if (velocity <= -1f || velocity >= 1f) return;
        var needle = NeedleAngle;
        if (needle > 314f && needle < 326f) body.AddTorque(-NudgeTorque, ForceMode2D.Impulse);
        else if (needle > 310f && needle <= 314f) body.AddTorque(NudgeTorque, ForceMode2D.Impulse);
        else if (_isSpinning && MathUtil.Approximately(velocity, 0f))
        {
            _isSpinning = false;
            if (SpinFinished == null) return;
            var slot = SlotAt(MathUtil.ToEuler(CachedTransform.Rotation).Z);
            SpinFinished.Invoke(ContentLookup.Catalog.Gifts.GetItemById(SlotGiftPrefix + slot.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The needle's world z angle in [0, 360).</summary>
    public float NeedleAngle
    {
        get
        {
            if (NeedleTransform == null) return 0f;
            var z = MathUtil.ToEuler(NeedleTransform.Rotation).Z;
            return z < 0f ? z + 360f : z;
        }
    }

    /// <summary>The slot under the needle for the wheel's z angle.</summary>
    public static int SlotAt(float z) => (int)(((720f - (z + 270f)) % 360f + 360f) % 360f / 45f);
}

/// <summary>
/// The wheel's template: a body turning on its centre with eight pins on the slot borders, a hinged needle above it
/// that the pins strike, the coin picture and a picture of the lift for every slot gift that can give one. Sized
/// for the gameplay camera's view.
/// </summary>
public static class PrizeWheelTemplate
{
    // The pins' circle; the slot pictures stand 4 from the centre, inside it.
    const float Radius = 5.4f;
    const float Scale = 0.31f;
    static readonly string Layer = VisualGiftHandler.GiftLayer;
    static readonly Color[] SlotColours =
    [
        new(0.98f, 0.55f, 0.2f), new(0.25f, 0.55f, 0.95f), new(0.3f, 0.78f, 0.42f), new(0.6f, 0.35f, 0.85f),
        new(0.98f, 0.82f, 0.2f), new(0.9f, 0.3f, 0.45f), new(0.2f, 0.75f, 0.8f), new(0.55f, 0.75f, 0.25f),
    ];

    public static void Register(Engine.Hosting.EngineHost host) =>
        host.Resources.Register(PrizeWheelPanel.WheelTemplateName, new Template(PrizeWheelPanel.WheelTemplateName, Build));

    static MeshRenderer Model(Transform parent, string name, Mesh mesh, Color color, Vector3 position, int order = 0)
    {
        var renderer = new GameObject(name, parent).AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color);
        renderer.SortingLayerName = Layer;
        renderer.SortingOrder = order;
        renderer.Transform.LocalPosition = position;
        return renderer;
    }

    // A slot's coloured sector, facing the camera.
    static Mesh Wedge(float fromDegrees, float radius)
    {
        const int steps = 8;
        var mesh = new Mesh("WheelSlot");
        for (var k = 0; k < steps; k++)
        {
            var a = (fromDegrees + 45f * k / steps) * MathUtil.Deg2Rad;
            var b = (fromDegrees + 45f * (k + 1) / steps) * MathUtil.Deg2Rad;
            mesh.AddTriangle(Vector3.Zero, new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius, new Vector3(MathF.Cos(b), MathF.Sin(b), 0f) * radius);
        }
        return mesh;
    }

    // A coin standing in the slot; its disc faces the camera whatever the slot's turn.
    static Template CoinPicture() => new("CoinPrize", go =>
    {
        go.Transform.LocalPosition = new Vector3(0f, 0f, -0.15f);
        var coin = Model(go.Transform, "Coin", Mesh.Cylinder(0.55f, 0.15f, 20), new Color(1f, 0.8f, 0.15f), Vector3.Zero, 2);
        coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Model(coin.Transform, "Rim", Mesh.Cylinder(0.38f, 0.18f, 20), new Color(1f, 0.9f, 0.45f), Vector3.Zero, 3);
    });

    static void Build(GameObject root)
    {
        root.Transform.LocalPosition = new Vector3(0f, 0.4f, 10f);
        root.Transform.LocalScale = new Vector3(Scale);

        var wheel = new GameObject("Wheel", root.Transform);
        var body = wheel.AddComponent<Rigidbody2D>();
        body.Inertia = 40f;
        var behaviour = wheel.AddComponent<PrizeWheelBehaviour>();
        var face = Model(wheel.Transform, "Face", Mesh.Cylinder(Radius + 0.45f, 0.2f, 48), new Color(0.97f, 0.96f, 0.92f), new Vector3(0f, 0f, 0.3f));
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        for (var i = 0; i < PrizeWheelBehaviour.SlotCount; i++)
        {
            Model(wheel.Transform, "Slot" + i.ToString(CultureInfo.InvariantCulture), Wedge(i * 45f, Radius + 0.1f), SlotColours[i], new Vector3(0f, 0f, 0.1f), 1);
            var border = (i * 45f) * MathUtil.Deg2Rad;
            var pin = new GameObject("Pin" + i.ToString(CultureInfo.InvariantCulture), wheel.Transform);
            pin.Transform.LocalPosition = new Vector3(MathF.Cos(border), MathF.Sin(border), 0f) * Radius;
            pin.AddComponent<CircleCollider2D>().Radius = 0.15f;
            var knob = Model(pin.Transform, "Knob", Mesh.Cylinder(0.15f, 0.3f, 12), new Color(0.3f, 0.32f, 0.38f), new Vector3(0f, 0f, -0.2f), 3);
            knob.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        Model(wheel.Transform, "Hub", Mesh.Cylinder(0.6f, 0.4f, 24), new Color(0.3f, 0.32f, 0.38f), new Vector3(0f, 0f, -0.2f), 3)
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        behaviour.CoinPrize = CoinPicture();
        behaviour.CoinPrizeParent = wheel.Transform;

        foreach (var gift in ContentLookup.Catalog.Gifts.Contents)
        {
            if (!gift.Id.StartsWith(PrizeWheelBehaviour.SlotGiftPrefix, StringComparison.Ordinal) || gift.AwardedLiftIds is not { Count: > 0 } lifts) continue;
            var visual = ContentLookup.Catalog.Lifts.GetItemById(lifts[0])?.Visual;
            var holder = new GameObject("LiftPrize " + gift.Id, wheel.Transform);
            holder.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
            if (!string.IsNullOrEmpty(visual) && root.Host.Resources.Load<Template>(visual) is { } template)
            {
                var model = EngineObject.Instantiate(template, holder.Transform);
                model.Transform.LocalScale = new Vector3(0.55f);
                // Upright in the slot: the picture turns with the wheel.
                model.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                foreach (var renderer in model.GetComponentsInChildren<Renderer>(true))
                {
                    renderer.SortingLayerName = Layer;
                    renderer.SortingOrder = 4;
                }
                foreach (var view in model.GetComponentsInChildren<Behaviour>(true))
                    if (view is LiftVisual lift) lift.SetupForMenu(true);
            }
            behaviour.PrizeSprites.Add(new LiftPrize(gift.Id, holder.Transform));
        }

        // The needle hangs over the top of the wheel; the pins flick it aside.
        var needle = new GameObject("Needle", root.Transform);
        needle.Transform.LocalPosition = new Vector3(0f, Radius + 0.6f, -0.5f);
        var needleBody = needle.AddComponent<Rigidbody2D>();
        needleBody.Inertia = 0.05f;
        needleBody.AngularDrag = 0f;
        var hinge = needle.AddComponent<HingeJoint2D>();
        hinge.LowerAngle = -75f;
        hinge.UpperAngle = 75f;
        hinge.Stiffness = 60f;
        hinge.Damping = 3.5f;
        var blade = needle.AddComponent<BoxCollider2D>();
        blade.Size = new Vector2(0.1f, 0.8f);
        blade.Offset = new Vector2(0f, -0.4f);
        var pointer = Model(needle.Transform, "Pointer", Mesh.Cone(0.45f, 1.4f, 3), new Color(0.9f, 0.2f, 0.25f), new Vector3(0f, -0.2f, 0f), 5);
        pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        behaviour.NeedleTransform = needle.Transform;
    }
}
