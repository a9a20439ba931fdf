/*
 * Compares two ways of reading and writing the settings documents: the metadata generated for
 * SettingsJsonContext and the reader that System.Text.Json builds from the types at run time.
 * Documents supplies shipped files and awkward hand-written texts, Formats picks the pair of
 * options for a type, and Outcome reduces a round trip to one string that can be compared. A
 * separate walk over the settings types checks that the generated metadata covers what they hold.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Json;
using Tovra.Core;
using Tovra.Services;

namespace Tovra.Tests.Services;

/// <summary>
/// The content settings read at start go through metadata made when the game is compiled; every earlier build read
/// them through the reader built from their types at run time, with the same options.
/// </summary>
public class SettingsMetadataTests
{
    /// <summary>
    /// StageTableSettings is read with case-insensitive names only, the other types with the
    /// lenient options, so the run-time side has to be paired by type or the comparison would show
    /// differences in options instead of metadata.
    /// </summary>
    static (JsonSerializerOptions Generated, JsonSerializerOptions AtRunTime) Formats(Type type) => type == typeof(StageTableSettings)
        ? (SettingsJson.CaseInsensitive, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
        : (SettingsJson.Lenient, JsonOptionSets.Default);

    /// <summary>
    /// Reading and writing take separate options so that a test can swap one side at a time. A
    /// JsonException becomes the word "unreadable", which makes a refused document comparable too;
    /// another kind of exception fails the test.
    /// </summary>
    static string Outcome(string text, Type type, JsonSerializerOptions reading, JsonSerializerOptions writing)
    {
        try { return JsonText.Write(JsonText.Read(text, type, reading), type, writing); }
        catch (JsonException) { return "unreadable"; }
    }

    static string Shipped(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Settings", name + ".json"));

    /// <summary>
    /// The written cases cover odd casing, nulls, comments, trailing commas, unknown keys, wrong
    /// types and enum values. 9007199254740993 is 2 to the 53rd plus one, which a double cannot
    /// hold, so a detour through double would change it.
    /// </summary>
    public static TheoryData<Type, string> Documents => new()
    {
        { typeof(ServiceSettings), Shipped("Services") },
        { typeof(ExternalLibrarySettings), Shipped("ExternalLibraries") },
        { typeof(StageTableSettings), Shipped("StageTables") },
        { typeof(TutorialManager.TutorialScript), Shipped("Tutorial") },
        { typeof(ServiceSettings), """{ "supportemailaddress": null, "PrivacyPolicyUrl": null, "GameAnalyticsSettingsPresent": true, /* note */ "Unknown": [1], }""" },
        { typeof(ServiceSettings), """{ "AppStoreUrl": 5 }""" },
        { typeof(Varn.Data.RestServiceSettings), """{ "Hosts": [ { "name": "a", "Url": "http://127.0.0.1:1" }, null ], "TimeOut": 2.5, "setversioninheader": true }""" },
        { typeof(Varn.Data.RestServiceSettings), """{ "Hosts": null, "LongRequestWarning": "soon" }""" },
        { typeof(ExternalLibrarySettings), """{ "LiftsUrl": "x", "MaxDocumentBytes": 12.5 }""" },
        { typeof(StageTableSettings), """{ "challengesurl": "c", "TimeoutSeconds": 1e3, /* not read */ }""" },
        { typeof(StageTableSettings), """{ "MaxTableBytes": 9007199254740993 }""" },
        { typeof(TutorialManager.TutorialScript), """{ "Steps": [ { "State": "NotAState" } ] }""" },
        { typeof(TutorialManager.TutorialScript), """{ "Steps": [ { "State": 2, "Triggers": [ { "Type": "Float", "Value": 0.5 } ], "TutorialEventTypes": [ { "Type": 3 }, {} ] } ] }""" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ADocumentIsReadAndWrittenAsTheReaderBuiltAtRunTimeDoes(Type type, string text)
    {
        var (generated, atRunTime) = Formats(type);
        var expected = Outcome(text, type, atRunTime, atRunTime);
        // Only the reading side is generated here and only the writing side below, so the
        // assertion that fails tells which half differs.
        Assert.Equal(expected, Outcome(text, type, generated, atRunTime));
        Assert.Equal(expected, Outcome(text, type, atRunTime, generated));
    }

    /// <summary>Every settings type and what it holds has generated metadata, so none falls back to the reader built at run time.</summary>
    [Fact]
    public void EverySettingsTypeAndWhatItHoldsHasGeneratedMetadata()
    {
        // The question goes to the context itself, which answers null for a type it has no
        // metadata for, so a fallback in the options cannot hide a gap.
        var (seen, missing) = Records.MetadataWalk.From(
            [typeof(ServiceSettings), typeof(Varn.Data.RestServiceSettings), typeof(ExternalLibrarySettings), typeof(StageTableSettings), typeof(TutorialManager.TutorialScript)],
            SettingsJson.Lenient, type => ((IJsonTypeInfoResolver)SettingsJsonContext.Default).GetTypeInfo(type, SettingsJson.Lenient) != null);
        Assert.Empty(missing);
        // This type is not among the roots, so finding it proves that the walk went down into
        // members; a walk that stopped at the roots could also report nothing missing.
        Assert.Contains(typeof(TriggerAnimationData), seen);
    }
}
