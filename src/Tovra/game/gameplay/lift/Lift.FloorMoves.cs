using System.Collections;
using Engine.Tasks;

namespace Tovra.Gameplay;

// The movements the lift makes on its own: single-tap floor moves (crane stages) and the shaft swap (two shafts).
// Both run on the controller's component in objective time, are not stopped by its resets and end quietly when the
// lift was handed over or the objective moved on while they waited.
public sealed partial class Lift
{
    const string SwapAbortedWarning = "Aborting the shaft swap";

    public void MoveToFloor(ILevel targetFloor, int actualSteps, bool append)
    {
        var queue = LiftSession.MovementQueue;
        if (append)
        {
            queue.AppendTransaction(targetFloor);
            return;
        }
        var objective = _stageSession.CurrentObjective
                        ?? throw new InvalidOperationException("A floor move needs a current objective.");
        var from = LastKnownFloor ?? throw new InvalidOperationException("A floor move needs a floor to start from.");
        queue.EnqueueTransaction(new MoveTransaction(objective, from, targetFloor));
        if (!queue.IsRunning) _stageSession.CoroutineRunner.StartTask(ProcessMovements());
    }

    IEnumerator ProcessMovements()
    {
        var session = LiftSession;
        var queue = session.MovementQueue;
        var objective = _stageSession.CurrentObjective!;
        var constants = session.Constants;
        var running = new WaitForGameRunning(_stageSession);
        queue.Run();

        while (queue.Count > 0)
        {
            if (IsDocked) Undock();
            var move = queue.LoadNext();
            var startTime = objective.ElapsedTime;
            var startY = move.StartFloor.YPosition;
            float t;
            do
            {
                yield return WaitForEndOfFrame.Instance;
                yield return running;
                // A restart or a replacement lift has taken the move over; a new objective leaves it behind.
                if (!ReferenceEquals(_liftSession, session) || !ReferenceEquals(queue.CurrentMovement, move)) yield break;
                if (!ReferenceEquals(_stageSession.CurrentObjective, objective))
                {
                    StopMovements(queue);
                    yield break;
                }
                // Read anew each frame: a retarget moves the end point and lengthens the move at once.
                t = Math.Clamp((objective.ElapsedTime - startTime) / constants.FloorMoveDuration(move.FloorsMoved), 0f, 1f);
                var curve = Math.Clamp(session.Curves.DirectFloorMoveCurve.Evaluate(t), 0f, 1f);
                Visual.SetYPosition(Lerp(startY, move.TargetFloor.YPosition, curve));
                Visual.UpdateCable(true);
                UpdateBoundsIfNeeded();
            }
            while (t < 1f);
            ConfirmDocking(move.TargetFloor);
        }
        queue.Stop();
    }

    static void StopMovements(MovementQueue queue)
    {
        queue.Clear();
        queue.Stop();
    }

    public void SwapShaft()
    {
        var session = LiftSession;
        var current = session.CurrentShaft
                      ?? throw new InvalidOperationException("SwapShaft can not be called while in the middle of a swap");
        var objective = _stageSession.CurrentObjective
                        ?? throw new InvalidOperationException("A shaft swap needs a current objective.");
        var target = objective.Shafts[current.Order == 1 ? 1 : 0];
        if (IsDocked) Undock();
        Visual.HandleSwapShafts(target, false);
        _stageSession.CoroutineRunner.StartTask(MoveToShaftAsync(target, () =>
        {
            Visual.HandleSwapShafts(target, true);
            // Only something that docked the lift during the swap makes it docked now.
            if (DockedLevel is { } docked) ConfirmDocking(docked);
        }));
    }

    IEnumerator MoveToShaftAsync(ILiftShaft target, Action done)
    {
        var session = LiftSession;
        var objective = _stageSession.CurrentObjective!;
        var startTime = objective.ElapsedTime;
        var startX = Visual.Transform.LocalPosition.X;
        var duration = session.Constants.ShaftSwapDuration(TotalSpeed);
        var targetX = target.XPosition;
        var active = new WaitForGameActive(_stageSession);
        session.CurrentShaft = null;

        while (true)
        {
            var t = Math.Clamp((objective.ElapsedTime - startTime) / duration, 0f, 1f);
            var x = Lerp(startX, targetX, session.Curves.DirectFloorMoveCurve.Evaluate(t));
            UpdateBoundsIfNeeded();
            if (t >= 1f)
            {
                Visual.SetXPosition(x);
                session.CurrentShaft = target;
                done();
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
            yield return active;
            if (!ReferenceEquals(_liftSession, session) || !ReferenceEquals(_stageSession.CurrentObjective, objective))
            {
                _logger.LogWarning(SwapAbortedWarning);
                yield break;
            }
            // The view gets each x one step late, after the waits and the objective check.
            Visual.SetXPosition(x);
        }
    }
}
