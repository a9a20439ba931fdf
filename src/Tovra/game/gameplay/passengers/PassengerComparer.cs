namespace Tovra.Gameplay;

/// <summary>
/// The boarding order: on one platform the passenger nearer the centre line first, across platforms the one that
/// has waited longer first.
/// </summary>
public sealed class PassengerComparer : IComparer<IPassenger>
{
    public static readonly PassengerComparer Instance = new();

    public int Compare(IPassenger? x, IPassenger? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        if (ReferenceEquals(x.Platform, y.Platform)) return x.AbsoluteXPosition.CompareTo(y.AbsoluteXPosition);
        return y.ElapsedWaitTime.CompareTo(x.ElapsedWaitTime);
    }
}

/// <summary>Orders passenger lists in place without allocating.</summary>
public static class PassengerSorting
{
    /// <summary>
    /// A stable insertion sort: equal passengers keep their order, so a seeded run orders them the same every time,
    /// even where the comparison is not a total order (distance on a platform, waiting time across them).
    /// </summary>
    public static void InsertionSort(List<IPassenger> list, IComparer<IPassenger> comparer)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Nearest the centre line first.</summary>
    public static void SortByDistance(List<IPassenger> list) => InsertionSort(list, DistanceComparer.Instance);

    sealed class DistanceComparer : IComparer<IPassenger>
    {
        public static readonly DistanceComparer Instance = new();

        public int Compare(IPassenger? x, IPassenger? y) => x!.AbsoluteXPosition.CompareTo(y!.AbsoluteXPosition);
    }
}
