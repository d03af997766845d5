using EndToEnd.Tests.Harness;
using Platform.GameServices;
using Platform.GameServices.Local;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// A controller plays the whole game in the real window: SDL's virtual joystick, attached inside the game
/// under the window tests' own switch and driven through a file of commands, makes a profile with the
/// on-screen keys, plays, is unplugged and plugged in again while playing, and opens and closes the
/// leaderboards, the achievements, the settings and the statistics, all with the D-pad, A and B. The frame
/// trace names the button the focus ring is on, which is how the test steers.
/// </summary>
public sealed class GamepadWindowTests
{
    private readonly ITestOutputHelper _output;

    public GamepadWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_controller_alone_makes_a_profile_plays_and_reaches_every_screen_and_card()
    {
        using X11Display display = X11Display.ForTest(_output, 600, 1000);
        string dataDir = DataFolders.New();
        string script = Path.Combine(dataDir, "gamepad.txt");
        File.WriteAllText(script, string.Empty);
        using GameProcess game = GameProcess.Start(display, ["--window", "540x960", "--network", "online"], dataDir, new Dictionary<string, string> { ["XP_TAVORO_TEST_GAMEPAD"] = script });
        game.WaitForWindow();
        game.Focus();
        var pad = new Pad(game, script);

        // The first start asks for a profile. Once the controller is used, keys come on the screen under the card.
        game.WaitForAbove("GameServicesSignIn");
        game.WaitForLog("test gamepad: commands from");
        pad.Send("plug");
        game.WaitForLog("plugged in");
        pad.Press("down");
        pad.WaitForFocus("Key 1");
        pad.Press("down");
        pad.WaitForFocus("Key Q");
        pad.Press("a");
        pad.Press("right");
        pad.WaitForFocus("Key W");
        pad.Press("a");
        pad.Press("right");
        pad.WaitForFocus("Key E");
        pad.Press("a");
        pad.MoveTo("Ok", "down", "down", "down", "down", "right", "right", "right");
        pad.Press("a");
        game.WaitForAbove("GameServicesSignIn", open: false);

        // Play: A taps, the controller goes and comes back mid-play, B returns to the menu.
        pad.MoveTo("Play", "up", "up", "up", "up", "up", "up", "down", "down", "down");
        pad.Press("a");
        game.WaitForScene("Play");
        for (int i = 0; i < 5; i++)
        {
            pad.Press("a");
        }

        pad.Send("unplug");
        game.WaitForLog("controller: unplugged");
        pad.Send("plug");
        game.WaitForLog("plugged in", times: 2);
        for (int i = 0; i < 3; i++)
        {
            pad.Press("a");
        }

        pad.Press("b");
        game.WaitForScene("Menu");

        // The platform's screens open with A and close with B.
        pad.MoveTo("LeaderBoard", "down", "down", "down", "right", "up", "right");
        pad.Press("a");
        game.WaitForAbove("GameServicesLeaderboards");
        pad.Press("b");
        game.WaitForAbove("GameServicesLeaderboards", open: false);
        pad.MoveTo("Achivment", "left", "down", "up", "left");
        pad.Press("a");
        game.WaitForAbove("GameServicesAchievements");
        pad.Press("b");
        game.WaitForAbove("GameServicesAchievements", open: false);

        // The reward popup and the share sheet: A opens, B closes.
        pad.MoveTo("Store", "down", "down", "left", "left");
        pad.Press("a");
        pad.WaitForFocus("Close");
        pad.Press("b");
        pad.WaitForFocus("Store");
        pad.MoveTo("ShareImage", "right");
        pad.Press("a");
        game.WaitForAbove("ShareSheet");
        pad.Press("b");
        game.WaitForAbove("ShareSheet", open: false);

        // The menu's cards: the ring goes into each and comes back to its pill.
        pad.MoveTo("SettingsOpen", "up", "up", "up", "up", "up", "up", "left", "left");
        pad.Press("a");
        pad.WaitForFocus("Done");
        pad.Press("b");
        pad.WaitForFocus("SettingsOpen");
        pad.MoveTo("StatisticsOpen", "right", "right");
        pad.Press("a");
        pad.WaitForFocus("Done");
        pad.Press("b");
        pad.WaitForFocus("StatisticsOpen");

        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        _output.WriteLine(string.Join('\n', game.Frames().Select(f => $"{f.Number} {f.Scene} [{string.Join(", ", f.Above)}] keys {f.Keys} focus {f.Focus}").Distinct()));
        using LocalGameStore store = LocalGameStore.InFolder(dataDir);
        UserProfile made = Assert.Single(store.Profiles());
        Assert.Equal("Qwe", made.UserName);
        Assert.Equal(8L, store.BestScore("XPTAVORODESKTOP1L1", made.UserId));
        Assert.DoesNotContain("test gamepad: \"", game.ReadLog(), StringComparison.Ordinal);
    }

    /// <summary>The virtual controller's commands, and the frames that show their presses.</summary>
    private sealed class Pad
    {
        private readonly GameProcess _game;
        private readonly string _script;
        private int _pressed;

        public Pad(GameProcess game, string script) => (_game, _script) = (game, script);

        public void Send(string command) => File.AppendAllText(_script, command + "\n");

        /// <summary>Presses a button and waits until the game has handled it and shown the frame after.</summary>
        public void Press(string button)
        {
            _pressed++;
            Send("press " + button);
            int wanted = _pressed;
            _game.WaitForFrame(f => f.Keys >= wanted, $"press {wanted} ({button}) shown");
        }

        public string Focus => _game.Frames() is { Count: > 0 } frames ? frames[^1].Focus : "none";

        public void WaitForFocus(string button) =>
            _game.WaitForFrame(f => f.Focus == button || f.Focus.StartsWith(button + " ", StringComparison.Ordinal), $"the focus ring on {button}");

        /// <summary>Presses <paramref name="moves"/> in turn until the ring is on <paramref name="button"/>.</summary>
        public void MoveTo(string button, params string[] moves)
        {
            foreach (string move in moves)
            {
                if (On(button))
                {
                    return;
                }

                Press(move);
            }

            Assert.True(On(button), $"the ring never came to {button}; it is on {Focus}");
        }

        private bool On(string button) => Focus == button || Focus.StartsWith(button + " ", StringComparison.Ordinal);
    }
}
