/*
 * Checks how ProfileNames.Normalize turns typed text into a stored name, and which stored names
 * count as alike. Accepted input comes back without its outer spaces and with an empty error;
 * refused input comes back as null with the exact message expected. The look-alike cases pass both
 * names through Normalize and then through DisplayNames.ComparisonKey, so a change in either step
 * can break them.
 */
using Platform.GameServices;

namespace Platform.Tests.GameServices;

public sealed class ProfileNamesTests
{
    /// <summary>
    /// Twenty-four letters is the longest plain name taken. The emoji row has far more than 24
    /// UTF-16 units, two for each emoji, so the limit can't be checked with string.Length.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Jonas K.  ", "Jonas K.")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("Zoë-Łucja_42!", "Zoë-Łucja_42!")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀A", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀A")]
    [InlineData("Ann\u2764\uFE0F", "Ann\u2764\uFE0F")]
    [InlineData("\U0001D400\U0001D427\U0001D427", "\U0001D400\U0001D427\U0001D427")]
    public void Accepted(string input, string stored)
    {
        Assert.Equal(stored, ProfileNames.Normalize(input, out string error));
        Assert.Empty(error);
    }

    /// <summary>
    /// Blanks alone count as empty, and 25 letters is one too many. The Hangul fillers (U+3164,
    /// U+115F, U+1160, U+FFA0) are letters to Unicode though they show nothing, so a letter check
    /// alone would let them in. Combining accents alone are not letters.
    /// </summary>
    [Theory]
    [InlineData("", "Enter a name for the new profile.")]
    [InlineData("    ", "Enter a name for the new profile.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "Names can be at most 24 characters long.")]
    [InlineData("Ann\tB", "Names can only use printable characters.")]
    [InlineData("A\u0007", "Names can only use printable characters.")]
    [InlineData("A\u200Bnn", "Names can only use printable characters.")]
    [InlineData("A\u00A0nn", "Names can only use printable characters.")]
    [InlineData("An\nn", "Names can only use printable characters.")]
    [InlineData("\u3164", "Names can only use printable characters.")]
    [InlineData("\u3164\u3164Ann", "Names can only use printable characters.")]
    [InlineData("\u2800\u2800", "Names can only use printable characters.")]
    [InlineData("\u115F\u1160", "Names can only use printable characters.")]
    [InlineData("\uFFA0", "Names can only use printable characters.")]
    [InlineData("\u200B\u200D", "Names can only use printable characters.")]
    [InlineData("😀😀", "Names need at least one letter or digit.")]
    [InlineData("-_- !", "Names need at least one letter or digit.")]
    [InlineData("\u0301\u0301", "Names need at least one letter or digit.")]
    public void Refused(string input, string message)
    {
        Assert.Null(ProfileNames.Normalize(input, out string error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_broken_surrogate_pair_is_refused()
    {
        // Joined here and not given as InlineData, because attribute strings are stored as UTF-8,
        // which can't hold half a surrogate pair.
        string broken = "A" + (char)0xD800 + "b";
        Assert.Null(ProfileNames.Normalize(broken, out string error));
        Assert.Equal("Names can only use printable characters.", error);
    }

    /// <summary>Names that look like "Anna" (or like each other) clash; others do not.</summary>
    [Theory]
    [InlineData("Anna", "ANNA", true)]
    [InlineData("Anna", "\u0410nna", true)]
    [InlineData("Anna", "\u0410nn\u0430", true)]
    [InlineData("Anna", "\uFF21\uFF4E\uFF4E\uFF41", true)]
    [InlineData("Anna", "\U0001D400\U0001D427\U0001D427\U0001D41A", true)]
    [InlineData("Anna", "Anna\uFE0F", true)]
    [InlineData("Bob", "B0b", true)]
    [InlineData("Zo\u00EB", "Zoe\u0308", true)]
    [InlineData("Anna", "Anne", false)]
    [InlineData("Anna", "Anna2", false)]
    [InlineData("Anna", "Ana", false)]
    public void Look_alike_names_clash(string taken, string asked, bool clash)
    {
        string a = ProfileNames.Normalize(taken, out _)!;
        string b = ProfileNames.Normalize(asked, out string error)!;
        Assert.Empty(error);
        // The false rows guard against folding too much: 0 and o share a key, but a doubled letter
        // still counts, so "Anna" and "Ana" stay apart.
        Assert.Equal(clash, Services.Contracts.DisplayNames.ComparisonKey(a) == Services.Contracts.DisplayNames.ComparisonKey(b));
    }
}
