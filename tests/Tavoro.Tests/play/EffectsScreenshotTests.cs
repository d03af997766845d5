/*
 * Saves pictures of the play screen, idle and after steady tapping, to the temp folder, and checks
 * that the arrows follow the taps and that the last picture shows the score.
 */
using Engine.UI;

namespace Tavoro.Tests.Play;

public sealed class EffectsScreenshotTests
{
    private static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", name);

    [Fact]
    public void Renders_the_play_screen_idle_and_while_tapping()
    {
        using var game = new GameFixture();
        game.Holder.Score = 4821;
        game.Host.Step(40);
        game.Host.SaveScreenshot(ShotPath("play-effects-idle.png"));
        Assert.True(game.Find("PsArrows").ActiveSelf);

        // Eight taps a second for a while: the ring spins, the column scrolls, the arrows are hidden.
        for (int i = 0; i < 300; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step(7);
        }

        // The loop ends on several frames without a tap, which brings the arrows back, so one more
        // tap and a single frame are needed to catch them hidden.
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        game.Host.SaveScreenshot(ShotPath("play-effects-tapping.png"));
        Assert.False(game.Find("PsArrows").ActiveSelf);
        Assert.True(new FileInfo(ShotPath("play-effects-tapping.png")).Length > 1000);
        Drawn.AssertShows(game.Runtime, game.Find("Score").GetComponent<Text>()!);
    }
}
