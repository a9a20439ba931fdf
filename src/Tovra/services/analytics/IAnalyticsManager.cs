using Tovra.Data;
using Tovra.User;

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

    /// <summary>A bought upgrade: the selected lift's record, the profile-wide levels after it, the changes and the coins paid.</summary>
    void ReportLiftUpgrade(UserLift lift, ILiftUpgrade upgrades, int speedChange, int capacityChange, int coinsPaid);

    void LogChallengeCompletedEvent(string id, int stars, bool fromSkip, float timeToComplete, string liftUsed, int livesRemaining);

    void LogCranePuzzleCompletedEvent(string id, int stars, bool fromSkip);

    void LogDogDeliveryCompletedEvent(string id, int stars, bool fromSkip, string liftUsed);
}
