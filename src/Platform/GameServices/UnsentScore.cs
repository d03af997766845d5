namespace Platform.GameServices;

/// <summary>A score a platform has accepted for a player's leaderboard entry and not yet delivered.</summary>
public sealed record UnsentScore(string PlayerId, string LeaderboardId, long Score);
