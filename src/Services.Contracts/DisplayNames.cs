using System.Globalization;
using System.Text;

namespace Services.Contracts;

/// <summary>
/// The rule for display names: spaces around the name dropped, Unicode normalised (NFC), then 1 to 24
/// printable characters (the only space allowed is the plain one). Names are unique ignoring case: two
/// names clash when their <see cref="ComparisonKey"/> is the same.
/// </summary>
public static class DisplayNames
{
    public const int MaxLength = 24;

    /// <summary>The name as it will be stored, or null with <paramref name="error"/> saying why it is refused.</summary>
    public static string? Normalize(string? input, out string error)
    {
        string name = (input ?? string.Empty).Trim();
        if (!IsWellFormed(name))
        {
            error = "Names can only use printable characters.";
            return null;
        }

        name = name.Normalize(NormalizationForm.FormC);
        int count = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (!IsPrintable(rune))
            {
                error = "Names can only use printable characters.";
                return null;
            }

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

        error = string.Empty;
        return name;
    }

    /// <summary>The form in which names are compared for uniqueness (of a name already normalised).</summary>
    public static string ComparisonKey(string normalizedName)
    {
        ArgumentNullException.ThrowIfNull(normalizedName);
        return normalizedName.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormC);
    }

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
}
