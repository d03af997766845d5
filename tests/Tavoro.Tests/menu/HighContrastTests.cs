/*
 * Opens each listed screen in a headless game with high contrast switched on and checks contrast
 * ratios that ContrastProbe measures on it. Control runs one way: pick the starting scene, change
 * the setting, open the screen, let it run on, measure, log, then assert. Labels and buttons are
 * judged first, and the focus ring comes last because measuring it steps the game on.
 */
using Engine.Core;
using Engine.UI;
using Platform.GameServices.Screens;
using Tavoro.Scenes;
using Tavoro.Script;
using Xunit.Abstractions;
using static ProjectContextSO;

namespace Tavoro.Tests.Menu;

/// <summary>
/// With high contrast on, every label of each screen and card stands 4.5:1 against what lies under it,
/// every button's edge 3:1 against what is around it, and the focus ring 3:1 against the unfocused picture,
/// all read from the rendered pixels (<see cref="ContrastProbe"/>).
/// </summary>
public sealed class HighContrastTests
{
    private readonly ITestOutputHelper _output;

    public HighContrastTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string> Screens => new() { "menu", "settings", "statistics", "reward", "achievements", "leaderboards", "sign-in", "play", "bubbles" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_and_button_stands_out_from_what_lies_under_it(string screen)
    {
        // Two names need a special start: "sign-in" runs without a signed-in player, and "bubbles"
        // is the play scene with the mode set in the prepare callback.
        using var game = new GameFixture(screen is "play" or "bubbles" ? PlayScene.Name : MenuScene.Name, signedInPlayer: screen == "sign-in" ? null : "Contrast",
            prepare: p => p.Holder.Mode = screen == "bubbles" ? Mode.bubble : Mode.normal);
        game.Host.Step(3);
        game.Resolve<GameSettings>().Change(s => s.HighContrast = true);
        GameObject root = Tavoro.Tests.Screens.Open(game, screen);
        game.Host.StepSeconds(1.5);
        game.Host.SaveScreenshot(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "xp-tavoro-shots", $"contrast-{screen}.png"));

        List<(Text Label, double Ratio)> labels = ContrastProbe.Labels(game.Runtime, root);
        List<(Button Button, double Ratio)> controls = ContrastProbe.Controls(game.Runtime, root);
        // The ratios are written out before the first assertion, so a failing run still lists what
        // was measured.
        foreach ((Text label, double ratio) in labels)
        {
            _output.WriteLine($"text {Where(label.GameObject)} \"{label.Content}\": {ratio:0.00}");
        }

        foreach ((Button button, double ratio) in controls)
        {
            _output.WriteLine($"control {Where(button.GameObject)}: {ratio:0.00}");
        }

        Assert.NotEmpty(labels);
        // Only the bubbles screen may have no measurable button; elsewhere an empty list would let
        // the 3:1 check pass without testing anything.
        Assert.True(controls.Count > 0 || screen == "bubbles", "no buttons measured");
        string[] faint = labels.Where(l => l.Ratio < 4.5).Select(l => $"{Where(l.Label.GameObject)} \"{l.Label.Content}\" {l.Ratio:0.00}").ToArray();
        Assert.True(faint.Length == 0, "labels under 4.5:1: " + string.Join("; ", faint));
        string[] vague = controls.Where(c => c.Ratio < 3).Select(c => $"{Where(c.Button.GameObject)} {c.Ratio:0.00}").ToArray();
        Assert.True(vague.Length == 0, "buttons under 3:1: " + string.Join("; ", vague));

        // At most four buttons get the ring check. With a perimeter of 300, at least 600 pixels
        // must reach 3:1.
        foreach ((Button button, _) in controls.Take(4))
        {
            (int strong, double perimeter) = ContrastProbe.FocusRing(game.Runtime, button, () => game.Host.Step());
            Assert.True(strong >= 2 * perimeter, $"the focus ring on {Where(button.GameObject)} has {strong} pixels at 3:1, fewer than twice its perimeter {perimeter:0}");
        }
    }

    /// <summary>
    /// Builds the path from the root down by recursion, so C under B under A reads "A/B/C".
    /// </summary>
    private static string Where(GameObject go) => go.Transform.Parent is { } p ? Where(p.GameObject) + "/" + go.Name : go.Name;
}
