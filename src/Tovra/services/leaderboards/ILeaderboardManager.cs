namespace Tovra.Services;

/// <summary>The game's leaderboards.</summary>
public interface ILeaderboardManager
{
    /// <summary>The source the menu's leaderboard button and the end screens use.</summary>
    ILeaderboardService? GlobalLeaderboard { get; }
}
