/*
 * Checks that an Image's shadow looks the same on repeated frames and still follows opacity,
 * colour and blur when they change. One scene is rendered again after each change, and single
 * pixels are compared with those of earlier frames, so the order of the steps matters.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class ShadowTests
{
    [Fact]
    public void A_kept_shadow_looks_like_a_freshly_blurred_one_and_follows_changes()
    {
        using var f = new EngineFixture();
        Image? image = null;
        f.Scene("S", scene =>
        {
            GameObject go = scene.CreateObject("Card");
            go.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
            image = go.AddComponent<Image>();
            image.Size = new Vector2(200, 120);
            // With the card itself transparent, only the shadow puts colour into the sampled
            // pixels.
            image.Color = Color.Transparent;
            image.ShadowColor = new Color(0xFF, 0x00, 0x00, 0xFF);
            image.ShadowBlur = 30;
            image.ShadowOffsetY = 10;
        });
        f.Boot("S");

        // The first frame blurs directly or keeps the picture; later frames copy the kept one.
        using SKBitmap first = RepoAssets.Render(f.Runtime);
        using SKBitmap second = RepoAssets.Render(f.Runtime);
        using SKBitmap third = RepoAssets.Render(f.Runtime);
        Assert.True(MaxDifference(first, third) <= 2, "a kept shadow differs from the blurred one");
        Assert.True(MaxDifference(second, third) <= 2);
        Assert.True(third.GetPixel(270, 490).Red > 100, "no shadow under the card");

        // A fade of the object fades the kept shadow too.
        image!.GameObject.Opacity = 0.5f;
        using SKBitmap faded = RepoAssets.Render(f.Runtime);
        int full = third.GetPixel(270, 490).Red;
        int half = faded.GetPixel(270, 490).Red;
        // Half the opacity should give about half the red: from 200, the range is 85 to 125.
        Assert.InRange(half, (full / 2) - 15, (full / 2) + 25);
        image.GameObject.Opacity = 1f;

        image.ShadowColor = new Color(0x00, 0x00, 0xFF, 0xFF);
        using SKBitmap blue = RepoAssets.Render(f.Runtime);
        Assert.True(blue.GetPixel(270, 490).Blue > 100 && blue.GetPixel(270, 490).Red < 30, "a new shadow colour is not shown");

        image.ShadowBlur = 2;
        // One frame is drawn and dropped, so the comparison uses a later frame than the first with
        // the new blur.
        RepoAssets.Render(f.Runtime).Dispose();
        using SKBitmap sharp = RepoAssets.Render(f.Runtime);
        // The card ends at column 370, so column 385 is 15 pixels outside it, where only a wide
        // blur leaves noticeable blue.
        Assert.True(sharp.GetPixel(270 + 115, 490).Blue + 10 < blue.GetPixel(270 + 115, 490).Blue, "a smaller blur still spreads as far");
    }

    private static int MaxDifference(SKBitmap a, SKBitmap b)
    {
        int max = 0;
        // Every second pixel of every second row is read, and b must be at least as large as a.
        for (int y = 0; y < a.Height; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                SKColor p = a.GetPixel(x, y);
                SKColor q = b.GetPixel(x, y);
                max = Math.Max(max, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        }

        return max;
    }
}
