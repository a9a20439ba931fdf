/*
 * Flattens the cells of a table row into lists and finds the row's count for a colour. The list
 * methods skip null cells, which stand for empty table cells, and keep the order of the cells
 * given. Counts come from properties marked with ObjectiveCountAttribute, found by reflection once
 * per row type and then kept.
 */
using System.Reflection;

namespace Tovra.Data;

/// <summary>What the three row records share: collecting a row's spawns, pickups and counts.</summary>
internal static class StageRows
{
    public const string MissingCountText = "Failed to find a count for color ";

    /// <summary>
    /// Stamps the floor into the cell objects themselves and returns those same objects, not
    /// copies, because a cell is read without knowing its floor.
    /// </summary>
    public static List<FixedPassengerData> Requirements(int floor, FixedPassengerData?[] cells)
    {
        var list = new List<FixedPassengerData>();
        foreach (var cell in cells)
        {
            if (cell == null) continue;
            cell.Floor = floor;
            list.Add(cell);
        }
        return list;
    }

    public static List<FixedPlatformData> Platforms(int floor, FixedPlatformData? left, FixedPlatformData? right)
    {
        var list = new List<FixedPlatformData>(2);
        foreach (var cell in (FixedPlatformData?[])[left, right])
        {
            if (cell == null) continue;
            cell.Floor = floor;
            list.Add(cell);
        }
        return list;
    }

    /// <summary>
    /// A forced pickup counts as available too: a cell "5, 15" adds its id here and two entries to
    /// ForcedPickups, while "x" adds only the id.
    /// </summary>
    public static List<string> AvailablePickups(PickupMappingData?[] cells)
    {
        var ids = new List<string>();
        foreach (var cell in cells)
            if (cell != null) ids.Add(cell.PickupId);
        return ids;
    }

    public static List<ObjectivePickup> ForcedPickups(PickupMappingData?[] cells)
    {
        var forced = new List<ObjectivePickup>();
        foreach (var cell in cells)
            if (cell?.ObjectivePickups != null) forced.AddRange(cell.ObjectivePickups);
        return forced;
    }

    /// <summary>The row's count of the colour, read through compiled getters: reflection compiles a getter stub of its own for each.</summary>
    public static int CountFor<TRow>(TRow row, PassengerProfile profile) where TRow : class
    {
        // Resolves each column's colour through the catalogue on every call; the first column with
        // an equal id wins.
        foreach (var (read, count) in CountColumns<TRow>.All)
            if (string.Equals(count.Profile?.Id, profile.Id, StringComparison.Ordinal)) return read(row);
        throw new InvalidOperationException(MissingCountText + profile.Id);
    }

    static class CountColumns<TRow> where TRow : class
    {
        public static readonly List<(Func<TRow, int>, ObjectiveCountAttribute)> All = Find();

        // In a plain loop: the framework's query code over these pairs would be compiled on first use, mid-play.
        static List<(Func<TRow, int>, ObjectiveCountAttribute)> Find()
        {
            var properties = typeof(TRow).GetProperties(BindingFlags.Instance | BindingFlags.Public);
            // Reflection promises no property order, so sorting by token keeps the first match in
            // CountFor predictable.
            Array.Sort(properties, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            var found = new List<(Func<TRow, int>, ObjectiveCountAttribute)>();
            foreach (var property in properties)
                if (property.GetCustomAttribute<ObjectiveCountAttribute>() is { } count) found.Add((Getter(property), count));
            return found;
        }

        /// <summary>
        /// Only an int property with a public getter can bind to the typed delegate; others go
        /// through reflection and an unboxing cast, which throws unless the value is an int.
        /// </summary>
        static Func<TRow, int> Getter(PropertyInfo property) =>
            property.PropertyType == typeof(int) && property.GetGetMethod() is { } get
                ? get.CreateDelegate<Func<TRow, int>>()
                : row => (int)property.GetValue(row)!;
    }
}
