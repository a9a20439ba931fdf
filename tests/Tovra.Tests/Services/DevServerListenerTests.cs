/*
 * Tests the developer server at two levels. The connection and score tests talk raw HTTP over TCP
 * to a DevServerListener on a free port, using Connect and Send. The gift code test calls
 * DevServer.Handle directly with a manual clock, so a minute passes without waiting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Testing;
using Tovra.Services;
using Tovra.Tests.Records;

namespace Tovra.Tests.Services;

/// <summary>The developer server under connections that say nothing, posts it cannot use and greedy ids.</summary>
public class DevServerListenerTests
{
    static TcpClient Connect(int port)
    {
        var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        client.ReceiveTimeout = 20000;
        return client;
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters. ReadToEnd returns when the server closes
    /// the connection, and disposing the reader closes the stream, so a client serves for one
    /// request.
    /// </summary>
    static string Send(TcpClient client, string method, string target, string body = "")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(method + " " + target + " HTTP/1.1\r\nHost: x\r\nContent-Length: " + bytes.Length + "\r\n\r\n"));
        stream.Write(bytes);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public async Task ConnectionsBeyondTheCapWaitTheirTurnAndAreServedWhenOthersClose()
    {
        using var listener = new DevServerListener(0, maxConnections: 4);
        // The operating system completes a TCP connect before the server accepts it, so all twelve
        // connect although the server takes four.
        var idle = Enumerable.Range(0, 12).Select(_ => Connect(listener.Port)).ToList();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => listener.OpenConnections == 4, 10000), "the server took the first four");
            // Leaves the server time to go over the cap before the count is read again.
            Thread.Sleep(300);
            Assert.Equal(4, listener.OpenConnections);

            using var waiting = Connect(listener.Port);
            var answer = Task.Run(() => Send(waiting, "GET", "/leaderboards/tower?max=5"));
            // If WhenAny returns the delay, the request was still unanswered after 500 ms, held up
            // by the idle connections.
            Assert.NotSame(answer, await Task.WhenAny(answer, Task.Delay(500)));
            foreach (var client in idle) client.Dispose();

            Assert.StartsWith("HTTP/1.1 200 ", await answer.WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.True(SpinWait.SpinUntil(() => listener.OpenConnections == 0, 10000));
        }
        finally
        {
            // Also closes the clients when an assertion above fails; disposing them a second time
            // does no harm.
            foreach (var client in idle) client.Dispose();
        }
    }

    /// <summary>
    /// The bodies are a null id, a null name, a missing id, a JSON null and an array instead of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{"PlayerId":null,"Name":"Ada","Score":5}""")]
    [InlineData("""{"PlayerId":"p1","Name":null,"Score":5}""")]
    [InlineData("""{"Name":"Ada","Score":5}""")]
    [InlineData("null")]
    [InlineData("[]")]
    public void AScorePostItCannotUseIsAnsweredWith400AndKeepsNothing(string body)
    {
        using var listener = new DevServerListener(0);
        using (var client = Connect(listener.Port))
            Assert.StartsWith("HTTP/1.1 400 ", Send(client, "POST", "/leaderboards/tower", body));
        // Needs a new connection because Send has closed the first. The empty list shows that the
        // refused post left no entry.
        using (var client = Connect(listener.Port))
            Assert.Contains("\"Scores\":[]", Send(client, "GET", "/leaderboards/tower?max=5"));
    }

    [Fact]
    public void OneIdDrawsAtMostTenGiftCodesAMinute()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 27, 20, 0, 0));
        var server = new DevServer("http://127.0.0.1:1", clock);
        int Draw(string id) => server.Handle("GET", "/api/giftcodes/getgifttoshare?deviceId=" + id, "").Status;

        Assert.All(Enumerable.Range(0, DevServer.MaxCodesPerIdPerMinute), _ => Assert.Equal(200, Draw("greedy")));
        Assert.Equal(429, Draw("greedy"));
        // Another id is not held back by the first.
        Assert.Equal(200, Draw("other"));

        // The ten draws were made at second 0. At 59 seconds the id is still refused and at 60 it
        // gets a full ten again, so the refused tries in between neither use up the new allowance
        // nor prolong the wait.
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(429, Draw("greedy"));
        // A minute after the ten, the next ten may be drawn.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.All(Enumerable.Range(0, DevServer.MaxCodesPerIdPerMinute), _ => Assert.Equal(200, Draw("greedy")));
        Assert.Equal(429, Draw("greedy"));
    }
}
