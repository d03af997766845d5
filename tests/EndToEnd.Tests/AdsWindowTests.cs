using System.Diagnostics;
using EndToEnd.Tests.Harness;
using Platform.GameServices;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The rewarded-video offer in the real program: from the menu's reward popup to a doubled score on the leaderboard.</summary>
public sealed class AdsWindowTests
{
    private const string Board = "XPTAVORODESKTOP1L1";

    // Canvas points (540 by 960 units, origin top left, y down) of what the test presses.
    private static readonly (float X, float Y) StoreButton = (106f, 810f);
    private static readonly (float X, float Y) PopupClose = (474f, 261f);
    private static readonly (float X, float Y) PlayButton = (270f, 456f);
    private static readonly (float X, float Y) TapButton = (270f, 520f);
    private static readonly (float X, float Y) OfferBadge = (270f, 798f);
    private static readonly (float X, float Y) VideoClose = (492f, 48f);
    private static readonly (float X, float Y) MenuButton = (82f, 52f);

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public AdsWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Taking_the_offer_and_watching_the_video_doubles_the_score_which_the_menu_return_posts_and_saves()
    {
        // A screen just larger than the window keeps each screenshot quick enough to catch the 5-second offer.
        using X11Display? display = X11Display.ForTest(_output, 600, 1000);
        if (display is null)
        {
            return;
        }

        string dataDir = DataFolders.New();
        UserProfile player = DataFolders.RememberNewPlayer(dataDir, "Ann");

        bool ran = false;
        long expected = 0;
        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
            game.WaitForWindow();
            WaitFor(game, "game services: signed in as Ann", "the silent sign-in");
            Thread.Sleep(500);

            // The reward popup asks for the first video; once it has loaded, the play screen can offer it.
            Click(game, StoreButton);
            WaitFor(game, "demo ad network: ad loaded for", "the first video");
            Thread.Sleep(300);
            Click(game, PopupClose);
            Thread.Sleep(300);
            Click(game, PlayButton);
            Thread.Sleep(800);

            // From 0 the threshold is 25: the 26th tap brings the offer.
            game.Click(TapButton.X, TapButton.Y, count: 26, delayMs: 20);
            Thread.Sleep(700);
            using (SKBitmap shot = Shot(game, "e2e-offer-badge.png"))
            {
                AssertColour(game, shot, (440f, 798f), c => c.Red > 220 && c.Green > 120 && c.Blue < 120, "the gold offer badge");
            }

            int taps = 26;
            Click(game, OfferBadge);
            if (!Happens(game, "demo ad network: video shown", 1.5))
            {
                // A slow screenshot outlasted the badge's five seconds: tap past the next threshold and take
                // the next showing, pressing where the badge appears until the video starts.
                game.Click(TapButton.X, TapButton.Y, count: 26, delayMs: 20);
                taps += 26;
                var wait = Stopwatch.StartNew();
                while (!game.StandardOutput.Contains("demo ad network: video shown", StringComparison.Ordinal) && wait.Elapsed.TotalSeconds < 40)
                {
                    Click(game, OfferBadge);
                    Thread.Sleep(250);
                }

                WaitFor(game, "demo ad network: video shown", "the video at the next showing");
            }

            Thread.Sleep(2500);
            using (SKBitmap shot = Shot(game, "e2e-ad-video.png"))
            {
                AssertColour(game, shot, (44f, 44f), c => c.Red > 220 && c.Green > 170 && c.Blue < 120, "the network's gold \"Ad\" tag");
                AssertColour(game, shot, (520f, 240f), c => c.Blue > c.Green && c.Blue > 0x70, "the video's violet sky");
            }

            // The video takes every touch: taps on the click button under it count nothing.
            game.Click(TapButton.X, TapButton.Y, count: 5, delayMs: 20);
            WaitFor(game, "demo ad network: reward earned, 50 XP", "the end of the countdown");
            Thread.Sleep(400);
            Shot(game, "e2e-ad-rewarded.png").Dispose();
            Click(game, VideoClose);
            WaitFor(game, "demo ad network: video closed", "the close");
            Thread.Sleep(500);
            Shot(game, "e2e-ad-after.png").Dispose();
            long doubled = taps * 2L;

            // The play screen's autosave may have saved the doubled score already; the menu return saves it once more.
            string doubledSave = $"[Save ] : {{\"Score\":{doubled},";
            int savedBefore = game.CountInLog(doubledSave);
            Click(game, MenuButton);
            game.WaitForLog(doubledSave, savedBefore + 1, TimeSpan.FromSeconds(20));
            Thread.Sleep(500);
            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
            string log = game.ReadLog();
            Assert.Contains($"User id : {player.UserId} clicks : {doubled} , leader board {Board} ", log);
            // No step of the game failed on the way (several error-level lines are ordinary, so look for failures).
            Assert.DoesNotContain(" failed: ", log);
            expected = doubled;
            ran = true;
        }
        finally
        {
            using (LocalGameStore store = LocalGameStore.InFolder(dataDir))
            {
                // Only after a whole run: a failure above must not be hidden by this one.
                Assert.True(!ran || store.BestScore(Board, player.UserId) == expected, $"the leaderboard does not hold {expected}");
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static void Click(GameProcess game, (float X, float Y) point) => game.Click(point.X, point.Y);

    private SKBitmap Shot(GameProcess game, string name)
    {
        SKBitmap shot = game.WindowScreenshot();
        string path = Path.Combine(ShotFolder, name);
        GameProcess.SavePng(shot, path);
        _output.WriteLine(path);
        return shot;
    }

    private static void AssertColour(GameProcess game, SKBitmap shot, (float X, float Y) at, Func<SKColor, bool> expected, string what)
    {
        (int x, int y) = game.CanvasToWindow(at.X, at.Y);
        SKColor c = shot.GetPixel(x, y);
        Assert.True(expected(c), $"{what} is not on the screen (pixel {c} at {x},{y})");
    }

    private static bool Happens(GameProcess game, string text, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!game.StandardOutput.Contains(text, StringComparison.Ordinal))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    private static void WaitFor(GameProcess game, string text, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!game.StandardOutput.Contains(text, StringComparison.Ordinal))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"{what} did not happen within {seconds} s; output: {game.StandardOutput}{game.StandardError}");
            }

            Thread.Sleep(50);
        }
    }
}
