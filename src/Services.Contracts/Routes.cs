namespace Services.Contracts;

/// <summary>The addresses of the protocol, relative to the server's base address.</summary>
public static class Routes
{
    public const string Players = "/v1/players";
    public const string Me = "/v1/players/me";
    public const string ProfileLookup = "/v1/players/lookup";

    /// <summary>The signed-in player's display name: PUT a <see cref="RenameRequest"/> to choose another.</summary>
    public const string MyName = "/v1/players/me/name";
    /// <summary>The signed-in profile's statistics: GET them, POST a machine's (a <see cref="StatisticsReport"/>).</summary>
    public const string Statistics = "/v1/players/me/statistics";
    public const string Sessions = "/v1/sessions";
    public const string CurrentSession = "/v1/sessions/current";
    public const string LinkCodes = "/v1/link-codes";
    public const string RedeemLinkCode = "/v1/link-codes/redeem";
    public const string Leaderboards = "/v1/leaderboards";
    public const string Achievements = "/v1/achievements";
    /// <summary>Readiness: 200 while the instance can serve (its database answers), 503 otherwise.</summary>
    public const string Health = "/health";

    /// <summary>Liveness: 200 while the process answers at all.</summary>
    public const string Alive = "/health/alive";

    /// <summary>
    /// These limits are not enforced by the methods below: Top writes a limit of 500 into the
    /// address as given.
    /// </summary>
    public const int MaxPageSize = 100;
    public const int MaxAroundCount = 25;
    public const int MaxReceiptsPerPost = 32;
    public const int MaxCredentialsPerLookup = 16;

    /// <summary>
    /// Escaping keeps an id within one path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    public static string Scores(string leaderboardId) => $"{Leaderboards}/{Uri.EscapeDataString(leaderboardId)}/scores";

    /// <summary>
    /// With the defaults, id "x" and Week give "/v1/leaderboards/x/week/top?limit=25"; the cursor
    /// is added only when it is not null. An undefined span throws ArgumentOutOfRangeException.
    /// </summary>
    public static string Top(string leaderboardId, LeaderboardSpan span, int limit = 25, string? cursor = null)
        => $"{Leaderboards}/{Uri.EscapeDataString(leaderboardId)}/{Spans.ToPath(span)}/top?limit={limit.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            + (cursor is null ? string.Empty : "&cursor=" + Uri.EscapeDataString(cursor));

    public static string AroundMe(string leaderboardId, LeaderboardSpan span, int count = 5)
        => $"{Leaderboards}/{Uri.EscapeDataString(leaderboardId)}/{Spans.ToPath(span)}/around-me?count={count.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    public static string MyEntry(string leaderboardId, LeaderboardSpan span)
        => $"{Leaderboards}/{Uri.EscapeDataString(leaderboardId)}/{Spans.ToPath(span)}/me";

    /// <summary>POST (no body): the signed-in player reports another player's current display name to the operators.</summary>
    public static string ReportName(string playerId) => $"{Players}/{Uri.EscapeDataString(playerId)}/name-reports";

    public static string Unlock(string achievementId) => $"{Achievements}/{Uri.EscapeDataString(achievementId)}/unlock";
}
