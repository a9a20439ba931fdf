using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;
using static Tovra.Tests.Gameplay.GameplayKit;

namespace Tovra.Tests.Gameplay;

enum Hold
{
    None,
    Up,
    Down,
}

/// <summary>
/// Steps a stage session each frame and makes the one lift call a running (or outro) frame makes: thrust while a
/// direction is held, docking at a floor within the docking distance, coasting otherwise; none in single-tap stages,
/// where the lift moves only on its own.
/// </summary>
sealed class HoldStepDriver : VarnBase
{
    float _actionTime;

    public IStageSession? Session { get; set; }
    public Hold Held { get; private set; }

    /// <summary>A new hold starts its action time from zero, as the controls do.</summary>
    public void Press(Hold input)
    {
        _actionTime = 0f;
        Held = input;
    }

    protected override void Update()
    {
        if (Session is not { IsActive: true } stage || stage.Lift is not { } lift) return;
        var dt = HeadlessHost.FrameDelta;
        stage.Refresh(dt, true);
        if (stage.State == SessionState.Running && stage.InputMode == InputMode.SingleTap) return;
        if (stage.State == SessionState.Running)
        {
            _actionTime += dt;
            if (lift.IsLimited) _actionTime = 0f;
            var input = lift.CanUndock ? Held : Hold.None;
            if (input == Hold.Up) lift.GoUp(_actionTime, dt);
            else if (input == Hold.Down) lift.GoDown(_actionTime, dt);
            else if (NearFloor(stage, lift) is { } floor && !lift.IsDocked && !lift.IsMovingSideways) lift.Dock(floor, _actionTime, dt);
            else if (!lift.IsDocked) lift.HandleNoInput(_actionTime, dt);
        }
        else if (stage.State == SessionState.Completed)
        {
            _actionTime += dt;
            if (Held == Hold.Up) lift.GoUp(_actionTime, dt);
            else if (Held == Hold.Down) lift.GoDown(_actionTime, dt);
            else lift.HandleNoInput(_actionTime, dt);
        }
    }

    static ILevel? NearFloor(IStageSession stage, ILift lift)
    {
        foreach (var level in stage.CurrentObjective!.Levels)
            if (MathF.Abs(lift.YPosition - level.YPosition) <= stage.LiftConstants.DockingDistance) return level;
        return null;
    }
}

/// <summary>A passenger view that stands where it is put and sits under the seat it is given.</summary>
sealed class FakePassengerVisual : GameComponent, IPassengerVisual
{
    public LiftSeat? Seat { get; private set; }
    public Bounds Bounds => new(Position + new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 1f, 0.4f));
    public bool IsLoading => false;
    public float ActualSpeed => 0f;
    public Engine.Animation.Animator? Animator => null;
    public IPassenger? Passenger { get; set; }
    public bool HasArrivedAtSeat => Seat != null;
    public Vector3 SeatOffset { get; set; }

    public void AssignSeat(LiftSeat seat)
    {
        Seat = seat;
        CachedTransform.SetParent(seat.Transform, true);
    }

    public void Enter(float deltaTime) { }
    public void Exit(float deltaTime, IPlatform platform) { }
    public void Leave(float deltaTime, IPlatform platform) { }
    public void Load() { }
    public void Unload(IPlatform platform) { }
    public void PrepareForBoarding(float deltaTime, bool reachedPlatformEnd) { }
    public void Refresh(float deltaTime, PassengerState state, float waitTime) { }
    public void Setup(IStageSession session, IPassenger passenger, IPlatform platform, int direction) { }
    public void WaitingStarted() { }
    public void StateChanged(PassengerState newState, PassengerState oldState) { }
    public void Panic(float value) { }
    public void ClosePassengerInPanic(IPassenger passenger) { }
    public void ClosePassengerDied(IPassenger passenger) { }
    public void Kill() { }
    public void Freeze() { }
    public void UnFreeze() { }
    public void TurnAndEnqueue(IPlatform platform) { }
    public void Hibernate() { }
    public void RefuseBoarding() { }
    public void UnsuccessfulBoarding(ILift lift) { }
    public float Walk(float deltaTime, float? forcedSpeed = null) => 0f;
    public float Run(float deltaTime, float? forcedSpeed = null) => 0f;
    public Varn.Helpers.AudioSourcePool? Audio => null;
    public void SetupForCelebration(IStageSession stageSession, IPassengerProfile profile, Engine.Audio.AudioMixerGroup? endSectionGroup, bool forEndScene) { }
    public void SetupForWardrobe(IPassengerProfile profile) { }
    public void EnableHair(bool enable) { }
    public GameObject? GetAnchorForSlot(WearableSlot slot) => null;
}

/// <summary>A lift view that also records every vertical move it is told.</summary>
sealed class RecordingLiftVisual : LiftVisual, ILiftVisual
{
    public List<float> Moves { get; } = new();

    void ILiftVisual.Move(float deltaY)
    {
        Moves.Add(deltaY);
        Move(deltaY);
    }
}

/// <summary>
/// An objective with floors at the given heights (and as many more objectives as asked), played with a real lift of
/// the shipped catalogue, seen by a camera 30 units tall from y = 0, and driven by a <see cref="HoldStepDriver"/>.
/// </summary>
sealed class LiftStage : IDisposable
{
    /// <param name="speed">A speed level in place of the lift's own.</param>
    public LiftStage(string liftId = "2", float[]? floors = null, GameConstants? constants = null, bool recordMoves = false,
        GameMode mode = GameMode.Tower, PlayingMode playing = PlayingMode.Normal, int? speed = null, int objectives = 1)
    {
        Kit = new GameplayKit(constants, realLifts: true);
        Kit.Camera.DefaultBounds = new Rect(-2.5f, 0f, 5f, 30f);
        var profile = Profile(liftId);
        Kit.Profile = speed is { } level
            ? new LiftProfile { Id = profile.Id, Capacity = profile.Capacity, Speed = level, Acceleration = profile.Acceleration, Visual = profile.Visual }
            : profile;
        if (recordMoves)
        {
            var name = Kit.Profile.Visual!;
            Kit.Host.Resources.Register(name, LiftModels.Template<RecordingLiftVisual>(name));
        }
        floors ??= [5f, 7.5f];
        var plan = Enumerable.Range(1, objectives).Select(i => Plain(i.ToString(System.Globalization.CultureInfo.InvariantCulture), floors.Length));
        Run = Kit.Run([NewStage("Mine", mode, [.. plan])], [], playing);
        Stage = Kit.StartStage(Run);
        for (var i = 0; i < floors.Length; i++)
        {
            Stage.CurrentObjective!.CreateLevel(new FakePlatform(i + 1, true), new FakePlatform(i + 1, false), i + 1);
            ((FakeLevel)Stage.CurrentObjective.Levels[i]).YPosition = floors[i];
        }
        Driver = new GameObject("Driver").AddComponent<HoldStepDriver>();
        Driver.Session = Stage;
    }

    public GameplayKit Kit { get; }
    public TovraSession Run { get; }
    public StageSession Stage { get; }
    public HoldStepDriver Driver { get; }
    public HeadlessHost Host => Kit.Host;
    public Lift Lift => (Lift)Stage.Lift!;
    public LiftVisual View => (LiftVisual)Lift.Visual;
    public LiftSession State => Lift.LiftSession;
    public IObjectiveSession Objective => Stage.CurrentObjective!;
    public FakeLevel Floor(int number) => (FakeLevel)Objective.Levels[number - 1];

    public static LiftProfile Profile(string liftId) => ContentLookup.Catalog.Lifts.Contents.Single(l => l.Id == liftId);

    /// <summary>Puts the lift at a height in the start shaft, with the objective's margins, and runs the stage.</summary>
    public Lift FlyFrom(float y)
    {
        State.CurrentShaft = Objective.StartShaft;
        State.PrepareForNewObjective();
        Lift.YPosition = y;
        Stage.Resume();
        return Lift;
    }

    /// <summary>Flies the lift to the floor at once, docks it there as an objective start does, and runs the stage.</summary>
    public Lift DockAt(int floor)
    {
        Lift.GetIntoPosition(new TweenSetup(0f, Ease.Linear, 0f, 1), Floor(floor), new GameObject("Levels").Transform, 0f);
        Host.RunFrames(1);
        Lift.PrepareForNewObjective();
        Stage.StartObjective(Objective);
        Stage.Resume();
        return Lift;
    }

    /// <summary>A passenger on a floor's side with a view standing there.</summary>
    public FakePassenger Passenger(string name, string color, string type = "Normal", bool left = true, int floor = 1)
    {
        var level = Floor(floor);
        var passenger = new FakePassenger(color, type, left ? level.LeftPlatform : level.RightPlatform) { Name = name };
        var view = new GameObject(name).AddComponent<FakePassengerVisual>();
        view.Passenger = passenger;
        view.Transform.Position = new Vector3(left ? -1.5f : 1.5f, level.YPosition, 0f);
        passenger.Visual = view;
        return passenger;
    }

    public void Dispose() => Kit.Dispose();
}
