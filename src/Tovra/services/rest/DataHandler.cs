using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Http;
using Engine.Json;
using Varn.Extensions;

namespace Varn.Data;

/// <summary>
/// The framework's client of a JSON web service. Every operation returns at once and later calls exactly one of
/// its callbacks, once, on the main thread; requests run as frame-stepped tasks of this component, time out on the
/// frame clock and are never retried. This part holds the settings, the address and header building and the
/// GET and POST pipeline; sign-in and tokens, PUT and cached data are in the other parts.
/// </summary>
public abstract partial class DataHandler<TDataSet, TAccessToken, TRefreshToken> : DataHandlerBase, ILoginHandler
    where TDataSet : class, IDataSet, new()
    where TAccessToken : DataHandlerBase.AccessTokenData
    where TRefreshToken : DataHandlerBase.RefreshToken, new()
{
    public const string JsonContentType = "application/json";
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string NoHostError = "No service host configured";
    public const string TimeOutError = "Time out";

    readonly HashSet<HttpRequest> _currentRequests = new();
    DateTime? _lastUsedAt;
    OrderedDictionary<string, string> _defaultHeaders = NewHeaderMap();

    // ---- authored settings ----

    /// <summary>Return after a long absence signs in again.</summary>
    public bool UsesAuthentication { get; set; } = true;

    /// <summary>Empty means none.</summary>
    public string ApiVersion { get; set; } = "";

    /// <summary>Sends the version as the header "api-version" instead of in the path.</summary>
    public bool SetVersionInHeader { get; set; }

    public bool AutoInit { get; set; } = true;
    public bool AutoInitAnonymous { get; set; }

    /// <summary>Editor only (there is none here): simulates a failed sign-in.</summary>
    public bool FakeLoginError { get; set; }

    /// <summary>Editor only (there is none here): simulates a lost connection.</summary>
    public bool FakeConnectionLost { get; set; }

    public string ClientId { get; set; } = "MobileApp";

    /// <summary>A desktop program cannot keep a secret: empty unless a deployment sets one, and then sent.</summary>
    public string ClientSecret { get; set; } = "";

    /// <summary>The password word of the social grant (the social token authenticates); a deployment setting.</summary>
    public string SocialGrantPassword { get; set; } = "";

    public string ApiRootPath { get; set; } = "api";
    public BasicAuthUser BasicUser { get; set; } = new();
    public List<HttpParameter> TokenRequestParameterList { get; set; } = new();
    public DefaultModelKeys ModelKeys { get; set; } = new();

    /// <summary>Minutes away after which return signs in again.</summary>
    public float ForceRefreshTokenInterval { get; set; } = 1440f;

    /// <summary>Seconds on the frame clock; 0 or less means none.</summary>
    public float DefaultTimeOut { get; set; } = -1f;

    /// <summary>Seconds after which a request is reported as long; 0 or less means never.</summary>
    public float LongRequestWarning { get; set; } = -1f;

    /// <summary>Takes the deployment settings; call before the client initialises (in Awake, before the base's).</summary>
    public void ApplySettings(RestServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ServiceHosts = settings.Hosts.Select(h => new ServiceHostSetup(h.Name, h.Url)).ToList();
        HostName = settings.HostName;
        ApiRootPath = settings.ApiRootPath;
        ApiVersion = settings.ApiVersion;
        SetVersionInHeader = settings.SetVersionInHeader;
        ClientId = settings.ClientId;
        ClientSecret = settings.ClientSecret;
        SocialGrantPassword = settings.SocialGrantPassword;
        BasicUser = new BasicAuthUser { _username = settings.BasicAuthUser, _password = settings.BasicAuthPassword };
        AutoInitAnonymous = settings.AutoInitAnonymous;
        DefaultTimeOut = settings.TimeOut;
        LongRequestWarning = settings.LongRequestWarning;
    }

    // ---- events ----

    public event Action<string, bool>? BreakingErrorOccurred;
    public event Action<string, bool, Action?>? RecoverableErrorOccurred;
    public event Action<string>? LoggedIn;
    public event Action? LoggedOut;
    public event Action? PostSucceeded;
    public event Action<string>? PostFailed;
    public event Action<float>? UserReturned;

    public void RaiseBreakingError(string message, bool useWrapper) => BreakingErrorOccurred?.Invoke(message, useWrapper);

    public void RaiseRecoverableError(string message, Action? retry, bool useWrapper) => RecoverableErrorOccurred?.Invoke(message, useWrapper, retry);

    public void OnPostSucceeded() => PostSucceeded?.Invoke();

    public void OnPostFailed(string error) => PostFailed?.Invoke(error);

    // ---- state ----

    /// <summary>The scene's client of this kind, kept while it lives.</summary>
    public static DataHandler<TDataSet, TAccessToken, TRefreshToken>? ThisInstance => InstanceOf<DataHandler<TDataSet, TAccessToken, TRefreshToken>>();

    /// <summary>The URL of the first host whose name is <see cref="DataHandlerBase.HostName"/> exactly; null when none is.</summary>
    public string? WebApiHost
    {
        get
        {
            foreach (var h in ServiceHosts)
                if (string.Equals(h.Name, HostName, StringComparison.Ordinal)) return h.Url;
            return null;
        }
    }

    public OrderedDictionary<string, string> DefaultHeaders
    {
        get => _defaultHeaders;
        set => _defaultHeaders = value ?? NewHeaderMap();
    }

    public bool HasInternet => !(Host.Application.IsEditor && FakeConnectionLost) && NetworkStatus.Of(Host).IsReachable;

    public bool AnyRequestRunning => _currentRequests.Count > 0;

    static OrderedDictionary<string, string> NewHeaderMap() => new(StringComparer.OrdinalIgnoreCase);

    protected override void Awake()
    {
        base.Awake();
        if (AutoInit) Init(AutoInitAnonymous);
    }

    // ---- logging (never bodies, query values, tokens or secrets) ----

    public static void LogError(string message, params object?[] args) => Instance?.Logger.LogError(message, args);
    public static void LogWarning(string message, params object?[] args) => Instance?.Logger.LogWarning(message, args);
    public static void LogDebug(string message, params object?[] args) => Instance?.Logger.LogDebug(message, args);

    public static void Log(string message, LogType type)
    {
        var logger = Instance?.Logger;
        if (logger == null) return;
        switch (type)
        {
            case LogType.Warning: logger.LogWarning(message); break;
            case LogType.Log: logger.LogInfo(message); break;
            case LogType.Error or LogType.Assert or LogType.Exception: logger.LogError(message); break;
        }
    }

    /// <summary>The address as it may appear in a log: without its query, whose values can identify the player.</summary>
    public static string ForLog(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    // ---- overridable hooks ----

    protected virtual void LongRequestDetected(string url) { }
    protected virtual void ProcessResponseHeaders(IReadOnlyDictionary<string, string> headers) { }
    protected virtual void HandleServerError(string? error, int code) { }
    protected virtual void AddDefaultHeaders(OrderedDictionary<string, string> headers) { }
    protected virtual int GetErrorCode(HttpRequest request) => request.ResponseCode;

    // ---- addresses ----

    /// <summary>
    /// Host, root and version, then the route in lower case (only the route is lower-cased); with
    /// <paramref name="isFullPath"/> the host and the route alone. Null when no host is configured.
    /// </summary>
    protected virtual string? CreateApiUrl(string route, bool isFullPath)
    {
        var host = WebApiHost;
        if (string.IsNullOrEmpty(host)) return null;
        var lowered = (route ?? "").ToLowerInvariant();
        if (isFullPath) return host + "/" + lowered;
        var root = string.IsNullOrEmpty(ApiRootPath) ? "" : ApiRootPath + "/";
        var version = string.IsNullOrEmpty(ApiVersion) || SetVersionInHeader ? "" : ApiVersion + "/";
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}{3}", host, root, version, lowered);
    }

    public static string AddQueryParams(string url, IReadOnlyDictionary<string, object?>? query)
    {
        if (query == null || query.Count == 0) return url;
        var sb = new StringBuilder();
        foreach (var (key, value) in query)
        {
            if (value == null) continue;
            sb.Append(key).Append('=').Append(EscapeQueryValue(DataEntryBase.TextOf(value) ?? "")).Append('&');
        }
        if (sb.Length == 0) return url;
        sb.Length--;
        return url + "?" + sb;
    }

    public static string AddQueryParams(string url, IReadOnlyDictionary<string, string>? query) =>
        AddQueryParams(url, query?.ToDictionary(p => p.Key, p => (object?)(p.Value ?? throw new ArgumentException("Query values must not be null"))));

    /// <summary>A query value from its UTF-8 bytes: a space is "+", controls, non-ASCII and reserved signs are "%xx".</summary>
    public static string EscapeQueryValue(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || "@&;:<>=?\"'/\\!#%+$,{}|^[]`".Contains((char)b)) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    // ---- headers ----

    /// <summary>The default headers, or a copy of them with every extra header written over its namesake.</summary>
    protected virtual IReadOnlyDictionary<string, string> GetAllHeaders(IReadOnlyDictionary<string, string>? extra)
    {
        if (extra == null || extra.Count == 0) return _defaultHeaders;
        var all = new OrderedDictionary<string, string>(_defaultHeaders, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in extra) all[name] = value;
        return all;
    }

    /// <summary>The headers in map order, then the operation's own content type, which always wins.</summary>
    static void SetHeaders(HttpRequest request, IReadOnlyDictionary<string, string> headers, string? contentType)
    {
        foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        if (contentType != null) request.SetRequestHeader("Content-Type", contentType);
        else request.ContentType = null;
    }

    static string ToJson(object? value) => value == null ? "null" : JsonText.Write(value, value.GetType(), JsonOptionSets.Rest);

    static HttpRequest JsonRequest(string method, string url, string json) =>
        new(method, url) { Body = Encoding.UTF8.GetBytes(json), ContentType = JsonContentType };

    static HttpRequest FormRequest(string url, IEnumerable<KeyValuePair<string, string>>? fields)
    {
        var list = fields?.ToList();
        if (list == null || list.Count == 0) list = [new("Void", "1")];
        return HttpRequest.PostForm(url, list);
    }

    // ---- GET ----

    public void GetDataResult<TResult>(string route, IReadOnlyDictionary<string, object?>? query, Action<HttpResult<TResult>>? callback,
        bool isFullUrl = false, IReadOnlyDictionary<string, string>? extraHeaders = null, bool expectsHttpResultWrapper = true)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } baseUrl)
        {
            callback.SafeInvoke(NoHostResult<TResult>());
            return;
        }
        var url = AddQueryParams(baseUrl, query);
        var request = HttpRequest.Get(url);
        SetHeaders(request, GetAllHeaders(extraHeaders), null);
        Logger.LogDebug("GET to " + ForLog(url));
        Send(request, false, finished => DeliverResult(request, finished, expectsHttpResultWrapper, callback));
    }

    public void GetData<T>(string route, IReadOnlyDictionary<string, object?>? query, Action<T?>? callback, Action<string, int>? error,
        bool isFullUrl = false, IReadOnlyDictionary<string, string>? extraHeaders = null) =>
        GetTyped<T>(route, query, callback, error, isFullUrl, extraHeaders, false);

    public void GetArrayData<T>(string route, IReadOnlyDictionary<string, object?>? query, Action<IEnumerable<T>>? callback,
        Action<string, int>? error, bool isFullUrl = false, IReadOnlyDictionary<string, string>? extraHeaders = null) =>
        GetTyped<List<T>>(route, query, list => callback.SafeInvoke(list ?? []), error, isFullUrl, extraHeaders, true);

    void GetTyped<T>(string route, IReadOnlyDictionary<string, object?>? query, Action<T?>? callback, Action<string, int>? error,
        bool isFullUrl, IReadOnlyDictionary<string, string>? extraHeaders, bool isArray)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } baseUrl)
        {
            Logger.LogWarning(NoHostError);
            error.SafeInvoke(NoHostError, 0);
            return;
        }
        var url = AddQueryParams(baseUrl, query);
        var request = HttpRequest.Get(url);
        SetHeaders(request, GetAllHeaders(extraHeaders), null);
        Logger.LogDebug("GET to " + ForLog(url));
        Send(request, false, finished => DeliverTyped(request, finished, callback, error, isArray));
    }

    // ---- POST with JSON ----

    public void PostObject<TResult>(string route, object? value, Action<HttpResult<TResult>>? callback, bool expectsHttpResultWrapper = true,
        IReadOnlyDictionary<string, string>? extraHeaders = null, bool isFullUrl = false)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } url)
        {
            callback.SafeInvoke(NoHostResult<TResult>());
            return;
        }
        PostJson(url, value, callback, expectsHttpResultWrapper, extraHeaders);
    }

    /// <summary>Posts JSON to the address exactly as given: no host, root or lower-casing.</summary>
    public void PostData<TResult>(string url, object? value, Action<HttpResult<TResult>>? callback, bool expectsHttpResultWrapper = true,
        IReadOnlyDictionary<string, string>? extraHeaders = null) =>
        PostJson(url, value, callback, expectsHttpResultWrapper, extraHeaders);

    public void PostQueryWithData<TResult>(string route, IReadOnlyDictionary<string, string>? query, object? value,
        Action<HttpResult<TResult>>? callback, bool isFullUrl = false, bool expectsHttpResultWrapper = true,
        IReadOnlyDictionary<string, string>? extraHeaders = null)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } url)
        {
            callback.SafeInvoke(NoHostResult<TResult>());
            return;
        }
        PostJson(AddQueryParams(url, query), value, callback, expectsHttpResultWrapper, extraHeaders);
    }

    void PostJson<TResult>(string url, object? value, Action<HttpResult<TResult>>? callback, bool expectsWrapper,
        IReadOnlyDictionary<string, string>? extraHeaders) =>
        SendJson("POST", url, ToJson(value), callback, expectsWrapper, extraHeaders);

    void SendJson<TResult>(string method, string url, string json, Action<HttpResult<TResult>>? callback, bool expectsWrapper,
        IReadOnlyDictionary<string, string>? extraHeaders)
    {
        var request = JsonRequest(method, url, json);
        SetHeaders(request, GetAllHeaders(extraHeaders), JsonContentType);
        // The body stays out of the log: it carries codes and user ids.
        Logger.LogDebug(method + " to {0}.", ForLog(url));
        Send(request, false, finished => DeliverResult(request, finished, expectsWrapper, callback));
    }

    // ---- POST with a form ----

    public void PostData<T>(string route, IEnumerable<KeyValuePair<string, string>>? fields, Action<T?>? callback, Action<string, string, int>? error,
        bool isFullUrl = false, IReadOnlyDictionary<string, string>? extraHeaders = null, bool isTokenRefreshCall = false)
    {
        if (CreateApiUrl(route, isFullUrl) is not { } url)
        {
            Logger.LogWarning(NoHostError);
            error.SafeInvoke(NoHostError, NoHostError, 0);
            return;
        }
        var request = FormRequest(url, fields);
        SetHeaders(request, GetAllHeaders(extraHeaders), FormContentType);
        Logger.LogDebug("POST to {0}.", ForLog(url));
        Send(request, isTokenRefreshCall, finished => DeliverForm(request, finished, callback, error));
    }

    public void PostFormData<T>(string route, IEnumerable<KeyValuePair<string, string>>? fields, Action<T?>? callback, Action<string, string, int>? error,
        bool isFullUrl = false, IReadOnlyDictionary<string, string>? extraHeaders = null) =>
        PostData(route, fields, callback, error, isFullUrl, extraHeaders, false);

    /// <summary>Sends the query as an empty form post; every value must be present.</summary>
    public void PostQuery<T>(string route, IReadOnlyDictionary<string, object?>? query, Action<T?>? callback, Action<string, string, int>? error,
        bool isFullUrl = false, IReadOnlyDictionary<string, string>? extraHeaders = null)
    {
        if (query != null)
            foreach (var (key, value) in query)
                if (value == null) throw new ArgumentException("The query value of '" + key + "' is null", nameof(query));
        if (CreateApiUrl(route, isFullUrl) is not { } url)
        {
            Logger.LogWarning(NoHostError);
            error.SafeInvoke(NoHostError, NoHostError, 0);
            return;
        }
        url = AddQueryParams(url, query);
        var request = FormRequest(url, null);
        SetHeaders(request, GetAllHeaders(extraHeaders), FormContentType);
        Logger.LogDebug("POST to {0}.", ForLog(url));
        Send(request, false, finished => DeliverForm(request, finished, callback, error));
    }

    HttpResult<TResult> NoHostResult<TResult>()
    {
        Logger.LogWarning(NoHostError);
        return HttpResult<TResult>.Failed(NoHostError, Errors.ToResultCode(0));
    }

    // ---- sending ----

    void Send(HttpRequest request, bool isTokenCall, Action<bool> onReply) => StartTask(SendAndWait(request, isTokenCall, onReply));

    /// <summary>
    /// Renews an expiring token first (unless this is the token call), sends, and waits on the frame clock until the
    /// transfer ends or the time-out passes; then hands over whether the request finished.
    /// </summary>
    IEnumerator SendAndWait(HttpRequest request, bool isTokenCall, Action<bool> onReply)
    {
        _currentRequests.Add(request);
        if (!isTokenCall && NeedsTokenRefresh)
        {
            bool? renewed = null;
            UpdateAccessToken(ok => renewed = ok);
            while (renewed == null) yield return null;
            if (renewed == true && CurrentAccessToken?.AccessToken is { } token)
                request.SetRequestHeader(HeaderKeys.Authorization, "Bearer " + token);
            else
                Logger.LogError("Failed to refresh token prior to loading matches.");
        }
        request.Send(Host);
        var timeOut = DefaultTimeOut;
        var warning = LongRequestWarning;
        var start = Time.TimeAsDouble;
        var warned = false;
        while (!request.IsDone)
        {
            var age = Time.TimeAsDouble - start;
            if (timeOut > 0f && age > timeOut) break;
            if (warning > 0f && !warned && age > warning)
            {
                warned = true;
                (ThisInstance ?? this).LongRequestDetected(request.Url);
            }
            yield return null;
        }
        _currentRequests.Remove(request);
        onReply(request.IsDone);
    }

    // ---- replies ----

    static bool TryRead<T>(string text, out T? value, out string? error)
    {
        try
        {
            value = JsonText.Read<T>(text, JsonOptionSets.Rest);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    static bool IsFailure(HttpRequest request) => request.IsNetworkError || !string.IsNullOrEmpty(request.Error) || request.ResponseCode >= 300;

    void LogUnreadable(Type type, HttpRequest request) =>
        Logger.LogError("Deserialization to {0} failed for {1} (HTTP {2})", type.Name, ForLog(request.Url), request.ResponseCode);

    void DeliverResult<TResult>(HttpRequest request, bool finished, bool expectsWrapper, Action<HttpResult<TResult>>? callback)
    {
        ProcessResponseHeaders(request.ResponseHeaders);
        HttpResult<TResult> result;
        if (!finished) result = CreateErrorResult<TResult>(request, 408);
        else if (IsFailure(request)) result = CreateErrorResult<TResult>(request, null);
        else result = ProcessTextResult<TResult>(request, expectsWrapper);
        try
        {
            callback.SafeInvoke(result);
        }
        finally
        {
            // A timed-out transfer is abandoned, so nothing of it arrives later.
            if (!finished) request.Dispose();
        }
    }

    HttpResult<TResult> ProcessTextResult<TResult>(HttpRequest request, bool expectsWrapper)
    {
        var code = request.ResponseCode;
        var body = request.Text;
        if (code == 204 || !expectsWrapper)
        {
            if (body.Length == 0) return HttpResult<TResult>.Successful(code, default);
            if (TryRead<TResult>(body, out var data, out _)) return HttpResult<TResult>.Successful(code, data);
            LogUnreadable(typeof(TResult), request);
            return HttpResult<TResult>.Failed(body, Errors.ToResultCode(code));
        }
        if (body.Length == 0) return HttpResult<TResult>.Failed("", Errors.ToResultCode(code));
        if (TryRead<HttpResult<TResult>>(body, out var wrapper, out _) && wrapper != null) return wrapper;
        // A reply that is no wrapper (an HTML error page, say) still reaches the caller, as a failure.
        LogUnreadable(typeof(HttpResult<TResult>), request);
        return HttpResult<TResult>.Failed(body, Errors.ToResultCode(code));
    }

    // A server that cannot be reached is the desktop's usual state (no address, no network): the caller tells the
    // player; a reply that refuses is an error.
    void LogFailure(HttpRequest request, int errorCode)
    {
        if (request.IsNetworkError && request.ResponseCode == 0)
            Logger.LogWarning("Request to {0} reached no server: {1}", ForLog(request.Url), request.Error ?? "");
        else Logger.LogError("Request to {0} failed with the following error code: {1}", ForLog(request.Url), errorCode);
    }

    HttpResult<TResult> CreateErrorResult<TResult>(HttpRequest request, int? code)
    {
        var body = request.Text;
        var text = string.IsNullOrEmpty(request.Error) ? body : request.Error;
        if (body.Length > 0 && TryRead<HttpResult<TResult>>(body, out var wrapper, out _) && wrapper != null) return wrapper;
        var errorCode = code ?? GetErrorCode(request);
        LogFailure(request, errorCode);
        return HttpResult<TResult>.Failed(text, Errors.ToResultCode(errorCode));
    }

    void DeliverTyped<T>(HttpRequest request, bool finished, Action<T?>? callback, Action<string, int>? error, bool isArray)
    {
        ProcessResponseHeaders(request.ResponseHeaders);
        if (!finished)
        {
            try { error.SafeInvoke(TimeOutError, 408); }
            finally { request.Dispose(); }
            return;
        }
        var body = request.Text;
        if (request.IsNetworkError || request.ResponseCode >= 300)
        {
            error.SafeInvoke(string.IsNullOrEmpty(request.Error) ? body : request.Error, request.ResponseCode);
            return;
        }
        if (TryRead<T>(body, out var value, out var readError))
        {
            callback.SafeInvoke(value);
            return;
        }
        LogUnreadable(typeof(T), request);
        if (isArray) error.SafeInvoke(readError ?? "", 0);
        else error.SafeInvoke(body, request.ResponseCode);
    }

    void DeliverForm<T>(HttpRequest request, bool finished, Action<T?>? callback, Action<string, string, int>? error)
    {
        ProcessResponseHeaders(request.ResponseHeaders);
        if (!finished)
        {
            try { error.SafeInvoke(TimeOutError, TimeOutError, 408); }
            finally { request.Dispose(); }
            Logger.LogError("Request to {0} failed with the following error code: {1}", ForLog(request.Url), 408);
            return;
        }
        var body = request.Text;
        if (IsFailure(request))
        {
            var text = string.IsNullOrEmpty(request.Error) ? body : request.Error;
            error.SafeInvoke(text, string.IsNullOrEmpty(body) ? request.Error ?? "" : body, GetErrorCode(request));
            LogFailure(request, GetErrorCode(request));
            return;
        }
        if (TryRead<T>(body, out var value, out _))
        {
            callback.SafeInvoke(value);
            return;
        }
        LogUnreadable(typeof(T), request);
        error.SafeInvoke("Deserialization to " + typeof(T).Name + " failed", body, request.ResponseCode);
    }

    // ---- focus ----

    protected override void OnApplicationFocus(bool hasFocus)
    {
        var now = Host.Clock.GetLocalNow().DateTime;
        if (hasFocus && _lastUsedAt is { } last)
        {
            var minutes = (now - last).TotalMinutes;
            UserReturnedToApp(minutes);
            UserReturned?.Invoke((float)minutes);
            return;
        }
        _lastUsedAt = now;
    }
}
