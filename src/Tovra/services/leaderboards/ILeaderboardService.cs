namespace Tovra.Services;

/// <summary>The platform game-services leaderboard client.</summary>
public interface ILeaderboardService
{
}
