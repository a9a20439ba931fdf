using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Hosting;

namespace Engine.Http;

/// <summary>
/// One HTTP exchange. Build it, then <see cref="Send()"/>; the transfer runs on worker threads and its outcome is
/// applied on the main thread through the host's queue, so every property can be read from the main thread each
/// frame without locks. <see cref="Completed"/> is raised once, unless the request was cancelled first.
/// TLS certificates are always checked.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string CancelledError = "Request aborted";

    // One client for the process: sockets are pooled and reused, and certificate checks stay at their defaults.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly List<KeyValuePair<string, string>> _headers = new();
    CancellationTokenSource? _cts;
    Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    byte[] _body = [];
    string? _text;
    int _generation;

    public HttpRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method.ToUpperInvariant();
        Url = url;
    }

    public static HttpRequest Get(string url) => new("GET", url);

    public static HttpRequest Post(string url, byte[] body, string contentType) =>
        new HttpRequest("POST", url) { Body = body, ContentType = contentType };

    public static HttpRequest PostJson(string url, string json) => Post(url, Encoding.UTF8.GetBytes(json), "application/json");

    /// <summary>An URL-encoded form post with the fields in the order given.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Post(url, Encoding.UTF8.GetBytes(FormEncoding.UrlEncode(fields)), "application/x-www-form-urlencoded");

    public static HttpRequest PostMultipart(string url, MultipartForm form) => new("POST", url) { Multipart = form };

    public static HttpRequest Put(string url, byte[] body, string contentType) =>
        new HttpRequest("PUT", url) { Body = body, ContentType = contentType };

    public string Method { get; }
    public string Url { get; }

    /// <summary>Raw body bytes (ignored when <see cref="Multipart"/> is set).</summary>
    public byte[]? Body { get; set; }

    public string? ContentType { get; set; }
    public MultipartForm? Multipart { get; set; }

    /// <summary>Seconds until the request gives up with a network error; 0 or less waits for ever.</summary>
    public float Timeout { get; set; }

    /// <summary>Sets a header; a later header of the same name (any letter case) replaces the earlier one.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            ContentType = value;
            return;
        }
        _headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) return ContentType;
        foreach (var h in _headers)
            if (h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }

    /// <summary>No response arrived: the connection failed, timed out or was cancelled.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>A response arrived with a status of 400 or more.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    public bool IsTimedOut { get; private set; }
    public bool IsCancelled { get; private set; }

    /// <summary>Non-empty for network errors and for statuses of 400 or more; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public byte[] Data => _body;

    /// <summary>The body decoded as UTF-8 (or the charset the response names).</summary>
    public string Text => _text ??= DecodeBody();

    /// <summary>Raised once on the main thread when the request is done (not after <see cref="Cancel"/>).</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>Starts the transfer on the current host; returns the request for chaining.</summary>
    public HttpRequest Send() => Send(EngineHost.RequireCurrent());

    public HttpRequest Send(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IsSent) throw new InvalidOperationException("A request can be sent once");
        IsSent = true;
        int generation = _generation;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Post rather than finish at once, so callers see the same frame order for every failure.
            host.MainThread.Post(() => Finish(generation, 0, null, [], $"Cannot send to '{Url}': only http and https addresses are allowed", true, false));
            return this;
        }
        HttpRequestMessage message;
        try { message = BuildMessage(uri); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            host.MainThread.Post(() => Finish(generation, 0, null, [], e.Message, true, false));
            return this;
        }
        _cts = new CancellationTokenSource();
        if (Timeout > 0f) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var token = _cts.Token;
        var timeoutSet = Timeout > 0f;
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                int status = (int)response.StatusCode;
                string? error = status >= 400 ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd() : null;
                host.MainThread.Post(() => Finish(generation, status, headers, body, error, false, false));
            }
            catch (OperationCanceledException) when (timeoutSet && !IsCancelledFlag)
            {
                host.MainThread.Post(() => Finish(generation, 0, null, [], TimeoutError, true, true));
            }
            catch (OperationCanceledException)
            {
                // Cancelled by the caller: nothing more is reported.
            }
            catch (Exception e)
            {
                var text = e is HttpRequestException { InnerException: { } inner } ? $"{e.Message} ({inner.Message})" : e.Message;
                if (string.IsNullOrEmpty(text)) text = e.GetType().Name;
                host.MainThread.Post(() => Finish(generation, 0, null, [], text, true, false));
            }
            finally
            {
                message.Dispose();
            }
        });
        return this;
    }

    volatile bool _cancelledFlag;
    bool IsCancelledFlag => _cancelledFlag;

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        HttpContent? content = null;
        if (Multipart != null)
        {
            var mp = new MultipartFormDataContent();
            foreach (var s in Multipart.Sections)
            {
                if (s.Bytes != null)
                {
                    var part = new ByteArrayContent(s.Bytes);
                    part.Headers.ContentType = MediaTypeHeaderValue.Parse(s.ContentType ?? "application/octet-stream");
                    mp.Add(part, s.Name, s.FileName ?? s.Name);
                }
                else
                {
                    mp.Add(new StringContent(s.Text ?? "", Encoding.UTF8), s.Name);
                }
            }
            content = mp;
        }
        else if (Body != null || (Method != "GET" && Method != "HEAD"))
        {
            content = new ByteArrayContent(Body ?? []);
            if (ContentType != null) content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        if (content != null && Method != "GET" && Method != "HEAD") message.Content = content;
        else content?.Dispose();
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                if (message.Content == null || !message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"Header '{name}' cannot be set on this request");
            }
        }
        return message;
    }

    void Finish(int generation, int status, Dictionary<string, string>? headers, byte[] body, string? error, bool networkError, bool timedOut)
    {
        if (generation != _generation || IsDone) return;
        IsDone = true;
        ResponseCode = status;
        if (headers != null) _responseHeaders = headers;
        _body = body;
        _text = null;
        Error = error;
        IsNetworkError = networkError;
        IsTimedOut = timedOut;
        _cts?.Dispose();
        _cts = null;
        Completed?.Invoke(this);
    }

    /// <summary>
    /// Abandons the transfer: the request is done at once with a network error, and nothing more is reported,
    /// even when a response was already on its way.
    /// </summary>
    public void Cancel()
    {
        if (IsDone) return;
        _cancelledFlag = true;
        _generation++;
        IsCancelled = true;
        IsDone = true;
        IsNetworkError = true;
        Error = CancelledError;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Cancel();
        Completed = null;
    }

    string DecodeBody()
    {
        if (_body.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (_responseHeaders.TryGetValue("Content-Type", out var ct) && MediaTypeHeaderValue.TryParse(ct, out var media) && media.CharSet is { Length: > 0 } cs)
        {
            try { encoding = Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(_body);
    }

    public override string ToString() => $"{Method} {Url}";
}
