using System.Text;
using Engine;
using Engine.Hosting;
using Varn.Data;

namespace Varn.Tests.Services;

public sealed class Car : IUpdateable<Car>
{
    public string Id { get; set; } = "";
    public float Speed { get; set; }
    public string Colour { get; set; } = "";

    public void ReadValues(Car source) => Speed = source.Speed;
    public Car Clone() => (Car)MemberwiseClone();
}

public sealed class CarConstants
{
    public float Gravity { get; set; }
}

public sealed class CarLibrary : GenericContentLibrary<Car, CarConstants>
{
    public List<Car> Items { get; set; } = new();
    public List<string> Touched { get; } = new();
    public override List<Car> Contents => RuntimeOrAuthored(Items);
    protected override void ReadItem(Car copy, Car source) => Touched.Add(copy.Id);
}

public sealed class PlainCarLibrary : GenericContentLibrary<Car, CarConstants>
{
    public List<Car> Items { get; set; } = new();
    public override List<Car> Contents => Items;
}

public sealed class ExternalCarLibrary : ExternalLibrary<Car, CarConstants>;

public class ContentLibraryTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("tovra-content-").FullName;
    readonly HeadlessHost _host;
    readonly List<(string Text, LogType Type)> _log = new();

    const string Authored = """
        {"Version": 1, "DisplayName": "", "ExternalLibUrl": "https://example.invalid/cars.json", "Unknown": 5,
         "Constants": {"Gravity": 9.5},
         "Items": [{"Id": "red", "Speed": 1, "Colour": "Red"}, {"Id": "blue", "Speed": 2, "Colour": "Blue"}]}
        """;

    public ContentLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Content"));
        File.WriteAllText(Path.Combine(_content, "Content", "CarLibrary.json"), Authored);
        _host = new HeadlessHost(new HostOptions { ContentPath = _content });
        _host.Log.MessageReceived += (c, _, t) => _log.Add((c, t));
    }

    public void Dispose()
    {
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
        Assert.Equal(new[] { ("red", 1f, "Red"), ("blue", 20f, "Blue") }, lib.Select(c => (c.Id, c.Speed, c.Colour)));
        Assert.Equal(new[] { "blue" }, lib.Touched);
        Assert.Equal(3f, lib.Constants!.Gravity);
        Assert.Equal(2f, lib.Items[1].Speed);
        Assert.Contains(("CarLibrary: updated to version 2 from external source.", LogType.Log), _log);

        var v1 = """{"Version":1,"Constants":{"Gravity":1},"Items":[{"Id":"red","Speed":50}]}""";
        Assert.Equal(ExternalLibraryResult.Ignored, lib.ReadDownloadedDocument<ExternalCarLibrary>(v1));
        Assert.Equal(1f, lib.GetItemById("red")!.Speed);
        Assert.Contains(("CarLibrary: the external source was ignored as the version number (1) was lower than or equal to the current (2).", LogType.Log), _log);
        Assert.Equal(ExternalLibraryResult.Ignored, lib.ReadDownloadedDocument<ExternalCarLibrary>(v2));
    }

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

    [Fact]
    public void Non_ascii_bytes_read_as_question_marks()
    {
        var lib = ContentLibraryLoader.Load<CarLibrary>(_host);
        var body = Encoding.UTF8.GetBytes("""{"Version":3,"Constants":{"Gravity":1},"Items":[{"Id":"red","Speed":5,"Colour":"Röd"}]}""");
        Assert.Equal(ExternalLibraryResult.Applied, lib.ReadDownloadedDocument<ExternalCarLibrary>(body));
        Assert.Equal(5f, lib.GetItemById("red")!.Speed);
    }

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
        lib.ReadExternalValues(new ExternalCarLibrary { Version = 5, Constants = new CarConstants { Gravity = 4 }, Items = [new Car { Id = "RED", Speed = 9 }] });
        Assert.Equal((5, 4f, 1f), (lib.Version, lib.Constants!.Gravity, lib.GetItemById("red")!.Speed));
        Assert.Null(lib.GetItemById("RED"));
        Assert.NotSame(lib.Items[0], lib.Contents[0]);
    }

    [Fact]
    public void Libraries_that_serve_authored_items_only_take_constants()
    {
        var lib = new PlainCarLibrary { Items = { new Car { Id = "red", Speed = 1 } } };
        lib.ReadExternalValues(new ExternalCarLibrary { Version = 2, Constants = new CarConstants { Gravity = 4 }, Items = [new Car { Id = "red", Speed = 9 }] });
        Assert.Equal(1f, lib.GetItemById("red")!.Speed);
        Assert.Equal(9f, lib.RuntimeContent[0].Speed);
    }

    [Fact]
    public void Export_document_is_version_2_and_a_json_object()
    {
        var doc = new ExternalCarLibrary().Create([new Car { Id = "a" }], new CarConstants { Gravity = 1 });
        Assert.Equal(2, doc.Version);
        var json = System.Text.Json.JsonSerializer.Serialize(doc);
        Assert.StartsWith("{\"Constants\":{\"Gravity\":1},\"Items\":[{\"Id\":\"a\"", json);
        int n = 0;
        foreach (var _ in doc) n++;
        Assert.Equal(1, n);
    }

    [Fact]
    public void Version_stamp_and_mark_dirty()
    {
        var lib = new CarLibrary { Version = 3 };
        Assert.Equal("Car Library, version: 3", lib.VersionStamp);
        lib.DisplayName = "Cars";
        Assert.Equal("Cars, version: 3", lib.VersionStamp);
        _host.Clock = new ManualClock(new DateTimeOffset(2019, 7, 1, 13, 45, 10, TimeSpan.Zero));
        lib.MarkDirty();
        Assert.Equal((4, "2019-07-01 13:45:10"), (lib.Version, lib.TimeStamp));
    }

    [Fact]
    public void Missing_library_resource_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => ContentLibraryLoader.Load<PlainCarLibrary>(_host));
    }
}
