/*
 * Runs the Facebook handler through log-in, profile and friends loading, link sharing and app
 * scores. Graph is a loopback server with fixed replies that a test can bend through constructor
 * arguments; Handler builds a component pointed at it, with a log-in dialog that answers
 * immediately; Run starts it and counts its ready and failed callbacks. Two tests replace these
 * parts, one with the real log-in popup and one with the developer server's own graph. Score tests
 * must log in first, because scores are matched to the friends already loaded.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Testing;
using Varn.Social;
using static Varn.Social.FacebookHandler;

namespace Tovra.Tests.Services;

public class FacebookHandlerTests
{
    /// <summary>
    /// Measured in real time, because the replies come from a real loopback server and not from
    /// simulated frames.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A graph stub: a token, the player, two friends, pictures of the asked size and app scores.</summary>
    sealed class Graph : IDisposable
    {
        /// <summary>
        /// Zero for the picture size means that the server returns the size asked for. The token
        /// reply is a whole JSON text, so a test can send one that the handler cannot read.
        /// </summary>
        public Graph(string gender = "male", int pictureWidth = 0, int pictureHeight = 0, bool scoresFail = false, string scores = "",
            string token = """{"access_token":"t0k3n","expires_in":3600}""")
        {
            Server = new LoopbackHttpServer(r =>
            {
                if (r.Path == "/oauth/access_token") return LoopbackResponse.Json(token);
                if (r.Path == "/me") return LoopbackResponse.Json("""{"id":"42","name":"Ann Lift","first_name":"Ann","last_name":"Lift","email":"ann@example.org","gender":"GENDER"}""".Replace("GENDER", gender));
                // Only the friend with id 8 has a picture address, which a test later reads back
                // by that id.
                if (r.Path == "/me/friends") return LoopbackResponse.Json("""{"data":[{"id":"7","name":"Bo","first_name":"Bo","last_name":"B"},{"id":"8","name":"Cy","first_name":"Cy","last_name":"C","picture":{"data":{"url":"http://pic/8"}}}]}""");
                if (r.Path.EndsWith("/picture", StringComparison.Ordinal)) return Png(r.Query, pictureWidth, pictureHeight);
                if (r.Path == "/app1/scores")
                    return scoresFail ? LoopbackResponse.Text("down", 500) : LoopbackResponse.Json(scores);
                return LoopbackResponse.Text("unknown", 404);
            });
        }

        public LoopbackHttpServer Server { get; }

        // The asked size unless told; a 100-pixel square in the lower-left corner red, the rest blue.
        static LoopbackResponse Png(string query, int width, int height)
        {
            // Each query parameter is parsed as a whole number, so the picture request may carry
            // nothing but number values, and a missing width or height throws unless the test has
            // fixed the size.
            var asked = query.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
            var picture = new Picture(width > 0 ? width : asked["width"], height > 0 ? height : asked["height"]);
            for (var y = 0; y < picture.Height; y++)
                for (var x = 0; x < picture.Width; x++)
                    picture.SetPixel(x, y, x < 100 && y < 100 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
            return new LoopbackResponse { Body = picture.EncodePng(), Headers = [new("Content-Type", "image/png")] };
        }

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// With no permissions given the dialog answers null, which stands for a cancelled dialog.
    /// Otherwise it grants those that were both listed here and asked for. A null graph leaves the
    /// address empty.
    /// </summary>
    static FacebookHandler Handler(Graph? graph, params Permission[] granted)
    {
        var handler = new GameObject("facebook").AddComponent<FacebookHandler>();
        handler.GraphAddress = graph?.Server.BaseUrl ?? "";
        handler.AppId = "app1";
        handler.ExpectedPermissions.Add(Permission.user_friends);
        handler.LoginDialog = (asked, answer) => answer(granted.Length == 0 ? null : granted.Where(asked.Contains).ToList());
        return handler;
    }

    static (int Ready, int Failed) Run(HeadlessHost host, FacebookHandler handler)
    {
        var (ready, failed) = (0, 0);
        handler.Init(() => ready++, () => failed++);
        // Waits for the first callback and then for the profile picture too, since the picture may
        // arrive after the handler is ready. Where the log-in failed there is no local user, and
        // the missing picture counts as done.
        host.RunUntilRealtime(() => ready + failed > 0 && (handler.LocalUser?.HasProfileImageLoaded ?? true), Patience);
        return (ready, failed);
    }

    /// <summary>
    /// A 200 by 180 picture is kept whole, while 400 by 400 is cut to 256 by 256.
    /// </summary>
    [Theory]
    [InlineData(200, 180, 200, 180)]
    [InlineData(400, 400, 256, 256)]
    public void ALogInLoadsThePlayerTheFriendsAndThePictureCutFromItsLowerLeft(int width, int height, int keptWidth, int keptHeight)
    {
        using var host = new HeadlessHost();
        using var graph = new Graph(pictureWidth: width, pictureHeight: height);
        var handler = Handler(graph, Permission.public_profile, Permission.email, Permission.user_friends);

        Assert.Equal((1, 0), Run(host, handler));
        Assert.True(handler.IsReady && handler.IsLoggedIn && handler.HasFriendsLoaded);
        Assert.Equal(("Ann", "ann@example.org", Gender.Male), (handler.LocalUser!.FirstName, handler.LocalUser.Email, handler.LocalUser.Gender));
        Assert.Equal(["Bo", "Cy"], handler.Friends!.Select(f => f.FirstName));
        Assert.Equal("http://pic/8", handler.GetFriendById("8")!.PictureUrl);
        var picture = (Picture)handler.ProfileImage!.Texture!;
        Assert.Equal((keptWidth, keptHeight), (picture.Width, picture.Height));
        // Tells which corner was kept. A 256-pixel cut from the lower left starts inside the red
        // 100-pixel square and ends in blue; one from the upper right of a 400-pixel picture would
        // start at pixel 144, which is blue.
        Assert.Equal(new Color(1f, 0f, 0f), picture.GetPixel(0, 0));
        Assert.Equal(new Color(0f, 0f, 1f), picture.GetPixel(keptWidth - 1, keptHeight - 1));
        // The token goes as a header, never in an address.
        var me = graph.Server.Requests.Single(r => r.Path == "/me");
        Assert.Equal("Bearer t0k3n", me.Header("Authorization"));
        Assert.Contains(",email", me.Query, StringComparison.Ordinal);
        Assert.DoesNotContain(graph.Server.Requests, r => r.Target.Contains("t0k3n", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("FEMALE", Gender.Female)]
    [InlineData("female", Gender.Female)]
    [InlineData("other", Gender.Unknown)]
    public void TheGenderIsReadWithoutRegardToCase(string written, Gender read)
    {
        using var host = new HeadlessHost();
        using var graph = new Graph(gender: written);
        var handler = Handler(graph, Permission.public_profile);
        Assert.Equal((1, 0), Run(host, handler));
        Assert.Equal(read, handler.LocalUser!.Gender);
        // Without the friends and email permissions: ready after the player, no friends, no email asked.
        Assert.False(handler.HasFriendsLoaded);
        // An email that was not asked for is an empty string and not null.
        Assert.Equal("", handler.LocalUser.Email);
        Assert.DoesNotContain(",email", graph.Server.Requests.Single(r => r.Path == "/me").Query, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two values lie one beyond the range of a 32-bit integer at either end. Then come a
    /// huge exponent, a fraction, a number written as a string, and a reply with no access token.
    /// </summary>
    [Theory]
    [InlineData("""{"access_token":"t0k3n","expires_in":2147483648}""")]
    [InlineData("""{"access_token":"t0k3n","expires_in":-2147483649}""")]
    [InlineData("""{"access_token":"t0k3n","expires_in":1e300}""")]
    [InlineData("""{"access_token":"t0k3n","expires_in":36.5}""")]
    [InlineData("""{"access_token":"t0k3n","expires_in":"3600"}""")]
    [InlineData("""{"expires_in":3600}""")]
    public void AnUnreadableTokenReplyFailsTheLogInAndTheCallbackComes(string token)
    {
        using var host = new HeadlessHost();
        using var graph = new Graph(token: token);
        var handler = Handler(graph, Permission.public_profile);
        Assert.Equal((0, 1), Run(host, handler));
        Assert.False(handler.IsLoggedIn);
        // The log-in stops at the token, so the player is never asked for.
        Assert.DoesNotContain(graph.Server.Requests, r => r.Path == "/me");
    }

    [Fact]
    public void CancellingTheDialogOrHavingNoAddressFailsTheLogIn()
    {
        using var host = new HeadlessHost();
        using var graph = new Graph();
        // Handler gets no permissions here, so its dialog answers null and the log-in counts as
        // cancelled.
        Assert.Equal((0, 1), Run(host, Handler(graph)));
        // Here the dialog does grant a permission, but the address is empty, so the failure comes
        // from the missing server.
        var unreachable = Handler(null, Permission.public_profile);
        Assert.Equal((0, 1), Run(host, unreachable));
        Assert.False(unreachable.IsLoggedIn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShareLinkOffersTheLinkOnTheShareSheetAndOnlyACopyIsASuccess(bool copy)
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        Varn.LogTypeMapping.OverrideEnvironment(host, Varn.LoggingEnvironment.DebugPlayer);
        var log = LogCapture.Attach(host);
        var handler = Handler(null);
        handler.ShareTitle = "Tovra";
        handler.ShareDescription = "Run the lift!";
        handler.ShareContentUrl = "http://127.0.0.1:1/tovra";
        handler.ShareLink();
        host.RunFrames(2);

        var sheet = Tovra.Services.KitModalHost.For(host);
        Assert.True(sheet.IsShowing);
        // The text puts the description and the address on separate lines, but a copy places the
        // address alone on the clipboard, as checked below.
        Assert.Equal(("Tovra", "Run the lift!\nhttp://127.0.0.1:1/tovra"), (sheet.Title, sheet.Text));
        Assert.True(sheet.Press(copy ? Tovra.Services.ShareSheet.CopyLinkButton : Tovra.Services.ShareSheet.CloseButton));
        host.RunFrames(2);
        Assert.Equal(copy ? "http://127.0.0.1:1/tovra" : "", host.Device.ClipboardText ?? "");
        // Closing the sheet must not log a success, so the count is 0 there.
        Assert.Equal(copy ? 1 : 0, log.Count(l => l.Text.EndsWith("ShareLink success!", StringComparison.Ordinal)));
    }

    [Fact]
    public void ShareLinkWithoutAnAddressOpensNothing()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        // Handler leaves ShareContentUrl unset, and that alone must keep the sheet from showing.
        Handler(null).ShareLink();
        host.RunFrames(2);
        Assert.False(Tovra.Services.KitModalHost.For(host).IsShowing);
    }

    /// <summary>
    /// In the first reply the player has no entry, which gives 0, and user 99 is no friend and is
    /// left out. In the second, the player's own 30 is returned apart from the friends' scores. In
    /// the third the server fails: the player's score is -1 and the dictionary is null, which the
    /// test also counts as -1.
    /// </summary>
    [Theory]
    [InlineData(false, """{"data":[{"score":12,"user":{"id":"7","name":"Bo"}},{"score":5,"user":{"id":"99","name":"X"}}]}""", true, 0, 1)]
    [InlineData(false, """{"data":[{"score":30,"user":{"id":"42","name":"Ann"}},{"score":12,"user":{"id":"7","name":"Bo"}}]}""", true, 30, 1)]
    [InlineData(true, "", false, -1, -1)]
    public void AppScoresGiveThePlayersAndTheLoadedFriendsScores(bool fails, string reply, bool ok, int mine, int friends)
    {
        using var host = new HeadlessHost();
        using var graph = new Graph(scoresFail: fails, scores: reply);
        var handler = Handler(graph, Permission.public_profile, Permission.user_friends);
        // Logs in first, so that the friend with id 7 is loaded when the scores arrive.
        Run(host, handler);
        (bool Ok, int Mine, Dictionary<IFacebookUser, int>? Scores)? result = null;
        handler.FetchAppScores((o, m, s) => result = (o, m, s));
        Assert.True(host.RunUntilRealtime(() => result != null, Patience));
        Assert.Equal((ok, mine), (result!.Value.Ok, result.Value.Mine));
        Assert.Equal(friends, result.Value.Scores?.Count ?? -1);
        // The dictionary is looked up with the object from GetFriendById, so its keys must match
        // the loaded friends.
        if (ok) Assert.Equal(12, result.Value.Scores![handler.GetFriendById("7")!]);
    }

    [Fact]
    public void AnAnonymousStartReportsOnlyTheActivation()
    {
        using var host = new HeadlessHost();
        using var graph = new Graph();
        var handler = Handler(graph, Permission.public_profile);
        handler.UseAnonymousInit = true;
        var calls = 0;
        // Both callbacks raise the same counter, so 0 means that neither came. Anonymous use ends
        // at IsInitialized and sends no request.
        handler.Init(() => calls++, () => calls++);
        host.RunFrames(5);
        Assert.Equal(0, calls);
        Assert.True(handler.IsInitialized);
        Assert.False(handler.IsReady || handler.IsLoggedIn);
        Assert.Empty(graph.Server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLogInPopupShowsTheAskedPermissionsAndGrantsTheTickedOnesOrCancels(bool accept)
    {
        using var graph = new Graph();
        using var world = new Tovra.Tests.Menus.MenusWorld();
        world.WaitForStart();
        var handler = new GameObject("facebook").AddComponent<FacebookHandler>();
        Tovra.Services.FacebookLoginPopup.Attach(handler, new Tovra.Services.ServiceSettings { FacebookGraphUrl = graph.Server.BaseUrl, FacebookAppId = "app1" });
        var (ready, failed) = (0, 0);
        handler.Init(() => ready++, () => failed++);
        // Gives the popup time to open; until then there is no override popup to cast.
        world.Wait(0.6f);
        var popup = (Tovra.Services.FacebookLoginPopup)world.Screens.CurrentScreenOverridePopup!;
        Assert.Equal([Permission.public_profile, Permission.email], popup.Rows.Select(r => r.Permission));

        // Unticks the email row before either button is pressed. Accepting then grants the public
        // profile alone, and cancelling grants nothing, so HasEmailPermission is false in both
        // cases.
        popup.Rows[1].Toggle.IsOn = false;
        (accept ? popup.AcceptButton! : popup.BackButton!).OnClick.Invoke();
        world.Host.RunUntilRealtime(() => ready + failed > 0, Patience);
        Assert.Equal(accept ? (1, 0) : (0, 1), (ready, failed));
        Assert.Equal(accept, handler.IsLoggedIn);
        Assert.False(handler.HasEmailPermission);
    }

    [Fact]
    public void TheDevServersGraphServesTheWholeLogInAndKeepsAPostedScore()
    {
        using var host = new HeadlessHost();
        using var listener = new Tovra.Services.DevServerListener(0);
        var handler = new GameObject("facebook").AddComponent<FacebookHandler>();
        handler.GraphAddress = listener.BaseUrl + Tovra.Services.DevServer.GraphPath;
        handler.AppId = "app1";
        handler.ExpectedPermissions.Add(Permission.user_friends);
        // Grants everything asked for, so the friends are loaded as well.
        handler.LoginDialog = (asked, answer) => answer(asked);
        Assert.Equal((1, 0), Run(host, handler));
        Assert.Equal(2, handler.Friends!.Count);
        Assert.Equal((256, 256), (((Picture)handler.ProfileImage!.Texture!).Width, ((Picture)handler.ProfileImage.Texture!).Height));

        bool? posted = null;
        handler.PostUserScore(345, ok => posted = ok, null);
        // The post must be answered before the scores are fetched, or the fetch could overtake it
        // and miss the 345.
        Assert.True(host.RunUntilRealtime(() => posted != null, Patience));
        (bool Ok, int Mine, int Friends)? scores = null;
        handler.FetchAppScores((ok, mine, friends) => scores = (ok, mine, friends?.Count ?? -1));
        Assert.True(host.RunUntilRealtime(() => scores != null, Patience));
        // The score just posted comes back as the player's own, and both friends have a score too.
        // A null dictionary would have given -1.
        Assert.Equal((true, 345, 2), scores);
    }
}
