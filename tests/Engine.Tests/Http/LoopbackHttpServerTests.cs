/*
 * Tests the loopback server that the HTTP tests rely on, without using HttpRequest, so that a
 * fault in one is not hidden by the other. Exchange writes raw request text to a socket and
 * returns the whole reply, which keeps the exact bytes of request and framing in the test's hands.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Testing;

namespace Engine.Tests.Http;

public class LoopbackHttpServerTests
{
    /// <summary>
    /// ReadToEnd returns only when the server closes the connection, so this also depends on the
    /// server doing so after one reply.
    /// </summary>
    static string Exchange(int port, string raw)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(raw));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Listens_on_ipv4_loopback_only_on_a_free_port()
    {
        using var a = new LoopbackHttpServer(_ => LoopbackResponse.Text("a"));
        using var b = new LoopbackHttpServer(_ => LoopbackResponse.Text("b"));
        Assert.Equal(IPAddress.Loopback, a.Address);
        Assert.NotEqual(a.Port, b.Port);
        Assert.StartsWith("http://127.0.0.1:", a.BaseUrl);
    }

    [Fact]
    public void Reads_sized_and_chunked_bodies_and_answers_with_its_handler()
    {
        using var server = new LoopbackHttpServer(r => LoopbackResponse.Text(r.Method + " " + r.Target + " " + r.BodyText, 201));

        // The body is the 5 bytes of "hello". The header sent twice must come out as the single
        // value "1, 2".
        var sized = Exchange(server.Port, "POST /a?b=1 HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nX-Two: 1\r\nX-Two: 2\r\n\r\nhello");
        // Chunks of 3 and 4 bytes, the second with an extension to be ignored, join to "abcdefg";
        // the chunk of size 0 ends the body.
        var chunked = Exchange(server.Port, "PUT /c HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nabc\r\n4;ext=1\r\ndefg\r\n0\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 201 Created", sized);
        Assert.EndsWith("POST /a?b=1 hello", sized);
        Assert.EndsWith("PUT /c abcdefg", chunked);
        var first = server.Requests[0];
        Assert.Equal("1, 2", first.Header("x-two"));
        Assert.Equal(("/a", "b=1"), (first.Path, first.Query));
    }

    [Fact]
    public void A_throwing_handler_answers_500()
    {
        using var server = new LoopbackHttpServer(_ => throw new InvalidOperationException("boom"));
        var reply = Exchange(server.Port, "GET / HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 500", reply);
        Assert.Contains("boom", reply);
    }

    [Fact]
    public void Stops_by_itself_when_its_lifetime_is_over()
    {
        // The lifetime runs from the start, so it leaves a loaded machine time to take the request first.
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Hang(), TimeSpan.FromSeconds(2));
        using var hanging = new TcpClient();
        hanging.Connect(IPAddress.Loopback, server.Port);
        hanging.GetStream().Write("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8);
        // Bounds the read below, so a connection left open fails the test instead of blocking it.
        hanging.ReceiveTimeout = 10000;
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount == 1, 15000));

        // The hanging answer ends with the server: the connection closes instead of waiting for ever.
        Assert.Equal(0, hanging.GetStream().Read(new byte[16]));
        using var late = new TcpClient();
        // Once the lifetime is over the listener is gone as well, so new connections are refused.
        Assert.ThrowsAny<SocketException>(() => late.Connect(IPAddress.Loopback, server.Port));
    }
}
