using Engine.Rendering;
using SkiaSharp;
using Tavoro.Scenes;

namespace Tavoro.Tests.Play;

/// <summary>
/// No flashing: however fast the taps, no effect brightens or darkens a large part of the screen more
/// than three times in any second (the common photosensitivity guideline). A frame counts as such a
/// change when at least <see cref="LargeShare"/> of the screen's pixels change their relative luminance
/// by 0.1 or more since the frame before.
/// </summary>
public sealed class NoFlashingTests
{
    private const int W = 270;
    private const int H = 480;

    /// <summary>A large part of the screen: a twentieth of it.</summary>
    public const double LargeShare = 0.05;

    // Bubble mode is not here: its bubbles burst and the next ones appear as fast as the taps, and that
    // is the game itself, not an effect; its effects (pop, streak, score bump) are calmed all the same.
    [Fact]
    public void Tapping_thirty_times_a_second_makes_at_most_three_large_brightness_changes_a_second()
    {
        using var game = new GameFixture(PlayScene.Name, signedInPlayer: "Calm");
        game.Resolve<Tavoro.Script.GameSettings>().Change(s => s.NoFlashing = true);
        game.Host.Step(30);
        var changes = new List<int>();
        SKBitmap previous = Renderer.RenderBitmap(game.Runtime, W, H);
        try
        {
            // Four seconds at 60 frames a second, a tap on every other frame: pressed on one, let go on the next,
            // as a mouse button is held for a moment.
            System.Numerics.Vector2 at = game.Host.CanvasPointOf(game.Find("Clicks"));
            for (int frame = 0; frame < 240; frame++)
            {
                var kind = frame % 2 == 0 ? Engine.Input.PointerEventKind.Down : Engine.Input.PointerEventKind.Up;
                game.Runtime.Input.Enqueue(new Engine.Input.PointerEvent(kind, Engine.Input.PointerEvent.MousePointerId, at));

                game.Host.Step();
                SKBitmap now = Renderer.RenderBitmap(game.Runtime, W, H);
                if (LargeChange(previous, now))
                {
                    changes.Add(frame);
                }

                previous.Dispose();
                previous = now;
            }
        }
        finally
        {
            previous.Dispose();
        }

        int worst = Enumerable.Range(0, 240 - 60).Max(start => changes.Count(f => f >= start && f < start + 60));
        Assert.True(worst <= 3, $"{worst} large brightness changes in one second (at frames {string.Join(", ", changes.Take(20))})");
    }

    private static bool LargeChange(SKBitmap a, SKBitmap b)
    {
        int changed = 0;
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                if (Math.Abs(Luminance(a.GetPixel(x, y)) - Luminance(b.GetPixel(x, y))) >= 0.1)
                {
                    changed++;
                }
            }
        }

        return changed >= LargeShare * W * H;
    }

    /// <summary>Relative luminance, 0 to 1, as the guideline measures it: of the linear light, not of the sRGB values.</summary>
    private static double Luminance(SKColor c) => (0.2126 * Linear(c.Red)) + (0.7152 * Linear(c.Green)) + (0.0722 * Linear(c.Blue));

    private static double Linear(byte v)
    {
        double s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
