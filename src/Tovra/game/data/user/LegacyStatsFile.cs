/*
 * Holds the player's statistics in the single-file form and carries them over to the controller.
 * The object is filled from storage first, then ApplyTo copies each stored property to the
 * controller property of the same name. The two lists of names must stay in step: a property added
 * here without a line in ApplyTo would be read and then lost.
 */
using Engine.Json;
using Tovra.Data;

namespace Tovra.User;

/// <summary>
/// The statistics as one file ("stats"), as written before they were split into eight stores: the controller's
/// read-write values under their own names, the lists as plain arrays.
/// </summary>
public sealed class LegacyStatsFile
{
    /// <summary>
    /// Names data that was already written, so changing it would stop that data from being found
    /// under this name.
    /// </summary>
    public const string FileName = "stats";

    [Stored] public int HighestScore { get; set; }
    [Stored] public float HighestEndlessScore { get; set; }
    [Stored] public int HighestFloor { get; set; }
    [Stored] public bool HasCompletedTutorial { get; set; }
    [Stored] public bool HasSeenGameModesPopup { get; set; }
    [Stored] public bool PuzzleModeUnlockedFromGift { get; set; }
    [Stored] public bool HasMadeFreeSpinOnPrizeWheel { get; set; }
    [Stored] public bool HasSeenEndlessTutorialPopup { get; set; }
    [Stored] public bool HasSeenCranePuzzlesTutorialPopup { get; set; }
    [Stored] public bool HasSeenDogModeTutorialPopup { get; set; }
    [Stored] public long DailyQuestResetTime { get; set; }
    [Stored] public int DailyQuestDay { get; set; }
    /// <summary>
    /// Null is passed on as null and does not turn into 0.
    /// </summary>
    [Stored] public int? TowerCompletedSession { get; set; }
    [Stored] public string? CheckpointStage { get; set; }
    [Stored] public bool AdsDisabled { get; set; }
    [Stored] public bool HasNewRecord { get; set; }
    [Stored] public DateTime? LastUnlockedGiftAt { get; set; }
    [Stored] public int NextGiftToUnlock { get; set; }
    [Stored] public TimeCheckMode GiftUnlockCheckMode { get; set; }
    [Stored] public bool DogModeUnlockedOverride { get; set; }
    /// <summary>
    /// The lists are nullable and have no initial value, so one that was not filled stays null
    /// until ApplyTo replaces it with an empty list.
    /// </summary>
    [Stored] public List<PassengerSetup>? UnlockedPassengerTypes { get; set; }
    [Stored] public List<string>? UnlockedPassengerVariations { get; set; }
    [Stored] public List<string>? CompletedStages { get; set; }
    [Stored] public List<string>? UnlockedStages { get; set; }
    [Stored] public List<string>? SeenPickups { get; set; }
    [Stored] public List<string>? RedeemedGifts { get; set; }
    [Stored] public List<string>? UnlockedPowerups { get; set; }
    [Stored] public List<CompletedStarStage>? CompletedStarStages { get; set; }
    [Stored] public List<CompletedChallenge>? CompletedChallenges { get; set; }
    [Stored] public List<CompletedCraneStage>? CompletedCraneStages { get; set; }
    [Stored] public List<CompletedDogDeliveryStage>? CompletedDogDeliveryStages { get; set; }
    [Stored] public List<DailyQuestData>? DailyQuests { get; set; }
    [Stored] public List<ClaimedDailyGift>? ClaimedDailyGifts { get; set; }

    /// <summary>
    /// Fills the controller through its properties: the primitives store changes only where a value differs from its
    /// default, and every list store is left without a snapshot, so the next save writes them all.
    /// </summary>
    public void ApplyTo(UserStatsController stats)
    {
        // Values are assigned outright, not merged: if the controller holds a score of 50 and this
        // object holds 20, the controller is given 20. Apply it before new progress is recorded,
        // or that progress is overwritten. The parameter is the concrete controller because
        // IUserStatsController has no setters and lacks some of these values, such as
        // UnlockedStages and SeenPickups.
        stats.HighestScore = HighestScore;
        stats.HighestEndlessScore = HighestEndlessScore;
        stats.HighestFloor = HighestFloor;
        stats.HasCompletedTutorial = HasCompletedTutorial;
        stats.HasSeenGameModesPopup = HasSeenGameModesPopup;
        stats.PuzzleModeUnlockedFromGift = PuzzleModeUnlockedFromGift;
        stats.HasMadeFreeSpinOnPrizeWheel = HasMadeFreeSpinOnPrizeWheel;
        stats.HasSeenEndlessTutorialPopup = HasSeenEndlessTutorialPopup;
        stats.HasSeenCranePuzzlesTutorialPopup = HasSeenCranePuzzlesTutorialPopup;
        stats.HasSeenDogModeTutorialPopup = HasSeenDogModeTutorialPopup;
        stats.DailyQuestResetTime = DailyQuestResetTime;
        stats.DailyQuestDay = DailyQuestDay;
        stats.TowerCompletedSession = TowerCompletedSession;
        stats.CheckpointStage = CheckpointStage;
        stats.AdsDisabled = AdsDisabled;
        stats.HasNewRecord = HasNewRecord;
        stats.LastUnlockedGiftAt = LastUnlockedGiftAt;
        stats.NextGiftToUnlock = NextGiftToUnlock;
        stats.GiftUnlockCheckMode = GiftUnlockCheckMode;
        stats.DogModeUnlockedOverride = DogModeUnlockedOverride;
        // From here on a null list becomes an empty one, so the controller is never handed null. A
        // list that exists is passed as the same instance, without a copy, so this object should
        // not be changed afterwards.
        stats.UnlockedPassengerTypes = UnlockedPassengerTypes ?? [];
        stats.UnlockedPassengerVariations = UnlockedPassengerVariations ?? [];
        stats.CompletedStages = CompletedStages ?? [];
        stats.UnlockedStages = UnlockedStages ?? [];
        stats.SeenPickups = SeenPickups ?? [];
        stats.RedeemedGifts = RedeemedGifts ?? [];
        stats.UnlockedPowerups = UnlockedPowerups ?? [];
        stats.CompletedStarStages = CompletedStarStages ?? [];
        stats.CompletedChallenges = CompletedChallenges ?? [];
        stats.CompletedCraneStages = CompletedCraneStages ?? [];
        stats.CompletedDogDeliveryStages = CompletedDogDeliveryStages ?? [];
        stats.DailyQuests = DailyQuests ?? [];
        // Assigned whole like the other lists; each record keeps its own RewardCollectedAt,
        // because the constructor that stamps the current time is not called here.
        stats.ClaimedDailyGifts = ClaimedDailyGifts ?? [];
    }
}
