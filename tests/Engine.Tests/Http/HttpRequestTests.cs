using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Hosting;
using Engine.Http;
using Engine.Testing;

namespace Engine.Tests.Http;

public class HttpRequestTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    static HttpRequest SendAndWait(HeadlessHost host, HttpRequest request)
    {
        request.Send(host);
        Assert.True(host.RunUntilRealtime(() => request.IsDone, Limit), "the request never finished");
        return request;
    }

    [Fact]
    public void Get_sends_headers_and_reads_status_headers_and_body_on_the_main_thread()
    {
        using var server = new LoopbackHttpServer(r => new LoopbackResponse
        {
            Status = 200,
            Body = Encoding.UTF8.GetBytes("héllo " + r.Path),
            Headers = { new("Content-Type", "text/plain; charset=utf-8"), new("X-Reply", "yes") },
        });
        using var host = new HeadlessHost();
        var request = HttpRequest.Get(server.Url("/items?id=3"));
        request.SetRequestHeader("X-Token", "first");
        request.SetRequestHeader("x-token", "second");
        request.SetRequestHeader("Accept", "text/plain");
        int completions = 0;
        bool onMain = false;
        request.Completed += r => { completions++; onMain = host.MainThread.IsMainThread; };

        SendAndWait(host, request);
        host.RunFrames(3);

        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("héllo /items", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo /items"), request.Data);
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal(1, completions);
        Assert.True(onMain);

        var seen = server.Requests.Single();
        Assert.Equal("GET", seen.Method);
        Assert.Equal("id=3", seen.Query);
        Assert.Equal("second", seen.Header("X-Token"));
        Assert.Equal("text/plain", seen.Header("Accept"));
        Assert.Null(seen.Header("Content-Type"));
    }

    [Fact]
    public void Post_sends_a_json_body_and_put_sends_raw_bytes()
    {
        using var server = new LoopbackHttpServer(r => LoopbackResponse.Json("{\"ok\":true}", r.Method == "PUT" ? 201 : 200));
        using var host = new HeadlessHost();

        var post = SendAndWait(host, HttpRequest.PostJson(server.Url("/api/redeem"), "{\"code\":\"ABC\"}"));
        var put = SendAndWait(host, HttpRequest.Put(server.Url("/api/blob"), [1, 2, 3, 255], "application/octet-stream"));

        Assert.Equal(200, post.ResponseCode);
        Assert.Equal("{\"ok\":true}", post.Text);
        Assert.Equal(201, put.ResponseCode);
        var requests = server.Requests;
        Assert.Equal(("POST", "{\"code\":\"ABC\"}", "application/json"), (requests[0].Method, requests[0].BodyText, requests[0].Header("content-type")));
        Assert.Equal(("PUT", "application/octet-stream"), (requests[1].Method, requests[1].Header("content-type")));
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, requests[1].Body);
    }

    [Fact]
    public void Forms_keep_their_field_order_and_a_set_content_type_wins()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Text("ok"));
        using var host = new HeadlessHost();

        SendAndWait(host, HttpRequest.PostForm(server.Url("/token"), [new("z", "1"), new("a", "x y&z=é"), new("m", "")]));
        var multipart = new MultipartForm().AddField("first", "1").AddField("second", "two words").AddBinary("file", [9, 8, 7], "f.bin");
        SendAndWait(host, HttpRequest.PostMultipart(server.Url("/upload"), multipart));
        var custom = HttpRequest.Post(server.Url("/raw"), Encoding.UTF8.GetBytes("<a/>"), "text/plain");
        custom.SetRequestHeader("Content-Type", "application/xml");
        SendAndWait(host, custom);

        var form = server.Requests[0];
        Assert.Equal("z=1&a=x+y%26z%3D%C3%A9&m=", form.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", form.Header("content-type"));

        var mp = server.Requests[1];
        Assert.StartsWith("multipart/form-data", mp.Header("content-type"));
        var text = mp.BodyText;
        int first = text.IndexOf("name=first", StringComparison.Ordinal);
        int second = text.IndexOf("name=second", StringComparison.Ordinal);
        int file = text.IndexOf("name=file", StringComparison.Ordinal);
        Assert.True(first >= 0 && first < second && second < file, text);
        Assert.Contains("two words", text);
        Assert.Contains("filename=f.bin", text);

        Assert.Equal("application/xml", server.Requests[2].Header("content-type"));
    }

    [Fact]
    public void Not_found_sets_the_status_and_an_error_text_but_keeps_the_body()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Json("{\"message\":\"missing\"}", 404));
        using var host = new HeadlessHost();

        var r = SendAndWait(host, HttpRequest.Get(server.Url("/nothing")));

        Assert.Equal(404, r.ResponseCode);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Contains("404", r.Error);
        Assert.Equal("{\"message\":\"missing\"}", r.Text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_once()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Hang());
        using var host = new HeadlessHost();
        var r = HttpRequest.Get(server.Url("/slow"));
        r.Timeout = 0.3f;
        int completions = 0;
        r.Completed += _ => completions++;

        SendAndWait(host, r);
        host.RunForRealtime(TimeSpan.FromMilliseconds(300));

        Assert.Equal(1, completions);
        Assert.True(r.IsTimedOut);
        Assert.True(r.IsNetworkError);
        Assert.Equal(HttpRequest.TimeoutError, r.Error);
        Assert.Equal(0, r.ResponseCode);
        Assert.Empty(r.Data);
    }

    [Fact]
    public void A_cancelled_request_reports_nothing_even_when_the_answer_arrives()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackResponse { Delay = TimeSpan.FromMilliseconds(150), Body = "late"u8.ToArray() });
        using var host = new HeadlessHost();
        var r = HttpRequest.Get(server.Url("/late"));
        int completions = 0;
        r.Completed += _ => completions++;
        r.Send(host);
        Assert.True(host.RunUntilRealtime(() => server.RequestCount == 1, Limit));

        r.Cancel();
        host.RunForRealtime(TimeSpan.FromMilliseconds(400));

        Assert.Equal(0, completions);
        Assert.True(r.IsDone);
        Assert.True(r.IsCancelled);
        Assert.Equal(HttpRequest.CancelledError, r.Error);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void Connection_failures_and_non_web_addresses_are_network_errors()
    {
        int closedPort;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            closedPort = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        using var host = new HeadlessHost();

        var refused = SendAndWait(host, HttpRequest.Get($"http://127.0.0.1:{closedPort}/"));
        var file = SendAndWait(host, HttpRequest.Get("file:///etc/passwd"));
        var junk = SendAndWait(host, HttpRequest.Get("not an address"));

        foreach (var r in new[] { refused, file, junk })
        {
            Assert.True(r.IsNetworkError);
            Assert.Equal(0, r.ResponseCode);
            Assert.False(string.IsNullOrEmpty(r.Error));
        }
        Assert.Contains("only http and https", file.Error);
    }

    [Fact]
    public void Many_requests_in_flight_all_complete_once()
    {
        using var server = new LoopbackHttpServer(r => new LoopbackResponse { Delay = TimeSpan.FromMilliseconds(50), Body = Encoding.UTF8.GetBytes(r.Query) });
        using var host = new HeadlessHost();
        var counts = new int[25];
        var requests = Enumerable.Range(0, 25).Select(i =>
        {
            var r = HttpRequest.Get(server.Url("/n?" + i));
            r.Completed += _ => counts[i]++;
            return r.Send(host);
        }).ToList();

        Assert.True(host.RunUntilRealtime(() => requests.All(r => r.IsDone), Limit));
        host.RunFrames(2);

        Assert.All(counts, c => Assert.Equal(1, c));
        for (int i = 0; i < requests.Count; i++) Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), requests[i].Text);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var host = new HeadlessHost();
        var r = HttpRequest.Get("http://127.0.0.1:1/");
        r.Send(host);
        Assert.Throws<InvalidOperationException>(() => r.Send(host));
        r.Cancel();
    }

    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("a&b=c", "a%26b%3Dc")]
    [InlineData("ö/?", "%C3%B6%2F%3F")]
    [InlineData("Az09-._*", "Az09-._*")]
    public void Form_values_are_escaped(string value, string escaped)
    {
        Assert.Equal(escaped, FormEncoding.EscapeFormValue(value));
    }
}
