/*
 * Pins down how the Stored, Rest, AppServices and Default option sets shape JSON text and the
 * objects read back from it. Most tests pass small nested sample types through JsonText, then
 * check the text, the restored values or the exception; the member-order test calls JsonSerializer
 * directly. The sample types mix private, inherited, renamed and unmarked members, so a change in
 * which members an option set picks up shows as a failed assertion. Expected member order is part
 * of what is asserted, so moving or adding members in a sample type can break a test.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Engine.Tests.Json;

public class JsonOptionSetsTests
{
    public enum Tier { Bronze, Silver, Gold }

    public class StoredBase
    {
        /// <summary>
        /// Protected and declared in a base class, yet still expected in the Stored text under its
        /// exact field name, ahead of the derived members.
        /// </summary>
        [Stored] protected int _version = 1;
        public int BaseVersion => _version;
    }

    public sealed class PlayerRecord : StoredBase
    {
        [Stored] int _coins;
        [Stored] string? _nickname;
        [Stored("LastSeen")] public DateTime LastSeenUtc { get; set; }
        [Stored] public Tier Tier { get; set; }
        /// <summary>
        /// Marked although private, so a Stored round trip has to reach non-public properties as
        /// well as non-public fields.
        /// </summary>
        [Stored] List<int> Scores { get; set; } = new();
        [Stored] public Dictionary<string, int> Hats { get; set; } = new();

        /// <summary>
        /// Carries no mark. The initializer runs for either constructor, so a freshly built record
        /// holds "secret" until something assigns it.
        /// </summary>
        public string NotStored { get; set; } = "secret";
        public int Computed => _coins * 2;

        PlayerRecord() { }

        public PlayerRecord(int coins, string? nickname, params int[] scores)
        {
            _coins = coins;
            _nickname = nickname;
            Scores = scores.ToList();
        }

        public int Coins => _coins;
        public string? Nickname => _nickname;
        public IReadOnlyList<int> ScoreList => Scores;

        public void Bump() => _version++;
    }

    [Fact]
    public void Stored_objects_round_trip_only_their_marked_members_indented()
    {
        // Nearly every value differs from what a fresh record holds, so a member lost on the way
        // shows up after reading. The nickname is null on purpose, to prove that Stored writes
        // nulls. The Hats initializer adds to the existing dictionary instead of replacing it.
        var record = new PlayerRecord(120, null, 3, 5)
        {
            LastSeenUtc = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc),
            Tier = Tier.Gold,
            Hats = { ["cap"] = 2 },
            NotStored = "changed",
        };
        // Raises _version from its initial 1 to 2; without this, a version that was never read
        // back would still look right.
        record.Bump();

        var json = JsonText.Write(record, JsonOptionSets.Stored);

        using (var doc = JsonDocument.Parse(json))
        {
            // The sequence matters: the base class member leads, then the marked fields of the
            // record, then its marked properties in declaration order. LastSeenUtc appears under
            // the name given in its mark.
            Assert.Equal(["_version", "_coins", "_nickname", "LastSeen", "Tier", "Scores", "Hats"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("_nickname").ValueKind);
            // Enums are stored as numbers: Bronze is 0, Silver 1 and Gold 2. Reordering the enum
            // would therefore change the meaning of stored text.
            Assert.Equal(2, doc.RootElement.GetProperty("Tier").GetInt32());
            Assert.Equal("2025-03-04T05:06:07.0000000Z", doc.RootElement.GetProperty("LastSeen").GetString());
        }
        // Line endings are unified first, because indented output may use the platform's own
        // newline. What is left to check is a two-space indent.
        Assert.Contains("\n  \"_coins\": 120", json.ReplaceLineEndings("\n"));
        Assert.DoesNotContain("secret", json);
        Assert.DoesNotContain("changed", json);
        Assert.DoesNotContain("Computed", json);

        var back = JsonText.Read<PlayerRecord>(json, JsonOptionSets.Stored)!;
        Assert.Equal(120, back.Coins);
        Assert.Null(back.Nickname);
        Assert.Equal(2, back.BaseVersion);
        Assert.Equal([3, 5], back.ScoreList);
        Assert.Equal(Tier.Gold, back.Tier);
        Assert.Equal(record.LastSeenUtc, back.LastSeenUtc);
        // DateTime equality compares ticks and ignores Kind, so the Kind needs its own assertion.
        Assert.Equal(DateTimeKind.Utc, back.LastSeenUtc.Kind);
        Assert.Equal(2, back.Hats["cap"]);
        // "changed" was never written, so the restored record shows the initializer's value.
        Assert.Equal("secret", back.NotStored);
    }

    [Fact]
    public void Stored_reading_ignores_unmarked_keys_and_turns_offsets_into_utc()
    {
        // Mixes one marked field, a key that matches an unmarked property, a renamed date with an
        // offset and a key that matches nothing. 12:00 at +02:00 must come back as 10:00 UTC.
        var json = """{ "_coins": 7, "NotStored": "evil", "LastSeen": "2025-01-01T12:00:00+02:00", "Unknown": [1,2] }""";
        var r = JsonText.Read<PlayerRecord>(json, JsonOptionSets.Stored)!;
        Assert.Equal(7, r.Coins);
        Assert.Equal("secret", r.NotStored);
        Assert.Equal(new DateTime(2025, 1, 1, 10, 0, 0, DateTimeKind.Utc), r.LastSeenUtc);
        Assert.Equal(DateTimeKind.Utc, r.LastSeenUtc.Kind);
    }

    /// <summary>
    /// Code, Count and Redeemed arrive through the constructor while Note is set through its init
    /// accessor, so one type covers both ways of filling a value.
    /// </summary>
    public sealed record GiftResult(string Code, int Count, bool Redeemed = false)
    {
        public string? Note { get; init; } = "default note";
    }

    /// <summary>
    /// Data is a public field, not a property, so it takes part only if the options include fields.
    /// The serializer calls OnDeserialized once the members are filled, and Checked records that
    /// call.
    /// </summary>
    public sealed class Reply : IJsonOnDeserialized
    {
        public int Status { get; set; }
        public string? Message { get; set; }
        public GiftResult? Data;
        public bool Checked { get; private set; }
        public void OnDeserialized() => Checked = true;
    }

    [Fact]
    public void Rest_reads_differently_cased_names_into_a_constructor_and_keeps_defaults()
    {
        // The first two names differ from the declared ones in case, "extra" holds a nested object
        // that must be skipped whole, and an explicit null must replace the default note.
        var json = """{"CODE":"ab12","count":3,"extra":{"deep":true},"note":null}""";
        var r = JsonText.Read<GiftResult>(json, JsonOptionSets.Rest)!;
        // Record equality compares every member, Note included, so this one assertion covers the
        // constructor arguments and the init property together.
        Assert.Equal(new GiftResult("ab12", 3) { Note = null }, r);

        // A missing constructor argument falls back to its declared default, or to the type's
        // default if it has none, so Count becomes 0. Note keeps its initializer because no key
        // touched it.
        var missing = JsonText.Read<GiftResult>("""{"code":"x"}""", JsonOptionSets.Rest)!;
        Assert.Equal(0, missing.Count);
        Assert.False(missing.Redeemed);
        Assert.Equal("default note", missing.Note);
    }

    [Fact]
    public void Rest_reads_nested_members_and_runs_the_post_read_hook()
    {
        var reply = JsonText.Read<Reply>("""{"status":200,"Message":"exact","data":{"code":"c","count":1}}""", JsonOptionSets.Rest)!;
        Assert.Equal(200, reply.Status);
        Assert.Equal("exact", reply.Message);
        Assert.Equal("c", reply.Data!.Code);
        Assert.True(reply.Checked);
    }

    [Fact]
    public void Rest_writes_compactly_with_nulls_and_declared_names()
    {
        var json = JsonText.Write(new Reply { Status = 1, Data = null }, JsonOptionSets.Rest);
        // Data comes last although it is declared before Checked, because properties are written
        // ahead of fields. Checked is false since the hook runs on reading only.
        Assert.Equal("""{"Status":1,"Message":null,"Checked":false,"Data":null}""", json);
    }

    public sealed class Prefs
    {
        public bool UseSfx { get; set; } = true;
        public string? Name { get; set; }
        public DateTime InstalledAt { get; set; }
    }

    [Fact]
    public void App_services_write_indented_and_leave_nulls_out()
    {
        // A local time must be written as UTC, so the value read back is compared with its
        // universal form and not with the local one.
        var local = new DateTime(2025, 6, 1, 8, 30, 0, DateTimeKind.Local);
        var json = JsonText.Write(new Prefs { InstalledAt = local }, JsonOptionSets.AppServices);
        Assert.DoesNotContain("Name", json);
        Assert.Contains('\n', json);
        var back = JsonText.Read<Prefs>(json, JsonOptionSets.AppServices)!;
        Assert.Equal(local.ToUniversalTime(), back.InstalledAt);
        // Finds the one line holding the date and strips the comma and carriage return that may
        // follow, so the text must end in Z and a closing quote.
        Assert.EndsWith("Z\"", json.Split('\n').Single(l => l.Contains("InstalledAt")).TrimEnd(',', '\r'));
    }

    [Fact]
    public void Default_reading_is_lenient_about_case_comments_and_trailing_commas()
    {
        var prefs = JsonText.Read<Prefs>("""
            {
              // a downloaded override
              "usesfx": false,
              "NAME": "n",
            }
            """, JsonOptionSets.Default)!;
        Assert.False(prefs.UseSfx);
        Assert.Equal("n", prefs.Name);
    }

    public sealed class Holder
    {
        /// <summary>
        /// Declared as object, so the document alone could suggest a type; the reader is expected
        /// to hand back a plain JsonElement.
        /// </summary>
        public object? Payload { get; set; }
        public Prefs? Prefs { get; set; }
    }

    [Fact]
    public void Type_names_in_a_document_create_nothing()
    {
        // "$type" has to be treated as ordinary data: it stays inside the JsonElement for Payload
        // and is ignored for Prefs, whose declared type decides what is built.
        var json = """{"Payload":{"$type":"System.IO.FileInfo, System.IO.FileSystem","fileName":"/etc/passwd"},"Prefs":{"$type":"System.Object","UseSfx":false}}""";
        foreach (var options in new[] { JsonOptionSets.Rest, JsonOptionSets.Default, JsonOptionSets.AppServices })
        {
            var h = JsonText.Read<Holder>(json, options)!;
            Assert.IsType<JsonElement>(h.Payload);
            Assert.IsType<Prefs>(h.Prefs);
            Assert.False(h.Prefs!.UseSfx);
        }
    }

    /// <summary>
    /// The cases cover truncated objects and arrays, a missing value, text that is not JSON, a
    /// value of the wrong type, extra text after a complete document and empty input.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,2")]
    [InlineData("{\"Status\":}")]
    [InlineData("not json")]
    [InlineData("{\"Status\":\"two hundred\"}")]
    [InlineData("{\"Status\":1} trailing")]
    [InlineData("")]
    public void Malformed_documents_raise_a_catchable_json_exception(string text)
    {
        foreach (var options in new[] { JsonOptionSets.Rest, JsonOptionSets.Default })
        {
            // ThrowsAny also accepts derived exceptions, which matters because the JSON reader
            // throws a subclass of JsonException for syntax errors.
            Assert.ThrowsAny<JsonException>(() => JsonText.Read<Reply>(text, options));
            // The same input through TryRead must return false with a non-empty message instead of
            // throwing.
            Assert.False(JsonText.TryRead<Reply>(text, options, out _, out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }
        // Stored documents only read marked members, so the mistyped member is one that is marked.
        Assert.ThrowsAny<JsonException>(() => JsonText.Read<PlayerRecord>(text.Replace("Status", "_coins"), JsonOptionSets.Stored));
    }

    [Fact]
    public void Bad_dates_and_frozen_option_sets()
    {
        Assert.ThrowsAny<JsonException>(() => JsonText.Read<Prefs>("""{"InstalledAt":"yesterday"}""", JsonOptionSets.AppServices));
        // The set is shared, so changing it after setup must throw; otherwise one caller could
        // alter the output of all the others.
        Assert.Throws<InvalidOperationException>(() => JsonOptionSets.Rest.WriteIndented = true);
    }

    [Fact]
    public void Numbers_are_written_and_read_in_the_invariant_way_whatever_the_culture()
    {
        // Swedish formatting uses a decimal comma, so 1.5 would come out as 1,5 if the culture
        // leaked into the text. The old culture is restored in the finally block to keep later
        // code unaffected.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            var json = JsonText.Write(new { Value = 1.5 }, JsonOptionSets.Rest);
            Assert.Equal("""{"Value":1.5}""", json);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    class OrderedBase
    {
        [Stored] public int Shared { get; set; } = 1;
    }

    sealed class StoredLeaf : OrderedBase
    {
        [Stored] public int Late { get; set; } = 2;
        /// <summary>
        /// Members without an order count as 0, so -1 moves Id to the front. Shared and Late tie at
        /// 0 and keep the base-first order.
        /// </summary>
        [Stored, JsonPropertyOrder(-1)] public string Id { get; set; } = "x";
    }

    [Fact]
    public void StoredMembersComeBaseFirstUnlessAnOrderMovesThem()
    {
        var json = JsonSerializer.Serialize(new StoredLeaf(), JsonOptionSets.Stored);
        var names = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(["Id", "Shared", "Late"], names);
    }
}
