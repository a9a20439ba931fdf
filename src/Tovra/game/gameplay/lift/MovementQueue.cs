namespace Tovra.Gameplay;

/// <summary>
/// The single-tap floor moves, first in first out. Every move and every retarget counts, and the count is the
/// objective's move count; it lives as long as the lift's state, through restarts.
/// </summary>
public sealed class MovementQueue : Queue<MoveTransaction>
{
    /// <summary>The movement task is running.</summary>
    public bool IsRunning { get; private set; }
    public int TotalMovements { get; set; }
    /// <summary>The move being carried out.</summary>
    public MoveTransaction? CurrentMovement { get; private set; }

    public ILevel? CurrentBaseFloor => CurrentMovement?.StartFloor;

    public void EnqueueTransaction(MoveTransaction move)
    {
        Enqueue(move);
        TotalMovements++;
    }

    /// <summary>Retargets the running move; a retarget to the floor it already heads for counts nothing.</summary>
    public void AppendTransaction(ILevel floor)
    {
        var current = CurrentMovement
                      ?? throw new InvalidOperationException("Trying to append to a move transaction when there is none running");
        if (current.TryChangeTarget(floor)) TotalMovements++;
    }

    public MoveTransaction LoadNext() => CurrentMovement = Dequeue();

    public void Run() => IsRunning = true;

    public void Stop()
    {
        IsRunning = false;
        CurrentMovement = null;
    }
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
    public ILevel TargetFloor { get; private set; }
    public ILevel StartFloor { get; }
    /// <summary>1 at creation, plus 1 for every retarget.</summary>
    public int StepsUsed { get; private set; }
    public ILevel? PreviousTargetFloor { get; private set; }

    /// <summary>Signed: positive upward.</summary>
    public int FloorsMoved => TargetFloor.Number - StartFloor.Number;

    public bool TryChangeTarget(ILevel newTarget)
    {
        if (ReferenceEquals(newTarget, TargetFloor)) return false;
        PreviousTargetFloor = TargetFloor;
        TargetFloor = newTarget;
        StepsUsed++;
        return true;
    }
}
