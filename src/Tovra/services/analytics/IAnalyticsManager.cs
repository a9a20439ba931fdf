using Tovra.Gameplay;

namespace Tovra.Services;

/// <summary>The game's analytics facade, reached through <see cref="Tovra.Core.Extensions.GetAnalyticsManager()"/>.</summary>
public interface IAnalyticsManager
{
    /// <summary>Logs the message as an error and records it with the user-report service; never throws.</summary>
    void ReportError(string message);

    /// <summary>Records the lift's load and riders as metadata for crash reports; the lift calls it on every load change.</summary>
    void UpdateRunningSessionMetaData(IStageSession session, int currentLoad, int capacity, IReadOnlyList<IPassenger> passengers);
}
