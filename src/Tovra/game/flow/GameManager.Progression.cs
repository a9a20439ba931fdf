/*
 * Keeps the player's lasting records in step with play. UpdateUserProgression is the hub: the
 * completion and tower failure paths call it, and it decides whether a stage was won, a floor
 * record was beaten, or both. A win goes through RecordStageWon, which writes the unlocks, stars
 * and completion for the stage's mode; a floor record is written in place and may pause play to
 * show a panel. Everything lands in _userStats first, and one save and one ProgressChanged event
 * follow at the end.
 */
using System.Globalization;
using Tovra.Data;
using Tovra.UI;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.Core;

// Progression and records.
public partial class GameManager
{
    const string TowerOneName = "1";

    /// <summary>The checkpoint a new run starts from; the tutorial leads on to the first tower stage. The caller saves.</summary>
    public virtual bool TrySaveCheckpoint(Stage stage)
    {
        // Changes the statistics in memory only; HandleOutroCompleted, for one, follows it with
        // SaveUserStats.
        _userStats.CheckpointStage = stage.IsTutorial ? GoldMineStageId : stage.Id;
        return true;
    }

    /// <summary>
    /// Clears the flag that UpdateUserProgression raises with a new floor record. With save false
    /// the cleared flag stays in memory until something else saves the statistics.
    /// </summary>
    public virtual void ResetHasNewFloorRecord(bool save)
    {
        _userStats.HasNewRecord = false;
        if (save) SaveUserStats();
    }

    /// <summary>
    /// Writes the progress of play into the statistics: the record floor at any time, and once a stage is won its
    /// unlocks, stars and completion records. Saves and announces only when something was recorded.
    /// </summary>
    void UpdateUserProgression(bool objectiveIsFinished)
    {
        var stageSession = StageSession;
        if (_session == null || stageSession == null) return;
        // A failure in here is logged and reported but not rethrown, so the caller still finishes
        // its completion or game over. Statistics changed before the exception keep their new
        // values in memory, while the save and the event below are skipped.
        try
        {
            var stage = stageSession.Stage;
            // Must be strictly higher: with a record of 12, arrivers on floor 13 count and on
            // floor 12 do not. A lost stage can still set it.
            var floorRecord = stage is { IsTowerStage: true, IsTutorial: false } && stageSession.HighestFloorWithArrivers > RecordFloor;
            // Both parts are needed, because the game over path also passes true for a stage that
            // was not completed.
            var stageWon = objectiveIsFinished && stageSession.IsCompleted;
            if (stageWon)
            {
                RecordStageWon(stage);
                var score = _session.Score;
                if (stage is { IsTowerStage: true, IsTutorial: false } && score > _userStats.HighestScore)
                {
                    Logger.LogInfo("New high score detected: {0}, has leaderboard service available: {1}", score.ToString(CultureInfo.InvariantCulture),
                        (_leaderboardService?.IsAvailable ?? false).ToString());
                    _userStats.HighestScore = score;
                }
            }

            if (floorRecord)
            {
                var floor = stageSession.HighestFloorWithArrivers;
                Logger.LogInfo("Progression changed to {0}", floor.ToString(CultureInfo.InvariantCulture));
                _userStats.HighestFloor = floor;
                _userStats.HasNewRecord = true;
                NewHighestFloorAchieved.SafeInvoke();
                if (ShowProgressNotifications.GetNotification(floor) is { HasBeenConsumed: false } prompt)
                {
                    // The stage is paused before the panel opens, and the prompt is consumed only
                    // after it was shown.
                    Pause(false);
                    ShowNewFloorRecord(prompt.TriggerValue);
                    ShowProgressNotifications.ConsumeQueuedNotification(prompt, false, false);
                }
            }

            if (!stageWon && !floorRecord) return;
            SaveUserStats();
            ProgressChanged.SafeInvoke(_userStats);
        }
        catch (Exception e)
        {
            Logger.LogError("Something went wrong when changing the user progression: {0}\n{1}", e.Message, e.StackTrace ?? "");
            // The exception's text goes in as arguments, so braces inside it are not read as
            // placeholders.
            AnalyticsManager?.ReportError(string.Format(CultureInfo.InvariantCulture,
                "Something went wrong when changing the user progression. StageSession.IsCompleted = {2}, objectiveIsFinished = {3}, UnlockedPassengers null = {4}.\nException: {0}\n{1}",
                e.Message, e.StackTrace, stageSession.IsCompleted, objectiveIsFinished, stageSession.UnlockedPassengers == null));
        }
    }

    /// <summary>The records of a won stage, by its mode; first completions are reported to analytics.</summary>
    void RecordStageWon(Stage stage)
    {
        // Relies on UpdateUserProgression having checked that both StageSession and _session
        // exist.
        var stageSession = StageSession!;
        var stars = stageSession.StarsEarned;
        var liftName = CurrentLiftProfile?.Name ?? "";
        switch (stage.Mode)
        {
            case GameMode.Tower:
                stageSession.UnlockedPassengers = _userStats.UnlockPassengers(stage.PassengersToUnlock?.ToArray());
                var looks = ContentLookup.Catalog.Passengers.PassengerVisualVariations;
                var unlockedLooks = new List<PassengerVisuals>();
                // An unlocked id without a matching entry in the catalog is left out of the list
                // kept on the stage session.
                foreach (var id in _userStats.UnlockPassengerVariations(stage.PassengerVariationsToUnlock?.ToArray()))
                    if (looks.Find(v => string.Equals(v.Id, id, StringComparison.Ordinal)) is { } look) unlockedLooks.Add(look);
                stageSession.UnlockedPassengerVariations = unlockedLooks;

                // Asked before StageCompleted below records this win, so that a repeat win can be
                // told from a first one.
                if (!_userStats.HasCompletedStage(stage)) AnalyticsManager?.LogTowerLevelCompletedEvent(stage.Id, liftName, TowerOneName, _session!.Score);
                _userStats.StageCompleted(stage);
                _userStats.UpdateCompletedStarStage(stage.Id, stars);
                // Comes after StageCompleted so that this win counts towards the tower; the null
                // test keeps the session number of the first completion.
                if (_userStats.HasCompletedTowerOne() && _userStats.TowerCompletedSession == null) _userStats.TowerCompletedSession = _profile.SessionCount;
                // Posted for a tower win even when the score does not beat HighestScore.
                if (_leaderboardService is { IsAvailable: true } board) board.PostScore(_session!.Score, null, false);
                break;
            case GameMode.Challenge:
                // The condition does the recording itself, and its result only decides whether
                // analytics hears of it; the crane and dog delivery cases work alike.
                if (_userStats.UpdateCompletedChallenge(stage.Id, stage.Order, stars))
                    AnalyticsManager?.LogChallengeCompletedEvent(stage.Id, stars, false, stageSession.ElapsedTime, liftName,
                        stageSession.CurrentObjective?.RemainingLives ?? 0);
                break;
            case GameMode.Crane:
                if (_userStats.UpdateCompletedCraneStage(stage.Id, stage.Order, stars)) AnalyticsManager?.LogCranePuzzleCompletedEvent(stage.Id, stars, false);
                break;
            case GameMode.DogDelivery:
                if (_userStats.UpdateCompletedDogDeliveryStage(stage.Id, stage.Order, stars))
                    AnalyticsManager?.LogDogDeliveryCompletedEvent(stage.Id, stars, false, ActiveLift?.LiftId ?? "");
                break;
        }
    }

    /// <summary>The record screen over the paused stage; without a screen manager that has it, only the log says so.</summary>
    void ShowNewFloorRecord(int floor)
    {
        // A missing manager, a missing template or a panel that did not open all end in the log
        // line.
        if (ScreensWith(ScreenManager.ScreensPath + nameof(NewFloorRecordPanel))?.ShowScreen<NewFloorRecordPanel>() is { } panel) panel.Init(floor);
        else Logger.LogInfo("New floor record {0}: no screen to show it on", floor.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The screen manager, when there is one and a template at that path for it to show.</summary>
    TovraScreenManager? ScreensWith(string templatePath) =>
        this.GetScreenManager() is { } screens && Host.Resources.Load<Engine.Template>(templatePath) != null ? screens : null;
}
