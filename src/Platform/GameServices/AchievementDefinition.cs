namespace Platform.GameServices;

/// <summary>An achievement as the platform's configuration defines it.</summary>
public sealed class AchievementDefinition
{
    public string Id { get; init; } = string.Empty;

    public string Title { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    /// <summary>The leaderboard score it is unlocked at, when it is one; null for other achievements.</summary>
    public AchievementGoal? Goal { get; init; }
}
