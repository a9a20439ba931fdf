using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Hosting;

namespace Varn.Extensions;

/// <summary>Text helpers. Case conversions follow the current culture.</summary>
public static partial class StringExtensions
{
    static readonly char[] NewLineChars = Environment.NewLine.ToCharArray();

    [GeneratedRegex("([a-z](?=[A-Z])|[A-Z](?=[A-Z][a-z]))")]
    private static partial Regex WordBreak();

    public static bool HasValue([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this string? text) => !string.IsNullOrEmpty(text);

    public static string? FirstCharToUpper(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..];
    }

    /// <summary>"versionStamp" gives "Version Stamp", "UIPanel" gives "UI Panel".</summary>
    public static string CamelCaseToWords(this string text)
    {
        var first = FirstCharToUpper(text);
        return string.IsNullOrEmpty(first) ? first ?? "" : WordBreak().Replace(first, "$1 ");
    }

    public static string ToSentenceCase(this string text) => CamelCaseToWords(text);

    public static string ToTitleCase(this string text)
    {
        var culture = CultureInfo.CurrentCulture;
        return culture.TextInfo.ToTitleCase(text.ToLower(culture));
    }

    /// <summary>
    /// "Hello world" gives "helloWorld"; a leading acronym keeps its capitals ("UI panel" gives "UIPanel"). Two
    /// spaces in a row, a trailing space or a result under two characters are out of range.
    /// </summary>
    public static string ToCamelCase(this string text)
    {
        var culture = CultureInfo.CurrentCulture;
        var words = text.Split(' ');
        var sb = new StringBuilder(words[0]);
        for (int i = 1; i < words.Length; i++)
        {
            var w = words[i];
            if (w.Length == 0) throw new ArgumentOutOfRangeException(nameof(text), "A word of the text is empty");
            sb.Append(char.ToUpper(w[0], culture)).Append(w, 1, w.Length - 1);
        }
        if (sb.Length < 2) throw new ArgumentOutOfRangeException(nameof(text), "The text is too short for camel case");
        sb[0] = char.IsLower(sb[1]) ? char.ToLower(sb[0], culture) : char.ToUpper(sb[0], culture);
        return sb.ToString();
    }

    public static string? ToPascalCase(this string? text)
    {
        if (text == null) return null;
        var culture = CultureInfo.CurrentCulture;
        if (text.Length < 2) return text.ToUpper(culture);
        var sb = new StringBuilder(text.Length);
        foreach (var word in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            sb.Append(char.ToUpper(word[0], culture)).Append(word, 1, word.Length - 1);
        return sb.ToString();
    }

    public static string ReverseString(this string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>Lines cut at the platform's new-line characters, empty ones dropped (a carriage return stays on a line-feed platform).</summary>
    public static string[] SplitAtNewLine(this string text) => text.Split(NewLineChars, StringSplitOptions.RemoveEmptyEntries);

    public static int GetLineCount(this string text) => text.Split(NewLineChars).Length - 1;

    public static string AppendTimeStamp(this string fileName) =>
        AppendTimeStamp(fileName, EngineHost.CurrentClock.GetLocalNow().DateTime);

    /// <summary>"logs/run.txt" at 2024-03-05 14:07:09.123 gives "run20240305140709123.txt" (the directory is dropped).</summary>
    public static string AppendTimeStamp(this string fileName, DateTime localNow) =>
        Path.GetFileNameWithoutExtension(fileName) + localNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + Path.GetExtension(fileName);

    /// <summary>Appends the formatted line; a bad format is logged and the format text itself is appended.</summary>
    public static void AppendLineFormat(this StringBuilder builder, string format, params object?[] args)
    {
        string line;
        try
        {
            line = string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            EngineHost.Current?.Log.Error("Failed to append line with format, falling back to basic line: " + e.Message);
            line = format;
        }
        builder.Append(line).Append(Environment.NewLine);
    }

    public static string ReplaceNumbers(this string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (c < '0' || c > '9') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>An object's JSON as readable lines: braces, quotes and commas removed, names turned into words.</summary>
    public static string ToNiceJson(this object? obj, JsonSerializerOptions? options = null)
    {
        options ??= new JsonSerializerOptions { WriteIndented = true };
        var json = JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), options);
        var stripped = new StringBuilder(json.Length);
        foreach (var c in json)
            if (c != '{' && c != '}' && c != '"' && c != ',') stripped.Append(c);
        var sb = new StringBuilder();
        foreach (var line in SplitAtNewLine(stripped.ToString().Trim()))
            sb.Append(CamelCaseToWords(line.Trim())).Append(Environment.NewLine);
        return sb.ToString();
    }

    /// <summary>A loose check: at least 6 characters, a non-empty name before "@", and a domain whose last dotted piece has 2 or more characters.</summary>
    public static bool IsValidEmailAddress(this string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length < 6) return false;
        if (!text.Contains('@')) return false;
        var pieces = text.Split('@');
        if (pieces[0].Length == 0) return false;
        var domain = pieces[1].Split('.');
        return domain[0].Length > 0 && domain[^1].Length >= 2;
    }
}
