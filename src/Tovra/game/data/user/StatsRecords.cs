using System.Text.Json.Serialization;
using Engine.Json;
using Tovra.Data;

namespace Tovra.User;

public enum DailyGiftType
{
    Coins = 0,
    Lift = 1,
    FreezePowerUp = 2,
    PuzzleMode = 3,
    MiscGift = 4,
    DogMode = 5,
}

/// <summary>How finely the daily-gift timer and the quest reset count periods.</summary>
public enum TimeCheckMode
{
    Date = 0,
    Hour = 1,
    Minute = 2,
}

// The list records compare by value and copy themselves, which is how the list stores notice a change made
// inside a record (a quest's progress, a challenge's stars). Their constructors for reading are internal rather than
// private, so that the save files' generated metadata can create them.

/// <summary>Stars of one tower stage.</summary>
public sealed class CompletedStarStage : ICloneable, IStoredRecord
{
    [JsonConstructor] internal CompletedStarStage() { }

    public CompletedStarStage(string stageId, int starsEarned)
    {
        StageId = stageId;
        StarsEarned = starsEarned;
    }

    [Stored] public string StageId { get; set; } = "";
    [Stored] public int StarsEarned { get; set; }

    string? IStoredRecord.RecordId => StageId;

    public object Clone() => MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is CompletedStarStage o && string.Equals(StageId, o.StageId, StringComparison.Ordinal) && StarsEarned == o.StarsEarned;

    public override int GetHashCode() => HashCode.Combine(StageId, StarsEarned);
}

/// <summary>
/// A completed side-mode stage: the stage's order at its first completion, the stars earned and when the reward
/// was collected (local time). Each kind stores its stage id under its own name.
/// </summary>
public abstract class CompletedSideStage : ICloneable, IStoredRecord
{
    protected CompletedSideStage() { }

    protected CompletedSideStage(int order, int starsEarned)
    {
        Order = order;
        StarsEarned = starsEarned;
    }

    protected abstract string StageKey { get; }

    string? IStoredRecord.RecordId => StageKey;

    /// <summary>The stage's id, whatever name the kind stores it under.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string StageId => StageKey;

    [Stored] public int Order { get; set; }
    [Stored] public int StarsEarned { get; set; }
    [Stored] public DateTime? RewardCollectedAt { get; set; }

    public void RewardConfirmed() => RewardCollectedAt = PlayerClock.LocalNow;

    public object Clone() => MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is CompletedSideStage o && o.GetType() == GetType() && string.Equals(StageKey, o.StageKey, StringComparison.Ordinal) &&
        Order == o.Order && StarsEarned == o.StarsEarned && RewardCollectedAt == o.RewardCollectedAt;

    public override int GetHashCode() => HashCode.Combine(StageKey, Order, StarsEarned, RewardCollectedAt);
}

/// <summary>A completed challenge.</summary>
public sealed class CompletedChallenge : CompletedSideStage
{
    [JsonConstructor] internal CompletedChallenge() { }

    public CompletedChallenge(string challengeId, int order, int starsEarned) : base(order, starsEarned) => ChallengeId = challengeId;

    // The id comes first in the stored record, as it always has.
    [Stored, System.Text.Json.Serialization.JsonPropertyOrder(-1)] public string ChallengeId { get; set; } = "";
    protected override string StageKey => ChallengeId;
}

public sealed class CompletedCraneStage : CompletedSideStage
{
    [JsonConstructor] internal CompletedCraneStage() { }

    public CompletedCraneStage(string craneStageId, int order, int starsEarned) : base(order, starsEarned) => CraneStageId = craneStageId;

    // The id comes first in the stored record, as it always has.
    [Stored, System.Text.Json.Serialization.JsonPropertyOrder(-1)] public string CraneStageId { get; set; } = "";
    protected override string StageKey => CraneStageId;
}

public sealed class CompletedDogDeliveryStage : CompletedSideStage
{
    [JsonConstructor] internal CompletedDogDeliveryStage() { }

    public CompletedDogDeliveryStage(string dogStageId, int order, int starsEarned) : base(order, starsEarned) => DogStageId = dogStageId;

    // The id comes first in the stored record, as it always has.
    [Stored, System.Text.Json.Serialization.JsonPropertyOrder(-1)] public string DogStageId { get; set; } = "";
    protected override string StageKey => DogStageId;
}

/// <summary>One daily gift claimed in the current cycle.</summary>
public sealed class ClaimedDailyGift : ICloneable, IStoredRecord
{
    [JsonConstructor] internal ClaimedDailyGift() { }

    public ClaimedDailyGift(string dailyGiftId, DailyGiftType type, string? rewardedLift, int order)
    {
        DailyGiftId = dailyGiftId;
        Type = type;
        RewardedLift = rewardedLift;
        Order = order;
        RewardCollectedAt = PlayerClock.LocalNow;
    }

    [Stored] public string DailyGiftId { get; set; } = "";
    [Stored] public DateTime? RewardCollectedAt { get; set; }
    [Stored] public string? RewardedLift { get; set; }
    [Stored] public int Order { get; set; }
    [Stored] public DailyGiftType Type { get; set; }

    string? IStoredRecord.RecordId => DailyGiftId;

    public object Clone() => MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is ClaimedDailyGift o && string.Equals(DailyGiftId, o.DailyGiftId, StringComparison.Ordinal) &&
        RewardCollectedAt == o.RewardCollectedAt && string.Equals(RewardedLift, o.RewardedLift, StringComparison.Ordinal) &&
        Order == o.Order && Type == o.Type;

    public override int GetHashCode() => HashCode.Combine(DailyGiftId, RewardCollectedAt, RewardedLift, Order, Type);
}

/// <summary>One daily quest: its template, goal, coin reward, progress and whether its reward was collected.</summary>
public sealed class DailyQuestData : ICloneable, IStoredRecord
{
    public DailyQuestData() { }

    public DailyQuestData(string templateId, int goal, int reward)
    {
        TemplateId = templateId;
        Goal = goal;
        Reward = reward;
    }

    [Stored] public string TemplateId { get; set; } = "";
    [Stored] public int Goal { get; set; }
    [Stored] public int Reward { get; set; }
    [Stored] public int Progress { get; set; }
    [Stored] public bool Collected { get; set; }

    string? IStoredRecord.RecordId => TemplateId;

    public object Clone() => MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is DailyQuestData o && string.Equals(TemplateId, o.TemplateId, StringComparison.Ordinal) && Goal == o.Goal &&
        Reward == o.Reward && Progress == o.Progress && Collected == o.Collected;

    public override int GetHashCode() => HashCode.Combine(TemplateId, Goal, Reward, Progress, Collected);
}

/// <summary>The objectives completed in the current tower stage. Held by the primitives store, compared by identity.</summary>
public sealed class CurrentTowerProgress
{
    [JsonConstructor] internal CurrentTowerProgress() { }

    public CurrentTowerProgress(int towerStageOrder, string objectiveId)
    {
        TowerStageOrder = towerStageOrder;
        CompletedObjectives = [objectiveId];
    }

    [Stored] public int TowerStageOrder { get; set; }
    [Stored] public List<string>? CompletedObjectives { get; set; }
}

/// <summary>A gift received from elsewhere; none of the statistics stores holds it.</summary>
public sealed class ReceivedGift
{
    Gift? _gift;

    ReceivedGift() { }

    public ReceivedGift(Gift gift)
    {
        GiftId = gift.Id;
        ReceivedAt = PlayerClock.UtcNow;
        _gift = gift;
    }

    [Stored] public DateTime ReceivedAt { get; set; }
    [Stored] public DateTime? ConfirmedAt { get; set; }
    [Stored] public string GiftId { get; set; } = "";

    public bool IsConfirmed => ConfirmedAt.HasValue;

    public Gift? Gift => _gift ??= ContentLookup.Catalog.Gifts.GetItemById(GiftId);

    public void Confirm() => ConfirmedAt = PlayerClock.UtcNow;
}
