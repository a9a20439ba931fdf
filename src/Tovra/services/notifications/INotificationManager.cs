namespace Tovra.Services;

/// <summary>The game's notifications.</summary>
public interface INotificationManager
{
    /// <summary>Deletes the store's file and loads the store again.</summary>
    void Reset();

    /// <summary>Writes the store; a failed write is retried by the controller with the next attempt number.</summary>
    void SaveStore(int attempt = 1);
}
