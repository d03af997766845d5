using System.Text.Json.Serialization;

namespace Platform.GameServices;

/// <summary>An achievement as the platform's configuration defines it.</summary>
public sealed class AchievementDefinition
{
    [JsonPropertyName("id")]
    public string Id { get; init; } = string.Empty;

    [JsonPropertyName("title")]
    public string Title { get; init; } = string.Empty;

    [JsonPropertyName("description")]
    public string Description { get; init; } = string.Empty;

    /// <summary>The leaderboard score it is unlocked at, when it is one; null for other achievements.</summary>
    [JsonPropertyName("goal")]
    public AchievementGoal? Goal { get; init; }
}
