using System.Drawing;
using Engine.Core;
using Engine.UI;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests.Menu;

public sealed class ServiceNoticeTests
{
    /// <summary>The local platform with a trouble the test sets, as the online platform reports it.</summary>
    private sealed class TroubledServices(LocalGameServices inner) : IGameServices
    {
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

        public void ReportStatistics(global::Services.Contracts.MachineStatistics statistics) => inner.ReportStatistics(statistics);

        public void LoadStatistics(Action<IReadOnlyList<global::Services.Contracts.MachineStatistics>?> callback) => inner.LoadStatistics(callback);

        public void ShowAchievementsUI() => inner.ShowAchievementsUI();

        public void ShowLeaderboardUI() => inner.ShowLeaderboardUI();
    }

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);

    public static TheoryData<ServiceTrouble, string> Troubles => new()
    {
        { ServiceTrouble.ServerAway, ServiceNotice.ServerAway },
        { ServiceTrouble.ScoreHeldBack, ServiceNotice.ScoreHeldBack },
    };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void The_menu_says_in_readable_words_what_keeps_the_score_from_the_server_and_clears_it_when_it_is_over(ServiceTrouble trouble, string line)
    {
        string folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (LocalGameStore store = LocalGameStore.InFolder(folder))
        {
            UserProfile player = store.CreateProfile("Ada");
            store.Remember(player.UserId);
            store.ReportScore(GPGSIds.leaderboard_top_clicker, player.UserId, 250);
        }

        TroubledServices? services = null;
        using var game = new GameFixture(MenuScene.Name, gameServices: runtime => services = new TroubledServices(LocalGameServices.Create(runtime, folder)));
        for (int i = 0; i < 3; i++)
        {
            services!.Inner.Flush();
            game.Host.Step(2);
        }

        Text notice = Drawn.Label(game.Host.Scene.Find("Canvas")!, "ServiceNoticeText");
        Assert.Equal(string.Empty, notice.Content);

        services!.Trouble = trouble;
        game.Host.Step();
        Assert.Equal(line, notice.Content);
        Assert.True(notice.FontSize >= 16, $"the notice is {notice.FontSize} units tall");
        Drawn.AssertShows(game.Runtime, notice, pixels: 400);

        // Whole, and clear of the buttons and the score card it sits between.
        RectangleF box = CanvasBoxes.Of(notice.GameObject);
        Assert.True(box.Left >= 0 && box.Right <= CanvasBoxes.Canvas.Right, $"the notice at {box} is cut off by a side of the canvas");
        MenuManager manager = game.Host.Scene.AllComponents().OfType<MenuManager>().Single();
        CanvasBoxes.AssertClear(box, "the notice", manager.Play.GameObject, game.Host.Scene.Find("Canvas")!.Transform.Find("ScoreCard")!.GameObject);
        game.Host.SaveScreenshot(Shot($"menu-notice-{trouble}.png"));

        services.Trouble = ServiceTrouble.None;
        game.Host.Step();
        Assert.Equal(string.Empty, notice.Content);
        Directory.Delete(folder, recursive: true);
    }
}
