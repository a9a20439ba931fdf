using System.Numerics;
using Engine;
using Tovra.Data;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;

namespace Tovra.Gameplay;

/// <summary>
/// The player's lift. A plain object: the stage session builds, owns and refreshes it, and the controller feeds it
/// input. Everything that changes in play lives in its <see cref="LiftSession"/>, so a replacement lift can take
/// over a running lift's state whole.
/// </summary>
public sealed partial class Lift : ILift
{
    readonly ILiftUpgrade _upgrades;
    LiftSession? _liftSession;
    readonly IStageSession _stageSession;
    readonly LiftConstants _liftConstants;
    readonly LogHelper _logger = LogHelper.CreateDefaults("Lift");

    public Lift(IStageSession stageSession, LiftMovement curves, ILiftProfile profile, ILiftUpgrade upgrades, float yPos)
    {
        _liftSession = new LiftSession(stageSession.LiftConstants, curves, stageSession);
        _upgrades = upgrades;
        _stageSession = stageSession;
        _liftConstants = ContentLookup.Catalog.Lifts.Constants;
        Visual = null!;
        Profile = null!;
        SetProfile(profile, yPos);
    }

    public float TargetSpeed { get; private set; }
    public ILiftVisual Visual { get; private set; }
    public float Speed { get; private set; }
    public bool IsLimited { get; private set; }
    public ILiftProfile Profile { get; private set; }

    public event Action<ILift, ILevel>? DockingStarted;
    public event Action<ILift, ILevel>? DockingAborted;
    public event Action<ILift, ILevel>? Docked;
    public event Action<ILift, ILevel>? Undocked;
    public event Action<List<IPassenger>>? LoadingStarted;

    /// <summary>The lift's state; a disconnected lift has none, and nothing but <see cref="Destroy"/> may reach it.</summary>
    public LiftSession LiftSession =>
        _liftSession ?? throw new InvalidOperationException("The lift " + LiftId + " was handed over to a replacement and has no state left.");

    public float YPosition
    {
        get => Visual.Transform.Position.Y;
        set => Visual.SetYPosition(value);
    }

    public string LiftId => Profile.Id;
    public bool IsDocked => LiftSession.DockedLevel != null;
    public List<IPassenger> Passengers => LiftSession.Passengers;
    public Bounds Bounds => LiftSession.LoadedBounds ?? Visual.Bounds;
    public bool IsDocking => LiftSession.DockingStartPos.HasValue;
    public bool HasAnyRoom => Capacity - CurrentLoad > 0;

    /// <summary>A docked lift waits for every rider still walking in.</summary>
    public bool CanUndock
    {
        get
        {
            if (!IsDocked) return true;
            var riders = Passengers;
            for (var i = 0; i < riders.Count; i++)
                if (riders[i].IsLoading) return false;
            return true;
        }
    }

    public int Capacity => Math.Min(Profile.Capacity + _upgrades.CapacityUpgrades, _liftConstants.MaxCapacityLevel);

    /// <summary>The capped speed level times the active speed changes.</summary>
    public float TotalSpeed =>
        _stageSession.SpeedChangesMultiplier * Math.Min(Profile.Speed + _upgrades.SpeedUpgrades, _liftConstants.MaxSpeedLevel);

    public bool IsMovingIntoPosition => Visual.IsMovingIntoPosition;
    public bool IsHidden => !Visual.GameObject.ActiveSelf;

    public int CurrentLoad
    {
        get
        {
            var riders = Passengers;
            var load = 0;
            for (var i = 0; i < riders.Count; i++) load += riders[i].Type.Weight;
            return load;
        }
    }

    public ILevel? DockedLevel => LiftSession.DockedLevel;
    public int RemainingCapacity => Capacity - CurrentLoad;
    public ILevel? LastKnownFloor => LiftSession.DockedLevel ?? LiftSession.MovementQueue.CurrentBaseFloor ?? LiftSession.StartFloor;
    public bool IsRunningControlledMovement => LiftSession.MovementQueue.IsRunning;
    public int UsedMovements => LiftSession.MovementQueue.TotalMovements;
    public ILiftShaft? CurrentShaft => LiftSession.CurrentShaft;
    public bool IsMovingSideways => LiftSession.IsMovingSideways;

    // Not clamped: acceleration and deceleration only scale the time at which the curves are read.
    public float TotalAcceleration => Profile.Acceleration + _upgrades.SpeedUpgrades;
    public float TotalDecceleration => Profile.Decceleration + _upgrades.SpeedUpgrades;

    /// <summary>The top thrust speed: a speed change can raise it only while the level is below the top level.</summary>
    public float MaxSpeed => Math.Clamp(TotalSpeed / _liftConstants.MaxSpeedLevel, 0f, 1f) * _liftConstants.MaxSpeed;

    /// <summary>No gravity in the stage outro.</summary>
    public float MaxGravity => LiftSession.IsInOutro ? 0f : _liftConstants.MaxGravity;

    public Objective? Objective => _stageSession.CurrentObjective?.Objective;
    public LiftConstants Constants => _stageSession.LiftConstants;

    Rect ViewBounds => _stageSession.GameCamera.CalcViewBounds(Objective?.CameraSizeOffset ?? 0f);
    public float YMaxPosition => ViewBounds.YMax;
    public float YMinPosition => ViewBounds.YMin;

    void SetProfile(ILiftProfile profile, float yPos)
    {
        Profile = profile;
        var host = _stageSession.CoroutineRunner.Host;
        var template = string.IsNullOrEmpty(profile.Visual) ? null : host.Resources.Load<Template>(profile.Visual);
        if (template == null)
            throw new InvalidOperationException("The lift " + profile.Id + " names the view '" + profile.Visual + "', which does not exist.");
        var instance = EngineObject.Instantiate(template, new Vector3(0f, yPos, 0f), Quaternion.Identity);
        Visual = instance.GetComponent<ILiftVisual>()
                 ?? throw new InvalidOperationException("The view of lift " + profile.Id + " has no lift view component.");
        Visual.Setup(this, _stageSession);
    }

    public bool HasRoomFor(IPassenger passenger) => Capacity - CurrentLoad >= passenger.Type.Weight;

    public void Refresh(float deltaTime)
    {
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].Refresh(deltaTime);
    }

    // ---- objective start and the outro ----

    /// <summary>Stands the lift in the objective's start shaft and flies its view to the floor, which it then docks.</summary>
    public void GetIntoPosition(TweenSetup tweenSettings, ILevel floor, Transform parent, float delay)
    {
        var session = LiftSession;
        var objective = _stageSession.CurrentObjective
                        ?? throw new InvalidOperationException("The lift can only get into position for a current objective.");
        session.CurrentShaft = objective.StartShaft;
        Visual.SetXPosition(objective.StartShaft.XPosition);
        session.StartFloor = floor;
        // The platforms dock now; the lift itself counts as docked only from PrepareForNewObjective.
        Visual.GetIntoPosition(tweenSettings, floor.YPosition, parent, delay, () => floor.Dock(this));
    }

    public void PrepareForNewObjective()
    {
        var session = LiftSession;
        session.PrepareForNewObjective();
        var riders = session.Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].Destroy();
        riders.Clear();
        Visual.PrepareForNewObjective();
    }

    public void ThrustDepleted() => Visual.ThrustDepleted();

    public void CompleteOutro()
    {
        LiftSession.IsInOutro = false;
        Visual.ThrustDepleted();
    }

    public void HandleSpeedChanged(bool anySpeedChangeActive, float changeMultiplier) =>
        Visual.HandleSpeedChanges(anySpeedChangeActive, changeMultiplier);

    public void GiftSequenceStarted() => Visual.GameObject.SetActive(false);

    // The developer readout belongs to an immediate-mode interface, which this game does not have.
    public void DrawGUI() { }

    // ---- replacement ----

    /// <summary>Hands the state and the view's seats over; the lift keeps only its view, for destroying.</summary>
    public LiftTransferData Disconnect()
    {
        var data = new LiftTransferData { LiftSession = LiftSession };
        Visual.Disconnect(data);
        _liftSession = null;
        return data;
    }

    // ---- life cycle ----

    public void StartObjective(IObjectiveSession session) => Visual.StartObjective(session);

    public void Pause()
    {
        Visual.Pause();
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].Pause();
    }

    public void Resume()
    {
        Visual.Resume();
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].Resume();
    }

    public void Revive(IReviveData data)
    {
        if (data.LiftTransferData?.LiftSession is { } handedOver)
        {
            _liftSession = handedOver;
            Visual.UpdateLoad(CurrentLoad, Capacity, Passengers);
        }
        Visual.Revive(data);
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].Revive(data);
    }

    /// <summary>Empty, undocked and at rest with no floor move; the state, margins, start floor, shaft and move count stay.</summary>
    public void Restart()
    {
        var session = LiftSession;
        Visual.UpdateLoad(0, Capacity, [], 0);
        Visual.Restart();
        // The stage session has just destroyed the riders through PrepareForNewObjective.
        session.Passengers.Clear();
        // A floor move under way ends here; the move count stays.
        StopMovements(session.MovementQueue);
        ResetMovements();
        Speed = 0f;
        session.Reset();
    }

    public void FinishObjective(IObjectiveCompletedData data)
    {
        Visual.FinishObjective(data);
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].FinishObjective(data);
        UnloadRemainingPassengers();
    }

    public void FinishStage(IStageCompletedData data)
    {
        Visual.FinishStage(data);
        LiftSession.IsInOutro = true;
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].FinishStage(data);
        UnloadRemainingPassengers();
    }

    public void ObjectiveFailed(IObjectiveFailedData failedData)
    {
        Visual.ObjectiveFailed(failedData);
        var riders = Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].ObjectiveFailed(failedData);
    }

    public void Destroy()
    {
        Visual.Destroy();
        if (_liftSession == null) return;
        var riders = _liftSession.Passengers;
        for (var i = 0; i < riders.Count; i++) riders[i].Destroy();
    }

    public override string ToString() => "Lift " + LiftId;
}
