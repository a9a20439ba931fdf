using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Tovra.Data;

/// <summary>One entry of the custom visual library: a code character and the template it stands for.</summary>
public sealed class CustomVisualTemplate
{
    public string Id { get; set; } = "";
    public string? Template { get; set; }
}

/// <summary>Turns the two-character visual codes of the challenge table into visual sets.</summary>
public sealed class CustomVisualLibrary
{
    [JsonPropertyName("platforms")] public List<CustomVisualTemplate> Platforms { get; set; } = new();
    [JsonPropertyName("backgrounds")] public List<CustomVisualTemplate> Backgrounds { get; set; } = new();

    /// <summary>Keeps digits, the characters 'A' to 'z', the full stop and the underscore.</summary>
    public static string RemoveSpecialCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        foreach (var c in text)
            if (c is >= '0' and <= '9' or >= 'A' and <= 'z' or '.' or '_') kept.Append(c);
        return kept.ToString();
    }

    public bool ValidateCode(string? code)
    {
        if (!TrySplit(code, out var platform, out var background)) return false;
        return Find(Platforms, platform) != null && Find(Backgrounds, background) != null;
    }

    /// <summary>A new visual set for a valid code (validate first); none for a code of the wrong length.</summary>
    public StageVisuals? GetCustomVisual(string? code)
    {
        if (!TrySplit(code, out var platform, out var background)) return null;
        var platformTemplate = Find(Platforms, platform)?.Template
                               ?? throw new ContentException($"No custom platform visual has the code '{platform}'.");
        var backgroundTemplate = Find(Backgrounds, background)?.Template
                                 ?? throw new ContentException($"No custom background visual has the code '{background}'.");
        return new StageVisuals
        {
            NormalPlatforms = [platformTemplate],
            SpecialPlatforms = [platformTemplate],
            FirstLayerBackgrounds = [backgroundTemplate],
        };
    }

    static bool TrySplit(string? code, out string platform, out string background)
    {
        var cleaned = RemoveSpecialCharacters(code);
        if (cleaned.Length != 2)
        {
            ContentLookup.Warn(string.Format(CultureInfo.InvariantCulture,
                "Tried to get a custom visual with an invalid code: ({0}) length: ({1}) Expected length: 2", cleaned, cleaned.Length));
            platform = background = "";
            return false;
        }
        platform = char.ToUpperInvariant(cleaned[0]).ToString();
        background = char.ToUpperInvariant(cleaned[1]).ToString();
        return true;
    }

    static CustomVisualTemplate? Find(List<CustomVisualTemplate> list, string id) =>
        list.FirstOrDefault(e => string.Equals(e.Id, id, StringComparison.Ordinal));
}
