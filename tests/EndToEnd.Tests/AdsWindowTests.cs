using EndToEnd.Tests.Harness;
using Platform.GameServices;
using Platform.GameServices.Local;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The rewarded-video offer in the real program: from the menu's reward popup to a doubled score on the leaderboard.</summary>
public sealed class AdsWindowTests
{
    private const string Board = "XPTAVORODESKTOP1L1";
    private const string AdOverlay = "AdNetworkOverlay";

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

    [SkippableFact]
    public void Taking_the_offer_and_watching_the_video_doubles_the_score_which_the_menu_return_posts_and_saves()
    {
        // A screen just larger than the window keeps each screenshot quick enough to catch the 5-second offer.
        using X11Display display = X11Display.ForTest(_output, 600, 1000);

        string dataDir = DataFolders.New();
        UserProfile player = DataFolders.RememberNewPlayer(dataDir, "Ann");

        bool ran = false;
        long expected = 0;
        try
        {
            using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
            game.WaitForWindow();
            game.WaitForLog("game services: signed in as Ann");
            // The menu is ready once it has taken down its "Loading..." notice.
            game.WaitForLog("remove popup at index");

            // The reward popup asks for the first video; once it has loaded, the play screen can offer it.
            Click(game, StoreButton);
            game.WaitForLog("demo ad network: ad loaded for");
            game.WaitForInputShown();
            Click(game, PopupClose);
            game.WaitForInputShown();
            Click(game, PlayButton);
            game.WaitForScene("Play");

            // From 0 the threshold is 25: the 26th tap brings the offer.
            game.Click(TapButton.X, TapButton.Y, count: 26, delayMs: 20);
            game.WaitForInputShown();
            using (SKBitmap shot = game.WaitForScreen(s => IsGoldBadge(Colour(s, (440f, 798f))), TimeSpan.FromSeconds(3)))
            {
                Save(shot, "e2e-offer-badge.png");
                AssertColour(shot, (440f, 798f), IsGoldBadge, "the gold offer badge");
            }

            int taps = 26;
            Click(game, OfferBadge);
            if (!game.LogWithin("demo ad network: video shown", TimeSpan.FromSeconds(1.5)))
            {
                // A slow screenshot outlasted the badge's five seconds: tap past the next threshold and take
                // the next showing, pressing where the badge appears until the video starts.
                game.Click(TapButton.X, TapButton.Y, count: 26, delayMs: 20);
                taps += 26;
                Wait.Until(
                    () =>
                    {
                        Click(game, OfferBadge);
                        return game.LogWithin("demo ad network: video shown", TimeSpan.FromMilliseconds(250));
                    },
                    "the video at the next showing",
                    TimeSpan.FromSeconds(40),
                    game.ReadLog);
            }

            using (SKBitmap shot = game.WaitForScreen(s => IsAdTag(Colour(s, (44f, 44f))) && IsVioletSky(Colour(s, (520f, 240f)))))
            {
                Save(shot, "e2e-ad-video.png");
                AssertColour(shot, (44f, 44f), IsAdTag, "the network's gold \"Ad\" tag");
                AssertColour(shot, (520f, 240f), IsVioletSky, "the video's violet sky");
            }

            // The video takes every touch: taps on the click button under it count nothing.
            game.Click(TapButton.X, TapButton.Y, count: 5, delayMs: 20);
            game.WaitForLog("demo ad network: reward earned, 50 XP");
            game.WaitForInputShown();
            Shot(game, "e2e-ad-rewarded.png").Dispose();
            Click(game, VideoClose);
            game.WaitForLog("demo ad network: video closed");
            game.WaitForAbove(AdOverlay, open: false);
            Shot(game, "e2e-ad-after.png").Dispose();
            long doubled = taps * 2L;

            // The play screen's autosave may have saved the doubled score already; the menu return saves it once more.
            string doubledSave = $"[Save ] : {{\"Score\":{doubled},";
            int savedBefore = game.CountInLog(doubledSave);
            Click(game, MenuButton);
            game.WaitForLog(doubledSave, savedBefore + 1, TimeSpan.FromSeconds(20));
            game.WaitForScene("Menu");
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

    private static bool IsGoldBadge(SKColor c) => c.Red > 220 && c.Green > 120 && c.Blue < 120;

    private static bool IsAdTag(SKColor c) => c.Red > 220 && c.Green > 170 && c.Blue < 120;

    private static bool IsVioletSky(SKColor c) => c.Blue > c.Green && c.Blue > 0x70;

    private static SKColor Colour(SKBitmap shot, (float X, float Y) at) => CanvasPixels.At(shot, at.X, at.Y);

    private SKBitmap Shot(GameProcess game, string name)
    {
        SKBitmap shot = game.WindowScreenshot();
        Save(shot, name);
        return shot;
    }

    private void Save(SKBitmap shot, string name)
    {
        string path = Path.Combine(ShotFolder, name);
        GameProcess.SavePng(shot, path);
        _output.WriteLine(path);
    }

    private static void AssertColour(SKBitmap shot, (float X, float Y) at, Func<SKColor, bool> expected, string what)
    {
        (int x, int y) = CanvasPixels.ToPixel(shot, at.X, at.Y);
        SKColor c = shot.GetPixel(x, y);
        Assert.True(expected(c), $"{what} is not on the screen (pixel {c} at {x},{y})");
    }
}
