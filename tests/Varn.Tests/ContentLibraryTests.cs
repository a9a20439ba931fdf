/*
 * Checks content libraries that ship as JSON and can be updated from a downloaded document. The
 * small car types give the generic library something to hold, and the fixture writes an authored
 * CarLibrary.json into a temporary folder that the host uses as its content path. Tests load or
 * build a library, feed it a document as text, as bytes or through a loopback server, then compare
 * version, constants and items. The last tests cover reading ahead on workers, where static
 * counters of constructed libraries show whether a load used the worker's copy or read the file
 * again.
 */
using System.Text;
using Engine;
using Engine.Hosting;
using Engine.Testing;
using Varn.Data;

namespace Varn.Tests.Services;

public sealed class Car : IUpdateable<Car>
{
    public string Id { get; set; } = "";
    public float Speed { get; set; }
    public string Colour { get; set; } = "";

    /// <summary>
    /// Copies Speed alone, so an update can never change Id or Colour; the tests send a new colour
    /// to show that it is dropped.
    /// </summary>
    public void ReadValues(Car source) => Speed = source.Speed;
    /// <summary>
    /// A shallow copy is enough, as the members are a float and immutable strings.
    /// </summary>
    public Car Clone() => (Car)MemberwiseClone();
}

public sealed class CarConstants
{
    public float Gravity { get; set; }
}

/// <summary>
/// Contents serves the runtime copies once there are any, and the authored items otherwise. Touched
/// records the id of each copy that an update reached.
/// </summary>
public sealed class CarLibrary : GenericContentLibrary<Car, CarConstants>
{
    public List<Car> Items { get; set; } = new();
    public List<string> Touched { get; } = new();
    public override List<Car> Contents => RuntimeOrAuthored(Items);
    protected override void ReadItem(Car copy, Car source) => Touched.Add(copy.Id);
}

/// <summary>
/// Contents always returns the authored items, so an update changes the runtime copies without
/// showing up here.
/// </summary>
public sealed class PlainCarLibrary : GenericContentLibrary<Car, CarConstants>
{
    public List<Car> Items { get; set; } = new();
    public override List<Car> Contents => Items;
}

public sealed class ExternalCarLibrary : ExternalLibrary<Car, CarConstants>;

/// <summary>Counts the copies made, so a test can tell a library read ahead from one its load read.</summary>
public sealed class CountedCarLibrary : GenericContentLibrary<Car, CarConstants>
{
    public static int Made;
    public List<Car> Items { get; set; } = new();
    public override List<Car> Contents => Items;
    /// <summary>
    /// Interlocked because the constructor can run on a worker thread while a library is read
    /// ahead.
    /// </summary>
    public CountedCarLibrary() => Interlocked.Increment(ref Made);
}

/// <summary>One counted library type per tag, so that a test can read several ahead at once.</summary>
public sealed class TaggedCarLibrary<TTag> : GenericContentLibrary<Car, CarConstants>
{
    /// <summary>
    /// A static field exists once per closed generic type, so each tag has its own counter.
    /// </summary>
    public static int Made;
    public List<Car> Items { get; set; } = new();
    public override List<Car> Contents => Items;
    public TaggedCarLibrary() => Interlocked.Increment(ref Made);
}

public sealed class TagA;
public sealed class TagB;
public sealed class TagC;
public sealed class TagD;
public sealed class TagE;

public class ContentLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class per test, so each test gets its own folder, host
    /// and log.
    /// </summary>
    readonly string _content = Directory.CreateTempSubdirectory("tovra-content-").FullName;
    readonly HeadlessHost _host;
    readonly LogCapture _log;

    /// <summary>
    /// The baseline for the loading tests: version 1, gravity 9.5, red at speed 1 and blue at speed
    /// 2. The unknown member must not stop the load.
    /// </summary>
    const string Authored = """
        {"Version": 1, "DisplayName": "", "ExternalLibUrl": "https://example.invalid/cars.json", "Unknown": 5,
         "Constants": {"Gravity": 9.5},
         "Items": [{"Id": "red", "Speed": 1, "Colour": "Red"}, {"Id": "blue", "Speed": 2, "Colour": "Blue"}]}
        """;

    public ContentLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Content"));
        // Written before the host is created, and named after the type because the loader finds
        // the file by type name.
        File.WriteAllText(Path.Combine(_content, "Content", "CarLibrary.json"), Authored);
        _host = new HeadlessHost(new HostOptions { ContentPath = _content });
        _log = LogCapture.Attach(_host);
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Library_loaded_by_type_name_applies_a_newer_document_item_by_item_and_ignores_an_older_one()
    {
        var lib = ContentLibraryLoader.Load<CarLibrary>(_host);
        Assert.Equal((1, 9.5f, "https://example.invalid/cars.json"), (lib.Version, lib.Constants!.Gravity, lib.ExternalLibUrl));
        Assert.False(lib.HasReadExternal);

        var v2 = """{"Version":2,"Constants":{"Gravity":3},"Items":[{"Id":"blue","Speed":20,"Colour":"Green"},{"Id":"ghost","Speed":99},{"Id":"blue","Speed":30}]}""";
        Assert.Equal(ExternalLibraryResult.Applied, lib.ReadDownloadedDocument<ExternalCarLibrary>(Encoding.ASCII.GetBytes(v2)));
        Assert.Equal(2, lib.Version);
        Assert.True(lib.HasReadExternal);
        // Blue appears twice in the document and the first entry wins, giving 20 and not 30. Its
        // colour stays Blue, and the unknown id "ghost" adds nothing.
        Assert.Equal(new[] { ("red", 1f, "Red"), ("blue", 20f, "Blue") }, lib.Select(c => (c.Id, c.Speed, c.Colour)));
        Assert.Equal(new[] { "blue" }, lib.Touched);
        Assert.Equal(3f, lib.Constants!.Gravity);
        // The authored item keeps its speed of 2, so the update went to a copy.
        Assert.Equal(2f, lib.Items[1].Speed);
        Assert.Contains(("CarLibrary: updated to version 2 from external source.", LogType.Log), _log);

        var v1 = """{"Version":1,"Constants":{"Gravity":1},"Items":[{"Id":"red","Speed":50}]}""";
        Assert.Equal(ExternalLibraryResult.Ignored, lib.ReadDownloadedDocument<ExternalCarLibrary>(v1));
        Assert.Equal(1f, lib.GetItemById("red")!.Speed);
        Assert.Contains(("CarLibrary: the external source was ignored as the version number (1) was lower than or equal to the current (2).", LogType.Log), _log);
        // The same version again is ignored as well; a document must be strictly newer.
        Assert.Equal(ExternalLibraryResult.Ignored, lib.ReadDownloadedDocument<ExternalCarLibrary>(v2));
    }

    /// <summary>
    /// Four ways to fail: no text, no JSON, JSON of the wrong shape, and a member of the wrong
    /// type. Each leaves HasReadExternal false and logs the fallback.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Version\":\"high\"}")]
    public void Unreadable_document_leaves_the_library_alone(string body)
    {
        var lib = ContentLibraryLoader.Load<CarLibrary>(_host);
        Assert.Equal(ExternalLibraryResult.Failed, lib.ReadDownloadedDocument<ExternalCarLibrary>(body));
        Assert.False(lib.HasReadExternal);
        Assert.Contains(("Failed to deserialize the loaded library, falling back on the local asset.", LogType.Error), _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Downloaded_bytes_read_as_utf8_with_or_without_a_byte_order_mark(bool withByteOrderMark)
    {
        var lib = new CarLibrary { Items = { new Car { Id = "röd", Speed = 1 } }, AuthoredConstants = new CarConstants() };
        var text = Encoding.UTF8.GetBytes("""{"Version":3,"Constants":{"Gravity":1},"Items":[{"Id":"röd","Speed":5}]}""");
        byte[] body = withByteOrderMark ? [0xEF, 0xBB, 0xBF, .. text] : text;
        Assert.Equal(ExternalLibraryResult.Applied, lib.ReadDownloadedDocument<ExternalCarLibrary>(body));
        Assert.Equal(5f, lib.GetItemById("röd")!.Speed);

        // The byte 0xF6 is ö in Latin-1 but is not valid UTF-8 before a "d". The document must be
        // refused rather than read with a replacement character, so the version stays at 3.
        Assert.Equal(ExternalLibraryResult.Failed, lib.ReadDownloadedDocument<ExternalCarLibrary>([.. """{"Version":4,"Items":[{"Id":"r"""u8, 0xF6, .. "d\"}]}"u8]));
        Assert.Equal(3, lib.Version);
    }

    sealed class Runner : Behaviour;

    (ExternalLibraryResult Result, string? Failure) Download(CarLibrary lib, string url, float timeoutSeconds = 10f)
    {
        lib.ExternalLibUrl = url;
        (ExternalLibraryResult, string?)? outcome = null;
        // The download runs as a task on a behaviour, so the host has to keep running frames for
        // it to finish. The wait uses real time because the loopback request does too, and its 30
        // seconds exceed the default time-out of 10.
        new GameObject("runner").AddComponent<Runner>()
            .StartTask(lib.DownloadExternalAsync<ExternalCarLibrary>((result, failure) => outcome = (result, failure), timeoutSeconds: timeoutSeconds, maxBytes: 4096));
        Assert.True(_host.RunUntilRealtime(() => outcome != null, TimeSpan.FromSeconds(30)));
        return outcome!.Value;
    }

    [Fact]
    public void A_downloaded_version_2_document_is_applied()
    {
        var lib = ContentLibraryLoader.Load<CarLibrary>(_host);
        using var server = new LoopbackHttpServer(_ => LoopbackResponse.Json("""{"Version":2,"Constants":{"Gravity":3},"Items":[{"Id":"blue","Speed":20}]}"""));

        Assert.Equal((ExternalLibraryResult.Applied, null), Download(lib, server.Url("/cars.json")));
        Assert.Equal((2, 20f, 3f), (lib.Version, lib.GetItemById("blue")!.Speed, lib.Constants!.Gravity));
    }

    /// <summary>
    /// Each row holds a label, the server's reply and a piece of the expected failure text. The
    /// oversized body carries 5000 digits against the 4096-byte limit that Download sets, and 0xFF
    /// cannot occur in UTF-8.
    /// </summary>
    public static TheoryData<string, LoopbackResponse, string> BadReplies => new()
    {
        { "a sign-in page", LoopbackResponse.Text("<html>Sign in</html>", 200, "text/html"), "not a library document" },
        { "an error page", LoopbackResponse.Text("<html>Not here</html>", 404, "text/html"), "404" },
        { "no content", new LoopbackResponse { Status = 204 }, "HTTP 204 instead of 200" },
        { "an empty 200", new LoopbackResponse(), "The reply is empty" },
        { "a document without items", LoopbackResponse.Json("""{"Version":9,"Constants":{"Gravity":3},"Items":[]}"""), "holds no items" },
        { "a document of nulls", LoopbackResponse.Json("""{"Version":9}"""), "holds no items" },
        { "JSON null", LoopbackResponse.Json("null"), "not a library document" },
        { "a silence", new LoopbackResponse { Delay = TimeSpan.FromSeconds(30) }, Engine.Http.HttpRequest.TimeoutError },
        { "an oversized body", LoopbackResponse.Json("""{"Version":9,"Items":[{"Id":"red","Speed":""" + new string('7', 5000) + "}]}"), "larger than 4096 bytes" },
        { "bytes that are not UTF-8", new LoopbackResponse { Body = [0x7B, 0xFF, 0x7D] }, "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_or_slow_download_keeps_the_library_and_says_why(string _, LoopbackResponse reply, string reason)
    {
        var lib = ContentLibraryLoader.Load<CarLibrary>(_host);
        using var server = new LoopbackHttpServer(_ => reply);

        // Only the silent server waits out a time-out; the others must fail for their own reason.
        var (result, failure) = Download(lib, server.Url("/cars.json"), reply.Delay > TimeSpan.Zero ? 0.5f : 10f);

        Assert.Equal(ExternalLibraryResult.Failed, result);
        Assert.Contains(reason, failure);
        Assert.False(lib.HasReadExternal);
        // Some replies carry version 9 or gravity 3, so the authored 1, 9.5 and two items show
        // that nothing was partly applied.
        Assert.Equal((1, 9.5f, 2), (lib.Version, lib.Constants!.Gravity, lib.Contents.Count));
        // The fallback error is the last entry; the warning with the reason is found elsewhere in
        // the log.
        Assert.Equal(("Failed to deserialize the loaded library, falling back on the local asset.", LogType.Error), _log[^1]);
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.StartsWith("CarLibrary: the download from", StringComparison.Ordinal) && l.Text.EndsWith(failure!, StringComparison.Ordinal));
        Assert.All(_log, l => Assert.True(l.Text.Length <= 400, l.Text));
    }

    /// <summary>
    /// The first document has no constants, so gravity stays 9.5; the second has no items, so red
    /// stays at speed 1. A document without items is accepted here because it is passed in
    /// directly, whereas the download path refuses one.
    /// </summary>
    [Theory]
    [InlineData("""{"Version":4,"Items":[{"Id":"red","Speed":7}]}""", 7f, 9.5f)]
    [InlineData("""{"Version":4,"Constants":{"Gravity":2}}""", 1f, 2f)]
    public void Document_missing_a_member_keeps_the_current_values_for_it(string doc, float redSpeed, float gravity)
    {
        var lib = ContentLibraryLoader.Load<CarLibrary>(_host);
        Assert.Equal(ExternalLibraryResult.Applied, lib.ReadDownloadedDocument<ExternalCarLibrary>(doc));
        Assert.NotNull(lib.Constants);
        Assert.Equal((redSpeed, gravity, 2), (lib.GetItemById("red")!.Speed, lib.Constants!.Gravity, lib.Contents.Count));
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.StartsWith("CarLibrary: the downloaded document has no", StringComparison.Ordinal));
    }

    [Fact]
    public void Unmatched_document_still_sets_version_and_constants_and_lookups_are_case_sensitive()
    {
        var lib = new CarLibrary { Items = { new Car { Id = "red", Speed = 1 } }, AuthoredConstants = new CarConstants() };
        // "RED" does not match "red", so no speed changes, yet the version goes to 5 and gravity
        // to 4.
        lib.ReadExternalValues(new ExternalCarLibrary { Version = 5, Constants = new CarConstants { Gravity = 4 }, Items = [new Car { Id = "RED", Speed = 9 }] });
        Assert.Equal((5, 4f, 1f), (lib.Version, lib.Constants!.Gravity, lib.GetItemById("red")!.Speed));
        Assert.Null(lib.GetItemById("RED"));
        // Contents holds copies even though no item matched.
        Assert.NotSame(lib.Items[0], lib.Contents[0]);
    }

    [Fact]
    public void Libraries_that_serve_authored_items_only_take_constants()
    {
        var lib = new PlainCarLibrary { Items = { new Car { Id = "red", Speed = 1 } } };
        lib.ReadExternalValues(new ExternalCarLibrary { Version = 2, Constants = new CarConstants { Gravity = 4 }, Items = [new Car { Id = "red", Speed = 9 }] });
        Assert.Equal(1f, lib.GetItemById("red")!.Speed);
        // The new speed did reach the runtime copy; it is Contents that keeps serving the authored
        // car.
        Assert.Equal(9f, lib.RuntimeContent[0].Speed);
    }

    [Fact]
    public void Export_document_is_version_2_and_a_json_object()
    {
        var doc = new ExternalCarLibrary().Create([new Car { Id = "a" }], new CarConstants { Gravity = 1 });
        Assert.Equal(2, doc.Version);
        var json = System.Text.Json.JsonSerializer.Serialize(doc);
        // The document can be enumerated, and System.Text.Json writes such types as arrays by
        // default, so the object form has to be checked.
        Assert.StartsWith("{\"Constants\":{\"Gravity\":1},\"Items\":[{\"Id\":\"a\"", json);
        int n = 0;
        foreach (var _ in doc) n++;
        Assert.Equal(1, n);
    }

    [Fact]
    public void Version_stamp_and_mark_dirty()
    {
        var lib = new CarLibrary { Version = 3 };
        // Without a display name the stamp uses the type name split into words.
        Assert.Equal("Car Library, version: 3", lib.VersionStamp);
        lib.DisplayName = "Cars";
        Assert.Equal("Cars, version: 3", lib.VersionStamp);
        _host.Clock = new ManualClock(new DateTimeOffset(2019, 7, 1, 13, 45, 10, TimeSpan.Zero));
        lib.MarkDirty();
        // MarkDirty raises the version from 3 to 4 and takes the time from the host's clock, which
        // is why the clock is replaced first.
        Assert.Equal((4, "2019-07-01 13:45:10"), (lib.Version, lib.TimeStamp));
    }

    [Fact]
    public void Missing_library_resource_is_an_error()
    {
        // The fixture writes a file for CarLibrary only, so this type has none to load.
        Assert.Throws<InvalidOperationException>(() => ContentLibraryLoader.Load<PlainCarLibrary>(_host));
    }

    [Theory]
    [InlineData("unchanged")]
    [InlineData("changed after")]
    [InlineData("broken")]
    public async Task A_library_read_ahead_is_taken_once_by_a_load_of_the_same_text_and_read_again_otherwise(string document)
    {
        // The counter is static and survives from one row to the next, so it starts again from
        // zero here.
        CountedCarLibrary.Made = 0;
        var file = Path.Combine(_content, "Content", "CountedCarLibrary.json");
        File.WriteAllText(file, document == "broken" ? """{"Items": [{"Id": "red", "Speed": "fast"}]}""" : Authored);
        var read = ContentLibraryLoader.ReadAhead(_host, [(typeof(CountedCarLibrary), file)]);
        // Waits until the worker is done, so the rewrite below happens after its read. In the
        // broken case this does not throw; the error appears when the library is loaded.
        await read.WaitAsync(TimeSpan.FromSeconds(30));
        if (document == "changed after") File.WriteAllText(file, Authored.Replace("\"Speed\": 2", "\"Speed\": 7", StringComparison.Ordinal));
        if (document == "broken")
        {
            // Refused as a load without a worker refuses it.
            Assert.Throws<System.Text.Json.JsonException>(() => ContentLibraryLoader.Load<CountedCarLibrary>(_host));
            return;
        }

        Assert.Equal(1, CountedCarLibrary.Made);
        var first = ContentLibraryLoader.Load<CountedCarLibrary>(_host);
        // The worker's copy when the texts agree; a fresh read of the new text when they do not.
        Assert.Equal(document == "unchanged" ? (1, 2f) : (2, 7f), (CountedCarLibrary.Made, first.Items[1].Speed));
        // The worker's copy goes to one load only.
        var made = CountedCarLibrary.Made;
        var second = ContentLibraryLoader.Load<CountedCarLibrary>(_host);
        Assert.NotSame(first, second);
        // One more construction than before, so 2 in the unchanged case and 3 in the changed one.
        Assert.Equal(made + 1, CountedCarLibrary.Made);
    }

    [Fact]
    public async Task Libraries_read_ahead_side_by_side_are_each_read_once_and_each_taken_by_its_own_load()
    {
        // ResourcePath starts with "Content/", which is cut off because the folder is already part
        // of the path. The five types all read this one file.
        var file = Path.Combine(_content, "Content", ContentLibraryLoader.ResourcePath(typeof(TaggedCarLibrary<TagA>))["Content/".Length..] + ".json");
        File.WriteAllText(file, Authored);
        Func<int>[] made = [() => TaggedCarLibrary<TagA>.Made, () => TaggedCarLibrary<TagB>.Made, () => TaggedCarLibrary<TagC>.Made,
            () => TaggedCarLibrary<TagD>.Made, () => TaggedCarLibrary<TagE>.Made];
        Type[] types = [typeof(TaggedCarLibrary<TagA>), typeof(TaggedCarLibrary<TagB>), typeof(TaggedCarLibrary<TagC>),
            typeof(TaggedCarLibrary<TagD>), typeof(TaggedCarLibrary<TagE>)];
        // ToArray fixes the counts now; a lazy query would read the counters again at each
        // comparison and hide any change.
        var before = made.Select(m => m()).ToArray();

        await ContentLibraryLoader.ReadAhead(_host, types.Select(t => (t, file))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(before.Select(b => b + 1), made.Select(m => m()));
        foreach (var type in types) Assert.Equal(2f, ((GenericContentLibrary<Car, CarConstants>)ContentLibraryLoader.Load(_host, type)).Contents[1].Speed);
        // Every load took its worker's copy: none read again.
        Assert.Equal(before.Select(b => b + 1), made.Select(m => m()));
    }
}
