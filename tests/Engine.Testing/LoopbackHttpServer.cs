/*
 * Runs a small HTTP server inside the test process, so client code can be tried against answers
 * the test makes up. The constructor binds a port and starts AcceptLoop, which gives each
 * connection to its own Serve task. Serve parses the request with ReadRequest, records it, asks
 * the handler for a response, writes that out and closes the connection. The shared _stop token
 * runs through the socket waits, so Stop, called by the lifetime timer or by Dispose, also ends
 * connections that are still hanging.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Testing;

/// <summary>A request as the loopback server received it.</summary>
public sealed class LoopbackRequest
{
    public required string Method { get; init; }

    /// <summary>Path and query as sent, e.g. "/api/items?id=3".</summary>
    public required string Target { get; init; }

    /// <summary>Header name (lower case) to value; a repeated header keeps its values joined by ", ".</summary>
    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    /// <summary>
    /// Empty when the request declares neither a length nor chunked encoding; a chunked body is
    /// stored decoded.
    /// </summary>
    public required byte[] Body { get; init; }

    /// <summary>
    /// Path and Query split at the first question mark only: "/a?x=1?y" gives "/a" and "x=1?y".
    /// </summary>
    public string Path => Target.Split('?', 2)[0];
    public string Query => Target.Contains('?') ? Target.Split('?', 2)[1] : "";
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// Names are stored in lower case under an ordinal comparer, so the lookup lowers its argument
    /// to match.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>What the loopback server answers.</summary>
public sealed class LoopbackResponse
{
    public int Status { get; init; } = 200;
    /// <summary>
    /// Left empty, the reason is looked up from the status by ReasonOf.
    /// </summary>
    public string Reason { get; init; } = "";
    public byte[] Body { get; init; } = [];
    /// <summary>
    /// A list of pairs rather than a dictionary, so a name can be sent more than once and the order
    /// is kept. Content-Length and Connection are added by Serve.
    /// </summary>
    public List<KeyValuePair<string, string>> Headers { get; init; } = new();

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Never answer: the connection stays open until the server stops.</summary>
    public bool NeverAnswer { get; init; }

    /// <summary>Send this many filler bytes after <see cref="Body"/>, made while sending, never held whole.</summary>
    public long FillerLength { get; init; }

    /// <summary>Send no Content-Length: the body ends when the connection closes, so only reading shows its size.</summary>
    public bool OmitLength { get; init; }

    /// <summary>
    /// The Headers initialiser adds to the list the property already created; it does not replace
    /// it.
    /// </summary>
    public static LoopbackResponse Text(string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), Headers = { new("Content-Type", contentType) } };

    public static LoopbackResponse Json(string json, int status = 200) => Text(json, status, "application/json; charset=utf-8");

    public static LoopbackResponse Hang() => new() { NeverAnswer = true };

    public static LoopbackResponse Redirect(string location, int status = 302) =>
        new() { Status = status, Headers = { new("Location", location) } };
}

/// <summary>
/// A small HTTP/1.1 server for tests, bound to 127.0.0.1 on a free port and to no other address. Each connection
/// carries one request; the handler runs on a worker thread. Requests are recorded in arrival order. The server
/// stops by itself when its lifetime (a minute unless given) is over, so a test that forgets it leaves nothing
/// listening or hanging.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener;
    readonly Func<LoopbackRequest, LoopbackResponse> _handler;
    /// <summary>
    /// Cancelled once, in Stop; the accept loop and the socket reads, writes and delays all wait on
    /// its token.
    /// </summary>
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    readonly Task _acceptLoop;

    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromMinutes(1);

    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackResponse> handler, TimeSpan? lifetime = null)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port. The real number exists only after Start has
        // bound the socket, so Port is read after that.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // The infinite period makes the timer fire once.
        _lifetime = new Timer(_ => Stop(), null, lifetime ?? DefaultLifetime, System.Threading.Timeout.InfiniteTimeSpan);
        _acceptLoop = Task.Run(AcceptLoop);
    }

    readonly Timer _lifetime;
    int _stopped;

    // Refuses new connections first, then ends the open ones; once, whoever comes first (the lifetime or Dispose).
    void Stop()
    {
        // Exchange returns the previous value, so the first caller sees 0 and goes on while a
        // later or simultaneous one sees 1 and leaves.
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        _listener.Stop();
        _stop.Cancel();
    }

    public int Port { get; }

    /// <summary>The one address listened on: 127.0.0.1.</summary>
    public IPAddress Address => ((IPEndPoint)_listener.LocalEndpoint).Address;

    /// <summary>"http://127.0.0.1:port" with no trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Adds the leading slash if it is missing: "items?id=3" and "/items?id=3" give the same
    /// address.
    /// </summary>
    public string Url(string pathAndQuery) => BaseUrl + (pathAndQuery.StartsWith('/') ? "" : "/") + pathAndQuery;

    /// <summary>
    /// A copy taken at the time of the call; requests that arrive later do not appear in it.
    /// </summary>
    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    public int RequestCount => _requests.Count;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stop both closes the listener and cancels the token, so a pending accept can end
            // with any of these exceptions. Each one ends the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { return; }
            // Not awaited, so a delayed or hanging answer does not keep other connections from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out. For a response with OmitLength, this close is
        // what tells the client that the body is complete.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream, _stop.Token);
            // A connection that yields no usable request is closed without an answer and is not
            // recorded.
            if (request == null) return;
            // Recorded before the handler runs, so the handler already finds its own request in
            // Requests, and a request that is never answered still counts.
            _requests.Enqueue(request);
            LoopbackResponse response;
            // A handler that throws, for example on a failed assertion, becomes a 500 whose body
            // is the exception text, which the client under test can then show.
            try { response = _handler(request); }
            catch (Exception e) { response = LoopbackResponse.Text(e.ToString(), 500); }
            if (response.NeverAnswer)
            {
                // Ends only through cancellation, whose exception is swallowed below; the
                // connection closes then.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, _stop.Token);
            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(response.Reason.Length > 0 ? response.Reason : ReasonOf(response.Status)).Append("\r\n");
            foreach (var h in response.Headers) head.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
            // The declared length covers both parts: a body of 10 bytes with a FillerLength of 100
            // announces 110.
            if (!response.OmitLength) head.Append("Content-Length: ").Append(response.Body.Length + response.FillerLength).Append("\r\n");
            head.Append("Connection: close\r\n\r\n");
            var bytes = Encoding.ASCII.GetBytes(head.ToString());
            await stream.WriteAsync(bytes, _stop.Token);
            await stream.WriteAsync(response.Body, _stop.Token);
            var filler = new byte[64 * 1024];
            Array.Fill(filler, (byte)'a');
            // One 64 KiB buffer is reused for the whole filler. A FillerLength of 150000 goes out
            // as 65536, 65536 and 18928 bytes; left then falls below zero and the loop ends.
            for (long left = response.FillerLength; left > 0; left -= filler.Length)
                await stream.WriteAsync(filler.AsMemory(0, (int)Math.Min(left, filler.Length)), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Returns null when the connection ends before the headers do, when too much is buffered, or
    /// when the request line has fewer than three parts.
    /// </summary>
    static async Task<LoopbackRequest?> ReadRequest(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new List<byte>(4096);
        var chunk = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, ct);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n));
            // Searches the whole buffer after each read, because the blank line that ends the
            // headers may be split between two reads.
            headerEnd = IndexOfHeaderEnd(buffer);
            // Caps the buffer at 1,048,576 bytes, so a client that never finishes its headers
            // cannot make it grow without end.
            if (buffer.Count > 1 << 20) return null;
        }
        var headText = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        var lines = headText.Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            // Skips a line with no colon or with nothing before it.
            if (colon <= 0) continue;
            var name = lines[i][..colon].Trim().ToLowerInvariant();
            var value = lines[i][(colon + 1)..].Trim();
            // "Accept: a" followed by "accept: b" ends up as one entry, "accept" with "a, b".
            headers[name] = headers.TryGetValue(name, out var had) ? had + ", " + value : value;
        }
        // The read that completed the headers may already hold the start of the body. With
        // headerEnd at 60 and 100 bytes buffered, the 4 separator bytes are skipped and 36 body
        // bytes are kept.
        var body = new List<byte>(buffer.GetRange(headerEnd + 4, buffer.Count - headerEnd - 4));
        if (headers.TryGetValue("content-length", out var lengthText) && int.TryParse(lengthText, out var length))
        {
            while (body.Count < length)
            {
                int n = await stream.ReadAsync(chunk, ct);
                // A client that closes early leaves a shorter body, and the request is still
                // returned.
                if (n == 0) break;
                body.AddRange(chunk.AsSpan(0, n));
            }
        }
        else if (headers.TryGetValue("transfer-encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = await ReadChunked(stream, body, ct);
        }
        return new LoopbackRequest { Method = first[0], Target = first[1], Headers = headers, Body = body.ToArray() };
    }

    /// <summary>
    /// Decodes a chunked body. The pending list holds bytes received but not yet decoded, starting
    /// with those read along with the headers; it is consumed from the front and refilled from the
    /// stream. If the connection ends early, the chunks decoded so far are returned.
    /// </summary>
    static async Task<List<byte>> ReadChunked(NetworkStream stream, List<byte> pending, CancellationToken ct)
    {
        var chunk = new byte[4096];
        var result = new List<byte>();
        while (true)
        {
            int lineEnd;
            while ((lineEnd = IndexOf(pending, "\r\n"u8.ToArray(), 0)) < 0)
            {
                int n = await stream.ReadAsync(chunk, ct);
                if (n == 0) return result;
                pending.AddRange(chunk.AsSpan(0, n));
            }
            // The size is hexadecimal and may be followed by an extension after a semicolon, which
            // is dropped: "1a;x=y" means 26 bytes.
            var sizeText = Encoding.ASCII.GetString(pending.GetRange(0, lineEnd).ToArray()).Split(';')[0];
            int size = Convert.ToInt32(sizeText.Trim(), 16);
            pending.RemoveRange(0, lineEnd + 2);
            if (size == 0) return result;
            // Waits for the data plus the line break that closes the chunk. Both are removed
            // below, so pending starts at the next size line.
            while (pending.Count < size + 2)
            {
                int n = await stream.ReadAsync(chunk, ct);
                if (n == 0) return result;
                pending.AddRange(chunk.AsSpan(0, n));
            }
            result.AddRange(pending.GetRange(0, size));
            pending.RemoveRange(0, size + 2);
        }
    }

    static int IndexOfHeaderEnd(List<byte> b) => IndexOf(b, "\r\n\r\n"u8.ToArray(), 0);

    /// <summary>
    /// Returns the first position at or after from where the whole pattern fits and matches, or -1.
    /// </summary>
    static int IndexOf(List<byte> b, byte[] pattern, int from)
    {
        for (int i = from; i + pattern.Length <= b.Count; i++)
        {
            int k = 0;
            while (k < pattern.Length && b[i + k] == pattern[k]) k++;
            if (k == pattern.Length) return i;
        }
        return -1;
    }

    /// <summary>
    /// A status outside this table gets the placeholder, so a plain Redirect is sent as "302
    /// Status" unless Reason is set.
    /// </summary>
    static string ReasonOf(int status) => status switch
    {
        200 => "OK", 201 => "Created", 204 => "No Content", 400 => "Bad Request", 401 => "Unauthorized", 403 => "Forbidden",
        404 => "Not Found", 408 => "Request Timeout", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status",
    };

    public void Dispose()
    {
        _lifetime.Dispose();
        Stop();
        // Gives the accept loop up to two seconds to finish; Wait wraps a failure of the task in
        // an AggregateException. The Serve tasks are not waited for and end through the cancelled
        // token.
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
