/*
 * Holds the data for pickups, power-ups and obstacles: one item class per kind, and for each a
 * library that pairs a list of items with a constants object. Items are mostly plain values read
 * from JSON, and the members marked JsonIgnore are worked out from those values or looked up. Game
 * code sees items through interfaces, while downloaded content changes them through ReadValues,
 * which takes a few values for pickups, nothing for power-ups and throws for obstacles.
 * ObjectivePickup stands apart: it stores only an id and a time window, and finds its pickup
 * through ContentLookup.Catalog, so the catalog must be available before that first read.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Varn.Data;
using Varn.Helpers;

namespace Tovra.Data;

/// <summary>What the shaft machinery spawns, shows and collects: pickups, gift boxes and obstacles.</summary>
public interface IPickupBase
{
    string? Template { get; set; }
    string? OptionalTemplate { get; set; }
    int ExpiryInSeconds { get; }
    string Id { get; }
    string? CollectEffectTemplate { get; }
    string? Trail { get; }
}

/// <summary>
/// Values are written to JSON by member name, so renaming a member breaks content that already uses
/// the old name.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<PickupType>))]
public enum PickupType
{
    General = 0,
    ColorSwap = 1,
    InvertedControls = 2,
    SpeedChange = 3,
    TimeChange = 4,
    GiftSharing = 5,
    Coins = 6,
    Lives = 7,
}

public interface IPickup : IPickupBase
{
    int Coins { get; set; }
    int Lives { get; set; }
    int ThrustSeconds { get; set; }
    int ExtraSeconds { get; set; }
    int SpeedChangePercentage { get; set; }
    IntRange SpawnFrequency { get; set; }
    bool HasSpawnCap { get; }
    int MaxPickupCount { get; set; }
    float ActiveDuration { get; set; }
    string GroupId { get; }
    bool HasSessionSpawnCap { get; }
    bool AllowsGiftCodeSharing { get; }
    bool HasSessionMinSpacing { get; }
    int MinSecondsBetweenSpawns { get; }
    PickupType Type { get; }
}

public sealed class Pickup : IPickup, IUpdateable<Pickup>
{
    /// <summary>
    /// These ids are compared as text with the Id values in the content. The texts of Coin and Life
    /// are plural, so use the constants rather than retyping their names.
    /// </summary>
    public const string Coin = "Coins";
    public const string Life = "Lives";
    public const string Lightning = "Lightning";
    public const string Snail = "Snail";
    public const string Colorwheel = "Colorwheel";
    public const string Time5 = "Time5";
    public const string Time10 = "Time10";
    public const string Time15 = "Time15";
    public const string GiftBox = "GiftBox";

    /// <summary>Every well-known pickup id the game's code names.</summary>
    public static IReadOnlyList<string> WellKnownIds { get; } = [Coin, Life, Lightning, Snail, Colorwheel, Time5, Time10, Time15, GiftBox];

    public string Id { get; set; } = "";
    public PickupType Type { get; set; }
    public string GroupId { get; set; } = "";
    public int ExpiryInSeconds { get; set; }
    /// <summary>Seconds: the minimum spacing since the last spawn, and the span of the random wait.</summary>
    public IntRange SpawnFrequency { get; set; } = new();
    public int MaxPickupCount { get; set; }
    /// <summary>
    /// The internal setter keeps other assemblies from assigning this directly; JsonInclude still
    /// lets the serializer fill it, under the underscored name. SetSpawnLimits is the public way
    /// in.
    /// </summary>
    [JsonInclude, JsonPropertyName("_spawnCapIsPerSession")] internal bool SpawnCapIsPerSession { get; set; }
    [JsonInclude] public int MinSecondsBetweenSpawns { get; internal set; }
    public int Coins { get; set; }
    public int Lives { get; set; }
    public int ThrustSeconds { get; set; }
    public int SpeedChangePercentage { get; set; }
    public float ActiveDuration { get; set; } = 10f;
    public int ExtraSeconds { get; set; }
    public string? Template { get; set; }
    public string? OptionalTemplate { get; set; }
    public string? CollectEffectTemplate { get; set; }
    public string? Trail { get; set; }

    /// <summary>
    /// Zero or a negative count means no cap, so content that leaves MaxPickupCount out is
    /// uncapped.
    /// </summary>
    [JsonIgnore] public bool HasSpawnCap => MaxPickupCount > 0;
    /// <summary>
    /// The flag alone does nothing: with SpawnCapIsPerSession true and MaxPickupCount 0 this is
    /// false, and with a count of 3 it is true.
    /// </summary>
    [JsonIgnore] public bool HasSessionSpawnCap => MaxPickupCount > 0 && SpawnCapIsPerSession;
    [JsonIgnore] public bool HasSessionMinSpacing => MinSecondsBetweenSpawns > 0;
    [JsonIgnore] public bool AllowsGiftCodeSharing => Type == PickupType.GiftSharing;

    /// <summary>
    /// Writes the flag and the spacing together but leaves MaxPickupCount alone, so a per-session
    /// cap also needs that set above zero.
    /// </summary>
    public void SetSpawnLimits(bool capIsPerSession, int minSecondsBetweenSpawns)
    {
        SpawnCapIsPerSession = capIsPerSession;
        MinSecondsBetweenSpawns = minSecondsBetweenSpawns;
    }

    /// <summary>What a downloaded pickup may change.</summary>
    public void ReadValues(Pickup source)
    {
        // Only these four values are taken over. Identity, type, templates, spawn rules,
        // ExtraSeconds and ActiveDuration stay as they were, so a new field is not updated by
        // downloads until it is added here.
        Coins = source.Coins;
        Lives = source.Lives;
        ThrustSeconds = source.ThrustSeconds;
        SpeedChangePercentage = source.SpeedChangePercentage;
    }

    /// <summary>
    /// The copy is shallow: value fields are independent, but any object a member refers to is
    /// shared with the source.
    /// </summary>
    public Pickup Clone() => (Pickup)MemberwiseClone();
    public override string ToString() => Id;
}

public sealed class PickupConstants
{
    public float MinDistanceToLift { get; set; } = 3f;
    public int MinTimeBetweenPickups { get; set; }
    [JsonInclude] public float MinDistanceBetweenPickups { get; internal set; } = 3f;
    /// <summary>The band of the view height, as fractions from its bottom, in which pickups appear.</summary>
    [JsonInclude] public FloatRange SpawnAreaLimits { get; internal set; } = new(0.1f, 0.85f);
    [JsonInclude] public int MinSecondsRemainingForTimeSpawn { get; internal set; } = 10;
}

public sealed class PickUpLibrary : GenericContentLibrary<Pickup, PickupConstants>
{
    /// <summary>
    /// Starts with default constants, so content that names none still has usable values, such as a
    /// MinDistanceToLift of 3.
    /// </summary>
    public PickUpLibrary() => AuthoredConstants = new();

    public List<Pickup> Pickups { get; set; } = new();

    /// <summary>The constants in force: downloaded ones once applied, else the authored ones.</summary>
    [JsonIgnore] public new PickupConstants Constants => base.Constants ?? new();

    /// <summary>
    /// Hands the shared base class the very list held in Pickups, not a copy, so changes through
    /// either are seen in both.
    /// </summary>
    [JsonIgnore] public override List<Pickup> Contents => Pickups;
}

/// <summary>A pickup forced into an objective within a spawn window.</summary>
public sealed class ObjectivePickup
{
    IPickup? _pickup;

    /// <summary>
    /// The JSON reader needs this constructor, as it cannot choose between the two that take
    /// arguments; it then fills the id and the range through their internal setters.
    /// </summary>
    public ObjectivePickup() { }

    public ObjectivePickup(string pickupId, float seconds)
    {
        PickupId = pickupId;
        // Equal bounds make the window a single moment instead of a span.
        SpawnRange = new Vector2(seconds, seconds);
    }

    public ObjectivePickup(string pickupId, float minSeconds, float maxSeconds)
    {
        PickupId = pickupId;
        SpawnRange = new Vector2(minSeconds, maxSeconds);
    }

    [JsonInclude, JsonPropertyName("_pickupId")] public string PickupId { get; internal set; } = "";
    /// <summary>Minimum and maximum spawn second.</summary>
    [JsonInclude, JsonPropertyName("_spawnRange"), JsonConverter(typeof(ContentJson.Vector2Converter))] public Vector2 SpawnRange { get; internal set; }

    /// <summary>The pickup of the id, kept once found; an unknown id gives none and is looked up again.</summary>
    [JsonIgnore] public IPickup? Pickup => _pickup ??= ContentLookup.Catalog.Pickups.GetItemById(PickupId);

    /// <summary>A spawn second within the window, bounded by the objective's time limit.</summary>
    public float SpawnTime(Objective objective, RandomSource? random = null)
    {
        var min = SpawnRange.X;
        var upper = SpawnRange.Y;
        if (objective.MaxTime > 0)
        {
            // The time limit can only shorten the window: a range of 5 to 20 with a MaxTime of 12
            // draws between 5 and 12. With a MaxTime of 0 or less the authored range is used
            // unchanged.
            upper = MathF.Min(SpawnRange.Y, objective.MaxTime);
            // A maximum of zero or less stands for an open end, so a range of 0 to 0 with a
            // MaxTime of 30 draws between 0 and 30.
            if (upper <= 0) upper = objective.MaxTime;
        }
        return ContentLookup.RandomOr(random).Range(min, upper);
    }
}

public interface IPowerUp
{
    string Id { get; }
    string? Template { get; }
    string? ButtonTemplate { get; }
}

public sealed class PowerUp : IPowerUp, IUpdateable<PowerUp>
{
    public const string Freeze = "Freeze";

    public string Id { get; set; } = "";
    public string? Template { get; set; }
    public string? ButtonTemplate { get; set; }
    public string? GiftedTemplate { get; set; }
    /// <summary>
    /// The JSON name without the suffix holds the translation term; the property that does carry
    /// that name is ignored by the serializer and gives the translated text.
    /// </summary>
    [JsonPropertyName("ReceivedAsGiftHead")] public string? ReceivedAsGiftHeadTerm { get; set; }
    [JsonPropertyName("ReceivedAsGiftSub")] public string? ReceivedAsGiftSubTerm { get; set; }
    [JsonPropertyName("ToolTipInfo")] public string? ToolTipInfoTerm { get; set; }
    public string? Icon { get; set; }
    public string? NotOwnedIcon { get; set; }

    /// <summary>
    /// Translated again on each read rather than stored, so nothing here has to be refreshed when
    /// the term changes.
    /// </summary>
    [JsonIgnore] public string ReceivedAsGiftHead => ContentLookup.TranslateTerm(ReceivedAsGiftHeadTerm);
    [JsonIgnore] public string ReceivedAsGiftSub => ContentLookup.TranslateTerm(ReceivedAsGiftSubTerm);
    [JsonIgnore] public string ToolTipInfo => ContentLookup.TranslateTerm(ToolTipInfoTerm);

    /// <summary>Power-ups take nothing from a download.</summary>
    public void ReadValues(PowerUp source) { }

    /// <summary>
    /// A shallow copy is enough, since the stored members are all strings, which cannot change.
    /// </summary>
    public PowerUp Clone() => (PowerUp)MemberwiseClone();
    public override string ToString() => Id;
}

public sealed class PowerUpConstants
{
    /// <summary>Seconds the freeze power-up freezes the platforms.</summary>
    public int PassengerFreezeTime { get; set; } = 3;
    public string? NotOwnedSprite { get; set; }
}

public sealed class PowerUpLibrary : GenericContentLibrary<PowerUp, PowerUpConstants>
{
    /// <summary>
    /// Without constants in the content, PassengerFreezeTime is 3 from the start.
    /// </summary>
    public PowerUpLibrary() => AuthoredConstants = new();

    public List<PowerUp> PowerUps { get; set; } = new();

    /// <summary>The constants in force: downloaded ones once applied, else the authored ones.</summary>
    [JsonIgnore] public new PowerUpConstants Constants => base.Constants ?? new();

    [JsonIgnore] public override List<PowerUp> Contents => PowerUps;
}

[JsonConverter(typeof(JsonStringEnumConverter<ObstacleDirection>))]
public enum ObstacleDirection
{
    Horizontal = 0,
    Vertical = 1,
}

public interface IObstacle : IPickupBase
{
    float Speed { get; }
    ObstacleDirection Direction { get; }
    float Damage { get; }
    string? WarningTemplate { get; }
    /// <summary>Names of the obstacle's clips, keyed by their use.</summary>
    List<string> AudioClips { get; }
}

/// <summary>
/// Fills the shared pickup interface for something that harms instead of rewards: expiry and trail
/// are fixed, OptionalTemplate is kept out of JSON, and the hit effect serves as the collect
/// effect.
/// </summary>
public sealed class Obstacle : IObstacle, IUpdateable<Obstacle>
{
    public string Id { get; set; } = "";
    public float Speed { get; set; }
    public ObstacleDirection Direction { get; set; }
    public float Damage { get; set; } = 1f;
    public string? Template { get; set; }
    /// <summary>
    /// Content spells this HitEffectTemplate, while code reaches it by the interface's name;
    /// changing the JSON name would leave the effect null without an error.
    /// </summary>
    [JsonPropertyName("HitEffectTemplate")] public string? CollectEffectTemplate { get; set; }
    public string? WarningTemplate { get; set; }
    public List<string> AudioClips { get; set; } = new();
    [JsonIgnore] public string? OptionalTemplate { get; set; }

    [JsonIgnore] public int ExpiryInSeconds => -1;
    [JsonIgnore] public string? Trail => null;

    /// <summary>
    /// Throws instead of ignoring the call as PowerUp does, so an attempt to update obstacles shows
    /// up at once.
    /// </summary>
    public void ReadValues(Obstacle source) => throw new NotImplementedException("Obstacles are never updated from a downloaded library.");
    public Obstacle Clone() => throw new NotImplementedException("Obstacles are never updated from a downloaded library.");
    public override string ToString() => Id;
}

public sealed class ObstacleConstants
{
    /// <summary>Seconds the warning shows before the obstacle comes.</summary>
    public float ObstacleHeadsUpTime { get; set; } = 0.5f;
}

public sealed class ObstacleLibrary : GenericContentLibrary<Obstacle, ObstacleConstants>
{
    /// <summary>
    /// Without constants in the content, ObstacleHeadsUpTime is half a second.
    /// </summary>
    public ObstacleLibrary() => AuthoredConstants = new();

    public List<Obstacle> Obstacles { get; set; } = new();

    /// <summary>The constants in force: downloaded ones once applied, else the authored ones.</summary>
    [JsonIgnore] public new ObstacleConstants Constants => base.Constants ?? new();

    [JsonIgnore] public override List<Obstacle> Contents => Obstacles;
}

