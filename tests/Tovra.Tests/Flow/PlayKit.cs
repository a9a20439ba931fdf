/*
 * Builds the headless scene that whole stages are played in, and makes the stages, objectives and
 * requirements for it. The PlayWorld constructor works in a fixed order: host, log capture,
 * content, templates, services and camera, then the game, and at last one frame. Tests then step
 * time through Host and read the running session through Stage and Objective, which need a started
 * stage. RecordingLift can stand in for the real lift when a test wants to see the calls made on
 * it. Dispose releases the content before the host.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Tests.Gameplay;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.UI;
using Tovra.Visuals;
using Varn.Managers;

namespace Tovra.Tests.Flow;

/// <summary>
/// A headless play scene: the shipped content with the test's tower in place of the shipped stages, the scenery,
/// the gameplay camera, the HUD driver and the test controller, with its log lines captured.
/// </summary>
sealed class PlayWorld : IDisposable
{
    public const string TowerId = "Test Tower";
    /// <summary>
    /// The content in use for as long as this world lives; disposing it ends that use.
    /// </summary>
    readonly IDisposable _content;

    /// <param name="recordingLift">A <see cref="RecordingLift"/> in place of the real lift.</param>
    public PlayWorld(IEnumerable<Stage> tower, GameConstants? constants = null, bool developer = false, bool recordingLift = false,
        bool withDriver = true, int seed = 11, Action? beforeGame = null)
    {
        // The fixed seed makes random draws repeat from run to run.
        Host = new HeadlessHost(new HostOptions { Seed = seed, DeveloperMode = developer });
        // Objects below are created without naming a host, so this one has to be current first.
        Host.MakeCurrent();
        // Attached before the content is loaded, so that lines logged during loading are captured
        // too.
        Host.Log.MessageReceived += (text, _, type) =>
        {
            // Text and time go into two lists that grow together, so one index fits both.
            Log.Add((text, type));
            LogTimes.Add(Host.Time.Time);
        };
        var shipped = ContentSet.FromResources(Host.Resources);
        Tower = new Tower(TowerId) { Stages = tower.ToList() };
        // Just the towers are the test's; visual sets and constants come from the shipped library,
        // so a stage can name shipped scenery.
        Stages = new StageLibrary { Towers = [Tower], VisualSets = shipped.Stages.VisualSets, AuthoredConstants = shipped.Stages.Constants };
        // Runs on the towers given above. A stage added to the library later has to get its
        // visuals by hand.
        Stages.Init();
        Catalog = shipped.With(Stages).With(constants ?? shipped.GameConstants);
        // Stays in force until Dispose, because the game looks content up while it is played.
        _content = ContentLookup.Use(Catalog);
        PlayTemplates.RegisterHeadless(Host, Catalog);
        LiftModels.RegisterTemplates(Host, Catalog.Lifts);

        new GameObject("encryption").AddComponent<EncryptionService>();
        Visuals = new GameObject("Stage visuals").AddComponent<StageVisualsHandler>();
        Camera = NewCamera();
        // The test's chance to add components that must exist when the game is created; host,
        // content and camera are ready by now.
        beforeGame?.Invoke();
        Game = TestGameManager.Create<TestGameManager>(g =>
        {
            g.GameCamera = Camera;
            g.GameBounds = new Rect(-3f, -1f, 6f, 20f);
            if (recordingLift)
                g.Factories = new GameplayFactories { CreateLift = (session, _, profile, _, y) => new RecordingLift(session, profile, y) };
        });
        if (withDriver) new GameObject("HUD").AddComponent<HeadlessHUDDriver>();
        // One frame lets the new components start before the test touches them.
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public ContentSet Catalog { get; }
    public StageLibrary Stages { get; }
    public Tower Tower { get; }
    public StageVisualsHandler Visuals { get; }
    public GameCamera Camera { get; }
    public TestGameManager Game { get; }
    public List<(string Text, LogType Type)> Log { get; } = new();
    /// <summary>The engine time of each log line, beside <see cref="Log"/>.</summary>
    public List<float> LogTimes { get; } = new();
    /// <summary>
    /// Throws no error of its own when nothing was started: the null shows up at the caller's first
    /// use.
    /// </summary>
    public IStageSession Stage => Game.StageSession!;
    /// <summary>
    /// Stays null between preparing a stage and resuming into it, so it is for use once an
    /// objective runs.
    /// </summary>
    public IObjectiveSession Objective => Stage.CurrentObjective!;

    /// <summary>
    /// Counts lines of exactly this type that contain the part, with case taken into account.
    /// </summary>
    public int Logged(string part, LogType type) => Log.Count(l => l.Type == type && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>An orthographic camera under a rig at the given height, as the play scene has it.</summary>
    public static GameCamera NewCamera(float rigY = 2f)
    {
        var rig = new GameObject("Camera rig");
        rig.Transform.Position = new Vector3(0f, rigY, 0f);
        // The camera hangs under the rig, so moving the rig moves the view while the camera keeps
        // its distance of 10.
        var cameraObject = new GameObject("Game camera", rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        // Added after the Camera on the same object is there and set up.
        return cameraObject.AddComponent<GameCamera>();
    }

    /// <summary>A tower stage drawn with the shipped mine scenery and default passenger looks.</summary>
    public static Stage TowerStage(string id, params Objective[] objectives) =>
        new()
        {
            Id = id, Mode = GameMode.Tower, Order = 2, VisualsName = "Mine", Objectives = [.. objectives],
            PassengerVisualIds = ["NormalDefault", "HeavyDefault", "LargeDefault", "ConfusedDefault"],
        };

    /// <summary>
    /// Each stage gets a single objective with three floors and no requirements, enough for tests
    /// about the order of stages.
    /// </summary>
    public static Stage[] StageList(params string[] ids) => ids.Select(id => TowerStage(id, NewObjective("1", 3))).ToArray();

    public static Objective NewObjective(string id, int floors, params ObjectiveItem[] requirements) =>
        new() { Id = id, NumberOfFloors = floors, MaximumDeathCount = 5, Requirements = [.. requirements] };

    public static ObjectiveItem Item(string color, int count, int platforms = 1, string type = "Normal", int generated = -1) =>
        new() { PassengerColorId = color, PassengerTypeId = type, Count = count, PlatformsGenerated = platforms, PassengersGenerated = generated };

    public void Dispose()
    {
        // The reverse of the constructor's order: the content was put in use on a running host.
        _content.Dispose();
        Host.Dispose();
    }
}

/// <summary>A lift that records the controller's calls with their durations; the flags it answers are the test's.</summary>
sealed class RecordingLift(IStageSession session, ILiftProfile profile, float startY) : FakeLift(session, profile, startY), ILift
{
    /// <summary>
    /// Calls in the order they came. The frame's deltaTime is left out, so expected steps do not
    /// depend on it.
    /// </summary>
    public List<(string Call, float Duration)> Steps { get; } = new();
    public bool Limited { get; set; }
    public bool Undockable { get; set; } = true;
    /// <summary>
    /// Gates DockedLevel: with Floor set and this off, the lift reports no docked level but still
    /// gives Floor as the last one known.
    /// </summary>
    public bool AtFloor { get; set; }
    public bool Sideways { get; set; }
    public ILevel? Floor { get; set; }
    public float Y { get; set; }

    /// <summary>
    /// Naming ILift again on this class makes these explicit members answer calls through the
    /// interface, in place of those of the base class.
    /// </summary>
    bool ILift.IsLimited => Limited;
    bool ILift.CanUndock => Undockable;
    bool ILift.IsDocked => AtFloor;
    ILevel? ILift.DockedLevel => AtFloor ? Floor : null;
    bool ILift.IsMovingSideways => Sideways;
    /// <summary>
    /// Counts as in position from the start, so a test need not wait for an arrival.
    /// </summary>
    bool ILift.IsMovingIntoPosition => false;
    ILevel? ILift.LastKnownFloor => Floor;
    float ILift.YPosition { get => Y; set => Y = value; }

    void ILift.GoUp(float duration, float deltaTime) => Steps.Add(("GoUp", duration));
    void ILift.GoDown(float duration, float deltaTime) => Steps.Add(("GoDown", duration));
    /// <summary>
    /// The level's number becomes part of the text, as in "Dock 2".
    /// </summary>
    void ILift.Dock(ILevel level, float duration, float deltaTime) => Steps.Add(("Dock " + level.Number, duration));
    void ILift.HandleNoInput(float duration, float deltaTime) => Steps.Add(("HandleNoInput", duration));
    /// <summary>
    /// Recorded as, for example, "MoveToFloor 3 1 False", with a duration of 0 because the call has
    /// none.
    /// </summary>
    void ILift.MoveToFloor(ILevel targetFloor, int actualSteps, bool append) => Steps.Add(($"MoveToFloor {targetFloor.Number} {actualSteps} {append}", 0f));
    void ILift.SwapShaft() => Steps.Add(("SwapShaft", 0f));
}
