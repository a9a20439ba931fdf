using Engine;
using Engine.Hosting;
using Tovra.Data;
using Tovra.Services;
using Tovra.UI;
using Tovra.Visuals;
using Varn;
using Varn.Services;
using Varn.Social;

namespace Tovra.Core;

/// <summary>
/// The game's service locator. Every service is the one active object in the loaded scenes that implements its
/// interface; it is searched for while none is stored (so one that appears later is found by the next call), never
/// created, and null when absent. Each getter can be called on any object, which it ignores.
/// </summary>
public static partial class Extensions
{
    public static IGameManager? GetGameManager() => SceneService<IGameManager>.Find();
    /// <summary>The framework's screen-manager singleton, as the game's own.</summary>
    public static TovraScreenManager? GetScreenManager() => Varn.UI.ScreenManager.Instance as TovraScreenManager;
    public static ISoundManager? GetSoundManager() => SceneService<ISoundManager>.Find();
    public static ICoinManager? GetCoinManager() => SceneService<ICoinManager>.Find();
    public static IDailyQuestManager? GetDailyQuestManager() => SceneService<IDailyQuestManager>.Find();
    public static IStageVisualsHandler? GetStageVisualsHandler() => SceneService<IStageVisualsHandler>.Find();
    public static ITutorialManager? GetTutorialManager() => SceneService<ITutorialManager>.Find();
    public static IAdsManager? GetAdsManager() => SceneService<IAdsManager>.Find();
    public static ILeaderboardManager? GetLeaderboardManager() => SceneService<ILeaderboardManager>.Find();
    public static ILeaderboardService? GetExternalLeaderboardService() => SceneService<ILeaderboardService>.Find();
    public static IFacebookService? GetFacebookService() => SceneService<IFacebookService>.Find();
    public static IDeeplinksHandler? GetDeeplinksHandler() => SceneService<IDeeplinksHandler>.Find();
    public static IPushService? GetPushService() => SceneService<IPushService>.Find();
    public static ILocalNotificationsService? GetLocalNotificationsHandler() => SceneService<ILocalNotificationsService>.Find();
    public static INotificationManager? GetNotificationManager() => SceneService<INotificationManager>.Find();
    public static IGiftCodeService? GetGiftCodeService() => SceneService<IGiftCodeService>.Find();
    public static IObjectPoolHandler? GetPoolHandler() => SceneService<IObjectPoolHandler>.Find();
    public static ILogPublisher? GetLogPublisher() => SceneService<ILogPublisher>.Find();
    public static IAnalyticsManager? GetAnalyticsManager() => SceneService<IAnalyticsManager>.Find();

    // Once found, the app services are kept for the rest of the host's run, even if their object is destroyed.
    static readonly HostSlot<ITovraAppServices> _appServices = new();

    public static ITovraAppServices? GetAppServices()
    {
        var host = EngineHost.Current;
        if (host == null) return null;
        if (_appServices.Get(host) is { } kept) return kept;
        var found = SceneService<ITovraAppServices>.Find();
        if (found != null) _appServices.Set(host, found);
        return found;
    }

    public static IGameManager? GetGameManager(this object? caller) => GetGameManager();
    public static TovraScreenManager? GetScreenManager(this object? caller) => GetScreenManager();
    public static ISoundManager? GetSoundManager(this object? caller) => GetSoundManager();
    public static ICoinManager? GetCoinManager(this object? caller) => GetCoinManager();
    public static IDailyQuestManager? GetDailyQuestManager(this object? caller) => GetDailyQuestManager();
    public static IStageVisualsHandler? GetStageVisualsHandler(this object? caller) => GetStageVisualsHandler();
    public static ITutorialManager? GetTutorialManager(this object? caller) => GetTutorialManager();
    public static IAdsManager? GetAdsManager(this object? caller) => GetAdsManager();
    public static ILeaderboardManager? GetLeaderboardManager(this object? caller) => GetLeaderboardManager();
    public static ILeaderboardService? GetExternalLeaderboardService(this object? caller) => GetExternalLeaderboardService();
    public static IFacebookService? GetFacebookService(this object? caller) => GetFacebookService();
    public static IDeeplinksHandler? GetDeeplinksHandler(this object? caller) => GetDeeplinksHandler();
    public static IPushService? GetPushService(this object? caller) => GetPushService();
    public static ILocalNotificationsService? GetLocalNotificationsHandler(this object? caller) => GetLocalNotificationsHandler();
    public static INotificationManager? GetNotificationManager(this object? caller) => GetNotificationManager();
    public static IGiftCodeService? GetGiftCodeService(this object? caller) => GetGiftCodeService();
    public static IObjectPoolHandler? GetPoolHandler(this object? caller) => GetPoolHandler();
    public static ILogPublisher? GetLogPublisher(this object? caller) => GetLogPublisher();
    public static IAnalyticsManager? GetAnalyticsManager(this object? caller) => GetAnalyticsManager();
    public static ITovraAppServices? GetAppServices(this object? caller) => GetAppServices();

    /// <summary>
    /// The stored service of one interface in the current host: kept while its object lives, searched for again
    /// (active objects only, first in creation order) while it is absent.
    /// </summary>
    static class SceneService<T> where T : class
    {
        static readonly HostSlot<T> _stored = new();

        public static T? Find()
        {
            var host = EngineHost.Current;
            return host == null ? null : _stored.GetLiving(host, static () => VarnBase.GetInterface<T>());
        }
    }
}
