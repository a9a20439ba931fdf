/*
 * Tests how the game controller gathers log batches and hands them to a publisher, after
 * exceptions and on request. Collecting makes loggers that keep their history, Start puts two of
 * them into the controller, and LoggingService adds a third from outside. RecordingLogPublisher
 * notes each batch with its time, so the tests can check when batches were sent, in which order
 * and with what text. Taking a batch clears its logger, so the order of the send calls decides
 * what a later batch contains.
 */
using Engine;
using Tovra.Core;
using Tovra.Tests.Records;
using Varn;

namespace Tovra.Tests.Flow;

/// <summary>
/// Reads each container's tag and text at once and answers the callback before returning, so a test
/// can look at Published straight after a send.
/// </summary>
sealed class RecordingLogPublisher : VarnBase, ILogPublisher
{
    public List<(float Time, string Tag, bool HasLines, string Text)> Published { get; } = new();

    /// <summary>What each post answers; the collector takes every post unless told.</summary>
    public bool Accepts { get; set; } = true;

    public void PublishLogContainer(ILogContainer container, Action<bool>? posted = null)
    {
        Published.Add((Host.Time.Time, container.Tag, container.ContainsLogs, container.CompactLogs));
        posted?.Invoke(Accepts);
    }
}

/// <summary>Another service with a logger of its own, not set to send on exceptions.</summary>
sealed class LoggingService : VarnBase, ILogable
{
    public LogHelper Logger { get; } = LogCollectionTests.Collecting("Service", autoSend: false);

    /// <summary>
    /// When only automatic loggers are asked for and this one is not, nothing is yielded and its
    /// lines stay. Being an iterator, it takes and clears the batch only when the caller enumerates
    /// the result.
    /// </summary>
    public IEnumerable<ILogContainer> FetchLogContainers(bool autoConfiguredOnly)
    {
        if (!autoConfiguredOnly || Logger.AutoSendOnException) yield return Logger.GetContainerAndClear();
    }
}

public class LogCollectionTests
{
    /// <summary>A logger that keeps its history in every environment, as the authored loggers that upload do.</summary>
    internal static LogHelper Collecting(string tag, bool autoSend)
    {
        var logger = TestGameManager.AllEnvironments(tag);
        // The settings of every environment are changed, so the outcome does not depend on which
        // one is active.
        foreach (var settings in logger._environmentSettings)
        {
            settings._storeHistory = true;
            settings._autoSendOnException = autoSend;
        }
        return logger;
    }

    /// <summary>
    /// The general logger always sends on exceptions here; whether the controller's does is the
    /// test's choice.
    /// </summary>
    static TestGameManager Start(RecordsWorld world, bool controllerAutoSend) => world.CreateGame(g =>
    {
        g.Logger = Collecting("GameManager", controllerAutoSend);
        g.GeneralLogger = Collecting("General", autoSend: true);
    });

    [Fact]
    public void ExceptionsUploadOnceASecondAfterTheFirstAndAgainOnlyAMinuteLater()
    {
        using var world = new RecordsWorld(withGame: false);
        Start(world, controllerAutoSend: true);
        var publisher = new GameObject("publisher").AddComponent<RecordingLogPublisher>();
        var host = world.Host;
        host.RunFrame();
        var first = host.Time.Time;

        host.Log.Exception(new InvalidOperationException("first failure"));
        // Ten seconds after the first failure falls within the minute, so this one must cause no
        // upload of its own.
        host.RunUntil(() => host.Time.Time >= first + 10f, 1000);
        host.Log.Exception(new InvalidOperationException("second failure"));
        host.RunUntil(() => host.Time.Time >= first + 61f, 4000);
        host.Log.Exception(new InvalidOperationException("third failure"));
        host.RunUntil(() => host.Time.Time >= first + 65f, 1000);

        // Batches of one upload are published in the same frame and share its time, so grouping by
        // time counts uploads.
        var uploads = publisher.Published.GroupBy(p => p.Time).ToList();
        Assert.Equal(2, uploads.Count);
        Assert.InRange(uploads[0].Key - first, 1f, 1f + 1.5f / 60f);
        // The third failure is logged at 61 seconds and the same one-second delay brings its
        // upload to 62. The margin is one and a half frames.
        Assert.InRange(uploads[1].Key - first, 62f, 62f + 1.5f / 60f);
        Assert.All(uploads, u => Assert.Equal(["GameManager", "General"], u.Select(p => p.Tag)));
        var general = uploads.Select(u => u.Single(p => p.Tag == "General").Text).ToList();
        Assert.Contains("first failure", general[0]);
        // Nothing is lost in between: the later upload carries what came after the first.
        Assert.Contains("second failure", general[1]);
        Assert.Contains("third failure", general[1]);
        Assert.Contains("Exception detected, sending applicable logs", uploads[1].Single(p => p.Tag == "GameManager").Text);
    }

    [Fact]
    public void TheSendButtonPublishesAndClearsEveryBatchButNothingIsTakenWithoutAPublisher()
    {
        using var world = new RecordsWorld(withGame: false);
        var game = Start(world, controllerAutoSend: false);
        var service = new GameObject("service").AddComponent<LoggingService>();
        world.Host.RunFrame();
        game.Logger.LogWarning("controller line");
        service.Logger.LogWarning("service line");
        world.Host.Log.Warning("engine line");

        // There is no publisher yet. The lines logged above must survive this call, as the later
        // sends still find them.
        game.SendAllLogs();
        var publisher = new GameObject("publisher").AddComponent<RecordingLogPublisher>();

        // After an exception only the loggers set to send on exceptions give their batch.
        game.SendAllLogs(false);
        // Only the general logger sends on exceptions in this setup, so it alone gives a batch.
        var (_, tag, _, text) = Assert.Single(publisher.Published);
        Assert.Equal("General", tag);
        Assert.Contains("engine line", text);

        publisher.Published.Clear();
        game.SendAllLogs(true);
        Assert.Equal(["GameManager", "General", "Service"], publisher.Published.Select(p => p.Tag));
        Assert.Contains("controller line", publisher.Published[0].Text);
        // The general batch was taken by the previous send, so it is empty, while the other two
        // still hold their first lines.
        Assert.False(publisher.Published[1].HasLines);
        Assert.Contains("service line", publisher.Published[2].Text);

        // Taken batches are cleared; empty ones are still handed over.
        publisher.Published.Clear();
        game.SendAllLogs();
        Assert.Equal(3, publisher.Published.Count);
        Assert.All(publisher.Published, p => Assert.False(p.HasLines));
    }

    [Fact]
    public void AfterAFailedSaveNoBatchNamesTheAbsoluteDataFolder()
    {
        using var world = new RecordsWorld(withGame: false);
        var game = Start(world, controllerAutoSend: true);
        var publisher = new GameObject("publisher").AddComponent<RecordingLogPublisher>();
        world.Host.RunFrame();
        // The first save succeeds and creates the file, which gives the log its "completed" line.
        game.SaveProfile();
        var profile = world.File("profile").FullName;
        File.Delete(profile);
        // A folder where the file should be makes the second save fail.
        Directory.CreateDirectory(profile);
        game.SaveProfile();
        // Ninety frames are 1.5 seconds, longer than the delay before an automatic upload, so such
        // a batch would be among those examined.
        world.Host.RunFrames(90);
        var dataFolder = Path.GetFullPath(world.DataPath);
        // The world's own log does contain the full folder, so its absence from the batches below
        // is a real difference and not just a path that was never logged.
        Assert.Contains(world.Log, l => l.Text.Contains(dataFolder, StringComparison.Ordinal));

        game.SendAllLogs();

        var text = string.Concat(publisher.Published.Select(p => p.Text));
        Assert.Contains("Failed to write file: ", text);
        Assert.Contains("Writing file " + Path.Combine("Debug", "profile.td") + " completed", text);
        Assert.DoesNotContain(dataFolder, text);
        // The folder is checked both as a full path and as the world gives it, since the two
        // spellings can differ.
        Assert.DoesNotContain(world.DataPath, text);
    }
}
