namespace Tovra.Services;

/// <summary>The game's leaderboards: the friends and global sources chosen at start-up.</summary>
public interface ILeaderboardManager
{
    ILeaderboardEntry? LocalPlayerEntry { get; }

    ILeaderboardService? GlobalLeaderboard { get; }

    /// <summary>All-time scores of the group's source; a group that is neither never calls back.</summary>
    void GetLeaderboard(LeaderboardGroup group, int numberOfEntries, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback);
}
