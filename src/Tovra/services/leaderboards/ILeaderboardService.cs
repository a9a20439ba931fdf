namespace Tovra.Services;

/// <summary>The platform game-services leaderboard client.</summary>
public interface ILeaderboardService
{
    /// <summary>The platform leaderboards can be posted to now.</summary>
    bool IsAvailable { get; }

    /// <summary>Posts to the endless board when <paramref name="endless"/>, else to the tower board.</summary>
    void PostScore(int score, Action<bool>? callback, bool endless);

    /// <summary>Signs in, asking the player only when <paramref name="allowAuthIfNotLoggedIn"/>; the callback gets the outcome.</summary>
    void Init(bool allowAuthIfNotLoggedIn, Action<bool>? callback);

    /// <summary>Shows the endless board when <paramref name="endless"/>, else the tower board.</summary>
    void ShowLeaderboard(bool endless);
}
