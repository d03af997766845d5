namespace Platform.GameServices;

/// <summary>A leaderboard as the platform's configuration defines it.</summary>
public sealed class LeaderboardDefinition
{
    public string Id { get; init; } = string.Empty;

    public string Title { get; init; } = string.Empty;
}
