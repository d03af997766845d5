using Server.Operators;

namespace Server.ConsolePages;

/// <summary>What every console page's frame needs: who is signed in, and the anti-forgery field of its forms.</summary>
public sealed record ConsoleFrame(OperatorAccount? Operator, string CsrfField, string CsrfToken, string Section);

/// <summary>A player as search results and the player's page show them.</summary>
public sealed record PlayerSummary(long Id, string PublicId, string Name, DateTimeOffset CreatedAt);

/// <summary>A player's standing on one board and span, as the API ranks it.</summary>
public sealed record PlayerStanding(string Board, string Title, Pages.LeaderboardSpanView Span, long? Rank, long? Score, DateTimeOffset? AchievedAt, long PlayerCount);

/// <summary>One of a player's sessions (never its token).</summary>
public sealed record PlayerSession(DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

/// <summary>Everything the player's page shows.</summary>
public sealed record PlayerDetails(
    PlayerSummary Player,
    Moderation.PlayerModeration State,
    IReadOnlyList<PlayerStanding> Standings,
    IReadOnlyList<Services.Contracts.AchievementInfo> Achievements,
    IReadOnlyList<PlayerSession> Sessions,
    int LiveSessions,
    IReadOnlyList<Moderation.RefusedPost> Refusals,
    IReadOnlyList<Moderation.AuditEntry> Audit);

/// <summary>Everything the review queue shows.</summary>
public sealed record ReviewItems(
    IReadOnlyList<Moderation.RefusedPost> Refused,
    IReadOnlyList<Moderation.RefusedPlayer> MostRefused,
    IReadOnlyList<Moderation.ReportedName> Reported,
    IReadOnlyList<Moderation.MatchedName> Matched,
    IReadOnlyList<Moderation.ModerationWord> Words,
    IReadOnlyDictionary<string, string> BoardTitles);

/// <summary>One line of a console board page, linked to the player's console page.</summary>
public sealed record ConsoleRow(long Rank, string Name, string PublicId, long Score, DateTimeOffset AchievedAt);

/// <summary>A page of a board as the console shows it.</summary>
public sealed record ConsoleBoard(string Board, string Title, Pages.LeaderboardSpanView Span, long PlayerCount, IReadOnlyList<ConsoleRow> Rows, string? NextCursor, bool FromTop);
