namespace Server.Accounts;

/// <summary>A session's player, their display name and when the session expires.</summary>
public sealed record KnownSession(long Player, string DisplayName, DateTimeOffset ExpiresAt);
