/*
 * Tests push tags, the pre-permission question and local notifications through NotificationManager
 * and the services it uses. World builds them on a RecordsWorld host and points the push service
 * at a loopback stub that queues the body of each request. Tests change stats or coins, call the
 * manager, and then read Sent or the manager's Store. Stored settings, session count and push
 * address must be in place before the components start, so World's constructor sets them first.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Http;
using Engine.Testing;
using Tovra.Data;
using Tovra.Services;
using Tovra.Tests.Records;
using Varn;
using Varn.Services;

namespace Tovra.Tests.Services;

public class NotificationTests
{
    /// <summary>The controller, a coin wallet, the push stand-in pointed at a loopback stub, the scheduler and the manager.</summary>
    sealed class World : IDisposable
    {
        readonly LoopbackHttpServer _stub;

        public World(bool accepted, int sessions = 1)
        {
            Records = new RecordsWorld();
            _stub = new LoopbackHttpServer(r =>
            {
                // The queue is a concurrent one because the stub may handle requests on other
                // threads while the test reads it.
                Tags.Enqueue(r.BodyText);
                return LoopbackResponse.Json("{}");
            });
            // Fixes the reported network state, so tags are not held back on a machine that
            // happens to be offline.
            NetworkStatus.Of(Host).Override = NetworkReachability.ReachableViaLocalAreaNetwork;
            // Written before the service exists, so it starts up with the permission already
            // granted.
            if (accepted) Host.Settings.SetString(OneSignalService.PermissionKey, nameof(PushPermissionStatus.Authorized));
            ((Tovra.User.UserProfile)Records.Game.Profile).AppSessionCount = sessions;
            Coins = new GameObject("coins").AddComponent<CoinManager>();
            // Kept inactive until PushServiceUrl is set, because without an address the service
            // does not become ready.
            var push = new GameObject("push");
            push.SetActive(false);
            Push = push.AddComponent<OneSignalService>();
            Push.PushServiceUrl = _stub.Url("");
            push.SetActive(true);
            Local = new GameObject("local").AddComponent<LocalNotificationsHandler>();
            Manager = new GameObject("notifications").AddComponent<NotificationManager>();
            // Enough frames for the push service to become ready, which the tests rely on as soon
            // as the constructor returns.
            Records.Host.RunFrames(40);
        }

        public RecordsWorld Records { get; }
        public Engine.Hosting.HeadlessHost Host => Records.Host;
        public CoinManager Coins { get; }
        public OneSignalService Push { get; }
        public LocalNotificationsHandler Local { get; }
        public NotificationManager Manager { get; }
        public ConcurrentQueue<string> Tags { get; } = new();
        public Tovra.User.UserStatsController Stats => (Tovra.User.UserStatsController)Records.Game.UserStats;

        /// <summary>The tag posts that reached the stub, once the ones expected have (or a moment, for none).</summary>
        public List<string> Sent(int expected = 0)
        {
            // The wait ends once at least the expected number has arrived; the caller's comparison
            // of the whole list catches extra ones. With none expected, the condition is never
            // true, so the full 300 ms pass and a stray post has time to show up.
            if (expected > 0) Assert.True(Host.RunUntilRealtime(() => Tags.Count >= expected, TimeSpan.FromSeconds(30)));
            else Host.RunUntilRealtime(() => false, TimeSpan.FromMilliseconds(300));
            // The queue is not emptied, so each call returns all tags since the world was built. A
            // JSON null value is written as the text "null".
            return Tags.Select(t => System.Text.Json.JsonDocument.Parse(t).RootElement)
                .Select(e => e.GetProperty("tag").GetString() + "=" + (e.GetProperty("value").GetString() ?? "null")).ToList();
        }

        public void Dispose()
        {
            _stub.Dispose();
            Records.Dispose();
        }
    }

    /// <summary>
    /// The scheduler runs every frame: neither its frames between checks nor its once-a-second checks of a schedule
    /// that has nothing due allocate, with no schedule stored or with one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSchedulersFramesAllocateNothingWhileNothingFallsDue(bool withSchedule)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        host.MakeCurrent();
        if (withSchedule)
        {
            // Due in three days, so it stays pending through the frames run here. It is stored
            // before the component is created, so the scheduler finds it when it first reads.
            var pending = new List<LocalNotificationsHandler.Scheduled> { new() { Id = "7", Message = "later", FireAt = host.Clock.GetUtcNow().UtcDateTime.AddDays(3) } };
            host.Settings.SetString(LocalNotificationsHandler.ScheduleKey, System.Text.Json.JsonSerializer.Serialize(pending));
        }
        var local = new GameObject("local").AddComponent<LocalNotificationsHandler>();
        // The first check reads a stored schedule in; without one the scheduler never reads.
        host.RunFrames(90);
        if (withSchedule) Assert.Single(local.Pending);

        // This counter covers only the current thread. It is read after the 90 warm-up frames, so
        // start-up and the first read of the schedule are left out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares the saved text with a golden file, including a null tag and a queued request. Line
    /// endings are normalised so that the platform does not matter.
    /// </summary>
    [Fact]
    public void TheStoreIsWrittenInItsKnownShape()
    {
        var store = new NotificationStore();
        store.Tags["TutorialDone"] = NotificationStore.NullTag;
        store.Tags["HighestFloor"] = "12";
        store.PrePermissionRequests.Add(new QueuedNotification(3));
        Assert.Equal(Golden.Read("uns.json"), store.GetSaveString(store.SaveOptions).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// With 8 sessions, one daily bonus is 1/8 = 12.5 percent and goes out as 12, two are 25, and
    /// three are 37.5 and go out as 38: halves go to the even neighbour. Repeating
    /// UpdateProgressTags with unchanged stats sends nothing more.
    /// </summary>
    [Fact]
    public void WithAcceptanceEachTagGoesOutOncePerValueAndTheDailyBonusShareRoundsHalvesToEven()
    {
        using var world = new World(accepted: true, sessions: 8);
        Assert.True(world.Push.HasAcceptedNotifications);
        world.Stats.HasCompletedTutorial = true;
        world.Manager.UpdateProgressTags();
        world.Manager.UpdateProgressTags();
        // A finished tutorial is reported by sending the tag with a null value. HighestFloor is
        // not sent until the test sets it.
        Assert.Equal(["TutorialDone=null"], world.Sent(1));

        world.Stats.HighestFloor = 12;
        world.Manager.UpdateProgressTags();
        world.Manager.UpdateProgressTags();
        world.Coins.AddBalance(5, BalanceChangeReason.DailyBonus);
        // Each tag is its own request, so they may reach the stub in any order.
        Assert.Equal(["DailyBonusClaimPercentage=12", "HighestFloor=12", "TutorialDone=null"], world.Sent(3).Order(StringComparer.Ordinal));
        world.Coins.AddBalance(5, BalanceChangeReason.DailyBonus);
        world.Coins.AddBalance(5, BalanceChangeReason.DailyBonus);
        // A coin pickup is no daily bonus: it neither sends a tag nor raises BonusesCollected, so
        // the total stays at five posts and three bonuses.
        world.Coins.AddBalance(5, BalanceChangeReason.CoinPickup);
        Assert.Equal(["DailyBonusClaimPercentage=12", "DailyBonusClaimPercentage=25", "DailyBonusClaimPercentage=38", "HighestFloor=12", "TutorialDone=null"],
            world.Sent(5).Order(StringComparer.Ordinal));
        Assert.Equal(3, world.Manager.Store.BonusesCollected);
        Assert.Equal("12", world.Manager.Store.Tags["HighestFloor"]);
        Assert.True(world.Records.File(NotificationStore.FileName).Exists);
    }

    /// <summary>
    /// Without permission the bonus is still counted, but no tag is stored, so none is marked as
    /// sent before it really was.
    /// </summary>
    [Fact]
    public void BeforeAcceptanceNothingIsSentYetBonusesCountAndOfflineATagOnlyWarns()
    {
        using var world = new World(accepted: false, sessions: 8);
        Assert.True(world.Push.IsReady);
        Assert.False(world.Push.HasAcceptedNotifications);
        world.Stats.HasCompletedTutorial = true;
        world.Stats.HighestFloor = 12;
        world.Manager.UpdateProgressTags();
        world.Coins.AddBalance(5, BalanceChangeReason.DailyBonus);
        Assert.Empty(world.Sent());
        Assert.Equal(1, world.Manager.Store.BonusesCollected);
        Assert.Empty(world.Manager.Store.Tags);

        // SetTag is called on the push service directly, so the warning comes from its own network
        // check and not from the manager.
        NetworkStatus.Of(world.Host).Override = NetworkReachability.NotReachable;
        world.Push.SetTag("HighestFloor", 12);
        Assert.Empty(world.Sent());
        Assert.True(world.Records.Logged("No internet connection detected when trying to set tag HighestFloor", LogType.Warning));
    }

    /// <summary>
    /// Sixty frames are more than the 40 in which World's service becomes ready, so a service still
    /// not ready here is not merely slow.
    /// </summary>
    [Fact]
    public void WithoutAPushAddressTheServiceNeverBecomesReady()
    {
        using var records = new RecordsWorld();
        var push = new GameObject("push").AddComponent<OneSignalService>();
        records.Host.RunFrames(60);
        Assert.False(push.IsReady);
        Assert.Null(push.PlayerId);
    }

    /// <summary>
    /// A first start with one session queues a request with trigger value 3, which may not be shown
    /// yet. Consuming it with true removes it and records both the displayed and the accepted
    /// event.
    /// </summary>
    [Fact]
    public void TheFirstStartStoresTheDefaultRequestWhoseAnswerIsRecordedAndAResetEmptiesTheQueue()
    {
        using var world = new World(accepted: false);
        var manager = world.Manager;
        Assert.False(manager.CanShowPrePermissionPopup);
        var request = manager.GetPrePermissionRequest();
        Assert.Equal(3, request!.TriggerValue);
        manager.ConsumeQueuedNotification(request, true);
        Assert.Null(manager.GetPrePermissionRequest());
        // Read right after the answer without running a frame, so both events must already be on
        // disk.
        var recorded = File.ReadAllText(Path.Combine(world.Records.DataPath, Tovra.Services.AnalyticsRecorder.FileName));
        Assert.Contains(NotificationManager.DisplayedEvent, recorded, StringComparison.Ordinal);
        Assert.Contains(NotificationManager.AcceptedEvent, recorded, StringComparison.Ordinal);

        manager.Reset();
        Assert.Null(manager.GetPrePermissionRequest());
        Assert.Empty(manager.Store.PrePermissionRequests);
    }

    /// <summary>
    /// Declining the pre-permission question stores the answer and its time, but leaves the real
    /// permission undetermined.
    /// </summary>
    [Fact]
    public void ARefusedPrePermissionIsStoredAndRegistersNothingAndAPushWithoutDataBringsAnEmptyDictionary()
    {
        using var world = new World(accepted: false);
        world.Push.ConfirmPrePermission(false);
        Assert.Equal("False", world.Host.Settings.GetString(OneSignalService.PrePermissionAnswerKey));
        Assert.True(long.TryParse(world.Host.Settings.GetString(OneSignalService.PrePermissionTimeKey), out var ticks));
        // Exact equality works because no frame runs between storing the time and reading the
        // clock again.
        Assert.Equal(PlayerClock.UtcNow.Ticks, ticks);
        Assert.True(world.Push.HasAskedPrePermission);
        Assert.Equal(PushPermissionStatus.NotDetermined, world.Push.Permission);

        Dictionary<string, object>? data = null;
        world.Push.PushReceived += (_, _, d) => data = d;
        world.Push.PushWasReceived("Title", "Body", null);
        Assert.NotNull(data);
        // The handler was given null, but subscribers receive an empty dictionary and need no null
        // check.
        Assert.Empty(data);
    }

    /// <summary>
    /// Without permission, scheduling returns null and leaves neither a record nor statistics. With
    /// it, the returned id matches the stored record and TimesSent becomes 1.
    /// </summary>
    [Fact]
    public void ANotificationIsRecordedOnlyWhenScheduledAndCountsItsOpeningWhenItFallsDue()
    {
        var definition = new Notification { Id = "DailyGift", ContentKey = "Popups/PrePermissionText3", AndroidTitleKey = "Popups/PrePermissionHead3" };
        using (var refused = new World(accepted: false))
        {
            Assert.Null(refused.Manager.ScheduleNotification(definition, TimeSpan.FromSeconds(2), NotificationRepeatInterval.None));
            Assert.Empty(refused.Manager.Store.Notifications);
            Assert.Empty(refused.Manager.Store.Stats);
        }

        using var world = new World(accepted: true);
        var id = world.Manager.ScheduleNotification(definition, TimeSpan.FromSeconds(2), NotificationRepeatInterval.None);
        Assert.NotNull(id);
        var record = Assert.Single(world.Manager.Store.Notifications);
        Assert.Equal((id, "DailyGift"), (record.Id, record.Type));
        Assert.Equal(1, world.Manager.Store.Stats["DailyGift"].TimesSent);

        // Moves the clock one second past the two-second due time; the frames then let the
        // scheduler make its next check. As the notification does not repeat, it leaves Pending
        // once it has fired.
        world.Records.Clock.Advance(TimeSpan.FromSeconds(3));
        world.Host.RunFrames(70);
        Assert.Equal(1, world.Manager.Store.Stats["DailyGift"].TimesOpened);
        Assert.Empty(world.Local.Pending);
    }

    /// <summary>
    /// The text is stored before the service starts, since that is when it is read. A value that is
    /// no number counts as never having asked, so the service carries on with a warning.
    /// </summary>
    [Fact]
    public void AStoredPrePermissionTimeThatIsNoTickCountIsIgnoredWithAWarning()
    {
        using var records = new RecordsWorld();
        records.Host.Settings.SetString(OneSignalService.PrePermissionTimeKey, "yesterday");
        var push = new GameObject("push").AddComponent<OneSignalService>();
        records.Host.RunFrames(60);
        Assert.False(push.HasAskedPrePermission);
        Assert.True(records.Logged("\"yesterday\" is no tick count", LogType.Warning));
    }
}
