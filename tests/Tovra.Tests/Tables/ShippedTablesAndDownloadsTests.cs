/*
 * Checks the stage tables that ship with the game and the downloads that can replace them. Some
 * tests parse table text straight through StageTableReader; the others run StageTableDownloads,
 * which puts its result into the shared lists on Stages, where the asserts look for it. Loads are
 * enumerators, so a test either steps one by hand or starts it on a Runner component and lets the
 * host run frames until a result shows. Each test creates its host before it touches Stages or the
 * resources.
 */
using System.Collections;
using Engine;
using Engine.Testing;
using Tovra.Core;
using Tovra.Data;
using static Tovra.Tests.Tables.TableKit;

namespace Tovra.Tests.Tables;

public class ShippedTablesAndDownloadsTests
{
    /// <summary>
    /// An empty component whose only use is to have StartTask called on it, so that the host's
    /// frames advance a download.
    /// </summary>
    sealed class Runner : Behaviour;

    /// <summary>
    /// The casts and the null-forgiving mark do no checking: if Load gives null, reading Text
    /// throws here and the test stops before any parsing.
    /// </summary>
    static string Shipped(Engine.Hosting.HeadlessHost host, StageTable table) => ((TextAsset)host.Resources.Load(StageTableDownloads.ShippedPath(table))!).Text;

    [Fact]
    public void TheShippedTablesBuildEveryStageOfRisingDifficulty()
    {
        using var host = Host();
        // Attached before the tables are read, so the check for no errors below covers all three
        // reads.
        var log = LogCapture.Attach(host);
        var challenges = StageTableReader.ReadChallengesFromTsv(Stages, Shipped(host, StageTable.Challenges));
        var cranes = StageTableReader.ReadCraneStagesFromTsv(Stages, Shipped(host, StageTable.CraneStages));
        var dogs = StageTableReader.ReadDogStagesFromTsv(Stages, Shipped(host, StageTable.DogStages));

        // Compares the whole sequence, so a missing, extra or swapped row fails. The format pads
        // to three digits: 7 gives Challenge007.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"Challenge{i:000}"), challenges.Select(s => s.Id));
        Assert.Equal(Enumerable.Range(1, 40).Select(i => $"CraneStage{i:000}"), cranes.Select(s => s.Id));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"DogDelivery{i:000}"), dogs.Select(s => s.Id));
        Assert.Empty(log.Of(Engine.LogType.Error));

        Assert.Equal(["CraneStage033"], cranes.Where(s => s.CraneLiftGift == "CraneTwo").Select(s => s.Id));
        Assert.All(cranes, s => Assert.Equal("23", s.ForcedLiftId));
        // Floors count from 1 and the top floor is allowed: with 5 floors, 1 to 5 pass and 0 or 6
        // fail. Challenges are left out of this check.
        Assert.All(cranes.Concat(dogs), s => Assert.InRange(s.ForcedLiftPlacementFloor, 1, s.Objectives[0].NumberOfFloors));
        Assert.All(dogs, s => Assert.NotEqual(LiftShaftSide.Unspecified, s.Objectives[0].LiftShaft));
        Assert.Contains(dogs, s => s.Objectives[0].Obstacles!.Count > 0);
        Assert.Contains(challenges, s => s.Objectives[0].ForcedPickups!.Count > 0);
        // Challenge 5 carries the custom visual code "AB": the first mine's platforms before the school's background.
        Assert.Equal(["Platform_Mine"], challenges[4].Visuals!.NormalPlatforms);
        Assert.Equal(["Background_School"], challenges[4].Visuals!.FirstLayerBackgrounds);

        // Index 6 is Challenge007, because the ids were shown above to run in order from 001.
        var seventh = challenges[6];
        Assert.Equal((GameMode.Challenge, "School"), (seventh.Mode, seventh.UnlockedAtStage));
        foreach (var stage in challenges.Concat(cranes).Concat(dogs))
        {
            var objective = stage.Objectives[0];
            // Both ends are included: a stage needs at least two colours, and no more than its own
            // limit of coloured platforms.
            Assert.InRange(objective.Requirements!.Count, 2, objective.MaxColoredPlatforms);
            foreach (var item in objective.Requirements!)
            {
                // Playable: every colour has its platform and exactly the passengers it asks for.
                Assert.Equal(1, item.PlatformsGenerated);
                Assert.Equal(item.Count, item.FixedPassengerPlacements.Count);
                Assert.All(item.FixedPassengerPlacements, p => Assert.InRange(p.Level, 1, objective.NumberOfFloors));
                // A passenger placed on the floor of its own colour's platform would already be
                // where it has to go, so no placement may share that floor.
                Assert.DoesNotContain(item.FixedPassengerPlacements, p => p.Level == item.FixedPlatformPlacements![0].Level);
            }
            // Pickups are kept as ids and have to be looked up here. Obstacles are already
            // resolved when the cell is read, and an unknown name leaves a null Obstacle, which
            // the next loop catches.
            foreach (var pickup in stage.AvailablePickups!) Assert.NotNull(ContentManager.Pickups.GetItemById(pickup));
            foreach (var obstacle in objective.Obstacles ?? []) Assert.NotNull(obstacle.Obstacle);
        }

        // A rough measure of difficulty: passengers plus floors. Colours asking for 3 and 4
        // passengers on 5 floors give 12. Only the first and last stages are compared, so a dip in
        // between is allowed.
        static int Load(Stage s) => s.Objectives[0].Requirements!.Sum(i => i.Count) + s.Objectives[0].NumberOfFloors;
        foreach (var list in new[] { challenges, cranes, dogs })
            Assert.True(Load(list[^1]) > Load(list[0]), "the last stage of a table asks more than the first");
    }

    [Fact]
    public void WithEmptyAddressesTheShippedTablesFillTheSideModes()
    {
        using var host = Host();
        var settings = StageTableSettings.Load(host.Resources);
        // Guards the premise of the test: with an address filled in, the load below would try a
        // download instead of going straight to the shipped tables.
        Assert.Equal(("", "", ""), (settings.ChallengesUrl, settings.CraneStagesUrl, settings.DogStagesUrl));

        Drain(StageTableDownloads.LoadAllAsync(Stages, settings));

        Assert.Equal(20, Stages.ChallengeStages.Count);
        Assert.Equal(40, Stages.CraneStages.Count);
        Assert.Equal("DogDelivery001", Stages.DogStages[0].Id);
    }

    [Fact]
    public void TheShippedTablesAreReadOneAFrame()
    {
        using var host = Host();
        (int, int, int) Counts() => (Stages.ChallengeStages.Count, Stages.CraneStages.Count, Stages.DogStages.Count);
        // Taken as a baseline rather than assumed to be zero, since the lists may already hold
        // stages before the load.
        var (challenges, cranes, dogs) = Counts();
        var load = StageTableDownloads.LoadAllAsync(Stages, new StageTableSettings());
        var filled = new List<(int, int, int)>();
        while (load.MoveNext()) filled.Add(Counts());
        // The last MoveNext returns false but can still run code after the final yield, so the
        // counts are sampled once more.
        filled.Add(Counts());
        // Read together, and with the game manager's start, they held the splash still for a long frame. A slow
        // table may take more frames of its own, but no table is handed out part-read.
        Assert.Equal((challenges, cranes, dogs), filled[0]);
        // Drops consecutive repeats, so a table that takes several frames still counts as one
        // step. What remains must be the baseline, then challenges, cranes and dogs filled in that
        // order, each going to its full count at once.
        Assert.Equal([(challenges, cranes, dogs), (20, cranes, dogs), (20, 40, dogs), (20, 40, 10)],
            filled.Where((c, i) => i == 0 || c != filled[i - 1]));
    }

    [Fact]
    public void AShippedTableSpreadOverFramesIsHandedOutWholeAndAsReadInOneGo()
    {
        using var host = Host();
        // Kept as a reference, so the loop below can tell that the very same list is still in
        // place, not merely one of equal length.
        var before = Stages.ChallengeStages;
        var whole = StageTableReader.ReadChallengesFromTsv(Stages, Shipped(host, StageTable.Challenges));

        // With no time to spare, every stage waits for a frame of its own.
        var read = StageTableDownloads.ReadShippedInSteps(Stages, StageTable.Challenges, host, TimeSpan.Zero);
        var frames = 0;
        while (read.MoveNext())
        {
            frames++;
            // Holds at every yield, so the new list can only be put in place by the final
            // MoveNext, the one that returns false.
            Assert.Same(before, Stages.ChallengeStages);
        }

        // A lower bound only: 20 stages need at least 20 frames, and extra ones do no harm.
        Assert.True(frames >= whole.Count, $"{frames} frames for {whole.Count} stages");
        // Compares id, order and passenger total, because the two sides come from separate reads
        // of the table.
        Assert.Equal(whole.Select(s => (s.Id, s.Order, s.Objectives[0].Requirements!.Sum(i => i.Count))),
            Stages.ChallengeStages.Select(s => (s.Id, s.Order, s.Objectives[0].Requirements!.Sum(i => i.Count))));
    }

    [Fact]
    public void ADownloadReplacesTheListAndAFailedFetchOrReadKeepsIt()
    {
        using var host = Host();
        var log = LogCapture.Attach(host);
        // Each pair is a column index and its text. The 3 in column 0 becomes the id Challenge003.
        // The bad table has a colour code in column 26 that matches no colour.
        var good = Table(Row(ChallengeWidth, (0, "3"), (3, "School"), (4, "1"), (15, "1"), (16, "G"), (26, "B:2")));
        var bad = Table(Row(ChallengeWidth, (0, "4"), (3, "School"), (15, "1"), (26, "Q:2")));
        using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/good.tsv" => LoopbackResponse.Text(good),
            "/bad.tsv" => LoopbackResponse.Text(bad),
            _ => LoopbackResponse.Text("gone", 404),
        });
        var runner = new GameObject("runner").AddComponent<Runner>();
        var authored = Stages.ChallengeStages;

        (bool Ok, string? Error)? Fetch(string path)
        {
            (bool, string?)? result = null;
            // The callback fills result, so null means the download has not ended yet. If the time
            // runs out, Fetch returns null and the caller's assert fails.
            runner.StartTask(StageTableDownloads.LoadChallengesFromUrlAsync(Stages, server.Url(path), (ok, error) => result = (ok, error)));
            host.RunUntilRealtime(() => result != null, TimeSpan.FromSeconds(10));
            return result;
        }

        Assert.Equal((true, null), Fetch("/good.tsv"));
        var downloaded = Stages.ChallengeStages;
        // The download replaces the list and does not add to it: afterwards it holds just the one
        // downloaded stage.
        Assert.NotSame(authored, downloaded);
        Assert.Equal(["Challenge003"], downloaded.Select(s => s.Id));

        var missing = Fetch("/missing.tsv");
        Assert.False(missing!.Value.Ok);
        Assert.Contains("404", missing.Value.Error);
        // The log keeps growing through this test, so the newest error is taken from the end.
        Assert.Equal("Failed to download challenges: " + missing.Value.Error, log.Of(Engine.LogType.Error)[^1]);
        // A single download that fails keeps whatever list is current, here the downloaded one.
        // LoadAllAsync, further down, falls back to the shipped table instead.
        Assert.Same(downloaded, Stages.ChallengeStages);

        var unreadable = Fetch("/bad.tsv");
        // The stage row is converted alone first, so its own bad cell is reported with the stage-row text.
        Assert.Equal((false, "Failed to process challenge 2: Failed to find any color with abbreviation Q"), unreadable);
        Assert.Equal("Failed to load challenges from TSV: " + unreadable!.Value.Error, log.Of(Engine.LogType.Error)[^1]);
        Assert.Same(downloaded, Stages.ChallengeStages);

        // A configured address that fails leaves the game on its shipped table.
        var task = StageTableDownloads.LoadAllAsync(Stages, new StageTableSettings { ChallengesUrl = server.Url("/missing.tsv") });
        runner.StartTask(task);
        // The challenge list holds one stage at this point, so reaching 20 proves that the shipped
        // table was read after the failed fetch. The wait's own result is ignored, and the assert
        // after it catches a time-out.
        host.RunUntilRealtime(() => Stages.ChallengeStages.Count == 20 && Stages.DogStages.Count == 10, TimeSpan.FromSeconds(10));
        Assert.Equal(20, Stages.ChallengeStages.Count);
    }

    /// <summary>
    /// Each row holds a label, the reply given to all three requests, and text that the first error
    /// must contain. That text is sometimes only a fragment, and its prefix tells a failed download
    /// from a reply that arrived but could not be read as a table.
    /// </summary>
    public static TheoryData<string, LoopbackResponse, string> BadReplies => new()
    {
        { "a sign-in page", LoopbackResponse.Text("<html><body>Sign in to use this network</body></html>", 200, "text/html"), "Failed to load challenges from TSV: " + StageTableDownloads.NoStagesText },
        { "no content", new LoopbackResponse { Status = 204 }, "Failed to download challenges: HTTP 204 instead of 200" },
        { "an empty 200", new LoopbackResponse(), "Failed to download challenges: The reply is empty" },
        { "a redirect to another scheme", LoopbackResponse.Redirect("ftp://127.0.0.1/Challenges.tsv"), "only http and https" },
        { "a 30 s silence", new LoopbackResponse { Delay = TimeSpan.FromSeconds(30) }, "Failed to download challenges: " + Engine.Http.HttpRequest.TimeoutError },
        { "a utf-7 charset", LoopbackResponse.Text("+ADw-html+AD4-+ADw-/html+AD4-", 200, "text/html; charset=utf-7"), StageTableDownloads.NoStagesText },
        { "a 50 MiB body", new LoopbackResponse { FillerLength = 50L << 20 }, "larger than" },
        { "a 50 MiB body of no stated length", new LoopbackResponse { FillerLength = 50L << 20, OmitLength = true }, "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void ABadOrSlowServerLeavesTheShippedTablesAndReportsEachFailedDownloadOnce(string _, LoopbackResponse reply, string challengeError)
    {
        using var host = Host();
        var log = LogCapture.Attach(host);
        using var server = new LoopbackHttpServer(_ => reply);
        var settings = new StageTableSettings
        {
            ChallengesUrl = server.Url("/Challenges.tsv"),
            CraneStagesUrl = server.Url("/CraneStages.tsv"),
            DogStagesUrl = server.Url("/DogStages.tsv"),
            // Only the silent server waits out a time-out, long enough for a busy machine to connect and send each
            // request (a loaded test run has been seen to send the third only after 6 s); the others must fail for
            // their own reason.
            TimeoutSeconds = reply.Delay > TimeSpan.Zero ? 15f : 10f,
        };
        var runner = new GameObject("runner").AddComponent<Runner>();

        var task = runner.StartTask(StageTableDownloads.LoadAllAsync(Stages, settings));
        // Three time-outs of 15 s would take 45 s even one after another, so 90 s leaves room to
        // spare.
        Assert.True(host.RunUntilRealtime(() => task.IsDone, TimeSpan.FromSeconds(90)));

        Assert.Equal((20, 40, 10), (Stages.ChallengeStages.Count, Stages.CraneStages.Count, Stages.DogStages.Count));
        // On a busy machine the server may read a request only after its client gave up waiting.
        Assert.True(SpinWait.SpinUntil(() => server.RequestCount == 3, 10000), $"{server.RequestCount} requests");
        var errors = log.Where(l => l.Type == Engine.LogType.Error).Select(l => l.Text).ToList();
        // One error for each table: neither a second report of the same failure nor an error from
        // reading the shipped table is accepted.
        Assert.Equal(3, errors.Count);
        Assert.Contains(challengeError, errors[0]);
        StageTable[] tables = [StageTable.Challenges, StageTable.CraneStages, StageTable.DogStages];
        for (int i = 0; i < tables.Length; i++)
        {
            var error = errors[i];
            Assert.True(error.StartsWith(StageTableDownloads.DownloadFailedText(tables[i]), StringComparison.Ordinal)
                        || error.StartsWith(StageTableDownloads.ReadFailedText(tables[i]), StringComparison.Ordinal), error);
            // Cuts each error at its first colon and compares the rest, since only the prefix
            // names the table. "Failed to download challenges: HTTP 204 instead of 200" leaves ":
            // HTTP 204 instead of 200".
            Assert.Equal(errors[0][errors[0].IndexOf(": ", StringComparison.Ordinal)..], error[error.IndexOf(": ", StringComparison.Ordinal)..]);
        }
        // Covers every log entry, not just the errors, so a served page or body cannot be copied
        // into the log at full length.
        Assert.All(log, l => Assert.True(l.Text.Length <= 400, l.Text));
    }

    [Fact]
    public void AHugeBadRowIsQuotedShortAndEscaped()
    {
        using var host = Host();
        var log = LogCapture.Attach(host);
        // Over a million characters in one cell. The escape sequences and line breaks come right
        // after the first Q, near the start, where a shortened quote would still pick them up.
        var huge = "Q" + string.Concat(Enumerable.Repeat("\u001b[2J\r\n", 50)) + new string('Q', 1 << 20);
        // The other cells match the good row of the download test, so column 26 is the only reason
        // to fail.
        var table = Table(Row(ChallengeWidth, (0, "3"), (3, "School"), (4, "1"), (15, "1"), (16, "G"), (26, huge)));
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Text(table));
        var runner = new GameObject("runner").AddComponent<Runner>();
        (bool Ok, string? Error)? result = null;

        runner.StartTask(StageTableDownloads.LoadChallengesFromUrlAsync(Stages, server.Url("/bad.tsv"), (ok, error) => result = (ok, error)));
        Assert.True(host.RunUntilRealtime(() => result != null, TimeSpan.FromSeconds(30)));

        Assert.False(result!.Value.Ok);
        var error = Assert.Single(log.Of(Engine.LogType.Error));
        Assert.Equal("Failed to load challenges from TSV: " + result.Value.Error, error);
        Assert.InRange(error.Length, 60, 400);
        Assert.StartsWith("Failed to load challenges from TSV: Failed to process challenge 2: Failed to find any color with abbreviation Q", error);
        // The raw escape and line feed must not reach the log, where they could act on a terminal
        // or split the entry over several lines.
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Steps the task to its end without running host frames, and ignores what it yields. It suits
    /// only tasks that need neither frames nor a nested enumerator to be run for them.
    /// </summary>
    static void Drain(IEnumerator task)
    {
        while (task.MoveNext()) { }
    }
}
