namespace Platform.GameServices;

/// <summary>
/// The game-services platform as the game sees it: players, leaderboards, achievements and the
/// platform's own screens. Every answer arrives later, on the main thread (never inside the call that
/// asked); the flags and the local user's identifier are read afresh on every call and are cheap.
/// </summary>
public interface IGameServices
{
    /// <summary>Makes the client serve the other operations; a remembered player is signed in silently.</summary>
    void Activate();

    /// <summary>True only while a player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's identifier (the one their score entries carry), or the empty text.</summary>
    string LocalUserId { get; }

    /// <summary>The signed-in player's name as the player chose it, or the empty text.</summary>
    string LocalUserName => string.Empty;

    /// <summary>What keeps the player's scores from the services now (a platform on this machine alone has none).</summary>
    ServiceTrouble Trouble => ServiceTrouble.None;

    /// <summary>Tries what <see cref="Trouble"/> waits for now (a post to a server that was away) without waiting for the next pause.</summary>
    void RetryNow()
    {
    }

    /// <summary>
    /// For <see cref="ServiceTrouble.ProfileUnknown"/>: makes the signed-in profile again on the server, under
    /// its name, and signs it in; what it had not delivered goes to the new profile. Answers once with a
    /// success flag and, on failure, a sentence for the player.
    /// </summary>
    void MakeProfileAgain(Action<bool, string> callback) => callback(false, "This game service keeps its profiles on this machine.");

    /// <summary>
    /// Names the signed-in profile among every profile this data folder has known, whichever platform
    /// and server it belongs to; the empty text while no one is signed in.
    /// </summary>
    string ProfileKey => string.Empty;

    /// <summary>
    /// Has <paramref name="listener"/> told, on the main thread, each time a profile becomes the signed-in
    /// one (chosen on the sign-in screen, remembered from the last run, brought by a link code), before any
    /// caller hears that sign-in's answer and before any other answer about that profile.
    /// </summary>
    void ListenProfileSwitch(Action<ProfileSwitch> listener)
    {
    }

    /// <summary>Signs a player in (the platform's sign-in screen when needed); answers once with a success flag and a message.</summary>
    void Authenticate(Action<bool, string> callback);

    /// <summary>
    /// True when the last sign-in answered failure because the player chose to cancel it; false when it
    /// succeeded or the platform failed on its own (its store unavailable, say). Read it in the callback.
    /// </summary>
    bool LastSignInCancelled { get; }

    /// <summary>Signs the player out at once; the remembered player is forgotten.</summary>
    void SignOut();

    /// <summary>Reports a score to a leaderboard; answers once with a success flag.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Reports achievement progress (100 unlocks); answers once with a success flag.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);

    /// <summary>Loads the default page of a leaderboard (possibly empty); answers once.</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreEntry>> callback);

    /// <summary>Loads the profiles of the given players, in the same order; unknown players are null.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> callback);

    /// <summary>Loads the signed-in player's achievements (unlocked ones with their time); answers once, with null when they could not be loaded.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback);

    /// <summary>
    /// Takes in achievements unlocked elsewhere (an imported profile): each is unlocked for the signed-in
    /// player, keeping the earlier unlock time where the platform keeps times of its own; nothing is ever
    /// locked again. Answers once with a success flag.
    /// </summary>
    void ImportAchievements(IReadOnlyList<AchievementState> unlocked, Action<bool> callback);

    /// <summary>
    /// Keeps a machine's statistics of the signed-in player for the platform to hold with the profile:
    /// durably before it returns, delivered like scores (a platform on this machine alone keeps none).
    /// </summary>
    void ReportStatistics(Services.Contracts.MachineStatistics statistics);

    /// <summary>
    /// Loads every machine's statistics the platform holds for the signed-in player; answers once, with
    /// null when they could not be loaded or the platform holds none.
    /// </summary>
    void LoadStatistics(Action<IReadOnlyList<Services.Contracts.MachineStatistics>?> callback);

    /// <summary>
    /// The game holds <paramref name="score"/> on the leaderboard from outside its play here (a profile file
    /// imported): a score reported next is that high, and the platform counts the rise as no XP this machine
    /// made, so a profile played on several machines counts it once. Call it before reporting the score.
    /// </summary>
    void ScoreTakenIn(string leaderboardId, long score)
    {
    }

    /// <summary>
    /// What a link code made on this machine carries to the machine that redeems it, besides the profile:
    /// <paramref name="capture"/> is asked for a text (at most <c>Services.Contracts.LinkCodeRequest.MaxCarried</c>
    /// characters; null for nothing) when a code is made, and <paramref name="arrived"/> gets the text a redeemed
    /// code carried, on the main thread, once the profile is signed in here.
    /// </summary>
    void CarryWithLinkCodes(Func<string?> capture, Action<string> arrived)
    {
    }

    /// <summary>Opens the platform's achievements screen over the game.</summary>
    void ShowAchievementsUI();

    /// <summary>Opens the platform's leaderboards screen over the game (all leaderboards).</summary>
    void ShowLeaderboardUI();
}
