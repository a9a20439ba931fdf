using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Tovra.Tests.Mutations;

/// <summary>
/// Seeded damage to a good document, as an attacker or a failing disk would do it: flipped characters, truncation,
/// doubled and missing delimiters, repeated slices, non-ASCII text, huge and non-finite numbers, and for JSON nulls
/// and wrong kinds of value in place of lists, items and members.
/// </summary>
internal sealed class Mutator
{
    public enum Kind { Json, Table, Digits }

    static readonly string[] Numbers =
        ["2147483647", "-2147483648", "4294967296", "9999999999999999999999", "1e39", "-1e39", "1e309", "NaN", "Infinity", "-Infinity", "-1", "0", "1e-50"];

    static readonly string[] Texts = ["é", "日本語", "\u0000", "\U0001D11E", "\uFFFD", "\u202E", "\\", "\"", "null", "true", "[]", "{}"];

    // Cells a table author could mistype: codes, markers and obstacle texts around the real ones.
    static readonly string[] Cells = ["B:NaN", "B:1e39", "B:", ":", "Q:3", "B:1:2", "Bird(", "Bird(1,)", "Bone(99999999999)", "(4)", "x", "X", "S", "START", "G", "10, x", ""];

    readonly Random _random;
    readonly Kind _kind;
    readonly string _delimiters;

    public Mutator(int seed, Kind kind)
    {
        _random = new Random(seed);
        _kind = kind;
        _delimiters = kind switch { Kind.Json => "{}[],:\"", Kind.Table => "\t\n", _ => "0" };
    }

    /// <summary>The given number of damaged copies of the source, one to three damages each.</summary>
    public IEnumerable<string> Mutate(string source, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var text = source;
            var damages = 1 + _random.Next(3);
            for (int d = 0; d < damages; d++) text = Damage(text);
            yield return text;
        }
    }

    string Damage(string text)
    {
        if (text.Length == 0) return Pick(Texts);
        var at = _random.Next(text.Length);
        switch (_random.Next(_kind == Kind.Digits ? 6 : 9))
        {
            case 0: return text[..at] + RandomChar() + text[(at + 1)..];
            case 1: return text[..at];
            case 2: return DelimiterAt(text, out _) is { } i ? text[..i] + text[i] + text[i..] : text;
            case 3: return DelimiterAt(text, out _) is { } j ? text.Remove(j, 1) : text;
            case 4:
            {
                var length = Math.Min(text.Length - at, 1 + _random.Next(40));
                return text[..at] + text.Substring(at, length) + text[at..];
            }
            case 5: return _kind == Kind.Digits ? text.Remove(at, Math.Min(3, text.Length - at)) : text.Insert(at, Pick(Texts));
            case 6: return ReplaceNumber(text);
            default: return _kind == Kind.Json ? Structural(text) : Cell(text);
        }
    }

    char RandomChar() => _random.Next(4) switch
    {
        0 => (char)_random.Next(32, 127),
        1 => (char)_random.Next(0, 32),
        2 => (char)_random.Next(0x80, 0x800),
        _ => _delimiters[_random.Next(_delimiters.Length)],
    };

    int? DelimiterAt(string text, out char delimiter)
    {
        delimiter = _delimiters[_random.Next(_delimiters.Length)];
        var from = _random.Next(text.Length);
        var i = text.IndexOf(delimiter, from);
        if (i < 0) i = text.IndexOf(delimiter);
        return i < 0 ? null : i;
    }

    string ReplaceNumber(string text)
    {
        var start = _random.Next(text.Length);
        while (start < text.Length && !char.IsAsciiDigit(text[start])) start++;
        if (start == text.Length) return text;
        var end = start;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
        return text[..start] + Pick(Numbers) + text[end..];
    }

    /// <summary>Replaces one value of a JSON document with null, a wrong kind of value or an out-of-range number.</summary>
    string Structural(string text)
    {
        JsonNode? root;
        var nodes = new List<JsonNode>();
        try
        {
            root = JsonNode.Parse(text);
            if (root == null) return text;
            Collect(root, nodes);
        }
        // Text already broken (or with a repeated key) has no tree to damage.
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException) { return ReplaceNumber(text); }
        if (nodes.Count == 0) return "null";
        var target = nodes[_random.Next(nodes.Count)];
        const string marker = "\u0001raw\u0001";
        var replacement = _random.Next(6) switch
        {
            0 => null,
            1 => (JsonNode)new JsonArray(),
            2 => new JsonObject(),
            3 => JsonValue.Create("x"),
            4 => target is JsonArray { Count: > 0 } array ? Nulled(array) : null,
            _ => JsonValue.Create(marker),
        };
        if (target.Parent is JsonObject parent) parent[target.GetPropertyName()] = replacement;
        else if (target.Parent is JsonArray list) list[target.GetElementIndex()] = replacement;
        else return "null";
        return root.ToJsonString().Replace("\"" + marker + "\"", Pick(Numbers), StringComparison.Ordinal);
    }

    JsonArray Nulled(JsonArray array)
    {
        var copy = (JsonArray)array.DeepClone();
        copy[_random.Next(copy.Count)] = null;
        return copy;
    }

    static void Collect(JsonNode node, List<JsonNode> into)
    {
        if (node.Parent != null) into.Add(node);
        if (node is JsonObject obj)
        {
            foreach (var (_, child) in obj) if (child != null) Collect(child, into);
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array) if (child != null) Collect(child, into);
        }
    }

    /// <summary>Puts a mistyped or out-of-range value into one cell of a table.</summary>
    string Cell(string text)
    {
        if (_kind == Kind.Digits) return text;
        var lines = text.Split('\n');
        var line = _random.Next(lines.Length);
        var cells = lines[line].Split('\t');
        var cell = _random.Next(cells.Length);
        cells[cell] = _random.Next(2) == 0 ? Pick(Numbers) : Pick(Cells);
        lines[line] = string.Join('\t', cells);
        return string.Join('\n', lines);
    }

    string Pick(string[] choices) => choices[_random.Next(choices.Length)];
}

/// <summary>Runs one parser over damaged inputs and collects every outcome the parser does not document.</summary>
internal static class MutationRun
{
    /// <summary>No single input may take this long: a parser that does is stuck or allocating without bound.</summary>
    public static readonly TimeSpan InputBound = TimeSpan.FromSeconds(2);

    public static List<string> Faults(IEnumerable<string> inputs, Action<string> parse, Func<Exception, bool> documented) =>
        Faults(inputs, (input, _) => parse(input), documented);

    /// <summary>Inputs that must never throw at all; the parse is told each input's position.</summary>
    public static List<string> Faults(IEnumerable<string> inputs, Action<string, int> parse) => Faults(inputs, parse, _ => false);

    public static List<string> Faults(IEnumerable<string> inputs, Action<string, int> parse, Func<Exception, bool> documented)
    {
        var faults = new List<string>();
        var watch = new Stopwatch();
        var position = 0;
        foreach (var input in inputs)
        {
            watch.Restart();
            try { parse(input, position++); }
            catch (Exception e) when (documented(e)) { }
            catch (Exception e) { faults.Add(Describe(input, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace)); }
            if (watch.Elapsed > InputBound) faults.Add(Describe(input, $"took {watch.Elapsed.TotalSeconds:0.0} s"));
            if (faults.Count >= 5) break;
        }
        return faults;
    }

    static string Describe(string input, string what)
    {
        var shown = input.Length > 600 ? input[..600] + "…" : input;
        var sb = new StringBuilder();
        sb.Append(what).Append("\n  input: ").Append(shown.Replace("\n", "\\n", StringComparison.Ordinal));
        return sb.ToString();
    }
}
