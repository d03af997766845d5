using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// A landscape window: a 1280x800 window lays the menu out on a 960x600 canvas. At UI scale 200 % the
/// smallest text it draws is at least 16 pixels tall (the frame trace's smallest font size drawn, in window
/// pixels); at 100 % the menu and the settings card are reached and pressed by the keys and by clicks.
/// </summary>
public sealed partial class CanvasWindowTests
{
    private static readonly Engine.Core.CanvasSize Landscape = new(960, 600);

    // Canvas points of the menu and the settings card on the 960x600 canvas at 100 %.
    private const float SettingsX = 86f;
    private const float SettingsY = 32f;
    private const float DoneX = 480f;
    private const float DoneY = 488f;
    private const float PlayX = 715f;
    private const float PlayY = 101f;

    private readonly ITestOutputHelper _output;

    public CanvasWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void At_200_percent_in_a_1280x800_window_the_smallest_text_drawn_is_16_pixels_or_more()
    {
        using X11Display display = X11Display.ForTest(_output, 1400, 900);
        string dataDir = DataFolders.New();
        DataFolders.RememberNewPlayer(dataDir, "Wide");
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{ \"uiScale\": 200 }");
        using GameProcess game = GameProcess.Start(display, ["--window", "1280x800", "--network", "online"], dataDir);
        game.WaitForWindow();

        Match drawn = Wait.For(
            () => TextDrawnLine().Matches(game.ReadLog()).LastOrDefault(m => m.Groups["canvas"].Value == "960x600" && m.Groups["scale"].Value == "2" && m.Groups["pixels"].Value == "1280x800"),
            "a whole frame of the menu on the 960x600 canvas at scale 2",
            TimeSpan.FromSeconds(30));

        // Once the menu has settled (the sign-in toast comes and goes), the last whole frame's figure counts.
        Thread.Sleep(3000);
        drawn = TextDrawnLine().Matches(game.ReadLog()).Last(m => m.Groups["canvas"].Value == "960x600");
        float em = float.Parse(drawn.Groups["em"].Value, CultureInfo.InvariantCulture);
        float cap = float.Parse(drawn.Groups["cap"].Value, CultureInfo.InvariantCulture);
        _output.WriteLine(drawn.Value);
        Shot(game, "e2e-canvas-1280x800-200");
        Assert.True(em >= 16f, $"the smallest text drawn is {em} px (em), under 16: {drawn.Value}");
        Assert.True(cap >= 11f, $"its capitals are {cap} px tall: {drawn.Value}");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
    }

    [SkippableFact]
    public void At_100_percent_in_a_1280x800_window_the_menu_and_the_settings_answer_keys_and_clicks()
    {
        using X11Display display = X11Display.ForTest(_output, 1400, 900);
        string dataDir = DataFolders.New();
        DataFolders.RememberNewPlayer(dataDir, "Wide");
        using GameProcess game = GameProcess.Start(display, ["--window", "1280x800", "--network", "online"], dataDir);
        game.WindowCanvas = Landscape;
        game.WaitForWindow();
        game.WaitForScene("Menu");
        Wait.Until(() => TextDrawnLine().Matches(game.ReadLog()).Any(m => m.Groups["canvas"].Value == "960x600"), "the menu drawn on the 960x600 canvas", TimeSpan.FromSeconds(30));
        game.Focus();

        // The keys: Tab walks the ring to SETTINGS, Enter opens the card (the ring lands on DONE), Esc closes it.
        for (int i = 0; i < 16 && !FocusOn(game, "SettingsOpen"); i++)
        {
            game.Key(0, "Tab");
            game.WaitForInputShown();
        }

        Assert.True(FocusOn(game, "SettingsOpen"), $"Tab never reached SETTINGS: {game.Frames()[^1]}");
        game.Key(0, "Return");
        game.WaitForFrame(f => f.Focus.StartsWith("Done", StringComparison.Ordinal), "the ring on the card's DONE");
        Shot(game, "e2e-canvas-1280x800-100-settings");
        game.Key(0, "Escape");
        game.WaitForFrame(f => f.Focus.StartsWith("SettingsOpen", StringComparison.Ordinal), "the ring back on SETTINGS");

        // The clicks: SETTINGS opens the card, DONE closes it, and PLAY (which the card's backdrop would have
        // taken while it was open) starts a game.
        game.Click(SettingsX, SettingsY);
        game.WaitForInputShown();
        game.Click(DoneX, DoneY);
        game.WaitForInputShown();
        game.Click(PlayX, PlayY);
        game.WaitForScene("Play");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
    }

    private static bool FocusOn(GameProcess game, string name)
    {
        IReadOnlyList<ShownFrame> frames = game.Frames();
        return frames.Count > 0 && frames[^1].Focus.StartsWith(name, StringComparison.Ordinal);
    }

    private static void Shot(GameProcess game, string name)
    {
        using SkiaSharp.SKBitmap shot = game.WindowScreenshot();
        GameProcess.SavePng(shot, Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name + ".png"));
    }

    [GeneratedRegex(@"text drawn: smallest (?<em>[\d.]+) px em, (?<cap>[\d.]+) px cap \(""[^""]*""\); canvas (?<canvas>\d+x\d+) at (?<pixels>\d+x\d+) px, text scale (?<scale>[\d.]+)")]
    private static partial Regex TextDrawnLine();
}
