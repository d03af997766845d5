namespace Server.Operators;

/// <summary>A console sign-in's outcome: the operator, wrong (which of name, password and code is never said), or limited for a while.</summary>
public sealed record SignInResult(OperatorAccount? Account, TimeSpan? Wait)
{
    public static readonly SignInResult Wrong = new(null, null);

    public static SignInResult Success(OperatorAccount account) => new(account, null);

    public static SignInResult Limited(TimeSpan wait) => new(null, wait);
}
