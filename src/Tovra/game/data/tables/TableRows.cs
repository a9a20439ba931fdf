/*
 * Maps the numbered columns of the challenge, crane-stage and dog-delivery tables to typed
 * properties, and answers per-row questions about passengers, platforms, pickups and obstacles.
 * Challenge and crane rows inherit one layout, while the dog row repeats the members with its own
 * offsets because its columns shift from the game-over block onwards. A row is filled first
 * through the mapping attributes. After that its query methods hand the current property values to
 * StageRows, which does the filtering and counting for all three kinds. Nothing is cached here, so
 * a changed property shows in the next call.
 */
using System.ComponentModel.DataAnnotations;
using Varn.Helpers;

namespace Tovra.Data;

/// <summary>
/// The columns the challenge and crane-stage tables share, at the same places, and what a row gives from them; each
/// table's own columns are on its row.
/// </summary>
public abstract class RawStageRow
{
    /// <summary>
    /// Columns count from zero and each block start is an absolute number, so widening one block
    /// means moving all later constants by hand. Objectives fill 4 to 9, for example, and game-over
    /// starts at 11. Columns 14, 18 and 27 are not read by this class because the crane row maps
    /// them.
    /// </summary>
    public const int Base = 0;
    public const int ObjectivesBase = 4;
    public const int GameOverBase = 11;
    public const int PlatformsBase = 15;
    public const int LeftPassengerSpawnsBase = 19;
    public const int RightPassengerSpawnsBase = 28;
    public const int StarsBase = 37;
    public const int PickupSpawnsBase = 41;
    public const int RewardBase = 50;

    [IntColumnMapping(Base)] public int Order { get; set; }
    [IntColumnMapping(Base + 1)] public int Version { get; set; }
    [ColumnMapping(Base + 2)] public string UnlockAtStage { get; set; } = "";
    [ColumnMapping(Base + 3)] public string Environment { get; set; } = "";
    /// <summary>
    /// The two strings are written out separately from the property name, so renaming a property
    /// leaves them as they are. Orange and Orange2 differ in both: "Orange" with "Heavy" against
    /// "Orange2" with "Normal".
    /// </summary>
    [IntColumnMapping(ObjectivesBase + 0), ObjectiveCount("Blue", "Normal")] public int Blue { get; set; }
    [IntColumnMapping(ObjectivesBase + 1), ObjectiveCount("Green", "Normal")] public int Green { get; set; }
    [IntColumnMapping(ObjectivesBase + 2), ObjectiveCount("Orange", "Heavy")] public int Orange { get; set; }
    [IntColumnMapping(ObjectivesBase + 3), ObjectiveCount("Yellow", "Large")] public int Yellow { get; set; }
    [IntColumnMapping(ObjectivesBase + 4), ObjectiveCount("Orange2", "Normal")] public int Orange2 { get; set; }
    [IntColumnMapping(ObjectivesBase + 5), ObjectiveCount("Purple", "Confused")] public int Purple { get; set; }
    [IntColumnMapping(GameOverBase)] public int Lives { get; set; }
    [IntColumnMapping(GameOverBase + 1)] public int Time { get; set; }
    [FloatColumnMapping(GameOverBase + 2)] public float Units { get; set; }
    /// <summary>
    /// The upper bound is inclusive, and int.MinValue leaves the lower side open, so zero and
    /// negative floors pass. The attribute rejects nothing by itself; it takes effect only when a
    /// validator reads it.
    /// </summary>
    [IntColumnMapping(PlatformsBase), Range(int.MinValue, Objective.MaxNumberOfFloors)] public int FloorNumber { get; set; }
    /// <summary>
    /// The flag gives the side, true for left and false for right, independently of the column
    /// number, so both must change together if a platform column moves.
    /// </summary>
    [PlatformSpawnMapping(PlatformsBase + 1, true)] public FixedPlatformData? LeftPlatform { get; set; }
    [PlatformSpawnMapping(PlatformsBase + 2, false)] public FixedPlatformData? RightPlatform { get; set; }
    /// <summary>
    /// Left passengers are numbered against the column order: Passenger8 is column 19 and
    /// Passenger1 is column 26 (19 + 7). On the right, RightPassenger1 comes first at 28, so the
    /// two slots numbered 1 lie closest together, with only column 27 between them.
    /// </summary>
    [PassengerSpawnMapping(LeftPassengerSpawnsBase, true)] public FixedPassengerData? Passenger8 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 1, true)] public FixedPassengerData? Passenger7 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 2, true)] public FixedPassengerData? Passenger6 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 3, true)] public FixedPassengerData? Passenger5 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 4, true)] public FixedPassengerData? Passenger4 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 5, true)] public FixedPassengerData? Passenger3 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 6, true)] public FixedPassengerData? Passenger2 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 7, true)] public FixedPassengerData? Passenger1 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase, false)] public FixedPassengerData? RightPassenger1 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 1, false)] public FixedPassengerData? RightPassenger2 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 2, false)] public FixedPassengerData? RightPassenger3 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 3, false)] public FixedPassengerData? RightPassenger4 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 4, false)] public FixedPassengerData? RightPassenger5 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 5, false)] public FixedPassengerData? RightPassenger6 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 6, false)] public FixedPassengerData? RightPassenger7 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 7, false)] public FixedPassengerData? RightPassenger8 { get; set; }
    [ColumnMapping(StarsBase)] public string Factor { get; set; } = "";
    [IntColumnMapping(StarsBase + 1)] public int OneStar { get; set; }
    [IntColumnMapping(StarsBase + 2)] public int TwoStar { get; set; }
    [IntColumnMapping(StarsBase + 3)] public int ThreeStar { get; set; }
    /// <summary>
    /// The string is the pickup's name as given to the mapping and need not equal the property
    /// name: Coin uses "Coins", Life uses "Lives" and ColorSwap uses "Colorwheel".
    /// </summary>
    [PickupMapping(PickupSpawnsBase + 0, "Time5")] public PickupMappingData? Time5 { get; set; }
    [PickupMapping(PickupSpawnsBase + 1, "Time10")] public PickupMappingData? Time10 { get; set; }
    [PickupMapping(PickupSpawnsBase + 2, "Time15")] public PickupMappingData? Time15 { get; set; }
    [PickupMapping(PickupSpawnsBase + 3, "Coins")] public PickupMappingData? Coin { get; set; }
    [PickupMapping(PickupSpawnsBase + 4, "Lives")] public PickupMappingData? Life { get; set; }
    [PickupMapping(PickupSpawnsBase + 5, "Snail")] public PickupMappingData? Snail { get; set; }
    [PickupMapping(PickupSpawnsBase + 6, "Lightning")] public PickupMappingData? Lightning { get; set; }
    [PickupMapping(PickupSpawnsBase + 7, "Colorwheel")] public PickupMappingData? ColorSwap { get; set; }
    [PickupMapping(PickupSpawnsBase + 8, "GiftBox")] public PickupMappingData? GiftBox { get; set; }
    [IntColumnMapping(RewardBase)] public int Reward { get; set; }

    /// <summary>
    /// Lists all sixteen slots in column order, left 8 down to 1 and then right 1 up to 8, with
    /// empty slots passed on as null. The floor comes from the caller and is not compared with
    /// FloorNumber here.
    /// </summary>
    public List<FixedPassengerData> GetRequirements(int floor) => StageRows.Requirements(floor,
        [Passenger8, Passenger7, Passenger6, Passenger5, Passenger4, Passenger3, Passenger2, Passenger1,
         RightPassenger1, RightPassenger2, RightPassenger3, RightPassenger4, RightPassenger5, RightPassenger6, RightPassenger7, RightPassenger8]);

    public List<FixedPlatformData> GetPlatforms(int floor) => StageRows.Platforms(floor, LeftPlatform, RightPlatform);

    public List<string> GetAvailablePickups() => StageRows.AvailablePickups(Pickups);

    public List<ObjectivePickup> GetForcedPickups() => StageRows.ForcedPickups(Pickups);

    /// <summary>
    /// Passes the whole row rather than a list, because the counts are separate properties marked
    /// with ObjectiveCount.
    /// </summary>
    public int GetRequirementsForColor(PassengerProfile profile) => StageRows.CountFor(this, profile);

    /// <summary>
    /// Builds a new array on each read, in column order 41 to 49, with null for a pickup that has
    /// no data. A pickup property left out of this list would be mapped but reach neither pickup
    /// query.
    /// </summary>
    PickupMappingData?[] Pickups => [Time5, Time10, Time15, Coin, Life, Snail, Lightning, ColorSwap, GiftBox];
}

/// <summary>One row of the challenge table.</summary>
public sealed class RawChallengeRow : RawStageRow
{
    /// <summary>
    /// Column 51, which the crane table uses for DoubleTap; this is why the property belongs to
    /// this row and not to the shared base.
    /// </summary>
    [ColumnMapping(RewardBase + 1)] public string AdMode { get; set; } = "";
}

/// <summary>One row of the crane-stage table.</summary>
public sealed class RawCraneStageRow : RawStageRow
{
    /// <summary>
    /// These are absolute columns that fit around the shared layout: 18 follows RightPlatform at
    /// 17, 27 follows Passenger1 at 26, and 51 follows Reward at 50. Moving a shared block means
    /// checking these too.
    /// </summary>
    public const int CraneIdBase = 18;
    public const int LiftFloorBase = 27;
    public const int DoubleTapBase = 51;

    /// <summary>
    /// Column 14 (11 + 3), directly after Units.
    /// </summary>
    [IntColumnMapping(GameOverBase + 3)] public int Moves { get; set; }
    [ColumnMapping(LiftFloorBase)] public string LiftStartFloor { get; set; } = "";
    [ColumnMapping(CraneIdBase)] public string CraneId { get; set; } = "";
    [ColumnMapping(DoubleTapBase)] public string DoubleTap { get; set; } = "";

    /// <summary>"S" exactly, blanks and case included.</summary>
    public bool IsStartFloor() => string.Equals(LiftStartFloor, "S", StringComparison.Ordinal);
}

/// <summary>One row of the dog-delivery table.</summary>
public sealed class RawDogStageRow
{
    /// <summary>
    /// The first two blocks start where they do in the shared layout. From there the offsets grow:
    /// game-over is one column later (12 against 11), the left passengers five later (24 against
    /// 19) and the reward five later (55 against 50).
    /// </summary>
    public const int Base = 0;
    public const int ObjectivesBase = 4;
    public const int GameOverBase = 12;
    public const int PlatformsBase = 16;
    public const int LeftPassengerSpawnsBase = 24;
    public const int RightPassengerSpawnsBase = 33;
    public const int StarsBase = 42;
    public const int PickupSpawnsBase = 46;
    public const int RewardBase = 55;
    public const string LiftStart = "START";

    [IntColumnMapping(Base)] public int Order { get; set; }
    [IntColumnMapping(Base + 1)] public int Version { get; set; }
    [ColumnMapping(Base + 2)] public string UnlockAtStage { get; set; } = "";
    [ColumnMapping(Base + 3)] public string Environment { get; set; } = "";
    [IntColumnMapping(ObjectivesBase + 0), ObjectiveCount("Blue", "Normal")] public int Blue { get; set; }
    [IntColumnMapping(ObjectivesBase + 1), ObjectiveCount("Green", "Normal")] public int Green { get; set; }
    [IntColumnMapping(ObjectivesBase + 2), ObjectiveCount("Orange", "Heavy")] public int Orange { get; set; }
    [IntColumnMapping(ObjectivesBase + 3), ObjectiveCount("Yellow", "Large")] public int Yellow { get; set; }
    [IntColumnMapping(ObjectivesBase + 4), ObjectiveCount("Orange2", "Normal")] public int Orange2 { get; set; }
    [IntColumnMapping(ObjectivesBase + 5), ObjectiveCount("Purple", "Confused")] public int Purple { get; set; }
    /// <summary>
    /// A seventh objective at column 10 (4 + 6), which the challenge and crane rows do not have.
    /// </summary>
    [IntColumnMapping(ObjectivesBase + 6), ObjectiveCount("Black", "Normal")] public int Black { get; set; }
    [IntColumnMapping(GameOverBase)] public int Lives { get; set; }
    [IntColumnMapping(GameOverBase + 1)] public int Time { get; set; }
    [FloatColumnMapping(GameOverBase + 2)] public float Units { get; set; }
    [IntColumnMapping(GameOverBase + 3)] public int Moves { get; set; }
    [IntColumnMapping(PlatformsBase), Range(int.MinValue, Objective.MaxNumberOfFloors)] public int FloorNumber { get; set; }
    /// <summary>
    /// Obstacles and platforms interleave across columns 17 to 22: left-to-right, left platform,
    /// left shaft, right shaft, right platform, right-to-left. The flag is false only for the
    /// right-to-left column; the shaft side is Unspecified for the two horizontal ones.
    /// </summary>
    [ObstacleSpawnMapping(PlatformsBase + 1, true, LiftShaftSide.Unspecified)] public ObstacleData? LeftToRightObstacles { get; set; }
    [ObstacleSpawnMapping(PlatformsBase + 3, true, LiftShaftSide.Left)] public ObstacleData? LeftShaftVerticalObstacles { get; set; }
    [ObstacleSpawnMapping(PlatformsBase + 4, true, LiftShaftSide.Right)] public ObstacleData? RightShaftVerticalObstacles { get; set; }
    [ObstacleSpawnMapping(PlatformsBase + 6, false, LiftShaftSide.Unspecified)] public ObstacleData? RightToLeftObstacles { get; set; }
    // Columns 19 and 20 are read twice: "START" marks the start floor, anything in parentheses is obstacles.
    [ColumnMapping(PlatformsBase + 3)] public string LeftShaftStartFloor { get; set; } = "";
    [ColumnMapping(PlatformsBase + 4)] public string RightShaftStartFloor { get; set; } = "";
    /// <summary>
    /// Column 18, between the left-to-right obstacles at 17 and the left shaft at 19, so the two
    /// platforms are not adjacent as they are in the shared layout.
    /// </summary>
    [PlatformSpawnMapping(PlatformsBase + 2, true)] public FixedPlatformData? LeftPlatform { get; set; }
    [PlatformSpawnMapping(PlatformsBase + 5, false)] public FixedPlatformData? RightPlatform { get; set; }
    /// <summary>
    /// The same reversed numbering as in the shared layout: Passenger8 at 24 down to Passenger1 at
    /// 31, then RightPassenger1 at 33 up to RightPassenger8 at 40.
    /// </summary>
    [PassengerSpawnMapping(LeftPassengerSpawnsBase, true)] public FixedPassengerData? Passenger8 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 1, true)] public FixedPassengerData? Passenger7 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 2, true)] public FixedPassengerData? Passenger6 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 3, true)] public FixedPassengerData? Passenger5 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 4, true)] public FixedPassengerData? Passenger4 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 5, true)] public FixedPassengerData? Passenger3 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 6, true)] public FixedPassengerData? Passenger2 { get; set; }
    [PassengerSpawnMapping(LeftPassengerSpawnsBase + 7, true)] public FixedPassengerData? Passenger1 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase, false)] public FixedPassengerData? RightPassenger1 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 1, false)] public FixedPassengerData? RightPassenger2 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 2, false)] public FixedPassengerData? RightPassenger3 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 3, false)] public FixedPassengerData? RightPassenger4 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 4, false)] public FixedPassengerData? RightPassenger5 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 5, false)] public FixedPassengerData? RightPassenger6 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 6, false)] public FixedPassengerData? RightPassenger7 { get; set; }
    [PassengerSpawnMapping(RightPassengerSpawnsBase + 7, false)] public FixedPassengerData? RightPassenger8 { get; set; }
    [ColumnMapping(StarsBase)] public string Factor { get; set; } = "";
    [IntColumnMapping(StarsBase + 1)] public int OneStar { get; set; }
    [IntColumnMapping(StarsBase + 2)] public int TwoStar { get; set; }
    [IntColumnMapping(StarsBase + 3)] public int ThreeStar { get; set; }
    [PickupMapping(PickupSpawnsBase + 0, "Time5")] public PickupMappingData? Time5 { get; set; }
    [PickupMapping(PickupSpawnsBase + 1, "Time10")] public PickupMappingData? Time10 { get; set; }
    [PickupMapping(PickupSpawnsBase + 2, "Time15")] public PickupMappingData? Time15 { get; set; }
    [PickupMapping(PickupSpawnsBase + 3, "Coins")] public PickupMappingData? Coin { get; set; }
    [PickupMapping(PickupSpawnsBase + 4, "Lives")] public PickupMappingData? Life { get; set; }
    [PickupMapping(PickupSpawnsBase + 5, "Snail")] public PickupMappingData? Snail { get; set; }
    [PickupMapping(PickupSpawnsBase + 6, "Lightning")] public PickupMappingData? Lightning { get; set; }
    [PickupMapping(PickupSpawnsBase + 7, "Colorwheel")] public PickupMappingData? ColorSwap { get; set; }
    [PickupMapping(PickupSpawnsBase + 8, "GiftBox")] public PickupMappingData? GiftBox { get; set; }
    [IntColumnMapping(RewardBase)] public int Reward { get; set; }

    /// <summary>
    /// This row does not inherit from RawStageRow, so a change to the slots or their order has to
    /// be made in both lists.
    /// </summary>
    public List<FixedPassengerData> GetRequirements(int floor) => StageRows.Requirements(floor,
        [Passenger8, Passenger7, Passenger6, Passenger5, Passenger4, Passenger3, Passenger2, Passenger1,
         RightPassenger1, RightPassenger2, RightPassenger3, RightPassenger4, RightPassenger5, RightPassenger6, RightPassenger7, RightPassenger8]);

    public List<FixedPlatformData> GetPlatforms(int floor) => StageRows.Platforms(floor, LeftPlatform, RightPlatform);

    public List<string> GetAvailablePickups() => StageRows.AvailablePickups(Pickups);

    public List<ObjectivePickup> GetForcedPickups() => StageRows.ForcedPickups(Pickups);

    /// <summary>
    /// Hands over this row itself, so the counts on offer include Black.
    /// </summary>
    public int GetRequirementsForColor(PassengerProfile profile) => StageRows.CountFor(this, profile);

    PickupMappingData?[] Pickups => [Time5, Time10, Time15, Coin, Life, Snail, Lightning, ColorSwap, GiftBox];

    /// <summary>
    /// True when either shaft cell is exactly "START"; case and surrounding blanks count, so
    /// "start" or "START " does not match.
    /// </summary>
    public bool IsStartFloor => string.Equals(RightShaftStartFloor, LiftStart, StringComparison.Ordinal) || StartInLeftShaft;

    /// <summary>
    /// Tells which shaft the lift starts in, but false alone does not mean the right one: it is
    /// also false on a floor that is not a start floor, so check IsStartFloor first.
    /// </summary>
    public bool StartInLeftShaft => string.Equals(LeftShaftStartFloor, LiftStart, StringComparison.Ordinal);

    /// <summary>
    /// Joins the placements of all four obstacle columns into one new list, each converted with
    /// this row's FloorNumber. A row without obstacles gives an empty list, not null.
    /// </summary>
    public List<ObstaclePlatformPlacement> GetObstacles()
    {
        var placements = new List<ObstaclePlatformPlacement>();
        // The cast gives the bracketed list a type, which foreach needs. The order here sets the
        // order of the result: left-to-right, left shaft, right shaft, right-to-left.
        foreach (var obstacle in (ObstacleData?[])[LeftToRightObstacles, LeftShaftVerticalObstacles, RightShaftVerticalObstacles, RightToLeftObstacles])
            if (obstacle != null) placements.AddRange(obstacle.AsPlacements(FloorNumber));
        return placements;
    }
}
