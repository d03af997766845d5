namespace Services.Contracts;

/// <summary>Makes a new profile for a machine: its fresh device credential and the chosen display name.</summary>
public sealed record NewPlayerRequest(string DeviceCredential, string DisplayName);

/// <summary>Signs in to the profile a device credential belongs to.</summary>
public sealed record ResumeRequest(string DeviceCredential);

/// <summary>
/// A signed-in session: send <see cref="SessionToken"/> as "Authorization: Bearer …" until <see cref="ExpiresAt"/>.
/// <see cref="NameReset"/>: an operator replaced the profile's display name with <see cref="DisplayName"/>,
/// and the player may choose a new one (<see cref="Routes.MyName"/>); left out of the JSON while false.
/// <see cref="Carried"/>: in the answer to a redeemed link code, what the code carried (see
/// <see cref="LinkCodeRequest"/>); left out otherwise.
/// </summary>
public sealed record SessionAnswer(
    string PlayerId,
    string DisplayName,
    string SessionToken,
    DateTimeOffset ExpiresAt,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)] bool NameReset = false,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] string? Carried = null);

/// <summary>The signed-in player's new display name.</summary>
public sealed record RenameRequest(string DisplayName);

/// <summary>The profiles behind up to 16 device credentials kept on one machine.</summary>
public sealed record ProfileLookupRequest(IReadOnlyList<string> DeviceCredentials);

/// <summary>One profile per credential asked about, in the same order; null where the server knows none.</summary>
public sealed record ProfileLookupAnswer(IReadOnlyList<PlayerProfile?> Profiles);

public sealed record PlayerProfile(string PlayerId, string DisplayName);

/// <summary>
/// Asks for a link code; <see cref="Carried"/> is what the code carries to the machine that redeems it (the
/// game's settings that travel with a profile), at most <see cref="MaxCarried"/> characters, kept with the
/// code and gone with it.
/// </summary>
public sealed record LinkCodeRequest(string? Carried = null)
{
    public const int MaxCarried = 4096;
}

/// <summary>A one-time code that moves the signed-in profile to another machine until <see cref="ExpiresAt"/>.</summary>
public sealed record LinkCodeAnswer(string Code, DateTimeOffset ExpiresAt);

/// <summary>Redeems a link code on the new machine, which joins the profile with its own fresh device credential.</summary>
public sealed record RedeemLinkCodeRequest(string Code, string DeviceCredential);

/// <summary>
/// The player's best unsent score of a board, with every reward receipt earned since the last accepted
/// post (at most 32). The player is the session's, never a field of the request. <see cref="Gained"/>
/// is this machine's tally: all the XP it has added to the profile on the board, ever, counted by the
/// machine and only ever rising. The server adds what a machine's tally rose by since it last took
/// one, so what two machines of one profile make at the same time both counts; without it the post is
/// keep-best alone.
/// </summary>
public sealed record PostScoreRequest(long Score, IReadOnlyList<RewardReceipt>? Receipts = null, long? Gained = null);

/// <summary>
/// An accepted post: the player's all-time best after it, whether this post raised it, and the
/// transaction ids of the receipts this post used up (the client drops those; others it may send again).
/// </summary>
public sealed record PostScoreAnswer(long Best, bool Raised, IReadOnlyList<string> ReceiptsUsed);

public sealed record LeaderboardInfo(string Id, string Title);

public sealed record LeaderboardList(IReadOnlyList<LeaderboardInfo> Leaderboards);

/// <summary>
/// A player's entry: best score of the span, rank from 1 (equal scores share a rank), and when the score
/// was reached. <see cref="Hidden"/> is only ever true in the player's own entry: an operator took them
/// off the board, so no one else sees them, and the rank is where the others would place them. It is
/// left out of the JSON while false, and a client that does not know it reads the entry as before.
/// </summary>
public sealed record LeaderboardEntry(
    string PlayerId,
    string DisplayName,
    long Score,
    long Rank,
    DateTimeOffset AchievedAt,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault)] bool Hidden = false);

/// <summary>
/// Entries in rank order (among equal scores, the one reached first comes first). <see cref="NextCursor"/>
/// asks for the page after this one (null at the end); <see cref="ResetsAt"/> is when the span's board
/// starts afresh (null for all-time).
/// </summary>
public sealed record LeaderboardPage(
    string LeaderboardId,
    LeaderboardSpan Span,
    DateTimeOffset? ResetsAt,
    long PlayerCount,
    IReadOnlyList<LeaderboardEntry> Entries,
    string? NextCursor);

/// <summary>The signed-in player's entry of a span, or null when they have no score in it.</summary>
public sealed record MyEntryAnswer(string LeaderboardId, LeaderboardSpan Span, DateTimeOffset? ResetsAt, long PlayerCount, LeaderboardEntry? Entry);

public sealed record AchievementInfo(string Id, string Title, string Description, bool Unlocked, DateTimeOffset? UnlockedAt);

public sealed record AchievementList(IReadOnlyList<AchievementInfo> Achievements);

/// <summary>
/// The achievement after an unlock; <see cref="NewlyUnlocked"/> is false when it was unlocked already. For an
/// achievement that a score earns, a claim before the server has accepted that score is
/// <see cref="Pending"/>: kept, and granted by the score post that reaches it.
/// </summary>
public sealed record UnlockAnswer(AchievementInfo Achievement, bool NewlyUnlocked, bool Pending = false);

public sealed record HealthAnswer(string Status);
