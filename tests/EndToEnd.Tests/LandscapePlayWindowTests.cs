using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The play screen and bubble mode in a landscape window: played with real clicks, left, and resized while bubbles fall.</summary>
public sealed partial class LandscapePlayWindowTests
{
    private static readonly Engine.Core.CanvasSize Wide = new(960, 600);

    // Canvas points of the play screen on the 960x600 canvas at 100 % (origin top left, y down): the click
    // button's centre and the MENU pill. The click button keeps its place on a 1000x600 canvas too.
    private const float ClickX = 480f;
    private const float ClickY = 381f;
    private const float MenuX = 92f;
    private const float MenuY = 50f;

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public LandscapePlayWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void In_a_1280x800_window_taps_count_and_bubble_mode_is_played_and_left()
    {
        using X11Display display = X11Display.ForTest(_output, 1400, 1000);
        string dataDir = DataFolders.New();
        try
        {
            DataFolders.RememberNewPlayer(dataDir, "Wide");
            using GameProcess game = StartOnTheMenu(display, dataDir);

            // Normal mode: thirty taps on the click button count, the MENU pill goes back.
            Press(game, "Play");
            game.WaitForScene("Play");
            AssertCanvas(game, "960x600", "1280x800");
            game.Click(ClickX, ClickY, count: 30, delayMs: 20);
            game.WaitForInputShown();
            Shoot(game, "e2e-landscape-play.png");
            game.Click(MenuX, MenuY);
            game.WaitForScene("Menu");
            game.WaitForLog("\"Score\":30,");

            // Bubble mode: bursts pay their XP; the MENU pill leaves it.
            Press(game, "BubbleMode");
            game.WaitForScene("Play");
            game.WaitForLog("[Bubbles] a batch of");
            int taps = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Bursts(BubbleSaves(game.ReadLog())).Count < 4 && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                game.Click(ClickX, ClickY, count: 6, delayMs: 40);
                taps += 6;
            }

            game.WaitForInputShown();
            Shoot(game, "e2e-landscape-bubbles.png");
            game.Click(MenuX, MenuY);
            game.WaitForScene("Menu");
            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());

            List<long> bursts = Bursts(BubbleSaves(game.ReadLog()));
            _output.WriteLine($"{taps} taps in bubble mode, bursts saved at {string.Join(", ", bursts)}");
            Assert.True(bursts.Count >= 4, $"only {bursts.Count - 1} bursts were saved");
            long[] paid = bursts.Zip(bursts.Skip(1), (a, b) => b - a).ToArray();
            Assert.All(paid, xp => Assert.InRange(xp, 5, 19));
            Assert.InRange(taps - paid.Sum(), 0, 18 + Batches(game.ReadLog()));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [SkippableFact]
    public void Resizing_the_window_while_bubbles_fall_keeps_every_bubble_and_the_taps_put_into_it()
    {
        using X11Display display = X11Display.ForTest(_output, 1400, 1100);
        string dataDir = DataFolders.New();
        try
        {
            DataFolders.RememberNewPlayer(dataDir, "Resizer");
            using GameProcess game = StartOnTheMenu(display, dataDir);
            Press(game, "BubbleMode");
            game.WaitForScene("Play");
            game.WaitForLog("[Bubbles] a batch of");

            // Three taps into the first batch's target (it needs five or more), then the window changes shape
            // twice while the bubbles fall: wide, narrower, then portrait.
            game.Click(ClickX, ClickY, count: 3, delayMs: 40);
            game.WaitForInputShown();
            game.ResizeWindow(1000, 600);
            AssertCanvas(game, "1000x600", "1000x600");
            game.WindowCanvas = new Engine.Core.CanvasSize(1000, 600);
            Shoot(game, "e2e-landscape-resized.png");
            game.ResizeWindow(700, 1050);
            AssertCanvas(game, "540x960", "700x1050");
            game.WindowCanvas = GameProcess.Canvas;
            Shoot(game, "e2e-landscape-resized-portrait.png");

            // The same target takes the rest of its taps: the first burst pays exactly the taps it took,
            // the three before the resizes included, and no batch came in between (its bubbles were kept).
            int taps = 3;
            while (Bursts(BubbleSaves(game.ReadLog())).Count < 2 && taps < 40)
            {
                game.Click(270f, 520f);
                game.WaitForInputShown();
                taps++;
            }

            string log = game.ReadLog();
            List<long> bursts = Bursts(BubbleSaves(log));
            Assert.True(bursts.Count >= 2, $"no bubble burst after {taps} taps");
            Assert.Equal(taps, bursts[1] - bursts[0]);
            Assert.Equal(1, Batches(log));
            game.Signal(GameProcess.SigTerm);
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private GameProcess StartOnTheMenu(X11Display display, string dataDir)
    {
        GameProcess game = GameProcess.Start(display, ["--window", "1280x800", "--scene", "Menu", "--network", "online"], dataDir);
        game.WaitForWindow();
        game.WaitForLog("sing in");
        game.WaitForLog("remove popup at index");
        game.WindowCanvas = Wide;
        game.Focus();
        return game;
    }

    /// <summary>Moves the focus ring with Tab to <paramref name="button"/> (at most 20 steps) and presses it with Enter.</summary>
    private static void Press(GameProcess game, string button)
    {
        bool On() => game.Frames() is { Count: > 0 } frames && (frames[^1].Focus == button || frames[^1].Focus.StartsWith(button + " ", StringComparison.Ordinal));
        for (int i = 0; i < 20 && !On(); i++)
        {
            game.Key(5, "Tab");
            game.WaitForInputShown();
        }

        Assert.True(On(), $"the focus ring never came to {button}");
        game.Key(5, "Return");
    }

    private static void AssertCanvas(GameProcess game, string canvas, string pixels)
    {
        bool Shown() => TextDrawn().Matches(game.ReadLog()) is { Count: > 0 } lines
            && lines[^1].Groups["canvas"].Value == canvas && lines[^1].Groups["pixels"].Value == pixels;
        Assert.True(Wait.Within(Shown, TimeSpan.FromSeconds(20)), $"the window never showed a {canvas} canvas at {pixels} px");
    }

    private static void Shoot(GameProcess game, string name)
    {
        using SKBitmap shot = game.WindowScreenshot();
        GameProcess.SavePng(shot, Path.Combine(ShotFolder, name));
    }

    private static List<long> Bursts(List<long> saves) => saves.Where((s, i) => i == 0 || s != saves[i - 1]).ToList();

    private static List<long> BubbleSaves(string log)
    {
        var scores = new List<long>();
        long last = 0;
        foreach (Match m in SaveLine().Matches(log))
        {
            long score = long.Parse(m.Groups["score"].Value, CultureInfo.InvariantCulture);
            if (m.Groups["mode"].Value == "1")
            {
                if (scores.Count == 0)
                {
                    scores.Add(last);
                }

                scores.Add(score);
            }

            last = score;
        }

        return scores.Count == 0 ? [last] : scores;
    }

    private static int Batches(string log) => BatchLine().Count(log);

    [GeneratedRegex(@"\[Save \] : \{""Score"":(?<score>-?\d+),""PreScore"":-?\d+,""Rank"":-?\d+,""Mode"":(?<mode>\d)\}")]
    private static partial Regex SaveLine();

    [GeneratedRegex(@"\[Bubbles\] a batch of \d+")]
    private static partial Regex BatchLine();

    [GeneratedRegex(@"text drawn: smallest [\d.]+ px em, [\d.]+ px cap \(""[^""]*""\); canvas (?<canvas>\d+x\d+) at (?<pixels>\d+x\d+) px")]
    private static partial Regex TextDrawn();
}
