using System.Numerics;
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using static Tovra.Tests.Gameplay.GameplayKit;
using Engine.Testing;

namespace Tovra.Tests.Gameplay;

/// <summary>
/// A stage in play with real floors, platforms and passengers and their views; the lift is a fake. The
/// stage session is refreshed once per host frame, as the controller does, once <see cref="Start"/> ran.
/// </summary>
sealed class FloorKit : IDisposable
{
    public const float Frame = HeadlessHost.FrameDelta;
    readonly GameObject _root;
    readonly Action _refresh;
    readonly LogCapture _log;
    int _spawned;

    public FloorKit(Objective? objective = null, int floors = 2, string stageId = "Mine", GameMode mode = GameMode.Tower,
        PlayingMode playing = PlayingMode.Normal, Action<GameConstants>? tune = null,
        Func<IStageSession, ILiftProfile, float, FakeLift>? fakeLift = null)
    {
        var constants = NewConstants();
        tune?.Invoke(constants);
        Kit = new GameplayKit(constants, withFloors: true, fakeLift: fakeLift);
        _log = LogCapture.Attach(Host);
        objective ??= Plain("1", floors);
        objective.NumberOfFloors = floors;
        Stage = Kit.StartStage(Kit.Run([NewStage(stageId, mode, objective)], [], playing));
        Objective = (ObjectiveSession)Stage.CurrentObjective!;
        _root = new GameObject(objective.Id);
        for (var f = 1; f <= floors; f++) BuildFloor(f, f == floors);
        _refresh = () =>
        {
            Stage.Refresh(Frame, true);
            AfterRefresh?.Invoke();
        };
    }

    public GameplayKit Kit { get; }
    public HeadlessHost Host => Kit.Host;
    public IContentCatalog Content => Kit.Content;
    public StageSession Stage { get; }
    public ObjectiveSession Objective { get; }
    public List<Level> Floors { get; } = new();
    /// <summary>Runs right after each frame's refresh.</summary>
    public Action? AfterRefresh { get; set; }

    public Platform Left(int floor) => (Platform)Floors[floor - 1].LeftPlatform;
    public Platform Right(int floor) => (Platform)Floors[floor - 1].RightPlatform;
    public IPassengerProfile Color(string id) => Content.Passengers.GetColorById(id)!;

    void BuildFloor(int floor, bool isTop)
    {
        var resources = Host.Resources;
        var level = resources.Load<Template>(PlayTemplates.Level)!;
        var visual = resources.Load<Template>("Platform_Mine")!;
        var y = (floor - 1) * Content.Stages.Constants.LevelHeight;
        Platform Side(int direction)
        {
            var go = EngineObject.Instantiate(level, _root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, y, 0f);
            if (direction == 1) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var platform = go.GetComponent<Platform>()!;
            var view = EngineObject.Instantiate(visual).GetComponent<PlatformVisual>()!;
            platform.Setup(Stage, new NeutralPlatformColor(), view, direction, floor, floor, 2.4f, isTop);
            return platform;
        }
        var left = Side(1);
        var right = Side(-1);
        Objective.CreateLevel(left, right, floor);
        Floors.Add((Level)Objective.Levels[^1]);
    }

    /// <summary>Starts the objective and play; from now on every host frame refreshes the stage.</summary>
    public void Start()
    {
        Stage.StartObjective(Objective);
        Stage.Resume();
        Host.AddFrameStep(FramePhase.Update, _refresh);
    }

    /// <summary>A passenger on the platform, started as the controller starts it after the spawn.</summary>
    public Passenger Spawn(IPlatform platform, string color, string type = PassengerType.Normal, bool start = true)
    {
        var look = Content.Passengers.PassengerVisualVariations.First(v => v.TypeId == type);
        var passenger = (Passenger)platform.CreatePassenger(Color(color), Content.Passengers.GetTypeById(type)!, look, ++_spawned);
        if (start) passenger.StartObjective(Objective);
        return passenger;
    }

    /// <summary>Spawns each colour once the platform takes a passenger, then runs until all of them stand.</summary>
    public List<Passenger> Queue(IPlatform platform, params string[] colors)
    {
        var queue = new List<Passenger>();
        foreach (var color in colors)
        {
            Assert.True(Host.RunUntil(() => platform.IsAvailable, 2000), "the platform never took another passenger");
            queue.Add(Spawn(platform, color));
        }
        Assert.True(Host.RunUntil(() => queue.All(p => p.IsWaitingOrQueued), 3000), "the queue never stood");
        return queue;
    }

    /// <summary>Takes the passenger into a lift standing in the shaft and lets it off on the platform.</summary>
    public void Deliver(Passenger passenger, IPlatform platform, bool forced = false)
    {
        passenger.LoadOntoLift(new FakeLift(Stage, Kit.Profile, 0f));
        passenger.Visual.Transform.Position = new Vector3(0f, platform.YPosition, 0f);
        passenger.UnloadOntoPlatform(platform, forced);
    }

    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Frame));

    public static PassengerVisual View(IPassenger passenger) => (PassengerVisual)passenger.Visual;

    /// <summary>Errors and exceptions logged while the kit ran; play is expected to raise none.</summary>
    public IReadOnlyList<string> Faults => _log.Lines.Where(l => l.Type is LogType.Exception or LogType.Error or LogType.Assert).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Kit.Dispose();
        Assert.True(Faults.Count == 0, string.Join("\n", Faults));
    }
}
