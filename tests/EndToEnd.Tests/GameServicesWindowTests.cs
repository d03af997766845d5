using System.Diagnostics;
using EndToEnd.Tests.Harness;
using Platform.GameServices;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The local game-services platform in the real program: silent sign-in, the unlock toast, the leaderboard on disk.</summary>
public sealed class GameServicesWindowTests
{
    private const float ClickX = 270f;
    private const float ClickY = 520f;
    private const string Board = "XPTAVORODESKTOP1L1";
    private const string Threshold250 = "XPTAVORODESKTOP1A2";

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public GameServicesWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_remembered_player_is_signed_in_silently_unlocks_at_250_once_and_keeps_300_on_the_leaderboard()
    {
        using X11Display? display = X11Display.ForTest(_output);
        if (display is null)
        {
            return;
        }

        string dataDir = DataFolders.New();
        UserProfile player = DataFolders.RememberNewPlayer(dataDir, "Ann");

        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"], dataDir);
            game.WaitForWindow();
            WaitFor(() => game.StandardOutput.Contains("game services: signed in as Ann", StringComparison.Ordinal), "the silent sign-in", game);
            Assert.DoesNotContain("GameServicesSignIn", game.StandardOutput);

            game.Click(ClickX, ClickY, count: 300, delayMs: 5);
            WaitFor(() => game.StandardOutput.Contains("game services: Ann unlocked Quick Fingers", StringComparison.Ordinal), "the unlock at 250", game);
            Thread.Sleep(400);
            using (SKBitmap shot = game.WindowScreenshot())
            {
                GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-services-toast.png"));
                AssertToastShown(game, shot);
            }

            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
            string log = game.ReadLog();
            Assert.Single(Lines(log, "game services: Ann unlocked"));
            Assert.Single(Lines(log, $"UnlockAchivment --- > {Threshold250}  True"));
            Assert.Contains($"User id : {player.UserId} clicks : 300 , leader board {Board} ", log);
            Assert.DoesNotContain("ERROR", log);
        }
        finally
        {
            using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
            {
                Assert.Equal(300, store.BestScore(Board, player.UserId));
                Assert.True(store.Achievements(player.UserId)[Threshold250].IsUnlocked);
                Assert.Equal(player, store.RememberedPlayer());
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_sign_in_screen_takes_a_click_on_a_profile_and_remembers_it()
    {
        using X11Display? display = X11Display.ForTest(_output);
        if (display is null)
        {
            return;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        UserProfile ann;
        using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
        {
            store.CreateProfile("Bea");
            Thread.Sleep(5);
            ann = store.CreateProfile("Ann");
        }

        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
            game.WaitForWindow();
            Thread.Sleep(700);
            using (SKBitmap shot = game.WindowScreenshot())
            {
                GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-services-sign-in.png"));
            }

            // Two profiles: the card is 546 units tall, its first row (the newest profile) 367 units from the top.
            game.Click(270f, 367f);
            WaitFor(() => game.StandardOutput.Contains("game services: signed in as Ann", StringComparison.Ordinal), "the sign-in by a click", game);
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

    [Fact]
    public void A_new_profile_is_typed_into_the_sign_in_screen()
    {
        using X11Display? display = X11Display.ForTest(_output);
        if (display is null)
        {
            return;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "xp-tavoro-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
            game.WaitForWindow();
            Thread.Sleep(700);

            // No profiles yet: the name field sits 527 units from the top, left of the Create button.
            game.Click(208f, 527f);
            string xdotool = Tool.Find("xdotool")!;
            // Plain ASCII: xdotool types letters outside the server's keymap unreliably under Xvfb.
            // Names beyond ASCII are covered by the platform's own name tests.
            Tool.Check(xdotool, ["type", "--delay", "40", "Zoe K"], display.Name);
            Thread.Sleep(300);
            using (SKBitmap shot = game.WindowScreenshot())
            {
                GameProcess.SavePng(shot, Path.Combine(ShotFolder, "e2e-services-typed-name.png"));
            }

            Tool.Check(xdotool, ["key", "Return"], display.Name);
            WaitFor(() => game.StandardOutput.Contains("game services: signed in as Zoe K", StringComparison.Ordinal), "the new profile's sign-in", game);
            Assert.Contains("game services: created the profile Zoe K", game.StandardOutput);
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

    private static IEnumerable<string> Lines(string log, string part) =>
        log.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>The toast's white card sits at the top of the canvas, where the play screen itself is dark.</summary>
    private static void AssertToastShown(GameProcess game, SKBitmap shot)
    {
        (int x, int y) = game.CanvasToWindow(460f, 80f);
        SKColor c = shot.GetPixel(x, y);
        Assert.True(c.Red > 220 && c.Green > 220 && c.Blue > 220, $"no toast card at the top of the window (pixel {c})");
    }

    private static void WaitFor(Func<bool> condition, string what, GameProcess game, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what} did not happen within {seconds} s; output: {game.StandardOutput}{game.StandardError}");
            }

            Thread.Sleep(50);
        }
    }
}
