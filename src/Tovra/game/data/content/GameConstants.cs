/*
 * Holds the tuning values that content is read into: one GameConstants object, with small records
 * for revives, free coin offers, score bonuses, advert exceptions and a new player's start.
 * Initial values stand wherever the JSON leaves a property out. The methods answer questions from
 * these values and their arguments and change nothing. Lookups of a revive setting or coin setup
 * take the first match and throw a ContentException when there is none, while the advert and
 * write-error checks simply answer false.
 */
using System.Text.Json.Serialization;
using Tovra.Gameplay;
using Varn.Data;

namespace Tovra.Data;

/// <summary>
/// The converter reads and writes members by name, so renaming one breaks content that already uses
/// the name.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<ReviveMethod>))]
public enum ReviveMethod
{
    WatchedAd = 0,
    UseCoins = 1,
}

[JsonConverter(typeof(JsonStringEnumConverter<CheckpointMode>))]
public enum CheckpointMode
{
    Disabled = 0,
    StartOfStage = 1,
    StartOfObjective = 2,
}

/// <summary>Reward groups of the coin store's free offers.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CoinPurchaseGroup>))]
public enum CoinPurchaseGroup
{
    FacebookConnect = 10,
    FacebookShare = 11,
    WatchAd = 12,
    FacebookLike = 13,
    InstagramFollow = 14,
    Share = 15,
}

/// <summary>The coin amount of one free offer of the coin store.</summary>
public sealed class CoinGroupSetup
{
    public int Coins { get; set; }
    public CoinPurchaseGroup Group { get; set; }
    public string StoreTitle { get; set; } = "";

    /// <summary>The title's earlier stored name, still read.</summary>
    [JsonPropertyName("_storeDescription")]
    public string? LegacyStoreDescription
    {
        get => null;
        // Fills the title only when it is still empty, so a non-empty StoreTitle wins whichever of
        // the two properties comes first in the JSON. The getter gives null, so the old text lives
        // on only in StoreTitle.
        set { if (!string.IsNullOrEmpty(value) && string.IsNullOrEmpty(StoreTitle)) StoreTitle = value; }
    }
}

public sealed class ReviveSettings
{
    public ReviveMethod Method { get; set; }
    public int LivesGained { get; set; }
    /// <summary>
    /// While this is true, GetLivesForReviveMethod ignores LivesGained and gives the objective's
    /// full allowance.
    /// </summary>
    public bool RestoreLives { get; set; } = true;
    public int SecondsGained { get; set; } = 15;
}

public sealed class ScoreBonusValues
{
    public int HighestFloor { get; set; } = 1000;
    public int PassengerDelivered { get; set; } = 250;
    public int PassengerDied { get; set; } = -250;
    public int NoDeadBonus { get; set; } = 1000;
}

public sealed class StageObjectivePair
{
    [StageId] public string StageId { get; set; } = "";
    public string ObjectiveId { get; set; } = "";
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
}

/// <summary>What a new player starts with.</summary>
public sealed class GameStartValues
{
    /// <summary>Every new profile acquires all lifts but the locked ones; the authored flag is not consulted.</summary>
    [JsonIgnore] public bool UnlockAllLifts => true;
    /// <summary>
    /// Takes the JSON key "UnlockAllLifts", which is free because the public property of that name
    /// is ignored by the serializer. JsonInclude is needed because the property is internal.
    /// </summary>
    [JsonInclude, JsonPropertyName("UnlockAllLifts")] internal bool AuthoredUnlockAllLifts { get; set; }
    public int InitialCoinBalance { get; set; }
    [LiftId] public string[]? LockedLifts { get; set; }
    public bool AllowTutorialSkip { get; set; }
}

/// <summary>The game's one global tuning record.</summary>
public sealed class GameConstants : ContentLibrary
{
    public const float EndOfPlatform = 1.42f;
    public const float StartOfShaft = 1.1f;
    public const float ExitLiftMinDistance = 1.1f;

    // Difficulty, speed and movement
    public float DifficultyMultiplier { get; set; } = 1f;
    [JsonIgnore] public float InvertedDifficultyMultiplier => 1f / DifficultyMultiplier;
    public float GameSpeedMultiplier { get; set; } = 1.2f;
    /// <summary>
    /// Worked out at each read, so it follows a changed multiplier: 1.2 gives about 0.833. A
    /// multiplier of 0 gives infinity, not an exception, because this is float division.
    /// </summary>
    [JsonIgnore] public float InvertedGameSpeedMultiplier => 1f / GameSpeedMultiplier;
    public int MaxPassengerTypesPerObjective { get; set; } = 5;
    public bool PassengersRunFromStart { get; set; } = true;
    public float MinXPosForConfused { get; set; } = 2.5f;
    public float MaxTimeForDoubleTap { get; set; } = 0.18f;
    public float ConsumedMovementsDeathDelay { get; set; } = 1f;

    // Revives
    [JsonPropertyName("_reviveSettings")] public List<ReviveSettings>? ReviveSettingsList { get; set; }

    // Coins and prices
    public int DailyBonusCoins { get; set; } = 15;
    public int CoinsGivenOnShare { get; set; } = 10;
    public int CoinsGivenOnShareInCoinStore { get; set; } = 50;
    public int SpinWheelCost { get; set; } = 100;
    public int AdOfferCoinsGiven { get; set; } = 40;
    public List<CoinGroupSetup>? CoinSetups { get; set; }
    public int SkipChallengeMultiplier { get; set; } = 5;

    // Score
    public ScoreBonusValues ScoreBonuses { get; set; } = new();
    public int ScoreCalcRefTime { get; set; } = 10000;

    // Adverts
    public bool AllowAnyAds { get; set; }
    public bool UseAdsEveryXRestart { get; set; } = true;
    /// <summary>Offer an advert after a stage whose <see cref="Stage.ShowAdOnCompletion"/> is set.</summary>
    public bool UseAdsOnStageComplete { get; set; }
    /// <summary>
    /// May stay null when the content has no such list; read it through SkipAdObjectives, which
    /// gives an empty list instead.
    /// </summary>
    [JsonPropertyName("skipAdsStageObjectives")] public List<StageObjectivePair>? SkipAdsStageObjectives { get; set; }

    // Progression and modes
    public CheckpointMode CheckpointMode { get; set; } = CheckpointMode.Disabled;
    [StageId] public string StageReachedForChallengeMode { get; set; } = "Gold Mine";
    public int NumbersOfStarsRequiredForCraneMode { get; set; } = 150;
    public int NumberOfStarsRequiredForDogDeliveryMode { get; set; } = 300;
    public bool BypassHasCompletedTowerOne { get; set; }
    public GameStartValues? StartValues { get; set; }

    // Interface, sessions and files
    public bool UseTips { get; set; } = true;
    public bool HidePauseAndPowerUpButtons { get; set; }
    [JsonIgnore] public bool IsReleaseBuild => true;
    public int MinutesBetweenAppSessions { get; set; } = 120;
    public int FileWriteRetryAttempts { get; set; } = 5;
    public float FileWriteRetryDelay { get; set; } = 0.25f;
    public List<string> NonRetryableFileWriteErrors { get; set; } = ["disk full"];

    /// <summary>
    /// A missing list reads as empty, so RequireRevive ends in its ContentException naming the
    /// method instead of a null reference.
    /// </summary>
    [JsonIgnore] public IReadOnlyList<ReviveSettings> Revives => ReviveSettingsList ?? [];
    [JsonIgnore] public IReadOnlyList<StageObjectivePair> SkipAdObjectives => SkipAdsStageObjectives ?? [];

    public int GetSecondsForReviveMethod(ReviveMethod method) => RequireRevive(method).SecondsGained;

    /// <summary>
    /// With RestoreLives set and a MaximumDeathCount of 3 the result is 3, whatever LivesGained
    /// says; with it off, LivesGained is returned and the objective is not read. Throws when the
    /// method has no setting.
    /// </summary>
    public int GetLivesForReviveMethod(ReviveMethod method, Objective objective)
    {
        var settings = RequireRevive(method);
        return settings.RestoreLives ? objective.MaximumDeathCount : settings.LivesGained;
    }

    /// <summary>(attempts × 10 + 10) × stage number; the fail reason does not change the price.</summary>
    public int GetCostForRevive(FailReason reason, int attempts, int stageNumber) => (attempts * 10 + 10) * stageNumber;

    /// <summary>
    /// A challenge of order 4 costs 20 at the default multiplier of 5; an order of 0 costs nothing.
    /// </summary>
    public int GetCostToChallengeSkip(Stage challenge) => challenge.Order * SkipChallengeMultiplier;

    /// <summary>
    /// The first setup of the group wins, so a later duplicate has no effect. A null list and a
    /// list without the group end in the same exception.
    /// </summary>
    public CoinGroupSetup GetCoinsForGroup(CoinPurchaseGroup group) =>
        CoinSetups?.FirstOrDefault(c => c.Group == group) ?? throw new ContentException($"The game constants hold no coin setup for {group}.");

    /// <summary>
    /// One enabled pair must match both ids exactly, letter case included. A disabled pair counts
    /// as absent, which lets an entry stay in the content without effect.
    /// </summary>
    public bool ShouldSkipAd(string stageId, string objectiveId) =>
        SkipAdObjectives.Any(p => p.Enabled && string.Equals(p.StageId, stageId, StringComparison.Ordinal) && string.Equals(p.ObjectiveId, objectiveId, StringComparison.Ordinal));

    /// <summary>A failed save-file write is not retried when its message names one of the non-retryable errors.</summary>
    public bool IsNonRetryableWriteError(string? message)
    {
        // A failure without a message cannot be matched, so it counts as one that may be retried.
        if (string.IsNullOrEmpty(message)) return false;
        var lower = message.ToLowerInvariant();
        // Both sides are lowercased, so "Disk Full on write" matches the entry "disk full". Empty
        // entries are passed over because every string contains the empty string, and one such
        // entry would stop all retries.
        return NonRetryableFileWriteErrors.Any(e => !string.IsNullOrEmpty(e) && lower.Contains(e.ToLowerInvariant(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Shared by the seconds and lives lookups, so both use the same setting, the first of its
    /// method, and fail in the same way.
    /// </summary>
    ReviveSettings RequireRevive(ReviveMethod method) =>
        Revives.FirstOrDefault(r => r.Method == method) ?? throw new ContentException($"The game constants hold no revive setting for {method}.");
}
