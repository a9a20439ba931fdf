using Tovra.Data;

namespace Tovra.Gameplay;

/// <summary>What the tree sees of a completed or skipped objective.</summary>
public interface IObjectiveCompletedData
{
    bool IsTutorial { get; }
    bool WasSkipped { get; }
    int ObjectiveId { get; }
}

/// <summary>What the tree sees of a failed objective.</summary>
public interface IObjectiveFailedData
{
    FailReason Reason { get; }
}

/// <summary>What the tree sees of a completed stage; the values are read from the live sessions.</summary>
public interface IStageCompletedData
{
    GiftItem? Gift { get; }
    IStageSession? StageSession { get; }
    bool HasGiftToClaim { get; }
    TimeSpan TimeToComplete { get; }
    int PassengersDelivered { get; }
    int Score { get; }
    int FloorBonus { get; }
    int TimeBonus { get; }
    int DeliveredPassengersBonus { get; }
    int DeadPassengersBonus { get; }
    int SkillScoreBonus { get; }
}

/// <summary>One revive, carried down the tree with the revive call.</summary>
public interface IReviveData
{
    ReviveMethod Method { get; }
    float RevivedAt { get; }
    /// <summary>Written by the stage session when the revive replaces the lift.</summary>
    LiftTransferData? LiftTransferData { get; set; }
    ILift? NewLift { get; set; }
    bool HasNewLift { get; }
    IStageSession Session { get; }
    FailReason FailReason { get; }
}
