/*
 * Runs the built game in a real X window and checks its local game services from both sides: what
 * the screen and the log show, and what the data folder holds afterwards. Each test readies or
 * names a data folder, starts the game on it, sends real clicks or keys, and waits on log lines or
 * traced frames before going on. It then stops the game with SIGTERM and expects exit status 0.
 * The finally blocks reopen the same folder as a LocalGameStore, check what was kept, and delete
 * the folder, which GameProcess leaves in place because the test supplied it.
 */
using EndToEnd.Tests.Harness;
using Platform.GameServices;
using Platform.GameServices.Local;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The local game-services platform in the real program: silent sign-in, the unlock toast, the leaderboard on disk.</summary>
public sealed class GameServicesWindowTests
{
    /// <summary>
    /// A point in canvas units, not window pixels: 270 is the middle of the 540-unit width, and
    /// Click maps it into the window.
    /// </summary>
    private const float ClickX = 270f;
    private const float ClickY = 520f;
    private const string Board = "XPTAVORODESKTOP1L1";
    private const string Threshold250 = "XPTAVORODESKTOP1A2";
    /// <summary>
    /// The frame trace lists what is open above the scene by these names, and WaitForAbove matches
    /// them whole.
    /// </summary>
    private const string SignInScreen = "GameServicesSignIn";
    private const string Toast = "GameServicesToast";

    /// <summary>
    /// Lies outside the data folders, so the pictures outlast the tests, and the next run
    /// overwrites them.
    /// </summary>
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public GameServicesWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_remembered_player_is_signed_in_silently_unlocks_at_250_once_and_keeps_300_on_the_leaderboard()
    {
        using X11Display display = X11Display.ForTest(_output);

        string dataDir = DataFolders.New();
        // Must come before the start: the game signs in by itself only if the folder already
        // remembers a player.
        UserProfile player = DataFolders.RememberNewPlayer(dataDir, "Ann");

        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"], dataDir);
            game.WaitForWindow();
            game.WaitForLog("game services: signed in as Ann");
            // The log file is written as each line is logged; standard output reaches this process later.
            Assert.DoesNotContain("GameServicesSignIn", game.ReadLog());

            // 300 presses pass the threshold of 250 with 50 to spare, so a second unlock would
            // have the chance to show up in the log.
            game.Click(ClickX, ClickY, count: 300, delayMs: 5);
            game.WaitForLog("game services: Ann unlocked Quick Fingers");
            game.WaitForAbove(Toast);
            using (SKBitmap shot = game.WaitForScreen(s => ToastShown(game, s)))
            {
                // Saved before the assertion, because WaitForScreen returns its last picture even
                // when the toast never came; a failing run then still leaves a picture.
                GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-services-toast.png"));
                AssertToastShown(game, shot);
            }

            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
            string log = game.ReadLog();
            // The achievement's name is left out of the match, so an unlock of any other
            // achievement by Ann would fail this too.
            Assert.Single(Lines(log, "game services: Ann unlocked"));
            Assert.Single(Lines(log, $"UnlockAchivment --- > {Threshold250}  True"));
            Assert.Contains($"User id : {player.UserId} clicks : 300 , leader board {Board} ", log);
            Assert.DoesNotContain("ERROR", log);
        }
        finally
        {
            // The game is declared inside the try block, so it has been disposed, and its process
            // ended, before the store is opened here.
            using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
            {
                Assert.Equal(300, store.BestScore(Board, player.UserId));
                Assert.True(store.Achievements(player.UserId)[Threshold250].IsUnlocked);
                Assert.Equal(player, store.RememberedPlayer());
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_sign_in_screen_takes_a_click_on_a_profile_and_remembers_it()
    {
        using X11Display display = X11Display.ForTest(_output);

        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        UserProfile ann;
        var earlier = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        // A store takes its clock when it is opened, so two are opened in turn: Bea is created at
        // 12:00 and Ann at 12:01, which puts Ann in the first row. Neither is remembered, so the
        // game has to ask.
        using (LocalGameStore store = LocalGameStore.InFolder(dataDir, new FixedTime(earlier)))
        {
            store.CreateProfile("Bea");
        }

        using (LocalGameStore store = LocalGameStore.InFolder(dataDir, new FixedTime(earlier.AddMinutes(1))))
        {
            ann = store.CreateProfile("Ann");
        }

        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
            game.WaitForWindow();
            game.WaitForAbove(SignInScreen);
            using (SKBitmap shot = game.WindowScreenshot())
            {
                GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-services-sign-in.png"));
            }

            // Two profiles: the card is 546 units tall, its first row (the newest profile) 367 units from the top.
            game.Click(270f, 367f);
            // Names Ann on purpose: a click that landed on Bea's row would time out here.
            game.WaitForLog("game services: signed in as Ann");
            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
            {
                Assert.Equal(ann, store.RememberedPlayer());
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_new_profile_is_typed_into_the_sign_in_screen()
    {
        using X11Display display = X11Display.ForTest(_output);

        // Only a path: no store is opened on it before the start, so the game finds no profiles
        // and offers the name field.
        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
            game.WaitForWindow();
            game.WaitForAbove(SignInScreen);

            // No profiles yet: the name field sits 527 units from the top, left of the Create button.
            game.Click(208f, 527f);
            // The click has to be handled before typing starts, or the first letters could arrive
            // while the field is not yet taking text.
            game.WaitForInputShown();
            // Plain ASCII: xdotool types letters outside the server's keymap unreliably under Xvfb.
            // Names beyond ASCII are covered by the platform's own name tests.
            game.Type("Zoe K", delayMs: 40);
            // Waits for a frame reporting at least 1 press and 5 characters ("Zoe K" with its
            // space), so the picture shows the whole name and Return cannot overtake it.
            game.WaitForInputShown();
            using (SKBitmap shot = game.WindowScreenshot())
            {
                GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-services-typed-name.png"));
            }

            game.Key(0, "Return");
            game.WaitForLog("game services: signed in as Zoe K");
            Assert.Contains("game services: created the profile Zoe K", game.ReadLog());
            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
            {
                Assert.Equal("Zoe K", store.RememberedPlayer()?.UserName);
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Counts lines, not occurrences: a line holding the text twice is returned once, unlike in
    /// CountInLog.
    /// </summary>
    private static IEnumerable<string> Lines(string log, string part) =>
        log.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>The toast's white card sits at the top of the canvas, where the play screen itself is dark.</summary>
    private static void AssertToastShown(GameProcess game, SKBitmap shot)
    {
        (int x, int y) = game.CanvasToWindow(460f, 80f);
        SKColor c = shot.GetPixel(x, y);
        Assert.True(ToastShown(game, shot), $"no toast card at the top of the window (pixel {c})");
    }

    /// <summary>
    /// Samples a single pixel, and each channel must be above 220, so 221, 221, 221 passes and a
    /// strong single colour does not. It serves both as the polling test and as the final
    /// assertion.
    /// </summary>
    private static bool ToastShown(GameProcess game, SKBitmap shot)
    {
        (int x, int y) = game.CanvasToWindow(460f, 80f);
        SKColor c = shot.GetPixel(x, y);
        return c.Red > 220 && c.Green > 220 && c.Blue > 220;
    }

    /// <summary>A clock that always reads the same time, so that one profile is plainly newer than another.</summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Only the wall clock is fixed; timestamps and timers from the base class still run.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}
