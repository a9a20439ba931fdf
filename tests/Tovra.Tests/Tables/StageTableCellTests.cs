/*
 * Checks how the text of a single table cell becomes stage data, by calling the column mapping
 * attributes directly instead of reading a whole table. Read hands each mapping a row of one cell,
 * and the tests cast the result to the expected data type. Depending on the mapping, odd input
 * gives null, data with a part left empty, or an exception, and the tests pin down which.
 */
using Tovra.Data;
using static Tovra.Tests.Tables.TableKit;

namespace Tovra.Tests.Tables;

public class StageTableCellTests
{
    /// <summary>
    /// The row has one cell, so mappings must be built for column 0.
    /// </summary>
    static object? Read(Varn.Helpers.ColumnMappingAttribute mapping, string cell) => mapping.GetValue([cell]);

    [Theory]
    [InlineData("B:3", "Blue", "Normal", 3f)]
    [InlineData("  O2 :  2.25 ", "Orange2", "Normal", 2.25f)]
    [InlineData("Y:1:2", "Yellow", "Large", 2f)]
    [InlineData("P:0", "Purple", "Confused", 0f)]
    public void APassengerCellNamesItsColourTypeAndSecond(string cell, string color, string type, float seconds)
    {
        using var host = Host();
        var spawn = (FixedPassengerData)Read(new PassengerSpawnMappingAttribute(0, false), cell)!;
        Assert.Equal((color, type, seconds, false), (spawn.Profile!.Id, spawn.Type!.Id, spawn.Seconds, spawn.IsLeftSide));
        // A cell of spaces counts as empty and gives null.
        Assert.Null(Read(new PassengerSpawnMappingAttribute(0, true), "   "));
        // Only a code: the code is also read as the time, which is no number.
        Assert.Throws<FormatException>(() => Read(new PassengerSpawnMappingAttribute(0, true), "B"));
    }

    [Theory]
    [InlineData("x", true, new int[0])]
    [InlineData("X", true, new int[0])]
    [InlineData(" 5, 15 ", false, new[] { 5, 15 })]
    [InlineData("soon", false, new int[0])]
    public void APickupCellIsAStagePickupOrForcedAtItsSeconds(string cell, bool stagePickup, int[] forced)
    {
        var data = (PickupMappingData)Read(new PickupMappingAttribute(0, "Snail"), cell)!;
        Assert.Equal(("Snail", stagePickup), (data.PickupId, data.IsStagePickup));
        // ObjectivePickups may be null when nothing is forced, so it is read as an empty list.
        Assert.Equal(forced, (data.ObjectivePickups ?? []).Select(p => (int)p.SpawnRange.X));
        Assert.All(data.ObjectivePickups ?? [], p => Assert.Equal("Snail", p.PickupId));
        Assert.Null(Read(new PickupMappingAttribute(0, "Snail"), ""));
    }

    [Fact]
    public void ObstacleAndPlatformCells()
    {
        using var host = Host();
        var bone = (ObstacleData)Read(new ObstacleSpawnMappingAttribute(0, false, LiftShaftSide.Left), " Bone ( 2 , 7 ) ")!;
        Assert.Equal(("Bone", LiftShaftSide.Left), (bone.Obstacle!.Id, bone.Shaft));
        Assert.Equal([2, 7], bone.SpawnTimes);
        // Without parentheses the cell gives null, even though the name is known.
        Assert.Null(Read(new ObstacleSpawnMappingAttribute(0, false, LiftShaftSide.Left), "Bone 2"));
        // An unknown name in the right form still gives data, with a null Obstacle that carries on
        // into the placement as a null id.
        var unknown = (ObstacleData)Read(new ObstacleSpawnMappingAttribute(0, false, LiftShaftSide.Left), "Shark(1)")!;
        Assert.Null(unknown.Obstacle);
        Assert.Null(unknown.AsPlacements(3).Single().ObstacleId);

        var platform = (FixedPlatformData)Read(new PlatformSpawnMappingAttribute(0, true), " G ")!;
        Assert.Equal("Spawn a Green platform at floor 0 left side", platform.ToString());
        // A platform cell is not cut at colons: written like a passenger cell it names no colour.
        Assert.Equal("Failed to find any color with abbreviation G:3 for the left platform in column 0",
            Assert.Throws<InvalidOperationException>(() => Read(new PlatformSpawnMappingAttribute(0, true), "G:3")).Message);
    }
}
