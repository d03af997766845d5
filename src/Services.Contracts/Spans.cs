namespace Services.Contracts;

/// <summary>The spans as they appear in addresses ("all-time", "week", "day") and the periods they reset on.</summary>
public static class Spans
{
    public static readonly IReadOnlyList<LeaderboardSpan> All = [LeaderboardSpan.AllTime, LeaderboardSpan.Week, LeaderboardSpan.Day];

    public static string ToPath(LeaderboardSpan span) => span switch
    {
        LeaderboardSpan.AllTime => "all-time",
        LeaderboardSpan.Week => "week",
        LeaderboardSpan.Day => "day",
        _ => throw new ArgumentOutOfRangeException(nameof(span)),
    };

    public static bool TryParsePath(string? text, out LeaderboardSpan span)
    {
        switch (text)
        {
            case "all-time":
                span = LeaderboardSpan.AllTime;
                return true;
            case "week":
                span = LeaderboardSpan.Week;
                return true;
            case "day":
                span = LeaderboardSpan.Day;
                return true;
            default:
                span = default;
                return false;
        }
    }

    /// <summary>
    /// The number of the period that <paramref name="at"/> falls in: 0 for all-time, the day number since
    /// 1970-01-01 for a day, and the day number of the week's Monday for a week (all UTC).
    /// </summary>
    public static int PeriodOf(LeaderboardSpan span, DateTimeOffset at)
    {
        long seconds = at.ToUnixTimeSeconds();
        int day = (int)(seconds >= 0 ? seconds / 86_400 : (seconds - 86_399) / 86_400);
        return span switch
        {
            LeaderboardSpan.AllTime => 0,
            LeaderboardSpan.Day => day,
            // 1970-01-01 was a Thursday: Monday is three days before it.
            LeaderboardSpan.Week => day - (int)(((day + 3) % 7 + 7) % 7),
            _ => throw new ArgumentOutOfRangeException(nameof(span)),
        };
    }

    /// <summary>When the period holding <paramref name="at"/> ends (the next reset), or null for all-time.</summary>
    public static DateTimeOffset? ResetAfter(LeaderboardSpan span, DateTimeOffset at) => span switch
    {
        LeaderboardSpan.AllTime => null,
        LeaderboardSpan.Day => DateTimeOffset.UnixEpoch.AddDays(PeriodOf(span, at) + 1),
        LeaderboardSpan.Week => DateTimeOffset.UnixEpoch.AddDays(PeriodOf(span, at) + 7),
        _ => throw new ArgumentOutOfRangeException(nameof(span)),
    };
}
