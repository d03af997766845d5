using System.Text.Json.Serialization;

namespace Platform.GameServices;

/// <summary>A leaderboard as the platform's configuration defines it.</summary>
public sealed class LeaderboardDefinition
{
    [JsonPropertyName("id")]
    public string Id { get; init; } = string.Empty;

    [JsonPropertyName("title")]
    public string Title { get; init; } = string.Empty;
}
