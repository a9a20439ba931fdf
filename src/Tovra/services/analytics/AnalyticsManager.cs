/*
 * Sets up the analytics service and keeps the crash metadata current. Awake fetches the host's
 * facilities, Start keeps the object alive across scenes, and Initialize, which must be called
 * separately, attaches listeners to the game controller, screen manager, coin manager and advert
 * service. The metadata listeners write their own keys and also run UpdateBaseMetaData, so a crash
 * report shows the state as of the latest event; OnStageLoaded instead sends an app event naming
 * the mode that started. The controller and coin manager fields are null until Initialize and are
 * checked at each use.
 */
using System.Globalization;
using Engine;
using Engine.Http;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Varn;
using Varn.UI;

namespace Tovra.Services;

/// <summary>
/// The game's one analytics facade: turns each report into events for the outside facilities (custom events,
/// game-analytics design, resource and progression events, app events, user reports) and keeps the crash
/// metadata current from the game's own events. It sits in the start scene and outlives it.
/// </summary>
public sealed partial class AnalyticsManager : Singleton<AnalyticsManager>, IAnalyticsManager, ICoinAnalytics
{
    /// <summary>The crash-metadata keys; each text is its own name.</summary>
    public static class UserMetaData
    {
        /// <summary>
        /// Written when an objective starts, and only if the controller has a session; otherwise
        /// the earlier stage's id stays.
        /// </summary>
        public const string StageId = "StageId";
        public const string ObjectiveId = "ObjectiveId";
        public const string LiftId = "LiftId";
        public const string CurrentScreen = "CurrentScreen";
        /// <summary>
        /// Load and limit as one text, such as "3/8".
        /// </summary>
        public const string CurrentLoad = "CurrentLoad";
        public const string LoadedPassengers = "LoadedPassengers";
        public const string ElapsedTime = "ElapsedTime";
        public const string ConnectionStatus = "ConnectionStatus";
        /// <summary>
        /// Holds a number only in a stage without a time limit; RemainingTime is its opposite.
        /// </summary>
        public const string RemainingLives = "RemainingLives";
        public const string RemainingTime = "RemainingTime";
        /// <summary>
        /// Frame of the latest base update, which shows how old the other values may be.
        /// </summary>
        public const string Frame = "Frame";
        public const string CoinBalance = "CoinBalance";
        /// <summary>
        /// This key and the other event frames hold the frame number at which their event was last
        /// heard.
        /// </summary>
        public const string ColorSwapFrame = "ColorSwapFrame";
        public const string GameOverFrame = "GameOverFrame";
        public const string ObjectiveCompletedFrame = "ObjectiveCompletedFrame";
        public const string LastRecordFrame = "LastRecordFrame";
        public const string RecordFloor = "RecordFloor";
        public const string StageSessionState = "StageSessionState";
    }

    /// <summary>
    /// Written instead of leaving the key out, because a key keeps its last value and a number from
    /// an earlier stage would remain.
    /// </summary>
    const string NotAvailable = "N/A";

    static readonly LogHelper _logger = LogHelper.CreateDefaults("Analytics");

    IGameManager? _gameManager;
    ICoinManager? _coinManager;
    AnalyticsFacilities? _facilities;
    bool _initialized;

    /// <summary>
    /// The host keeps one set of facilities, so this yields the same object as Awake and also
    /// serves a report made before it.
    /// </summary>
    AnalyticsFacilities Facilities => _facilities ??= AnalyticsFacilities.For(Host);

    protected override void Awake()
    {
        base.Awake();
        // Made now so that the crash reporter hears exceptions from the first frame on.
        _facilities = AnalyticsFacilities.For(Host);
    }

    protected override void Start()
    {
        base.Start();
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    public void Initialize()
    {
        // Listeners are never removed, so a second call would double every one of them.
        if (_initialized) return;
        // Set before the listeners are attached, so a call made meanwhile returns at once.
        _initialized = true;
        // Goes straight to the SDK's sink, not through the guard, so it is recorded even without
        // settings.
        Facilities.GameAnalytics.Initialize();

        // A manager that is missing now is skipped, and later calls return early, so the managers
        // must exist before Initialize for their events to be heard.
        _gameManager = Extensions.GetGameManager();
        if (_gameManager != null)
        {
            _gameManager.ObjectiveStarted += OnObjectiveStarted;
            _gameManager.GameOver += OnGameOver;
            _gameManager.ObjectiveCompleted += OnObjectiveCompleted;
            _gameManager.ProgressChanged += OnProgressChanged;
            _gameManager.ColorSwapCompleted += OnColorSwapCompleted;
            _gameManager.StageLoaded += OnStageLoaded;
        }

        // The game's screen manager is the framework's one in the scene.
        var screens = GetInterface<IScreenManager>();
        if (screens != null) screens.ScreenChanged += OnScreenChanged;

        _coinManager = Extensions.GetCoinManager();
        if (_coinManager != null) _coinManager.BalanceChanged += OnBalanceChanged;

        var ads = Extensions.GetAdsManager();
        if (ads != null) ads.OnShowAd += OnShowAd;
    }

    // ---- crash metadata ----

    /// <summary>Listener of the screen manager's ScreenChanged.</summary>
    public void OnScreenChanged(IPanelBase screen, bool isBackNav) => SetMetaData(UserMetaData.CurrentScreen, screen.Name);

    /// <summary>
    /// The base update writes the coin manager's balance first; the new balance from the event then
    /// replaces it.
    /// </summary>
    void OnBalanceChanged(CoinBalanceChangedData change) => SetMetaData(UserMetaData.CoinBalance, change.NewBalance);

    /// <summary>
    /// Null stands for "the current frame": a game over at frame 1200 writes "1200".
    /// </summary>
    void OnGameOver(ObjectiveFailedData _) => SetMetaData(UserMetaData.GameOverFrame, null);
    void OnObjectiveCompleted(ObjectiveCompletedData _) => SetMetaData(UserMetaData.ObjectiveCompletedFrame, null);
    void OnProgressChanged(IUserStatsController _) => SetMetaData(UserMetaData.LastRecordFrame, null);
    void OnColorSwapCompleted() => SetMetaData(UserMetaData.ColorSwapFrame, null);

    void OnObjectiveStarted(IObjectiveSession objective)
    {
        var session = _gameManager?.StageSession;
        var metadata = Facilities.CrashMetadata;
        metadata.Set(UserMetaData.ObjectiveId, objective.Objective.Id);
        if (session != null)
        {
            metadata.Set(UserMetaData.StageId, session.Stage.Id);
            // A session without a lift writes empty text, so the previous lift's name does not
            // linger.
            metadata.Set(UserMetaData.LiftId, session.Lift?.Profile.Name ?? "");
        }
        UpdateBaseMetaData();
    }

    public void UpdateRunningSessionMetaData(IStageSession stageSession, int load, int maxLoad, IEnumerable<IPassenger> passengers)
    {
        var metadata = Facilities.CrashMetadata;
        metadata.Set(UserMetaData.CurrentLoad, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", load, maxLoad));
        // Each passenger is turned into text during the call, so the sequence is not kept; with
        // none aboard the text is empty.
        metadata.Set(UserMetaData.LoadedPassengers, string.Join(", ", passengers));
        UpdateBaseMetaData();
    }

    /// <summary>Runs the base update, then writes the value's text, or the frame number when there is none.</summary>
    void SetMetaData(string key, object? rawData)
    {
        // Must come before the write below, so that the listener's own value wins over one the
        // base update sets for the same key.
        var frame = UpdateBaseMetaData();
        Facilities.CrashMetadata.Set(key, rawData == null ? frame : Text(rawData));
    }

    /// <summary>Writes what can be read at any moment; returns the frame number as text.</summary>
    string UpdateBaseMetaData()
    {
        // Taken outside the try, so the caller gets a frame number even when reading the state
        // fails.
        var frame = Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        var metadata = Facilities.CrashMetadata;
        try
        {
            var session = _gameManager?.StageSession;
            // Without a current objective the session's keys are left as they were, so they still
            // describe the last one.
            if (session?.CurrentObjective is { } objective) UpdateStageSessionMetaData(session, objective);
            metadata.Set(UserMetaData.Frame, frame);
            if (_coinManager != null) metadata.Set(UserMetaData.CoinBalance, Text(_coinManager.CurrentBalance));
            metadata.Set(UserMetaData.ConnectionStatus, NetworkStatus.Of(Host).Reachability.ToString());
            if (_gameManager != null) metadata.Set(UserMetaData.RecordFloor, Text(_gameManager.RecordFloor));
        }
        catch (Exception e)
        {
            // Swallowed after logging, so a failed read does not break the game event that led
            // here. Keys written before the failure are new, those after it keep their old values.
            _logger.LogError("Failed to update base user meta data: " + e.Message);
        }
        return frame;
    }

    void UpdateStageSessionMetaData(IStageSession session, IObjectiveSession objective)
    {
        var metadata = Facilities.CrashMetadata;
        // Decides which of lives and time applies: with a limit and 42 seconds left, RemainingTime
        // is "42" and RemainingLives "N/A".
        var timed = session.HasTimeLimit;
        metadata.Set(UserMetaData.ElapsedTime, Text(objective.ElapsedTime));
        metadata.Set(UserMetaData.RemainingLives, timed ? NotAvailable : Text(objective.RemainingLives));
        metadata.Set(UserMetaData.RemainingTime, timed ? Text(session.RemainingTimeInSeconds) : NotAvailable);
        metadata.Set(UserMetaData.StageSessionState, session.State.ToString());
    }

    /// <summary>
    /// The invariant culture writes 1.5 with a point whatever the player's language.
    /// </summary>
    static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    // ---- game-mode start events ----

    void OnStageLoaded(StageLoadedData data)
    {
        var stage = data.Stage;
        // Empty when no lift profile is known. The tests below run in order and at most one event
        // is sent; a stage of none of these modes sends nothing.
        var lift = _gameManager?.CurrentLiftProfile?.Name ?? "";
        if (stage.IsTowerStage)
            AppEvent("TowerStarted", null, new EventParams { { "fb_level", stage.Id }, { "liftUsed", lift }, { "tower", "1" } });
        else if (stage.IsChallengeStage)
            AppEvent("ChallengeStarted", null, new EventParams { { "ChallengeId", stage.Id }, { "liftUsed", lift } });
        else if (stage.IsCraneStage)
            AppEvent("CranePuzzleStarted", null, new EventParams { { "ChallengeId", stage.Id }, { "liftUsed", lift } });
        else if (stage.IsDogDeliveryStage)
            AppEvent("DogDeliveryStarted", null, new EventParams { { "ChallengeId", stage.Id }, { "liftUsed", lift } });
    }
}
