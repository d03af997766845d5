using Engine.Input;
using Platform.GameServices;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests.Services;

/// <summary>The platform's screens over the running game: what they draw and that they keep touches from the game.</summary>
public sealed class PlatformScreensTests
{
    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);

    [Fact]
    public void The_sign_in_screen_blocks_the_game_refuses_bad_names_and_renders()
    {
        using var game = new GameFixture(PlayScene.Name);
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            store.CreateProfile("Mira");
            store.CreateProfile("Jonas K.");
        }

        game.Resolve<PlayServises>().SignIn(null, null);
        game.SettlePlatform();
        Assert.NotNull(game.LocalServices!.SignInScreen);

        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(0, game.Holder.Score);

        game.Runtime.Input.EnqueueText(new string('x', 25));
        game.Runtime.Input.EnqueueKey(EditKey.Enter);
        game.Host.Step();
        Assert.Equal("Names can be at most 24 characters long.", game.LocalServices.SignInScreen!.Message);

        game.Runtime.Input.EnqueueKey(EditKey.Backspace);
        for (int i = 0; i < 24; i++)
        {
            game.Runtime.Input.EnqueueKey(EditKey.Backspace);
        }

        game.Runtime.Input.EnqueueText("mira");
        game.Runtime.Input.EnqueueKey(EditKey.Enter);
        game.SettlePlatform();
        Assert.Equal("There is already a profile named \"mira\".", game.LocalServices.SignInScreen!.Message);
        game.Host.SaveScreenshot(Shot("services-sign-in.png"));

        game.Host.Tap(game.Runtime.PersistentScene.Find("Profile")!);
        game.SettlePlatform();
        Assert.Null(game.LocalServices.SignInScreen);
        Assert.Equal("Jonas K.", game.LocalServices.LocalUser!.UserName);
    }

    [Fact]
    public void The_achievements_and_leaderboards_screens_render_and_close()
    {
        using var game = new GameFixture(PlayScene.Name, signedInPlayer: "Ann");
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            string[] names = ["Mira", "Jonas", "Lee", "Priya", "Olek", "Sam", "Ines", "Tomasz", "Yuki", "Ravi", "Zoe", "Kofi"];
            for (int i = 0; i < names.Length; i++)
            {
                store.ReportScore(GPGSIds.leaderboard_top_clicker, store.CreateProfile(names[i]).UserId, 5000 - (i * 377) - (i == 3 ? 0 : 0));
            }

            store.ReportScore(GPGSIds.leaderboard_top_clicker, game.Player!.UserId, 3000);
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_100_clicks, 100);
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_600_clicks, 100);
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_1000_clicks, 40);
        }

        PlayServises services = game.Resolve<PlayServises>();
        services.ShowAchivmentUI();
        game.SettlePlatform();
        game.Host.SaveScreenshot(Shot("services-achievements.png"));
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(0, game.Holder.Score);
        game.Host.Tap(game.Runtime.PersistentScene.Find("Close")!);
        game.Host.Step(2);
        Assert.Null(game.Runtime.PersistentScene.Find("GameServicesAchievements"));

        services.ShowLeaderBoard();
        game.SettlePlatform();
        game.Host.SaveScreenshot(Shot("services-leaderboards.png"));
        Assert.NotNull(game.Runtime.PersistentScene.Find("LocalRow"));
        game.Host.Tap(game.Runtime.PersistentScene.Find("Close")!);
        game.Host.Step(2);
        Assert.Null(game.Runtime.PersistentScene.Find("GameServicesLeaderboards"));

        game.Holder.Score = 249;
        game.Host.Tap(game.Find("Clicks"));
        game.SettlePlatform();
        game.Host.StepSeconds(0.5);
        game.Host.SaveScreenshot(Shot("services-toast.png"));
        Assert.Equal("Quick Fingers", game.LocalServices!.Toast!.Showing);
    }
}
