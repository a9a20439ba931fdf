using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine.Hosting;

namespace Engine.Http;

/// <summary>
/// One HTTP exchange. Build it, then <see cref="Send()"/>; the transfer runs on worker threads and its outcome is
/// applied on the main thread through the host's queue, so every property can be read from the main thread each
/// frame without locks. <see cref="Completed"/> is raised once, unless the request was cancelled first.
/// What comes back is outside input: every request has a finite <see cref="Timeout"/> and a
/// <see cref="MaxResponseBytes"/> cap, text is decoded as UTF-8 only, plain http goes to this machine only, and
/// redirects stay on http(s) and never take the caller's headers to another server. TLS certificates are always
/// checked; no cookies are kept between requests.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string CancelledError = "Request aborted";

    /// <summary>The time-out of a request that sets none.</summary>
    public const float DefaultTimeout = 30f;

    /// <summary>The size cap of a request that sets none: 8 MiB.</summary>
    public const long DefaultMaxResponseBytes = 8L << 20;

    /// <summary>The time-out of a content download (a stage table, a library document).</summary>
    public const float DownloadTimeout = 10f;

    /// <summary>The size cap of a content download: 4 MiB, far above any table or library the game ships.</summary>
    public const long DownloadMaxResponseBytes = 4L << 20;

    /// <summary>How many redirects a request follows before it fails.</summary>
    public const int MaxRedirects = 5;

    // One client for the process: sockets are pooled and reused, and certificate checks stay at their defaults.
    // Redirects are followed by hand (to check each target and drop headers), and there is no shared cookie jar.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly List<KeyValuePair<string, string>> _headers = new();
    // Taken at sending: redirects build their messages on a worker thread.
    KeyValuePair<string, string>[] _sentHeaders = [];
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

    /// <summary>
    /// Seconds until the request gives up with a network error (<see cref="TimeoutError"/>), reading the body
    /// included. 0, less or a value that is not finite means <see cref="DefaultTimeout"/>: no request waits for ever.
    /// </summary>
    public float Timeout { get; set; } = DefaultTimeout;

    /// <summary>
    /// The largest body accepted, in bytes; a declared or actual body over it fails the request with a network
    /// error as soon as it is known, without reading the rest. 0 or less means <see cref="DefaultMaxResponseBytes"/>.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>
    /// The body is text (the default): it is decoded as UTF-8 on arrival whatever charset the server names, a
    /// byte-order mark dropped, and a successful reply whose body is not UTF-8 fails the request. Turn off for
    /// pictures and other bytes: <see cref="Data"/> holds them and <see cref="Text"/> decodes leniently.
    /// </summary>
    public bool ExpectsText { get; set; } = true;

    /// <summary>
    /// Sets a header; a later header of the same name (any letter case) replaces the earlier one. A name that is not
    /// an HTTP token or a value with a line break or another control character is refused (ArgumentException), so
    /// no text can add headers of its own.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        CheckHeader(name, value);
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

    /// <summary>
    /// No usable response arrived: the connection failed, timed out or was cancelled, the address or a redirect was
    /// refused, or the reply broke the request's limits (too large, not UTF-8 text).
    /// </summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>A response arrived with a status of 400 or more.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    public bool IsTimedOut { get; private set; }
    public bool IsCancelled { get; private set; }

    /// <summary>Non-empty for network errors and for statuses of 400 or more; null otherwise. Quotes outside text only as a short excerpt.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>
    /// Why the reply can not be a downloaded document: the request's <see cref="Error"/>, a status other than 200
    /// (a 204, a redirect that was not followed) or an empty body; null for a 200 with a body, and while not done.
    /// </summary>
    public string? DocumentFailure =>
        !IsDone ? null
        : Error ?? (ResponseCode != 200 ? $"HTTP {ResponseCode.ToString(CultureInfo.InvariantCulture)} instead of 200"
        : _body.Length == 0 ? "The reply is empty" : null);

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public byte[] Data => _body;

    /// <summary>The body decoded as UTF-8 (a byte-order mark dropped), whatever charset the response names.</summary>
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
        if (!IsAllowedAddress(Url, out var uri, out var refusal))
        {
            // Post rather than finish at once, so callers see the same frame order for every failure.
            host.MainThread.Post(() => Finish(generation, 0, null, [], refusal, true, false));
            return this;
        }
        _sentHeaders = _headers.ToArray();
        HttpRequestMessage message;
        try { message = BuildMessage(uri, Method, withBody: true, withCallerHeaders: true); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            host.MainThread.Post(() => Finish(generation, 0, null, [], e.Message, true, false));
            return this;
        }
        _cts = new CancellationTokenSource();
        _cts.CancelAfter(TimeSpan.FromSeconds(float.IsFinite(Timeout) && Timeout > 0f ? Timeout : DefaultTimeout));
        var token = _cts.Token;
        var cap = MaxResponseBytes > 0 ? MaxResponseBytes : DefaultMaxResponseBytes;
        var expectsText = ExpectsText;
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await SendFollowingRedirects(message, token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                var body = await ReadCapped(response.Content, cap, token).ConfigureAwait(false);
                if (body == null)
                {
                    var tooLarge = $"The reply is larger than {cap.ToString(CultureInfo.InvariantCulture)} bytes";
                    host.MainThread.Post(() => Finish(generation, 0, null, [], tooLarge, true, false));
                    return;
                }
                string? text = null;
                if (expectsText && !OutsideText.TryDecodeUtf8(body, out text) && status < 400)
                {
                    var notText = $"The HTTP {status.ToString(CultureInfo.InvariantCulture)} reply is not UTF-8 text";
                    host.MainThread.Post(() => Finish(generation, 0, null, [], notText, true, false));
                    return;
                }
                string? error = status >= 400
                    ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {OutsideText.Excerpt(response.ReasonPhrase)}".TrimEnd()
                    : null;
                host.MainThread.Post(() => Finish(generation, status, headers, body, error, false, false, text));
            }
            catch (OperationCanceledException) when (!IsCancelledFlag)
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
        });
        return this;
    }

    /// <summary>
    /// Whether a request may go to the address: absolute http or https without user information, and plain http
    /// only to this machine (a loopback address), so nothing readable or changeable on the way leaves it.
    /// </summary>
    public static bool IsAllowedAddress(string? url, out Uri uri, [NotNullWhen(false)] out string? refusal)
    {
        if (!DeviceInfo.IsWebAddress(url, out uri))
        {
            // An address with a user part is not repeated: it may hold a password.
            var shown = url?.Contains('@') == true ? "an address with user information" : $"'{OutsideText.Excerpt(url)}'";
            refusal = $"Cannot send to {shown}: only http and https addresses without user information are allowed";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            refusal = $"Cannot send to '{OutsideText.Excerpt(uri.Host)}' over plain http: only https leaves this machine";
            return false;
        }
        refusal = null;
        return true;
    }

    // Sends the message and follows up to MaxRedirects redirects, checking every target like the first address.
    // Only redirects that stay on the first scheme, host and port keep the caller's headers (once dropped, they stay
    // dropped); 301, 302 and 303 continue as GET without the body.
    async Task<HttpResponseMessage> SendFollowingRedirects(HttpRequestMessage message, CancellationToken token)
    {
        var origin = message.RequestUri!;
        var keepHeaders = true;
        for (int hop = 0; ; hop++)
        {
            var from = message.RequestUri!;
            var sentMethod = message.Method;
            HttpResponseMessage response;
            try { response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false); }
            finally { message.Dispose(); }
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var target = location.IsAbsoluteUri ? location : new Uri(from, location);
            if (hop == MaxRedirects) throw new HttpRequestException($"More than {MaxRedirects} redirects");
            if (!IsAllowedAddress(target.AbsoluteUri, out var next, out var refusal))
                throw new HttpRequestException("Redirect refused: " + refusal);
            var keepsMethod = status is 307 or 308;
            var method = keepsMethod || sentMethod == HttpMethod.Head ? sentMethod.Method : "GET";
            keepHeaders &= SameOrigin(origin, next);
            message = BuildMessage(next, method, withBody: keepsMethod, withCallerHeaders: keepHeaders);
        }
    }

    static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.Port == b.Port && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase);

    // The body, or null as soon as it is known to be over the cap.
    static async Task<byte[]?> ReadCapped(HttpContent content, long cap, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > cap) return null;
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream((int)Math.Min(content.Headers.ContentLength ?? 0, 1 << 20));
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > cap) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chunk); }
        return buffer.ToArray();
    }

    volatile bool _cancelledFlag;
    bool IsCancelledFlag => _cancelledFlag;

    HttpRequestMessage BuildMessage(Uri uri, string method, bool withBody, bool withCallerHeaders)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        HttpContent? content = null;
        if (!withBody) { }
        else if (Multipart != null)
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
        else if (Body != null || (method != "GET" && method != "HEAD"))
        {
            content = new ByteArrayContent(Body ?? []);
            if (ContentType != null)
            {
                CheckHeader("Content-Type", ContentType);
                content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }
        }
        if (content != null && method != "GET" && method != "HEAD") message.Content = content;
        else content?.Dispose();
        if (!withCallerHeaders) return message;
        foreach (var (name, value) in _sentHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                if (message.Content == null || !message.Content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"Header '{name}' cannot be set on this request");
            }
        }
        return message;
    }

    static void CheckHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        foreach (var c in name)
        {
            // RFC 9110 token characters.
            if (c is not ((>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~'))
                throw new ArgumentException($"The header name '{OutsideText.Excerpt(name)}' is not a token", nameof(name));
        }
        foreach (var c in value)
        {
            if (c == '\t') continue;
            if (char.IsControl(c))
                throw new ArgumentException($"The value of header '{name}' holds a line break or another control character", nameof(value));
        }
    }

    void Finish(int generation, int status, Dictionary<string, string>? headers, byte[] body, string? error, bool networkError, bool timedOut, string? text = null)
    {
        if (generation != _generation || IsDone) return;
        IsDone = true;
        ResponseCode = status;
        if (headers != null) _responseHeaders = headers;
        _body = body;
        _text = text;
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

    // Only reached when the body was not decoded on arrival: bytes asked for as text, or an error page.
    string DecodeBody() => OutsideText.TryDecodeUtf8(_body, out var text) ? text : Encoding.UTF8.GetString(_body);

    public override string ToString() => $"{Method} {Url}";
}
