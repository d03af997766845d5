namespace Platform.GameServices;

/// <summary>
/// An unsent score as the outbox keeps and stores it: a value, so that a new best score replaces the
/// old one without making an object. Written to JSON exactly as <see cref="UnsentScore"/> is.
/// </summary>
internal readonly record struct OutboxEntry(string PlayerId, string LeaderboardId, long Score)
{
    public UnsentScore ToUnsentScore() => new(PlayerId, LeaderboardId, Score);
}
