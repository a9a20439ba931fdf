using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// The lift view without looks: a box body whose engine bounds are the lift's bounds, a box collider for the shaft
/// items, the placement flight and the seats. It moves, times and measures as the drawn view does; thrusters,
/// sounds, cable and capacity strip are left out.
/// </summary>
public class HeadlessLiftVisual : GameComponent, ILiftVisual
{
    /// <summary>The body's size; its bottom sits at the view's origin, which docks at a floor's height.</summary>
    public static readonly Vector3 BodySize = new(1.9f, 1.8f, 1.2f);

    /// <summary>The car's floor box, over which the seats are laid out.</summary>
    public static readonly Bounds FloorBounds = new(Vector3.Zero, new Vector3(1.4f, 0.5f, 0.6f));

    MeshRenderer _body = null!;
    BoxCollider2D _collider = null!;
    LiftSeating _seating = null!;
    ILift? _lift;
    TweenHandle _placement;

    public float Height { get; private set; }
    public bool IsMovingIntoPosition { get; private set; }
    public Bounds Bounds => _body.Bounds;
    public Collider2D? Collider => _collider;
    public LiftSeating Seating => _seating;

    /// <summary>Registers this view under every default lift model name of the catalogue.</summary>
    public static void RegisterTemplates(EngineHost host, LiftLibrary lifts)
    {
        foreach (var entry in lifts.DefaultVisuals)
            if (!string.IsNullOrEmpty(entry.Template))
                host.Resources.Register(entry.Template, new Template(entry.Template, go => go.AddComponent<HeadlessLiftVisual>()));
    }

    protected override void Awake()
    {
        var body = new GameObject("Body", CachedTransform);
        body.Transform.LocalPosition = new Vector3(0f, BodySize.Y / 2f, 0f);
        _body = body.AddComponent<MeshRenderer>();
        _body.Mesh = Mesh.Box(BodySize);
        _collider = GameObject.AddComponent<BoxCollider2D>();
        _collider.Size = new Vector2(BodySize.X, BodySize.Y);
        _collider.Offset = new Vector2(0f, BodySize.Y / 2f);
        var seats = new GameObject("Seats", CachedTransform).Transform;
        _seating = new LiftSeating(seats, FloorBounds, null, Host.Random);
    }

    public void Setup(ILift lift, IStageSession session)
    {
        _lift = lift;
        GameObject.Name = string.Format(CultureInfo.InvariantCulture, "Lift ({0})", lift.Profile.Id);
        Height = _body.Bounds.Size.Y;
        CachedTransform.Position += new Vector3(0f, session.Stage.LiftVerticalStartPosition, 0f);
    }

    int Capacity => _lift?.Capacity ?? throw new InvalidOperationException("The lift view has not been set up.");

    // ---- position ----

    public void Move(float deltaY) => CachedTransform.Translate(new Vector3(0f, deltaY, 0f));

    public void SetYPosition(float y)
    {
        var position = CachedTransform.Position;
        position.Y = y;
        CachedTransform.Position = position;
    }

    public void SetXPosition(float x)
    {
        var position = CachedTransform.Position;
        position.X = x;
        CachedTransform.Position = position;
    }

    /// <summary>Flies to the target height at a fifth of a distance unit per tween duration, after both delays.</summary>
    public void GetIntoPosition(TweenSetup tweenSettings, float targetY, Transform parent, float extraDelay, Action done)
    {
        _placement.Kill();
        IsMovingIntoPosition = true;
        var startY = CachedTransform.Position.Y;
        CachedTransform.SetParent(parent, true);
        var duration = MathF.Abs(startY - targetY) / 5f * tweenSettings.Duration;
        _placement = CachedTransform.MoveYTo(targetY, duration)
            .WithEase(tweenSettings.Ease)
            .WithDelay(tweenSettings.Delay + extraDelay)
            .OnComplete(() =>
            {
                IsMovingIntoPosition = false;
                done();
            });
    }

    // ---- seats ----

    public void AssignVisualSeat(IPassengerVisual passenger, int currentLoad) => _seating.AssignVisualSeat(passenger);

    public void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> passengers, int loadChange)
    {
        if (loadChange < 0) _seating.UnloadSeats(passengers);
    }

    public void UpdateLoad(int load, int capacity, IEnumerable<IPassenger> existingPassengers) { }

    public void Disconnect(LiftTransferData transferData)
    {
        _seating.Disconnect(transferData);
        transferData.PreviousLiftPosition = CachedTransform.Position;
    }

    // ---- what only the drawn view shows ----

    public void HandleUpThrust(float duration) { }
    public void HandleDownThrust(float duration) { }
    public void HandleGravity(float duration) { }
    public void HandleDocking(float duration, ILevel level) { }
    public void HandleConfirmedDocking(ILevel level) { }
    public void ThrustDepleted() { }
    public void UpdateCable(bool playSound) { }
    public void HandleSpeedChanges(bool anySpeedChangeActive, float changeMultiplier) { }
    public void HandleSwapShafts(ILiftShaft shaft, bool isComplete) { }
    public void PrepareForNewObjective() { }

    // ---- life cycle ----

    public override void StartObjective(IObjectiveSession session)
    {
        base.StartObjective(session);
        _seating.CreateSeats(Capacity);
    }

    /// <summary>A replacement view takes the old view's seats and place; the same view gets seats for any capacity gained.</summary>
    public override void Revive(IReviveData data)
    {
        if (data.LiftTransferData is { } transfer)
        {
            ObjectiveSession = data.Session.CurrentObjective;
            _seating.SetupSeatsFromExisting(transfer.ExistingSeats, Capacity);
            CachedTransform.Position = transfer.PreviousLiftPosition;
        }
        else _seating.AddAdditionalSeats(Capacity);
    }

    public override void Destroy()
    {
        if (IsAlive(GameObject)) EngineObject.Destroy(GameObject);
    }
}
