/*
 * Signs the player in to the game services, then loads, posts and shows scores through them. Init
 * is the gate: a successful sign-in leads to ConfirmLogin, which creates the two board objects,
 * and FetchScores and IsAvailable depend on the tower one. PostScore and ShowLeaderboard pass a
 * board id straight to the services instead. Results come back through callbacks, and a fetch
 * finishes in a coroutine that gives the local player's score time to arrive.
 */
using System.Collections;
using Engine;
using Tovra.Core;
using Tovra.UI;
using Varn;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.Services;

/// <summary>
/// The game-services leaderboard source: the tower board "TOP_PLAYERS" and the endless board "EndlessMode". A
/// player who refused or failed to sign in is not asked again unless the caller allows it; the flag is stored.
/// </summary>
public sealed class ExternalLeaderboardHandler : Singleton<ExternalLeaderboardHandler>, ILeaderboardService, ILogable
{
    public const string LeaderboardId = "TOP_PLAYERS";
    public const string EndlessLeaderboardId = "EndlessMode";
    public const string HasFailedOrDeclinedGameServicesKey = "HasFailedOrDeclinedGameServicesKey";
    public const string NotSignedInError = "Not signed in";
    public const float LocalScoreWait = 2f;

    /// <summary>
    /// Start's snapshot for the log; the IsAvailable property asks the services afresh.
    /// </summary>
    bool _isAvailable;
    /// <summary>
    /// Null until ConfirmLogin runs, which FetchScores reads as not signed in.
    /// </summary>
    IKitLeaderboard? _towerLeaderboard;
    IKitLeaderboard? _endlessLeaderboard;
    TovraScreenManager? _screenManager;
    /// <summary>
    /// Memory copy of the stored flag: Start loads it, and StoreRejected changes both together.
    /// </summary>
    bool _hasRejectedLogin;

    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("ExternalLeaderboard");

    /// <summary>The game services; the desktop stand-in unless set before the first frame.</summary>
    public IGameServices? Services { get; set; }

    public bool HasRejectedLogin => _hasRejectedLogin;

    protected override void Start()
    {
        base.Start();
        Services ??= DesktopGameServices.For(Host);
        _screenManager = Extensions.GetScreenManager();
        _isAvailable = Services.IsAvailable;
        var authenticated = Services.LocalUser?.IsAuthenticated ?? false;
        _hasRejectedLogin = Host.Settings.GetInt(HasFailedOrDeclinedGameServicesKey) == 1;
        Logger.LogInfo(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Starting up. Game services available: {0} ", _isAvailable) +
                       string.Format(System.Globalization.CultureInfo.InvariantCulture, "Is authenticated: {0} Has rejected login: {1}", authenticated, _hasRejectedLogin));
    }

    /// <summary>
    /// Resolves the services on first use, so a call that arrives before Start still gets them.
    /// </summary>
    IGameServices Kit => Services ??= DesktopGameServices.For(Host);

    /// <summary>
    /// Testing the tower board is enough, since ConfirmLogin creates both boards together.
    /// </summary>
    public bool IsAvailable => Kit.IsAvailable && Kit.LocalUser is { IsAuthenticated: true } && _towerLeaderboard != null;

    /// <summary>
    /// Answers at once when the outcome is known, and otherwise asks the player. With a stored
    /// refusal, passing false gives callback(false) without a prompt, while passing true asks
    /// again.
    /// </summary>
    public void Init(bool allowAuthIfNotLoggedIn, Action<bool>? callback)
    {
        var user = Kit.LocalUser;
        // In the editor this branch is taken even with no user, hence the null-safe name below.
        if (user is { IsAuthenticated: true } || Host.Application.IsEditor)
        {
            Logger.LogDebug("User " + user?.Name + " is already authenticated, proceeding");
            ConfirmLogin();
            callback.SafeInvoke(true);
            return;
        }
        if (user == null)
        {
            Logger.LogError("Local user was null when trying to init, this should not happen.");
            callback.SafeInvoke(false);
            return;
        }
        if (!allowAuthIfNotLoggedIn && _hasRejectedLogin)
        {
            Logger.LogInfo("Player has already rejected or failed login, skipping forced authenticate.");
            callback.SafeInvoke(false);
            return;
        }
        user.Authenticate((success, error) =>
        {
            Logger.LogDebug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Success in user authenticate: {0}", success));
            if (success) ConfirmLogin();
            else Logger.LogInfo("User authenticate had an error: " + error);
            // Success clears an earlier refusal, and any failure records one. Storing before the
            // callback lets the caller read the new HasRejectedLogin.
            StoreRejected(!success);
            callback.SafeInvoke(success);
        });
    }

    void ConfirmLogin()
    {
        // Init can run many times; returning here keeps the existing boards and the LocalUserScore
        // they hold.
        if (_towerLeaderboard != null && _endlessLeaderboard != null) return;
        _towerLeaderboard = Kit.CreateLeaderboard(LeaderboardId);
        _endlessLeaderboard = Kit.CreateLeaderboard(EndlessLeaderboardId);
        Logger.LogInfo("User " + Kit.LocalUser?.Name + " authenticated successfully");
    }

    void StoreRejected(bool rejected)
    {
        _hasRejectedLogin = rejected;
        Host.Settings.SetInt(HasFailedOrDeclinedGameServicesKey, rejected ? 1 : 0);
        // Saved at once, so the answer is kept for the next start.
        Host.Settings.Save();
    }

    /// <summary>
    /// Opens the board directly for a signed-in player. Anyone else goes through Init first, and a
    /// success calls this method again to take the direct path.
    /// </summary>
    public void ShowLeaderboard(bool endless)
    {
        _screenManager ??= Extensions.GetScreenManager();
        _screenManager?.ShowTovraLoader(false, 0.5f);
        if (Kit.LocalUser is { IsAuthenticated: true })
        {
            _screenManager?.HideTovraLoader(false, 0.3f);
            Kit.ShowLeaderboard(endless ? EndlessLeaderboardId : LeaderboardId, LeaderboardTimeScope.AllTime,
                () => Logger.LogInfo(" leaderboard dismissed"));
            return;
        }
        // True lets the sign-in prompt appear despite a stored refusal.
        Init(true, success =>
        {
            _screenManager?.HideTovraLoader(false, 0.3f);
            if (success)
            {
                ShowLeaderboard(endless);
                return;
            }
            _screenManager?.HideTovraLoader(false, 0.3f);
            _screenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.Popups.AdsFailedHead),
                ScriptLocalization.Translate(ScriptTerms.Leaderboards.NoConnection), ScriptLocalization.Translate(ScriptTerms.Popups.IAPSuccessButton),
                null, null, null, PopupBase.EscapeButtonAction.None);
        });
    }

    public void FetchScores(int numberOfEntries, TimeScope scope, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback)
    {
        // Before a sign-in there is no board to load from.
        if (_towerLeaderboard is not { } board)
        {
            callback.SafeInvoke(false, null, null, NotSignedInError);
            return;
        }
        Logger.LogInfo("Trying fetch scores, leaderboard is now: " + board.Id);
        // The board object is reused between fetches, so the whole query is set again before each
        // load.
        board.TimeScope = scope.ToLeaderboardTimeScope();
        board.MaxResults = numberOfEntries;
        board.UserScope = LeaderboardUserScope.GLOBAL;
        board.LoadScores((scores, local, error) =>
        {
            // Only an error ends the fetch here. Null scores without an error go on and become an
            // empty list.
            if (error != null)
            {
                Logger.LogError("Failed to load scores: " + error);
                callback.SafeInvoke(false, null, null, error);
                return;
            }
            Logger.LogInfo(scores != null ? "Loaded leaderboard scores: " + scores.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "Scores was null when loading leaderboard");
            Logger.LogInfo(local != null
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Local users score {0} Rank: {1}", local.Value, local.Rank)
                : "Local score was null when loading leaderboard");
            // The caller's callback passes to the coroutine, which runs it once the wait is over.
            StartTask(WaitForLocalScore(board, scores, callback));
        });
    }

    IEnumerator WaitForLocalScore(IKitLeaderboard board, IReadOnlyList<KitScore>? scores,
        Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback)
    {
        float waited = 0f;
        // Checks once per frame and skips the wait if the score is already there. At 0.5 s per
        // frame, 2.0 still passes the test and 2.5 ends it, so it gives up after five frames.
        while (board.LocalUserScore == null && waited <= LocalScoreWait)
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        var me = Kit.LocalUser?.Id;
        var entries = (scores ?? []).Select(s =>
        {
            var entry = Entry(s);
            // With no local user id, no row is marked, even one whose own id is missing.
            entry.IsLocalPlayer = me != null && entry.Id == me;
            return entry;
        }).ToList<ILeaderboardEntry>();
        LeadeboardProxyEntry local;
        if (board.LocalUserScore is { } mine)
        {
            Logger.LogInfo("Local score was " + mine.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            local = Entry(mine);
        }
        else
        {
            Logger.LogError("Local score was null");
            var user = Kit.LocalUser;
            // Stands in for the missing score with the game's own highest score, or 0 without a
            // game manager. Placement 0 lies outside the desktop boards' ranks, which start at 1.
            local = new LeadeboardProxyEntry
            {
                Placement = 0,
                Name = user?.Name ?? "",
                Id = user?.Id ?? "",
                Score = Extensions.GetGameManager()?.UserStats.HighestScore ?? 0,
            };
        }
        local.IsLocalPlayer = true;
        // Still a success when the local score never came; the caller then gets the substitute
        // row.
        callback.SafeInvoke(true, entries, local, null);
    }

    /// <summary>
    /// Narrows the services' long score to int by clamping: 3,000,000,000 becomes 2,147,483,647,
    /// where a bare cast would wrap to a negative number.
    /// </summary>
    static LeadeboardProxyEntry Entry(KitScore score) => new()
    {
        Placement = score.Rank,
        Name = score.UserName,
        Id = score.UserId,
        Score = (int)Math.Clamp(score.Value, int.MinValue, int.MaxValue),
    };

    /// <summary>
    /// Needs no board object, only the id, so it does not depend on ConfirmLogin. Sign-in is not
    /// checked here; the desktop services answer a signed-out player with an error, which reaches
    /// the callback as false.
    /// </summary>
    public void PostScore(int score, Action<bool>? callback, bool endless)
    {
        var id = endless ? EndlessLeaderboardId : LeaderboardId;
        Kit.ReportScore(score, id, (success, error) =>
        {
            if (success)
                Logger.LogInfo(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Successfully posted the score {0} to the leaderboard {1}", score, id));
            else
                Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to post score {0} to the external leaderboard with ID {1}: ", score, id) + error);
            callback.SafeInvoke(success);
        });
    }

    /// <summary>
    /// Being an iterator, it takes and clears the log only when the caller enumerates the result,
    /// not when it is called.
    /// </summary>
    public IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        yield return Logger.GetContainerAndClear();
    }
}
