using Tovra.Core;

namespace Tovra.Gameplay;

/// <summary>
/// The strongest player we have: each time the lift is free to leave it weighs every floor by what a stop there
/// gives, riders delivered and waiting passengers saved, the nearer their patience's end the more, against the time
/// the trip and the stop take, less the passengers elsewhere whom the stop leaves to run out, and goes to the best;
/// a rider who leaves at any floor is taken straight to his own. It looks at the simulation only; it plays through
/// the move requests alone.
/// </summary>
public sealed class PlannerPlayer : HudMovePlayer
{
    /// <summary>Seconds a stop costs beyond the flight: the approach, the doors, the first boarding.</summary>
    const float StopCost = 0.6f;
    /// <summary>Seconds the lift is held while delivered riders walk clear of the shaft.</summary>
    const float DeliveryCost = 1.5f;
    /// <summary>Seconds a boarding passenger takes.</summary>
    const float BoardingCost = 0.35f;
    /// <summary>Patience seconds under which a passenger weighs most: one who is about to run out is worth a detour.</summary>
    const float Urgency = 6f;

    readonly List<IPassenger> _boarding = new();
    readonly List<IPassenger> _waiting = new();
    /// <summary>Seconds the lift waits at a floor for passengers still walking in: longer, others run out meanwhile.</summary>
    const float MaxWait = 0.4f;

    ILevel? _target;
    float? _freeSince;
    IPlatform? _targetPlatform;

    public ILevel? Target => _target;

    protected override void Restart()
    {
        _target = null;
        _targetPlatform = null;
        _freeSince = null;
    }

    protected override void Play(IStageSession session, IObjectiveSession objective, ILift lift)
    {
        // Free to leave, or in flight with nothing decided: a new choice.
        var docked = lift.DockedLevel;
        if (docked != null && ReferenceEquals(docked, _target))
        {
            Hold(MoveInput.None);
            if (!lift.CanUndock) return;
            _freeSince ??= Now;
            // Not for ever: one who will not board (a refused colour) would hold the lift there.
            if (Now - _freeSince < MaxWait && WorthWaiting(docked, lift, objective)) return;
            _target = null;
        }
        if (_target == null || (docked != null && lift.CanUndock && !ReferenceEquals(docked, _target)))
            Choose(session, objective, lift);
        if (_target == null)
        {
            Hold(MoveInput.None);
            return;
        }
        if (_targetPlatform != null && SwapTowards(_targetPlatform, lift, objective) && (lift.IsDocked || lift.IsDocking)) return;
        if (session.InputMode == InputMode.SingleTap)
        {
            if (!ReferenceEquals(lift.DockedLevel, _target))
                Tap(_target.Number > (lift.LastKnownFloor?.Number ?? 0) ? MoveInput.Up : MoveInput.Down, lift);
            return;
        }
        Hold(Towards(_target, lift, session));
    }

    // A passenger at the floor who fits and is still walking up or queueing boards if the lift waits for him.
    static bool WorthWaiting(ILevel floor, ILift lift, IObjectiveSession objective)
    {
        var room = lift.Capacity - lift.CurrentLoad;
        foreach (var platform in floor.Platforms)
        {
            if (!IsBeside(platform, lift)) continue;
            foreach (var passenger in platform.Passengers)
                if (IsWaitingFor(passenger) && passenger.Type.Weight <= room) return true;
        }
        return false;
    }

    /// <summary>Seconds of patience left on arrival under which a passenger is fetched before anything else.</summary>
    const float RescueSlack = 8f;

    /// <summary>The waiting passenger who fits and will run out soonest after the lift could reach him, if that is soon.</summary>
    static IPassenger? MostUrgent(IStageSession session, IObjectiveSession objective, ILift lift, float speed, int room)
    {
        IPassenger? urgent = null;
        var least = RescueSlack;
        foreach (var level in objective.Levels)
        {
            if (ReferenceEquals(level, lift.DockedLevel)) continue;
            var trip = MathF.Abs(level.YPosition - lift.YPosition) / speed + StopCost;
            foreach (var passenger in level.Passengers)
            {
                if (!IsWaitingFor(passenger) || passenger.Type.Weight > room || !IsBeside(passenger.Platform!, lift) && objective.Shafts.Count > 1) continue;
                var slack = PatienceLeft(passenger) - trip;
                if (slack >= 0f && slack < least)
                {
                    least = slack;
                    urgent = passenger;
                }
            }
        }
        return urgent;
    }

    /// <summary>What each passenger costs whom the lift could reach in time now but no longer after a stop elsewhere.</summary>
    const float StrandedCost = 0.5f;

    /// <summary>
    /// The waiting passengers elsewhere whom the lift reaches before their patience ends if it goes to them now, and
    /// no longer if it first spends the given seconds on a stop at the floor.
    /// </summary>
    int Stranded(ILevel floor, ILift lift, float seconds, float speed)
    {
        var count = 0;
        for (var i = 0; i < _waiting.Count; i++)
        {
            var passenger = _waiting[i];
            if (passenger.Platform?.ParentLevel is not { } at || ReferenceEquals(at, floor) || ReferenceEquals(at, lift.DockedLevel)) continue;
            var left = PatienceLeft(passenger);
            var direct = MathF.Abs(at.YPosition - lift.YPosition) / speed + StopCost;
            var after = seconds + MathF.Abs(at.YPosition - floor.YPosition) / speed + StopCost;
            if (left >= direct && left < after) count++;
        }
        return count;
    }

    /// <summary>On the platform and not yet boarding: walking in, queueing or waiting.</summary>
    static bool IsWaitingFor(IPassenger passenger) =>
        !passenger.IsDead && passenger.State is PassengerState.Walking or PassengerState.Running or PassengerState.Queued or PassengerState.Waiting
            or PassengerState.TurnAndEnqueue or PassengerState.Frozen;

    internal void Choose(IStageSession session, IObjectiveSession objective, ILift lift)
    {
        var levels = objective.Levels;
        var speed = TopSpeed(lift, session);
        var room = lift.Capacity - lift.CurrentLoad;
        var best = float.MinValue;
        _waiting.Clear();
        foreach (var each in levels)
        {
            foreach (var passenger in each.Passengers)
                if (IsWaitingFor(passenger)) _waiting.Add(passenger);
        }
        ILevel? chosen = null;
        IPlatform? chosenPlatform = null;
        for (var f = 0; f < levels.Count; f++)
        {
            var floor = levels[f];
            // Riders who boarded here get off only at a new docking; the floor is for later.
            if (ReferenceEquals(floor, lift.DockedLevel)) continue;
            var trip = MathF.Abs(floor.YPosition - lift.YPosition) / speed + StopCost;
            var steps = Math.Abs(floor.Number - (lift.LastKnownFloor?.Number ?? floor.Number));
            if (session.InputMode == InputMode.SingleTap) trip = steps * session.LiftConstants.SingleFloorMovementTime + StopCost;

            // Riders of a colour this floor takes get off; their room is free for those waiting here.
            var delivered = 0;
            var freed = 0;
            var needed = 0f;
            var strays = false;
            IPlatform? platform = null;
            for (var i = 0; i < lift.Passengers.Count; i++)
            {
                var rider = lift.Passengers[i];
                if (!floor.HasColorPresent(rider.Profile))
                {
                    // One who leaves at any floor would get off here too, lost to his own floor and back in a queue:
                    // only a passenger about to run out, the rescue below, is worth that.
                    strays |= rider.Type.WillExitAnywhere;
                    continue;
                }
                delivered++;
                freed += rider.Type.Weight;
                platform ??= PlatformWithColor(floor, rider.Profile, lift);
                if (!objective.HasRequirementFulfilledForPassenger(rider, [])) needed += 0.5f;
            }
            if (strays) continue;

            var value = delivered + needed;
            var cost = trip + (delivered > 0 ? DeliveryCost : 0f);
            var space = room + freed;
            var saved = 0f;
            _boarding.Clear();
            foreach (var side in floor.Platforms)
            {
                foreach (var passenger in side.Passengers)
                {
                    if (IsWaitingFor(passenger)) _boarding.Add(passenger);
                }
            }
            _boarding.Sort(static (a, b) => PatienceLeft(a).CompareTo(PatienceLeft(b)));
            for (var i = 0; i < _boarding.Count; i++)
            {
                var passenger = _boarding[i];
                if (passenger.Type.Weight > space) continue;
                var left = PatienceLeft(passenger) - trip;
                // One who runs out before the lift gets there is lost either way.
                if (left < 0f) continue;
                space -= passenger.Type.Weight;
                saved += 1f + Urgency / (Urgency + left) * 2f;
                platform ??= passenger.Platform;
                cost += BoardingCost;
            }
            value += saved;
            if (value <= 0f) continue;
            var score = value / cost - Stranded(floor, lift, cost, speed) * StrandedCost;
            if (score > best)
            {
                best = score;
                chosen = floor;
                chosenPlatform = platform;
            }
        }
        // One who will run out soon and can still be reached comes before any gain elsewhere.
        var rescue = MostUrgent(session, objective, lift, speed, room);
        if (rescue?.Platform is { ParentLevel: { } level } at && !ReferenceEquals(level, chosen))
        {
            chosen = level;
            chosenPlatform = at;
        }
        _target = chosen;
        _targetPlatform = chosenPlatform;
        _freeSince = null;
    }
}
