using Services.Contracts;

namespace Tavoro.Script.Statistics;

/// <summary>A machine's tally as the game services keep it with the profile, and back.</summary>
public static class StatisticsWire
{
    public static MachineStatistics ToWire(MachineTally tally)
    {
        ArgumentNullException.ThrowIfNull(tally);
        return new MachineStatistics(
            tally.Machine, tally.Taps, tally.BubblesBurst, tally.Rewards, tally.RewardXp, tally.Seconds,
            tally.BestSecond, tally.BestTenSeconds, MachineStatistics.Runs(tally.Days), tally.FirstPlayed);
    }

    /// <summary>The services' copy as a record to merge in; figures that cannot be a tally's are left out.</summary>
    public static PlayStatistics FromWire(IReadOnlyList<MachineStatistics> machines)
    {
        ArgumentNullException.ThrowIfNull(machines);
        var record = new PlayStatistics();
        foreach (MachineStatistics m in machines)
        {
            if (m?.Problem() is not null || m is null)
            {
                continue;
            }

            record.Machines.Add(new MachineTally
            {
                Machine = m.Machine,
                Taps = m.Taps,
                BubblesBurst = m.BubblesBurst,
                Rewards = m.Rewards,
                RewardXp = m.RewardXp,
                Seconds = m.Seconds,
                BestSecond = m.BestSecond,
                BestTenSeconds = m.BestTenSeconds,
                Days = m.Days().ToList(),
                FirstPlayed = m.FirstPlayed,
            });
        }

        return record;
    }
}
