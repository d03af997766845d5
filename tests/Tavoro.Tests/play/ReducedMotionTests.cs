/*
 * Steps a scene with reduced motion switched on and asks the renderer, frame by frame, whether
 * anything had to be redrawn. The same Renderer and bitmap serve the whole test, because
 * DrawChanges reports differences from what it drew before.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;
using Tavoro.Scenes;

namespace Tavoro.Tests.Play;

/// <summary>Reduced motion: an idle screen stands still (nothing to draw after its first frame), while a tap still shows at once.</summary>
public sealed class ReducedMotionTests
{
    private const int W = 270;
    private const int H = 480;

    public static TheoryData<string> Screens => new() { PlayScene.Name, MenuScene.Name };

    [Theory]
    [MemberData(nameof(Screens))]
    public void An_idle_screen_draws_nothing_after_its_first_frame_and_a_tap_still_shows(string scene)
    {
        using var game = new GameFixture(scene, signedInPlayer: "Still", prepare: p => { });
        game.Resolve<Tavoro.Script.GameSettings>().Change(s => s.ReducedMotion = true);
        game.Host.Network.Reachability = Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork;
        using var target = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(target);
        var renderer = new Renderer(FontSet.For(Resources.DefaultAssetsRoot));
        // The scene gets five steps to settle, and the first draw is the baseline; its result is
        // left unchecked.
        game.Host.Step(5);
        renderer.DrawChanges(game.Runtime, canvas, W, H);

        // Ten seconds of frames with nothing done: nothing changes.
        var drawn = new List<string>();
        // 600 frames in ten seconds means 60 a second. Frames that draw are collected, so a
        // failure lists them all instead of stopping at the first.
        for (int frame = 0; frame < 600; frame++)
        {
            game.Host.Step();
            if (renderer.DrawChanges(game.Runtime, canvas, W, H).Count > 0)
            {
                drawn.Add($"frame {frame}");
            }
        }

        Assert.Empty(drawn);
        // The tap is tried on the play scene alone; for the menu the test ends with the idle
        // check.
        if (scene == PlayScene.Name)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step();
            Assert.NotEmpty(renderer.DrawChanges(game.Runtime, canvas, W, H));
            Assert.Equal(1, game.Holder.Score);
        }
    }
}
