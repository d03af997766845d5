/*
 * Covers the basics of the play screen in a GameFixture: taps raise the score and announce it
 * while a network is reachable, and the rendered screen shows the score and the button's caption.
 */
using Engine.Device;
using Engine.UI;

namespace Tavoro.Tests.Play;

public sealed class PlayScreenTests
{
    [Fact]
    public void Taps_count_with_a_network_and_announce_the_new_score()
    {
        using var game = new GameFixture();
        var heard = new List<long>();
        game.Resolve<ClickOnSignal>().Listen(heard.Add);

        for (int i = 0; i < 3; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
        }

        game.Host.Step();
        Assert.Equal(3, game.Holder.Score);
        Assert.Equal(new long[] { 1, 2, 3 }, heard);

        game.Host.Network.Reachability = NetworkReachability.NotReachable;
        game.Host.Tap(game.Find("Clicks"));
        game.Host.Step();
        Assert.Equal(3, game.Holder.Score);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Renders_the_play_screen()
    {
        using var game = new GameFixture();
        game.Holder.Score = 1234;
        game.Host.Step();
        string path = Path.Combine(Path.GetTempPath(), "xp-tavoro-shots", "play.png");
        game.Host.SaveScreenshot(path);
        // The size only rules out an empty image file; whether the score and the caption can be
        // seen is left to the AssertShows calls.
        Assert.True(new FileInfo(path).Length > 1000);
        Drawn.AssertShows(game.Runtime, game.Find("Score").GetComponent<Text>()!);
        Drawn.AssertShows(game.Runtime, Drawn.Label(game.Find("Clicks"), "Caption"));
    }
}
