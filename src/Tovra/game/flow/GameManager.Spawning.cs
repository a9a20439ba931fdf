using System.Collections;
using Engine.Tasks;
using Tovra.Data;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.Core;

// The objective task: from an objective's start to the last passenger it spawns.
public partial class GameManager
{
    const string DefaultPassengerType = "Normal";
    const string NoFreePlatformWarning = "No free platforms available, please overlook the current objective configuration. " +
                                         "If this occurs often on this objective, look over the spawn frequency.";

    // Set by the platform colour swap, during which no passenger spawns.
    protected bool _isSwappingColors;

    readonly WaitForSeconds _noFreePlatformRetry = new(1f);
    const float UnreachableSettleSeconds = 0.5f;

    /// <summary>The objective task: sets up the lift, waits out the transition and the start, then spawns passengers.</summary>
    IEnumerator HandleGameAsync()
    {
        var stageSession = StageSession ?? throw new InvalidOperationException("The objective task needs a stage session.");
        var objSession = stageSession.CurrentObjective ?? throw new InvalidOperationException("The objective task needs a current objective.");
        SetupCurrentLift();
        var objective = objSession.Objective;
        var requirements = objSession.Requirements;
        var passengerNumber = 1;

        var handler = VisualsHandler;
        handler.RunObjectiveTransition(stageSession, stageSession.DestroyPreviousIfNeeded);
        while (handler.IsInTransition) yield return null;
        if (!objSession.WasRevived) ActiveLift?.PrepareForNewObjective();

        while (!stageSession.IsRunning) yield return null;
        // Requirements of one colour and type count their spawns together.
        var spawnCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (stageSession.Stage.AllowPickups) StartTask(HandlePickupsAsync);
        if (objSession.HasObstacles) StartTask(HandleObstaclesAsync);

        var floors = objSession.Levels;
        var platforms = objSession.Platforms;
        var minInterval = Extensions.ApplyDifficulty(objective.PassengerIntervalMin, true);
        var maxInterval = Extensions.ApplyDifficulty(objective.PassengerIntervalMax, true);

        stageSession.StartObjective(objSession);
        ObjectiveStarted.SafeInvoke(objSession);
        if (_trackFirstLevel && stageSession.Stage is { IsTowerStage: true, Id: GoldMineStageId })
        {
            _analyticsManager?.ReportFTUEEvent(8);
            _trackFirstLevel = false;
        }

        if (objective.GenerationMode == ObjectiveRequirementMode.Fixed)
        {
            yield return HandleFixedModeSessionAsync(objSession, platforms);
            yield return FailIfUnreachableAsync(stageSession, objSession);
            yield break;
        }

        var running = new WaitForGameRunning(stageSession);
        var arrived = new List<PassengerSetup>();
        var remaining = new List<ObjectiveItem>();
        var spawnable = new List<ObjectiveItem>();
        var candidates = new List<IPlatform>();
        var arcade = _session?.Mode == PlayingMode.Arcade;
        while (true)
        {
            yield return running;

            ReadArrivals(objSession, arrived);
            remaining.Clear();
            foreach (var requirement in requirements)
            {
                var unfinished = requirement.PassengersGenerated < 0 && !requirement.IsFulfilled(arrived);
                if (unfinished || spawnCounts.GetValueOrDefault(requirement.UniqueId) < requirement.PassengersGenerated) remaining.Add(requirement);
            }
            if (remaining.Count == 0)
            {
                objSession.InstantiationComplete();
                Logger.LogDebug("Done generating passengers");
                break;
            }

            spawnable.Clear();
            foreach (var requirement in remaining)
                if (requirement.IsAvailable(objSession.ElapsedTime) && objSession.CanSpawnPassenger(requirement)) spawnable.Add(requirement);
            if (spawnable.Count == 0)
            {
                // Held only by instance limits: the next cycle's pause wait lets the frame pass.
                while (!AnyAvailable(remaining, objSession)) yield return null;
                continue;
            }

            if (_isSwappingColors)
            {
                while (_isSwappingColors) yield return null;
                continue;
            }

            var chosen = spawnable[Host.Random.Range(0, spawnable.Count)];
            var color = PassengerColor(chosen);
            var typeId = TypeIdOf(chosen);
            var type = PassengerType(typeId);
            var visuals = stageSession.Stage.GetVisualsForType(typeId);

            candidates.Clear();
            foreach (var floor in floors)
            {
                if (!arcade && floor.HasColorPresent(color)) continue;
                foreach (var platform in floor.Platforms)
                    if (platform.IsAvailable && !(arcade && platform.HasColorPresent(color))) candidates.Add(platform);
            }

            // The count is kept only once a passenger really spawned, so a miss does not use up a fixed count.
            var n = spawnCounts.GetValueOrDefault(chosen.UniqueId) + 1;
            IPlatform target;
            if (FixedPlacement(chosen, n) is { } placement)
            {
                target = FindPlatform(platforms, placement) ?? throw NoPlatformAt(placement);
            }
            else if (candidates.Count == 0)
            {
                Logger.LogWarning(NoFreePlatformWarning);
                yield return _noFreePlatformRetry;
                continue;
            }
            else target = candidates[Host.Random.Range(0, candidates.Count)];

            SpawnPassenger(target, color, type, visuals, ref passengerNumber, objSession);
            spawnCounts[chosen.UniqueId] = n;
            if (minInterval <= 0f) break;

            var delay = stageSession.FixedSpawnInterval ?? Host.Random.Range(minInterval, maxInterval);
            // With nobody left waiting or riding, the next passenger comes at once.
            yield return new WaitForGameSeconds(stageSession, delay, objSession.HasAnyActivePassenger);
        }
        yield return FailIfUnreachableAsync(stageSession, objSession);
    }

    /// <summary>
    /// Once nobody more will come: when the last passenger still in play is gone and the requirements are still
    /// open, the objective can never be met, and the player is told so instead of waiting for ever.
    /// </summary>
    IEnumerator FailIfUnreachableAsync(IStageSession stageSession, IObjectiveSession objSession)
    {
        // A delivery settles within its own frame; the short settle only guards against a passenger between states.
        var settle = new WaitForGameSeconds(stageSession, UnreachableSettleSeconds);
        while (true)
        {
            yield return null;
            if (!IsUnreachable(stageSession, objSession)) continue;
            yield return settle.Restart(UnreachableSettleSeconds);
            if (!IsUnreachable(stageSession, objSession)) continue;
            HandleGameOver(FailReason.ObjectiveUnreachable);
            yield break;
        }
    }

    static bool IsUnreachable(IStageSession stageSession, IObjectiveSession objSession) =>
        stageSession is { IsRunning: true } && ReferenceEquals(stageSession.CurrentObjective, objSession) &&
        !objSession.HasAllRequirementsFulfilled && !objSession.HasAnyActivePassenger();

    /// <summary>The fixed schedule: each placement's passenger at its time, earliest first; numbering starts at 0.</summary>
    IEnumerator HandleFixedModeSessionAsync(IObjectiveSession objSession, List<IPlatform> platforms)
    {
        var stageSession = StageSession ?? throw new InvalidOperationException("The fixed schedule needs a stage session.");
        var schedule = new Queue<FixedPassengerRequirement>(objSession.Requirements
            .SelectMany(r => r.GetFixedPassengersRequirements())
            .OrderBy(e => e.Placement.TimeOfSpawn));
        var passengerNumber = 0;
        var arrived = new List<PassengerSetup>();
        var running = new WaitForGameRunning(stageSession);

        while (schedule.TryDequeue(out var entry))
        {
            if (IsFulfilled(entry.ParentItem, objSession, arrived)) continue;
            do yield return null;
            while (!entry.Placement.IsAvailable(objSession.ElapsedTime));
            if (IsFulfilled(entry.ParentItem, objSession, arrived)) continue;
            yield return running;

            var placement = entry.Placement;
            var platform = FindPlatform(platforms, placement);
            if (platform == null)
            {
                // One bad entry must not end the schedule.
                Logger.LogError(NoPlatformMessage(placement));
                continue;
            }

            var requirement = entry.ParentItem;
            var typeId = TypeIdOf(requirement);
            var color = requirement.PassengerColor
                        ?? throw new InvalidOperationException("The passenger colour '" + requirement.PassengerColorId + "' is not in the passenger library.");
            SpawnPassenger(platform, color, PassengerType(typeId), stageSession.Stage.GetVisualsForType(typeId), ref passengerNumber, objSession);
        }
    }

    /// <summary>Creates a passenger on the platform, announces it and sets it walking; advances the number.</summary>
    void SpawnPassenger(IPlatform platform, PassengerProfile color, PassengerType type, PassengerVisuals visuals, ref int passengerNumber,
        IObjectiveSession objSession)
    {
        var passenger = platform.CreatePassenger(color, type, visuals, passengerNumber);
        var stageSession = StageSession ?? throw new InvalidOperationException("A passenger spawned without a stage session.");
        PassengerSpawned.SafeInvoke(new PassengerSpawnedData(passenger, stageSession, platform, passengerNumber));
        passengerNumber++;
        passenger.Died += HandlePassengerDied;
        passenger.StartObjective(objSession);
        objSession.PassengerSpawned(passenger);
    }

    /// <summary>A placement every passenger of the requirement uses, else the n-th placement (from 1) if there is one.</summary>
    static PassengerPlatformPlacement? FixedPlacement(ObjectiveItem requirement, int n)
    {
        var placements = requirement.FixedPassengerPlacements;
        foreach (var placement in placements)
            if (placement.UseForAllPassengers) return placement;
        return n <= placements.Count ? placements[n - 1] : null;
    }

    static bool AnyAvailable(List<ObjectiveItem> requirements, IObjectiveSession objSession)
    {
        foreach (var requirement in requirements)
            if (requirement.IsAvailable(objSession.ElapsedTime)) return true;
        return false;
    }

    static bool IsFulfilled(ObjectiveItem requirement, IObjectiveSession objSession, List<PassengerSetup> arrived)
    {
        ReadArrivals(objSession, arrived);
        return requirement.IsFulfilled(arrived);
    }

    /// <summary>Brings the colour and type list up to the attempt's arrivers; arrivers are only ever added.</summary>
    static void ReadArrivals(IObjectiveSession objSession, List<PassengerSetup> arrived)
    {
        var arrivers = objSession.Arrivers;
        if (arrivers.Count < arrived.Count) arrived.Clear();
        for (var i = arrived.Count; i < arrivers.Count; i++) arrived.Add(new PassengerSetup(arrivers[i].Profile.Id, arrivers[i].Type.Id));
    }

    static string TypeIdOf(ObjectiveItem requirement) =>
        string.IsNullOrEmpty(requirement.PassengerTypeId) ? DefaultPassengerType : requirement.PassengerTypeId;

    static PassengerType PassengerType(string typeId) =>
        ContentLookup.Catalog.Passengers.GetTypeById(typeId)
        ?? throw new InvalidOperationException("The passenger type '" + typeId + "' is not in the passenger library.");
}
