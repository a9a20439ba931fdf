/*
 * Checks how the static getters of Extensions find services among the components of the running
 * host. The doubles at the top exist to be found: they implement the service interfaces with fixed
 * answers and empty bodies. Each test opens a HeadlessHost first, adds game objects to it and
 * compares what a getter returns with the component it added. Together the tests pin down that a
 * lookup follows the live scene, skips inactive objects and ends with its host, while the app
 * services are kept once found.
 */
using Engine;
using Engine.Hosting;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Visuals;
using Varn;
using Varn.Services;
using Varn.Social;

namespace Tovra.Tests.Data;

// Tiny stand-ins, only for finding; the controller is the shared test double.

sealed class TestSound : SilentSounds;

/// <summary>
/// A wallet that is empty for good: the balance stays 0 whatever is added, and no cost can be
/// afforded or consumed.
/// </summary>
sealed class TestCoins : VarnBase, ICoinManager
{
    public int CurrentBalance => 0;
    public bool HasClaimedAdsBonus => false;
    public bool HasClaimedShareBonus => false;
    public bool HasClaimedInstagramFollowBonus => false;
    public bool HasClaimedFacebookLikeBonus => false;
    /// <summary>
    /// The empty accessors satisfy the interface without a backing field; a subscribed handler is
    /// dropped and never called.
    /// </summary>
    public event Action<CoinBalanceChangedData>? BalanceChanged { add { } remove { } }
    public bool TryConsumeCost(int cost, BalanceChangeReason reason) => false;
    public bool CanAffordCost(int cost) => false;
    public void AddBalance(int coins, BalanceChangeReason reason) { }
    public void ClearBalance() { }
    public void ClaimAdOffer(bool doubled) { }
    public void ClaimPassengerBonus(int coins, float duration) { }
    public void ClaimChallengeReward(int coins) { }
    public CoinGroupSetup GetCoinsForGroup(CoinPurchaseGroup group) => new();
    public void SaveStore(int attempt) { }
}

/// <summary>
/// One component carries many service interfaces, so the getters for them must all return this same
/// instance. Its methods do nothing, and those that take a callback never call it, so code waiting
/// for an answer would wait forever.
/// </summary>
sealed class TestEverything : VarnBase, IDailyQuestManager, IStageVisualsHandler, IAdsManager, ILeaderboardManager,
    ILeaderboardService, IDeeplinksHandler, IPushService, ILocalNotificationsService, INotificationManager,
    IGiftCodeService
{
    public event Action<IGiftView>? GiftRedeemed { add { } remove { } }
    public List<DailyQuest> DailyQuests { get; } = new();
    public bool ShowNotification => false;
    public DateTime QuestResetTime => default;
    public bool HasProgressToSave => false;
    public bool IsInTransition => false;
    /// <summary>
    /// Uses the component's own transform, so the parent exists as long as the game object does.
    /// </summary>
    public Transform LevelParent => Transform;
    public event Action<Engine.Tweening.TweenHandle, Varn.Extensions.TweenSetup>? ObjectiveTransitionStarted { add { } remove { } }
    public void RunObjectiveTransition(IStageSession stageSession, Action<IObjectiveSession> completedCallback) { }
    public void ResetVisuals(ITovraSession? session, Stage? nextStage) { }
    public void BuildStageVisuals(IObjectiveSession? objectiveSession, Stage stage) { }
    public void SetupBuiltObjective(IObjectiveSession objectiveSession, bool isPending) { }
    public void PrepareForStageDestroy(IStageSession stageSession) { }
    public void ShowAd(IStageSession? session, AdSource source, Action<IStageSession?, ShowResult>? callback, bool isRewardVideo) { }
    public event Action<bool>? AdsManagerInitialized { add { } remove { } }
    public event Action<bool, AdSource>? OnShowAd { add { } remove { } }
    public event Action? NewDeeplinkDetected { add { } remove { } }
    /// <summary>
    /// Reports failure and sets the out value to null, in line with QueryParams being null below.
    /// </summary>
    public bool TryGetDeeplinkedData(string key, out string? value)
    {
        value = null;
        return false;
    }
    public string? InvitingUserId => null;
    public string? CurrentLinkId => null;
    public bool HasBeenDeeplinked => false;
    public IReadOnlyDictionary<string, string>? QueryParams => null;
    public bool IsReady => true;
    public void ConsumeLink() { }
    public void SendInvite(string localUserId, string localUserName, ILinkConfiguration? configuration, Action<bool>? done) { }
    public void Share(ILinkConfiguration configuration, Action<bool>? done) { }
    public void GetGiftToShare(Action<int, IGiftCodeView?>? callback) { }
    public void RedeemGift(string? giftCodeId, string shortGiftCode, Action<int, IGiftView?>? callback) { }
    public bool CanUseGiftCode(string? shortCode) => true;
    public ILeaderboardEntry? LocalPlayerEntry => null;
    public ILeaderboardService? GlobalLeaderboard => null;
    public void GetLeaderboard(LeaderboardGroup group, int numberOfEntries, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback) { }
    public void FetchScores(int numberOfEntries, TimeScope scope, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback) { }
    public void Init(bool allowAuthIfNotLoggedIn, Action<bool>? callback) { }
    public void ShowLeaderboard(bool endless) { }
    public bool MinTimeHasPassedSincePreviousAd => true;
    public bool IsAvailable => false;
    public void PostScore(int score, Action<bool>? callback, bool endless) { }
    public void Reset() { }
    public void SaveStore(int attempt = 1) { }
    public bool CanShowPrePermissionPopup => false;
    public QueuedNotification? GetPrePermissionRequest() => null;
    public void ConsumeQueuedNotification(QueuedNotification request, bool response) { }
    public void ConfirmPrePermission(bool accepted) { }
    public string? PlayerId => null;
    public bool HasAskedPrePermission => false;
    public TimeSpan? TimeSinceLastPrePermissionRequest => null;
    public bool HasAcceptedNotifications => false;
    public string AppId { get; set; } = "";
    public event PushOpenedHandler? PushOpened { add { } remove { } }
    public event PushReceivedHandler? PushReceived { add { } remove { } }
    public event Action<string, string>? PushIsReady { add { } remove { } }
    public void InitializePush() { }
    public void SetTag(string tagName, object? value) { }
    /// <summary>
    /// The out value must be assigned even on failure; default gives null for reference types and
    /// zero for value types.
    /// </summary>
    public bool TryReadDataAs<T>(object input, out T? result)
    {
        result = default;
        return false;
    }
    public event Action<string, Dictionary<string, string>>? NotificationReceived { add { } remove { } }
    public event Action<string, Dictionary<string, string>>? NotificationClicked { add { } remove { } }
    public string? ScheduleNotification(string androidTitle, string message, TimeSpan waitTime, NotificationRepeatInterval repeat,
        Dictionary<string, string> payload, string? androidIcon) => null;
    public void CancelAllNotifications() { }
}

/// <summary>App services that ask for a rating when told and count the answers.</summary>
sealed class TestAppServices : VarnBase, ITovraAppServices
{
    /// <summary>
    /// Set by the test and not changed by the dialogs or dismissals counted here, so a caller may
    /// be told yes again and again.
    /// </summary>
    public bool CanAskForRating { get; set; }
    public int RateDialogs { get; private set; }
    public int Dismissals { get; private set; }
    public void ShowRateDialog() => RateDialogs++;
    public void RatingDismissed() => Dismissals++;
    public bool CanAskForSharing => false;
    public void ShowShareAppSheet(Action<bool>? callback, bool userTriggered) { }
    public void SharingDismissed() { }
    public void OpenAppStore() { }
    public string LanguageCode => "en";
    /// <summary>
    /// The invariant culture keeps formatted numbers and dates the same on every machine.
    /// </summary>
    public System.Globalization.CultureInfo Locale => System.Globalization.CultureInfo.InvariantCulture;
    /// <summary>
    /// Created once with the component, so changes made to the user are seen by later reads.
    /// </summary>
    public Varn.Services.IAppUser User { get; } = new Varn.Services.AppUser();
    public void SetLanguage(string languageCode) { }
    /// <summary>
    /// Adds to the same counter as the overload without a callback, so a test need not know which
    /// one was used. The callback is not run.
    /// </summary>
    public void ShowRateDialog(Action<bool>? callback) => RateDialogs++;
    public void WriteToFile(object value, string file) { }
    /// <summary>
    /// WriteToFile discards its value, so a read finds nothing even straight after a write.
    /// </summary>
    public T? ReadFromFile<T>(string file) where T : class => null;
    public string SerializeObject(object value) => "";
    public T? DeserializeObject<T>(string json) where T : class => null;
    public void SaveUser() { }
    public bool TryReadFromFile<T>(string file, out T? value) where T : class
    {
        value = null;
        return false;
    }
    public bool HadVersionInstalledAt(string version, DateTime at) => false;
    /// <summary>
    /// Runs the callback before returning, as if the sheet had closed at once, so the flow behind
    /// it goes on in the same call.
    /// </summary>
    public void ShowEndlessScoreShareSheet(float score, Action? callback) => callback?.Invoke();
}

/// <summary>
/// The getters come in two forms, called plainly on Extensions or on an object such as this;
/// several tests use both and expect the same instance.
/// </summary>
public class ExtensionsTests
{
    [Fact]
    public void GameManagerOfASceneLoadedLaterIsFound()
    {
        using var host = new HeadlessHost();
        // Only a recipe is registered here; the game object is created when the scene is loaded,
        // so the next lookup must still find nothing.
        host.Scenes.Catalog.Add("game", _ => new GameObject("gm").AddComponent<TestGameManager>());
        Assert.Null(Extensions.GetGameManager());
        // The earlier miss must not be remembered: the getter has to search again once the scene
        // is there.
        host.Scenes.LoadScene("game", LoadSceneMode.Additive);
        var gm = Extensions.GetGameManager();
        Assert.IsType<TestGameManager>(gm);
        Assert.Same(gm, this.GetGameManager());

        // No frame runs between the destroy and the lookup, so a destroyed manager must stop being
        // found at once.
        EngineObject.Destroy(((Component)gm).GameObject);
        Assert.Null(Extensions.GetGameManager());
    }

    [Fact]
    public void EveryGetterReturnsItsServiceOfTheSceneAndNoneWhenAbsent()
    {
        using var host = new HeadlessHost();
        // The order matters: each entry is compared with the one at the same index of the expected
        // array below, so a getter added here needs its counterpart there, or the loop runs past
        // the end of that array.
        Func<object?>[] getters =
        [
            Extensions.GetSoundManager, Extensions.GetCoinManager, Extensions.GetDailyQuestManager,
            Extensions.GetStageVisualsHandler, Extensions.GetTutorialManager, Extensions.GetAdsManager,
            Extensions.GetLeaderboardManager, Extensions.GetExternalLeaderboardService, Extensions.GetFacebookService,
            Extensions.GetDeeplinksHandler, Extensions.GetPushService, Extensions.GetLocalNotificationsHandler,
            Extensions.GetNotificationManager, Extensions.GetGiftCodeService, Extensions.GetPoolHandler,
            Extensions.GetLogPublisher, Extensions.GetAnalyticsManager,
        ];
        // Run before any component exists, this also shows that a null result does not stick,
        // since the same delegates must find the services afterwards.
        Assert.All(getters, g => Assert.Null(g()));

        var sound = new GameObject("sound").AddComponent<TestSound>();
        var coins = new GameObject("coins").AddComponent<TestCoins>();
        var all = new GameObject("all").AddComponent<TestEverything>();
        var pools = new GameObject("pools").AddComponent<Varn.Managers.ObjectPoolManager>();
        var analytics = new GameObject("analytics").AddComponent<AnalyticsManager>();
        var facebook = new GameObject("facebook").AddComponent<FacebookHandler>();
        // Nothing here implements the tutorial driver or the log publisher.
        object?[] expected = [sound, coins, all, all, null, all, all, all, facebook, all, all, all, all, all, pools, null, analytics];
        // Assert.Same compares references, so the right type is not enough; for the two null
        // entries it demands null.
        for (int i = 0; i < getters.Length; i++) Assert.Same(expected[i], getters[i]());
        Assert.Same(all, this.GetPushService());
    }

    [Fact]
    public void InactiveServicesAreNotFound()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("sound");
        go.AddComponent<TestSound>();
        // The component stays attached; only its game object is switched off. Switching it on
        // again must be enough for the getter to find it.
        go.SetActive(false);
        Assert.Null(Extensions.GetSoundManager());
        go.SetActive(true);
        Assert.NotNull(Extensions.GetSoundManager());
    }

    [Fact]
    public void AppServicesAreCachedOnlyOnceFoundAndKeptAfterwards()
    {
        using var host = new HeadlessHost();
        // Asked first while nothing is there, because a cached null would make the lookup after
        // the component is added fail.
        Assert.Null(Extensions.GetAppServices());
        var app = new GameObject("app").AddComponent<TovraAppServices>();
        Assert.Same(app, Extensions.GetAppServices());

        // Unlike the game manager, the app services must survive this: the getter returns its
        // cached reference although the object is destroyed and a frame has passed.
        EngineObject.Destroy(app.GameObject);
        host.RunFrame();
        Assert.Same(app, Extensions.GetAppServices());
        Assert.Same(app, this.GetAppServices());
    }

    [Fact]
    public void ServicesOfAnotherHostAreNotHandedOut()
    {
        TestSound first;
        // The block ends the first host before the lookups below; a using declaration would keep
        // it alive to the end of the test.
        using (var host = new HeadlessHost())
        {
            first = new GameObject("sound").AddComponent<TestSound>();
            Assert.Same(first, Extensions.GetSoundManager());
        }
        // No host is running at this point, and the getter must answer null rather than throw or
        // return the component found before.
        Assert.Null(Extensions.GetSoundManager());
        using var next = new HeadlessHost();
        // A fresh host starts without services, even though the same getter succeeded under the
        // first one.
        Assert.Null(Extensions.GetSoundManager());
    }
}
