using System.Text.Json.Serialization;

namespace Platform.GameServices;

/// <summary>
/// What an achievement counts towards, where it is a score to reach on a leaderboard: the platform's
/// achievements screen shows a locked one's progress from the player's best score there.
/// </summary>
public sealed class AchievementGoal
{
    [JsonPropertyName("leaderboard")]
    public string Leaderboard { get; init; } = string.Empty;

    [JsonPropertyName("score")]
    public long Score { get; init; }
}
