using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Hosting;

namespace Engine.Localization;

/// <summary>
/// Term tables and the current language of one host. Each language has one table under content/Localization/,
/// named after the language ("Localization/English.json"): a JSON object from term key ("Category/Name") to text,
/// or nested objects per category. content/Localization/Languages.json may list the languages (name, code, native
/// name, right-to-left); otherwise the engine's known list is used. A language is offered only when its table exists.
/// The chosen language is remembered in the settings store.
/// </summary>
public sealed partial class LocalizationManager
{
    public const string Folder = "Localization";
    public const string LanguagesFile = "Localization/Languages";
    public const string SettingKey = "CurrentLanguage";
    public const string DefaultLanguageName = "English";

    sealed class LanguageEntry
    {
        public string Name { get; set; } = "";
        public string Code { get; set; } = "";
        public string? NativeName { get; set; }
        public bool RightToLeft { get; set; }
        public bool Enabled { get; set; } = true;
    }

    // Made when the engine is compiled, with the lenient content options: the list is read on the splash's first
    // frame, while workers are building readers for the content.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(List<LanguageEntry>))]
    sealed partial class LanguagesJson : JsonSerializerContext;

    readonly EngineHost _host;
    readonly Dictionary<string, Dictionary<string, string>?> _tables = new(StringComparer.Ordinal);
    List<Language>? _languages;
    Language? _current;

    LocalizationManager(EngineHost host) => _host = host;

    public static LocalizationManager Of(EngineHost host) => host.GetService(h => new LocalizationManager(h));

    /// <summary>Raised synchronously after the current language changed, so bound labels re-translate in the same frame.</summary>
    public event Action? LanguageChanged;

    /// <summary>The languages with a term table, in the order of the languages list.</summary>
    public IReadOnlyList<Language> Languages => _languages ??= LoadLanguages();

    /// <summary>The language every other one falls back to for a missing term: English, else the first.</summary>
    public Language? DefaultLanguage => Find(DefaultLanguageName) ?? (Languages.Count > 0 ? Languages[0] : null);

    public Language? Current => _current ??= ChooseStartLanguage();

    /// <summary>The current language's English name; empty when there are no tables.</summary>
    public string CurrentLanguage => Current?.Name ?? "";

    public string CurrentLanguageCode => Current?.Code ?? "";

    /// <summary>The culture of the current language, for display only; invariant when it cannot be made.</summary>
    public CultureInfo Culture => Cultures.Get(CurrentLanguageCode);

    public bool IsRightToLeft => Current?.RightToLeft ?? false;

    /// <summary>A language by English name, native name or code (any letter case); null when not offered.</summary>
    public Language? Find(string nameOrCode)
    {
        if (string.IsNullOrWhiteSpace(nameOrCode)) return null;
        foreach (var l in Languages)
            if (l.Name.Equals(nameOrCode, StringComparison.OrdinalIgnoreCase) || l.Code.Equals(nameOrCode, StringComparison.OrdinalIgnoreCase)) return l;
        foreach (var l in Languages)
            if (l.NativeName.Equals(nameOrCode, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>Switches the language by name or code; false (and a warning) when there is no such language.</summary>
    public bool SetLanguage(string nameOrCode, bool remember = true)
    {
        var language = Find(nameOrCode);
        if (language == null)
        {
            _host.Log.Warning($"Language not found: {nameOrCode}");
            return false;
        }
        var before = Current;
        if (remember && _host.Settings.GetString(SettingKey) != language.Name)
        {
            _host.Settings.SetString(SettingKey, language.Name);
            // Saved at once: the choice should survive a crash before the game's next save.
            try { _host.Settings.Save(); }
            catch (IOException e) { _host.Log.Warning($"The language choice could not be saved: {e.Message}"); }
        }
        if (language == before) return true;
        _current = language;
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// The text of a term in the current language (or the default language when the current one lacks it); null
    /// when the key is empty or no table has it. Right-to-left text is put in display order unless asked not to.
    /// </summary>
    public string? Translate(string? key, bool fixRightToLeft = true)
    {
        if (string.IsNullOrEmpty(key) || Current is not { } current) return null;
        if (Table(current.Name) is { } table && table.TryGetValue(key, out var text))
            return fixRightToLeft && current.RightToLeft ? RightToLeftText.Fix(text) : text;
        var fallback = DefaultLanguage;
        if (fallback != null && fallback != current && Table(fallback.Name) is { } ft && ft.TryGetValue(key, out var ftext))
            return fixRightToLeft && fallback.RightToLeft ? RightToLeftText.Fix(ftext) : ftext;
        return null;
    }

    public bool HasTranslation(string? key) => Translate(key, false) != null;

    /// <summary>Every term key of the current and the default language.</summary>
    public IReadOnlyCollection<string> TermKeys
    {
        get
        {
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            if (Current != null && Table(Current.Name) is { } t) keys.UnionWith(t.Keys);
            if (DefaultLanguage != null && Table(DefaultLanguage.Name) is { } d) keys.UnionWith(d.Keys);
            return keys;
        }
    }

    /// <summary>Forgets the loaded tables and languages (after content changed).</summary>
    public void Reload()
    {
        _tables.Clear();
        _languages = null;
        var name = _current?.Name;
        _current = null;
        if (name != null) _current = Find(name);
        LanguageChanged?.Invoke();
    }

    Dictionary<string, string>? Table(string language)
    {
        if (_tables.TryGetValue(language, out var table)) return table;
        table = null;
        var asset = _host.Resources.Load<TextAsset>(Folder + "/" + language);
        if (asset != null)
        {
            try
            {
                table = ParseTable(asset.Text);
            }
            catch (JsonException e)
            {
                _host.Log.Error($"Term table '{language}' could not be read: {e.Message}");
            }
        }
        _tables[language] = table;
        return table;
    }

    /// <summary>Reads a term table: flat keys, or objects whose names become "Category/" prefixes.</summary>
    public static Dictionary<string, string> ParseTable(string json)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("A term table must be a JSON object");
        Collect(doc.RootElement, "", result);
        return result;
    }

    static void Collect(JsonElement obj, string prefix, Dictionary<string, string> into)
    {
        foreach (var p in obj.EnumerateObject())
        {
            var key = prefix + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: into[key] = p.Value.GetString()!; break;
                case JsonValueKind.Object: Collect(p.Value, key + "/", into); break;
                case JsonValueKind.Null: break;
                default: throw new JsonException($"Term '{key}' is not text");
            }
        }
    }

    List<Language> LoadLanguages()
    {
        IEnumerable<Language> listed = Language.Known;
        var file = _host.Resources.Load<TextAsset>(LanguagesFile);
        if (file != null)
        {
            try
            {
                var entries = JsonSerializer.Deserialize(file.Text, LanguagesJson.Default.ListLanguageEntry) ?? new();
                listed = entries.Where(e => e.Enabled && e.Name.Length > 0)
                    .Select(e => new Language(e.Name, e.Code, string.IsNullOrEmpty(e.NativeName) ? e.Name : e.NativeName, e.RightToLeft)).ToList();
            }
            catch (JsonException e)
            {
                _host.Log.Error($"The languages list could not be read: {e.Message}");
            }
        }
        return listed.Where(l => Table(l.Name) != null).ToList();
    }

    Language? ChooseStartLanguage()
    {
        var stored = _host.Settings.GetString(SettingKey);
        if (stored.Length > 0 && Find(stored) is { } s) return s;
        var system = CultureInfo.CurrentUICulture;
        if (!system.Equals(CultureInfo.InvariantCulture))
        {
            var match = Find(system.Name) ?? Find(system.TwoLetterISOLanguageName);
            if (match != null) return match;
        }
        return DefaultLanguage;
    }
}
