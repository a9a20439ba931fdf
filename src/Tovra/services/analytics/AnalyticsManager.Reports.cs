/*
 * Turns each report the game makes into events for the sinks that want it: custom events,
 * game-analytics events, app events and user reports. A report builds an EventParams list and
 * passes it to small helpers, which reach the sinks through Facilities; ReportCoinsInStage and
 * Share hold the sequences that several reports have in common. Events are sent within the call,
 * except that ReportProgress and LogTowerLevelCompletedEvent first wait out the controller's
 * stagger and ReportFirstInitTime waits in a task. Reports do not check that Initialize has run,
 * because Facilities is made on first use.
 */
using System.Collections;
using System.Globalization;
using Engine.Tasks;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;

namespace Tovra.Services;

public sealed partial class AnalyticsManager
{
    /// <summary>
    /// The currency name of each resource event sent here; the item type and item id beside it say
    /// where the coins came from or went.
    /// </summary>
    const string Coin = "Coin";
    const string Reward = "Reward";
    /// <summary>
    /// Item type for coins spent on playing on and on skipping; lift upgrades use item types of
    /// their own.
    /// </summary>
    const string Purchase = "Purchase";
    /// <summary>
    /// Real seconds between two looks for the game controller in FirstInitTime, and so also the
    /// shortest delay before that report.
    /// </summary>
    const float FirstInitReportDelay = 45f;
    /// <summary>
    /// Longest piece of a name or id, in characters, that Cut lets through.
    /// </summary>
    const int CutLength = 16;

    /// <summary>The player's app sessions, read when an event is built; 0 while there is no game controller.</summary>
    static int SessionCount => Extensions.GetGameManager()?.SessionCount ?? 0;

    /// <summary>
    /// A text of 16 characters or fewer comes back unchanged; a longer one loses its end, so
    /// "ChallengeStage_012" becomes "ChallengeStage_0". Ids that differ only after the sixteenth
    /// character therefore become equal, which is why the custom events carry the whole text.
    /// </summary>
    static string Cut(string text) => text.Length > CutLength ? text[..CutLength] : text;

    void CustomEvent(string name, EventParams parameters) => Facilities.CustomEvents.CustomEvent(name, parameters);
    /// <summary>
    /// A null valueToSum means the event has nothing to add up, which is not the same as a value of
    /// 0.
    /// </summary>
    void AppEvent(string name, float? valueToSum, EventParams? parameters) => Facilities.AppEvents.LogAppEvent(name, valueToSum, parameters);
    /// <summary>
    /// Going through the guard lets callers send without a check: it drops the event when the SDK's
    /// settings are absent.
    /// </summary>
    GameAnalyticsGuard GameAnalytics => Facilities.GameAnalyticsGuard;

    /// <summary>
    /// The whole number becomes a float in ResourceEvent, which holds each integer exactly only up
    /// to 16,777,216.
    /// </summary>
    void Source(int coins, string itemType, string itemId) => GameAnalytics.ResourceEvent(ResourceFlow.Source, Coin, coins, itemType, itemId);
    /// <summary>
    /// The flow, not a minus sign, marks the coins as spent; the amount is passed on as given.
    /// </summary>
    void Sink(int coins, string itemType, string itemId) => GameAnalytics.ResourceEvent(ResourceFlow.Sink, Coin, coins, itemType, itemId);

    /// <summary>Waits the controller's stagger in real seconds, then sends; the arguments are those of the call.</summary>
    void Staggered(Action send) => Delay(Extensions.GetGameManager()?.RandomStaggerValue ?? 0f, send);

    // ---- coins ----

    public void ReportCoinAdReward(int coinsAmount)
    {
        CustomEvent("AdWatch_Coins", new EventParams { { "CoinsAmount", coinsAmount }, { "SessionCount", SessionCount } });
        Source(coinsAmount, Reward, "AdWatch");
    }

    public void ReportCoinGiftClaim(int coinsAmount, Stage? stage)
    {
        // The Stage field holds the fixed text "DailyGift" instead of a stage id, so gift claims
        // are grouped under one name.
        CustomEvent("CoinGift", new EventParams { { "Stage", "DailyGift" }, { "CoinsAmount", coinsAmount }, { "SessionCount", SessionCount } });
        Source(coinsAmount, Reward, "Gift");
    }

    public void ReportCoinPickup(int coinsAmount, Stage? stage, Objective? objective) =>
        ReportCoinsInStage("CoinPickup", coinsAmount, stage, objective, ResourceFlow.Source, Reward, "CoinPickup");

    // The same custom event as a pickup: only the item id tells a passenger bonus apart.
    public void ReportCoinPassengerBonus(int coinsAmount, Stage? stage, Objective? objective) =>
        ReportCoinsInStage("CoinPickup", coinsAmount, stage, objective, ResourceFlow.Source, Reward, "PassengerBonus");

    public void ReportSpendCoinsToPlayOn(Stage stage, Objective objective, int coinsAmount) =>
        ReportCoinsInStage("SpendCoins_PlayOn", coinsAmount, stage, objective, ResourceFlow.Sink, Purchase, "PlayOn");

    /// <summary>
    /// ReportProgress books a sink of its own for a skipped objective, with the item id
    /// "LevelSkip"; the id "Skip" used here keeps the two apart.
    /// </summary>
    public void ReportSpendCoinsToSkip(Stage stage, Objective objective, int coinsAmount) =>
        ReportCoinsInStage("SpendCoins_Skip", coinsAmount, stage, objective, ResourceFlow.Sink, Purchase, "Skip");

    /// <summary>
    /// Sends one custom event and one resource event for the same coins. A missing stage or
    /// objective is written as empty text, so the fields are present in either case: a pickup of 5
    /// coins with neither gives "CoinPickup" with Stage "", Objective "" and CoinsAmount 5, then a
    /// Source of 5 under Reward and "CoinPickup".
    /// </summary>
    void ReportCoinsInStage(string name, int coins, Stage? stage, Objective? objective, ResourceFlow flow, string itemType, string itemId)
    {
        CustomEvent(name, new EventParams
        {
            { "Stage", stage?.Id ?? "" },
            { "Objective", objective?.Id ?? "" },
            { "CoinsAmount", coins },
            { "SessionCount", SessionCount },
        });
        GameAnalytics.ResourceEvent(flow, Coin, coins, itemType, itemId);
    }

    /// <summary>
    /// The upgrade counts are read from upgrades during this call, so they are the new ones only if
    /// the upgrade has already been applied.
    /// </summary>
    public void ReportLiftUpgrade(UserLift lift, ILiftUpgrade upgrades, int speedChange, int capacityChange, int coinsAmount)
    {
        // Falls back to the lift's id when there is no profile to give a name.
        var name = lift.Profile?.SafeName ?? lift.LiftId;
        CustomEvent("SpendCoins_UpgradeLift", new EventParams
        {
            { "Lift", name },
            { "SpeedChange", speedChange },
            { "CapacityChange", capacityChange },
            { "NewSpeedUpgrades", upgrades.SpeedUpgrades },
            { "NewCapacityUpgrades", upgrades.CapacityUpgrades },
            { "CoinsAmount", coinsAmount },
            { "SessionCount", SessionCount },
        });
        // One sink is booked for each call, and speed is tested first: a speedChange of 0 with a
        // capacityChange of 1 counts as a capacity upgrade, while a change of both counts as
        // speed.
        Sink(coinsAmount, speedChange > 0 ? "LiftSpeedUpgrade" : "LiftCapacityUpgrade", Cut(name));
    }

    /// <summary>
    /// The coin interface speaks in sessions, the public reports in stage and objective
    /// definitions. A null session becomes a null definition, which ends up as empty text in the
    /// event.
    /// </summary>
    void ICoinAnalytics.ReportCoinPickup(int coins, IStageSession? stage, IObjectiveSession? objective) =>
        ReportCoinPickup(coins, stage?.Stage, objective?.Objective);

    void ICoinAnalytics.ReportCoinPassengerBonus(int coins, IStageSession? stage, IObjectiveSession? objective) =>
        ReportCoinPassengerBonus(coins, stage?.Stage, objective?.Objective);

    void ICoinAnalytics.ReportCoinGiftClaim(int coins, IStageSession? stage) => ReportCoinGiftClaim(coins, stage?.Stage);

    // ---- progress, failure and quitting ----

    public void ReportProgress(string stageId, string objectiveId, bool wasSkipped, int skipCost) => Staggered(() =>
    {
        // Runs after the stagger. The ids and skip values were captured at the call, but
        // SessionCount is read only now.
        CustomEvent("Progress", new EventParams
        {
            { "Stage", stageId },
            { "Objective", objectiveId },
            { "WasSkipped", wasSkipped },
            { "SkipCost", wasSkipped ? skipCost : 0 },
            { "SessionCount", SessionCount },
        });
        GameAnalytics.ProgressionEvent(ProgressionStatus.Complete, stageId, objectiveId);
        // Only a skip costs coins. With a skipCost of 50, a skipped objective reports SkipCost 50
        // and a sink of 50; a played one reports SkipCost 0 and no sink.
        if (wasSkipped) Sink(skipCost, Purchase, "LevelSkip");
    });

    /// <summary>
    /// The id is formatted without regard to the player's culture, so an objective has the same
    /// name in the events on each machine.
    /// </summary>
    public void ReportProgress(ObjectiveCompletedData data) =>
        ReportProgress(data.StageId, data.ObjectiveId.ToString(CultureInfo.InvariantCulture), data.WasSkipped, data.SkipCost);

    public void ReportProgress(StageCompletedData data)
    {
        var session = data.StageSession;
        // The ids are read before the stagger begins, so a session that moves on during the wait
        // does not change the report. A completed stage counts as not skipped and books no sink;
        // without a session both ids are empty.
        ReportProgress(session?.Stage.Id ?? "", session?.CurrentObjective?.Id ?? "", false, 0);
    }

    public void ReportGameOver(ObjectiveFailedData data)
    {
        var stageId = data.Stage?.Id ?? "";
        // The level's name stands in the objective's place, in the custom event and in the
        // progression event alike.
        var objectiveId = data.LevelName ?? "";
        CustomEvent("GameOver", new EventParams
        {
            { "Stage", stageId },
            { "Objective", objectiveId },
            { "Reason", data.Reason },
            { "SessionCount", SessionCount },
        });
        GameAnalytics.ProgressionEvent(ProgressionStatus.Fail, stageId, objectiveId);
    }

    public void ReportQuit(bool fromGameOver, Stage stage, Objective objective)
    {
        CustomEvent("Quit", new EventParams
        {
            { "Stage", stage.Id },
            { "Objective", objective.Id },
            { "FromGameOver", fromGameOver },
            { "SessionCount", SessionCount },
        });
        // Colons separate the levels of a design id, and the ids are cut to keep each level short:
        // stage "S1" and objective "O2" left from the game-over screen give "Quit:GameOver:S1:O2".
        GameAnalytics.DesignEvent("Quit:" + (fromGameOver ? "GameOver:" : "Pause:") + Cut(stage.Id) + ":" + Cut(objective.Id));
    }

    // ---- results of the game modes ----

    public void LogTowerLevelCompletedEvent(string level, string liftUsed, string tower, int score) => Staggered(() =>
        AppEvent("fb_mobile_level_achieved", score, new EventParams { { "fb_level", level }, { "liftUsed", liftUsed }, { "tower", tower } }));

    /// <summary>
    /// Sent at once, without the stagger that a completed level waits for, and with nothing to sum.
    /// </summary>
    public void LogTowerLevelFailedEvent(string level, string reason, string liftUsed, string tower) =>
        AppEvent("TowerFailed", null, new EventParams { { "fb_level", level }, { "reason", reason }, { "liftUsed", liftUsed }, { "tower", tower } });

    /// <summary>
    /// The stars go out twice: as the value to sum, and as a parameter to be read beside the
    /// others.
    /// </summary>
    public void LogChallengeCompletedEvent(string challengeId, int starsEarned, bool fromSkip, float timeToComplete, string liftUsed, int livesRemaining) =>
        AppEvent("ChallengeCompleted", starsEarned, new EventParams
        {
            { "ChallengeId", challengeId },
            { "StarsEarned", starsEarned },
            { "fromSkip", fromSkip },
            { "timeToComplete", timeToComplete },
            { "liftUsed", liftUsed },
            { "livesRemaining", livesRemaining },
        });

    public void LogChallengeFailedEvent(string challengeId, string reason, float timeToComplete, string liftUsed) =>
        AppEvent("ChallengeFailed", null, new EventParams
        {
            { "ChallengeId", challengeId },
            { "Reason", reason },
            { "timeToComplete", timeToComplete },
            { "liftUsed", liftUsed },
        });

    /// <summary>
    /// The stars are a parameter only here; no value to sum is sent, unlike for a challenge.
    /// </summary>
    public void LogCranePuzzleCompletedEvent(string challengeId, int starsEarned, bool fromSkip) =>
        AppEvent("CranePuzzleCompleted", null, new EventParams { { "CranePuzzleId", challengeId }, { "StarsEarned", starsEarned }, { "fromSkip", fromSkip } });

    public void LogCranePuzzleFailedEvent(string challengeId) =>
        AppEvent("CranePuzzleFailed", null, new EventParams { { "CranePuzzleId", challengeId } });

    public void LogDogDeliveryCompletedEvent(string dogDeliveryId, int starsEarned, bool fromSkip, string liftUsed) =>
        AppEvent("DogDeliveryCompleted", null, new EventParams
        {
            { "DogDeliveryId", dogDeliveryId },
            { "StarsEarned", starsEarned },
            { "fromSkip", fromSkip },
            { "liftUsed", liftUsed },
        });

    public void LogDogDeliveryFailedEvent(string dogId, string liftUsed) =>
        AppEvent("DogDeliveryFailed", null, new EventParams { { "DogDeliveryId", dogId }, { "liftUsed", liftUsed } });

    /// <summary>
    /// The time alive is both the value to sum and a parameter.
    /// </summary>
    public void LogSurvivalFinishedEvent(string liftUsed, float timeAlive, int tovrasDelivered) =>
        AppEvent("SurvivalModeEnd", timeAlive, new EventParams { { "liftUsed", liftUsed }, { "timeAlive", timeAlive }, { "tovrasDelivered", tovrasDelivered } });

    // ---- shares and social offers ----

    public void ReportPassengerUnlockShare() => Share("PassengerUnlock", "Share:PassengerUnlock", null, new EventParams());

    /// <summary>
    /// The one share that gives a design value. Floor 12 sends "Share_FloorRecord" with Floor 12,
    /// the design event "Share:FloorRecord" with value 12, and the app event "Share" with Floor,
    /// SessionCount and Type.
    /// </summary>
    public void ReportFloorRecordShare(int floor) => Share("FloorRecord", "Share:FloorRecord", floor, new EventParams { { "Floor", floor } });

    /// <summary>
    /// Share takes the design id whole instead of building it from the type, and here the two
    /// differ in case.
    /// </summary>
    public void ReportEndGameShare() => Share("EndGame", "Share:Endgame", null, new EventParams());

    // Shares the floor record's names, with the score in place of the floor and no design value.
    public void ReportSurvialScoreShare(float score) => Share("FloorRecord", "Share:FloorRecord", null, new EventParams { { "Score", score } });

    public void ReportFriendsPopupShare() => Share("FriendsPopup", "Share:FriendsPopup", null, new EventParams());

    public void ReportPauseModalShare() => Share("PauseModal", "Share:PauseModal", null, new EventParams());

    public void ReportGiftCodeShare() => Share("GiftCode", "Share:GiftCode", null, new EventParams());

    /// <summary>The custom event "Share_" + type, the design event, then the app event "Share", which alone carries Type.</summary>
    void Share(string type, string designId, float? designValue, EventParams parameters)
    {
        // Share adds entries to the list it is given, so each caller must hand over a fresh one.
        parameters.Add("SessionCount", SessionCount);
        CustomEvent("Share_" + type, parameters);
        // Only null selects the event without a value; a floor of 0 is still sent as a value.
        if (designValue is { } value) GameAnalytics.DesignEvent(designId, value);
        else GameAnalytics.DesignEvent(designId);
        // The custom event's line is already written, so adding to the same list does not reach it.
        parameters.Add("Type", type);
        AppEvent("Share", null, parameters);
    }

    public void ReportFacebookLike(int coinsAmount)
    {
        CustomEvent("Social_FacebookLike", new EventParams { { "CoinsAmount", coinsAmount }, { "SessionCount", SessionCount } });
        // The item id tells this reward from the other coin sources, which share the Reward type.
        Source(coinsAmount, Reward, "FacebookLike");
    }

    public void ReportInstagramFollow(int coinsAmount)
    {
        CustomEvent("Social_InstagramFollow", new EventParams { { "CoinsAmount", coinsAmount }, { "SessionCount", SessionCount } });
        Source(coinsAmount, Reward, "InstagramFollow");
    }

    public void ReportAppRate(bool accepted)
    {
        // Rating the app pays no coins, so no resource event follows, whatever the answer.
        CustomEvent("Social_AppRate", new EventParams { { "Accepted", accepted }, { "SessionCount", SessionCount } });
        // The one design event that goes to the SDK whether or not its settings are present.
        Facilities.GameAnalytics.DesignEvent(accepted ? "Social:AppRate:Yes" : "Social:AppRate:No");
    }

    public void ReportStoreOpened() => AppEvent("StoreOpened", null, null);

    // ---- first-time user experience, adverts, errors and development ----

    public void ReportFTUEEvent(int stepNumber)
    {
        // The step becomes part of the design id, so step 3 is counted under its own name,
        // "FTUE:3".
        GameAnalytics.DesignEvent("FTUE:" + stepNumber.ToString(CultureInfo.InvariantCulture));
        AppEvent("FTUE", null, new EventParams { { "step", stepNumber } });
    }

    /// <summary>
    /// Listener of the advert service's event, attached in Initialize; it tells three sinks about
    /// the same advert.
    /// </summary>
    public void OnShowAd(bool rewarded, AdSource source)
    {
        var name = rewarded ? "RewardedAdWatch" : "InterstitialAdWatch";
        // An advert can be shown outside a stage. There is no session then, so the mode becomes
        // "Menu" and both ids are empty.
        var session = Extensions.GetGameManager()?.StageSession;
        var gameMode = session != null ? session.Stage.Mode.ToString() : "Menu";
        var trigger = source.ToString();
        var parameters = new EventParams
        {
            { "GameMode", gameMode },
            { "StageId", session?.Stage.Id ?? "" },
            { "ObjectiveId", session?.CurrentObjective?.Id ?? "" },
            { "Trigger", trigger },
        };
        CustomEvent(name, parameters);
        // A rewarded advert asked for to revive, with no session, gives
        // "RewardedAdWatch:Revive:Menu".
        GameAnalytics.DesignEvent(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", name, trigger, gameMode));
        AppEvent(name, null, parameters);
    }

    public void ReportError(string message)
    {
        _logger.LogError(message);
        Facilities.UserReports.Error(message);
    }

    public void ReportException(Exception exception)
    {
        // Logged first, so the exception is in the log even if recording the user report fails.
        Host.Log.Exception(exception);
        // The sink takes the type's name, the message and the stack trace; an exception that was
        // never thrown has no trace and is written with an empty one.
        Facilities.UserReports.Exception(exception);
    }

    public void ReportFirstInitTime() => StartTask(FirstInitTime());

    IEnumerator FirstInitTime()
    {
        // Read before the first wait, so the waiting is not counted: a start that took 8 seconds
        // is reported as 8, not 53.
        var startUpTime = Time.RealtimeSinceStartup;
        IGameManager? game;
        do
        {
            // Waits at least once, even if the controller is already there, and again after each
            // look that finds none.
            yield return new WaitForSecondsRealtime(FirstInitReportDelay);
            game = Extensions.GetGameManager();
        } while (game == null);
        // Only the player's first session is reported; any other count ends the task without an
        // event.
        if (game.SessionCount != 1) yield break;
        CustomEvent("Development_InitTime", new EventParams { { "Time", startUpTime }, { "SessionCount", game.SessionCount } });
    }

    public void ReportObbDownload(string result) => CustomEvent("Development_ObbDownload", new EventParams { { "Result", result } });
}
