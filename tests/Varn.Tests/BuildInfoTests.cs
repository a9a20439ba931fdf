/*
 * Checks how build information is read from JSON, replaced by a placeholder when there is none,
 * and written back. RuntimeBuildInfo.Reset swaps in a text reader and drops what was read before,
 * and the next use of Manifest calls that reader. The remaining tests work on CloudBuildManifest
 * directly, covering its start time and its JSON form.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Testing;

namespace Varn.Tests.Services;

public class BuildInfoTests
{
    [Fact]
    public void Real_manifest_is_read_on_first_use_and_values_become_text()
    {
        using var host = new HeadlessHost();
        int reads = 0;
        RuntimeBuildInfo.Reset(() =>
        {
            reads++;
            return """{"scmCommitId":"abc123","buildNumber":123,"buildStartTime":"2026-12-24T08:30:00Z","flag":true,"gone":null}""";
        });
        // Asked before Manifest is touched, so it is still false; the read happens on the next
        // line and is counted once over both uses.
        Assert.False(RuntimeBuildInfo.HasRealInfo);
        var m = RuntimeBuildInfo.Manifest;
        Assert.True(RuntimeBuildInfo.HasRealInfo);
        Assert.Same(m, RuntimeBuildInfo.Manifest);
        Assert.Equal(1, reads);
        Assert.Equal(("abc123", "123", "True"), (m.ScmCommitId, m.BuildNumber, m.Get("flag")));
        Assert.Null(m.ScmBranch);
        Assert.True(m.Contents.ContainsKey("gone"));
        // A key that is present with a null value yields null. The default is used for absent keys
        // only.
        Assert.Null(m.Get("gone", "default"));
        Assert.Equal("default", m.Get("missing", "default"));
        Assert.Equal(new DateTime(2026, 12, 24, 8, 30, 0, DateTimeKind.Utc), m.BuildStartTimeParsed);
        // Checked separately because DateTime equality ignores Kind.
        Assert.Equal(DateTimeKind.Utc, m.BuildStartTimeParsed.Kind);
    }

    [Fact]
    public void Broken_manifest_raises_and_the_next_read_tries_again()
    {
        using var host = new HeadlessHost();
        // One text per read: the array raises, and the null leads to the placeholder. Had the
        // failure been kept, the second text would never be reached.
        var texts = new Queue<string?>(["[1,2]", null]);
        RuntimeBuildInfo.Reset(() => texts.Dequeue());
        Assert.ThrowsAny<JsonException>(() => RuntimeBuildInfo.Manifest);
        Assert.Equal("None-cloud build", RuntimeBuildInfo.Manifest.BuildNumber);
        Assert.False(RuntimeBuildInfo.HasRealInfo);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-GB")]
    [InlineData("ja-JP")]
    public void Placeholder_start_time_reads_back_under_any_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The culture is set before the placeholder is made, so both writing and parsing the
            // time run under it. The finally block restores it for later tests on this thread.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var when = new DateTimeOffset(2026, 1, 13, 21, 4, 5, TimeSpan.Zero);
            using var host = new HeadlessHost(new HostOptions { Clock = new ManualClock(when) });
            var m = CloudBuildManifest.CreateFakeManifest();
            Assert.Equal(when.DateTime, m.BuildStartTimeParsed);
            Assert.Equal(new[] { "cloudBuildTargetName", "projectId", "scmBranch", "scmCommitId", "engineVersion", "XCodeVersion", "buildNumber", "buildStartTime", "bundleId" },
                m.Contents.Keys);
            Assert.Equal(("main", "None-cloud build"), (m.ScmBranch, m.BuildNumber));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Unparsable_start_time_is_an_invalid_operation_naming_the_contents()
    {
        var m = new CloudBuildManifest();
        m.Set(CloudBuildManifest.BuildNumberField, "7");
        // A missing start time and a malformed one both raise the same exception type; the message
        // carries the contents as JSON.
        var e = Assert.Throws<InvalidOperationException>(() => m.BuildStartTimeParsed);
        Assert.Equal("FAILED PARSING MANIFEST: {\"buildNumber\":\"7\"}", e.Message);
        m.BuildStartTime = "not a date";
        Assert.Throws<InvalidOperationException>(() => m.BuildStartTimeParsed);
    }

    [Fact]
    public void Written_as_json_the_named_keys_come_first_then_contents()
    {
        var m = new CloudBuildManifest();
        m.BuildNumber = "5";
        var json = JsonSerializer.Serialize(m);
        Assert.StartsWith("{\"scmCommitId\":null,\"scmBranch\":null,\"buildNumber\":\"5\",", json);
        Assert.EndsWith("\"Contents\":{\"buildNumber\":\"5\"}}", json);
        // BuildStartTimeParsed must stay out of the JSON. Reading it here would throw, as this
        // manifest has no start time.
        Assert.DoesNotContain("Parsed", json);
    }
}
