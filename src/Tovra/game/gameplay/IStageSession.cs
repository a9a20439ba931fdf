/*
 * Describes the running stage as its elements see it: one clock, one state, the lift and the
 * objectives around the current one. Waits compare ElapsedTime with a target and look at State, so
 * both steer every task that waits on the stage. Floors are built with a session, and the
 * completion and failure records read Stage and CurrentObjective through it. The objective and
 * lift properties are nullable, so readers have to cope with a stage that has none.
 */
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Services;

namespace Tovra.Gameplay;

/// <summary>
/// The stage being played: its lift and objective sessions, the game clock (which runs only while
/// <see cref="State"/> is <see cref="SessionState.Running"/>), the countdown, thrust, health, score and revives.
/// </summary>
public interface IStageSession : IGameComponent
{
    /// <summary>The stage game clock in seconds.</summary>
    float ElapsedTime { get; }
    /// <summary>The objective being played, if any.</summary>
    IObjectiveSession? CurrentObjective { get; }
    bool IsRunning { get; }
    IGameManager? GameManager { get; }
    float SpeedMultiplier { get; }
    int HighestFloorWithArrivers { get; }
    LiftConstants LiftConstants { get; }
    PassengerConstants PassengerConstants { get; }
    float ScreenMultiplier { get; }
    ILift? Lift { get; }
    /// <summary>
    /// The waits read this differently: WaitForGameRunning holds only during Paused, while
    /// WaitForGameActive holds in everything but Running. In GameOver the first therefore ends and
    /// the second keeps waiting.
    /// </summary>
    SessionState State { get; }
    /// <summary>The game controller's component, on which the lift runs its tasks.</summary>
    VarnBase CoroutineRunner { get; }
    /// <summary>Thrust left, as a percentage of the stage's allowance.</summary>
    float RemainingThrust { get; }
    Stage Stage { get; }
    float SpeedChangesMultiplier { get; }
    IGameCamera GameCamera { get; }
    /// <summary>
    /// A WaitForGameSeconds with a minimum goes on only while this is strictly greater: with a
    /// minimum of 5 it continues at 5.1 and ends at exactly 5.
    /// </summary>
    float RemainingTimeInSeconds { get; }
    GameConstants Constants { get; }
    List<IPassenger> PassengersDelivered { get; }
    IUserSettings UserSettings { get; }
    IObjectiveSession? PreviousObjective { get; }
    IObjectiveSession? PendingObjective { get; }
    bool IsCompleted { get; }
    bool IsPaused { get; }
    bool IsInFirstObjective { get; }
    bool IsActive { get; }
    int DeadPassengers { get; }
    int FloorBonus { get; }
    int TimeBonus { get; }
    int DeliveredPassengersBonus { get; }
    int DeliveredPassengers { get; }
    int DeadPassengersBonus { get; }
    int SkillScoreBonus { get; }
    float Progression { get; }
    int ReviveAttempts { get; }
    IObjectPoolHandler? PoolHandler { get; }
    List<PassengerSetup>? UnlockedPassengers { get; set; }
    List<PassengerVisuals>? UnlockedPassengerVariations { get; set; }
    bool HasTimeLimit { get; }
    bool HasLiftLimit { get; }
    PickupHolder[]? PickupHolders { get; set; }
    IObjectiveSession? DelayedDestroyObjective { get; }
    IAnalyticsManager? AnalyticsHandler { get; }
    /// <summary>
    /// Null means no value at all, which callers must keep apart from an interval of 0.
    /// </summary>
    float? FixedSpawnInterval { get; }
    int StarsEarned { get; }
    InputMode InputMode { get; }
    float EndOfPlatform { get; }
    float StartOfShaft { get; }
    float ExitLiftMinDistance { get; }
    int Score { get; }
    /// <summary>
    /// The run's own ElapsedTime adds up its stage clocks, so times from the two must not be mixed:
    /// after a 60-second stage, 10 seconds into the next, the run reads 70 and this stage 10.
    /// </summary>
    ITovraSession TovraSession { get; }
    float MinXPosForConfused { get; }
    ITower? Tower { get; }

    event Action? ThrustDepleted;
    event Action? TimeDepleted;
    event Action? HealthDepleted;

    void ConsumeThrust(float timeSpent);
    void PassengerDied(IPassenger passenger);
    void OutroCompleted();
    IObjectiveSession SetupNextObjective(bool setupFollowing, IUserStatsController userStats);
    void Refresh(float deltaTime, bool refreshCountdown);
    IObjectiveSession? GetPreviousObjective(IObjectiveSession session);
    /// <summary>
    /// Takes the same sequence type that ILevel.Dock returns, together with the floor; the
    /// objective session's method of this name takes the passengers alone.
    /// </summary>
    void ConfirmArrivers(IEnumerable<IPassenger> undocked, ILevel level);
    void UpdateLift(ILiftProfile newLift, ILiftUpgrade upgrades, bool createLiftNow);
    void CreateLift(IObjectiveSession? objectiveSession);
    int CalcScoreForArrivers(int arrivalCount);
    int CalcSkillScoreBonus();
    void DestroyPreviousIfNeeded(IObjectiveSession prevObjective);
    void SetRemainingTime(float remainingTime);
    void SetRemainingLives(int remainingLives);
    void AddThrustTime(float additionalTime);
    void HandleSpeedChange(IPickup pickup);
    float GetCurrentGameSpeed(bool invert);
    int GetReviveAttemptsForReason(FailReason reason);
    void CleanUp();
    void ObstacleHit(IObstacle obstacle);
    float GetShaftPosition(int targetShaft);
}
