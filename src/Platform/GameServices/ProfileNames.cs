using System.Text;
using Services.Contracts;

namespace Platform.GameServices;

/// <summary>
/// The rule for player names: 1 to 24 printable characters, spaces around the name dropped, Unicode
/// normalised. The local platform keeps the same rule as the game-services server (<see cref="DisplayNames"/>),
/// so a name accepted on this machine is accepted online too.
/// </summary>
public static class ProfileNames
{
    public const int MaxLength = DisplayNames.MaxLength;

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
    public static string? Normalize(string? input, out string error) => DisplayNames.Normalize(input, out error);
}
