using System.Diagnostics;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using Platform.GameServices;
using SkiaSharp;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Bubble mode in the real window: chosen on the menu, played with real clicks, stopped with SIGTERM.</summary>
public sealed partial class BubbleModeWindowTests
{
    // Canvas points (origin top left, y down): the menu's bubble-mode button and the play screen's click button.
    private const float BubbleModeX = 270f;
    private const float BubbleModeY = 584f;
    private const float ClickX = 270f;
    private const float ClickY = 520f;

    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots");

    private readonly ITestOutputHelper _output;

    public BubbleModeWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Bursting_five_bubbles_from_the_menu_pays_their_xp_and_reuses_pooled_bubbles()
    {
        using X11Display display = X11Display.ForTest(_output);

        // A data folder whose local platform remembers a player, so the menu signs in by itself.
        string dataDir = DataFolders.New();
        try
        {
            DataFolders.RememberNewPlayer(dataDir, "Bubbler");

            Run(display, dataDir);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private void Run(X11Display display, string dataDir)
    {
        using GameProcess game = GameProcess.Start(display, ["--scene", "Menu", "--network", "online"], dataDir);
        game.WaitForWindow();
        game.WaitForLog("sing in");
        // The menu is ready once it has taken down its "Loading..." notice.
        game.WaitForLog("remove popup at index");

        game.Click(BubbleModeX, BubbleModeY);
        game.WaitForScene("Play");
        game.WaitForLog("[Bubbles] a batch of");

        // Tap in short bursts until five bubbles have paid; take the picture after the third.
        int taps = 0;
        bool shot = false;
        var clock = Stopwatch.StartNew();
        while (Bursts(BubbleSaves(game.ReadLog())).Count < 6 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            game.Click(ClickX, ClickY, count: 6, delayMs: 40);
            taps += 6;
            if (!shot && Bursts(BubbleSaves(game.ReadLog())).Count >= 4)
            {
                using SKBitmap picture = game.WindowScreenshot();
                GameProcess.SavePng(picture, Path.Combine(ShotFolder, "e2e-bubbles.png"));
                shot = true;
            }
        }

        game.WaitForInputShown();
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        string log = game.ReadLog();

        // Every burst saved the score in bubble mode; each paid between 5 and 19, and the save at quit
        // holds exactly what the bursts paid, no more.
        List<long> saves = BubbleSaves(log);
        List<long> bursts = Bursts(saves);
        _output.WriteLine($"{taps} taps, bursts saved at {string.Join(", ", bursts)}; all saves {string.Join(", ", saves)}");
        Assert.True(bursts.Count >= 6, $"only {bursts.Count - 1} bursts were saved");
        long[] paid = bursts.Zip(bursts.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(paid, xp => Assert.InRange(xp, 5, 19));
        Assert.Equal(bursts[^1], saves[^1]);
        long total = paid.Sum();
        Assert.Equal(bursts[^1] - bursts[0], total);

        // Taps only go to bubbles: what was paid is at most what was tapped, and short of it by no more
        // than the bubble being tapped when the run stopped (and a tap per batch that met a new bubble).
        int batches = Batches(log).Count;
        Assert.InRange(taps - total, 0, 18 + batches);

        // Bubble objects are only made when the pool is empty: never more than were ever live at once.
        List<(int Live, int Objects)> batchLines = Batches(log);
        Assert.NotEmpty(batchLines);
        Assert.True(batchLines.Max(b => b.Objects) <= batchLines.Max(b => b.Live), string.Join("; ", batchLines));
        Assert.True(shot, "no picture was taken while bubbles were in play");
    }

    /// <summary>The scores of the save lines in bubble mode, starting with the last save before the first burst.</summary>
    /// <summary>The saved scores with repeats taken out: the play screen's autosave saves again what a burst saved.</summary>
    private static List<long> Bursts(List<long> saves) => saves.Where((s, i) => i == 0 || s != saves[i - 1]).ToList();

    private static List<long> BubbleSaves(string log)
    {
        var scores = new List<long> { 0 };
        foreach (Match m in SaveLine().Matches(log))
        {
            if (m.Groups["mode"].Value == "1")
            {
                scores.Add(long.Parse(m.Groups["score"].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return scores;
    }

    private static List<(int Live, int Objects)> Batches(string log) => BatchLine().Matches(log)
        .Select(m => (int.Parse(m.Groups["live"].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups["objects"].Value, System.Globalization.CultureInfo.InvariantCulture)))
        .ToList();

    [GeneratedRegex(@"\[Save \] : \{""Score"":(?<score>-?\d+),""PreScore"":-?\d+,""Rank"":-?\d+,""Mode"":(?<mode>\d)\}")]
    private static partial Regex SaveLine();

    [GeneratedRegex(@"\[Bubbles\] a batch of \d+ \(\d+ new\): (?<live>\d+) live, \d+ pooled, (?<objects>\d+) objects")]
    private static partial Regex BatchLine();
}
