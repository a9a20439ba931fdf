/*
 * Answers the "/graph/" requests that Handle passes on with that prefix cut off, so "/graph/me"
 * arrives here as "/me". Graph picks the reply by method and path, from fixed people, a score
 * table and pictures drawn on request. The score table is the only state, and it is read and
 * written under the same _gate lock as the server's codes, links and boards.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace Tovra.Services;

// The social network's graph, as the social-network service asks it: a token for the granted permissions, the
// player, two friends, pictures of the asked size and the app's scores. Nothing leaves the machine.
public sealed partial class DevServer
{
    public const string GraphPath = "/graph";
    public const string PlayerId = "1001";
    const int MaxPictureSide = 1024;

    /// <summary>
    /// Keyed by user id. The player has no row until a first score is posted; the friends start
    /// with theirs.
    /// </summary>
    readonly Dictionary<string, int> _scores = new(StringComparer.Ordinal) { ["1002"] = 120, ["1003"] = 80 };

    static readonly (string Id, string First, string Last)[] Friends = [("1002", "Ada", "Rope"), ("1003", "Ben", "Cable")];

    Reply Graph(string method, string path, string query, string body)
    {
        if (method == "GET" && path == "/oauth/access_token")
            return Json(new { access_token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), expires_in = 3600 });
        if (method == "GET" && path == "/me")
            return Json(new { id = PlayerId, name = "Desk Player", first_name = "Desk", last_name = "Player", email = "player@localhost", gender = "unknown" });
        if (method == "GET" && path == "/me/friends")
            return Json(new { data = Friends.Select(f => new { id = f.Id, name = f.First + " " + f.Last, first_name = f.First, last_name = f.Last }) });
        if (method == "POST" && path == "/me/scores")
        {
            // The score comes from the body, written like a query string: "score=150" stores 150.
            // A later post replaces the value even when it is lower, and a missing or non-integer
            // score gets 400.
            var score = QueryValue(body, "score");
            if (!int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return new Reply(400, "{}");
            lock (_gate) _scores[PlayerId] = value;
            return Json(new { success = true });
        }
        // Whatever stands before "/scores" is ignored, so each id gets the same table.
        if (method == "GET" && path.EndsWith("/scores", StringComparison.Ordinal))
        {
            lock (_gate)
                return Json(new { data = _scores.Select(s => new { score = s.Value, user = new { id = s.Key, name = s.Key } }).ToList() });
        }
        if (method == "GET" && path.EndsWith("/picture", StringComparison.Ordinal)) return Picture(path, query);
        return new Reply(404, "{}");
    }

    static Reply Json(object value) => new(200, JsonSerializer.Serialize(value));

    // A square of the user's own shade in the asked size, so each face differs.
    static Reply Picture(string path, string query)
    {
        // An absent size parses as null and fails, and NumberStyles.None refuses signs and spaces.
        // The upper bound limits the memory one request can claim.
        if (!int.TryParse(QueryValue(query, "width"), NumberStyles.None, CultureInfo.InvariantCulture, out var width) ||
            !int.TryParse(QueryValue(query, "height"), NumberStyles.None, CultureInfo.InvariantCulture, out var height) ||
            width is < 1 or > MaxPictureSide || height is < 1 or > MaxPictureSide)
            return new Reply(400, "{}");
        var id = path.Trim('/').Split('/')[0];
        // The characters of "1002" add up to 195, giving 195/255, about 0.76. The remainder keeps
        // the shade at 199/255 or less, so the blue part stays above zero.
        var shade = (id.Sum(c => c) % 200) / 255f;
        var picture = new Picture(width, height);
        picture.Fill(new Color(0.3f + shade, 0.5f, 0.9f - shade));
        return new Reply(200, "", picture.EncodePng(), "image/png");
    }
}
