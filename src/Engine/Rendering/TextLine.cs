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
            if (FontSet.IsRightToLeft(rune) || IsIsolateMark(rune.Value))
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
        foreach (Run run in DrawnOrder(text, fonts, weight))
        {
            using SKFont runFont = RunFont(font, run.Face, weight);
            width += Shapers.For(run.Face).Shape(run.Text, runFont).Width;
        }

        return width;
    }

    /// <summary>The line as a text blob whose origin is its left end on the baseline, and its width.</summary>
    public static SKTextBlob? Build(string text, SKFont font, FontSet fonts, FontWeight weight, out float width)
    {
        List<Run> runs = DrawnOrder(text, fonts, weight);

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

    /// <summary>
    /// The line's runs in the order they are drawn from the left. A stretch between an isolate mark
    /// (U+2066 left-to-right, U+2067 right-to-left, U+2068 by its first letter) and U+2069 is laid out
    /// in its own direction and then placed as one neutral piece, so a name joined with other text keeps
    /// its own order and never decides the line's ("(you)" stays after an Arabic name). The line's
    /// direction is that of its first letter outside any isolate. The marks themselves draw nothing.
    /// </summary>
    private static List<Run> DrawnOrder(string text, FontSet fonts, FontWeight weight)
    {
        List<Piece> pieces = Pieces(text, fonts, weight);
        bool rightToLeft = StartsRightToLeft(Outside(text));
        var drawn = new List<Run>();
        foreach (Piece piece in rightToLeft ? RightToLeftOrder(pieces) : pieces)
        {
            drawn.AddRange(piece.Runs);
        }

        return drawn;
    }

    private static bool IsIsolateMark(int c) => c is >= 0x2066 and <= 0x2069;

    /// <summary>The line cut into pieces: each run outside isolates, and each outermost isolate as one piece in its own order.</summary>
    private static List<Piece> Pieces(string text, FontSet fonts, FontWeight weight)
    {
        var pieces = new List<Piece>();
        var outside = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c is '\u2066' or '\u2067' or '\u2068')
            {
                int end = IsolateEnd(text, i + 1);
                string inner = text[(i + 1)..end];
                bool innerRightToLeft = c == '\u2067' || (c == '\u2068' && StartsRightToLeft(Outside(inner)));
                Flush(outside, pieces, fonts, weight);
                List<Run> runs = DrawnOrder(inner, fonts, weight);
                if (innerRightToLeft != StartsRightToLeft(Outside(inner)))
                {
                    runs = RightToLeftOrder(runs.ConvertAll(r => new Piece([r], Direction(r.Text)))).SelectMany(p => p.Runs).ToList();
                }

                pieces.Add(new Piece(runs, 0));
                i = Math.Min(end + 1, text.Length);
                continue;
            }

            if (c != '\u2069')
            {
                outside.Append(c);
            }

            i++;
        }

        Flush(outside, pieces, fonts, weight);
        return pieces;
    }

    private static void Flush(StringBuilder outside, List<Piece> pieces, FontSet fonts, FontWeight weight)
    {
        if (outside.Length > 0)
        {
            foreach (Run run in Runs(outside.ToString(), fonts, weight))
            {
                pieces.Add(new Piece([run], Direction(run.Text)));
            }

            outside.Clear();
        }
    }

    /// <summary>Where the isolate opened before <paramref name="from"/> is closed (its U+2069, or the line's end).</summary>
    private static int IsolateEnd(string text, int from)
    {
        int depth = 1;
        for (int i = from; i < text.Length; i++)
        {
            if (text[i] is '\u2066' or '\u2067' or '\u2068')
            {
                depth++;
            }
            else if (text[i] == '\u2069' && --depth == 0)
            {
                return i;
            }
        }

        return text.Length;
    }

    /// <summary>The line without its isolates: what decides its direction.</summary>
    private static string Outside(string text)
    {
        var outside = new StringBuilder(text.Length);
        int depth = 0;
        foreach (char c in text)
        {
            if (c is '\u2066' or '\u2067' or '\u2068')
            {
                depth++;
            }
            else if (c == '\u2069')
            {
                depth = Math.Max(0, depth - 1);
            }
            else if (depth == 0)
            {
                outside.Append(c);
            }
        }

        return outside.ToString();
    }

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
    /// The pieces of a line read from the right, in the order they are drawn from the left: they go from
    /// right to left, except that left-to-right words (with the spaces and symbols between them) keep their order.
    /// </summary>
    private static List<Piece> RightToLeftOrder(List<Piece> pieces)
    {
        var drawn = new List<Piece>(pieces.Count);
        int i = pieces.Count - 1;
        while (i >= 0)
        {
            if (pieces[i].Direction > 0)
            {
                // A left-to-right stretch: back to its first left-to-right piece, neutrals inside it included.
                int start = i;
                for (int j = i - 1; j >= 0 && pieces[j].Direction >= 0; j--)
                {
                    if (pieces[j].Direction > 0)
                    {
                        start = j;
                    }
                }

                drawn.AddRange(pieces.Skip(start).Take(i - start + 1));
                i = start - 1;
            }
            else
            {
                drawn.Add(pieces[i]);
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

    /// <summary>A run, or an isolate's runs already in drawn order; an isolate counts as neutral (0).</summary>
    private readonly record struct Piece(List<Run> Runs, int Direction);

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
