/*
 * Tests the menu's sign-in states, its score and its commands through MenuGame, which prepares the
 * data folder and the device save before the app starts. Until Settle is called, a test sees the
 * menu before the platform's answers have been worked through; afterwards it sees the result.
 * Commands travel from a button through the scene's MenuUiSignal to the menu, which changes the
 * shared record or loads a scene. Scene changes take two steps: one to handle the tap and one to
 * load.
 */
using Engine.Core;
using Engine.Injection;
using Platform.GameServices;
using Platform.GameServices.Local;
using static ProjectContextSO;

namespace Tavoro.Tests.Menu;

public sealed class MenuTests
{
    [Fact]
    public void A_fresh_start_signed_out_offers_only_sign_in_under_one_loading_popup()
    {
        // No player is remembered, so the menu starts signed out. The checks before Settle look at
        // it while the first request is still open.
        using var menu = new MenuGame();
        // The menu logs its score at Error level, so this line is expected output and not a
        // failure.
        Assert.Contains(menu.Game.Host.LogCapture.Lines, l => l is { Level: LogLevel.Error, Message: "0" });
        Assert.Equal(string.Empty, menu.ScoreText);
        Assert.Equal(["SignIn"], menu.VisibleButtons());
        Assert.Equal("SignIn", menu.SignInCaption);
        Assert.False(menu.Manager.LoadingBar.ActiveSelf);
        Assert.Equal(1, menu.LoadingPopups);
        Assert.Equal("Loading...", menu.Popups.Popup[0].Popup.GetComponent<Tavoro.Script.UI.CustomPopup>()!.TextUi.Content);
        Assert.True(new FileInfo(menu.Shot("menu-loading")).Length > 1000);
        Drawn.AssertShows(menu.Game.Runtime, menu.Popups.Popup[0].Popup.GetComponent<Tavoro.Script.UI.CustomPopup>()!.TextUi);

        menu.Settle();
        Assert.NotNull(menu.SignInOverlay);
        Assert.True(new FileInfo(menu.Shot("menu-signed-out")).Length > 1000);
        Drawn.AssertShows(menu.Game.Runtime, Drawn.Label(menu.SignInOverlay!, "Title"));

        // The player's cancel: the gate asks again at once, and the second pass adds no second popup.
        menu.TapOverlay("Cancel");
        menu.Settle();
        Assert.NotNull(menu.SignInOverlay);
        // LoadingPopups counts only live popups with the loading id, while the next check covers
        // the whole list, so a destroyed or different entry left behind would also fail.
        Assert.Equal(1, menu.LoadingPopups);
        Assert.Single(menu.Popups.Popup);
        Assert.Equal(string.Empty, menu.ScoreText);
    }

    /// <summary>
    /// A leaderboard score above zero wins even when it is lower: 300 against 900 gives 300 and
    /// rewrites the save. With no entry or an entry of 0, the device's 900 stays. With neither, the
    /// score is 0 and the label is empty, not "0".
    /// </summary>
    public static TheoryData<long?, long?, long, string, long?, bool> Reconciliations => new()
    {
        // leaderboard, saved on the device, resulting score, label, saved afterwards (null: the 900 record untouched), held at once next time
        { 300, 900, 300, "300", 300, true },
        { null, 900, 900, "900", null, true },
        { null, null, 0, "", 0, false },
        { 0, 900, 900, "900", null, true },
    };

    [Theory]
    [MemberData(nameof(Reconciliations))]
    public void After_sign_in_the_leaderboard_score_is_reconciled_with_the_device(long? leaderboard, long? saved, long score, string label, long? savedAfter, bool held)
    {
        // Rank 7 marks the device record. Finding it again later shows that the saved record was
        // taken over, not just its score.
        GlobalHolder? record = saved is { } s ? new GlobalHolder { Score = s, Rank = 7 } : null;
        using var menu = new MenuGame("Ann", leaderboard, record);
        // Read before the platform settles, so it holds the text as it was before reconciliation
        // and can be compared exactly.
        string? before = menu.SavedJson;
        // Mode and PreScore get values that differ from the saved record, to show that reconciling
        // the score leaves both alone.
        menu.Game.Holder.Mode = Mode.bubble;
        menu.Game.Holder.PreScore = 5;
        menu.Settle();

        Assert.Equal(score, menu.Game.Holder.Score);
        Assert.Equal(label, menu.ScoreText);
        Assert.Equal(held, menu.Manager.ShowsHeldScore);
        Assert.Equal(Mode.bubble, menu.Game.Holder.Mode);
        Assert.Equal(5, menu.Game.Holder.PreScore);
        if (savedAfter is { } expected)
        {
            Assert.Equal(expected, menu.Game.Runtime.Json.Deserialize<GlobalHolder>(menu.SavedJson!)!.Score);
        }
        else
        {
            // The text itself must be the same, which also rules out a rewrite that changes
            // another field and keeps the score.
            Assert.Equal(before, menu.SavedJson);
            Assert.Equal(7, menu.Game.Holder.Rank);
        }

        Assert.Equal(["Achivment", "LeaderBoard", "Play", "SignIn", "Store", "ShareImage", "GoToMarket", "BubbleMode"], menu.VisibleButtons());
        Assert.Equal("SignOut", menu.SignInCaption);
        Assert.Equal(0, menu.LoadingPopups);
        Assert.False(menu.Manager.LoadingBar.ActiveSelf);
        Assert.True(menu.Manager.Play.Interactable && menu.Manager.BubbleMode.Interactable);
    }

    /// <summary>
    /// A held 0 reads "0" here, unlike the empty label after a first sign-in with no score.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(57, "57")]
    public void Returning_from_play_while_signed_in_shows_the_held_score_at_once(long held, string label)
    {
        using var menu = new MenuGame("Ann", leaderboard: 300);
        menu.Settle();
        // Differs from the leaderboard's 300 on purpose: if the returning menu reconciled again,
        // the label would change to 300.
        menu.Game.Holder.Score = held;
        menu.Game.Runtime.Scenes.LoadScene(Tavoro.Scenes.PlayScene.Name);
        menu.Game.Host.Step();
        // Drops the lines captured so far, so the score line looked for below must come from the
        // new menu.
        menu.Game.Host.LogCapture.Clear();

        menu.Game.Runtime.Scenes.LoadScene(Tavoro.Scenes.MenuScene.Name);
        menu.Game.Host.Step();

        Assert.Equal(label, menu.ScoreText);
        Assert.Equal("SignOut", menu.SignInCaption);
        Assert.False(menu.Manager.LoadingBar.ActiveSelf);
        Assert.Contains("sing in instant", menu.Game.Log);
        Assert.Contains(menu.Game.Host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message == label);
        menu.Settle();
        // Compares whole log entries, so the expected "sing in instant" does not count as "sing
        // in". The check follows Settle to catch a late request too.
        Assert.DoesNotContain("sing in", menu.Game.Log);
        Assert.Equal(held, menu.Game.Holder.Score);
        Assert.Equal(0, menu.LoadingPopups);
        Assert.True(new FileInfo(menu.Shot("menu-signed-in")).Length > 1000);
        Drawn.AssertShows(menu.Game.Runtime, menu.Manager.Score);
    }

    [Fact]
    public void Signing_out_zeroes_the_record_without_saving_and_the_saved_score_returns_on_the_next_sign_in()
    {
        using var menu = new MenuGame("Ann", saved: new GlobalHolder { Score = 900, Rank = 3 });
        menu.Settle();
        Assert.Equal(900, menu.Game.Holder.Score);
        // Gives PreScore a value other than zero, so that its reset on signing out can be seen.
        menu.Game.Holder.PreScore = 40;
        string? saved = menu.SavedJson;

        menu.Tap(menu.Manager.SignIn.GameObject);

        Assert.Equal((0L, 0, 0L), (menu.Game.Holder.Score, menu.Game.Holder.Rank, menu.Game.Holder.PreScore));
        // The zeroed record must not reach the device. The 900 that returns after the next sign-in
        // is read from this save, as no leaderboard entry was prepared.
        Assert.Equal(saved, menu.SavedJson);
        Assert.Equal(["SignIn"], menu.VisibleButtons());
        Assert.Equal("SignIn", menu.SignInCaption);
        // The button stays off while the new request runs and comes back once the profile has been
        // chosen.
        Assert.False(menu.Manager.SignIn.Interactable);
        Assert.False(menu.Manager.ShowsHeldScore);
        Assert.Equal(1, menu.LoadingPopups);
        menu.Settle();
        Assert.NotNull(menu.SignInOverlay);

        menu.TapOverlay("Profile");
        menu.Settle();

        Assert.Equal(900, menu.Game.Holder.Score);
        Assert.Equal("900", menu.ScoreText);
        Assert.True(menu.Manager.SignIn.Interactable);
        Assert.Equal(0, menu.LoadingPopups);
    }

    /// <summary>
    /// Each row starts in the opposite mode, so a command that failed to set the mode would be
    /// noticed.
    /// </summary>
    [Theory]
    [InlineData(MenuUIStates.play, Mode.normal, Mode.bubble)]
    [InlineData(MenuUIStates.bubble, Mode.bubble, Mode.normal)]
    public void The_play_commands_set_the_mode_before_the_play_scene_loads(MenuUIStates command, Mode expected, Mode before)
    {
        using var menu = new MenuGame("Ann", leaderboard: 12);
        menu.Settle();
        menu.Game.Holder.Mode = before;
        Engine.UI.Button button = command == MenuUIStates.play ? menu.Manager.Play : menu.Manager.BubbleMode;
        Mode? atLoad = null;
        // Notes the mode during the click itself, while the play scene is not yet loaded. If the
        // click never arrives, the value stays null and the comparison fails.
        button.OnClick.AddListener(() => atLoad = menu.Game.Holder.Mode);

        menu.Game.Host.Tap(button.GameObject);
        menu.Game.Host.Step();
        Assert.Equal(expected, atLoad);
        // After one step the scene is only pending; the step after it makes it active.
        Assert.Equal("Play", menu.Game.Runtime.Scenes.PendingScene);
        menu.Game.Host.Step();

        Assert.Equal("Play", menu.Game.Host.Scene.Name);
        Assert.Equal(expected, menu.Game.Holder.Mode);
    }

    [Fact]
    public void Values_of_another_type_or_outside_the_commands_are_ignored()
    {
        using var menu = new MenuGame("Ann", leaderboard: 12);
        menu.Settle();
        var signal = menu.Game.Host.Scene.Container!.Resolve<MenuUiSignal>();
        // The count is taken just before firing, so a single added log line shows that a value was
        // not silently ignored.
        int lines = menu.Game.Host.LogCapture.Lines.Count;

        // A boxed 0 or 1L is a plain number and not a MenuUIStates, even if a command has that
        // value. The casts of 7 and -1 have the right type but name no command.
        foreach (object value in new object[] { "play", 0, 1L, (MenuUIStates)7, (MenuUIStates)(-1), Mode.bubble })
        {
            signal.Fire(value);
        }

        menu.Game.Host.Step();
        Assert.Equal("Menu", menu.Game.Host.Scene.Name);
        Assert.Null(menu.Game.Runtime.Scenes.PendingScene);
        Assert.Equal(lines, menu.Game.Host.LogCapture.Lines.Count);
        Assert.Equal(Mode.normal, menu.Game.Holder.Mode);
    }

    [Fact]
    public void Leaving_the_menu_removes_its_command_listener_and_a_new_menu_gets_a_new_signal()
    {
        using var menu = new MenuGame("Ann", leaderboard: 12);
        menu.Settle();
        var first = menu.Game.Host.Scene.Container!.Resolve<MenuUiSignal>();
        // The count of one shows that the menu did listen, without which the later zero would
        // prove nothing.
        Assert.Equal(1, first.ListenerCount);

        menu.Tap(menu.Manager.Play.GameObject);
        menu.Game.Host.Step();
        Assert.Equal("Play", menu.Game.Host.Scene.Name);
        Assert.Equal(0, first.ListenerCount);
        menu.Game.Runtime.Scenes.LoadScene(Tavoro.Scenes.MenuScene.Name);
        menu.Game.Host.Step();

        var second = menu.Game.Host.Scene.Container!.Resolve<MenuUiSignal>();
        // The signal belongs to the scene's container, so a reference kept from the old menu does
        // not reach the new one.
        Assert.NotSame(first, second);
        Assert.Equal(1, second.ListenerCount);
    }

    [Fact]
    public void The_sign_in_button_takes_a_tap_while_signed_out_under_the_loading_popup()
    {
        // A platform that fails on its own opens no sign-in screen of its own: only the popup lies over the menu.
        using var menu = new MenuGame(prepareFolder: MissingDisk);
        menu.Settle();
        Assert.Equal(1, menu.LoadingPopups);
        Assert.Null(menu.SignInOverlay);
        Assert.True(menu.Manager.SignIn.Interactable);
        var commands = new List<object>();
        // This extra listener records each command that gets through, so the test sees the tap
        // arrive and, later, that the taps on the popup add nothing.
        menu.Game.Host.Scene.Container!.Resolve<MenuUiSignal>().Listen(commands.Add);
        Assert.True(new FileInfo(menu.Shot("menu-loading-sign-in-open")).Length > 1000);

        menu.Tap(menu.Manager.SignIn.GameObject);

        Assert.Equal([MenuUIStates.signin], commands);
        Assert.False(menu.Manager.SignIn.Interactable);

        // The popup still keeps the rest of the screen: a tap on its card or above it reaches nothing.
        menu.Game.Host.TapAt(new System.Numerics.Vector2(270, 480));
        menu.Game.Host.TapAt(new System.Numerics.Vector2(270, 120));
        menu.Game.Host.Step();
        Assert.Equal([MenuUIStates.signin], commands);
    }

    /// <summary>The database file links to a disk that is not there: the platform cannot open its store.</summary>
    private static void MissingDisk(string folder) =>
        File.CreateSymbolicLink(Path.Combine(folder, LocalGameStore.FileName), Path.Combine(folder, "gone", LocalGameStore.FileName));

    [Fact]
    public void A_platform_that_fails_on_its_own_is_asked_again_after_pauses_doubling_up_to_thirty_seconds()
    {
        using var menu = new MenuGame(prepareFolder: MissingDisk);
        var requests = new List<double>();
        double start = menu.Game.Runtime.Time.TimeAsDouble;
        int seen = 0;
        // The seven expected pauses add up to 91 seconds, so the loop has to cover more than that
        // in game time. A shorter one would end before the second pause of thirty.
        for (int frame = 0; frame < 60 * 130; frame++)
        {
            menu.Game.SettlePlatform(1);
            // Counts over the whole log in each round, while seen remembers how many failures
            // already have a time, so each failure is entered once.
            int failures = menu.Game.Log.Count(l => l.StartsWith("game services: sign-in failed", StringComparison.Ordinal));
            for (; seen < failures; seen++)
            {
                requests.Add(menu.Game.Runtime.Time.TimeAsDouble - start);
            }
        }

        // Pairs each time with the next one, so eight failures give seven gaps. Rounding to whole
        // seconds absorbs the few frames a request takes.
        double[] gaps = requests.Zip(requests.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([1, 2, 4, 8, 16, 30, 30], gaps.Take(7));
        Assert.Equal(1, menu.LoadingPopups);
        Assert.Equal(["SignIn"], menu.VisibleButtons());
        // The delay must stay at 30 after repeated failures instead of doubling on to 60.
        Assert.Equal(30f, menu.Manager.RetryDelay);
    }
}
