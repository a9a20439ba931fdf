using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The key-value settings store: integers, floats and strings under text keys, kept in a JSON file in the
/// persistent data folder. Changes stay in memory until <see cref="Save"/> (the host also saves when it stops).
/// A key holds one kind of value; reading it as another kind gives the default.
/// </summary>
public sealed partial class SettingsStore
{
    public const string FileName = "settings-store.json";

    sealed class Document
    {
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = new();
    }

    // Made when the engine is compiled: the store is read as the host is made, before anything else could have
    // built a reader for its type.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Document))]
    sealed partial class DocumentJson : JsonSerializerContext;
    static readonly System.Text.UTF8Encoding Strict = new(false, true);

    readonly DataFiles _files;
    readonly LogStream _log;
    readonly Func<DateTime> _localNow;
    Document _doc = new();
    bool _dirty;

    internal SettingsStore(string path, DataFiles files, LogStream log, Func<DateTime> localNow)
    {
        FilePath = path;
        _files = files;
        _log = log;
        _localNow = localNow;
        Load();
    }

    public string FilePath { get; }

    void Load()
    {
        if (!_files.Exists(FilePath)) return;
        try
        {
            // Bytes that are no UTF-8 were not written by the store: read as they are, the next save would replace them.
            var text = Strict.GetString(_files.ReadAllBytes(FilePath)).TrimStart('\uFEFF');
            _doc = JsonSerializer.Deserialize(text, DocumentJson.Default.Document) ?? new Document();
            _doc.Ints ??= new();
            _doc.Floats ??= new();
            _doc.Strings ??= new();
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException)
        {
            // The next save would overwrite it: what it held is kept beside it.
            var aside = DamagedFiles.SetAside(_files, FilePath, _localNow(), out var failure);
            _log.Warning(aside != null
                ? $"Settings store at {FilePath} could not be read ({e.Message}); set aside as {aside}; starting empty"
                : $"Settings store at {FilePath} could not be read ({e.Message}) nor set aside ({failure}); starting empty");
            _doc = new Document();
        }
        catch (IOException e)
        {
            _log.Warning($"Settings store at {FilePath} could not be read ({e.Message}); starting empty");
            _doc = new Document();
        }
    }

    public bool HasKey(string key) => _doc.Ints.ContainsKey(key) || _doc.Floats.ContainsKey(key) || _doc.Strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _doc.Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _doc.Floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _doc.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Remove(key);
        _doc.Ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        _doc.Floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Remove(key);
        _doc.Strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _doc = new Document();
        _dirty = true;
    }

    bool Remove(string key) => _doc.Ints.Remove(key) | _doc.Floats.Remove(key) | _doc.Strings.Remove(key);

    /// <summary>Writes the store to disk (atomically) when it changed.</summary>
    public void Save()
    {
        if (!_dirty && _files.Exists(FilePath)) return;
        _files.WriteAllText(FilePath, JsonSerializer.Serialize(_doc, DocumentJson.Default.Document));
        _dirty = false;
    }
}
