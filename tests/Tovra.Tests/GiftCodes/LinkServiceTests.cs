/*
 * Follows a share link from its creation through the share sheet to the install that opens it, and
 * checks what each step logs. An Install bundles a headless host, the link service and a log
 * capture; its server address and launch link are fixed before the service is created, and the
 * frames run afterwards let the service act on them. End-to-end tests run two installs against one
 * developer server, while the malformed-link tests use a loopback server with a canned body.
 * Others hand content straight to SessionCallback or BuildLink and need no network. The last test
 * covers the configuration object that links are built from.
 */
using Engine;
using Engine.Hosting;
using Engine.Testing;
using Tovra.Services;
using Varn;
using Varn.Services;

namespace Tovra.Tests.GiftCodes;

/// <summary>Share links through the developer server's short links, the share sheet, and links the app is opened with.</summary>
public class LinkServiceTests
{
    /// <summary>One install: a host with the link service, pointed at a server or at none.</summary>
    sealed class Install : IDisposable
    {
        /// <summary>
        /// A null servicesUrl leaves the install without a short-link service. A non-null
        /// launchLink plays the link that the app was opened with.
        /// </summary>
        public Install(string? servicesUrl, string? launchLink = null)
        {
            Host = new HeadlessHost(new HostOptions { Seed = 3 });
            // GameObject takes no host argument, so this host has to be the current one before the
            // service object is created.
            Host.MakeCurrent();
            LogTypeMapping.OverrideEnvironment(Host, LoggingEnvironment.DebugPlayer);
            // Attached before the service exists, so its earliest lines are captured too; the
            // masking checks depend on seeing them.
            Log = LogCapture.Attach(Host);
            ServiceOverrides.For(Host).ServicesUrl = servicesUrl;
            ServiceOverrides.For(Host).LaunchLink = launchLink;
            Links = new GameObject("BranchService").AddComponent<BranchService>();
            // Subscribed before any frame runs, so a launch link handled in the first frames is
            // still counted.
            Links.NewDeeplinkDetected += () => Detected++;
            Host.RunFrames(2);
        }

        public HeadlessHost Host { get; }
        public BranchService Links { get; }
        public int Detected { get; private set; }
        public LogCapture Log { get; }

        /// <summary>
        /// Runs frames until the condition holds, for at most 30 seconds of real time, because the
        /// replies come over a real socket.
        /// </summary>
        public bool Wait(Func<bool> condition) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(30));

        /// <summary>Shares, waits for the sheet and answers it; returns the sheet's text and the done value.</summary>
        public (string Title, string Text, bool Done) Share(ILinkConfiguration configuration, Action<KitModalHost> answer)
        {
            // Null means still pending, false a failed or closed share, true a completed one.
            bool? done = null;
            Links.Share(configuration, ok => done = ok);
            var modal = KitModalHost.For(Host);
            // Also stops when the share ends without a sheet, so an early failure does not sit out
            // the whole time limit.
            Assert.True(Wait(() => modal.IsShowing || done != null), "the share sheet opened");
            // Read while the sheet is still up; the answer below may close it.
            var (title, text) = (modal.Title, modal.Text);
            answer(modal);
            Assert.True(Wait(() => done != null), "the share completed");
            return (title, text, done!.Value);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Adds GiftCodeId before GiftCode. The invite test compares the metadata keys in this order.
    /// </summary>
    static LinkConfiguration GiftLink(string code, string id)
    {
        var configuration = new LinkConfiguration { Title = "A gift: " + code };
        configuration.AddMetaData(("GiftCodeId", id), ("GiftCode", code));
        return configuration;
    }

    [Fact]
    public void ASharedLinkIsCopiedFromTheSheetAndOpensOnAnotherInstallOnce()
    {
        // Port 0 lets the system pick a free port, so the address has to be read back from
        // BaseUrl.
        using var server = new DevServerListener(0);
        using var sender = new Install(server.BaseUrl);
        var shared = sender.Share(GiftLink("ABC1234", "id-77"), m => Assert.True(m.Press(ShareSheet.CopyLinkButton)));
        Assert.Equal(("A gift: ABC1234", true), (shared.Title, shared.Done));
        // Keeps the link's id for the log check at the end; the text is passed along as the
        // failure message.
        Assert.True(DesktopLinkKit.TryGetLinkId(shared.Text, server.BaseUrl, out var id), shared.Text);
        Assert.Equal(shared.Text, sender.Host.Device.ClipboardText);
        Assert.Contains(sender.Log, l => l.Text.EndsWith("Link shared successfully, but the returned parameters were null", StringComparison.Ordinal));

        // Closing the sheet, by its button or by Escape, reports a failed share and copies nothing.
        sender.Host.Device.ClipboardText = "";
        Assert.False(sender.Share(GiftLink("ABC1234", "id-77"), m => Assert.True(m.Press(ShareSheet.CloseButton))).Done);
        Assert.False(sender.Share(GiftLink("ABC1234", "id-77"), _ => sender.Host.PressKey(Key.Escape)).Done);
        Assert.Equal("", sender.Host.Device.ClipboardText);
        // One error line for each of the two closed sheets; the copied link before them added
        // none.
        Assert.Equal(2, sender.Log.Count(l => l.Type == LogType.Error && l.Text.Contains("Sharing of link failed: ", StringComparison.Ordinal)));

        // A second host that shares only the server with the sender: everything it learns about
        // the gift comes through the link.
        using var receiver = new Install(server.BaseUrl, shared.Text);
        Assert.True(receiver.Wait(() => receiver.Detected > 0), "the link arrived");
        Assert.True(receiver.Links.HasBeenDeeplinked);
        Assert.True(receiver.Links.TryGetDeeplinkedData("GiftCode", out var code));
        Assert.Equal("ABC1234", code);
        Assert.True(receiver.Links.TryGetDeeplinkedData("GiftCodeId", out var giftId));
        Assert.Equal("id-77", giftId);
        // A missing key gives false and a null value. This link was no invite, so it names no
        // inviting user either.
        Assert.False(receiver.Links.TryGetDeeplinkedData("InvitingUser", out var absent));
        Assert.Null(absent);
        Assert.Null(receiver.Links.InvitingUserId);

        // Consuming clears the link's data and id, while the event count stays at 1: the same link
        // is not announced again.
        receiver.Links.ConsumeLink();
        Assert.False(receiver.Links.HasBeenDeeplinked);
        Assert.Null(receiver.Links.CurrentLinkId);
        Assert.False(receiver.Links.TryGetDeeplinkedData("GiftCode", out _));
        Assert.Equal(1, receiver.Detected);

        // The gift code and the short link's id both open the gift, so neither may appear in full
        // in a log line of either install.
        foreach (var (text, _) in sender.Log.Concat(receiver.Log))
        {
            Assert.DoesNotContain("ABC1234", text);
            Assert.DoesNotContain(id, text);
        }
    }

    [Fact]
    public void WithoutAShortLinkServiceAShareFailsAtOnce()
    {
        using var install = new Install(null);
        bool? done = null;
        install.Links.Share(GiftLink("ABC1234", "id"), ok => done = ok);
        // Two frames without any wait in real time are enough, since there is no server to ask.
        install.Host.RunFrames(2);
        // done is nullable and Assert.False rejects null, so this also proves that the callback
        // ran.
        Assert.False(done);
        Assert.False(KitModalHost.For(install.Host).IsShowing);
        Assert.Contains(install.Log, l => l.Type == LogType.Error && l.Text.Contains("Creating a short URL failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a foreign host, a path that climbs out to the API, an added query, a missing
    /// id and another path. The last puts an "x" right behind the base address, which a plain
    /// prefix comparison would accept.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/links/0123abcd")]
    [InlineData("{base}/links/../api/giftcodes/redeemgift")]
    [InlineData("{base}/links/0123abcd?deviceId=x")]
    [InlineData("{base}/links/")]
    [InlineData("{base}/other/0123abcd")]
    [InlineData("{base}x/links/0123abcd")]
    public void ALinkOfAnyOtherAddressOrShapeIsIgnoredWithAWarning(string link)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Json("{}"));
        // The loopback server's address is known only at run time, so the rows carry a {base}
        // placeholder.
        using var install = new Install(server.BaseUrl, link.Replace("{base}", server.BaseUrl, StringComparison.Ordinal));
        install.Host.RunFrames(10);
        // The link is turned down by its address alone, before any request is made.
        Assert.Equal(0, server.RequestCount);
        Assert.Equal(0, install.Detected);
        Assert.Contains(install.Log, l => l.Type == LogType.Warning && l.Text.Contains("it is ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// Metadata and ControlParams are null together, then each on its own; one missing part is
    /// enough to drop the link.
    /// </summary>
    [Theory]
    [InlineData("""{"Content":{"Metadata":null},"Properties":{"ControlParams":null}}""")]
    [InlineData("""{"Content":{"Metadata":null},"Properties":{"ControlParams":{"$email_subject":"s"}}}""")]
    [InlineData("""{"Content":{"Metadata":{"GiftCode":"ABC1234"}},"Properties":{"ControlParams":null}}""")]
    public void ALinkWithMissingPartsIsIgnoredWithOneWarningAndTheDeveloperServerRefusesToStoreOne(string stored)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Json(stored));
        // Address and id are well formed, so the service does fetch the link, and only the stored
        // content is at fault.
        using var install = new Install(server.BaseUrl, server.BaseUrl + DesktopLinkKit.LinksPath + "/0123abcd");
        // Waits for the request and for a first log line, so the checks below do not run ahead of
        // the reply.
        Assert.True(install.Wait(() => install.Links.IsReady && server.RequestCount == 1 && install.Log.Count > 0));
        // Extra frames give a repeated warning or a late detection time to show up.
        install.Host.RunFrames(5);

        Assert.Equal(0, install.Detected);
        Assert.False(install.Links.HasBeenDeeplinked);
        Assert.Single(install.Log, l => l.Type == LogType.Warning && l.Text.Contains("missing parts; it is ignored", StringComparison.Ordinal));
        Assert.DoesNotContain(install.Log, l => l.Type is LogType.Exception or LogType.Error);

        using var dev = new DevServerListener(0);
        // The same body is refused on storing, so the developer server cannot hand out a link that
        // the client would drop.
        Assert.Equal(400, dev.Server.Handle("POST", DesktopLinkKit.LinksPath, stored).Status);
        // Empty objects are accepted where null is not: a part must be present but may have no
        // entries.
        Assert.Equal(200, dev.Server.Handle("POST", DesktopLinkKit.LinksPath,
            """{"Content":{"Metadata":{}},"Properties":{"ControlParams":{}}}""").Status);
    }

    [Fact]
    public void InfoLogsMaskTheInvitingUserAndTheControlParameters()
    {
        using var install = new Install(null);
        var content = new LinkContent { Metadata = { [BranchService.InvitingUserKey] = "user-4711-secret", ["GiftCode"] = "ABC1234" } };
        var properties = new LinkProperties { ControlParams = { ["Coins"] = "250000", [BranchService.EmailBodyParam] = "Hi from Ada Lovelace" } };

        // Enters where the link kit reports a session, with null as "no error", so no server is
        // needed.
        install.Links.SessionCallback(content, properties, null);

        Assert.Equal(1, install.Detected);
        Assert.Equal("user-4711-secret", install.Links.InvitingUserId);
        // Two leading characters of the user id may be shown. The bare "4711" in the list below
        // catches a mask that leaves more of it readable.
        Assert.Contains(install.Log, l => l.Text.Contains("Inviting user: us", StringComparison.Ordinal));
        foreach (var (text, _) in install.Log)
            foreach (var secret in new[] { "user-4711-secret", "4711", "ABC1234", "250000", "Ada Lovelace" })
                Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void ALinkWithoutControlParametersCarriesNothingAndLosingFocusWaitsForTheKit()
    {
        using var install = new Install(null);
        var content = new LinkContent { Metadata = { ["GiftCode"] = "ABC1234", ["Count"] = "12", ["Word"] = "twelve" } };
        // The content has metadata, but the properties hold no control parameter, so the whole
        // link is passed over.
        install.Links.SessionCallback(content, new LinkProperties(), null);
        Assert.Equal(0, install.Detected);
        Assert.False(install.Links.HasBeenDeeplinked);
        Assert.Contains(install.Log, l => l.Text.Contains("Deeplinked object received with zero control params", StringComparison.Ordinal));

        var properties = new LinkProperties { ControlParams = { ["$email_subject"] = "s" } };
        // The same content with a single control parameter is accepted, which shows that the
        // parameter made the difference.
        install.Links.SessionCallback(content, properties, null);
        Assert.Equal(1, install.Detected);
        IDeeplinksHandler links = install.Links;
        // The typed read parses the stored text: "12" becomes 12, while "twelve" gives false and
        // the default 0.
        Assert.True(links.TryGetDeeplinkedData<int>("Count", out var count));
        Assert.Equal(12, count);
        Assert.False(links.TryGetDeeplinkedData<int>("Word", out var word));
        Assert.Equal(0, word);

        install.Links.SessionCallback(null, null, "offline");
        Assert.Contains(install.Log, l => l.Type == LogType.Error && l.Text.Contains("Error : offline", StringComparison.Ordinal));
        // A later session error leaves the link received earlier in place.
        Assert.True(install.Links.HasBeenDeeplinked);
    }

    [Fact]
    public void TwoInvitesShareTheirIdentifierAndDifferInTheirUniqueId()
    {
        var configuration = new LinkConfiguration { Title = "t", EmailSubject = "subject", EmailBody = "Hi from {Username}, {Username}", Channel = "Chat" };
        // The tuple is the inviting user's id and name. The id goes into the identifier and the
        // metadata, the name into the e-mail body.
        var first = BranchService.BuildLink(configuration, ("u1", "Ada"));
        var second = BranchService.BuildLink(configuration, ("u1", "Ada"));
        Assert.Equal(("invite-u1", "invite-u1"), (first.Content.CanonicalIdentifier, second.Content.CanonicalIdentifier));
        // Without a value of its own per link, two invites by one user would carry identical data.
        Assert.NotEqual(first.Content.Metadata["UniqueId"], second.Content.Metadata["UniqueId"]);
        Assert.Equal("u1", first.Content.Metadata["InvitingUser"]);
        Assert.Equal((1, "invite", "Chat", "2"), (first.Content.ContentIndexMode, first.Properties.Feature, first.Properties.Channel, first.Properties.Stage));
        // Both {Username} marks are replaced, not just the first: "Hi from {Username}, {Username}"
        // becomes "Hi from Ada, Ada".
        Assert.Equal(new Dictionary<string, string> { ["$email_subject"] = "subject", ["$email_body"] = "Hi from Ada, Ada" }, first.Properties.ControlParams);

        // A share that is no invite carries only the configuration's data and the subject.
        var gift = BranchService.BuildLink(GiftLink("ABC1234", "id"), null);
        // With null for the user there is no "invite-" identifier, and InvitingUser and UniqueId
        // stay out of the metadata.
        Assert.Null(gift.Content.CanonicalIdentifier);
        Assert.Equal(["GiftCodeId", "GiftCode"], gift.Content.Metadata.Keys);
        Assert.Equal(["$email_subject"], gift.Properties.ControlParams.Keys);
    }

    [Fact]
    public void CustomTextsTakeThePlaceOfTermsUntilResetAndAKeyIsAddedOnce()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        host.MakeCurrent();
        var log = LogCapture.Attach(host);
        var configuration = new LinkConfiguration
        {
            TitleTerm = "Popups/PowerUpCollectedShareTitle",
            ContentDescriptionTerm = "Popups/PowerUpCollectedShareText",
        };
        // No title has been assigned yet, so the text comes from the term.
        Assert.Equal("A Tovra gift for you: {0}", configuration.Title);
        configuration.Title = "";
        configuration.ContentDescription = "";
        Assert.Equal("", configuration.Title);
        Assert.Equal("I found a power-up in Tovra and I want you to have it!", configuration.ContentDescription);

        Assert.True(configuration.AddMetaData(("GiftCode", "ABC1234")));
        // A batch with a duplicate key returns false but is not rolled back: GiftCode keeps its
        // first value ABC1234, and the new GiftCodeId is still added.
        Assert.False(configuration.AddMetaData(("GiftCode", "FFFFFFF"), ("GiftCodeId", "id")));
        Assert.Equal(new Dictionary<string, string> { ["GiftCode"] = "ABC1234", ["GiftCodeId"] = "id" }, configuration.CustomMetaData);
        // The duplicate is reported once, by its key.
        Assert.Single(log.Of(LogType.Error), e => e.Contains("GiftCode", StringComparison.Ordinal));

        // Brings the term's title back and empties the metadata, so GiftCode can be added again
        // without counting as a duplicate.
        configuration.Reset();
        Assert.Equal("A Tovra gift for you: {0}", configuration.Title);
        Assert.Empty(configuration.CustomMetaData!);
        Assert.True(configuration.AddMetaData(("GiftCode", "FFFFFFF")));
    }
}
