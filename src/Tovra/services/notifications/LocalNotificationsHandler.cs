/*
 * Keeps timed notifications in one list, stored as JSON under a single settings key, and raises
 * NotificationClicked when one falls due. The list is read from the settings on first use; later
 * changes are made in memory and written back whole. ScheduleNotification adds an entry only while
 * the push service reports accepted notifications. Update looks for due entries about once a
 * second, moves repeating ones on and removes the others. Nothing is raised while the game is
 * closed, so an overdue entry waits for a check in the next run.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.Services;

/// <summary>
/// Local notifications, as the desktop stands them in: an in-process scheduler kept in the data folder's settings.
/// One that falls due while the game runs is raised as a received-while-running notification, which the game hears as
/// <see cref="NotificationClicked"/>; the desktop is never started from one.
/// </summary>
public class LocalNotificationsHandler : Singleton<LocalNotificationsHandler>, ILocalNotificationsService, ILogable
{
    public const string DefaultAndroidIcon = "LargeNotification.png";
    public const string ScheduleKey = "LocalNotificationSchedule";

    /// <summary>One scheduled notification of the stand-in.</summary>
    public sealed class Scheduled
    {
        public string Id { get; set; } = "";
        public string Title { get; set; } = "";
        public string Message { get; set; } = "";
        public string Icon { get; set; } = DefaultAndroidIcon;
        public DateTime FireAt { get; set; }
        public NotificationRepeatInterval Repeat { get; set; }
        public Dictionary<string, string> Payload { get; set; } = new(StringComparer.Ordinal);
    }

    readonly LogHelper _logger = LogHelper.CreateDefaults("Local notifications");
    /// <summary>
    /// Null until Service is first read; Update uses that to tell whether the schedule has been
    /// loaded.
    /// </summary>
    List<Scheduled>? _service;
    IPushService? _externalService;
    float _timer;
    readonly List<Scheduled> _due = new();

    public event Action<string, Dictionary<string, string>>? NotificationReceived;
    public event Action<string, Dictionary<string, string>>? NotificationClicked;

    /// <summary>The notifications waiting, soonest first.</summary>
    public IReadOnlyList<Scheduled> Pending => Service;

    List<Scheduled> Service => _service ??= ReadSchedule();

    protected override void Start()
    {
        base.Start();
        _externalService = Extensions.GetPushService();
    }

    public string? ScheduleNotification(string androidTitle, string message, TimeSpan waitTime, NotificationRepeatInterval repeat,
        Dictionary<string, string> payload, string? androidIcon)
    {
        // Asks again in case Start has not run yet or found no service.
        _externalService ??= Extensions.GetPushService();
        if (_externalService is not { HasAcceptedNotifications: true })
        {
            _logger.LogWarning("Trying to send push even though the user has not accepted: " + message);
            return null;
        }
        var id = Host.Random.Range(1, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        // The payload is copied so that later changes by the caller do not reach the schedule. The
        // wait is cut to whole seconds: 90.7 becomes 90.
        Service.Add(new Scheduled
        {
            Id = id, Title = androidTitle, Message = message, Repeat = repeat, Payload = new Dictionary<string, string>(payload, StringComparer.Ordinal),
            Icon = string.IsNullOrEmpty(androidIcon) ? DefaultAndroidIcon : androidIcon,
            FireAt = PlayerClock.UtcNow + TimeSpan.FromSeconds(Math.Floor(waitTime.TotalSeconds)),
        });
        Service.Sort((a, b) => a.FireAt.CompareTo(b.FireAt));
        WriteSchedule();
        _logger.LogDebug("Sending local notification: " + message);
        return id;
    }

    public void CancelAllNotifications()
    {
        Service.Clear();
        WriteSchedule();
    }

    protected override void Update()
    {
        base.Update();
        _timer += Host.Time.RealDeltaTime;
        // With nothing loaded or stored there is nothing to check. The timer is not reset on that
        // path, so once it has passed a second, a newly added schedule is checked on the next
        // update.
        if (_timer < 1f || (_service == null && !Host.Settings.HasKey(ScheduleKey))) return;
        _timer = 0f;
        var now = PlayerClock.UtcNow;
        // Listeners may schedule or cancel: the due ones are gathered first, into a list kept for the next check.
        var due = _due;
        due.Clear();
        var pending = Service;
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].FireAt <= now) due.Add(pending[i]);
        if (due.Count == 0) return;
        foreach (var notification in due)
        {
            // The next time counts from the planned time, not from now, so repeats keep their
            // rhythm and missed ones are caught up one per check. An hourly entry planned for
            // 10:00 and first seen at 13:05 is raised by four checks, for 10:00, 11:00, 12:00 and
            // 13:00, and then waits for 14:00.
            var next = Next(notification.FireAt, notification.Repeat);
            if (next is { } at) notification.FireAt = at;
            else Service.Remove(notification);
            NotificationClicked?.Invoke(notification.Id, notification.Payload);
        }
        // One write covers the whole batch, after the entries have been moved on or removed.
        WriteSchedule();
    }

    /// <summary>
    /// Null means no repeat, and the caller then drops the entry. AddMonths shortens to the month's
    /// last day, and the next step starts from there: 31 January goes to 28 February, then 28
    /// March, in a common year.
    /// </summary>
    static DateTime? Next(DateTime at, NotificationRepeatInterval repeat) => repeat switch
    {
        NotificationRepeatInterval.Minute => at.AddMinutes(1),
        NotificationRepeatInterval.Hour => at.AddHours(1),
        NotificationRepeatInterval.Day => at.AddDays(1),
        NotificationRepeatInterval.Week => at.AddDays(7),
        NotificationRepeatInterval.Month => at.AddMonths(1),
        NotificationRepeatInterval.Year => at.AddYears(1),
        _ => null,
    };

    /// <summary>
    /// Empty text, a JSON null and unreadable text all give an empty list. Unreadable text stays in
    /// the settings until the next write replaces it.
    /// </summary>
    List<Scheduled> ReadSchedule()
    {
        var text = Host.Settings.GetString(ScheduleKey);
        if (text.Length == 0) return new List<Scheduled>();
        try
        {
            return JsonSerializer.Deserialize<List<Scheduled>>(text) ?? new List<Scheduled>();
        }
        catch (JsonException e)
        {
            _logger.LogWarning("The scheduled notifications can not be read and are dropped: " + e.Message);
            return new List<Scheduled>();
        }
    }

    void WriteSchedule()
    {
        Host.Settings.SetString(ScheduleKey, JsonSerializer.Serialize(Service));
        Host.Settings.Save();
    }

    /// <summary>The launch from a notification, which the desktop never sees; kept for the platforms that do.</summary>
    internal void LaunchedFrom(string id, Dictionary<string, string> payload) => NotificationReceived?.Invoke(id, payload);

    /// <summary>
    /// As an iterator, this takes and clears the log only when the caller enumerates the result.
    /// With autoConfiguredOnly set, the container is given only if the logger sends automatically
    /// on exceptions.
    /// </summary>
    public IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        if (!autoConfiguredOnly || _logger.AutoSendOnException) yield return _logger.GetContainerAndClear();
    }
}
