using System.Globalization;
using System.Text;

namespace Services.Contracts;

/// <summary>
/// The rule for display names, the same on the server and on the local platform: spaces around the name
/// dropped, Unicode normalised (NFC), then 1 to 24 printable characters (the only space allowed is the
/// plain one; invisible fillers such as U+3164 HANGUL FILLER or U+2800 BRAILLE PATTERN BLANK are not
/// printable), at least one of them a letter or a digit. Two names clash when their
/// <see cref="ComparisonKey"/> is the same: ignoring case, and ignoring look-alikes (the confusable
/// skeleton of Unicode Technical Standard #39: a Cyrillic "А", a full-width "Ａ" and a mathematical
/// bold "𝐀" all stand for "A").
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
    /// The form in which names are compared for uniqueness (of a name already normalised): case folded
    /// and in compatibility form (NFKC: full-width and mathematical letters become plain ones), then its
    /// confusable skeleton (NFD, each character replaced by its prototype, default-ignorable characters
    /// dropped, NFD again), folded again (a prototype may be a capital) and put in NFC.
    /// </summary>
    public static string ComparisonKey(string normalizedName)
    {
        ArgumentNullException.ThrowIfNull(normalizedName);
        string folded = Fold(Fold(normalizedName).Normalize(NormalizationForm.FormKC));
        return Fold(Skeleton(folded)).Normalize(NormalizationForm.FormC);
    }

    /// <summary>The confusable skeleton of UTS #39: two texts with the same skeleton look alike.</summary>
    public static string Skeleton(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string decomposed = text.Normalize(NormalizationForm.FormD);
        var skeleton = new StringBuilder(decomposed.Length);
        ReadOnlySpan<int> sources = ConfusablesTable.Sources;
        foreach (Rune rune in decomposed.EnumerateRunes())
        {
            if (IsDefaultIgnorable(rune.Value))
            {
                continue;
            }

            int at = sources.BinarySearch(rune.Value);
            if (at < 0)
            {
                skeleton.Append(rune.ToString());
                continue;
            }

            ReadOnlySpan<int> prototype = ConfusablesTable.Prototypes[ConfusablesTable.Starts[at]..ConfusablesTable.Starts[at + 1]];
            foreach (int c in prototype)
            {
                skeleton.Append(char.ConvertFromUtf32(c));
            }
        }

        return skeleton.ToString().Normalize(NormalizationForm.FormD);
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
