/*
 * Covers the general utilities: remapping numbers, measuring screens, layer masks, enum lists,
 * parsing and flattening objects to text, and looking up types and fields. Most tests are direct
 * calls with literal results; those that read the device, draw random values or create components
 * hold a HeadlessHost for their duration. The small nested types are inputs whose member order,
 * attributes and visibility the assertions rely on.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Varn.Tests.Helpers;

public class VarnUtilitiesTests
{
    /// <summary>
    /// The result is toMin + (value - fromMin) / (fromMax - fromMin) * (toMax - toMin), so the
    /// first row gives 0.1 + 0.5 * 0.87 = 0.535. clampIn limits the value before this and clampOut
    /// limits the result after it. A source range of zero width gives toMin.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0.1f, 0.97f, false, true, 0.535f)]
    [InlineData(-0.5f, 0f, 1f, 0f, 10f, false, false, 5f)]
    [InlineData(-0.5f, 0f, 1f, 0f, 10f, false, true, 0f)]
    [InlineData(3f, 2f, 2f, 7f, 9f, false, true, 7f)]
    [InlineData(2f, 0f, 1f, 0f, 10f, false, false, 20f)]
    [InlineData(2f, 0f, 1f, 0f, 10f, true, false, 10f)]
    [InlineData(0.25f, 0f, 1f, 10f, 0f, false, true, 7.5f)]
    [InlineData(0.25f, 0f, 1f, 10f, 0f, true, true, 10f)] // toMin tested first: with toMin above toMax a result below it gives toMin
    [InlineData(0f, 0f, 1f, 10f, 0f, true, true, 0f)]   // ... and any other result gives toMax
    [InlineData(5f, 10f, 0f, 0f, 1f, false, true, 0f)]  // fromMin above fromMax: the input clamps to fromMin
    public void RemapValue(float value, float fromMin, float fromMax, float toMin, float toMax, bool clampOut, bool clampIn, float expected)
    {
        Assert.Equal(expected, VarnUtilities.RemapValue(value, fromMin, fromMax, toMin, toMax, clampOut, clampIn), 4);
    }

    [Fact]
    public void RemapValueToIntTruncates()
    {
        Assert.Equal(2, VarnUtilities.RemapValueToInt(2.9f, 0, 10, 0, 10));
        Assert.Equal(-2, VarnUtilities.RemapValueToInt(2.9f, 0, 10, 0, -10)); // toward zero, not down
    }

    /// <summary>
    /// The diagonal of 1080 by 1920 is about 2203 pixels, which is 4.59 inches at 480 dpi and 9.18
    /// at 240.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, 4.59f, false)]
    [InlineData(1080, 1920, 240f, 9.18f, true)]
    public void DiagonalSize(int w, int h, float dpi, float inches, bool tablet)
    {
        var size = VarnUtilities.DiagonalSizeInInches(w, h, dpi);
        Assert.Equal(inches, size, 2);
        Assert.Equal(tablet, size > 6.5f);
        // Float division by a zero dpi gives infinity instead of throwing.
        Assert.True(float.IsPositiveInfinity(VarnUtilities.DiagonalSizeInInches(w, h, 0f)));
    }

    [Fact]
    public void HostScreenIsMeasured()
    {
        using var host = new HeadlessHost();
        // The expectation uses the same function as the code under test, so this checks which
        // device values are read, not the formula.
        var expected = VarnUtilities.DiagonalSizeInInches(host.Device.ScreenWidth, host.Device.ScreenHeight, host.Device.Dpi);
        Assert.Equal(expected, VarnUtilities.DeviceDiagonalSizeInInches());
        Assert.Equal(expected > 6.5f, VarnUtilities.IsTabletScreen());
    }

    /// <summary>
    /// The last row sets the sign bit, which makes the mask negative, so the bit test must compare
    /// with zero for inequality and not for greater than.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 32, true)] // layer numbers wrap at 32
    [InlineData(int.MinValue, 31, true)]
    public void LayermaskContainsAnswersWhetherTheBitIsSet(int mask, int layer, bool expected) =>
        Assert.Equal(expected, VarnUtilities.LayermaskContains(mask, layer));

    [Fact]
    public void CenterPointOfTheBoundingBox()
    {
        // The centre is the middle of the extremes, not the mean of the points, which would be
        // (0.75, 2.25, 0).
        Assert.Equal(new Vector3(1, 2, 0), VarnUtilities.GetCenterPoint([new(0, 0, 0), new(2, 4, 0), new(1, 1, 0), new(0, 4, 0)]));
        Assert.Throws<ArgumentException>(() => VarnUtilities.GetCenterPoint([]));
    }

    /// <summary>
    /// Read as unsigned, -1 is the largest value, which is why Minus comes last in the lists below.
    /// </summary>
    enum Signed { Minus = -1, Zero = 0, One = 1 }

    [Fact]
    public void EnumListsOrderByUnsignedValue()
    {
        Assert.Equal([Signed.Zero, Signed.One, Signed.Minus], VarnUtilities.GetEnumValues<Signed>());
        Assert.Equal([Signed.Zero, Signed.Minus], VarnUtilities.GetEnumValues(Signed.One));
        Assert.Equal(["Zero", "One", "Minus"], VarnUtilities.GetEnumNames<Signed>());
        // The maximum is compared as signed, so it is One and not the last entry of the ordered
        // list.
        Assert.Equal(Signed.One, VarnUtilities.GetEnumMaxValue<Signed>());

        using var host = new HeadlessHost(2);
        var seen = new HashSet<Signed>();
        // Zero is excluded, and 100 draws are enough to see both remaining values in practice.
        for (int i = 0; i < 100; i++) seen.Add(VarnUtilities.GetRandomEnum(Signed.Zero));
        Assert.Equal([Signed.One, Signed.Minus], seen.OrderBy(s => s != Signed.One));
        // Excluding every value leaves nothing to draw, which throws instead of returning a
        // default.
        Assert.Throws<InvalidOperationException>(() => VarnUtilities.GetRandomEnum(Signed.Zero, Signed.One, Signed.Minus));
    }

    [Fact]
    public void ConvertToDictionarySkipsPiecesWithoutAValue()
    {
        // The piece b has no value and is skipped, and the extra 9 after c:3 is ignored. Values
        // that cannot be converted and repeated keys throw, as checked below.
        var d = VarnUtilities.ConvertToDictionary<string, int>("a:1;b;c:3:9");
        Assert.Equal([("a", 1), ("c", 3)], d.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(1.5f, VarnUtilities.ConvertToDictionary<string, float>("x=1.5", ",", "=")["x"]);
        Assert.Throws<FormatException>(() => VarnUtilities.ConvertToDictionary<string, int>("a:x"));
        Assert.Throws<ArgumentException>(() => VarnUtilities.ConvertToDictionary<string, int>("a:1;a:2"));
    }

    public class Inner
    {
        public int Depth { get; set; } = 2;
        public List<int> Values { get; set; } = [7, 8];
        public Inner? Next { get; set; }
    }

    /// <summary>
    /// The first lines of the text output follow this declaration order, so moving Name or Plain
    /// breaks the last assertion of the test.
    /// </summary>
    public class Listed
    {
        public string Name { get; set; } = "lift";
        public string? Missing { get; set; }
        public int[] Plain { get; set; } = [1, 2];
        [PropertyListing(false, "|")] public List<string> Piped { get; set; } = ["a", "b"];
        public List<string>? Absent { get; set; }
        [PropertyListing(true, "/")] public Inner Child { get; set; } = new();
        public Inner Other { get; set; } = new();
    }

    [Fact]
    public void ObjectToDictionaryWalksProperties()
    {
        var obj = new Listed();
        // Child now refers to itself; the walk must stop there, so no Child.Next.Depth entry
        // appears.
        obj.Child.Next = obj.Child; // a cycle ends
        var d = VarnUtilities.ObjectToDictionary(obj);
        Assert.Equal("lift", d["Name"]);
        Assert.False(d.ContainsKey("Missing"));
        Assert.Equal("1, 2", d["Plain"]);
        Assert.Equal("a|b", d["Piped"]);
        // A null list is reported even without includeNulls, whereas a null string is left out
        // unless that flag is set.
        Assert.Equal("{Empty}", d["Absent"]);
        Assert.Equal("2", d["Child.Depth"]);
        // The separator set on Child carries through to the list inside it, while Other, without
        // the attribute, uses the default comma.
        Assert.Equal("7/8", d["Child.Values"]);
        Assert.Equal("7, 8", d["Other.Values"]);
        Assert.False(d.ContainsKey("Child.Next.Depth"));

        var withNulls = VarnUtilities.ObjectToDictionary(new Listed(), includeNulls: true);
        Assert.Equal("<Empty>", withNulls["Missing"]);

        var nl = Environment.NewLine;
        Assert.StartsWith($"Name: lift{nl}Plain: 1, 2{nl}", VarnUtilities.ObjectToDictionaryAsString(new Listed()));
    }

    /// <summary>
    /// The three vectors differ in visibility to show which ones each lookup returns; the float
    /// must be filtered out by type.
    /// </summary>
    public sealed class Holder : Component
    {
        public Vector3 PublicVector;
#pragma warning disable CS0169, CS0649
        [System.Text.Json.Serialization.JsonInclude] internal Vector3 Opted;
        Vector3 _hidden;
#pragma warning restore CS0169, CS0649
        public float Other;
    }

    [Fact]
    public void TypeInspection()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Holder>();
        var b = new GameObject("b").AddComponent<Holder>();
        var fields = VarnUtilities.GetAllFieldsOfType<Vector3>([a, b]);
        // For component instances the private field is left out, and the two remaining names
        // appear once per component. The overload taking a Type also counts the private one, hence
        // 3.
        Assert.Equal(["PublicVector", "Opted", "PublicVector", "Opted"], fields.Select(f => f.Name));
        Assert.Equal(3, VarnUtilities.GetAllFieldsOfType<Vector3>(typeof(Holder)).Count());

        Assert.Contains(typeof(PropertyListingAttribute), VarnUtilities.GetAllTypesWithAttribute<AttributeUsageAttribute>());
        // A full name without an assembly is enough, and an unknown name gives null instead of
        // throwing.
        Assert.Same(typeof(VarnUtilities), VarnUtilities.GetType("Varn.VarnUtilities"));
        Assert.Same(typeof(GameObject), VarnUtilities.GetType("Engine.GameObject"));
        Assert.Null(VarnUtilities.GetType("No.Such.Type"));

        var t = typeof(Varn.Tests.Core.BaseManager);
        // The variable is passed by ref and replaced with the derived type that is found.
        VarnUtilities.GetMostDerivedType(ref t);
        Assert.Same(typeof(Varn.Tests.Core.GameSideManager), t);
    }
}
