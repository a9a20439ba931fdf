using Engine.Testing;
using Engine.UI;
using Varn.Data;

namespace Tovra.Tests.Rest;

public class PutAndCacheTests
{
    public class Score
    {
        public string Name { get; set; } = "";
        public int Points { get; set; }
    }

    public sealed class ScoreView : Score
    {
        public string? Badge { get; set; }
    }

    [Fact]
    public void PutsSendJsonOrThePlaceholderAlwaysAsJson()
    {
        using var world = new RestWorld(r => r.Target.StartsWith("/raw", StringComparison.Ordinal)
            ? LoopbackResponse.Json("\"bare\"")
            : LoopbackResponse.Json("""{"Succeeded":true,"ResponseCode":200,"Data":"wrapped"}"""));
        var client = world.Client();
        var results = new List<HttpResult<string>>();
        client.PutData<string>("Scores/Mine", new Dictionary<string, object?> { ["season"] = 3, ["none"] = null }, new Score { Name = "Ada", Points = 5 }, results.Add);
        client.PutQuery<string>("Scores/Touch", new Dictionary<string, object?> { ["id"] = "x y" }, results.Add);
        // The address form always expects the wrapper, so a bare reply does not read.
        client.PutData<string>(world.Server.Url("/raw"), null, results.Add);
        Assert.True(world.Wait(() => results.Count == 3));

        var byPath = world.Server.Requests.ToDictionary(r => r.Path);
        Assert.Equal(("PUT", "/api/scores/mine?season=3", """{"Name":"Ada","Points":5}""", "application/json"),
            (byPath["/api/scores/mine"].Method, byPath["/api/scores/mine"].Target, byPath["/api/scores/mine"].BodyText, byPath["/api/scores/mine"].Header("Content-Type")));
        Assert.Equal(("/api/scores/touch?id=x+y", "Placeholder", "application/json"),
            (byPath["/api/scores/touch"].Target, byPath["/api/scores/touch"].BodyText, byPath["/api/scores/touch"].Header("Content-Type")));
        Assert.Equal("null", byPath["/raw"].BodyText);
        Assert.Equal(2, results.Count(r => r.Succeeded && r.Data == "wrapped"));
        Assert.Single(results, r => !r.Succeeded && r.ResponseCode == 200);
    }

    [Fact]
    public void CachedEntriesAreFetchedOnlyWhenTheirParametersChange()
    {
        using var world = new RestWorld(r => r.Path switch
        {
            "/api/scores/top" => LoopbackResponse.Json("""[{"Name":"Ada","Points":9,"Badge":"gold"},{"Name":"Bo","Points":4}]"""),
            "/api/scores/best" => LoopbackResponse.Json("""{"Name":"Ada","Points":9}"""),
            _ => LoopbackResponse.Text("gone", 404),
        });
        var client = world.Client();
        var top = new DataEntry<Score>("Scores/Top");
        Score[]? items = null;
        void Load(object? page) => client.LoadItems<ScoreView, Score>(r => items = r, top, ("page", page), ("size", 2));

        Load(5);
        Assert.True(world.Wait(() => items != null));
        Assert.Equal(["Ada", "Bo"], items!.Select(s => s.Name));
        Assert.IsType<ScoreView>(items![0]);
        Assert.False(top.IsDirty);

        items = null;
        Load("5");
        Assert.NotNull(items);
        items = null;
        Load(6);
        Assert.True(world.Wait(() => items != null));
        Assert.Equal(["/api/scores/top?page=5&size=2", "/api/scores/top?page=6&size=2"], world.Server.Requests.Select(r => r.Target).ToArray());

        var best = new SingleDataEntry<Score>("Scores/Best");
        Score? one = null;
        client.LoadItem<ScoreView, Score>(s => one = s, best);
        Assert.True(world.Wait(() => one != null));
        Assert.Equal(9, one!.Points);

        var missing = new DataEntry<Score>("Scores/Missing");
        (string, int)? failure = null;
        client.LoadItems<ScoreView, Score>(_ => { }, (text, code) => failure = (text, code), missing);
        Assert.True(world.Wait(() => failure != null));
        Assert.Equal(404, failure!.Value.Item2);
        Assert.True(missing.IsDirty);
    }

    [Fact]
    public void TheDataSetBecomesReadyWhenNoEntryIsDirty()
    {
        using var world = new RestWorld(r => r.Path == "/token"
            ? TokenStub.Token("a", null, 3600)
            : LoopbackResponse.Json("""[{"Name":"Ada","Points":1}]"""));
        var client = world.Client();
        var entry = new DataEntry<Score>("Scores/Top");
        client.OnInitializeDataSet = set =>
        {
            set.Entries.Add(entry);
            client.LoadItems<Score, Score>(null, entry);
        };
        Assert.False(client.IsFullyLoaded);
        var signedIn = false;
        client.TryLoginWithCredentials("ada", "pw", _ => signedIn = true, null);
        Assert.True(world.Wait(() => signedIn));
        Assert.Equal(DataStoreStatus.Loading, client.Status);
        Assert.True(world.Wait(() => client.Status == DataStoreStatus.Ready));
        Assert.Same(entry, client.Data!.Entries.Single());
        Assert.True(client.IsFullyLoaded);
    }

    [Fact]
    public void ASpriteCoversTheWholeDownloadedPicture()
    {
        var png = new Engine.Rendering.Picture(256, 128).EncodePng();
        using var world = new RestWorld(r => r.Path == "/logo.png"
            ? new LoopbackResponse { Body = png, Headers = { new("Content-Type", "image/png") } }
            : LoopbackResponse.Text("not a picture"));
        var client = world.Client();
        client.DefaultHeaders["Authorization"] = "Bearer for-the-service-only";
        Sprite? sprite = null;
        var calls = 0;
        client.GetSprite(world.Server.Url("/logo.png"), s => sprite = s);
        client.GetSprite(world.Server.Url("/broken.png?token=t0p"), _ => calls++);
        Assert.True(world.Wait(() => sprite != null && world.Errors.Count == 1));

        Assert.Equal((256f, 128f), (sprite!.Size.X, sprite.Size.Y));
        Assert.Equal((256, 128), (((Engine.Rendering.Picture)sprite.Texture!).Width, ((Engine.Rendering.Picture)sprite.Texture!).Height));
        Assert.Equal(0, calls);
        Assert.Equal("Failed to download team logo: " + world.Server.Url("/broken.png"), world.Errors[0]);
        Assert.Null(world.Server.Requests.Single(r => r.Path == "/logo.png").Header("Authorization"));
    }

    [Theory]
    [InlineData("Status", "HTTP/1.1 200 OK", true, 200, "OK")]
    [InlineData("status", "http/2 503 Unavailable", true, 503, "Unavailable")]
    [InlineData("Status", "HTTP/1.1 abc OK", true, 0, "OK")]
    [InlineData("Status", "200 OK", false, 200, null)]
    [InlineData("X-Status", "HTTP/1.1 200 OK", false, 200, null)]
    public void TheStatusLineIsReadFromTheReplyHeaders(string name, string value, bool found, int code, string? message)
    {
        var headers = new Dictionary<string, string> { ["Date"] = "today", [name] = value };
        Assert.Equal(found, Client.TryGetResponseCodeFromHeaders(headers, out var read, out var text));
        Assert.Equal((code, message), (read, text));
    }

    [Fact]
    public void ObjectsBecomeMapsOfTheirPublicProperties()
    {
        var map = Client.ConvertToDictionary(new ScoreView { Name = "Ada", Points = 3 });
        Assert.Equal(new Dictionary<string, object?> { ["Badge"] = null, ["Name"] = "Ada", ["Points"] = 3 }, map);
    }
}
