using System.Globalization;
using System.Text;

namespace Platform.GameServices;

/// <summary>The rule for player names: 1 to 24 printable characters, spaces around the name dropped.</summary>
public static class ProfileNames
{
    public const int MaxLength = 24;

    /// <summary>How many characters <paramref name="text"/> holds as the rule counts them (Unicode scalar values).</summary>
    public static int CountCharacters(string text)
    {
        int count = 0;
        foreach (Rune _ in (text ?? string.Empty).EnumerateRunes())
        {
            count++;
        }

        return count;
    }

    /// <summary>The name as it will be stored, or null with <paramref name="error"/> saying why it is refused.</summary>
    public static string? Normalize(string? input, out string error)
    {
        string name = (input ?? string.Empty).Trim();
        if (!IsWellFormed(name))
        {
            error = "Names can only use printable characters.";
            return null;
        }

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
            error = $"Names can be at most {MaxLength} characters long.";
            return null;
        }

        error = string.Empty;
        return name;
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
