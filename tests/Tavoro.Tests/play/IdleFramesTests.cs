using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Tavoro.Tests.Play;

/// <summary>The play screen left alone draws as often as what it shows visibly changes, not on every frame.</summary>
public sealed class IdleFramesTests
{
    [Fact]
    public void The_arrows_hint_redraws_on_every_other_frame_at_sixty_frames_a_second()
    {
        using var game = new GameFixture();
        game.Host.Step(30);
        Assert.True(game.Find("PsArrows").ActiveSelf);

        var renderer = new Renderer(FontSet.For(game.Runtime.Resources.AssetsRoot));
        using SKSurface surface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Bgra8888, SKAlphaType.Premul));
        renderer.DrawChanges(game.Runtime, surface.Canvas, 540, 960);
        int drawn = 0;
        for (int i = 0; i < 120; i++)
        {
            game.Host.Step();
            drawn += renderer.DrawChanges(game.Runtime, surface.Canvas, 540, 960).Count > 0 ? 1 : 0;
        }

        // Two seconds: the pulse is posed 30 times a second, and every pose is drawn.
        Assert.InRange(drawn, 55, 62);
    }

    [Fact]
    public void The_tap_glow_fades_in_whole_alpha_steps()
    {
        using var game = new GameFixture();
        GameObject halo = game.Find("Halo");
        for (int i = 0; i < 120; i++)
        {
            game.Host.Tap(game.Find("Clicks"));
            game.Host.Step();
        }

        Assert.True(halo.Opacity > 0.99f, $"a brisk pace makes the glow full, not {halo.Opacity}");

        // The pace runs down two seconds after the last tap; the glow eases back to its rest.
        var seen = new List<float>();
        for (int i = 0; i < 60 * 20; i++)
        {
            game.Host.Step();
            if (seen.Count == 0 || seen[^1] != halo.Opacity)
            {
                seen.Add(halo.Opacity);
            }
        }

        Assert.Equal(89f / 255f, seen[^1], 0.0001f);
        Assert.All(seen, o => Assert.Equal(MathF.Round(o * 255f), o * 255f, 0.001f));
        Assert.True(seen.Count <= 255 - 89 + 1, $"the glow changed {seen.Count} times on its way down; one change per alpha step is the most that shows");
    }
}
