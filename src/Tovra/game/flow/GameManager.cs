using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Data;
using Varn.Helpers;
using Varn.Extensions;
using Varn.Services;
using Varn.Social;

namespace Tovra.Core;

/// <summary>
/// The game controller and event hub: owns the player's settings, profile and statistics, every save-file path and
/// the running play session. Everything else reaches it as <see cref="IGameManager"/> through
/// <see cref="Extensions.GetGameManager()"/>. The user data is loaded when the component is created; services are
/// found, and readiness reached, on its first frame.
/// </summary>
public partial class GameManager : Singleton<GameManager>, IGameManager, IAppManager
{
    public const string ProgressNotificationsKey = "ProgressNotifications";
    public const string DefaultLiftId = "2";
    const string EngineVersionLine = "Engine version: {0}";

    UserSettings _settings = new();
    UserStatsController _userStats = null!;
    UserProfile _profile = new();
    GameConstants _gameConstants = null!;
    LiftConstants? _liftConstants;
    StageLibrary? _debugStageLibrary;

    ICoinManager? _coinManager;
    IFacebookService? _facebook;
    ITutorialManager? _tutorialManager;
    IObjectPoolHandler? _poolManager;
    IAdsManager? _adsManager;
    IAnalyticsManager? _analyticsManager;
    ILeaderboardService? _leaderboardService;
    IGiftCodeService? _giftCodeService;
    INotificationManager? _notificationsManager;
    Action<HUDScoreAward>? _awardRelay;

    // ---- settings of the scene that builds the controller (set before it is activated) ----

    /// <summary>Where a new play session takes its stages from.</summary>
    public StageSource StageSource { get; set; }

    /// <summary>The single stage played when <see cref="StageSource"/> is <see cref="StageSource.DebugStage"/>.</summary>
    public Stage? DebugStage { get; set; }

    /// <summary>The stage catalogue used when <see cref="StageSource"/> is <see cref="StageSource.DebugLibrary"/>.</summary>
    public StageLibrary? DebugStageLibrary
    {
        get => _debugStageLibrary;
        set => _debugStageLibrary = value;
    }

    /// <summary>Stages a new session skips in debug builds.</summary>
    public string[] DebugIgnoredStages { get; set; } = [];

    /// <summary>Encrypted save files in the data folder itself even in a debug build.</summary>
    public bool ForceReleaseSecurity { get; set; }

    /// <summary>The prompts offered at progress milestones; replaced at creation by the stored copy.</summary>
    public QueuedNotificationCollection ShowProgressNotifications { get; set; } = new() { StoreKey = ProgressNotificationsKey };

    /// <summary>The range of <see cref="RandomStaggerValue"/>, in seconds.</summary>
    public FloatRange StaggerCodeDelay { get; set; } = new(0.1f, 0.5f);

    /// <summary>The id of the lift reserved for the tutorial stage, which the lift lists leave out.</summary>
    public string TutorialLift { get; set; } = "";

    /// <summary>The controller's own logger.</summary>
    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("GameManager");

    /// <summary>The logger that collects every line of the engine's log for upload.</summary>
    public LogHelper GeneralLogger { get; set; } = LogHelper.CreateDefaults("General");

    // ---- user data and readiness ----

    public virtual bool IsReady => _liftConstants != null && !IsStartStopped;

    /// <summary>
    /// True when a save file could not be read (another program holds it): the start goes no further, nothing is
    /// saved, and the program quits.
    /// </summary>
    public bool IsStartStopped => SaveUtils.StartStoppedBy(Host) != null;

    /// <summary>Encrypted save files in the data folder itself: any build but a debug build, or when forced.</summary>
    public virtual bool UseReleaseSecurity => !Host.Application.IsDebugBuild || ForceReleaseSecurity;

    public virtual IUserSettings Settings => _settings;

    public virtual IUserStatsController UserStats => _userStats;

    public virtual IUserProfile Profile => _profile;

    public virtual GameConstants Constants => _gameConstants;

    public virtual int SessionCount => _profile.AppSessionCount;

    /// <summary>Set at creation when stored stage ids were rewritten; memory only.</summary>
    public virtual bool UserUpdatedFromWarehouse { get; protected set; }

    public virtual LiftProfile? CurrentLiftProfile => _profile.CurrentLift;

    public virtual bool IsLeftHanded => _settings.UseLeftHandedMode;

    public virtual int RecordFloor => _userStats.HighestFloor;

    public virtual List<UserLift> OwnedLifts => _profile.Lifts.Where(l => l.IsOwned).ToList();

    public virtual List<UserLift> AvailableLifts =>
        _profile.SelectableLifts.Where(l => !string.Equals(l.LiftId, TutorialLift, StringComparison.Ordinal)).ToList();

    /// <summary>The profile: speed and capacity upgrades are profile-wide.</summary>
    public virtual ILiftUpgrade LiftUpgrades => _profile;

    public virtual ILiftProfile? DefaultLift => ContentLookup.Catalog.Lifts.GetItemById(DefaultLiftId);

    public virtual IEnumerable<IUserPowerUp> OwnedPowerUps => (IEnumerable<IUserPowerUp>?)_profile.PowerUps ?? [];

    public virtual StageLibrary EditorLib =>
        _debugStageLibrary != null && StageSource == StageSource.DebugLibrary ? _debugStageLibrary : ContentLookup.Catalog.Stages;

    /// <summary>A new draw on every read, between the stagger range's ends.</summary>
    public virtual float RandomStaggerValue => Host.Random.Range(StaggerCodeDelay.Min, StaggerCodeDelay.Max);

    // ---- creation and the first frame ----

    protected override void Awake()
    {
        base.Awake();
        GeneralLogger.ConnectToOutput();
        _gameConstants = ContentLookup.Catalog.GameConstants;
        ShowProgressNotifications = QueuedNotificationCollection.LoadOrCreate(ShowProgressNotifications);
        try
        {
            SetupUserData();
        }
        catch (SaveFileUnavailableException)
        {
            // Already reported, naming the file. Empty statistics stand in, never written, for the quitting frame.
            _userStats ??= new UserStatsController(this);
        }
    }

    /// <summary>
    /// Reads the settings, statistics and profile; missing or corrupt files give fresh stores, a file that cannot be
    /// read at all stops the start (<see cref="IsStartStopped"/>).
    /// </summary>
    void SetupUserData()
    {
        var encrypted = UseReleaseSecurity;
        var settingsFile = new FileInfo(GetFilePath(UserSettings.FileName));
        (_settings, _) = SaveUtils.ReadDataOrDefault<UserSettings>(settingsFile, encrypted);
        _settings.FileInfo = settingsFile;

        var legacy = new FileInfo(GetFilePath(LegacyStatsFile.FileName));
        if (!(Host.Files.Exists(legacy.FullName) && MigrateLegacyStats(legacy)))
        {
            _userStats = new UserStatsController(this);
            _userStats.Load();
        }

        var profileFile = new FileInfo(GetFilePath(UserProfile.FileName));
        (_profile, var isNewProfile) = SaveUtils.ReadDataOrDefault<UserProfile>(profileFile, encrypted);
        if (isNewProfile) _profile.AddDefaultLifts();
        else _profile.UpdateLifts();
        _profile.UpdateAppSessionCount();
        _profile.FileInfo = profileFile;

        // The quests keep their set in the statistics.
        if (DailyQuestManager.Instance is { } quests) quests.Stats = _userStats;

        if (_userStats.Update())
        {
            UserUpdatedFromWarehouse = true;
            SaveUserStats();
        }
    }

    protected override void Start()
    {
        base.Start();
        if (IsStartStopped) return;
        // Cameras of this engine send no pointer events to scene objects, so the gameplay camera needs no mask.
        FindServices();
        if (!_settings.UseHighQuality) _poolManager?.SetPoolSize(0);
        SetupLiftConstants();
        _logMessageHandler = HandleLogMessage;
        Host.Log.MessageReceived += _logMessageHandler;
        _awardRelay = RelayAward;
        DailyQuestEvents.OnAwardReceived += _awardRelay;
        PickupConfirmed += _pickupEffects.HandlePickupCollection;
        StartTask(HandOverWriteResults());
    }

    void FindServices()
    {
        _poolManager = this.GetPoolHandler();
        _coinManager = this.GetCoinManager();
        _tutorialManager = this.GetTutorialManager();
        _adsManager = this.GetAdsManager();
        _analyticsManager = this.GetAnalyticsManager();
        _leaderboardService = this.GetExternalLeaderboardService();
        _facebook = this.GetFacebookService();
        _giftCodeService = this.GetGiftCodeService();
        if (_giftCodeService != null) _giftCodeService.GiftRedeemed += OnGiftRedeemed;
        _analyticsManager?.Initialize();
        _notificationsManager = this.GetNotificationManager();
        if (_adsManager != null) _adsManager.AdsManagerInitialized += OnAdsManagerInitialized;
    }

    protected override void OnDestroy()
    {
        if (_awardRelay != null) DailyQuestEvents.OnAwardReceived -= _awardRelay;
        if (_giftCodeService != null) _giftCodeService.GiftRedeemed -= OnGiftRedeemed;
        if (_adsManager != null) _adsManager.AdsManagerInitialized -= OnAdsManagerInitialized;
        if (_logMessageHandler != null) Host.Log.MessageReceived -= _logMessageHandler;
        base.OnDestroy();
    }

    void RelayAward(HUDScoreAward award) => BonusScoreAwarded.SafeInvoke(award);

    // ---- application focus ----

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        if (hasFocus)
        {
            if ((PlayerClock.UtcNow - _profile.LastSeenAt).TotalMinutes > _gameConstants.MinutesBetweenAppSessions)
                _profile.UpdateAppSessionCount();
        }
        else
        {
            _profile.LastSeenAt = PlayerClock.UtcNow;
        }
        SaveProfile();
    }

    // ---- version texts ----

    /// <summary>The lift library, then the stage library, whose versions the settings screen shows.</summary>
    IEnumerable<ContentLibrary> MonitoredLibs => [ContentLookup.Catalog.Lifts, ContentLookup.Catalog.Stages];

    public virtual string DisplayVersionInfo
    {
        get
        {
            // The manifest is read first: the flag only says whether a read found a real one.
            var manifest = RuntimeBuildInfo.Manifest;
            var version = Host.Application.Version;
            return RuntimeBuildInfo.HasRealInfo ? version + "-" + manifest.BuildNumber + "-" + manifest.ScmCommitId : version + "-NonCloudBuild";
        }
    }

    public virtual string VersionInfo
    {
        get
        {
            var manifest = RuntimeBuildInfo.Manifest;
            var text = new StringBuilder();
            if (RuntimeBuildInfo.HasRealInfo)
            {
                text.AppendLineFormat("Build number: {0}", manifest.BuildNumber);
                text.AppendLineFormat("Commit number: {0}", manifest.ScmCommitId);
                text.AppendLineFormat("Build time: {0}", manifest.BuildStartTimeParsed.ToString("MMMM dd HH:mm", CultureInfo.InvariantCulture));
            }
            text.AppendLineFormat(EngineVersionLine, manifest.EngineVersion);
            text.AppendLineFormat("Build target: {0}", manifest.CloudBuildTargetName);
            text.AppendLineFormat("Session count: {0}", SessionCount.ToString(CultureInfo.InvariantCulture));
            foreach (var library in MonitoredLibs) text.AppendLineFormat("{0}", library.VersionStamp);
            return text.ToString();
        }
    }

    // ---- play state ----

    /// <summary>The running play session; set when play starts, none between sessions.</summary>
    TovraSession? _session = null;

    /// <summary>The current stage session's lift, or none.</summary>
    internal ILift? ActiveLift => StageSession?.Lift;

    public virtual ITovraSession? Session => _session;

    public virtual IStageSession? StageSession => _session?.CurrentStage;

    public virtual ILift? CurrentLift => ActiveLift;

    public virtual float CurrentThrustLevel => StageSession?.RemainingThrust ?? 100f;

    public virtual float CurrentSpeed => ActiveLift?.TargetSpeed ?? 0f;

    public virtual int StageOrder => StageSession?.Stage.Order ?? 0;

    /// <summary>The gameplay camera.</summary>
    public virtual GameCamera? GameCamera { get; set; }

    /// <summary>The world rectangle of play.</summary>
    public virtual Rect GameBounds { get; set; }

    // ---- events ----

    public event Action<IUserSettings>? SettingsChanged;
    public event Action<HUDScoreAward>? BonusScoreAwarded;
    public event Action<string, Exception?>? FileWriteErrorOccurred;

#pragma warning disable CS0067 // raised by the play flows
    public event Action<ObjectiveFailedData>? GameOver;
    public event Action<ObjectiveLoadedData>? ObjectiveLoaded;
    public event Action<StageLoadedData>? StageLoaded;
    public event Action<ObjectiveCompletedData>? ObjectiveCompleted;
    public event Action<StageCompletedData>? StageCompleted;
    public event Action<StageOutroCompletedData>? StageOutroCompleted;
    public event Action<PassengerSavedData>? PassengersSaved;
    public event Action<List<IPassenger>>? PassengersLoading;
    public event Action<IPassenger>? PassengerDied;
    public event Action<PausedData>? Paused;
    public event Action? UnPaused;
    public event Action<IStageSession>? SessionRevived;
    public event Action<TovraSession, bool>? SessionDestroyed;
    public event Action<IStageSession, float>? SessionUpdate;
    public event Action<ILift, ILevel>? LiftDocked;
    public event Action<ILift, ILevel>? LiftUndocked;
    public event Action<ILift, ILevel>? LiftDockingStarted;
    public event Action<ILift, ILevel>? LiftDockingAborted;
    public event Action<ILiftProfile, ILiftProfile>? LiftProfileChanged;
    public event Action<IUserStatsController>? ProgressChanged;
    public event Action<PassengerSpawnedData>? PassengerSpawned;
    public event Action<IPickup, PickupEventData>? PickupConfirmed;
    public event Action<IPickup>? NewPickupSpawned;
    public event Action<IStageSession>? SessionRestarted;
    // Nothing raises these two: the scenery subscribes to the first, nothing to the second.
    public event Action<IObjectiveSession, Stage>? ObjectiveBuildStarted;
    public event Action<ITovraSession, Stage>? VisualResetNeeded;
    public event Action? NewHighestFloorAchieved;
    public event Action<IObjectiveSession>? ObjectiveStarted;
    public event Action? ColorSwapCompleted;
    public event Action<IObstacle, ObstaclePlatformPlacement, ILevel?, ILiftShaft?>? ObstacleIncoming;
#pragma warning restore CS0067

    // ---- the pickups, their effects and the passengers: run by objects the controller owns ----

    readonly PickupSpawner _pickups;
    readonly PickupEffects _pickupEffects;
    readonly PassengerSpawner _passengers;

    // Set by the platform colour swap, during which no passenger spawns.
    protected bool _isSwappingColors;

    public GameManager()
    {
        _pickups = new PickupSpawner(this);
        _pickupEffects = new PickupEffects(this);
        _passengers = new PassengerSpawner(this);
    }

    static PickUpLibrary PickupLibrary => ContentLookup.Catalog.Pickups;

    /// <summary>The live pickup items, oldest first.</summary>
    internal IReadOnlyList<IPickupItem> CurrentPickupItems => _pickups.CurrentPickupItems;

    /// <summary>The usage record of every pickup id placed since the application started.</summary>
    internal IReadOnlyDictionary<string, PickupUsage> SpawnedPickups => _pickups.SpawnedPickups;

    /// <summary>Developer button of the HUD (needs --dev): skips the tutorial there, else places the first holder's pickup now.</summary>
    public virtual void SpawnGiftBox()
    {
        if (!DeveloperGate()) return;
        var stageSession = StageSession;
        if (stageSession == null) return;
        if (stageSession.Stage.IsTutorial)
        {
            SkipTutorial();
            return;
        }
        if (stageSession.Stage.Id == GoldMineStageId || stageSession.PickupHolders is not { Length: > 0 } holders) return;
        CreatePickup(PickupLibrary.Constants, holders[0].Pickup, holders[0]);
    }

    public virtual void EnsureRemovedFromLists(IPickupItem pickupItem) => _pickups.Remove(pickupItem);

    /// <inheritdoc cref="PickupSpawner.CreatePickup"/>
    internal void CreatePickup(PickupConstants constants, IPickup pickup, PickupHolder holder) => _pickups.CreatePickup(constants, pickup, holder);

    /// <inheritdoc cref="PickupSpawner.SpacedHeight"/>
    internal static float? SpacedHeight(float drawn, float otherY, float spacing, float from, float to) =>
        PickupSpawner.SpacedHeight(drawn, otherY, spacing, from, to);

    // What the owned objects read and raise of the controller.
    internal TovraSession? PlaySession => _session;
    internal UserStatsController Stats => _userStats;

    internal bool IsSwappingColors
    {
        get => _isSwappingColors;
        set => _isSwappingColors = value;
    }

    internal bool InvertsControls
    {
        set => _invertControls = value;
    }

    internal void RaiseNewPickupSpawned(IPickup pickup) => NewPickupSpawned.SafeInvoke(pickup);
    internal void RaisePickupConfirmed(IPickup pickup, PickupEventData eventData) => PickupConfirmed.SafeInvoke(pickup, eventData);
    internal void RaiseObstacleIncoming(IObstacle obstacle, ObstaclePlatformPlacement placement, ILevel? floor, ILiftShaft? shaft) =>
        ObstacleIncoming.SafeInvoke(obstacle, placement, floor, shaft);
    internal void RaisePassengerSpawned(PassengerSpawnedData data) => PassengerSpawned.SafeInvoke(data);
    internal void RaiseColorSwapCompleted() => ColorSwapCompleted.SafeInvoke();

    /// <summary>The message of a member whose play flow is not built yet.</summary>
    static NotSupportedException NotBuiltYet(string work, [CallerMemberName] string member = "") =>
        new("IGameManager." + member + " comes with " + work + ", which is not built yet.");
}
