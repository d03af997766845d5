namespace Platform.GameServices;

/// <summary>An achievement a player unlocked that the platform's server has not confirmed yet.</summary>
public sealed record UnsentUnlock(string PlayerId, string AchievementId);
