using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>
/// The spawn book of one pickup within one run of the pickup task: its spawn cap and its spacing in game seconds of
/// the stage clock. The session-wide rules come from the pickup's <see cref="PickupUsage"/>.
/// </summary>
public class PickupHolder(IPickup pickup)
{
    /// <summary>Seconds of time a time pickup needs left on the countdown.</summary>
    public const float MinRemainingSecondsForTime = 3f;

    readonly List<IPickupItem> _spawnInstances = new();
    float _lastSpawnTime;
    int _spawnCount;

    public IPickup Pickup { get; } = pickup;
    public IReadOnlyList<IPickupItem> Instances => _spawnInstances;
    /// <summary>The item placed last.</summary>
    public IPickupItem? MainInstance { get; private set; }
    public int SpawnCount => _spawnCount;
    /// <summary>Stage seconds at the last placement; 0 until then.</summary>
    public float LastSpawnTime => _lastSpawnTime;

    /// <summary>Whether the pickup may be placed now; the first rule that decides gives the answer.</summary>
    public bool CanSpawn(IStageSession stageSession, bool isForcedSpawn, bool useOnlyTimePickups, IReadOnlyDictionary<string, PickupUsage> usages)
    {
        var pickup = Pickup;
        // The endless stage's HUD shows no lives, and its run ends on the score, not on lost lives: a life there
        // would give nothing and fly to no heart.
        if (pickup.Lives > 0 && stageSession.Stage.IsEndlessModeStage) return false;
        usages.TryGetValue(pickup.Id, out var usage);
        if (pickup.HasSessionSpawnCap && usage != null && usage.Usages >= pickup.MaxPickupCount) return false;
        // A forced spawn is held back only by the session cap and the session spacing.
        if (pickup.HasSessionMinSpacing && usage != null)
        {
            if (usage.NeedsCooldown) return false;
            if (isForcedSpawn) return true;
        }
        else if (isForcedSpawn) return true;

        if (useOnlyTimePickups && pickup.ExtraSeconds <= 0) return false;
        if (pickup.ExtraSeconds > 0 && (!stageSession.HasTimeLimit || stageSession.RemainingTimeInSeconds < MinRemainingSecondsForTime)) return false;
        if (pickup.Lives > 0 && !stageSession.HasLiftLimit) return false;
        var objective = stageSession.CurrentObjective;
        if (pickup.Coins > 0 && (objective == null || objective.PlatformPassengers == 0)) return false;

        var stage = stageSession.Stage;
        if (pickup.Coins > 0 && stageSession.GameManager?.UserStats is { } stats &&
            (stage.IsChallengeStage && stats.HasCompletedChallenge(stage) || stage.IsCraneStage && stats.HasCompletedCraneStage(stage)))
            return false;
        if (pickup.Lives > 0 && objective != null && objective.RemainingLives >= objective.Objective.MaximumDeathCount) return false;
        if (pickup.HasSpawnCap && _spawnCount >= pickup.MaxPickupCount) return false;
        return stageSession.ElapsedTime - _lastSpawnTime >= pickup.SpawnFrequency.Min;
    }

    /// <summary>Records a placement at that stage time.</summary>
    public void Spawn(float time, IPickupItem item)
    {
        MainInstance = item;
        _spawnInstances.Add(item);
        _lastSpawnTime = time;
        _spawnCount++;
    }

    /// <summary>Expires every item this holder placed and forgets them.</summary>
    public void Expire()
    {
        foreach (var item in _spawnInstances) item.Expire();
        _spawnInstances.Clear();
        MainInstance = null;
    }
}
