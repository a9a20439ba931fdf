/*
 * Checks how a REST client signs in, keeps its tokens and renews them, by driving test clients
 * against a loopback server. World routes "/token" to a TokenStub, which records the posted forms
 * in Grants and lets a test swap its reply through Answer, while other paths get an empty success.
 * SignIn and Get turn the callback-style calls into plain return values by waiting until the
 * callback has filled a local variable. Several tests sign in with one client and then make
 * another in the same world, so what the second one knows comes from the token file on disk.
 * Replies and clock times must be set before the call that uses them.
 */
using Engine.Http;
using Engine.Testing;
using Varn.Data;

namespace Tovra.Tests.Rest;

public class SignInTests
{
    /// <summary>A world whose server answers "/token" through the stub and everything else with an empty wrapper.</summary>
    static RestWorld World(TokenStub stub, DateTime? localNow = null, string? dataPath = null) =>
        new(r => r.Path == "/token" ? stub.Handle(r) : LoopbackResponse.Json("""{"Succeeded":true,"ResponseCode":200}"""), localNow, dataPath);

    /// <summary>
    /// Folds both callbacks into one tuple: a success gives the display name with 200, a refusal
    /// gives the error message with its code. The 200 is filled in here and does not come from the
    /// reply, so a test can compare either outcome with one assertion.
    /// </summary>
    static (string? Name, int Code) SignIn<T>(RestWorld world, TestClient<T> client, string user = "ada", string password = "pw")
        where T : DataHandlerBase.AccessTokenData
    {
        (string? Name, int Code)? outcome = null;
        client.TryLoginWithCredentials(user, password, name => outcome = (name, 200), (message, code) => outcome = (message, code));
        // The grant is answered through the server, so the outcome is still null when the login
        // call returns; without this wait the line below would read an empty value.
        Assert.True(world.Wait(() => outcome != null), "the grant was answered");
        return outcome!.Value;
    }

    /// <summary>
    /// Sends a GET for "Items" and waits for its result. Tests call it mainly to make the client
    /// send an ordinary request whose Authorization header they can then read from the server's
    /// list.
    /// </summary>
    static HttpResult<string> Get<T>(RestWorld world, TestClient<T> client) where T : DataHandlerBase.AccessTokenData
    {
        HttpResult<string>? result = null;
        client.GetDataResult<string>("Items", null, r => result = r);
        Assert.True(world.Wait(() => result != null));
        return result!;
    }

    [Fact]
    public void InitMakesTheCommonFieldsAndSendsNothing()
    {
        using var world = World(new TokenStub());
        var anonymous = world.Client(c => c.AutoInitAnonymous = true);
        Assert.Empty(anonymous.DefaultHeaders);
        // The sequences are compared in order, so the test pins client_id before device_id as well
        // as their values.
        Assert.Equal([("client_id", "MobileApp"), ("device_id", world.Host.Device.UniqueId)], anonymous.DefaultAuthData.Select(p => (p.Key, p.Value)));
        Assert.Equal(1, anonymous.AnonymousInits);
        Assert.True(anonymous.AllowAnonymous);

        // A deployment's secret is sent; without one no field carries it.
        var deployed = world.ShortLived(c => (c.ClientSecret, c.ApiVersion, c.SetVersionInHeader) = ("s3cret", "2", true));
        // The secret lands between the two common fields, not at the end.
        Assert.Equal(["client_id", "client_secret", "device_id"], deployed.DefaultAuthData.Keys);
        Assert.Equal(("2", 0), (deployed.DefaultHeaders["api-version"], deployed.AnonymousInits));
        // Runs a few frames before counting, so that a request queued while the clients were being
        // made would have had time to reach the server.
        world.Host.RunFrames(5);
        Assert.Equal(0, world.Server.RequestCount);
    }

    [Fact]
    public void APasswordGrantPostsItsFieldsInOrderToTheHostsTokenAddressAndSignsIn()
    {
        var stub = new TokenStub();
        using var world = World(stub);
        var client = world.Client(c =>
        {
            (c.ClientSecret, c.ApiRootPath, c.ApiVersion) = ("s3cret", "api", "2");
            c.TokenRequestParameterList.Add(new DataHandlerBase.HttpParameter { Key = "scope", Value = "gifts" });
        });
        var names = new List<string>();
        client.LoggedIn += names.Add;

        Assert.Equal(("Ada L", 200), SignIn(world, client));

        var grant = world.Server.Requests.Single();
        Assert.Equal(("POST", "/token", "application/x-www-form-urlencoded"), (grant.Method, grant.Target, grant.Header("Content-Type")));
        // The default fields come first, then the three of the password grant, and the caller's
        // own parameter "scope" last. Adding a default field or moving one breaks this list.
        Assert.Equal(["client_id", "client_secret", "device_id", "username", "grant_type", "password", "scope"], stub.Grants[0].Select(p => p.Key));
        Assert.Equal(("s3cret", "ada", "password", "pw"),
            (TokenStub.Field(stub.Grants[0], "client_secret"), TokenStub.Field(stub.Grants[0], "username"), TokenStub.Field(stub.Grants[0], "grant_type"), TokenStub.Field(stub.Grants[0], "password")));
        Assert.True(client.IsLoggedIn);
        // UserName keeps what was typed, "ada", while UserDisplayName is the name handed to the
        // success callback, "Ada L". The LoggedIn event checked below carries the typed one.
        Assert.Equal(("ada", "Ada L", false), (client.UserName, client.UserDisplayName, client.AllowAnonymous));
        Assert.Equal(["ada"], names);
        Assert.Equal(DataStoreStatus.Ready, client.Status);

        Get(world, client);
        // Get has just sent one more request, so the last entry in the list is that one and not
        // the grant.
        Assert.Equal("Bearer access-1", world.Server.Requests[^1].Header("Authorization"));
    }

    /// <summary>
    /// The columns are a label for the test run, the stub's reply, the expected message, the
    /// expected code and the number of ServerErrors. The JSON error with 400 is a refusal whose
    /// description is passed on and leaves ServerErrors empty; the text body with 500 gives the
    /// general message and one entry.
    /// </summary>
    public static TheoryData<string, LoopbackResponse, string, int, int> Refusals => new()
    {
        { "OAuth error", LoopbackResponse.Json("""{"error":"invalid_grant","error_description":"Wrong password"}""", 400), "Wrong password", 400, 0 },
        { "text body", LoopbackResponse.Text("Server Error", 500), "An unknown login error occurred.", 500, 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedGrantReportsTheServersDescriptionOrAnUnknownError(string _, LoopbackResponse reply, string message, int code, int serverErrors)
    {
        var stub = new TokenStub { Answer = _ => reply };
        using var world = World(stub);
        var client = world.Client();
        Assert.Equal((message, code), SignIn(world, client));
        Assert.False(client.IsLoggedIn);
        Assert.Equal(serverErrors, client.ServerErrors.Count);
        // The entry in ServerErrors holds the HTTP status line with code 0, although the login
        // callback got code 500 for the same reply.
        if (serverErrors > 0) Assert.Equal(("HTTP/1.1 500 Internal Server Error", 0), client.ServerErrors[0]);
        Assert.False(File.Exists(world.TokenFile));
    }

    [Fact]
    public void OfflineAGrantRaisesTheBreakingErrorAndNoCallback()
    {
        var stub = new TokenStub();
        using var world = World(stub);
        // Set before the client is made, so the client sees no network from its start.
        NetworkStatus.Of(world.Host).Override = NetworkReachability.NotReachable;
        var client = world.Client();
        var breaking = new List<(string, bool)>();
        client.BreakingErrorOccurred += (m, w) => breaking.Add((m, w));
        var called = false;
        // Either callback would set the flag, so one assertion covers success and failure alike.
        // Offline, the caller hears of the problem through BreakingErrorOccurred instead.
        client.TryLoginWithCredentials("ada", "pw", _ => called = true, (_, _) => called = true);
        world.Host.RunFrames(10);
        Assert.Equal([("No internet connection detected.", false)], breaking);
        Assert.False(called);
        Assert.Equal(0, world.Server.RequestCount);
    }

    [Fact]
    public void TheTokenFileIsEncryptedUnderItsFoldersOwnKey()
    {
        var stub = new TokenStub();
        using var first = World(stub);
        var client = first.Client();
        SignIn(first, client);
        var digits = File.ReadAllText(first.TokenFile);
        // The file is text made of decimal digits from start to end, so the token's letters cannot
        // appear in it as they stand.
        Assert.Matches("^[0-9]+$", digits);
        Assert.DoesNotContain("refresh-1", digits);
        var key = Path.Combine(first.DataPath, DataHandlerBase.RefreshTokenKeyFileName);
        Assert.Equal(32, File.ReadAllBytes(key).Length);
        // File.GetUnixFileMode throws on Windows, so the owner-only permissions of the key and the
        // token file are checked on other systems.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.TokenFile));
        }
        // Reading the token back through the client shows that the digits and the key file belong
        // together.
        Assert.Equal("refresh-1", client.LoadRefreshToken()!.Token);

        // A second save draws a fresh initialisation vector.
        SignIn(first, client);
        // Compares the first 48 digits alone, so a difference further along in the file would not
        // be enough to pass.
        Assert.NotEqual(digits[..48], File.ReadAllText(first.TokenFile)[..48]);

        // Copies the token file, but not its key, into another world. The client there cannot read
        // it, and the failed load has three effects checked below: credentials are required, the
        // file is deleted and an error is logged.
        using var second = World(stub);
        second.Host.Files.WriteAllBytes(second.TokenFile, File.ReadAllBytes(first.TokenFile));
        var elsewhere = second.Client();
        Assert.True(elsewhere.CredentialsRequired);
        Assert.False(File.Exists(second.TokenFile));
        Assert.Contains(second.Errors, e => e.StartsWith("Loading the refresh token failed: ", StringComparison.Ordinal));

        // Digits that are no valid token file, placed beside the right key. A new client in the
        // same folder drops them just as it dropped the foreign file.
        first.Host.Files.WriteAllText(first.TokenFile, "123456");
        Assert.True(first.Client().CredentialsRequired);
        Assert.False(File.Exists(first.TokenFile));
    }

    [Fact]
    public void CredentialsAreRequiredWithoutAStoredTokenOrWithAnExpiredOne()
    {
        var stub = new TokenStub();
        // Fixes the local time at noon, which the expiry times further down are measured against.
        using var world = World(stub, new DateTime(2024, 5, 6, 12, 0, 0));
        var withoutRefresh = world.Client();
        // A reply without a refresh token signs this client in but stores nothing, so the next
        // client made in this world has to ask for credentials.
        stub.Answer = _ => TokenStub.Token("access-0", null, 3600);
        SignIn(world, withoutRefresh);
        Assert.True(withoutRefresh.IsLoggedIn);
        Assert.Null(withoutRefresh.CurrentRefreshToken);
        Assert.False(File.Exists(world.TokenFile));
        Assert.True(world.Client().CredentialsRequired);

        // The base record's expiry time is the refresh token's; local noon at UTC+2 is 10:00 UTC.
        stub.Answer = _ => LoopbackResponse.Json("""{"access_token":"a","refresh_token":"old","expires_in":60,".expires":"2024-05-06T09:59:00Z"}""");
        // One client signs in and a second one, made on the next line, is questioned, so the
        // answer rests on the stored token. It expired at 09:59 UTC, one minute before the fixed
        // 10:00 UTC.
        SignIn(world, world.Client());
        Assert.True(world.Client().CredentialsRequired);
        // Expires at 10:01 UTC, one minute ahead of the fixed time, so the next client accepts it.
        // expires_in is 60 in both replies and so cannot be what decides.
        stub.Answer = _ => LoopbackResponse.Json("""{"access_token":"a","refresh_token":"new","expires_in":60,".expires":"2024-05-06T10:01:00Z"}""");
        SignIn(world, world.Client());
        var fresh = world.Client();
        Assert.False(fresh.CredentialsRequired);
        Assert.Equal("new", fresh.CurrentRefreshToken!.Token);
    }

    [Fact]
    public void ARefreshGrantWithoutAStoredTokenFailsThroughItsCallback()
    {
        using var world = World(new TokenStub());
        var client = world.Client();
        (string, int)? failure = null;
        client.TryLoginWithRefreshToken(_ => { }, (m, c) => failure = (m, c));
        // No frame has run since the call, so the failure must come through the callback before
        // TryLoginWithRefreshToken returns.
        Assert.Equal(("No refresh token is stored.", 0), failure);
        Assert.True(client.RefreshTokenLoginFailed);
        bool? renewed = null;
        client.UpdateAccessToken(ok => renewed = ok);
        // Assert.False on a nullable also fails for null, so this proves both that the callback
        // ran and that it reported false.
        Assert.False(renewed);
        world.Host.RunFrames(5);
        Assert.Equal(0, world.Server.RequestCount);
    }

    /// <summary>
    /// A day is 24 × 60 = 1440 minutes. Exactly 1440 minutes away sends no refresh grant and 1441
    /// sends one, so the limit itself still counts as within the day.
    /// </summary>
    [Theory]
    [InlineData(1441, 1)]
    [InlineData(1440, 0)]
    public void ReturningAfterMoreThanADaySignsInAgainWithTheRefreshToken(int minutesAway, int refreshGrants)
    {
        var stub = new TokenStub();
        using var world = World(stub, new DateTime(2024, 5, 6, 10, 0, 0));
        var client = world.Client();
        SignIn(world, client);
        world.Host.SendFocus(false);
        // The clock must move between losing and regaining focus, since the time spent away is
        // what decides.
        world.Clock.Advance(TimeSpan.FromMinutes(minutesAway));
        world.Host.SendFocus(true);
        // The wait's result is left unchecked on purpose: where no grant is expected it runs out
        // after 0.5, which gives a wrongly sent grant time to show before the count below.
        world.Wait(() => stub.Count("refresh_token") > 0, refreshGrants == 0 ? 0.5 : 10);
        Assert.Equal(refreshGrants, stub.Count("refresh_token"));
        if (refreshGrants > 0) Assert.Equal("refresh-1", TokenStub.Field(stub.Grants[^1], "refresh_token"));
    }

    [Fact]
    public void LogoutForgetsBothTokensAndTheBearerHeaderOnce()
    {
        using var world = World(new TokenStub());
        // With a basic user configured as well, the header check after Logout shows that no other
        // Authorization value takes the bearer's place.
        var client = world.Client(c => c.BasicUser = new() { _username = "app", _password = "pw" });
        SignIn(world, client);
        Assert.StartsWith("Bearer ", client.DefaultHeaders["Authorization"]);
        var loggedOut = 0;
        client.LoggedOut += () => loggedOut++;

        client.Logout();

        Assert.Equal(1, loggedOut);
        Assert.False(client.IsLoggedIn);
        Assert.False(client.DefaultHeaders.ContainsKey("Authorization"));
        Assert.False(File.Exists(world.TokenFile));
        Assert.Null(client.CurrentRefreshToken);
        Assert.True(client.CredentialsRequired);
    }

    [Fact]
    public void RequestsAndTheExpiryWatchMeetingAnExpiringTokenShareOneRenewal()
    {
        var stub = new TokenStub();
        // The password grant gives a token with 3 seconds to live, while the renewal is held back
        // by 300 ms. That delay keeps the renewal open long enough for other callers to run into
        // it.
        stub.Answer = form => TokenStub.Field(form, "grant_type") == "password"
            ? TokenStub.Token("access-1", "refresh-1", 3)
            : TokenStub.Token("access-2", "refresh-2", 3600).Delayed(TimeSpan.FromMilliseconds(300));
        using var world = World(stub);
        var client = world.ShortLived();
        SignIn(world, client);
        // A precondition: the token already counts as due for renewal right after sign-in, so both
        // requests below need a new one.
        Assert.True(client.NeedsTokenRefresh);

        var results = new List<HttpResult<string>>();
        // Both requests are started before another frame runs, so the second finds the first one's
        // renewal still under way and has to wait for it.
        client.GetDataResult<string>("Items", null, results.Add);
        client.GetDataResult<string>("Items", null, results.Add);
        Assert.True(world.Wait(() => results.Count == 2));
        // Keeps running after both results are in, so the expiry watch has time to start a second
        // renewal if it did not notice the first.
        world.Host.RunFrames(400);

        Assert.Equal(1, stub.Count("refresh_token"));
        Assert.Equal("refresh-1", TokenStub.Field(stub.Grants[^1], "refresh_token"));
        // The entity "Items" is sent as the path "/api/items". Both requests must carry the new
        // token, which shows that they were held until the renewal ended.
        Assert.All(world.Server.Requests.Where(r => r.Path == "/api/items"), r => Assert.Equal("Bearer access-2", r.Header("Authorization")));
        Assert.False(client.NeedsTokenRefresh);
        // The rotated refresh token replaced the spent one, in memory and on disk.
        Assert.Equal("refresh-2", client.CurrentRefreshToken!.Token);
        Assert.Equal("refresh-2", client.LoadRefreshToken()!.Token);
    }

    [Fact]
    public void AFailedRenewalSendsTheWaitingRequestWithItsOldAuthorization()
    {
        var stub = new TokenStub();
        // The first token lives 1 second and the refresh grant is refused with 400, so the request
        // below meets a renewal that fails.
        stub.Answer = form => TokenStub.Field(form, "grant_type") == "password"
            ? TokenStub.Token("access-1", "refresh-1", 1)
            : LoopbackResponse.Json("""{"error":"invalid_grant"}""", 400);
        using var world = World(stub);
        var client = world.ShortLived();
        SignIn(world, client);
        var result = Get(world, client);
        // The request is sent in spite of the failed renewal, and the world's standard reply makes
        // it succeed; the failure shows in the two logged errors below.
        Assert.True(result.Succeeded);
        Assert.Equal("Bearer access-1", world.Server.Requests[^1].Header("Authorization"));
        Assert.Contains(world.Errors, e => e.EndsWith("Failed to update access token.", StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.EndsWith("Failed to refresh token prior to loading matches.", StringComparison.Ordinal));
    }
}
