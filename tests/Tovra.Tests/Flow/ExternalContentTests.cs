/*
 * Checks how downloaded lift and stage libraries replace the built-in ones, and when they must
 * not. The earlier tests start a game through Start, most of them against a LoopbackHttpServer,
 * and run frames in real time until the game is ready. The later ones skip the network and hand a
 * document's text to ReadDownloadedDocument. Outcomes are read from the content catalogue, the log
 * and the returned ExternalLibraryResult. Servers are created before the game because their
 * addresses go into its settings.
 */
using System.Text;
using Engine;
using Engine.Testing;
using Tovra.Core;
using Tovra.Data;
using Tovra.Tests.ContentModel;
using Tovra.Tests.Records;
using Varn.Data;

namespace Tovra.Tests.Flow;

public class ExternalContentTests
{
    /// <summary>
    /// Logged for a failed download as well as for a refused document. Its absence shows that
    /// neither has happened.
    /// </summary>
    const string FallbackText = "Failed to deserialize the loaded library, falling back on the local asset.";
    /// <summary>
    /// Longer than the default download timeout of 10 seconds, so a download that times out is
    /// reported as such before the wait here gives up.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The settings are filled in while the game is being created, ahead of its first frame.
    /// Leaving stagesUrl empty limits a test to the lift download.
    /// </summary>
    static TestGameManager Start(RecordsWorld world, string liftsUrl, string stagesUrl = "", float timeoutSeconds = 10f) =>
        world.CreateGame(g =>
        {
            g.LoadExternalLibraries = true;
            g.ExternalLibraries = new ExternalLibrarySettings { LiftsUrl = liftsUrl, StagesUrl = stagesUrl, TimeoutSeconds = timeoutSeconds };
        });

    /// <summary>
    /// Looked up on each use and not stored, so that it follows the catalogue in force at that
    /// moment.
    /// </summary>
    static LiftLibrary Lifts => ContentLookup.Catalog.Lifts;

    [Fact]
    public void ANewerLiftLibraryIsAppliedAndAnOlderStageLibraryIgnored()
    {
        // Version 2 is above the built-in 1, so this document is taken. The é shows that text
        // outside ASCII survives the download, and id 99 is one the catalogue does not have.
        using var lifts = new LoopbackHttpServer(_ => LoopbackResponse.Json("""
            {"Version":2,"Constants":{"MaxSpeed":9},
             "Items":[{"Id":"1","Name":"Ascenseur é","Capacity":6,"Speed":4},{"Id":"99","Name":"Extra","Capacity":2,"Speed":2}]}
            """));
        // A readable document whose version equals the current one: it has to be higher to be
        // applied.
        using var stages = new LoopbackHttpServer(_ => LoopbackResponse.Json("""{"Version":1,"Items":[{"Id":"School","Objectives":[{"NumberOfFloors":2}]}]}"""));
        using var world = new RecordsWorld(withGame: false);
        var game = Start(world, lifts.Url("/lifts.json"), stages.Url("/stages.json"));

        // Being ready is not enough to wait for, because readiness does not depend on the stage
        // library. Its log line is awaited too.
        Assert.True(world.Host.RunUntilRealtime(() => game.IsReady && world.Logged("StageLibrary: the external source", LogType.Log), Patience));

        Assert.True(world.Logged("LiftLibrary: updated to version 2 from external source.", LogType.Log));
        Assert.True(world.Logged("StageLibrary: the external source was ignored as the version number (1) was lower than or equal to the current (1).", LogType.Log));
        Assert.Contains("Lift Library, version: 2", game.VersionInfo);
        Assert.Contains("Stage Library, version: 1", game.VersionInfo);
        Assert.Equal((9f, 6, 4, "Ascenseur é"), (Lifts.Constants.MaxSpeed, Lifts.GetItemById("1")!.Capacity, Lifts.GetItemById("1")!.Speed, Lifts.GetItemById("1")!.Name));
        // Lift 2 is not in the document and keeps its built-in values: items are merged by id, not
        // replaced as a set.
        Assert.Equal((2, 4, "Small"), (Lifts.GetItemById("2")!.Capacity, Lifts.GetItemById("2")!.Speed, Lifts.GetItemById("2")!.Name));
        // An id unknown to the catalogue is not added, so the count stays at 5.
        Assert.Null(Lifts.GetItemById("99"));
        Assert.Equal(5, Lifts.Contents.Count);
        Assert.Equal(["/lifts.json"], lifts.Requests.Select(r => r.Path));
    }

    [Fact]
    public void ReadinessWaitsForTheLiftLibraryOnlyWhileBothDownloadsRunTogether()
    {
        // The delay keeps the answer from arriving within the first frame, where the game must
        // still be seen as not ready.
        using var lifts = new LoopbackHttpServer(_ => new LoopbackResponse
        {
            Delay = TimeSpan.FromMilliseconds(300),
            Body = Encoding.UTF8.GetBytes("""{"Version":2,"Items":[{"Id":"1","Capacity":6,"Speed":4}]}"""),
        });
        // This server gives no answer, so the game can only become ready by not waiting for it.
        using var stages = new LoopbackHttpServer(_ => LoopbackResponse.Hang());
        using var world = new RecordsWorld(withGame: false);
        var game = Start(world, lifts.Url("/lifts.json"), stages.Url("/stages.json"));

        world.Host.RunFrame();
        Assert.False(game.IsReady);
        Assert.True(world.Host.RunUntilRealtime(() => game.IsReady, Patience));

        // The stage library's request went out beside the lifts' and is still waiting; on a busy machine its server
        // may only now be reading it.
        Assert.True(SpinWait.SpinUntil(() => stages.RequestCount == 1, 15000));
        Assert.Equal((2, 1), (Lifts.Version, ContentLookup.Catalog.Stages.Version));
        // The hanging stage download is still pending, so no fallback may have been reported.
        Assert.False(world.Logged(FallbackText));
    }

    [Fact]
    public void WithNoAddressConfiguredNothingIsFetchedAndTheGameIsReadyOnTheFirstFrame()
    {
        using var world = new RecordsWorld(withGame: false);
        // The shipped settings: both addresses empty.
        var game = world.CreateGame(g => g.LoadExternalLibraries = true);

        world.Host.RunFrame();

        Assert.True(game.IsReady);
        var settings = game.ExternalLibraries!;
        // 1L << 20 is 1048576, the limit quoted in the reason expected for an oversized body.
        Assert.Equal(("", "", 10f, 1L << 20), (settings.LiftsUrl, settings.StagesUrl, settings.TimeoutSeconds, settings.MaxDocumentBytes));
        Assert.DoesNotContain(world.Log, l => l.Type is LogType.Error or LogType.Warning);
    }

    /// <summary>
    /// Pairs the name of a case with the text its warning must contain. The names are repeated as
    /// literals in the test below, and one that matches no arm there falls through to the document
    /// with capacity 11.
    /// </summary>
    public static TheoryData<string, string> FailedDownloads => new()
    {
        { "an HTML error page", "not a library document" },
        { "a 404", "404" },
        // The system's own wording of a refused connection.
        { "a closed port", "" },
        { "a silent server", Engine.Http.HttpRequest.TimeoutError },
        { "an oversized body", "larger than 1048576 bytes" },
        { "an out-of-range capacity", "the capacity 11 is outside 1 to 10" },
        { "http to another machine", "only https leaves this machine" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void AFailedDownloadKeepsTheBuiltInLiftsAndTheGameBecomesReady(string failure, string reason)
    {
        // The last arm serves the out-of-range capacity. The closed port and the other machine get
        // it as well, but they fail before a reply matters.
        var reply = failure switch
        {
            "an HTML error page" => LoopbackResponse.Text("<html><body>Internal error</body></html>", 200, "text/html"),
            "a 404" => LoopbackResponse.Text("Not found", 404),
            "a silent server" => LoopbackResponse.Hang(),
            // A document that would be taken, were it not above the cap.
            "an oversized body" => LoopbackResponse.Json("""{"Version":2,"Items":[{"Id":"1","Capacity":6,"Speed":3,"Description":" """ +
                new string('a', 1 << 20) + "\"}]}"),
            _ => LoopbackResponse.Json("""{"Version":2,"Items":[{"Id":"1","Capacity":11,"Speed":3}]}"""),
        };
        using var server = new LoopbackHttpServer(_ => reply);
        var url = server.Url("/lifts.json");
        // The address was taken while the server ran. Disposing of it now closes the port, so the
        // connection is refused.
        if (failure == "a closed port") server.Dispose();
        if (failure == "http to another machine") url = "http://example.com/lifts.json";
        using var world = new RecordsWorld(withGame: false);
        // Half a second keeps the silent case short, where the default would make it wait 10
        // seconds.
        var game = Start(world, url, timeoutSeconds: failure == "a silent server" ? 0.5f : 10f);

        world.Host.RunFrame();
        Assert.False(game.IsReady);
        Assert.True(world.Host.RunUntilRealtime(() => game.IsReady, Patience));

        Assert.True(world.Logged(FallbackText));
        var warning = Assert.Single(world.Log, l => l.Type == LogType.Warning && l.Text.StartsWith("LiftLibrary: the download from", StringComparison.Ordinal)).Text;
        // Only the part from "failed: " on is searched, so that the address in the warning cannot
        // supply the match, for example a port number containing 404.
        Assert.Contains(reason, warning[(warning.IndexOf(" failed: ", StringComparison.Ordinal) + 1)..]);
        Assert.False(Lifts.HasReadExternal);
        // The same object and not just equal values: a failed download must leave the authored
        // constants in use.
        Assert.Same(Lifts.AuthoredConstants, Lifts.Constants);
        Assert.Equal((1, 3), (Lifts.Version, Lifts.GetItemById("1")!.Capacity));
    }

    // ---- what a downloaded document may hold ----

    [Fact]
    public void TheShippedLibrariesPassTheirOwnChecksAsExports()
    {
        // Exports the shipped content and reads it back through the checks for downloads.
        // Narrowing a range, or shipping a value outside one, fails here.
        using var host = ContentFixtures.Host();
        var content = ContentFixtures.Shipped(host);
        var lifts = System.Text.Json.JsonSerializer.Serialize(new ExternalLiftLibrary().Create(content.Lifts.Contents, content.Lifts.Constants));
        var stages = System.Text.Json.JsonSerializer.Serialize(new ExternalStageLibrary().Create(content.Stages.Contents, content.Stages.Constants));

        Assert.Equal(ExternalLibraryResult.Applied, content.Lifts.ReadDownloadedDocument<ExternalLiftLibrary>(lifts));
        Assert.Equal(ExternalLibraryResult.Applied, content.Stages.ReadDownloadedDocument<ExternalStageLibrary>(stages));
    }

    /// <summary>
    /// The first two cases lie one step outside the range of 1 to 10, at 0 and 11. The third raises
    /// the maximum level along with the capacity, so it is refused for its prices instead.
    /// </summary>
    [Theory]
    [InlineData("""{"Items":[{"Id":"1","Capacity":0,"Speed":3}]}""", "capacity 0 is outside 1 to 10")]
    [InlineData("""{"Items":[{"Id":"1","Capacity":3,"Speed":11}]}""", "speed 11 is outside 1 to 10")]
    [InlineData("""{"Constants":{"MaxCapacityLevel":12},"Items":[{"Id":"1","Capacity":12,"Speed":3}]}""", "capacity upgrade prices must cover every level")]
    [InlineData("""{"Constants":{"CostPerSpeedUpgrade":[0,0,0,-40,80,120,320,640,1280,2560,5120]},"Items":[{"Id":"1","Capacity":3,"Speed":3}]}""", "speed upgrade prices")]
    [InlineData("""{"Constants":{"Gravity":0},"Items":[{"Id":"1","Capacity":3,"Speed":3}]}""", "Gravity must be above 0")]
    [InlineData("""{"Constants":{"DockingDistance":-1},"Items":[{"Id":"1","Capacity":3,"Speed":3}]}""", "DockingDistance must be above 0")]
    [InlineData("""{"Constants":{"SingleFloorMovementTime":0},"Items":[{"Id":"1","Capacity":3,"Speed":3}]}""", "SingleFloorMovementTime must be above 0")]
    public void ALiftDocumentOutOfRangeIsRefused(string document, string reason)
    {
        using var world = new RecordsWorld(withGame: false);

        // Puts version 2 into the text, so that the refusal cannot come from an old version
        // number. Replace acts on each opening brace followed by a quote, so nested objects such
        // as the items receive a Version too.
        Assert.Equal(ExternalLibraryResult.Failed, Lifts.ReadDownloadedDocument<ExternalLiftLibrary>(document.Replace("{\"", "{\"Version\":2,\"", StringComparison.Ordinal)));

        // The whole log is given as the failure message, to show which reason was reported
        // instead.
        Assert.True(world.Logged(reason, LogType.Warning), string.Join("\n", world.Log));
        Assert.True(world.Logged(FallbackText));
        Assert.Equal(1, Lifts.Version);
    }

    /// <summary>
    /// Each case is a single objective with one value out of range. The test wraps it in an
    /// otherwise plain document for the stage School.
    /// </summary>
    [Theory]
    [InlineData("""{"NumberOfFloors":0}""", "has no floor")]
    [InlineData("""{"NumberOfFloors":3,"MaximumDeathCount":-1}""", "negative count")]
    [InlineData("""{"NumberOfFloors":3,"MaxTime":-5}""", "negative time")]
    [InlineData("""{"NumberOfFloors":3,"PassengerIntervalMin":5,"PassengerIntervalMax":4}""", "minimum above its maximum")]
    [InlineData("""{"NumberOfFloors":3,"Requirements":[{"Count":-2}]}""", "negative count or time")]
    public void AStageDocumentOutOfRangeIsRefused(string objective, string reason)
    {
        using var world = new RecordsWorld(withGame: false);
        var stages = ContentLookup.Catalog.Stages;

        var result = stages.ReadDownloadedDocument<ExternalStageLibrary>("{\"Version\":2,\"Items\":[{\"Id\":\"School\",\"Objectives\":[" + objective + "]}]}");

        Assert.Equal(ExternalLibraryResult.Failed, result);
        // The warning must name the stage and the objective as well as the reason, so that the bad
        // entry can be found.
        Assert.True(world.Logged("Stage School: objective", LogType.Warning));
        Assert.True(world.Logged(reason, LogType.Warning));
        // The refused document must not leave its version behind. Had it done so, the valid
        // document below, also version 2, would no longer count as newer.
        Assert.Equal(1, stages.Version);
        // The same objective within range is taken.
        Assert.Equal(ExternalLibraryResult.Applied, stages.ReadDownloadedDocument<ExternalStageLibrary>("""{"Version":2,"Items":[{"Id":"School","Objectives":[{"NumberOfFloors":3}]}]}"""));
    }
}
