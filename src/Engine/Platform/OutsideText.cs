using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Text that came from outside the program (a server's reply, a downloaded table): decoded strictly and only ever
/// quoted short and escaped, so a hostile or broken reply can neither throw from a decoder nor flood the log.
/// </summary>
public static class OutsideText
{
    /// <summary>The most characters of outside input an error text quotes.</summary>
    public const int ExcerptLength = 80;

    /// <summary>The most characters of a failure text built from outside input (a reader's complaint about a row).</summary>
    public const int FailureLength = 240;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Decodes UTF-8, dropping a leading byte-order mark; false (and an empty text) when the bytes are not UTF-8.
    /// </summary>
    public static bool TryDecodeUtf8(ReadOnlySpan<byte> bytes, out string text)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>
    /// The text with control characters written as escapes (\n, \t, \u0007), at most about
    /// <paramref name="maxChars"/> characters long: a longer text keeps its start and its end (where a failure's own
    /// reason usually stands) around a note of how long it was.
    /// </summary>
    public static string Excerpt(string? text, int maxChars = ExcerptLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        ArgumentOutOfRangeException.ThrowIfLessThan(maxChars, 8);
        var whole = new StringBuilder(Math.Min(text.Length, maxChars) + 8);
        if (AppendEscaped(whole, text, 0, text.Length, maxChars) == text.Length) return whole.ToString();

        int tailBudget = maxChars / 3;
        var head = new StringBuilder(maxChars);
        int headEnd = AppendEscaped(head, text, 0, text.Length, maxChars - tailBudget);
        // Walk back from the end until the tail's escaped form would pass its budget.
        int tailStart = text.Length, tailLength = 0;
        while (tailStart > headEnd)
        {
            int step = tailStart - 1 > headEnd && char.IsLowSurrogate(text[tailStart - 1]) && char.IsHighSurrogate(text[tailStart - 2]) ? 2 : 1;
            int width = EscapedWidth(text, tailStart - step, step);
            if (tailLength + width > tailBudget) break;
            tailLength += width;
            tailStart -= step;
        }
        head.Append(" …(").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)… ");
        AppendEscaped(head, text, tailStart, text.Length, int.MaxValue);
        return head.ToString();
    }

    // Appends text[from..to) escaped until the builder reaches the limit; returns the index reached.
    static int AppendEscaped(StringBuilder sb, string text, int from, int to, int limit)
    {
        int i = from;
        while (i < to && sb.Length < limit)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < to && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i += 2;
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (NeedsCode(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
            i++;
        }
        return i;
    }

    static int EscapedWidth(string text, int at, int count) =>
        count == 2 ? 2 : text[at] switch { '\n' or '\r' or '\t' or '\\' => 2, var c when NeedsCode(c) => 6, _ => 1 };

    // Controls, lone surrogates and the bidirectional overrides would garble or disguise the line.
    static bool NeedsCode(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
}
