/*
 * Tests how a batch of logs becomes a form post and when no post is made. Collector joins a
 * loopback server, a headless host and a LogglyHandler configured to post to that server; Publish
 * sends a Batch and waits for the outcome. The tests then compare that outcome with the requests
 * the server recorded. Settings must be applied before publishing, because the address to post to
 * is built from them.
 */
using Engine;
using Engine.Hosting;
using Engine.Http;
using Engine.Testing;
using Tovra.Services;
using Tovra.Tests.Records;
using Varn;

namespace Tovra.Tests.Services;

public class LogUploadTests
{
    const string Token = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// A batch with fixed values that match the golden form. The line break, brackets and ampersand
    /// in the logs make the comparison cover form escaping as well.
    /// </summary>
    sealed class Batch : ILogContainer
    {
        public DateTime TimeStamp { get; set; } = new(2026, 3, 2, 14, 5, 9);
        public string AppName { get; set; } = "Tovra";
        public string Tag { get; set; } = "GameManager";
        public string CompactLogs { get; init; } = "[Error] Save failed\n[Log] Retry & done";
        public bool ContainsLogs => CompactLogs.Length > 0;
        public LoggingEnvironment Environment { get; set; } = LoggingEnvironment.ReleasePlayer;
    }

    /// <summary>
    /// The status given here is the server's answer to each post, so a test can choose between
    /// success and a server error.
    /// </summary>
    sealed class Collector : IDisposable
    {
        public Collector(int status = 200, string? token = Token)
        {
            Server = new LoopbackHttpServer(_ => LoopbackResponse.Text("ok", status));
            Host = new HeadlessHost(new HostOptions { Seed = 2 });
            Host.MakeCurrent();
            Publisher = new GameObject("LogglyHandler").AddComponent<LogglyHandler>();
            Publisher.Apply(new ServiceSettings { LogglyBaseUrl = Server.BaseUrl + "/", LogglyToken = token ?? "", LogglySourceTag = "tovra-desktop" });
        }

        public LoopbackHttpServer Server { get; }
        public HeadlessHost Host { get; }
        public LogglyHandler Publisher { get; }

        /// <summary>
        /// Returns null when no outcome arrives within ten seconds. Neither Assert.True nor
        /// Assert.False accepts null, so a missing callback fails the test either way.
        /// </summary>
        public bool? Publish(ILogContainer batch)
        {
            bool? posted = null;
            Publisher.PublishLogContainer(batch, ok => posted = ok);
            Host.RunUntilRealtime(() => posted != null, TimeSpan.FromSeconds(10));
            return posted;
        }

        /// <summary>
        /// Fills in the values that depend on the machine, escaped in the way the form escapes
        /// them, so that one golden file serves on different devices.
        /// </summary>
        public string Expected(string golden) => golden
            .Replace("{DeviceModel}", FormEncoding.EscapeFormValue(Host.Device.Model), StringComparison.Ordinal)
            .Replace("{DeviceId}", FormEncoding.EscapeFormValue(Host.Device.UniqueId), StringComparison.Ordinal)
            .Replace("{OS}", FormEncoding.EscapeFormValue(Host.Device.OperatingSystem), StringComparison.Ordinal);

        /// <summary>
        /// The host goes first, so the publisher is gone before the server it posts to.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// The file's closing line break is trimmed because the posted body has none.
    /// </summary>
    static string GoldenForm => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Services", "Golden", "log-form.txt")).TrimEnd('\n');

    [Fact]
    public void ABatchPostsExactlyTheFormToTheTokensInputAndTheOutcomeIsReported()
    {
        using var collector = new Collector();
        Assert.True(collector.Publish(new Batch()));
        var request = Assert.Single(collector.Server.Requests);
        Assert.Equal(("POST", "/inputs/" + Token + "/tag/tovra-desktop", "application/x-www-form-urlencoded"),
            (request.Method, request.Target, request.Header("content-type")));
        // The test program has no build manifest, so the form has no "Build".
        Assert.Equal(collector.Expected(GoldenForm), request.BodyText);

        // No tag, no "Tag"; an empty batch posts nothing.
        Assert.True(collector.Publish(new Batch { Tag = "" }));
        Assert.Equal(collector.Expected(GoldenForm.Replace("&Tag=GameManager", "", StringComparison.Ordinal)), collector.Server.Requests[^1].BodyText);
        // An empty batch is answered with false and no request, so the count below stays at the
        // two earlier posts.
        Assert.False(collector.Publish(new Batch { CompactLogs = "" }));
        Assert.Equal(2, collector.Server.RequestCount);
    }

    /// <summary>
    /// The three posts are started without waiting in between, and each must report its own
    /// outcome. A 500 reply counts as not posted, although the server received the form.
    /// </summary>
    [Fact]
    public void ThreeBatchesPostThreeFormsAndAServerErrorIsReportedAsNotPosted()
    {
        using var collector = new Collector(status: 500);
        var outcomes = new List<bool>();
        foreach (var tag in new[] { "First", "Second", "Third" })
            collector.Publisher.PublishLogContainer(new Batch { Tag = tag }, outcomes.Add);
        Assert.True(collector.Host.RunUntilRealtime(() => outcomes.Count == 3, TimeSpan.FromSeconds(30)));
        // The tag is the third field of the form, hence index 2; sorting the tags removes the
        // dependence on arrival order.
        Assert.Equal([false, false, false], outcomes);
        // The posts run side by side, so they may arrive in any order: one form per batch.
        Assert.Equal(["First", "Second", "Third"], collector.Server.Requests.Select(r => r.BodyText.Split('&')[2]).Select(f => f["Tag=".Length..]).Order());
    }

    /// <summary>
    /// Each row spoils one part of the address: no base, no token, a malformed token, no tag, a tag
    /// with path characters, a base with a query. In each case InputUrl must be null and publishing
    /// must answer false.
    /// </summary>
    [Theory]
    [InlineData("", Token, "tag")]
    [InlineData("{base}", "", "tag")]
    [InlineData("{base}", "not-a-token", "tag")]
    [InlineData("{base}", Token, "")]
    [InlineData("{base}", Token, "../x")]
    [InlineData("{base}?x=1", Token, "tag")]
    public void WithoutAWholeAddressNothingGoesOut(string baseUrl, string token, string tag)
    {
        using var collector = new Collector();
        // Replaces the working settings from Collector's constructor, so an address left over from
        // them would show up here as a request.
        collector.Publisher.Apply(new ServiceSettings
        {
            LogglyBaseUrl = baseUrl.Replace("{base}", collector.Server.BaseUrl, StringComparison.Ordinal), LogglyToken = token, LogglySourceTag = tag,
        });
        Assert.Null(collector.Publisher.InputUrl);
        Assert.False(collector.Publish(new Batch()));
        // Gives a post that was started in spite of the false answer a few frames to reach the
        // server before the count is read.
        collector.Host.RunFrames(5);
        Assert.Equal(0, collector.Server.RequestCount);
    }

    /// <summary>
    /// The handler here is never given settings by the test, so its null InputUrl reflects what it
    /// has by default.
    /// </summary>
    [Fact]
    public void TheShippedSettingsHoldNoTokenSoTheGamePostsNoLogs()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 2 });
        host.MakeCurrent();
        var settings = ServiceSettings.Load(host);
        Assert.Equal(("", "", ""), (settings.LogglyBaseUrl, settings.LogglyToken, settings.LogglySourceTag));
        Assert.Null(new GameObject("LogglyHandler").AddComponent<LogglyHandler>().InputUrl);
    }
}
