using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Tovra.Visuals;

namespace Tovra.Core;

/// <summary>
/// The game controller, the hub that owns the player's data and every save and raises every play event; the only
/// way the rest of the game reaches it, through <see cref="Extensions.GetGameManager()"/>. Events are raised on the
/// main thread; handlers may be added and removed from any thread.
/// </summary>
public interface IGameManager
{
    // ---- properties ----

    /// <summary>The lift selected in the profile.</summary>
    LiftProfile? CurrentLiftProfile { get; }

    /// <summary>The current stage's thrust left, in percent; 100 outside a stage.</summary>
    float CurrentThrustLevel { get; }

    bool IsLeftHanded { get; }

    /// <summary>The current lift's target speed; 0 outside a stage.</summary>
    float CurrentSpeed { get; }

    /// <summary>The gameplay camera.</summary>
    GameCamera? GameCamera { get; }

    /// <summary>The highest tower floor reached.</summary>
    int RecordFloor { get; }

    /// <summary>The current stage's position in its mode's list; 0 outside a stage.</summary>
    int StageOrder { get; }

    /// <summary>The stored settings.</summary>
    IUserSettings Settings { get; }

    /// <summary>The stored statistics.</summary>
    IUserStatsController UserStats { get; }

    /// <summary>The world rectangle of play.</summary>
    Rect GameBounds { get; }

    /// <summary>True once the controller has its lift constants: on the first frame, or once a download of the lift library was dealt with.</summary>
    bool IsReady { get; }

    /// <summary>The lift move the player asked for.</summary>
    MoveInput CurrentInput { get; }

    /// <summary>The current stage's lift; null outside a stage.</summary>
    ILift? CurrentLift { get; }

    /// <summary>The running session's current stage session; null when no session runs.</summary>
    IStageSession? StageSession { get; }

    /// <summary>The running play session; null between sessions.</summary>
    ITovraSession? Session { get; }

    /// <summary>True unless this is a debug build (or when forced): save files are then encrypted and lie directly in the data folder.</summary>
    bool UseReleaseSecurity { get; }

    /// <summary>A new list of the profile's owned lift records.</summary>
    List<UserLift> OwnedLifts { get; }

    /// <summary>A new list of the profile's selectable lift records, without the tutorial's lift.</summary>
    List<UserLift> AvailableLifts { get; }

    GameConstants Constants { get; }

    /// <summary>The stored profile.</summary>
    IUserProfile Profile { get; }

    /// <summary>The upgrade levels, which are profile-wide.</summary>
    ILiftUpgrade LiftUpgrades { get; }

    /// <summary>The settings screen's version text: build facts, session count and content versions, one per line.</summary>
    string VersionInfo { get; }

    /// <summary>The one-line version text.</summary>
    string DisplayVersionInfo { get; }

    /// <summary>The stage catalogue new sessions draw from.</summary>
    StageLibrary EditorLib { get; }

    /// <summary>The stage of the objective built last.</summary>
    Stage? LastBuiltStage { get; set; }

    /// <summary>The app-session count (not play sessions).</summary>
    int SessionCount { get; }

    /// <summary>The catalogue's lift "2".</summary>
    ILiftProfile? DefaultLift { get; }

    int EndlessScore { get; }

    IEnumerable<IUserPowerUp> OwnedPowerUps { get; }

    /// <summary>The stage that was running when play was last quit.</summary>
    string? LastPlayedStage { get; }

    /// <summary>Stored stage ids were rewritten at this start; cleared by <see cref="ConfirmWarehouseUpdateSeen"/>.</summary>
    bool UserUpdatedFromWarehouse { get; }

    bool IsLockedForSingleInput { get; }
    bool CanMoveDown { get; }
    bool CanMoveUp { get; }
    bool HasUsedAllSingleTapMoves { get; }
    bool CanMoveSideways { get; }

    /// <summary>A new random delay on every read, in seconds (0.1 to 0.5 unless set otherwise).</summary>
    float RandomStaggerValue { get; }

    // ---- events ----

    event Action<IUserSettings>? SettingsChanged;
    event Action<ObjectiveFailedData>? GameOver;
    event Action<ObjectiveLoadedData>? ObjectiveLoaded;
    event Action<StageLoadedData>? StageLoaded;
    event Action<ObjectiveCompletedData>? ObjectiveCompleted;
    event Action<StageCompletedData>? StageCompleted;
    event Action<StageOutroCompletedData>? StageOutroCompleted;
    event Action<PassengerSavedData>? PassengersSaved;
    event Action<List<IPassenger>>? PassengersLoading;
    event Action<IPassenger>? PassengerDied;
    event Action<PausedData>? Paused;
    event Action? UnPaused;
    event Action<IStageSession>? SessionRevived;

    /// <summary>The whole play session was dropped; the flag tells a restart.</summary>
    event Action<TovraSession, bool>? SessionDestroyed;

    /// <summary>Every frame in which the current stage session is active, with the frame's delta time.</summary>
    event Action<IStageSession, float>? SessionUpdate;

    event Action<ILift, ILevel>? LiftDocked;
    event Action<ILift, ILevel>? LiftUndocked;
    event Action<ILift, ILevel>? LiftDockingStarted;
    event Action<ILift, ILevel>? LiftDockingAborted;

    /// <summary>Another lift was selected: the new one, then the one before.</summary>
    event Action<ILiftProfile, ILiftProfile>? LiftProfileChanged;

    event Action<IUserStatsController>? ProgressChanged;
    event Action<PassengerSpawnedData>? PassengerSpawned;

    /// <summary>A live pickup was collected.</summary>
    event Action<IPickup, PickupEventData>? PickupConfirmed;

    /// <summary>A pickup the player has never seen appeared.</summary>
    event Action<IPickup>? NewPickupSpawned;

    event Action<IStageSession>? SessionRestarted;
    event Action<IObjectiveSession, Stage>? ObjectiveBuildStarted;
    event Action? NewHighestFloorAchieved;
    event Action<ITovraSession, Stage>? VisualResetNeeded;
    event Action<IObjectiveSession>? ObjectiveStarted;
    event Action? ColorSwapCompleted;

    /// <summary>Every award of the score popups, relayed.</summary>
    event Action<HUDScoreAward>? BonusScoreAwarded;

    /// <summary>An obstacle's warning time began.</summary>
    event Action<IObstacle, ObstaclePlatformPlacement, ILevel?, ILiftShaft?>? ObstacleIncoming;

    // ---- commands ----

    /// <summary>Developer button of the HUD: a pickup at once.</summary>
    void SpawnGiftBox();
    void RequestDownMove();
    void RequestUpMove();
    void RequestDoubleUpMove();
    void RequestDoubleDownMove();
    void ResetMove();
    void RequestShaftSwap();

    /// <summary>Starts or continues play.</summary>
    void StartNextObjective(Stage? stage, ITower? tower, PlayingMode playMode);

    void Pause(bool usePausePanel);

    /// <summary>Resumes and announces it.</summary>
    void UnPause();

    /// <summary>Resumes without announcing it.</summary>
    void Resume();

    /// <summary>Freezes the stage countdown for that many seconds.</summary>
    void PauseCountdown(float time);

    void ResetToStartOfStage();
    void SetCurrentLift(ILiftProfile newLift, bool saveProfile, bool updateProfile);

    /// <summary>Stores new settings (written on every call) and raises <see cref="SettingsChanged"/>.</summary>
    void UpdateSettings(IUserSettings newSettings);

    void ResumeToNextStage();

    /// <summary>Erases all user data, ending a running play session first.</summary>
    void ResetUserStats();

    /// <summary>The save file of that name: the data folder, "/Debug" without release security, then name + ".td".</summary>
    string GetFilePath(string fileName);

    void Restart();
    bool TryRevive(ReviveMethod method);
    bool TryUpgradeLiftSpeed();
    bool TryUpgradeLiftCapacity();
    bool TrySaveCheckpoint(Stage stage);
    bool TrySkipChallenge(Stage challenge);
    bool TrySkipObjective(Objective objective);
    bool CanSpinPrizeWheel(out bool isFreeSpin);
    bool TryBuyLiftWithInGameCoins(LiftProfile lift);
    bool TryShowPrizeWheelOffer(float chanceInPercentage);
    bool TryShowAdButtonOffer(float chanceInPercentage);

    /// <summary>One selection-change pulse.</summary>
    void TriggerHapticFeedback();

    void TriggerHapticFeedback(HapticFeedbackType feedbackType);
    bool TryUnlockLift(ILiftProfile profile);

    /// <summary>Developer (needs --dev): completes every tower stage and unlocks every passenger.</summary>
    void UnlockAllStagesAndPassengers();

    /// <summary>Developer (needs --dev).</summary>
    void UnlockAllLifts();

    /// <summary>Developer (needs --dev): back to the default lifts.</summary>
    void LockAllLifts();

    /// <summary>Developer input; without --dev it only logs a warning.</summary>
    void EnableDebug();

    void UnlockPassenger(PassengerSetup passenger);
    void LockPassenger(PassengerSetup passenger);

    /// <summary>Developer (needs --dev).</summary>
    void AddDebugCoins(int coins);

    /// <summary>Uploads the collected logs; gives the number of batches handed to the publisher, each of which reports its post to <paramref name="posted"/>.</summary>
    int SendAllLogs(bool forceSend = true, Action<bool>? posted = null);

    /// <summary>Writes the profile; <paramref name="attempt"/> counts the retries of a failed write.</summary>
    void SaveProfile(int attempt = 1);

    /// <summary>Writes the changed statistics, unless an objective is being played.</summary>
    void SaveUserStats(int attempt = 1);

    /// <summary>The gift's first lift the player does not own yet.</summary>
    ILiftProfile? GetActualLiftToClaim(IGift gift);

    void SkipTutorial();
    void CollectChallengeReward(string id, int amount);
    void CollectCraneReward(string id, int amount);
    void CollectDogReward(string id, int amount);
    void SkipChallenge(string id, int order, bool fromDebug, bool save);
    void SkipCraneStage(string id, int order, bool fromDebug, bool save);
    void SkipDogModeStage(string id, int order, bool fromDebug, bool save);
    void SkipObjective();
    void ResetHasNewFloorRecord(bool save);
    void UpdateUserGDPRStatus(bool status);
    void ConfirmGameModesPopupSeen();
    void UnlockGameModeFromGift(SpecialGift gift);
    void ConfirmDailyGift(string id, DailyGiftType type, string rewardedLift, int order);
    void ConfirmEndlessTutorialPopupSeen();
    void ConfirmCranePuzzlesTutorialPopupSeen();
    void ConfirmDogModeTutorialPopupSeen();
    void ConfirmWarehouseUpdateSeen();
    IUserPowerUp? GetUserPowerup(IPowerUp powerUp);
    /// <summary>Takes one unit and activates the power-up in the running objective; none when no unit was left.</summary>
    IInGamePowerUp? ConsumePowerUp(IPowerUp powerUp);
    void BuildObjective(IStageSession session, IObjectiveSession objSession, bool isPending);

    /// <summary>Forgets a live pickup.</summary>
    void EnsureRemovedFromLists(IPickupItem pickupItem);

    void PrepareForNextStage();

    /// <summary>Leaves play for the menu.</summary>
    void QuitCurrentGame();

    /// <summary>A failed save-file write was given up.</summary>
    event Action<string, Exception?>? FileWriteErrorOccurred;

    /// <summary>The report of every save-file write; a failed one is retried with the next attempt number.</summary>
    void FileWriteCompleted(FileWriteResponse response);

    void UnlockNextGift();

    /// <summary>Developer: restarts the daily gifts.</summary>
    void ResetUnlockedGifts();
}
