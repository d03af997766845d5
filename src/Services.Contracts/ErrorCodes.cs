namespace Services.Contracts;

/// <summary>
/// The stable codes of the server's problem-details answers (the "code" member), which clients switch on;
/// the "detail" text is for people and may change.
/// </summary>
public static class ErrorCodes
{
    public const string MalformedRequest = "malformed_request";
    public const string BodyTooLarge = "body_too_large";
    public const string Unauthorized = "unauthorized";
    public const string RateLimited = "rate_limited";
    public const string InvalidName = "invalid_name";
    public const string NameTaken = "name_taken";
    public const string InvalidCredential = "invalid_credential";
    public const string CredentialInUse = "credential_in_use";
    public const string UnknownCredential = "unknown_credential";
    public const string InvalidLinkCode = "invalid_link_code";
    public const string UnknownLeaderboard = "unknown_leaderboard";
    public const string UnknownAchievement = "unknown_achievement";
    public const string InvalidCursor = "invalid_cursor";
    public const string InvalidScore = "invalid_score";
    public const string ScoreImplausible = "score_implausible";
    public const string ReceiptInvalid = "receipt_invalid";
    public const string ReceiptReplayed = "receipt_replayed";
    public const string ReceiptWrongPlayer = "receipt_wrong_player";
    public const string ReceiptExpired = "receipt_expired";

    /// <summary>The server trusts no reward key: it takes no receipts at all.</summary>
    public const string ReceiptRewardsOff = "receipt_rewards_off";

    /// <summary>More rewards granted to the player in an hour than the server takes.</summary>
    public const string ReceiptOverCap = "receipt_over_cap";
    /// <summary>An operator banned the profile: it cannot sign in.</summary>
    public const string Banned = "banned";

    /// <summary>The player may not choose a new display name now: only after an operator reset it.</summary>
    public const string RenameNotOffered = "rename_not_offered";

    /// <summary>The player has reported more names than the server takes in a day.</summary>
    public const string TooManyReports = "too_many_reports";
    /// <summary>The profile's statistics are kept for as many machines as the server keeps; a new one is not taken.</summary>
    public const string TooManyMachines = "too_many_machines";
    public const string NotFound = "not_found";
    /// <summary>
    /// The text is not simply the constant's name in snake case, so take it from here.
    /// </summary>
    public const string Internal = "internal_error";
    public const string Unavailable = "unavailable";
}
