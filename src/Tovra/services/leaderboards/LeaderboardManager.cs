using Tovra.Core;
using Varn;
using Varn.Extensions;

namespace Tovra.Services;

/// <summary>
/// Chooses the leaderboard sources on the first frame: the friends board is always the friends proxy; the global
/// board is the game services' (the global proxy only inside an editor, which the desktop never is).
/// </summary>
public sealed class LeaderboardManager : Singleton<LeaderboardManager>, ILeaderboardManager
{
    ILeaderboardService? _friendsLeaderboard;
    ILeaderboardService? _globalLeaderboard;

    public LeadeboardProxyEntry LocalPlayer { get; set; } = new() { Name = "You", IsLocalPlayer = true };
    public ProxyLeaderboard? ProxyFriendsLeaderboard { get; set; }
    public ProxyLeaderboard? ProxyGlobalLeaderboard { get; set; }

    public ILeaderboardEntry? LocalPlayerEntry => LocalPlayer;
    public ILeaderboardService? GlobalLeaderboard => _globalLeaderboard;

    protected override void Start()
    {
        base.Start();
        _friendsLeaderboard = ProxyFriendsLeaderboard;
        _globalLeaderboard = Host.Application.IsEditor ? ProxyGlobalLeaderboard : Extensions.GetExternalLeaderboardService();
    }

    public void GetLeaderboard(LeaderboardGroup group, int numberOfEntries,
        Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback)
    {
        var source = group switch
        {
            LeaderboardGroup.Friends => _friendsLeaderboard,
            LeaderboardGroup.Global => _globalLeaderboard,
            _ => null,
        };
        source?.FetchScores(numberOfEntries, TimeScope.AllTime, callback);
    }
}
