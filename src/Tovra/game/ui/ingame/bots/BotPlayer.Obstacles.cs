using Tovra.Data;

namespace Tovra.Gameplay;

// One obstacle hit can end a stage, and the lift cannot leave a floor while riders board or delivered passengers
// walk off, so the half-second warning comes too late to get clear. The bot reads the objective's obstacle schedule
// instead and keeps away from each obstacle's floor or shaft from a while before it comes until it has gone by.
public sealed partial class BotPlayer
{
    /// <summary>Seconds before an obstacle comes that the bot starts keeping clear: enough to board, deliver and move a floor.</summary>
    const float ObstacleLead = 5f;
    /// <summary>How close to the height of a floor something flies across the lift may be, in world units.</summary>
    const float FlightClearance = 0.6f;
    /// <summary>Added to the time an obstacle needs to go by, for its size.</summary>
    const float PassMargin = 0.5f;

    /// <summary>True when keeping clear of an obstacle took this tick's move.</summary>
    bool EvadeObstacles()
    {
        if (ObjectiveSession is not { Objective.Obstacles: { Count: > 0 } schedule } objective) return false;
        var lift = _lift!;
        for (var i = 0; i < schedule.Count; i++)
        {
            var placement = schedule[i];
            if (!IsComing(placement, objective)) continue;
            if (ShaftOf(placement, objective) is { } shaft)
            {
                if (!ReferenceEquals(lift.CurrentShaft, shaft) || objective.Shafts.Count < 2) continue;
                if (_gameManager!.CanMoveSideways && !IsThreatened(OtherShaft(objective, shaft))) _gameManager.RequestShaftSwap();
                return true;
            }
            if (FloorOf(placement, objective) is not { } floor) continue;
            var target = _targetLevel;
            var crossing = target != null &&
                           (ReferenceEquals(target, floor) || MathF.Sign(target.YPosition - floor.YPosition) != MathF.Sign(lift.YPosition - floor.YPosition));
            if (!IsNear(lift, floor) && !crossing) continue;
            if (SafeFloor(floor, lift) is { } safe) MoveTowards(PlatformBeside(safe, lift), safe);
            return true;
        }
        return false;
    }

    /// <summary>The obstacle comes within the lead time or is still on its way across or down.</summary>
    bool IsComing(ObstaclePlatformPlacement placement, IObjectiveSession objective)
    {
        if (placement.Obstacle is not { } obstacle) return false;
        var camera = _session!.GameCamera;
        // From just outside the view across it, or from above the view down through it.
        var distance = obstacle.Direction == ObstacleDirection.Horizontal
            ? 2f * (camera.OutsideViewDistance + 1f)
            : camera.CameraTopPosition + 1f - camera.CameraBottomPosition;
        var flight = obstacle.Speed > 0f ? distance / obstacle.Speed : float.MaxValue;
        var now = objective.ElapsedTime;
        return now >= placement.TimeOfSpawn - ObstacleLead && now <= placement.TimeOfSpawn + flight + PassMargin;
    }

    static ILiftShaft? ShaftOf(ObstaclePlatformPlacement placement, IObjectiveSession objective)
    {
        if (placement.Obstacle is not { Direction: ObstacleDirection.Vertical }) return null;
        var index = placement.Shaft switch { LiftShaftSide.Left => 0, LiftShaftSide.Right => 1, _ => -1 };
        return index >= 0 && index < objective.Shafts.Count ? objective.Shafts[index] : null;
    }

    static ILevel? FloorOf(ObstaclePlatformPlacement placement, IObjectiveSession objective) =>
        placement.Obstacle is { Direction: ObstacleDirection.Horizontal } && placement.Level >= 1 && placement.Level <= objective.Levels.Count
            ? objective.Levels[placement.Level - 1]
            : null;

    bool IsThreatened(ILiftShaft shaft)
    {
        if (ObjectiveSession is not { Objective.Obstacles: { } schedule } objective) return false;
        for (var i = 0; i < schedule.Count; i++)
            if (IsComing(schedule[i], objective) && ReferenceEquals(ShaftOf(schedule[i], objective), shaft)) return true;
        return false;
    }

    static ILiftShaft OtherShaft(IObjectiveSession objective, ILiftShaft shaft) => objective.Shafts[shaft.Order == 1 ? 1 : 0];

    static bool IsNear(ILift lift, ILevel floor)
    {
        var bounds = lift.Bounds;
        return bounds.Max.Y > floor.YPosition - FlightClearance && bounds.Min.Y < floor.YPosition + FlightClearance;
    }

    /// <summary>The floor next to the dangerous one on the lift's side of it (the other side at the top or bottom).</summary>
    ILevel? SafeFloor(ILevel danger, ILift lift)
    {
        var levels = ObjectiveSession!.Levels;
        var index = levels.IndexOf(danger);
        var above = lift.YPosition >= danger.YPosition;
        if (above && index + 1 < levels.Count) return levels[index + 1];
        if (index > 0) return levels[index - 1];
        return index + 1 < levels.Count ? levels[index + 1] : null;
    }

    // A platform the lift's own shaft serves, so heading for it never asks for a swap.
    static IPlatform PlatformBeside(ILevel floor, ILift lift) =>
        lift.CurrentShaft is { } shaft && !shaft.HasPlatformAttached(floor.LeftPlatform) ? floor.RightPlatform : floor.LeftPlatform;
}
