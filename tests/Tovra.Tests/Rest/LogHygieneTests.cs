using Engine;
using Engine.Testing;
using Varn.Data;

namespace Tovra.Tests.Rest;

public class LogHygieneTests
{
    [Fact]
    public void NoLogLineCarriesABodyQueryValueTokenSecretOrPassword()
    {
        var stub = new TokenStub();
        stub.Answer = form => TokenStub.Field(form, "grant_type") switch
        {
            "password" when TokenStub.Field(form, "password") == "pw-SECRET-wrong" =>
                LoopbackResponse.Json("""{"error":"invalid_grant","error_description":"desc-SECRET"}""", 400),
            "password" => TokenStub.Token("at-SECRET-1", "rt-SECRET-1", 2),
            _ => TokenStub.Token("at-SECRET-2", "rt-SECRET-2", 3600),
        };
        using var world = new RestWorld(r => r.Path switch
        {
            "/token" => stub.Handle(r),
            "/api/fail" => LoopbackResponse.Text("reply-SECRET-500", 500),
            "/api/html" => LoopbackResponse.Text("<p>reply-SECRET-html</p>", 200, "text/html"),
            _ => LoopbackResponse.Json("""{"Succeeded":true,"ResponseCode":200,"Data":"reply-SECRET-data"}"""),
        });
        var client = world.ShortLived(c =>
        {
            c.ClientSecret = "cs-SECRET";
            c.SocialGrantPassword = "social-SECRET";
            c.BasicUser = new() { _username = "user-SECRET", _password = "basic-SECRET" };
        });
        var done = 0;
        void Count<T>(T _) => done++;

        client.TryLoginWithCredentials("ada", "pw-SECRET-wrong", Count, (_, _) => done++);
        client.TryLoginWithFacebook("ada", "fb-SECRET", [new("extra", "x-SECRET")], null, Count, (_, _) => done++);
        Assert.True(world.Wait(() => done == 2));
        client.GetDataResult<string>("Items", new Dictionary<string, object?> { ["deviceId"] = "q-SECRET" }, Count);
        client.PostObject<string>("Items", new { Code = "body-SECRET" }, Count);
        client.PutData<string>("Items", null, new { Code = "put-SECRET" }, Count);
        client.PostFormData<string>("Fail", [new("code", "form-SECRET")], Count, (_, _, _) => done++);
        client.GetDataResult<string>("Html", null, Count);
        client.GetData<string>("Html", null, Count, (_, _) => done++);
        Assert.True(world.Wait(() => done == 8));
        client.Logout();

        var lines = world.Log.Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.Contains("GET to " + world.Server.Url("/api/items"), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("PUT to ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("failed with the following error code: 500", StringComparison.Ordinal));
        Assert.True(stub.Count("refresh_token") >= 1, "a renewal ran");
        Assert.All(lines, l => Assert.DoesNotContain("SECRET", l, StringComparison.Ordinal));
    }
}
