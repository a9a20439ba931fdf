namespace Tovra.Services;

/// <summary>The game's analytics facade, reached through <see cref="Tovra.Core.Extensions.GetAnalyticsManager()"/>.</summary>
public interface IAnalyticsManager
{
    /// <summary>Starts the service and subscribes it to the game's events; the game controller calls it once, on its first frame.</summary>
    void Initialize();

    /// <summary>Logs the message as an error and records it with the user-report service; never throws.</summary>
    void ReportError(string message);

    /// <summary>Logs the error and sends it to the user-report service; never throws.</summary>
    void ReportException(Exception exception);
}
