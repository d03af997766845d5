namespace Server.Operators;

/// <summary>Operators' accounts and console sessions (<c>Server:Operators</c>).</summary>
public sealed class OperatorOptions
{
    /// <summary>How long the one-time set-up code the command line prints stays good.</summary>
    public TimeSpan SetupLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>A console session ends after this long without a request…</summary>
    public TimeSpan SessionIdle { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>…and this long after sign-in in any case.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>The window failed sign-ins are counted over, by every instance together.</summary>
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failed sign-ins (and set-ups) of one operator name within the window before more are refused.</summary>
    public int FailuresPerName { get; set; } = 5;

    /// <summary>Failed sign-ins (and set-ups) from one address within the window before more are refused.</summary>
    public int FailuresPerAddress { get; set; } = 20;

    public int MinPasswordLength { get; set; } = 12;

    /// <summary>The address the console is reached at from outside (for the set-up address the command line prints); empty: the first listen address.</summary>
    public string PublicUrl { get; set; } = string.Empty;
}
