/*
 * Runs ContentManager against nine fake libraries, each read from a JSON document in a temporary
 * content folder, and then checks the shipped encryption settings and unlit shader on a host with
 * default options. The constructor writes the documents, starts a host on that folder, attaches
 * the log and registers the fake types. The tests then load through ContentManager, directly or by
 * way of a Preloader component, and judge the path taken by the cache, the log lines and how often
 * Init ran. Dispose ends the host before it deletes the folder.
 */
using Varn;
using Engine;
using Engine.Hosting;
using Tovra.Data;
using Varn.Data;
using Varn.Managers;
using Engine.Testing;

namespace Tovra.Tests.Content;

/// <summary>
/// ReadValues takes over Value alone, so an item keeps its own Id when a download is merged into
/// it.
/// </summary>
public sealed class FakeItem : IUpdateable<FakeItem>
{
    public string Id { get; set; } = "";
    public int Value { get; set; }
    public void ReadValues(FakeItem source) => Value = source.Value;
    public FakeItem Clone() => (FakeItem)MemberwiseClone();
}

public sealed class FakeConstants
{
    public int Tuning { get; set; }
}

public abstract class FakeLibrary : GenericContentLibrary<FakeItem, FakeConstants>
{
    public List<FakeItem> Items { get; set; } = new();
    /// <summary>
    /// Tells the ways of loading apart: Get leaves 1 here, while a library stored by the preloader
    /// stays at 0.
    /// </summary>
    public int InitCount { get; private set; }
    /// <summary>
    /// Items is what the document fills; readers go through RuntimeOrAuthored, so that a downloaded
    /// list can stand in for it.
    /// </summary>
    public override List<FakeItem> Contents => RuntimeOrAuthored(Items);
    public override void Init() => InitCount++;
}

/// <summary>
/// The simple names matter: they name the JSON documents, and the load orders are resolved by name.
/// Being declared in this namespace, these types win over those of the same name in Tovra.Data.
/// </summary>
public sealed class GiftLibrary : FakeLibrary;
public sealed class PickUpLibrary : FakeLibrary;
public sealed class PassengerLibrary : FakeLibrary;
public sealed class StageLibrary : FakeLibrary;
public sealed class GameConstants : FakeLibrary;
public sealed class NotificationsLibrary : FakeLibrary;
public sealed class LiftLibrary : FakeLibrary;
public sealed class ObstacleLibrary : FakeLibrary;
public sealed class PowerUpLibrary : FakeLibrary;
public sealed class ExternalFakeLibrary : ExternalLibrary<FakeItem, FakeConstants>;

public class ContentManagerTests : IDisposable
{
    /// <summary>
    /// Both the documents and the registrations are made from this list, so a fake library left out
    /// of it gets neither.
    /// </summary>
    static readonly Type[] All =
    [
        typeof(GiftLibrary), typeof(PickUpLibrary), typeof(PassengerLibrary), typeof(StageLibrary), typeof(GameConstants),
        typeof(NotificationsLibrary), typeof(LiftLibrary), typeof(ObstacleLibrary), typeof(PowerUpLibrary),
    ];

    readonly string _content = Directory.CreateTempSubdirectory("tovra-libraries-").FullName;
    readonly HeadlessHost _host;
    readonly LogCapture _log;

    public ContentManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Content"));
        // Every library gets the same document: version 1, Tuning 1, a = 1 and b = 2. The numbers
        // the tests expect start from these.
        foreach (var t in All)
            File.WriteAllText(Path.Combine(_content, "Content", t.Name + ".json"),
                """{"Version":1,"Constants":{"Tuning":1},"Items":[{"Id":"a","Value":1},{"Id":"b","Value":2}]}""");
        _host = new HeadlessHost(new HostOptions { ContentPath = _content });
        // The log lines looked for include Info and Warning ones, which a Release build filters out.
        LogTypeMapping.OverrideEnvironment(_host, LoggingEnvironment.DebugPlayer);
        _log = LogCapture.Attach(_host);
        foreach (var t in All) ContentManager.RegisterLibraryType(t);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Library_loads_once_with_one_init()
    {
        var first = ContentManager.Get<StageLibrary>();
        Assert.Same(first, ContentManager.Get<StageLibrary>());
        Assert.Equal(1, first.InitCount);
        Assert.Equal(2, first.Contents.Count);
    }

    [Fact]
    public void Library_loaded_by_type_name_takes_a_newer_download_and_every_user_sees_it()
    {
        // The document on disk is version 1, so version 2 is applied: b goes from 2 to 20 and
        // Tuning from 1 to 7, while a, which the download omits, keeps 1. The second download is
        // older than the version now held, so its 9 for a never shows.
        var lifts = ContentManager.Get<LiftLibrary>();
        var v2 = """{"Version":2,"Constants":{"Tuning":7},"Items":[{"Id":"b","Value":20}]}""";
        Assert.Equal(ExternalLibraryResult.Applied, lifts.ReadDownloadedDocument<ExternalFakeLibrary>(v2));
        Assert.Equal(ExternalLibraryResult.Ignored, lifts.ReadDownloadedDocument<ExternalFakeLibrary>("""{"Version":1,"Items":[{"Id":"a","Value":9}]}"""));
        var seen = ContentManager.Get<LiftLibrary>();
        Assert.Equal((1, 20, 7, 2), (seen.GetItemById("a")!.Value, seen.GetItemById("b")!.Value, seen.Constants!.Tuning, seen.Version));
    }

    [Fact]
    public void Preloader_loads_over_frames_and_keeps_the_lift_library()
    {
        var preloader = new GameObject("Preloader").AddComponent<Preloader>();
        Assert.True(_host.RunUntil(() => _log.Any(l => l.Text.Contains(": Done: ")), 30));
        Assert.True(preloader.IsDone);
        // More than two lines mean the work was spread over several steps; with everything cached
        // there is just one.
        Assert.True(_log.Count(l => l.Text.StartsWith("#Preloader", StringComparison.Ordinal)) > 2);

        var lifts = ContentManager.Get<LiftLibrary>();
        Assert.Equal(0, lifts.InitCount); // stored by the preloader, not loaded again
        // The preloader leaves this library alone, so the Get below is its first load and runs
        // Init once.
        Assert.False(ContentManager.IsCached(typeof(StageLibrary)));
        Assert.Equal(1, ContentManager.Get<StageLibrary>().InitCount);
        Assert.DoesNotContain(nameof(PowerUpLibrary), ContentManager.PreloadOrder);
    }

    [Fact]
    public void Everything_cached_finishes_in_the_first_step()
    {
        // Fills the cache with every library the preloader would load, which leaves it nothing to
        // do but report in its first frame.
        foreach (var name in ContentManager.PreloadOrder) ContentManager.Get(ContentManager.ResolveLibraryType(name)!);
        var preloader = new GameObject("Preloader").AddComponent<Preloader>();
        _host.RunFrame();
        Assert.True(preloader.IsDone);
        Assert.Single(_log, l => l.Text.StartsWith("#Preloader", StringComparison.Ordinal));
        Assert.Contains(": Done: ", _log[^1].Text);
    }

    [Fact]
    public void Without_a_lift_library_the_preloader_ends_without_done()
    {
        // Must come before the preloader is created, as the constructor has already written this
        // document. IsDone turns true here as well, so it only says that the preloader has
        // stopped; the missing "Done: " line and the logged error show the failure.
        File.Delete(Path.Combine(_content, "Content", "LiftLibrary.json"));
        var preloader = new GameObject("Preloader").AddComponent<Preloader>();
        _host.RunFrames(20);
        Assert.True(preloader.IsDone);
        Assert.DoesNotContain(_log, l => l.Text.Contains("Done: "));
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("LiftLibrary"));
        Assert.Throws<InvalidOperationException>(() => ContentManager.Get<LiftLibrary>());
    }

    [Fact]
    public void Initialize_loads_the_marked_libraries_with_init()
    {
        ContentManager.Initialize();
        Assert.All(ContentManager.InitializeOrder, n => Assert.True(ContentManager.IsCached(ContentManager.ResolveLibraryType(n)!)));
        // ObstacleLibrary is registered and has a document, yet Initialize must not load it.
        Assert.False(ContentManager.IsCached(typeof(ObstacleLibrary)));
        Assert.Equal(1, ContentManager.Get<GiftLibrary>().InitCount);
    }
}

public class ShippedContentTests
{
    [Fact]
    public void Shipped_encryption_settings_give_a_working_service()
    {
        using var host = new HeadlessHost();
        var text = host.Resources.Load<TextAsset>(Varn.Services.EncryptionSettings.ResourcePath);
        Assert.NotNull(text);
        var settings = System.Text.Json.JsonSerializer.Deserialize<Varn.Services.EncryptionSettings>(text!.Text)!;
        // The lengths are counted in decoded bytes, 32 and 16; the Base64 texts themselves are 44
        // and 24 characters long.
        Assert.Equal((32, 16), (Convert.FromBase64String(settings.Key).Length, Convert.FromBase64String(settings.Vector).Length));

        var service = new GameObject("Encryption").AddComponent<EncryptionService>();
        Assert.Equal("save body", service.Decrypt(service.Encrypt("save body")));
    }

    [Fact]
    public void TheUnlitShaderIsFoundByTheGamesNameAndKept()
    {
        var shader = ContentManager.Shaders.VarnUnlit;
        Assert.Equal("Varn/VarnUnlit", shader.Name);
        Assert.Equal(Engine.Rendering.ShadingKind.Unlit, shader.Kind);
        Assert.Same(shader, ContentManager.Shaders.VarnUnlit);
        Assert.Same(shader, Engine.Rendering.Shader.Find("Varn/VarnUnlit"));
    }
}
