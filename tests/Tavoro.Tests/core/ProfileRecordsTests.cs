using Engine.Storage;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;
using Tavoro.Script.Statistics;
using static ProjectContextSO;

namespace Tavoro.Tests.Core;

/// <summary>Several local profiles on one data folder: each one's saved game and statistics are its own.</summary>
public sealed class ProfileRecordsTests : IDisposable
{
    private const string Board = GPGSIds.leaderboard_top_clicker;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-tavoro-tests", Guid.NewGuid().ToString("N"));

    // The preferences store outlives each run, as the disk does.
    private readonly MemoryPreferences _store = new();

    public ProfileRecordsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Two_profiles_on_one_folder_keep_their_own_score_statistics_and_achievements_across_sign_ins_and_restarts()
    {
        UserProfile ada, bea;
        using (GameFixture game = Start())
        {
            ada = Create(game, "Ada");
            Assert.Equal(0, game.Holder.Score);
            Play(game, 300);
            Assert.Equal(300, game.Holder.Score);

            // A second profile starts at 0, posts nothing of Ada's, and has none of her achievements.
            SignOut(game);
            bea = Create(game, "Bea");
            Assert.Equal(0, game.Holder.Score);
            Assert.Equal(string.Empty, Menu(game).Score.Content);
            Assert.Equal(0, game.Resolve<StatisticsKeeper>().Totals().Taps);
            Play(game, 20);
            Assert.Equal(20, game.Holder.Score);

            // Ada signs in again and has her own back: the device's record and statistics, not Bea's.
            SignOut(game);
            Pick(game, ada);
            Assert.Equal(300, game.Holder.Score);
            Assert.Equal(300, game.Resolve<StatisticsKeeper>().Totals().Taps);
            Assert.Contains("\"Score\":300", _store.GetString(Constant.SavedScore), StringComparison.Ordinal);
        }

        using (LocalGameStore platform = LocalGameStore.InFolder(_folder))
        {
            Assert.Equal((300L, 20L), (platform.BestScore(Board, ada.UserId), platform.BestScore(Board, bea.UserId)));
            Assert.Contains(platform.Achievements(ada.UserId).Values, a => a.IsUnlocked);
            Assert.DoesNotContain(platform.Achievements(bea.UserId).Values, a => a.IsUnlocked);
        }

        // A restart signs Ada in by herself, with her statistics; Bea's wait for her.
        using (GameFixture game = Start())
        {
            Settle(game);
            Assert.Equal((300L, 300L), (game.Holder.Score, game.Resolve<StatisticsKeeper>().Totals().Taps));
            SignOut(game);
            Pick(game, bea);
            Assert.Equal((20L, 20L), (game.Holder.Score, game.Resolve<StatisticsKeeper>().Totals().Taps));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_saved_before_profiles_had_their_own_goes_to_the_profile_signed_in_last_once(bool adaRemembered)
    {
        // Ada played 788 on the game of before; then she signed out (or not) and the game was updated.
        UserProfile ada;
        using (LocalGameStore platform = LocalGameStore.InFolder(_folder))
        {
            ada = platform.CreateProfile("Ada");
            platform.Remember(ada.UserId);
            if (!adaRemembered)
            {
                platform.Remember(null);
            }
        }

        _store.SetString(Constant.SavedScore, "{\"Score\":788,\"PreScore\":0,\"Rank\":2,\"Mode\":0}");
        _store.SetString(StatisticsKeeper.Key, "{\"Machines\":[{\"Machine\":\"m\",\"Taps\":788}]}");

        using (GameFixture game = Start())
        {
            Settle(game);
            if (adaRemembered)
            {
                // She is signed in by herself: the record stays where it is, now marked as hers.
                Assert.Equal(788, game.Holder.Score);
                Assert.Equal(LocalGameServices.KeyOf(ada.UserId), _store.GetString(ProfileRecords.OwnerKey));
                SignOut(game);
            }

            Create(game, "Bea");
            Assert.Equal(0, game.Holder.Score);
            Assert.Equal(0, game.Resolve<StatisticsKeeper>().Totals().Taps);

            SignOut(game);
            Pick(game, ada);
            Assert.Equal((788L, 2), (game.Holder.Score, game.Holder.Rank));
            Assert.Equal(788, game.Resolve<StatisticsKeeper>().Totals().Taps);
        }

        // The record is in one place only: at the front, Ada's; Bea's place holds her own 0.
        string[] holding = Keys().Where(k => _store.GetString(k).Contains("788", StringComparison.Ordinal)).ToArray();
        Assert.Equal([Constant.SavedScore, StatisticsKeeper.Key], holding.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_profile_made_again_in_the_place_of_one_the_server_lost_keeps_its_records()
    {
        const string Lost = "online:https://s.test/#p1", Again = "online:https://s.test/#p3", Other = "online:https://s.test/#p2";
        _store.SetString(ProfileRecords.OwnerKey, Lost);
        _store.SetString(Constant.SavedScore, "{\"Score\":500,\"PreScore\":0,\"Rank\":0,\"Mode\":0}");
        _store.SetString(ProfileRecords.SlotOf(Other, Constant.SavedScore), "{\"Score\":7,\"PreScore\":0,\"Rank\":0,\"Mode\":0}");
        Menu.TroubledServices? services = null;
        using GameFixture game = new(MenuScene.Name, gameServices: runtime => services = new Menu.TroubledServices(LocalGameServices.Create(runtime, _folder)), preferences: _store);
        Action<ProfileSwitch> signedIn = Assert.Single(services!.ProfileListeners);

        // The same player under the new profile: the records stay at the front, now under its name.
        signedIn(new ProfileSwitch(Again, Lost, Lost));
        Assert.Equal((Again, 500L), (_store.GetString(ProfileRecords.OwnerKey), game.Holder.Score));
        Assert.Contains("\"Score\":500", _store.GetString(Constant.SavedScore), StringComparison.Ordinal);

        // Another profile after it: its own record comes to the front, and the new one's goes aside.
        signedIn(new ProfileSwitch(Other, Again));
        Assert.Equal(7, game.Holder.Score);
        Assert.Contains("\"Score\":500", _store.GetString(ProfileRecords.SlotOf(Again, Constant.SavedScore)), StringComparison.Ordinal);
        Assert.Equal(string.Empty, _store.GetString(ProfileRecords.SlotOf(Other, Constant.SavedScore)));

        // Made again while another profile is at the front: the lost one's records come with it.
        signedIn(new ProfileSwitch(Lost + "again", Other, Again));
        Assert.Equal(500, game.Holder.Score);
        Assert.Equal(string.Empty, _store.GetString(ProfileRecords.SlotOf(Again, Constant.SavedScore)));
    }

    /// <summary>Every place a profile's records can be: the front, and each profile's own.</summary>
    private string[] Keys()
    {
        using LocalGameStore platform = LocalGameStore.InFolder(_folder);
        string[] records = [Constant.SavedScore, StatisticsKeeper.Key];
        return [.. records, .. platform.Profiles().SelectMany(p => records.Select(r => ProfileRecords.SlotOf(LocalGameServices.KeyOf(p.UserId), r)))];
    }

    private GameFixture Start() => new(MenuScene.Name, gameServices: runtime => LocalGameServices.Create(runtime, _folder), preferences: _store);

    private static MenuManager Menu(GameFixture game) => game.Host.Scene.AllComponents().OfType<MenuManager>().Single();

    private static void Settle(GameFixture game)
    {
        for (int i = 0; i < 3; i++)
        {
            game.SettlePlatform();
        }
    }

    private static UserProfile Create(GameFixture game, string name)
    {
        Settle(game);
        game.LocalServices!.SignInScreen!.CreateRequested!(name);
        Settle(game);
        Assert.True(game.GameServices.IsAuthenticated);
        Assert.Equal("SignOut", Menu(game).SignInText.Content);
        return game.LocalServices.LocalUser!;
    }

    private static void Pick(GameFixture game, UserProfile profile)
    {
        Settle(game);
        game.LocalServices!.SignInScreen!.Picked!(profile);
        Settle(game);
        Assert.Equal(profile.UserId, game.GameServices.LocalUserId);
    }

    private static void SignOut(GameFixture game)
    {
        game.Host.Tap(Menu(game).SignIn.GameObject);
        game.Host.Step();
        Assert.False(game.GameServices.IsAuthenticated);
    }

    /// <summary>From the menu, <paramref name="taps"/> taps on the play screen, and back.</summary>
    private static void Play(GameFixture game, int taps)
    {
        game.Host.Tap(Menu(game).Play.GameObject);
        game.Host.Step(2);
        for (int i = 0; i < taps; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step();
        }

        game.Host.Tap(game.Find("Menu"));
        game.Host.Step(2);
        Settle(game);
    }
}
