using Services.Contracts;

namespace Server.Leaderboards;

/// <summary>
/// The highest score that play can have reached since the last accepted one: taps at the configured
/// rate for the time between (1 XP a tap, bubbles included), the grace taps, and the rewards of the
/// receipts at the times they were granted (an added amount, or the score so far multiplied).
/// </summary>
public static class Plausibility
{
    public readonly record struct Reward(DateTimeOffset At, RewardKind Kind, long Amount);

    public static long MaxScore(long baseline, DateTimeOffset baselineAt, DateTimeOffset now, IEnumerable<Reward> rewards, PlausibilityOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Int128 bound = Math.Max(baseline, 0);
        DateTimeOffset at = baselineAt;
        foreach (Reward reward in rewards.OrderBy(r => r.At))
        {
            DateTimeOffset granted = reward.At < at ? at : reward.At > now ? now : reward.At;
            bound = Saturate(bound + Taps(granted - at, options));
            at = granted;
            bound = Saturate(reward.Kind == RewardKind.Multiply ? bound * Math.Max(reward.Amount, 1) : bound + Math.Max(reward.Amount, 0));
        }

        bound = Saturate(bound + Taps(now - at, options) + Math.Max(options.GraceTaps, 0));
        return (long)bound;
    }

    private static Int128 Taps(TimeSpan elapsed, PlausibilityOptions options)
        => elapsed <= TimeSpan.Zero ? 0 : (Int128)Math.Min(Math.Floor(elapsed.TotalSeconds * options.MaxTapsPerSecond), long.MaxValue);

    private static Int128 Saturate(Int128 value) => value > long.MaxValue ? long.MaxValue : value;
}
