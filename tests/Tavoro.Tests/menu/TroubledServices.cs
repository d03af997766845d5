/*
 * Stands between the game and a LocalGameServices so that a test can stage server trouble without
 * a server. Sign-in, scores, achievements and statistics pass straight through to the inner
 * platform. Trouble, retries and making a profile again stay here: the test sets the first and
 * reads or answers the other two.
 */
using Platform.GameServices;
using Platform.GameServices.Local;

namespace Tavoro.Tests.Menu;

/// <summary>The local platform with a trouble the test sets, as the online platform reports it.</summary>
internal sealed class TroubledServices(LocalGameServices inner) : IGameServices
{
    /// <summary>
    /// Tests reach through this to call Flush on the local platform.
    /// </summary>
    public LocalGameServices Inner => inner;

    public ServiceTrouble Trouble { get; set; }

    public bool IsAuthenticated => inner.IsAuthenticated;

    public string LocalUserId => inner.LocalUserId;

    public string LocalUserName => inner.LocalUserName;

    public bool LastSignInCancelled => inner.LastSignInCancelled;

    public void Activate() => inner.Activate();

    public void Authenticate(Action<bool, string> callback) => inner.Authenticate(callback);

    public void SignOut() => inner.SignOut();

    public void ReportScore(long score, string leaderboardId, Action<bool> callback) => inner.ReportScore(score, leaderboardId, callback);

    public void ReportProgress(string achievementId, double progress, Action<bool> callback) => inner.ReportProgress(achievementId, progress, callback);

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreEntry>> callback) => inner.LoadScores(leaderboardId, callback);

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>> callback) => inner.LoadUsers(userIds, callback);

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback) => inner.LoadAchievements(callback);

    public void ImportAchievements(IReadOnlyList<AchievementState> unlocked, Action<bool> callback) => inner.ImportAchievements(unlocked, callback);

    /// <summary>
    /// The global:: prefix starts the lookup at the root, so a nearer namespace or member called
    /// Services cannot capture the name.
    /// </summary>
    public void ReportStatistics(global::Services.Contracts.MachineStatistics statistics) => inner.ReportStatistics(statistics);

    public void LoadStatistics(Action<IReadOnlyList<global::Services.Contracts.MachineStatistics>?> callback) => inner.LoadStatistics(callback);

    public void ShowAchievementsUI() => inner.ShowAchievementsUI();

    public void ShowLeaderboardUI() => inner.ShowLeaderboardUI();

    public int Retries { get; private set; }

    /// <summary>
    /// Callbacks wait here in the order they were asked for, unanswered until a test calls one,
    /// with false and a message for a refusal or true for success.
    /// </summary>
    public List<Action<bool, string>> MakeAgainAsked { get; } = [];

    /// <summary>
    /// Counts the request and does nothing else: Trouble stays as it is until the test changes it.
    /// </summary>
    public void RetryNow() => Retries++;

    public void MakeProfileAgain(Action<bool, string> callback) => MakeAgainAsked.Add(callback);

    /// <summary>Who listens for a profile signed in: the inner platform hears them too, and a test may call them itself.</summary>
    public List<Action<ProfileSwitch>> ProfileListeners { get; } = [];

    public string ProfileKey => inner.ProfileKey;

    /// <summary>
    /// The listener is held in two places, so a test that calls it from the list while the inner
    /// platform also reports a switch makes it run twice.
    /// </summary>
    public void ListenProfileSwitch(Action<ProfileSwitch> listener)
    {
        ProfileListeners.Add(listener);
        inner.ListenProfileSwitch(listener);
    }
}
