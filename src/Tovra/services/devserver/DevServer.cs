using System.Security.Cryptography;
using System.Text;
using Engine.Json;
using Tovra.Core.BindingModels;
using Tovra.Core.ViewModels;
using Tovra.Data;
using Varn.Data;
using Varn.Services;

namespace Tovra.Services;

/// <summary>
/// A developer's stand-in for the outside services, for two installs on one machine: the gift-code routes and the
/// short links. It trusts the "UserId" of a redemption and the id that draws a code (a real server takes the user
/// from an authenticated install and limits how often one may redeem), but one id draws at most
/// <see cref="MaxCodesPerIdPerMinute"/> codes a minute. State is in memory and lives as long as the server.
/// </summary>
public sealed partial class DevServer
{
    public const string GiftId = "GiftCodeFreeze";
    public const string GiftPowerUp = "Freeze";
    public const int GiftUnits = 2;
    public const int MaxLinks = 10000;
    public const int MaxCodes = 10000;
    /// <summary>Gift codes one id may draw in a minute; the ids are trusted, their appetite is not.</summary>
    public const int MaxCodesPerIdPerMinute = 10;
    static readonly TimeSpan CodeWindow = TimeSpan.FromMinutes(1);

    sealed class IssuedCode
    {
        public required string Id { get; init; }
        public required string Code { get; init; }
        public required string Sender { get; init; }
        public bool Redeemed { get; set; }
    }

    readonly object _gate = new();
    readonly Dictionary<string, IssuedCode> _codes = new(StringComparer.Ordinal);
    readonly Dictionary<string, SharedLink> _links = new(StringComparer.Ordinal);
    readonly DesktopGameServices.BoardsDocument _boards = new();
    const string BoardsPath = "/leaderboards/";

    /// <summary>"http://127.0.0.1:port": what short links begin with.</summary>
    public string BaseUrl { get; }

    readonly TimeProvider _clock;
    // Per id, when it drew its codes of the last minute, oldest first.
    readonly Dictionary<string, Queue<DateTimeOffset>> _drawn = new(StringComparer.Ordinal);

    public DevServer(string baseUrl, TimeProvider? clock = null)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>A reply: JSON, or a binary body of its own content type (the graph stub's pictures).</summary>
    public readonly record struct Reply(int Status, string Json, byte[]? Binary = null, string? ContentType = null);

    /// <summary>Answers one request: its method, its target (path and query) and its body.</summary>
    public Reply Handle(string method, string target, string body)
    {
        var q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        var query = q < 0 ? "" : target[(q + 1)..];
        return (method, path) switch
        {
            ("GET", "/api/giftcodes/getgifttoshare") => GetGiftToShare(QueryValue(query, TovraDataHandler.DeviceIdKey)),
            ("POST", "/api/giftcodes/redeemgift") => Redeem(body),
            ("POST", DesktopLinkKit.LinksPath) => CreateLink(body),
            ("GET", _) when path.StartsWith(DesktopLinkKit.LinksPath + "/", StringComparison.Ordinal) => GetLink(path[(DesktopLinkKit.LinksPath.Length + 1)..]),
            (_, _) when path.StartsWith(GraphPath + "/", StringComparison.Ordinal) => Graph(method, path[GraphPath.Length..], query, body),
            ("POST", _) when path.StartsWith(BoardsPath, StringComparison.Ordinal) => ReportScore(path[BoardsPath.Length..], body),
            ("GET", _) when path.StartsWith(BoardsPath, StringComparison.Ordinal) =>
                GetBoard(path[BoardsPath.Length..], QueryValue(query, "max"), QueryValue(query, "player")),
            _ => new Reply(404, Refusal(Errors.NotFound, 404)),
        };
    }

    Reply GetGiftToShare(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > 128) return new Reply(400, Refusal(Errors.BadRequest, 400));
        lock (_gate)
        {
            if (_codes.Count >= MaxCodes) return new Reply(503, Refusal(Errors.ToResultCode(503), 503));
            if (!TakeDraw(deviceId)) return new Reply(429, Refusal(Errors.ToResultCode(429), 429));
            string code;
            do code = NewCode(); while (_codes.ContainsKey(code));
            var issued = new IssuedCode { Id = Guid.NewGuid().ToString("D"), Code = code, Sender = deviceId };
            _codes[code] = issued;
            return Success(new GiftCodeViewModel { Id = issued.Id, Code = issued.Code });
        }
    }

    bool TakeDraw(string deviceId)
    {
        var now = _clock.GetUtcNow();
        if (!_drawn.TryGetValue(deviceId, out var times)) _drawn[deviceId] = times = new Queue<DateTimeOffset>();
        while (times.Count > 0 && now - times.Peek() >= CodeWindow) times.Dequeue();
        if (times.Count >= MaxCodesPerIdPerMinute) return false;
        times.Enqueue(now);
        return true;
    }

    Reply Redeem(string body)
    {
        if (!JsonText.TryRead<RedeemGiftBindingModel>(body, JsonOptionSets.Rest, out var model, out _) || model == null)
            return new Reply(400, Refusal(Errors.BadRequest, 400));
        lock (_gate)
        {
            if (model.ShortGiftCode == null || !_codes.TryGetValue(model.ShortGiftCode, out var issued) ||
                model.GiftCodeId != null && model.GiftCodeId != issued.Id)
                return new Reply(400, Refusal(Errors.ToResultCode(12), 400));
            if (string.Equals(issued.Sender, model.UserId, StringComparison.Ordinal)) return new Reply(400, Refusal(Errors.ToResultCode(13), 400));
            if (issued.Redeemed) return new Reply(400, Refusal(Errors.ToResultCode(10), 400));
            issued.Redeemed = true;
            return Success(new GiftViewModel { Id = GiftId, Type = GiftType.PowerUp, InGameCurrency = 0, GiftName = GiftPowerUp, UnitsGiven = GiftUnits });
        }
    }

    Reply CreateLink(string body)
    {
        if (!JsonText.TryRead<SharedLink>(body, JsonOptionSets.Rest, out var link, out _) || link?.Content?.Metadata == null ||
            link.Properties?.ControlParams == null)
            return new Reply(400, "{}");
        lock (_gate)
        {
            if (_links.Count >= MaxLinks) return new Reply(503, "{}");
            var id = Guid.NewGuid().ToString("N");
            _links[id] = link;
            return new Reply(200, JsonText.Write(new CreatedLink { Url = BaseUrl + DesktopLinkKit.LinksPath + "/" + id }, JsonOptionSets.Rest));
        }
    }

    Reply GetLink(string id)
    {
        lock (_gate)
            return _links.TryGetValue(id, out var link) ? new Reply(200, JsonText.Write(link, JsonOptionSets.Rest)) : new Reply(404, "{}");
    }

    // Each player's best per board; the board's name is a path part of letters, digits and '_'.
    Reply ReportScore(string board, string body)
    {
        if (!DesktopGameServices.IsBoardId(board) ||
            !JsonText.TryRead<DesktopGameServices.BoardEntry>(body, JsonOptionSets.Rest, out var entry, out _) || entry == null ||
            entry.PlayerId is not { Length: > 0 and <= 128 } || entry.Name == null)
            return new Reply(400, "{}");
        lock (_gate)
        {
            if (_boards.Boards.Count >= 64 && !_boards.Boards.ContainsKey(board)) return new Reply(503, "{}");
            var list = _boards.GetOrAdd(board);
            DesktopGameServices.Keep(list, entry);
            // The player's row as kept is the game's proof that the score arrived.
            var kept = list.Find(e => e.PlayerId == entry.PlayerId);
            return kept == null ? new Reply(503, "{}") : new Reply(200, JsonText.Write(kept, JsonOptionSets.Rest));
        }
    }

    Reply GetBoard(string board, string? max, string? player)
    {
        if (!DesktopGameServices.IsBoardId(board) || !int.TryParse(max ?? "25", System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var count) || count > 1000)
            return new Reply(400, "{}");
        lock (_gate)
        {
            var entries = _boards.Boards.TryGetValue(board, out var list) ? list : new List<DesktopGameServices.BoardEntry>();
            return new Reply(200, JsonText.Write(DesktopGameServices.Rank(entries, count, player), JsonOptionSets.Rest));
        }
    }

    static string NewCode()
    {
        const string alphabet = "0123456789ABCDEF";
        var sb = new StringBuilder(GiftCodeText.CodeLength);
        for (int i = 0; i < GiftCodeText.CodeLength; i++) sb.Append(alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)]);
        return sb.ToString();
    }

    static Reply Success<T>(T data) =>
        new(200, JsonText.Write(new HttpResult<T> { Succeeded = true, ResponseCode = 200, Data = data }, JsonOptionSets.Rest));

    static string Refusal(ResultCode code, int status) =>
        JsonText.Write(new HttpResult { Succeeded = false, ResponseCode = status, ResultCode = code, Error = code.Identifier }, JsonOptionSets.Rest);

    static string? QueryValue(string query, string key)
    {
        foreach (var pair in query.Split('&'))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0 || !pair.AsSpan(0, eq).SequenceEqual(key)) continue;
            return Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
