namespace Tovra.Data;

/// <summary>The kind of a save file, carried in every write report.</summary>
public enum TovraFile
{
    Unknown = -1,
    UserProfile = 0,
    UserStats = 1,
    Settings = 2,
    UserNotificationStore = 3,
    CoinStore = 4,
}

/// <summary>The report of one save-file write.</summary>
/// <param name="filePath">The file's full path.</param>
/// <param name="attempt">1 for a first write; the game controller counts its retries up from there.</param>
/// <param name="exception">Why the write failed; null on success.</param>
public sealed record FileWriteResponse(string filePath, bool succeeded, int attempt, TovraFile file, Exception? exception);
