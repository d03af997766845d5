/*
 * Pins down which profile names ProfileNames.Normalize accepts. An accepted name comes back
 * trimmed with an empty error; a refused one gives null and the message to show. The cases sit
 * around the limit of 24 characters and around characters that cannot be seen or printed.
 */
using Platform.GameServices;

namespace Platform.Tests.GameServices;

public sealed class ProfileNamesTests
{
    /// <summary>
    /// An emoji takes two UTF-16 units, so the last row passes only if the limit counts whole
    /// characters and not string.Length.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Jonas K.  ", "Jonas K.")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")]
    [InlineData("Zoë-Łucja_42!", "Zoë-Łucja_42!")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public void Accepted(string input, string stored)
    {
        Assert.Equal(stored, ProfileNames.Normalize(input, out string error));
        Assert.Empty(error);
    }

    /// <summary>
    /// Blank input counts as empty because trimming comes first. The zero-width and no-break spaces
    /// are refused inside a name, where they would be invisible or look like a plain space.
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
    public void Refused(string input, string message)
    {
        Assert.Null(ProfileNames.Normalize(input, out string error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_broken_surrogate_pair_is_refused()
    {
        // A high surrogate followed by a letter is not valid UTF-16. Attribute strings are stored
        // as UTF-8, which cannot hold a lone surrogate, so the text is built at run time.
        string broken = "A" + (char)0xD800 + "b";
        Assert.Null(ProfileNames.Normalize(broken, out string error));
        Assert.Equal("Names can only use printable characters.", error);
    }
}
