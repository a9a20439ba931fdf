using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;

namespace Tovra.Services;

/// <summary>
/// The game's one analytics facade; reached through <c>Extensions.GetAnalyticsManager</c>. Every report is fire and
/// forget: it returns nothing and nothing reads it back.
/// </summary>
public interface IAnalyticsManager
{
    /// <summary>Wires the listeners; called once by the game controller on its first frame.</summary>
    void Initialize();

    // Coins.
    void ReportCoinAdReward(int coinsAmount);
    /// <summary>A claimed coin gift; always reported as the daily gift, whatever stage is given.</summary>
    void ReportCoinGiftClaim(int coinsAmount, Stage? stage);
    void ReportCoinPickup(int coinsAmount, Stage? stage, Objective? objective);
    void ReportCoinPassengerBonus(int coinsAmount, Stage? stage, Objective? objective);
    void ReportSpendCoinsToPlayOn(Stage stage, Objective objective, int coinsAmount);
    void ReportSpendCoinsToSkip(Stage stage, Objective objective, int coinsAmount);
    /// <summary>A bought lift upgrade; <paramref name="upgrades"/> holds the levels after it.</summary>
    void ReportLiftUpgrade(UserLift lift, ILiftUpgrade upgrades, int speedChange, int capacityChange, int coinsAmount);

    // Progress, failure and quitting.
    /// <summary>Sends after a short random stagger, never within the call.</summary>
    void ReportProgress(string stageId, string objectiveId, bool wasSkipped, int skipCost);
    void ReportProgress(ObjectiveCompletedData data);
    void ReportProgress(StageCompletedData data);
    void ReportGameOver(ObjectiveFailedData data);
    void ReportQuit(bool fromGameOver, Stage stage, Objective objective);

    // Results of the game modes.
    /// <summary>Sends after a short random stagger, never within the call.</summary>
    void LogTowerLevelCompletedEvent(string level, string liftUsed, string tower, int score);
    void LogTowerLevelFailedEvent(string level, string reason, string liftUsed, string tower);
    void LogChallengeCompletedEvent(string challengeId, int starsEarned, bool fromSkip, float timeToComplete, string liftUsed, int livesRemaining);
    void LogChallengeFailedEvent(string challengeId, string reason, float timeToComplete, string liftUsed);
    void LogCranePuzzleCompletedEvent(string challengeId, int starsEarned, bool fromSkip);
    void LogCranePuzzleFailedEvent(string challengeId);
    void LogDogDeliveryCompletedEvent(string dogDeliveryId, int starsEarned, bool fromSkip, string liftUsed);
    void LogDogDeliveryFailedEvent(string dogId, string liftUsed);
    void LogSurvivalFinishedEvent(string liftUsed, float timeAlive, int tovrasDelivered);

    // Shares and social offers.
    void ReportPassengerUnlockShare();
    void ReportFloorRecordShare(int floor);
    void ReportEndGameShare();
    void ReportSurvialScoreShare(float score);
    void ReportFriendsPopupShare();
    void ReportPauseModalShare();
    void ReportGiftCodeShare();
    void ReportFacebookLike(int coinsAmount);
    void ReportInstagramFollow(int coinsAmount);
    void ReportAppRate(bool accepted);
    void ReportStoreOpened();

    // First-time user experience, adverts, errors and development.
    void ReportFTUEEvent(int stepNumber);
    /// <summary>Listener of the advert service's <see cref="IAdsManager.OnShowAd"/>.</summary>
    void OnShowAd(bool rewarded, AdSource source);
    /// <summary>Logs the message as an error and reports it; never raises.</summary>
    void ReportError(string message);
    /// <summary>Logs the exception and reports it; never raises.</summary>
    void ReportException(Exception exception);
    /// <summary>In the player's first app session, reports the start-up time some 45 seconds later.</summary>
    void ReportFirstInitTime();
    void ReportObbDownload(string result);
    /// <summary>Keeps the crash metadata of the lift's load current; the lift calls it after each boarding and unloading.</summary>
    void UpdateRunningSessionMetaData(IStageSession stageSession, int load, int maxLoad, IEnumerable<IPassenger> passengers);
}
