using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>
/// The highest score play can have reached. Each profile's board keeps a ceiling: the score that taps at
/// the configured rate (1 XP a tap, bubbles included) and the rewards granted explain, without the grace
/// taps. It rises with time at the rate, by each reward once (an added amount, or the ceiling at the
/// reward's grant time times the factor less one), and an accepted rise brings it down to the score
/// when the score is below it. A post is plausible up to the ceiling and the grace taps; so the grace is
/// given once, however often a profile posts, and between any two accepted scores a profile rises by at
/// most the rate times the time between, the rewards granted in it and one grace.
/// </summary>
public static class Plausibility
{
    /// <summary>A reward a post brings: when the ad network granted it, and what it pays.</summary>
    public readonly record struct Reward(DateTimeOffset At, RewardKind Kind, long Amount);

    /// <summary>A reward used before: when it was granted, and what it added to the ceiling.</summary>
    public readonly record struct Applied(DateTimeOffset At, long Gain);

    /// <summary>The ceiling <paramref name="Value"/> at the time <paramref name="At"/> (the time of the best, or the profile's creation).</summary>
    public readonly record struct Ceiling(long Value, DateTimeOffset At);

    /// <summary>What a post may reach: the highest plausible score, the ceiling now with the rewards, and what each reward added (in the order given).</summary>
    public sealed record Allowance(long MaxScore, long Ceiling, IReadOnlyList<long> Gains)
    {
        /// <summary>The ceiling to keep once <paramref name="score"/> is accepted as the new best.</summary>
        public long After(long score) => Math.Min(Ceiling, score);
    }

    /// <summary>
    /// The allowance at <paramref name="now"/>. <paramref name="applied"/> are the rewards used before that
    /// were granted after the earliest multiplier of <paramref name="fresh"/> (older ones play no part).
    /// A grant time ahead of <paramref name="now"/> counts as now.
    /// </summary>
    public static Allowance Allow(Ceiling ceiling, DateTimeOffset now, IReadOnlyList<Reward> fresh, IReadOnlyList<Applied> applied, PlausibilityOptions options)
    {
        ArgumentNullException.ThrowIfNull(fresh);
        ArgumentNullException.ThrowIfNull(applied);
        ArgumentNullException.ThrowIfNull(options);
        var gains = new long[fresh.Count];
        Int128 added = 0;
        foreach (int i in Enumerable.Range(0, fresh.Count).OrderBy(i => fresh[i].At))
        {
            Reward reward = fresh[i];
            DateTimeOffset at = reward.At > now ? now : reward.At;
            Int128 gain;
            if (reward.Kind == RewardKind.Multiply)
            {
                // The ceiling as it stood at the grant: the line back from the present one, less what the
                // rewards granted later have added to it since.
                Int128 then = ceiling.Value + Taps(at - ceiling.At, options) + added;
                foreach (Applied later in applied)
                {
                    if (later.At > at)
                    {
                        then -= later.Gain;
                    }
                }

                gain = Int128.Max(then, 0) * (Math.Max(reward.Amount, 1) - 1);
            }
            else
            {
                gain = Math.Max(reward.Amount, 0);
            }

            gains[i] = Saturate(gain);
            added = Saturate(added + gains[i]);
        }

        long reached = Saturate(Math.Max(ceiling.Value, 0) + Int128.Max(Taps(now - ceiling.At, options), 0) + added);
        return new Allowance(Saturate((Int128)reached + Math.Max(options.GraceTaps, 0)), reached, gains);
    }

    /// <summary>Taps at the rate in <paramref name="elapsed"/>, negative for a time before, rounded down.</summary>
    private static Int128 Taps(TimeSpan elapsed, PlausibilityOptions options)
    {
        double taps = Math.Floor(elapsed.TotalSeconds * options.MaxTapsPerSecond);
        return double.IsNaN(taps) ? 0 : (Int128)Math.Clamp(taps, -9.2e18, 9.2e18);
    }

    private static long Saturate(Int128 value) => value > long.MaxValue ? long.MaxValue : value < 0 ? 0 : (long)value;
}
