/*
 * Checks two services on a headless host: the adverts manager on a machine without an advert
 * network, and the handler that runs test-lab scenarios. Both tests attach a log capture before
 * the component exists, run ten frames and then compare the callbacks, log lines or result file
 * with what was expected.
 */
using Engine;
using Engine.Hosting;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Analytics;
using Engine.Testing;

namespace Tovra.Tests.Services;

public class AdvertsAndTestLoopTests
{
    [Theory]
    [InlineData(true, ShowResult.Failed)]
    [InlineData(false, ShowResult.Skipped)]
    public void EveryAdvertRequestIsAnsweredOnceOnTheNextFrameWithItsSession(bool rewarded, ShowResult expected)
    {
        using var host = new HeadlessHost();
        var log = LogCapture.Attach(host);
        // The information line is a debug build's; the test reads it in either build.
        Varn.LogTypeMapping.OverrideEnvironment(host, Varn.LoggingEnvironment.DebugPlayer);
        var ads = new GameObject("ads").AddComponent<AdsManager>();
        host.RunFrame();
        var first = PlaySessions.Of("Harbour", "1");
        var second = PlaySessions.Of("School", "2");
        var answers = new List<(IStageSession? Session, ShowResult Result, int Frame)>();

        Assert.True(ads.MinTimeHasPassedSincePreviousAd);
        ads.ShowAd(first, AdSource.Skip, (s, r) => answers.Add((s, r, host.Time.FrameCount)), rewarded);
        ads.ShowAd(second, AdSource.ObjectiveRetry, (s, r) => answers.Add((s, r, host.Time.FrameCount)), rewarded);
        // A request with neither session nor callback must pass without an exception and add no
        // answer.
        ads.ShowAd(null, AdSource.Other, null, rewarded);
        var asked = host.Time.FrameCount;
        Assert.Empty(answers);
        host.RunFrames(10);

        // Comparing the whole list after ten frames pins the order, the session, the result and
        // the frame, and would also show a second answer to either request.
        Assert.Equal([(first, expected, asked + 1), (second, expected, asked + 1)], answers);
        // No advert network is how the desktop is set up: said once, as information, never as a failure.
        Assert.Equal(rewarded ? 1 : 0, log.Count(l => l.Type == LogType.Log && l.Text.Contains("no advert network")));
        Assert.DoesNotContain(log, l => l.Type is LogType.Warning or LogType.Error);
        Assert.True(ads.MinTimeHasPassedSincePreviousAd);
    }

    /// <summary>
    /// Without a harness nothing happens. Scenario 1 is announced once, completes and quits.
    /// Scenario 2 is unknown, so it is announced and throws again in each of the ten frames, giving
    /// 10 lines and 10 exceptions, and it never completes.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 10, false)]
    public void TheTestLoopAnswersOnlyAHarnessRunAndCompletesOnlyTheGameplayScenario(int? scenario, int scenarioLines, bool completes)
    {
        using var host = new HeadlessHost { ExceptionPolicy = HostExceptionPolicy.Log }; // an unknown scenario throws every frame by design
        var logged = LogCapture.Attach(host);
        var results = Path.Combine(host.Application.PersistentDataPath, "results.txt");
        var harness = scenario is { } n ? TestLabManager.Launch(host, n, results) : null;
        new GameObject("loop").AddComponent<TestLoopHandler>();
        host.RunFrames(10);

        Assert.Equal(scenarioLines, logged.Count(l => l.Text.EndsWith("TESTING SCENARIO: " + scenario, StringComparison.Ordinal)));
        Assert.Equal(scenario is 1 or null ? 0 : 10, logged.Count(l => l.Type == LogType.Exception && l.Text.StartsWith(nameof(ArgumentOutOfRangeException), StringComparison.Ordinal)));
        Assert.Equal(completes, harness?.IsComplete ?? false);
        Assert.Equal(completes, host.Application.QuitRequested);
        // The results file may not exist when no scenario completes; that counts as no lines, so
        // one comparison serves all three cases.
        Assert.Equal(completes ? ["Successfully ran the game play test"] : [], File.Exists(results) ? File.ReadAllLines(results) : []);
    }
}
