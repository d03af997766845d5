/*
 * Opens the platform's sign-in, achievements and leaderboards screens over a running play scene
 * and drives them with taps and typed text. Most tests first fill the LocalGameStore in the game's
 * data folder, then ask PlayServises for a screen and call SettlePlatform before looking at it.
 * The screens live in the runtime's persistent scene, so they are looked up there, while the
 * game's own click button comes from game.Find. Results are checked through labels, the score and
 * the store's contents.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Platform.GameServices;
using Platform.GameServices.Local;
using Platform.GameServices.Screens;
using Tavoro.Scenes;
using Tavoro.Script;

namespace Tavoro.Tests.Services;

/// <summary>The platform's screens over the running game: what they draw and that they keep touches from the game.</summary>
public sealed class PlatformScreensTests
{
    /// <summary>
    /// The pictures go to a temp folder for viewing; no test here compares them with anything.
    /// </summary>
    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);

    [Fact]
    public void The_sign_in_screen_blocks_the_game_refuses_bad_names_and_renders()
    {
        using var game = new GameFixture(PlayScene.Name);
        // The store is disposed before sign-in starts, so the profiles are in place when the
        // screen opens.
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            store.CreateProfile("Mira");
            store.CreateProfile("Jonas K.");
        }

        game.Resolve<PlayServises>().SignIn(null, null);
        game.SettlePlatform();
        Assert.NotNull(game.LocalServices!.SignInScreen);

        // The click button lies under the open screen. A score still at 0 shows that the touch did
        // not reach it.
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(0, game.Holder.Score);

        // The field stops at the name's limit: the 25th character is never taken.
        game.Runtime.Input.EnqueueText(new string('x', 25));
        game.Host.Step();
        Assert.Equal(new string('x', 24), game.LocalServices.SignInScreen!.NameField.Value);
        Assert.Equal("24/24", game.LocalServices.SignInScreen.NameField.Counter!.Content);
        Drawn.AssertShows(game.Runtime, game.LocalServices.SignInScreen.NameField.Counter!, pixels: 40);
        game.Host.SaveScreenshot(Shot("services-sign-in-full-name.png"));
        // One backspace for each of the 24 characters empties the field; otherwise the name typed
        // next would not fit.
        for (int i = 0; i < 24; i++)
        {
            game.Runtime.Input.EnqueueKey(EditKey.Backspace);
        }

        // "mira" clashes with the stored "Mira", so names are compared without regard to case. The
        // message quotes the name as typed, and the screen stays open.
        game.Runtime.Input.EnqueueText("mira");
        game.Runtime.Input.EnqueueKey(EditKey.Enter);
        game.SettlePlatform();
        Assert.Equal("There is already a profile named \"mira\".", game.LocalServices.SignInScreen!.Message);
        GameObject signIn = game.Runtime.PersistentScene.Find(SignInOverlay.ObjectName)!;
        Drawn.AssertShows(game.Runtime, Drawn.Label(signIn, "Message"));
        Drawn.AssertShows(game.Runtime, Drawn.Label(signIn, "Title"));
        game.Host.SaveScreenshot(Shot("services-sign-in.png"));

        // Find returns one of several profile rows. It signs in Jonas K., who was created after
        // Mira, so the list does not simply follow the order of creation.
        game.Host.Tap(game.Runtime.PersistentScene.Find("Profile")!);
        game.SettlePlatform();
        Assert.Null(game.LocalServices.SignInScreen);
        Assert.Equal("Jonas K.", game.LocalServices.LocalUser!.UserName);
    }

    [Fact]
    public void A_profile_is_renamed_and_deleted_from_the_sign_in_card_and_a_deleted_one_is_kept_as_a_copy()
    {
        using var game = new GameFixture(PlayScene.Name);
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            // The score gives Mira's profile a value that can be recognised later in the copy of
            // the deleted profile.
            store.ReportScore(GPGSIds.leaderboard_top_clicker, store.CreateProfile("Mira").UserId, 640);
            store.CreateProfile("Jonas");
        }

        game.Resolve<PlayServises>().SignIn(null, null);
        game.SettlePlatform();
        // The buttons of all profiles are siblings under "Profiles", so the index counts those
        // with the same name. The lookup runs afresh on each call, so a row is never a reference
        // kept from before a deletion.
        Engine.Core.GameObject Row(string button, int index) => game.Runtime.PersistentScene.Find("Profiles")!.Transform.Children.Where(c => c.GameObject.Name == button).ElementAt(index).GameObject;

        // Delete asks first; the second press deletes, after the copy is written.
        game.Host.Tap(Row("Delete", 1));
        game.Host.Step();
        Assert.Contains("Press Delete again", game.LocalServices!.SignInScreen!.Message, StringComparison.Ordinal);
        game.Host.SaveScreenshot(Shot("services-sign-in-delete-asks.png"));
        game.Host.Tap(Row("Delete", 1));
        game.SettlePlatform();
        // Exactly one file must exist, and it must hold the score as well as the profile.
        string copy = Assert.Single(Directory.GetFiles(Path.Combine(game.DataFolder!, "deleted-profiles")));
        Assert.Contains("\"score\": 640", File.ReadAllText(copy), StringComparison.Ordinal);
        Assert.Contains("was deleted", game.LocalServices.SignInScreen!.Message, StringComparison.Ordinal);

        // Edit puts the name in the field; Enter saves the new one.
        game.Host.Tap(Row("Rename", 0));
        game.Host.Step();
        Assert.Equal("Jonas", game.LocalServices.SignInScreen!.NameField.Value);
        // The typed text is appended to the name already in the field: "Jonas" and " K." give
        // "Jonas K.".
        game.Runtime.Input.EnqueueText(" K.");
        game.Runtime.Input.EnqueueKey(EditKey.Enter);
        game.SettlePlatform();
        game.Host.SaveScreenshot(Shot("services-sign-in-renamed.png"));
        // The store is opened again, so this checks what was saved and not just what the card
        // shows. It also proves that Mira is gone.
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            Assert.Equal(["Jonas K."], store.Profiles().Select(p => p.UserName));
        }
    }

    // Characters as the name rule counts them (Unicode scalar values): a letter made of several goes in whole or not at all.
    [Theory]
    [InlineData(0, "名前名前名前名前名前名前名前名前名前名前名前名前名前", "名前名前名前名前名前名前名前名前名前名前名前名前", "24/24")]
    [InlineData(22, "\U0001F44D\U0001F3FD", "\U0001F44D\U0001F3FD", "24/24")]
    [InlineData(23, "\U0001F44D\U0001F3FDe", "e", "24/24")]
    [InlineData(23, "e\u0301a", "a", "24/24")]
    [InlineData(0, "Ann\u0007a\tB", "AnnaB", "5/24")]
    public void The_name_field_takes_what_fits_the_limit_and_splits_no_letter(int before, string typed, string added, string count)
    {
        using var game = new GameFixture(PlayScene.Name);
        game.Resolve<PlayServises>().SignIn(null, null);
        game.SettlePlatform();
        Platform.GameServices.Screens.TextField field = game.LocalServices!.SignInScreen!.NameField;
        // Fills the field up to the case's starting point. With 23 characters in place, "e" plus a
        // combining accent needs two more and is dropped whole, while the "a" after it still fits
        // and makes 24. With 22 in place, the two-part emoji fits exactly. Control characters such
        // as the bell and the tab are left out and not counted.
        game.Runtime.Input.EnqueueText(new string('n', before));
        game.Runtime.Input.EnqueueText(typed);
        game.Host.Step();
        Assert.Equal(new string('n', before) + added, field.Value);
        Assert.Equal(count, field.Counter!.Content);
        // Whatever the field accepts must also pass the profile name rule, so the two cannot drift
        // apart.
        Assert.NotNull(ProfileNames.Normalize(field.Value, out _));
    }

    [Fact]
    public void A_locked_score_achievement_shows_how_far_the_best_score_has_come()
    {
        using var game = new GameFixture(PlayScene.Name, signedInPlayer: "Ann");
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            store.ReportScore(GPGSIds.leaderboard_top_clicker, game.Player!.UserId, 200);
            // Progress of 100 unlocks this achievement, so its card must read "Unlocked" and carry
            // no progress bar.
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_300_clicks, 100);
        }

        // A higher score still on its way to the leaderboard counts too.
        PlayServises services = game.Resolve<PlayServises>();
        // The store holds 200 and this 256 has not been settled yet when the screen is asked for.
        // The cards must show 256, the higher of the two.
        game.LocalServices!.ReportScore(256, GPGSIds.leaderboard_top_clicker, _ => { });
        services.ShowAchivmentUI();
        game.SettlePlatform();
        game.Host.SaveScreenshot(Shot("services-achievements-progress.png"));

        // Maps each card's name to its state text. ToDictionary throws if two cards share a name.
        Dictionary<string, string> states = game.Runtime.PersistentScene.Find("GameServicesAchievements")!.Transform.Find("Rows")!.Children
            .Select(c => c.GameObject)
            .Where(g => g.Name == "Achievement")
            .ToDictionary(g => Drawn.Label(g, "Name").Content, g => Drawn.Label(g, "State").Content);
        Assert.StartsWith("Unlocked", states["Quick Fingers"], StringComparison.Ordinal);
        Assert.Equal("Locked · 256 / 500", states["Tap Enthusiast"]);
        Assert.Equal("Locked · 256 / 1,000", states["Tavoro Legend"]);
        // An achievement without a score goal shows the bare word, with no count.
        Assert.Equal("Locked", states["Curious Tapper"]);
        // Four achievements have score goals, one for each threshold, and one of them is unlocked,
        // which leaves three bars.
        Assert.Equal(3, game.Runtime.PersistentScene.Find("GameServicesAchievements")!.Transform.Find("Rows")!.Children.Count(c => c.Find("Progress") is not null));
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
                // Scores fall by 377 a player, from 5000 for the first to 853 for the twelfth.
                // Ann's 3000 lands between 3115 and 2738, which puts her seventh.
                store.ReportScore(GPGSIds.leaderboard_top_clicker, store.CreateProfile(names[i]).UserId, 5000 - (i * 377) - (i == 3 ? 0 : 0));
            }

            store.ReportScore(GPGSIds.leaderboard_top_clicker, game.Player!.UserId, 3000);
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_100_clicks, 100);
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_600_clicks, 100);
            // Progress of 40 leaves this one locked, so the screen shows both finished and
            // unfinished cards.
            store.ReportProgress(game.Player.UserId, GPGSIds.achievement_1000_clicks, 40);
        }

        PlayServises services = game.Resolve<PlayServises>();
        services.ShowAchivmentUI();
        game.SettlePlatform();
        Drawn.AssertShows(game.Runtime, Drawn.Label(game.Runtime.PersistentScene.Find(AchievementsOverlay.ObjectName)!, "Name"));
        game.Host.SaveScreenshot(Shot("services-achievements.png"));
        // The achievements screen must hold back touches just as the sign-in screen does.
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(0, game.Holder.Score);
        game.Host.Tap(game.Runtime.PersistentScene.Find("Close")!);
        game.Host.Step(2);
        Assert.Null(game.Runtime.PersistentScene.Find("GameServicesAchievements"));

        services.ShowLeaderBoard();
        game.SettlePlatform();
        game.Host.SaveScreenshot(Shot("services-leaderboards.png"));
        // The signed-in player's row has its own object name, so it can be found whatever the
        // rank.
        Text ownName = Drawn.Label(game.Runtime.PersistentScene.Find("LocalRow")!, "Name");
        Assert.Contains("Ann", ownName.Content, StringComparison.Ordinal);
        Drawn.AssertShows(game.Runtime, ownName, pixels: 40);
        game.Host.Tap(game.Runtime.PersistentScene.Find("Close")!);
        game.Host.Step(2);
        Assert.Null(game.Runtime.PersistentScene.Find("GameServicesLeaderboards"));

        // The tap takes the score from 249 to 250, where "Quick Fingers" unlocks. It counts
        // because both screens are closed by now.
        game.Holder.Score = 249;
        game.Host.Tap(game.Find("Clicks"));
        game.SettlePlatform();
        // Half a second of frames lets the toast come into view before the picture is taken and
        // its title checked.
        game.Host.StepSeconds(0.5);
        game.Host.SaveScreenshot(Shot("services-toast.png"));
        Assert.Equal("Quick Fingers", game.LocalServices!.Toast!.Showing);
        Drawn.AssertShows(game.Runtime, Drawn.Label(game.Runtime.PersistentScene.Find(UnlockToast.ObjectName)!, "Title"));
    }
}
