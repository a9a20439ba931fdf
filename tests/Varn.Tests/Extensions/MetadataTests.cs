/*
 * Tests reflection helpers that look up attributes, fields, properties and methods on a type. The
 * nested classes are the fixtures: Record sits two levels below Root and mixes tagged and
 * untagged, static and instance, exact and derived member types, while Bare has no tags. Expected
 * names depend on these declarations, so adding a member or tag to a fixture can change several
 * results.
 */
using Engine;
using Engine.Hosting;
using Varn.Extensions;
using Engine.Testing;

namespace Varn.Tests.Extensions;

public class MetadataTests
{
    /// <summary>
    /// AllowMultiple is needed because Both carries two attributes of this family.
    /// </summary>
    [AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
    public class Tag(string name) : Attribute
    {
        public string Name = name;
    }

    public class SubTag(string name) : Tag(name) { }

    public class Animal { }
    public class Dog : Animal { }

    public class Root
    {
#pragma warning disable CS0169, CS0414
        /// <summary>
        /// Declared two levels above Record. Reflection on a derived type does not return private
        /// fields of its bases, so a lookup has to walk up the chain.
        /// </summary>
        private int _rootSecret = 1;
#pragma warning restore CS0169, CS0414
        public int RootPublic;
    }

    public class Middle : Root { }

    [Tag("type")]
    public class Record : Middle
    {
        [Tag("field")] public Animal? Pet;
        public Dog? Hound;
        public Animal? Plain;
        /// <summary>
        /// The derived attribute stands first, so a search for Tag must accept subclasses and
        /// respect the order to return first.
        /// </summary>
        [SubTag("first"), Tag("second")] public string Both { get; set; } = "";
        [Tag("static")] public static int Shared { get; set; }
        public Animal? AnimalProp { get; set; }
        public static Animal? StaticAnimal { get; set; }

        /// <summary>
        /// Two parameterless methods share this name, so Type.GetMethod with the name alone would
        /// be ambiguous; the helper's bool separates them.
        /// </summary>
        public T Make<T>() where T : new() => new();
        public int Make() => 1;
    }

    public class Bare
    {
        public int Number;
        public string Text { get; set; } = "";
    }

    [Fact]
    public void AttributesTakeTheFirstDeclaredOfTheKind()
    {
        var both = typeof(Record).GetProperty(nameof(Record.Both))!;
        Assert.Equal("first", both.GetAttribute<Tag>()!.Name);
        Assert.Equal("first", typeof(Record).GetPropertiessWithAttribute<Tag>()[both].Name);
        Assert.Equal("type", typeof(Record).GetAttribute<Tag>()!.Name);
        // A tag on Record does not count for its base class.
        Assert.Null(typeof(Middle).GetAttribute<Tag>());
        Assert.Equal(["Pet"], typeof(Record).GetAllFieldsWithAttribute<Tag>().Select(f => f.Name));
        // Static members are not instance properties.
        Assert.Equal(["Both"], typeof(Record).GetAllPropertiessWithAttribute<Tag>().Select(p => p.Name));
    }

    [Fact]
    public void TypedMemberQueries()
    {
        // This query wants the exact field type, so Hound, declared as Dog, is left out.
        Assert.Equal(["Pet", "Plain"], typeof(Record).GetAllFieldsOfType<Animal>().Select(f => f.Name));
        // Here an assignable type is enough, and Hound joins the list.
        Assert.Equal(["Pet", "Hound", "Plain"], typeof(Record).GetAllFieldsWithInterfaceType<Animal>().Select(f => f.Name));
        // Unlike the attribute query, this one returns static properties. The names are sorted, so
        // the order of the result does not matter.
        Assert.Equal(["AnimalProp", "StaticAnimal"], typeof(Record).GetAllPropertiesOfType<Animal>().Select(p => p.Name).Order());
        Assert.True(typeof(Dog).IsOfBaseType<Animal>());
        // The check also covers interfaces that a class implements, not just its base classes.
        Assert.True(typeof(List<int>).IsOfBaseType<IEnumerable<int>>());
        Assert.False(typeof(Animal).IsOfBaseType<Dog>());
    }

    [Fact]
    public void EmptyResultsForATypeWithoutAnnotations()
    {
        // No match gives an empty result rather than null, for the two lists and the dictionary
        // alike.
        Assert.Empty(typeof(Bare).GetAllFieldsWithAttribute<Tag>());
        Assert.Empty(typeof(Bare).GetAllPropertiessWithAttribute<Tag>());
        Assert.Empty(typeof(Bare).GetPropertiessWithAttribute<Tag>());
    }

    [Fact]
    public void PrivateFieldsAreFoundUpTheChainAndPublicOnesNever()
    {
        var f = typeof(Record).GetPrivateField("_rootSecret");
        Assert.NotNull(f);
        Assert.Equal(typeof(Root), f.DeclaringType);
        // A public field with the right name is ignored, even though it sits on the same class as
        // the private one.
        Assert.Null(typeof(Record).GetPrivateField("RootPublic"));
        Assert.Null(typeof(Record).GetPrivateField("nothing"));
    }

    [Fact]
    public void GetMethodMatchesGenericity()
    {
        var plain = typeof(Record).GetMethod("Make", false);
        Assert.NotNull(plain);
        Assert.False(plain.IsGenericMethodDefinition);
        Assert.True(typeof(Record).GetMethod("Make", true)!.IsGenericMethodDefinition);
        // A null type and an empty name raise different exceptions, and each names the argument at
        // fault.
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => MiscExtensions.GetMethod(null!, "Make", false)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => typeof(Record).GetMethod("", false)).ParamName);
    }

    [Fact]
    public void FieldValuesAndPropertyValues()
    {
        using var host = new HeadlessHost();
        var log = LogCapture.Attach(host);
        var record = new Record { Plain = new Dog() };
        Assert.IsType<Dog>(typeof(Record).GetFieldValue<Animal>("Plain", record));
        Assert.Null(typeof(Record).GetFieldValue<Animal>("Missing", record));
        // The field exists but is not an int, so the default 0 is returned.
        Assert.Equal(0, typeof(Record).GetFieldValue<int>("Plain", record));
        // A wrong type is logged with the same message as a missing field, so the log alone cannot
        // tell the two apart. The successful read adds no entry.
        Assert.Equal(["Field Missing does not exist on type Record", "Field Plain does not exist on type Record"], log.Of(LogType.Error));

        var prop = typeof(Record).GetProperty(nameof(Record.AnimalProp))!;
        // A property holding null passes the type check and returns null.
        Assert.Null(prop.GetValue<Animal>(record));
        record.AnimalProp = new Animal();
        Assert.Same(record.AnimalProp, prop.GetValue<Animal>(record));
        // Asking for a base type of the property type is allowed.
        Assert.Same(record.AnimalProp, prop.GetValue<object>(record));
        // Asking for a more derived type throws, whereas GetFieldValue logs its type mismatch and
        // returns a default.
        var e = Assert.Throws<ArgumentException>(() => prop.GetValue<Dog>(record));
        Assert.Equal("The property AnimalProp is not of type Dog", e.Message);
    }
}
