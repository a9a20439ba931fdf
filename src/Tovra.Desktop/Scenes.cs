using Engine.Hosting;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.UI;
using Varn.Managers;

namespace Tovra.Desktop;

/// <summary>The scenes the program can load, by name.</summary>
public static class Scenes
{
    public const string Logo = "QMLogo";
    public const string Main = "Main";
    public const string CrownCutscene = "Cutscene_Crown";

    /// <param name="startPlay">Takes the place of the start-up routing of "Main" (the autoplay run).</param>
    public static SceneCatalog Build(Action<TovraScreenManager>? startPlay = null) => new SceneCatalog()
        .Add(Logo, _ =>
        {
            var host = EngineHost.RequireCurrent();
            ReadersWarmup.Start(host, () => TutorialManager.ReadSteps(host.Resources.ContentRoot, host.Files));
            SplashScene.Build();
            new GameObject("Analytics").AddComponent<AnalyticsManager>();
        })
        .AddSteps(Main, _ => MainSteps(startPlay == null ? null : m => m.StartPreview = startPlay))
        .AddScreenPreviews()
        .Add(CrownCutscene, _ => Tovra.Visuals.CrownCutscene.Build())
        .Add(Tovra.Visuals.LiftGallery.SceneName, _ => Tovra.Visuals.LiftGallery.Build())
        .Add(HUDGallery.SceneName, _ => HUDGallery.Build())
        // Developer scenes that show what the engine draws.
        .Add("UIShowcase", _ => Engine.UI.UIShowcase.Build())
        .Add(Tovra.Visuals.PlatformGallery.SceneName, _ => Tovra.Visuals.PlatformGallery.Build())
        .Add(Tovra.Visuals.PassengerGallery.SceneName, _ => Tovra.Visuals.PassengerGallery.Build())
        .Add(Tovra.Visuals.SceneryGallery.SceneName, _ => Tovra.Visuals.SceneryGallery.Build())
        .Add("RenderShowcase", _ => Engine.Raylib.Rendering.RenderShowcase.Build());

    /// <summary>The leaderboard manager with its two offline boards of made-up players (authored data: a fixed seed).</summary>
    static void BuildLeaderboards()
    {
        var authoring = new Engine.RandomSource(1729);
        var friends = new GameObject("ProxyFriendsLeaderboard").AddComponent<ProxyLeaderboard>();
        friends.SetupDefaults(authoring, 12);
        var global = new GameObject("ProxyGlobalLeaderboard").AddComponent<ProxyLeaderboard>();
        global.SetupDefaults(authoring);
        var manager = new GameObject("LeaderboardManager").AddComponent<LeaderboardManager>();
        manager.ProxyFriendsLeaderboard = friends;
        manager.ProxyGlobalLeaderboard = global;
    }

    /// <summary>
    /// The play scene's services and screens; the encryption comes first, since the controller reads the save files
    /// when it is created. <paramref name="configureScreens"/> sets the screen manager up before it wakes.
    /// </summary>
    internal static void BuildMain(Action<TovraScreenManager>? configureScreens = null)
    {
        foreach (var _ in MainSteps(configureScreens)) { }
    }

    /// <summary>
    /// Lists the network interfaces once on a worker: the first listing loads and compiles much of the framework's
    /// network code (15 to 45 ms), which the play's first reachability checks, at a stage's first award and at its
    /// end, paid on the main thread.
    /// </summary>
    static void WarmNetworkProbe() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try
        {
            foreach (var network in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
                _ = (network.NetworkInterfaceType, network.OperationalStatus);
        }
        catch (Exception)
        {
            // Only a warm-up: the checks themselves report what they find.
        }
    });

    /// <summary>
    /// <see cref="BuildMain"/> in steps, so that loaded behind the splash it takes a frame for each heavy part and
    /// the splash keeps moving; the scene's objects wake after the last step either way.
    /// </summary>
    static IEnumerable<object?> MainSteps(Action<TovraScreenManager>? configureScreens)
    {
        WarmNetworkProbe();
        // The libraries the scene reads as it is built, a frame each: read ahead during the splash, each still has
        // its own set-up to run. The award definitions too: a stage's first award read them mid-play, a frame of 50 ms.
        var content = ContentLookup.Catalog;
        foreach (var library in (Func<IContentCatalog, object>[])[c => c.Stages, c => c.Passengers, c => c.AnimationSetups, c => c.Pickups, c => c.Gifts, c => c.GameConstants, c => c.ScorePopups])
        {
            _ = library(content);
            yield return null;
        }
        new GameObject("EncryptionService").AddComponent<EncryptionService>();
        // Newer lift and stage libraries are fetched at start from the addresses of the content settings.
        var gameCamera = PlayScene.Build(EngineHost.RequireCurrent());
        yield return null;
        // The gift-code client and the link service come before the controller and the wallet, which listen to them.
        new GameObject("TovraDataHandler").AddComponent<TovraDataHandler>();
        new GameObject("BranchService").AddComponent<Varn.Services.BranchService>();
        // The game-services source first: the controller posts to the first leaderboard source it finds.
        new GameObject("ExternalLeaderboardHandler").AddComponent<ExternalLeaderboardHandler>();
        BuildLeaderboards();
        new GameObject("LogglyHandler").AddComponent<LogglyHandler>();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.LoadExternalLibraries = true;
        game.LoadStageTables = true;
        game.GameCamera = gameCamera;
        game.GameBounds = PlayScene.GameBounds;
        new GameObject("AppServices").AddComponent<TovraAppServices>();
        FacebookLoginPopup.Attach(new GameObject("Facebook").AddComponent<Varn.Social.FacebookHandler>(), ServiceSettings.Load(EngineHost.RequireCurrent()));
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        new GameObject("CoinManager").AddComponent<CoinManager>();
        new GameObject("DailyQuestManager").AddComponent<DailyQuestManager>();
        new GameObject("Push").AddComponent<Varn.Services.OneSignalService>();
        new GameObject("LocalNotifications").AddComponent<LocalNotificationsHandler>();
        new GameObject("Notifications").AddComponent<NotificationManager>();
        yield return null;
        Tovra.Services.SoundManager.Build();
        new GameObject("Ads").AddComponent<AdsManager>();
        new GameObject("Attribution").AddComponent<AppsFlyerManager>();
        new GameObject("TestLoop").AddComponent<TestLoopHandler>();
        yield return null;
        MainInterface.Build(configureScreens);
        // Waking every object of the scene is the heaviest part: a frame of its own.
        yield return null;
    }
}
