/*
 * Pins the integer and float ranges: random draws, measures, remapping, text and JSON. Draws from
 * a range with some width run under a HeadlessHost, while conversions and arithmetic need none.
 */
using System.Globalization;
using Engine.Hosting;
using Varn.Helpers;

namespace Varn.Tests.Helpers;

public class RangesTests
{
    [Fact]
    public void IntRangeDrawExcludesItsMaximum()
    {
        using var host = new HeadlessHost(5);
        var range = new IntRange(3, 5);
        var seen = new HashSet<int>();
        // With two possible values, 300 draws make it practically impossible to miss one, so the
        // set shows both that 3 and 4 occur and that 5 does not.
        for (int i = 0; i < 300; i++) seen.Add(range.GetRandomValue());
        Assert.Equal([3, 4], seen.Order());
        // Equal bounds return the bound itself, although the maximum is otherwise excluded.
        var same = new IntRange(4, 4);
        for (int i = 0; i < 20; i++) Assert.Equal(4, same.GetRandomValue());
    }

    [Fact]
    public void IntRangeConversionsAndMeasures()
    {
        IntRange seven = 7;
        Assert.Equal(7, seven.Min);
        Assert.Equal(7, seven.Max);
        Assert.Equal(0, seven.Span);
        Assert.Equal(7f, seven.Average);
        // The average is not an integer division: (2 + 3) / 2 gives 2.5.
        Assert.Equal(2.5f, new IntRange(2, 3).Average);
        Assert.Equal(0, new IntRange().Max);
    }

    [Fact]
    public void FloatRangeRemapsClampsAndDraws()
    {
        var r = new FloatRange(0, 10);
        // Input outside 0 to 1 is clamped first, so 1.5 gives the maximum 10 and not 15.
        Assert.Equal(10f, r.GetActualFromNormalized(1.5f));
        Assert.Equal(0f, r.GetNormalizedFromActual(-3f));
        Assert.Equal(0.25f, r.GetNormalizedFromActual(2.5f));
        Assert.True(r.Contains(10f));
        Assert.True(r.Contains(0f));
        Assert.False(r.Contains(10.01f));
        Assert.Equal(10f, r.Span);

        var flat = new FloatRange(2, 2);
        Assert.Equal(2f, flat.GetRandomValue()); // no host needed: nothing is drawn
        // The span is zero here, and the expected answer is 0 where a plain division would give
        // infinity.
        Assert.Equal(0f, flat.GetNormalizedFromActual(7f));
        Assert.Equal(2f, flat.GetActualFromNormalized(0.7f));

        using var host = new HeadlessHost(9);
        for (int i = 0; i < 200; i++) Assert.InRange(new FloatRange(1, 2).GetRandomValue(), 1f, 2f);
    }

    [Fact]
    public void FloatRangeTextHasNoSpace()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // ToString follows the current culture; one with a decimal comma would give "1,2,5".
            // The finally block restores the previous culture even when an assertion fails.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("1,2.5", new FloatRange(1, 2.5f).ToString());
            FloatRange three = 3f;
            Assert.Equal("3,3", three.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void RangesRoundTripThroughJson()
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new IntRange(1, 4));
        var back = System.Text.Json.JsonSerializer.Deserialize<IntRange>(json)!;
        Assert.Equal((1, 4), (back.Min, back.Max));
        var f = System.Text.Json.JsonSerializer.Deserialize<FloatRange>(System.Text.Json.JsonSerializer.Serialize(new FloatRange(0.5f, 2)));
        Assert.Equal((0.5f, 2f), (f.Min, f.Max));
    }
}
