/*
 * Supplies the facts about the running build (commit, branch, build number, start time and the
 * like) from a JSON text obtained through the host's application, or made-up values when that text
 * is null. A first read of the manifest goes through the current host's state, calls its text
 * source, parses the result and stores every entry as text in one dictionary. The named properties
 * are views over that dictionary, so a change through either shows in the other. A reset swaps the
 * host's whole state, which drops the cached manifest, the real-info flag and the source together.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Hosting;

namespace Varn;

/// <summary>
/// The build manifest the build writes into the program, or a placeholder for local runs. It is read once per
/// host; without a host every read builds the placeholder anew.
/// </summary>
public static class RuntimeBuildInfo
{
    public const string ManifestResourceName = AppInfo.ManifestResourceName;

    sealed class State
    {
        /// <summary>
        /// Stays null until a load succeeds, so a load that throws is tried again on the next read.
        /// </summary>
        public CloudBuildManifest? Manifest;
        public bool HasRealInfo;
        public Func<string?> Source = DefaultSource;
    }

    static readonly HostSlot<State> _state = new();

    /// <summary>
    /// Null without a host, so callers must cope with having no state to share.
    /// </summary>
    static State? Current => EngineHost.Current is { } host ? _state.GetOrAdd(host, static _ => new State()) : null;

    /// <summary>True once the manifest was read from the program; reading this does not load it.</summary>
    public static bool HasRealInfo => Current?.HasRealInfo ?? false;

    static string? DefaultSource() => EngineHost.Current?.Application.ReadBuildManifest();

    public static CloudBuildManifest Manifest
    {
        get
        {
            // Without a host this state is thrown away after the read, and its default source
            // gives null, which leads to the placeholder.
            var state = Current ?? new State();
            return state.Manifest ??= Load(state);
        }
    }

    static CloudBuildManifest Load(State state)
    {
        // Only a null text selects the placeholder. An empty text goes on to the parser, which
        // throws a JsonException.
        var text = state.Source();
        if (text == null) return CloudBuildManifest.CreateFakeManifest();
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("The build manifest is not a JSON object");
        var manifest = new CloudBuildManifest(doc.RootElement);
        // Set only once the manifest is built, so a placeholder or a failed parse leaves the flag
        // false. The document can be disposed on return because the manifest holds strings, not
        // elements.
        state.HasRealInfo = true;
        return manifest;
    }

    /// <summary>Forgets the current host's manifest; the next read takes its text from <paramref name="source"/> (tests).</summary>
    internal static void Reset(Func<string?>? source = null) =>
        _state.Set(EngineHost.RequireCurrent(), new State { Source = source ?? DefaultSource });
}

/// <summary>Every key of a build manifest with its value as text.</summary>
public sealed class CloudBuildManifest
{
    public const string ScmCommitIdField = "scmCommitId";
    public const string ScmBranchField = "scmBranch";
    public const string BuildNumberField = "buildNumber";
    public const string BuildStartTimeField = "buildStartTime";
    public const string ProjectIdField = "projectId";
    public const string BundleIdField = "bundleId";
    public const string EngineVersionField = "engineVersion";
    /// <summary>
    /// Starts with a capital unlike its neighbours, and the dictionary compares ordinally, so
    /// "xCodeVersion" would be a different key.
    /// </summary>
    public const string XCodeVersionField = "XCodeVersion";
    public const string CloudBuildTargetNameField = "cloudBuildTargetName";

    const string PlaceholderTargetName = "Local run (no build manifest)";
    const string PlaceholderBundleId = "com.tovra.game.local";

    public CloudBuildManifest()
    {
    }

    /// <summary>From a parsed JSON object; numbers and flags become their text, null stays null.</summary>
    public CloudBuildManifest(JsonElement json)
    {
        // The indexer lets the last of duplicate names win, where Add would throw.
        foreach (var p in json.EnumerateObject()) Contents[p.Name] = ToText(p.Value);
    }

    public CloudBuildManifest(IEnumerable<KeyValuePair<string, object?>> values)
    {
        // A plain null becomes an empty string here, because Convert.ToString gives that for a
        // null object, while a JSON null stays null.
        foreach (var (key, value) in values)
            Contents[key] = value is JsonElement e ? ToText(e) : Convert.ToString(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// "True" and "False" match what Convert.ToString gives for a bool, so both constructors agree.
    /// Numbers, arrays and objects keep their raw JSON text: 1.50 stays "1.50".
    /// </summary>
    static string? ToText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => e.GetRawText(),
    };

    [JsonPropertyName(ScmCommitIdField), JsonPropertyOrder(0)]
    public string? ScmCommitId { get => Get(ScmCommitIdField); set => Set(ScmCommitIdField, value); }

    [JsonPropertyName(ScmBranchField), JsonPropertyOrder(1)]
    public string? ScmBranch { get => Get(ScmBranchField); set => Set(ScmBranchField, value); }

    [JsonPropertyName(BuildNumberField), JsonPropertyOrder(2)]
    public string? BuildNumber { get => Get(BuildNumberField); set => Set(BuildNumberField, value); }

    [JsonPropertyName(BuildStartTimeField), JsonPropertyOrder(3)]
    public string? BuildStartTime { get => Get(BuildStartTimeField); set => Set(BuildStartTimeField, value); }

    [JsonPropertyName(ProjectIdField), JsonPropertyOrder(4)]
    public string? ProjectId { get => Get(ProjectIdField); set => Set(ProjectIdField, value); }

    [JsonPropertyName(BundleIdField), JsonPropertyOrder(5)]
    public string? BundleId { get => Get(BundleIdField); set => Set(BundleIdField, value); }

    [JsonPropertyName(EngineVersionField), JsonPropertyOrder(6)]
    public string? EngineVersion { get => Get(EngineVersionField); set => Set(EngineVersionField, value); }

    [JsonPropertyName(XCodeVersionField), JsonPropertyOrder(7)]
    public string? XCodeVersion { get => Get(XCodeVersionField); set => Set(XCodeVersionField, value); }

    [JsonPropertyName(CloudBuildTargetNameField), JsonPropertyOrder(8)]
    public string? CloudBuildTargetName { get => Get(CloudBuildTargetNameField); set => Set(CloudBuildTargetNameField, value); }

    /// <summary>
    /// Serialized after the named properties, so their entries appear twice in the output.
    /// Assigning a new dictionary replaces what all the named properties read.
    /// </summary>
    [JsonPropertyOrder(9)]
    public Dictionary<string, string?> Contents { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The start time as written; a text with a "Z" reads as UTC.</summary>
    [JsonIgnore]
    public DateTime BuildStartTimeParsed
    {
        // Parses afresh on each read. A missing time throws inside the try, so it is logged and
        // wrapped just like a malformed one.
        get
        {
            try
            {
                return DateTime.Parse(BuildStartTime ?? throw new FormatException("The build start time is missing"),
                    CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            }
            catch (FormatException e)
            {
                EngineHost.Current?.Log.Error(e.Message);
                throw new InvalidOperationException("FAILED PARSING MANIFEST: " + JsonSerializer.Serialize(Contents), e);
            }
        }
    }

    /// <summary>
    /// The default stands in only for an absent key; a key stored with null returns null.
    /// </summary>
    public string? Get(string key, string? defaultValue = null) =>
        Contents.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>
    /// Setting null keeps the key with a null value rather than removing it.
    /// </summary>
    public void Set(string key, string? value) => Contents[key] = value;

    /// <summary>A stand-in for runs without a manifest. The start time is written in the invariant culture so
    /// that it reads back the same under any player culture.</summary>
    public static CloudBuildManifest CreateFakeManifest()
    {
        var host = EngineHost.Current;
        var now = EngineHost.CurrentClock.GetLocalNow().DateTime;
        var m = new CloudBuildManifest();
        m.Set(CloudBuildTargetNameField, PlaceholderTargetName);
        m.Set(ProjectIdField, "Fake project id");
        m.Set(ScmBranchField, "main");
        m.Set(ScmCommitIdField, "128 (debug value)");
        m.Set(EngineVersionField, typeof(EngineHost).Assembly.GetName().Version?.ToString() ?? "unknown");
        m.Set(XCodeVersionField, "5.5 (debug value)");
        // Without a host the comparison is null == true, which is false, so the text is
        // "None-cloud build".
        m.Set(BuildNumberField, host?.Application.IsEditor == true ? "Editor runtime" : "None-cloud build");
        // The format has no zone mark and no fraction: 14:05:09.7 local is written as 14:05:09 and
        // parses back with an unspecified kind, not as UTC.
        m.Set(BuildStartTimeField, DateTime.SpecifyKind(now, DateTimeKind.Unspecified).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
        m.Set(BundleIdField, PlaceholderBundleId);
        return m;
    }
}
