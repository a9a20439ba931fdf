/*
 * Provides the surroundings the REST tests run in: a headless engine host on a manual clock, a
 * loopback HTTP server, clients that record their hooks, and a stub for the sign-in endpoint.
 * RestWorld owns the host and the server and must be disposed; its Make method builds a client on
 * an inactive object, configures it and then activates it, so settings are in place before
 * initialisation. Tests then start calls and use Wait to run frames until the callbacks have come.
 * TokenStub.Handle has the shape of a server handler and can be passed to RestWorld.
 */
using Engine;
using Engine.Hosting;
using Engine.Http;
using Engine.Testing;
using Tovra.Tests.Records;
using Varn;
using Varn.Data;

namespace Tovra.Tests.Rest;

sealed class TestSet : IDataSet
{
    public List<DataEntryBase> Entries { get; } = new();
    public IEnumerable<DataEntryBase> AllEntries => Entries;
    /// <summary>
    /// Worked out from the entries at each read, so tests may add, load or dirty entries without
    /// telling the set.
    /// </summary>
    public bool HasDirtyData => Entries.Exists(e => e.IsDirty);
}

/// <summary>A token record whose expiry time is the access token's, so the client watches it.</summary>
sealed class ShortLivedToken : DataHandlerBase.AccessTokenData
{
    public override bool ExpireTimeIsRefreshToken => false;
}

/// <summary>A client that records its hooks and logs every kind of line in every build.</summary>
class TestClient<TToken> : DataHandler<TestSet, TToken, DataHandlerBase.RefreshToken> where TToken : DataHandlerBase.AccessTokenData
{
    public List<string> LongRequests { get; } = new();
    public List<(string? Error, int Code)> ServerErrors { get; } = new();
    public int AnonymousInits { get; private set; }
    public List<IReadOnlyDictionary<string, string>> ReplyHeaders { get; } = new();
    public Action<TestSet>? OnInitializeDataSet { get; set; }

    /// <summary>
    /// The logger is replaced before the base method runs, so lines written during initialisation
    /// already pass its filter. All three environments get the full set of kinds, which keeps the
    /// error counts in tests independent of the build.
    /// </summary>
    protected override void Awake()
    {
        var everything = InternalLogType.Error | InternalLogType.Assert | InternalLogType.Warning | InternalLogType.Log |
                         InternalLogType.Exception | InternalLogType.Debug;
        var logger = new LogHelper();
        foreach (var env in new[] { LoggingEnvironment.Editor, LoggingEnvironment.DebugPlayer, LoggingEnvironment.ReleasePlayer })
            logger._environmentSettings.Add(new LogSettings(env, everything, "DataHandler"));
        Logger = logger;
        base.Awake();
    }

    /// <summary>
    /// Hides the inherited member only to make it callable from tests; the work is still done by
    /// the base method.
    /// </summary>
    public new IReadOnlyDictionary<string, string> GetAllHeaders(IReadOnlyDictionary<string, string>? extra) => base.GetAllHeaders(extra);
    public string? Url(string route, bool isFullPath = false) => CreateApiUrl(route, isFullPath);
    public new string TokenEndpoint => base.TokenEndpoint;

    protected override void AnonymousInitDone() => AnonymousInits++;
    protected override void LongRequestDetected(string url) => LongRequests.Add(url);
    protected override void HandleServerError(string? error, int code) => ServerErrors.Add((error, code));
    protected override void ProcessResponseHeaders(IReadOnlyDictionary<string, string> headers) => ReplyHeaders.Add(headers);
    protected override void InitializeDataSet(TestSet dataSet, Dictionary<string, object?> parameters) => OnInitializeDataSet?.Invoke(dataSet);
}

sealed class Client : TestClient<DataHandlerBase.AccessTokenData>;

sealed class ShortLivedClient : TestClient<ShortLivedToken>;

/// <summary>A headless host on a hand-moved clock, a loopback server, reachable network and captured log lines.</summary>
sealed class RestWorld : IDisposable
{
    public const string HostName = "Loopback";

    /// <summary>
    /// The host is made current before anything is attached to it, and the network state is
    /// overridden so that results do not depend on the machine's connection. Without a handler each
    /// request is answered with an empty JSON object.
    /// </summary>
    public RestWorld(Func<LoopbackRequest, LoopbackResponse>? handler = null, DateTime? localNow = null, string? dataPath = null)
    {
        Clock = new ManualClock(localNow ?? new DateTime(2024, 5, 6, 10, 0, 0));
        Host = new HeadlessHost(new HostOptions { Seed = 5, Clock = Clock, DataPath = dataPath });
        Host.MakeCurrent();
        NetworkStatus.Of(Host).Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Log = LogCapture.Attach(Host);
        Server = new LoopbackHttpServer(handler ?? (_ => LoopbackResponse.Json("{}")));
    }

    public HeadlessHost Host { get; }
    public ManualClock Clock { get; }
    public LoopbackHttpServer Server { get; }
    public LogCapture Log { get; }

    public string DataPath => Host.Application.PersistentDataPath;
    public string TokenFile => Path.Combine(DataPath, "ua.cache");

    /// <summary>
    /// A new list on each read, holding the error lines captured so far; a list taken earlier does
    /// not grow.
    /// </summary>
    public List<string> Errors => Log.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();

    /// <summary>A client pointed at the loopback server; <paramref name="configure"/> runs before it initialises.</summary>
    public TClient Make<TClient, TToken>(Action<TClient>? configure) where TClient : TestClient<TToken>, new()
        where TToken : DataHandlerBase.AccessTokenData
    {
        // Another host may have been made current since this world was built, and the new object
        // has to belong to this one.
        Host.MakeCurrent();
        var go = new GameObject("rest");
        // An inactive object puts off Awake, so hosts, host name and the caller's changes are set
        // first. On an active object, AddComponent would run Awake at once, with none of them in
        // place.
        go.SetActive(false);
        var client = go.AddComponent<TClient>();
        // The server is deliberately second, so a client that took the first host instead of
        // matching by name would miss it.
        client.ServiceHosts = [new DataHandlerBase.ServiceHostSetup("Other", "http://127.0.0.1:9"), new DataHandlerBase.ServiceHostSetup(HostName, Server.BaseUrl)];
        client.HostName = HostName;
        configure?.Invoke(client);
        go.SetActive(true);
        return client;
    }

    public Client Client(Action<Client>? configure = null) => Make<Client, DataHandlerBase.AccessTokenData>(configure);

    public ShortLivedClient ShortLived(Action<ShortLivedClient>? configure = null) => Make<ShortLivedClient, ShortLivedToken>(configure);

    /// <summary>
    /// Runs frames until the condition holds or the real-time limit passes. It returns false on
    /// running out of time rather than throwing, so callers assert the result.
    /// </summary>
    public bool Wait(Func<bool> condition, double seconds = 30) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
    }
}

/// <summary>The sign-in endpoint: records each grant's form fields and answers by grant type.</summary>
sealed class TokenStub
{
    /// <summary>
    /// Guards the list of grants, which Handle fills while a test may be reading it through Grants.
    /// </summary>
    readonly object _gate = new();
    readonly List<List<KeyValuePair<string, string>>> _grants = new();

    /// <summary>What a grant is answered with, by its "grant_type"; the default is a token with a refresh token.</summary>
    public Func<List<KeyValuePair<string, string>>, LoopbackResponse> Answer { get; set; } = _ => Token("access-1", "refresh-1", 3600);

    public List<List<KeyValuePair<string, string>>> Grants
    {
        // Hands out a copy, so a test can enumerate it while further grants are being added.
        get { lock (_gate) return _grants.ToList(); }
    }

    public int Count(string grantType) => Grants.Count(g => Field(g, "grant_type") == grantType);

    /// <summary>
    /// Gives null when the field is missing, because the default pair has a null value, and the
    /// first value when a name is repeated.
    /// </summary>
    public static string? Field(List<KeyValuePair<string, string>> form, string name) => form.FirstOrDefault(p => p.Key == name).Value;

    public LoopbackResponse Handle(LoopbackRequest request)
    {
        var form = ParseForm(request.BodyText);
        lock (_gate) _grants.Add(form);
        // Called outside the lock, so a slow answer does not block a test that reads the grants.
        return Answer(form);
    }

    /// <summary>
    /// With a null refresh token the field is left out altogether instead of being written as null.
    /// The texts go into the JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    public static LoopbackResponse Token(string access, string? refresh, int expiresIn, string user = "ada")
    {
        var json = "{\"access_token\":\"" + access + "\",\"token_type\":\"bearer\",\"expires_in\":" + expiresIn +
                   ",\"userName\":\"" + user + "\",\"display_name\":\"Ada L\"" + (refresh == null ? "" : ",\"refresh_token\":\"" + refresh + "\"") + "}";
        return LoopbackResponse.Json(json);
    }

    /// <summary>
    /// Keeps field order and repeated names. Each pair is cut only at its first "=", so "a=b=c"
    /// gives "b=c", and a name without "=" gets an empty value.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseForm(string body) =>
        body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(Decode(kv[0]), kv.Length > 1 ? Decode(kv[1]) : ""))
            .ToList();

    /// <summary>
    /// Plus signs become spaces before the percent codes are decoded; the other way round, an
    /// escaped "%2B" would end up as a space.
    /// </summary>
    static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}

static class LoopbackResponses
{
    /// <summary>
    /// Builds a new reply around the same status, body and headers and leaves the given one's delay
    /// as it was.
    /// </summary>
    public static LoopbackResponse Delayed(this LoopbackResponse response, TimeSpan delay) =>
        new() { Status = response.Status, Body = response.Body, Headers = response.Headers, Delay = delay };

    public static LoopbackResponse Empty(int status) => new() { Status = status };
}
