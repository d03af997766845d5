/*
 * Builds the fixed sample that SaveLatency stores beside the score, with the same content on every
 * call.
 */
using Tavoro.Script.Statistics;

namespace Tavoro.Bench;

/// <summary>A profile's statistics of a large size: two machines, a year of days played on each.</summary>
public static class StatisticsRecord
{
    public static PlayStatistics Sample()
    {
        var record = new PlayStatistics();
        foreach (string machine in new[] { "5c1e0f8a9b2d4e6f8a0b1c2d3e4f5a6b", "9a8b7c6d5e4f3a2b1c0d9e8f7a6b5c4d" })
        {
            // The tally is filled in place and not added back, so For must return the instance the
            // record keeps.
            MachineTally tally = record.For(machine);
            (tally.Taps, tally.BubblesBurst, tally.Rewards, tally.RewardXp) = (4_812_345, 20_411, 311, 61_900);
            (tally.Seconds, tally.BestSecond, tally.BestTenSeconds) = (412_345.25, 19, 161);
            // The end is exclusive: 739000 to 739364, 365 days.
            for (int day = 739_000; day < 739_365; day++)
            {
                tally.Days.Add(day);
            }

            tally.FirstPlayed = 739_001;
        }

        return record;
    }
}
