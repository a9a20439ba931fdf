using Engine;
using Tovra.Data;
using Tovra.User;
using Tovra.Visuals;
using Varn;

namespace Tovra.Gameplay;

/// <summary>One run through a queue of stages with one lift in one playing mode.</summary>
public interface ITovraSession
{
    /// <summary>The sum of the stage sessions' clocks.</summary>
    float ElapsedTime { get; }
    Rect GameBounds { get; }
    IUserSettings UserSettings { get; }
    GameConstants Constants { get; }
    IGameCamera GameCamera { get; }
    VarnBase CoroutineRunner { get; }
    LiftConstants LiftConstants { get; }
    PassengerConstants PassengerConstants { get; }
    /// <summary>The next queued stage, left in place; read only while <see cref="HasMoreStages"/>.</summary>
    Stage NextStage { get; }
    IStageSession? CurrentStage { get; }
    bool IsCompleted { get; }
    float ProgressionInTower { get; }
    IStageSession? PreviousStage { get; }
    /// <summary>The best stage score (not a sum).</summary>
    int Score { get; }
    bool HasMoreStages { get; }
    IEnumerable<IStageSession> CompletedSessions { get; }
    IEnumerable<IStageSession> Sessions { get; }
    int CurrentReviveCost { get; }
    bool CanReviveUsingCoins { get; }
    Dictionary<string, bool> StageUnlockStatus { get; }
    int DeadPassengers { get; }
    int FloorBonus { get; }
    int TimeBonus { get; }
    int DeliveredPassengersBonus { get; }
    int DeadPassengersBonus { get; }
    bool CanShareGiftCode { get; }
    PlayingMode Mode { get; }
    int NumberOfShafts { get; }

    IStageSession CreateNextStageSession(ITower? tower, Objective? lastPlayedObjective);
    bool CanReviveUsingMethod(ReviveMethod method, FailReason failReason);
    bool CanReviveUsingAds(FailReason reason);
    void ConfirmPickup(IPickup pickup);
}
