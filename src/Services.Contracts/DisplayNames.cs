using System.Globalization;
using System.Text;

namespace Services.Contracts;

/// <summary>
/// The rule for display names, the same on the server and on the local platform: spaces around the name
/// dropped, Unicode normalised (NFC), then 1 to 24 printable characters (the only space allowed is the
/// plain one; invisible fillers such as U+3164 HANGUL FILLER or U+2800 BRAILLE PATTERN BLANK are not
/// printable), at least one of them a letter or a digit. Two names clash when their
/// <see cref="ComparisonKey"/> is the same: ignoring case, and ignoring look-alikes (the confusable
/// skeleton of Unicode Technical Standard #39 over the compatibility decomposition: a Cyrillic "А", a
/// full-width "Ａ" and a mathematical bold "𝐀" all stand for "A").
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 24;

    private const string NotPrintable = "Names can only use printable characters.";

    /// <summary>The name as it will be stored, or null with <paramref name="error"/> saying why it is refused.</summary>
    public static string? Normalize(string? input, out string error)
    {
        string name = (input ?? string.Empty).Trim();
        if (!IsWellFormed(name))
        {
            error = NotPrintable;
            return null;
        }

        name = name.Normalize(NormalizationForm.FormC);
        int count = 0;
        bool shows = false;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (!IsPrintable(rune))
            {
                error = NotPrintable;
                return null;
            }

            shows |= Rune.IsLetterOrDigit(rune);
            count++;
        }

        if (count == 0)
        {
            error = "Enter a name for the new profile.";
            return null;
        }

        if (count > MaxLength)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"Names can be at most {MaxLength} characters long.");
            return null;
        }

        if (!shows)
        {
            error = "Names need at least one letter or digit.";
            return null;
        }

        error = string.Empty;
        return name;
    }

    /// <summary>
    /// The form in which names are compared for uniqueness (of a name already normalised): case folded,
    /// then its confusable skeleton (Unicode Technical Standard #39) taken over the compatibility
    /// decomposition: NFKD (full-width and mathematical letters become plain ones), each character
    /// replaced by its prototype, default-ignorable characters dropped, NFKD again; then folded again
    /// (a prototype may be a capital). The decomposition is the contracts' own (from Unicode's data, made
    /// at build time), so a key is the same on every machine, with or without the system's ICU.
    /// </summary>
    public static string ComparisonKey(string normalizedName)
    {
        ArgumentNullException.ThrowIfNull(normalizedName);
        return Fold(Skeleton(Fold(normalizedName)));
    }

    /// <summary>The confusable skeleton of UTS #39 (over NFKD): two texts with the same skeleton look alike.</summary>
    public static string Skeleton(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var skeleton = new List<int>(text.Length);
        ReadOnlySpan<int> sources = ConfusablesTable.Sources;
        foreach (int c in Decompose(text))
        {
            if (IsDefaultIgnorable(c))
            {
                continue;
            }

            int at = sources.BinarySearch(c);
            if (at < 0)
            {
                skeleton.Add(c);
            }
            else
            {
                skeleton.AddRange(ConfusablesTable.Prototypes[ConfusablesTable.Starts[at]..ConfusablesTable.Starts[at + 1]]);
            }
        }

        var result = new StringBuilder(skeleton.Count);
        foreach (int c in Decompose(skeleton))
        {
            result.Append(new Rune(c).ToString());
        }

        return result.ToString();
    }

    /// <summary>The compatibility decomposition (NFKD) of a text, as code points.</summary>
    private static List<int> Decompose(string text)
    {
        var points = new List<int>(text.Length);
        foreach (Rune rune in text.EnumerateRunes())
        {
            points.Add(rune.Value);
        }

        return Decompose(points);
    }

    /// <summary>
    /// NFKD of code points: each decomposed all the way (Hangul syllables by their rule), then the marks
    /// of each run put in canonical order (a stable sort by combining class).
    /// </summary>
    private static List<int> Decompose(List<int> points)
    {
        const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7, VCount = 21, TCount = 28, SCount = 11172;
        var result = new List<int>(points.Count + 8);
        ReadOnlySpan<int> sources = DecompositionTable.Sources;
        foreach (int c in points)
        {
            int s = c - SBase;
            if (s is >= 0 and < SCount)
            {
                result.Add(LBase + (s / (VCount * TCount)));
                result.Add(VBase + (s % (VCount * TCount) / TCount));
                if (s % TCount != 0)
                {
                    result.Add(TBase + (s % TCount));
                }

                continue;
            }

            int at = sources.BinarySearch(c);
            if (at < 0)
            {
                result.Add(c);
            }
            else
            {
                result.AddRange(DecompositionTable.Decompositions[DecompositionTable.Starts[at]..DecompositionTable.Starts[at + 1]]);
            }
        }

        // Canonical ordering: within each run of marks (class not 0), a stable insertion sort by class.
        for (int i = 1; i < result.Count; i++)
        {
            int mark = result[i];
            int cls = CombiningClass(mark);
            if (cls == 0)
            {
                continue;
            }

            int j = i - 1;
            while (j >= 0 && CombiningClass(result[j]) > cls)
            {
                result[j + 1] = result[j];
                j--;
            }

            result[j + 1] = mark;
        }

        return result;
    }

    private static int CombiningClass(int c)
    {
        int at = DecompositionTable.MarkSources.BinarySearch(c);
        return at < 0 ? 0 : DecompositionTable.MarkClasses[at];
    }

    private static string Fold(string text) => text.ToUpperInvariant().ToLowerInvariant();

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                {
                    return false;
                }

                i++;
            }
            else if (char.IsLowSurrogate(s[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsPrintable(Rune rune)
    {
        if (IsInvisible(rune.Value))
        {
            return false;
        }

        UnicodeCategory category = Rune.GetUnicodeCategory(rune);
        return category switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
            UnicodeCategory.SpaceSeparator => rune.Value == ' ',
            _ => true,
        };
    }

    /// <summary>
    /// Characters that draw nothing although their category is a letter, a mark or a symbol: the Hangul
    /// fillers, the braille blank, the combining grapheme joiner, the Khmer inherent vowels and the
    /// Mongolian variation selectors. (Format characters, the other invisible ones, are refused by category.)
    /// </summary>
    private static bool IsInvisible(int c) => c is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F)
        or 0x2800 or 0x3164 or 0xFFA0;

    /// <summary>Unicode's Default_Ignorable_Code_Point: what a skeleton leaves out (variation selectors among them).</summary>
    private static bool IsDefaultIgnorable(int c) => c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5
        or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
        or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
        or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
}
