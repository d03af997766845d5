namespace Platform.GameServices;

/// <summary>A player's state of one achievement: progress (100 = complete) and when it was unlocked.</summary>
public sealed record AchievementState(string AchievementId, double Progress, DateTime? UnlockedAtUtc)
{
    public bool IsUnlocked => UnlockedAtUtc is not null;
}
