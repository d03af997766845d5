using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The player's settings in the real window: what settings.json asks for is what the window does.</summary>
public sealed partial class SettingsWindowTests
{
    private readonly ITestOutputHelper _output;

    public SettingsWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void With_reduced_motion_an_idle_play_screen_draws_nothing_for_ten_seconds_after_its_first_frames()
    {
        using X11Display display = X11Display.ForTest(_output);

        string dataDir = DataFolders.New();
        DataFolders.RememberNewPlayer(dataDir, "Still");
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{ \"reducedMotion\": true }");
        using GameProcess game = GameProcess.Start(display, ["--scene", "Play", "--network", "online"], dataDir);
        game.WaitForWindow();

        // The platform's sign-in toast comes and goes first; once the count of drawn frames has stood for
        // a second and a half, ten idle seconds draw nothing more.
        long drawn = -1;
        Wait.Until(
            () =>
            {
                long before = DrawnSoFar(game);
                bool stood = !Wait.Within(() => DrawnSoFar(game) != before, TimeSpan.FromSeconds(1.5));
                drawn = before;
                return stood;
            },
            "the drawn frames to stand",
            TimeSpan.FromSeconds(30));
        Assert.False(Wait.Within(() => DrawnSoFar(game) != drawn, TimeSpan.FromSeconds(10)), $"the idle play screen drew more than its {drawn} frames");

        // A tap still shows at once.
        game.Click(270f, 520f);
        game.WaitForInputShown();
        Assert.True(Wait.Within(() => DrawnSoFar(game) > drawn, TimeSpan.FromSeconds(5)), "the tap was not drawn");
        game.Signal(GameProcess.SigTerm);
        Assert.Equal(0, game.WaitForExit());
        Match quit = QuitLine().Match(game.ReadLog());
        Assert.True(quit.Success, "no closing count in the log");
        _output.WriteLine($"{drawn} frames drawn before the idle ten seconds; at the end: {quit.Value}");
    }

    /// <summary>The frames drawn so far, as the window's trace last said (0 before it said it).</summary>
    private static long DrawnSoFar(GameProcess game)
    {
        MatchCollection lines = DrawnLine().Matches(game.ReadLog());
        return lines.Count == 0 ? 0 : long.Parse(lines[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"frames drawn: (\d+) of")]
    private static partial Regex DrawnLine();

    [GeneratedRegex(@"quitting after (\d+) frames, (\d+) of them drawn")]
    private static partial Regex QuitLine();
}
