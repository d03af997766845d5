using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Rendering;

/// <summary>
/// Lays out one line of text whose letters the game's own face does not all have, or that runs right to
/// left: the line is cut into runs of one face each (the face of each letter from <see cref="FontSet.FaceFor"/>),
/// each run is shaped by HarfBuzz (joined Arabic letters, marks on their letters, right-to-left runs in
/// the order they are read), and in a line that starts right to left the runs are laid out from the right.
/// Lines the game's own face draws left to right never come here.
/// </summary>
internal static class TextLine
{
    private static readonly ConcurrentShapers Shapers = new();

    /// <summary>True when the line needs this layout rather than the plain one of its own face.</summary>
    public static bool IsNeeded(string text, FontSet fonts, FontWeight weight)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (FontSet.IsRightToLeft(rune))
            {
                return true;
            }
        }

        return !fonts.Covers(text, weight);
    }

    /// <summary>The line's width at the font's size.</summary>
    public static float Measure(string text, SKFont font, FontSet fonts, FontWeight weight)
    {
        float width = 0;
        foreach (Run run in Runs(text, fonts, weight))
        {
            using SKFont runFont = RunFont(font, run.Face, weight);
            width += Shapers.For(run.Face).Shape(run.Text, runFont).Width;
        }

        return width;
    }

    /// <summary>The line as a text blob whose origin is its left end on the baseline, and its width.</summary>
    public static SKTextBlob? Build(string text, SKFont font, FontSet fonts, FontWeight weight, out float width)
    {
        List<Run> runs = Runs(text, fonts, weight);
        if (StartsRightToLeft(text))
        {
            runs = RightToLeftOrder(runs);
        }

        using var builder = new SKTextBlobBuilder();
        float x = 0;
        foreach (Run run in runs)
        {
            using SKFont runFont = RunFont(font, run.Face, weight);
            SKShaper.Result shaped = Shapers.For(run.Face).Shape(run.Text, runFont);
            int count = shaped.Codepoints.Length;
            if (count > 0)
            {
                var glyphs = new ushort[count];
                var positions = new float[count];
                for (int i = 0; i < count; i++)
                {
                    glyphs[i] = (ushort)shaped.Codepoints[i];
                    positions[i] = x + shaped.Points[i].X;
                }

                builder.AddHorizontalRun(glyphs, runFont, positions, 0);
            }

            x += shaped.Width;
        }

        width = x;
        return builder.Build();
    }

    private static SKFont RunFont(SKFont font, SKTypeface face, FontWeight weight) => new(face, font.Size)
    {
        Subpixel = font.Subpixel,
        Edging = font.Edging,

        // A regular fallback face in a bold label is thickened to match.
        Embolden = weight != FontWeight.Regular && !face.IsBold && face.FontWeight < (int)SKFontStyleWeight.SemiBold,
    };

    /// <summary>The line cut into runs of letters (whole clusters: an emoji with its joiners stays together) of one face each.</summary>
    private static List<Run> Runs(string text, FontSet fonts, FontWeight weight)
    {
        var runs = new List<Run>();
        var current = new StringBuilder();
        SKTypeface? face = null;
        TextElementEnumerator elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            SKTypeface elementFace = fonts.FaceFor(Rune.GetRuneAt(element, 0).Value, weight);
            if (face is not null && !ReferenceEquals(face, elementFace))
            {
                runs.Add(new Run(current.ToString(), face));
                current.Clear();
            }

            face = elementFace;
            current.Append(element);
        }

        if (face is not null && current.Length > 0)
        {
            runs.Add(new Run(current.ToString(), face));
        }

        return runs;
    }

    /// <summary>
    /// The runs of a line read from the right, in the order they are drawn from the left: the runs go from
    /// right to left, except that left-to-right words (with the spaces and symbols between them) keep their order.
    /// </summary>
    private static List<Run> RightToLeftOrder(List<Run> runs)
    {
        var drawn = new List<Run>(runs.Count);
        int i = runs.Count - 1;
        while (i >= 0)
        {
            if (Direction(runs[i].Text) > 0)
            {
                // A left-to-right stretch: back to its first left-to-right run, neutrals inside it included.
                int start = i;
                for (int j = i - 1; j >= 0 && Direction(runs[j].Text) >= 0; j--)
                {
                    if (Direction(runs[j].Text) > 0)
                    {
                        start = j;
                    }
                }

                drawn.AddRange(runs.Skip(start).Take(i - start + 1));
                i = start - 1;
            }
            else
            {
                drawn.Add(runs[i]);
                i--;
            }
        }

        return drawn;
    }

    /// <summary>-1 for a run with right-to-left letters, 1 for one with only left-to-right letters, 0 for none.</summary>
    private static int Direction(string run)
    {
        int direction = 0;
        foreach (Rune rune in run.EnumerateRunes())
        {
            if (FontSet.IsRightToLeft(rune))
            {
                return -1;
            }

            if (Rune.IsLetterOrDigit(rune))
            {
                direction = 1;
            }
        }

        return direction;
    }

    /// <summary>True when the first letter with a direction is a right-to-left one.</summary>
    private static bool StartsRightToLeft(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (FontSet.IsRightToLeft(rune))
            {
                return true;
            }

            if (Rune.IsLetter(rune))
            {
                return false;
            }
        }

        return false;
    }

    private readonly record struct Run(string Text, SKTypeface Face);

    /// <summary>One shaper per face, made when first needed; drawing runs on one thread at a time per shaper.</summary>
    private sealed class ConcurrentShapers
    {
        private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();
        private readonly object _lock = new();

        public SKShaper For(SKTypeface face)
        {
            lock (_lock)
            {
                if (!_shapers.TryGetValue(face, out SKShaper? shaper))
                {
                    shaper = new SKShaper(face);
                    _shapers[face] = shaper;
                }

                return shaper;
            }
        }
    }
}
