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

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public MenuWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_fresh_player_signs_in_plays_fifty_taps_and_the_menu_shows_fifty()
    {
        using X11Display? display = X11Display.ForTest(_output);
        if (display is null)
        {
            return;
        }

        using GameProcess game = GameProcess.Start(display, ["--network", "online"]);
        game.WaitForWindow();
        // The gate's first request opens the platform's sign-in screen over the "Loading..." notice.
        WaitForLog(game, "Init Playservises");
        Thread.Sleep(1500);
        Shot(game, "e2e-menu-sign-in").Dispose();

        // The sign-in overlay: type a new profile's name and press Enter.
        game.Click(NameFieldX, NameFieldY);
        game.Focus();
        Thread.Sleep(300);
        string xdotool = Tool.Find("xdotool")!;
        Tool.Check(xdotool, ["type", "--delay", "30", "Ann"], display.Name);
        Tool.Check(xdotool, ["key", "Return"], display.Name);
        WaitForLog(game, "game services: created the profile Ann");
        WaitForLog(game, "remove popup at index");
        Thread.Sleep(500);
        Shot(game, "e2e-menu-signed-in").Dispose();

        game.Click(PlayX, PlayY);
        Thread.Sleep(1000);
        Shot(game, "e2e-menu-play-empty").Dispose();
        game.Click(ClickX, ClickY, count: 50, delayMs: 10);
        Thread.Sleep(700);
        Shot(game, "e2e-menu-play-50").Dispose();

        game.Click(MenuX, MenuY);
        WaitForLog(game, "sing in instant");
        Thread.Sleep(700);
        using (SKBitmap back = Shot(game, "e2e-menu-back-50"))
        {
            Assert.True(back.Width > 0);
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

    private static SKBitmap Shot(GameProcess game, string name)
    {
        SKBitmap shot = game.WindowScreenshot();
        GameProcess.SavePng(shot, Path.Combine(ShotFolder, name + ".png"));
        return shot;
    }

    private static void WaitForLog(GameProcess game, params string[] anyOf)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            string text = game.StandardOutput + game.ReadLog();
            if (anyOf.Any(t => text.Contains(t, StringComparison.Ordinal)))
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"none of [{string.Join(", ", anyOf)}] in the log: {game.StandardOutput}");
    }
}
