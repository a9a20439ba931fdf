using Varn;

namespace Tovra.Services;

/// <summary>The game's notifications.</summary>
public interface INotificationManager
{
    /// <summary>Whether the main menu may ask for push permission; the game never asks.</summary>
    bool CanShowPrePermissionPopup { get; }

    /// <summary>The first stored pre-permission request without an answer, or none.</summary>
    QueuedNotification? GetPrePermissionRequest();

    /// <summary>Records the player's answer to a pre-permission request.</summary>
    void ConsumeQueuedNotification(QueuedNotification request, bool response);

    /// <summary>Deletes the store's file and loads the store again.</summary>
    void Reset();

    /// <summary>Writes the store; a failed write is retried by the controller with the next attempt number.</summary>
    void SaveStore(int attempt = 1);
}
