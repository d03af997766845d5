/*
 * Renders shadows through a headless engine fixture and compares pixels, to show that a shadow
 * picture kept between frames looks like one blurred afresh. The first test holds a card still and
 * changes opacity, colour and blur in turn; the second animates a disc and a label and, in every
 * frame, also renders a new pair in the same pose. MaxDifference gives the verdict, while Drawn
 * keeps two empty pictures from passing as equal. The order of the renders matters, because the
 * kept picture comes from earlier frames.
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
            // Makes one local unit one canvas unit: the card spans 200 by 120 pixels around (270,
            // 480), and the offset of 10 puts the shadow's centre at (270, 490), the pixel read
            // below.
            go.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
            image = go.AddComponent<Image>();
            image.Size = new Vector2(200, 120);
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
        // Half opacity should about halve the red, with some room on both sides: a full value of
        // 200 accepts 85 to 125.
        Assert.InRange(half, (full / 2) - 15, (full / 2) + 25);
        image.GameObject.Opacity = 1f;

        image.ShadowColor = new Color(0x00, 0x00, 0xFF, 0xFF);
        using SKBitmap blue = RepoAssets.Render(f.Runtime);
        Assert.True(blue.GetPixel(270, 490).Blue > 100 && blue.GetPixel(270, 490).Red < 30, "a new shadow colour is not shown");

        image.ShadowBlur = 2;
        // The first frame after the change is thrown away, so the picture compared is from the
        // second.
        RepoAssets.Render(f.Runtime).Dispose();
        using SKBitmap sharp = RepoAssets.Render(f.Runtime);
        // x = 385 lies 15 pixels beyond the card's right edge at 370, where a blur of 30 still
        // reaches and one of 2 should have faded.
        Assert.True(sharp.GetPixel(270 + 115, 490).Blue + 10 < blue.GetPixel(270 + 115, 490).Blue, "a smaller blur still spreads as far");
    }

    [Fact]
    public void Shadows_kept_while_they_bounce_and_move_look_at_every_frame_like_ones_blurred_afresh()
    {
        using var f = new EngineFixture();
        GameObject? holder = null;
        f.Scene("S", scene =>
        {
            holder = scene.CreateObject("Holder");
            holder.Transform.LocalScale = new Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
        });
        f.Boot("S");

        // A bubble-like disc and a big label, each with a soft shadow and no fill, so only the shadows show.
        static (Image Disc, Text Label) Make(GameObject parent, string name)
        {
            GameObject disc = Layout.Child(parent, name + "Disc", 0, 150);
            Image image = disc.AddComponent<Image>();
            image.Size = new Vector2(120, 120);
            image.Ellipse = true;
            image.Color = Color.Transparent;
            image.ShadowColor = new Color(0x00, 0x00, 0x40, 0xC0);
            image.ShadowBlur = 14;
            GameObject label = Layout.Child(parent, name + "Label", 0, -150);
            Text text = label.AddComponent<Text>();
            text.Size = new Vector2(500, 160);
            text.FontSize = 130;
            text.Color = Color.Transparent;
            text.ShadowColor = new Color(0x40, 0x00, 0x00, 0xC0);
            text.Content = "1234";
            return (image, text);
        }

        (Image disc, Text label) = Make(holder!, "Kept");
        int worst = 0;
        for (int frame = 0; frame < 24; frame++)
        {
            // A bounce and a bump (the scale moves every frame, then holds), a drift by parts of a pixel, a fade,
            // and a new line on the label halfway.
            float scale = frame < 16 ? 1f + (0.14f * MathF.Abs(MathF.Sin(frame * 0.7f))) : 1.07f;
            var at = new Vector3(0.37f * frame, -0.61f * frame, 0);
            float opacity = frame is > 8 and < 14 ? 0.6f : 1f;
            // Frame 12 falls inside the fade of frames 9 to 13, so the text changes while opacity
            // is 0.6, and a picture kept of the old text would show up.
            if (frame == 12)
            {
                label.Content = "1235";
            }

            // Sets both pairs alike, so that a difference comes from the keeping and not from the
            // pose. The position is overwritten, so 150 and -150 must match the places given in
            // Make.
            void Pose(Graphic g)
            {
                g.GameObject.VisualScale = scale;
                g.GameObject.Opacity = opacity;
                g.GameObject.Transform.LocalPosition = at + new Vector3(0, g is Image ? 150 : -150, 0);
            }

            Pose(disc);
            Pose(label);
            using SKBitmap kept = RepoAssets.Render(f.Runtime);

            // The same shadows as new graphics, blurred directly on their first drawing.
            disc.GameObject.SetActive(false);
            label.GameObject.SetActive(false);
            (Image freshDisc, Text freshLabel) = Make(holder!, "Fresh" + frame);
            freshLabel.Content = label.Content;
            Pose(freshDisc);
            Pose(freshLabel);
            using SKBitmap fresh = RepoAssets.Render(f.Runtime);
            GameObject.Destroy(freshDisc.GameObject);
            GameObject.Destroy(freshLabel.GameObject);
            // Steps once between the destroys and the kept pair's return, so the fresh pair is
            // gone before the next render.
            f.Host.Step();
            disc.GameObject.SetActive(true);
            label.GameObject.SetActive(true);

            Assert.True(Drawn(kept) > 2000, $"frame {frame}: the shadows are not drawn");
            worst = Math.Max(worst, MaxDifference(kept, fresh));
        }

        Assert.True(worst <= 8, $"a kept shadow differs from one blurred afresh by {worst} levels");
    }

    /// <summary>Pixels clearly darker blue or red than the empty canvas: where the shadows are.</summary>
    private static int Drawn(SKBitmap a)
    {
        SKColor empty = a.GetPixel(0, 0);
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
        {
            for (int x = 0; x < a.Width; x += 2)
            {
                SKColor p = a.GetPixel(x, y);
                // Red and blue differences are summed: 7 and 6 count, 6 and 6 do not. A sample
                // stands for four pixels, as both loops step by two.
                n += Math.Abs(p.Red - empty.Red) + Math.Abs(p.Blue - empty.Blue) > 12 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Returns the largest difference in a single colour channel: (10, 0, 0) against (7, 0, 5)
    /// gives 5. Alpha and the odd rows and columns are not read, and b must be at least as large as
    /// a.
    /// </summary>
    private static int MaxDifference(SKBitmap a, SKBitmap b)
    {
        int max = 0;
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
