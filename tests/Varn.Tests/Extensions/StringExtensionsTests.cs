/*
 * Pins the string helpers for changing case, splitting lines, stamping file names, formatting and
 * checking addresses, including inputs where a helper throws or passes null through. The cases are
 * independent plain calls, except the formatting fallback, which needs a HeadlessHost so that
 * LogCapture can see the logged error.
 */
using System.Text;
using Engine;
using Engine.Hosting;
using Varn.Extensions;
using Engine.Testing;

namespace Varn.Tests.Extensions;

public class StringExtensionsTests
{
    /// <summary>
    /// A run of capitals stays together until the capital that starts a lower-case word: UIPanel
    /// breaks before P, and HasABig gives A a word of its own.
    /// </summary>
    [Theory]
    [InlineData("versionStamp", "Version Stamp")]
    [InlineData("UIPanel", "UI Panel")]
    [InlineData("", "")]
    [InlineData("playerHasABigLift", "Player Has A Big Lift")]
    public void CamelCaseToWords(string text, string expected) => Assert.Equal(expected, text.CamelCaseToWords());

    [Theory]
    [InlineData("Hello world", "helloWorld")]
    [InlineData("UI panel", "UIPanel")]
    [InlineData("a b", "AB")] // the first letter follows the second
    public void ToCamelCase(string text, string expected) => Assert.Equal(expected, text.ToCamelCase());

    /// <summary>
    /// An empty word between or after spaces, or a missing second letter, throws instead of giving
    /// a partial result.
    /// </summary>
    [Theory]
    [InlineData("two  spaces")]
    [InlineData("trailing ")]
    [InlineData("x")]
    public void ToCamelCaseOutsideItsDomainFails(string text) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => text.ToCamelCase());

    /// <summary>
    /// Runs of any whitespace, tabs included, count as one break, and leading or trailing blanks
    /// are ignored, where ToCamelCase throws on such input.
    /// </summary>
    [Theory]
    [InlineData("a", "A")]
    [InlineData("blue   lift", "BlueLift")]
    [InlineData("  big red\tlift ", "BigRedLift")]
    [InlineData("already", "Already")]
    public void ToPascalCase(string text, string expected) => Assert.Equal(expected, text.ToPascalCase());

    [Fact]
    public void SmallConversions()
    {
        Assert.Null(((string?)null).ToPascalCase());
        Assert.False(((string?)null).HasValue());
        Assert.False("".HasValue());
        // Only null and empty count as having no value; a blank string has one.
        Assert.True(" ".HasValue());
        Assert.Equal("ABc", "aBc".FirstCharToUpper());
        Assert.Null(((string?)null).FirstCharToUpper());
        Assert.Equal("cba", "abc".ReverseString());
        // Digits are removed and nothing is trimmed, so the space after the colon remains.
        Assert.Equal("lift : ", "l1i2f3t4 : 0".ReplaceNumbers());
    }

    [Fact]
    public void LinesSplitAtLineFeedsOnly()
    {
        // Empty lines are dropped, so three line feeds give no lines at all, yet GetLineCount
        // below gives 3 because it counts the breaks.
        Assert.Empty("\n\n\n".SplitAtNewLine());
        var lines = "a\r\nb\r\nc".SplitAtNewLine();
        Assert.Equal(["a\r", "b\r", "c"], lines);
        Assert.Equal(3, "\n\n\n".GetLineCount());
        Assert.Equal(0, "no break".GetLineCount());
    }

    [Fact]
    public void AppendTimeStampDropsTheDirectory()
    {
        Assert.Equal("run20240305140709123.txt", "logs/run.txt".AppendTimeStamp(new DateTime(2024, 3, 5, 14, 7, 9, 123)));
    }

    [Fact]
    public void AppendLineFormatFallsBackAndLogs()
    {
        using var host = new HeadlessHost();
        var log = LogCapture.Attach(host);
        var sb = new StringBuilder();
        sb.AppendLineFormat("{0} and {1}", "a", "b");
        // The format asks for a second argument that is not supplied. The raw format text is
        // appended instead, and exactly one error is logged; the doubled braces in the expectation
        // stand for the literal {1}.
        sb.AppendLineFormat("broken {1}", "only one");
        var nl = Environment.NewLine;
        Assert.Equal($"a and b{nl}broken {{1}}{nl}", sb.ToString());
        Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith("Failed to append line with format, falling back to basic line: ", log.Of(LogType.Error)[0]);
    }

    /// <summary>
    /// The lower-case first letters make the renaming visible, and the declaration order fixes the
    /// line indexes checked below.
    /// </summary>
    public sealed class Versioned
    {
        public int versionCode { get; set; } = 12;
        public string buildName { get; set; } = "beta";
        public int[] parts { get; set; } = [1, 2];
    }

    [Fact]
    public void ToNiceJsonTurnsNamesIntoWords()
    {
        var lines = new Versioned().ToNiceJson().SplitAtNewLine();
        Assert.Equal("Version Code: 12", lines[0]);
        Assert.Equal("Build Name: beta", lines[1]);
        Assert.Equal("Parts: [", lines[2]);
        Assert.Equal("]", lines[^1]);
    }

    /// <summary>
    /// A dot is not required, since me@hostcom passes, but a single letter after the dot, a dot
    /// right after the @ or nothing before it fails. Null gives false without throwing.
    /// </summary>
    [Theory]
    [InlineData("me@host.com", true)]
    [InlineData("me@hostcom", true)]
    [InlineData("me@host.c", false)]
    [InlineData("@host.com", false)]
    [InlineData("mehost.com", false)]
    [InlineData("a@b.c", false)]
    [InlineData("a@bcd", false)]
    [InlineData("me@.com", false)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void IsValidEmailAddress(string? text, bool valid) => Assert.Equal(valid, text.IsValidEmailAddress());
}
