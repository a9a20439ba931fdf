/*
 * Turns events of the game, coin and push services into edits of one saved store and into outgoing
 * push tags. Start finds the services, loads the store and subscribes; from then on the handlers
 * do the work, and OnDestroy takes them off again. A change runs through NotificationStore.Edit
 * and then SaveStore, so the file follows the state in memory. Progress and daily bonuses end in
 * SetTag, which compares with the tags in the store before it calls the push service. Scheduling
 * and clicks meet in the statistics, keyed by the id of the notification's definition.
 */
using System.Globalization;
using Engine.Localization;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using Varn;

namespace Tovra.Services;

/// <summary>
/// The game's notification side: the store "uns", the progress tags sent to the push service (each distinct value
/// once, and only once the player accepted notifications), the daily-bonus share, the pre-permission requests the
/// main menu consults, and the local notifications it schedules and counts.
/// </summary>
public class NotificationManager : Singleton<NotificationManager>, INotificationManager, ILogable
{
    public const string TutorialDoneTag = "TutorialDone";
    public const string HighestFloorTag = "HighestFloor";
    public const string DailyBonusTag = "DailyBonusClaimPercentage";
    public const string DisplayedEvent = "PrePermissionDialogDisplayed";
    public const string AcceptedEvent = "PrePermissionDialogAccepted";

    readonly LogHelper _logger = LogHelper.CreateDefaults("Notifications manager");
    IGameManager? _gameManager;
    NotificationStore _notificationStore = new();
    ILocalNotificationsService? _localPushService;
    IPushService? _remotePushService;
    ICoinManager? _coinManager;

    /// <summary>The requests a new store starts with.</summary>
    public List<QueuedNotification> PrePermissionRequests { get; } = [new QueuedNotification(3)];

    /// <summary>
    /// Load puts a new instance in the field, so a reference kept from before Reset no longer
    /// follows the manager; read this property again instead.
    /// </summary>
    public NotificationStore Store => _notificationStore;

    /// <summary>Nobody is asked: the prompt is switched off for every player.</summary>
    public bool CanShowPrePermissionPopup => false;

    /// <summary>
    /// The game manager comes first because Load takes the file path and the security mode from it.
    /// Seeding the requests comes last, behind an early return, so a step added after that return
    /// would be skipped whenever the store already holds requests.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        _gameManager = Extensions.GetGameManager();
        if (_gameManager != null) _gameManager.ProgressChanged += OnProgressChanged;
        Load();
        _localPushService = Extensions.GetLocalNotificationsHandler();
        if (_localPushService != null)
        {
            _localPushService.NotificationReceived += OnNotificationReceived;
            _localPushService.NotificationClicked += OnNotificationClicked;
        }
        _remotePushService = Extensions.GetPushService();
        if (_remotePushService != null)
        {
            _remotePushService.PushOpened += OnPushOpened;
            _remotePushService.PushReceived += OnPushReceived;
            _remotePushService.PushIsReady += OnPushIsReady;
        }
        _coinManager = Extensions.GetCoinManager();
        if (_coinManager != null) _coinManager.BalanceChanged += OnBalanceChanged;
        if (_notificationStore.PrePermissionRequests.Count > 0) return;
        // Fresh copies go into the store, so an answer written to a stored request leaves the
        // template list untouched.
        _notificationStore.Edit(s => s.PrePermissionRequests.AddRange(PrePermissionRequests.Select(r => new QueuedNotification(r.TriggerValue))));
        SaveStore();
    }

    /// <summary>
    /// Unsubscribes through the references kept by Start, not through new lookups, so the handlers
    /// come off the same objects they were added to.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_gameManager != null) _gameManager.ProgressChanged -= OnProgressChanged;
        if (_localPushService != null)
        {
            _localPushService.NotificationReceived -= OnNotificationReceived;
            _localPushService.NotificationClicked -= OnNotificationClicked;
        }
        if (_remotePushService != null)
        {
            _remotePushService.PushOpened -= OnPushOpened;
            _remotePushService.PushReceived -= OnPushReceived;
            _remotePushService.PushIsReady -= OnPushIsReady;
        }
        if (_coinManager != null) _coinManager.BalanceChanged -= OnBalanceChanged;
        base.OnDestroy();
    }

    void Load()
    {
        var game = _gameManager;
        var file = new FileInfo(game?.GetFilePath(NotificationStore.FileName) ?? Path.Combine(Host.Application.PersistentDataPath, NotificationStore.FileName));
        (_notificationStore, _) = SaveUtils.ReadDataOrDefault<NotificationStore>(file, game?.UseReleaseSecurity ?? false);
        // The instance was just replaced by the read, so it has to be given its file before a
        // later save.
        _notificationStore.FileInfo = file;
    }

    // ---- INotificationManager ----

    public QueuedNotification? GetPrePermissionRequest() => _notificationStore.PrePermissionRequests.FirstOrDefault(r => !r.HasBeenConsumed);

    /// <summary>
    /// The displayed event is raised only for the very object at the head of the list, compared by
    /// reference, while an accepted answer is reported for any request. The request is changed
    /// directly, but inside Edit, so a concurrent save can't catch it halfway.
    /// </summary>
    public void ConsumeQueuedNotification(QueuedNotification request, bool response)
    {
        var events = AnalyticsFacilities.For(Host).CustomEvents;
        var requests = _notificationStore.PrePermissionRequests;
        if (requests.Count > 0 && ReferenceEquals(requests[0], request)) events.CustomEvent(DisplayedEvent, new EventParams());
        if (response) events.CustomEvent(AcceptedEvent, new EventParams());
        _notificationStore.Edit(_ => request.Response = response);
        SaveStore();
    }

    public void Reset()
    {
        _notificationStore.Reset();
        Load();
    }

    public void SaveStore(int attempt = 1)
    {
        var store = _notificationStore;
        if (_gameManager == null)
        {
            store.Save(TovraFile.UserNotificationStore, null, attempt);
            return;
        }
        // The completion callback goes through the game manager's FileWriteCompleted; without a
        // manager the save above runs with no callback.
        ReportedSave.Run(done => store.Save(TovraFile.UserNotificationStore, done, attempt), _gameManager.FileWriteCompleted);
    }

    // ---- tags ----

    void OnProgressChanged(IUserStatsController stats) => UpdateProgressTags();

    /// <summary>
    /// Progress made before the service was ready was dropped by SetTag, so the tags are offered
    /// again here.
    /// </summary>
    void OnPushIsReady(string playerId, string pushToken) => UpdateProgressTags();

    /// <summary>Sends the progress tags that changed; runs on every progress change and when the push service is ready.</summary>
    public void UpdateProgressTags()
    {
        var stats = _gameManager?.UserStats;
        if (stats == null) return;
        if (stats.HasCompletedTutorial) SetTag(TutorialDoneTag, null);
        if (stats.HighestFloor > 0) SetTag(HighestFloorTag, stats.HighestFloor);
    }

    /// <summary>Sends a tag once per distinct value, and nothing before the player accepted notifications.</summary>
    void SetTag(string name, object? value)
    {
        // Returning before the store is touched matters: a tag recorded now would count as sent
        // and be held back later. The flag is also false while offline, so the value waits for the
        // next call.
        if (_remotePushService is not { HasAcceptedNotifications: true } push) return;
        var text = value == null ? NotificationStore.NullTag : Convert.ToString(value, CultureInfo.InvariantCulture) ?? NotificationStore.NullTag;
        var changed = false;
        // Comparing and recording happen under one lock, and the flag carries the outcome out so
        // that the sending and the save run outside it. With "7" stored for the floor, another 7
        // stops here, while 8 replaces it and is sent.
        _notificationStore.Edit(s =>
        {
            if (s.Tags.TryGetValue(name, out var sent) && sent == text) return;
            s.Tags[name] = text;
            changed = true;
        });
        if (!changed) return;
        // The service gets the value itself, not its stored text, so a missing value stays null
        // instead of becoming the marker text.
        push.SetTag(name, value);
        SaveStore();
    }

    void OnBalanceChanged(CoinBalanceChangedData data)
    {
        if (data.Reason != BalanceChangeReason.DailyBonus) return;
        // The bonus is counted before any check of sessions or permission, so the share is right
        // once the tag can be sent.
        _notificationStore.Edit(s => s.BonusesCollected++);
        SaveStore();
        var sessions = _gameManager?.Profile.AppSessionCount ?? 0;
        if (sessions <= 0) return;
        // The float cast prevents integer division, and halves go to the even number: 1 bonus in 8
        // sessions is 12.5 and gives 12, 3 in 8 is 37.5 and gives 38. More bonuses than sessions
        // give a share above 100.
        var share = (int)Math.Round(_notificationStore.BonusesCollected / (float)sessions * 100f, MidpointRounding.ToEven);
        SetTag(DailyBonusTag, share);
    }

    // ---- local notifications ----

    /// <summary>Schedules a notification of the definition; a refused one (no id) is neither recorded nor counted.</summary>
    public string? ScheduleNotification(Notification notification, TimeSpan delay, NotificationRepeatInterval interval)
    {
        var title = LocalizationManager.Of(Host).Translate(notification.AndroidTitleKey) ?? "";
        var message = LocalizationManager.Of(Host).Translate(notification.ContentKey) ?? "";
        // A missing local service also yields null here and ends like a refusal.
        var id = _localPushService?.ScheduleNotification(title, message, delay, interval, notification.Payload, notification.AndroidLargeIconName);
        if (id == null) return null;
        // One clock reading serves both times, so SentAt is exactly the delay after CreatedAt; it
        // is the planned time, set before anything is shown.
        var now = PlayerClock.UtcNow;
        _notificationStore.Edit(s =>
        {
            s.Notifications.Add(new LocalNotification { Id = id, Type = notification.Id, CreatedAt = now, SentAt = now + delay, Interval = interval });
            s.StatFor(notification.Id).TimesSent++;
        });
        SaveStore();
        return id;
    }

    /// <summary>Nothing to process: the handler relays what falls due.</summary>
    public void ProcessNotifications() { }

    /// <summary>
    /// Counts the open under the payload's "Id", not under notificationId, which names a single
    /// scheduled notification. It must equal the definition id used when scheduling, or sends and
    /// opens land in different statistics.
    /// </summary>
    void OnNotificationClicked(string notificationId, Dictionary<string, string> payload)
    {
        _logger.LogDebug("Local notification clicked: " + notificationId);
        // A payload without its definition's id counts nowhere.
        if (!payload.TryGetValue("Id", out var id) || string.IsNullOrEmpty(id)) return;
        _notificationStore.Edit(s => s.StatFor(id).TimesOpened++);
        SaveStore();
    }

    void OnNotificationReceived(string notificationId, Dictionary<string, string> payload) =>
        _logger.LogDebug("Local notification received: " + notificationId);

    void OnPushOpened(string title, string body, string actionId, Dictionary<string, object> data) =>
        _logger.LogDebug("Remote notification clicked: " + title);

    void OnPushReceived(string title, string body, Dictionary<string, object> data) =>
        _logger.LogDebug("Remote notification received: " + title);

    /// <summary>
    /// As an iterator this runs only when enumerated, so calling it without reading the result
    /// leaves the log container untouched.
    /// </summary>
    public IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        if (!autoConfiguredOnly || _logger.AutoSendOnException) yield return _logger.GetContainerAndClear();
    }
}
