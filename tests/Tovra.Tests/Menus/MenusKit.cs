using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Flow;
using Tovra.Tests.Records;
using Tovra.UI;
using Tovra.User;
using Tovra.Visuals;
using Varn;
using Varn.Services;
using Engine.Testing;

namespace Tovra.Tests.Menus;

/// <summary>
/// The real controller with the play flows the screens call recorded instead of run, and the end-of-stage events
/// raised by the test.
/// </summary>
sealed class RoutingGame : TestGameManager, IGameManager
{
    Action<ObjectiveFailedData>? _gameOver;
    Action<StageCompletedData>? _stageCompleted;
    Action<StageOutroCompletedData>? _stageOutroCompleted;

    public List<string> Calls { get; } = new();
    /// <summary>The play session the screens see; none unless the test sets one.</summary>
    public ITovraSession? FakeSession { get; set; }
    public override ITovraSession? Session => FakeSession ?? base.Session;
    public new UserStatsController UserStats => (UserStatsController)base.UserStats;
    public new UserProfile Profile => (UserProfile)base.Profile;

    event Action<ObjectiveFailedData>? IGameManager.GameOver { add => _gameOver += value; remove => _gameOver -= value; }
    event Action<StageCompletedData>? IGameManager.StageCompleted { add => _stageCompleted += value; remove => _stageCompleted -= value; }
    event Action<StageOutroCompletedData>? IGameManager.StageOutroCompleted { add => _stageOutroCompleted += value; remove => _stageOutroCompleted -= value; }

    public void RaiseGameOver(ObjectiveFailedData data) => _gameOver?.Invoke(data);
    public void RaiseStageCompleted(StageCompletedData data) => _stageCompleted?.Invoke(data);
    public void RaiseStageOutroCompleted(StageOutroCompletedData data) => _stageOutroCompleted?.Invoke(data);

    public override void StartNextObjective(Stage? stage, ITower? tower, PlayingMode playMode) => Calls.Add($"StartNextObjective({stage?.Id}, {tower?.Id}, {playMode})");
    public override void UpdateUserGDPRStatus(bool status) => Calls.Add($"UpdateUserGDPRStatus({status})");
    public override void Restart() => Calls.Add("Restart");
    public override void Resume() => Calls.Add("Resume");
    public override void QuitCurrentGame() => Calls.Add("QuitCurrentGame");
    public override void PrepareForNextStage() => Calls.Add("PrepareForNextStage");

    /// <summary>Raised on every statistics save.</summary>
    public event Action? Saved;

    public override void SaveUserStats(int attempt = 1)
    {
        Saved?.Invoke();
        base.SaveUserStats(attempt);
    }

    public override void CollectCraneReward(string id, int amount)
    {
        Calls.Add($"CollectCraneReward({id}, {amount})");
        base.CollectCraneReward(id, amount);
    }

    /// <summary>The play session the screens see, when the test gives one.</summary>
    public ITovraSession? SessionOverride { get; set; }

    ITovraSession? IGameManager.Session => SessionOverride ?? Session;

    public override bool TrySaveCheckpoint(Stage stage)
    {
        Calls.Add($"TrySaveCheckpoint({stage.Id})");
        return base.TrySaveCheckpoint(stage);
    }

    void IGameManager.SaveUserStats(int attempt)
    {
        Calls.Add("SaveUserStats");
        SaveUserStats(attempt);
    }

    void IGameManager.ResumeToNextStage() =>
        Calls.Add("ResumeToNextStage" + (Tovra.Core.Extensions.GetScreenManager()?.CurrentScreen is HUDPanel ? " over the HUD" : ""));

    public override void CollectChallengeReward(string id, int amount)
    {
        Calls.Add($"CollectChallengeReward({id}, {amount})");
        base.CollectChallengeReward(id, amount);
    }
}

/// <summary>A link service the test hands links to; shares are recorded and answered by the test.</summary>
sealed class FakeLinks : VarnBase, IDeeplinksHandler
{
    readonly Dictionary<string, string> _data = new(StringComparer.Ordinal);

    public event Action? NewDeeplinkDetected;

    public List<(ILinkConfiguration Configuration, Action<bool>? Done)> Shares { get; } = new();
    public int Consumed { get; private set; }

    public string? InvitingUserId => null;
    public string? CurrentLinkId => null;
    public bool HasBeenDeeplinked => _data.Count > 0;
    public IReadOnlyDictionary<string, string>? QueryParams => _data;
    public bool IsReady => true;

    public bool TryGetDeeplinkedData(string key, out string? value) => _data.TryGetValue(key, out value);

    public void ConsumeLink()
    {
        Consumed++;
        _data.Clear();
    }

    public void SendInvite(string localUserId, string localUserName, ILinkConfiguration? configuration, Action<bool>? done) =>
        throw new NotSupportedException("The game sends no invites");

    public void Share(ILinkConfiguration configuration, Action<bool>? done) => Shares.Add((configuration, done));

    public void Hold(string giftCodeId) => _data[TovraScreenManager.GiftCodeIdKey] = giftCodeId;

    public void Deliver(string giftCodeId)
    {
        Hold(giftCodeId);
        NewDeeplinkDetected?.Invoke();
    }

    /// <summary>A gift link with its code, raised as a newly received link.</summary>
    public void DeliverGift(string giftCodeId, string code)
    {
        _data[GiftCodesPanel.GiftCodeKey] = code;
        Deliver(giftCodeId);
    }
}

/// <summary>An advert service that records each request and answers at once.</summary>
sealed class AnsweringAds : VarnBase, IAdsManager
{
    public List<(AdSource Source, bool Rewarded)> Requests { get; } = new();
    public event Action<bool>? AdsManagerInitialized { add { } remove { } }
    public event Action<bool, AdSource>? OnShowAd { add { } remove { } }
    public bool MinTimeHasPassedSincePreviousAd => true;

    public void ShowAd(IStageSession? session, AdSource source, Action<IStageSession?, ShowResult>? callback, bool isRewardVideo)
    {
        Requests.Add((source, isRewardVideo));
        callback?.Invoke(session, ShowResult.Finished);
    }
}

/// <summary>A crown cutscene that records its start and ends when the test says.</summary>
sealed class RecordingCutscene : CutsceneController
{
    Action? _onFinished;
    public int StartCount { get; private set; }

    public override void StartCutscene(Action? onFinished)
    {
        StartCount++;
        _onFinished = onFinished;
    }

    public void Finish() => _onFinished?.Invoke();
}

/// <summary>
/// A headless host with the small records content, the routing controller, recorded sounds, links, analytics and
/// adverts, a crown-cutscene scene, and the game's real screen manager and screen templates.
/// </summary>
sealed class MenusWorld : IDisposable
{
    readonly RecordsWorld _world;
    readonly IDisposable _content;

    /// <param name="prepare">Runs on the controller before the screens exist, while the routing is still to come.</param>
    public MenusWorld(Action<RoutingGame>? prepare = null, Action<TovraScreenManager>? configure = null, string? constantsJson = null,
        bool cutsceneScene = true, bool cutsceneController = true, Func<string?, ContentSet>? content = null, bool developer = false)
    {
        _world = new RecordsWorld(withGame: false, developer: developer);
        _content = ContentLookup.Use((content ?? (json => RecordsContent.Create(json)))(constantsJson));
        Host.Scenes.Catalog = new SceneCatalog();
        if (cutsceneScene)
            Host.Scenes.Catalog.Add(TovraScreenManager.CutsceneSceneName, _ =>
            {
                var shot = new GameObject("CrownCutscene");
                if (cutsceneController) shot.AddComponent<RecordingCutscene>();
            });
        Host.Device.Launcher = (_, args) => Opened.Add(args[^1]);
        Sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        Links = new GameObject("links").AddComponent<FakeLinks>();
        Analytics = new GameObject("analytics").AddComponent<RecordingAnalyticsManager>();
        Ads = new GameObject("ads").AddComponent<AnsweringAds>();
        Game = _world.CreateController<RoutingGame>();
        prepare?.Invoke(Game);
        Screens = MainInterface.Build(screens =>
        {
            // Its warnings in every build, so tests see the same lines in Debug and Release.
            screens.Logger._environmentSettings.Clear();
            screens.Logger._environmentSettings.AddRange(TestGameManager.AllEnvironments("ScreenManager")._environmentSettings);
            configure?.Invoke(screens);
        });
        Host.RunFrames(2);
    }

    public HeadlessHost Host => _world.Host;
    public ManualClock Clock => _world.Clock;
    public RoutingGame Game { get; }
    public RecordingSounds Sounds { get; }
    public FakeLinks Links { get; }
    public RecordingAnalyticsManager Analytics { get; }
    public AnsweringAds Ads { get; }
    public TovraScreenManager Screens { get; }
    public List<string> Opened { get; } = new();
    public LogCapture Log => _world.Log;

    public List<string> Clips => Sounds.Played.Select(p => p.Clip).ToList();

    /// <summary>Runs a stretch of time plus two frames, so everything due in it has happened.</summary>
    public void Wait(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f) + 2);

    /// <summary>Past the start-up delay, the first screen's transition and the overlay's fade.</summary>
    public void WaitForStart() => Wait(3f);

    public Stage Stage(string id) => ContentLookup.Catalog.Stages.GetItemById(id)!;

    /// <summary>A play session at that stage, with more stages queued or not.</summary>
    public static ITovraSession SessionAt(Stage stage, bool final) =>
        Fake<ITovraSession>.With(("CurrentStage", Fake<IStageSession>.With(("Stage", stage))), ("HasMoreStages", !final));

    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
    }
}
