/*
 * Feeds the same JSON text to two readers of a type, the metadata of VarnJsonContext and a
 * resolver that works by reflection, and demands equal outcomes. Outcome turns each read into a
 * string that can be compared; the theory then repeats the comparison in the writing direction.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Varn.Services;

namespace Varn.Tests.Core;

/// <summary>
/// The settings documents read at start go through metadata made when the framework is compiled; every earlier build
/// read them through the reader built from their types at run time, with the default options.
/// </summary>
public class SettingsDocumentsMetadataTests
{
    static readonly JsonSerializerOptions AtRunTime = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// The object is written back with the AtRunTime options whichever reader produced it, so
    /// differing strings point to the reading. A JsonException becomes the word unreadable, which
    /// lets two failed reads compare equal.
    /// </summary>
    static string Outcome(string text, JsonTypeInfo reading)
    {
        try { return JsonSerializer.Serialize(JsonSerializer.Deserialize(text, reading), reading.Type, AtRunTime); }
        catch (JsonException) { return "unreadable"; }
    }

    [Theory]
    [InlineData(typeof(VersionHistory), """{"Versions":[{"Version":"1.2","InstalledAt":"2026-05-01T10:00:00+02:00","VersionDetails":{"scmBranch":"main","buildNumber":"7","Contents":{"x":"y","scmBranch":"main"}}},{"Version":"1.3","VersionDetails":null}]}""")]
    [InlineData(typeof(VersionHistory), """{"versions":[],"Extra":1}""")]
    [InlineData(typeof(VersionHistory), """{"Versions":null}""")]
    [InlineData(typeof(VersionHistory), """{"Versions":[{"InstalledAt":"yesterday"}]}""")]
    [InlineData(typeof(VersionHistory), """null""")]
    [InlineData(typeof(EncryptionSettings), """{"Key":"a2V5","Vector":"dg==","Other":[1]}""")]
    [InlineData(typeof(EncryptionSettings), """{"key":"lower case is not read"}""")]
    [InlineData(typeof(EncryptionSettings), """{"Key":3}""")]
    public void TheDocumentIsReadAndWrittenAsTheReaderBuiltAtRunTimeDoes(Type type, string text)
    {
        var generated = VarnJsonContext.Default.GetTypeInfo(type)!;
        var atRunTime = Outcome(text, AtRunTime.GetTypeInfo(type));
        Assert.Equal(atRunTime, Outcome(text, generated));
        // Failed and null reads leave no object worth writing, so the write comparison below is
        // skipped for them.
        if (atRunTime is "unreadable" or "null") return;
        Assert.Equal(atRunTime, JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, AtRunTime), generated));
    }
}
