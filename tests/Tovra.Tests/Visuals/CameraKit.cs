/*
 * Sets up a headless scene in which a test drives the game camera by hand. CameraKit creates the
 * host, a CameraGame as controller, the authored camera rig and a fake lift, then runs one frame.
 * The test raises controller or tutorial events and reads the outcome from Size, LocalY and
 * RigPosition. Sessions and lifts are fakes given their members by name, while objectives are read
 * from JSON whose numbers are written in the invariant culture, so that a comma culture cannot
 * spoil them.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Tovra.Visuals;

namespace Tovra.Tests.Visuals;

/// <summary>The real controller with the events the camera hears raised by the test.</summary>
sealed class CameraGame : TestGameManager, IGameManager
{
    /// <summary>
    /// These fields hold the listeners of the explicit interface events below. A field is null
    /// while nobody listens, hence the ?. in each raise.
    /// </summary>
    Action<ObjectiveLoadedData>? _objectiveLoaded;
    Action<IStageSession, float>? _sessionUpdate;
    Action<ObjectiveCompletedData>? _objectiveCompleted;
    Action<IPassenger>? _passengerDied;
    Action<StageLoadedData>? _stageLoaded;
    Action<StageCompletedData>? _stageCompleted;
    Action<ObjectiveFailedData>? _gameOver;
    Action<IStageSession>? _sessionRevived;
    Action<HUDScoreAward>? _bonusScoreAwarded;

    /// <summary>
    /// A listener that subscribes through IGameManager reaches these explicit events and not the
    /// inherited ones of the same name. An inherited overload such as RaiseObjectiveLoaded(string)
    /// therefore does not reach it, as that raises the base class's own event.
    /// </summary>
    event Action<ObjectiveLoadedData>? IGameManager.ObjectiveLoaded { add => _objectiveLoaded += value; remove => _objectiveLoaded -= value; }
    event Action<IStageSession, float>? IGameManager.SessionUpdate { add => _sessionUpdate += value; remove => _sessionUpdate -= value; }
    event Action<ObjectiveCompletedData>? IGameManager.ObjectiveCompleted { add => _objectiveCompleted += value; remove => _objectiveCompleted -= value; }
    /// <summary>
    /// The inherited event discards its subscribers, so without this one a raised death would be
    /// heard by nobody.
    /// </summary>
    event Action<IPassenger>? IGameManager.PassengerDied { add => _passengerDied += value; remove => _passengerDied -= value; }
    event Action<StageLoadedData>? IGameManager.StageLoaded { add => _stageLoaded += value; remove => _stageLoaded -= value; }
    event Action<StageCompletedData>? IGameManager.StageCompleted { add => _stageCompleted += value; remove => _stageCompleted -= value; }
    event Action<ObjectiveFailedData>? IGameManager.GameOver { add => _gameOver += value; remove => _gameOver -= value; }
    event Action<IStageSession>? IGameManager.SessionRevived { add => _sessionRevived += value; remove => _sessionRevived -= value; }
    event Action<HUDScoreAward>? IGameManager.BonusScoreAwarded { add => _bonusScoreAwarded += value; remove => _bonusScoreAwarded -= value; }

    /// <summary>
    /// The event data takes an ITovraSession, so the stage session is wrapped in a fake that
    /// returns it as CurrentStage.
    /// </summary>
    public void RaiseObjectiveLoaded(IStageSession session) =>
        _objectiveLoaded?.Invoke(new ObjectiveLoadedData(Fake<ITovraSession>.With(("CurrentStage", session))));

    public void RaiseSessionUpdate(IStageSession session, float deltaTime) => _sessionUpdate?.Invoke(session, deltaTime);
    public void RaiseObjectiveCompleted(IStageSession session, bool skipped) => _objectiveCompleted?.Invoke(new ObjectiveCompletedData(session, skipped));
    /// <summary>
    /// The payload is null, here and for game over and revival, which suits listeners that react to
    /// the event without reading its argument.
    /// </summary>
    public void RaisePassengerDied() => _passengerDied?.Invoke(null!);
    /// <summary>
    /// Hides the inherited method with the same signature, which would raise the base event.
    /// </summary>
    public void RaiseStageLoaded(Stage stage) => _stageLoaded?.Invoke(new StageLoadedData(stage));

    public void RaiseStageCompleted(IStageSession session, GiftItem? gift) =>
        _stageCompleted?.Invoke(new StageCompletedData(Fake<ITovraSession>.With(("CurrentStage", session)), gift));

    public void RaiseGameOver() => _gameOver?.Invoke(null!);
    public void RaiseSessionRevived() => _sessionRevived?.Invoke(null!);
    public void RaiseBonus(bool shake) => _bonusScoreAwarded?.Invoke(new HUDScoreAward(new HUDScorePopup { AddScreenShake = shake }, 1));
}

/// <summary>The tutorial driver's two camera events, raised by the test.</summary>
sealed class CameraTutorial : Varn.VarnBase, ITutorialManager
{
    public bool IsControllingScene => false;
    public event Action? TutorialStarted;
    /// <summary>
    /// The empty accessors accept a subscriber and drop it: the interface is met, but the event can
    /// never fire.
    /// </summary>
    public event Action? ReadyForInput { add { } remove { } }
    public event Action? PassengerReadyForDropoff { add { } remove { } }
    public event Action<bool>? ShowButtonFx { add { } remove { } }
    public event Action? DisableIntroCam;
    public void Init(IGameManager gameManager) { }
    public void RaiseTutorialStarted() => TutorialStarted?.Invoke();
    public void RaiseDisableIntroCam() => DisableIntroCam?.Invoke();
}

/// <summary>A headless host with the camera controller double, the authored camera rig and play stand-ins to drive it.</summary>
sealed class CameraKit : IDisposable
{
    public CameraKit(bool tutorialDone = true, bool tutorialDriver = false)
    {
        Host = new HeadlessHost(new HostOptions { Seed = 4 });
        // The controller, the optional tutorial driver and the tutorial flag are in place before
        // the rig is built and the first frame runs, so start-up code can find them.
        Game = new GameObject("Game").AddComponent<CameraGame>();
        if (tutorialDriver) Tutorial = new GameObject("Tutorial").AddComponent<CameraTutorial>();
        ((UserStatsController)Game.UserStats).HasCompletedTutorial = tutorialDone;
        Camera = GameCameraRig.Build();
        LiftView = new GameObject("Lift view");
        // The fake visual returns the transform of a bare object, so a test moves the visible lift
        // through LiftView.
        Lift = Fake<ILift>.With(("Visual", Fake<ILiftVisual>.With(("Transform", LiftView.Transform))));
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public CameraGame Game { get; }
    /// <summary>
    /// Null unless the kit was made with tutorialDriver set.
    /// </summary>
    public CameraTutorial? Tutorial { get; }
    public GameCamera Camera { get; }
    public ILift Lift { get; }
    public GameObject LiftView { get; }

    public float Size => Camera.Camera.OrthographicSize;
    /// <summary>
    /// Height of the camera within its rig. RigPosition is the parent's position, so a move of the
    /// one does not show in the other.
    /// </summary>
    public float LocalY => Camera.Transform.LocalPosition.Y;
    public Vector3 RigPosition => Camera.Transform.Parent!.LocalPosition;

    /// <summary>An objective read the way the content reads it, so that its switches take the given values.</summary>
    public static Objective Objective(int floors, int levelNumber = 1, bool zoom = true, float sizeOffset = 0f, float offset = 0f) =>
        JsonSerializer.Deserialize<Objective>(
            $$"""{"Id":"1","NumberOfFloors":{{floors}},"LevelNumber":{{levelNumber}},"UseCameraZoom":{{(zoom ? "true" : "false")}},"CameraSizeOffset":{{sizeOffset.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"CameraOffset":{{offset.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""")!;

    /// <summary>A stage session stand-in in the given state, with this kit's lift, playing the objective.</summary>
    public IStageSession Session(Objective objective, GameMode mode = GameMode.Tower, SessionState state = SessionState.Running) =>
        Fake<IStageSession>.With(
            ("Stage", new Stage { Id = "Stage", Mode = mode, Objectives = [objective] }),
            ("CurrentObjective", Fake<IObjectiveSession>.With(("Objective", objective))),
            ("State", state),
            ("Lift", Lift));

    /// <summary>
    /// Changes the height and speed the fake reports and leaves LiftView where it is; a test that
    /// needs the two to agree moves both.
    /// </summary>
    public void SetLift(float y, float speed)
    {
        Fake<ILift>.Set(Lift, "YPosition", y);
        Fake<ILift>.Set(Lift, "Speed", speed);
    }

    /// <summary>Loads the objective and runs follow steps of one second each, long enough to land on its targets.</summary>
    public void Follow(IStageSession session, int steps = 1)
    {
        // Raises SessionUpdate and nothing else: loading the objective is left to
        // RaiseObjectiveLoaded, and the host runs no frames here. Three steps pass 3 seconds in
        // all, and zero steps do nothing.
        for (int i = 0; i < steps; i++) Game.RaiseSessionUpdate(session, 1f);
    }

    /// <summary>
    /// The kit made the host, so it also ends it.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
