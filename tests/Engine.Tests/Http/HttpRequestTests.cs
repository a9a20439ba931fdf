/*
 * Exercises HttpRequest end to end: a LoopbackHttpServer on this machine plays the web server and
 * a HeadlessHost supplies the frames in which a request can finish. The usual path is to build a
 * request, send it to the host, run the host until IsDone, then compare the request's result with
 * what the server recorded. Requests that are refused, cancelled or timed out end with IsDone too,
 * so failures are read from Error and the flags beside it, not caught as exceptions. The second
 * class covers reply size, text decoding, header rules, redirects, allowed addresses and cookies.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Hosting;
using Engine.Http;
using Engine.Testing;

namespace Engine.Tests.Http;

public class HttpRequestTests
{
    /// <summary>
    /// An upper bound in real time rather than a pause: the wait ends when its condition holds, so
    /// only a request that never finishes costs the full ten seconds.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs the host itself while it waits, since blocking the test thread would give the request
    /// no frames to complete in. It returns the instance it was given, so calls can be chained. The
    /// request must be unsent, because a second Send throws.
    /// </summary>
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
        // The two spellings name one header. The later value has to replace the earlier, because
        // the server joins repeated headers with a comma and would then show "first, second"
        // instead of "second".
        request.SetRequestHeader("X-Token", "first");
        request.SetRequestHeader("x-token", "second");
        request.SetRequestHeader("Accept", "text/plain");
        int completions = 0;
        bool onMain = false;
        // The thread is checked inside the callback, as a check made afterwards would only
        // describe the test's own thread. The flag starts false, so a callback that never ran
        // fails as well.
        request.Completed += r => { completions++; onMain = host.MainThread.IsMainThread; };

        SendAndWait(host, request);
        // The extra frames give a wrongly repeated completion the chance to raise the count above
        // 1.
        host.RunFrames(3);

        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        // The server splits "/items?id=3" at the question mark, so the echoed Path is "/items" and
        // the query is checked separately below. The é shows that the body is decoded as UTF-8.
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
        // A GET carries no body here, so no content type may be made up for it.
        Assert.Null(seen.Header("Content-Type"));
    }

    [Fact]
    public void Post_sends_a_json_body_and_put_sends_raw_bytes()
    {
        // PUT is answered with 201 and the rest with 200, so each request is shown to report the
        // status of its own reply.
        using var server = new LoopbackHttpServer(r => LoopbackResponse.Json("{\"ok\":true}", r.Method == "PUT" ? 201 : 200));
        using var host = new HeadlessHost();

        var post = SendAndWait(host, HttpRequest.PostJson(server.Url("/api/redeem"), "{\"code\":\"ABC\"}"));
        var put = SendAndWait(host, HttpRequest.Put(server.Url("/api/blob"), [1, 2, 3, 255], "application/octet-stream"));

        Assert.Equal(200, post.ResponseCode);
        Assert.Equal("{\"ok\":true}", post.Text);
        Assert.Equal(201, put.ResponseCode);
        // The POST has finished before the PUT is sent, which is what makes index 0 the POST and
        // index 1 the PUT.
        var requests = server.Requests;
        Assert.Equal(("POST", "{\"code\":\"ABC\"}", "application/json"), (requests[0].Method, requests[0].BodyText, requests[0].Header("content-type")));
        Assert.Equal(("PUT", "application/octet-stream"), (requests[1].Method, requests[1].Header("content-type")));
        // The byte 255 cannot occur in UTF-8, so a body that went through a string on its way
        // would not arrive unchanged.
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, requests[1].Body);
    }

    [Fact]
    public void Forms_keep_their_field_order_and_a_set_content_type_wins()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Text("ok"));
        using var host = new HeadlessHost();

        // "z" stands before "a" so that sorting the fields would show, and "m" is empty to prove
        // that a field without a value is still sent, as "m=".
        SendAndWait(host, HttpRequest.PostForm(server.Url("/token"), [new("z", "1"), new("a", "x y&z=é"), new("m", "")]));
        var multipart = new MultipartForm().AddField("first", "1").AddField("second", "two words").AddBinary("file", [9, 8, 7], "f.bin");
        SendAndWait(host, HttpRequest.PostMultipart(server.Url("/upload"), multipart));
        var custom = HttpRequest.Post(server.Url("/raw"), Encoding.UTF8.GetBytes("<a/>"), "text/plain");
        // Post has already been given "text/plain"; the header set explicitly must win over it.
        custom.SetRequestHeader("Content-Type", "application/xml");
        SendAndWait(host, custom);

        var form = server.Requests[0];
        // Worked through for the second value: the space becomes +, & becomes %26, = becomes %3D,
        // and é becomes its two UTF-8 bytes, %C3%A9.
        Assert.Equal("z=1&a=x+y%26z%3D%C3%A9&m=", form.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", form.Header("content-type"));

        var mp = server.Requests[1];
        Assert.StartsWith("multipart/form-data", mp.Header("content-type"));
        var text = mp.BodyText;
        // The part names are searched for without quotes, which is the form expected on the wire.
        // IndexOf gives -1 for a missing part, so the chained comparison below proves both
        // presence and order.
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

        // A reply with an error status is still a reply: IsHttpError is set and the body stays
        // readable, while IsNetworkError is kept for requests that got no usable answer.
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
        // The timeout is in seconds, far below Limit, so the request ends by its own timeout and
        // not by the test's.
        r.Timeout = 0.3f;
        int completions = 0;
        r.Completed += _ => completions++;

        SendAndWait(host, r);
        // Running on for as long again would expose a second completion, for instance one raised
        // when the abandoned connection ends.
        host.RunForRealtime(TimeSpan.FromMilliseconds(300));

        Assert.Equal(1, completions);
        Assert.True(r.IsTimedOut);
        Assert.True(r.IsNetworkError);
        Assert.Equal(HttpRequest.TimeoutError, r.Error);
        // A response code of 0 means that no reply was accepted, and Data is then empty rather
        // than null.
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
        // Cancelling must wait until the server has the request. Otherwise nothing would be under
        // way and the late answer this test is about would never be produced.
        Assert.True(host.RunUntilRealtime(() => server.RequestCount == 1, Limit));

        r.Cancel();
        // The answer is due 150 ms after the request, so 400 ms leaves time for it to arrive and
        // be ignored.
        host.RunForRealtime(TimeSpan.FromMilliseconds(400));

        Assert.Equal(0, completions);
        // Cancelling counts as done, so code that polls IsDone stops waiting even though Completed
        // is never raised.
        Assert.True(r.IsDone);
        Assert.True(r.IsCancelled);
        Assert.Equal(HttpRequest.CancelledError, r.Error);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void Connection_failures_and_non_web_addresses_are_network_errors()
    {
        // Port 0 lets the system pick a free port. Once the listener is disposed nothing listens
        // there, so connecting to that number is refused.
        int closedPort;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            closedPort = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        using var host = new HeadlessHost();

        var refused = SendAndWait(host, HttpRequest.Get($"http://127.0.0.1:{closedPort}/"));
        // Creating and sending a request for an unusable address does not throw; the refusal
        // arrives through Error like a failed connection.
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
        // The delay keeps the requests overlapping, and echoing the query gives each reply its own
        // body, so that swapped replies are noticed.
        using var server = new LoopbackHttpServer(r => new LoopbackResponse { Delay = TimeSpan.FromMilliseconds(50), Body = Encoding.UTF8.GetBytes(r.Query) });
        using var host = new HeadlessHost();
        var counts = new int[25];
        // ToList runs the lambda once per number. Left lazy, each pass over the requests in the
        // wait below would create and send 25 new ones.
        var requests = Enumerable.Range(0, 25).Select(i =>
        {
            var r = HttpRequest.Get(server.Url("/n?" + i));
            r.Completed += _ => counts[i]++;
            return r.Send(host);
        }).ToList();

        Assert.True(host.RunUntilRealtime(() => requests.All(r => r.IsDone), Limit));
        host.RunFrames(2);

        Assert.All(counts, c => Assert.Equal(1, c));
        // The list keeps the order of the numbers, so request 7 must hold the text "7" however the
        // replies were ordered.
        for (int i = 0; i < requests.Count; i++) Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), requests[i].Text);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var host = new HeadlessHost();
        // Whether anything listens on this port does not matter, as the second Send throws before
        // a frame has run.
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

/// <summary>
/// Checks the limits on what a request accepts, sends and follows, with the same send-and-wait
/// pattern as the tests above.
/// </summary>
public class HttpRequestLimitTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    static HttpRequest SendAndWait(HeadlessHost host, HttpRequest request)
    {
        request.Send(host);
        Assert.True(host.RunUntilRealtime(() => request.IsDone, Limit), "the request never finished");
        return request;
    }

    static LoopbackResponse Bytes(byte[] body, string contentType) => new() { Body = body, Headers = { new("Content-Type", contentType) } };

    /// <summary>
    /// The first two replies hold 50 × 1,048,576 = 52,428,800 bytes. One declares its length and
    /// can be refused from the header; the other omits it, so the cap has to be enforced while
    /// reading. The third is only four bytes, but 0xFF and 0xFE never occur in UTF-8, although the
    /// charset it names would allow them.
    /// </summary>
    public static TheoryData<string, LoopbackResponse, string> RefusedReplies => new()
    {
        { "declared over the cap", new LoopbackResponse { FillerLength = 50L << 20 }, "larger than 1024 bytes" },
        { "found over the cap while reading", new LoopbackResponse { FillerLength = 50L << 20, OmitLength = true }, "larger than 1024 bytes" },
        { "not UTF-8", Bytes([0x61, 0xFF, 0xFE, 0x62], "text/plain; charset=iso-8859-1"), "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(RefusedReplies))]
    public void A_reply_over_the_cap_or_not_text_fails_the_request(string _, LoopbackResponse reply, string error)
    {
        using var server = new LoopbackHttpServer(_ => reply);
        using var host = new HeadlessHost();
        var r = HttpRequest.Get(server.Url("/big"));
        r.MaxResponseBytes = 1024;

        SendAndWait(host, r);

        Assert.True(r.IsNetworkError);
        Assert.Contains(error, r.Error);
        // The server did answer, yet code, data and text are all cleared, so a caller cannot
        // mistake part of a refused reply for a result.
        Assert.Equal(0, r.ResponseCode);
        Assert.Empty(r.Data);
        Assert.Equal("", r.Text);
        Assert.Equal(r.Error, r.DocumentFailure);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-7", false)]
    [InlineData("text/plain; charset=iso-8859-1", false)]
    [InlineData("application/json; charset=\"nonsense\"", true)]
    public void Text_is_utf8_whatever_charset_the_server_names(string contentType, bool withByteOrderMark)
    {
        // Chosen so that a wrong decoder shows: ö and the emoji take several bytes, which
        // iso-8859-1 would read as separate characters, and "+AGE-" is an escape sequence in
        // UTF-7.
        var text = Encoding.UTF8.GetBytes("Röd +AGE- 🚀");
        // The byte order mark goes in front of the same bytes, and the expected text stays the
        // same, so the mark must be dropped from Text.
        var body = withByteOrderMark ? [0xEF, 0xBB, 0xBF, .. text] : text;
        using var server = new LoopbackHttpServer(_ => Bytes(body, contentType));
        using var host = new HeadlessHost();

        var r = SendAndWait(host, HttpRequest.Get(server.Url("/t")));

        Assert.Null(r.Error);
        Assert.Equal("Röd +AGE- 🚀", r.Text);
        Assert.Null(r.DocumentFailure);
    }

    [Fact]
    public void Bytes_that_are_not_text_arrive_when_the_request_expects_bytes()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0xFF, 0x00];
        using var server = new LoopbackHttpServer(_ => Bytes(png, "image/png"));
        using var host = new HeadlessHost();

        // With ExpectsText left on, these bytes would fail as "not UTF-8 text", since neither 0x89
        // at the start nor 0xFF is valid there.
        var r = SendAndWait(host, new HttpRequest("GET", server.Url("/p.png")) { ExpectsText = false });

        Assert.Equal((200, null), (r.ResponseCode, r.Error));
        Assert.Equal(png, r.Data);
    }

    [Theory]
    [InlineData("X-Api-Key", "secret\r\nX-Admin: 1")]
    [InlineData("X-Api-Key", "secret\nX-Admin: 1")]
    [InlineData("X-Api-Key", "secret\0")]
    [InlineData("X-Api-Key: 1\r\nX-Admin", "1")]
    [InlineData("X Api", "1")]
    [InlineData("", "1")]
    public void Headers_that_could_add_lines_of_their_own_are_refused(string name, string value)
    {
        var r = HttpRequest.Get("http://127.0.0.1:1/");
        // The refusal comes from the setter itself, before any sending. ThrowsAny also accepts
        // exception types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => r.SetRequestHeader(name, value));
        Assert.Null(r.GetRequestHeader("X-Admin"));
    }

    [Fact]
    public void A_content_type_with_a_line_break_fails_the_request_before_anything_is_sent()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Text("ok"));
        using var host = new HeadlessHost();
        // Unlike SetRequestHeader, Post does not throw for a bad content type; the request fails
        // once it is sent.
        var r = HttpRequest.Post(server.Url("/p"), [1], "text/plain\r\nX-Admin: 1");

        SendAndWait(host, r);
        // Leaves time for a stray connection to reach the server, which makes the count of 0 below
        // meaningful.
        host.RunForRealtime(TimeSpan.FromMilliseconds(100));

        Assert.True(r.IsNetworkError);
        Assert.Contains("line break", r.Error);
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void Redirects_keep_the_callers_headers_on_the_same_server_only()
    {
        // Both servers listen on the same address and differ only in port, so a different port is
        // enough to count as another server.
        using var other = new LoopbackHttpServer(r => LoopbackResponse.Text("other " + r.Path));
        using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/here" => LoopbackResponse.Redirect("/there", 307),
            "/away" => LoopbackResponse.Redirect(other.Url("/landed"), 302),
            _ => LoopbackResponse.Text("same " + r.Method + " " + r.BodyText),
        });
        using var host = new HeadlessHost();
        HttpRequest WithSecrets(HttpRequest r)
        {
            r.SetRequestHeader("X-Api-Key", "k1");
            r.SetRequestHeader("Authorization", "Bearer t1");
            return r;
        }

        var same = SendAndWait(host, WithSecrets(HttpRequest.PostJson(server.Url("/here"), "{}")));
        var away = SendAndWait(host, WithSecrets(HttpRequest.PostJson(server.Url("/away"), "{}")));

        Assert.Equal((200, "same POST {}"), (same.ResponseCode, same.Text));
        // This server records "/here" and "/away" as well, hence the filter. A 307 repeats the
        // method and body, as "same POST {}" shows.
        var there = server.Requests.Single(q => q.Path == "/there");
        Assert.Equal(("k1", "Bearer t1"), (there.Header("x-api-key"), there.Header("authorization")));

        // A 302 after a POST continues as a GET, and without the caller's headers on another server.
        Assert.Equal((200, "other /landed"), (away.ResponseCode, away.Text));
        var landed = other.Requests.Single();
        Assert.Equal("GET", landed.Method);
        Assert.Null(landed.Header("x-api-key"));
        Assert.Null(landed.Header("authorization"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/table.tsv", "only http and https")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("http://192.0.2.7/table.tsv", "plain http")]
    [InlineData("/again", "More than 5 redirects")]
    public void Redirects_that_leave_the_web_or_this_machine_or_never_end_fail(string location, string error)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Redirect(location, 301));
        using var host = new HeadlessHost();

        var r = SendAndWait(host, HttpRequest.Get(server.Url("/start")));

        Assert.True(r.IsNetworkError);
        Assert.Contains(error, r.Error);
        // The "/again" target leads back to this server each time: one first request plus five
        // followed redirects makes 6, and the next redirect is refused. The other targets are
        // refused before they are contacted, so only the first request is counted.
        Assert.Equal(location == "/again" ? 6 : 1, server.RequestCount);
    }

    [Fact]
    public void A_redirect_without_a_target_is_the_reply_itself()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackResponse { Status = 302 });
        using var host = new HeadlessHost();

        var r = SendAndWait(host, HttpRequest.Get(server.Url("/start")));

        // Without a target there is nothing to follow, and a 302 by itself is no error.
        // DocumentFailure is stricter than Error: it names a failure for this status, too.
        Assert.Equal((302, null), (r.ResponseCode, r.Error));
        Assert.Equal("HTTP 302 instead of 200", r.DocumentFailure);
    }

    [Theory]
    [InlineData("http://192.0.2.7/api", "plain http")]
    [InlineData("http://example.com/api", "plain http")]
    [InlineData("https://user:pw@127.0.0.1/api", "without user information")]
    public void Plain_http_leaves_this_machine_never_and_addresses_carry_no_user(string url, string error)
    {
        using var host = new HeadlessHost();
        var r = HttpRequest.Get(url);
        r.Send(host);
        // Two frames are run instead of a real-time wait, so a refusal that first tried to connect
        // would probably not be done yet.
        host.RunFrames(2);

        Assert.True(r.IsDone, "refused at once, without a connection attempt");
        Assert.True(r.IsNetworkError);
        Assert.Contains(error, r.Error);
    }

    [Fact]
    public void Requests_share_no_cookies()
    {
        using var server = new LoopbackHttpServer(r => new LoopbackResponse { Headers = { new("Set-Cookie", "session=abc; Path=/") }, Body = "x"u8.ToArray() });
        using var host = new HeadlessHost();

        // The first exchange is finished before the second starts, so the cookie has been received
        // by then. Its path covers "/next", so a shared cookie store would send it back.
        SendAndWait(host, HttpRequest.Get(server.Url("/login")));
        SendAndWait(host, HttpRequest.Get(server.Url("/next")));

        Assert.Null(server.Requests[1].Header("cookie"));
    }
}
