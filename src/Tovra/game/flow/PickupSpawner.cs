using System.Collections;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.Managers;

namespace Tovra.Core;

/// <summary>
/// The controller's pickup and obstacle spawning: the two tasks an objective starts, the live pickups and the
/// obstacle hits. The tasks run on the controller, so they end with it.
/// </summary>
internal sealed class PickupSpawner(GameManager game)
{
    // The live pickups, oldest first; kept and removed by identity, so two items of one pickup never stand in for each other.
    readonly List<IPickupItem> _currentPickupItems = new();
    readonly List<IPickupItem> _expiring = new();
    // Span the whole run of the application: session caps, session spacing and forced pickups count across stages.
    readonly Dictionary<string, PickupUsage> _spawnedPickups = new(StringComparer.Ordinal);
    readonly HashSet<ObjectivePickup> _objectivePickupsUsed = new();
    readonly List<PickupHolder> _spawnCandidates = new();
    readonly TaskGroup _pickupTasks = new(game);
    readonly TaskGroup _obstacleTasks = new(game);

    /// <summary>The live pickup items, oldest first.</summary>
    public IReadOnlyList<IPickupItem> CurrentPickupItems => _currentPickupItems;

    /// <summary>The usage record of every pickup id placed since the application started.</summary>
    public IReadOnlyDictionary<string, PickupUsage> SpawnedPickups => _spawnedPickups;

    static PickUpLibrary PickupLibrary => ContentLookup.Catalog.Pickups;

    LogHelper Logger => game.Logger;

    EngineHost Host => game.Host;

    public void StartPickups() => _pickupTasks.Start(HandlePickupsAsync());

    public void StartObstacles() => _obstacleTasks.Start(HandleObstaclesAsync());

    public void Remove(IPickupItem pickupItem) => _currentPickupItems.Remove(pickupItem);

    /// <summary>The objective reset: the live pickups expire and both tasks stop; obstacles already announced still come.</summary>
    public void Stop()
    {
        _expiring.Clear();
        _expiring.AddRange(_currentPickupItems);
        foreach (var item in _expiring) item.Expire();
        _expiring.Clear();
        _currentPickupItems.Clear();
        _pickupTasks.Stop();
        _obstacleTasks.Stop();
    }

    // ---- the pickup task ----

    /// <summary>Chooses the next pickup by the stage's list, the objective's forced pickups and the spawn rules, and places it.</summary>
    IEnumerator HandlePickupsAsync()
    {
        var constants = PickupLibrary.Constants;
        var stageSession = game.StageSession ?? throw new InvalidOperationException("The pickup task needs a stage session.");
        var objective = stageSession.CurrentObjective?.Objective ?? throw new InvalidOperationException("The pickup task needs a current objective.");
        var stage = stageSession.Stage;
        // The tutorial's gift is its third part's own: one drawn at random while a newcomer takes their time would use
        // up the one gift a session may have, and the part that promises it would wait for nothing.
        var available = stage.IsTutorial ? [] : stage.AvailablePickups ?? [];
        // Largest average spacing first; the sort keeps library order among equals.
        var holders = PickupLibrary.Pickups
            .Where(p => available.Contains(p.Id, StringComparer.Ordinal))
            .OrderByDescending(p => p.SpawnFrequency.Average)
            .Select(p => new PickupHolder(p))
            .ToArray();
        var forced = new Queue<ObjectivePickup>((objective.ForcedPickups ?? [])
            .Where(f => !_objectivePickupsUsed.Contains(f))
            .OrderBy(f => f.SpawnTime(objective, Host.Random)));
        stageSession.PickupHolders = holders;
        _currentPickupItems.Clear();

        // The task's waits are kept and restarted: it runs for the whole objective.
        var tick = new WaitForGameSeconds(stageSession, 1f);
        var between = new WaitForGameSeconds(stageSession, 0f, constants.MinSecondsRemainingForTimeSpawn);
        while (true)
        {
            yield return tick.Restart(1f);

            var isForced = false;
            var useOnlyTimePickups = false;
            PickupHolder holder;
            float delay;
            if (forced.TryDequeue(out var entry))
            {
                _objectivePickupsUsed.Add(entry);
                if (entry.Pickup is not { } forcedPickup)
                {
                    Logger.LogError("The forced pickup \"{0}\" of objective {1} is not in the pickup library.", entry.PickupId, objective.Id);
                    continue;
                }
                isForced = true;
                holder = new PickupHolder(forcedPickup);
                delay = entry.SpawnTime(objective, Host.Random);
            }
            else
            {
                useOnlyTimePickups = stageSession.HasTimeLimit && stageSession.RemainingTimeInSeconds <= constants.MinSecondsRemainingForTimeSpawn;
                _spawnCandidates.Clear();
                foreach (var candidate in holders)
                    if (candidate.CanSpawn(stageSession, false, useOnlyTimePickups, _spawnedPickups)) _spawnCandidates.Add(candidate);
                if (_spawnCandidates.Count == 0) continue;
                holder = _spawnCandidates[Host.Random.Range(0, _spawnCandidates.Count)];
                var span = holder.Pickup.SpawnFrequency.Span;
                delay = span > 0 ? Host.Random.Range(0, span) : 0;
            }

            var pickup = holder.Pickup;
            if (Logger.WritesDebug) Logger.LogDebug("Spawning {0} in {1} seconds.", pickup.Id, delay);
            yield return tick.Restart(delay);
            if (!holder.CanSpawn(stageSession, isForced, useOnlyTimePickups, _spawnedPickups))
            {
                if (Logger.WritesDebug) Logger.LogDebug("Aborting spawn of {0} as it's not valid anymore after the delay.", pickup.Id);
                continue;
            }
            CreatePickup(constants, pickup, holder);

            while (_currentPickupItems.Count >= stage.MaxSimultaneousPickups) yield return null;
            // Without a time limit the remaining time stays 0, so this pause does not apply there.
            yield return between.Restart(constants.MinTimeBetweenPickups);
        }
    }

    /// <summary>
    /// Places one item of the pickup in a shaft of the current objective, in the spawn band of the view and clear of
    /// the lift and of the oldest live item. A placement given up for its height still counts as a usage.
    /// </summary>
    public void CreatePickup(PickupConstants constants, IPickup pickup, PickupHolder holder)
    {
        var stageSession = game.StageSession ?? throw new InvalidOperationException("A pickup was placed without a stage session.");
        var objSession = stageSession.CurrentObjective ?? throw new InvalidOperationException("A pickup was placed without a current objective.");
        var camera = game.GameCamera ?? throw new InvalidOperationException("Pickups need the gameplay camera, and the controller has none.");
        var view = camera.CalcViewBounds(objSession.Objective.CameraSizeOffset);

        if (_spawnedPickups.TryGetValue(pickup.Id, out var usage)) usage.ConfirmUsage();
        else _spawnedPickups[pickup.Id] = new PickupUsage(pickup);

        var low = view.YMin + view.Height * constants.SpawnAreaLimits.Min;
        var high = view.YMin + view.Height * constants.SpawnAreaLimits.Max;
        var lift = game.ActiveLift ?? throw new InvalidOperationException("A pickup was placed without a lift.");
        var liftY = lift.YPosition;
        // A lift in the upper part of the view gets its pickups below it, otherwise above it.
        var (from, to) = liftY > view.Center.Y - lift.Bounds.Size.Y / 2f
            ? (low, liftY - constants.MinDistanceToLift)
            : (liftY + constants.MinDistanceToLift, high);
        var y = Host.Random.Range(from, to);

        if (_currentPickupItems.Count > 0)
        {
            if (SpacedHeight(y, _currentPickupItems[0].YPosition, constants.MinDistanceBetweenPickups, from, to) is not { } spaced) return;
            y = spaced;
        }

        var shafts = objSession.Shafts;
        var x = shafts[Host.Random.Range(0, shafts.Count)].XPosition;
        var go = PoolInstance(pickup, null);
        go.Transform.Position = new Vector3(x, y, 0f);
        go.Transform.Rotation = Quaternion.Identity;
        var item = go.GetComponent<IPickupItem>() ?? throw new InvalidOperationException("The template of pickup " + pickup.Id + " has no pickup item.");

        var handlers = new LiveItemHandlers(this, item);
        item.PickupCollected += handlers.PickupCollected;
        item.PickupExpired += handlers.PickupExpired;
        item.Setup(pickup);
        _currentPickupItems.Add(item);

        if (!game.Stats.HasSeenPickup(pickup) && !stageSession.Stage.IsEndlessModeStage)
        {
            game.RaiseNewPickupSpawned(pickup);
            game.Stats.PickupSeen(pickup);
            game.SaveUserStats();
        }
        holder.Spawn(stageSession.ElapsedTime, item);
    }

    /// <summary>
    /// A drawn height moved clear of another item, away from it on the side it was drawn; none when that leaves the
    /// range from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    public static float? SpacedHeight(float drawn, float otherY, float spacing, float from, float to)
    {
        var y = drawn;
        if (MathF.Abs(otherY - y) < spacing) y = y > otherY ? otherY + spacing : otherY - spacing;
        return y < from || y > to ? null : y;
    }

    /// <summary>An active copy of the item's template from the pre-made pool.</summary>
    GameObject PoolInstance(IPickupBase content, Transform? parent)
    {
        var template = string.IsNullOrEmpty(content.Template) ? null : Host.Resources.Load<Template>(content.Template);
        if (template == null) throw new InvalidOperationException("The template \"" + content.Template + "\" of " + content.Id + " is not registered.");
        var pools = PreloadPoolManager.Instance ?? throw new InvalidOperationException("Shaft items need the pre-made object pool in the scene, and there is none.");
        return pools.GetInstance(template, parent);
    }

    /// <summary>The collection of a live item: confirmed once, while the item is still listed.</summary>
    void PickupCollected(IPickupItem item, IPickup pickup, PickupEventData eventData)
    {
        Logger.LogDebug("Picked up: {0}", pickup);
        if (!_currentPickupItems.Remove(item)) return;
        game.RaisePickupConfirmed(pickup, eventData);
        game.PlaySession?.ConfirmPickup(pickup);
    }

    void PickupExpired(IPickupItem item) => _currentPickupItems.Remove(item);

    /// <summary>The handlers of one live item, bound to it.</summary>
    sealed class LiveItemHandlers(PickupSpawner spawner, IPickupItem item)
    {
        public void PickupCollected(IPickup pickup, PickupEventData eventData) => spawner.PickupCollected(item, pickup, eventData);

        public void PickupExpired(IPickup pickup) => spawner.PickupExpired(item);
    }

    // ---- the obstacle task ----

    /// <summary>Announces each obstacle of the objective its heads-up time before it is due, earliest first.</summary>
    IEnumerator HandleObstaclesAsync()
    {
        var stageSession = game.StageSession ?? throw new InvalidOperationException("The obstacle task needs a stage session.");
        var objSession = stageSession.CurrentObjective ?? throw new InvalidOperationException("The obstacle task needs a current objective.");
        var queue = new Queue<ObstaclePlatformPlacement>((objSession.Objective.Obstacles ?? []).OrderBy(o => o.TimeOfSpawn));
        var headsUp = ContentLookup.Catalog.Obstacles.Constants.ObstacleHeadsUpTime;
        if (!queue.TryDequeue(out var next)) yield break;
        while (true)
        {
            // Several obstacles due together start in the same frame.
            while (next.IsAvailable(objSession.ElapsedTime + headsUp))
            {
                game.StartTask(CR_CreateObstacle(next, stageSession, objSession));
                if (!queue.TryDequeue(out next)) yield break;
            }
            yield return null;
        }
    }

    /// <summary>The heads-up and the creation of one obstacle, just outside the view; a task of its own that the objective reset leaves running.</summary>
    IEnumerator CR_CreateObstacle(ObstaclePlatformPlacement placement, IStageSession stageSession, IObjectiveSession objSession)
    {
        var obstacle = placement.Obstacle;
        if (obstacle == null)
        {
            LogSkippedObstacle(placement, stageSession, objSession, "names no obstacle of the obstacle library");
            yield break;
        }

        ILevel? floor = null;
        ILiftShaft? shaft = null;
        if (obstacle.Direction == ObstacleDirection.Horizontal)
        {
            var levels = objSession.Levels;
            if (placement.Level < 1 || placement.Level > levels.Count)
            {
                LogSkippedObstacle(placement, stageSession, objSession, "crosses a floor the objective does not have");
                yield break;
            }
            floor = levels[placement.Level - 1];
        }
        else
        {
            var shafts = objSession.Shafts;
            var index = placement.Shaft switch { LiftShaftSide.Left => 0, LiftShaftSide.Right => 1, _ => -1 };
            if (index < 0 || index >= shafts.Count)
            {
                LogSkippedObstacle(placement, stageSession, objSession, index < 0 ? "names no shaft to fall down" : "falls down a shaft the objective does not have");
                yield break;
            }
            shaft = shafts[index];
        }

        game.RaiseObstacleIncoming(obstacle, placement, floor, shaft);
        yield return new WaitForGameSeconds(stageSession, ContentLookup.Catalog.Obstacles.Constants.ObstacleHeadsUpTime);

        var camera = game.GameCamera ?? throw new InvalidOperationException("Obstacles need the gameplay camera, and the controller has none.");
        var start = shaft != null
            ? new Vector3(shaft.XPosition, camera.CameraTopPosition + 1f, 0f)
            : new Vector3((placement.IsLeftSide ? -1f : 1f) * (camera.OutsideViewDistance + 1f), floor!.YPosition, 0f);
        if (!stageSession.IsRunning) yield break;

        var go = PoolInstance(obstacle, objSession.RootObject?.Transform);
        go.Transform.Position = start;
        go.Transform.Rotation = Quaternion.Identity;
        var item = go.GetComponent<ObstacleItem>() ?? throw new InvalidOperationException("The template of obstacle " + obstacle.Id + " has no obstacle item.");
        item.Setup(obstacle);
        item.PickupCollected += ObstacleHit;
    }

    void LogSkippedObstacle(ObstaclePlatformPlacement placement, IStageSession stageSession, IObjectiveSession objSession, string fault) =>
        Logger.LogError("The obstacle {0} of stage {1}, objective {2}, at {3} s {4}; it is left out.",
            placement.ObstacleId, stageSession.Stage.Id, objSession.Objective.Id, placement.TimeOfSpawn, fault);

    void ObstacleHit(IObstacle obstacle, ObstacleCollisionEventData eventData) => game.StageSession?.ObstacleHit(obstacle);
}
