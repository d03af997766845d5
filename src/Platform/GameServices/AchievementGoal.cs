namespace Platform.GameServices;

/// <summary>
/// What an achievement counts towards, where it is a score to reach on a leaderboard: the platform's
/// achievements screen shows a locked one's progress from the player's best score there.
/// </summary>
public sealed class AchievementGoal
{
    public string Leaderboard { get; init; } = string.Empty;

    public long Score { get; init; }
}
