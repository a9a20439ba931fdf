/*
 * Builds the world that gameplay tests run in: a headless host, a content catalogue, a controller
 * and a camera. The constructor makes the host current, puts the catalogue in use, then creates
 * the controller and the factories that decide between real and fake lifts and floors. Tests call
 * Run to make a session and StartStage to get a stage with its first objective set up. The fakes
 * below record selected calls, return fixed values or let a test set their state, and they rely on
 * the host and catalogue that the kit has put in place. Dispose ends both.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;
using static Tovra.Tests.ContentModel.ContentFixtures;

namespace Tovra.Tests.Gameplay;

/// <summary>
/// A headless host with a small content set, a stand-in controller and camera, and a run whose stage sessions get
/// fake floors and fake lifts, or real lifts with the shipped lift catalogue and their models.
/// </summary>
sealed class GameplayKit : IDisposable
{
    /// <summary>
    /// Keeps the kit's catalogue in use for global lookups until it is disposed.
    /// </summary>
    readonly IDisposable _content;

    /// <param name="withFloors">
    /// Real floors: the shipped passengers, animations and stage visual sets, the headless view templates and the
    /// real floor factory; otherwise a small passenger set and fake floors.
    /// </param>
    /// <param name="realLifts">Real lifts on the shipped lift catalogue and their models; otherwise fakes.</param>
    /// <param name="fakeLift">Makes the fake lifts, when not plain <see cref="FakeLift"/>s.</param>
    public GameplayKit(GameConstants? constants = null, float levelHeight = 1.5f, bool withFloors = false, bool realLifts = false,
        Func<IStageSession, ILiftProfile, float, FakeLift>? fakeLift = null)
    {
        // The call on the right binds to the statically imported Host method: C# passes over the
        // property of the same name when the name is invoked. The fixed seed gives each kit the
        // same starting point for random numbers.
        Host = Host(seed: 3);
        Host.MakeCurrent();
        Constants = constants ?? NewConstants();
        if (withFloors)
        {
            // The shipped content takes on the kit's constants before the templates are
            // registered, so both see the same catalogue. The levelHeight argument has no effect
            // on this path.
            var shipped = ContentSet.FromResources(Host.Resources).With(Constants);
            Content = shipped;
            PlayTemplates.RegisterHeadless(Host, shipped);
            if (realLifts) LiftModels.RegisterTemplates(Host, shipped.Lifts);
        }
        else
        {
            var stages = new StageLibrary();
            stages.AuthoredConstants = new StageConstants { LevelHeight = levelHeight };
            // With fake lifts the library stays empty. Profile then supplies the lift's data
            // without a catalogue entry.
            var lifts = realLifts ? ContentManager.Lifts : new LiftLibrary();
            if (realLifts) LiftModels.RegisterTemplates(Host, lifts);
            Content = Catalog(constants: Constants, stages: stages, lifts: lifts);
        }
        // From here on ContentLookup gives this catalogue, which the constructor of FakePassenger
        // depends on. Create the kit before any such passenger.
        _content = ContentLookup.Use(Content);
        // Components need a current host, so this must come after MakeCurrent.
        Game = new GameObject("Game").AddComponent<FakeGame>();
        Game.UserStats.UnlockedPassengerTypes = Setups("Blue/Normal", "Green/Normal", "Orange/Heavy");
        // Choosing real or fake happens here, so sessions run the same code with either. Fakes are
        // added to Lifts in the order sessions ask for them. With real lifts that list stays empty
        // and fakeLift is not called; a fakeLift that returns null falls back to a plain FakeLift.
        Factories = new GameplayFactories
        {
            CreateLift = realLifts
                ? (session, curves, profile, upgrades, y) => new Lift(session, curves, profile, upgrades, y)
                : (session, _, profile, _, y) => Lifts.AddAndReturn(fakeLift?.Invoke(session, profile, y) ?? new FakeLift(session, profile, y)),
            CreateLevel = withFloors ? GameplayFactories.Default.CreateLevel : (_, left, right, floor) => new FakeLevel(left, right, floor),
        };
    }

    public IContentCatalog Content { get; }

    public HeadlessHost Host { get; }
    public GameConstants Constants { get; }
    public FakeGame Game { get; }
    public FakeCamera Camera { get; } = new();
    public GameplayFactories Factories { get; }
    public List<FakeLift> Lifts { get; } = new();
    /// <summary>
    /// Run reads this when it is called, so a test that wants another lift must assign it first. A
    /// FakeLift made from the default reports a capacity of 3.
    /// </summary>
    public ILiftProfile Profile { get; set; } = new LiftProfile { Id = "7", Capacity = 3, Speed = 3 };

    /// <summary>
    /// Returns a new object each time, so a test can tune its constants without touching another
    /// kit's. The two revive settings differ on purpose in what they give: the ad adds 15 seconds
    /// and two lives, the coins 20 seconds and a full restore of lives.
    /// </summary>
    public static GameConstants NewConstants() => new()
    {
        ReviveSettingsList =
        [
            new ReviveSettings { Method = ReviveMethod.WatchedAd, SecondsGained = 15, RestoreLives = false, LivesGained = 2 },
            new ReviveSettings { Method = ReviveMethod.UseCoins, SecondsGained = 20, RestoreLives = true },
        ],
    };

    /// <summary>
    /// Shorthand for a normal run with no stages passed before it.
    /// </summary>
    public TovraSession Run(params Stage[] stages) => Run(stages, [], PlayingMode.Normal);

    /// <summary>
    /// The session receives the kit's own controller, camera and factories, so what it does can be
    /// observed through Game, Camera and Lifts.
    /// </summary>
    public TovraSession Run(IEnumerable<Stage> toPlay, IEnumerable<Stage> passed, PlayingMode mode) =>
        new(Game, mode, toPlay, passed, Profile, new Upgrades(), Camera, 1, Factories);

    /// <summary>The run's next stage session with its first objective set up.</summary>
    public StageSession StartStage(TovraSession run, bool setupFollowing = false)
    {
        // Each call moves the run on: a second StartStage on the same run gives the following
        // stage, as the event record tests do after finishing the first.
        var stage = (StageSession)run.CreateNextStageSession(null, null);
        // The objective is set up but not started; callers that need play to run still have to
        // call StartObjective and Resume.
        stage.SetupNextObjective(setupFollowing, Game.UserStats);
        return stage;
    }

    /// <summary>
    /// An objective with a time limit; Plain below leaves MaxTime at its default.
    /// </summary>
    public static Objective Timed(string id, int seconds, int lives = 3) =>
        new() { Id = id, MaxTime = seconds, MaximumDeathCount = lives, NumberOfFloors = 4, Requirements = [Item("Blue", 2)] };

    /// <summary>
    /// The usual objective: three floors, three lives and two Blue passengers wanted. Tests change
    /// the returned object before handing it to a stage.
    /// </summary>
    public static Objective Plain(string id, int floors = 3, int lives = 3) =>
        new() { Id = id, MaximumDeathCount = lives, NumberOfFloors = floors, Requirements = [Item("Blue", 2)] };

    /// <summary>
    /// The ids are stored unchecked. An unknown colour surfaces later, when something looks it up
    /// in the catalogue.
    /// </summary>
    public static ObjectiveItem Item(string color, int count, string type = "Normal") =>
        new() { PassengerColorId = color, PassengerTypeId = type, Count = count };

    /// <summary>
    /// All stages made here share the same Order, so a run with several takes their sequence from
    /// the argument list.
    /// </summary>
    public static Stage NewStage(string id, GameMode mode, params Objective[] objectives) =>
        new() { Id = id, Mode = mode, Order = 3, Objectives = [.. objectives] };

    public void Dispose()
    {
        // Undoes the constructor in reverse: the catalogue is released while the host that its
        // templates were registered with still exists.
        _content.Dispose();
        Host.Dispose();
    }

    /// <summary>
    /// Zero upgrades leave a lift with the capacity and speed of its profile.
    /// </summary>
    sealed class Upgrades : ILiftUpgrade
    {
        public int CapacityUpgrades => 0;
        public int SpeedUpgrades => 0;
    }
}

static class KitExtensions
{
    /// <summary>
    /// Adds and returns in one expression, so the lift factory can stay a single conditional. The
    /// item keeps its own type.
    /// </summary>
    public static T AddAndReturn<T>(this List<FakeLift> list, T lift) where T : FakeLift
    {
        list.Add(lift);
        return lift;
    }
}

/// <summary>The shared controller double with a play area and its statistics as the concrete store.</summary>
sealed class FakeGame : TestGameManager
{
    /// <summary>
    /// The play area runs from -3 to 3 across and from -2 to 18 upwards.
    /// </summary>
    public FakeGame() => GameBounds = new(-3f, -2f, 6f, 20f);

    /// <summary>
    /// Hides the base property to spare tests a cast. It is the same object, and the cast throws if
    /// the base ever holds another kind of store.
    /// </summary>
    public new UserStatsController UserStats => (UserStatsController)base.UserStats;
}

/// <summary>
/// Answers view questions with constants, so layout does not depend on a moving camera. View bounds
/// ignore the size offset, and shaking does nothing.
/// </summary>
sealed class FakeCamera : IGameCamera
{
    Camera? _camera;

    /// <summary>
    /// Change this before the first read of Camera, which is built once from the bounds of that
    /// moment. The top and bottom positions below are constants and do not follow it.
    /// </summary>
    public Rect DefaultBounds { get; set; } = new(-2.5f, 0f, 5f, 9f);
    public float AdjustmentOffset => 0f;
    /// <summary>An orthographic camera over the default bounds, made on first use (views pan their sounds by it).</summary>
    public Camera Camera => _camera ??= MakeCamera();
    public float ScreenMultiplier => 1f;
    public float OutsideViewDistance => 2.5f;
    public float CameraTopPosition => 9f;
    public float CameraBottomPosition => 0f;
    public Rect CalcViewBounds(float orthoSizeOffset) => DefaultBounds;
    public void ShakeCamera(float delay) { }

    Camera MakeCamera()
    {
        var camera = new GameObject("Game Camera").AddComponent<Camera>();
        // The orthographic size is half the visible height: bounds 5 wide and 9 high give 4.5 with
        // an aspect of 5/9, centred on (0, 4.5).
        camera.OrthographicSize = DefaultBounds.Height / 2f;
        camera.Aspect = DefaultBounds.Width / DefaultBounds.Height;
        camera.Transform.Position = new Vector3(DefaultBounds.Center.X, DefaultBounds.Center.Y, -10f);
        return camera;
    }
}

/// <summary>A lift that records what the session tells it; its view is the classic model, never set up.</summary>
class FakeLift(IStageSession session, ILiftProfile profile, float startY) : ILift
{
    public IStageSession Session { get; } = session;
    public float StartY { get; } = startY;
    /// <summary>
    /// Holds lifecycle calls by name, in order. Refreshes, speed changes, unloads and passenger
    /// offers have members of their own, and the empty methods leave no trace.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<(bool Active, float Multiplier)> SpeedChanges { get; } = new();
    public int Refreshes { get; private set; }
    /// <summary>
    /// Set by the test and reported as UsedMovements; the movement methods do not raise it.
    /// </summary>
    public int Moves { get; set; }
    /// <summary>
    /// GetIntoPosition turns this on and nothing here turns it off, so a test must set it to false
    /// to let the lift arrive.
    /// </summary>
    public bool Flying { get; set; }
    public LiftTransferData? Transfer { get; set; }
    LiftVisual? _visual;

    public float TargetSpeed => 0f;
    /// <summary>
    /// Reads the height of the view, which creates the view on first use. Assignments are dropped,
    /// and StartY is not applied, so move the view's transform to move the lift.
    /// </summary>
    public float YPosition { get => Visual.Transform.Position.Y; set { } }
    public string LiftId => Profile.Id;
    public bool IsDocked => false;
    public ILiftProfile Profile { get; } = profile;
    public List<IPassenger> Passengers { get; } = new();
    /// <summary>
    /// Created on first read and then kept, so the host must be current and able to supply the
    /// template by that time.
    /// </summary>
    public ILiftVisual Visual => _visual ??= LiftModels.Template<LiftVisual>("Lift01").Instantiate<LiftVisual>();
    public float Speed => 0f;
    public bool IsLimited => false;
    public Bounds Bounds => default;
    public bool IsDocking => false;
    /// <summary>
    /// Answers independently of the Passengers list. HasRoomFor stays true and RemainingCapacity
    /// stays at Capacity even when this is false.
    /// </summary>
    public bool HasAnyRoom { get; set; } = true;
    public bool CanUndock => true;
    public int Capacity => Profile.Capacity;
    public float TotalSpeed => 0f;
    public bool IsMovingIntoPosition => Flying;
    public bool IsHidden => false;
    public int CurrentLoad => 0;
    /// <summary>
    /// The fake reports no docked floor and raises no docking events, so a session cannot get
    /// passengers aboard through it.
    /// </summary>
    public ILevel? DockedLevel => null;
    public int RemainingCapacity => Capacity;
    public ILevel? LastKnownFloor => null;
    public bool IsRunningControlledMovement => false;
    public int UsedMovements => Moves;
    public ILiftShaft? CurrentShaft { get; set; }
    public bool IsMovingSideways => false;

    public void GoUp(float duration, float deltaTime) { }
    public void GoDown(float duration, float deltaTime) { }
    public void Dock(ILevel level, float duration, float deltaTime) { }
    public bool HasRoomFor(IPassenger passenger) => true;
    public void Refresh(float deltaTime) => Refreshes++;
    public void Load(IPassenger passenger) { }
    public List<Dictionary<IPlatform, List<IPassenger>>> Unloads { get; } = new();
    /// <summary>
    /// Stores the caller's dictionary itself, so later changes to it show up in the record.
    /// </summary>
    public void Unload(Dictionary<IPlatform, List<IPassenger>> arrivers) => Unloads.Add(arrivers);
    public void HandleNoInput(float duration, float deltaTime) { }
    public void PrepareForNewObjective() => Calls.Add("PrepareForNewObjective");
    public void DrawGUI() { }
    /// <summary>
    /// Empty accessors accept subscribers and forget them. A test that needs a docking or loading
    /// event has to use a lift that raises it.
    /// </summary>
    public event Action<ILift, ILevel>? Docked { add { } remove { } }
    public event Action<ILift, ILevel>? Undocked { add { } remove { } }
    public event Action<ILift, ILevel>? DockingStarted { add { } remove { } }
    public event Action<List<IPassenger>>? LoadingStarted { add { } remove { } }
    /// <summary>A copy of every offer of ready passengers, unless <see cref="RecordOffers"/> is off.</summary>
    public List<List<IPassenger>> Offers { get; } = new();
    /// <summary>
    /// When this is off OfferCount still rises, but no lists pile up over a long run.
    /// </summary>
    public bool RecordOffers { get; set; } = true;
    public int OfferCount { get; private set; }

    public void TryLoadPassengers(List<IPassenger> boardablePassengers)
    {
        OfferCount++;
        // Copied because the caller may refill its list for the next offer. The passengers are not
        // loaded.
        if (RecordOffers) Offers.Add([.. boardablePassengers]);
    }
    public event Action<ILift, ILevel>? DockingAborted { add { } remove { } }
    public void ThrustDepleted() { }
    public void CompleteOutro() => Calls.Add("CompleteOutro");

    public void GetIntoPosition(TweenSetup tweenSettings, ILevel floor, Transform parent, float delay)
    {
        // The floor number is part of the entry, as in "GetIntoPosition 3", so tests can check the
        // destination.
        Calls.Add("GetIntoPosition " + floor.Number);
        // Passing true keeps the view's world position while its parent changes. No flight is
        // played.
        Visual.Transform.SetParent(parent, true);
        Flying = true;
    }

    public void HandleSpeedChanged(bool anySpeedChangeActive, float changeMultiplier) => SpeedChanges.Add((anySpeedChangeActive, changeMultiplier));
    public void GiftSequenceStarted() { }

    public LiftTransferData Disconnect()
    {
        Calls.Add("Disconnect");
        // Makes new transfer data each time and keeps the latest in Transfer, so a test can check
        // that the same object was handed on.
        return Transfer = new LiftTransferData { LiftSession = new LiftSession(Session.LiftConstants, new LiftMovement(), Session) };
    }

    public void MoveToFloor(ILevel targetFloor, int actualSteps, bool append) { }
    public void SwapShaft() { }
    public void StartObjective(IObjectiveSession session) => Calls.Add("StartObjective");
    public void Pause() => Calls.Add("Pause");
    public void Resume() => Calls.Add("Resume");
    public void Revive(IReviveData data) => Calls.Add("Revive");
    public void Restart() => Calls.Add("Restart");
    public void FinishObjective(IObjectiveCompletedData data) => Calls.Add("FinishObjective");
    public void FinishStage(IStageCompletedData data) => Calls.Add("FinishStage");
    public void ObjectiveFailed(IObjectiveFailedData failedData) => Calls.Add("ObjectiveFailed");
    public void Destroy() => Calls.Add("Destroy");
}

/// <summary>A floor at a fixed height whose platforms are given.</summary>
sealed class FakeLevel(IPlatform left, IPlatform right, int levelInTower) : ILevel
{
    /// <summary>
    /// Starts at 0 and does not move the platforms; each fake platform has its own height.
    /// </summary>
    public float YPosition { get; set; }
    public int LevelInTower { get; } = levelInTower;
    public IPlatform LeftPlatform { get; } = left;
    public IPlatform RightPlatform { get; } = right;
    public IReadOnlyList<IPlatform> Platforms => [LeftPlatform, RightPlatform];
    public IEnumerable<IPassenger> Passengers => [];
    /// <summary>
    /// Taken from the right platform, whereas LevelInTower is the floor passed in. The two can
    /// differ when a tower continues across objectives.
    /// </summary>
    public int Number => RightPlatform.Level;
    public int Refreshes { get; private set; }
    public List<ILift> Docks { get; } = new();
    public void Refresh(float deltaTime, bool isCurrentObjective) => Refreshes++;
    public bool HasColorPresent(IColorProfile colorProfile) => false;

    public IEnumerable<IPassenger> Dock(ILift lift)
    {
        // Lifts are added in docking order and stay listed after Undock. Since no passengers are
        // returned, nobody boards from this floor.
        Docks.Add(lift);
        return [];
    }

    public void Undock() { }
    public void Activate() { }
    public void StartObjective(IObjectiveSession session) { }
    public void Pause() { }
    public void Resume() { }
    public void Revive(IReviveData data) { }
    public void Restart() { }
    public void FinishObjective(IObjectiveCompletedData data) { }
    public void FinishStage(IStageCompletedData data) { }
    public void ObjectiveFailed(IObjectiveFailedData failedData) { }
    public void Destroy() { }
}

/// <summary>
/// A passenger of a colour and type whose flags are set by the test; it records what the lift tells it. Its view,
/// when given, stands where the test puts it.
/// </summary>
sealed class FakePassenger : PassengerData, IPassenger
{
    IPassengerVisual? _visual;

    /// <summary>
    /// Looks up the ids in the catalogue in use, so a kit must exist first. The null-forgiving
    /// marks check nothing at run time; pass ids that the catalogue contains.
    /// </summary>
    public FakePassenger(string color, string type = "Normal", IPlatform? platform = null)
    {
        var catalog = ContentLookup.Catalog.Passengers;
        Profile = catalog.GetColorById(color)!;
        Type = catalog.GetTypeById(type)!;
        Platform = platform;
    }

    public string Name { get; set; } = "";
    public List<string> Calls { get; } = new();
    /// <summary>Raised with every call recorded.</summary>
    public event Action<string>? Called;
    public bool IsConfused { get; set; }
    public bool IsInActiveState { get; set; } = true;
    public IPlatform? Platform { get; set; }
    public bool IsLoading { get; set; }
    public bool IsDead { get; set; }
    /// <summary>
    /// Together with the active flag above, this makes a new passenger fit to board; tests switch
    /// one off to see it left behind.
    /// </summary>
    public bool IsCloseEnoughToBoard { get; set; } = true;
    public float XPosition { get; set; }

    public IPassengerVisual Visual
    {
        // Fails loudly when code reaches for a view that the test did not supply.
        get => _visual ?? throw new NotSupportedException("This passenger has no view.");
        set => _visual = value;
    }

    public bool HasTimedOut => false;
    /// <summary>
    /// Fixed, as are the wait times and IsReadyToBoard: setting IsDead or IsLoading does not change
    /// them.
    /// </summary>
    public PassengerState State => PassengerState.Waiting;
    public float Movement => 0f;
    public bool IsWaitingOrQueued => true;
    public float ElapsedWaitTime => 0f;
    public float ElapsedWaitPercent => 0f;
    public bool IsReadyToBoard => true;
    public float? InPanicSince => null;
    public bool IsAboutToDie => false;
    public float Patience => 10f;
    public int SpawnNumber => 0;
    public float WalkSpeed => 1f;
    public float RunSpeed => 1f;
    public bool IsFrozen => false;
    /// <summary>
    /// Distance from the centre on either side: -1.5 gives 1.5.
    /// </summary>
    public float AbsoluteXPosition => MathF.Abs(XPosition);
    public float CurrentSpeed => 0f;
    public event Action<IPassenger>? Died { add { } remove { } }
    public event Action<IPassenger, PassengerState, PassengerState>? StateChanged { add { } remove { } }
    public void Setup(IPlatform platform, IStageSession session, IPassengerVisual visual, float endOfPlatform, int passengerNumber) { }
    public void Refresh(float deltaTime, IPassenger? passengerInFront, bool hasLiftDocked) { }
    /// <summary>
    /// Leaves IsDead and the call list alone; a test that wants a dead passenger sets the flag
    /// itself.
    /// </summary>
    public void Kill() { }
    public void Refresh(float deltaTime) { }
    public void PrepareForBoarding(ILift lift) => Record("PrepareForBoarding");
    public void LoadOntoLift(ILift lift) => Record("LoadOntoLift");
    public void UnloadOntoPlatform(IPlatform platform, bool isForcedUnload) => Record("UnloadOntoPlatform");
    public void Refresh(float deltaTime, IPlatform platform) { }
    public void AbortBoarding(ILift lift) => Record("AbortBoarding");
    public void UnsuccessfulBoarding(ILift lift) => Record("UnsuccessfulBoarding");
    public void Panic() { }
    public void ClosePassengerDied(IPassenger dyingPassenger) { }
    public void ClosePassengerInPanic(IPassenger panicingPassenger) { }
    /// <summary>
    /// The side is added to the entry, so returning to a left platform reads "ReAttachToPlatform
    /// L".
    /// </summary>
    public void ReAttachToPlatform(IPlatform platform) => Record("ReAttachToPlatform " + (platform.IsLeftSide ? "L" : "R"));
    public void TurnAndEnqueue(IPlatform platform) { }
    public void Freeze(float freezeTime) { }
    public void Unfreeze() { }
    /// <summary>
    /// Records the id of the passenger already aboard, or "-" when there is none, as in
    /// "RefusedBoarding Blue".
    /// </summary>
    public void RefusedBoarding(IPassengerProfile? alreadyLoadedPassenger) => Record("RefusedBoarding " + (alreadyLoadedPassenger?.Id ?? "-"));
    public void StartObjective(IObjectiveSession session) { }
    public void Pause() { }
    public void Resume() { }
    public void Revive(IReviveData data) => Record("Revive");
    public void Restart() { }
    public void FinishObjective(IObjectiveCompletedData data) { }
    public void FinishStage(IStageCompletedData data) { }
    public void ObjectiveFailed(IObjectiveFailedData failedData) { }
    public void Destroy() => Record("Destroy");
    public override string ToString() => Name;

    void Record(string call)
    {
        // Added before the event is raised, so a handler already finds the call in the list.
        Calls.Add(call);
        Called?.Invoke(call);
    }
}

/// <summary>A platform that only knows its floor number and side; every call is ignored.</summary>
sealed class FakePlatform(int level, bool left) : IPlatform
{
    public IColorProfile ColorProfile => new NeutralPlatformColor();
    /// <summary>
    /// The fake has no scene object. Code that needs a transform, a view or a new passenger from it
    /// throws at once.
    /// </summary>
    public Transform Transform => throw new NotSupportedException();
    public Vector3 SpawnPoint => default;
    /// <summary>
    /// Follows the same rule as the real floors in FloorKit: 1 for the left side and -1 for the
    /// right.
    /// </summary>
    public int Direction => left ? 1 : -1;
    public bool IsAvailable => true;
    /// <summary>
    /// Filled by the test alone; PassengerArrived and PassengerLeft do not change it.
    /// </summary>
    public List<IPassenger> Passengers { get; } = new();
    public bool IsLeftSide => left;
    public bool IsTopFloor => false;
    public bool IsUnderControls => false;
    public float SafeEndOfPlatform => 1.42f;
    public float ActualEndOfPlatform => 1.1f;
    public int Level { get; } = level;
    public IPlatformVisual Visual => throw new NotSupportedException();
    public float YPosition { get; set; }
    public Vector3 Position => default;
    /// <summary>
    /// Not set by FakeLevel, so a test that needs the link from platform to floor must assign it.
    /// </summary>
    public ILevel? ParentLevel { get; set; }
    public int FloorInTower => Level;
    public Rect BoundingRect => default;
    public bool IsDocked => false;
    public int Hibernations { get; private set; }
    public void Setup(IStageSession session, IColorProfile? color, IPlatformVisual visual, int direction, int floorInObjective, int floorNumberInTower, float width, bool isTopFloor) { }
    public IPassenger CreatePassenger(IPassengerProfile profile, IPassengerType type, PassengerVisuals visuals, int passengerNumber) => throw new NotSupportedException();
    public void Refresh(float deltaTime, bool hasLiftDocked, bool isCurrentObjective) { }
    public void SetColor(IColorProfile? color, bool pending, bool autoActivateColor) { }
    public void Undock() { }
    public void PassengerArrived(IPassenger passenger, bool isForcedUnload) { }
    public void PassengerLeft(IPassenger passenger) { }
    public bool HasColorPresent(IColorProfile colorProfile) => false;
    public void Activate() { }
    /// <summary>
    /// Counted, so a test can tell that the platform was put to rest and how often.
    /// </summary>
    public void Hibernate() => Hibernations++;
    public void SetToColorWithDelay(IColorProfile color, float fadeTime) { }
    public void ReAttach(IPassenger passenger) { }
    public void Freeze(float freezeTime) { }
    public void Unfreeze() { }
    public void Dock(ILift lift) { }
    public void StartObjective(IObjectiveSession session) { }
    public void Pause() { }
    public void Resume() { }
    public void Revive(IReviveData data) { }
    public void Restart() { }
    public void FinishObjective(IObjectiveCompletedData data) { }
    public void FinishStage(IStageCompletedData data) { }
    public void ObjectiveFailed(IObjectiveFailedData failedData) { }
    public void Destroy() { }
}
