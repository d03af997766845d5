/*
 * Checks that a Text label given a number through SetNumber allocates nothing until Content is
 * read, and looks and copies like a label given the same text. Each test boots a small scene in an
 * EngineFixture and works on the labels caught by its scene callback, so f.Boot must come before
 * they are used.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class NumberLabelTests
{
    [Fact]
    public void A_new_number_makes_no_string_until_the_text_is_read_and_draws_as_that_text_would()
    {
        using var f = new EngineFixture();
        Text? shown = null;
        Text? written = null;
        f.Scene("S", scene =>
        {
            GameObject root = Layout.CanvasRoot(scene, "Canvas");
            shown = Layout.Label(root, "Number", 0, 200, 400, 120, "", 80, Color.White, FontWeight.Black);
            written = Layout.Label(root, "Text", 0, -200, 400, 120, "", 80, Color.White, FontWeight.Black);
        });
        f.Boot("S");
        // The first call stays outside the measured loop, so one-time allocations are not counted.
        shown!.SetNumber(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long n = 2; n < 1002; n++)
        {
            shown.SetNumber(n * 7_919);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        shown.SetNumber(-1_234_567_890_123);
        Assert.Equal("-1234567890123", shown.Content);
        written!.Content = "-1234567890123";
        using SKBitmap picture = RepoAssets.Render(f.Runtime);
        int lit = 0;
        for (int x = 70; x < 470; x += 3)
        {
            for (int dy = -40; dy <= 40; dy += 4)
            {
                // The canvas centre is pixel (270, 480), so the labels at y 200 and -200 have
                // their centres at rows 280 and 680, and equal offsets must match.
                SKColor number = picture.GetPixel(x, 280 + dy);
                Assert.Equal(number, picture.GetPixel(x, 680 + dy));
                lit += number.Red > 200 ? 1 : 0;
            }
        }

        // Two blank labels would match too, so bright samples are required.
        Assert.True(lit > 50, $"the digits were not drawn ({lit} lit samples)");
    }

    [Fact]
    public void A_copied_label_shows_its_own_number()
    {
        using var f = new EngineFixture();
        GameObject? original = null;
        f.Scene("S", scene => original = Layout.Label(Layout.CanvasRoot(scene, "Canvas"), "Score", 0, 0, 400, 120, "", 80, Color.White, FontWeight.Black).GameObject);
        f.Boot("S");
        Text label = original!.GetComponent<Text>()!;
        label.SetNumber(111);

        Text copy = GameObject.Instantiate(original).GetComponent<Text>()!;
        copy.SetNumber(999);
        label.SetNumber(222);

        Assert.Equal(("222", "999"), (label.Content, copy.Content));
        label.Content = "222";
        Assert.Equal("222", label.Content);
    }
}
