namespace Varn;

public delegate void PushOpenedHandler(string title, string body, string actionId, Dictionary<string, object> data);

public delegate void PushReceivedHandler(string title, string body, Dictionary<string, object> data);

/// <summary>The push-notification service.</summary>
public interface IPushService
{
    /// <summary>True once the device is registered with a push token.</summary>
    bool IsReady { get; }
    string? PlayerId { get; }
    /// <summary>The player has answered the game's own permission prompt.</summary>
    bool HasAskedPrePermission { get; }
    TimeSpan? TimeSinceLastPrePermissionRequest { get; }
    /// <summary>Online, registered and allowed by the player.</summary>
    bool HasAcceptedNotifications { get; }
    string AppId { get; set; }

    event PushOpenedHandler? PushOpened;
    event PushReceivedHandler? PushReceived;
    event Action<string, string>? PushIsReady;

    void InitializePush();

    /// <summary>Sends a progress tag; a missing value is sent as missing.</summary>
    void SetTag(string tagName, object? value);

    /// <summary>Keeps the answer to the game's own permission prompt; an accepted one registers for pushes.</summary>
    void ConfirmPrePermission(bool accepted);

    /// <summary>Reads push data as <typeparamref name="T"/>; false, with a warning, when it does not read.</summary>
    bool TryReadDataAs<T>(object input, out T? result);
}
