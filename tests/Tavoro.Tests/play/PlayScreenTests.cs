/*
 * Runs the play scene headlessly through GameFixture and checks what a tap does and what a frame
 * looks like. The first test drives the click button and compares the score with the values heard
 * on ClickOnSignal, with and without a network. The second saves a screenshot and samples pixels
 * at canvas positions through the local function At, judging them with Near.
 */
using Engine.Device;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;
using Tavoro.Scenes;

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

        // Without a network a tap must neither raise the score nor fire the signal, so both counts
        // stay at 3.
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

        // The file holds the frame at the screen's pixel size, with the click button in the accent colour
        // on both sides of the centre, and the background above it.
        using SKBitmap shot = SKBitmap.Decode(path);
        (int width, int height) = Renderer.PixelSize(game.Runtime.Canvas);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        float scale = width / (float)game.Runtime.Canvas.Width;
        // Canvas positions start at the centre with y upwards, pixels at the top left with y
        // downwards. So At(0, 420) reads column width / 2 and row (canvas height / 2 - 420) *
        // scale.
        SKColor At(float x, float y) => shot.GetPixel((int)((x + (game.Runtime.Canvas.Width / 2f)) * scale), (int)(((game.Runtime.Canvas.Height / 2f) - y) * scale));
        foreach (float x in new[] { -110f, 110f })
        {
            SKColor button = At(PlayScene.ClickButtonX + x, PlayScene.ClickButtonY);
            Assert.True(Near(button, Palette.Accent), $"the click button at {x} shows {button}, not the accent {Palette.Accent}");
        }

        Assert.False(Near(At(0, 420), Palette.Accent));
        Drawn.AssertShows(game.Runtime, game.Find("Score").GetComponent<Text>()!);
        Drawn.AssertShows(game.Runtime, Drawn.Label(game.Find("Clicks"), "Caption"));
    }

    /// <summary>
    /// A channel may differ by 24 and still match; 25 fails. Alpha is not compared.
    /// </summary>
    private static bool Near(SKColor drawn, Color colour) =>
        Math.Abs(drawn.Red - colour.Red) <= 24 && Math.Abs(drawn.Green - colour.Green) <= 24 && Math.Abs(drawn.Blue - colour.Blue) <= 24;
}
