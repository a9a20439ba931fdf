/*
 * Tests a dictionary that is filled from a list on first use and then lives apart from it,
 * followed by the attributes that offer selectable strings and the staggering of animations. The
 * central rule is that list and dictionary can differ: adding to one or replacing the other does
 * not carry over. Only the object mapping and localization tests need a HeadlessHost.
 */
using Engine;
using Engine.Hosting;
using Varn.Extensions;
using Varn.Helpers;

namespace Varn.Tests.Helpers;

public class FieldDictionaryTests
{
    /// <summary>
    /// The positional Key supplies the interface member. Records compare by value, so the test uses
    /// Same where the identity of the object matters.
    /// </summary>
    sealed record Item(string Key, int Value) : IFieldDictionaryItem<string>;

    sealed class Items : FieldDictionary<Item, string> { }

    [Fact]
    public void AbsentListBehavesAsEmpty()
    {
        var d = new Items();
        Assert.Empty(d);
        Assert.Empty(d.Keys);
        Assert.False(d.ContainsKey("a"));
        Assert.Throws<KeyNotFoundException>(() => d["a"]);
    }

    [Fact]
    public void BuiltOnFirstUseAndKeptSeparateFromTheList()
    {
        var fallback = new Item("none", -1);
        var d = new Items { Items = [new("a", 1), new("b", 2)], Default = fallback };
        // This first lookup builds the dictionary from the list; the missing key then returns the
        // Default object itself.
        Assert.Same(fallback, d.GetValueOrDefault("zz"));
        Assert.Equal(1, d.GetValueOrDefault("a")!.Value);

        d.Add("c", new Item("c", 3));
        Assert.True(d.ContainsKey("c"));
        // Add reaches only the built dictionary, so the list still has its two entries.
        Assert.Equal(2, d.Items!.Count);
        Assert.Throws<ArgumentException>(() => d.Add("a", new Item("a", 9)));

        // The new list does not rebuild the dictionary: key lookups still find a and not x, while
        // GetInternalItem reads the list and sees the reverse.
        d.ReplaceItems([new Item("x", 10)]);
        Assert.True(d.ContainsKey("a"));
        Assert.False(d.ContainsKey("x"));
        Assert.Equal(10, d.GetInternalItem("x")!.Value);
        Assert.Null(d.GetInternalItem("a"));

        d["a"] = new Item("a", 5);
        Assert.Equal(5, d["a"].Value);
        Assert.True(d.Remove("b"));
        Assert.Equal(["a", "c"], d.Keys.Order());
        // The key is read from the item itself, which need not be in the dictionary.
        Assert.Equal("q", d.GetKeyForItem(new Item("q", 0)));
        Assert.False(d.IsReadOnly);
        d.Clear();
        Assert.Empty(d);
    }

    [Fact]
    public void DuplicateKeysFailTheBuild()
    {
        var d = new Items { Items = [new("a", 1), new("a", 2)] };
        // Creating the object with duplicate keys succeeds; the exception comes at the first use,
        // here Count.
        Assert.Throws<ArgumentException>(() => d.Count);
    }

    [Fact]
    public void IntToObjectDictionaryMapsNumbersToObjects()
    {
        using var host = new HeadlessHost();
        var perfect = new GameObject("perfect");
        var d = new IntToObjectDictionary { Items = [new IntToObjectMapping(1, new GameObject("plain")), new IntToObjectMapping(2, perfect)] };
        Assert.Same(perfect, d[2].Object);
        Assert.Equal(2, d[2].Value);
        Assert.Null(d.GetValueOrDefault(3));
    }
}

public class InspectorAttributeTests
{
    [Fact]
    public void SelectableStringDefaults()
    {
        var plain = new SelectableStringAttribute();
        Assert.False(plain.HasNullOption);
        Assert.Equal(["Option 1", "Option 2"], plain.DisplayedValues);
        var key = new LocalizationKeyAttribute();
        Assert.Equal("<Use default>", key.NullValueText);
        Assert.True(key.HasNullOption);
    }

    [Fact]
    public void LocalizationKeysPutCategorisedKeysFirst()
    {
        using var host = new HeadlessHost();
        LocalizationKeyAttribute.TermKeys = () => ["zeta", "Menu/Play", "alpha", "Errors/UnknownError"];
        // Keys containing a slash come first, and each group is sorted by itself.
        Assert.Equal(["Errors/UnknownError", "Menu/Play", "alpha", "zeta"], new LocalizationKeyAttribute().Items);
    }

    [Fact]
    public void AnimateSequenceStaggersDelaysAndIndices()
    {
        var calls = new List<(string, float, int)>();
        string[] items = ["a", "b", "c"];
        items.AnimateSequence(x => (delay, index) => calls.Add((x, delay, index)), 0.5f, 1f);
        // The delay is 1 + 0.5 * position, and the index starts at 1.
        Assert.Equal([("a", 1f, 1), ("b", 1.5f, 2), ("c", 2f, 3)], calls);
        calls.Clear();
        items.AnimateSequence(x => (delay, index) => calls.Add((x, delay, index)), 0.5f, 1f, invert: true);
        // Inverting keeps the calls in list order but reverses the delays: a waits 1 + 0.5 * 3 =
        // 2.5 and c 1 + 0.5 * 1 = 1.5, with indices running down to 0.
        Assert.Equal([("a", 2.5f, 2), ("b", 2f, 1), ("c", 1.5f, 0)], calls);
    }
}
