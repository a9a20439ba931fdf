using System.Text.Json;
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.User;
using Varn;

namespace Tovra.Tests.Analytics;

/// <summary>The controller as analytics reads and hears it; the stagger is drawn like the controller's, 0.1 to 0.5 s.</summary>
sealed class AnalyticsGame : VarnBase, IGameManager
{
    public bool IsReady => true;
    public bool UseReleaseSecurity => false;
    public string GetFilePath(string fileName) => fileName;
    public IStageSession? StageSession { get; set; }
    public event Action<IPassenger>? PassengerDied { add { } remove { } }
    public event Action<IPickup, IPickupEventData>? PickupConfirmed { add { } remove { } }
    public void FileWriteCompleted(FileWriteResponse response) { }

    public LiftProfile? CurrentLiftProfile { get; set; }
    public int RecordFloor { get; set; }
    public int SessionCount { get; set; } = 3;
    public float RandomStaggerValue => Random.Range(0.1f, 0.5f);
    public event Action<ObjectiveFailedData>? GameOver;
    public event Action<StageLoadedData>? StageLoaded;
    public event Action<ObjectiveCompletedData>? ObjectiveCompleted;
    public event Action<IUserStatsController>? ProgressChanged { add { } remove { } }
    public event Action<IObjectiveSession>? ObjectiveStarted;
    public event Action? ColorSwapCompleted { add { } remove { } }

    public void RaiseGameOver(ObjectiveFailedData data) => GameOver?.Invoke(data);
    public void RaiseStageLoaded(Stage stage) => StageLoaded?.Invoke(new StageLoadedData(stage));
    public void RaiseObjectiveCompleted(ObjectiveCompletedData data) => ObjectiveCompleted?.Invoke(data);
    public void RaiseObjectiveStarted(IObjectiveSession objective) => ObjectiveStarted?.Invoke(objective);
}

sealed class FakeObjectiveSession(Objective objective) : IObjectiveSession
{
    public float ElapsedTime { get; set; }
    public string Id => objective.Id;
    public int RemainingLives { get; set; }
    public Objective Objective => objective;
}

sealed class FakeLift(ILiftProfile profile) : ILift
{
    public ILiftProfile Profile => profile;
}

sealed class FakeStageSession(Stage stage, IObjectiveSession? objective) : IStageSession, ITovraSession
{
    public IObjectiveSession? CurrentObjective => objective;
    public ILift Lift { get; set; } = new FakeLift(new LiftProfile { Id = "4", Name = "Big Blue" });
    public SessionState State { get; set; } = SessionState.Running;
    public Stage Stage => stage;
    public float RemainingTimeInSeconds { get; set; }
    public bool HasTimeLimit { get; set; }
    public IStageSession? CurrentStage => this;

    public static FakeStageSession Of(string stageId, string objectiveId, GameMode mode = GameMode.Tower) =>
        new(new Stage { Id = stageId, Mode = mode }, new FakeObjectiveSession(new Objective { Id = objectiveId }));
}

sealed class FakeCoins : VarnBase, ICoinManager
{
    public int CurrentBalance { get; set; }
    public bool HasClaimedAdsBonus => false;
    public bool HasClaimedShareBonus => false;
    public bool HasClaimedInstagramFollowBonus => false;
    public bool HasClaimedFacebookLikeBonus => false;
    public event Action<CoinBalanceChangedData>? BalanceChanged;
    public bool TryConsumeCost(int cost, BalanceChangeReason reason) => false;
    public bool CanAffordCost(int cost) => false;

    public void AddBalance(int coins, BalanceChangeReason reason)
    {
        CurrentBalance += coins;
        BalanceChanged?.Invoke(new CoinBalanceChangedData(coins, CurrentBalance, reason));
    }

    public void ClearBalance() { }
    public void ClaimAdOffer(bool doubled) { }
    public void ClaimPassengerBonus(int coins, float duration) { }
    public void ClaimChallengeReward(int coins) { }
    public CoinGroupSetup GetCoinsForGroup(CoinPurchaseGroup group) => new();
    public void SaveStore(int attempt) { }
}

/// <summary>
/// A headless host with service settings of the test's choosing, the controller stand-in and the analytics service;
/// reads back what the recorders wrote.
/// </summary>
sealed class AnalyticsWorld : IDisposable
{
    public AnalyticsWorld(AnalyticsSettings? settings = null, bool withGame = true)
    {
        Host = new HeadlessHost(new HostOptions { Seed = 11 });
        Host.Resources.Register(AnalyticsSettings.ResourcePath, settings ?? new AnalyticsSettings { GameAnalyticsSettingsPresent = true });
        Host.Log.MessageReceived += (condition, _, type) => Log.Add((condition, type));
        if (withGame) Game = new GameObject("game").AddComponent<AnalyticsGame>();
        Manager = new GameObject("analytics").AddComponent<AnalyticsManager>();
    }

    public HeadlessHost Host { get; }
    public AnalyticsGame? Game { get; }
    public AnalyticsManager Manager { get; }
    public List<(string Text, LogType Type)> Log { get; } = new();

    public AnalyticsFacilities Facilities => AnalyticsFacilities.For(Host);
    public IReadOnlyDictionary<string, string> Metadata => Facilities.CrashMetadata.Values;
    public string RecordsPath => Facilities.Recorder.FilePath;

    /// <summary>Every recorded line, in call order.</summary>
    public List<string> Lines() => File.Exists(RecordsPath) ? File.ReadAllLines(RecordsPath).ToList() : [];

    /// <summary>The lines recorded while the action ran.</summary>
    public List<string> Recorded(Action action)
    {
        var before = Lines().Count;
        action();
        return Lines().Skip(before).ToList();
    }

    public static JsonElement Parse(string line) => JsonDocument.Parse(line).RootElement;

    public void Dispose() => Host.Dispose();
}
