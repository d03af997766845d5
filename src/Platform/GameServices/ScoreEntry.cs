namespace Platform.GameServices;

/// <summary>One entry of a leaderboard page: the player, their best score and their rank (from 1).</summary>
public sealed record ScoreEntry(string UserId, long Value, int Rank);
