using System.Reflection;

namespace Tovra.Data;

/// <summary>What the three row records share: collecting a row's spawns, pickups and counts.</summary>
internal static class StageRows
{
    public const string MissingCountText = "Failed to find a count for color ";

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

    public static int CountFor(object row, PassengerProfile profile)
    {
        foreach (var (property, count) in CountColumns(row.GetType()))
            if (string.Equals(count.Profile?.Id, profile.Id, StringComparison.Ordinal)) return (int)property.GetValue(row)!;
        throw new InvalidOperationException(MissingCountText + profile.Id);
    }

    static readonly Dictionary<Type, List<(PropertyInfo, ObjectiveCountAttribute)>> Counts = new();

    static List<(PropertyInfo, ObjectiveCountAttribute)> CountColumns(Type type)
    {
        lock (Counts)
        {
            if (Counts.TryGetValue(type, out var found)) return found;
            found = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .OrderBy(p => p.MetadataToken)
                .Select(p => (p, p.GetCustomAttribute<ObjectiveCountAttribute>()))
                .Where(x => x.Item2 != null)
                .Select(x => (x.p, x.Item2!))
                .ToList();
            Counts[type] = found;
            return found;
        }
    }
}
