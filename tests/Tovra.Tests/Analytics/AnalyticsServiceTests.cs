/*
 * Tests how the analytics service behaves over time and at its edges: staggered sending, crash
 * metadata, the first start report, missing settings, the HTTP collector and the rollover of the
 * records file. Each test builds its own world, drives the service by direct calls or by events
 * raised on the controller double, and steps the host by hand. Results are read back from the
 * records file, the metadata values, the crash file, the log or a loopback server. Reports that
 * are delayed or posted need frames to run before they can be checked, whereas the others are read
 * straight after the call.
 */
using Engine.Hosting;
using Engine;
using Engine.Testing;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn.UI;
using static Tovra.Services.AnalyticsManager.UserMetaData;

namespace Tovra.Tests.Analytics;

/// <summary>
/// Has no behaviour, as only its type name matters: it is part of the resource path the template is
/// registered under and the value expected as the current screen.
/// </summary>
public sealed class MenuScreenForTest : ScreenBase { }

/// <summary>
/// Throws from Update, where no test code stands above it to catch the exception, so it reaches the
/// host's own exception handling.
/// </summary>
sealed class Thrower : Engine.Behaviour
{
    protected override void Update() => throw new InvalidOperationException("nothing caught this");
}

public class AnalyticsServiceTests
{
    /// <summary>
    /// Checks three things about the stagger: nothing is sent within the call, each call has its
    /// own delay, and the session count is read when the line is sent.
    /// </summary>
    [Fact]
    public void StaggeredReportsSendNothingWithinTheCallAndArriveAfterTheStaggerWithTheSessionCountOfThatMoment()
    {
        using var world = new AnalyticsWorld();
        const int Calls = 8;
        var arrivals = new List<float>();
        for (int i = 0; i < Calls; i++)
        {
            var within = world.Recorded(() =>
            {
                // Alternates the two kinds of staggered report, four of each. ReportProgress later
                // writes a progression line too, but its name is "Complete", so the filter below
                // counts one line per call.
                if (i % 2 == 0) world.Manager.ReportProgress("School", "1", false, 0);
                else world.Manager.LogTowerLevelCompletedEvent("School", "Rocket", "1", 10);
            });
            Assert.Empty(within);
        }
        // Raised from 3 to 9 after all calls were made but before any line is sent, so a count
        // captured at call time would show up as 3.
        world.Game!.AppSessions = 9;
        var start = world.Host.Time.Time;
        var seen = 0;
        // Sixty frames make one second, twice the longest stagger, so every report has come due by
        // the end.
        for (int frame = 0; frame < 60; frame++)
        {
            world.Host.RunFrame();
            var lines = world.Lines();
            var count = lines.Count(l => l.Contains("\"Progress\"") || l.Contains("fb_mobile_level_achieved"));
            // Adds one arrival for each line not seen before, so two lines that land in the same
            // frame both get that frame's time.
            for (; seen < count; seen++) arrivals.Add(world.Host.Time.Time - start);
        }
        Assert.Equal(Calls, arrivals.Count);
        // Arrivals are only noticed once a frame has run, hence the allowance of one frame at
        // either end of the range.
        Assert.All(arrivals, t => Assert.InRange(t, 0.1f - HeadlessFrame, 0.5f + HeadlessFrame));
        // A delay shared by all calls would give a spread of zero; more than two frames, about
        // 0.033 s, cannot come from frame rounding.
        Assert.True(arrivals.Max() - arrivals.Min() > 2 * HeadlessFrame, "each call draws its own stagger");
        Assert.All(world.Lines().Where(l => l.Contains("\"Progress\"")), l => Assert.Contains("\"SessionCount\":9", l));
    }

    /// <summary>
    /// Length of one host frame in seconds, used as the tolerance for times that can only be
    /// observed frame by frame.
    /// </summary>
    const float HeadlessFrame = 1f / 60f;

    /// <summary>
    /// With a time limit the remaining time is written and the lives are "N/A"; without one it is
    /// the other way round. The session and objective hold both values in either row, so "N/A"
    /// comes from the flag and not from a missing value.
    /// </summary>
    [Theory]
    [InlineData(true, "N/A", "42.5")]
    [InlineData(false, "2", "N/A")]
    public void AnObjectiveStartWritesTheStageMetadataWithLivesOrTimeByTheTimeLimit(bool timed, string lives, string time)
    {
        using var world = new AnalyticsWorld();
        var session = PlaySessions.Of("Harbour", "3")
            .With("HasTimeLimit", timed)
            .With("RemainingTimeInSeconds", 42.5f)
            .With("State", SessionState.Paused);
        // With changes the object it is given and returns it, so the session's current objective
        // and the one raised below are the same object.
        var objective = session.CurrentObjective!
            .With("RemainingLives", 2)
            .With("ElapsedTime", 7.25f);
        world.Game!.Stage = session;
        world.Game.HighestFloor = 31;
        world.Manager.Initialize();
        world.Host.RunFrames(3);

        // The metadata is read right after the event with no frame in between, so the handler must
        // write it before it returns.
        world.Game.RaiseObjectiveStarted(objective);
        var m = world.Metadata;
        Assert.Equal(("Harbour", "3", "Big Blue"), (m[StageId], m[ObjectiveId], m[LiftId]));
        Assert.Equal((lives, time), (m[RemainingLives], m[RemainingTime]));
        Assert.Equal(("7.25", "Paused", "31"), (m[ElapsedTime], m[StageSessionState], m[RecordFloor]));
        Assert.Equal(world.Host.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), m[Frame]);
        // Which status is reported depends on the machine running the test, so only a valid enum
        // name is asked for.
        Assert.Contains(m[ConnectionStatus], Enum.GetNames<Engine.Http.NetworkReachability>());
    }

    [Fact]
    public void ScreenChangesCreditsAndGameOversKeepTheirMetadataCurrent()
    {
        using var world = new AnalyticsWorld();
        var coins = new GameObject("coins").AddComponent<FakeCoins>();
        // Set directly, which raises no event; the later AddBalance does, and its new balance of
        // 100 + 25 is what the metadata must show.
        coins.CurrentBalance = 100;
        var canvas = UIFactory.CreateScreenCanvas();
        var screens = new GameObject("screens").AddComponent<ScreenManager>();
        screens.Canvas = canvas;
        screens.CanvasScaler = canvas.GetComponent<CanvasScaler>();
        screens.CanvasGroup = canvas.GameObject.AddComponent<CanvasGroup>();
        screens.UseFadeInOnStart = false;
        // The path must be the screens path plus the type name, since ShowScreen is given only the
        // type. The template builds the screen in code in place of a prefab.
        world.Host.Resources.Register(ScreenManager.ScreensPath + nameof(MenuScreenForTest), new Template(nameof(MenuScreenForTest), go =>
        {
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<MenuScreenForTest>();
        }));
        world.Host.RunFrames(2);
        world.Manager.Initialize();

        screens.ShowScreen<MenuScreenForTest>();
        world.Host.RunFrames(40);
        Assert.Equal(nameof(MenuScreenForTest), world.Metadata[CurrentScreen]);

        coins.AddBalance(25, BalanceChangeReason.CoinPickup);
        Assert.Equal("125", world.Metadata[CoinBalance]);

        // Moves the frame counter on, so a frame number left from an earlier update would differ
        // from the current one checked below.
        world.Host.RunFrames(5);
        world.Game!.Stage = PlaySessions.Of("Harbour", "3");
        world.Game.RaiseGameOver(new ObjectiveFailedData(FailReason.TooManyDead, PlaySessions.Run(world.Game.Stage), false));
        Assert.Equal(world.Metadata[Frame], world.Metadata[GameOverFrame]);
        Assert.Equal(world.Host.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Metadata[GameOverFrame]);
    }

    /// <summary>
    /// The session throws when its remaining time is read. The update must log that and return
    /// normally, keeping the load values, while the frame is left unwritten because the failure
    /// cuts the base values short.
    /// </summary>
    [Fact]
    public void AFailingReadWhileCollectingMetadataIsLoggedAndGoesNoFurther()
    {
        using var world = new AnalyticsWorld();
        world.Game!.Stage = BrokenStageSession.Create();
        world.Manager.Initialize();
        world.Manager.UpdateRunningSessionMetaData(world.Game.Stage, 3, 4, []);
        Assert.Equal(("3/4", ""), (world.Metadata[CurrentLoad], world.Metadata[LoadedPassengers]));
        Assert.Contains(world.Log, l => l.Type == LogType.Error && l.Text.Contains("Failed to update base user meta data: the clock broke"));
        Assert.False(world.Metadata.ContainsKey(Frame));
    }

    [Fact]
    public void AnExceptionNothingCaughtWritesTheMetadataToTheCrashFile()
    {
        using var world = new AnalyticsWorld();
        world.Host.ExceptionPolicy = HostExceptionPolicy.Log; // the thrower is the point of the test
        // Puts a known load into the metadata before anything throws, so that "1/4" in the crash
        // file shows the values were carried over.
        world.Manager.UpdateRunningSessionMetaData(PlaySessions.Of("Harbour", "3"), 1, 4, []);
        new GameObject("thrower").AddComponent<Thrower>();
        world.Host.RunFrames(2);
        var report = AnalyticsWorld.Parse(File.ReadAllText(world.Facilities.CrashMetadata.FilePath));
        Assert.Contains("nothing caught this", report.GetProperty("Exception").GetString());
        Assert.Equal("1/4", report.GetProperty("Metadata").GetProperty(CurrentLoad).GetString());
    }

    /// <summary>
    /// The report is due 45 s after the call in session 1 and never in session 2. In the last row
    /// the controller appears only after 60 s: at 45 s there is no session count to read, and the
    /// report goes out at 90 s, twice the wait.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 45f)]
    [InlineData(2, 0, null)]
    [InlineData(1, 60, 90f)]
    public void TheFirstStartTimeIsReportedOnceInTheFirstAppSessionOnly(int sessionCount, int controllerAfterSeconds, float? reportedAfter)
    {
        using var world = new AnalyticsWorld(withGame: false);
        AnalyticsGame? game = null;
        // Can be called on every frame: the first call creates the controller, later ones only set
        // the same session count again.
        void Controller()
        {
            game ??= new GameObject("game").AddComponent<AnalyticsGame>();
            game.AppSessions = sessionCount;
        }
        // The controller initialises the service on its first frame; done here, that line comes before the report.
        world.Manager.Initialize();
        if (controllerAfterSeconds == 0) Controller();
        world.Host.RunFrames(30);
        var calledAt = world.Host.Time.RealtimeSinceStartup;
        var earlier = world.Lines().Count;
        world.Manager.ReportFirstInitTime();

        float? sentAt = null;
        // Runs past the latest expected report at 90 s. For the 45 s row that leaves room for a
        // second round, so a repeated report would be caught by the check for a single line.
        while (world.Host.Time.RealtimeSinceStartup - calledAt < 100f)
        {
            world.Host.RunFrame();
            if (world.Host.Time.RealtimeSinceStartup - calledAt >= controllerAfterSeconds) Controller();
            if (sentAt == null && world.Lines().Count > earlier) sentAt = world.Host.Time.RealtimeSinceStartup - calledAt;
        }
        var lines = world.Lines().Skip(earlier).ToList();
        if (reportedAfter is not { } expected)
        {
            Assert.Empty(lines);
            return;
        }
        var line = Assert.Single(lines);
        // Allows 0.05 s, three frames, on either side.
        Assert.InRange(sentAt!.Value, expected - 0.05f, expected + 0.05f);
        var sent = AnalyticsWorld.Parse(line);
        Assert.Equal("Development_InitTime", sent.GetProperty("name").GetString());
        // The time sent is that of the call, not of the sending 45 or 90 s later.
        Assert.Equal(calledAt, sent.GetProperty("params").GetProperty("Time").GetSingle(), 3);
    }

    /// <summary>
    /// The missing settings silence the quit's design event but not the one for the app rate, so
    /// the setting is not a switch for all design events.
    /// </summary>
    [Fact]
    public void WithoutTheGameAnalyticsSettingsAQuitRecordsOnlyItsCustomEventWhileAnAppRateKeepsItsDesignEvent()
    {
        using var world = new AnalyticsWorld(new ServiceSettings { GameAnalyticsSettingsPresent = false });
        var quit = world.Recorded(() => world.Manager.ReportQuit(false, new Stage { Id = "Harbour" }, new Objective { Id = "2" }));
        Assert.Equal(["custom"], quit.Select(l => AnalyticsWorld.Parse(l).GetProperty("facility").GetString()));

        var rate = world.Recorded(() => world.Manager.ReportAppRate(true));
        Assert.Equal(["Social_AppRate", "Social:AppRate:Yes"], rate.Select(l => AnalyticsWorld.Parse(l).GetProperty("name").GetString()));
    }

    [Fact]
    public void ALoopbackCollectorReceivesTheFileLinesInOrderAndNoLineHoldsTheAttributionKey()
    {
        const string Key = "Qx7Lr2Mz9Tb4Wc1Ny8Ke3P";
        // Declared before the world and so disposed after it, which keeps the collector listening
        // for as long as the host may still post.
        using var collector = new LoopbackHttpServer(_ => LoopbackResponse.Text("ok"));
        using var world = new AnalyticsWorld(new ServiceSettings
        {
            AnalyticsCollectorUrl = collector.Url("/collect"),
            GameAnalyticsSettingsPresent = true,
            AppsFlyerDevKey = Key,
            AppsFlyerAppId = "com.tovra.game",
            AppsFlyerCallbackObjectName = "Attribution",
        });
        // The object bears the callback name given in the settings, which the start line must
        // report as CallbackObject.
        new GameObject("Attribution").AddComponent<AppsFlyerManager>();
        world.Host.RunFrame();
        // The quit adds two lines, custom and design, and the score share below adds three,
        // custom, design and app event; these are the 2 and the 3 in the sum.
        world.Manager.ReportQuit(true, new Stage { Id = "Harbour" }, new Objective { Id = "2" });
        world.Manager.ReportSurvialScoreShare(3f);

        var lines = world.Lines();
        // The controller's first frame initialises the service (one line), then the attribution starts (four).
        Assert.Equal(1 + 4 + 2 + 3, lines.Count);
        // Posting goes on while the host runs, after the lines are already in the file, so the
        // host is stepped until as many requests as lines have arrived or 20 s have passed.
        Assert.True(world.Host.RunUntilRealtime(() => collector.Requests.Count == lines.Count, TimeSpan.FromSeconds(20)),
            $"{collector.Requests.Count} of {lines.Count} lines arrived");
        Assert.Equal(lines, collector.Requests.Select(r => r.BodyText));
        Assert.All(collector.Requests, r => Assert.Equal(("POST", "/collect"), (r.Method, r.Path)));
        Assert.DoesNotContain(lines, l => l.Contains(Key, StringComparison.Ordinal));
        Assert.DoesNotContain(world.Log, l => l.Text.Contains(Key, StringComparison.Ordinal));

        // Index 0 is the service's initialise line and 1 to 4 are the attribution's, so this is
        // the last of its four. It tells that a key is set without giving it.
        var start = AnalyticsWorld.Parse(lines[4]);
        Assert.Equal("Start", start.GetProperty("name").GetString());
        Assert.True(start.GetProperty("params").GetProperty("KeySet").GetBoolean());
        Assert.Equal("Attribution", start.GetProperty("params").GetProperty("CallbackObject").GetString());
        Assert.Equal(world.Host.Application.IsDebugBuild, AnalyticsWorld.Parse(lines[2]).GetProperty("params").GetProperty("IsDebug").GetBoolean());
    }

    /// <summary>
    /// Both rows get a body that is not valid UTF-8 although the header declares it, so the status
    /// alone decides whether there is a warning.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(500, true)]
    public void OnlyAnErrorStatusFromTheCollectorIsWarnedOfNotAReplyThatIsNoText(int status, bool warned)
    {
        using var collector = new LoopbackHttpServer(_ => new LoopbackResponse
        {
            Status = status,
            Body = [0xFF, 0xFE, 0xC3, 0x28],
            Headers = { new("Content-Type", "text/plain; charset=utf-8") },
        });
        using var world = new AnalyticsWorld(new ServiceSettings { AnalyticsCollectorUrl = collector.Url("/collect") }, withGame: false);
        world.Facilities.Recorder.Logger = TestGameManager.AllEnvironments("Analytics");

        // Lines are posted one after another, so the second arriving means the first reply was handled.
        world.Manager.ReportAppRate(true);
        // One app rate report makes two lines, a custom and a design event, hence the two
        // requests.
        Assert.True(world.Host.RunUntilRealtime(() => collector.Requests.Count == 2, TimeSpan.FromSeconds(20)));
        Assert.Equal(warned, world.Log.Any(l => l.Type == LogType.Warning && l.Text.Contains("The analytics collector did not take a line")));
    }

    [Fact]
    public void TheRecordsFileRollsOverAtItsSizeLimitAndKeepsTheLinesBefore()
    {
        using var world = new AnalyticsWorld();
        var name = new string('x', 1000);
        // Measures a real line and adds one for the line break. The text is plain ASCII, so
        // characters equal bytes. This report is itself the first line in the file.
        var perLine = world.Recorded(() => world.Manager.ReportObbDownload(name))[0].Length + 1;
        // Rounds down, which leaves room for less than one more line. The loop starts at 1 because
        // the measuring call has already written a line.
        var linesToFill = (int)(AnalyticsRecorder.MaxFileBytes / perLine);
        for (int i = 1; i < linesToFill; i++) world.Manager.ReportObbDownload(name);
        Assert.False(File.Exists(Path.Combine(world.Host.Application.PersistentDataPath, AnalyticsRecorder.RolledFileName)));

        // The same size again does not fit any more.
        world.Manager.ReportObbDownload("last" + name[4..]);
        var rolled = File.ReadAllLines(Path.Combine(world.Host.Application.PersistentDataPath, AnalyticsRecorder.RolledFileName));
        Assert.Equal(linesToFill, rolled.Length);
        Assert.True(new FileInfo(Path.Combine(world.Host.Application.PersistentDataPath, AnalyticsRecorder.RolledFileName)).Length <= AnalyticsRecorder.MaxFileBytes);
        // The line that did not fit opens the new file alone; it is neither lost nor split between
        // the two files.
        var current = Assert.Single(world.Lines());
        Assert.Contains("\"Result\":\"lastxxx", current);
    }
}
