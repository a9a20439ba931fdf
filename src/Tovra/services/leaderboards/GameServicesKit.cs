using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Http;
using Engine.Json;

namespace Tovra.Services;

/// <summary>A score as the game services report it.</summary>
public sealed record KitScore(int Rank, string UserName, string UserId, long Value);

/// <summary>The player signed in to the game services.</summary>
public interface IGameServicesUser
{
    bool IsAuthenticated { get; }
    string Name { get; }
    string Id { get; }
    void Authenticate(Action<bool, string?> done);
}

/// <summary>One board of the game services.</summary>
public interface IKitLeaderboard
{
    string Id { get; }
    LeaderboardTimeScope TimeScope { get; set; }
    int MaxResults { get; set; }
    LeaderboardUserScope UserScope { get; set; }
    /// <summary>The local player's score of the last load, when it has arrived.</summary>
    KitScore? LocalUserScore { get; }
    /// <summary>The top scores, the local player's score and an error, exactly one call on the main thread.</summary>
    void LoadScores(Action<IReadOnlyList<KitScore>?, KitScore?, string?> done);
}

/// <summary>The platform's game services, as the leaderboards use them.</summary>
public interface IGameServices
{
    bool IsAvailable { get; }
    IGameServicesUser? LocalUser { get; }
    IKitLeaderboard CreateLeaderboard(string globalId);
    void ReportScore(long value, string globalId, Action<bool, string?> done);
    void ShowLeaderboard(string globalId, LeaderboardTimeScope scope, Action onClosed);
}

/// <summary>
/// The desktop stand-in of the game services: always available, with one local player per data folder (a name made
/// once, the device id) who signs in on the kit modal, remembered like a platform account. The boards live on the
/// leaderboard service of the settings or, without one, in "leaderboards.json" in the data folder; each keeps every
/// player's best score. Time scopes are not kept apart: every board is all-time.
/// </summary>
public sealed class DesktopGameServices : IGameServices
{
    public const string SignedInKey = "DesktopGameServicesSignedIn";
    public const string PlayerNameKey = "DesktopGameServicesPlayerName";
    public const string BoardsFile = "leaderboards.json";
    /// <summary>Settings key, followed by the board id, of the best score the service has not confirmed yet.</summary>
    public const string PendingScoreKey = "DesktopGameServicesPendingScore_";
    public const string SignInButton = "Sign in";
    public const string NotNowButton = "Not now";
    public const int MaxNameLength = 32;
    const int MaxEntries = 10000;

    readonly EngineHost _host;
    readonly string? _serviceUrl;
    readonly LocalPlayer _player;

    DesktopGameServices(EngineHost host)
    {
        _host = host;
        _serviceUrl = ServiceOverrides.CleanAddress(ServiceSettings.Load(host).LeaderboardServiceUrl);
        _player = new LocalPlayer(this);
    }

    public static DesktopGameServices For(EngineHost host) => host.GetService(static h => new DesktopGameServices(h));

    public bool IsAvailable => true;
    public IGameServicesUser? LocalUser => _player;

    /// <summary>A board id as a path part and a file key: letters, digits and '_' only.</summary>
    public static bool IsBoardId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    public IKitLeaderboard CreateLeaderboard(string globalId)
    {
        if (!IsBoardId(globalId)) throw new ArgumentException("Not a board id", nameof(globalId));
        return new Board(this, globalId);
    }

    public void ReportScore(long value, string globalId, Action<bool, string?> done)
    {
        if (!IsBoardId(globalId)) { Post(() => done(false, "Not a board id")); return; }
        if (!_player.IsAuthenticated) { Post(() => done(false, "Not signed in")); return; }
        var entry = new BoardEntry { PlayerId = _player.Id, Name = _player.Name, Score = value };
        if (_serviceUrl == null)
        {
            var boards = ReadFile();
            var error = boards == null ? "The leaderboards file can not be read" : null;
            if (boards != null)
            {
                Keep(boards.GetOrAdd(globalId), entry);
                error = WriteFile(boards);
            }
            Post(() => done(error == null, error));
            return;
        }
        // The service keeps each player's best, so an undelivered better score rides along with this one.
        var pendingKey = PendingScoreKey + globalId;
        if (long.TryParse(_host.Settings.GetString(pendingKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pending))
            entry.Score = Math.Max(entry.Score, pending);
        var request = HttpRequest.PostJson(_serviceUrl + "/leaderboards/" + globalId, JsonText.Write(entry, JsonOptionSets.Rest));
        request.Timeout = 15f;
        request.Completed += r =>
        {
            using (r)
            {
                var error = PostFailure(r, entry.PlayerId);
                if (error == null) _host.Settings.DeleteKey(pendingKey);
                else _host.Settings.SetString(pendingKey, entry.Score.ToString(CultureInfo.InvariantCulture));
                _host.Settings.Save();
                done(error == null, error);
            }
        };
        request.Send(_host);
    }

    /// <summary>
    /// Why a score post was not delivered, or null when it was: delivered means the service answered with the
    /// player's row. Any other reply (a sign-in page of a network, an empty or cut-off body) keeps the score for the
    /// next post.
    /// </summary>
    static string? PostFailure(HttpRequest r, string playerId)
    {
        if (Failure(r) is { } error) return error;
        if (!JsonText.TryRead<BoardEntry>(r.Text, JsonOptionSets.Rest, out var row, out _) || row == null ||
            !string.Equals(row.PlayerId, playerId, StringComparison.Ordinal))
            return "The leaderboard service's answer can not be read";
        return null;
    }

    /// <summary>"Leaderboards: Tower" or "Leaderboards: Endless", in the player's language.</summary>
    public static string BoardTitle(string globalId) =>
        Tovra.UI.ScriptLocalization.Leaderboards.Lederboards + ": " + (globalId == ExternalLeaderboardHandler.EndlessLeaderboardId
            ? Tovra.UI.ScriptLocalization.MainPanel.EndlessModeLabel
            : Tovra.UI.ScriptLocalization.MainPanel.TowerModeLabel);

    /// <summary>The board view's button, in the player's language.</summary>
    public static string BoardCloseCaption => Tovra.UI.ScriptLocalization.Misc.Back ?? "Back";

    public void ShowLeaderboard(string globalId, LeaderboardTimeScope scope, Action onClosed)
    {
        var board = new Board(this, globalId) { MaxResults = 10 };
        board.LoadScores((scores, local, error) =>
        {
            var rows = new List<ILeaderboardEntry>();
            if (error == null && scores != null)
            {
                foreach (var s in scores) rows.Add(Row(s));
                // A player below the top still finds their own place, under the others.
                if (local != null && !scores.Any(s => s.UserId == local.UserId)) rows.Add(Row(local));
            }
            // The board is shown under its name in the player's language, never under its id.
            var empty = error != null ? Tovra.UI.ScriptLocalization.Leaderboards.NoConnection ?? error : Tovra.UI.ScriptLocalization.Leaderboards.NoScoresYet ?? "";
            KitModalHost.For(_host).ShowBoard(BoardTitle(globalId), rows, empty, BoardCloseCaption, _ => onClosed());
        });
    }

    LeadeboardProxyEntry Row(KitScore score) => new()
    {
        Name = score.UserName,
        Placement = score.Rank,
        Score = (int)Math.Clamp(score.Value, int.MinValue, int.MaxValue),
        Id = score.UserId,
        IsLocalPlayer = score.UserId == _player.Id,
    };

    void Post(Action action) => _host.MainThread.Post(action);

    // ---- the local player ----

    sealed class LocalPlayer(DesktopGameServices kit) : IGameServicesUser
    {
        public bool IsAuthenticated => kit._host.Settings.GetInt(SignedInKey) == 1;
        public string Id => kit._host.Device.UniqueId;

        public string Name
        {
            get
            {
                var settings = kit._host.Settings;
                var name = settings.GetString(PlayerNameKey);
                if (name.Length > 0) return name;
                name = "Player " + kit._host.Random.Range(1000, 10000).ToString(CultureInfo.InvariantCulture);
                settings.SetString(PlayerNameKey, name);
                settings.Save();
                return name;
            }
        }

        public void Authenticate(Action<bool, string?> done)
        {
            if (IsAuthenticated) { kit.Post(() => done(true, null)); return; }
            KitModalHost.For(kit._host).Show("Game services", "Sign in as " + Name + " to keep your scores on the leaderboards?",
                [NotNowButton, SignInButton], answer =>
                {
                    if (answer != 1)
                    {
                        done(false, "The player did not sign in");
                        return;
                    }
                    kit._host.Settings.SetInt(SignedInKey, 1);
                    kit._host.Settings.Save();
                    done(true, null);
                });
        }
    }

    // ---- boards ----

    public sealed class BoardEntry
    {
        public string PlayerId { get; set; } = "";
        public string Name { get; set; } = "";
        public long Score { get; set; }
    }

    public sealed class BoardsDocument
    {
        public Dictionary<string, List<BoardEntry>> Boards { get; set; } = new(StringComparer.Ordinal);

        public List<BoardEntry> GetOrAdd(string id)
        {
            if (!Boards.TryGetValue(id, out var list)) Boards[id] = list = new List<BoardEntry>();
            return list;
        }
    }

    /// <summary>What the leaderboard service answers for a board.</summary>
    public sealed class BoardReply
    {
        public List<KitScore> Scores { get; set; } = new();
        public KitScore? Local { get; set; }
    }

    /// <summary>Each player's best score only; a new player joins while the board has room.</summary>
    public static void Keep(List<BoardEntry> board, BoardEntry entry)
    {
        var name = entry.Name.Length > MaxNameLength ? entry.Name[..MaxNameLength] : entry.Name;
        var had = board.Find(e => e.PlayerId == entry.PlayerId);
        if (had != null)
        {
            if (entry.Score > had.Score) (had.Score, had.Name) = (entry.Score, name);
            return;
        }
        if (board.Count < MaxEntries) board.Add(new BoardEntry { PlayerId = entry.PlayerId, Name = name, Score = entry.Score });
    }

    /// <summary>The board ranked, best first (equal scores keep their order); the top <paramref name="max"/> and the player's row.</summary>
    public static BoardReply Rank(List<BoardEntry> board, int max, string? playerId)
    {
        var ranked = board.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenBy(p => p.i)
            .Select((p, i) => new KitScore(i + 1, p.e.Name, p.e.PlayerId, p.e.Score)).ToList();
        return new BoardReply { Scores = ranked.Take(Math.Max(0, max)).ToList(), Local = ranked.Find(s => s.UserId == playerId) };
    }

    string FilePath => Path.Combine(_host.Application.PersistentDataPath, BoardsFile);

    /// <summary>
    /// The boards of the data folder; null when the file is there but cannot be read (held, refused) or cannot be
    /// set aside, so that no write replaces it. A file that holds no boards is set aside before they start empty.
    /// </summary>
    BoardsDocument? ReadFile()
    {
        try
        {
            if (!_host.Files.Exists(FilePath)) return new BoardsDocument();
            return JsonText.Read<BoardsDocument>(_host.Files.ReadAllText(FilePath), JsonOptionSets.Rest) ?? new BoardsDocument();
        }
        catch (System.Text.Json.JsonException e)
        {
            var aside = DamagedFiles.SetAside(_host.Files, FilePath, _host.Clock.GetLocalNow().DateTime, out var failure);
            if (aside == null)
            {
                _host.Log.Warning("The leaderboards file can not be read (" + e.GetType().Name + ") nor set aside (" + failure + ")");
                return null;
            }
            _host.Log.Warning("The leaderboards file can not be read (" + e.GetType().Name + "); it is set aside as " + aside + " and its boards start empty");
            return new BoardsDocument();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Warning("The leaderboards file can not be read (" + e.GetType().Name + ")");
            return null;
        }
    }

    string? WriteFile(BoardsDocument boards)
    {
        try
        {
            _host.Files.WriteAllText(FilePath, JsonText.Write(boards, JsonOptionSets.AppServices));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    static string? Failure(HttpRequest r) =>
        r.IsNetworkError || !string.IsNullOrEmpty(r.Error) ? r.Error ?? "network error"
        : r.ResponseCode is < 200 or >= 300 ? "HTTP " + r.ResponseCode.ToString(CultureInfo.InvariantCulture)
        : null;

    sealed class Board(DesktopGameServices kit, string id) : IKitLeaderboard
    {
        public string Id => id;
        public LeaderboardTimeScope TimeScope { get; set; } = LeaderboardTimeScope.AllTime;
        public int MaxResults { get; set; } = 25;
        public LeaderboardUserScope UserScope { get; set; }
        public KitScore? LocalUserScore { get; private set; }

        public void LoadScores(Action<IReadOnlyList<KitScore>?, KitScore?, string?> done)
        {
            var player = kit._player.Id;
            if (kit._serviceUrl == null)
            {
                var reply = Rank((kit.ReadFile() ?? new BoardsDocument()).GetOrAdd(id), MaxResults, player);
                LocalUserScore = reply.Local;
                kit.Post(() => done(reply.Scores, reply.Local, null));
                return;
            }
            var url = kit._serviceUrl + "/leaderboards/" + id + "?max=" + MaxResults.ToString(CultureInfo.InvariantCulture) +
                      "&player=" + Uri.EscapeDataString(player);
            var request = new HttpRequest("GET", url) { Timeout = 15f, MaxResponseBytes = 1 << 20 };
            request.Completed += r =>
            {
                using (r)
                {
                    if (Failure(r) is { } error) { done(null, null, error); return; }
                    if (!JsonText.TryRead<BoardReply>(r.Text, JsonOptionSets.Rest, out var reply, out _) || reply == null)
                    {
                        done(null, null, "The leaderboard service's answer can not be read");
                        return;
                    }
                    LocalUserScore = reply.Local;
                    done(reply.Scores, reply.Local, null);
                }
            };
            request.Send(kit._host);
        }
    }
}
