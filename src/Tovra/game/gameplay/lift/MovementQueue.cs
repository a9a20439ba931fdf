namespace Tovra.Gameplay;

/// <summary>
/// The single-tap floor moves, first in first out. Every move and every retarget counts, and the count is the
/// objective's move count; it lives as long as the lift's state, through restarts.
/// </summary>
public sealed class MovementQueue : Queue<MoveTransaction>
{
    /// <summary>The movement task is running.</summary>
    public bool IsRunning { get; set; }
    public int TotalMovements { get; set; }
    /// <summary>The move being carried out.</summary>
    public MoveTransaction? CurrentMovement { get; set; }

    public ILevel? CurrentBaseFloor => CurrentMovement?.StartFloor;
}

/// <summary>One single-tap floor move.</summary>
public sealed class MoveTransaction
{
    public MoveTransaction(IObjectiveSession session, ILevel startFloor, ILevel targetFloor)
    {
        StartTime = session.ElapsedTime;
        StartFloor = startFloor;
        TargetFloor = targetFloor;
        StepsUsed = 1;
    }

    /// <summary>The objective's elapsed time when the move was made.</summary>
    public float StartTime { get; }
    public ILevel TargetFloor { get; set; }
    public ILevel StartFloor { get; }
    /// <summary>1 at creation, plus 1 for every retarget.</summary>
    public int StepsUsed { get; set; }
    public ILevel? PreviousTargetFloor { get; set; }

    /// <summary>Signed: positive upward.</summary>
    public int FloorsMoved => TargetFloor.Number - StartFloor.Number;
}
