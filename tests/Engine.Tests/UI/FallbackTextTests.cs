/*
 * Checks that names in many scripts are drawn with real letters and in the right direction, mostly
 * by comparing pixels. Draw renders a text through the engine, and DrawBoxes makes the counterpart
 * a font without those letters would give. Ink and Covered turn bitmaps into numbers that the
 * tests hold against thresholds. The comparisons go pixel by pixel at equal coordinates, so the
 * texts being compared must share their size and anchor.
 */
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

public sealed class FallbackTextTests
{
    public static TheoryData<string> Names => new()
    {
        "Дмитрий Ёлкин",
        "Αλέξανδρος",
        "محمد علي",
        "שלום כהן",
        "李小龙",
        "さくら カタカナ",
        "김민준",
        "Zoë 😀🎮🔥",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_letter_of_a_name_has_a_face_that_draws_it(string name)
    {
        FontSet fonts = FontSet.For(RepoAssets.Root);
        // Runes, not chars: an emoji is two chars but one code point, and a face is looked up by
        // code point.
        foreach (Rune rune in name.EnumerateRunes())
        {
            // Spaces and invisible code points draw nothing, so a missing glyph for them does no
            // harm.
            if (rune.Value == ' ' || FontSet.IsInvisible(rune.Value))
            {
                continue;
            }

            // The face is chosen by weight as well, so a script covered in one weight could still
            // be missing in another.
            foreach (FontWeight weight in Enum.GetValues<FontWeight>())
            {
                SKTypeface face = fonts.FaceFor(rune.Value, weight);
                Assert.True(face.ContainsGlyph(rune.Value), $"U+{rune.Value:X4} of \"{name}\" has no face ({weight})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_in_another_script_is_drawn_as_letters_not_boxes(string name)
    {
        using SKBitmap drawn = Draw(name);
        using SKBitmap boxes = DrawBoxes(name);

        // Boxes are hollow rectangles of one shape; letters cover other pixels.
        int differing = 0;
        for (int y = 0; y < drawn.Height; y++)
        {
            for (int x = 0; x < drawn.Width; x++)
            {
                // Red alone is enough for white text, and a gap of more than 96 out of 255 passes
                // over slight differences in edge smoothing.
                if (Math.Abs(drawn.GetPixel(x, y).Red - boxes.GetPixel(x, y).Red) > 96)
                {
                    differing++;
                }
            }
        }

        // This has to be checked as well: with an empty drawing, the pixels of the boxes alone
        // would satisfy the comparison below.
        Assert.True(Ink(drawn) > 200, $"\"{name}\" drew almost nothing");
        // The limit grows with the amount of ink: 3000 inked pixels need more than 1000 that
        // differ.
        Assert.True(differing > Ink(drawn) / 3, $"\"{name}\" looks like boxes ({differing} pixels differ)");
    }

    [Fact]
    public void A_right_to_left_name_is_laid_out_from_the_right()
    {
        // "שלום" is read from the right: its last letter, final mem, is the one at the left end, where a
        // letter drawn alone (aligned left) sits too; its first letter, shin, is not.
        using SKBitmap word = Draw("שלום", TextAlign.Left);
        using SKBitmap last = Draw("ם", TextAlign.Left);
        using SKBitmap first = Draw("ש", TextAlign.Left);
        // The word and the single letter start at the same left edge, so the letter's pixels fall
        // on the word's only if it stands at that end.
        Assert.True(Covered(word, last) > 0.9, $"the final mem is not at the left end ({Covered(word, last):F2})");
        Assert.True(Covered(word, first) < 0.8, $"the shin is at the left end ({Covered(word, first):F2})");
    }

    [Theory]
    [InlineData("שלום")]
    [InlineData("محمد")]
    public void An_isolated_right_to_left_name_comes_first_and_the_text_joined_to_it_after(string name)
    {
        // Read left to right, "(you)" follows the name: the name alone (aligned left) covers the left end
        // of the joined line; without the isolation the line ran right to left and put "(you)" there.
        using SKBitmap joined = Draw(Text.Isolate(name) + " (you)", TextAlign.Left);
        using SKBitmap alone = Draw(name, TextAlign.Left);
        using SKBitmap you = Draw("(you)", TextAlign.Left);
        Assert.True(Covered(joined, alone) > 0.9, $"the name is not at the left end ({Covered(joined, alone):F2})");
        Assert.True(Covered(joined, you) < 0.5, $"\"(you)\" is at the left end ({Covered(joined, you):F2})");
    }

    /// <summary>
    /// The fixture is disposed on return, while the bitmap passes to the caller, who must dispose
    /// it.
    /// </summary>
    private static SKBitmap Draw(string text, TextAlign align = TextAlign.Center)
    {
        using var f = new EngineFixture();
        f.Scene("S", scene =>
        {
            GameObject go = scene.CreateObject("Name");
            go.Transform.LocalScale = new System.Numerics.Vector3(Screen.CanvasScale, Screen.CanvasScale, 1f);
            Text label = go.AddComponent<Text>();
            // The box is the same for each text, which gives left-aligned drawings a common left
            // edge.
            label.Size = new System.Numerics.Vector2(500, 80);
            label.FontSize = 48;
            label.Weight = FontWeight.Bold;
            label.Align = align;
            label.Color = Color.White;
            label.Content = text;
        });
        f.Boot("S");
        return RepoAssets.Render(f.Runtime);
    }

    /// <summary>The same number of letters drawn as the game's own face draws what it lacks: its missing-letter box.</summary>
    private static SKBitmap DrawBoxes(string text)
    {
        // Counts what a reader sees as letters: each emoji in "Zoë 😀🎮🔥" is two chars but adds one
        // box.
        int letters = new System.Globalization.StringInfo(text).LengthInTextElements;
        var bitmap = new SKBitmap(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var font = new SKFont(FontSet.For(RepoAssets.Root).Get(FontWeight.Bold), 48);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        // The array stays at zero on purpose, as glyph 0 is the font's missing-letter box.
        ushort[] glyphs = new ushort[letters];
        float[] xs = new float[letters];
        float advance = font.GetGlyphWidths(new ushort[] { 0 })[0];
        for (int i = 0; i < letters; i++)
        {
            xs[i] = i * advance;
        }

        using var builder = new SKTextBlobBuilder();
        builder.AddHorizontalRun(glyphs, font, xs, 0);
        using SKTextBlob blob = builder.Build()!;
        // Centres the run on a canvas of 540 by 960: four boxes 30 wide start at 270 - 60 = 210.
        // The y value is the baseline, 17 below the middle.
        canvas.DrawText(blob, 270 - (letters * advance / 2), 480 + 17, paint);
        return bitmap;
    }

    private static int Ink(SKBitmap b)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y++)
        {
            for (int x = 0; x < b.Width; x++)
            {
                SKColor c = b.GetPixel(x, y);
                // One bright channel is enough, so coloured emoji count as ink as well as white
                // letters.
                if (c.Alpha > 128 && (c.Red > 128 || c.Green > 128 || c.Blue > 128))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The share of <paramref name="letter"/>'s inked pixels that are inked in <paramref name="word"/> too.</summary>
    private static double Covered(SKBitmap word, SKBitmap letter)
    {
        int inked = 0;
        int both = 0;
        // Only rows 400 to 559 are read, a band around the middle at 480 where the text is drawn;
        // both bitmaps must reach that far.
        for (int y = 400; y < 560; y++)
        {
            for (int x = 0; x < letter.Width; x++)
            {
                if (letter.GetPixel(x, y).Red > 128)
                {
                    inked++;
                    both += word.GetPixel(x, y).Red > 128 ? 1 : 0;
                }
            }
        }

        // A letter without ink gives 0 instead of a division by zero; 190 shared pixels out of 200
        // give 0.95.
        return inked == 0 ? 0 : both / (double)inked;
    }
}
