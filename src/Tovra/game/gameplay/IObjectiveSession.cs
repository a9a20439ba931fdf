using Engine;
using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>
/// One objective of the stage being played: its floors and shafts, requirements, lives, move limit and clock, with
/// one record per attempt (the first and one per restart; a revive continues the attempt).
/// </summary>
public interface IObjectiveSession : IGameComponent
{
    Objective Objective { get; }
    List<ILevel> Levels { get; }
    /// <summary>A new list of every floor's platforms, floor by floor.</summary>
    List<IPlatform> Platforms { get; }
    /// <summary>Stage-clock seconds since the objective started in this attempt; frozen once finished.</summary>
    float ElapsedTime { get; }
    bool HasAllRequirementsFulfilled { get; }
    IObjectiveFailedData? FailedData { get; }
    bool WasRevived { get; }
    bool WasRestarted { get; }
    int DeadPassengers { get; }
    IReviveData? ReviveData { get; }
    string Id { get; }
    /// <summary>Lives granted minus deaths in this attempt; can fall below zero.</summary>
    int RemainingLives { get; }
    GameObject? RootObject { get; set; }
    Dictionary<ObjectiveItem, int> RemainingRequirements { get; }
    bool IsLastObjective { get; }
    bool IsDestroyed { get; }
    bool HasFixedMovement { get; }
    ObjectiveItem[] ActiveObjectiveItems { get; }
    ObjectiveItem[] CompletedObjectiveItems { get; }
    /// <summary>The arrivers of this attempt (the live list).</summary>
    List<IPassenger> Arrivers { get; }
    bool IsBuilt { get; }
    float RootObjectOffset { get; }
    float Height { get; }
    bool IsCompleted { get; }
    List<ObjectiveItem> Requirements { get; }
    bool IsActiveAndRunning { get; }
    bool InstantiationIsComplete { get; }
    int PlatformPassengers { get; }
    string StageObjectiveId { get; }
    bool HasUsedAllMovements { get; }
    List<ILiftShaft> Shafts { get; }
    bool HasObstacles { get; }
    ILiftShaft StartShaft { get; }

    void Refresh(float deltaTime, bool isCurrentObjective);
    void ConfirmArrivers(IEnumerable<IPassenger> undocked);
    void PassengerDied(IPassenger passenger);
    void CreateLevel(IPlatform left, IPlatform right, int levelInTower);
    void Activate(int lives);
    IPlatform? FindHighestPlatformOfColor(IColorProfile profile);
    IPlatform? FindHighestPlatform();
    void PassengerSpawned(IPassenger passenger);
    bool CanSpawnPassenger(ObjectiveItem objectiveItem);
    bool HasAnyActivePassenger();
    bool HasRequirementFulfilledForPassenger(IPassenger passenger, IReadOnlyList<IPassenger> liftPassengers);
    void Hibernate();
    void SetRemainingLives(int remainingLives);
    void ShufflePlatforms(int platformCap);
    void InstantiationComplete();
    IInGamePowerUp ActivatePowerUp(IPowerUp powerUp);
    bool HasAnyRunningPowerUpOfType(IPowerUp powerUp);
    void ScoreBonusObtained(HUDScoreAward scoreAward);
}
