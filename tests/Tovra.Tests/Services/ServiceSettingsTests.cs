/*
 * Checks how ServiceSettings.Load turns the Services settings text into two addresses. Both tests
 * go through Read, which loads inside a short-lived headless host and returns the settings with
 * the errors logged there, so a case can judge the values and the log together.
 */
using Engine;
using Engine.Hosting;
using Tovra.Services;
using Engine.Testing;

namespace Tovra.Tests.Services;

public class ServiceSettingsTests
{
    static (ServiceSettings Settings, IReadOnlyList<string> Errors) Read(string? json)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        var log = LogCapture.Attach(host);
        // Must come before Load, which looks in the host's resources. A null json registers
        // nothing, so Load meets only what is already at that path.
        if (json != null) host.Resources.Register(ServiceSettings.ResourcePath, new TextAsset("Services", json) { IsJson = true });
        var settings = ServiceSettings.Load(host);
        return (settings, log.Of(LogType.Error));
    }

    [Fact]
    public void TheShippedSettingsLeaveTheAddressesEmpty()
    {
        var (settings, errors) = Read(null);
        Assert.Equal(("", ""), (settings.SupportEmailAddress, settings.PrivacyPolicyUrl));
        Assert.Empty(errors);
    }

    /// <summary>
    /// A null address becomes an empty string without an error; a number in its place, or an array
    /// at the root, gives empty strings and exactly one logged error.
    /// </summary>
    [Theory]
    [InlineData("""{ "SupportEmailAddress": "help@tovra.example", "PrivacyPolicyUrl": "https://tovra.example/privacy", "Rest": { "HostName": "x" }, "Later": 3 }""", "help@tovra.example", "https://tovra.example/privacy", false)]
    [InlineData("""{ "SupportEmailAddress": null, "PrivacyPolicyUrl": "https://tovra.example/privacy" }""", "", "https://tovra.example/privacy", false)]
    [InlineData("""{ /* as content is read */ "supportemailaddress": "help@tovra.example", "PRIVACYPOLICYURL": "u", }""", "help@tovra.example", "u", false)]
    [InlineData("""{ "SupportEmailAddress": 5 }""", "", "", true)]
    [InlineData("""[ "not", "settings" ]""", "", "", true)]
    public void TheGamesKeysAreReadBesideOtherServicesBlocksAndABadFileGivesTheDefaults(string json, string email, string url, bool error)
    {
        var (settings, errors) = Read(json);
        Assert.Equal((email, url), (settings.SupportEmailAddress, settings.PrivacyPolicyUrl));
        Assert.Equal(error, errors.Count == 1);
    }
}
