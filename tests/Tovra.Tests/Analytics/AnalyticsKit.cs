using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.ContentModel;
using Tovra.User;
using Varn;
using Engine.Testing;

namespace Tovra.Tests.Analytics;

/// <summary>
/// The shared controller double with what analytics reads set by the test and the play events it hears raised on
/// demand; the stagger is the controller's own draw, 0.1 to 0.5 s.
/// </summary>
sealed class AnalyticsGame : TestGameManager, IGameManager
{
    Action<ObjectiveFailedData>? _gameOver;
    Action<StageLoadedData>? _stageLoaded;
    Action<ObjectiveCompletedData>? _objectiveCompleted;
    Action<IObjectiveSession>? _objectiveStarted;

    public LiftProfile? SelectedLift { get; set; }
    public int HighestFloor { get; set; }
    public int AppSessions { get; set; } = 3;

    public override LiftProfile? CurrentLiftProfile => SelectedLift;
    public override int RecordFloor => HighestFloor;
    public override int SessionCount => AppSessions;

    // The play flows that raise these are not built yet, so the test raises them.
    event Action<ObjectiveFailedData>? IGameManager.GameOver { add => _gameOver += value; remove => _gameOver -= value; }
    event Action<StageLoadedData>? IGameManager.StageLoaded { add => _stageLoaded += value; remove => _stageLoaded -= value; }
    event Action<ObjectiveCompletedData>? IGameManager.ObjectiveCompleted { add => _objectiveCompleted += value; remove => _objectiveCompleted -= value; }
    event Action<IObjectiveSession>? IGameManager.ObjectiveStarted { add => _objectiveStarted += value; remove => _objectiveStarted -= value; }

    public void RaiseGameOver(ObjectiveFailedData data) => _gameOver?.Invoke(data);
    public void RaiseStageLoaded(Stage stage) => _stageLoaded?.Invoke(new StageLoadedData(stage));
    public void RaiseObjectiveCompleted(ObjectiveCompletedData data) => _objectiveCompleted?.Invoke(data);
    public void RaiseObjectiveStarted(IObjectiveSession objective) => _objectiveStarted?.Invoke(objective);
}

/// <summary>Play sessions answered from values, as far as analytics reads them; every lift is "Big Blue".</summary>
static class PlaySessions
{
    public static readonly LiftProfile BigBlue = new() { Id = "4", Name = "Big Blue" };

    public static IObjectiveSession Objective(Objective objective) =>
        Fake<IObjectiveSession>.With(("Objective", objective), ("Id", objective.Id));

    public static IStageSession Stage(Stage stage, IObjectiveSession? objective) =>
        Fake<IStageSession>.With(("Stage", stage), ("CurrentObjective", objective), ("Lift", Fake<ILift>.With(("Profile", BigBlue))),
            ("State", SessionState.Running));

    public static IStageSession Of(string stageId, string objectiveId, GameMode mode = GameMode.Tower) =>
        Stage(new Stage { Id = stageId, Mode = mode }, Objective(new Objective { Id = objectiveId }));

    /// <summary>A play session whose current stage is the one given.</summary>
    public static ITovraSession Run(IStageSession stage) => Fake<ITovraSession>.With(("CurrentStage", stage));

    /// <summary>Sets a value the session answers from now on.</summary>
    public static T With<T>(this T session, string member, object? value) where T : class
    {
        Fake<T>.Set(session, member, value);
        return session;
    }
}

/// <summary>A stage session whose lift and clock reads fail, as a half torn-down one's might.</summary>
public class BrokenStageSession : Fake<IStageSession>
{
    public static IStageSession Create()
    {
        var session = Create<IStageSession, BrokenStageSession>();
        Set(session, "Stage", new Stage { Id = "Broken" });
        Set(session, "CurrentObjective", PlaySessions.Objective(new Objective { Id = "1" }));
        Set(session, "HasTimeLimit", true);
        return session;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
    {
        "get_Lift" => throw new InvalidOperationException("no lift"),
        "get_RemainingTimeInSeconds" => throw new InvalidOperationException("the clock broke"),
        _ => base.Invoke(targetMethod, args),
    };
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
/// A headless host with service settings of the test's choosing, a small content set, the controller double and the
/// analytics service; reads back what the recorders wrote.
/// </summary>
sealed class AnalyticsWorld : IDisposable
{
    public AnalyticsWorld(ServiceSettings? settings = null, bool withGame = true)
    {
        Host = new HeadlessHost(new HostOptions { Seed = 11 });
        Host.Resources.Register(ServiceSettings.ResourcePath, settings ?? new ServiceSettings { GameAnalyticsSettingsPresent = true });
        Log = LogCapture.Attach(Host);
        _content = ContentLookup.Use(ContentFixtures.Catalog());
        if (withGame) Game = new GameObject("game").AddComponent<AnalyticsGame>();
        Manager = new GameObject("analytics").AddComponent<AnalyticsManager>();
    }

    readonly IDisposable _content;

    public HeadlessHost Host { get; }
    public AnalyticsGame? Game { get; }
    public AnalyticsManager Manager { get; }
    public LogCapture Log { get; }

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

    public void Dispose()
    {
        _content.Dispose();
        Host.Dispose();
    }
}
