using System.Text.Json.Serialization;
using Tovra.Gameplay;

namespace Tovra.Data;

public enum ReviveMethod
{
    WatchedAd = 0,
    UseCoins = 1,
}

public enum CheckpointMode
{
    Disabled = 0,
    StartOfStage = 1,
    StartOfObjective = 2,
}

/// <summary>Reward groups of the coin store's free offers.</summary>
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
        set { if (!string.IsNullOrEmpty(value) && string.IsNullOrEmpty(StoreTitle)) StoreTitle = value; }
    }
}

public sealed class ReviveSettings
{
    public ReviveMethod Method { get; set; }
    public int LivesGained { get; set; }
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
    public string StageId { get; set; } = "";
    public string ObjectiveId { get; set; } = "";
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
}

/// <summary>What a new player starts with.</summary>
public sealed class GameStartValues
{
    /// <summary>Every new profile acquires all lifts but the locked ones; the authored flag is not consulted.</summary>
    [JsonIgnore] public bool UnlockAllLifts => true;
    [JsonInclude, JsonPropertyName("UnlockAllLifts")] internal bool AuthoredUnlockAllLifts { get; set; }
    public int InitialCoinBalance { get; set; }
    public string[]? LockedLifts { get; set; }
    public bool AllowTutorialSkip { get; set; }
}

/// <summary>The game's one global tuning record.</summary>
public sealed class GameConstants
{
    public const float EndOfPlatform = 1.42f;
    public const float StartOfShaft = 1.1f;
    public const float ExitLiftMinDistance = 1.1f;

    // Difficulty, speed and movement
    [JsonInclude] public float DifficultyMultiplier { get; private set; } = 1f;
    [JsonIgnore] public float InvertedDifficultyMultiplier => 1f / DifficultyMultiplier;
    [JsonInclude] public float GameSpeedMultiplier { get; private set; } = 1.2f;
    [JsonIgnore] public float InvertedGameSpeedMultiplier => 1f / GameSpeedMultiplier;
    [JsonInclude] public int MaxPassengerTypesPerObjective { get; private set; } = 5;
    [JsonInclude] public bool PassengersRunFromStart { get; private set; } = true;
    [JsonInclude] public float MinXPosForConfused { get; private set; } = 2.5f;
    [JsonInclude] public float MaxTimeForDoubleTap { get; private set; } = 0.18f;
    [JsonInclude] public float ConsumedMovementsDeathDelay { get; private set; } = 1f;

    // Revives
    [JsonInclude, JsonPropertyName("_reviveSettings")] internal List<ReviveSettings>? ReviveSettingsList { get; set; }

    // Coins and prices
    [JsonInclude] public int DailyBonusCoins { get; private set; } = 15;
    [JsonInclude] public int CoinsGivenOnShare { get; private set; } = 10;
    [JsonInclude] public int CoinsGivenOnShareInCoinStore { get; private set; } = 50;
    [JsonInclude] public int SpinWheelCost { get; private set; } = 100;
    [JsonInclude] public int AdOfferCoinsGiven { get; private set; } = 40;
    [JsonInclude] public List<CoinGroupSetup>? CoinSetups { get; private set; }
    [JsonInclude] public int SkipChallengeMultiplier { get; private set; } = 5;

    // Score
    [JsonInclude] public ScoreBonusValues ScoreBonuses { get; private set; } = new();
    [JsonInclude] public int ScoreCalcRefTime { get; private set; } = 10000;

    // Adverts
    [JsonInclude] public bool AllowAnyAds { get; private set; }
    [JsonInclude] public bool UseAdsEveryXRestart { get; private set; } = true;
    [JsonInclude, JsonPropertyName("skipAdsStageObjectives")] internal List<StageObjectivePair>? SkipAdsStageObjectives { get; set; }

    // Progression and modes
    [JsonInclude] public CheckpointMode CheckpointMode { get; private set; } = CheckpointMode.Disabled;
    [JsonInclude] public string StageReachedForChallengeMode { get; private set; } = "Gold Mine";
    [JsonInclude] public int NumbersOfStarsRequiredForCraneMode { get; private set; } = 150;
    [JsonInclude] public int NumberOfStarsRequiredForDogDeliveryMode { get; private set; } = 300;
    public bool BypassHasCompletedTowerOne { get; set; }
    [JsonInclude] public GameStartValues? StartValues { get; private set; }

    // Interface, sessions and files
    [JsonInclude] public bool UseTips { get; private set; } = true;
    public bool HidePauseAndPowerUpButtons { get; set; }
    [JsonIgnore] public bool IsReleaseBuild => true;
    [JsonInclude] public int MinutesBetweenAppSessions { get; private set; } = 120;
    [JsonInclude] public int FileWriteRetryAttempts { get; private set; } = 5;
    [JsonInclude] public float FileWriteRetryDelay { get; private set; } = 0.25f;
    [JsonInclude] public List<string> NonRetryableFileWriteErrors { get; private set; } = ["disk full"];

    [JsonIgnore] public IReadOnlyList<ReviveSettings> Revives => ReviveSettingsList ?? [];
    [JsonIgnore] public IReadOnlyList<StageObjectivePair> SkipAdObjectives => SkipAdsStageObjectives ?? [];

    public int GetSecondsForReviveMethod(ReviveMethod method) => RequireRevive(method).SecondsGained;

    public int GetLivesForReviveMethod(ReviveMethod method, Objective objective)
    {
        var settings = RequireRevive(method);
        return settings.RestoreLives ? objective.MaximumDeathCount : settings.LivesGained;
    }

    /// <summary>(attempts × 10 + 10) × stage number; the fail reason does not change the price.</summary>
    public int GetCostForRevive(FailReason reason, int attempts, int stageNumber) => (attempts * 10 + 10) * stageNumber;

    public int GetCostToChallengeSkip(Stage challenge) => challenge.Order * SkipChallengeMultiplier;

    public CoinGroupSetup GetCoinsForGroup(CoinPurchaseGroup group) =>
        CoinSetups?.FirstOrDefault(c => c.Group == group) ?? throw new ContentException($"The game constants hold no coin setup for {group}.");

    public bool ShouldSkipAd(string stageId, string objectiveId) =>
        SkipAdObjectives.Any(p => p.Enabled && string.Equals(p.StageId, stageId, StringComparison.Ordinal) && string.Equals(p.ObjectiveId, objectiveId, StringComparison.Ordinal));

    /// <summary>A failed save-file write is not retried when its message names one of the non-retryable errors.</summary>
    public bool IsNonRetryableWriteError(string? message)
    {
        if (string.IsNullOrEmpty(message)) return false;
        var lower = message.ToLowerInvariant();
        return NonRetryableFileWriteErrors.Any(e => !string.IsNullOrEmpty(e) && lower.Contains(e.ToLowerInvariant(), StringComparison.Ordinal));
    }

    ReviveSettings RequireRevive(ReviveMethod method) =>
        Revives.FirstOrDefault(r => r.Method == method) ?? throw new ContentException($"The game constants hold no revive setting for {method}.");
}
