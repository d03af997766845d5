using System.Text.Json.Nodes;
using Services.Contracts;

namespace Server.Moderation;

/// <summary>The operator an action is taken by: their id, and their name at the time (kept in the audit row as it was).</summary>
public sealed record ActingOperator(long Id, string Name);

/// <summary>
/// Which of a player's scores an action touches: one board's span (all of its periods kept), every span
/// of one board, or all (both null).
/// </summary>
public sealed record ScoreSelection(string? Board = null, LeaderboardSpan? Span = null)
{
    public static readonly ScoreSelection All = new();
}

/// <summary>What an action did: its audit row, the player's state before and after (JSON objects), and whether anything changed.</summary>
public sealed record ModerationOutcome(long AuditId, string Action, long? Player, DateTimeOffset At, JsonObject Before, JsonObject After)
{
    public bool Changed => !JsonNode.DeepEquals(Before, After);
}

/// <summary>A player's moderation state.</summary>
public sealed record PlayerModeration(long Player, string DisplayName, bool Hidden, bool Banned, bool NameReset);

/// <summary>One row of the audit trail, as it was written.</summary>
public sealed record AuditEntry(
    long Id, DateTimeOffset At, long OperatorId, string OperatorName, string Action, long? Player, string Reason, JsonObject Before, JsonObject After);

/// <summary>A post refused as more than play can make: the best it rose from, the score, the time since the best, and the most the rules allowed.</summary>
public sealed record RefusedPost(long Id, DateTimeOffset At, long Player, string DisplayName, string Board, long Best, long Score, double Seconds, long MaxPlausible)
{
    /// <summary>How far the post rose above the best.</summary>
    public long Rise => Score - Best;
}

/// <summary>A player's refusals in the period asked for: how many, and when the last was.</summary>
public sealed record RefusedPlayer(long Player, string DisplayName, long Refusals, DateTimeOffset Last);

/// <summary>A current display name that other players reported: by how many, and when first and last.</summary>
public sealed record ReportedName(long Player, string DisplayName, long Reports, DateTimeOffset First, DateTimeOffset Last);

/// <summary>A display name that holds one of the operators' words.</summary>
public sealed record MatchedName(long Player, string DisplayName, IReadOnlyList<string> Words);

/// <summary>A word of the operators' list, as it was entered.</summary>
public sealed record ModerationWord(string Word, DateTimeOffset AddedAt);

/// <summary>The names of the actions, as the audit trail and the actions counter carry them.</summary>
public static class ModerationActions
{
    public const string Hide = "hide";
    public const string Unhide = "unhide";
    public const string Ban = "ban";
    public const string Unban = "unban";
    public const string RemoveScores = "remove_scores";
    public const string LowerScores = "lower_scores";
    public const string ResetName = "reset_name";
    public const string AddWord = "add_word";
    public const string RemoveWord = "remove_word";
}
