using Tovra.Data;

namespace Tovra.Services;

/// <summary>The local-notification scheduler.</summary>
public interface ILocalNotificationsService
{
    /// <summary>The app was started from a notification (never on the desktop).</summary>
    event Action<string, Dictionary<string, string>>? NotificationReceived;

    /// <summary>A notification fell due while the game runs.</summary>
    event Action<string, Dictionary<string, string>>? NotificationClicked;

    /// <summary>Schedules one; its id, or none when it was refused.</summary>
    string? ScheduleNotification(string androidTitle, string message, TimeSpan waitTime, NotificationRepeatInterval repeat,
        Dictionary<string, string> payload, string? androidIcon);

    void CancelAllNotifications();
}
