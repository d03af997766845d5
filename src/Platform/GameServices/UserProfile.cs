namespace Platform.GameServices;

/// <summary>A player's public profile.</summary>
public sealed record UserProfile(string UserId, string UserName);
