using System.Globalization;
using Varn.Helpers;

namespace Tovra.Data;

/// <summary>One passenger written into a table cell: colour, type, when it spawns, which floor and side.</summary>
public sealed class FixedPassengerData
{
    public PassengerProfile? Profile { get; set; }
    public PassengerType? Type { get; set; }
    /// <summary>Seconds after the objective starts.</summary>
    public float Seconds { get; set; }
    public int Floor { get; set; }
    public bool IsLeftSide { get; set; }

    public PassengerPlatformPlacement AsPlacement() => new()
    {
        Level = Floor,
        IsLeftSide = IsLeftSide,
        TimeOfSpawn = Seconds,
        UseForAllPassengers = false,
    };

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Spawn a {0} ({1}) in {2} seconds", Profile?.Id, Type?.Id, Seconds);
}

/// <summary>A fixed coloured platform written into a table cell.</summary>
public sealed class FixedPlatformData
{
    public PassengerProfile? Color { get; set; }
    public int Floor { get; set; }
    public bool IsLeftSide { get; set; }

    public PlatformPlacement AsPlacement() => new() { Level = Floor, IsLeftSide = IsLeftSide };

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Spawn a {0} platform at floor {1} {2} side", Color?.Id, Floor, IsLeftSide ? "left" : "right");
}

/// <summary>A pickup cell: available on the stage, and the seconds it is forced into the objective, if any.</summary>
public sealed class PickupMappingData
{
    public string PickupId { get; set; } = "";
    public List<ObjectivePickup>? ObjectivePickups { get; set; }

    public bool IsObjectivePickup => ObjectivePickups != null;
    public bool IsStagePickup => ObjectivePickups == null;
}

/// <summary>An obstacle cell: which obstacle comes, from where, and at which seconds.</summary>
public sealed class ObstacleData
{
    public Obstacle? Obstacle { get; set; }
    public bool IsLeftSide { get; set; }
    public LiftShaftSide Shaft { get; set; }
    public int[] SpawnTimes { get; set; } = [];

    public List<ObstaclePlatformPlacement> AsPlacements(int floor)
    {
        var placements = new List<ObstaclePlatformPlacement>(SpawnTimes.Length);
        foreach (var time in SpawnTimes)
            placements.Add(new ObstaclePlatformPlacement { Level = floor, IsLeftSide = IsLeftSide, Obstacle = Obstacle, TimeOfSpawn = time, Shaft = Shaft });
        return placements;
    }
}

/// <summary>Reads "B:12.5": a colour code, a colon and the spawn second.</summary>
public sealed class PassengerSpawnMappingAttribute : ColumnMappingAttribute
{
    public const string MissingColorText = "Failed to find any color with abbreviation ";

    public PassengerSpawnMappingAttribute(int column, bool isLeftSide) : base(column, typeof(FixedPassengerData)) => IsLeftSide = isLeftSide;

    public bool IsLeftSide { get; set; }

    public override object? GetValue(string[] columns)
    {
        var cell = columns[Column].Trim();
        if (cell.Length == 0) return null;
        var pieces = cell.Split(':');
        var code = pieces[0].Trim();
        var timeText = pieces[^1].Trim();
        var passengers = ContentLookup.Catalog.Passengers;
        var profile = passengers.FindColorWithAbbreviation(code) ?? throw new InvalidOperationException(MissingColorText + code);
        // Authored data: "1.5" is one and a half seconds on every machine, whatever its language.
        var seconds = float.Parse(timeText, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        if (!float.IsFinite(seconds)) throw NotFinite(timeText);
        return new FixedPassengerData { Profile = profile, Type = passengers.GetTypeForColor(profile), Seconds = seconds, IsLeftSide = IsLeftSide };
    }
}

/// <summary>Reads a platform's colour code.</summary>
public sealed class PlatformSpawnMappingAttribute : ColumnMappingAttribute
{
    public PlatformSpawnMappingAttribute(int column, bool isLeftSide) : base(column, typeof(FixedPlatformData)) => IsLeftSide = isLeftSide;

    public bool IsLeftSide { get; set; }

    public override object? GetValue(string[] columns)
    {
        var code = columns[Column].Trim();
        if (code.Length == 0) return null;
        // An unknown code is a typo in the table: name it with its column here, where the row is still known,
        // rather than fail later on a platform without a colour.
        var color = ContentLookup.Catalog.Passengers.FindColorWithAbbreviation(code)
                    ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "{0}{1} for the {2} platform in column {3}", PassengerSpawnMappingAttribute.MissingColorText, code, IsLeftSide ? "left" : "right", Column));
        return new FixedPlatformData { Color = color, IsLeftSide = IsLeftSide };
    }
}

/// <summary>Reads a pickup cell: empty (not on the stage), "x" (on the stage) or seconds such as "5, 15" (forced).</summary>
public sealed class PickupMappingAttribute : ColumnMappingAttribute
{
    public PickupMappingAttribute(int column, string pickupId) : base(column, typeof(PickupMappingData)) => PickupId = pickupId;

    public string PickupId { get; set; }

    public override object? GetValue(string[] columns)
    {
        var cell = columns[Column].Trim();
        if (cell.Length == 0) return null;
        var data = new PickupMappingData { PickupId = PickupId };
        if (string.Equals(cell, "x", StringComparison.OrdinalIgnoreCase)) return data;
        data.ObjectivePickups = new List<ObjectivePickup>();
        foreach (var piece in cell.Split(','))
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var second))
                data.ObjectivePickups.Add(new ObjectivePickup(PickupId, second));
        return data;
    }
}

/// <summary>Reads an obstacle cell such as "Bird(5,12)".</summary>
public sealed class ObstacleSpawnMappingAttribute : ColumnMappingAttribute
{
    public ObstacleSpawnMappingAttribute(int column, bool isLeftSide, LiftShaftSide shaft) : base(column, typeof(ObstacleData))
    {
        IsLeftSide = isLeftSide;
        Shaft = shaft;
    }

    public bool IsLeftSide { get; set; }
    public LiftShaftSide Shaft { get; set; }

    public override object? GetValue(string[] columns)
    {
        var cell = columns[Column].Trim();
        if (cell.Length == 0 || !cell.Contains('(')) return null;
        var pieces = cell.Split('(');
        var id = pieces[0].Trim();
        var obstacle = ContentLookup.Catalog.Obstacles.GetItemById(id);
        var times = pieces[^1].Replace(")", "").Split(',');
        var spawnTimes = new int[times.Length];
        for (var i = 0; i < times.Length; i++) spawnTimes[i] = int.Parse(times[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new ObstacleData { Obstacle = obstacle, SpawnTimes = spawnTimes, IsLeftSide = IsLeftSide, Shaft = Shaft };
    }
}

/// <summary>Ties a count column to the passenger colour and type it counts.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ObjectiveCountAttribute(string colorId, string typeId) : Attribute
{
    public string ColorId { get; } = colorId;
    public string PassengerTypeId { get; } = typeId;

    // Looked up on each read rather than at construction: the attribute objects are cached for the process,
    // while the catalogue belongs to the running host.
    public PassengerProfile? Profile => ContentLookup.Catalog.Passengers.GetColorById(ColorId);
    public PassengerType? Type => ContentLookup.Catalog.Passengers.GetTypeById(PassengerTypeId);
}
