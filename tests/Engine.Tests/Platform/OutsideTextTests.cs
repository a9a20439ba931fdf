/*
 * Checks how OutsideText makes foreign text fit to show: Excerpt escapes and shortens it to one
 * readable line, and TryDecodeUtf8 accepts well-formed bytes or nothing.
 */
using System.Text;

namespace Engine.Tests.Platform;

public class OutsideTextTests
{
    /// <summary>
    /// Backslashes are doubled so that a typed \n can be told from an escaped line break. The
    /// direction override U+202E is escaped as well, since it would change the order in which the
    /// text is shown, while a complete surrogate pair stays as it is.
    /// </summary>
    [Theory]
    [InlineData("plain row", "plain row")]
    [InlineData("a\tb\r\nc\\d", "a\\tb\\r\\nc\\\\d")]
    [InlineData("bell\u0007 esc\u001b[31m", "bell\\u0007 esc\\u001b[31m")]
    [InlineData("evil\u202Egnp.exe", "evil\\u202egnp.exe")]
    [InlineData("lone {D800} pair 🚀", "lone \\ud800 pair 🚀")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Short_text_is_kept_with_its_controls_escaped(string? text, string excerpt)
    {
        // Attributes can not carry a lone surrogate, so the test puts it in.
        Assert.Equal(excerpt, OutsideText.Excerpt(text?.Replace("{D800}", "\ud800", StringComparison.Ordinal)));
    }

    [Fact]
    public void Long_text_keeps_its_start_and_end_within_the_limit()
    {
        var row = "3\tSchool\t" + new string('\n', 1000) + new string('x', 1 << 20) + ": Failed to find any color with abbreviation Q";

        var excerpt = OutsideText.Excerpt(row, 120);

        // The result may run somewhat past the limit of 120, because the note on the length and
        // the escapes take room too.
        Assert.InRange(excerpt.Length, 100, 160);
        Assert.StartsWith("3\\tSchool\\t\\n\\n", excerpt);
        Assert.EndsWith("abbreviation Q", excerpt);
        // The note gives the length of the whole row, 1049631, as plain digits without separators.
        Assert.Contains(row.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters", excerpt);
        Assert.DoesNotContain('\n', excerpt);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x52, 0xC3, 0xB6, 0x64 }, true, "Röd")]
    [InlineData(new byte[] { 0x52, 0xC3, 0xB6, 0x64 }, true, "Röd")]
    [InlineData(new byte[] { }, true, "")]
    [InlineData(new byte[] { 0x52, 0xF6, 0x64 }, false, "")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, false, "")]
    public void Utf8_is_decoded_strictly_and_a_byte_order_mark_dropped(byte[] bytes, bool ok, string text)
    {
        // The tuple is evaluated from left to right, so decoded is set before it is read.
        // Malformed bytes give false and an empty text, not replacement characters.
        Assert.Equal((ok, text), (OutsideText.TryDecodeUtf8(bytes, out var decoded), decoded));
        // GetString keeps a byte order mark as U+FEFF, so it is trimmed before the comparison.
        if (ok) Assert.Equal(Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'), decoded);
    }
}
