namespace Server.Operators;

/// <summary>
/// Operators' names: 2 to 32 ASCII letters, digits, dots, dashes and underscores, starting with a letter
/// or digit, so a name typed on a server's command line or a sign-in form is exactly one thing. Unique
/// regardless of case.
/// </summary>
public static class OperatorNames
{
    public const int MaxLength = 32;

    public static bool IsValid(string? name)
        => name is { Length: >= 2 and <= MaxLength } && char.IsAsciiLetterOrDigit(name[0])
            && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>The form names are compared in.</summary>
    public static string Key(string name) => name.ToLowerInvariant();

    public const string Rule = "a name is 2 to 32 letters (a–z), digits, dots, dashes or underscores, starting with a letter or digit";
}
