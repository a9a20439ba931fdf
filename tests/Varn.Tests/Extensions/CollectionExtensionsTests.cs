/*
 * Covers the extension methods for collections and, in a second class, for enums. Most checks pass
 * small literals and concentrate on the edges: empty input, null entries, missing keys and
 * undefined enum values. Random picks and shuffles draw from the current HeadlessHost, so those
 * tests create one with a fixed seed to get repeatable results.
 */
using System.ComponentModel;
using Engine.Hosting;
using Varn.Extensions;

namespace Varn.Tests.Extensions;

public class CollectionExtensionsTests
{
    /// <summary>
    /// Does not override Equals, so the clone test compares the values and the references
    /// separately.
    /// </summary>
    sealed class Box(int value) : ICloneable
    {
        public int Value = value;
        public object Clone() => new Box(Value);
    }

    [Fact]
    public void ToDelimitedEdgeCases()
    {
        Assert.Equal("none", ((int[]?)null).ToDelimited("none"));
        Assert.Equal("none", Array.Empty<int>().ToDelimited("none"));
        // A null entry keeps its place as empty text between two separators.
        Assert.Equal("1, , 3", new object?[] { 1, null, 3 }.ToDelimited());
        // A collection holding one empty string is not an empty collection, so the fallback text
        // is not used.
        Assert.Equal("", new[] { "" }.ToCommaDelimited("none"));
        Assert.Equal("a|b", new[] { "a", "b" }.ToDelimited("", "|"));
    }

    [Fact]
    public void SequenceHelpers()
    {
        var items = new[] { ("a", 1), ("b", 1), ("a", 2) };
        // Items are compared by the selected key and the first one wins, which is why ("a", 2) is
        // dropped.
        Assert.Equal([("a", 1), ("b", 1)], items.SelectDistinct(x => x.Item1));

        var bag = new List<string> { "x", "y", "x" };
        // One occurrence is removed per listed value, so the second x survives, and z, which is
        // absent, is ignored.
        bag.RemoveRange(["x", "z"]);
        Assert.Equal(["y", "x"], bag);

        Assert.True(new[] { 1, 2, 3 }.ContainsAny([9, 3]));
        Assert.False(new[] { 1, 2, 3 }.ContainsAny([9]));

        var originals = new List<Box> { new(1), new(2) };
        var clones = originals.Clone();
        Assert.Equal([1, 2], clones.Select(c => c.Value));
        Assert.NotSame(originals[0], clones[0]);

        Assert.Equal(1, new[] { "a", "b", "b" }.IndexOf("b"));
        // A value that is not found gives -1, as with List<T>.IndexOf.
        Assert.Equal(-1, new[] { "a" }.IndexOf("q"));
    }

    [Fact]
    public void SecondAndSecondLast()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(2, list.Second());
        // In a list of three, the second and the second last item are the same element.
        Assert.Equal(2, list.SecondLast());
        var e = Assert.Throws<InvalidOperationException>(() => new List<int> { 1 }.Second());
        Assert.Equal("Trying to get the second item of a collection with less than two items.", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => new List<int>().SecondLast());
        Assert.Equal("Trying to get the second last item of a collection with less than two items.", e.Message);
    }

    [Fact]
    public void GetValueOrDefaultRules()
    {
        var d = new Dictionary<string, string?> { ["a"] = "1", ["empty"] = "", ["null"] = null };
        Assert.Equal("1", d.GetValueOrDefault("a"));
        // Without a fallback argument a missing key gives null.
        Assert.Null(d.GetValueOrDefault("missing"));
        Assert.Equal("1", d.GetValueOrDefault("a", "dflt"));
        // With a fallback, the rule is stricter than a missing key: a stored empty string or null
        // is replaced as well.
        Assert.Equal("dflt", d.GetValueOrDefault("empty", "dflt"));
        Assert.Equal("dflt", d.GetValueOrDefault("null", "dflt"));
        Assert.Equal("dflt", d.GetValueOrDefault("missing", "dflt"));
        // Typing the dictionary as the interface must not change the rule for empty values.
        IDictionary<string, string?> asInterface = d;
        Assert.Equal("dflt", asInterface.GetValueOrDefault("empty", "dflt"));
    }

    [Fact]
    public void ToExtendedStringWritesOneLinePerEntry()
    {
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var nl = Environment.NewLine;
        // The last entry ends with a line break too.
        Assert.Equal($"a: 1{nl}b: 2{nl}", d.ToExtendedString());
    }

    [Fact]
    public void RandomElementUsesTheHostRandomAndFailsWhenEmpty()
    {
        using var host = new HeadlessHost(7);
        var seen = new HashSet<int>();
        // With 200 draws from three values, the chance of missing one is negligible, and the seed
        // makes the outcome repeatable.
        for (int i = 0; i < 200; i++) seen.Add(new[] { 1, 2, 3 }.GetRandomElement());
        Assert.Equal([1, 2, 3], seen.Order());
        // An empty array throws here, unlike the weighted pick, which returns the default value.
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().GetRandomElement());
        Assert.Equal(5, new[] { 5 }.GetRandomElement(new Random(1)));
    }

    [Fact]
    public void WeightedChoiceFollowsWeights()
    {
        using var host = new HeadlessHost(11);
        var calls = 0;
        float Weight(int w) { calls++; return w; }
        // Items of weight 0 are passed over as long as another item has a positive weight.
        for (int i = 0; i < 100; i++) Assert.Equal(2, new[] { 0, 0, 5 }.Select((w, idx) => (w, idx)).GetRandomElementByWeight(x => x.w).idx);
        // When all weights are 0 there is nothing to choose by, and the first item is returned.
        Assert.Equal(0, new[] { 0, 0 }.Select((w, idx) => (w, idx)).GetRandomElementByWeight(x => x.w).idx);
        Assert.Equal(default, Array.Empty<int>().GetRandomElementByWeight(x => 1f));
        Assert.Null(Array.Empty<string>().GetRandomElementByWeight(x => 1f));

        var counts = new int[2];
        for (int i = 0; i < 2000; i++) counts[new[] { 1, 3 }.GetRandomElementByWeight(Weight) == 1 ? 0 : 1]++;
        // Weights 1 and 3 should give about 500 and 1500 of the 2000 draws, a ratio near 3; the
        // range leaves room for chance.
        Assert.InRange(counts[1] / (double)counts[0], 2.4, 3.8);
        // Each draw calls Weight twice for the total and at least once in the walk, so 2000 draws
        // make at least 6000 calls.
        Assert.True(calls >= 2000 * 3); // total pass plus the walk
    }

    [Fact]
    public void ShuffleIsSeededByTheHostAndKeepsEveryElement()
    {
        // Each run disposes its host before returning, so a second run with the same seed starts
        // from a fresh random state.
        List<int> Run(int seed)
        {
            using var host = new HeadlessHost(seed);
            var list = Enumerable.Range(0, 20).ToList();
            list.Shuffle();
            return list;
        }
        var a = Run(3);
        Assert.Equal(a, Run(3));
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        // Sorting the shuffled list must give the range back, so nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());

        using var h = new HeadlessHost(3);
        var single = new List<int> { 9 };
        single.Shuffle();
        Assert.Equal([9], single);
    }
}

public class EnumExtensionsTests
{
    [Flags]
    enum Bits { None = 0, A = 1, B = 2, C = 4 }

    enum Plain { [Description("first one")] One, Two }

    /// <summary>
    /// Differs from Upper in letter case and lacks a counterpart to Gamma, which gives the
    /// conversion test one match and one miss.
    /// </summary>
    enum Lower { alpha, beta }

    enum Upper { Alpha, Beta, Gamma }

    [Fact]
    public void FlagChecks()
    {
        Assert.True((Bits.A | Bits.C).IsFlagSet(Bits.C));
        Assert.False((Bits.A | Bits.C).IsFlagSet(Bits.B));
        // One shared bit is enough: A|C is 5, B|C is 6, and 5 & 6 = 4. Enum.HasFlag would demand
        // both bits and return false.
        Assert.True((Bits.A | Bits.C).IsFlagSet(Bits.B | Bits.C));
        // A flag of value 0 never counts as set, even on None itself, whereas Enum.HasFlag returns
        // true for it.
        foreach (var v in new[] { Bits.None, Bits.A, Bits.A | Bits.B | Bits.C })
            Assert.False(v.IsFlagSet(Bits.None));
        var e = Assert.Throws<ArgumentException>(() => Plain.One.IsFlagSet(Plain.Two));
        Assert.Contains("doesn't have the 'Flags' attribute", e.Message);
        e = Assert.Throws<ArgumentException>(() => EnumExtensions.CheckIsEnum<int>(false));
        Assert.Equal("Type 'System.Int32' is not an enum", e.Message);
    }

    [Fact]
    public void DescriptionsAndMembership()
    {
        Assert.Equal("first one", Plain.One.GetDescription());
        Assert.Null(Plain.Two.GetDescription());
        // The value 9 has no member in Plain; the lookup gives null instead of throwing.
        Assert.Null(((Plain)9).GetDescription());
        Assert.True(Plain.Two.IsAnyOf(Plain.One, Plain.Two));
        // An empty candidate list matches nothing.
        Assert.False(Plain.Two.IsAnyOf());
    }

    [Fact]
    public void ConversionIgnoresCaseAndNeverFails()
    {
        Assert.True(Lower.beta.TryConvertEnum(out Upper up));
        Assert.Equal(Upper.Beta, up);
        Assert.False(Upper.Gamma.TryConvertEnum(out Lower low));
        // A failed conversion leaves the out parameter at 0, which is also the valid member alpha,
        // so the returned bool must be checked.
        Assert.Equal((Lower)0, low);
    }
}
