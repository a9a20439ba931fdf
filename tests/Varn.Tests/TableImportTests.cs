/*
 * Checks how tab-separated text is cut into rows and cells, how cells become typed records, and
 * how a few file helpers behave. The nested record types carry attributes that name a column and,
 * for some numbers, a fallback value; the tests feed them text, single cells or temporary files
 * and compare the outcome. Some tests switch to a German or French culture to show that number
 * parsing does not follow it, and restore the old one in a finally block. Files are written under
 * unique temporary paths and deleted the same way.
 */
using System.Globalization;
using System.Text;
using Varn.Extensions;
using Varn.Helpers;

namespace Varn.Tests.Services;

public class TableImportTests
{
    /// <summary>
    /// Mixes fields and properties, one of them with a private setter. The second argument of the
    /// int and float mappings is the value used for a cell that does not parse; Weight has no such
    /// fallback. Untouched has no mapping and must keep its initial value.
    /// </summary>
    public class Row
    {
        [ColumnMapping(0)] public string Name = "";
        [IntColumnMapping(1, -1)] public int Count;
        [FloatColumnMapping(2, -1f)] public float Speed;
        [ColumnMapping(3)] public string Note { get; set; } = "";
        [ColumnMapping(4, typeof(double))] public double Weight { get; private set; }
        public string Untouched = "kept";
    }

    public class SettableRow
    {
        /// <summary>
        /// The cell is read as an int but the property is a long, so the value must be widened:
        /// unboxing an int directly to long would throw.
        /// </summary>
        [IntColumnMapping(0)] public long Total { get; set; }
        [IntColumnMapping(1)] public int? Maybe { get; set; }
        [ColumnMapping(2)] public string Text { get; init; } = "";
        /// <summary>
        /// Starts with text so that a test can see an empty cell overwrite it with an empty string.
        /// </summary>
        [ColumnMapping(3)] public string? Gone { get; set; } = "authored";
    }

    /// <summary>Reads every cell as nothing, as the game's own cell readers read an empty cell.</summary>
    public sealed class NothingMappingAttribute(int column) : ColumnMappingAttribute(column)
    {
        public override object? GetValue(string[] columns) => null;
    }

    /// <summary>
    /// Each property starts with a value other than its type's default, so a mapping that skipped
    /// null instead of assigning it would show.
    /// </summary>
    public class NothingRow
    {
        [NothingMapping(0)] public string? Text { get; set; } = "authored";
        [NothingMapping(0)] public int Count { get; set; } = 5;
        [NothingMapping(0)] public int? Maybe { get; set; } = 6;
        [NothingMapping(0)] public Row? Nested { get; set; } = new();
    }

    public class FarRow
    {
        [ColumnMapping(20)] public string Far = "";
    }

    static string[] Cells(string line) => line.Split('\t');

    [Theory]
    [InlineData("")]
    [InlineData("\n\n\n")]
    public void Empty_texts_give_no_rows(string text) => Assert.Empty(IOExtensions.ParseSeparatedTextToRows(text));

    [Fact]
    public void Rows_are_numbered_among_non_empty_lines_and_cells_are_cut_at_every_tab()
    {
        // The blank line gets no number, so "c" is row 2. The last row has three tabs and
        // therefore four cells, the final one empty.
        var rows = IOExtensions.ParseSeparatedTextToRows("a\tb\n\nc\nx\t\ty\t\n").ToList();
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.RowNumber));
        Assert.Equal(new[] { "a", "b" }, rows[0].Columns);
        Assert.Equal(new[] { "c" }, rows[1].Columns);
        Assert.Equal(new[] { "x", "", "y", "" }, rows[2].Columns);
        Assert.Equal(2, rows[2].ZeroBasedRowNumber);

        // The leading blank line does not use up the skipped row: "head" is row 1 and is dropped,
        // and "body" keeps number 2 instead of being renumbered.
        var skipped = IOExtensions.ParseSeparatedTextToRows("\nhead\nbody", skipFirstRow: true).Single();
        Assert.Equal(("body", 2), (skipped.FullRow, skipped.RowNumber));
    }

    [Fact]
    public void Quotes_are_ordinary_characters_and_carriage_returns_stay_in_the_last_cell()
    {
        // The tab between the quotes still cuts, giving three cells. Only the line feed ends the
        // row, and "7\r" still reads as 7 because the integer reader accepts white space around
        // the number.
        var row = IOExtensions.ParseSeparatedTextToRows("\"a\tb\"\t7\r\n").Single();
        Assert.Equal(new[] { "\"a", "b\"", "7\r" }, row.Columns);
        Assert.Equal(7, new IntColumnMappingAttribute(2).GetValue(row.Columns));
    }

    /// <summary>
    /// Cells that are no plain int give the fallback: "2.5" has a fraction, "12345678901" lies
    /// above the int limit of 2147483647, and a thousands comma is refused. Outer spaces and a
    /// leading minus are accepted.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("abc", -1)]
    [InlineData("2.5", -1)]
    [InlineData("12345678901", -1)]
    [InlineData("1,000", -1)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    public void Integer_cells(string cell, int expected) =>
        Assert.Equal(expected, new IntColumnMappingAttribute(0, -1).GetValue([cell]));

    /// <summary>
    /// A dot is the decimal point and a comma only a group separator, so "2,5" gives 25, where
    /// German rules would read two and a half.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData(" -1e2 ", -100f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("2,5", 25f)]
    [InlineData("fast", -1f)]
    [InlineData("", -1f)]
    public void Float_cells_read_the_same_under_a_comma_decimal_culture(string cell, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, new FloatColumnMappingAttribute(0, -1f).GetValue([cell]));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void File_with_byte_order_mark_quotes_and_crlf_imports_into_records_under_a_comma_culture()
    {
        var path = Path.Combine(Path.GetTempPath(), "tovra-table-" + Guid.NewGuid().ToString("N") + ".tsv");
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The second record exercises the fallbacks: "x" for Count and an empty Speed both
            // become -1, while "1e3" is a valid double and gives 1000.
            File.WriteAllText(path, "Name\tCount\tSpeed\tNote\tWeight\r\n\"Blue\"\t3\t2.5\t\"fast one\"\t0.25\r\nRed\tx\t\tslow\t1e3\r\n",
                new UTF8Encoding(true));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var records = IOExtensions.ParseSeparatedFileToRows(path, skipFirstRow: true)
                .Select(r => IOExtensions.CreateObjectFromColumns<Row>(r.Columns)).ToList();
            Assert.Equal(2, records.Count);
            Assert.Equal(("\"Blue\"", 3, 2.5f, "\"fast one\"", 0.25, "kept"),
                (records[0].Name, records[0].Count, records[0].Speed, records[0].Note, records[0].Weight, records[0].Untouched));
            Assert.Equal(("Red", -1, -1f, 1000.0), (records[1].Name, records[1].Count, records[1].Speed, records[1].Weight));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            File.Delete(path);
        }
    }

    [Fact]
    public void Byte_order_mark_at_the_start_of_a_text_is_not_part_of_the_first_cell()
    {
        // If the mark were kept, the first cell would be three characters long and would not equal
        // "id".
        var row = IOExtensions.ParseSeparatedTextToRows("\uFEFFid\t1").Single();
        Assert.Equal("id", row.Columns[0]);
    }

    [Fact]
    public void Properties_take_values_of_their_own_type_and_a_number_to_widen_as_reflection_gives_them()
    {
        // One cell for each kind of target: a long, a nullable int, an init-only string, and an
        // empty cell that replaces "authored".
        var cells = new[] { "7", "8", "text", "" };
        // Twice: setters are made for a record type on its first read.
        for (int i = 0; i < 2; i++)
        {
            var row = IOExtensions.CreateObjectFromColumns<SettableRow>(cells);
            Assert.Equal((7L, (int?)8, "text", ""), (row.Total, row.Maybe, row.Text, row.Gone));
        }
    }

    [Fact]
    public void A_cell_read_as_nothing_sets_the_default_of_the_property_as_reflection_does()
    {
        for (int i = 0; i < 2; i++)
        {
            // Every mapping returns null whatever the cell holds, so Count must go from 5 to 0
            // instead of failing on a null for a value type.
            var row = IOExtensions.CreateObjectFromColumns<NothingRow>(["x"]);
            Assert.Equal(((string?)null, 0, (int?)null, (Row?)null), (row.Text, row.Count, row.Maybe, row.Nested));
        }
    }

    [Fact]
    public void Record_creation_fails_on_a_missing_column_or_an_unconvertible_cell()
    {
        // Fifteen cells end at index 14, so column 20 does not exist. In the next check "heavy"
        // fails as a double with no fallback; the exact exception type is left open there.
        Assert.Throws<IndexOutOfRangeException>(() => IOExtensions.CreateObjectFromColumns<FarRow>(new string[15]));
        Assert.ThrowsAny<Exception>(() => IOExtensions.CreateObjectFromColumns<Row>(Cells("a\t1\t1\tn\theavy")));
    }

    [Fact]
    public void File_parser_drops_short_lines_and_file_helpers_report_missing_files()
    {
        var dir = Directory.CreateTempSubdirectory("tovra-files-").FullName;
        try
        {
            var path = Path.Combine(dir, "t.tsv");
            // The lines hold 5, 4 and 6 cells; the one with 4 is dropped and the longer one is
            // kept whole.
            File.WriteAllText(path, "1\t2\t3\t4\t5\n1\t2\t3\t4\n1\t2\t3\t4\t5\t6\n");
            Assert.Equal(new[] { 5, 6 }, IOExtensions.ParseSeparatedFile(path).Select(c => c.Length));

            File.WriteAllText(Path.Combine(dir, "a.png"), "");
            File.WriteAllText(Path.Combine(dir, "b.PNG"), "");
            // The match is case-sensitive, so b.PNG is left out, and the extension may be given
            // with or without its dot.
            Assert.Equal("a.png", Path.GetFileName(Assert.Single(IOExtensions.GetFilesByExtensions(dir, "png"))));
            Assert.Equal("a.png", Path.GetFileName(Assert.Single(IOExtensions.GetFilesByExtensions(dir, ".png"))));
            Assert.Equal("extensions", Assert.ThrowsAny<ArgumentException>(() => IOExtensions.GetFilesByExtensions(dir, null!)).ParamName);

            var missing = Path.Combine(dir, "none.txt");
            Assert.Equal("The file does not exist and can not be read.", Assert.Throws<InvalidOperationException>(() => IOExtensions.ReadAllText(missing)).Message);
            Assert.Throws<InvalidOperationException>(() => IOExtensions.ReadAllBytes(missing));
            Assert.Throws<FileNotFoundException>(() => IOExtensions.ParseSeparatedFileToRows(missing));
            // This parser opens the file only when enumerated, so the call succeeds and ToList
            // throws. ParseSeparatedFileToRows above already fails at the call.
            var lazy = IOExtensions.ParseSeparatedFile(missing);
            Assert.Throws<FileNotFoundException>(() => lazy.ToList());

            // The directory is dropped and the stamp goes before the extension, running from year
            // to milliseconds with zero padding, so 6 ms becomes 006.
            Assert.Equal("save20260102030405006.json", IOExtensions.AppendTimeStamp("/x/save.json", new DateTime(2026, 1, 2, 3, 4, 5, 6)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
