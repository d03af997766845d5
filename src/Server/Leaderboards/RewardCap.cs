namespace Server.Leaderboards;

/// <summary>
/// How many rewards a player may use that were granted in any one hour. The receipts a post brings are
/// taken in the order they were granted; one that would make any hour hold more than the cap is over it.
/// </summary>
public static class RewardCap
{
    public static readonly TimeSpan Window = TimeSpan.FromHours(1);

    /// <summary>The indexes of <paramref name="fresh"/> (grant times) over the cap, given the grant times of the receipts used before.</summary>
    public static IReadOnlyList<int> Over(IReadOnlyList<DateTimeOffset> used, IReadOnlyList<DateTimeOffset> fresh, int perHour)
    {
        ArgumentNullException.ThrowIfNull(used);
        ArgumentNullException.ThrowIfNull(fresh);
        var over = new List<int>();
        if (perHour <= 0)
        {
            return over;
        }

        var taken = used.Order().ToList();
        foreach (int i in Enumerable.Range(0, fresh.Count).OrderBy(i => fresh[i]))
        {
            DateTimeOffset at = fresh[i];
            int place = taken.BinarySearch(at);
            taken.Insert(place < 0 ? ~place : place, at);
            if (FitsAround(taken, at, perHour))
            {
                continue;
            }

            taken.Remove(at);
            over.Add(i);
        }

        return over;
    }

    /// <summary>Whether every hour-long window holding <paramref name="at"/> holds at most <paramref name="perHour"/> of <paramref name="taken"/> (sorted).</summary>
    private static bool FitsAround(List<DateTimeOffset> taken, DateTimeOffset at, int perHour)
    {
        // The fullest windows holding it start at one of the grants in the hour up to it.
        for (int start = 0; start < taken.Count && taken[start] <= at; start++)
        {
            if (taken[start] <= at - Window)
            {
                continue;
            }

            int inside = 0;
            for (int j = start; j < taken.Count && taken[j] < taken[start] + Window; j++)
            {
                inside++;
            }

            if (inside > perHour)
            {
                return false;
            }
        }

        return true;
    }
}
