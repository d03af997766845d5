namespace Services.Contracts;

/// <summary>
/// What one machine counted for a profile, as that machine keeps it: every figure only ever rises, so
/// two copies merge by keeping, figure by figure, the further of the two. <see cref="DayRuns"/> are the
/// local calendar days a tap was counted on (day numbers from 1 January 0001), as runs: first day, number
/// of days, first day, number of days …, ascending and apart. <see cref="FirstPlayed"/> is the day number
/// of the first counted tap plus one (0: never).
/// </summary>
public sealed record MachineStatistics(
    string Machine,
    long Taps,
    long BubblesBurst,
    long Rewards,
    long RewardXp,
    double Seconds,
    int BestSecond,
    int BestTenSeconds,
    IReadOnlyList<int> DayRuns,
    int FirstPlayed)
{
    /// <summary>The last day number there is (31 December 9999).</summary>
    public const int LastDay = 3_652_058;

    /// <summary>Most runs of days one machine's statistics carry.</summary>
    public const int MaxRuns = 2_000;

    /// <summary>Most characters of a machine's id.</summary>
    public const int MaxMachineLength = 64;

    /// <summary>Why the statistics are not well formed, or null when they are.</summary>
    public string? Problem()
    {
        if (string.IsNullOrEmpty(Machine) || Machine.Length > MaxMachineLength || Machine.Any(c => c is < '!' or > '~'))
        {
            return $"A machine's id is 1 to {MaxMachineLength} printable ASCII characters.";
        }

        if (Taps < 0 || BubblesBurst < 0 || Rewards < 0 || RewardXp < 0 || BestSecond < 0 || BestTenSeconds < 0 || !double.IsFinite(Seconds) || Seconds < 0)
        {
            return "Statistics are counts of 0 or more.";
        }

        if (FirstPlayed is < 0 or > LastDay + 1)
        {
            return "The first day played is out of range.";
        }

        if (DayRuns is null || DayRuns.Count % 2 != 0 || DayRuns.Count > 2 * MaxRuns)
        {
            return $"Days are pairs of a first day and a number of days, at most {MaxRuns} of them.";
        }

        long after = -1;
        for (int i = 0; i < DayRuns.Count; i += 2)
        {
            int first = DayRuns[i];
            int count = DayRuns[i + 1];
            if (first <= after || count < 1 || (long)first + count - 1 > LastDay)
            {
                return "Runs of days go up, apart, each of one day or more, within the calendar.";
            }

            after = (long)first + count;
        }

        return null;
    }

    /// <summary>The days as day numbers, in order.</summary>
    public IEnumerable<int> Days()
    {
        for (int i = 0; i + 1 < DayRuns.Count; i += 2)
        {
            for (int d = 0; d < DayRuns[i + 1]; d++)
            {
                yield return DayRuns[i] + d;
            }
        }
    }

    /// <summary>Day numbers (in any order, repeats allowed) as ascending runs.</summary>
    public static int[] Runs(IEnumerable<int> days)
    {
        ArgumentNullException.ThrowIfNull(days);
        var runs = new List<int>();
        int[] sorted = days.Distinct().Order().ToArray();
        for (int i = 0; i < sorted.Length; i++)
        {
            if (runs.Count > 0 && runs[^2] + runs[^1] == sorted[i])
            {
                runs[^1]++;
            }
            else
            {
                runs.Add(sorted[i]);
                runs.Add(1);
            }
        }

        return runs.ToArray();
    }
}

/// <summary>A machine's statistics of the signed-in profile (its own, and any it took in from a file), at most 8.</summary>
public sealed record StatisticsReport(IReadOnlyList<MachineStatistics> Machines)
{
    public const int MaxMachines = 8;
}

/// <summary>The profile's statistics as the server keeps them: every machine's, merged.</summary>
public sealed record StatisticsAnswer(IReadOnlyList<MachineStatistics> Machines)
{
    /// <summary>Most machines one profile's statistics are kept for.</summary>
    public const int MaxMachines = 64;
}
