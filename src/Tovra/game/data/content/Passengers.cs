/*
 * Defines passenger colours, body types and the catalogue that holds them. A PassengerSetup
 * carries a colour id and a type id, resolves them through the catalogue on first use and keeps
 * what it found until the id changes. Sameness has two meanings here: lookups and CanBeOfColor go
 * by id, while equality of colour profiles goes by base colour, so two ids can count as one
 * colour. The catalogue has to be filled before setups are resolved, and an id it does not hold
 * yields null rather than an exception.
 */
using System.Text.Json.Serialization;
using Engine;
using Varn.Data;

namespace Tovra.Data;

/// <summary>A colour of passengers or platforms. Two colour profiles are the same colour when their base colours are equal.</summary>
public interface IColorProfile
{
    Color BaseColor { get; }
    string Id { get; }
    bool IsNeutral { get; }
    string? PlatformObject { get; }
}

public interface IPassengerProfile : IColorProfile
{
    int Patience { get; }
    float WalkSpeed { get; }
    float RunSpeed { get; }
    float DepthOffset { get; }
    string? NormalSprite { get; }
    string? BlurredSprite { get; }
    string? ShareImage { get; }
    Color ShareImageLabelBackgroundColor { get; }
    bool OnlyRidesWithSameProfile { get; }
}

public static class ColorProfiles
{
    /// <summary>Both absent, or both present with equal base colours.</summary>
    public static bool AreEqual(IColorProfile? a, IColorProfile? b)
    {
        // Handles the absent cases first, because BaseColor can only be read when both are
        // present; one absent side alone makes the two different.
        if (a is null || b is null) return a is null && b is null;
        return a.BaseColor.Equals(b.BaseColor);
    }
}

/// <summary>One passenger colour.</summary>
public sealed class PassengerProfile : IPassengerProfile, IColorProfile
{
    /// <summary>
    /// Lookups by these ids succeed only if the catalogue's Id values match them letter for letter.
    /// GetTypeForColor also switches on three of them.
    /// </summary>
    public const string Blue = "Blue";
    public const string Green = "Green";
    public const string Yellow = "Yellow";
    public const string Orange = "Orange";
    public const string Orange2 = "Orange2";
    public const string Red = "Red";
    public const string Purple = "Purple";
    public const string Black = "Black";

    public string Id { get; set; } = "";
    /// <summary>The colour's code in the stage tables.</summary>
    public string Abbreviation { get; set; } = "";
    [JsonConverter(typeof(ContentJson.ColorConverter))] public Color BaseColor { get; set; } = Color.White;
    public int Patience { get; set; }
    public float WalkSpeed { get; set; }
    public float RunSpeed { get; set; }
    public float DepthOffset { get; set; }
    public string? NormalSprite { get; set; }
    public string? BlurredSprite { get; set; }
    public string? ShareImage { get; set; }
    [JsonConverter(typeof(ContentJson.ColorConverter))] public Color ShareImageLabelBackgroundColor { get; set; } = Color.White;
    public bool OnlyRidesWithSameProfile { get; set; }
    public string? PlatformObject { get; set; }
    /// <summary>The shape mark drawn with the colour so colours stay tellable apart without seeing colour.</summary>
    public string? ShapeMark { get; set; }

    [JsonIgnore] public bool IsNeutral => false;

    /// <summary>
    /// Accepts any IColorProfile, so a passenger colour with a white base, which is the default,
    /// equals the neutral platform colour; IsNeutral tells the two apart. Id and ShapeMark play no
    /// part, and == still compares references.
    /// </summary>
    public override bool Equals(object? obj) => obj is IColorProfile other && ColorProfiles.AreEqual(this, other);
    /// <summary>
    /// Has to hash exactly what Equals compares. Changing BaseColor while the profile is a key in a
    /// dictionary or set makes it unfindable there.
    /// </summary>
    public override int GetHashCode() => BaseColor.GetHashCode();
    public override string ToString() => Id;
}

/// <summary>The colour of a platform that belongs to no passenger colour.</summary>
public sealed class NeutralPlatformColor : IColorProfile
{
    public const string NeutralId = "Neutral";

    public Color BaseColor => Color.White;
    public string Id => NeutralId;
    public bool IsNeutral => true;
    public string? PlatformObject => null;

    public override bool Equals(object? obj) => obj is IColorProfile other && ColorProfiles.AreEqual(this, other);
    /// <summary>
    /// Matches the formula in PassengerProfile: objects of the two classes can equal each other, so
    /// their hash codes have to agree.
    /// </summary>
    public override int GetHashCode() => BaseColor.GetHashCode();
    public override string ToString() => Id;
}

public interface IPassengerType
{
    float Width { get; }
    string Id { get; }
    int Weight { get; }
    bool WillExitAnywhere { get; }
}

/// <summary>One passenger body type.</summary>
public sealed class PassengerType : IPassengerType
{
    public const string Normal = "Normal";
    public const string Heavy = "Heavy";
    public const string Large = "Large";
    public const string Confused = "Confused";

    public string Id { get; set; } = "";
    /// <summary>Capacity units the passenger takes in the lift.</summary>
    public int Weight { get; set; } = 1;
    public float Width { get; set; }
    [PassengerColorId] public List<string> AvailableForColors { get; set; } = new();
    public bool WillExitAnywhere { get; set; }

    /// <summary>
    /// Goes by id, unlike profile equality: a second colour with the same base colour but another
    /// id needs its own entry in the list. An empty list admits no colour.
    /// </summary>
    public bool CanBeOfColor(IColorProfile? color) => color != null && AvailableForColors.Contains(color.Id, StringComparer.Ordinal);

    public override string ToString() => Id;
}

/// <summary>A colour and type pair, named by ids. Equal when both ids are equal.</summary>
public sealed class PassengerSetup
{
    /// <summary>
    /// Profile and Type fill these two on first read. Equals and GetHashCode leave them out, so a
    /// resolved setup still equals a fresh one with the same ids.
    /// </summary>
    PassengerProfile? _profile;
    PassengerType? _type;
    string _colorId = "";
    string _typeId = "";

    public PassengerSetup() { }

    public PassengerSetup(string colorId, string typeId)
    {
        _colorId = colorId;
        _typeId = typeId;
    }

    [PassengerColorId]
    public string ColorId
    {
        get => _colorId;
        // Clearing the cache keeps Profile in step with the id; otherwise a setup changed from Red
        // to Blue would go on returning the red profile.
        set { _colorId = value; _profile = null; }
    }

    [PassengerTypeId]
    public string TypeId
    {
        get => _typeId;
        set { _typeId = value; _type = null; }
    }

    /// <summary>The colour of <see cref="ColorId"/>; a miss is looked up again next time.</summary>
    [JsonIgnore] public PassengerProfile? Profile => _profile ??= ContentLookup.Catalog.Passengers.GetColorById(_colorId);

    /// <summary>
    /// Null when the catalogue holds no such id. A miss is not kept, so a type added later is found
    /// on the next read.
    /// </summary>
    [JsonIgnore] public PassengerType? Type => _type ??= ContentLookup.Catalog.Passengers.GetTypeById(_typeId);

    /// <summary>
    /// A shallow copy: the clone shares the profile and type objects already found, but setting an
    /// id on it leaves the source unchanged.
    /// </summary>
    public PassengerSetup Clone() => (PassengerSetup)MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is PassengerSetup o && string.Equals(o._colorId, _colorId, StringComparison.Ordinal) && string.Equals(o._typeId, _typeId, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(_colorId, _typeId);
    public override string ToString() => _colorId + "/" + _typeId;
}

/// <summary>One visual variation of a passenger type.</summary>
public sealed class PassengerVisuals
{
    public string Id { get; set; } = "";
    [PassengerTypeId] public string TypeId { get; set; } = "";
    [JsonIgnore] public string? Template { get; set; }

    /// <summary>
    /// Template is left out, so two variations with the same ids are equal even when their
    /// templates differ.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is PassengerVisuals o && string.Equals(o.Id, Id, StringComparison.Ordinal) && string.Equals(o.TypeId, TypeId, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(Id, TypeId);
    public override string ToString() => Id;
}

public sealed class PassengerConstants
{
    public float PanicTime { get; set; } = 1.5f;
    public float ExitSpeedMultiplier { get; set; } = 1.5f;
    public float WalkSpeedReferenceValue { get; set; } = 0.7f;
    public float RunSpeedReferenceValue { get; set; } = 0.9f;
    public string? FrozenMaterial { get; set; }
    public string? CarMaterial { get; set; }
    public List<PassengerSetup> PassengerTypesUnlockedWhenEnabelingDogMode { get; set; } = new();
}

/// <summary>The passenger catalogue: colours, types, visual variations and the passenger tuning.</summary>
public sealed class PassengerLibrary : ContentLibrary
{
    public List<PassengerProfile> PassengerColors { get; set; } = new();

    /// <summary>The list's earlier stored name, still read.</summary>
    [JsonPropertyName("_passengers")]
    public List<PassengerProfile>? LegacyPassengers
    {
        get => null;
        // Fills the colours only while there are none. If a document holds filled lists under both
        // names, the one under PassengerColors wins in either order: read first it blocks this
        // setter, read second it replaces what was set here.
        set { if (value != null && value.Count > 0 && PassengerColors.Count == 0) PassengerColors = value; }
    }

    public List<PassengerType> PassengerTypes { get; set; } = new();
    public List<PassengerVisuals> PassengerVisualVariations { get; set; } = new();
    public PassengerConstants Constants { get; set; } = new();
    public List<string> PassengerTemplates { get; set; } = new();

    // Lookups run during play, so they walk the lists by index rather than allocate.
    public PassengerProfile? GetColorById(string? id)
    {
        // The first entry wins when ids repeat, and case matters, so "blue" does not find Blue.
        // The result is the catalogue's own object, and a change to it reaches every holder.
        var colors = PassengerColors;
        for (var i = 0; i < colors.Count; i++)
            if (string.Equals(colors[i].Id, id, StringComparison.Ordinal)) return colors[i];
        return null;
    }

    public PassengerType? GetTypeById(string? id)
    {
        var types = PassengerTypes;
        for (var i = 0; i < types.Count; i++)
            if (string.Equals(types[i].Id, id, StringComparison.Ordinal)) return types[i];
        return null;
    }

    public PassengerProfile? FindColorWithAbbreviation(string? code)
    {
        var colors = PassengerColors;
        for (var i = 0; i < colors.Count; i++)
            if (string.Equals(colors[i].Abbreviation, code, StringComparison.Ordinal)) return colors[i];
        return null;
    }

    /// <summary>The type a table cell gives a colour when it names only the colour.</summary>
    public PassengerType? GetTypeForColor(PassengerProfile? profile)
    {
        // A null profile and each id not listed, Orange2 among them, fall through to Normal.
        var typeId = profile?.Id switch
        {
            PassengerProfile.Orange => PassengerType.Heavy,
            PassengerProfile.Yellow => PassengerType.Large,
            PassengerProfile.Purple => PassengerType.Confused,
            _ => PassengerType.Normal,
        };
        // Still null if the catalogue lacks the chosen type, so callers have to expect that even
        // for a known colour.
        return GetTypeById(typeId);
    }
}
