using Engine.UI;

namespace Tovra.Services;

/// <summary>The time scope of a board's scores.</summary>
public enum TimeScope
{
    Today = 0,
    Week = 1,
    AllTime = 2,
}

public enum LeaderboardGroup
{
    Global = 0,
    Friends = 1,
}

/// <summary>One row of a board.</summary>
public interface ILeaderboardEntry
{
    string Name { get; }
    Sprite? Profile { get; }
    int Placement { get; }
    bool IsLocalPlayer { get; }
    int Score { get; }
}

/// <summary>One leaderboard source. Every callback may be missing and runs only when present.</summary>
public interface ILeaderboardService
{
    /// <summary>The boards can be posted to now.</summary>
    bool IsAvailable { get; }

    void FetchScores(int numberOfEntries, TimeScope scope, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback);

    /// <summary>Posts to the endless board when <paramref name="endless"/>, else to the tower board.</summary>
    void PostScore(int score, Action<bool>? callback, bool endless);

    /// <summary>Signs in when needed; <paramref name="allowAuthIfNotLoggedIn"/> false leaves a player who once refused alone.</summary>
    void Init(bool allowAuthIfNotLoggedIn, Action<bool>? callback);

    void ShowLeaderboard(bool endless);
}
