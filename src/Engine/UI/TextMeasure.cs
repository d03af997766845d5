using System.Globalization;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// How wide a line is drawn, measured as <see cref="Text"/> lays it out (the shipped faces, fallback
/// faces and right-to-left shaping included), so layouts can break a message into lines or shorten a
/// name to the width they have. Sizes are the sizes drawn (after the UI scale's curve), in canvas units.
/// Each thread measures with its own font: a runtime's main thread is the only one that lays it out, but
/// several runtimes (the tests' headless hosts) may lay out at once, each on a thread of its own.
/// </summary>
public static class TextMeasure
{
    /// <summary>What a shortened line ends with.</summary>
    public const string Ellipsis = "\u2026";

    [ThreadStatic]
    private static SKFont? _threadFont;

    private static SKFont Font => _threadFont ??= new SKFont { Subpixel = true, Edging = SKFontEdging.Antialias };

    /// <summary>The advance width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public static float Width(FontSet fonts, string text, float size, FontWeight weight)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        Font.Typeface = fonts.Get(weight);
        Font.Size = size;
        return TextLine.IsNeeded(text, fonts, weight) ? TextLine.Measure(text, Font, fonts, weight) : Font.MeasureText(text);
    }

    /// <summary>
    /// <paramref name="text"/> as it fits in <paramref name="width"/>: whole when it does, else its longest
    /// start (whole letters, a trailing space dropped) followed by an ellipsis. A text isolated in its own
    /// direction (<see cref="Text.Isolate"/>) is shortened inside its marks, so it stays isolated.
    /// </summary>
    public static string Ellipsize(FontSet fonts, string text, float width, float size, FontWeight weight)
    {
        if (string.IsNullOrEmpty(text) || Width(fonts, text, size, weight) <= width)
        {
            return text ?? string.Empty;
        }

        bool isolated = text.Length >= 2 && text[0] == '\u2068' && text[^1] == '\u2069';
        string inner = isolated ? text[1..^1] : text;
        int[] starts = StringInfo.ParseCombiningCharacters(inner);
        // The most whole letters that fit with the ellipsis (none at worst).
        int lo = 0;
        int hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width(fonts, Shortened(inner, starts, mid, isolated), size, weight) <= width)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        string best = Shortened(inner, starts, lo, isolated);
        return best.Length == 0 ? Ellipsis : best;
    }

    /// <summary>
    /// <paramref name="text"/> broken between words into lines no wider than <paramref name="width"/>, at
    /// most <paramref name="maxLines"/> of them; the last one is shortened with an ellipsis when the text
    /// goes on. A word wider than a line alone is shortened on its own line.
    /// </summary>
    public static IReadOnlyList<string> Wrap(FontSet fonts, string text, float width, float size, FontWeight weight, int maxLines = int.MaxValue)
    {
        var lines = new List<string>();
        string[] words = (text ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string line = string.Empty;
        for (int i = 0; i < words.Length; i++)
        {
            string joined = line.Length == 0 ? words[i] : line + " " + words[i];
            if (line.Length == 0 || Width(fonts, joined, size, weight) <= width)
            {
                line = joined;
                continue;
            }

            if (lines.Count == maxLines - 1)
            {
                lines.Add(Ellipsize(fonts, line + " " + string.Join(' ', words[i..]), width, size, weight));
                return lines;
            }

            lines.Add(Ellipsize(fonts, line, width, size, weight));
            line = words[i];
        }

        if (line.Length > 0 && maxLines > 0)
        {
            lines.Add(Ellipsize(fonts, line, width, size, weight));
        }

        return lines;
    }

    private static string Shortened(string inner, int[] starts, int elements, bool isolated)
    {
        string head = elements >= starts.Length ? inner : inner[..starts[elements]];
        head = head.TrimEnd();
        return isolated ? "\u2068" + head + Ellipsis + "\u2069" : head + Ellipsis;
    }
}
