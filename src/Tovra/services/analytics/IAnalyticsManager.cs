namespace Tovra.Services;

/// <summary>The game's analytics facade, reached through <see cref="Tovra.Core.Extensions.GetAnalyticsManager()"/>.</summary>
public interface IAnalyticsManager
{
    /// <summary>Logs the message as an error and records it with the user-report service; never throws.</summary>
    void ReportError(string message);

    /// <summary>Logs the error and sends it to the user-report service; never throws.</summary>
    void ReportException(Exception exception);
}
