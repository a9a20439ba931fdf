/*
 * Tests leaderboards from sign-in through posting to the rows a fetch brings back. Most steps
 * follow one path: Handler puts the component on a headless host, SignIn answers the prompt if one
 * appears, Post sends a score and Fetch reads the board. The answers come through callbacks, so
 * the helpers run the host's frames until a captured variable is no longer null. The boards behind
 * the handler vary by test: a file in the data folder, an HTTP server whose address is set before
 * the handler is built, or the hand-written LateScoreServices. The last test leaves the handler
 * out and drives ProxyLeaderboard and LeaderboardManager directly.
 */
using Engine;
using Engine.Hosting;
using Engine.Testing;
using Tovra.Services;
using Tovra.Tests.Menus;
using Tovra.Tests.Records;
using Tovra.UI;
using Tovra.User;
using Varn;

namespace Tovra.Tests.Services;

public class LeaderboardTests
{
    /// <summary>
    /// Holds the four callback arguments so that a fetch can be compared in one assertion. Record
    /// equality compares Entries by reference, which suffices for a refused fetch, where it is
    /// null; tests of a successful fetch compare fields and rows instead.
    /// </summary>
    sealed record Fetched(bool Ok, IReadOnlyList<ILeaderboardEntry>? Entries, ILeaderboardEntry? Local, string? Error);

    /// <summary>
    /// Runs frames until the callback has set result. An answer that does not come within 30
    /// seconds fails the assertion, so the null-forgiving return is reached only with a value.
    /// </summary>
    static Fetched Fetch(HeadlessHost host, ILeaderboardService source, int n = 10)
    {
        Fetched? result = null;
        source.FetchScores(n, TimeScope.AllTime, (ok, entries, local, error) => result = new Fetched(ok, entries, local, error));
        Assert.True(host.RunUntilRealtime(() => result != null, TimeSpan.FromSeconds(30)), "the fetch was answered");
        return result!;
    }

    /// <summary>
    /// The object stays inactive while the component is added and Services is set, so whatever runs
    /// on activation already finds the chosen services. The two frames afterwards let the component
    /// start before a test uses it. Tests that pass no services meet the DesktopGameServices
    /// prompt.
    /// </summary>
    static ExternalLeaderboardHandler Handler(HeadlessHost host, IGameServices? services = null)
    {
        // The GameObject constructor takes no host, so the right one has to be current before the
        // object is made; this matters in tests that hold two hosts.
        host.MakeCurrent();
        var go = new GameObject("ExternalLeaderboardHandler");
        go.SetActive(false);
        var handler = go.AddComponent<ExternalLeaderboardHandler>();
        handler.Services = services;
        go.SetActive(true);
        host.RunFrames(2);
        return handler;
    }

    /// <summary>
    /// The wait ends on whichever comes first, an answer or the prompt. If ok is still null the
    /// prompt is up and its button is pressed. No frames run after the press, so the callback must
    /// have come by the time Press returns.
    /// </summary>
    static void SignIn(ExternalLeaderboardHandler handler, HeadlessHost host)
    {
        bool? ok = null;
        handler.Init(true, r => ok = r);
        Assert.True(host.RunUntilRealtime(() => ok != null || KitModalHost.For(host).IsShowing, TimeSpan.FromSeconds(30)));
        if (ok == null) Assert.True(KitModalHost.For(host).Press(DesktopGameServices.SignInButton));
        Assert.True(ok);
    }

    /// <summary>
    /// Init(false) respects a stored refusal, while ShowLeaderboard asks regardless. The steps
    /// build on each other: the first refusal stores 1, the second Init reads it, a refusal through
    /// the button raises the popup, and the final sign-in brings the setting back to 0.
    /// </summary>
    [Fact]
    public void ARefusedSignInIsStoredSoTheMenuDoesNotAskButTheButtonDoesAndItsFailureShowsTheNoConnectionPopup()
    {
        using var world = new MenusWorld(game => game.UserStats.HasCompletedTutorial = true);
        world.WaitForStart();
        var handler = Handler(world.Host);
        var modal = KitModalHost.For(world.Host);
        var settings = world.Host.Settings;

        bool? first = null;
        handler.Init(false, ok => first = ok);
        // No frame has run since Init, so the prompt must already be up when Init returns. The
        // button order is checked too.
        Assert.Equal([DesktopGameServices.NotNowButton, DesktopGameServices.SignInButton], modal.Buttons);
        Assert.True(modal.Press(DesktopGameServices.NotNowButton));
        Assert.Equal((false, 1), (first, settings.GetInt(ExternalLeaderboardHandler.HasFailedOrDeclinedGameServicesKey)));

        bool? second = null;
        handler.Init(false, ok => second = ok);
        Assert.False(modal.IsShowing);
        // Assert.False fails on null, so this also proves that the callback was called without a
        // frame having run.
        Assert.False(second);
        // Before any sign-in there is no board to fetch from.
        Assert.Equal(new Fetched(false, null, null, "Not signed in"), Fetch(world.Host, handler));

        handler.ShowLeaderboard(false);
        Assert.True(modal.IsShowing);
        modal.Press(DesktopGameServices.NotNowButton);
        world.Wait(0.5f);
        var popup = Assert.IsType<GenericPopup>(world.Screens.CurrentScreenOverridePopup);
        Assert.Equal(ScriptLocalization.Translate(ScriptTerms.Leaderboards.NoConnection), popup.InfoTextLabel!.Text);
        Assert.False(popup.BackButton!.GameObject.ActiveSelf);
        popup.SubmitButton!.OnClick.Invoke();
        world.Wait(0.5f);

        // The button asks again; signing in shows the board, and the refusal is forgotten.
        handler.ShowLeaderboard(true);
        // The board appears in the same modal host as the prompt, so IsShowing alone can't tell
        // them apart; the title checked below does.
        Assert.True(modal.Press(DesktopGameServices.SignInButton));
        Assert.True(world.Host.RunUntilRealtime(() => modal.IsShowing, TimeSpan.FromSeconds(30)));
        Assert.Equal(("Leaderboards: Endless", true, 0), (modal.Title, handler.IsAvailable,
            settings.GetInt(ExternalLeaderboardHandler.HasFailedOrDeclinedGameServicesKey)));
        Assert.True(modal.Press(DesktopGameServices.BoardCloseCaption));
        Assert.Contains(world.Log, l => l.Text.EndsWith(" leaderboard dismissed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Posts 500 and then 300 to the normal board and 83250 to the endless one, then opens a second
    /// host on the same folder. The single fetched row must still hold 500: the lower score does
    /// not replace it, and the endless score stays off this board. The second host has another
    /// seed, so the matching name comes from the folder and not from the random sequence.
    /// </summary>
    [Fact]
    public void DataFolderBoardsKeepEachPlayersBestAndSurviveARestart()
    {
        // The random suffix gives each run its own folder, so boards left by an earlier run can't
        // affect the result; the finally block removes it.
        var dir = Path.Combine(Path.GetTempPath(), "tovra-boards-" + Guid.NewGuid().ToString("N"));
        try
        {
            string name;
            using (var host = new HeadlessHost(new HostOptions { Seed = 4, DataPath = dir }))
            {
                var handler = Handler(host);
                SignIn(handler, host);
                foreach (var (score, endless) in new[] { (500, false), (300, false), (83250, true) })
                {
                    // Declared inside the loop so that each wait is for this post's answer and not
                    // for one left from the round before.
                    bool? posted = null;
                    handler.PostScore(score, ok => posted = ok, endless);
                    Assert.True(host.RunUntilRealtime(() => posted != null, TimeSpan.FromSeconds(30)));
                    Assert.True(posted);
                }
                name = DesktopGameServices.For(host).LocalUser!.Name;
            }
            using (var again = new HeadlessHost(new HostOptions { Seed = 5, DataPath = dir }))
            {
                var handler = Handler(again);
                // Stored boards alone do not make the handler available; a sign-in is needed on
                // each start.
                Assert.False(handler.IsAvailable);
                SignIn(handler, again);
                Assert.False(KitModalHost.For(again).IsShowing);
                var fetched = Fetch(again, handler);
                Assert.True(fetched.Ok);
                var row = Assert.Single(fetched.Entries!);
                Assert.Equal((1, name, 500, true), (row.Placement, row.Name, row.Score, row.IsLocalPlayer));
                Assert.Equal((1, 500), (fetched.Local!.Placement, fetched.Local.Score));
                // The fetch returned only the normal board, so the endless score is looked up in
                // the file itself.
                var file = File.ReadAllText(Path.Combine(dir, DesktopGameServices.BoardsFile));
                Assert.Contains("83250", file);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Posts to the normal board and returns the outcome instead of asserting success, since some
    /// callers expect false.
    /// </summary>
    static bool? Post(HeadlessHost host, ExternalLeaderboardHandler handler, int score)
    {
        bool? posted = null;
        handler.PostScore(score, ok => posted = ok, false);
        Assert.True(host.RunUntilRealtime(() => posted != null, TimeSpan.FromSeconds(30)));
        return posted;
    }

    /// <summary>
    /// The damaged text is written before the handler is built and signed in, so it is there at the
    /// first read. The post must succeed, the old text must survive unchanged in exactly one
    /// leaderboards_corrupted file, and the usual path must then hold the new score.
    /// </summary>
    [Fact]
    public void AnUnreadableBoardsFileIsSetAsideBeforeTheNextScoreReplacesIt()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 9 });
        var path = Path.Combine(host.Application.PersistentDataPath, DesktopGameServices.BoardsFile);
        // The JSON breaks off inside a row, as a write cut short would leave it, so it can't be
        // parsed.
        const string damaged = "{\"Boards\":{\"tower\":[{\"PlayerId\":\"x\",\"Score\":12";
        File.WriteAllText(path, damaged);
        var handler = Handler(host);
        SignIn(handler, host);

        Assert.True(Post(host, handler, 640));

        var aside = Directory.GetFiles(host.Application.PersistentDataPath, "leaderboards_corrupted_*.json");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains("640", File.ReadAllText(path));
    }

    // Replies a network or a broken service may give to a score post with a 2xx status.
    public static TheoryData<string, int, string, string> NotDelivered => new()
    {
        { "a network's sign-in page", 200, "text/html", "<html><body>Sign in to the network</body></html>" },
        { "no content", 204, "application/json", "" },
        { "an empty body", 200, "application/json", "" },
        { "a cut-off row", 200, "application/json", "{\"PlayerId\":\"" },
        { "an empty document", 200, "application/json", "{}" },
        { "someone else's row", 201, "application/json", "{\"PlayerId\":\"someone\",\"Name\":\"B\",\"Score\":5}" },
    };

    /// <summary>
    /// The first request gets the reply under test and later ones get their own body echoed, which
    /// counts as the player's row. So the post of 900 is reported as failed and kept; the post of
    /// 300 then carries 900, the higher of the two, and is accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotDelivered))]
    public void AScoreIsDeliveredOnlyWhenTheServiceAnswersWithThePlayersRowElseItRidesAlongTheNextPost(string reply, int status, string type, string body)
    {
        var answers = 0;
        // The interlocked count picks out the first request correctly even if requests are
        // answered on different threads.
        using var server = new LoopbackHttpServer(request =>
            Interlocked.Increment(ref answers) == 1
                ? LoopbackResponse.Text(body, status, type)
                : LoopbackResponse.Json(request.BodyText));
        using var host = new HeadlessHost(new HostOptions { Seed = 10 });
        ServiceOverrides.For(host).ServicesUrl = server.BaseUrl;
        var handler = Handler(host);
        SignIn(handler, host);

        Assert.False(Post(host, handler, 900), reply);
        Assert.True(Post(host, handler, 300), reply);

        // The player's id is random and may hold any digits: read the score the second post carries.
        var second = System.Text.Json.JsonDocument.Parse(server.Requests[1].BodyText).RootElement;
        Assert.Equal(900, second.GetProperty("Score").GetInt32());
        // Once delivered, the pending score must be gone from the settings, or it would ride along
        // again with later posts.
        Assert.False(host.Settings.HasKey(DesktopGameServices.PendingScoreKey + ExternalLeaderboardHandler.LeaderboardId));
    }

    /// <summary>
    /// Each install posts one score to the shared server: 700 from the first, 900 from the second.
    /// Seen from the first, the other's 900 ranks first and its own 700 second, with only the
    /// latter marked as local.
    /// </summary>
    [Fact]
    public void TwoInstallsOnTheDeveloperServerSeeEachOthersScores()
    {
        using var server = new DevServerListener(0);
        using var first = new HeadlessHost(new HostOptions { Seed = 6 });
        using var second = new HeadlessHost(new HostOptions { Seed = 7 });
        var handlers = new List<ExternalLeaderboardHandler>();
        foreach (var (host, score) in new[] { (first, 700), (second, 900) })
        {
            host.MakeCurrent();
            ServiceOverrides.For(host).ServicesUrl = server.BaseUrl;
            var handler = Handler(host);
            SignIn(handler, host);
            bool? posted = null;
            handler.PostScore(score, ok => posted = ok, false);
            Assert.True(host.RunUntilRealtime(() => posted != null, TimeSpan.FromSeconds(30)));
            Assert.True(posted);
            handlers.Add(handler);
        }
        var fetched = Fetch(first, handlers[0]);
        Assert.Equal([(1, 900, false), (2, 700, true)], fetched.Entries!.Select(e => (e.Placement, e.Score, e.IsLocalPlayer)));
        Assert.Equal((2, 700), (fetched.Local!.Placement, fetched.Local.Score));
        // With a service address set, the scores go to the server, and no boards file appears in
        // the first install's data folder.
        Assert.False(File.Exists(Path.Combine(first.Application.PersistentDataPath, DesktopGameServices.BoardsFile)));
    }

    /// <summary>Game services whose local score arrives some seconds of frame time after the scores.</summary>
    sealed class LateScoreServices(HeadlessHost host, float delay) : IGameServices, IGameServicesUser, IKitLeaderboard
    {
        /// <summary>
        /// Starts at the largest float so that no local score is due before LoadScores has run;
        /// adding a delay of seconds to it does not change it.
        /// </summary>
        float _loadedAt = float.MaxValue;
        public bool IsAvailable => true;
        public IGameServicesUser? LocalUser => this;
        public bool IsAuthenticated => true;
        public string Name => "Ada";
        public string Id => "ada-1";
        public void Authenticate(Action<bool, string?> done) => done(true, null);
        /// <summary>
        /// One object plays service, user and board, so the test can read MaxResults from the same
        /// instance that the handler filled in.
        /// </summary>
        public IKitLeaderboard CreateLeaderboard(string globalId) => this;
        public void ReportScore(long value, string globalId, Action<bool, string?> done) => done(true, null);
        public void ShowLeaderboard(string globalId, LeaderboardTimeScope scope, Action onClosed) => onClosed();
        /// <summary>
        /// Implemented explicitly because the user's Id and the board's Id share a name but need
        /// different values.
        /// </summary>
        string IKitLeaderboard.Id => ExternalLeaderboardHandler.LeaderboardId;
        public LeaderboardTimeScope TimeScope { get; set; }
        public int MaxResults { get; set; }
        public LeaderboardUserScope UserScope { get; set; }
        /// <summary>
        /// Null until the delay has passed in frame time. Loaded at 10 s with a delay of 1.5, it
        /// turns into placement 3 with 4242 points at 11.5 s.
        /// </summary>
        public KitScore? LocalUserScore => host.Time.Time >= _loadedAt + delay ? new KitScore(3, "Ada", "ada-1", 4242) : null;

        /// <summary>
        /// Hands over the scores at once with a null local score and no error, so the handler can
        /// get the player's score only by reading LocalUserScore later.
        /// </summary>
        public void LoadScores(Action<IReadOnlyList<KitScore>?, KitScore?, string?> done)
        {
            _loadedAt = host.Time.Time;
            done([new KitScore(1, "Zorin", "z", 9000)], null, null);
        }
    }

    /// <summary>
    /// The two delays lie on either side of a two-second limit. At 1.5 s the late score is used,
    /// placement 3 with 4242; at 2.5 s the fetch answers with the stored HighestScore of 777 at
    /// placement 0. Both still succeed and carry the player's name.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 4242)]
    [InlineData(2.5f, 0, 777)]
    public void ALocalScoreWithinTwoSecondsIsUsedElseTheStoredHighestScoreAtPlacementZero(float delay, int placement, int score)
    {
        using var world = new RecordsWorld();
        ((UserStatsController)world.Game.UserStats).HighestScore = 777;
        var services = new LateScoreServices(world.Host, delay);
        var handler = Handler(world.Host, services);
        handler.Init(false, null);
        var fetched = Fetch(world.Host, handler, 5);
        Assert.Equal((true, 1, "Ada", placement, score), (fetched.Ok, fetched.Entries!.Count, fetched.Local!.Name, fetched.Local.Placement, fetched.Local.Score));
        Assert.Equal(5, services.MaxResults);
    }

    /// <summary>
    /// The proxy's answers take frames to arrive, so fixed frame counts bracket them: after 50
    /// frames Init has not answered, after 70 it has. Asking for 50 entries yields only the 12 that
    /// SetupDefaults made.
    /// </summary>
    [Fact]
    public void TheProxyAnswersFromItsPlayersAndTheManagerIgnoresAnUnknownGroup()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 8 });
        host.MakeCurrent();
        var friends = new GameObject("friends").AddComponent<ProxyLeaderboard>();
        friends.SetupDefaults(new RandomSource(3), 12);
        var manager = new GameObject("manager").AddComponent<LeaderboardManager>();
        manager.ProxyFriendsLeaderboard = friends;
        host.RunFrames(2);

        bool? inited = null;
        friends.Init(false, ok => inited = ok);
        host.RunFrames(50);
        Assert.Equal((null, false), (inited, friends.IsAvailable));
        host.RunFrames(20);
        Assert.Equal((true, true), (inited, friends.IsAvailable));

        Fetched? result = null;
        manager.GetLeaderboard(LeaderboardGroup.Friends, 50, (ok, entries, local, error) => result = new Fetched(ok, entries, local, error));
        host.RunFrames(90);
        Assert.True(result!.Ok);
        Assert.Equal(12, result.Entries!.Count);
        Assert.Same(manager.LocalPlayerEntry, result.Local);
        Assert.Equal(Enumerable.Range(1, 12), result.Entries.Select(e => e.Placement));
        // Pairs each row with the next one, 11 pairs for 12 rows, so scores may tie but must not
        // rise.
        Assert.True(result.Entries.Zip(result.Entries.Skip(1)).All(p => p.First.Score >= p.Second.Score));
        Assert.All(result.Entries, e => Assert.InRange(e.Score, 1500, 99999));

        bool called = false;
        // No named group is used here, only the number 2. The callback must stay silent for 180
        // frames, twice the time in which the friends group answered.
        manager.GetLeaderboard((LeaderboardGroup)2, 5, (_, _, _, _) => called = true);
        host.RunFrames(180);
        Assert.False(called);
        Assert.Throws<NotImplementedException>(() => friends.PostScore(1, null, false));
        Assert.Equal(100, ProxyLeaderboard.MadeUpNames.Distinct().Count());
        Assert.Equal("scope", Assert.Throws<ArgumentOutOfRangeException>(() => ((TimeScope)3).ToLeaderboardTimeScope()).ParamName);
    }
}
