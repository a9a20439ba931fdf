namespace Tovra.Services;

/// <summary>The game's leaderboards.</summary>
public interface ILeaderboardManager
{
}
