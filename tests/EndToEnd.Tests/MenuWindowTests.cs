using EndToEnd.Tests.Harness;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The menu in a real window: the sign-in gate on a fresh data folder, a new profile, a visit to play and back.</summary>
public sealed class MenuWindowTests
{
    // Canvas points (540 by 960 units, origin top left, y down).
    private const float NameFieldX = 208f;
    private const float NameFieldY = 652f;
    private const float PlayX = 270f;
    private const float PlayY = 456f;
    private const float ClickX = 270f;
    private const float ClickY = 520f;
    private const float MenuX = 82f;
    private const float MenuY = 52f;
    private const string SignInScreen = "GameServicesSignIn";

    // The row of the menu's score digits.
    private const float ScoreY = 300f;

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public MenuWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void A_fresh_player_signs_in_plays_fifty_taps_and_the_menu_shows_fifty()
    {
        using X11Display display = X11Display.ForTest(_output);

        using GameProcess game = GameProcess.Start(display, ["--network", "online"]);
        game.WaitForWindow();
        // The gate's first request opens the platform's sign-in screen over the "Loading..." notice.
        game.WaitForLog("Init Playservises");
        game.WaitForAbove(SignInScreen);
        Shot(game, "e2e-menu-sign-in").Dispose();

        // The sign-in overlay: type a new profile's name and press Enter.
        game.Click(NameFieldX, NameFieldY);
        game.Focus();
        game.WaitForInputShown();
        game.Type("Ann", delayMs: 30);
        game.Key(0, "Return");
        game.WaitForLog("game services: created the profile Ann");
        game.WaitForLog("remove popup at index");
        game.WaitForAbove(SignInScreen, open: false);
        using (SKBitmap signedIn = game.WaitForScreen(ShowsPlayButton))
        {
            Save(signedIn, "e2e-menu-signed-in");
            Assert.True(ShowsPlayButton(signedIn), "the signed-in menu shows its play button");
        }

        game.Click(PlayX, PlayY);
        game.WaitForScene("Play");
        Shot(game, "e2e-menu-play-empty").Dispose();
        game.Click(ClickX, ClickY, count: 50, delayMs: 10);
        game.WaitForInputShown();
        Shot(game, "e2e-menu-play-50").Dispose();

        game.Click(MenuX, MenuY);
        game.WaitForLog("sing in instant");
        game.WaitForScene("Menu");
        using (SKBitmap back = game.WaitForScreen(s => ShowsPlayButton(s) && ShowsScore(s)))
        {
            Save(back, "e2e-menu-back-50");
            Assert.True(back.Width > 0);
            Assert.True(ShowsPlayButton(back), "back on the menu, the play button is shown");
            Assert.True(ShowsScore(back), "back on the menu, the score's digits are shown");
        }

        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        string log = game.ReadLog();
        Assert.Contains("[Save ] : {\"Score\":50,\"PreScore\":0,\"Rank\":0,\"Mode\":0}", log);

        // The menu writes the held score when it starts: 0 on the first start, 50 after the visit to play.
        string[] scoreLines = log.Split('\n').Where(l => l.Contains("ERROR", StringComparison.Ordinal) && !l.Contains("remove popup", StringComparison.Ordinal)).ToArray();
        Assert.EndsWith(" 50", scoreLines[^1].TrimEnd());
        Assert.Contains(log.Split('\n'), l => l.TrimEnd().EndsWith("sing in instant", StringComparison.Ordinal));
    }

    /// <summary>The play button's coral, undimmed: the menu with nothing over it.</summary>
    private static bool ShowsPlayButton(SKBitmap shot) =>
        CanvasPixels.RowHas(shot, PlayY, c => c.Red > 200 && c.Green < 120 && c.Blue > 60 && c.Blue < 150);

    private static bool ShowsScore(SKBitmap shot) =>
        CanvasPixels.RowHas(shot, ScoreY, c => c.Red > 230 && c.Green > 230 && c.Blue > 230);

    private static SKBitmap Shot(GameProcess game, string name)
    {
        SKBitmap shot = game.WindowScreenshot();
        Save(shot, name);
        return shot;
    }

    private static void Save(SKBitmap shot, string name) => GameProcess.SavePng(shot, Path.Combine(ShotFolder, name + ".png"));
}
