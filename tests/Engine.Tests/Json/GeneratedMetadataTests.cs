/*
 * Checks that JSON handled through source-generated metadata gives the same results as metadata
 * built at run time. The first half uses small shapes with [Stored] members, the second the
 * engine's own settings and language documents. Each comparison handles one text both ways and
 * compares the resulting JSON, with unreadable input reduced to one word so that failures must
 * agree too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Engine.Tests.Json;

public class StoredBaseShape
{
    [Stored] public int Shared { get; set; } = 1;
}

/// <summary>Stored members the generator reaches: renamed, moved, read-only, beside ones that are not stored.</summary>
public sealed class ReachableShape : StoredBaseShape
{
    [Stored] public int Late { get; set; } = 2;
    /// <summary>
    /// Order -1 moves this member ahead of those with the default order, including the inherited
    /// one.
    /// </summary>
    [Stored, JsonPropertyOrder(-1)] public string Id { get; set; } = "x";
    [Stored("When")] public DateTime At { get; set; } = new(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    /// <summary>
    /// Has no setter, so it is written but a value in a document, such as the 99 below, cannot be
    /// stored in it.
    /// </summary>
    [Stored] public int Twice => Late * 2;
    [Stored, JsonInclude] public List<int>? Scores { get; internal set; } = [1, 2];
    public string NotStored { get; set; } = "kept out";
}

/// <summary>A private stored field, which the generator cannot reach.</summary>
public sealed class UnreachableShape
{
    /// <summary>
    /// One private stored field is enough for the whole type to be reported as not stored through
    /// generated metadata.
    /// </summary>
    [Stored] int _coins = 3;
    [Stored] public int Open { get; set; } = 4;
    public int Coins => _coins;
}

[JsonSerializable(typeof(ReachableShape))]
[JsonSerializable(typeof(UnreachableShape))]
internal sealed partial class StoredShapesContext : JsonSerializerContext;

public class StoredThroughGeneratedTests
{
    static readonly JsonSerializerOptions Generated = Freeze(new JsonSerializerOptions(JsonOptionSets.Stored)
    {
        TypeInfoResolver = JsonOptionSets.StoredThrough(StoredShapesContext.Default),
    });

    /// <summary>
    /// Read-only options cannot be changed any more, so the shared static instance stays the same
    /// for each test.
    /// </summary>
    static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.MakeReadOnly();
        return options;
    }

    [Theory]
    [InlineData(typeof(ReachableShape), true, """{"id":"y","WHEN":"2021-05-06T07:08:09+02:00","Twice":99,"Scores":null,"NotStored":"z","Shared":7}""")]
    [InlineData(typeof(UnreachableShape), false, """{"_coins":7,"open":8,"Coins":9}""")]
    [InlineData(typeof(ReachableShape), true, """{"Shared":"seven"}""")]
    public void StoredThroughGeneratedMetadataWritesAndReadsAsTheRunTimeRule(Type type, bool generated, string document)
    {
        Assert.Equal(generated, JsonOptionSets.IsStoredThroughGenerated(StoredShapesContext.Default, type, Generated));
        var fresh = Activator.CreateInstance(type);
        Assert.Equal(JsonText.Write(fresh, type, JsonOptionSets.Stored), JsonText.Write(fresh, type, Generated));

        // Reads with the options under test but writes back with the run-time ones, so a
        // difference can only come from reading. Exceptions other than JsonException are let
        // through and fail the test.
        string Outcome(JsonSerializerOptions reading)
        {
            try { return JsonText.Write(JsonText.Read(document, type, reading), type, JsonOptionSets.Stored); }
            catch (JsonException) { return "unreadable"; }
        }
        Assert.Equal(Outcome(JsonOptionSets.Stored), Outcome(Generated));
    }

    [Fact]
    public void GeneratedMembersAreNarrowedToTheStoredOnesInTheRulesOrderAndNames()
    {
        var names = JsonDocument.Parse(JsonText.Write(new ReachableShape(), Generated)).RootElement.EnumerateObject().Select(p => p.Name);
        // Id leads because of its order, the inherited Shared follows, and the rest keep their
        // declaration order. At appears under its stored name, and NotStored is missing.
        Assert.Equal(["Id", "Shared", "Late", "When", "Twice", "Scores"], names);
    }
}

/// <summary>The engine's files read at start go through its generated metadata, as the readers built at run time read them.</summary>
public class EngineDocumentsMetadataTests
{
    /// <summary>
    /// The reflection-based reference that the engine's own options are measured against.
    /// </summary>
    static readonly JsonSerializerOptions AtRunTime = new()
    {
        WriteIndented = true,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    static string Outcome(string text, JsonSerializerOptions reading)
    {
        try { return JsonSerializer.Serialize(JsonSerializer.Deserialize<SettingsStore.Document>(text, reading), AtRunTime); }
        catch (JsonException) { return "unreadable"; }
    }

    [Theory]
    [InlineData("""{"ints":{"a":1,"\u00fc":-2},"floats":{"v":0.1,"w":3.4E+38},"strings":{"s":"<b>\"\u00e9\n"}}""")]
    [InlineData("""{"Ints":{"b":2},"ints":{"a":1},"extra":[1,{"x":null}]}""")]
    [InlineData("""{"strings":null,"floats":{}}""")]
    [InlineData("""{}""")]
    [InlineData("""null""")]
    [InlineData("""{"ints":{"a":1.5}}""")]
    [InlineData("""{"floats":{"x":"1"}}""")]
    [InlineData("""{"strings":{"a":null,"a":"twice"}}""")]
    public void TheFileIsReadAndWrittenAsTheReaderBuiltAtRunTimeDoes(string text)
    {
        var atRunTime = Outcome(text, AtRunTime);
        Assert.Equal(atRunTime, Outcome(text, SettingsStore.Options));
        // Neither outcome leaves a document that could be written, so the second comparison
        // applies only to real ones.
        if (atRunTime is "unreadable" or "null") return;
        // Written the same too.
        Assert.Equal(atRunTime, JsonSerializer.Serialize(JsonSerializer.Deserialize<SettingsStore.Document>(text, AtRunTime), SettingsStore.Options));
    }

    [Theory]
    [InlineData("""[{"name":"English","Code":"en","Enabled":false,"RightToLeft":true,"NativeName":null,"Other":1}, /* kept */ ]""")]
    [InlineData("""[null,{}]""")]
    [InlineData("""{"Name":"English"}""")]
    [InlineData("""[{"Enabled":"no"}]""")]
    public void TheLanguagesListIsReadAsTheLenientReaderBuiltAtRunTimeReadsIt(string text)
    {
        // Both sides write with the same options, so only the reading can differ. The inputs
        // include a comment, a trailing comma, a null entry and a wrongly typed value.
        string Outcome(JsonSerializerOptions reading)
        {
            try { return JsonSerializer.Serialize(JsonSerializer.Deserialize<List<Engine.Localization.LocalizationManager.LanguageEntry>>(text, reading), JsonOptionSets.Default); }
            catch (JsonException) { return "unreadable"; }
        }
        Assert.Equal(Outcome(JsonOptionSets.Default), Outcome(LenientJsonContext.Lenient));
    }
}
