/*
 * Turns a label's marked-up string into a flat list of characters that each carry their own
 * colour, size and weight. Parse walks the text once from left to right and hands whatever stands
 * between angle brackets to TryTag, which pushes or pops style state. Add then stamps each kept
 * character with the top of each stack at that moment, so a tag affects only the characters after
 * it. The stacks and their depth counters live in one Parse call, so an unclosed tag never leaks
 * into the next label.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>One character of a label's text after its tags were read.</summary>
internal struct StyledChar
{
    public char Char;
    /// <summary>
    /// Index in the raw text, so values skip over removed tags. A break made from a tag or from
    /// backslash-n points at the first character of that sequence.
    /// </summary>
    public int SourceIndex;
    public bool HasColor;
    public Color Color;
    /// <summary>Absolute size in pixels, or a negative number: minus the factor on the label's size.</summary>
    public float Size;
    public bool Bold;

    /// <summary>
    /// A stored -1.5 with a base size of 20 gives 30; a stored 24 gives 24 whatever the base is.
    /// </summary>
    public readonly float SizeAt(float baseSize) => Size >= 0 ? Size : -Size * baseSize;
}

/// <summary>
/// Reads the tags labels understand: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour name), &lt;b&gt;,
/// &lt;size=N&gt; (pixels, or N%), &lt;material="name"&gt; (a named style of the label's look: its tint as the
/// colour, and bold when the style is), their closing tags, and &lt;br&gt;. Anything else stays literal text, and
/// so does every tag when rich text is off, and a material the look does not name. A backslash followed by n
/// breaks the line as a real line break does.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Bounds the colour, size and material stacks. An opening tag that would go past it is refused
    /// and shows as literal text. Bold is a plain counter and has no such limit.
    /// </summary>
    const int MaxDepth = 16;

    public static void Parse(ReadOnlySpan<char> text, bool rich, List<StyledChar> output, LabelLook? look = null)
    {
        output.Clear();
        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        Span<bool> materialBold = stackalloc bool[MaxDepth];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0, materialDepth = 0;
        var styles = new Styles(colors, sizes, materialBold, look);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Tested before tags and regardless of the rich flag, so the escape works in plain
            // labels too.
            if (c == '\\' && i + 1 < text.Length && text[i + 1] == 'n')
            {
                Add(output, '\n', i, colors, colorDepth, sizes, sizeDepth, boldDepth);
                i += 2;
                continue;
            }
            if (rich && c == '<')
            {
                // The search result is relative to the slice, hence the shift by i + 1. With no
                // closing bracket, or a tag TryTag refuses, only the '<' is added and scanning
                // resumes one character later. In "a < b <b>x" the first attempt reads " b <b" and
                // fails, yet the real bold tag is still found afterwards.
                int found = text[(i + 1)..].IndexOf('>');
                int close = found < 0 ? -1 : i + 1 + found;
                if (close > i)
                {
                    var tag = text.Slice(i + 1, close - i - 1);
                    if (TryTag(tag, ref styles, ref colorDepth, ref sizeDepth, ref boldDepth, ref materialDepth, out bool lineBreak))
                    {
                        if (lineBreak) Add(output, '\n', i, colors, colorDepth, sizes, sizeDepth, boldDepth);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Dropping carriage returns makes a CRLF pair yield one break instead of two
            // characters.
            if (c == '\r') { i++; continue; }
            Add(output, c, i, colors, colorDepth, sizes, sizeDepth, boldDepth);
            i++;
        }
    }

    static void Add(List<StyledChar> output, char c, int index, Span<Color> colors, int colorDepth, Span<float> sizes, int sizeDepth, int boldDepth)
    {
        // With an empty size stack, -1 means one times the label's size. White is only a filler
        // when HasColor is false.
        output.Add(new StyledChar
        {
            Char = c,
            SourceIndex = index,
            HasColor = colorDepth > 0,
            Color = colorDepth > 0 ? colors[colorDepth - 1] : Color.White,
            Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : -1f,
            Bold = boldDepth > 0,
        });
    }

    // The tag stacks, passed as one.
    ref struct Styles(Span<Color> colors, Span<float> sizes, Span<bool> materialBold, LabelLook? look)
    {
        public readonly Span<Color> Colors = colors;
        public readonly Span<float> Sizes = sizes;
        public readonly Span<bool> MaterialBold = materialBold;
        public readonly LabelLook? Look = look;
    }

    /// <summary>
    /// False means the tag stays literal, and no stack or counter has been changed by then. A
    /// closing tag with nothing open still returns true, so it vanishes from the output.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref Styles styles, ref int colorDepth, ref int sizeDepth, ref int boldDepth,
        ref int materialDepth, out bool lineBreak)
    {
        lineBreak = false;
        // These span copies still refer to the buffers Parse allocated, so pushes here are seen by
        // Add. The depths are plain integers and must go by ref.
        var colors = styles.Colors;
        var sizes = styles.Sizes;
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak = true;
            return true;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth > 0) boldDepth--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth > 0) colorDepth--;
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeDepth > 0) sizeDepth--;
            return true;
        }
        if (tag.Equals("/material", StringComparison.OrdinalIgnoreCase))
        {
            if (materialDepth == 0) return true;
            if (colorDepth > 0) colorDepth--;
            // A material pushed a colour and perhaps one bold level; the remembered flag tells
            // whether to take that level back. Closing a non-bold material inside a bold tag
            // therefore leaves the text bold.
            if (styles.MaterialBold[--materialDepth] && boldDepth > 0) boldDepth--;
            return true;
        }
        if (StartsWith(tag, "material="))
        {
            var name = Unquote(tag[9..]);
            // Both stacks are checked before either is pushed, so a refusal cannot leave them out
            // of step.
            if (styles.Look?.FindMaterial(name) is not { } material || colorDepth >= MaxDepth || materialDepth >= MaxDepth) return false;
            colors[colorDepth++] = material.Tint;
            styles.MaterialBold[materialDepth++] = material.Bold;
            if (material.Bold) boldDepth++;
            return true;
        }
        if (StartsWith(tag, "color="))
        {
            var v = Unquote(tag[6..]);
            if (!TryColor(v, out var col) || colorDepth >= MaxDepth) return false;
            colors[colorDepth++] = col;
            return true;
        }
        if (StartsWith(tag, "size="))
        {
            var v = Unquote(tag[5..]);
            bool percent = v.Length > 0 && v[^1] == '%';
            if (percent) v = v[..^1];
            else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            // Negative input is refused because the sign is reserved for marking a factor: "150%"
            // is stored as -1.5, "24px" as 24. The invariant culture keeps the dot as decimal
            // separator on every system.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n < 0 || sizeDepth >= MaxDepth) return false;
            sizes[sizeDepth++] = percent ? -(n / 100f) : n;
            return true;
        }
        return false;
    }

    static bool StartsWith(ReadOnlySpan<char> s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Strips one pair of quotes, and only when both ends match.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
            // Six digits get an opaque alpha appended, so FF8000 becomes FF8000FF and unpacks to
            // 255, 128, 0, 255.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            color = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            case "purple": color = new Color(0.63f, 0.13f, 0.94f); return true;
            default: return false;
        }
    }
}
