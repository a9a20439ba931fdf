/*
 * Feeds the shipped term list to TermTables.Write and compares the bytes it returns with the class
 * files found in the terms folder beside the test assembly. Further tests hold the generator to
 * its input rules: a key needs text on both sides of the slash and may occur once, and order,
 * blank lines and outer spaces make no difference.
 */
namespace Tovra.Tests.Content;

/// <summary>The committed term classes are exactly what the generator makes of the term list.</summary>
public class TermTableTests
{
    static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "terms", name);

    [Fact]
    public void RegeneratingTheClassesFromTheListChangesNoByte()
    {
        // The Guid gives each run a folder of its own, so runs at the same time cannot overwrite
        // each other's output.
        var dir = Path.Combine(Path.GetTempPath(), "tovra-terms-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (terms, localization) = TermTables.Write(File.ReadAllLines(Shipped("Terms.txt")));
            File.WriteAllBytes(Path.Combine(dir, TermTables.TermsFile), terms);
            File.WriteAllBytes(Path.Combine(dir, TermTables.LocalizationFile), localization);
            foreach (var name in new[] { TermTables.TermsFile, TermTables.LocalizationFile })
            {
                var committed = File.ReadAllBytes(Shipped(name));
                var made = File.ReadAllBytes(Path.Combine(dir, name));
                // The first differing line says which term was added by hand or left out of the list.
                var first = FirstDifferentLine(committed, made);
                Assert.True(first == null, $"{name} differs from the generator's output at: {first}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Returns null only when the bytes are equal; the text is decoded just to word the message. A
    /// carriage return stays in its line, so differing line endings show up as a differing line.
    /// </summary>
    static string? FirstDifferentLine(byte[] committed, byte[] made)
    {
        if (committed.AsSpan().SequenceEqual(made)) return null;
        var a = System.Text.Encoding.UTF8.GetString(committed).Split('\n');
        var b = System.Text.Encoding.UTF8.GetString(made).Split('\n');
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return $"line {i + 1}: committed \"{a[i]}\", generated \"{b[i]}\"";
        return a.Length != b.Length ? $"line {Math.Min(a.Length, b.Length) + 1}: one file is longer" : "the encoding";
    }

    [Theory]
    [InlineData("NoSlash")]
    [InlineData("/Name")]
    [InlineData("Category/")]
    [InlineData("Menu/Play\nMenu/Play")]
    public void AListWithABrokenOrRepeatedKeyIsRefused(string list) =>
        Assert.Throws<FormatException>(() => TermTables.Write(list.Split('\n')));

    [Fact]
    public void TheListsOrderAndBlankLinesDoNotChangeTheClasses()
    {
        var sorted = TermTables.Write(["A/One", "A/Two", "B/Three"]);
        var shuffled = TermTables.Write(["B/Three", "", "  A/Two ", "A/One"]);
        Assert.Equal(sorted.Terms, shuffled.Terms);
        Assert.Equal(sorted.Localization, shuffled.Localization);
    }
}
