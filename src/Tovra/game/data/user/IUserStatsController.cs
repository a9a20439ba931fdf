/*
 * Gives the game read access to scores, unlocks, completed stages, gifts and daily quests, and
 * methods that record new progress. The properties have no setters here, so code holding this
 * interface cannot assign them and reports changes through calls such as StageCompleted or
 * UpdateChallengeRewardStatus. Challenges, crane stages and dog stages each have their own star,
 * reward and clearing methods, so an id must go to the method of its own mode.
 */
using Tovra.Data;

namespace Tovra.User;

/// <summary>The player's progress as the rest of the game sees it (through the game controller's UserStats).</summary>
public interface IUserStatsController
{
    float HighestEndlessScore { get; }
    int HighestFloor { get; }
    int HighestScore { get; }
    bool HasCompletedTutorial { get; }
    bool HasSeenEndlessTutorialPopup { get; }
    bool HasSeenCranePuzzlesTutorialPopup { get; }
    bool HasSeenDogModeTutorialPopup { get; }
    bool HasMadeFreeSpinOnPrizeWheel { get; }
    bool HasSeenGameModesPopup { get; }
    /// <summary>
    /// Null is a possible value and has to be handled by the caller.
    /// </summary>
    string? CheckpointStage { get; }
    List<PassengerSetup> UnlockedPassengerTypes { get; }
    List<string> CompletedStages { get; }
    List<string> UnlockedPassengerVariations { get; }
    bool AdsDisabled { get; }
    bool HasNewRecord { get; }
    /// <summary>
    /// Nullable, so having no session is distinct from session 0.
    /// </summary>
    int? TowerCompletedSession { get; }
    List<string> RedeemedGifts { get; }
    List<DailyQuestData> DailyQuests { get; }
    long DailyQuestResetTime { get; }
    int DailyQuestDay { get; }
    int NextGiftToUnlock { get; }
    TimeSpan? TimeToNextGiftUnlock { get; }
    bool CanUnlockNextGift { get; }
    bool HasClaimedAllDailyGifts { get; }
    TimeCheckMode GiftUnlockCheckMode { get; }
    bool DogModeUnlockedOverride { get; }
    /// <summary>
    /// The callback may be null when the caller does not need the outcome. The default of 1 for
    /// attempt is filled in at the call site from this declaration.
    /// </summary>
    void Save(Action<FileWriteResponse>? callback, int attempt = 1);
    void Load();
    void Reset();
    bool HasPassengerUnlocked(PassengerSetup setup);
    bool HasCompletedStage(Stage stage);
    bool HasCompletedChallenge(Stage stage);
    bool HasCompletedCraneStage(Stage stage);
    bool HasUnlockedStage(Stage stage);
    void StageCompleted(Stage stage);
    void StageUnlocked(Stage stage);
    bool HasSeenPickup(IPickup pickup);
    bool HasCompletedTowerOne();
    void PowerUpUnlocked(PowerUp powerUp);
    /// <summary>
    /// The star lookups take a string id, while the completion checks above take a Stage.
    /// </summary>
    int GetStarsForStage(string id);
    int GetStarsForChallenge(string id);
    int GetStarsForCraneStage(string id);
    int GetStarsForDogStage(string id);
    int GetNumberOfStars();
    bool HasPuzzleModeUnlocked();
    bool HasDogModeUnlocked();
    void ClearUserChallenges();
    void ClearUserCraneStages();
    void ClearUserDogStages();
    /// <summary>
    /// Like the two methods after it, this can return null, so check before reading Order or
    /// StarsEarned.
    /// </summary>
    CompletedChallenge? GetHigestCompletedChallenge();
    CompletedCraneStage? GetHighestCompletedCraneStage();
    CompletedDogDeliveryStage? GetHighestCompletedDogDeliveryStage();
    bool HasClaimedRewardForChallenge(string id);
    bool HasClaimedRewardForCraneStage(string id);
    bool HasClaimedRewardForDogDeliveryStage(string id);
    bool HasClaimedDailyGift(Gift gift);
    bool UpdateCompletedStarStage(string id, int starsEarned);
    void UpdateChallengeRewardStatus(string id);
    void UpdateCraneRewardStatus(string id);
    void UpdateDogRewardStatus(string id);
    void SetNewDailyQuests(List<DailyQuestData> data, bool forceReset);
    LiftProfile? GetLiftInGift(Gift gift);
    DailyGiftType? GetGiftedAsType(Gift gift);
    void ResetUnlockedGifts();
    void SetGiftUnlockCheckmode(TimeCheckMode mode);
    void SetDogDeliveryEnabled(bool value);
    bool HasCompletedTowerObjective(Stage towerStage, string objectiveId);
    void UpdateTowerObjectiveProgress(Stage towerStage, string objectiveId);
}
