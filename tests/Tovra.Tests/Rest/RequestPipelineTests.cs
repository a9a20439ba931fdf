/*
 * Drives a REST client against a loopback server and checks both the requests it puts on the wire
 * and the result each call hands back. A test builds a RestWorld, takes a client from it, and
 * issues calls whose callbacks store into locals. Callbacks that depend on a reply arrive only
 * while frames run, so a test waits on those locals before it reads the server's recorded requests
 * or the captured error lines. Calls refused for lack of a host are the exception: they call back
 * before the method returns, and their tests check that by running no frame first.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Testing;
using Tovra.Services;
using Varn.Data;

namespace Tovra.Tests.Rest;

public class RequestPipelineTests
{
    /// <summary>
    /// The property order is part of the test data: the expected JSON body in the header test lists
    /// the members in this order, with the null id written out.
    /// </summary>
    public sealed class Redeem
    {
        public string? GiftCodeId { get; set; }
        public string ShortGiftCode { get; set; } = "";
        public List<string> ReceivedGifts { get; set; } = new();
    }

    /// <summary>
    /// Starts the call, then runs frames until its callback has stored a result, and fails the test
    /// if none comes within Wait's limit. Calls made through here run one after another, so the
    /// server's request list is in call order.
    /// </summary>
    static HttpResult<T> Await<T>(RestWorld world, Action<Action<HttpResult<T>>> call)
    {
        HttpResult<T>? result = null;
        call(r => result = r);
        Assert.True(world.Wait(() => result != null), "the callback came");
        return result!;
    }

    /// <summary>
    /// With root "api" and version "2" the path starts "/api/2"; with the version in the header it
    /// drops to "/api" and "2" moves to "api-version". A full URL leaves out both root and version,
    /// but the host is still put in front and the route is still lower-cased.
    /// </summary>
    [Theory]
    [InlineData("api", "", false, false, "/api/giftcodes/redeemgift", null)]
    [InlineData("", "", false, false, "/giftcodes/redeemgift", null)]
    [InlineData("api", "2", false, false, "/api/2/giftcodes/redeemgift", null)]
    [InlineData("api", "2", true, false, "/api/giftcodes/redeemgift", "2")]
    [InlineData("api", "2", false, true, "/giftcodes/redeemgift", null)]
    public void TheAddressIsHostRootVersionAndTheLowerCasedRoute(string root, string version, bool versionInHeader, bool isFullUrl, string path, string? header)
    {
        using var world = new RestWorld();
        var client = world.Client(c => (c.ApiRootPath, c.ApiVersion, c.SetVersionInHeader) = (root, version, versionInHeader));
        Await<string>(world, cb => client.PostObject("GiftCodes/RedeemGift", new Redeem(), cb, isFullUrl: isFullUrl));
        var request = world.Server.Requests.Single();
        Assert.Equal(("POST", path, header), (request.Method, request.Target, request.Header("api-version")));
    }

    [Fact]
    public void QueriesKeepKeysDropNullsAndEscapeValuesFromTheirBytes()
    {
        // The null entry vanishes with its key, "Mixed" keeps its capital, and É becomes its two
        // UTF-8 bytes, %c3%89. The space turns into "+", while "~" and "*" pass unescaped.
        var query = new Dictionary<string, object?> { ["deviceId"] = "a b&c", ["skip"] = null, ["Mixed"] = "É/@?~*", ["Ratio"] = 1.5 };
        Assert.Equal("u?deviceId=a+b%26c&Mixed=%c3%89%2f%40%3f~*&Ratio=1.5", Client.AddQueryParams("u", query));
        // When no value is left, the address must not end in a bare "?".
        Assert.Equal("u", Client.AddQueryParams("u", new Dictionary<string, object?> { ["only"] = null }));
        // Hex digits are lower case, and "!" and the single quote are escaped too. Of this set
        // only "-", "." and "_" go through as they are.
        Assert.Equal("u?a=%01%7b%7d%7c%5e%5b%5d%60%22%27%5c%21%23%25%2b%24%2c%3b%3a%3c%3e%3d-._", Client.AddQueryParams("u",
            new Dictionary<string, object?> { ["a"] = "\u0001{}|^[]`\"'\\!#%+$,;:<>=-._" }));

        using var world = new RestWorld();
        var client = world.Client();
        // The route is lower-cased but the query is not: "Key" arrives with its capital.
        Await<string>(world, cb => client.GetDataResult("GiftCodes/GetGiftToShare", new Dictionary<string, object?> { ["deviceId"] = "a b&c", ["Key"] = "/@?" }, cb));
        Await<string>(world, cb => client.GetDataResult("GiftCodes/GetGiftToShare", new Dictionary<string, object?> { ["deviceId"] = null }, cb));
        // The object form of PostData goes to the address exactly as given.
        Await<string>(world, cb => client.PostData(world.Server.Url("/Exact/Case?Keep=Me"), new Redeem(), cb));

        Assert.Equal(
        [
            "/api/giftcodes/getgifttoshare?deviceId=a+b%26c&Key=%2f%40%3f",
            "/api/giftcodes/getgifttoshare",
            "/Exact/Case?Keep=Me",
        ], world.Server.Requests.Select(r => r.Target).ToArray());
    }

    [Fact]
    public void HeadersGoInMapOrderWithExtrasOverDefaultsAndTheOperationsContentTypeLast()
    {
        using var world = new RestWorld();
        var client = world.Client(c => c.BasicUser = new() { _username = "ädä", _password = "pw" });
        // Added after the client has initialised, so it follows the Authorization entry that came
        // from the basic user. The key order checked below depends on this.
        client.DefaultHeaders["X-First"] = "1";
        // A default meant to lose: the POST must go out as application/json, and the GET with no
        // content type.
        client.DefaultHeaders["Content-Type"] = "text/plain";
        var extra = new Dictionary<string, string> { ["authorization"] = "Bearer extra", ["X-Extra"] = "2" };

        // Names match without regard to case, so the extra "authorization" replaces the value in
        // the existing first slot and keeps its spelling. "X-Extra" is new and goes to the end,
        // which gives four keys rather than five.
        Assert.Equal(["Authorization", "X-First", "Content-Type", "X-Extra"], client.GetAllHeaders(extra).Keys);
        // Without extras the defaults come back as the same object, not a copy, so a change to
        // that result would change every later request of the client.
        Assert.Same(client.DefaultHeaders, client.GetAllHeaders(null));

        Await<string>(world, cb => client.PostObject("Things", new Redeem { ShortGiftCode = "AB" }, cb, extraHeaders: extra));
        Await<string>(world, cb => client.GetDataResult("Things", null, cb));
        var post = world.Server.Requests[0];
        var get = world.Server.Requests[1];

        Assert.Equal(("Bearer extra", "2", "1", "application/json"), (post.Header("Authorization"), post.Header("X-Extra"), post.Header("X-First"), post.Header("Content-Type")));
        Assert.Equal("""{"GiftCodeId":null,"ShortGiftCode":"AB","ReceivedGifts":[]}""", post.BodyText);
        // The extra header was for that request only; the Basic value is the ISO-8859-1 bytes in Base64.
        Assert.Equal("Basic " + Convert.ToBase64String([0xE4, (byte)'d', 0xE4, (byte)':', (byte)'p', (byte)'w']), get.Header("Authorization"));
        Assert.Null(get.Header("Content-Type"));
        Assert.Null(get.Header("X-Extra"));
    }

    [Fact]
    public void FormsGoInFieldOrderAndAnEmptyOneSendsVoid()
    {
        using var world = new RestWorld();
        var client = world.Client();
        // The three calls are started without waiting in between, so their order of arrival is not
        // fixed. Counting callbacks is the only sign that all have been answered.
        var done = 0;
        client.PostFormData<JsonObject>("Forms", [new("b", "2 3"), new("a", "&")], _ => done++, null);
        // A null form still has a body, the single field "Void=1". PostQuery below does the same,
        // since its values travel in the address.
        client.PostFormData<JsonObject>("Forms", null, _ => done++, null);
        client.PostQuery<JsonObject>("Forms", new Dictionary<string, object?> { ["id"] = 7 }, _ => done++, null);
        Assert.True(world.Wait(() => done == 3));

        // Keyed by target and body so that the check does not lean on arrival order; two identical
        // requests would make ToDictionary throw. In ordinal order the space sorts before "?" and
        // "V" before "b", hence the expected sequence.
        var byTarget = world.Server.Requests.ToDictionary(r => r.Target + " " + r.BodyText, r => r.Header("Content-Type"));
        Assert.Equal(["/api/forms Void=1", "/api/forms b=2+3&a=%26", "/api/forms?id=7 Void=1"], byTarget.Keys.Order(StringComparer.Ordinal));
        Assert.All(byTarget.Values, v => Assert.Equal("application/x-www-form-urlencoded", v));
    }

    /// <summary>
    /// The columns are a label, the reply, whether a wrapper is expected, then the expected
    /// success, most detailed code, error text, data and number of logged error lines.
    /// </summary>
    public static TheoryData<string, LoopbackResponse, bool, bool, int, string?, string?, int> Replies => new()
    {
        { "204 empty", LoopbackResponses.Empty(204), true, true, 204, null, null, 0 },
        { "200 empty", LoopbackResponses.Empty(200), true, false, 200, "", null, 0 },
        { "200 failed wrapper", LoopbackResponse.Json("""{"Succeeded":false,"ResponseCode":400,"ResultCode":{"Code":12,"Identifier":"GiftCodeNotFound"}}"""), true, false, 12, "GiftCodeNotFound", null, 0 },
        { "500 wrapper", LoopbackResponse.Json("""{"succeeded":true,"responseCode":200,"data":"kept"}""", 500), true, true, 200, null, "kept", 0 },
        { "500 empty", LoopbackResponses.Empty(500), true, false, 500, "HTTP/1.1 500 Internal Server Error", null, 1 },
        { "200 html", LoopbackResponse.Text("<html>down</html>", 200, "text/html"), true, false, 200, "<html>down</html>", null, 1 },
        { "no wrapper", LoopbackResponse.Json("\"bare\""), false, true, 200, null, "bare", 0 },
        { "404 text", LoopbackResponse.Text("nope", 404), false, false, 404, "HTTP/1.1 404 Not Found", null, 1 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void RepliesBecomeOneResult(string _, LoopbackResponse reply, bool expectsWrapper, bool succeeded, int code, string? error, string? data, int errorLines)
    {
        using var world = new RestWorld(_ => reply);
        var client = world.Client();
        var calls = 0;
        HttpResult<string>? result = null;
        client.GetDataResult<string>("Reply", null, r => { calls++; result = r; }, expectsHttpResultWrapper: expectsWrapper);
        Assert.True(world.Wait(() => result != null));
        // The extra frames give a wrongly repeated callback time to show up; without them the
        // count of one would prove little.
        world.Host.RunFrames(10);

        Assert.Equal(1, calls);
        Assert.Equal((succeeded, code, data), (result!.Succeeded, result.MostDetailedStatusCode, result.Data));
        Assert.Equal(error, result.MostDetailedErrorMessage);
        Assert.Equal(errorLines, world.Errors.Count);
        Assert.False(client.AnyRequestRunning);
    }

    [Fact]
    public void TypedAndFormRepliesReportFailuresAndUnreadableBodiesThroughTheirErrorCallbacks()
    {
        // The routes are matched in lower case because the client lower-cases "Number" to
        // "/api/number" before sending.
        using var world = new RestWorld(r => r.Path switch
        {
            "/api/number" => LoopbackResponse.Json("42"),
            "/api/list" => LoopbackResponse.Json("[1,2]"),
            "/api/missing" => LoopbackResponse.Text("gone", 404),
            _ => LoopbackResponse.Text("<html>maintenance</html>", 200, "text/html"),
        });
        var client = world.Client();
        // Successes and failures share one list, so a data callback fired for a failed reply would
        // leave "wrong" in it and break the final comparison.
        var seen = new List<string>();
        void Error(string text, int code) => seen.Add(text + "|" + code);
        client.GetData<int>("Number", null, n => seen.Add("number " + n), Error);
        client.GetArrayData<int>("List", null, l => seen.Add("list " + string.Join(",", l)), Error);
        client.GetData<int>("Missing", null, n => seen.Add("wrong"), Error);
        client.GetData<int>("Html", null, n => seen.Add("wrong"), Error);
        client.PostFormData<JsonObject>("Html", null, _ => seen.Add("wrong"), (text, body, code) => seen.Add("form " + text + "|" + body + "|" + code));
        // Kept out of the list because its full text is not pinned down; only the ending "|0" is
        // checked. The array form thus reports code 0 for an unreadable body where GetData reports
        // 200.
        string? arrayError = null;
        client.GetArrayData<int>("Html", null, _ => seen.Add("wrong"), (text, code) => arrayError = text + "|" + code);
        Assert.True(world.Wait(() => seen.Count == 5 && arrayError != null));

        // The replies may finish in any order, so the entries are sorted ordinally: "<", then "H",
        // then the lower-case letters.
        Assert.Equal(
        [
            "<html>maintenance</html>|200",
            "HTTP/1.1 404 Not Found|404",
            "form Deserialization to JsonObject failed|<html>maintenance</html>|200",
            "list 1,2",
            "number 42",
        ], seen.Order(StringComparer.Ordinal));
        Assert.EndsWith("|0", arrayError);
        // The HTML page is fetched three times, by GetData, PostFormData and GetArrayData, which
        // accounts for the three lines.
        Assert.Equal(3, world.Errors.Count(e => e.Contains("Deserialization to", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATimeOutOnTheFrameClockGives408OnceAndAbandonsTheTransfer()
    {
        using var world = new RestWorld(_ => LoopbackResponse.Json("""{"Succeeded":true,"ResponseCode":200}""").Delayed(TimeSpan.FromSeconds(3)));
        // Two clients share the slow server: this one gives up after 2 seconds, the other only
        // warns after 1 second and keeps waiting. Comparing them shows that the warning does not
        // end a request.
        var timed = world.Client(c => c.DefaultTimeOut = 2f);
        var warned = world.ShortLived(c => c.LongRequestWarning = 1f);
        var results = new List<(HttpResult<string> Result, double At)>();
        var typed = new List<(string, int, double)>();
        // Read before the calls start, so the recorded times are measured on the frame clock from
        // the moment of sending.
        var start = world.Host.Time.TimeAsDouble;
        timed.GetDataResult<string>("Slow", null, r => results.Add((r, world.Host.Time.TimeAsDouble - start)));
        timed.GetData<string>("Slow", null, _ => typed.Add(("data", 0, 0)), (text, code) => typed.Add((text, code, world.Host.Time.TimeAsDouble - start)));
        HttpResult<string>? late = null;
        warned.GetDataResult<string>("Slow", null, r => late = r);

        // Frames without pauses: 2 s of frame clock pass long before the reply's 3 real seconds.
        world.Host.RunFrames(125);
        Assert.Equal((1, 1), (results.Count, typed.Count));
        Assert.Equal(408, results[0].Result.MostDetailedStatusCode);
        Assert.False(results[0].Result.Succeeded);
        // The upper bound leaves room for the time-out being noticed on the first frame past 2
        // seconds, not exactly at it.
        Assert.InRange(results[0].At, 2.0, 2.1);
        Assert.Equal(("Time out", 408), (typed[0].Item1, typed[0].Item2));
        Assert.InRange(typed[0].Item3, 2.0, 2.1);

        // The warned request is not cut short: its reply comes after three real seconds, and the warning came once.
        Assert.True(world.Wait(() => late != null));
        // By now the server has answered the abandoned requests too. These frames would let such a
        // late reply fire a second callback, which the counts below rule out.
        world.Host.RunFrames(30);
        Assert.True(late!.Succeeded);
        Assert.Single(warned.LongRequests);
        Assert.Empty(timed.LongRequests);
        Assert.Single(results);
        Assert.Single(typed);
        Assert.False(timed.AnyRequestRunning);
    }

    [Fact]
    public void TheGameClientTakesItsShippedSettingsAndTimesOutAfterFifteenSeconds()
    {
        // The server never answers, so only the client's own time-out can end the call.
        using var world = new RestWorld(_ => LoopbackResponse.Hang());
        // Parsed into a tree that can be changed, because the same settings are edited further
        // down and registered again under the same path.
        var shipped = JsonNode.Parse(((TextAsset)world.Host.Resources.Load(RestServiceSettings.ResourcePath)!).Text)!;
        var rest = shipped[RestServiceSettings.BlockName]!;
        Assert.Equal((15d, "MobileApp", "", ""), ((double)rest["TimeOut"]!, (string)rest["ClientId"]!, (string)rest["ClientSecret"]!, (string)rest["HostName"]!));

        // As shipped no host is named: a call fails at once, before any frame.
        var unconfigured = new GameObject("rest").AddComponent<TovraDataHandler>();
        HttpResult<string>? refused = null;
        unconfigured.GetDataResult<string>("GiftCodes/GetGiftToShare", null, r => refused = r);
        // No frame has run since the call, so a filled-in result shows that the refusal came from
        // within the call itself.
        Assert.Equal((0, "No service host configured"), (refused!.MostDetailedStatusCode, refused.Error));
        Assert.Equal(world.Host.Device.UniqueId, unconfigured.UserId);
        // The frame lets the destruction finish before a second handler is created.
        EngineObject.Destroy(unconfigured.GameObject);
        world.Host.RunFrame();

        rest["Hosts"] = new JsonArray(new JsonObject { ["Name"] = "Dev", ["Url"] = world.Server.BaseUrl });
        rest["HostName"] = "Dev";
        var edited = new TextAsset("Services", shipped.ToJsonString()) { IsJson = true };
        // Has to come before the next component is added, since that component must find the
        // edited settings when it starts.
        world.Host.Resources.Register(RestServiceSettings.ResourcePath, () => edited);
        var client = new GameObject("rest").AddComponent<TovraDataHandler>();
        HttpResult<string>? result = null;
        var start = world.Host.Time.TimeAsDouble;
        double at = 0;
        client.GetDataResult<string>("GiftCodes/GetGiftToShare", new Dictionary<string, object?> { ["deviceId"] = client.UserId }, r =>
        {
            result = r;
            at = world.Host.Time.TimeAsDouble - start;
        });
        Assert.True(world.Wait(() => result != null, 30));
        Assert.Equal(408, result!.MostDetailedStatusCode);
        // Measured on the frame clock like the other time-outs; 15 is the TimeOut read from the
        // settings above.
        Assert.InRange(at, 15.0, 15.1);
        Assert.Equal("/api/giftcodes/getgifttoshare?deviceId=" + world.Host.Device.UniqueId, world.Server.Requests.Single().Target);
    }

    [Fact]
    public void WithoutAMatchingHostEveryKindOfCallFailsAtOnceWithCodeZero()
    {
        using var world = new RestWorld();
        // The world's host is called "Loopback", so this spelling shows that host names are
        // matched by exact case.
        var client = world.Client(c => c.HostName = "loopback");
        var seen = new List<string>();
        client.PostObject<string>("A", null, r => seen.Add(r.ResponseCode + " " + r.Error));
        client.GetData<int>("A", null, _ => { }, (text, code) => seen.Add(code + " " + text));
        // The form variant gets the message in its body argument as well, which is why that
        // argument is recorded here.
        client.PostFormData<int>("A", null, _ => { }, (text, body, code) => seen.Add(code + " " + body));
        client.PutQuery<string>("A", null, r => seen.Add(r.ResponseCode + " " + r.Error));
        // Compared before any frame runs, so all four callbacks must have fired inside their
        // calls, in call order.
        Assert.Equal(Enumerable.Repeat("0 No service host configured", 4), seen);
        world.Host.RunFrames(5);
        Assert.Equal(0, world.Server.RequestCount);
    }

    [Fact]
    public void ReturningToTheAppReportsTheMinutesAwayFromTheLastFocusLoss()
    {
        using var world = new RestWorld(localNow: new DateTime(2024, 5, 6, 9, 50, 0));
        // Focus is lost before the client exists, so it has no departure time of its own and the
        // first return must report nothing.
        world.Host.SendFocus(false);
        var client = world.Client();
        var returns = new List<float>();
        client.UserReturned += returns.Add;

        world.Host.SendFocus(true);
        Assert.Empty(returns);
        world.Clock.SetLocal(new DateTime(2024, 5, 6, 10, 0, 0));
        world.Host.SendFocus(false);
        world.Clock.SetLocal(new DateTime(2024, 5, 6, 10, 30, 0));
        // Away from 10:00 to 10:30, so 30 minutes are reported. The second trip runs from 10:45 to
        // 10:50 and gives 5, not the 50 that counting from the first loss would give.
        world.Host.SendFocus(true);
        world.Clock.SetLocal(new DateTime(2024, 5, 6, 10, 45, 0));
        world.Host.SendFocus(false);
        world.Clock.SetLocal(new DateTime(2024, 5, 6, 10, 50, 0));
        world.Host.SendFocus(true);

        Assert.Equal([30f, 5f], returns);
    }
}
