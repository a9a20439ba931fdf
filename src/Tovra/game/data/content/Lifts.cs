using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Varn.Data;

namespace Tovra.Data;

public interface ILiftProfile
{
    int Capacity { get; }
    int Speed { get; }
    string Id { get; }
    int Acceleration { get; }
    int Decceleration { get; }
    int AvailableFromLevel { get; }
    string? Visual { get; }
    string ReadableId { get; }
    string Name { get; }
    bool IsAvailable { get; }
}

/// <summary>Anything that carries upgrade counts.</summary>
public interface ILiftUpgrade
{
    int CapacityUpgrades { get; }
    int SpeedUpgrades { get; }
}

/// <summary>One lift of the catalogue.</summary>
public sealed class LiftProfile : ILiftProfile, IUpdateable<LiftProfile>
{
    string _name = "";

    public string Name
    {
        get => string.IsNullOrEmpty(_name) ? Id : _name;
        set => _name = value;
    }

    public string Id { get; set; } = "";
    [JsonInclude] public bool IsAvailable { get; internal set; }
    public string Description { get; set; } = "";
    /// <summary>Weight units the lift carries before upgrades.</summary>
    public int Capacity { get; set; }
    public int Speed { get; set; }
    public int Acceleration { get; set; } = 1;
    public int Decceleration { get; set; } = 1;
    public int AvailableFromLevel { get; set; }
    [JsonIgnore] public string? Visual { get; set; }
    /// <summary>Place in the lift selector; 0 or less hides the lift there.</summary>
    public int LiftSelectorOrder { get; set; }

    /// <summary>The selector order's earlier stored name, still read.</summary>
    [JsonPropertyName("_order")]
    public int? LegacyOrder
    {
        get => null;
        set { if (value.HasValue && LiftSelectorOrder == 0) LiftSelectorOrder = value.Value; }
    }

    public int InGameCoinCost { get; set; }

    [JsonIgnore] public bool IsSelectable => LiftSelectorOrder > 0;
    [JsonIgnore] public string ReadableId => "Lift" + Id.PadLeft(2, '0');
    [JsonIgnore] public string SafeName => ToPascalCase(Name);

    public void SetAvailable(bool available) => IsAvailable = available;

    /// <summary>What a downloaded lift may change.</summary>
    public void ReadValues(LiftProfile source)
    {
        Capacity = source.Capacity;
        Speed = source.Speed;
        Acceleration = source.Acceleration;
        Decceleration = source.Decceleration;
        Description = source.Description;
        Name = source.Name;
    }

    public LiftProfile Clone() => (LiftProfile)MemberwiseClone();
    public override string ToString() => Name;

    static string ToPascalCase(string text)
    {
        var words = text.Split([' ', '-', '_'], StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }
}

/// <summary>The lift tuning record.</summary>
public sealed class LiftConstants
{
    static readonly int[] DefaultCosts = [0, 0, 0, 40, 80, 120, 320, 640, 1280, 2560, 5120];

    [JsonInclude] public float DockingDistance { get; internal set; } = 0.15f;
    public float MaxSpeed { get; set; } = 0.5f;
    public float AccelerationMaxTime { get; set; } = 1f;
    public float DeccelerationMaxTime { get; set; } = 1f;
    public float Gravity { get; set; } = 0.2f;
    public float MaxGravity { get; set; } = 0.9f;
    public float MaxSpeedForDocking { get; set; } = 1f;
    public float BoardingInterval { get; set; } = 0.5f;
    public List<int> CostPerSpeedUpgrade { get; set; } = [.. DefaultCosts];
    public List<int> CostPerCapacityUpgrade { get; set; } = [.. DefaultCosts];
    [JsonInclude] public int MaxSpeedLevel { get; internal set; } = 10;
    [JsonInclude] public int MaxCapacityLevel { get; internal set; } = 10;
    [JsonInclude] public float DefaultLiftUpperLimit { get; internal set; } = -0.5f;
    [JsonInclude] public float DefaultLiftLowerMargin { get; internal set; } = 0.1f;
    [JsonInclude] public float LimitSpeedMultiplier { get; internal set; } = 3f;
    [JsonInclude] public float LimitSpeedRefDistance { get; internal set; } = 0.5f;
    [JsonInclude] public int DefaultLiftCapacity { get; internal set; } = 3;
    public int DefaultLiftSpeed { get; set; } = 3;
    [JsonInclude, JsonConverter(typeof(ContentJson.ColorConverter))] public Color PerfectUnloadTextColor { get; internal set; } = Color.Clear;
    [JsonInclude, JsonConverter(typeof(ContentJson.ColorConverter))] public Color DefaultUnloadTextColor { get; internal set; } = Color.Clear;
    public float SingleFloorMovementTime { get; set; } = 0.5f;
    [JsonInclude] public float StartStopDuration { get; internal set; } = 0.5f;
    [JsonInclude] public float ShaftSwapMaxDuration { get; internal set; } = 0.4f;
    [JsonInclude] public float ShaftSwapMinDuration { get; internal set; } = 0.05f;

    /// <summary>The price of reaching (bought + upgrade) speed upgrades; 0 for no upgrade.</summary>
    public int GetSpeedUpgradeCost(ILiftUpgrade owned, int upgrade) => Cost(CostPerSpeedUpgrade, owned.SpeedUpgrades, upgrade);

    public int GetCapacityUpgradeCost(ILiftUpgrade owned, int upgrade) => Cost(CostPerCapacityUpgrade, owned.CapacityUpgrades, upgrade);

    /// <summary>Duration of a single-tap move over the given number of floors.</summary>
    public float FloorMoveDuration(int floors) => StartStopDuration + SingleFloorMovementTime * Math.Abs(floors);

    /// <summary>Duration of a shaft swap at a total speed level, which speed changes make fractional.</summary>
    public float ShaftSwapDuration(float totalSpeed) =>
        MathF.Max((1f - Math.Clamp(totalSpeed / MaxSpeedLevel, 0f, 1f)) * ShaftSwapMaxDuration, ShaftSwapMinDuration);

    static int Cost(List<int> table, int bought, int upgrade)
    {
        if (upgrade < 1) return 0;
        var index = bought + upgrade;
        if (index < 0 || index >= table.Count)
            throw new ArgumentOutOfRangeException(nameof(upgrade), string.Format(CultureInfo.InvariantCulture, "No upgrade price for level {0}: the table holds {1} entries.", index, table.Count));
        return table[index];
    }
}

/// <summary>The nine movement curves of the lift.</summary>
public sealed class LiftMovement
{
    public AnimationCurve ThrustUp { get; set; } = new();
    public AnimationCurve ThrustDown { get; set; } = new();
    public AnimationCurve ThrustUpFalloff { get; set; } = new();
    public AnimationCurve ThrustDownFalloff { get; set; } = new();
    public AnimationCurve Docking { get; set; } = new();
    public AnimationCurve GravityFalloff { get; set; } = new();
    public AnimationCurve ScreenLimitCurve { get; set; } = new();
    public AnimationCurve DirectFloorMoveCurve { get; set; } = new();
    public AnimationCurve ShaftSwapCurve { get; set; } = new();

    public IEnumerable<(string Name, AnimationCurve Curve)> All()
    {
        yield return (nameof(ThrustUp), ThrustUp);
        yield return (nameof(ThrustDown), ThrustDown);
        yield return (nameof(ThrustUpFalloff), ThrustUpFalloff);
        yield return (nameof(ThrustDownFalloff), ThrustDownFalloff);
        yield return (nameof(Docking), Docking);
        yield return (nameof(GravityFalloff), GravityFalloff);
        yield return (nameof(ScreenLimitCurve), ScreenLimitCurve);
        yield return (nameof(DirectFloorMoveCurve), DirectFloorMoveCurve);
        yield return (nameof(ShaftSwapCurve), ShaftSwapCurve);
    }
}

/// <summary>One lift's default model.</summary>
public sealed class LiftVisualEntry
{
    [LiftId] public string Id { get; set; } = "";
    public string? Template { get; set; }
}

/// <summary>The lift catalogue: the lifts, their tuning, movement curves and default models.</summary>
public sealed class LiftLibrary : GenericContentLibrary<LiftProfile, LiftConstants>
{
    public LiftLibrary() => AuthoredConstants = new();

    public string? AttributeDisplayTemplate { get; set; }
    public List<LiftProfile> Lifts { get; set; } = new();
    public LiftMovement Curves { get; set; } = new();
    public List<LiftVisualEntry> DefaultVisuals { get; set; } = new();

    /// <summary>The constants in force: a downloaded record replaces the authored one whole.</summary>
    [JsonIgnore] public new LiftConstants Constants => base.Constants ?? new();

    /// <summary>The downloaded lifts once a download brought any, else the authored ones.</summary>
    [JsonIgnore] public override List<LiftProfile> Contents => RuntimeOrAuthored(Lifts);

    /// <summary>A downloaded lift keeps the catalogue's model.</summary>
    protected override void ReadItem(LiftProfile copy, LiftProfile source) => copy.Visual = GetVisualFor(copy.Id);

    /// <summary>The model of the lift's default-visual entry, else the first entry's.</summary>
    public string? GetVisualFor(string? liftId) =>
        (DefaultVisuals.FirstOrDefault(v => string.Equals(v.Id, liftId, StringComparison.Ordinal)) ?? DefaultVisuals.FirstOrDefault())?.Template;

    /// <summary>Gives every lift its model; run once after loading.</summary>
    public override void Init()
    {
        base.Init();
        foreach (var lift in Lifts) lift.Visual ??= GetVisualFor(lift.Id);
    }

    /// <summary>
    /// A downloaded document is taken only with levels the upgrades can price and motion values that move the lift:
    /// capacity and speed from 1 to their maximum levels, a price for every level and none negative, and docking
    /// distance, speeds, gravity and move times above 0.
    /// </summary>
    protected override string? CheckDownloaded(ExternalLibrary<LiftProfile, LiftConstants> document)
    {
        var constants = document.Constants ?? Constants;
        if (constants.MaxSpeedLevel < 1 || constants.MaxCapacityLevel < 1) return "The maximum levels must be 1 or more";
        if (!PricesEveryLevel(constants.CostPerSpeedUpgrade, constants.MaxSpeedLevel)) return "The speed upgrade prices must cover every level, none below 0";
        if (!PricesEveryLevel(constants.CostPerCapacityUpgrade, constants.MaxCapacityLevel)) return "The capacity upgrade prices must cover every level, none below 0";
        (string Name, float Value)[] positive =
        [
            (nameof(constants.DockingDistance), constants.DockingDistance), (nameof(constants.MaxSpeed), constants.MaxSpeed),
            (nameof(constants.MaxSpeedForDocking), constants.MaxSpeedForDocking), (nameof(constants.Gravity), constants.Gravity),
            (nameof(constants.MaxGravity), constants.MaxGravity), (nameof(constants.AccelerationMaxTime), constants.AccelerationMaxTime),
            (nameof(constants.DeccelerationMaxTime), constants.DeccelerationMaxTime), (nameof(constants.BoardingInterval), constants.BoardingInterval),
            (nameof(constants.SingleFloorMovementTime), constants.SingleFloorMovementTime), (nameof(constants.StartStopDuration), constants.StartStopDuration),
            (nameof(constants.ShaftSwapMaxDuration), constants.ShaftSwapMaxDuration), (nameof(constants.ShaftSwapMinDuration), constants.ShaftSwapMinDuration),
        ];
        foreach (var (name, value) in positive)
            if (!(value > 0f)) return name + " must be above 0";
        foreach (var lift in document.Items ?? [])
        {
            if (lift.Capacity < 1 || lift.Capacity > constants.MaxCapacityLevel)
                return string.Format(CultureInfo.InvariantCulture, "Lift {0}: the capacity {1} is outside 1 to {2}", lift.Id, lift.Capacity, constants.MaxCapacityLevel);
            if (lift.Speed < 1 || lift.Speed > constants.MaxSpeedLevel)
                return string.Format(CultureInfo.InvariantCulture, "Lift {0}: the speed {1} is outside 1 to {2}", lift.Id, lift.Speed, constants.MaxSpeedLevel);
        }
        return null;
    }

    // The tables are read at the level reached, so they need an entry for every level up to the maximum.
    static bool PricesEveryLevel(List<int>? prices, int maxLevel) => prices != null && prices.Count > maxLevel && prices.TrueForAll(p => p >= 0);
}

/// <summary>The document a download of the lift library is read into.</summary>
public sealed class ExternalLiftLibrary : ExternalLibrary<LiftProfile, LiftConstants>;
