/*
 * Carries HTTP requests from a loopback socket to DevServer.Handle and writes its replies back.
 * The constructor binds the port and starts AcceptLoop, which takes a slot, accepts a connection
 * and hands it to a task of its own. There Serve reads the request, has Answer produce the reply,
 * writes it and closes the connection, after which the slot is free again. Dispose cancels the
 * token that the loop and the open connections share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tovra.Services;

/// <summary>
/// Serves a <see cref="DevServer"/> over HTTP/1.1 on 127.0.0.1 only (port 0 picks a free one): one request per
/// connection, bodies with a length of at most 64 KiB, nothing else read. At most <see cref="MaxConnections"/>
/// connections are open at once; the next ones wait in the system's queue until one closes, so idle connections
/// cannot use up the process's file handles.
/// </summary>
public sealed class DevServerListener : IDisposable
{
    /// <summary>Open connections at most: well under the usual limit of 1,024 file handles.</summary>
    public const int DefaultMaxConnections = 256;
    /// <summary>
    /// Checked before each further read, so a head may overshoot it by up to one 4096-byte chunk
    /// before it is refused.
    /// </summary>
    const int MaxHeadBytes = 16 << 10;
    const int MaxBodyBytes = 64 << 10;
    const int Backlog = 4096;
    /// <summary>
    /// Covers a connection's reading and writing together, not each read, so a client sending a
    /// byte at a time cannot hold its slot by keeping busy.
    /// </summary>
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    static readonly TimeSpan AcceptPause = TimeSpan.FromMilliseconds(100);

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly SemaphoreSlim _slots;
    int _open;

    public DevServerListener(int port, int maxConnections = DefaultMaxConnections)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnections, 1);
        MaxConnections = maxConnections;
        _slots = new SemaphoreSlim(maxConnections, maxConnections);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(Backlog);
        // Port 0 becomes a real number only once the listener has started. The order matters from
        // here: BaseUrl is built from Port, the server puts BaseUrl into its short links, and the
        // accept loop needs Server in place.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Server = new DevServer(BaseUrl);
        _ = Task.Run(AcceptLoop);
    }

    public int MaxConnections { get; }

    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public DevServer Server { get; }

    public void Dispose()
    {
        // A second call does nothing. The first does not wait for open connections; their linked
        // tokens are cancelled and they close by themselves.
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            // The slot is taken before the accept, so at the limit a new connection stays in the
            // backlog and uses no handle here.
            try { await _slots.WaitAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException)
            {
                // No connection came of this accept, so its slot goes back; otherwise each failure
                // would lower the limit by one until the loop stood still.
                _slots.Release();
                if (_stop.IsCancellationRequested) return;
                // Out of handles or a connection gone before its accept: the server goes on after a breath.
                try { await Task.Delay(AcceptPause, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            Interlocked.Increment(ref _open);
            // Runs unawaited so that the loop can accept the next connection at once. Serve has
            // closed the client by the time the finally block runs, and the count drops before the
            // slot is released, so OpenConnections does not exceed MaxConnections.
            _ = Task.Run(async () =>
            {
                try { await Serve(client).ConfigureAwait(false); }
                finally
                {
                    Interlocked.Decrement(ref _open);
                    _slots.Release();
                }
            });
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            var stream = client.GetStream();
            var (method, target, body) = await ReadRequest(stream, timeout.Token).ConfigureAwait(false);
            // A null method marks a request that ReadRequest refused. One that times out or breaks
            // off with an exception gets no reply, only a closed connection.
            var reply = method == null ? new DevServer.Reply(400, "{}") : Answer(method, target!, body!);
            // A binary body wins over the JSON text. Content-Length is then taken from the encoded
            // bytes, since a character can need more than one byte in UTF-8.
            var payload = reply.Binary ?? Encoding.UTF8.GetBytes(reply.Json);
            var head = "HTTP/1.1 " + reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " +
                       (reply.Status == 200 ? "OK" : "Error") + "\r\nContent-Type: " + (reply.ContentType ?? "application/json; charset=utf-8") + "\r\nContent-Length: " +
                       payload.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token).ConfigureAwait(false);
            await stream.WriteAsync(payload, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    // A request the handlers did not expect still gets an answer.
    DevServer.Reply Answer(string method, string target, string body)
    {
        try { return Server.Handle(method, target, body); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new DevServer.Reply(500, "{}");
        }
    }

    /// <summary>
    /// Returns the method, target and body, or all nulls when the request is malformed, too large
    /// or ends early.
    /// </summary>
    static async Task<(string? Method, string? Target, string? Body)> ReadRequest(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int headEnd;
        // The search covers everything read so far, so a blank line split between two reads is
        // still found. GetBuffer can be longer than what was written, hence the separate count.
        while ((headEnd = HeadEnd(buffer.GetBuffer(), (int)buffer.Length)) < 0)
        {
            if (buffer.Length > MaxHeadBytes) return default;
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return default;
            buffer.Write(chunk, 0, n);
        }
        var all = buffer.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3 || !first[1].StartsWith('/')) return default;
        // Stays 0 without a Content-Length header, which gives an empty body.
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            // Only Content-Length tells where a body ends here, so a chunked one is refused rather
            // than misread.
            if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) return default;
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) &&
                (!int.TryParse(line[(colon + 1)..].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out length) ||
                 length > MaxBodyBytes)) return default;
        }
        var body = new MemoryStream();
        // The last read of the head may already hold part of the body; it starts after the four
        // bytes of the blank line.
        body.Write(all, headEnd + 4, all.Length - headEnd - 4);
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return default;
            body.Write(chunk, 0, n);
        }
        // Bytes received beyond the announced length are dropped.
        return (first[0], first[1], Encoding.UTF8.GetString(body.GetBuffer(), 0, Math.Min(length, (int)body.Length)));
    }

    /// <summary>
    /// Gives the index where the head's closing "\r\n\r\n" begins, or -1 while it is incomplete.
    /// For "GET / HTTP/1.1" followed by those four bytes it returns 14, and the body starts at 18.
    /// </summary>
    static int HeadEnd(byte[] data, int count)
    {
        for (int i = 0; i + 3 < count; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }
}
