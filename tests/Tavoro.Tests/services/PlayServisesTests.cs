/*
 * Tests PlayServises against the local game services: its lifetime, sign-in, score posting, score
 * loading and achievement unlocks. Requests go in through its methods or through signals such as
 * AddScoreSignal and ClickOnSignal. Most answers come later, so the tests call SettlePlatform
 * before checking callbacks, log lines or the store. The log texts are compared word for word, odd
 * spellings and trailing spaces included, so rewording a message breaks tests here.
 */
using Engine.Core;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Script;
using Tavoro.Script.Signals.PlayServiesesSignals;

namespace Tavoro.Tests.Services;

public sealed class PlayServisesTests
{
    private const string Board = GPGSIds.leaderboard_top_clicker;

    [Fact]
    public void It_is_made_and_initialised_while_the_app_starts_and_disposed_with_the_app()
    {
        // Disposed by hand below and not with using, because the listener counts are checked after
        // the game has ended.
        var game = new GameFixture(Tavoro.Scenes.PlayScene.Name);
        Assert.Contains("Init Playservises", game.Log);
        Assert.Equal(1, game.Log.Count(l => l == "Init Playservises"));
        Assert.Same(game.Resolve<PlayServises>(), game.Resolve<IDisposable>() as PlayServises ?? game.Resolve<PlayServises>());
        // The signals are resolved now and kept, since they are inspected after the game is
        // disposed.
        var signals = (game.Resolve<ClickOnSignal>(), game.Resolve<AddScoreSignal>(), game.Resolve<MultiAchivmentsSignal>());
        int clickListeners = signals.Item1.ListenerCount;
        Assert.True(signals.Item2.ListenerCount >= 1 && signals.Item3.ListenerCount >= 1);

        game.Dispose();
        Assert.Equal(0, signals.Item2.ListenerCount);
        Assert.Equal(0, signals.Item3.ListenerCount);
        // ClickOnSignal may have other listeners, so its count need only drop, while the other two
        // must reach zero.
        Assert.True(signals.Item1.ListenerCount < clickListeners);
    }

    [Fact]
    public void Sign_in_creates_a_profile_in_the_overlay_and_signing_in_again_signs_out_at_once()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name);
        PlayServises services = game.Resolve<PlayServises>();
        var events = new List<string>();

        services.SignIn(() => events.Add("in"), () => events.Add("out"));
        // SignIn returns before any answer; the callbacks run later.
        Assert.Empty(events);
        game.SettlePlatform();
        var overlay = game.LocalServices!.SignInScreen!;
        Assert.NotNull(overlay);

        game.Runtime.Input.EnqueueText("Ann");
        game.Runtime.Input.EnqueueKey(Engine.Input.EditKey.Enter);
        // A single step after Enter is not enough for the answer, so the list is still empty until
        // the platform settles.
        game.Host.Step();
        Assert.Empty(events);
        game.SettlePlatform();
        Assert.Equal(["in"], events);
        Assert.True(services.CheckStatuse());
        Assert.Null(game.LocalServices.SignInScreen);

        // When already signed in, the same call signs out, and the second callback runs before
        // SignIn returns.
        services.SignIn(() => events.Add("in"), () => events.Add("out"));
        Assert.Equal(["in", "out"], events);
        Assert.False(services.CheckStatuse());
        // Settling once more shows that no late callback follows the sign-out.
        game.SettlePlatform();
        Assert.Equal(["in", "out"], events);
    }

    [Fact]
    public void A_cancelled_sign_in_answers_with_the_sign_out_callback()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name);
        PlayServises services = game.Resolve<PlayServises>();
        var events = new List<string>();
        services.SignIn(() => events.Add("in"), () => events.Add("out"));
        game.SettlePlatform();

        // Cancelling takes the same path as a refused sign-in: nothing on the next step, then the
        // sign-out callback alone.
        game.Host.Tap(game.Runtime.PersistentScene.Find("Cancel")!);
        game.Host.Step();
        Assert.Empty(events);
        game.SettlePlatform();
        Assert.Equal(["out"], events);
        Assert.False(services.CheckStatuse());
    }

    [Fact]
    public void Posting_while_signed_out_writes_no_log_line_reports_no_score_and_calls_nothing_back()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name);
        bool called = false;
        // Drops the start-up lines, so the empty log below speaks for the post alone.
        game.Host.LogCapture.Clear();
        game.Resolve<AddScoreSignal>().Fire(42, Board, () => called = true);
        game.SettlePlatform();
        Assert.False(called);
        Assert.Empty(game.Log);
        using LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!);
        Assert.Empty(store.TopScores(Board, 10));
    }

    [Fact]
    public void A_post_is_logged_and_kept_and_a_failed_one_still_calls_back()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        string id = game.Player!.UserId;
        var done = new List<string>();
        AddScoreSignal add = game.Resolve<AddScoreSignal>();

        // Both posts go out before either is answered, and the callbacks must come back in the
        // same order.
        add.Fire(300, Board, () => done.Add("posted"));
        add.Fire(5, "NOSUCHBOARD", () => done.Add("failed"));
        Assert.Empty(done);
        game.SettlePlatform();

        Assert.Equal(["posted", "failed"], done);
        Assert.Contains($"User id : {id} clicks : 300 , leader board {Board} ", game.Log);
        // The unknown board is explained in the log. The callback carries no result, so a caller
        // cannot tell failure from success by it.
        Assert.Contains(game.Log, l => l.Contains("unknown leaderboard \"NOSUCHBOARD\""));
        using LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!);
        Assert.Equal(300, store.BestScore(Board, id));
    }

    [Fact]
    public void Loading_an_empty_board_answers_zero()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        var got = new List<(long, int)>();
        // The callback receives score and rank; a board without entries gives 0 for both.
        game.Resolve<PlayServises>().LoadScore(Board, (s, r) => got.Add((s, r)));
        Assert.Empty(got);
        game.SettlePlatform();
        Assert.Equal([(0L, 0)], got);
    }

    [Fact]
    public void Loading_a_board_of_other_players_logs_each_entry_and_answers_zero()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        // Listed from the highest score down, so the returned ids are in the order in which the
        // board is read and logged.
        string[] others = AddPlayers(game, ("Bea", 900), ("Cy", 700));
        game.Host.LogCapture.Clear();
        var got = new List<(long, int)>();
        game.Resolve<PlayServises>().LoadScore(Board, (s, r) => got.Add((s, r)));
        game.SettlePlatform();

        string me = game.Player!.UserId;
        Assert.Equal(others.Select(o => $"curent User ID : {me} , user : {o} "), game.Log.Where(l => l.StartsWith("curent", StringComparison.Ordinal)));
        // With no entry for Ann on the board, the answer is the same pair of zeros as for an empty
        // board.
        Assert.Equal([(0L, 0)], got);
    }

    [Fact]
    public void Loading_the_local_players_entry_answers_its_score_and_stops_there()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        string me = game.Player!.UserId;
        // Bea's 5000 and Cy's 10 lie on either side of Ann's 1234, so she ranks second.
        string[] others = AddPlayers(game, ("Bea", 5000), ("Cy", 10));
        using (LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!))
        {
            store.ReportScore(Board, me, 1234);
        }

        game.Host.LogCapture.Clear();
        var got = new List<(long, int)>();
        game.Resolve<PlayServises>().LoadScore(Board, (s, r) => got.Add((s, r)));
        game.SettlePlatform();

        // Reading stops at Ann's own entry: there is a line for Bea and one for Ann, then the
        // result, and none for Cy.
        Assert.Equal(
            [
                $"curent User ID : {me} , user : {others[0]} ",
                $"curent User ID : {me} , user : {me} ",
                "curent User ID : 1234 , curent User Rank : 2 ",
            ],
            game.Log.Where(l => l.StartsWith("curent", StringComparison.Ordinal)));
        Assert.Equal([(1234L, 2)], got);
    }

    [Fact]
    public void Taps_while_signed_out_leave_the_table_alone_and_unlocking_still_reports()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name);
        // One tap from 249 would reach the first threshold. Signed out, it must not use up an
        // entry, so all four remain.
        game.Holder.Score = 249;
        game.Host.Tap(game.Find("Clicks"));
        game.SettlePlatform();
        Assert.Equal(4, game.Resolve<AchivmentWithScore>().ScoreToAchivment.Count);

        // A direct unlock is not skipped when signed out; it is attempted and logged as False, for
        // a known id and an unknown one alike.
        game.Resolve<PlayServises>().UnlockAchivment(GPGSIds.achievement_300_clicks, 100);
        game.Resolve<PlayServises>().UnlockAchivment("NOSUCH", 100);
        game.SettlePlatform();
        Assert.Contains($"UnlockAchivment --- > {GPGSIds.achievement_300_clicks}  False", game.Log);
        Assert.Contains("UnlockAchivment --- > NOSUCH  False", game.Log);
    }

    [Fact]
    public void Tapping_past_a_threshold_unlocks_it_once_with_one_toast()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        // Ten taps run from 246 to 255 and cross 250 on the fifth. The five taps after it must not
        // report the achievement again.
        game.Holder.Score = 245;
        for (int i = 0; i < 10; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.SettlePlatform(1);
        }

        game.SettlePlatform();
        Assert.Equal(255, game.Holder.Score);
        string unlockLine = $"UnlockAchivment --- > {GPGSIds.achievement_300_clicks}  True";
        Assert.Single(game.Log, l => l == unlockLine);
        Assert.Equal(1, game.LocalServices!.Toast!.ShownCount);
        Assert.Equal("Quick Fingers", game.LocalServices.Toast.Showing);
        // Four seconds later the toast has gone, so Showing is null while ShownCount keeps its
        // total.
        game.Host.StepSeconds(4);
        Assert.Null(game.LocalServices.Toast.Showing);
    }

    /// <summary>
    /// Each row holds the scores to fire, the ids expected in the log in order, and the number of
    /// toasts. In the second run 260, 261 and 262 name the same id three times, 500 names the next,
    /// and 1500 and 1501 name the last, passing over achievement_1000_clicks. That makes six
    /// reports of three different ids, so three toasts.
    /// </summary>
    public static TheoryData<long[], string[], int> ClickRuns() => new()
    {
        // From 0 to 1500 one by one: the four thresholds unlock once each.
        {
            Enumerable.Range(0, 1501).Select(i => (long)i).ToArray(),
            [GPGSIds.achievement_300_clicks, GPGSIds.achievement_600_clicks, GPGSIds.achievement_1000_clicks, GPGSIds.achievement_2000_click],
            4
        },

        // By jumps: a jumped-over achievement is reported on every tap but toasted once.
        {
            [0, 260, 261, 262, 500, 1500, 1501],
            [
                GPGSIds.achievement_300_clicks, GPGSIds.achievement_300_clicks, GPGSIds.achievement_300_clicks,
                GPGSIds.achievement_600_clicks, GPGSIds.achievement_2000_click, GPGSIds.achievement_2000_click,
            ],
            3
        },
    };

    [Theory]
    [MemberData(nameof(ClickRuns))]
    public void Clicks_report_the_highest_threshold_reached_and_toast_each_unlock_once(long[] scores, string[] reported, int toasts)
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        ClickOnSignal click = game.Resolve<ClickOnSignal>();
        // Fires the signal directly instead of tapping, which lets the score jump.
        foreach (long score in scores)
        {
            click.Fire(score);
        }

        game.SettlePlatform();
        Assert.Equal(
            reported.Select(id => $"UnlockAchivment --- > {id}  True"),
            game.Log.Where(l => l.StartsWith("UnlockAchivment", StringComparison.Ordinal)));
        // Toasts are counted as they are shown, so the run waits long enough for several to follow
        // one another.
        game.Host.StepSeconds(20);
        Assert.Equal(toasts, game.LocalServices!.Toast!.ShownCount);
    }

    [Fact]
    public void A_multiplied_score_unlocks_every_threshold_it_passed()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        // Unlike a click, which reports the highest threshold reached, this signal unlocks all
        // those at or below the score. At 800 that is three, and achievement_2000_click stays
        // locked.
        game.Resolve<MultiAchivmentsSignal>().Fire(800);
        game.SettlePlatform();
        using LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!);
        IReadOnlyDictionary<string, AchievementState> states = store.Achievements(game.Player!.UserId);
        Assert.Equal(
            new[] { GPGSIds.achievement_300_clicks, GPGSIds.achievement_600_clicks, GPGSIds.achievement_1000_clicks }.Order(),
            states.Where(s => s.Value.IsUnlocked).Select(s => s.Key).Order());
    }

    [Fact]
    public void Profile_diagnostics_log_the_players_name()
    {
        using var game = new GameFixture(Tavoro.Scenes.PlayScene.Name, signedInPlayer: "Ann");
        game.Resolve<PlayServises>().CheckShareBoardsData();
        game.SettlePlatform();
        Assert.Contains("+++Ann", game.Log);
    }

    /// <summary>
    /// Creates the profiles and scores straight in the store and returns the new user ids in the
    /// order of the arguments.
    /// </summary>
    private static string[] AddPlayers(GameFixture game, params (string Name, long Score)[] players)
    {
        using LocalGameStore store = LocalGameStore.InFolder(game.DataFolder!);
        // ToArray runs the query while the store is still open. Returned lazily, it would create
        // the profiles after the store was disposed, and again on each enumeration.
        return players.Select(p =>
        {
            UserProfile profile = store.CreateProfile(p.Name);
            store.ReportScore(Board, profile.UserId, p.Score);
            return profile.UserId;
        }).ToArray();
    }
}
