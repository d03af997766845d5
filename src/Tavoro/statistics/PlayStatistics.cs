namespace Tavoro.Script.Statistics;

/// <summary>
/// A profile's all-time statistics as stored beside its game state: one tally for each machine
/// (data folder) the profile has played on. Each machine only ever raises its own tally, so two
/// records of one profile merge by keeping, machine by machine, the further of the two, and importing
/// a record into itself changes nothing.
/// </summary>
public sealed class PlayStatistics
{
    public List<MachineTally> Machines = [];

    /// <summary>The tally of <paramref name="machine"/>, made empty when the record has none.</summary>
    public MachineTally For(string machine)
    {
        foreach (MachineTally tally in Machines)
        {
            if (tally.Machine == machine)
            {
                return tally;
            }
        }

        var made = new MachineTally { Machine = machine };
        Machines.Add(made);
        return made;
    }

    /// <summary>Takes in what <paramref name="other"/> knows: each machine's tally the further of the two. Returns whether anything rose.</summary>
    public bool Merge(PlayStatistics other)
    {
        bool rose = false;
        foreach (MachineTally theirs in other.Machines)
        {
            if (string.IsNullOrEmpty(theirs.Machine))
            {
                continue;
            }

            rose |= For(theirs.Machine).Merge(theirs);
        }

        return rose;
    }

    /// <summary>The profile's totals over every machine.</summary>
    public StatisticsTotals Totals()
    {
        var totals = new StatisticsTotals();
        var days = new HashSet<int>();
        foreach (MachineTally tally in Machines)
        {
            totals.Taps = Tavoro.Script.ScoreMath.Add(totals.Taps, tally.Taps);
            totals.BubblesBurst = Tavoro.Script.ScoreMath.Add(totals.BubblesBurst, tally.BubblesBurst);
            totals.Rewards = Tavoro.Script.ScoreMath.Add(totals.Rewards, tally.Rewards);
            totals.RewardXp = Tavoro.Script.ScoreMath.Add(totals.RewardXp, tally.RewardXp);
            totals.Seconds += tally.Seconds;
            totals.BestSecond = Math.Max(totals.BestSecond, tally.BestSecond);
            totals.BestTenSeconds = Math.Max(totals.BestTenSeconds, tally.BestTenSeconds);
            days.UnionWith(tally.Days);
            if (tally.FirstPlayed > 0 && (totals.FirstPlayed == 0 || tally.FirstPlayed < totals.FirstPlayed))
            {
                totals.FirstPlayed = tally.FirstPlayed;
            }
        }

        totals.DaysPlayed = days.Count;
        totals.Machines = Machines.Count;
        return totals;
    }
}

/// <summary>What one machine counted for a profile. Days are local calendar days, numbered from 1 January 0001 (day 0).</summary>
public sealed class MachineTally
{
    /// <summary>The machine's own id (a random one, made the first time it kept statistics).</summary>
    public string Machine = string.Empty;

    /// <summary>Every counted tap: those that went into bubbles too.</summary>
    public long Taps;
    public long BubblesBurst;
    public long Rewards;

    /// <summary>The XP the rewards gave (what a multiplier added, for a multiplier).</summary>
    public long RewardXp;

    /// <summary>Seconds on the play screen while the game was in front.</summary>
    public double Seconds;

    /// <summary>The most taps counted within one second of the game's clock.</summary>
    public int BestSecond;

    /// <summary>The most taps counted within ten seconds running.</summary>
    public int BestTenSeconds;

    /// <summary>The days on which a tap was counted, in order.</summary>
    public List<int> Days = [];

    /// <summary>The day of the first counted tap on this machine (its day number plus one: 0 is never).</summary>
    public int FirstPlayed;

    /// <summary>Raises each of this tally's figures to <paramref name="other"/>'s where it is further. Returns whether anything rose.</summary>
    public bool Merge(MachineTally other)
    {
        bool rose = false;
        rose |= Raise(ref Taps, other.Taps);
        rose |= Raise(ref BubblesBurst, other.BubblesBurst);
        rose |= Raise(ref Rewards, other.Rewards);
        rose |= Raise(ref RewardXp, other.RewardXp);
        if (other.Seconds > Seconds)
        {
            Seconds = other.Seconds;
            rose = true;
        }

        if (other.BestSecond > BestSecond)
        {
            BestSecond = other.BestSecond;
            rose = true;
        }

        if (other.BestTenSeconds > BestTenSeconds)
        {
            BestTenSeconds = other.BestTenSeconds;
            rose = true;
        }

        foreach (int day in other.Days)
        {
            rose |= AddDay(day);
        }

        if (other.FirstPlayed > 0 && (FirstPlayed == 0 || other.FirstPlayed < FirstPlayed))
        {
            FirstPlayed = other.FirstPlayed;
            rose = true;
        }

        return rose;
    }

    /// <summary>Adds <paramref name="day"/> to <see cref="Days"/>, kept in order; false when it was there.</summary>
    public bool AddDay(int day)
    {
        int at = Days.BinarySearch(day);
        if (at >= 0)
        {
            return false;
        }

        Days.Insert(~at, day);
        return true;
    }

    private static bool Raise(ref long mine, long theirs)
    {
        if (theirs <= mine)
        {
            return false;
        }

        mine = theirs;
        return true;
    }
}

/// <summary>A profile's statistics summed over its machines, as the statistics card shows them.</summary>
public sealed class StatisticsTotals
{
    public long Taps;
    public long BubblesBurst;
    public long Rewards;
    public long RewardXp;
    public double Seconds;
    public int BestSecond;
    public int BestTenSeconds;
    public int DaysPlayed;

    /// <summary>The first day played anywhere (day number plus one; 0 is never).</summary>
    public int FirstPlayed;
    public int Machines;
}
