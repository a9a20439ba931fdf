using System.Numerics;
using Engine;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>The lift's hold-mode movement state; the numbers are the stored values.</summary>
public enum MoveState
{
    DownThrust = -1,
    PostUpThrust = 0,
    UpThrust = 1,
    PostDownThrust = 2,
    Rest = 3,
}

/// <summary>All mutable state of a lift, kept apart so a replacement lift can adopt it whole.</summary>
public sealed class LiftSession
{
    public LiftSession(LiftConstants constants, LiftMovement curves, IStageSession session)
    {
        Constants = constants;
        Curves = curves;
        Session = session;
    }

    /// <summary>The riders in boarding order.</summary>
    public List<IPassenger> Passengers { get; } = new();
    public IStageSession Session { get; }
    public LiftMovement Curves { get; }
    public LiftConstants Constants { get; }
    public ILevel? DockedLevel { get; set; }
    /// <summary>The floor the lift was placed at for the current objective.</summary>
    public ILevel? StartFloor { get; set; }
    /// <summary>The floor of the docking approach under way (kept after the docking is confirmed).</summary>
    public ILevel? DockingLevel { get; set; }
    public float DeltaTime { get; set; }
    /// <summary>The thrust of the last thrust step; the falloff after release starts from it.</summary>
    public float LastThrustSpeed { get; set; }
    public float LimitSpeed { get; set; }
    public float FreeFallTime { get; set; }
    public float ActionDuration { get; set; }
    /// <summary>Acts downward.</summary>
    public float Gravity { get; set; }
    public MoveState State { get; set; } = MoveState.PostUpThrust;
    /// <summary>The gravity of the last step without thrust; it fades from there under thrust.</summary>
    public float LastGravity { get; set; }
    public float ThrustSpeed { get; set; }
    public float SpeedAtChange { get; set; }
    /// <summary>Where the docking approach began; empty when none runs.</summary>
    public Vector3? DockingStartPos { get; set; }
    public float DockingTime { get; set; }
    /// <summary>A boarding batch is boarding.</summary>
    public bool IsLoading { get; set; }
    /// <summary>Weight of the boarding batches chosen and not yet ended.</summary>
    public int ReservedLoad { get; set; }
    public bool IsInOutro { get; set; }
    /// <summary>The view's bounds widened by the last boarded passenger; empty once an unloading empties the lift.</summary>
    public Bounds? LoadedBounds { get; set; }
    public float BoundsDiff { get; set; }
    /// <summary>Stage game time at which the last passenger was taken from a boarding batch.</summary>
    public float LastLoadingTime { get; set; }
    public float UpperMargin { get; set; }
    public float LowerMargin { get; set; }
    public float LimitTime { get; set; }
    public float? SpeedOnLimitStart { get; set; }
    public MovementQueue MovementQueue { get; } = new();
    public Queue<LiftLoadOrder> LoadQueue { get; } = new();
    public IPlatform? LastLoadedFromPlatform { get; set; }
    /// <summary>None while a shaft swap runs.</summary>
    public ILiftShaft? CurrentShaft { get; set; }

    public bool IsMovingSideways => CurrentShaft == null;

    /// <summary>Undocked with no approach and no waiting batches.</summary>
    public void Reset()
    {
        DockedLevel = null;
        DockingLevel = null;
        DockingStartPos = null;
        LoadQueue.Clear();
    }

    /// <summary>The current objective's screen margins, and docked at the start floor.</summary>
    public void PrepareForNewObjective()
    {
        var objective = Session.CurrentObjective?.Objective;
        UpperMargin = (objective?.UpperLiftLimitOffset ?? 0f) + Constants.DefaultLiftUpperLimit;
        LowerMargin = (objective?.LowerLiftLimitOffset ?? 0f) + Constants.DefaultLiftLowerMargin;
        DockedLevel = StartFloor;
        LoadQueue.Clear();
    }
}
