/*
 * Covers the value wrappers that hold an authored default beside an override, and the dictionary
 * that can be written as XML and cloned. The wrapper tests read Value, DefaultValue and
 * HasBeenOverridden together, because a set may change one and must leave the others alone.
 */
using System.Xml.Serialization;
using Engine.Hosting;

namespace Varn.Tests.Services;

public class OverridableTests
{
    [Fact]
    public void Override_wins_over_default_until_cleared_outside_the_game()
    {
        OverridableInt value = 5;
        Assert.Equal(5, (int)value);
        Assert.False(value.HasBeenOverridden);
        value.Value = 7;
        Assert.Equal((7, 5, true), (value.Value, value.DefaultValue, value.HasBeenOverridden));

        // Nothing runs on this thread: the editor-style set clears the override but keeps the default.
        Assert.Null(EngineHost.Current);
        value.SetValueInEditor(9);
        Assert.Equal((5, 5, false), (value.Value, value.DefaultValue, value.HasBeenOverridden));
        // The same call acts differently now that no override is left to clear: this time the
        // value goes from 5 to 9.
        value.SetValueInEditor(9);
        Assert.Equal(9, value.Value);
    }

    [Fact]
    public void Reference_override_and_conversion()
    {
        OverridableString s = "authored";
        Assert.Equal(("authored", false), (s.Value, s.HasBeenOverridden));
        s.Value = "tool";
        Assert.Equal(("tool", "authored"), ((string?)s, s.DefaultValue));

        // Conversion to the generic type fills the override and leaves the default null, whereas
        // OverridableString above takes the converted text as its default.
        OverridableRef<string> generic = "x";
        Assert.True(generic.HasBeenOverridden);
        Assert.Null(generic.DefaultValue);
    }

    public sealed class Box : ICloneable
    {
        public int N;
        public object Clone() => new Box { N = N };
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Dictionary_round_trips_through_xml(int pairs)
    {
        var d = new SerializableDictionary<string, int>();
        for (int i = 0; i < pairs; i++) d["k" + i] = i * 10;
        var xs = new XmlSerializer(typeof(SerializableDictionary<string, int>));
        var sw = new StringWriter();
        xs.Serialize(sw, d);
        // Counting the elements catches lost or doubled pairs that reading back might hide, and
        // shows that an empty dictionary writes no item.
        Assert.Equal(pairs, System.Text.RegularExpressions.Regex.Matches(sw.ToString(), "<DictionaryItem>").Count);
        var back = (SerializableDictionary<string, int>)xs.Deserialize(new StringReader(sw.ToString()))!;
        Assert.Equal(d, back);
    }

    [Fact]
    public void Clone_copies_values_and_keeps_the_comparer()
    {
        var src = new Dictionary<string, Box>(StringComparer.OrdinalIgnoreCase) { ["a"] = new Box { N = 1 } };
        var copy = SerializableDictionary<string, Box>.CloneDictionaryCloningValues(src);
        // Looking up "A" finds the entry stored as "a", so the case-insensitive comparer was
        // carried over. A different instance shows that the value was cloned.
        Assert.NotSame(src["a"], copy["A"]);
        Assert.Equal(1, copy["a"].N);
    }
}
