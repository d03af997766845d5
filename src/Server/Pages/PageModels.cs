namespace Server.Pages;

/// <summary>One line of a public board: what anyone may see of an entry, with the player's sealed handle.</summary>
public sealed record PublicRow(long Rank, string Name, string Handle, long Score, DateTimeOffset AchievedAt);

/// <summary>A board's span as the public board page shows it.</summary>
public sealed record PublicBoard(string Board, string Title, LeaderboardSpanView Span, long PlayerCount, DateTimeOffset? ResetsAt, IReadOnlyList<PublicRow> Rows);

/// <summary>A player's entries on every board and span, for the public player page.</summary>
public sealed record PublicPlayer(string Name, IReadOnlyList<PublicStanding> Standings);

/// <summary>A player's standing on one board and span; no rank without a score.</summary>
public sealed record PublicStanding(string Board, string Title, LeaderboardSpanView Span, long? Rank, long? Score, long PlayerCount);

/// <summary>A span with its address segment and its name for people.</summary>
public sealed record LeaderboardSpanView(Services.Contracts.LeaderboardSpan Span, string Path, string Label)
{
    public static readonly IReadOnlyList<LeaderboardSpanView> All =
    [
        new(Services.Contracts.LeaderboardSpan.AllTime, "all-time", "All time"),
        new(Services.Contracts.LeaderboardSpan.Week, "week", "This week"),
        new(Services.Contracts.LeaderboardSpan.Day, "day", "Today"),
    ];
}
